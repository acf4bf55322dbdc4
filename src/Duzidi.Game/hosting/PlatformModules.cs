using System.Reflection;
using Duzidi.Platform.Animation;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Graphics;
using Duzidi.Platform.Input;
using Duzidi.Platform.Navigation;
using Duzidi.Platform.Physics;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Hosting;

/// <summary>The devices a host brings: real ones on the desktop, virtual and silent ones headless.</summary>
public sealed class PlatformDevices
{
    public IInputDevice Input { get; init; } = new VirtualInputDevice();

    /// <summary>The sound device; null mixes into a null output that keeps time.</summary>
    public IAudioOutput? Audio { get; init; }
}

/// <summary>Installs the platform modules (per-scene systems, engine modules, asset loaders) on an engine.</summary>
public static class PlatformModules
{
    /// <summary>The platform assemblies that define components.</summary>
    public static IReadOnlyList<Assembly> Assemblies { get; } = new[]
    {
        typeof(Engine).Assembly,
        typeof(Collider).Assembly,
        typeof(NavMeshAgent).Assembly,
        typeof(MeshRenderer).Assembly,
        typeof(Animator).Assembly,
        typeof(AudioSource).Assembly,
        typeof(InputState).Assembly,
        typeof(Canvas).Assembly,
    };

    /// <summary>Scene systems run in their own order: physics, navigation, animation, graphics.</summary>
    public static void Install(Engine engine, ContentManager content, PlatformDevices devices)
    {
        PhysicsSetup.Install(engine);
        NavigationSetup.Install(engine);
        AnimationSystem.Register(engine);
        GraphicsModule.Install(engine);
        GraphicsAssets.Register(content.Assets, content.Root);
        UiSetup.Install(engine, devices.Input);
        var audio = new AudioModule(devices.Audio);
        engine.AddModule(audio);
        audio.ActiveCameraObject = () => engine.Scene?.TryGetSystem<GraphicsSystem>()?.DrawingCamera?.SceneObject;
        if (content.Root != null)
        {
            var audioFolder = Path.Combine(content.Root, "audio");
            var sounds = SoundManifest.Read(Path.Combine(audioFolder, "sounds.json"));
            engine.SetService(sounds);
            sounds.RegisterClips(content.Assets, audioFolder, audio.OutputSampleRate);
            var animations = new AnimationLibrary(Path.Combine(content.Root, "animation"));
            content.Assets.RegisterLoader(animations.TryLoadController);
        }
    }
}
