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

    private readonly List<PointerTrack> _tracks = new();
    private readonly List<PointerTrack> _spare = new();
    private readonly List<object> _oldChain = new();
    private readonly List<object> _newChain = new();
    private IUiGraph? _graph;

    /// <summary>True when a pointer went down or up this frame on the UI.</summary>
    public bool ConsumedThisFrame { get; private set; }

    /// <summary>Feeds one frame of input through the UI: every touch by finger id, then the mouse unless it is a finger.</summary>
    public void Process(InputState input, IUiGraph graph)
    {
        _graph = graph;
        ConsumedThisFrame = false;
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
                track.ReleasedThisFrame = false;
                track.Consumed = false;
            }
        }

        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            var down = touch.Phase == TouchPhase.Began;
            var up = touch.Phase == TouchPhase.Ended;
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
            if (!down && !hovers)
            {
                return;
            }

            track = Take(id, position);
        }

        var data = track.Data;
        data.Delta = position - data.Position;
        data.Position = position;
        var hit = _graph!.HitTest(position);
        if (hovers || down || track.Data.IsPressed)
        {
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

        if (up && data.IsPressed)
        {
            Release(track, hit);
        }

        if (!hovers && !held)
        {
            UpdateHover(track, null);
            track.Finished = true;
        }
    }

    private void Press(PointerTrack track, object? hit)
    {
        var data = track.Data;
        data.IsPressed = true;
        data.IsDragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.Delta = Vector2.Zero;
        track.Consumed = hit != null;
        ConsumedThisFrame |= track.Consumed;
        track.DownNode = FindUp<IPointerDownHandler>(hit, out var downHandler);
        track.ClickNode = FindUp<IPointerClickHandler>(hit, out _);
        track.DragNode = FindUp<IDragHandler>(hit, out _);
        data.PressedNode = track.DownNode ?? track.ClickNode;
        downHandler?.OnPointerDown(data);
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
            var far = Vector2.Distance(data.Position, data.PressPosition) >= DragThreshold;
            if (!far && data.UseDragThreshold)
            {
                return;
            }

            if (data.Delta == Vector2.Zero && data.Position == data.PressPosition)
            {
                return;
            }

            data.IsDragging = true;
            _graph!.HandlerOn<IBeginDragHandler>(track.DragNode)?.OnBeginDrag(data);
            _graph.HandlerOn<IDragHandler>(track.DragNode)?.OnDrag(data);
            return;
        }

        if (data.Delta != Vector2.Zero)
        {
            _graph!.HandlerOn<IDragHandler>(track.DragNode)?.OnDrag(data);
        }
    }

    private void Release(PointerTrack track, object? hit)
    {
        var data = track.Data;
        data.IsPressed = false;
        ConsumedThisFrame |= track.Consumed;
        if (track.DownNode != null)
        {
            _graph!.HandlerOn<IPointerUpHandler>(track.DownNode)?.OnPointerUp(data);
        }

        var releaseClickNode = FindUp<IPointerClickHandler>(hit, out var clickHandler);
        var dragElsewhere = data.IsDragging && track.DragNode != track.ClickNode;
        if (track.ClickNode != null && releaseClickNode == track.ClickNode && !dragElsewhere)
        {
            clickHandler!.OnPointerClick(data);
        }

        if (data.IsDragging && track.DragNode != null)
        {
            _graph!.HandlerOn<IEndDragHandler>(track.DragNode)?.OnEndDrag(data);
        }

        data.IsDragging = false;
        data.PressedNode = null;
        track.DownNode = null;
        track.ClickNode = null;
        track.DragNode = null;
        track.ReleasedThisFrame = true;
    }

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
                _graph!.HandlerOn<IPointerExitHandler>(_oldChain[i])?.OnPointerExit(data);
            }
        }

        for (var i = 0; i < _newChain.Count; i++)
        {
            if (!_oldChain.Contains(_newChain[i]))
            {
                _graph!.HandlerOn<IPointerEnterHandler>(_newChain[i])?.OnPointerEnter(data);
            }
        }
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

    private object? FindUp<T>(object? node, out T? handler)
        where T : class
    {
        while (node != null)
        {
            handler = _graph!.HandlerOn<T>(node);
            if (handler != null)
            {
                return node;
            }

            node = _graph.ParentOf(node);
        }

        handler = null;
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
        public bool Finished;
        public bool ReleasedThisFrame;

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
