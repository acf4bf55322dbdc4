using Duzidi.Platform.Core;

namespace Duzidi.Platform.Content;

/// <summary>Broken content: the message names the file, the object path, the component, the field and the reason.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message)
        : base(message)
    {
    }

    public ContentException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public ContentException()
    {
    }

    /// <summary>Every problem found, one per line, when the loader collected several.</summary>
    public IReadOnlyList<string> Problems { get; init; } = Array.Empty<string>();
}

/// <summary>Where in a file a value is being read; formats error messages. A value: one is made per object, component and field.</summary>
internal struct ContentLocation
{
    public ContentLocation(string file) => File = file;

    public string File { get; }

    /// <summary>The object's path when given as text; empty means the path of <see cref="Object"/>, worked out only for a message.</summary>
    public string ObjectPath { get; set; } = "";

    public SceneObject? Object { get; set; }

    /// <summary>Where the path of <see cref="Object"/> starts: the parent the file's objects are built under.</summary>
    public Transform? Top { get; set; }

    public string? Component { get; set; }

    public string? Field { get; set; }

    public readonly string Describe(string reason)
    {
        var parts = new List<string> { File };
        var path = ObjectPath.Length > 0 || Object == null ? ObjectPath : PathBelow(Object.Transform, Top);
        if (path.Length > 0)
        {
            parts.Add($"object '{path}'");
        }

        if (Component != null)
        {
            parts.Add($"component '{Component}'");
        }

        if (Field != null)
        {
            parts.Add($"field '{Field}'");
        }

        return string.Join(", ", parts) + ": " + reason;
    }

    /// <summary>Slash-separated names from just below <paramref name="top"/> down to <paramref name="t"/>.</summary>
    public static string PathBelow(Transform t, Transform? top)
    {
        var parent = t.Parent;
        return parent == null || parent == top ? t.SceneObject.Name : PathBelow(parent, top) + "/" + t.SceneObject.Name;
    }
}
