/*
 * Checks that attack and shot animations follow the game logic in order and in time, and that the
 * attack clip content is complete and strictly read. The enemy tests run a real ability in an
 * arena and compare the states of the body's controller with the ability's logic phases, both
 * sampled once a frame. The content tests look up roster abilities in the loaded clip library, or
 * feed small JSON texts to the loader and collect the errors it logs. The player test steps a
 * shot, a death and a revival on one body.
 */
using System.Numerics;
using Delvers.Game;
using Xunit;
using static Delvers.Tests.EnemyRig;

namespace Delvers.Tests;

/// <summary>Enemy attack animation: the ability's signals drive the body's controller, the clips' lengths set the phase speeds, and the content's batches.</summary>
public class AttackAnimationTests
{
    /// <summary>Each state the controller entered, with the time it did.</summary>
    static List<(string state, float t)> States(RoomRig rig, AnimationController c, int frames, Action? perFrame = null)
    {
        var seen = new List<(string, float)>();
        // The state at the call is taken as known and not listed, so the list holds only changes
        // made during the recording.
        string last = c.GetCurrentState().Name;
        for (int i = 0; i < frames; i++)
        {
            rig.Frames(1);
            // The callback runs after the frame and before the state is read, so what it samples
            // belongs to the same frame and clock time as the entry added below.
            perFrame?.Invoke();
            var now = c.GetCurrentState().Name;
            if (now != last) seen.Add((last = now, Time.Now));
        }
        return seen;
    }

    // "Halberd Sweep" plays the content's "Swipe" batch: begin 0.25, loop 0.4, end 0.12, active loop 0.3, recovery 0.4
    [Theory]
    [InlineData(0.8f, 0.6f, 0.5f, false)]   // room for the loop: speed 1, the loop fills 0.8 - 0.37
    [InlineData(0.3f, 0.6f, 0.5f, true)]    // shorter than begin + end: both sped up to fill 0.3, no loop
    [InlineData(0.8f, 0f, 0.5f, false)]     // no active phase: "Skip Loop" from the end of the startup into recovery
    public void TheAbilitysSignalsWalkTheBodysControllerAndTheClipLengthsSetThePhaseTimes(float s, float a, float r, bool skipsLoop)
    {
        var rig = Arena(1);
        // The long cooldown leaves a single attack in the 150 frames (2.5 s); the longest case
        // takes 1.9 s.
        var sweep = Melee("Halberd Sweep", s, a, r) with { abilityCooldown = 100f };
        var kind = Kind(d => d with { abilities = [sweep] });
        Fight(rig);
        var e = Enemy(kind, new Vector3(0f, 0f, -6.5f));
        var ability = e.Abilities[0];
        // The expected times below are worked out from the lengths of this batch, so a changed
        // mapping should fail here first.
        Assert.Equal("Swipe", ability.attackClips?.name);
        var c = e.Animator!;
        var pose = c.Transform.Find(EnemyAnimation.PosePath)!;
        var logic = new List<(int phase, float t)>();
        int lp = -1;
        float crouchZ = 0f;
        var states = States(rig, c, 150, () =>
        {
            // lp starts at -1, so the first entry is the start of the use, and its time serves as
            // zero for the later comparisons.
            if (ability.LogicPhase != lp) logic.Add((lp = ability.LogicPhase, Time.Now));
            // The lowest Z is kept only from the loop and the end of the startup, so the later
            // motions of the attack can't pass for a wind-up.
            if (c.GetCurrentState().Name is "Startup Loop" or "End Startup") crouchZ = MathF.Min(crouchZ, pose.LocalPosition.Z);
        });
        float t0 = logic[0].t;
        // after the recovery the body stands or walks on, as the enemy moves
        var names = states.Select(x => x.state == "Moving" ? "Idle" : x.state).ToList();
        // Renaming can leave several "Idle" entries, before the attack as well as after it, so
        // later lookups must not simply take the first.
        states = states.Select(x => (x.state == "Moving" ? "Idle" : x.state, x.t)).ToList();
        string[] expected = (skipsLoop, a > 0f) switch
        {
            (false, true) => new[] { "Begin Startup", "Startup Loop", "End Startup", "Active Loop", "Recovery", "Idle" },
            (true, true) => new[] { "Begin Startup", "End Startup", "Active Loop", "Recovery", "Idle" },
            _ => new[] { "Begin Startup", "Startup Loop", "End Startup", "Recovery", "Idle" },
        };
        // Entries before the wind-up are skipped and those past the expected count ignored, since
        // the enemy may switch between standing and walking at either end.
        Assert.Equal(expected, names.SkipWhile(n => n != "Begin Startup").Take(expected.Length));

        // A clip's speed is its length divided by the time it must fill. For a startup of 0.3 s
        // that is 0.37 / 0.3, about 1.23; a recovery of 0.5 s plays its 0.4 s clip at 0.8.
        float speed = skipsLoop ? 0.37f / s : 1f;
        Assert.Equal(speed, c.GetFloat("Startup Speed"), 3);
        Assert.Equal(0.4f / r, c.GetFloat("Recovery Speed"), 3);
        if (a > 0f) Assert.Equal(0.3f / a, c.GetFloat("Active Loop Speed"), 3);
        float At(string state) => states.First(x => x.state == state).t - t0;
        float frame = 1f / 60f;
        Assert.InRange(At("Begin Startup"), -frame, 2 * frame);
        // The end clip has to finish with the startup, so it begins its own played length earlier:
        // at 0.8 - 0.12 = 0.68 s at speed 1, or at 0.3 - 0.12 / 1.23, about 0.20 s, when sped up.
        Assert.InRange(At("End Startup"), s - 0.12f / speed - frame, s - 0.12f / speed + 3 * frame);
        // the presentation's active and recovery begin with the logic's, and recovery plays out its duration
        float logicRecovery = logic.First(l => l.phase == 2).t - t0;
        if (a > 0f) Assert.InRange(At("Active Loop"), s - frame, s + 3 * frame);
        Assert.InRange(At("Recovery"), logicRecovery - 2 * frame, logicRecovery + 3 * frame);
        // The time filter passes over any "Idle" from before the attack; the difference is then
        // how long the recovery state lasted.
        Assert.InRange(states.First(x => x.state == "Idle" && x.t > At("Recovery") + t0).t - t0 - At("Recovery"), r - frame, r + 2 * frame);
        // the wind-up is drawn: the body crouched back from where it stands at rest
        if (!skipsLoop) Assert.True(crouchZ < -0.2f, $"crouched to {crouchZ}");
        Assert.Contains(c.GetCurrentState().Name, new[] { "Idle", "Moving" });
        // A pose left off its rest position would carry over into whatever the body does next.
        Assert.InRange(pose.LocalPosition.Z, -0.02f, 0.02f);
    }

    [Fact]
    public void ABodyGlowsThroughItsWindUpAndOneKilledMidWindUpCollapsesDimmed()
    {
        var rig = Arena(1);
        var sweep = Melee("Halberd Sweep", 1f, 0.5f, 0.5f);
        Fight(rig);
        // The added sphere has full blue in its emission, which is how its renderer is picked out
        // below by a blue value above 0.9.
        var e = Enemy(Kind(d => d with { model = [.. d.model, new EnemyModelPart { shape = PrimitiveShape.Sphere, emission = "#60C0FF" }], abilities = [sweep] }), new Vector3(0f, 0f, -6.5f));
        var model = e.GetComponentInChildren<EnemyModel>()!;
        var eye = e.GetComponentsInChildren<ShapeRenderer>().First(r => r.Material.GetColor(Material.EmissionProperty).B > 0.9f);
        // Read before the wind-up begins, so this is the part's own colour without any glow, the
        // base for both later comparisons.
        var rest = eye.Material.GetColor(Material.EmissionProperty);
        rig.Run(() => e.Animator!.GetCurrentState().Name == "Startup Loop", 120);
        Assert.True(model.Glowing);
        Assert.NotEqual(rest, eye.Material.GetColor(Material.EmissionProperty));
        // Killed in the loop of a 1 s startup, while the glow is on; the frames after it give a
        // glow still being updated the chance to show.
        e.Die();
        rig.Frames(5);
        Assert.Equal("Death", e.Animator!.GetCurrentState().Name);
        Assert.False(model.Glowing);
        var dim = eye.Material.GetColor(Material.EmissionProperty);
        Assert.Equal(rest.B * 0.04f, dim.B, 3);   // dimmed from its own colour, not from the glow, and not lit again
    }

    [Fact]
    public void EveryAbilityOfTheRosterPlaysABatchFromContent()
    {
        var lib = AttackClipLibrary.Current;
        Assert.NotNull(lib);
        // Each entry is written as "enemy: ability" so that a failure names both, and the lookup
        // cuts the ability back out after the first ": ". An enemy name holding ": " itself would
        // therefore break the lookup.
        var missing = EnemyTemplates.RosterNames.Select(n => Resources.Load<EnemyRoster>(n)!)
            .SelectMany(r => r.enemies).SelectMany(e => e.abilities.Select(a => $"{e.name}: {a.abilityName}"))
            .Where(n => lib!.For(n[(n.IndexOf(": ") + 2)..]) == null).ToList();
        Assert.Empty(missing);
        // A batch must fill every slot the ability code names, while a name outside those slots,
        // such as "Death", gives null.
        Assert.All(lib!.Batches.Values, b => Assert.All(Ability.animationNames, slot => Assert.NotNull(b.GetClip(slot))));
        Assert.Null(lib.Batches.Values.First().GetClip("Death"));
    }

    const string GoodClip = "{\"motion\": \"Wind Up\", \"length\": 0.3}";
    /// <summary>
    /// Builds a file with one batch, "Swing", and one ability mapped to it. Both arguments are
    /// pasted in as raw JSON: begin may be null or a broken clip, and extra lands inside the batch
    /// after its last clip, so it must open with a comma.
    /// </summary>
    static string BatchJson(string begin = GoodClip, string extra = "") =>
        $"{{\"batches\": {{\"Swing\": {{\"beginStartup\": {begin}, \"startupLoop\": {GoodClip}, \"endStartup\": {GoodClip}, \"activeLoop\": {GoodClip}, \"recovery\": {GoodClip}{extra}}}}}, \"abilities\": {{\"Bite\": \"Swing\"}}}}";

    /// <summary>
    /// An empty begin stands for the good clip, and a null fault marks the row that must load;
    /// every other row breaks one thing only.
    /// </summary>
    [Theory]
    [InlineData("", "", null)]
    [InlineData("{\"motion\": \"Wiggle\", \"length\": 0.3}", "", "batch \"Swing\", beginStartup: unknown motion \"Wiggle\"")]
    [InlineData("{\"motion\": \"Wind Up\", \"length\": 0}", "", "batch \"Swing\", beginStartup: length 0 must be above 0")]
    [InlineData("null", "", "batch \"Swing\": no beginStartup")]
    [InlineData("", ", \"speed\": 2", "speed")]
    public void ABrokenBatchFileIsRefusedWithAnErrorNamingTheFileAndEntry(string begin, string extra, string? fault)
    {
        var errors = new List<string>();
        Action<LogLevel, string> listen = (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        // Log.Line outlives the test, so the handler is removed in the finally block even when an
        // assertion throws; otherwise it would go on collecting errors from later tests.
        Log.Line += listen;
        try
        {
            var lib = Resources.FromJson<AttackClipLibrary>(BatchJson(begin == "" ? GoodClip : begin, extra), "Attack Clips", "Animation/Attack Clips.json");
            if (fault == null)
            {
                Assert.Empty(errors);
                Assert.Equal(0.3f, lib!.For("Bite")!.beginStartup.Length);
                return;
            }
            Assert.Null(lib);
            // Single also fails when one fault is reported twice or drags a second error along
            // with it.
            var line = Assert.Single(errors);
            Assert.Contains("Animation/Attack Clips.json", line);
            Assert.Contains(fault, line);
        }
        finally { Log.Line -= listen; }
    }

    [Fact]
    public void AnAbilityNamingNoBatchIsAnError()
    {
        var errors = new List<string>();
        Action<LogLevel, string> listen = (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        Log.Line += listen;
        try
        {
            // The replaced text occurs only in the ability map, so the batch itself stays valid
            // and the dangling name is the sole fault.
            Assert.Null(Resources.FromJson<AttackClipLibrary>(BatchJson().Replace("\"Bite\": \"Swing\"", "\"Bite\": \"Swig\""), "Attack Clips", "Animation/Attack Clips.json"));
            Assert.Contains("ability \"Bite\" names no batch \"Swig\"", Assert.Single(errors));
        }
        finally { Log.Line -= listen; }
    }
}

/// <summary>The player's body: a shot's recoil lasting the time to the next shot, a slump when down, idle again on revival.</summary>
public class PlayerAnimationTests
{
    [Fact]
    public void AShotRecoilsTheBodyForItsTimeAndADownedPlayerSlumpsUntilRevived()
    {
        var rig = new PlayerRig();
        var pu = rig.Spawn(-1, Vector3.Zero);
        var anim = pu.GetAnimator()!;
        var body = anim.Transform.Find("Body")!;
        var gun = anim.Transform.Find("Gun")!;
        // Taken before the shot, to show afterwards that the recoil moved the body alone.
        var gunAt = gun.LocalPosition;
        rig.Frames(2);
        pu.WeaponAnimation(0.5f);               // a medium shot, 0.5 s to the next
        var states = new List<(string s, int frame)>();
        float minZ = 0f;
        for (int i = 0; i < 40; i++)
        {
            rig.Frames(1);
            minZ = MathF.Min(minZ, body.LocalPosition.Z);
            var now = anim.GetCurrentState().Name;
            // Unlike the enemy recording, the first state is listed too, so the shot's own state
            // appears, with the frame index of each entry counted from 0.
            if (states.Count == 0 || states[^1].s != now) states.Add((now, i));
        }
        Assert.Equal(new[] { "Shoot_Medium", "Idle" }, states.Select(x => x.s));
        Assert.InRange(states[1].frame, 29, 31);   // 0.5 s at 60 frames a second
        Assert.True(minZ < -0.05f, $"recoiled to {minZ}");
        Assert.Equal(gunAt, gun.LocalPosition);  // the muzzle stays where it is aimed

        // The slump has to replace "Idle" by itself, and the revival has to leave it within a
        // single frame.
        pu.Die();
        rig.Frames(2);
        Assert.Equal("Dead", anim.GetCurrentState().Name);
        pu.RpcResurrect();
        rig.Frames(1);
        Assert.Equal("Idle", anim.GetCurrentState().Name);
    }
}
