/*
 * Compares this frame's contacts with the last frame's, matching them by id. Step rebuilds the
 * touch list and then remembers the contacts, so it must run once per frame, before the touches
 * are read.
 */
namespace Duzidi.Platform.Input;

/// <summary>Turns the contacts a device reports each frame into touches with phases and deltas.</summary>
public sealed class TouchTracker
{
    private readonly List<TouchContact> _previous = new(InputSnapshot.MaxTouches);
    /// <summary>
    /// Double size covers a frame in which ten fingers lift and ten new ids land.
    /// </summary>
    private readonly List<Touch> _touches = new(InputSnapshot.MaxTouches * 2);

    public int Count => _touches.Count;

    /// <summary>Touches still down in the device's order, then the ones lifted since the last step (phase Ended).</summary>
    public Touch this[int index] => _touches[index];

    public void Step(List<TouchContact> current)
    {
        _touches.Clear();
        for (var i = 0; i < current.Count; i++)
        {
            var contact = current[i];
            var before = IndexOf(_previous, contact.Id);
            if (before < 0)
            {
                _touches.Add(new Touch(contact.Id, contact.Position, default, TouchPhase.Began));
                continue;
            }

            var delta = contact.Position - _previous[before].Position;
            var phase = delta == default ? TouchPhase.Stationary : TouchPhase.Moved;
            _touches.Add(new Touch(contact.Id, contact.Position, delta, phase));
        }

        for (var i = 0; i < _previous.Count; i++)
        {
            var gone = _previous[i];
            // A lifted finger has no new position, so it ends at its last known one with no
            // motion.
            if (IndexOf(current, gone.Id) < 0)
            {
                _touches.Add(new Touch(gone.Id, gone.Position, default, TouchPhase.Ended));
            }
        }

        _previous.Clear();
        // Copied because InputState refills the same list at each poll; a kept reference would
        // compare the frame with itself.
        _previous.AddRange(current);
    }

    /// <summary>
    /// Reports no Ended touches; a finger still down begins anew at the next step.
    /// </summary>
    public void Reset()
    {
        _previous.Clear();
        _touches.Clear();
    }

    private static int IndexOf(List<TouchContact> contacts, int id)
    {
        for (var i = 0; i < contacts.Count; i++)
        {
            if (contacts[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }
}
