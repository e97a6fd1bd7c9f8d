using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// Lays walls of fireballs across the arena from two opposite sides of the line from the caster to the room's centre:
/// side A's start on one side and fly across, side B's start on the other and fly back, and the two meet in the middle.
/// The master places them; every peer keeps the same side and place bookkeeping from the master's two calls, and every
/// fireball of one use starts flying when the active phase ends, however late in it it was made.
/// </summary>
public sealed class VardokenFireballLineAbility : SummonAbility
{
    public int fireballsPerLine = 5;
    public float gapBetweenSides = 3f;
    public float gapBetweenBalls = 2f;
    public float gapBetweenLines = 3f;
    public bool zigzagLines;
    public bool sideA;
    public int lineIndex;
    public int positionIndex;
    public float secondLineModifier;
    public Vector3 RoomCenter { get; set; }
    Vector3 castPos;
    float activeStartTime;

    static bool IsMasterHere => !Network.InRoom || Network.IsMasterClient;

    protected override void OnCreate()
    {
        poiSummons = false;
        base.OnCreate();
    }

    public override void BeginActive()
    {
        activeStartTime = Time.Now;
        base.BeginActive();
    }

    /// <summary>Master: every peer starts the use's lines from the caster's place.</summary>
    public override void PrepareSummons()
    {
        var at = Owner.Transform.Position;
        if (Network.InRoom && Owner is VardokenUnit vu) vu.Rpc(nameof(VardokenUnit.RpcPrepareSummons), CallTarget.All, at);
        else PrepareLines(at);
    }

    /// <summary>Every peer: the queue and pacing, and the first line's first place. The side carries over from the last use.</summary>
    public void PrepareLines(Vector3 pos)
    {
        base.PrepareSummons();
        castPos = pos;
        lineIndex = 0;
        positionIndex = 0;
        // a use cut off inside a shifted line would start the next use's first line shifted
        secondLineModifier = 0f;
    }

    public override Quaternion GetSummonRotation()
    {
        var look = VectorUtility.Flat(RoomCenter - castPos);
        var toCentre = look.LengthSquared() > 1e-8f ? Maths.LookRotation(look) : Quaternion.Identity;
        return Maths.AngleAxis(sideA ? 90f : -90f, Maths.Up) * toCentre;
    }

    public override Vector3 GetSummonPosition()
    {
        var r = GetSummonRotation();
        var d = Vector3.Transform(Maths.Forward, r);
        var lineCentre = RoomCenter - d * (gapBetweenSides + lineIndex * gapBetweenLines);
        var s = Vector3.Transform(sideA ? Maths.Right : Maths.Left, r);
        return lineCentre + s * (gapBetweenBalls * (fireballsPerLine - 1) * 0.5f - gapBetweenBalls * positionIndex);
    }

    public override Quaternion TargetLookRotation(Vector3 position, Quaternion originalRotation) => originalRotation;

    public override void Summon()
    {
        useTime += summonDelay;
        unitsPerBatch += summonRatio;
        var st = summonAbilitySettings;
        float delay = st.activationDelay + baseAbilitySettings.activePhaseSettings.duration - (Time.Now - activeStartTime);
        int spawned = 0;
        while (unitsPerBatch > spawned && summonQueue.Count > 0)
        {
            var data = new object?[] { EnemyRooms.CurrentRoomId, poiSummons, -1, delay, SpawnType.Summon, Owner.ViewId, Owner.GetAbilityOrder(this), st.summonsDropLoot };
            var name = summonQueue.Dequeue();
            var rotation = GetSummonRotation();
            var position = GetSummonPosition() + Vector3.Transform(new Vector3(secondLineModifier * (sideA ? -1f : 1f), 0f, 0f), rotation);
            var made = Spawner.Spawn(name, position, rotation, MathF.Max(0f, st.summonScatterRadius - st.minimumScatterAmount),
                Owner.ColliderSize() * 0.5f + 0.1f + st.minimumScatterAmount, false, data);
            spawned++;
            if (made is not VardokenFireballUnit fireball) continue;
            // runs at once here, so the next fireball's place is already advanced
            if (Network.InRoom && Owner is VardokenUnit vu) vu.Rpc(nameof(VardokenUnit.RpcHandleFireballPositions), CallTarget.All, fireball.ViewId);
            else HandleFireballPosition(fireball);
        }
        unitsPerBatch -= spawned;
    }

    /// <summary>Every peer: the fireball takes the current side, then the side flips; a place advances after each side-A fireball.</summary>
    public void HandleFireballPosition(VardokenFireballUnit? fireball)
    {
        // a peer that cannot find the fireball still advances, so that its places stay in step with the master's
        if (fireball != null) fireball.SideA = sideA;
        bool wasA = sideA;
        sideA = !sideA;
        if (!wasA) return;
        positionIndex++;
        if (positionIndex < fireballsPerLine) return;
        positionIndex = 0;
        secondLineModifier = lineIndex == 0 && zigzagLines ? 2f : 0f;
        lineIndex++;
    }
}

/// <summary>
/// A fireball of the final boss's line: it waits where it was placed until its line's common start, then flies straight
/// ahead at its speed and never steers. A side-A fireball that meets a side-B one on the master kills both, and may
/// leave an area effect where they met. One that has flown its whole flight time burns out.
/// </summary>
public sealed class VardokenFireballUnit : EnemyUnit
{
    public bool SideA { get; set; }
    public SphereCollider? sphereCollider;
    public float collisionMaximumDistance = 0.1f;
    public int? collisionPositional;
    public float rotationSpeed;
    /// <summary>Seconds of flight after which the fireball burns out; nothing else would end one whose partner is gone.</summary>
    public float flightTime = 8f;
    /// <summary>The lane on the ground ahead of it, shown while it waits to fly.</summary>
    public GameObject? lane;
    float flown;
    readonly List<Collider> overlaps = new();

    static bool IsMasterHere => !Network.InRoom || Network.IsMasterClient;

    public override UpgradeManager.UnitUpgrades UnitUpgrades => localUnitUpgrades;
    public override void SetStatus(Status[] statuses) { }
    public override void Move() { }
    public override void CheckSwitchingCloser(PlayerUnit[] players) { }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        sphereCollider = GetComponentInChildren<SphereCollider>(true);
        minimumStoppingDistance = ConstantHolder.additionalNavMeshAgentStoppingDistance + 1f;
        if (navMeshAgent != null) navMeshAgent.StoppingDistance = minimumStoppingDistance;
        model?.Rotate(Maths.Up, Random.Range(0, 360), Space.World);
        rotationSpeed = Random.Range(30, 60);
    }

    protected override void OnPhysicsStep()
    {
        base.OnPhysicsStep();
        if (!Active || isDead) return;
        float step = GetSpeed() * Time.FixedDeltaTime;
        var to = Transform.Position + Transform.Forward * step;
        if (rigidbody != null) rigidbody.MovePosition(to);
        else Transform.Position = to;
        flown += Time.FixedDeltaTime;
        if (flown > flightTime && IsMasterHere) Kill(this);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        model?.Rotate(Maths.Up, rotationSpeed * Time.DeltaTime, Space.World);
        if (lane != null && lane.ActiveSelf == (Active || isDead)) lane.SetActive(!Active && !isDead);
        if (Time.FrameCount % 4 != 0 || !SideA || isDead || !IsMasterHere) return;
        var partner = FindPartner();
        if (partner == null) return;
        var at = (VectorUtility.Flat(Transform.Position) + VectorUtility.Flat(partner.Transform.Position)) * 0.5f;
        Kill(this);
        Kill(partner);
        if (collisionPositional is int id && Positional.GetSettings(id) is { } ps)
            Positional.MakePositional(ps, this, at, false, 0f);
    }

    /// <summary>Master: the first living side-B fireball within reach, or none.</summary>
    public VardokenFireballUnit? FindPartner()
    {
        if (sphereCollider == null) return null;
        overlaps.Clear();
        Physics.OverlapSphere(Transform.Position, sphereCollider.Radius * MathF.Max(1f, Transform.LocalScale.X), overlaps, Layers.Mask("Enemy"), true);
        foreach (var c in overlaps)
        {
            if (ReferenceEquals(c, sphereCollider)) continue;
            var other = c.GetComponentInParent<VardokenFireballUnit>();
            if (other == null || ReferenceEquals(other, this) || other.SideA || other.IsDead) continue;
            if (Vector3.Distance(VectorUtility.Flat(other.Transform.Position), VectorUtility.Flat(Transform.Position)) < collisionMaximumDistance) return other;
        }
        return null;
    }

    static void Kill(VardokenFireballUnit f)
    {
        if (f.IsDead) return;
        f.Die();
        if (Network.InRoom) f.Rpc(nameof(RpcDie), CallTarget.Others, true);
    }
}
