using System.Text;
using Duzidi.Platform.Animation;

namespace Duzidi.Platform.Animation.Tests;

/// <summary>Mutated clip and controller files must fail with the readers' own error, never with anything else.</summary>
public class ReaderRobustnessTests
{
    private static readonly string Folder = AnimationFolder.Path;


    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(Folder, "clips"), "*.json").Concat(Directory.GetFiles(Path.Combine(Folder, "controllers"), "*.json")).Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetRelativePath(Folder, f));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void MutatedFile_FailsOnlyWithTheReadersError(string file)
    {
        var text = File.ReadAllText(Path.Combine(Folder, file));
        var isClips = file.StartsWith("clips", StringComparison.Ordinal);
        var clips = isClips ? Array.Empty<AnimationClip>() : new AnimationLibrary(Folder).LoadController(Path.GetFileNameWithoutExtension(file)).Clips();
        var random = new Random(file.Length * 7919);
        var tokens = new[] { "", "-", "1e40", "-1", "0", "\"x\"", "null", "[", "]", "{", "}", ",", "true", "[]", "{}", "NaN", "\"any\"" };
        for (var i = 0; i < 150; i++)
        {
            var mutated = Mutate(text, random, tokens);
            try
            {
                if (isClips)
                {
                    ClipSetReader.Read(mutated, file);
                }
                else
                {
                    ControllerReader.Read(mutated, file, name => clips.FirstOrDefault(c => c.Name == name));
                }
            }
            catch (AnimationDataException)
            {
            }
            catch (Exception e)
            {
                Assert.Fail($"{file} mutation {i} threw {e.GetType().Name}: {e.Message}\n{mutated}");
            }
        }
    }

    private static string Mutate(string text, Random random, string[] tokens)
    {
        var sb = new StringBuilder(text);
        var edits = random.Next(1, 4);
        for (var e = 0; e < edits; e++)
        {
            var at = random.Next(sb.Length);
            switch (random.Next(3))
            {
                case 0:
                    sb.Remove(at, Math.Min(sb.Length - at, random.Next(1, 8)));
                    break;
                case 1:
                    sb.Insert(at, tokens[random.Next(tokens.Length)]);
                    break;
                default:
                    // Replace the number or word at this place.
                    var end = at;
                    while (end < sb.Length && (char.IsAsciiLetterOrDigit(sb[end]) || sb[end] is '.' or '-'))
                    {
                        end++;
                    }

                    sb.Remove(at, end - at).Insert(at, tokens[random.Next(tokens.Length)]);
                    break;
            }
        }

        return sb.ToString();
    }
}
