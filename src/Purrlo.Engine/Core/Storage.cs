/*
 * Keeps the game's files under one data directory, fixed when StorageSystem is constructed, and
 * supplies a device identifier that is stored there. The static Storage class forwards to the
 * current engine's StorageSystem. PathOf turns a relative name into a full path inside the
 * directory; the listing, directory and write methods use the path they are given without
 * resolving it against that directory, so call PathOf first.
 */
namespace Purrlo.Engine;

/// <summary>The persistent data directory and the device identifier.</summary>
public sealed class StorageSystem
{
    public const string DeviceIdFileName = "device-id";
    private string? _deviceId;
    private readonly string? _deviceIdOverride;

    public string PersistentDataPath { get; }

    internal StorageSystem(EngineRuntime rt, string? dataDir, string? deviceIdOverride)
    {
        // Made absolute once, so a later change of working directory has no effect and PathOf can
        // compare full paths by prefix.
        PersistentDataPath = Path.GetFullPath(dataDir ?? DefaultDataDirectory());
        Directory.CreateDirectory(PersistentDataPath);
        // A blank override counts as none; any other is trimmed and used without the hex check
        // applied to the stored file.
        _deviceIdOverride = string.IsNullOrWhiteSpace(deviceIdOverride) ? null : deviceIdOverride.Trim();
    }

    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored. For example, "/data" gives "/data/purrlo".
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "purrlo");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", "purrlo");
    }

    /// <summary>Generated once (32 lowercase hex digits) and kept in the data directory, unless overridden.</summary>
    public string DeviceId
    {
        // Tries the override, then the cached value, then the file, and only then generates. An
        // override is never written to the file.
        get
        {
            if (_deviceIdOverride != null) return _deviceIdOverride;
            if (_deviceId != null) return _deviceId;
            var file = Path.Combine(PersistentDataPath, DeviceIdFileName);
            try
            {
                if (File.Exists(file))
                {
                    var text = File.ReadAllText(file).Trim();
                    if (IsValidDeviceId(text)) return _deviceId = text;
                }
            }
            catch (IOException) { }
            // Reached when the file is missing, its text is rejected or reading it raised an
            // IOException. The value is cached only after the write succeeds, so a failed write
            // throws and the next read tries again.
            var id = Guid.NewGuid().ToString("N");
            WriteAllBytesAtomic(file, System.Text.Encoding.ASCII.GetBytes(id));
            return _deviceId = id;
        }
    }

    /// <summary>
    /// Accepts 8 to 64 hex digits in either case, which is wider than the 32 generated here.
    /// </summary>
    private static bool IsValidDeviceId(string s) =>
        s.Length is >= 8 and <= 64 && s.All(char.IsAsciiHexDigit);

    /// <summary>Resolves a path under the data directory ("/save.dat" and "save.dat" both mean the file in it).</summary>
    public string PathOf(string relative)
    {
        // Path.Combine discards its first argument when the second is rooted, so leading
        // separators must go first.
        var rel = relative.TrimStart('/', '\\');
        var full = Path.GetFullPath(Path.Combine(PersistentDataPath, rel));
        // The trailing separator keeps sibling directories out: with "/data/purrlo", the input
        // "../purrlo2/x" resolves to "/data/purrlo2/x", which matches the bare prefix but not
        // "/data/purrlo/".
        var root = PersistentDataPath.EndsWith(Path.DirectorySeparatorChar) ? PersistentDataPath : PersistentDataPath + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal) && full != PersistentDataPath)
            throw new ArgumentException($"Path leaves the data directory: {relative}", nameof(relative));
        return full;
    }

    public void EnsureDirectory(string path) => Directory.CreateDirectory(path);

    /// <summary>
    /// Sorted ordinally because Directory.GetFiles promises no order. A missing directory gives an
    /// empty array.
    /// </summary>
    public string[] ListFiles(string directory, string pattern = "*") =>
        Directory.Exists(directory) ? Directory.GetFiles(directory, pattern).OrderBy(f => f, StringComparer.Ordinal).ToArray() : Array.Empty<string>();

    /// <summary>Writes a whole file or nothing: a temporary file beside it, then an atomic rename.</summary>
    public static void WriteAllBytesAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        // Placed in the target's directory so the move stays on one file system; the GUID keeps
        // simultaneous writers apart.
        var tmp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                // The bytes must reach the disk before the rename, or a crash could leave the
                // final name on incomplete content.
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            // A failed clean-up is swallowed so that the caller sees the exception that stopped
            // the write.
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { }
            throw;
        }
    }

    /// <summary>
    /// Passing false omits the byte order mark.
    /// </summary>
    public static void WriteAllTextAtomic(string path, string text) =>
        WriteAllBytesAtomic(path, new System.Text.UTF8Encoding(false).GetBytes(text));
}

/// <summary>Static access to the current engine's storage.</summary>
public static class Storage
{
    private static StorageSystem S => EngineRuntime.Current.Storage;
    public static string PersistentDataPath => S.PersistentDataPath;
    public static string DeviceId => S.DeviceId;
    public static string PathOf(string relative) => S.PathOf(relative);
    public static void EnsureDirectory(string path) => S.EnsureDirectory(path);
    public static string[] ListFiles(string directory, string pattern = "*") => S.ListFiles(directory, pattern);
    public static void WriteAllBytesAtomic(string path, ReadOnlySpan<byte> bytes) => StorageSystem.WriteAllBytesAtomic(path, bytes);
    public static void WriteAllTextAtomic(string path, string text) => StorageSystem.WriteAllTextAtomic(path, text);
}
