using System.Collections;
using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// The shared party camera rig. Frames the active players and weighted points of interest: moves smoothly
/// towards the point that centres them and, every third frame, picks how far back it must stand (the dolly) so
/// that all of them are in view, out of combat also keeping players out of the minimap's screen corner.
/// The camera sits on the rig's first child. Local to each peer.
/// </summary>
public sealed class CameraManager : Behaviour, IManager
{
    public enum Fog
    {
        None = 0,
        Linear = 1,
        Exponential = 2,
    }

    public float lerpRatioPerFrame = 0.1f;
    public float maxSpeed = 30f;
    public Transform?[] players = Array.Empty<Transform?>();
    public float dollyStarter;
    public float minDollyIncrement = 0.25f;
    public float dollyAmount;
    public float maxDolly = 20f;
    public float minCombatDolly;
    public float poiWeightingDuration = 1f;
    static CameraManager? cm;
    public Transform? shaker;
    public Vector3 startPos;
    public Camera? cam;
    public Vector3 weightOneLook;
    public float minimapRatio = 0.2083333f;
    public bool followPlayers = true;
    public Component?[] pus = Array.Empty<Component?>();
    public readonly Dictionary<Transform, float> poiWeights = new();
    public readonly HashSet<Transform> pointsOfInterest = new();
    public Fog fogType = Fog.None;
    public float maxDensity;
    public float startDolly;

    Routine? angleRoutine;
    readonly Plane[] fullPlanes = new Plane[6];
    readonly Plane[] cornerPlanes = new Plane[6];
    readonly List<Transform> keyScratch = new();

    public static CameraManager? GetManager() => cm.Exists() ? cm : null;
    public Camera? GetCamera() => cam;

    /// <summary>The scene-manager start-up call; nothing to do here.</summary>
    public void Initialize() { }

    protected override void OnCreate()
    {
        base.OnCreate();
        shaker = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        startPos = Transform.Position + Transform.Forward * dollyAmount;
        startDolly = dollyAmount;
        maxDolly = dollyAmount + maxDolly;
        cam = shaker?.GameObject.GetComponent<Camera>();
        if (cam == null) Log.Error($"{Name}: the camera rig's first child carries no camera.");
        if (!(minDollyIncrement > 0f))
        {
            Log.Error($"{Name}: minDollyIncrement must be greater than 0, was {minDollyIncrement}; using 0.1.");
            minDollyIncrement = 0.1f;
        }
        cm = this;
    }

    // ---- points of interest ----

    public void AddPointOfInterest(Transform? poi, float weight)
    {
        if (poi == null || pointsOfInterest.Contains(poi)) return;
        pointsOfInterest.Add(poi);
        poiWeights.TryAdd(poi, weight);
    }

    public void RemovePointOfInterest(Transform? poi)
    {
        if (poi == null) return;
        pointsOfInterest.Remove(poi);
    }

    public void RemovePointOfInterest(Transform? poi, float delay)
    {
        if (poi == null) return;
        StartRoutine(RemoveLater(poi, delay));
    }

    IEnumerator RemoveLater(Transform poi, float delay)
    {
        yield return Waiter.Wait(delay);
        RemovePointOfInterest(poi);
    }

    public bool ContainsPoi(Transform? check) => check != null && pointsOfInterest.Contains(check);

    /// <summary>Hands the camera's attention from one point to another (an enemy replacing its spawn point).</summary>
    public bool SwitchPoi(Transform? previous, Transform? next)
    {
        if (previous == null || next == null || !poiWeights.TryGetValue(previous, out float prevWeight)) return false;
        bool nextWasActive = pointsOfInterest.Contains(next);
        if (!nextWasActive)
        {
            pointsOfInterest.Add(next);
            poiWeights.TryAdd(next, 0f);
        }
        float nextWeight = poiWeights[next];
        poiWeights[next] = prevWeight;
        poiWeights[previous] = nextWeight;
        if (!nextWasActive)
        {
            pointsOfInterest.Remove(previous);
            poiWeights.Remove(previous);
        }
        return true;
    }

    // ---- scripted operations ----

    /// <summary>Turns the rig's pitch to <paramref name="targetAngle"/> degrees over <paramref name="switchDuration"/> seconds, keeping the framed point.</summary>
    public void ChangeAngle(float targetAngle, float switchDuration)
    {
        // A newer change replaces a running one; two would each write the rig every frame and the longer would win.
        if (angleRoutine is { IsRunning: true }) angleRoutine.Stop();
        angleRoutine = StartRoutine(ChangeAngleRoutine(targetAngle, switchDuration));
    }

    IEnumerator ChangeAngleRoutine(float targetAngle, float switchDuration)
    {
        Quaternion r0 = Transform.Rotation;
        Vector3 e = r0.EulerAngles();
        Quaternion r1 = Maths.Euler(targetAngle, e.Y, e.Z);
        Vector3 p0 = startPos;
        float sin = MathF.Sin(e.X * Maths.Deg2Rad);
        // At a level pitch the height says nothing of the distance; the offset's length is that distance then.
        float h = MathF.Abs(sin) > 1e-4f ? p0.Y / sin : p0.Length();
        Vector3 p1 = p0 + (Vector3.Transform(Maths.Forward, r0) - Vector3.Transform(Maths.Forward, r1)) * h;
        float a = 0f;
        while (true)
        {
            a = switchDuration <= 0f ? 1f : a + Time.DeltaTime / switchDuration;
            Transform.Rotation = Maths.Slerp(r0, r1, a);
            startPos = SlerpVector(p0, p1, MathF.Min(a, 1f));
            if (a >= 1f) yield break;
            yield return null;
        }
    }

    static Vector3 SlerpVector(Vector3 a, Vector3 b, float t)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        Vector3 dir = Maths.Slerp(a / la, b / lb, t);
        return dir.Normalized() * (la + (lb - la) * t);
    }

    /// <summary>Where the last look-at pointed the camera; none before the first.</summary>
    public Vector3? LastLookAt { get; private set; }

    public void LookAt(Vector3 position)
    {
        LastLookAt = position;
        Transform.Position = position + startPos;
        dollyAmount = 0f;
    }

    public void SetFollowPlayers(bool follow) => followPlayers = follow;

    public void SetExponentialFog(float density)
    {
        fogType = Fog.Exponential;
        float k = 1f - Maths.Clamp01(maxDolly > 0f ? startDolly / maxDolly : 0f);
        maxDensity = k > 0f ? density / (k * k * k) : density;
    }

    public void SetLinearFog(float startDist, float endDist) => fogType = Fog.Linear;

    /// <summary>
    /// No fog: nothing hides what lies beyond the lit rooms, so the sky around them takes the scene's own light
    /// (a palace's dusk below the rooms) instead of a sky of no place.
    /// </summary>
    public void TurnOffFogScaling()
    {
        fogType = Fog.None;
        RenderSettings.Skybox = RenderSettings.CreateSkyMaterial(RenderSettings.AmbientSkyColor.WithAlpha(1f),
            RenderSettings.AmbientEquatorColor.WithAlpha(1f), RenderSettings.AmbientGroundColor.WithAlpha(1f));
        if (cam != null) cam.BackgroundColor = RenderSettings.AmbientGroundColor.WithAlpha(1f);
    }

    // ---- the frame ----

    protected override void OnFrame()
    {
        base.OnFrame();
        if (AvSources.Roster is { } units)
        {
            if (units.Count >= 1)
            {
                // new arrays only when the roster is no longer the same units
                if (!SameUnits(units))
                {
                    pus = new Component?[units.Count];
                    for (int i = 0; i < units.Count; i++) pus[i] = units[i];
                    players = new Transform?[units.Count];
                }
                for (int i = 0; i < units.Count; i++) players[i] = units[i].Exists() ? units[i]!.Transform : null;
            }
            else pus = Array.Empty<Component?>();
        }

        if (players.Length >= 1)
        {
            UpdateWeights();
            Vector3 target = GetTarget();
            if (Time.FrameCount % 3 == 0) dollyAmount = GetDollyFit(target);
            LerpToTarget(target);
        }

        if (fogType == Fog.Exponential)
        {
            float k = 1f - Maths.Clamp01(maxDolly > 0f ? dollyAmount / maxDolly : 1f);
            RenderSettings.FogDensity = maxDensity * k * k * k;
        }
        if (cam != null) walls.Step(cam.Transform.Position, FramedFeet(), Time.UnscaledDeltaTime);
    }

    bool SameUnits(IReadOnlyList<Component?> units)
    {
        if (pus.Length != units.Count || players.Length != units.Count) return false;
        for (int i = 0; i < units.Count; i++)
            if (!ReferenceEquals(pus[i], units[i])) return false;
        return true;
    }

    /// <summary>Walls between the camera and a framed player fade so the player stays in sight.</summary>
    public readonly WallFader walls = new();
    readonly List<Vector3> feet = new();

    List<Vector3> FramedFeet()
    {
        feet.Clear();
        for (int i = 0; i < players.Length; i++)
            if (Framed(i)) feet.Add(VectorUtility.Flat(players[i]!.Position));
        return feet;
    }

    void UpdateWeights()
    {
        keyScratch.Clear();
        keyScratch.AddRange(poiWeights.Keys);
        foreach (var t in keyScratch)
        {
            float s = pointsOfInterest.Contains(t) ? 1f : -1f;
            float w = poiWeightingDuration > 0f ? poiWeights[t] + s * Time.DeltaTime / poiWeightingDuration : s;
            if (w > 1f) w = 1f;
            if (w < 0f) poiWeights.Remove(t);
            else poiWeights[t] = w;
        }
    }

    bool Framed(int i) =>
        followPlayers && i < pus.Length && i < players.Length && pus[i].Exists() && players[i].Exists() && AvSources.UnitActive(pus[i]!);

    static Vector3 CentrePoint(Vector3 p) => VectorUtility.Flat(p) + Maths.Up * ConstantHolder.unitCenterHeight;

    /// <summary>Where the rig stands at dolly 0 to centre everything framed.</summary>
    public Vector3 GetTarget()
    {
        if (cam == null) return Transform.Position;
        bool any = false;
        Vector3 min = default, max = default;
        void Add(Vector3 p)
        {
            if (!any) { min = max = p; any = true; return; }
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        for (int i = 0; i < players.Length; i++)
            if (Framed(i)) Add(cam.WorldToScreenPoint(CentrePoint(players[i]!.Position)));

        List<Transform>? partial = null;
        keyScratch.Clear();
        keyScratch.AddRange(poiWeights.Keys);
        foreach (var t in keyScratch)
        {
            if (!t.Exists())
            {
                // Gone for good: it can add nothing to the framing or the view tests again.
                pointsOfInterest.Remove(t);
                poiWeights.Remove(t);
                continue;
            }
            if (!t.GameObject.ActiveInHierarchy) { RemovePointOfInterest(t); continue; }
            if (poiWeights[t] != 1f) (partial ??= new()).Add(t);
            else Add(cam.WorldToScreenPoint(CentrePoint(t.Position)));
        }
        if (!any) return Transform.Position;

        Vector3 c0 = (min + max) * 0.5f;
        weightOneLook = c0;
        if (partial != null)
        {
            foreach (var t in partial)
            {
                Vector3 p = cam.WorldToScreenPoint(VectorUtility.Flat(t.Position));
                Vector3 q = c0 + (p - c0) * poiWeights[t];
                min = Vector3.Min(min, q);
                max = Vector3.Max(max, q);
            }
        }
        Vector3 c = (min + max) * 0.5f;
        return cam.ScreenToWorldPoint(c) + startPos;
    }

    void LerpToTarget(Vector3 target)
    {
        Vector3 desired = target - Transform.Forward * dollyAmount;
        Vector3 p = Vector3.Lerp(Transform.Position, desired, Maths.Clamp01(lerpRatioPerFrame));
        Transform.Position = Maths.MoveTowards(Transform.Position, p, maxSpeed * Time.DeltaTime);
    }

    /// <summary>The dolly at which everything fits: in one step at a time while it fits, out until it fits or the limit.</summary>
    public float GetDollyFit(Vector3 target)
    {
        float d = dollyAmount;
        float floor = AvSources.InCombat ? minCombatDolly : 0f;
        float fov = cam?.FieldOfView ?? 60f;
        Vector3 fwd = Transform.Forward;
        bool Fits(float x) => EverythingInView(target - fwd * (x - dollyStarter), fov);
        if (Fits(d))
        {
            if (d < floor) d = floor;
            while (d > floor && Fits(d - minDollyIncrement)) d = MathF.Max(floor, d - minDollyIncrement);
            return d;
        }
        do d = MathF.Min(maxDolly, d + minDollyIncrement);
        while (!Fits(d) && d < maxDolly);
        return d;
    }

    /// <summary>Whether every framed player and point of interest would be in view from <paramref name="position"/>.</summary>
    public bool EverythingInView(Vector3 position, float fov)
    {
        CalculateFrustrums(position, fov, 1f, fullPlanes);
        CalculateFrustrums(position, fov, minimapRatio, cornerPlanes);
        bool ok = true;
        if (followPlayers)
            for (int i = 0; i < players.Length; i++)
                if (Framed(i)) ok = ok && TargetInView(players[i]!.Position, fullPlanes) && !InMinimap(players[i], cornerPlanes);
        Vector3? look = null;
        foreach (var t in pointsOfInterest)
        {
            if (!t.Exists() || !poiWeights.TryGetValue(t, out float w)) continue;
            if (w == 1f) ok = ok && TargetInView(t.Position, fullPlanes);
            else
            {
                look ??= cam != null ? cam.ScreenToWorldPoint(weightOneLook) : Transform.Position;
                Vector3 test = Vector3.Lerp(look.Value, VectorUtility.Flat(t.Position), w);
                ok = ok && TargetInView(test, fullPlanes);
            }
        }
        return ok;
    }

    public bool InMinimap(Transform? t, Plane[] planes) => !AvSources.InCombat && TargetInView(t, planes);

    /// <summary>Whether the object is on screen (from the rig's present place when no planes are given); true for none.</summary>
    public bool TargetInView(Transform? t, Plane[]? planes = null)
    {
        if (!t.Exists()) return true;
        return TargetInView(t!.Position, planes);
    }

    public bool TargetInView(Vector3 position, Plane[]? planes = null)
    {
        if (planes == null)
        {
            planes = new Plane[6];
            CalculateFrustrums(Transform.Position, cam?.FieldOfView ?? 60f, 1f, planes);
        }
        return Frustum.TestPlanesBox(planes, new AxisBox(CentrePoint(position), new Vector3(0.01f)));
    }

    public Plane[] CalculateFrustrums(Vector3 position, float fov, float ratio)
    {
        var planes = new Plane[6];
        CalculateFrustrums(position, fov, ratio, planes);
        return planes;
    }

    /// <summary>The six inward planes (left, right, bottom, top, near, far) of a view from <paramref name="position"/> with the rig's orientation, cut to the bottom-right <paramref name="ratio"/> of the screen.</summary>
    public void CalculateFrustrums(Vector3 position, float fov, float ratio, Plane[] planes)
    {
        Vector3 fwd = Transform.Forward, up = Transform.Up, right = Transform.Right;
        float aspect = cam?.Aspect ?? 1.6f;
        float near = cam?.NearClipPlane ?? 0.3f, far = cam?.FarClipPlane ?? 1000f;
        float t = MathF.Tan(fov * 0.5f * 0.017453292f);
        Span<Vector3> n = stackalloc Vector3[4];   // TL, TR, BL, BR
        Span<Vector3> f = stackalloc Vector3[4];
        Corners(near, n);
        Corners(far, f);
        planes[0] = Through(n[0], f[0], f[2]);      // left
        planes[1] = Through(f[1], n[1], n[3]);      // right
        planes[2] = Through(f[2], f[3], n[3]);      // bottom
        planes[3] = Through(f[0], n[0], n[1]);      // top
        planes[4] = Through(n[0], n[2], n[3]);      // near
        planes[5] = Through(f[0], f[1], f[3]);      // far

        void Corners(float dist, Span<Vector3> c)
        {
            Vector3 centre = position + fwd * dist;
            float hgt = 2f * t * dist;
            float wid = hgt * aspect;
            Vector3 br = centre - up * hgt / 2f + right * wid / 2f;
            Vector3 tr = br + up * hgt * ratio;
            Vector3 bl = br - right * wid * ratio;
            Vector3 tl = tr - right * wid * ratio;
            c[0] = tl; c[1] = tr; c[2] = bl; c[3] = br;
        }
    }

    static Plane Through(Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 normal = Vector3.Cross(b - a, c - a).Normalized();
        return new Plane(normal, -Vector3.Dot(normal, a));
    }

    // ---- shake ----

    /// <summary>
    /// Shakes the camera relative to the rig, fire and forget. Overlapping shakes add up, and each one's
    /// displacement is back at zero when it ends, so the framing and the rig's own position are untouched.
    /// </summary>
    public static void ShakeCamera(float duration, float strength, int vibrato, float randomness, bool fadeOut)
    {
        var m = GetManager();
        if (m?.shaker == null) return;
        Tweens.Shake(m.shaker, duration, strength, vibrato, randomness, fadeOut);
    }
}
