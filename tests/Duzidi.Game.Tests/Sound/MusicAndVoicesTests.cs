/*
 * Tests three sound components on hand-built objects: the switch between normal and chase music,
 * the volume balance of the stalkers' voices, and the choice of clip, volume and pan for random
 * sounds. Helpers create the objects; each test then changes a flag, position or setting and
 * either runs time forward or calls the component directly. Timing matters in the music and voice
 * tests, since their checks fall just before or after a component's next reaction.
 */
using System.Numerics;
using Duzidi.Game.Entities;
using Duzidi.Game.Sound;
using Duzidi.Game.Tests.Menu;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Core;

namespace Duzidi.Game.Tests.Sound;

public class MusicAndVoicesTests : IDisposable
{
    private readonly MenuFixture _f = new();

    /// <summary>
    /// The follower is disabled so that its own per-frame code does not run, and isFollow and the
    /// position stay as the test sets them.
    /// </summary>
    private SmartFollower Stalker(string name, Vector3 at)
    {
        var obj = _f.Obj(name);
        obj.Tag = "Enemy";
        obj.Transform.Position = at;
        var follower = obj.AddComponent<SmartFollower>();
        follower.Enabled = false;
        follower.voiceSource = _f.Source(name + " Voice");
        return follower;
    }

    /// <summary>
    /// Neither source is started here; a test that wants music to switch must play one first,
    /// because the manager starts nothing from silence.
    /// </summary>
    private (MusicManager Music, AudioSource Normal, AudioSource Chase) Music()
    {
        var music = _f.Obj("Music").AddComponent<MusicManager>();
        music._musicSourceNormal = _f.Source("Normal", MenuFixture.Clip("normal", 30f));
        music._musicSourceChase = _f.Source("Chase", MenuFixture.Clip("chase", 30f));
        return (music, music._musicSourceNormal, music._musicSourceChase);
    }

    [Fact]
    public void Music_SwitchesWithinHalfASecond_AndRestartsTheIncomingTrack()
    {
        var stalker = Stalker("Mirna", Vector3.Zero);
        var (_, normal, chase) = Music();
        normal.Play();
        _f.Seconds(2f);

        stalker.isFollow = true;
        _f.Seconds(0.5f);
        Assert.False(normal.IsPlaying);
        Assert.True(chase.IsPlaying);
        // Half a second has passed since the flag changed, so a restarted track cannot be further
        // than 0.5 in.
        Assert.InRange(chase.Time, 0f, 0.5f);

        _f.Seconds(2f);
        stalker.isFollow = false;
        _f.Seconds(0.5f);
        Assert.True(normal.IsPlaying);
        Assert.False(chase.IsPlaying);
        // The normal track had played for at least 2 seconds before the chase; resuming it would
        // give a time above 2, so a value up to 0.5 proves a restart.
        Assert.InRange(normal.Time, 0f, 0.5f);
    }

    [Fact]
    public void Music_StartsNothingFromSilence_AndIgnoresALevelWithoutStalkers()
    {
        var stalker = Stalker("Mirna", Vector3.Zero);
        var (music, normal, chase) = Music();
        stalker.isFollow = true;
        _f.Seconds(1f);
        // Even a direct request for normal music must stay silent while neither source is playing.
        music.MusicNormal();
        Assert.False(normal.IsPlaying);
        Assert.False(chase.IsPlaying);

        // isFollow is still true, so only the lost tag keeps the manager from switching to the
        // chase track.
        stalker.SceneObject.Tag = "Untagged";
        normal.Play();
        _f.Seconds(1f);
        Assert.True(normal.IsPlaying);
        Assert.False(chase.IsPlaying);
    }

    [Fact]
    public void Voices_NearestAtFullVolumeEveryTwoSeconds_FollowingTheOrder()
    {
        var player = _f.Obj("Player");
        player.Tag = "Player";
        var near = Stalker("Near", new Vector3(0f, 0f, 3f));
        var far = Stalker("Far", new Vector3(0f, 0f, 9f));
        _f.Obj("Voices").AddComponent<EntityAudioManager>();
        // Slightly over two seconds, so the first balancing pass is sure to have run: the stalker
        // at 3 gets full volume and the one at 9 gets 0.1.
        _f.Seconds(2.1f);
        Assert.Equal(1f, near.voiceSource!.Volume);
        Assert.Equal(0.1f, far.voiceSource!.Volume);

        // The far stalker is now the nearest, but at 3.1 seconds in total the volumes are still
        // the old ones; they swap only after the next pass, checked at 4.2 seconds.
        far.Transform.Position = new Vector3(0f, 0f, 1f);
        _f.Seconds(1f);
        Assert.Equal(1f, near.voiceSource.Volume);
        _f.Seconds(1.1f);
        Assert.Equal(0.1f, near.voiceSource.Volume);
        Assert.Equal(1f, far.voiceSource.Volume);
    }

    /// <summary>
    /// The source starts at 0.7, a volume different from the values the tests assign, so an
    /// untouched volume can be recognised. With no water names the underwater list is empty, and
    /// the single dry clip makes the choice predictable.
    /// </summary>
    private PlayRandomSound Random(float volume, params string[] water)
    {
        var obj = _f.Obj("Drip");
        var source = obj.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Volume = 0.7f;
        var random = obj.AddComponent<PlayRandomSound>();
        random._volume = volume;
        random.sounds = new[] { MenuFixture.Clip("dry") };
        random.waterSounds = Array.ConvertAll(water, w => MenuFixture.Clip(w));
        random.externalPoint = _f.Obj("Point").Transform;
        return random;
    }

    /// <summary>
    /// Volumes 0 and 0.4 are copied to the source, while 1 and 3 leave its 0.7 alone: the limit of
    /// 1 is itself excluded.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(1f, 0.7f)]
    [InlineData(3f, 0.7f)]
    public void PlaySound_SetsTheVolumeOnlyBelowOne(float volume, float expected)
    {
        var random = Random(volume);
        random.PlaySound();

        var source = random.GetComponent<AudioSource>()!;
        Assert.Equal(expected, source.Volume);
        Assert.Equal("dry", source.Clip!.Name);
    }

    /// <summary>
    /// The height is that of externalPoint, not of the sounding object. The limit is strict:
    /// exactly -15 still counts as dry, and -15.01 is wet.
    /// </summary>
    [Theory]
    [InlineData(-15f, "dry")]
    [InlineData(-15.01f, "wet")]
    [InlineData(20f, "dry")]
    public void PlaySound_UsesTheUnderwaterClipsBelowTheWaterLine(float height, string clip)
    {
        var random = Random(1f, "wet");
        random.externalPoint!.Position = new Vector3(0f, height, 0f);
        random.PlaySound();

        Assert.Equal(clip, random.GetComponent<AudioSource>()!.Clip!.Name);
    }

    [Fact]
    public void PlaySound_PansHardLeftOrRight_WhenAsked()
    {
        var random = Random(1f);
        random.randomPan = true;
        var seen = new HashSet<float>();
        // If both sides are equally likely, 40 draws miss one of them with a chance of 2 in 2^40.
        // Comparing whole sets also rules out any pan between the two extremes.
        for (var i = 0; i < 40; i++)
        {
            random.PlaySound();
            seen.Add(random.GetComponent<AudioSource>()!.PanStereo);
        }

        Assert.Equal(new HashSet<float> { -1f, 1f }, seen);
    }

    public void Dispose() => _f.Dispose();
}
