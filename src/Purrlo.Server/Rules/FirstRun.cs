/*
 * Takes a new player from the park to a named cat. EnsureOffers fills the player's list of offers,
 * OnGetCat turns one of them into the player's cat, and OnFirstCatT names that cat once;
 * OnTutorial marks the other tutorials as done. The handlers work on the session's PlayerState,
 * and a change is saved before any reply goes out. Register must be called to connect them to the
 * router. NameProblem holds the rules for names and also serves callers outside this class.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;
using Purrlo.Protocol;
using Purrlo.Server.Game;
using Purrlo.Server.SocketIo;
using PurrloMsg;
using C2S = Purrlo.Protocol.Events.ClientToServer;
using S2C = Purrlo.Protocol.Events.ServerToClient;

namespace Purrlo.Server.Rules;

/// <summary>The first run: the park's offered cats, adoption, the name check, naming the first cat, tutorials.</summary>
public sealed class FirstRun
{
    /// <summary>
    /// These texts reach the client as they are, in the error field of a reply; an empty field
    /// there means success.
    /// </summary>
    public const string AlreadyHasCat = "已经有猫咪了";
    public const string NoSuchOffer = "这只猫咪已经不在公园里了";
    public const string NoCat = "还没有领养猫咪";
    public const string NameEmpty = "名字不能为空";
    /// <summary>
    /// The 20 in this text is written by hand and has to follow MaxNameLength.
    /// </summary>
    public const string NameTooLong = "名字太长了，最多20个字";
    public const string NameBanned = "名字包含敏感词汇，麻烦换个名字吧";
    public const string NameBadChars = "名字包含不能使用的字符";
    public const string AlreadyNamed = "猫咪已经有名字了";
    /// <summary>Longest name, in UTF-16 units: the client's 1-20 check counts the length of the text that way.</summary>
    public const int MaxNameLength = 20;

    /// <summary>
    /// Maps the name sent by the client to the flag it sets. Case counts: "feedCat" is known,
    /// "feedcat" is not. The first-cat tutorial is not among them, because only naming the cat
    /// completes it.
    /// </summary>
    static readonly Dictionary<string, Action<Player>> Tutorials = new(StringComparer.Ordinal)
    {
        ["home"] = p => p.HomeTutorial = 1,
        ["shop"] = p => p.ShopTutorial = 1,
        ["park"] = p => p.ParkTutorial = 1,
        ["feedCat"] = p => p.FeedCatTutorial = 1,
    };

    readonly GameContext _ctx;
    readonly Random _random;

    public FirstRun(GameContext ctx, Random? random = null)
    {
        _ctx = ctx;
        // Random.Shared may be used from several threads at once. A Random passed in, for example
        // one with a fixed seed for repeatable offers, has no such guarantee.
        _random = random ?? Random.Shared;
    }

    public void Register(EventRouter router)
    {
        // The typed registrations hand over a decoded message; the two others get the raw event,
        // so their handlers check the arguments themselves.
        router.On<C2S_MSG_GetCat>(C2S.GetCat, OnGetCat);
        router.On(C2S.CheckSensitiveWords, OnCheckSensitiveWords);
        router.On<C2S_MSG_FirstCat>(C2S.FirstCatT, OnFirstCatT);
        router.On(C2S.Tutorial, OnTutorial);
    }

    /// <summary>Gives a player without a cat fresh park offers when none are left or the old ones are stale.</summary>
    public bool EnsureOffers(PlayerState s, long nowMs)
    {
        // A player with a cat keeps no offers. The result tells the caller whether the state
        // changed and has to be saved; nothing is saved here.
        if (s.Cat is not null)
        {
            if (s.Offers.Count == 0) return false;
            s.Offers.Clear();
            return true;
        }
        // The age counts for the whole set, not for each offer. With a lifetime of 24 hours the
        // set is stale from exactly 86,400,000 ms on.
        bool stale = nowMs - s.Player.OffersMs >= _ctx.Catalogue.OfferLifetimeHours * 3_600_000L;
        if (s.Offers.Count > 0 && !stale) return false;
        s.Offers.Clear();
        // Each type gets at least one offer, even when the catalogue says 0. Three types with two
        // offers each make six.
        foreach (var type in _ctx.Catalogue.CatTypes)
            for (int i = 0; i < Math.Max(1, _ctx.Catalogue.OffersPerType); i++)
                s.Offers.Add(NewOffer(type, nowMs));
        s.Player.OffersMs = nowMs;
        return true;
    }

    Cat NewOffer(CatTypeDef t, long nowMs)
    {
        // Two values are a range, a single one is fixed and an empty array gives 0. For 2 to 4, a
        // draw of 0.25 gives 2.5.
        float Between(float[] r) => r.Length >= 2 ? r[0] + (float)_random.NextDouble() * (r[1] - r[0]) : r.FirstOrDefault();
        // The upper bound of Next is exclusive, so the age is 60 to 179 days. The cast to long
        // comes before the multiplication because 60 days in milliseconds already exceed an int.
        return new Cat
        {
            CatId = GameContext.NewId("c_"), OfferId = GameContext.NewId("n_"),
            Gender = _random.Next(2) == 0 ? "eMale" : "eFemale",
            BirthdayMs = nowMs - (long)_random.Next(60, 180) * 86_400_000L,
            TypeName = t.TypeName, TypeId = t.TypeId,
            Weight = new(MathF.Round(Between(t.Weight), 1), 0), Length = new(MathF.Round(Between(t.Length), 2), 0),
            Happy = new(100, 0), Healthy = new(100, 0),
            FromWhere = "eFromPark", GoldValue = t.Gold, GetRand = t.GetRand,
        };
    }

    async Task OnGetCat(GameSession s, C2S_MSG_GetCat msg)
    {
        var state = s.State!;
        var offerId = msg.StrNormalCatID ?? "";
        string? error = null;
        long now = _ctx.NowMs;
        var offer = state.Offers.FirstOrDefault(o => o.OfferId == offerId);
        // Tested first, so that a repeated request after an adoption hears that there is a cat
        // already, not that the offer is gone.
        if (state.Cat is not null) error = AlreadyHasCat;
        else if (offer is null) error = NoSuchOffer;

        if (error is null)
        {
            // The offer object itself becomes the cat, so clearing the list below does not lose
            // it.
            offer!.MyCatId = GameContext.NewId("m_");
            offer.AdoptMs = now;
            offer.LastSleepMs = now;
            offer.FromWhere = "eFromPark";
            state.Cat = offer;
            state.Offers.Clear();
            await _ctx.Store.SaveAsync(state);
            _ctx.Log.LogInformation("player {Player} adopted a cat of type {Type}", state.Player.Id, offer.TypeId);
        }
        else if (EnsureOffers(state, now))
        {
            // A refused request can still renew a stale set or drop leftover offers; the reply
            // then shows the list as it is now.
            await _ctx.Store.SaveAsync(state);
        }

        var b = Wire.NewBuilder();
        // Strings and nested tables must be finished in the builder before the table that refers
        // to them. The player info goes out on a refusal too.
        var info = PlayerWire.BuildPlayerInfo(b, state, _ctx.Catalogue, _ctx.Now, _ctx.Options.TimeZone);
        var id = b.CreateString(offerId);
        var err = b.CreateString(error ?? "");
        s.Emit(S2C.GetCatRsp, Wire.Finish(b, S2C_MSG_GetCatRsp.CreateS2C_MSG_GetCatRsp(b, id, error is null, info, err)));
        s.Emit(S2C.SvrRspOver);
    }

    Task OnCheckSensitiveWords(GameSession s, SocketEvent ev)
    {
        if (ev.Args.Count < 1 || ev.Args[0] is not string name)
        {
            _ctx.Log.LogInformation("checkSensitiveWords from {Sid}: no text argument, dropped", s.Id);
            return Task.CompletedTask;
        }
        // Asks the word list only. False does not mean that NameProblem would accept the name, as
        // length and characters are not looked at.
        s.Emit(S2C.CheckSensitiveWordsRsp, _ctx.Words.Contains(name));
        s.Emit(S2C.SvrRspOver);
        return Task.CompletedTask;
    }

    /// <summary>Why a cat name cannot be used, or null when it can.</summary>
    public string? NameProblem(string name)
    {
        if (name.Length == 0) return NameEmpty;
        // Counted as the client counts: the length of the text in UTF-16 units, which also bounds what is stored.
        if (name.Length > MaxNameLength) return NameTooLong;
        // The well-formed test has to come first: EnumerateRunes turns a lone surrogate into
        // U+FFFD, which IsBadNameChar would let pass.
        if (!IsWellFormed(name) || name.EnumerateRunes().Any(IsBadNameChar)) return NameBadChars;
        if (_ctx.Words.Contains(name)) return NameBanned;
        return null;
    }

    /// <summary>
    /// Characters a name may not hold, classed by code point (not by UTF-16 unit, where either half of a pair
    /// outside the basic plane is just a surrogate): controls, line breaks, private-use and unassigned code points,
    /// and everything invisible (format, combining and variation characters), which could also hide a banned word.
    /// </summary>
    static bool IsBadNameChar(System.Text.Rune r) =>
        System.Text.Rune.GetUnicodeCategory(r) is UnicodeCategory.Control or UnicodeCategory.PrivateUse
            or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
        || SensitiveWords.IsInvisible(r);

    /// <summary>
    /// The second argument makes the encoder throw on a lone surrogate instead of replacing it,
    /// which is what IsWellFormed relies on.
    /// </summary>
    static readonly System.Text.UTF8Encoding StrictUtf8 = new(false, true);

    static bool IsWellFormed(string s)
    {
        try { _ = StrictUtf8.GetByteCount(s); return true; }
        catch (System.Text.EncoderFallbackException) { return false; }
    }

    async Task OnFirstCatT(GameSession s, C2S_MSG_FirstCat msg)
    {
        var state = s.State!;
        // Trimmed before the check, so outer spaces neither count towards the length nor get
        // stored.
        var name = (msg.StrMyCatName ?? "").Trim();
        // The first reason that applies wins. FirstCatTutorial doubles as the mark that the cat
        // was named, so this event works once per player.
        string? error = state.Cat is null ? NoCat
            : state.Player.FirstCatTutorial ? AlreadyNamed
            : NameProblem(name);
        if (error is null)
        {
            state.Cat!.Name = name;
            state.Player.FirstCatTutorial = true;
            await _ctx.Store.SaveAsync(state);
        }
        var b = Wire.NewBuilder();
        // A refusal sends back the name the cat has now, or an empty one without a cat.
        var n = b.CreateString(error is null ? name : state.Cat?.Name ?? "");
        var e = b.CreateString(error ?? "");
        s.Emit(S2C.FirstCatTRsp, Wire.Finish(b, S2C_MSG_FirstCatRsp.CreateS2C_MSG_FirstCatRsp(b, n, e, state.Player.FirstCatTutorial)));
        s.Emit(S2C.SvrRspOver);
    }

    async Task OnTutorial(GameSession s, SocketEvent ev)
    {
        if (ev.Args.Count < 1 || ev.Args[0] is not string which || !Tutorials.TryGetValue(which, out var mark))
        {
            _ctx.Log.LogInformation("tutorial from {Sid}: unknown tutorial, dropped", s.Id);
            return;
        }
        mark(s.State!.Player);
        // Only the player record changed, so the cat and the offers are not part of this save. No
        // reply is sent, and repeating the event just sets the flag to 1 again.
        await _ctx.Store.SavePlayerAsync(s.State.Player);
    }
}
