using Google.FlatBuffers;
using Purrlo.Protocol;
using Purrlo.Server.Game;
using PurrloMsg;
using C2S = Purrlo.Protocol.Events.ClientToServer;
using S2C = Purrlo.Protocol.Events.ServerToClient;

namespace Purrlo.Server.Rules.Play;

/// <summary>
/// The rules of day-to-day play over one player's state: a request or a tick, at a given time, changes the state
/// and says what to send. Nothing here knows about connections, the store or timers; the host commits a changed
/// state before it sends anything.
/// </summary>
public sealed partial class PlayRules
{
    readonly Catalogue _cat;
    readonly TimeZoneInfo _zone;
    readonly Func<string, string?> _nameProblem;
    readonly Random _random;
    readonly LifeRates _r;
    readonly Dictionary<string, Action<PlayerState, IReadOnlyList<object?>, long, Outcome>> _requests;

    /// <param name="nameProblem">Why a cat name cannot be used, or null when it can.</param>
    /// <param name="timeScale">How much faster than real time the game clock runs: the interaction limits, which
    /// follow the player's real seconds on screen, are stretched by it.</param>
    public PlayRules(Catalogue catalogue, TimeZoneInfo zone, Func<string, string?> nameProblem, Random? random = null, double timeScale = 1)
    {
        _cat = catalogue;
        _zone = zone;
        _nameProblem = nameProblem;
        _random = random ?? new Random();
        _r = catalogue.Life;
        TimeScale = Math.Max(1, timeScale);
        _requests = new(StringComparer.Ordinal)
        {
            [C2S.UseItem] = UseItem,
            [C2S.BuyItem] = BuyItem,
            [C2S.ChangeCatName] = ChangeCatName,
            [C2S.CheckInReq] = CheckIn,
            [C2S.CloseDailyTask] = CloseDailyTask,
            [C2S.CatInteractive] = CatInteractive,
            [C2S.CatInteractiveOver] = CatInteractiveOver,
            [C2S.ReqRndPlay] = ReqRndPlay,
            [C2S.CatRndPlayOver] = CatRndPlayOver,
            [C2S.FindCatBackReq] = FindCatBack,
            [C2S.ReqExchangeCatHairBall] = ExchangeHairBalls,
            [C2S.FeedCatOk] = FeedCatOk,
            [C2S.TouchCatOk] = TouchCatOk,
            [C2S.CatCardingToolLifeChange] = ToolLifeChange,
            [C2S.CatCardingOk] = CatCardingOk,
            [C2S.FeedCatTaskFinish] = (s, a, now, o) => TaskFinish(s, a, now, o, "eFeedCat"),
            [C2S.TouchCatTaskFinish] = (s, a, now, o) => TaskFinish(s, a, now, o, "eCatTouch"),
            [C2S.CatCardingTaskFinish] = (s, a, now, o) => TaskFinish(s, a, now, o, "eCatCarding"),
            [C2S.GuaHao] = GuaHao,
            [C2S.TiJian] = TiJian,
            [C2S.ZhiLiao] = ZhiLiao,
        };
    }

    public double TimeScale { get; }

    /// <summary>The requests these rules answer.</summary>
    public IEnumerable<string> Requests => _requests.Keys;

    /// <summary>
    /// Handles one request: first the cat's life is brought up to <paramref name="nowMs"/>, then the request is
    /// answered. Every request gets an answer, refused ones too.
    /// </summary>
    public Outcome Handle(PlayerState s, string request, IReadOnlyList<object?> args, long nowMs)
    {
        var o = new Outcome();
        if (!_requests.TryGetValue(request, out var handler))
        {
            o.Refuse("not a request of day-to-day play");
            return o;
        }
        Advance(s, nowMs, live: true, o);
        handler(s, args, nowMs, o);
        return o;
    }

    /// <summary>A tick of a logged-in player: the cat lives up to now; pushes go to the player.</summary>
    public Outcome Tick(PlayerState s, long nowMs)
    {
        var o = new Outcome();
        Advance(s, nowMs, live: true, o);
        return o;
    }

    /// <summary>
    /// At login: the time away is lived through in coarse steps (bounded work for any absence); what happened is
    /// in the log and the diary, nothing is pushed.
    /// </summary>
    public Outcome CatchUp(PlayerState s, long nowMs)
    {
        var o = new Outcome();
        s.Visit = null;
        Advance(s, nowMs, live: false, o);
        return o;
    }

    // ------------------------------------------------------------------ days

    /// <summary>Start (Unix ms) of the local day that holds <paramref name="ms"/>.</summary>
    public long DayStart(long ms)
    {
        var local = TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(ms), _zone);
        var midnight = new DateTime(local.Year, local.Month, local.Day, 0, 0, 0, DateTimeKind.Unspecified);
        return new DateTimeOffset(midnight, _zone.GetUtcOffset(midnight)).ToUnixTimeMilliseconds();
    }

    /// <summary>
    /// True when <paramref name="ms"/> falls on the local day of <paramref name="nowMs"/>, or on a later one: a
    /// clock set back (a time sync, a scaled clock restarted) reopens no day whose check-in or tasks are done.
    /// </summary>
    bool Today(long ms, long nowMs) => ms > 0 && DayStart(ms) >= DayStart(nowMs);

    /// <summary>
    /// A new local day: tasks go back to open, the day's limits start again; online, the client is told
    /// (its check-in button and task rows flip).
    /// </summary>
    void RollDay(PlayerState s, long nowMs, bool live, Outcome o)
    {
        var life = s.Life;
        if (life.Tasks.Count < _cat.DailyTasks.Count)
            foreach (var def in _cat.DailyTasks)
                if (!life.Tasks.Any(t => t.Name == def.Name)) { life.Tasks.Add(new TaskProgress { Name = def.Name }); o.Changed = true; }
        long day = DayStart(nowMs);
        // Days only move forward.
        if (life.TaskDayMs >= day) return;
        bool first = life.TaskDayMs == 0;
        life.TaskDayMs = day;
        foreach (var t in life.Tasks) t.State = 0;
        life.Today = new DayLimits { DayMs = day };
        o.Changed = true;
        if (live && !first)
        {
            o.Emit(S2C.TasksChanged, TasksPayload(s, _cat.DailyTasks.Select(t => t.Name)));
            o.Emit(S2C.CheckInMsg, CheckInPayload(s, nowMs));
        }
    }

    // ------------------------------------------------------------------ helpers

    static OwnedItem? Own(PlayerState s, string? id) =>
        string.IsNullOrEmpty(id) ? null : s.Items.FirstOrDefault(i => i.Id == id);

    BasicItemDef Def(OwnedItem i) => _cat.ItemsById[i.BasicItemId];

    static string? Text(IReadOnlyList<object?> args, int i = 0) => args.Count > i ? TextArgs.TextOf(args[i]) : null;

    static float Clamp(double v, float min, float max) => (float)Math.Clamp(v, min, max);

    const float AddMin = -100, AddMax = 50;

    static void AddHappy(Cat c, double by) => c.Happy = c.Happy with { Add = Clamp(c.Happy.Add + by, AddMin, AddMax) };
    static void AddHealthy(Cat c, double by) => c.Healthy = c.Healthy with { Add = Clamp(c.Healthy.Add + by, AddMin, AddMax) };
    void AddWeight(Cat c, double by) => c.Weight = c.Weight with { Add = Clamp(c.Weight.Add + by, _r.MinWeightAdd, _r.MaxWeightAdd) };
    void AddLength(Cat c, double by) => c.Length = c.Length with { Add = Clamp(c.Length.Add + by, 0, _r.MaxLengthAdd) };

    /// <summary>Marks the open task of a type done (claimable) and pushes the change; false when there was none.</summary>
    bool CompleteTask(PlayerState s, string type, long nowMs, Outcome o)
    {
        var def = _cat.DailyTasks.FirstOrDefault(t => t.Type == type && t.IsActive);
        if (def is null) return false;
        var t = s.Life.Tasks.FirstOrDefault(x => x.Name == def.Name);
        if (t is null) s.Life.Tasks.Add(t = new TaskProgress { Name = def.Name });
        if (t.State != 0 && Today(t.LastT, nowMs)) return false;
        t.State = 1;
        t.LastT = nowMs;
        o.Changed = true;
        o.Emit(S2C.TasksChanged, TasksPayload(s, [def.Name]));
        return true;
    }

    // ------------------------------------------------------------------ payloads

    public byte[] TasksPayload(PlayerState s, IEnumerable<string> names)
    {
        var b = Wire.NewBuilder();
        return Wire.Finish(b, PlayerWire.BuildTasks(b, s, _cat, names));
    }

    public byte[] CheckInPayload(PlayerState s, long nowMs)
    {
        var b = Wire.NewBuilder();
        return Wire.Finish(b, PlayerWire.BuildCheckIn(b, s.Player, DateTimeOffset.FromUnixTimeMilliseconds(nowMs), _zone));
    }

    Offset<MSG_ItemCurInfo> ItemCurInfo(FlatBufferBuilder b, OwnedItem? i)
    {
        if (i is null) return default;
        var fill = i.FillCapacity > 0 ? PlayerWire.BuildFillInfo(b, i) : default;
        var id = b.CreateString(i.Id);
        return MSG_ItemCurInfo.CreateMSG_ItemCurInfo(b, id, i.Count, fill, i.InUse);
    }

    byte[] MyCatPayloadFor<T>(PlayerState s, Func<FlatBufferBuilder, Offset<MSG_MyCat>, Offset<T>> root) where T : struct
    {
        var b = Wire.NewBuilder();
        var cat = s.Cat is null ? default : PlayerWire.BuildMyCat(b, s.Cat, s.Life, _cat);
        return Wire.Finish(b, root(b, cat));
    }
}
