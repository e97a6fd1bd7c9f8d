using System.Collections;
using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// The root of every effect template. Instances come from the pool, are recoloured from their red reference to
/// the colour asked for, scaled, and placed or made to follow an object. After a stop the particles die out, the
/// lights fade, and the instance gives itself back to the pool once nothing is alive.
/// </summary>
public sealed class ParticleHandler : Behaviour, IPooledObject
{
    public const string MobileMaterialName = "MobileParticle";

    public ParticleSystem[] alwaysClear = Array.Empty<ParticleSystem>();
    public Rgba myColor = Rgba.Red;
    public Transform? follow;
    public Vector3 offset;
    public Vector3 direction;
    public Vector3 directionOffset;
    ParticleSystem[]? myParticles;
    TrailRenderer[]? myTrails;
    Light[]? myLights;
    public bool stopped;
    public float trailTime;
    public float stopTime;
    public float size;
    public float prevSize = 1f;
    public float followStartLocal = 1f;
    public float followPrevLocal = 1f;
    public float lifetimeMax = -1f;
    public float fadeSize = 1f;
    public const float fadeTime = 0.33f;
    public bool forceWorldUp;
    public float myFadeTime;
    Routine? offsetLerpRoutine;

    /// <summary>An instance of the effect template from the pool, tinted, scaled and placed; none for no template.</summary>
    public static ParticleHandler? MakeParticle(GameObject? particlePrefab, Rgba sourceColor, float size, Transform? follow,
        Vector3 offset, Vector3 direction, bool forceWorldUp = false)
    {
        if (particlePrefab == null) return null;
        var go = MasterPooler.Instance.GetPooledObject(particlePrefab);
        if (go == null) return null;
        var p = go.GetComponent<ParticleHandler>();
        if (p == null)
        {
            Log.Error($"Effect template \"{particlePrefab.Name}\" has no particle handler.");
            MasterPooler.Instance.Destroy(go);
            return null;
        }
        p.Make(sourceColor, size, follow, offset, direction, forceWorldUp);
        return p;
    }

    public static ParticleHandler? MakeParticle(string templateName, Rgba sourceColor, float size, Transform? follow,
        Vector3 offset, Vector3 direction, bool forceWorldUp = false)
    {
        var t = Templates.Get(templateName);
        if (t == null)
        {
            Log.Error($"Could not find effect template: \"{templateName}\"");
            return null;
        }
        return MakeParticle(t.Prototype, sourceColor, size, follow, offset, direction, forceWorldUp);
    }

    void Make(Rgba sourceColor, float size, Transform? follow, Vector3 offset, Vector3 direction, bool forceWorldUp)
    {
        Transform.LocalScale = new Vector3(size);
        this.size = size;
        this.follow = follow;
        followStartLocal = follow != null && follow.LocalScale.X != 0f ? follow.LocalScale.X : 1f;
        this.offset = offset;
        this.direction = direction;
        Colorize(sourceColor);
        this.forceWorldUp = forceWorldUp;

        if (follow != null)
        {
            var inv = Quaternion.Inverse(follow.Rotation);
            directionOffset = Vector3.Transform(direction, inv);
            this.offset = Vector3.Transform(offset, inv);
            FollowTarget();
        }
        else
        {
            Transform.Position = offset;
            Transform.Rotation = Maths.LookRotation(direction, Maths.Up);
        }

        foreach (var l in GetLights(true))
        {
            if (size != 0f && prevSize != 0f) l.Range *= size / prevSize / followPrevLocal / fadeSize;
            l.Enabled = false;
        }
        foreach (var ps in GetParticles(true)) lifetimeMax = MathF.Max(lifetimeMax, UpperLifetime(ps));
        trailTime = 0f;
        foreach (var tr in GetTrails(true))
        {
            tr.Clear();
            if (size != 0f && prevSize != 0f)
            {
                float k = size / prevSize / followPrevLocal;
                tr.Time *= k;
                tr.WidthMultiplier *= k;
            }
            trailTime = MathF.Max(trailTime, tr.Time);
        }
        prevSize = size;
        followPrevLocal = followStartLocal;
        fadeSize = 1f;
    }

    static float UpperLifetime(ParticleSystem ps)
    {
        var l = ps.StartLifetime;
        return l.Mode == CurveMode.Constant ? l.Max : MathF.Max(l.Min, l.Max);
    }

    void FollowTarget()
    {
        var f = follow!;
        direction = Vector3.Transform(directionOffset, f.Rotation);
        Transform.Rotation = Maths.LookRotation(direction, Maths.Up);
        Transform.Position = f.Position + Vector3.Transform(offset, Transform.Rotation);
        if (followStartLocal > 0f)
        {
            float fx = f.LocalScale.X;
            float a = fx / followStartLocal;
            if (a != 1f && fx > 0f)
            {
                Transform.LocalScale = new Vector3(size * a);
                float k = fx / followPrevLocal;
                if (size != 0f)
                {
                    trailTime = 0f;
                    foreach (var tr in GetTrails(false))
                    {
                        tr.Time *= k;
                        tr.WidthMultiplier *= k;
                        trailTime = MathF.Max(trailTime, tr.Time);
                    }
                    foreach (var l in GetLights(false)) if (l.Exists()) l.Range *= k;
                }
                followPrevLocal = fx;
            }
        }
    }

    /// <summary>Plays every particle system and enables every light.</summary>
    public void Play()
    {
        foreach (var ps in GetParticles(false)) ps.Play(false);
        foreach (var l in GetLights(false)) if (l.Exists()) l.Enabled = true;
    }

    /// <summary>Plays, waits the longest particle lifetime (one frame when it has none), then stops.</summary>
    public void PlayOneShot()
    {
        if (!GameObject.ActiveInHierarchy) return;
        Play();
        // timed in the late frame rather than by a routine, which every hit's effect would allocate
        oneShot = true;
        oneShotFrame = Time.FrameCount;
        oneShotLifetime = lifetimeMax;
        oneShotStart = Time.Now;
    }

    bool oneShot;
    int oneShotFrame;
    float oneShotLifetime, oneShotStart;

    void EndOneShot()
    {
        if (!oneShot || Time.FrameCount <= oneShotFrame) return;
        if (oneShotLifetime > 0f && Time.Now - oneShotStart < oneShotLifetime) return;
        oneShot = false;
        Stop(false);
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> particles and trails vanish at once. The instance then returns itself to the pool.</summary>
    public void Stop(bool clear)
    {
        stopped = true;
        stopTime = Time.Now;
        myFadeTime = MathF.Max(fadeTime, trailTime);
        foreach (var ps in GetParticles(false))
            ps.Stop(false, clear ? StopBehavior.StopEmittingAndClear : StopBehavior.StopEmitting);
        if (clear) foreach (var tr in GetTrails(false)) tr.Clear();
        foreach (var ps in alwaysClear) if (ps.Exists()) ps.Clear(false);
    }

    public void StopFollow() => follow = null;

    /// <summary>Moves the offset to <paramref name="target"/> over <paramref name="duration"/> seconds of game time (in the followed object's frame while following).</summary>
    public void LerpOffset(Vector3 target, float duration)
    {
        if (offsetLerpRoutine is { IsRunning: true }) offsetLerpRoutine.Stop();
        offsetLerpRoutine = GameObject.ActiveInHierarchy ? StartRoutine(LerpOffsetRoutine(target, duration)) : null;
    }

    IEnumerator LerpOffsetRoutine(Vector3 target, float duration)
    {
        Vector3 from = offset;
        float p = 0f;
        while (p < 1f)
        {
            p = duration > 0f ? p + Time.DeltaTime / duration : 1f;
            offset = Vector3.Lerp(from, target, MathF.Min(p, 1f));
            if (follow == null) Transform.Position = offset;
            if (p >= 1f) break;
            yield return null;
        }
        offsetLerpRoutine = null;
    }

    /// <summary>Recolours the instance from its present colour to <paramref name="targetColor"/>.</summary>
    // the gradients this effect turned into copies of its own, turned in place from then on
    readonly HashSet<Gradient> ownGradients = new();

    public void Colorize(Rgba targetColor)
    {
        // a turn of no hue changes nothing: a pooled effect made again for the same colour copies no gradients
        if (Colorizer.SameHue(myColor, targetColor))
        {
            myColor = targetColor;
            return;
        }
        Colorizer.ShiftParticleColors(myColor, targetColor, GetParticles(false), ownGradients);
        Colorizer.ShiftTrailColors(myColor, targetColor, GetTrails(false), ownGradients);
        Colorizer.ShiftLightColors(myColor, targetColor, GetLights(false));
        myColor = targetColor;
    }

    /// <summary>Accepted and ignored: effects keep their authored timing.</summary>
    public void ScaleDuration(float targetDuration) { }

    /// <summary>The longest main duration among the effect's particle systems; 0 without any.</summary>
    public float LongestDuration()
    {
        float longest = 0f;
        foreach (var ps in GetParticles(false)) longest = MathF.Max(longest, ps.Duration);
        return longest;
    }

    public ParticleSystem[] GetParticles(bool forceRefresh)
    {
        if (myParticles == null || forceRefresh) myParticles = Children(myParticles);
        return myParticles;
    }

    public TrailRenderer[] GetTrails(bool forceRefresh)
    {
        if (myTrails == null || forceRefresh) myTrails = Children(myTrails);
        return myTrails;
    }

    public Light[] GetLights(bool forceRefresh)
    {
        if (myLights == null || forceRefresh) myLights = Children(myLights);
        return myLights;
    }

    /// <summary>The components of the kind below this effect; the array held when they are still the same, so a pooled
    /// effect made again allocates none.</summary>
    T[] Children<T>(T[]? held) where T : class
    {
        var found = ChildScratch<T>.List;
        found.Clear();
        try
        {
            GameObject.GetComponentsInChildren(true, found);
            if (held != null && held.Length == found.Count)
            {
                bool same = true;
                for (int i = 0; i < held.Length && same; i++) same = ReferenceEquals(held[i], found[i]);
                if (same) return held;
            }
            return found.ToArray();
        }
        finally { found.Clear(); }
    }

    static class ChildScratch<T> where T : class
    {
        public static readonly List<T> List = new();
    }

    public void OnReturnToPool()
    {
        if (offsetLerpRoutine != null) { offsetLerpRoutine.Stop(); offsetLerpRoutine = null; }
        stopped = false;
        oneShot = false;
        follow = null;
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (Name.Contains("CharacterSpawn")) return;
        var mobile = Resources.Load<Material>(MobileMaterialName);
        foreach (var r in GetComponentsInChildren<ParticleRenderer>(false))
        {
            string n = r.GameObject.Name;
            if (n.Contains("Glow") || n.Contains("glow") || n.Contains("Shock") || n.Contains("Distort"))
            {
                r.GameObject.SetActive(false);
                continue;
            }
            if (n.Contains("Area") || n.Contains("Cross")) continue;
            if (mobile != null)
            {
                var slots = new Material[r.MaterialCount];
                for (int i = 0; i < slots.Length; i++)
                {
                    var m = new Material(mobile);
                    m.SetTexture(Material.MainTexProperty, r.GetMaterial(i).GetTexture(Material.MainTexProperty));
                    slots[i] = m;
                }
                r.Materials = slots;
            }
            r.CastShadows = false;
            r.ReceiveShadows = false;
            r.UseProbes = false;
        }
        foreach (var l in GetComponentsInChildren<Light>(false))
            if (l.GameObject != GameObject) l.GameObject.SetActive(false);
    }

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        EndOneShot();
        if (follow != null)
        {
            if (follow.Exists() && follow.GameObject.ActiveInHierarchy) FollowTarget();
            else follow = null;
        }
        if (forceWorldUp)
        {
            // Level: no pitch and no roll, heading along the flattened forward.
            Vector3 flat = VectorUtility.Flat(Transform.Forward);
            if (flat.LengthSquared() > 1e-8f) Transform.Rotation = Maths.LookRotation(flat, Maths.Up);
        }
        if (stopped)
        {
            float now = Time.Now;
            int live = 0;
            foreach (var ps in GetParticles(false))
            {
                if (!ps.Exists()) continue;
                if (!ps.IsPlaying) ps.Simulate(Time.DeltaTime, false);
                live += ps.ParticleCount;
            }
            float f = 1f + (0.01f - 1f) * Maths.Clamp01(myFadeTime > 0f ? (now - stopTime) / myFadeTime : 1f);
            foreach (var l in GetLights(false))
                if (l.Exists() && f != 0f) l.Range *= f / fadeSize;
            fadeSize = f;
            if (live == 0 && now > stopTime + myFadeTime) MasterPooler.Instance.Destroy(GameObject);
        }
    }
}
