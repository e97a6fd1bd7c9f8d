using System.Text.RegularExpressions;
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>The room's raised events: who may send each code, the content each takes, and the log a flood of bad ones writes.</summary>
public class RoomEventTests
{
    // code, taken from the master, taken from another peer
    static readonly (byte code, bool master, bool other)[] Senders =
    {
        (1, false, false),                       // kept free: nothing raises it
        (2, true, false), (3, true, false),
        (4, true, true),                         // a slot request: any peer
        (5, true, false), (6, true, false), (7, true, false),
        (8, true, true),                         // a vote: any peer, its slot checked by the vote
        (9, true, false), (10, true, false), (11, true, false),
        (12, false, false), (255, false, false), // no room event
    };

    [Fact]
    public void EachCodeIsTakenOnlyFromTheSendersItsDeclarationNames()
    {
        var rig = new RoomRig();
        var (m, _, _) = rig.Peer("m");
        m.CreateRoom("r", new RoomOptions { MaxPlayers = 4 });
        rig.Run(() => m.InRoom);
        var (x, _, _) = rig.Peer("x");
        var (y, yLog, _) = rig.Peer("y");
        x.JoinRoom("r");
        y.JoinRoom("r");
        rig.Run(() => x.InRoom && y.InRoom && m.PlayerList.Length == 3);
        var toY = new EventOptions { TargetActors = new[] { y.LocalActor } };

        foreach (var (code, _, _) in Senders)
        {
            m.RaiseEvent(code, "from m", toY);
            x.RaiseEvent(code, "from x", toY);
        }
        rig.Frames(5);

        foreach (var (code, master, other) in Senders)
        {
            Assert.True(master == yLog.Events.Any(e => e.code == code && e.sender == m.LocalActor), $"event {code} from the master");
            Assert.True(other == yLog.Events.Any(e => e.code == code && e.sender == x.LocalActor), $"event {code} from another peer");
        }
        // every declared code is in the table above, so a new one cannot slip in with no rule checked
        Assert.Equal(RoomEvents.All.Select(e => e.Code).Order(), Senders.Where(s => s.code <= 11).Select(s => s.code));
    }

    // what a raiser writes is what every receiver reads back
    [Fact]
    public void EachEventsPayloadReadsBackAsWritten()
    {
        static void RoundTrip<T>(RoomEvent<T> e, T value)
        {
            Assert.True(e.TryRead(e.Write(value), out var back), e.Name);
            Assert.Equal(value, back);
        }
        RoundTrip(RoomEvents.GenerateDungeon, new FloorEvent(7, true, 3, 4, false));
        RoundTrip(RoomEvents.VoteUpgrade, new VoteCast(2, 1));
        RoundTrip(RoomEvents.StartCombat, true);
        RoundTrip(RoomEvents.RoomAddPlayerSuccess, (byte)3);
        RoundTrip(RoomEvents.RoomAddPlayerFailed, 12);
        var slots = new byte[] { 1, 2 };
        RoundTrip(RoomEvents.RoomSlotReserveSuccess, slots);
        foreach (var e in new[] { RoomEvents.RoomNotEnoughSlots, RoomEvents.RoomTryAddPlayer, RoomEvents.InitializeDungeon, RoomEvents.BossHotJoin })
            RoundTrip(e, default);
    }

    [Fact]
    public void ContentOfTheWrongShapeIsLoggedAndChangesNothing()
    {
        var rig = new RoomRig();
        var cases = new (byte code, object? content)[]
        {
            (3, 5), (5, "x"), (6, 1), (7, new object?[] { 1, 2 }), (7, new object?[] { 1, false, -1, 0, true, 1f }),
            (8, new[] { 1 }), (8, new object?[] { 0, 1 }), (10, new object?[] { 3 }), (10, null),
        };
        foreach (var (code, content) in cases) rig.Room.OnEvent(code, content, 7);
        rig.Room.OnEvent(12, null, 7);
        rig.Room.OnEvent(1, "anything", 7);
        rig.Frames(3);

        foreach (var code in cases.Select(c => c.code).Distinct())
            Assert.True(rig.Logged($"event {code} needs"), $"event {code}");
        Assert.True(rig.Logged("event 12 from actor 7 is no room event"));
        Assert.False(rig.Logged("event 1 "));
        Assert.Equal(0, rig.Room.PendingDelayedCalls);
        Assert.Null(Matchmaker.Instance!.RoomJoinAnswer);
        Assert.Equal(GameScenes.MainMenu, Scenes.ActiveScene.Name);
        Assert.Empty(RoomRig.Occupied);
    }

    [Fact]
    public void TenThousandBadEventsFromAPeerWriteABoundedLog()
    {
        var rig = new RoomRig(settings: new ServerSettings { MaxMessagesPerSecond = 1_000_000 });
        rig.GameCreatesRoomAndEntersDungeon();
        var (b, bLog, _) = rig.Peer("b");
        b.JoinRoom("r");
        rig.Run(() => b.InRoom && bLog.Codes.Contains(RoomManager.MsgType.RoomSlotReserveSuccess));
        int before;
        lock (rig.Logs) before = rig.Logs.Count;
        var toMaster = new EventOptions { Receivers = EventReceivers.MasterClient };

        const int each = 2500;
        for (int i = 0; i < each; i++)
        {
            b.RaiseEvent(RoomManager.MsgType.VoteUpgrade, new[] { i }, toMaster);          // not a vote's shape
            b.RaiseEvent(RoomManager.MsgType.VoteUpgrade, new[] { 9, 4 }, toMaster);       // no such slot
            b.RaiseEvent(RoomManager.MsgType.VoteUpgrade, new[] { 0, 4 }, toMaster);       // a slot it does not hold
            b.RaiseEvent(RoomManager.MsgType.InitializeDungeon, null, toMaster);          // master only
            if (i % 500 == 0) rig.Frames(1);
        }
        rig.Frames(5);
        Thread.Sleep(1100);
        rig.Frames(2);

        List<string> lines;
        lock (rig.Logs) lines = rig.Logs.Skip(before).ToList();
        Assert.InRange(lines.Count, 4, 60);
        // the lines of one kind written, and the count the written ones say were left out
        (int written, long leftOut) Tally(params string[] parts)
        {
            var kind = lines.Where(l => parts.Any(l.Contains)).ToList();
            long leftOut = kind.Select(l => Regex.Match(l, @"(\d+) more like this")).Where(m => m.Success).Sum(m => long.Parse(m.Groups[1].Value));
            return (kind.Count(l => !l.StartsWith(LogLimiter.FlushPrefix)), leftOut);
        }
        // what the vote's handling writes is bounded as one kind, whichever of its checks fails
        var (written, leftOut) = Tally("event 8 needs", "for slot 9 is out of range", "voted for slot 0, which it does not hold");
        Assert.InRange(written, 3, 12);
        Assert.Equal(3 * each, written + leftOut);   // every bad message is accounted for
        (written, leftOut) = Tally("event 9 from actor");
        Assert.InRange(written, 1, 12);
        Assert.Equal(each, written + leftOut);
    }
}
