/*
 * Builds a silent engine with one navigation scene over the test building and steps it frame by
 * frame, so component tests can start from a finished bake.
 */
using System.Numerics;
using Duzidi.Platform.Core;
using Duzidi.Platform.Navigation;

namespace Duzidi.Platform.Navigation.Tests;

/// <summary>An engine with navigation whose scene bakes the two-storey test building when it starts.</summary>
internal sealed class NavSceneFixture : IDisposable
{
    public NavSceneFixture(Action<Scene>? populate = null)
    {
        Engine = new Engine(Log.Silent(), 1);
        NavigationSetup.Install(Engine, Level.Agent());
        var scene = Engine.CreateScene("Nav");
        scene.Navigation().InputSource = _ => Level.TwoStoreyBuilding().Meshes;
        // Runs before the scene is set, so objects added here exist before the bake and see no
        // mesh yet.
        populate?.Invoke(scene);
        Engine.SetScene(scene);
    }

    public Engine Engine { get; }

    public Scene Scene => Engine.Scene!;

    public NavigationSystem Navigation => Scene.Navigation();

    public NavMeshAgent AddAgent(Vector3 at) => AddAgent(Scene, at);

    public static NavMeshAgent AddAgent(Scene scene, Vector3 at)
    {
        var body = scene.CreateObject("Walker");
        body.Transform.Position = at;
        var agent = body.AddComponent<NavMeshAgent>();
        agent.Radius = 0.4f;
        agent.Speed = 2f;
        return agent;
    }

    public void Seconds(float seconds, float dt = 1f / 60f)
    {
        // Runs whole frames only: a length equal to dt gives exactly one, and a length that is not
        // a multiple of dt is rounded up.
        for (var t = 0f; t < seconds; t += dt)
        {
            Engine.Frame(dt);
        }
    }

    public void Dispose() => Engine.Dispose();
}
