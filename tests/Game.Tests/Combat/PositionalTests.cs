/*
 * Drives area effects in an offline dungeon, and once with a second peer, and checks what they do
 * to combatants standing in and around them. A test registers its kinds with UsePositionals,
 * places combatants with At, creates the area through Positional.MakePositional, steps the rig,
 * then reads hit points, statuses and the area's own flags. The kinds must be registered before
 * the area is created, because an area looks its settings up by id. Frame counts stand for time at
 * 60 frames a second, and combatants start with 100 hit points. PositionalEcho sits on the second
 * peer's copy and records the end calls that arrive there.
 */
using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;
using static Delvers.Tests.CombatRig;

namespace Delvers.Tests;

/// <summary>A bare peer's record of the area-effect calls it received.</summary>
public sealed class PositionalEcho : NetworkedBehaviour
{
    /// <summary>
    /// Kept in order of arrival, since the online test compares the whole sequence and not just the
    /// last flag.
    /// </summary>
    public readonly List<bool> Ends = new();
    /// <summary>
    /// The method name has to match the string "RpcEndPositional" used for the call. From.Any lets
    /// the peer's own call be recorded here as well as the master's.
    /// </summary>
    [Rpc(From.Any)] void RpcEndPositional(bool applied) => Ends.Add(applied);
}

/// <summary>Area effects: the delay, the bursts and their teams, entering, and the end.</summary>
public class PositionalTests
{
    /// <summary>
    /// Being infinite, this status does not run out during a test, so its disappearance shows that
    /// the ending area took it off. Tests look it up by its name, "pinned".
    /// </summary>
    static readonly Status Pinned = new() { name = "pinned", isInfinite = true, immobile = true };

    /// <summary>
    /// The base kind, which tests vary with "with" expressions. The team filters keep their
    /// defaults, under which a burst hits the source's enemies. The default id 4 comes back as the
    /// first item of the creation data in the online test.
    /// </summary>
    static PositionalSettings Pool(int id = 4) => new()
    {
        name = "Acid Pool", id = id, radius = 3f, duration = 1f, applyingDelay = 0.5f, damageOnApply = 10f,
        statusesOnApply = new[] { Pinned },
    };

    /// <summary>
    /// Registers the given kinds as the list that areas search by id. Called without arguments it
    /// registers an empty list, which makes any id unknown.
    /// </summary>
    static void UsePositionals(params PositionalSettings[] kinds)
    {
        var list = new PositionalListAsset { allPositionals = kinds.Select(k => new SettingsEntry<PositionalSettings> { settings = k, id = k.id }).ToList() };
        Resources.Register(ConstantHolder.positionalListName, list);
    }

    /// <summary>
    /// Places a combatant on the x axis, so with an area at the origin the absolute value of x is
    /// the distance to its centre.
    /// </summary>
    static Dummy At(Teams team, float x)
    {
        var d = Spawn(team);
        d.Transform.Position = new Vector3(x, 0f, 0f);
        // the bursts find combatants by their colliders on the unit layers
        d.GameObject.Layer = team == Teams.Enemy ? Layers.Enemy : Layers.Player;
        // The small sphere keeps the distances clear-cut: against a radius of 3, a body at x = 2
        // reaches from 1.7 to 2.3 and is inside, while one at x = 5 begins at 4.7 and is outside.
        d.AddComponent<SphereCollider>().Radius = 0.3f;
        return d;
    }

    [Fact]
    public void TheBurstComesAfterTheDelayAndTheAreaEndsTakingItsInfiniteStatusesOff()
    {
        var rig = Offline();
        var kind = Pool();
        UsePositionals(kind);
        var source = At(Teams.Enemy, 0f);
        var near = At(Teams.Player, 2f);
        var far = At(Teams.Player, 5f);
        int ends = 0;

        var p = Positional.MakePositional(kind, source, new Vector3(0f, 4f, 0f), false, 0f)!;
        p.EndDelegate += _ => ends++;
        Assert.Equal("Acid Pool", p.GameObject.Name);
        // The requested height of 4 is dropped: the area keeps x and z and takes its height from
        // the constant.
        Assert.Equal(new Vector3(0f, ConstantHolder.positionalHeight, 0f), p.Transform.Position);
        Assert.Equal(3f, p.GetComponent<SphereCollider>()!.Radius);
        // 20 frames are about 0.33 seconds, short of the 0.5 second delay, so no damage may have
        // been dealt yet.
        rig.Frames(20);
        Assert.False(p.Applied);
        Assert.Equal(100f, near.GetHitpoints());

        rig.Run(() => p.Applied, 40);
        Assert.Equal(90f, near.GetHitpoints());
        Assert.Equal(100f, far.GetHitpoints());
        Assert.True(near.Statuses.ContainsKey("pinned"));

        rig.Run(() => p.Ended, 80);
        Assert.Equal(1, ends);
        Assert.False(near.Statuses.ContainsKey("pinned"));
        // An ended area may be destroyed or merely switched off, and both pass. Exists is asked
        // first so that the active flag is not read from a destroyed object.
        Assert.False(p.GameObject.Exists() && p.GameObject.ActiveInHierarchy);
    }

    [Theory]
    // hitsTeam, hitsEnemies, canHitItself -> source, ally, enemy of the source hit
    [InlineData(false, true, false, false, false, true)]
    [InlineData(true, false, false, false, true, false)]
    [InlineData(true, true, true, false, true, true)]      // a burst never hits its own source
    [InlineData(false, true, true, false, false, true)]
    public void BurstsHitTheTeamsTheirFiltersNameAndSpareTheSourceUnlessAllowed(bool hitsTeam, bool hitsEnemies, bool canHitItself,
        bool sourceHit, bool allyHit, bool enemyHit)
    {
        // The source is on the Enemy team, so "ally" is another Enemy and "enemy" is a Player. The
        // three stand within 1 of the centre, well inside the radius of 3, which leaves the
        // filters alone to decide who is hit.
        Offline();
        var kind = Pool() with
        {
            applyingDelay = 0f,
            hitsTeam = hitsTeam,
            hitsEnemies = hitsEnemies,
            canHitItselfIfHitsTeam = canHitItself,
        };
        UsePositionals(kind);
        var source = At(Teams.Enemy, 0f);
        var ally = At(Teams.Enemy, 1f);
        var enemy = At(Teams.Player, -1f);

        var p = Positional.MakePositional(kind, source, Vector3.Zero, false, 0f)!;
        Assert.True(p.Applied);                            // no delay: at once
        Assert.Equal(sourceHit, source.GetHitpoints() < 100f);
        Assert.Equal(allyHit, ally.GetHitpoints() < 100f);
        Assert.Equal(enemyHit, enemy.GetHitpoints() < 100f);
    }

    [Fact]
    public void TicksBurstEveryGapAndAChanneledAreaLastsUntilItsSourceDies()
    {
        var rig = Offline();
        // The application deals no damage and gives no status, so whatever the target loses comes
        // from the ticks.
        var kind = Pool() with
        {
            applyingDelay = 0f,
            damageOnApply = 0f,
            statusesOnApply = null,
            channeled = true,
            ticks = true,
            tickSettings = new PositionalSettings.TickSettings { tickGap = 0.5f, damageOnTick = 1f },
        };
        UsePositionals(kind);
        var source = At(Teams.Enemy, 0f);
        var target = At(Teams.Player, 1f);
        var p = Positional.MakePositional(kind, source, Vector3.Zero, false, 0f)!;
        rig.Frames(185);                                   // past the duration: channeled areas ignore it
        Assert.False(p.Ended);
        // 185 frames are about 3.08 seconds, which holds six gaps of 0.5: 100 - 6 * 1 = 94. A tick
        // at time zero would make it 93, so the first one comes a full gap after the application.
        Assert.Equal(94f, target.GetHitpoints());          // a burst every half second for three seconds
        source.Die();
        // The area notices the death while frames run, so a few have to pass before its end can be
        // read.
        rig.Frames(3);
        Assert.True(p.Ended);
    }

    [Fact]
    public void AnEndlessTickingAreaKeepsOneInfiniteStatusRecordPerTargetAndTakesThemOffAtTheEnd()
    {
        var rig = Offline();
        // statusesOnApply stays as Pool sets it, so the application and the ticks give the same
        // status. Without a merge, 50 ticks on two targets would leave about a hundred records.
        var kind = Pool() with
        {
            applyingDelay = 0f,
            damageOnApply = 0f,
            isInfinite = true,
            ticks = true,
            tickSettings = new PositionalSettings.TickSettings { tickGap = 0.1f, statusesOnTick = new[] { Pinned } },
        };
        UsePositionals(kind);
        var source = At(Teams.Enemy, 0f);
        var a = At(Teams.Player, 1f);
        var b = At(Teams.Player, -1f);
        var p = Positional.MakePositional(kind, source, Vector3.Zero, false, 0f)!;
        rig.Frames(300);                                   // some fifty ticks
        Assert.Equal(2, p.InfiniteStatusRecords);          // the application's and every tick's "pinned": one on each of the two
        Assert.True(a.Statuses.ContainsKey("pinned"));
        // The end is asked for by hand because an infinite area does not time out. The flag is
        // then waited for, not read straight after the call.
        p.End();
        rig.Run(() => p.Ended, 10);
        Assert.False(a.Statuses.ContainsKey("pinned"));
        Assert.False(b.Statuses.ContainsKey("pinned"));
    }

    [Fact]
    public void EnteringAffectsOnceUntilTheMercyTimeHasPassedSinceLeaving()
    {
        var rig = Offline();
        var kind = Pool() with
        {
            applyingDelay = 0f,
            damageOnApply = 0f,
            statusesOnApply = null,
            isInfinite = true,
            doesOnEnter = true,
            onEnterSettings = new PositionalSettings.OnEnterSettings { damageOnEnter = 10f, reEnterMercyTime = 1f },
        };
        UsePositionals(kind);
        var source = At(Teams.Enemy, 0f);
        var walker = At(Teams.Player, 10f);
        // The kinematic body gives the walker a physics presence that forces do not move, so its
        // position is what MoveTo sets.
        var body = walker.GameObject.AddComponent<PhysicsBody>();
        body.IsKinematic = true;
        var p = Positional.MakePositional(kind, source, Vector3.Zero, false, 0f)!;
        rig.Frames(3);

        // The three frames after the move let the area notice an entry or an exit before the next
        // line reads the hit points.
        void MoveTo(float x) { walker.Transform.Position = new Vector3(x, 0f, 0f); rig.Frames(3); }
        MoveTo(1f);
        Assert.Equal(90f, walker.GetHitpoints());
        MoveTo(2f);                                        // staying inside repeats nothing
        Assert.Equal(90f, walker.GetHitpoints());
        MoveTo(10f);
        MoveTo(1f);                                        // back within the mercy time
        Assert.Equal(90f, walker.GetHitpoints());
        MoveTo(10f);
        // With the three frames inside MoveTo the walker has been out for 73 frames, about 1.2
        // seconds, which is past the mercy time of 1. The entry that follows therefore costs a
        // second 10, from 90 to 80.
        rig.Frames(70);
        MoveTo(1f);
        Assert.Equal(80f, walker.GetHitpoints());
        Assert.False(p.Ended);
    }

    [Fact]
    public void DestroyingTheSourceEndsTheAreaAndAnAttachedAreaGoesWithIt()
    {
        var rig = Offline();
        var kind = Pool() with
        {
            isInfinite = true,
            applyingDelay = 0f,
        };
        // A different id lets both kinds resolve from one list, and a different status name shows
        // which of the two areas put its status on or took it off.
        var attached = Pool(5) with
        {
            isInfinite = true,
            applyingDelay = 0f,
            setAsChild = true,
            statusesOnApply = new[] { new Status { name = "held", isInfinite = true } },
        };
        UsePositionals(kind, attached);
        var source = At(Teams.Enemy, 0f);
        var target = At(Teams.Player, 1f);
        var loose = Positional.MakePositional(kind, source, Vector3.Zero, false, 0f)!;
        var child = Positional.MakePositional(attached, source, Vector3.Zero, false, 0f)!;
        Assert.Same(source.Transform, child.Transform.Parent);
        Assert.True(target.Statuses.ContainsKey("pinned"));
        Assert.True(target.Statuses.ContainsKey("held"));
        Network.Destroy(source.GameObject);
        rig.Frames(3);
        Assert.True(loose.Ended);
        Assert.False(loose.GameObject.Exists() && loose.GameObject.ActiveInHierarchy);
        // The attached area is a child of the source's transform and must be gone altogether,
        // whereas the loose one above may also be left inactive.
        Assert.False(child.GameObject.Exists());
        Assert.False(target.Statuses.ContainsKey("pinned"));
        Assert.False(target.Statuses.ContainsKey("held"));  // an area destroyed with its source takes its statuses along
    }

    [Fact]
    public void AnUnknownIdIsLoggedAndNeverApplies()
    {
        var rig = Offline();
        UsePositionals();
        var source = At(Teams.Enemy, 0f);
        // Instantiates the template directly, so the id in the creation data can be one that the
        // empty list does not hold. The data are the settings id, the source's view id, the
        // position and a number, in the order the online test checks.
        var go = Network.InstantiateForRoom(Positional.TemplateName, Vector3.Zero, Quaternion.Identity, 0,
            new object?[] { 42, source.ViewId, Vector3.Zero, 0f })!;
        rig.Frames(3);
        Assert.True(rig.Logged("Could not find positional settings with id: 42"));
        Assert.False(go.GetComponent<Positional>()!.Applied);
    }

    [Fact]
    public void TheMasterSendsTheEndWithItsAppliedFlagAndEveryPeerGetsTheCreationData()
    {
        var (rig, b, pool) = Online();
        // Must be set before the area is created, so that the second peer's copy carries the echo
        // from the start.
        pool.Extras[Positional.TemplateName] = go => go.AddComponent<PositionalEcho>();
        var kind = Pool();
        UsePositionals(kind);
        // Spawn is enough here, without a place or collider, because the area is ended before it
        // applies and has nobody to hit.
        var source = Spawn(Teams.Enemy);
        rig.Frames(5);

        var p = Positional.MakePositional(kind, source, new Vector3(1f, 0f, 2f), true, 0.3f)!;
        Assert.True(p.IsRoomObject);                       // a source that is not a player unit: room-owned
        rig.Run(() => b.GetView(p.ViewId) != null);
        var data = b.GetView(p.ViewId)!.InstantiationData!;
        Assert.Equal(new object?[] { 4, source.ViewId, new Vector3(1f, 0f, 2f), 0.3f }, data);

        var echo = b.GetView(p.ViewId)!.GetComponent<PositionalEcho>()!;
        // The echo still records this true, since the call also runs on the peer that made it. The
        // master's area must not end on it.
        echo.Rpc("RpcEndPositional", CallTarget.All, true); // not from the master: ignored
        rig.Frames(5);
        Assert.False(p.Ended);

        p.End();                                           // before the application: sent with false
        rig.Run(() => echo.Ends.Count == 2);            // the first is the peer's own call, run on itself
        // The first entry is the peer's own call and the second is the master's end, whose false
        // says that the area had not applied.
        Assert.Equal(new[] { true, false }, echo.Ends);
        rig.Run(() => b.GetView(p.ViewId) == null);
        Assert.True(p.Ended);
        Assert.False(p.Applied);
    }
}
