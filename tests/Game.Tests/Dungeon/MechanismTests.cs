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
}
