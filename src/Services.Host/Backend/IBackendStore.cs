using System.Data;

namespace Fivefold.Services.Host.Backend;

/// <summary>
/// What the backend host needs of its storage: a transaction for a whole operation, a
/// consistent read that may run beside writes, and parameterised statements whose rows come
/// back as plain records. <see cref="BackendStore"/> (SQLite) is the default; a server-grade
/// store implements the same members and is handed to the host in its place.
/// </summary>
public interface IBackendStore : IDisposable
{
    /// <summary>Runs reads on one consistent view of the data; the statements inside must not write.</summary>
    T Read<T>(Func<T> work);

    /// <summary>Runs work in one transaction: all of it is stored, or none of it (a throw rolls back).</summary>
    T Write<T>(Func<T> work);

    /// <summary>Runs a statement; values go in as $p0, $p1, … and never into the text.</summary>
    int Execute(string sql, params object?[] args);

    object? Scalar(string sql, params object?[] args);

    /// <summary>Every row, read to its end before it returns; <paramref name="row"/> only reads columns.</summary>
    List<T> Query<T>(string sql, Func<IDataRecord, T> row, params object?[] args);

    T? QuerySingle<T>(string sql, Func<IDataRecord, T> row, params object?[] args) where T : class;
}
