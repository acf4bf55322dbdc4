/*
 * Builds the scene pieces that flow tests need, as extension methods on the fixture, so a test can
 * set up a level in a few calls. Each builder creates objects in the fixture's current scene,
 * wires the component's references by hand and returns the component for the test to change
 * further. The caller has to do that before stepping a frame if the component reads the value when
 * it starts. Other helpers capture the log, reach the preferences, fix the network state and
 * register empty scenes as load targets.
 */
using System.Net.NetworkInformation;
using System.Numerics;
using Duzidi.Game.Entities;
using Duzidi.Game.Flow;
using Duzidi.Platform.Animation;
using Duzidi.Platform.App;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Tests.Flow;

/// <summary>Pieces that flow tests put into a fixture's scene: the loader with its fade, the state hub, stalkers, small target scenes.</summary>
public static class FlowScenes
{
    public const string Empty = """{ "objects": [] }""";

    /// <summary>
    /// Only lines logged after this call are captured, so call it before the action whose messages
    /// are to be checked.
    /// </summary>
    public static MemoryLogSink Logs(this GameFixture f)
    {
        var sink = new MemoryLogSink();
        f.Engine.Log.AddSink(sink);
        return sink;
    }

    /// <summary>Makes the network reachable or not, whatever the machine's.</summary>
    public static void Network(this GameFixture f, bool online) =>
        f.Engine.SetService(new NetworkReachability(new FixedNetwork(online), TimeProvider.System, Log.Silent()));

    public static PreferenceStore Prefs(this GameFixture f) => f.Engine.GetService<PreferenceStore>();

    /// <summary>Registers small empty scenes under these names so loads can switch to them.</summary>
    public static void RegisterScenes(this GameFixture f, params string[] names)
    {
        foreach (var name in names)
        {
            f.Content.Scenes.RegisterText(name, Empty);
        }
    }

    /// <summary>
    /// Builds a loader whose fade is a child object with the "Fade" controller. The configure
    /// callback runs once the fade is wired and before the caller steps a frame, which is the place
    /// to set values used at the start, such as fadeAtStart or startBlack.
    /// </summary>
    public static LevelLoader Loader(this GameFixture f, Action<LevelLoader>? configure = null)
    {
        var obj = f.Scene.CreateObject("Loader");
        var fade = f.Scene.CreateObject("Fade", obj.Transform);
        fade.AddComponent<Image>();
        var animator = fade.AddComponent<Animator>();
        animator.Controller = f.Controller("Fade");
        var loader = obj.AddComponent<LevelLoader>();
        loader._fade = animator;
        configure?.Invoke(loader);
        return loader;
    }

    /// <summary>
    /// Reads the state on animator layer 0, so tests can follow the fade by name. It needs a loader
    /// whose _fade is set, as Loader does.
    /// </summary>
    public static string FadeState(this LevelLoader loader) => loader._fade!.GetCurrentStateInfo(0).Name;

    /// <summary>A state hub with the overlays and labels of a level; the damage overlay has its controller.</summary>
    public static GameStateManager State(this GameFixture f, Transform? parent = null)
    {
        var obj = f.Scene.CreateObject("Game", parent);
        var ui = f.Scene.CreateObject("Damage", obj.Transform);
        var image = ui.AddComponent<Image>();
        ui.AddComponent<Animator>().Controller = f.Controller("DamageOverlay");
        var state = obj.AddComponent<GameStateManager>();
        state.damageUI = image;
        // The overlays begin inactive, so a test that finds one active knows the code under test
        // has shown it.
        state._gameOverUI = Hidden(f, "Game Over", obj.Transform);
        state.reviveUI = Hidden(f, "Revive", obj.Transform);
        state._resetFade = Hidden(f, "Reset Fade", obj.Transform);
        state._resetUI = Hidden(f, "Reset UI", obj.Transform);
        state._noAction = Hidden(f, "No Action", obj.Transform);
        state.entityCallUI = Hidden(f, "Entity Call", obj.Transform);
        state._doubleCoinUI = Hidden(f, "Double Coin", obj.Transform);
        state._coinObtainedWindow = Hidden(f, "Coins Obtained", obj.Transform);
        // Labels stay active, unlike the overlays; tests read their text.
        state.dayCount = f.Scene.CreateObject("Days", obj.Transform).AddComponent<Label>();
        state._coinText = f.Scene.CreateObject("Coin Text", obj.Transform).AddComponent<Label>();
        state._coinObtained = f.Scene.CreateObject("Coin Obtained", obj.Transform).AddComponent<Label>();
        return state;
    }

    /// <summary>
    /// Creates a follower tagged "Enemy" whose startpos equals its position. A test that moves it
    /// away can therefore check that a reset brings it back to the position given here.
    /// </summary>
    public static SmartFollower Stalker(this GameFixture f, string name, Vector3 position, SmartFollower.IFollowerStates state = SmartFollower.IFollowerStates.Patrol)
    {
        var obj = f.Scene.CreateObject(name);
        obj.Tag = "Enemy";
        obj.Transform.Position = position;
        var follower = obj.AddComponent<SmartFollower>();
        follower._name = name;
        follower.startpos = position;
        follower.currenState = state;
        return follower;
    }

    public static SceneObject Hidden(GameFixture f, string name, Transform? parent = null)
    {
        var obj = f.Scene.CreateObject(name, parent);
        obj.SetActive(false);
        return obj;
    }

    /// <summary>
    /// Reports a single Ethernet interface that is up or down as the test asks, so reachability
    /// does not depend on the machine's own adapters.
    /// </summary>
    private sealed class FixedNetwork(bool online) : INetworkInterfaceSource
    {
        public void Read(List<NetworkInterfaceState> into)
        {
            // The list belongs to the caller and may hold earlier entries; clearing it keeps the
            // result at one interface after repeated reads.
            into.Clear();
            into.Add(new NetworkInterfaceState(NetworkInterfaceType.Ethernet, online ? OperationalStatus.Up : OperationalStatus.Down, true));
        }
    }
}
