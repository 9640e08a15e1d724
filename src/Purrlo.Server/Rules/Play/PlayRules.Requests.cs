/*
 * Carries out player requests about containers, the shop, the cat's name, check-in and tasks, play
 * and care of the cat, and the hospital. A handler reads its arguments, picks the first failing
 * check as the refusal, otherwise applies the change and sets o.Changed, and reports through
 * events emitted on the Outcome. The care handlers share s.Visit, which VisitFor opens on demand,
 * and s.Life.Today, which holds the day's counters. The hospital steps share one HealthRecord and
 * must come in order: GuaHao creates it, TiJian examines and fills it, ZhiLiao treats what it
 * lists.
 */
using Google.FlatBuffers;
using Purrlo.Protocol;
using Purrlo.Server.Game;
using PurrloMsg;
using S2C = Purrlo.Protocol.Events.ServerToClient;

namespace Purrlo.Server.Rules.Play;

public sealed partial class PlayRules
{
    /// <summary>
    /// BuyItem and ChangeCatName send these texts to the client inside their answers; the hospital
    /// handlers pass them only to Refuse.
    /// </summary>
    public const string ErrNoOffer = "商品不存在";
    public const string ErrSoldOut = "商品已售罄";
    public const string ErrCount = "购买数量不对";
    public const string ErrLocked = "爱心等级不够，还不能购买";
    public const string ErrLimit = "超过购买上限";
    public const string ErrGold = "金币不足";
    public const string ErrNoCat = "还没有猫咪";
    public const string ErrWrongCat = "不是你的猫咪";
    public const string ErrNameGold = "金币不足，不能改名";
    /// <summary>
    /// Bounds a single request; the per-item limit in BuyItem separately bounds how many the player
    /// may hold.
    /// </summary>
    public const int MaxBuyCount = 999;

    // ------------------------------------------------------------------ containers

    static string? ActionForFill(string fillType) => fillType switch
    {
        "eFood" => "jialiang",
        "eWater" => "jiashui",
        "eLitter" => "chanshi",
        _ => null,
    };

    /// <summary>
    /// Null means the fill type has no daily task, so UseItem completes nothing after the pour.
    /// </summary>
    static string? TaskForFill(string fillType) => fillType switch
    {
        "eFood" => "eAddFood",
        "eWater" => "eAddWater",
        "eLitter" => "eCleanShit",
        _ => null,
    };

    /// <summary>
    /// RelatedCount selects the mode: zero pours one unit of the used item into the related
    /// container, any other value swaps the related container for the used one.
    /// </summary>
    void UseItem(PlayerState s, IReadOnlyList<object?> args, long now, Outcome o)
    {
        var p = s.Player;
        if (!Wire.TryRead<C2S_MSG_UseItem>(args, out var msg)) { o.Refuse("unreadable payload"); UseItemAnswer(s, null, null, false, default, o); return; }
        var used = Own(s, msg.UsedMyItemID);
        var related = Own(s, msg.RelatedMyItemID);
        string? refusal;
        var love = LoveRules.Unchanged(p);
        if (msg.RelatedCount == 0)
        {
            // Pour one unit of a consumable into a container.
            var fillType = related?.FillType ?? "";
            // An unknown fill type gives a null action: the pour then has no unlock level to meet
            // and adds zero love.
            var action = ActionForFill(fillType);
            // The ownership test must stay first, because the later arms dereference both items.
            // The first arm that matches becomes the refusal, and null means the pour may go
            // ahead.
            refusal = used is null || related is null ? "item not owned"
                : used.FillCapacity > 0 ? "poured item is a container"
                : related.FillCapacity <= 0 ? "target is not a container"
                : msg.UseCount != 1 ? $"use count {msg.UseCount}, only 1 pours"
                : used.Count < 1 ? "none left to pour"
                : Def(used).SubType != fillType ? $"{Def(used).SubType} does not fill a {fillType} container"
                : related.FillItems.Count >= related.FillCapacity ? "container full"
                : action is not null && p.OnceMaxLoveLevel < (_cat.Action(action)?.UnlockLevel ?? 0) ? "action locked"
                : null;
            if (refusal is null)
            {
                // One unit leaves the stack and its catalogue id joins FillItems, so
                // FillItems.Count is the fill level that the capacity check compares.
                used!.Count--;
                used.UsedCount = SafeInc(used.UsedCount);
                related!.FillItems.Add(used.BasicItemId);
                love = LoveRules.Add(p, _cat, action is null ? 0 : _cat.ActionLove.GetValueOrDefault(action));
                o.Changed = true;
            }
        }
        else
        {
            // Replace the in-use container with another of the same kind; the contents move across.
            refusal = used is null || related is null ? "item not owned"
                : used == related ? "same container"
                : used.FillCapacity <= 0 || related.FillCapacity <= 0 ? "not a container"
                : Def(used).SubType != Def(related).SubType ? "different kinds of container"
                : used.Count < 1 ? "none owned"
                : used.InUse ? "already in use"
                : related.FillItems.Count > used.FillCapacity - used.FillItems.Count ? "contents do not fit"
                : null;
            if (refusal is null)
            {
                // Copy before clearing, or the contents are lost. The checks above ensure two
                // different containers and enough room: a new one with capacity 10 already holding
                // 2 accepts up to 8 entries.
                used!.FillItems.AddRange(related!.FillItems);
                related.FillItems.Clear();
                // InUse moves from the old container to the new one in the same step, so the swap
                // leaves the kind with a container in place.
                related.InUse = false;
                used.InUse = true;
                o.Changed = true;
            }
        }
        if (refusal is not null) o.Refuse("useItem: " + refusal);
        UseItemAnswer(s, used, related, refusal is null, love, o);
        // Runs after the answer is emitted, so the client sees the pour before the task change.
        // Only a pour counts; swapping containers completes no task.
        if (refusal is null && msg.RelatedCount == 0 && TaskForFill(related!.FillType) is { } task) CompleteTask(s, task, now, o);
        if (refusal is not null) o.Emit(S2C.SvrRspOver);
    }

    /// <summary>
    /// Answers accepted and refused requests alike; an item that was not found is passed as null.
    /// </summary>
    void UseItemAnswer(PlayerState s, OwnedItem? used, OwnedItem? related, bool ok, LoveChange love, Outcome o)
    {
        // The unreadable-payload path has no love result and passes default, so the player's
        // current values are sent in its place.
        if (love == default) love = LoveRules.Unchanged(s.Player);
        var b = Wire.NewBuilder();
        var u = ItemCurInfo(b, used);
        var r = ItemCurInfo(b, related);
        o.Emit(S2C.UseItemRsp, Wire.Finish(b, S2C_MSG_UseItemRsp.CreateS2C_MSG_UseItemRsp(b, u, r, ok,
            love.Love, love.Level, love.LevelChanged, love.MaxLevel, love.MaxChanged)));
    }

    /// <summary>
    /// Adds in long and caps at the int maximum, so a counter at 2147483647 stays there rather than
    /// wrapping to a negative number.
    /// </summary>
    static int SafeInc(int v, int by = 1) => (int)Math.Min(int.MaxValue, (long)v + by);

    // ------------------------------------------------------------------ shop

    void BuyItem(PlayerState s, IReadOnlyList<object?> args, long now, Outcome o)
    {
        var p = s.Player;
        // The result of TryRead is not used; a null ByteBuffer marks a message that was not read,
        // which then counts as an empty offer id and a count of 0.
        Wire.TryRead<C2S_MSG_BuyItem>(args, out var msg);
        var offerId = msg.ByteBuffer is null ? "" : msg.StrShopItemID ?? "";
        int n = msg.ByteBuffer is null ? 0 : msg.BuyCount;
        var offer = _cat.ShopById.GetValueOrDefault(offerId);
        // The indexer has no fallback, so the catalogue must hold an item for each offer it lists.
        var def = offer is null ? null : _cat.ItemsById[offer.Item];
        var owned = def is null ? null : s.Items.FirstOrDefault(i => i.BasicItemId == def.Id);
        // Multiplied in long so that a high price times 999 cannot overflow. A negative count is
        // priced as zero here and refused below by the count check.
        long total = offer is null ? 0 : (long)offer.PriceNow(def!, now) * Math.Max(0, n);
        // The limit applies to units held now, not to units bought over time: with a limit of 5
        // and 4 in stock, buying 2 gives 6 and is refused. Items without a positive limit use
        // 9,999.
        int limit = def is null ? 0 : def.Limit > 0 ? def.Limit : 9_999;
        // The missing-offer arm comes first because the level check relies on def being present.
        // Gold is compared last, so a shortage is reported only for an otherwise valid purchase.
        string? error = offer is null ? ErrNoOffer
            : offer.SoldOut ? ErrSoldOut
            : n < 1 || n > MaxBuyCount ? ErrCount
            : p.OnceMaxLoveLevel < def!.UnlockLevel ? ErrLocked
            : (long)(owned?.Count ?? 0) + n > limit ? ErrLimit
            : p.Gold < total ? ErrGold
            : null;
        if (error is null)
        {
            // The chain above has already compared the gold with the total, so the result of the
            // payment is not looked at.
            Gold.TryPay(p, total);
            if (owned is null)
            {
                // Units of one catalogue item share a single OwnedItem; a new entry is made only
                // for the first purchase, and later ones raise its Count.
                owned = new OwnedItem { Id = Ids.New("i_"), BasicItemId = def!.Id };
                s.Items.Add(owned);
            }
            owned.Count += n;
            owned.BuyMs = now;
            if (def!.IsContainer)
            {
                owned.FillCapacity = def.FillCapacity;
                owned.FillType = def.FillType;
                // The home panels need one in-use container of each kind; the first one bought takes the place.
                if (!s.Items.Any(i => i != owned && i.InUse && i.FillCapacity > 0 && Def(i).SubType == def.SubType)) owned.InUse = true;
            }
            // Filled in only when no life is left, so buying a second tool does not renew the
            // partly worn one.
            if (def.LifeTime > 0 && owned.LifeTime <= 0) owned.LifeTime = def.LifeTime;
            o.Changed = true;
        }
        else o.Refuse($"buyItem {Safe(offerId)} x{n}: {error}");

        // FlatBuffers forbids building strings or nested tables while another table is open, so
        // the item and both strings are created before the answer.
        var b = Wire.NewBuilder();
        var item = error is null ? PlayerWire.BuildMyItem(b, owned!, _cat) : default;
        var id = b.CreateString(offerId);
        var err = b.CreateString(error ?? "");
        o.Emit(S2C.BuyItemRsp, Wire.Finish(b, S2C_MSG_BuyItemRsp.CreateS2C_MSG_BuyItemRsp(b, id, n, p.Gold, error is null, err, item)));
    }

    /// <summary>
    /// Client text goes through this before it is placed in a refusal message.
    /// </summary>
    static string Safe(string text) => SocketIo.LogText.Safe(text);

    // ------------------------------------------------------------------ cat name

    void ChangeCatName(PlayerState s, IReadOnlyList<object?> args, long now, Outcome o)
    {
        var p = s.Player;
        Wire.TryRead<C2S_MSG_ChangeName>(args, out var msg);
        var catId = msg.ByteBuffer is null ? "" : msg.MyCatID ?? "";
        // Trimmed before the check, so the rules judge exactly the text that will be stored.
        var name = (msg.ByteBuffer is null ? "" : msg.StrNewName ?? "").Trim();
        var cat = s.Cat;
        // The first rename is free; once ChangeNameCount is above zero the catalogue price
        // applies.
        int cost = cat is null || cat.ChangeNameCount == 0 ? 0 : _cat.GlobalParam.ChangeNameCost;
        // _nameProblem returns null for an acceptable name, otherwise the text that is sent back
        // as the error. The cat's id must match too, so a request naming a different cat changes
        // nothing.
        string? error = cat is null ? ErrNoCat
            : cat.MyCatId != catId ? ErrWrongCat
            : _nameProblem(name) is { } problem ? problem
            : p.Gold < cost ? ErrNameGold
            : null;
        if (error is null)
        {
            Gold.TryPay(p, cost);
            cat!.Name = name;
            // The count stops at 127. Pricing only asks whether it is zero, so the cap does not
            // affect the cost.
            cat.ChangeNameCount = Math.Min(127, cat.ChangeNameCount + 1);
            o.Changed = true;
        }
        else o.Refuse("changeCatName: " + error);
        var b = Wire.NewBuilder();
        var id = b.CreateString(catId);
        var e = b.CreateString(error ?? "");
        // Read after the change: the new name on success, the name still in force on refusal.
        var nn = b.CreateString(cat?.Name ?? "");
        o.Emit(S2C.ChangeCatNameRsp, Wire.Finish(b, S2C_MSG_ChangeNameRsp.CreateS2C_MSG_ChangeNameRsp(b, id, e, nn, cat?.ChangeNameCount ?? 0, p.Gold)));
        if (error is not null) o.Emit(S2C.SvrRspOver);
    }

    // ------------------------------------------------------------------ check-in and tasks

    void CheckIn(PlayerState s, IReadOnlyList<object?> args, long now, Outcome o)
    {
        var p = s.Player;
        var days = _cat.GlobalParam.CheckInGold;
        if (Today(p.CheckInLastMs, now)) o.Refuse("checkInReq: already checked in today");
        else if (days.Length == 0) o.Refuse("checkInReq: no check-in rewards");
        else
        {
            // A missed day does not break the run; a full run starts the next one.
            if (p.CheckInDays >= days.Length || p.CheckInDays <= 0)
            {
                // With 7 rewards, a check-in after day 7 adds one turn and goes back to day 1. A
                // player at day 0 also starts at day 1, but no turn is counted.
                if (p.CheckInDays >= days.Length) p.CheckInTurns++;
                p.CheckInDays = 1;
            }
            else p.CheckInDays++;
            // CheckInDays lies between 1 and days.Length here, so day 1 reads index 0. A negative
            // reward counts as zero.
            int gold = Math.Max(0, days[p.CheckInDays - 1]);
            Gold.Add(p, gold);
            p.CheckInTotalGold = (int)Math.Min(int.MaxValue, (long)p.CheckInTotalGold + gold);
            p.CheckInLastMs = now;
            o.Changed = true;
        }
        // Sent after a refusal as well, so the client receives the current check-in state either
        // way.
        o.Emit(S2C.CheckInMsg, CheckInPayload(s, now));
        // Tests the date rather than the branch taken, so a repeated request on the same day still
        // tries to complete the task.
        if (Today(p.CheckInLastMs, now)) CompleteTask(s, "eCheckin", now, o);
    }

    /// <summary>
    /// Pays out a finished task. State 1 is claimable, 2 is claimed and 0 is not done; LastT ties
    /// the state to a day.
    /// </summary>
    void CloseDailyTask(PlayerState s, IReadOnlyList<object?> args, long now, Outcome o)
    {
        var name = Text(args) ?? "";
        var def = _cat.DailyTasks.FirstOrDefault(t => t.Name == name);
        var t = def is null ? null : s.Life.Tasks.FirstOrDefault(x => x.Name == name);
        if (t is null) o.Refuse($"closeDailyTask {Safe(name)}: no such task");
        else if (t.State != 1 || !Today(t.LastT, now))
        {
            // The name can be logged as it is because it has matched a catalogue task by now.
            o.Refuse($"closeDailyTask {name}: state {t.State}, not claimable today");
            // A state left from an earlier day is cleared: a task finished yesterday but not
            // claimed is refused and returns to 0, ready to be done again.
            if (!Today(t.LastT, now) && t.State != 0) { t.State = 0; o.Changed = true; }
        }
        else
        {
            t.State = 2;
            t.LastT = now;
            Gold.Add(s.Player, def!.PlusGold);
            o.Changed = true;
        }
        o.Emit(S2C.TasksChanged, TasksPayload(s, t is null ? [] : [name]));
        o.Emit(S2C.SvrRspOver);
    }

    /// <summary>
    /// The caller fixes the type, and the task named by the client must have that type; otherwise
    /// one request could finish a different kind of task.
    /// </summary>
    void TaskFinish(PlayerState s, IReadOnlyList<object?> args, long now, Outcome o, string type)
    {
        var name = Text(args) ?? "";
        var def = _cat.DailyTasks.FirstOrDefault(t => t.Name == name);
        if (def is null || def.Type != type)
        {
            o.Refuse($"{type} task finish: {Safe(name)} is not a task of that type");
            return;
        }
        // Sent from inside an interaction scene: the cat stays put while the player is with it.
        if (s.Cat is { RunAway: false }) VisitFor(s, now);
        if (!CompleteTask(s, type, now, o))
        {
            // Already done today: say so, or the client asks again and again.
            o.Emit(S2C.TasksChanged, TasksPayload(s, [name]));
        }
    }

    // ------------------------------------------------------------------ the cat in the room

    void CatInteractive(PlayerState s, IReadOnlyList<object?> args, long now, Outcome o)
    {
        var cat = s.Cat;
        // The wait runs from the end of the last visit, and LastVisitEndMs at 0 means there is
        // none to wait for. With 60 seconds and a TimeScale of 1, a request 59,000 ms later is
        // refused and one at 60,000 ms passes.
        string? no = cat is null ? "no cat"
            : cat.RunAway ? "cat ran away"
            : s.Visit is not null ? "an interaction is open"
            : s.LastVisitEndMs > 0 && now - s.LastVisitEndMs < _r.OfferEverySeconds * 1000L * TimeScale ? "too soon after the last one"
            : null;
        if (no is null)
        {
            s.Visit = new Visit { StartMs = now };
            s.EndedVisit = null;
        }
        else o.Refuse("catInteractive: " + no);
        // The first value tells the client whether the visit opened; the hair ball total goes out
        // as culture-independent text.
        o.Emit(S2C.CatInteractive, no is null, s.Player.HairBalls.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    void CatInteractiveOver(PlayerState s, IReadOnlyList<object?> args, long now, Outcome o)
    {
        var text = Text(args);
        if (!string.IsNullOrEmpty(text))
        {
            if (TextArgs.TryParseCatCardingOver(text, out int balls))
            {
                // Hair balls come only from a grooming visit that wore the tool, up to what strokes can shed in one visit.
                var visit = s.Visit ?? s.EndedVisit;
                // The visit is captured above first, because this call opens a fresh one when none
                // is open, and that one would have no worn tool. The block at the end closes
                // whichever visit is open.
                VisitFor(s, now); // the day's counts roll over first
                int allowed = visit is { ToolWorn: true } ? _r.HairBallsPerVisit : 0;
                // With 5 allowed, a claim of 8 credits 5 and is noted as a refusal, while a
                // negative claim credits 0. Without a worn tool the allowance is 0.
                int n = Math.Clamp(balls, 0, allowed);
                if (n < balls) o.Refuse($"catInteractiveOver: {balls} hair balls claimed, {allowed} allowed");
                if (n > 0)
                {
                    s.Life.Today.HairBalls += n;
                    s.Player.HairBalls = Math.Min(int.MaxValue, s.Player.HairBalls + n);
                    o.Changed = true;
                }
            }
            else o.Refuse("catInteractiveOver: unreadable text");
        }
        // Both visit references are dropped, so repeating the same report finds no worn tool and
        // earns nothing.
        s.EndedVisit = null;
        if (s.Visit is not null)
        {
            s.Visit = null;
            s.LastVisitEndMs = now;
        }
        if (args.Count > 0) o.Emit(S2C.SvrRspOver);
    }

    void ReqRndPlay(PlayerState s, IReadOnlyList<object?> args, long now, Outcome o)
    {
        var type = Text(args) ?? "";
        var cat = s.Cat;
        string? no = cat is null ? "no cat" : cat.RunAway ? "cat ran away" : !PlayTypes.Contains(type) ? "unknown play type" : null;
        if (no is not null)
        {
            o.Refuse($"reqRndPlay {Safe(type)}: {no}");
            o.Emit(S2C.SvrRspOver);
            return;
        }
        var m = s.Life.Meters;
        // Marks the play as started by the server; CatRndPlayOver gives its reward only when it
        // finds this value.
        m.Activity = "play";
        cat!.LastPlayingMs = now;
        Say(s, now, "play", "猫猫在玩耍", $"{cat.Name}被你逗得玩了起来。", PlayPhotos[_random.Next(PlayPhotos.Length)], live: true, o,
            content: type, byClient: true);
    }

    void CatRndPlayOver(PlayerState s, IReadOnlyList<object?> args, long now, Outcome o)
    {
        var cat = s.Cat;
        if (cat is null || cat.RunAway) { o.Refuse("catRndPlayOver: no cat at home"); return; }
        var m = s.Life.Meters;
        // Must be read before the next line overwrites Activity. Setting it to sleep also means a
        // second report of the same play earns nothing.
        bool wasPlaying = m.Activity == "play";
        m.Activity = "sleep";
        cat.LastPlayingMs = now;
        o.Changed = true;
        // Happiness only for a play the server started; the tutorial's own play is tolerated and gives nothing.
        if (!wasPlaying) return;
        m.Boredom = Math.Max(0, m.Boredom - 30);
        AddHappy(cat, _r.HappyPerPlay);
        CompleteTask(s, "eCatPlay", now, o);
    }

    void FindCatBack(PlayerState s, IReadOnlyList<object?> args, long now, Outcome o)
    {
        var cat = s.Cat;
        long cost = _cat.GlobalParam.FindCatBackCost;
        string? no = cat is null ? "no cat" : !cat.RunAway ? "cat is at home" : s.Player.Gold < cost ? "not enough gold" : null;
        if (no is null)
        {
            Gold.TryPay(s.Player, cost);
            cat!.RunAway = false;
            var m = s.Life.Meters;
            // The cat returns with fixed meter values, whatever they were when it left, and with
            // its neglect time cleared.
            m.Hunger = 30; m.Thirst = 30; m.Bladder = 0; m.Boredom = 20; m.Energy = 80; m.NeglectMs = 0;
            m.Activity = "sleep";
            cat.LastSleepMs = now;
            // Health and happiness are lifted to at least -30: -45 becomes -30, while -10 stays. A
            // cat at -30 still meets both health thresholds in Examine.
            if (cat.Healthy.Add < -30) cat.Healthy = cat.Healthy with { Add = -30 };
            if (cat.Happy.Add < -30) cat.Happy = cat.Happy with { Add = -30 };
            o.Changed = true;
        }
        else o.Refuse("findCatBackReq: " + no);
        o.Emit(S2C.FindCatBackRsp, MyCatPayloadFor(s, (b, c) => S2C_MSG_FindCatBackRsp.CreateS2C_MSG_FindCatBackRsp(b, no is null, s.Player.Gold, c)));
    }

    void ExchangeHairBalls(PlayerState s, IReadOnlyList<object?> args, long now, Outcome o)
    {
        var p = s.Player;
        int rate = _cat.GlobalParam.CatHairBallEx1Gold;
        // Only whole gold is paid and the remainder is kept: at a rate of 10, 47 hair balls give 4
        // gold and leave 7. A rate of zero or less skips the division and leads to the refusal.
        long g = rate > 0 ? p.HairBalls / rate : 0;
        if (g > 0)
        {
            Gold.Add(p, g);
            p.HairBalls -= g * rate;
            o.Changed = true;
        }
        else o.Refuse("reqExchangeCatHairBall: not enough hair balls");
        var b = Wire.NewBuilder();
        o.Emit(S2C.RspExchangeCatHairBall, Wire.Finish(b, S2C_MSG_ExchCatHairBallRsp.CreateS2C_MSG_ExchCatHairBallRsp(b, p.Gold, (int)Math.Min(int.MaxValue, p.HairBalls))));
        o.Emit(S2C.SvrRspOver);
    }

    // ------------------------------------------------------------------ interactions

    /// <summary>
    /// The interaction a request belongs to. The task rows open the scenes without an offer, so one is opened on
    /// demand; its per-visit and per-day caps keep love from being farmed.
    /// </summary>
    Visit VisitFor(PlayerState s, long now)
    {
        // Replaces the counters when they belong to an earlier day, so callers must come through
        // here before they read or raise a daily cap.
        if (s.Life.Today.DayMs < DayStart(now)) s.Life.Today = new DayLimits { DayMs = DayStart(now) };
        return s.Visit ??= new Visit { StartMs = now };
    }

    /// <summary>
    /// Returns true exactly when why is null. The gate uses OnceMaxLoveLevel, and an action the
    /// catalogue does not know needs level 0.
    /// </summary>
    bool CanInteract(PlayerState s, string action, out string? why)
    {
        var cat = s.Cat;
        int unlock = _cat.Action(action)?.UnlockLevel ?? 0;
        why = cat is null ? "no cat" : cat.RunAway ? "cat ran away" : s.Player.OnceMaxLoveLevel < unlock ? $"{action} locked below level {unlock}" : null;
        return why is null;
    }

    void FeedCatOk(PlayerState s, IReadOnlyList<object?> args, long now, Outcome o)
    {
        var p = s.Player;
        var wanted = Own(s, Text(args));
        OwnedItem? snack = null;
        var love = LoveRules.Unchanged(p);
        string? no = null;
        // The empty branch is deliberate: the call has already put the reason in no, which is
        // reported after the block.
        if (!CanInteract(s, "weilingshi", out no)) { }
        else
        {
            var v = VisitFor(s, now);
            // If the requested item is missing, empty or not a snack, the first snack in stock is
            // used, and the answer then names that one.
            snack = wanted is { Count: > 0 } && Def(wanted).SubType == "eSnacks" ? wanted
                : s.Items.FirstOrDefault(i => i.Count > 0 && Def(i).SubType == "eSnacks");
            no = snack is null ? "no snack left"
                : v.SnackEaten ? "one snack per visit"
                : s.Life.Today.Snacks >= _r.SnacksPerDay ? "enough snacks today"
                : null;
            if (no is null)
            {
                var fx = Def(snack!).Effects;
                snack!.Count--;
                snack.UsedCount = SafeInc(snack.UsedCount);
                v.SnackEaten = true;
                s.Life.Today.Snacks++;
                var cat = s.Cat!;
                AddHealthy(cat, fx.GetValueOrDefault("healthy"));
                AddWeight(cat, fx.GetValueOrDefault("weight"));
                cat.LastEatMs = now;
                s.Life.Meters.Hunger = Math.Max(0, s.Life.Meters.Hunger - 15);
                love = LoveRules.Add(p, _cat, (long)Math.Round(fx.GetValueOrDefault("love")));
                o.Changed = true;
            }
        }
        if (no is not null) o.Refuse("feedCatOk: " + no);
        // Before a snack is chosen, as with a locked action, the answer describes the requested
        // item. With neither, it carries an empty id and zero counts.
        var report = snack ?? wanted;
        var b = Wire.NewBuilder();
        var id = b.CreateString(report?.Id ?? "");
        o.Emit(S2C.FeedCatRsp, Wire.Finish(b, S2C_MSG_FeedCatRsp.CreateS2C_MSG_FeedCatRsp(b, love.Love, love.Level, love.LevelChanged,
            love.MaxLevel, love.MaxChanged, s.Cat?.Healthy.Add ?? 0, s.Cat?.Weight.Add ?? 0, id, report?.Count ?? 0, report?.UsedCount ?? 0)));
    }

    void TouchCatOk(PlayerState s, IReadOnlyList<object?> args, long now, Outcome o)
    {
        var p = s.Player;
        var love = LoveRules.Unchanged(p);
        if (CanInteract(s, "fumo", out var no))
        {
            var v = VisitFor(s, now);
            int plus = _cat.GlobalParam.CatTouchPlusLove;
            // The day cap counts the love about to be added: with a cap of 20, 18 already earned
            // and 3 per stroke, 21 is too much. The whole stroke is then refused, happiness
            // included.
            no = v.Touches >= _r.TouchesPerVisit ? "enough petting this visit"
                : s.Life.Today.TouchLove + plus > _r.TouchLovePerDay ? "enough petting love today"
                : null;
            if (no is null)
            {
                v.Touches++;
                s.Life.Today.TouchLove += plus;
                AddHappy(s.Cat!, _cat.GlobalParam.CatTouchPlusHappy * 0.2);
                love = LoveRules.Add(p, _cat, plus);
                o.Changed = true;
            }
        }
        if (no is not null) o.Refuse("touchCatOk: " + no);
        var b = Wire.NewBuilder();
        o.Emit(S2C.TouchCatRsp, Wire.Finish(b, S2C_MSG_TouchCatRsp.CreateS2C_MSG_TouchCatRsp(b, love.Love, love.Level, love.LevelChanged,
            love.MaxLevel, love.MaxChanged, (int)Math.Round(s.Cat?.Happy.Add ?? 0))));
    }

    /// <summary>
    /// Gives null both for an item the player does not own and for an owned item that is not a
    /// grooming tool.
    /// </summary>
    OwnedItem? Tool(PlayerState s, string? id)
    {
        var t = Own(s, id);
        return t is not null && Def(t).SubType == "eCarding" ? t : null;
    }

    void ToolLifeChange(PlayerState s, IReadOnlyList<object?> args, long now, Outcome o)
    {
        var tool = Tool(s, Text(args));
        if (tool is null) { o.Refuse($"catCardingToolLifeChange {Safe(Text(args) ?? "")}: not a grooming tool of the player"); return; }
        if (!CanInteract(s, "shumao", out var no)) o.Refuse("catCardingToolLifeChange: " + no);
        else
        {
            var v = VisitFor(s, now);
            if (tool.Count < 1) o.Refuse("catCardingToolLifeChange: tool used up");
            else if (v.ToolWorn) o.Refuse("catCardingToolLifeChange: once per visit");
            else
            {
                // Set once per visit; CatInteractiveOver later requires it before crediting hair
                // balls.
                v.ToolWorn = true;
                // A tool without remaining life starts from its catalogue value, at least 1, so
                // the decrement below cannot go under zero.
                if (tool.LifeTime <= 0) tool.LifeTime = Math.Max(1, Def(tool).LifeTime);
                tool.LifeTime--;
                tool.UsedCount = SafeInc(tool.UsedCount);
                if (tool.LifeTime <= 0)
                {
                    // When life reaches zero one tool is used up. With 2 in stock, 1 remains with
                    // full life; with the last one gone, both numbers are 0.
                    tool.Count--;
                    tool.LifeTime = tool.Count > 0 ? Def(tool).LifeTime : 0;
                }
                o.Changed = true;
            }
        }
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        o.Emit(S2C.CatCardingToolLifeChangeRsp, tool.Id, tool.Count.ToString(inv), tool.UsedCount.ToString(inv), tool.LifeTime.ToString(inv), "0");
    }

    void CatCardingOk(PlayerState s, IReadOnlyList<object?> args, long now, Outcome o)
    {
        var p = s.Player;
        var love = LoveRules.Unchanged(p);
        var tool = Tool(s, Text(args));
        if (CanInteract(s, "shumao", out var no))
        {
            var v = VisitFor(s, now);
            int plus = _cat.GlobalParam.CatCardingPlusLove;
            no = tool is null ? "not a grooming tool of the player"
                : tool.Count < 1 ? "tool used up"
                : v.Cardings >= _r.CardingsPerVisit ? "enough grooming this visit"
                : null;
            if (no is null)
            {
                v.Cardings++;
                AddHappy(s.Cat!, 0.5 * Def(tool!).Effects.GetValueOrDefault("happy"));
                // Unlike petting, reaching the day cap withholds only the love: the grooming still
                // counts for the visit and still raises happiness, which is why Changed is set
                // either way.
                if (s.Life.Today.CardingLove + plus <= _r.CardingLovePerDay)
                {
                    s.Life.Today.CardingLove += plus;
                    love = LoveRules.Add(p, _cat, plus);
                }
                else o.Refuse("catCardingOk: enough grooming love today");
                o.Changed = true;
            }
        }
        if (no is not null) o.Refuse("catCardingOk: " + no);
        var b = Wire.NewBuilder();
        o.Emit(S2C.CatCardingRsp, Wire.Finish(b, S2C_MSG_CatCardingRsp.CreateS2C_MSG_CatCardingRsp(b, love.Love, love.Level, love.LevelChanged,
            love.MaxLevel, love.MaxChanged, (int)Math.Round(s.Cat?.Happy.Add ?? 0))));
    }

    // ------------------------------------------------------------------ hospital

    const long RecordLifeMs = 24 * Hour;

    /// <summary>
    /// Records are appended as they are created, so the last match is the newest. It must belong to
    /// the current cat, be under 24 hours old and not lie in the future.
    /// </summary>
    HealthRecord? OpenRecord(PlayerState s, long now) =>
        s.Life.Health.LastOrDefault(h => h.MyCatId == s.Cat?.MyCatId && now - h.Dt < RecordLifeMs && h.Dt <= now);

    /// <summary>
    /// Null means the id matches the player's cat; a missing id is compared as an empty string.
    /// </summary>
    string? CatCheck(PlayerState s, string? catId) =>
        s.Cat is null ? ErrNoCat : s.Cat.MyCatId != (catId ?? "") ? ErrWrongCat : null;

    /// <summary>
    /// The three hospital answers share a layout, and root creates the matching message type. The
    /// health result has to be built before it. A null record means refusal and also emits
    /// SvrRspOver.
    /// </summary>
    void HospitalAnswer(PlayerState s, string ev, HealthRecord? record, Outcome o, Func<FlatBufferBuilder, int, Offset<MSG_HealthResult>, int> root)
    {
        var b = Wire.NewBuilder();
        var r = record is null ? default : PlayerWire.BuildHealthResult(b, record, _cat);
        int off = root(b, s.Player.Gold, r);
        b.Finish(off);
        o.Emit(ev, b.SizedByteArray());
        if (record is null) o.Emit(S2C.SvrRspOver);
    }

    void GuaHao(PlayerState s, IReadOnlyList<object?> args, long now, Outcome o)
    {
        Wire.TryRead<C2S_MSG_GuaHao>(args, out var msg);
        // The catalogue must contain this entry, since the fee is read without a fallback.
        var fee = _cat.Cure("挂号")!;
        string? no = CatCheck(s, msg.ByteBuffer is null ? null : msg.MyCatID) ?? (s.Player.Gold < fee.Cost ? ErrGold : null);
        HealthRecord? rec = null;
        if (no is null)
        {
            Gold.TryPay(s.Player, fee.Cost);
            rec = new HealthRecord { DbId = Ids.New("h_"), MyCatId = s.Cat!.MyCatId, Dt = now };
            s.Life.Health.Add(rec);
            // Drops the oldest records from the front, so the one just added survives.
            if (s.Life.Health.Count > PlayerLife.MaxHealthRecords) s.Life.Health.RemoveRange(0, s.Life.Health.Count - PlayerLife.MaxHealthRecords);
            o.Changed = true;
        }
        else o.Refuse("guahao: " + no);
        HospitalAnswer(s, S2C.GuaHaoRsp, rec, o, (b, g, r) => S2C_MSG_GuaHaoRsp.CreateS2C_MSG_GuaHaoRsp(b, g, r).Value);
    }

    void TiJian(PlayerState s, IReadOnlyList<object?> args, long now, Outcome o)
    {
        Wire.TryRead<C2S_MSG_TiJian>(args, out var msg);
        var fee = _cat.Cure("体检")!;
        var rec = OpenRecord(s, now);
        // The ?? chain stops at the first reason, so rec is dereferenced only when a record
        // exists. A record already examined needs no gold: asking again returns the same result
        // without a second charge.
        string? no = CatCheck(s, msg.ByteBuffer is null ? null : msg.MyCatID)
            ?? (rec is null ? "no registration in the last 24 hours" : null)
            ?? (!rec!.Examined && s.Player.Gold < fee.Cost ? ErrGold : null);
        if (no is null && !rec!.Examined)
        {
            Gold.TryPay(s.Player, fee.Cost);
            Examine(s, rec, now);
            o.Changed = true;
        }
        if (no is not null) { o.Refuse("tijian: " + no); rec = null; }
        HospitalAnswer(s, S2C.TiJianRsp, rec, o, (b, g, r) => S2C_MSG_TiJianRsp.CreateS2C_MSG_TiJianRsp(b, g, r).Value);
    }

    /// <summary>Advice and treatments from the cat's health, happiness and its care dates.</summary>
    void Examine(PlayerState s, HealthRecord rec, long now)
    {
        // Adds to the record's lists without clearing them, so it must run once per record; TiJian
        // ensures that by testing Examined.
        var cat = s.Cat!;
        var t = s.Life.Important;
        rec.Examined = true;
        // The advice is added even when the catalogue has no treatment of that name; only a known
        // one becomes a cure the player can buy.
        void Need(string name, string advice)
        {
            rec.Advice.Add(advice);
            if (_cat.Cure(name) is { } c) rec.Cures.Add(new CureEntry { Id = c.Id });
        }
        // The two health thresholds add up: at -35 both treatments are listed, at -15 only the
        // first.
        if (cat.Healthy.Add <= -10) Need("消炎针", "猫猫身体有些虚弱，建议打一针消炎针，回家好好调养。");
        if (cat.Healthy.Add <= -30) Need("感冒药", "猫猫有些感冒的症状，需要吃点感冒药。");
        // A date of 0 means none is recorded, which counts as due. ZhiLiao writes these dates, so
        // a treatment given today is not suggested again until its interval has passed.
        if (t.YiMiao == 0 || now - t.YiMiao > 365 * 24 * Hour) Need("疫苗注射", "猫猫该打疫苗了，每年一次。");
        if (t.NeiQu == 0 || now - t.NeiQu > 90 * 24 * Hour) Need("体内驱虫", "建议每三个月做一次体内驱虫。");
        if (t.WaiQu == 0 || now - t.WaiQu > 30 * 24 * Hour) Need("体外驱虫", "建议每个月做一次体外驱虫。");
        // Suggested only while no date is recorded, so once done it does not return, unlike the
        // periodic treatments above.
        if (t.JueYu == 0 && now - cat.BirthdayMs > 180 * 24 * Hour) Need("绝育手术", "猫猫已经半岁多了，可以考虑做绝育手术。");
        if (cat.Happy.Add <= -10) rec.Advice.Add("猫猫有些不开心，多陪它玩一玩吧。");
        if (rec.Advice.Count == 0) rec.Advice.Add("猫猫很健康，继续保持哦！");
    }

    void ZhiLiao(PlayerState s, IReadOnlyList<object?> args, long now, Outcome o)
    {
        bool read = Wire.TryRead<C2S_MSG_ZhiLiao>(args, out var msg);
        var rec = OpenRecord(s, now);
        var chosen = new List<CureEntry>();
        // Reads at most 32 ids and keeps those that are open in the record. Contains drops
        // repeats, so an id sent twice is charged and applied once.
        if (read)
            for (int i = 0; i < Math.Min(msg.ItemsLength, 32); i++)
                if (rec?.Cures.FirstOrDefault(c => c.Id == msg.Items(i) && !c.Done) is { } c && !chosen.Contains(c)) chosen.Add(c);
        // Summed before any treatment is applied, so the chosen set is paid for and done as a
        // whole or refused as a whole.
        long cost = chosen.Sum(c => (long)(_cat.CureItems.First(d => d.Id == c.Id).Cost));
        // The examination check precedes the empty-selection check; without a record nothing can
        // be chosen, and the player should be told of the missing examination first.
        string? no = CatCheck(s, read ? msg.MyCatID : null)
            ?? (rec is not { Examined: true } ? "no examination in the last 24 hours" : null)
            ?? (chosen.Count == 0 ? "nothing open to treat" : null)
            ?? (s.Player.Gold < cost ? ErrGold : null);
        if (no is null)
        {
            Gold.TryPay(s.Player, cost);
            var t = s.Life.Important;
            foreach (var c in chosen)
            {
                c.Done = true;
                var def = _cat.CureItems.First(d => d.Id == c.Id);
                AddHealthy(s.Cat!, def.Good - def.Bad);
                // These names must match those Examine asks for, because the dates stored here
                // decide when it suggests the treatment again. Other treatments set the Sick date.
                switch (def.Name)
                {
                    case "疫苗注射": t.YiMiao = now; break;
                    case "体内驱虫": t.NeiQu = now; break;
                    case "体外驱虫": t.WaiQu = now; break;
                    case "绝育手术": t.JueYu = now; break;
                    default: t.Sick = now; break;
                }
            }
            o.Changed = true;
        }
        else { o.Refuse("zhiliao: " + no); }
        // Only success returns the record. Cures left undone stay open and can be chosen in a
        // later request while the record is still valid.
        HospitalAnswer(s, S2C.ZhiLiaoRsp, no is null ? rec : null, o, (b, g, r) => S2C_MSG_ZhiLiaoRsp.CreateS2C_MSG_ZhiLiaoRsp(b, g, r).Value);
    }
}
