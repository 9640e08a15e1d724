/*
 * Checks how text is laid out and drawn by running scenes on the headless engine and reading
 * screen rectangles, fitted font sizes and label texts from their nodes. Each test owns a
 * ShellFixture, which starts at the login scene, and then switches scenes, places templates or
 * builds a canvas. Frames have to run before the checks, because starting components can still
 * change texts and positions.
 */
using Purrlo.Engine;
using Purrlo.Game;

namespace Purrlo.Game.Tests.Shell;

public class LayoutFaultTests
{
    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: with
    /// a.XMax at 10 and b.X at 10, b.X &lt; a.XMax is false.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Fact]
    public void the_login_spinner_leaves_the_subtitle_readable()
    {
        using var f = new ShellFixture();
        var slogan = Node.FindByName("txtSlogan")!.GetComponent<Label>()!;
        var block = MySceneManager.ShowBlockAllOnMainCanvas(null)!;
        f.Host.RunSeconds(1);
        Assert.True(block.spinnerRoot!.ActiveInHierarchy);
        var text = slogan.Node.ScreenRect;
        // The label's node may be taller than its text, so only the band the text fills is
        // compared, taken as centred in height: Y 100, Height 80 and PreferredHeight 30 give a
        // band from 125 to 155.
        var lines = new Rect(text.X, text.Y + (text.Height - slogan.PreferredHeight) / 2, text.Width, slogan.PreferredHeight);
        Assert.False(Overlap(block.spinnerRoot.ScreenRect, lines), $"spinner {block.spinnerRoot.ScreenRect} over {lines}");
    }

    [Fact]
    public void placeholder_pages_show_no_internal_scene_names()
    {
        using var f = new ShellFixture();
        foreach (var v in PlaceholderScenes.titles.Keys)
        {
            if (v is MySceneManager.eScenes.eLogin) continue;
            f.Switch(v);
            if (SceneManager.ActiveScene.FindComponents<PlaceholderSceneController>(false).Count == 0) continue; // a real scene now
            // The pattern needs three Latin letters in a row, so "OK" would pass while "ShopScene"
            // would fail.
            foreach (var l in SceneManager.ActiveScene.FindComponents<Label>(false))
                Assert.DoesNotMatch("[A-Za-z]{3,}", l.Text);
        }
    }
}

public class TextSizeTests
{
    [Fact]
    public void no_text_in_any_scene_or_shell_template_is_below_24_logical_pixels()
    {
        using var f = new ShellFixture();
        var small = new List<string>();
        // Collects offenders instead of asserting, so that one run reports them together. It reads
        // the active scene at the moment of the call, so it must come after the switch it is meant
        // to check.
        void Check(string where)
        {
            // Empty labels are skipped. Both sizes have to reach 24: a label set to 30 but shrunk
            // to 22 by fitting is reported.
            foreach (var l in SceneManager.ActiveScene.FindComponents<Label>(true))
                if (l.Text.Length > 0 && (l.FontSize < 24 || l.FittedFontSize < 24))
                    small.Add($"{where}: {l.Node.Name} \"{l.Text}\" {l.FontSize} (drawn {l.FittedFontSize})");
        }
        Check("login");
        foreach (var path in new[] { "Prefabs/MsgBox1", "Prefabs/MsgBox2", "Prefabs/UserPrivate" })
            MySceneManager.LoadPrefabToMainCanvas(path);
        f.Host.RunFrame();
        Check("shell");
        foreach (var v in PlaceholderScenes.titles.Keys)
        {
            if (v is MySceneManager.eScenes.eLogin) continue;
            f.Switch(v);
            Check(v.ToString());
        }
        Assert.True(small.Count == 0, string.Join("\n", small));
    }
}

public class NamePlateTests
{
    [Fact]
    public void a_twenty_character_cat_name_stays_on_one_line_of_the_home_name_plate()
    {
        using var f = new ShellFixture();
        var canvas = HomeSceneLayout.Build();
        var label = canvas.FindDeep("txtCatName")!.GetComponent<Label>()!;
        f.Host.RunFrame(); // the scene's start fills in the (empty) name of the profile
        // The pair of characters ten times over makes the twenty. It is set after the frame, since
        // the scene's start would overwrite it.
        label.Text = "小花小花小花小花小花小花小花小花小花小花";
        var lines = label.GetLines();
        Assert.Single(lines);
        Assert.True(label.FittedFontSize >= 24);
        // Either way of fitting passes: the line cut with an ellipsis, or the text drawn smaller
        // than its set size, but not below the 24 asserted above.
        Assert.True(lines[0].EndsWith("…") || label.FittedFontSize < label.FontSize, $"{lines[0]} {label.FittedFontSize} {label.FontSize} {label.Node.Size} wrap {label.WrapText}");
        Assert.True(label.PreferredWidth > label.Node.Size.X); // the plain name would not have fitted
    }
}
