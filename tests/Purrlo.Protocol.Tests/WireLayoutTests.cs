/*
 * Holds the schema and the compiled FlatBuffers builders to a fixed text description of every
 * table. ParseLayout turns that text into Expected, whose keys feed the theories through
 * TableNames, one case per table. Two tests compare table names and ordered fields with
 * SchemaModel, without building a buffer. The third calls the generated Start, Add and End methods
 * by reflection and looks at the finished bytes through Layout. A field's position in the text is
 * its slot number, so the order of the entries is part of what is tested.
 */
using System.Reflection;
using Google.FlatBuffers;

namespace Purrlo.Protocol.Tests;

/// <summary>
/// The slot layout the game server reads and writes, table by table, field by field. Our own server shares the
/// generated code, so a field in the wrong slot would pass every round trip: only this fixed layout catches it.
/// </summary>
public class WireLayoutTests
{
    // "Table: field type, field type, ..." in slot order; indented lines continue the table above.
    private const string ServerLayout = """
        C2S_MSG_Login: username string, password string, devID string
        C2S_MSG_CheckRealPerson: name string, cardID string
        S2C_MSG_CheckRealPersonRsp: realPerson REAL_PERSON
        REAL_PERSON: name string, idcard string, area string, sex string, birthday string, isOk bool
        S2C_MSG_AllBasicItems: items [MSG_BasicItem]
        MSG_BasicItem: strID string, name string, codeName string, mainType string, subType string, goldValue int
            iconImgName string, lifeTime int, dicCatEffect [MSG_StrFloatPair], limitCount int, defaultBuyCount int
            fillCapacity int, fillType string, unlockLevel int
        S2C_MSG_AllShopItems: items [MSG_ShopItem]
        MSG_ShopItem: strShopItemID string, basicItem MSG_BasicItem, discount float, dtDisStart long, dtDisEnd long
            totalCount int, isHot bool, isSoldOut bool
        S2C_MSG_AllCureItems: items [MSG_CureItemDetail]
        MSG_CureItemDetail: strID string, strName string, costGold int, catHealthGood int, catHealthBad int
            isDone bool
        S2C_MSG_AllLoveLevels: loveLevel [MSG_LoveLevel]
        MSG_LoveLevel: level int, love int, name string
        S2C_MSG_AllPlayerActions: actions [MSG_PlayerAction]
        MSG_PlayerAction: name string, codeName string, unlockLevel int
        MSG_GlobalParam: initGold int, catTouchPlusLove int, catTouchPlusHappy int, catCardingPlusLove int
            changeNameCost int, findCatBackCost int, catHairBallEx1Gold int, checkInGold [int]
        MSG_StrFloatPair: key string, value float
        MSG_FloatPair: key float, value float
        MSG_IntPair: key int, value int
        MSG_IntFloatPair: key int, value float
        MSG_StringPair: key string, value string
        S2C_MSG_PlayerInfo: strID string, username string, mobile string, email string, nickname string
            gender string, gold int, love int, curLoveLevel int, onceMaxLoveLevel int, cat MSG_MyCat
            items [MSG_MyItem], tempCats [MSG_NormalCat], firstCatTutorial bool, accountCreateDate long
            playerCreateDate long, totalGameT long, totalGameCount long, accountLastLogin long, playerLastLogin long
            playerLastLogout long, realPerson REAL_PERSON, dailyTasks MSG_DailyTask_Vector, checkIn MSG_CheckIn
            catTime MSG_CatTimeVec, catHairBallCount long, parkTutorial int, shopTutorial int, homeTutorial int
            feedCatTutorial int
        MSG_MyCat: myCatID string, normalCat MSG_NormalCat, dtAdoptDay long, dtLastEat long, dtLastPlaying long
            dtLastShit long, dtLastDrink long, dtLastSleep long, dtLastWelcome long
            allHealthCheck [MSG_HealthResult], isDead bool, runAway bool, fatherCatID string, motherCatID string
        MSG_NormalCat: strID string, basicCat MSG_BasicCat, fromWhere string, nGoldValue int, getRand byte
        MSG_BasicCat: strID string, name string, changeNameCount byte, gender string, birthday long, catType string
            catTypeID int, weight MSG_FloatPair, length MSG_FloatPair, happy MSG_FloatPair, healthy MSG_FloatPair
            warnings [MSG_Warning], importantTime MSG_ImportantTime
        MSG_Warning: dt long, strInfo [string]
        MSG_ImportantTime: dtYiMiao long, dtNeiQu long, dtWaiQu long, dtJueYu long, dtSick long
        MSG_HealthResult: dbID string, myCatID string, dt long, listAdvice [string]
            listNeedCureDetails [MSG_CureItemDetail]
        MSG_MyItem: strMyItemID string, basicItem MSG_BasicItem, count int, dtBuy long, usedCount int, isInUse bool
            fillInfo MSG_FillInfo
        MSG_FillInfo: capacity int, fillType string, fillItems [string]
        MSG_ItemCurInfo: itemID string, count int, fillInfo MSG_FillInfo, isInUse bool
        MSG_DailyTask_Vector: tasks [MSG_DailyTask], playerGold int
        MSG_DailyTask: type string, name string, showName string, state int, plusGold int, lastT long, isActive bool
        MSG_CheckIn: curDays int, turns int, isTodayDone bool, totalGold int, curPlayerGold int, lastT long
        S2C_MSG_CatMsgs: msgs [MSG_CatMsg]
        MSG_CatMsg: dbID string, catID string, dt long, curHealthyAdd float, curHappyAdd float, curWeightAdd float
            curLengthAdd float, runAway bool, msgTitle string, msgType string, msgContent string, itemInfo MSG_MyItem
            actByClient bool
        MSG_CatTime: dt long, msgs [MSG_CatMsg], photos [string]
        MSG_CatTimeVec: catTimes [MSG_CatTime]
        C2S_MSG_BuyItem: strShopItemID string, buyCount int
        C2S_MSG_UseItem: usedMyItemID string, useCount int, relatedMyItemID string, relatedCount int
        C2S_MSG_ChangeName: myCatID string, strNewName string
        C2S_MSG_FirstCat: strMyCatName string
        C2S_MSG_GetCat: strNormalCatID string
        C2S_MSG_GuaHao: myCatID string
        C2S_MSG_TiJian: myCatID string
        C2S_MSG_ZhiLiao: myCatID string, items [string]
        S2C_MSG_BuyItemRsp: strShopItemID string, buyCount int, goldLeft int, buyResult bool, errorMsg string
            myItem MSG_MyItem
        S2C_MSG_UseItemRsp: usedMyItem MSG_ItemCurInfo, relatedMyItem MSG_ItemCurInfo, bResult bool, love int
            curLoveLevel int, nLoveLevelChanged int, onceMaxLoveLevel int, nMaxLoveLevelChanged int
        S2C_MSG_ChangeNameRsp: myCatID string, strError string, strNewName string, changeNameCount int, nGoldLeft int
        S2C_MSG_FirstCatRsp: strMyCatName string, strError string, firstCatTutorial bool
        S2C_MSG_GetCatRsp: strNormalCatID string, getResult bool, playerInfo S2C_MSG_PlayerInfo, errorMsg string
        S2C_MSG_GuaHaoRsp: goldLeft int, result MSG_HealthResult
        S2C_MSG_TiJianRsp: goldLeft int, result MSG_HealthResult
        S2C_MSG_ZhiLiaoRsp: goldLeft int, result MSG_HealthResult
        S2C_MSG_TouchCatRsp: love int, curLoveLevel int, nLoveLevelChanged int, onceMaxLoveLevel int
            nMaxLoveLevelChanged int, catAddHappy int
        S2C_MSG_CatCardingRsp: love int, curLoveLevel int, nLoveLevelChanged int, onceMaxLoveLevel int
            nMaxLoveLevelChanged int, catAddHappy int
        S2C_MSG_FeedCatRsp: love int, curLoveLevel int, nLoveLevelChanged int, onceMaxLoveLevel int
            nMaxLoveLevelChanged int, catAddHealthy float, catAddWeight float, myItemID string, myItemCount int
            myItemUsedCount int
        S2C_MSG_ExchCatHairBallRsp: gold int, curHairBall int
        S2C_MSG_FindCatBackRsp: success bool, goldLeft int, myCat MSG_MyCat
        """;

    /// <summary>
    /// Filled once when the class is first used. A mistake in the layout text, such as a table
    /// listed twice, throws here and so fails the tests of the whole class, not just one table.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, IReadOnlyList<(string Name, string Type)>> Expected = ParseLayout();

    private static Dictionary<string, IReadOnlyList<(string Name, string Type)>> ParseLayout()
    {
        // Collects one string per table, with its continuation lines already appended.
        var joined = new List<string>();
        foreach (var line in ServerLayout.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // The raw string drops the indentation of its closing quotes, so a table line starts
            // with its name and only a continuation keeps leading blanks. The comma is added
            // because wrapped lines end without one. The first line has to name a table, since a
            // continuation needs an entry to extend.
            if (char.IsWhiteSpace(line[0])) joined[^1] += ", " + line.Trim();
            else joined.Add(line.Trim());
        }
        // "MSG_IntPair: key int, value int" becomes the key MSG_IntPair with the list (key, int),
        // (value, int), where the list index is the slot. Each field must be a name and a type
        // separated by a single space, because the split takes the first two pieces.
        return joined.ToDictionary(
            l => l[..l.IndexOf(':')],
            l => (IReadOnlyList<(string, string)>)l[(l.IndexOf(':') + 1)..].Split(',', StringSplitOptions.TrimEntries)
                .Select(f => f.Split(' ')).Select(p => (p[0], p[1])).ToList());
    }

    /// <summary>
    /// Passing only the name makes each table its own test case, and the tests look its fields up
    /// in Expected again.
    /// </summary>
    public static TheoryData<string> TableNames()
    {
        var data = new TheoryData<string>();
        foreach (var t in Expected.Keys) data.Add(t);
        return data;
    }

    /// <summary>
    /// Both sides are sorted the same way, so declaration order does not matter here, but a table
    /// missing from the schema fails just as an extra one does.
    /// </summary>
    [Fact]
    public void Schema_declares_exactly_the_server_tables()
        => Assert.Equal(Expected.Keys.Order(StringComparer.Ordinal), SchemaModel.Tables.Keys.Order(StringComparer.Ordinal));

    /// <summary>
    /// Compares ordered lists, so two swapped fields fail even though the same names and types are
    /// present. This is also where the element types of vectors are checked, as the builder test
    /// sees only a general vector offset.
    /// </summary>
    [Theory]
    [MemberData(nameof(TableNames))]
    public void Schema_fields_match_the_server_layout_slot_by_slot(string table)
        => Assert.Equal(Expected[table], SchemaModel.Tables[table].Select(f => (f.Name, f.Type)).ToList());

    /// <summary>
    /// Writes each field alone through the compiled builder and checks, in the finished bytes, that it lands in its
    /// own slot and nowhere else, with an adder of the field's wire type.
    /// </summary>
    [Theory]
    [MemberData(nameof(TableNames))]
    public void Compiled_builders_write_each_field_into_its_server_slot(string table)
    {
        var type = SchemaModel.ClrType(table);
        var fields = Expected[table];
        // Each field gets a new builder and a buffer of its own, so nothing written for one slot
        // can hide a mistake in another.
        for (int slot = 0; slot < fields.Count; slot++)
        {
            var (name, wireType) = fields[slot];
            // Generated accessors differ from the schema name in the case of the first letter:
            // strID becomes StrID and nGoldValue becomes NGoldValue.
            var accessor = char.ToUpperInvariant(name[0]) + name[1..];
            var add = type.GetMethod("Add" + accessor, BindingFlags.Public | BindingFlags.Static)
                ?? throw new InvalidOperationException($"{table} has no adder for {accessor}");
            // Parameter 0 of an adder is the builder and parameter 1 the value.
            var valueType = add.GetParameters()[1].ParameterType;
            // Checked explicitly because a reflective call widens numbers by itself: an int passed
            // to an adder that takes a long would be accepted, and the slot check below would
            // still pass.
            Assert.True(valueType == ClrTypeOf(wireType), $"{table}.{name}: adder takes {valueType}, wire type {wireType}");

            var b = Wire.NewBuilder();
            // Must come before the Start call: FlatBuffers does not allow a string, vector or
            // table to be built while another table is open.
            object value = ValueFor(b, wireType, valueType);
            type.GetMethod("Start" + table)!.Invoke(null, [b]);
            add.Invoke(null, [b, value]);
            // End returns an Offset of the table's own type, which is known only at run time, so
            // its Value field is read by reflection to get the plain integer that Finish takes.
            var end = type.GetMethod("End" + table)!.Invoke(null, [b])!;
            b.Finish((int)end.GetType().GetField("Value")!.GetValue(end)!);
            var buf = b.SizedByteArray();

            int root = Layout.RootTable(buf);
            // The builder cuts unused slots off the end of the vtable, so a lone field in slot 3
            // must leave exactly 4 slots. This rules out a write to a higher slot, and the loop
            // below covers the lower ones.
            Assert.Equal(slot + 1, Layout.SlotCount(buf, root));
            // An offset of 0 means the field is absent. For slot 2 the test requires 0 in slots 0
            // and 1 and something else in slot 2.
            for (int s = 0; s <= slot; s++)
                Assert.True((s == slot) == (Layout.FieldOffset(buf, root, s) != 0), $"{table}.{name} written to slot {s}");
        }
    }

    /// <summary>
    /// A byte in a FlatBuffers schema is signed, hence sbyte. The bracket case has to stand before
    /// the last one, which takes whatever is left as a table name and would look up "[string]" as a
    /// table.
    /// </summary>
    private static Type ClrTypeOf(string wireType) => wireType switch
    {
        "int" => typeof(int),
        "long" => typeof(long),
        "float" => typeof(float),
        "bool" => typeof(bool),
        "byte" => typeof(sbyte),
        "string" => typeof(StringOffset),
        _ when wireType.StartsWith('[') => typeof(VectorOffset),
        _ => typeof(Offset<>).MakeGenericType(SchemaModel.ClrType(wireType)),
    };

    /// <summary>A value that is not the default, so that the builder writes it; objects are created before the table.</summary>
    private static object ValueFor(FlatBufferBuilder b, string wireType, Type valueType)
    {
        // Vectors and nested tables match no case and go on to the code below the switch.
        switch (wireType)
        {
            case "int": return 7;
            case "long": return 7L;
            case "float": return 7f;
            case "bool": return true;
            case "byte": return (sbyte)7;
            case "string": return b.CreateString("x");
        }
        if (wireType.StartsWith('['))
        {
            // A vector without elements is enough: its own position is not 0, so the adder writes
            // the field, and one form serves every element type.
            b.StartVector(4, 0, 4);
            return b.EndVector();
        }
        // The nested table stays empty for the same reason, which also avoids recursion into its
        // fields.
        var nested = SchemaModel.ClrType(wireType);
        nested.GetMethod("Start" + wireType)!.Invoke(null, [b]);
        var end = nested.GetMethod("End" + wireType)!.Invoke(null, [b])!;
        // Here valueType is the closed Offset type that the adder takes, already compared with
        // ClrTypeOf by the caller, and it is constructed from the integer position.
        return Activator.CreateInstance(valueType, (int)end.GetType().GetField("Value")!.GetValue(end)!)!;
    }
}
