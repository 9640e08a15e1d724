using System.Collections;
using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// The first shop visit: points, one after the other, at the basic containers and litter not yet owned, then
/// at the food tab and the basic food and water, then shows how the list scrolls. It moves on after every
/// purchase answer.
/// </summary>
public class ShopTutorial : TutorialBase, IShopTutorial
{
    public static readonly string[] strContainerCodes = ["xiaofanpen", "xiaoshuipen", "xiaomaoshapen", "pengruntumaosha"];
    public static readonly string[] strFoodCodes = ["baikaishui", "tunnayumaoliang"];

    public List<Node> lstSrcItems = [];
    public int nCurTutorial;
    public int nCurStep;
    public Sprite? spItemBk;
    public Node? transScrollTip;
    public TweenClip? aniCtrlrHandRUD;
    public int nWaitScroll;

    protected override string strTutorialName => "shop";
    protected override void markDone(TutorialState state) => state.shop = 1;

    /// <summary>The skip button's place: bottom right, in a strip the list gives up while the tutorial runs, so it
    /// covers no row, no copy and none of the bars above.</summary>
    public static Vector2 skipSize => new(200, 90);
    public const float fSkipBottom = 36f;
    public const float fSkipStrip = 124f;

    public static Vector3 skipLocalPos
    {
        get
        {
            var screen = UiKit.ScreenSize;
            return new Vector3(screen.X / 2 - 40 - skipSize.X / 2, -screen.Y / 2 + fSkipBottom + skipSize.Y / 2, 0);
        }
    }

    protected override void Start()
    {
        shop?.setListBottomInset(fSkipStrip);
        placeSkip();
        // The way back stays open: a player may leave the shop and meet the tutorial again next time.
        var back = shop?.Node.FindDeep("btnBack");
        if (back != null) base.showObj(back).Name = "btnBackCopy";
        transSkip?.SetAsLastSibling();
        recordOwnChildren();
        transScrollTip?.SetActive(false);
        transHand?.SetActive(false);
        createBuyContainerItems();
        nextStep(true);
    }

    private static ShopScene? shop => ShopScene.getInst();

    public void createBuyContainerItems()
    {
        lstSrcItems.Clear();
        clearAllItems();
        nCurTutorial = 0;
        nCurStep = 0;
        var p = PlayerProfile.getInst();
        if (shop == null) return;
        foreach (var row in shop.allEntries())
        {
            var it = row.item;
            if (it == null || it.eMainType != BasicItem.eItemMainType.eDaily) continue;
            if (!strContainerCodes.Contains(it.strCodeName)) continue;
            var mine = p.getItemByBasicItemID(it.strBasicItemID);
            if (mine != null && mine.nCount > 0) continue;
            lstSrcItems.Add(row.Node);
        }
    }

    public void prepareClickTab()
    {
        lstSrcItems.Clear();
        clearAllItems();
        nCurTutorial = 1;
        nCurStep = 0;
        if (shop?.eatableTab != null) lstSrcItems.Add(shop.eatableTab.Node);
    }

    /// <summary>Whether the player already holds what the row offers (a container up to its limit).</summary>
    public static bool isSatisfied(ShopItemUI row)
    {
        if (row.item == null) return true;
        var mine = PlayerProfile.getInst().getItemByBasicItemID(row.item.strBasicItemID);
        if (mine == null) return false;
        if (mine.isContainer)
        {
            int limit = mine.nLimitCount > 0 ? mine.nLimitCount : row.item.nLimitCount;
            return limit > 0 && mine.nCount >= limit;
        }
        return mine.nCount > 0;
    }

    public void nextStep(bool bClearAllItems)
    {
        while (true)
        {
            while (nCurStep < lstSrcItems.Count)
            {
                if (bClearAllItems) clearAllItems();
                var entry = lstSrcItems[nCurStep];
                var row = entry.IsDestroyed ? null : entry.GetComponent<ShopItemUI>();
                if (entry.IsDestroyed || (row != null && isSatisfied(row)))
                {
                    nCurStep++;
                    continue;
                }
                showObj(entry);
                nCurStep++;
                return;
            }
            if (nCurTutorial == 0)
            {
                prepareClickTab();
                bClearAllItems = true;
                continue;
            }
            if (nCurTutorial == 1)
            {
                clearAllItems();
                if (transHand != null)
                {
                    transHand.Position = new Vector3(UiKit.ScreenSize.X * 0.5f, UiKit.ScreenSize.Y * 0.42f, 0);
                    transHand.SetActive(true);
                    transHand.SetAsLastSibling();
                }
                if (handImg != null) { handImg.Node.LocalRotation = 0; handImg.Node.LocalPosition = Vector3.Zero; }
                handText?.Node.SetActive(false);
                if (handAni != null && aniCtrlrHandRUD != null) handAni.Clip = aniCtrlrHandRUD;
                transScrollTip?.SetActive(true);
                placeSkip();
                nWaitScroll = 1;
                nCurTutorial = 2;
                return;
            }
            onBtnSkip();
            return;
        }
    }

    /// <summary>Scrolls the shop list so that a row lies wholly inside it, so its copy is not drawn past the list.</summary>
    public static void scrollIntoView(Node row)
    {
        var sv = shop?.scrollRect;
        var view = sv?.Viewport ?? sv?.Node;
        if (sv?.Content == null || view == null || row.Parent == null) return;
        Layout.Update(sv.Node);
        var r = row.ScreenRect;
        var v = view.ScreenRect;
        float dy = 0;
        if (r.YMax > v.YMax) dy = v.YMax - r.YMax - 16;
        else if (r.Y < v.Y) dy = v.Y - r.Y + 16;
        if (dy == 0) return;
        sv.StopMovement();
        var c = sv.Content;
        c.LocalPosition += new Vector3(0, dy / MathF.Max(0.0001f, c.LossyScale.Y), 0);
    }

    public new Node showObj(Node widget)
    {
        if (widget.GetComponent<ShopItemUI>() != null) scrollIntoView(widget);
        var copy = base.showObj(widget);
        var row = copy.GetComponent<ShopItemUI>();
        if (row != null)
        {
            // A tap anywhere on the copy is a tap on the row's background.
            foreach (var img in copy.GetComponentsInChildren<Image>(true)) img.RaycastTarget = false;
            var bk = copy.FindDeep("imgBk")?.GetComponent<Image>();
            if (bk != null)
            {
                if (spItemBk != null) { bk.Sprite = spItemBk; bk.Type = ImageType.Sliced; }
                bk.RaycastTarget = true;
            }
            var pos = copy.Position;
            float y = pos.Y - 260;
            bool turned = y - 200 < 0;
            if (turned) y = pos.Y + 260;
            setHandPos(new Vector3(pos.X, y, 0), turned, null, 0, aniCtrlrHandUD);
            keepSkipClear(copy);
        }
        else if (nCurTutorial == 1 && copy.GetComponent<Toggle>() is { } toggle)
        {
            // The copy is not part of the real tab group; its switch only tells the tutorial.
            toggle.Group = null;
            toggle.SetIsOnWithoutNotify(false);
            toggle.OnValueChanged.RemoveAllListeners();
            toggle.OnValueChanged.AddListener(_ => onEatAbleTabClick(toggle));
            var pos = copy.Position;
            setHandPos(new Vector3(pos.X + 150, pos.Y - 200, 0), false, null, 0, aniCtrlrHandUD);
        }
        // The skip button stays the topmost tap target.
        transSkip?.SetAsLastSibling();
        return copy;
    }

    /// <summary>
    /// The skip button sits in its strip below the list, above the copies; a copy that reaches into the strip (a
    /// widget outside the list) moves it up just clear of the copy instead of under it.
    /// </summary>
    public void keepSkipClear(Node copy)
    {
        if (transSkip == null) return;
        placeSkip();
        Ui.ForceLayout();
        var c = copy.ScreenRect;
        var k = transSkip.ScreenRect;
        bool overlap = c.X < k.XMax && k.X < c.XMax && c.Y < k.YMax && k.Y < c.YMax;
        if (!overlap) return;
        // Screen rectangles count upwards from the bottom: the skip button's bottom goes above the copy's top.
        float scale = MathF.Max(0.0001f, transSkip.LossyScale.Y);
        transSkip.LocalPosition += new Vector3(0, (c.YMax - k.Y + 24) / scale, 0);
    }

    private void placeSkip()
    {
        if (transSkip == null) return;
        transSkip.Size = skipSize;
        transSkip.LocalPosition = skipLocalPos;
        transSkip.SetAsLastSibling();
    }

    protected override void OnDestroy()
    {
        // The list takes its whole height back when the tutorial ends while the shop stays.
        ShopScene.getInst()?.setListBottomInset(0);
        base.OnDestroy();
    }

    public void onEatAbleTabClick(Toggle toggle)
    {
        var s = shop;
        if (!toggle.IsOn || s?.eatableTab == null || _loadingFood || nCurTutorial != 1) return;
        // A shop that opened on the food tab already shows the food: the tap only moves the tutorial on
        // (otherwise a player who owns every container would be stuck on this step).
        if (!s.eatableTab.IsOn)
        {
            s.eatableTab.IsOn = true;
            s.fillShopItems(BasicItem.eItemMainType.eEatable, false);
        }
        _loadingFood = true;
        StartRoutine(loadFoodItems());
    }

    private bool _loadingFood;

    public IEnumerator loadFoodItems()
    {
        yield return null;
        _loadingFood = false;
        var s = shop;
        if (s != null)
        {
            int n = 0;
            foreach (var row in s.allEntries())
            {
                if (n >= 2) break;
                if (row.item == null || row.item.eMainType != BasicItem.eItemMainType.eEatable) continue;
                if (!strFoodCodes.Contains(row.item.strCodeName)) continue;
                lstSrcItems.Add(row.Node);
                n++;
            }
        }
        nextStep(true);
    }

    protected override void Update()
    {
        if (nWaitScroll == 1)
        {
            if (Input.TouchCount > 0)
            {
                var t = Input.GetTouch(0);
                if (t.Phase == TouchPhase.Moved && MathF.Abs(t.DeltaPosition.Y) > 10) nWaitScroll = 2;
            }
        }
        else if (nWaitScroll == 2)
        {
            var sv = shop?.scrollRect;
            if (sv == null) { finishScroll(); return; }
            float before = sv.VerticalNormalizedPosition;
            if (before > 0) sv.VerticalNormalizedPosition = before - 0.1f;
            // A list shorter than its view cannot move: there is nothing more to show.
            bool stuck = sv.VerticalNormalizedPosition >= before;
            if (stuck || sv.VerticalNormalizedPosition < 0.001f)
            {
                sv.VerticalNormalizedPosition = 0;
                finishScroll();
            }
        }
    }

    private void finishScroll()
    {
        nWaitScroll = 3;
        transScrollTip?.SetActive(false);
        if (handAni != null && aniCtrlrHandUD != null) handAni.Clip = aniCtrlrHandUD;
        nCurStep++;
        nextStep(true);
    }
}
