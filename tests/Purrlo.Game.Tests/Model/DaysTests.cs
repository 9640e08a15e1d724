/*
 * Checks the parts of the player's profile that follow the calendar, daily tasks and the photo
 * diary, along with the photo files and the names of care actions. WithTasks and WithCat reset the
 * profile singleton and fill it through messages; the tests then call the profile and look at its
 * lists or at the files below the test's data directory. Day limits follow the local zone of
 * ModelEnv, so several cases sit just before or after local midnight. Each reset replaces the
 * current profile, so a test works with the one it got last.
 */
using System.Globalization;

namespace Purrlo.Game.Tests.Model;

public sealed class DaysTests : IDisposable
{
    private readonly ModelEnv env = new();

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Starts from an empty profile, so tasks of an earlier test cannot mix with these.
    /// </summary>
    private static PlayerProfile WithTasks(params Msg.Task[] tasks)
    {
        var p = PlayerProfile.ResetNewInst();
        p.setDailyTasks(Msg.DailyTasks(tasks));
        return p;
    }

    /// <summary>
    /// The culture is fixed to en-US because the order depends on it, and put back in finally so
    /// that a failing assertion does not leave it changed for later tests.
    /// </summary>
    [Fact]
    public void TasksAreOrderedByNameCultureAware()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            var p = WithTasks(new("b"), new("C"), new("a"));
            // Ordinal order would put "C" first.
            Assert.Equal(["a", "b", "C"], p.dailyTasks.Select(t => t.Name));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void TasksAreFoundByNameAndType()
    {
        var p = WithTasks(new("touch", "eCatTouch"), new("feed", "eFeedCat"), new("touch2", "eCatTouch"));
        Assert.Equal("feed", p.getTask("feed")!.Value.Name);
        // Two tasks share this type; the lookup returns the first in name order, "touch" before
        // "touch2". A name or type that is not held gives null.
        Assert.Equal("touch", p.getTask(OneDailyTaskUI.eDailyTaskType.eCatTouch)!.Value.Name);
        Assert.Null(p.getTask("none"));
        Assert.Null(p.getTask(OneDailyTaskUI.eDailyTaskType.eCatCarding));
    }

    /// <summary>
    /// An update is matched by name. "b" keeps its place between "a" and "c", and the unknown "zz"
    /// is dropped without an error.
    /// </summary>
    [Fact]
    public void OneTaskReplacesTheHeldTaskInPlaceAndNeverAdds()
    {
        var p = WithTasks(new("a"), new("b", State: 0), new("c"));
        p.setOneDailyTask(Msg.DailyTask(new("b", State: 2)));
        Assert.Equal(["a", "b", "c"], p.dailyTasks.Select(t => t.Name));
        Assert.Equal(2, p.getTask("b")!.Value.State);
        p.setOneDailyTask(Msg.DailyTask(new("zz", State: 1)));
        Assert.Equal(3, p.dailyTasks.Count);
        Assert.Null(p.getTask("zz"));
    }

    /// <summary>
    /// A state other than 0 holds only on the local date of its last change; on any other date the
    /// task reads as 0, to do again.
    /// </summary>
    public static TheoryData<string, int, int, int, int> TaskDays => new()
    {
        // why, state, hour of the last change (local, on the day given by the offset), day offset, state today
        { "done today", 1, 9, 0, 1 },
        { "collected today", 2, 0, 0, 2 },
        { "done yesterday counts as to do", 1, 23, -1, 0 },
        { "collected a week ago", 2, 12, -7, 0 },
        { "to do today", 0, 9, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(TaskDays))]
    public void TaskStateCountsOnlyOnItsDay(string why, int state, int hour, int dayOffset, int today)
    {
        // It is 08:00 here, while the first row changed at 09:00 on the same date: only dates are
        // compared, not hours. The change at 23:00 yesterday is just nine hours old and still no
        // longer counts.
        env.SetLocal(2025, 6, 15, 8);
        var day = new DateTime(2025, 6, 15).AddDays(dayOffset);
        var task = Msg.DailyTask(new("t", State: state, LastT: env.LocalMs(day.Year, day.Month, day.Day, hour)));
        Assert.True(today == PlayerProfile.getTaskState(task), why);
    }

    [Fact]
    public void TaskStateFollowsTheLocalDayNotTheUtcDay()
    {
        // 23:30 local on 14 June is 15:30 UTC on 14 June; at 00:30 local on 15 June (16:30 UTC on 14 June)
        // the UTC date is unchanged but the local day has moved on.
        var task = Msg.DailyTask(new("t", State: 1, LastT: env.LocalMs(2025, 6, 14, 23, 30)));
        env.SetLocal(2025, 6, 14, 23, 59);
        Assert.Equal(1, PlayerProfile.getTaskState(task));
        env.SetLocal(2025, 6, 15, 0, 30);
        Assert.Equal(0, PlayerProfile.getTaskState(task));
    }

    /// <summary>
    /// A second entry for a local day is refused with false and the first one stays. Accepted
    /// entries are put in by time, wherever they belong, and not just added at one end.
    /// </summary>
    [Fact]
    public void DiaryKeepsOneEntryPerLocalDayNewestFirst()
    {
        var p = PlayerProfile.ResetNewInst();
        var shown = p.allCatTimes;   // a screen showing the diary holds the list
        var morning = Msg.CatTime(env.LocalMs(2025, 6, 10, 9), "p1");
        Assert.True(p.addCatTime(morning));
        Assert.False(p.addCatTime(Msg.CatTime(env.LocalMs(2025, 6, 10, 21), "p2")));
        Assert.Single(p.allCatTimes);
        Assert.Equal("p1", p.allCatTimes[0].Photos(0));

        // Midnight belongs to the new day, so 00:00 on 11 June is accepted beside the entry of 10
        // June.
        Assert.True(p.addCatTime(Msg.CatTime(env.LocalMs(2025, 6, 11, 0, 0))));
        Assert.True(p.addCatTime(Msg.CatTime(env.LocalMs(2025, 5, 11, 12))));   // 30 days earlier
        Assert.True(p.addCatTime(Msg.CatTime(env.LocalMs(2025, 7, 10, 12))));   // 30 days later
        Assert.True(p.addCatTime(Msg.CatTime(env.LocalMs(2025, 6, 9, 23, 59))));
        Assert.Equal(
            [env.LocalMs(2025, 7, 10, 12), env.LocalMs(2025, 6, 11, 0, 0), env.LocalMs(2025, 6, 10, 9), env.LocalMs(2025, 6, 9, 23, 59), env.LocalMs(2025, 5, 11, 12)],
            p.allCatTimes.Select(t => t.Dt));
        // New entries go into the list that is already held; a new list would leave the open
        // screen with old data.
        Assert.Same(shown, p.allCatTimes);
    }

    [Fact]
    public void SameUtcDateCanBeTwoLocalDays()
    {
        var p = PlayerProfile.ResetNewInst();
        // 15:00 UTC and 17:00 UTC of the same date lie on 23:00 and 01:00 local of two days.
        Assert.True(p.addCatTime(Msg.CatTime(new DateTimeOffset(2025, 6, 10, 15, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds())));
        Assert.True(p.addCatTime(Msg.CatTime(new DateTimeOffset(2025, 6, 10, 17, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds())));
        Assert.Equal(2, p.allCatTimes.Count);
    }

    /// <summary>
    /// Gives the profile a cat with this id through a player message; the photo folder's name is
    /// built from that id.
    /// </summary>
    private PlayerProfile WithCat(string myCatId)
    {
        var p = PlayerProfile.ResetNewInst();
        p.setValue(Msg.PlayerInfo(new Msg.Player { MyCat = (myCatId, new Msg.Cat()) }));
        return p;
    }

    /// <summary>
    /// A repeating pattern that wraps at 256; different seeds give different content, so mixed-up
    /// files are noticed.
    /// </summary>
    private static byte[] Bytes(int n, byte seed) => Enumerable.Range(0, n).Select(i => (byte)(i * 7 + seed)).ToArray();

    [Fact]
    public void PhotosLieInTheCatsFolderAndAreReplacedWhole()
    {
        var p = WithCat("c1");
        Assert.Equal(env.DataDir + "/c1CatTimePhotos", p.getCatTimePhotosPath());
        // Asked before the folder exists: the queries answer false, null and an empty list instead
        // of throwing.
        Assert.False(p.isCatTimePhotoExists("a.jpg"));
        Assert.Null(p.getCatTimePhotoBytes("a.jpg"));
        Assert.Empty(p.getCatTimePhotoNames());

        var big = Bytes(1000, 1);
        // The second photo is shorter on purpose: bytes left over from the first 1000 would show
        // in the comparison.
        var small = Bytes(600, 2);
        p.saveCatTimePhotos("a.jpg", big);
        Assert.Equal(big, File.ReadAllBytes(Path.Combine(env.DataDir, "c1CatTimePhotos", "a.jpg")));
        p.saveCatTimePhotos("a.jpg", small);
        Assert.Equal(small, p.getCatTimePhotoBytes("a.jpg"));
        Assert.True(p.isCatTimePhotoExists("a.jpg"));
        // No temporary file is left behind.
        Assert.Equal(["data/c1CatTimePhotos/a.jpg"], env.AllFiles());

        // Another cat, another folder.
        var other = WithCat("c2");
        Assert.False(other.isCatTimePhotoExists("a.jpg"));
        Assert.Empty(other.getCatTimePhotoNames());
    }

    /// <summary>
    /// Only the endings jpg, png and bmp count, in upper or lower case; gif and jpeg are left out.
    /// The result is sorted for the comparison, so the order of the listing is not promised.
    /// </summary>
    [Fact]
    public void PhotoNamesListOnlyPictures()
    {
        var p = WithCat("c1");
        foreach (var name in new[] { "x.JPG", "y.gif", "notes.txt", "b.png", "c.Bmp", "noext", "d.jpeg" })
            p.saveCatTimePhotos(name, [1, 2, 3]);
        Assert.Equal(["b.png", "c.Bmp", "x.JPG"], p.getCatTimePhotoNames().Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Both kinds of slash, the dot names and control characters are refused on saving and on
    /// reading. Refusal is silent: nothing is thrown and no file appears.
    /// </summary>
    [Theory]
    [InlineData("../../.bashrc")]
    [InlineData("../escape.jpg")]
    [InlineData("/etc/x")]
    [InlineData("sub/a.jpg")]
    [InlineData("sub\\a.jpg")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("")]
    [InlineData("a\0.jpg")]
    [InlineData("a\n.jpg")]
    public void PhotoNamesThatAreNotPlainFileNamesAreRefused(string name)
    {
        var p = WithCat("c1");
        // The folder is made first, so a missing folder cannot be the reason that nothing is
        // stored.
        p.checkCreateCatTimePhotosFolder();
        p.saveCatTimePhotos(name, [9, 9, 9]);
        Assert.Empty(env.AllFiles());
        Assert.False(p.isCatTimePhotoExists(name));
        Assert.Null(p.getCatTimePhotoBytes(name));
        // A good photo of the same event is still stored.
        p.saveCatTimePhotos("ok.png", [1]);
        Assert.Equal(["data/c1CatTimePhotos/ok.png"], env.AllFiles());
    }

    /// <summary>
    /// The cat's id becomes part of a path, so an id with separators must create neither file nor
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("../../evil")]
    [InlineData("a/b")]
    [InlineData("..\\x")]
    public void CatIdentifiersThatLeaveTheDataDirectoryStoreNothing(string myCatId)
    {
        var p = WithCat(myCatId);
        p.checkCreateCatTimePhotosFolder();
        p.saveCatTimePhotos("a.jpg", [1, 2]);
        Assert.False(p.isCatTimePhotoExists("a.jpg"));
        Assert.Empty(p.getCatTimePhotoNames());
        Assert.Equal([env.DataDir], Directory.EnumerateFileSystemEntries(env.Root, "*", SearchOption.AllDirectories));
        // An id such as "../../evil" would land beside env.Root, where the listing above cannot
        // see it, so the target is checked by itself. Backslashes are turned into slashes to cover
        // that reading as well.
        Assert.False(Directory.Exists(Path.GetFullPath(Path.Combine(env.DataDir, myCatId.Replace('\\', '/') + "CatTimePhotos"))));
    }

    [Fact]
    public void WithoutACatNothingIsStored()
    {
        var p = PlayerProfile.ResetNewInst();
        p.saveCatTimePhotos("a.jpg", [1]);
        Assert.Empty(env.AllFiles());
        Assert.Empty(p.getCatTimePhotoNames());
    }

    /// <summary>
    /// A failed write throws nothing and leaves later photos unaffected. The directory named a.jpg
    /// is neither read as a photo nor listed as one.
    /// </summary>
    [Fact]
    public void APhotoThatCannotBeWrittenIsAbandonedQuietly()
    {
        var p = WithCat("c1");
        // A directory of the photo's name: the write fails.
        Directory.CreateDirectory(Path.Combine(p.getCatTimePhotosPath(), "a.jpg"));
        p.saveCatTimePhotos("a.jpg", [1, 2, 3]);
        Assert.Null(p.getCatTimePhotoBytes("a.jpg"));
        p.saveCatTimePhotos("b.jpg", [4]);
        Assert.Equal([4], p.getCatTimePhotoBytes("b.jpg"));
        Assert.Equal(["b.jpg"], p.getCatTimePhotoNames());
    }

    /// <summary>
    /// The names are shown text and the codes are plain ASCII; eNone has neither and gives two
    /// empty strings.
    /// </summary>
    [Theory]
    [InlineData(PlayerActionInfo.eActionType.eChanShi, "铲屎", "chanshi")]
    [InlineData(PlayerActionInfo.eActionType.eJiaShui, "加水", "jiashui")]
    [InlineData(PlayerActionInfo.eActionType.eJiaLiang, "加粮", "jialiang")]
    [InlineData(PlayerActionInfo.eActionType.eFuMo, "抚摸", "fumo")]
    [InlineData(PlayerActionInfo.eActionType.eShuMao, "梳毛", "shumao")]
    [InlineData(PlayerActionInfo.eActionType.eWeiLingshi, "喂零食", "weilingshi")]
    [InlineData(PlayerActionInfo.eActionType.eDouMao, "逗猫", "doumao")]
    [InlineData(PlayerActionInfo.eActionType.eNone, "", "")]
    public void ActionNamesAndCodes(PlayerActionInfo.eActionType e, string name, string code) =>
        Assert.Equal((name, code), (PlayerActionInfo.getName(e), PlayerActionInfo.getCodeStr(e)));
}
