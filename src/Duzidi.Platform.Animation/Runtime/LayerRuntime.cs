namespace Duzidi.Platform.Animation;

/// <summary>Playback of one layer: the current state, an optional transition to the next, and their normalized times.</summary>
internal sealed class LayerRuntime
{
    public LayerRuntime(ControllerLayer definition, StateRuntime[] states, Func<string, int> parameterIndex)
    {
        Definition = definition;
        States = states;
        Weight = definition.Weight;
        var transitions = definition.Transitions;
        TransitionFrom = new int[transitions.Count];
        TransitionTo = new int[transitions.Count];
        ConditionParameters = new int[transitions.Count][];
        for (var i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            TransitionFrom[i] = t.From is null ? -1 : definition.IndexOf(t.From);
            TransitionTo[i] = definition.IndexOf(t.To);
            ConditionParameters[i] = new int[t.Conditions.Count];
            for (var c = 0; c < t.Conditions.Count; c++)
            {
                ConditionParameters[i][c] = parameterIndex(t.Conditions[c].Parameter);
            }
        }

        Reset();
    }

    /// <summary>Source state of each transition, -1 for any state.</summary>
    public int[] TransitionFrom { get; }

    public int[] TransitionTo { get; }

    /// <summary>Parameter index of each condition of each transition.</summary>
    public int[][] ConditionParameters { get; }

    public ControllerLayer Definition { get; }

    public StateRuntime[] States { get; }

    public float Weight { get; set; }

    public int Current { get; set; }

    public float CurrentTime { get; set; }

    /// <summary>True until the current state's first advance, so events at its very start fire.</summary>
    public bool CurrentFresh { get; set; }

    /// <summary>-1 when not in a transition.</summary>
    public int Next { get; set; } = -1;

    public float NextTime { get; set; }

    public bool NextFresh { get; set; }

    public float TransitionElapsed { get; set; }

    public float TransitionDuration { get; set; }

    public bool InTransition => Next >= 0;

    /// <summary>Weight of the next state in the running transition.</summary>
    public float TransitionWeight => TransitionDuration > 0f ? Math.Clamp(TransitionElapsed / TransitionDuration, 0f, 1f) : 1f;

    public void Reset()
    {
        Current = Math.Max(0, Definition.IndexOf(Definition.DefaultState));
        CurrentTime = 0f;
        CurrentFresh = true;
        Next = -1;
    }

    public void Play(int state, float normalizedTime)
    {
        Current = state;
        CurrentTime = normalizedTime;
        CurrentFresh = true;
        Next = -1;
    }

    public void StartTransition(int state, float duration, float offset)
    {
        if (duration <= 0f)
        {
            Play(state, offset);
            return;
        }

        Next = state;
        NextTime = offset;
        NextFresh = true;
        TransitionElapsed = 0f;
        TransitionDuration = duration;
    }

    public void FinishTransition()
    {
        Current = Next;
        CurrentTime = NextTime;
        CurrentFresh = NextFresh;
        Next = -1;
    }
}
