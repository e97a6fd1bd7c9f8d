using System.Numerics;

namespace Delvers;

/// <summary>What a layer is playing.</summary>
public readonly record struct AnimationStateInfo(string Name, int Hash, float NormalizedTime, float Length, float Speed, bool Loop)
{
    public bool IsName(string name) => Name == name;
    public static readonly AnimationStateInfo None = new("", 0, 0f, 0f, 0f, false);
}

/// <summary>
/// Runs an <see cref="AnimationGraph"/> on its object: parameters by name or hash, one current state per layer,
/// transitions on parameters and exit times, and the pose of the current clip written to the children it names.
/// Normalised time is not clamped: above 1 a non-looping state has finished, below 0 it ran backwards past its start.
/// </summary>
public sealed class AnimationController : Behaviour
{
    sealed class LayerState
    {
        public AnimationState? State;
        public float Time;          // normalised
    }

    AnimationGraph? graph;
    readonly Dictionary<int, float> values = new();
    readonly Dictionary<int, AnimationParameter> byHash = new();
    readonly HashSet<string> warned = new(StringComparer.Ordinal);
    LayerState[] layerStates = Array.Empty<LayerState>();
    readonly Dictionary<string, Transform?> pathCache = new(StringComparer.Ordinal);

    /// <summary>The graph this controller runs. Setting it starts every layer in its default state with the graph's parameter defaults.</summary>
    public AnimationGraph? Graph
    {
        get => graph;
        set
        {
            graph = value;
            values.Clear();
            byHash.Clear();
            if (value != null)
                foreach (var p in value.Parameters) { byHash[p.Hash] = p; values[p.Hash] = p.DefaultValue; }
            layerStates = value == null ? Array.Empty<LayerState>() :
                value.Layers.Select(l => new LayerState { State = l.DefaultState }).ToArray();
        }
    }

    /// <summary>Gives this object its own copy of its graph, so clip overrides stay with this object.</summary>
    public AnimationGraph? MakeOwnCopy()
    {
        if (graph == null) return null;
        var states = layerStates.Select(l => (l.State, l.Time)).ToArray();
        var saved = new Dictionary<int, float>(values);
        Graph = graph.Copy();
        for (int i = 0; i < states.Length; i++) { layerStates[i].State = states[i].State; layerStates[i].Time = states[i].Time; }
        foreach (var (k, v) in saved) values[k] = v;
        return graph;
    }

    /// <summary>Multiplies every state's speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Advance on real time instead of game time.</summary>
    public bool UnscaledTime { get; set; }

    public int LayerCount => layerStates.Length;

    /// <summary>A stable hash of a parameter or state name, the same on every machine (FNV-1a).</summary>
    public static int NameToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name ?? "") { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    protected override void OnCreate() => AnimationModule.Register(this);
    protected override void OnDestroyed() => AnimationModule.Unregister(this);

    // ---- parameters ----

    bool Known(int hash, string? name)
    {
        if (byHash.ContainsKey(hash)) return true;
        string key = name ?? ("#" + hash);
        if (warned.Add(key)) Log.Warning($"{this}: animation parameter \"{key}\" does not exist.");
        return false;
    }

    public void SetTrigger(string name) => SetTrigger(NameToHash(name), name);
    public void SetTrigger(int hash) => SetTrigger(hash, null);
    void SetTrigger(int hash, string? name) { if (Known(hash, name)) values[hash] = 1f; }

    public void ResetTrigger(string name) => ResetTrigger(NameToHash(name), name);
    public void ResetTrigger(int hash) => ResetTrigger(hash, null);
    void ResetTrigger(int hash, string? name) { if (Known(hash, name)) values[hash] = 0f; }

    public void SetBool(string name, bool value) => SetBool(NameToHash(name), value, name);
    public void SetBool(int hash, bool value) => SetBool(hash, value, null);
    void SetBool(int hash, bool value, string? name) { if (Known(hash, name)) values[hash] = value ? 1f : 0f; }

    public bool GetBool(string name) => GetRaw(NameToHash(name), name) != 0f;
    public bool GetBool(int hash) => GetRaw(hash, null) != 0f;

    public void SetFloat(string name, float value) => SetFloat(NameToHash(name), value, name);
    public void SetFloat(int hash, float value) => SetFloat(hash, value, null);
    void SetFloat(int hash, float value, string? name) { if (Known(hash, name)) values[hash] = value; }

    /// <summary>Moves a float towards <paramref name="value"/> with a critically damped spring of <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        int h = NameToHash(name);
        if (!Known(h, name)) return;
        if (dampTime <= 0f || deltaTime <= 0f) { values[h] = value; return; }
        if (!dampVelocities.TryGetValue(h, out float v)) v = 0f;
        values[h] = Maths.SmoothDamp(values[h], value, ref v, dampTime, deltaTime);
        dampVelocities[h] = v;
    }
    readonly Dictionary<int, float> dampVelocities = new();

    public float GetFloat(string name) => GetRaw(NameToHash(name), name);
    public float GetFloat(int hash) => GetRaw(hash, null);

    public void SetInteger(string name, int value) => SetFloat(NameToHash(name), value, name);
    public int GetInteger(string name) => (int)GetRaw(NameToHash(name), name);

    float GetRaw(int hash, string? name) => Known(hash, name) ? values[hash] : 0f;

    public bool HasParameter(string name) => byHash.ContainsKey(NameToHash(name));

    // ---- states ----

    /// <summary>Jumps a layer to a state at a normalised time (0 start, 1 end).</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        if (graph == null || layer < 0 || layer >= layerStates.Length) { Log.Warning($"{this}: cannot play \"{stateName}\" on layer {layer}."); return; }
        var s = graph.Layers[layer].Find(stateName);
        if (s == null) { Log.Warning($"{this}: no animation state \"{stateName}\" on layer {layer}."); return; }
        layerStates[layer].State = s;
        layerStates[layer].Time = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
        Pose();
    }

    public void Play(int stateHash, int layer = 0, float normalizedTime = 0f)
    {
        var s = graph != null && layer >= 0 && layer < graph.Layers.Count ? graph.Layers[layer].Find(stateHash) : null;
        if (s == null) { Log.Warning($"{this}: no animation state #{stateHash} on layer {layer}."); return; }
        Play(s.Name, layer, normalizedTime);
    }

    public AnimationStateInfo GetCurrentState(int layer = 0)
    {
        if (layer < 0 || layer >= layerStates.Length || layerStates[layer].State is not { } s) return AnimationStateInfo.None;
        return new AnimationStateInfo(s.Name, s.Hash, layerStates[layer].Time, LengthOf(s), SpeedOf(s), LoopOf(s));
    }

    /// <summary>Length in seconds of the clip a state plays here (overrides applied); 0 without a clip.</summary>
    public float ClipLength(string stateName, int layer = 0)
    {
        var s = graph?.FindState(stateName, layer);
        return s == null ? 0f : LengthOf(s);
    }

    float LengthOf(AnimationState s) => graph?.ClipOf(s)?.Length ?? 0f;
    bool LoopOf(AnimationState s) => s.Loop ?? graph?.ClipOf(s)?.Loop ?? false;

    float SpeedOf(AnimationState s)
    {
        float speed = s.Speed * Speed;
        if (s.SpeedParameter != null)
        {
            int h = NameToHash(s.SpeedParameter);
            if (values.TryGetValue(h, out float v)) speed *= v;
        }
        return speed;
    }

    bool ConditionsHold(AnimationTransition t)
    {
        foreach (var c in t.Conditions)
        {
            int h = NameToHash(c.Parameter);
            if (!values.TryGetValue(h, out float v)) return false;
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                ConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Fire(LayerState ls, AnimationTransition t, float carrySeconds)
    {
        foreach (var c in t.Conditions)
        {
            int h = NameToHash(c.Parameter);
            if (byHash.TryGetValue(h, out var p) && p.Kind == AnimationParameterKind.Trigger) values[h] = 0f;
        }
        ls.State = t.To;
        float len = LengthOf(t.To);
        ls.Time = t.Offset + (len > 0f ? carrySeconds * SpeedOf(t.To) / len : 0f);
    }

    AnimationTransition? ConditionTransition(LayerState ls, AnimationLayer layer)
    {
        foreach (var t in layer.AnyStateTransitions)
        {
            if (t.Conditions.Count == 0 && !t.HasExitTime) continue;
            if (!t.CanTransitionToSelf && t.To == ls.State) continue;
            if (!t.HasExitTime && ConditionsHold(t)) return t;
        }
        if (ls.State == null) return null;
        foreach (var t in ls.State.Transitions)
            if (!t.HasExitTime && ConditionsHold(t)) return t;
        return null;
    }

    /// <summary>Steps the layers by <paramref name="seconds"/>: parameter transitions, time, exit-time transitions; then poses the model.</summary>
    public void Advance(float seconds)
    {
        if (graph == null) return;
        for (int li = 0; li < layerStates.Length; li++)
        {
            var ls = layerStates[li];
            var layer = graph.Layers[li];
            float remaining = MathF.Max(0f, seconds);
            for (int guard = 0; guard < 32; guard++)
            {
                var ct = ConditionTransition(ls, layer);
                if (ct != null) { Fire(ls, ct, 0f); continue; }
                if (ls.State == null || remaining <= 0f) break;

                var s = ls.State;
                float len = LengthOf(s);
                float speed = SpeedOf(s);
                bool loop = LoopOf(s);
                // normalised time gained per second; a clipless state counts as one second long
                float rate = len > 0f ? speed / len : (s.Clip == null ? speed : float.PositiveInfinity);

                // the earliest exit time crossed within this step
                AnimationTransition? exit = null;
                float exitAt = float.PositiveInfinity;   // seconds into the step
                if (speed > 0f)
                {
                    foreach (var t in s.Transitions)
                    {
                        if (!t.HasExitTime || !ConditionsHold(t)) continue;
                        float target = t.ExitTime;
                        if (loop && target < ls.Time) target += MathF.Ceiling(ls.Time - target);
                        float dt = float.IsPositiveInfinity(rate) ? 0f : MathF.Max(0f, (target - ls.Time) / rate);
                        if (dt <= remaining && dt < exitAt) { exitAt = dt; exit = t; }
                    }
                }
                if (exit != null)
                {
                    remaining -= exitAt;
                    Fire(ls, exit, remaining);
                    remaining = 0f;   // the carried time is already in the new state's clock
                    continue;
                }
                if (!float.IsPositiveInfinity(rate)) ls.Time += rate * remaining;
                else ls.Time = speed >= 0f ? MathF.Max(ls.Time, 1f) : MathF.Min(ls.Time, 0f);
                remaining = 0f;
            }
        }
        Pose();
    }

    /// <summary>Writes each layer's current clip pose to the transforms its curves name (later layers win).</summary>
    void Pose()
    {
        if (graph == null || GameObjectOrNullSafe == null) return;
        foreach (var ls in layerStates)
        {
            if (ls.State == null) continue;
            var clip = graph.ClipOf(ls.State);
            if (clip == null || clip.Curves.Count == 0) continue;
            float n = ls.Time;
            float local = LoopOf(ls.State) ? (n - MathF.Floor(n)) : Maths.Clamp01(n);
            float t = local * clip.Length;
            // by index: the curves are an interface over an array, whose enumerator would be a new object each pose
            var curves = clip.Curves;
            for (int ci = 0; ci < curves.Count; ci++)
            {
                var curve = curves[ci];
                var target = Resolve(curve.Path);
                if (target == null) continue;
                Vector3 v = curve.Evaluate(t);
                switch (curve.Property)
                {
                    case ClipProperty.LocalPosition: target.LocalPosition = v; break;
                    case ClipProperty.LocalRotation: target.LocalRotation = Maths.Euler(v); break;
                    case ClipProperty.LocalScale: target.LocalScale = v; break;
                }
            }
        }
    }

    GameObject? GameObjectOrNullSafe => this.Exists() ? GameObject : null;

    Transform? Resolve(string path)
    {
        if (path.Length == 0) return Transform;
        if (pathCache.TryGetValue(path, out var t) && t.Exists()) return t;
        t = Transform.Find(path);
        pathCache[path] = t;
        return t;
    }
}

/// <summary>Advances every enabled controller in the frame's animation stage.</summary>
public sealed class AnimationModule : EngineModule
{
    static readonly AnimationModule instance = new();
    readonly List<AnimationController> controllers = new();

    public static AnimationModule Instance => instance;

    internal static void Register(AnimationController c)
    {
        GameLoop.AddModule(instance);
        instance.controllers.Add(c);
    }

    internal static void Unregister(AnimationController c) => instance.controllers.Remove(c);

    // a copy, as advancing may add or remove controllers; kept between frames
    AnimationController[] snapshot = Array.Empty<AnimationController>();

    protected internal override void Advance()
    {
        int n = controllers.Count;
        if (snapshot.Length < n) snapshot = new AnimationController[Math.Max(n, snapshot.Length * 2)];
        controllers.CopyTo(snapshot);
        for (int i = 0; i < n; i++)
        {
            var c = snapshot[i];
            snapshot[i] = null!;
            if (!c.IsActiveAndEnabled) continue;
            c.Advance(c.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
        }
    }

    protected internal override void Reset() => controllers.Clear();
}
