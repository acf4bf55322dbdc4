/*
 * Drives the alarm component through a real player scene and checks its blinking lights, its siren
 * and the stalker it calls. Each test builds a Watch, which sets up one looping siren, one stalker
 * and any number of alarms, then runs a frame before handing them over. Tests advance simulated
 * time through the fixture and compare object state before and after each step. Disposing the
 * Watch disposes the fixture beneath it.
 */
using System.Numerics;
using Duzidi.Game.Entities;
using Duzidi.Game.Events;
using Duzidi.Game.Tests.Flow;
using Duzidi.Game.Tests.Player;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Core;

namespace Duzidi.Game.Tests.Events;

public class AlarmTests
{
    private sealed class Watch : IDisposable
    {
        public Watch(int alarms = 1, SmartFollower.IFollowerStates stalkerState = SmartFollower.IFollowerStates.Patrol)
        {
            P = new PlayerFixture();
            var source = P.Scene.CreateObject("Siren");
            source.Tag = "AlarmSource";
            Siren = source.AddComponent<AudioSource>();
            Siren.PlayOnAwake = false;
            Siren.Loop = true;
            Siren.Clip = P.Content.Assets.Get<AudioClip>("alarm_siren");
            Stalker = P.Stalker("Mirna", new Vector3(9f, 0f, 9f), stalkerState);
            for (var i = 0; i < alarms; i++)
            {
                var obj = P.Scene.CreateObject("Alarm " + i);
                var head = P.Scene.CreateObject("Head", obj.Transform);
                head.Transform.Position = new Vector3(i, 3f, 0f);
                var alarm = obj.AddComponent<Alarm>();
                alarm.head = head.Transform;
                alarm.projection = FlowScenes.Hidden(P, "Projection", obj.Transform);
                alarm.projection.Transform.Position = new Vector3(i, 0f, 2f);
                alarm.cone = FlowScenes.Hidden(P, "Cone", obj.Transform);
                alarm.startOffset = 2f;
                alarm.frequency = 1f;
                Alarms.Add(alarm);
            }

            // The alarms get their first frame before the clock is read, so StartedAt is the zero
            // point for offsets such as startOffset.
            P.Frames(1);
            StartedAt = P.Engine.Time.Time;
        }

        public double StartedAt { get; }

        public PlayerFixture P { get; }

        public AudioSource Siren { get; }

        public SmartFollower Stalker { get; }

        public List<Alarm> Alarms { get; } = new();

        public void Dispose() => P.Dispose();
    }

    /// <summary>
    /// With an offset of 2 and a frequency of 1 the lights switch on at 2 s, off at 3 s and on
    /// again at 4 s, so each sample sits 0.1 s to one side of a switch. The head must also face
    /// from (0, 3, 0) down to the projection at (0, 0, 2).
    /// </summary>
    [Fact]
    public void Lights_BlinkFromTheOffset_ConeAndProjectionTogether()
    {
        using var w = new Watch();
        var alarm = w.Alarms[0];
        Assert.True(Vector3.Dot(alarm.head!.Forward, Vector3.Normalize(new Vector3(0f, -3f, 2f))) > 0.999f);
        var seen = new List<(bool Projection, bool Cone)>();
        foreach (var at in new[] { 1.9f, 2.1f, 3.1f, 4.1f })
        {
            // Waiting for the remainder up to each absolute time keeps frame rounding from adding
            // up across samples.
            w.P.Seconds(at - (float)(w.P.Engine.Time.Time - w.StartedAt));
            seen.Add((alarm.projection!.ActiveSelf, alarm.cone!.ActiveSelf));
        }

        Assert.Equal(new[] { (false, false), (true, true), (false, false), (true, true) }, seen);
    }

    /// <summary>
    /// The second catch comes 10 s in and must not extend the siren: it still plays at 15.9 s and
    /// is silent at 16.1 s, both counted from the first catch.
    /// </summary>
    [Fact]
    public void ForceOff_SirenStopsAfterResetTimeFromTheFirstCatch_AndEachCatchCallsTheStalker()
    {
        using var w = new Watch();
        var alarm = w.Alarms[0];
        w.P.Motor.TeleportTo(new Vector3(2f, 0.05f, 1f));
        alarm.ForceOff();
        Assert.True(w.Siren.IsPlaying);
        Assert.Equal(new Vector3(2f, 0.05f, 1f), w.Stalker.currentCheckpoint);
        w.P.Seconds(10f);
        w.Stalker.currenState = SmartFollower.IFollowerStates.Check;
        // An unchanged playback position shows that the second catch did not restart the clip.
        var time = w.Siren.Time;
        alarm.ForceOff();
        Assert.Equal(SmartFollower.IFollowerStates.Hunt, w.Stalker.currenState);
        Assert.Equal(time, w.Siren.Time);
        w.P.Seconds(5.9f);
        Assert.True(w.Siren.IsPlaying);
        w.P.Seconds(0.2f);
        Assert.False(w.Siren.IsPlaying);
    }

    /// <summary>
    /// The catches are 8 s apart on different alarms, yet the siren ends 16.1 s after the first.
    /// </summary>
    [Fact]
    public void TwoAlarms_ShareOneSiren()
    {
        using var w = new Watch(alarms: 2);
        w.Alarms[1].ForceOff();
        Assert.True(w.Siren.IsPlaying);
        w.P.Seconds(8f);
        w.Alarms[0].ForceOff();
        w.P.Seconds(8.1f);
        Assert.False(w.Siren.IsPlaying);
    }
}
