/*
 * Checks the two layers of the wire format without a network: EngineCodec, which puts a type digit
 * before each packet and joins packets for polling, and SocketCodec, which turns a SocketPacket
 * into text plus binary attachments and back. Decoding a SocketPacket takes two steps: DecodeText
 * gives a partial packet that says how many attachments it needs, and Complete fills them in;
 * either may return null. The vector tables are shared by the string and the UTF-8 tests, so one
 * new row covers both forms. Decoded data is compared as the short text that Show makes of it.
 */
using Purrlo.SocketIo;

namespace Purrlo.SocketIo.Tests;

public class EngineCodecTests
{
    /// <summary>
    /// Each row is used in both directions, so a packet without a body must decode to an empty
    /// string and not to null. In "42[...]" the 4 is the engine type and the 2 already belongs to
    /// the body.
    /// </summary>
    public static TheoryData<EngineType, string, string> TextVectors => new()
    {
        { EngineType.Open, "{\"sid\":\"x\"}", "0{\"sid\":\"x\"}" },
        { EngineType.Close, "", "1" },
        { EngineType.Ping, "", "2" },
        { EngineType.Ping, "probe", "2probe" },
        { EngineType.Pong, "probe", "3probe" },
        { EngineType.Message, "2[\"a\"]", "42[\"a\"]" },
        { EngineType.Upgrade, "", "5" },
        { EngineType.Noop, "", "6" },
    };

    [Theory, MemberData(nameof(TextVectors))]
    public void Text_packets_encode_and_decode(EngineType type, string body, string wire)
    {
        Assert.Equal(wire, EngineCodec.EncodeText(new EnginePacket(type, body)));
        var back = EngineCodec.DecodeText(wire);
        Assert.NotNull(back);
        Assert.Equal(type, back.Value.Type);
        Assert.Equal(body, back.Value.Text);
    }

    /// <summary>
    /// An empty frame has no type, and 7 is one past Noop (6). The slash is the character just
    /// below '0', so it catches a decoder that subtracts '0' and checks only the upper bound.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("7")]
    [InlineData("x2")]
    [InlineData("/")]
    public void Malformed_text_packets_decode_to_null(string wire) => Assert.Null(EngineCodec.DecodeText(wire));

    [Fact]
    public void Polling_payload_joins_packets_with_record_separator_and_base64_for_binary()
    {
        var packets = new[] { EnginePacket.Message("hello"), EnginePacket.BinaryMessage([1, 2, 3]), EnginePacket.Ping };
        var wire = EngineCodec.EncodePayload(packets);
        // A binary packet has the letter b in place of a type digit, and the bytes 1, 2, 3 are
        // AQID in base64.
        Assert.Equal("4hello\u001ebAQID\u001e2", wire);

        var back = EngineCodec.DecodePayload(wire)!;
        Assert.Equal(3, back.Count);
        Assert.Equal("hello", back[0].Text);
        Assert.Equal(new byte[] { 1, 2, 3 }, back[1].Binary);
        Assert.Equal(EngineType.Ping, back[2].Type);
    }

    /// <summary>
    /// One bad packet spoils the payload: the second row starts with a valid "4ok" and still gives
    /// null. An empty body also gives null, not an empty list.
    /// </summary>
    [Theory]
    [InlineData("b!!notbase64")]
    [InlineData("4ok\u001e9bad")]
    [InlineData("")]
    public void Malformed_polling_payload_is_rejected_whole(string wire) => Assert.Null(EngineCodec.DecodePayload(wire));
}

public class SocketCodecTests
{
    /// <summary>
    /// The two arrays differ in length and content, so swapped attachments are noticed.
    /// </summary>
    static readonly byte[] B0 = [0xde, 0xad];
    static readonly byte[] B1 = [0xbe, 0xef, 0x00];

    /// <summary>
    /// The columns are label, packet, expected text and number of attachments. An event that holds
    /// binary is written as type 5 with a count, so "51-" is type 5 with one attachment, while
    /// "212" is type 2 with ack id 12. Each byte array is replaced by a placeholder whose number is
    /// its place in the attachment list.
    /// </summary>
    public static TheoryData<string, SocketPacket, string, int> EncodeVectors => new()
    {
        { "event without args", SocketPacket.Event("loginOk"), "2[\"loginOk\"]", 0 },
        { "event with texts", SocketPacket.Event("a", "x", "", "第三"), "2[\"a\",\"x\",\"\",\"第三\"]", 0 },
        { "event with null", SocketPacket.Event("e", [null]), "2[\"e\",null]", 0 },
        { "numbers and booleans", SocketPacket.Event("n", 7, -2L, 2.5, true, false), "2[\"n\",7,-2,2.5,true,false]", 0 },
        { "one binary", SocketPacket.Event("playerInfo", B0), "51-[\"playerInfo\",{\"_placeholder\":true,\"num\":0}]", 1 },
        {
            "nested binaries in depth-first order",
            SocketPacket.Event("e", new Dictionary<string, object?> { ["a"] = B0, ["b"] = new List<object?> { 1, B1 } }),
            "52-[\"e\",{\"a\":{\"_placeholder\":true,\"num\":0},\"b\":[1,{\"_placeholder\":true,\"num\":1}]}]", 2
        },
        { "event with ack id", new SocketPacket(SocketType.Event, Id: 12, Data: new List<object?> { "e" }), "212[\"e\"]", 0 },
        { "connect answer", new SocketPacket(SocketType.Connect, Data: new Dictionary<string, object?> { ["sid"] = "abc" }), "0{\"sid\":\"abc\"}", 0 },
        { "disconnect", new SocketPacket(SocketType.Disconnect), "1", 0 },
        {
            "connect error on another namespace",
            new SocketPacket(SocketType.ConnectError, "/admin", Data: new Dictionary<string, object?> { ["message"] = "Invalid namespace" }),
            "4/admin,{\"message\":\"Invalid namespace\"}", 0
        },
    };

    [Theory, MemberData(nameof(EncodeVectors))]
    public void Encodes(string name, SocketPacket packet, string wire, int attachments)
    {
        var (text, att) = SocketCodec.Encode(packet);
        Assert.True(wire == text, $"{name}: {text}");
        Assert.Equal(attachments, att.Count);
    }

    [Fact]
    public void Binary_attachments_follow_in_placeholder_order()
    {
        // B1 is met first and B0 only inside the dictionary after it, so the expected order is
        // that of the walk through the data, not that of the declarations.
        var (_, att) = SocketCodec.Encode(SocketPacket.Event("e", new List<object?> { B1, new Dictionary<string, object?> { ["x"] = B0 } }));
        Assert.Equal([B1, B0], att);
    }

    /// <summary>
    /// The last column is the output of Show. Digits after the type are a count when a dash follows
    /// ("52-") and an ack id when none does ("212"). In the out-of-order row the placeholder met
    /// first has number 1 and must get B1, so numbers decide and not position. An object with the
    /// keys "0" and "1" must stay an object and not become bytes.
    /// </summary>
    public static TheoryData<string, string, byte[][], SocketType, string, long?, string> DecodeVectors => new()
    {
        { "plain event", "2[\"hello\",1,2.5,true,null,\"x\"]", [], SocketType.Event, "/", null, "[hello,1,2.5,True,null,x]" },
        { "event without args", "2[\"catInteractiveOver\"]", [], SocketType.Event, "/", null, "[catInteractiveOver]" },
        { "empty text arg", "2[\"realPersonLogin\",\"\"]", [], SocketType.Event, "/", null, "[realPersonLogin,]" },
        { "connect", "0", [], SocketType.Connect, "/", null, "null" },
        { "connect with auth", "0{\"token\":\"t\"}", [], SocketType.Connect, "/", null, "{token:t}" },
        { "disconnect", "1", [], SocketType.Disconnect, "/", null, "null" },
        { "namespace", "2/admin,[\"x\"]", [], SocketType.Event, "/admin", null, "[x]" },
        { "ack id", "212[\"e\"]", [], SocketType.Event, "/", 12L, "[e]" },
        { "namespace and id", "2/a,7[\"e\"]", [], SocketType.Event, "/a", 7L, "[e]" },
        { "one attachment", "51-[\"authentication\",{\"_placeholder\":true,\"num\":0}]", [B0], SocketType.BinaryEvent, "/", null, "[authentication,bin(de-ad)]" },
        {
            "placeholders at depth, out of order",
            "52-[\"e\",{\"a\":[1,{\"_placeholder\":true,\"num\":1}],\"b\":{\"_placeholder\":true,\"num\":0}}]", [B0, B1],
            SocketType.BinaryEvent, "/", null, "[e,{a:[1,bin(be-ef-00)],b:bin(de-ad)}]"
        },
        { "list of objects", "2[\"p\",[{\"fileName\":\"a\",\"buffer\":{\"0\":1,\"1\":255}}]]", [], SocketType.Event, "/", null, "[p,[{fileName:a,buffer:{0:1,1:255}}]]" },
    };

    [Theory, MemberData(nameof(DecodeVectors))]
    public void Decodes(string name, string wire, byte[][] attachments, SocketType type, string nsp, long? id, string shape)
    {
        var partial = SocketCodec.DecodeText(wire);
        Assert.True(partial is not null, name);
        // The count is known from the text alone; a receiver needs it to know how many binary
        // frames to wait for.
        Assert.Equal(attachments.Length, partial!.Attachments);
        var p = SocketCodec.Complete(partial, attachments);
        Assert.True(p is not null, name);
        Assert.Equal(type, p!.Type);
        Assert.Equal(nsp, p.Namespace);
        Assert.Equal(id, p.Id);
        Assert.Equal(shape, Show(p.Data));
    }

    /// <summary>
    /// The number is how many one-byte buffers the test offers to Complete. It is 1 only in the two
    /// placeholder rows, where the text can be well formed and the mistake may show only when the
    /// attachments are put in.
    /// </summary>
    public static TheoryData<string, string, int> MalformedVectors => new()
    {
        { "empty", "", 0 },
        { "unknown type", "7[\"e\"]", 0 },
        { "event without payload", "2", 0 },
        { "event payload not a list", "2{\"a\":1}", 0 },
        { "event without name", "2[]", 0 },
        { "event name not text", "2[1,\"x\"]", 0 },
        { "broken json", "2[\"e\",", 0 },
        { "trailing garbage", "2[\"e\"]x", 0 },
        { "binary event without count", "5-[\"e\"]", 0 },
        { "binary event with bad count", "5x-[\"e\"]", 0 },
        { "binary event with zero attachments", "50-[\"e\"]", 0 },
        { "binary event with too many attachments", "599-[\"e\"]", 0 },
        { "placeholder pointing nowhere", "51-[\"e\",{\"_placeholder\":true,\"num\":3}]", 1 },
        { "placeholder without num", "51-[\"e\",{\"_placeholder\":true}]", 1 },
        { "disconnect with payload", "1[\"x\"]", 0 },
        { "connect with list payload", "0[1]", 0 },
        { "ack without id", "3[\"x\"]", 0 },
        { "nesting too deep", "2[\"e\"," + new string('[', 40) + new string(']', 40) + "]", 0 },
        { "text with a lone surrogate", "2[\"e\",\"\\ud800\"]", 0 },
        { "event name with a lone surrogate", "2[\"\\udc00\"]", 0 },
        { "key with a lone surrogate", "2[\"e\",{\"\\ud800x\":1}]", 0 },
    };

    [Theory, MemberData(nameof(MalformedVectors))]
    public void Rejects_malformed(string name, string wire, int attachmentsSupplied)
    {
        var partial = SocketCodec.DecodeText(wire);
        // Refusing the text outright is enough; the codec may also refuse later, which the last
        // line covers.
        if (partial is null) return;
        var buffers = Enumerable.Range(0, attachmentsSupplied).Select(_ => new byte[] { 1 }).ToList();
        // Passes if the packet asks for another number of buffers than the row supplies, or if
        // Complete gives null. For "placeholder pointing nowhere" one is asked for and one
        // supplied, so only a null from Complete will do.
        Assert.True(partial.Attachments != buffers.Count || SocketCodec.Complete(partial, buffers) is null, name);
    }

    // The UTF-8 forms must give what the text forms give, vector for vector.

    [Theory, MemberData(nameof(DecodeVectors))]
    public void Decodes_from_utf8_as_from_text(string name, string wire, byte[][] attachments, SocketType type, string nsp, long? id, string shape)
    {
        // Passing bytes selects the UTF-8 overload; the expectations are those of the string test.
        var partial = SocketCodec.DecodeText(System.Text.Encoding.UTF8.GetBytes(wire));
        Assert.True(partial is not null, name);
        Assert.Equal(attachments.Length, partial!.Attachments);
        var p = SocketCodec.Complete(partial, attachments);
        Assert.True(p is not null, name);
        Assert.Equal((type, nsp, id, shape), (p!.Type, p.Namespace, p.Id, Show(p.Data)));
    }

    [Theory, MemberData(nameof(MalformedVectors))]
    public void Rejects_malformed_utf8(string name, string wire, int attachmentsSupplied)
    {
        var partial = SocketCodec.DecodeText(System.Text.Encoding.UTF8.GetBytes(wire));
        if (partial is null) return;
        var buffers = Enumerable.Range(0, attachmentsSupplied).Select(_ => new byte[] { 1 }).ToList();
        // The same rule as in the string test: either step may refuse, and the two need not do so
        // at the same one.
        Assert.True(partial.Attachments != buffers.Count || SocketCodec.Complete(partial, buffers) is null, name);
    }

    [Fact]
    public void Utf8_decoding_rejects_bytes_that_are_not_utf8()
    {
        // 0xff and 0xfe never occur in UTF-8. They stand inside a quoted text, so the JSON around
        // them is valid and only the encoding is wrong.
        byte[] wire = [.. "2[\"e\",\""u8, 0xff, 0xfe, .. "\"]"u8];
        var partial = SocketCodec.DecodeText(wire);
        Assert.True(partial is null || SocketCodec.Complete(partial, []) is null);
    }

    [Theory, MemberData(nameof(EncodeVectors))]
    public void Writes_events_as_utf8_as_the_text_encoder_does(string name, SocketPacket packet, string wire, int attachments)
    {
        // WriteEvent takes just a name and arguments, so rows with another type, a namespace or an
        // ack id cannot be compared and end here as passed.
        if (packet.Type != SocketType.Event || packet.Namespace != "/" || packet.Id is not null) return;
        var output = new System.Buffers.ArrayBufferWriter<byte>();
        using var json = SocketCodec.NewJsonWriter(output);
        var att = new List<byte[]>();
        // The output is read right after this call while the writer is still open, so WriteEvent
        // must leave all its bytes in the output by the time it returns. It adds the attachments
        // to the list passed in.
        SocketCodec.WriteEvent(output, json, packet.EventName!, packet.EventArgs, att);
        Assert.True(wire == System.Text.Encoding.UTF8.GetString(output.WrittenSpan), name);
        Assert.Equal(attachments, att.Count);
        // The contents and the order must match the text encoder, not only the count.
        Assert.Equal(SocketCodec.Encode(packet).Attachments, att);
    }

    [Fact]
    public void Round_trip_keeps_every_value_and_binary()
    {
        // Mixes what is easily lost: text outside ASCII, binary inside a list of objects and at
        // the top level, whole and fractional numbers, and null both in a list and as an argument.
        var original = SocketPacket.Event("rspCatTimePhotos",
            new List<object?> { new Dictionary<string, object?> { ["fileName"] = "猫.png", ["buffer"] = B1, ["n"] = new List<object?> { 1L, 2.5, null } } },
            "x", null, B0);
        var (text, att) = SocketCodec.Encode(original);
        var back = SocketCodec.Complete(SocketCodec.DecodeText(text)!, att)!;
        Assert.Equal("rspCatTimePhotos", back.EventName);
        // B1 sits deeper but comes first, so it takes placeholder 0 and B0 takes 1; a mix-up would
        // swap the two bin(...) parts. EventArgs leaves out the event name, which is checked
        // separately.
        Assert.Equal("[[{fileName:猫.png,buffer:bin(be-ef-00),n:[1,2.5,null]}],x,null,bin(de-ad)]", Show(back.EventArgs.ToList()));
    }

    /// <summary>
    /// The order of the arms matters: byte arrays, strings and dictionaries are enumerable too and
    /// must be caught before the list arm. The invariant culture keeps 2.5 from becoming "2,5" on
    /// some machines. The text does not show every type: 1 and 1.0 look the same, and so do null
    /// and the string "null".
    /// </summary>
    static string Show(object? v) => v switch
    {
        null => "null",
        byte[] b => "bin(" + BitConverter.ToString(b).ToLowerInvariant() + ")",
        string s => s,
        double d => d.ToString(System.Globalization.CultureInfo.InvariantCulture),
        System.Collections.IDictionary d => "{" + string.Join(",", d.Keys.Cast<string>().Select(k => k + ":" + Show(d[k]))) + "}",
        System.Collections.IEnumerable e => "[" + string.Join(",", e.Cast<object?>().Select(Show)) + "]",
        _ => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };
}
