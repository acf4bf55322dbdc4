using Duzidi.Game.Hosting;
using Duzidi.Game.Hosting.Autoplay;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Input;
using Duzidi.Platform.Prefs;

namespace Duzidi.Game.Tests.Soak;

/// <summary>
/// Long play with the wandering bot: the level in every mode in turn, a new mode after each ending, game over or
/// <see cref="FramesPerMode"/> frames; managed memory sampled at the same moment of every level visit, each sample
/// labelled with its round through the modes.
/// </summary>
public sealed class SoakRun : IDisposable
{
    public const float Dt = 1f / 60f;
    public const string Level = "Duzidi";

    /// <summary>A level visit ends after this many frames at the latest.</summary>
    public const int FramesPerMode = 1200;

    /// <summary>
    /// Frames after a level load at which memory is sampled: early, so every visit is sampled in the same state
    /// (before a hunt has loaded its music, say), and what it measures is what outlived the previous scenes.
    /// </summary>
    public const int SampleAfterLoad = 60;

    /// <summary>Frames spent in the ending or the game-over scene before the level is loaded again.</summary>
    private const int FramesInEndScene = 120;

    private readonly WandererBot _bot = new(seed: 5);
    private readonly SceneLoader _loader;
    private int _mode;
    private int _framesInScene;
    private Scene? _scene;

    /// <summary>A run on the content folder found as usual, or on <paramref name="contentRoot"/> (a fixed copy for long runs).</summary>
    public SoakRun(ulong seed, string? contentRoot = null)
    {
        Engine = GameHost.CreateEngine(
            new GameHostOptions { Seed = seed, SynchronousLoads = true, ConsoleLog = false, ContentRoot = contentRoot },
            new PlatformDevices { Input = new VirtualInputDevice() });
        _bot.Attach(Engine);
        _loader = Engine.GetModule<SceneLoader>();
        LoadLevel();
    }

    public Engine Engine { get; }

    public PreferenceStore Prefs => Engine.GetService<PreferenceStore>();

    /// <summary>Managed heap after a full collection, one per level visit that lasted past <see cref="SampleAfterLoad"/>.</summary>
    public List<(int Cycle, int Mode, long Bytes)> MemorySamples { get; } = new();

    /// <summary>Rounds through the five modes begun so far, counting from 0.</summary>
    public int Cycle { get; private set; }

    public int Escapes { get; private set; }

    public int GameOvers { get; private set; }

    public int LevelLoads { get; private set; }

    public HashSet<int> ModesPlayed { get; } = new();

    public WandererBot Bot => _bot;

    public void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _bot.BeforeFrame(Engine);
            Engine.Frame(Dt);
            Track();
        }
    }

    private void Track()
    {
        var scene = Engine.Scene;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _framesInScene = 0;
            if (scene?.Name == "Ending")
            {
                Escapes++;
            }
            else if (scene?.Name == "GameOver")
            {
                GameOvers++;
            }
        }

        _framesInScene++;
        var inLevel = scene?.Name == Level;
        if (inLevel && _framesInScene == SampleAfterLoad)
        {
            MemorySamples.Add((Cycle, _mode, GC.GetTotalMemory(forceFullCollection: true)));
        }

        if ((inLevel && _framesInScene >= FramesPerMode) || (!inLevel && _framesInScene >= FramesInEndScene))
        {
            _mode = (_mode + 1) % 5;
            if (_mode == 0)
            {
                Cycle++;
            }

            LoadLevel();
        }
    }

    private void LoadLevel()
    {
        Prefs.SetInt(PrefKeys.GameMode, _mode);
        ModesPlayed.Add(_mode);
        LevelLoads++;
        _loader.LoadNow(Level);
    }

    public void Dispose() => Engine.Dispose();
}
