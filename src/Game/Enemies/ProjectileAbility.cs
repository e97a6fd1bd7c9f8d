/*
 * Fires a volley when the active phase begins and repeats it at a fixed gap while the phase lasts.
 * Shoot only gathers positions and hands them to the Owner; RpcShoot does the launching, with the
 * spread it is given, and restarts the gap.
 */
using System.Numerics;

namespace Delvers.Game;

/// <summary>Fires volleys: the master decides each shot, every peer launches its own copies with the shared spread.</summary>
public class ProjectileAbility : Ability
{
    protected ProjectileAbilitySettings projectileAbilitySettings = null!;
    protected ProjectileSettings[] projectileSettingArray = Array.Empty<ProjectileSettings>();
    protected float useTime;

    public override void SetSettings(AbilitySettings settings)
    {
        projectileAbilitySettings = (ProjectileAbilitySettings)settings;
        UseSettings(settings);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        var list = new List<ProjectileSettings>();
        // Ids that are not found are left out, so the array may be shorter than the list in the
        // settings, or empty. SetSettings must have run before this.
        foreach (int id in projectileAbilitySettings.projectiles)
            if (ProjectileListAsset.FindOrReport(id) is { } s) list.Add(s);
        projectileSettingArray = list.ToArray();
    }

    public ProjectileSettings[] GetProjectileSettings() => projectileSettingArray;

    public override bool TryUse(CombatObject? t) => t != null && base.TryUse(t);

    public override void BeginActive()
    {
        base.BeginActive();
        Shoot();
    }

    public override void DoWhileActive()
    {
        // With a gap of 0.5 and a volley launched at 20.0, the next is asked for on the first tick
        // after 20.5.
        if (Time.Now > useTime + baseAbilitySettings.useGapWhileInActive) Shoot();
    }

    public virtual void Shoot()
    {
        var fluff = activeFluffHolder != null ? activeFluffHolder.Position : Transform.Position;
        Owner.ShootProjectile(this, Transform.Position, Transform.Forward, fluff);
    }

    public void RpcShoot(Vector3 position, Vector3 direction, Vector3 fluffPosition, float spread01)
    {
        // Set before the empty check, so an ability without projectiles still waits out its gap
        // between calls.
        useTime = Time.Now;
        if (projectileSettingArray.Length == 0) return;
        RpcShootFluff(fluffPosition, direction);
        CombatUtilities.LaunchProjectile(Owner, projectileSettingArray, position, direction, fluffPosition, spread01);
    }

    public virtual void RpcShootFluff(Vector3 position, Vector3 forward)
    {
        // One particle and one sound stand for the whole volley: each loop stops at the first
        // settings that have one, and the two may come from different projectiles.
        foreach (var s in projectileSettingArray)
        {
            if (string.IsNullOrEmpty(s.shootParticlePrefab)) continue;
            // The owner's transform is passed as parent, so the position is given as an offset
            // from it.
            ParticleHandler.MakeParticle(s.shootParticlePrefab, Owner.Color, 1f, Owner.Transform, position - Owner.Transform.Position, forward)?.PlayOneShot();
            break;
        }
        foreach (var s in projectileSettingArray)
        {
            if (s.shootSounds is not { Length: > 0 } sounds) continue;
            SoundManager.Play(this, sounds[Random.Range(0, sounds.Length)], position);
            break;
        }
    }
}
