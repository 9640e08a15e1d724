using Google.FlatBuffers;
using PurrloMsg;

namespace Purrlo.Protocol;

/// <summary>
/// The client's FlatBuffers requests, built the one way the server expects: a builder of initial capacity 1,
/// every string and vector created before the table, a plain finish, the finished bytes.
/// A null text leaves its field absent; an empty text is written.
/// </summary>
public static class Requests
{
    /// <summary>"authentication": strings for the id, the password, then the id again.</summary>
    public static byte[] Login(string? deviceId, string? password)
    {
        var b = Wire.NewBuilder();
        var user = b.CreateString(deviceId);
        var pass = b.CreateString(password);
        var dev = b.CreateString(deviceId);
        return Wire.Finish(b, C2S_MSG_Login.CreateC2S_MSG_Login(b, user, pass, dev));
    }

    /// <summary>"checkRealPerson".</summary>
    public static byte[] CheckRealPerson(string? name, string? cardId)
    {
        var b = Wire.NewBuilder();
        var n = b.CreateString(name);
        var c = b.CreateString(cardId);
        return Wire.Finish(b, C2S_MSG_CheckRealPerson.CreateC2S_MSG_CheckRealPerson(b, n, c));
    }

    /// <summary>"firstCatT".</summary>
    public static byte[] FirstCat(string? catName)
    {
        var b = Wire.NewBuilder();
        var n = b.CreateString(catName);
        return Wire.Finish(b, C2S_MSG_FirstCat.CreateC2S_MSG_FirstCat(b, n));
    }

    /// <summary>"getCat".</summary>
    public static byte[] GetCat(string? normalCatId)
    {
        var b = Wire.NewBuilder();
        var id = b.CreateString(normalCatId);
        return Wire.Finish(b, C2S_MSG_GetCat.CreateC2S_MSG_GetCat(b, id));
    }

    /// <summary>"guahao" (registration).</summary>
    public static byte[] GuaHao(string? myCatId)
    {
        var b = Wire.NewBuilder();
        var id = b.CreateString(myCatId);
        return Wire.Finish(b, C2S_MSG_GuaHao.CreateC2S_MSG_GuaHao(b, id));
    }

    /// <summary>"tijian" (check-up).</summary>
    public static byte[] TiJian(string? myCatId)
    {
        var b = Wire.NewBuilder();
        var id = b.CreateString(myCatId);
        return Wire.Finish(b, C2S_MSG_TiJian.CreateC2S_MSG_TiJian(b, id));
    }

    /// <summary>
    /// "zhiliao" (treatment): the treatment strings and their vector first, the cat identifier last.
    /// A null list leaves the vector absent; an empty list writes an empty vector.
    /// </summary>
    public static byte[] ZhiLiao(string? myCatId, IReadOnlyList<string>? cureItemIds)
    {
        var b = Wire.NewBuilder();
        var items = default(VectorOffset);
        if (cureItemIds is not null)
        {
            var offsets = new StringOffset[cureItemIds.Count];
            for (int i = 0; i < offsets.Length; i++) offsets[i] = b.CreateString(cureItemIds[i] ?? "");
            items = C2S_MSG_ZhiLiao.CreateItemsVector(b, offsets);
        }
        var id = b.CreateString(myCatId);
        return Wire.Finish(b, C2S_MSG_ZhiLiao.CreateC2S_MSG_ZhiLiao(b, id, items));
    }

    /// <summary>"buyItem".</summary>
    public static byte[] BuyItem(string? shopItemId, int buyCount)
    {
        var b = Wire.NewBuilder();
        var id = b.CreateString(shopItemId);
        return Wire.Finish(b, C2S_MSG_BuyItem.CreateC2S_MSG_BuyItem(b, id, buyCount));
    }

    /// <summary>
    /// "useItem": <paramref name="relatedCount"/> 0 puts one unit into the container, 1 replaces the container.
    /// </summary>
    public static byte[] UseItem(string? usedMyItemId, int useCount, string? relatedMyItemId, int relatedCount)
    {
        var b = Wire.NewBuilder();
        var used = b.CreateString(usedMyItemId);
        var related = b.CreateString(relatedMyItemId);
        return Wire.Finish(b, C2S_MSG_UseItem.CreateC2S_MSG_UseItem(b, used, useCount, related, relatedCount));
    }

    /// <summary>"changeCatName".</summary>
    public static byte[] ChangeName(string? myCatId, string? newName)
    {
        var b = Wire.NewBuilder();
        var id = b.CreateString(myCatId);
        var name = b.CreateString(newName);
        return Wire.Finish(b, C2S_MSG_ChangeName.CreateC2S_MSG_ChangeName(b, id, name));
    }
}
