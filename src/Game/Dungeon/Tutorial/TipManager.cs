using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// The control tip of the dungeon scene: one tip at a time on a panel that drops in from above, shows the tip's
/// picture for the controls of this device's players, and lifts out again when the tip is replaced, runs out or a
/// fight starts. Until a player is in, a bobbing join prompt takes its place.
/// </summary>
public sealed class TipManager : Behaviour
{
    public enum Tip { None = -1, MoveWith = 0, ShootWith = 1, DashWith = 2, InteractWith = 3, DamageCrystal = 4, Goal = 5 }

    /// <summary>The controls a picture is drawn for.</summary>
    public enum ControlDevice { KeyboardMouse, Pad, Both }

    /// <summary>Seconds for which short-lived tips are shown.</summary>
    public const float temporaryTipDuration = 4f;

    static TipManager? _tm;

    /// <summary>The panel; its child t is the picture of tip t, with one variant per <see cref="ControlDevice"/>.</summary>
    public UiTransform? tipVisual;
    /// <summary>The panel's place when shown (low) and when lifted out (high).</summary>
    public Vector2 lowAnchor, hiAnchor;
    public UiGroup? joinTip;
    public Vector2 joinAnchor;
    /// <summary>Radians a second of the join prompt's bobbing.</summary>
    public float bobbleSpeed = 3f;
    public float bobbleDistance = 3f;
    /// <summary>Easing of the panel's drop and lift over progress 0 (lifted) to 1 (down).</summary>
    public Curve dropCurve = new(new CurveKey(0f, 0f, 0f, 2f), new CurveKey(0.7f, 1.08f), new CurveKey(1f, 1f, 0f, 0f));
    public Curve liftCurve = Curve.EaseInOut(0f, 0f, 1f, 1f);
    /// <summary>One occupied lobby slot is enough to retire the join prompt.</summary>
    public bool oneIsEnoughForStartTip = true;
    public Sounds tipSound = Sounds.TipUI;
    /// <summary>Tips shown at most once, with whether they have been.</summary>
    public readonly Dictionary<Tip, bool> oneShots = new() { [Tip.DamageCrystal] = false, [Tip.InteractWith] = false };
    public float dropDuration = 1f, liftDuration = 1f;
    public float alphaDuration = 0.4f;

    float positionTimer;
    Tip currentTip = Tip.None;
    Tip targetTip = Tip.None;
    float tipDuration;
    bool enoughed;
    bool subscribed;
    ControlDevice shownDevice = ControlDevice.KeyboardMouse;

    public static TipManager? GetManager() => _tm.Exists() ? _tm : null;

    public Tip CurrentTip => currentTip;
    public Tip TargetTip => targetTip;
    /// <summary>0 lifted out, 1 fully down.</summary>
    public float PositionTimer => positionTimer;
    public float TipDuration => tipDuration;
    public bool JoinPromptVisible => joinTip != null && joinTip.Alpha > 0f;
    public ControlDevice ShownDevice => shownDevice;

    protected override void OnCreate()
    {
        _tm = this;
        if (tipVisual == null) TipPanel.Build(this);
        if (tipVisual != null) tipVisual.AnchoredPosition = hiAnchor;
        ShowDevice(LocalDevice(), force: true);
    }

    protected override void OnFirstFrame()
    {
        if (CombatManager.GetManager() is { } cm)
        {
            cm.onCombatStart += HideTip;
            subscribed = true;
        }
    }

    protected override void OnDestroyed()
    {
        if (subscribed && CombatManager.GetManager() is { } cm) cm.onCombatStart -= HideTip;
        if (_tm == this) _tm = null;
    }

    /// <summary>Asks for a tip (or none) for <paramref name="duration"/> seconds of being fully shown; -1 until replaced.</summary>
    public void ShowTip(Tip tip, float duration)
    {
        if (oneShots.TryGetValue(tip, out bool shown))
        {
            if (shown) return;
            oneShots[tip] = true;
        }
        targetTip = tip;
        if (positionTimer <= 0f) Swap();
        tipDuration = duration;
    }

    /// <summary>Marks a one-shot tip as shown without showing it.</summary>
    public void MarkOneShot(Tip tip)
    {
        if (oneShots.ContainsKey(tip)) oneShots[tip] = true;
    }

    public void HideTip() => ShowTip(Tip.None, -1f);

    void Swap()
    {
        if (currentTip != Tip.None) Picture(currentTip)?.SetActive(false);
        if (targetTip == Tip.None)
        {
            currentTip = Tip.None;
            return;
        }
        Picture(targetTip)?.SetActive(true);
        SoundManager.Play(this, tipSound, Camera.Main?.Transform.Position ?? Vector3.Zero);
        currentTip = targetTip;
    }

    GameObject? Picture(Tip tip)
    {
        int i = (int)tip;
        return tipVisual != null && i >= 0 && i < tipVisual.Transform.ChildCount ? tipVisual.Transform.GetChild(i).GameObject : null;
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        ShowDevice(LocalDevice(), force: false);

        if (Enough())
        {
            enoughed = true;
            if (joinTip != null) joinTip.Alpha = MathF.Max(0f, joinTip.Alpha - dt / alphaDuration);
            if (tipDuration > 0f && currentTip == targetTip && positionTimer >= 1f)
            {
                tipDuration -= dt;
                if (tipDuration <= 0f) targetTip = Tip.None;
            }
        }
        else if (joinTip != null) joinTip.Alpha = MathF.Min(1f, joinTip.Alpha + dt / alphaDuration);

        if (joinTip != null && joinTip.Alpha > 0f)
            joinTip.GameObject.Rect().AnchoredPosition = joinAnchor + Vector2.UnitY * MathF.Sin(Time.Now * bobbleSpeed) * bobbleDistance;

        if (targetTip == Tip.None || targetTip != currentTip || JoinPromptVisible)
        {
            positionTimer = MathF.Max(0f, positionTimer - dt / liftDuration);
            if (positionTimer <= 0f && (joinTip == null || joinTip.Alpha == 0f)) Swap();
        }
        else positionTimer = MathF.Min(1f, positionTimer + dt / dropDuration);

        if (tipVisual != null)
        {
            float k = currentTip == targetTip ? dropCurve.Evaluate(positionTimer) : liftCurve.Evaluate(positionTimer);
            tipVisual.AnchoredPosition = hiAnchor + (lowAnchor - hiAnchor) * k;
        }
    }

    bool Enough()
    {
        if (enoughed) return true;
        int count = 0;
        foreach (var lp in RoomManager.GetLobbySlots() ?? Array.Empty<LobbyPlayer?>())
            if (lp != null && lp.Exists() && lp.Slot != RoomManager.NoSlot) count++;
        // units put in play without a lobby slot (a scripted scene) count as players too
        count = Math.Max(count, PlayerManager.GetManager()?.GetPlayerCount() ?? 0);
        return count > 1 || count > 0 && oneIsEnoughForStartTip;
    }

    /// <summary>
    /// The devices whose controls the pictures show: those of this machine's playing players, both side by side when
    /// some play on the keyboard and some on pads (so nobody is shown another player's buttons); with nobody playing,
    /// the device used last.
    /// </summary>
    public static ControlDevice LocalDevice()
    {
        bool keys = false, pads = false;
        var players = InputMapping.Players;
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (!p.IsPlaying || p.Controllers.Count == 0) continue;
            bool pad = false;
            var controllers = p.Controllers;
            for (int c = 0; c < controllers.Count; c++)
                if (controllers[c].Kind == ControllerKind.Joystick) pad = true;
            if (pad) pads = true; else keys = true;
        }
        if (keys && pads) return ControlDevice.Both;
        if (pads) return ControlDevice.Pad;
        if (keys) return ControlDevice.KeyboardMouse;
        return Of(InputMapping.LastActiveControllerKind);
    }

    static ControlDevice Of(ControllerKind kind) => kind == ControllerKind.Joystick ? ControlDevice.Pad : ControlDevice.KeyboardMouse;

    void ShowDevice(ControlDevice device, bool force)
    {
        if (!force && device == shownDevice) return;
        shownDevice = device;
        if (tipVisual == null) return;
        var panel = tipVisual.Transform;
        for (int i = 0; i < panel.ChildCount; i++) TipPanel.ShowVariant(panel.GetChild(i), device);
        if (joinTip != null) TipPanel.ShowVariant(joinTip.Transform, device);
    }
}
