using System.Numerics;
using Purrlo.EndToEnd.Tests.Harness;
using Purrlo.Engine;
using Purrlo.Game;

namespace Purrlo.EndToEnd.Tests;

/// <summary>
/// A new player from the login scene to home against the real local server: park, adoption, naming, pages,
/// done, the download of the cat's atlases with its progress, home; and the same device again.
/// </summary>
public class JourneyTests
{
    // A point of the first-cat scene with no control under it.
    static readonly Vector2 Empty = new(540, 1500);

    /// <summary>Draws that always (0) or never (1) catch.</summary>
    sealed class FixedDraw(float x) : IGameRandom
    {
        public int Range(int minInclusive, int maxExclusive) => minInclusive;
        public float Range(float min, float max) => Math.Clamp(x, min, max);
    }

    static ParkScene enterPark(GameHarness game)
    {
        game.LoginAndWaitForNextScene();
        Assert.Equal("ParkScene", game.ActiveSceneName);
        game.RunFrames(70); // the switch picture fades
        return game.FindComponent<ParkScene>()!;
    }

    /// <summary>Taps a figure where its own picture is opaque (the corners let taps through).</summary>
    static void tapFigure(GameHarness game, ParkCat figure)
    {
        Ui.ForceLayout();
        var r = figure.Node.ScreenRect;
        for (int iy = 1; iy < 12; iy++)
            for (int ix = 1; ix < 12; ix++)
            {
                var p = new Vector2(r.X + r.Width * ix / 12f, r.Y + r.Height * iy / 12f);
                if (ReferenceEquals(Ui.RaycastTop(p)?.Node, figure.Node))
                {
                    game.TapAt(p);
                    game.RunFrame();
                    return;
                }
            }
        Assert.Fail("no opaque point on " + figure.Node.Name);
    }

    static void waitPage(GameHarness game, FirstCatScene fc, int page) =>
        game.PumpUntil(() => fc.nCurPage == page && fc.bAllFadeOut && game.FindComponent<BlockAll>() == null, "page " + page);

    [Fact]
    public async Task A_fresh_device_adopts_names_downloads_and_reaches_home_then_comes_back_straight_home()
    {
        await using var server = await LocalServer.StartAsync();
        string dataDir, deviceId;
        using (var game = new GameHarness(server))
        {
            deviceId = game.DeviceId;
            dataDir = game.DataDir;
            var park = enterPark(game);
            var offered = park.allCats.Where(f => f.normalCatInfo != null).ToList();
            Assert.Equal(PlayerProfile.getInst().tempCats.Count, offered.Count);
            Assert.All(offered, f => Assert.Equal(f.catTypeID, f.normalCatInfo!.nTypeID));

            // The first try scares the cat away; its figure goes.
            park.rnd = new FixedDraw(1f);
            tapFigure(game, offered[0]);
            Assert.Equal("MsgBoxCatRun", game.MsgBoxes.Single().Node.Name);
            Assert.False(offered[0].Node.ActiveSelf);
            game.AnswerTopMsgBox();
            game.RunFrame();

            // The next one is caught and taken home.
            park.rnd = new FixedDraw(0f);
            tapFigure(game, offered[1]);
            Assert.Equal("MsgBoxGetCat", game.MsgBoxes.Single().Node.Name);
            var adoptedType = offered[1].catTypeID;
            game.AnswerTopMsgBox();
            game.WaitForScene("FirstCatScene");
            Assert.Equal(adoptedType, PlayerProfile.getInst().myCat!.nTypeID);
            Assert.Empty(PlayerProfile.getInst().tempCats);

            var fc = game.FindComponent<FirstCatScene>()!;
            Assert.StartsWith("花色：", fc.catInfo!.Text);
            waitPage(game, fc, 0);
            game.Host.TypeText("  团子  ");
            game.RunFrame();
            game.TapAt(Empty);
            // The accepted name opens the next page; a tap on a page all shown, the one after.
            game.PumpUntil(() => fc.lastSavedCatName == "团子" && game.FindComponent<BlockAll>() == null, "the name check");
            Assert.Equal(1, fc.nCurPage);
            waitPage(game, fc, 1);
            game.TapAt(Empty);
            waitPage(game, fc, 2);

            // Done: the name goes to the server, the atlases download with their progress, then home.
            game.Tap("btnDone");
            var progress = new List<string>();
            game.PumpUntil(() =>
            {
                var panel = game.FindComponent<LoadingAsset>();
                if (panel?.txtPercent is { } t && (progress.Count == 0 || progress[^1] != t.Text)) progress.Add(t.Text);
                return game.ActiveSceneName == "HomeScene" && !game.Engine.Scenes.IsLoading;
            }, "home", TimeSpan.FromSeconds(40));
            game.RunFrames(3);
            Assert.Contains("100%      稍等", progress);

            var log = game.LogTexts.ToList();
            int iPark = log.IndexOf("Loading Scene: ParkScene"), iFirst = log.IndexOf("Loading Scene: FirstCatScene"), iHome = log.IndexOf("Loading Scene: HomeScene");
            Assert.True(0 <= iPark && iPark < iFirst && iFirst < iHome, $"park {iPark}, first cat {iFirst}, home {iHome}");
            var p = PlayerProfile.getInst();
            Assert.True(p.bFirstCatTutorial);
            Assert.Equal("团子", p.myCat!.strName);
            assertHome(game);
        }

        // The same device starts again: straight home after the asset check, with the same cat.
        HomeScene.nShowRanaway = 1;
        HomeScene.nShowCheckIn = 1;
        using (var again = new GameHarness(server, deviceId, dataDir))
        {
            // A new login asks the home room's once-per-login questions again.
            Assert.Equal(0, HomeScene.nShowRanaway);
            Assert.Equal(0, HomeScene.nShowCheckIn);
            again.LoginAndWaitForNextScene();
            again.WaitForScene("HomeScene", TimeSpan.FromSeconds(40));
            again.RunFrames(3);
            Assert.DoesNotContain("Loading Scene: ParkScene", again.LogTexts);
            Assert.DoesNotContain("Loading Scene: FirstCatScene", again.LogTexts);
            Assert.Contains("checkLoadCatAssetBundle", again.LogTexts);
            Assert.Equal("团子", PlayerProfile.getInst().myCat!.strName);
            assertHome(again);
        }
    }

    static void assertHome(GameHarness game)
    {
        var home = game.FindComponent<HomeScene>()!;
        var ani = home.aniCatSleep!;
        Assert.True(ani.Node.ActiveInHierarchy);
        // The frames come from the cat's downloaded daily atlas.
        Assert.NotNull(ani.Sprite?.Texture);
        Assert.All(ani.allFrames, f => Assert.NotNull(f?.Texture));
        Assert.Same(PlayerProfile.getInst().myCatMainSpriteAtlasCache!.GetSprite(ani.allFrames[0]!.Name), ani.allFrames[0]);
        var p = PlayerProfile.getInst();
        Assert.Equal(p.nGoldCoin.ToString(), Node.FindWithTag(PlayerProfile.GoldLabelTag)!.GetComponent<Label>()!.Text);
        Assert.Equal(p.nLove.ToString(), Node.FindWithTag(PlayerProfile.LoveLabelTag)!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public async Task An_adoption_the_server_refuses_shows_data_error_and_clears_the_choice()
    {
        await using var server = await LocalServer.StartAsync();
        using var game = new GameHarness(server);
        var park = enterPark(game);
        park.curNormalCat = new NormalCat { m_strNormalCatID = "no-such-offer" };
        park.onGetCat();
        Assert.Equal(ParkScene.strDataErrorMsg, game.WaitForMsgBox());
        Assert.Null(park.curNormalCat);
        Assert.Null(game.FindComponent<BlockAll>());
        Assert.Equal("ParkScene", game.ActiveSceneName);
        Assert.NotEmpty(PlayerProfile.getInst().tempCats);
    }

    public static TheoryData<string, string> HomeButtons => new()
    {
        { "btnShop", "ShopScene" },
        { "btnEmail", "MsgCenterScene" },
        { "btnCatTime", "CatTimeScene" },
    };

    [Theory, MemberData(nameof(HomeButtons))]
    public async Task Home_buttons_lead_to_their_scenes(string button, string scene)
    {
        await using var server = await LocalServer.StartAsync();
        using var game = new GameHarness(server);
        var park = enterPark(game);
        park.rnd = new FixedDraw(0f);
        tapFigure(game, park.allCats.First(f => f.normalCatInfo != null));
        game.AnswerTopMsgBox();
        game.WaitForScene("FirstCatScene");
        var fc = game.FindComponent<FirstCatScene>()!;
        fc.strCatName = "小白";
        fc.onBtnDone();
        game.WaitForScene("HomeScene", TimeSpan.FromSeconds(40));
        game.RunFrames(70);
        // A new player's room opens the check-in and the must-buy notice over itself; these are other tests'.
        HomeScene.nShowCheckIn = 1;
        HomeScene.bWellcomeDone = true;
        foreach (var t in new[] { BasicItem.eItemSubType.eLitterBox, BasicItem.eItemSubType.eLitter, BasicItem.eItemSubType.eBowl,
                     BasicItem.eItemSubType.eFood, BasicItem.eItemSubType.eDrinker, BasicItem.eItemSubType.eWater })
            PlayerProfile.getInst().allMyItems.Add(new MyItem { strMyItemID = "supply-" + t, eSubType = t, nCount = 1 });
        foreach (var c in Node.FindComponents<CheckIn>()) Node.Destroy(c.Node);
        foreach (var m in Node.FindComponents<MustBuyItemMsgBox>()) Node.Destroy(m.Node);
        game.RunFrames(2);
        game.Tap(button);
        game.WaitForScene(scene);
    }
}
