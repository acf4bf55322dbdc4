using System.Numerics;

namespace Duzidi.Platform.Navigation;

/// <summary>
/// Buckets agents by position on a coarse grid over the mesh so neighbour searches cost what the neighbourhood
/// holds, not the whole crowd. Within a cell agents keep their crowd order, so results are reproducible.
/// </summary>
internal sealed class AgentGrid
{
    private const float CellSize = 2f;
    private int[] _cellStart = Array.Empty<int>();
    private int[] _entries = Array.Empty<int>();
    private int[] _agentCell = Array.Empty<int>();
    private int[] _cursor = Array.Empty<int>();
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
        }

        Array.Clear(_cellStart, 0, cells + 1);
        for (var i = 0; i < agents.Count; i++)
        {
            var p = agents[i].Location.Position;
            var cell = agents[i].IsOnMesh ? CellOf(p.X, p.Z) : -1;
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

    private int CellOf(float x, float z)
    {
        var cx = Math.Clamp((int)MathF.Floor((x - _originX) / CellSize), 0, _width - 1);
        var cz = Math.Clamp((int)MathF.Floor((z - _originZ) / CellSize), 0, _depth - 1);
        return cx + (cz * _width);
    }
}
