/*
 * Keeps one record per tethered target, keyed by the target's Transform, and turns it into a pull
 * and a drawn line. GiveTether and RemoveTether look up the target's view id and go through a
 * remote call in a room, or call the same method directly otherwise. Those calls create or change
 * the record; HandleTether then works from it step by step and drops it once it has expired. A
 * record pulls only the unit that holds it, so a mutual tether needs one on each side.
 */
using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>Tethers: while farther apart than its range, a tethered unit is pulled towards the other, ever faster.</summary>
public sealed partial class PlayerUnit
{
    public const string TetherVisualName = "Tether Line";
    public const float tetherSpeedPerSecond = 15f;
    /// <summary>
    /// Width of the band below range where a running pull goes on but no new one starts. With range
    /// 8 a pull starts beyond 8 and ends at 7.5, so it does not switch on and off at the edge.
    /// </summary>
    public const float tetherBufferRange = 0.5f;

    public sealed class TetherSettings
    {
        public float range;
        /// <summary>
        /// Current pull speed in units per second, carried from step to step; zero means no pull is
        /// running.
        /// </summary>
        public float amount;
        public float applyTime;
        public float duration;
        public TetherVisual? visual;
    }

    public sealed class TetherVisual
    {
        public Transform transform = null!;
        public ParticleSystem? particleSystem;
        public float startEmission;
        public float startEdgeLength;
        public float particleSize = 2.25f;
        public Transform? line;
    }

    public string tetherProtoVisualPrefab = TetherVisualName;
    readonly Dictionary<Transform, TetherSettings> tethers = new();
    readonly List<Transform> tetherRemovals = new();

    public IReadOnlyDictionary<Transform, TetherSettings> Tethers => tethers;

    public static void RegisterTetherTemplate() => Templates.Register(TetherVisualName, g =>
        ShapeRenderer.Create(PrimitiveShape.Box, Vector3.Zero, new Vector3(0.1f, 0.1f, 1f), new Rgba(0.85f, 0.3f, 1f), "Line", g.Transform).CastShadows = false);

    /// <summary>On the master: binds this unit to <paramref name="tetherTarget"/> for a time.</summary>
    public void GiveTether(Component tetherTarget, float range, float duration)
    {
        var view = tetherTarget.GetComponent<NetworkView>();
        if (view == null || view.ViewId <= 0) return;
        if (Network.InRoom && ViewId > 0) Rpc(nameof(RPCGiveTether), CallTarget.All, view.ViewId, range, duration);
        else RPCGiveTether(view.ViewId, range, duration);
    }

    /// <summary>On the master only: ends the tether to <paramref name="target"/>.</summary>
    public void RemoveTether(Component? target)
    {
        if (!IsMaster || !target.Exists()) return;
        var view = target!.GetComponent<NetworkView>();
        if (view == null || view.ViewId <= 0) return;
        if (Network.InRoom && ViewId > 0) Rpc(nameof(RpcRemoveTether), CallTarget.All, view.ViewId);
        else RpcRemoveTether(view.ViewId);
    }

    [Rpc(From.Master)]
    public void RPCGiveTether(int id, float range, float duration)
    {
        var t = Network.GetView(id)?.Transform;
        if (t == null) return;
        // A repeated call reuses the record, so amount and the line carry on while the time
        // restarts: a 3 second tether given again after 2 seconds ends 5 seconds after the first
        // call.
        if (!tethers.TryGetValue(t, out var record)) tethers[t] = record = new TetherSettings();
        record.applyTime = Time.Now;
        record.duration = duration;
        record.range = range;
        if (record.visual != null) return;
        // on one device only the unit with the lower roster index draws the line of a pair
        var other = t.GetComponent<PlayerUnit>();
        if (other != null && other.View.IsMine && View.IsMine)
        {
            var pm = PlayerManager.GetManager();
            if (pm != null && pm.GetPlayerIndex(this) >= pm.GetPlayerIndex(other)) return;
        }
        var go = Templates.Instantiate(tetherProtoVisualPrefab, Transform.Position, Quaternion.Identity);
        // Without a line the tether still pulls; visual stays null, so a later call for the same
        // target tries again.
        if (go == null) return;
        var ps = go.GetComponentInChildren<ParticleSystem>(true);
        record.visual = new TetherVisual
        {
            transform = go.Transform,
            particleSystem = ps,
            startEmission = ps?.RateOverTime.Max ?? 0f,
            startEdgeLength = 2f * (ps?.ShapeRadius ?? 0f),
            line = go.Transform.ChildCount > 0 ? go.Transform.GetChild(0) : null,
        };
    }

    [Rpc(From.Master)]
    public void RpcRemoveTether(int id)
    {
        var t = Network.GetView(id)?.Transform;
        // Zero duration makes HandleTether drop the record and its line together, once the time
        // has passed applyTime.
        if (t != null && tethers.TryGetValue(t, out var record)) record.duration = 0f;
    }

    /// <summary>
    /// In the physics step. The owner pulls; every peer moves and ends the lines by the same times, so a line never
    /// stays behind on a peer that does not own the unit.
    /// </summary>
    public void HandleTether()
    {
        if (tethers.Count == 0) return;
        float dt = Time.DeltaTime;
        bool owner = View.IsMine;
        foreach (var (t, r) in tethers)
        {
            // Removals are queued because the dictionary is being enumerated here.
            if (!t.Exists()) { tetherRemovals.Add(t); continue; }
            var here = VectorUtility.Flat(Transform.Position);
            var there = VectorUtility.Flat(t.Position);
            float d = Vector3.Distance(here, there);
            if (owner)
            {
                float speed = rigidbody?.Velocity.Length() ?? 0f;
                // Building on the body's own speed keeps the pull from starting slower than a unit
                // running away: at speed 5 and a step of 0.02 a fresh tether gets 5 + 0.3 = 5.3.
                if (d > r.range) r.amount = MathF.Max(r.amount, speed) + tetherSpeedPerSecond * dt;
                else if (d <= r.range - tetherBufferRange) r.amount = 0f;
                if (r.amount > 0f && !isDead)
                {
                    var u = VectorUtility.Flat(Vector3.Normalize(t.Position - Transform.Position));
                    // The cap keeps a fast pull from overshooting the inner edge of the band: at
                    // distance 7.8 and range 8 the step is at most 0.3, which leads to 7.5, where
                    // amount resets.
                    float s = MathF.Max(0f, MathF.Min(tetherBufferRange + (d - r.range), r.amount * dt));
                    var p = Transform.Position + s * u;
                    if (rigidbody != null) rigidbody.Position = p; else Transform.Position = p;
                }
            }
            if (r.visual != null) PlaceLine(r.visual, t, d);
            if (Time.Now > r.applyTime + r.duration) tetherRemovals.Add(t);
        }
        foreach (var t in tetherRemovals)
        {
            if (tethers.Remove(t, out var r) && r.visual != null) GameObject.Destroy(r.visual.transform.GameObject);
        }
        tetherRemovals.Clear();
    }

    void PlaceLine(TetherVisual v, Transform t, float d)
    {
        var dir = t.Position - Transform.Position;
        // Normalizing a zero vector would give NaN, so coinciding positions use no offset.
        var n = dir.LengthSquared() > 0f ? Vector3.Normalize(dir) : Vector3.Zero;
        v.transform.Position = VectorUtility.Flat(Transform.Position) + n * d / 2f + Vector3.UnitY * ConstantHolder.projectileHeight / 2f;
        var flat = VectorUtility.Flat(dir);
        if (flat.LengthSquared() > 1e-8f) v.transform.Rotation = Maths.LookRotation(flat);
        // The template's box is 1 long on Z, so a Z scale of d spans the distance.
        if (v.line != null) v.line.LocalScale = new Vector3(v.line.LocalScale.X, v.line.LocalScale.Y, d);
        if (v.particleSystem == null) return;
        // Emission grows with length to keep the density even: a rate of 20 over an edge of 4
        // becomes 20 / (4 / 8) = 40 at distance 8.
        v.particleSystem.RateOverTime = d > v.particleSize && v.startEdgeLength > 0f ? v.startEmission / (v.startEdgeLength / d) : 10f;
        v.particleSystem.ShapeRadius = MathF.Max(0f, (d - v.particleSize) * 0.5f);
    }

    /// <summary>A leaving unit ends both directions of each of its tethers (only the master sends).</summary>
    void RemoveTethersOnLeave()
    {
        foreach (var t in tethers.Keys.ToArray())
        {
            if (!t.Exists()) continue;
            RemoveTether(t);
            t.GetComponent<PlayerUnit>()?.RemoveTether(this);
        }
    }

    /// <summary>The teardown takes the lines along.</summary>
    void ClearTetherVisuals()
    {
        // Destroys the lines at once, since a unit being torn down cannot count on another
        // HandleTether step.
        foreach (var r in tethers.Values)
            if (r.visual != null && r.visual.transform.Exists()) GameObject.Destroy(r.visual.transform.GameObject);
        tethers.Clear();
    }
}
