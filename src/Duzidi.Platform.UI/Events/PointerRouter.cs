/*
 * Turns the raw down, held and up states of touches and the mouse into enter, exit, down, drag, up
 * and click calls, keeping one PointerTrack per pointer. Process is meant to run once per frame:
 * it retires finished tracks, then sends each pointer through Feed, which hit-tests, updates hover
 * and goes on to Press, Move or Release. Press fixes the nodes that own the gesture, so Move and
 * Release use those and not whatever lies under the pointer later. CallAll makes the handler calls
 * through the IUiGraph given to Process, and the public queries read the tracks between passes.
 */
using System.Numerics;
using Duzidi.Platform.Input;

namespace Duzidi.Platform.UI;

/// <summary>
/// Routes touches and the mouse to UI handlers. The topmost raycast target under a pointer takes it; each event goes
/// to the nearest node up from there that handles it. A press that lands on any raycast target is consumed, so the
/// game does not act on it as well.
/// </summary>
public sealed class PointerRouter
{
    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public float DragThreshold = 5f;

    /// <summary>
    /// A finger's track stays here after its release until the next Process, so the queries can
    /// still answer for the release frame.
    /// </summary>
    private readonly List<PointerTrack> _tracks = new();
    /// <summary>
    /// Retired tracks that Take hands out again, so a PointerEventData can come back under a
    /// different pointer id.
    /// </summary>
    private readonly List<PointerTrack> _spare = new();
    private readonly List<object> _oldChain = new();
    private readonly List<object> _newChain = new();
    /// <summary>
    /// Set by Process before it routes anything. The helpers use it without a null check, so they
    /// may run only from within Process.
    /// </summary>
    private IUiGraph? _graph;

    /// <summary>True when a pointer went down or up this frame on the UI.</summary>
    public bool ConsumedThisFrame { get; private set; }

    /// <summary>Receives a handler's exception; routing carries on with the next event. Without it, it is rethrown.</summary>
    public Action<object, Exception>? HandlerFailed { get; set; }

    /// <summary>Feeds one frame of input through the UI: every touch by finger id, then the mouse unless it is a finger.</summary>
    public void Process(InputState input, IUiGraph graph)
    {
        _graph = graph;
        ConsumedThisFrame = false;
        // Runs backwards because RemoveAt shifts later entries down, and a forward loop would skip
        // one.
        for (var i = _tracks.Count - 1; i >= 0; i--)
        {
            var track = _tracks[i];
            if (track.Finished)
            {
                _spare.Add(track);
                _tracks.RemoveAt(i);
            }
            else if (track.ReleasedThisFrame)
            {
                // The mouse track outlives its release, so its Consumed flag lasts through the
                // release frame and is dropped here, one pass later.
                track.ReleasedThisFrame = false;
                track.Consumed = false;
            }
        }

        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            var down = touch.Phase == TouchPhase.Began;
            var up = touch.Phase == TouchPhase.Ended;
            // Held is the opposite of up for a finger, so its Ended frame goes straight to Release
            // and that frame's motion gets no OnDrag.
            Feed(touch.FingerId, touch.Position, down, !up, up, hovers: false);
        }

        if (!input.MouseIsTouch)
        {
            Feed(
                PointerEventData.MousePointerId, input.MousePosition, input.GetMouseButtonDown(MouseButton.Left),
                input.GetMouseButton(MouseButton.Left), input.GetMouseButtonUp(MouseButton.Left), hovers: true);
        }
    }

    /// <summary>True while the pointer is over a raycast target.</summary>
    public bool IsPointerOverUi(int pointerId) => Find(pointerId)?.Data.HoveredNode != null;

    /// <summary>True from the frame a press began on the UI up to and including the frame it was released.</summary>
    public bool IsPressConsumed(int pointerId) => Find(pointerId)?.Consumed ?? false;

    /// <summary>The live event data of a pointer, or null when the router does not track it.</summary>
    public PointerEventData? GetPointer(int pointerId) => Find(pointerId)?.Data;

    private void Feed(int id, Vector2 position, bool down, bool held, bool up, bool hovers)
    {
        var track = Find(id);
        if (track == null)
        {
            // A finger is picked up only on its Began frame; one first seen mid-touch is ignored.
            // The mouse needs no press to be tracked, because it hovers.
            if (!down && !hovers)
            {
                return;
            }

            track = Take(id, position);
        }

        var data = track.Data;
        // Take stores the current position in a new track, so the first Delta is zero and not a
        // jump from an earlier pointer's position.
        data.Delta = position - data.Position;
        data.Position = position;
        var hit = _graph!.HitTest(position);
        if (hovers || down || track.Data.IsPressed)
        {
            // Hover is updated before the press, so an element gets OnPointerEnter before
            // OnPointerDown.
            UpdateHover(track, hit);
        }

        if (down)
        {
            Press(track, hit);
        }
        else if (held && data.IsPressed)
        {
            Move(track);
        }

        // Not an else branch: a mouse button that goes down and up within one frame is pressed and
        // released in the same call and can still click.
        if (up && data.IsPressed)
        {
            Release(track, hit);
        }

        // A lifted finger hovers over nothing, so its chain gets the exit calls now and the track
        // is marked for removal in the next pass.
        if (!hovers && !held)
        {
            UpdateHover(track, null);
            track.Finished = true;
        }
    }

    /// <summary>
    /// The down, click and drag nodes are looked up separately, so a press on a button inside a
    /// scrolling list can give the click to the button and the drag to the list.
    /// </summary>
    private void Press(PointerTrack track, object? hit)
    {
        var data = track.Data;
        data.IsPressed = true;
        data.IsDragging = false;
        // Restored before the down handlers run, since they may clear it for this one press, as
        // TouchLookArea does.
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.Delta = Vector2.Zero;
        // A hit counts even when no node above it has a handler, so a plain raycast target also
        // keeps the press from the game.
        track.Consumed = hit != null;
        ConsumedThisFrame |= track.Consumed;
        track.DownNode = FindUp<IPointerDownHandler>(hit);
        track.ClickNode = FindUp<IPointerClickHandler>(hit);
        track.DragNode = FindUp<IDragHandler>(hit);
        data.PressedNode = track.DownNode ?? track.ClickNode;
        CallAll<IPointerDownHandler>(track.DownNode, data, static (h, d) => h.OnPointerDown(d));
    }

    private void Move(PointerTrack track)
    {
        var data = track.Data;
        if (track.DragNode == null)
        {
            return;
        }

        if (!data.IsDragging)
        {
            // Distance is measured from the press point, so slow motion adds up. With a threshold
            // of 5, two moves of 3 pixels in one direction start the drag on the second (6 >= 5),
            // but the first OnDrag carries only that frame's Delta of 3.
            var far = Vector2.Distance(data.Position, data.PressPosition) >= DragThreshold;
            if (!far && data.UseDragThreshold)
            {
                return;
            }

            // With the threshold switched off, a pointer resting on its press point would
            // otherwise begin a drag without any motion.
            if (data.Delta == Vector2.Zero && data.Position == data.PressPosition)
            {
                return;
            }

            data.IsDragging = true;
            CallAll<IBeginDragHandler>(track.DragNode, data, static (h, d) => h.OnBeginDrag(d));
            CallAll<IDragHandler>(track.DragNode, data, static (h, d) => h.OnDrag(d));
            return;
        }

        if (data.Delta != Vector2.Zero)
        {
            CallAll<IDragHandler>(track.DragNode, data, static (h, d) => h.OnDrag(d));
        }
    }

    private void Release(PointerTrack track, object? hit)
    {
        var data = track.Data;
        // The handlers below already see IsPressed as false, while IsDragging stays true until
        // they have all run.
        data.IsPressed = false;
        ConsumedThisFrame |= track.Consumed;
        CallAll<IPointerUpHandler>(track.DownNode, data, static (h, d) => h.OnPointerUp(d));
        var releaseClickNode = FindUp<IPointerClickHandler>(hit);
        // Dragging a list by a button inside it must not click the button. A node that takes both
        // drag and click still gets its click if the pointer is released over it.
        var dragElsewhere = data.IsDragging && track.DragNode != track.ClickNode;
        if (track.ClickNode != null && releaseClickNode == track.ClickNode && !dragElsewhere)
        {
            CallAll<IPointerClickHandler>(track.ClickNode, data, static (h, d) => h.OnPointerClick(d));
        }

        if (data.IsDragging && track.DragNode != null)
        {
            CallAll<IEndDragHandler>(track.DragNode, data, static (h, d) => h.OnEndDrag(d));
        }

        data.IsDragging = false;
        data.PressedNode = null;
        track.DownNode = null;
        track.ClickNode = null;
        track.DragNode = null;
        track.ReleasedThisFrame = true;
    }

    /// <summary>
    /// Compares the two ancestor chains so that only nodes whose hover state changed are told.
    /// Moving from button A to its sibling B under panel P sends exit to A and enter to B, and
    /// nothing to P. Chains start at the hit node, so children are called before their parents.
    /// </summary>
    private void UpdateHover(PointerTrack track, object? hit)
    {
        var data = track.Data;
        var old = data.HoveredNode;
        if (ReferenceEquals(old, hit))
        {
            return;
        }

        Chain(old, _oldChain);
        Chain(hit, _newChain);
        data.HoveredNode = hit;
        for (var i = 0; i < _oldChain.Count; i++)
        {
            if (!_newChain.Contains(_oldChain[i]))
            {
                CallAll<IPointerExitHandler>(_oldChain[i], data, static (h, d) => h.OnPointerExit(d));
            }
        }

        for (var i = 0; i < _newChain.Count; i++)
        {
            if (!_oldChain.Contains(_newChain[i]))
            {
                CallAll<IPointerEnterHandler>(_newChain[i], data, static (h, d) => h.OnPointerEnter(d));
            }
        }
    }

    /// <summary>Calls every live handler of kind T on the node, in slot order; a failing one does not stop the rest.</summary>
    private void CallAll<T>(object? node, PointerEventData data, Action<T, PointerEventData> call)
        where T : class
    {
        if (node == null)
        {
            return;
        }

        // The count is read again on each turn, so a handler that adds or removes components does
        // not leave the loop with a stale limit.
        for (var i = 0; i < _graph!.HandlerCount(node); i++)
        {
            if (_graph.HandlerAt(node, i) is not T handler)
            {
                continue;
            }

            if (HandlerFailed == null)
            {
                call(handler, data);
                continue;
            }

            try
            {
                call(handler, data);
            }
            catch (Exception ex)
            {
                HandlerFailed(handler, ex);
            }
        }
    }

    /// <summary>
    /// HandlerAt gives null for a handler that is not live, so a node whose handlers of this kind
    /// are all disabled is passed over and an ancestor can take the event.
    /// </summary>
    private bool Handles<T>(object node)
        where T : class
    {
        for (var i = 0; i < _graph!.HandlerCount(node); i++)
        {
            if (_graph.HandlerAt(node, i) is T)
            {
                return true;
            }
        }

        return false;
    }

    private void Chain(object? node, List<object> into)
    {
        into.Clear();
        while (node != null)
        {
            into.Add(node);
            node = _graph!.ParentOf(node);
        }
    }

    private object? FindUp<T>(object? node)
        where T : class
    {
        while (node != null)
        {
            if (Handles<T>(node))
            {
                return node;
            }

            node = _graph!.ParentOf(node);
        }

        return null;
    }

    private PointerTrack? Find(int id)
    {
        for (var i = 0; i < _tracks.Count; i++)
        {
            if (_tracks[i].Data.PointerId == id)
            {
                return _tracks[i];
            }
        }

        return null;
    }

    private PointerTrack Take(int id, Vector2 position)
    {
        PointerTrack track;
        if (_spare.Count > 0)
        {
            track = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
            track.Reset();
        }
        else
        {
            track = new PointerTrack();
        }

        track.Data.PointerId = id;
        track.Data.Position = position;
        _tracks.Add(track);
        return track;
    }

    private sealed class PointerTrack
    {
        public readonly PointerEventData Data = new();
        public object? DownNode;
        public object? ClickNode;
        public object? DragNode;
        public bool Consumed;
        /// <summary>
        /// Set only for fingers; the mouse track is kept for as long as the router lives.
        /// </summary>
        public bool Finished;
        public bool ReleasedThisFrame;

        /// <summary>
        /// PointerId and Position are left to Take, and PressPosition and UseDragThreshold to
        /// Press, which overwrite them.
        /// </summary>
        public void Reset()
        {
            DownNode = null;
            ClickNode = null;
            DragNode = null;
            Consumed = false;
            Finished = false;
            ReleasedThisFrame = false;
            Data.IsPressed = false;
            Data.IsDragging = false;
            Data.HoveredNode = null;
            Data.PressedNode = null;
            Data.Delta = Vector2.Zero;
        }
    }
}
