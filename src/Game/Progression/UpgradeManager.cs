/*
 * Keeps the upgrade modifiers of a dungeon run and turns upgrade effects into numbers other code
 * reads. Creation registers the manager, makes fresh static sets and loads the designer settings;
 * the combat events are hooked on the first frame, or in Initialize if no combat manager existed
 * yet. An effect goes to a set's ApplyUpgrade and later to RemoveUpgrade, which reverses it, while
 * operator + merges a unit's own set with its side's. The serialize and deserialize pairs carry
 * the sets between peers and depend on identical field order. A unit set's version tells caches
 * when to rebuild.
 */
using System.Collections;
using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The dungeon scene's networked upgrade manager, controlled by the master: the modifier sets of the players, the
/// enemies and the party (streamed to the other peers), the level-up vote (its own event 8), the upgrades applied
/// and their expiry, the catch-up of late joiners, the floor's upgrade card and the lookups the combat code reads.
/// </summary>
public sealed partial class UpgradeManager : NetworkedBehaviour, IManager
{
    public const string SettingsResource = "Upgrade Manager";

    /// <summary>
    /// The current scene's manager. OnCreate sets it and OnDestroyed clears it, and GetManager
    /// checks it again before handing it out, so callers must be ready for null.
    /// </summary>
    static UpgradeManager? um;
    /// <summary>
    /// The combat manager that holds this object's handlers. It is remembered so that a second
    /// SubscribeCombat call adds nothing and OnDestroyed detaches from the same object it attached
    /// to.
    /// </summary>
    CombatManager? combatSubscribed;

    /// <summary>
    /// Static, so the sets can be read without a manager instance. They are replaced rather than
    /// cleared, so code that keeps a reference across a scene change would go on reading the old
    /// set; fetch them through the properties instead.
    /// </summary>
    static UnitUpgrades playerSet = new(), enemySet = new();
    static ManagerUpgrades partySet = new();

    /// <summary>The players' global set; a new one with every scene's manager and every world.</summary>
    public static UnitUpgrades globalPlayerUpgrades => playerSet;
    /// <summary>The enemies' global set.</summary>
    public static UnitUpgrades globalEnemyUpgrades => enemySet;
    /// <summary>The party's set.</summary>
    public static ManagerUpgrades globalManagerUpgrades => partySet;

    /// <summary>Fresh sets: a new scene's manager starts from none, and so does a new world.</summary>
    internal static void NewGlobalSets()
    {
        // A replacement set starts again at version 0, so the version number alone cannot tell an
        // old set from its successor; the reference has to be compared as well.
        playerSet = new UnitUpgrades();
        enemySet = new UnitUpgrades();
        partySet = new ManagerUpgrades();
    }

    public float positionalTimeGap = 2f;
    public float positionalTravelAmount = 4f;
    public float positionalTouchCooldown = 0.5f;
    public float positionalHitCooldown = 0.5f;
    public string? bolsterParticle;
    /// <summary>The explosions an explosion upgrade can give, by position.</summary>
    public readonly List<ProjectileSettings.ExplosionSettings> explosionSettingsUpgrades = new();
    /// <summary>
    /// The outer key is the special kind, the inner map leads from a plain projectile to its
    /// upgraded form. Inner maps are made by SetSpecialProjectile on first use, so a kind without
    /// entries yields null from the lookup, not an empty map.
    /// </summary>
    readonly Dictionary<SpecialProjectileUpgradeEffect.Type, ProjectilePairDictionary> specialProjectiles = new();

    /// <summary>The level-up upgrade groups.</summary>
    public UpgradeTypeWrapper levelUpUpgrade = new();
    // the designer settings as loaded; the groups are read through the wrapper the votes draw from, and the
    // explosions are the manager's own list, which the wire form counts
    UpgradeManagerSettings settings = new();
    /// <summary>The result rule: the deciding voter's vote (true) or the sum of all votes (false).</summary>
    public bool votesAreWeights => settings.votesAreWeights;
    /// <summary>
    /// This and the sounds below read through the settings object on each access, so they follow
    /// the swap in LoadSettings. Without the resource they give the defaults of a new
    /// UpgradeManagerSettings.
    /// </summary>
    public bool showDebugButton => settings.showDebugButton;
    public Sounds voteMoveSound => settings.voteMoveSound;
    public Sounds voteLockSound => settings.voteLockSound;
    public Sounds voteRouletteSound => settings.voteRouletteSound;
    public Sounds upgradeChooseSound => settings.upgradeChooseSound;
    public Sounds floorUpgrade => settings.floorUpgrade;
    /// <summary>The floor indicator, when the HUD gives one; <see cref="FloorTitle"/> holds its text either way.</summary>
    public UiText? floorText;

    /// <summary>
    /// Null before a manager is created and after the registered one is destroyed.
    /// </summary>
    public static UpgradeManager? GetManager() => um.Exists() ? um : null;

    /// <summary>A vote or the floor's upgrade card is on screen: rooms hold their fights and the exit portal waits.</summary>
    public bool IsChoosingUpgrade => choosingUpgrade || showingFloorCard;
    /// <summary>The level the next vote is for.</summary>
    public int CurrentLevel => lvlUpgradesApplied + 1;
    /// <summary>Level-ups owed a vote, and votes finished or skipped.</summary>
    public int UpgradeCount => upgradeCount;
    /// <summary>
    /// CurrentLevel is one above this count: with 2 votes finished or skipped, the next vote is for
    /// level 3.
    /// </summary>
    public int LevelUpgradesApplied => lvlUpgradesApplied;
    /// <summary>The floor indicator's text.</summary>
    public string FloorTitle { get; private set; } = "Floor";

    /// <summary>
    /// Outside a room the local peer counts as the master, so the master's work also gets done in a
    /// game without a network.
    /// </summary>
    static bool IsMaster => Network.IsMasterClient || !Network.InRoom;

    // the network time this manager was made at: streams written before belong to an earlier scene's manager
    double createdAt;

    protected override void OnCreate()
    {
        um = this;
        // Outside a room there is no network time to compare with, so negative infinity is used:
        // no finite time stamp lies before it, and nothing would count as older than this manager.
        createdAt = Network.InRoom ? Network.Time : double.NegativeInfinity;
        NewGlobalSets();
        LoadSettings();
        // Gives both vote lists one zero slot per possible player. They must keep equal lengths,
        // because Initialize walks both with the count of the first.
        for (int i = 0; i < ConstantHolder.maxPlayerCount; i++) { votes.Add(0); localVotes.Add(0); }
    }

    /// <summary>The designer data: groups, the result rule, sounds, the explosion upgrades.</summary>
    void LoadSettings()
    {
        // Without the resource the manager keeps the default settings, the empty group wrapper and
        // an empty explosion list, and creation carries on.
        if (Resources.Load<UpgradeManagerSettings>(SettingsResource) is not { } s) return;
        settings = s;
        levelUpUpgrade = new UpgradeTypeWrapper { upgradeGroups = s.upgradeGroups };
        // Explosion ids are positions in this list, so it is emptied before filling; loading twice
        // would otherwise append a second copy and make the list longer than the ids in use.
        explosionSettingsUpgrades.Clear();
        explosionSettingsUpgrades.AddRange(s.explosionSettingsUpgrades);
    }

    protected override void OnFirstFrame()
    {
        // Subscribing waits until the first frame rather than happening in OnCreate. If there is
        // still no combat manager then, SubscribeCombat simply returns and Initialize tries again.
        BuildScreens();
        SubscribeCombat();
    }

    void SubscribeCombat()
    {
        var cm = CombatManager.GetManager();
        // Repeated calls for the same combat manager stop here. Without that check, the calls from
        // OnFirstFrame and Initialize would attach the handlers twice and each combat start and
        // end would be handled twice.
        if (cm == null || cm == combatSubscribed) return;
        combatSubscribed = cm;
        cm.onCombatStart += OnEncounterStart;
        cm.onCombatEnd += OnEncounterEnded;
    }

    public void Initialize()
    {
        // Sets the existing slots to zero without changing the list lengths, so indexes by player
        // stay valid after a restart.
        for (int i = 0; i < votes.Count; i++) { votes[i] = 0; localVotes[i] = 0; }
        SubscribeCombat();
        RequestIcons();
    }

    protected override void OnDestroyed()
    {
        // Clears the reference only if it still points here. When the next scene's manager has
        // already registered itself, the late destruction of this one must not wipe it out.
        if (um == this) um = null;
        // The handlers are detached only from a combat manager that still exists. Left attached,
        // they would keep this destroyed object reachable and call into it at the next combat.
        if (combatSubscribed.Exists())
        {
            combatSubscribed!.onCombatStart -= OnEncounterStart;
            combatSubscribed.onCombatEnd -= OnEncounterEnded;
        }
        combatSubscribed = null;
    }

    /// <summary>The unupgraded-to-upgraded projectiles of a special kind; none for None or an unknown kind.</summary>
    public ProjectilePairDictionary? GetSpecialProjectileDictionary(SpecialProjectileUpgradeEffect.Type type) =>
        type == SpecialProjectileUpgradeEffect.Type.None ? null : specialProjectiles.GetValueOrDefault(type);

    /// <summary>Sets the upgraded projectile of a kind for one plain projectile.</summary>
    public void SetSpecialProjectile(SpecialProjectileUpgradeEffect.Type type, ProjectileSettings plain, ProjectileSettings upgraded)
    {
        // None means no special kind, and GetSpecialProjectileDictionary answers null for it, so a
        // pair stored under it could never be looked up.
        if (type == SpecialProjectileUpgradeEffect.Type.None) return;
        // Creates the kind's map on first use and keeps it in the outer dictionary in the same
        // step.
        if (!specialProjectiles.TryGetValue(type, out var d)) specialProjectiles[type] = d = new ProjectilePairDictionary();
        // The indexer overwrites, so setting the same plain projectile again replaces its upgraded
        // form instead of throwing as Add would.
        d[plain] = upgraded;
    }

    /// <summary>The explosion upgrade at that position; callers pass only ids of the list.</summary>
    public ProjectileSettings.ExplosionSettings GetExplosionSettings(int id) => explosionSettingsUpgrades[id];

    /// <summary>Every applied effect passes here first; nothing is kept.</summary>
    public void StoreUpgradeEffect(UpgradeEffect effect) { _ = effect; }

    // ---- wire form of the sets

    /// <summary>
    /// Writes one unit set: the sixteen multipliers, the fan angle and the three counts, the six id sets, the special
    /// kind and explosion id, regeneration, enrage, bolster, and last the crystal effectiveness, which a late joiner
    /// would otherwise never learn. The per-unit bookkeeping and the version stay home.
    /// </summary>
    public static void SerializeUnitUpgrades(StateStream stream, UnitUpgrades u)
    {
        // The stream carries no field names, so this order is the format. DeserializeUnitUpgrades
        // must read the same fields in the same order and with the same types; a field added,
        // dropped or moved here needs the same change there, and all peers need the same layout.
        foreach (var f in new[]
                 {
                     u.damageMultiplier, u.hitpointMultiplier, u.knockbackMultiplier, u.lifestealMultiplier, u.movementSpeedMultiplier,
                     u.rateOfFireMultiplier, u.recoilMultiplier, u.spreadMultiplier, u.unitSizeMultiplier, u.damageTakenMultiplier,
                     u.projectileSizeMultiplier, u.projectileSpeedMultiplier, u.enemyCooldownMultiplier, u.positionalSizeMultiplier,
                     u.angleSpeedMultiplier, u.projectileExplosionSizeMultiplier, u.bonusShotGunFanAngle,
                 })
            stream.Write(f);
        stream.Write(u.bonusBounces);
        stream.Write(u.bonusPenetrations);
        stream.Write(u.bonusShotgunShots);
        // Sets travel as int arrays. The element order of a hash set is not fixed, which does no
        // harm because the reader compares contents and not positions.
        stream.Write(u.onInflictConditions.ToArray());
        stream.Write(u.onDeathPositionals.ToArray());
        stream.Write(u.onTouchPositionals.ToArray());
        stream.Write(u.onDamagedPositionals.ToArray());
        stream.Write(u.onMovePositionals.ToArray());
        stream.Write(u.timedPositionals.ToArray());
        // The enum goes out as its integer value, so renumbering its members changes the meaning
        // of the stream for a peer built with the old numbers.
        stream.Write((int)u.specialProjectileType);
        stream.Write(u.explosionSettingUpgradeId);
        // The regeneration values are written even when the flag is false, as are the enrage
        // values further down. That keeps the layout constant, so the reader never has to branch
        // on a flag to find the next field.
        stream.Write(u.regenerationUpgraded);
        stream.Write(u.regenerationSettings.amountPerTick);
        stream.Write(u.regenerationSettings.damageDelay);
        stream.Write(u.regenerationSettings.targetHealthPercent);
        stream.Write(u.regenerationSettings.tickInterval);
        stream.Write(u.enrageUpgraded);
        stream.Write(u.enrageSettings.maxHp);
        stream.Write(u.enrageSettings.minDamageModifier);
        stream.Write(u.enrageSettings.minHp);
        stream.Write(u.enrageSettings.minSizeModifier);
        stream.Write(u.bolsters);
        stream.Write(u.bolsterDamageMultiplier);
        stream.Write(u.bolsterSizeMultiplier);
        stream.Write(u.damageCrystalEffectivenessMultiplier);
    }

    /// <summary>
    /// Reads one unit set in the order it was written into <paramref name="u"/>; an explosion id outside
    /// 0..<paramref name="explosionCount"/>-1 becomes -1. When anything changed the set's version rises, so units
    /// that cached a combination with it rebuild. Returns whether anything changed.
    /// </summary>
    public static bool DeserializeUnitUpgrades(StateStream stream, UnitUpgrades u, int explosionCount)
    {
        // The local helpers below each read one value, store it only when it differs and note the
        // change here. Taking the field by reference lets one helper serve all fields of its type.
        bool changed = false;
        void F(ref float field)
        {
            float v = stream.Read<float>();
            // NaN and infinity are refused before they reach a field. A NaN differs even from
            // itself, so once stored it would count as a change on each read, and it would spread
            // through every product it enters.
            if (!float.IsFinite(v)) throw new StreamReadException("a set's value is not a number");
            if (v != field) { field = v; changed = true; }
        }
        void I(ref int field)
        {
            int v = stream.Read<int>();
            if (v != field) { field = v; changed = true; }
        }
        void B(ref bool field)
        {
            bool v = stream.Read<bool>();
            if (v != field) { field = v; changed = true; }
        }
        void S(ref HashSet<int> field)
        {
            // A null array counts as an empty set, so the field is never null after a read.
            var v = stream.Read<int[]>() ?? Array.Empty<int>();
            // Compares contents without regard to order or repeats: a field of {1, 2} matches a
            // received [2, 1, 1], since both have two distinct ids. The existing set then stays
            // and the version does not rise.
            if (field.SetEquals(v) && field.Count == v.Distinct().Count()) return;
            // Puts a new set in place instead of editing the old one, so code still enumerating
            // the old set is not disturbed.
            field = new HashSet<int>(v);
            changed = true;
        }
        // From here the calls mirror SerializeUnitUpgrades one by one. Most neighbours share a
        // type, so swapping two of them would raise no error and would quietly put one
        // multiplier's value into another.
        F(ref u.damageMultiplier); F(ref u.hitpointMultiplier); F(ref u.knockbackMultiplier); F(ref u.lifestealMultiplier);
        F(ref u.movementSpeedMultiplier); F(ref u.rateOfFireMultiplier); F(ref u.recoilMultiplier); F(ref u.spreadMultiplier);
        F(ref u.unitSizeMultiplier); F(ref u.damageTakenMultiplier); F(ref u.projectileSizeMultiplier); F(ref u.projectileSpeedMultiplier);
        F(ref u.enemyCooldownMultiplier); F(ref u.positionalSizeMultiplier); F(ref u.angleSpeedMultiplier);
        F(ref u.projectileExplosionSizeMultiplier); F(ref u.bonusShotGunFanAngle);
        I(ref u.bonusBounces); I(ref u.bonusPenetrations); I(ref u.bonusShotgunShots);
        S(ref u.onInflictConditions); S(ref u.onDeathPositionals); S(ref u.onTouchPositionals);
        S(ref u.onDamagedPositionals); S(ref u.onMovePositionals); S(ref u.timedPositionals);
        // The kind is read as a plain integer and checked before the cast, because C# lets any
        // integer be cast to an enum. An undefined number becomes None instead of a kind no lookup
        // knows.
        int kind = stream.Read<int>();
        var special = Enum.IsDefined(typeof(SpecialProjectileUpgradeEffect.Type), kind) ? (SpecialProjectileUpgradeEffect.Type)kind : SpecialProjectileUpgradeEffect.Type.None;
        if (special != u.specialProjectileType) { u.specialProjectileType = special; changed = true; }
        int explosion = stream.Read<int>();
        // GetExplosionSettings indexes its list without a check, so ids are limited here. With an
        // explosionCount of 3, ids 0 to 2 are kept, while 3 or -5 becomes -1, meaning no explosion
        // upgrade.
        if (explosion < 0 || explosion >= explosionCount) explosion = -1;
        if (explosion != u.explosionSettingUpgradeId) { u.explosionSettingUpgradeId = explosion; changed = true; }
        B(ref u.regenerationUpgraded);
        F(ref u.regenerationSettings.amountPerTick); F(ref u.regenerationSettings.damageDelay);
        F(ref u.regenerationSettings.targetHealthPercent); F(ref u.regenerationSettings.tickInterval);
        B(ref u.enrageUpgraded);
        F(ref u.enrageSettings.maxHp); F(ref u.enrageSettings.minDamageModifier); F(ref u.enrageSettings.minHp); F(ref u.enrageSettings.minSizeModifier);
        I(ref u.bolsters);
        F(ref u.bolsterDamageMultiplier); F(ref u.bolsterSizeMultiplier);
        F(ref u.damageCrystalEffectivenessMultiplier);
        // The version rises by one per read however many fields differ, and not at all for a
        // repeat of the same values. A regularly streamed but unchanged set therefore causes no
        // rebuilds.
        if (changed) u.version++;
        return changed;
    }

    /// <summary>The party set: enemy count, experience, loot count, loot quality.</summary>
    public static void SerializeManagerUpgrades(StateStream stream, ManagerUpgrades m)
    {
        // All four values are floats, so a mismatch with the order in DeserializeManagerUpgrades
        // would raise no error: enemy count and experience would just trade places.
        stream.Write(m.enemyCountMultiplier);
        stream.Write(m.experienceMultiplier);
        stream.Write(m.lootCountMultiplier);
        stream.Write(m.lootQualityMultiplier);
    }

    public static void DeserializeManagerUpgrades(StateStream stream, ManagerUpgrades m)
    {
        // Reads one float and throws on NaN or infinity, as the unit set's reader does. The party
        // set has no version, so nothing is compared and the values are stored straight away.
        float F() => stream.Read<float>() is var v && float.IsFinite(v) ? v : throw new StreamReadException("a party value is not a number");
        m.enemyCountMultiplier = F();
        m.experienceMultiplier = F();
        m.lootCountMultiplier = F();
        m.lootQualityMultiplier = F();
    }

    public sealed class ProjectilePairDictionary : Dictionary<ProjectileSettings, ProjectileSettings>
    {
        /// <summary>
        /// Keys match by object identity, not by any equality ProjectileSettings may define. A
        /// lookup therefore needs the very instance that was stored; another with the same contents
        /// finds nothing.
        /// </summary>
        public ProjectilePairDictionary() : base(ReferenceEqualityComparer.Instance) { }
    }

    /// <summary>A modifier set: what upgrades change, changed only through its apply and remove operations.</summary>
    public abstract class UpgradeSettings
    {
        /// <summary>
        /// There is one overload per effect kind, and the compiler picks it by the argument's type.
        /// Being abstract, a new kind added here forces both the unit and the party set to decide
        /// what to do with it.
        /// </summary>
        public abstract void ApplyUpgrade(FloatUpgradeEffect e);
        public abstract void ApplyUpgrade(IntegerUpgradeEffect e);
        public abstract void ApplyUpgrade(ConditionUpgradeEffect e);
        public abstract void ApplyUpgrade(PositionalUpgradeEffect e);
        public abstract void ApplyUpgrade(SpecialProjectileUpgradeEffect e);
        public abstract void ApplyUpgrade(RegenerationUpgradeEffect e);
        public abstract void ApplyUpgrade(EnrageUpgradeEffect e);
        public abstract void ApplyUpgrade(BolsterUpgradeEffect e);
        /// <summary>
        /// Removal must receive the same effect values that were applied, since it computes the
        /// reversal from them and the sets keep no record of what was applied.
        /// </summary>
        public abstract void RemoveUpgrade(FloatUpgradeEffect e);
        public abstract void RemoveUpgrade(IntegerUpgradeEffect e);
        public abstract void RemoveUpgrade(ConditionUpgradeEffect e);
        public abstract void RemoveUpgrade(PositionalUpgradeEffect e);
        public abstract void RemoveUpgrade(SpecialProjectileUpgradeEffect e);
        public abstract void RemoveUpgrade(RegenerationUpgradeEffect e);
        public abstract void RemoveUpgrade(EnrageUpgradeEffect e);
        public abstract void RemoveUpgrade(BolsterUpgradeEffect e);

        /// <summary>
        /// Turns a percentage into a multiplier: 50 gives 1.5, -20 gives 0.8 and 0 gives 1, which
        /// changes nothing.
        /// </summary>
        protected static float Factor(float percent) => 1f + percent / 100f;
    }

    /// <summary>
    /// The set of a side or of one unit: multipliers the combat code reads, flat bonuses, the ids of the effects its
    /// triggers make, the timers of those triggers (kept on a unit's own set), and the regeneration, enrage and
    /// bolster upgrades. Neutral when new.
    /// </summary>
    public sealed class UnitUpgrades : UpgradeSettings
    {
        /// <summary>Raised by every apply and remove, so cached combinations know to rebuild.</summary>
        public int version;
        /// <summary>
        /// Multipliers start at 1, the neutral value. Within one set upgrades multiply, so +50 %
        /// and +20 % give 1.5 × 1.2 = 1.8, whereas operator + adds the bonuses of two sets and
        /// would give 1.7.
        /// </summary>
        public float damageMultiplier = 1f;
        public float hitpointMultiplier = 1f;
        public float knockbackMultiplier = 1f;
        public float lifestealMultiplier = 1f;
        public float movementSpeedMultiplier = 1f;
        /// <summary>Divides the weapon cooldown.</summary>
        public float rateOfFireMultiplier = 1f;
        public float recoilMultiplier = 1f;
        public float spreadMultiplier = 1f;
        public float unitSizeMultiplier = 1f;
        public float damageTakenMultiplier = 1f;
        public float projectileSizeMultiplier = 1f;
        public float projectileSpeedMultiplier = 1f;
        public float enemyCooldownMultiplier = 1f;
        public float positionalSizeMultiplier = 1f;
        public float angleSpeedMultiplier = 1f;
        public float projectileExplosionSizeMultiplier = 1f;
        public float damageCrystalEffectivenessMultiplier = 1f;
        /// <summary>
        /// Neither streamed nor carried over by operator +, so a combined set always starts with 1
        /// here.
        /// </summary>
        public float prevCrystalEffect = 1f;
        /// <summary>Degrees added to a volley's fan.</summary>
        public float bonusShotGunFanAngle;
        /// <summary>
        /// The three counts are added and subtracted, not multiplied, so 0 is their neutral value.
        /// </summary>
        public int bonusBounces;
        public int bonusPenetrations;
        public int bonusShotgunShots;
        /// <summary>Condition ids every non-over-time hit of this unit carries to its target.</summary>
        public HashSet<int> onInflictConditions = new();
        /// <summary>
        /// The positional sets hold ids, so the same id gained twice is still one entry and does
        /// not stack.
        /// </summary>
        public HashSet<int> onDeathPositionals = new();
        public HashSet<int> onDamagedPositionals = new();
        public HashSet<int> onTouchPositionals = new();
        public HashSet<int> onMovePositionals = new();
        public HashSet<int> timedPositionals = new();
        /// <summary>
        /// In a combined set, this, the touch time, the last position and the travelled amount come
        /// from the left operand alone. The unit's own set must therefore stand on the left of the
        /// +.
        /// </summary>
        public float hitTime;
        public float touchTime;
        public float timedTime;
        public Vector3 lastPos;
        public float travelAmount;
        /// <summary>
        /// Holds one kind at a time. In a combination the unit's own kind wins, and its side's is
        /// used only when its own is None.
        /// </summary>
        public SpecialProjectileUpgradeEffect.Type specialProjectileType;
        /// <summary>-1 when the unit has no explosion upgrade.</summary>
        public int explosionSettingUpgradeId = -1;
        public bool regenerationUpgraded;
        /// <summary>
        /// Only meaningful while regenerationUpgraded is true, because removal drops the flag and
        /// leaves the old values in place. The enrage settings follow the same rule.
        /// </summary>
        public CombatObject.RegenerationSettings regenerationSettings;
        public bool enrageUpgraded;
        public EnrageSettings enrageSettings;
        /// <summary>
        /// Counts the bolster upgrades now applied; the two multipliers below hold the product of
        /// their boosts.
        /// </summary>
        public int bolsters;
        public float bolsterDamageMultiplier = 1f;
        public float bolsterSizeMultiplier = 1f;

        /// <summary>Hit-point fractions between which the enrage factors ease from their minimum to 1.</summary>
        public struct EnrageSettings
        {
            public float minHp;
            public float maxHp;
            public float minDamageModifier;
            public float minSizeModifier;
        }

        /// <summary>A new set of a unit's own set (<paramref name="a"/>) and its side's (<paramref name="b"/>): bonuses add, so +50 % and +20 % give 1.7.</summary>
        public static UnitUpgrades operator +(UnitUpgrades a, UnitUpgrades b)
        {
            // Subtracting 1 keeps the neutral value from being counted twice: 1.5 with a neutral 1
            // stays 1.5, where a plain sum would give 2.5.
            static float M(float x, float y) => x + y - 1f;
            // Builds a separate set and leaves both operands untouched, so it goes stale when
            // either changes. Its own version starts at 0, so a cache must remember the operands'
            // versions. A new modifier field has to be added here too, or combinations would show
            // only its default. For the explosion id, 0 is a valid position, hence the test for at
            // least 0.
            var c = new UnitUpgrades
            {
                damageMultiplier = M(a.damageMultiplier, b.damageMultiplier),
                hitpointMultiplier = M(a.hitpointMultiplier, b.hitpointMultiplier),
                knockbackMultiplier = M(a.knockbackMultiplier, b.knockbackMultiplier),
                lifestealMultiplier = M(a.lifestealMultiplier, b.lifestealMultiplier),
                movementSpeedMultiplier = M(a.movementSpeedMultiplier, b.movementSpeedMultiplier),
                rateOfFireMultiplier = M(a.rateOfFireMultiplier, b.rateOfFireMultiplier),
                recoilMultiplier = M(a.recoilMultiplier, b.recoilMultiplier),
                spreadMultiplier = M(a.spreadMultiplier, b.spreadMultiplier),
                unitSizeMultiplier = M(a.unitSizeMultiplier, b.unitSizeMultiplier),
                damageTakenMultiplier = M(a.damageTakenMultiplier, b.damageTakenMultiplier),
                projectileSizeMultiplier = M(a.projectileSizeMultiplier, b.projectileSizeMultiplier),
                projectileSpeedMultiplier = M(a.projectileSpeedMultiplier, b.projectileSpeedMultiplier),
                enemyCooldownMultiplier = M(a.enemyCooldownMultiplier, b.enemyCooldownMultiplier),
                positionalSizeMultiplier = M(a.positionalSizeMultiplier, b.positionalSizeMultiplier),
                angleSpeedMultiplier = M(a.angleSpeedMultiplier, b.angleSpeedMultiplier),
                projectileExplosionSizeMultiplier = M(a.projectileExplosionSizeMultiplier, b.projectileExplosionSizeMultiplier),
                damageCrystalEffectivenessMultiplier = M(a.damageCrystalEffectivenessMultiplier, b.damageCrystalEffectivenessMultiplier),
                bolsterDamageMultiplier = M(a.bolsterDamageMultiplier, b.bolsterDamageMultiplier),
                bolsterSizeMultiplier = M(a.bolsterSizeMultiplier, b.bolsterSizeMultiplier),
                bonusShotGunFanAngle = a.bonusShotGunFanAngle + b.bonusShotGunFanAngle,
                bonusBounces = a.bonusBounces + b.bonusBounces,
                bonusPenetrations = a.bonusPenetrations + b.bonusPenetrations,
                bonusShotgunShots = a.bonusShotgunShots + b.bonusShotgunShots,
                bolsters = a.bolsters + b.bolsters,
                onInflictConditions = new HashSet<int>(a.onInflictConditions.Concat(b.onInflictConditions)),
                onDeathPositionals = new HashSet<int>(a.onDeathPositionals.Concat(b.onDeathPositionals)),
                onDamagedPositionals = new HashSet<int>(a.onDamagedPositionals.Concat(b.onDamagedPositionals)),
                onTouchPositionals = new HashSet<int>(a.onTouchPositionals.Concat(b.onTouchPositionals)),
                onMovePositionals = new HashSet<int>(a.onMovePositionals.Concat(b.onMovePositionals)),
                timedPositionals = new HashSet<int>(a.timedPositionals.Concat(b.timedPositionals)),
                touchTime = a.touchTime,
                hitTime = a.hitTime,
                lastPos = a.lastPos,
                travelAmount = a.travelAmount,
                specialProjectileType = a.specialProjectileType != SpecialProjectileUpgradeEffect.Type.None ? a.specialProjectileType : b.specialProjectileType,
                explosionSettingUpgradeId = a.explosionSettingUpgradeId >= 0 ? a.explosionSettingUpgradeId : b.explosionSettingUpgradeId,
                regenerationUpgraded = a.regenerationUpgraded || b.regenerationUpgraded,
                enrageUpgraded = a.enrageUpgraded || b.enrageUpgraded,
            };
            // Settings are taken whole from one side, the unit's own first, and are never blended.
            // With neither side upgraded they stay at their defaults.
            if (c.regenerationUpgraded) c.regenerationSettings = a.regenerationUpgraded ? a.regenerationSettings : b.regenerationSettings;
            if (c.enrageUpgraded) c.enrageSettings = a.enrageUpgraded ? a.enrageSettings : b.enrageSettings;
            return c;
        }

        /// <summary>The multiplier field a float type changes; none for the party types, combined flags and None.</summary>
        ref float FloatField(FloatUpgradeEffect.Type type, ref float none)
        {
            // Returns a reference to the field, not its value, so the caller's *= or /= changes
            // the set itself.
            switch (type)
            {
                case FloatUpgradeEffect.Type.Damage: return ref damageMultiplier;
                case FloatUpgradeEffect.Type.Hitpoints: return ref hitpointMultiplier;
                case FloatUpgradeEffect.Type.Spread: return ref spreadMultiplier;
                case FloatUpgradeEffect.Type.Knockback: return ref knockbackMultiplier;
                case FloatUpgradeEffect.Type.Recoil: return ref recoilMultiplier;
                case FloatUpgradeEffect.Type.RateOfFire: return ref rateOfFireMultiplier;
                case FloatUpgradeEffect.Type.MovementSpeed: return ref movementSpeedMultiplier;
                case FloatUpgradeEffect.Type.Lifesteal: return ref lifestealMultiplier;
                case FloatUpgradeEffect.Type.UnitSize: return ref unitSizeMultiplier;
                case FloatUpgradeEffect.Type.DamageTaken: return ref damageTakenMultiplier;
                case FloatUpgradeEffect.Type.ProjectileSize: return ref projectileSizeMultiplier;
                case FloatUpgradeEffect.Type.ProjectileSpeed: return ref projectileSpeedMultiplier;
                case FloatUpgradeEffect.Type.EnemyCooldown: return ref enemyCooldownMultiplier;
                case FloatUpgradeEffect.Type.PositionalSize: return ref positionalSizeMultiplier;
                case FloatUpgradeEffect.Type.AngleSpeed: return ref angleSpeedMultiplier;
                case FloatUpgradeEffect.Type.ProjectileExplosionSize: return ref projectileExplosionSizeMultiplier;
                case FloatUpgradeEffect.Type.DamageCrystalEffectiveness: return ref damageCrystalEffectivenessMultiplier;
                // Types without a field here land on the caller's throwaway local, so the
                // arithmetic runs but nothing in the set changes. This lets party effects pass
                // through a unit set harmlessly.
                default: return ref none;
            }
        }

        public override void ApplyUpgrade(FloatUpgradeEffect e)
        {
            // Raised before the type is examined, so even an effect that changes nothing here
            // makes caches rebuild once; the cost is a spare rebuild, not a wrong value.
            version++;
            // The fan angle is in degrees and is added, so it returns before the percentage step:
            // an amount of 10 adds 10 degrees rather than multiplying by 1.1.
            if (e.upgradeType == FloatUpgradeEffect.Type.ShotgunFanAngle) { bonusShotGunFanAngle += e.amount; return; }
            float none = 0f;
            FloatField(e.upgradeType, ref none) *= Factor(e.amount);
        }

        public override void RemoveUpgrade(FloatUpgradeEffect e)
        {
            version++;
            if (e.upgradeType == FloatUpgradeEffect.Type.ShotgunFanAngle) { bonusShotGunFanAngle -= e.amount; return; }
            float none = 0f;
            // Dividing by the same factor undoes one upgrade whatever the order: 1.8 from +50 %
            // and +20 %, divided by 1.5, leaves 1.2. Float rounding can leave a tiny difference
            // from the exact value.
            FloatField(e.upgradeType, ref none) /= Factor(e.amount);
        }

        public override void ApplyUpgrade(IntegerUpgradeEffect e) => Integer(e, +1);
        public override void RemoveUpgrade(IntegerUpgradeEffect e) => Integer(e, -1);

        /// <summary>
        /// Shared by apply and remove, with sign +1 or -1. Adding 2 bounces and then removing them
        /// gives 0 + 2 - 2 = 0.
        /// </summary>
        void Integer(IntegerUpgradeEffect e, int sign)
        {
            version++;
            switch (e.upgradeType)
            {
                case IntegerUpgradeEffect.Type.Bounce: bonusBounces += sign * e.amount; break;
                case IntegerUpgradeEffect.Type.Penetration: bonusPenetrations += sign * e.amount; break;
                case IntegerUpgradeEffect.Type.ShotgunShots: bonusShotgunShots += sign * e.amount; break;
                // Here the amount is an id and not a quantity, so it is assigned instead of added.
                // Removal sets -1, the mark for no explosion upgrade.
                case IntegerUpgradeEffect.Type.ExplosionUpgradeId: explosionSettingUpgradeId = sign > 0 ? e.amount : -1; break;
            }
        }

        public override void ApplyUpgrade(ConditionUpgradeEffect e)
        {
            version++;
            // An effect of another type, or one whose condition is null, adds nothing. Only the id
            // is kept, which is also the form the stream carries.
            if (e.upgradeType == ConditionUpgradeEffect.Type.OnInflict && e.Condition is { } c) onInflictConditions.Add(c.id);
        }

        public override void RemoveUpgrade(ConditionUpgradeEffect e)
        {
            version++;
            if (e.upgradeType == ConditionUpgradeEffect.Type.OnInflict && e.Condition is { } c) onInflictConditions.Remove(c.id);
        }

        /// <summary>
        /// Returns the live set for a trigger, so adding to the result changes this object. Other
        /// types give null, which the callers skip with the null-conditional call.
        /// </summary>
        HashSet<int>? PositionalSet(PositionalUpgradeEffect.Type type) => type switch
        {
            PositionalUpgradeEffect.Type.OnDeath => onDeathPositionals,
            PositionalUpgradeEffect.Type.OnTouch => onTouchPositionals,
            PositionalUpgradeEffect.Type.OnDamaged => onDamagedPositionals,
            PositionalUpgradeEffect.Type.OnMove => onMovePositionals,
            PositionalUpgradeEffect.Type.Timed => timedPositionals,
            _ => null,
        };

        public override void ApplyUpgrade(PositionalUpgradeEffect e)
        {
            version++;
            if (e.Positional is { } p) PositionalSet(e.upgradeType)?.Add(p.id);
        }

        public override void RemoveUpgrade(PositionalUpgradeEffect e)
        {
            version++;
            if (e.Positional is { } p) PositionalSet(e.upgradeType)?.Remove(p.id);
        }

        /// <summary>
        /// A later kind replaces the earlier one, which is not remembered.
        /// </summary>
        public override void ApplyUpgrade(SpecialProjectileUpgradeEffect e) { version++; specialProjectileType = e.upgradeType; }
        public override void RemoveUpgrade(SpecialProjectileUpgradeEffect e) { version++; specialProjectileType = SpecialProjectileUpgradeEffect.Type.None; }

        public override void ApplyUpgrade(RegenerationUpgradeEffect e)
        {
            version++;
            // The newest effect's settings replace earlier ones completely; regeneration upgrades
            // do not add up.
            regenerationSettings = e.regenerationSettings;
            regenerationUpgraded = true;
        }

        public override void RemoveUpgrade(RegenerationUpgradeEffect e) { version++; regenerationUpgraded = false; }

        public override void ApplyUpgrade(EnrageUpgradeEffect e)
        {
            version++;
            // Health bounds come in as percentages and are stored as fractions, so 30 becomes 0.3.
            // The damage and size amounts go through Factor instead, so 50 becomes 1.5.
            enrageSettings = new EnrageSettings
            {
                minHp = e.minHealthAmount / 100f,
                maxHp = e.maxHealthAmount / 100f,
                minDamageModifier = Factor(e.damageAmountAtMin),
                minSizeModifier = Factor(e.sizeAmontAtMin),
            };
            enrageUpgraded = true;
        }

        public override void RemoveUpgrade(EnrageUpgradeEffect e) { version++; enrageUpgraded = false; }

        public override void ApplyUpgrade(BolsterUpgradeEffect e)
        {
            version++;
            // Count and multipliers move together: two bolsters of 10 % damage give a count of 2
            // and 1.1 × 1.1 = 1.21. RemoveUpgrade has to undo all three, or they drift apart.
            bolsters++;
            bolsterDamageMultiplier *= Factor(e.damageBoost);
            bolsterSizeMultiplier *= Factor(e.sizeBoost);
        }

        public override void RemoveUpgrade(BolsterUpgradeEffect e)
        {
            version++;
            bolsters--;
            bolsterDamageMultiplier /= Factor(e.damageBoost);
            bolsterSizeMultiplier /= Factor(e.sizeBoost);
        }
    }

    /// <summary>The party's set: experience, enemy count, loot count and loot quality.</summary>
    public sealed class ManagerUpgrades : UpgradeSettings
    {
        /// <summary>
        /// As in the unit set, 1 is neutral. Only float effects can change these four values.
        /// </summary>
        public float experienceMultiplier = 1f;
        public float enemyCountMultiplier = 1f;
        public float lootCountMultiplier = 1f;
        public float lootQualityMultiplier = 1f;

        void Float(FloatUpgradeEffect e, bool apply)
        {
            // Removal multiplies by the reciprocal, so one switch serves both directions: +25 %
            // multiplies by 1.25, and its removal by 0.8, which returns to 1.
            float f = apply ? Factor(e.amount) : 1f / Factor(e.amount);
            // There is no default case, so float types that belong to units leave the party set as
            // it was.
            switch (e.upgradeType)
            {
                case FloatUpgradeEffect.Type.Experience: experienceMultiplier *= f; break;
                case FloatUpgradeEffect.Type.EnemyCount: enemyCountMultiplier *= f; break;
                case FloatUpgradeEffect.Type.LootCount: lootCountMultiplier *= f; break;
                case FloatUpgradeEffect.Type.LootQuality: lootQualityMultiplier *= f; break;
            }
        }

        public override void ApplyUpgrade(FloatUpgradeEffect e) => Float(e, true);
        public override void RemoveUpgrade(FloatUpgradeEffect e) => Float(e, false);
        /// <summary>
        /// The base class demands an overload for each effect kind, but the party has nothing for
        /// these to change. The empty bodies let callers pass an effect to any set without checking
        /// its kind first.
        /// </summary>
        public override void ApplyUpgrade(IntegerUpgradeEffect e) { }
        public override void ApplyUpgrade(ConditionUpgradeEffect e) { }
        public override void ApplyUpgrade(PositionalUpgradeEffect e) { }
        public override void ApplyUpgrade(SpecialProjectileUpgradeEffect e) { }
        public override void ApplyUpgrade(RegenerationUpgradeEffect e) { }
        public override void ApplyUpgrade(EnrageUpgradeEffect e) { }
        public override void ApplyUpgrade(BolsterUpgradeEffect e) { }
        public override void RemoveUpgrade(IntegerUpgradeEffect e) { }
        public override void RemoveUpgrade(ConditionUpgradeEffect e) { }
        public override void RemoveUpgrade(PositionalUpgradeEffect e) { }
        public override void RemoveUpgrade(SpecialProjectileUpgradeEffect e) { }
        public override void RemoveUpgrade(RegenerationUpgradeEffect e) { }
        public override void RemoveUpgrade(EnrageUpgradeEffect e) { }
        public override void RemoveUpgrade(BolsterUpgradeEffect e) { }
    }
}
