using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Duzidi.Platform.Navigation;

/// <summary>
/// A baked mesh stored as a file beside its scene, so a level need not be voxelised at every load. The header
/// holds a hash of the bake's inputs (static geometry and settings); a file made from other inputs is stale.
/// The body is zlib-compressed (its checksum catches damage) and every index is range-checked on reading.
/// </summary>
public static class NavBakeFile
{
    public const string Extension = ".navmesh";

    /// <summary>Grows whenever the layout below or the bake's algorithm changes, so older files read as stale.</summary>
    public const int FormatVersion = 2;

    public const int HashLength = 16;

    private const int NotConnected = 255;
    private static readonly byte[] Magic = "DZNAVMSH"u8.ToArray();
    private static readonly int HeaderLength = Magic.Length + 4 + HashLength + 4;

    // The last file read and its decoded grid: a level loaded again (menu, level, menu, level) skips decoding.
    private static ReadBake? _last;

    /// <summary>The hash of a bake's inputs; positions are rounded to 1/1024 unit so last-bit float noise does not count.</summary>
    public static byte[] InputHash(IReadOnlyList<NavInputMesh> inputs, NavBuildSettings settings)
    {
        ArgumentNullException.ThrowIfNull(inputs);
        var hash = new InputHasher(settings, InputHasher.Meshes);
        for (var m = 0; m < inputs.Count; m++)
        {
            var input = inputs[m];
            hash.Add(input.Area, input.IsSolid, input.Positions, input.Indices);
        }

        return hash.Finish();
    }

    /// <summary>
    /// Feeds a bake's inputs to the hash one at a time, so they can come straight from the level's colliders
    /// without being gathered into meshes first. A box goes in as its world centre and half axes, which fix its
    /// eight corners, rather than as the corners and triangles it bakes into; lengths are rounded to 1/1024 unit.
    /// The digest is of the settings and the set of inputs, whatever order they come in. It guards against a stale
    /// bake of the game's own content, not against an adversary, so the hash is a fast non-cryptographic one.
    /// </summary>
    internal sealed class InputHasher
    {
        /// <summary>The inputs come as meshes (<see cref="Add"/>).</summary>
        public const int Meshes = 1;

        /// <summary>The inputs come from colliders: boxes (<see cref="AddBox"/>) and meshes.</summary>
        public const int Colliders = 2;

        private const int MeshTag = 1;
        private const int BoxTag = 2;
        private readonly NavBuildSettings _settings;
        private readonly int _source;
        private UInt128 _sum;
        private int _count;
        private XxHash128? _mesh;

        public InputHasher(NavBuildSettings settings, int source)
        {
            ArgumentNullException.ThrowIfNull(settings);
            if (!BitConverter.IsLittleEndian)
            {
                throw new PlatformNotSupportedException("navigation bake files are little-endian");
            }

            _settings = settings;
            _source = source;
        }

        /// <summary>A mesh input: its world positions and triangles as baked.</summary>
        public void Add(NavArea area, bool solid, ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices)
        {
            var hash = _mesh ??= new XxHash128();
            hash.Reset();
            Span<int> block = stackalloc int[96];
            block[0] = MeshTag;
            block[1] = (int)area;
            block[2] = solid ? 1 : 0;
            block[3] = positions.Length;
            block[4] = indices.Length;
            hash.Append(MemoryMarshal.AsBytes(block[..5]));
            while (positions.Length > 0)
            {
                var n = Math.Min(positions.Length, block.Length / 3);
                for (var i = 0; i < n; i++)
                {
                    QuantizeInto(positions[i], block[(i * 3)..]);
                }

                hash.Append(MemoryMarshal.AsBytes(block[..(n * 3)]));
                positions = positions[n..];
            }

            hash.Append(MemoryMarshal.AsBytes(indices));
            Include(hash.GetCurrentHashAsUInt128());
        }

        /// <summary>
        /// A solid box input: <paramref name="center"/> and <paramref name="half"/> extents in the space that
        /// <paramref name="toWorld"/> takes to the world, the box <see cref="NavInputMesh.Box(Vector3, Vector3, Quaternion, NavArea)"/>
        /// makes there, carried to the world.
        /// </summary>
        public void AddBox(NavArea area, in Matrix4x4 toWorld, Vector3 center, Vector3 half)
        {
            Span<int> box = stackalloc int[14];
            box[0] = BoxTag;
            box[1] = (int)area;
            QuantizeInto(Vector3.Transform(center, toWorld), box[2..]);
            QuantizeInto(new Vector3(toWorld.M11, toWorld.M12, toWorld.M13) * half.X, box[5..]);
            QuantizeInto(new Vector3(toWorld.M21, toWorld.M22, toWorld.M23) * half.Y, box[8..]);
            QuantizeInto(new Vector3(toWorld.M31, toWorld.M32, toWorld.M33) * half.Z, box[11..]);
            Include(XxHash128.HashToUInt128(MemoryMarshal.AsBytes(box)));
        }

        public byte[] Finish()
        {
            Span<int> head = stackalloc int[15];
            head[0] = FormatVersion;
            head[1] = _source;
            head[2] = BitConverter.SingleToInt32Bits(_settings.AgentRadius);
            head[3] = BitConverter.SingleToInt32Bits(_settings.AgentHeight);
            head[4] = BitConverter.SingleToInt32Bits(_settings.AgentClimb);
            head[5] = BitConverter.SingleToInt32Bits(_settings.MaxSlope);
            head[6] = BitConverter.SingleToInt32Bits(_settings.ResolvedCellSize);
            head[7] = BitConverter.SingleToInt32Bits(_settings.CellHeight);
            head[8] = BitConverter.SingleToInt32Bits(_settings.MinIslandArea);
            head[9] = _settings.TileSize;
            head[10] = _count;
            MemoryMarshal.Write(MemoryMarshal.AsBytes(head[11..]), in _sum);
            return XxHash128.Hash(MemoryMarshal.AsBytes(head));
        }

        // The inputs' own hashes are summed: a set's digest, whatever the order (a doubled input still counts twice).
        private void Include(UInt128 inputHash)
        {
            _sum += inputHash;
            _count++;
        }

        private static void QuantizeInto(Vector3 v, Span<int> into)
        {
            into[0] = Quantize(v.X);
            into[1] = Quantize(v.Y);
            into[2] = Quantize(v.Z);
        }
    }

    /// <summary>The file's bytes for a mesh baked from inputs of the given hash.</summary>
    public static byte[] ToBytes(NavMesh mesh, ReadOnlySpan<byte> inputHash)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (inputHash.Length != HashLength)
        {
            throw new ArgumentException($"an input hash has {HashLength} bytes", nameof(inputHash));
        }

        var body = EncodeBody(mesh);
        using var output = new MemoryStream();
        output.Write(Magic);
        WriteInt(output, FormatVersion);
        output.Write(inputHash);
        WriteInt(output, body.Length);
        using (var z = new ZLibStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            z.Write(body);
        }

        return output.ToArray();
    }

    /// <summary>
    /// The mesh stored in <paramref name="file"/>'s bytes. Throws <see cref="InvalidDataException"/> naming the
    /// reason: not a bake file or damaged; <see cref="StaleBakeException"/> when another format version or made from other inputs.
    /// </summary>
    public static NavMesh Read(byte[] file, ReadOnlySpan<byte> expectedHash, NavBuildSettings settings)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(settings);
        if (file.Length < HeaderLength || !file.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            throw new InvalidDataException("not a navigation bake file");
        }

        var version = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(Magic.Length));
        if (version != FormatVersion)
        {
            throw new StaleBakeException($"format version {version}, expected {FormatVersion}");
        }

        if (!file.AsSpan(Magic.Length + 4, HashLength).SequenceEqual(expectedHash))
        {
            throw new StaleBakeException("it was baked from other level geometry or settings");
        }

        var last = Volatile.Read(ref _last);
        if (last == null || !last.File.AsSpan().SequenceEqual(file))
        {
            last = new ReadBake(file, DecodeBody(Decompress(file), settings.TileSize));
            Volatile.Write(ref _last, last);
        }

        return new NavMesh(settings, last.Grid);
    }

    /// <summary>True when <paramref name="file"/> is a bake file of this format made from inputs of <paramref name="inputHash"/> (its body unchecked).</summary>
    public static bool IsFrom(ReadOnlySpan<byte> file, ReadOnlySpan<byte> inputHash) =>
        file.Length >= HeaderLength && file[..Magic.Length].SequenceEqual(Magic)
        && BinaryPrimitives.ReadInt32LittleEndian(file[Magic.Length..]) == FormatVersion
        && file.Slice(Magic.Length + 4, HashLength).SequenceEqual(inputHash);

    /// <summary>True when two bake files hold the same header and body, however each was compressed; false when either is damaged.</summary>
    public static bool SameContent(byte[] a, byte[] b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a.Length < HeaderLength || b.Length < HeaderLength || !a.AsSpan(0, HeaderLength).SequenceEqual(b.AsSpan(0, HeaderLength)))
        {
            return false;
        }

        try
        {
            return Decompress(a).AsSpan().SequenceEqual(Decompress(b));
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    private static byte[] Decompress(byte[] file)
    {
        var bodyLength = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(HeaderLength - 4));
        if (bodyLength <= 0 || bodyLength > 1 << 30)
        {
            throw new InvalidDataException($"damaged: a body of {bodyLength} bytes");
        }

        var body = new byte[bodyLength];
        using var z = new ZLibStream(new MemoryStream(file, HeaderLength, file.Length - HeaderLength), CompressionMode.Decompress);
        try
        {
            z.ReadExactly(body);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("damaged: truncated");
        }

        if (z.ReadByte() != -1)
        {
            throw new InvalidDataException("damaged: more data than its header says");
        }

        return body;
    }

    private static byte[] EncodeBody(NavMesh mesh)
    {
        var spans = mesh.SpanCount;
        var columns = mesh.Width * mesh.Depth;
        var tiles = mesh.TilesX * mesh.TilesZ;
        var polys = mesh.Polys;
        var links = mesh.Links;
        var walls = mesh.Walls;
        var writer = new BodyWriter();
        writer.Floats(mesh.Origin.X, mesh.Origin.Y, mesh.Origin.Z, mesh.CellSize, mesh.CellHeight);
        writer.Ints(mesh.Width, mesh.Depth, spans, polys.Length, links.Length, walls.Length);
        var counts = writer.Take(columns);
        for (var c = 0; c < columns; c++)
        {
            counts[c] = checked((byte)(mesh.ColumnStart[c + 1] - mesh.ColumnStart[c]));
        }

        var floor = MemoryMarshal.Cast<byte, ushort>(writer.Take(spans * 2));
        for (var s = 0; s < spans; s++)
        {
            floor[s] = checked((ushort)mesh.Floor[s]);
        }

        var layers = writer.Take(spans * 4);
        for (var s = 0; s < spans; s++)
        {
            var column = mesh.SpanColumn(s);
            var x = column % mesh.Width;
            var z = column / mesh.Width;
            for (var dir = 0; dir < 4; dir++)
            {
                var other = mesh.SpanLink(s, dir);
                layers[(s * 4) + dir] = other < 0
                    ? (byte)NotConnected
                    : checked((byte)(other - mesh.ColumnStart[x + Directions.X[dir] + ((z + Directions.Z[dir]) * mesh.Width)]));
            }
        }

        var walkable = writer.Take(spans);
        var local = MemoryMarshal.Cast<byte, short>(writer.Take(spans * 2));
        for (var s = 0; s < spans; s++)
        {
            walkable[s] = mesh.Walkable[s] ? (byte)1 : (byte)0;
            local[s] = checked((short)mesh.SpanLocal[s]);
        }

        MemoryMarshal.AsBytes(mesh.TilePolyStart.AsSpan(0, tiles + 1)).CopyTo(writer.Take((tiles + 1) * 4));
        MemoryMarshal.AsBytes(polys).CopyTo(writer.Take(polys.Length * Unsafe.SizeOf<NavPoly>()));
        MemoryMarshal.AsBytes(links).CopyTo(writer.Take(links.Length * Unsafe.SizeOf<NavLink>()));
        MemoryMarshal.AsBytes(walls).CopyTo(writer.Take(walls.Length * Unsafe.SizeOf<NavWall>()));
        return writer.ToArray();
    }

    private static NavMesh.StoredGrid DecodeBody(byte[] body, int tileSize)
    {
        var reader = new BodyReader(body);
        var origin = new Vector3(reader.Float(), reader.Float(), reader.Float());
        var cellSize = reader.Float();
        var cellHeight = reader.Float();
        var width = reader.Int();
        var depth = reader.Int();
        var spans = reader.Int();
        var polyCount = reader.Int();
        var linkCount = reader.Int();
        var wallCount = reader.Int();
        Check(float.IsFinite(origin.X) && float.IsFinite(origin.Y) && float.IsFinite(origin.Z) && cellSize > 0f && cellHeight > 0f, "grid origin or cell size");
        Check(width > 0 && depth > 0 && (long)width * depth <= NavMeshBuilder.MaxColumns, "grid size");
        Check(spans >= 0 && polyCount >= 0 && linkCount >= 0 && wallCount >= 0 && spans <= body.Length, "counts");
        var columns = width * depth;
        var tiles = ((width + tileSize - 1) / tileSize) * ((depth + tileSize - 1) / tileSize);

        var counts = reader.Take(columns);
        var columnStart = new int[columns + 1];
        var total = 0;
        for (var c = 0; c < columns; c++)
        {
            columnStart[c] = total;
            total += counts[c];
        }

        columnStart[columns] = total;
        Check(total == spans, "span counts");

        var floorBytes = MemoryMarshal.Cast<byte, ushort>(reader.Take(spans * 2));
        var floor = new int[spans];
        for (var s = 0; s < spans; s++)
        {
            floor[s] = floorBytes[s];
        }

        var layers = reader.Take(spans * 4);
        var links = new int[spans * 4];
        for (var z = 0; z < depth; z++)
        {
            for (var x = 0; x < width; x++)
            {
                var column = x + (z * width);
                for (var s = columnStart[column]; s < columnStart[column + 1]; s++)
                {
                    for (var dir = 0; dir < 4; dir++)
                    {
                        var layer = layers[(s * 4) + dir];
                        if (layer == NotConnected)
                        {
                            links[(s * 4) + dir] = -1;
                            continue;
                        }

                        var nx = x + Directions.X[dir];
                        var nz = z + Directions.Z[dir];
                        Check(nx >= 0 && nz >= 0 && nx < width && nz < depth, "a link off the grid");
                        var neighbour = nx + (nz * width);
                        Check(layer < columnStart[neighbour + 1] - columnStart[neighbour], "a link to a missing span");
                        links[(s * 4) + dir] = columnStart[neighbour] + layer;
                    }
                }
            }
        }

        var walkableBytes = reader.Take(spans);
        var localBytes = MemoryMarshal.Cast<byte, short>(reader.Take(spans * 2));
        var walkable = new bool[spans];
        var spanLocal = new int[spans];
        for (var s = 0; s < spans; s++)
        {
            Check(walkableBytes[s] <= 1, "walkable flags");
            walkable[s] = walkableBytes[s] == 1;
            spanLocal[s] = localBytes[s];
        }

        var tileStart = MemoryMarshal.Cast<byte, int>(reader.Take((tiles + 1) * 4)).ToArray();
        var polys = MemoryMarshal.Cast<byte, NavPoly>(reader.Take(polyCount * Unsafe.SizeOf<NavPoly>())).ToArray();
        var meshLinks = MemoryMarshal.Cast<byte, NavLink>(reader.Take(linkCount * Unsafe.SizeOf<NavLink>())).ToArray();
        var walls = MemoryMarshal.Cast<byte, NavWall>(reader.Take(wallCount * Unsafe.SizeOf<NavWall>())).ToArray();
        Check(reader.AtEnd, "trailing data");
        CheckPolygons(width, depth, tileSize, columnStart, spanLocal, tileStart, polys, meshLinks, walls.Length);
        var grid = new NavMesh.StoredGrid(origin, cellSize, cellHeight, width, depth, tileSize)
        {
            ColumnStart = columnStart,
            Floor = floor,
            SpanLinks = links,
            Walkable = walkable,
            SpanLocal = spanLocal,
            TilePolyStart = tileStart,
            Polys = polys,
            PolyLinks = meshLinks,
            Walls = walls,
        };
        grid.Derive();
        return grid;
    }

    private static void CheckPolygons(int width, int depth, int tileSize, int[] columnStart, int[] spanLocal, int[] tileStart, NavPoly[] polys, NavLink[] links, int wallCount)
    {
        var tilesX = (width + tileSize - 1) / tileSize;
        Check(tileStart[0] == 0 && tileStart[^1] == polys.Length, "tile polygon ranges");
        for (var t = 1; t < tileStart.Length; t++)
        {
            Check(tileStart[t] >= tileStart[t - 1], "tile polygon ranges");
        }

        foreach (ref readonly var p in polys.AsSpan())
        {
            Check(p.X0 >= 0 && p.X0 < p.X1 && p.X1 <= width && p.Z0 >= 0 && p.Z0 < p.Z1 && p.Z1 <= depth, "a polygon off the grid");
            Check(p.LinkStart >= 0 && p.LinkCount >= 0 && p.LinkStart + p.LinkCount <= links.Length, "polygon links");
            Check(p.WallStart >= 0 && p.WallCount >= 0 && p.WallStart + p.WallCount <= wallCount, "polygon walls");
        }

        foreach (ref readonly var l in links.AsSpan())
        {
            Check(l.Neighbour >= 0 && l.Neighbour < polys.Length && l.NeighbourTile >= 0 && l.NeighbourTile < tileStart.Length - 1, "a link to a missing polygon");
            Check(l.NeighbourLocal == l.Neighbour - tileStart[l.NeighbourTile] && l.Side is >= 0 and < 4, "a link's tile index or side");
        }

        for (var z = 0; z < depth; z++)
        {
            for (var x = 0; x < width; x++)
            {
                var column = x + (z * width);
                var tile = (x / tileSize) + ((z / tileSize) * tilesX);
                var inTile = tileStart[tile + 1] - tileStart[tile];
                for (var s = columnStart[column]; s < columnStart[column + 1]; s++)
                {
                    Check(spanLocal[s] >= -1 && spanLocal[s] < inTile, "a cell's polygon");
                }
            }
        }
    }

    private static void Check(bool ok, string what)
    {
        if (!ok)
        {
            throw new InvalidDataException($"damaged: {what}");
        }
    }

    private static int Quantize(float v) => (int)Math.Round(v * 1024.0);

    private static void WriteInt(Stream output, int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        output.Write(b);
    }

    private sealed class BodyWriter
    {
        private byte[] _data = new byte[1 << 16];
        private int _length;

        public Span<byte> Take(int count)
        {
            if (_length + count > _data.Length)
            {
                Array.Resize(ref _data, Math.Max(_data.Length * 2, _length + count));
            }

            var span = _data.AsSpan(_length, count);
            _length += count;
            return span;
        }

        public void Floats(params ReadOnlySpan<float> values)
        {
            foreach (var v in values)
            {
                BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);
            }
        }

        public void Ints(params ReadOnlySpan<int> values)
        {
            foreach (var v in values)
            {
                BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
            }
        }

        public byte[] ToArray() => _data.AsSpan(0, _length).ToArray();
    }

    private ref struct BodyReader
    {
        private readonly ReadOnlySpan<byte> _data;
        private int _at;

        public BodyReader(ReadOnlySpan<byte> data) => _data = data;

        public readonly bool AtEnd => _at == _data.Length;

        public ReadOnlySpan<byte> Take(int count)
        {
            Check(count >= 0 && count <= _data.Length - _at, "truncated");
            var span = _data.Slice(_at, count);
            _at += count;
            return span;
        }

        public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

        public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    }
}

/// <summary>A file's bytes and the grid decoded from them.</summary>
internal sealed record ReadBake(byte[] File, NavMesh.StoredGrid Grid);

/// <summary>A stored bake that is intact but was made from other inputs or in another format.</summary>
public sealed class StaleBakeException : IOException
{
    public StaleBakeException(string message)
        : base(message)
    {
    }

    public StaleBakeException()
    {
    }

    public StaleBakeException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
