/*
 * Checks delayed calls, repeating calls and sequences, which run on game time as the fixture steps
 * frames. Stunnable schedules its own private methods by name, and Stepper records how far its
 * routine has come, so the tests read progress from their public properties. Each test creates a
 * fresh EngineFixture, starts something, advances by frames or seconds and then looks at what ran.
 * Time scale, deactivation, cancelling and stale handles are the cases that change the outcome.
 */
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Tests.Core;

public class SchedulingTests
{
    private sealed class Stunnable : Component
    {
        public bool Stunned { get; private set; }

        public int Ticks { get; private set; }

        public List<double> EndTimes { get; } = new();

        public void Stun(float t)
        {
            Stunned = true;
            // Adds another pending end and leaves earlier ones in place, so two stuns produce two
            // EndStun calls.
            Invoke(nameof(EndStun), t);
        }

        public void StartTicking() => InvokeRepeating(nameof(Tick), 0.5f, 0.5f);

        private void EndStun()
        {
            Stunned = false;
            EndTimes.Add(Time.Time);
        }

        private void Tick() => Ticks++;
    }

    private sealed class Stepper : Component
    {
        public List<string> Steps { get; } = new();

        /// <summary>
        /// The routine runs up to its first wait inside this call, so "a" is recorded before a
        /// frame has passed.
        /// </summary>
        public void Begin() => StartSequence(Run());

        private IEnumerator<Wait> Run()
        {
            Steps.Add("a");
            yield return Wait.Seconds(1f);
            Steps.Add("b");
            yield return Wait.Frame;
            Steps.Add("c");
        }
    }

    [Fact]
    public void RepeatedStart_IsEndedByEarliestPendingEnd()
    {
        using var f = new EngineFixture();
        var s = f.Scene.CreateObject("p").AddComponent<Stunnable>();
        s.Stun(2f);
        f.Seconds(1f);
        s.Stun(2f);
        // The clock is now at about 2.05 s: the first end, due at 2 s, has run, and the second,
        // due at 3 s, has not. The next 1.05 s takes it past 3 s.
        f.Seconds(1.05f);
        Assert.False(s.Stunned); // the first call ends the second stun early
        f.Seconds(1.05f);
        Assert.Equal(2, s.EndTimes.Count);
    }

    [Fact]
    public void CancelAndPendingTest()
    {
        using var f = new EngineFixture();
        var s = f.Scene.CreateObject("p").AddComponent<Stunnable>();
        s.Stun(1f);
        Assert.True(s.IsInvoking("EndStun"));
        s.CancelInvoke("EndStun");
        Assert.False(s.IsInvoking("EndStun"));
        f.Seconds(2f);
        // Only EndStun clears the flag, so a flag still set after 2 s shows that the cancelled
        // call did not run.
        Assert.True(s.Stunned);
    }

    [Fact]
    public void TimeScaleZero_FreezesDelayedCallsAndWaits()
    {
        using var f = new EngineFixture();
        var s = f.Scene.CreateObject("p").AddComponent<Stunnable>();
        var q = f.Scene.CreateObject("q").AddComponent<Stepper>();
        s.Stun(0.5f);
        q.Begin();
        f.Engine.Time.TimeScale = 0f;
        // Frames go by but game time stands still, so neither the 0.5 s call nor the 1 s wait
        // comes due.
        f.Frames(300);
        Assert.True(s.Stunned);
        Assert.Equal(new[] { "a" }, q.Steps);
        f.Engine.Time.TimeScale = 1f;
        // Long enough for the 0.5 s call, the 1 s wait and the single-frame wait after it.
        f.Seconds(1.1f);
        Assert.False(s.Stunned);
        Assert.Equal(new[] { "a", "b", "c" }, q.Steps);
    }

    [Fact]
    public void Repeating_FiresAtRate_AndStopsWhenObjectDeactivated()
    {
        using var f = new EngineFixture();
        var s = f.Scene.CreateObject("p").AddComponent<Stunnable>();
        s.StartTicking();
        // Ticks fall due at 0.5, 1.0, 1.5 and 2.0 s, which makes four. The extra 0.01 s keeps
        // rounding from leaving out the last.
        f.Seconds(2.01f);
        Assert.Equal(4, s.Ticks);
        s.SceneObject.SetActive(false);
        f.Seconds(2f);
        Assert.Equal(4, s.Ticks);
        Assert.False(s.IsInvoking("Tick"));
    }

    [Fact]
    public void SingleDelayedCall_SurvivesDeactivation()
    {
        using var f = new EngineFixture();
        var s = f.Scene.CreateObject("p").AddComponent<Stunnable>();
        s.Stun(0.5f);
        // A single delayed call stays pending while its object is inactive, unlike the repeating
        // call in the test above.
        s.SceneObject.SetActive(false);
        f.Seconds(1f);
        Assert.False(s.Stunned);
    }

    [Fact]
    public void Sequence_WaitsGameSecondsThenAFrame_AndStopsOnDeactivation()
    {
        using var f = new EngineFixture();
        var q = f.Scene.CreateObject("q").AddComponent<Stepper>();
        q.Begin();
        Assert.Equal(new[] { "a" }, q.Steps);
        f.Seconds(0.9f);
        Assert.Equal(new[] { "a" }, q.Steps);
        // Goes one frame at a time to stop on the very frame that records "b", so the check below
        // can show that "c" takes exactly one more.
        while (q.Steps.Count < 2)
        {
            f.Frames(1);
        }

        Assert.True(f.Engine.Time.Time >= 1.0);
        Assert.Equal(new[] { "a", "b" }, q.Steps);
        f.Frames(1);
        Assert.Equal(new[] { "a", "b", "c" }, q.Steps);

        q.Steps.Clear();
        q.Begin();
        q.SceneObject.SetActive(false);
        q.SceneObject.SetActive(true);
        f.Seconds(2f);
        // The new "a" comes from Begin itself. Deactivation ended the sequence, and activating the
        // object again does not resume it.
        Assert.Equal(new[] { "a" }, q.Steps);
    }

    [Fact]
    public void SequenceHandle_OfAnEndedSequence_NeitherStopsNorReportsTheOneThatReusesItsRecord()
    {
        using var f = new EngineFixture();
        var q = f.Scene.CreateObject("q").AddComponent<Stepper>();
        var first = q.StartSequence(OneFrame());
        f.Frames(2);
        Assert.False(first.IsRunning);

        // Every later start may take the first one's record; none of them may be reached through the old handle.
        var later = new List<SequenceHandle>();
        // Starts many sequences so that a reused record is likely to be among them, whatever order
        // records are handed out in.
        for (var i = 0; i < 20; i++)
        {
            later.Add(q.StartSequence(OneFrame()));
        }

        // The old handle must stay dead: stopping through it may not touch a later sequence, and
        // it must not report one as running.
        first.Stop();
        Assert.False(first.IsRunning);
        Assert.All(later, h => Assert.True(h.IsRunning));
        later[3].Stop();
        Assert.False(later[3].IsRunning);
        f.Frames(2);
        Assert.All(later, h => Assert.False(h.IsRunning));
        // Both ways of ending, by Stop and by running out, have to give up their place in the
        // running count.
        Assert.Equal(0, f.Scene.Sequences.RunningCount);
    }

    private static IEnumerator<Wait> OneFrame()
    {
        yield return Wait.Frame;
    }

    [Fact]
    public void UnknownOperation_LogsErrorNamingIt()
    {
        using var f = new EngineFixture();
        var s = f.Scene.CreateObject("p").AddComponent<Stunnable>();
        s.Invoke("NoSuchThing", 0f);
        Assert.True(f.Sink.Contains(LogLevel.Error, "'NoSuchThing'"));
        // The failed lookup must leave nothing pending behind the logged error.
        Assert.False(s.IsInvoking());
    }
}
