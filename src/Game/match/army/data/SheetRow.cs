using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fivefold;

/// <summary>
/// One row of a game-data table with strict cell readers: anything malformed throws a
/// <see cref="SheetDataException"/> naming the table, the row and the column.
/// </summary>
/// <remarks>
/// Structured cells hold JSON text in the online sheet; a table file may also hold the JSON
/// itself in the cell, which reads the same.
/// </remarks>
public sealed class SheetRow
{
    private readonly JsonObject cells;

    public SheetRow(string table, int index, JsonNode? row)
    {
        Table = table;
        Index = index;
        cells = row as JsonObject ?? throw new SheetDataException(table, index, "*", "the row is not an object of cells");
    }

    public string Table { get; }
    public int Index { get; }

    public bool Has(string column) => cells[column] is not null;

    public SheetDataException Error(string column, string problem) => new(Table, Index, column, problem);

    /// <summary>A text cell; absent or null reads as empty.</summary>
    public string Text(string column)
    {
        var node = cells[column];
        if (node is null)
        {
            return "";
        }

        if (node is JsonValue value)
        {
            if (value.TryGetValue(out string? text))
            {
                return text;
            }

            if (value.GetValueKind() is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False)
            {
                return value.ToJsonString();
            }
        }
        throw Error(column, "expected a text cell");
    }

    /// <summary>An integer cell (a JSON number or the text of one).</summary>
    public int Int(string column)
    {
        var node = cells[column] ?? throw Error(column, "missing integer cell");
        return SheetCells.ToInt(node, this, column);
    }

    /// <summary>A float cell (a JSON number or the text of one); absent reads as 0.</summary>
    public float Float(string column)
    {
        var node = cells[column];
        return node is null ? 0f : SheetCells.ToFloat(node, this, column);
    }

    /// <summary>
    /// A structured cell as JSON, or null when the cell is absent or empty. In text cells the
    /// sheet's line breaks (or the two characters backslash and n) are removed first.
    /// </summary>
    public JsonNode? Json(string column, CellBreaks breaks)
    {
        var node = cells[column];
        if (node is null)
        {
            return null;
        }

        if (node is not JsonValue value || !value.TryGetValue(out string? text))
        {
            return node.DeepClone();
        }

        text = breaks == CellBreaks.Escaped
            ? text.Replace("\\n", "", StringComparison.Ordinal)
            : text.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        try
        {
            return JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            throw Error(column, "not valid JSON: " + e.Message);
        }
    }
}
