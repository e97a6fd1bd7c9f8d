namespace Delvers.Game;

/// <summary>
/// The trigger volume of a melee ability. While on, each combatant in it is hit once until the next clearing; a
/// charging ability ends its run when the volume touches anything solid that is no combatant and no floor.
/// </summary>
public sealed class HitboxCollider : Behaviour, IOverlapHandler
{
    public GameObject? placeHolderModel;
    bool on;
    HitboxAbility? currentAbility;
    readonly HashSet<CombatObject> hits = new();

    public bool On => on;
    public IReadOnlyCollection<CombatObject> Hits => hits;

    public void TurnOn(HitboxAbility ability)
    {
        currentAbility = ability;
        on = true;
        hits.Clear();
        placeHolderModel?.SetActive(true);
    }

    public void TurnOff()
    {
        on = false;
        placeHolderModel?.SetActive(false);
    }

    public void ClearHits() => hits.Clear();

    public void OnOverlapBegin(Collider other) => Touch(other);
    public void OnOverlapStay(Collider other) => Touch(other);

    void Touch(Collider other)
    {
        if (!on || currentAbility == null) return;
        var owner = currentAbility.Owner;
        var co = other.GetComponentInParent<CombatObject>();
        if (co == null)
        {
            // the ground under a charge and other volumes (rooms, doors, areas) are no walls
            if (currentAbility.GetHitboxAbilitySettings().charges && !other.IsTrigger && other.Layer != Layers.Floor) currentAbility.ChargeCollision();
            return;
        }
        if (ReferenceEquals(co, owner) || hits.Contains(co) || co.IsUntargetable() || co.IsDead) return;
        var st = currentAbility.GetHitboxAbilitySettings();
        bool sameTeam = co.Team == owner.Team;
        if ((st.hitsTeam && sameTeam) || (st.hitsEnemies && !sameTeam))
        {
            hits.Add(co);
            currentAbility.Hit(co);
        }
    }
}
