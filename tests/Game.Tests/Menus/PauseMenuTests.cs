/*
 * Plays a local game as far as the dungeon and checks how pausing switches a player's input
 * between the "Default" and "UI" categories. PlayingLocally returns the rig and the keyboard's
 * input once one player is on the roster. The tests then press keys or pad buttons, step frames so
 * that the press is handled, and compare the menu count with the categories that are on. The last
 * two leave the game through the menu's own buttons.
 */
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>The pause menu of the dungeon, driven by the keyboard player's keys.</summary>
public class PauseMenuTests
{
    static (MenuRig rig, InputPlayer input) PlayingLocally()
    {
        var rig = new MenuRig(gameScenes: true);
        rig.PlayLocallyFromTheTitle();
        rig.Tap(Key.Enter);
        // There may be no PlayerManager yet; null == 1 is false, so the wait simply goes on. Once
        // the count is 1 the keyboard has joined, and input player 0 can be returned.
        rig.Run(() => PlayerManager.GetManager()?.GetPlayerCount() == 1);
        rig.Host.Run(3);
        return (rig, InputMapping.GetPlayer(0)!);
    }

    [Fact]
    public void EscapeOpensTheMenuWithoutDefaultAndEscapeAgainGivesTheControlsBack()
    {
        var (rig, input) = PlayingLocally();
        Assert.True(input.IsCategoryEnabled("Default"));
        Assert.False(input.IsCategoryEnabled("UI"));

        rig.Tap(Key.Escape);
        rig.Host.Run(2);
        Assert.False(rig.Logged("doesn't contain DynamicMenu"));
        Assert.Equal(1, DynamicMenuManager.Instance.GetMenuCount());
        var menu = GameObject.FindObjectsOfType<PauseMenuHandler>().Single();
        Assert.True(menu.GameObject.ActiveInHierarchy);
        Assert.True(input.IsCategoryEnabled("UI"));
        Assert.False(input.IsCategoryEnabled("Default"));

        rig.Tap(Key.Escape);                       // "UICancel": the menu goes back, it does not reopen
        rig.Host.Run(2);
        // Going back takes the menu off the stack and deactivates its object without destroying
        // it, which is why the next opening can show the same instance.
        Assert.Equal(0, DynamicMenuManager.Instance.GetMenuCount());
        Assert.False(menu.GameObject.ActiveInHierarchy);
        Assert.True(input.IsCategoryEnabled("Default"));
        Assert.False(input.IsCategoryEnabled("UI"));

        rig.Tap(Key.Escape);                       // made once, shown again
        rig.Host.Run(2);
        Assert.Same(menu, GameObject.FindObjectsOfType<PauseMenuHandler>().Single());
        Assert.Equal(1, DynamicMenuManager.Instance.GetMenuCount());
        // Invoking OnClick runs the listeners directly, with no key involved, so the result is
        // checked without stepping a frame.
        menu.continueButton!.OnClick.Invoke();
        Assert.Equal(0, DynamicMenuManager.Instance.GetMenuCount());
        Assert.True(input.IsCategoryEnabled("Default"));
    }

    // The window's key stays down for several frames: switching "UI" on under a held Escape is no "UICancel",
    // and switching "Default" back on is no second "Pause".
    [Fact]
    public void EscapeHeldAcrossTheOpeningOpensTheMenuOnceAndKeepsItOpen()
    {
        var (rig, input) = PlayingLocally();
        rig.Devices.Press(Key.Escape);
        // Ten frames with the key down cover the opening and the frames after it. If the held key
        // counted as a new press, the menu would close again and the count below would not be 1.
        rig.Host.Run(10);
        rig.Devices.Release(Key.Escape);
        rig.Host.Run(3);
        Assert.Equal(1, DynamicMenuManager.Instance.GetMenuCount());
        Assert.True(input.IsCategoryEnabled("UI"));

        rig.Devices.Press(Key.Escape);             // a fresh press closes it, and holding on does not reopen it
        rig.Host.Run(10);
        rig.Devices.Release(Key.Escape);
        rig.Host.Run(3);
        Assert.Equal(0, DynamicMenuManager.Instance.GetMenuCount());
        Assert.True(input.IsCategoryEnabled("Default"));
    }

    // Disconnect takes out only the player whose menu input is on (the one who paused); the other plays on.
    [Fact]
    public void DisconnectTakesOutOnlyThePlayerWhoPaused()
    {
        var (rig, keyboard) = PlayingLocally();
        rig.Devices.ConnectGamepad(0);
        // One frame passes between connecting the pad and its first button, so the press comes
        // from a pad already present.
        rig.Host.Step();
        void TapPad(PadButton b)
        {
            rig.Devices.Press(0, b);
            rig.Host.Step();
            rig.Devices.Release(0, b);
            rig.Host.Run(2);
        }
        TapPad(PadButton.South);
        rig.Run(() => PlayerManager.GetManager()?.GetPlayerCount() == 2);
        rig.Host.Run(3);
        // The pad is device 0 among the gamepads but input player 1, because the keyboard is input
        // player 0.
        var pad = InputMapping.GetPlayer(1)!;
        Assert.True(pad.IsPlaying);

        TapPad(PadButton.Start);
        var menu = GameObject.FindObjectsOfType<PauseMenuHandler>().Single();
        Assert.True(menu.GameObject.ActiveInHierarchy);
        // "UI" is on for the pad's player alone. Disconnect picks whom to take out by this, so
        // switching it on for both would remove the keyboard's player as well.
        Assert.True(pad.IsCategoryEnabled("UI"));
        Assert.False(keyboard.IsCategoryEnabled("UI"));

        menu.disconnectButton!.OnClick.Invoke();
        rig.Run(() => PlayerManager.GetManager()?.GetPlayerCount() == 1);
        // The extra frames give a late scene change or a reopened menu time to show before the
        // checks.
        rig.Host.Run(10);
        Assert.Equal(GameScenes.Dungeon, Scenes.ActiveScene.Name);
        Assert.Equal(0, DynamicMenuManager.Instance.GetMenuCount());
        var left = PlayerManager.GetManager()!.GetPlayers().Single();
        // A count of one would also hold if the wrong player had gone; comparing the input shows
        // that the keyboard's unit is the one left.
        Assert.Same(keyboard, left.GetComponent<CharacterInputHandler>()!.InputPlayer);
        Assert.True(keyboard.IsCategoryEnabled("Default"));
        Assert.False(pad.IsPlaying);
    }

    [Fact]
    public void QuitToTitleLeavesTheRoomAndReturnsToTheMainMenu()
    {
        var (rig, _) = PlayingLocally();
        rig.Tap(Key.Escape);
        rig.Host.Run(2);
        var menu = GameObject.FindObjectsOfType<PauseMenuHandler>().Single();

        menu.quitGameButton!.OnClick.Invoke();
        Assert.Equal(0, DynamicMenuManager.Instance.GetMenuCount());
        // The menu is gone as soon as the button is clicked, but leaving the room and loading the
        // title take frames, so those are waited for.
        rig.Run(() => Scenes.ActiveScene.Name == GameScenes.MainMenu, 300);
        Assert.False(Network.InRoom);
        Assert.Equal(0, RoomManager.GetLobbyPlayerCount(true));
    }
}
