using Purrlo.Engine;
using Purrlo.Engine.Addressables;
using static Purrlo.Game.MySceneManager;

namespace Purrlo.Game.Tests.Assets;

/// <summary>
/// Scene switches keep only the cat atlas the current scene draws from: the previous one is let go once the
/// next is held, comes back when a later scene needs it, and stays while the scenes in between draw no cat.
/// </summary>
public sealed class AtlasReleaseTests
{
    private static void Register(eScenes v) =>
        SceneRegistry.Register(v, _ =>
        {
            var canvas = UiKit.Canvas();
            new Node("controller", canvas).AddComponent<AssetProbeScene>();
        });

    private static void Switch(AssetFixture f, eScenes to)
    {
        MySceneManager.Inst.loadScene(to);
        var target = SceneRegistry.sceneName(to);
        Assert.True(f.Pump(() => SceneManager.ActiveScene.Name == target));
    }

    private static int Refs(string key) => AddressableAssets.System.RefCountOf(key);

    [Fact]
    public async Task Only_the_atlas_of_the_scene_shown_stays_loaded_and_a_released_one_is_loaded_again()
    {
        await using var f = await AssetFixture.StartAsync();
        f.GiveCat(3);
        var t = new Node("loader").AddComponent<TestLoadAsset>();
        Node.DontDestroyOnLoad(t.Node);
        Assert.True(f.Pump(() => t.bDone));
        foreach (var v in new[] { eScenes.eMsgCenter, eScenes.eHome, eScenes.eCatTouch, eScenes.eShop }) Register(v);
        SceneManager.LoadSceneAsync(SceneRegistry.sceneName(eScenes.eMsgCenter));
        f.Host.RunFrames(2);
        var profile = PlayerProfile.getInst();

        Switch(f, eScenes.eHome);
        var daily = profile.myCatMainSpriteAtlasCache;
        Assert.Equal("cat3_daily_half", daily?.Name);
        Assert.Equal(1, Refs("cat3_daily_half"));

        // The home room again: the same atlas, still one reference.
        Switch(f, eScenes.eHome);
        Assert.Same(daily, profile.myCatMainSpriteAtlasCache);
        Assert.Equal(1, Refs("cat3_daily_half"));

        // A scene without a cat atlas keeps the main atlas (the welcome panel binds from it).
        Switch(f, eScenes.eShop);
        Assert.Same(daily, profile.myCatMainSpriteAtlasCache);
        Assert.Equal(1, Refs("cat3_daily_half"));

        Switch(f, eScenes.eCatTouch);
        Assert.Equal("cat3_touch_half", profile.myCatMainSpriteAtlasCache?.Name);
        Assert.Equal(1, Refs("cat3_touch_half"));
        Assert.Equal(0, Refs("cat3_daily_half"));

        Log.Memory.Clear();
        Switch(f, eScenes.eHome);
        var again = profile.myCatMainSpriteAtlasCache;
        Assert.Equal("cat3_daily_half", again?.Name);
        Assert.NotSame(daily, again);
        Assert.NotNull(again!.GetSprite(AssetFixture.SpriteNamesOf("daily_half")[0]));
        Assert.Equal(1, Refs("cat3_daily_half"));
        Assert.Equal(0, Refs("cat3_touch_half"));
        Assert.DoesNotContain(Log.Memory.Lines, l => l.IsError && l.Text.Contains("Addressables"));
    }

    [Fact]
    public async Task A_scene_that_released_its_atlas_itself_is_not_released_twice()
    {
        await using var f = await AssetFixture.StartAsync();
        f.GiveCat(3);
        var t = new Node("loader").AddComponent<TestLoadAsset>();
        Node.DontDestroyOnLoad(t.Node);
        Assert.True(f.Pump(() => t.bDone));
        foreach (var v in new[] { eScenes.eMsgCenter, eScenes.eHome, eScenes.eCatTouch }) Register(v);
        SceneManager.LoadSceneAsync(SceneRegistry.sceneName(eScenes.eMsgCenter));
        f.Host.RunFrames(2);

        Switch(f, eScenes.eCatTouch);
        var ctl = Node.FindComponent<AssetProbeScene>(true)!;
        // as a scene controller does after binding: "bind from the preloaded atlas and release it"
        ctl.loadAllAnisFromAtlas(true, PlayerProfile.getInst().myCatMainSpriteAtlasCache);
        Assert.Equal(0, Refs("cat3_touch_half"));

        Log.Memory.Clear();
        Switch(f, eScenes.eHome);
        Assert.Equal(1, Refs("cat3_daily_half"));
        Assert.DoesNotContain(Log.Memory.Lines, l => l.IsError && l.Text.Contains("Addressables"));
    }

    [Fact]
    public async Task The_feeding_scene_with_its_hint_lets_go_of_its_atlas_once()
    {
        await using var f = await AssetFixture.StartAsync();
        f.GiveCat(3);
        var t = new Node("loader").AddComponent<TestLoadAsset>();
        Node.DontDestroyOnLoad(t.Node);
        Assert.True(f.Pump(() => t.bDone));
        Register(eScenes.eMsgCenter);
        SceneManager.LoadSceneAsync(SceneRegistry.sceneName(eScenes.eMsgCenter));
        f.Host.RunFrames(2);
        // The feeding hint is still to come: the scene binds the hint's snack picture from the atlas as well.
        PlayerProfile.getInst().ttState.feedCat = 0;

        Log.Memory.Clear();
        Switch(f, eScenes.eFeedCat);
        Assert.True(f.Pump(() => Node.FindComponent<FeedCatScene>(true)?.HasStarted == true));
        f.Host.RunFrames(2);
        Assert.True(Node.FindComponent<FeedCatScene>(true)!.transTutorial!.ActiveSelf);
        Assert.Equal(0, Refs("cat3_feed_half"));
        Assert.DoesNotContain(Log.Memory.Lines, l => l.IsError && l.Text.Contains("Addressables"));
    }
}
