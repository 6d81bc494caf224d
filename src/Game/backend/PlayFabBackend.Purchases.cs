using System.Text.Json.Nodes;
using Fivefold.Services.Client.Backend;

namespace Fivefold;

/// <summary>
/// Purchases and balance changes. The host charges the catalogue price and refuses a stale
/// one; every change that pays out currency or items (offers, refunds, rewards) is a host
/// function given the player's choice, never an amount.
/// </summary>
public sealed partial class PlayFabBackend
{
    public void BuyItem(ShopItemData item, string currency, Action action) =>
        Purchase(item, currency, withSkillPoints: false, _ => action(), OnPlayFabError);

    /// <summary>As <see cref="BuyItem"/>, also in skill points; <paramref name="action"/> hears of a failure with no result.</summary>
    public void BuyItemChar(ShopItemData item, string currency, Action<List<ItemInstance>?> action) =>
        Purchase(item, currency, withSkillPoints: true, result => action(result), error =>
        {
            OnPlayFabError(error);
            action(null);
        });

    private void Purchase(ShopItemData item, string currency, bool withSkillPoints, Action<List<ItemInstance>> onSuccess, Action<BackendError> onError)
    {
        if (Require() is not { } backend)
        {
            // The pay button waits for an answer: without a backend it is a refusal, not silence.
            onError(new BackendError((int)BackendErrorCode.ServiceUnavailable, nameof(BackendErrorCode.ServiceUnavailable), "No backend connected.", 503));
            return;
        }
        int price = currency switch
        {
            nameof(CurrencyType.GO) => Logged("Golds", item.goPrice),
            nameof(CurrencyType.GM) => Logged("Gems", item.gmPrice),
            nameof(CurrencyType.PO) when withSkillPoints => Logged("Po", item.poPrice),
            _ => 0,
        };
        backend.PurchaseItem(item.getId, currency, price, onSuccess, error =>
        {
            onError(error);
            if (error.Code == (int)BackendErrorCode.ItemAlreadyOwned)
            {
                // Owned already, bought in another window of the account: this one's inventory and
                // balances are stale, so its lists would go on offering the item. The host's read
                // puts the lists and the counters right.
                GetInventoryPlayer(_ => { }, allowCache: false);
            }
        });
    }

    private static int Logged(string what, int price)
    {
        Log.Info(what);
        return price;
    }

    /// <summary>
    /// One host operation: it checks the bundle against the offer tier, takes the tier's price,
    /// grants what the player lacks and pays gold back for what the player already owns.
    /// </summary>
    /// <param name="onFailed">Hears of a refusal after its toast, so the pop-up's pay buttons can be used again.</param>
    public void BuySpecialOffer(int tier, string currency, List<string> itemId, Action<JsonNode?> onFinish, Action? onFailed = null)
    {
        if (Require() is not { } backend)
        {
            onFailed?.Invoke();
        }
        else
        {
            var argument = new JsonObject
            {
                ["tier"] = tier,
                ["currency"] = currency,
                ["items"] = new JsonArray(itemId.Select(i => (JsonNode?)i).ToArray()),
            };
            backend.ExecuteFunction("BuySpecialOffer", argument, onFinish, error =>
            {
                OnPlayFabError(error);
                onFailed?.Invoke();
            });
        }
    }

    /// <summary>A booster bought and its end date moved on by its days, in one host operation.</summary>
    /// <param name="onFailed">Hears of a refusal after its toast, so the caller can close what waits for the answer.</param>
    public void BuyBooster(ShopItemData item, string currency, Action<JsonNode?> onFinish, Action? onFailed = null)
    {
        if (Require() is not { } backend)
        {
            onFailed?.Invoke();
        }
        else
        {
            int price = currency == nameof(CurrencyType.GM) ? item.gmPrice : item.goPrice;
            var argument = new JsonObject { ["itemId"] = item.getId, ["currency"] = currency, ["price"] = price };
            backend.ExecuteFunction("BuyBooster", argument, result =>
            {
                if (DataManager.Ins?.profile is { } profile)
                {
                    profile.dateExp = result?["dateExp"]?.GetValue<string>() ?? profile.dateExp;
                    profile.datePoint = result?["datePoint"]?.GetValue<string>() ?? profile.datePoint;
                }
                onFinish(result);
            }, error =>
            {
                OnPlayFabError(error);
                onFailed?.Invoke();
            });
        }
    }

    /// <summary>Removes one of the player's own item instances.</summary>
    public void RevokeInventory(string idItem, Action onFinish)
    {
        if (Require() is { } backend)
        {
            var argument = new JsonObject { ["instanceIds"] = new JsonArray(idItem) };
            backend.ExecuteFunction("RevokeOwnItems", argument, _ => onFinish(), OnPlayFabError);
        }
    }

    public void GrantCharacter(string id, string fraksi, string name, Action action)
    {
        if (Require() is { } backend)
        {
            backend.GrantCharacter(id, fraksi + "_" + name, characterId =>
            {
                DataManager.Ins?.profile.character.Add(characterId);
                action();
            }, error => Log.Error("Error Grant Char:" + error.ErrorMessage));
        }
    }

    public void GetCharacter(Action<List<CharacterData>> onFinish)
    {
        if (Require() is { } backend)
        {
            backend.GetCharacters(characters => onFinish(characters.Select(ToCharacterData).ToList()),
                error => Log.Error("Error:" + error.ErrorMessage));
        }
    }

    public static CharacterData ToCharacterData(CharacterInfo character)
    {
        string[] name = character.CharacterName.Split('_');
        string[] type = character.CharacterType.Split('_');
        return new CharacterData
        {
            fraksi = name[0],
            name = name.Length > 1 ? name[1] : "",
            id = type.Length > 1 ? type[1] : "",
            skin = type.Length > 2 ? type[2] : "",
        };
    }
}
