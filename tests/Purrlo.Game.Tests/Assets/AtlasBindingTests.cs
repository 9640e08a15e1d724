/*
 * Checks how CatAtlasBinding replaces placeholder sprites with atlas sprites of the same name,
 * using an in-memory atlas and no server. Each test builds nodes under one canvas, makes a binding
 * call, then compares sprites by identity and reads the log. The lookup rule under test is the
 * plain name first, then the name with "(Clone)" added, then null. xUnit creates a new instance
 * per test, so host, atlas and canvas are not shared between tests.
 */
using System.Numerics;
using Purrlo.Engine;
using Purrlo.Engine.Headless;

namespace Purrlo.Game.Tests.Assets;

public sealed class AtlasBindingTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the host exists before the Canvas node is
    /// created.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly SpriteAtlas _atlas;
    private readonly Node _root = new("Canvas");

    public AtlasBindingTests()
    {
        _root.AddComponent<Canvas>();
        var tex = new Texture2D(64, 16, null, "atlas");
        // "eat_1" exists only under its handed-out name
        var names = new[] { "sleep_0", "sleep_1", "sleep_2", "eat_0", "eat_1(Clone)", "portrait" };
        // Heights grow with the index, so sizes tell sprites apart: sleep_0 is 10 by 8 and
        // portrait 10 by 13. All six fit the 64 by 16 texture.
        _atlas = new SpriteAtlas("cat3_daily_half", tex,
            names.Select((n, i) => Sprite.Create(tex, new Rect(i * 10, 0, 10, 8 + i), new Vector2(0.5f, 0.5f), 100, n)));
    }

    public void Dispose() => _host.Dispose();

    private IReadOnlyList<string> Logs => Log.Memory.Lines.Select(l => l.Text).ToList();

    /// <summary>
    /// Frames are placeholders that carry just a name, and the first becomes the current sprite;
    /// without frames it is null. The 1 by 1 size makes a resize to the bound sprite visible.
    /// </summary>
    private MyAniImage Ani(string name, params string[] frames)
    {
        var n = new Node(name, _root) { Size = new Vector2(1, 1) };
        var a = n.AddComponent<MyAniImage>();
        a.allFrames = frames.Select(f => (Sprite?)Sprite.Placeholder(f)).ToArray();
        a.Sprite = a.allFrames.Length > 0 ? a.allFrames[0] : null;
        return a;
    }

    [Fact]
    public void Every_frame_is_bound_by_name_with_the_clone_fallback_and_missing_ones_are_logged()
    {
        var a = Ani("aniCatSleep", "sleep_0", "sleep_1", "eat_1", "nope_3");
        CatAtlasBinding.loadAniFromAtlas(a, false, _atlas);
        Assert.Same(_atlas.GetSprite("sleep_0"), a.Sprite);
        Assert.Equal(new Vector2(10, 8), a.Node.Size);                 // native size of the bound sprite
        Assert.Same(_atlas.GetSprite("sleep_1"), a.allFrames[1]);
        Assert.Same(_atlas.GetSprite("eat_1(Clone)"), a.allFrames[2]);
        Assert.Null(a.allFrames[3]);
        Assert.Contains("Sprite not found:nope_3(Clone) (include clone)aniName:aniCatSleep", Logs);
        // eat_1 also missed its plain name, yet this line is absent: it reports the current
        // sprite's lookup, not that of a frame.
        Assert.DoesNotContain(Logs, l => l.StartsWith("Sprite is null:"));
    }

    public static TheoryData<string, string?, string[]> CurrentSpriteCases => new()
    {
        // current sprite name → bound sprite name (null: none) → the log lines written
        { "sleep_2", "sleep_2", [] },
        { "eat_1", "eat_1(Clone)", ["Sprite is null:eat_1aniName:ani"] },
        { "gone", null, ["Sprite is null:goneaniName:ani", "Sprite(Clone) is null:gone(Clone)aniName:ani", "Sprite not found:gone(Clone) (include clone)aniName:ani"] },
    };

    [Theory]
    [MemberData(nameof(CurrentSpriteCases))]
    public void The_current_sprite_is_looked_up_then_with_clone(string current, string? bound, string[] logs)
    {
        var a = Ani("ani");
        a.Sprite = Sprite.Placeholder(current);
        // The log is compared as a whole list, so earlier lines must go. The animation has no
        // frames, so only the current sprite can write any.
        Log.Memory.Clear();
        CatAtlasBinding.loadAniFromAtlas(a, false, _atlas);
        Assert.Equal(bound, a.Sprite?.Name);
        Assert.Equal(logs, Logs);
    }

    [Fact]
    public void An_animation_without_a_sprite_is_left_alone_and_a_missing_atlas_keeps_the_placeholders()
    {
        var a = Ani("aniEmpty", "sleep_0");
        // Without a current sprite the binding returns early: the frame stays a placeholder
        // although the atlas holds sleep_0.
        a.Sprite = null;
        CatAtlasBinding.loadAniFromAtlas(a, false, _atlas);
        Assert.True(a.allFrames[0]!.IsPlaceholder);

        var b = Ani("aniB", "sleep_0", "sleep_1");
        CatAtlasBinding.loadAllAnisFromAtlas([b], false, null);
        Assert.All(b.allFrames, f => Assert.True(f!.IsPlaceholder));
        Assert.Contains(Log.Memory.Lines, l => l.Text == "No sprite atlas to bind aniName:aniB");
    }

    [Fact]
    public void Placeholder_images_are_bound_and_real_pictures_stay()
    {
        var realTex = new Texture2D(4, 4, null, "real");
        var real = Sprite.FromTexture(realTex, "portrait");
        // The real picture shares the name "portrait" with an atlas sprite, which shows that being
        // a placeholder decides, not the name. A placeholder found under neither name ends as null
        // instead of staying.
        Sprite?[] initial = [Sprite.Placeholder("portrait"), real, Sprite.Placeholder("eat_1"), Sprite.Placeholder("missing"), null];
        var imgs = initial.Select((s, i) =>
        {
            var img = new Node("img" + i, _root).AddComponent<MyDynamicLoadImg>();
            img.Sprite = s;
            return img;
        }).ToList();
        CatAtlasBinding.loadAllMyDyLoadImgFromAtlas(imgs, false, _atlas);
        Assert.Same(_atlas.GetSprite("portrait"), imgs[0].Sprite);
        Assert.Same(real, imgs[1].Sprite);
        Assert.Same(_atlas.GetSprite("eat_1(Clone)"), imgs[2].Sprite);
        Assert.Null(imgs[3].Sprite);
        Assert.Null(imgs[4].Sprite);
        Assert.Contains("loadAllDynamicImgsFromAtlas", Logs);
    }

    [Fact]
    public void Binding_many_animations_logs_once_and_binds_each()
    {
        var anis = new[] { Ani("a1", "sleep_0"), Ani("a2", "eat_0", "sleep_2") };
        CatAtlasBinding.loadAllAnisFromAtlas(anis, false, _atlas);
        // The exact count matters: two animations are bound, so a line written per animation would
        // give 2.
        Assert.Equal(1, Logs.Count(l => l == "loadAllAnisFromAtlas"));
        Assert.Same(_atlas.GetSprite("eat_0"), anis[1].allFrames[0]);
        Assert.Same(_atlas.GetSprite("sleep_2"), anis[1].allFrames[1]);
    }
}
