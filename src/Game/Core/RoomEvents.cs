using Delvers.Net;

namespace Delvers.Game;

/// <summary>Content of an event that carries none.</summary>
public readonly record struct NoContent;

/// <summary>The floor event's content in its wire order. The sixth wire value, the sender's own clock, must be there but is
/// not kept: the service's stamp orders the floors, since a sender could write any time there.</summary>
public readonly record struct FloorEvent(int Seed, bool IncrementFloor, int PreviousHighest, int Floor, bool SkipFloorUpgrade);

/// <summary>One vote of the upgrade vote: the voter's slot and its vote.</summary>
public readonly record struct VoteCast(int Slot, int Vote);

/// <summary>One raised room event: its code, who may send it, the shape of its content and what handles it.</summary>
public abstract class RoomEvent
{
    private protected RoomEvent(byte code, string name, From? sender, string shape)
    {
        Code = code;
        Name = name;
        Sender = sender;
        Shape = shape;
    }

    public byte Code { get; }
    public string Name { get; }
    /// <summary>Who may send it; none for a code kept free that nothing raises, which every peer refuses.</summary>
    public From? Sender { get; }
    /// <summary>The content it takes, as the log names it.</summary>
    public string Shape { get; }

    /// <summary>Reads the content and runs the handler; false when the content is not of this event's shape.</summary>
    internal abstract bool Handle(RoomManager room, object? content, int sender);

    /// <summary>Takes this code's events out of the room's cache, so that a joiner gets only a newer one.</summary>
    public bool RemoveFromCache() => Network.RaiseEvent(Code, null, new EventOptions { CachingOption = EventCache.RemoveFromRoomCache });
}

/// <summary>A raised room event whose content reads as a <typeparamref name="T"/>.</summary>
public sealed class RoomEvent<T> : RoomEvent
{
    public delegate bool Reader(object? content, out T value);

    readonly Reader read;
    readonly Func<T, object?> write;
    readonly Action<RoomManager, T, int>? handler;

    internal RoomEvent(byte code, string name, From? sender, string shape, Reader read, Func<T, object?> write, Action<RoomManager, T, int>? handler)
        : base(code, name, sender, shape)
    {
        this.read = read;
        this.write = write;
        this.handler = handler;
    }

    /// <summary>The content as this event's payload; false when it has another shape.</summary>
    public bool TryRead(object? content, out T value) => read(content, out value);

    /// <summary>The payload as it travels, in the shape <see cref="TryRead"/> takes back.</summary>
    public object? Write(T value) => write(value);

    /// <summary>Raises the event with this payload; false when the network did not take it.</summary>
    public bool Raise(T value, EventOptions? options = null) => Network.RaiseEvent(Code, write(value), options);

    internal override bool Handle(RoomManager room, object? content, int sender)
    {
        if (!read(content, out var value)) return false;
        handler?.Invoke(room, value, sender);
        return true;
    }
}

/// <summary>
/// Every raised room event, declared once: the room manager declares their senders to the network on start and in
/// each room, and routes what arrives through <see cref="Of"/>. A code not listed here is refused on arrival.
/// </summary>
public static class RoomEvents
{
    /// <summary>Kept free: nothing raises it and every peer refuses it.</summary>
    public static readonly RoomEvent<NoContent> LobbyAddPlayerFailed =
        new(RoomManager.MsgType.LobbyAddPlayerFailed, nameof(LobbyAddPlayerFailed), null, "nothing", None, Nothing, null);

    public static readonly RoomEvent<NoContent> RoomNotEnoughSlots =
        new(RoomManager.MsgType.RoomNotEnoughSlots, nameof(RoomNotEnoughSlots), From.Master, "nothing", None, Nothing,
            (rm, _, _) => rm.OnNotEnoughSlots());

    public static readonly RoomEvent<byte[]> RoomSlotReserveSuccess =
        new(RoomManager.MsgType.RoomSlotReserveSuccess, nameof(RoomSlotReserveSuccess), From.Master, "a byte array of slots", Is, Boxed,
            (rm, slots, _) => rm.OnSlotsReserved(slots));

    public static readonly RoomEvent<NoContent> RoomTryAddPlayer =
        new(RoomManager.MsgType.RoomTryAddPlayer, nameof(RoomTryAddPlayer), From.Any, "nothing", None, Nothing,
            (_, _, sender) => RoomManager.TryAddPlayer(sender));

    public static readonly RoomEvent<int> RoomAddPlayerFailed =
        new(RoomManager.MsgType.RoomAddPlayerFailed, nameof(RoomAddPlayerFailed), From.Master, "the requester's actor number", Is, Boxed,
            (_, _, _) => GlobalInputHandler.ClearControllerQueue());

    public static readonly RoomEvent<byte> RoomAddPlayerSuccess =
        new(RoomManager.MsgType.RoomAddPlayerSuccess, nameof(RoomAddPlayerSuccess), From.Master, "a slot byte", Is, Boxed,
            (rm, slot, _) => rm.OnSlotGranted(slot));

    public static readonly RoomEvent<FloorEvent> GenerateDungeon =
        new(RoomManager.MsgType.GenerateDungeon, nameof(GenerateDungeon), From.Master, "{int seed, bool, int, int floor, bool, double time}", ReadFloor, WriteFloor,
            (rm, floor, _) => rm.OnFloorEvent(floor));

    public static readonly RoomEvent<VoteCast> VoteUpgrade =
        new(RoomManager.MsgType.VoteUpgrade, nameof(VoteUpgrade), From.Any, "{int slot, int vote}", ReadVote, WriteVote,
            (_, vote, sender) => UpgradeManager.GetManager()?.OnVote(vote, sender));

    public static readonly RoomEvent<NoContent> InitializeDungeon =
        new(RoomManager.MsgType.InitializeDungeon, nameof(InitializeDungeon), From.Master, "nothing", None, Nothing,
            (rm, _, _) => rm.OnInitializeDungeon());

    public static readonly RoomEvent<bool> StartCombat =
        new(RoomManager.MsgType.StartCombat, nameof(StartCombat), From.Master, "an object array whose first item is a bool", ReadStartCombat, WriteStartCombat,
            (rm, consume, _) => rm.OnStartCombat(consume));

    public static readonly RoomEvent<NoContent> BossHotJoin =
        new(RoomManager.MsgType.BossHotJoin, nameof(BossHotJoin), From.Master, "nothing", None, Nothing,
            (rm, _, _) => rm.OnBossHotJoin());

    static readonly RoomEvent[] all =
    {
        LobbyAddPlayerFailed, RoomNotEnoughSlots, RoomSlotReserveSuccess, RoomTryAddPlayer, RoomAddPlayerFailed,
        RoomAddPlayerSuccess, GenerateDungeon, VoteUpgrade, InitializeDungeon, StartCombat, BossHotJoin,
    };

    static readonly RoomEvent?[] byCode = ByCode();

    public static IReadOnlyList<RoomEvent> All => all;

    /// <summary>Raises an event that carries nothing.</summary>
    public static bool Raise(this RoomEvent<NoContent> e, EventOptions? options = null) => e.Raise(default, options);

    /// <summary>The declaration of a code, or none.</summary>
    public static RoomEvent? Of(byte code) => byCode[code];

    /// <summary>Tells the network who may send each code; a code kept free stays undeclared there, so it is refused.</summary>
    internal static void DeclareSenders()
    {
        foreach (var e in all)
            if (e.Sender is { } from) Network.DeclareEvent(e.Code, from);
    }

    static RoomEvent?[] ByCode()
    {
        var table = new RoomEvent?[256];
        foreach (var e in all)
        {
            if (table[e.Code] != null) throw new InvalidOperationException($"room event code {e.Code} is declared twice");
            table[e.Code] = e;
        }
        return table;
    }

    // ---- content readers and writers ----

    static object? Nothing(NoContent _) => null;

    static object? Boxed<T>(T value) => value;

    // the sixth value is the sender's clock, which the readers pass over
    static object? WriteFloor(FloorEvent f) => new object?[] { f.Seed, f.IncrementFloor, f.PreviousHighest, f.Floor, f.SkipFloorUpgrade, Network.Time };

    static object? WriteVote(VoteCast v) => new[] { v.Slot, v.Vote };

    static object? WriteStartCombat(bool consume) => new object?[] { consume };

    // an event without content takes whatever comes: its handler reads nothing
    static bool None(object? content, out NoContent value)
    {
        value = default;
        return true;
    }

    static bool Is<T>(object? content, out T value)
    {
        if (content is T t) { value = t; return true; }
        value = default!;
        return false;
    }

    static bool ReadFloor(object? content, out FloorEvent value)
    {
        value = default;
        if (content is not object?[] { Length: >= 6 } d || d[0] is not int seed || d[1] is not bool increment
            || d[2] is not int previousHighest || d[3] is not int floor || d[4] is not bool skipUpgrade || d[5] is not double) return false;
        value = new FloorEvent(seed, increment, previousHighest, floor, skipUpgrade);
        return true;
    }

    static bool ReadVote(object? content, out VoteCast value)
    {
        value = default;
        if (content is not int[] { Length: 2 } c) return false;
        value = new VoteCast(c[0], c[1]);
        return true;
    }

    static bool ReadStartCombat(object? content, out bool consume)
    {
        consume = false;
        if (content is not object?[] { Length: > 0 } items || items[0] is not bool b) return false;
        consume = b;
        return true;
    }
}
