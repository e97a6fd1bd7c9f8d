using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The exit portal, a local copy on every peer: once the whole party stands in it between votes and everyone is ready,
/// the party leaves, and after two seconds the master raises the next floor.
/// </summary>
public sealed class Goal : Behaviour, IOverlapHandler
{
    public bool incrementFloor = true;
    public bool skipLabUpgrade;
    public readonly HashSet<PlayerUnit> playersInGoal = new();
    public bool returning;

    public void OnOverlapStay(Collider other)
    {
        var unit = other.GetComponentInParent<PlayerUnit>();
        if (unit == null) return;
        if (playersInGoal.Add(unit)) unit.OnPlayerDestroyed += PlayerDestroyed;
        if (returning) return;
        if (playersInGoal.Count == RoomManager.GetLobbyPlayerCount(true) && !(UpgradeManager.GetManager()?.IsChoosingUpgrade ?? false)
            && RoomManager.EveryOneIsReady)
            TelePartyOut();
    }

    public void OnOverlapEnd(Collider other)
    {
        if (returning) return;
        var unit = other.GetComponentInParent<PlayerUnit>();
        if (unit != null && playersInGoal.Remove(unit)) unit.OnPlayerDestroyed -= PlayerDestroyed;
    }

    void PlayerDestroyed(PlayerUnit pu)
    {
        if (returning) return;
        if (playersInGoal.Remove(pu)) pu.OnPlayerDestroyed -= PlayerDestroyed;
    }

    public void TelePartyOut()
    {
        foreach (var unit in playersInGoal)
            if (unit.Exists()) unit.OnPlayerDestroyed -= PlayerDestroyed;
        Invoke(Slow, 0.25f);
        returning = true;
        if (DungeonManager.GetManager() is { } dm)
        {
            dm.GeneratingDungeon = true;
            floorLeft = dm.LastSeed;
        }
        Invoke(GoNextFloor, 2f);
    }

    /// <summary>The party leaves: its units teleport out.</summary>
    public void Slow()
    {
        foreach (var unit in playersInGoal)
            if (unit.Exists()) unit.TeleportOut(0f);
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(true)) ps.Stop();
        if (Transform.ChildCount > 1) Transform.GetChild(1).GameObject.SetActive(false);
    }

    // the floor the party left by this portal, by its seed
    int floorLeft;
    bool cleared;

    /// <summary>
    /// The master raises the next floor; another peer waits for it, and raises it itself should it become master
    /// before the floor came (the master went as the party left), or the party would stand in the portal for good.
    /// </summary>
    public void GoNextFloor()
    {
        if (!cleared) AnalyticsManager.Instance.LevelCleared();
        cleared = true;
        if (DungeonManager.GetManager() is not { } dm || dm.LastSeed != floorLeft) return;
        if (Network.IsMasterClient || !Network.InRoom)
            dm.GotoNextDungeon(Random.Range(int.MinValue, int.MaxValue), incrementFloor, skipLabUpgrade);
        else Invoke(GoNextFloor, 1f);
    }
}

/// <summary>Places its portal template in its own place once, when shown.</summary>
public sealed class GoalSpawner : Behaviour
{
    public string? goalPrefab;
    public GameObject? goalInstance;

    protected override void OnCreate()
    {
        if (string.IsNullOrEmpty(goalPrefab)) Enabled = false;
    }

    protected override void OnEnabled()
    {
        if (goalInstance != null || string.IsNullOrEmpty(goalPrefab)) return;
        goalInstance = Templates.Instantiate(goalPrefab, Transform.Position, Transform.Rotation, Transform);
    }
}
