using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The dungeon scene's loot and progression: the floor's loot budget, shared out among its encounters and their
/// enemies by weight; the droppables a share or a bonus turns into; and the party's experience and level. Every peer
/// rolls the same budget and the same chips from the master's seeds; only the master makes pickups, levels the party
/// up and writes the stream.
/// </summary>
public sealed class LootManager : NetworkedBehaviour
{
    /// <summary>The budget of one range of floors (1-based, both ends included; the tutorial is floor 0).</summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public struct FloorLoot
    {
        public Range floors;
        public Range chips;
        public Range weapons;
        public Range healths;
        public Range crystals;
        public LootTableContainer[] weaponLootTables;
        public LootTableContainer[] healthLootTables;
        public LootTableContainer[] crystalLootTables;

        public readonly LootTableContainer[] Tables(int kind) => (kind switch
        {
            0 => weaponLootTables,
            1 => healthLootTables,
            _ => crystalLootTables,
        }) ?? Array.Empty<LootTableContainer>();
    }

    public struct LootStats
    {
        public int totalLoot;
        public int droppedLoot;
    }

    public const string SettingsResource = "Loot Settings";
    public const int KindCount = 3;

    static LootManager? _lm;

    public static LootManager? GetManager() => _lm.Exists() ? _lm : null;

    public string chip = LootTemplates.ChipName;
    public string weaponPrefab = LootTemplates.WeaponPickupName;
    public string crystalPrefab = LootTemplates.CrystalPickupName;
    public string healthPrefab = LootTemplates.HealthPickupName;
    public int coinsToLevel = 10;
    public float expReqMultiplier = 1.2f;
    public Sounds levelUpSound = Sounds.Null;
    public FloorLoot[] floorLoots = Array.Empty<FloorLoot>();

    float coins;
    FloorLoot currentFloorLoot;
    int totalChips;
    readonly LootStats[] lootStats = new LootStats[KindCount];
    bool emptyTotal = true;
    float totalLootWeight = 1f;
    float totalChipWeight = 1f;
    float currentLootWeight;
    float currentChipWeight;
    float enemyLootWeight;
    float enemyChipWeight;
    float chipRoundingCorrector;
    float lootRoundingCorrector;
    int level = 1;
    /// <summary>The last level a level-up call announced here (the stream's level alone announces nothing).</summary>
    int announcedLevel = 1;
    /// <summary>Far above what a run reaches; a call beyond it is refused.</summary>
    public const int MaxLevel = 100000;
    float coinMax;
    bool coinMaxSet;
    // the seed the budget in play was rolled from (0 while none is): a streamed count applies only to the same budget
    int budgetSeed;
    readonly List<int> chipShares = new();
    readonly Dictionary<int, int> sharesByView = new();
    readonly List<(int floor, int level)> levelsReached = new();

    /// <summary>Raised with the new level after every level-up, on every peer.</summary>
    public event Action<int>? onLevelUp;

    public int Level => level;
    public float Coins => coins;
    public float CoinMax => coinMax;
    public int TotalChips => totalChips;
    public LootStats GetLootStats(int kind) => lootStats[kind];
    /// <summary>The chips of every share drawn on this peer over the run, in draw order.</summary>
    public IReadOnlyList<int> ChipShares => chipShares;
    /// <summary>The chips each dead enemy's share held, by the enemy's view id.</summary>
    public IReadOnlyDictionary<int, int> SharesByView => sharesByView;
    /// <summary>
    /// Every level-up this peer ran, with the floor it was on then. The master's level-ups and its floor events reach
    /// every peer in one order, so the peers agree on the floor of each.
    /// </summary>
    public IReadOnlyList<(int floor, int level)> LevelsReached => levelsReached;
    public float ChipCarry => chipRoundingCorrector;
    public float LootCarry => lootRoundingCorrector;
    public float TotalChipWeight => totalChipWeight;
    public float TotalLootWeight => totalLootWeight;
    public FloorLoot CurrentFloorLoot => currentFloorLoot;
    /// <summary>Level-ups this peer has run (every peer runs each one).</summary>
    public int LevelUps { get; private set; }

    static bool IsMaster => !Network.InRoom || Network.IsMasterClient;

    // the network time this manager was made at: a stream written before belongs to an earlier scene's manager
    double createdAt;

    protected override void OnCreate()
    {
        _lm = this;
        createdAt = Network.InRoom ? Network.Time : double.NegativeInfinity;
        // a new dungeon scene: no pickup lies anywhere yet
        InteractDrop.ClearOccupiedPositions();
        if (Resources.Load<LootSettings>(SettingsResource) is { } s) s.ApplyTo(this);
        coinMax = coinsToLevel;
    }

    protected override void OnFirstFrame()
    {
        if (!coinMaxSet) coinMax = coinsToLevel;
        UpdateSlider();
    }

    protected override void OnDestroyed()
    {
        if (_lm == this) _lm = null;
    }

    // ---- the floor's budget

    /// <summary>Rolls the floor's budget from its seed: the first record that covers the floor, or nothing.</summary>
    public void SetFloorLootAmounts(int seed, int floor)
    {
        Random.InitState(seed);
        foreach (var fl in floorLoots)
        {
            if (!(fl.floors.min <= floor && floor <= fl.floors.max)) continue;
            totalChips = fl.chips.GetRandomInt(true);
            lootStats[0].totalLoot = fl.weapons.GetRandomInt(true);
            lootStats[1].totalLoot = fl.healths.GetRandomInt(true);
            lootStats[2].totalLoot = fl.crystals.GetRandomInt(true);
            currentFloorLoot = fl;
            budgetSeed = seed == 0 ? 1 : seed;
            return;
        }
    }

    /// <summary>A new layout: the budget is empty until rolled; the carries stay.</summary>
    public void ClearLoots()
    {
        totalChips = 0;
        budgetSeed = 0;
        for (int i = 0; i < KindCount; i++) lootStats[i] = default;
        totalLootWeight = 1f;
        totalChipWeight = 1f;
        emptyTotal = true;
    }

    /// <summary>A chosen encounter's weights (chip weight first): the first call of a floor replaces the totals, later ones add.</summary>
    public void AddTotalWeight(float chipWeight, float lootWeight)
    {
        chipWeight = Finite(chipWeight);
        lootWeight = Finite(lootWeight);
        if (emptyTotal)
        {
            totalLootWeight = lootWeight;
            totalChipWeight = chipWeight;
            emptyTotal = false;
        }
        else
        {
            totalLootWeight += lootWeight;
            totalChipWeight += chipWeight;
        }
    }

    /// <summary>The encounter coming into play; a room without one pays nothing from the budget.</summary>
    public void SetEncounter(Encounter? e)
    {
        currentLootWeight = e != null ? Finite(e.lootWeight) : 0f;
        currentChipWeight = e != null ? Finite(e.chipWeight) : 0f;
        enemyLootWeight = 0f;
        enemyChipWeight = 0f;
    }

    /// <summary>One dropper's weights (loot weight first), added as it starts.</summary>
    public void AddEnemyWeight(float lootWeight, float chipWeight)
    {
        enemyLootWeight += Finite(lootWeight);
        enemyChipWeight += Finite(chipWeight);
    }

    static float Finite(float v) => float.IsFinite(v) && v > 0f ? v : 0f;

    /// <summary>
    /// a / b; where b is no positive number (a floor whose first weights were 0, a dropper that added nothing) the
    /// part stands for the whole, and with no part either the share is 0: a zero weight must not poison the carries.
    /// </summary>
    static float Share(float a, float b, float part) =>
        b > 0f && float.IsFinite(b) ? a / b : part > 0f ? a / part : 0f;

    /// <summary>The chip and item counts of one enemy's share, advancing the carries.</summary>
    public (int chips, int loots) ShareFor(float lootWeight, float chipWeight)
    {
        chipWeight = Finite(chipWeight);
        lootWeight = Finite(lootWeight);
        float c = chipRoundingCorrector + Share(Share(totalChips * currentChipWeight, totalChipWeight, currentChipWeight) * chipWeight, enemyChipWeight, chipWeight);
        if (!float.IsFinite(c) || c < 0f) c = 0f;
        int chipCount = (int)MathF.Floor(c);
        chipRoundingCorrector = c - chipCount;

        int t = 0;
        for (int i = 0; i < KindCount; i++) t += lootStats[i].totalLoot;
        int players = PlayerManager.GetManager()?.GetPlayerCount() ?? 0;
        float l = lootRoundingCorrector + Share(Share(t * currentLootWeight, totalLootWeight, currentLootWeight) * lootWeight, enemyLootWeight, lootWeight) * players / ConstantHolder.maxPlayerCount;
        if (!float.IsFinite(l)) l = 0f;
        int lootCount = (int)MathF.Round(l, MidpointRounding.ToEven);
        lootRoundingCorrector = l - lootCount;
        return (chipCount, Math.Max(0, lootCount));
    }

    /// <summary>One dying enemy's share of the budget as droppables. Every peer runs it with the same seed.</summary>
    public List<Droppable> ChooseLoots(Vector3 position, float lootWeight, float chipWeight)
    {
        var (chips, loots) = ShareFor(lootWeight, chipWeight);
        return DrawShare(position, chips, loots);
    }

    /// <summary>
    /// A share the master worked out, drawn on this peer with the seed set. Every peer draws the master's counts, so
    /// a peer that missed earlier shares (it joined late) still makes the same chips.
    /// </summary>
    public List<Droppable> DrawShare(Vector3 position, int chips, int loots, int viewId = 0)
    {
        chipShares.Add(chips);
        if (viewId > 0) sharesByView[viewId] = chips;
        return GetRandomDroppables(position, Math.Max(0, chips), Math.Max(0, loots), true);
    }

    /// <summary>Loot outside the budget (chests, bosses): its kinds follow the budget's proportions but use none of it.</summary>
    public List<Droppable> ChooseBonusLoot(Vector3 position, int chips, int nonChipLoots)
    {
        int players = PlayerManager.GetManager()?.GetPlayerCount() ?? 0;
        int loots = (int)MathF.Ceiling(nonChipLoots * players / (float)ConstantHolder.maxPlayerCount);
        return GetRandomDroppables(position, Math.Max(0, chips), Math.Max(0, loots), false);
    }

    List<Droppable> GetRandomDroppables(Vector3 position, int chipCount, int lootCount, bool markDroppedLoots)
    {
        var list = new List<Droppable>();
        for (int i = 0; i < chipCount; i++)
            if (MakeChip() is { } c) list.Add(c);

        float multiplier = UpgradeManager.globalManagerUpgrades.lootCountMultiplier;
        int extra = Math.Max(0, (int)MathF.Round(lootCount * (multiplier - 1f), MidpointRounding.ToEven));
        int sum = 0;
        for (int k = 0; k < KindCount; k++) sum += Remaining(k, markDroppedLoots);
        for (int i = 0; i < lootCount + extra; i++)
        {
            int a = sum > 0 ? Random.Range(0, sum) : 0;
            int kind = -1, running = 0;
            for (int k = 0; k < KindCount; k++)
            {
                running += Remaining(k, markDroppedLoots);
                if (running > a) { kind = k; break; }
            }
            if (kind < 0) break;
            var d = ChooseLootFromTable(currentFloorLoot.Tables(kind), position);
            if (d == null) continue;
            if (i >= extra)
            {
                if (markDroppedLoots) lootStats[kind].droppedLoot++;
                sum--;
            }
            list.Add(d);
        }
        return list;
    }

    int Remaining(int kind, bool marking) => lootStats[kind].totalLoot - (marking ? lootStats[kind].droppedLoot : 0) is var r && r > 0 ? r : 0;

    /// <summary>A hidden coin chip from the pool.</summary>
    public Droppable? MakeChip() =>
        Templates.Get(chip) is { } t ? MasterPooler.Instance.GetPooledObject(t)?.GetComponent<Droppable>() : null;

    /// <summary>The template a table of <typeparamref name="T"/> makes: weapons, crystals (int), health otherwise.</summary>
    public string GetDroppablePrefab<T>() =>
        typeof(T) == typeof(WeaponSettings) ? weaponPrefab : typeof(T) == typeof(int) ? crystalPrefab : healthPrefab;

    /// <summary>A table by weight; a table that yields nothing passes the draw to those after it.</summary>
    static Droppable? ChooseLootFromTable(LootTableContainer[] ltcs, Vector3 position)
    {
        float sum = 0f;
        foreach (var c in ltcs) sum += Finite(c.weight);
        float r = Random.Range(0f, sum);
        float total = 0f;
        foreach (var c in ltcs)
        {
            total += Finite(c.weight);
            if (total <= r || c.lootTable == null) continue;
            if (c.lootTable.GetRandomLoot(position) is { } d) return d;
        }
        return null;
    }

    // ---- experience and levels

    /// <summary>One coin chip collected on this peer; only the master turns full bars into levels.</summary>
    public void AddCoin()
    {
        coins += UpgradeManager.globalManagerUpgrades.experienceMultiplier;
        if (!IsMaster) return;
        TakeLevels();
        UpdateSlider();
    }

    void TakeLevels()
    {
        // a bar of no size would never empty
        while (coinMax > 0f && coins >= coinMax)
        {
            coins -= coinMax;
            coinMax = coinsToLevel * MathF.Pow(expReqMultiplier, level + 1);
            coinMaxSet = true;
            int next = Math.Max(level, announcedLevel) + 1;
            if (Network.InRoom) Rpc(nameof(RpcLevelUp), CallTarget.Others, next);
            RpcLevelUp(next);
            // every level is owed its vote, which starts when the upgrade manager finds the time for it
            UpgradeManager.GetManager()?.AttemptLevelUp();
        }
    }

    /// <summary>
    /// One level-up, on every peer, naming the level it makes: the stream may have brought that level first (over a
    /// line that resends, it can overtake the call), and the call must not count it twice. Each level is announced
    /// once, with its sound, heal and notice.
    /// </summary>
    [Rpc(From.Master)]
    public void RpcLevelUp(int newLevel)
    {
        if (newLevel <= announcedLevel || newLevel > MaxLevel) return;
        announcedLevel = newLevel;
        level = Math.Max(level, newLevel);
        LevelUps++;
        levelsReached.Add((DungeonManager.GetManager()?.CurrentFloor ?? 0, newLevel));
        UpgradeManager.GetManager()?.LevelReached(newLevel);
        SoundManager.Play(this, levelUpSound, Transform.Position);
        foreach (var pu in PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>())
            if (pu.Exists()) pu.LevelUp();
        UIManager.GetManager()?.SetPlayerLevel(level.ToString(CultureInfo.InvariantCulture));
        onLevelUp?.Invoke(level);
    }

    /// <summary>The curve's designer values set in code; the bar of the level in play follows them.</summary>
    public void SetLevelCurve(int coinsToLevel, float expReqMultiplier)
    {
        this.coinsToLevel = coinsToLevel;
        this.expReqMultiplier = expReqMultiplier;
        coinMax = level <= 1 ? coinsToLevel : coinsToLevel * MathF.Pow(expReqMultiplier, level);
        coinMaxSet = true;
        UpdateSlider();
    }

    /// <summary>
    /// Master, as a run starts on a later floor: the party stands at that level with an empty bar, as after the
    /// level-ups of the floors before; no level is announced and none is owed a vote. The stream carries it.
    /// </summary>
    public void StartAtLevel(int startLevel)
    {
        if (!IsMaster || startLevel <= level || startLevel > MaxLevel) return;
        level = startLevel;
        announcedLevel = startLevel;
        coins = 0f;
        coinMax = coinsToLevel * MathF.Pow(expReqMultiplier, startLevel);
        coinMaxSet = true;
        UpdateSlider();
    }

    /// <summary>Fills the bar so that the master levels up once.</summary>
    public void AddLevelUp()
    {
        coins += coinMax - UpgradeManager.globalManagerUpgrades.experienceMultiplier;
        AddCoin();
    }

    void UpdateSlider()
    {
        var ui = UIManager.GetManager();
        if (ui == null) return;
        ui.UpdateExp(coinMax > 0f ? coins / coinMax : 0f);
        ui.SetPlayerLevel(level.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A new master takes the bar as it stands: a bar already full levels up now.</summary>
    public override void OnMasterChanged(NetPlayer newMaster)
    {
        if (!Network.IsMasterClient) return;
        TakeLevels();
        UpdateSlider();
    }

    /// <summary>
    /// The master's bar and level, and what of the budget the master's pickups used up, so that a new master goes
    /// on where the old one stopped instead of handing the budget out again.
    /// </summary>
    public override void OnSerializeState(StateStream stream, MessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.Write(coins);
            stream.Write(coinMax);
            stream.Write(level);
            stream.Write(new[] { lootStats[0].droppedLoot, lootStats[1].droppedLoot, lootStats[2].droppedLoot });
            stream.Write(budgetSeed);
            stream.Write(chipRoundingCorrector);
            stream.Write(lootRoundingCorrector);
            return;
        }
        float streamCoins = stream.Read<float>(), streamMax = stream.Read<float>();
        int streamLevel = stream.Read<int>();
        var dropped = stream.Read<int[]>();
        int seed = stream.Read<int>();
        float chipCarry = stream.Read<float>(), lootCarry = stream.Read<float>();
        // the bar and level only of the floor this peer stands on: after a game over the old run's stream (sent
        // before this scene's manager was made, or by a master that reloaded after this peer) would leave its level,
        // taken as the most, for the new run. The level-up calls bring every level as it comes meanwhile
        if (info.Timestamp < createdAt) return;
        if (seed != 0 && seed == budgetSeed)
        {
            coins = streamCoins;
            coinMax = streamMax;
            coinMaxSet = true;
            level = Math.Max(level, streamLevel);
        }
        // the master's carries, so that a new master shares the budget on from where the old one stood
        if (float.IsFinite(chipCarry) && chipCarry is >= 0f and < 1f) chipRoundingCorrector = chipCarry;
        if (float.IsFinite(lootCarry) && lootCarry is >= -0.5f and <= 0.5f) lootRoundingCorrector = lootCarry;
        // only the budget this peer holds too, and never back: a stream from before a floor change must not undo it
        if (dropped is { Length: KindCount } && seed != 0 && seed == budgetSeed)
            for (int i = 0; i < KindCount; i++)
                lootStats[i].droppedLoot = Math.Max(lootStats[i].droppedLoot, Math.Clamp(dropped[i], 0, Math.Max(0, lootStats[i].totalLoot)));
        UpdateSlider();
    }
}

/// <summary>
/// The loot manager's designer values (content/Progression/Loot Settings.json): the level curve, the level-up sound
/// and the floors' budgets with their tables, which are named by resource and loaded with the settings.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class LootSettings : IDataAsset
{
    public int coinsToLevel = 10;
    public float expReqMultiplier = 1.2f;
    public Sounds levelUpSound = Sounds.Null;
    public List<LootManager.FloorLoot> floorLoots = new();

    public void ApplyTo(LootManager lm)
    {
        lm.coinsToLevel = coinsToLevel;
        lm.expReqMultiplier = expReqMultiplier;
        lm.levelUpSound = levelUpSound;
        lm.floorLoots = floorLoots.ToArray();
    }

    void IDataAsset.OnAfterLoad()
    {
        floorLoots ??= new();
        var problems = new LoadProblems();
        if (coinsToLevel <= 0) problems.Add($"coinsToLevel {coinsToLevel} must be above 0");
        if (!(expReqMultiplier >= 1f)) problems.Add($"expReqMultiplier {expReqMultiplier} must be 1 or more");
        for (int i = 0; i < floorLoots.Count; i++)
        {
            var fl = floorLoots[i];
            problems.Where = $"floorLoots[{i}]";
            CheckRange("floors", fl.floors, problems);
            CheckRange("chips", fl.chips, problems);
            CheckRange("weapons", fl.weapons, problems);
            CheckRange("healths", fl.healths, problems);
            CheckRange("crystals", fl.crystals, problems);
            fl.weaponLootTables = Resolve("weaponLootTables", fl.weaponLootTables, typeof(WeaponLootTable), problems);
            fl.healthLootTables = Resolve("healthLootTables", fl.healthLootTables, typeof(HealthLootTable), problems);
            fl.crystalLootTables = Resolve("crystalLootTables", fl.crystalLootTables, typeof(CrystalLootTable), problems);
            floorLoots[i] = fl;
        }
        problems.Where = "";
        problems.ThrowIfAny();
    }

    static void CheckRange(string what, Range r, LoadProblems problems)
    {
        if (r.max < r.min) problems.Add($"{what} {r} ends below its start");
        if (r.min < 0f) problems.Add($"{what} {r} starts below 0");
    }

    static LootTableContainer[] Resolve(string what, LootTableContainer[]? list, Type kind, LoadProblems problems)
    {
        list ??= Array.Empty<LootTableContainer>();
        for (int i = 0; i < list.Length; i++)
        {
            if (!float.IsFinite(list[i].weight) || list[i].weight < 0f) problems.Add($"{what}[{i}] weight {list[i].weight} must be 0 or more");
            var t = string.IsNullOrWhiteSpace(list[i].tableName) ? null : BaseLootTable.Load(list[i].tableName);
            if (t == null) problems.Add($"{what}[{i}] \"{list[i].tableName}\" is not a loot table");
            else if (t.GetType() != kind) problems.Add($"{what}[{i}] \"{list[i].tableName}\" is a {t.GetType().Name}, not a {kind.Name}");
            else list[i].lootTable = t;
        }
        return list;
    }
}
