using System.Collections;
using System.Numerics;

namespace Delvers.Game;

public enum PropSize { Small = 0, Medium = 1, Big = 2 }

/// <summary>What a broken prop still blocks.</summary>
public enum PropBreakStyle
{
    /// <summary>Its rubble blocks as the prop did.</summary>
    Cosmetic = 0,
    /// <summary>Its remains stop units but let shots through.</summary>
    ToUnitBarrier = 1,
    /// <summary>Units walk through its remains.</summary>
    ToWalkable = 2,
}

public enum PropBreakEvent { None = 0, Positional = 1 }

/// <summary>
/// A breakable prop. Its hit points are kept by the prop manager's row of the same id, which every peer changes alike;
/// breaking swaps the whole model for one of the broken ones and may change what the prop still blocks.
/// </summary>
public sealed class DestructibleProp : Behaviour
{
    public bool diesInOneHit;
    public float maxHitpoints = 10f;
    /// <summary>Effect template played once on breaking.</summary>
    public string? breakParticle;
    public Sounds breakSound = Sounds.Null;
    public PropSize size;
    public PropBreakStyle breakStyle;
    public PropBreakEvent breakEvent;
    public Sounds delaySound = Sounds.Null;
    /// <summary>Seconds of glowing before a delayed break shows.</summary>
    public float breakDelay;
    public PositionalSettings? breakPositional;
    public GameObject? wholeModel;
    /// <summary>Inactive broken variants; one is shown on breaking.</summary>
    public List<GameObject> brokenModels = new();
    public bool randomWholeRotation, randomBrokenRotation;
    /// <summary>Template of the ground mark left on breaking.</summary>
    public string? decalPrefab;

    public int id;
    /// <summary>Name of the template the prop was created from.</summary>
    public string? myPrefab;
    public float hitpoints = 10f;
    public bool broken;
    public Transform? chosenBroken;

    public const float TelegraphGlow = 3f;
    public const float BrokenGlow = 0.04f;

    public int Id => id;
    public float MaxHitpoints => maxHitpoints;
    public string? Prefab => myPrefab;
    public float Hitpoints { get => hitpoints; set => hitpoints = MathF.Min(maxHitpoints, value); }

    protected override void OnFirstFrame()
    {
        if (wholeModel == null) return;
        if (randomWholeRotation) Turn(wholeModel.Transform, Random.Range(0f, 360f));
        // per-instance materials, so one prop's glow leaves the others alone
        foreach (var r in wholeModel.GetComponentsInChildren<Renderer>(true)) MobileRenderers.ProcessMeshRenderersForMobile(r, null, true);
    }

    static void Turn(Transform t, float degrees) => t.LocalRotation = Maths.Euler(0f, degrees, 0f) * t.LocalRotation;

    /// <summary>Breaks the prop: after its telegraph when it has a delay and this is no catch-up.</summary>
    public void Break(bool toSync)
    {
        if (breakDelay > 0f && !toSync) CoroutineManager.Start(BreakDelayRoutine(toSync, breakDelay));
        else HandleBrake(toSync);
    }

    IEnumerator BreakDelayRoutine(bool toSync, float delay)
    {
        if (wholeModel != null && FirstRenderer(wholeModel) is { } glowing) ScaleEmission(glowing, TelegraphGlow);
        var telegraph = SoundManager.Play(this, delaySound, Transform.Position);
        yield return Waiter.Wait(delay);
        // a looping telegraph (a burning fuse) would otherwise burn on after the break, and hold the prop's floor
        if (telegraph is { Loops: true }) SoundManager.Stop(this, telegraph, 0f);
        // the floor may have gone in the meantime
        if (this.Exists()) HandleBrake(toSync);
    }

    static Renderer? FirstRenderer(GameObject model) =>
        model.GetComponent<Renderer>() ?? model.GetComponentInChildren<Renderer>(true);

    static void ScaleEmission(Renderer r, float factor)
    {
        foreach (var m in r.Materials)
            if (m.HasProperty(Material.EmissionProperty)) m.SetColor(Material.EmissionProperty, m.GetColor(Material.EmissionProperty) * factor);
    }

    /// <summary>Shows the broken prop; a catch-up (<paramref name="toSync"/>) changes model and layer without effects.</summary>
    public void HandleBrake(bool toSync)
    {
        if (broken) return;
        broken = true;
        Hitpoints = 0f;
        if (!string.IsNullOrEmpty(decalPrefab))
            Templates.Instantiate(decalPrefab!, Transform.Position, Maths.Euler(0f, Random.Range(0f, 360f), 0f) * Transform.Rotation, Transform);
        if (brokenModels.Count > 0)
        {
            var chosen = brokenModels[Random.Range(0, brokenModels.Count)];
            chosenBroken = chosen.Transform;
            chosen.SetActive(true);
            if (randomBrokenRotation) Turn(chosenBroken, Random.Range(0f, 360f));
            if (!toSync && GameObject.ActiveInHierarchy) StartRoutine(BrokenGrowth());
            foreach (var r in chosen.GetComponentsInChildren<Renderer>(true)) ScaleEmission(r, BrokenGlow);
        }
        wholeModel?.SetActive(false);
        switch (breakStyle)
        {
            case PropBreakStyle.ToWalkable:
                GameObject.Layer = Layers.Default;
                if (GetComponent<NavObstacle>() is { } obstacle) obstacle.Enabled = false;
                // units meet every layer here, so the rubble lets them through by having no solid left
                if (GetComponent<Collider>() is { } solid) solid.Enabled = false;
                break;
            case PropBreakStyle.ToUnitBarrier:
                GameObject.Layer = Layers.NameToLayer("UnitBarrier");
                break;
        }
        if (toSync) return;

        // the effects' own red reference colour: the debris keeps the colours it was made in
        if (!string.IsNullOrEmpty(breakParticle))
            ParticleHandler.MakeParticle(breakParticle!, Rgba.Red, 1f, Transform, Vector3.Zero, Transform.Forward)?.PlayOneShot();
        SoundManager.Play(this, breakSound, Transform.Position);
        CameraManager.ShakeCamera(0.125f, 1f, 20, 90f, true);
        if (Net.Network.IsMasterClient && breakEvent == PropBreakEvent.Positional)
        {
            var source = DestructiblePropManager.GetManager()?.GetEnviroUnit();
            if (source == null) Log.Warning($"Prop \"{GameObject.Name}\" broke before the environment unit existed; its area effect is skipped.");
            else Positional.MakePositional(breakPositional, source, Transform.Position, false, 0f);
        }
    }

    /// <summary>The broken model grows from nothing over a quarter of a second.</summary>
    IEnumerator BrokenGrowth()
    {
        var grown = chosenBroken;
        if (grown == null) yield break;
        var scale = grown.LocalScale;
        grown.LocalScale = Vector3.Zero;
        float a = 0f;
        while (a < 1f)
        {
            yield return null;
            if (!grown.Exists()) yield break;
            a += 4f * Time.DeltaTime;
            grown.LocalScale = scale * MathF.Min(a, 1f);
        }
    }
}
