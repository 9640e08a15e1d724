/*
 * Checks the cat model: values filled from server messages, health records, and the age text. The
 * tests build a message with Msg, pass it to a constructor or to setByMsg, and read the fields; a
 * second setByMsg on the same cat shows which fields a message replaces and which it leaves when
 * absent. Records and ages depend on the time, which ModelEnv sets.
 */
namespace Purrlo.Game.Tests.Model;

public sealed class CatTests : IDisposable
{
    /// <summary>
    /// A new environment for each test case, as xUnit builds the class anew for each; its clock
    /// also decides what "now" is inside the cat.
    /// </summary>
    private readonly ModelEnv env = new();

    public void Dispose() => env.Dispose();

    /// <summary>
    /// The shown value is base * (1 + addition / 100): 8 with 25 gives 10, 8 with -50 gives 4. A
    /// base of 0 stays 0 whatever the percentage.
    /// </summary>
    [Theory]
    [InlineData(8f, 25f, 10f)]
    [InlineData(8f, -50f, 4f)]
    [InlineData(8f, 0f, 8f)]
    [InlineData(0f, 300f, 0f)]
    [InlineData(0f, -100f, 0f)]
    public void ViewValueIsBasePlusAdditionInPercent(float org, float add, float shown)
    {
        var cat = new BasicCat(Msg.BasicCat(new(Weight: (org, add), Happy: (org, 0))));
        Assert.Equal(shown, cat.getViewWeigh(), 4);
        Assert.Equal(org, cat.getViewHappy(), 4);
        // The overload takes the addition as an argument, so the result is right although the
        // cat's own addition is still 0.
        Assert.Equal(shown, cat.getViewHappy(add), 4);
        cat.setAddHappy(add);
        Assert.Equal(shown, cat.getViewHappy(), 4);
        // The addition is replaced, not added to.
        cat.setAddWeigh(0);
        Assert.Equal(org, cat.getViewWeigh(), 4);
    }

    /// <summary>
    /// Text names and the number form are both accepted: "2" reads as eFemale. A missing or
    /// undefined gender shows as "??".
    /// </summary>
    [Theory]
    [InlineData("eMale", "♂ 男")]
    [InlineData("eFemale", "♀ 女")]
    [InlineData("eUnknown", "??")]
    [InlineData("2", "♀ 女")]
    [InlineData(null, "??")]
    public void GenderText(string? gender, string text) =>
        Assert.Equal(text, new BasicCat(Msg.BasicCat(new(Gender: gender))).getGenderString());

    /// <summary>
    /// A message without a usable gender must not wipe the known one; "boy" is no name of the enum
    /// and is treated like an absent value.
    /// </summary>
    [Fact]
    public void GenderAbsentOrUnknownLeavesTheHeldGender()
    {
        var cat = new BasicCat(Msg.BasicCat(new(Gender: "eMale")));
        cat.setByMsg(Msg.BasicCat(new(Gender: null)));
        Assert.Equal(BasicCat.eCatGender.eMale, cat.gender);
        cat.setByMsg(Msg.BasicCat(new(Gender: "boy")));
        Assert.Equal(BasicCat.eCatGender.eMale, cat.gender);
    }

    /// <summary>
    /// Times are the keys of allWarnings. The third entry has time 100 again, so its "c" joins the
    /// list of the first behind "a" and "b", and two keys remain.
    /// </summary>
    [Fact]
    public void WarningsOfTheSameTimeShareOneListInMessageOrder()
    {
        var cat = new BasicCat(Msg.BasicCat(new(Warnings: [(100, ["a", "b"]), (200, ["x"]), (100, ["c"])])));
        Assert.Equal(["a", "b", "c"], cat.allWarnings[100]);
        Assert.Equal(["x"], cat.allWarnings[200]);
        Assert.Equal(2, cat.allWarnings.Count);
    }

    /// <summary>
    /// The second message leaves out the group of care dates, so the 15 from the first stays. A cat
    /// that never got a message holds 0.
    /// </summary>
    [Fact]
    public void CareDatesChangeOnlyWhenSent()
    {
        var cat = new BasicCat(Msg.BasicCat(new()));
        Assert.Equal((11L, 12L, 13L, 14L, 15L), (cat.importantTime.tYiMiao, cat.importantTime.tNeiQu, cat.importantTime.tWaiQu, cat.importantTime.tJueYu, cat.importantTime.tSick));
        cat.setByMsg(Msg.BasicCat(new(ImportantTime: false)));
        Assert.Equal(15L, cat.importantTime.tSick);
        Assert.Equal(0L, new BasicCat().importantTime.tSick);
    }

    [Fact]
    public void MyCatIsFilledThroughItsThreeLevels()
    {
        var cat = new MyCat(Msg.MyCat("c1", new(Id: "k1", Name: "咪咪", TypeId: 5, Gender: "eMale"), runAway: true));
        // Compared as one tuple: ids, name and type, then the values of the offer, then the care
        // times. Each time has a value of its own, so two swapped fields would be noticed.
        Assert.Equal(("c1", "k1", "咪咪", 5, "橘猫", 1, BasicCat.eCatGender.eMale), (cat.strMyCatID, cat.strID, cat.strName, cat.nTypeID, cat.strType, cat.nChangeNameCount, cat.gender));
        Assert.Equal(("offer-c1", NormalCat.eFromType.eFromPark, 300, 40), (cat.m_strNormalCatID, cat.fromWhere, cat.nGoldValue, cat.nGetRand));
        Assert.Equal((100L, 101L, 104L, 105L, 102L, 106L, 103L), (cat.tAdoptDay, cat.tLastEat, cat.tLastDrink, cat.tLastSleep, cat.tLastPlaying, cat.tLastWelcome, cat.tLastShit));
        Assert.True(cat.bRunAway);
        // Unlike the gender, the state and the run-away mark do not survive: a message that lacks
        // them sets eSleep and false.
        cat.curState = MyCat.eCatState.ePlay;
        cat.setByMsg(Msg.MyCat("c1", new()));
        Assert.Equal(MyCat.eCatState.eSleep, cat.curState);
        Assert.False(cat.bRunAway);
    }

    /// <summary>
    /// A record with a known id is updated in place: the object stays the same for whoever holds
    /// it, while its advice and treatments are replaced and not appended to.
    /// </summary>
    [Fact]
    public void RepeatedHealthRecordTakesExactlyTheMessageContents()
    {
        var cat = new MyCat(Msg.MyCat("c1", new(), [new("h1", 1000, ["多喝水", "少吃"], [new("k1", "驱虫")])]));
        var held = cat.allHealthCheck[0];
        cat.setByMsg(Msg.MyCat("c1", new(), [new("h1", 1000, ["休息"], [new("k2", "打针", Done: true), new("k3", "吃药")])]));
        Assert.Single(cat.allHealthCheck);
        Assert.Same(held, cat.allHealthCheck[0]);
        Assert.Equal(["休息"], held.listAdvice);
        Assert.Equal([("k2", true), ("k3", false)], held.listNeedCureDetails.Select(c => (c.strID, c.bIsDone)));
    }

    /// <summary>
    /// Order is by time, newest first, whatever the order in the message. r11 is put between its
    /// neighbours, and r12b, with the same time as r12, goes behind it.
    /// </summary>
    [Fact]
    public void HealthRecordsStayNewestFirst()
    {
        long h10 = env.LocalMs(2025, 6, 1, 10), h11 = env.LocalMs(2025, 6, 1, 11), h12 = env.LocalMs(2025, 6, 1, 12);
        var cat = new MyCat(Msg.MyCat("c1", new(), [new("r10", h10), new("r12", h12)]));
        Assert.Equal(["r12", "r10"], cat.allHealthCheck.Select(h => h.dbID));

        cat.addHealthResult(Msg.HealthResult(new("r11", h11)));
        Assert.Equal(["r12", "r11", "r10"], cat.allHealthCheck.Select(h => h.dbID));

        cat.addHealthResult(Msg.HealthResult(new("r12b", h12)));
        Assert.Equal(["r12", "r12b", "r11", "r10"], cat.allHealthCheck.Select(h => h.dbID));

        // A later message without some of them keeps them.
        cat.setByMsg(Msg.MyCat("c1", new(), [new("r11", h11, ["a"])]));
        Assert.Equal(4, cat.allHealthCheck.Count);
        // Index 2 is r11; its advice was updated without moving it or dropping the other three.
        Assert.Equal(["a"], cat.allHealthCheck[2].listAdvice);
    }

    /// <summary>
    /// State -1 means no record younger than 24 hours, 0 a record with nothing in it, 1 advice or
    /// an open treatment, 2 all treatments done. The limit is strict: an age of 86,400,000 ms is
    /// out, 86,399,999 ms is in.
    /// </summary>
    public static TheoryData<string, long, string[], Msg.Cure[], int> Registrations => new()
    {
        // why, age of the record (ms), advice, treatments, state
        { "advice only", 1000, ["多喝水"], [], 1 },
        { "one of two treatments done", 1000, [], [new("k1", "a", Done: true), new("k2", "b")], 1 },
        { "both treatments done", 1000, ["x"], [new("k1", "a", Done: true), new("k2", "b", Done: true)], 2 },
        { "neither advice nor treatments", 1000, [], [], 0 },
        { "exactly 24 hours old", 24 * 3600 * 1000L, ["x"], [], -1 },
        { "1 ms less than 24 hours old", 24 * 3600 * 1000L - 1, ["x"], [], 1 },
    };

    [Theory]
    [MemberData(nameof(Registrations))]
    public void RegistrationStateOfTheLastDay(string why, long age, string[] advice, Msg.Cure[] cures, int state)
    {
        var cat = new MyCat(Msg.MyCat("c1", new(), [new("h", env.NowMs - age, advice, cures)]));
        Assert.True(state == cat.getGuahaoState(), why);
        // The state and the record must agree: -1 goes with null, and the other states with a
        // record.
        Assert.Equal(state >= 0, cat.getLastIn24HHealthResult() != null);
    }

    /// <summary>
    /// Removal uses the same strict limit as the lookup, so the record aged exactly one day stays.
    /// An empty cat reports -1.
    /// </summary>
    [Fact]
    public void RecordsOfTheLastDayAreRemovedOthersStay()
    {
        long day = 24 * 3600 * 1000L;
        var cat = new MyCat(Msg.MyCat("c1", new(), [new("new", env.NowMs - 10), new("edge", env.NowMs - day), new("old", env.NowMs - 3 * day)]));
        Assert.Equal("new", cat.getLastIn24HHealthResult()!.dbID);
        cat.removeAllIn24H();
        Assert.Equal(["edge", "old"], cat.allHealthCheck.Select(h => h.dbID));
        Assert.Null(cat.getLastIn24HHealthResult());
        Assert.Equal(-1, new MyCat().getGuahaoState());
    }

    /// <summary>
    /// Within one year, a day of the month not past the birth day costs a month and adds the birth
    /// month's length: 25 March to 2 May is 1 month and 2 - 25 + 31 = 8 days. Across New Year the
    /// days run from the last whole month: born 21 May, 11 months reach 21 April, and 29 days
    /// remain to 20 May. Same-day and future births give no text.
    /// </summary>
    public static TheoryData<string, DateTime, DateTime, string> Ages => new()
    {
        { "born today", new(2025, 5, 20, 1, 0, 0), new(2025, 5, 20, 23, 0, 0), "" },
        { "same month", new(2025, 5, 5), new(2025, 5, 20), "15天" },
        { "3 March to 20 May", new(2025, 3, 3), new(2025, 5, 20), "2月17天" },
        { "20 March to 20 May borrows March", new(2025, 3, 20), new(2025, 5, 20), "1月31天" },
        { "25 March to 2 May", new(2025, 3, 25), new(2025, 5, 2), "1月8天" },
        { "31 January to 1 March", new(2025, 1, 31), new(2025, 3, 1), "1月1天" },
        { "across New Year, days only", new(2024, 12, 25), new(2025, 1, 5), "11天" },
        { "across New Year, whole month", new(2024, 12, 5), new(2025, 1, 5), "1月" },
        { "two years two months", new(2023, 3, 20), new(2025, 5, 20), "2年2月" },
        { "a day short of a year", new(2024, 5, 21), new(2025, 5, 20), "11月29天" },
        { "one year exactly", new(2024, 5, 20), new(2025, 5, 20), "1年" },
        { "born on the 31st, shown after a short month", new(2024, 1, 31), new(2025, 3, 10), "1年1月10天" },
        { "born after today", new(2025, 5, 21), new(2025, 5, 20), "" },
        { "born next year", new(2026, 1, 1), new(2025, 5, 20), "" },
    };

    [Theory]
    [MemberData(nameof(Ages))]
    public void AgeTextIsACalendarDifference(string why, DateTime born, DateTime now, string text) =>
        Assert.True(text == BasicCat.getAgeStr(born, now), why + ": " + BasicCat.getAgeStr(born, now));

    [Fact]
    public void AgeTextUsesTheLocalCalendarOfTheClock()
    {
        // 16:30 UTC on 2 May is already 3 May in the test zone (UTC+8).
        long born = new DateTimeOffset(2025, 5, 2, 16, 30, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        var cat = new BasicCat(Msg.BasicCat(new(Birthday: born)));
        // From 3 May to 20 May is 17 days; counting from the UTC date would give 18.
        env.SetLocal(2025, 5, 20, 9);
        Assert.Equal("17天", cat.getAgeStr());
        // 00:01 on 3 May is the local day of birth, so no age is shown yet, even though the birth
        // time of 00:30 is still ahead.
        env.SetLocal(2025, 5, 3, 0, 1);
        Assert.Equal("", cat.getAgeStr());
    }
}
