using System.Collections;
using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// A room mechanism that switches drive: a trap, a set of moving parts or a chest. The master creates it as a room
/// object whose creation data lists its switches; every peer builds those switches with the same view ids, so a
/// switch's calls reach all its copies. Uses run on every peer; only the activation count is corrected from the
/// master's stream.
/// </summary>
public class Activateable : NetworkedBehaviour
{
    /// <summary>Index of the kind's own record in the creation data, after room, ids, positions and rotations.</summary>
    public const int KindDataIndex = 4;

    public Activator[] myActivators = Array.Empty<Activator>();
    /// <summary>Every switch must be used before the mechanism fires; otherwise any one fires it.</summary>
    public bool requireAll;
    /// <summary>Stays on after an activation until a switch turns it off; without it every activation is a pulse.</summary>
    public bool hasOnOffState;
    public bool infiniteActivations;
    public int maxActivations = 1;
    /// <summary>Seconds the switches stay disabled after each activation.</summary>
    public float reactivationDelay;
    /// <summary>When false, the switches are disabled while a fight runs.</summary>
    public bool canUseInCombat = true;
    /// <summary>The switches stay disabled until the mechanism's room is done.</summary>
    public bool requiresRoomDone;
    public Sounds activationSound = Sounds.Null;

    public bool active;
    public bool roomShut;
    public int activations;
    public DungeonRoom? myRoom;
    protected readonly HashSet<Activator> activatedActivators = new();

    bool combatHooked;
    CombatManager? hookedManager;
    Routine? delayRoutine;

    public IReadOnlyCollection<Activator> ActivatedActivators => activatedActivators;

    /// <summary>The switch template of an id in the activator list; none when no row has it.</summary>
    public static string? GetActivatorPrefab(int id) => ActivatorListAsset.GetSettings(id);

    public override void OnSerializeState(StateStream stream, MessageInfo info)
    {
        if (stream.IsWriting) stream.Write(activations);
        else activations = stream.Read<int>();
    }

    public virtual void SetActivators(Activator[] activators) => myActivators = activators ?? Array.Empty<Activator>();

    /// <summary>Stores the room and hangs the mechanism under it; without a room, under the floor's root, so the floor's teardown takes it.</summary>
    public virtual void SetRoom(DungeonRoom? room)
    {
        myRoom = room;
        var parent = room.Exists() ? room!.Transform : DungeonManager.GetManager()?.GetDungeonRoot();
        if (parent != null) Transform.SetParent(parent, true);
    }

    public override void OnNetworkInstantiate(MessageInfo info)
    {
        if (!RoomManager.JoiningPreparationsReady())
        {
            RoomManager.StoreObject(GameObject, info);
            return;
        }
        var data = View.InstantiationData;
        if (data is not { Length: > 3 })
        {
            SetRoom(DungeonManager.GetManager()?.GetRoom(0));
            SetActivators(Array.Empty<Activator>());
            return;
        }
        if (data[0] is not int roomId || data[1] is not int[] ids || data[2] is not Vector3[] positions || data[3] is not Quaternion[] rotations)
        {
            Log.Error($"{GameObject.Name}: creation data must be {{int room, int[] ids, Vector3[] positions, Quaternion[] rotations}}; built without switches.");
            SetActivators(Array.Empty<Activator>());
            return;
        }
        var room = DungeonManager.GetManager()?.GetRoom(roomId);
        if (room == null) Log.Warning($"{GameObject.Name}: room {roomId} is not on this floor; the mechanism hangs under the floor's root.");
        SetRoom(room);
        if (data.Length > KindDataIndex) ApplyKindData(data[KindDataIndex]);
        SetActivators(BuildActivators(ids, positions, rotations, room));
    }

    /// <summary>
    /// The switches of the creation data: template id i and view id n + i for the switch at position i. A short id
    /// array builds none; an id that names no switch template is logged and that switch left out.
    /// </summary>
    Activator[] BuildActivators(int[] ids, Vector3[] positions, Quaternion[] rotations, DungeonRoom? room)
    {
        int n = positions.Length;
        if (ids.Length < 2 * n || rotations.Length < n)
        {
            Log.Error($"{GameObject.Name}: {n} switch positions need {2 * n} ids and {n} rotations, got {ids.Length} and {rotations.Length}; built without switches.");
            return Array.Empty<Activator>();
        }
        var parent = room.Exists() ? room!.Transform : Transform.Parent;
        var built = new List<Activator>(n);
        for (int i = 0; i < n; i++)
        {
            var template = GetActivatorPrefab(ids[i]);
            var go = template != null && Templates.Contains(template) ? Templates.Instantiate(template, positions[i], rotations[i], parent) : null;
            var activator = go?.GetComponent<Activator>();
            if (activator == null)
            {
                Log.Error($"{GameObject.Name}: switch id {ids[i]} names no switch template in \"{ConstantHolder.activatorListName}\"; skipped.");
                if (go != null) Destroy(go);
                continue;
            }
            activator.View.ViewId = ids[n + i];
            built.Add(activator);
        }
        return built.ToArray();
    }

    /// <summary>The kind's own record of the creation data (its parts' poses), the same on every peer.</summary>
    public void ApplyKindData(object? data)
    {
        if (data != null) ReadKindData(data);
    }

    protected virtual void ReadKindData(object data) { }

    protected override void OnFirstFrame()
    {
        foreach (var a in myActivators)
            if (a.Exists()) a.GiveActivateable(this);
        if (!canUseInCombat) HookCombat(true);
        if (requiresRoomDone && !(myRoom.Exists() && myRoom!.isDone))
        {
            Disable();
            roomShut = true;
        }
    }

    protected override void OnFrame()
    {
        if (roomShut && myRoom.Exists() && myRoom!.isDone)
        {
            roomShut = false;
            Enable();
        }
    }

    void HookCombat(bool on)
    {
        if (on == combatHooked) return;
        if (on)
        {
            if (CombatManager.GetManager() is not { } cm) return;
            cm.onCombatStart += Disable;
            cm.onCombatEnd += Enable;
            hookedManager = cm;
        }
        else if (hookedManager.Exists())
        {
            hookedManager!.onCombatStart -= Disable;
            hookedManager.onCombatEnd -= Enable;
        }
        combatHooked = on;
        if (!on) hookedManager = null;
    }

    /// <summary>A switch reports a use: it is counted or uncounted, and the mechanism turns on or off.</summary>
    public virtual void Use(Activator activator)
    {
        if (activatedActivators.Contains(activator))
        {
            activatedActivators.Remove(activator);
            if (requireAll && activatedActivators.Count > 0) return;
            Deactivate();
            return;
        }
        activatedActivators.Add(activator);
        if (requireAll && activatedActivators.Count < myActivators.Length) return;
        Activate();
    }

    public virtual void Activate()
    {
        active = true;
        activations++;
        if (hasOnOffState)
        {
            activatedActivators.Clear();
            foreach (var a in myActivators) activatedActivators.Add(a);
        }
        else Deactivate();
        if (delayRoutine is { IsRunning: true }) StopRoutine(delayRoutine);
        if (GameObject.ActiveInHierarchy) delayRoutine = StartRoutine(ReactivationDelay());
        else
        {
            // routines do not run on a hidden object: the delay is skipped
            Disable();
            FinishDelay();
        }
        SoundManager.Play(this, activationSound, Transform.Position);
    }

    public virtual void Deactivate()
    {
        if (!hasOnOffState) activatedActivators.Clear();
        active = false;
    }

    IEnumerator ReactivationDelay()
    {
        Disable();
        if (reactivationDelay > 0f) yield return Wait.Seconds(reactivationDelay);
        FinishDelay();
    }

    /// <summary>Switches back on while activations remain; once they are used up, the switches stay off for good.</summary>
    void FinishDelay()
    {
        if (infiniteActivations || activations < maxActivations)
        {
            // a mechanism locked for fights waits for the fight's end, which enables it
            if (!canUseInCombat && (CombatManager.GetManager()?.InCombat() ?? false)) return;
            Enable();
        }
        else HookCombat(false);
    }

    public virtual void Disable()
    {
        foreach (var a in myActivators)
            if (a.Exists()) a.Disable();
    }

    public virtual void Enable()
    {
        if (roomShut) return;
        // the fight's end of a used-up mechanism leaves it off
        if (!infiniteActivations && activations >= maxActivations) return;
        foreach (var a in myActivators)
            if (a.Exists()) a.Enable();
    }

    protected override void OnDestroyed() => HookCombat(false);
}
