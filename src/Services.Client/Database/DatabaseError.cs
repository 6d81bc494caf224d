/*
 * Pairs a code to branch on with a readable text; ToString joins them, as in "NotFound: no such
 * node".
 */
namespace Fivefold.Services.Client.Database;

public sealed class DatabaseError
{
    public DatabaseError(DatabaseErrorCode code, string message)
    {
        Code = code;
        Message = message;
    }

    public DatabaseErrorCode Code { get; }
    public string Message { get; }

    public override string ToString() => $"{Code}: {Message}";
}
