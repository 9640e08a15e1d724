using PurrloMsg;

namespace Purrlo.Game;

// The shop's offers and the hospital's services are process-wide catalogues owned by the scene classes that
// show them. This file holds only the catalogues and their fill rules; the scene controllers are the other
// parts of these partial classes (they declare the base class, MyNetSceneBase, and everything else).

public partial class ShopScene
{
    /// <summary>Every shop offer, in the server's order; refilled at each login.</summary>
    public static readonly List<ShopItem> allShopItems = [];

    /// <summary>The "allShopItems" payload: the offers are emptied, then one per entry, in order.</summary>
    public static void onShopItemsMsg(S2C_MSG_AllShopItems msg)
    {
        allShopItems.Clear();
        for (int i = 0; i < msg.ItemsLength; i++)
        {
            if (msg.Items(i) is { } m) allShopItems.Add(new ShopItem(m));
        }
    }

    public static ShopItem? getShopItemByShopItemID(string? id) =>
        allShopItems.FirstOrDefault(s => s.strShopItemID == id);
}

public partial class HospitalScene
{
    /// <summary>Hospital services and cure items by name ("挂号" and "体检" give the two fees).</summary>
    public static readonly Dictionary<string, CureItemDetail> allCureDetails = new(StringComparer.Ordinal);

    /// <summary>
    /// The "allCureItems" payload: each entry is stored under its name, a later one replacing an earlier one.
    /// The dictionary is not emptied first.
    /// </summary>
    public static void onAllCureItemsMsg(S2C_MSG_AllCureItems msg)
    {
        for (int i = 0; i < msg.ItemsLength; i++)
        {
            if (msg.Items(i) is not { } m) continue;
            var d = new CureItemDetail(m);
            allCureDetails[d.strName] = d;
        }
    }
}

// The task types belong to the task row of the check-in panel; the row itself is the other part of this class.
public partial class OneDailyTaskUI
{
    /// <summary>Task types; a task's wire Type is the member name.</summary>
    public enum eDailyTaskType
    {
        eNone = 0,
        eCheckin = 1,
        eAddFood = 2,
        eAddWater = 3,
        eCleanShit = 4,
        eCatPlay = 5,
        eCatTouch = 6,
        eCatCarding = 7,
        eFeedCat = 8,
    }
}
