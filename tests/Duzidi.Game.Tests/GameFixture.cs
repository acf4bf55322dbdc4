/*
 * Gives tests a complete engine without a window: the constructor builds it through GameHost, then
 * makes an empty scene current, and the properties look up services from that engine on each
 * access. Time moves only when a test calls Frames or Seconds, so objects set up between calls are
 * seen by the game at the next step. Disposing the fixture disposes the engine.
 */
using System.Numerics;
using Duzidi.Game.Hosting;
using Duzidi.Platform.Animation;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Input;
using Duzidi.Platform.Physics;

namespace Duzidi.Game.Tests;

/// <summary>A headless game engine with in-memory preferences and a virtual input device, stepped at 60 frames per second.</summary>
public class GameFixture : IDisposable
{
    /// <summary>
    /// Seconds divides by this step and rounds to whole frames, so Seconds(0.95f) runs 57 frames.
    /// </summary>
    public const float Dt = 1f / 60f;

    public GameFixture(ulong seed = 1, string sceneName = "Test")
    {
        Input = new VirtualInputDevice();
        // Loads finish synchronously and the seed is fixed, which keeps runs repeatable.
        Engine = GameHost.CreateEngine(
            new GameHostOptions { Seed = seed, SynchronousLoads = true, ConsoleLog = false },
            new PlatformDevices { Input = Input });
        Engine.SetScene(Engine.CreateScene(sceneName));
    }

    public Engine Engine { get; }

    public VirtualInputDevice Input { get; }

    public Scene Scene => Engine.Scene!;

    public PhysicsSystem Physics => Scene.Physics();

    public ContentManager Content => Engine.GetService<ContentManager>();

    public AudioMixer Mixer => AudioModule.Of(Engine).Mixer;

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Engine.Frame(Dt);
        }
    }

    /// <summary>Runs frames for about <paramref name="seconds"/> of game time.</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Dt));

    public AnimatorController Controller(string name) => Content.Assets.Get<AnimatorController>(name);

    public SceneObject Box(string name, Vector3 position, Vector3 size, int layer = 0, string? tag = null, Transform? parent = null)
    {
        var obj = Scene.CreateObject(name, parent);
        obj.Layer = layer;
        if (tag != null)
        {
            obj.Tag = tag;
        }

        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }

    /// <summary>
    /// The slab is 0.1 high and centred 0.05 below zero, which puts its upper face at y = 0.
    /// </summary>
    public SceneObject Floor() => Box("Floor", new Vector3(0f, -0.05f, 0f), new Vector3(60f, 0.1f, 60f), PhysicsLayers.Ground);

    public virtual void Dispose()
    {
        Engine.Dispose();
        GC.SuppressFinalize(this);
    }
}
