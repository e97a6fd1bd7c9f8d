using System.Numerics;
using Delvers.Game;

namespace Delvers.Desktop;

/// <summary>
/// The "AvDemo" scene: four stand-in players wander apart and together under the party camera, fire effects
/// and sounds in their own colours, and a point of interest comes and goes; explosions shake the camera.
/// Dungeon music plays where a sound device exists.
/// </summary>
public static class AvDemoScene
{
    public static readonly Rgba[] PlayerColors =
    {
        new(0.95f, 0.2f, 0.15f), new(0.2f, 0.45f, 1f), new(0.25f, 0.85f, 0.3f), new(1f, 0.85f, 0.15f),
    };

    public static void Build()
    {
        RenderSettings.Reset();
        RenderSettings.AmbientMode = AmbientMode.Trilight;
        RenderSettings.AmbientSkyColor = new Rgba(0.45f, 0.45f, 0.55f);
        RenderSettings.AmbientEquatorColor = new Rgba(0.3f, 0.28f, 0.3f);
        RenderSettings.AmbientGroundColor = new Rgba(0.1f, 0.09f, 0.1f);
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Exponential;
        RenderSettings.FogColor = new Rgba(0.2f, 0.18f, 0.22f);

        AvTemplates.Register();
        AvTemplates.EnsureManagers();

        var sunGo = new GameObject("Sun");
        sunGo.Transform.Rotation = Maths.Euler(55f, -35f, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.Kind = LightKind.Directional;
        sun.Intensity = 0.9f;
        sun.Color = new Rgba(1f, 0.95f, 0.88f);

        ShapeRenderer.Create(PrimitiveShape.Box, new Vector3(0f, -0.1f, 0f), new Vector3(90f, 0.2f, 90f), new Rgba(0.38f, 0.36f, 0.34f), "Floor");
        // Pillars stand on a 9-unit grid where x + z divides by 3, leaving the centre free: 26 in
        // all, out to 36 on a floor that reaches 45 each way.
        for (int x = -4; x <= 4; x++)
            for (int z = -4; z <= 4; z++)
                if ((x + z) % 3 == 0 && (x != 0 || z != 0))
                    ShapeRenderer.Create(PrimitiveShape.Box, new Vector3(x * 9f, 1f, z * 9f), new Vector3(1.2f, 2f, 1.2f), new Rgba(0.5f, 0.46f, 0.42f), "Pillar");

        var rig = Templates.Instantiate(CameraRigSettings.TemplateName)!.GetComponent<CameraManager>()!;
        rig.SetExponentialFog(0.012f);

        var units = new List<Component?>();
        for (int i = 0; i < 4; i++)
        {
            var body = ShapeRenderer.Create(PrimitiveShape.Capsule, new Vector3(i * 2f - 3f, 1f, 0f), new Vector3(1f, 1f, 1f), PlayerColors[i], "Player " + (i + 1));
            var p = body.GameObject.AddComponent<StandInPlayer>();
            p.index = i;
            p.color = PlayerColors[i];
            units.Add(p);
        }
        var director = new GameObject("AV Director").AddComponent<AvDemoDirector>();
        director.rig = rig;
        director.units = units;
        MusicManager.GetManager()?.Play(MusicManager.MusicPlayList.Dungeon);
    }
}

/// <summary>A player stand-in: wanders on its own curve, fires muzzle flashes and hits in its colour.</summary>
public sealed class StandInPlayer : Behaviour
{
    public int index;
    public Rgba color;
    float nextShot;

    protected override void OnFrame()
    {
        float t = Time.Now * 0.35f + index * 1.7f;
        // The party drifts together and apart over about twenty seconds.
        float spread = 4f + 10f * (0.5f + 0.5f * MathF.Sin(Time.Now * 0.3f));
        var centre = new Vector3(8f * MathF.Sin(Time.Now * 0.11f), 0f, 6f * MathF.Cos(Time.Now * 0.07f));
        var at = centre + new Vector3(MathF.Sin(t) * spread, 0f, MathF.Cos(t * 1.3f) * spread * 0.7f);
        var from = Transform.Position;
        Transform.Position = new Vector3(at.X, 1f, at.Z);
        var move = VectorUtility.Flat(Transform.Position - from);
        // Facing follows the step just made; steps under about 0.001 units are ignored, since a
        // near-zero vector gives no usable direction.
        if (move.LengthSquared() > 1e-6f) Transform.Rotation = Maths.LookRotation(move);

        if (Time.Now >= nextShot)
        {
            // Intervals are 0.6, 0.85, 1.1 and 1.35 s for indexes 0 to 3, so the shots drift apart
            // after all four fire on their first frame.
            nextShot = Time.Now + 0.6f + 0.25f * index;
            var fwd = Transform.Forward;
            ParticleHandler.MakeParticle("Muzzle Flash", color, 2.5f, Transform, fwd * 0.8f, fwd)?.PlayOneShot();
            // No ray is cast: the hit is simply put 6 units ahead, with its sparks thrown back
            // toward the shooter.
            var hit = Transform.Position + fwd * 6f;
            ParticleHandler.MakeParticle("Hit Spark", color, 2.5f, null, hit, -fwd)?.PlayOneShot();
            SoundManager.Play(this, index % 2 == 0 ? Sounds.Light_rifle : Sounds.Energy_smg_1, Transform.Position);
            SoundManager.Play(this, Sounds.Laser_hit, hit);
        }
    }
}

/// <summary>Now and then an explosion with a shake, a level-up on a player, and a point of interest that comes and goes.</summary>
public sealed class AvDemoDirector : Behaviour, IPartyRoster, IFloorState
{
    public CameraManager? rig;
    /// <summary>The stand-ins, as the camera and the rumble read a party; the demo plays on the first floor.</summary>
    public List<Component?> units = new();
    public IReadOnlyList<Component?> PartyUnits => units;
    public int CurrentFloor => 0;
    Transform? beacon;
    /// <summary>
    /// First times in seconds, staggered; afterwards explosions repeat every 4 s, level-ups every 7
    /// and beacon changes every 9.
    /// </summary>
    float nextBoom = 3f, nextLevel = 6f, nextBeacon = 4f;
    bool beaconOn;

    protected override void OnFirstFrame()
    {
        var b = ShapeRenderer.Create(PrimitiveShape.Cylinder, new Vector3(0f, 1.5f, 22f), new Vector3(2f, 1.5f, 2f), new Rgba(0.6f, 0.2f, 0.8f), "Beacon");
        beacon = b.Transform;
        b.GameObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        float now = Time.Now;
        if (now >= nextBoom)
        {
            // The next time counts from now, not from the time that was due, so a long stall gives
            // one explosion rather than a burst.
            nextBoom = now + 4f;
            var at = new Vector3(Random.Range(-12f, 12f), 0.5f, Random.Range(-8f, 8f));
            ParticleHandler.MakeParticle("Explosion", AvDemoScene.PlayerColors[Random.Range(0, 4)], 2.5f, null, at, Maths.Up)?.PlayOneShot();
            SoundManager.Play(this, Sounds.Explosion_large_01, at);
            CameraManager.ShakeCamera(0.4f, 0.6f, 14, 90f, true);
        }
        if (now >= nextLevel)
        {
            nextLevel = now + 7f;
            var players = AvSources.Roster;
            if (players is { Count: > 0 } && players[Random.Range(0, players.Count)] is StandInPlayer p)
            {
                ParticleHandler.MakeParticle("Level Up", p.color, 2f, p.Transform, Vector3.Zero, Maths.Forward)?.PlayOneShot();
                SoundManager.Play(this, Sounds.Special__and__Powerup_10, p.Transform.Position);
            }
        }
        if (beacon != null && now >= nextBeacon)
        {
            nextBeacon = now + 9f;
            // The beacon shows at about 4 s, hides at 13 and shows again at 22. Its point of
            // interest is added and removed in step, so the rig isn't left following a hidden
            // object.
            beaconOn = !beaconOn;
            beacon.GameObject.SetActive(beaconOn);
            if (beaconOn)
            {
                rig?.AddPointOfInterest(beacon, 0f);
                // The beacon's centre is 1.5 above the floor, so this puts the effect at its foot.
                ParticleHandler.MakeParticle("Enemy Spawn", Rgba.Red, 1f, null, beacon.Position - Vector3.UnitY * 1.5f, Maths.Forward)?.PlayOneShot();
            }
            else rig?.RemovePointOfInterest(beacon);
        }
    }
}
