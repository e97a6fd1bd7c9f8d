using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>What a bare peer's copy of the roster heard from the master, in order.</summary>
public sealed class RosterEcho : NetworkedBehaviour
{
    public readonly List<(int[] ids, double stamp)> Calls = new();
    [Rpc(From.Master)] void RpcRoster(int[] ids, double stamp) => Calls.Add((ids, stamp));
}

/// <summary>
/// The party roster reaches a peer in order with the master's calls: a pickup the master's unit takes just after a
/// joiner's units came in is seen on every peer with the whole party, not with the roster of the stream's last tick.
/// </summary>
public class RosterOrderNetTests
{
    [Fact]
    public void APickupTakenJustAfterTheMasterListedThisPeersUnitCountsWithTheWholePartyHere()
    {
        var (rig, b, pool) = CombatRig.Online();
        pool.Extras[LootTemplates.HealthPickupName] = go => go.AddComponent<FixedStream>();
        pool.Extras["Inert"] = go => go.AddComponent<FixedStream>();
        var theirUnit = b.Instantiate(PlayerUnit.TemplateName, new Vector3(-1f, 0f, 0f), Quaternion.Identity)!;
        int theirId = theirUnit.GetComponent<NetworkView>()!.ViewId;
        Network.SetMasterClient(b.LocalPlayer);
        rig.Run(() => !Network.IsMasterClient && Network.GetView(theirId)?.GetComponent<PlayerUnit>() != null);
        var pm = PlayerManager.GetManager()!;

        // the master's roster before this peer's unit came, streamed every tick
        var stream = b.Instantiate("Inert", Vector3.Zero, Quaternion.Identity)!.GetComponent<FixedStream>()!;
        stream.View.ViewId = pm.ViewId;
        double written = b.NetworkTime;
        var before = new object?[] { new[] { theirId }, written };
        stream.Values = before;
        rig.Run(() => pm.GetPlayerCount() == 1);
        var mine = Network.Instantiate(PlayerUnit.TemplateName, new Vector3(1f, 0f, 0f), Quaternion.Identity)!.GetComponent<PlayerUnit>()!;

        var theirs = b.InstantiateForRoom(LootTemplates.HealthPickupName, Vector3.Zero, Quaternion.Identity)!;
        theirs.GetComponent<FixedStream>()!.Values = new object?[] { true, Vector3.Zero, 25f };
        int id = theirs.GetComponent<NetworkView>()!.ViewId;
        rig.Run(() => Network.GetView(id)?.GetComponent<HealthInteract>() is { healingAmount: 25f }, 120);
        rig.Frames(5);
        Assert.Equal(1, pm.GetPlayerCount());
        int taken = GameWorld.Current.PickupsTaken;

        // the master lists this peer's unit and, before its next stream tick, its unit takes the pickup
        stream.View.Rpc("RpcRoster", CallTarget.Others, new[] { theirId, mine.ViewId }, b.NetworkTime);
        b.GetView(id)!.Rpc(nameof(Interactable.RpcActivate), CallTarget.Others, theirId);
        rig.Run(() => GameWorld.Current.PickupsTaken > taken, 120);
        Assert.Equal(2, pm.GetPlayers().Length);
        // a stream written before the change, still on its way, does not take the unit out again
        rig.Frames(20);
        Assert.Equal(new[] { theirId, mine.ViewId }, pm.PlayerViewIds);
        stream.Values = new object?[] { new[] { theirId, mine.ViewId }, b.NetworkTime };
        rig.Frames(10);
        Assert.Equal(2, pm.GetPlayerCount());
    }

    [Fact]
    public void TheMasterSendsTheRosterAsACallWhenAPeersUnitComesInAndAgainWhenItGoes()
    {
        var (rig, b, pool) = CombatRig.Online();
        var pm = PlayerManager.GetManager()!;
        Assert.True(Network.IsMasterClient);
        pool.Extras["Inert"] = go => go.AddComponent<RosterEcho>();
        var echoObject = b.Instantiate("Inert", Vector3.Zero, Quaternion.Identity)!;
        var echo = echoObject.GetComponent<RosterEcho>()!;
        echo.View.ViewId = pm.ViewId;
        rig.Frames(5);

        var theirUnit = b.Instantiate(PlayerUnit.TemplateName, new Vector3(-1f, 0f, 0f), Quaternion.Identity)!;
        int theirId = theirUnit.GetComponent<NetworkView>()!.ViewId;
        rig.Run(() => echo.Calls.Count > 0, 120);
        var (ids, stamp) = echo.Calls[^1];
        Assert.Contains(theirId, ids);
        Assert.Equal(pm.PlayerViewIds, ids);

        b.Destroy(theirUnit);
        rig.Run(() => echo.Calls.Count > 1 && !echo.Calls[^1].ids.Contains(theirId), 120);
        Assert.True(echo.Calls[^1].stamp > stamp);
    }
}
