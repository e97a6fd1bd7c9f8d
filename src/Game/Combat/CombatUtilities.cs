using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>The volley launch and the sphere burst that every attacker shares.</summary>
public static class CombatUtilities
{
    static int unitLayer = -1;
    static int levelLayer = -1;
    public const float defaultKnockbackRangeSquare = 1f;
    // each nesting depth of bursts has its own lists, so a burst set off from inside another's hits leaves the outer one's alone
    static readonly List<(List<Collider> found, HashSet<CombatObject> affected)> burstLists = new();
    static int burstDepth;


    /// <summary>The vector turned about the vertical by <paramref name="degrees"/>, clockwise seen from above.</summary>
    public static Vector3 Yaw(Vector3 v, float degrees) => Vector3.Transform(v, Maths.AngleAxis(degrees, Maths.Up));

    public static void LaunchProjectile(Unit source, ProjectileSettings[] settings, Vector3 position, Vector3 direction, float spread01) =>
        LaunchProjectile(source, settings, position, direction,
            VectorUtility.Flat(position) + Vector3.UnitY * ConstantHolder.projectileHeight, spread01);

    /// <summary>One volley. Runs on every peer that replays it; each flies its own copies.</summary>
    public static void LaunchProjectile(Unit source, ProjectileSettings[] settings, Vector3 position, Vector3 direction, Vector3 fluffPosition, float spread01)
    {
        var first = settings[0];
        var up = source.UnitUpgrades;
        var special = up.specialProjectileType != SpecialProjectileUpgradeEffect.Type.None
            ? UpgradeManager.GetManager()?.GetSpecialProjectileDictionary(up.specialProjectileType) : null;
        if (source.ControlledHere)
            source.SetStatus(new Status
            {
                name = first.SnareName,
                isInfinite = false,
                duration = first.recoilSnareDuration / up.recoilMultiplier,
                preventSkill = true,
                moveModifierAmount = -1f,
            });
        source.GiveKnockback(-source.Transform.Forward, first.recoilAmount / up.recoilMultiplier, null);

        var basePoint = VectorUtility.Flat(position) + Vector3.UnitY * ConstantHolder.projectileHeight;
        float t = Maths.Clamp01(spread01);
        foreach (var original in settings)
        {
            var s = original;
            if (special != null && special.TryGetValue(s, out var upgraded)) s = upgraded;
            int blades = Projectile.IsTwinBlade(s) ? 2 : 1;
            int total = s.shots + up.bonusShotgunShots;
            float half = (s.spreadAngle + ConstantHolder.minimumSpread) / 2f / up.spreadMultiplier;
            float spreadYaw = s.angleOffsetFromDirection + Maths.LerpUnclamped(-half, half, t);
            var flat = VectorUtility.Flat(direction);
            var aim = Yaw(flat.LengthSquared() > 0f ? Vector3.Normalize(flat) : Maths.Forward, spreadYaw);
            float fan = s.shotgunFanAngle + up.bonusShotGunFanAngle;
            for (int i = 0; i < total; i++)
            {
                var shot = total == 1 ? aim : Yaw(aim, i * fan / (total - 1) - fan / 2f);
                var start = basePoint + Vector3.Dot(fluffPosition - basePoint, shot) * shot;
                for (int m = 0; m < blades; m++)
                    Projectile.MakeProjectile(s, start, shot, fluffPosition, source, i == 0 && m == 0, m, null);
            }
        }
    }

    /// <summary>
    /// The sphere burst: every combatant within the flat sphere is filtered by team, then pushed, hit, given
    /// conditions, healed and marked. Each combatant is handled once per burst, even with several colliders;
    /// the set is the call's own, so a burst set off from inside another does not disturb it. <paramref name="hitHere"/>
    /// hears of each combatant hit on the peer that makes its conditions.
    /// </summary>
    public static void Explode(Vector3 position, float radius, Unit source, Attack attack, Heal heal, ConditionSettings[] conditions,
        float knockbackAmount, bool hitsTeam, bool hitsEnemies, bool knockbackHitsEveryone, Transform? defaultKnockbackAway,
        Vector3 defaultKnockbackDirection, string? explosionHitParticle, CombatObject[] toIgnore, Action<CombatObject>? hitHere = null)
    {
        if (burstDepth == burstLists.Count) burstLists.Add((new List<Collider>(), new HashSet<CombatObject>()));
        var (found, affected) = burstLists[burstDepth++];
        try
        {
            Burst(position, radius, source, attack, heal, conditions, knockbackAmount, hitsTeam, hitsEnemies, knockbackHitsEveryone,
                defaultKnockbackAway, defaultKnockbackDirection, explosionHitParticle, toIgnore, hitHere, found, affected);
        }
        finally
        {
            found.Clear();
            affected.Clear();
            burstDepth--;
        }
    }

    static void Burst(Vector3 position, float radius, Unit source, Attack attack, Heal heal, ConditionSettings[] conditions,
        float knockbackAmount, bool hitsTeam, bool hitsEnemies, bool knockbackHitsEveryone, Transform? defaultKnockbackAway,
        Vector3 defaultKnockbackDirection, string? explosionHitParticle, CombatObject[] toIgnore, Action<CombatObject>? hitHere,
        List<Collider> found, HashSet<CombatObject> affected)
    {
        if (unitLayer == -1) unitLayer = Layers.Mask("Enemy", "Player");
        var centre = VectorUtility.Flat(position);
        found.Clear();
        Physics.OverlapSphere(centre, radius, found, unitLayer);
        for (int i = 0; i < found.Count; i++)
        {
            var c = found[i].GetComponentInParent<CombatObject>();
            if (c == null || Array.IndexOf(toIgnore, c) >= 0 || c.IsDead || c.IsUntargetable() || affected.Contains(c)) continue;
            affected.Add(c);
            bool hit = c != source && ((hitsTeam && c.Team == source.Team) || (hitsEnemies && c.Team != source.Team));
            if (hit || knockbackHitsEveryone)
            {
                var cp = c.Transform.Position;
                Vector3 dir;
                if (VectorUtility.Flat(cp - position).LengthSquared() >= defaultKnockbackRangeSquare
                    || (defaultKnockbackAway == null && defaultKnockbackDirection == Vector3.Zero))
                    dir = cp - position;
                else if (defaultKnockbackAway != null && defaultKnockbackAway != c.Transform)
                    dir = cp - defaultKnockbackAway.Position;
                else dir = defaultKnockbackDirection;
                c.GiveKnockback(dir, knockbackAmount, source);
            }
            if (!hit) continue;
            c.Inflict(attack, true, Array.Empty<int>());
            // conditions follow the hit's own authority: one peer makes them
            if (c.HasHitAuthority(source))
            {
                foreach (var cond in conditions) Condition.MakeCondition(cond, c, source, false, 0f);
                hitHere?.Invoke(c);
            }
            c.Heal(heal);
            if (!string.IsNullOrEmpty(explosionHitParticle))
                ParticleHandler.MakeParticle(explosionHitParticle, source.Color, c.ColliderSize(), c.Transform, c.CenterTransformOffset(), c.Transform.Forward)?.PlayOneShot();
        }
        if (levelLayer == -1) levelLayer = Layers.Mask("Level");
        if (!DamagesPropsHere(source) || DestructiblePropManager.GetManager() is not { } pm) return;
        found.Clear();
        Physics.OverlapSphere(centre, radius, found, levelLayer);
        float damage = PropDamage(attack.damage, source);
        for (int i = 0; i < found.Count; i++)
            if (found[i].GetComponentInParent<DestructibleProp>() is { } prop) pm.DamageProp(prop.Id, damage);
    }

    /// <summary>
    /// Whether this peer damages breakable props for the source: its owner's peer, or the master for a source that is
    /// gone, is no player unit or is a player unit whose owner has left, so each prop hit is sent once.
    /// </summary>
    public static bool DamagesPropsHere(Unit? source)
    {
        if (!Network.InRoom) return true;
        if (!source.Exists()) return Network.IsMasterClient;
        if (source!.View.IsMine) return true;
        return Network.IsMasterClient && (source is not PlayerUnit || !source.View.IsOwnerActive);
    }

    /// <summary>A hit's damage to a prop: scaled by the source's damage multiplier and enrage, plain once the source is gone.</summary>
    public static float PropDamage(float damage, Unit? source) =>
        source.Exists() ? damage * source!.UnitUpgrades.damageMultiplier * source.GetEnrageDamage() : damage;
}
