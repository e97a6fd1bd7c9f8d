using System.Numerics;
using Delvers.Game;
using Delvers.Net;

namespace Delvers.Desktop;

/// <summary>
/// A puzzle room to look at: plays locally into the dungeon, puts the generated floor away, walls in an arena and runs
/// the mines' puzzle in it with two players standing by, so the telegraphed areas to keep out of can be seen.
/// </summary>
public static class PuzzleScene
{
    public const string SceneName = "Puzzle";
    public const int BuildIndex = 1010;
    public const string RoomTemplate = "Mines Puzzle Room";

    public static void Register() => Scenes.Register(SceneName, BuildIndex, Build);

    static void Build()
    {
        StandAloneFloor.LocalPlayServices("Puzzle Services").AddComponent<PuzzleDirector>();
        // the same draws, and so the same picture, on every run
        Random.InitState(23);
    }
}

/// <summary>Starts local play, then sets the puzzle up once the dungeon's managers stand.</summary>
public sealed class PuzzleDirector : Behaviour
{
    int step;
    PositionalPuzzleHandler? puzzle;

    protected override void OnFrame()
    {
        switch (step)
        {
            case 0:
                Network.OfflineMode = true;
                Matchmaker.CreateGame(true, 0, null);
                step++;
                break;
            case 1:
                if (!StandAloneFloor.DungeonStands) return;
                StandAloneFloor.PutAway();
                var arena = FightScene.BuildArena(9f);
                var tiles = Resources.Load<DungeonTemplates.RoomTiles>(DungeonTemplates.RoomTilesResource);
                var settings = tiles?.rooms.FirstOrDefault(r => r.template == PuzzleScene.RoomTemplate)?.puzzle;
                if (settings == null) { Log.Error($"Puzzle scene: \"{PuzzleScene.RoomTemplate}\" has no puzzle"); step = 9; return; }
                puzzle = PositionalPuzzleHandler.AddTo(arena, settings);
                StandAloneFloor.JoinLocalPlayers(2);
                step++;
                break;
            case 2:
                var players = PlayerManager.GetManager()?.GetPlayers();
                if (players == null || players.Length != 2) return;
                players[0].Transform.Position = FightScene.Centre + new Vector3(-2f, 0f, -5.5f);
                players[1].Transform.Position = FightScene.Centre + new Vector3(2f, 0f, -6f);
                foreach (var p in players)
                {
                    p.maxHitpoints = 1e9f;
                    p.SetHitpoints(1e9f);
                }
                CombatManager.GetManager()?.EventCombat(false);
                puzzle!.StartEvent();
                step++;
                break;
            case 3:
                StandAloneFloor.LookFrom(FightScene.Centre + new Vector3(0f, 15f, -13f), FightScene.Centre);
                break;
        }
    }
}
