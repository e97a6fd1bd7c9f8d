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

    // a door is used only while it is on screen: with no camera that sees it the party at it cannot open it
    [Fact]
    public void ADoorCanBeUsedOnlyWhileSomeCameraSeesIt()
    {
        var rig = LocalPlay();
        rig.Run(() => FloorRig.Dm.doors.Values.All(d => d.myDoorInteract != null));
        var door = FloorRig.Dm.doors[1];
        var use = door.myDoorInteract!;
        Assert.NotNull(use.visibilityProxy);
        FloorRig.MoveParty(door.Transform.Position, door.Transform.Forward);
        rig.Run(() => use.CanInteract(), 120);

        var cameras = GameObject.FindObjectsOfType<Camera>().Where(c => c.Enabled).ToList();
        foreach (var c in cameras) c.Enabled = false;
        rig.Host.Run(2);
        Assert.False(use.Visible);
        Assert.False(use.CanInteract());
        var interactor = PlayerManager.GetManager()!.GetPlayers()[0].GetComponent<Interactor>()!;
        rig.Host.Run(12);
        Assert.False(interactor.StartInteract());

        // seen again, it is usable again; it was taken from the party when it went out of view, so they step up to it anew
        foreach (var c in cameras) c.Enabled = true;
        rig.Run(() => use.Visible, 10);
        var start = FloorRig.Dm.rooms[1].Transform.Position;
        FloorRig.MoveParty(start);
        rig.Host.Run(5);
        FloorRig.MoveParty(door.Transform.Position, door.Transform.Forward);
        rig.Run(() => interactor.Target == use, 60);
        Assert.True(interactor.StartInteract());
        rig.Run(() => door.IsOpen, 300);
    }

    // a unit that drops through the floor lands back on it, under the camera's view
    [Fact]
    public void AUnitThatFallsThroughTheFloorIsPutBackOnIt()
    {
        var rig = LocalPlay();
        var unit = PlayerManager.GetManager()!.GetPlayers()[0];
        var room = FloorRig.Dm.rooms[1];
        Assert.NotNull(room.Transform.Find(DungeonTemplates.PlayerCatcherName)?.GetComponent<PlayerCatcher>());
        unit.Transform.Position = room.Transform.Position + new Vector3(1f, -3f, 1f);
        rig.Host.Run(30);
        Assert.InRange(unit.Transform.Position.Y, -0.5f, 0.5f);
        rig.Host.Run(60);
        Assert.InRange(unit.Transform.Position.Y, -0.5f, 0.5f);
        Assert.True(unit.Active);
    }

    // a door into a side branch's unfinished end is marked on the side the party comes from, once that side is seen
    [Fact]
    public void ADoorIntoAnUnfinishedBranchEndShowsItsMarkerOnTheSeenSideUntilItOpens()
    {
        var rig = LocalPlay(players: 0);
        var dm = FloorRig.Dm;
        dm.GoToDungeon(1101, false, true, 0);
        WaitForFloor(rig, 2);
        var door = dm.doors.Values.First(d => d.branch);
        var cap = door.myRooms.Single(r => r.branchCap);
        var near = door.myRooms.Single(r => r != cap);
        Assert.Empty(door.branchCapParticles);
        near.SetFog(false);
        rig.Host.Run(2);
        var marker = Assert.Single(door.branchCapParticles);
        Assert.StartsWith(DungeonTemplates.BranchCapMarkerName, marker.GameObject.Name);
        Assert.False(marker.stopped);
        Assert.True(marker.GameObject.ActiveInHierarchy);
        var toNear = near.Transform.Position - door.Transform.Position;
        Assert.True(Vector3.Dot(marker.Transform.Position - door.Transform.Position, toNear) > 0f);

        door.Open(true);
        rig.Host.Run(2);
        Assert.Empty(door.branchCapParticles);
    }
}
