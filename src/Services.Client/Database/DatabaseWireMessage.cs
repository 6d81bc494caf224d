using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Fivefold.Services.Client.Database;

/// <summary>
/// One message between a database client and its host, the same text on every transport.
/// Requests carry an id the reply echoes; events and cancels carry a listener id.
/// </summary>
public sealed class DatabaseWireMessage
{
    public const string SignIn = "signIn";
    public const string SignInAnonymously = "signInAnonymously";
    public const string UpdateProfile = "updateProfile";
    public const string SignOut = "signOut";
    public const string Get = "get";
    public const string Set = "set";
    public const string Update = "update";
    public const string Listen = "listen";
    public const string Unlisten = "unlisten";
    public const string PutFile = "putFile";
    public const string SetFileMetadata = "setFileMetadata";
    public const string GetFile = "getFile";
    public const string GetFileMetadata = "getFileMetadata";
    public const string Reply = "reply";
    public const string Event = "event";
    public const string Cancel = "cancel";

    public const string OrderByKeyName = "key";
    public const string OrderByChildName = "child";

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault,
    };

    public string? Op { get; set; }
    public long Id { get; set; }
    public string? Path { get; set; }
    public JsonNode? Value { get; set; }
    public JsonObject? Updates { get; set; }
    public string? OrderBy { get; set; }
    public string? OrderChild { get; set; }
    public JsonNode? EqualTo { get; set; }
    public string? Token { get; set; }
    public string? DisplayName { get; set; }
    public long Listener { get; set; }
    public string? Kind { get; set; }
    public string? Key { get; set; }
    public string? Bytes { get; set; }
    public string? ContentType { get; set; }
    public long MaxBytes { get; set; }
    public long Size { get; set; }
    public long Updated { get; set; }
    public bool Ok { get; set; }
    public string? ErrorCode { get; set; }
    public string? ErrorMessage { get; set; }
    public string? UserId { get; set; }
    public bool Anonymous { get; set; }

    /// <summary>On a set: store only while the node still holds <see cref="Expected"/> (a transaction's step).</summary>
    public bool Conditional { get; set; }

    public JsonNode? Expected { get; set; }

    /// <summary>On the reply to a conditional set: false when the node held something else (given in <see cref="Value"/>).</summary>
    public bool Committed { get; set; }

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>Null when the text is not a message (the receiver logs and drops it).</summary>
    public static DatabaseWireMessage? Parse(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<DatabaseWireMessage>(text, Options);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return null;
        }
    }

    public static DatabaseWireMessage Failure(long id, DatabaseErrorCode code, string message) =>
        new() { Op = Reply, Id = id, Ok = false, ErrorCode = code.ToString(), ErrorMessage = message };

    public DatabaseError ToError() =>
        new(Enum.TryParse<DatabaseErrorCode>(ErrorCode, out var code) ? code : DatabaseErrorCode.Internal, ErrorMessage ?? "request failed");
}
