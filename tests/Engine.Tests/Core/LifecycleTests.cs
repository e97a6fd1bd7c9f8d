/*
 * Checks the order in which the engine calls a behaviour's hooks as objects are created,
 * activated, parked, destroyed and quit, and then how lookups and transforms behave. Recorder
 * components write "name:hook" to the list in Recorder.Calls; Fresh resets the engine and starts a
 * new list, and Take empties it so that an assert sees only the calls since the last one.
 * GameLoop.Step runs one frame, and an object passed to Destroy goes at the end of a frame. The
 * pose tests compare positions within a small tolerance through AssertNear.
 */
using System.Numerics;
using Xunit;

namespace Delvers.Tests;

public class LifecycleTests
{
    /// <summary>
    /// The new list goes in after the reset, so anything recorded during the reset stays out of it.
    /// The list returned is the very one the recorders write to.
    /// </summary>
    static List<string> Fresh()
    {
        Engine.Reset();
        Recorder.Calls = new();
        return Recorder.Calls;
    }

    /// <summary>
    /// Copies before clearing, and clears the list in place, because the recorders go on writing to
    /// the same one.
    /// </summary>
    static List<string> Take(List<string> calls)
    {
        var copy = calls.ToList();
        calls.Clear();
        return copy;
    }

    // One frame of 0.02 s runs exactly one physics step.
    const float Frame = 0.02f;

    [Fact]
    public void FullLifeInFrameOrder()
    {
        var calls = Fresh();
        var go = new GameObject("a");
        // Create and enable run inside AddComponent, before any frame.
        go.AddComponent<Recorder>();
        Assert.Equal(new[] { "a:create", "a:enable" }, Take(calls));

        // The first-frame hook comes once, ahead of the physics step of the same frame.
        GameLoop.Step(Frame);
        Assert.Equal(new[] { "a:first", "a:step", "a:frame", "a:late" }, Take(calls));

        GameLoop.Step(Frame);
        Assert.Equal(new[] { "a:step", "a:frame", "a:late" }, Take(calls));

        GameObject.Destroy(go);
        Assert.True(go.Exists());   // still there until the end of the frame
        // The object still gets all its hooks in this frame; disable and destroy follow after the
        // late ones.
        GameLoop.Step(Frame);
        Assert.Equal(new[] { "a:step", "a:frame", "a:late", "a:disable", "a:destroy" }, Take(calls));
        Assert.False(go.Exists());
        Assert.False(go.GetComponent<Recorder>().Exists());
    }

    [Fact]
    public void ObjectCreatedInactiveStartsWhenActivated()
    {
        var calls = Fresh();
        var go = new GameObject("a");
        // Set inactive before the component is added: create still runs, but enable waits for the
        // activation.
        go.SetActive(false);
        go.AddComponent<Recorder>();
        Assert.Equal(new[] { "a:create" }, Take(calls));

        // Frames that pass while it is inactive do not use up the first-frame hook, which is still
        // to come below.
        GameLoop.Step(Frame);
        GameLoop.Step(Frame);
        Assert.Empty(Take(calls));

        go.SetActive(true);
        Assert.Equal(new[] { "a:enable" }, Take(calls));
        GameLoop.Step(Frame);
        Assert.Equal(new[] { "a:first", "a:step", "a:frame", "a:late" }, Take(calls));

        go.SetActive(false);
        Assert.Equal(new[] { "a:disable" }, Take(calls));
        go.SetActive(true);
        GameLoop.Step(Frame);
        Assert.Equal(new[] { "a:enable", "a:step", "a:frame", "a:late" }, Take(calls));   // first frame only once
    }

    [Fact]
    public void AnInstanceMadeAwayFromTheOriginHasItsPartsWhereThePrototypeHasThem()
    {
        Fresh();
        // a builder that places parts by their world position, as in its prototype at the origin
        Templates.Register("Placed parts", root => new GameObject("part", root.Transform).Transform.Position = new Vector3(0f, 1f, 2f));
        // This builder moves its own root, so the root is no longer at the origin when the builder
        // ends.
        Templates.Register("Placed root", root => root.Transform.Position = new Vector3(0f, 5f, 0f));
        // Away from the origin, to show that the position given to Instantiate is in world space
        // and not relative to the parent.
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(10f, 0f, 0f);
        var go = Templates.Instantiate("Placed parts", new Vector3(30f, 0f, -40f), Maths.Euler(0f, 90f, 0f), parent)!;
        Assert.Same(parent, go.Transform.Parent);
        var part = go.Transform.Find("part")!;
        Assert.Equal(new Vector3(0f, 1f, 2f), part.LocalPosition);
        // A yaw of 90 degrees turns the part's 2 along z into 2 along x: (30 + 2, 0 + 1, -40).
        Assert.True(Vector3.Distance(new Vector3(32f, 1f, -40f), part.Position) < 1e-4f, part.Position.ToString());
        // a builder that puts its root in place itself keeps that place
        Assert.Equal(new Vector3(0f, 5f, 0f), Templates.Instantiate("Placed root", new Vector3(7f, 0f, 7f), Quaternion.Identity)!.Transform.Position);
    }

    [Fact]
    public void TemplateDeactivatedInItsBuilderStillRunsOnCreate()
    {
        var calls = Fresh();
        Templates.Register("Placeholder", root =>
        {
            root.AddComponent<Recorder>();
            new GameObject("child", root.Transform).AddComponent<Recorder>();
            // Deactivated last, once both recorders are on; their create hooks must run all the
            // same, and enable is held back.
            root.SetActive(false);
        });
        var go = Templates.Instantiate("Placeholder")!;
        Assert.Equal(new[] { "Placeholder:create", "child:create" }, Take(calls));
        // Activating the root reaches the child too, parent first.
        go.SetActive(true);
        Assert.Equal(new[] { "Placeholder:enable", "child:enable" }, Take(calls));
    }

    [Fact]
    public void TemplateRunsAllOnCreateBeforeAnyOnEnabled()
    {
        var calls = Fresh();
        // Adding the same components by hand would enable the root before the child exists. Here
        // enable waits for the whole tree, so an OnEnabled can count on each part having been
        // created.
        Templates.Register("Pair", root =>
        {
            root.AddComponent<Recorder>();
            new GameObject("child", root.Transform).AddComponent<Recorder>();
        });
        Templates.Instantiate("Pair");
        Assert.Equal(new[] { "Pair:create", "child:create", "Pair:enable", "child:enable" }, calls);
    }

    [Fact]
    public void ParkingUnderAnInactiveParentDisablesAndHoldsTheFirstFrame()
    {
        var calls = Fresh();
        var park = new GameObject("park");
        // Anything put under this object is inactive in the hierarchy, whatever its own flag says.
        park.SetActive(false);
        var go = new GameObject("a", park.Transform);
        go.AddComponent<Recorder>();
        GameLoop.Step(Frame);
        Assert.Equal(new[] { "a:create" }, Take(calls));
        // ActiveSelf is the object's own flag and stays true; ActiveInHierarchy also depends on
        // the parents.
        Assert.True(go.ActiveSelf);
        Assert.False(go.ActiveInHierarchy);

        // Leaving the inactive parent enables the object at once, and its first frame is still due
        // because none has run for it.
        go.Transform.SetParent(null);
        Assert.Equal(new[] { "a:enable" }, Take(calls));
        GameLoop.Step(Frame);
        Assert.Equal(new[] { "a:first", "a:step", "a:frame", "a:late" }, Take(calls));

        // Parking works at once as well: disable comes from SetParent, not from the next frame.
        go.Transform.SetParent(park.Transform);
        Assert.Equal(new[] { "a:disable" }, Take(calls));
        GameLoop.Step(Frame);
        Assert.Empty(Take(calls));

        // Activating the parent reaches the child; flags are set before the hook runs.
        var probe = go.AddComponent<ActiveProbe>();
        // The probe was added while parked, so its OnEnabled runs for the first time here.
        park.SetActive(true);
        Assert.True(probe.sawActive);
        Assert.Equal(new[] { "a:enable" }, Take(calls));
    }

    sealed class ActiveProbe : Behaviour
    {
        public bool sawActive;
        /// <summary>
        /// Keeps what the flags were inside the hook; it stays false if the hook ran before they
        /// were set.
        /// </summary>
        protected override void OnEnabled() => sawActive = GameObject.ActiveInHierarchy && IsActiveAndEnabled;
    }

    [Fact]
    public void DisabledBehaviourGetsNoFrameHooks()
    {
        var calls = Fresh();
        var r = new GameObject("a").AddComponent<Recorder>();
        // Switched off before any frame has run, so the first-frame hook is kept for when it is
        // enabled again.
        r.Enabled = false;
        GameLoop.Step(Frame);
        Assert.Equal(new[] { "a:create", "a:enable", "a:disable" }, Take(calls));
        r.Enabled = true;
        GameLoop.Step(Frame);
        Assert.Equal(new[] { "a:enable", "a:first", "a:step", "a:frame", "a:late" }, Take(calls));
    }

    [Fact]
    public void DestroyingAParentTakesItsChildren()
    {
        var calls = Fresh();
        var root = new GameObject("root");
        root.AddComponent<Recorder>();
        var child = new GameObject("child", root.Transform);
        child.AddComponent<Recorder>();
        Take(calls);
        GameObject.Destroy(root);
        // A frame of 0 s runs no physics step, so no step hook appears. Each phase goes through
        // both objects before the next begins, and both are disabled before either is destroyed.
        GameLoop.Step(0f);
        Assert.Equal(new[] { "root:first", "child:first", "root:frame", "child:frame", "root:late", "child:late",
            "root:disable", "child:disable", "root:destroy", "child:destroy" }, Take(calls));
        Assert.False(child.Exists());
        // The child is counted out together with its root, leaving no object behind.
        Assert.Equal(0, Engine.ObjectCount);
    }

    [Fact]
    public void DestroyingAComponentOrDestroyingLaterInGameTime()
    {
        var calls = Fresh();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        GameLoop.Step(0f);
        Take(calls);
        // Only the component goes, at the end of the frame; its object stays and can take a new
        // one.
        GameObject.Destroy(r);
        GameLoop.Step(0f);
        Assert.Equal(new[] { "a:frame", "a:late", "a:disable", "a:destroy" }, Take(calls));
        Assert.True(go.Exists());
        Assert.False(r.Exists());
        Assert.Null(go.GetComponent<Recorder>());

        go.AddComponent<Recorder>();
        // The delay is counted in scaled game time, so it does not run down while the time scale
        // is 0.
        GameObject.Destroy(go, 0.05f);
        Time.TimeScale = 0f;
        new HeadlessHost(0.02f).Run(10);   // game time stands still
        Assert.True(go.Exists());
        Time.TimeScale = 1f;
        // Two frames make 0.04 s, short of the 0.05 s delay; the single step after them reaches
        // 0.06 s.
        new HeadlessHost(0.02f).Run(2);
        Assert.True(go.Exists());
        GameLoop.Step(0.02f);
        Assert.False(go.Exists());
    }

    [Fact]
    public void QuitHookRunsEverywhereBeforeAnyOnDestroyed()
    {
        var calls = Fresh();
        new GameObject("a").AddComponent<Recorder>();
        new GameObject("b").AddComponent<Recorder>();
        GameLoop.Step(0f);
        Take(calls);
        // The two objects are separate roots, so each is disabled and destroyed in turn, unlike a
        // parent and its child.
        Engine.Quit();
        Assert.Equal(new[] { "a:quit", "b:quit", "a:disable", "a:destroy", "b:disable", "b:destroy" }, calls);
    }

    [Fact]
    public void LookupsFollowAddOrderAndPreOrder()
    {
        Engine.Reset();
        var root = new GameObject("root");
        var a = root.AddComponent<Tagged>(); a.id = 1;
        var b = root.AddComponent<Tagged>(); b.id = 2;
        var c1 = new GameObject("c1", root.Transform);
        var c1x = new GameObject("c1x", c1.Transform);
        var c2 = new GameObject("c2", root.Transform);
        c1x.AddComponent<Tagged>().id = 3;
        c2.AddComponent<Tagged>().id = 4;
        // Hides id 3, which sits under c1, from the lookups that are not asked for inactive
        // objects.
        c1.SetActive(false);

        Assert.Equal(new[] { 1, 2 }, root.GetComponents<Tagged>().Select(t => t.id));
        // Depth first: what is under c1 comes before its sibling c2, so 3 stands before 4.
        Assert.Equal(new[] { 1, 2, 3, 4 }, root.GetComponentsInChildren<Tagged>(true).Select(t => t.id));
        Assert.Equal(new[] { 1, 2, 4 }, root.GetComponentsInChildren<Tagged>().Select(t => t.id));
        // The search starts at the object itself, so c1x finds its own component. c1 has none and
        // gets the first one on root.
        Assert.Equal(3, c1x.GetComponentInParent<Tagged>(true)!.id);
        Assert.Equal(1, c1.GetComponentInParent<Tagged>(true)!.id);
        Assert.Same(c2.Transform, root.Transform.GetChild(1));
        // A slash goes down one level, and an inactive object on the way does not stop the search.
        Assert.Same(c1x.Transform, root.Transform.Find("c1/c1x"));
        Assert.Equal(new[] { 1, 2, 4 }, GameObject.FindObjectsOfType<Tagged>().Select(t => t.id));
        Assert.Equal(new[] { 1, 2, 3, 4 }, GameObject.FindObjectsOfType<Tagged>(true).Select(t => t.id));
    }

    sealed class Tagged : Behaviour { public int id; }

    [Fact]
    public void SetParentKeepsWorldOrLocalPose()
    {
        Engine.Reset();
        var parent = new GameObject("p");
        parent.Transform.Position = new(10, 0, 0);
        parent.Transform.Rotation = Maths.Euler(0, 90, 0);
        var a = new GameObject("a");
        a.Transform.Position = new(1, 2, 3);
        // True keeps the world pose, so the local one has to change to make up for the parent's
        // position and turn.
        a.Transform.SetParent(parent.Transform, true);
        AssertNear(new(1, 2, 3), a.Transform.Position);

        var b = new GameObject("b");
        b.Transform.Position = new(0, 0, 1);
        // False keeps the local pose, so the object moves in the world: (0, 0, 1) turned by 90
        // degrees is (1, 0, 0), added to (10, 0, 0).
        b.Transform.SetParent(parent.Transform, false);
        AssertNear(new(0, 0, 1), b.Transform.LocalPosition);
        AssertNear(new(11, 0, 0), b.Transform.Position);   // local forward of a parent yawed 90 degrees is +x
    }

    [Fact]
    public void AParentMovesTheChildrenItHoldsAfterChildrenCameAndWent()
    {
        Engine.Reset();
        var p = new GameObject("p");
        var other = new GameObject("other");
        // The children then change in different ways: one leaves and returns, one leaves for good,
        // one changes its place among its siblings and one is destroyed.
        var kids = Enumerable.Range(0, 4).Select(i => new GameObject($"k{i}", p.Transform)).ToArray();
        kids[0].Transform.SetParent(other.Transform, false);    // moved away
        kids[0].Transform.SetParent(p.Transform, false);        // and back
        kids[1].Transform.SetParent(null, false);               // taken out
        kids[2].Transform.SetSiblingIndex(0);
        GameObject.Destroy(kids[3]);
        new HeadlessHost(0.02f).Run(1);                         // the destroy takes effect
        // kids[0] and kids[2] are left.
        Assert.Equal(2, p.Transform.ChildCount);
        Assert.True(p.Transform.HasChildren);
        foreach (var k in kids) _ = k.Transform.Position;       // poses worked out: only a move of the parent redoes them
        p.Transform.Position = new(5, 0, 0);
        // The children sit at local zero, so those still held land exactly where the parent is,
        // and kids[1] stays at the origin.
        AssertNear(new(5, 0, 0), kids[0].Transform.Position);
        AssertNear(new(5, 0, 0), kids[2].Transform.Position);
        AssertNear(new(0, 0, 0), kids[1].Transform.Position);
        // With false they keep their local zero and return to the origin, where the parent's next
        // move must not reach them.
        kids[0].Transform.SetParent(null, false);
        kids[2].Transform.SetParent(null, false);
        Assert.Equal(0, p.Transform.ChildCount);
        Assert.False(p.Transform.HasChildren);
        p.Transform.Position = new(9, 0, 0);
        AssertNear(new(0, 0, 0), kids[2].Transform.Position);
    }

    [Fact]
    public void ARootMovedKeepsTheTurnAndScaleItHad()
    {
        Engine.Reset();
        var parent = new GameObject("p");
        parent.Transform.Rotation = Maths.Euler(0, 90, 0);
        parent.Transform.LocalScale = new(2, 2, 2);
        var freed = new GameObject("freed", parent.Transform);
        freed.Transform.SetParent(null, true);              // keeps the parent's turn and scale as its own
        var turned = new GameObject("turned");
        turned.Transform.Rotation = Maths.Euler(0, 90, 0);
        turned.Transform.LocalScale = new(2, 2, 2);
        var fresh = new GameObject("fresh");                // moved before anything read its pose
        // Both roots have the same turn and scale, one left over from a parent and one set
        // directly, so the same numbers must hold for them.
        foreach (var t in new[] { freed.Transform, turned.Transform })
        {
            // Read first, so that the moves below start from a pose already worked out.
            _ = t.Position;
            t.Position = new(1, 0, 0);
            // For a root, local and world position are the same thing, so this replaces the
            // position set just before.
            t.LocalPosition = new(1, 0, 0.5f);
            AssertNear(new(1, 0, 0.5f), t.Position);
            AssertNear(new(2, 2, 2), t.LossyScale);
            // One unit forward is doubled by the scale and turned to +x: 1 + 2 = 3.
            AssertNear(new(3, 0, 0.5f), t.TransformPoint(new(0, 0, 1)));   // local forward of a yaw of 90 degrees is +x
        }
        // No turn and no scale here, so one unit forward of z = 4 is z = 5.
        fresh.Transform.Position = new(0, 0, 4);
        AssertNear(new(0, 0, 5), fresh.Transform.TransformPoint(new(0, 0, 1)));
    }

    [Fact]
    public void APoseSetToWhatItHoldsMovesNothingButAnyOtherBitsDo()
    {
        Engine.Reset();
        var parent = new GameObject("p");
        parent.Transform.Position = new(10, 0, 0);
        parent.Transform.Rotation = Maths.Euler(0, 90, 0);
        var child = new GameObject("c", parent.Transform);
        var t = child.Transform;
        t.LocalPosition = new(0, 1, 2);
        t.LocalScale = new(2, 2, 2);
        // The sets run in this order on the same transform, each against what the earlier ones
        // left. The first four repeat what is already held. Minus zero equals zero under ==, so
        // only a comparison of the bits sees that it is new.
        var sets = new (string what, Action set, bool moves)[]
        {
            ("same local position", () => t.LocalPosition = new(0, 1, 2), false),
            ("same world position of the parent", () => parent.Transform.Position = new(10, 0, 0), false),
            ("same scale", () => t.LocalScale = new(2, 2, 2), false),
            ("same rotation", () => t.LocalRotation = t.LocalRotation, false),
            ("minus zero", () => t.LocalPosition = new(-0f, 1, 2), true),
            ("new scale", () => t.LocalScale = new(2, 2, 3), true),
            ("new rotation", () => t.LocalRotation = Maths.Euler(0, 10, 0), true),
        };
        foreach (var (what, set, moves) in sets)
        {
            // The version is compared rather than the pose, because setting an equal value would
            // leave the pose looking the same either way.
            int before = t.Version;
            set();
            Assert.True(moves == (t.Version != before), what);
        }
        Assert.Equal(-0f, t.LocalPosition.X);
        // Equality does not tell -0 from 0, so the sign has to be asked for separately.
        Assert.True(float.IsNegative(t.LocalPosition.X), "the sign of zero is kept");
    }

    /// <summary>
    /// Compares by distance, because turns and scales leave small rounding errors that an exact
    /// comparison would fail on.
    /// </summary>
    internal static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
