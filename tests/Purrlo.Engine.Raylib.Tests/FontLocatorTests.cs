/*
 * Checks how a font is chosen: reading the setting, preferring it over listed fonts, and ranking
 * fontconfig's answers. The candidate files hold a single byte, so these tests concern names and
 * existence, not font contents. Fontconfig's answers are supplied by the tests, so the result does
 * not depend on the installed fonts.
 */
using Purrlo.Engine.Raylib.Text;

namespace Purrlo.Engine.Raylib.Tests;

public class FontLocatorTests
{
    /// <summary>
    /// A number after '#' or ':' selects the face, and without one it is 0. In the last case the
    /// text after the colon is no number, so it stays in the path; the surrounding spaces are
    /// trimmed.
    /// </summary>
    [Theory]
    [InlineData("/fonts/a.ttc#2", "/fonts/a.ttc", 2)]
    [InlineData("/fonts/a.ttc:3", "/fonts/a.ttc", 3)]
    [InlineData("/fonts/a.ttf", "/fonts/a.ttf", 0)]
    [InlineData("  /fonts/odd:name.ttf  ", "/fonts/odd:name.ttf", 0)]
    public void Font_setting_names_a_file_and_a_face(string setting, string path, int face)
    {
        var c = FontLocator.ParseSetting(setting);
        Assert.Equal((path, face), (c.Path, c.FaceIndex));
    }

    [Fact]
    public void The_setting_wins_when_its_file_exists_and_a_missing_one_falls_back_with_a_warning()
    {
        string dir = Directory.CreateTempSubdirectory("purrlo-font").FullName;
        try
        {
            string mine = Path.Combine(dir, "mine.ttc");
            string listed = Path.Combine(dir, "listed.ttf");
            File.WriteAllBytes(mine, [1]);
            File.WriteAllBytes(listed, [1]);
            IReadOnlyList<FontChoice> Fc() => [new FontChoice(listed, 0, "fontconfig", "Some Sans")];

            var chosen = FontLocator.Locate(mine + "#4", null, Fc);
            Assert.Equal((mine, 4, "setting"), (chosen!.Value.Path, chosen.Value.FaceIndex, chosen.Value.Source));

            var warnings = new List<string>();
            var fallback = FontLocator.Locate(Path.Combine(dir, "gone.ttc"), warnings.Add, Fc);
            Assert.Equal(listed, fallback!.Value.Path);
            Assert.Single(warnings);
            Assert.Contains("gone.ttc", warnings[0]);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Fontconfig_answers_are_ranked_by_family_then_weight_and_missing_files_are_skipped()
    {
        string dir = Directory.CreateTempSubdirectory("purrlo-font").FullName;
        try
        {
            string F(string name) { var p = Path.Combine(dir, name); File.WriteAllBytes(p, [1]); return p; }
            string bold = F("NotoSansCJK-Bold.ttc"), regular = F("NotoSansCJK-Regular.ttc"), serif = F("NotoSerifCJK-Regular.ttc"), wqy = F("wqy-microhei.ttc");
            string output = string.Join('\n',
                $"{serif}\t2\tNoto Serif CJK SC",
                $"{wqy}\t0\tWenQuanYi Micro Hei,文泉驿微米黑",
                $"{bold}\t2\tNoto Sans CJK SC",
                $"{Path.Combine(dir, "absent.ttc")}\t2\tNoto Sans CJK SC",
                $"{regular}\t2\tNoto Sans CJK SC,Noto Sans CJK SC Regular",
                "garbage line",
                $"{regular}\tx\tNoto Sans CJK SC");
            var listed = FontLocator.ParseFcList(output);
            // Of seven lines, the one without tabs and the one with face "x" are dropped. The
            // absent file still counts here; Choose is what passes over it.
            Assert.Equal(5, listed.Count);
            // Regular wins over bold within the same family, although bold is listed first.
            Assert.Equal((regular, 2), (FontLocator.Choose(listed)!.Value.Path, FontLocator.Choose(listed)!.Value.FaceIndex));
            // Without the Sans CJK entries only the serif and WenQuanYi remain, and WenQuanYi wins
            // despite coming second.
            Assert.Equal(wqy, FontLocator.Choose(listed.Where(c => !c.Families.Contains("Sans CJK")).ToList())!.Value.Path);
            Assert.Null(FontLocator.Choose([]));
        }
        finally { Directory.Delete(dir, true); }
    }
}
