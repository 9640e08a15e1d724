using System.Buffers.Binary;
using System.Numerics;

namespace Purrlo.Game.Tests.Scenes;

public class HomeSleepPlaceTests
{
    static Vector2 PngSize(string path)
    {
        var head = File.ReadAllBytes(path).AsSpan(16, 8);
        return new Vector2(BinaryPrimitives.ReadInt32BigEndian(head), BinaryPrimitives.ReadInt32BigEndian(head[4..]));
    }

    [Fact]
    public void no_sleep_place_puts_the_cat_over_a_piece_of_furniture()
    {
        var cat = new Vector2(238, 162) * HomeSceneLayout.fCatScale;
        foreach (var place in HomeSceneLayout.sleepPlaces)
            foreach (var (sprite, x, y, _) in HomeSceneLayout.objects)
            {
                var size = PngSize(Path.Combine(SceneRig.ArtDir, "Resources", sprite + ".png"));
                bool overlap = MathF.Abs(place.X - x) < (cat.X + size.X) / 2 && MathF.Abs(place.Y - y) < (cat.Y + size.Y) / 2;
                Assert.False(overlap, $"the sleep place {place} covers {sprite} at ({x}, {y})");
            }
    }
}
