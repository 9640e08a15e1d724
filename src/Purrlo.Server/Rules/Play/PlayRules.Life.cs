using Purrlo.Protocol;
using Purrlo.Server.Game;
using S2C = Purrlo.Protocol.Events.ServerToClient;

namespace Purrlo.Server.Rules.Play;

public sealed partial class PlayRules
{
    public static readonly string[] PlayTypes = ["chuguimen", "yangtaimen", "sizhi", "guoli", "cainai", "chuanglian", "panhuapen", "shuaiweiba"];
    static readonly string[] ToyCodes = ["laoshuwanju", "maozhuaban", "maoxianqiu", "maopajia"];
    static readonly string[] PlayPhotos = ["play", "yarn", "box", "window", "stretch", "sun"];
    const long Hour = 3_600_000L;

    /// <summary>Lives the cat's time from its last tick up to now, in steps; the day's rollover comes first.</summary>
    void Advance(PlayerState s, long nowMs, bool live, Outcome o)
    {
        RollDay(s, nowMs, live, o);
        var m = s.Life.Meters;
        if (s.Cat is null) return;
        if (m.LastTickMs == 0 || m.LastTickMs > nowMs)
        {
            // A new cat, or a clock that went back (a scaled clock restarted): start from now.
            m.LastTickMs = nowMs;
            o.Changed = true;
        }
        if (s.Visit is { } v && nowMs - v.StartMs >= VisitLimitMs)
        {
            // The client reports the visit's hair balls when it has left the scene, after this.
            s.EndedVisit = v;
            s.Visit = null;
            s.LastVisitEndMs = nowMs;
            if (live) o.Emit(S2C.CatInteractiveOver);
        }
        long span = nowMs - m.LastTickMs;
        if (span <= 0) return;
        long step = Math.Max(_r.StepMinutes * 60_000L, span / Math.Max(1, _r.MaxSteps) + 1);
        long t = m.LastTickMs;
        while (t < nowMs)
        {
            long next = Math.Min(nowMs, t + step);
            Live(s, next, (next - t) / (double)Hour, live, o);
            t = next;
        }
        // Meters alone do not make a save: a state lost with them is lived through again from the stored one.
        m.LastTickMs = nowMs;
    }

    long VisitLimitMs => (long)(_r.VisitLimitSeconds * 1000L * TimeScale);

    /// <summary>One step of the cat's life, ending at <paramref name="t"/>, <paramref name="hours"/> long.</summary>
    void Live(PlayerState s, long t, double hours, bool live, Outcome o)
    {
        var cat = s.Cat!;
        var m = s.Life.Meters;
        if (cat.RunAway || cat.IsDead) return;

        m.Hunger = Math.Min(100, m.Hunger + _r.HungerPerHour * hours);
        m.Thirst = Math.Min(100, m.Thirst + _r.ThirstPerHour * hours);
        m.Bladder = Math.Min(100, m.Bladder + _r.BladderPerHour * hours);
        m.Boredom = Math.Min(100, m.Boredom + _r.BoredomPerHour * hours);
        if (m.Activity == "sleep") m.Energy = Math.Min(100, m.Energy + _r.EnergyGainPerHourAsleep * hours);
        else m.Energy = Math.Max(0, m.Energy - _r.EnergyLossPerHour * hours);

        // While the player is in an interaction the cat does nothing that would end it.
        bool busy = s.Visit is not null;
        if (!busy)
        {
            if (m.Hunger >= _r.EatAt && TakeUnit(s, "eBowl", out var bowl, out var food))
            {
                m.Hunger = Math.Max(0, m.Hunger - _r.UnitRelief);
                m.Bladder = Math.Min(100, m.Bladder + _r.BladderPerMeal);
                cat.LastEatMs = t;
                AddWeight(cat, _r.WeightPerMeal * Math.Max(1, food?.Effects.GetValueOrDefault("weight") ?? 1));
                AddHealthy(cat, 0.1 * (food?.Effects.GetValueOrDefault("healthy") ?? 0));
                m.Activity = "idle";
                Say(s, t, "eat", "猫猫吃饭了", $"{cat.Name}吃了一份{food?.Name ?? "猫粮"}，吃得饱饱的。", "eat", live, o, bowl);
            }
            if (m.Thirst >= _r.DrinkAt && TakeUnit(s, "eDrinker", out var drinker, out var water))
            {
                m.Thirst = Math.Max(0, m.Thirst - _r.UnitRelief);
                m.Bladder = Math.Min(100, m.Bladder + _r.BladderPerMeal);
                cat.LastDrinkMs = t;
                AddHealthy(cat, 0.1 * (water?.Effects.GetValueOrDefault("healthy") ?? 0));
                m.Activity = "idle";
                Say(s, t, "drink", "猫猫喝水了", $"{cat.Name}喝了几口{water?.Name ?? "水"}。", "drink", live, o, drinker);
            }
            if (m.Bladder >= _r.LitterAt && TakeUnit(s, "eLitterBox", out var box, out _))
            {
                m.Bladder = 0;
                cat.LastShitMs = t;
                m.Activity = "idle";
                Say(s, t, "shit", "猫猫上厕所了", $"{cat.Name}用过猫砂盆了，记得及时换猫砂哦。", null, live, o, box);
            }
            if (m.Activity == "play" && t - cat.LastPlayingMs >= 10 * 60_000L) m.Activity = "idle";
            if (m.Activity != "sleep" && m.Boredom >= _r.PlayAt && m.Energy >= _r.SleepBelow + 10)
            {
                m.Boredom = Math.Max(0, m.Boredom - 40);
                m.Energy = Math.Max(0, m.Energy - 10);
                cat.LastPlayingMs = t;
                m.Activity = "play";
                var toys = s.Items.Where(i => i.Count > 0 && ToyCodes.Contains(Def(i).CodeName)).ToList();
                if (toys.Count > 0 && _random.Next(2) == 0)
                {
                    var toy = toys[_random.Next(toys.Count)];
                    AddHappy(cat, _r.HappyPerPlay + 0.1 * Def(toy).Effects.GetValueOrDefault("happy"));
                    Say(s, t, "play", "猫猫在玩耍", $"{cat.Name}玩起了{Def(toy).Name}，玩得很开心。", PlayPhotos[_random.Next(PlayPhotos.Length)], live, o, toy);
                }
                else
                {
                    AddHappy(cat, _r.HappyPerPlay);
                    var type = PlayTypes[_random.Next(PlayTypes.Length)];
                    Say(s, t, "play", "猫猫在玩耍", $"{cat.Name}自己找了点乐子，玩了一会儿。", PlayPhotos[_random.Next(PlayPhotos.Length)], live, o, content: type);
                }
            }
            else if (m.Activity != "sleep" && m.Energy < _r.SleepBelow)
            {
                m.Activity = "sleep";
                cat.LastSleepMs = t;
                Say(s, t, "sleep", "猫猫睡着了", $"{cat.Name}玩累了，蜷成一团睡着了。", "sleep", live, o);
            }
            else if (m.Activity == "sleep" && m.Energy >= _r.WakeAt) m.Activity = "idle";
        }

        Warn(s, t, live, o);

        bool starving = m.Hunger >= 100 || m.Thirst >= 100;
        if (starving)
        {
            m.NeglectMs += (long)(hours * Hour);
            AddHealthy(cat, -_r.NeglectHealthPerHour * hours);
            AddHappy(cat, -_r.NeglectHappyPerHour * hours);
            if (m.Hunger >= 100) AddWeight(cat, -_r.WeightLossPerHourStarving * hours);
            m.LoveDebt += _r.NeglectLovePerHour * hours;
            if (m.LoveDebt >= 1)
            {
                int whole = (int)m.LoveDebt;
                m.LoveDebt -= whole;
                LoveRules.Add(s.Player, _cat, -whole);
                // Love is the player's, which a login saves on its own: saved with the meters that took it, or a
                // restart would take it again.
                o.Changed = true;
            }
        }
        else
        {
            m.NeglectMs = 0;
            AddLength(cat, _r.LengthAddPerDay * hours / 24);
            if (m.Hunger < _r.WarnAt && m.Thirst < _r.WarnAt && m.Bladder < _r.WarnAt)
            {
                if (cat.Healthy.Add < _r.CareCap) AddHealthy(cat, Math.Min(_r.CareRecoveryPerHour * hours, _r.CareCap - cat.Healthy.Add));
                if (cat.Happy.Add < _r.CareCap) AddHappy(cat, Math.Min(_r.CareRecoveryPerHour * hours, _r.CareCap - cat.Happy.Add));
            }
        }
        if (m.Bladder >= 100 || m.Boredom >= 100) AddHappy(cat, -_r.DirtyHappyPerHour * hours);

        if (m.NeglectMs >= (long)(_r.RunAwayAfterHours * Hour) || cat.Healthy.Add <= _r.RunAwayHealth)
        {
            cat.RunAway = true;
            m.Activity = "sleep";
            var text = $"{cat.Name}太久没有人照顾，离家出走了……";
            Say(s, t, "catWarning", "猫猫离家出走了", text, null, live, o);
            // A player who is here is told at once, in a box of its own.
            if (live) o.Emit(S2C.Warning, text);
        }
    }

    /// <summary>Takes the oldest unit out of the in-use container of a sub-type; false when it is empty or missing.</summary>
    bool TakeUnit(PlayerState s, string subType, out OwnedItem? container, out BasicItemDef? unit)
    {
        container = s.Items.FirstOrDefault(i => i.InUse && i.FillCapacity > 0 && Def(i).SubType == subType);
        unit = null;
        if (container is null || container.FillItems.Count == 0) return false;
        var id = container.FillItems[0];
        container.FillItems.RemoveAt(0);
        unit = _cat.ItemsById.GetValueOrDefault(id);
        return true;
    }

    bool HasUnits(PlayerState s, string subType) =>
        s.Items.Any(i => i.InUse && i.FillCapacity > 0 && Def(i).SubType == subType && i.FillItems.Count > 0);

    void Warn(PlayerState s, long t, bool live, Outcome o)
    {
        var m = s.Life.Meters;
        var cat = s.Cat!;
        long every = (long)(_r.WarnEveryHours * Hour);
        if (m.Hunger >= _r.WarnAt && !HasUnits(s, "eBowl") && t - m.LastHungerWarnMs >= every)
        {
            m.LastHungerWarnMs = t;
            Warning(s, t, "猫猫饿了", $"{cat.Name}饿了，可是饭盆空空的，快去加点猫粮吧！", live, o);
        }
        if (m.Thirst >= _r.WarnAt && !HasUnits(s, "eDrinker") && t - m.LastThirstWarnMs >= every)
        {
            m.LastThirstWarnMs = t;
            Warning(s, t, "猫猫渴了", $"{cat.Name}渴了，可是水盆里没有水，快去加点水吧！", live, o);
        }
        if (m.Bladder >= _r.WarnAt && !HasUnits(s, "eLitterBox") && t - m.LastLitterWarnMs >= every)
        {
            m.LastLitterWarnMs = t;
            Warning(s, t, "猫砂盆该清理了", $"{cat.Name}想上厕所，可是猫砂盆里没有猫砂了，快去换猫砂吧！", live, o);
        }
        if (cat.Healthy.Add <= -30 && t - m.LastHealthWarnMs >= 3 * every)
        {
            m.LastHealthWarnMs = t;
            Warning(s, t, "猫猫身体不舒服", $"{cat.Name}看起来没精打采的，带它去医院看看吧。", live, o);
        }
    }

    void Warning(PlayerState s, long t, string title, string text, bool live, Outcome o)
    {
        var w = s.Life.Warnings;
        w.Add(new WarningRecord { Dt = t, Info = [title, text] });
        if (w.Count > PlayerLife.MaxWarnings) w.RemoveRange(0, w.Count - PlayerLife.MaxWarnings);
        Say(s, t, "catWarning", title, text, null, live, o);
    }

    /// <summary>
    /// A message of the cat: into the log (newest first) and the diary of its day; online it is pushed with the
    /// item it concerns, and the diary day it went into is pushed again whenever it grew (a new event line or
    /// photo), so an open diary shows the day's events as they happen, not only the day's first one.
    /// </summary>
    CatMessage Say(PlayerState s, long t, string type, string title, string text, string? photo, bool live, Outcome o,
        OwnedItem? item = null, string? content = null, bool byClient = false)
    {
        var cat = s.Cat!;
        var msg = new CatMessage
        {
            DbId = Ids.New("cm_"), Dt = t, Type = type, Title = title, Content = content ?? text,
            HealthyAdd = cat.Healthy.Add, HappyAdd = cat.Happy.Add, WeightAdd = cat.Weight.Add, LengthAdd = cat.Length.Add,
            RunAway = cat.RunAway,
        };
        var log = s.Life.Messages;
        log.Insert(0, msg);
        if (log.Count > PlayerLife.MaxMessages) log.RemoveRange(PlayerLife.MaxMessages, log.Count - PlayerLife.MaxMessages);

        long day = DayStart(t);
        var diary = s.Life.Diary;
        // A clock set back (a scaled clock restarted) writes on the newest page rather than before it.
        var page = diary.Count > 0 && diary[^1].Dt >= day ? diary[^1] : null;
        bool newDay = page is null;
        if (page is null)
        {
            page = new DiaryDay { Dt = day };
            diary.Add(page);
            if (diary.Count > PlayerLife.MaxDiaryDays) diary.RemoveRange(0, diary.Count - PlayerLife.MaxDiaryDays);
        }
        // The diary shows a message's title and time only: keep no more of it.
        bool grew = newDay;
        if (page.Msgs.Count < PlayerLife.MaxDiaryMessages)
        {
            page.Msgs.Add(new CatMessage { DbId = msg.DbId, Dt = t, Type = type, Title = title });
            grew = true;
        }
        if (page.Photos.Count == 0) { page.Photos.Add(photo ?? "sleep"); grew = true; }
        else if (photo is not null && page.Photos.Count < 3 && !page.Photos.Contains(photo)) { page.Photos.Add(photo); grew = true; }
        o.Changed = true;

        if (live)
        {
            var b = Wire.NewBuilder();
            var io = item is null ? default : PlayerWire.BuildMyItem(b, item, _cat);
            o.Emit(S2C.OneCatMsg, Wire.Finish(b, PlayerWire.BuildCatMsg(b, msg, cat.MyCatId, io, byClient)));
            if (grew)
            {
                var d = Wire.NewBuilder();
                o.Emit(S2C.OneCatTime, Wire.Finish(d, PlayerWire.BuildCatTime(d, page, cat.MyCatId)));
            }
        }
        return msg;
    }
}
