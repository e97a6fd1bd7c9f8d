/*
 * Checks how the projectile, condition and positional lists load, validate and answer lookups.
 * Most tests call Engine.Reset, attach a log capture, then either read the shipped lists through
 * CombatData or parse small JSON lists with deliberate faults, and compare the logged lines with
 * the lookups that still work. Faults fall into two classes: a repeated or too high id costs at
 * most its own entry, while a fault in an entry's data makes CombatData give null for the whole
 * list. Lists put in with Resources.Register are shared state, which CombatData, the static Find
 * methods and the resolving of condition names read. The last tests cover scaling, defaults, NaN
 * and key identity.
 */
using Delvers.Game;
using Xunit;

namespace Delvers.Tests;

public class CombatDataTests
{
    /// <summary>
    /// Returns a list that goes on filling after the return, because the handler stays subscribed
    /// to Log.Line. Callers run Engine.Reset first and attach this before the step whose messages
    /// they examine; lines logged earlier are not in the list.
    /// </summary>
    static List<(LogLevel level, string line)> Capture()
    {
        var lines = new List<(LogLevel, string)>();
        Log.Line += (level, line) => lines.Add((level, line));
        return lines;
    }

    /// <summary>
    /// Joins everything that is not Info, so warnings count as well as errors. An empty result
    /// means a clean load, and the same text serves as the failure message.
    /// </summary>
    static string Errors(List<(LogLevel level, string line)> lines) =>
        string.Join("\n", lines.Where(l => l.level != LogLevel.Info).Select(l => l.line));

    /// <summary>
    /// A valid list for tests to register as the shared "ConditionList", so that names used by
    /// projectiles and positionals can resolve. Burning names Chilled, which stands after it, so
    /// resolving must work forwards in the list too. The highest used id has to be at least 2 here,
    /// or Chilled would be reported.
    /// </summary>
    const string Conditions = """
        { "allConditions": [
            { "id": 1, "settings": { "name": "Burning", "id": 1, "conditionDuration": 2, "tickSettings": { "conditionsOnTick": ["Chilled"] } } },
            { "id": 2, "settings": { "name": "Chilled", "id": 2, "isInfinite": true } }
          ], "highestUsedId": 2 }
        """;

    [Fact]
    public void ShippedListsLoadWithoutFaultsAndResolveTheirReferences()
    {
        Engine.Reset();
        // Must come before the three reads below, since what they log would otherwise be missed.
        var lines = Capture();
        var projectiles = CombatData.ProjectileList;
        var conditions = CombatData.ConditionList;
        var positionals = CombatData.PositionalList;
        Assert.True(Errors(lines).Length == 0, Errors(lines));
        Assert.NotNull(projectiles);
        Assert.NotNull(conditions);
        Assert.NotNull(positionals);
        Assert.True(projectiles!.allProjectiles.Count >= 3);
        Assert.True(conditions!.allConditions.Count >= 3);
        Assert.True(positionals!.allPositionals.Count >= 3);
        // The id is written twice, on the entry and inside its settings. Lookups go by the entry's
        // id, so a mismatch would hand out settings that carry another number.
        Assert.All(projectiles.allProjectiles, e => Assert.Equal(e.id, e.settings!.id));
        Assert.All(conditions.allConditions, e => Assert.Equal(e.id, e.settings!.id));
        Assert.All(positionals.allPositionals, e => Assert.Equal(e.id, e.settings!.id));

        // References come back as the listed objects themselves, across lists too.
        var grenade = projectiles.GetSettings("Frost Grenade")!;
        Assert.Same(projectiles.GetSettings("Shard"), grenade.splitSettings.splitPrefab);
        Assert.Same(conditions.GetSettings("Chilled"), Assert.Single(grenade.explosionSettings.conditionsOnExplosion!));
        var fireball = projectiles.GetSettings("Enemy Fireball")!;
        Assert.Same(conditions.GetSettings("Burning"), Assert.Single(fireball.conditionsOnHit!));
        Assert.Same(conditions.GetSettings(1), positionals.GetSettings(1)!.tickSettings.conditionsOnTick![0]);
        Assert.Equal(Sounds.Laser_hit, projectiles.GetSettings(1)!.hitSounds![0]);

        // an effect named by content is looked up only when it plays, so a wrong name shows only as an error in play
        AvTemplates.Register();
        // Collects all the misses before asserting, so one run names them all. The file name is
        // part of each string, so Distinct merges repeats within a file but keeps the same bad
        // name from two files.
        var missing = new List<string>();
        // Walks each JSON file under the content directory, subdirectories included, not just the
        // three combat lists. A wrong effect name in other content fails here too.
        foreach (var file in Directory.EnumerateFiles(Resources.ContentDirectory, "*.json", SearchOption.AllDirectories))
            NamedEffects(System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)).RootElement,
                name => { if (Templates.Get(name) == null) missing.Add($"{Path.GetFileName(file)}: \"{name}\""); });
        Assert.True(missing.Count == 0, "no such effect: " + string.Join(", ", missing.Distinct()));
    }

    // the string values of members named like "hitParticlePrefab" or "breakParticle"
    static void NamedEffects(System.Text.Json.JsonElement e, Action<string> found)
    {
        // An array is searched element by element, then falls through to the next line, which
        // returns because an array is not an object.
        if (e.ValueKind == System.Text.Json.JsonValueKind.Array) foreach (var x in e.EnumerateArray()) NamedEffects(x, found);
        // Numbers, strings, booleans and nulls end the recursion here.
        if (e.ValueKind != System.Text.Json.JsonValueKind.Object) return;
        foreach (var m in e.EnumerateObject())
        {
            // The first suffix ignores case, so a member called just "particlePrefab" counts; the
            // second is case-sensitive, so "breakParticle" counts but "particle" does not.
            // "hitParticleMultiplier" ends in neither and is passed over.
            bool effect = m.Name.EndsWith("ParticlePrefab", StringComparison.OrdinalIgnoreCase) || m.Name.EndsWith("Particle", StringComparison.Ordinal);
            // An empty string is not reported as a name. It goes to the else branch, where the
            // call returns at once; an object or array under an effect-like member name is still
            // searched.
            if (effect && m.Value.ValueKind == System.Text.Json.JsonValueKind.String && m.Value.GetString() is { Length: > 0 } name) found(name);
            else NamedEffects(m.Value, found);
        }
    }

    [Fact]
    public void LookupsFindTheFirstEntryOfAnIdWhateverItsExclusion()
    {
        Engine.Reset();
        Resources.Register("ConditionList", Resources.FromJson<ConditionListAsset>(Conditions, "ConditionList")!);
        var lines = Capture();
        // Entries 0 and 1 share id 4 and the first is marked exclude, so the lookup shows both
        // which entry wins and whether exclude matters. The name "Dupes" does not appear in the
        // reports: they start with the list's own file name, as the check further down expects.
        var projectiles = Resources.FromJson<ProjectileListAsset>("""
            { "allProjectiles": [
                { "id": 4, "exclude": true, "settings": { "name": "A", "id": 4 } },
                { "id": 4, "settings": { "name": "B", "id": 4 } },
                { "id": 7, "settings": { "name": "C", "id": 7 } }
              ], "highestUsedId": 7 }
            """, "Dupes")!;
        var conditions = Resources.FromJson<ConditionListAsset>("""
            { "allConditions": [
                { "id": 3, "exclude": true, "settings": { "name": "A", "id": 3 } },
                { "id": 3, "settings": { "name": "B", "id": 3 } }
              ], "highestUsedId": 3 }
            """, "Dupes")!;
        var positionals = Resources.FromJson<PositionalListAsset>("""
            { "allPositionals": [
                { "id": 9, "exclude": true, "settings": { "name": "A", "id": 9 } },
                { "id": 9, "settings": { "name": "B", "id": 9 } }
              ], "highestUsedId": 9 }
            """, "Dupes")!;

        // Id 4 gives "A", the earlier entry, although it is marked exclude. Id 5 lies between used
        // ids and gives null instead of a neighbour.
        Assert.Equal("A", projectiles.GetSettings(4)!.name);
        Assert.Equal("C", projectiles.GetSettings(7)!.name);
        Assert.Null(projectiles.GetSettings(5));
        Assert.Equal("A", conditions.GetSettings(3)!.name);
        Assert.Null(conditions.GetSettings(4));
        Assert.Equal("A", positionals.GetSettings(9)!.name);
        Assert.Null(positionals.GetSettings(0));

        // The index is found by object identity, not by id or value. Entry 1 gives 1 although a
        // lookup of id 4 would return entry 0, and a new object with the same name and id as entry
        // 0 gives -1.
        Assert.Equal(1, projectiles.GetIndexOf(projectiles.allProjectiles[1].settings));
        Assert.Equal(-1, projectiles.GetIndexOf(new ProjectileSettings { name = "A", id = 4 }));
        Assert.Equal(-1, conditions.GetIndexOf(new ConditionSettings()));
        Assert.Equal(1, positionals.GetIndexOf(positionals.allPositionals[1].settings));
        Assert.Equal(-1, positionals.GetIndexOf(new PositionalSettings()));
        // The repeated ids are reported, each list naming its own file, yet the lookups above are unchanged by the report.
        foreach (var file in new[] { "ProjectileList.json: entry 1", "ConditionList.json: entry 1", "PositionalList.json: entry 1" })
            Assert.Single(lines, l => l.level == LogLevel.Error && l.line.StartsWith(file) && l.line.Contains("already used by entry 0"));
        // The repeat was logged as an error, yet the list stays usable, because such a fault
        // concerns only the entry.
        Assert.True(projectiles.Usable);
        // the later entry of a repeated id is left out of the lookups by name as well
        Assert.Null(projectiles.GetSettings("B"));
    }

    // One designer slip (a copied entry that kept its id, an id past the counter) costs that entry, not the list.
    [Fact]
    public void ARepeatedIdOrOneAboveTheHighestSpoilsOnlyItsEntryAndTheSharedListStaysInPlay()
    {
        Engine.Reset();
        var lines = Capture();
        // Entry 2 repeats id 1 and also has a bad duration; entry 3 has id 9 while the counter
        // says 2. Both faults are of the kind that must not take the list out of play.
        Resources.Register("ConditionList", Resources.FromJson<ConditionListAsset>("""
            { "allConditions": [
                { "id": 1, "settings": { "name": "Burning", "id": 1, "conditionDuration": 2, "tickSettings": { "conditionsOnTick": ["Chilled"] } } },
                { "id": 2, "settings": { "name": "Chilled", "id": 2, "isInfinite": true } },
                { "id": 1, "settings": { "name": "Copy", "id": 1, "conditionDuration": -4 } },
                { "id": 9, "settings": { "name": "Late", "id": 9, "isInfinite": true } }
              ], "highestUsedId": 2 }
            """, "ConditionList")!);
        var list = CombatData.ConditionList;
        Assert.NotNull(list);
        // The static Find reads the registered shared list, so a result here also proves that the
        // list was accepted despite its errors.
        Assert.Equal("Burning", ConditionListAsset.Find(1)!.name);
        Assert.Same(ConditionListAsset.Find(2), ConditionListAsset.Find(1)!.tickSettings.conditionsOnTick![0]);
        // An id above the counter is reported but still found. Only the repeated entry is left out
        // of the lookups.
        Assert.Equal("Late", ConditionListAsset.Find(9)!.name);
        Assert.Null(list!.GetSettings("Copy"));
        var errors = lines.Where(l => l.level == LogLevel.Error).Select(l => l.line).ToList();
        // The order is part of the check: ids are checked over the whole list first, then the
        // settings entry by entry. That is why the copy's duration fault comes after the report on
        // entry 3. Exact equality also shows that reading the list through CombatData and Find
        // logged no further error.
        Assert.Equal(new[]
        {
            "ConditionList.json: entry 2 (\"Copy\", id 1): id 1 is already used by entry 0, which is the one found",
            "ConditionList.json: entry 3 (\"Late\", id 9): id 9 is above the highest used id 2",
            // the left-out copy's own fault is told, and spoils nothing
            "ConditionList.json: entry 2 (\"Copy\", id 1): conditionDuration is -4, must be above 0",
        }, errors);
        // One note for each of the three lines above. They are kept without spoiling the list,
        // even the duration fault, because it belongs to an entry that no lookup returns.
        Assert.Equal(3, list.EntryNotes.Count);

        // a fault of the list's own data still takes the whole list out of play
        Resources.Register("ConditionList", Resources.FromJson<ConditionListAsset>("""
            { "allConditions": [ { "id": 1, "settings": { "name": "Burning", "id": 1, "conditionDuration": -1 } } ], "highestUsedId": 1 }
            """, "ConditionList")!);
        // The same kind of fault as the copy's negative duration, but here it sits in entry 0,
        // which lookups would return, so the whole list is refused.
        Assert.Null(CombatData.ConditionList);
    }

    [Fact]
    public void SharedLookupsLogTheSetUpLineOnlyWhenAskedAndOnlyOnAMiss()
    {
        Engine.Reset();
        var lines = Capture();
        Assert.NotNull(ProjectileListAsset.FindOrReport(1));
        Assert.NotNull(ConditionListAsset.FindOrReport(1));
        Assert.NotNull(PositionalListAsset.FindOrReport(1));
        Assert.Null(ProjectileListAsset.Find(999));
        // Checks lines of every level, so the three hits, the silent miss through Find and the
        // loading of the shipped lists must not log even an Info line.
        Assert.Empty(lines);

        Assert.Null(ProjectileListAsset.FindOrReport(999));
        Assert.Null(ConditionListAsset.FindOrReport(-3));
        Assert.Null(PositionalListAsset.FindOrReport(42));
        // Compares the whole log, so there is exactly one line per miss, in call order. A negative
        // id is an ordinary miss like 999.
        Assert.Equal(new[]
        {
            (LogLevel.Error, "Could not find projectile settings with id: 999"),
            (LogLevel.Error, "Could not find condition settings with id: -3"),
            (LogLevel.Error, "Could not find positional settings with id: 42"),
        }, lines);
    }

    [Fact]
    public void AMissingListGivesNoneAndIsTriedAgainAtTheNextLookup()
    {
        Engine.Reset();
        // The content directory is static and outlives the test, so it is saved here and put back
        // in the finally block. Otherwise later tests would look for their content in a deleted
        // folder.
        string saved = Resources.ContentDirectory;
        string empty = Directory.CreateTempSubdirectory("delvers-combat").FullName;
        try
        {
            Resources.ContentDirectory = empty;
            var lines = Capture();
            Assert.Null(ProjectileListAsset.Find(1));
            Assert.Null(PositionalListAsset.FindOrReport(1));
            // Looks for this one line only, which leaves room for other messages logged while the
            // list could not be found.
            Assert.Contains((LogLevel.Error, "Could not find positional settings with id: 1"), lines);

            // Supplies the list after a lookup has already failed. If the first null were
            // remembered, the Find below would still give null instead of "Late".
            Resources.Register("ProjectileList", new ProjectileListAsset
            {
                allProjectiles = new[] { new SettingsEntry<ProjectileSettings> { id = 1, settings = new ProjectileSettings { name = "Late", id = 1 } } },
                highestUsedId = 1,
            });
            Assert.Equal("Late", ProjectileListAsset.Find(1)!.name);
        }
        finally
        {
            // Restored before the delete, so a failing delete cannot leave the static path
            // pointing at the temporary folder.
            Resources.ContentDirectory = saved;
            Directory.Delete(empty, true);
        }
    }

    [Fact]
    public void LoadChecksReportEachFaultOnItsOwnLineAndTheGameTreatsTheListAsUnset()
    {
        Engine.Reset();
        // Has to be registered before the projectiles are parsed, because their condition names
        // are resolved during that load.
        Resources.Register("ConditionList", Resources.FromJson<ConditionListAsset>(Conditions, "ConditionList")!);
        var lines = Capture();
        // Each entry carries its own fault, and the highest used id is 8 so that only id 9 exceeds
        // it. Entry positions and ids differ on purpose: id 9 is entry 4 and id 4 is entry 5, and
        // the messages must give both correctly.
        var list = Resources.FromJson<ProjectileListAsset>("""
            { "allProjectiles": [
                { "id": 1, "settings": { "name": "Good", "id": 1, "conditionsOnHit": ["Burning", "Nowhere"] } },
                { "id": 2, "settings": { "name": "Wrong Id", "id": 5 } },
                { "id": 1, "settings": { "name": "Repeat", "id": 1 } },
                { "id": 3 },
                { "id": 9, "settings": { "name": "Past Highest", "id": 9 } },
                { "id": 4, "settings": { "name": "Bad Statuses", "id": 4,
                    "statusesOnHit": [ { "name": "Stun" }, { "name": "Spin", "duration": 1, "angleModifierAmount": -1.5 }, { "name": "Fine", "isInfinite": true } ],
                    "selfStatus": { "name": "Self" } } },
                { "id": 5, "settings": { "name": "No Children", "id": 5, "splits": true, "splitSettings": { "splitAmount": 2 } } },
                { "id": 6, "settings": { "name": "Lost Children", "id": 6, "splits": true, "splitSettings": { "splitAmount": 2, "splitPrefab": "Nobody" } } },
                { "id": 7, "settings": { "name": "Good", "id": 7 } },
                { "id": 8, "settings": { "name": "Odd Numbers", "id": 8, "duration": -1,
                    "specialSettings": { "kind": "chakram", "targetDistance": 0 } } }
              ], "highestUsedId": 8 }
            """, "Broken Projectiles");

        Assert.NotNull(list);
        // Faulty entries stay in the list, even the one without settings, so the entry numbers in
        // the messages still match the written order.
        Assert.Equal(10, list!.allProjectiles.Count);
        var errors = lines.Where(l => l.level == LogLevel.Error).Select(l => l.line).ToList();
        Assert.All(errors, e => Assert.StartsWith("ProjectileList.json: entry ", e));
        // The total guards against extra reports. Thirteen lines are spelled out below, so the
        // fourteenth is covered by this count alone; a new check that fires on this data changes
        // the number.
        Assert.True(errors.Count == 14, string.Join("\n", errors));
        foreach (var fault in new[]
        {
            "entry 0 (\"Good\", id 1): conditionsOnHit: \"Nowhere\" is not listed",
            "entry 1 (\"Wrong Id\", id 2): the settings carry id 5",
            "entry 2 (\"Repeat\", id 1): id 1 is already used by entry 0, which is the one found",
            "entry 3 (id 3): no settings",
            "entry 4 (\"Past Highest\", id 9): id 9 is above the highest used id 8",
            "entry 5 (\"Bad Statuses\", id 4): statusesOnHit: status \"Stun\" is finite with duration 0",
            "entry 5 (\"Bad Statuses\", id 4): statusesOnHit: status \"Spin\" has a turn modifier -1.5 below -1",
            "entry 5 (\"Bad Statuses\", id 4): selfStatus: status \"Self\" is finite with duration 0",
            "entry 6 (\"No Children\", id 5): splits without splitSettings.splitPrefab",
            "entry 7 (\"Lost Children\", id 6): splitSettings.splitPrefab: \"Nobody\" is not listed",
            "entry 8 (\"Good\", id 7): the name \"Good\" is already used",
            "entry 9 (\"Odd Numbers\", id 8): duration is -1, must be above 0",
            "entry 9 (\"Odd Numbers\", id 8): specialSettings.targetDistance is 0, must be above 0",
        })
            Assert.Contains("ProjectileList.json: " + fault, errors);
        // The status "Fine" has no duration but is infinite, so the rule about finite statuses
        // must not touch it.
        Assert.DoesNotContain(errors, e => e.Contains("Fine"));
        // Usable only decides what CombatData hands out. The list object still answers
        // GetSettings, which the checks at the end rely on.
        Assert.False(list.Usable);
        Resources.Register("ProjectileList", list);
        Assert.Null(CombatData.ProjectileList);           // a faulty list is not played with

        // What could be resolved is; what could not is left out.
        var good = list.GetSettings(1)!;
        Assert.Equal("Good", good.name);
        // Two names were written and one was found. The unknown name is dropped from the
        // collection and leaves no null element behind; Burning, id 1, remains.
        Assert.Equal(1, Assert.Single(good.conditionsOnHit!).id);
        // A single reference that cannot be resolved becomes null, since there is no collection to
        // drop it from.
        Assert.Null(list.GetSettings(6)!.splitSettings.splitPrefab);
        // The lookup used the entry's id 2, not the 5 inside its settings.
        Assert.Equal("Wrong Id", list.GetSettings(2)!.name);
        // An entry with id 3 exists but has no settings, so the caller gets null, just as for an
        // unknown id.
        Assert.Null(list.GetSettings(3));
    }

    [Fact]
    public void ConditionAndPositionalChecksReportWithTheirNames()
    {
        Engine.Reset();
        Resources.Register("ConditionList", Resources.FromJson<ConditionListAsset>(Conditions, "ConditionList")!);
        var lines = Capture();
        // This list is parsed but not registered. Its own names resolve within itself, while the
        // positionals parsed next take their conditions from the list registered above.
        var conditions = Resources.FromJson<ConditionListAsset>("""
            { "allConditions": [
                { "id": 1, "settings": { "name": "Self Loop", "id": 1, "conditionDuration": 1, "conditionsOnApply": ["Self Loop", "Ghost"],
                    "tickSettings": { "statusesOnTick": [ { "name": "Zero" } ] } } },
                { "id": 2, "settings": { "name": "Other", "id": 3, "conditionDuration": -1, "applyingDelay": -0.5 } }
              ], "highestUsedId": 2 }
            """, "Bad Conditions")!;
        var positionals = Resources.FromJson<PositionalListAsset>("""
            { "allPositionals": [
                { "id": 1, "settings": { "name": "Pool", "id": 1, "duration": 3, "radius": -2,
                    "tickSettings": { "conditionsOnTick": ["Chilled", "Ghost"] },
                    "onEnterSettings": { "statusesOnEnter": [ { "name": "Zero" } ], "conditionsOnEnter": ["Burning"] } } },
                { "id": 1, "settings": { "name": "Twin", "id": 1, "isInfinite": true, "ticks": true } }
              ], "highestUsedId": 1 }
            """, "Bad Positionals")!;

        var errors = lines.Where(l => l.level == LogLevel.Error).Select(l => l.line).ToList();
        // Pins the exact order. For each list the id checks come first, then the entries in turn,
        // and within an entry the status faults precede the numbers and the unresolved names.
        // "Twin" shows that an entry with a repeated id still has its own data checked: it ticks
        // with a gap of 0.
        Assert.Equal(new[]
        {
            "ConditionList.json: entry 1 (\"Other\", id 2): the settings carry id 3",
            "ConditionList.json: entry 0 (\"Self Loop\", id 1): tickSettings.statusesOnTick: status \"Zero\" is finite with duration 0",
            "ConditionList.json: entry 0 (\"Self Loop\", id 1): conditionsOnApply: \"Ghost\" is not listed",
            "ConditionList.json: entry 1 (\"Other\", id 2): conditionDuration is -1, must be above 0",
            "ConditionList.json: entry 1 (\"Other\", id 2): applyingDelay is -0.5, below 0",
            "PositionalList.json: entry 1 (\"Twin\", id 1): id 1 is already used by entry 0, which is the one found",
            "PositionalList.json: entry 0 (\"Pool\", id 1): onEnterSettings.statusesOnEnter: status \"Zero\" is finite with duration 0",
            "PositionalList.json: entry 0 (\"Pool\", id 1): radius is -2, below 0",
            "PositionalList.json: entry 0 (\"Pool\", id 1): tickSettings.conditionsOnTick: \"Ghost\" is not listed",
            "PositionalList.json: entry 1 (\"Twin\", id 1): tickSettings.tickGap is 0, must be above 0",
        }, errors);

        var loop = conditions.GetSettings(1)!;
        // A condition may name itself and then refers to the same object, so code that follows
        // these references can meet a cycle. "Ghost" was dropped, which leaves one element.
        Assert.Same(loop, Assert.Single(loop.conditionsOnApply!));
        var pool = positionals.GetSettings(1)!;
        // Id 2 is Chilled from the registered list. In the unregistered list parsed above, id 2 is
        // "Other".
        Assert.Equal(2, Assert.Single(pool.tickSettings.conditionsOnTick!).id);
        Assert.Equal(1, Assert.Single(pool.onEnterSettings.conditionsOnEnter!).id);
        Assert.Equal("Pool", positionals.GetSettings(1)!.name);
    }

    [Fact]
    public void AListWrittenOutKeepsReferencesAsNamesAndReadsBackTheSame()
    {
        Engine.Reset();
        var lines = Capture();
        var list = CombatData.ProjectileList!;
        // A reference has to be written as a name. Written out as an object, the child would come
        // back as a separate copy and the identity check below would fail.
        string json = Resources.ToJson(list, "ProjectileList");
        Assert.Contains("\"splitPrefab\": \"Shard\"", json);
        Assert.Contains("\"Chilled\"", json);
        var back = Resources.FromJson<ProjectileListAsset>(json, "ProjectileList")!;
        // Covers the first load, the writing and the reading back: none of them may log anything.
        Assert.Empty(lines);
        var grenade = back.GetSettings("Frost Grenade")!;
        Assert.Same(back.GetSettings("Shard"), grenade.splitSettings.splitPrefab);
        Assert.Equal(list.GetSettings("Frost Grenade")!.explosionSettings.explosionRadius, grenade.explosionSettings.explosionRadius);
        // Compares the ids as sequences, so the order of entries must survive as well as their
        // number.
        Assert.Equal(list.allProjectiles.Select(e => e.id), back.allProjectiles.Select(e => e.id));
    }

    /// <summary>
    /// The base is 10 and the target 20. With delay 2 and length 1, age 2.5 is halfway: 10 + 0.5 *
    /// 10 = 15. With length 0 the value jumps when the age reaches the delay, so 1.9 gives 10 and 2
    /// gives 20. Switched off, the base is returned at any age.
    /// </summary>
    [Theory]
    [InlineData(true, 2f, 1f, 0f, 10f)]
    [InlineData(true, 2f, 1f, 2f, 10f)]
    [InlineData(true, 2f, 1f, 2.5f, 15f)]
    [InlineData(true, 2f, 1f, 3f, 20f)]
    [InlineData(true, 2f, 1f, 30f, 20f)]
    [InlineData(false, 2f, 1f, 2.5f, 10f)]
    [InlineData(false, 0f, 0f, 5f, 10f)]
    [InlineData(true, 2f, 0f, 1.9f, 10f)]
    [InlineData(true, 2f, 0f, 2f, 20f)]
    [InlineData(true, 0f, 0f, 0f, 20f)]
    public void ScalingHoldsTheBaseMovesLinearlyThenHoldsTheTarget(bool on, float delay, float length, float age, float expected)
    {
        var s = new ProjectileSettings.ScalingSettings { useScaling = on, scaleDelay = delay, scaleDuration = length, targetAmount = 20f };
        float value = s.GetScaledAmount(age, 10f);
        // Guards the zero-length rows, where dividing elapsed time by the length could give 0 / 0.
        // Checked separately so that such a failure is plain to see.
        Assert.False(float.IsNaN(value));
        Assert.Equal(expected, value, 4);
    }

    [Fact]
    public void NewAndSparselyWrittenSettingsHaveTheirDefaults()
    {
        Engine.Reset();
        // Runs the same checks on settings made with new and on JSON that holds only a name, so a
        // member missing from the JSON must keep its default and not turn into zero or false.
        foreach (var p in new[] { new ProjectileSettings(), Resources.FromJson<ProjectileSettings>("{ \"name\": \"Bare\" }", "Bare")! })
        {
            Assert.Equal(5f, p.duration);
            Assert.Equal(1, p.shots);
            Assert.Equal(0.5f, p.colliderRadius);
            Assert.Equal(0.5f, p.triggerRadius);
            Assert.Equal(1f, p.hitParticleMultiplier);
            Assert.True(p.hitsEnemies);
            Assert.False(p.hitsTeam || p.explodes || p.splits || p.makesMissiles || p.scalings.speedScaling.useScaling);
            Assert.Null(p.statusesOnHit);
            Assert.Null(p.selfStatus.name);
        }
        var positional = Resources.FromJson<PositionalSettings>("{ \"name\": \"Bare\" }", "Bare")!;
        Assert.True(positional.hitsEnemies && new PositionalSettings().hitsEnemies);
        Assert.False(positional.hitsTeam || positional.canHitItselfIfHitsTeam || positional.knocbackHitsEveryone);
        var c = new ConditionSettings();
        Assert.False(c.isInfinite || c.stacks || c.ticks || c.interactRemovable || c.murderRemovable || c.summonedAsChild
            || c.constantParticleOnUnitTop || c.tickSettings.ticksAsExplosion || c.interactRemovableSettings.targetCanRemoveFromItself);
        Assert.Equal(0f, c.conditionDuration + c.applyingDelay + c.damageOnApply);
        // A new list has an empty collection, not null, so it can be looped over before anything
        // is loaded.
        Assert.Empty(new ProjectileListAsset().allProjectiles);
        Assert.Empty(new ConditionListAsset().allConditions);
        Assert.Empty(new PositionalListAsset().allPositionals);
    }

    // settings made in code can hold what the loader refuses: a NaN anywhere, in nested records, statuses and the
    // special kind's numbers included, spoils the list and is named by its place
    [Fact]
    public void ANaNAnywhereInSettingsMadeInCodeIsAFaultNamingItsPlace()
    {
        Engine.Reset();
        var odd = new ProjectileSettings
        {
            name = "Odd", id = 1, hitDamage = float.NaN,
            explosionSettings = new() { explosionRadius = float.NaN },
            statusesOnHit = new[] { new Status { name = "Slow", duration = 1f, moveModifierAmount = float.NaN } },
            specialSettings = new HomerSettings { baseAngleSpeed = float.NaN },
        };
        var list = new ProjectileListAsset { allProjectiles = new[] { new SettingsEntry<ProjectileSettings> { id = 1, settings = odd } }, highestUsedId = 1 };
        // Called by hand because this list did not come through FromJson, and the checks run in
        // this step. Without it Usable and LoadFaults would not reflect the settings.
        list.OnAfterLoad();
        Assert.False(list.Usable);
        // A place is written as a dotted path from the settings, with an index for elements of a
        // collection, so the first status on hit is statusesOnHit[0].
        foreach (var place in new[] { "hitDamage", "explosionSettings.explosionRadius", "statusesOnHit[0].moveModifierAmount", "specialSettings.baseAngleSpeed" })
            Assert.Contains($"entry 0 (\"Odd\", id 1): {place} is NaN", list.LoadFaults);
    }

    // lookups and the abilities' effects key by settings: two of equal values, or a copy, are never one key
    [Fact]
    public void SettingsOfEqualValuesAndTheirCopiesAreTwoKeys()
    {
        var shot = new ProjectileSettings { name = "A" };
        var swing = new HitboxAbilitySettings { abilityName = "Swing" };
        // Six types with two value-equal instances each, twelve objects in all. Copies made with
        // an empty "with" are included because records compare by value unless they override it.
        var kinds = new object[]
        {
            shot, shot with { }, new ConditionSettings(), new ConditionSettings(), new PositionalSettings(), new PositionalSettings(),
            new PhaseSettings(), new PhaseSettings(), swing, swing with { }, new EnemyDefinition(), new EnemyDefinition(),
        };
        // The set merges objects that are equal, so twelve in and twelve out means no pair was.
        // With value equality the count would be 6, and two abilities with the same numbers would
        // share one entry in a dictionary.
        Assert.Equal(kinds.Length, new HashSet<object>(kinds).Count);
    }
}
