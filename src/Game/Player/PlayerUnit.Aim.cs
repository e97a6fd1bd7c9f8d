using System.Numerics;

namespace Delvers.Game;

/// <summary>Turning and aiming with the aim assist and auto-aim, firing the weapon in hand, and asking to interact.</summary>
public sealed partial class PlayerUnit
{
    /// <summary>Settings of the weapon in hand; none before the first weapon.</summary>
    public WeaponSettings? currentWeaponSettings;
    /// <summary>Id of the weapon in hand (streamed).</summary>
    public int weaponSettingsId;
    /// <summary>The weapon component in use.</summary>
    public Weapon? currentWeapon;
    /// <summary>Largest projectile radius per weapon, made the first time a shot needs it.</summary>
    readonly Dictionary<ProjectileWeaponSettings, float> bulletSize = new();
    bool tryInteract;
    bool aimAssisting;
    CombatObject? autoAimTarget;
    float aimEnemyAngle;
    readonly List<(float angle, CombatObject combatant)> assistScratch = new();
    static int levelMask = -1;

    public int WeaponSettingsId => weaponSettingsId;
    /// <summary>The last time-to-next-shot the weapon told the unit.</summary>
    public float LastWeaponAnimation { get; private set; }
    public bool AimAssisting => aimAssisting;
    public CombatObject? AutoAimTarget => autoAimTarget;
    public float AimEnemyAngle => aimEnemyAngle;
    public bool TryingToInteract => tryInteract;

    public override void Look(Vector3 direction)
    {
        if (isDead || isSkilling || IsInteracting()) return;
        base.Look(direction);
    }

    public override float GetAngleSpeed()
    {
        float s = base.GetAngleSpeed();
        if (aimAssisting) s *= Maths.Lerp(aimAssistAngleSpeedMultiplier, 1f, aimAssistLerp.Evaluate(aimEnemyAngle / aimAssistAngle));
        return s;
    }

    /// <summary>Slows turning near an enemy on the aim line (pads only) and picks the auto-aim target.</summary>
    public void AimAssist(Vector3 direction)
    {
        aimAssisting = false;
        if (direction == Vector3.Zero || !WeaponUsesAimAssist() || CombatManager.GetManager() is not { } cm)
        {
            autoAimTarget = null;
            return;
        }
        cm.CombatantsWithinAngle(aimAssistAngle, Transform.Position, direction, team, assistScratch);
        if (assistScratch.Count > 0 && !hasMouse)
        {
            aimEnemyAngle = assistScratch[0].angle;
            aimAssisting = true;
        }
        // the list holds only angles under the assist angle, which equals the auto-aim angle
        autoAimTarget = null;
        for (int i = 0; i < assistScratch.Count; i++)
            if (assistScratch[i].angle < autoAimAngle) { autoAimTarget = assistScratch[i].combatant; break; }
    }

    public Vector3 ShootPosition() => gunTip != null ? gunTip.Position : Transform.Position + Maths.Up * ConstantHolder.projectileHeight;

    /// <summary>The next shot's direction: forward, bent up to 20 degrees toward a live auto-aim target with no wall between.</summary>
    public Vector3 CastedShootDirection()
    {
        var forward = Transform.Forward;
        var target = autoAimTarget;
        if (!target.Exists() || target!.IsDead) return forward;
        var pos = Transform.Position;
        var toTarget = VectorUtility.Flat(target.Transform.Position - pos);
        var dir = Maths.RotateTowards(forward, toTarget, autoAimTurn * Maths.Deg2Rad, 0f);
        float r = ShotRadius();
        var muzzle = VectorUtility.Flat(ShootPosition()) + Maths.Up * ConstantHolder.projectileHeight;
        var ray = VectorUtility.Flat(target.Transform.Position - ShootPosition());
        if (levelMask == -1) levelMask = Layers.Mask("Level");
        float length = ray.Length();
        if (length <= 0f) return dir;
        return Physics.SphereCast(muzzle, r * 0.5f, ray / length, out _, length, levelMask) ? forward : dir;
    }

    /// <summary>The fire input: only while in play, not dashing, off cooldown and allowed to shoot.</summary>
    public void UseWeapon()
    {
        if (!Active || isSkilling || cooldown > 0f || !CanShoot()) return;
        Use();
    }

    /// <summary>Shoot animation for a gap of <paramref name="targetAmount"/> seconds until the next shot.</summary>
    public void WeaponAnimation(float targetAmount)
    {
        LastWeaponAnimation = targetAmount;
        if (targetAmount == 0f || targetAmount <= cooldown || anim == null) return;
        float t = targetAmount;
        (string trigger, float speedBase) = t >= 0.9f ? ("Shoot_Heavy", 0.6f) : t >= 0.48f ? ("Shoot_Medium", 0.66f) : ("Shoot_Light", 0.33f);
        anim.SetTrigger(trigger);
        anim.SetFloat("ShootSpeed", speedBase / Maths.Clamp(t, 0.1f, 1f));
    }

    /// <summary>The interact press: starts an interaction when it can, and otherwise keeps trying while held.</summary>
    public void StartInteract()
    {
        if (!isDead && InteractorCanStart() && CanInteract() && Active)
        {
            bool wasTrying = tryInteract;
            bool started = InteractorStart();
            tryInteract = !started;
            if (!started && !wasTrying && CombatManager.GetManager() is { } cm && !cm.InCombat())
                SoundManager.Play(this, cm.failInteractSound, Transform.Position);
            return;
        }
        tryInteract = true;
    }

    public void StopInteract()
    {
        tryInteract = false;
        if (!isDead) InteractorStop();
    }

    // ---- the interactor's side ----

    bool IsInteracting() => Interactor?.IsInteracting() ?? false;
    bool InteractorCanStart() => Interactor?.CanInteract() ?? false;
    bool InteractorStart() => Interactor?.StartInteract() ?? false;
    void InteractorStop() => Interactor?.StopInteract();
    /// <summary>While interacting the unit faces what it uses.</summary>
    void FaceInteraction()
    {
        if (Interactor is not { } i || !i.IsInteracting() || !i.Target.Exists()) return;
        var d = VectorUtility.Flat(i.Target!.Transform.Position - Transform.Position);
        if (d.LengthSquared() > 1e-6f) targetLook = Vector3.Normalize(d);
    }

    // ---- the weapon in hand ----

    bool WeaponUsesAimAssist() => currentWeaponSettings == null || currentWeaponSettings.useAimAssist;

    float ShotRadius()
    {
        if (currentWeapon is not ProjectileWeapon { ProjectileWeaponSettings: { } pws }) return 0f;
        if (bulletSize.TryGetValue(pws, out float r)) return r;
        r = 0f;
        foreach (var p in pws.projectileSettingArray) r = MathF.Max(r, p.colliderRadius);
        bulletSize[pws] = r;
        return r;
    }

    void SyncWeaponId()
    {
        if (currentWeaponSettings != null && currentWeaponSettings.id != weaponSettingsId) weaponSettingsId = currentWeaponSettings.id;
    }

    /// <summary>Fires the weapon in hand; shots without one do nothing and leave the cooldown at 0.</summary>
    public void Use()
    {
        if (cooldown > 0f || isDead || currentWeapon == null) return;
        cooldown = currentWeapon.Use();
    }

    /// <summary>Takes the weapon: its id, then the settings and the weapon component that fits them.</summary>
    public void ChangeWeapon(WeaponSettings settings)
    {
        weaponSettingsId = settings.id;
        OnWeaponChange(settings.id);
    }

    /// <summary>
    /// Applies a weapon id on this peer; the slot keeps the weapon as its starting weapon. Ids of 0 or below are
    /// stored but not applied; an id the weapon list lacks clears the settings and leaves the weapon component.
    /// </summary>
    public void OnWeaponChange(int id)
    {
        weaponSettingsId = id;
        var wm = WeaponManager.GetManager();
        if (wm == null) return;
        if (id <= 0)
        {
            Log.Info($"{Name}: weapon id {id} names no weapon; none applied.");
            return;
        }
        var ws = wm.GetWeaponSettings(id);
        if (ws == null) Log.Warning($"{Name}: weapon id {id} is not in the weapon list; the weapon in hand is kept without settings.");
        wm.SetStartingWeapon(RoomManager.GetSlotOfPlayerUnit(this), ws);
        currentWeaponSettings = ws;
        if (ws == null) return;
        currentWeapon = ws.GetType() == typeof(ProjectileWeaponSettings)
            ? GetComponentInChildren<ProjectileWeapon>(true)
            : GetComponentInChildren<PositionalWeapon>(true);
        currentWeapon?.ChangeWeapon(ws);
        UIManager.GetManager()?.ChangeWeapon(this, ws);
    }
}
