using System.Numerics;

namespace Duzidi.Platform.UI;

/// <summary>What the pointer router needs of a UI tree; nodes are opaque objects (scene objects in the game).</summary>
public interface IUiGraph
{
    /// <summary>The topmost raycast target under <paramref name="screenPosition"/>, or null over the 3D view.</summary>
    object? HitTest(Vector2 screenPosition);

    /// <summary>The node's parent within the UI, or null at a canvas root.</summary>
    object? ParentOf(object node);

    /// <summary>An active handler of type T on this very node, or null.</summary>
    T? HandlerOn<T>(object node)
        where T : class;
}
