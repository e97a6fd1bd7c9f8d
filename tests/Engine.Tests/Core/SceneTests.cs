/*
 * Checks that a scene change waits for the end of the frame, in which order old and new objects
 * get their hooks, and what survives the change. Setup registers two scenes whose builders create
 * Recorder objects, and the hooks, the Dungeon builder and the scene-changed event write into one
 * shared list, so a single comparison fixes the order across them. Tests request a load and then
 * step frames, since the request alone leaves the active scene as it was. A second class covers
 * objects created in the middle of an unload.
 */
using Xunit;

namespace Delvers.Tests;

public class SceneTests
{
    /// <summary>
    /// Recorder.Calls is static, so a new list is installed for each test. The returned list is the
    /// very one the hooks write to, so tests must empty it with Clear; replacing it would cut them
    /// off from later entries.
    /// </summary>
    static List<string> Setup()
    {
        Engine.Reset();
        Recorder.Calls = new();
        Scenes.Register("Menu", 0, () => new GameObject("menu thing").AddComponent<Recorder>());
        Scenes.Register("Dungeon", 1, () =>
        {
            // AddComponent runs before the note below it, yet the expected order has "room:create"
            // after that note: the hooks of objects made by a builder wait until the builder has
            // finished.
            new GameObject("room").AddComponent<Recorder>();
            Recorder.Calls.Add("active while building: " + Scenes.ActiveScene.Name);
        });
        Scenes.ActiveSceneChanged += (from, to) => Recorder.Calls.Add($"changed {from.Name} -> {to.Name}");
        return Recorder.Calls;
    }

    [Fact]
    public void LoadTakesEffectAtTheEndOfTheFrameInTheContractedOrder()
    {
        var calls = Setup();
        Scenes.Load("Menu");
        GameLoop.Step(0f);
        // The first step ends with Menu in place and this one gives its object a first frame. The
        // keeper objects get the same treatment below, so no "first" entry turns up in the order
        // being compared.
        GameLoop.Step(0f);
        calls.Clear();

        var keeper = new GameObject("keeper");
        keeper.AddComponent<Recorder>();
        var kept = new GameObject("kept child", keeper.Transform);
        kept.AddComponent<Recorder>();
        GameObject.DontDestroyOnLoad(keeper);
        GameLoop.Step(0f);
        calls.Clear();

        var menuThing = GameObject.Find("menu thing");
        Scenes.Load(1);
        Assert.Equal("Menu", Scenes.ActiveScene.Name);   // not before the end of the frame
        GameLoop.Step(0f);
        Assert.Equal(new[]
        {
            "menu thing:frame", "keeper:frame", "kept child:frame",
            "menu thing:late", "keeper:late", "kept child:late",
            "menu thing:disable", "menu thing:destroy",
            "active while building: Dungeon",
            "room:create", "room:enable",
            "changed Menu -> Dungeon",
        }, calls);
        calls.Clear();
        GameLoop.Step(0f);
        // The new scene's objects are created and enabled at the end of the loading frame, but
        // their first frame hook belongs to the next one.
        Assert.Equal("room:first", calls[0]);

        Assert.Equal("Dungeon", Scenes.ActiveScene.Name);
        Assert.Equal(1, Scenes.ActiveScene.BuildIndex);
        Assert.False(menuThing.Exists());
        Assert.True(keeper.Exists() && kept.Exists());
        Assert.Same(keeper.Transform, kept.Transform.Parent);
        // A kept object has left the scenes' own root lists, so it isn't counted among the new
        // scene's roots.
        Assert.DoesNotContain(keeper, Scenes.ActiveScene.RootObjects);
        Assert.Contains(GameObject.Find("room"), Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void BackgroundLoadHoldsActivationUntilReleased()
    {
        var calls = Setup();
        Scenes.Load("Menu");
        GameLoop.Step(0f);
        var op = Scenes.LoadAsync("Dungeon")!;
        op.AllowActivation = false;
        // More frames don't help: while activation is held, progress rests at exactly 0.9 and the
        // old scene stays active.
        new HeadlessHost().Run(5);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress);
        Assert.Equal("Menu", Scenes.ActiveScene.Name);

        var host = new GameObject("loader").AddComponent<Recorder>();
        bool resumed = false;
        System.Collections.IEnumerator Await() { yield return op; resumed = true; }
        host.StartRoutine(Await());   // on a persistent host, or the load would stop it
        GameObject.DontDestroyOnLoad(host.GameObject);

        op.AllowActivation = true;
        GameLoop.Step(0f);
        Assert.True(op.IsDone);
        Assert.Equal("Dungeon", Scenes.ActiveScene.Name);
        // The load completes at the end of the frame, after routines had their turn, so a routine
        // waiting on the operation resumes one frame later.
        Assert.False(resumed);
        GameLoop.Step(0f);
        Assert.True(resumed);
    }

    [Fact]
    public void UnknownSceneIsLoggedAndNothingChanges()
    {
        Setup();
        Scenes.Load("Menu");
        GameLoop.Step(0f);
        var logs = new LogCapture();
        // Unknown names and unknown build indices are treated alike: null is returned and one line
        // is logged, which makes two lines for the two calls.
        Assert.Null(Scenes.Load("Nowhere"));
        Assert.Null(Scenes.Load(7));
        GameLoop.Step(0f);
        Assert.Equal(2, logs.Count);
        Assert.Equal("Menu", Scenes.ActiveScene.Name);
        Assert.Equal(2, Scenes.SceneCountInBuild);
        Assert.Equal("Dungeon", Scenes.NameOf(1));
    }
}

public class SceneUnloadTests
{
    sealed class Spawner : Behaviour
    {
        /// <summary>
        /// Creates an object while the unload is under way, when a list of objects to remove
        /// gathered beforehand would miss it.
        /// </summary>
        protected override void OnDestroyed() => new GameObject("spawned on destroy");
    }

    [Fact]
    public void ObjectsMadeWhileTheOldSceneIsUnloadedGoWithIt()
    {
        Engine.Reset();
        Scenes.Register("A", 0, () => new GameObject("a").AddComponent<Spawner>());
        Scenes.Register("B", 1, () => { });
        Scenes.Load("A");
        GameLoop.Step(0f);
        Scenes.Load("B");
        GameLoop.Step(0f);
        Assert.Null(GameObject.Find("spawned on destroy"));
        // B's builder creates nothing, so any object left over must have leaked from A.
        Assert.Equal(0, Engine.ObjectCount);
    }
}
