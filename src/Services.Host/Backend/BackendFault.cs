/*
 * Carries an operation's refusal up to the host as an exception: an error code, an HTTP status
 * that is 400 unless given, and optional problems listed by field name.
 */
using Fivefold.Services.Client.Backend;

namespace Fivefold.Services.Host.Backend;

/// <summary>An operation's refusal; the host turns it into the error reply. Messages never hold secrets.</summary>
public sealed class BackendFault : Exception
{
    public BackendFault(BackendErrorCode code, string message, int httpStatus = 400,
        IReadOnlyDictionary<string, IReadOnlyList<string>>? details = null)
        : base(message)
    {
        Code = code;
        HttpStatus = httpStatus;
        Details = details;
    }

    public BackendErrorCode Code { get; }

    public int HttpStatus { get; }

    public IReadOnlyDictionary<string, IReadOnlyList<string>>? Details { get; }

    /// <summary>
    /// Wraps the one problem in a list under its field: Invalid("customId", "is reserved") gives
    /// details of customId with the single entry "is reserved".
    /// </summary>
    public static BackendFault Invalid(string field, string problem) =>
        new(BackendErrorCode.InvalidParams, "Invalid input parameters", 400,
            new Dictionary<string, IReadOnlyList<string>> { [field] = [problem] });

    public static BackendFault NotAuthorized(string message) => new(BackendErrorCode.NotAuthorized, message, 403);
}
