/*
 * Gives scene-level physics tests a ready engine and a component that logs what its object is
 * told. The fixture installs physics before it creates and starts the scene; a test then adds
 * boxes, runs frames and reads the results through the scene's physics system. Disposing the
 * fixture disposes the engine.
 */
using System.Numerics;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Physics.Tests;

/// <summary>An engine with physics installed and an empty running scene, stepped at 60 frames per second.</summary>
internal sealed class SceneFixture : IDisposable
{
    public SceneFixture()
    {
        Engine = new Engine(new Log(), 1);
        PhysicsSetup.Install(Engine);
        Engine.SetScene(Engine.CreateScene("Physics"));
    }

    public Engine Engine { get; }

    public Scene Scene => Engine.Scene!;

    public PhysicsSystem Physics => Scene.Physics();

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Engine.Frame(1f / 60f);
        }
    }

    /// <summary>
    /// Adds a collider but no rigidbody. Layer and position are set before the collider is added,
    /// and size is the full extent.
    /// </summary>
    public SceneObject Box(string name, Vector3 position, Vector3 size, int layer = 0, Transform? parent = null)
    {
        var obj = Scene.CreateObject(name, parent);
        obj.Layer = layer;
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Writes down every report it gets, as "phase:other".</summary>
internal sealed class ReportRecorder : Component, ITriggerListener, ICollisionListener
{
    public List<string> Events { get; } = [];

    public void OnTriggerEnter(Collider other) => Events.Add("enter:" + other.Name);

    public void OnTriggerStay(Collider other) => Events.Add("stay:" + other.Name);

    public void OnTriggerExit(Collider other) => Events.Add("exit:" + other.Name);

    public void OnCollisionEnter(Collision collision) => Events.Add("hit:" + collision.SceneObject.Name);

    /// <summary>
    /// Matches by ordinal prefix, so "enter:" counts entries by anyone and "enter:Crate" only those
    /// whose names start with Crate.
    /// </summary>
    public int Count(string prefix) => Events.FindAll(e => e.StartsWith(prefix, StringComparison.Ordinal)).Count;
}
