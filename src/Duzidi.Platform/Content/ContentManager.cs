using System.Text.Json;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Content;

/// <summary>
/// Everything scene data needs: the scene list, component types, assets, templates and layer names.
/// Builds scenes by name and copies templates or live objects into the running scene.
/// </summary>
public sealed class ContentManager
{
    // Scene files whose assets were preloaded, with their stamp at the time.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<SceneSource, FileStamp> _preloaded = new();

    // Objects and components the last build of each scene made, so the next build's lists start at that size.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (int Objects, int Components)> _builtSizes = new(StringComparer.Ordinal);

    internal static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 };

    private static readonly JsonDocumentOptions StrictJsonOptions = new() { MaxDepth = 64 };

    public ContentManager(string? root = null)
    {
        Root = root;
        Scenes = root != null ? SceneRegistry.FromManifest(Path.Combine(root, "scenes", "scenes.json")) : new SceneRegistry();
        Assets.RegisterLoader<Template>(name => Templates.TryGet(name));
        if (root != null)
        {
            Templates.LoadFolder(Path.Combine(root, "templates"));
        }
    }

    /// <summary>The content folder, or null for content registered in code.</summary>
    public string? Root { get; }

    public SceneRegistry Scenes { get; }

    public ComponentTypes ComponentTypes { get; } = new();

    public AssetRegistry Assets { get; } = new();

    public TemplateRegistry Templates { get; } = new();

    /// <summary>Layer names that scene files may use in place of numbers.</summary>
    public Dictionary<string, int> Layers { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Whether <see cref="Load"/> builds a plain scene file while other threads parse it, a few objects at a time
    /// (the scene built is the same either way; a file with comments or errors is parsed whole first, as with this off).
    /// </summary>
    public bool PipelinedLoads { get; set; } = true;

    /// <summary>Whether the last <see cref="Load"/> built its file (or failed) while parsing it; false when it parsed the file whole.</summary>
    public bool LastLoadPipelined { get; private set; }

    /// <summary>Parses a registered scene's file; pure, so it may run off the game thread.</summary>
    public ParsedScene Parse(string name)
    {
        var source = Source(name);

        // Taken before the read, so a file written meanwhile reads as changed next time.
        var stamp = FileStamp.Of(source);
        var utf8 = source.ReadUtf8(out var rented);
        JsonDocument doc;
        try
        {
            doc = ParseJson(utf8);
        }
        catch (JsonException ex)
        {
            SceneSource.ReturnRented(ref rented);
            throw new ContentException($"{source.File}: not valid JSON: {ex.Message}", ex);
        }

        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            SceneSource.ReturnRented(ref rented);
            throw new ContentException($"{source.File}: a scene file is one JSON object with \"objects\"");
        }

        if (UnknownSceneKey(root) is { } unknown)
        {
            doc.Dispose();
            SceneSource.ReturnRented(ref rented);
            throw new ContentException($"{source.File}: unknown key '{unknown}' (a scene has scene, settings, objects)");
        }

        return new ParsedScene(name, source.File, doc, rented) { Source = source, Stamp = stamp };
    }

    /// <summary>The first key of a scene file's root that a scene does not have; null when there is none.</summary>
    internal static string? UnknownSceneKey(JsonElement root)
    {
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name is not ("scene" or "settings" or "objects"))
            {
                return p.Name;
            }
        }

        return null;
    }

    private SceneSource Source(string name) => Scenes.TryGet(name, out var source)
        ? source
        : throw new ContentException($"Unknown scene '{name}': only registered scene names load.");

    // Strict JSON reads faster than JSON with comments and trailing commas allowed; generated files are strict,
    // and a hand-written one with comments is read again with them allowed (its errors come from that read).
    private static JsonDocument ParseJson(ReadOnlyMemory<byte> utf8)
    {
        try
        {
            return JsonDocument.Parse(utf8, StrictJsonOptions);
        }
        catch (JsonException)
        {
            return JsonDocument.Parse(utf8, JsonOptions);
        }
    }

    /// <summary>Loads ahead, on worker threads, the assets the scene names whose loaders are safe off the game thread; returns when done.</summary>
    public void PreloadAssets(ParsedScene parsed)
    {
        ArgumentNullException.ThrowIfNull(parsed);

        if (parsed.Source is { } source && IsPreloaded(source, parsed.Stamp))
        {
            return;
        }

        if (parsed.Document.RootElement.TryGetProperty("objects", out var objects))
        {
            new AssetPreloader(this).Load(objects);
        }

        if (parsed.Source != null && parsed.Stamp != null)
        {
            MarkPreloaded(parsed.Source, parsed.Stamp);
        }
    }

    // Loaded assets stay loaded, so a scene file preloaded before and unchanged since names nothing new.
    internal bool IsPreloaded(SceneSource source, FileStamp? stamp) =>
        stamp != null && _preloaded.TryGetValue(source, out var done) && done.Equals(stamp);

    internal void MarkPreloaded(SceneSource source, FileStamp stamp) => _preloaded.AddOrUpdate(source, stamp);

    /// <summary>Builds a parsed scene into a new scene of the engine (not yet running).</summary>
    public Scene Build(Engine engine, ParsedScene parsed)
    {
        var scene = CreateScene(engine, parsed.Name);
        try
        {
            var root = parsed.Document.RootElement;
            ReadSettings(scene, root, parsed.File);
            if (root.TryGetProperty("objects", out var objects))
            {
                var builder = SceneBuilder.Rent(this, parsed.File);
                MemberMap.BeginFileBuild();
                try
                {
                    builder.BuildObjects(scene, objects, null);
                }
                finally
                {
                    MemberMap.EndFileBuild();
                    SceneBuilder.Return(builder);
                }
            }

            _builtSizes[parsed.Name] = (scene.ObjectSlots, scene.ComponentSlots);
            return scene;
        }
        catch
        {
            scene.Discard();
            throw;
        }
    }

    /// <summary>
    /// Parses and builds a scene by name in one go; with <see cref="PipelinedLoads"/>, each part of the file is
    /// built as soon as it is parsed, with the scene parse threads parsing ahead.
    /// </summary>
    public Scene Load(Engine engine, string name)
    {
        LastLoadPipelined = false;
        if (PipelinedLoads && LoadPipelined(engine, name, Source(name)) is { } scene)
        {
            return scene;
        }

        using var parsed = Parse(name);
        PreloadAssets(parsed);
        return Build(engine, parsed);
    }

    // Builds each part of the file as soon as it is parsed; null when the file is to be loaded whole instead.
    private Scene? LoadPipelined(Engine engine, string name, SceneSource source)
    {
        using var pipeline = ScenePipeline.TryStart(this, source, out var stamp);
        if (pipeline == null)
        {
            return null;
        }

        LastLoadPipelined = true;

        var scene = CreateScene(engine, name);
        var builder = SceneBuilder.Rent(this, source.File);
        MemberMap.BeginFileBuild();
        try
        {
            builder.BeginUnits();
            for (var i = 0; ; i++)
            {
                var state = pipeline.Next(i, out var obj, out var unit);
                if (state == ScenePipeline.UnitState.Restart)
                {
                    scene.Discard();
                    LastLoadPipelined = false;
                    return null;
                }

                if (state == ScenePipeline.UnitState.End)
                {
                    break;
                }

                builder.BuildUnit(scene, obj, unit);
            }

            ReadSettings(scene, pipeline.Header, source.File);
            builder.EndUnits();
            if (stamp != null)
            {
                MarkPreloaded(source, stamp);
            }

            _builtSizes[name] = (scene.ObjectSlots, scene.ComponentSlots);
            return scene;
        }
        catch
        {
            scene.Discard();
            throw;
        }
        finally
        {
            MemberMap.EndFileBuild();
            SceneBuilder.Return(builder);
        }
    }

    private Scene CreateScene(Engine engine, string name)
    {
        var scene = engine.CreateScene(name);
        if (_builtSizes.TryGetValue(name, out var sizes))
        {
            // Room for what wake-up adds too (rig bones, their renderers).
            scene.Reserve(sizes.Objects + (sizes.Objects / 8) + 64, sizes.Components + (sizes.Components / 8) + 64);
        }

        return scene;
    }

    private static void ReadSettings(Scene scene, JsonElement root, string file)
    {
        if (!root.TryGetProperty("settings", out var settings))
        {
            return;
        }

        if (settings.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException($"{file}: 'settings' must be an object");
        }

        foreach (var p in settings.EnumerateObject())
        {
            scene.Settings[p.Name] = p.Value.Clone();
        }
    }

    /// <summary>Copies a template into a scene at a pose and parent; hooks run once the copy is complete.</summary>
    public SceneObject Instantiate(Scene scene, Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        SceneObject obj;
        using (scene.DeferActivation())
        {
            obj = template.Build(this, scene, parent);
            obj.Transform.Position = position;
            obj.Transform.Rotation = rotation;
        }

        return obj;
    }
}

/// <summary>Scene-side shortcuts to the engine's content.</summary>
public static class SceneContentExtensions
{
    public static ContentManager Content(this Scene scene) => scene.Engine.GetService<ContentManager>();

    /// <summary>Copies a template into the scene (top level unless a parent is given).</summary>
    public static SceneObject Instantiate(this Scene scene, Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        scene.Content().Instantiate(scene, template, position, rotation, parent);

    /// <summary>Copies a live object tree into the scene at a pose.</summary>
    public static SceneObject Instantiate(this Scene scene, SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        SceneObject copy;
        using (scene.DeferActivation())
        {
            copy = new ObjectCloner(scene.Content()).Clone(original, parent);
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
        }

        return copy;
    }

    /// <summary>A template by name, as loaded from the templates folder; null when there is none.</summary>
    public static Template? LoadTemplate(this Scene scene, string name) => scene.Content().Templates.TryGet(name);
}

/// <summary>A scene file parsed but not yet built.</summary>
public sealed class ParsedScene : IDisposable
{
    // The file's bytes, when they came from the shared pool: the document reads them until it is disposed.
    private byte[]? _rented;

    internal ParsedScene(string name, string file, JsonDocument document, byte[]? rented = null)
    {
        Name = name;
        File = file;
        Document = document;
        _rented = rented;
    }

    public string Name { get; }

    public string File { get; }

    internal JsonDocument Document { get; }

    /// <summary>Where the scene came from, and its file's stamp before it was read (none for inline text).</summary>
    internal SceneSource? Source { get; init; }

    internal FileStamp? Stamp { get; init; }

    public void Dispose()
    {
        Document.Dispose();
        var rented = Interlocked.Exchange(ref _rented, null);
        SceneSource.ReturnRented(ref rented);
    }
}

/// <summary>A scene file's last write time and length, to tell whether it changed since it was last read.</summary>
internal sealed record FileStamp(DateTime Written, long Length)
{
    public static FileStamp? Of(SceneSource source)
    {
        if (source.Text != null)
        {
            return null;
        }

        try
        {
            var info = new FileInfo(source.File);
            return info.Exists ? new FileStamp(info.LastWriteTimeUtc, info.Length) : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
