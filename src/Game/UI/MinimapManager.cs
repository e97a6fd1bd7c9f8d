/*
 * Builds the minimap's camera, render texture and corner panel, and runs them from then on. Build
 * makes the objects and hands the root to the grand manager; Initialize hooks the map to the start
 * and end of combat. Each late frame the camera is moved over the party, while the combat events
 * start a routine that fades the panel and switches the camera's object. That object is a child of
 * the manager's, so switching it off stops the drawing but not the manager's own routines.
 */
using System.Collections;
using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// The minimap: a camera high above the party's average position that draws the floor in flat colours by render type
/// into a texture, shown in a corner of the screen between fights and faded away while one runs.
/// </summary>
public sealed class MinimapManager : Behaviour, IManager
{
    /// <summary>
    /// The name ties three things together: the render texture, the replacement colouring and the
    /// picture in the panel, which refers to its texture by this name.
    /// </summary>
    public const string TextureName = "Minimap";
    public const int MapPixels = 256;
    public static readonly Rgba Background = new(0.02f, 0.02f, 0.05f);

    public Camera? mapCamera;
    public readonly List<UiRawImage> images = new();
    /// <summary>The panel round the map, which fades with it.</summary>
    public UiGroup? panelGroup;
    Routine? toggleRoutine;
    /// <summary>
    /// Guards against hooking the combat events twice and tells OnDestroyed whether there is
    /// anything to unhook.
    /// </summary>
    bool subscribed;
    public bool active = true;

    /// <summary>The map's camera, texture and corner panel, started with the dungeon's managers.</summary>
    public static MinimapManager Build(GrandManager grand)
    {
        var go = new GameObject("Minimap");
        // The height of 60 is also the camera's: OnLateFrame reads it back from this transform.
        go.Transform.Position = new Vector3(0f, 60f, 0f);
        var manager = go.AddComponent<MinimapManager>();
        var camGo = new GameObject("Minimap Camera", go.Transform);
        camGo.Transform.Rotation = Maths.Euler(90f, 0f, 0f);
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 24f;
        cam.FarClipPlane = 200f;
        cam.ClearFlags = CameraClear.SolidColor;
        cam.BackgroundColor = Background;
        cam.Depth = -1f;
        // A texture already registered under the name is used again, and a new one is made only
        // when there is none.
        cam.TargetTexture = RenderTexture.Find(TextureName) ?? new RenderTexture(MapPixels, MapPixels, TextureName);
        cam.SetReplacementColoring(new ReplacementColoring { Name = TextureName }
            .Set(FloorLook.FloorRenderType, new Rgba(0.1f, 0.55f, 0.25f))
            .Set(FloorLook.FogRenderType, new Rgba(0.04f, 0.06f, 0.05f))
            .Set(FloorLook.DoorRenderType, new Rgba(0.95f, 0.75f, 0.2f))
            .Set("Opaque", new Rgba(0.9f, 0.9f, 0.9f)), "RenderType");
        manager.mapCamera = cam;

        var canvas = new GameObject("Minimap Panel", go.Transform).AddComponent<Canvas>();
        canvas.SortOrder = 10;
        manager.panelGroup = canvas.GameObject.AddComponent<UiGroup>();
        manager.panelGroup.BlocksRaycasts = false;
        manager.panelGroup.Interactable = false;
        var frame = Ui.Create<UiImage>("Frame", canvas.Transform);
        frame.Color = Colour.Rgba(0.85f, 0.85f, 0.85f);
        frame.RaycastTarget = false;
        var fr = frame.RectTransform;
        // Anchors and pivot share the bottom right corner, so the offset is the margin to the
        // edges. The frame is 256 + 6 = 262 wide and reaches from 13 to 275 units off the right
        // edge.
        fr.AnchorMin = fr.AnchorMax = new Vector2(1f, 0f);
        fr.Pivot = new Vector2(1f, 0f);
        fr.AnchoredPosition = new Vector2(-13f, 13f);
        fr.SizeDelta = new Vector2(MapPixels + 6, MapPixels + 6);
        var map = Ui.Create<UiRawImage>("Map", fr);
        map.Texture = TextureName;
        map.RaycastTarget = false;
        // A border of 3 on each side leaves the map 262 - 6 = 256 wide, the texture's own size.
        map.RectTransform.Stretch(3, 3, 3, 3);
        manager.images.Add(map);
        grand.AddRuntimeManager(go);
        return manager;
    }

    public void Initialize()
    {
        // Without a combat manager nothing is marked as done, so a later call can still subscribe.
        if (subscribed || CombatManager.GetManager() is not { } cm) return;
        subscribed = true;
        cm.onCombatStart += OnCombatStart;
        cm.onCombatEnd += OnCombatEnd;
        // a peer that joins while a fight runs starts with the map away
        if (cm.InCombat()) SetAlpha(0f, false);
    }

    /// <summary>The map's opacity now.</summary>
    public float Alpha => panelGroup?.Alpha ?? (images.Count > 0 ? images[0].Alpha : 1f);

    /// <summary>
    /// Null for cameraOn leaves the camera as it is, which the fade relies on while it changes only
    /// the opacity.
    /// </summary>
    void SetAlpha(float alpha, bool? cameraOn = null)
    {
        foreach (var image in images) image.Alpha = alpha;
        if (panelGroup != null) panelGroup.Alpha = alpha;
        if (cameraOn is { } on) mapCamera?.GameObject.SetActive(on);
    }

    protected override void OnDestroyed()
    {
        if (subscribed && CombatManager.GetManager() is { } cm)
        {
            cm.onCombatStart -= OnCombatStart;
            cm.onCombatEnd -= OnCombatEnd;
        }
    }

    readonly List<PlayerUnit> playerScratch = new();

    protected override void OnLateFrame()
    {
        if (mapCamera == null || PlayerManager.GetManager() is not { } roster) return;
        // into a list kept for it: the camera follows the party every frame
        var players = playerScratch;
        roster.GetPlayers(players);
        // With nobody in the party the camera stays where it was, and the division below never
        // meets a zero count.
        if (players.Count == 0) return;
        var sum = Vector3.Zero;
        foreach (var p in players) sum += p.Transform.Position;
        var at = VectorUtility.Flat(sum / players.Count);
        // Players at (0, 0, 0) and (4, 0, 2) put the camera at (2, 60, 1) while the manager stands
        // at its built height.
        mapCamera.Transform.Position = at + new Vector3(0f, Transform.Position.Y, 0f);
    }

    void OnCombatStart()
    {
        // Stops a fade still under way, or the two would write opposite opacities every frame.
        StopRoutine(toggleRoutine);
        toggleRoutine = StartRoutine(ToggleMap(false));
    }

    void OnCombatEnd()
    {
        StopRoutine(toggleRoutine);
        toggleRoutine = StartRoutine(ToggleMap(true));
    }

    IEnumerator ToggleMap(bool show)
    {
        if (show)
        {
            yield return Waiter.Wait(0.6f);
            // The camera goes on before the fade, so the panel reappears with a live picture.
            mapCamera?.GameObject.SetActive(true);
        }
        float a = 0f;
        while (true)
        {
            // Written before the end is tested, so the last step lands exactly on 0 or 1. Hiding
            // with a = 0.25 gives 0.75; at a = 1.02 the result of -0.02 is clamped to 0 and the
            // loop ends after about one second.
            SetAlpha(Maths.Clamp01(show ? a : 1f - a));
            if (a >= 1f) break;
            a += Time.DeltaTime;
            yield return null;
        }
        // Only once the panel is invisible, or the picture would freeze during the fade.
        if (!show) mapCamera?.GameObject.SetActive(false);
    }
}
