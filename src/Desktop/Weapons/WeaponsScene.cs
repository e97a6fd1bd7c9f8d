using System.Numerics;
using Delvers.Game;
using Delvers.Net;

namespace Delvers.Desktop;

/// <summary>
/// The "Weapons" check scene: the dungeon offline, three shooters and a row of targets; each shooter fires every
/// weapon of "WeaponList" in turn, starting a third of the list apart, so several kinds fly at once.
/// </summary>
public static class WeaponsScene
{
    public static void Build()
    {
        Network.Install();
        AvTemplates.Register();
        AvTemplates.EnsureManagers();
        RoomManager.Ensure();
        Network.OfflineMode = true;
        Network.CreateRoom(null, new RoomOptions { MaxPlayers = 4 });
        var director = new GameObject("Weapons Check").AddComponent<WeaponsDirector>();
        GameObject.DontDestroyOnLoad(director.GameObject);
        Scenes.Load(GameScenes.Dungeon);
    }
}

/// <summary>Sets the shooters up once the dungeon stands, then cycles their weapons and fires at each weapon's rate.</summary>
public sealed class WeaponsDirector : Behaviour
{
    public float secondsPerWeapon = 2.5f;
    readonly List<PlayerUnit> shooters = new();
    readonly List<int> index = new();
    readonly List<float> cooldown = new();
    float switchAt;
    bool ready;

    static readonly Rgba[] Colors = { new(0.95f, 0.2f, 0.15f), new(0.2f, 0.45f, 1f), new(0.25f, 0.85f, 0.3f) };

    protected override void OnFrame()
    {
        if (!ready)
        {
            if (Scenes.ActiveScene.Name != GameScenes.Dungeon || !StandAloneFloor.Ready || !RoomManager.JoiningPreparationsReady() || WeaponManager.GetManager() == null) return;
            SetUp();
            ready = true;
        }
        var wm = WeaponManager.GetManager();
        if (wm == null || wm.WeaponList.entries.Count == 0) return;
        bool next = Time.Now >= switchAt;
        if (next) switchAt = Time.Now + secondsPerWeapon;
        for (int i = 0; i < shooters.Count; i++)
        {
            var pu = shooters[i];
            if (!pu.Exists()) continue;
            if (next || pu.currentWeaponSettings == null)
            {
                index[i] = (index[i] + (next ? 1 : 0)) % wm.WeaponList.entries.Count;
                var ws = wm.WeaponList.entries[index[i]].settings;
                if (ws != null)
                {
                    pu.ChangeWeapon(ws);
                    Log.Info($"Weapons check: shooter {i + 1} takes {ws.weaponName} ({ws.tier})");
                }
            }
            cooldown[i] -= Time.DeltaTime;
            if (cooldown[i] <= 0f && pu.currentWeapon != null) cooldown[i] = pu.currentWeapon.Use();
        }
    }

    void SetUp()
    {
        StandAloneFloor.PutAway(Vector3.Zero, 60f);
        var wm = WeaponManager.GetManager()!;
        int count = Math.Max(1, wm.WeaponList.entries.Count);
        // the shooters start on the seeker, the disc and the twin blades where the list has them
        string[] first = { "Seeker", "Disc Thrower", "Twin Edges" };
        for (int i = 0; i < 3; i++)
        {
            var pu = Network.InstantiateForRoom(PlayerUnit.TemplateName, new Vector3(-6f + i * 6f, 0f, -6f), Quaternion.Identity)!.GetComponent<PlayerUnit>()!;
            pu.Init("Shooter " + (i + 1), Colors[i], null, null, new Vector3(-6f + i * 6f, 0f, -6f), Array.Empty<Sounds>());
            pu.Activate();
            shooters.Add(pu);
            int at = wm.WeaponList.GetIndexOf(wm.WeaponList.GetSettings(first[i]));
            index.Add(at >= 0 ? at : i * count / 3);
            cooldown.Add(0.1f * i);
        }
        for (int i = 0; i < 5; i++)
        {
            var target = Network.InstantiateForRoom(PlayerUnit.TemplateName, new Vector3(-8f + i * 4f, 0f, 6f), Quaternion.Identity)!.GetComponent<PlayerUnit>()!;
            target.Init("Target " + (i + 1), new Rgba(0.55f, 0.5f, 0.45f), null, null, new Vector3(-8f + i * 4f, 0f, 6f), Array.Empty<Sounds>());
            target.SetTeam(Teams.Enemy);
            target.maxHitpoints = 1e9f;
            target.SetHitpoints(1e9f);
            target.GameObject.Layer = Layers.Enemy;
            target.AddComponent<CapsuleCollider>().Center = new Vector3(0f, 1f, 0f);
            target.Transform.Rotation = Maths.LookRotation(-Vector3.UnitZ);
            // the party camera frames the shooters only; the targets must be in the picture too
            CameraManager.GetManager()?.AddPointOfInterest(target.Transform, 1f);
        }
        switchAt = Time.Now + secondsPerWeapon;
    }
}
