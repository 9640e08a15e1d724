/*
 * Pins the schema file, so that a change to the wire format has to be made here as well. The tests
 * compare the tables parsed by `SchemaModel` with a fixed list of names and field counts, check
 * naming and types, pin the slots of chosen fields, and look up the generated classes by name.
 * Rules that the parser can't see are checked on the raw text.
 */
namespace Purrlo.Protocol.Tests;

public class SchemaTests
{
    // Every wire table with its field count.
    private static readonly Dictionary<string, int> Expected = new()
    {
        ["C2S_MSG_Login"] = 3, ["C2S_MSG_CheckRealPerson"] = 2, ["S2C_MSG_CheckRealPersonRsp"] = 1, ["REAL_PERSON"] = 6,
        ["S2C_MSG_AllBasicItems"] = 1, ["MSG_BasicItem"] = 14, ["S2C_MSG_AllShopItems"] = 1, ["MSG_ShopItem"] = 8,
        ["S2C_MSG_AllCureItems"] = 1, ["MSG_CureItemDetail"] = 6, ["S2C_MSG_AllLoveLevels"] = 1, ["MSG_LoveLevel"] = 3,
        ["S2C_MSG_AllPlayerActions"] = 1, ["MSG_PlayerAction"] = 3, ["MSG_GlobalParam"] = 8, ["MSG_StrFloatPair"] = 2,
        ["MSG_FloatPair"] = 2, ["MSG_IntPair"] = 2, ["MSG_IntFloatPair"] = 2, ["MSG_StringPair"] = 2,
        ["S2C_MSG_PlayerInfo"] = 30, ["MSG_MyCat"] = 14, ["MSG_NormalCat"] = 5, ["MSG_BasicCat"] = 13, ["MSG_Warning"] = 2,
        ["MSG_ImportantTime"] = 5, ["MSG_HealthResult"] = 5, ["MSG_MyItem"] = 7, ["MSG_FillInfo"] = 3, ["MSG_ItemCurInfo"] = 4,
        ["MSG_DailyTask_Vector"] = 2, ["MSG_DailyTask"] = 7, ["MSG_CheckIn"] = 6, ["S2C_MSG_CatMsgs"] = 1, ["MSG_CatMsg"] = 13,
        ["MSG_CatTime"] = 3, ["MSG_CatTimeVec"] = 1,
        ["C2S_MSG_BuyItem"] = 2, ["C2S_MSG_UseItem"] = 4, ["C2S_MSG_ChangeName"] = 2, ["C2S_MSG_FirstCat"] = 1,
        ["C2S_MSG_GetCat"] = 1, ["C2S_MSG_GuaHao"] = 1, ["C2S_MSG_TiJian"] = 1, ["C2S_MSG_ZhiLiao"] = 2,
        ["S2C_MSG_BuyItemRsp"] = 6, ["S2C_MSG_UseItemRsp"] = 8, ["S2C_MSG_ChangeNameRsp"] = 5, ["S2C_MSG_FirstCatRsp"] = 3,
        ["S2C_MSG_GetCatRsp"] = 4, ["S2C_MSG_GuaHaoRsp"] = 2, ["S2C_MSG_TiJianRsp"] = 2, ["S2C_MSG_ZhiLiaoRsp"] = 2,
        ["S2C_MSG_TouchCatRsp"] = 6, ["S2C_MSG_CatCardingRsp"] = 6, ["S2C_MSG_FeedCatRsp"] = 10,
        ["S2C_MSG_ExchCatHairBallRsp"] = 2, ["S2C_MSG_FindCatBackRsp"] = 3,
    };

    /// <summary>
    /// The lists keep declaration order, so an index into one is the field's slot number.
    /// </summary>
    private static Dictionary<string, List<(string Name, string Type)>> Parse() =>
        SchemaModel.Tables.ToDictionary(t => t.Key, t => t.Value.Select(f => (f.Name, f.Type)).ToList());

    [Fact]
    public void Schema_declares_every_table_with_its_field_count_and_nothing_else()
    {
        var text = File.ReadAllText(Repo.PathOf("src", "Purrlo.Protocol", "Schema", "purrlo.fbs"));
        var tables = Parse();
        // Both sides are sorted by name because declaration order of tables doesn't matter here. A
        // missing table, an extra one or a changed field count fails.
        Assert.Equal(Expected.OrderBy(k => k.Key), tables.ToDictionary(t => t.Key, t => t.Value.Count).OrderBy(k => k.Key));
        Assert.Contains("namespace PurrloMsg;", text);
        // The parser only recognises tables, so other declarations would go unnoticed without this
        // search. It matches at the start of a line, so these words may still appear later in one.
        Assert.DoesNotMatch(@"(?m)^\s*(file_identifier|root_type|struct|union|enum)\b", text);
    }

    [Fact]
    public void Fields_are_lower_camel_with_wire_types_and_no_defaults()
    {
        // Vectors of scalars are limited to int; a [long] field would fail below.
        var allowed = new HashSet<string> { "int", "long", "float", "bool", "byte", "string", "[int]", "[string]" };
        var tables = Parse();
        foreach (var (table, fields) in tables)
            foreach (var (name, type) in fields)
            {
                Assert.True(char.IsLower(name[0]), $"{table}.{name} starts lower-case");
                var inner = type.Trim('[', ']');
                // Brackets are stripped before the table lookup, so [MSG_CatMsg] is accepted
                // because MSG_CatMsg is a declared table.
                Assert.True(allowed.Contains(type) || tables.ContainsKey(inner), $"{table}.{name}: {type}");
            }
        // The whole text is searched, so even a comment in the schema can't contain an equals
        // sign.
        Assert.DoesNotContain("=", File.ReadAllText(Repo.PathOf("src", "Purrlo.Protocol", "Schema", "purrlo.fbs")));
    }

    /// <summary>
    /// Slots count from 0 in declaration order: catHairBallCount at 25 is the 26th field of its
    /// table. FlatBuffers finds a field by its slot, so inserting one in the middle shifts the
    /// later ones and breaks peers built from the earlier layout.
    /// </summary>
    [Theory]
    [InlineData("S2C_MSG_PlayerInfo", 25, "catHairBallCount", "long")]
    [InlineData("S2C_MSG_PlayerInfo", 23, "checkIn", "MSG_CheckIn")]
    [InlineData("MSG_BasicCat", 2, "changeNameCount", "byte")]
    [InlineData("MSG_NormalCat", 4, "getRand", "byte")]
    [InlineData("MSG_CatMsg", 12, "actByClient", "bool")]
    [InlineData("MSG_GlobalParam", 7, "checkInGold", "[int]")]
    [InlineData("S2C_MSG_FeedCatRsp", 7, "myItemID", "string")]
    [InlineData("S2C_MSG_ChangeNameRsp", 4, "nGoldLeft", "int")]
    [InlineData("MSG_MyItem", 0, "strMyItemID", "string")]
    [InlineData("C2S_MSG_Login", 2, "devID", "string")]
    public void Selected_slots(string table, int slot, string name, string type)
        => Assert.Equal((name, type), Parse()[table][slot]);

    [Fact]
    public void Every_schema_table_has_generated_code_and_a_verifier()
    {
        // A generated type serves as the handle to its assembly. `GetType` returns null for an
        // unknown name, so a missing class or verifier shows up as a failed assertion.
        var asm = typeof(PurrloMsg.C2S_MSG_Login).Assembly;
        foreach (var table in Expected.Keys)
        {
            Assert.NotNull(asm.GetType($"PurrloMsg.{table}"));
            Assert.NotNull(asm.GetType($"PurrloMsg.{table}Verify"));
        }
    }
}
