using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Purrlo.Protocol;
using Purrlo.Server.Game;
using Purrlo.Server.SocketIo;
using PurrloMsg;
using C2S = Purrlo.Protocol.Events.ClientToServer;
using S2C = Purrlo.Protocol.Events.ServerToClient;

namespace Purrlo.Server.Rules;

/// <summary>
/// Login: "authentication" with the password check, one session per device (an older one is closed with
/// "forceClose"), a new player for a new device, the optional real-name check or tourist login, and then the
/// catalogues, the player's state and "loginOk".
/// </summary>
public sealed class LoginFlow
{
    public const string ReplacedMessage = "您的账号已在其他设备登录，当前连接已断开";
    public const string TouristTimeUsedUp = "游客体验时间已用完，请实名认证后继续游戏";
    public const string TouristTimeOver = "游客体验时间已到，请实名认证后继续游戏";
    public const string BadDevice = "设备标识无效";

    readonly GameContext _ctx;
    readonly FirstRun _firstRun;

    /// <summary>Day-to-day play: catches the cat up at login and ticks it while the player is here.</summary>
    public PlayHost? Play { get; init; }

    public LoginFlow(GameContext ctx, FirstRun firstRun)
    {
        _ctx = ctx;
        _firstRun = firstRun;
    }

    public void Register(EventRouter router)
    {
        router.On<C2S_MSG_Login>(C2S.Authentication, OnAuthentication, SessionPhase.Connected);
        router.On<C2S_MSG_CheckRealPerson>(C2S.CheckRealPerson, OnCheckRealPerson, SessionPhase.AwaitingRealName);
        router.On(C2S.RealPersonLogin, OnRealPersonLogin, SessionPhase.AwaitingRealName);
        router.On(C2S.ForceTouristLogin, OnForceTouristLogin, SessionPhase.AwaitingRealName);
    }

    static bool SamePassword(string? given, string expected)
    {
        var a = Encoding.UTF8.GetBytes(given ?? "");
        var b = Encoding.UTF8.GetBytes(expected);
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(a), SHA256.HashData(b));
    }

    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>
    /// The device identifier of a login: DevID, or Username when DevID is absent or empty. Decoded strictly: bytes
    /// that are not UTF-8 would otherwise all become U+FFFD, and two different devices the same player.
    /// </summary>
    internal static string? DeviceOf(C2S_MSG_Login msg)
    {
        var raw = msg.GetDevIDArray();
        if (raw is null || raw.Length == 0) raw = msg.GetUsernameArray();
        if (raw is null) return null;
        try { return StrictUtf8.GetString(raw); }
        catch (DecoderFallbackException) { return null; }
    }

    /// <summary>A usable device identifier: 1 to 128 visible characters.</summary>
    internal static bool IsValidDevice([NotNullWhen(true)] string? id) =>
        !string.IsNullOrWhiteSpace(id) && id.Length <= 128 && id.All(c => !char.IsControl(c));

    async Task OnAuthentication(GameSession s, C2S_MSG_Login msg)
    {
        if (!SamePassword(msg.Password, _ctx.Options.Password))
        {
            _ctx.Log.LogInformation("authentication from {Sid}: refused", s.Id);
            s.Phase = SessionPhase.Closed;
            s.Emit(S2C.Unauthorized);
            await s.Connection.DisconnectAsync();
            return;
        }
        var device = DeviceOf(msg);
        if (!IsValidDevice(device))
        {
            _ctx.Log.LogInformation("authentication from {Sid}: no usable device identifier", s.Id);
            s.Phase = SessionPhase.Closed;
            s.Emit(S2C.LoginFailed, BadDevice);
            await s.Connection.DisconnectAsync();
            return;
        }

        // Known before the lock is taken: a connection that ends while this login waits or works is then closed
        // under the same lock, after the login, instead of being forgotten and left registered for the device.
        s.DeviceId = device;
        using (await _ctx.Locks.AcquireAsync(device))
        {
            if (s.Connection.IsClosed || s.Phase == SessionPhase.Closed) return;
            if (_ctx.SessionsByDevice.TryGetValue(device, out var previous) && previous != s)
            {
                _ctx.Log.LogInformation("device of {Sid} logged in again from {New}: closing the older connection", previous.Id, s.Id);
                await EndSessionAsync(previous);
                previous.Emit(S2C.ForceClose, ReplacedMessage);
                _ = previous.Connection.DisconnectAsync();
            }
            _ctx.SessionsByDevice[device] = s;

            var state = _ctx.Store.LoadByDevice(device);
            bool isNew = state is null;
            if (state is null)
            {
                state = NewPlayer(device);
                _ctx.Log.LogInformation("new player {Player} for {Sid}", state.Player.Id, s.Id);
            }
            s.State = state;

            if (_ctx.Options.RealNameRequired && state.Player.RealName is not { IsOk: true })
            {
                if (isNew) await _ctx.Store.SaveAsync(state);
                s.Emit(S2C.Authenticated);
                s.Phase = SessionPhase.AwaitingRealName;
                s.Emit(S2C.MustCheckRealPerson);
                return;
            }
            s.Emit(S2C.Authenticated);
            await CompleteLoginAsync(s, saveAll: isNew);
        }
    }

    PlayerState NewPlayer(string device)
    {
        long now = _ctx.NowMs;
        var first = _ctx.Catalogue.FirstLevel;
        var p = new Player
        {
            Id = GameContext.NewId("p_"), DeviceId = device, CreatedMs = now, Gold = _ctx.Catalogue.InitGold,
            Love = first.Love, CurLoveLevel = first.Level, OnceMaxLoveLevel = first.Level,
        };
        return new PlayerState { Player = p };
    }

    /// <summary>Sends the catalogues and the player's state, then "loginOk". Runs under the device lock.</summary>
    async Task CompleteLoginAsync(GameSession s, bool saveAll = false)
    {
        var state = s.State!;
        var p = state.Player;
        long now = _ctx.NowMs;
        p.LastLoginMs = now;
        p.TotalGameCount++;
        bool lived = Play?.CatchUp(state) ?? false;
        if (_firstRun.EnsureOffers(state, now) || saveAll || lived) await _ctx.Store.SaveAsync(state);
        else await _ctx.Store.SavePlayerAsync(p);

        s.LoginAtMs = now;
        s.LoginAtRealMs = RealNowMs;
        s.Phase = SessionPhase.LoggedIn;
        s.Emit(S2C.AllBasicItems, _ctx.AllBasicItems);
        s.Emit(S2C.AllShopItems, _ctx.Catalogue.AllShopItemsPayload(now));
        s.Emit(S2C.AllCureItems, _ctx.AllCureItems);
        s.Emit(S2C.AllLoveLevel, _ctx.AllLoveLevels);
        s.Emit(S2C.AllPlayerActions, _ctx.AllPlayerActions);
        s.Emit(S2C.GlobalParam, _ctx.GlobalParam);
        s.Emit(S2C.PlayerInfo, PlayerWire.PlayerInfoPayload(state, _ctx.Catalogue, _ctx.Now, _ctx.Options.TimeZone));
        s.Emit(S2C.CatMsgs, PlayerWire.CatMsgsPayload(state));
        s.Emit(S2C.LoginOk);
        Play?.StartTicking(s);
        _ctx.Log.LogInformation("player {Player} logged in on {Sid}{Tourist}", p.Id, s.Id, s.Tourist ? " as a tourist" : "");
        if (s.Tourist) StartTouristTimer(s);
    }

    async Task OnCheckRealPerson(GameSession s, C2S_MSG_CheckRealPerson msg)
    {
        var name = msg.Name?.Trim() ?? "";
        var today = DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(_ctx.Now, _ctx.Options.TimeZone).DateTime);
        var card = IdCard.IsValidName(name) ? IdCard.Parse(msg.CardID, today) : null;
        var b = Wire.NewBuilder();
        if (card is not null)
        {
            var record = new RealName(name, card.Masked, card.Area, card.Sex, card.Birthday, true);
            s.State!.Player.RealName = record;
            await _ctx.Store.SavePlayerAsync(s.State.Player);
            var rp = PlayerWire.BuildRealPerson(b, record);
            s.Emit(S2C.CheckRealPersonRsp, Wire.Finish(b, S2C_MSG_CheckRealPersonRsp.CreateS2C_MSG_CheckRealPersonRsp(b, rp)));
            _ctx.Log.LogInformation("real-name check of {Sid} passed", s.Id);
        }
        else
        {
            s.Emit(S2C.CheckRealPersonRsp, Wire.Finish(b, S2C_MSG_CheckRealPersonRsp.CreateS2C_MSG_CheckRealPersonRsp(b)));
            _ctx.Log.LogInformation("real-name check of {Sid} failed", s.Id);
        }
        s.Emit(S2C.SvrRspOver);
    }

    async Task OnRealPersonLogin(GameSession s, SocketEvent ev)
    {
        if (s.State!.Player.RealName is not { IsOk: true })
        {
            s.Emit(S2C.MustCheckRealPerson);
            return;
        }
        await CompleteLoginAsync(s);
        s.Emit(S2C.SvrRspOver);
    }

    /// <summary>
    /// Now on the real clock. The tourist limits (an hour of play, one trial in 15 days) are about a person's time:
    /// they follow the real clock also when the game clock runs faster (<see cref="ServerOptions.TimeScale"/>).
    /// </summary>
    long RealNowMs => _ctx.Options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    async Task OnForceTouristLogin(GameSession s, SocketEvent ev)
    {
        var p = s.State!.Player;
        long now = RealNowMs;
        // A trial stamped ahead of now (by a sped-up game clock of an earlier version, or a clock set back) counts from now.
        if (p.TouristSinceMs > now) p.TouristSinceMs = now;
        if (p.TouristSinceMs == 0 || now - p.TouristSinceMs >= (long)_ctx.Options.TouristRetryAfter.TotalMilliseconds)
        {
            p.TouristSinceMs = now;
            p.TouristPlayedMs = 0;
        }
        if (p.TouristPlayedMs >= (long)_ctx.Options.TouristPlayLimit.TotalMilliseconds)
        {
            await _ctx.Store.SavePlayerAsync(p);
            s.Phase = SessionPhase.Closed;
            s.Emit(S2C.LoginFailed, TouristTimeUsedUp);
            _ = s.Connection.DisconnectAsync();
            return;
        }
        s.Tourist = true;
        await CompleteLoginAsync(s);
        s.Emit(S2C.SvrRspOver);
    }

    void StartTouristTimer(GameSession s)
    {
        var p = s.State!.Player;
        var left = _ctx.Options.TouristPlayLimit - TimeSpan.FromMilliseconds(p.TouristPlayedMs);
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        var cts = new CancellationTokenSource();
        s.TouristTimer = cts;
        _ = Task.Run(async () =>
        {
            try { await Task.Delay(left, _ctx.Options.Clock, cts.Token); }
            catch (OperationCanceledException) { return; }
            using (await _ctx.Locks.AcquireAsync(s.DeviceId!))
            {
                if (s.Phase != SessionPhase.LoggedIn) return;
                await EndSessionAsync(s);
                s.Emit(S2C.ForceClose, TouristTimeOver);
                _ = s.Connection.DisconnectAsync();
            }
        });
    }

    /// <summary>Closes a connection that has not sent a usable "authentication" in time.</summary>
    public void WatchAuthentication(GameSession s)
    {
        var timeout = _ctx.Options.AuthenticationTimeout;
        if (timeout == Timeout.InfiniteTimeSpan) return;
        _ = Task.Run(async () =>
        {
            // A wait that ends with the connection: a bare delay would keep the closed session (and its player's
            // state) reachable until the time-out, so that every burst of logins stayed in memory for that long.
            await ((Task)s.Connection.Closed).WaitAsync(timeout).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            if (s.Connection.IsClosed || s.DeviceId is not null || s.Phase != SessionPhase.Connected) return;
            _ctx.Log.LogInformation("connection {Sid}: no authentication within {Timeout} ms, closing", s.Id, (int)timeout.TotalMilliseconds);
            s.Phase = SessionPhase.Closed;
            await s.Connection.DisconnectAsync();
        });
    }

    /// <summary>Connection ended: write the play time back and forget the session.</summary>
    public async Task OnDisconnectedAsync(GameSession s)
    {
        s.TouristTimer?.Cancel();
        if (s.DeviceId is null) { s.Phase = SessionPhase.Closed; return; }
        using (await _ctx.Locks.AcquireAsync(s.DeviceId))
        {
            await EndSessionAsync(s);
            _ctx.SessionsByDevice.TryRemove(new KeyValuePair<string, GameSession>(s.DeviceId, s));
        }
    }

    /// <summary>Closes a session's books once: logout time and play time. Runs under the device lock.</summary>
    async Task EndSessionAsync(GameSession s)
    {
        var wasLoggedIn = s.Phase == SessionPhase.LoggedIn;
        s.Phase = SessionPhase.Closed;
        s.TouristTimer?.Cancel();
        if (!wasLoggedIn || s.Accounted || s.State is null) return;
        s.Accounted = true;
        long now = _ctx.NowMs;
        var p = s.State.Player;
        long played = Math.Max(0, now - s.LoginAtMs);
        p.LastLogoutMs = now;
        p.TotalGameMs += played;
        if (s.Tourist) p.TouristPlayedMs += Math.Max(0, RealNowMs - s.LoginAtRealMs);
        // The whole state: the cat's meters move on every tick without a save of their own.
        await _ctx.Store.SaveAsync(s.State);
    }
}
