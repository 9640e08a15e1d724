using System.Numerics;
using Purrlo.Engine;
using Purrlo.Game.Tests.Anim;

namespace Purrlo.Game.Tests.Scenes;

/// <summary>
/// A new player against the real server: park, adoption, naming, pages, done, the asset download, home;
/// and the same device again, straight home.
/// </summary>
public class FirstPathTests
{
    internal static readonly Vector2 Empty = new(540, 1500);

    /// <summary>From login to the first-cat scene: adopts the first offered cat with a sure catch.</summary>
    internal static FirstCatScene adopt(SceneRig rig)
    {
        rig.Login();
        rig.Pump(() => rig.Active == "ParkScene" && SceneRig.InScene<ParkScene>().Count == 1, "the park");
        var park = SceneRig.One<ParkScene>();
        Assert.Equal(4, park.allCats.Count(f => f.normalCatInfo != null));
        park.rnd = new ScriptedRandom().Floats(0f);
        var figure = park.allCats.First(f => f.normalCatInfo != null);
        rig.Host.RunFrames(70); // past the switch picture
        rig.ClickOpaque(figure.Node);
        rig.Host.RunFrame();
        var box = SceneRig.One<ParkCatMsgBox>();
        Assert.Equal("MsgBoxGetCat", box.Node.Name);
        rig.Click(box.btnOk!.Node);
        rig.Pump(() => rig.Active == "FirstCatScene" && SceneRig.InScene<FirstCatScene>().Count == 1, "the first-cat scene");
        Assert.NotNull(PlayerProfile.getInst().myCat);
        Assert.Empty(PlayerProfile.getInst().tempCats);
        return SceneRig.One<FirstCatScene>();
    }

    internal static void waitPage(SceneRig rig, FirstCatScene fc, int page)
    {
        rig.Pump(() => fc.nCurPage == page && fc.bAllFadeOut && SceneRig.InScene<BlockAll>().Count == 0, "page " + page + " shown");
    }

    [Fact]
    public async Task A_new_player_adopts_names_and_reaches_home_and_comes_back_straight_home()
    {
        await using var rig = await SceneRig.OnlineAsync();
        var fc = adopt(rig);

        // Page 0: a sensitive name is refused by the server and cleared.
        waitPage(rig, fc, 0);
        rig.Host.TypeText("笨蛋混蛋");
        rig.Host.RunFrame();
        rig.TapAt(Empty);
        rig.Pump(() => SceneRig.InScene<MsgBox>().Count == 1, "the sensitive-word box");
        var msg = SceneRig.One<MsgBox>();
        Assert.Equal(FirstCatScene.strSensitiveMsg, msg.txtMsg!.Text);
        Assert.Equal("", fc.inputCatName!.Text);
        rig.Click(msg.btnOk!.Node);
        rig.Host.RunFrame();

        // The refused name typed again is checked again, not taken as checked.
        int before = fc.nCurStep;
        fc.inputCatName.Focus();
        rig.Host.TypeText("笨蛋混蛋");
        rig.Host.RunFrame();
        rig.TapAt(Empty);
        rig.Pump(() => SceneRig.InScene<MsgBox>().Count == 1, "the sensitive-word box again");
        Assert.Equal(FirstCatScene.strSensitiveMsg, SceneRig.One<MsgBox>().txtMsg!.Text);
        Assert.Equal(before, fc.nCurStep);
        Assert.Equal(0, fc.nCurPage);
        rig.Click(SceneRig.One<MsgBox>().btnOk!.Node);
        rig.Host.RunFrame();

        // A good name passes the check, and the next page opens with the answer.
        fc.inputCatName.Focus();
        rig.Host.TypeText("小橘子");
        rig.Host.RunFrame();
        rig.TapAt(Empty);
        rig.Pump(() => fc.nCurPage == 1 && SceneRig.InScene<BlockAll>().Count == 0, "the name check");
        Assert.Equal("小橘子", fc.lastSavedCatName);
        Assert.Equal(0, fc.nCurStep);

        // A tap on a page all shown opens the next one at once.
        waitPage(rig, fc, 1);
        rig.TapAt(Empty);
        Assert.Equal(2, fc.nCurPage);
        waitPage(rig, fc, 2);
        rig.TapAt(Empty);
        Assert.Equal(2, fc.nCurPage);

        // Done: the server takes the name, the atlases download with progress, then home.
        rig.Click(rig.Find("btnDone"));
        rig.Pump(() => SceneRig.InScene<LoadingAsset>().Count == 1 || rig.Active == "HomeScene", "the loading panel");
        rig.Pump(() => rig.Active == "HomeScene" && SceneRig.InScene<HomeScene>().Count == 1, "home", 30000);
        rig.Host.RunFrames(3);

        var p = PlayerProfile.getInst();
        Assert.True(p.bFirstCatTutorial);
        Assert.Equal("小橘子", p.myCat!.strName);
        var log = rig.LogTexts;
        int park = log.ToList().IndexOf("Loading Scene: ParkScene");
        int first = log.ToList().IndexOf("Loading Scene: FirstCatScene");
        int home = log.ToList().IndexOf("Loading Scene: HomeScene");
        Assert.True(park >= 0 && park < first && first < home, "park, first cat, home in that order");
        Assert.Contains("checkLoadCatAssetBundle", log);
        assertHome(rig);

        // The same device again goes straight home after the asset check.
        var gold = p.nGoldCoin;
        await using var again = await SceneRig.OnlineAsync(rig.DeviceId, rig);
        again.Login();
        again.Pump(() => again.Active == "HomeScene" && SceneRig.InScene<HomeScene>().Count == 1, "home again", 30000);
        again.Host.RunFrames(3);
        Assert.DoesNotContain("Loading Scene: ParkScene", again.LogTexts);
        Assert.DoesNotContain("Loading Scene: FirstCatScene", again.LogTexts);
        Assert.Equal("小橘子", PlayerProfile.getInst().myCat!.strName);
        Assert.Equal(gold, PlayerProfile.getInst().nGoldCoin);
        assertHome(again);
    }

    /// <summary>The cat sleeps with its frames from the downloaded atlas; the labels show the profile.</summary>
    internal static void assertHome(SceneRig rig)
    {
        var home = SceneRig.One<HomeScene>();
        var ani = home.aniCatSleep!;
        Assert.True(ani.Node.ActiveInHierarchy);
        Assert.NotNull(ani.Sprite?.Texture);
        Assert.StartsWith("sleep_", ani.Sprite!.Name);
        Assert.All(ani.allFrames, f => Assert.NotNull(f?.Texture));
        var p = PlayerProfile.getInst();
        Assert.Equal(p.nGoldCoin.ToString(), Node.FindWithTag(PlayerProfile.GoldLabelTag)!.GetComponent<Label>()!.Text);
        Assert.Equal(p.nLove.ToString(), Node.FindWithTag(PlayerProfile.LoveLabelTag)!.GetComponent<Label>()!.Text);
        Assert.Equal(p.myCat!.strName, home.txtCatName!.Text);
    }
}
