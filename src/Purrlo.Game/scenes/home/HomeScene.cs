using System.Globalization;
using System.Numerics;
using Purrlo.Engine;
using Purrlo.Protocol;
using PurrloMsg;

namespace Purrlo.Game;

/// <summary>
/// The home room: the wide room with its skies, the three daily containers, the toys and the cat, whose
/// animation follows the server's cat messages and always comes back to sleep. The room also runs the
/// once-per-login notices, the love-level notice, the sayings and the scratch chance. The cat's
/// animations and taps are in HomeScene.Cat.cs, the server's answers in HomeScene.Net.cs.
/// </summary>
public partial class HomeScene : MyNetSceneBase
{
    /// <summary>Animations whose widget carries this tag keep their own sprites (no atlas binding).</summary>
    public const string strStaticAniTag = "aniSpriteIsStatic";

    public const string strMiaoPath = "Prefabs/Miao";
    public const string strTipPlusLovePath = "Prefabs/TipPlusLove";
    public const string strLoveLevelUpgradePath = "Prefabs/LoveLevelUpgrade";
    /// <summary>Real seconds for which the love level notice's OK ignores taps after it opened.</summary>
    public const float fLoveLevelUpgradeTapGuard = 1f;
    public const string strCheckInPath = "Prefabs/CheckIn";
    public const string strShowCatInfoPath = "Prefabs/ShowCatInfo";
    public const string strHomeTutorialPath = "Prefabs/HomeTutorial";
    public const string strCatIsGoodPath = "Prefabs/CatIsGood";

    /// <summary>The sleeping cat moves to another place after this long without any event.</summary>
    public const float fResleepSeconds = 1200f;

    /// <summary>The interaction overlay closes by itself after this long.</summary>
    public const float fWaitInteractiveTimeout = 15f;

    public const string strNoteText = "只因为你在人群中多看了我一眼，我就决定让你做我的铲屎官。未来的日子不长也不短，足够我吃10000根小鱼干。";

    public MyDailyItemMgr? myLitterBox, myBowl, myDrinker;
    public Node? transNewEmailIcon;
    public MyAniImage? aniWater, aniFood, aniCanFood, aniCleanShit;
    public MyAniImage? aniCatEat, aniCatDrink, aniCatShit, aniCatSleep;
    public MyAniImage? aniCatPlayLS, aniCatPlayMZB, aniCatPlayMXQ, aniCatPlayMPJ;
    public MyAniImage? aniCatCaiNai, aniCatChuGuiMen, aniCatGuoLi, aniCatChuangLian, aniCatYangTaiMen, aniCatShuaiWeiBa, aniCatPanHuaPen, aniCatSiZhi;

    /// <summary>Seconds since start-up when the interaction overlay was opened; 0 = no time-out running.</summary>
    public float fWaitInteractiveT;

    /// <summary>A container fill or replacement was sent and its answer has not arrived.</summary>
    public bool bWaitForNet;

    /// <summary>The run-away question was shown in this login (0/1).</summary>
    public static int nShowRanaway;

    /// <summary>The check-in panel was opened automatically in this login (0/1).</summary>
    public static int nShowCheckIn;

    /// <summary>The welcome panel was handled in this process.</summary>
    public static bool bWellcomeDone;

    /// <summary>Where the room picture stood when it last stopped scrolling; survives scene changes.</summary>
    public static Vector3? vBkImgLastPos;

    public MoveHImage? mainBKImg;
    public float fLastSleep;
    public Vector3[] catSleepPos = [];
    public float lastClickOtherAniT;
    public int nClickOtherAniCount;
    public Node? objToyMaoZhuaBan, objToyMaoXianQiu, objToyLaoShu, objToyMaoPaJia;
    public Node? transDaySky, transNightSky;
    public AudioClip? sndAddWater, sndAddFood, sndDrinkWater, sndCatChuangLian, sndCatGuoGai;
    public AudioClip[] sndMiao = [];
    public Label? txtCatName;

    /// <summary>The open interaction overlay, if any.</summary>
    public WaitInteractive? curWaitInteractive;

    /// <summary>Every draw of the room (sleep places, sayings, scratches); tests put in a scripted source.</summary>
    public IGameRandom rnd = GameRandom.Shared;

    /// <summary>The local time the skies follow (the game's wall clock); tests set it.</summary>
    public Func<DateTime> localNow = MyExtension.getCurLocalDateTime;

    private static Vector3? _vScreenCenter;

    /// <summary>The screen centre, taken once.</summary>
    public static Vector3 vScreenCenter => _vScreenCenter ??= new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 1);

    /// <summary>The current home scene controller, while one is running.</summary>
    public static HomeScene? Inst { get; private set; }

    public static readonly string[] catMiao =
    [
        "我总想着有一天取代人类占领地球", "猫子好像有点不开心诶，没有两个罐头哄不好！", "建国以后不许成精，我就不一样了，我是小宝贝", "最爱的猫窝是纸箱",
        "有猫了还找什么女朋友！", "全世界所有的人类中我最喜欢你哦", "都说猫会像主人，emmmmm。。。", "很多猫的智商是用美貌换的呢", "脑袋大，脖子粗，不是胖猫就是猪",
        "第一眼看我就这么淡定，好像认识很久一样", "夏天到了，家里的小猫咪就变成了一滩猫饼", "实力演绎一只废猫是如何炼成", "一到夏天，冰箱里容易长猫",
        "再萌拉出来的屎还是臭的", "公猫普遍更亲人", "猫心里多没数呢，满到从箱子里溢出来", "猫真是液体，有时候你眼睁睁地看着一只猫从楼梯流了下来",
        "猫咪总是可以轻而易举地将自己塞进各种容器里", "世上没有密不透猫的门，如果有，那一定是猫头太大", "有猫了就很难独自上厕所了呢", "有猫了还要什么男朋友！",
        "生活不止眼前的苟且，还有猫呀", "护驾，总有刁民谋害朕", "猫如果没有梦想，那和无忧无虑有什么区别", "祝你每天都含猫量好高", "领养代替购买",
        "猫这种生物真的挺奇怪的，上尊老下爱幼，中间段儿随便揍", "小鱼干，你别躲在里面不出声！我知道你在家，出来呀！", "有猫在，不远游！", "猫再胖也要钻到盒子里！",
        "不要招惹飞机耳的猫咪，会挨揍", "小猫咪绝不先动手", "猫和鱼，你只能选一个", "从你出门那一刻猫就开始等你", "有猫的房间像活了过来", "百合花对猫来说是剧毒",
        "其实猫也吃草哦", "每一只猫咪的眼睛里都藏着星辰大海", "猫这种生物，无论你贫富贵贱，他都看不起你", "岁月静好，只因有猫", "撸猫一时爽，一直撸猫一直爽",
        "希望猫咪的可爱可以治愈你，如果吸一口不行那就吸两只", "没有猫可以抗拒绳子的诱惑", "毕竟我只是一只小猫咪", "猫咪的小爪爪总是柔软",
        "和猫长久对视也会挨揍哦，眨眨眼才表示友好", "你要来我家撸猫吗？它超甜", "怎样才舒服，猫咪最懂了", "亮出粉色的肉垫迷惑你", "老虎不发威、你当我hello kitty啊",
        "猫并不喜欢猫铃铛，影响听觉", "给猫咪剃毛它会自闭哦", "猫咪凝视你，表示它信任你", "猫咪在你身上蹭来蹭去，就是说你是我的啦",
        "老虎的屁股摸不得，但猫的屁股是可以摸的，而且它会很喜欢", "家里什么贵，挠什么", "遇到猫咪捣乱不要慌，先把手机拿出来，发个朋友圈", "猫咪认罪现场一度失控：下次还敢",
        "我认错，我装的", "有一种朋友，叫做猫", "可爱就是可以为所欲为", "悄悄告诉你，猫咪都是液体的哦", "沙发比纸箱还好抓！", "其实猫睡在你腿上也行",
        "半夜不跑酷的话铲屎官的人生也不完整呢", "刚打完疫苗一周内是不能洗澡的", "养幼猫不能直接喂猫粮，最好喝猫奶粉", "猫粮不要经常换，对猫咪胃不好",
        "不要用手逗猫，养成坏习惯受伤的是自己", "猫咪要及时补充牛磺酸", "换毛季节猫咪都是行走的蒲公英", "公猫发情会到处尿尿哦", "开放的阳台要封阳台哦，不然猫咪真的会跳楼呢",
        "猫咪3个月到一岁这个区间最顽皮！铲屎的要做好心理建设啊", "每年打疫苗，三联狂犬", "按时疫苗，驱虫，适龄绝育", "不是每只猫的个性都黏人哦",
        "猫咪大多有乳糖不耐症，所以不要给猫咪喝牛奶",
    ];

    private static PlayerProfile prof => PlayerProfile.getInst();

    protected override Dictionary<string, SocketEventHandler>? getSceneMsgCallBacks() => new(StringComparer.Ordinal)
    {
        ["useItemRsp"] = onUseItemRsp,
        ["catInteractive"] = onCatInteractive,
        ["rspExchangeCatHairBall"] = onExchangeHairBall,
    };

    protected override void Start()
    {
        Inst = this;
        Log.Info("Screen: " + Screen.Width.ToString(CultureInfo.InvariantCulture) + "/" + Screen.Height.ToString(CultureInfo.InvariantCulture));
        var ss = UiKit.ScreenSize;
        Log.Info("Resolution: " + ((int)ss.X).ToString(CultureInfo.InvariantCulture) + "/" + ((int)ss.Y).ToString(CultureInfo.InvariantCulture));
        base.Start();
        MySceneManager.CloseAllBlockAlls();
        var profile = prof;
        // The main atlas stays loaded: the room keeps its cat.
        loadAllAnisFromAtlas(false, profile.myCatMainSpriteAtlasCache);
        profile.updatePlayerGoldAndLove();
        if (txtCatName != null) txtCatName.Text = profile.myCat?.strName ?? "";

        assignContainers();
        foreach (var a in playerActionAnis()) a?.Node.SetActive(false);
        hideAllCatAnis();
        setCatSleep();

        foreach (var a in new[] { aniCatEat, aniCatDrink, aniCatShit }) if (a != null) a.onAniOver = onCatDailyAniOver;
        foreach (var a in playAnis()) if (a != null) a.onAniOver = onCatPlayAniOver;
        foreach (var a in playerActionAnis()) if (a != null) a.onAniOver = onPlayerAniOver;

        foreach (var (code, toy, _, _) in toyTable())
        {
            if (toy == null) continue;
            var item = profile.getItemByCodeName(code);
            toy.SetActive(item != null && item.nCount > 0);
        }

        // Lit for messages the player has not seen yet, also those the server caught up at this login.
        refreshEmailIcon();

        if (mainBKImg != null)
        {
            mainBKImg.stopMoveCallBack = onBkImgStopMove;
            var n = mainBKImg.rectTrans ?? mainBKImg.Node;
            if (vBkImgLastPos is { } p) n.LocalPosition = new Vector3((int)p.X, n.LocalPosition.Y, n.LocalPosition.Z);
            else if (aniCatSleep != null && aniCatSleep.Node.ActiveSelf)
            {
                // A first visit opens the room on the cat.
                float minX = UiKit.ScreenSize.X - n.Size.X;
                float x = Math.Clamp(UiKit.ScreenSize.X / 2 - aniCatSleep.Node.LocalPosition.X, Math.Min(minX, 0), 0);
                n.LocalPosition = new Vector3((int)x, n.LocalPosition.Y, n.LocalPosition.Z);
            }
        }
        checkSky(true);

        if (!profile.mustBuyItems() && profile.ttState.home == 0) StartRoutine(startTutorial());
    }

    private System.Collections.IEnumerator startTutorial()
    {
        Ui.ForceLayout();
        yield return new WaitForFixedStep();
        var canvas = MySceneManager.getMainCanvas();
        if (canvas == null || Resources.LoadTemplate(strHomeTutorialPath) == null) yield break;
        MySceneManager.LoadPrefabTo(strHomeTutorialPath, canvas);
        MySceneManager.CheckSetSwitchSceneFadeOutPanelLastSibling();
    }

    /// <summary>The mail badge shows while a held message is newer than every message the player has seen.</summary>
    public void refreshEmailIcon() => transNewEmailIcon?.SetActive(prof.hasUnreadCatMsg());

    /// <summary>"catMsgs" replaces the held messages: the badge follows.</summary>
    public override void onCatMsgs(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        base.onCatMsgs(socket, packet, args);
        refreshEmailIcon();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Inst, this)) Inst = null;
        base.OnDestroy();
    }

    /// <summary>Every animation of the room bound from the cat's atlas: all but those tagged as keeping their own sprites.</summary>
    public override List<MyAniImage> getAutoSetMyAniImgFromAtlasCache()
    {
        var list = new List<MyAniImage>();
        foreach (var root in Node.Scene?.RootNodes ?? [])
        {
            foreach (var a in root.GetComponentsInChildren<MyAniImage>(true))
            {
                if (a.Node.Tag != strStaticAniTag) list.Add(a);
            }
        }
        return list;
    }

    /// <summary>The three panels show only when all three containers are placed.</summary>
    private void assignContainers()
    {
        var panels = new (MyDailyItemMgr? panel, BasicItem.eItemSubType t)[]
        {
            (myLitterBox, BasicItem.eItemSubType.eLitterBox), (myBowl, BasicItem.eItemSubType.eBowl), (myDrinker, BasicItem.eItemSubType.eDrinker),
        };
        bool all = true;
        foreach (var (panel, t) in panels)
        {
            if (panel == null) { all = false; continue; }
            panel.Node.SetActive(false);
            panel.bAutoLoadIcon = false;
            panel.myContainerItem = prof.getMainInUseContainer(t);
            if (panel.myContainerItem == null) all = false;
        }
        if (!all) return;
        foreach (var (panel, _) in panels) panel!.Node.SetActive(true);
    }

    public IEnumerable<MyDailyItemMgr> allPanels()
    {
        if (myLitterBox != null) yield return myLitterBox;
        if (myBowl != null) yield return myBowl;
        if (myDrinker != null) yield return myDrinker;
    }

    // ---------------- per frame ----------------

    /// <summary>Day from 6:00 to 18:59 local time, night from 19:00 to 5:59.</summary>
    public static bool isDayTime(DateTime local) => local.Hour >= 6 && local.Hour < 19;

    public void checkSky(bool bForce = false)
    {
        bool day = isDayTime(localNow());
        if (transDaySky != null && (bForce || transDaySky.ActiveSelf != day)) transDaySky.SetActive(day);
        if (transNightSky != null && (bForce || transNightSky.ActiveSelf == day)) transNightSky.SetActive(!day);
    }

    protected override void Update()
    {
        base.Update();
        checkSky();
        var profile = prof;
        var cat = profile.myCat;

        if (cat != null && cat.bRunAway)
        {
            if (nShowRanaway != 0) return;
            nShowRanaway = 1;
            askFindCatBack();
            return;
        }

        if (cat != null && nShowCheckIn == 0 && profile.checkInState is { } ci && !ci.IsTodayDone)
        {
            nShowCheckIn++;
            MySceneManager.LoadPrefabToMainCanvas(strCheckInPath);
            bWellcomeDone = true;
            return;
        }

        if (isCheckInOpen()) return;

        if (profile.mustBuyItems())
        {
            if (Node.FindComponents<MustBuyItemMsgBox>().Count == 0) MySceneManager.LoadPrefabToMainCanvas(MustBuyItemMsgBox.strPrefabPath);
            return;
        }

        if (!bWellcomeDone)
        {
            bWellcomeDone = true;
            Wellcome.showWellcome();
        }
        checkWaitInteractiveTimeout();
        if (aniCatSleep != null && aniCatSleep.Node.ActiveSelf && fLastSleep > 0 && Time.RealtimeSinceStartup - fLastSleep >= fResleepSeconds)
            setCatRndSleepPos();
        checkLoveLevel();
        if (aniCatShit != null && aniCatShit.Node.ActiveSelf && aniCatShit.subLoop.Length > 0 && !aniCatShit.subLoop[0].bEnabed)
        {
            // The squatting part repeats on every pass.
            aniCatShit.subLoop[0].bEnabed = true;
            aniCatShit.subLoop[0].startLoop();
        }
        if (aniCatDrink != null && aniCatDrink.Node.ActiveSelf) SndMgr.Inst?.playCatEffect(sndDrinkWater);
    }

    /// <summary>The check-in panel is a template of its own; it is open while its root is on the canvas.</summary>
    public static bool isCheckInOpen()
    {
        var canvas = MySceneManager.getMainCanvas();
        if (canvas == null) return false;
        foreach (var c in canvas.Children)
        {
            if (!c.IsDestroyed && c.Name == "CheckIn") return true;
        }
        return false;
    }

    private void askFindCatBack()
    {
        int cost = prof.globalParm?.FindCatBackCost ?? 0;
        MySceneManager.ShowMsgBoxOkCancelOnMainCanvas(
            "由于照顾不周，你的猫逃跑了，你是否愿意花" + cost.ToString(CultureInfo.InvariantCulture) + "猫爪币找回它？",
            () =>
            {
                if (prof.nGoldCoin >= cost) send(Events.ClientToServer.FindCatBackReq, null, null, true);
                else MySceneManager.ShowMsgBoxOkCancelOnMainCanvas("猫爪币不足，请充值！", MySceneManager.LoadChargeHub);
            });
    }

    /// <summary>A rise of the highest love level opens the upgrade notice listing what it unlocked.</summary>
    public void checkLoveLevel()
    {
        var p = prof;
        if (p.nLastLoveLevelChanged > 0) p.nLastLoveLevelChanged = 0;
        if (p.nLastMaxLoveLevelChanged <= 0) return;
        int max = p.nOnceMaxLoveLevel;
        int from = max - p.nLastMaxLoveLevelChanged + 1;
        p.nLastMaxLoveLevelChanged = 0;
        var text = buildUnlockText(from, max);
        var box = MySceneManager.LoadPrefabToMainCanvas<MsgBox>(strLoveLevelUpgradePath);
        if (box != null && text.Length > 0)
        {
            box.strMsg = text;
            if (box.txtMsg != null) box.txtMsg.Text = text;
        }
    }

    /// <summary>The items and actions unlocked at the levels from..max (both included).</summary>
    public static string buildUnlockText(int from, int max)
    {
        var items = ShopScene.allShopItems.Where(s => s.nUnlockLevel >= from && s.nUnlockLevel <= max).Select(s => s.strName).ToList();
        string text = items.Count > 0 ? "恭喜解锁道具：" + string.Join("，", items) : "";
        var actions = new List<string>();
        if (prof.allPlayerActions is { } all)
        {
            for (int i = 0; i < all.ActionsLength; i++)
            {
                if (all.Actions(i) is { } a && a.UnlockLevel >= from && a.UnlockLevel <= max) actions.Add(a.Name ?? "");
            }
        }
        if (actions.Count > 0)
        {
            if (text.Length > 0) text += "\n\n";
            text += "恭喜解锁行为：" + string.Join("，", actions);
        }
        return text;
    }

    // ---------------- love tip ----------------

    public static TipPlusV? showPlusLoveTip(int nPlusV) => showPlusLoveTip(vScreenCenter, nPlusV);

    public static TipPlusV? showPlusLoveTip(Vector3 startPos, int nPlusV)
    {
        var tip = MySceneManager.LoadPrefabToMainCanvas<TipPlusV>(strTipPlusLovePath);
        if (tip == null) return null;
        tip.Node.SetAsLastSibling();
        tip.nPlusV = nPlusV;
        tip.vStartPos = startPos;
        tip.vEndPos = startPos + new Vector3(0, 400, 0);
        tip.fSpeed = 0.8f;
        tip.fTotalT = 0.9f;
        return tip;
    }

    protected override void onPlusLoveTip(int nPlus) => showPlusLoveTip(nPlus);

    // ---------------- room, buttons ----------------

    private void onBkImgStopMove(MoveHImage m) => vBkImgLastPos = (m.rectTrans ?? m.Node).LocalPosition;

    /// <summary>The room's main menu.</summary>
    public HomeMainBtns? homeMainBtn;

    public void onBkImgClick()
    {
        homeMainBtn?.ShowBtns(false);
        hideAllDailyItemList();
        closeAllMiao();
    }

    public void hideAllDailyItemList()
    {
        foreach (var p in allPanels()) p.hideItemList();
    }

    public void closeAllMiao()
    {
        foreach (var m in Node.FindComponents<Miao>(true)) Node.Destroy(m.Node);
    }

    public void OnBtnEmail() => MySceneManager.Inst.loadScene(MySceneManager.eScenes.eMsgCenter);
    public void OnBtnShop() => MySceneManager.Inst.loadScene(MySceneManager.eScenes.eShop);
    public void OnBtnHome() => MySceneManager.Inst.loadScene(MySceneManager.eScenes.eHome);
    public void onBtnCatTime() => MySceneManager.Inst.loadScene(MySceneManager.eScenes.eCatTime);
    public void onBtnShowCatInfo() => MySceneManager.LoadPrefabToMainCanvas(strShowCatInfoPath);
    public void onNotePaterClick() => MySceneManager.ShowMsgBoxOkOnMainCanvas(strNoteText);

    /// <summary>A well cat gets the "all is well" notice; an unwell one goes to the hospital.</summary>
    public void OnBtnHospital()
    {
        if (isCatUnwell(prof.myCat)) MySceneManager.Inst.loadScene(MySceneManager.eScenes.eHospital);
        else MySceneManager.LoadPrefabToMainCanvas(strCatIsGoodPath);
    }

    /// <summary>Unwell: the server has lowered its health below the base value, or sent a health warning.</summary>
    public static bool isCatUnwell(MyCat? cat) =>
        cat != null && !cat.bRunAway && (cat.getViewHealthy() < cat.getViewHealthy(0) || cat.allWarnings.Count > 0);
}
