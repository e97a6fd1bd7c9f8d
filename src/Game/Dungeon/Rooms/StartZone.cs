/*
 * Recolours an entrance marker through Colorize, which shifts the particles from the last colour
 * to the new one and, on closing, also plays a sound, an optional wall burst and clears the wall.
 */
namespace Delvers.Game;

/// <summary>The marker in an entrance of the room the party is entering: red while the way in is open, faded when the fight closes it.</summary>
public sealed class StartZone : Behaviour
{
    public Rgba onColor = new(1f, 0f, 0f);
    public Rgba offColor = new(0.3f, 0.3f, 0.3f, 0.4f);
    public Sounds offSound;
    public string? fadingWall;
    public List<ParticleSystem> wallParts = new();
    public Rgba current = new(1f, 0f, 0f);
    List<ParticleSystem>? myParts;

    public void Colorize(bool on)
    {
        // Particle systems are gathered once, on the first call, so later additions are not
        // recoloured.
        if (myParts == null)
        {
            myParts = GetComponentsInChildren<ParticleSystem>(true);
            current = onColor;
        }
        var target = on ? onColor : offColor;
        Colorizer.ShiftParticleColors(current, target, myParts.ToArray());
        foreach (var r in GetComponentsInChildren<ShapeRenderer>(true)) r.Material.Color = target;
        // An inactive marker only takes the colour; its sound, burst and wall particles are left
        // alone.
        if (!on && GameObject.ActiveInHierarchy)
        {
            SoundManager.Play(this, offSound, Transform.Position);
            if (!string.IsNullOrEmpty(fadingWall))
                ParticleHandler.MakeParticle(fadingWall, target, 1f, null, Transform.Position, Transform.Forward, false)?.PlayOneShot();
            foreach (var ps in wallParts)
            {
                ps.Stop();
                ps.Clear();
            }
        }
        // The next shift starts from this colour.
        current = target;
    }
}
