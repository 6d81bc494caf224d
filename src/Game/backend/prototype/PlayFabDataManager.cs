/*
 * Moves two numbers between input fields, the backend and two texts. AddData parses the fields
 * into playerCurrency and hands over to SaveDataPlayer, which sends it as JSON; LoadDataPlayer
 * fetches the record, replaces playerCurrency and calls SetLoadedData to show it. SignedIn guards
 * both backend calls, whose outcome is reported through callbacks.
 */
using System.Globalization;
using Fivefold.Engine.UI;
using Fivefold.Services.Client.Backend;

namespace Fivefold;

/// <summary>A test screen that saves and loads two numbers under the user-data key "data" and shows them.</summary>
public sealed class PlayFabDataManager : Behaviour
{
    public InputField? coinInp;
    public InputField? diaInp;
    public Text? goldTxt;
    public Text? diamondTxt;
    public PlayerCurrency playerCurrency = new();

    /// <summary>
    /// Gives the client only while it is logged in; otherwise it logs the reason itself, so callers
    /// simply return on null.
    /// </summary>
    private static BackendClient? SignedIn()
    {
        if (PlayFabBackend.Ins?.Client is { IsLoggedIn: true } backend)
        {
            return backend;
        }
        Log.Error("Harap Login terlebih dahulu!");
        return null;
    }

    public void AddData()
    {
        // Accepts digits with an optional sign, such as "-5"; "1,000", " 7", empty text, a missing
        // field or a number beyond int fails. Both are parsed before either is stored, so one bad
        // entry leaves playerCurrency unchanged.
        if (!int.TryParse(coinInp?.text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int gold)
            || !int.TryParse(diaInp?.text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int diamond))
        {
            Log.Warning("Both numbers must be whole numbers.");
            return;
        }
        playerCurrency.gold = gold;
        playerCurrency.diamond = diamond;
        SaveDataPlayer();
    }

    public void SaveDataPlayer()
    {
        if (SignedIn() is not { } backend)
        {
            return;
        }
        Log.Info("Save data...");
        string json = EngineJson.ToJson(playerCurrency);
        backend.UpdateUserData(new Dictionary<string, string> { ["data"] = json }, UserDataPermission.Private, null,
            () => Log.Info("<color=green> Save data berhasil! </color>"),
            error => Log.Error("Save data gagal! Error: \n" + error.GenerateErrorReport()));
        // Logs the JSON handed to the request; the callbacks above report whether it was stored.
        Log.Info("Coin saved: \n" + json);
    }

    public void LoadDataPlayer()
    {
        if (SignedIn() is not { } backend)
        {
            return;
        }
        Log.Info("Load data...");
        backend.GetUserData(["data"], null, data =>
        {
            Log.Info("<color=green> Berhasil mendapatkan save data! </color>");
            // A successful reply can still lack the key, for instance before the first save;
            // playerCurrency then stays as it was.
            if (!data.TryGetValue("data", out var record))
            {
                Log.Error("Save data dengan key \"data\" tidak ditemukan");
                return;
            }
            // JSON that yields null becomes a record with both numbers at zero.
            playerCurrency = EngineJson.FromJson<PlayerCurrency>(record.Value) ?? new PlayerCurrency();
            SetLoadedData();
            Log.Info("<color=green> Load data berhasil! </color>");
        }, error => Log.Error("Load data gagal! \n" + error.GenerateErrorReport()));
    }

    public void SetLoadedData()
    {
        UiFactory.Show(goldTxt, "Coin: " + playerCurrency.gold.ToString(CultureInfo.InvariantCulture));
        UiFactory.Show(diamondTxt, "HighScore: " + playerCurrency.diamond.ToString(CultureInfo.InvariantCulture));
    }
}
