/*
 * Checks how Node.Instantiate copies a node with its children, components and fields. Holder
 * carries references of several kinds: into the cloned tree, out of it, and back to itself through
 * a serializable class. This lets the test tell references that were redirected to the copy from
 * those that were kept. Its Awake counter shows when the hook ran.
 */
using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Engine.Tests;

public class CloneTests : EngineTest
{
    [Serializable]
    public sealed class Record
    {
        public Holder? Owner;
        public int Value;
    }

    public sealed class Holder : Behaviour
    {
        public Node? Target;
        public Image? Img;
        public Record[] Records = [];
        public List<Node> Nodes = new();
        public Node? Outside;
        public int AwakeCount;
        /// <summary>
        /// The counter is a public field and is therefore cloned: the original's 1 is copied, then
        /// the copy's own Awake makes it 2.
        /// </summary>
        protected override void Awake() => AwakeCount++;
    }

    [Fact]
    public void CloneCopiesTreeAndKeepsClickHandlers()
    {
        var clicks = new List<string>();
        var canvas = NewCanvas();
        var outside = new Node("outside");
        var row = NewImage("row", canvas, new Vector2(0, 300), new Vector2(200, 80));
        row.Tag = "txtRow";
        var btn = row.AddComponent<Button>();
        btn.OnClick.AddListener(() => clicks.Add("original target"));
        var label = new Node("label", row);
        label.AddComponent<Label>().Text = "hi";
        var h = row.AddComponent<Holder>();
        h.Target = label;
        h.Img = row.GetComponent<Image>();
        h.Records = [new Record { Owner = h, Value = 7 }];
        h.Nodes.Add(label);
        h.Outside = outside;

        var copy = Node.Instantiate(row, canvas);
        // Moves the copy away from the original at y 300, so that each tap below reaches just one
        // of them.
        copy.LocalPosition = new Vector3(0, -300, 0);
        var ch = copy.GetComponent<Holder>()!;

        Assert.Equal("row", copy.Name);
        Assert.Equal("txtRow", copy.Tag);
        Assert.Equal(new Vector2(200, 80), copy.Size);
        Assert.Equal("hi", copy.Find("label")!.GetComponent<Label>()!.Text);
        // References to nodes and components inside the cloned tree must lead to their
        // counterparts in the copy; the node outside the tree stays shared.
        Assert.Same(copy.Find("label"), ch.Target);
        Assert.Same(copy.GetComponent<Image>(), ch.Img);
        Assert.Same(copy.Find("label"), ch.Nodes[0]);
        Assert.Same(outside, ch.Outside);
        Assert.NotSame(h.Records, ch.Records);
        Assert.Same(ch, ch.Records[0].Owner);
        Assert.Same(h, h.Records[0].Owner);
        Assert.Equal(2, ch.AwakeCount); // the copied count plus its own Awake

        // The copy's button calls the original's handlers; new handlers stay on the copy.
        copy.GetComponent<Button>()!.OnClick.AddListener(() => clicks.Add("copy only"));
        // The copy runs both handlers, the inherited one first; the original then adds a single
        // entry, which shows the new listener did not reach it.
        Host.Tap(Screen(0, -300));
        Host.Tap(Screen(0, 300));
        Assert.Equal(["original target", "copy only", "original target"], clicks);
    }

    [Fact]
    public void InactiveOriginalGivesInactiveCopyWhoseHooksWait()
    {
        var canvas = NewCanvas();
        var n = new Node("n", canvas);
        n.SetActive(false);
        // Added to an inactive node, the component has not run Awake, so the copied count is 0 and
        // becomes 1 on activation.
        n.AddComponent<Holder>();
        var copy = Node.Instantiate(n, canvas);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(0, copy.GetComponent<Holder>()!.AwakeCount);
        copy.SetActive(true);
        Assert.Equal(1, copy.GetComponent<Holder>()!.AwakeCount);
    }
}
