using System.Globalization;
using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>Counts a pickup taken on this peer, with its kind, what it gave and the taker (for runs and tests).</summary>
public static class LootPickups
{
    public static void Took(string what, PlayerUnit by) =>
        GameWorld.Current.PickupTaken(what + " by " + by.ViewId.ToString(CultureInfo.InvariantCulture));
}

/// <summary>A power crystal: used up when taken; its owner's unit gains the crystals.</summary>
public sealed class CrystalInteract : LootInteractable
{
    public int powerUp = 1;

    public void SetPower(int amount) => powerUp = amount;

    public override void OnSerializeState(StateStream stream, MessageInfo info)
    {
        base.OnSerializeState(stream, info);
        stream.Serialize(ref powerUp);
    }

    public override void PickedUp(PlayerUnit pu)
    {
        GetComponent<Droppable>()?.PickupSound();
        LootPickups.Took("crystal " + powerUp.ToString(CultureInfo.InvariantCulture), pu);
        if (powerUp <= 0) return;
        TipManager.GetManager()?.ShowTip(TipManager.Tip.DamageCrystal, 4f);
        pu.PowerChange(powerUp);
    }
}

/// <summary>A health pickup: used up when taken; heals the unit on every peer.</summary>
public sealed class HealthInteract : LootInteractable
{
    public float healingAmount;
    public Heal heal;

    public void SetHeal(float amount) => healingAmount = amount;

    public override void OnSerializeState(StateStream stream, MessageInfo info)
    {
        base.OnSerializeState(stream, info);
        stream.Serialize(ref healingAmount);
        if (!float.IsFinite(healingAmount)) healingAmount = 0f;
    }

    public override void PickedUp(PlayerUnit pu)
    {
        GetComponent<Droppable>()?.PickupSound();
        LootPickups.Took("health " + healingAmount.ToString("R", CultureInfo.InvariantCulture), pu);
        if (!(healingAmount > 0f)) return;
        if (heal.amount != healingAmount) heal = new Heal { amount = healingAmount };
        pu.Heal(heal);
    }
}

/// <summary>
/// A weapon pickup: taking it swaps weapons, the player's old weapon staying on the ground in its place, except on
/// a player's first pickup (the starting weapon is not left behind). Peers that do not own it follow the streamed
/// weapon id, except while a swap flies.
/// </summary>
public sealed class WeaponInteract : LootInteractable
{
    public WeaponSettings? weaponToGive;
    public GameObject? uiPivot;
    public Transform? tierHolder;
    public UiText? weaponText;
    public Sounds legendaryDropSound = Sounds.Null;
    public int networkWeaponId;
    public bool syncWeaponToGive;

    public void SetWeapon(WeaponSettings? weapon)
    {
        weaponToGive = weapon;
        ChangeVisuals();
    }

    /// <summary>The tier's model and colour and the label: the name, then the power in the tier's colour.</summary>
    public void ChangeVisuals()
    {
        if (weaponToGive == null) return;
        int tier = (int)weaponToGive.tier;
        if (tierHolder != null)
            for (int i = 0; i < tierHolder.ChildCount; i++) tierHolder.GetChild(i).GameObject.SetActive(i == tier);
        var colour = UIManager.GetManager()?.GetTierColor(tier) ?? Colour.White;
        particleColor = new Rgba(colour.X, colour.Y, colour.Z, colour.W);
        if (weaponText != null) weaponText.Value = Label(weaponToGive, colour);
    }

    public static string Label(WeaponSettings w, Vector4 colour)
    {
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        string hex = string.Create(CultureInfo.InvariantCulture, $"{B(colour.X):X2}{B(colour.Y):X2}{B(colour.Z):X2}{B(colour.W):X2}");
        return w.weaponName + "<color=#" + hex + ">\n\u2739" + w.powerLevel.ToString(CultureInfo.InvariantCulture) + "</color>";
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        consumedOnUse = false;
    }

    protected override void OnFrame()
    {
        if (uiPivot != null)
        {
            bool show = AlwaysShowText || CanInteract();
            if (uiPivot.ActiveSelf != show) uiPivot.SetActive(show);
        }
        base.OnFrame();
        if (View.IsMine || (weaponToGive != null && !syncWeaponToGive)) return;
        var w = WeaponManager.GetManager()?.GetWeaponSettings(networkWeaponId) ?? CombatData.WeaponList?.GetSettings(networkWeaponId);
        if (w != null && w != weaponToGive)
        {
            weaponToGive = w;
            ChangeVisuals();
        }
    }

    /// <summary>
    /// Made anew (a pooled pickup comes back): a copy forgets the weapon it held before and takes the one the master
    /// streams, or it would keep showing and giving the old one.
    /// </summary>
    public override void OnNetworkInstantiate(MessageInfo info)
    {
        base.OnNetworkInstantiate(info);
        if (View.IsMine) return;
        weaponToGive = null;
        networkWeaponId = 0;
        syncWeaponToGive = false;
    }

    public override void OnSerializeState(StateStream stream, MessageInfo info)
    {
        base.OnSerializeState(stream, info);
        if (stream.IsWriting) stream.Write(weaponToGive?.id ?? 0);
        else networkWeaponId = stream.Read<int>();
    }

    public override void CanInteractChanged()
    {
        if (uiPivot != null) uiPivot.SetActive(CanInteract());
        base.CanInteractChanged();
    }

    public override void Activate(Interactor? interactor)
    {
        base.Activate(interactor);
        syncWeaponToGive = false;
        if (interactor.Exists() && interactor!.GetComponent<PlayerUnit>() is { } pu) pu.SyncWeaponToGive = false;
    }

    public override void PickedUp(PlayerUnit pu)
    {
        var old = pu.currentWeaponSettings;
        if (pu.FirstWeapon)
        {
            consumedOnUse = true;
            pu.FirstWeapon = false;
        }
        GetComponent<Droppable>()?.PickupSound();
        LootPickups.Took("weapon " + (weaponToGive?.weaponName ?? "-"), pu);
        if (weaponToGive != null)
        {
            if (pu.View.IsMine) AchievementController.WeaponPickedUp(weaponToGive);
            pu.ChangeWeapon(weaponToGive);
        }
        weaponToGive = old;
        ChangeVisuals();
        base.PickedUp(pu);
    }

    public override void PickUpRoutineEnded(PlayerUnit pu)
    {
        syncWeaponToGive = true;
        pu.SyncWeaponToGive = true;
        base.PickUpRoutineEnded(pu);
    }
}
