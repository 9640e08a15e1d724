namespace Purrlo.Server.Game;

/// <summary>A player's account and progress (one per device).</summary>
public sealed class Player
{
    public required string Id { get; init; }
    public required string DeviceId { get; init; }
    public string Nickname { get; set; } = "";
    public int Gold { get; set; }
    public int Love { get; set; }
    public int CurLoveLevel { get; set; }
    public int OnceMaxLoveLevel { get; set; }
    public bool FirstCatTutorial { get; set; }
    public int ParkTutorial { get; set; }
    public int ShopTutorial { get; set; }
    public int HomeTutorial { get; set; }
    public int FeedCatTutorial { get; set; }
    public long HairBalls { get; set; }
    public long CreatedMs { get; init; }
    public long LastLoginMs { get; set; }
    public long LastLogoutMs { get; set; }
    /// <summary>Total play time in milliseconds (sum of logged-in periods).</summary>
    public long TotalGameMs { get; set; }
    public long TotalGameCount { get; set; }
    public long OffersMs { get; set; }

    // check-in
    public int CheckInDays { get; set; }
    public int CheckInTurns { get; set; }
    public int CheckInTotalGold { get; set; }
    public long CheckInLastMs { get; set; }

    // real-name record (the identity-card number is kept masked only)
    public RealName? RealName { get; set; }
    /// <summary>When this device first played as a tourist (0 = never).</summary>
    public long TouristSinceMs { get; set; }
    public long TouristPlayedMs { get; set; }
}

public sealed record RealName(string Name, string MaskedCard, string Area, string Sex, string Birthday, bool IsOk);

/// <summary>The four growth values of a cat: a base and the current addition in percent of it.</summary>
public record struct Growth(float Base, float Add);

/// <summary>A cat: offered in the park (then <see cref="MyCatId"/> is empty) or owned by a player.</summary>
public sealed class Cat
{
    /// <summary>Identifier of the cat itself (BasicCat.StrID).</summary>
    public required string CatId { get; init; }
    /// <summary>Identifier of the adoption offer (NormalCat.StrID).</summary>
    public required string OfferId { get; init; }
    /// <summary>The player's cat identifier; empty while only offered.</summary>
    public string MyCatId { get; set; } = "";
    public string Name { get; set; } = "";
    public int ChangeNameCount { get; set; }
    public string Gender { get; set; } = "eUnknown";
    public long BirthdayMs { get; set; }
    public string TypeName { get; set; } = "";
    public int TypeId { get; set; }
    public Growth Weight { get; set; }
    public Growth Length { get; set; }
    public Growth Happy { get; set; }
    public Growth Healthy { get; set; }
    public string FromWhere { get; set; } = "eFromPark";
    public int GoldValue { get; set; }
    public int GetRand { get; set; }
    public long AdoptMs { get; set; }
    public long LastEatMs { get; set; }
    public long LastPlayingMs { get; set; }
    public long LastShitMs { get; set; }
    public long LastDrinkMs { get; set; }
    public long LastSleepMs { get; set; }
    public long LastWelcomeMs { get; set; }
    public bool IsDead { get; set; }
    public bool RunAway { get; set; }
}

/// <summary>An owned item: one per catalogue item per player.</summary>
public sealed class OwnedItem
{
    public required string Id { get; init; }
    public required string BasicItemId { get; init; }
    public int Count { get; set; }
    public long BuyMs { get; set; }
    public int UsedCount { get; set; }
    public bool InUse { get; set; }
    public int FillCapacity { get; set; }
    public string FillType { get; set; } = "";
    public List<string> FillItems { get; set; } = [];
    /// <summary>A grooming tool's remaining uses of the unit in hand (0 for other items).</summary>
    public int LifeTime { get; set; }
}

/// <summary>Everything the server keeps about one player, loaded and saved as a whole.</summary>
public sealed class PlayerState
{
    public required Player Player { get; init; }
    public Cat? Cat { get; set; }
    public List<OwnedItem> Items { get; init; } = [];
    public List<Cat> Offers { get; init; } = [];
    public PlayerLife Life { get; set; } = new();
    /// <summary>The interaction in progress; not stored.</summary>
    public Visit? Visit { get; set; }
    /// <summary>A visit the server ended by its time limit, until the client's closing report (not stored).</summary>
    public Visit? EndedVisit { get; set; }
    /// <summary>When the last interaction ended (not stored).</summary>
    public long LastVisitEndMs { get; set; }
}
