/*
 * Checks that a scene switch loads the cat atlas its target needs before the target scene itself,
 * and that a controller can bind and release such an atlas. Scenes are registered with small
 * builders, optionally holding an AssetProbeScene, and the real loadScene then runs over the
 * fixture's server. The order of events is read from the log, and the resulting atlas from the
 * player profile.
 */
using Purrlo.Engine;
using static Purrlo.Game.MySceneManager;

namespace Purrlo.Game.Tests.Assets;

/// <summary>A scene controller without a connection, for scenes built by the tests.</summary>
public sealed class AssetProbeScene : MyNetSceneBase
{
    /// <summary>
    /// Keeps the base class from registering message callbacks at start, as these scenes have no
    /// connection to register them on.
    /// </summary>
    protected override bool regMsgCallBacksOnStart => false;
}

public sealed class ScenePreloadTests
{
    /// <summary>
    /// The builder runs when the scene loads, not here. The animation sits on an inactive node, so
    /// a search that skips inactive nodes would miss it.
    /// </summary>
    private static void Register(eScenes v, bool withController)
    {
        SceneRegistry.Register(v, scene =>
        {
            var canvas = UiKit.Canvas();
            var holder = new Node("controller", canvas);
            if (withController) holder.AddComponent<AssetProbeScene>();
            var hidden = new Node("hidden", holder);
            var ani = hidden.AddComponent<MyAniImage>();
            ani.allFrames = [Sprite.Placeholder("sleep_0"), Sprite.Placeholder("sleep_1")];
            hidden.SetActive(false);
        });
    }

    private static void Go(AssetFixture f, eScenes from, bool fromHasController)
    {
        Register(from, fromHasController);
        SceneManager.LoadSceneAsync(SceneRegistry.sceneName(from));
        f.Host.RunFrames(2);
        Assert.Equal(SceneRegistry.sceneName(from), SceneManager.ActiveScene.Name);
    }

    /// <summary>
    /// The first row and the eMsgCenter row with false differ only in the controller: without one
    /// in the scene being left, nothing is preloaded, even for eHome.
    /// </summary>
    public static TheoryData<eScenes, bool, eScenes, string?> Cases => new()
    {
        // from, its controller, to → the atlas preloaded (null: none, the switch goes on at once)
        { eScenes.eMsgCenter, true, eScenes.eHome, "cat3_daily_half" },
        { eScenes.eHome, true, eScenes.eCatTouch, "cat3_touch_half" },
        { eScenes.eHome, true, eScenes.eCatCarding, "cat3_carding_half" },
        { eScenes.eHome, true, eScenes.eFeedCat, "cat3_feed_half" },
        { eScenes.eHome, true, eScenes.eCatTime, "cat3_time_half" },
        { eScenes.eHome, true, eScenes.eLogin, null },
        { eScenes.eMsgCenter, false, eScenes.eHome, null },
        { eScenes.eHome, true, eScenes.eShop, null },
        { eScenes.eHome, true, eScenes.ePark, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_switch_preloads_the_cat_atlas_the_target_needs(eScenes from, bool controller, eScenes to, string? atlas)
    {
        await using var f = await AssetFixture.StartAsync();
        f.GiveCat(3);
        var t = new Node("loader").AddComponent<TestLoadAsset>();
        // The loader's node has to survive the scene loads that follow. Waiting for bDone keeps
        // its work from overlapping the switch under test.
        Node.DontDestroyOnLoad(t.Node);
        Assert.True(f.Pump(() => t.bDone));
        Go(f, from, controller);
        Register(to, false);
        // Drops the lines written during setup, so the positions compared below belong to this
        // switch alone.
        Log.Memory.Clear();

        MySceneManager.Inst.loadScene(to);
        var target = SceneRegistry.sceneName(to);
        Assert.True(f.Pump(() => SceneManager.ActiveScene.Name == target));
        var main = PlayerProfile.getInst().myCatMainSpriteAtlasCache;
        if (atlas == null)
        {
            Assert.DoesNotContain("check loadCatAniAtlas", f.LogTexts);
            Assert.Null(main);
        }
        else
        {
            var lines = f.LogTexts.ToList();
            // IndexOf gives -1 for a missing line. Requiring check to be at least 0 and the others
            // to rise from it therefore proves that all three exist, in this order.
            int check = lines.IndexOf("check loadCatAniAtlas"), over = lines.IndexOf("loadCatAniAtlas over"), load = lines.IndexOf("Loading Scene: " + target);
            Assert.True(check >= 0 && check < over && over < load, string.Join(" | ", lines));
            Assert.Equal(atlas, main?.Name);
        }
    }

    [Fact]
    public async Task The_controller_binds_the_animations_and_images_below_it_inactive_ones_included()
    {
        await using var f = await AssetFixture.StartAsync();
        f.GiveCat(3);
        var t = new Node("loader").AddComponent<TestLoadAsset>();
        Assert.True(f.Pump(() => t.bDone));
        Go(f, eScenes.eHome, true);
        var ctl = Node.FindComponent<AssetProbeScene>(true)!;
        SpriteAtlas? atlas = null;
        ctl.loadCatAniAtlas("cat3_daily_half", a => atlas = a);
        // The atlas arrives through the callback in a later frame, so frames must run until it is
        // set.
        Assert.True(f.Pump(() => atlas != null));
        var anis = ctl.getAutoSetMyAniImgFromAtlasCache();
        Assert.Single(anis);
        // The builder sets only allFrames, and binding skips an animation whose current sprite is
        // null, so one is assigned first.
        anis[0].Sprite = anis[0].allFrames[0];
        // Passing true also releases the atlas once it is bound, which is why the reference count
        // below is 0.
        ctl.loadAllAnisFromAtlas(true, atlas);
        Assert.All(anis[0].allFrames, s => Assert.False(s!.IsPlaceholder));
        // released after binding: the next load is a fresh one
        Assert.Equal(0, Purrlo.Engine.Addressables.AddressableAssets.System.RefCountOf("cat3_daily_half"));
    }
}
