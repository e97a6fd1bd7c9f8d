/*
 * Runs the boss's four attack phases as routines that advance frame by frame: Shuffle with its
 * edge runners, U-shape, Totem and Big box. A routine mostly moves the places of its layout, which
 * the blocks received as targets when the transition ended, and switches the blocks' vulnerable
 * and shocking states. Timers run on each peer, while block launches, aimed shots, totem steering,
 * slam effects and the cube's route are decided on the master. Random draws use one global
 * generator that is reseeded at set points, so their order matters. The four phase routines end in
 * PhaseEnded, where the master picks what follows.
 */
using System.Collections;
using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

public sealed partial class BlockBoss
{
    /// <summary>
    /// The highest block indices are the runners. With eight blocks, 0 to 5 form the stack and 6
    /// and 7 run the edge.
    /// </summary>
    const int EdgeRunners = 2;

    /// <summary>
    /// Gives null for a missing layout or an index out of range, so callers can ask for a neighbour
    /// or a fixed index without checking the child count first.
    /// </summary>
    Transform? Spot(Transform? layout, int i) => layout != null && i >= 0 && i < layout.ChildCount ? layout.GetChild(i) : null;

    // ---- Shuffle: a spinning stack shot out from its foot, two runners on the arena's edge

    IEnumerator ShuffleRoutine(int seed)
    {
        // The phase has three stages: the stack spins up, its blocks are shot out one by one from
        // index 0, and the rest of the planned time passes with the launched blocks kept at speed.
        // Places turn on each peer, but positions and launches of the blocks are set on the master
        // alone.
        var s = shuffleSettings;
        int stack = BlockBossData.BlockCount - EdgeRunners;
        float dt;
        Random.InitState(seed);
        foreach (var b in LiveBlocks())
        {
            b.SetShocking(true);
            b.StopFollowingStream();
        }
        if (s.nonLaunchedBlocksAreVulnerable)
            for (int i = 0; i < stack; i++) Block(i)?.SetVulnerable(true);
        // This runs beside the stack and has no end of its own, so its handle is kept for the stop
        // after the last stage or in a phase switch.
        edgeRoutine = StartRoutine(EdgeRoutine(EdgeRunners));

        float progress = 0f, spin = 0f;
        while (progress < 1f)
        {
            dt = Time.DeltaTime;
            progress += dt / s.rotationAccelerationDuration;
            spin = Maths.Lerp(0f, s.rotationSpeed, progress);
            for (int idx = 0; idx < stack; idx++) TurnPlace(Spot(shuffleSpots, idx), spin * dt);
            yield return null;
        }

        // the planned length counts the spin-up in seconds; the launch gaps are added as they are drawn
        float total = s.rotationAccelerationDuration;
        // Counts the blocks already shot out and is also the index of the next one: blocks below
        // it are loose, blocks from it upward still wait in the stack.
        int launched = 0;
        Block(0)?.SetColliding(true);
        // A gap of zero makes the first frame count as a finished wait, so block 0 leaves at once.
        // After the last launch the progress is reset once more, so the loop also waits out the
        // final gap before it ends.
        float gap = 0f, gapProgress = 0f;
        float fall = MathF.Abs(Physics.Gravity.Y);
        while (gapProgress < 1f)
        {
            dt = Time.DeltaTime;
            gapProgress = gap > 0f ? gapProgress + dt / gap : 1f;
            for (int idx = 0; idx < stack; idx++)
            {
                var place = Spot(shuffleSpots, idx);
                TurnPlace(place, spin * dt);
                var b = Block(idx);
                if (b != null)
                {
                    // A waiting block is held still. A launched one is kept at launch speed by the
                    // master, and its height is taken from its own place, which sinks to the foot,
                    // so it stays at floor level while X and Z move freely.
                    if (idx >= launched) b.StopMoving();
                    else if (IsMaster && place != null)
                    {
                        b.KeepGroundSpeed(s.launchSpeed);
                        var p = b.Transform.Position;
                        b.Transform.Position = new Vector3(p.X, place.Position.Y, p.Z);
                    }
                }
                if (idx >= 1 && place != null && Spot(shuffleSpots, idx - 1) is { } below && Spot(shuffleSpots, 0) is { } foot)
                {
                    // Places above the next block to launch sink to 2 units over the place below
                    // them; the others go to the foot. With one block launched, place 1 falls to
                    // the foot and place 2 to 2 above place 1. The size of gravity is used here as
                    // a constant speed, not as an acceleration.
                    var goal = idx > launched ? below.Position + Maths.Up * 2f : foot.Position;
                    place.Position = Maths.MoveTowards(place.Position, goal, fall * dt);
                }
            }
            if (gapProgress >= 1f && launched < stack)
            {
                var b = Block(launched);
                if (b != null)
                {
                    b.SetTarget(null);
                    b.SetVulnerable(!s.launchedBlocksAreInvulnerable);
                    SoundManager.Play(this, s.shuffleLaunchSound, b.Transform.Position);
                    if (IsMaster)
                    {
                        // The block is put exactly on the foot first, since its place may still be
                        // falling when the gap runs out. It then leaves along its own forward, so
                        // the spin at this moment decides the direction.
                        if (Spot(shuffleSpots, 0) is { } foot) b.Transform.Position = foot.Position;
                        b.Launch(b.Transform.Forward * s.launchSpeed);
                    }
                    b.SetSyncing(true);
                }
                // The transition turned colliding off for the blocks. Block 0 got it back before
                // the loop, and each later stack block gets it when the one before it leaves; the
                // last launch has no follower in the stack.
                if (launched != stack - 1) Block(launched + 1)?.SetColliding(true);
                launched++;
                // Reseeding before each draw makes a gap depend on the phase seed and the launch
                // number alone. Other draws from the global generator between two launches, which
                // may differ between peers, then cannot shift the rhythm.
                seed++;
                Random.InitState(seed);
                gap = Random.Range(s.blockLaunchGapMin, s.blockLaunchGapMax);
                gapProgress = 0f;
                total += gap;
            }
            yield return null;
        }

        // With the default settings, 14 seconds less 1.5 of spin-up and six gaps of 0.6 to 1.2
        // leaves 5.3 to 8.9 seconds. If the launches used up the planned time, this stage is
        // skipped.
        float remaining = s.phaseTotalDuration - total;
        if (remaining > 0f)
        {
            float p = 0f;
            while (p < 1f)
            {
                p += Time.DeltaTime / remaining;
                if (IsMaster)
                    for (int idx = 0; idx < stack; idx++) Block(idx)?.KeepGroundSpeed(s.launchSpeed);
                yield return null;
            }
        }
        foreach (var b in LiveBlocks()) b.Land();
        StopRoutine(edgeRoutine);
        edgeRoutine = null;
        PhaseEnded();
    }

    /// <summary>
    /// Turns a place about its own up axis by an angle in degrees, so callers pass speed times
    /// frame time. A missing place is ignored.
    /// </summary>
    static void TurnPlace(Transform? place, float degrees)
    {
        if (place != null) place.Rotation = Maths.AngleAxis(degrees, place.Up) * place.Rotation;
    }

    /// <summary>
    /// Drives the runners round a rectangle centred on the boss, from corner to corner in array
    /// order, on each peer by its own clock. It loops until it is stopped from outside.
    /// </summary>
    IEnumerator EdgeRoutine(int count)
    {
        var s = shuffleSettings;
        float w = s.roomHalfWidth, h = s.roomHalfHeight;
        var corners = new[] { new Vector3(w, 0f, h), new Vector3(-w, 0f, h), new Vector3(-w, 0f, -h), new Vector3(w, 0f, -h) };
        int n = shuffleSpots?.ChildCount ?? BlockBossData.BlockCount;
        // A heading is the index of the corner a runner moves toward. Headings 1 and 3 are
        // opposite each other, which keeps the two runners half a lap apart.
        var runners = new[] { (block: Block(n - count), heading: 1), (block: Block(n - count + 1), heading: 3) };
        var heights = new float[runners.Length];
        for (int r = 0; r < runners.Length; r++)
        {
            var b = runners[r].block;
            if (b == null) continue;
            b.SetTarget(null);
            b.StopFollowingStream();
            heights[r] = b.Transform.Position.Y - Transform.Position.Y;
            // The corner before the heading is the start: (1 + 3) % 4 is 0 and (3 + 3) % 4 is 2.
            // The height above the boss is stored first, because the corners themselves lie at
            // height 0.
            b.Transform.Position = Transform.Position + corners[(runners[r].heading + 3) % 4] + Maths.Up * heights[r];
        }
        float speedUp = 0f, speed = 0f;
        while (true)
        {
            if (speedUp < 1f)
            {
                // A duration of zero or less gives full speed at once instead of a division by
                // zero.
                speedUp = s.edgeAccelerationDuration > 0f ? speedUp + Time.DeltaTime / s.edgeAccelerationDuration : 1f;
                speed = Maths.Lerp(0f, s.edgeSpeed, speedUp);
            }
            for (int r = 0; r < runners.Length; r++)
            {
                var b = runners[r].block;
                if (!b.Exists()) continue;
                float motion = speed * Time.DeltaTime;
                // a corner passed within the frame is turned within the frame
                for (int guard = 0; motion > 0f && guard < 8; guard++)
                {
                    var corner = Transform.Position + corners[runners[r].heading] + Maths.Up * heights[r];
                    float d = Vector3.Distance(b!.Transform.Position, corner);
                    if (d >= motion)
                    {
                        b.Transform.Position = Maths.MoveTowards(b.Transform.Position, corner, motion);
                        break;
                    }
                    // The distance left after a corner is spent on the next side: with 0.3 to move
                    // and 0.1 to the corner, 0.2 goes along the new side. If the rectangle has no
                    // size, nothing is ever subtracted and the guard count ends the loop.
                    motion -= d;
                    b.Transform.Position = corner;
                    runners[r].heading = (runners[r].heading + 1) % 4;
                }
            }
            yield return null;
        }
    }

    // ---- U-shape: a turning U whose two muzzles fire at players in their aim

    IEnumerator UShapeRoutine()
    {
        // After a short spin-up the U alternates between a normal stage with aimed shots and a
        // turbo stage with volleys along the muzzles, with a switch between them. No seed is
        // passed in, because the seeded turn of the layout was already made by
        // GetPhaseTargetParent.
        var s = uShapeSettings;
        foreach (var b in LiveBlocks())
        {
            b.SetShocking(true);
            b.StopFollowingStream();
        }
        // Blocks 7 and 0 can be hurt for the whole phase. Blocks 1 to 6 join them in turbo stages
        // if the settings say so.
        Block(7)?.SetVulnerable(true);
        Block(0)?.SetVulnerable(true);
        SetAimLines(true);
        // The finally block hides the aim lines on the normal way out, on an exception, and when
        // the iterator is disposed halfway.
        try
        {
            var parent = uShapeSpots;
            float progress = 0f, spin = 0f;
            while (true)
            {
                // The factor 3 makes the spin-up last a third of the switch time, 0.5 seconds by
                // default, the same length as a ramp inside a later switch.
                progress += Time.DeltaTime / s.switchDuration * 3f;
                spin = Maths.Lerp(0f, s.rotationSpeed, progress);
                TurnPlace(parent, spin * Time.DeltaTime);
                if (progress >= 1f) break;
                yield return null;
            }
            yield return null;

            // Both are fractions from 0 to 1: a of the whole phase after the spin-up, b of the
            // stage in hand, whether normal, turbo or a switch.
            float a = 0f, b = 0f;
            bool turbo = false, switching = false, flippedVulnerable = false;
            float duration = s.phaseTotalDuration - s.switchDuration / 3f;
            float turboTimer = 0f;
            // Degrees per second that complete the wanted turns within one turbo stage: one
            // rotation in 3 seconds gives 120.
            float turboSpin = s.turboRotations * 360f / s.turboDuration;
            var players = RosterNow();
            var shotTimes = new float[players.Count];
            // First shots are spread over one cooldown. With three players and 1.5 seconds they
            // come due at 0, 0.5 and 1 second, and the equal cooldown keeps them apart later.
            for (int i = 0; i < players.Count; i++) shotTimes[i] = Time.Now + i * s.playerShotCooldown / players.Count;
            while (true)
            {
                float dt = Time.DeltaTime;
                if (a >= 1f || duration <= 0f) break;
                a += dt / duration;
                TurnPlace(parent, spin * dt);
                if (switching)
                {
                    b += dt / s.switchDuration;
                    // The turbo flag was flipped when the switch began, so it names the stage
                    // being entered. Going into turbo, first is the normal speed and second the
                    // turbo speed. The spin falls to 0 in the first third, rests in the second and
                    // rises in the last.
                    float first = turbo ? s.rotationSpeed : turboSpin, second = turbo ? turboSpin : s.rotationSpeed;
                    if (b <= 1f / 3f) spin = Maths.Lerp(first, 0f, 3f * b);
                    else if (b >= 2f / 3f)
                    {
                        // The flag lets the vulnerability change once per switch, at the start of
                        // its last third, just before the new stage begins.
                        if (!flippedVulnerable)
                        {
                            flippedVulnerable = true;
                            if (s.turboIsExtraVulnerable)
                                for (int i = 1; i <= 6; i++) Block(i)?.SetVulnerable(turbo);
                        }
                        spin = Maths.Lerp(0f, second, 3f * (b - 2f / 3f));
                    }
                    else spin = 0f;
                }
                else b += dt / (turbo ? s.turboDuration : s.nonTurboDuration);
                if (b >= 1f)
                {
                    if (switching)
                    {
                        switching = false;
                        foreach (var blk in LiveBlocks())
                        {
                            blk.SetSyncing(true);
                            blk.StopFollowingStream();
                        }
                    }
                    else
                    {
                        switching = true;
                        flippedVulnerable = false;
                        turboTimer = 0f;
                        turbo = !turbo;
                    }
                    b = 0f;
                }
                if (!switching)
                {
                    if (turbo)
                    {
                        turboTimer += dt;
                        // A long frame can owe several volleys, and the time left over counts
                        // toward the next one. A cooldown of zero would never use up the timer, so
                        // it turns the volleys off.
                        while (s.turboShotCooldown > 0f && turboTimer > s.turboShotCooldown)
                        {
                            if (turboProjectiles.Length > 0)
                                foreach (var m in Muzzles())
                                {
                                    var at = m.Position + m.Forward * 2f;
                                    FluffProjectile(turboProjectiles, at, m.Forward);
                                    // Turbo volleys are launched by each peer's own routine and no
                                    // call is sent, unlike the aimed shots.
                                    CombatUtilities.LaunchProjectile(this, turboProjectiles, at, m.Forward, Random.Range(0f, 1f));
                                }
                            turboTimer -= s.turboShotCooldown;
                        }
                    }
                    else
                    {
                        // The normal spin grows with the phase, from the set speed at the start to
                        // nearly twice that at the end, for example from 30 to 60 degrees per
                        // second.
                        spin = s.rotationSpeed * (1f + a);
                        for (int i = 0; i < players.Count; i++)
                        {
                            var p = players[i];
                            if (!Alive(p) || Time.Now < shotTimes[i] || nonTurboProjectiles.Length == 0) continue;
                            if (IsMaster)
                                foreach (var m in Muzzles())
                                {
                                    var to = p.Transform.Position - m.Position;
                                    if (Maths.Angle(m.Forward, to) <= s.playerShotAngle)
                                        Rpc(nameof(RpcNonTurboProjectile), CallTarget.All, m.Position + m.Forward * 2f, to, Random.Range(0f, 1f));
                                }
                            // The wait restarts even if no muzzle had the player in its aim, so
                            // aim is tested once per cooldown and not each frame. Peers that are
                            // not master restart it too, which keeps their timers running should
                            // they take over.
                            shotTimes[i] = Time.Now + s.playerShotCooldown;
                        }
                    }
                }
                yield return null;
            }
        }
        finally { SetAimLines(false); }
        PhaseEnded();
    }

    /// <summary>
    /// The muzzles are places 5 and 6 of the U layout, not blocks, so they go on firing after the
    /// blocks there are gone. A missing place is left out.
    /// </summary>
    IEnumerable<Transform> Muzzles()
    {
        if (Spot(uShapeSpots, 5) is { } a) yield return a;
        if (Spot(uShapeSpots, 6) is { } b) yield return b;
    }

    /// <summary>The muzzles' aim lines: where the U shoots, shown the whole phase so a player can step out of it.</summary>
    void SetAimLines(bool on)
    {
        foreach (var m in Muzzles())
            if (m.Find(BossTemplates.AimLineName) is { } line) line.GameObject.SetActive(on);
    }

    [Rpc(From.Master)]
    public void RpcNonTurboProjectile(Vector3 pos, Vector3 dir, float spread01)
    {
        // The master's values are checked before use: a call with a number that is not finite is
        // dropped whole, while a spread outside 0 to 1 is clamped.
        if (!ActiveInScene || !Finite(pos) || !Finite(dir) || !float.IsFinite(spread01)) return;
        FluffProjectile(nonTurboProjectiles, pos, dir);
        CombatUtilities.LaunchProjectile(this, nonTurboProjectiles, pos, dir, Math.Clamp(spread01, 0f, 1f));
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Plays the effects of one shot without launching anything. However many projectiles the shot
    /// has, it shows at most one particle and one sound, each from the first entry that defines it.
    /// Choosing the sound draws from the global generator.
    /// </summary>
    public void FluffProjectile(ProjectileSettings[] settings, Vector3 pos, Vector3 dir)
    {
        bool particle = false, sound = false;
        foreach (var s in settings)
        {
            if (!particle && !string.IsNullOrEmpty(s.shootParticlePrefab))
            {
                particle = true;
                ParticleHandler.MakeParticle(s.shootParticlePrefab!, color, 1f, null, pos, dir)?.PlayOneShot();
            }
            if (!sound && s.shootSounds is { Length: > 0 } sounds)
            {
                sound = true;
                SoundManager.Play(this, sounds[Random.Range(0, sounds.Length)], pos);
            }
        }
    }

    // ---- Totem: four walking two-block totems, one vulnerable at a time

    IEnumerator TotemRoutine(int seed)
    {
        // Pairs of places become four totems that walk as one each. The master steers them toward
        // players, while each peer works out from the seed which totem can be hurt.
        var s = totemSettings;
        var spots = totemSpots;
        if (spots == null) { PhaseEnded(); yield break; }
        Random.InitState(seed);
        totemChildren.Clear();
        // Hangs each odd place under the even one before it: with eight places 7 goes under 6,
        // then 5 under 4, 3 under 2 and 1 under 0. Working from the top keeps the lower indices
        // valid while children leave, and the layout is left with four children.
        for (int index = spots.ChildCount - 1; index >= 1; index -= 2)
        {
            var child = spots.GetChild(index);
            totemChildren.Add(child);
            child.SetParent(spots.GetChild(index - 1), true);
        }
        foreach (var b in LiveBlocks()) b.SetTurning(false);
        // The timer starts full, so the first vulnerable totem is chosen in the first frame.
        float phase = 0f, switchTimer = s.vulnerableSwitchTime;
        int totems = spots.ChildCount;
        int vulnerable = -1;
        // The following totem is always drawn ahead, so that the blinking can announce it before
        // the change.
        int next = Random.Range(0, totems);
        bool blinking = false;
        int blinkCount = s.blinkAmount;
        var players = RosterNow();
        players.Shuffle();
        while (true)
        {
            float dt = Time.DeltaTime;
            if (phase >= 1f)
            {
                // The places must be back in layout order before the next transition, because
                // blocks and places are matched by child index.
                TotemEnd();
                PhaseEnded();
                yield break;
            }
            phase += dt / s.phaseTotalDuration;
            switchTimer += dt;
            if (IsMaster && players.Count > 0)
                for (int j = 0; j < totems; j++)
                {
                    var agent = spots.GetChild(j).GetComponent<NavAgent>();
                    if (agent == null) continue;
                    if (!agent.Enabled) agent.Enabled = true;
                    PlayerUnit? chased = null;
                    // Totem j takes the first living player at or after position j in the list,
                    // wrapping round: with three players, totem 3 starts its search at player 0.
                    // If nobody is alive it is sent to where it stands.
                    for (int k = 0; k < players.Count && chased == null; k++)
                        if (Alive(players[(j + k) % players.Count])) chased = players[(j + k) % players.Count];
                    agent.SetDestination(chased != null ? chased.Transform.Position : agent.Transform.Position);
                }
            // With a single totem the redraw below could never find a different one, so at least
            // two are required.
            if (switchTimer >= s.vulnerableSwitchTime && totems >= 2)
            {
                vulnerable = next;
                seed++;
                Random.InitState(seed);
                while (next == vulnerable) next = Random.Range(0, totems);
                for (int j = 0; j < totems; j++)
                {
                    foreach (var b in TotemBlocks(j))
                    {
                        b.SetShocking(true);
                        b.SetVulnerable(j == vulnerable);
                    }
                    var agent = spots.GetChild(j).GetComponent<NavAgent>();
                    if (agent == null) continue;
                    bool v = j == vulnerable;
                    agent.Speed = v ? s.vulnerableMoveSpeed : s.invulnerableMoveSpeed;
                    agent.AngularSpeed = v ? s.vulnerableAngleSpeed : s.invulnerableAngleSpeed;
                    agent.AvoidancePriority = v ? 25 : 50;
                    agent.Acceleration = v ? 8f : 12f;
                }
                switchTimer = 0f;
                blinkCount = s.blinkAmount;
            }
            // Each blink shortens the time still reserved, which spaces them evenly. With a 4
            // second switch and four blinks of 0.25, they fall just after 3, 3.25, 3.5 and 3.75
            // seconds. The present and the coming totem swap vulnerability each time, and an even
            // count ends in the state it started from.
            if (vulnerable >= 0 && blinkCount > 0 && switchTimer > s.vulnerableSwitchTime - blinkCount * s.blinkDuration)
            {
                foreach (var b in TotemBlocks(vulnerable)) b.SetVulnerable(blinking);
                foreach (var b in TotemBlocks(next)) b.SetVulnerable(!blinking);
                blinking = !blinking;
                blinkCount--;
                if (Block(2 * next) is { } foot) SoundManager.Play(this, s.blinkSound, foot.Transform.Position);
            }
            yield return null;
        }
    }

    /// <summary>
    /// Totem t owns blocks 2t and 2t + 1, the same pairs that TotemRoutine made of the places;
    /// totem 1 is blocks 2 and 3.
    /// </summary>
    IEnumerable<BlockBossProxyUnit> TotemBlocks(int totem)
    {
        if (Block(2 * totem) is { } a) yield return a;
        if (Block(2 * totem + 1) is { } b) yield return b;
    }

    /// <summary>Puts the totem places back in their layout order.</summary>
    public void TotemEnd()
    {
        // An empty list means the places are already in order, so a second call does nothing.
        if (totemChildren.Count == 0 || totemSpots == null) return;
        // The list was filled from the highest index down. Reversed, it reads 1, 3, 5, 7, and
        // inserting at those positions among 0, 2, 4, 6 rebuilds the order 0 to 7; each insertion
        // relies on the ones before it.
        totemChildren.Reverse();
        for (int i = 0; i < totemSpots.ChildCount; i++)
            if (totemSpots.GetChild(i).GetComponent<NavAgent>() is { } agent) agent.Enabled = false;
        int sibling = 1;
        foreach (var place in totemChildren)
        {
            place.SetParent(totemSpots, true);
            place.SetSiblingIndex(sibling);
            sibling += 2;
        }
        foreach (var b in LiveBlocks()) b.SetTurning(true);
        totemChildren.Clear();
    }

    // ---- Big box: a cube that rolls cell by cell toward a player and slams where it lands

    IEnumerator BigBoxRoutine(int seed)
    {
        // The cube alternates between a gap and a move. The master picks a move at the start of
        // the gap and sends it; other peers queue the moves and play them in order, and catch up
        // if they fell behind. Who is the target is worked out on each peer from the seeded start
        // and the same counters.
        var s = bigBoxSettings;
        var cube = bigBoxSpots;
        if (cube == null) { PhaseEnded(); yield break; }
        Random.InitState(seed);
        for (int i = 0; i < cube.ChildCount; i++)
        {
            var b = Block(i);
            if (b == null) continue;
            b.SetShocking(true);
            b.StopFollowingStream();
            if (i >= cube.ChildCount / 2) b.SetVulnerable(true);
        }
        // moveCount counts the finished rolls toward the present target. At turnsToSwitch the
        // target changes, and a differing previousTarget marks that the next move is a turn on the
        // spot, after which both are brought level.
        int moveCount = 0, targetIndex = 0, previousTarget = 0;
        // timer measures the gap or move in hand; extra collects the time a peer lost while
        // waiting for the master's next move.
        float progress = 0f, timer = 0f, extra = 0f;
        bool moving = false, canRoll = false, chosen = false;
        var players = RosterNow();
        players.Shuffle();
        Vector3 startPos = cube.Position, targetPos = cube.Position;
        Quaternion startRot = cube.Rotation, targetRot = cube.Rotation;
        while (progress < 1f)
        {
            float dt = Time.DeltaTime;
            progress += dt / s.phaseTotalDuration;
            timer += dt;
            if (moving)
            {
                float u = Math.Clamp(timer / s.turnDuration, 0f, 1f);
                bool roll = canRoll && (moveCount < s.turnsToSwitch || targetIndex == previousTarget);
                if (roll)
                {
                    // The cube tips over the floor edge halfway between two cells. From (0, 2, 0)
                    // to (4, 2, 0) the pivot is (2, 0, 0), and halfway through, the centre stands
                    // about 2.83 above it, as a cube balanced on its edge does.
                    var mid = (startPos + targetPos) * 0.5f;
                    var pivot = new Vector3(mid.X, 0f, mid.Z);
                    cube.Position = pivot + Maths.Slerp(startPos - pivot, targetPos - pivot, u);
                    cube.Rotation = Quaternion.Slerp(startRot, targetRot, u);
                }
                else
                {
                    // Otherwise the cube stays in its cell: it rises 2 units through the first 45
                    // degrees and comes down through the second.
                    var half = Maths.AngleAxis(45f, Maths.Up) * startRot;
                    var full = Maths.AngleAxis(90f, Maths.Up) * startRot;
                    if (u < 0.5f)
                    {
                        cube.Position = Vector3.Lerp(startPos, startPos + Maths.Up * 2f, 2f * u);
                        cube.Rotation = Quaternion.Slerp(startRot, half, 2f * u);
                    }
                    else
                    {
                        cube.Position = Vector3.Lerp(startPos + Maths.Up * 2f, startPos, 2f * (u - 0.5f));
                        cube.Rotation = Quaternion.Slerp(half, full, 2f * (u - 0.5f));
                    }
                }
                if (timer > s.turnDuration)
                {
                    moving = false;
                    PendingSlam = null;
                    if (IsMaster && slamPositional != null)
                    {
                        var at = new Vector3(cube.Position.X, 0f, cube.Position.Z);
                        if (Positional.MakePositional(slamPositional, this, at, false, 0f) is { } made) slamPositionals.Add(made);
                    }
                    if (moveCount < s.turnsToSwitch) moveCount++;
                    else if (targetIndex != previousTarget)
                    {
                        moveCount = 0;
                        previousTarget = targetIndex;
                    }
                    // Lost time shortens the coming gaps. With a gap of 0.5 and 0.8 seconds owed,
                    // the next gap is skipped and 0.3 stays owed.
                    timer = MathF.Min(s.turnGap, extra);
                    extra = MathF.Max(0f, extra - s.turnGap);
                }
            }
            else
            {
                if (IsMaster && !chosen)
                {
                    // One choice per gap, sent before the gap is over, so the other peers have
                    // that time to receive it.
                    chosen = true;
                    var goal = players.Count > 0 && players[targetIndex % players.Count].Exists() ? players[targetIndex % players.Count].Transform.Position : cube.Position;
                    var dir = Vector3.Zero;
                    foreach (var d in new[] { Maths.Forward, -Maths.Forward, Maths.Right, -Maths.Right })
                        if (BigBoxCheck(d, goal) != Vector3.Zero) { dir = d; break; }
                    canRoll = dir != Vector3.Zero;
                    startPos = cube.Position;
                    startRot = cube.Rotation;
                    targetPos = startPos + dir * 4f;
                    // Crossing the move with the down direction gives the axis that tips the top
                    // forward: a move along +X gives -Z.
                    var axis = Vector3.Cross(targetPos - startPos, -Maths.Up);
                    targetRot = Maths.AngleAxis(90f, axis) * startRot;
                    Rpc(nameof(RpcBigBoxMotion), CallTarget.All, startPos, startRot, targetPos, targetRot);
                }
                if (timer > s.turnGap && (IsMaster || bigBoxQueue.Count > 0))
                {
                    // A peer more than one full gap and move behind jumps to the end of queued
                    // moves. With 1.1 seconds per cycle, 2.5 owed and three queued, it skips two
                    // and still owes 0.3. One move is left for the dequeue below.
                    while (extra > s.turnGap + s.turnDuration && bigBoxQueue.Count >= 2)
                    {
                        var skip = bigBoxQueue.Dequeue();
                        cube.Position = skip.targetPos;
                        cube.Rotation = skip.targetRot;
                        extra = MathF.Max(0f, extra - s.turnGap - s.turnDuration);
                    }
                    timer -= s.turnGap;
                    if (!IsMaster)
                    {
                        var m = bigBoxQueue.Dequeue();
                        startPos = m.startPos; startRot = m.startRot;
                        targetPos = m.targetPos; targetRot = m.targetRot;
                        // The flag itself is not sent: a blocked move has equal start and target
                        // positions.
                        canRoll = Vector3.DistanceSquared(startPos, targetPos) > 1e-6f;
                    }
                    if (players.Count > 0)
                    {
                        // A target that died or left counts as used up, so a new one is picked at
                        // once, the first living player after it in the list.
                        if (!Alive(players[targetIndex % players.Count])) moveCount = s.turnsToSwitch;
                        if (moveCount == s.turnsToSwitch)
                        {
                            targetIndex = (targetIndex + 1) % players.Count;
                            for (int k = 0; k < players.Count; k++)
                                if (Alive(players[(targetIndex + k) % players.Count])) { targetIndex = (targetIndex + k) % players.Count; break; }
                        }
                    }
                    moving = true;
                    chosen = false;
                    // The same test as during the move, made after the target may have changed, so
                    // that the slam point shown matches where the cube comes down.
                    bool rolls = canRoll && (moveCount < s.turnsToSwitch || targetIndex == previousTarget);
                    var land = rolls ? targetPos : startPos;
                    PendingSlam = new Vector3(land.X, 0f, land.Z);
                }
                else if (!IsMaster && timer > s.turnGap) extra += dt;
            }
            yield return null;
        }
        bigBoxQueue.Clear();
        PendingSlam = null;
        yield return Waiter.Wait(s.turnDuration);
        if (IsMaster) EndPositionals();
        PhaseEnded();
    }

    [Rpc(From.Master)]
    public void RpcBigBoxMotion(Vector3 startPos, Quaternion startRot, Vector3 targetPos, Quaternion targetRot)
    {
        if (!Finite(startPos) || !Finite(targetPos)) return;
        // a queue no peer takes from in time is bounded: the catch-up skips what is behind
        if (bigBoxQueue.Count >= 64) bigBoxQueue.Dequeue();
        bigBoxQueue.Enqueue(new BigBoxData { startPos = startPos, startRot = Quaternion.Normalize(startRot), targetPos = targetPos, targetRot = Quaternion.Normalize(targetRot) });
    }

    /// <summary>
    /// Shared by the checks and cleared before each query, so its content means nothing after the
    /// call.
    /// </summary>
    static readonly List<Collider> boxScratch = new();

    /// <summary>The direction when the cube may roll that way toward <paramref name="targetPos"/>, else zero.</summary>
    public Vector3 BigBoxCheck(Vector3 checkDirection, Vector3 targetPos)
    {
        if (bigBoxSpots == null) return Vector3.Zero;
        var centre = bigBoxSpots.Position + checkDirection * 4f;
        // The cube fills a cell 4 wide. The tested box is 2 percent smaller, so surfaces that
        // merely touch the next cell do not block the roll.
        boxScratch.Clear();
        // the level's walls are on their own layer here, and stop the cube as the level's pieces do
        Physics.OverlapBox(centre, new Vector3(2f, 2f, 2f) * 0.98f, bigBoxSpots.Rotation, boxScratch, Layers.Mask("Level", "Wall"));
        if (boxScratch.Count > 0) return Vector3.Zero;
        var to = targetPos - bigBoxSpots.Position;
        to.Y = 0f;
        // Height is ignored, and a target straight above or below the cube allows no direction. At
        // 45 degrees or less, a target lies within reach of one direction, or of two on an exact
        // diagonal, where the caller's order decides.
        if (to.LengthSquared() < 1e-8f || Maths.Angle(checkDirection, to) > 45f) return Vector3.Zero;
        return checkDirection;
    }

    public void EndPositionals()
    {
        foreach (var p in slamPositionals)
            if (p.Exists()) p.End();
        slamPositionals.Clear();
    }
}
