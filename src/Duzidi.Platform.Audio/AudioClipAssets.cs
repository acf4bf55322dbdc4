using Duzidi.Platform.Content;

namespace Duzidi.Platform.Audio;

/// <summary>Finds sound clips by name in an audio folder, for the asset registry.</summary>
public static class AudioClipAssets
{
    private static readonly string[] Extensions = [".ogg", ".wav"];

    /// <summary>
    /// Registers a loader that maps a name such as "door_open" or "sfx/door_open" to an .ogg or .wav file under
    /// <paramref name="audioFolder"/> (a bare name is also looked for in its direct subfolders, in name order).
    /// Names that climb out of the folder are refused.
    /// </summary>
    public static void Register(AssetRegistry registry, string audioFolder, int outputRate = AudioMixer.DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(registry);
        ArgumentNullException.ThrowIfNull(audioFolder);
        registry.RegisterLoader(name => Load(audioFolder, name, outputRate), safeOffThread: true);
    }

    /// <summary>The clip of that name, or null when no file has it.</summary>
    /// <exception cref="InvalidDataException">The file exists but is not a supported sound.</exception>
    public static AudioClip? Load(string audioFolder, string name, int outputRate = AudioMixer.DefaultSampleRate)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains('\\', StringComparison.Ordinal) || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name))
        {
            return null;
        }

        var path = Find(audioFolder, name);
        if (path == null && !name.Contains('/', StringComparison.Ordinal) && Directory.Exists(audioFolder))
        {
            var folders = Directory.GetDirectories(audioFolder);
            Array.Sort(folders, StringComparer.Ordinal);
            foreach (var folder in folders)
            {
                path = Find(folder, name);
                if (path != null)
                {
                    break;
                }
            }
        }

        if (path == null)
        {
            return null;
        }

        return AudioClip.FromFile(path, outputRate).Named(name);
    }

    private static string? Find(string folder, string name)
    {
        if (Path.HasExtension(name) && File.Exists(Path.Combine(folder, name)))
        {
            return Path.Combine(folder, name);
        }

        foreach (var extension in Extensions)
        {
            var candidate = Path.Combine(folder, name + extension);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
