using System.Numerics;

namespace Delvers;

/// <summary>One shape to draw: world matrix (row-vector, engine frame), colours already resolved from the material.</summary>
public struct DrawItem
{
    public PrimitiveShape Shape;
    public Mesh? Mesh;
    public int Submesh;
    public Matrix4x4 World;
    /// <summary>Main colour with the final opacity in A.</summary>
    public Rgba Color;
    public Rgba Emission;
    public Texture? Texture;
    public bool Unlit;
    public bool Transparent;
    public float DistanceSquared;
    /// <summary>The renderer that asked for the shape, so a check can tell what was drawn.</summary>
    public Renderer? Source;
}

public struct DrawParticle
{
    public Vector3 Position;
    public float Size;
    public float Rotation;
    public Rgba Color;
    public Texture? Texture;
}

/// <summary>A camera-facing ribbon (trail or line): points with a width and colour each.</summary>
public sealed class DrawStrip
{
    public readonly List<Vector3> Points = new();
    public readonly List<float> Widths = new();
    public readonly List<Rgba> Colors = new();
    public bool Loop;

    internal void Clear() { Points.Clear(); Widths.Clear(); Colors.Clear(); Loop = false; }
}

public struct DrawLight
{
    public LightKind Kind;
    public Vector3 Position;
    /// <summary>The direction light travels (directional lights).</summary>
    public Vector3 Direction;
    /// <summary>Colour times intensity.</summary>
    public Rgba Color;
    public float Range;
}

/// <summary>
/// What one camera sees this frame, in the engine's frame: the camera, the scene-wide look (ambient, fog, sky),
/// lights, shapes, particles and ribbons. Desktop turns it into Raylib calls; tests read it headless.
/// </summary>
public sealed class DrawList
{
    public Camera? Camera { get; private set; }
    public Vector3 CameraPosition;
    public Quaternion CameraRotation = Quaternion.Identity;
    public float FieldOfView;
    public float Aspect;
    public float Near, Far;
    public bool Orthographic;
    public float OrthographicSize;
    public CameraClear Clear;
    public Rgba Background;
    public RenderTexture? Target;
    /// <summary>True when a replacement colouring drew flat colours.</summary>
    public bool Replaced;

    public AmbientMode AmbientMode;
    public Rgba AmbientSky, AmbientEquator, AmbientGround;

    public bool Fog;
    public FogMode FogMode;
    public Rgba FogColor;
    public float FogDensity, FogStart, FogEnd;

    public Rgba SkyTop, SkyHorizon, SkyGround;
    public float SkyRotation, SkyExposure = 1f;

    public readonly List<DrawLight> Lights = new();
    public readonly List<DrawItem> Items = new();
    public readonly List<DrawParticle> Particles = new();
    public readonly List<DrawStrip> Strips = new();
    int stripsUsed;
    readonly Plane[] planes = new Plane[6];

    public int StripCount => stripsUsed;

    /// <summary>Fills the list with what <paramref name="camera"/> sees now. Objects outside its view or culling mask are left out.</summary>
    public void Capture(Camera camera)
    {
        Camera = camera;
        CameraPosition = camera.Transform.Position;
        CameraRotation = camera.Transform.Rotation;
        FieldOfView = camera.FieldOfView;
        Aspect = camera.Aspect;
        Near = camera.NearClipPlane;
        Far = camera.FarClipPlane;
        Orthographic = camera.Orthographic;
        OrthographicSize = camera.OrthographicSize;
        Clear = camera.ClearFlags;
        Background = camera.BackgroundColor;
        Target = camera.TargetTexture;
        var replacement = camera.Replacement;
        Replaced = replacement != null;

        AmbientMode = RenderSettings.AmbientMode;
        float ai = RenderSettings.AmbientIntensity;
        AmbientSky = RenderSettings.AmbientSkyColor * ai;
        AmbientEquator = (AmbientMode == AmbientMode.Flat ? RenderSettings.AmbientSkyColor : RenderSettings.AmbientEquatorColor) * ai;
        AmbientGround = (AmbientMode == AmbientMode.Flat ? RenderSettings.AmbientSkyColor : RenderSettings.AmbientGroundColor) * ai;
        Fog = RenderSettings.Fog;
        FogMode = RenderSettings.FogMode;
        FogColor = RenderSettings.FogColor;
        FogDensity = RenderSettings.FogDensity;
        FogStart = RenderSettings.FogStartDistance;
        FogEnd = RenderSettings.FogEndDistance;
        var sky = RenderSettings.Skybox;
        if (sky != null)
        {
            SkyTop = sky.GetColor("_SkyTint");
            SkyHorizon = sky.GetColor("_HorizonColor");
            SkyGround = sky.GetColor("_GroundColor");
            SkyRotation = sky.GetFloat("_Rotation");
            SkyExposure = sky.HasProperty("_Exposure") ? sky.GetFloat("_Exposure") : 1f;
        }
        else
        {
            SkyTop = SkyHorizon = SkyGround = camera.BackgroundColor;
            SkyRotation = 0f;
            SkyExposure = 1f;
        }

        Lights.Clear();
        foreach (var l in RenderingModule.lights)
        {
            if (!l.IsActiveAndEnabled) continue;
            Lights.Add(new DrawLight
            {
                Kind = l.Kind,
                Position = l.Transform.Position,
                Direction = l.Transform.Forward,
                Color = l.Color * l.Intensity,
                Range = l.Range,
            });
        }

        Items.Clear();
        Particles.Clear();
        foreach (var s in Strips) s.Clear();
        stripsUsed = 0;
        camera.FrustumPlanes(planes);
        int mask = camera.CullingMask;

        foreach (var r in RenderingModule.renderers)
        {
            if (!r.IsActiveAndEnabled) continue;
            var go = r.GameObject;
            if ((mask & (1 << (go.Layer & 31))) == 0) continue;
            switch (r)
            {
                case ShapeRenderer shape: AddShape(shape, replacement, camera.ReplacementTag); break;
                case ParticleRenderer pr: if (replacement == null) AddParticles(pr); break;
                case TrailRenderer tr: if (replacement == null) AddTrail(tr); break;
                case LineRenderer lr: if (replacement == null) AddLine(lr); break;
            }
        }
    }

    void AddShape(ShapeRenderer r, ReplacementColoring? replacement, string tagName)
    {
        var world = r.Transform.LocalToWorldMatrix;
        var local = r.LocalBounds;
        if (!Frustum.TestPlanesBox(planes, local.Transformed(world))) return;
        int subs = r.Shape == PrimitiveShape.Mesh ? Math.Max(1, r.Mesh?.Submeshes.Count ?? 0) : 1;
        if (r.Shape == PrimitiveShape.Mesh && r.Mesh == null) return;
        float d2 = Vector3.DistanceSquared(new Vector3(world.M41, world.M42, world.M43), CameraPosition);
        for (int s = 0; s < subs; s++)
        {
            var m = r.DrawMaterial(Math.Min(s, r.MaterialCount - 1));
            var item = new DrawItem { Shape = r.Shape, Mesh = r.Mesh, Submesh = s, World = world, DistanceSquared = d2, Source = r };
            if (replacement != null)
            {
                var tag = m?.GetTag(tagName, "") ?? "Opaque";
                if (!replacement.TryGet(tag, out var c)) continue;
                item.Color = c;
                item.Unlit = true;
            }
            else if (m == null)
            {
                item.Color = new Rgba(1f, 0f, 1f);
            }
            else
            {
                var c = m.Color;
                c.A = m.Opacity;
                item.Color = c;
                item.Emission = m.GetColor(Material.EmissionProperty);
                item.Texture = m.MainTexture;
                item.Unlit = m.Shader == "Unlit";
                item.Transparent = m.IsTransparent;
            }
            Items.Add(item);
        }
    }

    void AddParticles(ParticleRenderer r)
    {
        var sys = r.System;
        if (sys == null || sys.ParticleCount == 0) return;
        var m = r.DrawMaterial(0);
        var tint = m?.Color ?? Rgba.White;
        tint.A = m?.Opacity ?? 1f;
        var tex = m?.MainTexture;
        var scale = r.Transform.LossyScale;
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        bool local = sys.SimulationSpace == SimulationSpace.Local;
        if (r.ParticleShape != PrimitiveShape.Plane && r.ParticleShape != PrimitiveShape.Mesh)
        {
            // Small shapes instead of quads: drawn like any other shape, lit, in the particle's colour.
            foreach (ref readonly var p in sys.Live)
            {
                var pos = sys.WorldPosition(p);
                float size = sys.CurrentSize(p) * (local ? s : 1f);
                var c = sys.CurrentColor(p) * tint;
                Items.Add(new DrawItem
                {
                    Shape = r.ParticleShape,
                    World = Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(p.Rotation * Maths.Deg2Rad) * Matrix4x4.CreateTranslation(pos),
                    Color = c,
                    Emission = m?.GetColor(Material.EmissionProperty) ?? Rgba.Black,
                    Texture = tex,
                    Transparent = c.A < 0.999f,
                    DistanceSquared = Vector3.DistanceSquared(pos, CameraPosition),
                });
            }
            return;
        }
        foreach (ref readonly var p in sys.Live)
        {
            Particles.Add(new DrawParticle
            {
                Position = sys.WorldPosition(p),
                Size = sys.CurrentSize(p) * (local ? s : 1f),
                Rotation = p.Rotation,
                Color = sys.CurrentColor(p) * tint,
                Texture = tex,
            });
        }
    }

    DrawStrip NextStrip()
    {
        if (stripsUsed == Strips.Count) Strips.Add(new DrawStrip());
        return Strips[stripsUsed++];
    }

    void AddTrail(TrailRenderer r)
    {
        int n = r.points.Count;
        if (n < 2) return;
        var m = r.DrawMaterial(0);
        var tint = m?.Color ?? Rgba.White;
        var strip = NextStrip();
        float now = Time.Now;
        float life = MathF.Max(r.Time, 1e-4f);
        // Head first: the newest point is at the object.
        for (int i = n - 1; i >= 0; i--)
        {
            var (pt, t) = r.points[i];
            float age = Maths.Clamp01((now - t) / life);
            strip.Points.Add(pt);
            strip.Widths.Add(r.WidthAt(age));
            strip.Colors.Add(r.ColorGradient.Evaluate(age) * tint);
        }
    }

    void AddLine(LineRenderer r)
    {
        var pts = r.WorldPositions();
        if (pts.Length < 2) return;
        var m = r.DrawMaterial(0);
        var tint = m?.Color ?? Rgba.White;
        var strip = NextStrip();
        strip.Loop = r.Loop;
        for (int i = 0; i < pts.Length; i++)
        {
            float t = pts.Length == 1 ? 0f : (float)i / (pts.Length - 1);
            strip.Points.Add(pts[i]);
            strip.Widths.Add(r.WidthAt(t));
            strip.Colors.Add(r.ColorGradient.Evaluate(t) * tint);
        }
    }
}

/// <summary>
/// Keeps the lists of renderers, lights and cameras, samples trails and works out renderer visibility at the end of
/// each frame (after every move of the frame).
/// </summary>
public sealed class RenderingModule : EngineModule
{
    static RenderingModule? instance;
    internal static readonly List<Renderer> renderers = new();
    internal static readonly List<Light> lights = new();
    internal static readonly List<Camera> cameras = new();

    public override int Order => 200;

    public static void Ensure()
    {
        if (instance != null) return;
        instance = new RenderingModule();
        GameLoop.AddModule(instance);
    }

    public static IReadOnlyList<Renderer> Renderers => renderers;
    public static IReadOnlyList<Light> Lights => lights;

    protected internal override void EndOfFrame() => UpdateFrame();

    /// <summary>Samples trails and updates visibility; the loop calls it at the end of every frame.</summary>
    public static void UpdateFrame()
    {
        float now = Time.Now;
        // the trails and watched renderers are kept in lists of their own: a fight holds thousands of renderers,
        // and a pass over them all each frame costs more than the few that need it
        foreach (var t in trails)
            if (t.IsActiveAndEnabled) t.Sample(now);
        watched.Clear();
        watched.AddRange(watchedRenderers);
        UpdateVisibility();
    }

    internal static readonly List<TrailRenderer> trails = new();
    internal static readonly List<Renderer> watchedRenderers = new();

    /// <summary>Puts an enabled renderer in or out of the watched list as it now is; one that leaves starts afresh when it comes back, as a new renderer does.</summary>
    internal static void Rewatch(Renderer r)
    {
        bool w = r.listed && r.Watched;
        if (w == r.inWatched) return;
        r.inWatched = w;
        if (w)
        {
            watchedRenderers.Add(r);
            // one enabled before this frame has been in view or not all along: it starts from where it is, and only
            // a change is news; one enabled this frame is new, and its coming into view is
            if (r.enabledFrame < Time.FrameCount && r.IsActiveAndEnabled)
            {
                r.visible = SeenByAnyCamera(r.Bounds);
                r.visibilityKnown = true;
            }
        }
        else
        {
            watchedRenderers.Remove(r);
            r.visibilityKnown = false;
        }
    }

    /// <summary>The object's components changed: its renderers may have gained or lost a visibility handler.</summary>
    internal static void RewatchOn(GameObject go)
    {
        foreach (var c in go.components)
            if (c is Renderer r && r.listed) Rewatch(r);
    }

    static readonly List<Plane[]> camPlanes = new();
    // the renderers the pass reports on this frame, kept between frames
    static readonly List<Renderer> watched = new();

    /// <summary>
    /// Tracks the view of the renderers someone hears about; the rest are skipped, as drawing culls on its own and
    /// a renderer's <see cref="Renderer.IsVisible"/> is then worked out when asked.
    /// </summary>
    static void UpdateVisibility()
    {
        // gathered first, as the list may change under the handlers
        if (watched.Count == 0) return;
        int nc = CameraPlanes(camPlanes);
        for (int k = 0; k < watched.Count; k++)
        {
            var r = watched[k];
            if (!r.Exists() || !r.IsActiveAndEnabled) continue;
            bool seen = false;
            if (nc > 0)
            {
                var b = r.Bounds;
                for (int i = 0; i < nc && !seen; i++) seen = Frustum.TestPlanesBox(camPlanes[i], b);
            }
            r.SetVisible(seen);
        }
        watched.Clear();
    }

    static int CameraPlanes(List<Plane[]> planes)
    {
        int nc = 0;
        foreach (var c in cameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (planes.Count <= nc) planes.Add(new Plane[6]);
            c.FrustumPlanes(planes[nc]);
            nc++;
        }
        return nc;
    }

    static readonly List<Plane[]> askedPlanes = new();

    /// <summary>Whether any enabled camera sees the box now.</summary>
    internal static bool SeenByAnyCamera(AxisBox b)
    {
        int nc = CameraPlanes(askedPlanes);
        for (int i = 0; i < nc; i++)
            if (Frustum.TestPlanesBox(askedPlanes[i], b)) return true;
        return false;
    }

    protected internal override void Reset()
    {
        renderers.Clear();
        trails.Clear();
        watchedRenderers.Clear();
        lights.Clear();
        cameras.Clear();
        RenderSettings.Reset();
        ScreenSize.Reset();
        RenderTexture.Reset();
    }
}

internal static class RegistryLists
{
    /// <summary>
    /// Removes the item, looked for from the end: an effect or shot that goes soon after it came sits near the end of
    /// its list, where the scan and the shift of what follows it are both short.
    /// </summary>
    public static void RemoveLast<T>(this List<T> list, T item) where T : class
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (ReferenceEquals(list[i], item)) { list.RemoveAt(i); return; }
    }
}
