using System.Globalization;

namespace Purrlo.Server.Rules;

/// <summary>What a valid identity-card number tells: sex, birthday and region, plus a masked form for storage.</summary>
public sealed record IdCardInfo(string Sex, string Birthday, string Area, string Masked);

/// <summary>
/// Checks an 18-character resident identity-card number: region code, date of birth and the ISO 7064 MOD 11-2
/// check character of the national standard.
/// </summary>
public static class IdCard
{
    static readonly int[] Weights = [7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2];
    const string CheckChars = "10X98765432";

    static readonly Dictionary<int, string> Provinces = new()
    {
        [11] = "北京", [12] = "天津", [13] = "河北", [14] = "山西", [15] = "内蒙古",
        [21] = "辽宁", [22] = "吉林", [23] = "黑龙江",
        [31] = "上海", [32] = "江苏", [33] = "浙江", [34] = "安徽", [35] = "福建", [36] = "江西", [37] = "山东",
        [41] = "河南", [42] = "湖北", [43] = "湖南", [44] = "广东", [45] = "广西", [46] = "海南",
        [50] = "重庆", [51] = "四川", [52] = "贵州", [53] = "云南", [54] = "西藏",
        [61] = "陕西", [62] = "甘肃", [63] = "青海", [64] = "宁夏", [65] = "新疆",
        [71] = "台湾", [81] = "香港", [82] = "澳门",
    };

    /// <summary>The check character for the first 17 digits.</summary>
    public static char CheckChar(ReadOnlySpan<char> first17)
    {
        int sum = 0;
        for (int i = 0; i < 17; i++) sum += (first17[i] - '0') * Weights[i];
        return CheckChars[sum % 11];
    }

    /// <summary>Parses a number; null when it is not a valid one (wrong length, region, date or check character).</summary>
    public static IdCardInfo? Parse(string? number, DateOnly today)
    {
        if (number is null) return null;
        var n = number.Trim().ToUpperInvariant();
        if (n.Length != 18) return null;
        for (int i = 0; i < 17; i++) if (!char.IsAsciiDigit(n[i])) return null;
        if (!char.IsAsciiDigit(n[17]) && n[17] != 'X') return null;
        if (!Provinces.TryGetValue(int.Parse(n.AsSpan(0, 2), CultureInfo.InvariantCulture), out var area)) return null;
        if (!DateOnly.TryParseExact(n.AsSpan(6, 8), "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var birth)) return null;
        if (birth.Year < 1900 || birth > today) return null;
        if (CheckChar(n.AsSpan(0, 17)) != n[17]) return null;
        string sex = (n[16] - '0') % 2 == 1 ? "男" : "女";
        string masked = n[..4] + new string('*', 10) + n[14..];
        return new IdCardInfo(sex, birth.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), area, masked);
    }

    /// <summary>A legal name: at least 2 and at most 30 characters, letters and the middle dot only.</summary>
    public static bool IsValidName(string? name)
    {
        if (name is null) return false;
        var t = name.Trim();
        int len = new StringInfo(t).LengthInTextElements;
        if (len < 2 || len > 30) return false;
        foreach (var c in t)
            if (!char.IsLetter(c) && c is not ('·' or '•' or '.')) return false;
        return true;
    }
}
