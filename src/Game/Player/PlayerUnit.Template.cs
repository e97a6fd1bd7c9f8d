using System.Numerics;
using System.Text.Json.Serialization;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>The player character's tunables. Resource "PlayerUnit" (content/Player/PlayerUnit.json).</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class PlayerUnitSettings : IDataAsset
{
    public const string ResourceName = "PlayerUnit";

    public float baseSpeed = 7f;
    public float baseAngleSpeed = 900f;
    public float maxHitpoints = 100f;
    public float knockbackResistance = 1f;
    public float backWalkPercentage = 70f;
    public float ressInvulnerable = 2f;
    /// <summary>Turn slow-down of the aim assist by the target's share of the assist angle (0 on the line, 1 at its edge).</summary>
    public List<CurveKey> aimAssistLerp = new() { new CurveKey(0f, 0f), new CurveKey(1f, 1f) };
    public PlayerUnit.ProtoDashSettings dash = new();
    public Sounds wallBounceSound = Sounds.Null;
    public string? levelUpParticle = "Level Up";

    /// <summary>Bad tunables leave the settings unset, so the player plays with the defaults and nothing checks them again.</summary>
    public void OnAfterLoad()
    {
        var problems = new LoadProblems();
        void Positive(float v, string name)
        {
            if (!(v > 0f) || !float.IsFinite(v)) problems.Add($"{name} must be greater than 0, was {v}.");
        }
        Positive(baseSpeed, nameof(baseSpeed));
        Positive(baseAngleSpeed, nameof(baseAngleSpeed));
        Positive(maxHitpoints, nameof(maxHitpoints));
        if (!(knockbackResistance >= 0f)) problems.Add($"knockbackResistance must be 0 or more, was {knockbackResistance}.");
        if (!(backWalkPercentage >= 0f && backWalkPercentage <= 100f)) problems.Add($"backWalkPercentage must lie in [0, 100], was {backWalkPercentage}.");
        if (!(ressInvulnerable >= 0f)) problems.Add($"ressInvulnerable must be 0 or more, was {ressInvulnerable}.");
        if (aimAssistLerp is not { Count: > 0 }) problems.Add("aimAssistLerp needs at least one key.");
        foreach (var k in aimAssistLerp ?? new())
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value)) problems.Add("aimAssistLerp has a key that is not a number.");
        if (dash == null) { problems.Add("dash is missing."); problems.ThrowUnsetIfAny(); return; }
        Positive(dash.distance, "dash.distance");
        Positive(dash.travelTime, "dash.travelTime");
        foreach (var (v, n) in new[] { (dash.startDelay, "startDelay"), (dash.endMovePreventionTime, "endMovePreventionTime"), (dash.endShootPreventionTime, "endShootPreventionTime"),
                     (dash.endTurnPreventionTime, "endTurnPreventionTime"), (dash.endInteractPreventionTime, "endInteractPreventionTime"), (dash.cooldown, "cooldown") })
            if (!(v >= 0f) || !float.IsFinite(v)) problems.Add($"dash.{n} must be 0 or more, was {v}.");
        if (!(dash.endMoveModifier >= -1f) || !float.IsFinite(dash.endMoveModifier)) problems.Add($"dash.endMoveModifier must be -1 or more, was {dash.endMoveModifier}.");
        problems.ThrowUnsetIfAny();
    }

    static PlayerUnitSettings? loaded;

    /// <summary>The stored tunables, or the defaults (with the loader's logged line) when the file is missing or bad.</summary>
    public static PlayerUnitSettings Current
    {
        get
        {
            if (loaded != null) return loaded;
            // the world's reset forgets the cache with the assets it came from
            GameWorld.Install();
            // the loader ran the check; settings that failed it are not loaded
            return loaded = Resources.Load<PlayerUnitSettings>(ResourceName) ?? new PlayerUnitSettings();
        }
    }

    public static void Forget() => loaded = null;
}

public sealed partial class PlayerUnit
{
    /// <summary>The reference colour of all tinted parts: they are authored red and turned to the slot's colour.</summary>
    public static readonly Rgba TintReference = new(1f, 0f, 0f, 1f);

    static readonly Rgba SkinColour = new(0.93f, 0.78f, 0.64f);
    static readonly Rgba GunColour = new(0.16f, 0.17f, 0.2f);
    static readonly Rgba VisorColour = new(0.12f, 0.14f, 0.2f);

    public static void RegisterTemplate()
    {
        Templates.Register(TemplateName, Build);
    }

    /// <summary>
    /// The character from primitives: a capsule body on the "Player" layer, a model of body, head and gun (the first
    /// three children, which a dash blinks), the gun tip at the muzzle, a ground ring and an aim arrow. Tinted parts
    /// are red until the slot's colour replaces it.
    /// </summary>
    static void Build(GameObject g)
    {
        var s = PlayerUnitSettings.Current;
        g.Layer = Layers.NameToLayer("Player");
        g.AddComponent<NetworkView>();
        var body = g.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        // the unit walks on the floor: contacts push it aside, never up over a short enemy or down under it
        body.Constraints = BodyConstraints.FreezeRotation | BodyConstraints.FreezePositionY;
        var capsule = g.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 2f;
        capsule.Center = new Vector3(0f, 1f, 0f);

        var model = new GameObject("Model", g.Transform);
        model.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var anim = model.AddComponent<AnimationController>();
        anim.Graph = AnimationGraph();
        var torso = ShapeRenderer.Create(PrimitiveShape.Capsule, Vector3.Zero, new Vector3(0.9f, 0.6f, 0.7f), TintReference, "Body", model.Transform);
        torso.Transform.LocalPosition = new Vector3(0f, -0.15f, 0f);
        var head = ShapeRenderer.Create(PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.62f, 0.62f, 0.62f), SkinColour, "Head", model.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 0.72f, 0f);
        var gun = ShapeRenderer.Create(PrimitiveShape.Box, Vector3.Zero, new Vector3(0.2f, 0.22f, 0.95f), GunColour, "Gun", model.Transform);
        gun.Transform.LocalPosition = new Vector3(0.38f, 0f, 0.45f);
        var visor = ShapeRenderer.Create(PrimitiveShape.Box, Vector3.Zero, new Vector3(0.42f / 0.62f, 0.14f / 0.62f, 0.2f / 0.62f), VisorColour, "Visor", head.Transform);
        visor.Transform.LocalPosition = new Vector3(0f, 0.05f, 0.42f);
        var stripe = ShapeRenderer.Create(PrimitiveShape.Box, Vector3.Zero, new Vector3(1.1f, 0.25f, 1.4f), TintReference, "Gun Stripe", gun.Transform);
        stripe.Transform.LocalPosition = new Vector3(0f, 0.3f, -0.2f);
        var tip = new GameObject("Gun Tip", gun.Transform);
        tip.Transform.LocalPosition = new Vector3(0f, 0f, 0.55f);

        var ring = ShapeRenderer.Create(PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(1.4f, 0.02f, 1.4f), TintReference, "Player Indicator", g.Transform);
        ring.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
        ring.CastShadows = false;
        var arrow = ShapeRenderer.Create(PrimitiveShape.Box, Vector3.Zero, new Vector3(0.18f, 0.02f, 0.9f), TintReference, "Aim Arrow", g.Transform);
        arrow.Transform.LocalPosition = new Vector3(0f, 0.05f, 1.35f);
        arrow.CastShadows = false;

        var pu = g.AddComponent<PlayerUnit>();
        pu.Apply(s);
        pu.gunTip = tip.Transform;
        pu.playerRenderer = torso;
        pu.gunRenderer = gun;
        pu.partsToColor = new Renderer[] { torso, stripe };
        pu.playerIndicator = ring;
        pu.aimArrow = arrow;
        g.AddComponent<HurtFeedback>().parts = new Renderer[] { torso, head, gun, visor, stripe };
        g.AddComponent<CharacterInputHandler>();
        // one weapon component of each kind; the settings in hand pick which one fires
        g.AddComponent<ProjectileWeapon>();
        g.AddComponent<PositionalWeapon>();
        g.AddComponent<Interactor>();
        var frameAnchor = new GameObject("Unit Frame Anchor", g.Transform);
        frameAnchor.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var anchor = frameAnchor.AddComponent<UnitFrameAnchor>();
        anchor.unitFramePrefab = HudTemplates.PlayerFrame;
        anchor.unitFramePivotLength = 1.7f;
        anchor.combatObject = pu;
    }

    void Apply(PlayerUnitSettings s)
    {
        baseSpeed = s.baseSpeed;
        baseAngleSpeed = s.baseAngleSpeed;
        maxHitpoints = s.maxHitpoints;
        knockbackResistance = s.knockbackResistance;
        backWalkPercentage = s.backWalkPercentage;
        ressInvulnerable = s.ressInvulnerable;
        aimAssistLerp = new Curve(s.aimAssistLerp.ToArray());
        protoDashSettings = s.dash;
        wallBounceSound = s.wallBounceSound;
        levelUpParticlePrefab = s.levelUpParticle;
    }

    static AnimationGraph? graph;

    /// <summary>The parameters the unit drives; one idle state, since the primitive model is posed by the drawing.</summary>
    /// <summary>A clip moving the body (rest at 0, -0.15, 0) and the head (0, 0.72, 0) together by (up, forward) offsets at normalised times.</summary>
    static AnimationClip PlayerClip(string name, float length, bool loop, params (float t, float up, float forward)[] keys)
    {
        ClipCurve Curve(string path, Vector3 rest) => new(path, ClipProperty.LocalPosition,
            keys.Select(k => new ClipKey(k.t * length, rest + new Vector3(0f, k.up, k.forward))).ToArray());
        return new AnimationClip(name, length, loop, Curve("Body", new Vector3(0f, -0.15f, 0f)), Curve("Head", new Vector3(0f, 0.72f, 0f)));
    }

    static AnimationGraph AnimationGraph()
    {
        if (graph != null) return graph;
        var g = new AnimationGraph("Player")
            .Trigger("Dash").Trigger("ShootStop").Trigger("StopInteract")
            .Trigger("Shoot_Light").Trigger("Shoot_Medium").Trigger("Shoot_Heavy")
            .Trigger("Dead").Bool("Interact").Bool("Resurrection")
            .Float("Velocity X").Float("Velocity Y").Float("ShootSpeed", 1f);
        g.AddLayer("Base");
        // the clips move the body and head only: the gun carries the shots' muzzle and stays where it is aimed
        var idle = g.AddState("Idle", PlayerClip("Idle", 1.6f, true, (0f, 0f, 0f), (0.5f, 0.03f, 0f), (1f, 0f, 0f)));
        foreach (var (trigger, length, kick) in new[] { ("Shoot_Light", 0.33f, 0.06f), ("Shoot_Medium", 0.66f, 0.1f), ("Shoot_Heavy", 0.6f, 0.16f) })
        {
            // a recoil away from the shot, lasting the time to the next one
            var shoot = g.AddState(trigger, PlayerClip(trigger, length, false, (0f, 0f, 0f), (0.2f, -0.02f, -kick), (1f, 0f, 0f))).WithSpeed(1f, "ShootSpeed");
            g.AddAnyStateTransition(shoot).When(trigger).CanTransitionToSelf = true;
            shoot.To(idle).AfterExitTime(1f);
        }
        var dash = g.AddState("Dash", PlayerClip("Dash", 0.3f, false, (0f, 0f, 0f), (0.3f, -0.1f, 0.18f), (1f, 0f, 0f)));
        g.AddAnyStateTransition(dash).When("Dash").CanTransitionToSelf = true;
        dash.To(idle).AfterExitTime(1f);
        g.AddAnyStateTransition(idle).When("ShootStop");
        // slumped while down; a revival plays idle again
        g.AddAnyStateTransition(g.AddState("Dead", PlayerClip("Dead", 0.4f, false, (0f, 0f, 0f), (1f, -0.18f, -0.1f)))).When("Dead");
        return graph = g;
    }
}
