using System.Diagnostics;
using System.Reflection;
using Raylib_cs;

namespace Delvers.Desktop;

/// <summary>The window and its loop: steps the world with the real frame time and draws what it holds.</summary>
internal static class Host
{
    public const int Width = 1280, Height = 800;
    static bool scenesRegistered;

    public static int Run(Options options)
    {
        RegisterScenes();
        string? scene = options.BenchDraw ? BenchScene.Name : options.Scene ?? DefaultScene();
        if (scene == null || !Scenes.IsRegistered(scene))
        {
            Console.Error.WriteLine(NoSuchScene(scene));
            return 64;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Width, Height, "Delvers");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened.");
            return 2;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(640, 400);
        Screen.UseBackend(new WindowScreen());
        // The monitor is known once the window stands: a smaller screen gets a window that fits it.
        var mon = Screen.Monitor;
        var (fw, fh) = WindowScreen.FirstSize(mon.Width, mon.Height);
        if (fw != Width || fh != Height) Raylib.SetWindowSize(fw, fh);
        Raylib.SetTargetFPS(options.BenchDraw ? 0 : 60);
        // The stored options (size, window mode, frame limit, volumes) take effect before the first scene; the
        // game's first scene does it itself, a scene started by name has it done here.
        if (!options.BenchDraw && options.Scene != null) Delvers.Game.OptionsMenuHandler.OnBeforeSceneLoadRuntimeMethod();
        ScreenSize.Set(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        WorldRenderer.Start();
        if (!Fonts.HasGlyph(0x2739)) Log.Warning("The default font has no glyph for U+2739.");
        DebugViews.Register(new RenderStatsView());
        DesktopLayers.Each(l => l.Start());
        // bots hold pads beside the window's devices; they join once a floor stands, or in the online lobby
        var bots = new List<Delvers.Bots.Bot>();
        if (options.Bots > 0)
        {
            var withBots = new Delvers.Bots.BotDevices(InputMapping.Devices);
            InputMapping.UseDevices(withBots);
            for (int i = 0; i < options.Bots; i++) bots.Add(new Delvers.Bots.Bot(withBots.AddPad()));
        }

        ScriptedKeys? scripted = null;
        if (options.Keys != null)
        {
            var (k, error) = ScriptedKeys.Parse(InputMapping.Devices, options.Keys);
            if (k == null) { Console.Error.WriteLine(error); Raylib.CloseWindow(); return 64; }
            scripted = k;
            InputMapping.UseDevices(k);
        }
        if (options.UserData != null) UserData.UseDirectory(Path.GetFullPath(options.UserData));
        if (options.PastTutorial) Preferences.SetInt(Delvers.Game.DungeonManager.FirstTutorialKey, 0);
        if (options.Seed is { } seed)
        {
            Delvers.Random.InitState(seed);
            Delvers.Game.GameWorld.Current.SliceBuildsByWallClock = false;
        }
        // a fixed-step run counts its frames (a picture is taken at a set one): a floor built to the wall clock's budget
        // would take more frames on a busy machine and move everything after it
        if (options.FixedStep) Delvers.Game.GameWorld.Current.SliceBuildsByWallClock = false;
        var flow = options.PlayLocally || options.ScreenshotWhen != null ? new FlowCheck(options.ScreenshotWhen ?? "", bots) : null;

        if (options.Developer) Environment.SetEnvironmentVariable(Delvers.Game.DebugToolbelt.DeveloperVariable, "1");
        Scenes.Load(scene);
        bool debugWindowShown = false;
        int rc = 0;
        long stepTicks = 0, drawTicks = 0;
        int frame = 0;
        var bench = options.BenchDraw ? new Stopwatch() : null;
        // The benchmark runs twice over the same scene: our renderer, then raylib's immediate-mode shapes.
        bool immediate = false;
        double oursFps = 0;
        // Processor time of all the process's threads (the rasteriser's too): on a shared machine it moves less
        // with the other work than the frame rate does.
        TimeSpan cpuAtWarmup = TimeSpan.Zero;
        int benchFrames = options.Frames > 0 ? options.Frames : 600, warmup = Math.Min(60, benchFrames / 5);
        try
        {
            while (!Raylib.WindowShouldClose() && !Delvers.Engine.QuitRequested)
            {
                float dt = options.FixedStep || options.BenchDraw ? 1f / 60f : Raylib.GetFrameTime();
                ScreenSize.Set(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                DesktopLayers.Each(l => l.BeforeFrame());
                DebugViews.HandleKeys();
                if (flow is not { BotsHeld: true }) foreach (var bot in bots) bot.Think();
                else foreach (var bot in bots) bot.Pad.ReleaseAll();
                flow?.BeforeFrame();
                scripted?.Advance();
                long t0 = Stopwatch.GetTimestamp();
                GameLoop.Step(dt);
                long t1 = Stopwatch.GetTimestamp();
                // check scenes start without the game's bootstrap, so the tools are placed here as well
                if (options.Developer && Delvers.Game.DebugToolbelt.Place() is { } tools && options.DebugWindow && !debugWindowShown)
                    tools.displayWindow = debugWindowShown = true;

                WorldRenderer.DrawTargets();
                Raylib.BeginDrawing();
                WorldRenderer.BeginMain(out var cam3D);
                Raylib.BeginMode3D(cam3D);
                if (immediate) ImmediateDrawing.Draw(WorldRenderer.MainList, cam3D);
                else WorldRenderer.DrawMain();
                DesktopLayers.Each(l => l.Draw3D());
                DebugViews.Draw3D();
                Raylib.EndMode3D();
                DesktopLayers.Each(l => l.Draw2D());
                DebugViews.Draw2D();
                frame++;
                if (CheckClock.TakeRestart()) frame = 0;
                long t2 = Stopwatch.GetTimestamp();
                if (bench != null && frame > warmup) { stepTicks += t1 - t0; drawTicks += t2 - t1; }

                if (bench != null)
                {
                    if (frame == warmup)
                    {
                        bench.Restart();
                        cpuAtWarmup = Process.GetCurrentProcess().TotalProcessorTime;
                        WorldRenderer.CaptureTicks = WorldRenderer.ShapeTicks = WorldRenderer.ParticleTicks = 0;
                    }
                    if (frame >= benchFrames)
                    {
                        Rlgl.DrawRenderBatchActive();
                        Raylib.EndDrawing();
                        double secs = bench.Elapsed.TotalSeconds;
                        int counted = frame - warmup;
                        double fps = counted / secs;
                        double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpuAtWarmup).TotalMilliseconds / counted;
                        if (immediate)
                        {
                            Console.WriteLine($"bench-draw: raylib immediate mode, same scene: {counted} frames in {secs:0.00} s = {fps:0.0} fps, processor {cpuMs:0.0} ms a frame; " +
                                              $"ours {oursFps:0.0} fps (aim 60 or more) = {oursFps / fps:0.00}x raylib's");
                            break;
                        }
                        oursFps = fps;
                        Console.WriteLine($"bench-draw: {WorldRenderer.MainList.Items.Count} shapes, {WorldRenderer.MainList.Particles.Count} particles, " +
                                          $"{counted} frames in {secs:0.00} s = {counted / secs:0.0} fps (GL: {Rlgl.GetVersion()}); per frame: world step " +
                                          $"{stepTicks * 1000.0 / Stopwatch.Frequency / counted:0.00} ms, capture and draw calls {drawTicks * 1000.0 / Stopwatch.Frequency / counted:0.00} ms " +
                                          $"(capture {Ms(WorldRenderer.CaptureTicks, counted):0.00}, shapes {Ms(WorldRenderer.ShapeTicks, counted):0.00}, particles and ribbons {Ms(WorldRenderer.ParticleTicks, counted):0.00}), the rest is the GPU and swap; " +
                                          $"processor time of all threads {cpuMs:0.0} ms a frame");
                        immediate = true;
                        frame = 0; stepTicks = drawTicks = 0;
                        continue;
                    }
                }
                else if (options.ScreenshotWhen != null && flow!.Shows(WorldRenderer.MainList))
                {
                    Console.WriteLine($"{options.ScreenshotWhen} at frame {frame}: {flow.Seen}");
                    rc = Screenshot(options.Screenshot!);
                    Raylib.EndDrawing();
                    break;
                }
                else if (options.ScreenshotWhen != null && frame >= options.Frames)
                {
                    Console.Error.WriteLine($"{options.ScreenshotWhen} never came in {frame} frames; last seen: {flow!.Seen}");
                    rc = 1;
                    Raylib.EndDrawing();
                    break;
                }
                else if (scripted is { ShotDue: true } || (options.Frames > 0 && frame >= options.Frames && !CheckClock.Waiting))
                {
                    if (scripted is { ExpectsShot: true, ShotDue: false }) { Console.Error.WriteLine($"The run ended at {frame} frames before its scripted screenshot ({scripted.Pending} key(s) not pressed)."); rc = 1; Raylib.EndDrawing(); break; }
                    if (options.Screenshot != null) rc = Screenshot(options.Screenshot);
                    Raylib.EndDrawing();
                    break;
                }
                Raylib.EndDrawing();
            }
        }
        finally
        {
            Delvers.Engine.Quit();
            // Whatever scene was up, the room is left and the link closed before the process goes: a leave still
            // queued when the process ends reaches the server as a drop.
            Delvers.Net.Network.Disconnect();
            // Discovery starts only in the local-network lobby, and a check's never leaves loopback.
            if (Delvers.Net.LanSockets.SentBeyondLoopback > 0 && options.Frames > 0)
            {
                Console.Error.WriteLine($"A check sent {Delvers.Net.LanSockets.SentBeyondLoopback} discovery datagram(s) beyond loopback.");
                rc = 1;
            }
            if (Delvers.Net.LanSockets.Opened > 0 && options.Frames > 0 && scene != LanLobbyScene.SceneName && Delvers.Game.LanLobbyMenu.GetManager() == null)
            {
                Console.Error.WriteLine($"The check of \"{scene}\" opened {Delvers.Net.LanSockets.Opened} discovery socket(s) without the local-network lobby.");
                rc = 1;
            }
            DesktopLayers.Each(l => l.Stop());
            Fonts.Unload();
            WorldRenderer.Stop();
            Raylib.CloseWindow();
        }
        return rc;
    }

    static double Ms(long ticks, int frames) => ticks * 1000.0 / Stopwatch.Frequency / Math.Max(1, frames);

    static int Screenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // The batch holds the last draws until flushed; read the screen after it.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        if (!ok) { Console.Error.WriteLine("Could not write " + full); return 1; }
        Console.WriteLine("Screenshot written: " + full);
        return 0;
    }

    public static string NoSuchScene(string? name) => $"There is no scene \"{name}\". Scenes: {string.Join(", ", SceneNames())}.";

    /// <summary>Every scene a --scene may name, in build order.</summary>
    public static List<string> SceneNames()
    {
        RegisterScenes();
        var names = new List<string>();
        for (int i = 0; i < Scenes.SceneCountInBuild; i++)
            if (Scenes.NameOf(i) is { } n) names.Add(n);
        return names;
    }

    /// <summary>Registers the scenes again after a world reset took them.</summary>
    public static void RegisterScenesAgain()
    {
        scenesRegistered = false;
        RegisterScenes();
    }

    /// <summary>The game's scenes, and the demo and bench scenes beside them (once).</summary>
    static void RegisterScenes()
    {
        if (scenesRegistered) return;
        scenesRegistered = true;
        CheckScenes.Register();
        try { Delvers.Game.GameScenes.Register(); }
        catch (Exception e) { Log.Error("Game scene registration failed: " + e); }
        // a scene registered under a build index that another already holds replaces it
        CheckScenes.ReportReplaced();
    }

    static string? DefaultScene()
    {
        // The game's first scene once it has one, the demo until then.
        var first = Scenes.NameOf(0);
        return first ?? DemoScene.Name;
    }
}
