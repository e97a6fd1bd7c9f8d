using System.Collections;
using System.Numerics;
using Delvers.Game;
using Delvers.Net;

namespace Delvers.Desktop;

/// <summary>
/// The "GameOver" scene: in an offline room on the dungeon floor, the only player dies, and the fight manager's own
/// game over runs: the slow motion, then the game-over screen fading in over the floor.
/// </summary>
public static class GameOverScene
{
    public static void Build() => StandAloneFloor.OfflineDirector<GameOverDirector>("Game Over Director");
}

/// <summary>Opens the offline room, enters the dungeon and lets its one player die.</summary>
public sealed class GameOverDirector : Behaviour
{
    protected override void OnFirstFrame() => StartRoutine(Play());

    IEnumerator Play()
    {
        yield return StandAloneFloor.EnterOfflineDungeon();
        StandAloneFloor.PutAway(Vector3.Zero, 30f);

        var at = Vector3.Zero;
        var pu = Network.InstantiateForRoom(PlayerUnit.TemplateName, at, Quaternion.Identity)!.GetComponent<PlayerUnit>()!;
        pu.Init("Red", new Rgba(0.9f, 0.2f, 0.2f), null, null, at, Array.Empty<Sounds>());
        while (PlayerManager.GetManager() is not { } pm || pm.GetPlayerCount() < 1) yield return null;
        yield return null;
        pu.Activate();
        pu.SetHitpoints(0f);
        pu.Die();
    }
}
