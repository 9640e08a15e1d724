/*
 * Checks the bytes that Requests and Wire produce and how Wire reads them back, refuses them or
 * finds them among event arguments. Valid buffers come from Requests or from the generated
 * builders, and Layout gives the positions inside them, so creation order and absent fields can be
 * tested as well as values. The builder fills its buffer from the end, so a higher position means
 * an object was created earlier. The last test damages one offset deep inside a large payload to
 * show that verification reaches it.
 */
using Google.FlatBuffers;
using PurrloMsg;

namespace Purrlo.Protocol.Tests;

public class WireTests
{
    [Fact]
    public void Login_writes_id_password_id_as_three_strings_created_in_that_order()
    {
        // The id is passed once but must appear twice, as user name and as device id, each a
        // string of its own.
        var buf = Requests.Login("dev-42", "*918270*");

        Assert.True(Wire.TryRead(buf, out C2S_MSG_Login login));
        Assert.Equal(("dev-42", "*918270*", "dev-42"), (login.Username, login.Password, login.DevID));
        Assert.Equal(3, Layout.SlotCount(buf, Layout.RootTable(buf)));
        // The builder fills its buffer from the back: what is created first lies furthest from the head.
        int user = Layout.Target(buf, 0), pass = Layout.Target(buf, 1), dev = Layout.Target(buf, 2);
        Assert.True(user > pass && pass > dev, $"string order {user} {pass} {dev}");
        // The plain finish starts with the root offset; there is no size prefix and no identifier.
        Assert.Equal(Layout.RootTable(buf), BitConverter.ToInt32(buf, 0));
        // A size prefix would hold the length of what follows it: a buffer of 60 bytes would begin
        // with 56.
        Assert.False(buf.Length >= 8 && BitConverter.ToInt32(buf, 0) == buf.Length - 4);
    }

    [Fact]
    public void Finish_returns_the_bytes_from_the_head_not_the_backing_array()
    {
        var b = Wire.NewBuilder();
        var s = b.CreateString(new string('x', 100));
        var bytes = Wire.Finish(b, C2S_MSG_FirstCat.CreateC2S_MSG_FirstCat(b, s));

        // After finishing, Position marks the head of the data, so Length minus Position is the
        // number of bytes in use at the end of the array.
        Assert.Equal(b.DataBuffer.Length - b.DataBuffer.Position, bytes.Length);
        Assert.True(b.DataBuffer.ToSizedArray().AsSpan().SequenceEqual(bytes));
        Assert.NotEqual(b.DataBuffer.ToFullArray().Length, bytes.Length); // the backing array has grown past it
        Assert.True(Wire.TryRead(bytes, out C2S_MSG_FirstCat cat));
        Assert.Equal(new string('x', 100), cat.StrMyCatName);
    }

    [Fact]
    public void ZhiLiao_creates_the_treatment_strings_and_vector_before_the_cat_id()
    {
        // The empty text in the list is kept as an element and must read back as "", neither
        // dropped nor null.
        var buf = Requests.ZhiLiao("cat-1", ["c1", "c2", ""]);

        Assert.True(Wire.TryRead(buf, out C2S_MSG_ZhiLiao z));
        Assert.Equal("cat-1", z.MyCatID);
        Assert.Equal(["c1", "c2", ""], Enumerable.Range(0, z.ItemsLength).Select(z.Items));
        int id = Layout.Target(buf, 0), vector = Layout.Target(buf, 1);
        Assert.True(vector > id, "the vector is created before the cat id string");
        // A vector starts with its length in 4 bytes, so element 0 lies at vector + 4. It holds an
        // offset counted from its own position, which is why vector + 4 is added to the value
        // read.
        int firstItem = vector + 4 + BitConverter.ToInt32(buf, vector + 4);
        Assert.True(firstItem > vector, "the treatment strings are created before their vector");
    }

    [Theory]
    [InlineData(null, false, 0, false)] // absent text, zero count: nothing written
    [InlineData("", true, 0, false)]    // the empty text is written; 0 is the default and is not
    [InlineData("shop-7", true, 3, true)]
    [InlineData("shop-7", true, -1, true)]
    public void Request_fields_equal_to_their_default_are_not_written(string? id, bool idWritten, int count, bool countWritten)
    {
        // Reading back cannot tell an unwritten 0 from a written one, so Present looks at the
        // slots themselves. For the text, null and "" stay distinct on both sides.
        var buf = Requests.BuyItem(id, count);

        Assert.Equal(idWritten, Layout.Present(buf, 0));
        Assert.Equal(countWritten, Layout.Present(buf, 1));
        Assert.True(Wire.TryRead(buf, out C2S_MSG_BuyItem req));
        Assert.Equal(id, req.StrShopItemID);
        Assert.Equal(count, req.BuyCount);
    }

    [Fact]
    public void UseItem_fill_and_replace_forms_read_back()
    {
        Assert.True(Wire.TryRead(Requests.UseItem("food-1", 1, "bowl-1", 0), out C2S_MSG_UseItem fill));
        Assert.Equal(("food-1", 1, "bowl-1", 0), (fill.UsedMyItemID, fill.UseCount, fill.RelatedMyItemID, fill.RelatedCount));
        Assert.True(Wire.TryRead(Requests.UseItem("bowl-2", 1, "bowl-1", 1), out C2S_MSG_UseItem replace));
        Assert.Equal(("bowl-2", 1, "bowl-1", 1), (replace.UsedMyItemID, replace.UseCount, replace.RelatedMyItemID, replace.RelatedCount));
    }

    [Fact]
    public void A_table_without_fields_reads_every_default()
    {
        // Starting and ending the table without an adder leaves every slot empty. Absent strings
        // and tables then read as null, numbers as 0, flags as false and vectors with length 0.
        var b = Wire.NewBuilder();
        S2C_MSG_PlayerInfo.StartS2C_MSG_PlayerInfo(b);
        var buf = Wire.Finish(b, S2C_MSG_PlayerInfo.EndS2C_MSG_PlayerInfo(b));

        Assert.True(Wire.TryRead(buf, out S2C_MSG_PlayerInfo p));
        Assert.Null(p.StrID);
        Assert.Null(p.Username);
        Assert.Equal(0, p.Gold);
        Assert.False(p.FirstCatTutorial);
        Assert.Equal(0L, p.CatHairBallCount);
        Assert.Null(p.Cat);
        Assert.Null(p.RealPerson);
        Assert.Null(p.CheckIn);
        Assert.Equal(0, p.ItemsLength);
        Assert.Equal(0, p.FeedCatTutorial);
    }

    [Fact]
    public void Nested_tables_and_vectors_read_in_place()
    {
        var b = Wire.NewBuilder();
        // Children come before parents. C# evaluates the arguments first, so the strings and the
        // vector are complete before the method opens its table.
        var info = MSG_FillInfo.CreateMSG_FillInfo(b, 5, b.CreateString("eFood"),
            MSG_FillInfo.CreateFillItemsVector(b, [b.CreateString("food-a"), b.CreateString("food-b")]));
        var used = MSG_ItemCurInfo.CreateMSG_ItemCurInfo(b, b.CreateString("bowl-1"), 2, info, true);
        // The fill info is left out here, which is what makes FillInfo null in the last but one
        // assertion.
        var related = MSG_ItemCurInfo.CreateMSG_ItemCurInfo(b, b.CreateString("food-1"), 9);
        var buf = Wire.Finish(b, S2C_MSG_UseItemRsp.CreateS2C_MSG_UseItemRsp(b, used, related, true, 120, 3, 1, 4, 1));

        Assert.True(Wire.TryRead(buf, out S2C_MSG_UseItemRsp r));
        var u = r.UsedMyItem!.Value;
        Assert.Equal(("bowl-1", 2, true), (u.ItemID, u.Count, u.IsInUse));
        Assert.Equal((5, "eFood", 2, "food-b"), (u.FillInfo!.Value.Capacity, u.FillInfo.Value.FillType, u.FillInfo.Value.FillItemsLength, u.FillInfo.Value.FillItems(1)));
        Assert.Null(r.RelatedMyItem!.Value.FillInfo);
        Assert.Equal((120, 3, 1, 4, 1), (r.Love, r.CurLoveLevel, r.NLoveLevelChanged, r.OnceMaxLoveLevel, r.NMaxLoveLevelChanged));
    }

    /// <summary>
    /// In the fifth row the root is at 4 and its vtable distance is 16, giving position -12. In the
    /// last row the table at 12 finds its vtable at 12 - 8 = 4, whose first field points to 16, and
    /// the offset there, 0x7FFF0000, leads far beyond the 20 bytes.
    /// </summary>
    public static TheoryData<byte[]?> Malformed => new()
    {
        null,
        Array.Empty<byte>(),
        new byte[] { 1, 0, 0 },
        new byte[] { 0xFF, 0xFF, 0xFF, 0x7F, 0, 0, 0, 0 },       // root offset far outside
        new byte[] { 4, 0, 0, 0, 0x10, 0, 0, 0 },                  // vtable outside
        new byte[] { 12, 0, 0, 0, 6, 0, 8, 0, 4, 0, 0, 0, 8, 0, 0, 0, 0, 0, 0xFF, 0x7F }, // string offset outside
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_buffers_are_refused_for_every_form(byte[]? buf)
    {
        Assert.False(Wire.TryRead(buf, out C2S_MSG_FirstCat t1));
        // A refused buffer must leave the default value in the out parameter, not a half-usable
        // table.
        Assert.Equal(default, t1);
        Assert.False(Wire.TryRead((object?[])[buf], out S2C_MSG_CatMsgs _));
        Assert.False(Wire.Verify<S2C_MSG_PlayerInfo>(buf));
    }

    [Fact]
    public void The_first_byte_array_argument_is_the_payload()
    {
        var payload = Requests.GetCat("park-cat-3");
        // Text, null and numbers before the payload are skipped, and the later byte array must not
        // win over the first one.
        Assert.True(Wire.TryRead((object?[])["text", null, 7, payload, Requests.GetCat("other")], out C2S_MSG_GetCat cat));
        Assert.Equal("park-cat-3", cat.StrNormalCatID);

        Assert.False(Wire.TryRead((object?[])["", null], out C2S_MSG_GetCat _));
        // The cast selects the overload for argument lists, as a bare null would not say which one
        // is meant.
        Assert.False(Wire.TryRead((object?[]?)null, out C2S_MSG_GetCat _));
        Assert.True(Wire.TryReadFirstAttachment([payload], out C2S_MSG_GetCat viaAttachments));
        Assert.Equal("park-cat-3", viaAttachments.StrNormalCatID);
        Assert.False(Wire.TryReadFirstAttachment([], out C2S_MSG_GetCat _));

        // Three foreign bytes lie on each side of the payload, so the reader has to respect the
        // offset and the count of the segment.
        var framed = new byte[payload.Length + 6];
        payload.CopyTo(framed, 3);
        Assert.True(Wire.TryRead(new ArraySegment<byte>(framed, 3, payload.Length), out C2S_MSG_GetCat fromSegment));
        Assert.Equal("park-cat-3", fromSegment.StrNormalCatID);
    }

    private static byte[] LargeCatalogue(int count)
    {
        var b = Wire.NewBuilder();
        var items = new Offset<MSG_BasicItem>[count];
        for (int i = 0; i < count; i++)
            items[i] = MSG_BasicItem.CreateMSG_BasicItem(b, b.CreateString($"item-{i:D5}"), b.CreateString("猫粮"), goldValue: i + 1);
        return Wire.Finish(b, S2C_MSG_AllBasicItems.CreateS2C_MSG_AllBasicItems(b, S2C_MSG_AllBasicItems.CreateItemsVector(b, items)));
    }

    [Fact]
    public void Large_payloads_are_verified_to_their_far_end()
    {
        var buf = LargeCatalogue(3000);
        Assert.True(buf.Length > 4 * 32768, $"payload of {buf.Length} bytes");
        var console = new StringWriter();
        var saved = Console.Out;
        // Console.Out belongs to the whole process, so the finally block has to put it back even
        // when an assertion fails.
        Console.SetOut(console);
        try
        {
            Assert.True(Wire.TryRead(buf, out S2C_MSG_AllBasicItems all));
            Assert.Equal(3000, all.ItemsLength);
            Assert.Equal(("item-00000", 1), (all.Items(0)!.Value.StrID, all.Items(0)!.Value.GoldValue));

            // The first item is created first and so lies at the far end of the buffer: break its StrID offset.
            int table = Layout.RootTable(buf);
            // The field offset counts from the table and leads to the place that holds the
            // distance to the vector; adding that distance on the next line gives the vector
            // itself.
            int vec = table + Layout.FieldOffset(buf, table, 0);
            vec += BitConverter.ToInt32(buf, vec);
            int item0 = vec + 4 + BitConverter.ToInt32(buf, vec + 4);
            int strField = item0 + Layout.FieldOffset(buf, item0, 0);
            // Makes sure the damage lies beyond 131072 bytes, so that a check which stopped
            // earlier would miss it and fail the test.
            Assert.True(strField > 32768 * 4, $"field at {strField}");
            var broken = (byte[])buf.Clone();
            BitConverter.TryWriteBytes(broken.AsSpan(strField), 0x7FFF0000);

            Assert.False(Wire.TryRead(broken, out S2C_MSG_AllBasicItems _));
        }
        finally
        {
            Console.SetOut(saved);
        }
        Assert.Equal("", console.ToString()); // verification writes nothing to the console
    }
}
