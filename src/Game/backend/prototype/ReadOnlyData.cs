namespace Fivefold;

/// <summary>
/// A test component of the login scene: saves its record to the preferences and reads the
/// player's read-only data back; the read-only copy is written by a host function.
/// </summary>
public sealed class ReadOnlyData : Behaviour
{
    public DataPlayer dataPlayer = new();
    public string dataAsJson = "";
    public string json = "";

    public void SaveData()
    {
        dataAsJson = EngineJson.ToJson(dataPlayer);
        Log.Info(dataAsJson);
        PlayerPrefs.SetString("MyData", dataAsJson);
    }

    public void LoadData()
    {
        json = PlayerPrefs.GetString("MyData", "");
        Log.Info(json);
    }

    /// <summary>
    /// Saves locally, then has the host store the record as the signed-in account's read-only
    /// data (always the session's own account, whatever id the preferences hold).
    /// </summary>
    public void UpdateUserReadOnlyData()
    {
        SaveData();
        if (PlayFabBackend.Ins?.Client is not { } backend)
        {
            return;
        }
        backend.ExecuteFunction("UpdateReadOnlyDataPlayer", new System.Text.Json.Nodes.JsonObject { ["data"] = dataAsJson },
            _ => Log.Info("Set read-only user data successful"),
            error => Log.Error("Got error updating read-only user data:\n" + error.GenerateErrorReport()));
    }

    public void GetUserReadOnlyData()
    {
        if (PlayFabBackend.Ins?.Client is not { } backend)
        {
            return;
        }
        backend.GetUserReadOnlyData(["DataPlayer"], data =>
            Log.Info(data.TryGetValue("DataPlayer", out var record) ? "Data Player: " + record.Value : "No Data Player"),
            error => Log.Error("Got error getting read-only user data:\n" + error.GenerateErrorReport()));
    }
}
