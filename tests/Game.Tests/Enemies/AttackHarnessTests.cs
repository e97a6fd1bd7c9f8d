using Delvers.Game;
using Xunit;

namespace Delvers.Tests;

/// <summary>The attack tester: the phase marks it logs, when, and the controller states its signals reach.</summary>
public class AttackHarnessTests
{
    const float Frame = 1f / 60f;

    static AttackClipBatch Batch(float begin, float loop, float end, float active, float recovery) => new()
    {
        name = "Test",
        beginStartup = AttackMotion.Clip("Test Begin", "Wind Up", begin)!,
        startupLoop = AttackMotion.Clip("Test Loop", "Hold Wind Up", loop)!,
        endStartup = AttackMotion.Clip("Test End", "Spring", end)!,
        activeLoop = AttackMotion.Clip("Test Active", "Lunge", active)!,
        recovery = AttackMotion.Clip("Test Recovery", "Recoil", recovery)!,
    };

    /// <summary>Plays one attack and returns its marks and the states the controller entered, each with its time from the start.</summary>
    static (List<(string mark, float t)> marks, List<(string state, float t)> states, AnimationController c) Play(StandardizedAnimatorTester.AttackStruct attack, float seconds)
    {
        Engine.Reset();
        var host = new HeadlessHost(Frame);
        var model = new GameObject("Harness Model");
        var pose = EnemyAnimation.AddTo(model);
        ShapeRenderer.Create(PrimitiveShape.Capsule, default, System.Numerics.Vector3.One, Rgba.White, null, pose);
        var tester = model.AddComponent<StandardizedAnimatorTester>();
        var c = model.GetComponent<AnimationController>()!;
        attack.use = true;
        tester.attacks = new[] { attack };
        var marks = new List<(string, float)>();
        float start = -1f;
        Action<LogLevel, string> listen = (level, line) =>
        {
            if (level != LogLevel.Info || line is not ("BSU" or "BSL" or "BSE" or "AL" or "R")) return;
            if (start < 0f) start = Time.Now;
            marks.Add((line, Time.Now - start));
        };
        Log.Line += listen;
        var states = new List<(string, float)>();
        try
        {
            string last = c.GetCurrentState().Name;
            for (int i = 0; i < (int)(seconds / Frame); i++)
            {
                host.Step();
                if (c.GetCurrentState().Name != last) states.Add((last = c.GetCurrentState().Name, Time.Now - start));
            }
        }
        finally { Log.Line -= listen; }
        Assert.False(tester.attacks[0].use);   // used once, at the first frame
        return (marks, states, c);
    }

    /// <summary>Each wait ends on the first frame at or past its time, so a mark may lag by a frame per wait before it.</summary>
    static void AssertTimes(IEnumerable<(string name, float t)> got, params (string name, float t)[] expected)
    {
        var g = got.ToList();
        Assert.Equal(expected.Select(e => e.name), g.Select(x => x.name));
        for (int i = 0; i < expected.Length; i++) Assert.InRange(g[i].t, expected[i].t - Frame * 1.01f, expected[i].t + Frame * (i + 1.01f));
    }

    [Fact]
    public void AShortStartupPlaysItsClipsFasterAndSkipsTheLoop()
    {
        // begin and end of 0.3 s each fill a 0.4 s startup at speed 1.5
        var (marks, states, c) = Play(new() { attackClipBatch = Batch(0.3f, 0.5f, 0.3f, 0.25f, 0.4f), startupDuration = 0.4f, activeDuration = 0.5f, recoveryDuration = 0.8f }, 2.5f);
        Assert.Equal(1.5f, c.GetFloat("Startup Speed"), 4);
        Assert.Equal(0.5f, c.GetFloat("Recovery Speed"), 4);
        AssertTimes(marks, ("BSU", 0f), ("BSE", 0.2f), ("AL", 0.4f), ("R", 0.9f));
        AssertTimes(states, ("Begin Startup", 0f), ("End Startup", 0.2f), ("Active Loop", 0.4f), ("Recovery", 0.9f), ("Idle", 1.7f));
    }

    [Fact]
    public void NoActivePhaseWithTwoRepeatsPlaysThreeStartupsThenSkipsIntoRecovery()
    {
        var (marks, states, _) = Play(new() { attackClipBatch = Batch(0.2f, 0.5f, 0.2f, 0.25f, 0.4f), startupDuration = 1f, activeDuration = 0f, recoveryDuration = 0.4f, repeats = 2 }, 4f);
        var once = new[] { ("BSU", 0f), ("BSL", 0.2f), ("BSE", 0.8f) };
        var three = once.Concat(once.Select(m => (m.Item1, m.Item2 + 1f))).Concat(once.Select(m => (m.Item1, m.Item2 + 2f)));
        AssertTimes(marks, three.Append(("R", 3f)).ToArray());
        // each startup restarts the body's wind-up; the active loop is never entered
        var loop = new[] { ("Begin Startup", 0f), ("Startup Loop", 0.2f), ("End Startup", 0.8f) };
        var loops = loop.Concat(loop.Select(m => (m.Item1, m.Item2 + 1f))).Concat(loop.Select(m => (m.Item1, m.Item2 + 2f)));
        AssertTimes(states, loops.Append(("Recovery", 3f)).Append(("Idle", 3.4f)).ToArray());
    }
}
