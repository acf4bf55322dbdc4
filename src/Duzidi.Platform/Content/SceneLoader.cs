using System.Diagnostics;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Content;

/// <summary>Progress of one asynchronous scene load.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string name)
    {
        SceneName = name;
        RequestedAt = Stopwatch.GetTimestamp();
    }

    public string SceneName { get; }

    /// <summary>0 when requested, 0.5 once the file is parsed, 0.9 once built, 1 when the scene runs.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>True when the load ended without switching scenes; <see cref="Error"/> says why.</summary>
    public bool Failed { get; internal set; }

    public string? Error { get; internal set; }

    /// <summary><see cref="Stopwatch"/> timestamp of the request.</summary>
    public long RequestedAt { get; }

    /// <summary><see cref="Stopwatch"/> timestamp of the end of the switch, once done.</summary>
    public long SwitchedAt { get; internal set; }

    /// <summary>Reading and parsing the file; off the game thread unless loads are synchronous.</summary>
    public double ParseMs { get; internal set; }

    /// <summary>True when the file was parsed (and its sounds loaded) off the game thread.</summary>
    public bool ParsedOffThread => Parsing != null;

    /// <summary>Loading the sounds the scene names, beside the parse (asynchronous loads only).</summary>
    public double PreloadMs { get; internal set; }

    /// <summary>Frames that ended while the parse was still running.</summary>
    public int FramesWaited { get; internal set; }

    /// <summary>Building the objects, on the game thread at the end of the switch frame.</summary>
    public double BuildMs { get; internal set; }

    /// <summary>Ending the old scene and waking the new one (its first-frame steps run in the next frame).</summary>
    public double SwitchMs { get; internal set; }

    internal Task<ParsedScene>? Parsing { get; set; }

    internal static double Since(long start) => Stopwatch.GetElapsedTime(start).TotalMilliseconds;
}

/// <summary>
/// Loads scenes by name, replacing the running scene wholly. The file is parsed off the game thread, and the
/// assets it names that may load off the game thread are loaded there too; the objects are built and the
/// switch happens at the end of a frame. Unknown names are refused at once.
/// </summary>
public sealed class SceneLoader : EngineModule
{
    private readonly List<SceneLoadOperation> _queue = new();

    public SceneLoader(ContentManager content, bool synchronous = false)
    {
        Content = content;
        Synchronous = synchronous;
    }

    public ContentManager Content { get; }

    /// <summary>Parse on the game thread and switch at the end of the requesting frame (deterministic runs).</summary>
    public bool Synchronous { get; set; }

    public override int Order => 1000;

    public int PendingCount => _queue.Count;

    /// <summary>Raised on the game thread when a load has switched scenes, with its timings filled in.</summary>
    public event Action<SceneLoadOperation>? Switched;

    public bool IsRegistered(string name) => name != null && Content.Scenes.Contains(name);

    /// <summary>Starts loading; returns null (and logs an error naming the scene) when the name is not registered.</summary>
    public SceneLoadOperation? LoadAsync(string name)
    {
        if (!IsRegistered(name))
        {
            Engine.Log.Error($"Scene '{name}' cannot be loaded: it is not a registered scene.");
            return null;
        }

        var op = new SceneLoadOperation(name);
        if (!Synchronous)
        {
            op.Parsing = Task.Run(() =>
            {
                var start = Stopwatch.GetTimestamp();
                var parsed = Content.Parse(name);
                op.ParseMs = SceneLoadOperation.Since(start);
                start = Stopwatch.GetTimestamp();
                Content.PreloadAssets(parsed);
                op.PreloadMs = SceneLoadOperation.Since(start);
                return parsed;
            });
        }

        _queue.Add(op);
        return op;
    }

    /// <summary>Loads and switches at once (start-up, tests); throws <see cref="ContentException"/> on broken content.</summary>
    public Scene LoadNow(string name)
    {
        var scene = Content.Load(Engine, name);
        Engine.SetScene(scene);
        return scene;
    }

    protected override void EndFrame()
    {
        if (_queue.Count == 0)
        {
            return;
        }

        var op = _queue[0];
        ParsedScene? parsed = null;
        try
        {
            if (op.Parsing != null)
            {
                if (!op.Parsing.IsCompleted)
                {
                    op.FramesWaited++;
                    return;
                }

                parsed = op.Parsing.GetAwaiter().GetResult();
            }
            else
            {
                var parseStart = Stopwatch.GetTimestamp();
                parsed = Content.Parse(op.SceneName);
                op.ParseMs = SceneLoadOperation.Since(parseStart);
                var preloadStart = Stopwatch.GetTimestamp();
                Content.PreloadAssets(parsed);
                op.PreloadMs = SceneLoadOperation.Since(preloadStart);
            }

            op.Progress = 0.5f;
            var buildStart = Stopwatch.GetTimestamp();
            var scene = Content.Build(Engine, parsed);
            op.BuildMs = SceneLoadOperation.Since(buildStart);
            op.Progress = 0.9f;
            _queue.RemoveAt(0);
            var switchStart = Stopwatch.GetTimestamp();
            Engine.SetScene(scene);
            op.SwitchMs = SceneLoadOperation.Since(switchStart);
            op.SwitchedAt = Stopwatch.GetTimestamp();
            op.Progress = 1f;
            op.IsDone = true;
            Switched?.Invoke(op);
        }
        catch (ContentException ex)
        {
            Fail(op, ex.Message);
        }
        catch (IOException ex)
        {
            Fail(op, ex.Message);
        }
        finally
        {
            parsed?.Dispose();
        }
    }

    private void Fail(SceneLoadOperation op, string message)
    {
        _queue.Remove(op);
        op.Failed = true;
        op.IsDone = true;
        op.Error = message;
        Engine.Log.Error($"Scene '{op.SceneName}' failed to load: {message}");
    }
}
