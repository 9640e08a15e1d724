/*
 * Pins down the text-to-enum and date helpers of MyExtension, with ordinary values and with input
 * at or past their limits. xUnit builds a new instance of the class per case, so each case gets
 * its own ModelEnv and Dispose ends it. Expected times are built with env.LocalMs, which keeps
 * both sides of a comparison in the test zone.
 */
namespace Purrlo.Game.Tests.Model;

public sealed class MyExtensionTests : IDisposable
{
    private readonly ModelEnv env = new();

    public void Dispose() => env.Dispose();

    [Theory]
    [InlineData("eFood", true, BasicItem.eItemSubType.eFood)]
    [InlineData("6", true, BasicItem.eItemSubType.eFood)]
    [InlineData("eUnknown", true, BasicItem.eItemSubType.eUnknown)]
    [InlineData("", false, BasicItem.eItemSubType.eWater)]
    [InlineData(null, false, BasicItem.eItemSubType.eWater)]
    [InlineData("efood", false, BasicItem.eItemSubType.eWater)]     // exact spelling only
    [InlineData(" eFood", false, BasicItem.eItemSubType.eWater)]
    [InlineData("eFood,eBowl", false, BasicItem.eItemSubType.eWater)]
    [InlineData("42", false, BasicItem.eItemSubType.eWater)]        // a number that is no member
    [InlineData("0x6", false, BasicItem.eItemSubType.eWater)]
    [InlineData("eNoSuch", false, BasicItem.eItemSubType.eWater)]
    public void EnumFromText(string? text, bool found, BasicItem.eItemSubType after)
    {
        // Starts from eWater, which no successful row expects, so the last assert also proves that
        // a failed lookup leaves the caller's value alone.
        var v = BasicItem.eItemSubType.eWater;
        Assert.Equal(found, text.getEnumFromStr(ref v));
        Assert.Equal(after, v);
    }

    [Fact]
    public void NegativeMemberValuesAreSpelledToo()
    {
        var v = PlayerActionInfo.eActionType.eFuMo;
        Assert.True("-1".getEnumFromStr(ref v));
        Assert.Equal(PlayerActionInfo.eActionType.eNone, v);
    }

    [Fact]
    public void DatesComeFromTheWallClock()
    {
        env.SetLocal(2025, 3, 1, 7, 30);
        long now = MyExtension.getCurDateTimeMS();
        Assert.Equal(env.LocalMs(2025, 3, 1, 7, 30), now);
        // The offset counts days and may be negative or fractional: one day is 86,400,000 ms, half
        // a day 43,200,000 ms.
        Assert.Equal(now - 86_400_000, MyExtension.getDateTimeMS(-1));
        Assert.Equal(now + 43_200_000, MyExtension.getDateTimeMS(0.5));
        Assert.Equal(new DateTime(2025, 3, 1, 7, 30, 0), MyExtension.getDateTimeFromMS(now));
        // The day starts with its own midnight; one millisecond earlier is already yesterday.
        Assert.True(MyExtension.isToday(env.LocalMs(2025, 3, 1, 0, 0)));
        Assert.False(MyExtension.isToday(env.LocalMs(2025, 2, 28, 23, 59, 59, 999)));
    }

    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    [InlineData(253_402_300_800_000)]     // first ms after the year 9999
    [InlineData(-62_135_596_800_001)]     // last ms before the year 1
    public void TimesBeyondTheCalendarDoNotThrow(long ms)
    {
        var local = MyExtension.getDateTimeFromMS(ms);
        // A time outside the calendar is held to its nearer end, hence year 1 or 9999. Both
        // arguments of isSameDay land on the same end and so compare as equal.
        Assert.True(local.Year is 1 or 9999);
        Assert.False(MyExtension.isToday(ms));
        Assert.True(MyExtension.isSameDay(ms, ms));

        // A diary day or a task with such a time is taken without a crash.
        var p = PlayerProfile.ResetNewInst();
        Assert.True(p.addCatTime(Msg.CatTime(ms)));
        Assert.False(p.addCatTime(Msg.CatTime(ms)));
        // The task was sent with State 1, yet 0 comes back, as its LastT does not fall on today.
        Assert.Equal(0, PlayerProfile.getTaskState(Msg.DailyTask(new("t", State: 1, LastT: ms))));
        var cat = new BasicCat(Msg.BasicCat(new(Birthday: ms)));
        // Born after the year 9999: no age yet; born in the year 1: some two thousand years.
        if (ms > 0) Assert.Equal("", cat.getAgeStr());
        else Assert.StartsWith("2024年", cat.getAgeStr());
    }

    [Theory]
    [InlineData(2025, 6, 1, 0, 0, 2025, 6, 1, 23, 59, true)]
    [InlineData(2025, 6, 1, 23, 59, 2025, 6, 2, 0, 0, false)]
    [InlineData(2024, 6, 1, 12, 0, 2025, 6, 1, 12, 0, false)]   // same day of another year
    [InlineData(2025, 5, 1, 12, 0, 2025, 6, 1, 12, 0, false)]   // same day of another month
    public void SameDayComparesLocalYearMonthAndDay(int y1, int m1, int d1, int h1, int i1, int y2, int m2, int d2, int h2, int i2, bool same)
    {
        Assert.Equal(same, MyExtension.isSameDay(env.LocalMs(y1, m1, d1, h1, i1), env.LocalMs(y2, m2, d2, h2, i2)));
        // The same rows go through the DateTime overload, so it must agree with the millisecond
        // one.
        Assert.Equal(same, new DateTime(y1, m1, d1, h1, i1, 0).isSameDay(new DateTime(y2, m2, d2, h2, i2, 0)));
    }
}
