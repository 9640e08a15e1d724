using System.Globalization;
using Purrlo.Engine;
using PurrloMsg;

namespace Purrlo.Game;

/// <summary>The account part of the player's data.</summary>
public class AccountInfo
{
    public string strUsername = "";
    public string strMobile = "";
    public string strEmail = "";
    public string strNickname = "";
    public string strGender = "";
    public long tAccLastLogin;
    public long accountCreateDate;
}

/// <summary>The player's identity record (real-name check).</summary>
public class RealPersonInfo
{
    public string name = "";
    public string idcard = "";
    public string area = "";
    public string sex = "";
    /// <summary>Date of birth as sent; its first four characters are the year.</summary>
    public string birthday = "";
    public bool isOk;
}

/// <summary>Tutorial progress: 0 = still to be shown, anything else = done.</summary>
public class TutorialState
{
    public int park;
    public int shop;
    public int home;
    public int feedCat;
}

/// <summary>
/// The client's one in-memory picture of the logged-in player. The login scene replaces it with a fresh one
/// (<see cref="ResetNewInst"/>); "playerInfo" fills it (<see cref="setValue"/>); the response handlers keep it
/// current. Nothing here is stored on the device except the cat-time photos.
/// </summary>
public partial class PlayerProfile : AccountInfo
{
    public enum eCatImgQuality
    {
        eCIQHigh = 0,
        eCIQMiddle = 1,
        eCIQLow = 2,
    }

    private static PlayerProfile Inst = new();

    /// <summary>The quality of the cat atlases to load; the client never changes it.</summary>
    public static eCatImgQuality eCIQ = eCatImgQuality.eCIQMiddle;

    public int nGoldCoin;
    public int nLove;
    public int nCurLoveLevel;
    /// <summary>The highest love level ever reached: every unlock test uses it.</summary>
    public int nOnceMaxLoveLevel;
    public bool bFirstCatTutorial;
    public long playerCreateDate;
    public long totalGameT;
    public long totalGameCount;
    public long tPlayerLastLogin;
    public long tPlayerLastLogout;
    /// <summary>
    /// Levels by which the responses since the home scene last showed the unlocks raised <see cref="nOnceMaxLoveLevel"/>;
    /// the home scene resets it. Rises add up: a petting sends several answers, and the one that crossed a level
    /// is seldom the last.
    /// </summary>
    public int nLastMaxLoveLevelChanged;
    /// <summary>Change of <see cref="nCurLoveLevel"/> in the last response; the home scene resets it.</summary>
    public int nLastLoveLevelChanged;
    public long catHairBallCount;

    /// <summary>Keeps a response's rise of the highest love level for the home scene's unlock notice.</summary>
    public void addMaxLoveLevelRise(int nChanged)
    {
        if (nChanged > 0) nLastMaxLoveLevelChanged = (int)Math.Min(int.MaxValue, (long)Math.Max(0, nLastMaxLoveLevelChanged) + nChanged);
    }
    public RealPersonInfo? realPerson;
    public TutorialState ttState = new();
    public MyCat? myCat;
    public List<MyItem> allMyItems = [];
    public List<NormalCat> tempCats = [];
    public List<MSG_CatMsg> allCatMsg = [];
    public List<MSG_DailyTask> dailyTasks = [];
    /// <summary>The cat-time diary, newest first, one entry per local day.</summary>
    public List<MSG_CatTime> allCatTimes = [];
    public MSG_CheckIn? checkInState;
    public MSG_GlobalParam? globalParm;
    /// <summary>The cat's scene atlas currently loaded; set and released by the asset code.</summary>
    public SpriteAtlas? myCatMainSpriteAtlasCache;
    /// <summary>The cat's shared atlas; set and released by the asset code.</summary>
    public SpriteAtlas? myCatSharedSpriteAtlasCache;
    public S2C_MSG_AllLoveLevels? allLoveLevels;
    public S2C_MSG_AllPlayerActions? allPlayerActions;

    public static PlayerProfile getInst() => Inst;

    /// <summary>Makes a fresh profile the current one (start of the login scene) and returns it.</summary>
    public static PlayerProfile ResetNewInst()
    {
        Inst = new PlayerProfile();
        return Inst;
    }

    /// <summary>Fills the profile from the login message, or from the player state of an adoption answer.</summary>
    public void setValue(S2C_MSG_PlayerInfo msg)
    {
        strUsername = msg.Username ?? "";
        strMobile = msg.Mobile ?? "";
        strEmail = msg.Email ?? "";
        strNickname = msg.Nickname ?? "";
        strGender = msg.Gender ?? "";
        nGoldCoin = msg.Gold;
        nLove = msg.Love;
        nCurLoveLevel = msg.CurLoveLevel;
        nOnceMaxLoveLevel = msg.OnceMaxLoveLevel;
        bFirstCatTutorial = msg.FirstCatTutorial;
        accountCreateDate = msg.AccountCreateDate;
        playerCreateDate = msg.PlayerCreateDate;
        totalGameT = msg.TotalGameT;
        totalGameCount = msg.TotalGameCount;
        tAccLastLogin = msg.AccountLastLogin;
        tPlayerLastLogin = msg.PlayerLastLogin;
        tPlayerLastLogout = msg.PlayerLastLogout;
        catHairBallCount = msg.CatHairBallCount;
        ttState.park = msg.ParkTutorial;
        ttState.shop = msg.ShopTutorial;
        ttState.home = msg.HomeTutorial;
        ttState.feedCat = msg.FeedCatTutorial;

        if (msg.Cat is { } cat) myCat = new MyCat(cat);

        var items = new List<MyItem>(msg.ItemsLength);
        for (int i = 0; i < msg.ItemsLength; i++)
        {
            if (msg.Items(i) is { } it) items.Add(new MyItem(it));
        }
        allMyItems = items;

        var cats = new List<NormalCat>(msg.TempCatsLength);
        for (int i = 0; i < msg.TempCatsLength; i++)
        {
            if (msg.TempCats(i) is { } c) cats.Add(new NormalCat(c));
        }
        tempCats = cats;

        if (msg.RealPerson is { } rp) setRealPerson(rp);
        if (msg.DailyTasks is { } tasks) setDailyTasks(tasks);
        // Always sent; a message without it keeps what is held.
        if (msg.CheckIn is { } checkIn) checkInState = checkIn;

        if (msg.CatTime is { } times)
        {
            var list = new List<MSG_CatTime>(times.CatTimesLength);
            for (int i = 0; i < times.CatTimesLength; i++)
            {
                if (times.CatTimes(i) is { } t) list.Add(t);
            }
            allCatTimes = list;
        }
        sortCatTimes();
    }

    /// <summary>Merges one owned item: one owned item exists per catalogue item.</summary>
    public MyItem AddItem(MSG_MyItem msg)
    {
        var basicId = msg.BasicItem?.StrID ?? "";
        var held = getItemByBasicItemID(basicId);
        if (held != null)
        {
            held.setByMsg(msg);
            return held;
        }
        var added = new MyItem(msg);
        allMyItems.Add(added);
        return added;
    }

    public MyItem? getItemByMyItemID(string? id) => allMyItems.FirstOrDefault(i => i.strMyItemID == id);

    public MyItem? getItemByBasicItemID(string? id) => allMyItems.FirstOrDefault(i => i.strBasicItemID == id);

    public MyItem? getItemByCodeName(string? code) => allMyItems.FirstOrDefault(i => i.strCodeName == code);

    public MyItem? getFirstItemBySubType(BasicItem.eItemSubType t)
    {
        // A loop, not a query: the home room asks every frame.
        foreach (var i in allMyItems)
        {
            if (i.eSubType == t) return i;
        }
        return null;
    }

    public List<MyItem> getItemsBySubType(BasicItem.eItemSubType t) => allMyItems.Where(i => i.eSubType == t).ToList();

    private static readonly BasicItem.eItemSubType[] BasicSupplies =
    [
        BasicItem.eItemSubType.eLitterBox,
        BasicItem.eItemSubType.eLitter,
        BasicItem.eItemSubType.eBowl,
        BasicItem.eItemSubType.eFood,
        BasicItem.eItemSubType.eDrinker,
        BasicItem.eItemSubType.eWater,
    ];

    /// <summary>The player has a cat but lacks one of the six basic supplies (whatever the count held).</summary>
    public bool mustBuyItems()
    {
        if (myCat == null) return false;
        foreach (var t in BasicSupplies)
        {
            if (getFirstItemBySubType(t) == null) return true;
        }
        return false;
    }

    /// <summary>
    /// Marks an owned container as set up; with <paramref name="bOnlyOne"/> every other owned item of the same
    /// sub-type is taken down. False, with nothing changed, unless <paramref name="item"/> is the owned item
    /// held for its catalogue identifier.
    /// </summary>
    public bool setContainerItemInUse(MyItem item, bool bOnlyOne)
    {
        if (!ReferenceEquals(getItemByBasicItemID(item.strBasicItemID), item)) return false;
        item.bInUse = true;
        if (bOnlyOne)
        {
            foreach (var other in allMyItems)
            {
                if (other.strBasicItemID != item.strBasicItemID && other.eSubType == item.eSubType) other.bInUse = false;
            }
        }
        return true;
    }

    /// <summary>For each listed sub-type, the first owned container in use of that sub-type.</summary>
    public Dictionary<BasicItem.eItemSubType, MyItem> getMainInUseContainers(BasicItem.eItemSubType[] subTypes)
    {
        var result = new Dictionary<BasicItem.eItemSubType, MyItem>();
        foreach (var item in allMyItems)
        {
            if (item.fillInfo != null && item.bInUse && Array.IndexOf(subTypes, item.eSubType) >= 0)
                result.TryAdd(item.eSubType, item);
        }
        return result;
    }

    public MyItem? getMainInUseContainer(BasicItem.eItemSubType t) =>
        allMyItems.FirstOrDefault(i => i.fillInfo != null && i.bInUse && i.eSubType == t);

    /// <summary>Absent: no identity record; present: the record is created if needed and copied.</summary>
    public void setRealPerson(REAL_PERSON? v)
    {
        if (v is not { } p)
        {
            realPerson = null;
            return;
        }
        realPerson ??= new RealPersonInfo();
        realPerson.name = p.Name ?? "";
        realPerson.idcard = p.Idcard ?? "";
        realPerson.area = p.Area ?? "";
        realPerson.sex = p.Sex ?? "";
        realPerson.birthday = p.Birthday ?? "";
        realPerson.isOk = p.IsOk;
    }

    public bool isRealPerson() => realPerson is { isOk: true };

    /// <summary>
    /// A verified player born (by calendar year only) fewer than 18 years before the current local year.
    /// A birthday that does not begin with a four-digit year cannot be judged and counts as not underage.
    /// </summary>
    public bool isUnderage()
    {
        if (!isRealPerson()) return false;
        var b = realPerson!.birthday;
        if (b.Length < 4) return false;
        for (int i = 0; i < 4; i++)
            if (b[i] is < '0' or > '9') return false;
        int year = int.Parse(b.AsSpan(0, 4), NumberStyles.None, CultureInfo.InvariantCulture);
        return MyExtension.getCurLocalDateTime().Year - year < 18;
    }

    /// <summary>"" when the offer may be bought, else the reason to show.</summary>
    public string canBuyItem(ShopItem item)
    {
        if (nGoldCoin < item.getGoldPrice()) return "猫抓币不足";
        if (item.nLimitCount > 0 && allMyItems.Any(i => i.strBasicItemID == item.strBasicItemID && i.nCount >= item.nLimitCount))
            return "已达到最大拥有数量限制";
        if (nOnceMaxLoveLevel >= item.nUnlockLevel) return "";
        return "爱心等级不足\n您的爱心等级：" + nOnceMaxLoveLevel.ToString(CultureInfo.InvariantCulture)
            + "\n道具购买解锁等级：" + item.nUnlockLevel.ToString(CultureInfo.InvariantCulture);
    }

    public const string GoldLabelTag = "txtPlayerGold";
    public const string LoveLabelTag = "txtPlayerLove";

    /// <summary>
    /// Shows the gold and love on every open screen: every active node tagged "txtPlayerGold" or
    /// "txtPlayerLove" in the current scene and among the nodes kept across scene loads.
    /// </summary>
    public void updatePlayerGoldAndLove()
    {
        if (EngineRuntime.CurrentOrNull == null) return;
        SetTaggedTexts(GoldLabelTag, nGoldCoin.ToString(CultureInfo.InvariantCulture));
        SetTaggedTexts(LoveLabelTag, nLove.ToString(CultureInfo.InvariantCulture));
    }

    private static void SetTaggedTexts(string tag, string text)
    {
        foreach (var node in Node.FindAllWithTag(tag))
        {
            // The label itself, or a text field showing the value.
            if (node.GetComponent<Label>() is { } label) label.Text = text;
            else if (node.GetComponent<TextInput>() is { } input) input.SetTextWithoutNotify(text);
        }
    }

    // ---- Love levels and player actions ---------------------------------------------------------

    private MSG_LoveLevel? FindLoveLevel(int level)
    {
        if (allLoveLevels is not { } all) return null;
        for (int i = 0; i < all.LoveLevelLength; i++)
        {
            if (all.LoveLevel(i) is { } l && l.Level == level) return l;
        }
        return null;
    }

    public MSG_LoveLevel? getCurLoveLevelObj() => FindLoveLevel(nCurLoveLevel);

    public MSG_LoveLevel? getNextLoveLevelObj() => FindLoveLevel(nCurLoveLevel + 1);

    public MSG_LoveLevel? getOnceMaxLoveLevelObj(int nLevel) => FindLoveLevel(nLevel);

    /// <summary>The largest level among the love levels; 0 when there are none.</summary>
    public int getMaxLoveLevel()
    {
        int max = 0;
        if (allLoveLevels is { } all)
        {
            for (int i = 0; i < all.LoveLevelLength; i++)
            {
                if (all.LoveLevel(i) is { } l && l.Level > max) max = l.Level;
            }
        }
        return max;
    }

    /// <summary>Whether the action with that code is unlocked by the highest love level reached, and the action.</summary>
    public (bool, MSG_PlayerAction?) isPlayerActionUnLock(string actionCodeName)
    {
        if (allPlayerActions is not { } all) return (false, null);
        for (int i = 0; i < all.ActionsLength; i++)
        {
            if (all.Actions(i) is { } a && a.CodeName == actionCodeName)
                return (nOnceMaxLoveLevel >= a.UnlockLevel, a);
        }
        return (false, null);
    }

    // ---- Cat atlas names ------------------------------------------------------------------------

    private static string QualitySuffix => eCIQ switch
    {
        eCatImgQuality.eCIQMiddle => "_half",
        eCatImgQuality.eCIQLow => "_quart",
        _ => "",
    };

    // Without a cat there is no cat atlas to name: "".
    private string CatAtlasName(string kind, bool withQuality = true) => myCat == null
        ? ""
        : "cat" + myCat.nTypeID.ToString(CultureInfo.InvariantCulture) + kind + (withQuality ? QualitySuffix : "");

    public string getCatDailySpriteAtlasName() => CatAtlasName("_daily");
    public string getCatFeedSpriteAtlasName() => CatAtlasName("_feed");
    public string getCatTouchSpriteAtlasName() => CatAtlasName("_touch");
    public string getCatCardingSpriteAtlasName() => CatAtlasName("_carding");
    public string getCatTimeSpriteAtlasName() => CatAtlasName("_time");

    /// <summary>The cat atlas a scene needs before it opens; "" for scenes without cat pictures.</summary>
    public string getLoadingSceneSpriteAtalsName(MySceneManager.eScenes e) => e switch
    {
        MySceneManager.eScenes.eHome => getCatDailySpriteAtlasName(),
        MySceneManager.eScenes.eCatTouch => getCatTouchSpriteAtlasName(),
        MySceneManager.eScenes.eCatCarding => getCatCardingSpriteAtlasName(),
        MySceneManager.eScenes.eFeedCat => getCatFeedSpriteAtlasName(),
        MySceneManager.eScenes.eCatTime => getCatTimeSpriteAtlasName(),
        _ => "",
    };

    /// <summary>The shared atlas never carries a quality suffix.</summary>
    public string getCatShareSpriteAtlasName() => CatAtlasName("_share", withQuality: false);
}
