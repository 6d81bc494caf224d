using System.Text.Json.Nodes;
using Fivefold.Engine.Rendering;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Database;

namespace Fivefold;

/// <summary>One stored match, profile pictures in file storage, and the shop's shared special offers.</summary>
public sealed partial class FirebaseBackend
{
    public const long MaxPictureBytes = 1_048_576;
    public const string PictureContentType = "image/jpg";

    /// <summary>How long a roll of the special offers stands before a new one is due.</summary>
    public static readonly TimeSpan SpecialOfferLifetime = TimeSpan.FromHours(24);

    /// <summary>The host's function that rolls the offers when they are due.</summary>
    public const string RollSpecialOfferFunction = "RollSpecialOffer";

    /// <summary>One stored match of the signed-in player; a failed read or an empty key reports nothing.</summary>
    public void GetMatchHistoryData(string matchID, Action<MatchHistoryData> onFinish)
    {
        if (!IsUsableKey(matchID) || GetPlayerPublicInfoDB(OwnId) is not { } own)
        {
            return;
        }
        own.Child(MATCH_HISTORY_DB).Child(matchID).GetValue(Live<DataSnapshot>(snapshot =>
        {
            if (Parse<MatchHistoryData>(snapshot) is { } record)
            {
                onFinish(record);
            }
        }), Live<DatabaseError>(error => LogError("GetMatchHistoryData", error)));
    }

    private static string PicturePath(string playfabId) => AVATAR_PROFILE_BUCKET + "/" + playfabId + ".png";

    /// <summary>Uploads the own picture; <paramref name="action"/> gets its storage path once stored.</summary>
    public void UploadAvatarImage(byte[] data, Action<string>? action)
    {
        if (client is null || retired || !IsUsableKey(OwnId))
        {
            return;
        }
        string path = PicturePath(OwnId);
        Log.Info("<b> Uploading player profile picture </b>");
        client.Storage.PutBytes(path, data, null, Live<FileMetadata>(stored =>
        {
            Log.Info(stored.Path);
            action?.Invoke(stored.Path);
            client.Storage.UpdateMetadata(path, PictureContentType, metadata => Log.Info("picture metadata: " + metadata.ContentType),
                _ => Log.Info("Upload Metadata failed"));
        }), Live<DatabaseError>(error =>
        {
            // A transfer cut off on the way is the storage's cancelled upload; anything else failed outright.
            if (error.Code == DatabaseErrorCode.Disconnected)
            {
                Log.Error("Upload image failed " + error.Code);
            }
            else
            {
                Log.Error("<b> Error Uploading image </b>" + error);
            }
        }));
    }

    /// <summary>A player's picture, or null when there is none, it is too large or it is not an image.</summary>
    public void GetPlayerProfilePicture(Action<Texture2D?> action, string playfabID)
    {
        Log.Info("<b> Getting player profile picture </b>");
        if (client is null || retired || !IsUsableKey(playfabID))
        {
            action(null);
            return;
        }
        client.Storage.GetBytes(PicturePath(playfabID), MaxPictureBytes, Live<byte[]>(bytes =>
        {
            var texture = new Texture2D(1024, 1024);
            if (!texture.LoadImage(bytes))
            {
                Log.Error("Excepetion! Profile image either not exist or couldn't be retrieved from Firebase storage! the file is not an image");
                action(null);
                return;
            }
            Log.Info("<b> Succes getting player profile picture </b>");
            action(texture);
        }), Live<DatabaseError>(error =>
        {
            LogError("GetPlayerProfilePicture", error);
            action(null);
        }));
    }

    /// <summary>True when the offers were never rolled or their roll is more than a day old.</summary>
    public void GetDateSpecialOffer(Action<bool> poplateRandom)
    {
        var now = UtcNow();
        Log.Info("[Firebase Debug] Cor_GetDateSpecialOffer()");
        if (Node(SHOP_SPECIALOFFER_DB, "Date") is not { } date)
        {
            poplateRandom(true);
            return;
        }
        date.GetValue(Live<DataSnapshot>(snapshot =>
            poplateRandom(!TimeText.TryRead(snapshot.Value as string, out var rolled) || now - rolled > SpecialOfferLifetime)),
            Live<DatabaseError>(_ => poplateRandom(true)));
    }

    /// <summary>The three current offers, read one after another; a missing offer reads as the empty one.</summary>
    public void DataSpecialOffer(Action<SpecialOfferRare, SpecialOfferEpic, SpecialOfferLegendary> onFinish)
    {
        Log.Info("[Firebase Debug] Cor_DataSpecialOffer()");
        if (Node(SHOP_SPECIALOFFER_DB) is not { } offers)
        {
            return;
        }
        offers.Child("Rare").GetValue(Live<DataSnapshot>(rare =>
            offers.Child("Epic").GetValue(Live<DataSnapshot>(epic =>
                offers.Child("Legend").GetValue(Live<DataSnapshot>(legend =>
                    onFinish(Parse<SpecialOfferRare>(rare) ?? new(), Parse<SpecialOfferEpic>(epic) ?? new(), Parse<SpecialOfferLegendary>(legend) ?? new())),
                    Live<DatabaseError>(error => LogError("DataSpecialOffer", error)))),
                Live<DatabaseError>(error => LogError("DataSpecialOffer", error)))),
            Live<DatabaseError>(error => LogError("DataSpecialOffer", error)));
    }

    /// <summary>
    /// Asks the host to store a new roll of the offers and its date. The offers are the host's to
    /// draw (a player who chose them could give himself any bundle), so the records given here are
    /// not sent: the host draws its own, and rolls only when the offers are due.
    /// <paramref name="onFinish"/> follows the host's answer either way: true when it answered.
    /// </summary>
    public void SaveShopSpecialOffer(SpecialOfferRare dataRare, SpecialOfferEpic dataEpic, SpecialOfferLegendary dataLegend, Action<bool>? onFinish) =>
        SaveShopSpecialOffer(AccountServices.Current?.Backend, onFinish);

    /// <summary>The same through the given backend client (signed in as the player).</summary>
    public void SaveShopSpecialOffer(BackendClient? backend, Action<bool>? onFinish)
    {
        Log.Info("[Firebase Debug] Cor_SaveShopSpecialOffer()");
        if (backend is not { IsLoggedIn: true })
        {
            Log.Error("[FirebaseBackend] SaveShopSpecialOffer: not signed in to the backend");
            onFinish?.Invoke(false);
            return;
        }
        backend.ExecuteFunction(RollSpecialOfferFunction, null, Live<JsonNode?>(_ => onFinish?.Invoke(true)), Live<BackendError>(error =>
        {
            Log.Error("[FirebaseBackend] SaveShopSpecialOffer: " + error.CodeName);
            onFinish?.Invoke(false);
        }));
    }
}
