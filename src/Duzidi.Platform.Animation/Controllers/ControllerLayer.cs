namespace Duzidi.Platform.Animation;

/// <summary>
/// States and transitions of one layer. Layers above the first override the layers below for the bones and properties
/// their clips key, by <see cref="Weight"/>.
/// </summary>
public sealed class ControllerLayer
{
    public ControllerLayer(string name, IReadOnlyList<ControllerState> states, IReadOnlyList<ControllerTransition> transitions, string defaultState, float weight = 1f)
    {
        Name = name;
        States = states;
        Transitions = transitions;
        DefaultState = defaultState;
        Weight = weight;
        if (IndexOf(defaultState) < 0)
        {
            throw new ArgumentException($"Layer '{name}' has no default state '{defaultState}'.");
        }

        foreach (var t in transitions)
        {
            if ((t.From is not null && IndexOf(t.From) < 0) || IndexOf(t.To) < 0)
            {
                throw new ArgumentException($"Layer '{name}': transition {t.From ?? "any"} -> {t.To} names an unknown state.");
            }

            if (t.ExitTime is null && t.Conditions.Count == 0)
            {
                throw new ArgumentException($"Layer '{name}': transition {t.From ?? "any"} -> {t.To} has neither conditions nor an exit time.");
            }
        }
    }

    public string Name { get; }

    public IReadOnlyList<ControllerState> States { get; }

    public IReadOnlyList<ControllerTransition> Transitions { get; }

    public string DefaultState { get; }

    public float Weight { get; }

    /// <summary>Whether the IK pass runs for this layer; unset means only for the first layer.</summary>
    public bool? IkPass { get; init; }

    public int IndexOf(string state)
    {
        for (var i = 0; i < States.Count; i++)
        {
            if (States[i].Name == state)
            {
                return i;
            }
        }

        return -1;
    }
}
