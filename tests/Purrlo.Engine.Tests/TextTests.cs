/*
 * Tests rich text from parsing to drawing. The parser is checked alone on tagged strings, while
 * the label tests set a size, font and text and then read back lines, preferred sizes, link hits
 * or the texts the renderer recorded. Expected numbers follow from the headless font's widths: a
 * Chinese character is as wide as the font size, a Latin one 0.55 of it. The last tests cover
 * reuse of layout storage, for allocation and for mix-ups between labels.
 */
using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Engine.Tests;

public class TextTests : EngineTest
{
    /// <summary>
    /// Unknown, unmatched or malformed tags stay in the text as typed. Bold and size tags vanish
    /// from the text and are not part of the compared spans. In the nested row, closing the inner
    /// colour brings back the outer red for "r".
    /// </summary>
    public static TheoryData<string, string, string> Parses => new()
    {
        // input, plain text, spans as text|colour|link
        { "你好<color=#f99d32>100</color>金币", "你好100金币", "你好|-|- 100|f99d32|- 金币|-|-" },
        { "<b>粗</b><size=40>大</size>", "粗大", "粗|-|- 大|-|-" },
        { "<link=\"shop\">去商店</link>!", "去商店!", "去商店|-|shop !|-|-" },
        { "a<color=#zzz>b</color>", "a<color=#zzz>b</color>", "a<color=#zzz>b</color>|-|-" },
        { "1 < 2 </b> <unknown>", "1 < 2 </b> <unknown>", "1 < 2 </b> <unknown>|-|-" },
        { "<color=red><color=#00ff00>g</color>r</color>", "gr", "g|00ff00|- r|ff0000|-" },
    };

    /// <summary>
    /// Rounds before the cast, because a channel such as 249/255 times 255 may land just under 249
    /// and would be cut to 248.
    /// </summary>
    private static string Hex(Color c) => $"{(int)MathF.Round(c.r * 255):x2}{(int)MathF.Round(c.g * 255):x2}{(int)MathF.Round(c.b * 255):x2}";

    [Theory]
    [MemberData(nameof(Parses))]
    public void RichTextTagsAreParsed(string input, string plain, string spans)
    {
        var parsed = RichText.Parse(input);
        Assert.Equal(plain, RichText.Strip(input));
        Assert.Equal(spans, string.Join(" ", parsed.Select(s => $"{s.Text}|{(s.Color is { } c ? Hex(c) : "-")}|{s.LinkId ?? "-"}")));
    }

    [Fact]
    public void LinkIsFoundAtItsPosition()
    {
        var canvas = NewCanvas();
        var n = new Node("t", canvas) { Size = new Vector2(400, 100) };
        var l = n.AddComponent<Label>();
        l.FontSize = 20;
        l.Alignment = TextAnchor.UpperLeft;
        l.Text = "点这里<link=\"agree\">同意</link>吧";
        // Rect spans x -200..200, y -50..50 around the centre; "同意" covers x 60..100 from the left, first line.
        float left = 540 - 200, top = 960 + 50;
        // Three 20 px characters come before the link, so 70 px hits it and 30 px does not. The
        // third probe is 40 px down, below the first line.
        Assert.Equal("agree", l.FindLinkAt(new Vector2(left + 70, top - 10)));
        Assert.Null(l.FindLinkAt(new Vector2(left + 30, top - 10)));
        Assert.Null(l.FindLinkAt(new Vector2(left + 70, top - 40)));
    }

    [Fact]
    public void LabelWrapsAndDrawsColouredRuns()
    {
        var canvas = NewCanvas();
        var n = new Node("t", canvas) { Size = new Vector2(100, 200) };
        var l = n.AddComponent<Label>();
        l.FontSize = 20;
        l.Color = Color.White;
        l.Text = "猫猫猫<color=#ff0000>猫猫猫</color>";
        // Five fit on a line, but a single character is not left alone on the last one.
        Assert.Equal(["猫猫猫猫", "猫猫"], l.GetLines());
        // Two lines of 24 px, 1.2 times the font size. The preferred width below ignores wrapping:
        // six characters of 20 px make 120, though the node is 100 wide.
        Assert.Equal(48, l.PreferredHeight, 3);
        Assert.Equal(120, l.PreferredWidth, 3);
        Host.RunFrame();
        var texts = Host.Renderer.Texts;
        // The colour changes after the third character, so the first line is drawn as two runs at
        // one height. The wrapped rest is a third run, lower down because y grows upwards.
        Assert.Equal(["猫猫猫", "猫", "猫猫"], texts.Select(t => t.Text));
        Assert.Equal(Color.White, texts[0].Color);
        Assert.Equal(new Color(1, 0, 0, 1), texts[1].Color);
        Assert.Equal(texts[0].Position.Y, texts[1].Position.Y);
        Assert.True(texts[2].Position.Y < texts[0].Position.Y);
    }

    [Fact]
    public void LatinTextBreaksAtSpaces()
    {
        var canvas = NewCanvas();
        var n = new Node("t", canvas) { Size = new Vector2(60, 200) };
        var l = n.AddComponent<Label>();
        l.FontSize = 10; // 5.5 px per character
        l.Text = "hello big world";
        // "hello big" is nine characters or 49.5 px and fits in 60; adding " world" would make
        // 82.5.
        Assert.Equal(["hello big", "world"], l.GetLines());
    }

    [Fact]
    public void ACounterLabelTakingNewTextsAllocatesNothing()
    {
        var canvas = NewCanvas();
        var l = new Node("count", canvas) { Size = new Vector2(200, 60) }.AddComponent<Label>();
        l.FontSize = 40;
        l.Bold = true;
        // The strings are made beforehand so that their own allocation stays out of the reading.
        // The 100 warm-up texts already use all ten digits.
        var texts = Enumerable.Range(0, 300).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Host.Renderer.Record = false;
        for (int i = 0; i < 100; i++) { l.Text = texts[i]; Host.RunFrame(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 100; i < 300; i++) { l.Text = texts[i]; Host.RunFrame(); }
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, used);
        Assert.Equal(["299"], l.GetLines());
    }

    [Fact]
    public void LinesLaidOutAgainAndShrunkKeepTheirTexts()
    {
        // Lines and runs go back to a pool when a text is laid out again: none may still belong to another label.
        var canvas = NewCanvas();
        var a = new Node("a", canvas) { Size = new Vector2(100, 200) }.AddComponent<Label>();
        a.FontSize = 20;
        a.Text = "猫猫猫<color=#ff0000>猫猫猫</color>";
        Assert.Equal(2, a.LineCount);
        // The copy must own its lines: giving it a new text later may not disturb the label it was
        // cloned from.
        var copy = Node.Instantiate(a.Node, canvas).GetComponent<Label>()!;
        var b = new Node("b", canvas) { Size = new Vector2(60, 30) }.AddComponent<Label>();
        b.FontSize = 30;
        b.MinFontSize = 10;
        b.Text = "hello big world";
        Assert.Equal(["猫猫猫猫", "猫猫"], a.GetLines());
        Assert.Equal(["猫猫猫猫", "猫猫"], copy.GetLines());
        copy.Text = "狗";
        Assert.Equal(["狗"], copy.GetLines());
        // At size 30 the word "hello" alone needs 82.5 px of the 60 available, so the label has to
        // shrink.
        Assert.True(b.FittedFontSize < 30);
        b.Text = "cat";
        Assert.Equal(["猫猫猫猫", "猫猫"], a.GetLines());
        Host.RunFrame();
        // Texts come out in the order the labels were added to the canvas, which puts the copy
        // between a and b.
        Assert.Equal(["猫猫猫", "猫", "猫猫", "狗", "cat"], Host.Renderer.Texts.Select(t => t.Text));
    }
}
