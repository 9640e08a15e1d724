/*
 * Runs the shop from choosing a tab to a finished purchase. A tab change rebuilds the list, and
 * each row then polls the player's gold, level and owned count plus its own price, greying itself
 * when a change makes the offer unavailable. Tapping a buyable row opens the dialog, which checks
 * the count and sends a request but changes neither gold nor items. The server's answer comes back
 * to the scene, which sets the gold, adds the item, destroys the dialog and redraws the rows.
 * PlayerProfile holds the state that scene, rows and dialog share.
 */
using System.Numerics;
using System.Collections;
using System.Globalization;
using Purrlo.Engine;
using Purrlo.Protocol;
using PurrloMsg;

namespace Purrlo.Game;

/// <summary>What the shop asks of its tutorial (the tutorial is a template of its own).</summary>
public interface IShopTutorial
{
    /// <summary>
    /// A successful purchase calls this with true, after the rows have been redrawn.
    /// </summary>
    void nextStep(bool bForce);
}

/// <summary>
/// The shop: the catalogue in four tabs by main type (the eatable tab in food, water and snack groups), every
/// offer greyed while it cannot be bought, and a purchase dialog whose answer updates gold and owned items.
/// </summary>
public partial class ShopScene : MyNetSceneBase
{
    public const string strShopTutorialPath = "Prefabs/ShopTutorial";
    public const string strDataErrorMsg = "数据错误";

    /// <summary>
    /// Set in Start once the first tab is filled, and null again after that scene is destroyed, so
    /// callers must allow for null.
    /// </summary>
    public static ShopScene? Inst;

    public Toggle? eatableTab, dailyTab, toyTab, otherTab;
    public Node? shopItemsParent;
    public ScrollView? scrollRect;
    public Template? shopItemPrefab;
    public Template? shopItemSpacePrefab;
    public Template? shopItemTypeParentPrefab;
    /// <summary>
    /// The type the list was last filled for; fillShopItems compares against it to skip a needless
    /// rebuild. It starts at eNone, so the first real tab counts as a change.
    /// </summary>
    public BasicItem.eItemMainType curMainType = BasicItem.eItemMainType.eNone;

    public static ShopScene? getInst() => Inst;

    /// <summary>
    /// Ties the purchase answer to its handler. Event names are compared ordinally, so case
    /// matters.
    /// </summary>
    protected override Dictionary<string, SocketEventHandler>? getSceneMsgCallBacks() => new(StringComparer.Ordinal)
    {
        [Events.ServerToClient.BuyItemRsp] = onBuyItemRsp,
    };

    protected override void Start()
    {
        base.Start();
        foreach (var tab in tabs())
        {
            var t = tab;
            // The event's own value is dropped because onItemTabChange reads IsOn from the toggle
            // it is given.
            t.OnValueChanged.AddListener(_ => onItemTabChange(t));
        }
        var first = PlayerProfile.getInst().mustBuyItems() ? dailyTab : eatableTab;
        if (first != null)
        {
            // Setting IsOn to the value it already has would bring no change event, so a tab that
            // is already on has its handler called directly; otherwise the list would stay empty.
            if (first.IsOn) onItemTabChange(first);
            else first.IsOn = true;
        }
        PlayerProfile.getInst().updatePlayerGoldAndLove();
        Inst = this;
        // The touch marker was just added on top: the scene-switch picture stays above it.
        MySceneManager.CheckSetSwitchSceneFadeOutPanelLastSibling();
        if (PlayerProfile.getInst().ttState.shop == 0)
        {
            // Brings the layout up to date before the tutorial is placed over it one step later.
            Layout.Update(Node);
            StartRoutine(placeTutorial());
        }
    }

    private IEnumerator placeTutorial()
    {
        // Waiting a step lets Start finish before the tutorial joins the canvas.
        yield return new WaitForFixedStep();
        var canvas = MySceneManager.getMainCanvas();
        var tpl = Resources.LoadTemplate(strShopTutorialPath);
        if (canvas != null && tpl != null) tpl.Instantiate(canvas);
        // The tutorial joined the canvas after Start had ordered it, so the order is set once
        // more.
        MySceneManager.CheckSetSwitchSceneFadeOutPanelLastSibling();
    }

    protected override void OnDestroy()
    {
        // If another shop scene has already taken over Inst, destroying this one must not clear
        // the newer reference.
        if (ReferenceEquals(Inst, this)) Inst = null;
        base.OnDestroy();
    }

    /// <summary>
    /// The inset applied so far. Keeping it lets setListBottomInset apply the difference, so
    /// repeated calls do not add up.
    /// </summary>
    private float _fListBottomInset;

    /// <summary>
    /// Raises the bottom of the item list by <paramref name="fInset"/> (0 gives the whole height back), keeping its
    /// top and the rows where they stand: the shop tutorial keeps a strip below the list for its skip button.
    /// </summary>
    public void setListBottomInset(float fInset)
    {
        var view = scrollRect?.Node;
        var card = view?.Parent;
        if (view == null || card == null) return;
        // With 120 applied, a call with 200 gives d = 80, and a call with 0 gives d = -120, which
        // restores the full height. A negative inset counts as 0.
        float d = MathF.Max(0, fInset) - _fListBottomInset;
        if (d == 0) return;
        _fListBottomInset += d;
        // Read before the resize, because changing the view's height would shift the scroll
        // fraction.
        float pos = scrollRect!.VerticalNormalizedPosition;
        // The shadow is a sibling of the card found by name, such as "listCardShadow" for
        // "listCard". When there is none the loop skips it.
        var shadow = card.Parent?.Children.FirstOrDefault(c => c.Name == card.Name + "Shadow");
        foreach (var n in new[] { card, shadow })
        {
            if (n == null) continue;
            // Shrinking about the centre would lower the top by d / 2, so the node also moves up
            // by d / 2. For d = 80 the height drops by 80, the centre rises by 40, the top stays
            // and the bottom rises by 80.
            n.Size -= new Vector2(0, d);
            n.LocalPosition += new Vector3(0, d / 2, 0);
        }
        // The view needs no move of its own: its parent card has already carried it up by d / 2,
        // which cancels the drop of its top.
        view.Size -= new Vector2(0, d);
        // The view's top stays on screen; the content, hung from it, moves with it.
        if (scrollRect.Content != null) scrollRect.Content.LocalPosition -= new Vector3(0, d / 2, 0);
        Layout.Update(Node);
        // Written back after the layout pass, when the content and view heights that the fraction
        // depends on are settled.
        scrollRect.VerticalNormalizedPosition = pos;
    }

    /// <summary>
    /// Yields the tabs that are set, so Start can subscribe to them without null checks.
    /// </summary>
    private IEnumerable<Toggle> tabs()
    {
        if (eatableTab != null) yield return eatableTab;
        if (dailyTab != null) yield return dailyTab;
        if (toyTab != null) yield return toyTab;
        if (otherTab != null) yield return otherTab;
    }

    /// <summary>
    /// A switch of tabs raises the event for the toggle going off as well as the one going on, and
    /// the first is ignored here. The type is then read from the four toggles in order; if none of
    /// them is on it is eNone.
    /// </summary>
    public void onItemTabChange(Toggle tab)
    {
        if (!tab.IsOn) return;
        var t = eatableTab?.IsOn == true ? BasicItem.eItemMainType.eEatable
            : dailyTab?.IsOn == true ? BasicItem.eItemMainType.eDaily
            : toyTab?.IsOn == true ? BasicItem.eItemMainType.eToy
            : otherTab?.IsOn == true ? BasicItem.eItemMainType.eOthers
            : BasicItem.eItemMainType.eNone;
        fillShopItems(t, false);
    }

    /// <summary>
    /// Throws away the old rows and builds new ones for curType. Asking for the type already shown
    /// does nothing unless bForceReset is true. The eatable type gets titled groups, another real
    /// type gets one untitled group, and eNone leaves a group without rows.
    /// </summary>
    public void fillShopItems(BasicItem.eItemMainType curType, bool bForceReset)
    {
        if (curType == curMainType && !bForceReset) return;
        curMainType = curType;
        if (shopItemsParent == null) return;
        foreach (var child in shopItemsParent.Children.ToArray()) Log.Info(child.Name);
        MyExtension.delAllChildren(shopItemsParent);
        if (curMainType == BasicItem.eItemMainType.eEatable) fillEatableItems();
        else
        {
            var group = createGroup();
            if (group != null && curMainType != BasicItem.eItemMainType.eNone)
                createShopItemsFromList(group, allShopItems.Where(i => i.eMainType == curMainType).ToList());
        }
        // The new rows need their places before the scroll position is set, since that position is
        // a fraction of the content height.
        Layout.Update(Node);
        // A new tab starts at the top of its list.
        if (scrollRect != null) scrollRect.VerticalNormalizedPosition = 1;
    }

    /// <summary>
    /// Sorts the eatable items into buckets whose array order is their order on screen. An item
    /// whose subtype matches no bucket is not listed, and an empty bucket gets neither header nor
    /// group.
    /// </summary>
    public void fillEatableItems()
    {
        var buckets = new (BasicItem.eItemSubType type, string title, List<ShopItem> items)[]
        {
            (BasicItem.eItemSubType.eFood, "猫粮", []),
            (BasicItem.eItemSubType.eWater, "饮水", []),
            (BasicItem.eItemSubType.eSnacks, "零食", []),
        };
        foreach (var item in allShopItems)
        {
            Log.Info(item.strName + "\titemSubType:" + item.eSubType);
            if (item.eMainType != BasicItem.eItemMainType.eEatable) continue;
            foreach (var b in buckets)
            {
                if (b.type == item.eSubType) { b.items.Add(item); break; }
            }
        }
        foreach (var (_, title, items) in buckets)
        {
            if (items.Count == 0) continue;
            if (shopItemSpacePrefab != null && shopItemsParent != null)
            {
                var header = shopItemSpacePrefab.Instantiate(shopItemsParent).GetComponent<ShopTypeSpace>();
                if (header?.txt != null) header.txt.Text = title;
            }
            var group = createGroup();
            if (group != null) createShopItemsFromList(group, items);
        }
    }

    /// <summary>
    /// Gives null when the template or the list parent is missing; the callers then add no rows.
    /// </summary>
    private Node? createGroup() =>
        shopItemTypeParentPrefab != null && shopItemsParent != null ? shopItemTypeParentPrefab.Instantiate(shopItemsParent) : null;

    public void createShopItemsFromList(Node group, List<ShopItem> list)
    {
        if (shopItemPrefab == null) return;
        // Names are ordered by the rules of the current culture, with case counting. The sort is
        // stable, so offers with equal names keep their catalogue order.
        var sorted = list.OrderBy(i => i.strName, StringComparer.Create(CultureInfo.CurrentCulture, false)).ToList();
        foreach (var item in sorted)
        {
            var ui = shopItemPrefab.Instantiate(group).GetComponent<ShopItemUI>();
            if (ui == null) continue;
            // The item has to be set before the check, which gives up on a null item. The row's
            // Start later fills in its texts and pictures through checkItem.
            ui.item = item;
            ui.checkSetClickAble();
        }
    }

    public void onBtnHome() => MySceneManager.Inst.loadScene(MySceneManager.eScenes.eHome);

    /// <summary>Every entry of the list, in order.</summary>
    public List<ShopItemUI> allEntries() => shopItemsParent?.GetComponentsInChildren<ShopItemUI>(false).ToList() ?? [];

    private void onBuyItemRsp(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        // Done before the payload is read, so an unreadable answer that returns early does not
        // leave the block up.
        MySceneManager.CloseTopBlockAll();
        if (!Wire.TryReadFirstAttachment(packet.Attachments, out S2C_MSG_BuyItemRsp rsp)) return;
        var p = PlayerProfile.getInst();
        // The server sends the gold that remains, not the amount spent, so the value is replaced
        // rather than reduced. This holds for a refused purchase too.
        p.nGoldCoin = rsp.GoldLeft;
        p.updatePlayerGoldAndLove();
        // On refusal the purchase dialog stays open. The server's own message goes to the log,
        // while the player sees the general one.
        if (!rsp.BuyResult)
        {
            Log.Info(rsp.ErrorMsg ?? "");
            MySceneManager.CloseAllBlockAlls();
            MySceneManager.ShowMsgBoxOkOnMainCanvas(strDataErrorMsg);
            return;
        }
        // Destroying the dialog also puts out the highlight of its row, through
        // BuyItemDlg.OnDestroy.
        foreach (var dlg in SceneManager.ActiveScene.FindComponents<BuyItemDlg>(false)) Node.Destroy(dlg.Node);
        if (rsp.MyItem is { } mine) p.AddItem(mine);
        // Must follow AddItem, so that the owned badges show the new count.
        foreach (var e in allEntries()) e.checkItem();
        foreach (var t in SceneManager.ActiveScene.FindComponents<IShopTutorial>(false)) t.nextStep(true);
    }

    /// <summary>A shop tutorial is open in the scene.</summary>
    public static bool hasTutorial() => SceneManager.ActiveScene.FindComponents<IShopTutorial>(false).Count > 0;
}

/// <summary>A group header of the eatable tab.</summary>
public class ShopTypeSpace : Behaviour
{
    public Label? txt;
}

/// <summary>One offer of the shop list.</summary>
public class ShopItemUI : Behaviour
{
    public const string strCoinNormal = "demo/商店页面/1x/商品页/猫爪币-正常";
    public const string strCoinDisabled = "demo/商店页面/1x/商品页/猫爪币-不可";
    public const string strSoldOutMsg = "该商品已售罄";

    public Label? txtItemName;
    public Image? iconImg;
    public Label? txtPrice;
    public Image? goldImg;
    public Image? imgDisable;
    public Image? imgPriceBk;
    public Image? imgMyItemCountBk;
    public Label? txtMyItemCount;
    /// <summary>
    /// Assigned after the row is instantiated. While it is null, checkItem keeps the row veiled and
    /// Update does nothing.
    /// </summary>
    public ShopItem? item;

    /// <summary>The marks around the price: the full price struck through, the discount and its window, hot, sold out, unlock level and limit.</summary>
    public Label? txtOldPrice;
    public Node? objOldPriceLine;
    public Label? txtInfo;
    public Node? objHot;
    public Node? objSoldOut;
    public Node? objDiscount;
    public Label? txtDiscount;
    public Node? objHighlight;

    // What the per-frame check last found, so that a frame without a change costs nothing.
    private int _lastGold = int.MinValue, _lastLevel = int.MinValue, _lastOwned = int.MinValue, _lastPrice = int.MinValue;

    protected override void Start() => checkItem();

    /// <summary>
    /// Polls four values each frame and returns at once if they equal those stored by the last
    /// checkSetClickAble. No event is needed when gold, level, owned count or price changes
    /// elsewhere.
    /// </summary>
    protected override void Update()
    {
        if (item == null) return;
        var p = PlayerProfile.getInst();
        int owned = ownedCount(p);
        int price = item.getGoldPrice();
        if (p.nGoldCoin == _lastGold && p.nOnceMaxLoveLevel == _lastLevel && owned == _lastOwned && price == _lastPrice) return;
        // The comparison must come before checkSetClickAble, which overwrites _lastPrice.
        // int.MinValue means no check has run yet, and the first drawing is left to checkItem.
        if (price != _lastPrice && _lastPrice != int.MinValue) showPrice();
        checkSetClickAble();
    }

    /// <summary>
    /// Returns -1 when the player has no entry for the item, which differs from an entry with count
    /// 0, so gaining or losing the entry also counts as a change. The item must not be null here.
    /// </summary>
    private int ownedCount(PlayerProfile p)
    {
        var list = p.allMyItems;
        for (int i = 0; i < list.Count; i++)
            if (list[i].strBasicItemID == item!.strBasicItemID) return list[i].nCount;
        return -1;
    }

    /// <summary>
    /// Redraws the whole row from the item and the profile; used by Start and after a purchase. The
    /// owned badge is hidden first and comes back if the player has an entry for the item.
    /// </summary>
    public void checkItem()
    {
        imgMyItemCountBk?.Node.SetActive(false);
        if (item != null)
        {
            if (txtItemName != null) txtItemName.Text = item.strName;
            if (iconImg != null)
            {
                var sp = item.loadIconFromFile();
                // The tint turns white together with a loaded icon; without one, the template's
                // picture and colour stay.
                if (sp != null) { iconImg.Sprite = sp; iconImg.Color = UiKit.White; }
                iconImg.PreserveAspect = true;
            }
            showPrice();
            var mine = PlayerProfile.getInst().getItemByBasicItemID(item.strBasicItemID);
            if (mine != null)
            {
                imgMyItemCountBk?.Node.SetActive(true);
                if (txtMyItemCount != null) txtMyItemCount.Text = "已有" + mine.nCount.ToString(CultureInfo.InvariantCulture);
            }
        }
        imgDisable?.Node.SetActive(item == null);
        checkSetClickAble();
    }

    /// <summary>
    /// Compares the current price with the full price nGoldValue. At 80 against 100 the row shows
    /// 80 with 100 struck through and the discount tag; at equal prices those marks are hidden.
    /// </summary>
    private void showPrice()
    {
        if (item == null) return;
        int price = item.getGoldPrice();
        if (txtPrice != null) txtPrice.Text = price.ToString(CultureInfo.InvariantCulture);
        bool discounted = price < item.nGoldValue;
        objOldPriceLine?.SetActive(discounted);
        if (txtOldPrice != null)
        {
            txtOldPrice.Node.SetActive(discounted);
            txtOldPrice.Text = item.nGoldValue.ToString(CultureInfo.InvariantCulture);
        }
        objDiscount?.SetActive(discounted);
        if (discounted && txtDiscount != null) txtDiscount.Text = discountText(item);
        // A sold-out offer drops its hot sticker, so the two marks do not appear together.
        objHot?.SetActive(item.bHot && !item.bSoldOut);
        objSoldOut?.SetActive(item.bSoldOut);
        if (txtInfo != null) txtInfo.Text = infoText(item, discounted);
    }

    /// <summary>"8折" for 0.8, "8.5折" for 0.85.</summary>
    public static string discountText(ShopItem item)
    {
        // Rounds to whole percent first, then shifts to tenths: 0.876 becomes 88, then 8.8. The
        // "0.#" format drops a zero decimal.
        float tenths = MathF.Round(item.fDiscount * 100f) / 10f;
        return tenths.ToString("0.#", CultureInfo.InvariantCulture) + "折";
    }

    /// <summary>The line under the name: the unlock level while locked, else the discount's end, else the limit.</summary>
    public static string infoText(ShopItem item, bool discounted)
    {
        var p = PlayerProfile.getInst();
        if (p.nOnceMaxLoveLevel < item.nUnlockLevel)
            return "爱心等级" + item.nUnlockLevel.ToString(CultureInfo.InvariantCulture) + "解锁";
        if (discounted)
        {
            // Month and day are written without leading zeros and the time with them, as in "3月5日
            // 08:05".
            var end = MyExtension.getDateTimeFromMS(item.tDisEnd);
            return "限时优惠 至" + end.Month + "月" + end.Day + "日 " + end.ToString("HH:mm", CultureInfo.InvariantCulture);
        }
        if (item.nLimitCount > 0) return "限拥有" + item.nLimitCount.ToString(CultureInfo.InvariantCulture) + "件";
        return "";
    }

    /// <summary>
    /// Returns why the offer cannot be bought, or an empty string when it can, and brings the veil
    /// in line with that answer. It also stores the four values that Update compares, so each
    /// change is handled once.
    /// </summary>
    public string checkSetClickAble()
    {
        if (item == null) return "逻辑错误";
        var p = PlayerProfile.getInst();
        _lastGold = p.nGoldCoin;
        _lastLevel = p.nOnceMaxLoveLevel;
        _lastOwned = ownedCount(p);
        _lastPrice = item.getGoldPrice();
        // A sold-out offer cannot be had whatever the player holds.
        var reason = item.bSoldOut ? strSoldOutMsg : p.canBuyItem(item);
        if (reason.Length == 0)
        {
            if (!isClickAble()) setClickAble(true);
            return "";
        }
        if (isClickAble()) setClickAble(false);
        return reason;
    }

    /// <summary>
    /// The veil's active state is itself the clickable flag, with no separate field. A row without
    /// a veil counts as clickable.
    /// </summary>
    public bool isClickAble() => imgDisable == null || !imgDisable.Node.ActiveSelf;

    public void setClickAble(bool b)
    {
        imgDisable?.Node.SetActive(!b);
        checkGrayState();
    }

    public void checkGrayState()
    {
        bool on = isClickAble();
        if (goldImg != null)
        {
            // A sprite that fails to load leaves the present coin picture in place.
            var sp = Resources.LoadSprite(on ? strCoinNormal : strCoinDisabled);
            if (sp != null) goldImg.Sprite = sp;
        }
        if (imgPriceBk != null) imgPriceBk.Color = on ? new Color(1, 1, 1, 1) : new Color(0.04f, 0.04f, 0.04f, 0.4f);
    }

    public void onBkImgClick()
    {
        if (item == null) return;
        // Checked again at the moment of the tap, so the reason shown fits the current gold, level
        // and stock. Veiled rows come through here too.
        var reason = checkSetClickAble();
        if (reason.Length > 0)
        {
            MySceneManager.ShowMsgBoxOkOnMainCanvas(reason);
            return;
        }
        var dlg = MySceneManager.LoadPrefabToMainCanvas<BuyItemDlg>(BuyItemDlg.strPrefabPath);
        if (dlg == null) return;
        // The dialog's Start reads the item for its name, price, icon and first count, so it has
        // to be set before Start runs.
        dlg.item = item;
        dlg.fromEntry = this;
        objHighlight?.SetActive(true);
    }
}

/// <summary>The purchase dialog: the count with its buttons, the total, and the purchase request.</summary>
public class BuyItemDlg : MsgBox
{
    public const string strPrefabPath = "Prefabs/BuyItemDetailDlgBox";
    public const string strTooFastBuyMsg = "您操作的太快了，请慢一点，谢谢";

    public Label? txtTotalGoldPrice;
    public TextInput? inputCount;
    public Label? txtItemName;
    public Image? iconImg;
    public Label? txtPrice;
    public ShopItem? item;
    public Button? btnBuy;
    public Button? btnClose;

    /// <summary>The list entry the dialog was opened from; it is lit while the dialog is open.</summary>
    public ShopItemUI? fromEntry;

    /// <summary>Real time of the last purchase request; shared by every dialog of the process.</summary>
    public static float lastBuyT;

    protected override void Start()
    {
        base.Start();
        if (item != null)
        {
            if (txtItemName != null) txtItemName.Text = item.strName;
            if (txtPrice != null) txtPrice.Text = item.getGoldPrice().ToString(CultureInfo.InvariantCulture);
            if (iconImg != null)
            {
                var sp = item.loadIconFromFile();
                if (sp != null) { iconImg.Sprite = sp; iconImg.Color = UiKit.White; }
                iconImg.PreserveAspect = true;
            }
            // The first count equals the step of the plus and minus buttons: the item's default
            // count, or 1 when that is zero or less.
            if (inputCount != null) inputCount.Text = item.nDefaultBuyCount > 0 ? item.nDefaultBuyCount.ToString(CultureInfo.InvariantCulture) : "1";
        }
        showTotal();
        if (ShopScene.hasTutorial()) btnClose?.Node.SetActive(false);
    }

    /// <summary>
    /// Empty text, text that is no number and a number too large for an int all give 0, which
    /// onBtnBuy refuses.
    /// </summary>
    public int getCount()
    {
        var s = inputCount?.Text.Trim() ?? "";
        if (s.Length == 0) return 0;
        return int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    public int getTotalPrice() => item == null ? 0 : unchecked(getCount() * item.getGoldPrice());

    public void onCountChange() => showTotal();

    private void showTotal()
    {
        if (txtTotalGoldPrice != null) txtTotalGoldPrice.Text = getTotalPrice().ToString(CultureInfo.InvariantCulture);
    }

    private int step => item != null && item.nDefaultBuyCount > 0 ? item.nDefaultBuyCount : 1;

    private void setCount(int n)
    {
        if (inputCount != null) inputCount.Text = n.ToString(CultureInfo.InvariantCulture);
        showTotal();
    }

    private static int ownedOf(ShopItem item) => PlayerProfile.getInst().getItemByBasicItemID(item.strBasicItemID)?.nCount ?? 0;

    /// <summary>
    /// Adds one step, or fills up to the limit. With step 5, limit 12 and 4 owned, going from 5
    /// asks for 10; 4 + 10 exceeds 12, so the limit message appears and the count becomes 12 - 4 =
    /// 8.
    /// </summary>
    public void onBtnAddCount()
    {
        if (item == null) return;
        int n = step + Math.Max(0, getCount());
        if (item.nLimitCount <= 0 || checkLimitCount(item, n))
        {
            setCount(n);
            return;
        }
        int owned = ownedOf(item);
        // Nothing is left to buy, and checkLimitCount has already told the player, so the count
        // stays as it is.
        if (owned >= item.nLimitCount) return;
        setCount(item.nLimitCount - owned);
    }

    /// <summary>
    /// Takes one step off but stops at 1: with step 5, a count of 8 goes to 3 and then to 1. A
    /// count below 2 is left alone.
    /// </summary>
    public void onBtnDecCount()
    {
        int c = getCount();
        if (c < 2) return;
        int n = c - step;
        setCount(n < 2 ? 1 : n);
    }

    /// <summary>
    /// Not a silent test: on failure it opens a message box and returns false, so callers just
    /// stop. A limit below 1 means no limit.
    /// </summary>
    public static bool checkLimitCount(ShopItem item, int nBuyCount)
    {
        int owned = ownedOf(item);
        // The sum is made as a long, because owned plus requested could overflow an int and wrap
        // to a negative number that passes the test.
        if (item.nLimitCount < 1 || (long)owned + nBuyCount <= item.nLimitCount) return true;
        var msg = "该道具限制拥有总量 " + item.nLimitCount.ToString(CultureInfo.InvariantCulture)
            + (item.nLimitCount < owned
                ? "\n您暂时无法购买更多"
                : "\n您目前最多只能购买 " + (item.nLimitCount - owned).ToString(CultureInfo.InvariantCulture));
        MySceneManager.ShowMsgBoxOkOnMainCanvas(msg);
        return false;
    }

    /// <summary>
    /// Checks count, total, ownership limit, gold and pace in that order, then sends the request.
    /// Gold and items change when the answer arrives in ShopScene.onBuyItemRsp, and until then the
    /// dialog stays open.
    /// </summary>
    public void onBtnBuy()
    {
        if (item == null) return;
        int total = getTotalPrice(), n = getCount();
        if (n < 1) return;
        // A total of zero or less is accepted just for an offer whose full price is below 1.
        if (total <= 0 && item.nGoldValue >= 1) return;
        if (!checkLimitCount(item, n)) return;
        if (PlayerProfile.getInst().nGoldCoin < total)
        {
            MySceneManager.LoadPrefabToMainCanvas(NotEnoughGold.strPrefabPath);
            return;
        }
        float now = Time.RealtimeSinceStartup;
        // Requests must be at least half a second apart. A lastBuyT of 0 means that none has been
        // sent yet.
        if (lastBuyT > 0 && now - lastBuyT < 0.5f)
        {
            MySceneManager.ShowMsgBoxOkOnMainCanvas(strTooFastBuyMsg);
            return;
        }
        // The small floor keeps the stored time above 0 even if the clock reads 0, since 0 stands
        // for no request.
        lastBuyT = MathF.Max(now, 1e-4f);
        // Sends the offer's id and the count without a price. This id is not the strBasicItemID
        // that owned items are matched by.
        MyNetSceneBase.EmitMsg2Server(Events.ClientToServer.BuyItem, Requests.BuyItem(item.strShopItemID, n), true);
    }

    public void onBtnCancel()
    {
        PlayerProfile.getInst().updatePlayerGoldAndLove();
        Node.Destroy(Node);
    }

    protected override void OnDestroy()
    {
        // Covers closing by button and by purchase alike. The row may already be gone, since
        // filling the list anew deletes the rows.
        if (fromEntry != null && !fromEntry.IsDestroyed) fromEntry.objHighlight?.SetActive(false);
        base.OnDestroy();
    }
}
