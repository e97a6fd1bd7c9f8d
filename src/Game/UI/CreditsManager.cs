using System.Collections;
using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// The credits roll: a text panel moves from its resting place up past the top of the screen over
/// <see cref="duration"/> seconds, and may start again when it arrives. A stop eases the roll to a standstill and
/// rewinds it at seven times the speed back to rest; a start during the rewind eases it forward again.
/// The end of a won run calls <see cref="ShowEndCredits"/>.
/// </summary>
public sealed class CreditsManager : Behaviour
{
    public const string TemplateName = "Credits Roller";
    public const string MenuTemplateName = "Credits Menu";

    public static readonly string[] Lines =
    {
        "<color=#F2D999FF>DELVERS</color>", "",
        "<color=#9FC3F2FF>DESIGN</color>", "The Delvers team", "",
        "<color=#9FC3F2FF>PROGRAMMING</color>", "The Delvers team", "",
        "<color=#9FC3F2FF>ENGINE AND NETWORKING</color>", "Written for this game", "",
        "<color=#9FC3F2FF>SOUND AND MUSIC</color>", "Synthesised from notes in the game's data", "",
        "<color=#9FC3F2FF>FONT</color>", "DejaVu Sans", "",
        "<color=#9FC3F2FF>PLAY TESTING</color>", "Everyone who delved with us", "", "",
        "THANK YOU FOR PLAYING",
    };

    static CreditsManager? cm;

    public UiTransform? mover;
    public UiTransform? target;
    public float duration = 40f;
    public Vector2 originalPosition;
    public bool crediting, stopThis, loops;

    /// <summary>The newest roller, or none.</summary>
    public static CreditsManager? GetManager() => cm.Exists() ? cm : null;

    /// <summary>Makes a roller over everything else on the screen (the final encounter makes one when it starts).</summary>
    public static CreditsManager CreateRoller()
    {
        RegisterTemplates();
        return Templates.Instantiate(TemplateName)!.GetComponent<CreditsManager>()!;
    }

    /// <summary>The end of a won run: the newest roller, or a new one, rolls on and on.</summary>
    public static CreditsManager ShowEndCredits()
    {
        var m = GetManager() ?? CreateRoller();
        m.ShowCredits(true);
        return m;
    }

    public static void RegisterTemplates()
    {
        if (!Templates.Contains(TemplateName)) Templates.Register(TemplateName, BuildRoller);
        if (!Templates.Contains(MenuTemplateName)) Templates.Register(MenuTemplateName, CreditsMenu.Build);
    }

    protected override void OnCreate()
    {
        cm = this;
        if (mover != null) originalPosition = mover.AnchoredPosition;
    }

    protected override void OnDestroyed()
    {
        if (cm == this) cm = null;
    }

    protected override void OnDisabled()
    {
        // The routine stops with its object: the panel goes back to rest and a later start rolls anew.
        if (!crediting) return;
        crediting = false;
        if (mover != null) mover.AnchoredPosition = originalPosition;
    }

    public void ShowCredits(bool loops)
    {
        stopThis = false;
        this.loops = loops;
        if (!crediting && GameObject.ActiveInHierarchy) StartRoutine(Roll());
    }

    public void StopCredits()
    {
        if (crediting) stopThis = true;
    }

    /// <summary>0 at rest, 1 at the end.</summary>
    public float Progress { get; private set; }

    IEnumerator Roll()
    {
        crediting = true;
        if (mover == null) { crediting = false; yield break; }
        originalPosition = mover.AnchoredPosition;
        float a = 0f, s = 1f;
        bool latched = stopThis;
        Progress = 0f;
        while ((a < 1f && !stopThis) || (a > 0f && stopThis))
        {
            float dt = Time.DeltaTime;
            a += dt / MathF.Max(0.01f, duration) * (latched ? s * -7f : s);
            if (latched != stopThis)
            {
                s -= 2f * dt;
                if (s < 0f) { s = 0f; latched = stopThis; }
            }
            else if (s < 1f) s = MathF.Min(1f, s + 2f * dt);
            var end = (target?.AnchoredPosition ?? Vector2.Zero) + new Vector2(0f, mover.Size.Y);
            Progress = Math.Clamp(a, 0f, 1f);
            mover.AnchoredPosition = Vector2.Lerp(originalPosition, end, Progress);
            yield return null;
        }
        mover.AnchoredPosition = originalPosition;
        Progress = 0f;
        crediting = false;
        if (loops && !stopThis) ShowCredits(loops);
    }

    internal static void BuildRoller(GameObject root)
    {
        var canvas = MenuWidgets.Scale(root.AddComponent<Canvas>());
        canvas.SortOrder = 600;
        root.Rect().Stretch();
        var view = Ui.Create("Viewport", canvas.Transform);
        view.Stretch();
        view.GameObject.AddComponent<UiMask>();
        // The panel hangs below the bottom edge by its top and rolls until its bottom has left the top edge.
        var panel = Ui.Create("Credits Panel", view);
        panel.AnchorMin = new Vector2(0.5f, 0f);
        panel.AnchorMax = new Vector2(0.5f, 0f);
        panel.Pivot = new Vector2(0.5f, 1f);
        float lineHeight = 46f;
        panel.SizeDelta = new Vector2(900, Lines.Length * lineHeight);
        panel.AnchoredPosition = Vector2.Zero;
        for (int i = 0; i < Lines.Length; i++)
        {
            var t = Ui.Create<UiText>("Line " + i, panel);
            t.RectTransform.AnchorMin = new Vector2(0, 1);
            t.RectTransform.AnchorMax = new Vector2(1, 1);
            t.RectTransform.Pivot = new Vector2(0.5f, 1);
            t.RectTransform.SizeDelta = new Vector2(0, lineHeight);
            t.RectTransform.AnchoredPosition = new Vector2(0, -i * lineHeight);
            t.Alignment = UiAlignment.MiddleCenter;
            t.FontSize = i == 0 ? 44 : 30;
            t.Color = Colour.Rgba(0.92f, 0.93f, 0.96f);
            t.Value = Lines[i];
        }
        var target = Ui.Create("Credits Target", view);
        target.AnchorMin = new Vector2(0.5f, 0f);
        target.AnchorMax = new Vector2(0.5f, 0f);
        target.AnchoredPosition = new Vector2(0, 800);
        var m = root.AddComponent<CreditsManager>();
        m.mover = panel;
        m.target = target;
    }
}

/// <summary>The credits from the title menu: a looping roll over a dark backdrop, left with "UICancel" or BACK.</summary>
public sealed class CreditsMenu : DynamicMenu
{
    public CreditsManager? roller;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        roller?.ShowCredits(true);
    }

    internal static void Build(GameObject root)
    {
        var canvas = MenuWidgets.Scale(root.AddComponent<Canvas>());
        canvas.SortOrder = 300;
        var menu = root.AddComponent<CreditsMenu>();
        var back = Ui.Create<UiImage>("Backdrop", canvas.Transform);
        back.RectTransform.Stretch();
        back.Color = Colour.Rgba(0.04f, 0.05f, 0.08f);
        var roller = new GameObject(CreditsManager.TemplateName);
        roller.Transform.SetParent(root.Transform, false);
        CreditsManager.BuildRoller(roller);
        menu.roller = roller.GetComponent<CreditsManager>();
        var b = MenuWidgets.Button(canvas.Rect(), "BACK", new Vector2(520, -350), new Vector2(180, 56));
        b.OnClick.AddListener(menu.GoBack);
        menu.firstSelected = b;
    }
}
