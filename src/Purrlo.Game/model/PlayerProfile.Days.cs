using Purrlo.Engine;
using PurrloMsg;

namespace Purrlo.Game;

// Day-to-day records of the profile: daily tasks, the cat-time diary and its photo folder.
public partial class PlayerProfile
{
    // ---- Daily tasks ----------------------------------------------------------------------------

    /// <summary>Replaces the tasks by those of <paramref name="v"/>, ordered by name (culture-aware).</summary>
    public void setDailyTasks(MSG_DailyTask_Vector v)
    {
        var tasks = new List<MSG_DailyTask>(v.TasksLength);
        for (int i = 0; i < v.TasksLength; i++)
        {
            if (v.Tasks(i) is { } t) tasks.Add(t);
        }
        dailyTasks = tasks.OrderBy(t => t.Name ?? "", StringComparer.CurrentCulture).ToList();
    }

    public MSG_DailyTask? getTask(string strTaskName)
    {
        foreach (var t in dailyTasks)
            if (t.Name == strTaskName) return t;
        return null;
    }

    public MSG_DailyTask? getTask(OneDailyTaskUI.eDailyTaskType e)
    {
        // The scenes ask every few seconds: the type is compared as the message's UTF-8 bytes with the enum's
        // name, so that no string is made (reading a message's string decodes a new one each time).
        var type = taskTypeUtf8(e);
        foreach (var t in dailyTasks)
            if (t.GetTypeBytes() is { } b && b.AsSpan().SequenceEqual(type)) return t;
        return null;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<OneDailyTaskUI.eDailyTaskType, byte[]> _taskTypes = new();

    private static byte[] taskTypeUtf8(OneDailyTaskUI.eDailyTaskType e) =>
        _taskTypes.TryGetValue(e, out var b) ? b : _taskTypes.GetOrAdd(e, static k => System.Text.Encoding.UTF8.GetBytes(k.ToString()));

    /// <summary>Replaces the held task of the same name, in its place; a task not held is not added.</summary>
    public void setOneDailyTask(MSG_DailyTask t)
    {
        int at = dailyTasks.FindIndex(held => held.Name == t.Name);
        if (at >= 0) dailyTasks[at] = t;
    }

    /// <summary>
    /// The state that counts today: the task's state when its last change falls on the current local day,
    /// otherwise 0 (to do).
    /// </summary>
    public static int getTaskState(MSG_DailyTask t) => MyExtension.isToday(t.LastT) ? t.State : 0;

    // ---- Cat-time diary -------------------------------------------------------------------------

    /// <summary>
    /// Adds a diary day. A held entry on the same local day stays, unless the new one is that day grown: it holds
    /// every event and photo of the held one and more (the server sends a day again as its events come in); then
    /// it takes the held one's place. Any other entry for a held day is refused. False when nothing changed.
    /// </summary>
    public bool addCatTime(MSG_CatTime m)
    {
        var day = MyExtension.getDateTimeFromMS(m.Dt);
        for (int i = 0; i < allCatTimes.Count; i++)
        {
            var held = allCatTimes[i];
            if (!MyExtension.getDateTimeFromMS(held.Dt).isSameDay(day)) continue;
            if (!isGrownDay(m, held)) return false;
            allCatTimes[i] = m;
            sortCatTimes();
            return true;
        }
        allCatTimes.Add(m);
        sortCatTimes();
        return true;
    }

    /// <summary>Whether <paramref name="grown"/> holds every event and photo of <paramref name="held"/>, and more.</summary>
    public static bool isGrownDay(MSG_CatTime grown, MSG_CatTime held)
    {
        if (grown.MsgsLength + grown.PhotosLength <= held.MsgsLength + held.PhotosLength) return false;
        for (int i = 0; i < held.MsgsLength; i++)
        {
            if (held.Msgs(i) is not { } e) continue;
            bool found = false;
            for (int j = 0; j < grown.MsgsLength && !found; j++)
                found = grown.Msgs(j) is { } g && g.Dt == e.Dt && g.MsgType == e.MsgType && g.MsgTitle == e.MsgTitle;
            if (!found) return false;
        }
        for (int i = 0; i < held.PhotosLength; i++)
        {
            var photo = held.Photos(i);
            bool found = false;
            for (int j = 0; j < grown.PhotosLength && !found; j++) found = grown.Photos(j) == photo;
            if (!found) return false;
        }
        return true;
    }

    /// <summary>Newest first by the full millisecond time; equal times keep their order.</summary>
    public void sortCatTimes()
    {
        // Sorted in place: screens may hold the list.
        var sorted = allCatTimes.OrderByDescending(t => t.Dt).ToArray();
        allCatTimes.Clear();
        allCatTimes.AddRange(sorted);
    }

    // ---- Cat-time photos ------------------------------------------------------------------------

    private const string PhotoFolderSuffix = "CatTimePhotos";

    /// <summary>The photo folder of the current cat: data path + "/" + cat id + "CatTimePhotos".</summary>
    public string getCatTimePhotosPath() =>
        Storage.PersistentDataPath + "/" + (myCat?.strMyCatID ?? "") + PhotoFolderSuffix;

    /// <summary>
    /// The photo folder, only for a cat whose identifier keeps the folder inside the data directory
    /// (the identifier comes from the server and is joined to a path).
    /// </summary>
    private string? SafePhotoFolder()
    {
        if (myCat == null) return null;
        var id = myCat.strMyCatID;
        if (id.IndexOfAny(['/', '\\']) >= 0 || id.Any(char.IsControl)) return null;
        return getCatTimePhotosPath();
    }

    /// <summary>
    /// A photo name is used only when it is a plain file name: no directory part, not "." or "..", no
    /// control characters. Anything else would reach outside the photo folder.
    /// </summary>
    public static bool isPlainPhotoName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name == "..") return false;
        if (name.IndexOfAny(['/', '\\']) >= 0) return false;
        return !name.Any(char.IsControl);
    }

    private string? PhotoPath(string? strName)
    {
        var folder = SafePhotoFolder();
        if (folder == null || !isPlainPhotoName(strName)) return null;
        return folder + "/" + strName;
    }

    /// <summary>Creates the photo folder when it does not exist; failures are ignored.</summary>
    public void checkCreateCatTimePhotosFolder()
    {
        var folder = SafePhotoFolder();
        if (folder == null) return;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
        }
    }

    /// <summary>
    /// Stores one photo, replacing a file of that name whole (written to a temporary file, then moved in place).
    /// A refused name or any failure abandons this photo without a message.
    /// </summary>
    public void saveCatTimePhotos(string strName, byte[] buffer)
    {
        var path = PhotoPath(strName);
        if (path == null) return;
        try
        {
            checkCreateCatTimePhotosFolder();
            Storage.WriteAllBytesAtomic(path, buffer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
        }
    }

    public bool isCatTimePhotoExists(string strName)
    {
        var path = PhotoPath(strName);
        if (path == null) return false;
        try
        {
            return File.Exists(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>The whole content of a photo; null when it does not exist or cannot be read.</summary>
    public byte[]? getCatTimePhotoBytes(string strName)
    {
        var path = PhotoPath(strName);
        if (path == null) return null;
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
    }

    private static readonly string[] PhotoExtensions = [".jpg", ".png", ".bmp"];

    /// <summary>
    /// Names of the folder's .jpg, .png and .bmp files (any letter case), in the order the file system lists
    /// them; empty when the folder is missing or cannot be read.
    /// </summary>
    public List<string> getCatTimePhotoNames()
    {
        var names = new List<string>();
        var folder = SafePhotoFolder();
        if (folder == null) return names;
        try
        {
            if (!Directory.Exists(folder)) return names;
            foreach (var file in Directory.EnumerateFiles(folder))
            {
                var name = Path.GetFileName(file);
                var ext = Path.GetExtension(name).ToLowerInvariant();
                if (Array.IndexOf(PhotoExtensions, ext) >= 0) names.Add(name);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            names.Clear();
        }
        return names;
    }
}
