using System.Numerics;
using BenchmarkDotNet.Attributes;
using Delvers.Game;
using Delvers.Net;

namespace Delvers.Bench;

/// <summary>
/// One frame of a big fight, headless: four player units, 40 enemies of the shipped rosters choosing, chasing and
/// attacking on a room's walkable surface, 500 projectiles in flight and 20 area effects. Nobody falls, so every
/// measured frame is the same fight: `-- fight-frame` times frames one by one for the median and p95.
/// </summary>
[Config(typeof(AimConfig))]
public class FightBench
{
    const float Frame = 1f / 60f;
    ProjectileSettings? shot;
    PlayerUnit[] players = Array.Empty<PlayerUnit>();
    /// <summary>With the HUD: four panels and crosshairs, and a health frame over every player and enemy (an enemy's shows once it is hurt). Without: the HUD's canvas off and no frames.</summary>
    [Params(false, true)]
    public bool Hud;
    static readonly UiDrawList drawList = new();

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        // the same fight every run: the reset seeds the shared generator from entropy, and the floor and every
        // choice of the fight draw from it, so bytes a frame could be compared only within one run
        Random.InitState(1);
        GameWorld.Current.SliceBuildsByWallClock = false;
        Log.ToConsole = false;
        Network.Install();
        GameScenes.Register();
        Scenes.Register(GameScenes.MainMenu, 2, () => { });
        // the effects and sounds the game's first scene sets up: a hit's spark, an attack's sound are part of the frame
        AvTemplates.Register();
        AvTemplates.EnsureManagers();
        new GameObject("Input").AddComponent<GlobalInputHandler>();
        var mm = new GameObject("Matchmaker");
        mm.AddComponent<Matchmaker>();
        GameObject.DontDestroyOnLoad(mm);
        FightBench.OfflineDungeonPutAway(Step);
        for (int c = 0; c < 4; c++)
        {
            if (!GlobalInputHandler.GetQueuedControllers().Contains(c)) GlobalInputHandler.FillControllerQueue(new[] { c });
            RoomManager.TryAddPlayer(0);
            Step(5);
        }
        for (int i = 0; i < 300 && (PlayerManager.GetManager()?.GetPlayerCount() ?? 0) < 4; i++) Step(1);
        players = PlayerManager.GetManager()!.GetPlayers();

        var room = new GameObject("Bench Arena");
        var floor = new GameObject("Floor", room.Transform) { Layer = Layers.Floor };
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
        room.AddComponent<NavSurface>().Build();
        for (int i = 0; i < players.Length; i++)
        {
            var p = players[i];
            var col = p.AddComponent<CapsuleCollider>();
            col.Radius = 0.4f; col.Height = 2f; col.Center = Vector3.UnitY;
            p.GameObject.Layer = Layers.Player;
            p.Transform.Position = new Vector3(-6f + 4f * i, 0f, -4f);
            // the bench measures the frame, not a wipe: the party does not die
            p.maxHitpoints = 1e9f;
            p.SetHitpoints(1e9f);
        }
        CombatManager.GetManager()!.EventCombat(false);
        Step(2);

        var kinds = EnemyTemplates.Definitions.Values.Where(d => !d.minion).Select(d => d.name).ToArray();
        var data = new object?[] { -1, false, -1, 0f, SpawnType.Encounter };
        for (int i = 0; i < 40; i++)
            Spawner.Spawn(kinds[i % kinds.Length], new Vector3(-24f + 6f * (i % 9), 0f, 6f + 4f * (i / 9)), Quaternion.Identity, 0f, 0f, false, data);
        shot = ProjectileListAsset.Find(1);
        var sigil = Positional.GetSettings(202)!;
        Step(2);
        var enemies = GameObject.FindObjectsOfType<EnemyUnit>();
        // a fight that empties as it is measured measures less and less of one
        foreach (var e in enemies)
        {
            e.maxHitpoints = 1e9f;
            e.PlayerHealthScaling();
        }
        for (int i = 0; i < 20; i++)
            Positional.MakePositional(sigil, enemies[i], new Vector3(-20f + 2f * i, 0f, 0f), true, 1e6f);
        Step(30);
        if (!Hud)
        {
            if (UIManager.GetManager()?.hud is { } canvas) canvas.GameObject.SetActive(false);
            foreach (var f in GameObject.FindObjectsOfType<UnitFrame>()) GameObject.Destroy(f.GameObject);
        }
        Step(2);
        TopUpProjectiles();
    }

    /// <summary>The game alone in an offline room in the dungeon, its generated floor put away and no room current.</summary>
    internal static void OfflineDungeonPutAway(Action<int> step)
    {
        RoomManager.Ensure();
        Scenes.Load(GameScenes.MainMenu);
        step(2);
        Network.OfflineMode = true;
        Network.CreateRoom(null, new RoomOptions { MaxPlayers = 4 });
        Scenes.Load(GameScenes.Dungeon);
        for (int i = 0; i < 600 && DungeonManager.GetManager() is not { InitialDungeonGenerated: true, GeneratingDungeon: false }; i++) step(1);
        var dm = DungeonManager.GetManager()!;
        dm.GetDungeonRoot()?.GameObject.SetActive(false);
        dm.currentRoomId = -1;
    }

    /// <summary>Keeps 500 shots in flight, fired by the players across the arena.</summary>
    void TopUpProjectiles()
    {
        if (shot == null) return;
        int live = GameObject.FindObjectsOfType<Projectile>().Count;
        for (int i = live; i < 500; i++)
        {
            var p = players[i % players.Length];
            float a = i * 0.7f;
            Projectile.MakeProjectile(shot, p.Transform.Position + Vector3.UnitY, new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)), p, false, 0, null);
        }
    }

    static void Step(int n)
    {
        for (int i = 0; i < n; i++)
        {
            GameLoop.Step(Frame);
            // what the window would draw of the screen UI, laid out and listed as it is each frame
            UiSystem.BuildDrawList(drawList);
        }
    }

    [IterationSetup]
    public void Refill() => TopUpProjectiles();

    public int LiveEnemies => GameObject.FindObjectsOfType<EnemyUnit>().Count(e => e.Exists() && e.GameObject.ActiveInHierarchy);
    public int LiveProjectiles => GameObject.FindObjectsOfType<Projectile>().Count;

    /// <summary>
    /// Frames played before the timing: the pools of hit effects and sounds fill over the first tens of seconds of
    /// the fight, and a frame that still makes them measures the fight's start, not its steady state.
    /// </summary>
    public const int DefaultWarmFrames = 3000;

    /// <summary>
    /// The steady fight frame by frame: set up, warm the code over WARM frames, then time FRAMES frames one at a time,
    /// the shots topped up to 500 between frames (outside the timing; a shot's creation is the hit benchmark's), and
    /// print the median, p95 and the game thread's bytes a frame.
    /// </summary>
    public static int RunFrames(int frames, int warm, bool hud = false)
    {
        var b = new FightBench { Hud = hud };
        b.Setup();
        for (int i = 0; i < warm; i++) { b.TopUpProjectiles(); GameLoop.Step(Frame); }
        var times = new double[frames];
        var cpu = new double[frames];
        long bytes = 0;
        int minEnemies = int.MaxValue, minShots = int.MaxValue;
        var sw = new System.Diagnostics.Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            b.TopUpProjectiles();
            if ((i & 63) == 0)
            {
                minEnemies = Math.Min(minEnemies, b.LiveEnemies);
                minShots = Math.Min(minShots, b.LiveProjectiles);
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            double cpuBefore = ThreadClock.Ms();
            sw.Restart();
            GameLoop.Step(Frame);
            sw.Stop();
            cpu[i] = ThreadClock.Ms() - cpuBefore;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        Array.Sort(cpu);
        static double Pct(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * (sorted.Length - 1)))];
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv,
            "fight-frame{9}: {0} frames after {1} warm: median {2:0.000} ms, p95 {3:0.000} ms, max {4:0.000} ms, {5:0} B a frame on the game thread; enemies alive >= {6}, shots >= {7}; load {8}",
            frames, warm, Pct(times, 0.5), Pct(times, 0.95), times[^1], (double)bytes / frames, minEnemies, minShots, LoadAverage(), hud ? " (HUD)" : ""));
        // the game thread's processor time a frame: what the frame costs, without the waits a busy machine adds
        if (ThreadClock.Available)
            Console.WriteLine(string.Format(inv, "fight-frame: game thread's processor time a frame: median {0:0.000} ms, p95 {1:0.000} ms",
                Pct(cpu, 0.5), Pct(cpu, 0.95)));
        return 0;
    }

    static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Trim(); } catch (IOException) { return "?"; }
    }

    /// <summary>Sixty frames, one second of play, reported per frame.</summary>
    [Benchmark(OperationsPerInvoke = 60)]
    [Aim("under 1.5 ms a frame")]
    public void FightFrame() => Step(60);
}
