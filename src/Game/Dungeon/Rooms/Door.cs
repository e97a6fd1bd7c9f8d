/*
 * Keeps a door's state, leaves, blocking collider and interactor in step with the rooms it joins.
 * Open records the new state, time and direction; OnFrame then moves the leaves and switches the
 * collider after a delay. Trigger overlaps fill the set of players nearby, from which CheckIfAll
 * decides whether the interactor can be used. Initialize builds the model and rebuilds it when the
 * theme or branch-cap state changes; Open leaves the state unchanged while there is no model.
 */
using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// The door in a connected doorway. The party opens it from a done room through its networked interactor; it closes
/// around a fight and opens for good once all its rooms are done. Its model follows the floor's theme, and a door into
/// an unfinished side-branch end looks different and shows an indicator.
/// </summary>
public sealed class Door : Behaviour, IOverlapHandler
{
    public bool open;
    public int id;
    public bool inFog;
    public readonly List<DungeonRoom> myRooms = new();
    public DoorInteract? myDoorInteract;
    public string? branchCapParticlePrefab;
    public GameObject? model;
    public Theme myTheme = Theme.None;
    /// <summary>
    /// Minus infinity makes the delay tests in OnFrame pass at once for a door that was never
    /// toggled.
    /// </summary>
    public float openTime = float.NegativeInfinity;
    /// <summary>
    /// Seconds from the toggle until the collider switches. With a 0.5 s swing, a closed door
    /// becomes passable when 60% open, and an open one blocks after 20% of its closing.
    /// </summary>
    public float openDelay = 0.3f, closeDelay = 0.1f;
    public BoxCollider? myCollider;
    public bool branch;
    public readonly List<ParticleHandler> branchCapParticles = new();
    /// <summary>Seconds the leaves take to open or close.</summary>
    public float swingDuration = 0.5f;

    readonly HashSet<PlayerUnit> near = new();
    /// <summary>
    /// Whether the combat events hold our handler, so that repeated Initialize calls neither add it
    /// twice nor remove it without need.
    /// </summary>
    bool subscribed;
    // 0 closed .. 1 open; the sign of speed says which way the leaves move
    float openAmount;
    float speed = -1f;

    public bool IsOpen => open;
    public int NearCount => near.Count;
    /// <summary>How far the leaves stand open, 0 to 1.</summary>
    public float OpenAmount => openAmount;
    public IReadOnlyCollection<PlayerUnit> Near => near;

    /// <summary>
    /// A missing room counts as not done, while an empty room list counts as done.
    /// </summary>
    bool IsDone()
    {
        foreach (var r in myRooms)
            if (!r.Exists() || !r.isDone) return false;
        return true;
    }

    bool AnyDone()
    {
        foreach (var r in myRooms)
            if (r.Exists() && r.isDone) return true;
        return false;
    }

    public bool AllRoomsDone => IsDone();

    /// <summary>Model and branch-cap look for the floor's theme.</summary>
    public void Initialize()
    {
        bool cap = false;
        foreach (var r in myRooms)
            if (r.Exists() && r.branchCap && !r.isDone) cap = true;
        bool changed = cap != branch;
        if (changed)
        {
            var cm = CombatManager.GetManager();
            if (cap && !subscribed && cm != null) { cm.onCombatStart += HandleBrachCapIndicatorParticle; cm.onCombatEnd += HandleBrachCapIndicatorParticle; subscribed = true; }
            else if (!cap && subscribed && cm != null) { cm.onCombatStart -= HandleBrachCapIndicatorParticle; cm.onCombatEnd -= HandleBrachCapIndicatorParticle; subscribed = false; }
        }
        var dm = DungeonManager.GetManager();
        var theme = dm?.CurrentTheme ?? Theme.None;
        // Rebuilds only when the look would differ or no model is left, so repeated calls are
        // cheap.
        if (theme != myTheme || changed || !model.Exists())
        {
            if (model.Exists()) Destroy(model);
            model = FloorLook.DoorModel(this, theme, cap, dm?.CurrentThemeSettings);
            MobileRenderers.ProcessAll(model);
            myTheme = theme;
            // The old model's visibility proxy goes with it, so the interactor must follow the new
            // one.
            if (myDoorInteract.Exists()) myDoorInteract!.BindVisibility(model.GetComponentInChildren<VisibilityProxy>(true));
        }
        branch = cap;
        PoseModel();
    }

    public void ToggleOpen() => Open(!open);

    /// <summary>Opened by the party through the interactor: the rooms behind it react.</summary>
    public void InteractOpen()
    {
        Open(true);
        myDoorInteract?.SetCanInteract(false);
        // Loops over a copy, so a room that changes myRooms in its reaction does not break the
        // loop; the same holds for the PlayerLeft loops.
        foreach (var room in myRooms.ToArray())
            if (room.Exists()) room.PlayersOpenedDoor(this);
    }

    public void Open(bool value)
    {
        // A branch end may have been finished since the last look, so the model is refreshed
        // before it moves.
        if (branch) Initialize();
        openTime = Time.Now;
        if (value) myDoorInteract?.SetCanInteract(false);
        if (!model.Exists())
        {
            Log.Error("No animator in " + Name);
            return;
        }
        // A hidden door gets no frames; OnEnabled later sets amount and direction from open, so it
        // appears already in place.
        if (GameObject.ActiveInHierarchy) speed = value ? 1f : -1f;
        // Decides between two cases: with unfinished rooms the door makes a sound and keeps its
        // interactor; with all done it is silent and the interactor is retired.
        bool done = IsDone();
        var cm = CombatManager.GetManager();
        if (!done)
        {
            if (cm != null) SoundManager.Play(this, value ? cm.openDoorSound : cm.closeDoorSound, Transform.Position);
        }
        else if (myDoorInteract.Exists())
        {
            myDoorInteract!.Destroy();
            // In a network room only the master destroys the shared object, and other peers just
            // drop their reference; offline it is destroyed locally.
            if (Net.Network.IsMasterClient && Net.Network.InRoom) Net.Network.Destroy(myDoorInteract.GameObject);
            else if (!Net.Network.InRoom) Destroy(myDoorInteract.GameObject);
            myDoorInteract = null;
        }
        // Must be set before the indicator call below, which reads open.
        open = value;
        HandleBrachCapIndicatorParticle();
        if (DungeonManager.GetManager() is { } dm)
        {
            // The id is listed at most once, so the single Remove on closing is enough.
            if (value) { if (!dm.openDoors.Contains(id)) dm.openDoors.Add(id); }
            else dm.openDoors.Remove(id);
        }
    }

    public void OpenIfAdjacentRoomsDone()
    {
        if (IsDone()) Open(true);
        else if (branch) Initialize();
    }

    public void SetFog(bool on)
    {
        inFog = on;
        GameObject.SetActive(!on);
        // Comes after SetActive because the indicator is shown only on an active door.
        HandleBrachCapIndicatorParticle();
    }

    /// <summary>The interactor is usable while a player stands at a closed door next to a done room, between fights.</summary>
    public void CheckIfAll()
    {
        // Returns without touching the interactor; only a closed door with some but not all rooms
        // done, outside a fight, gets updated.
        if (open || (CombatManager.GetManager()?.InCombat() ?? false) || IsDone() || !myDoorInteract.Exists()) return;
        if (AnyDone()) myDoorInteract!.SetCanInteract(near.Count != 0);
    }

    // ---- players at the door

    public void OnOverlapBegin(Collider other)
    {
        var unit = other.GetComponentInParent<PlayerUnit>();
        // Add returns false for a unit already counted, so a second collider of the same player
        // does not subscribe twice.
        if (unit == null || !near.Add(unit)) return;
        myDoorInteract?.GiveToInteractor(unit.GetComponent<Interactor>());
        unit.OnPlayerDestroyed += PlayerDestroyed;
    }

    public void OnOverlapStay(Collider other) => CheckIfAll();

    public void OnOverlapEnd(Collider other)
    {
        var unit = other.GetComponentInParent<PlayerUnit>();
        if (unit != null && near.Remove(unit))
        {
            myDoorInteract?.RemoveFromInteractor(unit.GetComponent<Interactor>());
            CheckIfAll();
            unit.OnPlayerDestroyed -= PlayerDestroyed;
        }
        if (open)
            foreach (var room in myRooms.ToArray())
                if (room.Exists()) room.PlayerLeft(other);
    }

    void PlayerDestroyed(PlayerUnit pu)
    {
        pu.OnPlayerDestroyed -= PlayerDestroyed;
        if (!near.Remove(pu)) return;
        CheckIfAll();
        // A destroyed player has no collider to report, so the rooms get null.
        if (open)
            foreach (var room in myRooms.ToArray())
                if (room.Exists()) room.PlayerLeft(null);
    }

    // a hidden door's trigger forgets its overlaps without telling
    protected override void OnDisabled()
    {
        foreach (var unit in near)
            if (unit.Exists()) unit.OnPlayerDestroyed -= PlayerDestroyed;
        near.Clear();
    }

    protected override void OnEnabled()
    {
        // a door shown again stands as it is
        openAmount = open ? 1f : 0f;
        speed = open ? 1f : -1f;
        PoseModel();
    }

    protected override void OnFrame()
    {
        float target = speed > 0f ? 1f : 0f;
        if (openAmount != target)
        {
            // Moves by the share of the swing that passed: 0.02 s of 0.5 s is 0.04, so 25 such
            // frames open it fully. The 0.01 floor prevents division by zero.
            openAmount = Maths.MoveTowards(openAmount, target, Time.DeltaTime / MathF.Max(0.01f, swingDuration));
            PoseModel();
        }
        if (myCollider == null) return;
        if (open && myCollider.Enabled && Time.Now >= openTime + openDelay) myCollider.Enabled = false;
        else if (!open && !myCollider.Enabled && Time.Now >= openTime + closeDelay) myCollider.Enabled = true;
    }

    void PoseModel() => FloorLook.PoseDoor(model, openAmount);

    /// <summary>
    /// Brings the indicators in line with the current state, so it is called after each change of
    /// door, fog or combat. It clears them when the door is open, hidden or in a fight, and
    /// otherwise creates them once.
    /// </summary>
    public void HandleBrachCapIndicatorParticle()
    {
        bool fight = CombatManager.GetManager()?.InCombat() ?? false;
        if (open || !GameObject.ActiveInHierarchy || fight)
        {
            foreach (var p in branchCapParticles)
                if (p.Exists()) p.Stop(!open);
            branchCapParticles.Clear();
            return;
        }
        if (branchCapParticles.Count > 0 || string.IsNullOrEmpty(branchCapParticlePrefab) || !branch) return;
        int current = DungeonManager.GetManager()?.currentRoomId ?? 0;
        foreach (var r in myRooms)
        {
            // Only an unfinished branch end that is not the current room deserves a marker.
            if (!r.Exists() || !r.branchCap || r.isDone || r.id == current) continue;
            foreach (var q in myRooms)
            {
                if (q == r || !q.Exists() || q.inFog) continue;
                var forward = Transform.Forward;
                // Picks the side of the door on which the other, unfogged room lies: a room 5 m
                // behind gives -1, so the marker appears 2 m behind the door.
                float side = Vector3.Dot(q.Transform.Position - Transform.Position, forward) >= 0f ? 1f : -1f;
                var p = ParticleHandler.MakeParticle(branchCapParticlePrefab, new Rgba(1f, 0f, 0f), 1f, null, Transform.Position + forward * (2f * side), forward, false);
                if (p == null) continue;
                branchCapParticles.Add(p);
                p.Play();
            }
        }
    }

    protected override void OnDestroyed()
    {
        // The combat manager may outlive this door, and its events would go on calling a destroyed
        // object.
        if (subscribed && CombatManager.GetManager() is { } cm)
        {
            cm.onCombatStart -= HandleBrachCapIndicatorParticle;
            cm.onCombatEnd -= HandleBrachCapIndicatorParticle;
        }
        foreach (var p in branchCapParticles)
            if (p.Exists()) p.Stop(true);
        branchCapParticles.Clear();
    }
}
