using System.Numerics;

namespace Delvers;

/// <summary>An axis-aligned box in world or local space.</summary>
public struct AxisBox
{
    public Vector3 Center;
    public Vector3 Extents;

    public AxisBox(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }

    public static AxisBox FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public readonly Vector3 Size => Extents * 2f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public readonly bool Contains(Vector3 p) =>
        MathF.Abs(p.X - Center.X) <= Extents.X && MathF.Abs(p.Y - Center.Y) <= Extents.Y && MathF.Abs(p.Z - Center.Z) <= Extents.Z;

    public readonly bool Intersects(AxisBox o) =>
        MathF.Abs(Center.X - o.Center.X) <= Extents.X + o.Extents.X &&
        MathF.Abs(Center.Y - o.Center.Y) <= Extents.Y + o.Extents.Y &&
        MathF.Abs(Center.Z - o.Center.Z) <= Extents.Z + o.Extents.Z;

    public void Encapsulate(Vector3 p)
    {
        var min = Vector3.Min(Min, p); var max = Vector3.Max(Max, p);
        this = FromMinMax(min, max);
    }

    public void Encapsulate(AxisBox b) { Encapsulate(b.Min); Encapsulate(b.Max); }

    /// <summary>The box around this one after a row-vector transform.</summary>
    public readonly AxisBox Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        return new AxisBox { Center = c, Extents = e };
    }

    public override readonly string ToString() => $"AxisBox(center {Center}, extents {Extents})";
}

/// <summary>
/// A small triangle mesh in the engine's left-handed frame: triangles wind clockwise seen from their front.
/// Each submesh is drawn with the material slot of the same index.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "Mesh";
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[]? Normals { get; set; }
    public Vector2[]? Uvs { get; set; }
    /// <summary>Triangle index lists, one a submesh.</summary>
    public List<int[]> Submeshes { get; } = new();
    /// <summary>Bumped on change so Desktop uploads the mesh again.</summary>
    public int Version { get; private set; }

    public int[] Triangles
    {
        get => Submeshes.Count == 0 ? Array.Empty<int>() : Submeshes.SelectMany(s => s).ToArray();
        set { Submeshes.Clear(); Submeshes.Add(value); Changed(); }
    }

    public void SetSubmesh(int index, int[] triangles)
    {
        while (Submeshes.Count <= index) Submeshes.Add(Array.Empty<int>());
        Submeshes[index] = triangles;
        Changed();
    }

    public void Changed() => Version++;

    public AxisBox Bounds
    {
        get
        {
            if (Vertices.Length == 0) return default;
            var min = Vertices[0]; var max = Vertices[0];
            foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            return AxisBox.FromMinMax(min, max);
        }
    }

    /// <summary>Flat normals from the triangles where none were given.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        foreach (var sub in Submeshes)
            for (int i = 0; i + 2 < sub.Length; i += 3)
            {
                if ((uint)sub[i] >= (uint)n.Length || (uint)sub[i + 1] >= (uint)n.Length || (uint)sub[i + 2] >= (uint)n.Length) continue;
                var a = Vertices[sub[i]]; var b = Vertices[sub[i + 1]]; var c = Vertices[sub[i + 2]];
                // Clockwise front faces in a left-handed frame: (b - a) x (c - a) points out.
                var f = Vector3.Cross(b - a, c - a);
                n[sub[i]] += f; n[sub[i + 1]] += f; n[sub[i + 2]] += f;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized();
        Normals = n;
        Changed();
    }
}

/// <summary>Implemented by components that want to know when a renderer on their object comes into or leaves every camera's view.</summary>
public interface IVisibilityHandler
{
    void OnBecameVisible();
    void OnBecameInvisible();
}

/// <summary>
/// Something drawn: a shape or mesh with material slots. <see cref="Materials"/> hands out per-instance copies
/// on first access (so recolouring one object leaves others alone); <see cref="SharedMaterials"/> are the slots as assigned.
/// </summary>
public abstract class Renderer : Component
{
    Material?[] shared = { null };
    bool[] instanced = { false };

    internal bool visible;
    internal bool visibilityKnown;

    /// <summary>Whether shadows are cast/received or probes used: kept for game code, meaningless to our drawing.</summary>
    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;
    public bool UseProbes { get; set; } = true;

    /// <summary>
    /// Seen by any enabled camera: as of the last visibility pass for a renderer someone is told about (a visibility
    /// handler on its object, or a subscriber), worked out when asked for any other.
    /// </summary>
    public bool IsVisible => Watched ? visible : IsActiveAndEnabled && RenderingModule.SeenByAnyCamera(Bounds);

    /// <summary>Someone hears of this renderer's coming into or leaving view, so the pass at the end of each frame tracks it.</summary>
    internal bool Watched => becameVisible != null || becameInvisible != null || GameObject.TakesAny(GameObject.Handlers.Visibility);

    Action<Renderer>? becameVisible, becameInvisible;
    // in the module's list of enabled renderers, and in its list of watched ones
    internal bool listed, inWatched;
    internal int enabledFrame;
    static long enables;

    /// <summary>Every enable takes the next number, so the renderers enabled since a number was seen are the tail of
    /// <see cref="RenderingModule.Renderers"/> whose numbers lie above it.</summary>
    public long EnableOrder { get; private set; }

    public event Action<Renderer>? BecameVisible
    {
        add { becameVisible += value; RenderingModule.Rewatch(this); }
        remove { becameVisible -= value; RenderingModule.Rewatch(this); }
    }

    public event Action<Renderer>? BecameInvisible
    {
        add { becameInvisible += value; RenderingModule.Rewatch(this); }
        remove { becameInvisible -= value; RenderingModule.Rewatch(this); }
    }

    public int MaterialCount => shared.Length;

    /// <summary>The first slot's own copy.</summary>
    public Material Material
    {
        get => GetMaterial(0);
        set => SetMaterial(0, value);
    }

    public Material? SharedMaterial
    {
        get => shared[0];
        set { shared[0] = value; instanced[0] = false; }
    }

    /// <summary>Per-instance copies of every slot (made on first access).</summary>
    public Material[] Materials
    {
        get
        {
            var r = new Material[shared.Length];
            for (int i = 0; i < r.Length; i++) r[i] = GetMaterial(i);
            return r;
        }
        set
        {
            shared = value.Length == 0 ? new Material?[] { null } : value.Cast<Material?>().ToArray();
            instanced = Enumerable.Repeat(true, shared.Length).ToArray();
        }
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])shared.Clone();
        set
        {
            shared = value.Length == 0 ? new Material?[] { null } : (Material?[])value.Clone();
            instanced = new bool[shared.Length];
        }
    }

    /// <summary>The slot's per-instance copy, made from the shared material (or a new white one) on first use.</summary>
    public Material GetMaterial(int slot)
    {
        if (slot < 0) slot = 0;
        EnsureSlots(slot + 1);
        if (!instanced[slot] || shared[slot] == null)
        {
            var src = shared[slot];
            shared[slot] = src == null ? new Material() : new Material(src) { Name = src.Name + " (Instance)" };
            instanced[slot] = true;
        }
        return shared[slot]!;
    }

    public void SetMaterial(int slot, Material material)
    {
        if (slot < 0) slot = 0;
        EnsureSlots(slot + 1);
        shared[slot] = material;
        instanced[slot] = true;
    }

    void EnsureSlots(int n)
    {
        if (shared.Length >= n) return;
        Array.Resize(ref shared, n);
        Array.Resize(ref instanced, n);
    }

    /// <summary>What a draw reads: the slot's material as it stands (instance copy or shared).</summary>
    internal Material? DrawMaterial(int slot) => slot < shared.Length ? shared[slot] : shared[^1];

    /// <summary>Box around the drawn shape in local space.</summary>
    public abstract AxisBox LocalBounds { get; }

    public AxisBox Bounds => LocalBounds.Transformed(Transform.LocalToWorldMatrix);

    protected override void OnCreate() => RenderingModule.Ensure();
    protected override void OnEnabled()
    {
        RenderingModule.renderers.Add(this);
        if (this is TrailRenderer t) RenderingModule.trails.Add(t);
        listed = true;
        enabledFrame = Time.FrameCount;
        EnableOrder = ++enables;
        GameObject.listedRenderers++;
        RenderingModule.Rewatch(this);
    }

    internal void SetVisible(bool value)
    {
        if (visibilityKnown && value == visible) return;
        bool wasKnown = visibilityKnown;
        visibilityKnown = true;
        visible = value;
        // The first pass only reports objects that came into view, as a freshly made object starts unseen.
        if (!wasKnown && !value) return;
        // a copy, as a handler may add or remove components; only an object that has handlers makes one
        var handlers = GameObject.TakesAny(GameObject.Handlers.Visibility) ? GameObject.GetComponents<IVisibilityHandler>() : null;
        if (value) becameVisible?.Invoke(this);
        else becameInvisible?.Invoke(this);
        if (handlers == null) return;
        foreach (var h in handlers)
        {
            try
            {
                if (value) h.OnBecameVisible();
                else h.OnBecameInvisible();
            }
            catch (Exception e) { Log.Error("Visibility handler failed: " + e); }
        }
    }

    protected override void OnDisabled()
    {
        RenderingModule.renderers.RemoveLast(this);
        if (this is TrailRenderer t) RenderingModule.trails.RemoveLast(t);
        if (visibilityKnown && visible) SetVisible(false);
        listed = false;
        if (GameObjectOrNull is { } go) go.listedRenderers--;
        RenderingModule.Rewatch(this);
        visibilityKnown = false;
    }
}

public enum PrimitiveShape { Box, Sphere, Capsule, Cylinder, Plane, Mesh }

/// <summary>
/// A primitive or small mesh. Unit sizes: box 1x1x1, sphere diameter 1, capsule and cylinder diameter 1 and
/// height 2, plane 1x1 facing +y; all centred on the object (scale them with the transform).
/// </summary>
public sealed class ShapeRenderer : Renderer
{
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Box;
    /// <summary>For <see cref="PrimitiveShape.Mesh"/>.</summary>
    public Mesh? Mesh { get; set; }

    public override AxisBox LocalBounds => Shape switch
    {
        PrimitiveShape.Box => new AxisBox(Vector3.Zero, Vector3.One),
        PrimitiveShape.Sphere => new AxisBox(Vector3.Zero, Vector3.One),
        PrimitiveShape.Capsule or PrimitiveShape.Cylinder => new AxisBox(Vector3.Zero, new Vector3(1f, 2f, 1f)),
        PrimitiveShape.Plane => new AxisBox(Vector3.Zero, new Vector3(1f, 0f, 1f)),
        _ => Mesh?.Bounds ?? default,
    };

    /// <summary>Makes an object with a shape renderer in the given colour.</summary>
    public static ShapeRenderer Create(PrimitiveShape shape, Vector3 position, Vector3 scale, Rgba color, string? name = null, Transform? parent = null)
    {
        var go = new GameObject(name ?? shape.ToString(), parent);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<ShapeRenderer>();
        r.Shape = shape;
        r.SharedMaterial = new Material(color, shape + " material");
        return r;
    }

    /// <summary>A shape placed in its parent's space, as models built from parts are.</summary>
    public static ShapeRenderer CreateLocal(PrimitiveShape shape, Transform parent, Vector3 localPosition, Vector3 scale, Rgba color, string? name = null)
    {
        var r = Create(shape, Vector3.Zero, scale, color, name, parent);
        r.Transform.LocalPosition = localPosition;
        r.Transform.LocalRotation = Quaternion.Identity;
        return r;
    }
}

public enum LightKind { Directional, Point }

/// <summary>A light: directional (along the object's forward) or point (at its position, fading to nothing at <see cref="Range"/>).</summary>
public sealed class Light : Behaviour
{
    public LightKind Kind { get; set; } = LightKind.Point;
    public Rgba Color { get; set; } = Rgba.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;

    protected override void OnCreate() => RenderingModule.Ensure();
    protected override void OnEnabled() => RenderingModule.lights.Add(this);
    protected override void OnDisabled() => RenderingModule.lights.Remove(this);
}
