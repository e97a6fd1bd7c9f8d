/*
 * Holds the boss's settings, its shared fight state and the cycle that leads from one phase to the
 * next. On creation it waits for the dungeon, binds to the event there and makes the blocks;
 * StartEncounter then opens the fight. ChangePhase on the master sends RpcSwitchPhase, whose
 * SwitchPhase routine carries the blocks to the new layout, and the master follows with
 * RpcStartPhase, which starts the phase's own routine. That routine ends in PhaseEnded and so
 * returns to ChangePhase. Damage arrives through BlockInflict, and the hit-point scale travels in
 * the state stream.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Serialization;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The block boss: an invisible unit that owns the fight's hit points and eight blocks that players see, touch and
/// shoot. The master chooses each phase and sends it with a seed; every peer moves the blocks into the phase's layout
/// and runs the same seeded routine, so only seeds, phases and a few positions cross the network.
/// </summary>
public sealed partial class BlockBoss : Unit
{
    public const string TemplateName = "BlockBoss";

    /// <summary>
    /// The numbers cross the network as ints and are checked against the range from 0 to Death, so
    /// they must agree on all peers, and a value added after Death would be refused.
    /// </summary>
    public enum BlockBossPhase { None = 0, Transition = 1, Shuffle = 2, UShape = 3, Totem = 4, BigBox = 5, Death = 6 }

    /// <summary>
    /// A phase held back until the hit points fall below a percentage of the maximum. The attribute
    /// makes the JSON reader throw on a member it doesn't know, so a misspelled setting fails on
    /// loading.
    /// </summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class PhaseRestriction
    {
        public BlockBossPhase phase;
        public float hpPercentageToAdd;
        [JsonIgnore] bool added;
        /// <summary>
        /// Run-time state, kept out of the JSON: ChoosePhase sets it once the phase has joined the
        /// pool, so a restriction fires one time.
        /// </summary>
        [JsonIgnore] public bool Added { get => added; set => added = value; }
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class ShuffleSettings
    {
        /// <summary>
        /// Covers the spin-up, the launch gaps and the time after them. It is no hard limit:
        /// spin-up and gaps run in full, at most 1.5 + 6 * 1.2 = 8.7 seconds with these values, and
        /// the phase lasts at least that long.
        /// </summary>
        public float phaseTotalDuration = 14f;
        public float rotationSpeed = 360f;
        public float rotationAccelerationDuration = 1.5f;
        public float blockLaunchGapMin = 0.6f, blockLaunchGapMax = 1.2f;
        public float launchSpeed = 12f;
        public float hitDamage = 15f, hitKnockback = 12f;
        public float edgeSpeed = 7f;
        public float edgeAccelerationDuration = 1f;
        /// <summary>
        /// Measured from the boss's position to each side, so the runners' rectangle is twice this,
        /// 18 by 14.
        /// </summary>
        public float roomHalfWidth = 9f, roomHalfHeight = 7f;
        public bool nonLaunchedBlocksAreVulnerable = true;
        public bool launchedBlocksAreInvulnerable = true;
        public Sounds shuffleLaunchSound = Sounds.Block_Boss_Launch_Center_Sound;
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class UShapeSettings
    {
        public float phaseTotalDuration = 16f;
        public float rotationSpeed = 30f;
        public float hitDamage = 15f, hitKnockback = 12f;
        public float playerShotCooldown = 1.5f;
        /// <summary>
        /// Degrees to either side of the muzzle's forward, so 20 covers a cone 40 wide.
        /// </summary>
        public float playerShotAngle = 20f;
        public float turboShotCooldown = 0.5f;
        public float nonTurboDuration = 5f, turboDuration = 3f;
        public int turboRotations = 1;
        /// <summary>
        /// A switch spends a third of this slowing down, a third standing and a third speeding up.
        /// The first spin-up also takes a third of it.
        /// </summary>
        public float switchDuration = 1.5f;
        public bool turboIsExtraVulnerable = true;
        /// <summary>Projectile ids of the aimed shot and of the turbo volley.</summary>
        public int[] nonTurboProjectiles = Array.Empty<int>();
        public int[] turboProjectiles = Array.Empty<int>();
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class TotemSettings
    {
        public float phaseTotalDuration = 15f;
        public float vulnerableSwitchTime = 4f;
        /// <summary>
        /// Blinks times blink length should fit in the switch time: four of 0.25 take the last
        /// second of 4.
        /// </summary>
        public int blinkAmount = 4;
        public float blinkDuration = 0.25f;
        public float invulnerableMoveSpeed = 2.5f, invulnerableAngleSpeed = 120f;
        public float vulnerableMoveSpeed = 1.5f, vulnerableAngleSpeed = 90f;
        public float hitDamage = 15f, hitKnockback = 12f;
        public Sounds blinkSound = Sounds.Block_Boss_Cube_Rotating_Sound;
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class BigBoxSettings
    {
        /// <summary>
        /// One move costs a gap and a turn, 1.1 seconds here, so about 13 moves fit in 15 seconds.
        /// </summary>
        public float phaseTotalDuration = 15f;
        public float turnGap = 0.5f;
        public float turnDuration = 0.6f;
        public int turnsToSwitch = 3;
        public float hitDamage = 20f, hitKnockback = 16f;
        /// <summary>The area effect left where the cube lands, by positional id; 0 for none.</summary>
        public int slamPositional;
    }

    /// <summary>
    /// One move of the cube as the master sent it. Equal positions mean that the cube could not
    /// roll.
    /// </summary>
    public struct BigBoxData
    {
        public Vector3 startPos, targetPos;
        public Quaternion startRot, targetRot;
    }

    // ---- editor-set (from content)

    public string blockPrefab = BossTemplates.BlockName;
    /// <summary>
    /// Child i of a phase layout is the place of block i, so the order of the children is part of
    /// the data. The phase routines move these places about, and GetPhaseTargetParent puts them
    /// back before the next use.
    /// </summary>
    public Transform? startSpots, poiSpots, shuffleSpots, uShapeSpots, totemSpots, bigBoxSpots, deathSpots;
    /// <summary>
    /// The middle value is the time for all blocks together, since they move one after another: 1
    /// second for eight blocks is 0.125 each.
    /// </summary>
    public float transitionPrewait = 1f, transitionDuration = 1f, transitionPostwait = 0.5f;
    /// <summary>
    /// A phase named here is left out of the starting pool and joins it when its threshold is
    /// crossed.
    /// </summary>
    public PhaseRestriction[] restrictions = Array.Empty<PhaseRestriction>();
    public ShuffleSettings shuffleSettings = new();
    public UShapeSettings uShapeSettings = new();
    public TotemSettings totemSettings = new();
    public BigBoxSettings bigBoxSettings = new();
    public ProjectileSettings[] nonTurboProjectiles = Array.Empty<ProjectileSettings>();
    public ProjectileSettings[] turboProjectiles = Array.Empty<ProjectileSettings>();
    public PositionalSettings? slamPositional;
    public Sounds boxHitPlayerSound, phaseSnap;
    public Range chipRange, lootRange;
    public string bossName = "VIDIR AR-8";
    public float baseMaxHitpoints = 1500f;
    /// <summary>The ground marker of the cube's next landing.</summary>
    public GameObject? slamMarker;

    // ---- run time

    readonly Dictionary<BlockBossPhase, Vector3[]> spotStartPositions = new();
    /// <summary>
    /// World poses of the places of a layout as found at its first use, filled in step with the
    /// positions above. The last entry belongs to the layout's parent.
    /// </summary>
    readonly Dictionary<BlockBossPhase, Quaternion[]> spotStartRotations = new();
    /// <summary>
    /// The pool for random draws, refilled by StartEncounter and extended by ChoosePhase.
    /// </summary>
    public readonly List<BlockBossPhase> phaseList = new();
    /// <summary>
    /// The first holds either the transition or the phase, never both; the second is the edge run
    /// that goes on beside Shuffle.
    /// </summary>
    Routine? currentRoutine, edgeRoutine;
    BlockBossPhase currentPhase = BlockBossPhase.None;
    public BlockBossProxyUnit[]? blocks;
    readonly HashSet<Positional> slamPositionals = new();
    /// <summary>
    /// These describe the transition in progress, so that RpcStartPhase can finish it early on a
    /// peer that lags. The parent stays null until the first wait is over and the layout is chosen.
    /// </summary>
    BlockBossPhase switchingNextPhase = BlockBossPhase.None;
    Transform? switchingTargetParent;
    int switchingSeed;
    /// <summary>
    /// How often the current phase was drawn again in a row, not counting its first run.
    /// </summary>
    int repeats;
    public int maxRepeats = 1;
    bool dying;
    readonly Queue<BigBoxData> bigBoxQueue = new();
    readonly List<Transform> totemChildren = new();
    bool encounterStarted;
    /// <summary>The party-size factor of the hit points, as the master chose it; streamed so every peer shows the master's bar.</summary>
    float hitpointScale = 1f;
    /// <summary>
    /// Tells that the hit points have a scale, from this peer as master or from the stream, so a
    /// late first frame doesn't refill them.
    /// </summary>
    bool scaled;

    public BlockBossPhase CurrentPhase => currentPhase;
    public bool IsDying => dying;
    public bool EncounterStarted => encounterStarted;
    public bool Bound { get; private set; }
    public bool RoutineRunning => currentRoutine is { IsRunning: true };
    public float HitpointScale => hitpointScale;
    public int Repeats => repeats;
    public IReadOnlyCollection<BigBoxData> BigBoxQueue => bigBoxQueue;
    /// <summary>The phases this peer started, in order (the run's record hashes them).</summary>
    public readonly List<BlockBossPhase> phaseHistory = new();
    /// <summary>Where the cube's move in hand lands (the slam telegraph shows it), while the Big box rolls.</summary>
    public Vector3? PendingSlam { get; private set; }

    /// <summary>
    /// Outside a room the peer counts as master, so the same code runs a fight played alone.
    /// </summary>
    static bool IsMaster => !Network.InRoom || Network.IsMasterClient;

    // ---- creation and binding

    public override void OnNetworkInstantiate(MessageInfo info)
    {
        // An object that arrives before the room is prepared is handed to the room manager with
        // its message, and nothing else is set up in this call.
        if (!RoomManager.JoiningPreparationsReady())
        {
            RoomManager.StoreObject(GameObject, info);
            return;
        }
        base.OnNetworkInstantiate(info);
        StartRoutine(SettingBossInstance());
    }

    /// <summary>
    /// The dungeon and its event may load after the boss, so both are polled once a frame. The
    /// blocks are made last, because they are parented to the handler that the boss joins here.
    /// </summary>
    IEnumerator SettingBossInstance()
    {
        while (DungeonManager.GetManager()?.GetDungeonRoot() == null) yield return null;
        BlockBossEvent? handler = null;
        while (handler == null)
        {
            handler = DungeonManager.GetManager()?.GetDungeonRoot()?.GetComponentInChildren<BlockBossEvent>(true);
            yield return null;
        }
        // The loop yields once more after finding the handler, and it may have been destroyed in
        // that frame.
        if (!handler.Exists()) yield break;
        Transform.SetParent(handler.Transform, false);
        Transform.LocalPosition = Vector3.Zero;
        handler.SetBossInstance(this);
        // The ids are the second item of the instantiation data. Without them an empty array goes
        // on, which logs an error and leaves the boss with no blocks.
        HandleBlocks(InstantiationData is { Length: > 1 } d && d[1] is int[] ids ? ids : Array.Empty<int>());
    }

    /// <summary>Makes the eight blocks locally under the master's view ids, so every peer holds the same blocks.</summary>
    public void HandleBlocks(int[] ids)
    {
        // A wrong count is reported, but work goes on with the ids given.
        if (ids.Length != BlockBossData.BlockCount) Log.Error($"{Name}: the boss needs {BlockBossData.BlockCount} block view ids, got {ids.Length}.");
        BlockBossProxyUnit.ClearStayers();
        var made = new List<BlockBossProxyUnit>();
        for (int i = 0; i < ids.Length; i++)
        {
            // Without a start place for this index the block appears at the boss itself.
            var spot = startSpots != null && i < startSpots.ChildCount ? startSpots.GetChild(i) : Transform;
            var go = Templates.Instantiate(blockPrefab, spot.Position, spot.Rotation, null);
            var block = go?.GetComponent<BlockBossProxyUnit>();
            if (block == null)
            {
                Log.Error($"{Name}: block template \"{blockPrefab}\" has no block.");
                if (go != null) Destroy(go);
                continue;
            }
            // The id comes from the master's list and not from this peer, which is what lets a
            // view id in a call mean the same block on all of them.
            block.View.ViewId = ids[i];
            block.SetUp(this);
            block.blockIndex = i;
            // Blocks become siblings of the boss and not its children, so moving or hiding the
            // boss object doesn't carry them along.
            go!.Transform.SetParent(Transform.Parent, true);
            made.Add(block);
        }
        blocks = made.ToArray();
        Bound = true;
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        SetTeam(Teams.Enemy);
        // Other peers wait for the master's factor from the stream. An unknown player count
        // becomes 0, which ScaleFor maps to 1.
        if (IsMaster && !scaled) ScaleHitpoints(ScaleFor(PlayerManager.GetManager()?.GetPlayerCount() ?? 0));
    }

    /// <summary>The hit-point factor for a party of <paramref name="players"/>.</summary>
    public static float ScaleFor(int players) => players switch { 1 => 0.4f, 2 => 0.7f, 4 => 1.3f, _ => 1f };

    /// <summary>
    /// Sets the maximum and fills the hit points up, so it belongs before the first hit. From a
    /// base of 1500, one player gives 600, two 1050, three 1500 and four 1950.
    /// </summary>
    void ScaleHitpoints(float scale)
    {
        scaled = true;
        hitpointScale = scale;
        maxHitpoints = baseMaxHitpoints * scale;
        hitpoints = MaxHitpoints;
    }

    public override void OnSerializeState(StateStream stream, MessageInfo info)
    {
        base.OnSerializeState(stream, info);
        if (stream.IsWriting)
        {
            stream.Write(hitpointScale);
            return;
        }
        // Read before any return, so the stream position stays in step with what the writer put
        // in. A value that is zero, negative or not a number is then ignored.
        float scale = stream.Read<float>();
        // the master's party size decides the bar everywhere: a joiner counts another roster than the master did
        if (!(scale > 0f) || (scaled && scale == hitpointScale)) return;
        // The filled share is kept while the maximum changes: 750 of 1500 is half, and with a
        // factor of 0.4 it becomes 300 of 600.
        float ratio = MaxHitpoints > 0f ? hitpoints / MaxHitpoints : 1f;
        scaled = true;
        hitpointScale = scale;
        maxHitpoints = baseMaxHitpoints * scale;
        hitpoints = ratio * MaxHitpoints;
    }

    /// <summary>
    /// Statuses have no effect on the boss, and it doesn't turn toward targets; what moves in the
    /// fight is the blocks.
    /// </summary>
    public override void SetStatus(Status[] statuses) { }
    public override void TurnToTarget(float angleSpeed) { }

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        if (slamMarker == null) return;
        // The routine only sets PendingSlam; the marker follows it here, after the frame's
        // movement. Clearing the value is enough to hide the marker.
        bool show = PendingSlam.HasValue && !dying;
        if (slamMarker.ActiveSelf != show) slamMarker.SetActive(show);
        if (show) slamMarker.Transform.Position = PendingSlam!.Value + Maths.Up * 0.04f;
    }

    public override void DamageTaken()
    {
        base.DamageTaken();
        if (MaxHitpoints > 0f) UIManager.GetManager()?.SetBossBarFill(hitpoints / MaxHitpoints);
    }

    // ---- the fight

    public void Poke()
    {
        foreach (var b in LiveBlocks()) b.SetShocking(false);
    }

    public void SetPois()
    {
        if (poiSpots == null) return;
        var camera = CameraManager.GetManager();
        for (int i = 0; i < poiSpots.ChildCount; i++) camera?.AddPointOfInterest(poiSpots.GetChild(i), 0f);
    }

    void RemovePois()
    {
        if (poiSpots == null) return;
        var camera = CameraManager.GetManager();
        for (int i = 0; i < poiSpots.ChildCount; i++) camera?.RemovePointOfInterest(poiSpots.GetChild(i));
    }

    public void StartEncounter()
    {
        Activate();
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.SetActive(true);
        foreach (var b in LiveBlocks())
        {
            b.GameObject.Layer = Layers.Enemy;
            if (b.MainCollider is { } c) c.IsTrigger = true;
        }
        // Cleared first, so starting again doesn't put phases in the pool twice. A phase with a
        // restriction is held back until ChoosePhase adds it.
        phaseList.Clear();
        foreach (var phase in new[] { BlockBossPhase.Shuffle, BlockBossPhase.UShape, BlockBossPhase.Totem, BlockBossPhase.BigBox })
            if (!restrictions.Any(r => r.phase == phase)) phaseList.Add(phase);
        encounterStarted = true;
        // Setup runs on each peer that calls this, but the master alone opens the fight, with
        // Shuffle forced whatever the pool holds.
        if (IsMaster) ChangePhase(BlockBossPhase.Shuffle);
    }

    /// <summary>The master chooses the next phase and sends it with a seed.</summary>
    public void ChangePhase(BlockBossPhase phase)
    {
        // Peers that are not master can call this freely: their call ends here and they wait for
        // the master's message.
        if (!IsMaster) return;
        var next = NextPhase(phase);
        int seed = Random.Range(int.MinValue, int.MaxValue);
        Rpc(nameof(RpcSwitchPhase), CallTarget.All, (int)next, seed);
    }

    /// <summary>The choice rule: a forced phase, then a threshold crossed, then a uniform draw that never runs a phase a third time in a row.</summary>
    public BlockBossPhase NextPhase(BlockBossPhase phase) =>
        ChoosePhase(phase, MaxHitpoints > 0f ? hitpoints / MaxHitpoints : 0f, restrictions, phaseList, currentPhase, ref repeats, maxRepeats);

    /// <summary>
    /// The next phase for hit points at <paramref name="hpRatio"/> of the maximum: <paramref name="forced"/> unless
    /// None; else the first restriction not yet added whose threshold the ratio is below (it joins the pool); else a
    /// draw from the pool of two or more, drawn again while it would repeat <paramref name="current"/> past
    /// <paramref name="maxRepeats"/>. Draws from the global generator.
    /// </summary>
    public static BlockBossPhase ChoosePhase(BlockBossPhase forced, float hpRatio, PhaseRestriction[] restrictions, List<BlockBossPhase> pool,
        BlockBossPhase current, ref int repeats, int maxRepeats)
    {
        // A forced phase, like a restricted one below, is returned without touching the repeat
        // count.
        if (forced != BlockBossPhase.None) return forced;
        foreach (var r in restrictions)
        {
            // The comparison is strict: a threshold of 50 fires below half, not at it. One
            // restriction is taken per call, so if a big hit crosses two, the second follows at
            // the next choice.
            if (r.Added || !(hpRatio < r.hpPercentageToAdd / 100f)) continue;
            pool.Add(r.phase);
            r.Added = true;
            return r.phase;
        }
        // With fewer than two entries in the pool there is nothing to draw, and the current phase
        // runs again.
        var next = current;
        if (pool.Count >= 2)
        {
            // With maxRepeats at 1, a phase drawn twice in a row has a count of 1, and a third
            // draw of it is thrown again. The redraw ends only if the pool holds some other phase.
            next = pool[Random.Range(0, pool.Count)];
            while (repeats >= maxRepeats && next == current) next = pool[Random.Range(0, pool.Count)];
        }
        repeats = next == current ? repeats + 1 : 0;
        return next;
    }

    bool ActiveInScene => this.Exists() && GameObject.ActiveInHierarchy;

    [Rpc(From.Master)]
    public void RpcSwitchPhase(int phase, int seed)
    {
        if (!ActiveInScene) return;
        if (phase is < 0 or > (int)BlockBossPhase.Death) { Log.Warning($"{Name}: phase {phase} is not a phase; ignored."); return; }
        // A peer may still be in the old phase when the master has finished it, so what that phase
        // left behind is cleared first: both routines, the totem pairs, queued cube moves and the
        // slam point. The totem places must be back under their layout, or later indices would
        // point at the wrong ones.
        StopRoutine(currentRoutine);
        StopRoutine(edgeRoutine);
        currentRoutine = edgeRoutine = null;
        if (totemChildren.Count > 0) TotemEnd();
        bigBoxQueue.Clear();
        PendingSlam = null;
        // Kept for RpcStartPhase, which may have to choose the layout itself with the same seed.
        switchingSeed = seed;
        currentRoutine = StartRoutine(SwitchPhase((BlockBossPhase)phase, seed));
    }

    /// <summary>
    /// Disarms the blocks, waits, carries them one by one to their places, waits again and settles
    /// them through EndSwitching. The master then sends the start of the phase.
    /// </summary>
    IEnumerator SwitchPhase(BlockBossPhase next, int seed)
    {
        currentPhase = BlockBossPhase.Transition;
        switchingNextPhase = next;
        switchingTargetParent = null;
        var live = blocks ?? Array.Empty<BlockBossProxyUnit>();
        var fromPos = new Vector3[live.Length];
        var fromRot = new Quaternion[live.Length];
        for (int i = 0; i < live.Length; i++)
        {
            var b = live[i];
            if (!b.Exists()) continue;
            // Start poses are stored before anything moves, so each block is blended from a fixed
            // point and not from its last frame.
            fromPos[i] = b.Transform.Position;
            fromRot[i] = b.Transform.Rotation;
            b.SetVulnerable(false);
            b.SetShocking(false);
            b.SetTarget(null);
            b.StopFollowingStream();
            b.SetColliding(false);
            b.Freeze();
            b.SetSize(0.985f);
        }
        yield return Waiter.Wait(transitionPrewait);
        var layout = GetPhaseTargetParent(next, seed);
        switchingTargetParent = layout;
        if (layout != null)
        {
            for (int i = 0; i < live.Length && i < layout.ChildCount; i++)
            {
                var b = live[i];
                if (!b.Exists()) continue;
                var spot = layout.GetChild(i);
                float progress = 0f;
                while (true)
                {
                    // The rate is multiplied by the number of blocks so that all flights together
                    // take transitionDuration. Progress can pass 1 in the last frame; EndSwitching
                    // sets the exact pose afterwards.
                    progress += Time.DeltaTime / transitionDuration * live.Length;
                    float t = MathUtility.BezierBlend(progress);
                    // A block or place destroyed on the way ends this flight, and the next block
                    // gets its turn.
                    if (!b.Exists() || !spot.Exists()) break;
                    b.Transform.Position = Vector3.Lerp(fromPos[i], spot.Position, t);
                    b.Transform.Rotation = Quaternion.Slerp(fromRot[i], spot.Rotation, t);
                    if (progress >= 1f) break;
                    yield return null;
                }
                SoundManager.Play(this, phaseSnap, b.Exists() ? b.Transform.Position : Transform.Position);
            }
        }
        yield return Waiter.Wait(transitionPostwait);
        // this routine ends here: the end step must not stop it from inside
        currentRoutine = null;
        EndSwitching(next, layout);
        // The start is sent when the master's own transition is over, with a fresh seed; the
        // switch seed served for the layout. None has no phase to start.
        if (IsMaster && next != BlockBossPhase.None && this.Exists())
            Rpc(nameof(RpcStartPhase), CallTarget.All, (int)next, Random.Range(int.MinValue, int.MaxValue));
    }

    /// <summary>The layout of a phase, put back as it was at its first use; the U-shape turned by the seed.</summary>
    public Transform? GetPhaseTargetParent(BlockBossPhase phase, int seed)
    {
        var parent = phase switch
        {
            BlockBossPhase.Shuffle => shuffleSpots,
            BlockBossPhase.UShape => uShapeSpots,
            BlockBossPhase.Totem => totemSpots,
            BlockBossPhase.BigBox => bigBoxSpots,
            BlockBossPhase.Death => deathSpots,
            _ => null,
        };
        if (parent == null) return null;
        int n = parent.ChildCount;
        if (!spotStartPositions.TryGetValue(phase, out var positions))
        {
            // One entry more than there are places, with the parent in the last. With eight
            // places, the parent is at index 8.
            positions = new Vector3[n + 1];
            var rotations = new Quaternion[n + 1];
            for (int i = 0; i < n; i++)
            {
                positions[i] = parent.GetChild(i).Position;
                rotations[i] = parent.GetChild(i).Rotation;
            }
            positions[n] = parent.Position;
            rotations[n] = parent.Rotation;
            spotStartPositions[phase] = positions;
            spotStartRotations[phase] = rotations;
        }
        else
        {
            var rotations = spotStartRotations[phase];
            // The parent goes first, because moving it drags its children along; their world poses
            // are then set on top.
            parent.Position = positions[^1];
            parent.Rotation = rotations[^1];
            for (int i = 0; i < n && i < positions.Length - 1; i++)
            {
                parent.GetChild(i).Position = positions[i];
                parent.GetChild(i).Rotation = rotations[i];
            }
        }
        if (phase == BlockBossPhase.UShape)
        {
            // Done after the restore, so the turn starts from the stored rotation and doesn't add
            // up over repeated uses. Seeding here gives the same angle on each peer.
            Random.InitState(seed);
            parent.Rotation = Maths.AngleAxis(Random.Range(0f, 360f), parent.Up) * parent.Rotation;
        }
        return parent;
    }

    void EndSwitching(BlockBossPhase next, Transform? layout)
    {
        // With no phase or no layout nothing at all is changed, not even the current phase.
        if (next == BlockBossPhase.None || layout == null) return;
        var live = blocks ?? Array.Empty<BlockBossProxyUnit>();
        for (int i = 0; i < live.Length && i < layout.ChildCount; i++)
        {
            var b = live[i];
            if (!b.Exists()) continue;
            var spot = layout.GetChild(i);
            // Blocks are set exactly on their places, also when a lagging peer cuts the flight
            // short, and from here on have the place as their target.
            b.Transform.Position = spot.Position;
            b.Transform.Rotation = spot.Rotation;
            b.SetTarget(spot);
            b.SetSyncing(true);
            b.SetSize(1f);
        }
        StopRoutine(edgeRoutine);
        edgeRoutine = null;
        currentPhase = next;
        // Called from RpcStartPhase, this stops a transition still under way. SwitchPhase has
        // cleared the field before it calls, so it isn't stopped by its own last step.
        StopRoutine(currentRoutine);
        currentRoutine = null;
        switchingNextPhase = BlockBossPhase.None;
        switchingTargetParent = null;
    }

    [Rpc(From.Master)]
    public void RpcStartPhase(int phase, int seed)
    {
        if (!ActiveInScene) return;
        if (phase is < 0 or > (int)BlockBossPhase.Death) { Log.Warning($"{Name}: phase {phase} is not a phase; ignored."); return; }
        var p = (BlockBossPhase)phase;
        // The master finished its transition, but this peer is still busy. If a layout is known,
        // EndSwitching puts the blocks there at once and the phase starts without waiting for the
        // rest of the flight.
        if (currentRoutine is { IsRunning: true })
        {
            // a transition still in its first wait has chosen no layout yet: it is chosen now, as the master did
            var layout = switchingTargetParent;
            if (layout == null && currentPhase == BlockBossPhase.Transition && switchingNextPhase == p) layout = GetPhaseTargetParent(p, switchingSeed);
            // Still no layout: the phase has none here, or the transition was heading for another
            // phase. There is nowhere to put the blocks, so the transition is merely stopped.
            if (layout == null && currentPhase == BlockBossPhase.Transition)
            {
                StopRoutine(currentRoutine);
                currentRoutine = null;
            }
            else EndSwitching(currentPhase == BlockBossPhase.Transition ? switchingNextPhase : BlockBossPhase.None, layout);
        }
        currentPhase = p;
        phaseHistory.Add(p);
        currentRoutine = p switch
        {
            BlockBossPhase.Shuffle => StartRoutine(ShuffleRoutine(seed)),
            BlockBossPhase.UShape => StartRoutine(UShapeRoutine()),
            BlockBossPhase.Totem => StartRoutine(TotemRoutine(seed)),
            BlockBossPhase.BigBox => StartRoutine(BigBoxRoutine(seed)),
            BlockBossPhase.Death => StartRoutine(DeathRoutine()),
            _ => null,
        };
    }

    /// <summary>A phase's routine came to its end: the master chooses the next.</summary>
    void PhaseEnded()
    {
        // Cleared before the next choice, since the switch stops the current routine and this call
        // comes from inside it.
        currentRoutine = null;
        if (IsMaster && !dying) ChangePhase(BlockBossPhase.None);
    }

    public override void OnMasterChanged(NetPlayer newMaster)
    {
        if (!Network.IsMasterClient || !encounterStarted || !ActiveInScene || isDead) return;
        // A peer that sat idle (a late joiner) or whose phase start never came from the old master has nothing
        // that would choose the next phase: it chooses one now, and a boss left dying is taken into its death.
        if (dying)
        {
            if (currentPhase != BlockBossPhase.Death && switchingNextPhase != BlockBossPhase.Death) BeginDeath();
            return;
        }
        // If a routine is still running, its own end will choose the next phase, now that this
        // peer is master.
        if (!RoutineRunning) ChangePhase(BlockBossPhase.None);
    }

    // ---- values the blocks read

    public float GetBlockDamage() => currentPhase switch
    {
        BlockBossPhase.Shuffle => shuffleSettings.hitDamage,
        BlockBossPhase.UShape => uShapeSettings.hitDamage,
        BlockBossPhase.Totem => totemSettings.hitDamage,
        BlockBossPhase.BigBox => bigBoxSettings.hitDamage,
        _ => 0f,
    };

    /// <summary>
    /// Zero in a transition, in death and with no phase, as for the damage above, so touching a
    /// block has no force between attacks.
    /// </summary>
    public float GetBlockKnockback() => currentPhase switch
    {
        BlockBossPhase.Shuffle => shuffleSettings.hitKnockback,
        BlockBossPhase.UShape => uShapeSettings.hitKnockback,
        BlockBossPhase.Totem => totemSettings.hitKnockback,
        BlockBossPhase.BigBox => bigBoxSettings.hitKnockback,
        _ => 0f,
    };

    /// <summary>
    /// The U-shape falls to the default of 0, as do the transition and death.
    /// </summary>
    public float GetSyncMoveSpeed() => currentPhase switch
    {
        BlockBossPhase.Shuffle => shuffleSettings.launchSpeed,
        BlockBossPhase.Totem => 9f,
        BlockBossPhase.BigBox => 26f,
        _ => 0f,
    };

    public float GetSyncRotateSpeed() => currentPhase == BlockBossPhase.Shuffle ? 12f : 0f;

    public bool GetSyncLerp() => currentPhase is BlockBossPhase.Totem or BlockBossPhase.BigBox;

    public Sounds GetBlockHitSound() => boxHitPlayerSound;

    // ---- hits through the blocks

    /// <summary>A hit a block passed on: the boss takes it, and the shooter's peer shows the loss on that block.</summary>
    public bool BlockInflict(Attack attack, bool showText, int blockId)
    {
        // The loss is measured around Inflict and not taken from the attack, so the text shows
        // what the boss really lost.
        float before = hitpoints;
        bool result = Inflict(attack, false, Array.Empty<int>());
        var source = attack.source;
        // The peer that owns the shooter sends the call, so one hit gives one text rather than one
        // from each peer that handled it.
        if (showText && attack.damage > 0f && source.Exists() && source!.View.IsMine && before - hitpoints > 0f)
            Rpc(nameof(RpcShowCombatText), CallTarget.All, before - hitpoints, source.ViewId, blockId);
        return result;
    }

    [Rpc(From.Any)]
    public void RpcShowCombatText(float amount, int sourceID, int blockID, MessageInfo info)
    {
        var source = Network.GetView(sourceID);
        // only the shooter's peer tells of its own hit
        if (Network.InRoom && info.SenderActor != 0 && (source == null || source.ControllerActor != info.SenderActor)) return;
        var block = Network.GetView(blockID)?.GetComponent<CombatObject>();
        // An amount that is zero, negative, infinite or not a number shows nothing, nor does a
        // block that is gone.
        if (block == null || !(amount > 0f) || !float.IsFinite(amount)) return;
        CombatTextManager.Instance.ShowCombatText(amount, source?.GetComponent<Unit>(), block);
    }

    public void Shutdown() => StartRoutine(ShutDownRoutine());

    /// <summary>
    /// Walks the blocks that still exist, and none before they are made. Positions in this sequence
    /// are not block indices once one is gone; use Block for those.
    /// </summary>
    IEnumerable<BlockBossProxyUnit> LiveBlocks()
    {
        if (blocks == null) yield break;
        foreach (var b in blocks)
            if (b.Exists()) yield return b;
    }

    /// <summary>
    /// Looks a block up by index and gives null if it is out of range, destroyed or not yet made,
    /// which is why callers use the null-conditional form.
    /// </summary>
    BlockBossProxyUnit? Block(int i) => blocks != null && i >= 0 && i < blocks.Length && blocks[i].Exists() ? blocks[i] : null;

    /// <summary>The living player units of the roster, as they stand now.</summary>
    static List<PlayerUnit> RosterNow()
    {
        var list = new List<PlayerUnit>();
        // Filters on existence alone, so a dead player stays in the list. Routines keep this list
        // for a whole phase and test Alive at each use, which leaves the indices fixed when
        // somebody dies.
        foreach (var p in PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>())
            if (p.Exists()) list.Add(p);
        return list;
    }

    static bool Alive(PlayerUnit? p) => p.Exists() && !p!.IsDead;
}
