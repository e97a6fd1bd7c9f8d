using System.Collections;
using System.Globalization;
using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The dungeon scene's networked fight controller, controlled by the master, which streams whether a fight runs and
/// how many players are dead. Starts and ends fights on every peer, keeps the active combatants and the fight's
/// damage table, decides game over on the master and runs the restart that reloads the dungeon on every peer.
/// </summary>
public sealed class CombatManager : NetworkedBehaviour, IFightState
{
    public delegate void CombatDelegate();
    public delegate void OnGameOverDelegate();

    /// <summary>An enemy upgrade held for the length of a fight; the progression code supplies the effects.</summary>
    public interface IEnemyUpgrade
    {
        void ApplyUpgrade();
        void RemoveUpgrade();
    }

    /// <summary>How a room raises event 10: cached for late joiners, to the other peers.</summary>
    public static readonly EventOptions StartCombatREO = new() { CachingOption = EventCache.AddToRoomCacheGlobal, Receivers = EventReceivers.Others };

    const string GameOverLog = "Game over on floor {0} @{1}";

    readonly HashSet<CombatObject> activeCombatants = new();
    public event CombatDelegate? onCombatStart;
    public event CombatDelegate? onCombatEnd;
    static CombatManager? cm;
    readonly Dictionary<PlayerUnit, float> damageTable = new();
    int conditions;
    public bool checkpoints;
    // the fight's designer settings as loaded
    CombatSettings settings = new();
    public Sounds enemySpawnSound => settings.enemySpawnSound;
    public Sounds openDoorSound => settings.openDoorSound;
    public Sounds closeDoorSound => settings.closeDoorSound;
    public Sounds startInteractSound => settings.startInteractSound;
    public Sounds failInteractSound => settings.failInteractSound;
    public Sounds gameOverSound => settings.gameOverSound;
    public Sounds combatStartSound => settings.combatStartSound;
    public bool combatSoundBeforeSpawns => settings.combatSoundBeforeSpawns;
    public float gameOverDelay => settings.gameOverDelay;
    /// <summary>Effect templates of an enemy's arrival and of a lifesteal: the settings' own, or none where no such template is registered.</summary>
    public string? enemySpawnParticle { get; private set; }
    public string? lifestealParticle { get; private set; }

    /// <summary>Plays the fight with these settings; the effects are given checked.</summary>
    public void UseSettings(CombatSettings s, string? spawnParticle, string? lifesteal)
    {
        settings = s;
        enemySpawnParticle = spawnParticle;
        lifestealParticle = lifesteal;
    }
    bool tryGameover;
    bool canGameover = true;
    public const string PartyOfTwoUpgrade = "Party of Two", PartyOfThreeUpgrade = "Party of Three", PartyOfFourUpgrade = "Party of Four";
    public IEnemyUpgrade? enemyUpgradeForTwoPlayers, enemyUpgradeForThreePlayers, enemyUpgradeForFourPlayers;
    IEnemyUpgrade? chosenUpgrade;
    int deadPlayers;
    // the roster's size last frame, so that a player's leaving is seen
    int playersSeen;
    bool inCombat;
    bool preCombatting;
    bool streamedInCombat;
    // when the master wrote the fight state last read here, by the network clock
    double streamedAt = double.NegativeInfinity;
    float preCombatSince;
    int fightsEnded;
    bool startedHere;
    float overSince;
    bool synced;
    static bool gameOver;
    string? encounter;
    int enemyCount;
    bool sendAnalytics;
    public event OnGameOverDelegate? OnGameOver;

    public static CombatManager? GetManager() => cm.Exists() ? cm : null;

    public bool Synced => synced;
    public static bool GameOver => gameOver;

    /// <summary>A new world has had no game over yet.</summary>
    internal static void ForgetGameOver() => gameOver = false;
    public bool CanGameover { get => canGameover; set => canGameover = value; }
    public bool InCombat() => inCombat;
    public int DeadPlayers() => deadPlayers;
    public IReadOnlyCollection<CombatObject> GetCombatants() => activeCombatants;
    public IReadOnlyDictionary<PlayerUnit, float> DamageTable => damageTable;
    public IEnemyUpgrade? ChosenUpgrade => chosenUpgrade;
    /// <summary>Armed when every player is dead; the master acts on it while game over is allowed.</summary>
    public bool TryGameover => tryGameover;
    public bool SendAnalytics => sendAnalytics;
    /// <summary>The restart routine, once game over has been called.</summary>
    public Routine? RestartRoutine { get; private set; }
    /// <summary>The screen the restart shows, once it is up.</summary>
    public GameOverCanvas? GameOverScreen { get; private set; }

    static bool IsMaster => Network.IsMasterClient || !Network.InRoom;

    /// <summary>
    /// Seconds a fight this peer started on its own copies of the party waits for the master's start before it is
    /// called off: the master may have seen the party otherwise (a unit stepping in and out of the doorway, its copy
    /// there behind by the link's delay) and never start it, and this peer would stay shut in for good.
    /// </summary>
    public const float EarlyStartGrace = 3f;

    protected override void OnCreate()
    {
        cm = this;
        gameOver = false;
        // the enemies' upgrade by party size, from the designer's upgrades
        enemyUpgradeForTwoPlayers ??= Resources.Load<Upgrade>(PartyOfTwoUpgrade);
        enemyUpgradeForThreePlayers ??= Resources.Load<Upgrade>(PartyOfThreeUpgrade);
        enemyUpgradeForFourPlayers ??= Resources.Load<Upgrade>(PartyOfFourUpgrade);
        if (IsMaster) synced = true;
    }

    public override void OnMasterChanged(NetPlayer newMaster)
    {
        if (newMaster.IsLocal) synced = true;
    }

    public override void OnSerializeState(StateStream stream, MessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.Write(inCombat);
            stream.Write(deadPlayers);
            return;
        }
        bool streamed = stream.Read<bool>();
        int dead = stream.Read<int>();
        streamedInCombat = streamed;
        streamedAt = Math.Max(streamedAt, info.Timestamp);
        // the master's end, heard here, runs its second first: the stream's word that the fight is over must not
        // end it sooner, before this peer has marked the room won, or its party would start that room's fight again
        if (!preCombatting && endsPending == 0) inCombat = streamed;
        deadPlayers = dead;
        synced = true;
    }

    // ---- combatants and damage

    public void AddCombatant(CombatObject combatant)
    {
        if (combatant != null) activeCombatants.Add(combatant);
    }

    public void RemoveCombatant(CombatObject combatant)
    {
        if (combatant != null) activeCombatants.Remove(combatant);
    }

    /// <summary>Credits a player unit that has an entry in the fight's table; the target is not used.</summary>
    public void RegisterDamage(float amount, PlayerUnit? source, CombatObject? target)
    {
        _ = target;
        if (source != null && damageTable.TryGetValue(source, out float sum)) damageTable[source] = sum + amount;
    }

    /// <summary>The room's spawn routine tells which encounter this fight is and how many enemies it has.</summary>
    public void TellEncounter(string encounterName, int enemies)
    {
        encounter = encounterName;
        enemyCount = enemies;
        sendAnalytics = true;
    }

    // ---- fight start

    /// <summary>Master: a room starts its fight here (spawns on every peer, then the fight on every peer).</summary>
    public void BeginFight(int currentRoomId, int seed, bool consumeEncounter)
    {
        if (!IsMaster) return;
        Rpc(nameof(RpcStartCombat), CallTarget.All, currentRoomId, seed);
        if (Network.InRoom) RoomEvents.StartCombat.Raise(consumeEncounter, StartCombatREO);
        EventCombat(consumeEncounter);
    }

    [Rpc(From.Master)]
    public void RpcStartCombat(int currentRoomId, int seed, MessageInfo info)
    {
        var dm = DungeonManager.GetManager();
        if (dm == null) return;
        dm.FightRoomFromMaster(currentRoomId, info.Timestamp);
        dm.GetRoom(currentRoomId)?.StartSpawns(seed);
    }

    /// <summary>
    /// How long after a fight's start the master's state must have been written to tell that fight is over: the
    /// master's own start runs a frame or so after it sends it, and a loaded machine's frames are long.
    /// </summary>
    public const double StartSettledSeconds = 1.0;

    /// <summary>Event 10 reached this peer: the fight starts here. <paramref name="sentAt"/> is when the master sent it, by the network clock.</summary>
    public void EventCombat(bool consumeEncounter, double sentAt = double.NaN)
    {
        // a fight start that reaches a peer still building its first floor is already in the catch-up's count of
        // taken entries, which the master's stream gives with the running fight's entry included
        if (!IsMaster && Network.InRoom && DungeonManager.GetManager() is not { InitialDungeonGenerated: true }) consumeEncounter = false;
        StartRoutine(StartCombat(consumeEncounter, sentAt));
    }

    public void SetClientCombat()
    {
        if (inCombat) return;
        inCombat = true;
        preCombatting = true;
        preCombatSince = Time.UnscaledTime;
    }

    /// <summary>An early start the master has not followed in time, while its stream says no fight runs: the fight is off here and the floor opens as it was.</summary>
    void CallOffEarlyStart()
    {
        if (!preCombatting || IsMaster || streamedInCombat || Time.UnscaledTime - preCombatSince < EarlyStartGrace) return;
        preCombatting = false;
        inCombat = false;
        Log.Info("Combat: the master did not start the fight this peer started early; it is called off here");
        DungeonManager.GetManager()?.ReopenAfterEarlyStart();
    }

    IEnumerator StartCombat(bool consumeEncounter, double sentAt)
    {
        inCombat = true;
        preCombatting = false;
        int ended = fightsEnded;
        while (!GrandManager.Instance.Initialized) yield return null;
        while (!RoomManager.JoiningPreparationsReady() && DungeonManager.GetManager() is not { InitialDungeonGenerated: true }) yield return null;
        if (consumeEncounter) EncounterManager.GetManager()?.ConsumeEncounter();
        // the fight's end came while this peer was still getting ready (a joiner building its floor): that fight is
        // over here, and shutting the floor around it now would leave the doors closed for good
        if (fightsEnded != ended) yield break;
        // a joiner took the start from the room's cache and its end came before this peer's scene could hear it: the
        // master's state, written well after the start, says no fight runs. Shutting the floor now would undo what the
        // catch-up opened, the doors the party opened since among it, for good
        if (!IsMaster && Network.InRoom && !streamedInCombat && streamedAt > sentAt + StartSettledSeconds)
        {
            inCombat = false;
            Log.Info("Combat: the fight this peer was to join is over at the master; it does not start here");
            yield break;
        }

        chosenUpgrade = null;
        int players = PlayerManager.GetManager()?.GetPlayerCount() ?? 0;
        chosenUpgrade = players switch
        {
            2 => enemyUpgradeForTwoPlayers,
            3 => enemyUpgradeForThreePlayers,
            4 => enemyUpgradeForFourPlayers,
            _ => null,
        };
        chosenUpgrade?.ApplyUpgrade();

        damageTable.Clear();
        foreach (var p in PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>())
            if (p != null) damageTable[p] = 0f;

        UIManager.GetManager()?.FadeExpUI(1f, 0f);
        AnalyticsManager.Instance.CombatStarted();
        startedHere = true;
        onCombatStart?.Invoke();
        // once floors have rooms: wait for the current room, then the dungeon manager closes the others
    }

    // ---- fight end

    /// <summary>Master, during a fight: the fight ends on every peer, after a second when withDelay.</summary>
    public void EndCombat(bool withDelay = false)
    {
        if (!IsMaster || !inCombat) return;
        Rpc(nameof(RpcEndCombat), CallTarget.All, withDelay);
        if (Network.InRoom) RoomEvents.StartCombat.RemoveFromCache();
        if (sendAnalytics)
        {
            // the per-player end-of-fight report (weapon, damage before the player's multipliers, encounter,
            // enemy count, floor) goes to the analytics here once they take it
            sendAnalytics = false;
        }
    }

    [Rpc(From.Master)]
    public void RpcEndCombat(bool withDelay)
    {
        endsPending++;
        StartRoutine(DelayCombatEnd(withDelay));
    }

    // the master's ends heard here whose delay still runs
    int endsPending;

    IEnumerator DelayCombatEnd(bool withDelay)
    {
        if (withDelay) yield return Wait.Seconds(1f);
        endsPending = Math.Max(0, endsPending - 1);
        fightsEnded++;
        startedHere = false;
        inCombat = false;
        chosenUpgrade?.RemoveUpgrade();
        UIManager.GetManager()?.FadeExpUI(1f, 1f);
        onCombatEnd?.Invoke();
    }

    // ---- dead players and game over

    public void KillPlayer(bool actuallyKilled)
    {
        deadPlayers++;
        if (actuallyKilled)
        {
            AnalyticsManager.Instance.PlayerKilled();
            AchievementController.PlayerDied();
            TimeManager.Instance.ChangeTime(0.1f, 1f, 0.5f);
        }
        if (deadPlayers >= (PlayerManager.GetManager()?.GetPlayerCount() ?? 0)) tryGameover = true;
    }

    public void ReduceDeadPlayerCount()
    {
        tryGameover = false;
        deadPlayers--;
    }

    public bool CanCondition() => conditions < (PlayerManager.GetManager()?.GetPlayerCount() ?? 0) - deadPlayers - 1;
    public void AddCondition() => conditions++;
    public void RemoveCondition() => conditions--;

    /// <summary>
    /// A fight started here whose end never came (a joiner took the start from the room's cache, the end went out
    /// before it joined): once the master's stream has said for a while that no fight runs, it ends here too, or the
    /// floor would stay shut around it.
    /// </summary>
    void EndFightTheMasterEnded()
    {
        if (IsMaster || !startedHere || !synced || streamedInCombat) { overSince = Time.UnscaledTime; return; }
        if (Time.UnscaledTime - overSince < EarlyStartGrace) return;
        startedHere = false;
        Log.Info("Combat: the master's fight is over but its end never reached this peer; it ends here");
        StartRoutine(DelayCombatEnd(false));
    }

    protected override void OnFrame()
    {
        CallOffEarlyStart();
        EndFightTheMasterEnded();
        GameOverWhenOnlyTheDownedStay();
        // once: a death counted while the game-over screen runs must not start a second restart (and reload)
        if (gameOver) tryGameover = false;
        if (tryGameover && canGameover && IsMaster)
        {
            OnGameOver?.Invoke();
            Rpc(nameof(RpcRestart), CallTarget.All);
        }
    }

    /// <summary>
    /// A living player's leaving can leave only downed ones, whom no one can revive: the run is over as if the last
    /// had fallen.
    /// </summary>
    void GameOverWhenOnlyTheDownedStay()
    {
        var pm = PlayerManager.GetManager();
        int players = pm?.GetPlayerCount() ?? 0;
        // the roster's own units, not the dead count: a player who leaves during a fight counts as dead until its
        // unit is gone
        if (players < playersSeen && players > 0 && IsMaster && AllDown(pm!.GetPlayers())) tryGameover = true;
        playersSeen = players;
    }

    static bool AllDown(PlayerUnit[] units)
    {
        foreach (var u in units)
            if (u.Exists() && !u.IsDead) return false;
        return true;
    }

    [Rpc(From.Master)]
    public void RpcRestart()
    {
        tryGameover = false;
        gameOver = true;
        RestartRoutine = StartRoutine(Restart());
        MusicManager.GetManager()?.StopCurrent(false);
        var dm = DungeonManager.GetManager();
        int floor = dm?.CurrentFloor ?? 0;
        RoomManager.SetHighestFloor(floor);
        var span = TimeSpan.FromSeconds(Math.Max(0f, Time.Now - (dm?.GameStartTime ?? 0f)));
        string time = string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}.{3:D3}", (int)span.TotalHours, span.Minutes, span.Seconds, span.Milliseconds);
        Log.Info(string.Format(CultureInfo.InvariantCulture, GameOverLog, floor + 1, time));
        AnalyticsManager.Instance.GameOver(span, string.IsNullOrEmpty(encounter) ? "Not an encounter!" : encounter);
    }

    IEnumerator Restart()
    {
        if (IsMaster && Network.InRoom)
        {
            RoomEvents.GenerateDungeon.RemoveFromCache();
            Network.FlushOutgoing();
            Network.RemoveCachedCalls((byte)0);
        }
        // The master's restart runs ahead of ours by the link's delay: its reloaded scene may start the new floor
        // while this peer still shows the game-over screen. What arrives now waits for this peer's reloaded scene
        // (which lets it in), or the old scene would take the floor event with it and the new one never get a floor.
        else if (Network.InRoom) Network.IsIncomingQueueRunning = false;
        SceneLoad? reload = null;
        if (!checkpoints)
        {
            reload = Scenes.LoadAsync(Scenes.ActiveScene.BuildIndex);
            if (reload != null) reload.AllowActivation = false;
        }
        yield return Wait.Seconds(gameOverDelay);

        var camera = CameraManager.GetManager();
        SoundManager.Play(this, gameOverSound, camera != null ? camera.Transform.Position : Transform.Position);
        GameOverScreen = Templates.Instantiate(GameOverCanvas.ResourceName)?.GetComponent<GameOverCanvas>();
        if (GameOverScreen == null)
        {
            Log.Error($"No \"{GameOverCanvas.ResourceName}\" template; the restart goes on without the game-over screen.");
            yield return Wait.Seconds(1f);
        }
        else
        {
            if (DungeonManager.GetManager() is { } dm) GameOverScreen.ShowFloor(dm.CurrentFloor + 1);
            GameOverScreen.Alpha = 0f;
            while (GameOverScreen.Exists() && GameOverScreen.Alpha < 1f)
            {
                GameOverScreen.Alpha += Time.DeltaTime;
                yield return null;
            }
        }
        yield return Wait.Seconds(7f);

        LoadingScreenManager.GetManager()?.Fade(true, 0.5f, 0f);
        yield return Wait.Seconds(2f);

        DestroyOwnRoomObjects();
        if (Network.InRoom)
        {
            Network.RemoveCachedCalls(Network.LocalPlayer);
            Network.FlushOutgoing();
            Network.IsIncomingQueueRunning = false;
        }

        // checkpoints (the editor's restart without a reload) is not supported: the scene is reloaded either way
        if (reload == null) yield break;
        RoomManager.SetCanLeave(false);
        reload.AllowActivation = true;
        while (!reload.IsDone) yield return null;
    }

    /// <summary>With the pool off, network-destroys the run-time room objects this peer controls.</summary>
    static void DestroyOwnRoomObjects()
    {
        var views = new List<NetworkView>();
        foreach (var root in Scenes.ActiveScene.RootObjects)
            if (root.Exists()) views.AddRange(root.GetComponentsInChildren<NetworkView>(true));
        var pool = Network.Pool;
        Network.Pool = null;
        try
        {
            foreach (var v in views)
                if (v.Exists() && v.IsMine && v.InstantiationId > 0 && v.IsRoomObject) Network.Destroy(v);
        }
        finally { Network.Pool = pool; }
    }

    // ---- queries over the active set

    /// <summary>Every living unit of the team grows stronger and bigger, both in its own set and in the combination it reads.</summary>
    public void BolsterCombatants(float damageMultiplier, float sizeMultiplier, int team)
    {
        string? particle = UpgradeManager.GetManager()?.bolsterParticle;
        foreach (var c in activeCombatants)
        {
            if (c is not Unit u || !u.Exists() || u.IsDead || u.Team != team) continue;
            u.LocalUnitUpgrades.damageMultiplier *= damageMultiplier;
            u.LocalUnitUpgrades.unitSizeMultiplier *= sizeMultiplier;
            if (!ReferenceEquals(u.UnitUpgrades, u.LocalUnitUpgrades))
            {
                u.UnitUpgrades.damageMultiplier *= damageMultiplier;
                u.UnitUpgrades.unitSizeMultiplier *= sizeMultiplier;
            }
            if (!string.IsNullOrEmpty(particle))
                ParticleHandler.MakeParticle(particle, new Rgba(1f, 0f, 0f, 1f), u.ColliderSize() * sizeMultiplier, u.Transform, u.CenterTransformOffset(), u.Transform.Forward)?.PlayOneShot();
        }
    }

    /// <summary>
    /// Aim assist: the combatants (other than the team, unless it is −1, and other than enemies that opt out) whose aim point lies less than angle degrees
    /// off forward, nearest angle first. The aim point is the near edge of the footprint, toward the asker.
    /// </summary>
    public List<Transform> CombatantsWithinAngle(float angle, Vector3 position, Vector3 forward, int team)
    {
        var found = new List<(float angle, CombatObject combatant)>();
        CombatantsWithinAngle(angle, position, forward, team, found);
        return found.Select(f => f.combatant.Transform).ToList();
    }

    /// <summary>The same query into the caller's list, with each combatant's angle, for callers that ask every frame.</summary>
    public void CombatantsWithinAngle(float angle, Vector3 position, Vector3 forward, int team, List<(float angle, CombatObject combatant)> results)
    {
        results.Clear();
        foreach (var c in activeCombatants)
        {
            if (!c.Exists() || (team != -1 && c.Team == team)) continue;
            // the invisible source of trap and prop effects is nothing to aim at
            if (c is EnemyUnit { aimAssistable: false } or EnvironmentUnit or BlockBoss or BlockBossProxyUnit { aimAssistable: false }) continue;
            var p = c.Transform.Position;
            var toAsker = position - p;
            toAsker.Y = 0f;
            var aim = toAsker.LengthSquared() > 1e-12f ? p + Vector3.Normalize(toAsker) * (c.ColliderSize() * 0.5f) : p;
            float key = Maths.Angle(forward, aim - position);
            if (key >= angle) continue;
            // nearest angle first; equal angles keep their order
            int at = results.Count;
            while (at > 0 && results[at - 1].angle > key) at--;
            results.Insert(at, (key, c));
        }
    }

    // ---- late joiners

    /// <summary>A late joiner's set-up of a running boss fight, once its first floor is built.</summary>
    public IEnumerator BossHotJoinDelay()
    {
        while (!RoomManager.JoiningPreparationsReady() && DungeonManager.GetManager() is not { InitialDungeonGenerated: true }) yield return null;
        // The boss may bind frames after this peer is ready (it is parked until then), and a set-up run before that
        // would find nothing to set up and never come again: wait for the handler to say it can take it.
        float giveUp = Time.UnscaledTime + BossHotJoinPatience;
        while (Time.UnscaledTime < giveUp)
        {
            var room = DungeonManager.GetManager()?.GetCurrentRoom();
            if (room != null)
            {
                var handler = room.GetComponent<BossEventHandler>();
                if (handler == null) break;
                if (handler.ReadyForHotJoin)
                {
                    handler.HotJoinSetup();
                    break;
                }
            }
            yield return null;
        }
        BossHotJoined = true;
    }

    /// <summary>How long a late joiner waits for its boss room and boss before it gives the set-up up.</summary>
    public const float BossHotJoinPatience = 30f;

    /// <summary>The boss set-up ran (the boss encounters hook in here).</summary>
    public bool BossHotJoined { get; private set; }

    protected override void OnDestroyed()
    {
        if (cm == this) cm = null;
        if (Network.IsMasterClient && Network.InRoom)
            RoomEvents.StartCombat.RemoveFromCache();
    }
}
