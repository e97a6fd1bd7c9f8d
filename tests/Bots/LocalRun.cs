using Delvers.Game;
using Delvers.Net;

namespace Delvers.Bots;

/// <summary>What a headless bot run came to.</summary>
public sealed record RunResult(int Seed, int Frames, int FloorsEntered, int FightsWon, IReadOnlyList<FloorRecord> Floors, string LastDoing);

/// <summary>
/// A whole game in this process, from its first scene, played by bots on one machine at a fixed frame time: the
/// title is skipped, "play locally" is chosen with the random state seeded, and each bot joins with its pad. The
/// same seed and bots give the same run in any process.
/// </summary>
public static class LocalRun
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>
    /// Runs until the party has entered floor <paramref name="untilFloor"/> or the frames run out, or
    /// <paramref name="eachFrame"/>, called after every frame, says to stop. With <paramref name="floor"/> the first
    /// floor, once it stands, is replaced by floor 1 built from that seed (after a run that got as far as its
    /// highest floor, which shortens the main path as after a game over); that floor counts as the first.
    /// <paramref name="firstFloor"/> is the 0-based number of that floor (1 for the boss floor).
    /// </summary>
    public static RunResult Play(int seed, int bots, int untilFloor, int maxFrames, Func<int, IReadOnlyList<Bot>, bool>? eachFrame = null,
        (int Seed, int PreviousHighest)? floor = null, int firstFloor = 0)
    {
        Engine.Reset();
        // players who are past the tutorial, with preferences of their own: the bots play the regular floors
        string data = Path.Combine(Path.GetTempPath(), "delvers-bots-" + Guid.NewGuid().ToString("N"));
        UserData.UseDirectory(data);
        Preferences.SetInt(DungeonManager.FirstTutorialKey, 0);
        // everything the game draws at random follows from the seed, from its first scene on, and the frames follow
        // from the step alone: floors are built without the wall-clock budget, which a busy machine spends sooner
        DungeonManager.SliceBuildsByWallClock = false;
        Random.InitState(seed);
        var keys = new ScriptedDevices();
        var devices = new BotDevices(keys);
        InputMapping.UseDevices(devices);
        Network.Install();
        GameScenes.Register();
        var party = Enumerable.Range(0, bots).Select(_ => new Bot(devices.AddPad())).ToList();
        var recorder = new RunRecorder();
        var host = new HeadlessHost(FrameSeconds);
        Scenes.Load(GameScenes.Bootstrap);
        var title = new TitleMenu(keys, menu => menu.PlayLocally());
        int frame = 0, skipped = 0;
        bool asked = floor == null;
        for (; frame < maxFrames; frame++)
        {
            if (!asked && DungeonManager.GetManager() is { InitialDungeonGenerated: true, GeneratingDungeon: false } first)
            {
                asked = true;
                skipped = first.FloorsGenerated;
                RoomManager.SetHighestFloor(floor!.Value.PreviousHighest);
                first.GoToDungeon(floor.Value.Seed, false, true, firstFloor);
            }
            title.Step();
            foreach (var bot in party) bot.Think();
            host.Step();
            recorder.Step();
            if (eachFrame?.Invoke(frame, party) == true) break;
            if (DungeonManager.GetManager() is { InitialDungeonGenerated: true, GeneratingDungeon: false } dm
                && asked && dm.FloorsGenerated - skipped >= untilFloor && party.All(b => b.Unit != null)) break;
        }
        int entered = (DungeonManager.GetManager()?.FloorsGenerated ?? 0) - skipped;
        DungeonManager.SliceBuildsByWallClock = true;
        UserData.UseDirectory(null);
        try { Directory.Delete(data, true); } catch (IOException) { }
        return new RunResult(seed, frame, entered, recorder.FightsWon, recorder.Floors.ToList(), string.Join("; ", party.Select(b => b.Doing)));
    }
}
