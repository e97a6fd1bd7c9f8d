/*
 * Delivers UI notifications in two ways. UiEvent and UiEvent<T> call delegates that were
 * registered by hand, while UiNotify finds the components of an object that implement a handler
 * interface and passes them a UiEventData. Both walk a copy of their list and catch exceptions per
 * call, so one failing listener is logged and the rest still run.
 */
using System.Numerics;

namespace Delvers;

/// <summary>A list of listeners called in the order they were added.</summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = new();
    public void AddListener(Action a) => listeners.Add(a);
    /// <summary>
    /// Removes one matching entry, so a listener added twice is still called once; an unknown one
    /// is ignored.
    /// </summary>
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke()
    {
        // The copy lets listeners add or remove during the call. Such changes count from the next
        // Invoke: one removed midway is still called this time.
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Error($"UI listener: {e}"); }
        }
    }
}

/// <summary>
/// Same rules as UiEvent, with a value handed to each listener; UiDropdown uses it to pass the new
/// index.
/// </summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> listeners = new();
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Error($"UI listener: {e}"); }
        }
    }
}

/// <summary>What a UI notification carries: the object, the input player (-1 for the mouse) and the pointer position.</summary>
public sealed class UiEventData
{
    public GameObject? Target { get; init; }
    public int PlayerId { get; init; } = -1;
    public Vector2 Position { get; init; }
    public PointerButton Button { get; init; }
}

// Components on a UI object implement these to hear about it.
public interface IUiSelectHandler { void OnUiSelect(UiEventData data); }
public interface IUiDeselectHandler { void OnUiDeselect(UiEventData data); }
public interface IUiSubmitHandler { void OnUiSubmit(UiEventData data); }
public interface IUiCancelHandler { void OnUiCancel(UiEventData data); }
public interface IUiPointerEnterHandler { void OnUiPointerEnter(UiEventData data); }
public interface IUiPointerExitHandler { void OnUiPointerExit(UiEventData data); }
public interface IUiPointerDownHandler { void OnUiPointerDown(UiEventData data); }
public interface IUiPointerUpHandler { void OnUiPointerUp(UiEventData data); }
public interface IUiPointerClickHandler { void OnUiPointerClick(UiEventData data); }

internal static class UiNotify
{
    /// <summary>Calls every live, enabled component of the object that implements <typeparamref name="T"/>.</summary>
    public static void Send<T>(GameObject? go, UiEventData data, Action<T, UiEventData> call) where T : class
    {
        if (!go.Exists()) return;
        // Copied because a handler may add or remove components while the loop runs.
        foreach (var c in go!.Components.ToArray())
        {
            // Existence is tested at each step, since an earlier handler may have destroyed a
            // component still in the copy.
            if (c is not T handler || !c.Exists()) continue;
            // Only a Behaviour can be skipped as disabled; other components pass this test.
            if (c is Behaviour { Enabled: false }) continue;
            // The delegate chooses which method of T to call, which lets one loop serve all the
            // handler interfaces.
            try { call(handler, data); }
            catch (Exception e) { Log.Error($"{c}: {e}"); }
        }
    }
}
