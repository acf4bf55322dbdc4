/*
 * Finds clip sets and controllers by name under a root folder, parses them through ClipSetReader
 * and ControllerReader, and keeps the results so later requests get the same objects. Loading a
 * controller first loads the clip sets it lists, then resolves its clip names among them. Names
 * are checked before they become part of a path that is read.
 */
namespace Duzidi.Platform.Animation;

/// <summary>
/// Clip sets ("clips/NAME.json") and controllers ("controllers/NAME.json") under one folder, loaded by name and cached.
/// Only plain names load: anything path-like or unknown is refused with <see cref="AnimationDataException"/>.
/// </summary>
public sealed class AnimationLibrary
{
    private readonly string _root;
    private readonly Dictionary<string, IReadOnlyList<AnimationClip>> _clipSets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorController> _controllers = new(StringComparer.Ordinal);

    public AnimationLibrary(string animationFolder)
    {
        _root = animationFolder;
    }

    /// <summary>The controllers on disk, sorted by name.</summary>
    public IReadOnlyList<string> ControllerNames() => Names("controllers");

    public IReadOnlyList<string> ClipSetNames() => Names("clips");

    public IReadOnlyList<AnimationClip> LoadClipSet(string name)
    {
        if (_clipSets.TryGetValue(name, out var cached))
        {
            return cached;
        }

        var file = FileFor("clips", name);
        // The cache is filled only after a successful read, so a set that fails to parse is read
        // again on the next request.
        var clips = ClipSetReader.Read(File.ReadAllText(file), $"clips/{name}.json");
        _clipSets.Add(name, clips);
        return clips;
    }

    /// <summary>The controller, or null when no file of that name exists (a broken file still throws).</summary>
    public AnimatorController? TryLoadController(string name)
    {
        if (_controllers.TryGetValue(name, out var cached))
        {
            return cached;
        }

        // The name is checked here too, so that a malformed one gives null where LoadController
        // would throw. The file test comes last because it builds a path from the name.
        return IsPlainName(name) && name.Length <= 64 && File.Exists(Path.Combine(_root, "controllers", name + ".json")) ? LoadController(name) : null;
    }

    public AnimatorController LoadController(string name)
    {
        if (_controllers.TryGetValue(name, out var cached))
        {
            return cached;
        }

        var fileName = $"controllers/{name}.json";
        var json = File.ReadAllText(FileFor("controllers", name));
        // The file is parsed twice: this pass takes only the clip set names, since the full read
        // below needs their clips for its lookups.
        var sets = ControllerReader.ClipSets(json, fileName);
        var clips = new List<AnimationClip>();
        foreach (var set in sets)
        {
            clips.AddRange(LoadClipSet(set));
        }

        // Searches on after a match to detect ambiguity. Only clips the controller asks for are
        // checked, so two sets may share a name it does not use. Listing one set twice makes its
        // clips ambiguous, as they are then in the list twice.
        AnimationClip? Find(string clip)
        {
            AnimationClip? found = null;
            foreach (var c in clips)
            {
                if (c.Name == clip)
                {
                    if (found is not null)
                    {
                        throw new AnimationDataException($"{fileName}: clip '{clip}' is in more than one of its clip sets");
                    }

                    found = c;
                }
            }

            return found;
        }

        var controller = ControllerReader.Read(json, fileName, Find);
        // The cache key is the file's name, so the name inside must equal it exactly, including
        // case.
        if (controller.Name != name)
        {
            throw new AnimationDataException($"{fileName}: its name '{controller.Name}' differs from the file's");
        }

        _controllers.Add(name, controller);
        return controller;
    }

    private string FileFor(string kind, string name)
    {
        // Keeps separators, dots and other path characters out of the path built below. The empty
        // name needs its own test, because IsPlainName finds nothing wrong with it.
        if (name.Length == 0 || name.Length > 64 || !IsPlainName(name))
        {
            throw new AnimationDataException($"'{name}' is not a valid {kind} name");
        }

        var file = Path.Combine(_root, kind, name + ".json");
        return File.Exists(file) ? file : throw new AnimationDataException($"no {kind} named '{name}'");
    }

    private static bool IsPlainName(string name)
    {
        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// A missing folder gives an empty list. The names are those of the files found, without
    /// passing IsPlainName, and are sorted ordinally so the order does not depend on the file
    /// system or culture.
    /// </summary>
    private IReadOnlyList<string> Names(string kind)
    {
        var dir = Path.Combine(_root, kind);
        if (!Directory.Exists(dir))
        {
            return Array.Empty<string>();
        }

        var names = Directory.GetFiles(dir, "*.json").Select(Path.GetFileNameWithoutExtension).Select(n => n!).ToList();
        names.Sort(StringComparer.Ordinal);
        return names;
    }
}
