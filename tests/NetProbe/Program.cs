/*
 * Runs one side of a two-process end-to-end check against a server on the local machine, or hands
 * over to LoadClients.Run when the first argument is "load". Both roles connect and declare the
 * same events; the master then creates the room and a unit, and the joiner checks what reaches it
 * before answering. The values one branch sends are the ones the other compares, so the two must
 * be changed together. The exit code is 0 on success, 1 on a failed check and 2 on bad usage.
 */
using System.Diagnostics;
using System.Numerics;
using Delvers.Net;

namespace Delvers.Tests;

/// <summary>A headless test peer for the end-to-end run: "master" creates the room and a unit, "joiner" joins and answers.</summary>
public sealed class ProbeUnit : NetworkedBehaviour
{
    /// <summary>
    /// Static, so it collects the calls of every unit in the process; an entry is the sender's
    /// actor number and the text, as in "1:hello".
    /// </summary>
    public static readonly List<string> Heard = new();
    public int Hp;
    /// <summary>
    /// Tells a peer that a stream has arrived at all, which Hp alone can't, as it starts at 0.
    /// </summary>
    public int Reads;

    [Rpc(From.Any)]
    void Say(string text, MessageInfo info) => Heard.Add($"{info.SenderActor}:{text}");

    public override void OnSerializeState(StateStream stream, MessageInfo info)
    {
        if (stream.IsWriting) stream.Write(Hp);
        else { Hp = stream.Read<int>(); Reads++; }
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length >= 6 && args[0] == "load") return LoadClients.Run(args);
        if (args.Length < 3) { Console.Error.WriteLine("usage: NetProbe master|joiner PORT ROOM | load PORT ROOMS PREFIX THREADS SECONDS"); return 2; }
        string role = args[0];
        int port = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
        string room = args[2];
        Templates.Register("Unit", g => { g.AddComponent<NetworkView>(); g.AddComponent<ProbeUnit>(); });
        Network.Install();
        Network.NickName = role;
        var host = new HeadlessHost(1f / 60f);
        var deadline = Stopwatch.StartNew();
        // Pumps the host until the condition holds, or returns false once this call's own limit
        // has passed. The stopwatch is shared and never restarted, hence the start taken here.
        // With a condition that is never true it simply keeps the link running for the given time.
        bool Step(Func<bool> until, double seconds = 15)
        {
            var start = deadline.Elapsed.TotalSeconds;
            while (!until())
            {
                if (deadline.Elapsed.TotalSeconds - start > seconds) return false;
                host.Step();
                Thread.Sleep(2);
            }
            return true;
        }
        int Fail(string why) { Console.WriteLine($"FAIL {role}: {why}"); return 1; }

        Network.Connect("e2e", "127.0.0.1", port);
        if (!Step(() => Network.IsConnectedAndReady)) return Fail("no connection");
        Console.WriteLine($"{role} connected");
        var events = new List<(byte code, object? content, int sender)>();
        Network.EventReceived += (c, content, s) => events.Add((c, content, s));
        Network.DeclareEvent(7, From.Master);
        Network.DeclareEvent(5, From.Any);

        if (role == "master")
        {
            Network.CreateRoom(room, new RoomOptions { MaxPlayers = 2 });
            if (!Step(() => Network.InRoom)) return Fail("no room");
            Console.WriteLine("master in room");
            if (!Step(() => Network.PlayerList.Length == 2, 20)) return Fail("nobody joined");
            // The joiner compares the type names of these six values in this order: 1.5f must
            // arrive as Single and 2.5 as Double.
            var unit = Network.InstantiateForRoom("Unit", new Vector3(1, 2, 3), Quaternion.Identity, 0,
                new object?[] { 42, 1.5f, 2.5, "x", Vector3.UnitY, new[] { 1, 2 } })!.GetComponent<ProbeUnit>()!;
            // Set after the unit exists, so the joiner can get the 7 only through the stream.
            unit.Hp = 7;
            Network.RaiseEvent(7, new object?[] { 1, 2.0 }, new EventOptions { CachingOption = EventCache.AddToRoomCacheGlobal });
            unit.Rpc("Say", CallTarget.All, "hello");
            if (!Step(() => ProbeUnit.Heard.Contains("2:reply") && events.Any(e => e.code == 5 && e.sender == 2))) return Fail($"no reply: {string.Join(",", ProbeUnit.Heard)}");
            Console.WriteLine($"master rtt {Network.RoundTripTime} ms");
            Console.WriteLine("MASTER OK");
            // The result is ignored: the joiner gets up to 5 seconds to leave, but the run has
            // already passed.
            Step(() => Network.PlayerList.Length == 1, 5);
            Network.Disconnect();
            return 0;
        }
        else
        {
            // The room may not exist yet, so joining is retried, with 0.2 seconds of pumping
            // between attempts.
            for (int attempt = 0; attempt < 100 && !Network.InRoom; attempt++)
            {
                Network.JoinRoom(room);
                Step(() => Network.InRoom || Network.State == ClientState.ConnectedToServer, 5);
                if (!Network.InRoom) Step(() => false, 0.2);
            }
            if (!Network.InRoom) return Fail("could not join");
            Console.WriteLine("joiner in room");
            NetworkView? view = null;
            // The condition also assigns view, so it is non-null once Step returns true.
            if (!Step(() => (view = Network.Client.Views.FirstOrDefault(v => v.TemplateName == "Unit")) != null)) return Fail("no unit");
            var u = view!.GetComponent<ProbeUnit>()!;
            if (!Step(() => u.Reads > 0 && ProbeUnit.Heard.Contains("1:hello") && events.Any(e => e.code == 7))) return Fail("no stream, call or event");
            var d = view.InstantiationData!;
            string types = string.Join(",", d.Select(x => x?.GetType().Name));
            if (types != "Int32,Single,Double,String,Vector3,Int32[]") return Fail($"types {types}");
            if (u.Hp != 7 || !view.IsRoomObject || view.IsMine) return Fail("unit state");
            if (Math.Abs(Network.Time - view.InstantiationInfo!.Value.Timestamp) > 5) return Fail("clock");
            // Sent only after the checks above, so the master can't pass unless they did.
            u.Rpc("Say", CallTarget.MasterClient, "reply");
            Network.RaiseEvent(5, 1, new EventOptions { Receivers = EventReceivers.MasterClient });
            // Keeps pumping so the reply and the event can go out before the room is left.
            Step(() => false, 0.5);
            Console.WriteLine("JOINER OK");
            Network.LeaveRoom();
            Step(() => !Network.InRoom, 3);
            Network.Disconnect();
            return 0;
        }
    }
}
