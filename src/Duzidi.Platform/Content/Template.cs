using System.Text.Json;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Content;

/// <summary>A named object tree in scene data that can be copied into a scene; its internal references stay internal.</summary>
public sealed class Template
{
    private readonly JsonElement _object;
    private TemplatePlan? _plan;

    internal Template(string name, string file, JsonElement obj)
    {
        Name = name;
        File = file;
        _object = obj;
    }

    public string Name { get; }

    public string File { get; }

    /// <summary>The root object's scene data.</summary>
    internal JsonElement Root => _object;

    /// <summary>
    /// Builds one copy (hooks deferred to the caller's activation scope). The first copy is built from the scene
    /// data, which checks all of it; once one has built without problems, later copies come from its plan.
    /// </summary>
    internal SceneObject Build(ContentManager content, Scene scene, Transform? parent)
    {
        var builder = SceneBuilder.Rent(content, File);
        try
        {
            if (_plan is { } plan && plan.Content == content)
            {
                return builder.BuildPlanned(scene, plan, parent);
            }

            var built = builder.BuildOne(scene, _object, parent);
            _plan = builder.MakePlan(this);
            return built;
        }
        finally
        {
            SceneBuilder.Return(builder);
        }
    }

    public override string ToString() => Name;
}

/// <summary>Templates by name, read from the templates folder (one file each, named after the template).</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly List<JsonDocument> _documents = new();
    private readonly Dictionary<string, Template>.AlternateLookup<ReadOnlySpan<char>> _byChars;

    // The same names as UTF-8, so a scene file's template string is found as it is stored.
    private readonly Utf8Table<Template> _byUtf8 = new();

    public TemplateRegistry() => _byChars = _templates.GetAlternateLookup<ReadOnlySpan<char>>();

    public IEnumerable<string> Names => _templates.Keys;

    public void LoadFolder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }

        var files = Directory.GetFiles(folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            AddText(Path.GetFileNameWithoutExtension(f), File.ReadAllText(f), f);
        }
    }

    /// <summary>Adds a template from the text of its file: a JSON object describing the root object.</summary>
    public Template AddText(string name, string json, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, ContentManager.JsonOptions);
        }
        catch (JsonException ex)
        {
            throw new ContentException($"{file}: not valid JSON: {ex.Message}", ex);
        }

        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException($"{file}: a template is one JSON object");
        }

        _documents.Add(doc);
        var t = new Template(name, file, doc.RootElement);
        _templates[name] = t;
        _byUtf8.Set(System.Text.Encoding.UTF8.GetBytes(name), t);
        return t;
    }

    public Template? TryGet(string name) => _templates.TryGetValue(name, out var t) ? t : null;

    public Template? TryGet(ReadOnlySpan<char> name) => _byChars.TryGetValue(name, out var t) ? t : null;

    /// <summary>The template an unescaped UTF-8 name names, or null.</summary>
    internal Template? TryGetUtf8(ReadOnlySpan<byte> name) => _byUtf8.Get(name);
}
