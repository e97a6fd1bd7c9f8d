/*
 * Checks upgrades from several ends: single effects on the static global sets, upgrades that run
 * out by fights or by time, those put on by a fight or a floor, the wire form, and the designer
 * data. The first tests apply effects with no manager and read the static sets directly, so they
 * start with FreshSets. The tests of play build a world with Offline and drive its managers by
 * direct calls and frames. Exact counts of a set's version matter here, as each apply, removal or
 * changing read is expected to raise it by one.
 */
using System.Numerics;
using System.Reflection;
using Delvers.Game;
using Delvers.Net;
using Xunit;
using static Delvers.Tests.CombatRig;
using Sets = Delvers.Game.UpgradeManager.UnitUpgrades;
using Range = Delvers.Game.Range;

namespace Delvers.Tests;

/// <summary>Upgrades and their effects on the global sets, the sets' wire form, the designer data, and what expires when.</summary>
public class UpgradeTests
{
    /// <summary>
    /// Builds a new effect per call, for the players alone unless told otherwise. A removal may
    /// come from another instance with the same type and amount, as the party test does.
    /// </summary>
    static FloatUpgradeEffect F(FloatUpgradeEffect.Type t, float amount, bool players = true, bool enemies = false) =>
        new() { upgradeType = t, amount = amount, affectsPlayers = players, affectsEnemies = enemies };

    /// <summary>
    /// The global sets are static and outlive a test, so a test that expects a version of exactly
    /// 0, 1 or 2 has to replace them first.
    /// </summary>
    static void FreshSets() => UpgradeManager.NewGlobalSets();

    /// <summary>Each kind of effect with a probe of the field it changes on a unit set.</summary>
    public static IEnumerable<object[]> Kinds() => new (string name, UpgradeEffect effect, Func<Sets, object> probe, object changed)[]
    {
        ("float", F(FloatUpgradeEffect.Type.RateOfFire, 50f), s => s.rateOfFireMultiplier, 1.5f),
        ("fan angle", F(FloatUpgradeEffect.Type.ShotgunFanAngle, 12f), s => s.bonusShotGunFanAngle, 12f),
        ("integer", new IntegerUpgradeEffect { upgradeType = IntegerUpgradeEffect.Type.Penetration, amount = 2, affectsPlayers = true }, s => s.bonusPenetrations, 2),
        ("explosion", new IntegerUpgradeEffect { upgradeType = IntegerUpgradeEffect.Type.ExplosionUpgradeId, amount = 0, affectsPlayers = true }, s => s.explosionSettingUpgradeId, 0),
        ("condition", new ConditionUpgradeEffect { upgradeType = ConditionUpgradeEffect.Type.OnInflict, condition = new ConditionSettings { id = 7 }, affectsPlayers = true },
            s => string.Join(",", s.onInflictConditions), "7"),
        ("positional", new PositionalUpgradeEffect { upgradeType = PositionalUpgradeEffect.Type.OnDamaged, positional = new PositionalSettings { id = 3 }, affectsPlayers = true },
            s => string.Join(",", s.onDamagedPositionals), "3"),
        ("special projectile", new SpecialProjectileUpgradeEffect { upgradeType = SpecialProjectileUpgradeEffect.Type.Twinblade, affectsPlayers = true },
            s => s.specialProjectileType, SpecialProjectileUpgradeEffect.Type.Twinblade),
        ("regeneration", new RegenerationUpgradeEffect { regenerationSettings = new CombatObject.RegenerationSettings { amountPerTick = 3f }, affectsPlayers = true },
            s => (s.regenerationUpgraded, s.regenerationSettings.amountPerTick), (true, 3f)),
        ("enrage", new EnrageUpgradeEffect { damageAmountAtMin = 50f, sizeAmontAtMin = 20f, minHealthAmount = 25f, maxHealthAmount = 75f, affectsPlayers = true },
            s => (s.enrageUpgraded, s.enrageSettings.minHp, s.enrageSettings.maxHp, s.enrageSettings.minDamageModifier, s.enrageSettings.minSizeModifier), (true, 0.25f, 0.75f, 1.5f, 1.2f)),
        ("bolster", new BolsterUpgradeEffect { damageBoost = 100f, sizeBoost = 50f, affectsPlayers = true },
            s => (s.bolsters, s.bolsterDamageMultiplier, s.bolsterSizeMultiplier), (1, 2f, 1.5f)),
    }.Select(k => new object[] { k.name, k.effect, k.probe, k.changed });

    /// <summary>
    /// Each row of Kinds is applied, probed and removed twice, first for the players and then for
    /// the enemies. The probe returns a comparable value (a number, a joined string or a tuple), so
    /// one body serves all the kinds.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKindReachesOnlyTheSidesItAffectsAndComesOutAgain(string kind, UpgradeEffect effect, Func<Sets, object> probe, object changed)
    {
        // Without this the versions left by the row before would be added to the 1 and 2 expected
        // below.
        FreshSets();
        // The neutral value is read from an untouched set, so a changed default needs no edit
        // here.
        var neutral = probe(new Sets());
        // The cast picks the overload that takes a manager, and passing none leaves just the
        // static sets to look at.
        effect.ApplyUpgradeEffect((UpgradeManager?)null);
        // Percentages become factors, 50 giving 1 + 50/100 = 1.5, while the fan angle of 12 is
        // added as it is. Enrage turns its health bounds into fractions, 25 giving 0.25.
        Assert.Equal(changed, probe(UpgradeManager.globalPlayerUpgrades));
        Assert.Equal(neutral, probe(UpgradeManager.globalEnemyUpgrades));
        Assert.Equal(1, UpgradeManager.globalPlayerUpgrades.version);

        // The removal takes no target: the effect finds the sets again from its own side flags, so
        // those must still be what they were at the apply.
        effect.RemoveUpgradeEffect();
        var after = probe(UpgradeManager.globalPlayerUpgrades);
        // regeneration and enrage keep their values, only the flag goes
        if (kind is "regeneration" or "enrage") Assert.False(kind == "regeneration" ? UpgradeManager.globalPlayerUpgrades.regenerationUpgraded : UpgradeManager.globalPlayerUpgrades.enrageUpgraded);
        else if (kind == "explosion") Assert.Equal(-1, after);
        else Assert.Equal(neutral, after);
        // Taking an effect off is a change as well, so the version goes up and does not fall back
        // to 0.
        Assert.Equal(2, UpgradeManager.globalPlayerUpgrades.version);

        // for the enemies alone, and on one unit's own set only when it is of an affected side
        FreshSets();
        // The flags are changed only now, after the players' removal, so that apply and removal
        // see the same sides.
        effect.affectsPlayers = false;
        effect.affectsEnemies = true;
        effect.ApplyUpgradeEffect((UpgradeManager?)null);
        Assert.Equal(changed, probe(UpgradeManager.globalEnemyUpgrades));
        // The version shows more than the probe could: the players' set was not even touched.
        Assert.Equal(0, UpgradeManager.globalPlayerUpgrades.version);
        // Has to run before the flags are put back below, or it would look for the effect on the
        // players' set.
        effect.RemoveUpgradeEffect();
        // The effect instance belongs to the row, so it is left as Kinds made it.
        effect.affectsPlayers = true;
        effect.affectsEnemies = false;
    }

    /// <summary>
    /// The type decides between the unit sets and the party set by bit masks. The cases here are a
    /// pure party type, two unit bits together, and a unit bit with a party bit.
    /// </summary>
    [Fact]
    public void PartyTypesGoToThePartySetWhateverTheSidesAndMixedTypesChangeNothing()
    {
        FreshSets();
        F(FloatUpgradeEffect.Type.Experience, 25f).ApplyUpgradeEffect((UpgradeManager?)null);
        // With both side flags off a unit type would have nowhere to go, but a party type still
        // lands: 1 + 20/100 = 1.2.
        F(FloatUpgradeEffect.Type.LootCount, 20f, players: false).ApplyUpgradeEffect((UpgradeManager?)null);
        var party = UpgradeManager.globalManagerUpgrades;
        Assert.Equal((1.25f, 1.2f), (party.experienceMultiplier, party.lootCountMultiplier));
        Assert.Equal(0, UpgradeManager.globalPlayerUpgrades.version);

        // two unit bits: inside the unit mask, so the sets count a change, but no field moves
        F(FloatUpgradeEffect.Type.Damage | FloatUpgradeEffect.Type.Hitpoints, 50f).ApplyUpgradeEffect((UpgradeManager?)null);
        // This is the first change the players' set has seen, since the two party effects above
        // left its version at 0.
        Assert.Equal(1, UpgradeManager.globalPlayerUpgrades.version);
        Assert.Equal((1f, 1f), (UpgradeManager.globalPlayerUpgrades.damageMultiplier, UpgradeManager.globalPlayerUpgrades.hitpointMultiplier));
        // a unit bit and a party bit: in neither mask, nothing at all
        F(FloatUpgradeEffect.Type.Damage | FloatUpgradeEffect.Type.Experience, 50f).ApplyUpgradeEffect((UpgradeManager?)null);
        // Still 1, so the mixed type did not count as a change either.
        Assert.Equal(1, UpgradeManager.globalPlayerUpgrades.version);
        Assert.Equal(1.25f, party.experienceMultiplier);

        // A new instance undoes what another one applied: the removal works from type and amount,
        // not from a remembered object. The comparison is to five decimals, as float arithmetic
        // need not return to exactly 1.
        F(FloatUpgradeEffect.Type.Experience, 25f).RemoveUpgradeEffect();
        Assert.Equal(1f, party.experienceMultiplier, 5);
    }

    /// <summary>
    /// Applies the effect through a real manager, because the health of living units is checked and
    /// not just the set.
    /// </summary>
    [Fact]
    public void MoreHitPointsFillEveryPlayerAndTakingThemBackLowersNoOnesHealth()
    {
        var rig = Offline();
        var pu = Network.InstantiateForRoom(PlayerUnit.TemplateName, Vector3.Zero, Quaternion.Identity)!.GetComponent<PlayerUnit>()!;
        // The unit must be on the manager's list before the upgrade is applied, and that takes
        // some frames.
        rig.Run(() => PlayerManager.GetManager()!.GetPlayerCount() == 1);
        pu.Activate();
        float max = pu.MaxHitpoints;
        // Starting at half tells filling from scaling: with a maximum of 100, scaling would turn
        // 50 into 60, while filling gives 120.
        pu.SetHitpoints(max * 0.5f);
        var hp = F(FloatUpgradeEffect.Type.Hitpoints, 20f);
        hp.ApplyUpgradeEffect(UpgradeManager.GetManager());
        Assert.Equal(max * 1.2f, pu.MaxHitpoints, 3);
        Assert.Equal(pu.MaxHitpoints, pu.GetHitpoints(), 3);
        hp.RemoveUpgradeEffect();
        Assert.Equal(max, pu.MaxHitpoints, 3);
        // Health may stay above the maximum after the removal: with a maximum of 100 it remains
        // 120.
        Assert.Equal(max * 1.2f, pu.GetHitpoints(), 3);
    }

    /// <summary>
    /// Covers the filled text, the raw text when there are no values, and the message for a place
    /// that has no value.
    /// </summary>
    [Fact]
    public void TheDescriptionFillsItsPlacesFromTheValuesAndAnUnfilledPlaceIsALoadError()
    {
        var u = new Upgrade { descriptionFormat = "Damage +{0}% for {1:0} fights", values = { 20f, 3f } };
        Assert.Equal("Damage +20% for 3 fights", u.Description);
        // With no values the format comes back unformatted, braces included, instead of throwing.
        Assert.Equal("Damage +{0}%", new Upgrade { descriptionFormat = "Damage +{0}%" }.Description);

        // The error is logged and not thrown, so the test listens to the log. Place {1} needs a
        // second value and the list holds one.
        var logs = new List<string>();
        Action<LogLevel, string> log = (_, l) => logs.Add(l);
        Log.Line += log;
        try { Resources.FromJson<Upgrade>("""{ "upgradeName": "Bad", "descriptionFormat": "{0} and {1}", "values": [1] }""", "Bad"); }
        finally { Log.Line -= log; }
        Assert.Contains(logs, l => l.Contains("\"Bad\"") && l.Contains("a place beyond its 1 values"));
    }

    /// <summary>
    /// The duration is rounded to whole fights, and halves go to the even number: 2.5 gives 2 and
    /// 3.5 gives 4.
    /// </summary>
    [Theory]
    [InlineData(2f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(0f, 0)]
    public void AFightCountUpgradeStaysForItsFightsAndGoesAsTheNextOneStarts(float duration, int fights)
    {
        var rig = Offline();
        var um = UpgradeManager.GetManager()!;
        var brew = new Upgrade { upgradeName = "Brew", durationType = Upgrade.DurationType.EncounterCount, duration = duration, upgradeEffects = { F(FloatUpgradeEffect.Type.Damage, 50f) } };
        um.levelUpUpgrade = Groups(brew, new Upgrade { upgradeName = "Other" });
        // The first argument picks the upgrade by its position in the group, here Brew. The call
        // is made directly, so it takes effect before the next line.
        um.RpcApplyUpgrade(0, 0);
        Assert.Equal(1.5f, UpgradeManager.globalPlayerUpgrades.damageMultiplier, 4);
        // The effect must hold from the start of each counted fight. Ending the last one does not
        // take it off; that waits for the start after the loop.
        for (int fight = 1; fight <= fights; fight++)
        {
            um.OnEncounterStart();
            Assert.Equal(1.5f, UpgradeManager.globalPlayerUpgrades.damageMultiplier, 4);
            um.OnEncounterEnded();
        }
        // One start more than the upgrade lasts. For a duration of 2 this is the third; for 0 the
        // loop was skipped and the very first start removes it.
        um.OnEncounterStart();
        Assert.Equal(1f, UpgradeManager.globalPlayerUpgrades.damageMultiplier, 4);
        Assert.Empty(um.upgradesWithEncounterDuration);
        _ = rig;
    }

    /// <summary>
    /// Also checks which upgrades enter the two chosen lists, which hold entries only for those
    /// with an icon.
    /// </summary>
    [Fact]
    public void ATimedUpgradeGoesAfterItsGameSecondsAndOneWithoutIconLeavesNoIconEntry()
    {
        var rig = Offline();
        var um = UpgradeManager.GetManager()!;
        var rush = new Upgrade { upgradeName = "Rush", durationType = Upgrade.DurationType.Time, duration = 10f, upgradeEffects = { F(FloatUpgradeEffect.Type.MovementSpeed, 20f) } };
        um.levelUpUpgrade = Groups(rush, new Upgrade { upgradeName = "Iconed", upgradeIcon = "star" });
        um.RpcApplyUpgrade(0, 0);
        Assert.Empty(um.chosenListIndices);
        // The two runs stop at 9.8 and 10.2 seconds, on either side of the duration of 10, which
        // leaves room for the length of a frame.
        rig.Host.RunSeconds(9.8f);
        Assert.Equal(1.2f, UpgradeManager.globalPlayerUpgrades.movementSpeedMultiplier, 4);
        rig.Host.RunSeconds(0.4f);
        Assert.Equal(1f, UpgradeManager.globalPlayerUpgrades.movementSpeedMultiplier, 4);

        um.RpcApplyUpgrade(1, 1);
        // Only the second upgrade is listed, so positions in the chosen lists do not match those
        // in appliedUpgrades.
        Assert.Equal(new[] { 1 }, um.chosenListIndices);
        Assert.Equal(new[] { 1 }, um.chosenUpgradeIndices);
        // an index outside the group is refused
        um.RpcApplyUpgrade(5, 0);
        // The two are Rush, which stays in the list although its time has run out, and Iconed; the
        // refused call added nothing.
        Assert.Equal(2, um.appliedUpgrades.Count);
    }

    /// <summary>
    /// One player gives no upgrade, hence the factor 1. Two and four expect the numbers in the
    /// shipped upgrade files, so a change of balance there has to be repeated here.
    /// </summary>
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 1.05f)]
    [InlineData(4, 1.08f)]
    public void AFightMakesEnemiesTougherByTheShippedUpgradeOfThePartySizeUntilItEnds(int players, float hitpoints)
    {
        var rig = Offline();
        for (int i = 0; i < players; i++) RoomRig.PressJoin(i);
        // A press does not make a unit at once, and the party size has to be right before the
        // fight begins, as it chooses the upgrade.
        rig.Run(() => PlayerManager.GetManager()!.GetPlayerCount() == players);
        var m = CombatManager.GetManager()!;
        var enemy = Spawn();
        m.BeginFight(3, 42, false);
        rig.Frames(2);
        Assert.Equal(hitpoints, UpgradeManager.globalEnemyUpgrades.hitpointMultiplier, 4);
        Assert.Equal(1f, UpgradeManager.globalPlayerUpgrades.hitpointMultiplier);
        m.EndCombat(false);
        // No frame runs between the end and this check, so the upgrade must come off within
        // EndCombat itself.
        Assert.Equal(1f, UpgradeManager.globalEnemyUpgrades.hitpointMultiplier, 4);
        _ = enemy;
    }

    /// <summary>
    /// Walks from one group to the same group and then to another, using the shipped groups and the
    /// names of their upgrades.
    /// </summary>
    [Fact]
    public void AFloorsGroupUpgradeIsTakenOffAndTheNextOnePutOnAsTheGroupChanges()
    {
        var rig = Offline();
        var em = EncounterManager.GetManager()!;
        // the floor the game built names its group's upgrade in the HUD's floor indicator
        Assert.Equal(em.CurrentEncounterGroup!.Upgrade!.upgradeName + " - Floor", UIManager.GetManager()!.floorLabel!.Value);
        // floors 3 and 4 are the lab's, 5 and 6 the palace's
        em.ChangeEncounterGroup(3, 1);
        Assert.Equal("Overclocked", em.CurrentEncounterGroup!.Upgrade!.upgradeName);
        Assert.Equal(1.2f, UpgradeManager.globalEnemyUpgrades.enemyCooldownMultiplier, 4);
        em.ChangeEncounterGroup(4, 2);
        // If the old upgrade were not taken off first, the second would stack and the value would
        // pass 1.2.
        Assert.Equal(1.2f, UpgradeManager.globalEnemyUpgrades.enemyCooldownMultiplier, 4);   // the same group: off and on again
        em.ChangeEncounterGroup(5, 3);
        // The lab's cooldown is gone and the palace's bolster is there once, so removal and apply
        // both happened in the one change.
        Assert.Equal(1f, UpgradeManager.globalEnemyUpgrades.enemyCooldownMultiplier, 4);
        Assert.Equal(1, UpgradeManager.globalEnemyUpgrades.bolsters);
        UpgradeManager.GetManager()!.FloorChange(em.CurrentEncounterGroup!.Upgrade!.upgradeName, 0f);
        Assert.Equal("Royal Guard - Floor", UIManager.GetManager()!.floorLabel!.Value);
        // An empty name drops the separator too, leaving just the word for the floor.
        UpgradeManager.GetManager()!.FloorChange("", 0f);
        Assert.Equal("Floor", UIManager.GetManager()!.floorLabel!.Value);
        _ = rig;
    }

    /// <summary>
    /// Wraps the upgrades in one group for levels 1 to 100. Their order matters, since tests pass a
    /// position in it to RpcApplyUpgrade.
    /// </summary>
    internal static UpgradeManager.UpgradeTypeWrapper Groups(params Upgrade[] upgrades) => new()
    {
        upgradeGroups = { new UpgradeManager.UpgradeGroup { levelRange = new Range(1f, 100f), upgrades = upgrades.ToList() } },
    };

    // ---- wire form

    static StateStream Written(Action<StateStream> write)
    {
        // Plays both ends without a network: one stream collects the values and a second is opened
        // for reading on a copy of them. The members are not public and are found by name, so
        // renaming them fails when the test runs, not when it is compiled.
        var w = new StateStream();
        write(w);
        var values = (IReadOnlyList<object?>)typeof(StateStream).GetProperty("Values", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(w)!;
        var r = new StateStream();
        typeof(StateStream).GetMethod("BeginRead", BindingFlags.NonPublic | BindingFlags.Instance)!.Invoke(r, new object[] { values.ToList() });
        return r;
    }

    /// <summary>
    /// Compares the whole set field by field, then checks that a repeated read is no change and
    /// that an unknown explosion is dropped.
    /// </summary>
    [Fact]
    public void AUnitSetCrossesTheWireWholeAndAReadThatChangesItRaisesItsVersion()
    {
        // The values lie away from the neutral ones, and the multipliers set directly on the set
        // differ from one another, so a field left out or two written in a different order from
        // the read show up.
        var s = new Sets
        {
            damageMultiplier = 1.5f, hitpointMultiplier = 1.1f, knockbackMultiplier = 1.2f, lifestealMultiplier = 1.3f, movementSpeedMultiplier = 1.4f,
            rateOfFireMultiplier = 1.6f, recoilMultiplier = 1.7f, spreadMultiplier = 1.8f, unitSizeMultiplier = 1.9f, damageTakenMultiplier = 0.9f,
            projectileSizeMultiplier = 0.8f, projectileSpeedMultiplier = 0.7f, enemyCooldownMultiplier = 0.6f, positionalSizeMultiplier = 0.5f,
            angleSpeedMultiplier = 2.1f, projectileExplosionSizeMultiplier = 2.2f, damageCrystalEffectivenessMultiplier = 2.3f,
            bonusShotGunFanAngle = 15f, bonusBounces = 1, bonusPenetrations = 2, bonusShotgunShots = 3,
            onInflictConditions = { 1, 2 }, onDeathPositionals = { 3 }, onTouchPositionals = { 4 }, onDamagedPositionals = { 5 }, onMovePositionals = { 6 }, timedPositionals = { 7, 8 },
            specialProjectileType = SpecialProjectileUpgradeEffect.Type.Homer, explosionSettingUpgradeId = 1,
            regenerationUpgraded = true, regenerationSettings = new CombatObject.RegenerationSettings { amountPerTick = 1f, tickInterval = 2f, damageDelay = 3f, targetHealthPercent = 0.4f },
            enrageUpgraded = true, enrageSettings = new Sets.EnrageSettings { minHp = 0.1f, maxHp = 0.9f, minDamageModifier = 2f, minSizeModifier = 1.5f },
            bolsters = 2, bolsterDamageMultiplier = 1.44f, bolsterSizeMultiplier = 1.21f,
        };
        var read = new Sets();
        Assert.True(UpgradeManager.DeserializeUnitUpgrades(Written(w => UpgradeManager.SerializeUnitUpgrades(w, s)), read, explosionCount: 3));
        // One read raises the version once, however many fields it changed. The reader keeps its
        // own count, which is why version is left out below.
        Assert.Equal(1, read.version);
        // Goes over the public fields by reflection, so a new field is compared without an edit
        // here. One that is not meant to be sent must be added to the excluded names.
        foreach (var f in typeof(Sets).GetFields().Where(f => f.Name is not ("version" or "hitTime" or "touchTime" or "timedTime" or "lastPos" or "travelAmount" or "prevCrystalEffect")))
        {
            object? a = f.GetValue(s), b = f.GetValue(read);
            // A HashSet's Equals compares references, so the two sets need SetEquals. The rest
            // compare by value, and exactly, as no arithmetic is done on the way.
            if (a is HashSet<int> ha) Assert.True(ha.SetEquals((HashSet<int>)b!), f.Name);
            else Assert.True(Equals(a, b), $"{f.Name}: {a} != {b}");
        }
        // the same values again: nothing changed, no rebuild asked for
        Assert.False(UpgradeManager.DeserializeUnitUpgrades(Written(w => UpgradeManager.SerializeUnitUpgrades(w, s)), read, 3));
        Assert.Equal(1, read.version);
        // an explosion the reader does not have is none
        s.explosionSettingUpgradeId = 5;
        // With three explosions the valid ids are 0 to 2, so 5 is read as -1, the value that
        // stands for none.
        UpgradeManager.DeserializeUnitUpgrades(Written(w => UpgradeManager.SerializeUnitUpgrades(w, s)), read, 3);
        Assert.Equal(-1, read.explosionSettingUpgradeId);

        var party = new UpgradeManager.ManagerUpgrades { enemyCountMultiplier = 2f, experienceMultiplier = 3f, lootCountMultiplier = 4f, lootQualityMultiplier = 5f };
        var partyWire = Written(w => UpgradeManager.SerializeManagerUpgrades(w, party));
        // The stream carries no names, so the order is the format: enemy count, experience, loot
        // count, loot quality. Four different numbers make a swap visible.
        Assert.Equal(new object?[] { 2f, 3f, 4f, 5f }, new[] { partyWire.ReadNext(), partyWire.ReadNext(), partyWire.ReadNext(), partyWire.ReadNext() });
    }

    // ---- designer data

    [Fact]
    public void AGroupOfFewerThanTwoUpgradesIsALoadErrorAndTheOthersAreKept()
    {
        // The first group is short as written. The third has two entries, but its reference names
        // no upgrade, which leaves it with one.
        var s = new UpgradeManagerSettings
        {
            upgradeGroups =
            {
                new UpgradeManager.UpgradeGroup { levelRange = new Range(1f, 1f), upgrades = { new Upgrade { upgradeName = "Lonely" } } },
                new UpgradeManager.UpgradeGroup { levelRange = new Range(2f, 3f), upgrades = { new Upgrade { upgradeName = "A" }, new Upgrade { upgradeName = "B" } } },
                new UpgradeManager.UpgradeGroup { levelRange = new Range(4f, 4f), upgrades = { new Upgrade { upgradeName = "A" }, new Upgrade { upgradeName = "Missing", isReference = true } } },
            },
        };
        // One exception reports the faults of both bad groups, and the list has already been
        // cleaned when it is thrown, so the good group can still be used.
        var e = Assert.ThrowsAny<Exception>(() => ((IDataAsset)s).OnAfterLoad());
        Assert.Contains("upgradeGroups[0]: 1 upgrades", e.Message);
        Assert.Contains("\"Missing\" is not an upgrade", e.Message);
        Assert.Single(s.upgradeGroups);
        var wrapper = new UpgradeManager.UpgradeTypeWrapper { upgradeGroups = s.upgradeGroups };
        // Level 1 had only the dropped group, and a level without a group gives null, not an empty
        // list.
        Assert.Null(wrapper.GetUpgrades(1));
        // Level 3 is the upper end of the range 2 to 3, so the end counts as inside.
        Assert.Equal(2, wrapper.GetUpgrades(3)!.Count);
    }

    /// <summary>
    /// Reads the real content files, so an edit to the data alone can make this fail.
    /// </summary>
    [Fact]
    public void TheShippedUpgradesCoverEveryLevelUseEveryEffectKindAndLoadClean()
    {
        RoomRig.FreshWorld();
        var logs = new List<string>();
        Action<LogLevel, string> log = (_, l) => logs.Add(l);
        // Subscribed before the first load so that its messages are heard. The event is static, so
        // the finally block must take the listener off again or it would go on collecting in other
        // tests.
        Log.Line += log;
        try
        {
            var settings = Resources.Load<UpgradeManagerSettings>(UpgradeManager.SettingsResource)!;
            Assert.NotNull(settings);
            var wrapper = new UpgradeManager.UpgradeTypeWrapper { upgradeGroups = settings.upgradeGroups };
            for (int level = 1; level <= 500; level++)
                Assert.True(wrapper.GetUpgrades(level) is { Count: >= 2 }, $"level {level} has no group of two or more");

            // Lists the folder instead of fixed names, so a new upgrade file is checked as soon as
            // it is there.
            var all = Directory.GetFiles(Path.Combine(Resources.ContentDirectory, "Progression", "Upgrades"), "*.json")
                .Select(p => Resources.Load<Upgrade>(Path.GetFileNameWithoutExtension(p))).ToList();
            Assert.All(all, Assert.NotNull);
            var effects = all.SelectMany(u => u!.GetUpgradeEffects()).ToList();
            // A new subclass of UpgradeEffect needs at least one shipped upgrade using it. The
            // type must match exactly, so a class derived from another kind does not count for its
            // base.
            foreach (var kind in typeof(UpgradeEffect).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(UpgradeEffect))))
                Assert.Contains(effects, e => e.GetType() == kind);
            Assert.Contains(all, u => u!.durationType == Upgrade.DurationType.Time);
            Assert.Contains(all, u => u!.durationType == Upgrade.DurationType.EncounterCount);
            // Checks the looked-up object and not the stored name, so a name that leads nowhere
            // fails here.
            foreach (var e in effects.OfType<ConditionUpgradeEffect>()) Assert.NotNull(e.Condition);
            foreach (var e in effects.OfType<PositionalUpgradeEffect>()) Assert.NotNull(e.Positional);
            // A brace left in the text means a place was not filled, as happens when a format has
            // places but the upgrade has no values.
            foreach (var u in all) Assert.DoesNotContain("{", u!.Description);
            // The amount is used as an index into the settings' explosion list, and InRange
            // includes both ends, hence the count minus one.
            foreach (var id in effects.OfType<IntegerUpgradeEffect>().Where(e => e.upgradeType == IntegerUpgradeEffect.Type.ExplosionUpgradeId))
                Assert.InRange(id.amount, 0, settings.explosionSettingsUpgrades.Count - 1);

            // These are applied during a fight to make it harder, so an effect that reached the
            // players would help them instead.
            foreach (var name in new[] { CombatManager.PartyOfTwoUpgrade, CombatManager.PartyOfThreeUpgrade, CombatManager.PartyOfFourUpgrade })
                Assert.All(Resources.Load<Upgrade>(name)!.GetUpgradeEffects(), e => Assert.True(e.affectsEnemies && !e.affectsPlayers));
            foreach (var g in new[] { "Mines Group", "Lab Group", "Palace Group" })
                Assert.NotNull(EncounterGroup.Load(g)!.Upgrade);
            // Comes last so that it covers the messages of all the loads above, including those of
            // the groups and party upgrades.
            Assert.DoesNotContain(logs, l => l.Contains("not valid") || l.Contains("left unset") || l.Contains("not found"));
        }
        finally { Log.Line -= log; }
    }
}
