using Fivefold.Services.Client.Backend;

namespace Fivefold;

/// <summary>A second running total of a player's match counters, kept under the user-data key "Match".</summary>
public sealed partial class PlayFabBackend
{
    public const string MatchTotalKey = "Match";

    /// <summary>Adds a match to the record's totals, writes the sums into <paramref name="playerMatchProfile"/> and stores it.</summary>
    public void SaveMatchProfile(DataManager.MatchProfile playerMatchProfile)
    {
        var total = DataManager.Ins?.profile.matchProfile ?? new DataManager.MatchProfile();
        Accumulate(total, playerMatchProfile);
        StoreMatchTotal(playerMatchProfile);
    }

    /// <summary>Stores the record's accumulated counters alone.</summary>
    public void SaveMatchProfile()
    {
        var stored = new DataManager.MatchProfile();
        CopyAccumulated(DataManager.Ins?.profile.matchProfile ?? new DataManager.MatchProfile(), stored);
        StoreMatchTotal(stored);
    }

    /// <summary>Reads "Match" into the record's accumulated counters; nothing when the key is absent.</summary>
    public void GetMatchProfile(Action? onFinish)
    {
        if (Require() is not { } backend)
        {
            return;
        }
        backend.GetUserData([MatchTotalKey], null, data =>
        {
            if (!data.TryGetValue(MatchTotalKey, out var record) || DataManager.Ins is not { } manager)
            {
                return;
            }
            CopyAccumulated(EngineJson.FromJson<DataManager.MatchProfile>(record.Value) ?? new DataManager.MatchProfile(), manager.profile.matchProfile);
            onFinish?.Invoke();
        }, error => Log.Error(error.GenerateErrorReport()));
    }

    private void StoreMatchTotal(DataManager.MatchProfile profile)
    {
        if (Require() is { } backend)
        {
            backend.UpdateUserData(new Dictionary<string, string> { [MatchTotalKey] = EngineJson.ToJson(profile) }, UserDataPermission.Private, null,
                () => Log.Info("Saved \"Match\""), error => Log.Error(error.GenerateErrorReport()));
        }
    }

    /// <summary>Adds each accumulated counter of <paramref name="match"/> to <paramref name="total"/> and writes the sum back into <paramref name="match"/>.</summary>
    public static void Accumulate(DataManager.MatchProfile total, DataManager.MatchProfile match)
    {
        foreach (var field in AccumulatedFields)
        {
            int sum = (int)field.GetValue(total)! + (int)field.GetValue(match)!;
            field.SetValue(total, sum);
            field.SetValue(match, sum);
        }
    }

    private static void CopyAccumulated(DataManager.MatchProfile from, DataManager.MatchProfile to)
    {
        foreach (var field in AccumulatedFields)
        {
            field.SetValue(to, field.GetValue(from));
        }
    }

    /// <summary>totalMatch, totalWin, totalMVP, unitCreated, buildingDestroyed to badBuffSpellCasted, nukeCastedHuman and specialAtkRobot.</summary>
    private static readonly System.Reflection.FieldInfo[] AccumulatedFields = AccumulatedNames()
        .Select(name => typeof(DataManager.MatchProfile).GetField(name)!).ToArray();

    private static IEnumerable<string> AccumulatedNames()
    {
        var all = typeof(DataManager.MatchProfile).GetFields().Select(f => f.Name).ToList();
        int from = all.IndexOf(nameof(DataManager.MatchProfile.buildingDestroyed));
        int to = all.IndexOf(nameof(DataManager.MatchProfile.badBuffSpellCasted));
        return new[] { nameof(DataManager.MatchProfile.totalMatch), nameof(DataManager.MatchProfile.totalWin),
                nameof(DataManager.MatchProfile.totalMVP), nameof(DataManager.MatchProfile.unitCreated) }
            .Concat(all.Skip(from).Take(to - from + 1))
            .Concat([nameof(DataManager.MatchProfile.nukeCastedHuman), nameof(DataManager.MatchProfile.specialAtkRobot)]);
    }
}
