using System.Collections;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The dungeon scene's weapons: resolves weapon ids through "WeaponList" for everyone and keeps one starting weapon
/// per lobby slot. The master chooses them when the managers start and streams the ids; every peer gives each unit
/// its slot's weapon once it knows the choice. A unit's later weapon becomes its slot's starting weapon.
/// </summary>
public sealed class WeaponManager : NetworkedBehaviour, IManager
{
    static WeaponManager? cm;

    public const string StartingWeaponsName = "Starting Weapons";

    public bool playersStartWithSameWeapon;
    public bool weaponSplitEvenly = true;
    /// <summary>The candidates, at least one; read from "Starting Weapons" when the manager is made.</summary>
    public readonly List<WeaponSettings> startingWeapons = new();
    WeaponListAsset weaponList = new();
    public readonly List<WeaponSettings?> playerStartingWeapons = new();
    bool synced;
    bool toldPastSlots;

    public static WeaponManager? GetManager() => cm.Exists() ? cm : null;

    public WeaponListAsset WeaponList => weaponList;
    public bool Synced => synced;

    protected override void OnCreate()
    {
        if (cm.Exists() && cm != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        cm = this;
        for (int i = 0; i < RoomManager.GetLobbySlotCount(); i++) playerStartingWeapons.Add(null);
        var list = CombatData.WeaponList;
        if (list == null)
        {
            Log.Error($"[WeaponManager] {ConstantHolder.weaponListName}.asset could not be found in Resources folder. Creating empty instance of weapon list.");
            list = new WeaponListAsset();
        }
        weaponList = list;
        if (Resources.Load<StartingWeapons>(StartingWeaponsName) is { } sw)
        {
            playersStartWithSameWeapon = sw.playersStartWithSameWeapon;
            weaponSplitEvenly = sw.weaponSplitEvenly;
            SetStartingCandidates(sw.startingWeapons);
        }
    }

    protected override void OnDestroyed()
    {
        if (cm == this) cm = null;
    }

    /// <summary>The settings of that id, or none when the list lacks it.</summary>
    public WeaponSettings? GetWeaponSettings(int id) => weaponList.GetSettings(id);

    /// <summary>Names of candidates become the listed settings; a name the list lacks is logged and left out.</summary>
    public void SetStartingCandidates(IEnumerable<string> names)
    {
        startingWeapons.Clear();
        foreach (var n in names)
        {
            if (weaponList.GetSettings(n) is { } ws) startingWeapons.Add(ws);
            else Log.Error($"[WeaponManager] starting weapon \"{n}\" is not in {ConstantHolder.weaponListName}.");
        }
    }

    public void Initialize()
    {
        if (Network.IsMasterClient || !Network.InRoom) InitialSetup();
    }

    /// <summary>Master: one starting weapon per slot, either one common draw or a draw per slot, fairly shared when asked.</summary>
    public void InitialSetup()
    {
        int s = playerStartingWeapons.Count, k = startingWeapons.Count;
        if (k == 0)
        {
            Log.Error("[WeaponManager] no starting weapons to choose from.");
            return;
        }
        if (playersStartWithSameWeapon)
        {
            var common = startingWeapons[Random.Range(0, k)];
            for (int i = 0; i < s; i++) playerStartingWeapons[i] = common;
            return;
        }
        var counts = new int[k];
        int cap = (int)Math.Ceiling(s / (double)k);
        for (int i = 0; i < s; i++)
        {
            int index = Random.Range(0, k);
            while (weaponSplitEvenly && counts[index] >= cap) index = Random.Range(0, k);
            counts[index]++;
            playerStartingWeapons[i] = startingWeapons[index];
        }
    }

    public override void OnSerializeState(StateStream stream, MessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.Write(playerStartingWeapons.Count);
            foreach (var w in playerStartingWeapons) stream.Write(w?.id ?? -1);
            return;
        }
        int n = stream.Read<int>();
        bool complete = true;
        for (int i = 0; i < n; i++)
        {
            int id = stream.Read<int>();
            if (id == -1)
            {
                complete = false;
                continue;
            }
            if (i >= playerStartingWeapons.Count)
            {
                if (!toldPastSlots) Log.Warning($"[WeaponManager] starting weapon for slot {i} is past the {playerStartingWeapons.Count} lobby slots; ignored.");
                toldPastSlots = true;
                continue;
            }
            if (playerStartingWeapons[i]?.id != id) playerStartingWeapons[i] = GetWeaponSettings(id);
        }
        if (complete) synced = true;
    }

    /// <summary>Gives the unit its slot's starting weapon, on a non-master peer once the choice has arrived.</summary>
    public void ObtainStartingWeapon(PlayerUnit player, int slot)
    {
        if (slot < 0 || slot >= playerStartingWeapons.Count) Log.Info($"[WeaponManager] {player.UnitName} has no lobby slot ({slot}); no starting weapon.");
        StartRoutine(GiveRoutine(player, slot));
    }

    IEnumerator GiveRoutine(PlayerUnit player, int slot)
    {
        while (Network.InRoom && !Network.IsMasterClient && !synced) yield return null;
        if (!player.Exists()) yield break;
        if (slot >= 0 && slot < playerStartingWeapons.Count && playerStartingWeapons[slot] is { } ws) player.ChangeWeapon(ws);
    }

    /// <summary>
    /// Master, as a run starts on a later floor: each slot's weapon, on every peer. A unit that comes later takes its
    /// slot's weapon from the stream as it starts.
    /// </summary>
    public void GiveHeadStart(IReadOnlyList<WeaponSettings?> weapons)
    {
        if (Network.InRoom && !Network.IsMasterClient) return;
        var ids = new int[playerStartingWeapons.Count];
        for (int i = 0; i < ids.Length; i++) ids[i] = i < weapons.Count && weapons[i] is { } w ? w.id : playerStartingWeapons[i]?.id ?? -1;
        Rpc(nameof(RpcTakeHeadStart), CallTarget.All, ids);
    }

    /// <summary>The slots' weapons of a later start: this peer's own units take theirs.</summary>
    [Rpc(From.Master)]
    public void RpcTakeHeadStart(int[] ids)
    {
        if (ids == null) return;
        for (int i = 0; i < ids.Length && i < playerStartingWeapons.Count; i++)
            if (ids[i] > 0 && GetWeaponSettings(ids[i]) is { } ws) playerStartingWeapons[i] = ws;
        foreach (var pu in PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>())
        {
            if (!pu.Exists() || !pu.View.IsMine) continue;
            int slot = RoomManager.GetSlotOfPlayerUnit(pu);
            if (slot >= 0 && slot < playerStartingWeapons.Count && playerStartingWeapons[slot] is { } w) pu.ChangeWeapon(w);
        }
    }

    /// <summary>Keeps the weapon as the slot's starting weapon; a slot outside the lobby is ignored.</summary>
    public void SetStartingWeapon(int slot, WeaponSettings? settings)
    {
        if (slot >= 0 && slot < playerStartingWeapons.Count) playerStartingWeapons[slot] = settings;
    }
}

/// <summary>The designers' choice of starting weapons: names in "WeaponList" and how they are shared out.</summary>
public sealed class StartingWeapons : IDataAsset
{
    public bool playersStartWithSameWeapon;
    public bool weaponSplitEvenly = true;
    public List<string> startingWeapons = new();
}
