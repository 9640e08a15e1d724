using Purrlo.Engine;

namespace Purrlo.Game.Tests.Model;

/// <summary>
/// A fresh engine over a temporary data directory, its wall clock standing at a chosen instant in a fixed
/// zone (UTC+8 unless told otherwise), and the model's process-wide state reset. Dispose removes the folder.
/// </summary>
public sealed class ModelEnv : IDisposable
{
    public static readonly TimeZoneInfo Utc8 =
        TimeZoneInfo.CreateCustomTimeZone("Test+8", TimeSpan.FromHours(8), "Test+8", "Test+8");

    public string Root { get; }
    public string DataDir { get; }
    public EngineRuntime Engine { get; }

    public ModelEnv(DateTimeOffset? now = null, TimeZoneInfo? zone = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "purrlo-model-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(Root, "data");
        Directory.CreateDirectory(DataDir);
        Engine = new EngineRuntime(new EngineOptions
        {
            DataDirectory = DataDir,
            WallClockStart = now ?? new DateTimeOffset(2025, 6, 15, 4, 0, 0, TimeSpan.Zero),
            TimeZone = zone ?? Utc8,
            LogToConsole = false,
            LogToFile = false,
        });
        GameConfig.unload();
        PlayerProfile.ResetNewInst();
        PlayerProfile.eCIQ = PlayerProfile.eCatImgQuality.eCIQMiddle;
        BasicItem.allBasicItems.Clear();
        ShopScene.allShopItems.Clear();
        HospitalScene.allCureDetails.Clear();
    }

    /// <summary>Puts the wall clock at a local time of the test zone.</summary>
    public void SetLocal(int y, int mo, int d, int h = 12, int mi = 0, int s = 0, int ms = 0)
    {
        var local = new DateTime(y, mo, d, h, mi, s, ms, DateTimeKind.Unspecified);
        var zone = Engine.WallClock.TimeZone;
        Engine.WallClock.Set(new DateTimeOffset(local, zone.GetUtcOffset(local)), zone);
    }

    /// <summary>Unix ms of a local time of the test zone.</summary>
    public long LocalMs(int y, int mo, int d, int h = 12, int mi = 0, int s = 0, int ms = 0)
    {
        var local = new DateTime(y, mo, d, h, mi, s, ms, DateTimeKind.Unspecified);
        var zone = Engine.WallClock.TimeZone;
        return new DateTimeOffset(local, zone.GetUtcOffset(local)).ToUnixTimeMilliseconds();
    }

    public long NowMs => Engine.WallClock.UtcNowMs;

    /// <summary>Every file under the temporary root (data directory and beside it), relative, sorted.</summary>
    public List<string> AllFiles() =>
        Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Root, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();

    public void Dispose()
    {
        GameConfig.unload();
        Engine.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
