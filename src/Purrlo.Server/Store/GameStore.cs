using System.Text.Json;
using Microsoft.Data.Sqlite;
using Purrlo.Server.Game;

namespace Purrlo.Server.Store;

/// <summary>
/// The player store: one SQLite file. A player's state is loaded whole and saved whole or by its player row; an
/// answer sent after a save has completed always describes committed data. Writes go through one writer (group
/// commit); reads run in parallel (WAL).
/// </summary>
public sealed class GameStore : IDisposable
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
            DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Cache = SqliteCacheMode.Private, Pooling = true,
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
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT version FROM schema_version";
            return Convert.ToInt32(cmd.ExecuteScalar());
        }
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
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT * FROM players WHERE device_id = $d";
        cmd.Parameters.AddWithValue("$d", deviceId);
        Player? p;
        using (var r = cmd.ExecuteReader())
            p = r.Read() ? ReadPlayer(r) : null;
        if (p is null) return null;

        var state = new PlayerState { Player = p };
        using (var cc = c.CreateCommand())
        {
            cc.CommandText = "SELECT * FROM cats WHERE player_id = $p ORDER BY owned DESC, position";
            cc.Parameters.AddWithValue("$p", p.Id);
            using var r = cc.ExecuteReader();
            while (r.Read())
            {
                var cat = ReadCat(r);
                if (r.GetInt64(r.GetOrdinal("owned")) == 1) state.Cat = cat;
                else state.Offers.Add(cat);
            }
        }
        using (var ic = c.CreateCommand())
        {
            ic.CommandText = "SELECT * FROM items WHERE player_id = $p ORDER BY position";
            ic.Parameters.AddWithValue("$p", p.Id);
            using var r = ic.ExecuteReader();
            while (r.Read()) state.Items.Add(ReadItem(r));
        }
        using (var lc = c.CreateCommand())
        {
            lc.CommandText = "SELECT data FROM player_life WHERE player_id = $p";
            lc.Parameters.AddWithValue("$p", p.Id);
            if (lc.ExecuteScalar() is string json) state.Life = JsonSerializer.Deserialize<PlayerLife>(json, LifeJson) ?? new();
        }
        return state;
    }

    public int CountPlayers()
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM players";
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    /// <summary>Writes the whole state of one player (player, cat, offers, items) atomically.</summary>
    public Task SaveAsync(PlayerState s) => WriteAsync((c, tx) =>
    {
        WritePlayer(c, tx, s.Player);
        using (var del = c.CreateCommand())
        {
            del.Transaction = tx;
            del.CommandText = "DELETE FROM cats WHERE player_id = $p; DELETE FROM items WHERE player_id = $p;";
            del.Parameters.AddWithValue("$p", s.Player.Id);
            del.ExecuteNonQuery();
        }
        if (s.Cat is not null) WriteCat(c, tx, s.Player.Id, s.Cat, owned: true, 0);
        for (int i = 0; i < s.Offers.Count; i++) WriteCat(c, tx, s.Player.Id, s.Offers[i], owned: false, i);
        for (int i = 0; i < s.Items.Count; i++) WriteItem(c, tx, s.Player.Id, s.Items[i], i);
        using var life = c.CreateCommand();
        life.Transaction = tx;
        life.CommandText = "INSERT INTO player_life (player_id, data) VALUES ($p, $d) ON CONFLICT(player_id) DO UPDATE SET data = $d";
        life.Parameters.AddWithValue("$p", s.Player.Id);
        life.Parameters.AddWithValue("$d", JsonSerializer.Serialize(s.Life, LifeJson));
        life.ExecuteNonQuery();
    });

    static readonly JsonSerializerOptions LifeJson = new() { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals };

    /// <summary>Writes only the player's own row (gold, love, tutorials, times…), when nothing else changed.</summary>
    public Task SavePlayerAsync(Player p) => WriteAsync((c, tx) => WritePlayer(c, tx, p));

    // ------------------------------------------------------------------ group commit

    readonly System.Threading.Channels.Channel<(Action<SqliteConnection, SqliteTransaction> Write, TaskCompletionSource Done)> _writes =
        System.Threading.Channels.Channel.CreateUnbounded<(Action<SqliteConnection, SqliteTransaction>, TaskCompletionSource)>(
            new System.Threading.Channels.UnboundedChannelOptions { SingleReader = true });
    Task? _writer;

    /// <summary>
    /// Queues a write and completes once it is committed. One writer drains the queue and commits every waiting
    /// write in one transaction, so many players saving at once share the cost of a commit.
    /// </summary>
    Task WriteAsync(Action<SqliteConnection, SqliteTransaction> write)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_writes.Writer.TryWrite((write, done))) throw new ObjectDisposedException(nameof(GameStore));
        lock (_writes) _writer ??= Task.Run(WriterLoopAsync);
        return done.Task;
    }

    async Task WriterLoopAsync()
    {
        using var c = Open();
        var batch = new List<(Action<SqliteConnection, SqliteTransaction> Write, TaskCompletionSource Done)>();
        while (await _writes.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < 256 && _writes.Reader.TryRead(out var w)) batch.Add(w);
            try
            {
                using (var tx = c.BeginTransaction())
                {
                    foreach (var w in batch) w.Write(c, tx);
                    tx.Commit();
                }
                foreach (var w in batch) w.Done.TrySetResult();
            }
            catch (Exception) when (batch.Count > 1)
            {
                // One write failed: the batch was rolled back; redo each alone so only the faulty one fails.
                foreach (var w in batch)
                {
                    try
                    {
                        using var tx = c.BeginTransaction();
                        w.Write(c, tx);
                        tx.Commit();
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

    static void WritePlayer(SqliteConnection c, SqliteTransaction tx, Player p)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = """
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

    static Player ReadPlayer(SqliteDataReader r)
    {
        long L(string n) => r.GetInt64(r.GetOrdinal(n));
        string? S(string n) => r.IsDBNull(r.GetOrdinal(n)) ? null : r.GetString(r.GetOrdinal(n));
        var p = new Player
        {
            Id = r.GetString(r.GetOrdinal("id")), DeviceId = r.GetString(r.GetOrdinal("device_id")),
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

    static void WriteCat(SqliteConnection c, SqliteTransaction tx, string playerId, Cat k, bool owned, int position)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = """
            INSERT INTO cats VALUES ($cat, $player, $owned, $pos, $offer, $my, $name, $cnc, $gender, $birth, $tname, $tid,
              $wb, $wa, $lb, $la, $hb, $ha, $yb, $ya, $from, $gold, $rand, $adopt, $eat, $play, $shit, $drink, $sleep, $welcome, $dead, $run)
            """;
        var a = cmd.Parameters;
        a.AddWithValue("$cat", k.CatId); a.AddWithValue("$player", playerId); a.AddWithValue("$owned", owned ? 1 : 0);
        a.AddWithValue("$pos", position); a.AddWithValue("$offer", k.OfferId); a.AddWithValue("$my", k.MyCatId);
        a.AddWithValue("$name", k.Name); a.AddWithValue("$cnc", k.ChangeNameCount); a.AddWithValue("$gender", k.Gender);
        a.AddWithValue("$birth", k.BirthdayMs); a.AddWithValue("$tname", k.TypeName); a.AddWithValue("$tid", k.TypeId);
        a.AddWithValue("$wb", k.Weight.Base); a.AddWithValue("$wa", k.Weight.Add); a.AddWithValue("$lb", k.Length.Base);
        a.AddWithValue("$la", k.Length.Add); a.AddWithValue("$hb", k.Happy.Base); a.AddWithValue("$ha", k.Happy.Add);
        a.AddWithValue("$yb", k.Healthy.Base); a.AddWithValue("$ya", k.Healthy.Add); a.AddWithValue("$from", k.FromWhere);
        a.AddWithValue("$gold", k.GoldValue); a.AddWithValue("$rand", k.GetRand); a.AddWithValue("$adopt", k.AdoptMs);
        a.AddWithValue("$eat", k.LastEatMs); a.AddWithValue("$play", k.LastPlayingMs); a.AddWithValue("$shit", k.LastShitMs);
        a.AddWithValue("$drink", k.LastDrinkMs); a.AddWithValue("$sleep", k.LastSleepMs); a.AddWithValue("$welcome", k.LastWelcomeMs);
        a.AddWithValue("$dead", k.IsDead ? 1 : 0); a.AddWithValue("$run", k.RunAway ? 1 : 0);
        cmd.ExecuteNonQuery();
    }

    static Cat ReadCat(SqliteDataReader r)
    {
        long L(string n) => r.GetInt64(r.GetOrdinal(n));
        float F(string n) => (float)r.GetDouble(r.GetOrdinal(n));
        string S(string n) => r.GetString(r.GetOrdinal(n));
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

    static void WriteItem(SqliteConnection c, SqliteTransaction tx, string playerId, OwnedItem i, int position)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO items VALUES ($id, $player, $pos, $basic, $count, $buy, $used, $inuse, $cap, $ftype, $fitems, $life)";
        var a = cmd.Parameters;
        a.AddWithValue("$id", i.Id); a.AddWithValue("$player", playerId); a.AddWithValue("$pos", position);
        a.AddWithValue("$basic", i.BasicItemId); a.AddWithValue("$count", i.Count); a.AddWithValue("$buy", i.BuyMs);
        a.AddWithValue("$used", i.UsedCount); a.AddWithValue("$inuse", i.InUse ? 1 : 0); a.AddWithValue("$cap", i.FillCapacity);
        a.AddWithValue("$ftype", i.FillType); a.AddWithValue("$fitems", JsonSerializer.Serialize(i.FillItems));
        a.AddWithValue("$life", i.LifeTime);
        cmd.ExecuteNonQuery();
    }

    static OwnedItem ReadItem(SqliteDataReader r)
    {
        long L(string n) => r.GetInt64(r.GetOrdinal(n));
        string S(string n) => r.GetString(r.GetOrdinal(n));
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
        using (var c = new SqliteConnection(_connectionString)) SqliteConnection.ClearPool(c);
    }
}
