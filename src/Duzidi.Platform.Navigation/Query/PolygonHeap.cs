/*
 * Orders the open nodes of a NavQuery search so that Pop yields the one with the lowest key. The
 * keys stay in the caller's array, so a key must be written before Push or Lowered is called for
 * its node. Reset binds that array and empties the heap before each search. Every move in a sift
 * updates both the slot array and its inverse, which lets Lowered find a node without scanning.
 */
namespace Duzidi.Platform.Navigation;

/// <summary>Binary min-heap of node indices keyed by an external cost array; supports lowering a key in place.</summary>
internal sealed class PolygonHeap
{
    private int[] _items = new int[64];
    private int[] _position = new int[64];
    private float[] _keys = Array.Empty<float>();

    public int Count { get; private set; }

    public void Reset(float[] keys, int capacity)
    {
        _keys = keys;
        Count = 0;
        if (_position.Length < capacity)
        {
            _position = new int[capacity];
            _items = new int[capacity];
        }
    }

    /// <summary>
    /// Reset leaves old positions behind, so a position counts only if its slot is in use and holds
    /// this very node.
    /// </summary>
    public bool Contains(int node) => _position[node] < Count && _position[node] >= 0 && _items[_position[node]] == node;

    public void Push(int node)
    {
        _items[Count] = node;
        _position[node] = Count;
        Count++;
        SiftUp(Count - 1);
    }

    /// <summary>Restores order after the node's key was lowered.</summary>
    public void Lowered(int node) => SiftUp(_position[node]);

    /// <summary>
    /// Needs Count above zero; the last item fills the root and sinks.
    /// </summary>
    public int Pop()
    {
        var top = _items[0];
        Count--;
        if (Count > 0)
        {
            _items[0] = _items[Count];
            _position[_items[0]] = 0;
            SiftDown(0);
        }

        _position[top] = -1;
        return top;
    }

    /// <summary>
    /// Equal keys fall back to the lower index, keeping the pop order repeatable.
    /// </summary>
    private bool Less(int a, int b) => _keys[a] < _keys[b] || (_keys[a] == _keys[b] && a < b);

    private void SiftUp(int index)
    {
        var node = _items[index];
        while (index > 0)
        {
            // Slots 3 and 4 both give parent 1.
            var parent = (index - 1) >> 1;
            if (!Less(node, _items[parent]))
            {
                break;
            }

            _items[index] = _items[parent];
            _position[_items[index]] = index;
            index = parent;
        }

        _items[index] = node;
        _position[node] = index;
    }

    private void SiftDown(int index)
    {
        var node = _items[index];
        while (true)
        {
            var child = (index * 2) + 1;
            if (child >= Count)
            {
                break;
            }

            if (child + 1 < Count && Less(_items[child + 1], _items[child]))
            {
                child++;
            }

            if (!Less(_items[child], node))
            {
                break;
            }

            _items[index] = _items[child];
            _position[_items[index]] = index;
            index = child;
        }

        _items[index] = node;
        _position[node] = index;
    }
}
