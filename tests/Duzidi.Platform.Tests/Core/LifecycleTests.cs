/*
 * Pins down when component hooks run and in what order, through creation, activation, stepping and
 * destruction. Small components write an entry to one shared static list from each hook; Run
 * clears that list, plays a scenario on a new engine and returns the entries for comparison with
 * an exact sequence. A recurring theme is deferral: inside a DeferActivation block new components
 * do not wake, and when the block ends they wake according to the hierarchy as it then stands.
 * Outside such a block a component wakes during AddComponent, while Start waits for a frame.
 */
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so entries from all recorders and helper components fall into one sequence.
        /// Scenarios also add markers such as "--" to split it into stages.
        /// </summary>
        public static List<string> Events { get; } = new();

        /// <summary>
        /// Read when a hook fires, not when the component is made. An id set after AddComponent is
        /// missing from Awake and OnEnable unless a deferral holds those back.
        /// </summary>
        public string Id { get; set; } = "";

        protected override void Awake() => Events.Add(Id + ":Awake");

        protected override void OnEnable() => Events.Add(Id + ":OnEnable");

        protected override void Start() => Events.Add(Id + ":Start");

        protected override void Update() => Events.Add(Id + ":Update");

        protected override void LateUpdate() => Events.Add(Id + ":Late");

        protected override void OnDisable() => Events.Add(Id + ":OnDisable");

        protected override void OnDestroy() => Events.Add(Id + ":OnDestroy");
    }

    private sealed class Spawner : Component
    {
        public Recorder? Spawned { get; private set; }

        protected override void Update()
        {
            // Spawns once only, in the first update. The new recorder wakes inside AddComponent,
            // before its id is set, so those two entries have an empty id.
            if (Spawned == null)
            {
                var o = Scene.CreateObject("late");
                Spawned = o.AddComponent<Recorder>();
                Spawned.Id = "late";
            }
        }
    }

    private class WakeBase : Component
    {
        protected override void Awake() => Recorder.Events.Add("base:Awake");

        protected override void OnEnable() => Recorder.Events.Add("base:OnEnable");
    }

    // Overrides neither wake-up hook itself: they come from its base type.
    private sealed class InheritsWake : WakeBase
    {
        protected override void Start() => Recorder.Events.Add("derived:Start");
    }

    private class StepBase : Component
    {
        protected override void Update() => Recorder.Events.Add("base:Update");
    }

    // Has neither Start nor a step of its own: its base type's step must still run.
    private sealed class InheritsStep : StepBase
    {
    }

    // On waking, adds a recorder to another object inside a deferral of its own.
    private sealed class Dresser : Component
    {
        /// <summary>
        /// Must be set before this component wakes, because Awake uses it without a null check. The
        /// test creates both objects inside a deferral to get that order.
        /// </summary>
        public SceneObject? Target { get; set; }

        protected override void Awake()
        {
            Recorder.Events.Add("dresser:Awake");
            // This block opens while the outer batch is already waking, and its end, not the end
            // of the outer batch, is when the two recorders wake.
            using (Scene.DeferActivation())
            {
                Target!.AddComponent<Recorder>().Id = "added";
                Scene.CreateObject("fresh", Target.Transform).AddComponent<Recorder>().Id = "fresh";
                Recorder.Events.Add("dresser:deferred");
            }
        }
    }

    private static List<string> Run(Action<EngineFixture> act)
    {
        // The list is static, so the lock covers the clearing, the scenario and the copying as one
        // unit. Two runs at once would otherwise mix their entries.
        lock (Recorder.Events)
        {
            Recorder.Events.Clear();
            using var f = new EngineFixture();
            act(f);
            // The copy is made before the fixture is disposed, so nothing recorded during disposal
            // reaches the result, and a later Clear cannot empty it.
            return new List<string>(Recorder.Events);
        }
    }

    [Fact]
    public void ThrowingConstructor_FailsAlike_ByTypeAndByTypeArgument_AndAddsNothing()
    {
        using var f = new EngineFixture();
        var o = f.Scene.CreateObject("a");
        var byArgument = Assert.Throws<System.Reflection.TargetInvocationException>(() => o.AddComponent<Duzidi.Platform.Tests.Content.Exploding>());
        // The name carries no assembly, so Type.GetType finds it because the type lives in the
        // same assembly as this call.
        var type = Type.GetType("Duzidi.Platform.Tests.Content.Exploding")!; // as a scene file names it
        var byType = Assert.Throws<System.Reflection.TargetInvocationException>(() => o.AddComponent(type));
        Assert.Equal("boom", byArgument.InnerException!.Message);
        Assert.Equal("boom", byType.InnerException!.Message);
        // Asking for the base type would match a component of any kind, so null shows that neither
        // failed attempt left one behind.
        Assert.Null(o.GetComponent<Component>());
        // The object must still accept a component after the two failures.
        Assert.NotNull(o.AddComponent<Recorder>());
    }

    [Fact]
    public void Hooks_RunInOrder_ForTwoComponents()
    {
        var events = Run(f =>
        {
            f.Scene.CreateObject("a").AddComponent<Recorder>().Id = "a";
            f.Frames(1);
        });
        // Id is set after AddComponent, so the first hooks carry an empty id.
        Assert.Equal(new[] { ":Awake", ":OnEnable", "a:Start", "a:Update", "a:Late" }, events);
    }

    [Fact]
    public void WakeHooks_InheritedFromABaseType_Run()
    {
        var events = Run(f =>
        {
            using (f.Scene.DeferActivation())
            {
                f.Scene.CreateObject("a").AddComponent<InheritsWake>();
            }

            f.Scene.CreateObject("b").AddComponent<InheritsWake>();
            f.Frames(1);
        });
        // The first pair comes from a at the end of the deferral and the second from b, which
        // wakes at once inside AddComponent. Both starts wait for the frame.
        Assert.Equal(new[] { "base:Awake", "base:OnEnable", "base:Awake", "base:OnEnable", "derived:Start", "derived:Start" }, events);
    }

    [Fact]
    public void StepInheritedFromABaseType_Runs_ThoughTheTypeHasNoStartOfItsOwn()
    {
        var events = Run(f =>
        {
            using (f.Scene.DeferActivation())
            {
                f.Scene.CreateObject("a").AddComponent<InheritsStep>();
            }

            var later = f.Scene.CreateObject("b").AddComponent<InheritsStep>();
            f.Frames(1);
            later.Enabled = false;
            f.Frames(1);
            Recorder.Events.Add("--");
            later.Enabled = true;
            f.Frames(1);
        });
        // Frame one steps both components, frame two only a because b is disabled, and the frame
        // after the marker steps both again: two, one, then two entries.
        Assert.Equal(new[] { "base:Update", "base:Update", "base:Update", "--", "base:Update", "base:Update" }, events);
    }

    [Fact]
    public void LateStep_RunsAfterEveryPerFrameStep()
    {
        var events = Run(f =>
        {
            using (f.Scene.DeferActivation())
            {
                f.Scene.CreateObject("a").AddComponent<Recorder>().Id = "a";
                f.Scene.CreateObject("b").AddComponent<Recorder>().Id = "b";
            }

            f.Frames(1);
        });
        // Waking goes object by object, with Awake and OnEnable paired, while a frame goes phase
        // by phase: both starts, then both updates, then both late steps.
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "b:Awake", "b:OnEnable", "a:Start", "b:Start", "a:Update", "b:Update", "a:Late", "b:Late" }, events);
    }

    [Fact]
    public void ComponentAddedDuringFrame_StartsOnNextFrame()
    {
        Spawner? spawner = null;
        var events = Run(f =>
        {
            spawner = f.Scene.CreateObject("s").AddComponent<Spawner>();
            f.Frames(1);
            Recorder.Events.Add("--");
            f.Frames(1);
        });
        // The recorder is added in the middle of the first frame. It wakes immediately but gets no
        // Start, Update or LateUpdate until the next frame, which is why those follow the marker.
        Assert.Equal(new[] { ":Awake", ":OnEnable", "--", "late:Start", "late:Update", "late:Late" }, events);
    }

    [Fact]
    public void Deactivation_DisablesChildren_AndReactivationReenablesWithoutSecondAwakeOrStart()
    {
        var events = Run(f =>
        {
            Recorder child;
            SceneObject parent;
            using (f.Scene.DeferActivation())
            {
                parent = f.Scene.CreateObject("p");
                child = f.Scene.CreateObject("c", parent.Transform).AddComponent<Recorder>();
                child.Id = "c";
            }

            f.Frames(1);
            // Only the parent is switched off; the child is affected through the hierarchy, so its
            // ActiveInHierarchy turns false without a call on it.
            parent.SetActive(false);
            Assert.False(child.SceneObject.ActiveInHierarchy);
            f.Frames(1);
            parent.SetActive(true);
            f.Frames(1);
        });
        // The middle frame leaves no entries between OnDisable and the second OnEnable. After that
        // the child goes straight to Update, since Awake and Start have already run.
        Assert.Equal(
            new[] { "c:Awake", "c:OnEnable", "c:Start", "c:Update", "c:Late", "c:OnDisable", "c:OnEnable", "c:Update", "c:Late" },
            events);
    }

    [Fact]
    public void Destroy_IsDeferredToFrameEnd_AndRunsDisableThenDestroy()
    {
        var events = Run(f =>
        {
            var r = f.Scene.CreateObject("a").AddComponent<Recorder>();
            r.Id = "a";
            f.Frames(1);
            f.Scene.Destroy(r.SceneObject);
            // Between the request and the end of the frame the object is in a state of its own: no
            // longer alive, but not yet destroyed.
            Assert.False(r.SceneObject.IsDestroyed);
            Assert.False(r.SceneObject.IsAlive);
            f.Frames(1);
            Assert.True(r.SceneObject.IsDestroyed);
            Assert.Null(f.Scene.Find("a"));
        });
        // The second Update and Late come from the frame after Destroy was called, so a doomed
        // object still gets one full step before OnDisable and OnDestroy.
        Assert.Equal(new[] { ":Awake", ":OnEnable", "a:Start", "a:Update", "a:Late", "a:Update", "a:Late", "a:OnDisable", "a:OnDestroy" }, events);
    }

    [Fact]
    public void ObjectCreatedInactive_GetsNoHooksUntilActivated()
    {
        var events = Run(f =>
        {
            SceneObject o;
            using (f.Scene.DeferActivation())
            {
                o = f.Scene.CreateObject("a");
                // Switched off before the deferral ends, so the recorder is not woken then, and
                // the frame before the marker passes it by.
                o.SetActive(false);
                o.AddComponent<Recorder>().Id = "a";
            }

            f.Frames(1);
            Recorder.Events.Add("--");
            o.SetActive(true);
            f.Frames(1);
        });
        Assert.Equal(new[] { "--", "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:Late" }, events);
    }

    [Fact]
    public void ActivationChangesInsideADeferral_DecideWhichNewObjectsWake()
    {
        var events = Run(f =>
        {
            SceneObject shut;
            using (f.Scene.DeferActivation())
            {
                // Everything left under shut must stay asleep, whether it was added before the
                // switch, added after it, or moved in later.
                shut = f.Scene.CreateObject("shut");
                f.Scene.CreateObject("before", shut.Transform).AddComponent<Recorder>().Id = "before";
                shut.SetActive(false);
                f.Scene.CreateObject("after", shut.Transform).AddComponent<Recorder>().Id = "after";
                var moved = f.Scene.CreateObject("moved");
                moved.AddComponent<Recorder>().Id = "moved";
                moved.Transform.SetParent(shut.Transform);

                var reopened = f.Scene.CreateObject("reopened");
                f.Scene.CreateObject("inside", reopened.Transform).AddComponent<Recorder>().Id = "inside";
                // Switching off and on again within the deferral must leave no trace: objects
                // under reopened wake as usual, including grand, which sits two levels down.
                reopened.SetActive(false);
                reopened.SetActive(true);
                var grand = f.Scene.CreateObject("grand", f.Scene.CreateObject("middle", reopened.Transform).Transform);
                grand.AddComponent<Recorder>().Id = "grand";
                var away = f.Scene.CreateObject("away", shut.Transform);
                away.AddComponent<Recorder>().Id = "away";
                // Created under the inactive parent but moved out before the deferral ends, so it
                // must wake with the others. Where an object ends up decides, not where it began.
                away.Transform.SetParent(reopened.Transform);
            }

            Recorder.Events.Add("--");
            shut.SetActive(true);
        });
        // Before the marker come the three objects under reopened; activating shut then wakes its
        // three children, in the order they were created.
        Assert.Equal(
            new[] { "inside:Awake", "inside:OnEnable", "grand:Awake", "grand:OnEnable", "away:Awake", "away:OnEnable", "--", "before:Awake", "before:OnEnable", "after:Awake", "after:OnEnable", "moved:Awake", "moved:OnEnable" },
            events);
    }

    [Fact]
    public void ObjectsMovedInsideADeferral_WakeInTheOrderTheyWereMade()
    {
        var events = Run(f =>
        {
            using (f.Scene.DeferActivation())
            {
                var a = f.Scene.CreateObject("a");
                a.AddComponent<Recorder>().Id = "a";
                var b = f.Scene.CreateObject("b", a.Transform);
                b.AddComponent<Recorder>().Id = "b";
                var c = f.Scene.CreateObject("c");
                c.AddComponent<Recorder>().Id = "c";
                var d = f.Scene.CreateObject("d");
                d.AddComponent<Recorder>().Id = "d";
                // Detaching b makes it a root, and the next line puts a, made first, under d, made
                // last.
                b.Transform.SetParent(null);
                a.Transform.SetParent(d.Transform);
            }
        });
        // The objects that end up as roots, b, c and d, wake in creation order. Although a was
        // made before them all, it wakes last, after its new parent d.
        Assert.Equal(new[] { "b:Awake", "b:OnEnable", "c:Awake", "c:OnEnable", "d:Awake", "d:OnEnable", "a:Awake", "a:OnEnable" }, events);
    }

    [Fact]
    public void WakeHookDeferringOfItsOwn_WakesWhatItAddsToTheOuterBatch_WhenItsDeferralEnds()
    {
        var events = Run(f =>
        {
            using (f.Scene.DeferActivation())
            {
                var dresser = f.Scene.CreateObject("dresser").AddComponent<Dresser>();
                var target = f.Scene.CreateObject("target");
                target.AddComponent<Recorder>().Id = "own";
                dresser.Target = target;
            }
        });
        // Nothing wakes before "dresser:deferred", as the inner block is still open. When it ends,
        // the new child object wakes first, then the recorder added to the target. The target's
        // own recorder, still waiting in the outer batch, comes last.
        Assert.Equal(
            new[] { "dresser:Awake", "dresser:deferred", "fresh:Awake", "fresh:OnEnable", "added:Awake", "added:OnEnable", "own:Awake", "own:OnEnable" },
            events);
    }

    [Fact]
    public void ComponentAddedToExistingObjectInsideDeferral_WakesWhenTheDeferralEnds()
    {
        var events = Run(f =>
        {
            var existing = f.Scene.CreateObject("old");
            using (f.Scene.DeferActivation())
            {
                existing.AddComponent<Recorder>().Id = "x";
                // The object was already awake, yet adding to it inside the block still wakes
                // nothing. That is also why the id is in place for the Awake entry.
                Assert.Empty(Recorder.Events);
            }

            f.Frames(1);
        });
        Assert.Equal(new[] { "x:Awake", "x:OnEnable", "x:Start", "x:Update", "x:Late" }, events);
    }

    [Fact]
    public void ExceptionInHook_IsReported_AndOtherComponentsStillRun()
    {
        using var f = new EngineFixture();
        var thrower = f.Scene.CreateObject("t").AddComponent<Thrower>();
        var counter = f.Scene.CreateObject("c").AddComponent<Counter>();
        f.Frames(3);
        // One exception per frame: the throwing component is reported each time and goes on being
        // stepped. The counter, created after it, still gets its three updates.
        Assert.Equal(3, f.Engine.ExceptionCount);
        Assert.Equal(3, counter.Updates);
        // The report must name both the component type and its object, so that a failing hook can
        // be traced to its place in the scene.
        Assert.True(f.Sink.Contains(LogLevel.Error, "Thrower on 't'"));
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class Counter : Component
    {
        public int Updates { get; private set; }

        protected override void Update() => Updates++;
    }
}
