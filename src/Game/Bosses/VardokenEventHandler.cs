using System.Collections;
using System.Numerics;
using System.Text.Json.Serialization;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The final boss's room: the master creates the two bodies when the floor is built and, online, closes and hides the
/// room while the fight runs; every peer plays the intro when the party stands in the arena, the hand-over from the
/// seated to the standing body, and after the standing body's real death the end of the run: no more game over, the
/// credits rolling on and every player on a team of its own.
/// </summary>
public sealed class VardokenEventHandler : BossEventHandler
{
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class Settings
    {
        [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
        public sealed class Piece
        {
            public Vector3 position;
            public Vector3 size = Vector3.One;
        }

        public string eventName = "Vardoken";
        /// <summary>Where the seated body floats.</summary>
        public Vector3 spawnPosition = new(0f, 4f, 7f);
        /// <summary>The arena's centre, where the standing body lands.</summary>
        public Vector3 centerPosition = new(0f, 0f, 2f);
        /// <summary>The trigger every player must stand in.</summary>
        public Piece arena = new();
        /// <summary>Where the camera's points go for the free-for-all.</summary>
        public List<Vector3> pvpPois = new();
        public Sounds crashSound = Sounds.Null;

        public void Check(string room, List<string> problems)
        {
            pvpPois ??= new();
            if (arena == null || !(arena.size.X > 0f && arena.size.Y > 0f && arena.size.Z > 0f)) problems.Add($"{room} final boss arena needs a size above 0");
        }
    }

    public const string BossName = "VARDOKEN";
    /// <summary>The room property that says the final fight closed the room, so that a later master reopens it.</summary>
    public const string ClosedByFightKey = "vk";
    public const string ArenaName = "Boss Arena";

    public VardokenUnitSit? bossInstanceSit;
    public VardokenUnitStand? bossInstanceStand;
    public Transform? spawnPosition, centerPosition;
    public Transform[] pvpPois = Array.Empty<Transform>();
    public Sounds crashSound = Sounds.Null;
    public bool p2ed, p3ed, credits, reEnableJoining, ended;
    bool arenaPending, introStarted;

    public override bool ReadyForHotJoin => bossInstanceSit is { Bound: true } && bossInstanceStand is { Bound: true };

    public static VardokenEventHandler AddTo(GameObject room, Settings s)
    {
        var h = room.AddComponent<VardokenEventHandler>();
        h.eventName = s.eventName;
        h.crashSound = s.crashSound;
        var spawn = new GameObject("Spawn Position", room.Transform).Transform;
        spawn.LocalPosition = s.spawnPosition;
        spawn.LocalRotation = Maths.AngleAxis(180f, Maths.Up);
        h.spawnPosition = spawn;
        var centre = new GameObject("Center Position", room.Transform).Transform;
        centre.LocalPosition = s.centerPosition;
        h.centerPosition = centre;
        h.pvpPois = s.pvpPois.Select(p =>
        {
            var t = new GameObject("Pvp Poi", room.Transform).Transform;
            t.LocalPosition = p;
            return t;
        }).ToArray();
        var arena = new GameObject(ArenaName, room.Transform);
        arena.Transform.LocalPosition = s.arena.position;
        var box = arena.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = s.arena.size;
        box.Center = new Vector3(0f, s.arena.size.Y * 0.5f, 0f);
        arena.AddComponent<BossArenaChecker>();
        return h;
    }

    public override void RoomInitialized()
    {
        var room = GetComponent<DungeonRoom>();
        if (CreditsManager.GetManager() == null) CreditsManager.CreateRoller();
        if (!IsMaster || !Network.InRoom || (room?.isDone ?? false)) return;
        var spawn = spawnPosition ?? Transform;
        var centre = centerPosition ?? Transform;
        if (bossInstanceSit == null) Network.InstantiateForRoom(VardokenUnitSit.TemplateName, spawn.Position, spawn.Rotation, 0, null);
        if (bossInstanceStand == null)
            Network.InstantiateForRoom(VardokenUnitStand.TemplateName, centre.Position + Maths.Up * 20f, Maths.LookRotation(-Maths.Forward, Maths.Up), 0, null);
    }

    public void SetUpVardokenSit(VardokenUnitSit body, float tutorialDifference)
    {
        _ = tutorialDifference;
        body.Transform.SetParent(Transform, true);
        bossInstanceSit = body;
        if (spawnPosition != null)
        {
            body.Transform.Position = spawnPosition.Position;
            body.Transform.Rotation = spawnPosition.Rotation;
        }
        body.CenterPosition = (centerPosition ?? Transform).Position;
        ShareSummonPlaces(body);
    }

    public void SetUpVardokenStand(VardokenUnitStand body)
    {
        body.Transform.SetParent(Transform, true);
        bossInstanceStand = body;
        body.CenterPosition = (centerPosition ?? Transform).Position;
        ShareSummonPlaces(body);
        if (!p3ed) body.Hide();
    }

    /// <summary>The arena's spots for the spot summons, made once from the boss's data about the centre.</summary>
    public Transform[] summonSpots = Array.Empty<Transform>();

    /// <summary>The summon kinds place by the arena: its centre and its spots are shared by every body that summons.</summary>
    void ShareSummonPlaces(VardokenUnit body)
    {
        var centre = centerPosition ?? Transform;
        if (body.GetComponent<VardokenRadiusSummonAbility>() != null) VardokenRadiusSummonAbility.RoomCenter = centre.Position;
        if (body.GetComponent<VardokenPatternSummonAbility>() != null) VardokenPatternSummonAbility.RoomCenter = centre.Position;
        if (body.GetComponent<VardokenSpotSummonAbility>() == null) return;
        if (summonSpots.Length == 0)
        {
            var spots = Resources.Load<VardokenData>(VardokenData.ResourceName)?.spotSummon?.spots ?? new();
            summonSpots = spots.Select(sp =>
            {
                var t = new GameObject("Summon Spot", centre).Transform;
                t.LocalPosition = sp.position;
                t.LocalRotation = Maths.AngleAxis(sp.yaw, Maths.Up);
                return t;
            }).ToArray();
        }
        VardokenSpotSummonAbility.GiveSpots(summonSpots);
    }

    /// <summary>The room's fight starts (master): an online room that is open and listed is closed and hidden until the room is torn down.</summary>
    public void StartCombat()
    {
        if (Network.OfflineMode || !Network.InRoom || Network.CurrentRoom is not { } room) return;
        if (!room.IsOpen || !room.IsVisible) return;
        reEnableJoining = true;
        if (!Network.IsMasterClient) return;
        room.IsOpen = false;
        room.IsVisible = false;
        room.SetCustomProperties(new Properties { [ClosedByFightKey] = true });
    }

    public override void StartEvent()
    {
        base.StartEvent();
        VardokenTetherAbility.ClearTethers();
    }

    public override void PlayersInArena()
    {
        if (bossInstanceSit is not { Bound: true })
        {
            // the seated body binds a little later on this peer: the report waits for it
            arenaPending = true;
            return;
        }
        arenaPending = false;
        if (introStarted) return;
        introStarted = true;
        base.PlayersInArena();
        MusicManager.GetManager()?.Play(MusicManager.MusicPlayList.Vardoken, false);
        var ui = UIManager.GetManager();
        ui?.FadeEverything(1f, 0f);
        ui?.SetBossBarFill(1f);
        StartRoutine(DelayRoutine());
    }

    IEnumerator DelayRoutine()
    {
        var sit = bossInstanceSit;
        var camera = CameraManager.GetManager();
        if (sit.Exists())
        {
            camera?.AddPointOfInterest(sit!.Transform, 0f);
            sit!.Activate(2.25f);
        }
        yield return Waiter.Wait(1f);
        var ui = UIManager.GetManager();
        ui?.SetBossName(BossName);
        ui?.FadeBossBars(1f, 1f);
        yield return Waiter.Wait(1f);
        camera?.SetFollowPlayers(false);
    }

    /// <summary>The seated body's second phase: the scenery changes with it.</summary>
    public void LowerPlatform(float duration)
    {
        _ = duration;
        p2ed = true;
    }

    public override void HotJoinSetup()
    {
        if (active) return;
        base.HotJoinSetup();
        introStarted = true;
        MusicManager.GetManager()?.Play(MusicManager.MusicPlayList.Vardoken, false);
        var ui = UIManager.GetManager();
        ui?.FadeEverything(0f, 0f);
        ui?.SetBossName(BossName);
        ui?.FadeBossBars(0f, 1f);
        // the seated body already fights: a peer that becomes master later must find it awake
        if (bossInstanceSit is { IsDead: false, Active: false } sit) sit.Activate();
        if (p3ed || bossInstanceSit is { IsDead: true })
        {
            p3ed = true;
            bossInstanceSit?.Fall();
            bossInstanceStand?.Show();
            if (bossInstanceStand != null && centerPosition != null) bossInstanceStand.Transform.Position = centerPosition.Position;
            if (bossInstanceStand is { IsDead: false, Active: false, FakingOut: false } stand) stand.Activate();
        }
    }

    protected override void OnFrame()
    {
        if (arenaPending && bossInstanceSit is { Bound: true }) PlayersInArena();
        if (!active) return;
        if (!p3ed && bossInstanceSit.Exists() && bossInstanceSit!.IsDead)
        {
            p3ed = true;
            StartRoutine(P3Routine());
        }
        if (!ended && bossInstanceStand.Exists() && bossInstanceStand!.IsDead && bossInstanceStand.fakeOutted) End();
    }

    IEnumerator P3Routine()
    {
        CameraManager.ShakeCamera(3f, 2f, 10, 90f, true);
        yield return Waiter.Wait(2.8f);
        bossInstanceSit?.Fall();
        VardokenTetherAbility.ClearTethers();
        UIManager.GetManager()?.FadeBossBars(1f, 0f);
        yield return Waiter.Wait(3.2f);
        var stand = bossInstanceStand;
        if (!stand.Exists()) yield break;
        stand!.Show();
        stand.Animator?.SetBool("Dead", true);
        var from = stand.Transform.Position;
        var to = (centerPosition ?? Transform).Position;
        CameraManager.GetManager()?.AddPointOfInterest(stand.Transform, 0f);
        yield return Waiter.Wait(1f);
        for (float t = 0f; t < 1f;)
        {
            t = MathF.Min(1f, t + Time.DeltaTime * 2f);
            stand.Transform.Position = Vector3.Lerp(from, to, t);
            yield return null;
        }
        CameraManager.ShakeCamera(1.5f, 1f, 10, 90f, true);
        SoundManager.Play(this, crashSound, to);
        var ui = UIManager.GetManager();
        ui?.SetBossBarFill(1f);
        ui?.FadeBossBars(1f, 1f);
        yield return Waiter.Wait(1.2f);
        stand.SetMeleePortal(true);
        yield return Waiter.Wait(2.3f);
        stand.Animator?.SetBool("Dead", false);
        stand.Activate();
    }

    /// <summary>The standing body died for real (every peer): the run is won and nothing ends it any more.</summary>
    void End()
    {
        ended = true;
        active = false;
        UIManager.GetManager()?.FadeBossBars(1f, 0f);
        AnalyticsManager.Instance.LevelCleared();
        AnalyticsManager.Instance.KilledBoss(eventName);
        if (CombatManager.GetManager() is { } cm) cm.CanGameover = false;
        MusicManager.GetManager()?.StopCurrent(false);
        Invoke(SetOff, 8.75f);
        Invoke(ShowCredits, 12f);
    }

    void SetOff()
    {
        bossInstanceStand?.SetMeleePortal(false);
        VardokenTetherAbility.ClearTethers();
    }

    void ShowCredits()
    {
        MusicManager.GetManager()?.Play(MusicManager.MusicPlayList.Credit, true);
        CreditsManager.ShowEndCredits();
        if (bossInstanceStand.Exists() && bossInstanceStand!.Model != null) bossInstanceStand.Model.GameObject.SetActive(false);
        credits = true;
        var players = PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>();
        for (int i = 0; i < players.Length; i++)
            if (players[i].Exists()) players[i].TogglePVP(1000 + i);
    }

    protected override void OnDestroyed()
    {
        // the master reopens a room the fight closed, even when another master closed it and has left since
        if (Network.InRoom && Network.IsMasterClient && Network.CurrentRoom is { } room
            && (reEnableJoining || room.CustomProperties.TryGetValue(ClosedByFightKey, out var closed) && closed is true))
        {
            room.IsOpen = true;
            room.IsVisible = true;
            room.SetCustomProperties(new Properties { [ClosedByFightKey] = false });
        }
        reEnableJoining = false;
        base.OnDestroyed();
    }
}
