using Duzidi.Game.Hosting;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Input;
using Duzidi.Platform.Prefs;

namespace Duzidi.Game.Tests.Autoplay;

/// <summary>
/// A headless run the way the runner does it: in-memory preferences, the mode stored before the level loads,
/// the bot pressing its keys before each frame, and a stop as soon as the ending or the game-over scene loads.
/// </summary>
public sealed class BotSession : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly OutcomeWatcher _watcher = new();

    public BotSession(IBot bot, string scene, int mode, ulong seed)
    {
        Bot = bot;
        Engine = GameHost.CreateEngine(
            new GameHostOptions { Seed = seed, SynchronousLoads = true, ConsoleLog = false },
            new PlatformDevices { Input = new VirtualInputDevice() });
        Engine.AddModule(_watcher);
        Prefs.SetInt(PrefKeys.GameMode, mode);
        bot.Attach(Engine);
        Engine.GetModule<SceneLoader>().LoadNow(scene);
    }

    public Engine Engine { get; }

    public IBot Bot { get; }

    public PreferenceStore Prefs => Engine.GetService<PreferenceStore>();

    public string Outcome => _watcher.Outcome;

    public int FramesRun { get; private set; }

    /// <summary>Runs up to <paramref name="frames"/> frames, stopping early once the outcome is decided; returns the outcome.</summary>
    public string Run(int frames, Func<bool>? until = null)
    {
        for (var i = 0; i < frames && !_watcher.Decided; i++)
        {
            Bot.BeforeFrame(Engine);
            Engine.Frame(Dt);
            FramesRun++;
            if (until != null && until())
            {
                break;
            }
        }

        return _watcher.Decided ? _watcher.Outcome : "timeout";
    }

    public void Dispose() => Engine.Dispose();
}
