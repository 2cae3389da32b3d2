/*
 * Pins down how the engine orders hooks, spreads activity through the object tree, times routines
 * and delayed calls, removes, reparents and copies objects, loads scenes, and computes random
 * ranges and angles. Most tests build a TestWorld of their own, move it on by frames or seconds,
 * and then read what a small probe behaviour wrote down; the maths tests need no world. A probe's
 * journal is cleared once its setup hooks have run, so the next comparison sees just the step
 * under test. Time moves when a test asks for it, so an effect due at the end of a frame needs one
 * more frame before it can be checked.
 */
using System.Collections;
using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Tests.Core;

public class EngineSemanticsTests
{
    [Fact]
    public void Hooks_RunInFrameOrder_WithStartBeforeFirstFrame()
    {
        // Here the object is made after the world is built, so its creation and enable hooks run
        // inside AddComponent, before any frame.
        using var w = new TestWorld();
        var o = w.Engine.CreateObject("a");
        var r = o.AddComponent<Recorder>();
        Assert.Equal(["r.create", "r.on"], r.Journal);
        r.Journal.Clear();
        w.Frames(1);
        // 1/60 s is under one 0.02 s physics step, so the first frame has no step.
        Assert.Equal(["r.start", "r.frame", "r.after"], r.Journal);
        r.Journal.Clear();
        w.Frames(1);
        // Two frames make 0.033 s, which passes the first 0.02 s step, so one step runs now, ahead
        // of the frame hook. The start hook does not come back.
        Assert.Equal(["r.step", "r.frame", "r.after"], r.Journal);
    }

    /// <summary>
    /// The probe gets its fields after AddComponent has returned. Were OnCreate called from inside
    /// AddComponent during a scene build, Report would still be null and seen would stay null; were
    /// it called before "b" was assigned, the text would be "null".
    /// </summary>
    [Fact]
    public void SceneBuild_RunsCreationHooksAfterWholeSceneExists()
    {
        string? seen = null;
        using var w = new TestWorld(e =>
        {
            var a = e.CreateObject("a");
            var probe = a.AddComponent<WiringProbe>();
            probe.Other = e.CreateObject("b");
            probe.Report = s => seen = s;
        });
        Assert.Equal("b", seen);
    }

    public sealed class WiringProbe : Behaviour
    {
        public SceneObject? Other;
        public Action<string>? Report;
        protected override void OnCreate() => Report?.Invoke(Other?.Name ?? "null");
    }

    [Fact]
    public void DisabledBehaviour_GetsNoFrameHooks_AndStartWaitsUntilEnabled()
    {
        using var w = new TestWorld();
        var r = w.Engine.CreateObject("a").AddComponent<Recorder>();
        r.Journal.Clear();
        r.Enabled = false;
        w.Frames(3);
        // Turning the behaviour off is the first thing journalled after the clear. Three frames
        // then pass without a start or frame hook.
        Assert.Equal("r.off", r.Journal[0]);
        Assert.DoesNotContain("r.frame", r.Journal);
        Assert.DoesNotContain("r.start", r.Journal);
        r.Journal.Clear();
        r.Enabled = true;
        w.Frames(1);
        // The start hook held back since creation runs after the enable hook and before the first
        // frame hook. Physics steps are left out because whether one falls in this frame depends
        // on the time already gathered, not on the enabling.
        Assert.Equal(["r.on", "r.start", "r.frame", "r.after"], r.Journal.Where(s => s != "r.step"));
    }

    [Fact]
    public void Hiding_CallsDeactivate_OnChildrenToo_AndShowingCallsActivate()
    {
        using var w = new TestWorld();
        var parent = w.Engine.CreateObject("p");
        var child = w.Engine.CreateObject("c", parent);
        var r = child.AddComponent<Recorder>();
        r.Journal.Clear();
        // The child's own flag is not touched. It turns inactive through its parent, and its
        // behaviour must still hear both changes, once each and without a frame in between.
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.Equal(["r.off", "r.on"], r.Journal);
    }

    /// <summary>
    /// The ways an object's activity can change through something above it: an ancestor hidden or
    /// shown, a move to another parent, a parent removed, or a move into a template.
    /// </summary>
    public enum Above { GrandparentHidden, GrandparentShownAgain, MovedUnderAHiddenObject, MovedOutFromUnderIt, ParentRemoved, MovedIntoATemplate }

    // Each answer is asked for first, so one kept from before the change would show.
    [Theory]
    [InlineData(Above.GrandparentHidden, false)]
    [InlineData(Above.GrandparentShownAgain, true)]
    [InlineData(Above.MovedUnderAHiddenObject, false)]
    [InlineData(Above.MovedOutFromUnderIt, true)]
    [InlineData(Above.ParentRemoved, false)]
    [InlineData(Above.MovedIntoATemplate, false)]
    public void ActivityInTheHierarchy_FollowsEveryChangeAboveIt(Above change, bool active)
    {
        using var w = new TestWorld();
        var e = w.Engine;
        var root = e.CreateObject("root");
        var mid = e.CreateObject("mid", root);
        var leaf = e.CreateObject("leaf", mid);
        var hidden = e.CreateObject("hidden");
        hidden.SetActive(false);
        if (change == Above.GrandparentShownAgain) root.SetActive(false);
        if (change == Above.MovedOutFromUnderIt) leaf.SetParent(hidden);
        // The answer before the change. Just two cases start with an inactive leaf: one with root
        // hidden, one with leaf under the hidden object. In the second, mid still hangs under the
        // visible root, so it stays active.
        Assert.Equal(change is not (Above.GrandparentShownAgain or Above.MovedOutFromUnderIt), leaf.ActiveInHierarchy);
        Assert.Equal(change != Above.GrandparentShownAgain, mid.ActiveInHierarchy);

        switch (change)
        {
            case Above.GrandparentHidden: root.SetActive(false); break;
            case Above.GrandparentShownAgain: root.SetActive(true); break;
            case Above.MovedUnderAHiddenObject: leaf.SetParent(hidden); break;
            case Above.MovedOutFromUnderIt: leaf.SetParent(root); break;
            // Removal takes effect at the end of a frame, so one has to pass before the leaf can
            // answer for its lost parent.
            case Above.ParentRemoved: e.Remove(mid); w.Frames(1); break;
            // A template counts as inactive although nobody hid it, and whatever is moved under it
            // becomes inactive too.
            case Above.MovedIntoATemplate: leaf.SetParent(e.CreateTemplate("template")); break;
        }
        Assert.Equal(active, leaf.ActiveInHierarchy);
    }

    /// <summary>
    /// The object is hidden before the scene build ends, so the creation hooks held back until then
    /// pass it by. Showing it later runs creation and enable at once, in that order, with no frame
    /// needed.
    /// </summary>
    [Fact]
    public void InactiveObject_RunsCreation_OnlyWhenFirstShown()
    {
        using var w = new TestWorld(e =>
        {
            var o = e.CreateObject("hidden");
            o.AddComponent<Recorder>();
            o.SetActive(false);
        });
        var r = w.Engine.Find("hidden")!.Get<Recorder>()!;
        Assert.Empty(r.Journal);
        w.Engine.Find("hidden")!.SetActive(true);
        Assert.Equal(["r.create", "r.on"], r.Journal);
    }

    /// <summary>
    /// Counts down in a routine and counts delayed calls. A step is added before each yield, so the
    /// list shows how far the routine has come.
    /// </summary>
    sealed class Counter : Behaviour
    {
        public readonly List<string> Steps = new();
        public Routine? Running;
        /// <summary>
        /// One wait object serves both yields, so each yield must measure its second afresh. A wait
        /// that remembered being over would let "1" follow "2" too early.
        /// </summary>
        readonly WaitSeconds second = new(1f);
        public IEnumerator Count()
        {
            Steps.Add("3"); yield return second;
            Steps.Add("2"); yield return second;
            Steps.Add("1"); yield return null;
            Steps.Add("go");
        }
        public void Begin() => Running = StartRoutine(Count());
        public int Calls;
        void Ping() => Calls++;
        /// <summary>
        /// The call is looked up by name, which also reaches the private Ping.
        /// </summary>
        public void PingLater(float s) => Invoke(nameof(Ping), s);
    }

    /// <summary>
    /// The first step runs inside StartRoutine. After 0.98 s the one-second wait is still open, and
    /// 0.05 s more closes it. The last yield is null, so "go" needs just one further frame, after
    /// which the routine reports itself finished.
    /// </summary>
    [Fact]
    public void Routine_FirstStepRunsAtOnce_ThenWaitsScaledSeconds()
    {
        using var w = new TestWorld();
        var c = w.Engine.CreateObject("c").AddComponent<Counter>();
        c.Begin();
        Assert.Equal(["3"], c.Steps);
        w.Seconds(0.98);
        Assert.Equal(["3"], c.Steps);
        w.Seconds(0.05);
        Assert.Equal(["3", "2"], c.Steps);
        w.Seconds(0.97);
        Assert.Equal(["3", "2", "1"], c.Steps);
        w.Frames(1);
        Assert.Equal(["3", "2", "1", "go"], c.Steps);
        Assert.False(c.Running!.IsRunning);
    }

    [Fact]
    public void Routine_StandsStillAtTimeScaleZero()
    {
        using var w = new TestWorld();
        var c = w.Engine.CreateObject("c").AddComponent<Counter>();
        c.Begin();
        w.Engine.Clock.TimeScale = 0;
        // Five seconds of frames add nothing to a wait in scaled time. Once the scale is 1 again
        // the whole second is still to be waited, so 1.05 s brings the second step and no more.
        w.Seconds(5);
        Assert.Equal(["3"], c.Steps);
        w.Engine.Clock.TimeScale = 1;
        w.Seconds(1.05);
        Assert.Equal(["3", "2"], c.Steps);
    }

    [Fact]
    public void Routine_StopsOnHide_ButNotOnDisable()
    {
        using var w = new TestWorld();
        var c = w.Engine.CreateObject("c").AddComponent<Counter>();
        c.Begin();
        // Disabling the behaviour leaves its routine running, so "2" arrives on time. Hiding the
        // owner ends the routine for good.
        c.Enabled = false;
        w.Seconds(1.05);
        Assert.Equal(["3", "2"], c.Steps);
        c.Owner.SetActive(false);
        Assert.False(c.Running!.IsRunning);
        c.Owner.SetActive(true);
        // Three seconds would be enough for "1" and "go" if showing the object again had resumed
        // the routine.
        w.Seconds(3);
        Assert.Equal(["3", "2"], c.Steps);
    }

    /// <summary>
    /// The call is due after 0.5 s of scaled time. It gets 0.45 s, then nothing during two paused
    /// seconds, then 0.1 s, which makes 0.55 s and fires it once. A second call is cancelled while
    /// pending, so the count stays at 1.
    /// </summary>
    [Fact]
    public void DelayedCall_ByName_RunsInScaledTime_AndCanBeCancelled()
    {
        using var w = new TestWorld();
        var c = w.Engine.CreateObject("c").AddComponent<Counter>();
        c.PingLater(0.5f);
        w.Seconds(0.45);
        Assert.Equal(0, c.Calls);
        w.Engine.Clock.TimeScale = 0;
        w.Seconds(2);
        Assert.Equal(0, c.Calls);
        w.Engine.Clock.TimeScale = 1;
        w.Seconds(0.1);
        Assert.Equal(1, c.Calls);
        c.PingLater(0.5f);
        Assert.True(c.IsInvoking("Ping"));
        c.CancelInvoke("Ping");
        w.Seconds(1);
        Assert.Equal(1, c.Calls);
    }

    [Fact]
    public void Removal_HappensAtEndOfFrame_AndReferencesThenAnswerGone()
    {
        using var w = new TestWorld();
        var o = w.Engine.CreateObject("o");
        var child = w.Engine.CreateObject("child", o);
        var r = o.AddComponent<Recorder>();
        var remover = w.Engine.CreateObject("remover").AddComponent<RemoveOnFrame>();
        remover.Target = o;
        // Remove is called from inside this frame. The target must still exist right after that
        // call, and be gone together with its child and its components when the frame is over.
        w.Frames(1);
        Assert.True(remover.StillThereDuringFrame);
        Assert.False(SceneObject.Exists(o));
        Assert.False(SceneObject.Exists(child));
        Assert.False(SceneObject.Exists(r));
        Assert.True(o.IsRemoved);
        Assert.Null(w.Engine.Find("o"));
        Assert.Contains("r.removed", r.Journal);
        Assert.False(SceneObject.Exists((SceneObject?)null));
        // The remover still holds the removed object. These frames run its hook against that stale
        // reference, where the guard on IsRemoved returns early.
        w.Frames(2);
    }

    sealed class RemoveOnFrame : Behaviour
    {
        public SceneObject? Target;
        public bool StillThereDuringFrame;
        protected override void OnFrame()
        {
            // Without this guard the next frame would ask for the removal again and overwrite
            // StillThereDuringFrame with false.
            if (Target is null || Target.IsRemoved) return;
            Remove(Target);
            StillThereDuringFrame = SceneObject.Exists(Target);
        }
    }

    /// <summary>
    /// With a delay of 1 s the object is there after 0.9 s and gone after 1.1 s.
    /// </summary>
    [Fact]
    public void Removal_AfterDelay_UsesScaledTime()
    {
        using var w = new TestWorld();
        var o = w.Engine.CreateObject("o");
        w.Engine.Remove(o, 1f);
        w.Seconds(0.9);
        Assert.True(SceneObject.Exists(o));
        w.Seconds(0.2);
        Assert.False(SceneObject.Exists(o));
    }

    /// <summary>
    /// Attaching must rewrite the local values so that the world ones stay. Under a parent turned
    /// by 90° and scaled by 2, a child with a world yaw of 30° and scale 1 needs a local yaw of
    /// -60° and a local scale of 0.5. Moving the parent up by 5 then lifts the child from y 2 to 7,
    /// and detaching keeps it there.
    /// </summary>
    [Fact]
    public void Reparenting_KeepsWorldPlacement()
    {
        using var w = new TestWorld();
        var a = w.Engine.CreateObject("a");
        a.Placement.Position = new Vector3(10, 0, 0);
        a.Placement.Rotation = MathUtil.Euler(0, 90, 0);
        a.Placement.LocalScale = new Vector3(2, 2, 2);
        var b = w.Engine.CreateObject("b");
        b.Placement.Position = new Vector3(1, 2, 3);
        b.Placement.Rotation = MathUtil.Euler(0, 30, 0);
        b.SetParent(a);
        AssertNear(new Vector3(1, 2, 3), b.Placement.Position);
        Assert.Equal(30f, b.Placement.EulerAngles.Y, 2);
        AssertNear(Vector3.One, b.Placement.LossyScale);
        a.Placement.Position += new Vector3(0, 5, 0);
        AssertNear(new Vector3(1, 7, 3), b.Placement.Position);
        b.SetParent(null);
        AssertNear(new Vector3(1, 7, 3), b.Placement.Position);
        Assert.Equal(0, a.ChildCount);
    }

    /// <summary>
    /// A reference to an object inside the copied tree must point to its counterpart in the copy,
    /// while one leading out of the tree stays as it is. The copy is active and has run OnCreate by
    /// the time Copy returns, though the template itself is inactive.
    /// </summary>
    [Fact]
    public void Copy_OfTemplate_IsLive_AndRemapsReferencesInsideTheCopy()
    {
        using var w = new TestWorld();
        var t = w.Engine.CreateTemplate("burst");
        var inner = w.Engine.CreateObject("inner", t);
        var link = t.AddComponent<Linker>();
        link.Inner = inner;
        link.Outside = w.Engine.CreateObject("outside");
        Assert.False(t.ActiveInHierarchy);
        var copy = w.Engine.Copy(t, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.True(copy.ActiveInHierarchy);
        var l2 = copy.Get<Linker>()!;
        Assert.True(l2.Created);
        Assert.Same(copy.GetChild(0), l2.Inner);
        Assert.Same(link.Outside, l2.Outside);
        AssertNear(new Vector3(1, 2, 3), copy.Placement.Position);
    }

    public sealed class Linker : Behaviour
    {
        public SceneObject? Inner, Outside;
        public bool Created;
        protected override void OnCreate() => Created = true;
    }

    [Fact]
    public void Copies_OneAfterAnother_EachRemapIntoTheirOwnParts_EvenAfterACopyThatFailed()
    {
        using var w = new TestWorld();
        // A copy that breaks half-way has mapped its first parts; nothing of that may reach a later copy.
        var broken = w.Engine.CreateTemplate("broken");
        // This part is used again below as an outside reference. If the failed copy left its
        // mapping behind, later copies would point to a half-made clone instead of to this object.
        var part = w.Engine.CreateObject("part", broken);
        w.Engine.CreateObject("bad", broken).AddComponent<Uncopyable>();
        Assert.Throws<InvalidOperationException>(() => w.Engine.Copy(broken));

        var t = w.Engine.CreateTemplate("popup");
        var inner = w.Engine.CreateObject("inner", t);
        var link = t.AddComponent<Linker>();
        link.Inner = inner;
        link.Outside = part;
        var many = t.AddComponent<ManyLinks>();
        // An array needs remapping element by element: the first entry lies inside the template,
        // the second outside.
        many.Parts = [inner, part];

        var copies = Enumerable.Range(0, 3).Select(_ => w.Engine.Copy(t)).ToList();
        foreach (var copy in copies)
        {
            var child = copy.GetChild(0);
            Assert.Same(child, copy.Get<Linker>()!.Inner);
            Assert.Same(part, copy.Get<Linker>()!.Outside);
            Assert.Equal([child, part], copy.Get<ManyLinks>()!.Parts);
        }
        // Each copy must have a child of its own. Three copies sharing one would give a count of
        // 1.
        Assert.Equal(3, copies.Select(c => c.GetChild(0)).Distinct().Count());
        // The template keeps its own.
        Assert.Same(inner, link.Inner);
        // The copies need arrays of their own too. Remapping a shared one would overwrite the
        // template's entries.
        Assert.Equal([inner, part], many.Parts);
    }

    public sealed class ManyLinks : Behaviour
    {
        public SceneObject[] Parts = [];
    }

    /// <summary>
    /// Breaks a copy on purpose, by throwing when the engine asks for its clone.
    /// </summary>
    sealed class Uncopyable : Component
    {
        protected internal override Component CloneForCopy() => throw new InvalidOperationException("not copyable");
    }

    [Fact]
    public void Copy_OfALiveObject_SharesNoRoutineWithIt()
    {
        using var w = new TestWorld();
        var original = w.Engine.CreateObject("c").AddComponent<Counter>();
        original.Begin();
        var copy = w.Engine.Copy(original.Owner).Get<Counter>()!;

        // If the copied behaviour had taken over the original's running routines, this call would
        // stop the original's countdown and its second step would never come.
        copy.StopAllRoutines();
        w.Seconds(1.05);

        Assert.True(original.Running!.IsRunning);
        Assert.Equal(["3", "2"], original.Steps);
        copy.Begin();
        Assert.True(copy.Running!.IsRunning);
        // The same check the other way round: stopping the original must leave the copy's own
        // routine running.
        original.StopAllRoutines();
        Assert.True(copy.Running.IsRunning);
    }

    /// <summary>
    /// LoadScene only notes the request, so the old scene's name still answers until the frame
    /// ends. The world starts in "One", the first scene added, and "Two" has index 1 from its place
    /// in the registry. The keeper belongs to no scene builder and survives just because of
    /// KeepAlive.
    /// </summary>
    [Fact]
    public void SceneLoad_HappensAtEndOfFrame_KeepsKeptAliveObjects()
    {
        var reg = new GulpCity.Platform.Scenes.SceneRegistry()
            .Add("One", e => e.CreateObject("one"))
            .Add("Two", e => e.CreateObject("two"));
        using var w = new TestWorld(scenes: reg);
        var keeper = w.Engine.CreateObject("keeper");
        w.Engine.Scenes.KeepAlive(keeper);
        w.Engine.Scenes.LoadScene("Two");
        Assert.Equal("One", w.Engine.Scenes.ActiveSceneName);
        w.Frames(1);
        Assert.Equal("Two", w.Engine.Scenes.ActiveSceneName);
        Assert.Equal(1, w.Engine.Scenes.ActiveSceneIndex);
        Assert.Null(w.Engine.Find("one"));
        Assert.NotNull(w.Engine.Find("two"));
        Assert.True(SceneObject.Exists(keeper));
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(3, 4)]
    [InlineData(7, 7)]
    public void RandomIntegerRange_ExcludesUpperBound(int min, int max)
    {
        var r = new GameRandom(42);
        for (int i = 0; i < 500; i++)
        {
            int v = r.Range(min, max);
            // An empty range such as 7 to 7 has no value below its upper bound, so it must give
            // back the minimum; the first half of the condition allows for that. For 3 to 4 the
            // one possible answer is 3.
            Assert.True(v == min || (v >= min && v < max));
        }
    }

    /// <summary>
    /// Two generators with the same seed are drawn in step, so each pair must match exactly. Unlike
    /// the integer range, this one may return its upper end.
    /// </summary>
    [Fact]
    public void RandomFloatRange_StaysWithinBothEnds_AndRepeatsForASeed()
    {
        var a = new GameRandom(7);
        var b = new GameRandom(7);
        for (int i = 0; i < 1000; i++)
        {
            float v = a.Range(2f, 3f);
            Assert.InRange(v, 2f, 3f);
            Assert.Equal(v, b.Range(2f, 3f));
        }
    }

    [Theory]
    [InlineData(350f, 10f, 0.5f, 0f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 0.5f, 45f)]
    [InlineData(170f, -170f, 0.5f, 180f)]
    public void LerpAngle_TakesTheShorterArc(float a, float b, float t, float expected)
    {
        // From 350° to 10° the short way is +20°, so halfway is 360°, which wraps to 0°. From 170°
        // to -170° it is +20° again and gives 180°. Wrapping makes equal angles compare equal.
        Assert.Equal(expected, MathUtil.Wrap360(MathUtil.LerpAngle(a, b, t)), 3);
    }

    [Fact]
    public void LookRotation_And_Euler_AgreeWithWorldAxes()
    {
        // Forward is +Z, so looking along +X is a yaw of 90°.
        var q = MathUtil.LookRotation(new Vector3(1, 0, 0));
        AssertNear(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitZ, q));
        Assert.Equal(90f, MathUtil.ToEuler(q).Y, 2);
        var down = MathUtil.Euler(30, 0, 0);
        Assert.True(Vector3.Transform(Vector3.UnitZ, down).Y < 0, "positive pitch looks down");
        var p = new GulpCity.Platform.Core.Placement[0];
        Assert.Empty(p);
    }

    /// <summary>
    /// A yaw of 90° turns forward to world +X, so world +X read back in local terms is (0, 0, 1).
    /// Two more quarter turns, one about the local and one about the world axis, bring the yaw to
    /// 180° and 270°, and forward to -Z and then -X.
    /// </summary>
    [Fact]
    public void InverseTransformDirection_UndoesRotation()
    {
        using var w = new TestWorld();
        var o = w.Engine.CreateObject("o");
        o.Placement.Rotation = MathUtil.Euler(0, 90, 0);
        AssertNear(new Vector3(0, 0, 1), o.Placement.InverseTransformDirection(new Vector3(1, 0, 0)));
        o.Placement.Rotate(new Vector3(0, 90, 0));
        AssertNear(new Vector3(0, 0, -1), o.Placement.Forward);
        o.Placement.Rotate(Vector3.UnitY, 90, Space.World);
        AssertNear(new Vector3(-1, 0, 0), o.Placement.Forward);
    }

    /// <summary>
    /// Compares by distance, since rotations leave small rounding errors in each component.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
