/*
 * Tests the developer's tool window on two kinds of run: an offline floor, where this device is
 * the master, and a room joined as a second peer. The switch is an environment variable that
 * DebugToolbelt.Place reads, so the constructor clears it before a test and Dispose clears it
 * again and resets the engine. The action tests call the static actions directly, without placing
 * the window, and judge them by their return value.
 */
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>The developer's window: only in a developer run, toggled by holding P, its run-changing actions on the master only.</summary>
public sealed class DebugToolbeltTests : IDisposable
{
    /// <summary>
    /// The variable belongs to the whole process, so a value left by an earlier test would make
    /// Place return a window where null is expected.
    /// </summary>
    public DebugToolbeltTests() => Environment.SetEnvironmentVariable(DebugToolbelt.DeveloperVariable, null);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(DebugToolbelt.DeveloperVariable, null);
        Engine.Reset();
    }

    [Fact]
    public void ItIsPlacedOnlyInADeveloperRunAndHoldingPFlipsItOnceASecond()
    {
        Engine.Reset();
        Assert.Null(DebugToolbelt.Place());
        Environment.SetEnvironmentVariable(DebugToolbelt.DeveloperVariable, "1");
        var tools = DebugToolbelt.Place()!;
        Assert.Same(tools, DebugToolbelt.Place());

        var shown = new List<bool>();
        for (int i = 0; i < 20; i++)
        {
            // An eighth of a second is exact in binary, so eight steps sum to exactly 1 and do not
            // flip the window yet.
            tools.Hold(true, 0.125f);
            shown.Add(tools.displayWindow);
        }
        // 2.5 s held in steps of 1/8 s: shown once past 1 s (step 9), hidden once past the next second (step 18)
        Assert.Equal(8, shown.IndexOf(true));
        Assert.Equal(17, shown.LastIndexOf(true) + 1);
        tools.Hold(false, 0.125f);
        Assert.Equal(0f, tools.debugTime);
    }

    [Fact]
    public void OnTheMasterSkipGoesToTheFloorAskedWithoutItsUpgradeAndZeroDoesNothing()
    {
        var rig = FloorRig.Offline(1);
        var dm = FloorRig.Dm;
        Assert.Equal(0, dm.CurrentFloor);
        Assert.False(DebugToolbelt.SkipToFloor("0"));
        Assert.False(DebugToolbelt.SkipToFloor("x"));
        // The text counts floors from one and CurrentFloor from zero, so "3" ends at 2.
        Assert.True(DebugToolbelt.SkipToFloor("3"));
        rig.Run(() => dm is { CurrentFloor: 2, GeneratingDungeon: false }, 1200);
        Assert.Equal(2, dm.CurrentFloor);

        var pu = PlayerManager.GetManager()!.GetPlayers().Single();
        Assert.True(DebugToolbelt.GiveWeapon("5"));
        Assert.Equal(5, pu.currentWeaponSettings!.id);
        Assert.False(DebugToolbelt.GiveWeapon("99"));
        Assert.Equal(5, pu.currentWeaponSettings!.id);
        int power = pu.powerUp;
        Assert.True(DebugToolbelt.GivePowerUp());
        rig.Frames(2);
        Assert.Equal(power + 1, pu.powerUp);
    }

    [Fact]
    public void APeerThatIsNotTheMasterIsRefusedEveryRunChangingAction()
    {
        var rig = new RoomRig();
        var (m, _, _) = rig.Peer("m");
        m.CreateRoom("r", new RoomOptions { MaxPlayers = 4 });
        rig.Run(() => m.InRoom);
        rig.ConnectGame();
        rig.Game.JoinRoom("r");
        rig.Run(() => rig.Game.InRoom);
        // Makes sure the refusals below come from a joined peer that is not the master.
        Assert.False(Network.IsMasterClient);
        Assert.False(DebugToolbelt.GiveWeapon("1"));
        Assert.False(DebugToolbelt.LevelUp());
        Assert.False(DebugToolbelt.GivePowerUp());
        Assert.False(DebugToolbelt.SkipToFloor("3"));
    }
}
