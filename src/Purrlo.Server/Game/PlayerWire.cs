using Google.FlatBuffers;
using Purrlo.Protocol;
using PurrloMsg;

namespace Purrlo.Server.Game;

/// <summary>Builds the wire tables that describe a player's state.</summary>
public static class PlayerWire
{
    public static Offset<MSG_NormalCat> BuildNormalCat(FlatBufferBuilder b, Cat k)
    {
        var weight = MSG_FloatPair.CreateMSG_FloatPair(b, k.Weight.Base, k.Weight.Add);
        var length = MSG_FloatPair.CreateMSG_FloatPair(b, k.Length.Base, k.Length.Add);
        var happy = MSG_FloatPair.CreateMSG_FloatPair(b, k.Happy.Base, k.Happy.Add);
        var healthy = MSG_FloatPair.CreateMSG_FloatPair(b, k.Healthy.Base, k.Healthy.Add);
        var catId = b.CreateString(k.CatId);
        var name = b.CreateString(k.Name);
        var gender = b.CreateString(k.Gender);
        var type = b.CreateString(k.TypeName);
        var basic = MSG_BasicCat.CreateMSG_BasicCat(b, catId, name, (sbyte)Math.Clamp(k.ChangeNameCount, 0, 127), gender,
            k.BirthdayMs, type, k.TypeId, weight, length, happy, healthy);
        var offer = b.CreateString(k.OfferId);
        var from = b.CreateString(k.FromWhere);
        return MSG_NormalCat.CreateMSG_NormalCat(b, offer, basic, from, k.GoldValue, (sbyte)Math.Clamp(k.GetRand, 0, 100));
    }

    public static Offset<MSG_MyCat> BuildMyCat(FlatBufferBuilder b, Cat k)
    {
        var normal = BuildNormalCat(b, k);
        var health = MSG_MyCat.CreateAllHealthCheckVector(b, []);
        var id = b.CreateString(k.MyCatId);
        return MSG_MyCat.CreateMSG_MyCat(b, id, normal, k.AdoptMs, k.LastEatMs, k.LastPlayingMs, k.LastShitMs, k.LastDrinkMs,
            k.LastSleepMs, k.LastWelcomeMs, health, k.IsDead, k.RunAway);
    }

    public static Offset<MSG_FillInfo> BuildFillInfo(FlatBufferBuilder b, OwnedItem i)
    {
        var ids = i.FillItems.Select(b.CreateString).ToArray();
        var v = MSG_FillInfo.CreateFillItemsVector(b, ids);
        var type = b.CreateString(i.FillType);
        return MSG_FillInfo.CreateMSG_FillInfo(b, i.FillCapacity, type, v);
    }

    public static Offset<MSG_MyItem> BuildMyItem(FlatBufferBuilder b, OwnedItem i, Catalogue cat)
    {
        var basic = Catalogue.BuildItem(b, cat.ItemsById[i.BasicItemId]);
        var fill = BuildFillInfo(b, i);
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
        bool today = p.CheckInLastMs > 0 && SameLocalDay(p.CheckInLastMs, now, zone);
        return MSG_CheckIn.CreateMSG_CheckIn(b, p.CheckInDays, p.CheckInTurns, today, p.CheckInTotalGold, p.Gold, p.CheckInLastMs);
    }

    public static bool SameLocalDay(long ms, DateTimeOffset now, TimeZoneInfo zone)
    {
        var a = TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(ms), zone);
        var n = TimeZoneInfo.ConvertTime(now, zone);
        return a.Year == n.Year && a.Month == n.Month && a.Day == n.Day;
    }

    public static Offset<S2C_MSG_PlayerInfo> BuildPlayerInfo(FlatBufferBuilder b, PlayerState s, Catalogue cat, DateTimeOffset now, TimeZoneInfo zone)
    {
        var p = s.Player;
        var catOff = s.Cat is null ? default : BuildMyCat(b, s.Cat);
        var items = S2C_MSG_PlayerInfo.CreateItemsVector(b, s.Items.Select(i => BuildMyItem(b, i, cat)).ToArray());
        var offers = S2C_MSG_PlayerInfo.CreateTempCatsVector(b, s.Offers.Select(o => BuildNormalCat(b, o)).ToArray());
        var real = p.RealName is null ? default : BuildRealPerson(b, p.RealName);
        var checkIn = BuildCheckIn(b, p, now, zone);
        var id = b.CreateString(p.Id);
        var user = b.CreateString(p.DeviceId);
        var nick = b.CreateString(p.Nickname);
        return S2C_MSG_PlayerInfo.CreateS2C_MSG_PlayerInfo(b, id, user, default, default, nick, default,
            p.Gold, p.Love, p.CurLoveLevel, p.OnceMaxLoveLevel, catOff, items, offers, p.FirstCatTutorial,
            p.CreatedMs, p.CreatedMs, p.TotalGameMs, p.TotalGameCount, p.LastLoginMs, p.LastLoginMs, p.LastLogoutMs,
            real, default, checkIn, default, p.HairBalls, p.ParkTutorial, p.ShopTutorial, p.HomeTutorial, p.FeedCatTutorial);
    }

    public static byte[] PlayerInfoPayload(PlayerState s, Catalogue cat, DateTimeOffset now, TimeZoneInfo zone)
    {
        var b = Wire.NewBuilder();
        return Wire.Finish(b, BuildPlayerInfo(b, s, cat, now, zone));
    }

    public static byte[] EmptyCatMsgsPayload()
    {
        var b = Wire.NewBuilder();
        var v = S2C_MSG_CatMsgs.CreateMsgsVector(b, []);
        return Wire.Finish(b, S2C_MSG_CatMsgs.CreateS2C_MSG_CatMsgs(b, v));
    }
}
