namespace Purrlo.Server.Game;

/// <summary>
/// The day-to-day part of a player's state: the cat's needs, the daily tasks, the message log, the diary, the
/// hospital records and the per-day limits. Stored as one document per player.
/// </summary>
public sealed class PlayerLife
{
    public CatMeters Meters { get; set; } = new();
    public List<TaskProgress> Tasks { get; set; } = [];
    /// <summary>The cat-message log, newest first, at most <see cref="MaxMessages"/>.</summary>
    public List<CatMessage> Messages { get; set; } = [];
    /// <summary>Diary days, oldest first, at most <see cref="MaxDiaryDays"/>.</summary>
    public List<DiaryDay> Diary { get; set; } = [];
    /// <summary>Hospital visits, oldest first, at most <see cref="MaxHealthRecords"/>.</summary>
    public List<HealthRecord> Health { get; set; } = [];
    public ImportantTimes Important { get; set; } = new();
    /// <summary>Open warnings, oldest first, at most <see cref="MaxWarnings"/>.</summary>
    public List<WarningRecord> Warnings { get; set; } = [];
    public DayLimits Today { get; set; } = new();
    /// <summary>Start of the local day the tasks were last reset for (Unix ms).</summary>
    public long TaskDayMs { get; set; }

    public const int MaxMessages = 100;
    public const int MaxDiaryDays = 30;
    public const int MaxDiaryMessages = 12;
    public const int MaxHealthRecords = 20;
    public const int MaxWarnings = 10;
}

/// <summary>The cat's needs, each 0 (satisfied) to 100 (urgent), and its current activity.</summary>
public sealed class CatMeters
{
    public double Hunger { get; set; } = 30;
    public double Thirst { get; set; } = 30;
    public double Bladder { get; set; }
    public double Boredom { get; set; } = 20;
    /// <summary>100 = rested, 0 = exhausted.</summary>
    public double Energy { get; set; } = 80;
    /// <summary>"sleep", "play" or "idle".</summary>
    public string Activity { get; set; } = "sleep";
    /// <summary>When the cat was last simulated (Unix ms); 0 = never.</summary>
    public long LastTickMs { get; set; }
    /// <summary>How long hunger or thirst has been at the top without food or water.</summary>
    public long NeglectMs { get; set; }
    public long LastHungerWarnMs { get; set; }
    public long LastThirstWarnMs { get; set; }
    public long LastLitterWarnMs { get; set; }
    public long LastHealthWarnMs { get; set; }
    /// <summary>Love lost to neglect that has not yet made a whole point.</summary>
    public double LoveDebt { get; set; }
}

public sealed class TaskProgress
{
    public string Name { get; set; } = "";
    /// <summary>0 open, 1 done and claimable, 2 claimed.</summary>
    public int State { get; set; }
    public long LastT { get; set; }
}

public sealed class CatMessage
{
    public string DbId { get; set; } = "";
    public long Dt { get; set; }
    public string Type { get; set; } = "";
    public string Title { get; set; } = "";
    public string Content { get; set; } = "";
    public float HealthyAdd { get; set; }
    public float HappyAdd { get; set; }
    public float WeightAdd { get; set; }
    public float LengthAdd { get; set; }
    public bool RunAway { get; set; }
}

public sealed class DiaryDay
{
    /// <summary>Start of the local day (Unix ms).</summary>
    public long Dt { get; set; }
    public List<CatMessage> Msgs { get; set; } = [];
    public List<string> Photos { get; set; } = [];
}

public sealed class HealthRecord
{
    public string DbId { get; set; } = "";
    public string MyCatId { get; set; } = "";
    public long Dt { get; set; }
    public bool Examined { get; set; }
    public List<string> Advice { get; set; } = [];
    public List<CureEntry> Cures { get; set; } = [];
}

public sealed class CureEntry
{
    public string Id { get; set; } = "";
    public bool Done { get; set; }
}

public sealed class ImportantTimes
{
    public long YiMiao { get; set; }
    public long NeiQu { get; set; }
    public long WaiQu { get; set; }
    public long JueYu { get; set; }
    public long Sick { get; set; }
}

public sealed class WarningRecord
{
    public long Dt { get; set; }
    public List<string> Info { get; set; } = [];
}

/// <summary>What the interactions have given today, so that a client cannot farm love.</summary>
public sealed class DayLimits
{
    public long DayMs { get; set; }
    public int TouchLove { get; set; }
    public int CardingLove { get; set; }
    public int Snacks { get; set; }
    public int HairBalls { get; set; }
}

/// <summary>
/// An interaction visit in progress (feeding, petting, grooming, play): held in memory only, it ends with the
/// connection.
/// </summary>
public sealed class Visit
{
    public long StartMs { get; set; }
    public int Touches { get; set; }
    public int Cardings { get; set; }
    public bool SnackEaten { get; set; }
    public bool ToolWorn { get; set; }
}
