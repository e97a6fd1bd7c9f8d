using System.Collections;
using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// A player's weapon, on the player unit's object, configured by settings that travel as their id. A use on the
/// owning peer sends one call with a start point and a direction; every peer then fires the volley itself and flies
/// its own copies of the projectiles. Weapons never create network objects.
/// </summary>
public abstract class Weapon : NetworkedBehaviour
{
    public const float VibrationStrength = 0.3f;
    public const float VibrationDuration = 0.17f;

    protected WeaponSettings? baseSettings;
    protected int ammo;
    protected PlayerUnit? owner;
    protected bool reloading;
    static int castMask = -1;

    public WeaponSettings? BaseSettings => baseSettings;
    public PlayerUnit? WeaponOwner => owner;
    public bool Reloading => reloading;
    public int Ammo => ammo;
    public float MaxAmmo => baseSettings?.maxAmmo ?? 0;
    public string WeaponName => baseSettings?.weaponName ?? "";

    protected override void OnCreate()
    {
        owner = GetComponentInParent<PlayerUnit>();
        if (owner == null) Enabled = false;
    }

    /// <summary>Takes the settings and refills at once. Called on every peer whenever the unit's weapon id changes.</summary>
    public virtual void ChangeWeapon(WeaponSettings? settings)
    {
        baseSettings = settings;
        CmdRefillAmmo(false);
    }

    /// <summary>Owner side: fires when it has settings and ammunition and returns the cooldown, or 0 when nothing was fired.</summary>
    public virtual float Use()
    {
        if (baseSettings == null || ammo <= 0 || owner == null) return 0f;
        // read before the call: its local volley takes the owner's settings, which may be none
        float m = baseSettings.vibrationMultiplier;
        float cooldown = Cooldown();
        Rpc(nameof(CmdActivate), CallTarget.All, CastedShootPosition(), owner.CastedShootDirection());
        VibrationManager.Vibrate(owner, VibrationStrength * m, VibrationStrength * m, VibrationDuration * m);
        return cooldown;
    }

    /// <summary>Seconds between uses: 60 / (rounds per minute × the owner's rate-of-fire multiplier); 0 without settings.</summary>
    public float Cooldown()
    {
        if (baseSettings == null) return 0f;
        float rate = owner != null ? owner.UnitUpgrades.rateOfFireMultiplier : 1f;
        return 60f / (baseSettings.roundsPerMinute * rate);
    }

    /// <summary>Starts a delayed refill unless one is pending. Shots never use ammunition, so only an explicit call gets here.</summary>
    public virtual void OutOfAmmo()
    {
        if (reloading) return;
        reloading = true;
        CmdRefillAmmo(true);
    }

    /// <summary>A local call, never sent.</summary>
    public virtual void CmdRefillAmmo(bool reloadDelay) => RpcRefillAmmo(reloadDelay);

    /// <summary>A local call: with a delay the refill waits for the reload time plus one cooldown.</summary>
    public void RpcRefillAmmo(bool reloadDelay)
    {
        if (reloadDelay)
        {
            if (GameObject.ActiveInHierarchy) StartRoutine(RefillRoutine());
            return;
        }
        RefillAmmo();
    }

    IEnumerator RefillRoutine()
    {
        reloading = true;
        owner?.ShowReload("Reloading!");
        yield return Waiter.Wait((baseSettings?.reloadTime ?? 0f) + Cooldown());
        RefillAmmo();
    }

    public void RefillAmmo()
    {
        reloading = false;
        if (View.IsMine || !Network.InRoom) ammo = baseSettings?.maxAmmo ?? 0;
        owner?.ShowReload(baseSettings == null ? ammo.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : baseSettings.powerLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Runs on every peer, the sender first: the volley, when the weapon's object is active.</summary>
    [Rpc(From.Owner)]
    public virtual void CmdActivate(Vector3 position, Vector3 direction)
    {
        if (!GameObject.ActiveInHierarchy) return;
        StartRoutine(ActivationRoutine(position, direction));
    }

    /// <summary>The muzzle effect and sound of one shot.</summary>
    public virtual void RpcPlayFluff(Vector3 position, Vector3 direction) { }

    /// <summary>Fires one shot.</summary>
    public abstract void Shoot(Vector3 position, Vector3 direction);

    /// <summary>
    /// The volley: with the weapon this peer knows for the owner, <c>uses</c> shots <c>useGap</c> apart, the first at
    /// once, each at projectile height.
    /// </summary>
    public virtual IEnumerator ActivationRoutine(Vector3 position, Vector3 direction)
    {
        if (owner != null) baseSettings = owner.currentWeaponSettings;
        int n = 0;
        while (baseSettings != null && n < baseSettings.uses)
        {
            RpcPlayFluff(position, direction);
            position = VectorUtility.Flat(position) + Maths.Up * ConstantHolder.projectileHeight;
            Shoot(position, direction);
            n++;
            owner?.WeaponAnimation(n == baseSettings.uses ? Cooldown() : baseSettings.useGap);
            yield return Waiter.Wait(baseSettings.useGap);
        }
    }

    /// <summary>The gun tip, or the chest point when an enemy or level geometry lies between the chest and the tip.</summary>
    public Vector3 CastedShootPosition()
    {
        if (owner == null) return Transform.Position;
        var origin = owner.Transform.Position + Maths.Up;
        var tip = owner.ShootPosition();
        var along = tip - origin;
        float distance = along.Length();
        along.Y = 0f;
        if (castMask == -1) castMask = Layers.Mask("Enemy", "Level");
        if (along.LengthSquared() > 0f && Physics.Raycast(origin, Vector3.Normalize(along), distance, castMask)) return origin;
        return tip;
    }

    /// <summary>A uniformly drawn member, or -1 for an empty or missing array.</summary>
    public static Sounds ChooseSound(Sounds[]? sounds) => Projectile.ChooseSound(sounds);
}

/// <summary>The working kind: launches its projectile array on every shot, with the muzzle effect and sound.</summary>
public sealed class ProjectileWeapon : Weapon
{
    ProjectileWeaponSettings? projectileWeaponSettings;

    public ProjectileWeaponSettings? ProjectileWeaponSettings => projectileWeaponSettings;

    public override void ChangeWeapon(WeaponSettings? settings)
    {
        if (settings is ProjectileWeaponSettings pws)
        {
            projectileWeaponSettings = pws;
            base.ChangeWeapon(settings);
            return;
        }
        projectileWeaponSettings = null;
        baseSettings = null;
    }

    public override float Use()
    {
        if (projectileWeaponSettings != null) baseSettings = projectileWeaponSettings;
        return base.Use();
    }

    public override void Shoot(Vector3 position, Vector3 direction)
    {
        var array = (baseSettings as ProjectileWeaponSettings)?.projectileSettingArray;
        if (owner == null || array == null || array.Length == 0) return;
        CombatUtilities.LaunchProjectile(owner, array, position, direction, Random.Value);
    }

    /// <summary>At most one effect and one sound a shot: the first projectile that has each.</summary>
    public override void RpcPlayFluff(Vector3 position, Vector3 forward)
    {
        var array = (baseSettings as ProjectileWeaponSettings)?.projectileSettingArray;
        if (owner == null || array == null) return;
        foreach (var s in array)
        {
            if (string.IsNullOrEmpty(s.shootParticlePrefab)) continue;
            ParticleHandler.MakeParticle(s.shootParticlePrefab, owner.Color, 1f, owner.Transform, position - owner.Transform.Position, forward)?.PlayOneShot();
            break;
        }
        foreach (var s in array)
        {
            if (s.shootSounds is not { Length: > 0 }) continue;
            SoundManager.Play(this, ChooseSound(s.shootSounds), position);
            break;
        }
    }
}

/// <summary>A weapon kind that holds area-effect settings; its shot does nothing.</summary>
public sealed class PositionalWeapon : Weapon
{
    public PositionalWeaponSettings? positionalWeaponSettings;

    protected override void OnCreate()
    {
        base.OnCreate();
        baseSettings = positionalWeaponSettings;
    }

    public override void ChangeWeapon(WeaponSettings? settings)
    {
        if (settings is PositionalWeaponSettings pws)
        {
            positionalWeaponSettings = pws;
            base.ChangeWeapon(settings);
            return;
        }
        positionalWeaponSettings = null;
        baseSettings = null;
    }

    public override void Shoot(Vector3 position, Vector3 direction) { }
}
