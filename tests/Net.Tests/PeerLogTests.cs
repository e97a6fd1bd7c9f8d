using System.Text.RegularExpressions;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

public class PeerLogTests
{
    /// <summary>Lines of one kind written, and the count the written lines say were left out.</summary>
    internal static (int written, long leftOut) Tally(List<string> logs, string part)
    {
        lock (logs)
        {
            var lines = logs.Where(l => l.Contains(part)).ToList();
            long leftOut = lines.Select(l => Regex.Match(l, @"(\d+) more like this"))
                .Where(m => m.Success).Sum(m => long.Parse(m.Groups[1].Value));
            return (lines.Count(l => !l.StartsWith(LogLimiter.FlushPrefix)), leftOut);
        }
    }

    [Fact]
    public void TenThousandBadMessagesWriteAFewLinesAndCountTheRest()
    {
        var rig = new Rig(new ServerSettings { MaxMessagesPerSecond = 1_000_000 });
        var a = rig.Master();
        var b = rig.Joiner("B");
        a.DeclareEvent(20, From.Master);
        a.EventReceived += (code, _, _) => { if (code == 3) throw new InvalidOperationException("handler broke"); };
        var ghost = new GameObject("ghost").AddComponent<NetworkView>();
        ghost.Bind(b);
        ghost.ViewId = 987654;   // never created on A

        const int each = 2500;
        for (int i = 0; i < each; i++)
        {
            b.RaiseEvent(20, i);                                   // refused: only the master sends it
            b.RaiseEvent(55, i);                                   // undeclared
            b.RaiseEvent(3, i);                                    // its handler throws
            ghost.Rpc("Say", CallTarget.Others, "x");              // for a view A does not know
            if (i % 500 == 0) rig.Frames(1);
        }
        rig.Frames(5);
        Thread.Sleep(1100);
        rig.Frames(2);   // the window passed: the counts go out

        int total;
        lock (rig.Logs) total = rig.Logs.Count;
        Assert.InRange(total, 4, 60);
        foreach (var part in new[] { "event 20 from actor", "event 3 handler", "for unknown view 987654" })
        {
            var (written, leftOut) = Tally(rig.Logs, part);
            Assert.InRange(written, 1, 12);
            Assert.Equal(each, written + leftOut);   // every bad message is accounted for
        }
        // an undeclared code is named once, ever
        Assert.Equal(1, rig.Logs.Count(l => l.Contains("event 55")));
    }
}
