using Delvers.Game;
using Xunit;

namespace Delvers.Tests;

/// <summary>The fight heard from the title's local play: the cues the fight controller takes from content, played through the sound system.</summary>
public class FightCueTests
{
    [Fact]
    public void ALocalFightIsHeardFromTheInteractAndTheDoorsThroughTheStartAndTheSpawnsToTheGameOver()
    {
        var rig = new MenuRig(gameScenes: true);
        Preferences.SetInt(DungeonManager.FirstTutorialKey, 0);
        rig.PlayLocallyFromTheTitle();
        rig.Run(() => GrandManager.Instance.Initialized, 120);
        rig.Tap(Key.Enter);
        rig.Run(() => PlayerManager.GetManager() is { } pm && pm.GetPlayerCount() == 1 && RoomManager.EveryOneIsReady
            && pm.GetPlayers().All(u => u.Active), 900);
        rig.Run(() => FloorRig.Dm.doors.Values.All(d => d.myDoorInteract != null));
        var cm = CombatManager.GetManager()!;
        // the arrivals' effect too is the designer's, its template known by the time the scene is built
        Assert.Equal("Enemy Spawn", cm.enemySpawnParticle);
        var unit = PlayerManager.GetManager()!.GetPlayers()[0];
        var heard = new List<Sounds>();
        var last = new Dictionary<Sounds, float>();
        void Listen()
        {
            foreach (var (id, at) in SoundManager.Instance!.useTimes)
                if (!last.TryGetValue(id, out float was) || was != at) { last[id] = at; heard.Add(id); }
        }
        void Step(int frames) { for (int i = 0; i < frames; i++) { rig.Host.Step(); Listen(); } }
        bool RunUntil(Func<bool> until, int frames) { for (int i = 0; i < frames; i++) { if (until()) return true; Step(1); } return until(); }
        Listen();
        heard.Clear();

        // interact with nothing at hand, outside a fight: refused
        unit.StartInteract();
        unit.StopInteract();
        Step(2);
        Assert.Contains(Sounds.Robot_Error_Signal_FX3_19, heard);

        // hold interact at the door into a fight: the hold starts, the door opens
        var (door, room) = RoomTests.WayToAFight();
        FloorRig.MoveParty(door.Transform.Position, door.Transform.Forward);
        var interactor = unit.GetComponent<Interactor>()!;
        Assert.True(RunUntil(() => interactor.Target == door.myDoorInteract, 60));
        Assert.True(interactor.StartInteract());
        Assert.True(RunUntil(() => door.IsOpen, 300), "the held door did not open");
        Assert.Contains(Sounds.Magic_Preparation_01, heard);
        Assert.Contains(Sounds.Manhole_metal_slide_door_open_close_1, heard);

        // the party steps in: the doors shut, the fight's gong, the enemies' arrivals
        heard.Clear();
        // through the doorway: inside the room before it leaves the door's reach, or the room would close again behind it
        var into = System.Numerics.Vector3.Normalize(VectorUtility.Flat(room.Transform.Position - door.Transform.Position));
        unit.Transform.Position = door.Transform.Position + into * 1.8f;
        Step(10);
        unit.Transform.Position = room.Transform.Position;
        Assert.True(RunUntil(() => cm.InCombat(), 300), $"no fight: {room.insiders.Count} inside, room in fog {room.inFog}");
        Assert.True(RunUntil(() => GameObject.FindObjectsOfType<EnemyUnit>().Any(e => e.GameObject.ActiveInHierarchy), 600));
        Step(120);
        Assert.Contains(Sounds.Manhole_metal_slide_door_open_close_2v2, heard);
        Assert.Contains(Sounds.Gong_2, heard);
        Assert.Contains(Sounds.EnemySpawn, heard);
        Assert.True(heard.IndexOf(Sounds.Gong_2) < heard.IndexOf(Sounds.EnemySpawn), string.Join(", ", heard));

        // the party falls: the game over is heard before its screen
        heard.Clear();
        cm.KillPlayer(true);
        Assert.True(RunUntil(() => cm.GameOverScreen != null, 300));
        Assert.Contains(Sounds.GameOver, heard);
    }
}
