/*
 * Checks in what order a scene calls its components, and when destruction, reload and coroutines
 * take effect. Frames advance only through Step, so a test builds a scene with NewScene, attaches
 * Loggers with Add, steps, and compares the collected strings with the expected sequence. Work
 * that has to happen in the middle of a frame goes in as an onFrame callback, which the Logger
 * runs from its own frame call. The first Step is frame 1, and the frame numbers in the tests
 * count from there.
 */
using System.Collections;
using Vorset.Platform;

namespace Vorset.Tests.Platform;

public class SceneLifecycleTests
{
    private sealed class Logger : Component
    {
        // Taken at construction, so the creation call is logged too.
        [ThreadStatic] public static List<string>? pendingLog;
        /// <summary>
        /// Read by the field initialiser, so pendingLog must be set on this thread before
        /// AddComponent constructs the Logger; with null here, OnCreate would throw on its first
        /// Add.
        /// </summary>
        public readonly List<string> log = pendingLog!;
        public Action<Logger>? onFrame;
        private string Name => sceneObject.name;
        protected internal override void OnCreate() => log.Add(Name + ".create");
        protected internal override void OnStart() => log.Add(Name + ".start");
        protected internal override void OnFrame()
        {
            // Logged before the callback runs, so whatever the callback creates or destroys shows
            // up after this entry.
            log.Add(Name + ".frame");
            onFrame?.Invoke(this);
        }
        protected internal override void OnLateFrame() => log.Add(Name + ".late");
        protected internal override void OnDestroyed() => log.Add(Name + ".destroyed");
    }

    /// <summary>
    /// Sets pendingLog first and onFrame last: the list is needed during AddComponent, while the
    /// callback is still null in OnCreate. It can be called again from inside a callback, since a
    /// Logger keeps its own reference to the list.
    /// </summary>
    private static Logger Add(SceneObject o, List<string> log, Action<Logger>? onFrame = null)
    {
        Logger.pendingLog = log;
        var l = o.AddComponent<Logger>();
        l.onFrame = onFrame;
        return l;
    }

    /// <summary>
    /// The build callback runs while the scene is constructed and again on a reload, so it must
    /// cope with objects that are already there.
    /// </summary>
    private static Scene NewScene(Action<Scene>? build = null) => new(new GamePlatform(), build);

    [Fact]
    public void CallsRunCreateStartFrameLate_InCreationOrder_AndLateAddsStartNextFrame()
    {
        var log = new List<string>();
        var scene = NewScene();
        var a = scene.CreateObject("A");
        var b = scene.CreateObject("B");
        Add(a, log, _ => { if (scene.clock.frameCount == 2 && scene.FindRoot("C") == null) Add(scene.CreateObject("C"), log); });
        Add(b, log);
        scene.Step(0.016f);
        Assert.Equal(new[] { "A.create", "B.create", "A.start", "B.start", "A.frame", "B.frame", "A.late", "B.late" }, log);

        log.Clear();
        scene.Step(0.016f);
        // C is added during A's frame call in frame 2. Its create call runs at once, between
        // A.frame and B.frame, but it gets no start, frame or late call until the next step.
        Assert.Equal(new[] { "A.frame", "C.create", "B.frame", "A.late", "B.late" }, log);
        log.Clear();
        scene.Step(0.016f);
        // The delayed start comes ahead of the frame calls of older components too.
        Assert.Equal(new[] { "C.start", "A.frame", "B.frame", "C.frame", "A.late", "B.late", "C.late" }, log);
    }

    [Fact]
    public void InactiveParentBlocksStartAndFrameCalls_UntilActivated()
    {
        var log = new List<string>();
        var scene = NewScene();
        var parent = scene.CreateObject("Parent");
        var child = scene.CreateObject("Child", parent);
        parent.SetActive(false);
        // Added under an inactive parent: create still runs, while start is held back until the
        // parent is active.
        var c = Add(child, log);
        scene.Step(0.016f);
        scene.Step(0.016f);
        Assert.Equal(new[] { "Child.create" }, log);
        Assert.False(c.isActiveAndEnabled);
        Assert.Null(scene.FindComponent<Logger>());
        Assert.Same(c, scene.FindComponent<Logger>(includeInactive: true));

        parent.SetActive(true);
        scene.Step(0.016f);
        // The log was not cleared, so Child.create is still first; start, frame and late then all
        // arrive within the first active step.
        Assert.Equal(new[] { "Child.create", "Child.start", "Child.frame", "Child.late" }, log);

        log.Clear();
        c.enabled = false;
        scene.Step(0.016f);
        Assert.Empty(log);
    }

    [Fact]
    public void DestroyIsDeferredInsideAFrame_AndImmediateOutside()
    {
        var log = new List<string>();
        var scene = NewScene();
        var victim = scene.CreateObject("Victim");
        var child = scene.CreateObject("VictimChild", victim);
        var killer = scene.CreateObject("Killer");
        // Calls follow the order in which components were added, not objects: Killer is the last
        // object but has the first Logger. Its frame call therefore asks for the destruction
        // before the victim's own frame call is due.
        Add(killer, log, _ => { if (!victim.isDestroyed) scene.Destroy(victim); });
        Add(victim, log);
        Add(child, log);
        scene.Step(0.016f);

        // The whole frame still ran for the victim; it ended afterwards, children included.
        Assert.Equal(new[] { "Killer.create", "Victim.create", "VictimChild.create",
            "Killer.start", "Victim.start", "VictimChild.start",
            "Killer.frame", "Victim.frame", "VictimChild.frame",
            "Killer.late", "Victim.late", "VictimChild.late",
            "Victim.destroyed", "VictimChild.destroyed" }, log);
        Assert.True(victim.isDestroyed && child.isDestroyed);
        Assert.Null(scene.Find("Victim"));
        Assert.Null(scene.Find("VictimChild"));
        // Killer's Logger is the one left.
        Assert.Single(scene.AllComponents);

        log.Clear();
        var other = scene.CreateObject("Other");
        Add(other, log);
        scene.Destroy(other);
        Assert.True(other.isDestroyed);
        Assert.Equal(new[] { "Other.create", "Other.destroyed" }, log);
        scene.Step(0.016f);
        // Killer still logs to this list during the step, so only the missing start is checked,
        // not the whole list.
        Assert.DoesNotContain("Other.start", log);
    }

    [Fact]
    public void ReloadRebuildsTheScene_KeepingObjectsMarkedToSurvive()
    {
        int builds = 0;
        var log = new List<string>();
        var scene = NewScene(s =>
        {
            builds++;
            s.CreateObject("Level").AddComponent<TapArea>();
            // The second build finds the surviving Service and must not make another; Level is not
            // marked, so it is made anew each time.
            if (s.FindRoot("Service") == null)
            {
                var service = s.CreateObject("Service");
                service.keepOnReload = true;
                Add(service, log);
            }
        });
        var level = scene.FindRoot("Level")!;
        var service = scene.FindRoot("Service")!;
        scene.Step(0.016f);

        scene.RequestReload();
        Assert.Same(level, scene.FindRoot("Level")); // not before the frame ends
        scene.Step(0.016f);

        Assert.Equal((2, 1), (builds, scene.reloadCount));
        Assert.True(level.isDestroyed);
        var newLevel = scene.FindRoot("Level")!;
        Assert.NotSame(level, newLevel);
        Assert.Same(service, scene.FindRoot("Service"));
        Assert.False(service.isDestroyed);
        // The old level's TapArea must have left the list, or there would be two here.
        Assert.Single(scene.tapAreas);
        Assert.DoesNotContain("Service.destroyed", log);
        Assert.Equal(1, log.Count(e => e == "Service.start"));
    }

    [Fact]
    public void WaitUntilResumesOnTheFrameTheConditionHolds()
    {
        var scene = NewScene();
        var o = scene.CreateObject("O");
        bool flag = false;
        var trace = new List<string>();
        // The flag is set from a component's frame call, so the test can tell whether waiting
        // routines are looked at before or after those calls.
        var setter = Add(o, new List<string>(), l => { if (l.clock.frameCount == 4) flag = true; });
        scene.Step(0.016f);

        IEnumerator Routine()
        {
            trace.Add("begin@" + scene.clock.frameCount);
            yield return null;
            trace.Add("next@" + scene.clock.frameCount);
            yield return new WaitUntil(() => flag);
            trace.Add("flag@" + scene.clock.frameCount);
            yield return new WaitForSeconds(0.05f);
            trace.Add("timer@" + scene.clock.frameCount);
        }

        // Runs the routine to its first yield straight away, while the frame count is still 1;
        // that gives begin@1.
        var routine = setter.StartCoroutine(Routine());
        for (int i = 0; i < 10; i++)
            scene.Step(0.02f);

        // Frame 4 sets the flag in its frame calls; routines resume after them, in the same frame.
        // 0.05 s at 0.02 s a frame: frames 5, 6, 7 take the clock past the mark.
        Assert.Equal(new[] { "begin@1", "next@2", "flag@4", "timer@7" }, trace);
        Assert.True(routine.isDone);
        Assert.Equal(0, scene.coroutines.Count);
    }

    [Fact]
    public void RoutinesPauseWhileTheirObjectIsInactive_AndEndWithIt()
    {
        var scene = NewScene();
        var o = scene.CreateObject("O");
        var c = Add(o, new List<string>());
        int ticks = 0;
        IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        c.StartCoroutine(Count());
        scene.Step(0.016f);
        o.SetActive(false);
        scene.Step(0.016f);
        scene.Step(0.016f);
        // One tick on starting, one in the active step, none in the two inactive ones.
        Assert.Equal(2, ticks);
        o.SetActive(true);
        scene.Step(0.016f);
        Assert.Equal(3, ticks);
        scene.Destroy(o);
        scene.Step(0.016f);
        Assert.Equal(3, ticks);
        // Count loops forever, so only the destruction of its object can have removed it.
        Assert.Equal(0, scene.coroutines.Count);
    }
}
