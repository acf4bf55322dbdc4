using System.Numerics;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

namespace Duzidi.Game.Entities;

/// <summary>
/// Copies of a template made ahead, so that placing one in play only moves it and switches it on. Each copy wakes
/// when it is made (its components' Awake: a sound's mixer voice, say) with every component held disabled, so that
/// nothing enables, starts, plays or touches the physics world; then it is switched off and its components' own
/// enabled flags are put back. Taking it runs the enable and start hooks, as for a fresh copy. Once the copies are
/// used up, further ones are made on demand.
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
                    if (c.Enabled)
                    {
                        c.Enabled = false;
                        held.Add(c);
                    }
                }
            }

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
