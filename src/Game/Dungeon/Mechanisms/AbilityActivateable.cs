using System.Collections;
using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// A trap that fires an ability's projectiles or places its area effect while it is on. Every peer runs the firing
/// timeline; the master decides each shot. A volley goes to every peer with one shared spread, so each peer flies
/// its own copies and a shot hits a player on the peer that owns it; area effects are room objects of their own.
/// </summary>
public sealed class AbilityActivateable : Activateable
{
    public AbilitySettings? abilitySettings;
    /// <summary>Where shots start and which way they fly; none means the trap itself.</summary>
    public Transform? sourceTransform;
    public EnvironmentUnit? unit;
    public bool shooting;
    /// <summary>The area effect lasts while the trap is on.</summary>
    public bool channeled;
    public Positional? positionalInstance;

    ProjectileSettings[] projectiles = Array.Empty<ProjectileSettings>();
    PositionalSettings? positional;
    Routine? shootRoutine;
    bool reportedNoUnit;

    /// <summary>How far the next shot has charged, 0 to 1, while the trap fires: its telegraph.</summary>
    public float Charge { get; private set; }
    public float ActiveDuration => abilitySettings?.activePhaseSettings?.duration ?? 0f;

    protected override void OnCreate()
    {
        base.OnCreate();
        unit = GetComponent<EnvironmentUnit>();
        switch (abilitySettings)
        {
            case PositionalAbilitySettings p:
                reactivationDelay = MathF.Max(reactivationDelay, ActiveDuration);
                positional = Positional.GetSettings(p.positional);
                if (positional is { channeled: true })
                {
                    hasOnOffState = true;
                    channeled = true;
                }
                if (!channeled && ActiveDuration <= 0f) hasOnOffState = false;
                break;
            case ProjectileAbilitySettings pa:
                var list = new List<ProjectileSettings>();
                foreach (int id in pa.projectiles)
                    if (ProjectileListAsset.FindOrReport(id) is { } s) list.Add(s);
                projectiles = list.ToArray();
                break;
        }
    }

    public void SetSource(Transform? source) => sourceTransform = source;

    /// <summary>The source's pose from the creation data: a child of the trap, the same on every peer.</summary>
    protected override void ReadKindData(object data)
    {
        if (data is not object?[] { Length: >= 2 } d || d[0] is not Vector3 position || d[1] is not Quaternion rotation)
        {
            Log.Warning($"{GameObject.Name}: the trap's source record must be {{Vector3, Quaternion}}; the trap shoots from itself.");
            return;
        }
        var source = new GameObject("Ability Source", Transform);
        source.Transform.Position = position;
        source.Transform.Rotation = rotation;
        sourceTransform = source.Transform;
    }

    public Transform Source => sourceTransform.Exists() ? sourceTransform! : Transform;

    public override void Activate()
    {
        shooting = true;
        if (shootRoutine is { IsRunning: true }) StopRoutine(shootRoutine);
        shootRoutine = GameObject.ActiveInHierarchy ? StartRoutine(ShootRoutine()) : null;
        base.Activate();
    }

    public override void Deactivate()
    {
        if (hasOnOffState)
        {
            shooting = false;
            if (channeled && positionalInstance.Exists()) positionalInstance!.End();
            if (channeled) positionalInstance = null;
        }
        base.Deactivate();
    }

    IEnumerator ShootRoutine()
    {
        float c = 0f, e = 0f;
        float gap = abilitySettings?.useGapWhileInActive ?? 0f;
        while (true)
        {
            float dt = Time.DeltaTime;
            // no gap: one shot a frame
            c = gap > 0f ? c + dt / gap : 1f;
            if (!hasOnOffState) e += dt;
            if (c >= 1f)
            {
                Shoot();
                c -= 1f;
            }
            Charge = Maths.Clamp01(c);
            yield return null;
            if (!(shooting && e < ActiveDuration)) break;
        }
        shooting = false;
        Charge = 0f;
        shootRoutine = null;
    }

    static bool IsMaster => Network.IsMasterClient || !Network.InRoom;

    /// <summary>The master's shot: a volley for every peer, or an area effect.</summary>
    public void Shoot()
    {
        if (!IsMaster) return;
        if (!unit.Exists())
        {
            if (!reportedNoUnit) Log.Error($"{GameObject.Name}: a trap without an environment unit has no source for its shots; it fires nothing.");
            reportedNoUnit = true;
            return;
        }
        var source = Source;
        if (abilitySettings is ProjectileAbilitySettings && projectiles.Length > 0)
            Rpc(nameof(RpcShootProjectile), CallTarget.All, source.Position, source.Forward, Random.Value);
        else if (positional != null)
            positionalInstance = Positional.MakePositional(positional, unit, source.Position, false, 0f);
    }

    [Rpc(From.Master)]
    public void RpcShootProjectile(Vector3 position, Vector3 forward, float spread01)
    {
        if (!unit.Exists() || projectiles.Length == 0) return;
        CombatUtilities.LaunchProjectile(unit!, projectiles, position, forward, spread01);
        RpcShootProjectileFluff(position, forward);
    }

    /// <summary>The shot's particles and sounds, on the peer that launches it.</summary>
    public void RpcShootProjectileFluff(Vector3 position, Vector3 forward)
    {
        var colour = unit.Exists() ? unit!.Color : Rgba.White;
        foreach (var s in projectiles)
        {
            if (!string.IsNullOrEmpty(s.shootParticlePrefab))
                ParticleHandler.MakeParticle(s.shootParticlePrefab!, colour, 1f, null, position, forward)?.PlayOneShot();
            if (s.shootSounds is { Length: > 0 } sounds) SoundManager.Play(this, sounds[Random.Range(0, sounds.Length)], position);
        }
    }
}
