/*
 * Checks how the game model takes in catalogue items, owned items, fill contents, shop offers and
 * cures, and what it works out from them. A test describes a message with the records in Msg,
 * hands the built table to a constructor, setByMsg, SetFillInfoByMsg or a static handler, and then
 * asserts on the model's fields and return values. The catalogue, the shop list and the cure table
 * are static and outlive a single test, so the tests count on ModelEnv clearing them and supplying
 * the clock that discount periods are measured against.
 */
using static Purrlo.Game.BasicItem;

namespace Purrlo.Game.Tests.Model;

public sealed class ItemTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so each theory row also
    /// starts with its own engine and with emptied static collections.
    /// </summary>
    private readonly ModelEnv env = new();

    public void Dispose() => env.Dispose();

    /// <summary>
    /// The reduced price needs a factor strictly between 0 and 1 and start &lt;= now &lt; end;
    /// otherwise the full price stands. Fractions are dropped: 0.9 of 99 is 89.1 and gives 89,
    /// 0.333 of 10 is 3.33 and gives 3.
    /// </summary>
    public static TheoryData<string, float, long, long, int, int> Prices => new()
    {
        // why, factor, start offset from now (ms), end offset from now (ms), full price, price now
        { "factor 1 is no discount", 1f, -1000, 1000, 100, 100 },
        { "factor 0 is no discount", 0f, -1000, 1000, 100, 100 },
        { "factor 1.5 is no discount", 1.5f, -1000, 1000, 100, 100 },
        { "negative factor is no discount", -0.5f, -1000, 1000, 100, 100 },
        { "period ended 1 ms ago", 0.5f, -100000, -1, 100, 100 },
        { "period ends now (end exclusive)", 0.5f, -100000, 0, 100, 100 },
        { "period starts now", 0.5f, 0, 100000, 100, 50 },
        { "period starts in 1 ms", 0.5f, 1, 100000, 100, 100 },
        { "last millisecond of the period", 0.5f, -100000, 1, 100, 50 },
        { "0.85 of 100", 0.85f, -1, 1, 100, 85 },
        { "0.333 of 10 rounds down", 0.333f, -1, 1, 10, 3 },
        { "0.9 of 99 rounds down", 0.9f, -1, 1, 99, 89 },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void GoldPriceFollowsTheDiscountPeriod(string why, float factor, long startOff, long endOff, int full, int expected)
    {
        // Read once, so that both ends of the period are offsets from the same instant; the rows
        // that sit 1 ms from a boundary depend on that.
        long now = env.NowMs;
        var shop = new ShopItem(Msg.ShopItem(new("s1", new("b1", Gold: full), factor, now + startOff, now + endOff)));
        // The row's description is passed as the failure message, since the bare numbers would not
        // tell which rule broke.
        Assert.True(expected == shop.getGoldPrice(), why);
    }

    /// <summary>
    /// The first three periods contain the current time and the factor is a valid 0.5, so comparing
    /// now with the two ends alone would give 50. Staying at 100 shows that a start of zero or
    /// below switches the discount off.
    /// </summary>
    [Theory]
    [InlineData(0L, 1L)]            // no start: never, whatever the end
    [InlineData(0L, long.MaxValue)]
    [InlineData(-5L, long.MaxValue)]
    [InlineData(1L, 0L)]             // no end
    public void DiscountWithoutAPeriodNeverApplies(long start, long end)
    {
        var shop = new ShopItem(Msg.ShopItem(new("s1", new("b1", Gold: 100), 0.5f, start, end)));
        Assert.Equal(100, shop.getGoldPrice());
    }

    [Fact]
    public void ShopItemCarriesItsOfferAndItem()
    {
        // The record takes the sub type before the main type. Start 7 and end 8 are only carried
        // through here; no price is computed from them.
        var shop = new ShopItem(Msg.ShopItem(new("s9", new("b9", "eSnacks", "eEatable", Gold: 30, Limit: 4, Unlock: 2), 0.5f, 7, 8)));
        Assert.Equal(("s9", "b9", eItemSubType.eSnacks, eItemMainType.eEatable), (shop.strShopItemID, shop.strBasicItemID, shop.eSubType, shop.eMainType));
        // The last three expected values, 9, true and false, are not set in this test:
        // Msg.ShopItemOffset writes them into every offer.
        Assert.Equal((30, 4, 2, 0.5f, 7L, 8L, 9, true, false),
            (shop.nGoldValue, shop.nLimitCount, shop.nUnlockLevel, shop.fDiscount, shop.tDisStart, shop.tDisEnd, shop.nTotalCount, shop.bHot, shop.bSoldOut));
    }

    [Fact]
    public void BasicItemWithoutTypesHasNoneAndKeepsItsEffects()
    {
        // Neither type is given, so both fields are absent from the message, and the two enums
        // fall back to differently named members: eNone for the main type, eUnknown for the sub
        // type.
        var item = new BasicItem(Msg.BasicItem(new("b1", Effects: [("happy", 1.5f), ("health", -2f)])));
        Assert.Equal(eItemMainType.eNone, item.eMainType);
        Assert.Equal(eItemSubType.eUnknown, item.eSubType);
        Assert.Equal(new Dictionary<string, float> { ["happy"] = 1.5f, ["health"] = -2f }, item.dicCatEffect);
        // The message carries only "iconb1", which Msg derives from the id; the model puts the
        // "ItemIcons/" folder in front.
        Assert.Equal("ItemIcons/iconb1", item.iconResourcePath);

        // Setting again from a message with a type and other effects replaces them.
        item.setByMsg(Msg.BasicItem(new("b1", "eBowl", "eDaily", Effects: [("x", 1f)])));
        Assert.Equal((eItemMainType.eDaily, eItemSubType.eBowl), (item.eMainType, item.eSubType));
        Assert.Equal(["x"], item.dicCatEffect.Keys);
    }

    /// <summary>
    /// A container needs both a non-empty fill type and a capacity above zero. In rows that fail
    /// either condition the expected capacity and units are 0, whatever the message said.
    /// </summary>
    public static TheoryData<string, Msg.Fill, bool, int, int> Containers => new()
    {
        // why, fill info, is container, capacity, units
        { "fill type eFood, capacity 0: not a container", new(0, "eFood"), false, 0, 0 },
        { "fill type eFood, capacity 4: a container", new(4, "eFood", "f1"), true, 4, 1 },
        { "empty fill type: not a container", new(4, ""), false, 0, 0 },
        { "absent fill type: not a container", new(4, null), false, 0, 0 },
        { "negative capacity: not a container", new(-2, "eWater"), false, 0, 0 },
        { "capacity 3 listing 5 keeps the first 3", new(3, "eWater", "w1", "w2", "w3", "w4", "w5"), true, 3, 3 },
    };

    [Theory]
    [MemberData(nameof(Containers))]
    public void OwnedItemIsAContainerOnlyWithFillTypeAndCapacity(string why, Msg.Fill fill, bool container, int capacity, int units)
    {
        var item = new MyItem(Msg.MyItem("m1", new("b1", "eBowl"), fill: fill));
        Assert.True(container == item.isContainer, why);
        // An item that is no container may have no fillInfo at all, so null is read as 0 to let
        // one assertion serve all rows.
        Assert.Equal(capacity, item.fillInfo?.Capacity ?? 0);
        Assert.Equal(units, item.fillInfo?.curItemCount ?? 0);
    }

    [Fact]
    public void FillInfoKeepsTheFirstUnitsUpToItsCapacity()
    {
        // Five units are sent for three places. The surplus is cut from the end, so the last unit
        // is "w3" and not "w5".
        var f = new FillInfo(Msg.FillInfo(new(3, "eWater", "w1", "w2", "w3", "w4", "w5")));
        Assert.Equal(eItemSubType.eWater, f.fillType);
        Assert.Equal(["w1", "w2", "w3"], f.fillItems);
        Assert.True(f.isFull);
        Assert.Equal(0, f.emptySpace);
        Assert.Equal("w3", f.getLastFillItemID());
    }

    /// <summary>
    /// AddItemID returns the new number of units, or -1 when there is no room. With capacity 2 and
    /// one unit held it returns 2; with two held it returns -1 and the count stays 2.
    /// </summary>
    [Theory]
    [InlineData(2, 2, -1, 2)]  // full: refused, unchanged
    [InlineData(2, 1, 2, 2)]   // one free place: the new count
    [InlineData(3, 0, 1, 1)]
    [InlineData(0, 0, -1, 0)]  // capacity 0 is always full
    public void AddItemIDRespectsTheCapacity(int capacity, int held, int expected, int after)
    {
        // Builds the units already held, numbered from 1: held = 2 gives "f1" and "f2", held = 0
        // an empty list.
        var f = new FillInfo(Msg.FillInfo(new(capacity, "eFood", Enumerable.Range(1, held).Select(i => "f" + i).ToArray())));
        Assert.Equal(expected, f.AddItemID("new"));
        Assert.Equal(after, f.curItemCount);
        Assert.Equal(capacity - after, f.emptySpace);
        // Only an accepted unit becomes the last one, so the refused rows skip this check.
        if (expected > 0) Assert.Equal("new", f.getLastFillItemID());
    }

    [Fact]
    public void EmptyOrListlessContainerHasNoLastUnit()
    {
        Assert.Equal("", new FillInfo(Msg.FillInfo(new(2, "eFood"))).getLastFillItemID());
        // Built without a message, the container reports isFull as false and still refuses a unit
        // with -1, so isFull alone does not tell whether AddItemID will succeed.
        var none = new FillInfo();
        Assert.Equal(("", 0, 0, false), (none.getLastFillItemID(), none.Capacity, none.curItemCount, none.isFull));
        Assert.Equal(-1, none.AddItemID("x"));
        // A single argument has to name its type: a bare new(...) would be matched against the
        // params array itself and not compile.
        BasicItem.onAllBasicItemsMsg(Msg.AllBasicItems(new Msg.Item("f1")));
        Assert.Null(BasicItem.getBasicItem(""));
    }

    [Fact]
    public void ItemResponseUpdatesCountAndContents()
    {
        // The three responses below build on each other: the second removes the container, and the
        // third relies on it being gone.
        var bowl = new MyItem(Msg.MyItem("m1", new("b1", "eBowl"), count: 1, inUse: true, fill: new(3, "eFood", "f1")));

        // New contents: the list is rebuilt from the response; in-use is not touched here.
        bowl.SetFillInfoByMsg(Msg.ItemCurInfo("m1", 2, new(3, "eFood", "f1", "f2"), inUse: false));
        Assert.Equal(2, bowl.nCount);
        Assert.Equal(["f1", "f2"], bowl.fillInfo!.fillItems);
        Assert.True(bowl.bInUse);

        // No fill information: the item is no container any more.
        bowl.SetFillInfoByMsg(Msg.ItemCurInfo("m1", 5, null));
        Assert.Equal(5, bowl.nCount);
        Assert.False(bowl.isContainer);

        // Fill information for an item that is no container: only the count changes.
        bowl.SetFillInfoByMsg(Msg.ItemCurInfo("m1", 6, new(3, "eFood", "f1")));
        Assert.Equal(6, bowl.nCount);
        Assert.False(bowl.isContainer);
    }

    [Fact]
    public void SettingAnOwnedItemAgainDiscardsItsOldContainer()
    {
        var item = new MyItem(Msg.MyItem("m1", new("b1", "eBowl"), fill: new(3, "eFood", "f1")));
        // Kept to prove that setByMsg swaps in a new FillInfo, so a reference taken earlier no
        // longer shows the item's contents.
        var old = item.fillInfo;
        item.setByMsg(Msg.MyItem("m1", new("b1", "eBowl"), count: 4, fill: new(2, "eFood", "f9")));
        Assert.NotSame(old, item.fillInfo);
        Assert.Equal(["f9"], item.fillInfo!.fillItems);
        item.setByMsg(Msg.MyItem("m1", new("b1", "eBowl"), fill: new(0, "eFood")));
        Assert.Null(item.fillInfo);
    }

    [Fact]
    public void CatalogueIsEmptiedAndRefilled()
    {
        BasicItem.onAllBasicItemsMsg(Msg.AllBasicItems(new("a"), new("b")));
        // Shares no id with the first message, so a handler that merged would leave "a" and "b"
        // behind. The keys are sorted before comparing because a dictionary promises no order.
        BasicItem.onAllBasicItemsMsg(Msg.AllBasicItems(new("c", "eFood"), new("d")));
        Assert.Equal(["c", "d"], BasicItem.allBasicItems.Keys.Order());
        Assert.Equal(eItemSubType.eFood, BasicItem.getBasicItem("c")!.eSubType);
        BasicItem.onAllBasicItemsMsg(Msg.AllBasicItems());
        Assert.Empty(BasicItem.allBasicItems);
    }

    [Fact]
    public void ShopOffersAreReplacedInServerOrder()
    {
        ShopScene.onShopItemsMsg(Msg.AllShopItems(new Msg.Shop("old", new("x"))));
        // The ids arrive in descending order, so a list sorted by id would fail the comparison
        // below.
        ShopScene.onShopItemsMsg(Msg.AllShopItems(new("s2", new("b2")), new("s1", new("b1"))));
        Assert.Equal(["s2", "s1"], ShopScene.allShopItems.Select(s => s.strShopItemID));
        Assert.Equal("b1", ShopScene.getShopItemByShopItemID("s1")!.strBasicItemID);
        Assert.Null(ShopScene.getShopItemByShopItemID("old"));
        ShopScene.onShopItemsMsg(Msg.AllShopItems());
        Assert.Empty(ShopScene.allShopItems);
    }

    [Fact]
    public void CureItemsAreMergedByNameLaterWins()
    {
        // Sent on its own first: "k0" must survive the next message, because cures are merged,
        // unlike the catalogue and the shop list, which are replaced.
        HospitalScene.onAllCureItemsMsg(Msg.AllCureItems(new Msg.Cure("k0", "驱虫", 7)));
        HospitalScene.onAllCureItemsMsg(Msg.AllCureItems(new("k1", "挂号", 10), new("k2", "体检", 20), new("k3", "挂号", 15)));
        // Four cures were sent under three names. "k1" and "k3" share a name, so the later one
        // stays, with its own id and a cost of 15.
        Assert.Equal(3, HospitalScene.allCureDetails.Count);
        var reg = HospitalScene.allCureDetails["挂号"];
        Assert.Equal(("k3", 15, 1, 2, false), (reg.strID, reg.nCostGold, reg.nCatHealthGood, reg.nCatHealthBad, reg.bIsDone));
        Assert.Equal(20, HospitalScene.allCureDetails["体检"].nCostGold);
        Assert.Equal(7, HospitalScene.allCureDetails["驱虫"].nCostGold);
    }
}
