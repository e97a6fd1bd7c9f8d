/*
 * Runs an enemy from creation to clean-up. OnCreate collects and numbers its abilities,
 * OnStartServer makes the target lists and enables the agent, and OnNetworkInstantiate links it to
 * its room, spawner or summoner. On the controlling peer each physics step counts down the
 * cooldown or lets UseAbilities choose, then moves; other peers follow the state stream instead.
 * What the enemy does goes out through the relays at the end, which name abilities by the index
 * given in OnCreate. Die turns the unit into a harmless body, and CleanUp removes it if its kind
 * asks for that.
 */
using System.Collections;
using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>Rule by which an enemy picks among its usable abilities.</summary>
public enum AbilitySystem
{
    Priority = 0,
    WeightedRandom = 1,
    Random = 2,
}

/// <summary>
/// The controller of every enemy: a room-owned unit of team Enemy that the master simulates. On the master it picks
/// targets and abilities under its restrictors and global cooldown and relays what it does; on the other peers it
/// follows the state stream and replays the relayed calls. Abilities are named on the network by their order index.
/// </summary>
public partial class EnemyUnit : Unit
{
    public const float lookAngleMoveLimit = 60f;
    /// <summary>
    /// Seconds a dead body lies before CleanupRoutine shrinks or removes it.
    /// </summary>
    public const float cleanUpDestroyDelay = 15f;
    public const float shrinkDuration = 1f;

    // a unit that was not built from a kind (a test's, a boss's own) plays with these
    static readonly EnemyDefinition Unbuilt = new() { abilityGlobalCooldown = 0f };

    /// <summary>The kind the unit was built from. Its hit points, speeds, name and the like are copied onto the unit,
    /// where the party's size, statuses and the bosses change them; the rest is read from here.</summary>
    public EnemyDefinition Kind { get; private set; } = Unbuilt;
    public string enemyName = "";
    public AbilitySystem abilitySystem => Kind.abilitySystem;
    public float abilityGlobalCooldown => Kind.abilityGlobalCooldown;
    public float changeTargetThreshold => Kind.changeTargetThreshold;
    public Sounds moveSound => Kind.moveSound;
    public GameObject? enemyRing;
    public string? deathParticle;
    public bool hideModelOnDeath => Kind.hideModelOnDeath;
    /// <summary>Copied from the kind; a summon that drops no loot is set to shrink too.</summary>
    public bool shrinkOnDeath;
    public bool abilitiesAreUninterruptible => Kind.abilitiesAreUninterruptible;
    /// <summary>The players' aim assist may pick this enemy.</summary>
    public bool aimAssistable = true;
    public bool shutEmission = true;
    public float onePlayerScale = 0.75f, threePlayerScale = 1.2f, fourPlayerScale = 1.4f;

    protected Restrictor[] restrictors = Array.Empty<Restrictor>();
    /// <summary>
    /// Kept in fitness order, which is the order the Priority rule tries them in. The comparer
    /// allows several abilities with the same fitness; a plain sorted list throws on an equal key.
    /// </summary>
    protected SortedList<int, Ability> abilities = new(new DuplicateKeyComparer<int>());
    protected NavAgent? navMeshAgent;
    protected PhysicsBody? rigidbody;
    protected CombatObject? target;
    protected AnimationController? animator;
    /// <summary>
    /// Seconds left until the next choice. The countdown stops at exactly 0, which is what the
    /// physics step compares with.
    /// </summary>
    protected float gcd;
    protected float changeTargetTimer;
    protected Ability? currentAbility;
    protected SoundEntity? moveEntity;
    protected float minimumStoppingDistance;
    /// <summary>
    /// This map and the next are inverses, filled together in OnCreate: network index to ability
    /// and back.
    /// </summary>
    readonly Dictionary<int, Ability> orderAbility = new();
    readonly Dictionary<Ability, int> abilityOrder = new();
    /// <summary>
    /// Abilities barred in the current choice; emptied and refilled by each UseAbilities that gets
    /// past its first checks.
    /// </summary>
    protected readonly HashSet<Ability> restrictedAbilities = new();
    /// <summary>
    /// The targets each ability may still be used on. OnStartServer makes the lists, and an ability
    /// without one is never chosen.
    /// </summary>
    protected readonly Dictionary<Ability, List<CombatObject>> validTargets = new();
    AvoidanceKind myAvoidance;
    Vector3 startScale = Vector3.One;
    float currentUpgradeSize = 1f;
    /// <summary>
    /// Set when the enemy got a camera point of its own while its spawner had none; OnFrame uses it
    /// to drop the spawner's point should one appear. -1 means nothing to drop.
    /// </summary>
    protected int mySpawner = -1;
    Collider? bodyCollider;
    readonly List<Ability> abilityScratch = new();
    bool poiRemovalSubscribed;

    /// <summary>
    /// Forward speed of a charge, 0 when there is none. Above 0 it overrides target and facing, and
    /// it keeps Move running after death.
    /// </summary>
    public float Charge { get; set; }
    public CombatObject? GetTarget() => target;
    public float GetBaseSpeed() => baseSpeed;
    public float Gcd => gcd;
    public Ability? CurrentAbility => currentAbility;
    public IReadOnlyList<Ability> Abilities => abilities.Values as IReadOnlyList<Ability> ?? abilities.Values.ToList();
    public IReadOnlyCollection<Ability> RestrictedAbilities => restrictedAbilities;
    public NavAgent? NavMeshAgent => navMeshAgent;
    public PhysicsBody? Body => rigidbody;
    public float MinimumStoppingDistance => minimumStoppingDistance;
    public int MySpawner => mySpawner;
    /// <summary>The room this enemy was told it belongs to, -1 before its creation data was read.</summary>
    public int RoomId { get; private set; } = -1;

    /// <summary>
    /// Outside a network room the local game counts as master.
    /// </summary>
    static bool IsMaster => !Network.InRoom || Network.IsMasterClient;

    public EnemyUnit()
    {
        team = (int)Teams.Enemy;
    }

    /// <summary>The unit's own set with the enemy side's, rebuilt only when either changes.</summary>
    public override UpgradeManager.UnitUpgrades UnitUpgrades => CombinedWith(UpgradeManager.globalEnemyUpgrades);

    /// <summary>
    /// An unknown index gives null and an unknown ability gives -1. No ability has index -1, so it
    /// passes through both as "none".
    /// </summary>
    public Ability? GetOrderAbility(int i) => orderAbility.TryGetValue(i, out var a) ? a : null;
    public int GetAbilityOrder(Ability? a) => a != null && abilityOrder.TryGetValue(a, out int i) ? i : -1;

    protected override void OnCreate()
    {
        team = (int)Teams.Enemy;
        base.OnCreate();
        hitpoints = MaxHitpoints;
        currentUpgradeSize = UnitUpgrades.unitSizeMultiplier * GetEnrageSize();
        // Starts from an empty list so that abilities are entered just once.
        abilities = new SortedList<int, Ability>(new DuplicateKeyComparer<int>());
        var all = GetComponents<Ability>();
        foreach (var a in all) abilities.Add(a.fitness, a);
        restrictors = GetComponents<Restrictor>().ToArray();
        rigidbody = GetComponent<PhysicsBody>();
        navMeshAgent = GetComponent<NavAgent>();
        animator = GetComponentInChildren<AnimationController>(true);
        animator?.MakeOwnCopy();
        for (int k = 0; k < all.Count; k++)
        {
            // Numbers follow component order, not the fitness order of the sorted list, so a
            // change of fitness leaves the network numbers alone.
            orderAbility[k] = all[k];
            abilityOrder[all[k]] = k;
        }
        if (navMeshAgent != null)
        {
            navMeshAgent.Speed = baseSpeed;
            navMeshAgent.AngularSpeed = baseAngleSpeed;
            // Off until OnStartServer has decided whether the agent may drive the body. Rotation
            // is left to the unit, which turns by Look.
            navMeshAgent.Enabled = false;
            navMeshAgent.UpdateRotation = false;
            myAvoidance = navMeshAgent.Avoidance;
        }
        // Comes after the agent took the undoubled speed; MoveTowardsTarget gives it GetSpeed()
        // each time the enemy walks.
        baseSpeed *= 2f;
        if (rigidbody != null) rigidbody.IsKinematic = true;
        // The base that the size multiplier is applied to in every physics step, so sizes do not
        // pile up on each other.
        startScale = Transform.LocalScale;
        bodyCollider = GetComponent<Collider>();
        if (bodyCollider is CapsuleCollider cap) startHeight = cap.Height * startScale.Y;
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        PlayerHealthScaling();
    }

    public override void OnStartServer()
    {
        if (navMeshAgent != null)
        {
            // a copy that does not own the enemy follows the stream and never steers the body
            navMeshAgent.DrivesBody = ControlledHere;
            navMeshAgent.Enabled = true;
        }
        // Made once here and only cleared later. Without an entry UseAbilities skips the ability.
        foreach (var a in abilities.Values) validTargets[a] = new List<CombatObject>();
    }

    public virtual void PlayerHealthScaling()
    {
        // Other counts, including 0 when there is no manager, keep the full value. The maximum is
        // multiplied in place, so a second call on the same unit would scale it twice.
        int n = PlayerManager.GetManager()?.GetPlayerCount() ?? 0;
        maxHitpoints *= n switch { 1 => 0.4f, 2 => 0.7f, 4 => 1.3f, _ => 1f };
        hitpoints = MaxHitpoints;
    }

    public override void OnNetworkInstantiate(MessageInfo info)
    {
        // While this client is still joining, the object and its message are stored and nothing is
        // linked.
        if (!RoomManager.JoiningPreparationsReady())
        {
            RoomManager.StoreObject(GameObject, info);
            return;
        }
        var data = View.InstantiationData;
        if (data is not { Length: > 0 }) return;
        // Slot 0 is the room, 1 whether the camera should follow, 2 the spawner, 3 the delay, 4
        // the spawn kind, and from 5 on what that kind needs. A slot that does not read ends the
        // linking there.
        var read = new SpawnData(data, GameObject.Name);
        if (!read.Int(0, out int roomId)) return;
        RoomId = roomId;
        var room = EnemyRooms.Find(roomId);
        if (room != null) Transform.SetParent(room.RoomTransform, true);
        // a missing room (a floor without numbered rooms, a room already torn down) leaves the enemy where it is
        else if (roomId != -1) Log.Warning($"{GameObject.Name}: no room {roomId} on this floor; the enemy stays at the floor's root.");
        var cm = CombatManager.GetManager();
        // With only a room id, or outside combat, the enemy is placed in its room but not
        // activated here.
        if (data.Length < 2 || cm == null || !cm.InCombat()) return;
        if (!read.Bool(1, out bool addPoi) || !read.Int(2, out int spawner) || !read.Float(3, out float delay)) return;
        if (room != null && room.IsCurrent)
        {
            var cam = CameraManager.GetManager();
            if (cam != null)
            {
                if (addPoi)
                {
                    var spawnerTransform = room.GetSpawnerTransform(spawner);
                    // If the camera already watches the spawner, that point moves over to the
                    // enemy. Otherwise the enemy gets a new one and remembers its spawner for
                    // OnFrame.
                    if (spawner >= 0 && spawnerTransform != null && cam.ContainsPoi(spawnerTransform)) cam.SwitchPoi(spawnerTransform, Transform);
                    else
                    {
                        cam.AddPointOfInterest(Transform, 1f);
                        mySpawner = spawner;
                    }
                }
                if (!cam.ContainsPoi(room.RoomTransform) && !room.DontPoiCenter) cam.AddPointOfInterest(room.RoomTransform, 1f);
            }
            // An enemy already dead when this runs is not counted among the room's enemies.
            if (!isDead && hitpoints > 0f) room.AddEnemy(this);
        }
        // The delay counts from the sending time: sent at 100 with a delay of 2 and read at 100.5,
        // it leaves 1.5. A late reader gets 0 and activates at once.
        Activate(MathF.Max(0f, (float)(info.Timestamp + delay - Network.Time)));
        SpawnType kind = SpawnType.Encounter;
        // Data of exactly four slots carries no kind and is treated as an Encounter.
        if (data.Length >= 5 && !read.Kind(4, out kind)) return;
        // Arrival effects play only within 3 seconds of the spawn, so a peer that reads it later
        // does not see old arrivals replayed.
        if (kind == SpawnType.Encounter && Network.Time - info.Timestamp < 3.0)
        {
            if (cm.enemySpawnParticle is { Length: > 0 } arrival)
                ParticleHandler.MakeParticle(arrival, Rgba.Red, 1f, null, Transform.Position, Transform.Forward)?.PlayOneShot();
            SoundManager.Play(this, cm.enemySpawnSound, Transform.Position);
        }
        if (data.Length < 5) return;
        if (kind == SpawnType.Summon) LinkSummoner(read);
        else if (kind == SpawnType.MurderRemovable) LinkGuarded(read);
    }

    /// <summary>
    /// Slot 5 is the summoner's view, 6 its ability index, 7 whether loot drops. A view of -1 ends
    /// it there, but a summoner that is already gone only loses the link: the loot flag is still
    /// read.
    /// </summary>
    void LinkSummoner(SpawnData read)
    {
        if (!read.Int(5, out int summonerView) || summonerView == -1) return;
        if (!read.Int(6, out int order)) return;
        var summoner = Network.GetView(summonerView)?.GetComponent<EnemyUnit>();
        if (summoner.Exists() && order != -1 && summoner!.GetOrderAbility(order) is SummonAbility sa) sa.AddSummonedUnit(this);
        if (!read.Bool(7, out bool dropLoot)) return;
        if (!dropLoot)
        {
            if (GetComponent<LootDropper>() is { } dropper) dropper.Disable();
            shrinkOnDeath = true;
        }
    }

    /// <summary>
    /// Ties a guardian to the condition or area effect in slot 5. Its death calls DependantDied
    /// there, and the guarded object is told who its guardian is. An object that is neither is left
    /// unlinked.
    /// </summary>
    void LinkGuarded(SpawnData read)
    {
        if (!read.Int(5, out int guardedView) || guardedView == -1) return;
        var go = Network.GetView(guardedView)?.GameObject;
        if (!go.Exists()) return;
        Transform? parent;
        if (go!.GetComponent<Condition>() is { } c) { OnDeath += c.DependantDied; c.SetMurderRemover(this); parent = c.Transform; }
        else if (go.GetComponent<Positional>() is { } p) { OnDeath += p.DependantDied; p.SetMurderRemover(this); parent = p.Transform; }
        else return;
        if (!read.Bool(6, out bool attach) || !attach) return;
        // An attached guardian is carried along by its parent. The agent is disabled and then
        // forgotten, so later steps cannot steer it away.
        if (navMeshAgent != null) navMeshAgent.Enabled = false;
        navMeshAgent = null;
        Transform.SetParent(parent, true);
    }

    /// <summary>
    /// A guardian attached to what it guards is moved under the current room (the scene root without one), keeping its
    /// place, so that it is not taken down or pooled with that object.
    /// </summary>
    public void DetachFromGuarded(Transform guarded)
    {
        // Does nothing for a guardian that was not attached or has already been moved.
        if (Transform.Parent != guarded) return;
        Transform.SetParent(DungeonManager.GetManager()?.GetCurrentRoom()?.Transform, true);
    }

    /// <summary>Master: the guardian of a condition or area effect, made at it with the data that links it there on every peer.</summary>
    public static EnemyUnit? SpawnGuardian(string? template, Transform guarded, int guardedView, bool attach) =>
        Spawner.Spawn(template, guarded, 0f, 0f, false,
            new object?[] { DungeonManager.GetManager()?.GetCurrentRoom()?.id ?? -1, true, -1, 0f, SpawnType.MurderRemovable, guardedView, attach });

    protected override void OnPhysicsStep()
    {
        // Peers without control only follow the stream and play out knockback; sizes, abilities
        // and targets are worked out below, on the controlling one.
        if (!ControlledHere)
        {
            if (Active) NetworkTransformSync();
            if (rigidbody != null) HandleKnockback(rigidbody);
            return;
        }
        float target = UnitUpgrades.unitSizeMultiplier * GetEnrageSize();
        // Size changes by at most 2 per second, so growing from 1 to 1.5 takes a quarter of a
        // second.
        currentUpgradeSize = Maths.MoveTowards(currentUpgradeSize, target, 2f * Time.DeltaTime);
        Transform.LocalScale = startScale * currentUpgradeSize;
        bodyCollider ??= GetComponent<Collider>();
        // Keeps a shrunken enemy as tall for collisions as it started: a start height of 2 at
        // scale 0.5 needs a local height of 4.
        if (Transform.LocalScale.Y < startScale.Y && bodyCollider is CapsuleCollider cap) cap.Height = startHeight / Transform.LocalScale.Y;
        if (!isDead && Active)
        {
            // The cooldown stands still while the enemy cannot shoot, so a stun does not use it
            // up. Choosing comes before Move, so a new target is already followed in this step.
            if (gcd == 0f) UseAbilities();
            else if (CanShoot()) gcd = MathF.Max(0f, gcd - Time.DeltaTime * UnitUpgrades.enemyCooldownMultiplier);
            Move();
        }
        else if (Charge > 0f) Move();
        if (rigidbody != null) HandleKnockback(rigidbody);
        if (navMeshAgent != null)
        {
            // An immobile enemy takes no part in avoidance; the value remembered in OnCreate comes
            // back afterwards. It is assigned only when it differs.
            var wanted = Immobile() ? AvoidanceKind.None : myAvoidance;
            if (navMeshAgent.Avoidance != wanted) navMeshAgent.Avoidance = wanted;
        }
    }

    public override bool CanShoot() => abilitiesAreUninterruptible || base.CanShoot();

    /// <summary>
    /// Ends the running ability: the cooldown starts on this peer alone, while the cleared ability
    /// is relayed to all.
    /// </summary>
    public virtual void FinishUsing(float additionalGlobalCooldown)
    {
        gcd = abilityGlobalCooldown + additionalGlobalCooldown;
        SetCurrentAbility(null);
    }

    static PlayerUnit[] rosterCache = Array.Empty<PlayerUnit>();
    static (PlayerManager? manager, int frame, float time, int count) rosterCachedAt;

    /// <summary>The roster's player units, looked up once per frame and physics step for every enemy (and again whenever the roster or its manager changed).</summary>
    protected static PlayerUnit[] Players()
    {
        var pm = PlayerManager.GetManager();
        var at = (pm, Time.FrameCount, Time.Now, pm?.GetPlayerCount() ?? 0);
        // Any change in manager, frame, time or player count forces a new lookup, and so does a
        // cached unit that no longer exists.
        if (at != rosterCachedAt || Array.Exists(rosterCache, p => !p.Exists()))
        {
            // looked up into a list kept for it: a new array only when the roster is no longer the same units
            rosterScratch.Clear();
            pm?.GetPlayers(rosterScratch);
            if (!SameUnits(rosterScratch, rosterCache)) rosterCache = rosterScratch.ToArray();
            rosterCachedAt = at;
        }
        return rosterCache;
    }

    static readonly List<PlayerUnit> rosterScratch = new();

    static bool SameUnits(List<PlayerUnit> now, PlayerUnit[] held)
    {
        if (now.Count != held.Length) return false;
        for (int i = 0; i < held.Length; i++)
            if (!ReferenceEquals(now[i], held[i])) return false;
        // Same units in the same order, so the old array can go on being shared.
        return true;
    }

    readonly List<PlayerUnit> shuffleScratch = new();
    CombatObject[] targetsBuffer = Array.Empty<CombatObject>();

    /// <summary>The roster with the current target first, the rest shuffled. The array is reused from choice to choice.</summary>
    public virtual CombatObject[] GetTargets()
    {
        var players = Players();
        shuffleScratch.Clear();
        shuffleScratch.AddRange(players);
        shuffleScratch.Shuffle();
        if (targetsBuffer.Length != players.Length) targetsBuffer = new CombatObject[players.Length];
        int n = 0;
        // The current target goes first only while it is still in the roster. With players A, B, C
        // and target B the result is B, then A and C in random order. TryUse takes the first
        // target that works, so this favours staying on B.
        if (target is PlayerUnit pt && Array.IndexOf(players, pt) >= 0) targetsBuffer[n++] = pt;
        foreach (var p in shuffleScratch)
            if (n < targetsBuffer.Length && p != null && !ReferenceEquals(p, target)) targetsBuffer[n++] = p;
        // Cuts off unfilled slots, which would otherwise hold nulls or players from an earlier
        // choice.
        if (n < targetsBuffer.Length) Array.Resize(ref targetsBuffer, n);
        return targetsBuffer;
    }

    /// <summary>
    /// Chooses in four steps: list the living targets per ability, strike those the restrictors
    /// forbid, pick by the kind's rule among what remains, then relay the winner. Nothing is chosen
    /// while an ability is running.
    /// </summary>
    public virtual void UseAbilities()
    {
        if (Players().Length == 0 || currentAbility != null || !CanShoot()) return;
        var targets = GetTargets();
        restrictedAbilities.Clear();
        // by index: a sorted list's values enumerate through a new enumerator object at every choice
        var values = abilities.Values;
        for (int ai = 0; ai < values.Count; ai++)
        {
            var a = values[ai];
            if (!validTargets.TryGetValue(a, out var list)) continue;
            list.Clear();
            bool usable = false;
            foreach (var t in targets)
            {
                if (t.IsDead) continue;
                list.Add(t);
                // The list takes every living target, but CanUse is asked only until one of them
                // passes.
                if (!usable && a.CanUse(t)) usable = true;
            }
            if (a.usabilityRestrictsAbility && !usable) restrictedAbilities.Add(a);
        }
        foreach (var r in restrictors)
        {
            if (r == null) continue;
            // Each restrictor narrows the lists further, so a target has to be allowed by all that
            // cover the ability. An ability left without targets is barred.
            foreach (var (a, allowed) in r.Refresh(targets))
            {
                if (!validTargets.TryGetValue(a, out var list)) continue;
                // Runs backwards so that a removal does not shift entries still to be looked at.
                for (int i = list.Count - 1; i >= 0; i--)
                    if (!allowed.Contains(list[i])) list.RemoveAt(i);
                if (list.Count == 0) restrictedAbilities.Add(a);
            }
        }
        Ability? winner = null;
        CombatObject? chosen = null;
        abilityScratch.Clear();
        for (int ai = 0; ai < values.Count; ai++)
            if (!restrictedAbilities.Contains(values[ai])) abilityScratch.Add(values[ai]);
        switch (abilitySystem)
        {
            case AbilitySystem.Priority:
                // The first ability in list order that finds a target wins.
                foreach (var a in abilityScratch)
                    if ((chosen = TryUse(a)) != null) { winner = a; break; }
                break;
            case AbilitySystem.WeightedRandom:
                int sum = 0;
                foreach (var a in abilityScratch) sum += a.fitness;
                while (sum != 0 && abilityScratch.Count > 0)
                {
                    // Fitness is the weight: with 3 and 1 a draw of 0 to 2 takes the first and 3
                    // the second. A pick that finds no target leaves the pool with its weight, and
                    // the draw repeats among the rest. A total of 0 chooses nothing.
                    int r = Random.Range(0, sum);
                    int total = 0;
                    Ability? pick = null;
                    foreach (var a in abilityScratch)
                    {
                        if (r < total + a.fitness) { pick = a; break; }
                        total += a.fitness;
                    }
                    if (pick == null) break;
                    if ((chosen = TryUse(pick)) != null) { winner = pick; break; }
                    sum -= pick.fitness;
                    abilityScratch.Remove(pick);
                }
                break;
            case AbilitySystem.Random:
                while (abilityScratch.Count > 0)
                {
                    // Even odds whatever the fitness; a pick that fails is removed, so the loop
                    // ends.
                    var pick = abilityScratch[Random.Range(0, abilityScratch.Count)];
                    if ((chosen = TryUse(pick)) != null) { winner = pick; break; }
                    abilityScratch.Remove(pick);
                }
                break;
        }
        if (winner == null) return;
        // The enemy turns to and walks after whoever the ability was used on, even if another
        // player is nearer.
        target = chosen;
        SetCurrentAbility(winner);
    }

    public virtual CombatObject? TryUse(Ability a)
    {
        // Offers the targets in list order and returns the first the ability accepts, or null when
        // none is.
        if (!validTargets.TryGetValue(a, out var list)) return null;
        foreach (var t in list)
            if (a.TryUse(t)) return t;
        return null;
    }

    public virtual void SetAnimatorTrigger(int parameterHash, bool value) => animator?.SetBool(parameterHash, value);
    public AnimationController? Animator => animator;

    public override void SendStatus(Status[] statuses)
    {
        base.SendStatus(statuses);
        if (isDead) return;
        // One status that prevents shooting is enough to stop the running ability.
        foreach (var s in statuses)
            if (s.preventShoot && !abilitiesAreUninterruptible && currentAbility != null) currentAbility.Stop(this);
    }

    public override void OnMasterChanged(NetPlayer newMaster)
    {
        // UseAbilities waits until no ability is running, so a leftover one would keep the enemy
        // from choosing. Control may have changed hands, so who drives the body is decided again.
        currentAbility = null;
        if (navMeshAgent != null) navMeshAgent.DrivesBody = ControlledHere;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        // Waits for the camera to pick up the spawner's point, removes it since the enemy has its
        // own, then stops looking.
        if (isDead || mySpawner == -1) return;
        var cam = CameraManager.GetManager();
        var room = EnemyRooms.Current();
        if (cam == null || room == null) return;
        var sp = room.GetSpawnerTransform(mySpawner);
        if (sp != null && cam.ContainsPoi(sp))
        {
            cam.RemovePointOfInterest(sp);
            mySpawner = -1;
        }
    }

    protected override void OnEnabled()
    {
        if (animator == null) return;
        animator.SetBool("Dead", isDead);
        // A dead enemy that is switched on again is put at the end of its death clip instead of
        // falling a second time.
        if (isDead && animator.GameObject.ActiveInHierarchy) animator.Play("Death", 0, 1f);
    }

    public override void Die()
    {
        if (isDead) return;
        mySpawner = -1;
        var cm = CombatManager.GetManager();
        // A body that stays keeps its camera point until combat ends. The flag prevents a second
        // subscription.
        if (!shrinkOnDeath && !hideModelOnDeath && cm != null && !poiRemovalSubscribed)
        {
            cm.onCombatEnd += RemovePoi;
            poiRemovalSubscribed = true;
        }
        StopWalkSound();
        base.Die();
        foreach (var c in GetComponentsInChildren<Collider>(true))
        {
            // Trigger volumes are switched off, so a swipe in progress ends. Solid colliders stay
            // on but move to the ragdoll layer.
            if (c.IsTrigger) c.Enabled = false;
            else c.GameObject.Layer = Layers.Ragdoll;
        }
        foreach (var b in GetComponentsInChildren<PhysicsBody>(true))
        {
            b.UseGravity = false;
            b.Velocity = Vector3.Zero;
        }
        animator?.SetBool("Dead", true);
        // Dims every glowing material to 4 percent: an emission of 0.5 becomes 0.02.
        if (shutEmission)
            foreach (var r in GetComponentsInChildren<Renderer>(true))
                foreach (var m in r.Materials)
                    if (m.HasProperty(Material.EmissionProperty)) m.SetColor(Material.EmissionProperty, m.GetColor(Material.EmissionProperty) * 0.04f);
        enemyRing?.SetActive(false);
        if (!string.IsNullOrEmpty(deathParticle))
            ParticleHandler.MakeParticle(deathParticle, color, ColliderSize(), null, Transform.Position, Transform.Forward)?.PlayOneShot();
        if (hideModelOnDeath) model?.GameObject.SetActive(false);
        if (!hideModelOnDeath && !shrinkOnDeath) return;
        // a death that arrives while the body is switched off (its room hidden, a floor torn down) has nothing to
        // show: it is cleaned up at once
        if (!GameObject.ActiveInHierarchy) CleanUp();
        else StartRoutine(CleanupRoutine(shrinkOnDeath && !hideModelOnDeath));
    }

    void CleanUp()
    {
        // An object without a positive instantiation id is destroyed locally. A networked one is
        // removed by the master alone, for everyone.
        if (View.InstantiationId <= 0) Destroy(GameObject);
        else if (IsMaster) Network.Destroy(GameObject);
    }

    IEnumerator CleanupRoutine(bool shrink)
    {
        yield return Wait.Seconds(cleanUpDestroyDelay);
        if (shrink)
        {
            var from = Transform.LocalScale;
            for (float t = 0f; t < shrinkDuration; t += Time.DeltaTime)
            {
                // At a quarter of the duration the scale is three quarters of what it was at the
                // start. The loop can end just short of nothing, so zero is set after it.
                Transform.LocalScale = from * (1f - t / shrinkDuration);
                yield return null;
            }
            Transform.LocalScale = Vector3.Zero;
        }
        CleanUp();
    }

    void RemovePoi()
    {
        CameraManager.GetManager()?.RemovePointOfInterest(Transform, ConstantHolder.poiRemoveDelay);
        // Unsubscribes itself, so it runs once per subscription, and clears the flag so that
        // OnDestroyed does not do it again.
        if (CombatManager.GetManager() is { } cm) cm.onCombatEnd -= RemovePoi;
        poiRemovalSubscribed = false;
    }

    void StopWalkSound()
    {
        // Does nothing without a held sound, so stopping, dying and being destroyed can all call
        // it.
        if (moveEntity == null) return;
        SoundManager.Stop(this, moveEntity, 0f);
        moveEntity = null;
    }

    protected override void OnDestroyed()
    {
        StopWalkSound();
        // Covers an enemy destroyed before combat ends; the manager's event would otherwise still
        // hold it and call it.
        if (poiRemovalSubscribed && CombatManager.GetManager() is { } cm) cm.onCombatEnd -= RemovePoi;
        base.OnDestroyed();
    }

    // ---- relays: sent by the master on the enemy's view, replayed on every peer

    public void SetCurrentAbility(Ability? a) => Rpc(nameof(RpcSetCurrentAbility), CallTarget.All, a == null ? -1 : GetAbilityOrder(a));
    public void PlayFluff(int targetUses, Ability a) => Rpc(nameof(RpcPlayFluff), CallTarget.All, targetUses, GetAbilityOrder(a));

    /// <summary>
    /// The random value is drawn once by the sender and travels with the call, so all peers get the
    /// same spread.
    /// </summary>
    public void ShootProjectile(Ability a, Vector3 position, Vector3 direction, Vector3 fluffPosition) =>
        Rpc(nameof(RpcShootProjectile), CallTarget.All, GetAbilityOrder(a), position, direction, fluffPosition, Random.Value);

    public void ToggleHitbox(Ability a, bool on) => Rpc(nameof(RpcToggleHitbox), CallTarget.All, GetAbilityOrder(a), on);
    public void StopCharge(Ability a) => Rpc(nameof(RpcStopCharge), CallTarget.All, GetAbilityOrder(a));

    /// <summary>
    /// -1 clears the running ability. An index this peer does not know changes nothing.
    /// </summary>
    [Rpc(From.Owner)]
    public void RpcSetCurrentAbility(int order)
    {
        if (order == -1) currentAbility = null;
        else if (GetOrderAbility(order) is { } a) currentAbility = a;
    }

    [Rpc(From.Owner)]
    public void RpcPlayFluff(int targetUses, int order) => GetOrderAbility(order)?.PlayFluff(targetUses);

    [Rpc(From.Owner)]
    public void RpcShootProjectile(int order, Vector3 position, Vector3 direction, Vector3 fluffPosition, float spread01)
    {
        if (GetOrderAbility(order) is ProjectileAbility pa) pa.RpcShoot(position, direction, fluffPosition, spread01);
    }

    /// <summary>
    /// An index that belongs to another sort of ability is ignored.
    /// </summary>
    [Rpc(From.Owner)]
    public void RpcToggleHitbox(int order, bool on)
    {
        if (GetOrderAbility(order) is HitboxAbility ha) ha.ToggleHitbox(on);
    }

    [Rpc(From.Owner)]
    public void RpcStopCharge(int order)
    {
        if (GetOrderAbility(order) is HitboxAbility ha) ha.StopCharging();
    }
}
