using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// Small stand-in scenes: a title, a line of text and a way back home. The scenes without a
/// controller of their own keep them; the others are replaced by their real layouts.
/// </summary>
public static class PlaceholderScenes
{
    /// <summary>The player-facing title of every scene.</summary>
    public static readonly IReadOnlyDictionary<MySceneManager.eScenes, string> titles = new Dictionary<MySceneManager.eScenes, string>
    {
        [MySceneManager.eScenes.eHome] = "猫咪小屋",
        [MySceneManager.eScenes.eDoor] = "家门口",
        [MySceneManager.eScenes.eHospital] = "宠物医院",
        [MySceneManager.eScenes.eEarnMoney] = "赚猫爪币",
        [MySceneManager.eScenes.eShop] = "宠物商店",
        [MySceneManager.eScenes.eEmail] = "信箱",
        [MySceneManager.eScenes.eDiary] = "猫咪日记",
        [MySceneManager.eScenes.ePark] = "公园",
        [MySceneManager.eScenes.ePetShop] = "宠物店",
        [MySceneManager.eScenes.eShelter] = "流浪猫救助站",
        [MySceneManager.eScenes.eLogin] = "登录",
        [MySceneManager.eScenes.eFirstCatT] = "我的第一只猫",
        [MySceneManager.eScenes.eRealPerson] = "实名认证",
        [MySceneManager.eScenes.eCatPlay] = "陪猫咪玩",
        [MySceneManager.eScenes.eCatTouch] = "摸摸猫咪",
        [MySceneManager.eScenes.eCatCarding] = "给猫咪梳毛",
        [MySceneManager.eScenes.eFeedCat] = "喂猫咪",
        [MySceneManager.eScenes.eMsgCenter] = "消息中心",
        [MySceneManager.eScenes.eCatTime] = "猫咪时光",
    };

    public static void RegisterAll()
    {
        foreach (var v in titles.Keys)
        {
            var scene = v;
            SceneRegistry.Register(scene, s => build(scene));
        }
    }

    private static void build(MySceneManager.eScenes v)
    {
        var canvas = UiKit.Canvas();
        var bg = UiKit.FullScreen(canvas, "bg").AddComponent<Image>();
        bg.Color = UiKit.Cream;
        bg.RaycastTarget = true;
        UiKit.Panel(canvas, "blob1", new Vector2(560, 560), UiKit.WithAlpha(UiKit.Rose, 0.25f), 280, new Vector2(-400, 720)).RaycastTarget = false;
        UiKit.Panel(canvas, "blob2", new Vector2(700, 700), UiKit.WithAlpha(UiKit.Mint, 0.22f), 350, new Vector2(420, -780)).RaycastTarget = false;

        var card = UiKit.Card(canvas, "card", new Vector2(900, 1000), UiKit.Paper, 64, new Vector2(0, 60));
        var badge = UiKit.Box(card.Node, "badge", new Vector2(220, 220), new Vector2(0, 500));
        var badgeImg = badge.AddComponent<Image>();
        UiKit.SetRounded(badgeImg, (220) / 2f);
        badgeImg.Color = UiKit.Peach;
        badgeImg.RaycastTarget = false;
        UiKit.Paw(badge, new Vector2(0, -6), 1.4f, UiKit.White);

        UiKit.Label(card.Node, "txtTitle", titles[v], 72, UiKit.Cocoa, new Vector2(800, 110), new Vector2(0, 290));
        string info = v switch
        {
            MySceneManager.eScenes.eHome => "猫咪正在布置它的小窝，\n先去别处逛逛吧～",
            MySceneManager.eScenes.eLogin => "欢迎回来！",
            _ => "这里还在装修中，\n敬请期待哦～",
        };
        UiKit.Label(card.Node, "txtInfo", info, UiKit.BodySize, UiKit.CocoaSoft, new Vector2(760, 200), new Vector2(0, 40)).LineSpacing = 1.3f;

        if (v == MySceneManager.eScenes.eHome)
        {
            UiKit.Button(card.Node, "btnShop", "去商店", new Vector2(330, 122), UiKit.Mint, new Vector2(-190, -220),
                () => MySceneManager.Inst.loadScene(MySceneManager.eScenes.eShop));
            UiKit.Button(card.Node, "btnPark", "去公园", new Vector2(330, 122), UiKit.Sky, new Vector2(190, -220),
                () => MySceneManager.Inst.loadScene(MySceneManager.eScenes.ePark));
            UiKit.Button(card.Node, "btnLogin", "回到登录", new Vector2(400, 122), UiKit.Mist, new Vector2(0, -380),
                () => MySceneManager.Inst.loadScene(MySceneManager.eScenes.eLogin), textColor: UiKit.Cocoa);
        }
        else
        {
            // A player who has no cat yet came here from the park (pet shop, shelter): home would be an
            // empty room, so the way back leads to the park, where the cats that ran away are back.
            bool hasCat = !string.IsNullOrEmpty(PlayerProfile.getInst().myCat?.strID);
            UiKit.Button(card.Node, "btnHome", hasCat ? "回到小屋" : "回到公园", new Vector2(440, 130), UiKit.Peach, new Vector2(0, -300),
                () => MySceneManager.Inst.loadScene(hasCat ? MySceneManager.eScenes.eHome : MySceneManager.eScenes.ePark));
        }
        // Until a scene has its own controller, this one keeps the connection handled there; its start
        // hook gives the buttons their click sound.
        canvas.AddComponent<PlaceholderSceneController>();
    }
}
