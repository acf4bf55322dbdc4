using System.Numerics;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Physics;

namespace Duzidi.Game.Entities;

/// <summary>
/// Copies of a template made ahead, so that placing one in play only moves it and switches it on. Each copy wakes
/// when it is made (its components' Awake: a sound's mixer voice, say) with every component but its colliders held
/// disabled, so that nothing starts or plays; its colliders' shapes are built and, when the copy is switched off
/// before any physics step, parked. Then the held components' enabled flags are put back. Taking a copy runs the
/// enable and start hooks, as for a fresh copy. Once the copies are used up, further ones are made on demand.
/// </summary>
public sealed class PreparedCopies
{
    private readonly Scene _scene;
    private readonly Template _template;
    private readonly Stack<SceneObject> _ready;

    public PreparedCopies(Scene scene, Template template, int count)
    {
        _scene = scene;
        _template = template;
        _ready = new Stack<SceneObject>(count);
        var components = new List<Component>();
        var held = new List<Component>();
        var physics = scene.TryGetSystem<PhysicsSystem>();
        for (var i = 0; i < count; i++)
        {
            SceneObject copy;
            using (scene.DeferActivation())
            {
                copy = scene.Instantiate(template, Vector3.Zero, Quaternion.Identity);
                components.Clear();
                copy.GetComponentsInChildren(components, includeInactive: true);
                held.Clear();
                foreach (var c in components)
                {
                    if (c.Enabled && c is not Collider)
                    {
                        c.Enabled = false;
                        held.Add(c);
                    }
                }
            }

            physics?.Flush();
            copy.SetActive(false);
            foreach (var c in held)
            {
                c.Enabled = true;
            }

            _ready.Push(copy);
        }
    }

    public int Ready => _ready.Count;

    /// <summary>A prepared copy (one destroyed meanwhile is skipped) moved to the pose and switched on; else a new copy.</summary>
    public SceneObject Take(Vector3 position, Quaternion rotation)
    {
        while (_ready.TryPop(out var copy))
        {
            if (copy.IsDestroyed)
            {
                continue;
            }

            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
            copy.SetActive(true);
            return copy;
        }

        return _scene.Instantiate(_template, position, rotation);
    }
}
