/*
 * Drives a new player's first steps through a client connection: the cats offered at login,
 * adoption, naming, tutorials and the check for banned words. Each test starts its own server,
 * sends a request and reads events up to svrRspOver, where the first event holds the answer. Tests
 * of what is kept log in again with the same device, after a restart or once the old session has
 * gone. Refusals are compared with the message constants of FirstRun, and most are followed by a
 * look at the state they must leave alone.
 */
using Purrlo.Protocol;
using Purrlo.Server.Rules;
using PurrloMsg;

namespace Purrlo.Server.Tests.Game;

public class FirstRunTests
{
    /// <summary>
    /// Single throws unless the login brought exactly one playerInfo, so a missing or doubled one
    /// fails the test here.
    /// </summary>
    static S2C_MSG_PlayerInfo Info(List<Received> login) => login.Single(e => e.Name == "playerInfo").Table<S2C_MSG_PlayerInfo>();

    [Fact]
    public async Task Adoption_naming_and_tutorials_survive_a_restart()
    {
        await using var f = await ServerFixture.StartAsync();
        // Declared outside the connection's block because both values are compared again after the
        // restart.
        string myCatId;
        int typeId;
        await using (var c = await f.ConnectAsync())
        {
            var info = Info(await c.LoginAsync("first-run"));
            // The second offer is asked for by its ID, and its type is kept to recognise the
            // adopted cat.
            var offer = info.TempCats(1)!.Value;
            typeId = offer.BasicCat!.Value.CatTypeID;

            await c.SendAsync("getCat", Requests.GetCat(offer.StrID));
            var got = await c.UntilAsync("svrRspOver");
            // Pins the order as well as the names: the answer first, then the end marker.
            Assert.Equal(["getCatRsp", "svrRspOver"], got.Select(e => e.Name));
            var rsp = got[0].Table<S2C_MSG_GetCatRsp>();
            Assert.True(rsp.GetResult);
            var cat = rsp.PlayerInfo!.Value.Cat!.Value;
            myCatId = cat.MyCatID;
            Assert.False(string.IsNullOrEmpty(myCatId));
            Assert.False(string.IsNullOrEmpty(cat.NormalCat!.Value.BasicCat!.Value.StrID));
            Assert.Equal(typeId, cat.NormalCat.Value.BasicCat.Value.CatTypeID);
            // A new cat has no name yet; an absent string counts the same as an empty one.
            Assert.Equal("", cat.NormalCat.Value.BasicCat.Value.Name ?? "");
            Assert.False(rsp.PlayerInfo.Value.FirstCatTutorial);
            // Adoption uses up all the offers, not just the chosen one.
            Assert.Equal(0, rsp.PlayerInfo.Value.TempCatsLength);

            // A second adoption is refused, with the whole state still sent.
            await c.SendAsync("getCat", Requests.GetCat(offer.StrID));
            var again = (await c.UntilAsync("svrRspOver"))[0].Table<S2C_MSG_GetCatRsp>();
            Assert.False(again.GetResult);
            Assert.Equal(FirstRun.AlreadyHasCat, again.ErrorMsg);
            // The unchanged ID shows that the refused request did not replace the cat.
            Assert.Equal(myCatId, again.PlayerInfo!.Value.Cat!.Value.MyCatID);

            await c.SendAsync("checkSensitiveWords", "咪咪");
            var check = await c.UntilAsync("svrRspOver");
            // The answer is a bare boolean, not a table; false means that no banned word was
            // found.
            Assert.Equal(false, check[0].Args[0]);

            // The spaces around the name test trimming: the answer must hold the name without
            // them.
            await c.SendAsync("firstCatT", Requests.FirstCat("  咪咪  "));
            var named = await c.UntilAsync("svrRspOver");
            var n = named[0].Table<S2C_MSG_FirstCatRsp>();
            Assert.Equal(("咪咪", "", true), (n.StrMyCatName, n.StrError, n.FirstCatTutorial));

            await c.SendAsync("tutorial", "park");
            await c.SendAsync("tutorial", "feedCat");
            await c.SendAsync("checkSensitiveWords", "x"); // a round trip so that the tutorials are handled
            await c.UntilAsync("svrRspOver");
        }
        // The first connection is closed by now, so the next login has to get its state from what
        // was stored.
        await f.RestartAsync();

        await using var back = await f.ConnectAsync();
        var after = Info(await back.LoginAsync("first-run"));
        Assert.True(after.FirstCatTutorial);
        // Only park and feedCat were sent, so only these two are 1; the untouched steps must stay
        // 0.
        Assert.Equal((1, 0, 0, 1), (after.ParkTutorial, after.ShopTutorial, after.HomeTutorial, after.FeedCatTutorial));
        var kept = after.Cat!.Value;
        Assert.Equal(myCatId, kept.MyCatID);
        Assert.Equal("咪咪", kept.NormalCat!.Value.BasicCat!.Value.Name);
        Assert.Equal(typeId, kept.NormalCat.Value.BasicCat.Value.CatTypeID);
        Assert.Equal(0, after.TempCatsLength);
    }

    [Fact]
    public async Task Adopting_an_unknown_offer_fails_and_changes_nothing()
    {
        await using var f = await ServerFixture.StartAsync();
        await using var c = await f.ConnectAsync();
        var before = Info(await c.LoginAsync("unknown-offer"));
        // An ID that was not among the offers. The refusal must still carry the player's state,
        // which the lines below compare with the login: no cat, and the same offers as before.
        await c.SendAsync("getCat", Requests.GetCat("n_not-offered"));
        var rsp = (await c.UntilAsync("svrRspOver"))[0].Table<S2C_MSG_GetCatRsp>();
        Assert.False(rsp.GetResult);
        Assert.Equal(FirstRun.NoSuchOffer, rsp.ErrorMsg);
        Assert.Null(rsp.PlayerInfo!.Value.Cat);
        Assert.Equal(before.TempCatsLength, rsp.PlayerInfo.Value.TempCatsLength);
        Assert.Equal(before.TempCats(0)!.Value.StrID, rsp.PlayerInfo.Value.TempCats(0)!.Value.StrID);
    }

    [Fact]
    public async Task Offers_stay_for_a_day_and_are_renewed_when_stale()
    {
        // A clock moved by hand lets a day pass without waiting.
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        await using var f = await ServerFixture.StartAsync(o => o.Clock = clock);
        string first;
        await using (var c = await f.ConnectAsync()) first = Info(await c.LoginAsync("offers")).TempCats(0)!.Value.StrID;
        // The server ends a session some time after the client disconnects. Waiting for the
        // session map to empty makes the next login a fresh one instead of one that meets the old
        // session.
        await RealNameTests.WaitUntil(() => f.Server.Context.SessionsByDevice.IsEmpty);
        await using (var c = await f.ConnectAsync()) Assert.Equal(first, Info(await c.LoginAsync("offers")).TempCats(0)!.Value.StrID);
        await RealNameTests.WaitUntil(() => f.Server.Context.SessionsByDevice.IsEmpty);
        // The login before this found the same offer; 25 hours is just past the day it may stay,
        // so the next one must bring another.
        clock.Advance(TimeSpan.FromHours(25));
        await using (var c = await f.ConnectAsync()) Assert.NotEqual(first, Info(await c.LoginAsync("offers")).TempCats(0)!.Value.StrID);
    }

    /// <summary>
    /// The banned rows hide a word inside a longer name, in capitals, between spaces, behind
    /// invisible characters and in full-width letters, so a plain substring search would not pass.
    /// The two harmless names guard against a check that refuses everything.
    /// </summary>
    [Theory]
    [InlineData("傻逼", true)]
    [InlineData("小傻逼猫", true)]
    [InlineData("FUCK", true)]
    [InlineData("f u c k", true)]
    [InlineData("咪咪", false)]
    [InlineData("Tom", false)]
    [InlineData("傻\u034F逼", true)]        // a combining grapheme joiner between the letters
    [InlineData("傻\U000E0020逼", true)]    // a tag space, outside the basic plane
    [InlineData("f\u200Du\uFE0Fck", true)]
    [InlineData("ＦＵＣＫ", true)]          // full-width letters
    public async Task Name_check_uses_the_word_list(string name, bool banned)
    {
        await using var f = await ServerFixture.StartAsync();
        await using var c = await f.ConnectAsync();
        await c.LoginAsync("words");
        await c.SendAsync("checkSensitiveWords", name);
        var rsp = await c.UntilAsync("svrRspOver");
        Assert.Equal("checkSensitiveWordsRsp", rsp[0].Name);
        Assert.Equal(banned, rsp[0].Args[0]);
    }

    /// <summary>
    /// Pairs of a name and the one error expected for it. 21 characters is one over the limit of
    /// 20. The rows with a banned word split by an invisible character expect NameBadChars,
    /// although the word check above sees through the same split, so naming has to report bad
    /// characters before banned words.
    /// </summary>
    public static TheoryData<string, string> BadNames => new()
    {
        { "   ", FirstRun.NameEmpty },
        { new string('喵', 21), FirstRun.NameTooLong },
        { "大傻逼", FirstRun.NameBanned },
        { "咪\u0000咪", FirstRun.NameBadChars },
        { "咪\u200b咪", FirstRun.NameBadChars },
        // Counted in UTF-16 units, as the client counts: 11 cat faces are 22 units.
        { string.Concat(Enumerable.Repeat("😺", 11)), FirstRun.NameTooLong },
        // Classed by code point: a tag letter, a musical format character, a private-use character.
        { "咪\U000E0041咪", FirstRun.NameBadChars },
        { "咪\U0001D173咪", FirstRun.NameBadChars },
        { "咪\U000F0000咪", FirstRun.NameBadChars },
        // Invisible characters that could hide a banned word are refused wherever they are.
        { "傻\u034F逼", FirstRun.NameBadChars },
        { "傻\U000E0020逼", FirstRun.NameBadChars },
        { "咪\uFE0F咪", FirstRun.NameBadChars },
        { "咪\u0301", FirstRun.NameBadChars },
    };

    [Fact]
    public async Task A_name_of_one_letter_and_a_flood_of_combining_marks_is_refused_and_not_stored()
    {
        await using var f = await ServerFixture.StartAsync();
        await using (var c = await f.ConnectAsync())
        {
            var info = Info(await c.LoginAsync("mark-flood"));
            await c.SendAsync("getCat", Requests.GetCat(info.TempCats(0)!.Value.StrID));
            await c.UntilAsync("svrRspOver");
            // One visible letter but 200,001 UTF-16 units, so a limit on visible letters would let
            // it in. The expected error is the length, although a combining mark alone gives
            // NameBadChars, so length has to be judged first.
            await c.SendAsync("firstCatT", Requests.FirstCat("a" + new string('\u0301', 200_000)));
            var rsp = (await c.UntilAsync("svrRspOver", 10))[0].Table<S2C_MSG_FirstCatRsp>();
            Assert.Equal((FirstRun.NameTooLong, false), (rsp.StrError, rsp.FirstCatTutorial));

            // Ten cat faces are twenty units: the longest name there is.
            var faces = string.Concat(Enumerable.Repeat("😺", 10));
            // Each face takes two units, so ten make exactly 20 and pass, while the eleven in
            // BadNames make 22 and fail. That this name is accepted also shows that the refused
            // one did not use up the naming step.
            await c.SendAsync("firstCatT", Requests.FirstCat(faces));
            Assert.Equal("", (await c.UntilAsync("svrRspOver"))[0].Table<S2C_MSG_FirstCatRsp>().StrError);
        }
        // The old session must have ended before the same device logs in to read the stored name.
        await RealNameTests.WaitUntil(() => f.Server.Context.SessionsByDevice.IsEmpty);
        await using var back = await f.ConnectAsync();
        Assert.Equal(string.Concat(Enumerable.Repeat("😺", 10)), Info(await back.LoginAsync("mark-flood")).Cat!.Value.NormalCat!.Value.BasicCat!.Value.Name);
    }

    /// <summary>
    /// Runs once for each row of BadNames. A refusal must leave the naming step open, and only an
    /// accepted name may close it.
    /// </summary>
    [Theory, MemberData(nameof(BadNames))]
    public async Task Naming_refuses_bad_names_and_keeps_the_step_open(string name, string error)
    {
        await using var f = await ServerFixture.StartAsync();
        await using var c = await f.ConnectAsync();
        var info = Info(await c.LoginAsync("bad-names"));
        // Naming needs a cat, so one is adopted first; otherwise the refusal would be NoCat
        // whatever the name.
        await c.SendAsync("getCat", Requests.GetCat(info.TempCats(0)!.Value.StrID));
        await c.UntilAsync("svrRspOver");

        await c.SendAsync("firstCatT", Requests.FirstCat(name));
        var rsp = (await c.UntilAsync("svrRspOver"))[0].Table<S2C_MSG_FirstCatRsp>();
        Assert.Equal(error, rsp.StrError);
        Assert.False(rsp.FirstCatTutorial);

        // A good name is still accepted afterwards; naming again is refused.
        await c.SendAsync("firstCatT", Requests.FirstCat(new string('喵', 20)));
        // An empty error means the name was accepted; it is 20 characters long, right at the
        // limit.
        Assert.Equal("", (await c.UntilAsync("svrRspOver"))[0].Table<S2C_MSG_FirstCatRsp>().StrError);
        await c.SendAsync("firstCatT", Requests.FirstCat("别的名字"));
        var twice = (await c.UntilAsync("svrRspOver"))[0].Table<S2C_MSG_FirstCatRsp>();
        // The refusal still reports the name that was kept and the step as done, not the name just
        // sent.
        Assert.Equal((FirstRun.AlreadyNamed, new string('喵', 20), true), (twice.StrError, twice.StrMyCatName, twice.FirstCatTutorial));
    }

    [Fact]
    public async Task Naming_without_a_cat_is_refused()
    {
        await using var f = await ServerFixture.StartAsync();
        await using var c = await f.ConnectAsync();
        // Logging in brings offers but no cat, so a good name is refused for the missing cat alone
        // and the step stays open.
        await c.LoginAsync("no-cat");
        await c.SendAsync("firstCatT", Requests.FirstCat("咪咪"));
        var rsp = (await c.UntilAsync("svrRspOver"))[0].Table<S2C_MSG_FirstCatRsp>();
        Assert.Equal((FirstRun.NoCat, false), (rsp.StrError, rsp.FirstCatTutorial));
    }
}
