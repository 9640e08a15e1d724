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

    // Walks its siblings and the scene's roots every frame, as panels that look for an open dialog do.
    private sealed class Walker : Behaviour
    {
        public int Seen;
        protected override void Update()
        {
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
        Assert.True(walker.Seen - seen >= 60 * 7, $"walked {walker.Seen - seen}");
    }

    [Fact]
    public void AnEmptyNodeListIsEmpty()
    {
        NodeList none = [];
        foreach (var _ in none) Assert.Fail("an empty list has no nodes");
        Assert.Empty(none);
    }
}
