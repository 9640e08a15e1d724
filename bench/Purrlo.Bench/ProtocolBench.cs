/*
 * Builds two fixed payloads, checks that they decode, then times decoding them and building a
 * small request in .NET. The same bytes and the same iteration base then go to a Node process,
 * whose JSON timings are set beside the .NET ones as a ratio. Payloads come from the Build
 * methods, loops run through Measure, and RunJs owns the child process and its temporary folder.
 * The timed methods add what they read to one static sum. No table is printed unless the
 * JavaScript run succeeds.
 */
using System.Diagnostics;
using System.Text.Json;
using Google.FlatBuffers;
using Purrlo.Protocol;
using PurrloMsg;

namespace Purrlo.Bench;

/// <summary>
/// Wire decode/build speed against the official JavaScript FlatBuffers runtime on the same machine, in the same run:
/// a "catMsgs" payload of 100 messages, an "allBasicItems" payload of 200 items, and a "useItem" request.
/// usage: protocol [iterations]   (needs node and npm packages in tests/interop/flatbuffers)
/// </summary>
public sealed class ProtocolBench : IBench
{
    /// <summary>
    /// Program compares this with the first command-line argument exactly, so changing it changes
    /// the command.
    /// </summary>
    public string Name => "protocol";
    public string Description => "FlatBuffers decode/build vs the JavaScript runtime (ratio), allocations per op";

    /// <summary>
    /// Receives a value computed from each operation's results, so the JIT cannot drop the reads as
    /// dead code.
    /// </summary>
    private static long _sink;

    /// <summary>
    /// Program strips the benchmark name first, so args[0] is already the iteration count. Returns
    /// 1 when RunJs gives no result, otherwise 0; Program ORs the codes of the benchmarks it runs.
    /// </summary>
    public int Run(string[] args)
    {
        // A missing or non-numeric argument gives 20000. Each row scales this base by the cost of
        // its operation: 2000 calls per round for catMsgs, 1000 for allBasicItems and 100000 for
        // useItem.
        int n = args.Length > 0 && int.TryParse(args[0], out var x) ? x : 20000;
        var catMsgs = BuildCatMsgs(100);
        var basicItems = BuildBasicItems(200);
        // Done before timing, so a payload that fails verification or has the wrong element count
        // stops the run instead of giving meaningless figures.
        Check(catMsgs, basicItems);

        var cs = new (string Op, double Ns, double Bytes)[]
        {
            Row("catMsgs x100: verify + read", Measure(n / 10, () => DecodeCatMsgs(catMsgs, verify: true))),
            Row("catMsgs x100: read only", Measure(n / 10, () => DecodeCatMsgs(catMsgs, verify: false))),
            Row("allBasicItems x200: verify + read", Measure(n / 20, () => DecodeBasicItems(basicItems, verify: true))),
            Row("allBasicItems x200: read only", Measure(n / 20, () => DecodeBasicItems(basicItems, verify: false))),
            Row("useItem: build", Measure(n * 5, BuildUseItem)),
        };
        // These two measurements have no JavaScript counterpart, so they stay out of cs and are
        // printed without a ratio.
        var scalars = Measure(n / 10, () => ReadScalars(catMsgs));
        var tryRead = Measure(n / 10, () => { Wire.TryRead(catMsgs, out S2C_MSG_CatMsgs r); _sink += r.MsgsLength; });

        var js = RunJs(catMsgs, basicItems, n);
        if (js is null) return 1;
        // The order here is what jsIndex refers to: messages, items, request.
        var jsNs = new[] { js.Value.GetProperty("catMsgsNs").GetDouble(), js.Value.GetProperty("allBasicItemsNs").GetDouble(), js.Value.GetProperty("useItemNs").GetDouble() };
        // Maps each row of cs to its JavaScript figure: both catMsgs rows share entry 0, both
        // allBasicItems rows entry 1, and the build uses entry 2. Adding or moving a row in cs
        // needs the same change here.
        int[] jsIndex = [0, 0, 1, 1, 2];

        Console.WriteLine($"iterations base {n}; .NET {Environment.Version}; node {js.Value.GetProperty("node").GetString()}");
        Console.WriteLine($"{"operation",-36} {"C# ns/op",12} {"C# B/op",10} {"JS ns/op",12} {"JS/C#",8}");
        // The last column is JavaScript time divided by C# time, so 3000 ns against 1000 ns prints
        // 3.00 and values above 1 mean C# was faster.
        for (int i = 0; i < cs.Length; i++)
            Console.WriteLine($"{cs[i].Op,-36} {cs[i].Ns,12:F0} {cs[i].Bytes,10:F0} {jsNs[jsIndex[i]],12:F0} {jsNs[jsIndex[i]] / cs[i].Ns,8:F2}");
        Console.WriteLine($"{"catMsgs x100: scalar fields only",-36} {scalars.Ns,12:F0} {scalars.Bytes,10:F0}");
        Console.WriteLine($"{"catMsgs: Wire.TryRead (verify)",-36} {tryRead.Ns,12:F0} {tryRead.Bytes,10:F0}");
        return 0;
    }

    private static (string Op, double Ns, double Bytes) Row(string op, (double Ns, double Bytes) m) => (op, m.Ns, m.Bytes);

    /// <summary>
    /// Returns the fastest of five rounds as time per call, which damps noise from other work on
    /// the machine, and the bytes allocated per call in the last round. Only the calling thread's
    /// allocations count, so op must do its work synchronously.
    /// </summary>
    private static (double Ns, double Bytes) Measure(int n, Action op)
    {
        // A small base such as 5 gives 5 / 10 = 0 calls; raising it to 1 avoids dividing by zero
        // below.
        n = Math.Max(1, n);
        for (int i = 0; i < Math.Min(n, 2000); i++) op(); // warm-up and tiered JIT
        double best = double.MaxValue, bytes = 0;
        for (int round = 0; round < 5; round++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < n; i++) op();
            sw.Stop();
            bytes = (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)n;
            best = Math.Min(best, sw.Elapsed.TotalNanoseconds / n);
        }
        return (best, bytes);
    }

    /// <summary>
    /// With verify, Wire.TryRead checks the buffer before the fields are read; without it the root
    /// is taken straight from a new ByteBuffer, so the difference between the two rows is roughly
    /// the cost of verification.
    /// </summary>
    internal static void DecodeCatMsgs(byte[] payload, bool verify)
    {
        S2C_MSG_CatMsgs root;
        if (verify) { if (!Wire.TryRead(payload, out root)) throw new InvalidOperationException(); }
        else root = S2C_MSG_CatMsgs.GetRootAsS2C_MSG_CatMsgs(new ByteBuffer(payload));
        long s = 0;
        for (int i = 0, len = root.MsgsLength; i < len; i++)
        {
            var m = root.Msgs(i)!.Value;
            // FlatBuffers decodes a string each time its property is read, so taking Length pays
            // for creating the .NET string. It also requires the field to be present, which
            // BuildCatMsgs ensures.
            s += m.DbID.Length + m.CatID.Length + (m.Dt & 0xff);
            s += (long)(m.CurHealthyAdd + m.CurHappyAdd + m.CurWeightAdd + m.CurLengthAdd);
            s += (m.RunAway ? 1 : 0) + (m.ActByClient ? 1 : 0);
            s += m.MsgTitle.Length + m.MsgType.Length + m.MsgContent.Length;
            // ItemInfo is null for odd-numbered messages, so half of them take this branch.
            if (m.ItemInfo is { } item) s += item.StrMyItemID.Length + item.Count;
        }
        _sink += s;
    }

    /// <summary>
    /// Reads no strings and reuses one ByteBuffer, so its row shows the cost of field access
    /// without string decoding.
    /// </summary>
    private static void ReadScalars(byte[] payload)
    {
        var root = S2C_MSG_CatMsgs.GetRootAsS2C_MSG_CatMsgs(Cached(payload));
        long s = 0;
        for (int i = 0, len = root.MsgsLength; i < len; i++)
        {
            var m = root.Msgs(i)!.Value;
            s += m.Dt + (long)(m.CurHealthyAdd + m.CurHappyAdd + m.CurWeightAdd + m.CurLengthAdd) + (m.RunAway ? 1 : 0);
            if (m.ItemInfo is { } item) s += item.Count + item.UsedCount + item.DtBuy;
        }
        _sink += s;
    }

    private static ByteBuffer? _cachedBb;
    private static byte[]? _cachedFor;
    // Scalar reads reuse the received buffer's wrapper, as a handler reading a kept table does.
    private static ByteBuffer Cached(byte[] payload)
    {
        // Compares the array's identity, not its contents, and holds a single entry: another array
        // replaces the wrapper. The two fields are set without locking, which suits the single
        // measuring thread.
        if (!ReferenceEquals(_cachedFor, payload)) { _cachedBb = new ByteBuffer(payload); _cachedFor = payload; }
        return _cachedBb!;
    }

    internal static void DecodeBasicItems(byte[] payload, bool verify)
    {
        S2C_MSG_AllBasicItems root;
        if (verify) { if (!Wire.TryRead(payload, out root)) throw new InvalidOperationException(); }
        else root = S2C_MSG_AllBasicItems.GetRootAsS2C_MSG_AllBasicItems(new ByteBuffer(payload));
        long s = 0;
        for (int i = 0, len = root.ItemsLength; i < len; i++)
        {
            var it = root.Items(i)!.Value;
            s += it.StrID.Length + it.Name.Length + it.CodeName.Length + it.MainType.Length + it.SubType.Length;
            s += it.GoldValue + it.LifeTime + it.LimitCount + it.DefaultBuyCount + it.FillCapacity + it.UnlockLevel;
            s += it.IconImgName.Length + it.FillType.Length;
            // Each item carries a nested vector of key and value pairs, two per item in this
            // payload, so the inner loop runs 400 times per decode.
            for (int k = 0, pl = it.DicCatEffectLength; k < pl; k++)
            {
                var p = it.DicCatEffect(k)!.Value;
                s += p.Key.Length + (long)p.Value;
            }
        }
        _sink += s;
    }

    internal static void BuildUseItem() => _sink += Requests.UseItem("myitem-food-000123", 1, "myitem-bowl-000045", 0).Length;

    private static void Check(byte[] catMsgs, byte[] basicItems)
    {
        if (!Wire.TryRead(catMsgs, out S2C_MSG_CatMsgs m) || m.MsgsLength != 100) throw new InvalidOperationException("catMsgs payload");
        if (!Wire.TryRead(basicItems, out S2C_MSG_AllBasicItems b) || b.ItemsLength != 200) throw new InvalidOperationException("allBasicItems payload");
    }

    /// <summary>
    /// Contents depend only on the index, so runs with the same count measure the same data.
    /// </summary>
    internal static byte[] BuildCatMsgs(int count)
    {
        var b = Wire.NewBuilder();
        var msgs = new Offset<MSG_CatMsg>[count];
        string[] types = ["sleep", "eat", "drink", "shit", "play", "catWarning"];
        for (int i = 0; i < count; i++)
        {
            // FlatBuffers does not allow a string or table to be created while another table is
            // open, so every child is written first and only its offset goes into the message.
            var db = b.CreateString($"msg-{i:D6}");
            var cat = b.CreateString("mycat-000001");
            var title = b.CreateString("小猫的消息");
            var type = b.CreateString(types[i % types.Length]);
            var content = b.CreateString($"小猫在第{i}次活动里玩得很开心，吃了一点猫粮。");
            // A default offset leaves the field out of the table, and the decoder then sees null.
            // Messages 0, 2, 4 and so on replace it with a real item.
            var item = default(Offset<MSG_MyItem>);
            if (i % 2 == 0)
            {
                var id = b.CreateString($"myitem-{i:D6}");
                item = MSG_MyItem.CreateMSG_MyItem(b, id, default, 3 + i, 1_700_000_000_000L + i, i % 4, true);
            }
            msgs[i] = MSG_CatMsg.CreateMSG_CatMsg(b, db, cat, 1_700_000_000_000L + i * 60_000L, 1.5f, 2.5f, -0.5f, 0.25f,
                i % 17 == 0, title, type, content, item, i % 3 == 0);
        }
        // The vector stores offsets to finished messages, so it follows the loop, and the root
        // table that refers to it comes last.
        var vec = S2C_MSG_CatMsgs.CreateMsgsVector(b, msgs);
        return Wire.Finish(b, S2C_MSG_CatMsgs.CreateS2C_MSG_CatMsgs(b, vec));
    }

    internal static byte[] BuildBasicItems(int count)
    {
        var b = Wire.NewBuilder();
        var items = new Offset<MSG_BasicItem>[count];
        string[] sub = ["eLitterBox", "eLitter", "eBowl", "eDrinker", "eNest", "eFood", "eWater", "eSnacks", "eCarding"];
        for (int i = 0; i < count; i++)
        {
            var id = b.CreateString($"item-{i:D4}");
            var name = b.CreateString($"猫粮{i}号");
            var code = b.CreateString($"code{i}");
            var main = b.CreateString("eDaily");
            var subType = b.CreateString(sub[i % sub.Length]);
            var icon = b.CreateString($"icon_{i}");
            // The strings and pairs in the list are evaluated before the call starts the vector,
            // which keeps the builder's no-nesting rule.
            var effects = MSG_BasicItem.CreateDicCatEffectVector(b,
            [
                MSG_StrFloatPair.CreateMSG_StrFloatPair(b, b.CreateString("healthy"), 1.5f),
                MSG_StrFloatPair.CreateMSG_StrFloatPair(b, b.CreateString("happy"), 0.5f),
            ]);
            var fill = b.CreateString(i % 3 == 0 ? "eFood" : "");
            items[i] = MSG_BasicItem.CreateMSG_BasicItem(b, id, name, code, main, subType, 10 + i, icon, 100, effects, 0, 1, 5, fill, i % 10);
        }
        var vec = S2C_MSG_AllBasicItems.CreateItemsVector(b, items);
        return Wire.Finish(b, S2C_MSG_AllBasicItems.CreateS2C_MSG_AllBasicItems(b, vec));
    }

    /// <summary>
    /// Returns null, after writing the reason to standard error, when the peer is not installed or
    /// exits with a non-zero code.
    /// </summary>
    private static JsonElement? RunJs(byte[] catMsgs, byte[] basicItems, int n)
    {
        // Walks up from the binary's folder to the one holding Purrlo.slnx, so the result does not
        // depend on the current directory.
        string? root = null;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Purrlo.slnx"))) { root = d.FullName; break; }
        var peer = root is null ? null : Path.Combine(root, "tests", "interop", "flatbuffers");
        if (peer is null || !Directory.Exists(Path.Combine(peer, "node_modules")))
        {
            Console.Error.WriteLine("the JavaScript peer is not installed: run `npm install` in tests/interop/flatbuffers");
            return null;
        }
        var dir = Directory.CreateTempSubdirectory("purrlo-bench-");
        try
        {
            File.WriteAllBytes(Path.Combine(dir.FullName, "catMsgs.bin"), catMsgs);
            File.WriteAllBytes(Path.Combine(dir.FullName, "allBasicItems.bin"), basicItems);
            var psi = new ProcessStartInfo("node") { WorkingDirectory = peer, RedirectStandardOutput = true, RedirectStandardError = true };
            // ArgumentList passes each value as its own argument, so a temporary path containing
            // spaces needs no quoting.
            foreach (var a in new[] { "peer.mjs", "bench", dir.FullName, n.ToString(System.Globalization.CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEnd();
            var stderr = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) { Console.Error.WriteLine(stderr); return null; }
            // Clone makes the element independent of the JsonDocument that parsed it, so the
            // caller can keep it.
            return JsonDocument.Parse(stdout).RootElement.Clone();
        }
        finally
        {
            // Runs on the success, failure and exception paths alike, after the child's output has
            // been read into memory.
            dir.Delete(true);
        }
    }
}
