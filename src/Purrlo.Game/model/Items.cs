using Purrlo.Engine;
using PurrloMsg;

namespace Purrlo.Game;

/// <summary>A catalogue item: what exists in the game, whoever owns or sells it.</summary>
public class BasicItem
{
    public enum eItemMainType
    {
        eNone = 0,
        eEatable = 1,
        eDaily = 2,
        eToy = 3,
        eOthers = 4,
    }

    public enum eItemSubType
    {
        eUnknown = 0,
        eLitterBox = 1,
        eLitter = 2,
        eBowl = 3,
        eDrinker = 4,
        eNest = 5,
        eFood = 6,
        eWater = 7,
        eSnacks = 8,
        eCarding = 9,
    }

    /// <summary>
    /// The item catalogue by <see cref="strBasicItemID"/>; lives for the whole process and is refilled at each
    /// login by <see cref="onAllBasicItemsMsg"/>.
    /// </summary>
    public static readonly Dictionary<string, BasicItem> allBasicItems = new(StringComparer.Ordinal);

    public string strBasicItemID = "";
    public string strName = "";
    public string strCodeName = "";
    public eItemMainType eMainType = eItemMainType.eNone;
    public eItemSubType eSubType = eItemSubType.eUnknown;
    public int nGoldValue;
    public string strIconImgName = "";
    public int nLifeTime;
    public int nLimitCount;
    public int nDefaultBuyCount;
    public int nFillCapacity;
    public string strFillType = "";
    public int nUnlockLevel;
    public Dictionary<string, float> dicCatEffect = new(StringComparer.Ordinal);

    public BasicItem() { }

    public BasicItem(MSG_BasicItem m) => setByMsg(m);

    public void setByMsg(MSG_BasicItem m)
    {
        strBasicItemID = m.StrID ?? "";
        strName = m.Name ?? "";
        strCodeName = m.CodeName ?? "";
        m.MainType.getEnumFromStr(ref eMainType);
        m.SubType.getEnumFromStr(ref eSubType);
        nGoldValue = m.GoldValue;
        strIconImgName = m.IconImgName ?? "";
        nLifeTime = m.LifeTime;
        nLimitCount = m.LimitCount;
        nDefaultBuyCount = m.DefaultBuyCount;
        nFillCapacity = m.FillCapacity;
        strFillType = m.FillType ?? "";
        nUnlockLevel = m.UnlockLevel;
        var effects = new Dictionary<string, float>(StringComparer.Ordinal);
        for (int i = 0; i < m.DicCatEffectLength; i++)
        {
            if (m.DicCatEffect(i) is not { } pair) continue;
            // A repeated key keeps its last value.
            effects[pair.Key ?? ""] = pair.Value;
        }
        dicCatEffect = effects;
    }

    /// <summary>The resource path of the item's icon.</summary>
    public string iconResourcePath => "ItemIcons/" + strIconImgName;

    /// <summary>The item's icon, the image resource "ItemIcons/" + icon name; null when there is none.</summary>
    public Sprite? loadIconFromFile() => Resources.LoadSprite(iconResourcePath);

    /// <summary>
    /// The "allBasicItems" payload: the catalogue is emptied, then holds one item per entry, keyed by its
    /// identifier (a repeated identifier keeps the later entry).
    /// </summary>
    public static void onAllBasicItemsMsg(S2C_MSG_AllBasicItems msg)
    {
        allBasicItems.Clear();
        for (int i = 0; i < msg.ItemsLength; i++)
        {
            if (msg.Items(i) is not { } m) continue;
            var item = new BasicItem(m);
            allBasicItems[item.strBasicItemID] = item;
        }
    }

    /// <summary>The catalogue entry with that identifier, or null.</summary>
    public static BasicItem? getBasicItem(string? id) =>
        id != null && allBasicItems.TryGetValue(id, out var item) ? item : null;
}

/// <summary>A shop offer of a catalogue item, with its discount period.</summary>
public class ShopItem : BasicItem
{
    public string strShopItemID = "";
    public float fDiscount;
    public long tDisStart;
    public long tDisEnd;
    public int nTotalCount;
    public bool bHot;
    public bool bSoldOut;

    public ShopItem() { }

    public ShopItem(MSG_ShopItem m) => setByMsg(m);

    public void setByMsg(MSG_ShopItem m)
    {
        if (m.BasicItem is { } b) setByMsg(b);
        strShopItemID = m.StrShopItemID ?? "";
        fDiscount = m.Discount;
        tDisStart = m.DtDisStart;
        tDisEnd = m.DtDisEnd;
        nTotalCount = m.TotalCount;
        bHot = m.IsHot;
        bSoldOut = m.IsSoldOut;
    }

    /// <summary>The price to pay now: discounted only while the discount period runs (end exclusive).</summary>
    public int getGoldPrice()
    {
        if (!(fDiscount > 0f && fDiscount < 1f)) return nGoldValue;
        if (tDisStart <= 0 || tDisEnd <= 0) return nGoldValue;
        long now = MyExtension.getCurDateTimeMS();
        if (tDisStart <= now && now < tDisEnd)
        {
            float price = fDiscount * nGoldValue;
            return (int)MathF.Floor(price);
        }
        return nGoldValue;
    }
}

/// <summary>An item the player owns; containers know their contents through <see cref="fillInfo"/>.</summary>
public class MyItem : BasicItem
{
    public string strMyItemID = "";
    public int nCount;
    public long tBuy;
    public long usedCount;
    public bool bInUse;
    public FillInfo? fillInfo;

    public bool isContainer => fillInfo != null;

    public MyItem() { }

    public MyItem(MSG_MyItem m) => setByMsg(m);

    public void setByMsg(MSG_MyItem m)
    {
        if (m.BasicItem is { } b) setByMsg(b);
        strMyItemID = m.StrMyItemID ?? "";
        nCount = m.Count;
        tBuy = m.DtBuy;
        usedCount = m.UsedCount;
        bInUse = m.IsInUse;
        fillInfo = m.FillInfo is { } f && !string.IsNullOrEmpty(f.FillType) && f.Capacity > 0 ? new FillInfo(f) : null;
    }

    /// <summary>The item's new state after an item request. <see cref="bInUse"/> is the caller's to apply.</summary>
    public void SetFillInfoByMsg(MSG_ItemCurInfo c)
    {
        nCount = c.Count;
        if (c.FillInfo is { } f)
        {
            fillInfo?.SetByMsg(f);
        }
        else
        {
            fillInfo = null;
        }
    }
}

/// <summary>What a container holds: catalogue identifiers of its units, at most <see cref="Capacity"/>.</summary>
public class FillInfo
{
    private BasicItem.eItemSubType _fillType = BasicItem.eItemSubType.eUnknown;
    private List<string>? _items;
    private int _capacity;

    public FillInfo() { }

    public FillInfo(MSG_FillInfo m) => SetByMsg(m);

    /// <summary>The sub-type of the items that fill the container.</summary>
    public BasicItem.eItemSubType fillType => _fillType;

    public int Capacity => _items == null ? 0 : _capacity;
    public int curItemCount => _items?.Count ?? 0;
    public int emptySpace => Capacity - curItemCount;
    public bool isFull => _items != null && curItemCount >= Capacity;

    /// <summary>The units in the container, oldest first.</summary>
    public IReadOnlyList<string> fillItems => (IReadOnlyList<string>?)_items ?? [];

    public void SetByMsg(MSG_FillInfo m)
    {
        m.FillType.getEnumFromStr(ref _fillType);
        // A negative capacity is treated as an empty container that takes nothing.
        _capacity = Math.Max(0, m.Capacity);
        _items = new List<string>(_capacity);
        for (int i = 0; i < m.FillItemsLength; i++) AddItemID(m.FillItems(i) ?? "");
    }

    /// <summary>−1 when the container is full (nothing added); otherwise the new unit count.</summary>
    public int AddItemID(string id)
    {
        if (_items == null || isFull) return -1;
        _items.Add(id);
        return _items.Count;
    }

    /// <summary>The most recently added unit, or "" for an empty container.</summary>
    public string getLastFillItemID() => _items is { Count: > 0 } l ? l[^1] : "";
}

/// <summary>A hospital service or treatment.</summary>
public class CureItemDetail
{
    public string strID = "";
    public string strName = "";
    public int nCostGold;
    public int nCatHealthGood;
    public int nCatHealthBad;
    public bool bIsDone;

    public CureItemDetail() { }

    public CureItemDetail(MSG_CureItemDetail m) => setByMsg(m);

    public void setByMsg(MSG_CureItemDetail m)
    {
        strID = m.StrID ?? "";
        strName = m.StrName ?? "";
        nCostGold = m.CostGold;
        nCatHealthGood = m.CatHealthGood;
        nCatHealthBad = m.CatHealthBad;
        bIsDone = m.IsDone;
    }
}
