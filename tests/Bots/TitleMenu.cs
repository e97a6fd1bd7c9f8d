using Delvers.Game;

namespace Delvers.Bots;

/// <summary>
/// Takes a headless game from its first scene to a choice in the title menu as a player would: the intro is skipped
/// with a key nobody binds, and the choice is made once the menu has stood for a few frames.
/// </summary>
public sealed class TitleMenu
{
    readonly ScriptedDevices keys;
    readonly Action<MainMenuManager> choose;
    int menuFrames;

    public TitleMenu(ScriptedDevices keys, Action<MainMenuManager> choose)
    {
        this.keys = keys;
        this.choose = choose;
    }

    public bool Chosen { get; private set; }

    /// <summary>Call once a frame, before the frame runs.</summary>
    public void Step()
    {
        keys.Release(Key.F12);
        string scene = Scenes.ActiveScene.Name;
        if (scene == GameScenes.Intro && GameObject.FindObjectOfType<IntroVideoManager>() is { PendingLoad: not null, Ended: false })
            keys.Press(Key.F12);
        if (scene == GameScenes.MainMenu && !Chosen && ++menuFrames > 12 && MainMenuManager.GetManager().Exists())
        {
            Chosen = true;
            choose(MainMenuManager.GetManager()!);
        }
    }
}
