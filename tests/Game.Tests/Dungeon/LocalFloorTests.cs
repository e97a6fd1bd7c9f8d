using System.Numerics;
using Delvers.Game;
using Xunit;

namespace Delvers.Tests;

/// <summary>Floors as the title's local play builds them, with the game's own camera and party.</summary>
public class LocalFloorTests
{
    static MenuRig LocalPlay(int players = 1)
    {
        var rig = new MenuRig(gameScenes: true);
        Preferences.SetInt(DungeonManager.FirstTutorialKey, 0);
        rig.PlayLocallyFromTheTitle();
        rig.Run(() => GrandManager.Instance.Initialized, 120);
        for (int i = 0; i < players; i++) rig.Tap(Key.Enter);
        if (players > 0)
            rig.Run(() => PlayerManager.GetManager() is { } pm && pm.GetPlayerCount() == players && RoomManager.EveryOneIsReady
                && pm.GetPlayers().All(u => u.Active), 900);
        return rig;
    }

    static void WaitForFloor(MenuRig rig, int floors) =>
        rig.Run(() => DungeonManager.GetManager() is { InitialDungeonGenerated: true, GeneratingDungeon: false } dm && dm.FloorsGenerated >= floors, 1200);

    // the mines' theme keeps colours within white; the lab's lets them past it
    [Fact]
    public void TheCamerasHighRangePermissionFollowsTheFloorsTheme()
    {
        var rig = LocalPlay(players: 0);
        var dm = FloorRig.Dm;
        var camera = CameraManager.GetManager()!.GetCamera()!;
        Assert.Equal(Theme.Mines, dm.CurrentTheme);
        Assert.False(camera.AllowHdr);
        dm.GoToDungeon(5, false, true, 2);
        WaitForFloor(rig, 2);
        Assert.Equal(Theme.Lab, dm.CurrentTheme);
        Assert.True(dm.CurrentThemeSettings!.allowHDR);
        Assert.True(camera.AllowHdr);
    }
}
