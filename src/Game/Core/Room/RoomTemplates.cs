namespace Delvers.Game;

/// <summary>The network templates of the room: the lobby player and the player unit.</summary>
public static class RoomTemplates
{
    public static void Register()
    {
        LobbyPlayer.RegisterTemplate();
        PlayerUnit.RegisterTemplate();
        PlayerUnit.RegisterTetherTemplate();
    }
}
