using System.Numerics;
using BenchmarkDotNet.Attributes;
using Delvers.Game;

namespace Delvers.Bench;

/// <summary>
/// The HUD's share of a frame, headless: four players with their panels, crosshairs and frames, and 40 enemies whose
/// health frames all show, laid out and listed for drawing as the window does each frame. Without the HUD: its canvas
/// off and no frames.
/// </summary>
[Config(typeof(AimConfig))]
public class HudBench
{
    const float Frame = 1f / 60f;
    readonly UiDrawList list = new();

    [Params(false, true)]
    public bool Hud;

    public int Commands;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Log.ToConsole = false;
        Delvers.Net.Network.Install();
        GameScenes.Register();
        Scenes.Register(GameScenes.MainMenu, 2, () => { });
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
        var players = PlayerManager.GetManager()!.GetPlayers();
        for (int i = 0; i < players.Length; i++) players[i].Transform.Position = new Vector3(-6f + 4f * i, 0f, -8f);
        var kinds = EnemyTemplates.Definitions.Values.Where(d => !d.minion).Select(d => d.name).ToArray();
        var data = new object?[] { -1, false, -1, 0f, SpawnType.Encounter };
        for (int i = 0; i < 40; i++)
            Spawner.Spawn(kinds[i % kinds.Length], new Vector3(-11f + 2.6f * (i % 9), 0f, 2f + 2.5f * (i / 9)), Quaternion.Identity, 0f, 0f, false, data);
        Step(5);
        foreach (var f in GameObject.FindObjectsOfType<EnemyUnitFrame>()) f.hideAtFullHealth = false;
        if (!Hud)
        {
            if (UIManager.GetManager()?.hud is { } canvas) canvas.GameObject.SetActive(false);
            foreach (var f in GameObject.FindObjectsOfType<UnitFrame>()) GameObject.Destroy(f.GameObject);
        }
        var cam = Camera.Main;
        if (cam != null)
        {
            cam.Transform.Position = new Vector3(0f, 17f, -17f);
            cam.Transform.LookAt(Vector3.Zero);
        }
        Step(5);
        Commands = UiSystem.BuildDrawList(list).Count;
        Console.WriteLine($"// HUD {(Hud ? "on" : "off")}: {Commands} draw commands, {GameObject.FindObjectsOfType<UnitFrame>().Count} frames");
    }

    static void Step(int n)
    {
        for (int i = 0; i < n; i++) GameLoop.Step(Frame);
    }

    /// <summary>What the window does with the screen UI each frame: lay it out and list it for drawing.</summary>
    [Benchmark]
    [Aim("HUD on: under 0.3 ms a frame")]
    public int HudDrawList() => UiSystem.BuildDrawList(list).Count;
}
