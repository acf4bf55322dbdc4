using System.Numerics;
using Duzidi.Platform.Core;
using Duzidi.Platform.Input;

namespace Duzidi.Platform.UI;

/// <summary>
/// The scene's UI: its canvases, the draw order of their graphics, and pointer routing. The topmost raycast target
/// under a pointer takes it; a press taken by the UI is flagged consumed so the game does not act on it too.
/// </summary>
public sealed class UiSystem : SceneSystem, IUiGraph
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _drawList = new();
    private readonly List<Dropdown> _expanded = new();
    private readonly List<Graphic> _scratch = new();
    private long _drawListFrame = -1;

    /// <summary>Screen size in pixels; set from the input device every frame, or by hand when headless.</summary>
    public Vector2 ScreenSize { get; set; } = CanvasScaling.DefaultReferenceResolution;

    public PointerRouter Pointers { get; } = new();

    /// <summary>Counts pointer passes; per-frame pointer results hold until the next pass.</summary>
    public long PointerPass { get; private set; }

    /// <summary>True when a pointer went down or up on the UI this frame.</summary>
    public bool ConsumedThisFrame => Pointers.ConsumedThisFrame;

    /// <summary>Every enabled graphic under an enabled canvas, back to front.</summary>
    public IReadOnlyList<Graphic> DrawList
    {
        get
        {
            RebuildIfStale();
            return _drawList;
        }
    }

    /// <summary>Open dropdown lists, drawn after (above) everything else.</summary>
    public IReadOnlyList<Dropdown> ExpandedDropdowns => _expanded;

    public bool IsPointerOverUi(int pointerId) => Pointers.IsPointerOverUi(pointerId);

    /// <summary>True from the frame a press began on the UI until the frame of its release.</summary>
    public bool IsPressConsumed(int pointerId) => Pointers.IsPressConsumed(pointerId);

    /// <summary>Routes this frame's pointers; the input module calls it right after polling.</summary>
    public void Process(InputState input)
    {
        Pointers.HandlerFailed ??= (handler, ex) => Scene.Engine.ReportException(handler as Component, ex);
        ScreenSize = input.ScreenSize;
        PointerPass++;
        Rebuild();
        Pointers.Process(input, this);
    }

    /// <summary>Recollects the draw list now (it is otherwise rebuilt at most once per frame).</summary>
    public void Rebuild()
    {
        _drawList.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            Collect(_canvases[i].Transform);
        }

        _drawListFrame = Scene.Engine.Time.FrameCount;
    }

    public object? HitTest(Vector2 screenPosition)
    {
        for (var i = _expanded.Count - 1; i >= 0; i--)
        {
            if (_expanded[i].IsActiveAndEnabled)
            {
                return _expanded[i].SceneObject;
            }
        }

        for (var i = _drawList.Count - 1; i >= 0; i--)
        {
            var g = _drawList[i];
            if (g.raycastTarget && g.IsActiveAndEnabled && g.Hit(screenPosition))
            {
                return g.SceneObject;
            }
        }

        return null;
    }

    public object? ParentOf(object node)
    {
        var obj = (SceneObject)node;
        if (obj.GetComponent<Canvas>() != null)
        {
            return null;
        }

        return obj.Transform.Parent?.SceneObject;
    }

    public int HandlerCount(object node) => ((SceneObject)node).ComponentCount;

    public object? HandlerAt(object node, int index)
    {
        var obj = (SceneObject)node;
        if (index >= obj.ComponentCount)
        {
            return null;
        }

        var c = obj.GetComponentAt(index);
        return c.IsActiveAndEnabled ? c : null;
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (_canvases.Contains(canvas))
        {
            return;
        }

        // Stable by sort order: equal orders keep the order they were enabled in.
        var at = _canvases.Count;
        while (at > 0 && _canvases[at - 1].sortOrder > canvas.sortOrder)
        {
            at--;
        }

        _canvases.Insert(at, canvas);
        _drawListFrame = -1;
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        _canvases.Remove(canvas);
        _drawListFrame = -1;
    }

    internal void AddExpanded(Dropdown dropdown)
    {
        if (!_expanded.Contains(dropdown))
        {
            _expanded.Add(dropdown);
        }
    }

    internal void RemoveExpanded(Dropdown dropdown) => _expanded.Remove(dropdown);

    private void RebuildIfStale()
    {
        if (_drawListFrame != Scene.Engine.Time.FrameCount)
        {
            Rebuild();
        }
    }

    private void Collect(Transform t)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        _scratch.Clear();
        obj.GetComponents(_scratch);
        for (var i = 0; i < _scratch.Count; i++)
        {
            if (_scratch[i].IsActiveAndEnabled)
            {
                _drawList.Add(_scratch[i]);
            }
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.SceneObject.GetComponent<Canvas>() is { } nested && nested.IsActiveAndEnabled)
            {
                continue;
            }

            Collect(child);
        }
    }
}
