/*
 * Keeps the mesh's blocked cells in step with its obstacles. UpdateCarving gathers the rectangles
 * obstacles used to cover and now cover, MarkTiles turns them into flags in _dirtyTiles,
 * RemarkTile recomputes _blocked for each flagged tile, and RebuildPolygons then receives the same
 * flags. Obstacle bounds must be current before the first tile is re-marked, because RemarkTile
 * reads them for every carving obstacle, changed or not. The lists, flags and footprint are
 * scratch state reused between calls.
 */
using System.Numerics;

namespace Duzidi.Platform.Navigation;

public sealed partial class NavMesh
{
    // Sized for a few obstacles changing in one frame; they grow only when many more do.
    private readonly List<Vector4> _pendingRemovals = new(16);
    private readonly List<Vector4> _dirtyAreas = new(32);
    private bool[] _dirtyTiles = Array.Empty<bool>();
    private ObstacleFootprint _footprint = new();

    /// <summary>
    /// Applies obstacles that appeared, moved, changed or went away since the last call: the cells of the tiles
    /// they touch are re-marked and the polygons rebuilt. Returns true when the mesh changed (and <see cref="Version"/> grew).
    /// </summary>
    public bool UpdateCarving()
    {
        // Retire leaves this mesh holding the stored bake's shared arrays and an empty _blocked,
        // so carving here would write into data other meshes read.
        ObjectDisposedException.ThrowIf(_retired, this);
        _dirtyAreas.Clear();
        _dirtyAreas.AddRange(_pendingRemovals);
        _pendingRemovals.Clear();
        var margin = Settings.AgentRadius;
        for (var i = 0; i < _obstacles.Count; i++)
        {
            var obstacle = _obstacles[i];
            if (obstacle.CarvedRevision == obstacle.Revision)
            {
                continue;
            }

            var wasCarving = obstacle.HasCarvedBounds;
            // The old rectangle is dirtied as well as the new one; otherwise a moved or
            // switched-off obstacle would leave its former hole behind.
            if (wasCarving)
            {
                _dirtyAreas.Add(obstacle.CarvedBounds);
            }

            obstacle.CarvedRevision = obstacle.Revision;
            if (obstacle.IsCarving)
            {
                _footprint.Set(obstacle, margin);
                obstacle.CarvedBounds = _footprint.Bounds;
                obstacle.HasCarvedBounds = true;
                _dirtyAreas.Add(_footprint.Bounds);
            }
            else
            {
                obstacle.HasCarvedBounds = false;
            }
        }

        // True is returned for any dirty area, even if every cell ends up as it was.
        if (_dirtyAreas.Count == 0)
        {
            return false;
        }

        var tiles = TilesX * TilesZ;
        if (_dirtyTiles.Length != tiles)
        {
            _dirtyTiles = new bool[tiles];
        }

        Array.Clear(_dirtyTiles);
        for (var i = 0; i < _dirtyAreas.Count; i++)
        {
            MarkTiles(_dirtyAreas[i]);
        }

        for (var tile = 0; tile < tiles; tile++)
        {
            if (_dirtyTiles[tile])
            {
                RemarkTile(tile);
            }
        }

        RebuildPolygons(_dirtyTiles);
        return true;
    }

    /// <summary>
    /// Bounds hold minimum x, minimum z, maximum x, maximum z. With origin 0, cells of 0.25 and 32
    /// cells per tile, x from 9 to 17 gives cells 36 to 68, hence tiles 1 to 2. Clamping makes an
    /// area outside the grid mark the nearest edge tiles.
    /// </summary>
    private void MarkTiles(Vector4 bounds)
    {
        var tx0 = Math.Clamp((int)MathF.Floor((bounds.X - Origin.X) / CellSize) / TileSize, 0, TilesX - 1);
        var tz0 = Math.Clamp((int)MathF.Floor((bounds.Y - Origin.Z) / CellSize) / TileSize, 0, TilesZ - 1);
        var tx1 = Math.Clamp((int)MathF.Floor((bounds.Z - Origin.X) / CellSize) / TileSize, 0, TilesX - 1);
        var tz1 = Math.Clamp((int)MathF.Floor((bounds.W - Origin.Z) / CellSize) / TileSize, 0, TilesZ - 1);
        for (var tz = tz0; tz <= tz1; tz++)
        {
            for (var tx = tx0; tx <= tx1; tx++)
            {
                _dirtyTiles[tx + (tz * TilesX)] = true;
            }
        }
    }

    /// <summary>
    /// Unblocks the whole tile first, then blocks again under each carving obstacle that reaches
    /// it, so unchanged neighbours keep their holes.
    /// </summary>
    private void RemarkTile(int tile)
    {
        var x0 = tile % TilesX * TileSize;
        var z0 = tile / TilesX * TileSize;
        // The last tile may be partial: with width 70 and tile size 32, tile column 2 covers cells
        // 64 to 69.
        var x1 = Math.Min(Width, x0 + TileSize);
        var z1 = Math.Min(Depth, z0 + TileSize);
        for (var z = z0; z < z1; z++)
        {
            for (var x = x0; x < x1; x++)
            {
                var column = x + (z * Width);
                for (var span = _columnStart[column]; span < _columnStart[column + 1]; span++)
                {
                    _blocked[span] = false;
                }
            }
        }

        var tileMinX = Origin.X + (x0 * CellSize);
        var tileMinZ = Origin.Z + (z0 * CellSize);
        var tileMaxX = Origin.X + (x1 * CellSize);
        var tileMaxZ = Origin.Z + (z1 * CellSize);
        var height = Settings.AgentHeight;
        for (var i = 0; i < _obstacles.Count; i++)
        {
            var obstacle = _obstacles[i];
            if (!obstacle.IsCarving)
            {
                continue;
            }

            var bounds = obstacle.CarvedBounds;
            if (bounds.X > tileMaxX || bounds.Z < tileMinX || bounds.Y > tileMaxZ || bounds.W < tileMinZ)
            {
                continue;
            }

            // The footprint is shared, so it is refilled per obstacle, with the same radius that
            // produced CarvedBounds.
            _footprint.Set(obstacle, Settings.AgentRadius);
            var cx0 = Math.Max(x0, (int)MathF.Floor((bounds.X - Origin.X) / CellSize));
            var cz0 = Math.Max(z0, (int)MathF.Floor((bounds.Y - Origin.Z) / CellSize));
            // x1 is exclusive but this loop includes its end, hence the minus one.
            var cx1 = Math.Min(x1 - 1, (int)MathF.Floor((bounds.Z - Origin.X) / CellSize));
            var cz1 = Math.Min(z1 - 1, (int)MathF.Floor((bounds.W - Origin.Z) / CellSize));
            for (var z = cz0; z <= cz1; z++)
            {
                var centreZ = Origin.Z + ((z + 0.5f) * CellSize);
                for (var x = cx0; x <= cx1; x++)
                {
                    var centreX = Origin.X + ((x + 0.5f) * CellSize);
                    var column = x + (z * Width);
                    for (var span = _columnStart[column]; span < _columnStart[column + 1]; span++)
                    {
                        // Each floor in a column is tested at its own height, so an obstacle can
                        // block one storey and leave another open.
                        if (!_blocked[span] && _footprint.Covers(centreX, FloorY(span), centreZ, height))
                        {
                            _blocked[span] = true;
                        }
                    }
                }
            }
        }
    }
}
