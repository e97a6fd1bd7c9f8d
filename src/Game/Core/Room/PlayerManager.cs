using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The dungeon scene's roster of player units, held as network view ids so the master can stream it and every peer
/// resolves the same ids to its own copies. Its order is the master's registration order.
/// </summary>
public sealed class PlayerManager : NetworkedBehaviour, IManager, IPartyRoster
{
    bool moveAim;
    static PlayerManager? pm;
    static readonly List<GameObject> pendingData = new();
    List<int> playerViewIDs = new();

    public static PlayerManager? GetManager() => pm.Exists() ? pm : null;

    public bool MoveAim { get => moveAim; set => moveAim = value; }

    // asked every frame by the camera: one list, filled again at each ask
    IReadOnlyList<Component?> IPartyRoster.PartyUnits
    {
        get
        {
            avRoster.Clear();
            GetPlayers(avRoster);
            return avRoster;
        }
    }

    /// <summary>The roster's ids in order.</summary>
    public IReadOnlyList<int> PlayerViewIds => playerViewIDs;

    protected override void OnCreate()
    {
        pm = this;
    }

    readonly List<PlayerUnit> avRoster = new();

    protected override void OnDestroyed()
    {
        if (pm == this) pm = null;
    }

    protected override void OnFirstFrame()
    {
        var pending = pendingData.ToArray();
        pendingData.Clear();
        foreach (var go in pending) AddPlayer(go);
    }

    public static void AddPlayer(GameObject? go)
    {
        if (go == null) return;
        var roster = GetManager();
        if (roster == null) { GameWorld.Install(); pendingData.Add(go); return; }
        int id = go.GetComponent<NetworkView>()?.ViewId ?? 0;
        // a unit registered twice (started again after a hand-over) would be counted twice by every reader of the roster
        if (id != 0 && roster.playerViewIDs.Contains(id)) return;
        roster.playerViewIDs.Add(id);
        roster.Changed();
    }

    public static void RemovePlayer(GameObject? player)
    {
        var roster = GetManager();
        if (roster == null || player == null) return;
        int id = player.GetComponent<NetworkView>()?.ViewId ?? 0;
        if (id != 0) roster.playerViewIDs.Remove(id);
        else roster.playerViewIDs.RemoveAll(v => Network.GetView(v) == null);
        roster.Changed();
    }

    // When the master made the roster as it stands, on the room's clock: a peer never takes an older roster over a
    // newer one, and the clock goes on across a hand-over and a reload of the scene, where a count would start again.
    double rosterStamp;

    /// <summary>
    /// The master's change goes out at once as a call, besides the stream: the stream lags by up to a tick and
    /// travels apart from the calls, so a peer would act on the master's next calls (a pickup's taking, a vote) with
    /// the roster from before, without the units that just came in.
    /// </summary>
    void Changed()
    {
        if (!Network.InRoom || !Network.IsMasterClient) return;
        rosterStamp = Math.Max(rosterStamp, Network.Time);
        if (ViewId > 0) Rpc(nameof(RpcRoster), CallTarget.Others, playerViewIDs.ToArray(), rosterStamp);
    }

    [Rpc(From.Master)]
    public void RpcRoster(int[] ids, double stamp) => TakeRoster(ids, stamp);

    void TakeRoster(int[]? ids, double? stamp)
    {
        if (ids == null) return;
        // a stream written before the master's last call may still come after it
        if (stamp is { } t)
        {
            if (!double.IsFinite(t) || t < rosterStamp) return;
            rosterStamp = t;
        }
        playerViewIDs = new List<int>(ids.Distinct());
    }

    public int GetPlayerCount() => playerViewIDs.Count;

    public PlayerUnit[] GetPlayers()
    {
        var list = new List<PlayerUnit>(playerViewIDs.Count);
        GetPlayers(list);
        return list.ToArray();
    }

    /// <summary>The units <see cref="GetPlayers()"/> gives, into the caller's list (emptied first), for code that asks every frame.</summary>
    public void GetPlayers(List<PlayerUnit> into)
    {
        into.Clear();
        foreach (int id in playerViewIDs)
        {
            var view = Network.GetView(id);
            if (view == null) continue;
            var unit = view.GetComponent<PlayerUnit>();
            if (unit != null) into.Add(unit);
        }
    }

    public int GetPlayerIndex(PlayerUnit? pu) => pu == null ? -1 : playerViewIDs.IndexOf(pu.ViewId);

    public void Unrefresh() { }

    public void Initialize()
    {
        foreach (var unit in GetPlayers()) unit.Activate();
    }

    public override void OnSerializeState(StateStream stream, MessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.Write(playerViewIDs.ToArray());
            stream.Write(rosterStamp);
            return;
        }
        var ids = stream.Read<int[]>();
        TakeRoster(ids, stream.HasMore ? stream.Read<double>() : null);
    }

    /// <summary>A world reset forgets the pending registrations too.</summary>
    internal static void ResetPending() => pendingData.Clear();
}
