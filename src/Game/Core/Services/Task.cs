using System.Collections;

namespace Delvers.Game;

/// <summary>
/// A pausable, stoppable handle on one routine. Starting it again begins a fresh run on the same handle;
/// <see cref="Finished"/> hears whether the run was stopped by hand.
/// </summary>
public sealed class Task
{
    static Component? defaultParent;


    /// <summary>True when the run was stopped by hand.</summary>
    public event Action<bool>? Finished;

    IEnumerator? _routine;
    IEnumerator? _internalRoutine;
    Routine? _handle;
    bool _running;
    bool _paused;
    bool _stoppedManually;
    Component? _parent;

    Task() { }

    public bool Running => _running;
    public bool Paused => _paused;

    /// <summary>
    /// Starts <paramref name="routine"/> on <paramref name="parent"/> (or the default host), making the task when
    /// <paramref name="task"/> is empty and stopping its current run (its callback hears true) when it is running.
    /// <paramref name="onFinish"/> replaces every earlier subscriber.
    /// </summary>
    public static void Start(ref Task? task, IEnumerator routine, Action<bool>? onFinish = null, Component? parent = null)
    {
        if (task == null) task = new Task();
        else if (task._running) task.Stop();

        if (!defaultParent.Exists()) defaultParent = CoroutineManager.Host;

        task._routine = routine;
        task._running = true;
        task._paused = false;
        task._stoppedManually = false;
        task.Finished = onFinish;
        task._parent = parent ?? defaultParent;
        task._internalRoutine = task.Wrapper();
        task._handle = task._parent!.StartRoutine(task._internalRoutine);
    }

    /// <summary>Ends the run at once; the callback hears true before this returns. Nothing happens for a finished run.</summary>
    public void Stop()
    {
        _running = false;
        _stoppedManually = true;
        _handle?.Stop();
        _handle = null;
        _internalRoutine?.MoveNext();
    }

    public static void Stop(Task? task) => task?.Stop();

    public void Pause() => _paused = true;

    public void Play() => _paused = false;

    IEnumerator Wrapper()
    {
        while (true)
        {
            if (!_running)
            {
                Finished?.Invoke(_stoppedManually);
                yield break;
            }
            if (_paused)
            {
                yield return null;
                continue;
            }
            if (_routine!.MoveNext())
            {
                // Stopped from inside the wrapped routine: finish now rather than yield into a dead host.
                if (!_running) continue;
                yield return _routine.Current;
            }
            else _running = false;
        }
    }
}
