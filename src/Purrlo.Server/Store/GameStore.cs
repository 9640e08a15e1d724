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
            using var q = lease.Connection.Command("SELECT version FROM schema_version");
            return q.Step() ? (int)q.Long(0) : 0;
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
        // One read transaction: one snapshot for the four queries, and one lock taken instead of four.
        c.Exec("BEGIN");
        try
        {
            var state = Load(c, deviceId);
            c.Exec("COMMIT");
            return state;
        }
        catch
        {
            // The failed statement may have ended the transaction already.
            c.RollbackIfOpen();
            throw;
        }
    }

    PlayerState? Load(CachedConnection c, string deviceId)
    {
        Player? p;
        using (var q = c.Command("SELECT * FROM players WHERE device_id = $d"))
        {
            q.Bind("$d", deviceId);
            p = q.Step() ? ReadPlayer(q) : null;
        }
        if (p is null) return null;

        var state = new PlayerState { Player = p };
        string? lifeJson = null;
        int catRows = 0;
        using (var q = c.Command("SELECT * FROM cats WHERE player_id = $p ORDER BY owned DESC, position"))
        {
            q.Bind("$p", p.Id);
            int owned = q.Column("owned");
            while (q.Step())
            {
                catRows++;
                var cat = ReadCat(q);
                if (q.Long(owned) == 1) state.Cat = cat;
                else state.Offers.Add(cat);
            }
        }
        using (var q = c.Command("SELECT * FROM items WHERE player_id = $p ORDER BY position"))
        {
            q.Bind("$p", p.Id);
            while (q.Step()) state.Items.Add(ReadItem(q));
        }
        using (var q = c.Command("SELECT data FROM player_life WHERE player_id = $p"))
        {
            q.Bind("$p", p.Id);
            if (q.Step() && !q.IsNull(0))
            {
                var json = q.String(0);
                state.Life = JsonSerializer.Deserialize<PlayerLife>(json, LifeJson) ?? new();
                lifeJson = json;
            }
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
        using var q = lease.Connection.Command("SELECT COUNT(*) FROM players");
        return q.Step() ? (int)q.Long(0) : 0;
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
                using (var del = b.Command("DELETE FROM cats WHERE player_id = $p")) del.Bind("$p", id).Run();
                using (var del = b.Command("DELETE FROM items WHERE player_id = $p")) del.Bind("$p", id).Run();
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
                using var life = b.Command("INSERT INTO player_life (player_id, data) VALUES ($p, $d) ON CONFLICT(player_id) DO UPDATE SET data = $d");
                life.Bind("$p", id).Bind("$d", lifeJson).Run();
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
        /// <summary>The rows the current transaction writes for each state, recorded as committed once it is.</summary>
        public Dictionary<PlayerState, Committed> Pending { get; } = new(ReferenceEqualityComparer.Instance);
    }

    /// <summary>
    /// A connection and its statements, each prepared once and kept for the connection's life, bound by position
    /// and read by column number (<see cref="Statement"/>): binding by name asked SQLite for every parameter's
    /// position on every execution, and reading by name for every column's, which was most of a save's and a
    /// load's time.
    /// </summary>
    class CachedConnection(SqliteConnection connection) : IDisposable
    {
        readonly Dictionary<string, Statement> _statements = new(StringComparer.Ordinal);

        public SqliteConnection Connection => connection;

        /// <summary>The statement for this text, with nothing bound yet; dispose it to end this use of it.</summary>
        public Statement Command(string sql)
        {
            if (!_statements.TryGetValue(sql, out var st))
            {
                st = new Statement(connection.Handle!, sql);
                _statements.Add(sql, st);
            }
            return st;
        }

        /// <summary>Runs a statement without parameters to its end ("BEGIN", "COMMIT"…).</summary>
        public void Exec(string sql)
        {
            using var st = Command(sql);
            st.Run();
        }

        /// <summary>Rolls back the open transaction, if a failed statement has not ended it already.</summary>
        public void RollbackIfOpen()
        {
            if (SQLitePCL.raw.sqlite3_get_autocommit(connection.Handle!) != 0) return;
            try { Exec("ROLLBACK"); } catch (SqliteException) { }
        }

        public void Dispose()
        {
            foreach (var st in _statements.Values) st.Close();
            _statements.Clear();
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
        var batch = new List<(Action<WriteBatch> Write, TaskCompletionSource Done)>();
        while (await _writes.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < 256 && _writes.Reader.TryRead(out var w)) batch.Add(w);
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                b.Pending.Clear();
                Transaction(b, () => { foreach (var w in batch) w.Write(b); });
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
                        Transaction(b, () => w.Write(b));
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

    /// <summary>Runs the writes in one transaction: committed together, or rolled back together.</summary>
    static void Transaction(WriteBatch b, Action writes)
    {
        b.Exec("BEGIN IMMEDIATE");
        try
        {
            writes();
            b.Exec("COMMIT");
        }
        catch
        {
            b.RollbackIfOpen();
            throw;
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
        using var cmd = b.Command(PlayerUpsert);
        var rn = p.RealName;
        cmd.Bind("$id", p.Id).Bind("$dev", p.DeviceId).Bind("$nick", p.Nickname).Bind("$gold", p.Gold).Bind("$love", p.Love)
            .Bind("$cur", p.CurLoveLevel).Bind("$max", p.OnceMaxLoveLevel).Bind("$fct", p.FirstCatTutorial ? 1 : 0)
            .Bind("$park", p.ParkTutorial).Bind("$shop", p.ShopTutorial).Bind("$home", p.HomeTutorial).Bind("$feed", p.FeedCatTutorial)
            .Bind("$hair", p.HairBalls).Bind("$created", p.CreatedMs).Bind("$login", p.LastLoginMs).Bind("$logout", p.LastLogoutMs)
            .Bind("$tgt", p.TotalGameMs).Bind("$tgc", p.TotalGameCount).Bind("$offers", p.OffersMs).Bind("$cid", p.CheckInDays)
            .Bind("$cit", p.CheckInTurns).Bind("$cig", p.CheckInTotalGold).Bind("$cil", p.CheckInLastMs)
            .Bind("$rn", rn?.Name).Bind("$rc", rn?.MaskedCard).Bind("$ra", rn?.Area).Bind("$rs", rn?.Sex).Bind("$rb", rn?.Birthday)
            .Bind("$rok", rn is null ? null : rn.IsOk ? 1 : 0).Bind("$ts", p.TouristSinceMs).Bind("$tp", p.TouristPlayedMs)
            .Run();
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

    static Player ReadPlayer(Statement r)
    {
        long L(string n) => r.Long(r.Column(n));
        string? S(string n) => r.IsNull(r.Column(n)) ? null : r.String(r.Column(n));
        var p = new Player
        {
            Id = S("id")!, DeviceId = S("device_id")!,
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

    static Cat ReadCat(Statement r)
    {
        long L(string n) => r.Long(r.Column(n));
        float F(string n) => (float)r.Double(r.Column(n));
        string S(string n) => r.String(r.Column(n));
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
        using var cmd = b.Command(sql);
        for (int k = 0; k < names.Length; k++) cmd.BindValue(names[k], row[k]);
        cmd.Run();
    }

    static void ExecDelete(WriteBatch b, string sql, string playerId, string id)
    {
        using var cmd = b.Command(sql);
        cmd.Bind("$p", playerId).Bind("$id", id).Run();
    }

    static OwnedItem ReadItem(Statement r)
    {
        long L(string n) => r.Long(r.Column(n));
        string S(string n) => r.String(r.Column(n));
        return new OwnedItem
        {
            Id = S("id"), BasicItemId = S("basic_item_id"), Count = (int)L("count"), BuyMs = L("buy_ms"),
            UsedCount = (int)L("used_count"), InUse = L("in_use") != 0, FillCapacity = (int)L("fill_capacity"),
            FillType = S("fill_type"), FillItems = JsonSerializer.Deserialize<List<string>>(S("fill_items")) ?? [],
            LifeTime = (int)L("life_time"),
        };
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
