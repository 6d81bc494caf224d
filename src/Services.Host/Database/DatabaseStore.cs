using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Fivefold.Services.Host.Database;

/// <summary>
/// The default storage: SQLite, the tree (one row per leaf, keyed by its path) and of the files. Each
/// write is one transaction, so a host killed mid-write restarts with every path holding its
/// old or its new value. Every statement takes its input through parameters.
/// </summary>
public sealed class DatabaseStore : IDatabaseStore
{
    private readonly SqliteConnection connection;

    public DatabaseStore(string? file)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = file ?? ":memory:",
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 1,
        };
        connection = new SqliteConnection(builder.ToString());
        connection.Open();
        // One host per file: the tree lives in the host's memory, so a second host writing the
        // same file would drift from it and lose writes. The first host keeps the file locked.
        Execute("PRAGMA locking_mode=EXCLUSIVE;");
        Execute(file is null ? "PRAGMA journal_mode=MEMORY;" : "PRAGMA journal_mode=WAL;");
        // WAL with NORMAL survives a killed process; only a power cut can lose the last commits.
        Execute("PRAGMA synchronous=NORMAL;");
        Execute("CREATE TABLE IF NOT EXISTS nodes (path TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;");
        Execute("CREATE TABLE IF NOT EXISTS files (path TEXT PRIMARY KEY, content_type TEXT NOT NULL, bytes BLOB NOT NULL, updated INTEGER NOT NULL);");
        Execute("BEGIN IMMEDIATE; COMMIT;");
    }

    public JsonNode? LoadTree()
    {
        JsonNode? root = null;
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT path, value FROM nodes;";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var path = reader.GetString(0);
            var leaf = JsonNode.Parse(reader.GetString(1));
            root = JsonTree.SetIn(root, path.Length == 0 ? [] : path.Split('/'), leaf);
        }
        return root;
    }

    /// <summary>Stores a set of writes, in order, all or nothing.</summary>
    public void Apply(IReadOnlyList<(string[] Path, JsonNode? Value)> writes)
    {
        using var transaction = connection.BeginTransaction();
        var statements = treeStatements ??= new TreeStatements(connection);
        statements.Enlist(transaction);
        var leaves = new List<KeyValuePair<string, string>>();
        foreach (var (segments, value) in writes)
        {
            var path = string.Join('/', segments);
            if (path.Length == 0)
            {
                statements.Clear.ExecuteNonQuery();
            }
            else
            {
                statements.DeletePath.Value = path;
                statements.DeleteBelow.Value = path + "/";
                statements.DeleteAfter.Value = path + "0";
                statements.Delete.ExecuteNonQuery();
                for (int i = 1; i < segments.Length; i++)
                {
                    statements.LeafPath.Value = string.Join('/', segments, 0, i);
                    statements.DeleteLeaf.ExecuteNonQuery();
                }
            }
            leaves.Clear();
            JsonTree.Flatten(path, value, leaves);
            foreach (var leaf in leaves)
            {
                statements.InsertPath.Value = leaf.Key;
                statements.InsertValue.Value = leaf.Value;
                statements.Insert.ExecuteNonQuery();
            }
        }
        transaction.Commit();
    }

    private TreeStatements? treeStatements;

    /// <summary>The tree's statements, prepared once and reused by every write.</summary>
    private sealed class TreeStatements
    {
        public TreeStatements(SqliteConnection connection)
        {
            Clear = Command(connection, "DELETE FROM nodes;");
            // The node itself and everything below it ("p/" up to "p0", as '0' follows '/').
            Delete = Command(connection, "DELETE FROM nodes WHERE path = @path OR (path > @below AND path < @after);");
            DeletePath = Delete.Parameters.Add("@path", SqliteType.Text);
            DeleteBelow = Delete.Parameters.Add("@below", SqliteType.Text);
            DeleteAfter = Delete.Parameters.Add("@after", SqliteType.Text);
            // A leaf standing where one of the write's ancestors must now be a branch.
            DeleteLeaf = Command(connection, "DELETE FROM nodes WHERE path = @path;");
            LeafPath = DeleteLeaf.Parameters.Add("@path", SqliteType.Text);
            Insert = Command(connection, "INSERT OR REPLACE INTO nodes (path, value) VALUES (@path, @value);");
            InsertPath = Insert.Parameters.Add("@path", SqliteType.Text);
            InsertValue = Insert.Parameters.Add("@value", SqliteType.Text);
        }

        public SqliteCommand Clear { get; }
        public SqliteCommand Delete { get; }
        public SqliteParameter DeletePath { get; }
        public SqliteParameter DeleteBelow { get; }
        public SqliteParameter DeleteAfter { get; }
        public SqliteCommand DeleteLeaf { get; }
        public SqliteParameter LeafPath { get; }
        public SqliteCommand Insert { get; }
        public SqliteParameter InsertPath { get; }
        public SqliteParameter InsertValue { get; }

        public void Enlist(SqliteTransaction transaction)
        {
            Clear.Transaction = transaction;
            Delete.Transaction = transaction;
            DeleteLeaf.Transaction = transaction;
            Insert.Transaction = transaction;
        }

        private static SqliteCommand Command(SqliteConnection connection, string sql)
        {
            var command = connection.CreateCommand();
            command.CommandText = sql;
            return command;
        }
    }

    public void PutFile(string path, string contentType, byte[] bytes, long updated)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT OR REPLACE INTO files (path, content_type, bytes, updated) VALUES (@path, @type, @bytes, @updated);";
        command.Parameters.AddWithValue("@path", path);
        command.Parameters.AddWithValue("@type", contentType);
        command.Parameters.Add("@bytes", SqliteType.Blob).Value = bytes;
        command.Parameters.AddWithValue("@updated", updated);
        command.ExecuteNonQuery();
    }

    public bool SetContentType(string path, string contentType, long updated)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE files SET content_type = @type, updated = @updated WHERE path = @path;";
        command.Parameters.AddWithValue("@path", path);
        command.Parameters.AddWithValue("@type", contentType);
        command.Parameters.AddWithValue("@updated", updated);
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>The file's metadata, and its bytes when <paramref name="withBytes"/>; null when absent.</summary>
    public (string ContentType, long Size, long Updated, byte[]? Bytes)? GetFile(string path, bool withBytes)
    {
        using var command = connection.CreateCommand();
        command.CommandText = withBytes
            ? "SELECT content_type, length(bytes), updated, bytes FROM files WHERE path = @path;"
            : "SELECT content_type, length(bytes), updated FROM files WHERE path = @path;";
        command.Parameters.AddWithValue("@path", path);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }

        return (reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), withBytes ? (byte[])reader.GetValue(3) : null);
    }

    public void Dispose() => connection.Dispose();

    private void Execute(string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
