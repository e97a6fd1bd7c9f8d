namespace Delvers.Game;

/// <summary>A treasure chest: it glows while it can still be opened, opens its lid and releases bonus loot through its loot dropper.</summary>
public sealed class TreasureActivateable : Activateable
{
    public const string OpenParameter = "StartOpen";

    /// <summary>The chest model; its animation controller, when it has one, takes "StartOpen".</summary>
    public Transform? model;
    public Range chipRange = new(3f, 6f);
    public Range lootRange = new(1f, 2f);
    public string? constantParticle;
    public string? openParticle;
    public ParticleHandler? constantInstance;

    int opens;

    /// <summary>The lid has been told to open (the look opens it).</summary>
    public bool Opened { get; private set; }

    public override void Activate()
    {
        base.Activate();
        LidRoutine();
    }

    public void LidRoutine()
    {
        Opened = true;
        (model.Exists() ? model!.GetComponentInChildren<AnimationController>(true) : null)?.SetBool(OpenParameter, true);
        var dropper = GetComponentInChildren<LootDropper>(true);
        // every peer draws the counts and the chips itself, so all must draw them alike: from the chest's id and
        // how often it opened here, not from each peer's own sequence, which is left as it was
        var saved = Random.State;
        Random.InitState(unchecked(ViewId * 7919 + ++opens));
        int chips = chipRange.GetRandomInt(true);
        int items = lootRange.GetRandomInt(true);
        if (dropper != null && LootManager.GetManager() is { } lm)
            dropper.SetLoot(lm.ChooseBonusLoot(Transform.Position, chips, items));
        Random.State = saved;
        dropper?.InstantiateChosenLoots();
        if (constantInstance.Exists() && activations >= maxActivations)
        {
            constantInstance!.Stop(false);
            constantInstance = null;
        }
        if (!string.IsNullOrEmpty(openParticle))
            ParticleHandler.MakeParticle(openParticle!, Rgba.White, 1f, null, Transform.Position, Transform.Forward)?.PlayOneShot();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (activations < maxActivations && !string.IsNullOrEmpty(constantParticle) && RoomManager.JoiningPreparationsReady() && !constantInstance.Exists())
        {
            constantInstance = ParticleHandler.MakeParticle(constantParticle!, Rgba.White, 1f, null, Transform.Position, Transform.Forward);
            constantInstance?.Play();
        }
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (constantInstance.Exists()) constantInstance!.Stop(false);
        constantInstance = null;
    }
}
