/*
 * Turns a player's in-memory state into FlatBuffers tables, reading the state without changing it.
 * The two payload methods create a builder, call the Build methods and finish the buffer into
 * bytes: one for the whole player, one for the message log alone. A Build method writes into the
 * builder it is given and returns an offset that has meaning only in that builder. FlatBuffers
 * does not let a string, vector or table be started inside another, so children are written first
 * and their offsets handed to the parent last. An offset left at default leaves its field out.
 */
using Google.FlatBuffers;
using Purrlo.Protocol;
using PurrloMsg;

namespace Purrlo.Server.Game;

/// <summary>Builds the wire tables that describe a player's state.</summary>
public static class PlayerWire
{
    /// <summary>
    /// Serves offered cats directly and owned cats through BuildMyCat. Without a life the warnings
    /// and important times are absent from the table; with a life that has no open warnings, the
    /// vector is present but empty.
    /// </summary>
    public static Offset<MSG_NormalCat> BuildNormalCat(FlatBufferBuilder b, Cat k, PlayerLife? life = null)
    {
        var warnings = default(VectorOffset);
        var important = default(Offset<MSG_ImportantTime>);
        if (life is not null)
        {
            // ToArray runs the Select to its end before CreateWarningsVector starts its vector.
            // Run any later, the strings and warning tables would be written inside an open
            // vector, which the builder does not allow.
            warnings = MSG_BasicCat.CreateWarningsVector(b, life.Warnings.Select(w =>
                MSG_Warning.CreateMSG_Warning(b, w.Dt, MSG_Warning.CreateStrInfoVector(b, w.Info.Select(b.CreateString).ToArray()))).ToArray());
            var t = life.Important;
            important = MSG_ImportantTime.CreateMSG_ImportantTime(b, t.YiMiao, t.NeiQu, t.WaiQu, t.JueYu, t.Sick);
        }
        var weight = MSG_FloatPair.CreateMSG_FloatPair(b, k.Weight.Base, k.Weight.Add);
        var length = MSG_FloatPair.CreateMSG_FloatPair(b, k.Length.Base, k.Length.Add);
        var happy = MSG_FloatPair.CreateMSG_FloatPair(b, k.Happy.Base, k.Happy.Add);
        var healthy = MSG_FloatPair.CreateMSG_FloatPair(b, k.Healthy.Base, k.Healthy.Add);
        var catId = b.CreateString(k.CatId);
        var name = b.CreateString(k.Name);
        var gender = b.CreateString(k.Gender);
        var type = b.CreateString(k.TypeName);
        // The wire field is a signed byte: a bare cast would turn a count of 200 into -56, while
        // the clamp sends 127. The stored count is left as it is.
        var basic = MSG_BasicCat.CreateMSG_BasicCat(b, catId, name, (sbyte)Math.Clamp(k.ChangeNameCount, 0, 127), gender,
            k.BirthdayMs, type, k.TypeId, weight, length, happy, healthy, warnings, important);
        var offer = b.CreateString(k.OfferId);
        var from = b.CreateString(k.FromWhere);
        // Held to 0 to 100 before the cast, so 130 goes out as 100 and -5 as 0.
        return MSG_NormalCat.CreateMSG_NormalCat(b, offer, basic, from, k.GoldValue, (sbyte)Math.Clamp(k.GetRand, 0, 100));
    }

    public static Offset<MSG_MyCat> BuildMyCat(FlatBufferBuilder b, Cat k, PlayerLife? life = null, Catalogue? cat = null)
    {
        var normal = BuildNormalCat(b, k, life);
        // Hospital records need both the life that holds them and the catalogue that describes
        // their cures. When either is missing the vector is still written, with no entries.
        var records = life is null || cat is null ? [] : life.Health.Select(h => BuildHealthResult(b, h, cat)).ToArray();
        var health = MSG_MyCat.CreateAllHealthCheckVector(b, records);
        var id = b.CreateString(k.MyCatId);
        return MSG_MyCat.CreateMSG_MyCat(b, id, normal, k.AdoptMs, k.LastEatMs, k.LastPlayingMs, k.LastShitMs, k.LastDrinkMs,
            k.LastSleepMs, k.LastWelcomeMs, health, k.IsDead, k.RunAway);
    }

    /// <summary>
    /// Does not look at the capacity itself: BuildMyItem calls it only when FillCapacity is above
    /// 0. A container with nothing in it therefore still gets a table, with an empty item list.
    /// </summary>
    public static Offset<MSG_FillInfo> BuildFillInfo(FlatBufferBuilder b, OwnedItem i)
    {
        var ids = i.FillItems.Select(b.CreateString).ToArray();
        var v = MSG_FillInfo.CreateFillItemsVector(b, ids);
        var type = b.CreateString(i.FillType);
        return MSG_FillInfo.CreateMSG_FillInfo(b, i.FillCapacity, type, v);
    }

    /// <summary>A hospital record with its cures as the catalogue describes them.</summary>
    public static Offset<MSG_HealthResult> BuildHealthResult(FlatBufferBuilder b, HealthRecord h, Catalogue cat)
    {
        var advice = MSG_HealthResult.CreateListAdviceVector(b, h.Advice.Select(b.CreateString).ToArray());
        // The record stores only each cure's id and whether it is done; name, cost and effects
        // come from the catalogue at the time of sending. A cure the catalogue does not list is
        // left out: of cures A and B with only B listed, the client gets B alone.
        var cures = MSG_HealthResult.CreateListNeedCureDetailsVector(b, h.Cures
            .Select(c => (c, def: cat.CureItems.FirstOrDefault(d => d.Id == c.Id)))
            .Where(x => x.def is not null)
            .Select(x =>
            {
                var id = b.CreateString(x.def!.Id);
                var name = b.CreateString(x.def.Name);
                return MSG_CureItemDetail.CreateMSG_CureItemDetail(b, id, name, x.def.Cost, x.def.Good, x.def.Bad, x.c.Done);
            }).ToArray());
        var dbId = b.CreateString(h.DbId);
        var catId = b.CreateString(h.MyCatId);
        return MSG_HealthResult.CreateMSG_HealthResult(b, dbId, catId, h.Dt, advice, cures);
    }

    /// <summary>
    /// An owned item. Only containers carry a fill state (an absent one tells the client the item holds nothing);
    /// a grooming tool carries its own remaining uses in place of the catalogue's.
    /// </summary>
    public static Offset<MSG_MyItem> BuildMyItem(FlatBufferBuilder b, OwnedItem i, Catalogue cat)
    {
        // The lookup has no fallback, so an owned item's BasicItemId must be in the catalogue.
        var def = cat.ItemsById[i.BasicItemId];
        // The catalogue's LifeTime decides whether the item wears out, not the player's: a tool
        // with 0 uses left still sends 0, whereas null means no override of the catalogue's value.
        var basic = Catalogue.BuildItem(b, def, def.LifeTime > 0 ? i.LifeTime : null);
        var fill = i.FillCapacity > 0 ? BuildFillInfo(b, i) : default;
        var id = b.CreateString(i.Id);
        return MSG_MyItem.CreateMSG_MyItem(b, id, basic, i.Count, i.BuyMs, i.UsedCount, i.InUse, fill);
    }

    public static Offset<REAL_PERSON> BuildRealPerson(FlatBufferBuilder b, RealName r)
    {
        var name = b.CreateString(r.Name);
        var card = b.CreateString(r.MaskedCard);
        var area = b.CreateString(r.Area);
        var sex = b.CreateString(r.Sex);
        var birthday = b.CreateString(r.Birthday);
        return REAL_PERSON.CreateREAL_PERSON(b, name, card, area, sex, birthday, r.IsOk);
    }

    public static Offset<MSG_CheckIn> BuildCheckIn(FlatBufferBuilder b, Player p, DateTimeOffset now, TimeZoneInfo zone)
    {
        // Compares calendar days in the given zone, not elapsed hours: a check-in at 23:30 no
        // longer counts as today at 00:10, forty minutes later. A zero time means no check-in yet.
        bool today = p.CheckInLastMs > 0 && !BeforeLocalDay(p.CheckInLastMs, now, zone);
        return MSG_CheckIn.CreateMSG_CheckIn(b, p.CheckInDays, p.CheckInTurns, today, p.CheckInTotalGold, p.Gold, p.CheckInLastMs);
    }

    /// <summary>True when <paramref name="ms"/> falls on a local day before that of <paramref name="now"/> (a later day, from a clock set back since, counts as today).</summary>
    public static bool BeforeLocalDay(long ms, DateTimeOffset now, TimeZoneInfo zone) =>
        DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(ms), zone).DateTime)
        < DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(now, zone).DateTime);

    public static Offset<S2C_MSG_PlayerInfo> BuildPlayerInfo(FlatBufferBuilder b, PlayerState s, Catalogue cat, DateTimeOffset now, TimeZoneInfo zone)
    {
        var p = s.Player;
        var catOff = s.Cat is null ? default : BuildMyCat(b, s.Cat, s.Life, cat);
        // The names come from the catalogue, not from the player's progress, so a task the player
        // has never touched is listed too, with state 0.
        var tasks = BuildTasks(b, s, cat, cat.DailyTasks.Select(t => t.Name), includeInactive: true);
        var times = s.Cat is null ? default : BuildCatTimes(b, s.Life, s.Cat.MyCatId);
        var items = S2C_MSG_PlayerInfo.CreateItemsVector(b, s.Items.Select(i => BuildMyItem(b, i, cat)).ToArray());
        // Offers are built without a life, since warnings and important times belong to the owned
        // cat.
        var offers = S2C_MSG_PlayerInfo.CreateTempCatsVector(b, s.Offers.Select(o => BuildNormalCat(b, o)).ToArray());
        var real = p.RealName is null ? default : BuildRealPerson(b, p.RealName);
        var checkIn = BuildCheckIn(b, p, now, zone);
        var id = b.CreateString(p.Id);
        var user = b.CreateString(p.DeviceId);
        var nick = b.CreateString(p.Nickname);
        // Arguments are matched by position and many neighbours share a type, so two swapped ones
        // would still compile and reach the client in the wrong fields.
        return S2C_MSG_PlayerInfo.CreateS2C_MSG_PlayerInfo(b, id, user, default, default, nick, default,
            p.Gold, p.Love, p.CurLoveLevel, p.OnceMaxLoveLevel, catOff, items, offers, p.FirstCatTutorial,
            p.CreatedMs, p.CreatedMs, p.TotalGameMs, p.TotalGameCount, p.LastLoginMs, p.LastLoginMs, p.LastLogoutMs,
            real, tasks, checkIn, times, p.HairBalls, p.ParkTutorial, p.ShopTutorial, p.HomeTutorial, p.FeedCatTutorial);
    }

    public static byte[] PlayerInfoPayload(PlayerState s, Catalogue cat, DateTimeOffset now, TimeZoneInfo zone)
    {
        // Every login builds one: a first buffer of about its size spares the ten doublings from one byte.
        var b = new Google.FlatBuffers.FlatBufferBuilder(2048);
        return Wire.Finish(b, BuildPlayerInfo(b, s, cat, now, zone));
    }

    /// <summary>The named tasks with the player's progress, and the player's gold.</summary>
    public static Offset<MSG_DailyTask_Vector> BuildTasks(FlatBufferBuilder b, PlayerState s, Catalogue cat, IEnumerable<string> names, bool includeInactive = false)
    {
        // Offsets are gathered here first because each task writes its own strings, which must be
        // finished before the vector starts.
        var offs = new List<Offset<MSG_DailyTask>>();
        foreach (var name in names)
        {
            var def = cat.DailyTasks.FirstOrDefault(t => t.Name == name);
            // A name the catalogue does not know is skipped, so the result can be shorter than the
            // list asked for; the rest keep the order of the names.
            if (def is null) continue;
            var st = s.Life.Tasks.FirstOrDefault(t => t.Name == name);
            var type = b.CreateString(def.Type);
            var n = b.CreateString(def.Name);
            var show = b.CreateString(def.ShowName);
            offs.Add(MSG_DailyTask.CreateMSG_DailyTask(b, type, n, show, st?.State ?? 0, def.PlusGold, st?.LastT ?? 0, def.IsActive));
        }
        var v = MSG_DailyTask_Vector.CreateTasksVector(b, offs.ToArray());
        return MSG_DailyTask_Vector.CreateMSG_DailyTask_Vector(b, v, s.Player.Gold);
    }

    /// <summary>
    /// A stored message has no cat id of its own, so the caller supplies it. With no item given,
    /// that field is left out.
    /// </summary>
    public static Offset<MSG_CatMsg> BuildCatMsg(FlatBufferBuilder b, CatMessage m, string catId, Offset<MSG_MyItem> item = default, bool byClient = false)
    {
        var id = b.CreateString(m.DbId);
        var cid = b.CreateString(catId);
        var title = b.CreateString(m.Title);
        var type = b.CreateString(m.Type);
        var content = b.CreateString(m.Content);
        return MSG_CatMsg.CreateMSG_CatMsg(b, id, cid, m.Dt, m.HealthyAdd, m.HappyAdd, m.WeightAdd, m.LengthAdd, m.RunAway,
            title, type, content, item, byClient);
    }

    public static Offset<MSG_CatTime> BuildCatTime(FlatBufferBuilder b, DiaryDay d, string catId)
    {
        var msgs = MSG_CatTime.CreateMsgsVector(b, d.Msgs.Select(m => BuildCatMsg(b, m, catId)).ToArray());
        var photos = MSG_CatTime.CreatePhotosVector(b, d.Photos.Select(b.CreateString).ToArray());
        return MSG_CatTime.CreateMSG_CatTime(b, d.Dt, msgs, photos);
    }

    /// <summary>
    /// Keeps the diary's order, oldest day first, and stamps the same cat id on the messages of
    /// each day.
    /// </summary>
    public static Offset<MSG_CatTimeVec> BuildCatTimes(FlatBufferBuilder b, PlayerLife life, string catId = "")
    {
        var v = MSG_CatTimeVec.CreateCatTimesVector(b, life.Diary.Select(d => BuildCatTime(b, d, catId)).ToArray());
        return MSG_CatTimeVec.CreateMSG_CatTimeVec(b, v);
    }

    /// <summary>The stored message log, newest first.</summary>
    public static byte[] CatMsgsPayload(PlayerState s)
    {
        // Only a starting size: the builder grows when the messages need more.
        var b = new Google.FlatBuffers.FlatBufferBuilder(s.Life.Messages.Count == 0 ? 64 : 1024);
        // A player without a cat still gets the log, its messages carrying an empty cat id.
        var catId = s.Cat?.MyCatId ?? "";
        var v = S2C_MSG_CatMsgs.CreateMsgsVector(b, s.Life.Messages.Select(m => BuildCatMsg(b, m, catId)).ToArray());
        return Wire.Finish(b, S2C_MSG_CatMsgs.CreateS2C_MSG_CatMsgs(b, v));
    }
}
