/*
 * Exercises spoken lines with their subtitles and the mouth movement driven by sound. Scene
 * objects are created inside the callback given to the fixture's Build, then a test starts a line
 * or a clip, runs simulated seconds and reads the text, colour or animator value. The subtitle
 * tests follow text from SubVoice to a label, either the voice's own or the HUD label that
 * SubManager fills. The lip-sync tests check the band and averaging sums alone before running the
 * whole path from an AudioSource to the Animator.
 */
using System.Numerics;
using Duzidi.Game.Sound;
using Duzidi.Game.Tests.Entities;
using Duzidi.Game.Tests.Player;
using Duzidi.Platform.Audio;
using Duzidi.Platform.UI;
using Xunit;

namespace Duzidi.Game.Tests.Sound;

public sealed class VoiceAndLipSyncTests : IDisposable
{
    /// <summary>
    /// Constructed with build: false, so each test that needs a scene calls Build itself with its
    /// own objects.
    /// </summary>
    private readonly PlayerFixture _f = new(seed: 5, build: false);

    public void Dispose() => _f.Dispose();

    private SubVoice Voice(string name, Vector3 at, params SubVoice.GroupLines[] groups)
    {
        var obj = _f.Scene.CreateObject(name + " Voice");
        obj.Transform.Position = at;
        // Stays silent until a line is played, so IsPlaying in the tests can only come from
        // PlayLine or Autoplay.
        obj.AddComponent<AudioSource>().PlayOnAwake = false;
        var voice = obj.AddComponent<SubVoice>();
        voice.entityName = name;
        voice.allLines = groups;
        return voice;
    }

    [Theory]
    [InlineData("Mirna", false, "<b>Mirna</b> : \" <i>Where are you? </i>\" ")]
    [InlineData("Mirna", true, "<b>Mirna</b> : \" <i>Where are you?</i>\" ")]
    [InlineData("", false, "Where are you?")]
    [InlineData("", true, "Where are you?")]
    public void Subtitle_ReadsExactly(string name, bool automatic, string expected)
    {
        // The automatic form drops the space before the closing italic tag. An empty name leaves
        // the bare line without any markup, whichever form is asked for.
        Assert.Equal(expected, SubVoice.Compose(name, "Where are you?", automatic));
    }

    [Fact]
    public void PlayLine_KeepsTheSubtitleForTheClipLengthOverThePitch_AndANewLineRestartsTheClock()
    {
        SubVoice voice = null!;
        _f.Build(() => voice = Voice("Mirna", Vector3.Zero, CreatureKit.Group("Seek", "Hm?"), CreatureKit.Group("Kill", "Got you")));
        var source = voice.GetComponent<AudioSource>()!;
        // Half pitch doubles the playing time: the one-second clip holds its subtitle for 1 / 0.5
        // = 2 seconds, which the checks at 1.9 and 2.1 seconds enclose.
        source.Pitch = 0.5f;

        voice.PlayLine("Seek");
        Assert.Equal("<b>Mirna</b> : \" <i>Hm? </i>\" ", voice._textUI);
        Assert.True(source.IsPlaying);
        _f.Seconds(1.5f);
        // The first line still has about half a second to go. If its clock were kept, the new
        // subtitle would vanish long before the 1.9 seconds checked below.
        voice.PlayLine("Kill");
        Assert.Contains("Got you", voice._textUI);
        _f.Seconds(1.9f);
        Assert.NotEmpty(voice._textUI);
        _f.Seconds(0.2f);
        Assert.Empty(voice._textUI);
        Assert.Null(source.Clip);
    }

    [Fact]
    public void PlayLine_WithSubtitlesOff_PlaysButShowsNothing_AndAnEmptyBankDoesNothing()
    {
        SubVoice voice = null!;
        SubVoice mute = null!;
        _f.Build(() =>
        {
            voice = Voice("Mirna", Vector3.Zero, CreatureKit.Group("Patrol"));
            // No groups are passed, so allLines is an empty array and PlayLine has nothing to
            // choose from.
            mute = Voice("Nobody", Vector3.One);
        });
        voice.showSub = false;

        voice.PlayLine("Patrol");
        mute.PlayLine("Patrol");

        Assert.True(voice.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Empty(voice._textUI);
        Assert.False(mute.GetComponent<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void Autoplay_PlaysTheFirstGroupInOrder_WithItsPauses_ThenRunsTheEndEventOnce()
    {
        SubVoice voice = null!;
        var ends = 0;
        _f.Build(() => voice = Voice("Host", Vector3.Zero, CreatureKit.Group("Intro", "one", "two", "three")));
        voice.endDialogEvent.AddListener(() => ends++);
        var label = _f.Scene.CreateObject("Own Label").AddComponent<Label>();
        voice._subText = label;

        // Each line takes about 1.5 seconds with its pause: "one" still shows at 1.45, "two" at
        // 1.55 and "three" at 3.05, and the end event has run by 4.55.
        voice.Autoplay();
        Assert.Contains("one</i>", voice._textUI);
        Assert.Equal(Vector4.Zero, label.color);
        _f.Seconds(1.45f);
        Assert.Contains("one", voice._textUI);
        _f.Seconds(0.1f);
        Assert.Contains("two", voice._textUI);
        // A second call during playback must not start over; the index stays on the second line.
        voice.Autoplay();
        Assert.Equal(1, voice.AutoplayIndex);
        _f.Seconds(1.5f);
        Assert.Contains("three", voice._textUI);
        _f.Seconds(1.5f);

        Assert.Equal(1, ends);
        Assert.Empty(voice._textUI);
        // The voice empties its own text at the end, but the label keeps the last line it was
        // given.
        Assert.Contains("three", label.text);
        Assert.False(voice.IsAutoplaying);
    }

    [Fact]
    public void SubManager_ShowsTheNearestVoice_EvenWhenItIsSilent_InItsOwnOrTheDefaultColour_AndFollowsAVoiceFewerWithoutAllocating()
    {
        SubVoice near = null!;
        SubVoice far = null!;
        Label hud = null!;
        _f.Build(() =>
        {
            near = Voice("Near", new Vector3(0f, 0f, 2f), CreatureKit.Group("Patrol"));
            far = Voice("Far", new Vector3(0f, 0f, 8f), CreatureKit.Group("Patrol"));
            far._color = new Vector4(1f, 0f, 0f, 1f);
            hud = _f.Scene.CreateObject("HUD").AddComponent<Label>();
            var manager = _f.Scene.CreateObject("Subtitles").AddComponent<SubManager>();
            manager.subText = hud;
            manager.defaultColor = new Vector4(0.5f, 0.5f, 0.5f, 1f);
        });

        // The voice at z = 2 is silent and the one at z = 8 speaks. The nearer one still wins, so
        // the HUD stays empty and, as that voice has no colour set, takes the default.
        far.PlayLine("Patrol");
        _f.Seconds(0.6f);
        Assert.Empty(hud.text);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 1f), hud.color);

        near.SceneObject.SetActive(false);
        far.PlayLine("Patrol");
        // The counter covers whatever this thread allocates between the two readings, so only the
        // simulated time stands between them and the assertions wait until after the second.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _f.Seconds(0.5f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains("Patrol line", hud.text);

        // One voice fewer to search than at the last tick: the manager's list is reused.
        Assert.Equal(0, allocated);
        Assert.Equal(far._color, hud.color);
    }

    [Fact]
    public void SubManager_ScalesTheSubtitleByThePlayersSizeSetting()
    {
        SubVoice voice = null!;
        Label hud = null!;
        _f.Build(() =>
        {
            voice = Voice("Near", new Vector3(0f, 0f, 2f), CreatureKit.Group("Patrol"));
            hud = _f.Scene.CreateObject("HUD").AddComponent<Label>();
            hud.fontSize = 30f;
            _f.Scene.CreateObject("Subtitles").AddComponent<SubManager>().subText = hud;
        });

        _f.Engine.GetService<Duzidi.Platform.Prefs.PreferenceStore>().SetFloat(Duzidi.Game.Menu.SettingsKeys.SubtitleSize, 1.5f);
        voice.PlayLine("Patrol");
        _f.Seconds(0.6f);
        // 30 * 1.5 = 45: the label's starting size is the base that the setting multiplies.
        Assert.Equal(45f, hud.fontSize, 3);
    }

    [Theory]
    [InlineData(48000, 3, 8, 6)]
    [InlineData(44100, 3, 9, 7)]
    public void BandVolume_SumsTheBandsBinsAndDividesByOneMore(int rate, int lo, int hi, int divisor)
    {
        var spectrum = new float[256];
        for (var i = 0; i < spectrum.Length; i++)
        {
            // Each bin holds its own index, so a band that starts or ends one bin off gives a
            // different sum.
            spectrum[i] = i;
        }

        var expected = 0f;
        for (var i = lo; i < hi; i++)
        {
            expected += i;
        }

        // At 48000 a bin is 24000 / 256 = 93.75 Hz wide, so 300 to 800 Hz covers bins 3 up to but
        // not including 8: 25 / 6. At 44100 it is about 86.13 Hz, giving bins 3 to 8: 33 / 7.
        Assert.Equal(expected / divisor, SyncCenter.BandVolume(spectrum, 256, 300, 800, rate / 2), 5);
    }

    [Fact]
    public void MovingAverage_AveragesWhatItHasSoFar_ThenDropsTheOldest()
    {
        SyncCenter sync = null!;
        _f.Build(() => sync = _f.Scene.CreateObject("Mouth").AddComponent<SyncCenter>());

        Assert.Equal(2f, sync.MovingAverage(2f));
        Assert.Equal(3f, sync.MovingAverage(4f));
        Assert.Equal(4f, sync.MovingAverage(6f));
        sync.MovingAverage(8f);
        // The window holds five values: (2 + 4 + 6 + 8 + 10) / 5 = 6. The next call pushes out the
        // 2, giving (4 + 6 + 8 + 10 + 12) / 5 = 8.
        Assert.Equal(6f, sync.MovingAverage(10f));
        Assert.Equal(8f, sync.MovingAverage(12f));
    }

    [Fact]
    public void LipSync_OpensTheMouthWhileTheVoiceSounds_AndKeepsItWhenItStops()
    {
        SyncCenter sync = null!;
        AudioSource source = null!;
        _f.Build(() =>
        {
            var obj = _f.Scene.CreateObject("Speaker");
            source = obj.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            obj.AddComponent<Duzidi.Platform.Animation.GeneratedRig>().Kind = Duzidi.Platform.Animation.RigCatalog.Watcher;
            var mouth = obj.AddComponent<Duzidi.Platform.Animation.Animator>();
            mouth.Controller = _f.Controller("Watcher");
            sync = obj.AddComponent<SyncCenter>();
            sync.mouth = mouth;
        });
        Assert.Equal(24000, sync.FMax);
        // One second of a 500 Hz tone, longer than the 0.3 seconds listened to, so the clip cannot
        // run out before Stop is called.
        var tone = new float[48000];
        for (var i = 0; i < tone.Length; i++)
        {
            tone[i] = 0.8f * MathF.Sin(2f * MathF.PI * 500f * i / 48000f);
        }

        source.Clip = AudioClip.FromSamples("tone", tone, 1, 48000);
        source.Play();
        _f.Seconds(0.3f);
        var open = sync.mouth!.GetFloat("Aperture");
        Assert.True(open > 0f);
        Assert.Equal(1f, sync.value);

        source.Stop();
        _f.Seconds(0.2f);
        // Exact equality is meant: once the sound stops the value is left alone, neither closed
        // nor faded.
        Assert.Equal(open, sync.mouth.GetFloat("Aperture"));
    }
}
