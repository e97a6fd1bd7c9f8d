/*
 * Builds a hidden panel of player bars once and plays it as a timed routine when a fight ends.
 * Build lays out the object tree, and Initialize ties players to places and subscribes ShowDamage
 * to the combat manager's end event. ShowDamage then refreshes that mapping and starts DamageBars,
 * which fades the panel in, fills the bars, holds, fades out and hides them. The later steps find
 * their objects by child index, so they depend on the order in which Build creates them.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// At the end of a fight with two or more players, every peer shows for a few seconds how the fight's damage was
/// shared: a bar per player in the player's colour, filling up to the player's share, with a percentage counting up.
/// </summary>
public sealed class DamageBarManager : Behaviour, IManager
{
    /// <summary>
    /// Caps both the bars and the backgrounds: a player at roster index 4 or above gets no bar, and
    /// the total sums only players who have one.
    /// </summary>
    public const int Places = 4;
    /// <summary>
    /// With the rate in alpha per second, each fade takes half a second, so a whole display lasts
    /// about 0.5 + 1.5 + 3 + 0.5 = 5.5 seconds.
    /// </summary>
    public const float FadeRate = 2f, FillSeconds = 1.5f, HoldSeconds = 3f;
    public const float BarWidth = 64f, BarHeight = 220f;

    /// <summary>One player's bar: its place, the fill and the percentage.</summary>
    public readonly record struct BarData(GameObject root, UiImage image, UiText text);

    /// <summary>
    /// Fetched again by InitializeBars; while it is null every player counts as 0 damage and the
    /// display ends before it fades in.
    /// </summary>
    IReadOnlyDictionary<PlayerUnit, float>? damageTable;
    Dictionary<PlayerUnit, BarData> bars = new();
    List<(float damage, BarData bar)> order = new();
    public UiGroup? canvasGroup;
    public Transform? backParent;
    /// <summary>0 shows the plain shares of the total, 1 scales the best player's bar to full.</summary>
    public float normalizationLerp = 0.5f;
    bool subscribed;

    public IReadOnlyDictionary<PlayerUnit, BarData> Bars => bars;
    /// <summary>Whether a display runs now.</summary>
    public int Running { get; private set; }

    /// <summary>The display's canvas, started with the dungeon's managers.</summary>
    public static DamageBarManager Build(GrandManager grand)
    {
        var go = new GameObject("Damage Bars");
        var canvas = go.AddComponent<Canvas>();
        canvas.ReferenceResolution = UIManager.Reference;
        canvas.SortOrder = 20;
        var manager = go.AddComponent<DamageBarManager>();
        var group = go.AddComponent<UiGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        group.Alpha = 0f;
        manager.canvasGroup = group;

        var display = Ui.Create("Display", go.Transform);
        display.Anchor = new Vector2(0.5f, 0.5f);
        display.AnchoredPosition = new Vector2(0f, 40f);
        // Sized for the widest case, four bars with three gaps of 36 and 40 of margin: 256 + 108 +
        // 40 = 404 wide, 330 high.
        display.SizeDelta = new Vector2(4 * BarWidth + 3 * 36f + 40f, BarHeight + 110f);
        // backgrounds for two, three and four bars
        var backs = Ui.Create("Backgrounds", display);
        backs.Stretch();
        // Child index is n - 2, which DamageBars relies on to pick the background; the widths come
        // to 204, 304 and 404.
        for (int n = 2; n <= Places; n++)
        {
            var back = Ui.Create<UiImage>("Background " + n, backs);
            back.RectTransform.SizeDelta = new Vector2(n * BarWidth + (n - 1) * 36f + 40f, BarHeight + 110f);
            back.Color = Colour.Rgba(0.05f, 0.05f, 0.08f, 0.82f);
            back.RaycastTarget = false;
            back.GameObject.SetActive(false);
        }
        manager.backParent = backs.Transform;

        // Must stay the second child of the display, after the backgrounds, because PlacesRoot
        // looks it up by that index.
        var places = Ui.Create("Bars", display);
        places.Stretch(20f, 12f, 20f, 58f);
        var layout = places.GameObject.AddComponent<UiHorizontalLayout>();
        layout.Spacing = 36f;
        layout.ChildAlignment = UiAlignment.MiddleCenter;
        // Stays off until Initialize switches it on.
        layout.Enabled = false;
        for (int i = 0; i < Places; i++)
        {
            var place = Ui.Create("Place " + i, places);
            place.SizeDelta = new Vector2(BarWidth, BarHeight + 40f);
            // The bar must be the place's first child with the fill as its own first child, and
            // the percentage the second; InitializeBars reads them by these positions.
            var barBack = Ui.Create<UiImage>("Bar", place);
            barBack.RectTransform.SizeDelta = new Vector2(BarWidth, BarHeight);
            barBack.RectTransform.AnchoredPosition = new Vector2(0f, 20f);
            barBack.Color = Colour.Rgba(0.16f, 0.16f, 0.2f, 0.9f);
            barBack.RaycastTarget = false;
            var fill = Ui.Create<UiImage>("Fill", barBack.RectTransform);
            fill.RectTransform.Stretch(4f, 4f, 4f, 4f);
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Vertical;
            fill.FillAmount = 0f;
            fill.RaycastTarget = false;
            var text = Ui.Create<UiText>("Percent", place);
            text.RectTransform.SizeDelta = new Vector2(BarWidth + 30f, 30f);
            text.RectTransform.AnchoredPosition = new Vector2(0f, -(BarHeight + 40f) * 0.5f + 14f);
            text.FontSize = 24f;
            text.Alignment = UiAlignment.MiddleCenter;
            text.Wrap = false;
            text.RichText = false;
            place.GameObject.SetActive(false);
        }
        var title = Ui.Create<UiText>("Title", display);
        title.RectTransform.Anchor = new Vector2(0.5f, 1f);
        title.RectTransform.Pivot = new Vector2(0.5f, 1f);
        title.RectTransform.AnchoredPosition = new Vector2(0f, -10f);
        title.RectTransform.SizeDelta = new Vector2(400f, 36f);
        title.FontSize = 28f;
        title.Alignment = UiAlignment.MiddleCenter;
        title.Wrap = false;
        title.Value = "DAMAGE DEALT";
        grand.AddRuntimeManager(go);
        return manager;
    }

    Transform? PlacesRoot => Transform.ChildCount > 0 && Transform.GetChild(0).ChildCount > 1 ? Transform.GetChild(0).GetChild(1) : null;

    public void Initialize()
    {
        InitializeBars();
        if (GameObject.GetComponentInChildren<UiHorizontalLayout>(true) is { } layout) layout.Enabled = true;
        // The flag keeps a repeated call from adding the handler twice; with no combat manager it
        // stays false, so a later call can still subscribe.
        if (subscribed || CombatManager.GetManager() is not { } cm) return;
        subscribed = true;
        cm.onCombatEnd += ShowDamage;
    }

    protected override void OnDestroyed()
    {
        if (subscribed && CombatManager.GetManager() is { } cm) cm.onCombatEnd -= ShowDamage;
    }

    public void InitializeBars()
    {
        bars = new Dictionary<PlayerUnit, BarData>();
        var places = PlacesRoot;
        var players = PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>();
        // Place i belongs to roster index i, so a player who no longer exists leaves that place
        // unused instead of shifting the others.
        for (int i = 0; i < players.Length && places != null && i < places.ChildCount; i++)
        {
            var p = players[i];
            if (!p.Exists()) continue;
            var place = places.GetChild(i);
            var image = place.ChildCount > 0 && place.GetChild(0).ChildCount > 0 ? place.GetChild(0).GetChild(0).GameObject.GetComponent<UiImage>() : null;
            var text = place.ChildCount > 1 ? place.GetChild(1).GameObject.GetComponent<UiText>() : null;
            if (image == null || text == null) continue;
            var colour = p.Color.ToVector4();
            image.Color = colour;
            text.Color = colour;
            bars[p] = new BarData(place.GameObject, image, text);
        }
        damageTable = CombatManager.GetManager()?.DamageTable;
    }

    public void ShowDamage()
    {
        // Rebuilt for each fight so that the bars follow the present roster and colours; a lone
        // player gets no display.
        InitializeBars();
        if (bars.Count > 1 && GameObject.ActiveInHierarchy) StartRoutine(DamageBars());
    }

    /// <summary>The share text: the percentage rounded half to even.</summary>
    public static string Percent(float fraction) =>
        MathF.Round(fraction * 100f, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "%";

    IEnumerator DamageBars()
    {
        Running++;
        try
        {
            if (backParent != null)
                for (int i = 0; i < backParent.ChildCount; i++)
                {
                    var back = backParent.GetChild(i).GameObject;
                    // Two bars light index 0, three index 1 and four index 2; the other
                    // backgrounds go off.
                    bool on = bars.Count == i + 2;
                    if (back.ActiveSelf != on) back.SetActive(on);
                }
            float total = 0f, greatest = 0f;
            // each display keeps its own order: a second one while the first still runs does not double its entries
            var mine = new List<(float damage, BarData bar)>();
            order = mine;
            foreach (var (player, bar) in bars)
            {
                float d = damageTable != null && damageTable.TryGetValue(player, out var v) ? v : 0f;
                // Insertion from the end keeps the list in ascending damage, with equal values in
                // arrival order: 30, 10, 20 becomes 10, 20, 30. The places on screen do not move.
                int at = mine.Count;
                while (at > 0 && mine[at - 1].damage > d) at--;
                mine.Insert(at, (d, bar));
                total += d;
                if (d > greatest) greatest = d;
                bar.image.FillAmount = 0f;
                bar.text.Value = "0% ";
                bar.root.SetActive(true);
            }
            // Nobody dealt damage, which would make the shares a division by zero; no yield has
            // passed since the bars were switched on, so they go off within the same step.
            if (total <= 0f)
            {
                HideAll(mine);
                yield break;
            }
            var group = canvasGroup;
            while (group != null && group.Alpha < 1f)
            {
                group.Alpha += FadeRate * Time.DeltaTime;
                yield return null;
            }
            float p = 0f;
            while (true)
            {
                p += Time.DeltaTime / FillSeconds;
                foreach (var (d, bar) in mine)
                {
                    // A player without damage keeps the empty bar and the "0% " set above.
                    if (d == 0f || total == 0f || greatest == 0f) continue;
                    // With damages 30, 10 and 20 and a lerp of 0.5, the best bar fills to halfway
                    // between 0.5 and 1, so 0.75, while its text stops at 50%. The 10 fills to
                    // 0.25 and reads 17%.
                    float target = Maths.Lerp(d / total, d / greatest, normalizationLerp);
                    string shown = Percent(MathF.Min(p, d / total));
                    if (bar.text.Value != shown) bar.text.Value = shown;
                    bar.image.FillAmount = MathF.Min(target, p);
                }
                yield return null;
                // Tested after the frame is drawn, so the last pass has already run with p at 1 or
                // more and every bar has reached its final value.
                if (p >= 1f) break;
            }
            yield return Waiter.Wait(HoldSeconds);
            float a = 0f;
            while (a < 1f)
            {
                a += FadeRate * Time.DeltaTime;
                if (group != null) group.Alpha = 1f - a;
                yield return null;
            }
            HideAll(mine);
        }
        finally { Running--; }
    }

    static void HideAll(List<(float damage, BarData bar)> list)
    {
        foreach (var (_, bar) in list)
            if (bar.root.Exists()) bar.root.SetActive(false);
        list.Clear();
    }
}
