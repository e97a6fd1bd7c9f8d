namespace Delvers.Desktop;

/// <summary>
/// Our lit shader (GLSL 330): trilight ambient, one sun, up to eight point lights, emission and fog.
/// Drawn instanced: each instance's matrix carries its colour in the bottom row (rgb packed in 24 bits, emission
/// rgb packed likewise with its scale, and the opacity; a negative opacity means unlit), which the vertex stage
/// reads and clears.
/// </summary>
internal static class LitShader
{
    public const string Vertex = """
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in mat4 instanceTransform;
uniform mat4 mvp;
out vec3 fragPos;
out vec3 fragNormal;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragEmission;
out float fragUnlit;
vec3 unpack(float f)
{
    // Exact: every integer below 2^24 is a float (adding 0.5 would round up above 2^23).
    float v = floor(f);
    float r = floor(v / 65536.0);
    float g = floor((v - r * 65536.0) / 256.0);
    float b = v - r * 65536.0 - g * 256.0;
    return vec3(r, g, b) / 255.0;
}
void main()
{
    mat4 m = instanceTransform;
    vec4 extra = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
    m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
    vec4 world = m * vec4(vertexPosition, 1.0);
    fragPos = world.xyz;
    // The cofactor matrix is the inverse transpose up to a scale, which the normalise removes; cheaper than inverse().
    mat3 b = mat3(m);
    mat3 cof = mat3(cross(b[1], b[2]), cross(b[2], b[0]), cross(b[0], b[1]));
    fragNormal = normalize(cof * vertexNormal);
    fragTexCoord = vertexTexCoord;
    fragColor = vec4(unpack(extra.x), abs(extra.z));
    fragUnlit = extra.z < 0.0 ? 1.0 : 0.0;
    fragEmission = unpack(extra.y) * extra.w;
    gl_Position = mvp * world;
}
""";

    /// <summary>The fragment stage for textured shapes; <see cref="FragmentUntextured"/> skips the texture read.</summary>
    public const string Fragment = "#version 330\n#define TEXTURED 1\n" + FragmentBody;

    /// <summary>The same stage without the texture read: most shapes have none, and on a software rasteriser the
    /// sample is a good part of the cost of every pixel.</summary>
    public const string FragmentUntextured = "#version 330\n#define TEXTURED 0\n" + FragmentBody;

    const string FragmentBody = """
in vec3 fragPos;
in vec3 fragNormal;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragEmission;
in float fragUnlit;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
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
uniform int fogMode;
uniform vec3 fogColor;
uniform float fogDensity;
uniform float fogStart;
uniform float fogEnd;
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
    if (fragUnlit < 0.5)
    {
        vec3 n = normalize(fragNormal);
        if (!gl_FrontFacing) n = -n;
        float up = n.y;
        vec3 amb = up >= 0.0 ? mix(ambientEquator, ambientSky, up) : mix(ambientEquator, ambientGround, -up);
        vec3 light = amb + sunColor * max(dot(n, -sunDir), 0.0);
        for (int i = 0; i < 8; i++)
        {
            if (i >= pointCount) break;
            vec3 d = pointPos[i] - fragPos;
            float dist = length(d);
            float att = clamp(1.0 - dist / max(pointRange[i], 0.0001), 0.0, 1.0);
            light += pointColor[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * att * att;
        }
        col = base * light;
    }
    col += fragEmission;
    float dist = length(fragPos - viewPos);
    float f = 0.0;
    if (fogMode == 1) f = clamp((dist - fogStart) / max(fogEnd - fogStart, 0.0001), 0.0, 1.0);
    else if (fogMode == 2) f = 1.0 - clamp(exp(-fogDensity * dist), 0.0, 1.0);
    else if (fogMode == 3) { float e = fogDensity * dist; f = 1.0 - clamp(exp(-e * e), 0.0, 1.0); }
    col = mix(col, fogColor, f);
    finalColor = vec4(col, fragColor.a * tex.a * colDiffuse.a);
}
""";
}
