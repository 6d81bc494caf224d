using System.Text;
using System.Text.Json;
using Fivefold.Engine.Storage;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The developer's balancing screen: shows the "Heroes" rows and adds a row, changes a row's
/// power or deletes a row through the spreadsheet connector. It opens only in development
/// builds; the connector's password is the connector's own setting. A change or delete must
/// name a row that exists, and a delete is asked for again before it is sent.
/// </summary>
public class GDriveManager : GDriveCallbacks
{
    public const string Table = "Heroes";
    public const string PreferenceKey = "BalancingData";
    public const string DevelopmentOnly = "The balancing screen is only available in development builds.";

    public InputField? charIdInp;
    public InputField? powerInp;
    public InputField? roleInp;
    public Text? resultTxt;
    public Text? loadingTxt;
    public Button? startGameBtn;
    public string tableName = Table;
    public List<BalancingData> rows = new();
    // The id column as the loaded table spells it: the connector matches names exactly, and the
    // shipped table writes "Char_ID".
    private string idColumn = IdField;
    public const string IdField = "char_ID";
    private Fivefold.Services.Client.Sheets.SheetsClient? owned;

    /// <summary>Asks the developer to confirm (title, question, what to do on yes); the pop-up layer's question by default.</summary>
    public Action<string, string, Action, Action> askToConfirm = (title, question, onYes, onNo) =>
    {
        if (LoadingRenderer.Ins is { } popUps)
        {
            popUps.ShowPopUpWithButton(title, question, onYes, onNo);
        }
    };

    protected override void Awake()
    {
        if (!CheatManager.DevBuild)
        {
            Log.Warning(DevelopmentOnly);
            UiFactory.Show(loadingTxt, DevelopmentOnly);
            enabled = false;
        }
    }

    protected override void Start()
    {
        if (!enabled)
        {
            return;
        }
        if (connector is null && GoogleBackend.Ins?.connector is null && GameServices.Clients is { } clients)
        {
            // The run's own sheets, with the connector password from the settings.
            owned = clients.CreateSheets(GameServices.SheetsPassword);
        }
        connector ??= GoogleBackend.Ins?.connector ?? owned;
        Load();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        owned?.Dispose();
    }

    public void Load()
    {
        SetStartInteractable(false);
        UiFactory.Show(loadingTxt, "Loading... 50%");
        UiFactory.Show(resultTxt, "Loading new data....");
        connector?.GetTable(Table, onError: GDriveError);
    }

    private void Sending()
    {
        SetStartInteractable(false);
        UiFactory.Show(loadingTxt, "sending... 20%");
    }

    public void Save()
    {
        if (!enabled || Id() is not { } id)
        {
            return;
        }
        Sending();
        var fields = new Dictionary<string, string> { [idColumn] = id, ["power"] = powerInp?.text.Trim() ?? "", ["role"] = roleInp?.text.Trim() ?? "" };
        connector?.CreateObject(fields, Table, onError: GDriveError);
        UiFactory.Show(loadingTxt, "sending...");
    }

    public void UpdateData()
    {
        if (!enabled || KnownId() is not { } id)
        {
            return;
        }
        Sending();
        connector?.UpdateObjects(Table, idColumn, id, "power", powerInp?.text.Trim() ?? "", onError: GDriveError);
    }

    public void Delete()
    {
        if (!enabled || KnownId() is not { } id)
        {
            return;
        }
        askToConfirm("Delete row", "Delete the row " + id + " from " + Table + "? This cannot be undone.", () =>
        {
            Sending();
            connector?.DeleteObjects(Table, idColumn, id, onError: GDriveError);
        }, () => { });
    }

    public void LoadScene(int index) => SceneManager.LoadScene(index);

    // The id typed, or nothing (with the reason shown) when the field is empty.
    private string? Id()
    {
        string id = charIdInp?.text.Trim() ?? "";
        if (id.Length == 0)
        {
            GDriveError("Type a character id first.");
            return null;
        }
        return id;
    }

    // A change or a delete must name a row the table holds, or it would touch nothing (or, by a typo, the wrong row).
    private string? KnownId()
    {
        if (Id() is not { } id)
        {
            return null;
        }
        if (!rows.Any(r => r.char_ID == id))
        {
            GDriveError("No row with the id " + id + ".");
            return null;
        }
        return id;
    }

    private void SetStartInteractable(bool on)
    {
        if (startGameBtn is not null)
        {
            startGameBtn.interactable = on;
        }
    }

    public override void ParseData(string query, IReadOnlyList<string> names, IReadOnlyList<string> jsonData)
    {
        if (query == "TBLS_DATA")
        {
            var all = new StringBuilder("<color=yellow>All data tables retrieved from the cloud.\n</color>");
            for (int i = 0; i < names.Count && i < jsonData.Count; i++)
            {
                all.Append("<color=blue>Table Name: ").Append(names[i]).Append("</color>\n").Append(jsonData[i]).Append('\n');
            }
            Log.Info(all.ToString());
        }
        else if (query == "TBL_DATA" && names.Count > 0 && names[0] == Table && jsonData.Count > 0)
        {
            PlayerPrefs.SetString(PreferenceKey, jsonData[0]);
            rows = Parse(jsonData[0]);
            idColumn = ColumnName(jsonData[0], IdField);
            var text = new StringBuilder("Result: \n");
            foreach (var row in rows)
            {
                text.Append("\n<color=yellow>Name: ").Append(row.char_ID).Append("</color>\nLevel: ").Append(row.power)
                    .Append("\nRole: ").Append(row.role).Append('\n');
            }
            UiFactory.Show(resultTxt, text.ToString());
            Log.Info(rows.Count + " objects retrieved from the cloud and parsed:</color>" + text);
            SetStartInteractable(true);
            Log.Info(jsonData[0]);
        }
        else if (query == "OBJ_DATA" && names.Count > 0 && names[0] == Table && jsonData.Count > 0)
        {
            var first = Parse(jsonData[0]).FirstOrDefault();
            if (first is not null)
            {
                Log.Info("<color=yellow>Object retrieved from the cloud and parsed: \n</color>Name: " + first.char_ID + "\nLevel: " + first.power + "\nRole: " + first.role + "\n");
            }
        }
        UiFactory.Show(loadingTxt, "Ready...! 100%");
    }

    /// <summary>The rows of a table's JSON, read by field name; a malformed table reads as none.</summary>
    public static List<BalancingData> Parse(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var array = document.RootElement.ValueKind == JsonValueKind.Array ? document.RootElement
                : document.RootElement.TryGetProperty("Items", out var items) ? items : default;
            if (array.ValueKind != JsonValueKind.Array)
            {
                return new List<BalancingData>();
            }
            return array.EnumerateArray().Select(e => new BalancingData
            {
                char_ID = Read(e, "char_ID"),
                role = Read(e, "role"),
                power = int.TryParse(Read(e, "power"), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int p) ? p : 0,
            }).ToList();
        }
        catch (JsonException)
        {
            Log.Error("[GDriveManager] The " + Table + " table is not valid JSON.");
            return new List<BalancingData>();
        }
    }

    // The first row's own spelling of a column, or the name itself when no row has it.
    private static string ColumnName(string json, string field)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var array = document.RootElement.ValueKind == JsonValueKind.Array ? document.RootElement
                : document.RootElement.TryGetProperty("Items", out var items) ? items : default;
            if (array.ValueKind == JsonValueKind.Array)
            {
                foreach (var row in array.EnumerateArray().Where(r => r.ValueKind == JsonValueKind.Object))
                {
                    foreach (var property in row.EnumerateObject())
                    {
                        if (string.Equals(property.Name, field, StringComparison.OrdinalIgnoreCase))
                        {
                            return property.Name;
                        }
                    }
                }
            }
        }
        catch (JsonException)
        {
        }
        return field;
    }

    // By field name, in any letter case: the shipped table spells its id column "Char_ID".
    private static string Read(JsonElement row, string field)
    {
        if (row.ValueKind != JsonValueKind.Object)
        {
            return "";
        }
        foreach (var property in row.EnumerateObject())
        {
            if (string.Equals(property.Name, field, StringComparison.OrdinalIgnoreCase))
            {
                return property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString() ?? "" : property.Value.ToString();
            }
        }
        return "";
    }

    public override void GDriveError(string message) => UiFactory.Show(loadingTxt, "<color=red> " + message + "</color>");

    public override void OnGDriveSave() => Load();

    public override void OnGDriveUpdate() => Load();

    public override void OnGDriveDelete() => Load();

    public override void OnGDriveTableCreated() => Load();
}
