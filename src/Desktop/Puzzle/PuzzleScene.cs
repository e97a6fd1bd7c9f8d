using System.Numerics;
using Delvers.Game;

namespace Delvers.Desktop;

/// <summary>
/// A puzzle room to look at: plays locally into the dungeon, puts the generated floor away, walls in an arena and runs
/// the mines' puzzle in it with two players standing by, so the telegraphed areas to keep out of can be seen.
/// </summary>
public static class PuzzleScene
{
    public const string RoomTemplate = "Mines Puzzle Room";

    public static void Build()
    {
        var director = StandAloneFloor.LocalPlayServices("Puzzle Services").AddComponent<StagedDirector>();
        PositionalPuzzleHandler? puzzle = null;
        director.Play(new Func<bool>[]
        {
            StandAloneFloor.StartLocalPlay,
            () =>
            {
                if (!StandAloneFloor.DungeonStands) return false;
                StandAloneFloor.PutAway();
                var arena = FightScene.BuildArena(9f);
                var tiles = Resources.Load<DungeonTemplates.RoomTiles>(DungeonTemplates.RoomTilesResource);
                var settings = tiles?.rooms.FirstOrDefault(r => r.template == RoomTemplate)?.puzzle;
                if (settings == null) { Log.Error($"Puzzle scene: \"{RoomTemplate}\" has no puzzle"); director.Stop(); return false; }
                puzzle = PositionalPuzzleHandler.AddTo(arena, settings);
                StandAloneFloor.JoinLocalPlayers(2);
                return true;
            },
            () =>
            {
                var players = PlayerManager.GetManager()?.GetPlayers();
                if (players == null || players.Length != 2) return false;
                players[0].Transform.Position = FightScene.Centre + new Vector3(-2f, 0f, -5.5f);
                players[1].Transform.Position = FightScene.Centre + new Vector3(2f, 0f, -6f);
                foreach (var p in players)
                {
                    p.maxHitpoints = 1e9f;
                    p.SetHitpoints(1e9f);
                }
                CombatManager.GetManager()?.EventCombat(false);
                puzzle!.StartEvent();
                return true;
            },
        }, () => StandAloneFloor.LookFrom(FightScene.Centre + new Vector3(0f, 15f, -13f), FightScene.Centre));
        // the same draws, and so the same picture, on every run
        Random.InitState(23);
    }
}
