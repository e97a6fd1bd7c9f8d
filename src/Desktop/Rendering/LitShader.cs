namespace Delvers.Desktop;

/// <summary>
/// Our lit shader (GLSL 330): trilight ambient, one sun, up to eight point lights, emission and fog, lit per pixel
/// or, for small untextured shapes, per vertex.
/// Drawn instanced: each instance's matrix carries its colour in the bottom row (rgb packed in 24 bits, emission
/// rgb packed likewise with its scale, and the opacity; a negative opacity means unlit), which the vertex stage
/// reads and clears.
/// </summary>
internal static class LitShader
{
    /// <summary>A stage's source with or without the point lights (POINT_LIGHTS defined 1 or 0).</summary>
    public static string WithPointLights(string source, bool pointLights) =>
        source.Replace("#version 330\n", "#version 330\n#define POINT_LIGHTS " + (pointLights ? "1" : "0") + "\n");

    // The instance matrix with its packed colours taken out, shared by both vertex stages.
    const string InstanceHead = """
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in mat4 instanceTransform;
uniform mat4 mvp;
vec3 unpack(float f)
{
    // Exact: every integer below 2^24 is a float (adding 0.5 would round up above 2^23).
    float v = floor(f);
    float r = floor(v / 65536.0);
    float g = floor((v - r * 65536.0) / 256.0);
    float b = v - r * 65536.0 - g * 256.0;
    return vec3(r, g, b) / 255.0;
}
mat4 m;
vec4 extra;
vec4 world;
vec3 worldNormal;
void instance()
{
    m = instanceTransform;
    extra = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
    m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
    world = m * vec4(vertexPosition, 1.0);
    // The cofactor matrix is the inverse transpose up to a scale, which the normalise removes; cheaper than inverse().
    mat3 b = mat3(m);
    mat3 cof = mat3(cross(b[1], b[2]), cross(b[2], b[0]), cross(b[0], b[1]));
    worldNormal = normalize(cof * vertexNormal);
    gl_Position = mvp * world;
}
""";

    /// <summary>The vertex stage of the per-pixel forms: hands position, normal and colours on to the fragment stage.</summary>
    public const string Vertex = "#version 330\n#define FLAT 0\n" + VertexBody;

    /// <summary>
    /// The vertex stage for untextured flat faces (boxes, planes): a face has one normal, so the ambient and the sun
    /// are the same over it and are worked out at its corners; its pixels add only the point lights and the fog.
    /// </summary>
    public const string VertexFlat = "#version 330\n#define FLAT 1\n" + VertexBody;

    const string VertexBody = InstanceHead + Lighting + """
out vec3 fragPos;
out vec2 fragTexCoord;
// One shape's colours are the same at every corner: flat, so no pixel interpolates them.
flat out vec4 fragColor;
flat out vec3 fragEmission;
flat out float fragUnlit;
#if FLAT
flat out vec3 fragNormal;
flat out vec3 fragLight;
#else
out vec3 fragNormal;
#endif
void main()
{
    instance();
    fragPos = world.xyz;
    fragNormal = worldNormal;
#if FLAT
    fragLight = ambientSun(worldNormal);
#endif
    fragTexCoord = vertexTexCoord;
    fragColor = vec4(unpack(extra.x), abs(extra.z));
    fragUnlit = extra.z < 0.0 ? 1.0 : 0.0;
    fragEmission = unpack(extra.y) * extra.w;
}
""";

    /// <summary>
    /// The vertex stage of the per-vertex form, for untextured shapes small on screen: the same lighting and fog
    /// worked out at the corners. A few dozen pixels cannot show the difference, and on a software rasteriser a
    /// pixel then costs one interpolated colour instead of the whole lighting.
    /// </summary>
    public const string VertexLit = "#version 330\n" + InstanceHead + Lighting + """
out vec4 fragColor;
void main()
{
    instance();
    vec3 col = shade(unpack(extra.x), worldNormal, world.xyz, unpack(extra.y) * extra.w, extra.z < 0.0);
    fragColor = vec4(col, abs(extra.z));
}
""";

    /// <summary>The fragment stage of the per-vertex form.</summary>
    public const string FragmentVertexLit = """
#version 330
in vec4 fragColor;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main()
{
    finalColor = fragColor * colDiffuse;
}
""";

    // Trilight ambient, the sun, the point lights, emission and fog: one copy for both forms.
    const string Lighting = """
uniform vec3 viewPos;
uniform vec3 ambientSky;
uniform vec3 ambientEquator;
uniform vec3 ambientGround;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform int pointCount;
uniform vec3 pointPos[8];
uniform vec3 pointColor[8];
uniform float pointRange[8];
uniform vec3 fogColor;
// Fog without branches: linear fog is clamp(dist * scale + offset); exponential and exponential squared fog are
// 1 - exp2(dist * (k1 + dist * k2)), with k1 and k2 worked out once a frame; no fog has all four zero. A software
// rasteriser runs both sides of a branch, so one exp2 instead of two exp a pixel.
uniform float fogScale;
uniform float fogOffset;
uniform float fogK1;
uniform float fogK2;
vec3 ambientSun(vec3 n)
{
    float up = n.y;
    vec3 amb = up >= 0.0 ? mix(ambientEquator, ambientSky, up) : mix(ambientEquator, ambientGround, -up);
    return amb + sunColor * max(dot(n, -sunDir), 0.0);
}
vec3 pointLights(vec3 n, vec3 pos)
{
    vec3 light = vec3(0.0);
#if POINT_LIGHTS
    for (int i = 0; i < pointCount; i++)
    {
        vec3 d = pointPos[i] - pos;
        float dist = length(d);
        float att = clamp(1.0 - dist / max(pointRange[i], 0.0001), 0.0, 1.0);
        light += pointColor[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * att * att;
    }
#endif
    return light;
}
vec3 fogged(vec3 col, vec3 pos)
{
    float dist = length(pos - viewPos);
    float f = clamp(dist * fogScale + fogOffset, 0.0, 1.0) + 1.0 - min(exp2(dist * (fogK1 + dist * fogK2)), 1.0);
    return mix(col, fogColor, f);
}
vec3 shade(vec3 base, vec3 n, vec3 pos, vec3 emission, bool unlit)
{
    vec3 col = unlit ? base : base * (ambientSun(n) + pointLights(n, pos));
    return fogged(col + emission, pos);
}
""";

    /// <summary>The fragment stage for textured shapes; <see cref="FragmentUntextured"/> skips the texture read.</summary>
    public const string Fragment = "#version 330\n#define TEXTURED 1\n#define FLAT 0\n" + FragmentBody;

    /// <summary>The same stage without the texture read: most shapes have none, and on a software rasteriser the
    /// sample is a good part of the cost of every pixel.</summary>
    public const string FragmentUntextured = "#version 330\n#define TEXTURED 0\n#define FLAT 0\n" + FragmentBody;

    /// <summary>The fragment stage that goes with <see cref="VertexFlat"/>.</summary>
    public const string FragmentFlat = "#version 330\n#define TEXTURED 0\n#define FLAT 1\n" + FragmentBody;

    const string FragmentBody = Lighting + """
in vec3 fragPos;
in vec2 fragTexCoord;
flat in vec4 fragColor;
flat in vec3 fragEmission;
flat in float fragUnlit;
#if FLAT
flat in vec3 fragNormal;
flat in vec3 fragLight;
#else
in vec3 fragNormal;
#endif
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main()
{
#if TEXTURED
    vec4 tex = texture(texture0, fragTexCoord);
#else
    vec4 tex = vec4(1.0);
#endif
    vec3 base = fragColor.rgb * tex.rgb * colDiffuse.rgb;
    vec3 col = base;
#if FLAT
    if (fragUnlit < 0.5)
    {
        vec3 light = fragLight;
        light += pointLights(fragNormal, fragPos);
        col = base * light;
    }
    col = fogged(col + fragEmission, fragPos);
#else
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    col = shade(base, n, fragPos, fragEmission, fragUnlit >= 0.5);
#endif
    finalColor = vec4(col, fragColor.a * tex.a * colDiffuse.a);
}
""";
}
