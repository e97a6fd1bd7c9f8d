using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>Power crystals: each raises the damage dealt, four make the unit grow; a burst of damage costs one.</summary>
public sealed partial class PlayerUnit
{
    /// <summary>One hit in the power-loss window.</summary>
    public struct DamageTime
    {
        public float damage;
        public float time;
    }

    public int powerUp;
    public int maxPower = 4;
    public float maxSizeIncrease = 1f;
    public float damagePerPowerUp = 0.05f;
    public float scaleDuration = 0.33f;
    public float powerChargeAngleSpeed = 240f;
    public float powerLossCooldown = 2f;
    public float powerLossWindow = 3f;
    public float powerLossDamage = 40f;
    float lossTime = float.NegativeInfinity;
    float damageTotal;
    readonly Queue<DamageTime> damageTimes = new();
    float scaleTimer = 1f;
    float currentUpgradeSize = 1f;
    readonly Stack<ParticleHandler> powerInstance = new();
    Transform? powerInstanceRoot;
    List<Transform>? powerInstanceTransforms;
    RadialWorldLayout? powerInstanceRl;
    public string? powerUpParticle, powerDownParticle, constantPowerParticle;
    public Sounds powerLossSound = Sounds.Null;
    // orbiting crystals drawn by the unit itself when no effect template is set
    int shownCrystals;

    public int PowerUp => powerUp;
    public float DamageTotal => damageTotal;
    public int LiveCrystals => CrystalEffects ? powerInstance.Count : shownCrystals;
    bool CrystalEffects => constantPowerParticle != null && Templates.Contains(constantPowerParticle);
    public Transform? PowerInstanceRoot => powerInstanceRoot;

    public Vector3 CrystalScale(int p) => p == maxPower ? startScale * (1f + maxSizeIncrease) : startScale;
    public float CrystalFactor(int p, float effectiveness) => 1f + p * damagePerPowerUp * effectiveness;
    float CrystalEffectiveness => UnitUpgrades.damageCrystalEffectivenessMultiplier;

    /// <summary>On the owner: tells every peer of a gain or loss of crystals.</summary>
    public void PowerChange(int amount)
    {
        if (!View.IsMine || amount == 0) return;
        if (Network.InRoom && ViewId > 0) Rpc(nameof(RpcPowerChange), CallTarget.All, amount);
        else RpcPowerChange(amount);
    }

    [Rpc(From.Owner)]
    public void RpcPowerChange(int amount)
    {
        int old = powerUp;
        powerUp = Math.Clamp(old + amount, 0, maxPower);
        prevScale = CrystalScale(old);
        targetScale = CrystalScale(powerUp);
        scaleTimer = 0f;
        float e = CrystalEffectiveness;
        float rebase = CrystalFactor(powerUp, e) / CrystalFactor(old, e);
        localUnitUpgrades.damageMultiplier *= rebase;
        localUnitUpgrades.version++;
        if (View.IsMine && powerUp != old) AchievementController.PlayerPowerUp(powerUp);
        // the panel follows the crystals of an inactive unit too, so it is right when the unit comes back
        if (powerUp != old) UIManager.GetManager()?.ChangePower(this, powerUp);
        if (!Active) return;
        if (amount > 0 && old < maxPower) Effect(powerUpParticle);
        if (amount < 0 && old > 0)
        {
            Effect(powerDownParticle);
            SoundManager.Play(this, powerLossSound, Transform.Position);
        }
        if (amount > 0) GrowOrbit(old);
        else ShrinkOrbit();
    }

    void Effect(string? template)
    {
        if (string.IsNullOrEmpty(template) || !Templates.Contains(template!)) return;
        ParticleHandler.MakeParticle(template!, Rgba.Red, ColliderSize(), Transform, CenterTransformOffset(), Transform.Forward)?.PlayOneShot();
    }

    void EnsureOrbitRoot()
    {
        if (powerInstanceRoot == null)
        {
            var go = new GameObject("powerInstaceRoot");
            go.Transform.SetParent(Transform, false);
            go.Transform.Position = Transform.Position + CenterTransformOffset();
            go.AddComponent<MaintainWorldRotation>();
            powerInstanceRoot = go.Transform;
        }
        powerInstanceTransforms ??= new List<Transform>();
        powerInstanceRl = powerInstanceRoot.GetComponent<RadialWorldLayout>();
        if (powerInstanceRl == null)
        {
            powerInstanceRl = powerInstanceRoot.GameObject.AddComponent<RadialWorldLayout>();
            powerInstanceRl.fDistance = ColliderSize();
        }
    }

    /// <summary>Activates slot n (made when missing) and puts a crystal in it.</summary>
    void AddCrystal(int n)
    {
        while (powerInstanceTransforms!.Count < n + 1)
        {
            var slot = new GameObject("Crystal Slot");
            slot.Transform.SetParent(powerInstanceRoot, false);
            if (!CrystalEffects)
                ShapeRenderer.Create(PrimitiveShape.Box, Vector3.Zero, new Vector3(0.18f, 0.32f, 0.18f), new Rgba(0.55f, 0.95f, 1f), "Crystal", slot.Transform)
                    .Transform.LocalRotation = Maths.Euler(0f, 45f, 45f);
            powerInstanceTransforms.Add(slot.Transform);
        }
        var t = powerInstanceTransforms[n];
        t.GameObject.SetActive(true);
        if (!CrystalEffects) { shownCrystals = n + 1; return; }
        var ph = ParticleHandler.MakeParticle(constantPowerParticle!, Rgba.Red, ColliderSize(), t, Vector3.Zero, Transform.Forward);
        if (ph == null) return;
        ph.Play();
        powerInstance.Push(ph);
    }

    void SetLayout()
    {
        if (powerInstanceRl == null) return;
        powerInstanceRl.MinAngle = 0f;
        powerInstanceRl.MaxAngle = 360f - 360f / Math.Max(1, LiveCrystals);
    }

    void GrowOrbit(int old)
    {
        EnsureOrbitRoot();
        // one crystal for each one gained, also when a pickup gives several at once
        while (powerUp > old && LiveCrystals < powerUp) AddCrystal(LiveCrystals);
        SetLayout();
    }

    void ShrinkOrbit()
    {
        if (LiveCrystals == 0 || powerInstanceTransforms == null) return;
        PopCrystal();
        EnsureOrbitRoot();
        SetLayout();
    }

    void PopCrystal()
    {
        int remaining;
        if (CrystalEffects)
        {
            powerInstance.Pop().Stop(true);
            remaining = powerInstance.Count;
        }
        else remaining = --shownCrystals;
        if (remaining < powerInstanceTransforms!.Count) powerInstanceTransforms[remaining].GameObject.SetActive(false);
    }

    /// <summary>Activation puts back the crystals that the unit holds.</summary>
    void ActivatePower()
    {
        currentUpgradeSize = UnitUpgrades.unitSizeMultiplier * GetEnrageSize();
        if (powerInstanceRoot == null) return;
        powerInstanceRoot.GameObject.SetActive(true);
        while (LiveCrystals < powerUp) AddCrystal(LiveCrystals);
        SetLayout();
        powerInstanceRl?.CalculateRadial();
    }

    void DeactivatePower()
    {
        while (LiveCrystals > 0 && powerInstanceTransforms != null) PopCrystal();
    }

    /// <summary>The orbit turns in the frame step.</summary>
    void SpinOrbit()
    {
        if (powerInstanceRl == null) return;
        powerInstanceRl.StartAngle = (powerInstanceRl.StartAngle + Time.DeltaTime * powerChargeAngleSpeed) % 360f;
        powerInstanceRl.CalculateRadial();
    }

    /// <summary>The hit on this unit: a hurt sound, a rumble and the power-loss window, then the hit itself.</summary>
    public override bool Inflict(Attack attack, bool showText, int[] conditionSettingIds)
    {
        if (attack.damage > 0f)
        {
            if (HurtSounds.Length > 0) SoundManager.Play(this, HurtSounds[Random.Range(0, HurtSounds.Length)], Transform.Position);
            VibrationManager.Vibrate(this, 1f, 1f, 0.2f);
            AddDamage(attack);
        }
        return base.Inflict(attack, showText, conditionSettingIds);
    }

    /// <summary>On the owner: enough damage inside the window costs one crystal and starts the cooldown.</summary>
    public void AddDamage(Attack attack)
    {
        if (!View.IsMine) return;
        float now = Time.Now;
        if (now < lossTime + powerLossCooldown) return;
        float d = attack.damage * UnitUpgrades.damageTakenMultiplier;
        if (attack.source.Exists()) d *= attack.source!.UnitUpgrades.damageMultiplier * attack.source.GetEnrageDamage();
        damageTotal += d;
        if (damageTotal < powerLossDamage)
        {
            damageTimes.Enqueue(new DamageTime { damage = d, time = now });
            return;
        }
        PowerChange(-1);
        lossTime = now;
        damageTotal = 0f;
        damageTimes.Clear();
    }

    /// <summary>On the owner, every frame: hits older than the window stop counting.</summary>
    public void TrackDamage()
    {
        if (!View.IsMine) return;
        float now = Time.Now;
        while (damageTimes.Count > 0 && damageTimes.Peek().time + powerLossWindow < now)
            damageTotal -= damageTimes.Dequeue().damage;
    }

    /// <summary>
    /// Every frame: an effectiveness other than the one the bonus was last built with (an upgrade of the players
    /// applied, or run out) re-bases it, so the next gain or loss divides out the factor that is really in it.
    /// </summary>
    void FollowCrystalEffectiveness()
    {
        if (CrystalEffectiveness != localUnitUpgrades.prevCrystalEffect) ApplyCrystalUpgrade();
    }

    /// <summary>Re-bases the crystal factor after the crystal effectiveness changed.</summary>
    public void ApplyCrystalUpgrade()
    {
        float e = CrystalEffectiveness;
        float prev = localUnitUpgrades.prevCrystalEffect;
        localUnitUpgrades.damageMultiplier *= (1f + damagePerPowerUp * powerUp * e) / (1f + damagePerPowerUp * powerUp * prev);
        localUnitUpgrades.version++;
        localUnitUpgrades.prevCrystalEffect = e;
    }

    /// <summary>In the physics step: eases between crystal sizes and follows the size from upgrades and enrage.</summary>
    void SizeTransition()
    {
        float dt = Time.DeltaTime;
        if (scaleTimer < 1f) scaleTimer = MathF.Min(1f, scaleTimer + dt / scaleDuration);
        currentUpgradeSize = Maths.MoveTowards(currentUpgradeSize, UnitUpgrades.unitSizeMultiplier * GetEnrageSize(), scaleDuration * dt);
        Transform.LocalScale = Vector3.Lerp(prevScale, targetScale, scaleTimer) * currentUpgradeSize;
        if (GetComponent<Collider>() is CapsuleCollider c && Transform.LocalScale.Y > 0f) c.Height = startHeight / Transform.LocalScale.Y;
    }
}
