/*
 * Draws one container of the home room from its MyItem and lets the player pour into it or swap it
 * through a pop-up list. A click on the icon passes the room's check, closes the neighbours' lists
 * and has onTabChanged build the rows; a row's click comes back to onMyDailyItemClick, which sends
 * a use-item request and marks the room as waiting for the network. canItemFillOrReplace decides
 * both which rows appear and what a click does. Dots and picture are not bound to the fill:
 * checkCircles and checkMainIcon must run after it changes. FillState is a separate gauge with its
 * own numbers.
 */
using System.Globalization;
using System.Numerics;
using Purrlo.Engine;
using Purrlo.Protocol;

namespace Purrlo.Game;

/// <summary>
/// One daily container of the home room (litter box, bowl or drinker): its picture, the fill dots, the empty
/// warning and the pop-up list from which the player pours a consumable in or swaps the container.
/// </summary>
public class MyDailyItemMgr : Behaviour
{
    /// <summary>
    /// How an owned item relates to the placed container: no use for it, a consumable for it,
    /// another container of its kind, or the very same container model.
    /// </summary>
    public enum eCanFillType
    {
        eNotFit = 0,
        eSubItem = 1,
        eSameTypeContainer = 2,
        eSameContainerObj = 3,
    }

    public const string strDotFull = "demo/4主页/物品余量点-满";
    public const string strDotEmpty = "demo/4主页/物品余量点-空";

    public MyItem? myContainerItem;
    public string myItemUIPrefab = MyItemUI.strPrefabPath;
    public string myPlusItemPrefab = PlusMyItem.strPrefabPath;
    public string circlePreb = "Prefabs/FillDot";
    public Image? imgIcon;
    public Node? itemsRootParent;
    public Node? fillItemsParent;
    public Node? circleParent;
    public Toggle? fillItemTab, containerItemTab;
    /// <summary>
    /// Images of the dots in fill order; checkCircles rebuilds them when their number differs from
    /// circleParent's children.
    /// </summary>
    public List<Image> lstCircls = [];
    /// <summary>
    /// Governs only the first picture set in OnEnable; checkMainIcon still replaces it when it
    /// knows one for the container.
    /// </summary>
    public bool bAutoLoadIcon = true;
    public Image? imgWarning;

    /// <summary>The room this panel stands in (its checks and its pouring animation).</summary>
    public HomeScene? home => HomeScene.Inst;

    protected override void OnEnable()
    {
        // Hidden before the early return, so a place without a container shows no warning;
        // checkCircles turns it on again for an empty one.
        if (imgWarning != null) imgWarning.Node.SetActive(false);
        if (myContainerItem == null || string.IsNullOrEmpty(myContainerItem.strMyItemID)) return;
        hideItemList();
        circleParent?.delAllChildren();
        lstCircls.Clear();
        if (bAutoLoadIcon && imgIcon != null) imgIcon.Sprite = myContainerItem.loadIconFromFile();
        // False is enough here, as an emptied list makes checkCircles build the dots anyway.
        checkCircles(false);
        checkMainIcon();
    }

    public void hideItemList() => itemsRootParent?.SetActive(false);
    public void onBtnClose() => hideItemList();
    public void onBtnOk() => hideItemList();

    public bool isListOpen() => itemsRootParent != null && itemsRootParent.ActiveSelf;

    public void checkCircles(bool bClear)
    {
        var fill = myContainerItem?.fillInfo;
        var dots = circleParent;
        if (dots == null || fill == null) return;
        if (!bClear && dots.ChildCount != lstCircls.Count) bClear = true;
        if (bClear)
        {
            dots.delAllChildren();
            lstCircls.Clear();
        }
        // Capacity is read only when dots are built. After a swap to a container of another size,
        // bClear must be true or the old number of dots stays.
        if (dots.ChildCount == 0 || lstCircls.Count == 0)
        {
            lstCircls.Clear();
            for (int i = 0; i < fill.Capacity; i++)
            {
                var dot = MySceneManager.LoadPrefabTo(circlePreb, dots);
                var img = dot?.GetComponent<Image>();
                if (img != null) lstCircls.Add(img);
            }
        }
        var full = Resources.LoadSprite(strDotFull);
        var empty = Resources.LoadSprite(strDotEmpty);
        // With a capacity of 5 and 2 items inside, dots 0 and 1 are full and 2 to 4 empty.
        for (int i = 0; i < lstCircls.Count; i++) lstCircls[i].Sprite = i < fill.curItemCount ? full : empty;
        if (imgWarning != null) imgWarning.Node.SetActive(fill.curItemCount == 0);
    }

    /// <summary>The container's picture follows the container and, for a litter box, the litter in it; a bowl or a
    /// drinker that holds something shows its food or water.</summary>
    public void checkMainIcon()
    {
        if (imgIcon == null || myContainerItem == null) return;
        var path = mainIconPath(myContainerItem, getLastFillItem());
        // No picture is listed for this combination, such as a litter box without litter, so the
        // present one stays.
        if (path == null) return;
        // Litter boxes have no entry in fullIconPath and keep the path chosen by their litter.
        if (myContainerItem.fillInfo is { curItemCount: > 0 } && fullIconPath(path) is { } full) path = full;
        var sp = Resources.LoadSprite(path);
        if (sp == null) return;
        imgIcon.Sprite = sp;
        imgIcon.SetNativeSize();
    }

    /// <summary>
    /// Bowls and drinkers ignore the last fill; a litter box needs both its own code name and the
    /// litter's to match, otherwise the result is null.
    /// </summary>
    public static string? mainIconPath(MyItem container, BasicItem? lastFill) => (container.eSubType, container.strCodeName, lastFill?.strCodeName) switch
    {
        (BasicItem.eItemSubType.eDrinker, "xiaoshuipen", _) => "demo/4主页/主页放置小水碗",
        (BasicItem.eItemSubType.eDrinker, "dashuipen", _) => "demo/4主页/碗2",
        (BasicItem.eItemSubType.eBowl, "xiaofanpen", _) => "demo/4主页/主页放置小饭碗",
        (BasicItem.eItemSubType.eBowl, "dafanpen", _) => "demo/4主页/碗1",
        (BasicItem.eItemSubType.eLitterBox, "xiaomaoshapen", "pengruntumaosha") => "demo/4主页/主页放置小猫砂盆+膨润土",
        (BasicItem.eItemSubType.eLitterBox, "xiaomaoshapen", "doufumaosha") => "demo/4主页/主页放置小猫砂盆+豆腐砂",
        (BasicItem.eItemSubType.eLitterBox, "damaoshapen", "pengruntumaosha") => "demo/4主页/主页放置大猫砂盆+膨润土",
        (BasicItem.eItemSubType.eLitterBox, "damaoshapen", "doufumaosha") => "demo/4主页/主页放置大猫砂盆+豆腐砂",
        _ => null,
    };

    /// <summary>The picture of a bowl or drinker with food or water in it, for the empty one's picture.</summary>
    public static string? fullIconPath(string emptyPath) => emptyPath switch
    {
        "demo/4主页/主页放置小水碗" => "home/drinker_small_full",
        "demo/4主页/碗2" => "home/drinker_big_full",
        "demo/4主页/主页放置小饭碗" => "home/bowl_small_full",
        "demo/4主页/碗1" => "home/bowl_big_full",
        _ => null,
    };

    public BasicItem? getLastFillItem()
    {
        var id = myContainerItem?.fillInfo?.getLastFillItemID();
        return string.IsNullOrEmpty(id) ? null : BasicItem.getBasicItem(id);
    }

    public eCanFillType canItemFillOrReplace(MyItem item)
    {
        var c = myContainerItem;
        if (c == null) return eCanFillType.eNotFit;
        // The fill type is tested first, then the container kind, then the model. Models are
        // compared by basic id, so a second bowl of the same model counts as the same object and
        // is not offered as a swap by the click handler.
        if (c.fillInfo != null && item.eSubType == c.fillInfo.fillType) return eCanFillType.eSubItem;
        if (item.eSubType != c.eSubType) return eCanFillType.eNotFit;
        if (item.strBasicItemID == c.strBasicItemID) return eCanFillType.eSameContainerObj;
        return eCanFillType.eSameTypeContainer;
    }

    public void onMainItemIconClick()
    {
        // The room can refuse the click; without a room the list works on its own.
        if (home != null && !home.checkDailyItemClick(this)) return;
        if (isListOpen())
        {
            hideItemList();
            return;
        }
        if (Node.Parent != null)
        {
            foreach (var sib in Node.Parent.Children)
            {
                // Keeps at most one list open among the containers under this parent.
                if (!ReferenceEquals(sib, Node)) sib.GetComponent<MyDailyItemMgr>()?.hideItemList();
            }
        }
        itemsRootParent?.SetActive(true);
        Node.SetAsLastSibling();
        onTabChanged();
        // Runs once the list is shown and filled, because it measures the list's place on screen.
        keepListOnScreen();
    }

    /// <summary>Margin kept between the pop-up list and the screen's sides.</summary>
    public const float fListMargin = 16f;

    /// <summary>The list opens centred over its container and slides sideways as far as the screen needs; its
    /// pointer keeps pointing at the container.</summary>
    public void keepListOnScreen()
    {
        var list = itemsRootParent;
        if (list == null) return;
        var p = list.LocalPosition;
        // Back to the centre before measuring, otherwise the shift from an earlier opening would
        // distort the new one.
        list.LocalPosition = new Vector3(0, p.Y, p.Z);
        var r = list.ScreenRect;
        float screenW = Screen.Width;
        float dx = 0;
        // A left edge at -24 gives a shift of 40, to reach the margin of 16. On a screen 1080
        // wide, a right edge at 1100 gives -36. If both sides overflow, the left one wins.
        if (r.X < fListMargin) dx = fListMargin - r.X;
        else if (r.XMax > screenW - fListMargin) dx = screenW - fListMargin - r.XMax;
        // The shift is in screen units and the position in local ones: at a scale of 2, 40 becomes
        // 20. A scale of 0 or less counts as 1, which avoids dividing by zero.
        float scale = list.LossyScale.X > 0 ? list.LossyScale.X : 1f;
        float x = dx / scale;
        list.LocalPosition = new Vector3(x, p.Y, p.Z);
        var tail = list.Find("tail");
        if (tail != null)
        {
            float half = list.Size.X / 2 - 60;
            // The tail moves against the list: a shift of 20 puts it at -20, kept 60 inside either
            // edge. Math.Clamp throws when its lower bound is above the upper, so the list must be
            // at least 120 wide.
            tail.LocalPosition = new Vector3(Math.Clamp(-x, -half, half), tail.LocalPosition.Y, tail.LocalPosition.Z);
        }
    }

    public void onTabChanged()
    {
        var rows = fillItemsParent;
        if (rows == null) return;
        rows.delAllChildren();
        // A missing fill tab counts as on and a missing container tab as off, so a panel without
        // tabs lists consumables only.
        bool fillTab = fillItemTab == null || fillItemTab.IsOn;
        bool containerTab = containerItemTab != null && containerItemTab.IsOn;
        foreach (var item in PlayerProfile.getInst().allMyItems)
        {
            // Used-up items get no row; setItem would destroy it at once through checkGray.
            if (item.nCount <= 0) continue;
            var rel = canItemFillOrReplace(item);
            if (rel == eCanFillType.eNotFit) continue;
            // Containers appear only under the container tab, and everything else only under the
            // fill tab.
            bool show = item.isContainer ? rel != eCanFillType.eSubItem && containerTab : rel == eCanFillType.eSubItem && fillTab;
            if (!show) continue;
            var row = MySceneManager.LoadPrefabTo(myItemUIPrefab, rows)?.GetComponent<MyItemUI>();
            if (row == null) continue;
            row.setItem(item);
            row.callBack = onMyDailyItemClick;
        }
        // Added after the loop, so it ends the list and is there even when no item fits.
        MySceneManager.LoadPrefabTo(myPlusItemPrefab, rows);
    }

    public void onMyDailyItemClick(MyItemUI? row)
    {
        if (row == null || (home != null && !home.checkDailyItemClick(this))) return;
        var item = row.getItem();
        // The row must hold the very object the profile has now; a row built before that object
        // was replaced does nothing.
        if (item == null || !ReferenceEquals(item, PlayerProfile.getInst().getItemByBasicItemID(item.strBasicItemID))) return;
        var cur = myContainerItem;
        if (cur == null) return;
        switch (canItemFillOrReplace(item))
        {
            case eCanFillType.eSameContainerObj:
                MySceneManager.ShowMsgBoxOkOnMainCanvas("一样的道具，无需替换");
                break;
            case eCanFillType.eSameTypeContainer:
                // What would not fit after the swap: 4 items held against 3 free places leaves 1,
                // and the swap is refused. A container without fill info counts as 0 on either
                // side.
                int left = (cur.fillInfo?.curItemCount ?? 0) - (item.fillInfo?.emptySpace ?? 0);
                if (left > 0)
                {
                    MySceneManager.ShowMsgBoxOkOnMainCanvas("无法替换\n要替换的容器太小，目前容中的物品无法全部放入！");
                    break;
                }
                MySceneManager.ShowMsgBoxOkCancelOnMainCanvas("是否用" + item.strName + "替换" + cur.strName + "?", () =>
                {
                    // The last argument is 1 for a swap and 0 for pouring. Request and waiting
                    // flag both sit in the callback, so cancelling leaves the room as it was.
                    HomeScene.send(Events.ClientToServer.UseItem, Requests.UseItem(item.strMyItemID, 1, cur.strMyItemID, 1), null, true);
                    if (home != null) home.bWaitForNet = true;
                });
                break;
            case eCanFillType.eSubItem:
                // The count is checked again because it may have dropped since the rows were
                // built.
                if (item.nCount <= 0) MySceneManager.LoadPrefabToMainCanvas(NotEnoughItem.strPrefabPath);
                else if (cur.fillInfo?.isFull ?? false) MySceneManager.ShowMsgBoxOkOnMainCanvas("已经满了，无法继续添加");
                else
                {
                    home?.PreFillItem(item, this);
                    HomeScene.send(Events.ClientToServer.UseItem, Requests.UseItem(item.strMyItemID, 1, cur.strMyItemID, 0), null, true);
                    if (home != null) home.bWaitForNet = true;
                }
                break;
        }
    }
}

/// <summary>One owned item in a list: name, icon and count; greyed while the container is placed.</summary>
public class MyItemUI : Behaviour
{
    public const string strPrefabPath = "Prefabs/MyItemUI";

    public Label? txtItemName;
    public Image? iconImg;
    public Label? txtCount;
    public Action<MyItemUI>? callBack;
    public MyItem? item;
    public Image? imgGray;

    protected override void Start()
    {
        if (item == null) return;
        if (txtItemName != null) txtItemName.Text = item.strName;
        if (iconImg != null) iconImg.Sprite = item.loadIconFromFile();
        if (txtCount != null) txtCount.Text = item.nCount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Call this before Start, which writes name, icon and count; afterwards it changes only the
    /// greying, and updateCount refreshes the number.
    /// </summary>
    public void setItem(MyItem i)
    {
        item = i;
        checkGray();
    }

    public MyItem? getItem() => item;

    public void updateCount()
    {
        if (item != null && txtCount != null) txtCount.Text = item.nCount.ToString(CultureInfo.InvariantCulture);
        checkGray();
    }

    public void checkGray()
    {
        if (item == null) return;
        setGray(item.isContainer && item.bInUse);
        // A row whose item is used up removes itself.
        if (item.nCount <= 0) Node.Destroy(Node);
    }

    public void setGray(bool b) => imgGray?.Node.SetActive(b);
    public bool isGray() => imgGray != null && imgGray.Node.ActiveSelf;

    public void onClick() => callBack?.Invoke(this);
}

/// <summary>The "+" row at the end of an item list: more in the shop.</summary>
public class PlusMyItem : Behaviour
{
    public const string strPrefabPath = "Prefabs/PlusMyItem";

    public void onBtnClick() => MySceneManager.Inst.loadScene(MySceneManager.eScenes.eShop);
}

/// <summary>A small fill gauge with an add button whose picture follows the fill.</summary>
public class FillState : Behaviour
{
    public Image? bkImg, frntImg, roundImg;
    public Button? btnAdd;
    public Sprite?[] imgsForBtn = [];
    public int nCurV;
    public int nMaxV = 1;

    protected override void Start()
    {
        // Start sets the gauge to 0 of 3, so values from setValue last only if it is called later.
        nCurV = 0;
        nMaxV = 3;
        checkValue();
    }

    public void setValue(int cur, int max)
    {
        nCurV = cur;
        nMaxV = max;
        checkValue();
    }

    public void onBtnAdd()
    {
        // Stops at the maximum, and a negative maximum is treated as 0.
        nCurV = Math.Clamp(nCurV + 1, 0, Math.Max(0, nMaxV));
        checkValue();
    }

    /// <summary>
    /// The cast avoids integer division, which would turn 1 of 3 into 0; a maximum of 0 or less
    /// gives an empty gauge.
    /// </summary>
    public float fraction => nMaxV <= 0 ? 0f : Math.Clamp(nCurV / (float)nMaxV, 0f, 1f);

    /// <summary>The button sprite for a fill fraction among <paramref name="nSprites"/> sprites.</summary>
    public static int spriteIndex(float f, int nSprites)
    {
        if (nSprites <= 0) return 0;
        // With 4 sprites a step is 25 percent: 0.5 picks index 2, and 1.0 gives 4, which is
        // clamped to 3. The lower bound of 1 prevents a division by zero above 100 sprites.
        int step = Math.Max(1, 100 / nSprites);
        return Math.Clamp((int)(f * 100) / step, 0, nSprites - 1);
    }

    public void checkValue()
    {
        float f = fraction;
        if (bkImg != null && frntImg != null && frntImg.Node.Size.X > 0)
        {
            var s = frntImg.Node.LocalScale;
            // Scales the front to the filled share of the background's width: background 200,
            // front 100 and f 0.5 give scale 1, so 100 wide.
            frntImg.Node.LocalScale = new Vector3(f * (bkImg.Node.Size.X / frntImg.Node.Size.X), s.Y, s.Z);
        }
        if (bkImg != null && roundImg != null)
        {
            var p = roundImg.Node.LocalPosition;
            // Runs from minus half the background's width when empty to plus half when full: at
            // width 200, f 0.25 gives -50.
            roundImg.Node.LocalPosition = new Vector3((f - 0.5f) * bkImg.Node.Size.X, p.Y, p.Z);
        }
        if (btnAdd != null && imgsForBtn.Length > 0 && btnAdd.Node.GetComponent<Image>() is { } img)
            img.Sprite = imgsForBtn[spriteIndex(f, imgsForBtn.Length)];
    }
}
