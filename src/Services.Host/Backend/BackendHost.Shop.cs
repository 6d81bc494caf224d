using System.Text.Json;
using Fivefold.Services.Client.Backend;

namespace Fivefold.Services.Host.Backend;

public sealed partial class BackendHost
{
    /// <summary>The game's starting purse: a new player can shop before a first win.</summary>
    public static readonly IReadOnlyDictionary<string, int> GameStartingBalances = new Dictionary<string, int> { ["GO"] = 3000, ["GM"] = 150, ["PO"] = 100 };

    /// <summary>What a new account holds of each currency; nothing unless the host is given a purse.</summary>
    public IReadOnlyDictionary<string, int> StartingBalances { get; set; } = new Dictionary<string, int>();

    /// <summary>
    /// Fills the shop catalogue from the shipped file when the version holds nothing yet; a
    /// catalogue an operator has set stays. A missing file leaves the shop empty.
    /// </summary>
    public void SeedCatalog(string path)
    {
        if (!File.Exists(path) || Catalog(Settings.CatalogVersion).Count > 0)
        {
            return;
        }

        var items = JsonSerializer.Deserialize<List<CatalogItem>>(File.ReadAllText(path), BackendJson.Options)
            ?? throw new InvalidDataException("The catalogue file " + path + " holds no list.");
        SetCatalog(Settings.CatalogVersion, items);
    }

    private void GrantStartingBalances(string playerId)
    {
        foreach (var (code, amount) in StartingBalances)
        {
            AddCurrency(playerId, code, amount);
        }
    }
}
