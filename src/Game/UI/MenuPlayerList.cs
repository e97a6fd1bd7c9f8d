/*
 * Shows who is in the network room and lets the master remove peers. Build lays out the screen
 * once as a template, with one hidden row whose parent holds the real rows. Enabling the menu runs
 * ConstructList, which discards the old rows and makes one per entry of Network.PlayerList, each
 * filled by its own Init. OnFrame then compares the rows with the current player list and rebuilds
 * them on a difference. A row's remove button reports back through PlayerKicked, which also
 * rebuilds.
 */
using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The room's players, one row each: the nick name, a head for each of that peer's player units, and for the
/// master a button that removes another peer. The room's code is shown for friends to join by.
/// </summary>
public sealed class PlayerListMenu : DynamicMenu
{
    public const string TemplateName = "Player List Menu";
    public const int HeadPlaces = 4;

    public UiButton? backButton;
    public PlayerListPlayer? playerTemplate;
    public UiText? roomText;
    public readonly List<PlayerListPlayer> players = new();

    public static void RegisterTemplate()
    {
        if (!Templates.Contains(TemplateName)) Templates.Register(TemplateName, Build);
    }

    protected override void OnCreate() => backButton?.OnClick.AddListener(GoBack);

    protected override void OnEnabled()
    {
        base.OnEnabled();
        ConstructList();
    }

    /// <summary>
    /// Rebuilds from nothing rather than patching rows, so players[i] matches entry i of the player
    /// list just read; OnFrame relies on that order.
    /// </summary>
    public void ConstructList()
    {
        Clear();
        if (playerTemplate == null) return;
        if (roomText != null) roomText.Value = Network.CurrentRoom is { } room ? "ROOM CODE: " + room.Name : "";
        // The hidden template row is used only to find the container; new rows come from BuildRow,
        // not from copying it.
        var parent = playerTemplate.Transform.Parent!.GameObject.Rect();
        foreach (var p in Network.PlayerList)
        {
            var row = PlayerListPlayer.BuildRow(parent);
            row.Init(this, p);
            players.Add(row);
            row.GameObject.SetActive(true);
        }
    }

    void Clear()
    {
        foreach (var r in players)
            if (r.Exists()) Destroy(r.GameObject);
        players.Clear();
    }

    /// <summary>
    /// The service may still list the removed peer at this point. Its row then comes back, and
    /// OnFrame drops it once the list changes.
    /// </summary>
    public void PlayerKicked() => ConstructList();

    protected override void OnFrame()
    {
        base.OnFrame();
        // peers join and leave (a removed one leaves when the service has closed its link): the list follows
        var now = Network.PlayerList;
        // The length test comes first so that players[i] stays in range. Comparing by position
        // also catches a swap at equal length: rows A, B, C against a list A, C, D differ at index
        // 1.
        if (now.Length != players.Count || now.Where((p, i) => !players[i].Exists() || players[i].roomPlayer != p).Any()) ConstructList();
    }

    public override void GoBack()
    {
        base.GoBack();
        Clear();
    }

    static void Build(GameObject root)
    {
        root.AddComponent<UiEvents>();
        // The inherited OnEnabled sets this flag again from the active scene each time the menu is
        // enabled.
        root.AddComponent<UiInputModule>().OnlyPlayingPlayers = true;
        var canvas = MenuWidgets.Scale(root.AddComponent<Canvas>());
        canvas.SortOrder = 420;
        var menu = root.AddComponent<PlayerListMenu>();
        var box = MenuWidgets.ShadedBox(canvas, new Vector2(900, 620));
        MenuWidgets.Text(box.RectTransform, "Title", "PLAYERS", new Vector2(0, 260), new Vector2(600, 70), 48).Color = MenuWidgets.TitleColour;
        var room = MenuWidgets.Text(box.RectTransform, "Room", "", new Vector2(0, 205), new Vector2(800, 40), 26);
        room.Color = Colour.Rgba(0.8f, 0.85f, 0.9f);
        menu.roomText = room;
        var list = Ui.Create("Rows", box.RectTransform);
        list.AnchoredPosition = new Vector2(0, -10);
        // Must be set before BuildRow is called on this list, because a row copies its width from
        // here.
        list.SizeDelta = new Vector2(820, 360);
        var layout = list.GameObject.AddComponent<UiVerticalLayout>();
        // With rows 70 high, four rows take 4 * 70 + 3 * 10 = 310 of the 360 available.
        layout.Spacing = 10;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        menu.playerTemplate = PlayerListPlayer.BuildRow(list);
        menu.playerTemplate.GameObject.SetActive(false);
        menu.backButton = MenuWidgets.Button(box.RectTransform, "BACK", new Vector2(0, -250), new Vector2(300, 60));
        menu.firstSelected = menu.backButton;
    }
}

/// <summary>One row of the player list.</summary>
public sealed class PlayerListPlayer : Behaviour
{
    public UiImage[] playerHeadSlots = Array.Empty<UiImage>();
    public UiText? playerNameField;
    public UiButton? removePlayerButton;
    public PlayerListMenu? playerMenu;
    public NetPlayer? roomPlayer;

    /// <summary>
    /// Fills the heads from the left with the units this peer owns, hides the rest, then sets the
    /// name and the button.
    /// </summary>
    public void Init(PlayerListMenu menu, NetPlayer player)
    {
        playerMenu = menu;
        roomPlayer = player;
        // Counts the heads used so far, and so is also the index of the next free one.
        int next = 0;
        // a unit listed twice in the roster still has one head
        foreach (var unit in (PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>()).Distinct())
        {
            if (next >= playerHeadSlots.Length) break;
            if (!unit.Exists() || unit.View.OwnerActor != player.ActorNumber) continue;
            var head = playerHeadSlots[next++];
            int slot = RoomManager.GetSlotOfPlayerUnit(unit);
            if (slot == RoomManager.NoSlot && unit.LobbyPlayer.Exists()) slot = unit.LobbyPlayer!.Slot;
            // a unit not yet linked to its lobby player: the peer's lobby slots in order
            if (slot == RoomManager.NoSlot) slot = OwnSlots(player).Skip(next - 1).DefaultIfEmpty(RoomManager.NoSlot).First();
            var c = RoomManager.GetData(slot).playerColor;
            // The colour goes to the inner face so that the frame keeps its own; a head without a
            // child is coloured itself.
            var face = head.Transform.ChildCount > 0 ? head.Transform.GetChild(0).GameObject.GetComponent<UiImage>() : null;
            (face ?? head).Color = Colour.Rgba(c.R, c.G, c.B);
            head.GameObject.SetActive(true);
        }
        for (int i = next; i < playerHeadSlots.Length; i++) playerHeadSlots[i].GameObject.SetActive(false);
        // An empty nick name falls back to the actor number, so a nameless host with number 1
        // reads "PLAYER 1  (HOST)".
        if (playerNameField != null) playerNameField.Value = (player.NickName.Length > 0 ? player.NickName : "PLAYER " + player.ActorNumber) + (player.IsMasterClient ? "  (HOST)" : "");
        if (removePlayerButton != null)
        {
            removePlayerButton.Interactable = Network.IsMasterClient && !player.IsLocal;
            // Clearing first keeps a repeated Init from stacking handlers, which would send
            // several kicks for one press.
            removePlayerButton.OnClick.RemoveAllListeners();
            if (!player.IsLocal) removePlayerButton.OnClick.AddListener(KickPlayer);
        }
    }

    /// <summary>
    /// Yields the peer's lobby slots in ascending order, or nothing when there are no lobby slots.
    /// </summary>
    static IEnumerable<int> OwnSlots(NetPlayer player)
    {
        var slots = RoomManager.GetLobbySlots();
        if (slots == null) yield break;
        for (int i = 0; i < slots.Length; i++)
            if (slots[i] is { } lp && lp.Exists() && lp.View.OwnerActor == player.ActorNumber) yield return i;
    }

    /// <summary>The master closes the row's peer's connection; the list is made again.</summary>
    public void KickPlayer()
    {
        // Checked again at the press, since the master role may have changed after Init set the
        // button.
        if (roomPlayer == null || !Network.IsMasterClient || roomPlayer.IsLocal) return;
        Network.KickPlayer(roomPlayer);
        // Comes last because the rebuild destroys this very row.
        playerMenu?.PlayerKicked();
    }

    /// <summary>
    /// Makes an unbound row, both for the hidden template and for real entries; Init must follow
    /// before it shows a player.
    /// </summary>
    internal static PlayerListPlayer BuildRow(UiTransform list)
    {
        var row = Ui.Create<UiImage>("Player Row", list);
        row.Color = Colour.Rgba(0.12f, 0.14f, 0.2f);
        row.RectTransform.SizeDelta = new Vector2(list.SizeDelta.X, 70);
        // The list's layout controls child height and reads it from here.
        row.GameObject.AddComponent<UiLayoutElement>().PreferredHeight = 70;
        var r = row.GameObject.AddComponent<PlayerListPlayer>();
        var heads = new UiImage[PlayerListMenu.HeadPlaces];
        for (int i = 0; i < heads.Length; i++)
        {
            var h = Ui.Create<UiImage>("Head " + i, row.RectTransform);
            h.RectTransform.AnchorMin = h.RectTransform.AnchorMax = new Vector2(0, 0.5f);
            // Places the heads at 40, 94, 148 and 202; at 44 wide that leaves gaps of 10.
            h.RectTransform.AnchoredPosition = new Vector2(40 + i * 54, 0);
            h.RectTransform.SizeDelta = new Vector2(44, 44);
            h.RaycastTarget = false;
            h.Color = Colour.Rgba(0.9f, 0.9f, 0.92f);            // a light frame round the slot's colour
            // Has to stay the head's first child, as Init looks it up with GetChild(0). The inset
            // of 4 on each side leaves the frame visible.
            var face = Ui.Create<UiImage>("Face", h.RectTransform);
            face.RectTransform.Stretch(4, 4, 4, 4);
            face.RaycastTarget = false;
            heads[i] = h;
        }
        r.playerHeadSlots = heads;
        var name = Ui.Create<UiText>("Name", row.RectTransform);
        name.RectTransform.AnchorMin = new Vector2(0.3f, 0);
        name.RectTransform.AnchorMax = new Vector2(0.75f, 1);
        // With the anchors spread apart, a zero delta makes the text fill exactly the span between
        // them: 246 to 615 in a row 820 wide.
        name.RectTransform.SizeDelta = Vector2.Zero;
        name.Alignment = UiAlignment.MiddleLeft;
        name.FontSize = 28;
        r.playerNameField = name;
        var kick = MenuWidgets.Button(row.RectTransform, "REMOVE", Vector2.Zero, new Vector2(170, 52));
        kick.RectTransform.AnchorMin = kick.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        kick.RectTransform.AnchoredPosition = new Vector2(-100, 0);
        r.removePlayerButton = kick;
        return r;
    }
}
