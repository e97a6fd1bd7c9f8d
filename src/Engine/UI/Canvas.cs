using System.Numerics;

namespace Delvers;

public enum CanvasRenderMode { ScreenOverlay, WorldSpace }

/// <summary>
/// The root of a UI tree. A screen-overlay canvas covers the window; with a reference resolution its units are
/// scaled to the window (blending width and height matches in log space). A world-space canvas sits at its
/// object's position, projected by <see cref="UiSystem.WorldToScreen"/>. A nested canvas with
/// <see cref="OverrideSorting"/> draws in its own place in the sort order (dropdown lists use it to come on top).
/// </summary>
public sealed class Canvas : Behaviour
{
    internal static readonly List<Canvas> enabledCanvases = new();
    internal int enableOrder;
    static int enableCounter;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenOverlay;
    public int SortOrder { get; set; }
    public bool OverrideSorting { get; set; }
    /// <summary>Zero for one unit per pixel.</summary>
    public Vector2 ReferenceResolution { get; set; }
    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    public float WorldPixelsPerUnit { get; set; } = 1f;

    public float ScaleFactor
    {
        get
        {
            if (RenderMode != CanvasRenderMode.ScreenOverlay || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
            var s = UiSystem.ScreenSize;
            float lw = MathF.Log2(MathF.Max(s.X, 1) / ReferenceResolution.X), lh = MathF.Log2(MathF.Max(s.Y, 1) / ReferenceResolution.Y);
            float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2f, lw + (lh - lw) * m);
        }
    }

    /// <summary>A canvas with no UI parent, or a nested one that sorts on its own.</summary>
    public bool IsRoot => GameObject.GetComponent<UiTransform>()?.ParentUi == null;

    protected override void OnCreate()
    {
        UiSystem.Install();
        if (GameObject.GetComponent<UiTransform>() == null) GameObject.AddComponent<UiTransform>();
    }

    protected override void OnEnabled()
    {
        enableOrder = ++enableCounter;
        if (!enabledCanvases.Contains(this)) enabledCanvases.Add(this);
    }

    protected override void OnDisabled() => enabledCanvases.Remove(this);
    protected override void OnDestroyed() => enabledCanvases.Remove(this);

    internal static void ResetAll()
    {
        enabledCanvases.Clear();
        enableCounter = 0;
    }
}

/// <summary>
/// Alpha, interactable and raycast blocking for an object and everything below it. Alpha multiplies down the
/// tree, and the flags combine, up to and including the first group that ignores its parents.
/// </summary>
public sealed class UiGroup : Behaviour, IFadeable
{
    float alpha = 1f;
    public float Alpha { get => alpha; set => alpha = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The alpha the object is drawn with: the product of the groups on it and above it.</summary>
    public static float EffectiveAlpha(GameObject go) => Combine(go).alpha;
    public static bool IsInteractable(GameObject go) => Combine(go).interactable;
    public static bool BlocksRaycastsAt(GameObject go) => Combine(go).blocks;

    internal static (float alpha, bool interactable, bool blocks) Combine(GameObject go)
    {
        float a = 1f;
        bool inter = true, blocks = true;
        for (Transform? t = go.Transform; t != null; t = t.Parent)
        {
            bool stop = false;
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not UiGroup g || !g.Enabled) continue;
                a *= g.alpha;
                inter &= g.Interactable;
                blocks &= g.BlocksRaycasts;
                stop |= g.IgnoreParentGroups;
            }
            if (stop) break;
        }
        return (a, inter, blocks);
    }
}
