/*
 * Checks when the engine calls a behaviour's hooks: on creation, activation, enabling and
 * destruction, in fixed steps, and in relation to routines and the main-thread queue within a
 * frame. Small behaviours add to a list, or keep a count or a reference, as their hooks fire, and
 * a test compares that after running frames of a chosen length. The length matters: a fixed step
 * takes 0.02 s of accumulated time, so a frame of 0.02 brings a FixedUpdate, while 0.001 keeps it
 * out of the expected list.
 */
using System.Collections;
using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Engine.Tests;

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the journal starts empty
    /// without a reset.
    /// </summary>
    private readonly List<string> _j = new();

    [Fact]
    public void HooksRunInEngineOrder()
    {
        var n = new Node("n");
        Probe p;
        // AddComponent on an active node would run Awake and OnEnable before Journal could be set;
        // holding the hooks back until the block ends lets them be recorded.
        using (Node.DeferHooks())
        {
            p = n.AddComponent<Probe>();
            p.Journal = _j;
            Assert.Empty(_j);
        }
        Assert.Equal(["p.Awake", "p.OnEnable"], _j);

        Host.RunFrame(0.02f);
        // Start comes before the first fixed step and the first update.
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.FixedUpdate", "p.Update"], _j);

        _j.Clear();
        n.SetActive(false);
        n.SetActive(true);
        Assert.Equal(["p.OnDisable", "p.OnEnable"], _j);

        _j.Clear();
        Node.Destroy(n);
        Assert.Empty(_j); // hooks wait for the flush at the end of the frame
        Host.RunFrame(0.001f);
        Assert.Equal(["p.OnDisable", "p.OnDestroy"], _j);
    }

    [Fact]
    public void InactiveNodeDefersAwakeUntilActivated()
    {
        var n = new Node("n");
        n.SetActive(false);
        var p = n.AddComponent<Probe>();
        p.Journal = _j;
        // A whole frame passes with the node inactive and not even Awake runs, which is also why
        // Journal could be set above without DeferHooks.
        Host.RunFrame();
        Assert.Empty(_j);
        n.SetActive(true);
        Host.RunFrame(0.001f);
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update"], _j);
    }

    [Fact]
    public void DisabledBehaviourGetsNoUpdateButKeepsStartUntilEnabled()
    {
        var n = new Node("n");
        var p = n.AddComponent<Probe>();
        // Awake and OnEnable have already run by now and go unrecorded, so the first entry is the
        // OnDisable caused by the next line.
        p.Journal = _j;
        p.Enabled = false;
        Host.RunFrame(0.001f);
        Assert.Equal(["p.OnDisable"], _j);
        _j.Clear();
        p.Enabled = true;
        Host.RunFrame(0.001f);
        Assert.Equal(["p.OnEnable", "p.Start", "p.Update"], _j);
    }

    [Fact]
    public void DestroyDetachesAtOnceAndStopsUpdates()
    {
        var parent = new Node("parent");
        var a = new Node("a", parent);
        var b = new Node("b", parent);
        var p = b.AddComponent<Probe>();
        Host.RunFrame();
        // Set after the first frame, so the hooks of creation and the first Update stay out of the
        // list.
        p.Journal = _j;
        Node.Destroy(a);
        Assert.Equal(1, parent.ChildCount);
        Assert.Same(b, parent.GetChild(0));
        Assert.True(a.IsDestroyed);
        // Destroying the parent takes b with it: its Probe gets OnDisable and OnDestroy in the
        // next frame, and no Update before them.
        Node.Destroy(parent);
        Host.RunFrame(0.001f);
        Assert.DoesNotContain("p.Update", _j);
        Assert.Equal(["p.OnDisable", "p.OnDestroy"], _j);
    }

    [Fact]
    public void FrameRunsItsPhasesInOrder()
    {
        var order = new List<string>();
        var n = new Node("n");
        var r = n.AddComponent<PhaseRecorder>();
        r.Order = order;
        Host.RunFrame(0.02f); // Start + first Update, routines started
        order.Clear();
        // Posted work waits for the next frame and runs there after the fixed phase and before
        // Update.
        MainThread.Post(() => order.Add("queue"));
        Host.RunFrame(0.02f);
        Assert.Equal(["fixed", "fixedRoutine", "queue", "update", "nextFrame", "endOfFrame", "destroy"], order);
    }

    private sealed class PhaseRecorder : Behaviour
    {
        public List<string>? Order;
        protected override void Start()
        {
            // A null wait resumes after Update, while the other two resume in their own phases. A
            // loop reaches its first yield before it adds anything, and the test clears whatever
            // the first frame added.
            StartRoutine(Loop(null!, "nextFrame"));
            StartRoutine(Loop(new WaitForEndOfFrame(), "endOfFrame"));
            StartRoutine(Loop(new WaitForFixedStep(), "fixedRoutine"));
        }
        private IEnumerator Loop(object? wait, string name)
        {
            while (true)
            {
                yield return wait;
                Order?.Add(name);
                // Destroying a node in the end-of-frame phase puts its OnDestroy entry behind
                // "endOfFrame" in the same frame, which shows that the destroy flush comes after
                // the end-of-frame routines.
                if (name == "endOfFrame" && Order is { Count: > 0 })
                {
                    var child = new Node("tmp");
                    child.AddComponent<OnDestroyNote>().Order = Order;
                    Node.Destroy(child);
                }
            }
        }
        protected override void FixedUpdate() => Order?.Add("fixed");
        protected override void Update() => Order?.Add("update");
    }

    private sealed class OnDestroyNote : Behaviour
    {
        public List<string>? Order;
        protected override void OnDestroy() => Order?.Add("destroy");
    }

    /// <summary>
    /// With steps of 0.02 s, 0.05 gives 2 steps and leaves 0.01, 0.04 is used up exactly, and 0.019
    /// is too short for one. For 1.0 the cap leaves 0.3333, which is 16 steps (0.32) with about
    /// 0.0133 carried over.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 2, 0.01)]
    [InlineData(0.04f, 2, 0.0)]
    [InlineData(0.019f, 0, 0.019)]
    [InlineData(1.0f, 16, 1.0 / 3 - 0.32)] // the frame time counted is capped at a third of a second
    public void FixedStepsAccumulateFromFrameTime(float dt, int steps, double carry)
    {
        var n = new Node("n");
        var c = n.AddComponent<FixedCounter>();
        // A frame of zero length gets Start done without adding to the accumulator, so the count
        // belongs to the next frame alone.
        Host.RunFrame(0); // Start
        Host.RunFrame(dt);
        Assert.Equal(steps, c.Count);
        Assert.Equal(carry, Host.Engine.Time.FixedAccumulator, 4);
    }

    [Fact]
    public void CarryFromOneFrameCompletesAStepInTheNext()
    {
        var c = new Node("n").AddComponent<FixedCounter>();
        Host.RunFrame(0);
        Host.RunFrame(0.05f);
        // The 0.01 left from the 0.05 frame plus this 0.01 makes 0.02, enough for the third step.
        Host.RunFrame(0.01f);
        Assert.Equal(3, c.Count);
        Assert.Equal(0.02f, c.LastDelta, 5);
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Count;
        public float LastDelta;
        /// <summary>
        /// Inside FixedUpdate, Time.DeltaTime is the step length: the carry test reads 0.02
        /// although its last frame took 0.01.
        /// </summary>
        protected override void FixedUpdate() { Count++; LastDelta = Time.DeltaTime; }
    }

    [Fact]
    public void TemplateHooksRunAfterTheTreeIsParented()
    {
        var canvas = NewCanvas();
        Resources.RegisterTemplate("Prefabs/Panel", () =>
        {
            var root = new Node("Panel");
            root.AddComponent<ParentSeer>();
            new Node("child", root).AddComponent<ParentSeer>();
            return root;
        });
        var t = Resources.LoadTemplate("Prefabs/Panel")!;
        var a = t.Instantiate(canvas);
        var b = t.Instantiate(canvas);
        Assert.NotSame(a, b);
        Assert.Equal(2, canvas.ChildCount);
        Assert.Same(canvas, a.GetComponent<ParentSeer>()!.CanvasSeenInAwake);
        Assert.Same(canvas, a.Find("child")!.GetComponent<ParentSeer>()!.CanvasSeenInAwake);
        // The builder makes Panel without a parent, so this checks that no instance is left among
        // the scene's root nodes.
        Assert.DoesNotContain(SceneManager.ActiveScene.RootNodes, r => r.Name == "Panel");
    }

    private sealed class ParentSeer : Behaviour
    {
        public Node? CanvasSeenInAwake;
        /// <summary>
        /// Looks up the tree during Awake itself. The field stays null if no canvas is above the
        /// node at that moment, which is how a hook that ran too early would show.
        /// </summary>
        protected override void Awake() => CanvasSeenInAwake = Node.GetComponentInParent<Canvas>()?.Node;
    }

    [Fact]
    public void HookExceptionIsLoggedAndFailsTheHeadlessFrame()
    {
        new Node("n").AddComponent<Thrower>();
        // Start runs within the frame, so the throw surfaces from RunFrame and not from
        // AddComponent. It arrives wrapped, with the thrown exception as InnerException, and the
        // error log names both type and hook.
        var ex = Assert.Throws<Purrlo.Engine.Headless.HookException>(() => Host.RunFrame());
        Assert.IsType<InvalidOperationException>(ex.InnerException);
        Assert.Contains(Log.Memory.Lines, l => l.IsError && l.Text.Contains("Thrower.Start"));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Start() => throw new InvalidOperationException("boom");
    }
}
