/*
 * Shows a level-up vote or a floor's upgrade full screen and plays its fades, roulette and card
 * moves. RegisterTemplates hands over four builders; Build makes the object tree and wires an
 * UpgradeCanvas to its two cards and its VotingPanel. Show enables the screen, OnEnabled resets it
 * and starts Appear, and the calling code fills in cards and voters and runs the intro, votes,
 * roulette and closing fades. Cards and voting hang from the background's group, so its alpha
 * governs them until LockUpgradeAlpha frees the chosen card. Turning Enabled false hides the
 * screen.
 */
using System.Collections;
using System.Numerics;

namespace Delvers.Game;

/// <summary>One card of the vote screen: the upgrade's title, description and icon.</summary>
public sealed class UpgradeContainer : Behaviour
{
    public UiText? title;
    public UiText? description;
    public UiImage? image;
    /// <summary>The icon's letter, drawn over its colour.</summary>
    public UiText? glyph;

    public UiImage? Image => image;

    public void DisplayUpgrade(Upgrade upgrade)
    {
        if (title != null) title.Value = upgrade.upgradeName.ToUpperInvariant();
        if (description != null) description.Value = upgrade.Description;
        if (image == null) return;
        image.Sprite = upgrade.upgradeIcon;
        image.GameObject.SetActive(upgrade.HasIcon);
        // Without an icon there is no name to take a colour or letter from. The old letter may
        // stay in the glyph, since Card makes it a child of the image that was just switched off.
        if (!upgrade.HasIcon) return;
        image.Color = UpgradeCanvas.IconColour(upgrade.upgradeIcon!);
        if (glyph != null) glyph.Value = UpgradeCanvas.IconGlyph(upgrade.upgradeIcon!);
    }
}

/// <summary>The voter rows of a vote screen, one per lobby slot in slot order.</summary>
public sealed class VotingPanel : Behaviour
{
    /// <summary>
    /// The parts of one row that votes change. The slot's colour mark is not among them, so it
    /// keeps the colour Row gave it.
    /// </summary>
    public sealed class VoteElements
    {
        public Transform? root;
        public UiImage? leftHeadImage;
        public UiImage? rightHeadImage;
        public UiImage? center;
    }

    /// <summary>
    /// The index is the lobby slot, so Build must add rows in slot order. A floor's screen leaves
    /// the list empty, which turns the voter calls on it into no-ops.
    /// </summary>
    public readonly List<VoteElements> voterElements = new();
    public UiGroup? group;

    public UiGroup? CanvasGroup => group;
    /// <summary>
    /// Counts hidden rows too; whoever wants the voters must also look at whether the row's root is
    /// active.
    /// </summary>
    public int Count => voterElements.Count;

    /// <summary>
    /// An index outside the list gives null instead of throwing; DisplayVoter, SetVote and RowGroup
    /// rely on that to ignore unknown slots.
    /// </summary>
    public VoteElements? GetVoteElements(int index) => index >= 0 && index < voterElements.Count ? voterElements[index] : null;
}

/// <summary>
/// The full-screen overlay of a level-up vote (one per theme) or of a floor's upgrade: background, banner, guide, two
/// cards, a row per voter showing the side its stick leans to (a lock shows only the chosen head), the timer, the
/// roulette over the rows and the winner's blink. The upgrade manager drives it; it sends nothing.
/// </summary>
public sealed class UpgradeCanvas : Behaviour
{
    public const string MinesTemplate = "Mines Level Up Canvas";
    public const string LabTemplate = "Lab Level Up Canvas";
    public const string PalaceTemplate = "Palace Level Up Canvas";
    public const string FloorTemplate = "Floor Upgrade Canvas";
    public const string GuideText = "LEAN WITH THE STICK - LOCK WITH THE BUTTON";

    public UiGroup? backgroundCGroup;
    public UiGroup? levelUpCGroup;
    public UiGroup? voteGuideCGroup;
    public UiGroup? votingElementsCGroup;
    public UiGroup? leftUpgradeCGroup, rightUpgradeCGroup;
    public UpgradeContainer? leftUpgradeContainer, rightUpgradeContainer;
    public VotingPanel? votingPanel;
    public UiImage? timer;
    /// <summary>Centre colour by voter kind: driven elsewhere, here by a pad, here by mouse and keyboard.</summary>
    public Vector4[] centerTypes = { Colour.Rgba(0.55f, 0.55f, 0.6f), Colour.Rgba(0.3f, 0.75f, 1f), Colour.Rgba(1f, 0.75f, 0.3f) };
    /// <summary>
    /// The grey of a head not chosen. Side replaces its alpha, so a change of W here shows only in
    /// DisplayVoter.
    /// </summary>
    public Vector4 unchosenOne = Colour.Rgba(90f / 255f, 90f / 255f, 90f / 255f, 1f);
    Canvas? canvas;
    /// <summary>
    /// The latest background fade, kept so that Appear and CancelUpgrade can kill it before they
    /// start their own.
    /// </summary>
    Tween? bgFadeTweener;
    UiTransform? rtLeft, rtRight;
    /// <summary>
    /// The cards' resting X, 0 until Appear has read them; FadeOutUpgradeAlpha puts the cards back
    /// here.
    /// </summary>
    float rtLeftOriginX, rtRightOriginX;
    bool originsTaken;
    /// <summary>
    /// Set while Appear is waiting and null once it has started the background fade, so a finished
    /// routine is not stopped again.
    /// </summary>
    Routine? enableRoutine;
    /// <summary>The row the roulette highlights now, -1 outside it.</summary>
    public int Highlighted { get; private set; } = -1;

    /// <summary>
    /// True from Show onward, so also during the first 1.4 s while the background is still at alpha
    /// 0, and during a closing fade until its end.
    /// </summary>
    public bool IsShowing => Enabled;

    protected override void OnCreate()
    {
        canvas = GetComponent<Canvas>();
        // Build assigns the two groups only after AddComponent returns, so it also sets rtLeft and
        // rtRight itself, in case this runs before the groups are there.
        rtLeft = leftUpgradeCGroup?.GameObject.Rect();
        rtRight = rightUpgradeCGroup?.GameObject.Rect();
        if (canvas != null) canvas.Enabled = false;
        Enabled = false;
    }

    /// <summary>Turns the screen on, which starts its appearance.</summary>
    public void Show()
    {
        // A screen that is already on gets its reset by a direct call, so a second Show also
        // starts again from alpha 0 and a full timer.
        if (Enabled) OnEnabled();
        else Enabled = true;
    }

    protected override void OnEnabled()
    {
        // The cards' own alpha and parent flags are not touched here; FadeOutUpgradeAlpha restores
        // those when it ends.
        if (backgroundCGroup != null) backgroundCGroup.Alpha = 0f;
        if (votingElementsCGroup != null) votingElementsCGroup.Alpha = 0f;
        if (levelUpCGroup != null) levelUpCGroup.Alpha = 0f;
        if (voteGuideCGroup != null) voteGuideCGroup.Alpha = 0f;
        if (timer != null) timer.FillAmount = 1f;
        if (canvas != null) canvas.Enabled = true;
        // A pending appearance from an earlier Show must go first, or two of them would each start
        // a background fade.
        if (enableRoutine != null) StopRoutine(enableRoutine);
        enableRoutine = StartRoutine(Appear());
    }

    IEnumerator Appear()
    {
        yield return null;
        // Read once, after a frame has passed and before any centring. CenterUpgrade moves a card
        // to X 0, so reading again on a later appearance could store 0 as its home instead of,
        // say, -300.
        if (!originsTaken)
        {
            originsTaken = true;
            rtLeftOriginX = rtLeft?.AnchoredPosition.X ?? 0f;
            rtRightOriginX = rtRight?.AnchoredPosition.X ?? 0f;
        }
        // The background stays clear for 1.4 s and then takes 0.6 s to fade in, so it is full
        // about 2 s after Show.
        yield return Waiter.Wait(1.4f);
        bgFadeTweener?.Kill();
        if (backgroundCGroup != null) bgFadeTweener = Tweens.Fade(backgroundCGroup, 1f, 0.6f);
        enableRoutine = null;
    }

    protected override void OnDisabled()
    {
        if (canvas != null) canvas.Enabled = false;
    }

    public void DisplayUpgrades(Upgrade left, Upgrade right)
    {
        leftUpgradeContainer?.DisplayUpgrade(left);
        rightUpgradeContainer?.DisplayUpgrade(right);
    }

    /// <summary>Row i shows when it votes, both heads grey and the centre by the voter's kind.</summary>
    public void DisplayVoter(int i, bool v, int centerType)
    {
        // On a floor's screen, or for a slot without a row, there is nothing to show and the call
        // ends here.
        if (votingPanel?.GetVoteElements(i) is not { } row) return;
        row.root?.GameObject.SetActive(v);
        if (!v) return;
        if (row.leftHeadImage != null) row.leftHeadImage.Color = unchosenOne;
        if (row.rightHeadImage != null) row.rightHeadImage.Color = unchosenOne;
        // A kind outside centerTypes leaves the centre in its earlier colour.
        if (row.center != null && centerType >= 0 && centerType < centerTypes.Length) row.center.Color = centerTypes[centerType];
    }

    /// <summary>A lean shows the chosen head white and the other grey with the centre; a lock only the chosen head.</summary>
    public void SetVote(int i, bool left, bool right, bool locked)
    {
        if (votingPanel?.GetVoteElements(i) is not { } row) return;
        // The side not chosen sets the centre's alpha, as Side returns early for a chosen one.
        // Left leaning: left white, right grey, centre 1. Left locked: left white, right and
        // centre 0. With neither chosen and a lock, both heads and the centre vanish.
        Side(row.leftHeadImage, row.center, left, locked);
        Side(row.rightHeadImage, row.center, right, locked);
    }

    void Side(UiImage? head, UiImage? center, bool chosen, bool locked)
    {
        if (head == null) return;
        if (chosen)
        {
            head.Color = Colour.White;
            return;
        }
        // Hides by alpha and leaves the object active, so a later unlocked call brings head and
        // centre back.
        head.Color = unchosenOne with { W = locked ? 0f : 1f };
        if (center != null) center.Alpha = locked ? 0f : 1f;
    }

    /// <summary>
    /// Takes a fraction, not a percentage: 1 is the full bar that OnEnabled sets. The value is
    /// passed on unclamped.
    /// </summary>
    public void SetTimerPercentage(float v)
    {
        if (timer != null) timer.FillAmount = v;
    }

    /// <summary>Banner, then guide, then the voting elements fade in.</summary>
    public IEnumerator IntroRoutine(float d)
    {
        if (levelUpCGroup != null)
        {
            Tweens.Fade(levelUpCGroup, 1f, d / 2f);
            // The wait counts from the start of the fade. For d = 1 the banner is full at 0.5 s,
            // starts to go at 1.5 s and is gone at 2 s; the guide then comes in and the voting
            // elements follow at 3.5 s, full at 4 s.
            yield return Waiter.Wait(1.5f * d);
            Tweens.Fade(levelUpCGroup, 0f, d / 2f);
            // Banner and guide sit at the same spot, so the banner has to be gone before the guide
            // fades in.
            yield return Waiter.Wait(d / 2f);
        }
        if (voteGuideCGroup != null)
        {
            Tweens.Fade(voteGuideCGroup, 1f, d / 2f);
            yield return Waiter.Wait(1.5f * d);
        }
        if (votingElementsCGroup != null) Tweens.Fade(votingElementsCGroup, 1f, d / 2f);
    }

    /// <summary>Fades the guide and the voting elements to the value (in again by the intro).</summary>
    public void FadeVoting(float value, float duration)
    {
        // Any value but 0 plays the whole intro, which ends at alpha 1; the value itself is not
        // used as a target.
        if (value != 0f)
        {
            StartRoutine(IntroRoutine(duration));
            return;
        }
        if (voteGuideCGroup != null) Tweens.Fade(voteGuideCGroup, 0f, duration);
        if (votingElementsCGroup != null) Tweens.Fade(votingElementsCGroup, 0f, duration);
    }

    /// <summary>A highlight runs over the shown rows, a step every 0.1 s, and stops on the deciding voter after 1.5 s.</summary>
    public IEnumerator RouletteVoters(int randomVoter, Sounds sound)
    {
        // randomVoter must be the index of a shown row, because the loop ends only when the
        // highlight stands on it.
        int count = votingPanel?.Count ?? 0;
        if (count == 0) yield break;
        float start = Time.Now;
        Highlighted = 0;
        while (true)
        {
            // Tested before each step, so the highlight walks on past 1.5 s until it reaches the
            // voter: with four shown rows, up to three more steps. On leaving, Highlighted keeps
            // the voter's index and the rows keep alpha 1 and 0.2.
            if (Time.Now - start >= 1.5f && Highlighted == randomVoter) break;
            // Moves to the next active row, wrapping at the end. With rows 0 and 2 of four shown,
            // 0 goes past 1 to 2, then past 3 back to 0. The count bounds the search, so it also
            // ends when no row is active.
            for (int k = 0; k < count; k++)
            {
                Highlighted = (Highlighted + 1) % count;
                if (votingPanel!.GetVoteElements(Highlighted)?.root is { } r && r.GameObject.ActiveSelf) break;
            }
            for (int i = 0; i < count; i++) SetRowAlpha(i, i == Highlighted ? 1f : 0.2f);
            SoundManager.Play(this, sound, Camera.Main?.Transform.Position ?? default);
            yield return Waiter.Wait(0.1f);
        }
    }

    /// <summary>The winner's row blinks: to 0.8 and back, ceil(duration x 4) legs.</summary>
    public Tween? IndicateWinner(int randomVoter, float duration)
    {
        if (RowGroup(randomVoter) is not { } g) return null;
        // A leg lasts 0.25 s, so a duration of 0.9 gives 3.6, rounded up to 4 legs or 1 s. An even
        // count ends at the starting alpha, an odd one at 0.8.
        return Tweens.Fade(g, 0.8f, 0.25f).WithLoops((int)Math.Ceiling(duration * 4f), LoopKind.Yoyo);
    }

    public void SetRowAlpha(int i, float alpha)
    {
        if (RowGroup(i) is { } g) g.Alpha = alpha;
    }

    UiGroup? RowGroup(int i)
    {
        if (votingPanel?.GetVoteElements(i)?.root is not { } root) return null;
        // Fetches the row's group or adds one, so that one alpha covers the row's mark, heads and
        // centre together.
        var g = root.GameObject.GetComponent<UiGroup>() ?? root.GameObject.AddComponent<UiGroup>();
        g.BlocksRaycasts = false;
        g.Interactable = false;
        return g;
    }

    /// <summary>Only the chosen card keeps its own alpha while the rest fades.</summary>
    public void LockUpgradeAlpha(bool rightUpgrade)
    {
        // Both flags are written, so calling again for the other side swaps the cards. The freed
        // card stays visible while FadeBackgroundAlpha takes the background, and the other card
        // with it, down to 0.
        if (leftUpgradeCGroup != null) leftUpgradeCGroup.IgnoreParentGroups = !rightUpgrade;
        if (rightUpgradeCGroup != null) rightUpgradeCGroup.IgnoreParentGroups = rightUpgrade;
    }

    public void CenterUpgrade(bool rightUpgrade, float fadeDuration)
    {
        var rt = rightUpgrade ? rtRight : rtLeft;
        if (rt == null) return;
        float from = rt.AnchoredPosition.X;
        // The local holds the tween's current X, read by the getter and written by the setter; Y
        // is kept. A vote's left card slides from -300 to 0, while a floor's card is already
        // there.
        Tweens.To(() => from, x => { from = x; rt.AnchoredPosition = rt.AnchoredPosition with { X = x }; }, 0f, fadeDuration, this);
    }

    /// <summary>The chosen card fades out; then both cards are whole again at their places.</summary>
    public void FadeOutUpgradeAlpha(bool rightUpgrade, float duration)
    {
        var g = rightUpgrade ? rightUpgradeCGroup : leftUpgradeCGroup;
        if (g == null) return;
        // The background should be at 0 or the canvas off by the end of this fade: the cards then
        // go back to alpha 1 under the background's group and would otherwise show again. Appear
        // must have read the origins before this runs, or both cards land on X 0.
        Tweens.Fade(g, 0f, duration).WhenDone(() =>
        {
            foreach (var c in new[] { leftUpgradeCGroup, rightUpgradeCGroup })
            {
                if (c == null) continue;
                c.IgnoreParentGroups = false;
                c.Alpha = 1f;
            }
            if (rtLeft != null) rtLeft.AnchoredPosition = rtLeft.AnchoredPosition with { X = rtLeftOriginX };
            if (rtRight != null) rtRight.AnchoredPosition = rtRight.AnchoredPosition with { X = rtRightOriginX };
        });
    }

    /// <summary>The HUD flies the chosen card's icon into its row.</summary>
    public void AddUpgradeIcon(bool rightUpgrade, float delay) =>
        UIManager.GetManager()?.MoveUpgradeIcon((rightUpgrade ? rightUpgradeContainer : leftUpgradeContainer)?.Image, delay);

    /// <summary>The background fades; at 0 the screen hides.</summary>
    public void FadeBackgroundAlpha(float value, float duration)
    {
        if (backgroundCGroup == null) return;
        // Reaching 0 disables the canvas through OnDisabled, which also hides a card that
        // LockUpgradeAlpha still keeps up.
        bgFadeTweener = Tweens.Fade(backgroundCGroup, value, duration).WhenDone(() => Enabled = value != 0f);
    }

    /// <summary>Stops the appearance and fades out what has appeared, then hides.</summary>
    public void CancelUpgrade()
    {
        if (enableRoutine != null) StopRoutine(enableRoutine);
        enableRoutine = null;
        // Killed before the alpha is read, so the fade-in can't raise it again during the
        // fade-out.
        bgFadeTweener?.Kill();
        float a = backgroundCGroup?.Alpha ?? 0f;
        // Cancelled before the background began to appear: there is nothing to fade, so the screen
        // hides at once.
        if (backgroundCGroup == null || a <= 0f)
        {
            Enabled = false;
            return;
        }
        // Goes out at the speed it came in, 0.6 s for a full background; cancelled at alpha 0.5 it
        // takes 0.3 s.
        bgFadeTweener = Tweens.Fade(backgroundCGroup, 0f, a * 0.6f).WhenDone(() => Enabled = false);
    }

    // ---- icons, drawn as colours

    static readonly Vector4[] iconColours =
    {
        Colour.Rgba(0.9f, 0.3f, 0.25f), Colour.Rgba(0.3f, 0.8f, 0.35f), Colour.Rgba(0.3f, 0.55f, 0.95f), Colour.Rgba(0.95f, 0.8f, 0.25f),
        Colour.Rgba(0.75f, 0.35f, 0.9f), Colour.Rgba(0.25f, 0.85f, 0.85f), Colour.Rgba(0.95f, 0.55f, 0.2f), Colour.Rgba(0.85f, 0.85f, 0.85f),
    };

    /// <summary>The colour an icon is drawn in, the same for a name on every run.</summary>
    public static Vector4 IconColour(string icon)
    {
        // An FNV-1a hash over the characters, used because string.GetHashCode differs between runs
        // in .NET. The multiplication must be free to wrap. With eight colours only the low three
        // bits count: "A" gives 5 ^ 1 = 4, then 4 x 3 = 12, whose low bits are 4, the fifth
        // colour. Different icons can share a colour, and changing the table's length reassigns
        // them.
        uint h = 2166136261;
        foreach (char c in icon) h = (h ^ c) * 16777619;
        return iconColours[h % (uint)iconColours.Length];
    }

    public static string IconGlyph(string icon) => icon.Length == 0 ? "" : char.ToUpperInvariant(icon[0]).ToString();

    // ---- templates

    public static void RegisterTemplates()
    {
        Templates.Register(MinesTemplate, g => Build(g, Colour.Rgba(0.22f, 0.14f, 0.08f, 0.92f), Colour.Rgba(0.45f, 0.3f, 0.18f), true));
        Templates.Register(LabTemplate, g => Build(g, Colour.Rgba(0.05f, 0.17f, 0.2f, 0.92f), Colour.Rgba(0.12f, 0.38f, 0.42f), true));
        Templates.Register(PalaceTemplate, g => Build(g, Colour.Rgba(0.16f, 0.07f, 0.2f, 0.92f), Colour.Rgba(0.38f, 0.2f, 0.45f), true));
        Templates.Register(FloorTemplate, g => Build(g, Colour.Rgba(0.04f, 0.06f, 0.14f, 0.85f), Colour.Rgba(0.18f, 0.24f, 0.42f), false));
    }

    public static readonly Vector4 TimerColour = Colour.Rgba(1f, 0.8f, 0.25f);

    /// <summary>
    /// With vote false there is no banner, guide, timer or voter row; those fields stay null or
    /// empty, and the methods that use them check for it.
    /// </summary>
    static void Build(GameObject root, Vector4 background, Vector4 card, bool vote)
    {
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 800;   // above the HUD, below game over and the loading screen
        root.Rect();

        var bg = Ui.Create<UiImage>("Background", canvas.Transform);
        bg.RectTransform.Stretch();
        bg.Color = background;
        bg.RaycastTarget = false;
        var bgGroup = bg.GameObject.AddComponent<UiGroup>();
        bgGroup.BlocksRaycasts = false;

        // the cards and the voting lie under the background, so they fade with it
        UiGroup? banner = null, guide = null;
        if (vote)
        {
            var b = MenuWidgets.Text(bg.RectTransform, "Level Up", "LEVEL UP!", new Vector2(0f, 330f), new Vector2(900f, 80f), 64f);
            b.Color = TimerColour;
            banner = b.GameObject.AddComponent<UiGroup>();
            var t = MenuWidgets.Text(bg.RectTransform, "Vote Guide", GuideText, new Vector2(0f, 330f), new Vector2(1100f, 60f), 30f);
            t.Color = Colour.Rgba(0.9f, 0.9f, 0.85f);
            guide = t.GameObject.AddComponent<UiGroup>();
        }
        else
        {
            var t = MenuWidgets.Text(bg.RectTransform, "Floor Title", "THIS FLOOR", new Vector2(0f, 330f), new Vector2(900f, 80f), 56f);
            t.Color = TimerColour;
        }

        var (leftGroup, leftCard) = Card(bg.RectTransform, "Left Upgrade", vote ? -300f : 0f, card);
        var (rightGroup, rightCard) = Card(bg.RectTransform, "Right Upgrade", vote ? 300f : 0f, card);
        // A floor has one upgrade, shown in the left card at the centre, so calls that take a side
        // must pass false for it.
        if (!vote) rightGroup.GameObject.SetActive(false);

        var voting = Ui.Create<UiTransform>("Voting Elements", bg.RectTransform);
        voting.SizeDelta = new Vector2(1280f, 300f);
        voting.AnchoredPosition = new Vector2(0f, -250f);
        var votingGroup = voting.GameObject.AddComponent<UiGroup>();
        votingGroup.BlocksRaycasts = false;
        var panel = voting.GameObject.AddComponent<VotingPanel>();
        panel.group = votingGroup;
        UiImage? timer = null;
        if (vote)
        {
            var track = Ui.Create<UiImage>("Timer Track", voting);
            track.RectTransform.SizeDelta = new Vector2(600f, 14f);
            track.RectTransform.AnchoredPosition = new Vector2(0f, 120f);
            track.Color = Colour.Rgba(0f, 0f, 0f, 0.5f);
            // Lies exactly over the track, which comes into view as the fill shrinks.
            timer = Ui.Create<UiImage>("Timer", voting);
            timer.RectTransform.SizeDelta = new Vector2(600f, 14f);
            timer.RectTransform.AnchoredPosition = new Vector2(0f, 120f);
            timer.Type = ImageType.Filled;
            timer.FillMethod = FillMethod.Horizontal;
            timer.Color = TimerColour;
            timer.RaycastTarget = false;
            // Slot colours are read once, when the screen is built. A missing or short slot array
            // gives white, so there are still maxPlayerCount rows.
            var slots = RoomManager.Instance?.slotData;
            for (int i = 0; i < ConstantHolder.maxPlayerCount; i++)
            {
                var colour = slots != null && i < slots.Length ? slots[i].playerColor : Rgba.White;
                panel.voterElements.Add(Row(voting, i, new Vector4(colour.R, colour.G, colour.B, 1f)));
            }
        }

        var screen = root.AddComponent<UpgradeCanvas>();
        screen.backgroundCGroup = bgGroup;
        screen.levelUpCGroup = banner;
        screen.voteGuideCGroup = guide;
        screen.votingElementsCGroup = votingGroup;
        screen.leftUpgradeCGroup = leftGroup;
        screen.rightUpgradeCGroup = rightGroup;
        screen.leftUpgradeContainer = leftCard;
        screen.rightUpgradeContainer = rightCard;
        screen.votingPanel = panel;
        screen.timer = timer;
        screen.canvas = canvas;
        screen.rtLeft = leftGroup.GameObject.Rect();
        screen.rtRight = rightGroup.GameObject.Rect();
    }

    /// <summary>
    /// Makes a card and returns its group, for fading and moving, with the container that fills in
    /// its texts. The glyph hangs from the icon, so hiding the icon hides its letter.
    /// </summary>
    static (UiGroup, UpgradeContainer) Card(UiTransform parent, string name, float x, Vector4 colour)
    {
        var card = Ui.Create<UiImage>(name, parent);
        card.RectTransform.SizeDelta = new Vector2(440f, 360f);
        card.RectTransform.AnchoredPosition = new Vector2(x, 60f);
        card.Color = colour;
        card.RaycastTarget = false;
        var group = card.GameObject.AddComponent<UiGroup>();
        group.BlocksRaycasts = false;
        var icon = Ui.Create<UiImage>("Icon", card.RectTransform);
        icon.RectTransform.SizeDelta = new Vector2(110f, 110f);
        icon.RectTransform.AnchoredPosition = new Vector2(0f, 100f);
        icon.RaycastTarget = false;
        var glyph = MenuWidgets.Text(icon.RectTransform, "Glyph", "", Vector2.Zero, new Vector2(110f, 110f), 72f);
        glyph.Color = Colour.Rgba(0.1f, 0.1f, 0.1f);
        var title = MenuWidgets.Text(card.RectTransform, "Title", "", new Vector2(0f, 10f), new Vector2(420f, 50f), 34f);
        title.Color = Colour.White;
        var description = MenuWidgets.Text(card.RectTransform, "Description", "", new Vector2(0f, -95f), new Vector2(400f, 150f), 24f);
        description.Color = Colour.Rgba(0.92f, 0.92f, 0.88f);
        description.Alignment = UiAlignment.UpperCenter;
        var container = card.GameObject.AddComponent<UpgradeContainer>();
        container.title = title;
        container.description = description;
        container.image = icon;
        container.glyph = glyph;
        return (group, container);
    }

    /// <summary>A voter's row: its colour, the left head, the centre and the right head.</summary>
    static VotingPanel.VoteElements Row(UiTransform parent, int slot, Vector4 colour)
    {
        var row = Ui.Create<UiTransform>("Voter " + slot, parent);
        row.SizeDelta = new Vector2(360f, 40f);
        // Rows are 40 high on a step of 50, which leaves 10 between them: slot 0 sits at 70, slot
        // 3 at -80.
        row.AnchoredPosition = new Vector2(0f, 70f - slot * 50f);
        var mark = Ui.Create<UiImage>("Colour", row);
        mark.RectTransform.SizeDelta = new Vector2(24f, 24f);
        mark.RectTransform.AnchoredPosition = new Vector2(-200f, 0f);
        mark.Color = colour;
        UiImage Part(string name, float x, Vector2 size)
        {
            var img = Ui.Create<UiImage>(name, row);
            img.RectTransform.SizeDelta = size;
            img.RectTransform.AnchoredPosition = new Vector2(x, 0f);
            img.RaycastTarget = false;
            return img;
        }
        var left = Part("Left Head", -110f, new Vector2(90f, 36f));
        var centre = Part("Center", 0f, new Vector2(36f, 36f));
        var right = Part("Right Head", 110f, new Vector2(90f, 36f));
        row.GameObject.AddComponent<UiGroup>().BlocksRaycasts = false;
        // Hidden until DisplayVoter shows the slot; the roulette passes over rows left this way.
        row.GameObject.SetActive(false);
        return new VotingPanel.VoteElements { root = row.Transform, leftHeadImage = left, rightHeadImage = right, center = centre };
    }
}
