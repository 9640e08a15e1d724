/*
 * Exercises PlayerProfile: filling it from a server message, then the rules that answer from what
 * it holds, such as purchases, containers in use, age, love levels, atlas names and unread
 * messages. Tests begin with PlayerProfile.ResetNewInst(), which swaps the shared instance that
 * getInst() returns for an empty one. Msg builds the input, which enters through setValue, AddItem
 * or setRealPerson, or is put straight into a field. ModelEnv supplies the wall clock and the data
 * directory, so a rule that depends on time is tested by moving that clock.
 */
using static Purrlo.Game.BasicItem;

namespace Purrlo.Game.Tests.Model;

public sealed class PlayerProfileTests : IDisposable
{
    private readonly ModelEnv env = new();

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Tasks and cat times are listed against the order the profile gives them, so sorting shows in
    /// the asserts. The two times lie 89,999,000 ms apart, just under 25 hours, and therefore fall
    /// on different days.
    /// </summary>
    private static Msg.Player FullPlayer => new()
    {
        Items = [("m1", new("b1", "eBowl"), 1), ("m2", new("b2", "eFood"), 3)],
        TempCats = [("o1", new(Id: "t1")), ("o2", new(Id: "t2"))],
        Person = new("20080101"),
        Tasks = [new("t-b"), new("t-a")],
        CatTimes = [1000, 90_000_000],
    };

    [Fact]
    public void SetValueFillsEveryPart()
    {
        var p = PlayerProfile.ResetNewInst();
        p.setValue(Msg.PlayerInfo(FullPlayer));
        // setValue fills the shared instance in place, so a reference taken before the call stays
        // current.
        Assert.Same(p, PlayerProfile.getInst());
        // FullPlayer sets none of these values; they are the ones Msg puts into a player message
        // by itself.
        Assert.Equal(("user", "138", "a@b", "昵称", "男"), (p.strUsername, p.strMobile, p.strEmail, p.strNickname, p.strGender));
        Assert.Equal((500, 20, 2, 3, true), (p.nGoldCoin, p.nLove, p.nCurLoveLevel, p.nOnceMaxLoveLevel, p.bFirstCatTutorial));
        Assert.Equal((1L, 2L, 3L, 4L, 5L, 6L, 7L, 42L),
            (p.accountCreateDate, p.playerCreateDate, p.totalGameT, p.totalGameCount, p.tAccLastLogin, p.tPlayerLastLogin, p.tPlayerLastLogout, p.catHairBallCount));
        Assert.Equal((1, 0, 1, 0), (p.ttState.park, p.ttState.shop, p.ttState.home, p.ttState.feedCat));
        Assert.Equal("c1", p.myCat!.strMyCatID);
        Assert.Equal(["m1", "m2"], p.allMyItems.Select(i => i.strMyItemID));
        Assert.Equal(["o1", "o2"], p.tempCats.Select(c => c.m_strNormalCatID));
        Assert.True(p.isRealPerson());
        // Sent as t-b, t-a and held by name in ascending order.
        Assert.Equal(["t-a", "t-b"], p.dailyTasks.Select(t => t.Name));
        Assert.Equal(77, p.checkInState!.Value.LastT);
        // Cat times are held newest first, the reverse of how they were sent.
        Assert.Equal([90_000_000L, 1000L], p.allCatTimes.Select(t => t.Dt));
    }

    [Fact]
    public void TwoSetValueCallsLeaveOneCopyOfEach()
    {
        var p = PlayerProfile.ResetNewInst();
        var msg = Msg.PlayerInfo(FullPlayer);
        p.setValue(msg);
        var firstCat = p.myCat;
        p.setValue(msg);
        Assert.Equal(2, p.allMyItems.Count);
        Assert.Equal(2, p.tempCats.Count);
        Assert.Equal(2, p.allCatTimes.Count);
        Assert.Equal(2, p.dailyTasks.Count);
        // The lists keep their size, but the cat is built anew by the second call. Code that holds
        // on to myCat across a setValue would be looking at the old object.
        Assert.NotSame(firstCat, p.myCat);
    }

    [Fact]
    public void AbsentPartsOfTheMessageKeepWhatIsHeld()
    {
        var p = PlayerProfile.ResetNewInst();
        p.setValue(Msg.PlayerInfo(FullPlayer));
        var cat = p.myCat;
        // Names no person, tasks or cat times and switches off the cat and the check-in. The gold
        // of 9 proves further down that the message was applied at all.
        p.setValue(Msg.PlayerInfo(new Msg.Player { MyCat = null, Gold = 9, CheckIn = false }));
        Assert.Same(cat, p.myCat);
        Assert.True(p.isRealPerson());
        Assert.Equal(2, p.dailyTasks.Count);
        Assert.Equal(2, p.allCatTimes.Count);
        Assert.Equal(77, p.checkInState!.Value.LastT);
        // Lists that are always sent are replaced: now empty.
        Assert.Empty(p.allMyItems);
        Assert.Empty(p.tempCats);
        Assert.Equal(9, p.nGoldCoin);
    }

    [Fact]
    public void FreshProfileIsEmpty()
    {
        var old = PlayerProfile.getInst();
        // Marks the old instance, so that the test starts from one that has been used.
        old.nGoldCoin = 5;
        var p = PlayerProfile.ResetNewInst();
        Assert.NotSame(old, p);
        Assert.Equal((0, 0, 0, 0), (p.ttState.park, p.ttState.shop, p.ttState.home, p.ttState.feedCat));
        Assert.Null(p.myCat);
        Assert.Null(p.realPerson);
        Assert.Null(p.checkInState);
        Assert.Empty(p.allMyItems);
        // Lookups on an empty profile answer with null, 0, false or an empty string instead of
        // throwing, so they may be called before setValue.
        Assert.Null(p.getCurLoveLevelObj());
        Assert.Equal(0, p.getMaxLoveLevel());
        Assert.Equal((false, null), p.isPlayerActionUnLock("fumo"));
        Assert.Equal("", p.getCatDailySpriteAtlasName());
    }

    [Fact]
    public void AddItemMergesByCatalogueItem()
    {
        var p = PlayerProfile.ResetNewInst();
        var first = p.AddItem(Msg.MyItem("m1", new("b1", "eSnacks"), count: 1));
        // Same catalogue id b1 as before, so the held record is updated and returned. Its count
        // becomes the 4 of the message, not 1 + 4 = 5.
        var again = p.AddItem(Msg.MyItem("m1", new("b1", "eSnacks"), count: 4));
        var other = p.AddItem(Msg.MyItem("m2", new("b2", "eFood"), count: 2));
        Assert.Same(first, again);
        Assert.Equal(4, first.nCount);
        Assert.Equal([first, other], p.allMyItems);
        Assert.Same(first, p.getItemByMyItemID("m1"));
        Assert.Same(other, p.getItemByBasicItemID("b2"));
        Assert.Same(other, p.getItemByCodeName("codeb2"));
        Assert.Same(first, p.getFirstItemBySubType(eItemSubType.eSnacks));
        // A single lookup that finds nothing gives null, while the list lookup below gives an
        // empty list.
        Assert.Null(p.getItemByMyItemID("nope"));
        Assert.Null(p.getFirstItemBySubType(eItemSubType.eWater));
        Assert.Empty(p.getItemsBySubType(eItemSubType.eWater));
    }

    /// <summary>
    /// The checks run in the order gold, limit, level, and the first that fails supplies the text;
    /// an empty text means the purchase may go ahead. A limit refuses once the owned units reach
    /// it: 3 of 3 is refused, 2 of 3 is not. In the row "limit before level" both the limit (1 of
    /// 1) and the level (0 of 9) fail, and the limit is the one reported.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int, int, string> Purchases => new()
    {
        // why, gold, price, limit, owned, unlock level, once-max level, result
        { "gold and limit both fail: only gold is reported", 5, 10, 3, 3, 0, 0, "猫抓币不足" },
        { "gold exactly enough", 10, 10, 0, 0, 0, 0, "" },
        { "limit 3 and 3 owned", 100, 10, 3, 3, 0, 0, "已达到最大拥有数量限制" },
        { "limit 3 and 2 owned", 100, 10, 3, 2, 0, 0, "" },
        { "limit 0 is never reported", 100, 10, 0, 99, 0, 0, "" },
        { "limit before level", 100, 10, 1, 1, 9, 0, "已达到最大拥有数量限制" },
        { "level reached", 100, 10, 0, 0, 4, 4, "" },
        { "level too low", 100, 10, 0, 0, 5, 4, "爱心等级不足\n您的爱心等级：4\n道具购买解锁等级：5" },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void CanBuyItemReportsTheFirstReason(string why, int gold, int price, int limit, int owned, int unlock, int onceMax, string result)
    {
        var p = PlayerProfile.ResetNewInst();
        p.nGoldCoin = gold;
        // The unlock level is measured against the highest level once reached; the current level
        // is not set here and plays no part in the expected texts.
        p.nOnceMaxLoveLevel = onceMax;
        // Owned is the unit count of one held record, not a number of records.
        if (owned > 0) p.AddItem(Msg.MyItem("m1", new("b1"), count: owned));
        var offer = new ShopItem(Msg.ShopItem(new("s1", new("b1", Gold: price, Limit: limit, Unlock: unlock))));
        // Assert.True is used so that a failure names the row and shows the text that really came
        // back.
        Assert.True(result == p.canBuyItem(offer), why + ": " + p.canBuyItem(offer));
    }

    [Fact]
    public void CanBuyItemComparesWithTheDiscountedPrice()
    {
        var p = PlayerProfile.ResetNewInst();
        p.nGoldCoin = 50;
        // A price of 100 at 0.5 is 50, exactly the gold held. The reduction is valid from 1 ms
        // before now until 1,000 ms after it.
        var offer = new ShopItem(Msg.ShopItem(new("s1", new("b1", Gold: 100), 0.5f, env.NowMs - 1, env.NowMs + 1000)));
        Assert.Equal("", p.canBuyItem(offer));
        // Two seconds later the reduction has ended and the price is 100 again. The offer object
        // is the same, so the price has to be worked out at the time of the call.
        env.Engine.WallClock.Set(env.Engine.WallClock.UtcNow.AddSeconds(2), ModelEnv.Utc8);
        Assert.Equal("猫抓币不足", p.canBuyItem(offer));
    }

    /// <summary>
    /// What counts is that each of the six sub types is present, not how many items there are: six
    /// items with two bowls still lack eWater. Without a cat nothing has to be bought, even with no
    /// items at all.
    /// </summary>
    public static TheoryData<string, bool, string[], bool> Supplies => new()
    {
        { "all six", true, ["eLitterBox", "eLitter", "eBowl", "eFood", "eDrinker", "eWater"], false },
        { "no water", true, ["eLitterBox", "eLitter", "eBowl", "eFood", "eDrinker"], true },
        { "six items but two bowls", true, ["eLitterBox", "eLitter", "eBowl", "eBowl", "eFood", "eDrinker"], true },
        { "all six and more", true, ["eSnacks", "eLitterBox", "eLitter", "eBowl", "eFood", "eDrinker", "eWater", "eToy"], false },
        { "no cat, no items", false, [], false },
        { "cat, no items", true, [], true },
    };

    [Theory]
    [MemberData(nameof(Supplies))]
    public void MustBuyItemsWhileABasicSupplyIsMissing(string why, bool hasCat, string[] subTypes, bool must)
    {
        var p = PlayerProfile.ResetNewInst();
        if (hasCat) p.myCat = new MyCat();
        // Counts do not matter: an owned item with 0 units still counts.
        for (int i = 0; i < subTypes.Length; i++) p.AddItem(Msg.MyItem("m" + i, new("b" + i, subTypes[i]), count: 0));
        Assert.True(must == p.mustBuyItems(), why);
    }

    /// <summary>
    /// Sets up the cases that choosing a container must tell apart: two bowls in use at once, one
    /// drinker in use, a litter box in use that has no fill and so is no container, and a litter
    /// box that is a container but not in use.
    /// </summary>
    private static PlayerProfile WithContainers()
    {
        var p = PlayerProfile.ResetNewInst();
        p.AddItem(Msg.MyItem("bowlA", new("bA", "eBowl"), inUse: true, fill: new(3, "eFood")));
        p.AddItem(Msg.MyItem("bowlB", new("bB", "eBowl"), inUse: true, fill: new(3, "eFood")));
        p.AddItem(Msg.MyItem("drink", new("bD", "eDrinker"), inUse: true, fill: new(2, "eWater")));
        p.AddItem(Msg.MyItem("plain", new("bP", "eLitterBox"), inUse: true));          // in use but no container
        p.AddItem(Msg.MyItem("boxOff", new("bL", "eLitterBox"), inUse: false, fill: new(2, "eLitter")));
        return p;
    }

    [Fact]
    public void InUseContainersAreTheFirstPerSubType()
    {
        var p = WithContainers();
        var map = p.getMainInUseContainers([eItemSubType.eBowl, eItemSubType.eLitterBox, eItemSubType.eDrinker]);
        // Three sub types are asked for and two come back. A sub type without a match has no key
        // in the map, so callers must test for the key before indexing.
        Assert.Equal(2, map.Count);
        Assert.Equal("bowlA", map[eItemSubType.eBowl].strMyItemID);
        Assert.Equal("drink", map[eItemSubType.eDrinker].strMyItemID);
        Assert.Equal("bowlA", p.getMainInUseContainer(eItemSubType.eBowl)!.strMyItemID);
        Assert.Null(p.getMainInUseContainer(eItemSubType.eLitterBox));
        Assert.Empty(p.getMainInUseContainers([eItemSubType.eFood]));
    }

    [Fact]
    public void SetContainerInUseTakesDownTheOthersOfItsSubType()
    {
        var p = WithContainers();
        var bowlB = p.getItemByMyItemID("bowlB")!;
        Assert.True(p.setContainerItemInUse(bowlB, bOnlyOne: true));
        // In the order they were added: bowlA is taken out of use, bowlB stays in use, and the
        // drinker, being of another sub type, is left as it was.
        Assert.Equal([false, true, true], p.allMyItems.Take(3).Select(i => i.bInUse));
        Assert.Equal("bowlB", p.getMainInUseContainer(eItemSubType.eBowl)!.strMyItemID);

        var box = p.getItemByMyItemID("boxOff")!;
        // Without bOnlyOne the other litter box keeps its flag, so two items of one sub type can
        // be in use together.
        Assert.True(p.setContainerItemInUse(box, bOnlyOne: false));
        Assert.True(box.bInUse);
        Assert.True(p.getItemByMyItemID("plain")!.bInUse);
    }

    [Fact]
    public void SetContainerInUseRefusesAnItemThatIsNotTheOneHeld()
    {
        var p = WithContainers();
        // Carries the same ids as the held bowlA but is a separate object. The check goes by
        // object identity, so matching ids are not enough.
        var stranger = new MyItem(Msg.MyItem("bowlA", new("bA", "eBowl"), fill: new(3, "eFood")));
        var other = new MyItem(Msg.MyItem("x", new("unknown", "eBowl"), fill: new(3, "eFood")));
        Assert.False(p.setContainerItemInUse(stranger, true));
        Assert.False(p.setContainerItemInUse(other, true));
        Assert.False(stranger.bInUse || other.bInUse);
        // A refusal must come before any flag is changed: although bOnlyOne was true, bowlB is
        // still in use.
        Assert.True(p.getItemByMyItemID("bowlB")!.bInUse);
    }

    [Fact]
    public void RealPersonRecordIsCopiedAndRemoved()
    {
        var p = PlayerProfile.ResetNewInst();
        p.setRealPerson(Msg.Person(new("19990101", Ok: false)));
        var record = p.realPerson!;
        Assert.Equal(("张三", "110101200801011234", "北京", "男", "19990101", false), (record.name, record.idcard, record.area, record.sex, record.birthday, record.isOk));
        // A record alone is not enough; it must also be marked as verified.
        Assert.False(p.isRealPerson());
        p.setRealPerson(Msg.Person(new("20000101")));
        // The second message is copied into the existing record, so whoever holds that record sees
        // the new data. Null, further down, drops the record altogether.
        Assert.Same(record, p.realPerson);
        Assert.True(p.isRealPerson());
        p.setRealPerson(null);
        Assert.Null(p.realPerson);
        Assert.False(p.isRealPerson());
    }

    /// <summary>
    /// Only the difference of calendar years counts, and below 18 is underage. Someone born in 2008
    /// is 17 throughout 2025 (2025 - 2008) and 18 from 1 January 2026, even with a birthday on 31
    /// December. The first four characters must form the year, so "2008" alone is enough, while
    /// "08-1-1" and "201" give no year and the answer is false. An unverified person is never
    /// reported as underage.
    /// </summary>
    public static TheoryData<string, string, bool, DateTimeOffset, bool> Ages => new()
    {
        { "2008 in January 2025", "20081231", true, new(2025, 1, 1, 0, 0, 0, TimeSpan.FromHours(8)), true },
        { "2008 in December 2025", "20080101", true, new(2025, 12, 31, 23, 59, 59, TimeSpan.FromHours(8)), true },
        { "2008 from 1 January 2026 local", "20081231", true, new(2026, 1, 1, 0, 0, 0, TimeSpan.FromHours(8)), false },
        // 31 December 16:00 UTC is already 2026 in the test zone.
        { "2008 on New Year's Eve UTC", "2008-12-31", true, new(2025, 12, 31, 16, 0, 0, TimeSpan.Zero), false },
        { "2008 just before local midnight", "2008", true, new(2025, 12, 31, 15, 59, 59, TimeSpan.Zero), true },
        { "not verified", "20150101", false, new(2025, 6, 1, 0, 0, 0, TimeSpan.Zero), false },
        { "no four-digit year", "08-1-1", true, new(2025, 6, 1, 0, 0, 0, TimeSpan.Zero), false },
        { "too short", "201", true, new(2025, 6, 1, 0, 0, 0, TimeSpan.Zero), false },
        { "empty", "", true, new(2025, 6, 1, 0, 0, 0, TimeSpan.Zero), false },
        { "adult", "19900101", true, new(2025, 6, 1, 0, 0, 0, TimeSpan.Zero), false },
    };

    [Theory]
    [MemberData(nameof(Ages))]
    public void UnderageCountsCalendarYearsOnly(string why, string birthday, bool ok, DateTimeOffset now, bool underage)
    {
        // The zone is UTC+8 whatever offset the row's time carries, so 16:00 UTC on 31 December
        // becomes midnight of 1 January.
        env.Engine.WallClock.Set(now, ModelEnv.Utc8);
        var p = PlayerProfile.ResetNewInst();
        p.setRealPerson(Msg.Person(new(birthday, ok)));
        Assert.True(underage == p.isUnderage(), why);
    }

    [Fact]
    public void UnderageWithoutIdentityIsFalse() => Assert.False(PlayerProfile.ResetNewInst().isUnderage());

    [Fact]
    public void LoveLevelSearches()
    {
        var p = PlayerProfile.ResetNewInst();
        // The levels are out of order, with 5 after 7 and 4 missing. The maximum must therefore
        // come from a search through the list, and looking up level 4 must give null instead of a
        // neighbour.
        p.allLoveLevels = Msg.LoveLevels(1, 2, 3, 7, 5);
        p.nCurLoveLevel = 2;
        Assert.Equal(200, p.getCurLoveLevelObj()!.Value.Love);
        Assert.Equal(3, p.getNextLoveLevelObj()!.Value.Level);
        Assert.Equal(7, p.getMaxLoveLevel());
        Assert.Equal("级5", p.getOnceMaxLoveLevelObj(5)!.Value.Name);
        Assert.Null(p.getOnceMaxLoveLevelObj(4));
        p.nCurLoveLevel = 7;
        // Nothing lies above the highest level, so there is no next one.
        Assert.Null(p.getNextLoveLevelObj());
        p.allLoveLevels = Msg.LoveLevels(-3);
        // The maximum does not drop below 0, even when the only level in the list is negative.
        Assert.Equal(0, p.getMaxLoveLevel());
    }

    [Theory]
    [InlineData("fumo", 3, true, 3)]
    [InlineData("fumo", 2, false, 3)]
    [InlineData("shumao", 9, true, 0)]
    public void ActionUnlockUsesTheHighestLevelReached(string code, int onceMax, bool unlocked, int unlockLevel)
    {
        var p = PlayerProfile.ResetNewInst();
        // The code fumo is listed twice; the first entry, level 3, decides, and the later one with
        // 99 is passed over.
        p.allPlayerActions = Msg.Actions(("shumao", 0), ("fumo", 3), ("fumo", 99));
        p.nOnceMaxLoveLevel = onceMax;
        // With the current level at 0, an unlock can come only from nOnceMaxLoveLevel.
        p.nCurLoveLevel = 0;
        var (ok, action) = p.isPlayerActionUnLock(code);
        Assert.Equal(unlocked, ok);
        // The action is returned even while it is locked, so a caller can tell which level is
        // needed. Only an unknown code gives null.
        Assert.Equal(code, action!.Value.CodeName);
        Assert.Equal(unlockLevel, action.Value.UnlockLevel);
        Assert.Equal((false, null), p.isPlayerActionUnLock("doumao"));
    }

    [Theory]
    [InlineData(PlayerProfile.eCatImgQuality.eCIQMiddle, "cat3_daily_half", "cat3_feed_half", "cat3_touch_half", "cat3_carding_half", "cat3_time_half")]
    [InlineData(PlayerProfile.eCatImgQuality.eCIQLow, "cat3_daily_quart", "cat3_feed_quart", "cat3_touch_quart", "cat3_carding_quart", "cat3_time_quart")]
    [InlineData(PlayerProfile.eCatImgQuality.eCIQHigh, "cat3_daily", "cat3_feed", "cat3_touch", "cat3_carding", "cat3_time")]
    public void AtlasNamesFollowTheCatTypeAndQuality(PlayerProfile.eCatImgQuality q, string daily, string feed, string touch, string carding, string time)
    {
        var p = PlayerProfile.ResetNewInst();
        // The cat's type id becomes the prefix, here cat3, so a cat must be loaded before the
        // names are asked for.
        p.setValue(Msg.PlayerInfo(new Msg.Player { MyCat = ("c1", new Msg.Cat(TypeId: 3)) }));
        // The quality is a static setting, not part of the profile instance. It chooses the
        // ending: _half, _quart or none. The share atlas has one name for all three.
        PlayerProfile.eCIQ = q;
        Assert.Equal(
            [daily, feed, touch, carding, time, "cat3_share"],
            [p.getCatDailySpriteAtlasName(), p.getCatFeedSpriteAtlasName(), p.getCatTouchSpriteAtlasName(),
             p.getCatCardingSpriteAtlasName(), p.getCatTimeSpriteAtlasName(), p.getCatShareSpriteAtlasName()]);
    }

    [Theory]
    [InlineData(MySceneManager.eScenes.eHome, "cat4_daily_half")]
    [InlineData(MySceneManager.eScenes.eCatTouch, "cat4_touch_half")]
    [InlineData(MySceneManager.eScenes.eCatCarding, "cat4_carding_half")]
    [InlineData(MySceneManager.eScenes.eFeedCat, "cat4_feed_half")]
    [InlineData(MySceneManager.eScenes.eCatTime, "cat4_time_half")]
    [InlineData(MySceneManager.eScenes.eShop, "")]
    [InlineData(MySceneManager.eScenes.eCatPlay, "")]
    [InlineData(MySceneManager.eScenes.eLogin, "")]
    public void SceneAtlasBeforeASceneOpens(MySceneManager.eScenes scene, string atlas)
    {
        var p = PlayerProfile.ResetNewInst();
        Assert.Equal("", p.getLoadingSceneSpriteAtalsName(scene));   // no cat yet: nothing to load
        p.setValue(Msg.PlayerInfo(new Msg.Player { MyCat = ("c1", new Msg.Cat(TypeId: 4)) }));
        // Scenes without an atlas of their own give an empty name even when a cat is loaded.
        Assert.Equal(atlas, p.getLoadingSceneSpriteAtalsName(scene));
    }

    [Fact]
    public void MessagesSeenInAListStayReadAcrossLoginsAndANewerOneIsUnread()
    {
        static PurrloMsg.MSG_CatMsg msg(long dt) => Purrlo.Game.Tests.Scenes.MailSceneTests.CatMsg("t" + dt, "catWarning", dt);
        var p = PlayerProfile.ResetNewInst();
        Assert.False(p.hasUnreadCatMsg());
        // The log is not in time order: an older message appended at the end.
        p.allCatMsg.AddRange([msg(5000), msg(9000), msg(1000)]);
        Assert.True(p.hasUnreadCatMsg());
        p.markCatMsgsRead();
        // The mark is the newest time in the list, 9000. Taking the last entry, 1000, would have
        // left two messages unread.
        Assert.False(p.hasUnreadCatMsg());

        // The next login reads the mark back for this device.
        p = PlayerProfile.ResetNewInst();
        p.allCatMsg.AddRange([msg(9000), msg(5000)]);
        // A new instance picks the mark up from the data directory, so it outlives the profile
        // object.
        Assert.Equal(9000, p.mailReadDt);
        Assert.False(p.hasUnreadCatMsg());
        // One millisecond past the mark is enough to be unread. It goes to the front to show that
        // its position in the list does not matter.
        p.allCatMsg.Insert(0, msg(9001));
        Assert.True(p.hasUnreadCatMsg());

        // A damaged file: every message counts as new, and the next mark writes a sound file.
        File.WriteAllText(Path.Combine(env.DataDir, "mail-read.json"), "{\"x\":");
        p = PlayerProfile.ResetNewInst();
        p.allCatMsg.Add(msg(10));
        Assert.True(p.hasUnreadCatMsg());
        p.markCatMsgsRead();
        // The new mark is 10, far below the earlier 9000, so nothing of the old mark survived the
        // damaged file.
        Assert.Equal(10, PlayerProfile.ResetNewInst().mailReadDt);
    }
}
