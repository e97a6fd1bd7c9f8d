using System.Collections;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>Freeing slots, leaving the room when no own player is left, and the return to the main menu.</summary>
public sealed partial class RoomManager
{
    /// <summary>Frees the lobby player's slot on this peer and leaves the room when none of this device's players is left.</summary>
    public static void RemoveLobbyPlayer(LobbyPlayer lobbyPlayer)
    {
        Instance?.RemoveLobbyPlayerHere(lobbyPlayer);
    }

    void RemoveLobbyPlayerHere(LobbyPlayer lobbyPlayer)
    {
        bool ownLeft = false;
        for (int i = 0; i < lobbySlots.Length; i++)
        {
            var lp = lobbySlots[i];
            if (lp == null) continue;
            if (lp == lobbyPlayer)
            {
                if (BelongsHere(lp) && offlinePlayers.Remove(lp.GetControllerId()) && !applicationIsQuitting) PublishLocalCount();
                lobbySlots[i] = null;
                reservedFor.Remove(i);
                UpdateRoomPlayerCount();
                continue;
            }
            if (BelongsHere(lp)) ownLeft = true;
        }
        CheckIfAllReady();
        if (ownLeft) return;
        if (applicationIsQuitting) LeaveRoom();
        else StartRoutine(MenuRoutine());
    }

    /// <summary>Owned by this device, or without an active owner while this device is master (a placeholder is the master's).</summary>
    static bool BelongsHere(LobbyPlayer lp)
    {
        if (!lp.Exists()) return false;
        if (!Network.InRoom) return true;
        var v = lp.View;
        if (v.OwnerActor == Network.LocalPlayer.ActorNumber) return true;
        return !v.IsOwnerActive && Network.IsMasterClient;
    }

    IEnumerator MenuRoutine()
    {
        LoadingScreenManager.GetManager()?.Fade(true, 0.5f, 0f);
        yield return Waiter.Wait(1f);
        LeaveRoom();
    }

    public static void LeaveRoom() => Network.LeaveRoom();

    public static void SetCanLeave(bool value)
    {
        if (Instance is { } rm) rm.canLeave = value;
    }

    public static void PlayerlessLeave()
    {
        if (GetLobbyPlayerCount(true) > 0) return;
        LeaveRoom();
    }

    public override void OnPeerDisconnected(NetPlayer otherPlayer)
    {
        if (_lobby != this) return;
        if (Network.IsMasterClient)
        {
            Network.DestroyPlayerObjects(otherPlayer.ActorNumber);
            // reservations of a peer that left before its lobby players arrived would hold their slots for good
            bool freed = false;
            foreach (var kv in reservedFor.ToArray())
            {
                if (kv.Value != otherPlayer.ActorNumber) continue;
                var lp = lobbySlots[kv.Key];
                if (IsPlaceholder(lp))
                {
                    if (lp.Exists()) Destroy(lp!.GameObject);
                    lobbySlots[kv.Key] = null;
                    freed = true;
                }
                reservedFor.Remove(kv.Key);
            }
            if (freed) UpdateRoomPlayerCount();
        }
        // A lobby player still waiting for its unit (one that joined during a fight) has no unit whose disconnect
        // would free its slot: free it here, or the slot stays taken and "c" too high for good.
        foreach (var lp in lobbySlots.ToArray())
        {
            if (lp == null || IsPlaceholder(lp) || lp.MyUnit != null) continue;
            if (lp.View.OwnerActor == otherPlayer.ActorNumber) RemoveLobbyPlayerHere(lp);
        }
        CheckIfAllReady();
    }

    public override void OnRoomLeft()
    {
        if (_lobby != this) return;
        if (InScene(GameScenes.Dungeon)) Scenes.Load(2);
    }

    /// <summary>All occupied slots ready (true with none); the master then asks for a pending level-up.</summary>
    public static void CheckIfAllReady()
    {
        var rm = Instance;
        if (rm == null) return;
        bool all = true;
        foreach (var lp in rm.lobbySlots)
            if (lp != null && !lp.IsReady) { all = false; break; }
        rm.everyOneIsReady = all;
        if (all && (Network.IsMasterClient || !Network.InRoom)) UpgradeManager.GetManager()?.AttemptLevelUpUpgrade();
    }
}
