/*
 * Takes each message a peer sends to the room server, decides whether that peer may send it, and
 * carries it out. HandleMessage uses the first byte as an index into a table of rules, Permitted
 * tests the sender's state against the row, and the row's handler then makes the finer checks,
 * changes the room and relays the result to members. Messages must be handled one at a time,
 * because the handlers share one reader, one writer (w) and one scratch list. A handler turns a
 * message down by calling Refuse and returning, or by throwing, which HandleMessage reports
 * through Malformed.
 */
namespace Delvers.Net;

/// <summary>Who may send an operation.</summary>
public enum Who : byte
{
    /// <summary>A fresh connection, before its hello.</summary>
    Stranger,
    /// <summary>A greeted peer, in a room or not.</summary>
    Greeted,
    /// <summary>A greeted peer outside any room.</summary>
    Outside,
    /// <summary>A member of a room.</summary>
    Member,
    /// <summary>The master of the sender's room.</summary>
    Master,
}

/// <summary>One row of the server's authorisation table: an operation, who may send it and what it is checked against.</summary>
public sealed record ServerRule(string Operation, Who Who, string Against);

public sealed partial class RoomServerCore
{
    /// <summary>A message being handled: its sender, the sender's room, a reader after the opcode, and how it travelled.</summary>
    readonly record struct Incoming(Peer P, Room? Room, NetReader R, byte[] Data, bool Reliable)
    {
        /// <summary>
        /// Relies on Permitted: a Member or Master row runs only when the sender's room is not
        /// null. Handlers of Greeted and Outside rows must use Room and test it instead, as OnLeave
        /// does.
        /// </summary>
        public Room InRoom => Room!;
    }

    /// <summary>
    /// Against is descriptive text that no code here evaluates; the limits it mentions are enforced
    /// inside Run, so a change to one needs a change to the other.
    /// </summary>
    sealed record Rule(Op Op, Who Who, string Against, Action<Incoming> Run);

    /// <summary>
    /// Indexed by opcode; a null slot is an operation the server does not take.
    /// </summary>
    readonly Rule?[] rules;

    /// <summary>The authorisation table, for the record and the tests: every operation the server takes has one row.</summary>
    public IEnumerable<ServerRule> Rules => rules.Where(r => r != null).Select(r => new ServerRule(r!.Op.ToString(), r.Who, r.Against));

    /// <summary>
    /// Adding an operation takes one row here plus its handler. A second row for the same opcode
    /// would silently replace the first.
    /// </summary>
    Rule?[] BuildRules()
    {
        // One slot for each value a byte can have, so looking up a message's first byte cannot go
        // out of range.
        var t = new Rule?[256];
        void Row(Op op, Who who, string against, Action<Incoming> run) => t[(byte)op] = new Rule(op, who, against, run);

        Row(Op.Hello, Who.Stranger, "once a connection", m => OnHello(m.P, m.R));
        Row(Op.Ping, Who.Greeted, "nothing", m => OnPing(m.P, m.R));
        Row(Op.FindFriends, Who.Greeted, "at most 512 user ids", m => OnFindFriends(m.P, m.R));
        Row(Op.CreateRoom, Who.Outside, "a free name; the player and room property limits; the rooms of the lobby", m => OnCreate(m.P, m.R));
        Row(Op.JoinRoom, Who.Outside, "an open room with a free place; the player property limit", m => OnJoin(m.P, m.R));
        Row(Op.JoinRandom, Who.Outside, "open, visible rooms with a free place; the player property limit", m => OnJoinRandom(m.P, m.R));
        // Greeted rather than Member, so that a peer already outside a room still gets its Left
        // answer; a Member row would drop the message without a reply.
        Row(Op.LeaveRoom, Who.Greeted, "nothing (outside a room it is only answered)", OnLeave);
        Row(Op.SetRoomProps, Who.Member, "the room property limit", OnSetRoomProps);
        Row(Op.SetPlayerProps, Who.Member, "its own player (the master: any member); the player property limit", OnSetPlayerProps);
        Row(Op.SetRoomFlags, Who.Master, "nothing (only the master opens, closes, shows or hides its room)", OnSetRoomFlags);
        Row(Op.RequestViewIds, Who.Member, "its budget of unused view ids; the room's id space", OnRequestViewIds);
        Row(Op.SetGroups, Who.Member, "its own groups", OnSetGroups);
        Row(Op.Rpc, Who.Member, "a target of all, others, the master, buffered (the cache limits) or one other member", OnRpc);
        Row(Op.Event, Who.Member, "known receivers and caching; target actors as ints; removal of its own entries (room-global ones: the master); the cache limits", OnEvent);
        Row(Op.Instantiate, Who.Member, "a view id from a block handed to it (scene ids: the master, the room the creator); room objects: the master; the cache limits", OnInstantiate);
        Row(Op.Destroy, Who.Member, "the view's controller or the master; nothing after the id", OnDestroy);
        Row(Op.DestroyPlayerObjects, Who.Master, "nothing", OnDestroyPlayerObjects);
        Row(Op.Transfer, Who.Member, "the view's controller or the master; the new owner a member (none: room objects and scene views only); the scene owner limit", OnTransfer);
        Row(Op.Stream, Who.Member, "entries of views it controls (scene views: also the master); others are cut out", OnStream);
        Row(Op.SceneViews, Who.Master, "a range inside the scene ids", OnSceneViews);
        Row(Op.RemoveRpcs, Who.Member, "by player: itself (the master: anyone); by group: the master; by view: the master or the view's controller", OnRemoveRpcs);
        Row(Op.SetMaster, Who.Master, "a member", OnSetMaster);
        Row(Op.Kick, Who.Master, "another member", OnKick);
        return t;
    }

    // One reader for every message: the handlers read it through before the next one comes.
    readonly NetReader reader = new(Array.Empty<byte>());

    void HandleMessage(Peer p, byte[] data, bool reliable)
    {
        // The empty case has to go first, since the opcode is read from data[0] below.
        if (data.Length == 0 || data.Length > settings.MaxMessageBytes) { Malformed(p, $"size {data.Length}"); return; }
        // Comes before the lookup, so messages with unknown or forbidden opcodes take a token too.
        if (!TakeToken(p)) return;
        var rule = rules[data[0]];
        if (rule == null)
        {
            UnlistedCount++;
            Refuse(p, $"operation {data[0]} is not one the server takes");
            return;
        }
        // The reader starts after the opcode, yet its Position counts from the start of data:
        // handlers use it directly as an offset, as in data[start..].
        reader.Reset(data, 1, data.Length - 1);
        var m = new Incoming(p, p.Room, reader, data, reliable);
        // An ArgumentException, including its subclasses, is blamed on the sender's message just
        // like a parse error; other exceptions pass to the caller. Nothing is rolled back, which
        // is why handlers that change state should finish reading and checking first.
        try
        {
            if (!Permitted(rule, m)) return;
            rule.Run(m);
        }
        catch (MalformedMessageException ex) { Malformed(p, $"{rule.Op}: {ex.Message}"); }
        catch (ArgumentException ex) { Malformed(p, $"{rule.Op}: {ex.Message}"); }
    }

    /// <summary>The table's "who": refused (and counted) when the sender is not one of those the row names.</summary>
    bool Permitted(Rule rule, Incoming m)
    {
        var p = m.P;
        // Hello is the one case that needs a peer not yet welcomed, so it is settled before the
        // general test below, which would refuse it.
        if (rule.Who == Who.Stranger)
        {
            if (!p.Welcomed) return true;
            Refuse(p, "a second hello");
            return false;
        }
        if (!p.Welcomed) { Refuse(p, $"{rule.Op} before hello"); return false; }
        switch (rule.Who)
        {
            case Who.Greeted: return true;
            case Who.Outside:
                if (p.Room == null) return true;
                RefusedCount++;
                // The failure has to name the kind of join the client was attempting. The last arm
                // stands for JoinRandom, so another Outside operation would need an arm of its
                // own.
                JoinFailed(p, rule.Op switch { Op.CreateRoom => JoinKind.Create, Op.JoinRoom => JoinKind.Join, _ => JoinKind.Random }, JoinErrors.NotAllowed, "already in a room");
                return false;
            default:
                // late traffic for a room just left: counted, nothing to say to the sender
                if (p.Room == null) { RefusedCount++; return false; }
                // Members and masters share this branch: membership is tested first, then
                // mastership only for Master rows.
                if (rule.Who == Who.Master && p.Room.Master != p) { Refuse(p, $"only the master may {rule.Op}"); return false; }
                return true;
        }
    }

    // ---- the rows ----

    void OnLeave(Incoming m)
    {
        // The answer is sent whether or not there was a room to leave, so repeating the request
        // does no harm.
        if (m.Room != null) LeaveRoom(m.P, "left");
        Send(m.P, Msg(Op.Left));
    }

    void OnSetRoomProps(Incoming m)
    {
        var room = m.InRoom;
        // A null result means the changes alone are over the limit, which is refused; bytes left
        // over after them make the message malformed.
        var changes = ReadProps(m.R, settings.MaxRoomPropertyBytes);
        if (changes == null) { Refuse(m.P, $"room properties would pass {settings.MaxRoomPropertyBytes} bytes"); return; }
        if (!m.R.AtEnd) throw new MalformedMessageException("trailing bytes");
        // Merged into a copy, so that a refusal below leaves the room's properties as they were.
        var merged = new Properties(room.Props);
        merged.Merge(changes);
        // The size is checked again because small changes can still overfill the room. With a
        // limit of 1000 bytes, 900 held and 200 arriving under new keys each fit alone, but not
        // together.
        if (SizeOf(merged) > settings.MaxRoomPropertyBytes) { Refuse(m.P, $"room properties would pass {settings.MaxRoomPropertyBytes} bytes"); return; }
        room.Props = merged;
        // Members receive only the changes, with the actor who made them, not the whole merged
        // set. Broadcasting with null leaves nobody out, so the sender hears its own change as
        // well.
        w.Clear(); w.WriteByte((byte)Op.RoomProps); w.WriteInt(m.P.Actor); w.WriteValue(changes);
        Broadcast(room, w.ToArray(), null);
    }

    void OnSetPlayerProps(Incoming m)
    {
        var room = m.InRoom;
        int actor = m.R.ReadInt();
        var target = room.Member(actor);
        if (target == null) { Refuse(m.P, $"actor {actor} is not in the room"); return; }
        // Rights are settled before the properties are parsed. A player may always change its own;
        // the master may change any member's.
        if (target != m.P && room.Master != m.P) { Refuse(m.P, "only the master sets another player's properties"); return; }
        var changes = ReadProps(m.R, settings.MaxPlayerPropertyBytes);
        if (changes == null) { Refuse(m.P, $"player properties would pass {settings.MaxPlayerPropertyBytes} bytes"); return; }
        if (!m.R.AtEnd) throw new MalformedMessageException("trailing bytes");
        // Same pattern as for the room: merge into a copy, measure, and only then replace, so a
        // refused change leaves no trace.
        var merged = new Properties(target.Props);
        merged.Merge(changes);
        if (SizeOf(merged) > settings.MaxPlayerPropertyBytes) { Refuse(m.P, $"player properties would pass {settings.MaxPlayerPropertyBytes} bytes"); return; }
        target.Props = merged;
        // The actor written is the player whose properties changed, which may not be the sender.
        // In RoomProps the same position holds the sender.
        w.Clear(); w.WriteByte((byte)Op.PlayerProps); w.WriteInt(actor); w.WriteValue(changes);
        Broadcast(room, w.ToArray(), null);
    }

    void OnSetRoomFlags(Incoming m)
    {
        var room = m.InRoom;
        // The declarations run left to right, so the open flag must come first in the message and
        // visible second.
        bool open = m.R.ReadBool(), visible = m.R.ReadBool();
        room.Options.IsOpen = open; room.Options.IsVisible = visible;
        w.Clear(); w.WriteByte((byte)Op.RoomFlags); w.WriteBool(open); w.WriteBool(visible);
        Broadcast(room, w.ToArray(), null);
    }

    void OnRequestViewIds(Incoming m)
    {
        // The request is bent into range rather than refused: with a block of 100, asking for -5
        // or 20 gives 100, and asking for 5000 gives 1000.
        int n = Math.Clamp(m.R.ReadInt(), settings.ViewIdBlock, settings.ViewIdBlock * 10);
        HandViewIds(m.P, m.InRoom, n);
    }

    void OnSetGroups(Incoming m)
    {
        var (p, r) = (m.P, m.R);
        // Removals are applied before additions, and group 0 among the removals clears the whole
        // set. Removing 0 and then adding 3 and 5 therefore leaves exactly 3 and 5, whatever was
        // there before. Group 0 among the additions is ignored.
        int nd = r.ReadCount(256);
        for (int i = 0; i < nd; i++) { byte g = r.ReadByte(); if (g == 0) p.Groups.Clear(); else p.Groups.Remove(g); }
        int ne = r.ReadCount(256);
        for (int i = 0; i < ne; i++) { byte g = r.ReadByte(); if (g != 0) p.Groups.Add(g); }
    }

    void OnRpc(Incoming m)
    {
        var (p, room, r, data) = (m.P, m.InRoom, m.R, m.Data);
        // Everything from here to the end of the message is relayed and cached as it came; the
        // reads below only check its shape and pick out the fields needed for routing.
        int start = r.Position;
        var (viewId, _, _, rawTarget, targetActor) = CallHead.Read(r);
        var target = (CallTarget)rawTarget;
        // The arguments are stepped over, not interpreted, to reach the group byte behind them.
        // That byte must be the last one, because GroupOf later finds it at the end of the cached
        // payload.
        r.SkipValue();
        byte group = r.ReadByte();
        if (!r.AtEnd) throw new MalformedMessageException("trailing bytes");
        double now = Now;
        var flags = FlagsOf(room, p);
        switch (target)
        {
            // All and Others are relayed alike: the sender is left out in both, so for All it gets
            // no copy of its own call from the server.
            case CallTarget.All: case CallTarget.Others:
                Broadcast(room, Relay(Op.RpcOut, p.Actor, flags, now, data, start, data.Length - start), p, group);
                break;
            case CallTarget.AllBuffered: case CallTarget.OthersBuffered:
                // A call that does not fit the cache is not delivered either, so present members
                // never see a buffered call that later joiners would miss.
                if (!CacheFits(p, room, data.Length - start)) return;
                // Set before the entry is made and the relay is built, so the cached and the live
                // copy carry the same flags.
                if (Controls(room, p, viewId)) flags |= RelayFlags.SenderWasController;
                AddCache(room, new CacheEntry { Kind = CacheKind.Rpc, Sender = p.Actor, ViewId = viewId, Flags = flags, Time = now, Payload = data[start..], Out = Op.RpcOut });
                Broadcast(room, Relay(Op.RpcOut, p.Actor, flags, now, data, start, data.Length - start), p, group);
                break;
            case CallTarget.MasterClient:
                // Nothing is sent when the caller is itself the master, and this is not counted as
                // a refusal.
                if (room.Master != null && room.Master != p) Send(room.Master, Relay(Op.RpcOut, p.Actor, flags, now, data, start, data.Length - start));
                break;
            // The one target that uses targetActor; it must name a member other than the caller.
            case (CallTarget)3:
                var to = room.Member(targetActor);
                if (to == null || to == p) { Refuse(p, $"a call to actor {targetActor}, who is not another member"); return; }
                Send(to, Relay(Op.RpcOut, p.Actor, flags, now, data, start, data.Length - start));
                break;
            default: throw new MalformedMessageException($"bad call target {(byte)target}");
        }
    }

    void OnEvent(Incoming m)
    {
        var (p, room, r, data) = (m.P, m.InRoom, m.R, m.Data);
        int start = r.Position;
        byte code = r.ReadByte();
        var receivers = (EventReceivers)r.ReadByte();
        var targets = r.ReadTargetActors();
        var caching = (EventCache)r.ReadByte();
        r.SkipValue();
        byte group = r.ReadByte();
        if (!r.AtEnd) throw new MalformedMessageException("trailing bytes");
        // Casting a byte to an enum checks nothing, so the ranges are tested here: receivers 0 to
        // 2, caching 0 to 3.
        if ((byte)receivers > 2 || (byte)caching > 3) throw new MalformedMessageException("bad event options");
        double now = Now;
        var flags = FlagsOf(room, p);
        if (caching == EventCache.RemoveFromRoomCache)
        {
            bool master = room.Master == p;
            // Global entries can be removed only by the master, even when someone else added them;
            // the others only by their sender. So a player cannot take back its own global entry,
            // and the master cannot remove another player's private one.
            RemoveCache(room, e => e.Kind == CacheKind.Event && e.Code == code && ((!e.Global && e.Sender == p.Actor) || (e.Global && master)));
            return; // never delivered
        }
        if (caching != EventCache.DoNotCache)
        {
            // As with buffered calls, an event that cannot be cached is not delivered.
            if (!CacheFits(p, room, data.Length - start)) return;
            AddCache(room, new CacheEntry { Kind = CacheKind.Event, Sender = p.Actor, Global = caching == EventCache.AddToRoomCacheGlobal, Code = code, Flags = flags, Time = now, Payload = data[start..], Out = Op.EventOut });
        }
        var relayed = Relay(Op.EventOut, p.Actor, flags, now, data, start, data.Length - start);
        // an event sent unreliably goes on unreliably; what is cached reaches joiners reliably all the same
        bool reliable = m.Reliable;
        // An explicit list of actors overrides both receivers and group. Actors not in the room
        // are skipped without a refusal, and the sender gets a copy if it lists itself.
        if (targets is int[] actors)
        {
            foreach (var x in room.Players) if (actors.Contains(x.Actor)) Send(x, relayed, reliable);
            RelayedCount++;
            return;
        }
        switch (receivers)
        {
            case EventReceivers.Others: Broadcast(room, relayed, p, group, reliable); break;
            // The third argument is the peer to leave out: null here lets the sender receive its
            // own event, unlike Others.
            case EventReceivers.All: Broadcast(room, relayed, null, group, reliable); break;
            case EventReceivers.MasterClient: if (room.Master != null) Send(room.Master, relayed, reliable); break;
        }
    }

    void OnInstantiate(Incoming m)
    {
        var (p, room, r, data) = (m.P, m.InRoom, m.R, m.Data);
        int start = r.Position;
        // The reads follow the wire order; values that the server does not use are still read, to
        // reach the group and room object fields and to prove that the message ends where it
        // should.
        int viewId = r.ReadInt();
        r.ReadString();
        r.ReadVector3(); r.ReadQuaternion();
        byte group = r.ReadByte();
        bool roomObject = r.ReadBool();
        r.SkipValue();
        if (!r.AtEnd) throw new MalformedMessageException("trailing bytes");
        if (roomObject && room.Master != p) { Refuse(p, "only the master creates room objects"); return; }
        if (room.Creations.ContainsKey(viewId)) { Refuse(p, $"view id {viewId} is taken"); return; }
        // Positive ids below FirstHandedViewId belong to the scene and are never handed to peers,
        // so they need mastership instead of a spent id.
        bool scene = viewId is > 0 and < FirstHandedViewId;
        if (scene && room.Master != p) { Refuse(p, $"only the master creates with the scene's view id {viewId}"); return; }
        if (!CacheFits(p, room, data.Length - start)) return;
        // Kept as the last check, so a creation refused for any reason above does not use up the
        // peer's id.
        if (!scene && !SpendViewId(p, viewId)) { Refuse(p, $"view id {viewId} was not handed to this peer"); return; }
        double now = Now;
        var flags = FlagsOf(room, p);
        var entry = new CacheEntry { Kind = CacheKind.Creation, Sender = p.Actor, Global = roomObject || scene, ViewId = viewId, Flags = flags, Time = now, Payload = data[start..], Out = Op.InstantiateOut };
        // Owner 0 means the room. Say actor 7 is master: a room object with a handed id gets owner
        // 0 and creator 7, while a plain object with a scene id gets owner 7 and creator 0. Both
        // are cached as global.
        int owner = roomObject ? 0 : p.Actor;
        // a scene view's creator is the room: it stays when the master that made it leaves
        room.Creations[viewId] = new Creation { ViewId = viewId, Creator = scene ? 0 : p.Actor, Owner = owner, RoomObject = roomObject, Group = group, Entry = entry };
        AddCache(room, entry);
        Broadcast(room, Relay(Op.InstantiateOut, p.Actor, flags, now, data, start, data.Length - start, owner), p, group);
    }

    void OnDestroy(Incoming m)
    {
        var (p, room) = (m.P, m.InRoom);
        int viewId = m.R.ReadInt();
        if (!m.R.AtEnd) throw new MalformedMessageException("trailing bytes");
        // A view with a creation record is handled by DestroyCreation; one without is treated
        // below as an object that came with the scene.
        if (room.Creations.TryGetValue(viewId, out var c))
        {
            if (p != room.Master && Controller(room, c) != p.Actor) { Refuse(p, $"view {viewId} is neither this peer's nor may it destroy it"); return; }
            DestroyCreation(room, c, p.Actor, p);
            return;
        }
        if (viewId <= 0) { Refuse(p, $"no view {viewId}"); return; }
        if (p != room.Master && SceneController(room, viewId) != p.Actor) { Refuse(p, $"only the master or its owner destroys view {viewId}"); return; }
        // a scene view: cached (room-global), so a joiner's copy of the scene loses the object too, after what preceded it;
        // an earlier destroy of the same id was of a former holder of the id, and buffered calls to it are moot
        RemoveCache(room, e => e.ViewId == viewId && e.Kind is CacheKind.Destroy or CacheKind.Rpc);
        // Forgets any transferred owner, so the id does not carry it over if it is used again.
        room.SceneOwners.Remove(viewId);
        // If the cache is full, only the stored entry is skipped; present members are still told
        // of the destruction.
        if (CacheFits(p, room, 0))
            AddCache(room, new CacheEntry { Kind = CacheKind.Destroy, Sender = p.Actor, Global = true, ViewId = viewId, Flags = FlagsOf(room, p), Time = Now, Out = Op.DestroyOut });
        w.Clear(); w.WriteByte((byte)Op.DestroyOut); w.WriteInt(p.Actor); w.WriteInt(viewId);
        Broadcast(room, w.ToArray(), p);
    }

    void OnDestroyPlayerObjects(Incoming m)
    {
        var room = m.InRoom;
        int actor = m.R.ReadInt();
        // Matches the creator, not the present owner: an object the player has given away goes
        // too, and one it was given stays. ToList takes a snapshot, so DestroyCreation may change
        // Creations during the loop.
        foreach (var c in room.Creations.Values.Where(c => c.Creator == actor && !c.RoomObject).ToList())
            DestroyCreation(room, c, m.P.Actor, null);
    }

    void OnTransfer(Incoming m)
    {
        var (p, room) = (m.P, m.InRoom);
        int viewId = m.R.ReadInt(), newOwner = m.R.ReadInt();
        if (!m.R.AtEnd) throw new MalformedMessageException("trailing bytes");
        room.Creations.TryGetValue(viewId, out var c);
        // No creation record means a scene view, whose owner is kept in SceneOwners instead of on
        // a Creation.
        bool scene = c == null;
        if (scene && viewId <= 0) { Refuse(p, $"no view {viewId}"); return; }
        int controller = scene ? SceneController(room, viewId) : Controller(room, c!);
        if (p != room.Master && p.Actor != controller) { Refuse(p, $"ownership of view {viewId} is not this peer's to give"); return; }
        // Owner 0 is allowed only for scene views and room objects; any other number must be a
        // present member. So a player's own object can go to actor 4 if 4 is in the room, but not
        // to 0.
        if (newOwner == 0 ? !(scene || c!.RoomObject) : room.Member(newOwner) == null)
        {
            Refuse(p, newOwner == 0 ? $"view {viewId} is a player's object and needs an owner" : $"actor {newOwner} is not in the room");
            return;
        }
        if (c != null) c.Owner = newOwner;
        else if (newOwner == 0) room.SceneOwners.Remove(viewId);
        else if (room.SceneOwners.Count >= settings.MaxSceneOwners && !room.SceneOwners.ContainsKey(viewId))
        {
            Refuse(p, $"the room tracks the owners of {settings.MaxSceneOwners} scene views already");
            return;
        }
        else room.SceneOwners[viewId] = newOwner;
        w.Clear(); w.WriteByte((byte)Op.TransferOut); w.WriteInt(p.Actor); w.WriteInt(viewId); w.WriteInt(newOwner);
        Broadcast(room, w.ToArray(), p);
    }

    /// <summary>
    /// Scratch list reused between calls to avoid allocating. Its from and to are offsets into the
    /// current message's data, so its contents mean nothing once OnStream returns.
    /// </summary>
    readonly List<(int viewId, int from, int to)> keptEntries = new();

    void OnStream(Incoming m)
    {
        var (p, room, r, data) = (m.P, m.InRoom, m.R, m.Data);
        int start = r.Position;
        int n = r.ReadCount(1024);
        byte group = r.ReadByte();
        keptEntries.Clear();
        int lastViewId = 0;
        for (int i = 0; i < n; i++)
        {
            // Every head must be read, even for entries that will be cut, because each id is
            // decoded from the one before it through lastViewId.
            var (viewId, len) = StreamEntry.ReadHead(r, ref lastViewId);
            int from = r.Position;
            r.Skip(len);
            if (MayWrite(room, p, viewId)) keptEntries.Add((viewId, from, r.Position));
        }
        if (!r.AtEnd) throw new MalformedMessageException("trailing bytes");
        // Cutting does not reject the message: with 5 entries of which 2 are not the sender's to
        // write, Forged is told 2 and the other 3 still go out.
        if (keptEntries.Count < n) Forged(p, n - keptEntries.Count);
        if (keptEntries.Count == 0) return;
        // Written once into the server's buffer and copied by the link for each peer: no array per relay.
        RelayHeader(Op.StreamOut, p.Actor, FlagsOf(room, p), Now);
        // When nothing was cut, the original bytes, count and group included, can be copied
        // unchanged.
        if (keptEntries.Count == n) w.WriteBytes(data.AsSpan(start, data.Length - start));
        else
        {
            // the kept entries' ids are steps from one another: written again without the cut ones
            w.WriteCount(keptEntries.Count); w.WriteByte(group);
            int last = 0;
            foreach (var (viewId, from, to) in keptEntries)
            {
                // The step is taken from the last kept entry. If ids 1001, 1002 and 1005 arrive
                // and 1002 is cut, 1005 is written relative to 1001, and readers still arrive at
                // 1005.
                StreamEntry.WriteHead(w, ref last, viewId, to - from);
                w.WriteBytes(data.AsSpan(from, to - from));
            }
        }
        Broadcast(room, w.Span, p, group, reliable: false);
    }

    void OnSceneViews(Incoming m)
    {
        var room = m.InRoom;
        int first = m.R.ReadInt(), count = m.R.ReadInt();
        // The sum is taken as long, so a huge count cannot wrap round to a negative number and
        // pass. The range may end just below FirstHandedViewId: from 1, the largest count is
        // FirstHandedViewId - 1.
        if (first <= 0 || count <= 0 || (long)first + count > FirstHandedViewId) { Refuse(m.P, $"scene views {first}+{count} are outside the scene's ids"); return; }
        // the ids were handed to fresh objects: what was cached of their former holders no longer applies
        int end = first + count;
        RemoveCache(room, e => e.Kind == CacheKind.Destroy && e.ViewId >= first && e.ViewId < end);
        // The keys are copied to a list first because the loop removes from the same dictionary.
        foreach (var id in room.SceneOwners.Keys.Where(id => id >= first && id < end).ToList()) room.SceneOwners.Remove(id);
    }

    void OnRemoveRpcs(Incoming m)
    {
        var (p, room) = (m.P, m.InRoom);
        byte kind = m.R.ReadByte(); int value = m.R.ReadInt();
        bool master = p == room.Master;
        // Only refusals have cases. A permitted request, such as kind 0 with the sender's own
        // actor, matches none and goes on to the removal below.
        switch (kind)
        {
            case 0 when value != p.Actor && !master: Refuse(p, "only the master removes another player's buffered calls"); return;
            case 1 when !master: Refuse(p, "only the master removes a group's buffered calls"); return;
            case 2 when !master && !Controls(room, p, value): Refuse(p, $"only the master or its controller removes view {value}'s buffered calls"); return;
            case > 2: throw new MalformedMessageException($"bad removal kind {kind}");
        }
        // The same value is compared with a sender, a group or a view id, according to kind;
        // entries other than buffered calls are left alone.
        RemoveCache(room, e => e.Kind == CacheKind.Rpc && (kind == 0 ? e.Sender == value : kind == 1 ? GroupOf(e) == value : e.ViewId == value));
    }

    /// <summary>
    /// Depends on OnRpc having made sure that the group is the last byte of the payload. An empty
    /// payload counts as group 0.
    /// </summary>
    static int GroupOf(CacheEntry e) => e.Payload.Length > 0 ? e.Payload[^1] : 0;

    void OnSetMaster(Incoming m)
    {
        var room = m.InRoom;
        var target = room.Member(m.R.ReadInt());
        if (target == null) { Refuse(m.P, "the new master must be a member"); return; }
        SetMaster(room, target);
    }

    void OnKick(Incoming m)
    {
        var room = m.InRoom;
        int actor = m.R.ReadInt();
        var target = room.Member(actor);
        // The master cannot kick itself; it leaves through LeaveRoom like anyone else.
        if (target == null || target == m.P) { Refuse(m.P, "only another member can be removed"); return; }
        LeaveRoom(target, "closed by the master");
        // Left carries a cause byte here, while the answer to a voluntary leave has none.
        w.Clear(); w.WriteByte((byte)Op.Left); w.WriteByte((byte)DisconnectCause.Kicked);
        Send(target, w.ToArray());
    }
}
