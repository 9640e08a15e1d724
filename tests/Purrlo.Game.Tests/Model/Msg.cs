/*
 * Builds FlatBuffers messages for the model tests from small records whose defaults let a test
 * state only what it cares about. Methods that take a FlatBufferBuilder write one table into it
 * and return its offset, so that larger messages can embed it; the others open a builder, write
 * the whole message, finish it through Wire and pass the bytes to Read. FlatBuffers cannot start a
 * table or vector while another is open, so strings and child tables come before their parent
 * throughout. An offset left at default means that the field is absent from the message.
 */
using Google.FlatBuffers;
using Purrlo.Protocol;
using PurrloMsg;

namespace Purrlo.Game.Tests.Model;

/// <summary>Wire tables as the server sends them: built with the generated code, finished, verified and read back.</summary>
public static class Msg
{
    /// <summary>
    /// Verifies the bytes before a test gets the table, so a mistake in a builder fails here and
    /// not later as a strange model value.
    /// </summary>
    public static T Read<T>(byte[] bytes) where T : struct, IFlatbufferObject
    {
        Assert.True(Wire.TryRead(bytes, out T table), "built buffer does not verify");
        return table;
    }

    /// <summary>
    /// Null leaves the field out of the message, while "" writes a string of length zero. Tests use
    /// both, for instance for an absent and an empty fill type.
    /// </summary>
    private static StringOffset S(FlatBufferBuilder b, string? s) => s == null ? default : b.CreateString(s);

    /// <summary>
    /// SubType comes before MainType, so new("b9", "eSnacks", "eEatable") names the sub type first.
    /// Left null, either one is absent from the message.
    /// </summary>
    public sealed record Item(
        string Id, string? SubType = null, string? MainType = null, int Gold = 10, int Limit = 0, int Unlock = 0,
        string? Name = null, string? Code = null, (string Key, float Value)[]? Effects = null);

    public static Offset<MSG_BasicItem> BasicItem(FlatBufferBuilder b, Item i)
    {
        // Without effects the vector is absent; an empty array would still write a vector with no
        // entries.
        var effects = default(VectorOffset);
        if (i.Effects != null)
        {
            // ToArray forces every pair to be written now. Left lazy, the pairs would be created
            // while the vector is open, which the builder rejects.
            var pairs = i.Effects.Select(e => MSG_StrFloatPair.CreateMSG_StrFloatPair(b, b.CreateString(e.Key), e.Value)).ToArray();
            effects = MSG_BasicItem.CreateDicCatEffectVector(b, pairs);
        }
        // Name, code and icon are derived from the id unless given: "b1" yields "名b1", "codeb1"
        // and "iconb1". The icon cannot be overridden.
        var id = S(b, i.Id);
        var name = S(b, i.Name ?? "名" + i.Id);
        var code = S(b, i.Code ?? "code" + i.Id);
        var main = S(b, i.MainType);
        var sub = S(b, i.SubType);
        var icon = S(b, "icon" + i.Id);
        // The table takes main before sub, the reverse of the record. Both are string offsets, so
        // swapping them would compile and only show up as wrong types in the model.
        return MSG_BasicItem.CreateMSG_BasicItem(b, id, name, code, main, sub, i.Gold, icon, 5, effects, i.Limit, 1, 0, default, i.Unlock);
    }

    public static MSG_BasicItem BasicItem(Item i)
    {
        var b = Wire.NewBuilder();
        return Read<MSG_BasicItem>(Wire.Finish(b, BasicItem(b, i)));
    }

    /// <summary>
    /// The units are a params list, so new(3, "eWater", "w1", "w2") holds two and new(4, null) has
    /// a null type and none. Nothing limits them to Capacity, which lets tests send more than fits.
    /// </summary>
    public sealed record Fill(int Capacity, string? Type, params string[] Items);

    public static Offset<MSG_FillInfo> FillInfo(FlatBufferBuilder b, Fill f)
    {
        // The vector is written even when there are no units, so the list is then present and
        // empty.
        var items = MSG_FillInfo.CreateFillItemsVector(b, f.Items.Select(b.CreateString).ToArray());
        var type = S(b, f.Type);
        return MSG_FillInfo.CreateMSG_FillInfo(b, f.Capacity, type, items);
    }

    public static MSG_FillInfo FillInfo(Fill f)
    {
        var b = Wire.NewBuilder();
        return Read<MSG_FillInfo>(Wire.Finish(b, FillInfo(b, f)));
    }

    public static Offset<MSG_MyItem> MyItem(FlatBufferBuilder b, string myId, Item i, int count = 1, bool inUse = false, Fill? fill = null)
    {
        var basic = BasicItem(b, i);
        // With no fill given, the item still carries fill information, with capacity 0 and an
        // empty type, which the model does not treat as a container. ItemCurInfo differs: there
        // null leaves the table out.
        var fi = FillInfo(b, fill ?? new Fill(0, ""));
        var id = S(b, myId);
        return MSG_MyItem.CreateMSG_MyItem(b, id, basic, count, 1000, 2, inUse, fi);
    }

    public static MSG_MyItem MyItem(string myId, Item i, int count = 1, bool inUse = false, Fill? fill = null)
    {
        var b = Wire.NewBuilder();
        return Read<MSG_MyItem>(Wire.Finish(b, MyItem(b, myId, i, count, inUse, fill)));
    }

    public static MSG_ItemCurInfo ItemCurInfo(string id, int count, Fill? fill, bool inUse = false)
    {
        var b = Wire.NewBuilder();
        // Absent fill information has a meaning of its own in this message: the model then drops
        // the item's container.
        var fi = fill == null ? default : FillInfo(b, fill);
        var sid = b.CreateString(id);
        return Read<MSG_ItemCurInfo>(Wire.Finish(b, MSG_ItemCurInfo.CreateMSG_ItemCurInfo(b, sid, count, fi, inUse)));
    }

    /// <summary>
    /// Start and End are absolute Unix milliseconds, not offsets. The defaults give an offer at
    /// full price, since neither a factor of 0 nor a period without a start is a discount.
    /// </summary>
    public sealed record Shop(string ShopId, Item Item, float Discount = 0, long Start = 0, long End = 0);

    public static MSG_ShopItem ShopItem(Shop s)
    {
        var b = Wire.NewBuilder();
        return Read<MSG_ShopItem>(Wire.Finish(b, ShopItemOffset(b, s)));
    }

    private static Offset<MSG_ShopItem> ShopItemOffset(FlatBufferBuilder b, Shop s)
    {
        var basic = BasicItem(b, s.Item);
        var id = b.CreateString(s.ShopId);
        // The trailing 9, true and false are the same for every offer; ItemTests checks them as
        // nTotalCount, bHot and bSoldOut, so a change here has to be made there too.
        return MSG_ShopItem.CreateMSG_ShopItem(b, id, basic, s.Discount, s.Start, s.End, 9, true, false);
    }

    public static S2C_MSG_AllShopItems AllShopItems(params Shop[] shops)
    {
        var b = Wire.NewBuilder();
        // All offers are finished before the vector starts. It keeps the argument order, and
        // calling without arguments gives an empty vector, which tests use to clear the list.
        var offs = shops.Select(s => ShopItemOffset(b, s)).ToArray();
        var v = S2C_MSG_AllShopItems.CreateItemsVector(b, offs);
        return Read<S2C_MSG_AllShopItems>(Wire.Finish(b, S2C_MSG_AllShopItems.CreateS2C_MSG_AllShopItems(b, v)));
    }

    public static S2C_MSG_AllBasicItems AllBasicItems(params Item[] items)
    {
        var b = Wire.NewBuilder();
        var offs = items.Select(i => BasicItem(b, i)).ToArray();
        var v = S2C_MSG_AllBasicItems.CreateItemsVector(b, offs);
        return Read<S2C_MSG_AllBasicItems>(Wire.Finish(b, S2C_MSG_AllBasicItems.CreateS2C_MSG_AllBasicItems(b, v)));
    }

    public sealed record Cure(string Id, string Name, int Cost = 5, bool Done = false);

    /// <summary>
    /// Creating the strings inside the argument list is fine, because C# evaluates arguments before
    /// the call that opens the table. The fixed 1 and 2 are what ItemTests expects as
    /// nCatHealthGood and nCatHealthBad.
    /// </summary>
    private static Offset<MSG_CureItemDetail> CureOffset(FlatBufferBuilder b, Cure c) =>
        MSG_CureItemDetail.CreateMSG_CureItemDetail(b, b.CreateString(c.Id), b.CreateString(c.Name), c.Cost, 1, 2, c.Done);

    public static S2C_MSG_AllCureItems AllCureItems(params Cure[] cures)
    {
        var b = Wire.NewBuilder();
        var offs = cures.Select(c => CureOffset(b, c)).ToArray();
        var v = S2C_MSG_AllCureItems.CreateItemsVector(b, offs);
        return Read<S2C_MSG_AllCureItems>(Wire.Finish(b, S2C_MSG_AllCureItems.CreateS2C_MSG_AllCureItems(b, v)));
    }

    public sealed record Health(string DbId, long Dt, string[]? Advice = null, Cure[]? Cures = null);

    public static Offset<MSG_HealthResult> HealthOffset(FlatBufferBuilder b, Health h)
    {
        // Null advice or cures become empty vectors, not absent ones, unlike Effects in Item.
        var advice = MSG_HealthResult.CreateListAdviceVector(b, (h.Advice ?? []).Select(b.CreateString).ToArray());
        var cures = MSG_HealthResult.CreateListNeedCureDetailsVector(b, (h.Cures ?? []).Select(c => CureOffset(b, c)).ToArray());
        // "c1" is written whatever cat holds the result. It equals the id of Player's default cat;
        // a cat built under another id still gets results carrying "c1".
        return MSG_HealthResult.CreateMSG_HealthResult(b, b.CreateString(h.DbId), b.CreateString("c1"), h.Dt, advice, cures);
    }

    public static MSG_HealthResult HealthResult(Health h)
    {
        var b = Wire.NewBuilder();
        return Read<MSG_HealthResult>(Wire.Finish(b, HealthOffset(b, h)));
    }

    /// <summary>
    /// Weight and Happy default to (0, 0) and are written even then. Only ImportantTime = false, or
    /// a null string, leaves a part out.
    /// </summary>
    public sealed record Cat(
        string Id = "cat-1", string Name = "咪咪", string? Gender = "eFemale", int TypeId = 3, long Birthday = 0,
        (float Org, float Add) Weight = default, (float Org, float Add) Happy = default,
        (long Dt, string[] Texts)[]? Warnings = null, bool ImportantTime = true);

    public static Offset<MSG_BasicCat> BasicCatOffset(FlatBufferBuilder b, Cat c)
    {
        // Works from the inside out: the texts of a warning, their vector, the warning table, and
        // last the vector over all warnings. Any other order would nest open objects.
        var warnings = MSG_BasicCat.CreateWarningsVector(b, (c.Warnings ?? []).Select(w =>
            MSG_Warning.CreateMSG_Warning(b, w.Dt, MSG_Warning.CreateStrInfoVector(b, w.Texts.Select(b.CreateString).ToArray()))).ToArray());
        // Five different numbers, so a model that reads one time in place of another gets a
        // visibly wrong value.
        var it = c.ImportantTime ? MSG_ImportantTime.CreateMSG_ImportantTime(b, 11, 12, 13, 14, 15) : default;
        var weight = MSG_FloatPair.CreateMSG_FloatPair(b, c.Weight.Org, c.Weight.Add);
        var length = MSG_FloatPair.CreateMSG_FloatPair(b, 0.4f, 10);
        var happy = MSG_FloatPair.CreateMSG_FloatPair(b, c.Happy.Org, c.Happy.Add);
        var healthy = MSG_FloatPair.CreateMSG_FloatPair(b, 50, 0);
        var id = S(b, c.Id);
        var name = S(b, c.Name);
        var gender = S(b, c.Gender);
        // The type name is fixed and does not follow TypeId, so cats with different TypeIds share
        // it.
        var type = S(b, "橘猫");
        return MSG_BasicCat.CreateMSG_BasicCat(b, id, name, 1, gender, c.Birthday, type, c.TypeId, weight, length, happy, healthy, warnings, it);
    }

    public static MSG_BasicCat BasicCat(Cat c)
    {
        var b = Wire.NewBuilder();
        return Read<MSG_BasicCat>(Wire.Finish(b, BasicCatOffset(b, c)));
    }

    /// <summary>
    /// Wraps the cat in an offer with an id of its own. Passing null for from leaves that field
    /// absent.
    /// </summary>
    public static Offset<MSG_NormalCat> NormalCatOffset(FlatBufferBuilder b, string offerId, Cat c, string? from = "eFromPark")
    {
        var basic = BasicCatOffset(b, c);
        return MSG_NormalCat.CreateMSG_NormalCat(b, b.CreateString(offerId), basic, S(b, from), 300, 40);
    }

    public static Offset<MSG_MyCat> MyCatOffset(FlatBufferBuilder b, string myCatId, Cat c, Health[]? health = null, bool runAway = false)
    {
        // The offer id is derived from the owned cat's id, "c1" giving "offer-c1", so the two can
        // be told apart when a test looks for one of them.
        var normal = NormalCatOffset(b, "offer-" + myCatId, c);
        var hv = MSG_MyCat.CreateAllHealthCheckVector(b, (health ?? []).Select(h => HealthOffset(b, h)).ToArray());
        // The values 100 to 106 are consecutive and distinct, so a mix-up between neighbouring
        // fields shows in the number read.
        return MSG_MyCat.CreateMSG_MyCat(b, b.CreateString(myCatId), normal, 100, 101, 102, 103, 104, 105, 106, hv, false, runAway, default, default);
    }

    public static MSG_MyCat MyCat(string myCatId, Cat c, Health[]? health = null, bool runAway = false)
    {
        var b = Wire.NewBuilder();
        return Read<MSG_MyCat>(Wire.Finish(b, MyCatOffset(b, myCatId, c, health, runAway)));
    }

    /// <summary>
    /// Inside this class the name Task means this record and hides the framework's Task type.
    /// </summary>
    public sealed record Task(string Name, string Type = "eCatTouch", int State = 0, long LastT = 0, int Gold = 5);

    /// <summary>
    /// The table takes Type before Name, the record the other way round; both are strings, so the
    /// compiler would not notice a swap. A task "x" gets the description "做x".
    /// </summary>
    public static Offset<MSG_DailyTask> TaskOffset(FlatBufferBuilder b, Task t) =>
        MSG_DailyTask.CreateMSG_DailyTask(b, b.CreateString(t.Type), b.CreateString(t.Name), b.CreateString("做" + t.Name), t.State, t.Gold, t.LastT, true);

    public static MSG_DailyTask DailyTask(Task t)
    {
        var b = Wire.NewBuilder();
        return Read<MSG_DailyTask>(Wire.Finish(b, TaskOffset(b, t)));
    }

    /// <summary>
    /// An empty array still gives a table, holding an empty vector. Neither caller here passes
    /// gold, so it stays 0 in their messages.
    /// </summary>
    public static Offset<MSG_DailyTask_Vector> TasksOffset(FlatBufferBuilder b, Task[] tasks, int gold = 0) =>
        MSG_DailyTask_Vector.CreateMSG_DailyTask_Vector(b, MSG_DailyTask_Vector.CreateTasksVector(b, tasks.Select(t => TaskOffset(b, t)).ToArray()), gold);

    public static MSG_DailyTask_Vector DailyTasks(params Task[] tasks)
    {
        var b = Wire.NewBuilder();
        return Read<MSG_DailyTask_Vector>(Wire.Finish(b, TasksOffset(b, tasks)));
    }

    /// <summary>
    /// Without photos the vector is present but empty, which is how PlayerInfo writes its cat
    /// times.
    /// </summary>
    public static Offset<MSG_CatTime> CatTimeOffset(FlatBufferBuilder b, long dt, params string[] photos) =>
        MSG_CatTime.CreateMSG_CatTime(b, dt, default, MSG_CatTime.CreatePhotosVector(b, photos.Select(b.CreateString).ToArray()));

    public static MSG_CatTime CatTime(long dt, params string[] photos)
    {
        var b = Wire.NewBuilder();
        return Read<MSG_CatTime>(Wire.Finish(b, CatTimeOffset(b, dt, photos)));
    }

    public sealed record RealPerson(string Birthday, bool Ok = true);

    public static REAL_PERSON Person(RealPerson p)
    {
        var b = Wire.NewBuilder();
        return Read<REAL_PERSON>(Wire.Finish(b, PersonOffset(b, p)));
    }

    /// <summary>
    /// Birthday is written as given, without parsing, so a test can send any text. The other
    /// strings are constant and do not change with it.
    /// </summary>
    private static Offset<REAL_PERSON> PersonOffset(FlatBufferBuilder b, RealPerson p) =>
        REAL_PERSON.CreateREAL_PERSON(b, b.CreateString("张三"), b.CreateString("110101200801011234"), b.CreateString("北京"), b.CreateString("男"), b.CreateString(p.Birthday), p.Ok);

    /// <summary>A whole login message; absent parts are left out of the buffer.</summary>
    public sealed record Player
    {
        public int Gold { get; init; } = 500;
        public int Love { get; init; } = 20;
        public int CurLevel { get; init; } = 2;
        public int OnceMax { get; init; } = 3;
        /// <summary>
        /// Defaults to a cat owned under the id "c1"; set it to null for a player without one.
        /// </summary>
        public (string MyCatId, Cat Cat)? MyCat { get; init; } = ("c1", new Cat());
        public (string MyId, Item Item, int Count)[] Items { get; init; } = [];
        public (string OfferId, Cat Cat)[] TempCats { get; init; } = [];
        public RealPerson? Person { get; init; }
        /// <summary>
        /// Null and empty differ: null leaves the task table out, while an empty array sends a
        /// table without tasks. CatTimes follows the same rule.
        /// </summary>
        public Task[]? Tasks { get; init; }
        public long[]? CatTimes { get; init; }
        public bool CheckIn { get; init; } = true;
        /// <summary>
        /// PlayerInfo reads elements 0 to 3, so fewer than four values throw an
        /// IndexOutOfRangeException and further ones are ignored.
        /// </summary>
        public int[] Tutorials { get; init; } = [1, 0, 1, 0];
    }

    public static S2C_MSG_PlayerInfo PlayerInfo(Player p)
    {
        var b = Wire.NewBuilder();
        // When the player has no cat the offset stays at default and the field is absent. The same
        // pattern covers person, tasks, check-in and cat times below.
        var cat = p.MyCat is { } mc ? MyCatOffset(b, mc.MyCatId, mc.Cat) : default;
        var items = S2C_MSG_PlayerInfo.CreateItemsVector(b, p.Items.Select(i => MyItem(b, i.MyId, i.Item, i.Count)).ToArray());
        var temps = S2C_MSG_PlayerInfo.CreateTempCatsVector(b, p.TempCats.Select(t => NormalCatOffset(b, t.OfferId, t.Cat)).ToArray());
        var person = p.Person is { } rp ? PersonOffset(b, rp) : default;
        var tasks = p.Tasks is { } ts ? TasksOffset(b, ts) : default;
        // The check-in repeats the player's gold, so both places agree on the amount.
        var checkIn = p.CheckIn ? MSG_CheckIn.CreateMSG_CheckIn(b, 2, 0, true, 30, p.Gold, 77) : default;
        var times = p.CatTimes is { } ct
            ? MSG_CatTimeVec.CreateMSG_CatTimeVec(b, MSG_CatTimeVec.CreateCatTimesVector(b, ct.Select(t => CatTimeOffset(b, t)).ToArray()))
            : default;
        // The arguments are positional with long runs of the same type, so a change in the
        // schema's field order could compile and still shift values. The distinct 1 to 7 help to
        // reveal that.
        var root = S2C_MSG_PlayerInfo.CreateS2C_MSG_PlayerInfo(b,
            S(b, "p1"), S(b, "user"), S(b, "138"), S(b, "a@b"), S(b, "昵称"), S(b, "男"),
            p.Gold, p.Love, p.CurLevel, p.OnceMax, cat, items, temps, true,
            1, 2, 3, 4, 5, 6, 7, person, tasks, checkIn, times, 42,
            p.Tutorials[0], p.Tutorials[1], p.Tutorials[2], p.Tutorials[3]);
        return Read<S2C_MSG_PlayerInfo>(Wire.Finish(b, root));
    }

    public static S2C_MSG_AllLoveLevels LoveLevels(params int[] levels)
    {
        var b = Wire.NewBuilder();
        // Derives the rest from the level number: level 3 gets the value 300 and the name "级3".
        // Levels are written in the given order, without sorting or removing duplicates.
        var offs = levels.Select(l => MSG_LoveLevel.CreateMSG_LoveLevel(b, l, l * 100, b.CreateString("级" + l))).ToArray();
        var v = S2C_MSG_AllLoveLevels.CreateLoveLevelVector(b, offs);
        return Read<S2C_MSG_AllLoveLevels>(Wire.Finish(b, S2C_MSG_AllLoveLevels.CreateS2C_MSG_AllLoveLevels(b, v)));
    }

    public static S2C_MSG_AllPlayerActions Actions(params (string Code, int Unlock)[] actions)
    {
        var b = Wire.NewBuilder();
        // The display name is built from the code and comes before it in the table: code "x" is
        // sent as name "动作x", then "x", then the unlock value.
        var offs = actions.Select(a => MSG_PlayerAction.CreateMSG_PlayerAction(b, b.CreateString("动作" + a.Code), b.CreateString(a.Code), a.Unlock)).ToArray();
        var v = S2C_MSG_AllPlayerActions.CreateActionsVector(b, offs);
        return Read<S2C_MSG_AllPlayerActions>(Wire.Finish(b, S2C_MSG_AllPlayerActions.CreateS2C_MSG_AllPlayerActions(b, v)));
    }
}
