using Duzidi.Platform.Core;

namespace Duzidi.Platform.Physics;

/// <summary>Installs physics on an engine, and reaches a scene's physics queries.</summary>
public static class PhysicsSetup
{
    /// <summary>Every scene created afterwards gets a <see cref="PhysicsSystem"/>; a second call does nothing.</summary>
    public static void Install(Engine engine, bool deterministic = true)
    {
        if (engine.TryGetService<PhysicsOptions>() is not null)
        {
            return;
        }

        var options = new PhysicsOptions(deterministic);
        engine.SetService(options);
        engine.AddSceneSystem(_ => new PhysicsSystem(options.Deterministic));
    }

    /// <summary>The scene's physics (queries, world); the engine must have physics installed.</summary>
    public static PhysicsSystem Physics(this Scene scene) => scene.GetSystem<PhysicsSystem>();
}

/// <summary>How the engine's physics was installed.</summary>
public sealed record PhysicsOptions(bool Deterministic);
