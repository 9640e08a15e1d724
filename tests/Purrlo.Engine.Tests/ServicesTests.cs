/*
 * Exercises the engine's services around the scene: audio playback, wall clock, main-thread queue,
 * log and storage. Most tests use the shared Host and move time by running frames, which makes
 * clip lengths and clock readings predictable. The allocation and storage tests create hosts of
 * their own because they need special options or a restart on the same data directory.
 */
using Purrlo.Engine;
using Purrlo.Engine.Headless;

namespace Purrlo.Engine.Tests;

public class ServicesTests : EngineTest
{
    [Fact]
    public void NonLoopingClipStopsPlayingAfterItsLengthOfGameTime()
    {
        var src = new Node("snd").AddComponent<AudioSource>();
        src.Clip = AudioClip.Silent("meow", 0.5f);
        src.Play();
        Assert.True(src.IsPlaying);
        // 0.45 s is still inside the 0.5 s clip; the next 0.1 s brings the total to 0.55 and past
        // its end.
        Host.RunSeconds(0.45f);
        Assert.True(src.IsPlaying);
        Host.RunSeconds(0.1f);
        Assert.False(src.IsPlaying);
        Assert.Empty(Host.Audio.Voices);

        src.Loop = true;
        src.Play();
        // Four times the clip's length, so only looping can keep it playing.
        Host.RunSeconds(2);
        Assert.True(src.IsPlaying);
        src.Mute = true;
        // Muting keeps the voice and sets its volume to 0, so the loop goes on unheard.
        Assert.Equal(0, Host.Audio.Voices.Single().Volume);
        src.Stop();
        Assert.False(src.IsPlaying);
        // One entry per call to Play; the repeats of the loop add none.
        Assert.Equal(["meow", "meow"], Host.Audio.Played);
    }

    [Fact]
    public void OneShotCountsAsPlayingForItsLength()
    {
        var src = new Node("snd").AddComponent<AudioSource>();
        src.PlayOneShot(AudioClip.Silent("click", 0.1f));
        Assert.True(src.IsPlaying);
        Host.RunSeconds(0.12f);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void WallClockIsSetAndAdvancesWithGameTime()
    {
        // Default headless clock: 2025-03-01 02:00 UTC in UTC+8.
        Assert.Equal(new DateTime(2025, 3, 1, 10, 0, 0), WallClock.Now);
        var tz = TimeZoneInfo.CreateCustomTimeZone("m5", TimeSpan.FromHours(-5), "m5", "m5");
        // One second before the new year in UTC. Two seconds later UTC reads 00:00:01 on 1 January
        // 2025, while the zone five hours behind is still at 19:00:01 on 31 December.
        WallClock.Set(new DateTimeOffset(2024, 12, 31, 23, 59, 59, TimeSpan.Zero), tz);
        Host.RunSeconds(2);
        Assert.InRange(WallClock.UtcNowMs - new DateTimeOffset(2025, 1, 1, 0, 0, 1, TimeSpan.Zero).ToUnixTimeMilliseconds(), 0, 50);
        Assert.InRange((WallClock.Now - new DateTime(2024, 12, 31, 19, 0, 1)).TotalMilliseconds, -10, 10);
        Assert.Same(tz, WallClock.TimeZone);
    }

    /// <summary>A clock that a test moves by hand.</summary>
    sealed class HandClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now = now;
        /// <summary>
        /// Returns the same instant until a test assigns Now, so any movement seen through
        /// WallClock comes from the test.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => Now;
    }

    [Fact]
    public void AFollowedClockIsReadAfreshUntilTheClockIsSetAgain()
    {
        var tz = TimeZoneInfo.CreateCustomTimeZone("p2", TimeSpan.FromHours(2), "p2", "p2");
        // 21:30 UTC is 23:30 in the zone two hours ahead, so the extra hour added below crosses
        // local midnight but not the UTC date.
        var other = new HandClock(new DateTimeOffset(2030, 6, 1, 21, 30, 0, TimeSpan.Zero));
        WallClock.Follow(other, tz);
        Assert.Equal(new DateTime(2030, 6, 1, 23, 30, 0), WallClock.Now);
        // Frames do not move it; the followed clock does, past midnight in the zone.
        Host.RunSeconds(5);
        Assert.Equal(other.Now, WallClock.UtcNow);
        other.Now = other.Now.AddHours(1);
        Assert.Equal(new DateTime(2030, 6, 2, 0, 30, 0), WallClock.Now);
        Assert.Equal(other.Now.ToUnixTimeMilliseconds(), WallClock.UtcNowMs);
        // Shift moves only a set clock.
        WallClock.Shift(TimeSpan.FromDays(3));
        Assert.Equal(other.Now, WallClock.UtcNow);

        // Setting the clock ends the following: the ten days added to the other clock must not
        // show, and game time drives the clock again.
        WallClock.Set(new DateTimeOffset(2025, 1, 1, 0, 0, 0, TimeSpan.Zero), tz);
        other.Now = other.Now.AddDays(10);
        Host.RunSeconds(1);
        Assert.InRange(WallClock.UtcNowMs - new DateTimeOffset(2025, 1, 1, 0, 0, 1, TimeSpan.Zero).ToUnixTimeMilliseconds(), 0, 50);
        Assert.Null(EngineRuntime.Current.WallClock.Followed);
    }

    [Fact]
    public void PostsFromOtherThreadsRunInTheNextFrameOnTheMainThread()
    {
        int mainId = Environment.CurrentManagedThreadId;
        var ran = new List<int>();
        // Read on the test's thread before the other one starts, so the posts go to this engine's
        // queue.
        var q = MainThread.Queue;
        var t = new Thread(() => { for (int i = 0; i < 3; i++) q.Post(() => ran.Add(Environment.CurrentManagedThreadId)); });
        t.Start();
        // Once the thread has ended, all three posts are in the queue. The empty list then proves
        // that posting alone runs nothing.
        t.Join();
        Assert.Empty(ran);
        Host.RunFrame();
        Assert.Equal([mainId, mainId, mainId], ran);
    }

    [Fact]
    public void LogGoesToMemoryAndTheDataDirectoryFile()
    {
        Log.Info("Loading Scene: ParkScene");
        Log.Error("bad thing");
        Assert.Contains(Log.Memory.Lines, l => l.Text == "Loading Scene: ParkScene" && !l.IsError);
        Assert.Contains(Log.Memory.Lines, l => l.Text == "bad thing" && l.IsError);
        var file = File.ReadAllText(Host.Log.FilePath!);
        Assert.Contains("Loading Scene: ParkScene", file);
        Log.Memory.Clear();
        Assert.Empty(Log.Memory.Lines);
    }

    [Fact]
    public void AnInterpolatedLineReadsAsTheStringWouldWithInvariantNumbers()
    {
        string name = "rub";
        int i = 2, max = 25;
        float r = 0.7f * 0.7f;
        long ms = 1234567890123;
        double d = 1.5;
        var old = System.Globalization.CultureInfo.CurrentCulture;
        // German writes a decimal comma, so a number formatted with the current culture would show
        // up as 1,50 and fail the comparison.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Log.Info($"sub loop {name}  {i}/{max}");
            Log.Info($"add loop: {i} rand: {r}");
            Log.Error($"late {ms} ms, {d:F2} s, {(object?)null}|{TimeSpan.FromSeconds(3)}");
            // Longer than the first buffer: it grows.
            Log.Info($"{new string('x', 300)}{i}{new string('y', 300)}");
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = old; }
        var lines = Log.Memory.Lines;
        Assert.Equal("sub loop rub  2/25", lines[0].Text);
        // The product of two floats need not print as a neat 0.49, so the expected text is made
        // from the same value.
        Assert.Equal("add loop: 2 rand: " + r.ToString(System.Globalization.CultureInfo.InvariantCulture), lines[1].Text);
        // A null value contributes no text, which leaves the bar directly after the comma and
        // space.
        Assert.Equal("late 1234567890123 ms, 1.50 s, |00:00:03", lines[2].Text);
        Assert.True(lines[2].IsError);
        Assert.Equal(new string('x', 300) + "2" + new string('y', 300), lines[3].Text);
        var file = File.ReadAllLines(Host.Log.FilePath!);
        // Four lines were written, so the fourth from the end is the first of them and the second
        // from the end is the error, marked E instead of I.
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} I sub loop rub  2/25$", file[^4]);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} E late ", file[^2]);
    }

    [Fact]
    public void WithoutTheMemorySinkALineToTheFileAllocatesNothing()
    {
        using var host = new HeadlessHost(new HeadlessOptions { LogToMemory = false });
        string name = "rub";
        float r = 0.49f;
        void Burst(int n) { for (int k = 0; k < n; k++) Log.Info($"sub loop {name}  {k}/{n} {r}"); }
        // Warms up first, so that one-time allocations such as those of the first calls are over
        // before the measurement.
        Burst(50);
        // Counts this thread's allocations only, so work on other threads cannot disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Burst(200);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, used);
        Assert.Empty(host.LogLines);
        var file = File.ReadAllLines(host.Log.FilePath!);
        Assert.EndsWith(" I sub loop rub  199/200 0.49", file[^1]);
        // 50 warm-up lines and 200 measured ones: not allocating must not mean losing lines.
        Assert.Equal(250, file.Count(l => l.Contains(" I sub loop rub", StringComparison.Ordinal)));
    }
}

public class StorageTests
{
    [Fact]
    public void DeviceIdIsGeneratedOnceAndKeptUnlessOverridden()
    {
        var dir = Path.Combine(Path.GetTempPath(), "purrlo-st-" + Guid.NewGuid().ToString("N"));
        try
        {
            string first;
            using (var h = new HeadlessHost(new HeadlessOptions { DataDirectory = dir }))
            {
                first = Storage.DeviceId;
                Assert.Matches("^[0-9a-f]{32}$", first);
            }
            // A new host on the same directory, opened after the first was disposed, so the
            // matching id must have come from what was stored there.
            using (var h = new HeadlessHost(new HeadlessOptions { DataDirectory = dir }))
                Assert.Equal(first, Storage.DeviceId);
            using (var h = new HeadlessHost(new HeadlessOptions { DataDirectory = dir, DeviceId = "dev-two" }))
                Assert.Equal("dev-two", Storage.DeviceId);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void AtomicWriteReplacesWholeFileAndLeavesNoTemporaries()
    {
        using var h = new HeadlessHost();
        var path = Storage.PathOf("/save.dat");
        // The leading slash has to be dropped before joining, since Path.Combine would take
        // "/save.dat" as a rooted path and discard the data directory.
        Assert.Equal(Path.Combine(Storage.PersistentDataPath, "save.dat"), path);
        Storage.WriteAllBytesAtomic(path, [1, 2, 3]);
        // Shorter than the first write on purpose: overwriting in place would leave the old bytes
        // 2 and 3 at the end.
        Storage.WriteAllBytesAtomic(path, [9]);
        Assert.Equal([9], File.ReadAllBytes(path));
        Assert.DoesNotContain(Storage.ListFiles(Storage.PersistentDataPath), f => f.EndsWith(".tmp"));
        Assert.Throws<ArgumentException>(() => Storage.PathOf("../escape"));
    }
}
