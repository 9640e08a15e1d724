using System.Numerics;
using Purrlo.Engine;
using Purrlo.Protocol;
using PurrloMsg;

namespace Purrlo.Game;

// The cat in the room: which animation shows, what the server's cat messages start, the plays, the taps on
// the cat and the interaction overlay.
public partial class HomeScene
{
    /// <summary>Quick taps on a busy cat count when they come closer together than this.</summary>
    public const float fQuickTapSeconds = 0.3f;

    /// <summary>Every message this room sends goes here first; tests listen.</summary>
    internal static Action<string, byte[]?, IReadOnlyList<string>?>? acSent;

    internal static void send(string name, byte[]? buffer, IReadOnlyList<string>? texts, bool bBlock)
    {
        acSent?.Invoke(name, buffer, texts);
        if (texts != null) EmitMsg2ServerStr(name, texts, bBlock);
        else EmitMsg2Server(name, buffer, bBlock);
    }

    /// <summary>An event with no argument at all.</summary>
    internal static void sendNoArgs(string name, bool bBlock)
    {
        acSent?.Invoke(name, null, null);
        EmitMsg2ServerStr(name, null, bBlock);
    }

    /// <summary>The toys: item code name, the toy in the room, its play, whether the toy hides while the cat plays.</summary>
    internal IEnumerable<(string code, Node? toy, MyAniImage? ani, bool hide)> toyTable()
    {
        yield return ("laoshuwanju", objToyLaoShu, aniCatPlayLS, true);
        yield return ("maozhuaban", objToyMaoZhuaBan, aniCatPlayMZB, false);
        yield return ("maoxianqiu", objToyMaoXianQiu, aniCatPlayMXQ, true);
        yield return ("maopajia", objToyMaoPaJia, aniCatPlayMPJ, false);
    }

    /// <summary>The random plays by their play type, with the sound each starts with.</summary>
    internal (MyAniImage? ani, AudioClip? snd)? randomPlay(string? type) => type switch
    {
        "chuguimen" => (aniCatChuGuiMen, null),
        "yangtaimen" => (aniCatYangTaiMen, null),
        "sizhi" => (aniCatSiZhi, null),
        "guoli" => (aniCatGuoLi, sndCatGuoGai),
        "cainai" => (aniCatCaiNai, null),
        "chuanglian" => (aniCatChuangLian, sndCatChuangLian),
        "panhuapen" => (aniCatPanHuaPen, null),
        "shuaiweiba" => (aniCatShuaiWeiBa, null),
        _ => null,
    };

    /// <summary>Room furniture that a play draws into its own frames, by play type: hidden while that play runs.</summary>
    public Dictionary<string, Node> playObjects = new(StringComparer.Ordinal);

    public static readonly string[] allRndPlayTypes = ["chuguimen", "yangtaimen", "sizhi", "guoli", "cainai", "chuanglian", "panhuapen", "shuaiweiba"];

    internal IEnumerable<MyAniImage?> playAnis()
    {
        yield return aniCatPlayLS; yield return aniCatPlayMZB; yield return aniCatPlayMXQ; yield return aniCatPlayMPJ;
        yield return aniCatCaiNai; yield return aniCatChuGuiMen; yield return aniCatGuoLi; yield return aniCatChuangLian;
        yield return aniCatYangTaiMen; yield return aniCatShuaiWeiBa; yield return aniCatPanHuaPen; yield return aniCatSiZhi;
    }

    internal IEnumerable<MyAniImage?> allCatAnis()
    {
        yield return aniCatEat; yield return aniCatDrink; yield return aniCatShit; yield return aniCatSleep;
        foreach (var a in playAnis()) yield return a;
    }

    internal IEnumerable<MyAniImage?> playerActionAnis()
    {
        yield return aniWater; yield return aniFood; yield return aniCanFood; yield return aniCleanShit;
    }

    public void hideAllCatAnis()
    {
        foreach (var a in allCatAnis()) a?.Node.SetActive(false);
        myLitterBox?.circleParent?.SetActive(true);
    }

    public bool isCatSleeping() => aniCatSleep != null && aniCatSleep.Node.ActiveSelf;

    /// <summary>The one cat animation showing, or none.</summary>
    public MyAniImage? showingCatAni() => allCatAnis().FirstOrDefault(a => a != null && a.Node.ActiveSelf);

    /// <summary>Shows the sleeping cat at a random sleep place; no cat, or a run-away cat, shows none.</summary>
    public void setCatSleep()
    {
        SndMgr.Inst?.catEffect?.Stop();
        hideAllCatAnis();
        foreach (var o in playObjects.Values) o.SetActive(true);
        if (aniCatSleep == null) return;
        var cat = prof.myCat;
        if (cat == null || cat.bRunAway) return;
        aniCatSleep.Node.SetActive(true);
        setCatRndSleepPos();
    }

    public void setCatRndSleepPos()
    {
        if (aniCatSleep == null || catSleepPos.Length == 0) return;
        aniCatSleep.Node.LocalPosition = catSleepPos[rnd.Range(0, catSleepPos.Length)];
        fLastSleep = Time.RealtimeSinceStartup;
    }

    private static void restart(MyAniImage ani)
    {
        ani.Node.SetActive(true);
        ani.startRun();
    }

    // ---------------- cat messages ----------------

    public override void onOneCatMsg(MSG_CatMsg oneMsg)
    {
        if (curWaitInteractive != null && !curWaitInteractive.IsDestroyed) return;
        if (Node.FindComponents<LoadingAsset>().Count > 0) return;
        if (transNewEmailIcon != null) transNewEmailIcon.SetActive(true);
        switch (oneMsg.MsgType)
        {
            case "sleep":
                if (isCatSleeping()) setCatSleep();
                break;
            case "eat":
                if (isCatSleeping() && aniCatEat != null) { aniCatSleep!.Node.SetActive(false); restart(aniCatEat); }
                break;
            case "drink":
                if (isCatSleeping() && aniCatDrink != null) { aniCatSleep!.Node.SetActive(false); restart(aniCatDrink); }
                break;
            case "shit":
                if (isCatSleeping() && aniCatShit != null && !(aniCleanShit?.Node.ActiveSelf ?? false))
                {
                    aniCatSleep!.Node.SetActive(false);
                    if (myLitterBox != null)
                    {
                        placeInLitterBox(aniCatShit, myLitterBox);
                        // The dots stand where the sitting cat's head is; they come back when it leaves the box.
                        myLitterBox.circleParent?.SetActive(false);
                    }
                    restart(aniCatShit);
                }
                break;
            case "play":
                if (oneMsg.ActByClient) MySceneManager.CloseTopBlockAll();
                if (isCatSleeping())
                {
                    if (oneMsg.ItemInfo is { } info)
                    {
                        var code = info.BasicItem?.CodeName ?? prof.getItemByMyItemID(info.StrMyItemID)?.strCodeName;
                        playItem(code);
                    }
                    else playByType(oneMsg.MsgContent);
                }
                break;
        }
        base.onOneCatMsg(oneMsg);
    }

    protected override void refreshDailyContainer(BasicItem.eItemSubType eSubType)
    {
        var panel = eSubType switch
        {
            BasicItem.eItemSubType.eBowl => myBowl,
            BasicItem.eItemSubType.eDrinker => myDrinker,
            BasicItem.eItemSubType.eLitterBox => myLitterBox,
            _ => null,
        };
        if (panel == null) return;
        panel.checkCircles(false);
        panel.checkMainIcon();
    }

    /// <summary>The cat plays with the toy of this item code name.</summary>
    public void playItem(string? codeName)
    {
        foreach (var (code, toy, ani, hide) in toyTable())
        {
            if (code != codeName) continue;
            if (toy == null || ani == null) return;
            if (hide) toy.SetActive(false);
            hideAllCatAnis();
            restart(ani);
            return;
        }
    }

    /// <summary>The cat does the random play of this type; an unknown type shows nothing.</summary>
    public void playByType(string? type)
    {
        if (randomPlay(type) is not { } rp || rp.ani == null) return;
        if (rp.snd != null) SndMgr.Inst?.playCatEffect(rp.snd);
        hideAllCatAnis();
        if (type != null && playObjects.TryGetValue(type, out var obj)) obj.SetActive(false);
        restart(rp.ani);
    }

    private void onCatDailyAniOver(MyAniImage a) => setCatSleep();

    private void onCatPlayAniOver(MyAniImage a)
    {
        if (!a.isLoopOver()) return;
        setCatSleep();
        send(Events.ClientToServer.CatRndPlayOver, null, null, false);
        if (ReferenceEquals(a, aniCatPlayMXQ)) objToyMaoXianQiu?.SetActive(true);
        else if (ReferenceEquals(a, aniCatPlayLS)) objToyLaoShu?.SetActive(true);
    }

    private void onPlayerAniOver(MyAniImage a)
    {
        // The animation waits on its last frame for the answer.
        if (bWaitForNet) return;
        MySceneManager.CloseTopBlockAll();
        a.Node.SetActive(false);
    }

    /// <summary>The player's own animation for this item, or none.</summary>
    public MyAniImage? playerAniFor(MyItem item) => item.eSubType switch
    {
        BasicItem.eItemSubType.eLitter => aniCleanShit,
        BasicItem.eItemSubType.eWater => aniWater,
        BasicItem.eItemSubType.eFood => item.strCodeName == "maoguantou" ? aniCanFood : aniFood,
        _ => null,
    };

    /// <summary>Starts the pouring animation and its sound for the item about to go into a container.</summary>
    public void PreFillItem(MyItem item, MyDailyItemMgr panel)
    {
        var ani = playerAniFor(item);
        if (ani == null) return;
        placeOnOpening(ani, panel);
        restart(ani);
        var clip = item.eSubType == BasicItem.eItemSubType.eWater ? sndAddWater : sndAddFood;
        var snd = SndMgr.Inst?.actionEffect;
        if (snd != null && clip != null)
        {
            snd.Clip = clip;
            snd.Play();
        }
    }

    /// <summary>
    /// Where a pour lands: the contents' surface, just below the middle of the container's picture for every
    /// container the shop sells (small or big, bowl, drinker or litter box), in picture units.
    /// </summary>
    public const float fOpeningBelowCentre = 4;

    /// <summary>Puts the pour's landing point (the bottom centre of its frames) on the panel's container.</summary>
    public static void placeOnOpening(MyAniImage ani, MyDailyItemMgr panel)
    {
        var icon = panel.imgIcon?.Node;
        if (icon == null) return;
        var at = icon.LocalToScreen(icon.LocalRect.Center - new Vector2(0, fOpeningBelowCentre));
        ani.Node.Position = new Vector3(at, ani.Node.Position.Z);
    }

    /// <summary>
    /// The litter frames draw a box of their own from row 118 of their 204 down; the cat is drawn only above it (a
    /// row and a half higher, so that the smoothed edge of the frame's rim does not show), and the room's picture of
    /// the box in use, which stands in front of the cat, is the box.
    /// </summary>
    public const float fLitterFrameBoxTop = 116.5f / 204f;

    /// <summary>How far below the top edge of the box's picture the cut cat ends, so that the cut hides behind the rim.</summary>
    public const float fCatBelowRim = 8;

    /// <summary>
    /// Puts the cat of the litter frames into the box in use, small or big: the frames' own box is left out and the
    /// cat sits centred on the box's picture with its cut just below the picture's top edge.
    /// </summary>
    public static void placeInLitterBox(MyAniImage ani, MyDailyItemMgr panel)
    {
        ani.Type = ImageType.Filled;
        ani.FillMethod = FillMethod.Vertical;
        ani.FillOrigin = 1;
        ani.FillAmount = fLitterFrameBoxTop;
        var icon = panel.imgIcon;
        if (icon == null) return;
        var box = icon.Node.LocalRect;
        var rim = icon.Node.LocalToScreen(new Vector2(box.Center.X, drawnTop(icon) - fCatBelowRim));
        var r = ani.Node.LocalRect;
        var cut = ani.Node.LocalToScreen(new Vector2(r.Center.X, r.YMax - fLitterFrameBoxTop * r.Height));
        var delta = rim - cut;
        ani.Node.Position += new Vector3(delta, 0);
    }

    /// <summary>The local y of the top edge of what a picture draws, at its middle column (its rectangle's top when it has no pixels to read).</summary>
    public static float drawnTop(Image img)
    {
        var rect = img.Node.LocalRect;
        var sp = img.Sprite;
        if (sp == null || sp.IsPlaceholder) return rect.YMax;
        int rows = Math.Clamp((int)sp.NativeSize.Y, 1, 4096);
        for (int i = 0; i < rows; i++)
        {
            float v = 1 - (i + 0.5f) / rows;
            if (sp.AlphaAt(0.5f, v) >= 0.5f) return rect.YMax - i / (float)rows * rect.Height;
        }
        return rect.YMax;
    }

    /// <summary>False for the litter box while the cat is using it.</summary>
    public bool checkDailyItemClick(MyDailyItemMgr panel) =>
        !(panel.myContainerItem?.eSubType == BasicItem.eItemSubType.eLitterBox && aniCatShit != null && aniCatShit.Node.ActiveSelf);

    // ---------------- taps ----------------

    public void onCatAniSleepClick()
    {
        closeAllMiao();
        int r = rnd.Range(0, 100);
        if (r < 10) return;
        if (r < 40)
        {
            send(Events.ClientToServer.CatInteractive, null, null, true);
            return;
        }
        if (sndMiao.Length > 0)
        {
            var clip = sndMiao[rnd.Range(0, sndMiao.Length)];
            SndMgr.Inst?.playCatEffect(clip);
        }
        var miao = MySceneManager.LoadPrefabToMainCanvas<Miao>(strMiaoPath);
        if (miao == null || aniCatSleep == null) return;
        miao.strInfo = catMiao[rnd.Range(0, catMiao.Length)];
        var top = aniCatSleep.Node.LocalToScreen(new Vector2(0, aniCatSleep.Node.LocalRect.YMax));
        miao.Node.Position = new Vector3(top.X, top.Y + 50, 0);
    }

    public void onOtherCatAniClick()
    {
        float now = Time.RealtimeSinceStartup;
        if (lastClickOtherAniT < 0.001f || now - lastClickOtherAniT < fQuickTapSeconds) nClickOtherAniCount++;
        else nClickOtherAniCount = 0;
        int r = rnd.Range(0, 100);
        if (isScratched(nClickOtherAniCount, r))
        {
            MySceneManager.LoadPrefabToMainCanvas(GetCaught.strPrefabPath);
            nClickOtherAniCount = 0;
        }
        lastClickOtherAniT = now;
    }

    /// <summary>20 % for the first two quick taps, 40 % for the third, 80 % from the fourth on.</summary>
    public static bool isScratched(int count, int r) => count < 2 ? r < 20 : count == 2 ? r < 40 : r < 80;

    public void reqCatRndPlay(string type)
    {
        if (!isCatSleeping()) return;
        send(Events.ClientToServer.ReqRndPlay, null, [type], true);
        var block = Node.FindComponents<BlockAll>().LastOrDefault();
        if (block != null) block.fMaxT = 8f;
    }

    // ---------------- interaction overlay ----------------

    public void setWaitInteractive(bool bOpen)
    {
        if (bOpen)
        {
            if (curWaitInteractive != null && !curWaitInteractive.IsDestroyed) return;
            var w = MySceneManager.LoadPrefabToMainCanvas<WaitInteractive>(WaitInteractive.strPrefabPath);
            if (w == null) return;
            curWaitInteractive = w;
            // Leaving the overlay also tells the server, so that it does not wait out the interaction and
            // the cat can call again.
            w.emptyClickCallBack = () =>
            {
                setWaitInteractive(false);
                sendNoArgs(Events.ClientToServer.CatInteractiveOver, false);
            };
            w.refusedCallBack = () => setWaitInteractive(false);
            fWaitInteractiveT = Time.RealtimeSinceStartup;
            w.Node.SetAsLastSibling();
            hideAllCatAnis();
            return;
        }
        if (curWaitInteractive == null) return;
        if (!curWaitInteractive.IsDestroyed) Node.Destroy(curWaitInteractive.Node);
        curWaitInteractive = null;
        fWaitInteractiveT = 0;
        setCatSleep();
    }

    /// <summary>The overlay stays until the player closes it (the tutorial needs it to).</summary>
    public void stopCheckWaitInteractive() => fWaitInteractiveT = 0;

    private void checkWaitInteractiveTimeout()
    {
        if (fWaitInteractiveT <= 0 || curWaitInteractive == null || curWaitInteractive.IsDestroyed) return;
        if (Time.RealtimeSinceStartup - fWaitInteractiveT < fWaitInteractiveTimeout) return;
        if (Node.FindComponents<LoadingAsset>().Count > 0) return;
        setWaitInteractive(false);
        sendNoArgs(Events.ClientToServer.CatInteractiveOver, false);
    }
}
