namespace Delvers;

public enum AnimationParameterKind { Float, Int, Bool, Trigger }

public sealed record AnimationParameter(string Name, AnimationParameterKind Kind, float DefaultValue = 0f)
{
    public int Hash { get; } = AnimationController.NameToHash(Name);
}

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>A test on one parameter. Triggers and bools use If/IfNot.</summary>
public readonly record struct TransitionCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>An edge of the graph. With an exit time it waits for the source state's normalised time to reach it.</summary>
public sealed class AnimationTransition
{
    /// <summary>Null for a transition from any state.</summary>
    public AnimationState? From { get; internal set; }
    public AnimationState To { get; }
    public List<TransitionCondition> Conditions { get; } = new();
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1f;
    /// <summary>Normalised time the target starts at.</summary>
    public float Offset { get; set; }
    /// <summary>For transitions from any state: may fire while the target is already playing.</summary>
    public bool CanTransitionToSelf { get; set; }

    internal AnimationTransition(AnimationState? from, AnimationState to) { From = from; To = to; }

    public AnimationTransition When(string parameter, ConditionMode mode = ConditionMode.If, float threshold = 0f)
    {
        Conditions.Add(new TransitionCondition(parameter, mode, threshold));
        return this;
    }

    public AnimationTransition AfterExitTime(float exitTime = 1f)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    public AnimationTransition StartingAt(float normalizedTime) { Offset = normalizedTime; return this; }
}

/// <summary>A state of a layer: a clip slot, a speed and its outgoing transitions.</summary>
public sealed class AnimationState
{
    public string Name { get; }
    public int Hash { get; }
    public int Layer { get; internal set; }
    /// <summary>The clip authored for this state; its name is the slot an override replaces.</summary>
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>A float parameter multiplied into the speed, or null.</summary>
    public string? SpeedParameter { get; set; }
    /// <summary>Loops regardless of the clip's flag when set.</summary>
    public bool? Loop { get; set; }
    public List<AnimationTransition> Transitions { get; } = new();

    internal AnimationState(string name) { Name = name; Hash = AnimationController.NameToHash(name); }

    public AnimationTransition To(AnimationState target)
    {
        var t = new AnimationTransition(this, target);
        Transitions.Add(t);
        return t;
    }

    public AnimationState WithSpeed(float speed, string? parameter = null) { Speed = speed; SpeedParameter = parameter; return this; }

    public override string ToString() => Name;
}

public sealed class AnimationLayer
{
    public string Name { get; }
    public int Index { get; }
    public List<AnimationState> States { get; } = new();
    public AnimationState? DefaultState { get; set; }
    public List<AnimationTransition> AnyStateTransitions { get; } = new();

    internal AnimationLayer(string name, int index) { Name = name; Index = index; }

    public AnimationState? Find(string name) => States.FirstOrDefault(s => s.Name == name);
    public AnimationState? Find(int hash) => States.FirstOrDefault(s => s.Hash == hash);
}

/// <summary>
/// The parameters, layers, states and transitions a controller runs, authored in code. A graph is shared;
/// <see cref="Copy"/> gives an object its own, with its own clip overrides.
/// </summary>
public class AnimationGraph
{
    readonly List<AnimationParameter> parameters;
    readonly List<AnimationLayer> layers;
    readonly Dictionary<string, AnimationClip?> overrides;

    public string Name { get; set; }

    public AnimationGraph(string name = "Graph")
    {
        Name = name;
        parameters = new();
        layers = new();
        overrides = new(StringComparer.Ordinal);
        AddLayer("Base Layer");
    }

    AnimationGraph(AnimationGraph source)
    {
        Name = source.Name;
        parameters = source.parameters;   // the structure is shared; only overrides are per copy
        layers = source.layers;
        overrides = new(source.overrides, StringComparer.Ordinal);
    }

    public IReadOnlyList<AnimationParameter> Parameters => parameters;
    public IReadOnlyList<AnimationLayer> Layers => layers;

    public AnimationLayer AddLayer(string name)
    {
        var l = new AnimationLayer(name, layers.Count);
        layers.Add(l);
        return l;
    }

    public AnimationGraph AddParameter(string name, AnimationParameterKind kind, float defaultValue = 0f)
    {
        if (parameters.Any(p => p.Name == name)) { Log.Warning($"Animation graph \"{Name}\": parameter \"{name}\" added twice."); return this; }
        parameters.Add(new AnimationParameter(name, kind, defaultValue));
        return this;
    }

    public AnimationGraph Trigger(string name) => AddParameter(name, AnimationParameterKind.Trigger);
    public AnimationGraph Bool(string name, bool value = false) => AddParameter(name, AnimationParameterKind.Bool, value ? 1f : 0f);
    public AnimationGraph Float(string name, float value = 0f) => AddParameter(name, AnimationParameterKind.Float, value);
    public AnimationGraph Int(string name, int value = 0) => AddParameter(name, AnimationParameterKind.Int, value);

    /// <summary>Adds a state to a layer; the first state of a layer is its default.</summary>
    public AnimationState AddState(string name, AnimationClip? clip = null, int layer = 0)
    {
        var l = layers[layer];
        var s = new AnimationState(name) { Clip = clip, Layer = layer };
        l.States.Add(s);
        l.DefaultState ??= s;
        return s;
    }

    public AnimationTransition AddAnyStateTransition(AnimationState to)
    {
        var t = new AnimationTransition(null, to);
        layers[to.Layer].AnyStateTransitions.Add(t);
        return t;
    }

    public AnimationState? FindState(string name, int layer = 0) => layer >= 0 && layer < layers.Count ? layers[layer].Find(name) : null;

    /// <summary>The authored clips, one per slot name, in state order.</summary>
    public IEnumerable<AnimationClip> Slots =>
        layers.SelectMany(l => l.States).Select(s => s.Clip).OfType<AnimationClip>().DistinctBy(c => c.Name);

    /// <summary>The number of clip slots an override list holds.</summary>
    public int OverrideCount => Slots.Count();

    // the slot names met while filling an override list, kept for the next fill
    readonly HashSet<string> slotsSeen = new(StringComparer.Ordinal);

    /// <summary>Fills <paramref name="list"/> with (authored clip, override or null) per slot.</summary>
    public void GetOverrides(List<KeyValuePair<AnimationClip, AnimationClip?>> list)
    {
        // as Slots, by loops: an enemy's attack fills its list at every use
        list.Clear();
        slotsSeen.Clear();
        foreach (var l in layers)
            foreach (var st in l.States)
                if (st.Clip is { } c && slotsSeen.Add(c.Name)) list.Add(new(c, overrides.GetValueOrDefault(c.Name)));
        slotsSeen.Clear();
    }

    public void ApplyOverrides(IEnumerable<KeyValuePair<AnimationClip, AnimationClip?>> list)
    {
        if (list is List<KeyValuePair<AnimationClip, AnimationClip?>> held) ApplyOverrides(held);
        else
            foreach (var (original, replacement) in list) SetOverride(original.Name, replacement);
        Version++;
    }

    void ApplyOverrides(List<KeyValuePair<AnimationClip, AnimationClip?>> list)
    {
        foreach (var (original, replacement) in list) SetOverride(original.Name, replacement);
    }

    bool HasSlot(string slot)
    {
        foreach (var l in layers)
            foreach (var st in l.States)
                if (st.Clip is { } c && c.Name == slot) return true;
        return false;
    }

    /// <summary>Replaces the clip of a slot (null restores the authored one). Unknown slots are logged.</summary>
    public void SetOverride(string slot, AnimationClip? clip)
    {
        if (!HasSlot(slot)) { Log.Warning($"Animation graph \"{Name}\" has no clip slot \"{slot}\"."); return; }
        if (clip == null) overrides.Remove(slot);
        else overrides[slot] = clip;
        Version++;
    }

    public AnimationClip? this[string slot]
    {
        get => overrides.TryGetValue(slot, out var c) ? c : Slots.FirstOrDefault(s => s.Name == slot);
        set => SetOverride(slot, value);
    }

    /// <summary>The clip a state plays in this graph: its slot's override, else the authored clip.</summary>
    public AnimationClip? ClipOf(AnimationState state) =>
        state.Clip != null && overrides.TryGetValue(state.Clip.Name, out var o) && o != null ? o : state.Clip;

    /// <summary>An independent copy that shares the authored structure and has its own overrides.</summary>
    public AnimationGraph Copy() => new(this);

    internal int Version { get; private set; }

    public override string ToString() => Name;
}

/// <summary>Writing into an override list (as filled by <see cref="AnimationGraph.GetOverrides"/>) by the authored clip's name.</summary>
public static class AnimationOverrideList
{
    /// <summary>Sets the override of the slot named <paramref name="slot"/>; false (and nothing changed) when the list has no such slot.</summary>
    public static bool SetOverride(this List<KeyValuePair<AnimationClip, AnimationClip?>> list, string slot, AnimationClip? clip)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Key.Name != slot) continue;
            list[i] = new(list[i].Key, clip);
            return true;
        }
        return false;
    }
}
