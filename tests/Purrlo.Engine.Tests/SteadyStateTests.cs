/*
 * Guards the engine's promise that a settled scene runs frames without managed allocation. The
 * allocation tests build a scene, run warm-up frames, then compare the thread's allocated bytes
 * before and after 60 more frames. Small behaviours supply the load: Mover dirties transforms,
 * Blinker and Hooked switch nodes from inside hooks, and Walker enumerates node lists. Counters in
 * those behaviours prove that the work really ran, since a scene that did nothing would also
 * allocate nothing.
 */
using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Engine.Tests;

public class SteadyStateTests : EngineTest
{
    private sealed class Mover : Behaviour
    {
        protected override void Update() => Node.LocalRotation += Time.DeltaTime;
        protected override void FixedUpdate() => Node.LocalScale = new Vector3(1 + Time.DeltaTime, 1, 1);
    }

    // Switches a panel on and off every frame; the panel's own hooks switch a second node, as effects do.
    private sealed class Blinker : Behaviour
    {
        public Node? Panel;
        protected override void Update() => Panel!.SetActive(!Panel.ActiveSelf);
    }

    /// <summary>
    /// Counts its own switches and passes them on to Other. Other may stay null, as on the panel's
    /// children, which then just count.
    /// </summary>
    private sealed class Hooked : Behaviour
    {
        public Node? Other;
        public int Enables, Disables;
        protected override void OnEnable() { Enables++; Other?.SetActive(true); }
        protected override void OnDisable() { Disables++; Other?.SetActive(false); }
    }

    // Walks its siblings and the scene's roots every frame, as panels that look for an open dialog do.
    private sealed class Walker : Behaviour
    {
        public int Seen;
        protected override void Update()
        {
            // Needs a node with a parent; a node without a scene falls back to an empty root list.
            foreach (var sib in Node.Parent!.Children) if (sib.ActiveSelf) Seen++;
            foreach (var root in Node.Scene?.RootNodes ?? []) if (root.ActiveSelf) Seen++;
        }
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        var canvas = NewCanvas();
        var list = new Node("list", canvas) { Size = new Vector2(800, 100), Pivot = new Vector2(0.5f, 1) };
        var v = list.AddComponent<VerticalLayoutGroup>();
        v.ChildControlWidth = true;
        list.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var mask = list.AddComponent<RectMask>();
        for (int i = 0; i < 50; i++)
        {
            var row = new Node($"row{i}", list) { Size = new Vector2(0, 30) };
            row.AddComponent<HorizontalLayoutGroup>();
            NewImage("img", row, Vector2.Zero, new Vector2(30, 30)).AddComponent<Mover>();
            var l = new Node("txt", row) { Size = new Vector2(300, 30) }.AddComponent<Label>();
            l.Text = $"第{i}行 <color=#f99d32>{i}</color>";
            l.Node.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        }
        // Recording stays off and 30 frames run before the first reading, so one-off setup costs
        // are not counted. The reading covers this thread alone.
        Host.Renderer.Record = false;
        Host.RunFrames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.RunFrames(60);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, used);
    }

    [Fact]
    public void WalkingChildrenAndRootsEveryFrameAllocatesNothing()
    {
        var canvas = NewCanvas();
        for (int i = 0; i < 5; i++) new Node($"n{i}", canvas);
        var walker = new Node("walker", canvas).AddComponent<Walker>();
        Host.Renderer.Record = false;
        Host.RunFrames(5);
        int seen = walker.Seen;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.RunFrames(60);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, used);
        // Each frame sees seven active nodes: five plain children, the walker itself and the
        // canvas as root. Over 60 frames that makes 420.
        Assert.True(walker.Seen - seen >= 60 * 7, $"walked {walker.Seen - seen}");
    }

    [Fact]
    public void AnEmptyNodeListIsEmpty()
    {
        // Assert.Empty takes the list as an IEnumerable, so enumeration is checked through the
        // interface as well as by foreach.
        NodeList none = [];
        foreach (var _ in none) Assert.Fail("an empty list has no nodes");
        Assert.Empty(none);
    }

    [Fact]
    public void SwitchingNodesOnAndOffEveryFrameAllocatesNothingAndRunsEveryHook()
    {
        var canvas = NewCanvas();
        var panel = NewImage("panel", canvas, Vector2.Zero, new Vector2(100, 100));
        var other = NewImage("other", canvas, Vector2.Zero, new Vector2(10, 10));
        var otherHook = other.AddComponent<Hooked>();
        var hook = panel.AddComponent<Hooked>();
        hook.Other = other;
        for (int i = 0; i < 3; i++) NewImage("child" + i, panel, Vector2.Zero, new Vector2(10, 10)).AddComponent<Hooked>();
        new Node("blinker", canvas).AddComponent<Blinker>().Panel = panel;
        Host.Renderer.Record = false;
        Host.RunFrames(6);
        // Counts are taken as a baseline after warm-up, so the later differences cover just the
        // measured frames.
        int enables = hook.Enables, disables = hook.Disables, otherEnables = otherHook.Enables;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.RunFrames(60);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, used);
        // Blinker flips the panel once a frame, so 60 frames give 30 enables and 30 disables.
        Assert.Equal(30, hook.Enables - enables);
        Assert.Equal(30, hook.Disables - disables);
        // The nested switch from the panel's hooks ran every time too.
        Assert.Equal(30, otherHook.Enables - otherEnables);
        Assert.Equal(panel.ActiveSelf, other.ActiveSelf);
        // The children are never switched directly: equal counts show that their hooks follow the
        // panel's state.
        Assert.All(panel.GetComponentsInChildren<Hooked>(true), h => Assert.Equal(hook.Enables, h.Enables));
    }
}
