using System.Text.Json;

namespace Fivefold.Services.Host.Hosting;

/// <summary>
/// Checks on the JSON files a Server reads at start. A parsed object builds its lookup only when
/// first walked, and a name given twice then throws an argument error that names no file; the
/// readers ask here first so their one error line can name the field.
/// </summary>
internal static class JsonFields
{
    /// <summary>
    /// The first field (as a dotted path, kept to one printable line) that an object of
    /// <paramref name="json"/> gives twice; null when none is.
    /// </summary>
    public static string? Repeated(string json, JsonDocumentOptions options = default)
    {
        using var document = JsonDocument.Parse(json, options);
        return Repeated(document.RootElement, "") is { } field
            ? new string(field.Take(64).Select(c => char.IsControl(c) ? '?' : c).ToArray())
            : null;
    }

    private static string? Repeated(JsonElement value, string path)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in value.EnumerateObject())
        {
            string field = path.Length == 0 ? property.Name : path + "." + property.Name;
            if (!seen.Add(property.Name))
            {
                return field;
            }

            if (Repeated(property.Value, field) is { } inner)
            {
                return inner;
            }
        }
        return null;
    }
}
