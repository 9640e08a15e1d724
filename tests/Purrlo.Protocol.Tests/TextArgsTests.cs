/*
 * Checks how TextArgs turns the loosely typed arguments of socket events into typed values, and
 * what it refuses. Most cases go through Json, which turns the text of a JSON array into the
 * JsonElement objects that the parsers receive. Each theory row pairs one such text with the
 * expected verdict and values. The parsers report bad input by returning false or by leaving
 * entries out, so an exception fails a test as surely as a wrong value.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Purrlo.Protocol.Tests;

public class TextArgsTests
{
    /// <summary>Arguments as a Socket.IO client decodes them from the JSON text of an event.</summary>
    private static object?[] Json(string jsonArray) =>
        JsonDocument.Parse(jsonArray).RootElement.EnumerateArray().Select(e => (object?)e.Clone()).ToArray();

    /// <summary>
    /// The first argument and the number of arguments decide validity, while the second only
    /// decides the count. So [true, 7.5] is accepted with a null count, but [1, 7] is refused
    /// outright.
    /// </summary>
    [Theory]
    [InlineData("[true, 7]", true, true, 7)]
    [InlineData("[true, \"7\"]", true, true, 7)]
    [InlineData("[true, \"seven\"]", true, true, null)]     // not a number: the count is kept
    [InlineData("[true, 7.5]", true, true, null)]
    [InlineData("[true, 3000000000]", true, true, null)]    // beyond 32 bits
    [InlineData("[true, null]", true, true, null)]
    [InlineData("[false, 7]", true, false, 7)]
    [InlineData("[\"TRUE\", 2]", true, true, 2)]
    [InlineData("[true]", false, false, null)]               // wrong argument count: ignored
    [InlineData("[true, 7, 8]", false, false, null)]
    [InlineData("[]", false, false, null)]
    [InlineData("[1, 7]", false, false, null)]               // first argument is no boolean
    public void CatInteractive(string args, bool valid, bool accepted, int? count)
    {
        Assert.Equal(valid, TextArgs.TryParseCatInteractive(Json(args), out var a, out var n));
        // Also checked for refused rows, so a failed parse has to leave false and null in its out
        // values.
        Assert.Equal((accepted, count), (a, n));
    }

    [Fact]
    public void CatInteractive_accepts_clr_values_too()
    {
        Assert.True(TextArgs.TryParseCatInteractive([true, 7L], out var a, out var n));
        Assert.Equal((true, 7), (a, n));
        // JsonValue nodes are a third form of argument, besides JsonElement and plain CLR values.
        // The long 7L above must also narrow to the int 7.
        Assert.True(TextArgs.TryParseCatInteractive([JsonValue.Create(true), JsonValue.Create(-3)], out a, out n));
        Assert.Equal((true, -3), (a, n));
    }

    [Theory]
    [InlineData("[\"brush-1\", \"4\", \"2\", \"95\", \"0\"]", true, "brush-1", 4, 2, 95)]
    [InlineData("[\"brush-1\", 4, 2, 95, 0]", true, "brush-1", 4, 2, 95)]
    [InlineData("[\"brush-1\", \"4\", \"2\", \"95\"]", false, null, 0, 0, 0)]
    [InlineData("[\"brush-1\", \"4\", \"2\", \"95\", \"0\", \"x\"]", false, null, 0, 0, 0)]
    [InlineData("[\"brush-1\", \"4\", \"x\", \"95\", \"0\"]", false, null, 0, 0, 0)]
    [InlineData("[null, \"4\", \"2\", \"95\", \"0\"]", false, null, 0, 0, 0)]
    [InlineData("[\"brush-1\", \"4\", \"2\", \"95\", \"x\"]", false, null, 0, 0, 0)] // the unused fifth is a number too
    public void ToolLifeChange(string args, bool valid, string? id, int count, int used, int life)
    {
        Assert.Equal(valid, TextArgs.TryParseToolLifeChange(Json(args), out var c));
        // The parsed value is compared for accepted rows only, so the id and number columns of a
        // refused row assert nothing.
        if (valid) Assert.Equal((id, count, used, life), (c.MyItemId, c.Count, c.UsedCount, c.LifeTime));
    }

    /// <summary>
    /// Text is matched without regard to case, but the number 1 does not pass for true, and a
    /// refused row must leave false.
    /// </summary>
    [Theory]
    [InlineData("[true]", true, true)]
    [InlineData("[false]", true, false)]
    [InlineData("[\"True\"]", true, true)]
    [InlineData("[\"fAlSe\"]", true, false)]
    [InlineData("[\"yes\"]", false, false)]
    [InlineData("[1]", false, false)]
    [InlineData("[]", false, false)]
    public void SensitiveWordsRsp(string args, bool valid, bool banned)
    {
        Assert.Equal(valid, TextArgs.TryParseSensitiveWordsRsp(Json(args), out var b));
        Assert.Equal(banned, b);
    }

    [Fact]
    public void CatTimePhotos_reads_every_list_and_skips_malformed_entries()
    {
        var args = Json("""
            [
              [ {"fileName":"a.png","buffer":{"0":137,"1":80,"2":0,"3":255}},
                {"fileName":"../escape.png","buffer":{"0":1}},
                {"fileName":"big.png","buffer":{"0":256}},
                {"fileName":"neg.png","buffer":{"0":-1}},
                {"buffer":{"0":1}},
                {"fileName":"empty.png","buffer":{}} ],
              "not a list",
              [ {"buffer":[9,8,7],"fileName":"b.jpg"}, {"fileName":"sub/c.png","buffer":{"0":1}} ]
            ]
            """);

        var photos = TextArgs.ParseCatTimePhotos(args);

        // Dropped are the names with a path in them (../escape.png, sub/c.png), the bytes outside
        // 0 to 255 (256, -1) and the entry without a name. An empty buffer is still a photo, and
        // the text between the two lists does not end the reading.
        Assert.Equal(["a.png", "empty.png", "b.jpg"], photos.Select(p => p.FileName));
        Assert.Equal(new byte[] { 137, 80, 0, 255 }, photos[0].Bytes);
        Assert.Empty(photos[1].Bytes);
        Assert.Equal(new byte[] { 9, 8, 7 }, photos[2].Bytes);
        Assert.Empty(TextArgs.ParseCatTimePhotos([]));
    }

    [Fact]
    public void CatTimePhotos_takes_buffer_values_in_the_order_they_appear()
    {
        var photos = TextArgs.ParseCatTimePhotos(Json("""[[{"fileName":"x.png","buffer":{"2":3,"0":1,"1":2}}]]"""));
        // The keys 2, 0, 1 hold 3, 1, 2, and that is the result; sorting by key would give 1, 2,
        // 3.
        Assert.Equal(new byte[] { 3, 1, 2 }, Assert.Single(photos).Bytes);
    }

    [Theory]
    [InlineData("[\"服务器维护\"]", "服务器维护")]
    [InlineData("[\"first\", \"second\"]", "first")]
    [InlineData("[42]", "42")]
    [InlineData("[null]", null)]
    [InlineData("[]", null)]
    public void MessageText_is_the_first_argument(string args, string? expected)
        => Assert.Equal(expected, TextArgs.MessageText(Json(args)));

    [Theory]
    [InlineData(3, "{\"catCarding\":{\"newBallCount\":3}}")]
    [InlineData(0, "{\"catCarding\":{\"newBallCount\":0}}")]
    [InlineData(12345, "{\"catCarding\":{\"newBallCount\":12345}}")]
    public void CatCardingOver_json_text_round_trips(int balls, string expected)
    {
        // The text is compared character by character, so a change in spacing or in the case of a
        // property name fails even if it would still read back.
        var text = TextArgs.CatCardingOverJson(balls);
        Assert.Equal(expected, text);
        Assert.True(TextArgs.TryParseCatCardingOver(text, out var back));
        Assert.Equal(balls, back);
    }

    /// <summary>
    /// The count must be a JSON number here: "3" in quotes is refused, unlike the quoted "7" that
    /// CatInteractive accepts. Broken JSON and null must give false, not an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("{\"catCarding\":{}}")]
    [InlineData("{\"catCarding\":{\"newBallCount\":\"3\"}}")]
    [InlineData("[1]")]
    [InlineData("{not json")]
    public void CatCardingOver_rejects_other_texts(string? text)
        => Assert.False(TextArgs.TryParseCatCardingOver(text, out _));
}
