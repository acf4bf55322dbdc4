/*
 * Sets up the game engine for menu tests with the outside world replaced: network state, ad
 * timing, page opening and log output are in the test's hands. The constructor puts its own
 * services into the engine made by the base fixture, before a test builds any objects. The ad
 * service asks the engine's reachability service for the network state when it needs it, so
 * setting Online takes effect in the middle of a test. The remaining helpers create objects,
 * labels and sounds in the current scene.
 */
using System.Diagnostics;
using System.Net.NetworkInformation;
using Duzidi.Game.Hosting;
using Duzidi.Platform.Ads;
using Duzidi.Platform.App;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Tests.Menu;

/// <summary>A game fixture with a switchable network, a hand-driven ad service, recorded page opens and log lines.</summary>
public class MenuFixture : GameFixture
{
    private readonly FakeInterfaces _interfaces = new();

    public MenuFixture()
    {
        // Must be in place before an ad is requested, since the ad service looks it up through the
        // engine.
        Engine.SetService(new NetworkReachability(_interfaces, new AlwaysLaterClock(), Engine.Log));
        Ads = new LocalRewardedAdService(
            () => Engine.GetService<NetworkReachability>().Current != Reachability.NotReachable, Scheduler, Engine.Log)
        {
            LoadDelay = TimeSpan.FromSeconds(0.5),
            CountdownSeconds = 5,
        };
        GameHost.InstallAds(Engine, Ads);
        Engine.SetService(new UrlLauncher(Opened, HostPlatform.Linux, Engine.Log));
        Engine.Log.AddSink(new LineSink(Lines));
        // The fake adapter starts out down, so the network has to be switched on for tests that
        // say nothing about it.
        Online = true;
    }

    public ManualAdScheduler Scheduler { get; } = new();

    public LocalRewardedAdService Ads { get; }

    public RecordingStarter Opened { get; } = new();

    public List<string> Lines { get; } = new();

    /// <summary>
    /// Looked up on the engine and not on the scene, so stored values are still there after
    /// NewScene.
    /// </summary>
    public PreferenceStore Prefs => Engine.GetService<PreferenceStore>();

    public bool Online
    {
        get => _interfaces.Up;
        set => _interfaces.Up = value;
    }

    /// <summary>Replaces the running scene by an empty one (a restart of the menu, with the store kept).</summary>
    public void NewScene(string name = "Test") => Engine.SetScene(Engine.CreateScene(name));

    public SceneObject Obj(string name, Transform? parent = null, bool active = true)
    {
        var obj = Scene.CreateObject(name, parent);
        // Objects are created first and switched afterwards; wrap calls in DeferActivation if
        // components must not wake before their fields are set.
        obj.SetActive(active);
        return obj;
    }

    public Label Label(string name, Transform? parent = null) => Obj(name, parent).AddComponent<Label>();

    /// <summary>
    /// A silent mono clip with 44100 samples per second, so 0.5 seconds gives 22050 zeros.
    /// </summary>
    public static AudioClip Clip(string name = "clip", float seconds = 1f) =>
        AudioClip.FromSamples(name, new float[(int)(44100 * seconds)], 1, 44100);

    public AudioSource Source(string name, AudioClip? clip = null)
    {
        var source = Obj(name).AddComponent<AudioSource>();
        // Turned off so that a sound found playing was started by the code under test or by the
        // test itself.
        source.PlayOnAwake = false;
        source.Clip = clip ?? Clip(name);
        return source;
    }

    public sealed class RecordingStarter : IProcessStarter
    {
        public List<ProcessStartInfo> Started { get; } = new();

        /// <summary>
        /// Keeps the start request for inspection and launches no process.
        /// </summary>
        public void Start(ProcessStartInfo startInfo) => Started.Add(startInfo);
    }

    private sealed class FakeInterfaces : INetworkInterfaceSource
    {
        public bool Up { get; set; }

        public void Read(List<NetworkInterfaceState> into)
        {
            // The list belongs to the caller and may still hold the last reading, so it is emptied
            // before the single Ethernet adapter is added.
            into.Clear();
            into.Add(new NetworkInterfaceState(NetworkInterfaceType.Ethernet, Up ? OperationalStatus.Up : OperationalStatus.Down, true));
        }
    }

    /// <summary>Each reading is far after the last, so the reachability cache never hides a change.</summary>
    private sealed class AlwaysLaterClock : TimeProvider
    {
        private long _now;

        /// <summary>
        /// TimestampFrequency is the number of ticks in a second, so each call moves the clock on
        /// by ten seconds.
        /// </summary>
        public override long GetTimestamp() => _now += TimestampFrequency * 10;
    }

    private sealed class LineSink(List<string> lines) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            // A List can't take additions from several threads at once, so writers that log at the
            // same moment take turns here.
            lock (lines)
            {
                lines.Add(message);
            }
        }
    }
}
