/*
 * Builds small node trees by hand and checks what updatePlayerGoldAndLove and delAllChildren do to
 * them. The profile is never told about the labels: it finds them by the tag of their node, so
 * they must be in the tree and active before the call.
 */
using Purrlo.Engine;

namespace Purrlo.Game.Tests.Model;

/// <summary>The model's reach into open screens: the tagged gold and love labels, and clearing a list widget.</summary>
public sealed class ScreenTests : IDisposable
{
    private readonly ModelEnv env = new();

    public void Dispose() => env.Dispose();

    private static Label TaggedLabel(Node parent, string name, string tag)
    {
        var n = new Node(name, parent) { Tag = tag };
        var l = n.AddComponent<Label>();
        // A known starting text tells a label that was written to from one that was passed over.
        l.Text = "old";
        return l;
    }

    [Fact]
    public void GoldAndLoveReachEveryOpenScreen()
    {
        var canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = new Node("panel", canvas);
        var gold1 = TaggedLabel(canvas, "gold1", "txtPlayerGold");
        var gold2 = TaggedLabel(new Node("deep", panel), "gold2", "txtPlayerGold");
        var love = TaggedLabel(panel, "love", "txtPlayerLove");
        var untagged = TaggedLabel(canvas, "other", "Untagged");
        var hiddenPanel = new Node("hidden", canvas);
        var hidden = TaggedLabel(hiddenPanel, "goldHidden", "txtPlayerGold");
        // Only the parent is switched off, so the label counts as closed through its ancestor.
        hiddenPanel.SetActive(false);

        var kept = new Node("KeptAcrossScenes");
        // This node lies outside the canvas and is kept across scenes; the search has to reach it
        // too.
        Node.DontDestroyOnLoad(kept);
        var keptLove = TaggedLabel(kept, "love2", "txtPlayerLove");

        var fieldNode = new Node("goldField", canvas) { Tag = "txtPlayerGold" };
        // The tag also works on a text input, not just on a label.
        var field = fieldNode.AddComponent<TextInput>();

        var p = PlayerProfile.ResetNewInst();
        p.nGoldCoin = 1234;
        p.nLove = -7;
        p.updatePlayerGoldAndLove();

        Assert.Equal(["1234", "1234", "-7", "-7", "1234"], new[] { gold1.Text, gold2.Text, love.Text, keptLove.Text, field.Text });
        Assert.Equal("old", untagged.Text);
        // A closed (inactive) screen is not an open one.
        Assert.Equal("old", hidden.Text);
    }

    [Fact]
    public void DelAllChildrenEmptiesTheParentAtOnce()
    {
        var parent = new Node("list");
        for (int i = 0; i < 3; i++) new Node("row" + i, parent);
        // Copied first, because the call empties the parent's own list of children.
        var rows = parent.Children.ToArray();
        parent.delAllChildren();
        Assert.Equal(0, parent.ChildCount);
        Assert.All(rows, r => Assert.True(r.IsDestroyed));
    }
}
