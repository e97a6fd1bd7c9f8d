using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>The first scene: the persistent services, then on to the intro.</summary>
public static class BootstrapScene
{
    public const string SplashPicture = "Loading Splash";

    public static void Build()
    {
        Network.Install();
        // the enums this game's messages carry: a peer's are read by these exact names, and no others
        WireEnums.Register(typeof(BootstrapScene).Assembly);
        WireEnums.Register(typeof(GameObject).Assembly);
        InputMapping.Install();
        // the stored options (screen, frame limit, volumes) are in force from the first frame
        OptionsMenuHandler.OnBeforeSceneLoadRuntimeMethod();

        AvTemplates.Register();
        AvTemplates.EnsureManagers();
        RoomManager.Ensure();
        _ = AnalyticsManager.Instance;
        _ = AchievementController.Instance;
        DebugToolbelt.Place();
        new GameObject("GlobalInputHandler").AddComponent<GlobalInputHandler>();
        BuildLoadingScreen();
        new GameObject("Scene Loader").AddComponent<LoadSceneOnStart>().sceneBuildIndex = 1;
    }

    /// <summary>A black layer and a loading picture with its caption, both hidden.</summary>
    public static LoadingScreenManager BuildLoadingScreen()
    {
        var root = new GameObject("Loading Screen");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 1000;

        var black = Ui.Create<UiGroup>("Black", canvas.Transform);
        black.Rect().Stretch();
        black.Alpha = 0f;
        black.BlocksRaycasts = false;
        var blackImage = black.GameObject.AddComponent<UiImage>();
        blackImage.Color = Colour.Rgba(0f, 0f, 0f);
        blackImage.RaycastTarget = false;

        var picture = Ui.Create<UiGroup>("Picture", canvas.Transform);
        picture.Rect().Stretch();
        picture.Alpha = 0f;
        picture.BlocksRaycasts = false;
        var splash = Ui.Create<UiImage>("Splash", picture.Rect());
        splash.RectTransform.SizeDelta = new Vector2(520, 300);
        splash.Color = Colour.Rgba(0.16f, 0.22f, 0.34f);
        splash.RaycastTarget = false;
        var caption = MenuWidgets.Text(picture.Rect(), "Caption", "Loading", new Vector2(0, -220), new Vector2(600, 60), 36);
        caption.Alignment = UiAlignment.MiddleLeft;
        caption.RectTransform.AnchoredPosition = new Vector2(90, -220);

        var lsm = root.AddComponent<LoadingScreenManager>();
        lsm.blackScreen = black;
        lsm.loadingImage = picture;
        lsm.splashHolder = splash;
        lsm.loadingText = caption;
        lsm.splashScreens.Add(SplashPicture + " 1");
        lsm.splashScreens.Add(SplashPicture + " 2");
        return lsm;
    }
}
