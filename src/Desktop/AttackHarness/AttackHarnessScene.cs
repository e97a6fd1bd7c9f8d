using System.Numerics;
using Delvers.Game;

namespace Delvers.Desktop;

/// <summary>
/// Attack animations to look at: two bodies of an enemy kind side by side, the left standing idle, the right
/// playing every attack of the kind in turn through the attack tester (its phase marks go to the log); after the
/// last attack the next kind comes in, the palace guard first.
/// </summary>
public static class AttackHarnessScene
{
    public const string FirstKind = "Palace Guard";
    /// <summary>Seconds before the first attack starts, and between attacks.</summary>
    public const float Lead = 0.5f, Gap = 0.6f;

    public static void Build()
    {
        RenderSettings.Reset();
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0f, 3.2f, -8.5f);
        camGo.Transform.LookAt(new Vector3(0f, 1.1f, 0f));
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Kind = LightKind.Directional;
        sun.Transform.Rotation = Maths.Euler(50f, -30f, 0f);
        sun.Intensity = 0.9f;
        ShapeRenderer.Create(PrimitiveShape.Box, new Vector3(0f, -0.1f, 0f), new Vector3(16f, 0.2f, 10f), new Rgba(0.27f, 0.28f, 0.3f), "Floor");
        ShapeRenderer.Create(PrimitiveShape.Box, new Vector3(0f, 2f, 3f), new Vector3(16f, 4f, 0.2f), new Rgba(0.16f, 0.17f, 0.2f), "Back Wall");
        new GameObject("Attack Harness").AddComponent<AttackHarnessDirector>();
    }
}

/// <summary>Builds the two bodies of the current kind and ticks the tester's attacks one after another.</summary>
public sealed class AttackHarnessDirector : Behaviour
{
    string[] kinds = Array.Empty<string>();
    int kind = -1, attack;
    float nextAt;
    GameObject? idle, player;
    StandardizedAnimatorTester? tester;

    protected override void OnCreate()
    {
        kinds = EnemyTemplates.Definitions.Keys.OrderBy(k => k == AttackHarnessScene.FirstKind ? "" : k, StringComparer.Ordinal).ToArray();
        if (kinds.Length == 0) Log.Error("Attack Harness: no enemy kinds are registered.");
        NextKind();
    }

    static GameObject Body(EnemyDefinition def, Vector3 at, string name)
    {
        // the parts are laid out in the body's frame, so it is built at the origin and placed after
        var model = new GameObject(name);
        EnemyUnit.BuildBody(model, def);
        // no ability runs these bodies: the wind-up glows from the controller's state
        model.GetComponent<EnemyModel>()!.glowOnWindUp = true;
        model.Transform.Position = at;
        // side on to the camera, so the lean back and the lunge forward read in profile
        model.Transform.Rotation = Maths.Euler(0f, 90f, 0f);
        return model;
    }

    void NextKind()
    {
        if (kinds.Length == 0) return;
        Destroy(idle);
        Destroy(player);
        kind = (kind + 1) % kinds.Length;
        var def = EnemyTemplates.Definitions[kinds[kind]];
        idle = Body(def, new Vector3(-2.2f, 0f, 0f), def.name + " (idle)");
        player = Body(def, new Vector3(1.6f, 0f, 0f), def.name + " (attacking)");
        tester = player.AddComponent<StandardizedAnimatorTester>();
        var clips = AttackClipLibrary.Current;
        tester.attacks = def.abilities.Select(a => new StandardizedAnimatorTester.AttackStruct
        {
            attackClipBatch = clips?.For(a.abilityName),
            startupDuration = a.startupPhaseSettings.duration,
            activeDuration = a.activePhaseSettings.duration,
            recoveryDuration = a.recoveryPhaseSettings.duration,
            repeats = a.repeat ? a.repeatSettings.repeatAmountMax : 0,
        }).ToArray();
        attack = 0;
        nextAt = Time.Now + AttackHarnessScene.Lead;
    }

    protected override void OnFrame()
    {
        if (tester == null || Time.Now < nextAt) return;
        if (attack >= tester.attacks.Length) { NextKind(); return; }
        var a = tester.attacks[attack];
        Log.Info($"Attack Harness: {kinds[kind]}, attack {attack + 1} of {tester.attacks.Length} ({a.attackClipBatch?.name ?? "no clips"})");
        tester.attacks[attack].use = true;
        nextAt = Time.Now + (a.startupDuration + a.activeDuration) * (Math.Max(0, a.repeats) + 1) + a.recoveryDuration + AttackHarnessScene.Gap;
        attack++;
    }
}
