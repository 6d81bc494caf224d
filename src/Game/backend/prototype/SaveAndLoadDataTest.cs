/*
 * Update polls two keys and calls SavePlayerData or LoadPlayerData, which exchange _playerData
 * with the backend as JSON. Both need a logged-in client and otherwise only log a line. Results
 * come back through callbacks.
 */
using Fivefold.Engine.Inputs;
using Fivefold.Services.Client.Backend;

namespace Fivefold;

/// <summary>Developer test: key "S" saves the test record under "Data", key "L" loads it back (saving wins when both are down).</summary>
public sealed class SaveAndLoadDataTest : Behaviour
{
    /// <summary>
    /// A successful load swaps in a new object, so a reference taken earlier no longer follows this
    /// field.
    /// </summary>
    public PlayerData _playerData = new();

    private static BackendClient? Backend => AccountServices.Current?.Backend;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.S))
        {
            SavePlayerData();
        }
        else if (Input.GetKeyDown(KeyCode.L))
        {
            LoadPlayerData();
        }
    }

    public void SavePlayerData()
    {
        // One pattern covers both missing services and a client that is not logged in.
        if (Backend is not { IsLoggedIn: true } backend)
        {
            Log.Info("Login first!");
            return;
        }
        Log.Info("Saving data...");
        string json = EngineJson.ToJson(_playerData);
        // Stored with Public permission, and under "Data" with a capital letter, whereas
        // PlayFabDataManager uses Private and "data".
        backend.UpdateUserData(new Dictionary<string, string> { ["Data"] = json }, UserDataPermission.Public, null,
            () => Log.Info("<color=green> Save Success! </color>"),
            error => Log.Warning("<color=red> Save Failed! </color>" + error.GenerateErrorReport()));
        Log.Info("JSON Player Data : " + json);
    }

    public void LoadPlayerData()
    {
        if (Backend is not { IsLoggedIn: true } backend)
        {
            Log.Info("You are not logged in...");
            return;
        }
        Log.Info("Loading data...");
        backend.GetUserData(["Data"], null, data =>
        {
            Log.Info("<color=green> Load Success </color>");
            // A missing key and JSON that yields null both end in the else branch, leaving
            // _playerData untouched.
            if (data.TryGetValue("Data", out var record) && EngineJson.FromJson<PlayerData>(record.Value) is { } loaded)
            {
                _playerData = loaded;
                Log.Info(" Data Retrieved ");
            }
            else
            {
                Log.Info("Data not found / Invalid keys");
            }
        }, error => Log.Warning("<color=red> Failed loading data </color" + error.GenerateErrorReport()));
    }
}
