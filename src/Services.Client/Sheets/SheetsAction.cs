namespace Fivefold.Services.Client.Sheets;

/// <summary>What a request asks of the spreadsheet connector.</summary>
public enum SheetsAction
{
    GetAllTables,
    GetTable,
    CreateObject,
    UpdateObjects,
    DeleteObjects,
}
