/*
 * Steps small physics scenes at 0.02 s and checks where bodies end up, which overlap and contact
 * callbacks are heard and what queries find. The tests build scenes from Mover and Wall, listen
 * through Log components and advance a HeadlessHost; the world is global, so a scene begins with
 * Engine.Reset. Some tests also read the world's own counters and its Inconsistency check, which
 * gives null when its records agree. Further tests put the collider registry through random churn
 * and compare the pair table with a dictionary.
 */
using System.Numerics;
using Xunit;

namespace Delvers.Tests;

public class PhysicsStepTests
{
    /// <summary>
    /// Writes down what its object hears. Overlap lines start with the fixed time and a space, five
    /// characters while the time is below 10 s, which is why the tests cut them with [5..]. Contact
    /// lines carry no time and are compared whole.
    /// </summary>
    sealed class Log : Behaviour, IOverlapHandler, IContactHandler
    {
        public readonly List<string> events = new();
        /// <summary>
        /// Keeps the contacts themselves, so that a test can read a normal after the run.
        /// </summary>
        public readonly List<Contact> contacts = new();
        public void OnOverlapBegin(Collider other) => events.Add($"{Time.FixedTime:0.00} begin {other.Name}");
        public void OnOverlapStay(Collider other) => events.Add($"{Time.FixedTime:0.00} stay {other.Name}");
        public void OnOverlapEnd(Collider other) => events.Add($"{Time.FixedTime:0.00} end {other.Name}");
        public void OnContactBegin(Contact c) { events.Add($"contact begin {c.Collider.Name}"); contacts.Add(c); }
        public void OnContactEnd(Contact c) => events.Add($"contact end {c.Collider.Name}");
    }

    /// <summary>
    /// Makes a sphere on a body without gravity, so it keeps the given velocity until something
    /// stops it. With trigger false it is solid and collides; with trigger true it only overlaps.
    /// </summary>
    static GameObject Mover(string name, Vector3 pos, Vector3 velocity, float radius, bool trigger)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        var b = go.AddComponent<PhysicsBody>();
        b.UseGravity = false; b.Velocity = velocity;
        var c = go.AddComponent<SphereCollider>();
        c.Radius = radius; c.IsTrigger = trigger;
        return go;
    }

    /// <summary>
    /// Makes a box with no body, which the world treats as static. As a trigger it serves as a
    /// zone; a test that wants it kinematic adds a body afterwards.
    /// </summary>
    static GameObject Wall(string name, Vector3 pos, Vector3 size, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size; c.IsTrigger = trigger;
        return go;
    }

    [Theory]
    [InlineData(-5f, 0f)]   // straight away from the wall
    [InlineData(0f, 5f)]    // along it
    public void ASphereRestingAgainstAWallMovesAwayOrAlongIt(float vx, float vz)
    {
        Engine.Reset();
        Wall("wall", new Vector3(1f, 0, 0), new Vector3(1, 4, 8));
        // touching the wall's face at x = 0.5
        var ball = Mover("ball", new Vector3(0f, 0, 0), new Vector3(vx, 0, vz), 0.5f, false);
        new HeadlessHost(0.02f).Run(10);
        // Ten steps are 0.2 s, so a free ball has moved 0.2 times its velocity, one unit here. A
        // contact that held the resting ball, or pushed it aside, would show as a shortfall or a
        // drift beyond 0.05.
        var p = ball.Transform.Position;
        Assert.True(MathF.Abs(p.X - vx * 0.2f) < 0.05f && MathF.Abs(p.Z - vz * 0.2f) < 0.05f, $"at {p}");
    }

    [Fact]
    public void TriggerBeginStayEndFollowScriptedMotion()
    {
        Engine.Reset();
        var zone = Wall("zone", Vector3.Zero, new Vector3(1, 1, 1), trigger: true);
        var log = zone.AddComponent<Log>();
        // 0.5 radius ball at x=-1.25 moving +x at 5 u/s (0.1 a step): it overlaps while its centre is in (-1, 1).
        var ball = Mover("ball", new Vector3(-1.25f, 0, 0), new Vector3(5, 0, 0), 0.5f, false);
        var ballLog = ball.AddComponent<Log>();
        new HeadlessHost(0.02f).Run(25);
        var e = log.events;
        Assert.Equal("0.06 begin ball", e[0]);   // centre at -0.95 after the third step
        Assert.All(e.Skip(1).Take(e.Count - 2), s => Assert.Contains("stay ball", s));
        Assert.Equal("0.46 end ball", e[^1]);    // centre at 1.05 after step 23
        // The ball is inside after steps 3 to 22, and 23 takes it out. Step 3 is the begin and
        // step 23 the end, which leaves the 19 steps from 4 to 22 as stays.
        Assert.Equal(19, e.Count - 2);
        Assert.Empty(ballLog.events);             // only the trigger's side hears of it
    }

    sealed class BeginOrder : Behaviour, IOverlapHandler
    {
        /// <summary>
        /// Static, so that all the shots write to one list and the order between different
        /// listeners can be seen. It outlives Engine.Reset, so the test clears it first.
        /// </summary>
        public static readonly List<string> Heard = new();
        public void OnOverlapBegin(Collider other) => Heard.Add(Name);
        public void OnOverlapStay(Collider other) { }
        public void OnOverlapEnd(Collider other) { }
    }

    [Fact]
    public void OverlapsBegunInOneStepAreToldInTheOrderTheirCollidersCameWhereverTheyLie()
    {
        Engine.Reset();
        BeginOrder.Heard.Clear();
        // Shots across a wide level, the first made furthest along x, each 0.65 short of a box it runs into at the
        // same step; one of them meets two boxes at once.
        var names = new List<string>();
        // Each box's near face is 1.15 from its shot's centre and the radius is 0.5. At 0.1 a step
        // the gap of 0.65 closes on the seventh step for all of them. Since x falls as i rises, an
        // order taken from positions along x would come out reversed.
        for (int i = 0; i < 8; i++)
        {
            float x = 70 - 10 * i, z = (i % 3) * 9;
            Wall("box" + i, new Vector3(x + 1.65f, 0, z), Vector3.One);
            if (i == 5) Wall("box" + i + "b", new Vector3(x + 1.65f, 0, z + 0.5f), Vector3.One);
            Mover("shot" + i, new Vector3(x, 0, z), new Vector3(5, 0, 0), 0.5f, true).AddComponent<BeginOrder>();
            names.Add("shot" + i);
        }
        // Shot 5 meets its box and the second one beside it in the same step, so it is heard twice
        // in a row, between shot 4 and shot 6.
        names.Insert(6, "shot5");
        new HeadlessHost(0.02f).Run(10);
        Assert.Equal(names, BeginOrder.Heard);
    }

    [Fact]
    public void TriggerAgainstTriggerTellsBothAndReachesTheBodyObject()
    {
        Engine.Reset();
        var root = new GameObject("unit");
        var body = root.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(10, 0, 0);
        var child = new GameObject("hitbox", root.Transform);
        child.AddComponent<SphereCollider>().IsTrigger = true;
        var rootLog = root.AddComponent<Log>();
        var childLog = child.AddComponent<Log>();
        var other = Mover("negator", new Vector3(2, 0, 0), Vector3.Zero, 0.5f, true);
        var otherLog = other.AddComponent<Log>();
        // Six steps move the unit 1.2, bringing the hitbox's centre within 0.8 of the negator's.
        // The overlap is heard on the child that owns the collider and on the parent that owns the
        // body, while the negator is told the name of the collider's object, not the body's.
        new HeadlessHost(0.02f).Run(6);
        Assert.Contains(childLog.events, s => s.EndsWith("begin negator"));
        Assert.Contains(rootLog.events, s => s.EndsWith("begin negator"));
        Assert.Contains(otherLog.events, s => s.EndsWith("begin hitbox"));
    }

    [Fact]
    public void DestroyOrDisableGivesNoEndAndEnableBeginsAgain()
    {
        Engine.Reset();
        var zone = Wall("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = zone.AddComponent<Log>();
        var a = Mover("a", Vector3.Zero, Vector3.Zero, 0.5f, false);
        var b = Mover("b", new Vector3(1, 0, 0), Vector3.Zero, 0.5f, false);
        var host = new HeadlessHost(0.02f);
        host.Run(2);
        GameObject.Destroy(a);
        var bc = b.GetComponent<SphereCollider>()!;
        // Destroying an object and disabling a collider both drop the pair silently, so a listener
        // must not count on an end for each begin.
        bc.Enabled = false;
        host.Run(3);
        Assert.DoesNotContain(log.events, s => s.Contains("end"));
        int before = log.events.Count;
        // Because the pair was dropped, enabling the collider makes a new one: the first new event
        // is a begin, not a stay.
        bc.Enabled = true;
        host.Run(1);
        Assert.Equal("begin b", log.events[before][5..]);

        // A trigger grown over a body at rest reports it.
        log.events.Clear();
        var chip = Wall("chip", new Vector3(10, 0, 0), Vector3.One, trigger: true);
        var chipLog = chip.AddComponent<Log>();
        var resting = Mover("rest", new Vector3(12, 0, 0), Vector3.Zero, 0.5f, false);
        host.Run(2);
        Assert.Empty(chipLog.events);
        // The chip reached only to x = 10.5 and the resting ball starts at 11.5. At size 4 the
        // chip reaches 12, so the pair must be found although neither object has moved.
        chip.GetComponent<BoxCollider>()!.Size = new Vector3(4, 1, 1);
        host.Run(1);
        Assert.Equal("begin rest", chipLog.events.Single()[5..]);
    }

    [Fact]
    public void ABodyMovedOrGrownBetweenStepsIsSteppedFromWhereItNowIs()
    {
        Engine.Reset();
        var zone = Wall("zone", new Vector3(20, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var log = zone.AddComponent<Log>();
        Wall("wall", new Vector3(0, 0, 10), new Vector3(8, 2, 1));
        var shot = Mover("shot", new Vector3(-20, 0, 0), Vector3.Zero, 0.3f, true);
        // The wall's face is at z = 9.5, so this ball, reaching 9.4, is just clear of it. Grown to
        // radius 1 it would reach 9.9, and the step has to push it back to 8.5 or less.
        var ball = Mover("ball", new Vector3(0, 0, 8.9f), Vector3.Zero, 0.5f, false);
        var host = new HeadlessHost(0.02f);
        host.Run(3);
        Assert.Empty(log.events);
        // set between steps: the next step starts from the new place, or the new size
        shot.Transform.Position = new Vector3(20, 0, 0);
        // The shot has no velocity, so only reading its transform afresh can bring it into the
        // zone.
        host.Run(1);
        Assert.Equal("begin shot", log.events.Single()[5..]);
        ball.GetComponent<SphereCollider>()!.Radius = 1f;
        host.Run(1);
        Assert.True(ball.Transform.Position.Z <= 8.5f + 1e-3f, $"ball at {ball.Transform.Position}, inside the wall");
    }

    [Fact]
    public void AHandlerAddedDuringAnOverlapOrContactHearsTheRestOfIt()
    {
        Engine.Reset();
        var zone = Wall("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var wall = Wall("wall", new Vector3(0, 0, 10), new Vector3(4, 4, 1));
        var ball = Mover("ball", Vector3.Zero, Vector3.Zero, 0.5f, false);
        // The pusher touches the wall's face at z = 9.5 and keeps pressing on it, so its contact
        // is already under way when the listener is added.
        var pusher = Mover("pusher", new Vector3(0, 0, 9), new Vector3(0, 0, 1), 0.5f, false);
        var host = new HeadlessHost(0.02f);
        host.Run(3);
        var zoneLog = zone.AddComponent<Log>();
        var pusherLog = pusher.AddComponent<Log>();
        host.Run(2);
        // The begin came before the listener and is not told again; it hears stays from the next
        // step on.
        Assert.Equal(new[] { "stay ball", "stay ball" }, zoneLog.events.Select(e => e[5..]));
        pusher.GetComponent<PhysicsBody>()!.Velocity = new Vector3(0, 0, -1);
        host.Run(25);
        // The pusher's listener did not hear the contact begin, yet it gets the end once the
        // pusher backs away.
        Assert.Equal("contact end wall", pusherLog.events.Single());
        ball.Transform.Position = new Vector3(10, 0, -10);
        host.Run(1);
        Assert.Equal("end ball", zoneLog.events[^1][5..]);
    }

    [Fact]
    public void APairFoundNewIsHeardBySidesThatTookAListenerSinceTheirLastPair()
    {
        // A zone and a shot each met something while nobody listened; each then takes a listener and meets another.
        Engine.Reset();
        var zoneA = Wall("zoneA", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        Wall("zoneB", new Vector3(6, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var shot1 = Mover("shot1", new Vector3(-3, 0, 0), new Vector3(10, 0, 0), 0.3f, true);
        var host = new HeadlessHost(0.02f);
        // In 30 steps the shot travels 6 units, from -3 to 3: right through zoneA, with zoneB
        // still ahead. The pair of shot1 and zoneA is therefore over before anyone listens.
        host.Run(30);
        Mover("shot2", new Vector3(-3, 0, 0), new Vector3(10, 0, 0), 0.3f, true);
        var zoneLog = zoneA.AddComponent<Log>();
        var shotLog = shot1.AddComponent<Log>();
        // Both shots move 6 units further. The second crosses zoneA, and the first goes from 3 to
        // 9 through zoneB. They stay 6 apart, so they do not meet each other.
        host.Run(30);
        Assert.Equal(new[] { "begin shot2", "end shot2" }, zoneLog.events.Select(e => e[5..]).Where(e => !e.StartsWith("stay")));
        Assert.Equal(new[] { "begin zoneB", "end zoneB" }, shotLog.events.Select(e => e[5..]).Where(e => !e.StartsWith("stay")));
    }

    /// <summary>
    /// A component with no handler interface, so its coming or going must not change who hears a
    /// pair.
    /// </summary>
    sealed class Plain : Behaviour { }

    [Fact]
    public void OnlyAHandlerComingToAPairsObjectsChangesWhoHearsIt()
    {
        // A shot's trigger on a child of its body: the body's object takes the shot's overlaps.
        Engine.Reset();
        Wall("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var shot = Mover("shot", Vector3.Zero, Vector3.Zero, 0.3f, false);
        var tip = new GameObject("tip", shot.Transform);
        tip.AddComponent<SphereCollider>().IsTrigger = true;
        var host = new HeadlessHost(0.02f);
        host.Run(2);
        var world = PhysicsWorld.Current;
        // The world's counter of how often it worked out a collider's listeners, read once the
        // first steps have settled the pair. The checks below compare with this reading, not with
        // a fixed number.
        int workings = world.listenWorkings;
        // components without handlers coming and going on the pair's objects: nothing is worked out anew
        shot.AddComponent<Plain>();
        GameObject.Destroy(tip.AddComponent<Plain>());
        host.Run(2);
        Assert.Equal(workings, world.listenWorkings);
        // a listener elsewhere works out its own collider alone
        var loud = Wall("loud", new Vector3(-20, 0, 0), Vector3.One, trigger: true);
        workings = world.listenWorkings;
        loud.AddComponent<Log>();
        // The count rises as soon as the component is added, without a step in between.
        Assert.Equal(workings + 1, world.listenWorkings);

        var log = shot.AddComponent<Log>();
        // One event a step: the tip is a trigger and its overlap goes up to the shot, the object
        // with the body. The shot's own solid sphere also lies in the zone, but a solid side is
        // not told.
        host.Run(2);
        Assert.Equal(new[] { "stay zone", "stay zone" }, log.events.Select(e => e[5..]));
        GameObject.Destroy(log);
        // The old listener goes and a new one comes with no step between them. The new one must be
        // heard exactly once a step from then on.
        var later = shot.AddComponent<Log>();
        host.Run(1);
        Assert.Single(later.events);
        // the tip no longer a trigger: its overlap goes unheard; a trigger again, heard again
        tip.GetComponent<SphereCollider>()!.IsTrigger = false;
        host.Run(2);
        Assert.Single(later.events);
        tip.GetComponent<SphereCollider>()!.IsTrigger = true;
        host.Run(1);
        Assert.Equal(2, later.events.Count);
        Assert.Null(world.Inconsistency());
    }

    [Fact]
    public void AZoneWithoutABodyComesAndGoesWithoutRebuildingTheLevelsGrid()
    {
        // A level large enough for a packed grid, a unit walking through where zones are laid and taken up.
        Engine.Reset();
        for (int x = 0; x < 20; x++)
            for (int z = 0; z < 20; z++)
                Wall($"w{x},{z}", new Vector3(x * 3 - 30, 0, z * 3 + 5), Vector3.One);
        var unit = Mover("unit", new Vector3(0, 0, -4), new Vector3(0, 0, 2), 0.5f, false);
        var unitLog = unit.AddComponent<Log>();
        var host = new HeadlessHost(0.02f);
        host.Run(2);
        var world = PhysicsWorld.Current;
        // Taken after two steps, when the grid of the 400 walls has been built. A zone laid, moved
        // and destroyed must leave this count as it is.
        int rebuilds = world.staticRebuilds;
        var zone = Wall("zone", new Vector3(0, 0, -3), new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.AddComponent<Log>();
        host.Run(10);
        Assert.Equal("begin unit", zoneLog.events[0][5..]);
        // A point just inside the zone's upper corner and well away from the unit, so the query
        // can find only the zone, and only when triggers are asked for.
        var corner = new Vector3(0.9f, 0.9f, -2.1f);
        Assert.Same(zone.GetComponent<Collider>(), Physics.OverlapSphere(corner, 0.05f, includeTriggers: true).Single());
        Assert.Empty(Physics.OverlapSphere(corner, 0.05f));
        zone.Transform.Position = new Vector3(0, 0, 30);
        host.Run(1);
        Assert.Equal("end unit", zoneLog.events[^1][5..]);
        GameObject.Destroy(zone);
        host.Run(1);
        Assert.Equal(rebuilds, world.staticRebuilds);
        Assert.Null(world.Inconsistency());

        // made solid, a zone is the level's: it blocks; a trigger again, it is passed through
        var gate = Wall("gate", new Vector3(0, 0, 2), new Vector3(4, 2, 0.5f), trigger: true);
        host.Run(1);
        // Turning solid moves the gate in among the level's static colliders, which costs the one
        // rebuild counted below.
        gate.GetComponent<Collider>()!.IsTrigger = false;
        host.Run(150);
        // The gate's near face is at z = 1.75. Left alone, the unit would be at about 2.6 after
        // these 165 steps at 0.04 each, so staying below 1.5 shows that the gate held it.
        Assert.True(unit.Transform.Position.Z < 1.5f, $"unit at {unit.Transform.Position}, through the gate");
        Assert.Contains("contact begin gate", unitLog.events);
        Assert.Equal(rebuilds + 1, world.staticRebuilds);
        gate.GetComponent<Collider>()!.IsTrigger = true;
        // Set again because the gate had stopped the unit. The 60 steps carry it 2.4 further, past
        // the gate and short of the first row of walls at z = 4.5.
        unit.GetComponent<PhysicsBody>()!.Velocity = new Vector3(0, 0, 2);
        host.Run(60);
        Assert.True(unit.Transform.Position.Z > 2.5f, $"unit at {unit.Transform.Position}, held by a trigger");
        Assert.Null(world.Inconsistency());
    }

    [Fact]
    public void AKinematicBoxStopsASlideWhileItIsSolidAndNotWhileItIsATrigger()
    {
        // fast enough to pass a thin box in one step: only the slide's sweep stops it
        Engine.Reset();
        var box = Wall("box", new Vector3(0, 0, 3), new Vector3(4, 2, 0.2f), trigger: true);
        box.AddComponent<PhysicsBody>().IsKinematic = true;
        var first = Mover("first", Vector3.Zero, new Vector3(0, 0, 60), 0.3f, false);
        var host = new HeadlessHost(0.02f);
        // At 60 units a second a step covers 1.2, so the centre goes from 2.4 to 3.6. With radius
        // 0.3 the ball touches the box, which spans 2.9 to 3.1, at neither place.
        host.Run(5);
        Assert.True(first.Transform.Position.Z > 4f, $"first at {first.Transform.Position}");
        box.GetComponent<Collider>()!.IsTrigger = false;
        // Starting from -2.3 the fourth step ends at 2.5 and the fifth would end at 3.7. A sweep
        // against the solid box stops it at 2.6, the near face less the radius.
        var second = Mover("second", new Vector3(0, 0, -2.3f), new Vector3(0, 0, 60), 0.3f, false);
        host.Run(5);
        Assert.InRange(second.Transform.Position.Z, 2.5f, 2.61f);
        Assert.Null(PhysicsWorld.Current.Inconsistency());
    }

    /// <summary>
    /// Switches another object off from inside a callback, while the step is still telling its
    /// pairs. With Target null it does nothing.
    /// </summary>
    sealed class SwitchOff : Behaviour, IOverlapHandler
    {
        public GameObject? Target;
        public void OnOverlapBegin(Collider other) { }
        public void OnOverlapStay(Collider other) => Target?.SetActive(false);
        public void OnOverlapEnd(Collider other) { }
    }

    [Fact]
    public void AColliderSwitchedOffInALaterPairsCallbackLeavesItsEarlierPairWithoutAnEnd()
    {
        Engine.Reset();
        var zoneA = Wall("zoneA", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var zoneB = Wall("zoneB", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = Mover("ball", Vector3.Zero, Vector3.Zero, 0.5f, true).AddComponent<Log>();
        var host = new HeadlessHost(0.02f);
        host.Run(2);
        var off = zoneB.AddComponent<SwitchOff>();
        off.Target = zoneA;
        host.Run(1);
        // The first two steps gave four events, a begin and a stay for each zone. In the third,
        // zoneA's stay is told before zoneB's handler switches zoneA off, and no end follows.
        Assert.Equal(new[] { "stay zoneA", "stay zoneB" }, log.events.Skip(4).Select(e => e[5..]));
        host.Run(3);
        off.Target = null;
        zoneA.SetActive(true);
        host.Run(1);
        // Three steps with zoneA off and one with it back give four stays of zoneB. As its old
        // pair was dropped, zoneA starts again with a begin, told after the pair that already
        // existed.
        Assert.Equal(new[] { "stay zoneB", "stay zoneB", "stay zoneB", "stay zoneB", "begin zoneA" }, log.events.Skip(6).Select(e => e[5..]));
    }

    [Fact]
    public void ABodyTurnedIntoATriggerInsideAZoneHearsTheOverlapFromTheNextStep()
    {
        // Nobody listened to the pair while the ball was solid; becoming a trigger makes its own side heard.
        Engine.Reset();
        Wall("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var ball = Mover("ball", Vector3.Zero, Vector3.Zero, 0.5f, false);
        var ballLog = ball.AddComponent<Log>();
        var host = new HeadlessHost(0.02f);
        host.Run(3);
        Assert.Empty(ballLog.events);
        ball.GetComponent<SphereCollider>()!.IsTrigger = true;
        host.Run(2);
        // The overlap was already known while the ball was solid, so the ball hears it go on as a
        // stay and gets no begin.
        Assert.Equal(new[] { "stay zone", "stay zone" }, ballLog.events.Select(e => e[5..]));
    }

    [Theory]
    [InlineData(0f, true)]      // the next floor piece lies level with the first: its edge is walked over
    [InlineData(1f, false)]     // a ledge higher than the round of the foot still stops the unit
    public void AUnitStandingOnTheFloorCrossesTheSeamOfTwoFloorPiecesButNotALedge(float nextTop, bool crosses)
    {
        Engine.Reset();
        Wall("floor", new Vector3(-2f, -0.1f, 0f), new Vector3(4f, 0.2f, 4f));
        Wall("next", new Vector3(2f, nextTop - 0.1f, 0f), new Vector3(4f, 0.2f, 4f));
        var unit = new GameObject("unit");
        unit.Transform.Position = new Vector3(-1f, 0f, 0f);
        var body = unit.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        body.Constraints = BodyConstraints.FreezeRotation;
        unit.AddComponent<CapsuleCollider>().Center = new Vector3(0f, 1f, 0f);
        var host = new HeadlessHost(0.02f);
        // The velocity is set before each step, so a loss at the seam cannot build up. Unhindered,
        // 50 steps of 0.12 carry the unit 6 units, from -1 to 5, and the level case must pass x =
        // 3.
        for (int i = 0; i < 50; i++) { body.Velocity = new Vector3(6f, 0f, 0f); host.Step(); }
        float x = unit.Transform.Position.X;
        // The pieces meet at x = 0. With its top at 1 the next piece spans heights 0.8 to 1, so
        // the unit walks into its side and must stay short of the seam.
        if (crosses) Assert.True(x > 3f, $"stopped at x = {x}");
        else Assert.True(x < 0f, $"went on to x = {x}");
    }

    [Fact]
    public void CapsuleSlidesAlongWallWithoutTunnelling()
    {
        Engine.Reset();
        // Wall along x at z = 0 (0.2 thick); the capsule runs at 30 u/s diagonally into it.
        Wall("wall", new Vector3(0, 1, 0), new Vector3(40, 2, 0.2f));
        var unit = new GameObject("unit");
        unit.Transform.Position = new Vector3(-10, 1, -2);
        var body = unit.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        body.Constraints = BodyConstraints.FreezeRotation;
        unit.AddComponent<CapsuleCollider>();
        var log = unit.AddComponent<Log>();
        var host = new HeadlessHost(0.02f);
        var dir = Vector3.Normalize(new Vector3(1, 0, 1));
        // Each step asks for 0.6 along the diagonal, about 0.42 on each axis. The wall is reached
        // in the fourth step; from then on the velocity keeps pushing into it, and the limit is
        // checked after every step, not just at the end.
        for (int i = 0; i < 30; i++)
        {
            body.Velocity = dir * 30f;
            host.Step();
            Assert.True(unit.Transform.Position.Z <= -0.6f + 1e-3f, $"step {i}: z = {unit.Transform.Position.Z}");
        }
        var p = unit.Transform.Position;
        Assert.InRange(p.Z, -0.62f, -0.59f);           // resting against the wall face at -0.1 with radius 0.5
        // Only the part of the motion that goes into the wall may be lost. Along x, 30 steps of
        // 0.42 add about 12.7 to the start at -10.
        Assert.True(p.X > 0f, $"slid along x to {p.X}");
        Assert.Contains("contact begin wall", log.events);
        // The normal points from the wall to the unit, which stands on its negative z side.
        var n = log.contacts[0].GetContact(0).Normal;
        Assert.True(n.Z < -0.99f, $"normal {n}");
    }

    [Fact]
    public void FastSphereIsStoppedByThinWallAndBoxesBounce()
    {
        Engine.Reset();
        Wall("thin", new Vector3(0, 0, 5), new Vector3(10, 10, 0.05f));
        var shot = Mover("shot", Vector3.Zero, new Vector3(0, 0, 60), 0.1f, false);
        // A step of 1.2 is far longer than the wall's 0.05, so a check at the step's end alone
        // would miss it. Unstopped, the shot would reach z = 36.
        new HeadlessHost(0.02f).Run(30);
        Assert.True(shot.Transform.Position.Z < 5f - 0.1f, $"z = {shot.Transform.Position.Z}");

        Engine.Reset();
        Wall("wall", new Vector3(5, 0, 0), new Vector3(1, 10, 10));
        var block = new GameObject("block");
        var bb = block.AddComponent<PhysicsBody>();
        bb.UseGravity = false; bb.Restitution = 1f; bb.Velocity = new Vector3(10, 0, 0);
        block.AddComponent<BoxCollider>();
        // The wall's face is at x = 4.5 and 60 steps allow 12 units of travel, enough to reach it
        // and come back past 0. With a restitution of 1 the block must return at its full speed.
        new HeadlessHost(0.02f).Run(60);
        Assert.True(bb.Velocity.X < -9.9f, $"v = {bb.Velocity}");
        Assert.True(block.Transform.Position.X < 0f);
    }

    [Fact]
    public void CharactersPushEachOtherAndFallOntoFloor()
    {
        Engine.Reset();
        Wall("floor", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
        GameObject Unit(string n, float x)
        {
            var go = new GameObject(n);
            go.Transform.Position = new Vector3(x, 1.5f, 0);
            var b = go.AddComponent<PhysicsBody>();
            b.Constraints = BodyConstraints.FreezeRotation;
            go.AddComponent<CapsuleCollider>();
            return go;
        }
        var a = Unit("a", 0); var b = Unit("b", 1.5f);
        var host = new HeadlessHost(0.02f);
        // Only the x part of the velocity is replaced. Its own y is handed back, so that gravity
        // goes on adding up while the unit falls and the floor can stop it.
        for (int i = 0; i < 100; i++) { a.GetComponent<PhysicsBody>()!.Velocity = new Vector3(3, a.GetComponent<PhysicsBody>()!.Velocity.Y, 0); host.Step(); }
        var pa = a.Transform.Position; var pb = b.Transform.Position;
        Assert.InRange(pa.Y, 0.99f, 1.02f);                    // standing on the floor
        Assert.True(pb.X > 3f, $"b pushed to {pb.X}");
        // Two radii of 0.5 make 1, less a little slack for the overlap a push may leave.
        Assert.True(pb.X - pa.X > 0.98f, "no overlap");
    }

    [Theory]
    [InlineData(40)]
    [InlineData(300)]   // enough for a dense level, whose cells the moving bodies share until they leave them
    public void QueriesFindWhatMovingBodiesOverlapAfterManyCellCrossings(int wallCount)
    {
        // Bodies crossing many grid cells, switching kind, turning off and on: an overlap query must agree with a look at every collider.
        Engine.Reset();
        // A fixed seed, so a failing run can be repeated with the same scene and the same changes.
        var rng = new System.Random(11);
        float R() => (float)rng.NextDouble();
        var walls = new List<GameObject>();
        for (int i = 0; i < wallCount; i++) walls.Add(Wall("box" + i, new Vector3(R() * 40 - 20, 0, R() * 40 - 20), new Vector3(1 + R() * 3, 1, 1 + R() * 3)));
        // a static collider on a child, carried by a parent that has no body
        var carrier = new GameObject("carrier");
        // Parented without keeping its world position, so the box takes the carrier's place and
        // moves when only the carrier's transform is set.
        Wall("carried", Vector3.Zero, Vector3.One).Transform.SetParent(carrier.Transform, false);
        var movers = new List<GameObject>();
        for (int i = 0; i < 60; i++)
        {
            float a = R() * MathF.PI * 2;
            // At 40 units a second a body covers 0.8 a step and keeps crossing cells. Every second
            // one is a trigger, so both kinds are looked for.
            movers.Add(Mover("m" + i, new Vector3(R() * 40 - 20, 0, R() * 40 - 20), new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 40f, 0.3f + R(), i % 2 == 0));
        }
        var host = new HeadlessHost(0.02f);
        var found = new List<Collider>();
        for (int step = 0; step < 120; step++)
        {
            host.Step();
            // The changes come after the step and before the probe, so the query itself must take
            // in every move, switch and change of kind made since.
            var m = movers[step % movers.Count];
            if (step % 7 == 0) m.SetActive(!m.ActiveSelf);
            if (step % 11 == 0) m.GetComponent<PhysicsBody>()!.IsKinematic = !m.GetComponent<PhysicsBody>()!.IsKinematic;
            if (step % 5 == 0) m.Transform.Position = new Vector3(R() * 40 - 20, 0, R() * 40 - 20);
            if (step % 3 == 0) walls[step % walls.Count].Transform.Position = new Vector3(R() * 40 - 20, 0, R() * 40 - 20);
            if (step % 4 == 0) carrier.Transform.Position = new Vector3(R() * 40 - 20, 0, R() * 40 - 20);
            // A wall far out widens the level (its grid is laid out over other cells), and every mover is looked for
            // at once, standing ones among them.
            if (step == 60) Wall("far", new Vector3(30, 0, 30), Vector3.One);
            if (step is 60 or 61) foreach (var mover in movers) Probe(mover.Transform.Position, 0.2f);
            Probe(new Vector3(R() * 40 - 20, 0, R() * 40 - 20), step % 10 == 0 ? 60f : 3f); // now and then wider than the grid holds entries
        }

        void Probe(Vector3 centre, float radius)
        {
            var probe = WorldShape.Sphere(centre, radius);
            Physics.OverlapSphere(centre, radius, found, Layers.Everything, includeTriggers: true);
            // The slow answer: each collider's shape is tested directly, with no grid. The order
            // counts as well, since the query must return its hits by sequence, and the reused
            // list must hold nothing from the last probe.
            var expected = Physics.Colliders.Where(c => Geometry.Overlap(probe, c.ComputeShape())).OrderBy(c => c.sequence).ToList();
            Assert.Equal(expected, found);
        }
    }

    [Fact]
    public void InAFieldOfManyWallsATurnedWallKeepsItsShape()
    {
        // A field large enough for the grid's dense layout, which keeps unturned boxes by centre and size alone: a
        // shot in the corner of a turned wall's bounds, outside the wall, hears nothing; one inside an unturned wall
        // and one inside the turned wall each hear it.
        Engine.Reset();
        for (int i = 0; i < 300; i++) Wall("wall" + i, new Vector3(i % 20 * 4f + 20f, 0, i / 20 * 4f), new Vector3(1, 1, 1));
        var turned = Wall("turned", Vector3.Zero, new Vector3(2, 1, 2));
        turned.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        // the turned wall's bounds reach 1.41 along x and z; its faces pass 1 from its centre, so (0.95, 0.95) is outside
        var corner = Mover("corner", new Vector3(0.95f, 0, 0.95f), Vector3.Zero, 0.1f, true);
        // The two shots at the turned wall are 0.64 apart with radii of 0.1, so they do not touch.
        // As triggers they would hear each other otherwise, and the corner's log would not be
        // empty.
        var inTurned = Mover("inTurned", new Vector3(0.5f, 0, 0.5f), Vector3.Zero, 0.1f, true);
        var inPlain = Mover("inPlain", new Vector3(20.3f, 0, 0.2f), Vector3.Zero, 0.1f, true);
        var logs = new[] { corner, inTurned, inPlain }.Select(g => g.AddComponent<Log>()).ToArray();
        new HeadlessHost(0.02f).Run(2);
        Assert.Empty(logs[0].events);
        Assert.Contains(logs[1].events, e => e.EndsWith("begin turned"));
        Assert.Contains(logs[2].events, e => e.EndsWith("begin wall0"));
    }

    [Fact]
    public void AFieldOfManyWallsIsQueriedAndWalkedThroughAsAFewAre()
    {
        // Hundreds of walls, so the grid lays its cells out as a dense field: overlaps inside, on and past its edges and
        // wider than it agree with a look at every collider, and units walking through it never end inside a wall.
        Engine.Reset();
        var rng = new System.Random(23);
        float R() => (float)rng.NextDouble();
        var walls = new List<GameObject>();
        for (int i = 0; i < 400; i++)
        {
            var w = Wall("wall" + i, new Vector3(R() * 80 - 40, 0.5f, R() * 80 - 40), new Vector3(0.5f + R() * 2, 1, 0.5f + R() * 2));
            // One wall in five is turned, so the field mixes boxes lying along the axes with boxes
            // that need their rotation.
            if (i % 5 == 0) w.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(R() * 3f, 0, 0);
            walls.Add(w);
        }
        Wall("slab", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100)); // too large for the cells
        var units = new List<PhysicsBody>();
        for (int i = 0; i < 30; i++)
        {
            var go = new GameObject("unit" + i);
            var c = go.AddComponent<CapsuleCollider>();
            c.Radius = 0.4f;
            // Draws places until the capsule is at least 0.1 clear of every wall. The body is
            // added only afterwards, so each unit starts free, and an overlap found later comes
            // from the steps.
            do go.Transform.Position = new Vector3(R() * 70 - 35, 1.2f, R() * 70 - 35);
            while (walls.Any(w => Geometry.Separation(c.ComputeShape(), w.GetComponent<Collider>()!.ComputeShape(), out _, out _) < 0.1f));
            var b = go.AddComponent<PhysicsBody>();
            // With its height and rotation frozen and no gravity, a unit moves only in the plane
            // of the walls.
            b.UseGravity = false; b.Constraints = BodyConstraints.FreezeRotation | BodyConstraints.FreezePositionY;
            float a = R() * MathF.PI * 2;
            b.Velocity = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 6f;
            units.Add(b);
        }
        var host = new HeadlessHost(0.02f);
        var found = new List<Collider>();
        for (int step = 0; step < 150; step++)
        {
            if (step % 25 == 0) walls[step].Transform.Position += new Vector3(0.5f, 0, 0); // the field is laid out anew
            host.Step();
            foreach (var u in units)
            {
                var capsule = u.GetComponent<CapsuleCollider>()!.ComputeShape();
                foreach (var w in walls)
                    Assert.True(Geometry.Separation(capsule, w.GetComponent<Collider>()!.ComputeShape(), out _, out _) > -0.05f, $"{u.Name} inside {w.Name} at step {step}");
            }
            // Centres inside the field, past its edges and far outside it; now and then wider than the whole field.
            Probe(new Vector3(R() * 140 - 70, 0.5f, R() * 140 - 70), step % 10 == 0 ? 70f : 0.5f + R() * 3f);
        }
        // And at a corner of every wall, so every cell that holds one is asked, the field's edge rows among them.
        foreach (var w in walls) Probe(w.GetComponent<Collider>()!.Bounds.max, 0.3f);

        void Probe(Vector3 centre, float radius)
        {
            var probe = WorldShape.Sphere(centre, radius);
            Physics.OverlapSphere(centre, radius, found, Layers.Everything, includeTriggers: true);
            var expected = Physics.Colliders.Where(c => Geometry.Overlap(probe, c.ComputeShape())).OrderBy(c => c.sequence).ToList();
            Assert.Equal(expected, found);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]     // the zone on a kinematic body: both sides in the moving grid
    public void AChangeOfAnObjectsLayerEndsOrBeginsItsOverlapsAtTheNextStep(bool zoneMoves)
    {
        Engine.Reset();
        // Switched off in the matrix before the objects are made. Both begin on layers that do
        // meet, so the first overlap starts as usual.
        Layers.SetCollision(Layers.Enemy, Layers.Player, false);
        var zone = Wall("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        if (zoneMoves) zone.AddComponent<PhysicsBody>().IsKinematic = true;
        zone.Layer = Layers.Enemy;
        var log = zone.AddComponent<Log>();
        var ball = Mover("ball", Vector3.Zero, Vector3.Zero, 0.5f, false);
        var host = new HeadlessHost(0.02f);
        string Last() => log.events[^1][5..];
        host.Run(2);
        Assert.Equal("begin ball", log.events[0][5..]);
        ball.Layer = Layers.Player;      // a moving collider
        host.Run(1);
        // Unlike a disabled or destroyed collider, one whose layer stops meeting the other's does
        // give an end.
        Assert.Equal("end ball", Last());
        zone.Layer = Layers.Player;      // a static one
        // With both on the player layer the pair is allowed again and counts as a new one, so it
        // begins anew.
        host.Run(1);
        Assert.Equal("begin ball", Last());
        ball.Layer = 40;                 // out of range: meets nothing
        host.Run(1);
        Assert.Equal("end ball", Last());
    }

    [Fact]
    public void ABodyTurnedToALayerThatMeetsItsNeighbourIsFoundInACellThatHeldNoSuchLayer()
    {
        // The zone meets layer 13 only; its cells hold layers 11 and 12 until the ball turns to 13. (Small shapes, so
        // the zone's query looks in cells rather than walking every entry.)
        Engine.Reset();
        // Goes through all layers, 12 itself included, so that nothing but 13 is left for the zone
        // to meet.
        for (int i = 0; i < Layers.Count; i++) Layers.SetCollision(12, i, i == 13);
        var zone = Wall("zone", Vector3.Zero, Vector3.One, trigger: true);
        zone.AddComponent<PhysicsBody>().IsKinematic = true;
        zone.Layer = 12;
        var log = zone.AddComponent<Log>();
        var ball = Mover("ball", Vector3.Zero, Vector3.Zero, 0.5f, false);
        ball.Layer = 11;
        var host = new HeadlessHost(0.02f);
        host.Run(2);
        Assert.Empty(log.events);
        // Only the layer changes and the ball stays in its cell, so what the cell records about
        // its layers has to follow the change, or the zone's query would pass over it.
        ball.Layer = 13;
        host.Run(1);
        Assert.Equal("begin ball", log.events[^1][5..]);
    }

    [Fact]
    public void ACastRightAfterAStepSeesABodyThatLeftTheOldBoundsOfTheWorld()
    {
        Engine.Reset();
        Wall("box", Vector3.Zero, Vector3.One);
        var runner = Mover("runner", new Vector3(2, 0, 0), new Vector3(50, 0, 0), 0.5f, false);
        var host = new HeadlessHost(0.02f);
        host.Run(1);
        Assert.True(Physics.Raycast(new Vector3(0, 0, 5), -Vector3.UnitZ, out var hit));   // the box: brings the world up to date
        Assert.Equal("box", hit.Collider.Name);
        host.Run(3);                                                                       // runner from x = 3 to 6
        float x = runner.Transform.Position.X;
        // The ray runs through the runner's present place. If the query kept the bounds from the
        // first cast, when the runner was at x = 3, it would miss it here.
        Assert.True(Physics.Raycast(new Vector3(x, 0, 5), -Vector3.UnitZ, out hit), $"runner at {x}");
        Assert.Equal("runner", hit.Collider.Name);
    }

    [Fact]
    public void AMovedBodyIsFoundWhereItIsAfterTheWorldsCollidersChangeAndAfterItStopsMoving()
    {
        Engine.Reset();
        var runner = Mover("runner", Vector3.Zero, new Vector3(50, 0, 0), 0.5f, false);
        var arm = new GameObject("arm");
        arm.Transform.SetParent(runner.Transform, false);
        arm.Transform.LocalPosition = new Vector3(0, 0, -3);
        arm.AddComponent<SphereCollider>().Radius = 0.5f;
        var host = new HeadlessHost(0.02f);
        host.Run(3);
        // Both rays go towards negative z. The first starts at z = 5 and meets the runner before
        // the arm; the second starts at z = -2, behind the runner, and can meet only the arm at
        // -3. The last check makes sure no old entry is left at the start.
        void At(string what)
        {
            float x = runner.Transform.Position.X;
            Assert.True(x > 2f, $"runner at {x} ({what})");
            Assert.True(Physics.Raycast(new Vector3(x, 0, 5), -Vector3.UnitZ, out var hit), $"nothing at {x} ({what})");
            Assert.Equal("runner", hit.Collider.Name);
            Assert.True(Physics.Raycast(new Vector3(x, 0, -2), -Vector3.UnitZ, out hit) && hit.Collider.Name == "arm", $"no arm at {x} ({what})");
            Assert.False(Physics.CheckSphere(Vector3.Zero, 0.3f), $"still found at its start ({what})");
        }
        At("after the steps");
        Wall("late", new Vector3(0, 0, 20), Vector3.One);
        At("a collider added");
        host.Run(1);
        At("a collider added, then a step");
        // Made static, the body takes its colliders out of the moving set. They must be found at
        // the place they had reached, the arm's as well, even before the next step.
        runner.GetComponent<PhysicsBody>()!.Kind = BodyKind.Static;
        At("the body made static");
        host.Run(1);
        At("the body made static, then a step");
    }

    [Fact]
    public void AContactThatEndedWithItsColliderLetsThatObjectBeCollected()
    {
        Engine.Reset();
        var ball = Mover("ball", Vector3.Zero, Vector3.Zero, 0.5f, false);
        var log = ball.AddComponent<Log>();
        var host = new HeadlessHost(0.02f);
        // The wall is made, touched and destroyed inside helpers, so this method holds only the
        // weak reference and no local of its own keeps the wall alive.
        var wall = WallTouching(host);
        Assert.Contains("contact begin wall", log.events);
        DestroyWall();
        host.Run(3);
        // Collected more than once, because an object with a finalizer is freed only by a
        // collection after the finalizer has run.
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        Assert.False(wall.IsAlive, "the ended contact's pooled pair still holds the wall");
        GC.KeepAlive(ball);
    }

    [Fact]
    public void WhatIsSetOnABodyHoldsAsOtherBodiesComeAndGoAndAsItLeavesAndComesBack()
    {
        Engine.Reset();
        // Places 10 apart and a different speed for each, so a value read from the wrong body's
        // slot would show up at once.
        var movers = Enumerable.Range(0, 4).Select(i => Mover("m" + i, new Vector3(i * 10, 0, 0), new Vector3(0, 0, i + 1), 0.4f, false)).ToList();
        var host = new HeadlessHost(0.02f);
        host.Run(5);
        var a = movers[3].GetComponent<PhysicsBody>()!;
        a.Velocity = new Vector3(2, 0, 0);
        a.Mass = 3f;
        GameObject.Destroy(movers[0]);                                                      // the bodies before it shift
        Mover("late", new Vector3(-10, 0, 0), Vector3.Zero, 0.4f, false);                  // and one more comes
        var at = a.Transform.Position;
        host.Run(5);
        // Five steps are 0.1 s, so the body should have moved 0.2 along x from where it was when
        // the others changed.
        LifecycleTests.AssertNear(at + new Vector3(2, 0, 0) * 0.1f, a.Transform.Position);
        LifecycleTests.AssertNear(new Vector3(0, 0, 2), movers[1].GetComponent<PhysicsBody>()!.Velocity);
        a.GameObject.SetActive(false);                                                      // out of the world's lists
        // Set while the body is out of the world. The value must be kept on the body and carried
        // in when it comes back, together with the mass set earlier.
        a.Velocity = new Vector3(0, 0, -1);
        Assert.Equal(3f, a.Mass);
        host.Run(2);
        a.GameObject.SetActive(true);
        at = a.Transform.Position;
        host.Run(5);
        LifecycleTests.AssertNear(at + new Vector3(0, 0, -1) * 0.1f, a.Transform.Position);
        Assert.Equal(3f, a.Mass);
        Engine.Reset();                                                                     // and out of a world gone
        Assert.Equal(new Vector3(0, 0, -1), a.Velocity);
    }

    [Fact]
    public void ADestroyedBodyLetsItsObjectBeCollected()
    {
        Engine.Reset();
        var host = new HeadlessHost(0.02f);
        // A second body remains in the world after the other has gone, so the step goes on using
        // its arrays.
        var stays = Mover("stays", Vector3.Zero, Vector3.UnitX, 0.5f, false);
        var gone = MoverStepped(host);
        Destroy("gone");
        host.Run(3);
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        Assert.False(gone.IsAlive, "the step's arrays still hold the destroyed body");
        GC.KeepAlive(stays);
    }

    /// <summary>
    /// Steps twice so that the body really enters the step's arrays before it goes. Not inlined, so
    /// the local reference ends with this frame and the caller gets only the weak one.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference MoverStepped(HeadlessHost host)
    {
        var go = Mover("gone", new Vector3(5, 0, 0), Vector3.UnitX, 0.5f, false);
        host.Run(2);
        return new WeakReference(go);
    }

    // out of the test's frame, which a debug build keeps alive to its end
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference WallTouching(HeadlessHost host)
    {
        // The wall's face is at x = 0.49 and the ball reaches 0.5, so they overlap by 0.01 and a
        // contact begins at once.
        var wall = Wall("wall", new Vector3(0.99f, 0, 0), new Vector3(1, 4, 4));
        host.Run(2);
        return new WeakReference(wall);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void DestroyWall() => Destroy("wall");

    /// <summary>
    /// Looks the object up by name, so the caller needs no strong reference, and the one found here
    /// goes away with this frame.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void Destroy(string name) => GameObject.Destroy(GameObject.Find(name)!);

    [Fact]
    public void TheSameSceneStepsToTheSameBitsWhereverItsObjectsLieInMemory()
    {
        // Units pushing each other and sliding along rotated walls, shots through triggers, a kinematic sweeper and
        // falling bodies, crossing many cells: run twice, the second time with the heap laid out differently.
        static (string state, string events) Run(bool scatter)
        {
            Engine.Reset();
            var rng = new System.Random(5);
            float R() => (float)rng.NextDouble();
            var keep = new List<object>();
            var sizes = new System.Random(9);
            // Allocates blocks of varying size between the objects to shift where they lie. The
            // sizes come from a generator of their own, so R gives the same numbers in both runs,
            // and the list keeps the blocks from being collected.
            void Scatter() { if (scatter) keep.Add(new byte[16 + sizes.Next(4096)]); }
            var floor = Wall("floor", new Vector3(0, -1, 0), new Vector3(40, 1, 40));
            for (int i = 0; i < 30; i++)
            {
                Scatter();
                var w = Wall("wall" + i, new Vector3(R() * 30 - 15, 0.5f, R() * 30 - 15), new Vector3(0.5f + R() * 3, 2, 0.5f + R()));
                w.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(R() * 3f, 0, 0);
            }
            var zone = Wall("zone", Vector3.Zero, new Vector3(8, 4, 8), trigger: true);
            var log = zone.AddComponent<Log>();
            var bodies = new List<PhysicsBody>();
            for (int i = 0; i < 40; i++)
            {
                Scatter();
                float a = R() * MathF.PI * 2;
                var v = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (2f + R() * 8f);
                GameObject go;
                // Of every four bodies one is a trigger shot at twice the speed and three are
                // capsules. Gravity goes to the even ones and a log to one in eight, so solid,
                // trigger and falling bodies mix.
                if (i % 4 == 3) go = Mover("shot" + i, new Vector3(R() * 30 - 15, 0.5f, R() * 30 - 15), v * 2f, 0.3f, true);
                else
                {
                    go = new GameObject("unit" + i);
                    go.Transform.Position = new Vector3(R() * 30 - 15, 1f + R(), R() * 30 - 15);
                    var b = go.AddComponent<PhysicsBody>();
                    b.Velocity = v; b.UseGravity = i % 2 == 0; b.Mass = 0.5f + R();
                    b.Constraints = BodyConstraints.FreezeRotation;
                    var c = go.AddComponent<CapsuleCollider>();
                    c.Radius = 0.3f + R() * 0.3f; c.Height = 1.8f;
                    if (i % 8 == 0) go.AddComponent<Log>();
                }
                bodies.Add(go.GetComponent<PhysicsBody>()!);
            }
            var sweeper = Wall("sweeper", new Vector3(-15, 0.5f, 0), new Vector3(1, 1, 6));
            var sb = sweeper.AddComponent<PhysicsBody>();
            sb.IsKinematic = true;
            var host = new HeadlessHost(0.02f);
            for (int step = 0; step < 200; step++)
            {
                // Moves the kinematic box 0.15 a step, from -15 to 14.85 over the run, through the
                // middle of the scene.
                sb.MovePosition(new Vector3(-15 + step * 0.15f, 0.5f, 0));
                host.Step();
            }
            var state = new System.Text.StringBuilder();
            foreach (var b in bodies)
            {
                var p = b.Transform.Position; var v = b.Velocity;
                // The raw bits of each float are written out, so a difference in the last bit
                // counts, which a rounded number could hide.
                foreach (var f in new[] { p.X, p.Y, p.Z, v.X, v.Y, v.Z }) state.Append(BitConverter.SingleToUInt32Bits(f).ToString("X8"));
                state.Append('\n');
            }
            // Joined in order, so the runs must agree on which events came and also on their
            // sequence.
            var events = string.Join("\n", log.events.Concat(GameObject.FindObjectsOfType<Log>().SelectMany(l => l.events)));
            GC.KeepAlive(keep);
            return (state.ToString(), events);
        }
        var first = Run(false);
        var second = Run(true);
        // Makes sure that overlaps and contacts did take place; two empty logs would be equal as
        // well.
        Assert.Contains("begin", first.events);
        Assert.Contains("contact begin", first.events);
        Assert.Equal(first.state, second.state);
        Assert.Equal(first.events, second.events);
    }

    [Fact]
    public void A_reset_leaves_a_new_world_and_gives_kept_bodies_their_state_back()
    {
        Engine.Reset();
        Physics.Gravity = new Vector3(0, -1, 0);
        var kept = Mover("kept", Vector3.Zero, new Vector3(2, 0, 0), 0.5f, false).GetComponent<PhysicsBody>()!;
        Wall("old wall", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        new HeadlessHost(0.02f).Run(3);
        // The body object is still held here although its world is gone, so its velocity must be
        // readable from the body itself.
        Engine.Reset();
        // the step's copy of the body's state went back to the body with the old world
        Assert.Equal(new Vector3(2, 0, 0), kept.Velocity);
        Assert.Empty(Physics.Colliders);
        Assert.Equal(new Vector3(0, -9.81f, 0), Physics.Gravity);
        // The old wall stood at z = 5, within the ray's 10 units, so a hit would mean that
        // something of the old world was left.
        Assert.False(Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, 10f));

        var go = Mover("new", Vector3.Zero, new Vector3(0, 0, 5), 0.5f, false);
        var log = go.AddComponent<Log>();
        Wall("new wall", new Vector3(0, 0, 2), new Vector3(4, 4, 1));
        new HeadlessHost(0.02f).Run(30);
        Assert.Contains("contact begin new wall", log.events);
        // The new wall's face is at z = 1.5, and unstopped the body would be at 3 after 30 steps.
        Assert.True(go.Transform.Position.Z < 1.5f);
    }

    // Shots come and go every few steps (a body with a solid and a trigger child, taken out early or late, some grown
    // in flight) among units pushing each other and walls: the world's sets, changed in place for each, must step
    // exactly alike when a no-op change of the collision matrix has every moving shape's layers worked out again
    // before every step.
    [Fact]
    public void ShotsComingAndGoingStepAsAFreshLayoutDoes()
    {
        static string Run(bool freshLayouts)
        {
            Engine.Reset();
            var host = new HeadlessHost(0.02f);
            var log = Wall("zone", new Vector3(0, 0, 0), new Vector3(6, 2, 6), trigger: true).AddComponent<Log>();
            // Even numbers give the walls at x = -9 and 9, odd ones those at z = -9 and 9.
            // Together they close a square round the units and shots.
            for (int i = 0; i < 4; i++) Wall($"wall{i}", new Vector3(i % 2 == 0 ? -9 + 18 * (i / 2) : 0, 0, i % 2 == 1 ? -9 + 18 * (i / 2) : 0), i % 2 == 0 ? new Vector3(1, 2, 18) : new Vector3(18, 2, 1));
            var units = new List<GameObject>();
            for (int i = 0; i < 6; i++)
            {
                var u = Mover($"unit{i}", new Vector3(-6 + 2.2f * i, 0, (i % 3) - 1), new Vector3(i % 2 == 0 ? 3 : -3, 0, i - 2.5f), 0.5f, false);
                u.AddComponent<Log>();
                units.Add(u);
            }
            var shots = new List<(GameObject go, int dies)>();
            for (int step = 0; step < 120; step++)
            {
                if (step % 2 == 0)
                {
                    // Place and velocity are computed from the step number alone, with no random
                    // draws, so both runs make the same shots.
                    var at = new Vector3(-8 + (step * 7 % 16), 0, -8 + (step * 3 % 16));
                    var shot = Mover($"shot{step}", at, new Vector3(step % 3 - 1, 0, 4 - step % 5) * 2, 0.2f, false);
                    var trigger = new GameObject("trigger", shot.Transform);
                    trigger.Transform.LocalPosition = Vector3.Zero;
                    trigger.AddComponent<SphereCollider>().IsTrigger = true;
                    // A shot made on a step divisible by 6 lasts 4 steps and the others 15, so
                    // some leave ahead of older ones, from the middle of the list.
                    shots.Add((shot, step + (step % 6 == 0 ? 4 : 15)));
                }
                if (step % 10 == 5 && shots.Count > 0) shots[^1].go.GetComponentInChildren<SphereCollider>()!.Radius = 0.4f;
                // Runs from the end so that removing an entry does not shift those still to be
                // looked at.
                for (int i = shots.Count - 1; i >= 0; i--)
                    if (shots[i].dies == step) { GameObject.Destroy(shots[i].go); shots.RemoveAt(i); }
                if (freshLayouts) Layers.SetCollision(Layers.Default, Layers.Default, true);
                host.Step();
            }
            var state = new System.Text.StringBuilder();
            foreach (var u in units)
            {
                var p = u.Transform.Position; var v = u.GetComponent<PhysicsBody>()!.Velocity;
                foreach (var f in new[] { p.X, p.Y, p.Z, v.X, v.Y, v.Z }) state.Append(BitConverter.SingleToUInt32Bits(f).ToString("X8"));
                // Each unit's events go in beside its bits, so a difference in what was heard, or
                // when, fails the test even if the positions agree.
                state.Append(string.Join(",", u.GetComponent<Log>()!.events)).Append('\n');
            }
            return state + string.Join("\n", log.events);
        }
        var patched = Run(false);
        Assert.Contains("begin shot", patched);
        Assert.Contains("contact begin", patched);
        Assert.Equal(Run(true), patched);
    }

    // A body switched off under a collider that stays leaves it static, with or without a collision matrix change in
    // the same frame before the sync that finds the collider its new place.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABodySwitchedOffAloneLeavesItsColliderStatic(bool freshLayout)
    {
        Engine.Reset();
        var host = new HeadlessHost(0.02f);
        var go = Mover("shot", Vector3.Zero, new Vector3(5, 0, 0), 0.5f, false);
        // A second body keeps moving, so the world still has a moving set after the first one's
        // body is switched off.
        Mover("other", new Vector3(0, 0, 10), new Vector3(0, 0, 1), 0.5f, false);
        host.Run(2);
        var at = go.Transform.Position;
        go.GetComponent<PhysicsBody>()!.Enabled = false;
        if (freshLayout) Layers.SetCollision(Layers.Default, Layers.Default, true);
        host.Run(5);
        Assert.Equal(at, go.Transform.Position);
        // The collider must let go of the disabled body, or the world would go on counting it
        // among the moving ones. The ray then shows that it is still found where it stopped.
        Assert.Null(go.GetComponent<SphereCollider>()!.body);
        Assert.True(Physics.Raycast(at + new Vector3(0, 0, -5), Vector3.UnitZ, out var hit, 10f));
        Assert.Same(go, hit.GameObject);
    }
}

public class PhysicsRegistryTests
{
    // Colliders and bodies come and go, switch on and off, change kind and layer, in every order the game makes:
    // after each round the world's sets still keep the order of its colliders, every id finds its own record, and a
    // query finds what the shapes say it should. An id given up is not found again once its slot is reused.
    [Fact]
    public void ChurnKeepsTheSetsInOrderAndQueriesTrue()
    {
        Engine.Reset();
        var host = new HeadlessHost(0.02f);
        var rng = new System.Random(3);
        float R() => (float)rng.NextDouble() * 20f - 10f;
        var objects = new List<GameObject>();
        var staleIds = new List<PhysicsWorld.PhysicsId>();
        // Makes one of five kinds of object: a static box, a static zone, a body with its
        // collider, a shot with a trigger on a child, or a collider whose body comes after it. The
        // last kind makes the world move a collider it already holds from static to the body.
        GameObject Add()
        {
            var go = new GameObject("o" + objects.Count);
            go.Transform.Position = new Vector3(R(), 0, R());
            switch (rng.Next(5))
            {
                case 0: go.AddComponent<BoxCollider>().Size = new Vector3(1 + rng.Next(3), 1, 1); break;
                case 4:
                    // a zone: a static trigger, which may later be made solid or get a body
                    var z = go.AddComponent<BoxCollider>();
                    z.Size = new Vector3(2, 1, 2); z.IsTrigger = true;
                    break;
                case 1:
                    var b = go.AddComponent<PhysicsBody>();
                    b.UseGravity = false; b.Velocity = new Vector3(R(), 0, R());
                    go.AddComponent<SphereCollider>().Radius = 0.3f;
                    break;
                case 2:
                    // a shot: its body and solid, then a trigger on a child
                    var s = go.AddComponent<PhysicsBody>();
                    s.UseGravity = false; s.Velocity = new Vector3(R(), 0, R()) * 2;
                    go.AddComponent<SphereCollider>().Radius = 0.2f;
                    var t = new GameObject("trigger", go.Transform);
                    t.AddComponent<SphereCollider>().IsTrigger = true;
                    break;
                default:
                    // colliders first, then the body that takes them over
                    go.AddComponent<CapsuleCollider>();
                    var k = go.AddComponent<PhysicsBody>();
                    k.UseGravity = false; k.IsKinematic = rng.Next(2) == 0;
                    break;
            }
            objects.Add(go);
            return go;
        }
        for (int i = 0; i < 30; i++) Add();
        for (int round = 0; round < 150; round++)
        {
            // One to four changes pile up before the world is brought up to date, so several may
            // hit the same object in a row.
            for (int n = rng.Next(1, 5); n > 0; n--)
            {
                if (objects.Count == 0 || rng.Next(6) == 0) { Add(); continue; }
                var go = objects[rng.Next(objects.Count)];
                switch (rng.Next(7))
                {
                    case 5: if (go.GetComponent<Collider>() is { } tc) tc.IsTrigger = !tc.IsTrigger; break;
                    case 0:
                        // The ids are noted before the object goes, those on inactive children
                        // too, since they cannot be read reliably afterwards.
                        foreach (var c in go.GetComponentsInChildren<Collider>(true)) staleIds.Add(c.id);
                        objects.Remove(go);
                        go.SetActive(false);
                        GameObject.Destroy(go);
                        break;
                    case 1: go.SetActive(!go.ActiveSelf); break;
                    // Objects without a body are left as they are, here and in the next case, so
                    // the round simply makes one change fewer.
                    case 2: if (go.GetComponent<PhysicsBody>() is { } b) b.Enabled = !b.Enabled; break;
                    case 3: if (go.GetComponent<PhysicsBody>() is { } k) k.Kind = (BodyKind)rng.Next(3); break;
                    case 4: go.Layer = go.Layer == Layers.Default ? Layers.Enemy : Layers.Default; break;
                    default: go.Transform.Position = new Vector3(R(), 0, R()); break;
                }
            }
            // About one round in three takes no step, and then SyncTransforms alone must bring the
            // sets up to date.
            if (rng.Next(3) > 0) host.Step();
            Physics.SyncTransforms();
            var world = PhysicsWorld.Current;
            Assert.Null(world.Inconsistency());
            // Ids gathered in all earlier rounds are checked again each time, as a slot may be
            // reused long after its id was given up.
            foreach (var id in staleIds) Assert.False(world.HoldsShape(id), $"a stale id {id} found a collider");
            var probe = WorldShape.Box(new Vector3(R(), 0, R()), new Vector3(3, 2, 3), Quaternion.Identity);
            var expected = Physics.Colliders.Where(c => Geometry.Overlap(probe, c.ComputeShape())).OrderBy(c => c.sequence).ToList();
            // The expected list comes from testing each collider's shape. The same box is asked
            // about without triggers and then with them, and order matters in both answers.
            Assert.Equal(expected.Where(c => !c.IsTrigger), Physics.OverlapBox(probe.A, probe.Half, Quaternion.Identity));
            Assert.Equal(expected, Physics.OverlapBox(probe.A, probe.Half, Quaternion.Identity, includeTriggers: true));
        }
        // Guards the test itself: with few ids given up, the check on stale ids would prove
        // little.
        Assert.True(staleIds.Count > 20);
    }
}

public class PairTableTests
{
    // Keys added and removed at random, many landing in the same runs (a small table, wrapping at its end), agree
    // with a dictionary after every change; growing keeps every key.
    [Fact]
    public void AgreesWithADictionaryThroughAddsAndRemoves()
    {
        var table = new PairTable();
        var expected = new Dictionary<long, int>();
        var rng = new System.Random(8);
        for (int n = 0; n < 20000; n++)
        {
            // Packs two numbers from 1 to 59 into the high and low halves; 3 and 5 give 3 x 2^32 +
            // 5. That leaves 3481 possible keys for 20000 rounds, so a key tends to come up
            // several times.
            long key = ((long)rng.Next(1, 60) << 32) | (uint)rng.Next(1, 60);
            // A key already present is removed from both tables and any other is added to both, so
            // the table is never asked to add a key it holds or to remove one it lacks.
            if (expected.Remove(key)) table.Remove(key);
            else { table.Add(key, n); expected[key] = n; }
            // The full comparison of keys and values costs a walk over the dictionary, so it runs
            // every 97th round. The single random probe below runs in each round and also asks for
            // keys that are not there.
            if (n % 97 == 0)
                foreach (var (k, v) in expected) { Assert.True(table.TryGetValue(k, out int got)); Assert.Equal(v, got); }
            long probe = ((long)rng.Next(1, 60) << 32) | (uint)rng.Next(1, 60);
            Assert.Equal(expected.ContainsKey(probe), table.TryGetValue(probe, out _));
        }
        Assert.Equal(expected.Count, table.Count);
        Assert.True(expected.Count > 600);   // past the first size, so it grew
    }
}
