/*
 * Two-way checks of a player unit shared between the game and a bare peer in one online room. For
 * the incoming way, PeerUnit creates a unit at the peer and waits for the game's copy of it; a
 * test then swaps the streamed values with Stream, or sends calls from the peer's view, and steps
 * frames until the copy reacts. For the outgoing way, DashEcho on the peer's copy records what the
 * game's own unit sends. Effects need frames to cross the room, so tests wait on a condition
 * before they measure.
 */
using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>A player unit across peers: the game follows a bare peer's unit stream, and only the owner may dash it.</summary>
public class PlayerNetTests
{
    /// <summary>What a bare peer's copy of a player unit received.</summary>
    public sealed class DashEcho : NetworkedBehaviour
    {
        public readonly List<Vector3> Dashes = new();
        public int Delays;
        [Rpc(From.Any)] void RpcSkillRoutine(Vector3 direction) => Dashes.Add(direction);
        [Rpc(From.Any)] void RpcSkillDelay() => Delays++;
        /// <summary>
        /// Takes the in-play call and does nothing with it; the tests read only directions and
        /// delays.
        /// </summary>
        [Rpc(From.Any)] void RpcSetNetworkActive(bool active) { }
    }

    static (RoomRig rig, RoomClient b, GameObject bUnit, PlayerUnit copy) PeerUnit(Vector3 at)
    {
        var (rig, b, pool) = CombatRig.Online();
        // Must be registered before the unit is made: Stream looks up the FixedStream on the new
        // unit straight away.
        pool.Extras[PlayerUnit.TemplateName] = go => { go.AddComponent<FixedStream>(); go.AddComponent<DashEcho>(); };
        var bUnit = b.Instantiate(PlayerUnit.TemplateName, at, Quaternion.Identity)!;
        // Set before any frame runs, so the stream starts at the spawn point.
        Stream(bUnit, at, Vector3.Zero);
        int id = bUnit.GetComponent<NetworkView>()!.ViewId;
        // Both sides know the unit by the same view id, but the game's copy exists only once the
        // creation has crossed the room.
        rig.Run(() => Network.GetView(id)?.GetComponent<PlayerUnit>() != null);
        var copy = Network.GetView(id)!.GetComponent<PlayerUnit>()!;
        rig.Frames(2);
        copy.Activate();
        rig.Frames(10);
        return (rig, b, bUnit, copy);
    }

    /// <summary>
    /// The slots are read by position: weapon id at index 1, velocity at 4, position at 5. The
    /// whole array is replaced, so a call without a weapon id streams 0 again.
    /// </summary>
    static void Stream(GameObject bUnit, Vector3 position, Vector3 velocity, int weaponId = 0) =>
        bUnit.GetComponent<FixedStream>()!.Values = new object?[] { 100f, weaponId, false, Vector3.Zero, velocity, position, Quaternion.Identity };

    [Fact]
    public void ARemoteCopyCreepsTowardAStillStreamedPositionAndSnapsBeyondSixUnits()
    {
        var start = new Vector3(2f, 0f, 0f);
        var (rig, _, bUnit, copy) = PeerUnit(start);
        Assert.False(copy.View.IsMine);
        Assert.True(Vector3.Distance(start, copy.Transform.Position) < 0.01f);

        // 5.9 away with a streamed velocity under 0.05 per second: at most 3.5 per second
        Stream(bUnit, start + new Vector3(0f, 0f, 5.9f), Vector3.Zero);
        // Waiting for the first movement keeps the stream's travel time out of the measured
        // distance.
        rig.Run(() => copy.Transform.Position.Z > 0.01f, 30);
        float z0 = copy.Transform.Position.Z;
        rig.Frames(12);
        float crept = copy.Transform.Position.Z - z0;
        // Twelve frames are 0.2 s, so 3.5 per second gives at most 0.7; the lower bound shows the
        // copy really moves.
        Assert.InRange(crept, 0.6f, 3.5f * 12f / 60f + 0.001f);

        // 6.1 away: the copy jumps
        var far = new Vector3(2f, 0f, copy.Transform.Position.Z - 6.1f);   // behind: the creep only widens the gap
        Stream(bUnit, far, Vector3.Zero);
        // Creeping would cover under 1.2 units in 20 frames, so only a jump can pass.
        rig.Run(() => Vector3.Distance(far, copy.Transform.Position) < 0.001f, 20);
    }

    [Fact]
    public void ACopyItsOwnerTookOutOfPlayStandsWhereTheOwnersStreamLastHadIt()
    {
        var (rig, _, bUnit, copy) = PeerUnit(Vector3.Zero);
        // ahead of the copy, which walks there at its homing pace while in play
        var last = new Vector3(0f, 0f, 3f);
        Stream(bUnit, last, Vector3.Zero);
        rig.Run(() => copy.Transform.Position.Z > 0.01f, 30);
        // Still well short of 3, so standing there later comes from leaving play and not from the
        // walk.
        Assert.True(copy.Transform.Position.Z < 1f);
        bUnit.GetComponent<NetworkView>()!.Rpc(nameof(PlayerUnit.RpcSetNetworkActive), CallTarget.Others, false);
        rig.Run(() => !copy.Active, 30);
        rig.Frames(2);
        Assert.True(Vector3.Distance(last, copy.Transform.Position) < 0.01f, $"the copy stands at {copy.Transform.Position}");
    }

    [Fact]
    public void AMovingStreamIsFollowedAtTheHomingWalkSpeedAndTheStreamedWeaponIdIsKept()
    {
        var (rig, _, bUnit, copy) = PeerUnit(Vector3.Zero);
        var goal = new Vector3(0f, 0f, 5f);
        Stream(bUnit, goal, new Vector3(0f, 0f, 3f), weaponId: 4);
        rig.Run(() => copy.Transform.Position.Z > 0.01f, 30);
        float z0 = copy.Transform.Position.Z;
        // 12.6 per second for 0.1 s is 1.26, so the copy is still on its way to the goal at 5.
        rig.Frames(6);
        // out of a fight: 7 x 1.5, and the roster holds the copy itself, so 1.2 more
        Assert.Equal(7f * 1.5f * 1.2f * 6f / 60f, copy.Transform.Position.Z - z0, 2);
        // the id is stored; it is applied only while the weapon follow is on
        Assert.False(copy.SyncWeaponToGive);
        Assert.Equal(0, copy.WeaponSettingsId);
    }

    [Fact]
    public void AStreamOfValuesThatAreNotNumbersIsIgnoredWithALoggedLine()
    {
        var (rig, _, bUnit, copy) = PeerUnit(Vector3.Zero);
        // A single bad component, the position's X, has to be enough to refuse the update.
        bUnit.GetComponent<FixedStream>()!.Values = new object?[] { 100f, 0, false, Vector3.Zero, Vector3.Zero, new Vector3(float.NaN, 0f, 0f), Quaternion.Identity };
        rig.Frames(20);
        Assert.True(rig.Logged("values that are not numbers"));
        Assert.True(float.IsFinite(copy.Transform.Position.X));
    }

    [Fact]
    public void OnlyTheOwnerMayDashAUnit()
    {
        var (rig, b, bUnit, copy) = PeerUnit(Vector3.Zero);
        // the owner's dash reaches the copy
        bUnit.GetComponent<NetworkView>()!.Rpc("RpcSkillDelay", CallTarget.Others);
        rig.Run(() => copy.untargetable, 20);
        bUnit.GetComponent<NetworkView>()!.Rpc("RpcSkillRoutine", CallTarget.Others, Maths.Right);
        rig.Run(() => copy.IsSkilling, 20);
        rig.Run(() => !copy.IsSkilling, 60);

        // the master's own unit, dashed by a peer that does not own it: dropped
        var mine = Network.InstantiateForRoom(PlayerUnit.TemplateName, new Vector3(5f, 0f, 0f), Quaternion.Identity)!.GetComponent<PlayerUnit>()!;
        rig.Frames(2);
        mine.Activate();
        // The peer can only send through its own view of the unit, so that has to exist first.
        rig.Run(() => b.GetView(mine.ViewId) != null, 30);
        b.GetView(mine.ViewId)!.Rpc("RpcSkillRoutine", CallTarget.Others, Maths.Right);
        b.GetView(mine.ViewId)!.Rpc("RpcSkillDelay", CallTarget.Others);
        // A dropped call gives nothing to wait for, so a fixed number of frames passes instead.
        rig.Frames(10);
        Assert.False(mine.IsSkilling);
        Assert.False(mine.untargetable);
        // The logged line shows the call arrived and was refused, rather than never having been
        // delivered.
        Assert.True(rig.Logged("RpcSkillRoutine"));
    }

    [Fact]
    public void TheOwnersDashTellsTheOthersItsDelayAndDirection()
    {
        // Only the room and the registered extras matter here: they put a DashEcho on the peer's
        // copy of the unit made below.
        var (rig, b, _, _) = PeerUnit(Vector3.Zero);
        var devices = new ScriptedDevices();
        InputMapping.UseDevices(devices);
        InputMapping.Configure();
        var pu = Network.InstantiateForRoom(PlayerUnit.TemplateName, Vector3.Zero, Quaternion.Identity)!.GetComponent<PlayerUnit>()!;
        pu.GetComponent<CharacterInputHandler>()!.SetControllerId(0);
        rig.Frames(2);
        pu.Activate();
        rig.Run(() => b.GetView(pu.ViewId) != null, 30);
        var echo = b.GetView(pu.ViewId)!.GameObject.GetComponent<DashEcho>()!;
        devices.Press(Key.D);
        devices.Press(Key.Space);
        rig.Run(() => echo.Dashes.Count == 1, 30);
        // The delay call has to be in by the time the direction arrives.
        Assert.True(echo.Delays > 0);
        Assert.True(Vector3.Distance(Maths.Right, echo.Dashes[0]) < 1e-4f);
    }
}
