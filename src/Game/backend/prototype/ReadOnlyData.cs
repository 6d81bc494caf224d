namespace Fivefold;

/// <summary>
/// A test component of the login scene: saves its record to the preferences and reads the
/// player's read-only data back. Read-only data is the host's to write, so the client only reads it.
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

    /// <summary>Saves locally; the read-only copy on the backend is written by the host alone.</summary>
    public void UpdateUserReadOnlyData()
    {
        SaveData();
        Log.Warning("Read-only user data is written by the host; only the local copy was saved.");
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
