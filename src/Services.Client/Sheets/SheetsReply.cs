namespace Fivefold.Services.Client.Sheets;

/// <summary>
/// The connector's answer: a status text and, for table requests, one JSON text (an array of
/// row objects keyed by column name) per table name.
/// </summary>
public sealed class SheetsReply
{
    public const string TablesData = "TBLS_DATA";
    public const string TableData = "TBL_DATA";
    public const string ObjectData = "OBJ_DATA";
    public const string ObjectCreated = "OBJ_CREATED_OK";
    public const string ObjectsDeleted = "OBJ_DEL_OK";
    public const string ObjectsUpdated = "OBJ_UPT_OK";
    public const string TableCreated = "TBL_CREATED_OK";
    public const string PasswordError = "PASS_ERROR";
    public const string ConnectionError = "CONN_ERROR";
    public const string TimedOut = "TIME_OUT";
    public const string MissingParameter = "MISSING_PARAM";

    public string Status { get; init; } = "";
    public string[] Names { get; init; } = [];
    public string[] Data { get; init; } = [];

    public bool IsSuccess => Status is TablesData or TableData or ObjectData or ObjectCreated
        or ObjectsDeleted or ObjectsUpdated or TableCreated;

    public static SheetsReply Of(string status) => new() { Status = status };
}
