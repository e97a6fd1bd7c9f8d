using System.Numerics;

namespace Delvers.Game;

/// <summary>What the unit's weapon reads of it, how the unit takes a new weapon, and the upgrade set it sees.</summary>
public sealed partial class PlayerUnit
{
    /// <summary>Settings of the weapon in hand; none before the first weapon.</summary>
    public WeaponSettings? currentWeaponSettings;
    /// <summary>Id of the weapon in hand.</summary>
    public int weaponSettingsId;
    /// <summary>The weapon component in use.</summary>
    public Weapon? currentWeapon;
    /// <summary>Muzzle point; without one the tip is ahead of the chest.</summary>
    public Transform? gunTip;

    /// <summary>The unit's own set combined with the players' global set.</summary>
    public override UpgradeManager.UnitUpgrades UnitUpgrades => CombinedWith(UpgradeManager.globalPlayerUpgrades);

    /// <summary>World position of the gun tip.</summary>
    public Vector3 ShootPosition() => gunTip != null ? gunTip.Position : Transform.Position + Maths.Up + Transform.Forward * 0.8f;

    /// <summary>The direction of the next shot.</summary>
    public Vector3 CastedShootDirection() => Transform.Forward;

    /// <summary>Told after each shot of a volley, with the time until the next one.</summary>
    public void WeaponAnimation(float targetAmount) => LastWeaponAnimation = targetAmount;
    public float LastWeaponAnimation { get; private set; }

    /// <summary>The weapon's reload text; shown nowhere.</summary>
    public void ShowReload(string text) { }

    /// <summary>Takes the weapon: its id, then the settings and the weapon component that fits them.</summary>
    public void ChangeWeapon(WeaponSettings settings)
    {
        weaponSettingsId = settings.id;
        OnWeaponChange(settings.id);
    }

    /// <summary>Applies a weapon id on this peer; the slot keeps the weapon as its starting weapon.</summary>
    public void OnWeaponChange(int id)
    {
        weaponSettingsId = id;
        var wm = WeaponManager.GetManager();
        if (id <= 0 || wm == null) return;
        var ws = wm.GetWeaponSettings(id);
        wm.SetStartingWeapon(RoomManager.GetSlotOfPlayerUnit(this), ws);
        currentWeaponSettings = ws;
        if (ws == null) return;
        currentWeapon = ws is ProjectileWeaponSettings
            ? GetComponentInChildren<ProjectileWeapon>(true)
            : GetComponentInChildren<PositionalWeapon>(true);
        currentWeapon?.ChangeWeapon(ws);
    }
}
