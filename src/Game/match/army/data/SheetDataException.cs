namespace Fivefold;

/// <summary>A malformed cell of a game-data table, named by table, row and column.</summary>
public sealed class SheetDataException : Exception
{
    public SheetDataException(string table, int row, string column, string problem)
        : base($"table \"{table}\" row {row} column \"{column}\": {problem}")
    {
        Table = table;
        Row = row;
        Column = column;
    }

    public string Table { get; }
    public int Row { get; }
    public string Column { get; }
}
