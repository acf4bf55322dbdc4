using System.Text.Json;
using Duzidi.Platform.Content;

namespace Duzidi.Platform.Audio;

/// <summary>One entry of the sound list: the asset name, its file, and for voice lines the group and subtitle.</summary>
public sealed record SoundEntry(string Name, string File, string Category, bool Loop, string? Group, string? Subtitle);

/// <summary>
/// The game's sound list (<c>sounds.json</c> in the audio folder): display names such as "Door Open" mapped to
/// their files, with voice lines' groups and subtitles.
/// </summary>
public sealed class SoundManifest
{
    private readonly Dictionary<string, SoundEntry> _byName = new(StringComparer.Ordinal);

    public IEnumerable<SoundEntry> Entries => _byName.Values;

    public static SoundManifest Read(string path)
    {
        var manifest = new SoundManifest();
        if (!File.Exists(path))
        {
            return manifest;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var s in doc.RootElement.GetProperty("sounds").EnumerateArray())
            {
                var name = s.GetProperty("name").GetString()!;
                var file = s.GetProperty("file").GetString()!;
                if (file.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(file))
                {
                    throw new ContentException($"{path}: sound '{name}': file '{file}' must stay inside the audio folder");
                }

                manifest._byName[name] = new SoundEntry(
                    name,
                    file,
                    s.TryGetProperty("category", out var c) ? c.GetString() ?? "" : "",
                    s.TryGetProperty("loop", out var l) && l.ValueKind == JsonValueKind.True,
                    s.TryGetProperty("group", out var g) ? g.GetString() : null,
                    s.TryGetProperty("subtitle", out var t) ? t.GetString() : null);
            }
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new ContentException($"{path}: broken sound list: {ex.Message}", ex);
        }

        return manifest;
    }

    public bool TryGet(string name, out SoundEntry entry) => _byName.TryGetValue(name, out entry!);

    /// <summary>Clips by display name through the list, else by file name ("door_open", "sfx/door_open").</summary>
    public void RegisterClips(AssetRegistry registry, string audioFolder, int outputRate)
    {
        // Reads files and a list fixed at start only, so scene loads may run it beside the parse.
        registry.RegisterLoader(
            name =>
                TryGet(name, out var e)
                    ? AudioClip.FromFile(Path.Combine(audioFolder, e.File), outputRate).Named(name)
                    : AudioClipAssets.Load(audioFolder, name, outputRate),
            safeOffThread: true);
    }
}
