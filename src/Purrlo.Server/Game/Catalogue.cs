using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Google.FlatBuffers;
using Purrlo.Protocol;
using PurrloMsg;

namespace Purrlo.Server.Game;

public sealed class GlobalParamDef
{
    public int CatTouchPlusLove { get; init; }
    public int CatTouchPlusHappy { get; init; }
    public int CatCardingPlusLove { get; init; }
    public int ChangeNameCost { get; init; }
    public int FindCatBackCost { get; init; }
    public int CatHairBallEx1Gold { get; init; }
    public int[] CheckInGold { get; init; } = [];
}

public sealed class CatTypeDef
{
    public int TypeId { get; init; }
    public string TypeName { get; init; } = "";
    /// <summary>Catch chance in percent when the figure is tapped in the park.</summary>
    public int GetRand { get; init; }
    public int Gold { get; init; }
    /// <summary>Base weight range in jin.</summary>
    public float[] Weight { get; init; } = [5, 8];
    /// <summary>Base body length range in metres.</summary>
    public float[] Length { get; init; } = [0.35f, 0.45f];
}

public sealed class BasicItemDef
{
    public string Id { get; init; } = "";
    public string Name { get; init; } = "";
    public string CodeName { get; init; } = "";
    public string MainType { get; init; } = "eNone";
    public string SubType { get; init; } = "eUnknown";
    public int Gold { get; init; }
    public string Icon { get; init; } = "";
    public int LifeTime { get; init; }
    public Dictionary<string, float> Effects { get; init; } = [];
    public int Limit { get; init; }
    public int DefaultBuy { get; init; }
    public int FillCapacity { get; init; }
    public string FillType { get; init; } = "";
    public int UnlockLevel { get; init; }

    public bool IsContainer => FillCapacity > 0 && FillType.Length > 0;
}

public sealed class ShopItemDef
{
    public string Id { get; init; } = "";
    public string Item { get; init; } = "";
    /// <summary>Price factor during the discount window; 0 = never discounted.</summary>
    public float Discount { get; init; }
    /// <summary>The discount repeats every this many days (counted in UTC days since 1970)…</summary>
    public int DiscountEveryDays { get; init; }
    /// <summary>…and runs for the first this many days of each cycle.</summary>
    public int DiscountForDays { get; init; }
    public int TotalCount { get; init; }
    public bool Hot { get; init; }
    public bool SoldOut { get; init; }

    /// <summary>The current discount window, or the next one when none runs now: (start, end) in Unix ms; (0, 0) = none.</summary>
    public (long Start, long End) DiscountWindow(long nowMs)
    {
        if (Discount <= 0 || Discount >= 1 || DiscountEveryDays <= 0 || DiscountForDays <= 0) return (0, 0);
        const long day = 86_400_000L;
        long today = Math.DivRem(nowMs, day, out long rem);
        if (rem < 0) today--;
        long cycleStart = today - (((today % DiscountEveryDays) + DiscountEveryDays) % DiscountEveryDays);
        long start = cycleStart * day, end = (cycleStart + DiscountForDays) * day;
        if (nowMs >= end) { start += DiscountEveryDays * day; end += DiscountEveryDays * day; }
        return (start, end);
    }

    /// <summary>The price to pay now: the same rule the client shows.</summary>
    public int PriceNow(BasicItemDef item, long nowMs)
    {
        var (s, e) = DiscountWindow(nowMs);
        if (s > 0 && e > 0 && s <= nowMs && nowMs < e) return (int)MathF.Floor(Discount * item.Gold);
        return item.Gold;
    }
}

public sealed class CureItemDef
{
    public string Id { get; init; } = "";
    public string Name { get; init; } = "";
    public int Cost { get; init; }
    public int Good { get; init; }
    public int Bad { get; init; }
}

public sealed class LoveLevelDef
{
    public int Level { get; init; }
    public int Love { get; init; }
    public string Name { get; init; } = "";
}

public sealed class PlayerActionDef
{
    public string Name { get; init; } = "";
    public string CodeName { get; init; } = "";
    public int UnlockLevel { get; init; }
}

public sealed class DailyTaskDef
{
    public string Type { get; init; } = "";
    /// <summary>Unique; the client sorts the rows by it.</summary>
    public string Name { get; init; } = "";
    public string ShowName { get; init; } = "";
    public int PlusGold { get; init; }
    public bool IsActive { get; init; } = true;
}

/// <summary>
/// The numbers of the cat's life. Needs run from 0 (satisfied) to 100 (urgent); rates are per hour of game time.
/// </summary>
public sealed class LifeRates
{
    public double HungerPerHour { get; init; } = 6;
    public double ThirstPerHour { get; init; } = 8;
    public double BladderPerHour { get; init; } = 4;
    public double BoredomPerHour { get; init; } = 5;
    public double EnergyLossPerHour { get; init; } = 4;
    public double EnergyGainPerHourAsleep { get; init; } = 20;
    /// <summary>The cat eats (drinks, uses the litter box) once the need reaches this, if the container holds a unit.</summary>
    public double EatAt { get; init; } = 50;
    public double DrinkAt { get; init; } = 50;
    public double LitterAt { get; init; } = 60;
    /// <summary>How much one unit of food or water takes off the need; eating and drinking also fill the bladder.</summary>
    public double UnitRelief { get; init; } = 45;
    public double BladderPerMeal { get; init; } = 15;
    public double PlayAt { get; init; } = 45;
    public double SleepBelow { get; init; } = 25;
    public double WakeAt { get; init; } = 90;
    /// <summary>A warning is pushed when a need reaches this and its container is empty, at most every WarnEveryHours.</summary>
    public double WarnAt { get; init; } = 80;
    public double WarnEveryHours { get; init; } = 4;
    /// <summary>Per hour while hunger or thirst is at the top: health, happiness (percent additions) and love fall.</summary>
    public double NeglectHealthPerHour { get; init; } = 1.2;
    public double NeglectHappyPerHour { get; init; } = 1.5;
    public double NeglectLovePerHour { get; init; } = 0.5;
    /// <summary>Per hour while the litter box is overdue or the cat is bored stiff: happiness falls.</summary>
    public double DirtyHappyPerHour { get; init; } = 0.5;
    /// <summary>Per hour while every need is below the warning line: health and happiness recover up to CareCap.</summary>
    public double CareRecoveryPerHour { get; init; } = 0.3;
    public float CareCap { get; init; } = 20;
    /// <summary>The cat runs away after this many hours of hunger or thirst at the top, or when health falls to RunAwayHealth.</summary>
    public double RunAwayAfterHours { get; init; } = 36;
    public float RunAwayHealth { get; init; } = -60;
    public float HappyPerPlay { get; init; } = 1;
    /// <summary>Growth: length addition per day of a fed cat (up to MaxLengthAdd), weight per meal and per hour starving.</summary>
    public float LengthAddPerDay { get; init; } = 0.2f;
    public float MaxLengthAdd { get; init; } = 30;
    public float WeightPerMeal { get; init; } = 0.1f;
    public float WeightLossPerHourStarving { get; init; } = 0.2f;
    public float MinWeightAdd { get; init; } = -40;
    public float MaxWeightAdd { get; init; } = 40;
    /// <summary>Caps of the interactions: love a day from petting and grooming, snacks a day, events a visit.</summary>
    public int TouchLovePerDay { get; init; } = 20;
    public int CardingLovePerDay { get; init; } = 30;
    public int SnacksPerDay { get; init; } = 5;
    public int TouchesPerVisit { get; init; } = 6;
    public int CardingsPerVisit { get; init; } = 6;
    /// <summary>
    /// Hair balls a grooming visit may bring. The client sheds them by chance on every stroked frame of the cat's
    /// enjoyment loops, whatever the enjoyment reports say (each outline point's chance falls by 0.7 with every ball
    /// it sheds); a whole visit of stroking without a pause sheds about 100 to 160. The bound only stops made-up counts:
    /// an honest count is kept whole, so the counter the player watched is what the server holds. Balls need a visit
    /// that wore the tool, so the tool's life bounds how many visits bring them.
    /// </summary>
    public int HairBallsPerVisit { get; init; } = 240;
    /// <summary>The server ends an interaction this many seconds after it began (game time is scaled with the clock).</summary>
    public int VisitLimitSeconds { get; init; } = 120;
    /// <summary>The cat asks for attention again at most this often.</summary>
    public int OfferEverySeconds { get; init; } = 60;
    /// <summary>Offline time is caught up in steps of this many minutes (coarser for long absences).</summary>
    public int StepMinutes { get; init; } = 10;
    public int MaxSteps { get; init; } = 1500;
}

/// <summary>The game's catalogue, read from the seed file: items, shop offers, hospital, love levels, actions, parameters.</summary>
public sealed class Catalogue
{
    public int InitGold { get; init; }
    public int OffersPerType { get; init; } = 1;
    public int OfferLifetimeHours { get; init; } = 24;
    public GlobalParamDef GlobalParam { get; init; } = new();
    public List<CatTypeDef> CatTypes { get; init; } = [];
    public List<BasicItemDef> BasicItems { get; init; } = [];
    public List<ShopItemDef> ShopItems { get; init; } = [];
    public List<CureItemDef> CureItems { get; init; } = [];
    public List<LoveLevelDef> LoveLevels { get; init; } = [];
    public List<PlayerActionDef> PlayerActions { get; init; } = [];
    public List<DailyTaskDef> DailyTasks { get; init; } = [];
    /// <summary>Love a daily action gives (jialiang, jiashui, chanshi).</summary>
    public Dictionary<string, int> ActionLove { get; init; } = [];
    public LifeRates Life { get; init; } = new();

    [JsonIgnore] public IReadOnlyDictionary<string, BasicItemDef> ItemsById { get; private set; } = new Dictionary<string, BasicItemDef>();
    [JsonIgnore] public IReadOnlyDictionary<string, ShopItemDef> ShopById { get; private set; } = new Dictionary<string, ShopItemDef>();

    static readonly string[] MainTypes = ["eNone", "eEatable", "eDaily", "eToy", "eOthers"];
    static readonly string[] SubTypes = ["eUnknown", "eLitterBox", "eLitter", "eBowl", "eDrinker", "eNest", "eFood", "eWater", "eSnacks", "eCarding"];
    static readonly string[] ActionCodes = ["chanshi", "jiashui", "jialiang", "fumo", "shumao", "weilingshi", "doumao"];

    static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The seed shipped with the server.</summary>
    public static Catalogue LoadDefault() => Parse(ReadResource("catalogue.json"));

    public static Catalogue LoadFile(string path) => Parse(File.ReadAllText(path));

    internal static string ReadResource(string name)
    {
        var asm = typeof(Catalogue).Assembly;
        using var s = asm.GetManifestResourceStream("Purrlo.Server.Data." + name)
            ?? throw new InvalidOperationException("missing seed resource " + name);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    public static Catalogue Parse(string json)
    {
        var c = JsonSerializer.Deserialize<Catalogue>(json, JsonOptions) ?? throw new InvalidDataException("empty catalogue");
        c.Validate();
        return c;
    }

    void Validate()
    {
        var items = new Dictionary<string, BasicItemDef>(StringComparer.Ordinal);
        foreach (var i in BasicItems)
        {
            if (string.IsNullOrEmpty(i.Id) || !items.TryAdd(i.Id, i)) throw new InvalidDataException($"item id '{i.Id}' missing or repeated");
            if (!MainTypes.Contains(i.MainType)) throw new InvalidDataException($"item {i.Id}: unknown main type {i.MainType}");
            if (!SubTypes.Contains(i.SubType)) throw new InvalidDataException($"item {i.Id}: unknown sub-type {i.SubType}");
            if (i.FillType.Length > 0 && !SubTypes.Contains(i.FillType)) throw new InvalidDataException($"item {i.Id}: unknown fill type {i.FillType}");
            if (i.Gold < 0 || i.FillCapacity < 0) throw new InvalidDataException($"item {i.Id}: negative value");
        }
        var shop = new Dictionary<string, ShopItemDef>(StringComparer.Ordinal);
        foreach (var s in ShopItems)
        {
            if (string.IsNullOrEmpty(s.Id) || !shop.TryAdd(s.Id, s)) throw new InvalidDataException($"shop id '{s.Id}' missing or repeated");
            if (!items.ContainsKey(s.Item)) throw new InvalidDataException($"shop {s.Id}: unknown item {s.Item}");
        }
        foreach (var required in new[] { "挂号", "体检" })
            if (!CureItems.Any(c => c.Name == required)) throw new InvalidDataException($"hospital service {required} missing");
        if (LoveLevels.Count == 0 || LoveLevels.Select(l => l.Level).Distinct().Count() != LoveLevels.Count)
            throw new InvalidDataException("love levels missing or repeated");
        if (!LoveLevels.OrderBy(l => l.Level).Select(l => l.Love).SequenceEqual(LoveLevels.OrderBy(l => l.Love).Select(l => l.Love)))
            throw new InvalidDataException("love thresholds must rise with the level");
        foreach (var code in ActionCodes)
            if (!PlayerActions.Any(a => a.CodeName == code)) throw new InvalidDataException($"player action {code} missing");
        if (CatTypes.Count == 0 || CatTypes.Select(t => t.TypeId).Distinct().Count() != CatTypes.Count)
            throw new InvalidDataException("cat types missing or repeated");
        foreach (var t in CatTypes)
            if (t.GetRand is < 0 or > 100) throw new InvalidDataException($"cat type {t.TypeId}: catch chance outside 0..100");
        var taskTypes = new[] { "eCheckin", "eAddFood", "eAddWater", "eCleanShit", "eCatPlay", "eCatTouch", "eCatCarding", "eFeedCat" };
        if (DailyTasks.Select(t => t.Name).Distinct(StringComparer.Ordinal).Count() != DailyTasks.Count || DailyTasks.Any(t => t.Name.Length == 0))
            throw new InvalidDataException("daily task names missing or repeated");
        foreach (var t in DailyTasks)
        {
            if (!taskTypes.Contains(t.Type)) throw new InvalidDataException($"daily task {t.Name}: unknown type {t.Type}");
            if (t.PlusGold < 0) throw new InvalidDataException($"daily task {t.Name}: negative gold");
        }
        if (CureItems.Any(c => c.Cost < 0) || ShopItems.Any(s => s.Discount < 0)) throw new InvalidDataException("negative price");
        ItemsById = items;
        ShopById = shop;
    }

    /// <summary>The lowest love level: where a new player starts.</summary>
    public LoveLevelDef FirstLevel => LoveLevels.MinBy(l => l.Level)!;

    public PlayerActionDef? Action(string code) => PlayerActions.FirstOrDefault(a => a.CodeName == code);

    public CureItemDef? Cure(string name) => CureItems.FirstOrDefault(c => c.Name == name);

    // ------------------------------------------------------------------ wire payloads

    /// <param name="lifeTime">An owned grooming tool's remaining uses, in place of the catalogue's.</param>
    public static Offset<MSG_BasicItem> BuildItem(FlatBufferBuilder b, BasicItemDef i, int? lifeTime = null)
    {
        var effects = i.Effects.Select(kv =>
        {
            var k = b.CreateString(kv.Key);
            return MSG_StrFloatPair.CreateMSG_StrFloatPair(b, k, kv.Value);
        }).ToArray();
        var fx = MSG_BasicItem.CreateDicCatEffectVector(b, effects);
        var id = b.CreateString(i.Id);
        var name = b.CreateString(i.Name);
        var code = b.CreateString(i.CodeName);
        var main = b.CreateString(i.MainType);
        var sub = b.CreateString(i.SubType);
        var icon = b.CreateString(i.Icon);
        var fill = b.CreateString(i.FillType);
        return MSG_BasicItem.CreateMSG_BasicItem(b, id, name, code, main, sub, i.Gold, icon, lifeTime ?? i.LifeTime, fx,
            i.Limit, i.DefaultBuy, i.FillCapacity, fill, i.UnlockLevel);
    }

    public byte[] AllBasicItemsPayload()
    {
        var b = Wire.NewBuilder();
        var offs = BasicItems.Select(i => BuildItem(b, i)).ToArray();
        var v = S2C_MSG_AllBasicItems.CreateItemsVector(b, offs);
        return Wire.Finish(b, S2C_MSG_AllBasicItems.CreateS2C_MSG_AllBasicItems(b, v));
    }

    /// <summary>The shop payload of one UTC day (the discount windows change only at midnight).</summary>
    sealed record ShopPayload(long Day, byte[] Bytes);
    ShopPayload? _shop;

    /// <summary>
    /// "allShopItems" with the discount windows as of <paramref name="nowMs"/>. Every login sends it: built once a
    /// day and shared (the bytes are never changed once built), since building it was a fifth of a login's time.
    /// </summary>
    public byte[] AllShopItemsPayload(long nowMs)
    {
        long day = Math.DivRem(nowMs, 86_400_000L, out long rem);
        if (rem < 0) day--;
        var cached = Volatile.Read(ref _shop);
        if (cached is not null && cached.Day == day) return cached.Bytes;
        var bytes = BuildAllShopItemsPayload(nowMs);
        Volatile.Write(ref _shop, new ShopPayload(day, bytes));
        return bytes;
    }

    byte[] BuildAllShopItemsPayload(long nowMs)
    {
        var b = Wire.NewBuilder();
        var offs = ShopItems.Select(s =>
        {
            var item = BuildItem(b, ItemsById[s.Item]);
            var id = b.CreateString(s.Id);
            var (start, end) = s.DiscountWindow(nowMs);
            return MSG_ShopItem.CreateMSG_ShopItem(b, id, item, start > 0 ? s.Discount : 0, start, end, s.TotalCount, s.Hot, s.SoldOut);
        }).ToArray();
        var v = S2C_MSG_AllShopItems.CreateItemsVector(b, offs);
        return Wire.Finish(b, S2C_MSG_AllShopItems.CreateS2C_MSG_AllShopItems(b, v));
    }

    public byte[] AllCureItemsPayload()
    {
        var b = Wire.NewBuilder();
        var offs = CureItems.Select(c =>
        {
            var id = b.CreateString(c.Id);
            var name = b.CreateString(c.Name);
            return MSG_CureItemDetail.CreateMSG_CureItemDetail(b, id, name, c.Cost, c.Good, c.Bad, false);
        }).ToArray();
        var v = S2C_MSG_AllCureItems.CreateItemsVector(b, offs);
        return Wire.Finish(b, S2C_MSG_AllCureItems.CreateS2C_MSG_AllCureItems(b, v));
    }

    public byte[] AllLoveLevelsPayload()
    {
        var b = Wire.NewBuilder();
        var offs = LoveLevels.OrderBy(l => l.Level).Select(l =>
        {
            var name = b.CreateString(l.Name);
            return MSG_LoveLevel.CreateMSG_LoveLevel(b, l.Level, l.Love, name);
        }).ToArray();
        var v = S2C_MSG_AllLoveLevels.CreateLoveLevelVector(b, offs);
        return Wire.Finish(b, S2C_MSG_AllLoveLevels.CreateS2C_MSG_AllLoveLevels(b, v));
    }

    public byte[] AllPlayerActionsPayload()
    {
        var b = Wire.NewBuilder();
        var offs = PlayerActions.Select(a =>
        {
            var name = b.CreateString(a.Name);
            var code = b.CreateString(a.CodeName);
            return MSG_PlayerAction.CreateMSG_PlayerAction(b, name, code, a.UnlockLevel);
        }).ToArray();
        var v = S2C_MSG_AllPlayerActions.CreateActionsVector(b, offs);
        return Wire.Finish(b, S2C_MSG_AllPlayerActions.CreateS2C_MSG_AllPlayerActions(b, v));
    }

    public byte[] GlobalParamPayload()
    {
        var b = Wire.NewBuilder();
        var g = GlobalParam;
        var days = MSG_GlobalParam.CreateCheckInGoldVector(b, g.CheckInGold);
        return Wire.Finish(b, MSG_GlobalParam.CreateMSG_GlobalParam(b, InitGold, g.CatTouchPlusLove, g.CatTouchPlusHappy,
            g.CatCardingPlusLove, g.ChangeNameCost, g.FindCatBackCost, g.CatHairBallEx1Gold, days));
    }
}
