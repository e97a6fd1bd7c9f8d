using System.Collections;
using System.Numerics;

namespace Delvers.Game;

public enum EncounterType { Combat = 0, None = 1, Event = 2 }

/// <summary>
/// A room tile of a floor: its fog of war, the party coming in through a door, the start of its fight when the whole
/// party stands inside, its enemy count and its completion, after which its doors open. Every peer runs its rooms on
/// its own copies of the player units; only the master sends the messages that start a fight.
/// </summary>
public sealed partial class DungeonRoom : Behaviour, IOverlapHandler
{
    public int id;
    public EncounterType encounterType = EncounterType.Combat;
    public Encounter[] setEncounters = Array.Empty<Encounter>();
    public Encounter? chosenEncounter;
    public readonly List<DungeonRoom> adjacentRooms = new();
    public readonly List<Doorway> myDoorways = new();
    public string? startZonePrefab = DungeonTemplates.StartZoneName;
    /// <summary>The room's fight is won or it had none; once done it stays done.</summary>
    public bool isDone { get; private set; }
    public bool inFog;
    public bool branchCap;
    public bool dontPoiCenter;
    public bool spawnGoal;
    public int enemyCount;
    public bool startedCombat;
    public NavSurface? mySurface;
    /// <summary>The room's spawn points, in hierarchy order.</summary>
    public readonly List<Transform> spawners = new();
    /// <summary>The party units inside the room's trigger; a unit counts once however many colliders it has.</summary>
    public readonly HashSet<PlayerUnit> insiders = new();
    readonly Dictionary<PlayerUnit, HashSet<Collider>> insiderColliders = new();

    public const float preDuration = 0.5f, spawnDuration = 1f, postDuration = 0.5f, SPAWN_DURATION = 1f;
    public const float minimumPlayerDistance = 15f, hardLimitDistance = 5f;
    public const bool useRandomSpawners = true;

    /// <summary>The dark cover drawn over the room while it is in fog (kept outside the room, which is hidden then).</summary>
    public GameObject? fogCover;

    public EncounterType EncounterType => encounterType;

    static IReadOnlyCollection<Door> CurrentDoors => DungeonManager.GetManager()?.CurrentDoors ?? Array.Empty<Door>();
    public Encounter[] SetEncounters => setEncounters;
    public BoxCollider? Box => GetComponent<BoxCollider>();

    // ---- someone inside

    public void OnOverlapStay(Collider other)
    {
        var unit = other.GetComponentInParent<PlayerUnit>();
        if (unit == null) return;
        if (!insiderColliders.TryGetValue(unit, out var colliders))
        {
            insiderColliders[unit] = colliders = new HashSet<Collider>();
            insiders.Add(unit);
            unit.OnPlayerDestroyed += PlayerDestroyed;
        }
        colliders.Add(other);
        if (insiders.Count == RoomManager.GetLobbyPlayerCount(true) && !isDone && !startedCombat
            && !(UpgradeManager.GetManager()?.IsChoosingUpgrade ?? false) && RoomManager.EveryOneIsReady)
            StartCombat();
    }

    public void OnOverlapEnd(Collider other)
    {
        var unit = other.GetComponentInParent<PlayerUnit>();
        if (unit == null || !insiderColliders.TryGetValue(unit, out var colliders)) return;
        colliders.Remove(other);
        // a unit with another collider still in the box is still inside
        if (colliders.Count > 0) return;
        insiderColliders.Remove(unit);
        insiders.Remove(unit);
        unit.OnPlayerDestroyed -= PlayerDestroyed;
        PlayerLeft(other);
    }

    // a hidden room's trigger forgets its overlaps without telling: whoever comes back is counted afresh
    protected override void OnDisabled()
    {
        foreach (var unit in insiders)
            if (unit.Exists()) unit.OnPlayerDestroyed -= PlayerDestroyed;
        insiders.Clear();
        insiderColliders.Clear();
    }

    void PlayerDestroyed(PlayerUnit pu)
    {
        pu.OnPlayerDestroyed -= PlayerDestroyed;
        insiderColliders.Remove(pu);
        if (!insiders.Remove(pu)) return;
        PlayerLeft(null);
    }

    /// <summary>Marks the room done: its fight won, caught up from the master's list, or never to be fought.</summary>
    public void MarkDone() => isDone = true;

    /// <summary>A door opened by players into this room (every peer, for each room of the door).</summary>
    public void PlayersOpenedDoor(Door? door)
    {
        // the master opens doors between fights only; another peer may still be ending the fight before (it hears the
        // end later) or have started the next ahead of the master, and takes the opening all the same, or the room
        // would stay in fog here with its enemies in it and its encounter left in the queue
        bool master = Net.Network.IsMasterClient || !Net.Network.InRoom;
        if (isDone || (master && (CombatManager.GetManager()?.InCombat() ?? false)) || door == null) return;
        var manager = DungeonManager.GetManager();
        manager?.EnterThrough(door);
        SetFog(false);
        switch (encounterType)
        {
            case EncounterType.Event:
                GetComponent<EventHandler>()?.RoomOpened();
                break;
            case EncounterType.Combat when setEncounters.Length > 0:
                LootManager.GetManager()?.SetEncounter(chosenEncounter);
                break;
            case EncounterType.Combat:
                chosenEncounter = EncounterManager.GetManager()?.GetEncounter();
                break;
        }
        bool doneAtOnce = encounterType == EncounterType.None
            || (encounterType == EncounterType.Combat && (chosenEncounter == null || spawners.Count == 0));
        if (!doneAtOnce)
        {
            HandleDoor(true);
            return;
        }
        MarkDone();
        if (manager != null && (Net.Network.IsMasterClient || !Net.Network.InRoom) && !manager.doneRooms.Contains(id)) manager.doneRooms.Add(id);
        if (encounterType == EncounterType.Combat && setEncounters.Length == 0)
        {
            EncounterManager.GetManager()?.ConsumeEncounter();
            manager?.SettleEncounterRoom();
        }
        manager?.OpenDoneDoors();
    }

    // ---- the fight

    public void StartCombat()
    {
        if (!dontPoiCenter) CameraManager.GetManager()?.AddPointOfInterest(Transform, 0f);
        startedCombat = true;
        var cm = CombatManager.GetManager();
        if (Net.Network.IsMasterClient || !Net.Network.InRoom)
        {
            // the final boss's room closes to joiners while it fights
            GetComponent<VardokenEventHandler>()?.StartCombat();
            int fightSeed = Random.Range(int.MinValue, int.MaxValue);
            cm?.BeginFight(id, fightSeed, encounterType == EncounterType.Combat && setEncounters.Length == 0);
        }
        else if (cm != null && !cm.InCombat())
        {
            cm.SetClientCombat();
            DungeonManager.GetManager()?.CloseOtherRoomsEarly(this);
        }
    }

    /// <summary>The fight's opening on every peer: when it began here the room's spawn routine runs.</summary>
    public void StartSpawns(int fightSeed)
    {
        arrivals = 0;
        fightSettled = false;
        IEnumerator? routine = null;
        SpawnRoutineFor(fightSeed, ref routine);
        if (!GameObject.ActiveInHierarchy) return;
        StartRoutine(routine ?? NoEnemies());
    }

    /// <summary>Gives the room's encounter spawning its routine; without one the fight brings in no enemies.</summary>
    partial void SpawnRoutineFor(int fightSeed, ref IEnumerator? routine);

    /// <summary>A fight that brings in nobody lasts its opening and then is won, as one whose enemies never arrived.</summary>
    IEnumerator NoEnemies()
    {
        if (chosenEncounter == null) yield break;
        yield return Waiter.Wait(preDuration + SPAWN_DURATION + postDuration);
        if (enemyCount == 0) DungeonManager.GetManager()?.GetCurrentRoom()?.EnemiesKilled();
    }

    public void PrecombatStuff() => StartRoutine(PreCombat());

    IEnumerator PreCombat()
    {
        if (!dontPoiCenter) CameraManager.GetManager()?.AddPointOfInterest(Transform, 0f);
        yield return Waiter.Wait(preDuration + spawnDuration + postDuration);
        foreach (var doorway in myDoorways)
            if (doorway.DoorObject?.GetComponent<Door>() is { } door && CurrentDoors.Contains(door) && doorway.StartZone != null)
                ToggleStartzone(doorway.StartZone, false);
        if (encounterType == EncounterType.Event) GetComponent<EventHandler>()?.StartEvent();
        DungeonManager.GetManager()?.ClearCurrentDoors();
    }

    public void ExitRoom()
    {
        if (isDone) return;
        SetFog(true);
        HandleDoor(false);
        if (DungeonManager.GetManager() is not { } manager) return;
        foreach (var doorway in myDoorways)
            if (doorway.DoorObject?.GetComponent<Door>() is { } door) manager.StopEnteringThrough(door);
    }

    /// <summary>
    /// Nobody left inside or at the entry. The room keeps its entry all the same once the party has opened it: a door
    /// that shut behind a player who stepped along the wall, or back out, left the rest of the party outside with
    /// nothing to open. The entry closes when the fight starts.
    /// </summary>
    public void PlayerLeft(Collider? other)
    {
        _ = other;
        if ((CombatManager.GetManager()?.InCombat() ?? false) || insiders.Count > 0 || GreatestCurrentDoorNearCount() > 0) return;
        if (OpenedByParty) return;
        ExitRoom();
    }

    /// <summary>A door into this room that the party opened stands open (and the room is not done).</summary>
    public bool OpenedByParty
    {
        get
        {
            if (isDone) return false;
            foreach (var door in CurrentDoors)
                if (door.Exists() && door.IsOpen && door.myRooms.Contains(this)) return true;
            return false;
        }
    }

    public int GreatestCurrentDoorNearCount()
    {
        int most = 0;
        foreach (var door in CurrentDoors)
            if (door.Exists() && door.myRooms.Contains(this)) most = Math.Max(most, door.NearCount);
        return most;
    }

    // ---- fog, doors, start zones

    public void SetFog(bool on)
    {
        var dm = DungeonManager.GetManager();
        if (dm != null && (Net.Network.IsMasterClient || !Net.Network.InRoom))
        {
            if (on) dm.openRooms.Remove(id);
            else if (!dm.openRooms.Contains(id)) dm.openRooms.Add(id);
        }
        if (fogCover.Exists()) fogCover!.SetActive(on);
        if (GameObject.ActiveSelf != on) return;
        if (isDone && on && mySurface.Exists()) { Destroy(mySurface!); mySurface = null; }
        inFog = on;
        GameObject.SetActive(!on);
        foreach (var doorway in myDoorways)
        {
            if (doorway.DoorObject?.GetComponent<Door>() is not { } door) continue;
            bool allFogged = true;
            foreach (var r in door.myRooms)
                if (r.Exists() && !r.inFog) { allFogged = false; break; }
            door.SetFog(allFogged);
        }
    }

    /// <summary>How far outside the room's box a unit may stand and still be taken in during its fight: its doorways.</summary>
    public const float doorwayReach = 2.5f;
    /// <summary>A unit against a wall stands at the box's edge: only one further out than this stands in a doorway.</summary>
    const float edgeSlack = 0.1f;
    /// <summary>How far inside the box's edge a unit taken in stands: more than its body's radius.</summary>
    const float insideMargin = 0.6f;
    readonly List<PlayerUnit> unitScratch = new();

    protected override void OnFrame()
    {
        if (startedCombat && !isDone && (CombatManager.GetManager()?.InCombat() ?? false) && DungeonManager.GetManager()?.currentRoomId == id)
            StepOwnUnitsInside();
    }

    /// <summary>
    /// A fight counts a unit in once its body reaches the room, so one may still stand in a doorway when the door
    /// shuts, or step back through it while it closes. Left outside it stands in a fogged room without walls, and
    /// the next fight waits for it for ever: while the room fights, this peer's own units in its doorways are put
    /// just inside.
    /// </summary>
    public void StepOwnUnitsInside()
    {
        if (Box is not { } box || PlayerManager.GetManager() is not { } pm) return;
        var (min, max) = box.Bounds;
        // asked every frame of the fight: the roster into a list kept for it
        pm.GetPlayers(unitScratch);
        foreach (var unit in unitScratch)
        {
            if (!unit.Exists() || !unit.View.IsMine) continue;
            var p = unit.Transform.Position;
            float outX = MathF.Max(min.X - p.X, p.X - max.X), outZ = MathF.Max(min.Z - p.Z, p.Z - max.Z);
            if (MathF.Max(outX, outZ) <= edgeSlack || outX > doorwayReach || outZ > doorwayReach) continue;
            float x = Math.Clamp(p.X, min.X + insideMargin, max.X - insideMargin), z = Math.Clamp(p.Z, min.Z + insideMargin, max.Z - insideMargin);
            unit.Transform.Position = new Vector3(x, p.Y, z);
            if (unit.Body != null) unit.Body.Velocity = Vector3.Zero;
        }
    }

    public void HandleDoor(bool on)
    {
        foreach (var door in CurrentDoors.ToArray())
        {
            if (!door.Exists() || !door.myRooms.Contains(this)) continue;
            door.Open(on);
            if (isDone) continue;
            foreach (var doorway in myDoorways)
                if (doorway.DoorObject == door.GameObject && doorway.StartZone != null) ToggleStartzone(doorway.StartZone, on);
        }
    }

    public void ToggleStartzone(GameObject startZone, bool on)
    {
        startZone.SetActive(true);
        var zone = startZone.GetComponent<StartZone>();
        var systems = startZone.GetComponentsInChildren<ParticleSystem>(true);
        zone?.Colorize(on);
        foreach (var ps in systems)
        {
            if (on) ps.Play();
            else ps.Stop();
        }
        foreach (var c in startZone.GetComponentsInChildren<Collider>(true)) c.Enabled = on;
    }

    // ---- numbering and set-up (floor assembly)

    public void ChooseSetEncounter()
    {
        chosenEncounter = setEncounters[Random.Range(0, setEncounters.Length)];
        LootManager.GetManager()?.AddTotalWeight(chosenEncounter.chipWeight, chosenEncounter.lootWeight);
    }

    /// <summary>Links the room to its neighbours and doorways and puts a start zone in each doorway of a room not done.</summary>
    public void SetConnections(GraphNode node)
    {
        foreach (var connection in node.Connections)
        {
            var other = connection.FirstNode == node ? connection.SecondNode : connection.FirstNode;
            if (other.Tile.Exists() && other.Tile!.GetComponent<DungeonRoom>() is { } neighbour) adjacentRooms.Add(neighbour);
            var doorway = connection.FirstDoorway.Tile == node.Tile ? connection.FirstDoorway : connection.SecondDoorway;
            myDoorways.Add(doorway);
            if (doorway.DoorObject?.GetComponent<Door>() is { } door) door.myRooms.Add(this);
            if (!isDone && !string.IsNullOrEmpty(startZonePrefab) && Templates.Contains(startZonePrefab))
            {
                var zone = Templates.Instantiate(startZonePrefab, doorway.Transform.Position, doorway.Transform.Rotation, null);
                if (zone == null) continue;
                zone.Transform.SetParent(doorway.Transform, true);
                zone.Transform.LocalPosition = new Vector3(0f, 0f, -4f);
                zone.Transform.LocalRotation = Quaternion.Identity;
                doorway.StartZone = zone;
                zone.SetActive(false);
            }
        }
    }

    /// <summary>Prepares the room after numbering: spawn points, navigation, ceiling blocker, exit portal, its look.</summary>
    public void Initialize()
    {
        spawners.Clear();
        foreach (var t in GetComponentsInChildren<Transform>())
            if (t.GameObject.Name == DungeonTemplates.SpawnerName) spawners.Add(t);
        mySurface = GetComponent<NavSurface>();
        if (mySurface.Exists()) mySurface!.Build();
        var dm = DungeonManager.GetManager();
        string blocker = dm?.ceilingBlockerPrefab ?? DungeonTemplates.CeilingBlockerName;
        if (Templates.Contains(blocker) && Templates.Instantiate(blocker, Transform.Position, Transform.Rotation, Transform) is { } b)
        {
            var size = Box?.Size ?? Vector3.One;
            b.Transform.LocalPosition = new Vector3(0f, 5f, 0f);
            b.Transform.LocalScale = new Vector3(size.X + 4f, 1f, size.Z + 4f);
        }
        if (spawnGoal)
        {
            if (Templates.Contains(DungeonTemplates.GoalName)) Templates.Instantiate(DungeonTemplates.GoalName, Transform.Position, Transform.Rotation, Transform);
        }
        FloorLook.Dress(this, dm?.CurrentThemeSettings);
        GetComponent<EventHandler>()?.RoomInitialized();
    }

    // ---- enemies

    public void AddEnemy(CombatObject enemy)
    {
        if (encounterType != EncounterType.Combat) return;
        enemyCount++;
        arrivals++;
        enemy.OnDeath += DeathCheck;
    }

    void DeathCheck(CombatObject me)
    {
        me.OnDeath -= DeathCheck;
        enemyCount--;
        AnalyticsManager.Instance.EnemyKilled();
        if (me is Unit u && u.UnitUpgrades.bolsters > 0)
            CombatManager.GetManager()?.BolsterCombatants(u.UnitUpgrades.bolsterDamageMultiplier, u.UnitUpgrades.bolsterSizeMultiplier, u.Team);
        if (enemyCount == 0 && !openingFight) DungeonManager.GetManager()?.GetCurrentRoom()?.EnemiesKilled();
    }

    public void EnemiesKilled()
    {
        // later deaths of the same fight (a late arrival, a death told twice) neither end it again nor raise the depth
        if (fightSettled) return;
        fightSettled = true;
        if (CameraManager.GetManager() is { } camera)
            foreach (var s in spawners)
                if (camera.ContainsPoi(s)) camera.RemovePointOfInterest(s);
        CombatManager.GetManager()?.EndCombat(true);
        if (setEncounters.Length == 0) DungeonManager.GetManager()?.SettleEncounterRoom();
        AnalyticsManager.Instance.EncounterCleared();
    }

    public Transform? GetSpawner(int index) => index >= 0 && index < spawners.Count ? spawners[index] : null;
}
