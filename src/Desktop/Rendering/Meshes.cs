using System.Numerics;
using Raylib_cs;

namespace Delvers.Desktop;

/// <summary>GPU meshes uploaded once: the primitives, and engine meshes uploaded on first draw (again when changed).</summary>
internal static class Meshes
{
    static readonly Raylib_cs.Mesh?[] primitives = new Raylib_cs.Mesh?[15];

    /// <summary>
    /// Detail levels of the round shapes by their height on screen in pixels: 0 full, 1 coarse, 2 tiny. The software
    /// rasteriser sets up triangles on one thread, so small shapes with many triangles cost more than their pixels.
    /// </summary>
    public static int Level(float pixels) => pixels > 70f ? 0 : pixels > 18f ? 1 : 2;

    /// <summary>Whether an untextured shape this many pixels across at most is lit per vertex instead of per pixel.</summary>
    public static bool LitPerVertex(float pixels) => pixels <= 18f;
    static readonly Dictionary<(Delvers.Mesh, int), (Raylib_cs.Mesh mesh, int version)> uploaded = new();

    public static Raylib_cs.Mesh Primitive(PrimitiveShape shape, int level = 0)
    {
        if (shape is PrimitiveShape.Box or PrimitiveShape.Plane) level = 0;
        level = Math.Clamp(level, 0, 2);
        int i = (int)shape + level * 5;
        if (primitives[i] is { } m) return m;
        int slices = level switch { 0 => 14, 1 => 8, _ => 5 };
        var mesh = shape switch
        {
            PrimitiveShape.Box => Raylib.GenMeshCube(1f, 1f, 1f),
            PrimitiveShape.Sphere => Revolve(SphereProfile(0.5f, 0f, level switch { 0 => 8, 1 => 4, _ => 3 }), slices),
            PrimitiveShape.Capsule => Revolve(CapsuleProfile(level switch { 0 => 4, 1 => 2, _ => 1 }), slices),
            PrimitiveShape.Cylinder => Cylinder(0.5f, 2f, slices),
            _ => Raylib.GenMeshPlane(1f, 1f, 1, 1),
        };
        primitives[i] = mesh;
        return mesh;
    }

    /// <summary>An engine mesh's submesh in Raylib space: z mirrored and the winding reversed, so its front faces stay in front.</summary>
    public static Raylib_cs.Mesh? Get(Delvers.Mesh source, int submesh)
    {
        if (uploaded.TryGetValue((source, submesh), out var e) && e.version == source.Version) return e.mesh.VaoId == 0 ? null : e.mesh;
        if (e.mesh.VaoId != 0) Raylib.UnloadMesh(e.mesh);
        if (submesh >= source.Submeshes.Count || source.Vertices.Length == 0) { uploaded.Remove((source, submesh)); return null; }
        if (source.Vertices.Length > ushort.MaxValue)
        {
            // 16-bit indices: a bigger mesh is not one of our small ones.
            Log.Warning($"Mesh \"{source.Name}\" has {source.Vertices.Length} vertices, more than {ushort.MaxValue}; not drawn.");
            uploaded[(source, submesh)] = (default, source.Version);
            return null;
        }
        var tris = source.Submeshes[submesh];
        if (source.Normals == null || source.Normals.Length != source.Vertices.Length) source.RecalculateNormals();
        var pos = new List<Vector3>(); var nor = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        for (int i = 0; i < source.Vertices.Length; i++)
        {
            var v = source.Vertices[i]; var n = source.Normals![i];
            pos.Add(new Vector3(v.X, v.Y, -v.Z));
            nor.Add(new Vector3(n.X, n.Y, -n.Z));
            uv.Add(source.Uvs != null && i < source.Uvs.Length ? source.Uvs[i] : Vector2.Zero);
        }
        int bad = 0;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= (uint)pos.Count || (uint)b >= (uint)pos.Count || (uint)c >= (uint)pos.Count) { bad++; continue; }
            idx.Add(a); idx.Add(c); idx.Add(b);
        }
        if (bad > 0) Log.Warning($"Mesh \"{source.Name}\" submesh {submesh}: {bad} triangle(s) name vertices it does not have; left out.");
        var mesh = Build(pos, nor, uv, idx);
        uploaded[(source, submesh)] = (mesh, source.Version);
        return mesh;
    }

    // A profile for revolving about y: (y, radius, normal y, normal radial) from bottom to top.
    static List<(float y, float r, float ny, float nr)> SphereProfile(float radius, float yOffset, int rings, float fromDeg = -90f, float toDeg = 90f)
    {
        var p = new List<(float, float, float, float)>();
        for (int k = 0; k <= rings; k++)
        {
            float phi = (fromDeg + (toDeg - fromDeg) * k / rings) * Maths.Deg2Rad;
            p.Add((yOffset + radius * MathF.Sin(phi), radius * MathF.Cos(phi), MathF.Sin(phi), MathF.Cos(phi)));
        }
        return p;
    }

    static List<(float y, float r, float ny, float nr)> CapsuleProfile(int rings)
    {
        var p = SphereProfile(0.5f, -0.5f, rings, -90f, 0f);
        p.AddRange(SphereProfile(0.5f, 0.5f, rings, 0f, 90f));
        return p;
    }

    static Raylib_cs.Mesh Revolve(List<(float y, float r, float ny, float nr)> profile, int slices)
    {
        var pos = new List<Vector3>(); var nor = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        int rings = profile.Count;
        for (int k = 0; k < rings; k++)
            for (int i = 0; i <= slices; i++)
            {
                float a = MathF.PI * 2f * i / slices;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                var (y, r, ny, nr) = profile[k];
                pos.Add(new Vector3(c * r, y, s * r));
                nor.Add(Vector3.Normalize(new Vector3(c * nr, ny, s * nr) + new Vector3(0, 1e-6f, 0)));
                uv.Add(new Vector2((float)i / slices, (float)k / (rings - 1)));
            }
        int row = slices + 1;
        for (int k = 0; k < rings - 1; k++)
            for (int i = 0; i < slices; i++)
            {
                int b0 = k * row + i, b1 = b0 + 1, t0 = b0 + row, t1 = t0 + 1;
                // At a pole one edge has no length: leave out the triangle with no area (set-up per triangle is what costs).
                if (profile[k].r > 1e-6f) { idx.Add(b0); idx.Add(t0); idx.Add(b1); }
                if (profile[k + 1].r > 1e-6f) { idx.Add(b1); idx.Add(t0); idx.Add(t1); }
            }
        return Build(pos, nor, uv, idx);
    }

    static Raylib_cs.Mesh Cylinder(float radius, float height, int slices)
    {
        var pos = new List<Vector3>(); var nor = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        float h = height / 2f;
        for (int k = 0; k < 2; k++)
            for (int i = 0; i <= slices; i++)
            {
                float a = MathF.PI * 2f * i / slices;
                pos.Add(new Vector3(MathF.Cos(a) * radius, k == 0 ? -h : h, MathF.Sin(a) * radius));
                nor.Add(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)));
                uv.Add(new Vector2((float)i / slices, k));
            }
        int row = slices + 1;
        for (int i = 0; i < slices; i++)
        {
            int b0 = i, b1 = i + 1, t0 = i + row, t1 = t0 + 1;
            idx.Add(b0); idx.Add(t0); idx.Add(b1);
            idx.Add(b1); idx.Add(t0); idx.Add(t1);
        }
        foreach (var top in new[] { false, true })
        {
            int c = pos.Count;
            float y = top ? h : -h;
            pos.Add(new Vector3(0, y, 0)); nor.Add(new Vector3(0, top ? 1 : -1, 0)); uv.Add(new Vector2(0.5f, 0.5f));
            for (int i = 0; i <= slices; i++)
            {
                float a = MathF.PI * 2f * i / slices;
                pos.Add(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius));
                nor.Add(new Vector3(0, top ? 1 : -1, 0));
                uv.Add(new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
            }
            for (int i = 0; i < slices; i++)
            {
                if (top) { idx.Add(c); idx.Add(c + 2 + i); idx.Add(c + 1 + i); }
                else { idx.Add(c); idx.Add(c + 1 + i); idx.Add(c + 2 + i); }
            }
        }
        return Build(pos, nor, uv, idx);
    }

    static Raylib_cs.Mesh Build(List<Vector3> pos, List<Vector3> nor, List<Vector2> uv, List<int> idx)
    {
        var mesh = new Raylib_cs.Mesh(pos.Count, idx.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>(); var n = mesh.NormalsAs<Vector3>(); var t = mesh.TexCoordsAs<Vector2>(); var ix = mesh.IndicesAs<ushort>();
        for (int i = 0; i < pos.Count; i++) { v[i] = pos[i]; n[i] = nor[i]; t[i] = uv[i]; }
        for (int i = 0; i < idx.Count; i++) ix[i] = (ushort)idx[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public static void Unload()
    {
        for (int i = 0; i < primitives.Length; i++)
            if (primitives[i] is { } m) { Raylib.UnloadMesh(m); primitives[i] = null; }
        foreach (var e in uploaded.Values)
            if (e.mesh.VaoId != 0) Raylib.UnloadMesh(e.mesh);
        uploaded.Clear();
    }
}

/// <summary>GPU textures for engine textures: procedural ones filled once, render textures made at their size.</summary>
public static class Textures
{
    static readonly Dictionary<Texture, Texture2D> textures = new(ReferenceEqualityComparer.Instance);
    static readonly Dictionary<RenderTexture, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);
    static Texture2D? white;
    static Texture2D? dot;

    public static Texture2D White => white ??= Make(1, 1, (_, _) => Rgba.White);

    /// <summary>A soft round dot for particles.</summary>
    public static Texture2D Dot => dot ??= Make(32, 32, (x, y) =>
    {
        float dx = x - 0.5f, dy = y - 0.5f;
        float d = MathF.Sqrt(dx * dx + dy * dy) * 2f;
        float a = Maths.Clamp01(1f - d);
        return new Rgba(1, 1, 1, a * a * (3f - 2f * a));
    });

    /// <summary>The GPU texture for an engine texture (a render texture's colour buffer for render textures).</summary>
    public static Texture2D Get(Texture? texture)
    {
        if (texture == null) return White;
        if (texture is RenderTexture rt) return Target(rt).Texture;
        if (textures.TryGetValue(texture, out var t)) return t;
        var pixels = texture.Pixels ?? ((_, _) => Rgba.White);
        t = Make(texture.Width, texture.Height, pixels);
        textures[texture] = t;
        return t;
    }

    public static RenderTexture2D Target(RenderTexture rt)
    {
        if (targets.TryGetValue(rt, out var t)) return t;
        t = Raylib.LoadRenderTexture(rt.Width, rt.Height);
        targets[rt] = t;
        return t;
    }

    /// <summary>
    /// A camera's render texture by its name (see <see cref="RenderTexture.Find"/>), for screen images that show one.
    /// Its picture is stored upside down: draw it with a negative source height (as <see cref="DrawTarget"/> does).
    /// </summary>
    public static bool TryGetNamed(string name, out Texture2D texture)
    {
        var rt = RenderTexture.Find(name);
        texture = rt == null ? default : Target(rt).Texture;
        return rt != null;
    }

    /// <summary>Draws a render texture into a screen rectangle (Raylib pixels, y down) the right way up.</summary>
    public static void DrawTarget(RenderTexture rt, Raylib_cs.Rectangle dest, Raylib_cs.Color tint)
    {
        var t = Target(rt).Texture;
        Raylib.DrawTexturePro(t, new Raylib_cs.Rectangle(0, 0, t.Width, -t.Height), dest, Vector2.Zero, 0f, tint);
    }

    static unsafe Texture2D Make(int w, int h, Func<float, float, Rgba> pixels)
    {
        var img = Raylib.GenImageColor(w, h, new Raylib_cs.Color(0, 0, 0, 0));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                Raylib.ImageDrawPixel(ref img, x, h - 1 - y, pixels((x + 0.5f) / w, (y + 0.5f) / h).ToRay());
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    internal static void Unload()
    {
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        foreach (var t in targets.Values) Raylib.UnloadRenderTexture(t);
        textures.Clear(); targets.Clear();
        if (white is { } w) Raylib.UnloadTexture(w);
        if (dot is { } d) Raylib.UnloadTexture(d);
        white = dot = null;
    }
}
