/*
 * Tests breakable props on rigs that run the real manager: how a seed furnishes a floor, how
 * damage travels and breaks a prop, what a joiner is told, and how bad content is refused. A test
 * builds a rig first, then uses the props of the generated floor or adds its own through Make, or
 * through Spawner and Furnish. Damage goes in by DamageProp, and the checks compare two records of
 * it: the manager's row (propHitpoints, broken) and the prop itself (Hitpoints, models, layer).
 * Rig frames are run between checks where an effect needs time or a call has to cross the network.
 * PropEcho sits on a bare peer and records the calls that reach it.
 */
using System.Numerics;
using System.Text;
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>Breakable props: furnishing from the shared seed, damage through the master, breaking and a joiner's catch-up.</summary>
public class PropTests
{
    /// <summary>
    /// Looked up on each use instead of being cached, because one test can build several rigs in
    /// turn. A rig has to exist before the first use; the ! only silences the compiler.
    /// </summary>
    static DestructiblePropManager Pm => DestructiblePropManager.GetManager()!;

    /// <summary>Every prop of the floor by id: template, room and place.</summary>
    static string Furnishing()
    {
        var sb = new StringBuilder();
        // Sorting by id makes the text independent of dictionary order, so two furnishings can be
        // compared as plain strings.
        foreach (var (id, row) in Pm.destructibleProps.OrderBy(p => p.Key))
        {
            var room = row.prop.GetComponentInParent<DungeonRoom>();
            var at = row.prop.Transform.Position;
            // Invariant formatting keeps the decimal point the same under any culture, and two
            // decimals hide tiny float differences. Height is left out, and a prop outside a room
            // is written as room -1. A line reads like "3 Mines Crate room 2 at 4.50,-1.25".
            sb.Append(id).Append(' ').Append(row.prop.Prefab).Append(" room ").Append(room?.id ?? -1)
              .Append(FormattableString.Invariant($" at {at.X:0.00},{at.Z:0.00}")).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Builds one floor on a new rig and returns its furnishing as text, which stays comparable
    /// after a later call has built another floor.
    /// </summary>
    static (string furnishing, Theme theme) BuildFloor(int floor, int seed, int drawsBefore)
    {
        var rig = FloorRig.Offline();
        // Moves the shared generator on before the floor is made. A furnishing that read from that
        // generator, and not from the floor's seed, would come out different between 0 and 17
        // draws.
        for (int i = 0; i < drawsBefore; i++) Random.Range(0, 100);
        // The test cases count floors from 1 while this call takes an index from 0, so floor 3 is
        // passed as 2.
        FloorRig.Dm.GoToDungeon(seed, false, true, floor - 1);
        FloorRig.WaitForFloor(rig, 2);
        // Bad content is logged and not thrown, so a floor could be built with pieces missing;
        // these two checks turn such a line into a failure.
        Assert.False(rig.Logged("is not valid"));
        Assert.False(rig.Logged("left unset"));
        return (Furnishing(), FloorRig.Dm.CurrentTheme);
    }

    [Theory]
    [InlineData(1, 77, Theme.Mines, "Mines Destructible Props")]
    [InlineData(3, -5, Theme.Lab, "Lab Destructible Props")]
    [InlineData(5, 424242, Theme.Palace, "Palace Destructible Props")]
    public void EveryPeerFurnishesAFloorAlikeFromItsSeedWhateverTheGeneratorDrewBefore(int floor, int seed, Theme theme, string setName)
    {
        var (first, firstTheme) = BuildFloor(floor, seed, 0);
        // The rooms and the manager's rows describe the floor that stands now, so the checks on
        // them come before the next BuildFloor.
        var rooms = FloorRig.Dm.rooms.Values.ToList();
        var set = Resources.Load<DestructiblePropSet>(setName)!;
        Assert.Equal(theme, firstTheme);
        Assert.NotEmpty(Pm.destructibleProps);
        // Ids must run from 0 without gaps: three props have the keys 0, 1 and 2. Peers name a
        // prop by this id alone in their calls, so the numbering has to agree between them.
        Assert.Equal(Enumerable.Range(0, Pm.destructibleProps.Count), Pm.destructibleProps.Keys.OrderBy(k => k));
        Assert.All(Pm.destructibleProps.Values, r => Assert.Contains(r.prop.Prefab, set.propperinos.Select(p => p.Template)));
        // the spawners are used up; rooms of one layout start from the same seed, so they hold the same props
        Assert.Empty(rooms.SelectMany(r => r.GetComponentsInChildren<DestructiblePropSpawner>(true)));
        // Writes the props of each room as one string, groups the rooms by name and counts the
        // different strings in a group. Two rooms that both give "Mines Crate,Mines Barrel" count
        // as 1; the same props in another order would count as 2.
        var byTile = rooms.GroupBy(r => r.Name).Select(g => g.Select(r => string.Join(",", r.GetComponentsInChildren<DestructibleProp>().Select(p => p.Prefab))).Distinct().Count());
        Assert.All(byTile, kinds => Assert.Equal(1, kinds));

        var (second, _) = BuildFloor(floor, seed, 17);
        Assert.Equal(first, second);
        // The counterpart of the check above: a furnishing that ignored its seed would pass the
        // equality but fail here.
        var (other, _) = BuildFloor(floor, seed + 1, 0);
        Assert.NotEqual(first, other);
    }

    /// <summary>A prop made from its template far from the floor, with the manager's next row.</summary>
    static DestructibleProp Make(string template, float x = 200f)
    {
        var prop = Templates.Instantiate(template, new Vector3(x, 0f, 200f), Quaternion.Identity)!.GetComponent<DestructibleProp>()!;
        prop.myPrefab = template;
        // Enters the prop in destructibleProps; from here on prop.Id is the key for DamageProp and
        // for the row. The x parameter keeps props apart when a test makes more than one.
        Pm.AddProp(prop);
        return prop;
    }

    static bool Whole(DestructibleProp p) => p.wholeModel!.ActiveSelf;
    /// <summary>
    /// Counts the rubble models that are switched on. A broken prop must show exactly one of its
    /// variants, so the tests expect 1 and not merely more than 0.
    /// </summary>
    static int BrokenShown(DestructibleProp p) => p.brokenModels.Count(b => b.ActiveSelf);

    /// <summary>
    /// Covers the three break styles, which differ in the layer the rubble ends on and in whether
    /// units are still blocked. Only ToWalkable opens the way.
    /// </summary>
    [Theory]
    [InlineData("Mines Crate", PropBreakStyle.ToWalkable, "Default")]
    [InlineData("Timber Pillar", PropBreakStyle.ToUnitBarrier, "UnitBarrier")]
    [InlineData("Glass Tank", PropBreakStyle.Cosmetic, "Level")]
    public void DamageToExactlyNothingBreaksThePropIntoRubbleOnTheLayerOfItsStyle(string template, PropBreakStyle style, string layer)
    {
        var rig = FloorRig.Offline();
        var prop = Make(template);
        rig.Frames(2);
        Assert.Equal(style, prop.breakStyle);
        Assert.Equal(Layers.Level, prop.GameObject.Layer);
        var row = Pm.destructibleProps[prop.Id];

        // Stops one point short of breaking, then takes that last point. With a maximum of 20 the
        // first hit of 19 leaves 1 and a whole prop, and the second leaves exactly 0, which
        // already counts as broken. The row and the prop's own count must agree after the first
        // hit.
        Pm.DamageProp(prop.Id, prop.maxHitpoints - 1f);
        Assert.False(row.broken);
        Assert.Equal(1f, row.propHitpoints);
        Assert.Equal(1f, prop.Hitpoints);
        Assert.True(Whole(prop));

        Pm.DamageProp(prop.Id, 1f);
        Assert.True(row.broken);
        Assert.Equal(0f, row.propHitpoints);
        Assert.False(Whole(prop));
        Assert.Equal(1, BrokenShown(prop));
        Assert.Equal(Layers.NameToLayer(layer), prop.GameObject.Layer);
        Assert.Equal(style != PropBreakStyle.ToWalkable, prop.GetComponent<NavObstacle>()!.Enabled);
        var solids = new List<Collider>();
        // The sphere covers heights 0.1 to 0.5 above the prop's base, low enough to meet rubble.
        // It searches all layers because breaking has just moved the prop to a layer that depends
        // on its style.
        Physics.OverlapSphere(prop.Transform.Position + Vector3.UnitY * 0.3f, 0.2f, solids, Layers.Everything);
        Assert.Equal(style != PropBreakStyle.ToWalkable, solids.Any(c => c.GetComponentInParent<DestructibleProp>() == prop));   // units walk through
        Assert.Equal(Vector3.Zero, prop.chosenBroken!.LocalScale);     // the rubble grows in
        rig.Frames(30);
        Assert.Equal(Vector3.One, prop.chosenBroken.LocalScale);

        Pm.DamageProp(prop.Id, 5f);                                     // a broken row takes nothing more
        Assert.Equal(0f, row.propHitpoints);
        Assert.Equal(1, BrokenShown(prop));
    }

    [Fact]
    public void AOneHitPropBreaksFromNoDamageAndADelayedOneCountsAsBrokenAtOnceButShowsItAfterItsTelegraph()
    {
        var rig = FloorRig.Offline();
        rig.Frames(5);
        var urn = Make("Palace Urn");
        // Zero damage is enough here, so for a one-hit prop the hit itself breaks it and not the
        // loss of hit points.
        Pm.DamageProp(urn.Id, 0f);
        Assert.True(Pm.destructibleProps[urn.Id].broken);
        Assert.False(Whole(urn));

        var keg = Make("Powder Keg", 210f);
        rig.Frames(2);
        // Read before the hit, as the base value that the telegraph's glow is checked against as a
        // multiple.
        var glow = keg.wholeModel!.GetComponentInChildren<Renderer>()!.Materials[0].GetColor(Material.EmissionProperty);
        Pm.DamageProp(keg.Id, 100f);
        var row = Pm.destructibleProps[keg.Id];
        Assert.True(row.broken);
        Assert.Equal(0f, row.propHitpoints);
        Assert.True(Whole(keg));                                        // still glowing, brighter
        Assert.Equal(glow * DestructibleProp.TelegraphGlow, keg.wholeModel.GetComponentInChildren<Renderer>()!.Materials[0].GetColor(Material.EmissionProperty));
        // The row is broken at once but the model changes later: still whole after 30 frames,
        // broken after 60. The telegraph therefore has to end between those two points, and
        // changing its length can fail either check.
        rig.Frames(30);
        Assert.True(Whole(keg));
        rig.Frames(30);
        Assert.False(Whole(keg));
        Assert.Equal(1, BrokenShown(keg));
        // the master made the burst in the environment unit's name, which the floor's first such prop brought in
        var eu = Pm.GetEnviroUnit();
        Assert.NotNull(eu);
        // Single also proves that the keg made one burst and not several; it throws on none or on
        // two.
        var burst = GameObject.FindObjectsOfType<Positional>().Single(p => p.Settings?.name == "Keg Burst");
        Assert.Same(eu, burst.Source);
    }

    [Fact]
    public void OnlyTheFirstPropWithAnAreaEffectOfTheManagersLifeBringsInTheEnvironmentUnit()
    {
        // every goal room has a prop that bursts, so each floor asks for it
        var rig = FloorRig.Offline();
        // The rig already stands on a floor of its own, so this is the second floor to ask the
        // same manager for the unit. A unit made per floor or per prop would show up as more than
        // one below.
        FloorRig.Dm.GoToDungeon(99, true, true, 0);
        FloorRig.WaitForFloor(rig, 2);
        rig.Frames(5);
        // Guards the test itself: without a bursting prop on this floor, finding a single unit
        // would say nothing about repeated requests.
        Assert.Contains(Pm.destructibleProps.Values, r => r.prop.breakEvent == PropBreakEvent.Positional);
        var units = GameObject.FindObjectsOfType<EnvironmentUnit>();
        Assert.Single(units);
        Assert.Same(units[0], Pm.GetEnviroUnit());
        Assert.Equal(0, units[0].View.OwnerActor);                      // a room object: it outlives any master
    }

    /// <summary>The prop manager as a bare peer sees it: the calls it receives.</summary>
    sealed class PropEcho : NetworkedBehaviour
    {
        /// <summary>
        /// Damage collects what the master sends out to the peers, and Reports what a peer sends to
        /// the master. Keeping them apart lets a test tell a report from an applied hit.
        /// </summary>
        public readonly List<(int id, float damage)> Damage = new(), Reports = new();
        /// <summary>
        /// Calls are matched by method name, so these names and parameters have to stay in step
        /// with the manager's own. The attributes say who may call: damage is taken from the master
        /// only, a report from any peer.
        /// </summary>
        [Rpc(From.Master)] void RpcDamageProp(int id, float damage) => Damage.Add((id, damage));
        [Rpc(From.Any)] void RpcReportPropDamage(int id, float damage) => Reports.Add((id, damage));
    }

    /// <summary>
    /// Gives the bare peer a view with the same id as the manager's, so that calls addressed to the
    /// manager on that peer arrive at the echo. It must be in place before the first hit, or that
    /// hit goes unrecorded.
    /// </summary>
    static PropEcho Echo(RoomClient peer)
    {
        var view = CombatManagerTests.BareView(peer, Pm.ViewId);
        return view.GameObject.AddComponent<PropEcho>();
    }

    [Fact]
    public void HitsFromTwoPeersReachEveryPeerThroughTheMasterAndNoOtherPeerSetsHitPoints()
    {
        var (rig, b, _) = CombatRig.Online();
        // The test deals 3 + 4 = 7 points and needs the prop to survive, so it picks one with at
        // least 10 that does not die in one hit.
        var row = Pm.destructibleProps.Values.First(r => !r.prop.diesInOneHit && r.propHitpoints >= 10f);
        int id = row.prop.Id;
        float full = row.propHitpoints;
        var echo = Echo(b);

        Pm.DamageProp(id, 3f);                                          // the master's own hit
        // Here the game is the master, so it applies the report to its row and then sends the
        // damage to the peers. The echo hears of its own hit only by this way back.
        echo.View.Rpc("RpcReportPropDamage", CallTarget.MasterClient, id, 4f);   // the other peer's, reported
        rig.Run(() => echo.Damage.Count == 2);
        Assert.Equal(new[] { (id, 3f), (id, 4f) }, echo.Damage);
        Assert.Equal(full - 7f, row.propHitpoints);
        Assert.Equal(full - 7f, row.prop.Hitpoints);

        // another peer cannot set hit points itself, and a report without finite damage is dropped
        echo.View.Rpc("RpcDamageProp", CallTarget.Others, id, 50f);
        echo.View.Rpc("RpcReportPropDamage", CallTarget.MasterClient, id, float.NaN);
        // Refused calls leave nothing to wait for, so a fixed number of frames gives them time to
        // arrive before the values are checked for no change.
        rig.Frames(10);
        Assert.Equal(full - 7f, row.propHitpoints);
        Assert.False(row.broken);
        Assert.Equal(2, echo.Damage.Count);
    }

    [Fact]
    public void AJoinerTakesTheMastersHitPointsBreaksWithoutEffectsWhatIsBrokenAndSendsItsHitsToTheMaster()
    {
        // fewer values than the floor has props: only the first rows change
        var stream = new object?[] { 0, Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>(), new[] { 5f, 0f }, 1, 0, 0 };
        // The game joins as a second peer and takes the two values { 5f, 0f } into rows 0 and 1.
        // Row 0 is left with 5 points, row 1 is broken by its 0, and row 2 has no value and keeps
        // its maximum.
        var j = CatchUpTests.JoinRoomOf(4242, stream);
        j.Rig.Run(() => DungeonManager.GetManager() is { InitialDungeonGenerated: true, GeneratingDungeon: false }, 900);
        j.Rig.Frames(5);
        var rows = Pm.destructibleProps;
        // Row 2 is used below as the untouched row, so the floor must have at least three props.
        Assert.True(rows.Count > 2);
        Assert.Equal(5f, rows[0].propHitpoints);
        Assert.False(rows[0].broken);
        Assert.Equal(rows[0].prop.maxHitpoints, rows[0].prop.Hitpoints); // a catch-up leaves the prop's own count
        Assert.True(rows[1].broken);
        Assert.False(Whole(rows[1].prop));
        Assert.Equal(1, BrokenShown(rows[1].prop));
        Assert.NotEqual(Vector3.Zero, rows[1].prop.chosenBroken!.LocalScale);  // shown at once, no growth
        Assert.DoesNotContain(GameObject.FindObjectsOfType<ParticleHandler>(), p => p.Name == "Prop Debris");
        Assert.Equal(rows[2].prop.maxHitpoints, rows[2].propHitpoints);

        // this peer's hit goes to the master and changes nothing until the master sends it on
        var master = Echo(j.Master);
        float before = rows[2].propHitpoints;
        Pm.DamageProp(2, 1f);
        j.Rig.Run(() => master.Reports.Count == 1);
        Assert.Equal((2, 1f), master.Reports[0]);
        Assert.Equal(before, rows[2].propHitpoints);
        // Plays the master's answer by hand, since the echo only records a report and does not
        // apply it. Only this call lowers the joiner's row.
        master.View.Rpc("RpcDamageProp", CallTarget.Others, 2, 1f);
        j.Rig.Run(() => rows[2].propHitpoints == before - 1f);
    }

    /// <summary>
    /// Leaving out the style makes a spawner that takes any style; giving one restricts it to that
    /// style.
    /// </summary>
    static DestructiblePropSpawner Spawner(Transform parent, PropSize size, PropBreakStyle? style = null)
    {
        var s = new GameObject("Prop Spawner", parent).AddComponent<DestructiblePropSpawner>();
        // The height of 1.5 is deliberate: props must end at Y 0 whatever the spawner's height,
        // which the furnishing test checks.
        s.Transform.LocalPosition = new Vector3(1f, 1.5f, 0f);
        s.size = size;
        s.randomBreakStyle = style == null;
        s.breakStyle = style ?? default;
        return s;
    }

    static void Furnish(Theme theme, int seed, params DestructiblePropSpawner[] spawners)
    {
        // Runs the routine to its end in one go, so all steps the time budget splits it into are
        // done on return and no frame passes between them.
        var routine = Pm.SpawnDestructibleProps(theme, seed, spawners, DestructiblePropManager.FurnishingBudgetMs);
        while (routine.MoveNext()) { }
    }

    [Fact]
    public void SpawnersUnderOneParentRepeatItsFirstPropWithoutADrawAndAThemeWithoutASetLeavesTheSpawners()
    {
        var rig = FloorRig.Offline();
        var set = Resources.Load<DestructiblePropSet>(DestructiblePropManager.minesProps)!;
        // Removes the rig floor's own props, so that the four made here get the ids 0 to 3.
        Pm.ClearOldProps();
        var room = new GameObject("Room");
        var pile = new GameObject("Pile", room.Transform);
        pile.Transform.Position = new Vector3(300f, 0f, 300f);
        var lone = new GameObject("Lone", room.Transform);
        lone.Transform.Position = new Vector3(310f, 0f, 300f);
        var spawners = new[]
        {
            Spawner(pile.Transform, PropSize.Small), Spawner(pile.Transform, PropSize.Big), Spawner(pile.Transform, PropSize.Medium, PropBreakStyle.ToUnitBarrier),
            Spawner(lone.Transform, PropSize.Small),
        };
        Furnish(Theme.Mines, 5, spawners);
        rig.Frames(1);
        // The expected prop is the one drawn with seed 5 for the pile's first spawner, a small
        // one. The Big and Medium spawners beside it must repeat that prop, although their own
        // size or style would not match it.
        string first = set.GetRandomContent(5, PropSize.Small, default, default, true, true)!;
        Assert.Equal(new[] { first, first, first }, pile.GetComponentsInChildren<DestructibleProp>().Select(p => p.Prefab));
        // A draw moves the seed on by one and a repeat does not, so the lone spawner draws with 6
        // although three spawners came before it.
        Assert.Equal(set.GetRandomContent(6, PropSize.Small, default, default, true, true), lone.GetComponentInChildren<DestructibleProp>()!.Prefab);
        Assert.Equal(7, Pm.Seed);                                       // two draws: the pile's first spawner and the lone one
        Assert.Equal(new[] { 0, 1, 2, 3 }, Pm.destructibleProps.Keys.OrderBy(k => k));
        Assert.All(Pm.destructibleProps.Values, r => Assert.Equal(0f, r.prop.Transform.Position.Y));
        Assert.All(spawners, s => Assert.False(s.Exists()));

        var bare = Spawner(lone.Transform, PropSize.Small);
        Furnish(Theme.None, 5, bare);
        rig.Frames(1);
        Assert.True(bare.Exists());
        Assert.Equal(4, Pm.destructibleProps.Count);
    }

    [Fact]
    public void ADrawMatchesSizeStyleAndEventByWeightAndARepeatedRowIsWalkedOnce()
    {
        var rig = FloorRig.Offline();
        var set = Resources.Load<DestructiblePropSet>(DestructiblePropManager.minesProps)!;
        // A null style or event means "any": the flag is passed as true together with a default
        // value that then plays no part in the match.
        string? Draw(int seed, PropSize size, PropBreakStyle? style = null, PropBreakEvent? evt = null) =>
            set.GetRandomContent(seed, size, style ?? default, evt ?? default, style == null, evt == null);
        Assert.All(Enumerable.Range(0, 20), s => Assert.Equal("Timber Pillar", Draw(s, PropSize.Big)));
        Assert.All(Enumerable.Range(0, 20), s => Assert.Equal("Powder Keg", Draw(s, PropSize.Small, evt: PropBreakEvent.Positional)));
        // When no row fits all the conditions the answer is null, not the nearest match.
        Assert.Null(Draw(3, PropSize.Medium, evt: PropBreakEvent.Positional));
        Assert.Null(Draw(3, PropSize.Small, PropBreakStyle.ToUnitBarrier));
        // the small props by their weights 4 : 3 : 1.5
        var drawn = Enumerable.Range(0, 4000).Select(s => Draw(s, PropSize.Small)).GroupBy(n => n).ToDictionary(g => g.Key!, g => g.Count() / 4000f);
        // The weights add up to 8.5, so the shares are 4 / 8.5 = 0.47, 3 / 8.5 = 0.35 and 1.5 /
        // 8.5 = 0.18, each allowed 0.05 either way. The seeds are fixed, so the counts do not vary
        // between runs.
        Assert.InRange(drawn["Mines Crate"], 0.42f, 0.52f);
        Assert.InRange(drawn["Mines Barrel"], 0.30f, 0.40f);
        Assert.InRange(drawn["Powder Keg"], 0.13f, 0.23f);

        var twice = Resources.FromJson<DestructiblePropSet>("{\"size\": 2, \"props\": [\"Mines Crate\", \"Mines Crate\"], \"weights\": [1, 1]}", "Twice")!;
        int none = Enumerable.Range(0, 2000).Count(s => twice.GetRandomContent(s, PropSize.Small, default, default, true, true) == null);
        // Two rows of weight 1 give a total of 2, but the walk covers only 1 of it. About half of
        // the 2000 draws fall past the end and return null, so roughly 1000 are expected.
        Assert.InRange(none, 800, 1200);                                // the total counts both rows, the walk one
        _ = rig;
    }

    /// <summary>
    /// A case gives the kind of content, a JSON text and a part of the expected log line. The
    /// templates case with two faults expects both in one line, joined by a semicolon, so checking
    /// must not stop at the first.
    /// </summary>
    [Theory]
    [InlineData("set", "{\"size\": 2, \"props\": [\"Mines Crate\"], \"weights\": [1, 2]}", "there are 1 keys and 2 values after deserialization. Make sure that both key and value types are serializable.")]
    [InlineData("set", "{\"size\": 1, \"props\": [\"No Such Prop\"], \"weights\": [1]}", "props[0] \"No Such Prop\" is not a prop template")]
    [InlineData("set", "{\"size\": 1, \"props\": [\"Mines Crate\"], \"weights\": [-1]}", "weights[0] must be 0 or more")]
    [InlineData("set", "{\"size\": 1, \"props\": [], \"weights\": [], \"rows\": 1}", "rows")]
    [InlineData("templates", "{\"props\": [{\"name\": \"Keg\", \"breakEvent\": \"Positional\"}]}", "props[0] (\"Keg\"): breaks with an area effect but names no breakPositional")]
    [InlineData("templates", "{\"props\": [{\"name\": \"Keg\", \"breakPositional\": \"No Such Burst\"}]}", "No Such Burst")]
    [InlineData("templates", "{\"props\": [{\"name\": \"Crate\", \"breakParticle\": \"No Such Effect\"}]}", "breakParticle \"No Such Effect\" is not in EffectTemplates")]
    [InlineData("templates", "{\"props\": [{\"name\": \"Crate\"}, {\"name\": \"Crate\", \"dimensions\": [1, 0, 1]}]}", "props[1] (\"Crate\"): repeats an earlier name; props[1] (\"Crate\"): dimensions must be above 0")]
    [InlineData("layouts", "{\"layouts\": [{\"name\": \"Bare\", \"groups\": [{\"at\": [0, 0], \"spawners\": []}]}]}", "layouts[0] (\"Bare\") groups[0] has no spawners")]
    [InlineData("tiles", "{\"rooms\": [{\"template\": \"Mines Room Small\", \"propLayout\": \"No Such Layout\"}]}", "prop layout \"No Such Layout\" is not in Prop Layouts")]
    public void BadPropContentIsLeftUnsetWithALineNamingTheFileAndEntry(string kind, string json, string expected)
    {
        var rig = new RoomRig(online: false);
        const string file = "Dungeon/Props/Bad.json";
        object? loaded = kind switch
        {
            "set" => Resources.FromJson<DestructiblePropSet>(json, "Bad", file),
            "templates" => Resources.FromJson<PropTemplates.PropTemplateList>(json, "Bad", file),
            "layouts" => Resources.FromJson<PropTemplates.PropLayouts>(json, "Bad", file),
            _ => Resources.FromJson<DungeonTemplates.RoomTiles>(json, "Bad", file),
        };
        // Bad content loads as null, except that room tiles may also come back as a list without
        // rooms.
        Assert.True(loaded == null || loaded is DungeonTemplates.RoomTiles { rooms.Count: 0 });
        Assert.True(rig.Logged(file) && rig.Logged(expected), string.Join("\n", rig.Logs.TakeLast(3)));
    }
}

