using System.Numerics;
using System.Text.Json.Serialization;

namespace Delvers.Game;

/// <summary>The five clips of one attack (startup begin, loop and end, active loop, recovery) and how the active loop keeps time.</summary>
public sealed class AttackClipBatch
{
    public string name = "";
    public AnimationClip beginStartup = null!, startupLoop = null!, endStartup = null!, activeLoop = null!, recovery = null!;
    /// <summary>The active loop plays once per effect gap of the ability (a volley of shots).</summary>
    public bool syncActiveLoopPerUse;
    /// <summary>Otherwise the active loop is stretched over the whole active phase.</summary>
    public bool stretchActiveLoop;

    /// <summary>The clip for "Begin Startup", "Startup Loop", "End Startup", "Active Loop" or "Recovery"; none for any other name.</summary>
    public AnimationClip? GetClip(string? slot) => slot switch
    {
        "Begin Startup" => beginStartup,
        "Startup Loop" => startupLoop,
        "End Startup" => endStartup,
        "Active Loop" => activeLoop,
        "Recovery" => recovery,
        _ => null,
    };

    public override string ToString() => name;
}

/// <summary>One clip of a batch as written in content: a named motion of the body and its length in seconds.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class AttackClipData
{
    public string motion = "";
    public float length;
}

[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class AttackClipBatchData
{
    public AttackClipData? beginStartup, startupLoop, endStartup, activeLoop, recovery;
    public bool syncActiveLoopPerUse;
    public bool stretchActiveLoop;
}

/// <summary>
/// The attack clip batches of the roster ("Attack Clips" in content/Animation) and which ability plays which.
/// An ability not listed keeps no clips and its startup is told by the glow alone.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class AttackClipLibrary : IDataAsset
{
    public const string ResourceName = "Attack Clips";

    public Dictionary<string, AttackClipBatchData> batches = new();
    /// <summary>Ability name to batch name.</summary>
    public Dictionary<string, string> abilities = new();

    [JsonIgnore] readonly Dictionary<string, AttackClipBatch> built = new(StringComparer.Ordinal);

    [JsonIgnore] public IReadOnlyDictionary<string, AttackClipBatch> Batches => built;

    public void OnAfterLoad()
    {
        batches ??= new();
        abilities ??= new();
        built.Clear();
        var problems = new LoadProblems();
        foreach (var (name, data) in batches)
        {
            if (data == null) { problems.Add($"batch \"{name}\" is empty"); continue; }
            AnimationClip? Make(string slot, string member, AttackClipData? c)
            {
                if (c == null) { problems.Add($"batch \"{name}\": no {member}"); return null; }
                if (!(c.length > 0f)) { problems.Add($"batch \"{name}\", {member}: length {c.length} must be above 0"); return null; }
                var clip = AttackMotion.Clip($"{name} {slot}", c.motion, c.length);
                if (clip == null) problems.Add($"batch \"{name}\", {member}: unknown motion \"{c.motion}\" (known: {string.Join(", ", AttackMotion.Names)})");
                return clip;
            }
            var b = new AttackClipBatch
            {
                name = name,
                beginStartup = Make("Begin Startup", "beginStartup", data.beginStartup)!,
                startupLoop = Make("Startup Loop", "startupLoop", data.startupLoop)!,
                endStartup = Make("End Startup", "endStartup", data.endStartup)!,
                activeLoop = Make("Active Loop", "activeLoop", data.activeLoop)!,
                recovery = Make("Recovery", "recovery", data.recovery)!,
                syncActiveLoopPerUse = data.syncActiveLoopPerUse,
                stretchActiveLoop = data.stretchActiveLoop,
            };
            if (b.beginStartup != null && b.startupLoop != null && b.endStartup != null && b.activeLoop != null && b.recovery != null) built[name] = b;
        }
        foreach (var (ability, batch) in abilities)
            if (!batches.ContainsKey(batch ?? "")) problems.Add($"ability \"{ability}\" names no batch \"{batch}\"");
        problems.ThrowUnsetIfAny();
    }

    /// <summary>The batch the ability of that name plays; none when it has none.</summary>
    public AttackClipBatch? For(string abilityName) =>
        abilities.TryGetValue(abilityName, out var b) && b != null ? built.GetValueOrDefault(b) : null;

    /// <summary>The library in content, or none (with a logged line) when it is missing or faulty.</summary>
    public static AttackClipLibrary? Current => Resources.Load<AttackClipLibrary>(ResourceName);
}

/// <summary>
/// The primitive body motions clips are made from: each moves, turns and squashes the model's "Pose" transform
/// between a few poses, so a wind-up crouches back, a lunge throws the body forward and a recovery recoils.
/// </summary>
public static class AttackMotion
{
    public readonly record struct BodyPose(Vector3 Position, Vector3 Rotation, Vector3 Scale);

    static BodyPose P(float y, float z, float pitch, float sx, float sy) => new(new Vector3(0f, y, z), new Vector3(pitch, 0f, 0f), new Vector3(sx, sy, sx));

    public static readonly BodyPose Rest = P(0f, 0f, 0f, 1f, 1f);
    /// <summary>Crouched back, leaning away from the target: the wind-up.</summary>
    public static readonly BodyPose Crouch = P(-0.12f, -0.3f, -18f, 1.14f, 0.76f);
    static readonly BodyPose CrouchDeep = P(-0.15f, -0.34f, -21f, 1.17f, 0.72f);
    /// <summary>Thrown forward, leaning in: the lunge.</summary>
    public static readonly BodyPose Lunge = P(0f, 0.5f, 22f, 0.92f, 1.08f);
    static readonly BodyPose LungeFar = P(0f, 0.6f, 26f, 0.9f, 1.1f);
    static readonly BodyPose Back = P(0f, -0.18f, -10f, 1.06f, 0.94f);
    /// <summary>Risen and stretched, leaning back: a caster's wind-up.</summary>
    public static readonly BodyPose Raise = P(0.22f, -0.12f, -14f, 0.94f, 1.2f);
    static readonly BodyPose RaiseHigh = P(0.27f, -0.14f, -16f, 0.92f, 1.24f);
    static readonly BodyPose Cast = P(0.04f, 0.25f, 14f, 1.05f, 0.95f);
    static readonly BodyPose CastPulse = P(0.02f, 0.3f, 17f, 1.12f, 0.9f);
    /// <summary>Lying on its back: the end of a death.</summary>
    public static readonly BodyPose Fallen = P(0.05f, -0.2f, -84f, 1.05f, 0.9f);

    static readonly Dictionary<string, (bool loop, (float t, BodyPose pose)[] keys)> motions = new(StringComparer.Ordinal)
    {
        ["Wind Up"] = (false, new[] { (0f, Rest), (1f, Crouch) }),
        ["Hold Wind Up"] = (true, new[] { (0f, Crouch), (0.5f, CrouchDeep), (1f, Crouch) }),
        ["Spring"] = (false, new[] { (0f, Crouch), (1f, Lunge) }),
        ["Lunge"] = (true, new[] { (0f, Lunge), (0.5f, LungeFar), (1f, Lunge) }),
        ["Recoil"] = (false, new[] { (0f, Lunge), (0.35f, Back), (1f, Rest) }),
        ["Raise"] = (false, new[] { (0f, Rest), (1f, Raise) }),
        ["Hold Raise"] = (true, new[] { (0f, Raise), (0.5f, RaiseHigh), (1f, Raise) }),
        ["Release"] = (false, new[] { (0f, Raise), (1f, Cast) }),
        ["Cast"] = (true, new[] { (0f, Cast), (0.5f, CastPulse), (1f, Cast) }),
        ["Settle"] = (false, new[] { (0f, Cast), (0.35f, Back), (1f, Rest) }),
        ["Idle"] = (true, new[] { (0f, Rest), (0.5f, P(0.03f, 0f, 0f, 1.02f, 0.98f)), (1f, Rest) }),
        ["Walk"] = (true, new[] { (0f, P(0f, 0f, 8f, 1f, 1f)), (0.25f, P(0.07f, 0f, 8f, 0.98f, 1.03f)), (0.5f, P(0f, 0f, 8f, 1f, 1f)), (0.75f, P(0.07f, 0f, 8f, 0.98f, 1.03f)), (1f, P(0f, 0f, 8f, 1f, 1f)) }),
        ["Collapse"] = (false, new[] { (0f, Rest), (0.3f, P(-0.1f, -0.05f, -25f, 1.1f, 0.8f)), (1f, Fallen) }),
    };

    public static IEnumerable<string> Names => motions.Keys;

    /// <summary>A clip of the named motion lasting <paramref name="length"/> seconds, posing the child at <paramref name="path"/>; none for an unknown motion.</summary>
    public static AnimationClip? Clip(string clipName, string? motion, float length, string path = EnemyAnimation.PosePath)
    {
        if (motion == null || !motions.TryGetValue(motion, out var m)) return null;
        ClipKey[] Keys(Func<BodyPose, Vector3> f) => m.keys.Select(k => new ClipKey(k.t * length, f(k.pose))).ToArray();
        return new AnimationClip(clipName, length, m.loop,
            new ClipCurve(path, ClipProperty.LocalPosition, Keys(p => p.Position)),
            new ClipCurve(path, ClipProperty.LocalRotation, Keys(p => p.Rotation)),
            new ClipCurve(path, ClipProperty.LocalScale, Keys(p => p.Scale)));
    }
}
