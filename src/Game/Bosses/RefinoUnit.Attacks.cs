/*
 * Runs the robot's attack cycle, its aiming and its ground zones. HandleCooldowns starts
 * AbilityRoutine, which plays the charge of each cannon in the set on every peer running it, while
 * the master alone sends the shots through RpcShoot. At the end the master picks the next set and
 * sends it with RpcAbilitiesDone, which unlocks the peers and restarts the cooldown. The phase and
 * set indices are shared state: they decide what the routine fires, which fills are shown and
 * whether OnLateFrame looks for new targets.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Serialization;
using Delvers.Net;

namespace Delvers.Game;

public sealed partial class RefinoUnit
{
    /// <summary>
    /// Which cannons a set fires: grapes is cannon 0, seeks 1, waves 2. They fire in that order,
    /// one after another.
    /// </summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class AbilityUsage
    {
        public bool grapes, seeks, waves;
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class PhaseSettings
    {
        /// <summary>
        /// The wait after a set is abilityGap plus globalCooldown, and globalCooldown also pushes
        /// back the next zone. With 2 and 1 the next set comes after 3 seconds and the zone 1
        /// second later than it would have.
        /// </summary>
        public float abilityGap = 2f;
        public float globalCooldown;
        /// <summary>The phase holds while the hit points are at or above this percentage of the most.</summary>
        public float hpPercentageAbove;
        public bool useZone;
        public float zoneGap = 6f;
        public List<AbilityUsage> abilities = new();
    }

    /// <summary>One cannon: its muzzle, its charge sounds and its volley.</summary>
    public sealed class RefinoAbility
    {
        public Transform? abilityOrigin;
        public Sounds[] startupSoundsSlow = Array.Empty<Sounds>(), startupSoundsFast = Array.Empty<Sounds>();
        public ProjectileSettings[] projectileSettings = Array.Empty<ProjectileSettings>();
    }

    /// <summary>
    /// Pre is the charge before a shot, Post the pause after it, and FastPre the shorter charge
    /// once another cannon has fired in the same set. The left cannon goes first and so has no fast
    /// use. A set with all three takes about 7.9 seconds: 2.27 + 0.4, 0.27 + 0.4, then 0.36 + 2 × 2
    /// + 0.22.
    /// </summary>
    public const float cannonPre = 2.266666f, cannonPost = 0.4f, cannonFastPre = 0.266666f;
    public const float stomachPre = 3f, stomachGap = 2f, stomachPost = 0.2222f, stomachFastPre = 0.355f;
    public const int additionalWaves = 2;

    public PhaseSettings[] phases = Array.Empty<PhaseSettings>();
    public RefinoAbility[] refinoAbilities = Array.Empty<RefinoAbility>();
    public Transform? grapeShoulder, seekerShoulder;
    public float shoulderRotationSpeed = 90f;
    public PositionalSettings? zoneSettings;
    public float zoneGlobalCooldownDelay = 1f;
    /// <summary>The glowing parts of the three cannons, lit while each charges.</summary>
    public Renderer?[] cannonGlows = new Renderer?[3];

    public float abilityCooldown, positionalCooldown;
    public bool useZone;
    public int phaseIndex, abilityIndex;
    public bool usingAbility;
    /// <summary>
    /// Grape is the leftmost living player, seeker the rightmost, and zone a random one chosen on
    /// the master.
    /// </summary>
    public CombatObject? targetGrape, targetSeeker, targetZone;
    /// <summary>
    /// The direction each shoulder last faced, kept between frames; zero until its first turn.
    /// </summary>
    Vector3 grapePreForward, seekerPreForward;
    public bool aiming = true;
    /// <summary>
    /// Index of the cannon now charging, or -1 for none; the late frame turns it into glows.
    /// </summary>
    int charging = -1;

    /// <summary>The animator triggers this peer set, in order (the model has no clips; tests and the picture read them).</summary>
    public readonly List<string> triggers = new();
    /// <summary>The shots this peer launched: cannon index and time.</summary>
    public readonly List<(int cannon, float time)> shots = new();
    public int Charging => charging;
    public int ZonesMade { get; private set; }
    /// <summary>When this peer's last attack set started and ended.</summary>
    public float SetStartedAt { get; private set; }
    public float SetDoneAt { get; private set; }

    PhaseSettings? CurrentPhase => phaseIndex >= 0 && phaseIndex < phases.Length ? phases[phaseIndex] : null;

    AbilityUsage? Set(int phase, int set) =>
        phase >= 0 && phase < phases.Length && set >= 0 && set < phases[phase].abilities.Count ? phases[phase].abilities[set] : null;

    /// <summary>
    /// The set after (<paramref name="phase"/>, <paramref name="set"/>) at <paramref name="percent"/> of the hit points:
    /// the first phase whose threshold is at or below it; the next set of the same phase, or the first of a new one.
    /// </summary>
    public static (int phase, int set) NextSet(PhaseSettings[] phases, float percent, int phase, int set)
    {
        // The first match wins, so this relies on thresholds that do not rise. With 60, 30, 0 at
        // 45 %, phase 0 moves to (1, 0); from the last of two sets in phase 1 the index wraps, (1
        // + 1) % 2 = 0, and gives (1, 0) again.
        for (int i = 0; i < phases.Length; i++)
        {
            if (phases[i].hpPercentageAbove > percent) continue;
            if (i != phase) return (i, 0);
            int n = phases[i].abilities.Count;
            return (i, n == 0 ? 0 : (set + 1) % n);
        }
        // No phase matched, as with an empty list, so the position stays as it was.
        return (phase, set);
    }

    void Trigger(string name)
    {
        triggers.Add(name);
        animator?.SetTrigger(name);
    }

    void FillTriggers()
    {
        var u = Set(phaseIndex, abilityIndex);
        if (u == null) return;
        if (u.grapes) Trigger("Fill_Red");
        if (u.seeks) Trigger("Fill_Blue");
        if (u.waves) Trigger("Fill_Yellow");
    }

    void HandleCooldowns()
    {
        abilityCooldown -= Time.DeltaTime;
        // Both guards hold until RpcAbilitiesDone clears them. A peer whose routine has already
        // run out therefore waits for the master's word and does not start the old set again.
        if (abilityCooldown <= 0f && abilityRoutine == null && !usingAbility)
        {
            usingAbility = true;
            abilityRoutine = StartRoutine(AbilityRoutine());
        }
        if (IsMasterHere && useZone)
        {
            positionalCooldown -= Time.DeltaTime;
            if (positionalCooldown <= 0f) DoZone();
        }
    }

    static bool Alive(CombatObject? c) => c.Exists() && !c!.IsDead;

    Vector3 Muzzle(int i) => i < refinoAbilities.Length && refinoAbilities[i].abilityOrigin is { } o ? o.Position : Transform.Position;

    IEnumerator AbilityRoutine()
    {
        // The set is looked up once, so the routine keeps to it even if the indices change. With
        // no valid set nothing fires, yet the master still reaches the end and announces the next
        // one, which keeps the cycle going.
        int phase = phaseIndex, set = abilityIndex;
        SetStartedAt = Time.Now;
        var u = Set(phase, set) ?? new AbilityUsage();
        bool fast = false;
        if (u.grapes && Alive(targetGrape))
        {
            Trigger("Left_Cannon");
            Trigger("Empty_Red");
            StartupFluff(0, fast);
            yield return Waiter.Wait(cannonPre);
            // The target is read again after the charge, because it may have died or HandleAiming
            // may have picked another player meanwhile. If it is dead the shot is dropped but the
            // pause still runs.
            if (IsMasterHere && Alive(targetGrape)) SendShot(0, Muzzle(0), targetGrape!.Transform.Position - Muzzle(0));
            SetCharging(-1);
            yield return Waiter.Wait(cannonPost);
            fast = true;
        }
        if (u.seeks && Alive(targetSeeker))
        {
            Trigger(fast ? "Right_Fast" : "Right_Cannon");
            Trigger("Empty_Blue");
            StartupFluff(1, fast);
            yield return Waiter.Wait(fast ? cannonFastPre : cannonPre);
            if (IsMasterHere && Alive(targetSeeker)) SendShot(1, Muzzle(1), targetSeeker!.Transform.Position - Muzzle(1));
            SetCharging(-1);
            yield return Waiter.Wait(cannonPost);
            fast = true;
        }
        // Waves go straight ahead and not at a target, though both targets must be alive for the
        // charge to begin.
        if (u.waves && Alive(targetGrape) && Alive(targetSeeker))
        {
            Trigger(fast ? "Middle_Fast" : "Middle_Cannon");
            Trigger("Empty_Yellow");
            StartupFluff(2, fast);
            yield return Waiter.Wait(fast ? stomachFastPre : stomachPre);
            // Three waves, at 0, 2 and 4 seconds after the charge; the gap is skipped after the
            // last one.
            for (int w = 0; w <= additionalWaves; w++)
            {
                if (IsMasterHere) SendShot(2, Muzzle(2), Transform.Forward);
                if (w < additionalWaves) yield return Waiter.Wait(stomachGap);
            }
            SetCharging(-1);
            yield return Waiter.Wait(stomachPost);
        }
        if (IsMasterHere)
        {
            CheckNextSet();
            // The set goes first and the phase second, the reverse of the pair NextSet returns;
            // swapping them would still compile, as both are ints.
            Rpc(nameof(RpcAbilitiesDone), CallTarget.All, abilityIndex, phaseIndex);
        }
    }

    /// <summary>
    /// The spread is drawn once by the sender and travels with the call, so the peers launch the
    /// volley from the same number.
    /// </summary>
    void SendShot(int cannon, Vector3 position, Vector3 direction) =>
        Rpc(nameof(RpcShoot), CallTarget.All, position, direction, cannon, Random.Value);

    void CheckNextSet()
    {
        // Turns hit points into the 0 to 100 scale of the thresholds: 1200 of 2400 gives 50. A
        // maximum of 0 counts as 0 % and avoids the division.
        float p = MaxHitpoints > 0f ? hitpoints / MaxHitpoints * 100f : 0f;
        (phaseIndex, abilityIndex) = NextSet(phases, p, phaseIndex, abilityIndex);
    }

    /// <summary>
    /// Runs on every peer, the sender included. An index outside the cannons or a robot already
    /// dead here drops the shot before it is recorded.
    /// </summary>
    [Rpc(From.Master)]
    public void RpcShoot(Vector3 position, Vector3 direction, int settingIndex, float spread01)
    {
        if (settingIndex < 0 || settingIndex >= refinoAbilities.Length || isDead) return;
        shots.Add((settingIndex, Time.Now));
        ShootFluff(position, direction, settingIndex);
        CombatUtilities.LaunchProjectile(this, refinoAbilities[settingIndex].projectileSettings, position, direction, Math.Clamp(spread01, 0f, 1f));
    }

    /// <summary>
    /// Ends the set on every peer and installs the next one. Indices out of range are ignored as a
    /// whole, leaving the state untouched; Math.Max lets set 0 through for a phase without sets,
    /// which is what NextSet returns for it.
    /// </summary>
    [Rpc(From.Master)]
    public void RpcAbilitiesDone(int nextAbility, int nextPhase)
    {
        if (nextPhase < 0 || nextPhase >= phases.Length || nextAbility < 0 || nextAbility >= Math.Max(1, phases[nextPhase].abilities.Count)) return;
        // A peer running behind the master may still be inside its routine; stopping it keeps the
        // old set from overlapping the next. A stopped routine cannot clear its own glow, hence
        // the SetCharging below.
        if (abilityRoutine != null) StopRoutine(abilityRoutine);
        abilityRoutine = null;
        usingAbility = false;
        SetDoneAt = Time.Now;
        SetCharging(-1);
        abilityIndex = nextAbility;
        phaseIndex = nextPhase;
        var phase = phases[nextPhase];
        useZone = phase.useZone;
        // Must follow the index assignments above, since it reads them to show the colours of the
        // coming set.
        FillTriggers();
        if (GameObject.ActiveInHierarchy && !isDead)
        {
            // Assigned and not added, so time that ran below 0 during the set does not shorten
            // this wait.
            abilityCooldown = phase.abilityGap + phase.globalCooldown;
            StartRoutine(PositionalGlobalCooldownRoutine());
        }
        // a joiner that missed the activation wakes with the first finished set
        if (!Active && !rpcActivated && !isDead) RpcActivation();
    }

    IEnumerator PositionalGlobalCooldownRoutine()
    {
        yield return Waiter.Wait(zoneGlobalCooldownDelay);
        // Added to what is left: a zone due in 2 seconds with a globalCooldown of 1 is now due in
        // 3. The phase is read after the wait, so it is the one in force by then.
        positionalCooldown += CurrentPhase?.globalCooldown ?? 0f;
    }

    /// <summary>
    /// The first projectile with a particle and the first with sounds speak for the whole volley,
    /// so five projectiles make one flash and one sound.
    /// </summary>
    void ShootFluff(Vector3 position, Vector3 forward, int index)
    {
        var list = refinoAbilities[index].projectileSettings;
        var particle = list.FirstOrDefault(p => !string.IsNullOrEmpty(p.shootParticlePrefab));
        if (particle != null) ParticleHandler.MakeParticle(particle.shootParticlePrefab!, color, 1f, null, position, forward)?.PlayOneShot();
        var sounds = list.FirstOrDefault(p => p.shootSounds is { Length: > 0 })?.shootSounds;
        if (sounds != null) SoundManager.Play(this, sounds[Random.Range(0, sounds.Length)], position);
    }

    void StartupFluff(int index, bool fast)
    {
        SetCharging(index);
        if (index >= refinoAbilities.Length) return;
        var a = refinoAbilities[index];
        var sounds = fast ? a.startupSoundsFast : a.startupSoundsSlow;
        if (sounds.Length > 0) SoundManager.Play(this, sounds[Random.Range(0, sounds.Length)], Transform.Position);
    }

    void SetCharging(int index) => charging = index;

    // ---- zones

    void DoZone()
    {
        // Restarted before the attempt, so a missing target or missing settings costs a full gap
        // and is not retried on the next frame.
        positionalCooldown = CurrentPhase?.zoneGap ?? 1f;
        // Uses the target chosen at the end of the previous call, at the place it stands now; the
        // next target is drawn afterwards.
        if (Alive(targetZone) && zoneSettings != null && Positional.MakePositional(zoneSettings, this, targetZone!.Transform.Position, false, 0f) != null) ZonesMade++;
        ChooseZoneTarget();
    }

    void ChooseZoneTarget()
    {
        if (!IsMasterHere) return;
        var list = (PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>()).ToArray();
        // Shuffles a copy, leaving the manager's own list in order, so that taking the first
        // living player gives each of them the same chance. If nobody lives, the old target stays.
        for (int i = list.Length - 1; i > 0; i--)
        {
            int j = Random.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
        var alive = list.FirstOrDefault(p => Alive(p));
        if (alive != null) targetZone = alive;
    }

    // ---- aiming

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        // Done ahead of the return below so that glows also follow the charge state while the
        // robot is asleep or dead; objects are touched just when their state differs.
        if (cannonGlows.Length > 0)
            for (int i = 0; i < cannonGlows.Length; i++)
                if (cannonGlows[i] is { } r && r.Exists() && r.GameObject.ActiveSelf != (i == charging)) r.GameObject.SetActive(i == charging);
        if (!Active || isDead) return;
        HandleAiming();
    }

    void HandleAiming()
    {
        var u = Set(phaseIndex, abilityIndex);
        // A set of waves alone skips the search and keeps the targets found earlier.
        if (u != null && (u.grapes || u.seeks))
        {
            PlayerUnit? left = null, right = null;
            float min = float.MaxValue, max = float.MinValue;
            var fwd = Transform.Forward;
            foreach (var p in PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>())
            {
                if (!Alive(p)) continue;
                var dir = p.Transform.Position - Transform.Position;
                float angle = SignedAngle(fwd, dir);
                // Two separate tests, since one player can be both: at -40, 10 and 35 degrees the
                // grape gets -40 and the seeker 35, while a lone player gets both cannons.
                if (angle < min) { min = angle; left = p; }
                if (angle > max) { max = angle; right = p; }
            }
            if (left != null) targetGrape = left;
            if (right != null) targetSeeker = right;
        }
        // Turning aiming off freezes the shoulders but not the choice of targets. Shots are
        // directed from muzzle to target, so a shoulder still turning shifts where a shot starts
        // and not whom it is aimed at.
        if (!aiming) return;
        RotateShoulder(grapeShoulder, targetGrape, ref grapePreForward);
        RotateShoulder(seekerShoulder, targetSeeker, ref seekerPreForward);
    }

    /// <summary>The turn from <paramref name="forward"/> to <paramref name="dir"/> in degrees, negative to the left.</summary>
    public static float SignedAngle(Vector3 forward, Vector3 dir)
    {
        // The angle itself has no side; the cross product's Y supplies it. Forward (0, 0, 1) and
        // direction (-1, 0, 0) give Y = -1, hence -90, to the left.
        float a = Maths.Angle(forward, dir);
        return Vector3.Cross(forward, dir).Y < 0f ? -a : a;
    }

    void RotateShoulder(Transform? shoulder, CombatObject? target, ref Vector3 forward)
    {
        if (shoulder == null || !target.Exists()) return;
        var to = target!.Transform.Position - shoulder.Position;
        // Height is dropped so the shoulder turns sideways only; a target right above or below
        // then leaves no direction, and the turn is skipped.
        to.Y = 0f;
        if (to.LengthSquared() < 1e-6f) return;
        if (forward.LengthSquared() < 1e-6f) forward = shoulder.Forward;
        // The step is capped by time: 90 degrees a second at 60 frames a second is 1.5 degrees a
        // frame, so a half turn takes 2 seconds.
        forward = Maths.RotateTowards(forward, Vector3.Normalize(to), shoulderRotationSpeed * Maths.Deg2Rad * Time.DeltaTime, 0f);
        // LookAt sets all three angles, so the tilt and roll from before are put back and only the
        // turn is kept. The direction is then read from the shoulder again, so the next step
        // starts from where it really faces.
        var before = shoulder.EulerAngles;
        shoulder.LookAt(shoulder.Position + forward);
        var after = shoulder.EulerAngles;
        shoulder.EulerAngles = new Vector3(before.X, after.Y, before.Z);
        forward = shoulder.Forward;
    }
}
