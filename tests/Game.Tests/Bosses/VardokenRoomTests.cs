using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>The final boss in an online room: nobody joins while it fights, unless the room was closed before.</summary>
public class VardokenRoomTests
{
    static (RoomRig rig, VardokenEventHandler e) MasterOnFinalFloor()
    {
        var rig = new RoomRig();
        rig.GameCreatesRoomAndEntersDungeon();
        RoomRig.PressJoin(0);
        rig.Run(() => PlayerManager.GetManager()?.GetPlayerCount() == 1 && RoomManager.EveryOneIsReady && PlayerManager.GetManager()!.GetPlayers().All(u => u.Active), 900);
        var (e, _, _) = VardokenTests.ToFinalFloor(rig);
        return (rig, e);
    }

    static bool TryJoin(RoomRig rig, string nick)
    {
        var (peer, _, _) = rig.Peer(nick);
        int fails = 0;
        peer.RoomJoinFailed += (_, _) => fails++;
        peer.JoinRoom("r");
        rig.Run(() => peer.InRoom || fails > 0);
        bool joined = peer.InRoom;
        if (joined) peer.LeaveRoom();
        rig.Frames(5);
        return joined;
    }

    [Fact]
    public void TheMasterClosesAndHidesTheRoomWhileTheFinalFightRunsAndOpensItWhenTheRoomIsTornDown()
    {
        var (rig, e) = MasterOnFinalFloor();
        Assert.True(TryJoin(rig, "early"));
        VardokenTests.WalkIn(e);
        rig.Run(() => e.active, 600);
        var room = Network.CurrentRoom!;
        rig.Run(() => !room.IsOpen && !room.IsVisible);
        Assert.True(e.reEnableJoining);
        Assert.False(TryJoin(rig, "refused"));

        // the floor goes: the room is open and listed again
        int floors = FloorRig.Dm.FloorsGenerated;
        FloorRig.Dm.SkipToFloor(7);
        FloorRig.WaitForFloor(rig, floors + 1);
        rig.Run(() => room.IsOpen && room.IsVisible);
        Assert.True(TryJoin(rig, "after"));
    }

    [Fact]
    public void ARoomClosedBeforeTheFightIsLeftClosed()
    {
        var (rig, e) = MasterOnFinalFloor();
        var room = Network.CurrentRoom!;
        room.IsOpen = false;
        rig.Frames(5);
        VardokenTests.WalkIn(e);
        rig.Run(() => e.active, 600);
        Assert.False(e.reEnableJoining);
        Assert.True(room.IsVisible);
        int floors = FloorRig.Dm.FloorsGenerated;
        FloorRig.Dm.SkipToFloor(7);
        FloorRig.WaitForFloor(rig, floors + 1);
        rig.Frames(10);
        Assert.False(room.IsOpen);
        Assert.False(TryJoin(rig, "still refused"));
    }
}
