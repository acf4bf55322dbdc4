/*
 * Checks the shipped content against the running game: each scene in the manifest is loaded and
 * run for a second, and sounds are looked up by name and by path. The scene names come from the
 * manifest itself, so a newly registered scene is tested without a change here. Each case creates
 * and disposes its own engine.
 */
using Duzidi.Game.Hosting;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

namespace Duzidi.Game.Tests.Hosting;

public class ContentIntegrityTests
{
    /// <summary>
    /// Loads are synchronous, so a scene is complete when LoadNow returns.
    /// </summary>
    private static Engine NewEngine() => GameHost.CreateEngine(new GameHostOptions { Seed = 1, SynchronousLoads = true, ConsoleLog = false });

    /// <summary>
    /// Runs when xUnit collects the cases, before any engine exists, and therefore reads the
    /// manifest straight from the content folder.
    /// </summary>
    public static TheoryData<string> SceneNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in SceneRegistry.FromManifest(Path.Combine(ContentPaths.Find(), "scenes", "scenes.json")).Names)
        {
            data.Add(name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void EveryRegisteredScene_LoadsAndRunsASecond_WithoutErrors(string name)
    {
        using var engine = NewEngine();
        var sink = new MemoryLogSink();
        // The sink is attached before the load, so errors logged while loading count as well as
        // those from the 60 frames.
        engine.Log.AddSink(sink);
        engine.GetModule<SceneLoader>().LoadNow(name);
        for (var i = 0; i < 60; i++)
        {
            engine.Frame(1f / 60f);
        }

        // Both checks are needed: one covers exceptions counted by the engine, the other problems
        // that were only logged as errors.
        Assert.Equal(0, engine.ExceptionCount);
        Assert.DoesNotContain(sink.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void SoundList_NamesResolveToClips_AndVoiceLinesCarrySubtitles()
    {
        using var engine = NewEngine();
        var assets = engine.GetService<ContentManager>().Assets;
        // The same kind of clip can be reached by its listed name or by its path without an
        // extension.
        var door = assets.Get<AudioClip>("Door Open");
        Assert.True(door.Length > 0.1f);
        Assert.NotNull(assets.TryGet<AudioClip>("sfx/door_open"));
        var sounds = engine.GetService<SoundManifest>();
        Assert.True(sounds.TryGet("Mirna Follow 1", out var line));
        Assert.Equal("Follow", line.Group);
        Assert.False(string.IsNullOrWhiteSpace(line.Subtitle));
        // A path that climbs out of the audio folder must find nothing, even though a file of that
        // name exists among the scenes.
        Assert.Null(assets.TryGet<AudioClip>("../scenes/scenes"));
    }
}
