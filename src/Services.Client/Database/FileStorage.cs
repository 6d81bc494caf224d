/*
 * Turns each file operation into one DatabaseWireMessage and converts the reply into FileMetadata
 * or bytes for the success callback. The public operations fill in only the op and its arguments,
 * then pass through Send, which checks the path, adds it and makes the request on the shared
 * client. An invalid path goes to the error callback there, whereas GetPath throws for it.
 */
namespace Fivefold.Services.Client.Database;

/// <summary>
/// Files of the database's storage, addressed by folder paths and a file name with an
/// extension ("PlayerProfileImage/abc.png"). The host refuses uploads over its size limit.
/// </summary>
public sealed class FileStorage
{
    public const string DefaultContentType = "application/octet-stream";

    private readonly DatabaseClient client;

    internal FileStorage(DatabaseClient client) => this.client = client;

    /// <summary>The checked path, for display and for the game's own bookkeeping.</summary>
    public string GetPath(string path)
    {
        if (!DatabasePath.TrySplitFilePath(path, out var segments, out var problem))
        {
            throw new ArgumentException(problem, nameof(path));
        }

        return DatabasePath.Join(segments);
    }

    public void PutBytes(string path, byte[] bytes, string? contentType = null,
        Action<FileMetadata>? onSuccess = null, Action<DatabaseError>? onError = null)
    {
        // Throws to the caller before anything is sent, so a null array never reaches onError.
        ArgumentNullException.ThrowIfNull(bytes);
        // Base64 turns every 3 bytes into 4 characters, so a 1 MiB file travels as 1,398,104
        // characters.
        Send(path, new DatabaseWireMessage
        {
            Op = DatabaseWireMessage.PutFile, Bytes = Convert.ToBase64String(bytes), ContentType = contentType ?? DefaultContentType,
        }, reply => onSuccess?.Invoke(ToMetadata(reply)), onError);
    }

    public void UpdateMetadata(string path, string contentType,
        Action<FileMetadata>? onSuccess = null, Action<DatabaseError>? onError = null) =>
        Send(path, new DatabaseWireMessage { Op = DatabaseWireMessage.SetFileMetadata, ContentType = contentType },
            reply => onSuccess?.Invoke(ToMetadata(reply)), onError);

    public void GetMetadata(string path, Action<FileMetadata> onSuccess, Action<DatabaseError>? onError = null) =>
        Send(path, new DatabaseWireMessage { Op = DatabaseWireMessage.GetFileMetadata }, reply => onSuccess(ToMetadata(reply)), onError);

    /// <summary>Downloads a file; a file larger than <paramref name="maxBytes"/> fails with <see cref="DatabaseErrorCode.TooLarge"/>.</summary>
    public void GetBytes(string path, long maxBytes, Action<byte[]> onSuccess, Action<DatabaseError>? onError = null)
    {
        // Zero passes; the serializer omits default values, so Parse reads the missing limit back
        // as 0.
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        Send(path, new DatabaseWireMessage { Op = DatabaseWireMessage.GetFile, MaxBytes = maxBytes },
            reply => onSuccess(Convert.FromBase64String(reply.Bytes ?? "")), onError);
    }

    /// <summary>
    /// Writes the joined path into the message it is given, so each call needs a fresh message.
    /// </summary>
    private void Send(string path, DatabaseWireMessage message, Action<DatabaseWireMessage> onReply, Action<DatabaseError>? onError)
    {
        if (!DatabasePath.TrySplitFilePath(path, out var segments, out var problem))
        {
            client.Fail(onError, new DatabaseError(DatabaseErrorCode.InvalidPath, problem!));
            return;
        }
        message.Path = DatabasePath.Join(segments);
        client.Request(message, onReply, onError);
    }

    /// <summary>
    /// Defaults are left out of the JSON: an empty file's reply has no size, which reads back as 0.
    /// </summary>
    private static FileMetadata ToMetadata(DatabaseWireMessage reply) =>
        new(reply.Path ?? "", reply.ContentType ?? DefaultContentType, reply.Size, reply.Updated);
}
