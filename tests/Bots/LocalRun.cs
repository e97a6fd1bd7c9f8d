using Delvers.Game;
using Delvers.Net;

namespace Delvers.Bots;

/// <summary>What a headless bot run came to.</summary>
public sealed record RunResult(int Seed, int Frames, int FloorsEntered, int FightsWon, IReadOnlyList<FloorRecord> Floors, string LastDoing, int GameOvers = 0,
    int ChipsCollected = 0, int PickupsTaken = 0, int Level = 1, int VotesSkipped = 0, bool CreditsRolled = false, bool EndedAtTitle = false);

/// <summary>
/// A whole game in this process, from its first scene, played by bots on one machine at a fixed frame time: the
/// title is skipped, "play locally" is chosen with the random state seeded, and each bot joins with its pad. The
/// same seed and bots give the same run in any process.
/// </summary>
public static class LocalRun
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>
    /// Four bots: the input players are one fewer than the pads with the keyboard holding one, so the fourth pad finds
    /// no player. Nobody types here: the keyboard's player, not yet playing, takes that pad instead.
    /// </summary>
    static void HandKeyboardPlayerToAPad(IReadOnlyList<Bot> party)
    {
        foreach (var bot in party)
        {
            if (InputMapping.GetGamepad(bot.Pad.Index) is not { Owner: null } pad) continue;
            if (InputMapping.Keyboard.Owner is not { IsPlaying: false } keys) return;
            keys.RemoveAllControllers();
            keys.AddController(pad);
        }
    }

    /// <summary>
    /// Runs until the party has entered floor <paramref name="untilFloor"/> or the frames run out, or
    /// <paramref name="eachFrame"/>, called after every frame, says to stop. With <paramref name="floor"/> the first
    /// floor, once it stands, is replaced by floor 1 built from that seed (after a run that got as far as its
    /// highest floor, which shortens the main path as after a game over); that floor counts as the first.
    /// <paramref name="firstFloor"/> is the 0-based number of that floor (1 for the boss floor); with
    /// <paramref name="headStart"/> a later one comes with what a run has there (its level, upgrades and weapons).
    /// </summary>
    /// <summary>Whether the whole party stands on a built floor of that theme.</summary>
    public static bool PartyStandsIn(Theme theme, IReadOnlyList<Bot> party) =>
        DungeonManager.GetManager() is { InitialDungeonGenerated: true, GeneratingDungeon: false } dm && dm.CurrentTheme == theme
        && dm.tutorial == null && party.All(b => b.Unit != null);

    /// <summary>Whether the won run is over: the credits rolled, every bot left through the pause menu and the title stands.</summary>
    public static bool RunIsOver(IReadOnlyList<Bot> party) =>
        party.All(b => b.LeftAfterTheCredits) && Scenes.ActiveScene.Name == GameScenes.MainMenu && MainMenuManager.GetManager() != null;

    public static RunResult Play(int seed, int bots, int untilFloor, int maxFrames, Func<int, IReadOnlyList<Bot>, bool>? eachFrame = null,
        (int Seed, int PreviousHighest)? floor = null, int firstFloor = 0, bool freshProfile = false, bool idleVoter = false, bool headStart = true)
    {
        Engine.Reset();
        // players who are past the tutorial, with preferences of their own: the bots play the regular floors
        // (on a fresh profile the run starts on the tutorial floor, which counts as a floor entered)
        string data = Path.Combine(Path.GetTempPath(), "delvers-bots-" + Guid.NewGuid().ToString("N"));
        UserData.UseDirectory(data);
        if (!freshProfile) Preferences.SetInt(DungeonManager.FirstTutorialKey, 0);
        // everything the game draws at random follows from the seed, from its first scene on, and the frames follow
        // from the step alone: floors are built without the wall-clock budget, which a busy machine spends sooner
        GameWorld.Current.SliceBuildsByWallClock = false;
        Random.InitState(seed);
        var keys = new ScriptedDevices();
        var devices = new BotDevices(keys);
        InputMapping.UseDevices(devices);
        Network.Install();
        GameScenes.Register();
        var party = Enumerable.Range(0, bots).Select(_ => new Bot(devices.AddPad())).ToList();
        // the last bot lets some votes run out: the rest of the party votes, the timer ends them
        if (idleVoter && bots > 1) party[^1].SkipsSomeVotes = true;
        var recorder = new RunRecorder();
        int chips = GameWorld.Current.ChipsCollected, pickups = GameWorld.Current.PickupsTaken;
        var host = new HeadlessHost(FrameSeconds);
        Scenes.Load(GameScenes.Bootstrap);
        var title = new TitleMenu(keys, menu => menu.PlayLocally());
        int frame = 0, skipped = 0, gameOvers = 0, entered = 0, level = 1;
        bool wasOver = false, credits = false;
        bool asked = floor == null;
        for (; frame < maxFrames; frame++)
        {
            if (!asked && DungeonManager.GetManager() is { InitialDungeonGenerated: true, GeneratingDungeon: false } first)
            {
                asked = true;
                skipped = first.FloorsGenerated;
                RoomManager.SetHighestFloor(floor!.Value.PreviousHighest);
                first.GoToDungeon(floor.Value.Seed, false, true, firstFloor);
                if (headStart) HeadStart.Give(firstFloor, floor.Value.Seed);
            }
            title.Step();
            HandKeyboardPlayerToAPad(party);
            foreach (var bot in party) bot.Think();
            host.Step();
            recorder.Step();
            if (CombatManager.GameOver && !wasOver) gameOvers++;
            wasOver = CombatManager.GameOver;
            credits |= GameObject.FindObjectOfType<VardokenEventHandler>() is { credits: true };
            // the title after a won run forgets the floors: the count is kept as it stood
            entered = Math.Max(entered, (DungeonManager.GetManager()?.FloorsGenerated ?? 0) - skipped);
            level = Math.Max(level, LootManager.GetManager()?.Level ?? 1);
            if (eachFrame?.Invoke(frame, party) == true) break;
            if (DungeonManager.GetManager() is { InitialDungeonGenerated: true, GeneratingDungeon: false } dm
                && asked && dm.FloorsGenerated - skipped >= untilFloor && party.All(b => b.Unit != null)) break;
        }
        UserData.UseDirectory(null);
        try { Directory.Delete(data, true); } catch (IOException) { }
        return new RunResult(seed, frame, entered, recorder.FightsWon, recorder.Floors.ToList(), string.Join("; ", party.Select(b => b.Doing)), gameOvers,
            GameWorld.Current.ChipsCollected - chips, GameWorld.Current.PickupsTaken - pickups, level, party.Sum(b => b.VotesSkipped), credits, RunIsOver(party));
    }
}
