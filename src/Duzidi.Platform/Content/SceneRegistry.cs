using System.Buffers;
using System.Text.Json;

namespace Duzidi.Platform.Content;

/// <summary>
/// The scene names the game can load, each bound to one file. Only registered names load: anything else,
/// a path-like name included, is refused.
/// </summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, SceneSource> _scenes = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => _scenes.Keys;

    /// <summary>Reads the manifest (an object of scene name → file name relative to the manifest's folder).</summary>
    public static SceneRegistry FromManifest(string manifestPath)
    {
        var registry = new SceneRegistry();
        var folder = Path.GetDirectoryName(Path.GetFullPath(manifestPath))!;
        using var doc = ParseManifest(manifestPath);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String)
            {
                throw new ContentException($"{manifestPath}: scene '{p.Name}': the file name must be a string.");
            }

            var file = p.Value.GetString()!;
            if (file.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(file))
            {
                throw new ContentException($"{manifestPath}: scene '{p.Name}': file '{file}' must stay inside the scenes folder.");
            }

            registry.RegisterFile(p.Name, Path.Combine(folder, file));
        }

        return registry;
    }

    public void RegisterFile(string name, string path) => _scenes[name] = new SceneSource(name, path, null);

    /// <summary>Registers a scene whose text is given directly (tests, generated scenes).</summary>
    public void RegisterText(string name, string json, string displayFile = "") =>
        _scenes[name] = new SceneSource(name, displayFile.Length > 0 ? displayFile : $"<{name}>", json);

    public bool Contains(string name) => _scenes.ContainsKey(name);

    public bool TryGet(string name, out SceneSource source) => _scenes.TryGetValue(name, out source!);

    private static JsonDocument ParseManifest(string path)
    {
        try
        {
            return JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            throw new ContentException($"{path}: cannot read the scene list: {ex.Message}", ex);
        }
    }
}

/// <summary>A registered scene: its file, or its inline text.</summary>
public sealed record SceneSource(string Name, string File, string? Text)
{
    public string ReadText()
    {
        if (Text != null)
        {
            return Text;
        }

        try
        {
            return System.IO.File.ReadAllText(File);
        }
        catch (IOException ex)
        {
            throw new ContentException($"{File}: cannot read scene '{Name}': {ex.Message}", ex);
        }
    }

    /// <summary>The scene's text as UTF-8 without a byte-order mark; text that is not valid UTF-8 is decoded as <see cref="ReadText"/> does.</summary>
    public ReadOnlyMemory<byte> ReadUtf8()
    {
        var utf8 = ReadUtf8(out var rented);
        if (rented == null)
        {
            return utf8;
        }

        var copy = utf8.ToArray();
        ArrayPool<byte>.Shared.Return(rented);
        return copy;
    }

    /// <summary>
    /// As <see cref="ReadUtf8()"/>; a file's bytes may sit in <paramref name="rented"/>, an array of the shared pool
    /// that the caller returns once it no longer reads them (a level's file is too big to allocate on every load).
    /// </summary>
    internal ReadOnlyMemory<byte> ReadUtf8(out byte[]? rented)
    {
        rented = null;
        if (Text != null)
        {
            return System.Text.Encoding.UTF8.GetBytes(Text);
        }

        int length;
        try
        {
            using var handle = System.IO.File.OpenHandle(File);
            var size = RandomAccess.GetLength(handle);
            if (size > Array.MaxLength)
            {
                throw new ContentException($"{File}: scene '{Name}' is too big to read ({size} bytes)");
            }

            rented = ArrayPool<byte>.Shared.Rent((int)size);
            length = 0;
            while (length < size)
            {
                var n = RandomAccess.Read(handle, rented.AsSpan(length, (int)size - length), length);
                if (n == 0)
                {
                    break;
                }

                length += n;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ReturnRented(ref rented);
            throw new ContentException($"{File}: cannot read scene '{Name}': {ex.Message}", ex);
        }

        var body = rented.AsMemory(0, length);
        if (body.Span.StartsWith("\uFEFF"u8))
        {
            body = body[3..];
        }

        if (System.Text.Unicode.Utf8.IsValid(body.Span))
        {
            return body;
        }

        // Invalid bytes become replacement characters, as reading the file as text would make them.
        var decoded = System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(body.Span));
        ReturnRented(ref rented);
        return decoded;
    }

    internal static void ReturnRented(ref byte[]? rented)
    {
        if (rented != null)
        {
            ArrayPool<byte>.Shared.Return(rented);
            rented = null;
        }
    }
}
