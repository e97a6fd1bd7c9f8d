/*
 * Builds the coin chip and the three pickups in code, as templates that the rest of the game finds
 * by name. Register ties each name to a builder that fills in an empty GameObject with components,
 * settings and primitive shapes. The three pickups share Pickup, which sets up everything but the
 * body, while the chip is put together on its own. What a pickup gives is not set here: the loot
 * tables write the amount or weapon into the made pickup.
 */
using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>The coin chip and the three pickups, built from primitives: a gold coin, a cyan crystal, a red cross and a weapon crate of its tier's colour.</summary>
public static class LootTemplates
{
    public const string ChipName = "Coin Chip";
    public const string WeaponPickupName = "Weapon Pickup";
    public const string CrystalPickupName = "Crystal Pickup";
    public const string HealthPickupName = "Health Pickup";

    /// <summary>The tier models' colours, Common to Legendary.</summary>
    public static readonly Rgba[] TierColours =
    {
        new(0.8f, 0.8f, 0.8f), new(0.3f, 0.85f, 0.3f), new(0.25f, 0.5f, 1f), new(0.7f, 0.3f, 0.95f), new(1f, 0.6f, 0.1f),
    };

    /// <summary>
    /// Has to run before loot is drawn, as GetRandomLoot returns null when a template's name does
    /// not resolve.
    /// </summary>
    public static void Register()
    {
        Templates.Register(ChipName, BuildChip);
        Templates.Register(CrystalPickupName, g =>
        {
            var (visual, _) = Pickup<CrystalInteract>(g, "Crystal", Sounds.Sci_fi_device_item_power_up_flash_01);
            var v = ShapeRenderer.CreateLocal(PrimitiveShape.Box, visual, new Vector3(0f, 0.55f, 0f), new Vector3(0.3f, 0.55f, 0.3f), new Rgba(0.45f, 0.95f, 1f), "Crystal Body");
            v.Transform.LocalRotation = Maths.Euler(0f, 45f, 35f);
        });
        Templates.Register(HealthPickupName, g =>
        {
            // healingAmount stays 0 on the template, and a pickup taken with 0 heals nothing, so
            // the loot table must fill it in.
            var (visual, _) = Pickup<HealthInteract>(g, "Heal", Sounds.Magic_shine_light_spell_04);
            // Bar and stem share one centre and swap their X and Z lengths, so the cross lies flat
            // and reads from above.
            ShapeRenderer.CreateLocal(PrimitiveShape.Box, visual, new Vector3(0f, 0.5f, 0f), new Vector3(0.6f, 0.2f, 0.2f), new Rgba(0.95f, 0.2f, 0.25f), "Cross Bar");
            ShapeRenderer.CreateLocal(PrimitiveShape.Box, visual, new Vector3(0f, 0.5f, 0f), new Vector3(0.2f, 0.2f, 0.6f), new Rgba(0.95f, 0.2f, 0.25f), "Cross Stem");
            ShapeRenderer.CreateLocal(PrimitiveShape.Cylinder, visual, new Vector3(0f, 0.05f, 0f), new Vector3(0.8f, 0.05f, 0.8f), new Rgba(1f, 1f, 1f), "Heal Plate");
        });
        Templates.Register(WeaponPickupName, BuildWeapon);
    }

    static void BuildChip(GameObject g)
    {
        var trigger = g.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.6f;
        // Starts disabled, so the chip's trigger catches nothing until it is enabled.
        trigger.Enabled = false;
        var chip = g.AddComponent<Chip>();
        chip.flyToPlayer = true;
        chip.dropSound = Sounds.Click_6;
        chip.pickUpSound = Sounds.Coins_6;
        var visual = new GameObject("Visual", g.Transform);
        var coin = ShapeRenderer.CreateLocal(PrimitiveShape.Cylinder, visual.Transform, new Vector3(0f, 0.2f, 0f), new Vector3(0.32f, 0.05f, 0.32f), new Rgba(1f, 0.82f, 0.15f), "Coin");
        // Cylinders stand along Y, so the quarter turn about X sets the thin disc on its edge.
        coin.Transform.LocalRotation = Maths.Euler(90f, 0f, 0f);
    }

    static (Transform visual, T pickup) Pickup<T>(GameObject g, string tooltip, Sounds pickUp) where T : LootInteractable, new()
    {
        // This view decides how GetRandomLoot makes the pickup: with it, the master makes it over
        // the network; without it, as for the chip, it comes from the local pool.
        g.AddComponent<NetworkView>();
        var drop = g.AddComponent<InteractDrop>();
        drop.dropSound = Sounds.Coin_bag_ring_gemstone_item_02;
        drop.pickUpSound = pickUp;
        var p = g.AddComponent<T>();
        p.tooltipText = tooltip;
        p.holdAmount = 0.35f;
        p.priority = 40;
        p.consumedOnUse = true;
        p.canInteract = false;
        var visual = new GameObject("Visual", g.Transform);
        p.visual = visual.Transform;
        var above = new GameObject("Indicator Parent", g.Transform);
        above.Transform.LocalPosition = new Vector3(0f, 1.8f, 0f);
        p.indicatorParent = above.Transform;
        return (visual.Transform, p);
    }

    static void BuildWeapon(GameObject g)
    {
        var (visual, w) = Pickup<WeaponInteract>(g, "Swap", Sounds.Gun_shotgun_pickup_02);
        w.legendaryDropSound = Sounds.Magic_shine_light_spell_04;
        // Overrides the value from Pickup, since the pickup stays to hold the player's old weapon.
        // PickedUp turns it on again for a first weapon.
        w.consumedOnUse = false;
        var tiers = new GameObject("Tiers", visual);
        w.tierHolder = tiers.Transform;
        // ChangeVisuals shows the child whose index equals the weapon's tier, so children must
        // follow the order of TierColours and tierHolder must hold nothing else: tier 2 shows the
        // blue model.
        for (int i = 0; i < TierColours.Length; i++)
        {
            var t = new GameObject("Tier " + i, tiers.Transform);
            ShapeRenderer.CreateLocal(PrimitiveShape.Box, t.Transform, new Vector3(0f, 0.3f, 0f), new Vector3(0.9f, 0.22f, 0.3f), TierColours[i], "Weapon Body");
            ShapeRenderer.CreateLocal(PrimitiveShape.Box, t.Transform, new Vector3(-0.25f, 0.12f, 0f), new Vector3(0.16f, 0.3f, 0.2f), TierColours[i] * 0.7f, "Weapon Grip");
            ShapeRenderer.CreateLocal(PrimitiveShape.Cylinder, t.Transform, new Vector3(0f, 0.02f, 0f), new Vector3(1.2f, 0.02f, 1.2f), TierColours[i] * 0.85f, "Tier Ring");
            // Tier 0 shows until a weapon is set, because ChangeVisuals returns early without one.
            t.SetActive(i == 0);
        }
        var pivot = new GameObject("Label", g.Transform);
        pivot.Transform.LocalPosition = new Vector3(0f, 1.1f, 0f);
        // WeaponInteract switches this whole object on and off with CanInteract, so only the label
        // belongs under it.
        w.uiPivot = pivot;
        var root = pivot.AddComponent<UiTransform>();
        var canvas = pivot.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldPixelsPerUnit = 0.012f;
        canvas.SortOrder = 4;
        root.SizeDelta = new Vector2(260f, 80f);
        var text = Ui.Create<UiText>("Weapon Text", pivot.Transform);
        text.RectTransform.SizeDelta = new Vector2(260f, 80f);
        text.FontSize = 26f;
        text.Alignment = UiAlignment.MiddleCenter;
        // Label puts the name and the power on two lines; without wrapping, a long name cannot
        // push the power down a line.
        text.Wrap = false;
        text.Color = Colour.Rgba(1f, 1f, 1f);
        w.weaponText = text;
    }
}
