using System.Collections;
using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// A menu screen on the menu stack. It joins the stack when it opens (its first frame, or at once when shown
/// again), switches this device's players from playing to menu input, and hands the selection to its first
/// control for pads and keys.
/// </summary>
public class DynamicMenu : Behaviour
{
    public bool started;
    /// <summary>The control that gets the selection when the menu opens.</summary>
    public UiSelectable? firstSelected;
    /// <summary>A backdrop shown only in the dungeon.</summary>
    public GameObject? background;
    /// <summary>The control that was selected when a menu above covered this one; it gets the selection back.</summary>
    public GameObject? lastSelected;

    protected override void OnEnabled()
    {
        // A menu with its own event system takes menu input from the playing players only in the dungeon.
        if (GameObject.GetComponent<UiInputModule>() is { } module)
            module.OnlyPlayingPlayers = Scenes.ActiveScene.Name == GameScenes.Dungeon;
        if (started) StartRoutine(Initialize());
        if (background.Exists()) background!.SetActive(Scenes.ActiveScene.Name == GameScenes.Dungeon);
    }

    protected override void OnFirstFrame()
    {
        started = true;
        StartRoutine(Initialize());
    }

    /// <summary>Joins the stack, turns this device's playing controls off, and selects the first control a frame later.</summary>
    protected virtual IEnumerator Initialize()
    {
        DynamicMenuManager.Instance.AddMenu(this);
        bool selectFirst = true;
        foreach (var unit in PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>())
        {
            if (!unit.Exists() || !unit.IsMine) continue;
            var input = unit.GetComponent<CharacterInputHandler>()?.InputPlayer;
            if (input == null) continue;
            input.SetCategoryEnabled("Default", false);
            if (UiMapEnabled(input) && input.HasMouse) selectFirst = false;
        }
        UiEvents.Current?.ClearSelection();
        yield return null;
        if (!selectFirst) yield break;
        var pick = lastSelected.Exists() && lastSelected!.ActiveInHierarchy ? lastSelected : firstSelected.Exists() ? firstSelected!.GameObject : null;
        lastSelected = null;
        // A dialog that opened meanwhile keeps the selection; the menu's control gets it when the dialog closes.
        if (StupidConfirmationWindow.Top is { } dialog) dialog.previouslySelected ??= pick;
        else if (pick != null) UiEvents.Current?.Select(pick);
    }

    protected override void OnFrame()
    {
        // Nothing selected (a mouse user's menu, or a click on nothing): the first direction pressed picks the
        // first control, so keys and pads can always take over.
        var ev = UiEvents.Current;
        if (ev?.Selected is { } sel && sel.Transform.IsChildOf(Transform)) lastSelected = sel;
        if (ev == null || ev.Selected != null || !firstSelected.Exists() || !PicksFirstOnDirection || DynamicMenuManager.Instance.Top != this) return;
        if (StupidConfirmationWindow.IsOpen || !firstSelected!.IsInteractable()) return;
        var module = ev.InputModule;
        foreach (var p in InputMapping.Players)
        {
            if (module != null && !module.Accepts(p)) continue;
            if (MathF.Abs(p.GetAxis(UiInputModule.HorizontalAction)) >= 0.5f || MathF.Abs(p.GetAxis(UiInputModule.VerticalAction)) >= 0.5f)
            {
                ev.Select(firstSelected.GameObject, p.Id);
                return;
            }
        }
    }

    /// <summary>Whether a direction pressed with nothing selected selects the first control.</summary>
    protected virtual bool PicksFirstOnDirection => true;

    public static bool UiMapEnabled(InputPlayer p)
    {
        foreach (var m in p.Maps)
            if (m.Category == GlobalInputHandler.UiCategory) return m.Enabled;
        return false;
    }

    /// <summary>"UICancel" on this menu.</summary>
    public virtual void Cancel() => GoBack();

    /// <summary>Leaves the menu: the one below shows again.</summary>
    public virtual void GoBack() => DynamicMenuManager.Instance.Close(this);
}

/// <summary>
/// The persistent stack of open menus: exactly the top one is active, going back shows the one below, and a
/// scene change empties it. One menu is made per template and shown again on later requests.
/// </summary>
public sealed class DynamicMenuManager : Behaviour
{
    static DynamicMenuManager? _instance;
    readonly List<DynamicMenu> menuStack = new();
    readonly Dictionary<int, DynamicMenu> menuDictionary = new();

    public Sounds onHighlightSound = Sounds.UI_Click_Subtle_mono;
    public Sounds onSubmitSound = Sounds.Click_6;
    public Sounds onSliderValueChangeSound = Sounds.UI_Click_Tap_Knock_Subtle_Darker_mono;

    public static DynamicMenuManager Instance
    {
        get
        {
            if (_instance.Exists()) return _instance!;
            var found = GameObject.FindObjectsOfType<DynamicMenuManager>();
            if (found.Count > 1)
                Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
            if (found.Count > 0)
            {
                _instance = found[0];
                Log.Info("[Singleton] Using instance already created: " + _instance.GameObject.Name);
                return _instance;
            }
            var go = new GameObject("(singleton) " + nameof(DynamicMenuManager));
            var m = go.AddComponent<DynamicMenuManager>();
            if (!_instance.Exists()) _instance = m;
            GameObject.DontDestroyOnLoad(go);
            Log.Info("[Singleton] An instance of " + nameof(DynamicMenuManager) + " is needed in the scene, so '" + go.Name + "' was created with DontDestroyOnLoad.");
            return _instance!;
        }
    }

    protected override void OnCreate()
    {
        if (_instance.Exists() && _instance != this) { Destroy(GameObject); return; }
        _instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        Scenes.ActiveSceneChanged += OnSceneChanged;
    }

    protected override void OnDestroyed()
    {
        if (_instance != this) return;
        _instance = null;
        Scenes.ActiveSceneChanged -= OnSceneChanged;
    }

    void OnSceneChanged(Scene from, Scene to)
    {
        while (menuStack.Count > 0)
        {
            var m = menuStack[^1];
            menuStack.RemoveAt(menuStack.Count - 1);
            if (m.Exists()) m.GameObject.SetActive(false);
        }
    }

    /// <summary>The top menu, or none.</summary>
    public DynamicMenu? Top
    {
        get
        {
            Prune();
            return menuStack.Count > 0 ? menuStack[^1] : null;
        }
    }

    public IReadOnlyList<DynamicMenu> Menus { get { Prune(); return menuStack; } }

    // menus destroyed behind the stack's back (a world reset, a scene's end) are dropped
    void Prune() => menuStack.RemoveAll(m => !m.Exists());

    public int GetMenuCount()
    {
        Prune();
        return menuStack.Count;
    }

    public static Sounds GetHilightSound() => _instance.Exists() ? _instance!.onHighlightSound : Sounds.Null2;
    public static Sounds GetSubmitSound() => _instance.Exists() ? _instance!.onSubmitSound : Sounds.Null2;
    public static Sounds GetSliderValueChangeSound() => _instance.Exists() ? _instance!.onSliderValueChangeSound : Sounds.Null2;

    /// <summary>Cancels the top menu, when there is one.</summary>
    public void Cancel()
    {
        if (Top is { } top) top.Cancel();
    }

    public DynamicMenu? ShowMenu(string templateName)
    {
        var template = Templates.Get(templateName);
        if (template == null)
        {
            Log.Error($"[DynamicMenuManager] Prefab '{templateName}' doesn't contain DynamicMenu component.");
            return null;
        }
        return ShowMenu(template);
    }

    /// <summary>Shows the menu of a template: made on the first request (and again after its scene took it), shown again after.</summary>
    public DynamicMenu? ShowMenu(Template template)
    {
        if (template.Prototype.GetComponent<DynamicMenu>() == null)
        {
            Log.Error($"[DynamicMenuManager] Prefab '{template.Name}' doesn't contain DynamicMenu component.");
            return null;
        }
        int key = template.Prototype.InstanceId;
        if (menuDictionary.TryGetValue(key, out var menu) && menu.Exists())
        {
            menu.GameObject.SetActive(true);
            return menu;
        }
        var go = Templates.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        menu = go.GetComponent<DynamicMenu>()!;
        menuDictionary[key] = menu;
        return menu;
    }

    /// <summary>Pushes a menu that opened, hiding the one that was on top.</summary>
    public void AddMenu(DynamicMenu menu)
    {
        Prune();
        if (menuStack.Contains(menu)) return;
        if (menuStack.Count > 0 && menuStack[^1].Exists()) menuStack[^1].GameObject.SetActive(false);
        menuStack.Add(menu);
    }

    /// <summary>Pops the top menu and shows the one below.</summary>
    public void Back()
    {
        Prune();
        if (menuStack.Count == 0) return;
        var top = menuStack[^1];
        menuStack.RemoveAt(menuStack.Count - 1);
        if (top.Exists()) { top.lastSelected = null; top.GameObject.SetActive(false); }
        if (menuStack.Count > 0 && menuStack[^1].Exists()) menuStack[^1].GameObject.SetActive(true);
    }

    /// <summary>Takes one menu off: as <see cref="Back"/> when it is the top; a menu lower down leaves without showing another.</summary>
    public void Close(DynamicMenu menu)
    {
        Prune();
        if (menuStack.Count > 0 && menuStack[^1] == menu) { Back(); return; }
        menuStack.Remove(menu);
        if (menu.Exists()) { menu.lastSelected = null; menu.GameObject.SetActive(false); }
    }
}
