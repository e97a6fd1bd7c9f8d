using System.Runtime.CompilerServices;
using Delvers.Game;
using Xunit;
using static Delvers.Tests.CombatRig;

namespace Delvers.Tests;

/// <summary>What a floor leaves alive once the next floor or a game over's reload has taken it away.</summary>
public class FloorReleaseTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AfterAGameOverTheOldFloorItsManagersAndThePartyCanBeCollected(bool online)
    {
        RoomRig rig;
        if (online) { rig = new RoomRig(); rig.GameCreatesRoomAndEntersDungeon(); }
        else rig = Offline();
        RoomRig.PressJoin(0);
        rig.Run(() => PlayerManager.GetManager()!.GetPlayerCount() == 1);
        rig.Frames(30);
        var old = Probe(withManagers: true);

        KillTheParty();
        rig.Run(() => CombatManager.GetManager() is { } n && !old.Any(w => w.Target == n), 2400);
        rig.Run(() => DungeonManager.GetManager() is { InitialDungeonGenerated: true, GeneratingDungeon: false }, 1200);
        rig.Run(() => PlayerManager.GetManager()!.GetPlayerCount() == 1);
        rig.Frames(5);
        AssertCollected(old);
    }

    // a powder keg's telegraph is a looping fuse: it must end with the break, not burn on holding the keg and its floor
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheNextFloorLetsTheOldOneBeCollected(bool aKegWasBroken)
    {
        var rig = FloorRig.Offline(players: 1);
        if (aKegWasBroken)
        {
            BreakAKeg(rig);
            Assert.DoesNotContain(SoundManager.Instance!.GetComponentsInChildren<SoundEntity>(), e => e.GameObject.ActiveInHierarchy && e.Loops);
        }
        var old = Probe(withManagers: false);
        FloorRig.Dm.GotoNextDungeon(99, true, false);
        FloorRig.WaitForFloor(rig, 2);
        rig.Frames(5);
        AssertCollected(old);
    }

    static void AssertCollected(List<WeakReference> old)
    {
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        var alive = old.Where(w => w.IsAlive)
            .Select(w => w.Target switch { Component c => $"{c.GetType().Name} on \"{c.GameObject.Name}\"", GameObject g => $"\"{g.Name}\"", var o => o!.GetType().Name })
            .Distinct().ToList();
        Assert.True(alive.Count == 0, $"{alive.Count} still alive: {string.Join(", ", alive.Take(20))}");
    }

    // out of the test's frame, which a debug build keeps alive to its end
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void BreakAKeg(RoomRig rig)
    {
        // the game's start-up makes the sound manager; the test room starts in the dungeon
        AvTemplates.Register();
        AvTemplates.EnsureManagers();
        var pm = DestructiblePropManager.GetManager()!;
        var keg = Templates.Instantiate("Powder Keg", new System.Numerics.Vector3(200f, 0f, 200f), System.Numerics.Quaternion.Identity,
            DungeonManager.GetManager()!.GetDungeonRoot())!.GetComponent<DestructibleProp>()!;
        keg.myPrefab = "Powder Keg";
        pm.AddProp(keg);
        rig.Frames(2);
        pm.DamageProp(keg.Id, 100f);
        Assert.Contains(SoundManager.Instance!.GetComponentsInChildren<SoundEntity>(), e => e.GameObject.ActiveInHierarchy && e.Conductor == keg && e.Loops);
        rig.Frames(70);
        Assert.False(keg.wholeModel!.ActiveSelf);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void KillTheParty() => CombatManager.GetManager()!.KillPlayer(true);

    // every component under the floor's root and, for a reload, the managers and the party's units, held only weakly
    [MethodImpl(MethodImplOptions.NoInlining)]
    static List<WeakReference> Probe(bool withManagers)
    {
        var dm = DungeonManager.GetManager()!;
        var refs = new List<WeakReference>();
        if (withManagers)
        {
            refs.Add(new(dm));
            refs.Add(new(CombatManager.GetManager()!));
            foreach (var u in PlayerManager.GetManager()!.GetPlayers()) refs.Add(new(u));
        }
        var root = dm.GetDungeonRoot()!;
        refs.Add(new(root.GameObject));
        foreach (var c in root.GameObject.GetComponentsInChildren<Component>(true)) refs.Add(new(c));
        return refs;
    }
}
