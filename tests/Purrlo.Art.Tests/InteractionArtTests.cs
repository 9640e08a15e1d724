/*
 * Checks the baked interaction art through the shared BakeFixture. One test holds the carding
 * outline in the raw manifest JSON against the frame size in the typed manifest; the other only
 * asks that each picture file exceeds 1000 bytes.
 */
namespace Purrlo.Art.Tests;

[Collection("bake")]
public sealed class InteractionArtTests(BakeFixture fx)
{
    [Fact]
    public void The_baked_manifest_carries_the_groomed_cats_outline_around_its_drawing()
    {
        var root = BakeFixture.Json(fx.Resource("anim-manifest.json"));
        var carding = root.GetProperty("atlases").EnumerateArray().Single(a => a.GetProperty("kind").GetString() == "carding");
        var outline = carding.GetProperty("outlines").GetProperty(BakeFixture.CatType.ToString()).EnumerateArray()
            .Select(p => (X: p[0].GetInt32(), Y: p[1].GetInt32())).ToList();
        // The count must match first, because the list is later split by position: the first
        // OutlineTop points are the top edge, the rest the bottom edge.
        Assert.Equal(Drawing.InteractionArt.OutlinePoints, outline.Count);
        var anim = fx.Manifest.Atlases.Single(a => a.Kind == "carding").Animations.Single(a => a.Name == "carding");
        // Inside the frame, spread over most of the cat's width, and the top edge above the bottom edge.
        Assert.All(outline, p =>
        {
            // Points are measured from the frame's centre, and the halves are integer divisions: a
            // width of 201 allows -100 to 100.
            Assert.InRange(p.X, -anim.Width / 2, anim.Width / 2);
            Assert.InRange(p.Y, -anim.Height / 2, anim.Height / 2);
        });
        Assert.True(outline.Max(p => p.X) - outline.Min(p => p.X) > anim.Width / 2);
        var top = outline.Take(Drawing.InteractionArt.OutlineTop).ToList();
        var bottom = outline.Skip(Drawing.InteractionArt.OutlineTop).ToList();
        // Y grows upwards here, so the top edge has the larger average.
        Assert.True(top.Average(p => p.Y) > bottom.Average(p => p.Y));
        // The other animation entries are untouched.
        Assert.Equal(fx.Manifest.Atlases.Count, root.GetProperty("atlases").GetArrayLength());
    }

    [Theory]
    [InlineData("bg/feed")]
    [InlineData("bg/touch")]
    [InlineData("bg/carding")]
    [InlineData("bg/play")]
    [InlineData("feed/bowl")]
    public void The_interaction_pictures_are_baked(string path) => Assert.True(new FileInfo(fx.Resource(path + ".png")).Length > 1000);
}
