using System.Collections;
using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The networked base of every hold-to-use object. Every peer keeps the same bookkeeping (who could use it, who
/// holds it and since when, the hold value, the indicator); only the master decides that an activation happens
/// and which holder caused it, and tells every peer with "RpcActivate".
/// </summary>
public abstract class Interactable : NetworkedBehaviour
{
    /// <summary>Name of the indicator's child whose children 0 .. 3 mark the slots targeting this object.</summary>
    public const string PotentialUsersName = "Potential Users";

    public int interactableID;
    public VisibilityProxy? visibilityProxy;
    public bool canInteract = true;
    public int priority = 50;
    public float holdAmount = 1f;
    public bool consumedOnUse;
    public string tooltipText = "";
    /// <summary>Template of the indicator shown above the object; none for no indicator.</summary>
    public string? indicatorPrefab = InteractionTemplates.IndicatorName;
    public Transform? indicatorParent;
    public GameObject? indicatorInstance;
    protected bool visible;
    protected bool interacting;
    protected readonly List<Interactor> potentialUsers = new();
    /// <summary>Holders and their start times in game-clock seconds, in the order they started.</summary>
    protected readonly List<KeyValuePair<Interactor, float>> users = new();
    protected bool used;
    protected float hold;
    protected bool alwaysShowText;
    protected bool previousCanInteractState;
    protected Transform? potentialUserIndicators;
    protected string? interactText;

    // the indicator's parts, found once when it is made (the frame step reads them every frame)
    UiText? indicatorTextElement;
    readonly List<UiImage> indicatorImages = new();
    VisibilityProxy? subscribedProxy;
    Routine? delayedCanInteract;

    /// <summary>How far (ground plane) beyond its reach the master still accepts a remote holder: remote positions lag.</summary>
    public const float RemoteReachSlack = 1f;

    public float Hold => hold;
    public float HoldAmount => holdAmount;
    public bool Used => used;
    public bool Interacting => interacting;
    public bool Visible => visible;
    public bool AlwaysShowText => alwaysShowText;
    public IReadOnlyList<Interactor> PotentialUsers => potentialUsers;
    public int UserCount => users.Count;
    public UiText? IndicatorText => indicatorTextElement;
    public IReadOnlyList<UiImage> IndicatorImages => indicatorImages;

    public bool HasUser(Interactor user) => IndexOfUser(user) >= 0;
    public float? StartTimeOf(Interactor user) { int i = IndexOfUser(user); return i < 0 ? null : users[i].Value; }
    public IEnumerable<Interactor> Users => users.Select(u => u.Key);

    protected static bool IsMaster => !Network.InRoom || Network.IsMasterClient;
    /// <summary>Whether the object has a network identity of its own (a view id); without one it activates locally.</summary>
    protected bool HasNetworkView => GetComponent<NetworkView>() is { ViewId: > 0 };

    protected int IndexOfUser(Interactor user)
    {
        for (int i = 0; i < users.Count; i++)
            if (users[i].Key == user) return i;
        return -1;
    }

    public virtual void SetUp(float holdAmount, string tooltipText, float indicatorHeight)
    {
        this.holdAmount = holdAmount;
        this.tooltipText = tooltipText;
        var p = EnsureIndicatorParent();
        p.LocalPosition = Vector3.UnitY * indicatorHeight;
        ResetValues();
    }

    /// <summary>The indicator's place: an own child, so that raising it never moves the object itself.</summary>
    Transform EnsureIndicatorParent()
    {
        if (indicatorParent.Exists()) return indicatorParent!;
        var go = new GameObject("Indicator Parent");
        go.Transform.SetParent(Transform, false);
        indicatorParent = go.Transform;
        return indicatorParent;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        UnsubscribeProxy();
        if (visibilityProxy.Exists())
        {
            visibilityProxy!.SwitchVisible += SwitchVisible;
            subscribedProxy = visibilityProxy;
        }
        else SwitchVisible(true);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        HandleIndicator();
        HandleHold();
        if (used && !interacting && (View.IsMine || IsMaster))
        {
            used = false;
            Network.Destroy(GameObject);
            return;
        }
        bool can = CanInteract();
        if (can != previousCanInteractState) CanInteractChanged();
    }

    public virtual void CanInteractChanged()
    {
        if (!CanInteract()) StopUsers();
        previousCanInteractState = CanInteract();
    }

    public virtual void HandleHold()
    {
        float dt = Time.DeltaTime;
        if (!interacting)
        {
            hold = MathF.Max(0f, hold - dt);
            return;
        }
        hold += dt;
        if (hold < holdAmount || users.Count == 0) return;
        var winner = users[0];
        for (int i = 1; i < users.Count; i++)
            if (users[i].Value < winner.Value) winner = users[i];
        int id = winner.Key.Exists() ? winner.Key.GetComponent<NetworkView>()?.ViewId ?? 0 : 0;
        if (!HasNetworkView)
        {
            Activate(winner.Key.Exists() ? winner.Key : null);
            return;
        }
        if (!IsMaster) return;
        hold = 0f;
        Rpc(nameof(RpcActivate), CallTarget.All, id);
    }

    /// <summary>Local removal used by the kinds; the network object is removed by the frame step or the kind.</summary>
    public virtual void Destroy()
    {
        SwitchVisible(false);
        GameObject.SetActive(false);
        ResetValues();
    }

    public virtual void ResetValues()
    {
        hold = 0f;
        used = false;
        interacting = false;
        if (indicatorInstance.Exists()) ShowMarkers(false);
    }

    /// <summary>Priorities below this one are urgent (a revive): their prompt shows to every player.</summary>
    public const int UrgentBelow = 50;
    /// <summary>Where a prompt floats when its kind set no place: above a standing player's head.</summary>
    public const float DefaultIndicatorHeight = 3f;
    /// <summary>Prompts shown this frame, for their stacking.</summary>
    internal static readonly List<Interactable> shownPrompts = new();

    /// <summary>The prompts of a world that is gone.</summary>
    internal static void ForgetPrompts() => shownPrompts.Clear();
    /// <summary>How far the prompt is lifted so that it overlaps no other (world units).</summary>
    internal float promptLift;

    public bool Urgent => priority < UrgentBelow;

    /// <summary>
    /// A prompt shows to the players who would use it: those of this machine whose target it is; an urgent one to
    /// everyone. Two usable things side by side no longer show two prompts of which the other one fires.
    /// </summary>
    public virtual void HandleIndicator()
    {
        if (alwaysShowText || (CanInteract() && (Urgent || LocalUser() != null))) DisplayIndicator();
        else HideIndicator();
    }

    /// <summary>The first interactor of this machine that targets this, or none.</summary>
    protected Interactor? LocalUser()
    {
        foreach (var u in potentialUsers)
            if (u.Exists() && u.IsMine) return u;
        return null;
    }

    /// <summary>The interact button of the player who would press it: a key for the keyboard, a face button for a pad.</summary>
    public static string KeyOf(Interactor? user)
    {
        var handler = user.Exists() ? user!.GetComponent<CharacterInputHandler>() : null;
        var player = handler != null ? InputMapping.GetPlayer(handler.ControllerId) : null;
        if (player == null) return TipManager.LocalDevice() == TipManager.ControlDevice.Pad ? PadInteractGlyph : KeyInteractGlyph;
        foreach (var c in player.Controllers)
            if (c.Kind == ControllerKind.Joystick) return PadInteractGlyph;
        return KeyInteractGlyph;
    }

    public const string KeyInteractGlyph = "E", PadInteractGlyph = "X";

    public virtual void DisplayIndicator()
    {
        if (!string.IsNullOrEmpty(indicatorPrefab) && !indicatorInstance.Exists())
        {
            var parent = indicatorParent.Exists() ? indicatorParent! : RaisedIndicatorParent();
            indicatorInstance = Templates.Instantiate(indicatorPrefab!, parent.Position, parent.Rotation, parent);
            FindIndicatorParts();
        }
        if (!indicatorInstance.Exists()) return;
        if (!shownPrompts.Contains(this)) shownPrompts.Add(this);
        if (indicatorKey != null)
        {
            string key = KeyOf(LocalUser());
            if (indicatorKey.Value != key) indicatorKey.Value = key;
        }
        if (potentialUserIndicators == null) FindIndicatorParts();
        if (tooltipText != interactText && indicatorTextElement != null)
        {
            indicatorTextElement.Value = tooltipText;
            interactText = tooltipText;
        }
        if (!indicatorInstance!.ActiveSelf) indicatorInstance.SetActive(true);
        float fill = holdAmount > 0f ? 1f - hold / holdAmount : 1f;
        foreach (var img in indicatorImages)
        {
            if (!img.Exists()) continue;
            img.Enabled = canInteract;
            if (img.Type == ImageType.Filled) img.FillAmount = fill;
        }
    }

    void FindIndicatorParts()
    {
        indicatorImages.Clear();
        indicatorTextElement = null;
        potentialUserIndicators = null;
        if (!indicatorInstance.Exists()) return;
        indicatorKey = null;
        foreach (var t in indicatorInstance!.GetComponentsInChildren<UiText>(true))
        {
            if (t.GameObject.Name == InteractionTemplates.KeyName) indicatorKey = t;
            else indicatorTextElement ??= t;
        }
        indicatorImages.AddRange(indicatorInstance.GetComponentsInChildren<UiImage>(true));
        potentialUserIndicators = FindChild(indicatorInstance.Transform, PotentialUsersName);
    }

    static Transform? FindChild(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.GameObject.Name == name) return c;
            var deeper = FindChild(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    UiText? indicatorKey;

    /// <summary>Screen pixels two prompts keep apart, across and up, and how far a prompt is lifted a step.</summary>
    public const float PromptGapX = 120f, PromptGapY = 130f, PromptLiftStep = 1.6f;
    static readonly List<(float X, float Y)> placedPrompts = new();

    /// <summary>
    /// Once a frame: the shown prompts stack without overlapping on screen, the urgent and the nearer to the
    /// camera's view centre keeping their place, the others lifted a step at a time.
    /// </summary>
    public static void StackPrompts()
    {
        shownPrompts.RemoveAll(p => !p.Exists() || !p.indicatorInstance.Exists() || !p.indicatorInstance!.ActiveInHierarchy);
        if (shownPrompts.Count == 0) return;
        shownPrompts.Sort((a, b) => a.priority != b.priority ? a.priority.CompareTo(b.priority) : a.GameObject.InstanceId.CompareTo(b.GameObject.InstanceId));
        placedPrompts.Clear();
        foreach (var p in shownPrompts)
        {
            var at = p.indicatorInstance!.Transform.Parent?.Position ?? p.Transform.Position;
            float lift = 0f;
            for (int step = 0; step < 4; step++)
            {
                lift = step * PromptLiftStep;
                if (UiSystem.WorldToScreen(at + Vector3.UnitY * lift) is not { } s) break;
                bool clear = true;
                foreach (var (x, y) in placedPrompts)
                    if (MathF.Abs(s.X - x) < PromptGapX && MathF.Abs(s.Y - y) < PromptGapY) { clear = false; break; }
                if (clear || step == 3) { placedPrompts.Add((s.X, s.Y)); break; }
            }
            p.promptLift = lift;
            p.indicatorInstance.Transform.LocalPosition = Vector3.UnitY * lift;
        }
    }

    /// <summary>The indicator parent made here for a kind that set no height: above the player's head.</summary>
    Transform RaisedIndicatorParent()
    {
        bool had = indicatorParent.Exists();
        var p = EnsureIndicatorParent();
        if (!had) p.LocalPosition = Vector3.UnitY * DefaultIndicatorHeight;
        return p;
    }

    public virtual void HideIndicator()
    {
        shownPrompts.Remove(this);
        if (!string.IsNullOrEmpty(indicatorPrefab) && indicatorInstance.Exists() && indicatorInstance!.ActiveSelf) indicatorInstance.SetActive(false);
    }

    public virtual void SwitchVisible(bool visible) => this.visible = visible;

    /// <summary>
    /// Records a holder. A user owned here must find the object usable and be one of its potential users; on the
    /// master a remote user must also be allowed (<see cref="AllowsRemoteHolder"/>), since the master's choice of the
    /// winner must not rest on what the sender claims.
    /// </summary>
    public virtual bool StartInteract(Interactor user, float extraTime)
    {
        if (!user.Exists()) return false;
        if (user.IsMine)
        {
            if (!CanInteract() || !potentialUsers.Contains(user)) return false;
        }
        else if (IsMaster && Network.InRoom)
        {
            // whether this peer's camera sees the object is no say over another peer's player, whose own peer
            // checked its view
            if (!canInteract || !AllowsRemoteHolder(user))
            {
                Log.Info($"{GameObject.Name}: the hold of {user.GameObject.Name} was refused (out of reach or not allowed to interact).");
                return false;
            }
        }
        if (IndexOfUser(user) >= 0) return true;
        users.Add(new KeyValuePair<Interactor, float>(user, Time.Now - MathF.Max(0f, extraTime)));
        interacting = true;
        return true;
    }

    /// <summary>The master's check of a holder on another peer: alive, allowed to interact by its statuses.</summary>
    protected virtual bool AllowsRemoteHolder(Interactor user)
    {
        if (!user.InteractionAllowed) return false;
        var co = user.Me;
        return co == null || (!co.IsDead && co.CanInteract());
    }

    public virtual void StopInteract(Interactor user)
    {
        int i = IndexOfUser(user);
        if (i >= 0) users.RemoveAt(i);
        if (users.Count == 0) interacting = false;
    }

    /// <summary>Asks every holder's interactor to stop; each accepts only on the peer that owns it.</summary>
    public virtual void StopUsers()
    {
        for (int i = users.Count - 1; i >= 0 && i < users.Count; i--)
        {
            var u = users[i].Key;
            if (u.Exists()) u.StopInteract();
        }
    }

    /// <summary>Runs every holder's stop handler on this peer; nothing is sent.</summary>
    public virtual void StopUsersLocal()
    {
        var copy = users.Select(u => u.Key).ToArray();
        foreach (var u in copy)
            if (u.Exists()) u.RpcStopInteract(ViewId);
    }

    [Rpc(From.Master)]
    public virtual void RpcActivate(int interactor)
    {
        var found = interactor != 0 ? Network.GetView(interactor)?.GetComponent<Interactor>() : null;
        Activate(found.Exists() ? found : null);
    }

    /// <summary>Releases every holder and potential user; the kinds act on the winner (none when it left).</summary>
    public virtual void Activate(Interactor? interactor)
    {
        StopUsersLocal();
        hold = 0f;
        foreach (var u in users.Select(u => u.Key).ToArray())
        {
            if (u.Exists()) u.ReleaseFrom(this);
            StopInteract(u);
        }
        users.Clear();
        interacting = false;
        foreach (var p in potentialUsers.ToArray()) RemoveAsTarget(p);
        if (consumedOnUse) used = true;
    }

    public virtual void SetUsed() => used = true;

    public virtual bool CanInteract() => canInteract && visible;

    public virtual void AddAsTarget(Interactor target)
    {
        if (potentialUsers.Contains(target)) return;
        potentialUsers.Add(target);
        DisplayIndicator();
        if (!indicatorInstance.Exists() || potentialUserIndicators == null) return;
        int slot = SlotOf(target);
        if (slot >= 0 && slot < potentialUserIndicators.ChildCount) potentialUserIndicators.GetChild(slot).GameObject.SetActive(true);
    }

    public virtual void RemoveAsTarget(Interactor target)
    {
        if (!potentialUsers.Remove(target)) return;
        if (!indicatorInstance.Exists() || potentialUserIndicators == null) return;
        var slots = RoomManager.GetLobbySlots();
        bool gone = !target.Exists();
        for (int i = 0; i < ConstantHolder.maxPlayerCount && i < potentialUserIndicators.ChildCount; i++)
        {
            var lp = slots != null && i < slots.Length ? slots[i] : null;
            var unit = lp.Exists() ? lp!.MyUnit : null;
            if (gone || unit == null || lp!.Slot == RoomManager.NoSlot || unit.GameObject == target.GameObject)
                potentialUserIndicators.GetChild(i).GameObject.SetActive(false);
        }
    }

    /// <summary>The lobby slot whose unit carries this interactor; -1 when none.</summary>
    static int SlotOf(Interactor target)
    {
        var slots = RoomManager.GetLobbySlots();
        if (slots == null || !target.Exists()) return -1;
        for (int i = 0; i < ConstantHolder.maxPlayerCount && i < slots.Length; i++)
        {
            var lp = slots[i];
            if (lp.Exists() && lp!.MyUnit is { } u && u.GameObject == target.GameObject) return i;
        }
        return -1;
    }

    void ShowMarkers(bool show)
    {
        if (potentialUserIndicators == null) return;
        for (int i = 0; i < ConstantHolder.maxPlayerCount && i < potentialUserIndicators.ChildCount; i++)
            potentialUserIndicators.GetChild(i).GameObject.SetActive(show);
    }

    public virtual void SetCanInteract(bool canInteract)
    {
        this.canInteract = canInteract;
        CanInteractChanged();
    }

    /// <summary>Applies the usability after <paramref name="delay"/> seconds of scaled game time; dropped if the object is deactivated first.</summary>
    public virtual void SetCanInteract(bool canInteract, float delay)
    {
        if (delayedCanInteract is { IsRunning: true }) StopRoutine(delayedCanInteract);
        delayedCanInteract = null;
        if (delay <= 0f || !GameObject.ActiveInHierarchy)
        {
            if (delay > 0f) Log.Warning($"{GameObject.Name}: delayed usability asked while inactive; applied at once.");
            SetCanInteract(canInteract);
            return;
        }
        delayedCanInteract = StartRoutine(CanInteractAfter(canInteract, delay));
    }

    IEnumerator CanInteractAfter(bool can, float delay)
    {
        float p = 0f;
        while (p < 1f)
        {
            yield return null;
            p += Time.DeltaTime / delay;
        }
        delayedCanInteract = null;
        SetCanInteract(can);
    }

    public int GetPriority() => priority;

    public void SetTextShow(bool show) => alwaysShowText = show;

    public override void OnNetworkInstantiate(MessageInfo info)
    {
        if (!RoomManager.JoiningPreparationsReady())
        {
            RoomManager.StoreObject(GameObject, info);
            return;
        }
    }

    /// <summary>Parks an object that arrived before this peer was ready; true when it was parked.</summary>
    protected static bool ParkIfEarly(GameObject go, MessageInfo info)
    {
        if (RoomManager.JoiningPreparationsReady()) return false;
        RoomManager.StoreObject(go, info);
        return true;
    }

    protected override void OnDisabled()
    {
        SwitchVisible(false);
        foreach (var u in users.Select(u => u.Key).Concat(potentialUsers).Distinct().ToArray())
        {
            if (!u.Exists() || u.Target != this) continue;
            RemoveAsTarget(u);
            u.ReleaseFrom(this);
        }
        users.Clear();
        potentialUsers.Clear();
        if (indicatorInstance.Exists()) ShowMarkers(false);
        interacting = false;
        previousCanInteractState = CanInteract();
        UnsubscribeProxy();
    }

    protected override void OnDestroyed()
    {
        StopUsers();
        UnsubscribeProxy();
    }

    protected void UnsubscribeProxy()
    {
        if (subscribedProxy != null) subscribedProxy.SwitchVisible -= SwitchVisible;
        subscribedProxy = null;
    }
}
