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
        public readonly List<int> Joined = new();
        [Rpc(From.Any)] void RpcLaunch(Vector3 origin, float angle, float speed01, float distance01, Vector3 landing) => Landings.Add(landing);
        [Rpc(From.Any)] void RpcJoinDrop(int dropper) => Joined.Add(dropper);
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
        // chosen for a dropper: the peer's list of that dropper holds it too
        var holder = CombatRig.Spawn();
        holder.GameObject.AddComponent<LootDropper>().SetLoot(new List<Droppable> { drop });
        var echo = b.GetView(id)!.GetComponent<LaunchEcho>()!;
        rig.Run(() => echo.Joined.Count == 1);
        Assert.Equal(holder.ViewId, echo.Joined[0]);
        drop.MasterLaunch(new Vector3(2f, 1f, 2f), 140f, 0.3f, 0.8f);
        rig.Run(() => echo.Landings.Count == 1);
        Assert.Equal(drop.landingPosition, echo.Landings[0]);          // the peer does not look for a point of its own
        rig.Run(() => drop.Landed, 400);
        // taken on the master: the network destroy reaches the peer
        go.GetComponent<CrystalInteract>()!.Destroy();
        rig.Run(() => b.GetView(id) == null);
        Assert.False(go.ActiveInHierarchy);
    }

    /// <summary>What the bare peer's copy of an enemy heard of its death's loot.</summary>
    public sealed class ShareEcho : NetworkedBehaviour
    {
        public readonly List<(int view, int seed, int chips, int loots)> Shares = new();
        [Rpc(From.Any)] void RpcChooseRandomLoots(int view, int seed, int chips, int loots) => Shares.Add((view, seed, chips, loots));
    }

    [Fact]
    public void EveryPeerDrawsTheChipsTheMasterCountedAndOnlyTheMasterMakesPickups()
    {
        var (rig, b, pool) = Online();
        pool.Extras["Mine Mite"] = go => go.AddComponent<ShareEcho>();
        var lm = LootManager.GetManager()!;
        lm.floorLoots = new[] { new LootManager.FloorLoot { floors = new Delvers.Game.Range(1, 9), chips = new Delvers.Game.Range(40, 40), crystals = new Delvers.Game.Range(4, 4), crystalLootTables = lm.floorLoots[0].crystalLootTables } };
        lm.ClearLoots();
        lm.SetFloorLootAmounts(5, 1);
        lm.SetEncounter(new Encounter());
        lm.AddTotalWeight(1f, 1f);
        EnemyUnit Enemy() => Spawner.Spawn("Mine Mite", new Vector3(3f, 0f, 3f), Quaternion.Identity, 0f, 0f, false, new object?[] { -1, false, -1, 0f, SpawnType.Encounter })!;
        // a party of four takes the whole of the items' share
        for (int i = 0; i < 4; i++) Network.InstantiateForRoom(PlayerUnit.TemplateName, Vector3.Zero, Quaternion.Identity);
        var first = Enemy();
        var second = Enemy();
        rig.Frames(5);

        // the master's share of one death goes out with its seed and counts
        first.GetComponent<LootDropper>()!.ChooseRandomLoots(first);
        var echo = b.GetView(first.ViewId)!.GetComponent<ShareEcho>()!;
        rig.Run(() => echo.Shares.Count == 1);
        var share = echo.Shares[0];
        var masters = first.GetComponent<LootDropper>()!.chosenLoots;
        Assert.True(share.chips > 0 && share.loots > 0, $"{share} with {PlayerManager.GetManager()?.GetPlayerCount()} players, enemy weight {lm.TotalChipWeight}");
        Assert.Equal(share.chips, masters.OfType<Chip>().Count());
        Assert.Equal(share.loots, masters.Count(d => d is InteractDrop));

        // as another peer, with carries of its own, the same message draws the same chips and makes no pickup
        Network.SetMasterClient(b.LocalPlayer);
        rig.Run(() => !Network.IsMasterClient);
        float carry = lm.ChipCarry;
        SendAs(rig, b, second.ViewId, "RpcChooseRandomLoots", second.ViewId, share.seed, share.chips, share.loots);
        var theirs = second.GetComponent<LootDropper>()!.chosenLoots;
        Assert.Equal(share.chips, theirs.Count);
        Assert.All(theirs, d => Assert.IsType<Chip>(d));
        Assert.Equal(share.chips, lm.SharesByView[second.ViewId]);
        Assert.Equal(carry, lm.ChipCarry);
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
            case "RpcLevelUp": SendAs(rig, b, lm.ViewId, call, lm.Level + 1); break;
            case "RpcChooseRandomLoots": SendAs(rig, b, holder.ViewId, call, holder.ViewId, 7, 3, 1); break;
            case "RpcStartInstantiation": SendAs(rig, b, holder.ViewId, call, Vector3.Zero, 3, 1); break;
            default: SendAs(rig, b, pickup.ViewId, call, Vector3.Zero, 0f, 0f, 0f, new Vector3(1f, 0f, 1f)); break;
        }
        Assert.Equal(level, lm.Level);
        Assert.Equal(0, lm.LevelUps);
        Assert.False(pickup.active);
        Assert.Single(dropper.chosenLoots);
        Assert.True(rig.Logged(call));
    }

    [Fact]
    public void TheBarTheLevelAndTheUsedBudgetMoveWithTheMasterRole()
    {
        var (rig, b, pool) = Online();
        pool.Extras["Inert"] = go => go.AddComponent<FixedStream>();
        var lm = LootManager.GetManager()!;
        lm.SetLevelCurve(12, 1.2f);
        lm.floorLoots = new[] { new LootManager.FloorLoot { floors = new Delvers.Game.Range(1, 9), weapons = new Delvers.Game.Range(3, 3) } };
        lm.ClearLoots();
        lm.SetFloorLootAmounts(5, 1);
        lm.AddLevelUp();
        Assert.Equal(2, lm.Level);

        // the master role goes to the peer, whose stream the game now reads
        var stream = b.Instantiate("Inert", Vector3.Zero, Quaternion.Identity)!.GetComponent<FixedStream>()!;
        rig.Frames(2);
        stream.Values = new object?[] { 20f, 12f * 1.2f * 1.2f, 1, new[] { 2, 0, 0 }, 5, 0.25f, 0.1f };
        stream.View.ViewId = lm.ViewId;
        Network.SetMasterClient(b.LocalPlayer);
        rig.Run(() => !Network.IsMasterClient && lm.GetLootStats(0).droppedLoot == 2);
        Assert.Equal(2, lm.Level);                                   // a lower streamed level is ignored
        Assert.Equal(20f, lm.Coins);
        Assert.Equal(0.25f, lm.ChipCarry);
        // a stream of another budget (a floor this peer has not built yet) leaves the count alone
        stream.Values = new object?[] { 20f, 12f * 1.2f * 1.2f, 2, new[] { 3, 0, 0 }, 6, 0.25f, 0.1f };
        rig.Frames(30);
        Assert.Equal(2, lm.GetLootStats(0).droppedLoot);

        // the role comes back (the other master left): the full bar is a level now, and the budget goes on from 2
        stream.View.ViewId = 0;
        b.SetMasterClient(rig.Game.LocalPlayer);
        rig.Run(() => Network.IsMasterClient);
        rig.Frames(2);
        Assert.Equal(3, lm.Level);
        Assert.Equal(20f - 12f * 1.2f * 1.2f, lm.Coins, 3);
        Assert.Equal(2, lm.GetLootStats(0).droppedLoot);
    }

    [Fact]
    public void AStreamOfAnotherFloorOrFromBeforeThisScenesManagerLeavesItsLevelAndBarAlone()
    {
        var (rig, b, _) = Online();
        Network.SetMasterClient(b.LocalPlayer);
        rig.Run(() => !Network.IsMasterClient);
        var lm = LootManager.GetManager()!;
        lm.floorLoots = new[] { new LootManager.FloorLoot { floors = new Delvers.Game.Range(1, 9) } };
        lm.ClearLoots();
        lm.SetFloorLootAmounts(5, 1);
        float bar = lm.CoinMax;
        void Read(double sent, int budget, int level)
        {
            var stream = new StateStream();
            typeof(StateStream).GetMethod("BeginRead", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
                .Invoke(stream, new object?[] { new object?[] { 5f, 99f, level, new[] { 0, 0, 0 }, budget, 0f, 0f } });
            lm.OnSerializeState(stream, new MessageInfo(b.LocalPlayer, b.LocalPlayer.ActorNumber, sent, lm.View));
        }
        // the run that ended in a game over: held back while this peer reloaded, or sent by a master that reloaded
        // after this peer had built the new run's floor
        Read(-1.0, 5, 4);
        Read(Network.Time, 9, 4);
        Assert.Equal(1, lm.Level);
        Assert.Equal(bar, lm.CoinMax);
        Read(Network.Time, 5, 2);
        Assert.Equal(2, lm.Level);
        Assert.Equal(99f, lm.CoinMax);
    }

    [Fact]
    public void APickupAlreadyOnTheGroundWhenThisPeerCameLiesWhereTheMastersStreamSaysWithItsWeapon()
    {
        var (rig, b, pool) = Online();
        pool.Extras[LootTemplates.WeaponPickupName] = go => go.AddComponent<FixedStream>();
        Network.SetMasterClient(b.LocalPlayer);
        rig.Run(() => !Network.IsMasterClient);
        var theirs = b.InstantiateForRoom(LootTemplates.WeaponPickupName, Vector3.Zero, Quaternion.Identity)!;
        int id = theirs.GetComponent<NetworkView>()!.ViewId;
        rig.Run(() => Network.GetView(id) != null);
        var mine = Network.GetView(id)!.GetComponent<WeaponInteract>()!;
        rig.Frames(5);
        Assert.False(mine.GetComponent<InteractDrop>()!.active);          // hidden until launched
        // launched before this peer came: only the stream tells where it lies, and with which weapon
        theirs.GetComponent<FixedStream>()!.Values = new object?[] { true, new Vector3(3f, 0f, 4f), 7 };
        rig.Run(() => mine.GetComponent<InteractDrop>()!.active && mine.weaponToGive != null, 120);
        Assert.Equal(new Vector3(3f, 0f, 4f), mine.Transform.Position);
        Assert.Equal(7, mine.weaponToGive!.id);
        rig.Frames(3);
        Assert.True(mine.CanInteract());
    }

    [Fact]
    public void APickupMadeAgainFromThePoolTakesTheWeaponTheMasterStreamsNotTheOneItHeldBefore()
    {
        var (rig, b, pool) = Online();
        pool.Extras[LootTemplates.WeaponPickupName] = go => go.AddComponent<FixedStream>();
        Network.SetMasterClient(b.LocalPlayer);
        rig.Run(() => !Network.IsMasterClient);
        WeaponInteract Made(int weapon)
        {
            var theirs = b.InstantiateForRoom(LootTemplates.WeaponPickupName, Vector3.Zero, Quaternion.Identity)!;
            theirs.GetComponent<FixedStream>()!.Values = new object?[] { true, new Vector3(3f, 0f, 4f), weapon };
            int id = theirs.GetComponent<NetworkView>()!.ViewId;
            rig.Run(() => Network.GetView(id)?.GetComponent<WeaponInteract>() is { weaponToGive: not null }, 120);
            var mine = Network.GetView(id)!.GetComponent<WeaponInteract>()!;
            rig.Frames(3);
            b.Destroy(theirs);
            rig.Run(() => Network.GetView(id) == null);
            return mine;
        }
        var first = Made(7);
        Assert.Equal(7, first.weaponToGive!.id);
        var second = Made(3);
        Assert.Equal(3, second.weaponToGive!.id);
    }
}
