/*
 * Registers a unit already on the roster a second time, through AddPlayer and through its own
 * CmdAddSelf, and requires the list of view ids to hold it once.
 */
using Delvers.Game;
using Xunit;
using static Delvers.Tests.CombatRig;

namespace Delvers.Tests;

public class PlayerRosterTests
{
    [Fact]
    public void AUnitRegisteredAgainIsListedOnce()
    {
        var rig = Offline();
        RoomRig.PressJoin(0);
        rig.Run(() => PlayerManager.GetManager()!.GetPlayerCount() == 1);
        var unit = PlayerManager.GetManager()!.GetPlayers().Single();
        PlayerManager.AddPlayer(unit.GameObject);
        unit.CmdAddSelf();
        Assert.Equal(new[] { unit.ViewId }, PlayerManager.GetManager()!.PlayerViewIds);
    }
}
