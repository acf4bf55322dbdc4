/*
 * Checks how wall hits between a sound and the player become the volume of a voice. Setup builds
 * the scene and hands back the component and the voice; each test then moves simulated time
 * forward through the fixture and reads the volume. The component works in timed ticks, so results
 * show only after enough time has run.
 */
using System.Numerics;
using Duzidi.Game.Sound;
using Duzidi.Game.Tests.Menu;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Core;

namespace Duzidi.Game.Tests.Sound;

public class SoundOcclusionTests : IDisposable
{
    private const int WallA = 8;
    private const int WallB = 9;
    private readonly MenuFixture _f = new();

    private (SoundOcclusion Occlusion, AudioSource Voice) Setup(int frontMask, int backMask, float reduction = 0.2f, params int[] wallLayers)
    {
        var player = _f.Obj("Player");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(0f, 1f, 10f);
        for (var i = 0; i < wallLayers.Length; i++)
        {
            // Walls stand at z = 3, 5 and 7, between the source at z = 0 and the player at z = 10.
            _f.Box("Wall " + i, new Vector3(0f, 1f, 3f + (2 * i)), new Vector3(4f, 3f, 0.2f), wallLayers[i]);
        }

        var voice = _f.Source("Voice");
        voice.Volume = 0.3f;
        var source = _f.Obj("Stalker");
        source.Transform.Position = new Vector3(0f, 1f, 0f);
        var occlusion = source.AddComponent<SoundOcclusion>();
        occlusion.occlusionMask = frontMask;
        occlusion.map = backMask;
        occlusion.reductionPerOcclusion = reduction;
        occlusion.passSounds = new[] { voice };
        return (occlusion, voice);
    }

    [Theory]
    [InlineData(new int[0], 0, 1.0f)]
    [InlineData(new[] { WallA }, 2, 0.6f)]
    [InlineData(new[] { WallB }, 1, 0.8f)]
    [InlineData(new[] { WallA, WallA, WallA }, 6, 0.0f)]
    public void Volume_FallsByTheCountOfBothRays(int[] walls, int count, float volume)
    {
        // Layer 8 is in both masks and counts twice per wall; layer 9 is only in the back mask and
        // counts once. One WallA gives 1 - 2 * 0.2 = 0.6, while three give 1 - 1.2, held at 0.
        var (occlusion, voice) = Setup(1 << WallA, (1 << WallA) | (1 << WallB), 0.2f, walls);
        _f.Frames(2);
        _f.Seconds(0.2f);
        Assert.Equal(0.3f, voice.Volume);

        _f.Seconds(0.15f);
        Assert.Equal(count, occlusion.occlusionCount);
        Assert.Equal(volume, voice.Volume, 4);
    }

    [Fact]
    public void ZeroReduction_KeepsFullVolumeWhateverStandsInTheWay()
    {
        var (_, voice) = Setup(1 << WallA, 1 << WallA, 0f, WallA, WallA);
        _f.Seconds(1f);

        Assert.Equal(1f, voice.Volume);
    }

    [Fact]
    public void StoppingTheLoop_FreezesTheLastVolumes()
    {
        var (occlusion, voice) = Setup(1 << WallA, 1 << WallA, 0.2f, WallA);
        _f.Seconds(0.5f);
        Assert.Equal(0.6f, voice.Volume, 4);
        occlusion._continueCalculateOcclusion = false;
        _f.Seconds(0.35f);
        // With the wall gone, a loop still running would raise the volume back to 1.
        _f.Scene.Find("Wall 0")!.SetActive(false);
        _f.Seconds(1f);

        Assert.Equal(0.6f, voice.Volume, 4);
    }

    public void Dispose() => _f.Dispose();
}
