using System.Collections;
using System.Text.Json;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Content;

/// <summary>
/// Walks parsed scene data (objects, their templates, components and the plain values inside fields) for every
/// asset it names whose loader is safe off the game thread, then loads them on a few worker threads, so decoding
/// sounds happens beside the parse instead of in the frame that builds the scene. Reads only; anything odd is
/// left for the builder to report.
/// </summary>
internal sealed class AssetPreloader
{
    private readonly ContentManager _content;
    private readonly HashSet<string> _templates = new(StringComparer.Ordinal);
    private readonly HashSet<(Type Type, string Name)> _wanted = new();

    public AssetPreloader(ContentManager content) => _content = content;

    /// <summary>Loads every preloadable asset that <paramref name="objects"/> names.</summary>
    public void Load(JsonElement objects)
    {
        Objects(objects);
        var workers = Math.Clamp(Environment.ProcessorCount - 1, 1, 8);
        Parallel.ForEach(_wanted, new ParallelOptions { MaxDegreeOfParallelism = workers }, a => _content.Assets.Preload(a.Type, a.Name));
    }

    private void Objects(JsonElement objects)
    {
        if (objects.ValueKind != JsonValueKind.Array)
        {
            return;
        }

        foreach (var o in objects.EnumerateArray())
        {
            Object(o);
        }
    }

    private void Object(JsonElement o)
    {
        if (o.ValueKind != JsonValueKind.Object)
        {
            return;
        }

        if (o.TryGetProperty("template", out var t) && t.ValueKind == JsonValueKind.String)
        {
            Template(t.GetString()!);
        }

        if (o.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in components.EnumerateArray())
            {
                if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String
                    && _content.ComponentTypes.TryGet(type.GetString()!, out var componentType))
                {
                    Fields(c, componentType, 0);
                }
            }
        }

        if (o.TryGetProperty("children", out var children))
        {
            Objects(children);
        }
    }

    private void Template(string name)
    {
        if (_templates.Add(name) && _content.Templates.TryGet(name) is { } template)
        {
            Object(template.Root);
        }
    }

    private void Fields(JsonElement obj, Type type, int depth)
    {
        var map = MemberMap.Of(type);
        foreach (var p in obj.EnumerateObject())
        {
            if (map.TryGet(p, out var member))
            {
                Value(p.Value, member.Type, depth + 1);
            }
        }
    }

    private void Value(JsonElement e, Type type, int depth)
    {
        if (depth > 16)
        {
            return;
        }

        if (e.ValueKind == JsonValueKind.String)
        {
            if (type == typeof(Template))
            {
                Template(e.GetString()!);
            }
            else if (_content.Assets.IsPreloadable(type))
            {
                _wanted.Add((type, e.GetString()!));
            }

            return;
        }

        if (e.ValueKind == JsonValueKind.Array)
        {
            var element = type.IsArray ? type.GetElementType()
                : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
            if (element != null)
            {
                foreach (var item in e.EnumerateArray())
                {
                    Value(item, element, depth + 1);
                }
            }

            return;
        }

        if (e.ValueKind == JsonValueKind.Object && !typeof(Component).IsAssignableFrom(type) && type != typeof(SceneObject)
            && !typeof(IEnumerable).IsAssignableFrom(type) && !type.IsInterface && !type.IsAbstract)
        {
            Fields(e, type, depth);
        }
    }
}
