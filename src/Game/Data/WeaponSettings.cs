using System.Text.Json.Serialization;

namespace Delvers.Game;

public enum WeaponTier
{
    Common = 0,
    Uncommon = 1,
    Rare = 2,
    Epic = 3,
    Legendary = 4,
}

/// <summary>
/// A player's weapon as designer data, shared and never changed at run time. It travels as its id; the kind is
/// written first in its JSON ("kind": "projectile" or "positional").
/// </summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "kind")]
[JsonDerivedType(typeof(ProjectileWeaponSettings), "projectile")]
[JsonDerivedType(typeof(PositionalWeaponSettings), "positional")]
public abstract class WeaponSettings : IDataAsset, INamedSettings
{
    string weaponNameRead = "";
    /// <summary>Shown on the HUD; also the name other data refers to the weapon by.</summary>
    public string weaponName { get => weaponNameRead; init => weaponNameRead = value; }
    public WeaponTier tier { get; init; } = WeaponTier.Common;
    public int powerLevel { get; init; }
    /// <summary>Volleys per minute before the rate-of-fire multiplier.</summary>
    public float roundsPerMinute { get; init; }
    /// <summary>Ammunition after a refill; shots never use it up, so 0 or less means the weapon never fires.</summary>
    public int maxAmmo { get; init; }
    public float reloadTime { get; init; } = 1f;
    /// <summary>Shots per volley.</summary>
    public int uses { get; init; } = 1;
    /// <summary>Seconds between the shots of a volley.</summary>
    public float useGap { get; init; }
    public bool useAimAssist { get; init; } = true;
    public float vibrationMultiplier { get; init; } = 1f;
    public int id { get; init; }

    [JsonIgnore] internal bool isReference;

    string INamedSettings.Name { get => weaponName; set => weaponNameRead = value; }
    int INamedSettings.Id => id;
    bool INamedSettings.IsReference { get => isReference; set => isReference = value; }

    /// <summary>Faults of the weapon's own values. A weapon id of 0 or less would never be handed to a unit.</summary>
    public virtual void Check(LoadProblems problems)
    {
        if (id <= 0) problems.Add($"weapon id {id} must be above 0");
        if (!Enum.IsDefined(tier)) problems.Add($"tier {(int)tier} is not a tier");
        problems.Above(roundsPerMinute, 0f, nameof(roundsPerMinute));
        problems.AtLeast(reloadTime, 0f, nameof(reloadTime));
        problems.AtLeast(uses, 0, nameof(uses));
        problems.AtLeast(useGap, 0f, nameof(useGap));
        problems.AtLeast(vibrationMultiplier, 0f, nameof(vibrationMultiplier));
    }

    /// <summary>Puts the listed settings in place of the names read.</summary>
    public virtual void ResolveReferences(LoadProblems problems) { }

    public void OnAfterLoad()
    {
        var problems = new LoadProblems();
        Check(problems);
        ResolveReferences(problems);
        problems.ThrowIfAny();
    }
}

/// <summary>A weapon that launches its projectiles, all together, on every shot.</summary>
public sealed class ProjectileWeaponSettings : WeaponSettings
{
    ProjectileSettings[] projectileSettingArrayRead = Array.Empty<ProjectileSettings>();
    /// <summary>Projectiles of "ProjectileList", by name; the first one's recoil and muzzle effect are the volley's.</summary>
    [JsonConverter(typeof(SettingsReferenceArrayConverter<ProjectileSettings>))]
    public ProjectileSettings[] projectileSettingArray { get => projectileSettingArrayRead; init => projectileSettingArrayRead = value; }

    public override void ResolveReferences(LoadProblems problems)
    {
        projectileSettingArrayRead = SettingsLists.Resolve(projectileSettingArray, n => CombatData.ProjectileList?.GetSettings(n), nameof(projectileSettingArray), problems)
            ?? Array.Empty<ProjectileSettings>();
        // a volley reads its first projectile, so a weapon without one could not fire
        if (projectileSettingArray.Length == 0) problems.Add("projectileSettingArray has no listed projectile");
    }
}

/// <summary>A weapon that would place an area effect; its shot does nothing.</summary>
public sealed class PositionalWeaponSettings : WeaponSettings
{
    PositionalSettings? positionalSettingsRead;
    [JsonConverter(typeof(SettingsReferenceConverter<PositionalSettings>))]
    public PositionalSettings? positionalSettings { get => positionalSettingsRead; init => positionalSettingsRead = value; }
    public float useDistance { get; init; }

    public override void ResolveReferences(LoadProblems problems) =>
        positionalSettingsRead = SettingsLists.Resolve(positionalSettings, n => CombatData.PositionalList?.GetSettings(n), nameof(positionalSettings), problems);
}

/// <summary>Every player weapon with its id. Loaded by the name "WeaponList"; its projectiles come from "ProjectileList".</summary>
public sealed class WeaponListAsset : SettingsListAsset<WeaponSettings>
{
    public IReadOnlyList<SettingsEntry<WeaponSettings>> allWeapons { get => entries; init => Entries = value; }

    public override string ResourceName => ConstantHolder.weaponListName;

    protected override void CheckSettings(WeaponSettings s, Dictionary<string, WeaponSettings> byName, LoadProblems problems)
    {
        s.Check(problems);
        s.ResolveReferences(problems);
    }
}

/// <summary>Weapon templates by id: a format kept for the designers; nothing in the game reads it.</summary>
public sealed class WeaponIds : IDataAsset
{
    public struct WeaponId
    {
        /// <summary>Template name.</summary>
        public string? weaponPrefab;
        public int id;
    }

    public List<WeaponId> weaponIdList = new();
    public int highestUsedId;

    /// <summary>The template of the first entry with that id, or none.</summary>
    public string? GetTemplate(int id)
    {
        foreach (var e in weaponIdList)
            if (e.id == id) return e.weaponPrefab;
        return null;
    }

    /// <summary>Index of the first entry holding that template, or -1.</summary>
    public int GetIndexOf(string? template) => weaponIdList.FindIndex(e => e.weaponPrefab == template);
}

/// <summary>A skill's description: a format kept for the designers; nothing in the game reads it.</summary>
public sealed class SkillSettings : IDataAsset
{
    public enum SkillType { Dash = 0, Blink = 1, Leap = 2, Cannon = 3 }

    public struct SkillShootSettings { public bool shootsOnStart, shootsOnEnd; public float shootDirectionOffsetAngle; }
    public struct SkillProjectileSettings { public bool projectilesOnStart, projectilesOnEnd; public float launchDirectionOffsetAngle; }
    public struct SkillPositionalSettings { public bool positionalsOnStart, positionalsOnEnd; }
    public struct SkillUntargetableSettings { public float untargetableDelay, untargetableDuration; public bool untargetableCappedToActive; }
    public struct SkillProjectileNullSettings { public float projectileNullDelay, uprojectileNullDuration; public bool projectileNullCappedToActive; }

    public int id;
    public float travelDistance;
    public float cooldown;
    public SkillType skillType;
    public float startupDuration, activeDuration, moveRecovery, shootRecovery, interactRecovery;
    public bool shoots;
    public SkillShootSettings skillShootSettings;
    public bool projectiles;
    public SkillProjectileSettings skillProjectileSettigns;
    public bool positionals;
    public SkillPositionalSettings skillPositionalSettings;
    public bool untargetables;
    public SkillUntargetableSettings skillUntargetableSettings;
    public bool projectileNulls;
    public SkillProjectileNullSettings skillProjectileNullSettings;
    public string? particleOnStart, particleOnEnd, followParticle;
}
