/*
 * Tests how MasterPooler hands out, takes back and parks objects. Templates with an IPooledObject
 * component are reused: Destroy calls OnReturnToPool and deactivates the object, and
 * GetPooledObject can return it from the next frame on; other templates are created and destroyed
 * each time. The constructor resets the engine and registers four templates for each test, and the
 * tests step the host by hand because reuse depends on frames passing. The rest covers scene
 * loads, creation by name for the network, and the parents that pooled objects sit under.
 */
using System.Numerics;
using Delvers.Game;
using Xunit;

namespace Delvers.Tests;

public class MasterPoolerTests
{
    sealed class Spark : Behaviour, IPooledObject
    {
        /// <summary>
        /// Shared by both components so that one list shows the order of calls between them. Being
        /// static it outlives a test, so the constructor replaces it.
        /// </summary>
        public static List<string> Calls = new();
        public void OnReturnToPool() => Calls.Add("spark");
    }

    sealed class Trail : Behaviour, IPooledObject
    {
        public void OnReturnToPool() => Spark.Calls.Add("trail");
    }

    sealed class Plain : Behaviour { }

    /// <summary>
    /// Field initializers run before the constructor's body, so the host is made ahead of
    /// Engine.Reset.
    /// </summary>
    readonly HeadlessHost host = new();

    public MasterPoolerTests()
    {
        Engine.Reset();
        Spark.Calls = new();
        Templates.Register("Spark", go => go.AddComponent<Spark>());
        // The order in which the two are added is the order of calls expected when the object is
        // given back.
        Templates.Register("Sparkler", go => { go.AddComponent<Spark>(); go.AddComponent<Trail>(); });
        Templates.Register("Rock", go => go.AddComponent<Plain>());
        Templates.Register("Marker", go => go.AddComponent<Plain>());
    }

    /// <summary>
    /// The pool is asked by prototype and not by name; the name must be one registered in the
    /// constructor.
    /// </summary>
    static GameObject Proto(string name) => Templates.Get(name)!.Prototype;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AnObjectGivenBackIsNotHandedOutAgainInTheSameFrame(int framesFirst)
    {
        host.Run(framesFirst);   // both frame parities
        var pool = MasterPooler.Instance;
        var first = pool.GetPooledObject(Proto("Spark"))!;
        pool.Destroy(first);
        Assert.False(first.ActiveSelf);
        // The first object is inactive but was given back in this frame, so a new one has to be
        // made.
        var second = pool.GetPooledObject(Proto("Spark"))!;
        Assert.NotSame(first, second);

        host.Step();
        var third = pool.GetPooledObject(Proto("Spark"))!;
        // The second object is still out, so the only one free after a frame is the first.
        Assert.Same(first, third);
        Assert.True(third.ActiveSelf);
        Assert.Same(pool.GivePoolParent(Proto("Spark")), third.Transform.Parent!.GameObject);
    }

    [Fact]
    public void AReturnSurvivesQuietFramesAndIsReusedLater()
    {
        host.Step();
        var pool = MasterPooler.Instance;
        var a = pool.GetPooledObject(Proto("Spark"))!;
        pool.Destroy(a);
        host.Run(3);
        Assert.Same(a, pool.GetPooledObject(Proto("Spark")));
    }

    [Fact]
    public void TemplatesWithoutAPooledComponentAreCreatedAndDestroyed()
    {
        var pool = MasterPooler.Instance;
        var a = pool.GetPooledObject(Proto("Rock"))!;
        var b = pool.GetPooledObject(Proto("Rock"))!;
        Assert.NotSame(a, b);
        // Objects that are not pooled stand at the top of the scene and not under a pool parent.
        Assert.Null(a.Transform.Parent);
        pool.Destroy(a);
        host.Step();
        Assert.False(a.Exists());
        Assert.NotSame(b, pool.GetPooledObject(Proto("Rock")));
    }

    [Fact]
    public void AnEffectAttachedElsewhereIsParkedUnderOtherAndReused()
    {
        var pool = MasterPooler.Instance;
        var unit = new GameObject("Unit");
        var effect = pool.GetPooledObject(Proto("Spark"))!;
        // Takes the effect away from its template's parent, as when it is fixed to a unit.
        effect.Transform.SetParent(unit.Transform, false);
        pool.Destroy(effect);
        Assert.Equal("Other", effect.Transform.Parent!.GameObject.Name);
        Assert.Equal("Master Pool Root", effect.Transform.Parent.Parent!.GameObject.Name);
        Assert.False(effect.ActiveSelf);
        host.Step();
        Assert.Same(effect, pool.GetPooledObject(Proto("Spark")));
        // Reuse does not move it back: it stays under Other and not under its template's own
        // parent.
        Assert.Equal("Other", effect.Transform.Parent!.GameObject.Name);
    }

    [Fact]
    public void AnObjectThePoolDidNotMakeIsParkedAndNeverHandedOut()
    {
        var pool = MasterPooler.Instance;
        // Made straight from the template, so the pool has no record of it, though it carries a
        // pooled component.
        var foreign = Templates.Instantiate("Spark")!;
        pool.Destroy(foreign);
        Assert.Equal("Other", foreign.Transform.Parent!.GameObject.Name);
        host.Step();
        Assert.NotSame(foreign, pool.GetPooledObject(Proto("Spark")));
    }

    [Fact]
    public void GivingBackCallsEveryPooledComponentInOrderEachTime()
    {
        host.Step();
        var pool = MasterPooler.Instance;
        var go = pool.GetPooledObject(Proto("Sparkler"))!;
        pool.Destroy(go);
        // Giving back an object already returned calls its components again, so OnReturnToPool
        // must bear being run twice in a row.
        pool.Destroy(go);
        Assert.Equal(new[] { "spark", "trail", "spark", "trail" }, Spark.Calls);
    }

    [Fact]
    public void AfterASceneLoadTheRootAndTemplateParentsAreMadeAgain()
    {
        Scenes.Register("Next", 1, () => { });
        var pool = MasterPooler.Instance;
        host.Step();
        var before = pool.GetPooledObject(Proto("Spark"))!;
        pool.Destroy(before);
        var oldRoot = pool.Root;
        Scenes.Load("Next");
        host.Step();
        // The returned object goes with the old scene, so the pool has to forget it and must not
        // hand it out below.
        Assert.False(before.Exists());
        Assert.False(oldRoot.Exists());

        // The same pool instance serves on after the load; the first request makes the parents it
        // needs again.
        var after = pool.GetPooledObject(Proto("Spark"))!;
        Assert.NotSame(before, after);
        Assert.True(pool.Root.Exists());
        Assert.NotNull(GameObject.Find("Master Pool Root/Other"));
        var parent = after.Transform.Parent!.GameObject;
        Assert.True(parent.Exists());
        Assert.Equal("Spark", parent.Name);
        Assert.Same(pool.Root.Transform, parent.Transform.Parent);
        Assert.True(after.ActiveInHierarchy);
    }

    [Fact]
    public void NetworkCreationPlacesTheInstanceAndResolvesNamesOnlyThroughTemplates()
    {
        var lines = new List<string>();
        Log.Line += (_, l) => lines.Add(l);
        INetworkObjectPool pool = MasterPooler.Instance;
        host.Step();
        var rot = Maths.Euler(0, 90, 0);
        var a = pool.Instantiate("Spark", new Vector3(1, 2, 3), rot)!;
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        pool.Destroy(a);
        host.Step();
        // A reused instance still has its old place and turn, so both have to be set again:
        // without that it would stand at (1, 2, 3), turned by 90 degrees.
        var b = pool.Instantiate("Spark", new Vector3(-4, 0, 5), Quaternion.Identity)!;
        Assert.Same(a, b);
        Assert.Equal(new Vector3(-4, 0, 5), b.Transform.Position);
        Assert.True(Quaternion.Dot(Quaternion.Identity, b.Transform.Rotation) > 0.9999f);

        // A name that is no template gives null and a log line that contains it.
        Assert.Null(pool.Instantiate("../../etc/passwd", Vector3.Zero, Quaternion.Identity));
        Assert.Contains(lines, l => l.Contains("../../etc/passwd"));
        // Marker has no pooled component, so this checks that a newly created object is placed as
        // well.
        var marker = pool.Instantiate("Marker", Vector3.One, Quaternion.Identity)!;
        Assert.Equal(Vector3.One, marker.Transform.Position);
    }

    [Fact]
    public void GivePoolParentFallsBackToOther()
    {
        var pool = MasterPooler.Instance;
        Assert.Equal("Other", pool.GivePoolParent(null).Name);
        // A template gets its own parent with its first GetPooledObject; until then, as for null,
        // the answer is Other.
        Assert.Equal("Other", pool.GivePoolParent(Proto("Spark")).Name);
        pool.GetPooledObject(Proto("Spark"));
        Assert.Equal("Spark", pool.GivePoolParent(Proto("Spark")).Name);
    }
}
