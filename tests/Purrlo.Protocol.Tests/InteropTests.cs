/*
 * Exchanges buffers with a JavaScript peer, peer.mjs, in both directions. Requests built in C# are
 * written to files, which the peer dumps as JSON and then rebuilds, so both the values and the
 * bytes can be compared. The other way, the peer builds buffers along with an expected.json, and
 * C# reads them through `SchemaModel` and compares the dumps. Files pass through a temporary
 * folder, while the request dump comes back on standard output.
 */
using System.Text.Json;

namespace Purrlo.Protocol.Tests;

/// <summary>
/// Byte compatibility with the official JavaScript FlatBuffers runtime (tests/interop/flatbuffers, code generated
/// from the same schema). Needs node and `npm install` in that folder; without them the tests fail and say so.
/// </summary>
public sealed class InteropTests : IDisposable
{
    private static readonly string PeerDir = Repo.PathOf("tests", "interop", "flatbuffers");
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test has its own folder and
    /// `Dispose` removes it afterwards.
    /// </summary>
    private readonly DirectoryInfo _tmp = Directory.CreateTempSubdirectory("purrlo-interop-");

    public void Dispose() => _tmp.Delete(true);

    /// <summary>
    /// The dump test parses the returned text as JSON, so in that mode the peer must print nothing
    /// else to standard output.
    /// </summary>
    private static string Node(params string[] args)
    {
        var (code, stdout, stderr) = Repo.Node(PeerDir, "peer.mjs", args);
        Assert.True(code == 0, $"node peer.mjs {string.Join(' ', args)} failed ({code}):\n{stderr}");
        return stdout;
    }

    // Requests as the client builds them, and the fields the peer must read back (longs as decimal texts).
    private static readonly (string Name, byte[] Bytes, string Expected)[] RequestCases =
    [
        ("C2S_MSG_Login.device", Requests.Login("设备-abc-123", "*918270*"),
            """{"username":"设备-abc-123","password":"*918270*","devID":"设备-abc-123"}"""),
        ("C2S_MSG_Login.empty", Requests.Login("", ""), """{"username":"","password":"","devID":""}"""),
        ("C2S_MSG_Login.absent", Requests.Login(null, null), """{"username":null,"password":null,"devID":null}"""),
        ("C2S_MSG_CheckRealPerson.case", Requests.CheckRealPerson("张三", "110101199001011234"),
            """{"name":"张三","cardID":"110101199001011234"}"""),
        ("C2S_MSG_FirstCat.case", Requests.FirstCat("咪咪"), """{"strMyCatName":"咪咪"}"""),
        ("C2S_MSG_GetCat.case", Requests.GetCat("normal-7"), """{"strNormalCatID":"normal-7"}"""),
        ("C2S_MSG_GuaHao.case", Requests.GuaHao("cat-9"), """{"myCatID":"cat-9"}"""),
        ("C2S_MSG_TiJian.case", Requests.TiJian("cat-9"), """{"myCatID":"cat-9"}"""),
        ("C2S_MSG_ZhiLiao.two", Requests.ZhiLiao("cat-9", ["cure-1", "驱虫"]), """{"myCatID":"cat-9","items":["cure-1","驱虫"]}"""),
        ("C2S_MSG_ZhiLiao.none", Requests.ZhiLiao("cat-9", []), """{"myCatID":"cat-9","items":[]}"""),
        ("C2S_MSG_BuyItem.three", Requests.BuyItem("shop-1", 3), """{"strShopItemID":"shop-1","buyCount":3}"""),
        ("C2S_MSG_BuyItem.zero", Requests.BuyItem("shop-1", 0), """{"strShopItemID":"shop-1","buyCount":0}"""),
        ("C2S_MSG_UseItem.fill", Requests.UseItem("food-1", 1, "bowl-1", 0),
            """{"usedMyItemID":"food-1","useCount":1,"relatedMyItemID":"bowl-1","relatedCount":0}"""),
        ("C2S_MSG_UseItem.replace", Requests.UseItem("bowl-2", 1, "bowl-1", 1),
            """{"usedMyItemID":"bowl-2","useCount":1,"relatedMyItemID":"bowl-1","relatedCount":1}"""),
        ("C2S_MSG_ChangeName.case", Requests.ChangeName("cat-9", "新名字"), """{"myCatID":"cat-9","strNewName":"新名字"}"""),
    ];

    [Fact]
    public void Every_request_built_in_csharp_reads_back_field_by_field_in_javascript_and_matches_its_bytes()
    {
        // The case name becomes the file name, and the peer's dump must use the same name as its
        // key.
        var req = Directory.CreateDirectory(Path.Combine(_tmp.FullName, "req")).FullName;
        foreach (var (name, bytes, _) in RequestCases) File.WriteAllBytes(Path.Combine(req, name + ".bin"), bytes);
        // Every request table of the catalogue has a case.
        var requestTables = Events.All.Where(e => e.Direction == EventDirection.ClientToServer && e.Table is not null)
            .Select(e => e.Table!.Name).ToHashSet();
        // The first argument is the superset: each request table of the catalogue must appear
        // among the cases. The part of a case name before the dot must therefore be the exact
        // table name, as in C2S_MSG_BuyItem.three.
        Assert.Subset(RequestCases.Select(c => c.Name.Split('.')[0]).ToHashSet(), requestTables);

        using var dumped = JsonDocument.Parse(Node("dump", req));
        foreach (var (name, _, expected) in RequestCases)
        {
            using var e = JsonDocument.Parse(expected);
            Assert.True(dumped.RootElement.TryGetProperty(name, out var actual), $"peer did not read {name}");
            // Field order is compared too, so the expected text must list the fields in the order
            // the peer writes them.
            Assert.Null(JsonCompare.FirstDifference(e.RootElement, actual, name));
        }

        // The peer's own builder, fed the same values in the same order, makes the very same bytes.
        var rebuilt = Path.Combine(_tmp.FullName, "rebuilt");
        // The C# side doesn't create the output folder, so the peer has to. A case it skips fails
        // when its file is opened below.
        Node("rebuild", req, rebuilt);
        foreach (var (name, bytes, _) in RequestCases)
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(rebuilt, name + ".bin"))),
                $"{name}: C# bytes {Convert.ToHexString(bytes)} differ from the JavaScript builder's");
    }

    [Fact]
    public void Every_table_built_in_javascript_reads_back_field_by_field_in_csharp()
    {
        // The peer must create this folder and put in it expected.json and one .bin file for each
        // entry, named after the entry's key.
        var dir = Path.Combine(_tmp.FullName, "js");
        Node("build", dir);
        using var expected = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "expected.json")));

        var seen = new HashSet<string>();
        foreach (var entry in expected.RootElement.EnumerateObject())
        {
            // Keys have the form table.variant, and the table part selects the type to read the
            // buffer as.
            var table = entry.Name.Split('.')[0];
            seen.Add(table);
            var bytes = File.ReadAllBytes(Path.Combine(dir, entry.Name + ".bin"));
            Assert.True(SchemaModel.TryRead(table, bytes, out var root), $"{entry.Name} failed verification");
            // `Dump` returns a `JsonObject`, which is turned into a `JsonElement` so that both
            // sides can be walked by the same comparison.
            var actual = JsonSerializer.SerializeToElement(SchemaModel.Dump(table, root!));
            Assert.Null(JsonCompare.FirstDifference(entry.Value, actual, entry.Name));
        }
        // Every response and push table of the catalogue, and every other table of the schema, was covered.
        Assert.Equal(SchemaModel.Tables.Keys.Order(), seen.Order());
        // `seen` is a set and hides how many entries a table had, so the total is checked
        // separately: three for each table, which makes 174 for the 58 tables pinned in
        // `SchemaTests`.
        Assert.Equal(3 * SchemaModel.Tables.Count, expected.RootElement.EnumerateObject().Count());
    }
}
