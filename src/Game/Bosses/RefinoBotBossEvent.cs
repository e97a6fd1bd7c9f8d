using System.Collections;
using System.Numerics;
using System.Text.Json.Serialization;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The refinery robot's room: the master creates the robot above the arena when the floor is built; every peer plays
/// the intro that lowers it when the room's fight starts, the win sequence once it is dead, and sets the fight up
/// again for a peer that joins during it.
/// </summary>
public sealed class RefinoBotBossEvent : BossEventHandler
{
    /// <summary>The robot's room as its room tile gives it (metres from the room's centre).</summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class Settings
    {
        public string eventName = "Refino Bot";
        /// <summary>Where the robot hangs before its descent; it comes down to the ground point below.</summary>
        public Vector3 spawnSlot = new(0f, 9f, 6f);
        /// <summary>The robot's facing, degrees of turn from the room's forward.</summary>
        public float spawnYaw = 180f;
        public List<Vector3> bossPois = new();
        /// <summary>Floor strips lit only while the fight runs.</summary>
        public List<Piece> temporarySheets = new();
        public Sounds awakenSound = Sounds.Refino_Bot_Awaken_Sound;

        public void Check(string room, List<string> problems)
        {
            bossPois ??= new();
            temporarySheets ??= new();
            if (!(spawnSlot.Y > 0f)) problems.Add($"{room} refinery robot spawnSlot must hang above the ground");
        }
    }

    public const string BossName = "RARUVU-VAZ";

    public RefinoUnit? bossInstance;
    public Transform? spawnSlot;
    public Transform[] bossPois = Array.Empty<Transform>();
    public GameObject[] temporarySheets = Array.Empty<GameObject>();
    public Sounds awakenSound = Sounds.Refino_Bot_Awaken_Sound;
    public bool winRoutineing;
    CombatManager? fadeHook;
    GameObject? portal;

    /// <summary>How many times this peer completed the fight (once, whatever the frames after the death do).</summary>
    public int Completions { get; private set; }
    public override bool ReadyForHotJoin => bossInstance != null && bossInstance.Exists() && bossInstance.Bound;

    public static RefinoBotBossEvent AddTo(GameObject room, Settings s)
    {
        var h = room.AddComponent<RefinoBotBossEvent>();
        h.eventName = s.eventName;
        h.awakenSound = s.awakenSound;
        var slot = new GameObject("Spawn Slot", room.Transform).Transform;
        slot.LocalPosition = s.spawnSlot;
        slot.LocalRotation = Maths.AngleAxis(s.spawnYaw, Maths.Up);
        h.spawnSlot = slot;
        h.bossPois = s.bossPois.Select(p =>
        {
            var t = new GameObject("Boss Poi", room.Transform).Transform;
            t.LocalPosition = p;
            return t;
        }).ToArray();
        h.temporarySheets = s.temporarySheets.Select(p =>
        {
            var r = ShapeRenderer.CreateLocal(PrimitiveShape.Box, room.Transform, p.position, p.size, new Rgba(1f, 0.55f, 0.1f, 0.8f), "Refinery Sheet");
            r.Material.SetColor(Material.EmissionProperty, new Rgba(0.8f, 0.35f, 0.05f));
            r.GameObject.SetActive(false);
            return r.GameObject;
        }).ToArray();
        return h;
    }

    public override void RoomInitialized()
    {
        var room = GetComponent<DungeonRoom>();
        portal = GetComponentInChildren<Goal>(true)?.GameObject;
        if (portal != null && !(room?.isDone ?? false)) portal.SetActive(false);
        if (!IsMaster || bossInstance != null || !Network.InRoom) return;
        var at = spawnSlot ?? Transform;
        // the slot faces back toward the room's door, where the party comes in
        Network.InstantiateForRoom(RefinoUnit.TemplateName, at.Position, at.Rotation, 0, null);
    }

    public void SetBossInstance(RefinoUnit ru)
    {
        bossInstance = ru;
        ru.Transform.SetParent(Transform, true);
    }

    bool BossExists => bossInstance != null && bossInstance.Exists();

    public override void StartEvent()
    {
        base.StartEvent();
        StartRoutine(DelayRoutine());
        foreach (var s in temporarySheets) if (s.Exists()) s.SetActive(true);
    }

    Vector3 Ground(Vector3 p) => new(p.X, 0f, p.Z);

    IEnumerator DelayRoutine()
    {
        MusicManager.GetManager()?.StopCurrent(false);
        yield return Waiter.Wait(1.5f);
        MusicManager.GetManager()?.Play(MusicManager.MusicPlayList.Refino, false);
        yield return Waiter.Wait(0.5f);
        var camera = CameraManager.GetManager();
        UIManager.GetManager()?.FadeEverything(1f, 0f);
        camera?.ChangeAngle(54f, 4f);
        yield return Waiter.Wait(4.5f);
        var ui = UIManager.GetManager();
        ui?.SetBossBarFill(1f);
        ui?.SetBossName(BossName);
        SoundManager.Play(this, awakenSound, camera?.GetCamera()?.Transform.Position ?? Transform.Position);
        var from = (spawnSlot ?? Transform).Position;
        float progress = 0f;
        bool poisAdded = false;
        while (progress < 1f)
        {
            progress = MathF.Min(1f, progress + Time.DeltaTime / 5f);
            if (BossExists && !bossInstance!.IsDead && !bossInstance.Active)
            {
                bossInstance.Transform.Position = Vector3.Lerp(from, Ground(from), progress);
                bossInstance.ShowModel();
            }
            if (!poisAdded && progress > 0.333f)
            {
                poisAdded = true;
                foreach (var p in bossPois) camera?.AddPointOfInterest(p, 0f);
            }
            yield return null;
        }
        camera?.SetFollowPlayers(false);
        UIManager.GetManager()?.FadeBossBars(0.5f, 1f);
        if (IsMaster && BossExists && !bossInstance!.IsDead) bossInstance.Activate();
    }

    protected override void OnFrame()
    {
        if (portal != null && !portal.ActiveSelf && GetComponent<DungeonRoom>() is { isDone: true }) portal.SetActive(true);
        if (!active || winRoutineing || !BossExists || !bossInstance!.IsDead) return;
        // set before the routine starts: the death is seen on every frame after it, and the win must run once
        winRoutineing = true;
        if (CombatManager.GetManager() is { } cm && fadeHook == null)
        {
            fadeHook = cm;
            cm.onCombatEnd += FadeIn;
        }
        MusicManager.GetManager()?.StopCurrent(false);
        StartRoutine(WinRoutine());
    }

    IEnumerator WinRoutine()
    {
        winRoutineing = true;
        yield return Waiter.Wait(2f);
        var camera = CameraManager.GetManager();
        camera?.SetFollowPlayers(true);
        foreach (var p in bossPois) camera?.RemovePointOfInterest(p);
        yield return Waiter.Wait(2f);
        camera?.ChangeAngle(60f, 1f);
        yield return Waiter.Wait(2f);
        if (active) Complete();
    }

    public override void Complete()
    {
        if (!active) return;
        Completions++;
        base.Complete();
        foreach (var s in temporarySheets) if (s.Exists()) s.SetActive(false);
    }

    void FadeIn()
    {
        var ui = UIManager.GetManager();
        ui?.FadeEverything(1f, 1f);
        ui?.FadeBossBars(1f, 0f);
        MusicManager.GetManager()?.Play(MusicManager.MusicPlayList.Dungeon, false);
        if (fadeHook != null) fadeHook.onCombatEnd -= FadeIn;
        fadeHook = null;
    }

    public override void HotJoinSetup()
    {
        if (active || !BossExists || bossInstance!.IsDead) return;
        base.HotJoinSetup();
        var music = MusicManager.GetManager();
        music?.StopCurrent(false);
        music?.Play(MusicManager.MusicPlayList.Refino, false);
        foreach (var s in temporarySheets) if (s.Exists()) s.SetActive(true);
        var ui = UIManager.GetManager();
        var camera = CameraManager.GetManager();
        ui?.FadeEverything(0f, 0f);
        camera?.ChangeAngle(54f, 0f);
        ui?.SetBossBarFill(bossInstance.MaxHitpoints > 0f ? bossInstance.GetHitpoints() / bossInstance.MaxHitpoints : 1f);
        ui?.SetBossName(BossName);
        ui?.FadeBossBars(0f, 1f);
        camera?.SetFollowPlayers(false);
        var sum = Vector3.Zero;
        foreach (var p in bossPois)
        {
            camera?.AddPointOfInterest(p, 1f);
            sum += p.Position;
        }
        camera?.AddPointOfInterest(Transform, 1f);
        sum += Transform.Position;
        camera?.LookAt(sum / (bossPois.Length + 1));
        // an awake robot sways about its streamed centre; one not yet awake waits on the ground below its slot
        bossInstance.Transform.Position = bossInstance.synced ? bossInstance.startPosition : Ground((spawnSlot ?? Transform).Position);
        bossInstance.ShowModel();
    }

    protected override void OnDestroyed()
    {
        if (fadeHook != null) fadeHook.onCombatEnd -= FadeIn;
        fadeHook = null;
        base.OnDestroyed();
    }
}
