using System.Collections.Concurrent;
using Duzidi.Desktop.Rendering;
using Raylib_cs;

namespace Duzidi.Desktop.Tests.Rendering;

/// <summary>
/// One Raylib window shared by all screenshot tests, driven from one thread (the GL context belongs to it).
/// Needs a display: under CI run the tests inside xvfb-run.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 320;
    public const int Height = 240;

    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private readonly string? _startError;

    public WindowFixture()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            _startError = "Screenshot tests need an X display: DISPLAY is not set. Run them under xvfb-run -a -s \"-screen 0 1920x1080x24\".";
            _thread = new Thread(() => { });
            return;
        }

        var ready = new ManualResetEventSlim();
        _thread = new Thread(() =>
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(Width, Height, "render tests");
            Renderer = new FrameRenderer { WindowHasMsaa = true };
            Scenes = new SceneRenderer(windowHasMsaa: true);
            ready.Set();
            foreach (var action in _work.GetConsumingEnumerable())
            {
                action();
            }

            Renderer.Dispose();
            Scenes.Dispose();
            Raylib.CloseWindow();
        })
        { IsBackground = true, Name = "render tests" };
        _thread.Start();
        ready.Wait();
    }

    public FrameRenderer Renderer { get; private set; } = null!;

    public SceneRenderer Scenes { get; private set; } = null!;

    /// <summary>Runs on the window's thread and returns its result; exceptions come back to the caller.</summary>
    public T Run<T>(Func<T> func)
    {
        if (_startError is not null)
        {
            Assert.Fail(_startError);
        }

        T result = default!;
        Exception? error = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try
            {
                result = func();
            }
            catch (Exception e)
            {
                error = e;
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        if (error is not null)
        {
            throw new InvalidOperationException("Render thread failed: " + error.Message, error);
        }

        return result;
    }

    /// <summary>Draws a few frames of <paramref name="draw"/> (so buffers settle) and captures the last one.</summary>
    public ScreenPixels Capture(Action draw, string? savePngAs = null) => Run(() =>
    {
        ScreenPixels? pixels = null;
        for (var i = 0; i < 3; i++)
        {
            Raylib.BeginDrawing();
            draw();
            if (i == 2)
            {
                pixels = Screenshot.Capture();
                if (savePngAs is not null)
                {
                    Screenshot.SavePng(Path.Combine(ShotsFolder, savePngAs));
                }
            }

            Raylib.EndDrawing();
        }

        return pixels!;
    });

    /// <summary>Where the screenshots of a run are kept for a look (the test output folder).</summary>
    public static string ShotsFolder
    {
        get
        {
            var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        if (_thread.IsAlive)
        {
            _thread.Join();
        }

        _work.Dispose();
    }
}

[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
}
