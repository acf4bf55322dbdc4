/*
 * Describes a controller that is checked when built: each condition and each blend must name a
 * declared parameter. ControllerLayer has already checked the state names by then, so this
 * constructor resolves only what needs the parameter list. Both lists are stored as passed, so the
 * checks hold only while the caller leaves them unchanged.
 */
namespace Duzidi.Platform.Animation;

/// <summary>An animation controller as data: parameters and layers. Shared by every animator that uses it.</summary>
public sealed class AnimatorController
{
    public AnimatorController(string name, IReadOnlyList<ControllerParameter> parameters, IReadOnlyList<ControllerLayer> layers)
    {
        if (layers.Count == 0)
        {
            throw new ArgumentException($"Controller '{name}' has no layer.");
        }

        Name = name;
        // Must be set before the loop below, because IndexOfParameter searches this property.
        Parameters = parameters;
        Layers = layers;
        foreach (var layer in layers)
        {
            foreach (var t in layer.Transitions)
            {
                foreach (var c in t.Conditions)
                {
                    if (IndexOfParameter(c.Parameter) < 0)
                    {
                        throw new ArgumentException($"Controller '{name}': condition on unknown parameter '{c.Parameter}'.");
                    }
                }
            }

            foreach (var s in layer.States)
            {
                // States that play a single clip, or nothing, have no Blend and so no parameter to
                // resolve.
                if (s.Blend is not null && IndexOfParameter(s.Blend.Parameter) < 0)
                {
                    throw new ArgumentException($"Controller '{name}': state '{s.Name}' blends by unknown parameter '{s.Blend.Parameter}'.");
                }
            }
        }
    }

    public string Name { get; }

    public IReadOnlyList<ControllerParameter> Parameters { get; }

    public IReadOnlyList<ControllerLayer> Layers { get; }

    /// <summary>
    /// Linear, case-sensitive search; with duplicate names the first one wins, and -1 means not
    /// found.
    /// </summary>
    public int IndexOfParameter(string name)
    {
        for (var i = 0; i < Parameters.Count; i++)
        {
            if (Parameters[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Every distinct clip the controller plays, in first-use order.</summary>
    public IReadOnlyList<AnimationClip> Clips()
    {
        // Builds a new list on each call. A list searched with Contains keeps first-use order: a
        // state playing A followed by a blend of B and A gives A, B.
        var clips = new List<AnimationClip>();
        foreach (var layer in Layers)
        {
            foreach (var s in layer.States)
            {
                if (s.Clip is not null && !clips.Contains(s.Clip))
                {
                    clips.Add(s.Clip);
                }

                if (s.Blend is not null)
                {
                    foreach (var c in s.Blend.Children)
                    {
                        if (!clips.Contains(c.Clip))
                        {
                            clips.Add(c.Clip);
                        }
                    }
                }
            }
        }

        return clips;
    }
}
