using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Purrlo.Server.Game;

namespace Purrlo.Server.Store;

/// <summary>
/// The player store: one SQLite file. A player's state is loaded whole and saved whole or by its player row; an
/// answer sent after a save has completed always describes committed data. Writes go through one writer (group
/// commit); reads run in parallel (WAL) on connections this store keeps open: the library's own pool serialises
/// every open and close on one monitor, which capped the logins a second whatever the number of cores.
/// </summary>
public sealed class GameStore : IPlayerStore
{
    /// <summary>Schema migrations, in order; the version table records how many have run.</summary>
    static readonly string[] Migrations =
    [
        """
        CREATE TABLE players (
            id TEXT PRIMARY KEY,
            device_id TEXT NOT NULL UNIQUE,
            nickname TEXT NOT NULL DEFAULT '',
            gold INTEGER NOT NULL,
            love INTEGER NOT NULL,
            cur_love_level INTEGER NOT NULL,
            once_max_love_level INTEGER NOT NULL,
            first_cat_tutorial INTEGER NOT NULL,
            park_tutorial INTEGER NOT NULL, shop_tutorial INTEGER NOT NULL,
            home_tutorial INTEGER NOT NULL, feed_cat_tutorial INTEGER NOT NULL,
            hair_balls INTEGER NOT NULL,
            created_ms INTEGER NOT NULL, last_login_ms INTEGER NOT NULL, last_logout_ms INTEGER NOT NULL,
            total_game_ms INTEGER NOT NULL, total_game_count INTEGER NOT NULL,
            offers_ms INTEGER NOT NULL,
            check_in_days INTEGER NOT NULL, check_in_turns INTEGER NOT NULL,
            check_in_total_gold INTEGER NOT NULL, check_in_last_ms INTEGER NOT NULL,
            real_name TEXT, real_card_masked TEXT, real_area TEXT, real_sex TEXT, real_birthday TEXT, real_ok INTEGER,
            tourist_since_ms INTEGER NOT NULL, tourist_played_ms INTEGER NOT NULL
        );
        CREATE TABLE cats (
            cat_id TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players(id),
            owned INTEGER NOT NULL,            -- 1 = the player's cat, 0 = an offer in the park
            position INTEGER NOT NULL,
            offer_id TEXT NOT NULL, my_cat_id TEXT NOT NULL, name TEXT NOT NULL, change_name_count INTEGER NOT NULL,
            gender TEXT NOT NULL, birthday_ms INTEGER NOT NULL, type_name TEXT NOT NULL, type_id INTEGER NOT NULL,
            weight_base REAL NOT NULL, weight_add REAL NOT NULL, length_base REAL NOT NULL, length_add REAL NOT NULL,
            happy_base REAL NOT NULL, happy_add REAL NOT NULL, healthy_base REAL NOT NULL, healthy_add REAL NOT NULL,
            from_where TEXT NOT NULL, gold_value INTEGER NOT NULL, get_rand INTEGER NOT NULL,
            adopt_ms INTEGER NOT NULL, last_eat_ms INTEGER NOT NULL, last_playing_ms INTEGER NOT NULL,
            last_shit_ms INTEGER NOT NULL, last_drink_ms INTEGER NOT NULL, last_sleep_ms INTEGER NOT NULL,
            last_welcome_ms INTEGER NOT NULL, is_dead INTEGER NOT NULL, run_away INTEGER NOT NULL
        );
        CREATE INDEX cats_player ON cats(player_id);
        CREATE TABLE items (
            id TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players(id),
            position INTEGER NOT NULL,
            basic_item_id TEXT NOT NULL,
            count INTEGER NOT NULL, buy_ms INTEGER NOT NULL, used_count INTEGER NOT NULL, in_use INTEGER NOT NULL,
            fill_capacity INTEGER NOT NULL, fill_type TEXT NOT NULL, fill_items TEXT NOT NULL,
            UNIQUE(player_id, basic_item_id)
        );
        CREATE INDEX items_player ON items(player_id);
        """,
        // Day-to-day play: a grooming tool's remaining uses, and the player's life document (needs, tasks,
        // message log, diary, hospital records, care dates, warnings, daily limits).
        """
        ALTER TABLE items ADD COLUMN life_time INTEGER NOT NULL DEFAULT 0;
        CREATE TABLE player_life (
            player_id TEXT PRIMARY KEY REFERENCES players(id),
            data TEXT NOT NULL
        );
        """,
    ];

    readonly string _connectionString;

    public string Path { get; }

    public GameStore(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Cache = SqliteCacheMode.Private, Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
        using var c = Open();
        Exec(c, "PRAGMA journal_mode=WAL;");
        Migrate(c);
    }

    public int SchemaVersion
    {
        get
        {
            using var lease = Read();
            return Convert.ToInt32(lease.Connection.Command("SELECT version FROM schema_version").ExecuteScalar());
        }
    }

    // ------------------------------------------------------------------ readers

    readonly ConcurrentBag<CachedConnection> _readers = new();
    int _idleReaders;
    volatile bool _disposed;

    /// <summary>Idle reader connections kept open; a burst beyond it opens more and closes them afterwards.</summary>
    static readonly int MaxIdleReaders = Math.Clamp(Environment.ProcessorCount * 2, 4, 64);

    /// <summary>An open reader connection, returned to the store when disposed.</summary>
    ReaderLease Read()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_readers.TryTake(out var c))
        {
            Interlocked.Decrement(ref _idleReaders);
            return new ReaderLease(this, c);
        }
        return new ReaderLease(this, new CachedConnection(Open()));
    }

    void Return(CachedConnection c)
    {
        if (_disposed || Interlocked.Increment(ref _idleReaders) > MaxIdleReaders)
        {
            if (!_disposed) Interlocked.Decrement(ref _idleReaders);
            c.Dispose();
            return;
        }
        _readers.Add(c);
        // Dispose may have drained the bag between the check and the add.
        if (_disposed && _readers.TryTake(out var late)) late.Dispose();
    }

    readonly struct ReaderLease(GameStore store, CachedConnection connection) : IDisposable
    {
        public CachedConnection Connection => connection;
        public void Dispose() => store.Return(connection);
    }

    SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        Exec(c, "PRAGMA foreign_keys=ON; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=30000;");
        return c;
    }

    static void Exec(SqliteConnection c, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static void Migrate(SqliteConnection c)
    {
        Exec(c, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        using (var init = c.CreateCommand())
        {
            init.CommandText = "INSERT INTO schema_version (version) SELECT 0 WHERE NOT EXISTS (SELECT 1 FROM schema_version)";
            init.ExecuteNonQuery();
        }
        int version;
        using (var q = c.CreateCommand())
        {
            q.CommandText = "SELECT version FROM schema_version";
            version = Convert.ToInt32(q.ExecuteScalar());
        }
        if (version > Migrations.Length)
            throw new InvalidOperationException($"the store was written by a newer server (schema {version}, this server knows {Migrations.Length})");
        for (int v = version; v < Migrations.Length; v++)
        {
            using var tx = c.BeginTransaction();
            Exec(c, Migrations[v], tx);
            Exec(c, $"UPDATE schema_version SET version = {v + 1}", tx);
            tx.Commit();
        }
    }

    // ------------------------------------------------------------------ players

    /// <summary>The state of the player on this device, or null when the device is new.</summary>
    public PlayerState? LoadByDevice(string deviceId)
    {
        using var lease = Read();
        var c = lease.Connection;
        // One read transaction: one snapshot for the four queries, and one lock taken instead of four. Begun and
        // ended by kept statements: the connection's own transaction object prepares BEGIN and COMMIT anew each time.
        c.Command("BEGIN").ExecuteNonQuery();
        try
        {
            var state = Load(c, deviceId);
            c.Command("COMMIT").ExecuteNonQuery();
            return state;
        }
        catch
        {
            // The failed statement may have ended the transaction already.
            try { c.Command("ROLLBACK").ExecuteNonQuery(); } catch (SqliteException) { }
            throw;
        }
    }

    PlayerState? Load(CachedConnection c, string deviceId)
    {
        var cmd = c.Command("SELECT * FROM players WHERE device_id = $d");
        cmd.Parameters.AddWithValue("$d", deviceId);
        Player? p;
        using (var r = cmd.ExecuteReader())
            p = r.Read() ? ReadPlayer(r, new Columns(r)) : null;
        if (p is null) return null;

        var state = new PlayerState { Player = p };
        string? lifeJson = null;
        int catRows = 0;
        var cc = c.Command("SELECT * FROM cats WHERE player_id = $p ORDER BY owned DESC, position");
        cc.Parameters.AddWithValue("$p", p.Id);
        using (var r = cc.ExecuteReader())
        {
            var cols = new Columns(r);
            int owned = cols["owned"];
            while (r.Read())
            {
                catRows++;
                var cat = ReadCat(r, cols);
                if (r.GetInt64(owned) == 1) state.Cat = cat;
                else state.Offers.Add(cat);
            }
        }
        var ic = c.Command("SELECT * FROM items WHERE player_id = $p ORDER BY position");
        ic.Parameters.AddWithValue("$p", p.Id);
        using (var r = ic.ExecuteReader())
        {
            var cols = new Columns(r);
            while (r.Read()) state.Items.Add(ReadItem(r, cols));
        }
        var lc = c.Command("SELECT data FROM player_life WHERE player_id = $p");
        lc.Parameters.AddWithValue("$p", p.Id);
        if (lc.ExecuteScalar() is string json)
        {
            state.Life = JsonSerializer.Deserialize<PlayerLife>(json, LifeJson) ?? new();
            lifeJson = json;
        }
        var loadedCats = CatRows(state);
        var loadedItems = ItemRows(state);
        // Rows the state cannot hold (a second owned cat, say) are only cleaned by a whole save.
        if (loadedCats.Count == catRows && loadedItems.Count == state.Items.Count)
            _committed.AddOrUpdate(state, new Committed { Cats = loadedCats, Items = loadedItems, LifeJson = lifeJson });
        return state;
    }

    public int CountPlayers()
    {
        using var lease = Read();
        return Convert.ToInt32(lease.Connection.Command("SELECT COUNT(*) FROM players").ExecuteScalar());
    }

    /// <summary>
    /// What the store last committed of a state it loaded or saved: its cat, offer and item rows and its life
    /// document. A save then writes only the rows that differ (and deletes the ones gone), instead of deleting and
    /// inserting them all: the one writer is what every save waits for, and most saves change one or two rows.
    /// The player row is always written, since <see cref="SavePlayerAsync"/> writes it without this record.
    /// </summary>
    internal sealed class Committed
    {
        public required Dictionary<string, object?[]> Cats { get; init; }
        public required Dictionary<string, object?[]> Items { get; init; }
        public required string? LifeJson { get; init; }
    }

    readonly System.Runtime.CompilerServices.ConditionalWeakTable<PlayerState, Committed> _committed = new();

    /// <summary>For the benchmarks: every save deletes and rewrites all of the player's rows, as before.</summary>
    internal bool WholeSaves { get; set; }

    static Dictionary<string, object?[]> CatRows(PlayerState s)
    {
        var rows = new Dictionary<string, object?[]>(StringComparer.Ordinal);
        if (s.Cat is not null) rows[s.Cat.CatId] = CatRow(s.Player.Id, s.Cat, owned: true, 0);
        for (int i = 0; i < s.Offers.Count; i++) rows.TryAdd(s.Offers[i].CatId, CatRow(s.Player.Id, s.Offers[i], owned: false, i));
        return rows;
    }

    static Dictionary<string, object?[]> ItemRows(PlayerState s)
    {
        var rows = new Dictionary<string, object?[]>(StringComparer.Ordinal);
        for (int i = 0; i < s.Items.Count; i++) rows.TryAdd(s.Items[i].Id, ItemRow(s.Player.Id, s.Items[i], i));
        return rows;
    }

    static bool SameRow(object?[] a, object?[] b)
    {
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++) if (!Equals(a[i], b[i])) return false;
        return true;
    }

    /// <summary>Writes the state of one player (player, cat, offers, items, life) atomically.</summary>
    public async Task SaveAsync(PlayerState s)
    {
        // The rows are built by the caller, in parallel with other players, rather than on the one writer thread.
        string id = s.Player.Id;
        string lifeJson = JsonSerializer.Serialize(s.Life, LifeJson);
        var cats = CatRows(s);
        var items = ItemRows(s);
        var after = new Committed { Cats = cats, Items = items, LifeJson = lifeJson };
        await WriteAsync(b =>
        {
            // Decided here, on the writer, in queue order: the last record is that of the latest write of this
            // state already in the transaction, else what was committed.
            var before = WholeSaves ? null : b.Pending.TryGetValue(s, out var p) ? p : _committed.TryGetValue(s, out var c) ? c : null;
            b.Pending[s] = after;
            WritePlayer(b, s.Player);
            if (before is null)
            {
                var del = b.Command("DELETE FROM cats WHERE player_id = $p; DELETE FROM items WHERE player_id = $p;");
                del.Parameters.AddWithValue("$p", id);
                del.ExecuteNonQuery();
            }
            else
            {
                foreach (var gone in before.Cats.Keys.Where(k => !cats.ContainsKey(k)))
                    ExecDelete(b, "DELETE FROM cats WHERE player_id = $p AND cat_id = $id", id, gone);
                foreach (var gone in before.Items.Keys.Where(k => !items.ContainsKey(k)))
                    ExecDelete(b, "DELETE FROM items WHERE player_id = $p AND id = $id", id, gone);
            }
            foreach (var (key, row) in cats)
                if (before is null || !before.Cats.TryGetValue(key, out var old) || !SameRow(old, row)) ExecRow(b, CatUpsert, CatParams, row);
            foreach (var (key, row) in items)
                if (before is null || !before.Items.TryGetValue(key, out var old) || !SameRow(old, row)) ExecRow(b, ItemUpsert, ItemParams, row);
            if (before is null || before.LifeJson != lifeJson)
            {
                var life = b.Command("INSERT INTO player_life (player_id, data) VALUES ($p, $d) ON CONFLICT(player_id) DO UPDATE SET data = $d");
                life.Parameters.AddWithValue("$p", id);
                life.Parameters.AddWithValue("$d", lifeJson);
                life.ExecuteNonQuery();
            }
        });
    }

    static readonly JsonSerializerOptions LifeJson = new() { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals };

    /// <summary>Writes only the player's own row (gold, love, tutorials, times…), when nothing else changed.</summary>
    public Task SavePlayerAsync(Player p) => WriteAsync(b => WritePlayer(b, p));

    // ------------------------------------------------------------------ group commit

    readonly System.Threading.Channels.Channel<(Action<WriteBatch> Write, TaskCompletionSource Done)> _writes =
        System.Threading.Channels.Channel.CreateUnbounded<(Action<WriteBatch>, TaskCompletionSource)>(
            new System.Threading.Channels.UnboundedChannelOptions { SingleReader = true });
    Task? _writer;

    /// <summary>
    /// Queues a write and completes once it is committed. One writer drains the queue and commits every waiting
    /// write in one transaction, so many players saving at once share the cost of a commit.
    /// </summary>
    Task WriteAsync(Action<WriteBatch> write)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_writes.Writer.TryWrite((write, done))) throw new ObjectDisposedException(nameof(GameStore));
        lock (_writes) _writer ??= Task.Run(WriterLoopAsync);
        return done.Task;
    }

    /// <summary>
    /// The writer's connection and its statements, prepared once and kept: preparing the same few statements
    /// again for every row was most of the writer's time, and the writer is the one thread every save waits for.
    /// </summary>
    sealed class WriteBatch(SqliteConnection connection) : CachedConnection(connection)
    {
        public SqliteTransaction? Transaction { get; set; }

        public override SqliteCommand Command(string sql)
        {
            var cmd = base.Command(sql);
            cmd.Transaction = Transaction;
            return cmd;
        }

        /// <summary>The rows the current transaction writes for each state, recorded as committed once it is.</summary>
        public Dictionary<PlayerState, Committed> Pending { get; } = new(ReferenceEqualityComparer.Instance);
    }

    /// <summary>A connection and its statements, each prepared once and kept for the connection's life.</summary>
    class CachedConnection(SqliteConnection connection) : IDisposable
    {
        readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);

        public SqliteConnection Connection => connection;

        /// <summary>The command for this text, with no parameters bound yet.</summary>
        public virtual SqliteCommand Command(string sql)
        {
            if (!_commands.TryGetValue(sql, out var cmd))
            {
                cmd = connection.CreateCommand();
                cmd.CommandText = sql;
                _commands.Add(sql, cmd);
            }
            cmd.Parameters.Clear();
            return cmd;
        }

        public void Dispose()
        {
            foreach (var cmd in _commands.Values) cmd.Dispose();
            connection.Dispose();
        }
    }

    long _writerBusyTicks, _writes_, _commits;

    /// <summary>Time the writer has spent writing and committing, the writes and the commits (for the benchmarks).</summary>
    internal (TimeSpan Busy, long Writes, long Commits) WriterStats =>
        (TimeSpan.FromTicks(Interlocked.Read(ref _writerBusyTicks)), Interlocked.Read(ref _writes_), Interlocked.Read(ref _commits));

    async Task WriterLoopAsync()
    {
        using var b = new WriteBatch(Open());
        var c = b.Connection;
        var batch = new List<(Action<WriteBatch> Write, TaskCompletionSource Done)>();
        while (await _writes.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < 256 && _writes.Reader.TryRead(out var w)) batch.Add(w);
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                b.Pending.Clear();
                using (var tx = c.BeginTransaction())
                {
                    b.Transaction = tx;
                    foreach (var w in batch) w.Write(b);
                    tx.Commit();
                }
                Promote(b);
                Account(t0, batch.Count);
                foreach (var w in batch) w.Done.TrySetResult();
            }
            catch (Exception) when (batch.Count > 1)
            {
                // One write failed: the batch was rolled back; redo each alone so only the faulty one fails.
                foreach (var w in batch)
                {
                    try
                    {
                        b.Pending.Clear();
                        using var tx = c.BeginTransaction();
                        b.Transaction = tx;
                        w.Write(b);
                        tx.Commit();
                        Promote(b);
                        w.Done.TrySetResult();
                    }
                    catch (Exception ex) { w.Done.TrySetException(ex); }
                }
            }
            catch (Exception ex)
            {
                batch[0].Done.TrySetException(ex);
            }
        }
    }

    /// <summary>The transaction committed: its rows are now what the file holds for those states.</summary>
    void Promote(WriteBatch b)
    {
        foreach (var (state, rows) in b.Pending) _committed.AddOrUpdate(state, rows);
        b.Pending.Clear();
    }

    void Account(long startTimestamp, int writes)
    {
        Interlocked.Add(ref _writerBusyTicks, System.Diagnostics.Stopwatch.GetElapsedTime(startTimestamp).Ticks);
        Interlocked.Add(ref _writes_, writes);
        Interlocked.Increment(ref _commits);
    }

    static void WritePlayer(WriteBatch b, Player p)
    {
        var cmd = b.Command(PlayerUpsert);
        var a = cmd.Parameters;
        a.AddWithValue("$id", p.Id); a.AddWithValue("$dev", p.DeviceId); a.AddWithValue("$nick", p.Nickname);
        a.AddWithValue("$gold", p.Gold); a.AddWithValue("$love", p.Love); a.AddWithValue("$cur", p.CurLoveLevel);
        a.AddWithValue("$max", p.OnceMaxLoveLevel); a.AddWithValue("$fct", p.FirstCatTutorial ? 1 : 0);
        a.AddWithValue("$park", p.ParkTutorial); a.AddWithValue("$shop", p.ShopTutorial); a.AddWithValue("$home", p.HomeTutorial);
        a.AddWithValue("$feed", p.FeedCatTutorial); a.AddWithValue("$hair", p.HairBalls); a.AddWithValue("$created", p.CreatedMs);
        a.AddWithValue("$login", p.LastLoginMs); a.AddWithValue("$logout", p.LastLogoutMs); a.AddWithValue("$tgt", p.TotalGameMs);
        a.AddWithValue("$tgc", p.TotalGameCount); a.AddWithValue("$offers", p.OffersMs); a.AddWithValue("$cid", p.CheckInDays);
        a.AddWithValue("$cit", p.CheckInTurns); a.AddWithValue("$cig", p.CheckInTotalGold); a.AddWithValue("$cil", p.CheckInLastMs);
        var rn = p.RealName;
        a.AddWithValue("$rn", (object?)rn?.Name ?? DBNull.Value); a.AddWithValue("$rc", (object?)rn?.MaskedCard ?? DBNull.Value);
        a.AddWithValue("$ra", (object?)rn?.Area ?? DBNull.Value); a.AddWithValue("$rs", (object?)rn?.Sex ?? DBNull.Value);
        a.AddWithValue("$rb", (object?)rn?.Birthday ?? DBNull.Value); a.AddWithValue("$rok", rn is null ? DBNull.Value : rn.IsOk ? 1 : 0);
        a.AddWithValue("$ts", p.TouristSinceMs); a.AddWithValue("$tp", p.TouristPlayedMs);
        cmd.ExecuteNonQuery();
    }

    const string PlayerUpsert = """
            INSERT INTO players (id, device_id, nickname, gold, love, cur_love_level, once_max_love_level, first_cat_tutorial,
              park_tutorial, shop_tutorial, home_tutorial, feed_cat_tutorial, hair_balls, created_ms, last_login_ms, last_logout_ms,
              total_game_ms, total_game_count, offers_ms, check_in_days, check_in_turns, check_in_total_gold, check_in_last_ms,
              real_name, real_card_masked, real_area, real_sex, real_birthday, real_ok, tourist_since_ms, tourist_played_ms)
            VALUES ($id, $dev, $nick, $gold, $love, $cur, $max, $fct, $park, $shop, $home, $feed, $hair, $created, $login, $logout,
              $tgt, $tgc, $offers, $cid, $cit, $cig, $cil, $rn, $rc, $ra, $rs, $rb, $rok, $ts, $tp)
            ON CONFLICT(id) DO UPDATE SET nickname=$nick, gold=$gold, love=$love, cur_love_level=$cur, once_max_love_level=$max,
              first_cat_tutorial=$fct, park_tutorial=$park, shop_tutorial=$shop, home_tutorial=$home, feed_cat_tutorial=$feed,
              hair_balls=$hair, last_login_ms=$login, last_logout_ms=$logout, total_game_ms=$tgt, total_game_count=$tgc,
              offers_ms=$offers, check_in_days=$cid, check_in_turns=$cit, check_in_total_gold=$cig, check_in_last_ms=$cil,
              real_name=$rn, real_card_masked=$rc, real_area=$ra, real_sex=$rs, real_birthday=$rb, real_ok=$rok,
              tourist_since_ms=$ts, tourist_played_ms=$tp
            """;

    static Player ReadPlayer(SqliteDataReader r, Columns o)
    {
        long L(string n) => r.GetInt64(o[n]);
        string? S(string n) => r.IsDBNull(o[n]) ? null : r.GetString(o[n]);
        var p = new Player
        {
            Id = r.GetString(o["id"]), DeviceId = r.GetString(o["device_id"]),
            Nickname = S("nickname") ?? "", Gold = (int)L("gold"), Love = (int)L("love"), CurLoveLevel = (int)L("cur_love_level"),
            OnceMaxLoveLevel = (int)L("once_max_love_level"), FirstCatTutorial = L("first_cat_tutorial") != 0,
            ParkTutorial = (int)L("park_tutorial"), ShopTutorial = (int)L("shop_tutorial"), HomeTutorial = (int)L("home_tutorial"),
            FeedCatTutorial = (int)L("feed_cat_tutorial"), HairBalls = L("hair_balls"), CreatedMs = L("created_ms"),
            LastLoginMs = L("last_login_ms"), LastLogoutMs = L("last_logout_ms"), TotalGameMs = L("total_game_ms"),
            TotalGameCount = L("total_game_count"), OffersMs = L("offers_ms"), CheckInDays = (int)L("check_in_days"),
            CheckInTurns = (int)L("check_in_turns"), CheckInTotalGold = (int)L("check_in_total_gold"), CheckInLastMs = L("check_in_last_ms"),
            TouristSinceMs = L("tourist_since_ms"), TouristPlayedMs = L("tourist_played_ms"),
        };
        if (S("real_name") is { } name)
            p.RealName = new RealName(name, S("real_card_masked") ?? "", S("real_area") ?? "", S("real_sex") ?? "", S("real_birthday") ?? "", L("real_ok") != 0);
        return p;
    }

    const string CatUpsert = """
        INSERT OR REPLACE INTO cats VALUES ($cat, $player, $owned, $pos, $offer, $my, $name, $cnc, $gender, $birth, $tname, $tid,
          $wb, $wa, $lb, $la, $hb, $ha, $yb, $ya, $from, $gold, $rand, $adopt, $eat, $play, $shit, $drink, $sleep, $welcome, $dead, $run)
        """;

    static readonly string[] CatParams =
    [
        "$cat", "$player", "$owned", "$pos", "$offer", "$my", "$name", "$cnc", "$gender", "$birth", "$tname", "$tid",
        "$wb", "$wa", "$lb", "$la", "$hb", "$ha", "$yb", "$ya", "$from", "$gold", "$rand", "$adopt", "$eat", "$play",
        "$shit", "$drink", "$sleep", "$welcome", "$dead", "$run",
    ];

    /// <summary>A cat's row, in the order of <see cref="CatParams"/>.</summary>
    static object?[] CatRow(string playerId, Cat k, bool owned, int position) =>
    [
        k.CatId, playerId, owned ? 1 : 0, position, k.OfferId, k.MyCatId, k.Name, k.ChangeNameCount, k.Gender, k.BirthdayMs,
        k.TypeName, k.TypeId, k.Weight.Base, k.Weight.Add, k.Length.Base, k.Length.Add, k.Happy.Base, k.Happy.Add,
        k.Healthy.Base, k.Healthy.Add, k.FromWhere, k.GoldValue, k.GetRand, k.AdoptMs, k.LastEatMs, k.LastPlayingMs,
        k.LastShitMs, k.LastDrinkMs, k.LastSleepMs, k.LastWelcomeMs, k.IsDead ? 1 : 0, k.RunAway ? 1 : 0,
    ];

    static Cat ReadCat(SqliteDataReader r, Columns o)
    {
        long L(string n) => r.GetInt64(o[n]);
        float F(string n) => (float)r.GetDouble(o[n]);
        string S(string n) => r.GetString(o[n]);
        return new Cat
        {
            CatId = S("cat_id"), OfferId = S("offer_id"), MyCatId = S("my_cat_id"), Name = S("name"),
            ChangeNameCount = (int)L("change_name_count"), Gender = S("gender"), BirthdayMs = L("birthday_ms"),
            TypeName = S("type_name"), TypeId = (int)L("type_id"),
            Weight = new(F("weight_base"), F("weight_add")), Length = new(F("length_base"), F("length_add")),
            Happy = new(F("happy_base"), F("happy_add")), Healthy = new(F("healthy_base"), F("healthy_add")),
            FromWhere = S("from_where"), GoldValue = (int)L("gold_value"), GetRand = (int)L("get_rand"), AdoptMs = L("adopt_ms"),
            LastEatMs = L("last_eat_ms"), LastPlayingMs = L("last_playing_ms"), LastShitMs = L("last_shit_ms"),
            LastDrinkMs = L("last_drink_ms"), LastSleepMs = L("last_sleep_ms"), LastWelcomeMs = L("last_welcome_ms"),
            IsDead = L("is_dead") != 0, RunAway = L("run_away") != 0,
        };
    }

    const string ItemUpsert =
        "INSERT OR REPLACE INTO items VALUES ($id, $player, $pos, $basic, $count, $buy, $used, $inuse, $cap, $ftype, $fitems, $life)";

    static readonly string[] ItemParams = ["$id", "$player", "$pos", "$basic", "$count", "$buy", "$used", "$inuse", "$cap", "$ftype", "$fitems", "$life"];

    /// <summary>An item's row, in the order of <see cref="ItemParams"/>.</summary>
    static object?[] ItemRow(string playerId, OwnedItem i, int position) =>
    [
        i.Id, playerId, position, i.BasicItemId, i.Count, i.BuyMs, i.UsedCount, i.InUse ? 1 : 0, i.FillCapacity, i.FillType,
        JsonSerializer.Serialize(i.FillItems), i.LifeTime,
    ];

    static void ExecRow(WriteBatch b, string sql, string[] names, object?[] row)
    {
        var cmd = b.Command(sql);
        for (int k = 0; k < names.Length; k++) cmd.Parameters.AddWithValue(names[k], row[k] ?? DBNull.Value);
        cmd.ExecuteNonQuery();
    }

    static void ExecDelete(WriteBatch b, string sql, string playerId, string id)
    {
        var cmd = b.Command(sql);
        cmd.Parameters.AddWithValue("$p", playerId);
        cmd.Parameters.AddWithValue("$id", id);
        cmd.ExecuteNonQuery();
    }

    static OwnedItem ReadItem(SqliteDataReader r, Columns o)
    {
        long L(string n) => r.GetInt64(o[n]);
        string S(string n) => r.GetString(o[n]);
        return new OwnedItem
        {
            Id = S("id"), BasicItemId = S("basic_item_id"), Count = (int)L("count"), BuyMs = L("buy_ms"),
            UsedCount = (int)L("used_count"), InUse = L("in_use") != 0, FillCapacity = (int)L("fill_capacity"),
            FillType = S("fill_type"), FillItems = JsonSerializer.Deserialize<List<string>>(S("fill_items")) ?? [],
            LifeTime = (int)L("life_time"),
        };
    }

    /// <summary>
    /// The columns of a result by name, read once per query: the reader's own lookup by name walks the columns and
    /// asks SQLite for each name, every time, and a returning player's rows cost hundreds of those lookups.
    /// </summary>
    sealed class Columns
    {
        readonly Dictionary<string, int> _byName;

        public Columns(SqliteDataReader r)
        {
            _byName = new Dictionary<string, int>(r.FieldCount, StringComparer.Ordinal);
            for (int i = 0; i < r.FieldCount; i++) _byName.TryAdd(r.GetName(i), i);
        }

        public int this[string name] => _byName.TryGetValue(name, out int i) ? i : throw new IndexOutOfRangeException(name);
    }

    /// <summary>Finishes the queued writes, then releases the file.</summary>
    public void Dispose()
    {
        _writes.Writer.TryComplete();
        Task? writer;
        lock (_writes) writer = _writer;
        writer?.Wait(TimeSpan.FromSeconds(10));
        _disposed = true;
        while (_readers.TryTake(out var c)) c.Dispose();
    }
}
