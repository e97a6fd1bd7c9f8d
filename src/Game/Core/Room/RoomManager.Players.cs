/*
 * Turns controllers queued in GlobalInputHandler into this device's local players and into lobby
 * slots. In the main menu a controller id goes straight into offlinePlayers, and the new count is
 * published. Elsewhere an online request goes to the master, which holds a free slot with a
 * placeholder and answers the requester; InstantiatePlayerPrefabs then creates the lobby player
 * there and pairs it with the next queued controller. Offline, the same grant is handed over
 * locally. Slot and controller meet only through the queue, so it must hold the right ids before
 * slots are granted.
 */
using System.Collections;
using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>This device's local players and their slot requests.</summary>
public sealed partial class RoomManager
{
    /// <summary>Controller ids of this device's local players, in joining order.</summary>
    public static IReadOnlyList<int> LocalPlayers => (IReadOnlyList<int>?)Instance?.offlinePlayers ?? Array.Empty<int>();

    public static bool IsWaitingForPlayers => Instance?.isWaitingForPlayers ?? false;

    /// <summary>A request for one more local player (0: this device's "Join Game"; otherwise the requester's actor number).</summary>
    public static void TryAddPlayer(int senderId)
    {
        var rm = Instance;
        if (rm == null) return;
        if (senderId == 0 && InScene(GameScenes.MainMenu))
        {
            rm.MenuTryAddPlayer();
            return;
        }
        if (Network.OfflineMode)
        {
            rm.InternalTryAddPlayer(0);
            return;
        }
        if (senderId == 0)
        {
            RoomEvents.RoomTryAddPlayer.Raise(new EventOptions { Receivers = EventReceivers.MasterClient });
            return;
        }
        rm.InternalTryAddPlayer(senderId);
    }

    /// <summary>
    /// An empty queue also passes the All test and ends here. With queue {2, 3} and player 2
    /// already joined the test fails, but if 2 comes out first the list stays as it is and 3 needs
    /// another call.
    /// </summary>
    void MenuTryAddPlayer()
    {
        var queued = GlobalInputHandler.GetQueuedControllers();
        if (queued.All(offlinePlayers.Contains))
        {
            GlobalInputHandler.ClearControllerQueue();
            return;
        }
        if (!isWaitingForPlayers) return;
        int id = GlobalInputHandler.GetNextQueuedController();
        if (id < 0) return;
        if (!offlinePlayers.Contains(id)) offlinePlayers.Add(id);
        PublishLocalCount();
    }

    /// <summary>
    /// Call this after changing offlinePlayers: the master reads the published count in
    /// OnPeerConnected to decide how many slots to reserve for this device.
    /// </summary>
    void PublishLocalCount()
    {
        Network.LocalPlayer.SetPlayerCount(offlinePlayers.Count);
        MultiplayerMenuHandler.GetManager()?.SetLocalPlayerCount(offlinePlayers.Count);
    }

    /// <summary>Master: grants a slot to the requester or refuses with event 5.</summary>
    public bool InternalTryAddPlayer(int playerId)
    {
        bool offline = Network.OfflineMode;
        if (!offline && Network.InRoom && !Network.IsMasterClient)
        {
            Log.Warning($"RoomManager: slot request of actor {playerId} reached a peer that is not the master; ignored.");
            return false;
        }
        byte slot = FindSlot();
        if (slot == NoSlot)
        {
            Log.Warning("Room has no space for more players");
            // Id 0 names no actor that could be targeted, so the refusal is handed over locally
            // with sender 0.
            if (offline || playerId == 0) OnEvent(MsgType.RoomAddPlayerFailed, playerId, 0);
            else RoomEvents.RoomAddPlayerFailed.Raise(playerId, new EventOptions { TargetActors = new[] { playerId } });
            return false;
        }
        if (offline)
        {
            OnEvent(MsgType.RoomAddPlayerSuccess, slot, 0);
            return true;
        }
        // The placeholder must stand before the grant goes out: it makes the slot non-null, so
        // FindSlot cannot give it to a second request while the lobby player is still on its way.
        // UpdateRoomPlayerCount follows because it counts placeholders too.
        PutPlaceholder(slot, playerId);
        RoomEvents.RoomAddPlayerSuccess.Raise(slot, new EventOptions { TargetActors = new[] { playerId } });
        UpdateRoomPlayerCount();
        return true;
    }

    /// <summary>Creates this device's lobby player for a granted or reserved slot, paired with the oldest queued controller.</summary>
    public void InstantiatePlayerPrefabs(byte slot)
    {
        int controllerId = GlobalInputHandler.GetNextQueuedController();
        AssignNextPlayer(controllerId, slot);
        var pool = Network.Pool;
        // The lobby player is created without the pool set in OnFirstFrame; the finally block puts
        // the pool back even when creation throws, or later objects would bypass it too.
        Network.Pool = null;
        GameObject? go;
        try { go = Network.Instantiate(lobbyPlayerPrefab, Vector3.Zero, Quaternion.Identity, 0, new object?[] { slot }); }
        finally { Network.Pool = pool; }
        var lp = go?.GetComponent<LobbyPlayer>();
        if (lp == null) { Log.Error($"RoomManager: the lobby player of slot {slot} could not be created."); return; }
        if (lp.Slot != slot)
        {
            // the slot is held by another peer's lobby player: this one has nowhere to stand
            Log.Warning($"RoomManager: slot {slot} is taken here; the lobby player made for it is removed.");
            Network.Destroy(go);
            GlobalInputHandler.ClearControllerQueue();
            var input = InputMapping.GetPlayer(controllerId);
            if (input != null) input.IsPlaying = false;
            return;
        }
        lp.SetControllerId(controllerId);
        // A player who joins in the dungeon is as much a local player as one gathered in the menu: one count,
        // offline and online alike.
        if (controllerId >= 0 && !offlinePlayers.Contains(controllerId))
        {
            offlinePlayers.Add(controllerId);
            PublishLocalCount();
        }
        // A slot already holding lp is left alone; a placeholder is destroyed and replaced, and an
        // empty or dead entry is overwritten. Dropping the reservation keeps OnPeerDisconnected
        // from treating the slot as still pending.
        var current = lobbySlots[slot];
        if (current != null && current != lp && current.Exists() && IsPlaceholder(current)) Destroy(current.GameObject);
        if (current == null || IsPlaceholder(current) || !current.Exists()) lobbySlots[slot] = lp;
        reservedFor.Remove(slot);
        if (DungeonManager.GetManager() is { GeneratingDungeon: false }) LobbyPlayer.SetMyPlayersReady(true);
    }

    public void AssignNextPlayer(int controllerId, int slot)
    {
        var player = InputMapping.GetPlayer(controllerId);
        if (player != null)
        {
            player.SetCategoryEnabled("Assignment", false);
            player.SetCategoryEnabled("UI", true);
        }
        Log.Info($"Player {controllerId} assigned to slot {slot}");
    }

    IEnumerator AddLocalPlayers()
    {
        while (!Network.InRoom) yield return null;
        // The queue is filled before the requests because each grant takes one controller from it:
        // players [0, 2] make two requests. The loop runs over a copy, since an offline grant may
        // add to offlinePlayers during it.
        GlobalInputHandler.FillControllerQueue(offlinePlayers.ToArray());
        foreach (int _ in offlinePlayers.ToArray())
        {
            if (Network.OfflineMode) InternalTryAddPlayer(0);
            else RoomEvents.RoomTryAddPlayer.Raise(new EventOptions { Receivers = EventReceivers.MasterClient });
        }
    }

    public static int GetLocalPlayerCount() => Instance?.offlinePlayers.Count ?? 0;

    /// <summary>Starts matchmaking for this device's local players after a short pause.</summary>
    public IEnumerator FindGameDelayed()
    {
        yield return Waiter.Wait(1.5f);
        // The count is read after the pause, so players who join or leave during it are reckoned
        // in.
        Matchmaker.JoinGame(GetLocalPlayerCount());
    }

    public static void ClearPlayers()
    {
        var rm = Instance;
        if (rm == null) return;
        rm.offlinePlayers.Clear();
        MultiplayerMenuHandler.GetManager()?.SetLocalPlayerCount(0);
    }

    public static void SetWaitingForPlayers(bool value, float delay)
    {
        var rm = Instance;
        if (rm == null) return;
        if (delay > 0f) rm.StartRoutine(rm.SetWaitingLater(value, delay));
        else rm.SetWaiting(value);
    }

    IEnumerator SetWaitingLater(bool value, float delay)
    {
        yield return Waiter.Wait(delay);
        SetWaiting(value);
    }

    void SetWaiting(bool value)
    {
        // Opening the wait drops earlier presses, so only controllers queued from now on can join.
        if (value) GlobalInputHandler.ClearControllerQueue();
        isWaitingForPlayers = value;
    }

    /// <summary>
    /// Only raises the number, and stops early when the queue runs out: with a target of 3, player
    /// 0 joined and only 2 queued, the list ends as [0, 2] and 2 is published.
    /// </summary>
    public static void SetAllowedLocalPlayerCount(int localPlayerCount)
    {
        var rm = Instance;
        if (rm == null || !InScene(GameScenes.MainMenu) || rm.offlinePlayers.Count >= localPlayerCount) return;
        while (rm.offlinePlayers.Count < localPlayerCount)
        {
            int id = GlobalInputHandler.GetNextQueuedController();
            if (id < 0) break;
            if (!rm.offlinePlayers.Contains(id)) rm.offlinePlayers.Add(id);
        }
        rm.PublishLocalCount();
    }

    public static void LocalPlayerLeave(int controllerId)
    {
        var rm = Instance;
        // A controller that is no local player changes nothing; otherwise the menu receives the
        // count after the removal.
        if (rm == null || !rm.offlinePlayers.Remove(controllerId)) return;
        MultiplayerMenuHandler.GetManager()?.RequestLocalPlayer(rm.offlinePlayers.Count);
        var player = InputMapping.GetPlayer(controllerId);
        if (player != null) player.IsPlaying = false;
        rm.PublishLocalCount();
    }
}
