/*
 * Ties one ground area to the phases of an ability. Shoot runs once per use, from BeginStartup
 * when the startup serves as the area's delay and otherwise from BeginActive. Recovery and Stop
 * both go through EndChanneled, which lets go of the area.
 */
namespace Delvers.Game;

/// <summary>Places a networked ground area at the target, or as far toward it as the area may reach.</summary>
public class PositionalAbility : Ability
{
    protected PositionalAbilitySettings positionalAbilitySettings = null!;
    protected Positional? positionalInstance;

    public Positional? Instance => positionalInstance;

    public override void SetSettings(AbilitySettings settings)
    {
        positionalAbilitySettings = (PositionalAbilitySettings)settings;
        UseSettings(settings);
    }

    public virtual void Shoot()
    {
        var ps = Positional.GetSettings(positionalAbilitySettings.positional);
        // Without settings or a target nothing is placed and positionalInstance stays as it was.
        if (ps == null || !target.Exists()) return;
        var to = target!.Transform.Position - Owner.Transform.Position;
        // The range test uses the flattened distance. With a maxDistance of 8, a target 5 away
        // gets the area on its own position, while one 12 away gets it 8 units along the line
        // toward it.
        var place = VectorUtility.Flat(to).Length() < ps.maxDistance
            ? target.Transform.Position
            : Transform.Position + System.Numerics.Vector3.Normalize(to) * ps.maxDistance;
        positionalInstance = Positional.MakePositional(ps, Owner, place, positionalAbilitySettings.useStartupAsDelay,
            baseAbilitySettings.startupPhaseSettings.duration);
    }

    public override void BeginStartup()
    {
        if (positionalAbilitySettings.useStartupAsDelay) Shoot();
        base.BeginStartup();
    }

    public override void BeginActive()
    {
        if (!positionalAbilitySettings.useStartupAsDelay) Shoot();
        base.BeginActive();
    }

    void EndChanneled()
    {
        // Only a channeled area is ended here; any other lives on by itself, and just the
        // reference is dropped.
        if (positionalInstance.Exists() && positionalInstance!.Settings is { channeled: true }) positionalInstance.End();
        positionalInstance = null;
    }

    public override void BeginRecovery()
    {
        EndChanneled();
        base.BeginRecovery();
    }

    public override void Stop(CombatObject me)
    {
        EndChanneled();
        base.Stop(me);
    }
}
