using System.Text.Json;

namespace Fivefold.Services.Client.Sheets;

/// <summary>
/// Where the spreadsheet connector is and how to talk to it. The password is a setting, never
/// part of the code, and never appears in logs or <see cref="ToString"/>.
/// </summary>
public sealed class SheetsSettings
{
    public const string AddressVariable = "FIVEFOLD_SHEETS_ADDRESS";
    public const string PasswordVariable = "FIVEFOLD_SHEETS_PASSWORD";
    public const string TimeoutVariable = "FIVEFOLD_SHEETS_TIMEOUT";

    /// <summary>"inproc" for the embedded host, otherwise host:port of a served one.</summary>
    public string Address { get; init; } = "inproc";

    public string Password { get; init; } = "";

    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long the request layer waits before downloading again after a network error.</summary>
    public TimeSpan ConnectionErrorRetryDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Reads a settings file {"address", "password", "timeoutSeconds"}; the environment
    /// variables override it. A missing file gives the defaults.
    /// </summary>
    public static SheetsSettings Load(string? path)
    {
        string address = "inproc";
        string password = "";
        double timeout = 10;
        if (path is not null && File.Exists(path))
        {
            try
            {
                using var document = JsonDocument.Parse(File.ReadAllText(path));
                var root = document.RootElement;
                if (root.TryGetProperty("address", out var a) && a.ValueKind == JsonValueKind.String)
                {
                    address = a.GetString()!;
                }

                if (root.TryGetProperty("password", out var p) && p.ValueKind == JsonValueKind.String)
                {
                    password = p.GetString()!;
                }

                if (root.TryGetProperty("timeoutSeconds", out var t) && t.ValueKind == JsonValueKind.Number)
                {
                    timeout = t.GetDouble();
                }
            }
            catch (JsonException e)
            {
                // The message of a JSON error quotes no input text, so the password cannot leak through it.
                throw new InvalidDataException($"Sheets settings file {path} is not valid JSON: {e.Message}");
            }
        }
        address = Environment.GetEnvironmentVariable(AddressVariable) is { Length: > 0 } envAddress ? envAddress : address;
        password = Environment.GetEnvironmentVariable(PasswordVariable) ?? password;
        if (double.TryParse(Environment.GetEnvironmentVariable(TimeoutVariable), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out double envTimeout))
        {
            timeout = envTimeout;
        }

        if (!(timeout > 0))
        {
            throw new InvalidDataException("Sheets time-out must be a positive number of seconds.");
        }

        return new SheetsSettings { Address = address, Password = password, Timeout = TimeSpan.FromSeconds(timeout) };
    }

    public override string ToString() => $"sheets at {Address}, time-out {Timeout.TotalSeconds} s, password {(Password.Length > 0 ? "set" : "empty")}";
}
