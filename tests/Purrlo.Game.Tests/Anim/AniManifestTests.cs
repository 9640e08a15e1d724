/*
 * Tests the animation manifest, from JSON text to a playing animation. The first test parses the
 * sample and looks entries up by atlas key and field. The second configures MyAniImage components
 * from such entries, and drives one through the rig until its sub-loop starts. The last separates
 * broken JSON, which throws, from an empty object, which gives an empty manifest.
 */
using Purrlo.Engine;
using Purrlo.Game;

namespace Purrlo.Game.Tests.Anim;

public class AniManifestTests
{
    /// <summary>
    /// Holds the awkward inputs on purpose: a reversed sub-loop, a string among the animations,
    /// entries without prefix or fps, and "wait" in two atlases under different fields. The
    /// built-in atlas has no kind and is keyed by its path.
    /// </summary>
    private const string Json = """
    {
      "fps": 24,
      "atlases": [
        { "kind": "touch", "animations": [
          { "name": "turnOver", "field": "aniCatTurnOver", "prefix": "turnOver_", "frames": 60, "fps": 24, "loop": false,
            "minLoopCount": 0, "maxLoopCount": 0, "width": 300, "height": 220,
            "subLoops": [ { "name": "belly", "start": 24, "end": 40, "repeat": [2, 4] }, { "name": "bad", "start": 9, "end": 3 } ] },
          { "name": "wait", "field": "aniCatWait", "frames": 12, "fps": 48, "loop": true, "minLoopCount": 1, "maxLoopCount": 3 },
          "not an animation"
        ] },
        { "kind": "feed", "animations": [ { "name": "wait", "field": "catAniWait", "frames": 8, "loop": true } ] }
      ],
      "builtinAtlases": [ { "path": "anim/home_actions", "animations": [ { "name": "water", "field": "aniWater", "prefix": "water_", "frames": 36 } ] } ]
    }
    """;

    [Fact]
    public void Entries_are_found_by_atlas_and_field()
    {
        var m = AniManifest.parse(Json);
        Assert.Equal(["touch", "feed", "anim/home_actions"], m.atlasKeys);
        Assert.Equal(2, m.animations("touch").Count);
        Assert.Equal(12, m.find("touch", "aniCatWait")!.frames);
        Assert.Equal(8, m.find("feed", "catAniWait")!.frames);
        Assert.Null(m.find("feed", "aniCatWait"));
        Assert.Equal("water_35", m.find("anim/home_actions", "aniWater")!.frameName(35));
        Assert.Equal("wait_0", m.find("touch", "wait")!.frameName(0)); // no prefix: the name and "_"
        var turn = m.find("touch", "aniCatTurnOver")!;
        Assert.Equal([("belly", 24, 40, 2, 4)], turn.subLoops); // the reversed range is skipped
    }

    [Fact]
    public void A_configured_animation_plays_its_sub_loop()
    {
        using var rig = new AnimRig();
        var def = AniManifest.parse(Json).find("touch", "aniCatTurnOver")!;
        var ani = new Node("aniCatTurnOver", rig.Canvas).AddComponent<MyAniImage>();
        def.configure(ani);
        // Scripts the sub-loop's repeat count; the draw happens on entering frame 24, not during
        // configure.
        ani.rnd = new ScriptedRandom().Ints(3);
        rig.StartOnly();

        Assert.Equal(60, ani.totalFrames());
        Assert.Equal("turnOver_59", ani.allFrames[59]!.Name);
        // No atlas images are supplied here, so the frames are named placeholders that still give
        // the animation its full length.
        Assert.True(ani.allFrames.All(f => f!.IsPlaceholder));
        Assert.Equal(new System.Numerics.Vector2(300, 220), ani.Node.Size);
        var belly = Assert.Single(ani.subLoop);
        Assert.Same(ani, belly.parentAni);
        belly.bEnabed = true;
        while (ani.nCurFrame < 24) rig.FixedSteps();
        Assert.True(belly.bActive);
        Assert.Equal(3, belly.nLoopMaxCount);
        // The manifest's repeat [2, 4] includes both ends, while the draw's upper bound is
        // exclusive, hence 5.
        Assert.Equal((2, 5), ani.rnd is ScriptedRandom s ? s.IntDraws[^1] : default);

        var fast = AniManifest.parse(Json).find("touch", "aniCatWait")!;
        var ani2 = new Node("aniCatWait", rig.Canvas).AddComponent<MyAniImage>();
        fast.configure(ani2);
        // 48 fps against a base of 24 gives a speed scale of 2.
        Assert.Equal(2f, ani2.fSpeedScale);
        Assert.True(ani2.bLoop);
        Assert.Equal((1, 3), (ani2.minLoopCount, ani2.maxLoopCount));
    }

    [Fact]
    public void Malformed_json_is_reported_by_the_parser()
    {
        // ThrowsAny accepts subclasses, which is needed because System.Text.Json throws a type
        // derived from JsonException.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => AniManifest.parse("{ \"atlases\": [ "));
        Assert.Empty(AniManifest.parse("{}").atlasKeys);
    }
}
