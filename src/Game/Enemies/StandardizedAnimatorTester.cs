using System.Collections;

namespace Delvers.Game;

/// <summary>
/// A developer tool for looking at attack animations outside the game: on a model whose controller runs the enemy
/// graph, it plays a configured attack through the five-clip startup, active and recovery sequence with the asked
/// durations and repeats, and logs each phase as it begins ("BSU" begin startup, "BSL" startup loop, "BSE" end
/// startup, "AL" active loop, "R" recovery). Setting an attack's <c>use</c> flag plays it at the next frame.
/// </summary>
public sealed class StandardizedAnimatorTester : Behaviour
{
    public struct AttackStruct
    {
        public bool use;
        public AttackClipBatch? attackClipBatch;
        public float startupDuration, activeDuration, recoveryDuration;
        public int repeats;
    }

    public static readonly IReadOnlyList<string> clip = Ability.animationNames;

    public AttackStruct[] attacks = Array.Empty<AttackStruct>();
    public AnimationController? animator;
    AnimationGraph? overrider;
    /// <summary>Never assigned, so every play installs its batch's clips.</summary>
    readonly AttackClipBatch? currentBatch = null;
    bool skipStartupLoop, skipActiveLoop;
    int maxRepeats;
    readonly List<KeyValuePair<AnimationClip, AnimationClip?>> overrides = new();

    protected override void OnCreate()
    {
        animator = GetComponent<AnimationController>();
        overrider = animator?.MakeOwnCopy();
        if (overrider == null) Log.Warning($"{GameObject.Name}: the attack tester needs an animation controller with a graph on its object.");
    }

    protected override void OnFrame()
    {
        for (int i = 0; i < attacks.Length; i++)
        {
            if (!attacks[i].use) continue;
            attacks[i].use = false;
            StartRoutine(HandleAnimation(i));
        }
    }

    public void SetUpAttackAnimation() { }

    static void Mark(string phase) => Log.Info(phase);

    public IEnumerator HandleAnimation(int i)
    {
        var a = attacks[i];
        var batch = a.attackClipBatch;
        if (batch == null || animator == null || overrider == null)
        {
            Log.Warning($"{GameObject.Name}: attack {i} has no clip batch or no controller to play on.");
            yield break;
        }
        int repeats = 0;
        float begin = batch.beginStartup.Length, end = batch.endStartup.Length;
        if (batch != currentBatch)
        {
            skipStartupLoop = a.startupDuration <= begin + end;
            animator.SetFloat("Startup Speed", skipStartupLoop ? Ability.ClipSpeed(begin + end, a.startupDuration) : 1f);
            skipActiveLoop = a.activeDuration == 0f;
            overrider.GetOverrides(overrides);
            foreach (var slot in clip) overrides.SetOverride(slot, batch.GetClip(slot));
            overrider.ApplyOverrides(overrides);
            animator.SetFloat("Recovery Speed", Ability.ClipSpeed(batch.recovery.Length, a.recoveryDuration));
            maxRepeats = a.repeats;
        }
        float speed = animator.GetFloat("Startup Speed");
        if (!(speed > 0f)) speed = 1f;
        begin /= speed;
        end /= speed;
        while (true)
        {
            if (maxRepeats < repeats)
            {
                animator.SetTrigger(skipActiveLoop ? "Skip Loop" : "Next State");
                Mark("R");
                yield return Wait.Seconds(a.recoveryDuration);
                yield break;
            }
            animator.SetTrigger("Attack Blendless");
            Mark("BSU");
            yield return Wait.Seconds(begin);
            if (skipStartupLoop)
            {
                animator.SetTrigger("Skip Loop");
                Mark("BSE");
                yield return Wait.Seconds(end);
            }
            else
            {
                animator.SetTrigger("Next State");
                Mark("BSL");
                yield return Wait.Seconds(a.startupDuration - begin - end);
                animator.SetTrigger("Next State");
                Mark("BSE");
                yield return Wait.Seconds(end);
            }
            if (!skipActiveLoop)
            {
                Mark("AL");
                animator.SetTrigger("Next State");
                yield return Wait.Seconds(a.activeDuration);
            }
            repeats++;
        }
    }
}
