using System.Numerics;
using Raylib_cs;

namespace Delvers.Desktop;

/// <summary>
/// Draws a <see cref="DrawList"/> with Raylib: the sky or clear colour, shapes through our lit shader (instanced
/// by mesh and texture), particles as camera-facing quads, trails and lines as camera-facing ribbons.
/// Everything crosses into Raylib space here, with z mirrored.
/// </summary>
public static class WorldRenderer
{
    /// <summary>One compiled form of the lit shader and where its uniforms are.</summary>
    sealed class LitProgram
    {
        public Shader Shader;
        public int ViewPos, AmbSky, AmbEq, AmbGround, SunDir, SunColor, PointCount, PointPos, PointColor, PointRange;
        public int FogColor, FogScale, FogOffset, FogK1, FogK2;

        public LitProgram(string vertex, string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            unsafe
            {
                Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(Shader, "mvp");
                Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            }
            ViewPos = Loc("viewPos"); AmbSky = Loc("ambientSky"); AmbEq = Loc("ambientEquator"); AmbGround = Loc("ambientGround");
            SunDir = Loc("sunDir"); SunColor = Loc("sunColor");
            PointCount = Loc("pointCount"); PointPos = Loc("pointPos"); PointColor = Loc("pointColor"); PointRange = Loc("pointRange");
            FogColor = Loc("fogColor"); FogScale = Loc("fogScale"); FogOffset = Loc("fogOffset"); FogK1 = Loc("fogK1"); FogK2 = Loc("fogK2");
        }

        int Loc(string name) => Raylib.GetShaderLocation(Shader, name);
    }

    // Shapes with a texture go through the textured form; the rest skip the texture read, the small ones among them
    // are lit per vertex, and flat faces (boxes, planes) have their ambient and sun worked out at the corners.
    const int Textured = 0, Untextured = 1, PerVertex = 2, FlatFaces = 3;
    // Each form twice, without and with the point lights: a software rasteriser pays for the lights' loop on every
    // pixel even when it has no turn to run, so a world without point lights goes through the forms without it.
    static readonly LitProgram[] programs = new LitProgram[8];
    static bool pointLightsNow;
    static Raylib_cs.Material material;
    static bool started;

    static readonly DrawList mainList = new();
    static readonly DrawList targetList = new();
    static readonly Dictionary<(PrimitiveShape, Delvers.Mesh?, int, Texture?, int, bool), List<Matrix4x4>> batches = new();
    static readonly List<DrawItem> transparent = new();
    static Matrix4x4[] scratch = new Matrix4x4[256];

    /// <summary>What the main camera saw in the last frame drawn.</summary>
    public static DrawList MainList => mainList;
    public static int LastDrawCalls { get; private set; }
    /// <summary>Time spent capturing the main list, for the drawing benchmark.</summary>
    public static long CaptureTicks, ShapeTicks, ParticleTicks;

    internal static void Start()
    {
        var forms = new (string vertex, string fragment)[]
        {
            (LitShader.Vertex, LitShader.Fragment), (LitShader.Vertex, LitShader.FragmentUntextured),
            (LitShader.VertexLit, LitShader.FragmentVertexLit), (LitShader.VertexFlat, LitShader.FragmentFlat),
        };
        for (int f = 0; f < forms.Length; f++)
            for (int points = 0; points < 2; points++)
                programs[f * 2 + points] = new LitProgram(LitShader.WithPointLights(forms[f].vertex, points == 1), LitShader.WithPointLights(forms[f].fragment, points == 1));
        material = Raylib.LoadMaterialDefault();
        material.Shader = programs[Textured * 2].Shader;
        started = true;
    }

    internal static void Stop()
    {
        if (!started) return;
        Meshes.Unload();
        Textures.Unload();
        foreach (var p in programs) Raylib.UnloadShader(p.Shader);
        started = false;
    }

    /// <summary>Cameras that draw into textures (the minimap), before the frame's BeginDrawing.</summary>
    internal static void DrawTargets()
    {
        foreach (var cam in Camera.AllCameras.OrderBy(c => c.Depth))
        {
            if (cam.TargetTexture == null) continue;
            targetList.Capture(cam);
            var rt = Textures.Target(cam.TargetTexture);
            Raylib.BeginTextureMode(rt);
            ClearFor(targetList, rt.Texture.Width, rt.Texture.Height);
            Raylib.BeginMode3D(ToCamera3D(targetList));
            ApplyProjection(targetList);
            DrawWorld(targetList);
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
        }
    }

    /// <summary>Captures the main camera's list and clears the screen for it (sky or colour). False when there is no main camera.</summary>
    internal static bool BeginMain(out Camera3D camera3D)
    {
        var cam = Camera.Main ?? Camera.AllCameras.Where(c => c.TargetTexture == null).OrderBy(c => c.Depth).FirstOrDefault();
        if (cam == null)
        {
            Raylib.ClearBackground(new Raylib_cs.Color(20, 20, 24, 255));
            camera3D = new Camera3D(new Vector3(0, 10, 10), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
            return false;
        }
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        mainList.Capture(cam);
        CaptureTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        ClearFor(mainList, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        camera3D = ToCamera3D(mainList);
        return true;
    }

    /// <summary>Inside BeginMode3D: the main list's world.</summary>
    internal static void DrawMain()
    {
        ApplyProjection(mainList);
        DrawWorld(mainList);
    }

    static Camera3D ToCamera3D(DrawList l)
    {
        var fwd = Vector3.Transform(Maths.Forward, l.CameraRotation);
        var up = Vector3.Transform(Maths.Up, l.CameraRotation);
        var pos = RaySpace.Point(l.CameraPosition);
        return new Camera3D(pos, pos + RayConvert.Direction(fwd), RayConvert.Direction(up),
            l.Orthographic ? l.OrthographicSize * 2f : l.FieldOfView,
            l.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
    }

    // Raylib's 3D mode uses fixed clip planes; put the camera's own in place.
    static void ApplyProjection(DrawList l)
    {
        float near = MathF.Max(0.01f, l.Near), far = MathF.Max(near + 0.01f, l.Far);
        Matrix4x4 proj;
        if (l.Orthographic)
        {
            double top = l.OrthographicSize, right = top * l.Aspect;
            proj = Raymath.MatrixOrtho(-right, right, -top, top, near, far);
        }
        else proj = Raymath.MatrixPerspective(l.FieldOfView * Maths.Deg2Rad, l.Aspect, near, far);
        Rlgl.SetMatrixProjection(proj);
    }

    static void ClearFor(DrawList l, int width, int height)
    {
        switch (l.Clear)
        {
            case CameraClear.Sky when !l.Replaced:
                DrawSky(l, width, height);
                break;
            case CameraClear.Nothing:
                break;
            case CameraClear.DepthOnly:
                Rlgl.ClearScreenBuffers();
                break;
            default:
                Raylib.ClearBackground(l.Background.ToRay());
                break;
        }
    }

    static void DrawSky(DrawList l, int w, int h)
    {
        float e = l.SkyExposure;
        var top = (l.SkyTop * e).WithAlpha(1f);
        var hor = (l.SkyHorizon * e).WithAlpha(1f);
        var gnd = (l.SkyGround * e).WithAlpha(1f);
        // Fog hides the ground below the horizon as it hides distant floors.
        if (l.Fog) gnd = Rgba.Lerp(gnd, l.FogColor.WithAlpha(1f), 0.9f);
        Raylib.ClearBackground(gnd.ToRay());
        var cam = l.Camera!;
        // Where the horizon crosses the screen: a far point straight ahead, level with the camera.
        var fwd = Vector3.Transform(Maths.Forward, l.CameraRotation);
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        float horizonY;
        if (flat.LengthSquared() < 1e-6f) horizonY = fwd.Y < 0 ? -h : 2 * h;
        else
        {
            var sp = cam.WorldToViewportPoint(l.CameraPosition + Vector3.Normalize(flat) * 1000f);
            horizonY = (1f - sp.Y) * h;
        }
        int hy = (int)Math.Clamp(horizonY, -h, 2 * h);
        if (hy >= h) Raylib.ClearBackground(hor.ToRay());
        if (hy > 0) Raylib.DrawRectangleGradientV(0, Math.Min(0, hy - h), w, Math.Min(hy, h) - Math.Min(0, hy - h), top.ToRay(), hor.ToRay());
        // Below the horizon only a band fades to the ground colour the screen was cleared with: filling pixels is what costs.
        int band = h / 6;
        if (hy < h && hy + band > 0) Raylib.DrawRectangleGradientV(0, hy, w, band, hor.ToRay(), gnd.ToRay());
        // A sun low in the sky, turned about up by the sky's rotation.
        var sunDir = Vector3.Transform(Vector3.Normalize(new Vector3(0, 0.3f, 1f)), Maths.AngleAxis(l.SkyRotation, Maths.Up));
        var s = cam.WorldToViewportPoint(l.CameraPosition + sunDir * 1000f);
        if (s.Z > 0 && s.X > -0.1f && s.X < 1.1f && s.Y > -0.1f && s.Y < 1.1f)
        {
            var c = new Vector2(s.X * w, (1f - s.Y) * h);
            Raylib.DrawCircleV(c, 60f, (new Rgba(1f, 0.95f, 0.8f, 0.15f) * e).WithAlpha(0.15f).ToRay());
            Raylib.DrawCircleV(c, 28f, (new Rgba(1f, 0.97f, 0.88f) * e).WithAlpha(1f).ToRay());
        }
    }

    static void SetUniforms(DrawList l)
    {
        int points = 0;
        foreach (var p in programs) points = SetUniforms(l, p);
        pointLightsNow = points > 0;
    }

    /// <summary>Sets one program's lights and fog; returns the number of point lights.</summary>
    static int SetUniforms(DrawList l, LitProgram p)
    {
        var shader = p.Shader;
        Vec3(shader, p.ViewPos, RaySpace.Point(l.CameraPosition));
        Col(shader, p.AmbSky, l.AmbientSky);
        Col(shader, p.AmbEq, l.AmbientEquator);
        Col(shader, p.AmbGround, l.AmbientGround);
        var sunDir = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f));
        var sunCol = new Rgba(0, 0, 0);
        var sun = RenderSettings.Sun;
        bool found = false;
        if (sun.Exists() && sun!.IsActiveAndEnabled) { sunDir = sun.Transform.Forward; sunCol = sun.Color * sun.Intensity; found = true; }
        var pp = pointPos; var pc = pointColor; var pr = pointRange;
        int n = 0;
        foreach (var li in l.Lights)
        {
            if (li.Kind == LightKind.Directional)
            {
                if (!found) { sunDir = li.Direction; sunCol = li.Color; found = true; }
                continue;
            }
            if (n == 8) continue;
            pp[n] = RaySpace.Point(li.Position);
            pc[n] = new Vector3(li.Color.R, li.Color.G, li.Color.B);
            pr[n] = li.Range;
            n++;
        }
        Vec3(shader, p.SunDir, RayConvert.Direction(Vector3.Normalize(sunDir)));
        Col(shader, p.SunColor, sunCol);
        Raylib.SetShaderValue(shader, p.PointCount, n, ShaderUniformDataType.Int);
        if (n > 0)
        {
            Raylib.SetShaderValueV(shader, p.PointPos, pp, ShaderUniformDataType.Vec3, n);
            Raylib.SetShaderValueV(shader, p.PointColor, pc, ShaderUniformDataType.Vec3, n);
            Raylib.SetShaderValueV(shader, p.PointRange, pr, ShaderUniformDataType.Float, n);
        }
        // The shader's fog is clamp(dist * scale + offset) plus 1 - exp2(dist * (k1 + dist * k2)).
        float scale = 0f, offset = 0f, k1 = 0f, k2 = 0f;
        if (l.Fog && !l.Replaced)
        {
            switch (l.FogMode)
            {
                case FogMode.Linear:
                    scale = 1f / MathF.Max(l.FogEnd - l.FogStart, 0.0001f);
                    offset = -l.FogStart * scale;
                    break;
                case FogMode.Exponential:
                    k1 = -l.FogDensity * MathF.Log2(MathF.E);
                    break;
                default:
                    k2 = -l.FogDensity * l.FogDensity * MathF.Log2(MathF.E);
                    break;
            }
        }
        Col(shader, p.FogColor, l.FogColor);
        Raylib.SetShaderValue(shader, p.FogScale, scale, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, p.FogOffset, offset, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, p.FogK1, k1, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, p.FogK2, k2, ShaderUniformDataType.Float);
        return n;
    }

    static readonly Vector3[] pointPos = new Vector3[8], pointColor = new Vector3[8];
    static readonly float[] pointRange = new float[8];

    static void Vec3(Shader shader, int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);
    static void Col(Shader shader, int loc, Rgba c) => Raylib.SetShaderValue(shader, loc, new Vector3(c.R, c.G, c.B), ShaderUniformDataType.Vec3);

    static float Pack(Rgba c)
    {
        int r = Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255);
        int g = Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255);
        int b = Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255);
        return r * 65536 + g * 256 + b;
    }

    /// <summary>The instance matrix: the shape's Raylib matrix with the colours packed in the bottom row.</summary>
    static Matrix4x4 Instance(in DrawItem it)
    {
        var m = RayConvert.ToRayMatrix(it.World);
        float emScale = it.Emission.MaxColorComponent;
        var em = emScale > 0 ? it.Emission * (1f / emScale) : Rgba.Black;
        float alpha = Math.Clamp(it.Color.A, 0.0001f, 1f);
        m.M41 = Pack(it.Color);
        m.M42 = Pack(em);
        m.M43 = it.Unlit ? -alpha : alpha;
        m.M44 = emScale;
        return m;
    }

    static void DrawWorld(DrawList l)
    {
        long tStart = System.Diagnostics.Stopwatch.GetTimestamp();
        SetUniforms(l);
        int calls = 0;
        foreach (var b in batches.Values) b.Clear();
        transparent.Clear();
        // Pixels per world unit at distance 1, to pick each shape's detail and lighting by its size on screen.
        float screenH = l.Target?.Height ?? Raylib.GetScreenHeight();
        float pixelsPerUnit = l.Orthographic ? screenH / (2f * MathF.Max(l.OrthographicSize, 1e-3f)) : screenH / (2f * MathF.Tan(l.FieldOfView * 0.5f * Maths.Deg2Rad));
        foreach (var it in l.Items)
        {
            if (it.Transparent) { transparent.Add(it); continue; }
            int level = 0;
            bool perVertex = false;
            if (it.Shape is PrimitiveShape.Sphere or PrimitiveShape.Capsule or PrimitiveShape.Cylinder or PrimitiveShape.Box)
            {
                float sx = it.World.M11 * it.World.M11 + it.World.M12 * it.World.M12 + it.World.M13 * it.World.M13;
                float sy = it.World.M21 * it.World.M21 + it.World.M22 * it.World.M22 + it.World.M23 * it.World.M23;
                float sz = it.World.M31 * it.World.M31 + it.World.M32 * it.World.M32 + it.World.M33 * it.World.M33;
                float perUnit = l.Orthographic ? pixelsPerUnit : pixelsPerUnit / MathF.Max(MathF.Sqrt(it.DistanceSquared), 1e-3f);
                level = Meshes.Level(MathF.Sqrt(MathF.Max(sx, sy)) * perUnit);
                // The rasteriser shades pixels in blocks, so a tiny shape's triangles cost far more pixels than they
                // cover: shapes under a few blocks across are lit per vertex, where no player can tell the difference.
                // Capsules and cylinders are two units tall.
                float tall = it.Shape is PrimitiveShape.Capsule or PrimitiveShape.Cylinder ? 4f * sy : sy;
                perVertex = it.Texture == null && Meshes.LitPerVertex(MathF.Sqrt(MathF.Max(MathF.Max(sx, tall), sz)) * perUnit);
                if (it.Shape == PrimitiveShape.Box) level = 0;
            }
            var key = (it.Shape, it.Shape == PrimitiveShape.Mesh ? it.Mesh : null, it.Submesh, it.Texture, level, perVertex);
            if (!batches.TryGetValue(key, out var list)) batches[key] = list = new List<Matrix4x4>();
            list.Add(Instance(it));
        }
        // Planes (floors) after what stands on them: the depth test then spares the pixels the props cover.
        for (int pass = 0; pass < 2; pass++)
            foreach (var (key, list) in batches)
            {
                if (list.Count == 0 || (key.Item1 == PrimitiveShape.Plane) != (pass == 1)) continue;
                var mesh = key.Item1 == PrimitiveShape.Mesh ? (key.Item2 == null ? null : Meshes.Get(key.Item2, key.Item3)) : Meshes.Primitive(key.Item1, key.Item5);
                if (mesh == null) continue;
                SetTexture(key.Item4, key.Item1, key.Item6);
                if (scratch.Length < list.Count) scratch = new Matrix4x4[Math.Max(list.Count, scratch.Length * 2)];
                list.CopyTo(scratch);
                // Untextured opaque shapes come out the same without blending, and the software rasteriser then
                // skips reading back every pixel it shades. A texture may carry its own alpha: textured ones blend.
                bool blend = key.Item4 != null;
                if (!blend) Rlgl.DisableColorBlend();
                Raylib.DrawMeshInstanced(mesh.Value, material, scratch, list.Count);
                if (!blend) Rlgl.EnableColorBlend();
                calls++;
            }
        // Batches that stayed empty for a while are dropped so the map does not grow without end.
        if (batches.Count > 256) foreach (var k in batches.Where(kv => kv.Value.Count == 0).Select(kv => kv.Key).ToList()) batches.Remove(k);

        if (transparent.Count > 0)
        {
            transparent.Sort((a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared));
            Rlgl.DisableDepthMask();
            foreach (var it in transparent)
            {
                var mesh = it.Shape == PrimitiveShape.Mesh ? (it.Mesh == null ? null : Meshes.Get(it.Mesh, it.Submesh)) : Meshes.Primitive(it.Shape);
                if (mesh == null) continue;
                SetTexture(it.Texture);
                scratch[0] = Instance(it);
                Raylib.DrawMeshInstanced(mesh.Value, material, scratch, 1);
                calls++;
            }
            Rlgl.EnableDepthMask();
        }
        Rlgl.DrawRenderBatchActive();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawParticles(l);
        DrawStrips(l);
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (ReferenceEquals(l, mainList)) { ShapeTicks += t1 - tStart; ParticleTicks += t2 - t1; }
        LastDrawCalls = calls;
    }

    static unsafe void SetTexture(Texture? t, PrimitiveShape shape = PrimitiveShape.Mesh, bool perVertex = false)
    {
        int form = t != null ? Textured : perVertex ? PerVertex : shape is PrimitiveShape.Box or PrimitiveShape.Plane ? FlatFaces : Untextured;
        material.Shader = programs[form * 2 + (pointLightsNow ? 1 : 0)].Shader;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = Textures.Get(t);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
    }

    static void CameraBasis(DrawList l, out Vector3 right, out Vector3 up, out Vector3 camPos)
    {
        right = RayConvert.Direction(Vector3.Transform(Maths.Right, l.CameraRotation));
        up = RayConvert.Direction(Vector3.Transform(Maths.Up, l.CameraRotation));
        camPos = RaySpace.Point(l.CameraPosition);
    }

    static void DrawParticles(DrawList l)
    {
        if (l.Particles.Count == 0) return;
        CameraBasis(l, out var right, out var up, out _);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Texture? current = null;
        bool first = true;
        Rlgl.SetTexture(Textures.Dot.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        foreach (var p in l.Particles)
        {
            if (first || !ReferenceEquals(current, p.Texture))
            {
                Rlgl.End();
                Rlgl.SetTexture(p.Texture == null ? Textures.Dot.Id : Textures.Get(p.Texture).Id);
                Rlgl.Begin((int)DrawMode.Quads);
                current = p.Texture;
                first = false;
            }
            var c = RaySpace.Point(p.Position);
            float h = p.Size * 0.5f;
            Vector3 r = right * h, u = up * h;
            if (p.Rotation != 0f)
            {
                float cs = MathF.Cos(p.Rotation * Maths.Deg2Rad), sn = MathF.Sin(p.Rotation * Maths.Deg2Rad);
                (r, u) = (r * cs + u * sn, u * cs - r * sn);
            }
            var col = p.Color.ToRay();
            if (col.A == 0) continue; // nothing to see, and every covered pixel would still be blended
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - r.X - u.X, c.Y - r.Y - u.Y, c.Z - r.Z - u.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + r.X - u.X, c.Y + r.Y - u.Y, c.Z + r.Z - u.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + r.X + u.X, c.Y + r.Y + u.Y, c.Z + r.Z + u.Z);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - r.X + u.X, c.Y - r.Y + u.Y, c.Z - r.Z + u.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    static void DrawStrips(DrawList l)
    {
        if (l.StripCount == 0) return;
        CameraBasis(l, out _, out _, out var camPos);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Textures.White.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int s = 0; s < l.StripCount; s++)
        {
            var strip = l.Strips[s];
            int n = strip.Points.Count;
            int segs = strip.Loop ? n : n - 1;
            for (int i = 0; i < segs; i++)
            {
                int j = (i + 1) % n;
                var a = RaySpace.Point(strip.Points[i]);
                var b = RaySpace.Point(strip.Points[j]);
                var dir = b - a;
                if (dir.LengthSquared() < 1e-10f) continue;
                // Widen across the segment, facing the camera.
                var side = Vector3.Cross(dir, camPos - (a + b) * 0.5f);
                if (side.LengthSquared() < 1e-10f) continue;
                side = Vector3.Normalize(side);
                var sa = side * (strip.Widths[i] * 0.5f);
                var sb = side * (strip.Widths[j] * 0.5f);
                var ca = strip.Colors[i].ToRay();
                var cb = strip.Colors[j].ToRay();
                Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A); Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(a.X - sa.X, a.Y - sa.Y, a.Z - sa.Z);
                Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A); Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X + sa.X, a.Y + sa.Y, a.Z + sa.Z);
                Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A); Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X + sb.X, b.Y + sb.Y, b.Z + sb.Z);
                Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A); Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(b.X - sb.X, b.Y - sb.Y, b.Z - sb.Z);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }
}
