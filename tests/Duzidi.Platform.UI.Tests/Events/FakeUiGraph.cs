/*
 * Gives pointer routing tests a UI without an engine: a list of named rectangles that answers hit
 * tests, parent lookups and handler lookups, and a handler that writes down what it receives. A
 * test adds nodes with Recorder objects attached; code working through IUiGraph finds a node with
 * HitTest, can climb with ParentOf, and reads handlers by index. Recorders given the same log list
 * write to it in turn, so the order of events across nodes can be asserted.
 */
using System.Numerics;

namespace Duzidi.Platform.UI.Tests.Events;

/// <summary>A flat list of rectangles; later nodes draw on top. Handlers are plain objects on a node.</summary>
internal sealed class FakeUiGraph : IUiGraph
{
    public sealed class Node
    {
        public required string Name { get; init; }
        /// <summary>
        /// In screen coordinates, not relative to Parent, because HitTest compares it directly with
        /// the screen position.
        /// </summary>
        public UiRect Rect { get; init; }
        public Node? Parent { get; init; }
        /// <summary>
        /// When false, hit tests look through the node to whatever lies beneath.
        /// </summary>
        public bool RaycastTarget { get; init; } = true;
        public List<object> Handlers { get; } = new();

        public override string ToString() => Name;
    }

    public List<Node> Nodes { get; } = new();

    /// <summary>
    /// The order of calls is the stacking order: a child has to be added after its parent to lie on
    /// top of it.
    /// </summary>
    public Node Add(string name, UiRect rect, Node? parent = null, bool raycastTarget = true, params object[] handlers)
    {
        var node = new Node { Name = name, Rect = rect, Parent = parent, RaycastTarget = raycastTarget };
        node.Handlers.AddRange(handlers);
        Nodes.Add(node);
        return node;
    }

    public object? HitTest(Vector2 screenPosition)
    {
        // Runs from the last node to the first, so the topmost match wins.
        for (var i = Nodes.Count - 1; i >= 0; i--)
        {
            if (Nodes[i].RaycastTarget && Nodes[i].Rect.Contains(screenPosition))
            {
                return Nodes[i];
            }
        }

        return null;
    }

    /// <summary>
    /// Null for a root node, which ends a climb through the ancestors.
    /// </summary>
    public object? ParentOf(object node) => ((Node)node).Parent;

    public int HandlerCount(object node) => ((Node)node).Handlers.Count;

    public object? HandlerAt(object node, int index) => ((Node)node).Handlers[index];
}

/// <summary>Records every pointer event it receives as "Kind:pointerId".</summary>
internal sealed class Recorder :
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// May be shared with other recorders; each entry starts with the recorder's name, as in
    /// "button.Down:-1", to tell them apart.
    /// </summary>
    private readonly List<string> _log;
    private readonly string _name;

    public Recorder(string name, List<string> log)
    {
        _name = name;
        _log = log;
    }

    /// <summary>
    /// Kept apart from the log, whose entries carry no motion. One element is added per Drag entry,
    /// in the same order.
    /// </summary>
    public List<Vector2> DragDeltas { get; } = new();

    public void OnPointerDown(PointerEventData e) => _log.Add($"{_name}.Down:{e.PointerId}");

    public void OnPointerUp(PointerEventData e) => _log.Add($"{_name}.Up:{e.PointerId}");

    public void OnPointerClick(PointerEventData e) => _log.Add($"{_name}.Click:{e.PointerId}");

    public void OnPointerEnter(PointerEventData e) => _log.Add($"{_name}.Enter:{e.PointerId}");

    public void OnPointerExit(PointerEventData e) => _log.Add($"{_name}.Exit:{e.PointerId}");

    public void OnBeginDrag(PointerEventData e) => _log.Add($"{_name}.BeginDrag:{e.PointerId}");

    public void OnDrag(PointerEventData e)
    {
        _log.Add($"{_name}.Drag:{e.PointerId}");
        DragDeltas.Add(e.Delta);
    }

    public void OnEndDrag(PointerEventData e) => _log.Add($"{_name}.EndDrag:{e.PointerId}");
}
