using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>Draws from the global generator every frame, as hit flashes and sound choices do on a busy peer.</summary>
public sealed class GlobalDraws : Behaviour
{
    protected override void OnFrame()
    {
        for (int i = 0; i <= Time.FrameCount % 5; i++) _ = Random.Value;
    }
}

/// <summary>A bare peer's record of a trap's volleys.</summary>
public sealed class TrapEcho : NetworkedBehaviour
{
    public readonly List<(Vector3 position, Vector3 forward, float spread)> Shots = new();
    [Rpc(From.Master)] void RpcShootProjectile(Vector3 position, Vector3 forward, float spread01) => Shots.Add((position, forward, spread01));
}

/// <summary>Room mechanisms: the floor's slot draws, switches under their locks, traps' shots on every peer.</summary>
public class MechanismTests
{
    static (List<string> slots, List<string> made) Floor(int floor, int seed, bool busy)
    {
        var rig = FloorRig.Offline();
        if (busy)
        {
            for (int i = 0; i < 17; i++) _ = Random.Value;
            new GameObject("Busy").AddComponent<GlobalDraws>();
        }
        FloorRig.Dm.GoToDungeon(seed, false, true, floor - 1);
        FloorRig.WaitForFloor(rig, 2);
        var made = FloorRig.Dm.GetDungeonRoot()!.GetComponentsInChildren<Activateable>(true)
            .Select(a => $"{a.myRoom?.id} {a.GameObject.Name} {a.Transform.Position} switches {a.myActivators.Length}").OrderBy(s => s).ToList();
        return (FloorRig.Dm.mechanismSlots.ToList(), made);
    }

    [Theory]
    [InlineData(1, 77)]
    [InlineData(2, -31337)]
    [InlineData(3, 5)]
    [InlineData(4, 123456789)]
    [InlineData(6, int.MinValue)]
    public void EveryPeerChoosesTheFloorsSlotsAlikeWhateverTheGlobalGeneratorDrew(int floor, int seed)
    {
        var (slots, made) = Floor(floor, seed, busy: false);
        var (busySlots, busyMade) = Floor(floor, seed, busy: true);
        Assert.NotEmpty(slots);
        Assert.Equal(slots, busySlots);
        Assert.Equal(made, busyMade);
        // every mechanism made stands in a numbered room with all its switches
        Assert.All(made, m => Assert.DoesNotContain(" switches 0", m));
    }

    /// <summary>A slot of the room with the given mechanism and switches, spawned on this peer.</summary>
    static Activateable Make(DungeonRoom room, string mechanism, Vector3 at, params (string template, Vector3 at)[] switches) =>
        ActivateableSpawner.Create<ActivateableSpawner>(room.Transform, mechanism, at, Quaternion.Identity, switches).Spawn(room)!;

    static Dummy Stander(Vector3 at)
    {
        var d = CombatRig.Spawn(Teams.Player);
        d.GameObject.AddComponent<SphereCollider>().Radius = 0.3f;
        d.GameObject.AddComponent<PhysicsBody>().IsKinematic = true;
        d.Transform.Position = at;
        return d;
    }

    // a lever is pulled only while some camera sees it, as a door is
    [Fact]
    public void ALeverCanBeUsedOnlyWhileSomeCameraSeesIt()
    {
        var rig = FloorRig.Offline();
        var room = FloorRig.Dm.rooms.Values.First(r => !r.isDone);
        room.SetFog(false);
        var c = room.Transform.Position;
        var pillars = Make(room, "Mines Shifting Pillars", c + new Vector3(0f, 0f, 4f), ("Mines Lever", c));
        var lever = pillars.myActivators[0].GetComponent<ActivatorInteract>()!;
        Assert.NotNull(lever.visibilityProxy);
        var camera = new GameObject("Lever Camera").AddComponent<Camera>();
        camera.Transform.Position = c + new Vector3(0f, 10f, -8f);
        camera.Transform.LookAt(c);
        rig.Frames(3);
        Assert.True(lever.Visible);

        var cameras = GameObject.FindObjectsOfType<Camera>().Where(k => k.Enabled).ToList();
        foreach (var k in cameras) k.Enabled = false;
        rig.Frames(3);
        Assert.False(lever.Visible);
        Assert.False(lever.CanInteract());
        foreach (var k in cameras) k.Enabled = true;
        rig.Frames(3);
        Assert.True(lever.Visible);
    }

    [Fact]
    public void TwoPlatesThatRequireAllFireOnlyWhenBothAreHeldAndTheRoomsLockServesAStepOnlyOnceItOpens()
    {
        var rig = FloorRig.Offline();
        Dummy.RegisterTemplate();
        var room = FloorRig.Dm.rooms.Values.First(r => !r.isDone);
        room.SetFog(false);
        var c = room.Transform.Position;
        var trap = (AbilityActivateable)Make(room, "Mines Crossfire", c + new Vector3(0f, 0f, 6f),
            ("Mines Pressure Plate", c + new Vector3(-3f, 0f, 0f)), ("Mines Pressure Plate", c + new Vector3(3f, 0f, 0f)));
        trap.requiresRoomDone = true;
        rig.Frames(2);
        var (a, b) = (trap.myActivators[0].GetComponent<PressurePlate>()!, trap.myActivators[1].GetComponent<PressurePlate>()!);
        Assert.True(trap.roomShut);
        Assert.False(a.canActivate);

        // a step onto the locked plate waits; the room's end serves it, but one plate of two fires nothing
        var first = Stander(c + new Vector3(-3f, 0f, 0f));
        rig.Frames(5);
        Assert.True(a.waitingToActivate);
        Assert.Empty(trap.ActivatedActivators);
        room.MarkDone();
        rig.Frames(3);
        Assert.False(trap.roomShut);
        Assert.Equal(new[] { trap.myActivators[0] }, trap.ActivatedActivators);
        Assert.Equal(0, trap.activations);

        // the second plate completes the set: one activation, and the switches rest for the delay
        var second = Stander(c + new Vector3(3f, 0f, 0f));
        rig.Frames(5);
        Assert.Equal(1, trap.activations);
        Assert.True(trap.shooting);
        Assert.False(a.canActivate || b.canActivate);
        rig.Run(() => a.canActivate && b.canActivate, (int)(trap.reactivationDelay * 60f) + 30);

        // stepping off and on again counts a plate again: both must be held at once
        first.Transform.Position = c + new Vector3(-3f, 0f, -3f);
        rig.Frames(5);
        first.Transform.Position = c + new Vector3(-3f, 0f, 0f);
        rig.Frames(5);
        Assert.Equal(new[] { trap.myActivators[0] }, trap.ActivatedActivators);
        Assert.Equal(1, trap.activations);
        _ = second;
    }

    [Fact]
    public void ATrapsVolleyReachesEveryPeerAndHurtsAPlayerOnThePeerThatOwnsIt()
    {
        var (rig, b, pool) = CombatRig.Online();
        pool.Extras["Mines Dart Trap"] = go => go.AddComponent<TrapEcho>();
        var room = FloorRig.Dm.rooms.Values.First(r => !r.isDone);
        room.SetFog(false);
        // the floor's props leave the room: one standing in the line of fire takes the darts, and a player put inside
        // one is pushed up onto it, out of the line and out of the room, which then goes back into fog
        foreach (var prop in room.GetComponentsInChildren<DestructibleProp>(true)) GameObject.Destroy(prop.GameObject);
        var at = room.Transform.Position;
        var go = Network.InstantiateForRoom("Mines Dart Trap", at, Quaternion.Identity, 0,
            new object?[] { room.id, Array.Empty<int>(), Array.Empty<Vector3>(), Array.Empty<Quaternion>() })!;
        var trap = go.GetComponent<AbilityActivateable>()!;
        rig.Run(() => b.GetView(trap.ViewId) != null);
        rig.Frames(3);

        // the master's shot goes to every peer with its spread; the first comes one gap after the activation
        trap.Activate();
        rig.Frames(10);
        Assert.Empty(b.GetView(trap.ViewId)!.GetComponent<TrapEcho>()!.Shots);
        rig.Run(() => b.GetView(trap.ViewId)!.GetComponent<TrapEcho>()!.Shots.Count >= 3, 200);
        var shot = b.GetView(trap.ViewId)!.GetComponent<TrapEcho>()!.Shots[0];
        Assert.Equal(at.X, shot.position.X, 3);
        Assert.Equal(Vector3.UnitZ.Z, shot.forward.Z, 3);
        rig.Frames(90);
        Assert.Equal(3, b.GetView(trap.ViewId)!.GetComponent<TrapEcho>()!.Shots.Count);

        // this peer's own player, once another peer is master: that master's volley hits it here
        var mine = Network.Instantiate(PlayerUnit.TemplateName, at + new Vector3(0f, 0f, 3f), Quaternion.Identity)!.GetComponent<PlayerUnit>()!;
        rig.Frames(5);
        Assert.True(Vector3.Distance(mine.Transform.Position, at + new Vector3(0f, 0f, 3f)) < 0.05f, $"the player stands off the line of fire, at {mine.Transform.Position - at} from the trap");
        Network.SetMasterClient(Network.OtherPlayers.Single());
        rig.Run(() => !Network.IsMasterClient && b.IsMasterClient);
        float before = mine.GetHitpoints();
        b.GetView(trap.ViewId)!.Rpc("RpcShootProjectile", CallTarget.Others, at + new Vector3(0f, 0.8f, 0.8f), Vector3.UnitZ, 0.5f);
        rig.Run(() => mine.GetHitpoints() < before, 120);
    }

    /// <summary>A group of empty slots (no template: choosing one makes nothing) with the given weights; the same slot may fill several rows.</summary>
    static (RandomActivateable group, GameObject[] slots) Group(float nothing, int min, int max, float[] weights, int[]? slotOfRow = null)
    {
        var g = new GameObject("Group").AddComponent<RandomActivateable>();
        g.spawnNothingChance = nothing;
        g.minSpawnCount = min;
        g.maxSpawnCount = max;
        var slots = new List<ActivateableSpawner>();
        var rows = new RandomActivateable.ActivateableWeight[weights.Length];
        for (int i = 0; i < weights.Length; i++)
        {
            int k = slotOfRow?[i] ?? i;
            while (slots.Count <= k) slots.Add(new GameObject("Slot " + slots.Count, g.Transform).AddComponent<ActivateableSpawner>());
            rows[i] = new RandomActivateable.ActivateableWeight { spawner = slots[k], weight = weights[i] };
        }
        g.activateableTable = new RandomActivateable.ActivateableWeightList { activateableWeights = rows };
        return (g, slots.Select(s => s.GameObject).ToArray());
    }

    [Theory]
    [InlineData(0f, 2, 4, new[] { 1f, 1f, 1f, 1f, 1f }, null, "2,3")]          // the top bound is reached only when it equals the bottom
    [InlineData(100f, 1, 3, new[] { 1f, 1f }, null, "0")]                     // never anything, and every slot goes off
    [InlineData(0f, 3, 3, new[] { 1f, 0f, 1f }, null, "2")]                   // a row of weight 0 is never chosen; picking stops with the weight
    [InlineData(0f, 2, 2, new[] { 1f, 1f, 0f }, new[] { 0, 0, 1 }, "1")]      // a repeated row counts twice in the weight but is one candidate
    public void AGroupPicksFromItsOwnGeneratorWithinItsBoundsAndSwitchesTheRestOff(float nothing, int min, int max, float[] weights, int[]? slotOfRow, string counts)
    {
        Engine.Reset();
        var seen = new SortedSet<int>();
        for (int seed = 0; seed < 40; seed++)
        {
            var (g, slots) = Group(nothing, min, max, weights, slotOfRow);
            g.Process(new RandomGenerator(seed));
            var first = g.chosenRows.ToList();
            seen.Add(first.Count);
            Assert.All(first, r => Assert.NotEqual(0f, weights[r]));
            for (int k = 0; k < slots.Length; k++)
                Assert.Equal(first.Any(r => (slotOfRow?[r] ?? r) == k), slots[k].ActiveSelf);
            // the global generator in any state: the same picks from the same seed
            Random.InitState(seed * 7 + 1);
            for (int i = 0; i < seed; i++) _ = Random.Value;
            var (again, _) = Group(nothing, min, max, weights, slotOfRow);
            again.Process(new RandomGenerator(seed));
            Assert.Equal(first, again.chosenRows);
        }
        Assert.Equal(counts, string.Join(",", seen));
    }

    [Fact]
    public void AnUnknownSwitchIdOrAShortIdArrayIsLoggedAndLeftOut()
    {
        var rig = FloorRig.Offline();
        var room = FloorRig.Dm.rooms.Values.First(r => !r.isDone);
        int plate = Templates.Get("Mines Pressure Plate")!.Prototype.GetComponent<Delvers.Game.Activator>()!.Id;
        var at = new[] { room.Transform.Position, room.Transform.Position + Vector3.UnitX };
        var turn = new[] { Quaternion.Identity, Quaternion.Identity };

        var one = Network.InstantiateForRoom("Mines Dart Trap", at[0], Quaternion.Identity, 0,
            new object?[] { room.id, new[] { 999, plate, Network.AllocateViewId(), Network.AllocateViewId() }, at, turn })!.GetComponent<Activateable>()!;
        Assert.Single(one.myActivators);
        Assert.Equal(plate, one.myActivators[0].Id);
        Assert.True(rig.Logged("switch id 999 names no switch template"));

        var none = Network.InstantiateForRoom("Mines Dart Trap", at[0], Quaternion.Identity, 0,
            new object?[] { room.id, new[] { plate, plate, Network.AllocateViewId() }, at, turn })!.GetComponent<Activateable>()!;
        Assert.Empty(none.myActivators);
        Assert.True(rig.Logged("need 4 ids and 2 rotations, got 3"));
        Assert.Same(room, none.myRoom);
    }

    [Fact]
    public void ASwitchLockedForFightsStaysOffWhenItsDelayEndsMidFightAndComesBackAtTheFightsEnd()
    {
        var rig = FloorRig.Offline();
        Dummy.RegisterTemplate();
        var room = FloorRig.Dm.rooms.Values.First(r => !r.isDone);
        room.SetFog(false);
        var c = room.Transform.Position;
        var trap = Make(room, "Mines Dart Trap", c, ("Mines Pressure Plate", c + new Vector3(2f, 0f, 0f)));
        trap.canUseInCombat = false;
        rig.Frames(2);
        var plate = trap.myActivators[0].GetComponent<PressurePlate>()!;

        trap.Activate();
        Assert.False(plate.canActivate);
        var cm = CombatManager.GetManager()!;
        cm.BeginFight(room.id, 1, false);
        rig.Frames((int)(trap.reactivationDelay * 60f) + 20);
        Assert.False(plate.canActivate);
        cm.EndCombat(false);
        rig.Frames(2);
        Assert.True(plate.canActivate);
        cm.BeginFight(room.id, 2, false);
        rig.Frames(2);
        Assert.False(plate.canActivate);
    }
}
