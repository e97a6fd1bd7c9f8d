using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>Loot across peers: the game is the master and a bare peer has joined.</summary>
public class LootNetTests
{
    /// <summary>What the bare peer's copy of a pickup received.</summary>
    public sealed class LaunchEcho : NetworkedBehaviour
    {
        public readonly List<Vector3> Landings = new();
        [Rpc(From.Any)] void RpcLaunch(Vector3 origin, float angle, float speed01, float distance01, Vector3 landing) => Landings.Add(landing);
    }

    static (RoomRig rig, RoomClient b, InertPool pool) Online()
    {
        var (rig, b, pool) = CombatRig.Online();
        pool.Extras[LootTemplates.CrystalPickupName] = go => go.AddComponent<LaunchEcho>();
        return (rig, b, pool);
    }

    /// <summary>The bare peer sends a call to the view of that id as if it had the object.</summary>
    static void SendAs(RoomRig rig, RoomClient b, int viewId, string call, params object?[] args)
    {
        var fake = b.Instantiate("Inert", Vector3.Zero, Quaternion.Identity)!;
        var view = fake.GetComponent<NetworkView>()!;
        rig.Frames(2);
        int own = view.ViewId;
        view.ViewId = viewId;
        view.Rpc(call, CallTarget.Others, args);
        rig.Frames(10);
        view.ViewId = own;
    }

    [Fact]
    public void APickupLandsWhereTheMasterSaysAndOnceTakenIsGoneOnBothPeers()
    {
        var (rig, b, _) = Online();
        var go = Network.InstantiateForRoom(LootTemplates.CrystalPickupName, Vector3.Zero, Quaternion.Identity)!;
        int id = go.GetComponent<NetworkView>()!.ViewId;
        rig.Run(() => b.GetView(id) != null);
        var drop = go.GetComponent<InteractDrop>()!;
        drop.MasterLaunch(new Vector3(2f, 1f, 2f), 140f, 0.3f, 0.8f);
        var echo = b.GetView(id)!.GetComponent<LaunchEcho>()!;
        rig.Run(() => echo.Landings.Count == 1);
        Assert.Equal(drop.landingPosition, echo.Landings[0]);          // the peer does not look for a point of its own
        rig.Run(() => drop.Landed, 400);
        // taken on the master: the network destroy reaches the peer
        go.GetComponent<CrystalInteract>()!.Destroy();
        rig.Run(() => b.GetView(id) == null);
        Assert.False(go.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("RpcLevelUp")]
    [InlineData("RpcChooseRandomLoots")]
    [InlineData("RpcStartInstantiation")]
    [InlineData("RpcLaunch")]
    public void MasterOnlyLootCallsFromAnotherPeerAreDropped(string call)
    {
        var (rig, b, _) = Online();
        var lm = LootManager.GetManager()!;
        int level = lm.Level;
        var holder = CombatRig.Spawn();
        var dropper = holder.GameObject.AddComponent<LootDropper>();
        var pickup = Network.InstantiateForRoom(LootTemplates.CrystalPickupName, Vector3.Zero, Quaternion.Identity)!.GetComponent<InteractDrop>()!;
        rig.Frames(3);
        dropper.SetLoot(new List<Droppable> { lm.MakeChip()! });
        switch (call)
        {
            case "RpcLevelUp": SendAs(rig, b, lm.ViewId, call); break;
            case "RpcChooseRandomLoots": SendAs(rig, b, holder.ViewId, call, holder.ViewId, 7); break;
            case "RpcStartInstantiation": SendAs(rig, b, holder.ViewId, call, Vector3.Zero, 3, 1); break;
            default: SendAs(rig, b, pickup.ViewId, call, Vector3.Zero, 0f, 0f, 0f, new Vector3(1f, 0f, 1f)); break;
        }
        Assert.Equal(level, lm.Level);
        Assert.Equal(0, lm.LevelUps);
        Assert.False(pickup.active);
        Assert.Single(dropper.chosenLoots);
        Assert.True(rig.Logged(call));
    }
}
