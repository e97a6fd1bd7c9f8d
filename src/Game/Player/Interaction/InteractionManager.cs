/*
 * Holds the shared list of range interactables that each Interactor walks when choosing a target,
 * and hands out small interactable ids. The instance is reached through Instance, which finds or
 * creates it on demand, while OnCreate and OnDestroyed keep the static reference in step with the
 * live object. The list belongs to the instance, but the id counter is static and so outlives it
 * until OnCreate or ForgetIds resets it. The late frame step also drives the stacking of the
 * prompts on screen.
 */
namespace Delvers.Game;

/// <summary>The process-wide list of usable range interactables that every interactor scans; kept across scene loads.</summary>
public sealed class InteractionManager : Behaviour
{
    static InteractionManager? _instance;
    static int lastUsedInteractableId;
    static readonly Dictionary<int, Interactable> interactableDictionary = new();
    public const int MAX_SCENE_IDS = 500;
    // shutdown has begun: the world is quitting (a reset for a fresh world clears it)
    static bool _applicationIsQuitting => Engine.IsQuitting;

    readonly List<RangeInteractable> activeRangeInteractables = new();

    /// <summary>The single instance, found or made on first use; none once shutdown has begun.</summary>
    public static InteractionManager? Instance
    {
        get
        {
            // Callers must accept null here, as Interactor.ChooseTarget does by then considering
            // only its given targets.
            if (_applicationIsQuitting)
            {
                Log.Warning("Tried to create instance while application is quitting.");
                return null;
            }
            if (_instance.Exists()) return _instance;
            var all = GameObject.FindObjectsOfType<InteractionManager>(true);
            if (all.Count > 1)
            {
                Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                _instance = all[0];
            }
            else if (all.Count == 0)
            {
                var go = new GameObject("(singleton) " + nameof(InteractionManager));
                _instance = go.AddComponent<InteractionManager>();
                GameObject.DontDestroyOnLoad(go);
                Log.Info($"[Singleton] An instance of {nameof(InteractionManager)} is needed in the scene, so '{go.Name}' was created with DontDestroyOnLoad.");
            }
            else
            {
                _instance = all[0];
                Log.Info("[Singleton] Using instance already created: " + _instance.GameObject.Name);
            }
            return _instance;
        }
    }

    protected override void OnCreate()
    {
        if (!_instance.Exists()) _instance = this;
        // A duplicate returns before the reset, so it cannot restart the ids of the instance in
        // charge.
        if (_instance != this) return;
        interactableDictionary.Clear();
        lastUsedInteractableId = 0;
    }

    protected override void OnDestroyed()
    {
        // Destroying a duplicate leaves the reference to the live instance in place.
        if (_instance == this) _instance = null;
    }

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        // The check keeps a duplicate from stacking the same prompts twice in a frame.
        if (_instance == this) Interactable.StackPrompts();
    }

    /// <summary>
    /// Adding does not check for duplicates and Remove takes out one entry, so calls must be
    /// paired.
    /// </summary>
    public void AddInteractable(RangeInteractable r) => activeRangeInteractables.Add(r);
    public void RemoveInteractable(RangeInteractable r) => activeRangeInteractables.Remove(r);
    /// <summary>
    /// Returns the live list, not a copy, so callers see later changes and must not alter it while
    /// looping.
    /// </summary>
    public List<RangeInteractable> GetActiveInteractables() => activeRangeInteractables;
    public void ClearActives() => activeRangeInteractables.Clear();

    /// <summary>A new world hands out ids from the start, as a fresh process does.</summary>
    internal static void ForgetIds()
    {
        interactableDictionary.Clear();
        lastUsedInteractableId = 0;
    }

    public static int[] AllocateInteractableIDs(int countOfNewViews)
    {
        // A negative count gives an empty array.
        var ids = new int[Math.Max(0, countOfNewViews)];
        for (int i = 0; i < ids.Length; i++) ids[i] = AllocateInteractableID();
        return ids;
    }

    public static int AllocateInteractableID()
    {
        int id = lastUsedInteractableId;
        for (int tries = 0; tries < MAX_SCENE_IDS - 1; tries++)
        {
            // The search resumes after the last id and wraps, skipping 0: after 499 comes 500 %
            // 500 = 0, then 1.
            id = (id + 1) % MAX_SCENE_IDS;
            if (id == 0 || interactableDictionary.ContainsKey(id)) continue;
            lastUsedInteractableId = id;
            return id;
        }
        // No id was free; AllocateInteractableIDs passes this -1 on as an entry.
        return -1;
    }
}
