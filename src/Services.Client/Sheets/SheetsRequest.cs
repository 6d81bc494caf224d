namespace Fivefold.Services.Client.Sheets;

/// <summary>One request to the spreadsheet connector, as it travels to the host.</summary>
public sealed class SheetsRequest
{
    public SheetsAction Action { get; init; }
    public string Password { get; init; } = "";
    public string? Table { get; init; }
    public string? SearchField { get; init; }
    public string? SearchValue { get; init; }
    public string? Field { get; init; }
    public string? Value { get; init; }
    public Dictionary<string, string>? Fields { get; init; }

    // Requests are logged by action only: the password must never reach a log line.
    public override string ToString() => $"{Action} {Table}";
}
