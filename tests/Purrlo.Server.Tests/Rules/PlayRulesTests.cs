/*
 * Checks the play rules by calling them directly on a player state held in memory, with the time
 * passed in as a number. A test builds rules and a state, sends client events through Do, and
 * reads both the answers in the Outcome and the changed state. CatchUp moves time on for an absent
 * player and Tick for one who is online, so a test skips hours or days by passing a later time.
 * Buy, Equip and Fill bring a state to the point where a test begins and assert their own steps.
 */
using Purrlo.Protocol;
using Purrlo.Server.Game;
using Purrlo.Server.Rules.Play;
using PurrloMsg;
using C2S = Purrlo.Protocol.Events.ClientToServer;
using S2C = Purrlo.Protocol.Events.ServerToClient;

namespace Purrlo.Server.Tests.Rules;

/// <summary>The rules on a plain player state with a set clock: no server, no store.</summary>
public class PlayRulesTests
{
    /// <summary>
    /// Shared by the tests of this class, which read it and leave it unchanged; players and rules
    /// are made anew in each test.
    /// </summary>
    static readonly Catalogue Cat = Catalogue.LoadDefault();
    const long Hour = 3_600_000L, Day = 24 * Hour;
    // 2026-03-02 08:00 UTC; days counted in UTC.
    static readonly long T0 = new DateTimeOffset(2026, 3, 2, 8, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    /// <summary>
    /// The name check returns an error for an empty name or one over 20 characters and null for a
    /// good one. The fixed seed makes random choices repeat from run to run.
    /// </summary>
    static PlayRules NewRules(double scale = 1) => new(Cat, TimeZoneInfo.Utc, n => n.Length is 0 or > 20 ? "名字不对" : null, new Random(7), scale);

    /// <summary>
    /// The cat is 90 days old and adopted at T0. Love, items and meters keep their defaults, so a
    /// test sets what it needs beyond gold.
    /// </summary>
    static PlayerState NewState(int gold = 1000, bool withCat = true)
    {
        var p = new Player { Id = "p_1", DeviceId = "d1", Gold = gold, CreatedMs = T0 };
        var s = new PlayerState { Player = p };
        if (withCat)
            s.Cat = new Cat
            {
                CatId = "c_1", OfferId = "n_1", MyCatId = "m_1", Name = "咪咪", BirthdayMs = T0 - 90 * Day, AdoptMs = T0,
                Weight = new(6, 0), Length = new(0.4f, 0), Happy = new(100, 0), Healthy = new(100, 0),
            };
        return s;
    }

    /// <summary>
    /// Arguments go in as they would arrive from the wire: a byte array for a table, a string for
    /// plain text, or a single null for an empty request.
    /// </summary>
    static Outcome Do(PlayRules r, PlayerState s, string ev, long now, params object?[] args) => r.Handle(s, ev, args, now);

    /// <summary>
    /// Takes the latest send of that name, which matters when one outcome carries several. It
    /// throws when there is none, so it also asserts that an answer was sent.
    /// </summary>
    static T Answer<T>(Outcome o, string ev) where T : struct, Google.FlatBuffers.IFlatbufferObject
    {
        var send = o.Sends.Last(x => x.Event == ev);
        Assert.True(Wire.TryRead<T>((byte[])send.Args[0]!, out var t), ev + " unreadable");
        return t;
    }

    /// <summary>
    /// Fails the test with the refusal reasons if the purchase is turned down. The Single relies on
    /// purchases of the same item sharing one entry, so a repeated purchase returns the object
    /// already held, with its count raised.
    /// </summary>
    static OwnedItem Buy(PlayRules r, PlayerState s, string shopId, int n, long now)
    {
        var o = Do(r, s, C2S.BuyItem, now, Requests.BuyItem(shopId, n));
        Assert.True(Answer<S2C_MSG_BuyItemRsp>(o, S2C.BuyItemRsp).BuyResult, string.Join(";", o.Refusals));
        return s.Items.Single(i => i.BasicItemId == Cat.ShopById[shopId].Item);
    }

    /// <summary>
    /// The purchases run in the order of the tuple: three containers of one each, and twenty units
    /// of what goes into each of them. The containers come out empty; Fill does the pouring.
    /// </summary>
    static (OwnedItem Bowl, OwnedItem Food, OwnedItem Drinker, OwnedItem Water, OwnedItem Box, OwnedItem Litter) Equip(PlayRules r, PlayerState s, long now) =>
        (Buy(r, s, "s_xiaofanpen", 1, now), Buy(r, s, "s_jiroumaoliang", 20, now), Buy(r, s, "s_xiaoshuipen", 1, now),
         Buy(r, s, "s_baikaishui", 20, now), Buy(r, s, "s_xiaomaoshapen", 1, now), Buy(r, s, "s_pengruntumaosha", 20, now));

    /// <summary>
    /// Pours one unit per request until the capacity is reached; a full container takes none. A
    /// refused pour fails the assertion, so the loop cannot spin without progress.
    /// </summary>
    static void Fill(PlayRules r, PlayerState s, OwnedItem unit, OwnedItem container, long now)
    {
        while (container.FillItems.Count < container.FillCapacity)
            Assert.True(Answer<S2C_MSG_UseItemRsp>(Do(r, s, C2S.UseItem, now, Requests.UseItem(unit.Id, 1, container.Id, 0)), S2C.UseItemRsp).BResult);
    }

    [Fact]
    public void Love_rises_over_two_levels_with_both_change_fields_and_the_highest_level_never_falls()
    {
        var s = NewState();
        Assert.Equal(0, LoveRules.LevelFor(Cat, 0));
        var up = LoveRules.Add(s.Player, Cat, 45); // 0 → 2
        // The fields are love, level, change of level, highest level and change of the highest
        // level. Going from 0 to 45 moves both levels up by 2; falling to 5 below takes the level
        // back by 2 and leaves the highest at 2 with a change of 0.
        Assert.Equal(new LoveChange(45, 2, 2, 2, 2), up);
        var down = LoveRules.Add(s.Player, Cat, -40); // 5 → level 0
        Assert.Equal(new LoveChange(5, 0, -2, 2, 0), down);
        // Love is held between 0 and MaxLove: 5 - 1000 ends at 0, and the huge gain below ends at
        // the maximum instead of overflowing.
        Assert.Equal(0, LoveRules.Add(s.Player, Cat, -1_000).Love);
        Assert.Equal(LoveRules.MaxLove, LoveRules.Add(s.Player, Cat, long.MaxValue / 2).Love);
    }

    [Fact]
    public void A_new_player_starts_below_every_interaction_and_the_basic_items_and_daily_actions_are_open()
    {
        // Unlock levels are compared with this starting level: above 0 means locked for a new
        // player, exactly 0 means open from the start.
        Assert.Equal(0, Cat.FirstLevel.Level);
        foreach (var code in new[] { "fumo", "shumao", "weilingshi", "doumao" }) Assert.True(Cat.Action(code)!.UnlockLevel > 0, code);
        foreach (var code in new[] { "chanshi", "jiashui", "jialiang" }) Assert.Equal(0, Cat.Action(code)!.UnlockLevel);
        foreach (var code in new[] { "xiaofanpen", "xiaoshuipen", "xiaomaoshapen", "pengruntumaosha", "baikaishui", "tunnayumaoliang" })
            Assert.Equal(0, Cat.BasicItems.Single(i => i.CodeName == code).UnlockLevel);
        Assert.Equal(8, Cat.DailyTasks.Select(t => t.Type).Distinct().Count());
    }

    /// <summary>
    /// Each row gives shop id, count, gold and expected error. A count of 100 breaks the purchase
    /// limit, while int.MaxValue is refused as a bad count even with as much gold, so no price is
    /// worked out from it that could overflow. Ten units with 19 gold fail on the price alone.
    /// </summary>
    public static TheoryData<string, int, int, string> BuyRefusals => new()
    {
        { "s_nothing", 1, 1000, PlayRules.ErrNoOffer },
        { "s_baikaishui", 0, 1000, PlayRules.ErrCount },
        { "s_baikaishui", -5, 1000, PlayRules.ErrCount },
        { "s_baikaishui", 100, 1000, PlayRules.ErrLimit },
        { "s_xiaofanpen", 2, 1000, PlayRules.ErrLimit },
        { "s_baikaishui", 10, 19, PlayRules.ErrGold },
        { "s_maotiao", 1, 1000, PlayRules.ErrLocked },
        { "s_baikaishui", int.MaxValue, int.MaxValue, PlayRules.ErrCount },
    };

    [Theory, MemberData(nameof(BuyRefusals))]
    public void Buying_is_refused_with_the_reason_and_nothing_changes(string shopId, int n, int gold, string error)
    {
        var r = NewRules();
        var s = NewState(gold);
        var o = Do(r, s, C2S.BuyItem, T0, Requests.BuyItem(shopId, n));
        var rsp = Answer<S2C_MSG_BuyItemRsp>(o, S2C.BuyItemRsp);
        Assert.False(rsp.BuyResult);
        Assert.Equal(error, rsp.ErrorMsg);
        // The answer repeats the gold even on refusal, and it must agree with the player's own
        // balance checked next.
        Assert.Equal(gold, rsp.GoldLeft);
        Assert.Equal(gold, s.Player.Gold);
        Assert.Empty(s.Items);
        Assert.NotEmpty(o.Refusals);
    }

    [Fact]
    public void Buying_deducts_the_price_merges_the_item_and_puts_the_first_container_in_use_empty()
    {
        var r = NewRules();
        var s = NewState(1000);
        var bowl = Buy(r, s, "s_xiaofanpen", 1, T0);
        Assert.True(bowl.InUse);
        Assert.Empty(bowl.FillItems);
        Assert.Equal(3, bowl.FillCapacity);
        // Locked items open once the highest love level reached allows them.
        Assert.Equal(PlayRules.ErrLocked, Answer<S2C_MSG_BuyItemRsp>(Do(r, s, C2S.BuyItem, T0, Requests.BuyItem("s_xiaoyugan", 1)), S2C.BuyItemRsp).ErrorMsg);
        // The shop goes by the highest level once reached, not by present love, which is still 0
        // here.
        s.Player.OnceMaxLoveLevel = 2;
        Buy(r, s, "s_dafanpen", 1, T0 + 1); // second bowl: not in use
        Assert.False(s.Items.Single(i => i.BasicItemId == "bi_dafanpen").InUse);
        // The two bowls cost 30 and 80, so 890 gold remain.
        Assert.Equal(1000 - 30 - 80, s.Player.Gold);
        var fish = Buy(r, s, "s_xiaoyugan", 3, T0);
        Buy(r, s, "s_xiaoyugan", 2, T0);
        // The second purchase raised the same object: 3 + 2 = 5 in one entry.
        Assert.Equal(5, fish.Count);
        Assert.Single(s.Items, i => i.BasicItemId == "bi_xiaoyugan");
        var brush = Buy(r, s, "s_shumaoshua", 1, T0);
        Assert.Equal(30, brush.LifeTime);
    }

    [Fact]
    public void Pouring_moves_one_unit_adds_love_completes_the_task_and_refuses_what_does_not_fit()
    {
        var r = NewRules();
        var s = NewState();
        var (bowl, food, drinker, water, _, _) = Equip(r, s, T0);
        var o = Do(r, s, C2S.UseItem, T0, Requests.UseItem(food.Id, 1, bowl.Id, 0));
        var rsp = Answer<S2C_MSG_UseItemRsp>(o, S2C.UseItemRsp);
        Assert.True(rsp.BResult);
        // One of the twenty units left the stack: the count falls to 19 and the used count rises
        // to 1, while the bowl records the item's basic id.
        Assert.Equal(19, food.Count);
        Assert.Equal(1, food.UsedCount);
        Assert.Equal(["bi_jiroumaoliang"], bowl.FillItems);
        Assert.Equal(2, rsp.Love);
        Assert.Null(rsp.UsedMyItem!.Value.FillInfo);          // the food is no container
        Assert.Equal(1, rsp.RelatedMyItem!.Value.FillInfo!.Value.FillItemsLength);
        // The push carries the task that changed, here at index 0. State 1 means done with the
        // reward not yet collected.
        var tasks = Answer<MSG_DailyTask_Vector>(o, S2C.TasksChanged);
        Assert.Equal("eAddFood", tasks.Tasks(0)!.Value.Type);
        Assert.Equal(1, tasks.Tasks(0)!.Value.State);
        Assert.Equal(s.Player.Gold, tasks.PlayerGold);

        Fill(r, s, food, bowl, T0);
        var cases = new (string Why, byte[] Req)[]
        {
            ("full", Requests.UseItem(food.Id, 1, bowl.Id, 0)),
            ("wrong kind", Requests.UseItem(water.Id, 1, bowl.Id, 0)),
            ("two at once", Requests.UseItem(water.Id, 2, drinker.Id, 0)),
            ("someone else's item", Requests.UseItem("i_not_mine", 1, drinker.Id, 0)),
            ("into a non-container", Requests.UseItem(water.Id, 1, food.Id, 0)),
        };
        // The refusals run one after another on the same state, so love is read afresh before
        // each. A refused request still gets an answer and SvrRspOver, which tells the client that
        // its request is finished.
        foreach (var (why, req) in cases)
        {
            int before = s.Player.Love;
            var bad = Do(r, s, C2S.UseItem, T0, req);
            Assert.False(Answer<S2C_MSG_UseItemRsp>(bad, S2C.UseItemRsp).BResult, why);
            Assert.True(bad.Sent(S2C.SvrRspOver), why);
            Assert.Equal(before, s.Player.Love);
        }
        Assert.Equal(3, bowl.FillItems.Count);
        Assert.Empty(drinker.FillItems);
    }

    [Fact]
    public void Replacing_a_container_moves_its_contents_to_the_new_one()
    {
        var r = NewRules();
        var s = NewState(2000);
        var (bowl, food, _, _, _, _) = Equip(r, s, T0);
        Fill(r, s, food, bowl, T0);
        s.Player.OnceMaxLoveLevel = 2;
        var big = Buy(r, s, "s_dafanpen", 1, T0);
        // The last argument chooses the action: 0 pours into the related container, 1 puts the
        // first item in its place. The contents and the in-use mark move together, so one bowl is
        // in use afterwards, not two.
        var o = Do(r, s, C2S.UseItem, T0, Requests.UseItem(big.Id, 1, bowl.Id, 1));
        Assert.True(Answer<S2C_MSG_UseItemRsp>(o, S2C.UseItemRsp).BResult);
        Assert.True(big.InUse);
        Assert.False(bowl.InUse);
        Assert.Equal(3, big.FillItems.Count);
        Assert.Empty(bowl.FillItems);
        // Back again: the big bowl's three units fit the small one exactly; a fourth would not.
        big.FillItems.Add("bi_jiroumaoliang");
        Assert.False(Answer<S2C_MSG_UseItemRsp>(Do(r, s, C2S.UseItem, T0, Requests.UseItem(bowl.Id, 1, big.Id, 1)), S2C.UseItemRsp).BResult);
    }

    [Fact]
    public void Check_in_pays_once_a_day_and_the_run_starts_again_after_a_full_cycle()
    {
        var r = NewRules();
        var s = NewState(0);
        var gold = Cat.GlobalParam.CheckInGold;
        long paid = 0;
        // Runs one day beyond the reward table. With a table of 7, days 0 to 6 show CurDays 1 to
        // 7, and day 7 shows 1 again and pays the first reward once more.
        for (int day = 0; day < gold.Length + 1; day++)
        {
            long now = T0 + day * Day;
            var o = Do(r, s, C2S.CheckInReq, now, [null]);
            var ci = Answer<MSG_CheckIn>(o, S2C.CheckInMsg);
            paid += gold[day % gold.Length];
            Assert.True(ci.IsTodayDone);
            Assert.Equal(day % gold.Length + 1, ci.CurDays);
            Assert.Equal(paid, ci.CurPlayerGold);
            Assert.Contains(o.Sends, x => x.Event == S2C.TasksChanged);
            // An hour later it is 09:00 on the same UTC day, so the total stays as it was and a
            // refusal is recorded.
            var again = Do(r, s, C2S.CheckInReq, now + Hour, [null]);
            Assert.Equal(paid, Answer<MSG_CheckIn>(again, S2C.CheckInMsg).CurPlayerGold);
            Assert.NotEmpty(again.Refusals);
        }
        // One full cycle has been completed; the extra day began the second without finishing it.
        Assert.Equal(1, s.Player.CheckInTurns);
    }

    [Fact]
    public void A_task_reward_is_paid_once_and_midnight_resets_the_tasks_with_a_push()
    {
        var r = NewRules();
        var s = NewState(0);
        // Settles the state at T0 first, so that the later midnight is seen as a change from this
        // day.
        r.CatchUp(s, T0);
        Do(r, s, C2S.CheckInReq, T0, [null]);
        long afterCheckIn = s.Player.Gold;
        var name = Cat.DailyTasks.Single(t => t.Type == "eCheckin").Name;
        var claim = Do(r, s, C2S.CloseDailyTask, T0, name);
        Assert.True(claim.Sent(S2C.SvrRspOver));
        // A task goes from 0, open, through 1, done, to 2, paid. The claim moves it to 2 and adds
        // 10 gold; a second claim finds it at 2 and pays nothing.
        Assert.Equal(2, Answer<MSG_DailyTask_Vector>(claim, S2C.TasksChanged).Tasks(0)!.Value.State);
        Assert.Equal(afterCheckIn + 10, s.Player.Gold);
        var twice = Do(r, s, C2S.CloseDailyTask, T0, name);
        Assert.Equal(afterCheckIn + 10, s.Player.Gold);
        Assert.NotEmpty(twice.Refusals);
        Assert.True(twice.Sent(S2C.SvrRspOver));
        Assert.NotEmpty(Do(r, s, C2S.CloseDailyTask, T0, "no such task").Refusals);

        // The next local midnight: every task open again, pushed with the check-in.
        var tick = r.Tick(s, T0 + 16 * Hour + 1);
        // T0 is 08:00, so sixteen hours and a millisecond later is just past midnight. This push
        // holds the whole task list, unlike the push for a single task.
        var all = Answer<MSG_DailyTask_Vector>(tick, S2C.TasksChanged);
        Assert.Equal(Cat.DailyTasks.Count, all.TasksLength);
        Assert.All(Enumerable.Range(0, all.TasksLength), i => Assert.Equal(0, all.Tasks(i)!.Value.State));
        Assert.False(Answer<MSG_CheckIn>(tick, S2C.CheckInMsg).IsTodayDone);
    }

    [Fact]
    public void A_clock_set_back_over_midnight_reopens_no_day_and_pays_nothing_twice()
    {
        var r = NewRules();
        var s = NewState(0);
        long midnight = T0 + 16 * Hour;                 // 2026-03-03 00:00 UTC
        // Begins the earlier day at 23:00, so the check-in five seconds after midnight belongs to
        // a day that opened normally.
        r.CatchUp(s, midnight - Hour);
        long after = midnight + 5_000;
        Do(r, s, C2S.CheckInReq, after, [null]);
        var name = Cat.DailyTasks.Single(t => t.Type == "eCheckin").Name;
        Do(r, s, C2S.CloseDailyTask, after, name);
        long paid = s.Player.Gold;
        Assert.True(paid > 0);

        // The clock steps back across midnight (a time sync, a scaled clock restarted): the day already begun
        // stays done; nothing is reopened, neither now nor when midnight comes again.
        long before = midnight - 5_000;
        var back = r.Tick(s, before);
        // The time now lies in the earlier day, yet no tasks are pushed: a day opens when time
        // moves past the latest one begun, not whenever the date differs.
        Assert.False(back.Sent(S2C.TasksChanged));
        Assert.True(Answer<MSG_CheckIn>(Do(r, s, C2S.CheckInReq, before, [null]), S2C.CheckInMsg).IsTodayDone);
        Do(r, s, C2S.CloseDailyTask, before, name);
        r.Tick(s, midnight + 1_000);
        Do(r, s, C2S.CheckInReq, midnight + 2_000, [null]);
        Do(r, s, C2S.CloseDailyTask, midnight + 2_000, name);
        // Two more check-ins and two more claims, on both sides of midnight, have added nothing to
        // the gold.
        Assert.Equal(paid, s.Player.Gold);
        Assert.Equal(2, s.Life.Tasks.Single(t => t.Name == name).State);
    }

    [Fact]
    public void Love_lost_to_neglect_marks_the_state_changed()
    {
        // The login saves the player alone when the catch-up changed nothing: love taken without a change would
        // be stored while the meters that took it are not, and taken again after a restart.
        var r = NewRules();
        var s = NewState();
        // Love cannot fall below 0, so the player needs some to lose.
        LoveRules.Add(s.Player, Cat, 100);
        var m = s.Life.Meters;
        r.CatchUp(s, T0);
        // A starving cat builds up love debt, and a whole point of debt costs one love. Starting
        // at 0.99, five minutes are enough to reach it. The other meters are kept quiet and the
        // last hunger warning is set to now, so that the lost love is what must mark the change.
        m.Hunger = 100; m.Thirst = 0; m.Energy = 50; m.Activity = "sleep"; m.LoveDebt = 0.99; m.LastHungerWarnMs = T0;
        int love = s.Player.Love;
        var o = r.CatchUp(s, T0 + 5 * 60_000L);
        Assert.Equal(love - 1, s.Player.Love);
        Assert.True(o.Changed);
    }

    [Fact]
    public void Offline_an_hour_a_day_and_thirty_days()
    {
        var r = NewRules();
        var s = NewState();
        var (bowl, food, drinker, water, box, litter) = Equip(r, s, T0);
        Fill(r, s, food, bowl, T0); Fill(r, s, water, drinker, T0); Fill(r, s, litter, box, T0);
        // Fixes the starting time, so the catch-ups below measure from T0.
        r.CatchUp(s, T0);

        // An hour: the cat grows a little hungrier; nothing else.
        var hour = r.CatchUp(s, T0 + Hour);
        // CatchUp works on the state and its message log without sending anything; the player is
        // not there to receive a push.
        Assert.Empty(hour.Sends);
        Assert.False(s.Cat!.RunAway);
        Assert.Equal(3, bowl.FillItems.Count);

        // A day: it has eaten and drunk from the containers (the log says so), nothing is pushed.
        r.CatchUp(s, T0 + Day);
        Assert.True(bowl.FillItems.Count < 3);
        Assert.True(drinker.FillItems.Count < 3);
        Assert.Contains(s.Life.Messages, m => m.Type == "eat");
        Assert.Contains(s.Life.Messages, m => m.Type == "drink");
        Assert.False(s.Cat.RunAway);

        // Thirty days: the bowl ran dry, warnings came, then the cat ran away; the log stays bounded.
        var started = System.Diagnostics.Stopwatch.StartNew();
        // Thirty days after the last catch-up, worked through in one call.
        var month = r.CatchUp(s, T0 + 31 * Day);
        Assert.Empty(month.Sends);
        Assert.Empty(bowl.FillItems);
        Assert.True(s.Cat.RunAway);
        Assert.Contains(s.Life.Messages, m => m.Type == "catWarning" && m.Title == "猫猫饿了");
        // The log is kept newest first, so index 0 is the departure. The Zip below compares
        // neighbours, and equal times are allowed.
        Assert.True(s.Life.Messages[0].RunAway);
        Assert.True(s.Life.Messages.Count <= PlayerLife.MaxMessages);
        Assert.True(s.Life.Messages.Zip(s.Life.Messages.Skip(1)).All(p => p.First.Dt >= p.Second.Dt), "newest first");
        Assert.All(s.Life.Diary, d => Assert.InRange(d.Photos.Count, 1, 3));
        Assert.True(s.Cat.Healthy.Add < 0);
        // A login waits for this catch-up, so a month has to be worked through quickly.
        Assert.True(started.ElapsedMilliseconds < 2000);
    }

    [Fact]
    public void Two_days_of_neglect_make_the_cat_run_away_and_looking_in_twice_a_day_keeps_it_happy()
    {
        var r = NewRules();
        var neglected = NewState();
        r.CatchUp(neglected, T0);
        // This cat has no bowl at all. One day without care is survived; by two and a half days it
        // has gone.
        r.CatchUp(neglected, T0 + Day);
        Assert.False(neglected.Cat!.RunAway);
        r.CatchUp(neglected, T0 + 2 * Day + 12 * Hour);
        Assert.True(neglected.Cat.RunAway);

        var cared = NewState(100_000);
        var (bowl, food, drinker, water, box, litter) = Equip(r, cared, T0);
        // Two visits a day for fourteen days make 28 rounds.
        for (long t = T0; t < T0 + 14 * Day; t += 12 * Hour)
        {
            // The catch-up comes before the filling, so that the past twelve hours are eaten from
            // the old contents. Filling first would let those hours draw on food that was not yet
            // there.
            r.CatchUp(cared, t);
            Fill(r, cared, food, bowl, t); Fill(r, cared, water, drinker, t); Fill(r, cared, litter, box, t);
            // A refill of the bowl takes at most its capacity of 3, so restocking below 5 leaves
            // enough units for the next round.
            if (food.Count < 5) Buy(r, cared, "s_jiroumaoliang", 20, t);
            if (water.Count < 5) Buy(r, cared, "s_baikaishui", 20, t);
            if (litter.Count < 5) Buy(r, cared, "s_pengruntumaosha", 20, t);
        }
        Assert.False(cared.Cat!.RunAway);
        Assert.True(cared.Cat.Happy.Add >= 0, $"happy {cared.Cat.Happy.Add}");
        Assert.True(cared.Cat.Healthy.Add >= 0, $"healthy {cared.Cat.Healthy.Add}");
        Assert.True(cared.Cat.Length.Add > 0);
        Assert.Contains(cared.Life.Messages, m => m.Type == "shit");
    }

    [Fact]
    public void A_runaway_cat_is_found_back_for_gold_once()
    {
        var r = NewRules();
        var s = NewState(150);
        // The cat is at home, so there is nobody to find; the 150 gold must still be there for the
        // real search below.
        Assert.False(Answer<S2C_MSG_FindCatBackRsp>(Do(r, s, C2S.FindCatBackReq, T0, [null]), S2C.FindCatBackRsp).Success);
        s.Cat!.RunAway = true;
        s.Cat.Healthy = s.Cat.Healthy with { Add = -70 };
        var rsp = Answer<S2C_MSG_FindCatBackRsp>(Do(r, s, C2S.FindCatBackReq, T0, [null]), S2C.FindCatBackRsp);
        Assert.True(rsp.Success);
        // The search costs 100: 150 becomes 50. The cat's lowered health is raised from -70 to
        // -30, not restored in full.
        Assert.Equal(50, rsp.GoldLeft);
        Assert.False(rsp.MyCat!.Value.RunAway);
        Assert.Equal(-30, s.Cat.Healthy.Add);
        s.Cat.RunAway = true;
        // With 50 gold the second search is refused and costs nothing. The answer still carries
        // the cat, so the client can go on showing it.
        var poor = Answer<S2C_MSG_FindCatBackRsp>(Do(r, s, C2S.FindCatBackReq, T0, [null]), S2C.FindCatBackRsp);
        Assert.False(poor.Success);
        Assert.Equal(50, s.Player.Gold);
        Assert.NotNull(poor.MyCat);
    }

    [Fact]
    public void Interactions_are_gated_by_level_capped_per_visit_and_hair_balls_are_clamped()
    {
        var r = NewRules();
        var s = NewState(5000);
        // Level 0: petting is locked; the answer still carries the love fields.
        var locked = Do(r, s, C2S.TouchCatOk, T0, [null]);
        Assert.Equal(0, Answer<S2C_MSG_TouchCatRsp>(locked, S2C.TouchCatRsp).Love);
        Assert.NotEmpty(locked.Refusals);

        LoveRules.Add(s.Player, Cat, 45); // level 2: petting, grooming, snacks
        int love = s.Player.Love;
        for (int i = 0; i < 20; i++) Do(r, s, C2S.TouchCatOk, T0, [null]);
        // Twenty touches are sent, but love rises for no more than TouchesPerVisit of them.
        Assert.Equal(love + Cat.Life.TouchesPerVisit * Cat.GlobalParam.CatTouchPlusLove, s.Player.Love);
        Do(r, s, C2S.CatInteractiveOver, T0, "");
        // Ending the visit clears it, and the per-visit limits begin anew with the next one.
        Assert.Null(s.Visit);

        var brush = Buy(r, s, "s_shumaoshua", 1, T0);
        var life = Do(r, s, C2S.CatCardingToolLifeChange, T0, brush.Id);
        // The answer is a list of strings instead of a table. The fourth is the life left: 30 - 1
        // = 29.
        Assert.Equal([brush.Id, "1", "1", "29", "0"], life.Sends.Single().Args.Cast<string>());
        Do(r, s, C2S.CatCardingToolLifeChange, T0, brush.Id); // once per visit
        Assert.Equal(29, brush.LifeTime);
        Do(r, s, C2S.CatCardingOk, T0, brush.Id);
        Do(r, s, C2S.CatCardingOk, T0, brush.Id);
        var over = Do(r, s, C2S.CatInteractiveOver, T0, TextArgs.CatCardingOverJson(500));
        // The tool was worn in this visit, so the claim of 500 is cut to the allowance instead of
        // being thrown out, and the cut is noted among the refusals.
        Assert.Equal(Cat.Life.HairBallsPerVisit, s.Player.HairBalls);
        Assert.Equal([$"catInteractiveOver: 500 hair balls claimed, {Cat.Life.HairBallsPerVisit} allowed"], over.Refusals);
        // Strokes of a visit that never wore the tool bring no hair balls.
        Do(r, s, C2S.CatCardingOk, T0, brush.Id);
        // Wear from the last visit does not carry over: without a life change in this visit even
        // two balls are refused.
        Assert.NotEmpty(Do(r, s, C2S.CatInteractiveOver, T0, TextArgs.CatCardingOverJson(2)).Refusals);
        Assert.Equal(Cat.Life.HairBallsPerVisit, s.Player.HairBalls);

        var fish = Buy(r, s, "s_xiaoyugan", 2, T0);
        var feed = Answer<S2C_MSG_FeedCatRsp>(Do(r, s, C2S.FeedCatOk, T0, fish.Id), S2C.FeedCatRsp);
        // Two fish were bought and one fed, leaving one held and one used. The second feeding
        // falls in the same visit and takes none.
        Assert.Equal(1, feed.MyItemCount);
        Assert.Equal(1, feed.MyItemUsedCount);
        Do(r, s, C2S.FeedCatOk, T0, fish.Id); // one snack per visit
        Assert.Equal(1, fish.Count);

        // Another player's tool is no tool of this one.
        Assert.NotEmpty(Do(r, s, C2S.CatCardingOk, T0, "i_someone_else").Refusals);
    }

    [Fact]
    public void A_tool_used_up_loses_one_unit_and_starts_the_next_with_a_full_life()
    {
        var r = NewRules();
        var s = NewState(5000);
        s.Player.OnceMaxLoveLevel = 2;
        var brush = Buy(r, s, "s_shumaoshua", 1, T0);
        // One use short of worn out, which saves thirty visits.
        brush.LifeTime = 1;
        Do(r, s, C2S.CatCardingToolLifeChange, T0, brush.Id);
        // The used-up tool stays in the list with a count of 0, so the next purchase finds the
        // same object and gives it a full life of 30.
        Assert.Equal(0, brush.Count);
        Assert.Equal(0, brush.LifeTime);
        Do(r, s, C2S.CatInteractiveOver, T0, "");
        Buy(r, s, "s_shumaoshua", 1, T0);
        Assert.Equal(30, brush.LifeTime);
    }

    [Fact]
    public void Hospital_registration_examination_and_treatment()
    {
        var r = NewRules();
        var s = NewState(500);
        var notMine = Do(r, s, C2S.GuaHao, T0, Requests.GuaHao("m_other"));
        // A refusal at the hospital is an answer with no result, followed by SvrRspOver.
        Assert.Null(Answer<S2C_MSG_GuaHaoRsp>(notMine, S2C.GuaHaoRsp).Result);
        Assert.True(notMine.Sent(S2C.SvrRspOver));
        // An examination needs a registration first, so this one is refused and costs nothing.
        Assert.Null(Answer<S2C_MSG_TiJianRsp>(Do(r, s, C2S.TiJian, T0, Requests.TiJian("m_1")), S2C.TiJianRsp).Result);

        var reg = Answer<S2C_MSG_GuaHaoRsp>(Do(r, s, C2S.GuaHao, T0, Requests.GuaHao("m_1")), S2C.GuaHaoRsp);
        // Registration costs 10 and the examination 30: 500, then 490, then 460.
        Assert.Equal(490, reg.GoldLeft);
        Assert.Equal(T0, reg.Result!.Value.Dt);
        var exam = Answer<S2C_MSG_TiJianRsp>(Do(r, s, C2S.TiJian, T0 + 1, Requests.TiJian("m_1")), S2C.TiJianRsp);
        Assert.Equal(460, exam.GoldLeft);
        var cures = Enumerable.Range(0, exam.Result!.Value.ListNeedCureDetailsLength).Select(i => exam.Result.Value.ListNeedCureDetails(i)!.Value).ToList();
        Assert.Contains(cures, c => c.StrName == "疫苗注射");
        Assert.All(cures, c => Assert.False(c.IsDone));

        var vaccine = cures.Single(c => c.StrName == "疫苗注射");
        // The same id is sent twice in one request and is charged once.
        var cure = Answer<S2C_MSG_ZhiLiaoRsp>(Do(r, s, C2S.ZhiLiao, T0 + 2, Requests.ZhiLiao("m_1", [vaccine.StrID!, vaccine.StrID!])), S2C.ZhiLiaoRsp);
        Assert.Equal(460 - vaccine.CostGold, cure.GoldLeft);
        // YiMiao takes the time of the treatment, which is how the state remembers that this one
        // was done.
        Assert.Equal(T0 + 2, s.Life.Important.YiMiao);
        // The same treatment twice is not paid twice; a day later the record is closed.
        Assert.Null(Answer<S2C_MSG_ZhiLiaoRsp>(Do(r, s, C2S.ZhiLiao, T0 + 3, Requests.ZhiLiao("m_1", [vaccine.StrID!])), S2C.ZhiLiaoRsp).Result);
        Assert.Equal(460 - vaccine.CostGold, s.Player.Gold);
        // Counted from the registration at T0, a day and a millisecond have passed, so a new
        // examination needs a new registration.
        Assert.Null(Answer<S2C_MSG_TiJianRsp>(Do(r, s, C2S.TiJian, T0 + Day + 1, Requests.TiJian("m_1")), S2C.TiJianRsp).Result);
    }

    [Fact]
    public void Renaming_is_free_once_then_costs_and_a_foreign_cat_is_refused()
    {
        var r = NewRules();
        var s = NewState(60);
        var first = Answer<S2C_MSG_ChangeNameRsp>(Do(r, s, C2S.ChangeCatName, T0, Requests.ChangeName("m_1", " 小白 ")), S2C.ChangeCatNameRsp);
        Assert.Equal("", first.StrError);
        // The spaces around the name are trimmed before it is stored and sent back.
        Assert.Equal("小白", first.StrNewName);
        Assert.Equal(60, first.NGoldLeft);
        var second = Answer<S2C_MSG_ChangeNameRsp>(Do(r, s, C2S.ChangeCatName, T0, Requests.ChangeName("m_1", "小黑")), S2C.ChangeCatNameRsp);
        // The first change left 60 gold; the second costs 50 and leaves 10. A third cannot be
        // paid, so the name remains that of the second.
        Assert.Equal(10, second.NGoldLeft);
        Assert.Equal(2, second.ChangeNameCount);
        var poor = Answer<S2C_MSG_ChangeNameRsp>(Do(r, s, C2S.ChangeCatName, T0, Requests.ChangeName("m_1", "小花")), S2C.ChangeCatNameRsp);
        Assert.Equal(PlayRules.ErrNameGold, poor.StrError);
        Assert.Equal("小黑", s.Cat!.Name);
        // The gold would not cover this change either, yet the error names the cat: ownership is
        // checked before the price.
        Assert.Equal(PlayRules.ErrWrongCat, Answer<S2C_MSG_ChangeNameRsp>(Do(r, s, C2S.ChangeCatName, T0, Requests.ChangeName("m_2", "x")), S2C.ChangeCatNameRsp).StrError);
    }

    [Fact]
    public void Plays_the_interaction_offer_and_the_hair_ball_exchange()
    {
        var r = NewRules();
        var s = NewState(0);
        var play = Do(r, s, C2S.ReqRndPlay, T0, "chuanglian");
        var msg = Answer<MSG_CatMsg>(play, S2C.OneCatMsg);
        Assert.Equal("play", msg.MsgType);
        Assert.True(msg.ActByClient);
        Assert.Equal("chuanglian", msg.MsgContent);
        // An unknown play still gets SvrRspOver, so the client is not left waiting.
        Assert.True(Do(r, s, C2S.ReqRndPlay, T0, "fly").Sent(S2C.SvrRspOver));
        var over = Do(r, s, C2S.CatRndPlayOver, T0 + 5000, [null]);
        // The task is completed when the play ends, not when it is requested. The request is used
        // up by this, so the next end finds none open and sends nothing.
        Assert.Equal("eCatPlay", Answer<MSG_DailyTask_Vector>(over, S2C.TasksChanged).Tasks(0)!.Value.Type);
        Assert.Empty(Do(r, s, C2S.CatRndPlayOver, T0 + 6000, [null]).Sends); // unrequested: tolerated, nothing given

        var offer = Do(r, s, C2S.CatInteractive, T0, [null]).Sends.Single();
        // The single argument says whether the visit was opened; a second offer during an open
        // visit gets false.
        Assert.Equal(true, offer.Args[0]);
        Assert.Equal(false, Do(r, s, C2S.CatInteractive, T0, [null]).Sends.Single().Args[0]); // already open
        Do(r, s, C2S.CatInteractiveOver, T0);

        s.Player.HairBalls = 25;
        var ex = Do(r, s, C2S.ReqExchangeCatHairBall, T0, [null]);
        var rsp = Answer<S2C_MSG_ExchCatHairBallRsp>(ex, S2C.RspExchangeCatHairBall);
        // Ten balls make one gold and the remainder is kept: 25 balls give 2 gold and leave 5.
        Assert.Equal(2, rsp.Gold);
        Assert.Equal(5, rsp.CurHairBall);
        Assert.True(ex.Sent(S2C.SvrRspOver));
    }

    /// <summary>
    /// The client counts every ball its strokes shed, whether or not the cat's enjoyment was reported as extended:
    /// an honest visit's count is kept whole, however few or many enjoyment reports it had, and on any day.
    /// </summary>
    [Theory]
    [InlineData(0, 29)]
    [InlineData(3, 29)]
    [InlineData(6, 159)]
    [InlineData(1, 1)]
    public void A_grooming_visit_that_wore_the_tool_keeps_every_ball_its_strokes_shed(int cardings, int balls)
    {
        // What decides is the life change sent in each visit, not the number of enjoyment reports,
        // which is why the row with 0 reports keeps its 29 balls. The largest row, 159, lies
        // within HairBallsPerVisit, so nothing is cut.
        var r = NewRules();
        var s = NewState(5000);
        LoveRules.Add(s.Player, Cat, 45);
        var brush = Buy(r, s, "s_shumaoshua", 1, T0);
        // Three visits on the same day, each kept whole.
        for (int visit = 1; visit <= 3; visit++)
        {
            // Visits start two minutes apart and end after thirty seconds, so none overlaps the
            // next.
            long t = T0 + visit * 120_000L;
            Do(r, s, C2S.CatInteractive, t, [null]);
            Assert.NotNull(s.Visit);
            Do(r, s, C2S.CatCardingToolLifeChange, t, brush.Id);
            for (int i = 0; i < cardings; i++) Do(r, s, C2S.CatCardingOk, t, brush.Id);
            var over = Do(r, s, C2S.CatInteractiveOver, t + 30_000, TextArgs.CatCardingOverJson(balls));
            Assert.Empty(over.Refusals);
            // The total grows by the full count each time, for example 159, 318 and 477.
            Assert.Equal(visit * balls, s.Player.HairBalls);
        }
    }

    [Fact]
    public void Hair_balls_reported_after_the_server_ended_the_visit_by_its_time_limit_are_kept_once()
    {
        var r = NewRules();
        var s = NewState(5000);
        LoveRules.Add(s.Player, Cat, 45);
        var brush = Buy(r, s, "s_shumaoshua", 1, T0);
        Do(r, s, C2S.CatInteractive, T0, [null]);
        Do(r, s, C2S.CatCardingToolLifeChange, T0, brush.Id);
        // A tick exactly at the limit already ends the visit, and the push tells the client to
        // leave.
        Assert.True(r.Tick(s, T0 + Cat.Life.VisitLimitSeconds * 1000L).Sent(S2C.CatInteractiveOver));
        Assert.Null(s.Visit);
        // The scene leaves on that push and reports what it shed.
        long after = T0 + Cat.Life.VisitLimitSeconds * 1000L + 2_500;
        // The visit is gone from the state, but the fact that it wore the tool is remembered for
        // this late report and used up by it.
        Assert.Empty(Do(r, s, C2S.CatInteractiveOver, after, TextArgs.CatCardingOverJson(40)).Refusals);
        Assert.Equal(40, s.Player.HairBalls);
        // The ended visit counts once: a second report has no visit that wore the tool.
        Assert.NotEmpty(Do(r, s, C2S.CatInteractiveOver, after + 1_000, TextArgs.CatCardingOverJson(40)).Refusals);
        Assert.Equal(40, s.Player.HairBalls);
    }

    [Fact]
    public void The_server_ends_an_interaction_at_its_time_limit_scaled_with_the_clock()
    {
        var r = NewRules(scale: 60);
        var s = NewState();
        Do(r, s, C2S.CatInteractive, T0, [null]);
        Assert.False(r.Tick(s, T0 + 60_000).Sent(S2C.CatInteractiveOver)); // a game minute: one real second
        // Times are game milliseconds, so a limit in real seconds is multiplied by the scale: at
        // 60, ten real seconds would be 600 game seconds.
        Assert.True(r.Tick(s, T0 + Cat.Life.VisitLimitSeconds * 1000L * 60).Sent(S2C.CatInteractiveOver));
        Assert.Null(s.Visit);
    }

    [Fact]
    public void Online_the_cat_eats_from_the_bowl_and_the_push_carries_the_bowl_and_a_diary_day()
    {
        var r = NewRules();
        var s = NewState();
        var (bowl, food, _, _, _, _) = Equip(r, s, T0);
        Fill(r, s, food, bowl, T0);
        // Close to the point where the cat goes to eat, so that a meal falls within the next
        // twenty minutes.
        s.Life.Meters.Hunger = 49;
        var o = r.Tick(s, T0 + 20 * 60_000);
        var eat = Answer<MSG_CatMsg>(o, S2C.OneCatMsg);
        Assert.Equal("eat", eat.MsgType);
        Assert.Equal(bowl.Id, eat.ItemInfo!.Value.StrMyItemID);
        // The push shows the bowl after the meal: three units were poured in and two are left.
        Assert.Equal(2, eat.ItemInfo.Value.FillInfo!.Value.FillItemsLength);
        var day = Answer<MSG_CatTime>(o, S2C.OneCatTime);
        Assert.InRange(day.PhotosLength, 1, 3);
        Assert.True(o.Changed);
    }

    [Fact]
    public void Online_each_event_of_the_day_pushes_the_day_again_with_all_its_events_until_the_page_is_full()
    {
        var r = NewRules();
        var s = NewState();
        var (bowl, food, drinker, water, _, _) = Equip(r, s, T0);
        Fill(r, s, food, bowl, T0);
        Fill(r, s, water, drinker, T0);
        s.Life.Meters.Hunger = 49;
        var first = Answer<MSG_CatTime>(r.Tick(s, T0 + 20 * 60_000), S2C.OneCatTime);
        // A day's lines run from oldest to newest, so the meal that was just eaten is the last
        // one.
        Assert.Equal("猫猫吃饭了", first.Msgs(first.MsgsLength - 1)!.Value.MsgTitle);

        // Later the same day the cat drinks: the day comes again, holding the meal and the drink.
        s.Life.Meters.Thirst = 99;
        var o = r.Tick(s, T0 + 40 * 60_000);
        var again = Answer<MSG_CatTime>(o, S2C.OneCatTime);
        // The same Dt marks it as the same day sent again, not a second one. The loop below checks
        // that the earlier lines kept their places and times.
        Assert.Equal(first.Dt, again.Dt);
        Assert.True(again.MsgsLength > first.MsgsLength);
        for (int i = 0; i < first.MsgsLength; i++) Assert.Equal(first.Msgs(i)!.Value.Dt, again.Msgs(i)!.Value.Dt);
        var titles = Enumerable.Range(0, again.MsgsLength).Select(i => again.Msgs(i)!.Value.MsgTitle).ToArray();
        Assert.True(titles.Contains("猫猫喝水了"), string.Join(",", titles));
        Assert.Contains("drink", Enumerable.Range(0, again.PhotosLength).Select(i => again.Photos(i)));

        // A full page takes no more lines: the message still comes, the unchanged day does not.
        var page = s.Life.Diary[^1];
        while (page.Msgs.Count < PlayerLife.MaxDiaryMessages) page.Msgs.Add(new CatMessage { Dt = T0, Type = "sleep", Title = "睡觉" });
        s.Life.Meters.Thirst = 99;
        o = r.Tick(s, T0 + 60 * 60_000);
        Assert.Equal("drink", Answer<MSG_CatMsg>(o, S2C.OneCatMsg).MsgType);
        // The page was filled to MaxDiaryMessages by hand, so the new drink could not be added to
        // it.
        Assert.DoesNotContain(o.Sends, x => x.Event == S2C.OneCatTime);
    }

    [Fact]
    public void A_cat_that_runs_away_while_the_player_is_here_says_so_in_a_warning()
    {
        var r = NewRules();
        var s = NewState();
        r.Tick(s, T0);
        s.Life.Meters.Hunger = 100;
        // One minute short of running away, so the ten minutes of the next tick carry it over the
        // limit. The tick at T0 above has already fixed the time from which they are counted.
        s.Life.Meters.NeglectMs = (long)(Cat.Life.RunAwayAfterHours * Hour) - 60_000;
        var o = r.Tick(s, T0 + 10 * 60_000);
        Assert.True(s.Cat!.RunAway);
        Assert.True(Answer<MSG_CatMsg>(o, S2C.OneCatMsg).RunAway);
        // Besides the cat message, which carries the RunAway flag, a separate warning with plain
        // text is sent.
        Assert.Contains(o.Sends, x => x.Event == S2C.Warning && x.Args[0] is string t && t.Contains("离家出走"));
        // Gone is gone: no more messages until found back.
        Assert.DoesNotContain(r.Tick(s, T0 + Day).Sends, x => x.Event == S2C.OneCatMsg);
    }
}

