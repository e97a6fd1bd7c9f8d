using System.Numerics;
using BenchmarkDotNet.Attributes;
using Delvers.Game;
using Delvers.Net;

namespace Delvers.Bench;

/// <summary>
/// The cost of one hit, headless: offline, a shipped projectile made, hitting a target and going back to its pool;
/// a shipped melee enemy's hitbox hit; and a burst that hits five targets. Online, in a room of the in-process server,
/// the hits another peer announces (damage and push, as a player's shot on an enemy) handled here. Bytes are per hit
/// (per burst for the burst) after warm-up. Between iterations three seconds of frames go by, so the hits' particles
/// and shots go back to their pools as in play; the frame's own cost is left out of the figures.
/// </summary>
[Config(typeof(AimConfig))]
public class HitBench
{
    const float Frame = 1f / 60f;
    const int Hits = 200;
    ProjectileSettings shot = null!;
    Unit shooter = null!;
    BenchTarget target = null!;
    HitboxAbility melee = null!;
    readonly CombatObject[] none = Array.Empty<CombatObject>();
    readonly ConditionSettings[] noConditions = Array.Empty<ConditionSettings>();

    [GlobalSetup(Targets = new[] { nameof(ProjectileHits), nameof(MeleeHits), nameof(BurstHits) })]
    public void Setup()
    {
        Begin();
        FightBench.OfflineDungeonPutAway(Step);
        Arena();
        // warm every pool and table the hits touch
        for (int k = 0; k < 3; k++)
        {
            ProjectileHits();
            MeleeHits();
            BurstHits();
            Settle();
        }
    }

    static void Begin()
    {
        Engine.Reset();
        Log.ToConsole = false;
        Network.Install();
        // as the game's start-up: effects and sounds are there for the hits to play
        AvTemplates.Register();
        AvTemplates.EnsureManagers();
        GameScenes.Register();
        Scenes.Register(GameScenes.MainMenu, 2, () => { });
        BenchTarget.RegisterTemplate();
    }

    RoomServerCore server = null!;
    RoomClient hitter = null!;
    NetworkView hitTarget = null!;
    int hitSource;

    /// <summary>This device as the master of an online room, and another peer whose copies only send hits.</summary>
    [GlobalSetup(Target = nameof(ReceivedHits))]
    public void SetupOnline()
    {
        Begin();
        var hub = new MemoryHub();
        server = new RoomServerCore(hub.Server, new ServerSettings { MaxMessagesPerSecond = int.MaxValue / 4 }) { Info = _ => { } };
        Network.AttachServer(server);
        var client = new RoomClient(hub.CreateClient()) { NickName = "bench" };
        Network.UseClient(client);
        RoomManager.Ensure();
        Scenes.Load(GameScenes.MainMenu);
        Step(2);
        client.Connect("1.0", "", 0);
        StepUntil(() => client.IsConnectedAndReady);
        client.CreateRoom("bench", new RoomOptions { MaxPlayers = 4 });
        StepUntil(() => client.InRoom);
        hitter = new RoomClient(hub.CreateClient()) { NickName = "hitter", Pool = new HitterPool() };
        hitter.Connect("1.0", "", 0);
        StepUntil(() => hitter.IsConnectedAndReady);
        hitter.JoinRoom("bench");
        StepUntil(() => hitter.InRoom && client.PlayerList.Length == 2);
        Network.LoadScene(GameScenes.Dungeon);
        StepUntil(() => DungeonManager.GetManager() is { InitialDungeonGenerated: true, GeneratingDungeon: false });
        var dm = DungeonManager.GetManager()!;
        dm.GetDungeonRoot()?.GameObject.SetActive(false);
        dm.currentRoomId = -1;
        Arena();
        // the source: a unit of the other peer's, as a player's
        var source = hitter.Instantiate(BenchTarget.TemplateName, new Vector3(0f, 0f, -3f), Quaternion.Identity)!;
        hitSource = source.GetComponent<NetworkView>()!.ViewId;
        StepUntil(() => Network.GetView(hitSource) != null && hitter.GetView(target.ViewId) != null);
        hitTarget = hitter.GetView(target.ViewId)!;
        for (int k = 0; k < 3; k++)
        {
            ReceivedHits();
            Settle();
        }
    }

    void Arena()
    {
        var arena = new GameObject("Bench Arena");
        var floor = new GameObject("Floor", arena.Transform) { Layer = Layers.Floor };
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
        arena.AddComponent<NavSurface>().Build();

        shooter = Make(new Vector3(0f, 0f, -6f));
        shooter.Team = (int)Teams.Player;
        target = Make(new Vector3(0f, 0f, 0f));
        for (int i = 0; i < 4; i++) Make(new Vector3(MathF.Sin(i * 1.57f), 0f, MathF.Cos(i * 1.57f)));

        // the shot of the fastest weapon of the list, as the player fight fires it
        shot = WeaponManager.GetManager()!.WeaponList.entries
            .Where(e => !e.exclude).Select(e => e.settings)
            .OfType<ProjectileWeaponSettings>()
            .Where(w => w.projectileSettingArray.Length > 0)
            .OrderByDescending(w => w.roundsPerMinute * Math.Max(1, w.uses))
            .First().projectileSettingArray[0];

        // a shipped enemy whose ability is a melee hitbox, held still
        var kind = EnemyTemplates.Definitions.Values.Where(d => !d.minion).Select(d => d.name)
            .First(n => Templates.Get(n)?.Prototype.GetComponentInChildren<HitboxAbility>(true) != null);
        var enemy = Spawner.Spawn(kind, new Vector3(6f, 0f, 0f), Quaternion.Identity, 0f, 0f, false, new object?[] { -1, false, -1, 0f, SpawnType.Encounter })!;
        enemy.Deactivate();
        melee = enemy.GetComponentInChildren<HitboxAbility>(true)!;
        Console.WriteLine($"// projectile \"{shot.name}\", melee \"{kind}\"");
        Step(30);
    }

    [IterationSetup]
    public void Settle() => Step(180);

    // the game thread's own bytes of each case's last run: the memory column also counts other threads and the harness
    static readonly long[] lastBytes = { -1, -1, -1, -1 };
    static void Record(int kind, long before) => lastBytes[kind] = GC.GetAllocatedBytesForCurrentThread() - before;

    [GlobalCleanup]
    public void Report()
    {
        static string Per(long bytes) => bytes < 0 ? "not run" : (bytes / (double)Hits).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + " B";
        Console.WriteLine($"// on the game thread, last run of each so far: projectile {Per(lastBytes[0])} a hit, melee {Per(lastBytes[1])} a hit, " +
                          $"burst {Per(lastBytes[2])} a burst, received from another peer {Per(lastBytes[3])} a hit (aim 0)");
    }

    static BenchTarget Make(Vector3 at)
    {
        var t = Network.InstantiateForRoom(BenchTarget.TemplateName, at, Quaternion.Identity)!.GetComponent<BenchTarget>()!;
        t.GameObject.Layer = Layers.Enemy;
        return t;
    }

    static void Step(int n)
    {
        for (int i = 0; i < n; i++) GameLoop.Step(Frame);
    }

    static void StepUntil(Func<bool> done)
    {
        for (int i = 0; i < 600 && !done(); i++) Step(1);
        if (!done()) throw new InvalidOperationException("the online room did not come up");
    }

    [Benchmark(OperationsPerInvoke = Hits)]
    [Aim("0 B a hit")]
    public void ProjectileHits()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var from = shooter.Transform.Position + Vector3.UnitY;
        for (int i = 0; i < Hits; i++)
        {
            var p = Projectile.MakeProjectile(shot, from, Vector3.UnitZ, shooter, i % 10 == 0, 0, null)!;
            p.Hit(target);
            if (p.GameObject.ActiveSelf && !p.AbleToHit) MasterPooler.Instance.Destroy(p.GameObject);
        }
        Record(0, before);
    }

    [Benchmark(OperationsPerInvoke = Hits)]
    [Aim("0 B a hit")]
    public void MeleeHits()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Hits; i++) melee.Hit(target);
        Record(1, before);
    }

    [Benchmark(OperationsPerInvoke = Hits)]
    [Aim("0 B a burst of 5 hits")]
    public void BurstHits()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var attack = new Attack { attackType = AttackType.AoE, damage = 5f, source = shooter };
        for (int i = 0; i < Hits; i++)
        {
            CombatUtilities.Explode(target.Transform.Position, 2f, shooter, attack, default, noConditions, 3f, false, true, false, null, Vector3.Zero, null, none);
        }
        Record(2, before);
    }

    [Benchmark(OperationsPerInvoke = Hits)]
    [Aim("0 B a hit")]
    public void ReceivedHits()
    {
        // the other peer's hits are sent and relayed first, so only their handling here is counted (the memory column
        // also counts those sends and the in-process server's relays)
        var none = Array.Empty<int>();
        for (int i = 0; i < Hits; i++)
        {
            hitTarget.Rpc(HitterCopy.TakeDamage, CallTarget.Others, 5f, 1e9f - i, i % 10 == 0, hitSource, none);
            hitTarget.Rpc(HitterCopy.Knockback, CallTarget.Others, Vector3.UnitZ, 10f);
        }
        hitter.FlushOutgoing();
        server.Poll();
        int taken = target.HitsTaken;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Network.Client.Dispatch();
        Record(3, before);
        if (target.HitsTaken - taken != Hits) throw new InvalidOperationException($"{target.HitsTaken - taken} of {Hits} hits arrived");
    }
}

/// <summary>The hitting peer's copies: nothing but the hit calls' names, so its calls travel by short id as the game's do.</summary>
public sealed class HitterCopy : NetworkedBehaviour
{
    public const string TakeDamage = "RpcTakeDamage", Knockback = "RpcKnockback";

    [Rpc(From.Any)]
    void RpcTakeDamage(float amount, float newHitpoints, bool showText, int sourceViewID, int[] conditionSettings) { }

    [Rpc(From.Any)]
    void RpcKnockback(Vector3 knockback, float amount) { }
}

public sealed class HitterPool : INetworkPool
{
    public GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation)
    {
        var go = new GameObject("hitter's " + templateName);
        GameObject.DontDestroyOnLoad(go);
        go.AddComponent<HitterCopy>();
        return go;
    }

    public void Destroy(GameObject gameObject) => GameObject.Destroy(gameObject);
}

