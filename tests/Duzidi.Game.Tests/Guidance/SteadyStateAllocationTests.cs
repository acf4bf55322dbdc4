/*
 * Guards against garbage made on every frame: one scene holds many components that work
 * continuously, runs until it has settled, and is then measured over a second stretch of equal
 * length. The count must be exactly zero, so one small allocation in a frame of any component here
 * fails the test. A new component with per-frame work belongs in the set-up before the first run.
 */
using System.Numerics;
using Duzidi.Game.Entities;
using Duzidi.Game.Guidance;
using Duzidi.Game.Menu;
using Duzidi.Game.Player;
using Duzidi.Game.Sound;
using Duzidi.Game.Tests.Menu;
using Duzidi.Platform.Animation;
using Duzidi.Platform.Graphics;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Tests.Guidance;

public class SteadyStateAllocationTests : IDisposable
{
    private readonly MenuFixture _f = new();

    [Fact]
    public void PerFrameComponents_AllocateNothing_OnceRunning()
    {
        var player = _f.Obj("Player");
        player.Tag = "Player";
        player.AddComponent<PlayerMotor>().Enabled = false;
        player.Transform.Position = new Vector3(0f, 1f, 8f);
        for (var i = 0; i < 3; i++)
        {
            var money = _f.Obj("Money " + i);
            money.Tag = "Money";
            money.Transform.Position = new Vector3(i * 3f, 0f, 0f);
            var stalker = _f.Obj("Stalker " + i);
            stalker.Tag = "Enemy";
            stalker.Transform.Position = new Vector3(0f, 1f, i * 2f);
            var follower = stalker.AddComponent<SmartFollower>();
            // The followers are switched off; they are there with their voice sources as data for
            // the components that look for them.
            follower.Enabled = false;
            follower.voiceSource = _f.Source("Voice " + i);
        }

        // The wall at z = 4 stands between the player at z = 8 and the occluded object at the
        // origin, so the sight line is blocked.
        _f.Box("Wall", new Vector3(0f, 1f, 4f), new Vector3(4f, 3f, 0.2f), 8);
        var occlusion = _f.Obj("Occluded").AddComponent<SoundOcclusion>();
        occlusion.passSounds = new[] { _f.Source("Pass") };
        _f.Obj("Souls").AddComponent<SoulRenderer>().StartList();
        _f.Obj("Voices").AddComponent<EntityAudioManager>();
        var music = _f.Obj("Music").AddComponent<MusicManager>();
        music._musicSourceNormal = _f.Source("Normal", MenuFixture.Clip("normal", 30f));
        music._musicSourceChase = _f.Source("Chase", MenuFixture.Clip("chase", 30f));
        music._musicSourceNormal.Play();
        var emission = _f.Obj("Flash").AddComponent<ObjectEmission>();
        emission.flashingMaterials = new[] { new Material("Glow") };
        emission._lightCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
        var map = _f.Obj("Map").AddComponent<Minimap>();
        map.playerWorld = player.Transform;
        map.playerMinimap = _f.Obj("Marker").AddComponent<RectTransform>();
        map.minimapPoint_1 = _f.Obj("Mark").AddComponent<RectTransform>();
        map.worldPoint_1 = _f.Obj("World").Transform;
        _f.Obj("Button").AddComponent<Button>();
        _f.Obj("Sounds").AddComponent<UiSounds>();
        _f.Obj("Ads").AddComponent<AdmobRewarded>();

        // These 270 frames let start-up work, first-use caches and growing buffers do their
        // allocating before the count begins.
        _f.Seconds(4.5f);
        // Waits for the just-in-time compiler to settle, so that its activity does not disturb the
        // measurement.
        JitQuiet.Wait();
        // The counter covers only the calling thread, the one that steps the frames; allocations
        // on other threads do not show up in it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _f.Seconds(4.5f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    public void Dispose() => _f.Dispose();
}
