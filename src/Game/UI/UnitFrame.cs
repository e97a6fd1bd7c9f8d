using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// A combatant's health frame: a small world-space canvas whose fill follows the hit point fraction and whose
/// rectangle holds the combat numbers. Heals fill at a set rate, damage shows at once.
/// </summary>
public abstract class UnitFrame : Behaviour
{
    /// <summary>How much of the bar a heal fills per second.</summary>
    public const float HealRate = 0.6f;

    public CombatObject? combatObject;
    public UiImage? healthFillImage;
    public UiTransform? combatTextHolder;
    public UiGroup? canvasGroup;
    public float healthFillAmount;
    /// <summary>A partial fill keeps at least this gap from empty and from full, so a hurt unit never looks whole.</summary>
    public float edgeBuffer = 0.05f;

    protected override void OnFirstFrame()
    {
        canvasGroup = GetComponent<UiGroup>() ?? AddComponent<UiGroup>();
        canvasGroup.BlocksRaycasts = false;
        canvasGroup.Interactable = false;
    }

    protected override void OnEnabled()
    {
        // a pooled combatant comes back whole: its bar starts where its hit points are, not where it died
        if (healthFillImage != null && Fraction() is { } f) healthFillImage.FillAmount = healthFillAmount = f;
    }

    float? Fraction()
    {
        if (!combatObject.Exists()) return null;
        float max = combatObject!.MaxHitpoints;
        float fill = max > 0f ? Maths.Clamp01(combatObject.GetHitpoints() / max) : 0f;
        if (!Maths.Approximately(fill, 0f) && !Maths.Approximately(fill, 1f)) fill = Math.Clamp(fill, edgeBuffer, 1f - edgeBuffer);
        return fill;
    }

    protected override void OnFrame()
    {
        if (healthFillImage == null || Fraction() is not { } fill) return;
        healthFillAmount = fill;
        float shown = healthFillImage.FillAmount;
        healthFillImage.FillAmount = fill > shown ? MathF.Min(fill, shown + HealRate * Time.DeltaTime) : fill;
    }

    protected void SetAlpha(float alpha)
    {
        if (canvasGroup != null && canvasGroup.Alpha != alpha) canvasGroup.Alpha = alpha;
    }
}

/// <summary>An enemy's frame: hidden at full health until first hurt, and at zero.</summary>
public sealed class EnemyUnitFrame : UnitFrame
{
    public static readonly Vector4 FillColour = Colour.Rgba(1f, 0.46f, 0.008f);
    public bool hideAtFullHealth = true;
    public bool takenDamage;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (healthFillImage != null) healthFillImage.Color = FillColour;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        takenDamage = false;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        Show();
    }

    void Show()
    {
        if (healthFillAmount < 1f) takenDamage = true;
        bool hidden = Maths.Approximately(healthFillAmount, 0f) || (Maths.Approximately(healthFillAmount, 1f) && hideAtFullHealth && !takenDamage);
        SetAlpha(hidden ? 0f : 1f);
    }

    /// <summary>Whether the frame shows now.</summary>
    public bool Visible => canvasGroup != null && canvasGroup.Alpha > 0f;
}

/// <summary>A player's frame, in the player's colour, hidden only at zero.</summary>
public sealed class PlayerUnitFrame : UnitFrame
{
    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        edgeBuffer = 0.08f;
        if (combatObject is PlayerUnit pu && healthFillImage != null) healthFillImage.Color = pu.Color.ToVector4();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        // the colour arrives with the slot, after the unit is made
        if (combatObject is PlayerUnit pu && healthFillImage != null)
        {
            var c = pu.Color.ToVector4();
            if (healthFillImage.Color != c) healthFillImage.Color = c;
        }
        SetAlpha(Maths.Approximately(healthFillAmount, 0f) ? 0f : 1f);
    }
}

/// <summary>
/// The point on a combatant its frame hangs from: makes the frame when the combatant is made, and turns both to
/// face along the camera every frame, keeping the frame's size while the unit's scale changes.
/// </summary>
public sealed class UnitFrameAnchor : Behaviour
{
    public string? unitFramePrefab;
    public float unitFramePivotLength = 1f;
    public CombatObject? combatObject;
    public Camera? referenceCamera;
    Vector3 myScale = Vector3.One;
    public UnitFrame? instance;

    protected override void OnCreate()
    {
        if (!referenceCamera.Exists()) referenceCamera = Camera.Main;
        myScale = Transform.LossyScale;
        HudTemplates.Register();
        if (string.IsNullOrEmpty(unitFramePrefab) || !Templates.Contains(unitFramePrefab)) return;
        var go = Templates.Instantiate(unitFramePrefab, Transform.Position, Quaternion.Identity, null);
        instance = go?.GetComponent<UnitFrame>();
        if (instance == null) return;
        go!.Transform.SetParent(Transform, true);
        go.Transform.LocalPosition = Maths.Up * unitFramePivotLength;
        instance.combatObject = combatObject;
        if (combatObject.Exists()) combatObject!.myUnitFrame = instance;
    }

    protected override void OnLateFrame()
    {
        if (!referenceCamera.Exists() || !referenceCamera!.IsActiveAndEnabled) referenceCamera = Camera.Main;
        if (referenceCamera == null) return;
        var forward = referenceCamera.Transform.Forward;
        var up = referenceCamera.Transform.Up;
        Transform.LookAt(Transform.Position + forward, up);
        if (instance.Exists()) instance!.Transform.LookAt(instance.Transform.Position + forward, up);
        var parent = Transform.Parent;
        if (parent == null) return;
        var ps = parent.LossyScale;
        var want = new Vector3(ps.X == 0f ? 1f : myScale.X / ps.X, ps.Y == 0f ? 1f : myScale.Y / ps.Y, ps.Z == 0f ? 1f : myScale.Z / ps.Z);
        if (Transform.LocalScale != want) Transform.LocalScale = want;
    }
}

/// <summary>Stretches the middle piece of a three-piece vertical image to fill what the top and bottom leave.</summary>
public sealed class VerticalImageStrecher : Behaviour
{
    public UiImage? top, bot, center;
    float lastHeight = float.NaN;

    protected override void OnFirstFrame() => Recompute();

    protected override void OnFrame()
    {
        if (GameObject.Rect().Size.Y != lastHeight) Recompute();
    }

    public void Recompute()
    {
        var own = GameObject.Rect();
        lastHeight = own.Size.Y;
        if (center == null) return;
        float h = lastHeight - (top?.RectTransform.Size.Y ?? 0f) - (bot?.RectTransform.Size.Y ?? 0f);
        var c = center.RectTransform;
        var span = (c.AnchorMax.Y - c.AnchorMin.Y) * (c.ParentUi?.Size.Y ?? 0f);
        c.SizeDelta = new Vector2(c.SizeDelta.X, h - span);
    }
}
