using System.Diagnostics;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

namespace Duzidi.Desktop.Host;

/// <summary>
/// Start-up and scene-switch times for --timings: process start to the first finished frame of the first scene,
/// and for every switch the time from starting the load to the first finished frame of the new scene, with its
/// parts. The switch frame and the new scene's first frame count as load; the worst of the other frames is the
/// hitch figure. A finished frame is one drawn and shown (window) or stepped (headless).
/// </summary>
public sealed class LoadTimings
{
    private readonly TextWriter _output;
    private readonly Engine _engine;
    private SceneLoadOperation? _switch;
    private double _switchFrameMs = -1;
    private string _firstScene = "";
    private double _firstLoadMs;
    private double _worstMs;
    private long _worstFrame;
    private string _worstScene = "";
    private long _frame;

    public LoadTimings(Engine engine, TextWriter output)
    {
        _engine = engine;
        _output = output;
        engine.GetModule<SceneLoader>().Switched += op =>
        {
            _switch = op;
            _switchFrameMs = -1;
        };
    }

    /// <summary>The first scene was loaded at once (before the first frame) in <paramref name="loadMs"/>.</summary>
    public void FirstSceneLoaded(string scene, double loadMs)
    {
        _firstScene = scene;
        _firstLoadMs = loadMs;
    }

    /// <summary>Call after every finished frame with its duration (step, and drawing when there is a window).</summary>
    public void FrameFinished(double frameMs)
    {
        _frame++;
        if (_frame == 1)
        {
            Write($"start -> first {_firstScene} frame finished {SinceProcessStart():F0} ms after process start (scene load {_firstLoadMs:F1} ms, first frame {frameMs:F1} ms)");
            return;
        }

        if (_switch is { } op)
        {
            if (_switchFrameMs < 0)
            {
                _switchFrameMs = frameMs;
                return;
            }

            var total = Stopwatch.GetElapsedTime(op.RequestedAt).TotalMilliseconds;
            Write($"{op.SceneName}: {total:F1} ms from starting the load to its first finished frame; parse {op.ParseMs:F1} ms"
                + (op.ParsedOffThread ? $" and sounds {op.PreloadMs:F1} ms off the game thread ({op.FramesWaited} frames ran meanwhile)" : " on the game thread")
                + $"; switch frame {_switchFrameMs:F1} ms (build {op.BuildMs:F1} ms, old scene out and new one awake {op.SwitchMs:F1} ms); first frame {frameMs:F1} ms");
            _switch = null;
            return;
        }

        if (frameMs > _worstMs)
        {
            _worstMs = frameMs;
            _worstFrame = _frame;
            _worstScene = _engine.Scene?.Name ?? "";
        }
    }

    /// <summary>Prints the worst frame outside loads.</summary>
    public void Finish() =>
        Write($"worst frame outside loads {_worstMs:F1} ms (frame {_worstFrame}, {_worstScene}) of {_frame} frames");

    private static double SinceProcessStart()
    {
        using var process = Process.GetCurrentProcess();
        return (DateTime.Now - process.StartTime).TotalMilliseconds;
    }

    private void Write(string line) => _output.WriteLine("timing: " + line);
}
