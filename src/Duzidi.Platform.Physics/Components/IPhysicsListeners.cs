namespace Duzidi.Platform.Physics;

/// <summary>
/// Trigger reports, sent to the enabled components of both objects of a pair (and of the body's object when it differs):
/// enter once, stay on every fixed step while inside, exit once (also when either side is switched off or removed).
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other)
    {
    }

    void OnTriggerStay(Collider other)
    {
    }

    void OnTriggerExit(Collider other)
    {
    }
}

/// <summary>First contact of a pair of shapes, sent to the enabled components of both objects after the fixed step.</summary>
public interface ICollisionListener
{
    /// <summary>The <paramref name="collision"/> object is reused: read it during the call, do not keep it.</summary>
    void OnCollisionEnter(Collision collision);
}
