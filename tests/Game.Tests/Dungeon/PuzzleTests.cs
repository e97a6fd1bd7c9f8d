/*
 * Tests the event-room puzzle that places area effects during a fight, from both sides of a
 * two-peer room and on generated floors. PuzzleRoom builds a small room by hand; a test then
 * starts a fight, calls StartEvent and runs frames until the puzzle has placed its plan and the
 * fight ends. Who is master decides the outcome: the master plans, places and wins, while another
 * peer only frames the points of interest. CreationRecord notes on the bare peer what was sent to
 * it. The last tests cover tile content and rooms found on real floors, where the room itself
 * starts the fight.
 */
using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;
using static Delvers.Tests.CombatRig;

namespace Delvers.Tests;

/// <summary>A bare peer's record of the creation data of what it was sent.</summary>
public sealed class CreationRecord : NetworkedBehaviour
{
    /// <summary>
    /// Static, so that all instances on the bare peer write into one list. It also outlives a test,
    /// so a test that counts entries has to clear it first.
    /// </summary>
    public static readonly List<object?[]> Data = new();
    /// <summary>
    /// Missing data is stored as an empty array, so an object still counts as received.
    /// </summary>
    public override void OnNetworkInstantiate(MessageInfo info) => Data.Add(InstantiationData ?? Array.Empty<object?>());
}

/// <summary>The positional puzzle of an event room, with the game as the master or as the other peer of a two-peer room.</summary>
public class PuzzleTests
{
    const int BlastId = 77;
    /// <summary>
    /// Kept short so that placed effects end soon; the fight cannot be won while one is still
    /// alive.
    /// </summary>
    static readonly PositionalSettings Blast = new() { name = "Test Blast", id = BlastId, radius = 1f, duration = 0.2f, applyingDelay = 0.2f };

    /// <summary>A 16 x 12 room with a pillar in the middle, its puzzle made as content would make it.</summary>
    static (PositionalPuzzleHandler puzzle, DungeonRoom room) PuzzleRoom(RoomRig rig, int burst, int min, int max, bool targetsPlayers = false, bool asPois = false)
    {
        // Registers a list with just this one effect, so that the puzzle can find BlastId by its
        // number. This has to happen before the puzzle is added.
        var list = new PositionalListAsset { allPositionals = new[] { new SettingsEntry<PositionalSettings> { settings = Blast, id = BlastId } } };
        Resources.Register(ConstantHolder.positionalListName, list);
        PutFloorAway();
        EnsureCamera();
        var go = new GameObject("puzzle room");
        go.Transform.Position = new Vector3(100f, 0f, 0f);
        var floor = new GameObject("floor", go.Transform) { Layer = Layers.Floor };
        // Centred half a unit down with a thickness of 1, the floor has its top at Y 0. With the
        // room at X 100 it covers X 92 to 108 and Z -6 to 6, the bounds the placement checks use.
        floor.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(16f, 1f, 12f);
        var pillar = new GameObject("pillar", go.Transform) { Layer = Layers.Level };
        pillar.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        pillar.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        var room = go.AddComponent<DungeonRoom>();
        room.encounterType = EncounterType.Event;
        room.mySurface = go.AddComponent<NavSurface>();
        // Built after the floor and the pillar have their colliders, because the surface is made
        // from what stands there now. A pillar added later would leave walkable ground underneath
        // it.
        room.mySurface.Build();
        var puzzle = PositionalPuzzleHandler.AddTo(go, new PositionalPuzzleHandler.Settings
        {
            positional = BlastId, initialBurst = burst, minPositionals = min, maxPositionals = max, burstGap = 0.1f,
            positionalGap = 0.15f, perPlayerMultiplier = 1.5f, targetsPlayers = targetsPlayers, positionalsBecomePois = asPois,
            pois = new() { new Vector2(-6f, -4f), new Vector2(6f, 4f) },
        });
        rig.Frames(2);
        return (puzzle, room);
    }

    /// <summary>
    /// Null until EnsureCamera has run, in spite of the !, so a test on a generated floor must call
    /// that first.
    /// </summary>
    static CameraManager Camera => CameraManager.GetManager()!;

    /// <summary>The points of interest go to the party camera, which the headless dungeon is built without.</summary>
    static void EnsureCamera()
    {
        // Builds a camera only where there is none, so the call can be repeated without making a
        // second one.
        if (CameraManager.GetManager() == null) new CameraRigSettings().Build(new GameObject(CameraRigSettings.TemplateName));
    }

    /// <summary>
    /// The upper bound is exclusive, so 5 and 6 can only draw 5, which makes the plan predictable.
    /// The planned number is the larger of burst and draw: a burst of 4 with a draw of 1 gives 4.
    /// </summary>
    [Theory]
    [InlineData(2, 5, 6, 5, false)]     // the burst, then the stream up to the drawn number
    [InlineData(4, 1, 2, 4, false)]     // a burst larger than the draw: the burst alone places them all
    [InlineData(0, 3, 4, 3, true)]      // no burst: the stream starts at once; the camera follows each live effect
    public void TheMasterPlacesThePlannedEffectsOnTheFloorAndWinsTheFightWhenTheyHaveEnded(int burst, int min, int max, int planned, bool asPois)
    {
        var (rig, _, pool) = Online();
        var made = CreationRecord.Data;
        made.Clear();
        // Adds a recorder to the effects as the bare peer creates them, so their creation data is
        // kept even after they have ended.
        pool.Extras[Positional.TemplateName] = go => go.AddComponent<CreationRecord>();
        var (puzzle, _) = PuzzleRoom(rig, burst, min, max, asPois: asPois);
        var cm = CombatManager.GetManager()!;
        // The room's own start of a fight is bypassed here, so the test begins one by hand; the
        // puzzle needs a running fight to win.
        cm.BeginFight(-1, 5, false);
        rig.Run(() => cm.InCombat());

        puzzle.StartEvent();
        Assert.Equal(planned, puzzle.TargetBombs);
        Assert.Equal(1f, puzzle.TotalMultiplier);          // one player: no scaling
        Assert.Equal(Math.Min(burst, 1), puzzle.BombCount); // the burst's first comes at once
        // With a burst the stream waits for its turn, so active is true at this point only when
        // the burst is 0.
        Assert.Equal(burst == 0, puzzle.active);
        var unit = puzzle.Unit!;
        // Noted now because the unit is gone when the fight ends, while the effects' creation data
        // is compared with this id afterwards.
        int unitView = unit.ViewId;
        Assert.Equal(PositionalPuzzleHandler.UnitName, unit.Name);
        Assert.Equal((int)Teams.Environment, unit.Team);
        Assert.True(unit.GetComponent<NetworkView>()!.IsRoomObject);
        Assert.All(puzzle.pois, t => Assert.True(Camera.ContainsPoi(t)));

        var framed = new HashSet<Transform>();
        // An ended effect leaves the camera again, so the framed ones have to be gathered while
        // the fight runs. The set counts an effect once however many frames it is seen in.
        rig.Run(() =>
        {
            foreach (var p in GameObject.FindObjectsOfType<Positional>())
                if (!p.Ended && Camera.ContainsPoi(p.Transform)) framed.Add(p.Transform);
            return !cm.InCombat();
        }, 900);
        Assert.Equal(asPois ? planned : 0, framed.Count);
        Assert.All(framed, t => Assert.False(Camera.ContainsPoi(t)));     // each let go when it ended
        Assert.Equal(planned, puzzle.BombCount);
        Assert.Equal(0, puzzle.AliveCount);
        Assert.False(puzzle.active);
        Assert.All(puzzle.pois, t => Assert.False(Camera.ContainsPoi(t)));
        Assert.False(unit.Exists());

        // the other peer got every effect, from the puzzle's unit, on the room's walkable floor and off the pillar
        rig.Run(() => made.Count == planned);
        foreach (var data in made)
        {
            // The creation data holds the effect's id, the view id of the unit it comes from and
            // its position, in that order.
            Assert.Equal(BlastId, data[0]);
            Assert.Equal(unitView, data[1]);
            var at = (Vector3)data[2]!;
            Assert.InRange(at.X, 100f - 8f, 100f + 8f);
            Assert.InRange(at.Z, -6f, 6f);
            // The pillar reaches 1 unit from the middle, and the check asks for 1.45 to keep a
            // margin around it. Both axes must be close to fail: an offset of (1.2, 0.3) fails,
            // while (2, 0) passes.
            Assert.False(MathF.Abs(at.X - 100f) < 1.45f && MathF.Abs(at.Z) < 1.45f, $"{at} on the pillar");
        }
    }

    [Fact]
    public void AimedAtPlayersWithNobodyToAimAtItStopsPlacingAndEnds()
    {
        var (rig, _, _) = Online();
        var (puzzle, _) = PuzzleRoom(rig, burst: 2, min: 6, max: 7, targetsPlayers: true);
        var cm = CombatManager.GetManager()!;
        cm.BeginFight(-1, 5, false);
        rig.Run(() => cm.InCombat());
        puzzle.StartEvent();
        Assert.Equal(6, puzzle.TargetBombs);
        // The count is raised to the target without an effect being made, hence 6 placed but 0
        // alive. That lets the puzzle end and the fight be won in the usual way, where waiting for
        // a target would keep it open.
        Assert.Equal(6, puzzle.BombCount);                // the first try found nobody: nothing more is planned
        Assert.Equal(0, puzzle.AliveCount);
        rig.Run(() => !cm.InCombat(), 300);
        Assert.All(puzzle.pois, t => Assert.False(Camera.ContainsPoi(t)));
    }

    [Fact]
    public void AnotherPeerPlacesNothingAndLetsItsPointsOfInterestGoWhenTheMasterEndsTheFight()
    {
        var (rig, b, pool) = Online();
        var made = new List<GameObject>();
        pool.Extras[Positional.TemplateName] = go => made.Add(go);
        var (puzzle, _) = PuzzleRoom(rig, burst: 2, min: 5, max: 6);
        var cm = CombatManager.GetManager()!;
        Network.SetMasterClient(Network.OtherPlayers.Single());
        // Waits until both peers agree on the new master, because StartEvent acts according to the
        // role this peer has.
        rig.Run(() => !Network.IsMasterClient && b.IsMasterClient);
        // Puts the local manager into the fight as a peer that is not master, without starting one
        // for the room.
        cm.SetClientCombat();

        puzzle.StartEvent();
        rig.Frames(120);
        Assert.Equal(0, puzzle.BombCount);
        Assert.Null(puzzle.Unit);
        Assert.False(puzzle.active);
        // Two places are checked: what the other peer was sent, and what exists in this game's own
        // scene.
        Assert.Empty(made);
        Assert.Empty(GameObject.FindObjectsOfType<Positional>());
        Assert.All(puzzle.pois, t => Assert.True(Camera.ContainsPoi(t)));

        // The other peer now speaks as the master: its bare view carries the combat manager's id,
        // so the call reaches the real manager here and ends the fight.
        CombatManagerTests.BareView(b, cm.ViewId).Rpc("RpcEndCombat", CallTarget.All, false);
        rig.Run(() => !cm.InCombat());
        Assert.All(puzzle.pois, t => Assert.False(Camera.ContainsPoi(t)));
    }

    [Fact]
    public void APeerThatBecomesMasterMidEventPlacesItsOwnPlanAndWinsTheFight()
    {
        var (rig, b, _) = Online();
        var (puzzle, _) = PuzzleRoom(rig, burst: 1, min: 2, max: 3);
        var cm = CombatManager.GetManager()!;
        Network.SetMasterClient(Network.OtherPlayers.Single());
        rig.Run(() => !Network.IsMasterClient && b.IsMasterClient);
        cm.SetClientCombat();
        puzzle.StartEvent();
        rig.Frames(30);
        Assert.Equal(0, puzzle.BombCount);

        // The other peer keeps its own player objects, so this game's player is looked up in that
        // peer's list by actor number.
        b.SetMasterClient(b.PlayerList.Single(p => p.ActorNumber == Network.LocalPlayer.ActorNumber));   // the master hands over, as when it leaves
        rig.Run(() => Network.IsMasterClient);
        // StartEvent is not called again; the puzzle that was started as a mere peer has to notice
        // the new role and begin placing by itself.
        rig.Run(() => puzzle.BombCount > 0);
        Assert.NotNull(puzzle.Unit);
        rig.Run(() => !cm.InCombat(), 900);
        Assert.All(puzzle.pois, t => Assert.False(Camera.ContainsPoi(t)));
    }

    /// <summary>
    /// The members are spliced into one room entry. The first two cases show both halves of the
    /// rule: an event room without a puzzle, and a puzzle in a room that is not an event room.
    /// </summary>
    [Theory]
    [InlineData("\"encounterType\": \"Event\"", "needs a puzzle exactly when its encounterType is Event")]
    [InlineData("\"puzzle\": { \"positional\": 200 }", "needs a puzzle exactly when its encounterType is Event")]
    [InlineData("\"encounterType\": \"Event\", \"puzzle\": { \"positional\": 9999 }", "puzzle positional 9999 is not in the positional list")]
    [InlineData("\"encounterType\": \"Event\", \"puzzle\": { \"positional\": 200, \"minPositionals\": 5, \"maxPositionals\": 2 }", "minPositionals <= maxPositionals")]
    [InlineData("\"encounterType\": \"Event\", \"puzzle\": { \"positional\": 200, \"perPlayerMultiplier\": 0 }", "perPlayerMultiplier must be above 0")]
    public void ARoomTileWithABadPuzzleIsReportedByNameAndTheTilesAreNotUsed(string members, string problem)
    {
        Engine.Reset();
        Log.ToConsole = false;
        var lines = new List<string>();
        Log.Line += (_, l) => lines.Add(l);
        var tiles = Resources.FromJson<DungeonTemplates.RoomTiles>(
            "{ \"rooms\": [ { \"template\": \"Mines Room Medium\", " + members + " } ] }", "Bad Tiles");
        // The file, the room and the problem must stand in one and the same log line, so that a
        // reader can find the bad entry from it.
        Assert.Contains(lines, l => l.Contains("\"Bad Tiles\"") && l.Contains("\"Mines Room Medium\"") && l.Contains(problem));
        Assert.True(tiles == null || tiles.rooms.Count == 0);
    }

    [Fact]
    public void EveryThemesPuzzleRoomComesWithItsPuzzleAndItsFloorsCanDrawIt()
    {
        var (rig, _, _) = Online();
        foreach (var theme in new[] { "Mines", "Lab", "Palace" })
        {
            var room = Templates.Instantiate(theme + " Puzzle Room")!;
            Assert.Equal(EncounterType.Event, room.GetComponent<DungeonRoom>()!.encounterType);
            var puzzle = room.GetComponent<PositionalPuzzleHandler>()!;
            Assert.NotNull(puzzle.positional);
            Assert.NotEmpty(puzzle.pois);
            // A room that no flow lists could load correctly and still never be drawn, so the
            // theme's flow has to name it among its path tiles.
            Assert.Contains(LayoutFlow.Load(theme + " Flow")!.PathTiles, t => t.Tile == theme + " Puzzle Room");
        }
        _ = rig;
    }

    [Fact]
    public void AimedAtPlayersItAimsOnlyAtThoseInTheRoom()
    {
        RoomRig? rig = null;
        DungeonRoom? room = null;
        // Not every floor holds an event room, so seeds are tried in order until one does. A try
        // builds a new rig, and rig and room both belong to the last one.
        for (int seed = 1; seed <= 40 && room == null; seed++)
        {
            rig = FloorRig.Offline(players: 2, seed: seed);
            room = FloorRig.Dm.rooms.Values.FirstOrDefault(r => r.EncounterType == EncounterType.Event);
        }
        Assert.NotNull(room);
        var cm = CombatManager.GetManager()!;
        var puzzle = room!.GetComponent<PositionalPuzzleHandler>()!;
        puzzle.targetsPlayers = true;
        // Set before the party enters, because the plan is made when the event starts. Equal
        // bounds take the chance out of the draw, and 12 leaves enough effects to judge after one
        // player has left.
        puzzle.minPositionals = puzzle.maxPositionals = 12;
        EnsureCamera();
        var pair = PlayerManager.GetManager()!.GetPlayers();
        // Hit points this high keep the effects from killing the players and ending the fight
        // early.
        foreach (var u in pair) { u.maxHitpoints = 1e9f; u.SetHitpoints(1e9f); }
        foreach (var r in FloorRig.Dm.rooms.Values) if (r != room) r.MarkDone();
        RoomTests.OpenInto(room);
        foreach (var u in pair) u.Transform.Position = room.Transform.Position + new Vector3(0f, 0f, 4f);
        rig!.Run(() => room.startedCombat && cm.InCombat() && puzzle.TargetBombs > 0, 600);
        // one of the two is taken out of the room while it fights
        var inside = pair[0];
        var outside = pair[1];
        outside.Transform.Position = room.Transform.Position + new Vector3(200f, 0f, 0f);
        // The room needs frames to notice that the player has left. Counting starts after that, so
        // effects aimed while both were inside do not count as evidence.
        rig.Run(() => !room.insiders.Contains(outside), 10);
        int before = puzzle.BombCount;
        var (min, max) = room.Box!.Bounds;
        rig.Run(() =>
        {
            // Repeated in each step so that nothing that moves the player can bring them back in.
            // An effect aimed at them would land about 200 units away and fail the bounds check.
            outside.Transform.Position = room.Transform.Position + new Vector3(200f, 0f, 0f);
            foreach (var p in GameObject.FindObjectsOfType<Positional>())
                if (p.GameObject.ActiveInHierarchy && !p.Ended)
                {
                    var at = p.Transform.Position;
                    Assert.True(at.X >= min.X && at.X <= max.X && at.Z >= min.Z && at.Z <= max.Z, $"{at} outside the room");
                }
            return puzzle.BombCount >= puzzle.TargetBombs;
        }, 60 * 60);
        // Guards against an empty pass: if most of the plan had been placed before the player
        // left, the bounds check would have had too little to look at.
        Assert.True(puzzle.BombCount - before >= 5, "too few effects were placed to tell");
    }

    [Fact]
    public void APartyWalkingIntoAFloorsPuzzleRoomSurvivesItAndTheRoomIsDone()
    {
        // the first of a few seeds whose floor holds a puzzle room
        RoomRig? rig = null;
        DungeonRoom? room = null;
        for (int seed = 1; seed <= 40 && room == null; seed++)
        {
            rig = FloorRig.Offline(players: 1, seed: seed);
            room = FloorRig.Dm.rooms.Values.FirstOrDefault(r => r.EncounterType == EncounterType.Event);
        }
        Assert.NotNull(room);
        var dm = FloorRig.Dm;
        var cm = CombatManager.GetManager()!;
        var puzzle = room!.GetComponent<PositionalPuzzleHandler>()!;
        EnsureCamera();
        var unit = PlayerManager.GetManager()!.GetPlayers()[0];
        unit.maxHitpoints = 1e9f;
        unit.SetHitpoints(1e9f);
        // the way there is cleared: every other room counts as done
        foreach (var r in dm.rooms.Values) if (r != room) r.MarkDone();
        RoomTests.OpenInto(room);
        unit.Transform.Position = room.Transform.Position + new Vector3(0f, 0f, 4f);
        rig!.Run(() => room.startedCombat && cm.InCombat());
        rig.Run(() => puzzle.BombCount > 0, 300);
        Assert.All(puzzle.pois, t => Assert.True(Camera.ContainsPoi(t)));

        // every effect lands on the room's own walkable floor
        var surface = room.mySurface!;
        // Checks an effect only when it is first seen, and its size at the end shows how many
        // there were in all.
        var seen = new HashSet<Positional>();
        rig.Run(() =>
        {
            foreach (var p in GameObject.FindObjectsOfType<Positional>())
                if (seen.Add(p))
                {
                    // The height is set to 0 before asking, so only the place on the floor matters
                    // and not how high the effect sits.
                    Assert.True(surface.GameObject.ActiveInHierarchy && NavMesh.IsOnSurface(p.Transform.Position with { Y = 0f }), $"{p.Transform.Position} off the floor");
                    var (min, max) = room.Box!.Bounds;
                    var at = p.Transform.Position;
                    Assert.True(at.X >= min.X && at.X <= max.X && at.Z >= min.Z && at.Z <= max.Z, $"{at} outside the room");
                }
            return room.isDone && !cm.InCombat();
        }, 3600);
        Assert.Equal(puzzle.TargetBombs, seen.Count);
        // The upper bound is exclusive, so the largest number that can be drawn is one below
        // maxPositionals.
        Assert.InRange(puzzle.TargetBombs, puzzle.minPositionals, puzzle.maxPositionals - 1);
        Assert.All(puzzle.pois, t => Assert.False(Camera.ContainsPoi(t)));
        Assert.DoesNotContain(GameObject.FindObjectsOfType<EnvironmentUnit>(), u => u.Name == PositionalPuzzleHandler.UnitName);
        Assert.Contains(room.id, dm.doneRooms);
    }
}
