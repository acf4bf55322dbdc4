/*
 * Checks how a clip name is matched to a file, against a temporary folder holding a WAV in a
 * subfolder and an Ogg file at its root. xUnit creates a new instance for each case, so the
 * constructor builds the folder and Dispose deletes it around every one.
 */
namespace Duzidi.Platform.Audio.Tests;

public sealed class AudioClipAssetsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("clips").FullName;

    public AudioClipAssetsTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "sfx"));
        File.WriteAllBytes(Path.Combine(_folder, "sfx", "door.wav"), Signals.Wav(1, 1, 48000, 16, Signals.Pcm16(100, 200)));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Data", "tone440.ogg"), Path.Combine(_folder, "tone.ogg"));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// A bare "door" is found inside sfx, and the clip keeps the name exactly as asked for.
    /// </summary>
    [Theory]
    [InlineData("tone", "tone")]
    [InlineData("door", "door")]
    [InlineData("sfx/door", "sfx/door")]
    [InlineData("sfx/door.wav", "sfx/door.wav")]
    public void Load_FindsClipByName_NamedAfterTheAsset(string name, string expectedName)
    {
        var clip = AudioClipAssets.Load(_folder, name);

        Assert.NotNull(clip);
        Assert.Equal(expectedName, clip.Name);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("../sfx/door")]
    [InlineData("sfx\\door")]
    [InlineData("")]
    public void Load_ReturnsNull_ForUnknownOrPathLikeNames(string name)
    {
        Assert.Null(AudioClipAssets.Load(_folder, name));
    }
}
