using System.Text.Json;

namespace Purrlo.Server.Tests.Game;

/// <summary>A day of play by the official JavaScript client against the server with a fast game clock.</summary>
public class ScriptedDayTests
{
    /// <summary>The real clock, plus an offset the test moves.</summary>
    sealed class MovableClock : TimeProvider
    {
        TimeSpan _offset;
        public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + _offset;
        public void Advance(TimeSpan by) => _offset += by;
    }

    static JsonElement Step(List<string> lines, string step) =>
        lines.Select(l => JsonDocument.Parse(l).RootElement).Single(e => e.TryGetProperty("step", out var s) && s.GetString() == step);

    [Fact]
    public async Task A_scripted_day_then_a_login_the_next_day()
    {
        const double scale = 3600; // a game hour every real second
        var clock = new MovableClock();
        // Local midnight just passed when the server starts, so that the script's game day does not end mid-way.
        var utc = clock.GetUtcNow().UtcDateTime.TimeOfDay;
        var offset = TimeSpan.FromMinutes(Math.Round((TimeSpan.FromMinutes(5) - utc).TotalMinutes));
        while (offset < TimeSpan.FromHours(-12)) offset += TimeSpan.FromHours(24);
        while (offset > TimeSpan.FromHours(14)) offset -= TimeSpan.FromHours(24);
        var zone = TimeZoneInfo.CreateCustomTimeZone("day-test", offset, "day-test", "day-test");

        await using var f = await ServerFixture.StartAsync(o =>
        {
            o.Clock = clock;
            o.TimeScale = scale;
            o.TimeZone = zone;
            o.TickInterval = TimeSpan.FromMilliseconds(100);
        });
        var url = $"http://127.0.0.1:{f.Server.Port}";
        var day = await Node.RunPeerAsync("day.mjs", url, "js-day", "play");
        Assert.Contains("{\"done\":true}", day);
        Assert.Equal(3, Step(day, "ate").GetProperty("bowlLeft").GetInt32() + 1);
        Assert.Equal(29, Step(day, "groomed").GetProperty("toolLife").GetInt32());
        Assert.True(Step(day, "level2").GetProperty("love").GetInt32() >= 40);

        // Half a game day away (twelve real seconds' worth of the scaled clock), then back.
        clock.Advance(TimeSpan.FromHours(12) / scale);
        var back = await Node.RunPeerAsync("day.mjs", url, "js-day", "relogin");
        Assert.Contains("{\"done\":true}", back);
        var r = Step(back, "relogin");
        var types = r.GetProperty("types").EnumerateArray().Select(t => t.GetString()).ToList();
        Assert.Contains("eat", types);
        Assert.Contains("drink", types);
        Assert.Equal(29, r.GetProperty("toolLife").GetInt32());
        Assert.Equal(2, r.GetProperty("hairBalls").GetInt32());
        Assert.Equal(1, r.GetProperty("health").GetInt32());
        Assert.InRange(r.GetProperty("photos").GetInt32(), 1, 3);
    }
}
