using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// The HUD's templates, built from primitives: a player's panel, a crosshair, an upgrade icon slot, a combat number
/// and the two kinds of health frame.
/// </summary>
public static class HudTemplates
{
    public const string PlayerPanel = "Player Panel";
    public const string Crosshair = "Crosshair";
    public const string IconHolder = "Upgrade Icon Holder";
    public const string CombatNumber = "Combat Number";
    public const string EnemyFrame = "Enemy Unit Frame";
    public const string PlayerFrame = "Player Unit Frame";

    public const float PanelWidth = 296f, PanelHeight = 92f;
    /// <summary>Frame canvases: world units per canvas unit, and their size in canvas units.</summary>
    public const float FrameWorldPerUnit = 0.02f, FrameWidth = 64f, FrameHeight = 8f;
    public const float NumberFontSize = 18f;
    public const int CrystalMarks = 4;

    public static readonly Vector4 PanelColour = Colour.Rgba(0.06f, 0.06f, 0.09f, 0.78f);
    public static readonly Vector4 FrameBackColour = Colour.Rgba(0.05f, 0.05f, 0.06f, 0.85f);
    public static readonly Vector4 CrystalColour = Colour.Rgba(0.35f, 0.95f, 1f);
    public static readonly Vector4 NoTierColour = Colour.Rgba(0.45f, 0.45f, 0.5f);

    public static void Register()
    {
        if (Templates.Contains(PlayerPanel)) return;
        Templates.Register(PlayerPanel, BuildPanel);
        Templates.Register(Crosshair, BuildCrosshair);
        Templates.Register(IconHolder, BuildIconHolder);
        Templates.Register(CombatNumber, BuildNumber);
        Templates.Register(EnemyFrame, g => BuildFrame(g, false));
        Templates.Register(PlayerFrame, g => BuildFrame(g, true));
    }

    static UiImage Image(string name, Transform parent, Vector2 at, Vector2 size, Vector4 colour)
    {
        var i = Ui.Create<UiImage>(name, parent);
        i.RectTransform.AnchoredPosition = at;
        i.RectTransform.SizeDelta = size;
        i.Color = colour;
        i.RaycastTarget = false;
        return i;
    }

    static UiText Text(string name, Transform parent, Vector2 at, Vector2 size, float fontSize, UiAlignment alignment, string value = "")
    {
        var t = Ui.Create<UiText>(name, parent);
        t.RectTransform.AnchoredPosition = at;
        t.RectTransform.SizeDelta = size;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Wrap = false;
        t.RichText = false;
        t.Value = value;
        return t;
    }

    /// <summary>
    /// A panel: its background first, then the slot's head, the name, the weapon's name and power, the tier marks
    /// (one per tier, then the mark of a weapon without one) and the crystal marks.
    /// </summary>
    static void BuildPanel(GameObject g)
    {
        var root = g.Rect();
        root.SizeDelta = new Vector2(PanelWidth, PanelHeight);
        root.Pivot = new Vector2(0f, 1f);
        var back = Image("Background", g.Transform, Vector2.Zero, Vector2.Zero, PanelColour);
        back.RectTransform.Stretch();
        var ui = g.AddComponent<PlayerUI>();
        // coordinates below are from the panel's top-left corner
        Vector2 TL(float x, float y, Vector2 size) => new(x + size.X * 0.5f - PanelWidth * 0.5f, -y - size.Y * 0.5f + PanelHeight * 0.5f);
        var headSize = new Vector2(58f, 58f);
        var ring = Image("Head Ring", g.Transform, TL(10f, 17f, headSize), headSize, Colour.Rgba(0.9f, 0.9f, 0.9f));
        ring.Type = ImageType.Filled; ring.FillMethod = FillMethod.Radial;
        var iconSize = new Vector2(50f, 50f);
        ui.icon = Image("Icon", g.Transform, TL(14f, 21f, iconSize), iconSize, Colour.White);
        ui.icon.Type = ImageType.Filled; ui.icon.FillMethod = FillMethod.Radial;
        ui.icon.Enabled = false;
        ui.playerName = Text("Name", g.Transform, TL(78f, 6f, new Vector2(210f, 26f)), new Vector2(210f, 26f), 22f, UiAlignment.MiddleLeft);
        ui.weaponName = Text("Weapon", g.Transform, TL(78f, 34f, new Vector2(150f, 22f)), new Vector2(150f, 22f), 17f, UiAlignment.MiddleLeft);
        ui.weaponPower = Text("Power", g.Transform, TL(226f, 34f, new Vector2(62f, 22f)), new Vector2(62f, 22f), 17f, UiAlignment.MiddleRight);
        ui.weaponPower.Color = Colour.Rgba(1f, 0.85f, 0.45f);

        var tiers = Ui.Create("Tier", g.Transform);
        tiers.SizeDelta = new Vector2(90f, 14f);
        tiers.AnchoredPosition = TL(78f, 62f, tiers.SizeDelta);
        for (int i = 0; i <= 5; i++)
        {
            // a weapon's tier reads as a bar in its colour; the mark of a weapon without tier is a short grey one
            var mark = i < 5
                ? Image("Tier " + i, tiers.Transform, new Vector2(-10f, 0f), new Vector2(70f, 12f), UIManager.DefaultTierColours[i])
                : Image("No Tier", tiers.Transform, new Vector2(-30f, 0f), new Vector2(30f, 6f), NoTierColour);
            mark.GameObject.SetActive(i == 5);
        }
        ui.weaponTier = tiers.Transform;

        var crystals = Ui.Create("Crystals", g.Transform);
        crystals.SizeDelta = new Vector2(120f, 16f);
        crystals.AnchoredPosition = TL(168f, 61f, crystals.SizeDelta);
        for (int i = 0; i < CrystalMarks; i++)
        {
            var c = Image("Crystal " + i, crystals.Transform, new Vector2(-52f + 28f * i + 40f, 0f), new Vector2(12f, 16f), CrystalColour);
            c.GameObject.SetActive(false);
        }
        ui.powerCrystals = crystals.Transform;
        ui.localPlayBase = "Panel Local Play";
    }

    /// <summary>A crosshair: a dot and four ticks around it, all tinted with the player's colour.</summary>
    static void BuildCrosshair(GameObject g)
    {
        var root = g.Rect();
        root.SizeDelta = new Vector2(34f, 34f);
        Image("Dot", g.Transform, Vector2.Zero, new Vector2(6f, 6f), Colour.White);
        Image("Up", g.Transform, new Vector2(0f, 12f), new Vector2(4f, 10f), Colour.White);
        Image("Down", g.Transform, new Vector2(0f, -12f), new Vector2(4f, 10f), Colour.White);
        Image("Left", g.Transform, new Vector2(-12f, 0f), new Vector2(10f, 4f), Colour.White);
        Image("Right", g.Transform, new Vector2(12f, 0f), new Vector2(10f, 4f), Colour.White);
    }

    /// <summary>An upgrade icon slot: the count text first, then the icon's image with its initial over it.</summary>
    static void BuildIconHolder(GameObject g)
    {
        var root = g.Rect();
        root.SizeDelta = new Vector2(44f, 44f);
        Text("Count", g.Transform, new Vector2(0f, -30f), new Vector2(44f, 18f), 15f, UiAlignment.MiddleCenter);
        var image = Image("Image", g.Transform, Vector2.Zero, new Vector2(40f, 40f), Colour.White);
        var letter = Text("Initial", image.Transform, Vector2.Zero, new Vector2(40f, 40f), 24f, UiAlignment.MiddleCenter);
        letter.Color = Colour.Rgba(0.05f, 0.05f, 0.08f);
    }

    static void BuildNumber(GameObject g)
    {
        var rt = g.Rect();
        rt.SizeDelta = Vector2.Zero;
        var text = g.AddComponent<UiText>();
        text.FontSize = NumberFontSize;
        text.Alignment = UiAlignment.MiddleCenter;
        text.Wrap = false;
        text.RichText = false;
        g.AddComponent<PooledCombatText>().text = text;
    }

    /// <summary>A world-space frame: a dark back, the fill, and above it the rectangle the numbers rise from.</summary>
    static void BuildFrame(GameObject g, bool player)
    {
        var root = g.Rect();
        root.SizeDelta = new Vector2(FrameWidth, FrameHeight);
        var canvas = g.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldPixelsPerUnit = FrameWorldPerUnit;
        // under the HUD, so a frame never covers a crosshair or a panel
        canvas.SortOrder = -20;
        var group = g.AddComponent<UiGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        // an enemy's frame starts hidden; it shows once the enemy is hurt
        group.Alpha = player ? 1f : 0f;
        var back = Image("Back", g.Transform, Vector2.Zero, new Vector2(FrameWidth + 3f, FrameHeight + 3f), FrameBackColour);
        _ = back;
        var fill = Image("Fill", g.Transform, Vector2.Zero, new Vector2(FrameWidth, FrameHeight), Colour.White);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        var holder = Ui.Create("Combat Text Holder", g.Transform);
        holder.SizeDelta = new Vector2(FrameWidth, 30f);
        holder.AnchoredPosition = new Vector2(0f, FrameHeight + 14f);
        UnitFrame frame = player ? g.AddComponent<PlayerUnitFrame>() : g.AddComponent<EnemyUnitFrame>();
        frame.healthFillImage = fill;
        frame.combatTextHolder = holder;
        frame.canvasGroup = group;
    }
}

/// <summary>The fields of one player's panel.</summary>
public sealed class PlayerUI : Behaviour
{
    public UiImage? icon;
    public UiText? playerName;
    public UiText? weaponName;
    /// <summary>One mark per tier in tier order, then the mark of a weapon without tier.</summary>
    public Transform? weaponTier;
    public UiText? weaponPower;
    public Transform? powerCrystals;
    /// <summary>The panel's background in local play.</summary>
    public string? localPlayBase;

    protected override void OnFirstFrame()
    {
        if (!Delvers.Net.Network.OfflineMode || string.IsNullOrEmpty(localPlayBase) || Transform.ChildCount == 0) return;
        if (Transform.GetChild(0).GameObject.GetComponent<UiImage>() is { } back) back.Sprite = localPlayBase;
    }
}
