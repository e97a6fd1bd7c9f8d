/*
 * Checks how Resources loads JSON assets and template prototypes by name, and what it logs and
 * returns when that fails. Content writes the given files to a temporary directory and points
 * Resources at it, and each caller restores the old directory in its finally block. The nested
 * asset classes carry hooks that run after loading or before storing, some of which throw on
 * purpose. Engine.Reset comes first to clear templates and log listeners, so each LogCapture must
 * be made after it.
 */
using System.Numerics;
using Xunit;

namespace Delvers.Tests;

public class ResourceTests
{
    public sealed class LootTable : IDataAsset
    {
        public List<string> rows = new();
        public Dictionary<string, int> weights = new();
        public bool stored;
        public void OnAfterLoad()
        {
            // The weights are rebuilt from the rows, each row weighing its length, so "bb" gives
            // 2.
            weights.Clear();
            foreach (var r in rows)
            {
                // Throws midway on purpose: rows "a", "", "ccc" leave only "a" in weights.
                if (r.Length == 0) throw new InvalidOperationException("an empty row");
                weights[r] = r.Length;
            }
        }
        /// <summary>
        /// Throws every time, so that a test can see ToJson carry on after a failed hook.
        /// </summary>
        public void OnBeforeStore() => throw new InvalidOperationException("cannot store");
    }

    public sealed class SavedByOtherName : IDataAsset
    {
        public int saves;
        /// <summary>
        /// Declared under this name alone, without OnBeforeStore. The count shows whether ToJson
        /// reached it, and that it did so once.
        /// </summary>
        public void OnBeforeSave() => saves++;
    }

    [Fact]
    public void TheBeforeStoreCheckAnswersToEitherName()
    {
        var a = new SavedByOtherName();
        Resources.ToJson(a, "a");
        Assert.Equal(1, a.saves);
    }

    /// <summary>
    /// Takes asset names without their extension. The caller owns the returned directory and must
    /// put back the previous path before disposing of it, or Resources would be left pointing at a
    /// deleted place.
    /// </summary>
    static (TempDir dir, string previous) Content(params (string name, string json)[] files)
    {
        var dir = new TempDir();
        foreach (var (name, json) in files) File.WriteAllText(dir.File(name + ".json"), json);
        string previous = Resources.ContentDirectory;
        Resources.ContentDirectory = dir.Path;
        return (dir, previous);
    }

    [Fact]
    public void MissingAssetGivesNoneAndOneLogLine()
    {
        Engine.Reset();
        var (dir, previous) = Content();
        try
        {
            var logs = new LogCapture();
            Assert.Null(Resources.Load<LootTable>("Nothing Here"));
            Assert.Null(Resources.Load<LootTable>("Nothing Here"));
            Assert.Null(Resources.Load<GameObject>("No Template"));
            // Three failed loads give two lines, because a repeated name is reported only the
            // first time.
            Assert.Equal(2, logs.Count);
            Assert.Contains("\"Nothing Here\"", logs.lines[0].text);
        }
        finally { Resources.ContentDirectory = previous; dir.Dispose(); }
    }

    [Fact]
    public void FailingAfterLoadCheckIsLoggedWithTheNameAndTheAssetKeptAsLeft()
    {
        Engine.Reset();
        var (dir, previous) = Content(
            ("Good Loot", """{ "rows": ["a", "bb"] }"""),
            ("Bad Loot", """{ "rows": ["a", "", "ccc"] }"""),
            ("Broken Loot", """{ "rows": [ """));
        try
        {
            var logs = new LogCapture();
            var good = Resources.Load<LootTable>("Good Loot")!;
            Assert.Equal(2, good.weights["bb"]);
            Assert.Same(good, Resources.Load<LootTable>("Good Loot"));   // cached
            Assert.Equal(0, logs.Count);

            // An exception thrown by the asset's own hook is logged but does not discard the
            // asset, unlike the failed template checks in Spawner, which make Load return null.
            var bad = Resources.Load<LootTable>("Bad Loot");
            Assert.NotNull(bad);
            Assert.Equal(new[] { "a" }, bad!.weights.Keys);   // partly filled, as the check left it
            Assert.Single(logs.lines);
            Assert.Contains("Bad Loot", logs.lines[0].text);
            Assert.Contains("an empty row", logs.lines[0].text);

            // The text ends inside the array, so there is no object to keep and the result is
            // null.
            Assert.Null(Resources.Load<LootTable>("Broken Loot"));
            Assert.Equal(2, logs.Count);
            Assert.Contains("Broken Loot", logs.lines[1].text);

            string json = Resources.ToJson(good, "Good Loot");
            Assert.Contains("\"bb\"", json);
            Assert.Contains("Good Loot", logs.lines[2].text);   // the before-store check failed, the asset is still written
        }
        finally { Resources.ContentDirectory = previous; dir.Dispose(); }
    }

    public sealed class Spawner : IDataAsset
    {
        public string? template;
        /// <summary>
        /// A float tops out near 3.4e38, so the 1e39 case would turn into infinity and must be
        /// refused.
        /// </summary>
        public float delay;
        public double weight;
        /// <summary>
        /// Can be written as an array or as an object. Members left out of the object are zero, so
        /// { "x": 1 } reads as (1, 0, 0).
        /// </summary>
        public Vector3 offset;
        public List<Wave> waves = new();
        public void OnAfterLoad()
        {
            // A template left out is accepted here, but an unknown name is not.
            Templates.Require(template, "template");
            // An enemy is required in each wave. The index goes into the label so that the error
            // can point at the entry, such as waves[1].enemy for a second wave without one.
            for (int i = 0; i < waves.Count; i++) Templates.Require(waves[i].enemy, $"waves[{i}].enemy", optional: false);
        }
    }

    public sealed class Wave
    {
        public string? enemy;
        public int count;
    }

    // Designer data fail loudly: each fault is one error line with the file and where in it, and the asset is left
    // unset while the other assets load as usual.
    [Theory]
    [InlineData("""{ "delay": 1, "dealy": 2 }""", "$.dealy", "'dealy' could not be mapped")]
    [InlineData("""{ "waves": [ { "enemy": "Imp", "cuont": 3 } ] }""", "$.waves[0].cuont", "'cuont' could not be mapped")]
    [InlineData("""{ "delay": "NaN" }""", "$.delay", "no NaN or Infinity")]
    [InlineData("""{ "weight": "-Infinity" }""", "$.weight", "no NaN or Infinity")]
    [InlineData("""{ "delay": NaN }""", "$.delay", "invalid start of a value")]
    [InlineData("""{ "delay": 1e39 }""", "$.delay", "no NaN or Infinity")]
    [InlineData("""{ "offset": [1, "NaN", 0] }""", "$.offset", "no NaN or Infinity")]
    [InlineData("""{ "offset": [1, 2, 3, 4] }""", "$.offset", "has more")]
    [InlineData("""{ "offset": { "x": 1, "w": 2 } }""", "$.offset", "no member \"w\"")]
    [InlineData("""{ "template": "Nobody" }""", "template", "\"Nobody\" is not registered")]
    [InlineData("""{ "waves": [ { "enemy": "Imp" }, { "count": 2 } ] }""", "waves[1].enemy", "names no template")]
    public void ALoadErrorIsOneLineWithFileAndPlaceAndLeavesTheAssetUnset(string json, string where, string why)
    {
        Engine.Reset();
        // Registered so that the enemy names in the cases resolve and the intended fault is the
        // only one to report.
        Templates.Register("Imp", _ => { });
        var (dir, previous) = Content(("Bad Spawner", json), ("Good Spawner", """{ "template": "Imp", "delay": 0.5, "offset": { "x": 1 }, "waves": [ { "enemy": "Imp", "count": 2 } ] }"""));
        try
        {
            var logs = new LogCapture();
            Assert.Null(Resources.Load<Spawner>("Bad Spawner"));
            // Exactly one line is allowed, so a fault must not be reported again by a later stage
            // of loading.
            var line = Assert.Single(logs.lines);
            Assert.Equal(LogLevel.Error, line.level);
            Assert.Contains("\"Bad Spawner\" (Bad Spawner.json)", line.text);
            Assert.Contains(where, line.text);
            Assert.Contains(why, line.text);
            Assert.DoesNotContain("\n", line.text);

            var good = Resources.Load<Spawner>("Good Spawner")!;
            Assert.Equal(new Vector3(1, 0, 0), good.offset);
            Assert.Equal(2, good.waves[0].count);
            // Still the single line from the bad asset: the good one loaded without adding any.
            Assert.Single(logs.lines);
        }
        finally { Resources.ContentDirectory = previous; dir.Dispose(); }
    }

    [Fact]
    public void LoadAsyncCanBeYieldedAndTypeChecked()
    {
        Engine.Reset();
        var (dir, previous) = Content(("Good Loot", """{ "rows": ["a"] }"""));
        try
        {
            var req = Resources.LoadAsync<LootTable>("Good Loot");
            // The request is already done when it is returned, so its asset can be read without
            // waiting a frame.
            Assert.True(req.IsDone);
            Assert.IsType<LootTable>(req.Asset);
            Resources.Register("Made", new LootTable());
            var logs = new LogCapture();
            // The name exists but holds a LootTable, so asking for another type gives null and one
            // line, not a cast exception.
            Assert.Null(Resources.Load<Template>("Made"));
            Assert.Single(logs.lines);
        }
        finally { Resources.ContentDirectory = previous; dir.Dispose(); }
    }

    /// <summary>
    /// A component that the Turret template does not add, used to ask a prototype for something it
    /// lacks.
    /// </summary>
    sealed class ActiveOnly : Behaviour { }

    [Fact]
    public void PrototypesRunNoHooksAreOutsideScenesAndKeepTheirIdentity()
    {
        Engine.Reset();
        // The list is static and shared with other users of Recorder, so it is replaced before
        // anything is built.
        Recorder.Calls = new();
        int builds = 0;
        Templates.Register("Turret", root =>
        {
            builds++;
            root.AddComponent<Recorder>();
            var barrel = new GameObject("Barrel", root.Transform);
            barrel.Transform.LocalPosition = new(0, 1, 2);
            barrel.AddComponent<Recorder>();
        });

        var proto = Resources.Load<GameObject>("Turret")!;
        Assert.True(proto.IsPrototype);
        Assert.Equal("Turret", proto.Name);
        // The template and both loads must hand out one prototype object, not build a new one for
        // each request.
        Assert.Same(proto, Templates.Get("Turret")!.Prototype);
        Assert.Same(proto, Resources.Load<GameObject>("Turret"));
        Assert.Equal(new Vector3(0, 1, 2), proto.Transform.Find("Barrel")!.LocalPosition);   // readable without an instance
        Assert.Equal(2, proto.GetComponentsInChildren<Recorder>().Count);
        // Runs two frames so that any hook wrongly tied to the prototype has a chance to record
        // itself before the check.
        new HeadlessHost().Run(2);
        Assert.Empty(Recorder.Calls);
        Assert.Null(GameObject.FindObjectOfType<Recorder>(true));
        Assert.Null(GameObject.Find("Turret"));
        Assert.DoesNotContain(proto, Scenes.ActiveScene.RootObjects);

        var a = Templates.Instantiate("Turret", new(5, 0, 0), Quaternion.Identity)!;
        Assert.False(a.IsPrototype);
        Assert.True(a.ActiveInHierarchy);
        Assert.Same(Templates.Get("Turret"), a.Template);
        // The root stands at (5, 0, 0) and the barrel's local offset is (0, 1, 2), which add up to
        // (5, 1, 2).
        Assert.Equal(new Vector3(5, 1, 2), a.Transform.Find("Barrel")!.Position);
        // The whole tree is created before any part is enabled, root before child, so an enable
        // hook can count on its children having been created.
        Assert.Equal(new[] { "Turret:create", "Barrel:create", "Turret:enable", "Barrel:enable" }, Recorder.Calls);
        Assert.Equal(2, GameObject.FindObjectsOfType<Recorder>().Count);
        // The build callback ran once for the prototype and once for the instance. The repeated
        // loads added nothing.
        Assert.Equal(2, builds);

        Assert.Same(proto.GetComponent<Recorder>(), Resources.Load<Recorder>("Turret"));   // a component of the prototype
        var logs = new LogCapture();
        Assert.Null(Resources.Load<ActiveOnly>("Turret"));
        Assert.Null(Templates.Instantiate("Nope", Vector3.Zero, Quaternion.Identity));
        // One line for the component the prototype lacks and one for the unknown template name.
        Assert.Equal(2, logs.Count);
    }
}
