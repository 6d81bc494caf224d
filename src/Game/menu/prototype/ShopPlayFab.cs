/*
 * Loads the backend's catalogue, keeps the items of the current class as held records and builds a
 * card for each of them. A load clears the old cards, asks the backend, and ends in the success or
 * the error handler, both of which take the loading display down. Changing class loads again,
 * while changing tag only shows or hides cards already built. A card's picture comes back through
 * the shared instance to ShowPreview, which fills the detail box and, for heroes, the model stage.
 */
using Fivefold.Engine.Diagnostics;
using Fivefold.Services.Client.Backend;

namespace Fivefold;

/// <summary>
/// The older stand-alone catalogue screen: the backend's catalogue by item class and tag, a detail
/// box and a model stage for heroes. It buys nothing; its purchase buttons only log the wish.
/// Items are held once over the screen's life, whichever class they were loaded with.
/// </summary>
public sealed class ShopPlayFab : SingletonBehaviour<ShopPlayFab>
{
    public const string BackScene = "MenuLandscape";

    public static ShopPlayFab? instance => Ins;

    public UhhShopItem? shopItem;
    /// <summary>Makes a card under the container where no template is set (the window's cards).</summary>
    public Func<Transform, UhhShopItem>? shopItemFactory;
    public Transform? shopItemContainer;
    public string currentClass = "Heroes";
    public string currentTag = "";
    public string notificationTxt = "";
    public PreviewInformation? previewInformation;
    public GameObject? marketObj;
    public AudioManager? audioManager;
    public ModelAnimationController? modelPreview;
    /// <summary>
    /// The cards now under the container, as last read from it; the tag filter works on this array.
    /// </summary>
    public UhhShopItem[] cardSpawned = [];
    public List<OnHoldCard> onHoldItem = new();
    /// <summary>Where the back control goes; the screen's own scene by default.</summary>
    public Action goBack = () => SceneManager.LoadScene(BackScene);

    protected override void Awake()
    {
        TakeIns();
        audioManager = AudioManager.Ins;
    }

    /// <summary>Each visit starts on the card list, as the screen did when it had a scene of its own.</summary>
    protected override void OnEnable()
    {
        marketObj?.SetActive(true);
        modelPreview?.gameObject.SetActive(false);
        previewInformation?.gameObject.SetActive(false);
    }

    protected override void Start()
    {
        previewInformation?.gameObject.SetActive(false);
        // Start runs once, so later visits reuse the cards already built; only a change of class
        // asks the backend again.
        ItemLoader();
    }

    public void ItemLoader()
    {
        LoadingRenderer.Ins?.ShowLoading(true);
        RefreshCatalog();
        if (PlayFabBackend.Ins?.Client is not { } backend)
        {
            // A missing client takes the same path as a failed request, so the loading display
            // raised above is lowered again.
            OnErrorRequest(new BackendError(0, "NoBackend", "no backend client"));
            return;
        }
        backend.GetCatalogItems(null, OnSuccessLoadItem, OnErrorRequest);
    }

    public void RefreshCatalog()
    {
        // Inactive cards are included because the tag filter hides cards by deactivating them, and
        // those must go too.
        cardSpawned = shopItemContainer?.GetComponentsInChildren<UhhShopItem>(true) ?? [];
        foreach (var card in cardSpawned)
        {
            // Destruction is immediate so that the old cards are already gone when the container
            // is searched again for the new ones.
            DestroyImmediate(card.gameObject);
        }
    }

    public void OnSuccessLoadItem(List<CatalogItem> result)
    {
        foreach (var item in result)
        {
            // Held items outlive a change of class, so an id already held is skipped rather than
            // added twice. After going from "Heroes" to another class and back, the hero records
            // are found here and only their cards are made anew.
            if (onHoldItem.Any(c => c.oHCardId == item.ItemId))
            {
                Log.Info("We have " + item.ItemId + " OnHold");
                continue;
            }
            if (item.ItemClass != currentClass)
            {
                continue;
            }
            // A currency the item has no price in is read as 0, which the cards and the detail box
            // treat as not for sale.
            onHoldItem.Add(new OnHoldCard
            {
                oHCardId = item.ItemId,
                oHCardDisName = item.DisplayName ?? "",
                oHCardClass = item.ItemClass ?? "",
                oHCardTag = item.Tags.ToList(),
                oHCardGoldPr = item.VirtualCurrencyPrices.GetValueOrDefault("GO"),
                oHCardDiaPr = item.VirtualCurrencyPrices.GetValueOrDefault("DI"),
            });
        }
        SpawnOnHoldCard();
        LoadingRenderer.Ins?.ShowLoading(false);
    }

    public void SpawnOnHoldCard()
    {
        if (shopItemContainer is null)
        {
            return;
        }
        foreach (var card in onHoldItem.Where(c => c.oHCardClass == currentClass))
        {
            // The template wins over the factory. With neither, or with a template lacking the
            // card component, the result is null and the loop ends.
            var made = shopItem is not null ? Instantiate(shopItem.gameObject, shopItemContainer).GetComponent<UhhShopItem>() : shopItemFactory?.Invoke(shopItemContainer);
            if (made is null)
            {
                break;
            }
            // A clone copies its template's active state, so a card made from a hidden template
            // has to be switched on.
            made.gameObject.SetActive(true);
            made.Setup(card);
        }
        cardSpawned = shopItemContainer.GetComponentsInChildren<UhhShopItem>(true);
    }

    public void LoadClassCategories(string toggleId)
    {
        if (toggleId == currentClass)
        {
            return;
        }
        currentClass = toggleId;
        Log.Info("Current class is: " + toggleId);
        ItemLoader();
    }

    public void LoadTagCategories(string toggleId)
    {
        foreach (var card in cardSpawned)
        {
            // Tags must match exactly, and "All" brings every card back. A card without tags
            // therefore shows under "All" only.
            card.gameObject.SetActive(toggleId == "All" || card.cardTag.Contains(toggleId));
        }
    }

    public void ShowPreview(OnHoldCard card)
    {
        Log.Info("ShowPreview item, " + card.oHCardId);
        previewInformation?.SetupPreview(card);
        if (PreviewInformation.IsHero(card.oHCardClass))
        {
            modelPreview?.SpawnModelPreview(card.oHCardId);
            // The card list gives way to the model stage for heroes only; for other items it stays
            // on screen with the detail box.
            marketObj?.SetActive(false);
            previewInformation?.HeroesPreview();
        }
        else
        {
            previewInformation?.ItemPreview();
        }
        Log.Info("Chosen OnHoldCard Id is " + card.oHCardDisName);
    }

    public void SetPurchaseData(string cardId, string cardName) => Log.Info("Purchase " + cardId + " " + cardName);

    public void GoBack() => goBack();

    public void OnErrorRequest(BackendError error)
    {
        Log.Error("Error requesting catalog! Error: " + error.ErrorMessage);
        LoadingRenderer.Ins?.ShowLoading(false);
    }

    public void PlayAudioManagerSound1()
    {
    }

    public void PlayAudioManagerSound2()
    {
    }

}
