using System.Collections;
using System.Numerics;
using System.Text.Json.Serialization;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The block boss's room: the master creates the boss with its blocks when the floor is built; every peer closes the
/// arena when the whole party stands in it, plays the intro that wakes the boss, sets the fight up again for a peer
/// that joins during it, completes the floor's fight once the boss is dead and, once combat has ended, gives the HUD,
/// music and camera back. The room's exit portal shows once the fight is won.
/// </summary>
public sealed class BlockBossEvent : BossEventHandler
{
    /// <summary>A boss room's arena, as its room tile gives it (metres from the room's centre).</summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class Settings
    {
        public string eventName = "Vidir Ar-8";
        /// <summary>The trigger every player must stand in; placed past the room's own, so the room's fight starts first.</summary>
        public Piece arena = new();
        /// <summary>Walls that shut the arena while it fights.</summary>
        public List<Piece> arenaColliders = new();
        /// <summary>Pieces that rise a unit as the arena shuts (placed at their lowered height).</summary>
        public List<Piece> arenaBlockers = new();
        /// <summary>Floor strips that fade out as the arena shuts; at least one.</summary>
        public List<Piece> bridges = new();
        public Sounds awakenSound = Sounds.Block_Boss_Awaken_Sound;

        public void Check(string room, List<string> problems)
        {
            arenaColliders ??= new();
            arenaBlockers ??= new();
            bridges ??= new();
            CheckArena(arena, room, "block boss", problems);
            if (bridges.Count == 0) problems.Add($"{room} block boss arena needs at least one bridge");
        }
    }

    public const string BossName = "VIDIR AR-8";

    public BlockBoss? bossInstance;
    public GameObject[] arenaColliders = Array.Empty<GameObject>();
    public GameObject[] arenaBlockers = Array.Empty<GameObject>();
    public Renderer[] bridges = Array.Empty<Renderer>();
    public Sounds awakenSound = Sounds.Block_Boss_Awaken_Sound;
    public bool arenaVisualed;

    bool arenaReported, arenaPending, introStarted, completed;
    CombatManager? fadeHook;
    GameObject? portal;
    Routine? visuals;

    public bool IntroStarted => introStarted;
    public override bool ReadyForHotJoin => bossInstance != null && bossInstance.Exists() && bossInstance.Bound;

    /// <summary>Makes a room tile the block boss's room: the event, its arena trigger and its pieces.</summary>
    public static BlockBossEvent AddTo(GameObject room, Settings s)
    {
        var h = room.AddComponent<BlockBossEvent>();
        h.eventName = s.eventName;
        h.awakenSound = s.awakenSound;
        AddArena(room, s.arena);
        var walls = new List<GameObject>();
        foreach (var p in s.arenaColliders)
        {
            var wall = new GameObject("Arena Wall", room.Transform) { Layer = Layers.Wall };
            wall.Transform.LocalPosition = p.position;
            var c = wall.AddComponent<BoxCollider>();
            c.Size = p.size;
            c.Center = new Vector3(0f, p.size.Y * 0.5f, 0f);
            var look = ShapeRenderer.CreateLocal(PrimitiveShape.Box, wall.Transform, new Vector3(0f, p.size.Y * 0.5f, 0f), p.size, new Rgba(0.9f, 0.25f, 0.15f, 0.35f), "Arena Field");
            look.Material.SetColor(Material.EmissionProperty, new Rgba(0.6f, 0.12f, 0.05f));
            wall.SetActive(false);
            walls.Add(wall);
        }
        h.arenaColliders = walls.ToArray();
        var blockers = new List<GameObject>();
        foreach (var p in s.arenaBlockers)
        {
            var b = ShapeRenderer.CreateLocal(PrimitiveShape.Box, room.Transform, p.position, p.size, new Rgba(0.35f, 0.33f, 0.38f), "Arena Blocker");
            b.Material.SetColor(Material.EmissionProperty, new Rgba(0.25f, 0.05f, 0.02f));
            blockers.Add(b.GameObject);
        }
        h.arenaBlockers = blockers.ToArray();
        var bridges = new List<Renderer>();
        foreach (var p in s.bridges)
        {
            var r = ShapeRenderer.CreateLocal(PrimitiveShape.Box, room.Transform, p.position, p.size, new Rgba(0.3f, 0.85f, 1f, 1f), "Arena Bridge");
            r.GetMaterial(0).SetColor(Material.EmissionProperty, new Rgba(0.1f, 0.45f, 0.6f));
            bridges.Add(r);
        }
        h.bridges = bridges.ToArray();
        return h;
    }

    protected override void OnCreate()
    {
        raiseEventAtStartEvent = false;
        raiseEventAtPlayersInArena = true;
    }

    /// <summary>The floor numbered and prepared its rooms (every peer): the portal waits for the win; the master makes the boss.</summary>
    public override void RoomInitialized()
    {
        var room = GetComponent<DungeonRoom>();
        portal = GetComponentInChildren<Goal>(true)?.GameObject;
        if (portal != null && !(room?.isDone ?? false)) portal.SetActive(false);
        if (!IsMaster || bossInstance != null || (room?.isDone ?? false) || !Network.InRoom) return;
        var ids = new int[BlockBossData.BlockCount];
        for (int i = 0; i < ids.Length; i++)
        {
            ids[i] = Network.AllocateViewId();
            if (ids[i] == 0)
            {
                Log.Error($"{Name}: no view ids for the block boss's blocks; the room has no boss.");
                return;
            }
        }
        Network.InstantiateForRoom(BlockBoss.TemplateName, Transform.Position, Quaternion.Identity, 0, new object?[] { room?.id ?? 0, ids });
    }

    public void SetBossInstance(BlockBoss bb)
    {
        bb.Transform.SetParent(Transform, true);
        bossInstance = bb;
    }

    bool BossGone => bossInstance == null || !bossInstance.Exists() || bossInstance.IsDead || bossInstance.IsDying;

    public override void StartEvent()
    {
        base.StartEvent();
        // the party may have stood in the arena before the room's fight was under way: the intro waited for it
        if (arenaReported && !introStarted && !BossGone) StartIntro();
    }

    public override void PlayersInArena()
    {
        if (bossInstance == null || !bossInstance.Bound)
        {
            // the boss binds a little later on this peer: the report is kept for it
            arenaPending = true;
            return;
        }
        arenaPending = false;
        if (arenaVisualed || arenaReported || BossGone) return;
        base.PlayersInArena();
        arenaReported = true;
        if (active) StartIntro();
        RunVisuals(true);
    }

    void StartIntro()
    {
        introStarted = true;
        StartRoutine(DelayRoutine());
    }

    IEnumerator DelayRoutine()
    {
        MusicManager.GetManager()?.StopCurrent(false);
        yield return Waiter.Wait(1f);
        MusicManager.GetManager()?.Play(MusicManager.MusicPlayList.Rubix, false);
        yield return Waiter.Wait(2.4f);
        var boss = bossInstance;
        if (boss == null || !boss.Exists()) yield break;
        boss.Poke();
        var camera = CameraManager.GetManager();
        SoundManager.Play(this, awakenSound, camera?.GetCamera()?.Transform.Position ?? Transform.Position);
        var ui = UIManager.GetManager();
        ui?.SetBossBarFill(1f);
        ui?.SetBossName(BossName);
        camera?.ChangeAngle(55f, 2.2f);
        ui?.FadeEverything(0.5f, 0f);
        yield return Waiter.Wait(1.6f);
        boss.SetPois();
        yield return Waiter.Wait(1f);
        boss.StartEncounter();
        camera?.SetFollowPlayers(false);
        yield return Waiter.Wait(0.4f);
        UIManager.GetManager()?.FadeBossBars(0.5f, 1f);
    }

    public override void HotJoinSetup()
    {
        if (active || bossInstance == null) return;
        if (BossGone)
        {
            bossInstance.Shutdown();
            return;
        }
        base.HotJoinSetup();
        introStarted = true;
        arenaReported = true;
        var music = MusicManager.GetManager();
        music?.StopCurrent(false);
        music?.Play(MusicManager.MusicPlayList.Rubix, false);
        var ui = UIManager.GetManager();
        ui?.SetBossBarFill(bossInstance.MaxHitpoints > 0f ? bossInstance.GetHitpoints() / bossInstance.MaxHitpoints : 1f);
        ui?.SetBossName(BossName);
        var camera = CameraManager.GetManager();
        camera?.ChangeAngle(55f, 0f);
        ui?.FadeEverything(0f, 0f);
        bossInstance.SetPois();
        camera?.SetFollowPlayers(false);
        ui?.FadeBossBars(0f, 1f);
        if (!arenaVisualed) RunVisuals(true);
        bossInstance.StartEncounter();
    }

    protected override void OnFrame()
    {
        if (arenaPending && bossInstance != null && bossInstance.Bound) PlayersInArena();
        // the portal comes with the room's win, once the fight is over: under the party's feet mid-fight it would take them away
        if (portal != null && !portal.ActiveSelf && GetComponent<DungeonRoom>() is { isDone: true }) portal.SetActive(true);
        // a peer that joined after the win (no announcement left to set it up) hides the beaten boss's blocks
        if (!active && !completed && bossInstance != null && bossInstance.Exists() && bossInstance.Bound && GetComponent<DungeonRoom>() is { isDone: true })
        {
            completed = true;
            bossInstance.Shutdown();
            return;
        }
        if (!active || completed || bossInstance == null || !bossInstance.Exists() || !bossInstance.IsDead) return;
        completed = true;
        if (CombatManager.GetManager() is { } cm && fadeHook == null)
        {
            fadeHook = cm;
            cm.onCombatEnd += FadeIn;
        }
        MusicManager.GetManager()?.StopCurrent(false);
        RunVisuals(false);
        Complete();
    }

    void FadeIn()
    {
        var ui = UIManager.GetManager();
        ui?.FadeEverything(1f, 1f);
        ui?.FadeBossBars(1f, 0f);
        MusicManager.GetManager()?.Play(MusicManager.MusicPlayList.Dungeon, false);
        CameraManager.GetManager()?.ChangeAngle(60f, 1f);
        if (fadeHook != null) fadeHook.onCombatEnd -= FadeIn;
        fadeHook = null;
    }

    void RunVisuals(bool toCombat)
    {
        StopRoutine(visuals);
        visuals = GameObject.ActiveInHierarchy ? StartRoutine(ArenaVisuals(toCombat)) : null;
        if (visuals == null) SnapVisuals(toCombat);
    }

    IEnumerator ArenaVisuals(bool toCombat)
    {
        foreach (var c in arenaColliders) if (c.Exists()) c.SetActive(toCombat);
        var mats = bridges.Where(r => r.Exists()).Select(r => r.GetMaterial(0)).ToArray();
        var ends = arenaBlockers.Select(b => b.Exists() ? b.Transform.Position + Maths.Up * (toCombat ? 1f : -1f) : Vector3.Zero).ToArray();
        float a = 0f;
        while (a < 1f)
        {
            a += Time.DeltaTime * 0.5f;
            Shade(mats, toCombat ? 1f - a : a);
            for (int i = 0; i < arenaBlockers.Length; i++)
                if (arenaBlockers[i].Exists()) arenaBlockers[i].Transform.Position = Vector3.Lerp(arenaBlockers[i].Transform.Position, ends[i], Math.Min(1f, a));
            yield return null;
        }
        arenaVisualed = true;
        visuals = null;
    }

    /// <summary>The end state of the visuals at once, for a room hidden when they would run.</summary>
    void SnapVisuals(bool toCombat)
    {
        foreach (var c in arenaColliders) if (c.Exists()) c.SetActive(toCombat);
        Shade(bridges.Where(r => r.Exists()).Select(r => r.GetMaterial(0)).ToArray(), toCombat ? 0f : 1f);
        foreach (var b in arenaBlockers) if (b.Exists()) b.Transform.Position += Maths.Up * (toCombat ? 1f : -1f);
        arenaVisualed = true;
    }

    static void Shade(Material[] mats, float alpha)
    {
        if (mats.Length == 0) return;
        var c = mats[0].Color;
        foreach (var m in mats) m.Color = new Rgba(c.R, c.G, c.B, Math.Clamp(alpha, 0f, 1f));
    }

    protected override void OnDestroyed()
    {
        if (fadeHook != null) fadeHook.onCombatEnd -= FadeIn;
        fadeHook = null;
        base.OnDestroyed();
    }
}
