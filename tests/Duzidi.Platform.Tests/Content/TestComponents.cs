/*
 * Supplies the components and the engine setup that the content tests load scenes into. The
 * fixture registers this assembly's component types with a new content manager, so scene text can
 * name them by type, and hands back the same manager the loader reads from, along with the log
 * sink. The components offer fields of many kinds to fill, or fail on purpose when built or set.
 */
using System.Numerics;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Tests.Content;

/// <summary>
/// The order of the members matters: scene text may give a number, and the tests expect 1 to read
/// as Angry.
/// </summary>
public enum Mood
{
    Calm,
    Angry,
}

public sealed class KillSettingsData
{
    public float distance = 1f;
    public string state = "";
}

public sealed class Holder : Component
{
    public int count;
    public float speed = 2f;
    public string label = "";
    public bool flag;
    public Mood mood;
    public Vector3 offset;
    public Vector4 tint;
    public SceneObject? target;
    public Transform? anchor;
    public Holder? partner;
    public SceneObject[] list = Array.Empty<SceneObject>();
    public List<int> numbers = new();
    public KillSettingsData settings = new();
    public SceneEvent onUse = new();
    public Template? spawn;

    public int Calls { get; private set; }

    public string LastArg { get; private set; } = "";

    public int Awakened { get; private set; }

    public void Ping() => Calls++;

    public void Say(string text) => LastArg = text;

    public void Add(int n) => Calls += n;

    public float Volume { get; private set; }

    public void SetVolume(float v) => Volume = v;

    /// <summary>
    /// Awakened stays 0 until this hook runs, then tells whether a reference was already set at
    /// that moment: 2 if so, 1 if not.
    /// </summary>
    protected override void Awake()
    {
        // References are already in place when hooks run.
        Awakened = partner != null || target != null ? 2 : 1;
    }
}

/// <summary>A component whose constructor fails.</summary>
public sealed class Exploding : Component
{
    public Exploding() => throw new InvalidOperationException("boom");
}

/// <summary>A component whose property setters refuse some values.</summary>
public sealed class Picky : Component
{
    private int _level;

    public int Level
    {
        get => _level;
        // The throw happens before the assignment, so a refused value such as 10 leaves the
        // previous level in place.
        set => _level = value is >= 0 and <= 9 ? value : throw new ArgumentOutOfRangeException(nameof(value), "level must be 0..9");
    }

    public bool Locked
    {
        get => false;
        set => throw new InvalidOperationException("the lock is set in play only");
    }
}

internal static class ContentFixture
{
    public static (Engine Engine, ContentManager Content, MemoryLogSink Sink) Create()
    {
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        var engine = new Engine(log, 1);
        var content = new ContentManager();
        content.ComponentTypes.AddAssembly(typeof(Holder).Assembly);
        engine.SetService(content);
        engine.AddModule(new SceneLoader(content, synchronous: true));
        return (engine, content, sink);
    }
}
