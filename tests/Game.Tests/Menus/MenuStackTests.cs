/*
 * Checks how menus stack in DynamicMenuManager and how StupidConfirmationWindow dialogs open,
 * answer, close and return to their pool. Each test boots the rig to the main menu, so the title
 * is already the bottom entry of the menu stack. It then acts on the managers directly or through
 * key taps and UI events. The host is stepped between an action and a check that depends on
 * selection or activation, since those are read after frames have run. Dialogs are counted apart
 * from menus, through OpenCount and Top.
 */
using System.Numerics;
using Delvers.Game;
using Xunit;

namespace Delvers.Tests;

/// <summary>The menu stack and the pooled dialogs.</summary>
public class MenuStackTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so every test gets its own rig, whose
    /// constructor starts a fresh world.
    /// </summary>
    readonly MenuRig rig = new();

    /// <summary>
    /// Adds nothing to DynamicMenu; having its own type lets a search by type find the menus
    /// registered here without the title.
    /// </summary>
    sealed class TestMenu : DynamicMenu { }

    /// <summary>
    /// Registers a builder under the name, which ShowMenu later looks up. The control is called
    /// name + " button", so "B" gives "B button", the text the selection checks compare.
    /// </summary>
    static void Menu(string name) => Templates.Register(name, g =>
    {
        g.AddComponent<Canvas>();
        var m = g.AddComponent<TestMenu>();
        m.firstSelected = MenuWidgets.Button(g.Rect(), name + " button", Vector2.Zero, new Vector2(100, 40));
    });

    [Fact]
    public void OneInstancePerTemplateOnlyTheTopActiveAndASceneChangePopsAll()
    {
        rig.BootToMainMenu();
        var title = MainMenuManager.GetManager()!;
        Menu("A"); Menu("B");
        var mgr = DynamicMenuManager.Instance;
        var a = mgr.ShowMenu("A")!;
        rig.Host.Step();
        var b = mgr.ShowMenu("B")!;
        rig.Host.Run(2);
        // Menus lists the stack from bottom to top, so the last entry is the one that must be
        // active.
        Assert.Equal(new DynamicMenu[] { title, a, b }, mgr.Menus);
        Assert.Equal(new[] { false, false, true }, mgr.Menus.Select(m => m.GameObject.ActiveSelf));
        Assert.Equal("B button", UiEvents.Current!.Selected?.Name);     // the top menu's first control

        Assert.Same(b, mgr.ShowMenu("B"));                              // shown twice: still one
        rig.Host.Run(2);
        Assert.Equal(3, mgr.GetMenuCount());
        // Inactive objects are included, otherwise a hidden second "B" would go unnoticed.
        Assert.Single(GameObject.FindObjectsOfType<TestMenu>(includeInactive: true), m => m.GameObject.Name == "B");

        mgr.Back();
        rig.Host.Run(2);
        Assert.True(a.GameObject.ActiveSelf);
        Assert.False(b.GameObject.ActiveSelf);
        Assert.Equal("A button", UiEvents.Current!.Selected?.Name);

        Scenes.Load(GameScenes.MainMenu);                               // a scene change: every menu popped
        rig.Host.Run(2);
        Assert.False(a.Exists());
        var titleAgain = MainMenuManager.GetManager()!;
        Assert.Equal(new DynamicMenu[] { titleAgain }, mgr.Menus);
        // The template registration outlives the scene, so the name still works although the
        // object built from it is gone.
        var a2 = mgr.ShowMenu("A")!;                                    // made anew after its scene took it
        Assert.NotSame(a, a2);
        // The stack holds the title and the new "A", so the third call meets an empty stack.
        mgr.Back(); mgr.Back(); mgr.Back();                             // more backs than menus: harmless
        Assert.Equal(0, mgr.GetMenuCount());
    }

    [Fact]
    public void ClosingADialogTwiceTakesOnlyItselfOffTheStack()
    {
        rig.BootToMainMenu();
        var older = StupidConfirmationWindow.ShowDialog(0.5f, 0.5f, "older", "OK", (w, _) => w.Close());
        var newer = StupidConfirmationWindow.ShowOptionDialog(0.342f, 0.5f, "newer", "YES", "NO", (w, _) => { });
        Assert.Equal(2, StupidConfirmationWindow.OpenCount);

        // Close must remove this very window: if it popped the top instead, the two calls would
        // take both dialogs and leave a count of 0, not 1.
        older.Close();                                                  // not the top one: the newer stays open
        older.Close();
        Assert.Equal(1, StupidConfirmationWindow.OpenCount);
        Assert.Same(newer, StupidConfirmationWindow.Top);
        Assert.True(newer.GameObject.ActiveSelf);
        newer.Close();
        newer.Close();                                                  // on an empty stack: nothing
        Assert.False(StupidConfirmationWindow.IsOpen);
        Assert.False(StupidConfirmationWindow.Cancel());
    }

    [Fact]
    public void DialogsAreCancelledNewestFirstAndPooledWindowsAreReused()
    {
        rig.BootToMainMenu();
        var answers = new List<string>();
        // These callbacks only record the answer and never call Close, so the closing seen after
        // Escape comes from the cancel itself.
        var two = StupidConfirmationWindow.ShowOptionDialog(0.5f, 0.5f, "first", "L", "R", (w, r) => answers.Add("first " + r));
        var one = StupidConfirmationWindow.ShowDialog(0.342f, 0.5f, "second", "OK", (w, r) => answers.Add("second " + r));
        rig.Host.Step();
        Assert.Equal(new Vector2(0.342f, 0.5f), one.dialogWindow!.AnchorMin);
        Assert.Same(one.leftButton!.GameObject, UiEvents.Current!.Selected);

        rig.Tap(Key.Escape);
        Assert.Equal(new[] { "second CanceledAndClosed" }, answers);
        Assert.Same(two, StupidConfirmationWindow.Top);
        rig.Tap(Key.Escape);
        Assert.Equal(new[] { "second CanceledAndClosed", "first CanceledAndClosed" }, answers);
        Assert.False(StupidConfirmationWindow.IsOpen);

        // a one-button dialog in the window that showed two: the right button is hidden, no new window made
        int pool = StupidConfirmationWindow.PoolSize;
        var again = StupidConfirmationWindow.ShowDialog(0.5f, 0.5f, "third", "OK", (w, r) => { answers.Add("third " + r); w.Close(); });
        // Both windows are free by now and either may be reused, so the check accepts both.
        Assert.True(again == two || again == one);
        Assert.Equal(pool, StupidConfirmationWindow.PoolSize);
        Assert.False(again.rightButton!.GameObject.ActiveSelf);
        Assert.Equal("third", StupidConfirmationWindow.Message);
        rig.Host.Step();
        rig.Tap(Key.Enter);                                             // its button, selected, answers and closes
        Assert.Equal("third LeftButton", answers[^1]);
        Assert.False(StupidConfirmationWindow.IsOpen);
    }

    [Fact]
    public void PressingQuitTwiceAsksOnceAndNothingIsAskedOnceAGameIsBeingMade()
    {
        rig.BootToMainMenu();
        var title = MainMenuManager.GetManager()!;
        title.Quit();
        title.Quit();
        Assert.Equal(1, StupidConfirmationWindow.OpenCount);
        StupidConfirmationWindow.Cancel();
        // Once the title is used, Quit opens no question and PlayOnline no lobby.
        title.SetUsed();
        title.Quit();
        title.PlayOnline();
        Assert.False(StupidConfirmationWindow.IsOpen);
        Assert.False(MultiplayerMenuHandler.GetManager()!.IsOpen);
    }

    /// <summary>
    /// Filters sound entities by their conductor, which keeps one control's sounds apart from those
    /// of others.
    /// </summary>
    static List<Sounds> PlayedBy(Component c) =>
        GameObject.FindObjectsOfType<SoundEntity>().Where(e => e.Conductor == c).Select(e => e.id).ToList();

    [Fact]
    public void ControlsPlayTheMenuSoundsAndASliderNoSubmitSound()
    {
        rig.BootToMainMenu();
        rig.Host.Run(2);
        var ev = UiEvents.Current!;
        var mgr = DynamicMenuManager.Instance;
        var play = MainMenuManager.GetManager()!.firstSelected!.GetComponent<UISoundProxy>()!;
        Assert.Equal(new[] { mgr.onHighlightSound }, PlayedBy(play));          // selected at the start

        var button = MenuWidgets.Button(play.Rect().ParentUi!, "Extra", new System.Numerics.Vector2(0, -320), new System.Numerics.Vector2(100, 40));
        var proxy = button.GetComponent<UISoundProxy>()!;
        // With the override set, submitting must play this proxy's own sound in place of the
        // manager's onSubmitSound.
        proxy.overrideDefaultSubmitSound = true;
        proxy.submitSound = Sounds.Click_Back_1;
        rig.Host.RunSeconds(0.2f);                                      // past the sounds' own repeat limit
        ev.Select(button.GameObject);
        ev.Submit();
        Assert.Equal(new[] { mgr.onHighlightSound, Sounds.Click_Back_1 }, PlayedBy(proxy));

        var row = MenuWidgets.Row(play.Rect().ParentUi!, "Level", out _);
        var slider = MenuWidgets.Slider(row, 0, 100, false, 5);
        var sliderProxy = slider.GetComponent<UISoundProxy>()!;
        rig.Host.RunSeconds(0.2f);
        ev.Select(slider.GameObject);
        Assert.Equal(new[] { mgr.onHighlightSound }, PlayedBy(sliderProxy));
        rig.Host.RunSeconds(0.2f);
        ev.Submit();
        ev.Move(MoveDirection.Right);
        // Looks for the sound anywhere in the list, so it does not matter whether the earlier
        // highlight sound is still present.
        Assert.Contains(mgr.onSliderValueChangeSound, PlayedBy(sliderProxy));
        Assert.DoesNotContain(mgr.onSubmitSound, PlayedBy(sliderProxy));
    }
}
