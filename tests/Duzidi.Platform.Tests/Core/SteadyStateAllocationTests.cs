/*
 * Checks that frames, sequence starts and re-parenting allocate no managed memory once warmed up.
 * Each test first runs the path it is about to measure, so that one-time costs fall outside, then
 * compares GC.GetAllocatedBytesForCurrentThread before and after. That counter covers the calling
 * thread only, which is the thread that steps the fixture. The nested components supply a steady
 * load of updates, repeating calls and waits.
 */
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Tests.Core;

public class SteadyStateAllocationTests
{
    private sealed class Busy : Component
    {
        /// <summary>
        /// Raised by the three update methods and the repeating call alike, so the load does some
        /// work without creating objects.
        /// </summary>
        public int Frames;

        protected override void Start() => InvokeRepeating(nameof(Tick), 0.1f, 0.1f);

        protected override void Update() => Frames++;

        protected override void LateUpdate() => Frames++;

        protected override void FixedUpdate() => Frames++;

        private void Tick() => Frames++;
    }

    private sealed class Looper : Component
    {
        protected override void Start() => StartSequence(Loop());

        private static IEnumerator<Wait> Loop()
        {
            while (true)
            {
                yield return Wait.Seconds(0.5f);
                yield return Wait.Frame;
            }
        }
    }

    /// <summary>A routine that can be started again once it has ended: two frame waits.</summary>
    private sealed class TwoFrames : IEnumerator<Wait>
    {
        /// <summary>
        /// Counts MoveNext calls since the last restart: calls 1 and 2 give a wait, and call 3 ends
        /// the routine.
        /// </summary>
        private int _step;

        public int Finished { get; private set; }

        public Wait Current => Wait.Frame;

        object System.Collections.IEnumerator.Current => Current;

        /// <summary>
        /// Returns the same instance, so a start needs no new iterator, which would itself show up
        /// in the measured bytes. Call it only after the previous run has ended, because the step
        /// is shared.
        /// </summary>
        public TwoFrames Restart()
        {
            _step = 0;
            return this;
        }

        public bool MoveNext()
        {
            if (++_step <= 2)
            {
                return true;
            }

            Finished++;
            return false;
        }

        public void Reset() => _step = 0;

        public void Dispose()
        {
        }
    }

    [Fact]
    public void ThousandObjectScene_AllocatesNothingPerFrame_InSteadyState()
    {
        using var f = new EngineFixture();
        for (var i = 0; i < 1000; i++)
        {
            var o = f.Scene.CreateObject("o" + i);
            // Of the 1000 objects, 100 get a Busy and 10 of those also get a Looper. The rest are
            // there for their number alone.
            if (i % 10 == 0)
            {
                o.AddComponent<Busy>();
            }

            if (i % 100 == 0)
            {
                o.AddComponent<Looper>();
            }
        }

        // Warm-up: Start methods, first ticks and first waits happen here. The longest period is
        // the Looper's 0.5 s wait, so the loops have to come round before the measured 600 frames.
        f.Frames(120);
        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Frames(600);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void StartingASequence_WithAReusedRoutine_AllocatesNothing()
    {
        using var f = new EngineFixture();
        var owner = f.Scene.CreateObject("owner").AddComponent<Busy>();
        var routine = new TwoFrames();
        owner.StartSequence(routine.Restart());
        // Three frames see both waits through, so the routine has ended before it is restarted.
        f.Frames(3);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            owner.StartSequence(routine.Restart());
            f.Frames(3);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // One warm-up run plus ten measured ones. This also proves that the zero above did not
        // come from sequences that never ran.
        Assert.Equal(11, routine.Finished);
    }

    [Fact]
    public void ParentingUnderAReservedTransform_AllocatesNothing_AndLeavesOtherTransformsChildless()
    {
        using var f = new EngineFixture();
        Transform Make(string name) => f.Scene.CreateObject(name).Transform;
        var holds = new[] { Make("hold a"), Make("hold b") };
        var items = new[] { Make("item a"), Make("item b") };
        var untouched = Make("untouched");
        foreach (var h in holds)
        {
            h.ReserveChildren(1);
        }

        f.Frames(2);
        items[0].SetParent(holds[0], false); // first use of the path, outside the measure
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Uses the second parent, whose child list has not been touched since it was reserved, so
        // the reservation itself is measured and not room left by the warm-up.
        items[1].SetParent(holds[1], false);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Same(holds[1], items[1].Parent);
        // Reserving room for some transforms must not make others appear to have children.
        Assert.Equal(0, untouched.ChildCount);
        Assert.Equal(0, items[0].ChildCount);
    }
}
