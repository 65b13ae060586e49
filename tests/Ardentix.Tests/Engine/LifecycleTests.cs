/*
 * Pins down when component handlers run as scene objects are built, shown, hidden, moved and
 * destroyed. Small private components write to a List<string> registered as a scene service, or
 * count their own frames, and the tests compare the result with an exact expected order. The list
 * has to be registered before any logging component becomes visible, because handlers can run
 * inside AddComponent or SetActive and look the list up there. Tests that need frames drive them
 * through HeadlessHost; the others use a bare Scene and rely on the calls that run at once.
 */
using Ardentix.Engine;

namespace Ardentix.Tests.Engine;

public class LifecycleTests
{
    /// <summary>Logs every handler call as "Name:handler" into the scene's shared log.</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Runs after the frame entry is logged, so whatever it triggers appears later in the log
        /// than this object's own "frame".
        /// </summary>
        public Action<Recorder>? EachFrame;

        private List<string> Log => Scene.Services.Get<List<string>>();

        protected override void OnCreated() => Log.Add($"{Object.Name}:created");

        protected override void OnShown() => Log.Add($"{Object.Name}:shown");

        protected override void OnFirstFrame() => Log.Add($"{Object.Name}:first");

        protected override void OnFixedStep() => Log.Add($"{Object.Name}:fixed");

        protected override void OnFrame()
        {
            Log.Add($"{Object.Name}:frame");
            EachFrame?.Invoke(this);
        }

        protected override void OnHidden() => Log.Add($"{Object.Name}:hidden");

        protected override void OnDestroyed() => Log.Add($"{Object.Name}:destroyed");
    }

    [Fact]
    public void HandlersRunInLifecycleOrderAcrossShowHideAddAndDestroy()
    {
        // A ─┬─ B
        //    └─ C (starts hidden) ── D
        var host = new HeadlessHost();
        var scene = host.Scene;
        scene.Time.FixedDeltaTime = 1.0 / 60; // one fixed step per frame keeps the log short
        var log = new List<string>();
        scene.Services.Register(log);

        var a = scene.CreateObject("A");
        a.AddComponent<Recorder>();
        var b = scene.CreateObject("B", a);
        var bRecorder = b.AddComponent<Recorder>();
        var c = scene.CreateObject("C", a, active: false);
        c.AddComponent<Recorder>();
        var d = scene.CreateObject("D", c);
        d.AddComponent<Recorder>();

        // The bar is written before the step, so entries left of it come from calls made between
        // frames. "C:created" stands before the second bar because SetActive(true) runs the
        // handlers itself instead of waiting for a frame.
        void Frame()
        {
            log.Add("|");
            host.Step();
        }

        Frame();
        c.SetActive(true);
        Frame();
        // B comes before C in the traversal, so C is destroyed while its own frame call is still
        // due. Clearing EachFrame keeps this to a single frame.
        bRecorder.EachFrame = self =>
        {
            c.Destroy();
            self.EachFrame = null;
        };
        Frame();
        Frame();
        var e = scene.CreateObject("E", b);
        e.AddComponent<Recorder>();
        Frame();
        // No frame passes between the two calls, yet both sets of handlers are logged, so a hide
        // followed by a show is not collapsed into nothing.
        a.SetActive(false);
        a.SetActive(true);
        Frame();

        var expected = string.Join(" ",
            "A:created A:shown B:created B:shown",
            "| A:first B:first A:fixed B:fixed A:frame B:frame",
            "C:created C:shown D:created D:shown",
            "| C:first D:first A:fixed B:fixed C:fixed D:fixed A:frame B:frame C:frame D:frame",
            // B destroys C during the frame calls: C and D keep this frame, and go at its end.
            "| A:fixed B:fixed C:fixed D:fixed A:frame B:frame C:frame D:frame C:hidden D:hidden C:destroyed D:destroyed",
            "| A:fixed B:fixed A:frame B:frame",
            // Added to a live, visible object: created and shown at once, first frame before its first fixed step.
            "E:created E:shown",
            "| E:first A:fixed B:fixed E:fixed A:frame B:frame E:frame",
            // Hiding and showing the top hides and shows the visible subtree; nothing is created or started again.
            "A:hidden B:hidden E:hidden A:shown B:shown E:shown",
            "| A:fixed B:fixed E:fixed A:frame B:frame E:frame");
        Assert.Equal(expected, string.Join(" ", log));
        Assert.True(c.IsDestroyed);
        // D was never destroyed directly; it goes with its parent C.
        Assert.True(d.IsDestroyed);
        Assert.DoesNotContain(c, a.Children);
    }

    [Fact]
    public void HiddenObjectGetsNoCreatedUntilShownAndNeverDestroyedIfNeverShown()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        host.Scene.Services.Register(log);
        var parent = host.Scene.CreateObject("P", active: false);
        // Q is active itself and hidden only through P, so this also covers visibility inherited
        // from a parent.
        var child = host.Scene.CreateObject("Q", parent);
        child.AddComponent<Recorder>();
        host.StepFrames(3);
        Assert.Empty(log);

        // The objects are still marked destroyed, but OnDestroyed is paired with OnCreated: a
        // component that never got the first doesn't get the second.
        parent.Destroy();
        host.Step();
        Assert.Empty(log);
        Assert.True(child.IsDestroyed);
    }

    /// <summary>
    /// Copies its field and child count when OnCreated runs, so a test can tell what was in place
    /// at that moment from what was assigned later.
    /// </summary>
    private sealed class Linked : Component
    {
        public string? Assigned;
        public string? SeenAtCreation;
        public int ChildrenAtCreation;

        protected override void OnCreated()
        {
            SeenAtCreation = Assigned;
            ChildrenAtCreation = Object.Children.Count;
            Scene.Services.Get<List<string>>().Add(Object.Name);
        }
    }

    [Fact]
    public void BuildScopeRunsCreatedAfterFieldsAndChildrenExistParentsFirst()
    {
        var scene = new Scene();
        var order = new List<string>();
        scene.Services.Register(order);

        Linked top;
        Linked leaf;
        // Inside the scope OnCreated is held back, and disposing the scope runs it. The order then
        // follows the tree and not the AddComponent calls: leaf's component is added first, yet
        // "top" is logged first.
        using (scene.BeginBuild())
        {
            var topObject = scene.CreateObject("top");
            var leafObject = scene.CreateObject("leaf", topObject);
            leaf = leafObject.AddComponent<Linked>(); // the builder happens to add the child's first
            leaf.Assigned = "leaf field";
            top = topObject.AddComponent<Linked>();
            top.Assigned = "top field";
            Assert.Empty(order);
        }

        Assert.Equal(["top", "leaf"], order);
        Assert.Equal("top field", top.SeenAtCreation);
        Assert.Equal("leaf field", leaf.SeenAtCreation);
        Assert.Equal(1, top.ChildrenAtCreation);
        Assert.True(top.IsShown);
    }

    [Fact]
    public void InstantiatingATemplateBuildsAFreshSubtreeEachTime()
    {
        var scene = new Scene();
        scene.Services.Register(new List<string>());
        // The field is assigned after AddComponent and the label is added later still. OnCreated
        // sees both only because Instantiate delays it until the subtree is built; with a visible
        // parent and no such delay it would run inside AddComponent and see null and 0.
        Template row = (s, parent) =>
        {
            var o = s.CreateObject("Row", parent);
            o.AddComponent<Linked>().Assigned = "set by template";
            s.CreateObject("Label", o);
            return o;
        };

        var list = scene.CreateObject("List");
        var first = scene.Instantiate(row, list);
        var second = scene.Instantiate(row, list);

        Assert.NotSame(first, second);
        Assert.Equal([first, second], list.Children);
        Assert.Equal("set by template", second.GetComponent<Linked>()!.SeenAtCreation);
        Assert.Equal(1, second.GetComponent<Linked>()!.ChildrenAtCreation);
    }

    /// <summary>
    /// Counts the frame before calling Act, so the frame in which Act changes the tree is included
    /// in its own count.
    /// </summary>
    private sealed class Mutator : Component
    {
        public Action<Mutator>? Act;
        public int Frames;

        protected override void OnFrame()
        {
            Frames++;
            Act?.Invoke(this);
        }
    }

    [Fact]
    public void FrameCallsSurviveHidingAddingAndReparentingDuringTheTraversal()
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        var first = scene.CreateObject("first").AddComponent<Mutator>();
        var second = scene.CreateObject("second").AddComponent<Mutator>();
        var third = scene.CreateObject("third").AddComponent<Mutator>();
        Mutator? added = null;
        // Brings all three counters to 1, so the next step shows who still got a call after the
        // tree changed.
        host.Step();

        first.Act = self =>
        {
            second.Object.SetActive(false); // later in the traversal: skipped from now on
            added = scene.CreateObject("added").AddComponent<Mutator>(); // joins from next frame
            third.Object.SetParent(scene.CreateObject("holder", active: false)); // hidden by moving
            self.Act = null;
        };
        host.Step();

        // Only first reaches 2. The others were hidden before their turn came and stay at 1, and
        // added stays at 0 until the following step.
        Assert.Equal(2, first.Frames);
        Assert.Equal(1, second.Frames);
        Assert.Equal(1, third.Frames);
        Assert.Equal(0, added!.Frames);
        Assert.False(third.IsShown);

        host.Step();
        Assert.Equal(1, added.Frames);
    }

    /// <summary>
    /// Logs its name before activating Other, so names from the nested walk land directly after the
    /// object that started it.
    /// </summary>
    private sealed class ShowsOther : Component
    {
        public SceneObject? Other;

        protected override void OnShown()
        {
            Scene.Services.Get<List<string>>().Add(Object.Name);
            Other?.SetActive(true);
        }
    }

    [Fact]
    public void AShownHandlerThatShowsAnotherSubtreeLeavesBothWalksWhole()
    {
        // A ─ A1 (shows X) ─ A2 ─ A3;   X ─ X1 ─ X2 ─ X3 ─ X4, both hidden at first.
        var scene = new Scene();
        var log = new List<string>();
        scene.Services.Register(log);
        var a = scene.CreateObject("A", active: false);
        var x = scene.CreateObject("X", active: false);
        foreach (var name in new[] { "A1", "A2", "A3" })
        {
            // The parents are still hidden here, so Other is set before any OnShown can run.
            scene.CreateObject(name, a).AddComponent<ShowsOther>().Other = name == "A1" ? x : null;
        }

        foreach (var name in new[] { "X1", "X2", "X3", "X4" })
        {
            scene.CreateObject(name, x).AddComponent<ShowsOther>();
        }

        // Showing A reaches A1, whose handler shows X. The whole X walk finishes inside that
        // handler, then the outer walk goes on with A2. A and X carry no component, so they leave
        // no entry.
        a.SetActive(true);

        Assert.Equal(["A1", "X1", "X2", "X3", "X4", "A2", "A3"], log);
    }

    [Fact]
    public void ExceptionsFromComponentsReachTheTest()
    {
        var host = new HeadlessHost();
        host.Scene.CreateObject("x").AddComponent<Mutator>().Act = _ => throw new InvalidOperationException("boom");
        var thrown = Assert.Throws<InvalidOperationException>(() => host.Step());
        Assert.Equal("boom", thrown.Message);
        // The conditional gives null unless a FrameSynchronizationContext is current, so this
        // passes with no context or a different one. It fails if the step leaves the frame context
        // installed after throwing.
        Assert.Null(SynchronizationContext.Current is FrameSynchronizationContext ? SynchronizationContext.Current : null);
    }
}
