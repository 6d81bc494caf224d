namespace Fivefold.Services.Client.Chat;

/// <summary>Severity of the chat client's own log lines: 1 is an error, 2 a warning.</summary>
public enum ChatDebugLevel : byte
{
    Off = 0,
    Error = 1,
    Warning = 2,
    Info = 3,
    All = 5,
}
