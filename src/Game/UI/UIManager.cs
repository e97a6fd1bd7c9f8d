/*
 * Builds the dungeon HUD's canvas in code and then changes it as other code calls in. OnCreate
 * publishes the instance, registers the HUD templates and builds the canvas; AddPlayer relies on
 * all of that, because it instantiates templates under the canvas. Panels and crosshairs are kept
 * in dictionaries by player unit and upgrade slots in one by sprite name, so later calls find
 * their widgets by key and do nothing when there is no entry. Crosshairs are placed in the late
 * frame, while fades and flying icons run as routines on this object and need it active to start.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// The HUD of the dungeon: a panel per player unit (head, name, weapon, tier, crystals), a crosshair per player,
/// the party's experience bar and level with the row of applied upgrades, the floor number and the boss bar. Every
/// peer runs its own; players, loot, upgrades, floors and bosses call it. It also shows the prompt to join while
/// none of this device's players is in.
/// </summary>
public sealed class UIManager : Behaviour
{
    /// <summary>
    /// Set at the start of OnCreate and cleared in OnDestroyed; read it through GetManager, which
    /// also checks that the object still exists.
    /// </summary>
    static UIManager? uim;

    /// <summary>
    /// A HUD whose object is gone counts as none, so callers need only a null check.
    /// </summary>
    public static UIManager? GetManager() => uim.Exists() ? uim : null;

    public static readonly Vector4[] DefaultTierColours =
    {
        Colour.Rgba(0.85f, 0.85f, 0.85f),   // common
        Colour.Rgba(0.3f, 0.9f, 0.35f),     // uncommon
        Colour.Rgba(0.25f, 0.55f, 1f),      // rare
        Colour.Rgba(0.75f, 0.35f, 1f),      // epic
        Colour.Rgba(1f, 0.62f, 0.1f),       // legendary
    };
    /// <summary>
    /// The units of the sizes and offsets in BuildHud. The player panel strip, for example, is 1252
    /// wide, which is 1280 less a margin of 14 on each side.
    /// </summary>
    public static readonly Vector2 Reference = new(1280f, 800f);
    /// <summary>A weapon's tier mark shows only above this power level.</summary>
    public const int TierMarkPower = 50;

    public UiGroup? bossCanvasGroup;
    public UiImage? bossHealthbar;
    public UiText? bossName;
    public UiText? bossPercentage;
    /// <summary>The slot heads by lobby slot index.</summary>
    public string[] icons = { "Slot Head 0", "Slot Head 1", "Slot Head 2", "Slot Head 3" };
    /// <summary>
    /// Indexed by a weapon's tier. It is a clone, so recolouring one HUD leaves the shared defaults
    /// as they are.
    /// </summary>
    public Vector4[] tierColors = (Vector4[])DefaultTierColours.Clone();
    public UiGroup? playerUICanvasGroup;
    public string? playerUIPrefab = HudTemplates.PlayerPanel;
    public UiTransform? playerUIRoot;
    public UiGroup? expCanvasGroup;
    public UiText? playerLevel;
    public UiSlider? expBar;
    public bool useCrosshair = true;
    public string? crosshairPrefab = HudTemplates.Crosshair;
    public float crosshairPlayerDistance = 4f;
    public UiGroup? floorIndicatorCanvasGroup;
    public UiText? floorNumber;
    /// <summary>The floor indicator's words: "Floor", or the floor's upgrade before it.</summary>
    public UiText? floorLabel;
    public string? iconHolderPrefab = HudTemplates.IconHolder;
    /// <summary>
    /// Seconds an icon flies to its slot, not counting the delay before it. Zero or less lands it
    /// in a single step.
    /// </summary>
    public float lerpDuration = 0.8f;
    /// <summary>
    /// The x curve starts flat and ends steep while the y curve does the reverse, so a flying icon
    /// covers most of its vertical way first and travels in a bend, not a straight line.
    /// </summary>
    public Curve xCurve = new(new CurveKey(0f, 0f, 0f, 0f), new CurveKey(1f, 1f, 2f, 2f));
    public Curve yCurve = new(new CurveKey(0f, 0f, 2f, 2f), new CurveKey(1f, 1f, 0f, 0f));

    readonly Dictionary<PlayerUnit, PlayerUI> playerUIs = new();
    readonly Dictionary<PlayerUnit, UiTransform> crosshairs = new();
    /// <summary>
    /// Keyed by sprite name, compared exactly. An entry may exist before its upgrade has been
    /// counted, since a flight needs a slot to aim at.
    /// </summary>
    readonly Dictionary<string, IconApplication> iconApplications = new(StringComparer.Ordinal);

    /// <summary>One upgrade icon's slot: how often it was applied, its count text and its image.</summary>
    public sealed class IconApplication
    {
        /// <summary>
        /// Zero while the slot is only reserved; AddUpgradeIcon raises it by one per application.
        /// </summary>
        public int applications;
        public UiText? myText;
        public UiImage? myImage;
    }

    /// <summary>The HUD's own canvas; its first child is the crosshair layer.</summary>
    public Canvas? hud;
    public UiTransform? crosshairLayer;
    UiTransform? iconRow;

    /// <summary>The alpha each display was last asked to fade to, and over how long.</summary>
    public (float alpha, float duration) ExpFade { get; private set; } = (1f, 0f);
    /// <summary>
    /// Holds the last request, not the current alpha: it is written even when no fade could start,
    /// and FadeEverything does not touch it.
    /// </summary>
    public (float alpha, float duration) FloorFade { get; private set; } = (1f, 0f);

    public IReadOnlyDictionary<PlayerUnit, PlayerUI> PlayerUIs => playerUIs;
    public IReadOnlyDictionary<PlayerUnit, UiTransform> Crosshairs => crosshairs;
    public IReadOnlyDictionary<string, IconApplication> IconApplications => iconApplications;
    public UiTransform? IconRow => iconRow;

    /// <summary>
    /// Sits on a canvas beside the HUD's, not under it, so FadeEverything, which walks the HUD's
    /// children, leaves the prompt alone.
    /// </summary>
    GameObject? joinPrompt;
    public bool JoinPromptShown => joinPrompt.Exists() && joinPrompt!.ActiveInHierarchy;

    protected override void OnCreate()
    {
        uim = this;
        // Must come before any AddPlayer or CreateUpgradeIcon, which return without effect when
        // their template is not registered.
        HudTemplates.Register();
        BuildHud();
        var canvas = new GameObject("Join Prompt").AddComponent<Canvas>();
        canvas.Transform.SetParent(Transform, false);
        var text = MenuWidgets.Text(canvas.Rect(), "Prompt", MultiplayerMenuHandler.JoinHintText, new Vector2(0, -260), new Vector2(900, 80), 40);
        text.Color = Colour.Rgba(0.95f, 0.85f, 0.6f);
        joinPrompt = canvas.GameObject;
        joinPrompt.SetActive(!HasOwnPlayer());
        // the numbers of this scene come from the HUD's template
        var numbers = CombatTextManager.Instance;
        // A prefab name that is already set wins over the HUD's own.
        if (string.IsNullOrEmpty(numbers.combatTextPrefab)) numbers.combatTextPrefab = HudTemplates.CombatNumber;
        LinkFloorNumber();
    }

    /// <summary>
    /// Links a second time, for managers that did not exist yet during OnCreate. Links already made
    /// are kept, because LinkFloorNumber fills only empty fields.
    /// </summary>
    protected override void OnFirstFrame() => LinkFloorNumber();

    /// <summary>The floors write the floor number into the HUD's text.</summary>
    void LinkFloorNumber()
    {
        if (DungeonManager.GetManager() is { } dm && dm.depthText == null) dm.depthText = floorNumber;
        // the floor's upgrade names the floor; a floor built before the HUD linked keeps the words it chose
        if (UpgradeManager.GetManager() is { } um && um.floorText == null && floorLabel != null)
        {
            um.floorText = floorLabel;
            floorLabel.Value = um.FloorTitle;
        }
    }

    /// <summary>
    /// Polls the lobby slots, so the prompt follows joins and leaves without being told of them;
    /// SetActive is called only when the state differs.
    /// </summary>
    protected override void OnFrame()
    {
        bool show = !HasOwnPlayer();
        if (joinPrompt.Exists() && joinPrompt!.ActiveSelf != show) joinPrompt.SetActive(show);
    }

    /// <summary>Whether a lobby player of this device holds a slot.</summary>
    static bool HasOwnPlayer()
    {
        // A lobby player may exist without a slot, and other devices' players are in the same
        // list, so both the slot and the ownership are tested.
        foreach (var lp in RoomManager.GetLobbySlots() ?? Array.Empty<LobbyPlayer?>())
            if (lp != null && lp.Exists() && lp.Slot != RoomManager.NoSlot && lp.View.IsMine) return true;
        return false;
    }

    protected override void OnDestroyed()
    {
        // Only the current instance clears the field; if a newer HUD has already taken it over,
        // the old one's end must not erase it.
        if (uim == this) uim = null;
    }

    // ---- the canvas

    static UiGroup Group(UiTransform rt)
    {
        // The group lets a part of the HUD fade as one, and with raycasts and interaction off it
        // does not take clicks meant for something else.
        var g = rt.GameObject.AddComponent<UiGroup>();
        g.BlocksRaycasts = false;
        g.Interactable = false;
        return g;
    }

    static UiText Label(UiTransform parent, string name, string value, Vector2 at, Vector2 size, float fontSize, UiAlignment alignment)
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

    static UiImage Box(UiTransform parent, string name, Vector2 at, Vector2 size, Vector4 colour)
    {
        var i = Ui.Create<UiImage>(name, parent);
        i.RectTransform.AnchoredPosition = at;
        i.RectTransform.SizeDelta = size;
        i.Color = colour;
        i.RaycastTarget = false;
        return i;
    }

    static UiTransform Anchored(UiTransform parent, string name, Vector2 anchor, Vector2 at, Vector2 size)
    {
        var rt = Ui.Create(name, parent);
        // Anchor and pivot are the same point, so the offset runs from that corner or edge of the
        // parent to the same one of the child. Anchor (1, 1) with offset (-14, -116) puts the
        // child's top right corner 14 in from the right and 116 below the top.
        rt.Anchor = anchor;
        rt.Pivot = anchor;
        rt.AnchoredPosition = at;
        rt.SizeDelta = size;
        return rt;
    }

    void BuildHud()
    {
        var go = new GameObject("HUD", Transform);
        hud = go.AddComponent<Canvas>();
        hud.ReferenceResolution = Reference;
        // Below the pause menu, whose canvas sorts at 400.
        hud.SortOrder = 0;
        var root = go.Rect();
        // The root's group covers what has no group of its own, such as the crosshair layer, so
        // FadeEverything reaches that too.
        Group(root);

        // the crosshairs, first so that everything else of the HUD draws over nothing of theirs
        crosshairLayer = Ui.Create("Crosshairs", root);
        crosshairLayer.Stretch();

        playerUIRoot = Anchored(root, "Player Panels", new Vector2(0f, 1f), new Vector2(14f, -10f), new Vector2(1252f, HudTemplates.PanelHeight));
        playerUICanvasGroup = Group(playerUIRoot);

        var exp = Anchored(root, "Experience", new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(560f, 84f));
        expCanvasGroup = Group(exp);
        var bar = Ui.Create<UiSlider>("Experience Bar", exp);
        bar.RectTransform.Anchor = new Vector2(0.5f, 0f);
        bar.RectTransform.Pivot = new Vector2(0.5f, 0f);
        // Shifted 30 to the right, the 500 wide bar ends at the right edge of its 560 wide group
        // and leaves 60 free on the left for the 56 wide level badge.
        bar.RectTransform.AnchoredPosition = new Vector2(30f, 0f);
        bar.RectTransform.SizeDelta = new Vector2(500f, 18f);
        bar.Interactable = false;
        Box(bar.RectTransform, "Back", Vector2.Zero, Vector2.Zero, Colour.Rgba(0.05f, 0.05f, 0.08f, 0.85f)).RectTransform.Stretch();
        var area = Ui.Create("Fill Area", bar.RectTransform);
        // The inset of 3 on each side leaves a rim of the dark back visible around the fill.
        area.Stretch(3, 3, 3, 3);
        var fill = Box(area, "Fill", Vector2.Zero, Vector2.Zero, Colour.Rgba(0.55f, 0.35f, 1f));
        fill.RectTransform.Stretch();
        bar.FillRect = fill.RectTransform;
        // The range 0 to 1 is what UpdateExp counts on: it passes its ratio straight in.
        bar.MinValue = 0f;
        bar.MaxValue = 1f;
        bar.SetValueWithoutNotify(0f);
        expBar = bar;
        // the row of upgrade icons is the experience group's second child
        iconRow = Ui.Create("Upgrade Icons", exp);
        iconRow.Anchor = new Vector2(0.5f, 0f);
        iconRow.Pivot = new Vector2(0.5f, 0f);
        iconRow.AnchoredPosition = new Vector2(30f, 40f);
        iconRow.SizeDelta = new Vector2(500f, 44f);
        var row = iconRow.GameObject.AddComponent<UiHorizontalLayout>();
        row.Spacing = 8f;
        row.ChildAlignment = UiAlignment.MiddleCenter;
        var badge = Box(exp, "Level Badge", new Vector2(-250f, -33f), new Vector2(56f, 56f), Colour.Rgba(0.55f, 0.35f, 1f));
        badge.Type = ImageType.Filled;
        badge.FillMethod = FillMethod.Radial;
        Label(badge.RectTransform, "Level Label", "LV", new Vector2(0f, 14f), new Vector2(56f, 16f), 13f, UiAlignment.MiddleCenter).Color = Colour.Rgba(0.95f, 0.9f, 1f);
        playerLevel = Label(badge.RectTransform, "Level", "1", new Vector2(0f, -5f), new Vector2(56f, 30f), 26f, UiAlignment.MiddleCenter);

        // wide enough for a floor's upgrade before the word: "Volatile Depths - Floor"
        var floor = Anchored(root, "Floor Indicator", new Vector2(1f, 1f), new Vector2(-14f, -116f), new Vector2(300f, 70f));
        floorIndicatorCanvasGroup = Group(floor);
        Box(floor, "Back", Vector2.Zero, Vector2.Zero, Colour.Rgba(0.06f, 0.06f, 0.09f, 0.78f)).RectTransform.Stretch();
        // The label is 228 wide around -28, so it ends at 86, and the number, 60 wide around 117,
        // starts at 87. Widening either one makes them overlap. Right alignment keeps the word
        // next to the number.
        floorLabel = Label(floor, "Floor Label", "Floor", new Vector2(-28f, 0f), new Vector2(228f, 30f), 20f, UiAlignment.MiddleRight);
        floorLabel.Color = Colour.Rgba(0.8f, 0.8f, 0.85f);
        floorNumber = Label(floor, "Floor Number", "1", new Vector2(117f, 0f), new Vector2(60f, 60f), 44f, UiAlignment.MiddleCenter);
        floorNumber.Color = Colour.Rgba(1f, 0.85f, 0.4f);

        var boss = Anchored(root, "Boss Bar", new Vector2(0.5f, 1f), new Vector2(0f, -118f), new Vector2(640f, 64f));
        bossCanvasGroup = Group(boss);
        bossCanvasGroup.Alpha = 0f;
        // a boss fight fades the whole HUD away and its bar in: the bar's own fade alone decides whether it is seen
        bossCanvasGroup.IgnoreParentGroups = true;
        bossName = Label(boss, "Boss Name", "", new Vector2(0f, 18f), new Vector2(640f, 28f), 24f, UiAlignment.MiddleCenter);
        var bossBack = Box(boss, "Back", new Vector2(0f, -14f), new Vector2(640f, 24f), Colour.Rgba(0.05f, 0.02f, 0.02f, 0.9f));
        bossHealthbar = Box(bossBack.RectTransform, "Fill", Vector2.Zero, new Vector2(634f, 18f), Colour.Rgba(0.85f, 0.12f, 0.1f));
        bossHealthbar.Type = ImageType.Filled;
        bossHealthbar.FillMethod = FillMethod.Horizontal;
        bossPercentage = Label(bossBack.RectTransform, "Boss Percentage", "100.0%", Vector2.Zero, new Vector2(200f, 22f), 17f, UiAlignment.MiddleCenter);
    }

    // ---- players

    public void AddPlayer(PlayerUnit? pu)
    {
        // A unit that already has a panel is ignored, so repeated calls do not add a second one.
        if (pu == null || !pu.Exists() || playerUIs.ContainsKey(pu) || playerUIRoot == null) return;
        if (string.IsNullOrEmpty(playerUIPrefab) || !Templates.Contains(playerUIPrefab)) return;
        var go = Templates.Instantiate(playerUIPrefab, Vector3.Zero, Quaternion.Identity, playerUIRoot.Transform);
        var ui = go?.GetComponent<PlayerUI>();
        if (ui == null) return;
        var slots = RoomManager.GetLobbySlots() ?? Array.Empty<LobbyPlayer?>();
        // The slot index, not the order of joining, picks the head sprite. A unit found in no
        // slot, or in one beyond the icons, still gets a panel, but with the head and name the
        // template came with.
        int index = -1;
        for (int i = 0; i < slots.Length; i++)
            if (slots[i] is { } lp && lp.Exists() && lp.MyUnit == pu) { index = i; break; }
        if (index < 0 || index >= icons.Length) Log.Info(">:/");
        else
        {
            var lp = slots[index]!;
            if (ui.icon != null)
            {
                ui.icon.Sprite = icons[index];
                ui.icon.Color = lp.Color.ToVector4();
                ui.icon.Enabled = true;
            }
            if (ui.playerName != null) ui.playerName.Value = ShownName(lp);
        }
        // Has to precede the calls below: ChangeWeapon and ChangePower look the panel up here, and
        // LayOutPanels skips panels that are not registered.
        playerUIs[pu] = ui;
        // the panel starts with what the unit holds now: its weapon may have come before the panel
        if (pu.currentWeaponSettings != null) ChangeWeapon(pu, pu.currentWeaponSettings);
        ChangePower(pu, pu.PowerUp);
        LayOutPanels();

        if (useCrosshair && crosshairLayer != null && !string.IsNullOrEmpty(crosshairPrefab) && Templates.Contains(crosshairPrefab))
        {
            var ch = Templates.Instantiate(crosshairPrefab, Vector3.Zero, Quaternion.Identity, null);
            if (ch != null)
            {
                var rt = ch.Rect();
                // Read before the crosshair moves under the layer and written back after, so the
                // template's own scale holds whatever the new parent does to it.
                var scale = rt.LocalScale;
                rt.SetParent(crosshairLayer, false);
                rt.LocalScale = scale;
                Tint(rt, pu.Color.ToVector4());
                crosshairs[pu] = rt;
            }
        }
    }

    /// <summary>The owner's nick name; in local play every player shares one, so the slot's own name shows.</summary>
    static string ShownName(LobbyPlayer lp)
    {
        string nick = lp.View.Owner?.NickName ?? "";
        return Delvers.Net.Network.OfflineMode || string.IsNullOrWhiteSpace(nick) ? lp.UnitName : nick;
    }

    static void Tint(UiTransform crosshair, Vector4 colour)
    {
        // Inactive images are included, so a part that is switched on later already has the
        // player's colour.
        foreach (var image in crosshair.GameObject.GetComponentsInChildren<UiImage>(true)) image.Color = colour;
    }

    /// <summary>Panels side by side from the left, in the order they were added.</summary>
    void LayOutPanels()
    {
        if (playerUIRoot == null) return;
        int i = 0;
        foreach (Transform t in playerUIRoot.Transform.Children)
        {
            // Only registered panels take a place. One that DestroyPlayer has just removed may
            // still be a child here, and counting it would leave a gap in the row.
            if (!t.GameObject.Exists() || !t.GameObject.ActiveSelf || t.GameObject.GetComponent<PlayerUI>() is not { } ui || !playerUIs.ContainsValue(ui)) continue;
            var rt = t.GameObject.Rect();
            rt.Anchor = new Vector2(0f, 1f);
            rt.Pivot = new Vector2(0f, 1f);
            rt.AnchoredPosition = new Vector2(i * (HudTemplates.PanelWidth + 10f), 0f);
            i++;
        }
    }

    public void DestroyPlayer(PlayerUnit? pu)
    {
        // Only null is refused. There is no Exists test, so a unit that is already destroyed does
        // not keep its panel from being removed.
        if (pu == null) return;
        if (playerUIs.TryGetValue(pu, out var ui))
        {
            // Taken out of the dictionary before the layout runs, so that the remaining panels
            // close up at once.
            playerUIs.Remove(pu);
            if (ui.Exists()) GameObject.Destroy(ui.GameObject);
            LayOutPanels();
        }
        if (!useCrosshair) return;
        if (crosshairs.TryGetValue(pu, out var ch) && ch.Exists()) GameObject.Destroy(ch.GameObject);
        crosshairs.Remove(pu);
    }

    public void ChangeWeapon(PlayerUnit? pu, WeaponSettings? weaponSettings)
    {
        // A weapon change before the unit has a panel is dropped here without loss, because
        // AddPlayer reads the unit's current weapon itself.
        if (pu == null || weaponSettings == null || !playerUIs.TryGetValue(pu, out var ui) || !ui.Exists()) return;
        SetText(ui.weaponName, weaponSettings.weaponName);
        SetText(ui.weaponPower, "\u2739" + weaponSettings.powerLevel.ToString(CultureInfo.InvariantCulture));
        if (ui.weaponTier is not { } marks || marks.ChildCount == 0) return;
        // Exactly one mark is on. The last child stands for a weapon without a shown tier: with
        // six marks, power 50 shows child 5, while power 51 and tier 2 shows child 2 in the colour
        // of tier 2. The last child keeps its own colour.
        int shown = weaponSettings.powerLevel > TierMarkPower ? (int)weaponSettings.tier : marks.ChildCount - 1;
        for (int i = 0; i < marks.ChildCount; i++)
        {
            var mark = marks.GetChild(i).GameObject;
            bool on = i == shown;
            if (mark.ActiveSelf != on) mark.SetActive(on);
            if (on && i < marks.ChildCount - 1 && mark.GetComponent<UiImage>() is { } image) image.Color = GetTierColor(i);
        }
    }

    public void ChangePower(PlayerUnit? pu, int power)
    {
        if (pu == null || !playerUIs.TryGetValue(pu, out var ui) || !ui.Exists() || ui.powerCrystals is not { } marks) return;
        for (int i = 0; i < marks.ChildCount; i++)
        {
            var mark = marks.GetChild(i).GameObject;
            // Power 3 lights children 0, 1 and 2. Zero or less lights none, and a power above the
            // number of marks lights them all.
            bool on = i < power;
            if (mark.ActiveSelf != on) mark.SetActive(on);
        }
    }

    static void SetText(UiText? text, string value)
    {
        // a text is laid out again only when it changes
        if (text != null && text.Value != value) text.Value = value;
    }

    public Vector4 GetTierColor(int tier)
    {
        // A tier without a colour is logged and drawn black instead of throwing, for example tier
        // 5 with the five default colours.
        if (tier < 0 || tier >= tierColors.Length)
        {
            Log.Info("Tier index " + tier + " is out of range");
            return Colour.Black;
        }
        return tierColors[tier];
    }

    protected override void OnLateFrame()
    {
        if (!useCrosshair || crosshairs.Count == 0 || Camera.Main is not { } cam) return;
        var back = -cam.Transform.Forward;
        foreach (var (pu, ch) in crosshairs)
        {
            if (!pu.Exists() || !ch.Exists()) continue;
            var up = pu.Transform.Up;
            // The angle by which the camera looks away from straight down onto the unit. Looking
            // straight down gives 0 and the crosshair lies dead ahead of the player; with the
            // camera 30 degrees off, the aim direction is tilted 30 degrees towards the camera.
            float angle = Maths.Angle(back, up) * Maths.Deg2Rad;
            var dir = Maths.RotateTowards(pu.Transform.Forward, back, angle, 0f);
            var point = dir * crosshairPlayerDistance + pu.Transform.Position;
            var vp = cam.WorldToViewportPoint(point);
            // A point behind the camera still projects to viewport coordinates, so depth has to be
            // tested or the crosshair would appear for something out of view.
            bool visible = vp.Z > 0f && pu.GameObject.ActiveInHierarchy && !pu.IsDead;
            if (ch.GameObject.ActiveSelf != visible) ch.GameObject.SetActive(visible);
            if (!visible) continue;
            // Viewport coordinates are shares of the screen, so (0.5, 0.25) on a 1280 by 720
            // screen becomes (640, 180).
            ch.ScreenPosition = new Vector2(vp.X * UiSystem.ScreenSize.X, vp.Y * UiSystem.ScreenSize.Y);
        }
    }

    // ---- experience, level, floor and fades

    public void UpdateExp(float ratio)
    {
        if (expBar != null) expBar.Value = ratio;
    }

    public void SetPlayerLevel(string level) => SetText(playerLevel, level ?? "");

    public void FadeExpUI(float duration, float alpha)
    {
        // Recorded before Fade, which may return without starting anything.
        ExpFade = (alpha, duration);
        Fade(expCanvasGroup, duration, alpha);
    }

    public void FadeFloorUI(float duration, float alpha)
    {
        FloorFade = (alpha, duration);
        Fade(floorIndicatorCanvasGroup, duration, alpha);
    }

    public void FadeBossBars(float duration, float alpha) => Fade(bossCanvasGroup, duration, alpha);

    public void FadePlayerUI(float duration, float alpha) => Fade(playerUICanvasGroup, duration, alpha);

    /// <summary>Fades every active group of the HUD that is not already at the alpha.</summary>
    public void FadeEverything(float duration, float alpha)
    {
        if (hud == null) return;
        // Inactive groups are left out, and so are groups already at the target, which would only
        // run a routine without effect. Groups nested in the root get a fade of their own besides
        // the root's.
        foreach (var g in hud.GameObject.GetComponentsInChildren<UiGroup>(false))
            if (g.IsActiveAndEnabled && g.Alpha != alpha) Fade(g, duration, alpha);
    }

    void Fade(UiGroup? group, float duration, float alpha)
    {
        // A routine needs an active object to run on, so a fade asked for while the HUD is
        // inactive is dropped, not postponed.
        if (group == null || !GameObject.ActiveInHierarchy) return;
        StartRoutine(FadeRoutine(group, duration, alpha));
    }

    /// <summary>A new fade does not stop a running one of the same group: the last to finish has the last word.</summary>
    static IEnumerator FadeRoutine(UiGroup group, float duration, float target)
    {
        float progress = 0f;
        // The start is whatever the alpha is now, so a fade begun halfway through another
        // continues from there without a jump.
        float start = group.Alpha;
        while (progress < 1f)
        {
            // Each step adds the frame's share of the duration: a fade from 1 to 0 over 0.5
            // seconds at 0.1 second frames gains 0.2 a step, giving 0.8 after the first. A
            // duration of zero or less reaches the target in one step and avoids the division.
            progress = duration > 0f ? progress + Time.DeltaTime / duration : 1f;
            if (group.Exists()) group.Alpha = Maths.Clamp01(start + (target - start) * Maths.Clamp01(progress));
            yield return null;
        }
    }

    // ---- the boss bar

    public void SetBossName(string name) => SetText(bossName, name ?? "");

    public void SetBossBarFill(float amount)
    {
        // NaN, as from 0 divided by 0 hit points, is caught by itself because it fails ordinary
        // comparisons and clamping cannot be relied on to remove it. Bar and text both use the
        // cleaned value, so they agree.
        float fill = float.IsNaN(amount) ? 0f : Maths.Clamp01(amount);
        if (bossHealthbar != null) bossHealthbar.FillAmount = fill;
        SetText(bossPercentage, BossPercentText(fill));
    }

    /// <summary>The percentage to a tenth, rounded down, but never 0.0% while the boss has any hit points left.</summary>
    public static string BossPercentText(float fill)
    {
        // Works in tenths of a percent: 0.4567 gives 456 and so "45.6%", 0.0004 gives 0 and is
        // raised to 1 for "0.1%", and 1 gives 1000 for "100.0%". Expects a fill from 0 to 1, as
        // SetBossBarFill passes.
        int tenths = (int)MathF.Floor(fill * 1000f);
        if (tenths == 0 && fill > 0f) tenths = 1;
        int whole = tenths / 10;
        return whole.ToString(CultureInfo.InvariantCulture) + "." + (tenths - whole * 10).ToString(CultureInfo.InvariantCulture) + "%";
    }

    // ---- upgrade icons (icons are sprite names)

    public void SyncIconApplication(string? icon)
    {
        // Counts an application at once, without a flight; MoveUpgradeIcon leads to the same two
        // calls with the animation between them. Using both for one application would count it
        // twice.
        if (string.IsNullOrEmpty(icon)) return;
        if (!iconApplications.ContainsKey(icon)) CreateUpgradeIcon(icon);
        AddUpgradeIcon(icon);
    }

    public void CreateUpgradeIcon(string? icon)
    {
        if (string.IsNullOrEmpty(icon) || iconApplications.ContainsKey(icon) || iconRow == null) return;
        if (string.IsNullOrEmpty(iconHolderPrefab) || !Templates.Contains(iconHolderPrefab)) return;
        var go = Templates.Instantiate(iconHolderPrefab, Vector3.Zero, Quaternion.Identity, iconRow.Transform);
        if (go == null) return;
        // The newest upgrade goes to the front of the row and moves the older ones along, which is
        // why a flight must not remember its slot's position.
        go.Transform.SetAsFirstSibling();
        var record = new IconApplication
        {
            myText = go.GetComponentInChildren<UiText>(true),
            myImage = go.GetComponentInChildren<UiImage>(true),
        };
        iconApplications[icon] = record;
        if (record.myText != null) record.myText.Value = "";
        if (record.myImage != null)
        {
            record.myImage.Sprite = icon;
            record.myImage.Color = IconColour(icon);
            // The initial is a text inside the image, separate from the count. If the search finds
            // the count text itself it is left alone, or the letter would stand where the number
            // belongs.
            if (record.myImage.GameObject.GetComponentInChildren<UiText>(true) is { } initial && initial != record.myText)
                initial.Value = icon.Length > 0 ? icon[..1].ToUpperInvariant() : "";
            // Hidden by disabling the components, not the object: the slot keeps its place in the
            // row, so a flying icon has a target before anything shows there.
            record.myImage.Enabled = false;
            foreach (var t in record.myImage.GameObject.GetComponentsInChildren<UiText>(true)) t.Enabled = false;
        }
    }

    public void AddUpgradeIcon(string? icon)
    {
        if (string.IsNullOrEmpty(icon) || !iconApplications.TryGetValue(icon, out var record)) return;
        // The first application only reveals the icon; the count text stays empty until the
        // second, which writes "2x".
        record.applications++;
        if (record.applications >= 2 && record.myText != null)
            record.myText.Value = record.applications.ToString(CultureInfo.InvariantCulture) + "x";
        if (record.myImage != null)
        {
            record.myImage.Enabled = true;
            foreach (var t in record.myImage.GameObject.GetComponentsInChildren<UiText>(true)) t.Enabled = true;
        }
    }

    /// <summary>A sprite without art still reads apart from the others: a colour of its own from its name.</summary>
    public static Vector4 IconColour(string icon)
    {
        // An FNV-1a style hash over the characters, with the overflow wrapping. Unlike
        // string.GetHashCode it does not vary between runs, so a name keeps its colour on each
        // peer. A remainder of 90, for instance, gives hue 0.25; two names can still land on the
        // same hue.
        uint h = 2166136261;
        foreach (char c in icon) h = (h ^ c) * 16777619;
        float hue = (h % 360) / 360f;
        var rgb = Rgba.HsvToRgb(hue, 0.55f, 1f);
        return new Vector4(rgb.R, rgb.G, rgb.B, 1f);
    }

    public void MoveUpgradeIcon(UiImage? image, float delay)
    {
        // FlyIcon uses the sprite name as its key without checking it again, so an empty one must
        // be stopped here.
        if (image == null || !image.Exists() || string.IsNullOrEmpty(image.Sprite) || !GameObject.ActiveInHierarchy) return;
        StartRoutine(FlyIcon(image, delay));
    }

    IEnumerator FlyIcon(UiImage image, float delay)
    {
        // Kept from the start, because the card's image may be gone by the time the flight ends.
        string icon = image.Sprite!;
        // The slot is made before the delay, so its place in the row is already reserved when the
        // flight begins.
        if (!iconApplications.ContainsKey(icon)) CreateUpgradeIcon(icon);
        if (!iconApplications.TryGetValue(icon, out var slot) || slot.myImage is not { } target) yield break;
        var source = image.RectTransform;
        // the mover: a copy of the card's image beside it
        var mover = Ui.Create<UiImage>("Flying " + icon, source.Transform.Parent);
        mover.Sprite = image.Sprite;
        mover.Color = image.Color;
        mover.RaycastTarget = false;
        var rt = mover.RectTransform;
        rt.AnchorMin = source.AnchorMin; rt.AnchorMax = source.AnchorMax; rt.Pivot = source.Pivot;
        rt.AnchoredPosition = source.AnchoredPosition; rt.SizeDelta = source.SizeDelta; rt.LocalScale = source.LocalScale;
        var group = mover.GameObject.AddComponent<UiGroup>();
        group.BlocksRaycasts = false;
        // While the slot can be seen, the copy stays visible even if the group around the card
        // fades out during the delay.
        group.IgnoreParentGroups = target.GameObject.ActiveInHierarchy;

        yield return Waiter.Wait(delay);
        if (!mover.Exists() || !target.Exists()) yield break;
        // From here the copy belongs to the HUD and has to fade along with it.
        group.IgnoreParentGroups = false;
        // The card may have been destroyed during the delay; the copy was given the same size and
        // scale and stands in for it.
        var size = source.Exists() ? source.Size : rt.Size;
        var worldScale = source.Exists() ? source.ScreenScale : rt.ScreenScale;
        var parent = target.RectTransform.ParentUi;
        rt.SetParent(parent, true);
        // Read before the anchors and pivot change, since those shift the element, and written
        // back below so that the icon does not jump on screen.
        var at = rt.ScreenPosition;
        var tr = target.RectTransform;
        rt.AnchorMin = tr.AnchorMin; rt.AnchorMax = tr.AnchorMax; rt.Pivot = tr.Pivot;
        // An element's size is its SizeDelta plus the part of the parent its anchors span. With
        // anchors on one point a size of 100 stays 100; spanning a whole parent of 44 it becomes
        // 56.
        rt.SizeDelta = size - (rt.AnchorMax - rt.AnchorMin) * (parent?.Size ?? Vector2.Zero);
        var parentScale = parent?.ScreenScale ?? Vector2.One;
        // Dividing by the new parent's scale keeps the size on screen: 1.5 under a parent at 0.75
        // becomes 2. A parent scale of zero falls back to 1 instead of dividing by it.
        rt.LocalScale = new Vector2(parentScale.X == 0f ? 1f : worldScale.X / parentScale.X, parentScale.Y == 0f ? 1f : worldScale.Y / parentScale.Y);
        rt.ScreenPosition = at;
        // Taken only now, when the copy has the slot's parent, anchors and pivot, so that its
        // values and the slot's are in the same terms and can be blended.
        var startPos = rt.AnchoredPosition;
        var startSize = rt.SizeDelta;
        var startScale = rt.LocalScale;
        mover.PreserveAspect = true;
        float progress = 0f;
        while (progress < 1f)
        {
            progress = lerpDuration > 0f ? progress + Time.DeltaTime / lerpDuration : 1f;
            if (!mover.Exists() || !target.Exists()) yield break;
            // The slot's position is read anew each frame, because icons added meanwhile can move
            // it along the row.
            rt.AnchoredPosition = new Vector2(
                Maths.Lerp(startPos.X, tr.AnchoredPosition.X, xCurve.Evaluate(progress)),
                Maths.Lerp(startPos.Y, tr.AnchoredPosition.Y, yCurve.Evaluate(progress)));
            // Progress may pass 1 on the last step, so it is clamped here to end at the slot's
            // size and not beyond it.
            rt.SizeDelta = Vector2.Lerp(startSize, tr.SizeDelta, Maths.Clamp01(progress));
            rt.LocalScale = Vector2.Lerp(startScale, tr.LocalScale, Maths.Clamp01(progress));
            yield return null;
        }
        if (!mover.Exists()) yield break;
        // Reveals the slot's own image before the copy goes, so the icon does not blink out
        // between them. Only a completed flight is counted.
        AddUpgradeIcon(icon);
        GameObject.Destroy(mover.GameObject);
    }
}
