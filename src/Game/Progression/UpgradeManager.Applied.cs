using System.Collections;
using Delvers.Net;

namespace Delvers.Game;

public sealed partial class UpgradeManager
{
    /// <summary>Per applied level-up upgrade that has an icon: its level index, and its place in that level's group.</summary>
    public readonly List<int> chosenListIndices = new();
    public readonly List<int> chosenUpgradeIndices = new();
    public readonly List<EncounterDurationContainer> upgradesWithEncounterDuration = new();
    public readonly List<TimedExpiry> upgradesWithTimedDuration = new();
    bool receivedIcons;
    /// <summary>Every upgrade applied here in order (level index, place), for the run's hash.</summary>
    public readonly List<(int level, int upgrade)> appliedUpgrades = new();

    public bool ReceivedIcons => receivedIcons;

    /// <summary>
    /// The chosen upgrade of the vote at that level index, on every peer: its effects, its icon's entry, and its
    /// expiry. Only the master counts expiries down; the others keep the master's list for when they take over.
    /// </summary>
    [Rpc(From.Master)]
    public void RpcApplyUpgrade(int upgradeIndex, int appliedUpgrades)
    {
        if (levelUpUpgrade.GetUpgrade(appliedUpgrades + 1, upgradeIndex) is not { } upgrade)
        {
            Log.Error($"[UpgradeManager] no upgrade {upgradeIndex} for level {appliedUpgrades + 1} to apply.");
            return;
        }
        if (AppliedHere(appliedUpgrades))
        {
            Log.Warning($"[UpgradeManager] the upgrade of level {appliedUpgrades + 1} is applied here already; it is not taken twice.");
            return;
        }
        Log.Info($"[UpgradeManager] upgrade {upgradeIndex} of level {appliedUpgrades + 1} applied (vote running here: {runningLevel + 1}).");
        Apply(upgrade, upgradeIndex, appliedUpgrades);
    }

    /// <summary>
    /// Each level's upgrade is taken once on a peer, however many of the master's calls bring it. The master's icon
    /// list counts too: a device that asked for it as it came may hear the apply of a level that list already held,
    /// whose effects the master's stream brings.
    /// </summary>
    bool AppliedHere(int levelIndex) => appliedUpgrades.Exists(a => a.level == levelIndex) || chosenListIndices.Contains(levelIndex);

    void Apply(Upgrade upgrade, int upgradeIndex, int levelIndex)
    {
        foreach (var e in upgrade.GetUpgradeEffects()) e.ApplyUpgradeEffect(this);
        appliedUpgrades.Add((levelIndex, upgradeIndex));
        if (upgrade.HasIcon)
        {
            chosenListIndices.Add(levelIndex);
            chosenUpgradeIndices.Add(upgradeIndex);
        }
        switch (upgrade.durationType)
        {
            case Upgrade.DurationType.EncounterCount:
                upgradesWithEncounterDuration.Add(new EncounterDurationContainer(upgrade, upgrade.EncounterDuration) { levelIndex = levelIndex, upgradeIndex = upgradeIndex });
                break;
            case Upgrade.DurationType.Time:
                upgradesWithTimedDuration.Add(new TimedExpiry(upgrade, upgrade.duration) { levelIndex = levelIndex, upgradeIndex = upgradeIndex });
                break;
        }
    }

    /// <summary>
    /// Master, as a run starts on a later floor: each level below <paramref name="level"/> not yet voted on gets an
    /// upgrade of its group drawn by <paramref name="rng"/>, as its vote would have chosen, applied on every peer.
    /// Only lasting upgrades are drawn: a timed one would have run out on the floors before. No vote stays owed.
    /// </summary>
    public void TakeHeadStart(int level, RandomGenerator rng)
    {
        if (!IsMaster || choosingUpgrade) return;
        for (int index = lvlUpgradesApplied; index < level - 1; index++)
        {
            var list = levelUpUpgrade.GetUpgrades(index + 1);
            var lasting = list == null ? new List<int>() : Enumerable.Range(0, list.Count).Where(i => list[i].durationType == Upgrade.DurationType.None).ToList();
            if (lasting.Count == 0)
            {
                Log.Error("No lasting upgrade found for level " + (index + 1) + ".");
                continue;
            }
            Rpc(nameof(RpcApplyUpgrade), CallTarget.All, lasting[rng.Range(0, lasting.Count)], index);
        }
        lvlUpgradesApplied = Math.Max(lvlUpgradesApplied, level - 1);
        upgradeCount = Math.Max(upgradeCount, lvlUpgradesApplied);
    }

    /// <summary>
    /// A device whose player joined during the vote learns its outcome. The level count follows the master's, and a
    /// device that ran the same vote itself takes nothing twice.
    /// </summary>
    [Rpc(From.Master)]
    public void RpcHotJoinUpgradeTell(int upgradeIndex, int appliedUpgrades)
    {
        if (!receivedIcons || appliedUpgrades < 0) return;
        if (levelUpUpgrade.GetUpgrade(appliedUpgrades + 1, upgradeIndex) is not { } upgrade)
        {
            Log.Error($"[UpgradeManager] no upgrade {upgradeIndex} for level {appliedUpgrades + 1} to tell.");
            return;
        }
        if (runningLevel == appliedUpgrades || appliedUpgrades < lvlUpgradesApplied) return;
        // a device that joined during the vote also heard the master's apply to all: the tell then only counts
        if (!AppliedHere(appliedUpgrades)) Apply(upgrade, upgradeIndex, appliedUpgrades);
        if (upgrade.HasIcon) UIManager.GetManager()?.SyncIconApplication(upgrade.upgradeIcon);
        lvlUpgradesApplied = appliedUpgrades + 1;
        upgradeCount = Math.Max(upgradeCount, lvlUpgradesApplied);
    }

    /// <summary>A peer other than the master asks for the icons of what was applied before it came.</summary>
    void RequestIcons()
    {
        if (IsMaster)
        {
            receivedIcons = true;
            return;
        }
        Rpc(nameof(RpcRequestIcons), CallTarget.MasterClient);
    }

    [Rpc(From.Any)]
    public void RpcRequestIcons(MessageInfo info)
    {
        if (!IsMaster || info.Sender == null) return;
        Rpc(nameof(RpcReceiveIcons), info.Sender, chosenListIndices.ToArray(), chosenUpgradeIndices.ToArray(), lvlUpgradesApplied);
    }

    /// <summary>The master's record of applied icons and its level count; entries that name no upgrade are left out.</summary>
    [Rpc(From.Master)]
    public void RpcReceiveIcons(int[] listIndices, int[] upgradeIndices, int appliedUpgrades)
    {
        if (listIndices == null || upgradeIndices == null || listIndices.Length != upgradeIndices.Length || appliedUpgrades < 0)
        {
            Log.Error("[UpgradeManager] a malformed icon list is left out.");
            return;
        }
        chosenListIndices.Clear();
        chosenUpgradeIndices.Clear();
        for (int i = 0; i < listIndices.Length; i++)
        {
            if (levelUpUpgrade.GetUpgrade(listIndices[i] + 1, upgradeIndices[i]) is not { } upgrade)
            {
                Log.Warning($"[UpgradeManager] icon entry {i} names no upgrade; it is left out.");
                continue;
            }
            chosenListIndices.Add(listIndices[i]);
            chosenUpgradeIndices.Add(upgradeIndices[i]);
            UIManager.GetManager()?.SyncIconApplication(upgrade.upgradeIcon);
        }
        lvlUpgradesApplied = Math.Max(lvlUpgradesApplied, appliedUpgrades);
        upgradeCount = Math.Max(upgradeCount, lvlUpgradesApplied);
        receivedIcons = true;
    }

    // ---- expiry

    /// <summary>Master, as a fight starts: encounter-count upgrades with no fights left go.</summary>
    public void OnEncounterStart()
    {
        if (!IsMaster) return;
        foreach (var c in upgradesWithEncounterDuration.ToList())
        {
            if (c.Second > 0) continue;
            c.First.RemoveUpgrade();
            upgradesWithEncounterDuration.Remove(c);
        }
    }

    /// <summary>Master, as a fight ends: an owed vote is offered, then every encounter-count upgrade has one fight less.</summary>
    public void OnEncounterEnded()
    {
        if (!IsMaster) return;
        AttemptLevelUpUpgrade();
        foreach (var c in upgradesWithEncounterDuration) c.Second--;
    }

    protected override void OnFrame()
    {
        // timed upgrades run out on the master's clock; the other peers hold its streamed list
        float dt = Time.DeltaTime;
        for (int i = upgradesWithTimedDuration.Count - 1; i >= 0; i--)
        {
            var t = upgradesWithTimedDuration[i];
            t.remaining -= dt;
            if (!IsMaster || t.remaining > 0f) continue;
            t.upgrade.RemoveUpgrade();
            upgradesWithTimedDuration.RemoveAt(i);
        }
    }

    /// <summary>A new master carries on with what the old one owed: the streamed counts and expiries are its own now.</summary>
    public override void OnMasterChanged(NetPlayer newMaster)
    {
        if (!newMaster.IsLocal) return;
        receivedIcons = true;
        if (!choosingUpgrade) AttemptLevelUpUpgrade();
    }

    // ---- state stream

    /// <summary>
    /// The master writes the three global sets, then its level counts and the expiries it keeps; the others take
    /// them, raising a set's version when it changed so that their units rebuild.
    /// </summary>
    public override void OnSerializeState(StateStream stream, MessageInfo info)
    {
        if (stream.IsWriting)
        {
            SerializeUnitUpgrades(stream, globalPlayerUpgrades);
            SerializeUnitUpgrades(stream, globalEnemyUpgrades);
            SerializeManagerUpgrades(stream, globalManagerUpgrades);
            stream.Write(upgradeCount);
            stream.Write(lvlUpgradesApplied);
            var expiries = new List<int>();
            var left = new List<float>();
            foreach (var c in upgradesWithEncounterDuration) { expiries.Add(c.levelIndex); expiries.Add(c.upgradeIndex); left.Add(c.Second); }
            stream.Write(expiries.ToArray());
            stream.Write(left.ToArray());
            expiries.Clear();
            left.Clear();
            foreach (var t in upgradesWithTimedDuration) { expiries.Add(t.levelIndex); expiries.Add(t.upgradeIndex); left.Add(t.remaining); }
            stream.Write(expiries.ToArray());
            stream.Write(left.ToArray());
            return;
        }
        // after a game over the old scene's stream, held back while this peer reloaded, reaches this new manager
        // first: it belongs to the run that ended (its counts, taken as the most, would stay for good), so it is
        // read and left
        bool stale = info.Timestamp < createdAt;
        DeserializeUnitUpgrades(stream, stale ? new UnitUpgrades() : globalPlayerUpgrades, explosionSettingsUpgrades.Count);
        DeserializeUnitUpgrades(stream, stale ? new UnitUpgrades() : globalEnemyUpgrades, explosionSettingsUpgrades.Count);
        DeserializeManagerUpgrades(stream, stale ? new ManagerUpgrades() : globalManagerUpgrades);
        int count = stream.Read<int>(), applied = stream.Read<int>();
        var encounterIds = stream.Read<int[]>() ?? Array.Empty<int>();
        var encounterLeft = stream.Read<float[]>() ?? Array.Empty<float>();
        var timedIds = stream.Read<int[]>() ?? Array.Empty<int>();
        var timedLeft = stream.Read<float[]>() ?? Array.Empty<float>();
        if (stale) return;
        if (count >= 0) upgradeCount = Math.Max(upgradeCount, count);
        if (applied >= 0 && !choosingUpgrade) lvlUpgradesApplied = Math.Max(lvlUpgradesApplied, applied);
        upgradesWithEncounterDuration.Clear();
        for (int i = 0; i + 1 < encounterIds.Length && i / 2 < encounterLeft.Length; i += 2)
            if (levelUpUpgrade.GetUpgrade(encounterIds[i] + 1, encounterIds[i + 1]) is { } u)
                upgradesWithEncounterDuration.Add(new EncounterDurationContainer(u, (int)encounterLeft[i / 2]) { levelIndex = encounterIds[i], upgradeIndex = encounterIds[i + 1] });
        upgradesWithTimedDuration.Clear();
        for (int i = 0; i + 1 < timedIds.Length && i / 2 < timedLeft.Length; i += 2)
            if (levelUpUpgrade.GetUpgrade(timedIds[i] + 1, timedIds[i + 1]) is { } u && float.IsFinite(timedLeft[i / 2]))
                upgradesWithTimedDuration.Add(new TimedExpiry(u, timedLeft[i / 2]) { levelIndex = timedIds[i], upgradeIndex = timedIds[i + 1] });
    }

    // ---- the floor's upgrade

    /// <summary>
    /// Shows the floor's upgrade on both cards of the floor screen for about five seconds, holding fights and the
    /// exit portal meanwhile. Its effects are the encounter groups' business.
    /// </summary>
    public IEnumerator DisplayFloorUpgrade(Upgrade upgrade)
    {
        var screen = Screen(UpgradeCanvas.FloorTemplate);
        yield return Waiter.Wait(0.5f);
        screen?.Show();
        screen?.DisplayUpgrades(upgrade, upgrade);
        showingFloorCard = true;
        float wait = 1.5f;
        while (wait > 0f)
        {
            wait -= Time.DeltaTime;
            yield return null;
        }
        if (screen != null) screen.StartRoutine(screen.IntroRoutine(4f));
        yield return Waiter.Wait(0.3f);
        SoundManager.Play(this, floorUpgrade, Camera.Main?.Transform.Position ?? default);
        yield return Waiter.Wait(2.2f);
        yield return Waiter.Wait(0.665f);
        yield return Waiter.Wait(1.33f / 1.75f);
        screen?.FadeOutUpgradeAlpha(false, 0.665f);
        screen?.FadeBackgroundAlpha(0f, 0.665f);
        showingFloorCard = false;
    }

    /// <summary>The floor indicator names the floor's upgrade after the delay.</summary>
    public void FloorChange(string? upgradeName, float delay)
    {
        string text = string.IsNullOrEmpty(upgradeName) ? "Floor" : upgradeName + " - Floor";
        if (delay <= 0f) SetFloorText(text);
        else Invoke(() => SetFloorText(text), delay);
    }

    void SetFloorText(string text)
    {
        FloorTitle = text;
        if (floorText != null) floorText.Value = text;
    }

    // ---- screens

    readonly Dictionary<string, UpgradeCanvas> canvasInstances = new();

    /// <summary>One instance of each screen template, made once; themes that share a template share it.</summary>
    void BuildScreens()
    {
        foreach (var name in new[] { UpgradeCanvas.MinesTemplate, UpgradeCanvas.LabTemplate, UpgradeCanvas.PalaceTemplate, UpgradeCanvas.FloorTemplate })
            Screen(name);
    }

    UpgradeCanvas? Screen(string template)
    {
        if (canvasInstances.TryGetValue(template, out var s) && s.Exists()) return s;
        if (!Templates.Contains(template)) return null;
        var go = Templates.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, Transform);
        var screen = go?.GetComponent<UpgradeCanvas>();
        if (screen != null) canvasInstances[template] = screen;
        return screen;
    }
}
