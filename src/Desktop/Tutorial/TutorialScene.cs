using Delvers.Game;
using Delvers.Net;

namespace Delvers.Desktop;

/// <summary>
/// The "Tutorial" scene: local play of a player who has not cleared the tutorial, so the dungeon starts on the
/// tutorial floor; a keyboard player joins and the first segment's tip, the keyboard's move keys, drops in.
/// </summary>
public static class TutorialScene
{
    public static void Build()
    {
        var services = StandAloneFloor.LocalPlayServices("Tutorial Services");
        Random.InitState(5);
        CheckClock.Expect();
        var devices = new ScriptedDevices();
        InputMapping.UseDevices(devices);
        InputMapping.Configure();
        services.AddComponent<TutorialDirector>().devices = devices;
    }
}

/// <summary>Plays locally into the tutorial floor and joins with the keyboard once it stands.</summary>
public sealed class TutorialDirector : Behaviour
{
    public ScriptedDevices devices = null!;
    int step;

    protected override void OnFrame()
    {
        switch (step)
        {
            case 0:
                GameWorld.Current.TutorialRequested = true;
                Network.OfflineMode = true;
                Matchmaker.CreateGame(true, 0, null);
                step++;
                break;
            case 1:
                if (Scenes.ActiveScene.Name != GameScenes.Dungeon || !GrandManager.Instance.Initialized || !Network.InRoom) return;
                if (DungeonManager.GetManager() is not { InitialDungeonGenerated: true, tutorial: not null }) return;
                CheckClock.Restart();
                devices.Press(Key.Enter);
                step++;
                break;
            case 2:
                devices.Release(Key.Enter);
                step++;
                break;
        }
    }
}
