/*
 * Checks the identity card rules and the login path that applies when real names are required. The
 * first class calls IdCard directly, and the second runs a server on which authentication leads to
 * mustCheckRealPerson. From there a client goes on with checkRealPerson and realPersonLogin, or
 * with forceTouristLogin. The tourist tests move a ManualClock by hand, so that hours and days
 * pass at once, and wait for SessionsByDevice to empty before the device logs in again.
 */
using Purrlo.Protocol;
using Purrlo.Server.Rules;
using PurrloMsg;

namespace Purrlo.Server.Tests.Game;

public class IdCardTests
{
    /// <summary>
    /// Adds the computed check character to 17 digits, so a number built this way can be refused
    /// only for its other parts.
    /// </summary>
    static string WithCheck(string first17) => first17 + IdCard.CheckChar(first17);
    /// <summary>
    /// A fixed date keeps the rows with future dates in the future, whatever day the tests run on.
    /// </summary>
    static readonly DateOnly Today = new(2026, 6, 1);

    /// <summary>
    /// The first two digits give the region and digits 7 to 14 the birthday, with 29 February in a
    /// leap year among the rows. The 17th digit gives the sex: even (2, 4) for a woman, odd (1) for
    /// a man.
    /// </summary>
    [Theory]
    [InlineData("11010519491231002", "女", "1949-12-31", "北京")]
    [InlineData("44030420080229004", "女", "2008-02-29", "广东")]
    [InlineData("65010120000101001", "男", "2000-01-01", "新疆")]
    public void Valid_numbers_give_sex_birthday_and_region(string first17, string sex, string birthday, string area)
    {
        var n = WithCheck(first17);
        var info = IdCard.Parse(n, Today);
        Assert.NotNull(info);
        Assert.Equal((sex, birthday, area), (info!.Sex, info.Birthday, info.Area));
        Assert.Equal(18, info.Masked.Length);
        Assert.DoesNotContain(n.Substring(6, 8), info.Masked); // the date of birth is not in the stored form
        // Lower case matters only where the number ends in X, as in the first row; digits stay as
        // they are.
        Assert.Equal(info.Sex, IdCard.Parse(n.ToLowerInvariant(), Today)!.Sex);
    }

    [Fact]
    public void The_check_character_follows_the_standard_including_X()
    {
        // 11010519491231002X is the standard's own worked example.
        Assert.Equal('X', IdCard.CheckChar("11010519491231002"));
        Assert.NotNull(IdCard.Parse("11010519491231002x", Today));
    }

    /// <summary>
    /// A row may break more than one rule, so null proves the refusal but not its cause.
    /// 2027-02-30, for example, lies after Today and is no date either.
    /// </summary>
    [Theory]
    [InlineData("110105194912310021")]          // wrong check character
    [InlineData("11010519491231002")]           // 17 characters
    [InlineData("1101051949123100211")]         // 19 characters
    [InlineData("990105194912310025")]          // no such region
    [InlineData("11010519491331002X")]          // month 13
    [InlineData("110105202702300011")]          // in the future / no such date
    [InlineData("11010518991231002X")]          // before 1900
    [InlineData("1101051949123100A2")]          // letter inside
    [InlineData("")]
    public void Invalid_numbers_are_refused(string n) => Assert.Null(IdCard.Parse(n, Today));

    /// <summary>
    /// Padding spaces do not count towards the two letters and a digit spoils the name, while the
    /// middle dot inside a longer name is accepted.
    /// </summary>
    [Theory]
    [InlineData("张三", true)]
    [InlineData("买买提·艾力", true)]
    [InlineData("王", false)]
    [InlineData("  王  ", false)]
    [InlineData("张3", false)]
    [InlineData("", false)]
    public void Names_need_two_letters(string name, bool ok) => Assert.Equal(ok, IdCard.IsValidName(name));
}

public class RealNameTests
{
    /// <summary>
    /// Belongs to a woman born on 2008-02-29 in region 44, which is what the server's answer is
    /// compared with.
    /// </summary>
    static readonly string ValidCard = "44030420080229004" + IdCard.CheckChar("44030420080229004");

    [Fact]
    public async Task Real_name_check_then_login_and_the_record_survives_a_restart()
    {
        await using var f = await ServerFixture.StartAsync(o => o.RealNameRequired = true);
        await using (var c = await f.ConnectAsync())
        {
            await c.AuthenticateAsync("rn-device");
            // Comparing the whole list shows that the login stops here: no catalogue or player
            // data goes out before the check.
            Assert.Equal(["authenticated", "mustCheckRealPerson"], (await c.UntilAsync("mustCheckRealPerson")).Select(e => e.Name));

            // The game's events are not heard before the check.
            await c.SendAsync("checkSensitiveWords", "咪咪");
            await c.ExpectSilenceAsync();

            // The card is valid and only the name is too short, so this refusal is due to the
            // name. It shows as a reply without a RealPerson.
            await c.SendAsync("checkRealPerson", Requests.CheckRealPerson("王", ValidCard));
            var refused = await c.UntilAsync("svrRspOver");
            Assert.Null(refused[0].Table<S2C_MSG_CheckRealPersonRsp>().RealPerson);

            await c.SendAsync("checkRealPerson", Requests.CheckRealPerson("李小花", ValidCard));
            var rsp = await c.UntilAsync("svrRspOver");
            Assert.Equal(["checkRealPersonRsp", "svrRspOver"], rsp.Select(e => e.Name));
            var rp = rsp[0].Table<S2C_MSG_CheckRealPersonRsp>().RealPerson!.Value;
            Assert.True(rp.IsOk);
            Assert.Equal(("女", "2008", "广东"), (rp.Sex, rp.Birthday[..4], rp.Area));
            // The reply must not repeat the number as it was sent in.
            Assert.NotEqual(ValidCard, rp.Idcard);

            await c.SendAsync("realPersonLogin", "");
            var login = await c.UntilAsync("loginOk");
            // The sequence now begins at allBasicItems, because "authenticated" already went out
            // before the check.
            Assert.Equal("allBasicItems", login[0].Name);
            Assert.True(login.Single(e => e.Name == "playerInfo").Table<S2C_MSG_PlayerInfo>().RealPerson!.Value.IsOk);
        }
        Assert.DoesNotContain(ValidCard, f.Log.All);
        Assert.DoesNotContain("李小花", f.Log.All);
        // The full number is not stored either.
        await f.Server.StopAsync();
        // The server is stopped and the pooled handles are closed first, so that nothing still
        // holds the file when its raw bytes are read.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var db = await File.ReadAllBytesAsync(Path.Combine(f.DataDir, "data", GameServer.StoreFileName));
        // Decoding as UTF-8 leaves ASCII digits intact even between bytes that are not text, so a
        // number stored in one piece as plain text would be found.
        Assert.DoesNotContain(ValidCard, System.Text.Encoding.UTF8.GetString(db));
        await f.RestartAsync();

        await using var again = await f.ConnectAsync();
        var events = await again.LoginAsync("rn-device");
        Assert.DoesNotContain(events, e => e.Name == "mustCheckRealPerson");
    }

    /// <summary>
    /// The rows are a wrong check character, a number one character short and text that is no
    /// number.
    /// </summary>
    [Theory]
    [InlineData("110105194912310021")]
    [InlineData("11010519491231002")]
    [InlineData("abc")]
    public async Task Invalid_numbers_answer_without_a_record_and_keep_the_player_out(string card)
    {
        await using var f = await ServerFixture.StartAsync(o => o.RealNameRequired = true);
        await using var c = await f.ConnectAsync();
        await c.AuthenticateAsync("rn-bad");
        await c.UntilAsync("mustCheckRealPerson");
        await c.SendAsync("checkRealPerson", Requests.CheckRealPerson("张三", card));
        var rsp = await c.UntilAsync("svrRspOver");
        Assert.Null(rsp[0].Table<S2C_MSG_CheckRealPersonRsp>().RealPerson);
        // Without an accepted check this must lead back to the demand for one, not into the game.
        await c.SendAsync("realPersonLogin", "");
        Assert.Equal("mustCheckRealPerson", (await c.NextAsync())!.Name);
    }

    [Fact]
    public async Task Tourist_login_plays_until_the_trial_time_is_used_up()
    {
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        await using var f = await ServerFixture.StartAsync(o => { o.RealNameRequired = true; o.Clock = clock; });
        await using (var c = await f.ConnectAsync())
        {
            await c.AuthenticateAsync("tourist-1");
            await c.UntilAsync("mustCheckRealPerson");
            await c.SendAsync("forceTouristLogin", "");
            Assert.Equal("allBasicItems", (await c.UntilAsync("loginOk"))[0].Name);
            // The clock moves while the tourist is still connected, so the 61 minutes count as
            // play and go past the one-hour trial.
            clock.Advance(TimeSpan.FromMinutes(61));
        }
        // The server ends the session some time after the client is gone. A login before that
        // would meet the old session instead of starting afresh.
        await WaitUntil(() => f.Server.Context.SessionsByDevice.IsEmpty);

        await using var again = await f.ConnectAsync();
        await again.AuthenticateAsync("tourist-1");
        await again.UntilAsync("mustCheckRealPerson");
        await again.SendAsync("forceTouristLogin", "");
        var refused = await again.UntilClosedAsync();
        Assert.Equal("loginFailed", refused.Single().Name);
        Assert.Equal(LoginFlow.TouristTimeUsedUp, refused.Single().Args[0]);

        // After the retry period the device may try again.
        clock.Advance(TimeSpan.FromDays(15));
        await using var later = await f.ConnectAsync();
        await later.AuthenticateAsync("tourist-1");
        await later.UntilAsync("mustCheckRealPerson");
        await later.SendAsync("forceTouristLogin", "");
        Assert.Equal("loginOk", (await later.UntilAsync("loginOk")).Last().Name);
    }

    [Fact]
    public async Task The_tourist_hour_and_the_retry_period_follow_the_real_clock_when_the_game_clock_runs_faster()
    {
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        // One minute on the manual clock is one hour on the game clock. A trial measured in game
        // time would be used up after a single minute of play.
        await using var f = await ServerFixture.StartAsync(o => { o.RealNameRequired = true; o.Clock = clock; o.TimeScale = 60; });
        // A tourist login, a while of play on the real clock, the end: the login's answer.
        async Task<string> play(TimeSpan playFor)
        {
            string answer;
            await using (var c = await f.ConnectAsync())
            {
                await c.AuthenticateAsync("tourist-fast");
                await c.UntilAsync("mustCheckRealPerson");
                await c.SendAsync("forceTouristLogin", "");
                Received? r;
                // Skips other events until the login's verdict. A null means that the connection
                // ended without one, which is reported as "closed".
                do r = await c.NextAsync(); while (r is not null && r.Name is not ("loginOk" or "loginFailed"));
                answer = r?.Name ?? "closed";
                // Advanced after the verdict and before the client is disposed, so playFor is
                // spent while the player is online.
                clock.Advance(playFor);
            }
            await WaitUntil(() => f.Server.Context.SessionsByDevice.IsEmpty);
            return answer;
        }
        // Thirty real minutes are thirty game hours: the hour is not used up by them.
        Assert.Equal("loginOk", await play(TimeSpan.FromMinutes(30)));
        Assert.Equal("loginOk", await play(TimeSpan.FromMinutes(29)));
        // The first two logins used 30 + 29 = 59 minutes, so this one is still let in. Its two
        // minutes make 61, and the next login is refused.
        Assert.Equal("loginOk", await play(TimeSpan.FromMinutes(2)));
        Assert.Equal("loginFailed", await play(TimeSpan.Zero));

        // Fifteen game days pass in six real hours: no new trial yet; after fifteen real days, a new one.
        clock.Advance(TimeSpan.FromHours(7));
        // Seven real hours are 420 game hours, or 17.5 game days. The refusal shows that the
        // fifteen days are not counted on the game clock.
        Assert.Equal("loginFailed", await play(TimeSpan.Zero));
        clock.Advance(TimeSpan.FromDays(15));
        Assert.Equal("loginOk", await play(TimeSpan.Zero));
    }

    /// <summary>
    /// The limit of five seconds runs on the machine's clock, since a ManualClock stands still
    /// unless it is advanced. A condition that already holds returns at once. PlayTests uses this
    /// method too, hence internal.
    /// </summary>
    internal static async Task WaitUntil(Func<bool> cond)
    {
        var end = DateTime.UtcNow.AddSeconds(5);
        while (!cond())
        {
            if (DateTime.UtcNow > end) Assert.Fail("condition not reached");
            await Task.Delay(10);
        }
    }
}
