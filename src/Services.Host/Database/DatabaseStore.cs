using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Fivefold.Services.Host.Database;

/// <summary>
/// SQLite storage of the tree (one row per leaf, keyed by its path) and of the files. Each
/// write is one transaction, so a host killed mid-write restarts with every path holding its
/// old or its new value. Every statement takes its input through parameters.
/// </summary>
internal sealed class DatabaseStore : IDisposable
{
    private readonly SqliteConnection connection;

    public DatabaseStore(string? file)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = file ?? ":memory:",
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        connection = new SqliteConnection(builder.ToString());
        connection.Open();
        Execute(file is null ? "PRAGMA journal_mode=MEMORY;" : "PRAGMA journal_mode=WAL;");
        // WAL with NORMAL survives a killed process; only a power cut can lose the last commits.
        Execute("PRAGMA synchronous=NORMAL;");
        Execute("CREATE TABLE IF NOT EXISTS nodes (path TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;");
        Execute("CREATE TABLE IF NOT EXISTS files (path TEXT PRIMARY KEY, content_type TEXT NOT NULL, bytes BLOB NOT NULL, updated INTEGER NOT NULL);");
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
        using var delete = connection.CreateCommand();
        delete.Transaction = transaction;
        // The node itself, everything below it ("p/" up to "p0", as '0' follows '/'),
        // and any leaf standing where one of its ancestors must now be a branch.
        delete.CommandText = "DELETE FROM nodes WHERE path = @path OR (path > @below AND path < @after);";
        var deletePath = delete.Parameters.Add("@path", SqliteType.Text);
        var deleteBelow = delete.Parameters.Add("@below", SqliteType.Text);
        var deleteAfter = delete.Parameters.Add("@after", SqliteType.Text);
        using var deleteLeaf = connection.CreateCommand();
        deleteLeaf.Transaction = transaction;
        deleteLeaf.CommandText = "DELETE FROM nodes WHERE path = @path;";
        var leafPath = deleteLeaf.Parameters.Add("@path", SqliteType.Text);
        using var insert = connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = "INSERT OR REPLACE INTO nodes (path, value) VALUES (@path, @value);";
        var insertPath = insert.Parameters.Add("@path", SqliteType.Text);
        var insertValue = insert.Parameters.Add("@value", SqliteType.Text);

        var leaves = new List<KeyValuePair<string, string>>();
        foreach (var (segments, value) in writes)
        {
            var path = string.Join('/', segments);
            if (path.Length == 0)
            {
                using var clear = connection.CreateCommand();
                clear.Transaction = transaction;
                clear.CommandText = "DELETE FROM nodes;";
                clear.ExecuteNonQuery();
            }
            else
            {
                deletePath.Value = path;
                deleteBelow.Value = path + "/";
                deleteAfter.Value = path + "0";
                delete.ExecuteNonQuery();
                for (int i = 1; i < segments.Length; i++)
                {
                    leafPath.Value = string.Join('/', segments, 0, i);
                    deleteLeaf.ExecuteNonQuery();
                }
            }
            leaves.Clear();
            JsonTree.Flatten(path, value, leaves);
            foreach (var leaf in leaves)
            {
                insertPath.Value = leaf.Key;
                insertValue.Value = leaf.Value;
                insert.ExecuteNonQuery();
            }
        }
        transaction.Commit();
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
        if (!reader.Read()) return null;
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
