using System.Text;

namespace Fivefold.Services.Client.Backend;

/// <summary>
/// A refused or failed backend call: the numeric code, its name (what the game toasts),
/// a message and per-field details. Never carries a password or a session token.
/// </summary>
public sealed class BackendError
{
    public BackendError(int code, string codeName, string message, int httpStatus = 400,
        IReadOnlyDictionary<string, IReadOnlyList<string>>? details = null)
    {
        Code = code;
        CodeName = codeName;
        ErrorMessage = message;
        HttpStatus = httpStatus;
        ErrorDetails = details;
    }

    public BackendError(BackendErrorCode code, string message, int httpStatus = 400,
        IReadOnlyDictionary<string, IReadOnlyList<string>>? details = null)
        : this((int)code, code.ToString(), message, httpStatus, details)
    {
    }

    /// <summary>What the game shows for <see cref="BackendErrorCode.SignInLocked"/>; the reply's message adds the minutes left.</summary>
    public const string SignInLockedText = "Too many failed sign-ins.\nPlease wait a few minutes and try again.";

    public int Code { get; }

    /// <summary>The code's name, e.g. "AccountNotFound".</summary>
    public string CodeName { get; }

    public string ErrorMessage { get; }

    public int HttpStatus { get; }

    public IReadOnlyDictionary<string, IReadOnlyList<string>>? ErrorDetails { get; }

    /// <summary>The code when it is one of ours, else null.</summary>
    public BackendErrorCode? KnownCode =>
        Enum.IsDefined(typeof(BackendErrorCode), Code) ? (BackendErrorCode)Code : null;

    /// <summary>The full report: message, then one "key: message" line per detail.</summary>
    public string GenerateErrorReport()
    {
        var report = new StringBuilder();
        report.Append(CodeName).Append(" (").Append(Code).Append(", HTTP ").Append(HttpStatus).Append("): ")
            .Append(ErrorMessage);
        if (ErrorDetails != null)
        {
            foreach (var (key, messages) in ErrorDetails)
            {
                foreach (var message in messages)
                {
                    report.Append('\n').Append(key).Append(": ").Append(message);
                }
            }
        }
        return report.ToString();
    }

    public override string ToString() => GenerateErrorReport();
}
