using System.Numerics;

namespace Delvers.Game;

/// <summary>The indicator shown above interactables and the revive point, built from primitives and screen UI.</summary>
public static class InteractionTemplates
{
    public const string IndicatorName = "Interact Indicator";
    public const string RevivePointName = "Revive Point";
    /// <summary>The indicator's button label: the key or pad button of the player who would press it.</summary>
    public const string KeyName = "Key";

    /// <summary>Canvas units across the indicator; one canvas unit is this many world units.</summary>
    const float IndicatorSize = 100f, WorldPerCanvasUnit = 0.012f;

    static readonly Vector4[] SlotColours =
    {
        Colour.Rgba(0.9f, 0.2f, 0.2f), Colour.Rgba(0.2f, 0.45f, 0.95f), Colour.Rgba(0.25f, 0.8f, 0.3f), Colour.Rgba(0.95f, 0.85f, 0.2f),
    };

    public static void Register()
    {
        Templates.Register(IndicatorName, BuildIndicator);
        Templates.Register(RevivePointName, g =>
        {
            g.AddComponent<Delvers.Net.NetworkView>();
            var point = g.AddComponent<RessInteract>();
            // the indicator floats above the downed unit
            var above = new GameObject("Indicator Parent", g.Transform);
            above.Transform.LocalPosition = new Vector3(0f, 2.6f, 0f);
            point.indicatorParent = above.Transform;
            // a ring on the ground around the downed unit
            ShapeRenderer.Create(PrimitiveShape.Cylinder, new Vector3(0f, 0.03f, 0f), new Vector3(2.2f, 0.03f, 2.2f), new Rgba(0.2f, 0.95f, 0.55f), "Revive Ring", g.Transform);
        });
    }

    /// <summary>A world-space canvas: a dark plate, the hold ring that empties as the hold grows, the tooltip and four slot markers.</summary>
    static void BuildIndicator(GameObject g)
    {
        // the creation hooks of a template's components run after the build: add the rect before the canvas asks for it
        var root = g.GetComponent<UiTransform>() ?? g.AddComponent<UiTransform>();
        var canvas = g.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldPixelsPerUnit = WorldPerCanvasUnit;
        canvas.SortOrder = 5;
        root.SizeDelta = new Vector2(IndicatorSize, IndicatorSize);

        var plate = Ui.Create<UiImage>("Plate", g.Transform);
        plate.RectTransform.SizeDelta = new Vector2(IndicatorSize, IndicatorSize);
        plate.Color = Colour.Rgba(0.08f, 0.08f, 0.1f, 0.85f);
        plate.RaycastTarget = false;

        var ring = Ui.Create<UiImage>("Hold", g.Transform);
        ring.RectTransform.SizeDelta = new Vector2(IndicatorSize * 0.86f, IndicatorSize * 0.86f);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial;
        ring.FillAmount = 1f;
        ring.Color = Colour.Rgba(1f, 0.92f, 0.35f);
        ring.RaycastTarget = false;

        var key = Ui.Create<UiText>(KeyName, g.Transform);
        key.RectTransform.SizeDelta = new Vector2(IndicatorSize * 0.7f, IndicatorSize * 0.7f);
        key.FontSize = 48f;
        key.Alignment = UiAlignment.MiddleCenter;
        key.Wrap = false;
        key.Color = Colour.Rgba(1f, 1f, 1f);
        key.Value = Interactable.KeyInteractGlyph;

        var text = Ui.Create<UiText>("Tooltip", g.Transform);
        text.RectTransform.SizeDelta = new Vector2(IndicatorSize * 3f, 34f);
        text.RectTransform.AnchoredPosition = new Vector2(0f, -IndicatorSize * 0.5f - 22f);
        text.FontSize = 28f;
        text.Alignment = UiAlignment.MiddleCenter;
        text.Wrap = false;
        text.Color = Colour.Rgba(1f, 1f, 1f);

        var markers = Ui.Create(Interactable.PotentialUsersName, g.Transform);
        markers.SizeDelta = new Vector2(IndicatorSize, 20f);
        markers.AnchoredPosition = new Vector2(0f, IndicatorSize * 0.5f + 16f);
        for (int i = 0; i < 4; i++)
        {
            var m = Ui.Create<UiImage>("Slot " + i, markers.Transform);
            m.RectTransform.SizeDelta = new Vector2(20f, 20f);
            m.RectTransform.AnchoredPosition = new Vector2((i - 1.5f) * 26f, 0f);
            m.Color = SlotColours[i];
            m.RaycastTarget = false;
            m.GameObject.SetActive(false);
        }
    }
}
