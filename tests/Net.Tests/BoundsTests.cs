using System.Numerics;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>What the server keeps is bounded in bytes; a sender over a limit is refused and the room goes on.</summary>
public class BoundsTests
{
    [Fact]
    public void RoomAndPlayerPropertiesAreBoundedInBytes_AtCreationJoinAndEachChange()
    {
        var rig = new Rig(new ServerSettings { MaxRoomPropertyBytes = 1024, MaxPlayerPropertyBytes = 256 });
        var big = new string('x', 1500);

        var early = rig.Client("E");
        short createFailed = 0;
        early.RoomCreateFailed += (code, _) => createFailed = code;
        early.CreateRoom("huge", new RoomOptions { CustomRoomProperties = new Properties { ["k"] = big } });
        rig.Run(() => createFailed != 0);
        Assert.Equal(JoinErrors.NotAllowed, createFailed);

        var a = rig.Master();
        var b = rig.Joiner("B");
        var heavy = rig.Client("H");
        heavy.LocalPlayer.SetCustomProperties(new Properties { ["k"] = new string('y', 300) });
        short joinFailed = 0;
        heavy.RoomJoinFailed += (code, _) => joinFailed = code;
        heavy.JoinRoom("r");
        rig.Run(() => joinFailed != 0);
        Assert.False(heavy.InRoom);

        // each change is judged with what the table holds already: small pieces cannot add up past the limit
        for (int i = 0; i < 4; i++) b.CurrentRoom!.SetCustomProperties(new Properties { [$"part{i}"] = new string('z', 300) });
        b.LocalPlayer.SetCustomProperties(new Properties { ["k"] = big });
        b.LocalPlayer.SetCustomProperties(new Properties { ["colour"] = 2 });
        rig.Frames(3);
        Assert.Equal(new[] { "part0", "part1", "part2" }, a.CurrentRoom!.CustomProperties.Keys.Order());
        Assert.False(a.GetPlayer(b.LocalActor)!.CustomProperties.ContainsKey("k"));
        Assert.Equal(2, a.GetPlayer(b.LocalActor)!.CustomProperties["colour"]);

        // removing makes room again
        b.CurrentRoom!.SetCustomProperties(new Properties { ["part0"] = null });
        b.CurrentRoom!.SetCustomProperties(new Properties { ["part3"] = "small" });
        rig.Frames(3);
        Assert.Equal(new[] { "part1", "part2", "part3" }, a.CurrentRoom!.CustomProperties.Keys.Order());
        Assert.True(a.InRoom && b.InRoom);
    }

    [Fact]
    public void TheCacheIsBoundedInBytesAndWhatALeaverCachedIsGivenBack()
    {
        var rig = new Rig(new ServerSettings { MaxCacheBytes = 4096 });
        var a = rig.Master();
        var b = rig.Joiner("B");
        var payload = new byte[1000];
        var cached = new EventOptions { CachingOption = EventCache.AddToRoomCache };
        for (int i = 0; i < 6; i++) b.RaiseEvent(1, payload, cached);
        rig.Frames(3);
        Assert.InRange(rig.Server.CacheBytes, 3000, 4096);
        Assert.True(rig.Logged("would pass 4096 bytes"));
        var unit = a.Instantiate("Unit", Vector3.Zero, Quaternion.Identity, 0, new object?[] { new byte[2000] });
        rig.Frames(3);
        Assert.Null(b.GetView(unit!.GetComponent<NetworkView>()!.ViewId));  // refused: it would not fit

        b.LeaveRoom();
        rig.Run(() => a.PlayerList.Length == 1);
        Assert.Equal(0, rig.Server.CacheBytes);
        var next = a.Instantiate("Unit", Vector3.Zero, Quaternion.Identity, 0, new object?[] { new byte[2000] })!;
        var c = rig.Joiner("C");
        rig.Run(() => c.GetView(next.GetComponent<NetworkView>()!.ViewId) != null);
    }

    [Fact]
    public void EnumNamesThatResolveToNothingAreNotKept()
    {
        var rig = new Rig(new ServerSettings { MaxMessagesPerSecond = 1_000_000 });
        var a = rig.Master();
        var x = new RawPeer(rig, "X");
        a.CurrentRoom!.SetCustomProperties(new Properties { ["who"] = From.Owner });   // a real enum: kept
        rig.Frames(2);
        int known = EnumTypes.Known;
        for (int i = 0; i < 2000; i++)
        {
            x.Send(Hand.M(Op.SetRoomProps, w =>
            {
                w.WriteByte(20); w.WriteCount(1); w.WriteString("k");
                w.WriteByte(10); w.WriteString($"Nowhere.Enum{i}"); w.WriteLong(1);
            }));
        }
        rig.Frames(3);
        Assert.Equal(known, EnumTypes.Known);
        Assert.Equal(From.Owner, a.CurrentRoom.CustomProperties["who"]);
        Assert.True(rig.Server.MalformedCount >= 2000);
        Assert.True(a.InRoom);
    }

    [Fact]
    public void RefusalsAreCountedEachButLoggedAtMostOnceASecondPerPeer()
    {
        var rig = new Rig(new ServerSettings { MaxMessagesPerSecond = 1_000_000 });
        var a = rig.Master();
        var unit = a.Instantiate("Unit", Vector3.Zero, Quaternion.Identity)!;
        var x = new RawPeer(rig, "X");
        rig.Frames(2);
        long refused = rig.Server.RefusedCount;
        int lines = rig.Logs.Count(l => l.Contains("refused peer"));
        for (int i = 0; i < 500; i++) x.Send(Hand.Destroy(unit.GetComponent<NetworkView>()!.ViewId));
        rig.Frames(2);
        Assert.Equal(refused + 500, rig.Server.RefusedCount);
        Assert.InRange(rig.Logs.Count(l => l.Contains("refused peer")) - lines, 1, 2);
        Assert.True(unit.Exists());
    }
}
