using System.Numerics;

namespace Delvers;

/// <summary>A position shake; see <see cref="Tweens.Shake"/>.</summary>
public sealed class ShakeTween : Tween
{
    readonly Transform transform;
    readonly float strength, randomness;
    readonly int steps;
    readonly bool fadeOut;
    Vector3[] points = Array.Empty<Vector3>();

    /// <summary>This shake's current share of the displacement.</summary>
    public Vector3 Offset { get; private set; }

    internal ShakeTween(Transform t, float duration, float strength, int vibrato, float randomness, bool fadeOut) : base(duration, t)
    {
        transform = t;
        this.strength = float.IsFinite(strength) ? MathF.Max(0f, strength) : 0f;
        steps = Math.Max(1, vibrato);
        this.randomness = float.IsFinite(randomness) ? Math.Clamp(randomness, 0f, 180f) : 90f;
        this.fadeOut = fadeOut;
        WithEase(Ease.Linear);
        ShakeStack.Add(t, this);
    }

    protected override void Begin()
    {
        var rng = TweenModule.Random;
        points = ShakeStack.RentPoints(steps);
        Vector3 dir = rng.OnUnitSphere;
        for (int i = 0; i < steps - 1; i++)
        {
            float size = fadeOut ? strength * (steps - i) / steps : strength;
            points[i] = dir * size * (0.5f + 0.5f * rng.Value);
            // the next step turns back, off by up to the randomness
            Vector3 back = -dir;
            Vector3 axis = Vector3.Cross(back, rng.OnUnitSphere);
            if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(back, Maths.Up);
            if (axis.LengthSquared() < 1e-8f) axis = Maths.Right;
            float angle = rng.Range(-randomness, randomness);
            dir = Vector3.Normalize(Vector3.Transform(back, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * Maths.Deg2Rad)));
        }
        points[steps - 1] = Vector3.Zero;   // always comes to rest
    }

    protected override void Apply(float eased)
    {
        float x = Maths.Clamp01(eased) * steps;
        int k = Math.Min(steps - 1, (int)x);
        Vector3 a = k == 0 ? Vector3.Zero : points[k - 1];
        Vector3 b = points[k];
        Offset = eased >= 1f ? Vector3.Zero : Vector3.Lerp(a, b, x - k);
    }

    protected override void End()
    {
        Offset = Vector3.Zero;
        ShakeStack.ReturnPoints(points);
        points = Array.Empty<Vector3>();
    }

    internal Transform Shaken => transform;
}

/// <summary>
/// The shakes on one transform. It keeps the transform's rest position apart from the summed shake offsets, so movement
/// made by others meanwhile is kept, and the transform is back at rest exactly when the last shake ends.
/// </summary>
internal sealed class ShakeStack
{
    static readonly Dictionary<Transform, ShakeStack> stacks = new();
    // every hit shakes the camera: finished stacks and step arrays are kept for the next shake
    static readonly Stack<ShakeStack> spareStacks = new();
    static readonly Dictionary<int, Stack<Vector3[]>> sparePoints = new();

    Transform transform;
    readonly List<ShakeTween> shakes = new();
    Vector3 rest;
    Vector3 written;

    ShakeStack(Transform t) { transform = t; rest = written = t.LocalPosition; }

    public static void Add(Transform t, ShakeTween s)
    {
        if (!stacks.TryGetValue(t, out var st))
        {
            if (spareStacks.TryPop(out st))
            {
                st.transform = t;
                st.rest = st.written = t.LocalPosition;
            }
            else st = new ShakeStack(t);
            stacks[t] = st;
        }
        st.shakes.Add(s);
    }

    internal static Vector3[] RentPoints(int n) =>
        sparePoints.TryGetValue(n, out var free) && free.TryPop(out var a) ? a : new Vector3[n];

    internal static void ReturnPoints(Vector3[] a)
    {
        if (a.Length == 0) return;
        if (!sparePoints.TryGetValue(a.Length, out var free)) sparePoints[a.Length] = free = new Stack<Vector3[]>();
        // at most a few: a burst of long shakes keeps no more than it needs again
        if (free.Count < 16) free.Push(a);
    }

    /// <summary>Writes every shaken transform's rest plus its shakes; forgets stacks whose shakes are all over.</summary>
    public static void ApplyAll()
    {
        if (stacks.Count == 0) return;
        var done = doneScratch;
        done.Clear();
        foreach (var (t, st) in stacks)
        {
            if (!t.Exists()) { done.Add(t); continue; }
            Vector3 now = t.LocalPosition;
            if (now != st.written) st.rest += now - st.written;   // someone else moved it
            st.shakes.RemoveAll(s => !s.IsActive);
            Vector3 sum = Vector3.Zero;
            foreach (var s in st.shakes) sum += s.Offset;
            Vector3 pos = st.shakes.Count == 0 ? st.rest : st.rest + sum;
            t.LocalPosition = pos;
            st.written = pos;
            if (st.shakes.Count == 0) done.Add(t);
        }
        foreach (var t in done)
        {
            if (!stacks.Remove(t, out var st)) continue;
            st.shakes.Clear();
            st.transform = null!;
            spareStacks.Push(st);
        }
        done.Clear();
    }

    static readonly List<Transform> doneScratch = new();

    public static void Reset()
    {
        stacks.Clear();
        spareStacks.Clear();
        sparePoints.Clear();
    }
}

/// <summary>Steps every tween in the frame's advance stage, then writes the shakes.</summary>
public sealed class TweenModule : EngineModule
{
    const int RandomSeed = 0x54574E;   // the shakes' own generator; never the global one
    static readonly TweenModule instance = new();
    readonly List<Tween> tweens = new();
    readonly List<Tween> added = new();
    RandomGenerator random = new(RandomSeed);

    internal static RandomGenerator Random => instance.random;
    internal static int Count => instance.tweens.Count(t => t.IsActive) + instance.added.Count(t => t.IsActive);

    internal static void Add(Tween t)
    {
        GameLoop.AddModule(instance);
        instance.added.Add(t);
    }

    internal static int KillTarget(object target, bool complete)
    {
        int n = 0;
        foreach (var t in instance.tweens.Concat(instance.added).ToArray())
            if (t.IsActive && ReferenceEquals(t.Target, target)) { t.Kill(complete); n++; }
        return n;
    }

    protected internal override void Advance()
    {
        tweens.AddRange(added);
        added.Clear();
        float scaled = Time.DeltaTime, unscaled = Time.UnscaledDeltaTime;
        foreach (var t in tweens)
        {
            if (!t.IsActive) continue;
            if (t.TargetGone) { t.Kill(); continue; }
            try { t.Step(t.Unscaled ? unscaled : scaled); }
            catch (Exception e) { Log.Error($"Tween on {t.Target}: {e}"); t.Kill(); }
        }
        tweens.RemoveAll(t => !t.IsActive);
        ShakeStack.ApplyAll();
    }

    protected internal override void Reset()
    {
        tweens.Clear();
        added.Clear();
        ShakeStack.Reset();
        random = new RandomGenerator(RandomSeed);
    }
}
