using System.Numerics;

namespace Duzidi.Platform.Physics.Tests;

/// <summary>
/// Contacts made and broken in play, piles that form and split, bodies switched to kinematic, visitors of a trigger:
/// none of it allocates once the world has made its room, on a thread of its own as on any other.
/// </summary>
public sealed class ContactAllocationTests
{
    [Fact]
    public void NewPairsPilesAndKinematicSwitches_AllocateNothing_OnAFreshThreadAfterTheWorldsReserve()
    {
        // The same play on this thread first, then a wait until the optimised code has replaced first-call code
        // (which can box), so that what is measured is the world, not the compiler's timing on a busy machine.
        Play(new Setup(), out _);
        Play(new Setup(), out _);
        JitQuiet.Wait();

        long allocated = -1;
        var result = default(Outcome);
        var failure = default(Exception);
        var thread = new Thread(() =>
        {
            try
            {
                var setup = new Setup();
                allocated = Play(setup, out result);
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        thread.Join();

        Assert.Null(failure);
        Assert.True(result.Contacts >= 2, $"only {result.Contacts} first contacts were reported");
        Assert.True(result.TriggerReports > 2, $"only {result.TriggerReports} trigger reports");
        Assert.InRange(result.TopHeight, 1.4f, 1.6f);
        Assert.Equal(0, allocated);
    }

    /// <summary>Drops a crate on the floor and a second on it, then switches both to kinematic and the lower back.</summary>
    private static long Play(Setup s, out Outcome outcome)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        s.Lower.UseGravity = true;
        s.Lower.WakeUp();
        s.World.Run(60);
        s.Upper.UseGravity = true;
        s.Upper.WakeUp();
        s.World.Run(120);
        var top = s.Upper.Position.Y;
        s.Lower.IsKinematic = true;
        s.World.Run(5);
        s.Upper.IsKinematic = true;
        s.World.Run(5);
        s.Lower.IsKinematic = false;
        s.World.Run(30);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        outcome = new Outcome(s.Sink.Contacts, s.Sink.TriggerReports, top);
        s.World.Dispose();
        return allocated;
    }

    private readonly record struct Outcome(int Contacts, int TriggerReports, float TopHeight);

    /// <summary>A floor, two floating crates (unit boxes, no gravity yet) and a trigger they fall into; the world's room made.</summary>
    private sealed class Setup
    {
        public Setup()
        {
            World = new PhysicsWorld { Reports = Sink };
            World.Floor();
            Lower = Crate(new Vector3(0f, 0.6f, 0f));
            Upper = Crate(new Vector3(0.2f, 2.5f, 0.1f));
            var volume = World.CreateBody(BodyMotion.Kinematic);
            volume.SetPose(new Vector3(0f, 1f, 0f), Quaternion.Identity);
            volume.AddSphere(0.8f).IsTrigger = true;
            World.Reserve(movingBodies: 2);
            World.Run(1);
        }

        public PhysicsWorld World { get; }

        public CountingSink Sink { get; } = new();

        public PhysicsBody Lower { get; }

        public PhysicsBody Upper { get; }

        private PhysicsBody Crate(Vector3 at)
        {
            var body = World.CreateBody(BodyMotion.Dynamic);
            body.SetPose(at, Quaternion.Identity);
            body.AddBox(Vector3.One);
            body.UseGravity = false;
            return body;
        }
    }

    /// <summary>Counts reports without keeping them (a list would grow, and allocate, in the measured play).</summary>
    private sealed class CountingSink : IPhysicsReportSink
    {
        public int Contacts { get; private set; }

        public int TriggerReports { get; private set; }

        public void OnTrigger(in TriggerReport report) => TriggerReports++;

        public void OnContact(in ContactReport report) => Contacts++;
    }
}
