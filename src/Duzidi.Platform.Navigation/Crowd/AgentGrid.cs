using System.Numerics;

namespace Duzidi.Platform.Navigation;

/// <summary>
/// Buckets agents by position on a coarse grid over the mesh so neighbour searches cost what the neighbourhood
/// holds, not the whole crowd. Within a cell agents keep their crowd order, so results are reproducible. Each
/// agent's position and size are copied into one packed array, so a search reads contiguous memory instead of
/// every neighbour's state object.
/// </summary>
internal sealed class AgentGrid
{
    private const float CellSize = 2f;
    private int[] _cellStart = Array.Empty<int>();
    private int[] _entries = Array.Empty<int>();
    private int[] _agentCell = Array.Empty<int>();
    private int[] _cursor = Array.Empty<int>();
    private AgentSpot[] _spots = Array.Empty<AgentSpot>();
    private float _originX;
    private float _originZ;
    private int _width;
    private int _depth;

    public void Build(NavMesh mesh, List<NavAgentState> agents)
    {
        _originX = mesh.Origin.X;
        _originZ = mesh.Origin.Z;
        _width = Math.Max(1, (int)MathF.Ceiling(mesh.Width * mesh.CellSize / CellSize));
        _depth = Math.Max(1, (int)MathF.Ceiling(mesh.Depth * mesh.CellSize / CellSize));
        var cells = _width * _depth;
        if (_cellStart.Length < cells + 1)
        {
            _cellStart = new int[cells + 1];
        }

        if (_entries.Length < agents.Count)
        {
            _entries = new int[agents.Count * 2];
            _agentCell = new int[agents.Count * 2];
            _spots = new AgentSpot[agents.Count * 2];
        }

        Array.Clear(_cellStart, 0, cells + 1);
        for (var i = 0; i < agents.Count; i++)
        {
            var agent = agents[i];
            var p = agent.Location.Position;
            var cell = agent.IsOnMesh ? CellOf(p.X, p.Z) : -1;
            _spots[i] = new AgentSpot(p, agent.Radius, agent.Height * 0.5f, agent.AvoidancePriority);
            _agentCell[i] = cell;
            if (cell >= 0)
            {
                _cellStart[cell + 1]++;
            }
        }

        for (var c = 0; c < cells; c++)
        {
            _cellStart[c + 1] += _cellStart[c];
        }

        if (_cursor.Length < cells)
        {
            _cursor = new int[cells];
        }

        Array.Copy(_cellStart, _cursor, cells);
        for (var i = 0; i < agents.Count; i++)
        {
            if (_agentCell[i] >= 0)
            {
                _entries[_cursor[_agentCell[i]]++] = i;
            }
        }
    }

    /// <summary>Where agent <paramref name="index"/> stood, and its size, when the grid was built.</summary>
    public ref readonly AgentSpot Spot(int index) => ref _spots[index];

    /// <summary>Writes the index of every agent whose cell touches the square of half size <paramref name="range"/> round (x, z).</summary>
    public int Query(float x, float z, float range, Span<int> results)
    {
        var x0 = Math.Clamp((int)MathF.Floor((x - range - _originX) / CellSize), 0, _width - 1);
        var x1 = Math.Clamp((int)MathF.Floor((x + range - _originX) / CellSize), 0, _width - 1);
        var z0 = Math.Clamp((int)MathF.Floor((z - range - _originZ) / CellSize), 0, _depth - 1);
        var z1 = Math.Clamp((int)MathF.Floor((z + range - _originZ) / CellSize), 0, _depth - 1);
        var count = 0;
        for (var cz = z0; cz <= z1; cz++)
        {
            for (var cx = x0; cx <= x1; cx++)
            {
                var cell = cx + (cz * _width);
                for (var e = _cellStart[cell]; e < _cellStart[cell + 1] && count < results.Length; e++)
                {
                    results[count++] = _entries[e];
                }
            }
        }

        return count;
    }

    /// <summary>
    /// Writes the index of every agent in the cells at ring distance <paramref name="ring"/> (0: the cell of (x, z)
    /// itself, 1: the eight round it, ...); returns -1 once the ring and every wider one lie wholly outside the grid.
    /// </summary>
    public int QueryRing(float x, float z, int ring, Span<int> results)
    {
        var cx = (int)MathF.Floor((x - _originX) / CellSize);
        var cz = (int)MathF.Floor((z - _originZ) / CellSize);
        var left = cx - ring;
        var right = cx + ring;
        var top = cz - ring;
        var bottom = cz + ring;
        if (left < 0 && right >= _width && top < 0 && bottom >= _depth)
        {
            return -1;
        }

        var count = 0;
        for (var z0 = Math.Max(top, 0); z0 <= Math.Min(bottom, _depth - 1); z0++)
        {
            var edgeRow = z0 == top || z0 == bottom;
            var step = edgeRow || ring == 0 ? 1 : 2 * ring;
            for (var x0 = left; x0 <= right; x0 += step)
            {
                if (x0 >= 0 && x0 < _width)
                {
                    count = Append(x0 + (z0 * _width), results, count);
                }
            }
        }

        return count;
    }

    /// <summary>The least distance from (x, z) to any agent bucketed in a cell of ring <paramref name="ring"/>.</summary>
    public float RingDistance(float x, float z, int ring)
    {
        if (ring == 0)
        {
            return 0f;
        }

        var fx = x - _originX - (MathF.Floor((x - _originX) / CellSize) * CellSize);
        var fz = z - _originZ - (MathF.Floor((z - _originZ) / CellSize) * CellSize);
        var inner = MathF.Min(MathF.Min(fx, CellSize - fx), MathF.Min(fz, CellSize - fz));
        return ((ring - 1) * CellSize) + MathF.Max(0f, inner);
    }

    private int Append(int cell, Span<int> results, int count)
    {
        for (var e = _cellStart[cell]; e < _cellStart[cell + 1] && count < results.Length; e++)
        {
            results[count++] = _entries[e];
        }

        return count;
    }

    private int CellOf(float x, float z)
    {
        var cx = Math.Clamp((int)MathF.Floor((x - _originX) / CellSize), 0, _width - 1);
        var cz = Math.Clamp((int)MathF.Floor((z - _originZ) / CellSize), 0, _depth - 1);
        return cx + (cz * _width);
    }
}

/// <summary>An agent's position, radius, half height and avoidance priority, as bucketed.</summary>
internal readonly record struct AgentSpot(Vector3 Position, float Radius, float HalfHeight, int Priority);
