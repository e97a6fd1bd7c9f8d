using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// Everything loot leaves on the ground: made hidden, launched from its dropper in a ballistic arc with a number of
/// bounces to a landing point found by rays, then collected. Pooled; reset when given back.
/// </summary>
public class Droppable : NetworkedBehaviour, IPooledObject, IOverlapHandler
{
    public Sounds dropSound = Sounds.Null;
    public Sounds pickUpSound = Sounds.Null;
    public float lootRadius = 0.3f;
    public float minHSpeed = 1f, maxHSpeed = 3f;
    public int minBounces = 2, maxBounces = 8;
    public float maxHeight = 3f;
    public float minDistance = 2f, maxDistance = 5f;
    public int myBounces;
    public bool active;
    public Sounds temporaryDropSound = Sounds.Null;
    public float bounciness = 1f;
    public Transform? target;
    public Vector3 landingPosition, startPosition;
    public float launchTime, travelTime;
    public float vSpeed;

    public static readonly int LandingMask = (1 << Layers.Level) | (1 << Layers.UnitBarrier);
    public static readonly int FloorMask = 1 << Layers.Floor;

    /// <summary>On the ground at its landing point.</summary>
    public bool Landed => myBounces < 0;

    protected override void OnCreate() => Deactivate();

    protected override void OnFrame()
    {
        if (active && myBounces >= 0) BounceMove();
    }

    public virtual void OnOverlapBegin(Collider other)
    {
        if (other.GetComponentInParent<PlayerUnit>() is { } pu) AcquireTarget(pu.Transform);
    }

    public virtual void Activate()
    {
        active = true;
        foreach (var child in Transform.Children) child.GameObject.SetActive(true);
    }

    public virtual void Deactivate()
    {
        active = false;
        foreach (var child in Transform.Children) child.GameObject.SetActive(false);
    }

    public virtual void DropSound()
    {
        var s = temporaryDropSound != Sounds.Null ? temporaryDropSound : dropSound;
        temporaryDropSound = Sounds.Null;
        SoundManager.Play(this, s, Transform.Position);
    }

    /// <summary>Replaces the next drop sound once.</summary>
    public void SetTemporaryDropSound(Sounds sound) => temporaryDropSound = sound;

    public void PickupSound() => SoundManager.Play(this, pickUpSound, Transform.Position);

    /// <summary>Starts the flight from <paramref name="origin"/>; the fractions pick speed and distance in their ranges.</summary>
    public void Launch(Vector3 origin, float angle, float speed01, float distance01) =>
        Launch(origin, angle, speed01, distance01, null);

    /// <summary>The flight to a landing point given from outside (the master's, for pickups) or worked out here.</summary>
    public void Launch(Vector3 origin, float angle, float speed01, float distance01, Vector3? landing)
    {
        Activate();
        if (DungeonManager.GetManager()?.GetCurrentRoom() is { } room && room.Exists()) Transform.SetParent(room.Transform, true);
        var direction = Vector3.Transform(Vector3.UnitZ, Maths.AngleAxis(angle, Vector3.UnitY));
        float speed = minHSpeed + (maxHSpeed - minHSpeed) * Math.Clamp(speed01, 0f, 1f);
        float distance = minDistance + (maxDistance - minDistance) * Math.Clamp(distance01, 0f, 1f);
        Transform.Position = origin;
        landingPosition = landing ?? CalculateLandingPosition(origin, direction, distance);
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, 0f, p.Z);
        startPosition = Transform.Position;
        launchTime = Time.Now;
        float ground = Vector2.Distance(new Vector2(startPosition.X, startPosition.Z), new Vector2(landingPosition.X, landingPosition.Z));
        travelTime = speed > 0f ? ground / speed : 0f;
        float gy = Physics.Gravity.Y;
        int n = minBounces;
        while (true)
        {
            vSpeed = travelTime * gy * -0.5f / (n + 1);
            if (vSpeed * vSpeed > maxHeight * gy * -2f && n < maxBounces) { n++; continue; }
            break;
        }
        DropSound();
        myBounces = n;
    }

    /// <summary>Along the throw up to a wall (kept <see cref="lootRadius"/> from it), then down onto the floor.</summary>
    public virtual Vector3 CalculateLandingPosition(Vector3 origin, Vector3 direction, float distance)
    {
        var point = Physics.Raycast(origin, direction, out var hit, distance, LandingMask)
            ? hit.Point - direction * lootRadius
            : origin + direction * distance;
        return DropOntoFloor(point);
    }

    protected static Vector3 DropOntoFloor(Vector3 point) =>
        Physics.Raycast(point, -Vector3.UnitY, out var down, 1f, FloorMask) ? down.Point : point - Vector3.UnitY;

    public virtual void AcquireTarget(Transform t)
    {
        if (target == null || !target.Exists()) target = t;
    }

    public virtual void BounceMove()
    {
        float dt = Time.DeltaTime;
        vSpeed += dt * -9.81f;
        var pos = Transform.Position;
        if (pos.Y + vSpeed * dt < landingPosition.Y && vSpeed < 0f)
        {
            vSpeed = -vSpeed * bounciness;
            myBounces--;
        }
        float f = travelTime > 0f ? Math.Clamp((Time.Now - launchTime) / travelTime, 0f, 1f) : 1f;
        var flat = Vector3.Lerp(new Vector3(startPosition.X, 0f, startPosition.Z), new Vector3(landingPosition.X, 0f, landingPosition.Z), f);
        Transform.Position = new Vector3(flat.X, pos.Y + vSpeed * dt, flat.Z);
        if (myBounces == -1)
        {
            Transform.Position = new Vector3(landingPosition.X, 0f, landingPosition.Z);
            FinishBouncing();
        }
    }

    public virtual void FinishBouncing() { }

    /// <summary>Collected by a player: its sound, then gone (through the network when it is a network object).</summary>
    public virtual void PickUp(PlayerUnit pu)
    {
        SoundManager.Play(this, pickUpSound, Transform.Position);
        var view = GetComponent<NetworkView>();
        if (view != null && view.ViewId > 0) Network.Destroy(GameObject);
        else MasterPooler.Instance.Destroy(GameObject);
    }

    /// <summary>Given back to the pool: every routine stopped, hidden, no target, bounces restored.</summary>
    public virtual void OnReturnToPool()
    {
        StopAllRoutines();
        Deactivate();
        target = null;
        vSpeed = 1f;
        myBounces = maxBounces;
    }
}
