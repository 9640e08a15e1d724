using System.Text.Json;
using Purrlo.Engine;
using PurrloMsg;

namespace Purrlo.Game;

// Which of the cat's messages the player has seen: the time of the newest message shown in a message list,
// kept per device in "mail-read.json", so that messages the server caught up while the player was away light
// the mail badge at the next login, and messages already read do not.
public partial class PlayerProfile
{
    public const string MailReadFileName = "/mail-read.json";
    private const int nMaxMailReadDevices = 16;
    private const long nMaxMailReadFileBytes = 16 * 1024;

    private long? lMailReadDt;

    /// <summary>The time (ms since 1970) of the newest message the player has seen; 0 when none.</summary>
    public long mailReadDt => lMailReadDt ??= loadMailRead().GetValueOrDefault(Storage.DeviceId);

    /// <summary>The newest of the held messages (they are not kept in time order); 0 when there is none.</summary>
    public long newestCatMsgDt()
    {
        long newest = 0;
        foreach (var m in allCatMsg) newest = Math.Max(newest, m.Dt);
        return newest;
    }

    /// <summary>True while a held message is newer than every message the player has seen.</summary>
    public bool hasUnreadCatMsg() => newestCatMsgDt() > mailReadDt;

    /// <summary>Every held message counts as seen from now on (a message list is showing them).</summary>
    public void markCatMsgsRead()
    {
        long newest = newestCatMsgDt();
        if (newest <= mailReadDt) return;
        lMailReadDt = newest;
        var marks = loadMailRead();
        marks.Remove(Storage.DeviceId);
        // The newest marks stay when the file would hold too many devices.
        while (marks.Count >= nMaxMailReadDevices) marks.Remove(marks.MinBy(kv => kv.Value).Key);
        marks[Storage.DeviceId] = newest;
        try
        {
            Storage.WriteAllTextAtomic(mailReadPath, JsonSerializer.Serialize(marks));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("mail read mark not saved: " + e.Message);
        }
    }

    private static string mailReadPath => Storage.PathOf(MailReadFileName);

    private static Dictionary<string, long> loadMailRead()
    {
        var marks = new Dictionary<string, long>(StringComparer.Ordinal);
        try
        {
            var file = new FileInfo(mailReadPath);
            if (!file.Exists || file.Length > nMaxMailReadFileBytes) return marks;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file.FullName));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return marks;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt64(out long dt)) marks[p.Name] = dt;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Info("mail read mark unreadable, every message counts as new: " + e.Message);
        }
        return marks;
    }
}
