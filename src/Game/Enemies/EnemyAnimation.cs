namespace Delvers.Game;

/// <summary>
/// The controller every enemy body runs: idle and moving, the attack sequence its abilities drive (begin startup,
/// startup loop, end startup, active loop, recovery, with "Skip Loop" past either loop) and death. The five attack
/// states play slots an ability fills with its own clips; the authored ones are a plain swing.
/// </summary>
public static class EnemyAnimation
{
    /// <summary>The child of the model that the clips move; the body's primitives hang below it.</summary>
    public const string PosePath = "Pose";
    public static readonly string[] StartupStates = { "Begin Startup", "Startup Loop", "End Startup" };

    static AnimationGraph? graph;

    public static AnimationGraph Graph => graph ??= Build();

    /// <summary>Gives a model the pose child and a controller running the enemy graph; the body's parts go below the returned transform.</summary>
    public static Transform AddTo(GameObject model)
    {
        var pose = new GameObject(PosePath, model.Transform);
        var c = model.AddComponent<AnimationController>();
        c.Graph = Graph;
        return pose.Transform;
    }

    public static bool InStartup(AnimationController? c) => c != null && Array.IndexOf(StartupStates, c.GetCurrentState().Name) >= 0;

    static AnimationClip Clip(string name, string motion, float length) => AttackMotion.Clip(name, motion, length)!;

    static AnimationGraph Build()
    {
        var g = new AnimationGraph("Enemy")
            .Trigger("Attack").Trigger("Attack Blendless").Trigger("Next State").Trigger("Skip Loop").Trigger("Exit Loop").Trigger("Return")
            .Float("Startup Speed", 1f).Float("Recovery Speed", 1f).Float("Active Loop Speed", 1f)
            .Bool("Moving").Bool("Dead");
        var idle = g.AddState("Idle", Clip("Idle", "Idle", 1.6f));
        var moving = g.AddState("Moving", Clip("Moving", "Walk", 0.5f));
        var begin = g.AddState("Begin Startup", Clip("Begin Startup", "Wind Up", 0.3f)).WithSpeed(1f, "Startup Speed");
        var loop = g.AddState("Startup Loop", Clip("Startup Loop", "Hold Wind Up", 0.4f));
        var end = g.AddState("End Startup", Clip("End Startup", "Spring", 0.15f)).WithSpeed(1f, "Startup Speed");
        var active = g.AddState("Active Loop", Clip("Active Loop", "Lunge", 0.3f)).WithSpeed(1f, "Active Loop Speed");
        var recovery = g.AddState("Recovery", Clip("Recovery", "Recoil", 0.4f)).WithSpeed(1f, "Recovery Speed");
        var death = g.AddState("Death", Clip("Death", "Collapse", 0.6f));

        idle.To(moving).When("Moving");
        moving.To(idle).When("Moving", ConditionMode.IfNot);
        begin.To(loop).When("Next State");
        begin.To(end).When("Skip Loop");
        // the ability leaves the loop on "Exit Loop", the harness on "Next State"
        loop.To(end).When("Exit Loop");
        loop.To(end).When("Next State");
        end.To(active).When("Next State");
        end.To(recovery).When("Skip Loop");
        active.To(recovery).When("Exit Loop");
        active.To(recovery).When("Next State");
        recovery.To(idle).AfterExitTime(1f);

        // a use may start while the last is still playing; a dead body plays nothing else
        foreach (var trigger in new[] { "Attack", "Attack Blendless" })
        {
            var t = g.AddAnyStateTransition(begin).When(trigger).When("Dead", ConditionMode.IfNot);
            t.CanTransitionToSelf = true;
        }
        // "Return" is used up even in idle, so a stale one cannot cut the next attack short
        g.AddAnyStateTransition(idle).When("Return").When("Dead", ConditionMode.IfNot).CanTransitionToSelf = true;
        g.AddAnyStateTransition(death).When("Dead");
        return g;
    }
}
