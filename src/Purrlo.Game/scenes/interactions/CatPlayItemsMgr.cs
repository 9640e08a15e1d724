/*
 * Builds the choice list once, in Start, and from then on keeps the selection only in the entries'
 * bGray flags. A click or the owner changes it through setCurSelItem, which re-marks the entries
 * and reports the result; onBtnOk reads it back from the same flags. The owner sets the callbacks
 * before Start runs: the grooming scene does so, then activates the node and preselects a tool in
 * onAfterStartCallBack.
 */
using System.Globalization;
using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// The tool choice panel of the grooming scene: one entry per usable owned item of the filter's main and sub-type,
/// then a plus entry that opens the shop. The selected entry is marked grey; at most one is.
/// </summary>
public class CatPlayItemsMgr : Behaviour
{
    public Template? myItemUIPrefab;
    public Template? myPlusItemPrefab;
    public Node? itemsRootParent;
    public Node? fillItemsParent;
    public BasicItem.eItemMainType itemMainType = BasicItem.eItemMainType.eOthers;
    public BasicItem.eItemSubType itemSubType = BasicItem.eItemSubType.eCarding;
    public Action<MyItem?, CatPlayItemsMgr>? onBtnOkCallBack;
    public Action<MyItem?, CatPlayItemsMgr>? onSelItemCallBack;
    public Action<CatPlayItemsMgr>? onBtnCloseCallBack;
    public Action<CatPlayItemsMgr>? onAfterStartCallBack;

    protected override void Start()
    {
        if (fillItemsParent != null)
        {
            MyExtension.delAllChildren(fillItemsParent);
            foreach (var item in PlayerProfile.getInst().allMyItems)
            {
                if (item.nCount <= 0 || item.eMainType != itemMainType || item.eSubType != itemSubType) continue;
                // Without a template the entry is a bare node with no icon, labels or overlay, yet
                // it can still be clicked and selected.
                var node = myItemUIPrefab?.Instantiate(fillItemsParent) ?? new Node("item", fillItemsParent);
                var entry = node.GetComponent<CatPlayItemEntry>() ?? node.AddComponent<CatPlayItemEntry>();
                entry.setItem(item);
                var e = entry;
                (node.GetComponent<Button>() ?? node.AddComponent<Button>()).OnClick.AddListener(() => onItemClick(e));
            }
            myPlusItemPrefab?.Instantiate(fillItemsParent);
        }
        onAfterStartCallBack?.Invoke(this);
    }

    /// <summary>
    /// Hides only the list's root; this panel's own node stays active until the owner hides it, as
    /// the grooming scene does on OK.
    /// </summary>
    public void hideItemList() => itemsRootParent?.SetActive(false);

    public void onBtnClose()
    {
        hideItemList();
        onBtnCloseCallBack?.Invoke(this);
    }

    public void onBtnOk()
    {
        hideItemList();
        onBtnOkCallBack?.Invoke(getCurSelItem(), this);
    }

    private IEnumerable<CatPlayItemEntry> entries()
    {
        if (fillItemsParent == null) yield break;
        foreach (var c in fillItemsParent.Children)
        {
            // Destroyed children are passed over so that a removed entry can't count as the
            // selection.
            if (c.IsDestroyed) continue;
            var e = c.GetComponent<CatPlayItemEntry>();
            if (e != null) yield return e;
        }
    }

    public MyItem? getCurSelItem()
    {
        foreach (var e in entries()) if (e.bGray) return e.item;
        return null;
    }

    public void setCurSelItem(MyItem? item)
    {
        // Matches by reference, so two records of the same kind stay distinct. Null, or an item
        // without an entry (say nCount was 0 in Start), clears every mark, and the callback then
        // receives null.
        foreach (var e in entries()) e.setGray(item != null && ReferenceEquals(e.item, item));
        onSelItemCallBack?.Invoke(getCurSelItem(), this);
    }

    public void onItemClick(CatPlayItemEntry entry) => setCurSelItem(entry.item);

    /// <summary>
    /// Lists what the panel shows, not all the player owns, in a new list on each call.
    /// </summary>
    public List<MyItem> getAllMyItems()
    {
        var list = new List<MyItem>();
        foreach (var e in entries()) if (e.item != null) list.Add(e.item);
        return list;
    }
}

/// <summary>One tool of the panel: its icon, name and uses left; the grey overlay marks the chosen one.</summary>
public class CatPlayItemEntry : Behaviour
{
    public MyItem? item;
    public Image? imgIcon;
    public Label? txtName;
    public Label? txtCount;
    public Node? objGray;
    /// <summary>
    /// The selection itself; objGray only displays it and may be null.
    /// </summary>
    public bool bGray;

    public void setItem(MyItem it)
    {
        item = it;
        if (imgIcon != null)
        {
            var sp = Resources.LoadSprite("ItemIcons/" + it.strCodeName);
            if (sp != null)
            {
                imgIcon.Sprite = sp;
                imgIcon.Color = UiKit.White;
            }
        }
        if (txtName != null) txtName.Text = it.strName;
        // Written once, so a later change of nCount doesn't show until setItem runs again.
        if (txtCount != null) txtCount.Text = "×" + it.nCount.ToString(CultureInfo.InvariantCulture);
    }

    public void setGray(bool b)
    {
        bGray = b;
        objGray?.SetActive(b);
    }
}
