using System.Collections;
using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// The first home visit: swipe the room twice, fill each empty container from its list, tap the sleeping cat,
/// tap the curtain, open the main menu. The room is dimmed; copies of its widgets on top take the taps.
/// </summary>
public class HomeTutorial : TutorialBase
{
    public enum eTutStep
    {
        eMoveBk = 0,
        eClickBowlIcon = 1,
        eClickFoodItemIcon = 2,
        eClickDrinkerIcon = 3,
        eClickWaterItemIcon = 4,
        eClickLitterBox = 5,
        eClickLitterItemIcon = 6,
        eClickSleepCat = 7,
        eClickWaitCat = 8,
        ePreClickChuangLian = 9,
        eWaitClickChuangLian = 10,
        eAfterPlayChuangLian = 11,
        eClickMainMenu = 12,
        eShowMenu = 13,
    }

    public sealed class CallBackParam
    {
        public Action? mainItemIconClickCallBack;
        public Action<MyItemUI>? useMyItemClickCallBack;
    }

    public const float fPointAlpha = 200f / 255f;
    public const float fNoticeAlpha = 220f / 255f;
    public const string strCurtain = "chuanglian";
    /// <summary>The hand's label stays above the room's menu bar.</summary>
    public const float fLowestLabelY = 260f;
    public const string strNoLoveTip = "你目前的<color=#f99d32>爱心不足</color>，暂时无法操作，<color=#f99d32>爱心等级</color>升级后自动解锁，点击屏幕继续";
    /// <summary>The same tip as shown: two lines broken after its first clause, so that no line ends inside a word.</summary>
    public static readonly string strNoLoveTipShown = strNoLoveTip.Replace("操作，", "操作，\n", StringComparison.Ordinal);

    public eTutStep eCurStep = eTutStep.eMoveBk;
    public HomeScene? homeScene;
    public int nBkImgMoveCount;
    public Image? imgChuangLian;
    public Node? transMenuBtnsParent, transMainBtn, transSubBtns, transSubBtnsBk;
    /// <summary>The sideways-swiping hand of the first tip.</summary>
    public Node? transSwipeHand;
    /// <summary>The backing of the hand's label, kept under it.</summary>
    public Node? transHandTextBk;

    protected override string strTutorialName => "home";
    protected override void markDone(TutorialState state) => state.home = 1;

    private bool _gone;
    private MyAniImage[] _pourAnis = [];
    private bool _waitPour;
    private MyAniImage? _hiddenCat;

    private static float W => UiKit.ScreenSize.X;
    private static float H => UiKit.ScreenSize.Y;

    protected override void Start()
    {
        homeScene = HomeScene.Inst;
        if (homeScene?.mainBKImg != null) homeScene.mainBKImg.bSkipTouch = true;
        handText?.Node.SetActive(false);
        transMenuBtnsParent?.SetActive(false);
        imgChuangLian?.Node.SetActive(false);
        transSkip?.SetAsLastSibling();
        recordOwnChildren();
    }

    protected override void OnDestroy()
    {
        _gone = true;
        foreach (var a in _pourAnis) a.onAniOver -= onPourOver;
        if (homeScene != null && !homeScene.IsDestroyed && homeScene.mainBKImg != null) homeScene.mainBKImg.bSkipTouch = false;
        base.OnDestroy();
    }

    /// <summary>The dark layer's current alpha.</summary>
    public float fLayerAlphaNow() => bkImg?.Color.a ?? 0;

    private static bool touchBegan() => Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began;

    /// <summary>A once-per-login notice (welcome, check-in) or a message box that came up with the room: it stays
    /// above the tutorial and the steps wait until it is closed.</summary>
    private Node? openNotice() =>
        // Asked every frame: the first of each kind on an active node, without collecting them all.
        Node.FindComponent<Wellcome>()?.Node ?? Node.FindComponent<CheckIn>()?.Node ?? Node.FindComponent<MsgBox>()?.Node;

    private void syncLabelBk()
    {
        if (transHandTextBk == null || handText == null) return;
        bool show = handText.Node.ActiveSelf;
        if (transHandTextBk.ActiveSelf != show) transHandTextBk.SetActive(show);
        transHandTextBk.LocalPosition = handText.Node.LocalPosition;
    }

    protected override void Update()
    {
        syncLabelBk();
        if (openNotice() is { } notice)
        {
            if (notice.Parent == Node.Parent && notice.SiblingIndex < Node.SiblingIndex) notice.SetAsLastSibling();
            return;
        }
        // The skip button stays above every copy (the curtain's reaches up to it).
        if (transSkip != null && transSkip.SiblingIndex != Node.ChildCount - 1) transSkip.SetAsLastSibling();
        var bk = homeScene?.mainBKImg;
        switch (eCurStep)
        {
            case eTutStep.eMoveBk:
                if (bk != null && bk.isMoving()) return;
                if (nBkImgMoveCount >= 2)
                {
                    transTip?.SetActive(false);
                    transSwipeHand?.SetActive(false);
                    eCurStep = eTutStep.eClickBowlIcon;
                    checkSetNextStep();
                    return;
                }
                if (Input.TouchCount > 0)
                {
                    var t = Input.GetTouch(0);
                    if (t.Phase == TouchPhase.Moved && t.DeltaPosition.X <= -MoveHImage.SwipeThreshold)
                    {
                        nBkImgMoveCount++;
                        bk?.moveNexPage();
                    }
                }
                break;
            case eTutStep.eClickWaitCat:
                if (!touchBegan()) return;
                clearAllItems();
                setBkAlpha(fNoticeAlpha);
                homeScene?.setWaitInteractive(false);
                bk?.moveFirstPage();
                transTip?.SetActive(false);
                setTipHeight(0);
                placeSkip(fSkipY);
                eCurStep = eTutStep.ePreClickChuangLian;
                break;
            case eTutStep.ePreClickChuangLian:
                if (bk != null && !bk.isAtFirstPage()) return;
                showCurtain();
                eCurStep = eTutStep.eWaitClickChuangLian;
                break;
            case eTutStep.eAfterPlayChuangLian:
                if (homeScene?.aniCatChuangLian != null && homeScene.aniCatChuangLian.Node.ActiveInHierarchy) return;
                setBkAlpha(fPointAlpha);
                // The play ran where the curtain hangs, the skip button aside; now it goes back.
                placeSkip(fSkipY);
                homeScene?.homeMainBtn?.Node.SetActive(false);
                eCurStep = eTutStep.eClickMainMenu;
                showMenuCopy();
                break;
            case eTutStep.eShowMenu:
                if (touchBegan()) onBtnSkip();
                break;
        }
    }

    // ---------------- containers ----------------

    /// <summary>Points at the next empty container, or at the sleeping cat when all are filled.</summary>
    public void checkSetNextStep()
    {
        if (_gone || homeScene == null) return;
        while (true)
        {
            setBkAlpha(fPointAlpha);
            switch (eCurStep)
            {
                case eTutStep.eClickBowlIcon:
                    if (tryContainer(homeScene.myBowl)) return;
                    eCurStep = eTutStep.eClickDrinkerIcon;
                    break;
                case eTutStep.eClickFoodItemIcon or eTutStep.eClickDrinkerIcon:
                    if (tryContainer(homeScene.myDrinker)) return;
                    eCurStep = eTutStep.eClickLitterBox;
                    break;
                case eTutStep.eClickWaterItemIcon or eTutStep.eClickLitterBox:
                    if (tryContainer(homeScene.myLitterBox)) return;
                    eCurStep = eTutStep.eClickSleepCat;
                    break;
                case eTutStep.eClickLitterItemIcon:
                    eCurStep = eTutStep.eClickSleepCat;
                    break;
                case eTutStep.eClickSleepCat:
                    StartRoutine(pointAtSleepCat());
                    return;
                default:
                    return;
            }
        }
    }

    /// <summary>True when the container is empty and now waits for its tap.</summary>
    private bool tryContainer(MyDailyItemMgr? panel)
    {
        if (panel == null || !panel.Node.ActiveInHierarchy) return false;
        if ((panel.myContainerItem?.fillInfo?.curItemCount ?? 0) > 0) return false;
        checkSetClickMainItemIcon(panel);
        return true;
    }

    public void checkSetClickMainItemIcon(MyDailyItemMgr panel)
    {
        var home = homeScene!;
        bool litter = ReferenceEquals(panel, home.myLitterBox);
        bool water = ReferenceEquals(panel, home.myDrinker);
        string label;
        eTutStep rowStep;
        if (litter) { eCurStep = eTutStep.eClickLitterBox; label = "点击猫砂盆"; rowStep = eTutStep.eClickLitterItemIcon; }
        else if (water) { eCurStep = eTutStep.eClickDrinkerIcon; label = "点击水盆"; rowStep = eTutStep.eClickWaterItemIcon; }
        else { eCurStep = eTutStep.eClickBowlIcon; label = "点击饭盆"; rowStep = eTutStep.eClickFoodItemIcon; }

        var bk = home.mainBKImg;
        if (litter && bk != null && !bk.isAtFirstPage())
        {
            bk.moveFirstPage();
            StartRoutine(waitRoomStopped(checkSetNextStep));
            return;
        }
        // The swipes may have left the container off screen: the room goes to its page first.
        if (bk != null && panel.imgIcon != null && !onScreen(panel.imgIcon.Node))
        {
            bk.setDestX(-pageOf(panel.imgIcon.Node, bk) * (int)W);
            if (bk.isMoving())
            {
                StartRoutine(waitRoomStopped(checkSetNextStep));
                return;
            }
        }

        var param = new CallBackParam
        {
            mainItemIconClickCallBack = () =>
            {
                eCurStep = rowStep;
                bringToTop();
            },
            useMyItemClickCallBack = row =>
            {
                panel.onMyDailyItemClick(row);
                panel.hideItemList();
                setBkAlpha(0);
                _pourAnis = litter ? [home.aniCleanShit!] : water ? [home.aniWater!] : [home.aniFood!, home.aniCanFood!];
                _pourAnis = _pourAnis.Where(a => a != null).ToArray();
                _waitPour = true;
                foreach (var a in _pourAnis) a.onAniOver += onPourOver;
            },
        };

        if (panel.imgIcon == null) return;
        var copy = showObj(panel.imgIcon.Node);
        var pos = copy.Position;
        // Pointing from below would put the label over the menu bar at the screen's foot: point from above then.
        if (litter || pos.Y - 190 - 170 < fLowestLabelY) setHandPos(pos + new Vector3(0, 310, 0), true, label, 150, aniCtrlrHandUD);
        else setHandPos(pos + new Vector3(0, -190, 0), false, label, -170, aniCtrlrHandUD);
        var btn = copy.GetComponent<Button>();
        btn?.OnClick.AddListener(() =>
        {
            param.mainItemIconClickCallBack?.Invoke();
            clearAllItems();
            StartRoutine(pointAtRow(panel, litter ? "点击猫砂" : water ? "点击水" : "点击食物", param));
        });
    }

    private IEnumerator pointAtRow(MyDailyItemMgr panel, string label, CallBackParam param)
    {
        yield return null;
        if (_gone) yield break;
        var row = panel.fillItemsParent?.Children.Select(c => c.GetComponent<MyItemUI>()).FirstOrDefault(r => r != null);
        if (row == null) yield break;
        var copy = showObj(row.Node);
        setHandPos(copy.Position + new Vector3(0, 290, 0), true, label, 150, null);
        var btn = copy.GetComponent<Button>();
        if (btn == null) yield break;
        btn.OnClick.RemoveAllListeners();
        btn.OnClick.AddListener(() =>
        {
            copy.SetActive(false);
            transHand?.SetActive(false);
            handText?.Node.SetActive(true);
            param.useMyItemClickCallBack?.Invoke(row);
        });
    }

    private void onPourOver(MyAniImage a)
    {
        // The animation rests on its last frame until the answer comes; the room then puts it away.
        if (_gone || !_waitPour || (homeScene?.bWaitForNet ?? false)) return;
        _waitPour = false;
        foreach (var ani in _pourAnis) ani.onAniOver -= onPourOver;
        // The step after a pour names the next container to try (bowl → drinker → litter box → cat).
        checkSetNextStep();
    }

    private static bool onScreen(Node n)
    {
        Ui.ForceLayout();
        var r = n.ScreenRect;
        return r.X >= 0 && r.X + r.Width <= W;
    }

    /// <summary>The room page a widget of the room lies on (whole screen widths from the picture's origin).</summary>
    private static int pageOf(Node n, MoveHImage bk)
    {
        Ui.ForceLayout();
        var room = bk.rectTrans ?? bk.Node;
        return Math.Max(0, (int)(n.ScreenCenter.X - room.ScreenRect.X) / (int)W);
    }

    private IEnumerator waitRoomStopped(Action then)
    {
        while (homeScene?.mainBKImg != null && homeScene.mainBKImg.isMoving())
        {
            yield return null;
            if (_gone) yield break;
        }
        if (!_gone) then();
    }

    // ---------------- the cat ----------------

    private IEnumerator pointAtSleepCat()
    {
        var home = homeScene!;
        var cat = home.aniCatSleep;
        var bk = home.mainBKImg;
        if (cat == null) yield break;
        if (bk != null)
        {
            bk.setDestX(-pageOf(cat.Node, bk) * (int)W);
        }
        while (bk != null && bk.isMoving())
        {
            yield return null;
            if (_gone) yield break;
        }
        var copy = showObj(cat.Node);
        cat.Node.SetActive(false);
        _hiddenCat = cat;
        var btn = copy.GetComponent<Button>();
        if (btn != null)
        {
            btn.OnClick.RemoveAllListeners();
            btn.OnClick.AddListener(onSleepCatClick);
        }
        var pos = copy.Position;
        bool upper = pos.Y > H * 0.5f;
        setTipPos(upper ? 300 : H * 0.5f + 700, "只有在猫咪<color=#f99d32>睡觉的时候</color>才可以和小猫咪互动哦");
        if (pos.Y >= H * 0.5f) setHandPos(pos + new Vector3(0, -300, 0), false, "点击猫咪", -180, aniCtrlrHandUD);
        else setHandPos(pos + new Vector3(0, 300, 0), true, "点击猫咪", 180, aniCtrlrHandUD);
    }

    public void onSleepCatClick()
    {
        if (eCurStep != eTutStep.eClickSleepCat) return;
        clearAllItems();
        setBkAlpha(0);
        homeScene?.setWaitInteractive(true);
        homeScene?.stopCheckWaitInteractive();
        bringToTop();
        transHand?.SetActive(false);
        widenTip(fTipWiden);
        // Between the overlay's buttons and the room's menu bar, clear of both; the skip button goes up between
        // the top bar and the overlay's title.
        setTipHeight(fLowTipHeight);
        setTipPos(fLowTipY, strNoLoveTipShown);
        placeSkip(fSkipHighY);
        eCurStep = eTutStep.eClickWaitCat;
    }

    /// <summary>Distance from the screen's top of the skip button's centre: usually, and while the overlay is up.</summary>
    public const float fSkipY = 440f, fSkipHighY = 253f;
    /// <summary>The low tip over the overlay: its height and its centre's height above the screen's bottom.</summary>
    public const float fLowTipHeight = 180f, fLowTipY = 352f;
    private float _fTipHeight;

    private void placeSkip(float fromTop, bool left = false)
    {
        if (transSkip != null) transSkip.LocalPosition = new Vector3(left ? -W / 2 + 105 : W / 2 - 105, H / 2 - fromTop, 0);
    }

    /// <summary>The skip button moves to the other side when the copy lies under it.</summary>
    private void keepSkipClear(Node copy)
    {
        if (transSkip == null) return;
        placeSkip(fSkipY);
        Ui.ForceLayout();
        var c = copy.ScreenRect;
        var k = transSkip.ScreenRect;
        if (c.X < k.XMax && k.X < c.XMax && c.Y < k.YMax && k.Y < c.YMax) placeSkip(fSkipY, left: true);
    }

    private float _fTipTextHeight;

    /// <summary>
    /// Sets the tip's height (0 = back to its own). A lowered tip keeps less margin round its text, so that two
    /// lines keep their size.
    /// </summary>
    private void setTipHeight(float h)
    {
        if (transTip == null) return;
        if (_fTipHeight <= 0)
        {
            _fTipHeight = transTip.Size.Y;
            _fTipTextHeight = tipText?.Node.Size.Y ?? 0;
        }
        transTip.Size = new Vector2(transTip.Size.X, h > 0 ? h : _fTipHeight);
        if (tipText != null) tipText.Node.Size = new Vector2(tipText.Node.Size.X, h > 0 ? h - 36 : _fTipTextHeight);
    }

    public const float fTipWiden = 230f;
    private float _fTipWidened;

    /// <summary>Widens (or narrows back) the tip and its text, never past the screen's sides.</summary>
    private void widenTip(float dx)
    {
        if (transTip == null) return;
        float room = W - 40 - transTip.Size.X;
        if (dx > room) dx = MathF.Max(0, room);
        _fTipWidened += dx;
        transTip.Size += new Vector2(dx, 0);
        if (tipText != null) tipText.Node.Size += new Vector2(dx, 0);
    }

    /// <summary>The least room between the hand's label and the screen's sides.</summary>
    public const float fLabelMargin = 32f;

    /// <summary>Points the hand as the base does, kept with its label inside the screen.</summary>
    public new void setHandPos(Vector3 pos, bool bHandImgR, string? text, float fTextOffset, TweenClip? controller)
    {
        pos.X = Math.Clamp(pos.X, 90, W - 90);
        base.setHandPos(pos, bHandImgR, text, fTextOffset, controller);
        if (handText == null || !handText.Node.ActiveSelf) return;
        syncLabelBk();
        Ui.ForceLayout();
        var r = (transHandTextBk ?? handText.Node).ScreenRect;
        float shift = r.X < fLabelMargin ? fLabelMargin - r.X : r.X + r.Width > W - fLabelMargin ? W - fLabelMargin - (r.X + r.Width) : 0;
        if (shift != 0) handText.Node.LocalPosition += new Vector3(shift / MathF.Max(0.0001f, handText.Node.LossyScale.X), 0, 0);
        syncLabelBk();
    }

    // ---------------- curtain and menu ----------------

    private void showCurtain()
    {
        var home = homeScene;
        if (home == null || !home.playObjects.TryGetValue(strCurtain, out var curtain)) { onBtnSkip(); return; }
        var copy = showObj(curtain);
        copy.Name = "imgChuangLian";
        imgChuangLian = copy.GetComponent<Image>();
        var btn = copy.GetComponent<Button>() ?? copy.AddComponent<Button>();
        btn.OnClick.RemoveAllListeners();
        btn.OnClick.AddListener(onChuangLianClick);
        widenTip(-_fTipWidened);
        setTipPos(500, "<color=#f99d32>点击物品</color>房间里各种物品都可以和猫咪互动哦");
        setHandPos(copy.Position + new Vector3(0, -450, 0), false, "点击物品", -170, null);
        keepSkipClear(copy);
    }

    public void onChuangLianClick()
    {
        if (eCurStep != eTutStep.eWaitClickChuangLian) return;
        setBkAlpha(0);
        transTip?.SetActive(false);
        transHand?.SetActive(false);
        imgChuangLian?.Node.SetActive(false);
        homeScene?.playByType(strCurtain);
        eCurStep = eTutStep.eAfterPlayChuangLian;
    }

    private void showMenuCopy()
    {
        var menu = homeScene?.homeMainBtn;
        if (menu == null) { onBtnSkip(); return; }
        var copy = showObj(menu.Node);
        copy.Name = "transMenuBtnsParent";
        transMenuBtnsParent = copy;
        var mgr = copy.GetComponent<HomeMainBtns>();
        if (mgr != null) mgr.Enabled = false;
        transMainBtn = copy.FindDeep(menu.btnMain?.Node.Name ?? "btnMain");
        transSubBtns = copy.FindDeep(menu.btnsParent?.Name ?? "btnsParent");
        transSubBtnsBk = transSubBtns;
        transSubBtns?.SetActive(false);
        var btn = transMainBtn?.GetComponent<Button>();
        if (btn != null)
        {
            btn.OnClick.RemoveAllListeners();
            btn.OnClick.AddListener(() => onMenuClick(btn));
        }
        // The copy's buttons are for show only: the tutorial ends on the next touch.
        foreach (var b in transSubBtns?.GetComponentsInChildren<Button>(true) ?? []) b.OnClick.RemoveAllListeners();
        var at = transMainBtn?.Position ?? copy.Position;
        setHandPos(at + new Vector3(-100, 320, 0), true, "点击按钮", 150, null);
    }

    public void onMenuClick(Button button)
    {
        if (eCurStep != eTutStep.eClickMainMenu) return;
        button.Interactable = false;
        eCurStep = eTutStep.eShowMenu;
        transSubBtns?.SetActive(true);
        transHand?.SetActive(false);
        handText?.Node.SetActive(false);
        setTipPos(H * 0.5f + 200, "<color=#f99d32>引导结束，点击屏幕继续游戏</color>");
    }

    public override void onBtnSkip()
    {
        var menu = homeScene?.homeMainBtn;
        if (menu != null && !menu.IsDestroyed) menu.Node.SetActive(true);
        // A skip while the cat's copy is up gives the room its cat back.
        if (_hiddenCat != null && !_hiddenCat.IsDestroyed && eCurStep == eTutStep.eClickSleepCat) _hiddenCat.Node.SetActive(true);
        base.onBtnSkip();
    }
}
