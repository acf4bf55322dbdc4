/*
 * Runs the game in a window, from opening it to the exit code. Run builds the engine around real
 * or virtual input and the sound output, loads the first scene, then loops: display settings and
 * scripted input, one engine frame, drawing, and last the due scene changes and screenshots.
 * Raylib keeps the window as global state, so the log level and config flags are set before
 * InitWindow and the drawing and input calls come after it. ApplyDisplay and the screenshot
 * helpers serve the loop.
 */
using Duzidi.Desktop.Audio;
using Duzidi.Desktop.Debug;
using Duzidi.Desktop.Input;
using Duzidi.Desktop.Rendering;
using Duzidi.Desktop.UI;
using Duzidi.Game.Hosting;
using Duzidi.Game.Menu;
using Duzidi.Platform.App;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Input;
using Duzidi.Platform.Prefs;
using Duzidi.Platform.UI;
using Raylib_cs;

namespace Duzidi.Desktop.Host;

/// <summary>The windowed game: a resizable Raylib window, the renderer, the sound device and real input.</summary>
public static class WindowHost
{
    /// <summary>
    /// Returns 1 when the first load throws ContentException, hiding reports an error, the
    /// requested screenshot is not saved or the engine counted exceptions; otherwise 0.
    /// </summary>
    public static int Run(HostArguments args)
    {
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling is fixed when the window is created, so the flags have to be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(args.Width, args.Height, "Duzidi");
        // Raylib closes the window on Escape by default; without an exit key, Escape stays free
        // for the game.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(640, 360);

        // Not awaited: the first scene loads while it runs, and a method it has not reached yet is
        // compiled at its first call.
        _ = Warmup.Start();
        var audioOutput = RaylibAudioOutput.Open(log);
        // A bot plays through the virtual device, and a player put into hiding stays still; the window then only shows.
        IInputDevice input = args.Bot != null || args.HideIn != null ? new VirtualInputDevice() : new RaylibInputDevice { ReadTouches = args.TouchScheme };
        using var engine = GameHost.CreateEngine(
            new GameHostOptions
            {
                Seed = args.Seed ?? (ulong)Environment.TickCount64,
                UserPreferences = args.PreferenceFolder == null,
                PreferenceFolder = args.PreferenceFolder,
                ContentRoot = args.ContentRoot,
                LogFile = args.LogFile,
                Log = log,
            },
            new PlatformDevices { Input = input, Audio = audioOutput });
        // Stored before the first load, so code that reads the mode while the scene loads finds
        // this value.
        if (args.Mode is int mode)
        {
            engine.GetService<PreferenceStore>().SetInt(PrefKeys.GameMode, mode);
        }

        engine.GetModule<InputState>().TouchSchemeOnDesktop = args.TouchScheme;

        var bot = args.Bot != null ? Bots.Create(args.Bot) : null;
        bot?.Attach(engine);
        var hide = args.HideIn != null ? new HideOnStart(args.HideIn) : null;

        var timings = args.Timings ? new LoadTimings(engine, Console.Out) : null;
        var firstLoad = System.Diagnostics.Stopwatch.StartNew();

        // Before any GPU resource exists, so a broken scene closes the window with nothing left to free.
        try
        {
            engine.GetModule<SceneLoader>().LoadNow(args.Scene);
            timings?.FirstSceneLoaded(args.Scene, firstLoad.Elapsed.TotalMilliseconds);
        }
        catch (ContentException ex)
        {
            log.Error(ex.Message);
            Raylib.CloseWindow();
            return 1;
        }

        var content = engine.GetService<ContentManager>();
        using var fonts = new UiFonts(Path.Combine(content.Root!, "fonts"));
        var ui = new UiDrawer(fonts);
        using var renderer = new SceneRenderer(windowHasMsaa: true);
        var navDebug = new NavDebugOverlay { Visible = args.ShowNavigation };

        var app = engine.GetService<AppInfo>();
        var display = engine.TryGetService<DisplaySettings>();
        var displayVersion = -1;
        var frame = 0;
        var exit = 0;
        while (!Raylib.WindowShouldClose() && !app.QuitRequested)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F11))
            {
                Raylib.ToggleBorderlessWindowed();
            }

            if (Raylib.IsKeyPressed(KeyboardKey.F3))
            {
                navDebug.Visible = !navDebug.Visible;
            }

            // Applied only when the version moves, so a window toggled with F11 stays that way
            // until the settings next change. The start value of -1 lets the first pass apply any
            // other version.
            if (display != null && display.Version != displayVersion)
            {
                displayVersion = display.Version;
                ApplyDisplay(display);
            }

            if (input is VirtualInputDevice pad)
            {
                pad.ScreenSize = new System.Numerics.Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            }

            bot?.BeforeFrame(engine);
            hide?.BeforeFrame(engine);
            // Leaves by break, not return, so the timings and the shutdown below still run.
            if (hide?.Error != null)
            {
                log.Error(hide.Error);
                exit = 1;
                break;
            }

            var frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
            engine.Frame(args.StepSeconds(Raylib.GetFrameTime()));
            // Counted before the checks below, so the first frame is 1: a scene change asked for
            // at frame 60 starts once the 60th frame has been drawn.
            frame++;

            // Runs even without a scene, because EndDrawing also swaps the buffers and polls the
            // window's events.
            Raylib.BeginDrawing();
            var scene = engine.Scene;
            if (scene != null)
            {
                renderer.Render(scene);
                navDebug.Draw(scene);
                var uiSystem = scene.TryGetSystem<UiSystem>();
                if (uiSystem != null)
                {
                    ui.Draw(uiSystem);
                }
            }

            Raylib.EndDrawing();
            // Spans the engine step, the drawing and EndDrawing, with its wait for VSync or the
            // frame-rate cap.
            timings?.FrameFinished(System.Diagnostics.Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds);
            SceneRequests.LoadDue(engine, args.LoadsAfter, frame);

            if (Raylib.IsKeyPressed(KeyboardKey.F12))
            {
                SaveScreenshot(log, Path.Combine(ScreenshotFolder(), $"duzidi-{DateTime.Now:yyyyMMdd-HHmmss}.png"));
            }

            // With Frames at 0 the picture is taken after frame 1, with 120 after frame 120.
            if (args.ScreenshotFile != null && frame >= Math.Max(1, args.Frames))
            {
                exit = SaveScreenshot(log, args.ScreenshotFile) ? 0 : 1;
                break;
            }

            if (args.ScreenshotFile == null && args.Frames > 0 && frame >= args.Frames)
            {
                break;
            }
        }

        timings?.Finish();
        // Counted exceptions turn a 0 into 1; a code that is already set stays.
        exit = engine.ExceptionCount > 0 && exit == 0 ? 1 : exit;
        // The engine goes before the sound output it was given.
        engine.Dispose();
        (audioOutput as IDisposable)?.Dispose();
        Raylib.CloseWindow();
        return exit;
    }

    /// <summary>Fullscreen (borderless), VSync and the frame-rate cap as the settings ask.</summary>
    private static void ApplyDisplay(DisplaySettings display)
    {
        // The toggle only flips the mode, so it may run only when the window differs from the
        // setting.
        if (display.Fullscreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            Raylib.ToggleBorderlessWindowed();
        }

        if (display.VSync)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }

        Raylib.SetTargetFPS(display.FrameRateCap);
    }

    private static bool SaveScreenshot(Log log, string path)
    {
        // The full path gives a bare file name a folder too, the current directory.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        var ok = Screenshot.SavePng(path);
        if (ok)
        {
            log.Info($"Screenshot saved to {path}");
        }
        else
        {
            log.Warning($"Screenshot could not be saved to {path}");
        }

        return ok;
    }

    private static string ScreenshotFolder()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        // GetFolderPath returns an empty string when the system has no such folder.
        return string.IsNullOrEmpty(pictures)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "duzidi", "screenshots")
            : Path.Combine(pictures, "Duzidi");
    }
}
