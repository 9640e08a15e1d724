using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Engine.Tests;

/// <summary>Line breaking by the Unicode rules with the Chinese punctuation rules, and text that shrinks to fit.
/// The headless measurer makes a CJK character as wide as the font size and a Latin one 0.55 of it.</summary>
public class LineBreakTests : EngineTest
{
    private Label NewLabel(string text, float width, float height = 1000, int size = 20, bool wrap = true)
    {
        var canvas = NewCanvas();
        var l = new Node("t", canvas) { Size = new Vector2(width, height) }.AddComponent<Label>();
        l.FontSize = size;
        l.WrapText = wrap;
        l.Text = text;
        return l;
    }

    public static TheoryData<string, float, string[]> Cases => new()
    {
        // closing punctuation never starts a line: it takes the character before it along
        { "猫咪很可爱，它在睡觉。", 100, ["猫咪很可", "爱，它在", "睡觉。"] },
        { "一二三四五！", 100, ["一二三", "四五！"] },
        { "一二三四（五）", 100, ["一二三四", "（五）"] },
        { "一二三四“五”", 100, ["一二三四", "“五”"] },
        // opening punctuation never ends a line
        { "一二三四《五六》", 100, ["一二三四", "《五六》"] },
        // "……" is not split and does not start a line (and one character with it alone takes one more along)
        { "一二三四……", 100, ["一二", "三四……"] },
        // a list number stays with its text
        { "内容如下1.第一条", 100, ["内容如下", "1.第一条"] },
        { "甲乙丙丁2、戊己", 100, ["甲乙丙丁", "2、戊己"] },
        // Latin words break at spaces, numbers and units stay whole
        { "hello world again", 70, ["hello", "world", "again"] },
        { "价格3.14元", 60, ["价格", "3.14", "元"] },
        { "增长100%了", 60, ["增长", "100%", "了"] },
        // no single character alone on the last line when one more can move down
        { "一二三四五六", 100, ["一二三四", "五六"] },
        { "一二三四五。", 100, ["一二三", "四五。"] },
        // a newline always breaks; an empty line stays
        { "一二\n\n三", 100, ["一二", "", "三"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void LinesBreakByTheRules(string text, float width, string[] expected)
    {
        var l = NewLabel(text, width);
        Assert.Equal(expected, l.GetLines());
    }

    [Fact]
    public void NoLineOfALongParagraphStartsWithClosingPunctuationAtAnyWidth()
    {
        const string text = "欢迎来到猫咪小屋！在这里，你可以领养一只小猫（它会慢慢长大），给它喂食、梳毛、陪它玩耍；每天签到还能领取猫爪币。祝你玩得开心……";
        for (float w = 60; w <= 400; w += 20)
        {
            var lines = NewLabel(text, w).GetLines();
            Assert.Equal(text, string.Concat(lines));
            foreach (var line in lines.Skip(1))
                Assert.DoesNotContain(line[0], "，。、！？；：）》」…");
            foreach (var line in lines)
                Assert.DoesNotContain(line[^1], "（《「");
            // One character alone on the last line only where one more would not fit there.
            var last = lines[^1];
            float lastWidth = last.Sum(c => c == '…' ? 11f : 20f);
            if (lines.Count > 1 && last.Trim('。', '…', '！').Length < 2)
                Assert.True(lastWidth + 20 > w, $"width {w}: last line '{last}'");
        }
    }

    [Fact]
    public void ALongNameShrinksThenEndsWithAnEllipsisOnOneLine()
    {
        // A 20-character name on a plate of one line: smaller first, then cut with "…".
        var name = new string('喵', 20);
        var l = NewLabel(name, 190, 90, 34, wrap: false);
        Host.RunFrame();
        Assert.Equal(24, l.FittedFontSize);
        var lines = l.GetLines();
        Assert.Single(lines);
        Assert.EndsWith("…", lines[0]);
        var drawn = Host.Renderer.Texts;
        Assert.All(drawn, t => Assert.Equal(24, t.FontSize, 3));
        Assert.Equal(190f / 24 - 1, lines[0].Length - 1, 1.0); // as many as fit next to the "…"

        // A name that fits a smaller size is shrunk, not cut.
        var mid = NewLabel("喵喵喵喵喵喵喵", 190, 90, 34, wrap: false);
        Assert.Equal(["喵喵喵喵喵喵喵"], mid.GetLines());
        Assert.Equal(26, mid.FittedFontSize);
    }

    [Fact]
    public void WrappedTextShrinksUntilItsLinesFitTheBoxThenIsCut()
    {
        var l = NewLabel("一二三四五六七八九十", 100, 50, 40);
        Assert.True(l.FittedFontSize < 40);
        Assert.True(l.FittedFontSize >= 24);
        Assert.Equal(40 * 1.2f * 5, l.PreferredHeight, 1); // the preferred size stays the unshrunk one

        var cut = NewLabel(new string('字', 60), 100, 60, 30);
        Assert.Equal(24, cut.FittedFontSize);
        var lines = cut.GetLines();
        Assert.Equal(2, lines.Count);
        Assert.EndsWith("…", lines[^1]);

        var fits = NewLabel("一二", 100, 50, 40);
        Assert.Equal(40, fits.FittedFontSize);
        Assert.Equal(["一二"], fits.GetLines());
    }
}
