/*
 * Moves the layers through time and offers the calls that start, blend and query states. Advance
 * clears the last frame's output, runs AdvanceLayer on each layer in index order and then
 * evaluates the pose once. AdvanceLayer moves state times, fires events, adds root motion for
 * layer 0, and then either completes a running transition or looks for a new one. Normalized time
 * counts passes, so 2.25 is a quarter into the third pass. Play and CrossFade change only layer
 * state; the pose follows at the next evaluation.
 */
using System.Numerics;

namespace Duzidi.Platform.Animation;

public sealed partial class AnimatorRuntime
{
    /// <summary>
    /// Limits the event scan in FireEvents when one step spans a great many loops of a short clip.
    /// </summary>
    private const int MaxPassesPerFrame = 64;

    /// <summary>Starts a state at once (restarting it when it already plays) and drops any running transition. False if no such state.</summary>
    public bool Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        var l = _layers[layer];
        var index = l.Definition.IndexOf(state);
        if (index < 0)
        {
            return false;
        }

        l.Play(index, normalizedTime);
        return true;
    }

    /// <summary>Blends into a state over <paramref name="duration"/> seconds from wherever the layer is.</summary>
    public bool CrossFade(string state, float duration, int layer = 0)
    {
        var l = _layers[layer];
        var index = l.Definition.IndexOf(state);
        if (index < 0)
        {
            return false;
        }

        // A layer tracks a single destination, so a running transition is completed before the
        // next one starts.
        if (l.InTransition)
        {
            l.FinishTransition();
        }

        l.StartTransition(index, duration, 0f);
        return true;
    }

    /// <summary>The state being left during a transition, else the playing one.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        var l = _layers[layer];
        return Info(l.States[l.Current], l.CurrentTime);
    }

    /// <summary>The destination of the running transition, or an empty snapshot.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer = 0)
    {
        var l = _layers[layer];
        return l.InTransition ? Info(l.States[l.Next], l.NextTime) : default;
    }

    public bool IsInTransition(int layer = 0) => _layers[layer].InTransition;

    public float GetLayerWeight(int layer) => _layers[layer].Weight;

    /// <summary>
    /// Evaluate applies layer 0 without reading its weight, so this affects the pose only for
    /// layers from 1 up.
    /// </summary>
    public void SetLayerWeight(int layer, float weight) => _layers[layer].Weight = Math.Clamp(weight, 0f, 1f);

    public int LayerIndex(string name)
    {
        for (var i = 0; i < _layers.Length; i++)
        {
            if (_layers[i].Definition.Name == name)
            {
                return i;
            }
        }

        // No layer has that name. With duplicate names the loop above returns the lowest index.
        return -1;
    }

    /// <summary>Back to every layer's default state with the parameters' defaults.</summary>
    public void Rebind()
    {
        for (var i = 0; i < _parameters.Length; i++)
        {
            _parameters[i] = Controller.Parameters[i].DefaultValue;
        }

        foreach (var l in _layers)
        {
            l.Reset();
        }

        // Refreshes the pose at once, without waiting for Advance and even while Enabled is false.
        Evaluate();
    }

    /// <summary>
    /// Moves every layer on by <paramref name="deltaTime"/> seconds: advances states, fires events, takes transitions,
    /// sums root motion and evaluates the pose. Does nothing while disabled.
    /// </summary>
    public void Advance(float deltaTime)
    {
        // Cleared before the Enabled test, so a disabled frame reports no events and no root
        // motion instead of repeating the last ones.
        _fired.Clear();
        RootDeltaPosition = Vector3.Zero;
        RootDeltaRotation = Quaternion.Identity;
        if (!Enabled)
        {
            return;
        }

        // A negative deltaTime counts as zero, but a negative Speed passes through and runs states
        // backwards, in which case FireEvents fires nothing.
        var dt = MathF.Max(0f, deltaTime) * Speed;
        for (var i = 0; i < _layers.Length; i++)
        {
            // Layers share the parameters, so a trigger consumed by a lower layer is already
            // cleared when a higher layer tests it in the same call.
            AdvanceLayer(i, dt);
        }

        Evaluate();
    }

    private void AdvanceLayer(int layerIndex, float dt)
    {
        var l = _layers[layerIndex];
        var current = l.States[l.Current];
        // Clip weights follow the current parameters and must be refreshed before AddRootMotion
        // and Evaluate use them.
        current.UpdateWeights(_parameters);
        var prev = l.CurrentTime;
        // Seconds become passes: 0.5 s at speed 1 in a state 2 s long adds 0.25.
        var now = prev + (dt * current.Definition.Speed / current.Length);
        l.CurrentTime = now;

        float nextPrev = 0f, nextNow = 0f;
        StateRuntime? next = null;
        if (l.InTransition)
        {
            next = l.States[l.Next];
            next.UpdateWeights(_parameters);
            nextPrev = l.NextTime;
            nextNow = nextPrev + (dt * next.Definition.Speed / next.Length);
            l.NextTime = nextNow;
            l.TransitionElapsed += dt;
            // During a transition only the destination fires events; the state being left keeps
            // moving but stays silent. The fresh flag lets an event exactly at the start time fire
            // on the first step only.
            FireEvents(layerIndex, next, nextPrev, nextNow, l.NextFresh);
            l.NextFresh = false;
        }
        else
        {
            FireEvents(layerIndex, current, prev, now, l.CurrentFresh);
            l.CurrentFresh = false;
        }

        // Only the base layer moves the root. This comes before FinishTransition below, so the
        // step is still shared between both states by the transition weight.
        if (layerIndex == 0)
        {
            var w = next is null ? 0f : l.TransitionWeight;
            AddRootMotion(current, prev, now, 1f - w);
            if (next is not null)
            {
                AddRootMotion(next, nextPrev, nextNow, w);
            }
        }

        if (l.InTransition)
        {
            if (l.TransitionElapsed >= l.TransitionDuration)
            {
                l.FinishTransition();
            }

            // The controller's own transitions are not tested while one runs, nor in the step that
            // completes it; the next Advance tests them.
            return;
        }

        TryStartTransition(l, prev, now);
    }

    private void TryStartTransition(LayerRuntime l, float prev, float now)
    {
        var transitions = l.Definition.Transitions;
        // Any-state transitions are tested before the current state's own, each group in authored order.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < transitions.Count; i++)
            {
                var from = l.TransitionFrom[i];
                var fromAny = from < 0;
                // Pass 0 takes only any-state entries, marked by a negative source, and pass 1
                // only those leaving the current state.
                if (fromAny != (pass == 0) || (!fromAny && from != l.Current))
                {
                    continue;
                }

                var t = transitions[i];
                var to = l.TransitionTo[i];
                if (fromAny && !t.CanTransitionToSelf && to == l.Current)
                {
                    continue;
                }

                if (t.ExitTime is float exit && !ExitReached(l.States[l.Current].Loop, exit, prev, now))
                {
                    continue;
                }

                if (!ConditionsHold(t.Conditions, l.ConditionParameters[i]))
                {
                    continue;
                }

                // Reached only when exit time and conditions both pass, so a trigger stays set
                // while its transition waits for the exit time. Returning right after means at
                // most one transition starts per layer and step.
                ConsumeTriggers(t.Conditions, l.ConditionParameters[i]);
                l.StartTransition(to, t.Duration, t.Offset);
                return;
            }
        }
    }

    private static bool ExitReached(bool loop, float exit, float prev, float now)
    {
        if (!loop || exit >= 1f)
        {
            // Once reached, this stays true, so a condition met later can still start the
            // transition. For a looping state, an exit of 2.5 means after two and a half passes.
            return now >= exit;
        }

        // A looping state offers its exit once per pass, when the fractional time crosses it.
        return MathF.Floor(now - exit) > MathF.Floor(prev - exit);
    }

    private void FireEvents(int layer, StateRuntime state, float prev, float now, bool inclusiveStart)
    {
        var binding = state.EventClip;
        // Time that runs backwards fires nothing.
        if (binding is null || binding.Clip.Events.Count == 0 || now < prev)
        {
            return;
        }

        var clip = binding.Clip;
        var events = clip.Events;
        var name = state.Definition.Name;
        if (!state.Loop)
        {
            if (prev > 1f)
            {
                return;
            }

            for (var i = 0; i < events.Count; i++)
            {
                var tn = events[i].Time / clip.Length;
                // The window excludes prev and includes now, so an event on the boundary between
                // two steps fires once. An event at 0.5 s in a 2 s clip sits at 0.25.
                if ((tn > prev || (inclusiveStart && tn >= prev)) && tn <= now)
                {
                    _fired.Add(new FiredEvent(events[i], layer, name));
                }
            }

            return;
        }

        var first = (int)MathF.Floor(prev);
        // Passes beyond the limit lose their events, since the state's time has already moved on
        // to now.
        var last = Math.Min((int)MathF.Floor(now), first + MaxPassesPerFrame);
        for (var k = first; k <= last; k++)
        {
            for (var i = 0; i < events.Count; i++)
            {
                // Offsets the event by whole passes. For an event halfway through the clip, a step
                // from 1.4 to 2.6 fires it at 1.5 with k = 1 and again at 2.5 with k = 2.
                var tn = k + (events[i].Time / clip.Length);
                if ((tn > prev || (inclusiveStart && tn >= prev)) && tn <= now)
                {
                    _fired.Add(new FiredEvent(events[i], layer, name));
                }
            }
        }
    }

    private void AddRootMotion(StateRuntime state, float prev, float now, float weight)
    {
        if (weight <= 0f)
        {
            return;
        }

        for (var i = 0; i < state.Clips.Length; i++)
        {
            var w = weight * state.Weights[i];
            var clip = state.Clips[i].Clip;
            if (w <= 0f || !clip.HasRootMotion)
            {
                continue;
            }

            clip.RootDelta(prev, now, state.Loop, out var dp, out var dyaw);
            RootDeltaPosition += dp * w;
            // The yaw angle is scaled before it becomes a rotation: 10 degrees at weight 0.25 adds
            // 2.5. All these turns are about the y axis, so the order of clips does not change the
            // sum.
            RootDeltaRotation = Quaternion.Normalize(RootDeltaRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, dyaw * w));
        }
    }

    /// <summary>
    /// Reports the state's own speed; the runtime-wide Speed is not multiplied in.
    /// </summary>
    private static AnimatorStateInfo Info(StateRuntime s, float time) =>
        new(s.Definition.Name, time, s.Length, s.Definition.Speed, s.Loop);
}
