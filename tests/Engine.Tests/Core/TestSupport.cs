namespace Delvers.Tests;

/// <summary>Collects log lines from the moment it is made (make it after Engine.Reset, which drops listeners).</summary>
sealed class LogCapture
{
    public readonly List<(LogLevel level, string text)> lines = new();
    public LogCapture() => Log.Line += (l, t) => lines.Add((l, t));
    public int Count => lines.Count;
    public IEnumerable<string> Texts => lines.Select(l => l.text);
}

/// <summary>Records every hook into a shared list as "name:hook".</summary>
class Recorder : Behaviour
{
    public static List<string> Calls = new();
    protected virtual string Label => Name;
    void Add(string hook) => Calls.Add(Label + ":" + hook);
    protected override void OnCreate() => Add("create");
    protected override void OnEnabled() => Add("enable");
    protected override void OnFirstFrame() => Add("first");
    protected override void OnFrame() => Add("frame");
    protected override void OnLateFrame() => Add("late");
    protected override void OnPhysicsStep() => Add("step");
    protected override void OnDisabled() => Add("disable");
    protected override void OnDestroyed() => Add("destroy");
    protected override void OnApplicationQuit() => Add("quit");
}

/// <summary>A temporary directory, deleted on dispose.</summary>
sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "delvers-test-" + Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(Path);
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}
