using System.Numerics;
using Delvers.Game;
using Delvers.Net;

namespace Delvers.Bots;

/// <summary>
/// A scripted player on one bot pad. It looks at what a player sees (its unit, the rooms and doors of the floor,
/// enemies, telegraphed areas, downed teammates, the exit portal) and answers only with the pad's sticks and
/// buttons: it joins, walks to the next unexplored room (holding interact at a closed door), fights the nearest
/// enemy, dashes out of telegraphed areas, revives downed teammates and walks into the portal.
/// </summary>
public sealed class Bot
{
    const float DoorReach = 1.6f, ReviveReach = 1.1f, Arrive = 0.5f;
    const float FarFromEnemy = 7.5f, NearToEnemy = 4f, FollowDistance = 5f;
    const int DashFrames = 3;
    // longer than any hold the game asks for
    const int RepressFrames = 240;

    readonly BotPad pad;
    // frames spent on one piece of loot before the bot leaves it
    const int LootPatience = 360;
    readonly HashSet<Component> givenUp = new(ReferenceEqualityComparer.Instance);
    Component? lootTarget;
    int lootFrames;
    int frame, joinAt, dashUntil, dashReadyAt, stuckFrames, jiggleUntil;
    int strafeSign = 1;
    int interactHeld;
    bool holdingInteract;
    Vector3 lastPos;
    DungeonRoom? lastRoom;

    public Bot(BotPad pad) => this.pad = pad;

    public BotPad Pad => pad;
    /// <summary>Lets every other vote (those of odd levels) run out its timer without a lean or a lock, as a player away from the pad does.</summary>
    public bool SkipsSomeVotes { get; set; }
    /// <summary>Votes this bot let run out.</summary>
    public int VotesSkipped { get; private set; }
    int skippedLevel = -1;

    /// <summary>The room the bot took its unit to stand in last frame, for logs.</summary>
    public int RoomId => lastRoom?.id ?? -1;

    /// <summary>What the bot did last frame, for logs and tests.</summary>
    public string Doing { get; private set; } = "";

    /// <summary>This pad's unit on this peer, once it has joined.</summary>
    public PlayerUnit? Unit
    {
        get
        {
            int? player = InputMapping.GetGamepad(pad.Index)?.Owner?.Id;
            if (player == null) return null;
            foreach (var u in PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>())
                if (u.Exists() && u.View.IsMine && u.GetComponent<CharacterInputHandler>()?.ControllerId == player) return u;
            return null;
        }
    }

    /// <summary>Sets the pad for the coming frame; call once a frame before the frame runs.</summary>
    public void Think()
    {
        frame++;
        pad.ReleaseAll();
        string scene = Scenes.ActiveScene.Name;
        var dm = DungeonManager.GetManager();
        bool playing = InputMapping.GetGamepad(pad.Index)?.Owner?.IsPlaying ?? false;
        // not yet in the party: press join now and then, in the title menu's lobby or on a standing floor
        if (!playing)
        {
            // a bot that left after the credits stays out; one that was lost joins again
            if (openedMenu && rejoining) { rejoining = false; outsideFrames = 0; joinAt = frame + 30; }
            else if (openedMenu) LeftAfterTheCredits = true;
            openedMenu = false;
            if (LeftAfterTheCredits) { Doing = "left"; return; }
            Doing = "joining";
            bool lobby = scene == GameScenes.MainMenu && Network.IsConnectedAndReady && !Network.OfflineMode;
            bool floor = scene == GameScenes.Dungeon && dm is { InitialDungeonGenerated: true, GeneratingDungeon: false };
            if (frame >= joinAt && (lobby || floor))
            {
                pad.Tap(PadButton.South);
                joinAt = frame + 60;
            }
            return;
        }
        if (scene != GameScenes.Dungeon) { Doing = "waiting"; return; }
        var me = Unit;
        if (me == null) { Doing = "waiting for its unit"; return; }
        if (Vote(me)) return;
        if (AfterTheEnd(me)) return;
        NoteHurt(me);
        if (me.IsDead || !me.Active || dm == null || dm.GeneratingDungeon) { Doing = me.IsDead ? "down" : "idle"; return; }

        var pos = me.Transform.Position;
        if (Lost(me, dm, pos)) return;
        var room = RoomAt(dm, pos) ?? lastRoom;
        lastRoom = room;
        if (Revive(me, pos) || Tutorial(pos) || Dodge(pos) || Fight(me, pos, room) || Loot(me, pos) || ToPortal(dm, pos, room) || Follow(dm, me, pos, room) || Explore(dm, pos, room)) { }
        else Doing = "idle";
        if (!holdingInteract) interactHeld = 0;
        holdingInteract = false;
        Unstick(pos);
    }

    /// <summary>For logs: where this bot's unit stands and in which room, and the floor's done rooms and open doors.</summary>
    public string Where()
    {
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        if (DungeonManager.GetManager() is not { } dm) return "";
        var me = Unit;
        string at = me == null ? "no unit" : string.Create(ci, $"unit @({me.Transform.Position.X:0.0},{me.Transform.Position.Z:0.0}) in r{RoomAt(dm, me.Transform.Position)?.id ?? -1}{(me.IsDead ? " down" : "")}");
        return $"; {at}; rooms done {string.Join(",", dm.rooms.Values.Where(r => r.isDone).Select(r => r.id).OrderBy(i => i))}; doors open {string.Join(",", dm.doors.Values.Where(d => d.IsOpen).Select(d => d.id).OrderBy(i => i))}";
    }

    /// <summary>For logs: who stands in the floor's exit portal against whom it waits for, and how far each unit is from it.</summary>
    public static string AtThePortal()
    {
        if (GameObject.FindObjectOfType<Goal>() is not { } goal) return "";
        var units = PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>();
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        var at = string.Join(" ", units.Select(u => string.Create(ci, $"{u.ViewId}:{Vector3.Distance(u.Transform.Position, goal.Transform.Position):0.0}{(u.IsDead ? " down" : "")}{(u.Active ? "" : " inactive")}")));
        return string.Create(ci, $"; portal: {goal.playersInGoal.Count} in of {RoomManager.GetLobbyPlayerCount(true)}, ready {RoomManager.EveryOneIsReady}, returning {goal.returning}, units at {at}");
    }

    // ---- what hurt it, for logs: a party that falls says to what

    float lastHp = -1f;
    bool wasDown;
    readonly Queue<string> hurts = new();

    /// <summary>Each hit the unit took (with what was nearest it then) and, as it goes down, the last few, logged.</summary>
    void NoteHurt(PlayerUnit me)
    {
        float hp = me.GetHitpoints();
        if ((lastHp >= 0f && hp < lastHp - 0.01f && !me.IsDead) || (me.IsDead && !wasDown && lastHp > 0f))
        {
            hurts.Enqueue(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{lastHp - Math.Max(hp, 0f):0} at {frame / 60f:0.0}s {Hurter(me.Transform.Position)} while {Doing}"));
            while (hurts.Count > 4) hurts.Dequeue();
        }
        if (me.IsDead && !wasDown) Log.Info($"Bot {pad.Index}: down; last hits: {string.Join("; ", hurts)}");
        if (!me.IsDead && wasDown) hurts.Clear();
        wasDown = me.IsDead;
        lastHp = hp;
    }

    static string Hurter(Vector3 pos)
    {
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        EnemyUnit? near = null;
        float best = float.MaxValue;
        foreach (var e in GameObject.FindObjectsOfType<EnemyUnit>())
        {
            if (e.IsDead || !e.GameObject.ActiveInHierarchy) continue;
            float d = Flat(e.Transform.Position - pos).Length();
            if (d < best) { best = d; near = e; }
        }
        string what = near == null ? "nothing near" : string.Create(ci, $"{near.GameObject.Name} {best:0.0} m off{(near.CurrentAbility is { } a ? " using " + a.GetType().Name : "")}");
        foreach (var p in GameObject.FindObjectsOfType<Positional>())
            if (p.GameObject.ActiveInHierarchy && !p.Ended && p.Source is not PlayerUnit && Flat(pos - p.Transform.Position).Length() <= p.Radius + 0.3f) { what += ", in an area"; break; }
        return what;
    }

    // ---- what it does

    /// <summary>
    /// On the vote screen: leans to a side with the stick, then taps the lock once. The side alternates by pad and
    /// level, drawn from nothing the peers share.
    /// </summary>
    bool Vote(PlayerUnit me)
    {
        if (UpgradeManager.GetManager() is not { IsChoosingUpgrade: true } um || um.RunningLevel < 0) return false;
        Doing = "voting";
        var voter = um.Voters.FirstOrDefault(v => v.unit == me);
        if (voter == null || !voter.IsActive || voter.inputPlayer == null || um.IsVoteEnded) return true;
        if (SkipsSomeVotes && um.RunningLevel % 2 == 1)
        {
            Doing = "not voting";
            if (skippedLevel != um.RunningLevel) { skippedLevel = um.RunningLevel; VotesSkipped++; }
            return true;
        }
        int side = (pad.Index + um.RunningLevel) % 2 == 0 ? -1 : 1;
        if (voter.currentVote == 0) pad.Stick(true, new Vector2(side, 0f));
        else if (Math.Abs(voter.currentVote) == 1) pad.Tap(PadButton.South);
        return true;
    }

    bool Revive(PlayerUnit me, Vector3 pos)
    {
        PlayerUnit? downed = null;
        float best = float.MaxValue;
        foreach (var u in PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>())
        {
            if (u == me || !u.Exists() || !u.IsDead || u.Resser is not { } point || !point.CanInteract()) continue;
            float d = Flat(point.Transform.Position - pos).Length();
            if (d < best) { best = d; downed = u; }
        }
        if (downed == null) return false;
        // a revive held under a sweep or before a roller loses a second unit: out of it first, the fight's dodging does that
        if (FinalBossDanger(pos, lastRoom?.Transform.Position).Length() > 1.2f) return false;
        var at = downed.Resser!.Transform.Position;
        if (best > ReviveReach) { Doing = "to revive"; Walk(at - pos); return true; }
        Doing = "reviving";
        HoldInteract();
        return true;
    }

    /// <summary>
    /// After a fight: walks over chips lying about and takes the pickups it wants (crystals below four, health when
    /// hurt, a weapon of a higher tier than its own), holding interact beside them.
    /// </summary>
    bool Loot(PlayerUnit me, Vector3 pos)
    {
        // a new fight: what was given up (pooled objects come back as new loot) may be tried again after it
        if (CombatManager.GetManager()?.InCombat() ?? false) { givenUp.Clear(); return false; }
        const float Reach = 1.2f, Near = 14f;
        Vector3? best = null;
        LootInteractable? take = null;
        Component? chosen = null;
        float bestD = Near;
        foreach (var item in GameObject.FindObjectsOfType<LootInteractable>())
        {
            if (!item.Exists() || !item.GameObject.ActiveInHierarchy || !item.CanInteract() || !Wants(me, item) || givenUp.Contains(item)) continue;
            float d = Flat(item.Transform.Position - pos).Length();
            if (d < bestD) { bestD = d; best = item.Transform.Position; take = item; chosen = item; }
        }
        if (take == null)
            foreach (var chip in GameObject.FindObjectsOfType<Chip>())
            {
                if (!chip.active || !chip.Landed || chip.target != null || givenUp.Contains(chip)) continue;
                float d = Flat(chip.Transform.Position - pos).Length();
                if (d < bestD) { bestD = d; best = chip.Transform.Position; chosen = chip; }
            }
        if (best == null) return false;
        // loot it cannot reach (behind a wall, off the walkable floor) is given up after a while, as a player would
        if (!ReferenceEquals(chosen, lootTarget)) { lootTarget = chosen; lootFrames = 0; }
        if (++lootFrames > LootPatience) { givenUp.Add(chosen!); lootTarget = null; return false; }
        if (take != null && bestD <= Reach) { Doing = "taking loot"; HoldInteract(); return true; }
        Doing = take != null ? "to loot" : "to chips";
        Walk(best.Value - pos, 0.2f);
        return true;
    }

    /// <summary>
    /// What a player sees as a foe: not a boss body that is out of sight (the final boss's standing body before the
    /// hand-over, the robot before its descent) nor one lying in its fake death.
    /// </summary>
    static bool InSight(EnemyUnit e) => !e.untargetable && e switch
    {
        VardokenUnit v => v.ModelShown,
        RefinoUnit r => r.ModelShown,
        // no shot stops a roller, and the fireballs fly on whatever hits them: out of their way instead
        RollerUnit or VardokenFireballUnit => false,
        _ => true,
    };

    /// <summary>
    /// The final boss's telegraphs: the ring of a coming sweep, the lanes its fireballs fly, the rollers that chase
    /// a player and the orbs its wards fire. The way out of all of them, or zero.
    /// </summary>
    static Vector3 FinalBossDanger(Vector3 pos, Vector3? centre)
    {
        var danger = Vector3.Zero;
        foreach (var spin in GameObject.FindObjectsOfType<VardokenRotatingHitboxAbility>())
        {
            if (spin.warning is not { } ring || !ring.ActiveInHierarchy) continue;
            var away = Flat(pos - ring.Transform.Position);
            float reach = ring.Transform.LocalScale.X * 0.5f + 1.2f;
            if (away.Length() < reach) danger += SafeNormal(away) * 2f;
        }
        foreach (var ball in GameObject.FindObjectsOfType<VardokenFireballUnit>())
        {
            if (ball.IsDead || !ball.GameObject.ActiveInHierarchy) continue;
            var fwd = SafeNormal(Flat(ball.Transform.Forward));
            var to = Flat(pos - ball.Transform.Position);
            float ahead = Vector3.Dot(to, fwd);
            if (ahead < -1f || ahead > 30f) continue;
            var side = new Vector3(-fwd.Z, 0f, fwd.X);
            float off = Vector3.Dot(to, side);
            if (MathF.Abs(off) > (ball.sphereCollider?.Radius ?? 0.5f) + 0.9f) continue;
            danger += (off >= 0f ? side : -side) * 2f;
        }
        danger += FromRollers(pos, centre);
        if (GameObject.FindObjectOfType<VardokenEventHandler>() is { active: true }) danger += FromShots(pos);
        return danger;
    }

    /// <summary>
    /// The final fight's wards fire slow orbs from all round the arena, several at once: a step out of the line of each
    /// one coming at the unit, a dash when it is about to arrive.
    /// </summary>
    static Vector3 FromShots(Vector3 pos)
    {
        var aside = Vector3.Zero;
        foreach (var shot in GameObject.FindObjectsOfType<Projectile>())
        {
            if (!shot.GameObject.ActiveInHierarchy || !shot.AbleToHit || shot.Source is not EnemyUnit || shot.Speed <= 0f) continue;
            var fwd = SafeNormal(Flat(shot.Direction));
            var to = Flat(pos - shot.Transform.Position);
            float ahead = Vector3.Dot(to, fwd);
            if (ahead < 0f || ahead > shot.Speed * 1.1f) continue;
            var off = to - fwd * ahead;
            if (off.Length() > 1.3f) continue;
            var side = off.LengthSquared() > 1e-4f ? Vector3.Normalize(off) : new Vector3(-fwd.Z, 0f, fwd.X);
            aside += side * (ahead < shot.Speed * 0.35f ? 2f : 1.2f);
        }
        return aside;
    }

    /// <summary>How far the nearest roller is.</summary>
    static float NearestRoller(Vector3 pos)
    {
        float best = float.MaxValue;
        foreach (var roller in GameObject.FindObjectsOfType<RollerUnit>())
            if (!roller.IsDead && roller.GameObject.ActiveInHierarchy) best = MathF.Min(best, Flat(pos - roller.Transform.Position).Length());
        return best;
    }

    /// <summary>
    /// The rollers: no shot stops them and they outlast the body that brought them, but they are slower than a
    /// player. Away from each one near, and round the arena rather than straight back, where the wall corners the
    /// unit; the nearer, the harder (a dash past the one about to crush it).
    /// </summary>
    static Vector3 FromRollers(Vector3 pos, Vector3? centre)
    {
        const float Keep = 5.5f;
        var flee = Vector3.Zero;
        foreach (var roller in GameObject.FindObjectsOfType<RollerUnit>())
        {
            if (roller.IsDead || !roller.GameObject.ActiveInHierarchy) continue;
            var away = Flat(pos - roller.Transform.Position);
            float d = away.Length();
            if (d >= Keep) continue;
            var dir = SafeNormal(away);
            var round = new Vector3(-dir.Z, 0f, dir.X);
            // of the two ways round, the one that keeps off the wall
            if (centre is { } c && Vector3.Dot(round, Flat(c - pos)) < 0f) round = -round;
            flee += (dir + round * 0.8f) * (0.6f + 2.4f * (Keep - d) / Keep);
        }
        return flee;
    }

    /// <summary>Tied to a teammate by the final boss: back towards it before the tether pulls.</summary>
    bool KeepTether(PlayerUnit me, Vector3 pos)
    {
        foreach (var (other, tether) in me.Tethers)
        {
            if (!other.Exists()) continue;
            var to = Flat(other.Position - pos);
            if (to.Length() <= tether.range * 0.7f) continue;
            Doing = "keeping the tether";
            Move(to);
            return true;
        }
        return false;
    }

    // ---- after the final boss

    /// <summary>Frames of the credits this bot plays through before it leaves; the pads leave one after another.</summary>
    const int CreditsFrames = 60 * 40, LeaveGap = 60 * 4;
    int creditsFrames, menuAskedAt;
    bool openedMenu;

    /// <summary>Whether this bot played the end of a won run and left the game.</summary>
    public bool LeftAfterTheCredits { get; private set; }

    /// <summary>A bot that left after the credits comes back for another run: it joins the next party it is shown.</summary>
    public void PlayAgain()
    {
        LeftAfterTheCredits = false;
        openedMenu = false;
        creditsFrames = 0;
        joinAt = frame + 30;
    }

    /// <summary>
    /// The credits of a won run: every player fights every other, as the free-for-all asks, for one pass of the roll;
    /// then the bot opens the pause menu and disconnects, as a player done with the game does. The last to go takes
    /// the game back to the title.
    /// </summary>
    bool AfterTheEnd(PlayerUnit me)
    {
        if (GameObject.FindObjectOfType<VardokenEventHandler>() is not { credits: true }) { creditsFrames = 0; return false; }
        creditsFrames++;
        if (creditsFrames >= CreditsFrames + pad.Index * LeaveGap && Disconnecting(me)) { Doing = "leaving"; return true; }
        if (me.IsDead || !me.Active) { Doing = me.IsDead ? "down" : "idle"; return true; }
        FreeForAll(me, me.Transform.Position);
        return true;
    }

    /// <summary>
    /// Opens the pause menu with the pad and takes its DISCONNECT entry, over the frames that takes; false while the
    /// menu is open for another player (or this unit cannot open it now).
    /// </summary>
    bool Disconnecting(PlayerUnit me)
    {
        var menu = GameObject.FindObjectOfType<PauseMenuHandler>();
        bool menuOpen = menu != null && menu.GameObject.ActiveInHierarchy;
        if (openedMenu && menuOpen)
        {
            var selected = UiEvents.Current?.Selected;
            if (selected != null && selected == menu!.disconnectButton?.GameObject) pad.Tap(PadButton.South);
            else if (frame % 12 == 0) pad.Tap(PadButton.DPadDown);
            return true;
        }
        // the press opens the menu a frame later; one that did not take is pressed again
        if (openedMenu && frame - menuAskedAt < 30) return true;
        openedMenu = false;
        // a downed player opens the menu too: one who fell as the run was won would wait for a revive for good
        if (menuOpen || !me.Active) return false;
        pad.Tap(PadButton.Start);
        openedMenu = true;
        menuAskedAt = frame;
        return true;
    }

    // frames the unit has stood outside every room (through a gap in the walls, out of the floor)
    const int LostFrames = 60 * 10;
    int outsideFrames;
    bool rejoining;

    /// <summary>
    /// A unit that has stood outside every room for a while has slipped out of the floor, where nothing it can do
    /// brings it back, and the party's next fight waits for it: the bot disconnects and joins again, as a player
    /// would, and its new unit comes in beside the party.
    /// </summary>
    bool Lost(PlayerUnit me, DungeonManager dm, Vector3 pos)
    {
        // the tutorial's floor is not made of rooms
        outsideFrames = RoomAt(dm, pos) == null && dm.tutorial == null ? outsideFrames + 1 : 0;
        if (!rejoining && outsideFrames < LostFrames) return false;
        rejoining = true;
        Doing = "lost: leaving to join again";
        if (!Disconnecting(me)) rejoining = openedMenu;
        return true;
    }

    /// <summary>The free-for-all: at the nearest other player, from a few metres off, out of whatever is telegraphed.</summary>
    void FreeForAll(PlayerUnit me, Vector3 pos)
    {
        PlayerUnit? target = null;
        float best = float.MaxValue;
        foreach (var u in PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>())
        {
            if (u == me || !u.Exists() || u.IsDead || !u.Active || !u.Pvp) continue;
            float d = Flat(u.Transform.Position - pos).Length();
            if (d < best) { best = d; target = u; }
        }
        if (Dodge(pos)) return;
        if (target == null) { Doing = "free-for-all: nobody to fight"; return; }
        Doing = "free-for-all";
        AimAt(target.Transform.Position, pos);
        pad.Hold(PadButton.RightTriggerButton, true);
        var dir = SafeNormal(Flat(target.Transform.Position - pos));
        if (frame % 150 == 0) strafeSign = -strafeSign;
        var side = new Vector3(-dir.Z, 0f, dir.X) * strafeSign;
        Move(best > FarFromEnemy ? dir : best < NearToEnemy ? -dir + side * 0.5f : side * 0.7f);
    }

    static bool Wants(PlayerUnit me, LootInteractable item) => item switch
    {
        CrystalInteract => me.PowerUp < me.maxPower,
        HealthInteract => me.GetHitpoints() < me.MaxHitpoints,
        WeaponInteract w => w.weaponToGive != null && (int)w.weaponToGive.tier > (int)(me.currentWeaponSettings?.tier ?? WeaponTier.Common),
        _ => false,
    };

    bool Fight(PlayerUnit me, Vector3 pos, DungeonRoom? room)
    {
        if (!(CombatManager.GetManager()?.InCombat() ?? false)) return false;
        if (BossFight(pos, room)) return true;
        EnemyUnit? target = null;
        float best = float.MaxValue;
        // a shielded final boss takes no hits: its summons first, whose deaths lower the shield
        bool shieldUp = GameObject.FindObjectsOfType<VardokenUnit>().Any(v => v.shielded && !v.IsDead && v.ModelShown);
        EnemyUnit? summon = null;
        float bestSummon = float.MaxValue;
        foreach (var e in GameObject.FindObjectsOfType<EnemyUnit>())
        {
            if (e.IsDead || !e.GameObject.ActiveInHierarchy || !InSight(e)) continue;
            float d = Flat(e.Transform.Position - pos).Length();
            if (d < best) { best = d; target = e; }
            if (shieldUp && e is not VardokenUnit && d < bestSummon) { bestSummon = d; summon = e; }
        }
        if (summon != null) { target = summon; best = bestSummon; }
        if (Dodge(pos)) { Aim(target, pos); return true; }
        if (FinalBossDanger(pos, room?.Transform.Position) is var danger && danger.LengthSquared() > 0.01f)
        {
            Doing = "dodging the final boss";
            // out of the way, but not into the arena's wall, where what chases it corners it
            if (room != null && Flat(room.Transform.Position - pos) is var toMiddle && toMiddle.Length() > HalfSize(room) - 2.5f)
                danger += SafeNormal(toMiddle) * MathF.Max(1f, danger.Length() * 0.6f);
            Move(danger);
            if (danger.Length() > 1.5f && frame >= dashReadyAt) { dashUntil = frame + DashFrames; dashReadyAt = frame + 45; }
            if (frame < dashUntil) pad.Hold(PadButton.South, true);
            // a unit walks backwards at less than its speed, no faster than a roller: one close behind it is outrun
            // facing the way it runs
            if (NearestRoller(pos) < 3.5f) pad.Stick(false, ToStick(SafeNormal(Flat(danger))));
            else Aim(target, pos);
            pad.Hold(PadButton.RightTriggerButton, target != null);
            return true;
        }
        if (RobotOrbs(pos) is var orb && orb.LengthSquared() > 0.01f)
        {
            // across the orb's path, with a dash as it closes: it turns slower than a dash moves
            Doing = "dodging the robot's orb";
            Move(orb + Apart(me, pos));
            if (orb.Length() > 1.5f && frame >= dashReadyAt) { dashUntil = frame + DashFrames; dashReadyAt = frame + 45; }
            if (frame < dashUntil) pad.Hold(PadButton.South, true);
            Aim(target, pos);
            pad.Hold(PadButton.RightTriggerButton, target != null);
            return true;
        }
        if (KeepTether(me, pos)) { Aim(target, pos); pad.Hold(PadButton.RightTriggerButton, target != null); return true; }
        if (target == null)
        {
            // the fight is on but nobody is in sight yet: stand in the middle of the room
            Doing = "waiting for enemies";
            // a boss room's fight waits for the whole party in its arena: into that room, not the one whose doorway it stands in
            var current = DungeonManager.GetManager()?.GetCurrentRoom();
            var fightRoom = current != null && current.GetComponent<BossEventHandler>() != null ? current : room;
            if (fightRoom != null) Walk(fightRoom.Transform.Position - pos, Arrive * 2f);
            return true;
        }
        Doing = "fighting";
        Aim(target, pos);
        pad.Hold(PadButton.RightTriggerButton, true);
        var to = Flat(target.Transform.Position - pos);
        var dir = to.Length() > 0.01f ? Vector3.Normalize(to) : Vector3.UnitZ;
        if (frame % 150 == 0) strafeSign = -strafeSign;
        var side = new Vector3(-dir.Z, 0f, dir.X) * strafeSign;
        var move = best > FarFromEnemy ? dir : best < NearToEnemy ? -dir + side * 0.5f : side * 0.7f;
        move += Apart(me, pos);
        // keep off the room's walls
        if (room != null)
        {
            var toCenter = Flat(room.Transform.Position - pos);
            if (toCenter.Length() > HalfSize(room) - 2f) move += Vector3.Normalize(toCenter);
        }
        Move(move);
        return true;
    }

    static bool RobotFight() => GameObject.FindObjectsOfType<RefinoUnit>().Any(r => r.RpcActivated && !r.IsDead);

    /// <summary>
    /// The refinery robot's homing orbs burst on whoever they reach and on everyone near: in its fight the party
    /// keeps further apart than a burst reaches, harder the closer two stand.
    /// </summary>
    static Vector3 Apart(PlayerUnit me, Vector3 pos)
    {
        const float Keep = 4.5f;
        if (!RobotFight()) return Vector3.Zero;
        var apart = Vector3.Zero;
        foreach (var u in PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>())
        {
            if (u == me || !u.Exists() || u.IsDead || !u.Active) continue;
            var away = Flat(pos - u.Transform.Position);
            float d = away.Length();
            if (d < Keep) apart += (d > 0.01f ? away / d : new Vector3(me.ViewId < u.ViewId ? 1f : -1f, 0f, 0f)) * (1.5f * (Keep - d) / Keep);
        }
        return apart;
    }

    /// <summary>Out of the path of each of the robot's bursting orbs about to reach the unit: stronger the nearer it is.</summary>
    static Vector3 RobotOrbs(Vector3 pos)
    {
        if (!RobotFight()) return Vector3.Zero;
        var aside = Vector3.Zero;
        foreach (var shot in GameObject.FindObjectsOfType<Projectile>())
        {
            if (!shot.GameObject.ActiveInHierarchy || !shot.AbleToHit || shot.Source is not RefinoUnit || shot.Settings is not { explodes: true }) continue;
            var fwd = SafeNormal(Flat(shot.Direction));
            var to = Flat(pos - shot.Transform.Position);
            float ahead = Vector3.Dot(to, fwd);
            if (ahead < -0.5f || to.Length() > 5f) continue;
            var off = to - fwd * MathF.Max(ahead, 0f);
            var side = off.LengthSquared() > 1e-4f ? Vector3.Normalize(off) : new Vector3(-fwd.Z, 0f, fwd.X);
            aside += side * (to.Length() < 2.5f ? 2f : 1.2f);
        }
        return aside;
    }

    /// <summary>
    /// The block boss: keeps clear of its shocking blocks, of where the cube lands next, of its slams and of the U's
    /// aim lines, and shoots the nearest vulnerable block from a few metres off.
    /// </summary>
    bool BossFight(Vector3 pos, DungeonRoom? room)
    {
        var boss = GameObject.FindObjectsOfType<BlockBoss>().FirstOrDefault(b => b.EncounterStarted && !b.IsDead);
        if (boss?.blocks == null) return false;
        var danger = Vector3.Zero;
        BlockBossProxyUnit? target = null;
        float best = float.MaxValue;
        foreach (var b in boss.blocks)
        {
            if (!b.Exists() || !b.GameObject.ActiveInHierarchy) continue;
            var away = Flat(pos - b.Transform.Position);
            float d = away.Length();
            if (b.shocking && d < 4f) danger += SafeNormal(away) * (4f - d);
            if (b.vulnerable && d < best) { best = d; target = b; }
        }
        if (boss.PendingSlam is { } slam && Flat(pos - slam).Length() < 3.6f) danger += SafeNormal(Flat(pos - slam)) * 2f;
        foreach (var p in GameObject.FindObjectsOfType<Positional>())
        {
            if (p.Applied || p.Ended || p.Source != boss) continue;
            var away = Flat(pos - p.Transform.Position);
            if (away.Length() < p.Radius + 0.8f) danger += SafeNormal(away) * 2f;
        }
        if (boss.uShapeSpots is { } u)
            foreach (int m in new[] { 5, 6 })
            {
                if (m >= u.ChildCount || u.GetChild(m).Find(BossTemplates.AimLineName) is not { GameObject.ActiveSelf: true }) continue;
                var muzzle = u.GetChild(m);
                var fwd = Flat(muzzle.Forward);
                var to = Flat(pos - muzzle.Position);
                if (Vector3.Dot(fwd, to) <= 0f || Maths.Angle(fwd, to) > boss.uShapeSettings.playerShotAngle + 12f) continue;
                // step out of the line, to whichever side is nearer
                var side = new Vector3(-fwd.Z, 0f, fwd.X);
                danger += (Vector3.Dot(side, to) >= 0f ? side : -side) * 2f;
            }
        if (target != null)
        {
            AimAt(target.Transform.Position, pos);
            pad.Hold(PadButton.RightTriggerButton, true);
        }
        if (danger.LengthSquared() > 0.01f)
        {
            Doing = "dodging the boss";
            Move(danger);
            if (danger.Length() > 1.5f && frame >= dashReadyAt) { dashUntil = frame + DashFrames; dashReadyAt = frame + 45; }
            if (frame < dashUntil) pad.Hold(PadButton.South, true);
            return true;
        }
        Doing = target != null ? "shooting the boss" : "circling the boss";
        var centre = room?.Transform.Position ?? boss.Transform.Position;
        var at = target?.Transform.Position ?? centre;
        var toT = Flat(at - pos);
        var dir = SafeNormal(toT);
        if (frame % 150 == 0) strafeSign = -strafeSign;
        var sideways = new Vector3(-dir.Z, 0f, dir.X) * strafeSign;
        float dist = toT.Length();
        var move = dist > 8f ? dir : dist < 5f ? -dir + sideways * 0.5f : sideways * 0.7f;
        if (room != null)
        {
            var toCenter = Flat(room.Transform.Position - pos);
            if (toCenter.Length() > HalfSize(room) - 3f) move += SafeNormal(toCenter);
        }
        Move(move);
        return true;
    }

    void AimAt(Vector3 at, Vector3 pos)
    {
        var to = Flat(at - pos);
        if (to.LengthSquared() > 1e-6f) pad.Stick(false, ToStick(Vector3.Normalize(to)));
    }

    /// <summary>
    /// On the tutorial floor: walks into each zone, shoots each fence from a few steps away, dashes through the
    /// fire and walks into the portal, as its tips ask.
    /// </summary>
    bool Tutorial(Vector3 pos)
    {
        if (GameObject.FindObjectOfType<TutorialHandler>() is not { } tutorial) return false;
        var segments = tutorial.tutorialSegments;
        int target = tutorial.TargetSegment;
        if (target >= 0 && target < segments.Length && !tutorial.CurrentDone && segments[target].collider is { } holder
            && holder.GetComponentInChildren<BoxCollider>(true) is { } box)
        {
            var at = box.Transform.TransformPoint(box.Center);
            if (segments[target].triggerType == TutorialHandler.TriggerType.Shoot)
            {
                Doing = "tutorial: shooting the fence";
                var stand = at + new Vector3(0f, 0f, -5f);
                Walk(stand - pos, 0.5f);
                var to = Flat(at - pos);
                if (to.LengthSquared() > 1e-6f) pad.Stick(false, ToStick(Vector3.Normalize(to)));
                if (Flat(stand - pos).Length() < 2f) pad.Hold(PadButton.RightTriggerButton, true);
                return true;
            }
            Doing = "tutorial: to zone " + target;
            DashThroughFire(tutorial, pos, at);
            Walk(at - pos, 0.2f);
            return true;
        }
        if (GameObject.FindObjectOfType<Goal>() is not { } goal) { Doing = "tutorial: waiting"; return true; }
        Doing = "tutorial: to portal";
        DashThroughFire(tutorial, pos, goal.Transform.Position);
        Walk(goal.Transform.Position - pos, 0.2f);
        return true;
    }

    /// <summary>Just before a fire that stands between the unit and where it walks: a dash, which alone gets through.</summary>
    void DashThroughFire(TutorialHandler tutorial, Vector3 pos, Vector3 to)
    {
        if (tutorial.fireObstacle is not { } fire || fire.Transform.Position.Y > 50f) return;
        float fz = fire.Transform.Position.Z;
        if (!(pos.Z < fz && to.Z > fz && fz - pos.Z < 2.5f)) return;
        if (frame >= dashReadyAt) { dashUntil = frame + DashFrames; dashReadyAt = frame + 45; }
        if (frame < dashUntil) pad.Hold(PadButton.South, true);
    }

    /// <summary>Out of a telegraphed area (an enemy's or a trap's), dashing where the dash is ready.</summary>
    bool Dodge(Vector3 pos)
    {
        foreach (var p in GameObject.FindObjectsOfType<Positional>())
        {
            if (p.Applied || p.Ended || p.Source is PlayerUnit || !p.GameObject.ActiveInHierarchy) continue;
            var away = Flat(pos - p.Transform.Position);
            if (away.Length() > p.Radius + 0.7f) continue;
            Doing = "dodging";
            Move(away.Length() > 0.01f ? Vector3.Normalize(away) : Vector3.UnitX);
            if (frame >= dashReadyAt) { dashUntil = frame + DashFrames; dashReadyAt = frame + 45; }
            if (frame < dashUntil) pad.Hold(PadButton.South, true);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Between fights the party keeps together behind one leader, the unit every peer numbers first: the others walk
    /// after it when it is in another room or far, so a room's fight finds the whole party inside.
    /// </summary>
    bool Follow(DungeonManager dm, PlayerUnit me, Vector3 pos, DungeonRoom? room)
    {
        PlayerUnit? leader = null;
        foreach (var u in PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>())
            if (u.Exists() && u.Active && !u.IsDead && (leader == null || u.ViewId < leader.ViewId)) leader = u;
        if (leader == null || leader == me) return false;
        var at = leader.Transform.Position;
        var theirs = RoomAt(dm, at);
        float d = Flat(at - pos).Length();
        if ((theirs == null || theirs == room) && d < FollowDistance) return false;
        Doing = "following";
        if (theirs != null && theirs != room) Travel(dm, pos, room, theirs, at, 1.5f);
        else Walk(at - pos, 1.5f);
        return true;
    }

    bool ToPortal(DungeonManager dm, Vector3 pos, DungeonRoom? room)
    {
        var goalRoom = dm.rooms.Values.FirstOrDefault(r => r.spawnGoal);
        if (goalRoom == null || !goalRoom.isDone || goalRoom.GetComponentInChildren<Goal>(true) is not { } portal) return false;
        Doing = "to portal";
        Travel(dm, pos, room, goalRoom, portal.Transform.Position, 0.2f);
        return true;
    }

    bool Explore(DungeonManager dm, Vector3 pos, DungeonRoom? room)
    {
        var goalRoom = dm.rooms.Values.FirstOrDefault(r => r.spawnGoal);
        var toGoal = goalRoom != null ? Hops(dm, goalRoom, _ => true) : new Dictionary<DungeonRoom, int>();
        // the next room: one not done behind a door of a done room, nearest the portal's room first
        (Door door, DungeonRoom from, DungeonRoom to)? next = null;
        int bestScore = int.MaxValue;
        foreach (var door in dm.doors.Values.OrderBy(d => d.id))
        {
            if (door.myRooms.Count < 2) continue;
            var done = door.myRooms.FirstOrDefault(r => r.isDone);
            var fresh = door.myRooms.FirstOrDefault(r => !r.isDone);
            if (done == null || fresh == null) continue;
            int score = toGoal.TryGetValue(fresh, out int h) ? h : 1000;
            if (score < bestScore) { bestScore = score; next = (door, done, fresh); }
        }
        if (next is not { } n) return false;
        if (n.door.IsOpen || room == n.to)
        {
            // the door stands open: everyone into the room, where the fight starts
            Doing = "entering room " + n.to.id;
            Travel(dm, pos, room, n.to, n.to.Transform.Position, Arrive * 2f);
            return true;
        }
        var doorAt = n.door.Transform.Position;
        if (room == n.from && Flat(doorAt - pos).Length() <= DoorReach)
        {
            // a lever or chest beside the door takes the press while it is the nearer: a player steps up to the door, away from it
            if (Unit?.GetComponent<Interactor>()?.Target is { } other && n.door.myDoorInteract is { } di && other != di)
            {
                Doing = "to door " + n.door.id + " past " + other.GameObject.Name;
                Walk(PastTheOther(dm, n.from, n.door, other.Transform.Position) - pos, 0.1f);
                return true;
            }
            Doing = "opening door " + n.door.id;
            HoldInteract();
            return true;
        }
        Doing = "to door " + n.door.id;
        Travel(dm, pos, room, n.from, doorAt, DoorReach * 0.6f);
        return true;
    }

    /// <summary>
    /// Where to stand to open a door whose press another object takes: in the door's reach (its trigger, 3 m wide and
    /// 2 m to each side), in the room the bot comes from, as far from the other as can be: a pickup lying in the
    /// doorway takes the press for 2 m around it, and the trigger's far corners are beyond that.
    /// </summary>
    static Vector3 PastTheOther(DungeonManager dm, DungeonRoom from, Door door, Vector3 otherAt)
    {
        var doorAt = door.Transform.Position;
        var best = doorAt + SafeNormal(Flat(doorAt - otherAt)) * 0.6f;
        float bestD = Flat(best - otherAt).Length();
        for (float x = -1.2f; x <= 1.21f; x += 0.4f)
            for (float z = -1.7f; z <= 1.71f; z += 0.34f)
            {
                var p = door.Transform.TransformPoint(new Vector3(x, 0f, z));
                p.Y = doorAt.Y;
                float d = Flat(p - otherAt).Length();
                if (d > bestD + 0.05f && RoomAt(dm, p) == from) { best = p; bestD = d; }
            }
        return best;
    }

    /// <summary>
    /// Holds interact, letting go for a frame now and then: a press the game did not take (its target changed or
    /// was not usable yet) starts nothing until the button is pressed again, as a player soon finds.
    /// </summary>
    void HoldInteract()
    {
        holdingInteract = true;
        if (++interactHeld % RepressFrames == 0) return;
        pad.Hold(PadButton.West, true);
    }

    // ---- getting about

    /// <summary>Walks through open doors of done rooms to a room, then to a point in it.</summary>
    void Travel(DungeonManager dm, Vector3 pos, DungeonRoom? room, DungeonRoom destination, Vector3 point, float arrive)
    {
        if (room == null || room == destination) { Walk(point - pos, arrive); return; }
        var hops = Hops(dm, destination, r => r.isDone || r == destination || r == room);
        if (!hops.TryGetValue(room, out int here)) { Walk(point - pos, arrive); return; }
        // the door to the neighbour one hop nearer the destination, and a little past it
        foreach (var door in DoorsOf(dm, room))
        {
            var other = door.myRooms.FirstOrDefault(r => r != room);
            if (other == null || !door.IsOpen || !hops.TryGetValue(other, out int there) || there != here - 1) continue;
            var through = door.Transform.Position + SafeNormal(Flat(other.Transform.Position - door.Transform.Position)) * 1.2f;
            Walk(through - pos, 0.1f);
            return;
        }
        Walk(point - pos, arrive);
    }

    static IEnumerable<Door> DoorsOf(DungeonManager dm, DungeonRoom room) => dm.doors.Values.Where(d => d.myRooms.Contains(room));

    /// <summary>Rooms by how many doors away from a room they are, over rooms that pass.</summary>
    static Dictionary<DungeonRoom, int> Hops(DungeonManager dm, DungeonRoom from, Func<DungeonRoom, bool> passes)
    {
        var hops = new Dictionary<DungeonRoom, int> { [from] = 0 };
        var queue = new Queue<DungeonRoom>();
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            var r = queue.Dequeue();
            foreach (var door in DoorsOf(dm, r))
                foreach (var o in door.myRooms)
                    if (o != null && !hops.ContainsKey(o) && passes(o)) { hops[o] = hops[r] + 1; queue.Enqueue(o); }
        }
        return hops;
    }

    /// <summary>
    /// The room the unit stands in. Room boxes overlap at their doorways: where they do, a done room wins over one
    /// not yet entered, whose closed door the unit stands before (it walked into the wall towards that room's middle).
    /// </summary>
    static DungeonRoom? RoomAt(DungeonManager dm, Vector3 pos)
    {
        DungeonRoom? found = null;
        float best = float.MaxValue;
        bool foundDone = false;
        foreach (var r in dm.rooms.Values)
        {
            if (r.Box is not { } box) continue;
            var (min, max) = box.Bounds;
            if (pos.X < min.X || pos.X > max.X || pos.Z < min.Z || pos.Z > max.Z) continue;
            float d = Flat(r.Transform.Position - pos).LengthSquared();
            if (foundDone && !r.isDone) continue;
            if ((r.isDone && !foundDone) || d < best) { best = d; found = r; foundDone = r.isDone; }
        }
        return found;
    }

    static float HalfSize(DungeonRoom room)
    {
        if (room.Box is not { } box) return 10f;
        var (min, max) = box.Bounds;
        return MathF.Min(max.X - min.X, max.Z - min.Z) * 0.5f;
    }

    void Walk(Vector3 to, float arrive = Arrive)
    {
        to = Flat(to);
        if (to.Length() <= arrive) return;
        Move(to);
    }

    void Move(Vector3 world)
    {
        world = Flat(world);
        if (world.LengthSquared() < 1e-6f) return;
        if (frame < jiggleUntil) world = Vector3.Normalize(world) + new Vector3(-world.Z, 0f, world.X) * strafeSign;
        pad.Stick(true, ToStick(Vector3.Normalize(world)));
        wantsToMove = true;
    }

    void Aim(EnemyUnit? target, Vector3 pos)
    {
        if (target == null) return;
        var to = Flat(target.Transform.Position - pos);
        if (to.LengthSquared() > 1e-6f) pad.Stick(false, ToStick(Vector3.Normalize(to)));
    }

    bool wantsToMove;

    /// <summary>Walking into a wall for a second: a short step aside.</summary>
    void Unstick(Vector3 pos)
    {
        bool moved = Flat(pos - lastPos).Length() > 0.02f;
        lastPos = pos;
        if (wantsToMove && !moved) stuckFrames++; else stuckFrames = 0;
        wantsToMove = false;
        if (stuckFrames < 45) return;
        stuckFrames = 0;
        strafeSign = -strafeSign;
        jiggleUntil = frame + 30;
    }

    /// <summary>A world direction as the stick that moves the unit that way, through the camera as the unit reads it.</summary>
    static Vector2 ToStick(Vector3 world)
    {
        if (Camera.Main?.Transform is { } cam)
        {
            var f = Flat(cam.Forward);
            var r = Flat(cam.Right);
            if (f.LengthSquared() > 1e-6f && r.LengthSquared() > 1e-6f)
                return new Vector2(Vector3.Dot(world, Vector3.Normalize(r)), Vector3.Dot(world, Vector3.Normalize(f)));
        }
        return new Vector2(world.X, world.Z);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
    static Vector3 SafeNormal(Vector3 v) => v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.Zero;
}
