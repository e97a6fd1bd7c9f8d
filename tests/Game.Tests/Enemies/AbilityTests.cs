/*
 * Runs one enemy with a melee ability frame by frame and checks when its use changes phase, what
 * it costs in cooldown and what a stun does to it. A test builds an arena, derives an enemy kind
 * with the ability under test, starts the fight and only then places the enemy at a fixed spot.
 * Timing tests pass the ability to Record, which turns polled phases into timed lists; stun tests
 * step the rig to a phase and read the ability directly. Phases 0, 1 and 2 are startup, active and
 * recovery, and -1 means no use is running.
 */
using System.Numerics;
using Delvers.Game;
using Xunit;
using static Delvers.Tests.EnemyRig;

namespace Delvers.Tests;

/// <summary>The timed phases on the master, repeats, cooldowns against the global cooldown, and the presentation timeline.</summary>
public class AbilityTests
{
    /// <summary>Phase changes of the logic and the presentation timelines, each with the time it happened.</summary>
    static (List<(int phase, float t)> logic, List<(int phase, float t)> fluff) Record(RoomRig rig, Ability a, int frames)
    {
        var logic = new List<(int, float)>();
        var fluff = new List<(int, float)>();
        // Starting from the current phases keeps the state before the recording out of the lists.
        // Phases are read once a frame, so a time is that of the frame that showed the change, and
        // a phase entered and left within one frame would go unseen.
        int lp = a.LogicPhase, fp = a.FluffPhase;
        for (int i = 0; i < frames; i++)
        {
            rig.Frames(1);
            if (a.LogicPhase != lp) logic.Add((lp = a.LogicPhase, Time.Now));
            if (a.FluffPhase != fp) fluff.Add((fp = a.FluffPhase, Time.Now));
        }
        return (logic, fluff);
    }

    [Fact]
    public void ARepeatingUseRunsEachPhaseForItsDurationAndThePresentationKeepsStep()
    {
        var rig = Arena(1);
        // The cooldown of 100 s keeps a second use out of the recording: the three uses take 2.5 s
        // together and the 240 frames last 4 s.
        var swing = Melee("Swing", 0.5f, 0.3f, 0.6f) with
        {
            repeat = true,
            repeatSettings = new AbilitySettings.RepeatSettings
            {
                repeatAmountMin = 2, repeatAmountMax = 2, repeatStartupDuration = 0.2f, repeatActiveDuration = 0.1f, repeatRecoveryDuration = 0.25f,
            },
            abilityCooldown = 100f,
        };
        var kind = Kind(d => d with { abilities = [swing] });
        Fight(rig);
        var e = Enemy(kind, new Vector3(0f, 0f, -6.5f));
        var a = e.Abilities[0];
        var (logic, fluff) = Record(rig, a, 240);

        // three uses: first (normal startup and active, repeat recovery), middle (all repeat), last (normal recovery)
        Assert.Equal(new[] { 0, 1, 2, 0, 1, 2, 0, 1, 2, -1 }, logic.Select(l => l.phase).ToArray());
        // Ten phase changes give nine lengths, each the time from one change to the next; the
        // closing -1 only ends the last recovery.
        var lengths = logic.Zip(logic.Skip(1), (x, y) => y.t - x.t).ToArray();
        var expected = new[] { 0.5f, 0.3f, 0.25f, 0.2f, 0.1f, 0.25f, 0.2f, 0.1f, 0.6f };
        for (int i = 0; i < expected.Length; i++) Assert.InRange(lengths[i], expected[i] - 0.02f, expected[i] + 0.04f);
        // with no attack clips the presentation's phases begin with the logic's, never ahead or lagging by a phase
        Assert.Equal(logic.Select(l => l.phase), fluff.Select(f => f.phase));
        // This loop indexes both lists by the same i, which the equal phase sequences asserted
        // just above make valid.
        for (int i = 0; i < logic.Count; i++) Assert.InRange(fluff[i].t - logic[i].t, -0.04f, 0.05f);
        Assert.Null(e.CurrentAbility);
        Assert.InRange(a.CooldownTimer, 95f, 100f);   // started at the end of the use
    }

    [Theory]
    [InlineData(2f, 0.5f, 2f)]    // the ability's own cooldown outlasts the global one
    [InlineData(0f, 0.5f, 0.5f)]  // without one the global cooldown sets the pace
    [InlineData(0.2f, 1f, 1f)]
    public void TheNextUseWaitsForTheLongerOfTheAbilitysCooldownAndTheGlobalCooldown(float cooldown, float global, float gap)
    {
        var rig = Arena(1);
        var swing = Melee("Swing", 0.1f, 0.1f, 0.1f) with { abilityCooldown = cooldown };
        var kind = Kind(d => d with { abilities = [swing], abilityGlobalCooldown = global });
        Fight(rig);
        var e = Enemy(kind, new Vector3(0f, 0f, -6.5f));
        var (logic, _) = Record(rig, e.Abilities[0], 240);
        // A use ends at -1 and starts at 0, so starts[1] - ends[0] is the pause between the first
        // two uses. With cooldown 0.2 and global 1 the pause is 1 s, the larger, not the sum of
        // 1.2 s.
        var ends = logic.Where(l => l.phase == -1).Select(l => l.t).ToList();
        var starts = logic.Where(l => l.phase == 0).Select(l => l.t).ToList();
        // Without a second start inside the 240 frames the index below would throw instead of
        // failing with a clear assertion.
        Assert.True(starts.Count >= 2);
        Assert.InRange(starts[1] - ends[0], gap - 0.03f, gap + 3.5f / 60f);   // up to three frames late
    }

    [Fact]
    public void AStopDuringTheStartupStartsTheGlobalCooldownButNotTheAbilitysOwn()
    {
        var rig = Arena(1);
        var swing = Melee("Swing", 1f, 0.2f, 0.2f) with
        {
            abilityCooldown = 5f,
            additionalGlobalCooldown = 0.25f,
        };
        var kind = Kind(d => d with { abilities = [swing], abilityGlobalCooldown = 0.5f });
        Fight(rig);
        var e = Enemy(kind, new Vector3(0f, 0f, -6.5f));
        var a = e.Abilities[0];
        rig.Run(() => a.LogicPhase == 0);
        // Five frames are under 0.1 s of the 1 s startup, so the stun surely lands before the
        // active phase.
        rig.Frames(5);
        // No frame is stepped between this call and the assertions, so the stop must be complete
        // when SetStatus returns, and no timer has yet counted down.
        e.SetStatus(new[] { new Status { name = "Stun", duration = 0.05f, preventShoot = true } });
        Assert.Equal(-1, a.LogicPhase);
        Assert.Null(e.CurrentAbility);
        Assert.Equal(0f, a.CooldownTimer);
        // 0.5 s of the enemy's global cooldown plus the ability's additional 0.25 s.
        Assert.Equal(0.75f, e.Gcd, 2);
        // The movement status a use puts on its enemy is keyed by ability name plus this suffix;
        // left behind, it would go on affecting the enemy after the stop.
        Assert.False(e.Statuses.ContainsKey("Swing" + Ability.ABILITY_MOVESPEED_MULTIPLIER));
        Assert.Equal(-1, a.FluffPhase);
    }

    [Fact]
    public void AnUninterruptibleEnemyKeepsItsUseAndCountsItsGlobalCooldownDownUnderAStun()
    {
        var rig = Arena(1);
        var kind = Kind(d => d with { abilities = [Melee("Swing", 0.5f, 0.2f, 0.2f)], abilitiesAreUninterruptible = true, abilityGlobalCooldown = 0.3f });
        Fight(rig);
        var e = Enemy(kind, new Vector3(0f, 0f, -6.5f));
        var a = e.Abilities[0];
        rig.Run(() => a.LogicPhase == 0);
        // The 5 s stun outlasts the rest of the 0.9 s use and the 0.3 s global cooldown together,
        // so the second start below has to happen while the enemy is still stunned.
        e.SetStatus(new[] { new Status { name = "Stun", duration = 5f, preventShoot = true } });
        rig.Run(() => a.LogicPhase == -1);
        rig.Run(() => a.LogicPhase == 0, 60);
        Assert.Equal(0, a.LogicPhase);
    }
}
