using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Delvers.Net;

/// <summary>A room found on the local network: where its answer came from, and what it said.</summary>
/// <param name="From">The address the answer came from: the only address a joiner connects to.</param>
/// <param name="Port">The room server's port on that address.</param>
public sealed record LanGame(IPAddress From, int Port, string RoomName, double SeenAt);

/// <summary>
/// The datagrams of local-network discovery. A query is fixed in size and carries a nonce; an answer echoes the
/// nonce and gives a port and a room name. Readers take nothing on trust: a datagram of the wrong size, magic,
/// version or nonce, a port of 0, a length past the end, or a name that is not well-formed text is refused.
/// </summary>
public static class LanPackets
{
    public const byte Version = 1;
    public const int QueryBytes = 16;
    /// <summary>Longest room name an answer may carry, in UTF-16 code units.</summary>
    public const int MaxNameChars = 48;
    const int AnswerHeader = 4 + 1 + 4 + 2 + 1;
    public const int MaxAnswerBytes = AnswerHeader + MaxNameChars * 2;
    static ReadOnlySpan<byte> QueryMagic => "DLVQ"u8;
    static ReadOnlySpan<byte> AnswerMagic => "DLVA"u8;

    /// <summary>Magic, version, nonce, and zeros to a fixed size, so an answer is never much larger than what asked for it.</summary>
    public static byte[] Query(uint nonce)
    {
        var b = new byte[QueryBytes];
        QueryMagic.CopyTo(b);
        b[4] = Version;
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(5), nonce);
        return b;
    }

    public static bool TryReadQuery(ReadOnlySpan<byte> d, out uint nonce)
    {
        nonce = 0;
        if (d.Length != QueryBytes || !d[..4].SequenceEqual(QueryMagic) || d[4] != Version) return false;
        nonce = BinaryPrimitives.ReadUInt32BigEndian(d[5..]);
        return true;
    }

    /// <summary>An answer; null when the name cannot be carried (empty, too long, or not well-formed).</summary>
    public static byte[]? Answer(uint nonce, int port, string roomName)
    {
        if (port is < 1 or > 65535 || !NameIsSound(roomName)) return null;
        var b = new byte[AnswerHeader + roomName.Length * 2];
        AnswerMagic.CopyTo(b);
        b[4] = Version;
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(5), nonce);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(9), (ushort)port);
        b[11] = (byte)roomName.Length;
        for (int i = 0; i < roomName.Length; i++) BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(AnswerHeader + i * 2), roomName[i]);
        return b;
    }

    public static bool TryReadAnswer(ReadOnlySpan<byte> d, uint expectedNonce, out int port, out string roomName)
    {
        port = 0;
        roomName = "";
        if (d.Length < AnswerHeader || d.Length > MaxAnswerBytes) return false;
        if (!d[..4].SequenceEqual(AnswerMagic) || d[4] != Version) return false;
        if (BinaryPrimitives.ReadUInt32BigEndian(d[5..]) != expectedNonce) return false;
        int p = BinaryPrimitives.ReadUInt16BigEndian(d[9..]);
        int chars = d[11];
        if (p == 0 || chars == 0 || chars > MaxNameChars || d.Length != AnswerHeader + chars * 2) return false;
        var text = new char[chars];
        for (int i = 0; i < chars; i++) text[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(d[(AnswerHeader + i * 2)..]);
        var name = new string(text);
        if (!NameIsSound(name)) return false;
        port = p;
        roomName = name;
        return true;
    }

    /// <summary>Not empty, not too long, no control characters, and every surrogate in a pair.</summary>
    public static bool NameIsSound(string s)
    {
        if (s.Length is 0 or > MaxNameChars) return false;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsControl(c)) return false;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }
}

/// <summary>Every discovery socket of the process, counted where it is opened: proof that nothing opens one unasked.</summary>
public static class LanSockets
{
    static int opened, open, beyondLoopback;
    /// <summary>Discovery sockets opened since the process started.</summary>
    public static int Opened => Volatile.Read(ref opened);
    /// <summary>Discovery sockets open now.</summary>
    public static int Open => Volatile.Read(ref open);
    /// <summary>Discovery datagrams sent to an address other than loopback since the process started.</summary>
    public static int SentBeyondLoopback => Volatile.Read(ref beyondLoopback);

    internal static void SendTo(Socket s, byte[] datagram, IPEndPoint to)
    {
        if (!IPAddress.IsLoopback(to.Address)) Interlocked.Increment(ref beyondLoopback);
        s.SendTo(datagram, to);
    }

    internal static Socket Create(IPEndPoint bind, bool broadcast)
    {
        var s = new Socket(bind.AddressFamily, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
        try
        {
            s.EnableBroadcast = broadcast;
            s.Bind(bind);
        }
        catch
        {
            s.Dispose();
            throw;
        }
        Interlocked.Increment(ref opened);
        Interlocked.Increment(ref open);
        return s;
    }

    internal static void Close(Socket s)
    {
        s.Dispose();
        Interlocked.Decrement(ref open);
    }

    /// <summary>Reads one waiting datagram into <paramref name="buffer"/>; false when none waits or the socket failed.</summary>
    internal static bool TryReceive(Socket s, byte[] buffer, out int length, out IPEndPoint from)
    {
        length = 0;
        from = null!;
        try
        {
            if (s.Available <= 0) return false;
            EndPoint ep = new IPEndPoint(s.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
            length = s.ReceiveFrom(buffer, ref ep);
            from = (IPEndPoint)ep;
            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.MessageSize or SocketError.ConnectionReset)
        {
            // an oversized datagram (cut to the buffer) or an unreachable port reported back: skip it
            length = -1;
            from = new IPEndPoint(IPAddress.Any, 0);
            return e.SocketErrorCode != SocketError.WouldBlock;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { return false; }
    }
}

/// <summary>
/// Answers discovery queries for one room while it is hosted: polled on the main thread, it replies to each sound
/// query with the room server's port and the room's name, to the address the query came from. Answers are capped
/// per second, so a flood of forged queries cannot turn it into a source of traffic at someone else.
/// </summary>
public sealed class LanAnswerer : IDisposable
{
    public const int MaxAnswersPerSecond = 20;
    readonly Socket socket;
    readonly byte[] buffer = new byte[2048];
    readonly int serverPort;
    string roomName;
    double windowStart;
    int answersInWindow;

    public LanAnswerer(IPEndPoint bind, int serverPort, string roomName)
    {
        if (!LanPackets.NameIsSound(roomName)) throw new ArgumentException("the room name cannot be sent", nameof(roomName));
        this.serverPort = serverPort;
        this.roomName = roomName;
        socket = LanSockets.Create(bind, broadcast: false);
    }

    public int Port => ((IPEndPoint)socket.LocalEndPoint!).Port;
    public int Answered { get; private set; }
    /// <summary>Whether sound queries get an answer; while not, they are read and left (a full or closed room).</summary>
    public bool Answering { get; set; } = true;
    public int Refused { get; private set; }

    public string RoomName
    {
        get => roomName;
        set { if (LanPackets.NameIsSound(value)) roomName = value; }
    }

    /// <summary>Answers what waits; <paramref name="now"/> in seconds, for the cap.</summary>
    public void Poll(double now)
    {
        if (now - windowStart >= 1.0) { windowStart = now; answersInWindow = 0; }
        for (int n = 0; n < 64 && LanSockets.TryReceive(socket, buffer, out int length, out var from); n++)
        {
            if (length < 0 || !LanPackets.TryReadQuery(buffer.AsSpan(0, length), out uint nonce)) { Refused++; continue; }
            if (!Answering || answersInWindow >= MaxAnswersPerSecond) continue;
            var answer = LanPackets.Answer(nonce, serverPort, roomName);
            if (answer == null) continue;
            try { LanSockets.SendTo(socket, answer, from); answersInWindow++; Answered++; }
            catch (SocketException) { }
        }
    }

    public void Dispose() => LanSockets.Close(socket);
}

/// <summary>
/// Looks for rooms on the local network: sends a query to the discovery address it is given (a broadcast address
/// in play, loopback in tests) every <see cref="QueryEvery"/> seconds, and lists the sound answers by the address
/// they came from. A game not heard from for <see cref="ForgetAfter"/> seconds leaves the list; the list is capped.
/// </summary>
public sealed class LanSearcher : IDisposable
{
    public const double QueryEvery = 1.0, ForgetAfter = 4.0;
    public const int MaxGames = 8;
    readonly Socket socket;
    readonly IPEndPoint target;
    readonly byte[] buffer = new byte[2048];
    readonly uint nonce;
    readonly List<LanGame> games = new();
    double lastQuery = double.NegativeInfinity;

    /// <param name="target">Where queries go.</param>
    /// <param name="bind">The local address to listen on; any address of the target's family when none.</param>
    public LanSearcher(IPEndPoint target, IPAddress? bind = null)
    {
        this.target = target;
        bool broadcast = target.Address.Equals(IPAddress.Broadcast) || target.Address.GetAddressBytes() is [_, _, _, 255];
        var local = bind ?? (target.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any);
        socket = LanSockets.Create(new IPEndPoint(local, 0), broadcast);
        nonce = (uint)System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue);
    }

    public IReadOnlyList<LanGame> Games => games;
    public IPEndPoint Target => target;
    /// <summary>Datagrams dropped because they were not a sound answer to this searcher.</summary>
    public int Dropped { get; private set; }

    /// <summary>Reads the answers that wait, forgets the silent, and asks again when due.</summary>
    public void Poll(double now)
    {
        for (int n = 0; n < 64 && LanSockets.TryReceive(socket, buffer, out int length, out var from); n++)
        {
            if (length < 0) { Dropped++; continue; }
            Take(from, buffer.AsSpan(0, length), now);
        }
        games.RemoveAll(g => now - g.SeenAt > ForgetAfter);
        if (now - lastQuery >= QueryEvery)
        {
            lastQuery = now;
            try { LanSockets.SendTo(socket, LanPackets.Query(nonce), target); }
            catch (SocketException e) { Log.Warning($"Local network: the query to {target} failed ({e.SocketErrorCode})."); }
        }
    }

    /// <summary>One datagram from <paramref name="from"/>: listed when it is a sound answer, dropped otherwise.</summary>
    public bool Take(IPEndPoint from, ReadOnlySpan<byte> datagram, double now)
    {
        if (!LanPackets.TryReadAnswer(datagram, nonce, out int port, out string name)) { Dropped++; return false; }
        var address = from.Address.IsIPv4MappedToIPv6 ? from.Address.MapToIPv4() : from.Address;
        int i = games.FindIndex(g => g.From.Equals(address) && g.Port == port);
        var game = new LanGame(address, port, name, now);
        if (i >= 0) games[i] = game;
        else if (games.Count < MaxGames) games.Add(game);
        else { Dropped++; return false; }
        return true;
    }

    /// <summary>The nonce answers must echo (tests forge answers with it).</summary>
    public uint Nonce => nonce;

    public void Dispose() => LanSockets.Close(socket);
}
