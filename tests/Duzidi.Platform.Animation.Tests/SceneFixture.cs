/*
 * Gives animation tests a ready engine: the constructor registers the animation system and sets a
 * scene, Character puts a rig and an animator into that scene, and Frames moves time on. Disposing
 * the fixture disposes its engine.
 */
using System.Numerics;
using Duzidi.Platform.Animation;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Animation.Tests;

/// <summary>An engine with the animation system and an empty running scene, stepped at 60 frames per second.</summary>
internal sealed class SceneFixture : IDisposable
{
    public SceneFixture()
    {
        Sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(Sink);
        Engine = new Engine(log, 1);
        AnimationSystem.Register(Engine);
        // The Scene property suppresses the null check on Engine.Scene, so a scene has to be set
        // before Character is used.
        Engine.SetScene(Engine.CreateScene("Animation"));
    }

    public Engine Engine { get; }

    public MemoryLogSink Sink { get; }

    public Scene Scene => Engine.Scene!;

    public void Frames(int n, float dt = 1f / 60f)
    {
        for (var i = 0; i < n; i++)
        {
            Engine.Frame(dt);
        }
    }

    /// <summary>A generated character with an animator playing <paramref name="controller"/>.</summary>
    public (SceneObject Obj, Animator Animator) Character(string kind, AnimatorController controller, Vector3 position, float yawDegrees = 0f)
    {
        var obj = Scene.CreateObject(kind);
        obj.Transform.Position = position;
        // Yaw turns about the Y axis; the factor converts degrees to radians, so 90 becomes about
        // 1.5708.
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * 0.017453292f);
        obj.AddComponent<GeneratedRig>().Kind = kind;
        var animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        return (obj, animator);
    }

    public void Dispose() => Engine.Dispose();
}
