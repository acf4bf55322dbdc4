using System.Collections;
using System.Text.Json;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Content;

/// <summary>
/// Walks parsed scene data (objects, the templates they name, components, the plain values inside fields and the
/// arguments of event actions) for every asset it names whose loader is safe off the game thread, then loads them
/// on a few worker threads, so decoding sounds happens beside the parse instead of in the frame that builds the
/// scene, or in the frame that first copies a template in play. Reads only; anything odd is left for the builder
/// to report.
/// </summary>
internal sealed class AssetPreloader
{
    private readonly ContentManager _content;
    private readonly HashSet<Template> _templates = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<(Type Type, string Name)> _wanted = new();

    public AssetPreloader(ContentManager content) => _content = content;

    /// <summary>Loads every preloadable asset that <paramref name="objects"/> names.</summary>
    public void Load(JsonElement objects)
    {
        Objects(objects);
        LoadWanted();
    }

    /// <summary>Notes the preloadable assets one object names (its children too, when it has them).</summary>
    public void Want(JsonElement obj) => Object(obj);

    /// <summary>Loads every asset noted since the last call.</summary>
    public void LoadWanted()
    {
        if (_wanted.Count == 0)
        {
            // Everything named is loaded already (a level loaded again): no workers to start.
            return;
        }

        var workers = Math.Clamp(Environment.ProcessorCount - 1, 1, 8);
        Parallel.ForEach(_wanted, new ParallelOptions { MaxDegreeOfParallelism = workers }, a => _content.Assets.Preload(a.Type, a.Name));
        _wanted.Clear();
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

        var keys = new ObjectKeyValues();
        foreach (var p in o.EnumerateObject())
        {
            keys.Take(p);
        }

        if (keys[ObjectKey.Template] is { ValueKind: JsonValueKind.String } t)
        {
            Template(t);
        }

        if (keys[ObjectKey.Components] is { ValueKind: JsonValueKind.Array } components)
        {
            foreach (var c in components.EnumerateArray())
            {
                if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type"u8, out var type) && type.ValueKind == JsonValueKind.String
                    && TryGetComponentType(type, out var componentType))
                {
                    Fields(c, componentType, 0);
                }
            }
        }

        if (keys[ObjectKey.Children] is { ValueKind: not JsonValueKind.Undefined } children)
        {
            Objects(children);
        }
    }

    private void Template(JsonElement name)
    {
        Span<char> chars = stackalloc char[Utf8Names.MaxChars];
        var template = Utf8Names.TryDecodeString(name, chars, out var written)
            ? _content.Templates.TryGet(chars[..written])
            : _content.Templates.TryGet(name.GetString()!);
        if (template != null && _templates.Add(template))
        {
            Object(template.Root);
        }
    }

    // An action's argument names an asset when the operation it calls takes one ("PlayAudio" with a clip, say).
    private void Action(JsonElement a, int depth)
    {
        if (a.ValueKind != JsonValueKind.Object || !a.TryGetProperty("arg", out var arg) || arg.ValueKind != JsonValueKind.String
            || !a.TryGetProperty("operation", out var op) || op.ValueKind != JsonValueKind.String
            || !a.TryGetProperty("component", out var component) || component.ValueKind != JsonValueKind.String
            || !TryGetComponentType(component, out var componentType))
        {
            return;
        }

        foreach (var m in SceneOperations.Of(componentType, op.GetString()!).OneArgument)
        {
            Value(arg, SceneOperations.ParameterTypes(m)[0], depth + 1);
        }
    }

    private bool TryGetComponentType(JsonElement name, out Type type)
    {
        Span<char> chars = stackalloc char[Utf8Names.MaxChars];
        return Utf8Names.TryDecodeString(name, chars, out var written)
            ? _content.ComponentTypes.TryGet(chars[..written], out type)
            : _content.ComponentTypes.TryGet(name.GetString()!, out type);
    }

    // An asset already loaded needs no worker; its name is not even read as a string.
    private void Want(Type type, JsonElement name)
    {
        Span<char> chars = stackalloc char[Utf8Names.MaxChars];
        if (Utf8Names.TryDecodeString(name, chars, out var written) && _content.Assets.TryGetLoaded(type, chars[..written]) != null)
        {
            return;
        }

        _wanted.Add((type, name.GetString()!));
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
                Template(e);
            }
            else if (_content.Assets.IsPreloadable(type))
            {
                Want(type, e);
            }

            return;
        }

        if (e.ValueKind == JsonValueKind.Array && type == typeof(SceneEvent))
        {
            foreach (var action in e.EnumerateArray())
            {
                Action(action, depth + 1);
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
