/*
 * Pins down when a Task runs its routine, when it reports its end, and which object hosts it.
 * Frames and Finish write entries stamped with the frame number into log, so comparing the list
 * checks order and timing together. The first step of a routine runs inside Start, in the current
 * frame, and later steps follow as host advances. The last tests cover Waiter's shared waits and
 * the single CoroutineManager that hosts routines by default.
 */
using System.Collections;
using Delvers.Game;
using Xunit;
using Task = Delvers.Game.Task;

namespace Delvers.Tests;

public class TaskTests
{
    readonly HeadlessHost host = new(0.02f);
    readonly List<string> log = new();

    public TaskTests() => Engine.Reset();

    /// <summary>
    /// Logs steps numbered from 1, yielding between them but not after the last. The routine thus
    /// ends in the same step that logs its final entry: with three steps started in frame 1, both
    /// "a3" and the finish fall in frame 3.
    /// </summary>
    IEnumerator Frames(string name, int steps)
    {
        for (int i = 1; i <= steps; i++)
        {
            log.Add($"{name}{i}@{Time.FrameCount}");
            if (i < steps) yield return null;
        }
    }

    /// <summary>
    /// The flag passed to the callback is true when Stop ended the task and false when the routine
    /// ran out.
    /// </summary>
    Action<bool> Finish(string name) => manual => log.Add($"{name} finished {(manual ? "by hand" : "alone")}@{Time.FrameCount}");

    [Fact]
    public void ARoutineThatEndsInItsThirdStepReportsFinishedInThatStep()
    {
        host.Step();
        Task? task = null;
        // Start fills a null reference with a new task, which the caller keeps for stopping or
        // restarting.
        Task.Start(ref task, Frames("a", 3), Finish("a"));
        Assert.NotNull(task);
        Assert.True(task!.Running);
        host.Run(3);
        Assert.Equal(new[] { "a1@1", "a2@2", "a3@3", "a finished alone@3" }, log);
        Assert.False(task.Running);

        task.Stop();
        Task.Stop(null);
        Assert.Equal(4, log.Count);   // stopping a finished task delivers nothing
    }

    [Fact]
    public void StopDeliversTrueBeforeItReturnsAndTheRoutineGoesNoFurther()
    {
        host.Step();
        Task? task = null;
        Task.Start(ref task, Frames("a", 5), Finish("a"));
        host.Step();
        Task.Stop(task);
        // Read before another frame runs, so the callback must have been called within Stop.
        Assert.Equal("a finished by hand@2", log[^1]);
        host.Run(5);
        Assert.Equal(new[] { "a1@1", "a2@2", "a finished by hand@2" }, log);
    }

    [Fact]
    public void StartingARunningTaskAgainStopsItThenRunsTheNewRoutine()
    {
        host.Step();
        Task? task = null;
        Task.Start(ref task, Frames("a", 5), Finish("a"));
        var same = task;
        host.Step();
        // The running task object is reused: its old routine is finished by hand first, and only
        // then does the new one take its first step, still in frame 2.
        Task.Start(ref task, Frames("b", 2), Finish("b"));
        Assert.Same(same, task);
        host.Run(3);
        Assert.Equal(new[] { "a1@1", "a2@2", "a finished by hand@2", "b1@2", "b2@3", "b finished alone@3" }, log);
    }

    [Fact]
    public void PausingHoldsTheRoutineWhileItKeepsRunning()
    {
        host.Step();
        Task? task = null;
        Task.Start(ref task, Frames("a", 3), Finish("a"));
        // Step 1 already ran inside Start. Frames 2 to 6 pass while paused, so step 2 comes in
        // frame 7, with nothing skipped or caught up.
        task!.Pause();
        host.Run(5);
        Assert.True(task.Running);
        Assert.True(task.Paused);
        Assert.Equal(new[] { "a1@1" }, log);
        task.Play();
        host.Run(3);
        Assert.Equal(new[] { "a1@1", "a2@7", "a3@8", "a finished alone@8" }, log);
    }

    [Fact]
    public void WaitsOfTheWrappedRoutineKeepTheirMeaningAndAPauseWaitsForThemToRunOut()
    {
        host.Step();
        IEnumerator Body()
        {
            log.Add($"start@{Time.FrameCount}");
            yield return Waiter.Wait(0.1f);   // five frames of 0.02
            log.Add($"after wait@{Time.FrameCount}");
        }
        Task? task = null;
        Task.Start(ref task, Body(), Finish("w"));
        host.Run(2);
        task!.Pause();
        // The wait begun in frame 1 is over by about frame 6, during the pause, which lasts
        // through frame 9. Play does not start the wait again, so the routine goes on in the very
        // next frame, 10.
        host.Run(6);
        Assert.Equal(new[] { "start@1" }, log);
        task.Play();
        host.Step();
        Assert.Equal(new[] { "start@1", "after wait@10", "w finished alone@10" }, log);
    }

    [Fact]
    public void StoppingFromInsideTheRoutineFinishesOnce()
    {
        host.Step();
        Task? task = null;
        IEnumerator Body()
        {
            // This yield moves the Stop to frame 2, when Start has returned and task is set.
            yield return null;
            task!.Stop();
            log.Add("after stop");
            yield return null;
            log.Add("never");
        }
        Task.Start(ref task, Body(), Finish("s"));
        host.Run(3);
        // The routine's step runs to its next yield; the wrapper then finishes instead of passing the yield on.
        Assert.Equal(new[] { "after stop", "s finished by hand@2" }, log);
        Assert.False(task!.Running);
    }

    [Fact]
    public void TasksRunOnThePersistentHostByDefaultAndOnTheGivenHostOtherwise()
    {
        Scenes.Register("Next", 1, () => { });
        host.Step();
        var local = new GameObject("Local").AddComponent<Recorder>();
        Task? onDefault = null, onLocal = null;
        Task.Start(ref onDefault, Frames("d", 4));
        Task.Start(ref onLocal, Frames("l", 4), parent: local);
        // The default task must outlive this load to log d4 in frame 4, while the local routine
        // loses its host after l2.
        Scenes.Load("Next");   // takes effect at the end of frame 2
        host.Run(4);
        Assert.Contains("d4@4", log);
        Assert.Contains("l2@2", log);
        Assert.DoesNotContain(log, l => l.StartsWith("l3"));
        Assert.False(onDefault!.Running);
        Assert.True(onLocal!.Running);   // its host went with the scene; nothing tells the task
        Assert.NotNull(GameObject.Find("CoroutineManager"));
    }

    /// <summary>
    /// Has no behaviour of its own; it only gives a routine a host that belongs to the scene.
    /// </summary>
    sealed class Recorder : Behaviour { }

    [Fact]
    public void WaiterSharesOneWaitPerExactDuration()
    {
        Assert.Same(Waiter.Wait(0.5f), Waiter.Wait(0.5f));
        // The two values are distinct floats, so the lookup goes by exact value and does not round
        // near durations together.
        Assert.NotSame(Waiter.Wait(0.5f), Waiter.Wait(0.50001f));
    }

    [Fact]
    public void ASecondRoutineHostDestroysItsOwnObject()
    {
        // No frame has run yet, hence "c1@0". The routine must still reach its second step in
        // frame 1, showing that the extra host removed only itself.
        var routine = CoroutineManager.Start(Frames("c", 2));
        Assert.NotNull(routine);
        var second = new GameObject("Placed").AddComponent<CoroutineManager>();
        host.Step();
        Assert.False(second.Exists());
        Assert.True(CoroutineManager.Host.Exists());
        Assert.Equal("CoroutineManager", CoroutineManager.Host.Name);
        Assert.Equal(new[] { "c1@0", "c2@1" }, log);
    }

    [Fact]
    public void TheRoutineHostAnswersFromInsideASceneBuild()
    {
        Routine? started = null;
        Scenes.Register("Built", 1, () => started = CoroutineManager.Start(Frames("b", 2)));
        Scenes.Load("Built");
        host.Run(3);
        Assert.NotNull(started);
        Assert.True(started!.IsDone);
        Assert.Equal(2, log.Count);
        // Building the scene again calls CoroutineManager.Start again, which has to find the
        // existing host rather than create a second.
        Scenes.Load("Built");
        host.Step();
        Assert.Single(GameObject.FindObjectsOfType<CoroutineManager>());
    }
}
