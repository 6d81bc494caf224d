using System.Data;
using Microsoft.Data.Sqlite;

namespace Fivefold.Services.Host.Backend;

/// <summary>
/// The backend's default store, a SQLite database. One writing connection, one lock: every
/// writing operation runs whole under the lock in one transaction, so a purchase's balance
/// check, payment and grant can never interleave with another. Reads run on read-only
/// connections beside it. Values always go in as parameters ($p0, $p1, …), never into the SQL text.
/// </summary>
public sealed class BackendStore : IBackendStore
{
    // Tables keyed by player and name are stored by their key (no row ids), so a write
    // touches one tree instead of a table and its key index.
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS accounts(
            id TEXT PRIMARY KEY, custom_id TEXT, username TEXT COLLATE NOCASE,
            email TEXT COLLATE NOCASE, password_hash TEXT, display_name TEXT, avatar_url TEXT,
            social_id TEXT, gamesvc_id TEXT, gamesvc_name TEXT, gamesvc_email TEXT,
            created TEXT NOT NULL, last_login TEXT, banned INTEGER NOT NULL DEFAULT 0, deleted INTEGER NOT NULL DEFAULT 0);
        -- Partial indexes: most accounts have only one way in, and the empty ones cost no index entry.
        CREATE UNIQUE INDEX IF NOT EXISTS accounts_custom_id ON accounts(custom_id) WHERE custom_id IS NOT NULL;
        CREATE UNIQUE INDEX IF NOT EXISTS accounts_username ON accounts(username COLLATE NOCASE) WHERE username IS NOT NULL;
        CREATE UNIQUE INDEX IF NOT EXISTS accounts_email ON accounts(email COLLATE NOCASE) WHERE email IS NOT NULL;
        CREATE UNIQUE INDEX IF NOT EXISTS accounts_social_id ON accounts(social_id) WHERE social_id IS NOT NULL;
        CREATE UNIQUE INDEX IF NOT EXISTS accounts_gamesvc_id ON accounts(gamesvc_id) WHERE gamesvc_id IS NOT NULL;
        CREATE UNIQUE INDEX IF NOT EXISTS accounts_display_name ON accounts(display_name COLLATE NOCASE) WHERE display_name IS NOT NULL;
        CREATE TABLE IF NOT EXISTS sessions(token_digest TEXT PRIMARY KEY, player_id TEXT NOT NULL, expires INTEGER NOT NULL)
            WITHOUT ROWID;
        -- The sweep of expired sessions and an account's deletion each reach their rows through an index, not the table.
        CREATE INDEX IF NOT EXISTS sessions_expires ON sessions(expires);
        CREATE INDEX IF NOT EXISTS sessions_player ON sessions(player_id);
        CREATE TABLE IF NOT EXISTS user_data(
            player_id TEXT NOT NULL, read_only INTEGER NOT NULL, data_key TEXT NOT NULL, value TEXT NOT NULL,
            public INTEGER NOT NULL, updated TEXT NOT NULL, PRIMARY KEY(player_id, read_only, data_key)) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS statistics(
            player_id TEXT NOT NULL, name TEXT NOT NULL, value INTEGER NOT NULL, PRIMARY KEY(player_id, name)) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS statistics_board ON statistics(name, value DESC, player_id);
        CREATE TABLE IF NOT EXISTS catalog(version TEXT NOT NULL, item_id TEXT NOT NULL, item TEXT NOT NULL,
            position INTEGER NOT NULL, PRIMARY KEY(version, item_id));
        CREATE TABLE IF NOT EXISTS currencies(player_id TEXT NOT NULL, code TEXT NOT NULL, balance INTEGER NOT NULL,
            PRIMARY KEY(player_id, code)) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS inventory(
            instance_id TEXT PRIMARY KEY, player_id TEXT NOT NULL, item_id TEXT NOT NULL, item_class TEXT,
            display_name TEXT, remaining_uses INTEGER, custom_data TEXT, purchased TEXT NOT NULL,
            unit_currency TEXT, unit_price INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX IF NOT EXISTS inventory_player ON inventory(player_id);
        CREATE TABLE IF NOT EXISTS purchases(
            id INTEGER PRIMARY KEY AUTOINCREMENT, player_id TEXT NOT NULL, item_id TEXT NOT NULL,
            currency TEXT NOT NULL, price INTEGER NOT NULL, instance_id TEXT NOT NULL, at TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS purchases_player ON purchases(player_id);
        CREATE TABLE IF NOT EXISTS characters(character_id TEXT PRIMARY KEY, player_id TEXT NOT NULL, name TEXT NOT NULL,
            type TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS characters_player ON characters(player_id);
        CREATE TABLE IF NOT EXISTS friends(player_id TEXT NOT NULL, friend_id TEXT NOT NULL, tags TEXT NOT NULL,
            PRIMARY KEY(player_id, friend_id));
        CREATE INDEX IF NOT EXISTS friends_friend ON friends(friend_id);
        CREATE TABLE IF NOT EXISTS groups(group_id TEXT PRIMARY KEY, name TEXT NOT NULL UNIQUE COLLATE NOCASE, created TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS group_members(group_id TEXT NOT NULL, player_id TEXT NOT NULL, role TEXT NOT NULL,
            PRIMARY KEY(group_id, player_id));
        CREATE INDEX IF NOT EXISTS group_members_player ON group_members(player_id);
        CREATE TABLE IF NOT EXISTS group_requests(group_id TEXT NOT NULL, player_id TEXT NOT NULL, kind TEXT NOT NULL,
            PRIMARY KEY(group_id, player_id, kind));
        CREATE INDEX IF NOT EXISTS group_requests_player ON group_requests(player_id);
        CREATE TABLE IF NOT EXISTS reports(id INTEGER PRIMARY KEY AUTOINCREMENT, reporter TEXT NOT NULL, reportee TEXT NOT NULL,
            comment TEXT NOT NULL, at TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS reports_pair ON reports(reporter, reportee, at);
        CREATE TABLE IF NOT EXISTS push_tokens(player_id TEXT PRIMARY KEY, token TEXT NOT NULL, at TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS claims(player_id TEXT NOT NULL, claim_key TEXT NOT NULL, at TEXT NOT NULL,
            PRIMARY KEY(player_id, claim_key)) WITHOUT ROWID;
        """;

    private readonly SqliteConnection connection;
    private readonly object gate = new();
    private readonly StatementCache statements;
    private SqliteTransaction? transaction;

    // Reads of a file database run on read-only connections of their own: in WAL mode they see
    // the last commit and never wait for the writer. An in-memory database has one connection,
    // so its reads take the lock like writes.
    private readonly string? readerConnectionString;
    private readonly SemaphoreSlim readerSlots = new(MaxReaders, MaxReaders);
    private readonly System.Collections.Concurrent.ConcurrentBag<Reader> idleReaders = new();
    private readonly ThreadLocal<Reader?> activeReader = new();
    private const int MaxReaders = 32;

    public BackendStore(string databasePath)
    {
        bool inMemory = databasePath == ":memory:";
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = inMemory ? SqliteOpenMode.Memory : SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        connection = new SqliteConnection(builder.ToString());
        connection.Open();
        statements = new StatementCache(connection);
        // WAL keeps every committed transaction across a killed process; NORMAL sync is
        // enough for that (only a power cut can lose the last commits).
        Execute("PRAGMA journal_mode=WAL");
        Execute("PRAGMA synchronous=NORMAL");
        // Fewer, larger checkpoints: a guest sign-in touches a dozen scattered pages, and
        // writing each hot page back once per checkpoint instead of every few hundred
        // sign-ins is most of the cost of account creation. The log is trimmed after each one.
        Execute("PRAGMA wal_autocheckpoint=10000");
        Execute("PRAGMA journal_size_limit=67108864");
        // The hot pages of every table stay in memory, and a statement's own undo log (for a
        // savepoint or a multi-row insert) never goes through a temporary file.
        Execute("PRAGMA cache_size=-65536");
        Execute("PRAGMA temp_store=MEMORY");
        Execute(Schema);
        if (!inMemory)
        {
            readerConnectionString = new SqliteConnectionStringBuilder
            {
                DataSource = databasePath,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString();
        }
    }

    /// <summary>
    /// Runs reads on one snapshot of the last commit. On a file database they run beside the
    /// writer and beside each other; the connection is read-only, so a write in them throws.
    /// </summary>
    public T Read<T>(Func<T> work)
    {
        if (activeReader.Value != null || Monitor.IsEntered(gate))
        {
            return work();
        }

        if (readerConnectionString == null)
        {
            lock (gate)
            {
                return work();
            }
        }
        readerSlots.Wait();
        if (!idleReaders.TryTake(out var reader))
        {
            reader = new Reader(readerConnectionString);
        }

        activeReader.Value = reader;
        try
        {
            return reader.Run(work);
        }
        finally
        {
            activeReader.Value = null;
            idleReaders.Add(reader);
            readerSlots.Release();
        }
    }

    private sealed class Reader
    {
        private readonly SqliteConnection connection;

        public Reader(string connectionString)
        {
            connection = new SqliteConnection(connectionString);
            connection.Open();
            using (var command = connection.CreateCommand())
            {
                command.CommandText = "PRAGMA cache_size=-16384";
                command.ExecuteNonQuery();
                // Each reader has a cache of its own, so a row none of them read lately is a cold
                // read on every one; mapped, the file's pages are shared through the system's
                // cache and a cold row costs a memory read, not a copy (a page in the log is still read).
                command.CommandText = "PRAGMA mmap_size=1073741824";
                command.ExecuteNonQuery();
            }
            Statements = new StatementCache(connection);
        }

        public StatementCache Statements { get; }

        public SqliteTransaction? Transaction { get; private set; }

        // One read transaction, so every statement of the work sees the same commit.
        public T Run<T>(Func<T> work)
        {
            Transaction = connection.BeginTransaction(deferred: true);
            try
            {
                return work();
            }
            finally
            {
                Transaction.Rollback();
                Transaction.Dispose();
                Transaction = null;
            }
        }

        public void Dispose()
        {
            Statements.Dispose();
            connection.Dispose();
        }
    }

    /// <summary>
    /// Runs work in one transaction: all of it is stored, or none of it (a throw rolls back).
    /// Callers that arrive while another batch runs are committed together: whoever takes the
    /// lock next runs every waiting piece of work, each under its own savepoint so one throw
    /// undoes only its own writes, and commits once. Each caller returns only after the commit
    /// that holds its work, so an answer is never sent for writes that could still be lost.
    /// </summary>
    public T Write<T>(Func<T> work)
    {
        if (transaction != null && Monitor.IsEntered(gate))
        {
            return work();
        }

        var job = new WriteJob<T>(work);
        lock (pending)
        {
            pending.Enqueue(job);
        }
        // A caller whose work is done must not queue for the lock just to learn so: it waits
        // on its own signal, and the lock goes to a caller whose work still waits.
        while (!job.Finished)
        {
            if (Monitor.TryEnter(gate))
            {
                try
                {
                    if (!job.Finished)
                    {
                        RunBatch();
                    }
                }
                finally
                {
                    Monitor.Exit(gate);
                }
                WakeNextLeader();
            }
            else
            {
                // The timeout covers a lock held by a plain read, whose holder wakes no one.
                job.Signal.Wait(1);
                job.Signal.Reset();
            }
        }
        return job.Outcome();
    }

    private void WakeNextLeader()
    {
        lock (pending)
        {
            if (pending.TryPeek(out var next))
            {
                next.Signal.Set();
            }
        }
    }

    // Runs under the gate: takes the waiting work (a bounded batch keeps each commit short).
    private void RunBatch()
    {
        var batch = new List<WriteJob>(MaxBatch);
        lock (pending)
        {
            while (batch.Count < MaxBatch && pending.TryDequeue(out var next))
            {
                batch.Add(next);
            }
        }
        transaction = connection.BeginTransaction();
        try
        {
            foreach (var job in batch)
            {
                Command("SAVEPOINT work", []).ExecuteNonQuery();
                if (job.Run())
                {
                    Command("RELEASE work", []).ExecuteNonQuery();
                }
                else
                {
                    Command("ROLLBACK TO work", []).ExecuteNonQuery();
                    Command("RELEASE work", []).ExecuteNonQuery();
                }
            }
            transaction.Commit();
            foreach (var job in batch)
            {
                job.Finish();
            }
        }
        catch (Exception failure)
        {
            // The batch could not be stored: none of its work was kept, so none of it succeeded.
            try
            {
                transaction.Rollback();
            }
            catch (Exception rollbackFailure) when (rollbackFailure is SqliteException or InvalidOperationException)
            {
                // SQLite may have rolled back on its own after the failure.
            }
            foreach (var job in batch)
            {
                job.Fail(failure);
            }
        }
        finally
        {
            transaction.Dispose();
            transaction = null;
        }
    }

    private const int MaxBatch = 64;

    private readonly Queue<WriteJob> pending = new();

    private abstract class WriteJob
    {
        private volatile bool finished;

        public ManualResetEventSlim Signal { get; } = new(false, 0);

        public bool Finished => finished;

        // The outcome is written before the flag, so a caller that sees the flag sees its outcome.
        public void Finish()
        {
            finished = true;
            Signal.Set();
        }

        /// <summary>Runs the work; false when it threw (its outcome is then that throw).</summary>
        public abstract bool Run();

        public abstract void Fail(Exception failure);
    }

    private sealed class WriteJob<T>(Func<T> work) : WriteJob
    {
        private T? result;
        private System.Runtime.ExceptionServices.ExceptionDispatchInfo? error;

        public override bool Run()
        {
            try
            {
                result = work();
                return true;
            }
            catch (Exception exception)
            {
                error = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(exception);
                return false;
            }
        }

        public override void Fail(Exception failure)
        {
            error ??= System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure);
            Finish();
        }

        public T Outcome()
        {
            error?.Throw();
            return result!;
        }
    }

    public int Execute(string sql, params object?[] args)
    {
        if (activeReader.Value is { } reader)
        {
            return reader.Statements.Command(sql, args, reader.Transaction).ExecuteNonQuery();
        }

        lock (gate)
        {
            return Command(sql, args).ExecuteNonQuery();
        }
    }

    public object? Scalar(string sql, params object?[] args)
    {
        object? value;
        if (activeReader.Value is { } reader)
        {
            value = reader.Statements.Command(sql, args, reader.Transaction).ExecuteScalar();
        }
        else
        {
            lock (gate)
            {
                value = Command(sql, args).ExecuteScalar();
            }
        }
        return value is DBNull ? null : value;
    }

    public List<T> Query<T>(string sql, Func<IDataRecord, T> row, params object?[] args)
    {
        if (activeReader.Value is { } reader)
        {
            return ReadAll(reader.Statements.Command(sql, args, reader.Transaction), row);
        }

        lock (gate)
        {
            return ReadAll(Command(sql, args), row);
        }
    }

    private static List<T> ReadAll<T>(SqliteCommand command, Func<IDataRecord, T> row)
    {
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
        {
            rows.Add(row(reader));
        }

        return rows;
    }

    public T? QuerySingle<T>(string sql, Func<IDataRecord, T> row, params object?[] args) where T : class
    {
        if (activeReader.Value is { } active)
        {
            return ReadFirst(active.Statements.Command(sql, args, active.Transaction), row);
        }

        lock (gate)
        {
            return ReadFirst(Command(sql, args), row);
        }
    }

    private static T? ReadFirst<T>(SqliteCommand command, Func<IDataRecord, T> row) where T : class
    {
        using var reader = command.ExecuteReader();
        return reader.Read() ? row(reader) : null;
    }

    private SqliteCommand Command(string sql, object?[] args) => statements.Command(sql, args, transaction);

    /// <summary>
    /// Statements are prepared once per SQL text and connection; every text is a constant of
    /// the host, so the cache stays small. Row readers must not run another statement while
    /// their reader is open: the callers only read columns there, and every query is read to
    /// its end before it returns.
    /// </summary>
    private sealed class StatementCache(SqliteConnection connection)
    {
        private readonly Dictionary<string, SqliteCommand> prepared = new(StringComparer.Ordinal);

        public SqliteCommand Command(string sql, object?[] args, SqliteTransaction? transaction)
        {
            if (!prepared.TryGetValue(sql, out var command))
            {
                command = connection.CreateCommand();
                command.CommandText = sql;
                prepared[sql] = command;
            }
            command.Transaction = transaction;
            var parameters = command.Parameters;
            if (parameters.Count != args.Length)
            {
                parameters.Clear();
                for (int i = 0; i < args.Length; i++)
                {
                    parameters.AddWithValue("$p" + i, args[i] ?? DBNull.Value);
                }
            }
            else
            {
                for (int i = 0; i < args.Length; i++)
                {
                    parameters[i].Value = args[i] ?? DBNull.Value;
                    parameters[i].ResetSqliteType();
                }
            }
            return command;
        }

        public void Dispose()
        {
            foreach (var command in prepared.Values)
            {
                command.Dispose();
            }

            prepared.Clear();
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            statements.Dispose();
            connection.Dispose();
        }
        while (idleReaders.TryTake(out var reader))
        {
            reader.Dispose();
        }

        activeReader.Dispose();
    }
}
