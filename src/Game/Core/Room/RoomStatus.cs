using System.Globalization;
using System.Text;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>A plain line of the room's state: a developer's tool, kept off the game's screen unless asked for.</summary>
public sealed partial class RoomManager
{
    /// <summary>Whether the room's state line is drawn over the game (off: the debug window shows it).</summary>
    public bool ShowStatus { get; set; }

    /// <summary>The room's state in a few words: scene, room and role, slots with their readiness, local players.</summary>
    public static string StatusText()
    {
        var rm = Instance;
        var sb = new StringBuilder();
        sb.Append(Scenes.ActiveScene.Name);
        if (Network.OfflineMode) sb.Append(" | offline room");
        else if (Network.InRoom) sb.Append(" | room ").Append(Network.CurrentRoom?.Name).Append(" as #").Append(Network.LocalPlayer.ActorNumber.ToString(CultureInfo.InvariantCulture)).Append(Network.IsMasterClient ? " (master)" : "");
        else sb.Append(Network.IsConnected ? " | connected" : " | not connected");
        if (rm != null)
        {
            sb.Append(" | slots");
            for (int i = 0; i < rm.lobbySlots.Length; i++)
            {
                var lp = rm.lobbySlots[i];
                sb.Append(' ').Append(i.ToString(CultureInfo.InvariantCulture)).Append(':');
                if (lp == null) sb.Append('-');
                else if (IsPlaceholder(lp)) sb.Append("reserved");
                else sb.Append(lp.UnitName).Append(lp.IsReady ? "+" : "").Append(lp.MyUnit != null ? "*" : "");
            }
            sb.Append(" | local ").Append(rm.offlinePlayers.Count.ToString(CultureInfo.InvariantCulture));
            if (PlayerManager.GetManager() is { } pm) sb.Append(" | roster ").Append(pm.GetPlayerCount().ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    protected override void OnDrawGui()
    {
        if (!ShowStatus || _lobby != this) return;
        DebugGui.Label(new Rect(8f, 4f, 1200f, 22f), StatusText());
    }
}
