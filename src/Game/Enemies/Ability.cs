using System.Collections;
using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// An enemy attack in three timed phases (startup: the telegraph, active: the effect, recovery), optionally repeated.
/// The master runs the logic timeline (phase statuses and the kinds' hooks); every peer runs the presentation
/// timeline (animator triggers, phase particles, sounds and the model's telegraph glow), started by the owner's relay.
/// </summary>
public abstract class Ability : Behaviour
{
    public const string ABILITY_MOVESPEED_MULTIPLIER = " Movement Speed Multiplier";
    public const float startAttackTransitionDuration = 0.25f;
    public const float soundFadeDuration = 0.25f;
    /// <summary>The controller's clip slots an attack's batch fills, in this order.</summary>
    public static readonly string[] animationNames = { "Active Loop", "Begin Startup", "End Startup", "Recovery", "Startup Loop" };
    /// <summary>The fastest a phase clip is played when its phase takes (next to) no time: it is over within a frame.</summary>
    public const float MaxClipSpeed = 100f;

    public int fitness = 50;
    public bool suicideOnRecovery;
    public bool usabilityRestrictsAbility;
    protected AbilitySettings baseAbilitySettings = null!;
    protected float abilityCooldownTimer;
    protected CombatObject? target;
    protected bool skipToRecovery;
    protected readonly Dictionary<PhaseSettings, ParticleHandler?> phaseParticleDictionary = new();
    protected readonly Dictionary<PhaseSettings, SoundEntity?> phaseSoundDictionary = new();
    public Transform? startUpFluffHolder, activeFluffHolder, recoveryFluffHolder;
    protected AnimationController? animator;
    protected float beginStartupClipLength = 1f, endStartupClipLength = 1f;
    protected bool skipStartupLoop, skipActiveLoop;
    /// <summary>The attack's clips; none for an enemy whose startup is told by its glow alone.</summary>
    public AttackClipBatch? attackClips;
    List<KeyValuePair<AnimationClip, AnimationClip?>>? overrides;
    protected Routine? usingAbility, fluffingAbility;
    bool stopHooked;
    /// <summary>Colour the model glows in while this ability's startup runs.</summary>
    public Rgba telegraphColor = new(1f, 0.25f, 0.1f);

    public EnemyUnit Owner { get; private set; } = null!;
    public int Fitness => fitness;
    public string AbilityName => baseAbilitySettings.abilityName;
    public AbilitySettings Settings => baseAbilitySettings;
    public float CooldownTimer { get => abilityCooldownTimer; set => abilityCooldownTimer = value; }
    public CombatObject? Target => target;
    public bool SkipToRecoveryFlag => skipToRecovery;
    public bool IsUsing => usingAbility is { IsRunning: true };
    public bool IsFluffing => fluffingAbility is { IsRunning: true };
    /// <summary>Which phase the logic timeline is in: -1 idle, 0 startup, 1 active, 2 recovery.</summary>
    public int LogicPhase { get; private set; } = -1;
    /// <summary>Which phase this peer's presentation shows: -1 none, 0 startup, 1 active, 2 recovery.</summary>
    public int FluffPhase { get; private set; } = -1;

    static bool IsMaster => !Network.InRoom || Network.IsMasterClient;

    /// <summary>The kind's typed settings; set by the template before creation.</summary>
    public abstract void SetSettings(AbilitySettings settings);

    protected override void OnCreate()
    {
        var o = GetComponent<EnemyUnit>();
        if (o == null)
        {
            Log.Error($"{GameObject.Name}: an ability without an enemy on its object is switched off.");
            Enabled = false;
            return;
        }
        Owner = o;
    }

    /// <summary>Takes the settings and the choice values they carry; the owner sorts its abilities by fitness when it is created.</summary>
    protected void UseSettings(AbilitySettings settings)
    {
        baseAbilitySettings = settings;
        fitness = settings.fitness;
        suicideOnRecovery = settings.suicideOnRecovery;
        usabilityRestrictsAbility = settings.usabilityRestrictsAbility;
    }

    protected override void OnFirstFrame()
    {
        animator = Owner.GetComponentInChildren<AnimationController>(true);
        if (IsMaster) OnStartServer();
    }

    public virtual void OnStartServer()
    {
        if (stopHooked) return;
        Owner.OnDeath += Stop;
        stopHooked = true;
    }

    protected override void OnDestroyed()
    {
        if (stopHooked && Owner.Exists()) Owner.OnDeath -= Stop;
        StopAllFluff();
    }

    public Transform GetActivePhaseHolder() => activeFluffHolder ?? Transform;

    public virtual bool CanUse(CombatObject? t) => Enabled && abilityCooldownTimer <= 0f;

    public virtual bool TryUse(CombatObject? t)
    {
        if (!CanUse(t)) return false;
        target = t;
        usingAbility = StartRoutine(StartUsing());
        return true;
    }

    /// <summary>Cuts the use short: the owner's global cooldown starts, the ability's own does not.</summary>
    public virtual void Stop(CombatObject me)
    {
        if (IsMaster)
        {
            StopRoutine(usingAbility);
            usingAbility = null;
            LogicPhase = -1;
            Owner.RemoveStatus(StatusName);
            Owner.FinishUsing(baseAbilitySettings.additionalGlobalCooldown);
        }
        StopAllFluff();
    }

    // made again only when the settings' name changes: every phase of every use asks for it
    string StatusName
    {
        get
        {
            var n = baseAbilitySettings.abilityName;
            if (statusName == null || !ReferenceEquals(n, statusNameOf)) { statusName = n + ABILITY_MOVESPEED_MULTIPLIER; statusNameOf = n; }
            return statusName;
        }
    }

    string? statusName, statusNameOf;

    // The uses and their durations, the same on the logic and the presentation timelines; by index, as a
    // sequence of them would be one more object at every use.
    static int UseCount(AbilitySettings st, int targetUses) => targetUses < 0 ? 0 : st.repeat ? targetUses + 1 : 1;

    static (float s, float a, float r) UseDurations(AbilitySettings st, int u, int targetUses)
    {
        var rs = st.repeatSettings;
        if (!st.repeat) return (st.startupPhaseSettings.duration, st.activePhaseSettings.duration, st.recoveryPhaseSettings.duration);
        if (u == 0) return (st.startupPhaseSettings.duration, st.activePhaseSettings.duration, rs.repeatRecoveryDuration);
        if (u < targetUses) return (rs.repeatStartupDuration, rs.repeatActiveDuration, rs.repeatRecoveryDuration);
        return (rs.repeatStartupDuration, rs.repeatActiveDuration, st.recoveryPhaseSettings.duration);
    }

    public virtual IEnumerator StartUsing()
    {
        var rs = baseAbilitySettings.repeatSettings;
        int targetUses = Random.Range(rs.repeatAmountMin, rs.repeatAmountMax + 1);
        Owner.PlayFluff(targetUses, this);
        var st = baseAbilitySettings;
        for (int u = 0, n = UseCount(st, targetUses); u < n; u++)
        {
            var (s, a, r) = UseDurations(st, u, targetUses);
            yield return UseAbility(s, a, r);
        }
        abilityCooldownTimer = baseAbilitySettings.abilityCooldown;
        usingAbility = null;
        Owner.FinishUsing(baseAbilitySettings.additionalGlobalCooldown);
    }

    // the owner copies what it is given: one array serves every phase of every use
    readonly Status[] phaseStatus = new Status[1];

    void PhaseStatus(PhaseSettings ps)
    {
        phaseStatus[0] = new Status { name = StatusName, isInfinite = true, moveModifierAmount = ps.moveSpeedMultiplier, angleModifierAmount = ps.angleSpeedMultiplier };
        Owner.SetStatus(phaseStatus);
    }

    public virtual IEnumerator UseAbility(float s, float a, float r)
    {
        var st = baseAbilitySettings;
        float start = Time.Now;
        LogicPhase = 0;
        PhaseStatus(st.startupPhaseSettings);
        BeginStartup();
        while (Time.Now < start + s)
        {
            DoWhileStartup();
            yield return null;
        }
        start = Time.Now;
        LogicPhase = 1;
        PhaseStatus(st.activePhaseSettings);
        BeginActive();
        while (Time.Now < start + a && !skipToRecovery)
        {
            DoWhileActive();
            yield return null;
        }
        LogicPhase = 2;
        PhaseStatus(st.recoveryPhaseSettings);
        start = Time.Now;
        BeginRecovery();
        while (Time.Now < start + r)
        {
            DoWhileRecovery();
            yield return null;
        }
        Owner.RemoveStatus(StatusName);
        LogicPhase = -1;
    }

    public virtual void BeginStartup() { }
    public virtual void DoWhileStartup() { }
    public virtual void BeginActive() { }
    public virtual void DoWhileActive() { }
    public virtual void DoWhileRecovery() { }

    public virtual void BeginRecovery()
    {
        if (IsMaster && suicideOnRecovery) Owner.Rpc(nameof(CombatObject.RpcDie), CallTarget.All, false);
    }

    // ---- presentation, on every peer

    public virtual void PlayFluff(int targetUses)
    {
        if (activeFluffHolder != null) Owner.SetActiveTransform(activeFluffHolder);
        animator ??= Owner.GetComponentInChildren<AnimationController>(true);
        if (GameObject.ActiveInHierarchy) fluffingAbility = StartRoutine(HandleAttackFluff(targetUses));
    }

    public virtual IEnumerator HandleAttackFluff(int targetUses)
    {
        var st = baseAbilitySettings;
        for (int u = 0, n = UseCount(st, targetUses); u < n; u++)
        {
            var (s, a, r) = UseDurations(st, u, targetUses);
            yield return PlayAttackFluff(s, a, r);
        }
        fluffingAbility = null;
    }

    public virtual IEnumerator PlayAttackFluff(float s, float a, float r)
    {
        var st = baseAbilitySettings;
        SetUpFluff(s, a, r);
        PlayPhaseFluff(st.startupPhaseSettings, 0);
        animator?.SetTrigger(s > startAttackTransitionDuration ? "Attack" : "Attack Blendless");
        yield return Wait.Seconds(beginStartupClipLength);
        animator?.SetTrigger(skipStartupLoop ? "Skip Loop" : "Next State");
        if (skipStartupLoop) yield return Wait.Seconds(endStartupClipLength);
        else
        {
            // without clips the startup is one piece: the whole of it has gone by already
            float loop = MathF.Max(0f, s - beginStartupClipLength - endStartupClipLength);
            if (loop > 0f) yield return Wait.Seconds(loop);
            animator?.SetTrigger("Exit Loop");
            if (endStartupClipLength > 0f) yield return Wait.Seconds(endStartupClipLength);
        }
        StopPhaseFluff(st.startupPhaseSettings);
        PlayPhaseFluff(st.activePhaseSettings, 1);
        animator?.SetTrigger(skipActiveLoop ? "Skip Loop" : "Next State");
        if (skipActiveLoop) yield return null;
        else
        {
            float progress = 0f;
            while (progress < 1f && !skipToRecovery)
            {
                progress += Time.DeltaTime / a;
                yield return null;
            }
            animator?.SetTrigger("Exit Loop");
        }
        StopPhaseFluff(st.activePhaseSettings);
        PlayPhaseFluff(st.recoveryPhaseSettings, 2);
        yield return Wait.Seconds(r);
        StopPhaseFluff(st.recoveryPhaseSettings);
        FluffPhase = -1;
        if (activeFluffHolder != null) Owner.SetActiveTransform(Owner.Transform);
    }

    /// <summary>
    /// Installs the attack's clips in the controller and sets the phase speeds from their lengths. Without clips the
    /// begin of the startup is the whole startup and its end takes no time, so the presentation's phases start with
    /// the logic's.
    /// </summary>
    public virtual void SetUpFluff(float s, float a, float r)
    {
        skipActiveLoop = MathF.Abs(a) < float.Epsilon;
        if (attackClips == null)
        {
            beginStartupClipLength = s;
            endStartupClipLength = 0f;
            skipStartupLoop = false;
            return;
        }
        if (animator?.Graph is { } graph)
        {
            if (overrides == null) overrides = new(graph.OverrideCount);
            graph.GetOverrides(overrides);
            foreach (var slot in animationNames) overrides.SetOverride(slot, attackClips.GetClip(slot));
            graph.ApplyOverrides(overrides);
        }
        float begin = attackClips.beginStartup.Length, end = attackClips.endStartup.Length;
        float startupSpeed = 1f;
        skipStartupLoop = s < begin + end;
        if (skipStartupLoop) startupSpeed = ClipSpeed(begin + end, s);
        animator?.SetFloat("Startup Speed", startupSpeed);
        animator?.SetFloat("Recovery Speed", ClipSpeed(attackClips.recovery.Length, r));
        // the speed just set, not one read back: without a controller there is nothing to read
        beginStartupClipLength = begin / startupSpeed;
        endStartupClipLength = end / startupSpeed;
        float loop = attackClips.activeLoop.Length;
        float activeSpeed = attackClips.syncActiveLoopPerUse && baseAbilitySettings.useGapWhileInActive > 0f ? ClipSpeed(loop, baseAbilitySettings.useGapWhileInActive)
            : attackClips.stretchActiveLoop && !skipActiveLoop ? ClipSpeed(loop, a)
            : 1f;
        animator?.SetFloat("Active Loop Speed", activeSpeed);
    }

    /// <summary>How fast a clip of <paramref name="length"/> plays to last <paramref name="seconds"/>; a phase of no time plays it at once.</summary>
    public static float ClipSpeed(float length, float seconds) =>
        seconds > length / MaxClipSpeed ? length / seconds : MaxClipSpeed;

    public virtual void PlayPhaseFluff(PhaseSettings ps, int phase)
    {
        FluffPhase = phase;
        phaseParticleDictionary.TryAdd(ps, null);
        phaseSoundDictionary.TryAdd(ps, null);
        if (ps.phaseStartSounds.Length > 0)
            phaseSoundDictionary[ps] = SoundManager.Play(this, ps.phaseStartSounds[Random.Range(0, ps.phaseStartSounds.Length)], Transform.Position, Transform);
        var holder = (phase switch { 0 => startUpFluffHolder, 1 => activeFluffHolder, _ => recoveryFluffHolder }) ?? Transform;
        if (!string.IsNullOrEmpty(ps.particlePrefab))
        {
            var p = ParticleHandler.MakeParticle(ps.particlePrefab, Owner.Color, 1f, holder, Vector3.Zero, Owner.Transform.Forward);
            phaseParticleDictionary[ps] = p;
            p?.Play();
        }
        if (phase == 0) Owner.GetComponentInChildren<EnemyModel>(true)?.Telegraph(telegraphColor, true);
    }

    public virtual void StopPhaseFluff(PhaseSettings ps)
    {
        if (phaseSoundDictionary.TryGetValue(ps, out var snd) && snd != null) SoundManager.Stop(this, snd, soundFadeDuration);
        phaseSoundDictionary[ps] = null;
        if (phaseParticleDictionary.TryGetValue(ps, out var p) && p != null) p.Stop(false);
        phaseParticleDictionary[ps] = null;
        if (ReferenceEquals(ps, baseAbilitySettings.startupPhaseSettings)) Owner.GetComponentInChildren<EnemyModel>(true)?.Telegraph(telegraphColor, false);
    }

    public virtual void StopAllFluff()
    {
        StopRoutine(fluffingAbility);
        fluffingAbility = null;
        FluffPhase = -1;
        animator?.SetTrigger("Return");
        if (baseAbilitySettings == null) return;
        StopPhaseFluff(baseAbilitySettings.startupPhaseSettings);
        StopPhaseFluff(baseAbilitySettings.activePhaseSettings);
        StopPhaseFluff(baseAbilitySettings.recoveryPhaseSettings);
        if (activeFluffHolder != null && Owner.Exists()) Owner.SetActiveTransform(Owner.Transform);
    }

    protected override void OnFrame()
    {
        if (abilityCooldownTimer > 0f) abilityCooldownTimer -= Time.DeltaTime * Owner.UnitUpgrades.enemyCooldownMultiplier;
    }
}
