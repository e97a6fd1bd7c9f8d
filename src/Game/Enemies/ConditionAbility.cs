/*
 * Vets a target before the base class accepts the use, then makes the condition from one of two
 * phase hooks. Both hooks test useStartupAsDelay, so a run through startup and active calls Shoot
 * in only one of them.
 */
namespace Delvers.Game;

/// <summary>Puts a networked condition on its target; a condition that holds a player leaves one player free.</summary>
public class ConditionAbility : Ability
{
    protected ConditionAbilitySettings conditionAbilitySettings = null!;

    public override void SetSettings(AbilitySettings settings)
    {
        // Settings of another kind throw here, before UseSettings sees them.
        conditionAbilitySettings = (ConditionAbilitySettings)settings;
        UseSettings(settings);
    }

    public override bool TryUse(CombatObject? t)
    {
        if (t == null) return false;
        var cs = Condition.GetSettings(conditionAbilitySettings.condition);
        // With no combat manager, or with dontCastOnOne off, this test refuses nothing.
        if (CombatManager.GetManager() is { } cm && !cm.CanCondition() && conditionAbilitySettings.dontCastOnOne) return false;
        // An unlisted id gives null settings, which skips this test rather than refusing the use.
        if (cs != null && cs.interactRemovable && t.GetRemovableConditionState()) return false;
        return base.TryUse(t);
    }

    public virtual void Shoot() =>
        Condition.MakeCondition(Condition.GetSettings(conditionAbilitySettings.condition), target, Owner,
            conditionAbilitySettings.useStartupAsDelay, baseAbilitySettings.startupPhaseSettings.duration);

    public override void BeginStartup()
    {
        if (conditionAbilitySettings.useStartupAsDelay) Shoot();
        base.BeginStartup();
    }

    public override void BeginActive()
    {
        if (!conditionAbilitySettings.useStartupAsDelay) Shoot();
        base.BeginActive();
    }
}
