namespace Duzidi.Platform.Core;

/// <summary>
/// How many components of each type a scene holds (destroyed ones leave it), kept as they are added, so sizing
/// lists for them reads a few dozen counts instead of walking thousands of components.
/// </summary>
internal sealed class ComponentCensus
{
    private int[] _counts;
    private ComponentTypeInfo?[] _types;

    public ComponentCensus()
    {
        var known = ComponentTypeInfo.KnownCount + 16;
        _counts = new int[known];
        _types = new ComponentTypeInfo?[known];
    }

    /// <summary>Type ids are below this; <see cref="TypeAt"/> is null for a type never counted here.</summary>
    public int Length => _counts.Length;

    public ComponentTypeInfo? TypeAt(int id) => _types[id];

    public int CountAt(int id) => _counts[id];

    public void Add(ComponentTypeInfo info)
    {
        var id = info.Id;
        if (id >= _counts.Length)
        {
            var length = Math.Max(id + 1, ComponentTypeInfo.KnownCount) + 16;
            Array.Resize(ref _counts, length);
            Array.Resize(ref _types, length);
        }

        if (_counts[id]++ == 0)
        {
            _types[id] = info;
        }
    }

    public void Remove(ComponentTypeInfo info) => _counts[info.Id]--;

    public void Clear() => Array.Clear(_counts);

    /// <summary>Components of <paramref name="type"/> or a type derived from it.</summary>
    public int CountOf(Type type)
    {
        if (type.IsSealed)
        {
            var id = ComponentTypeInfo.Of(type).Id;
            return id < _counts.Length ? _counts[id] : 0;
        }

        var total = 0;
        for (var id = 0; id < _counts.Length; id++)
        {
            if (_counts[id] > 0 && _types[id] is { } info && type.IsAssignableFrom(info.Type))
            {
                total += _counts[id];
            }
        }

        return total;
    }
}
