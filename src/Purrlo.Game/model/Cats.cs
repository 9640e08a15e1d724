using System.Text;
using PurrloMsg;

namespace Purrlo.Game;

/// <summary>What every cat has: identity, breed, gender, birth, growth values, warnings and care dates.</summary>
public class BasicCat
{
    public enum eCatGender
    {
        eUnknown = 0,
        eMale = 1,
        eFemale = 2,
    }

    /// <summary>A growth value: its base and the current addition in percent of the base.</summary>
    public class DynamicProps<T> where T : struct
    {
        public T orgV;
        public T addV;
    }

    /// <summary>Care dates, Unix ms; 0 until the server sends them.</summary>
    public class ImportantTime
    {
        public long tYiMiao;
        public long tNeiQu;
        public long tWaiQu;
        public long tJueYu;
        public long tSick;
    }

    public string strID = "";
    public string strName = "";
    public int nChangeNameCount;
    public string strType = "";
    public int nTypeID;
    public eCatGender gender = eCatGender.eUnknown;
    public long tBirthDay;
    private readonly DynamicProps<float> weight = new();
    private readonly DynamicProps<float> length = new();
    private readonly DynamicProps<float> happy = new();
    private readonly DynamicProps<float> healthy = new();
    public Dictionary<long, List<string>> allWarnings = new();
    public ImportantTime importantTime = new();

    public BasicCat() { }

    public BasicCat(MSG_BasicCat m) => setByMsg(m);

    public void setByMsg(MSG_BasicCat m)
    {
        strID = m.StrID ?? "";
        strType = m.CatType ?? "";
        nTypeID = m.CatTypeID;
        strName = m.Name ?? "";
        nChangeNameCount = m.ChangeNameCount;
        m.Gender.getEnumFromStr(ref gender);
        tBirthDay = m.Birthday;
        SetPair(weight, m.Weight);
        SetPair(length, m.Length);
        SetPair(happy, m.Happy);
        SetPair(healthy, m.Healthy);
        for (int i = 0; i < m.WarningsLength; i++)
        {
            if (m.Warnings(i) is not { } w) continue;
            if (!allWarnings.TryGetValue(w.Dt, out var list))
            {
                list = [];
                allWarnings[w.Dt] = list;
            }
            for (int j = 0; j < w.StrInfoLength; j++) list.Add(w.StrInfo(j) ?? "");
        }
        if (m.ImportantTime is { } t)
        {
            importantTime.tYiMiao = t.DtYiMiao;
            importantTime.tNeiQu = t.DtNeiQu;
            importantTime.tWaiQu = t.DtWaiQu;
            importantTime.tJueYu = t.DtJueYu;
            importantTime.tSick = t.DtSick;
        }
    }

    // A pair the server failed to send leaves the value as it was.
    private static void SetPair(DynamicProps<float> p, MSG_FloatPair? pair)
    {
        if (pair is not { } v) return;
        p.orgV = v.Key;
        p.addV = v.Value;
    }

    public string getGenderString() => gender switch
    {
        eCatGender.eMale => "♂ 男",
        eCatGender.eFemale => "♀ 女",
        _ => "??",
    };

    private static float View(DynamicProps<float> p, float vAdd) => p.orgV + p.orgV * 0.01f * vAdd;

    public float getViewWeigh(float vAdd) => View(weight, vAdd);
    public float getViewLength(float vAdd) => View(length, vAdd);
    public float getViewHappy(float vAdd) => View(happy, vAdd);
    public float getViewHealthy(float vAdd) => View(healthy, vAdd);

    public float getViewWeigh() => View(weight, weight.addV);
    public float getViewLength() => View(length, length.addV);
    public float getViewHappy() => View(happy, happy.addV);
    public float getViewHealthy() => View(healthy, healthy.addV);

    public void setAddWeigh(float v) => weight.addV = v;
    public void setAddLength(float v) => length.addV = v;
    public void setAddHappy(float v) => happy.addV = v;
    public void setAddHealthy(float v) => healthy.addV = v;

    /// <summary>
    /// The cat's age as whole years, months and days ("1年2月3天"; parts that are 0 are left out; a cat born
    /// today gives ""), counted on the device's local calendar.
    /// </summary>
    public string getAgeStr() => getAgeStr(MyExtension.getDateTimeFromMS(tBirthDay), MyExtension.getCurLocalDateTime());

    /// <summary>The age text between two local date-times (see <see cref="getAgeStr()"/>).</summary>
    public static string getAgeStr(DateTime b, DateTime n)
    {
        // A birth after today (a clock set back) has no age yet.
        if (b.Date > n.Date) return "";
        int Y = n.Year - b.Year;
        int M;
        int D;
        if (Y == 0)
        {
            M = n.Month - b.Month;
            if (M == 0)
            {
                D = n.Day - b.Day;
            }
            else if (b.Day < n.Day)
            {
                D = n.Day - b.Day;
            }
            else
            {
                M -= 1;
                D = n.Day + DateTime.DaysInMonth(b.Year, b.Month) - b.Day;
            }
        }
        else
        {
            // Birth in an earlier year: a calendar difference. Whole years first, then whole months, then the
            // days left, borrowing the length of the month before today's month when today's day is earlier.
            int months = (n.Year - b.Year) * 12 + (n.Month - b.Month);
            D = n.Day - b.Day;
            if (D < 0)
            {
                months -= 1;
                var prev = new DateTime(n.Year, n.Month, 1).AddMonths(-1);
                // A birth on the 31st counts the shorter month as ending on its last day.
                D = Math.Max(0, DateTime.DaysInMonth(prev.Year, prev.Month) - b.Day) + n.Day;
            }
            Y = months / 12;
            M = months % 12;
        }
        var sb = new StringBuilder();
        if (Y > 0) sb.Append(Y).Append('年');
        if (M > 0) sb.Append(M).Append('月');
        if (D > 0) sb.Append(D).Append('天');
        return sb.ToString();
    }
}

/// <summary>A cat as offered for adoption.</summary>
public class NormalCat : BasicCat
{
    public enum eFromType
    {
        eNone = 0,
        eFromPark = 1,
        eFromShop = 2,
        eFromShelter = 3,
    }

    public string m_strNormalCatID = "";
    public eFromType fromWhere = eFromType.eNone;
    public int nGoldValue;
    public int nGetRand;

    public NormalCat() { }

    public NormalCat(MSG_NormalCat m) => setByMsg(m);

    public void setByMsg(MSG_NormalCat m)
    {
        if (m.BasicCat is { } b) setByMsg(b);
        m_strNormalCatID = m.StrID ?? "";
        m.FromWhere.getEnumFromStr(ref fromWhere);
        nGoldValue = m.NGoldValue;
        nGetRand = m.GetRand;
    }
}

/// <summary>The player's own cat.</summary>
public class MyCat : NormalCat
{
    public enum eCatState
    {
        eSleep = 0,
        eEat = 1,
        eDrink = 2,
        eShit = 3,
        ePlay = 4,
        eWelcome = 5,
    }

    public string strMyCatID = "";
    public long tAdoptDay;
    public long tLastEat;
    public long tLastDrink;
    public long tLastPlaying;
    public long tLastShit;
    public long tLastSleep;
    public long tLastWelcome;
    /// <summary>Hospital records, newest first.</summary>
    public List<HealthResult> allHealthCheck = [];
    public eCatState curState = eCatState.eSleep;
    public bool bRunAway;

    public MyCat() { }

    public MyCat(MSG_MyCat m) => setByMsg(m);

    public void setByMsg(MSG_MyCat m)
    {
        if (m.NormalCat is { } n) setByMsg(n);
        strMyCatID = m.MyCatID ?? "";
        tAdoptDay = m.DtAdoptDay;
        tLastEat = m.DtLastEat;
        tLastDrink = m.DtLastDrink;
        tLastPlaying = m.DtLastPlaying;
        tLastShit = m.DtLastShit;
        tLastSleep = m.DtLastSleep;
        tLastWelcome = m.DtLastWelcome;
        curState = eCatState.eSleep;
        bRunAway = m.RunAway;
        for (int i = 0; i < m.AllHealthCheckLength; i++)
        {
            if (m.AllHealthCheck(i) is { } r) addHealthResult(r);
        }
    }

    /// <summary>
    /// Merges one record: a known <see cref="HealthResult.dbID"/> updates that record in place; a new one goes
    /// before the first older record, so the list stays newest first (equal times keep arrival order).
    /// </summary>
    public HealthResult addHealthResult(MSG_HealthResult r)
    {
        var id = r.DbID ?? "";
        foreach (var held in allHealthCheck)
        {
            if (held.dbID == id)
            {
                held.setByMsg(r);
                return held;
            }
        }
        var added = new HealthResult(r);
        int at = allHealthCheck.FindIndex(h => h.tResult < added.tResult);
        if (at < 0) allHealthCheck.Add(added);
        else allHealthCheck.Insert(at, added);
        return added;
    }

    /// <summary>The first record made within the last day (strictly later than now minus 24 hours), or null.</summary>
    public HealthResult? getLastIn24HHealthResult()
    {
        long since = MyExtension.getDateTimeMS(-1);
        return allHealthCheck.FirstOrDefault(h => h.tResult > since);
    }

    /// <summary>Removes every record made within the last day.</summary>
    public void removeAllIn24H()
    {
        long since = MyExtension.getDateTimeMS(-1);
        allHealthCheck.RemoveAll(h => h.tResult > since);
    }

    /// <summary>−1 not registered within the last day; 0 registered; 1 examined, treatment open; 2 treated.</summary>
    public int getGuahaoState()
    {
        var r = getLastIn24HHealthResult();
        if (r == null) return -1;
        if (r.allCured()) return 2;
        return r.isChecked() ? 1 : 0;
    }
}

/// <summary>One hospital record of the player's cat.</summary>
public class HealthResult
{
    public string dbID = "";
    public string strMyCatID = "";
    public long tResult;
    public List<string> listAdvice = [];
    public List<CureItemDetail> listNeedCureDetails = [];

    public HealthResult() { }

    public HealthResult(MSG_HealthResult m) => setByMsg(m);

    public void setByMsg(MSG_HealthResult m)
    {
        dbID = m.DbID ?? "";
        strMyCatID = m.MyCatID ?? "";
        tResult = m.Dt;
        var advice = new List<string>(m.ListAdviceLength);
        for (int i = 0; i < m.ListAdviceLength; i++) advice.Add(m.ListAdvice(i) ?? "");
        listAdvice = advice;
        var cures = new List<CureItemDetail>(m.ListNeedCureDetailsLength);
        for (int i = 0; i < m.ListNeedCureDetailsLength; i++)
        {
            if (m.ListNeedCureDetails(i) is { } c) cures.Add(new CureItemDetail(c));
        }
        listNeedCureDetails = cures;
    }

    public bool allCured() => listNeedCureDetails.Count > 0 && listNeedCureDetails.All(c => c.bIsDone);

    public bool isChecked() => listAdvice.Count > 0 || listNeedCureDetails.Count > 0;
}
