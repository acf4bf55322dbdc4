/*
 * Collects what the physics world reports during a step and hands it to components afterwards.
 * OnTrigger and OnContact append to two lists; PhysicsSystem calls Deliver once the step has run
 * and dynamic bodies have written their poses back, so listeners read the new transforms. Deliver
 * goes through triggers before contacts, and the Send methods look up listeners among the target
 * object's components at that moment.
 */
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Physics;

/// <summary>
/// Holds a step's reports until the step is over, then calls the listeners on both objects of each pair (and on the
/// body's object when it differs from the collider's). Exceptions go to the engine's report, one listener at a time.
/// </summary>
internal sealed class ReportRouter : IPhysicsReportSink
{
    // Sized for a busy step (every trigger with a few visitors, a pile landing), so that reports do not grow them in play.
    private readonly List<TriggerReport> _triggers = new(256);
    private readonly List<ContactReport> _contacts = new(64);
    /// <summary>
    /// One instance serves all OnCollisionEnter calls and is refilled before each, so a listener
    /// that needs the values later must copy them instead of keeping the reference.
    /// </summary>
    private readonly Collision _collision = new();

    public void OnTrigger(in TriggerReport report) => _triggers.Add(report);

    public void OnContact(in ContactReport report) => _contacts.Add(report);

    public void Deliver(Engine engine)
    {
        // Count is read again on each pass, so a trigger report appended while listeners run is
        // still delivered here before the Clear; one appended by a contact listener waits for the
        // next Deliver.
        for (var i = 0; i < _triggers.Count; i++)
        {
            var report = _triggers[i];
            // Both shapes must belong to a Collider component, since the receivers and the
            // arguments passed to them come from there; other pairs are dropped.
            if (report.Trigger.Owner is not Collider trigger || report.Other.Owner is not Collider other)
            {
                continue;
            }

            // Each side hears about the opposite one, so an ordinary collider entering a trigger
            // gets the callback too.
            SendTrigger(engine, trigger, report.Phase, other);
            SendTrigger(engine, other, report.Phase, trigger);
        }

        _triggers.Clear();
        for (var i = 0; i < _contacts.Count; i++)
        {
            var report = _contacts[i];
            if (report.Collider.Owner is not Collider a || report.Other.Owner is not Collider b)
            {
                continue;
            }

            // The report holds one normal and one relative velocity for the pair. The second call
            // negates them: a normal of (0, 1, 0) for a arrives as (0, -1, 0) for b.
            SendContact(engine, a, b, report, 1f);
            SendContact(engine, b, a, report, -1f);
        }

        _contacts.Clear();
    }

    private static void SendTrigger(Engine engine, Collider receiver, TriggerPhase phase, Collider other)
    {
        var own = receiver.SceneObject;
        SendTrigger(engine, own, phase, other);
        var bodyOwner = receiver.AttachedRigidbody?.SceneObject;
        // A collider on a child object also informs the object holding its rigid body. When both
        // are the same object, the check prevents a second call to the same listeners.
        if (bodyOwner is not null && bodyOwner != own)
        {
            SendTrigger(engine, bodyOwner, phase, other);
        }
    }

    private static void SendTrigger(Engine engine, SceneObject target, TriggerPhase phase, Collider other)
    {
        // A listener called earlier in this delivery may have destroyed the object.
        if (target.IsDestroyed)
        {
            return;
        }

        for (var i = 0; i < target.ComponentCount; i++)
        {
            var component = target.GetComponentAt(i);
            // Tested right before the call, so a component switched off by an earlier listener is
            // skipped.
            if (component is not ITriggerListener listener || !component.IsActiveAndEnabled)
            {
                continue;
            }

            var probe = FrameProbe.Current;
            // The probe is optional and held in a local, so Begin and End go to the same one
            // whatever the listener does.
            var mark = probe?.Begin() ?? default;
            try
            {
                switch (phase)
                {
                    case TriggerPhase.Enter:
                        listener.OnTriggerEnter(other);
                        break;
                    case TriggerPhase.Stay:
                        listener.OnTriggerStay(other);
                        break;
                    default:
                        listener.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception ex)
            {
                // Catching inside the loop lets the remaining listeners run, and the probe's End
                // below is still reached after a throw.
                engine.ReportException(component, ex);
            }

            probe?.End(mark, component.GetType(), phase switch
            {
                TriggerPhase.Enter => "OnTriggerEnter",
                TriggerPhase.Stay => "OnTriggerStay",
                _ => "OnTriggerExit",
            });
        }
    }

    private void SendContact(Engine engine, Collider receiver, Collider other, in ContactReport report, float sign)
    {
        var own = receiver.SceneObject;
        SendContact(engine, own, receiver, other, report, sign);
        var bodyOwner = receiver.AttachedRigidbody?.SceneObject;
        if (bodyOwner is not null && bodyOwner != own)
        {
            SendContact(engine, bodyOwner, receiver, other, report, sign);
        }
    }

    private void SendContact(Engine engine, SceneObject target, Collider receiver, Collider other, in ContactReport report, float sign)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        for (var i = 0; i < target.ComponentCount; i++)
        {
            var component = target.GetComponentAt(i);
            if (component is not ICollisionListener listener || !component.IsActiveAndEnabled)
            {
                continue;
            }

            var c = _collision;
            c.Collider = other;
            c.Rigidbody = other.AttachedRigidbody;
            // Prefers the rigid body's object, so hitting a child collider of a compound body
            // names the body's owner; the collider itself stays available beside it.
            c.SceneObject = other.AttachedRigidbody?.SceneObject ?? other.SceneObject;
            c.ThisCollider = receiver;
            c.Point = report.Point;
            c.Normal = report.Normal * sign;
            c.RelativeVelocity = report.RelativeVelocity * sign;
            var probe = FrameProbe.Current;
            var mark = probe?.Begin() ?? default;
            try
            {
                listener.OnCollisionEnter(c);
            }
            catch (Exception ex)
            {
                engine.ReportException(component, ex);
            }

            probe?.End(mark, component.GetType(), "OnCollisionEnter");
        }
    }
}
