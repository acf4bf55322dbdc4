using System.Numerics;

namespace Duzidi.Platform.UI;

/// <summary>What the pointer router needs of a UI tree; nodes are opaque objects (scene objects in the game).</summary>
public interface IUiGraph
{
    /// <summary>The topmost raycast target under <paramref name="screenPosition"/>, or null over the 3D view.</summary>
    object? HitTest(Vector2 screenPosition);

    /// <summary>The node's parent within the UI, or null at a canvas root.</summary>
    object? ParentOf(object node);

    /// <summary>How many handler slots (components) the node has; events go to every live one of the right kind.</summary>
    int HandlerCount(object node);

    /// <summary>The handler in a slot, or null when it is not live (disabled, or the node is inactive).</summary>
    object? HandlerAt(object node, int index);
}
