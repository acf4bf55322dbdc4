/*
 * Decodes the repository's own .ogg and .wav content through AudioClip.FromFile and fails when a
 * file is refused or yields zero samples.
 */
namespace Duzidi.Platform.Audio.Tests;

public class ContentAudioTests
{
    private static string AudioFolder()
    {
        // Single throws unless exactly one RepositoryRoot entry was built into the test assembly,
        // so a missing setting stops the test here.
        var root = typeof(ContentAudioTests).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>()
            .Single(a => a.Key == "RepositoryRoot").Value!;
        var folder = Path.Combine(root, "content", "audio");
        return Directory.Exists(folder) ? folder : throw new DirectoryNotFoundException($"No content/audio folder at {folder}");
    }

    [Fact]
    public void EveryContentSound_DecodesToAPlayableClip()
    {
        var files = Directory.GetFiles(AudioFolder(), "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".ogg", StringComparison.Ordinal) || f.EndsWith(".wav", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToArray();
        // Without this check an empty folder would pass, since the loop would find no faults.
        Assert.NotEmpty(files);

        // Faults are gathered and asserted once at the end, so one run names all the bad files. An
        // exception other than InvalidDataException still ends the run at once.
        var faults = new List<string>();
        foreach (var file in files)
        {
            try
            {
                var clip = AudioClip.FromFile(file);
                if (clip.Samples == 0)
                {
                    faults.Add($"{file}: no samples");
                }
            }
            catch (InvalidDataException e)
            {
                faults.Add(e.Message);
            }
        }

        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }
}
