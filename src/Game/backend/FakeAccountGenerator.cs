using System.Collections;
using System.Text;
using System.Text.RegularExpressions;
using Fivefold.Services.Client.Backend;

namespace Fivefold;

/// <summary>
/// Developer tool: fills the backend with accounts that look like real players, named from a
/// random-name page, with a made-up match history and statistics that place them on the
/// leaderboards. The progress keys and statistics are the host's, so the tool writes them with
/// the server's own client, which a developer configures; a player's game never has one.
/// </summary>
public sealed partial class FakeAccountGenerator : Behaviour
{
    static FakeAccountGenerator() => ClassWide.Forgets(typeof(FakeAccountGenerator), ForgetClassWide);

    public const string NamePagePath = "/random/random.php?number=2&sets=5&gender=both&surname=&all=yes";
    private const string StartMark = "<span class=\"random-result\">\n ";
    private const string EndMark = " </span></div>";

    /// <summary>The random-name page's address (a setting of the developer's build); empty: the game's services' own page.</summary>
    public static string NamePageHost { get; set; } = "";

    /// <summary>The server's client the tool writes host-owned data with; none outside a developer's set-up.</summary>
    public static BackendServerClient? ServerClient { get; set; }

    public FakeAccountData[] fakeAccData = [];

    /// <summary>The line of each account made, for a screen that shows the run (the log may be quieter than that).</summary>
    public event Action<string>? AccountMade;

    /// <summary>The random source of the made-up histories.</summary>
    public Random random = new();

    protected override void OnEnable() => StartCoroutine(FakeAccountGenerateAsync());

    public IEnumerator FakeAccountGenerateAsync()
    {
        if (AccountServices.Current is not { } services || ServerClient is not { } server)
        {
            Log.Warning("The account generator needs the game's services and the server's client.");
            yield break;
        }
        foreach (var batch in fakeAccData)
        {
            var names = new List<string>();
            int theExp = batch.startExp;
            for (int left = batch.count; left > 0; left--)
            {
                yield return CreateAccount(services, server, batch, theExp, names);
                theExp -= batch.decrement;
                yield return new WaitForEndOfFrame();
            }
        }
        gameObject.SetActive(false);
    }

    private IEnumerator CreateAccount(AccountServices services, BackendServerClient server, FakeAccountData batch, int theExp, List<string> names)
    {
        var backend = services.Backend;
        services.Relay.Disconnect();
        backend.ForgetAllCredentials();
        LoginResult? login = null;
        backend.LoginWithCustomId(Guid.NewGuid().ToString(), true, r => login = r, e => Log.Error(e.ErrorMessage));
        if (names.Count == 0)
        {
            StartCoroutine(FakeNameGenerator(page => names.AddRange(page)));
        }
        yield return new WaitUntil(() => login is not null && names.Count > 0);
        string name = names[^1];
        bool named = false;
        backend.UpdateDisplayName(name, _ => named = true, e => Log.Error("Edit Name Error: " + e.ErrorMessage));
        yield return new WaitUntil(() => named);
        names.RemoveAt(names.Count - 1);

        var (rank, battleHeld, profile) = Draw(batch.rankMinMax, random);
        string id = login!.PlayerId;
        var first = new Dictionary<string, string> { ["Clan"] = "", ["ClanId"] = "", ["datePoint"] = "", ["dateExp"] = "", ["loadFrame"] = "0" };
        var second = new Dictionary<string, string>
        {
            ["skin"] = JsonHelper.ToJson(new int[DataManager.UnitSkinSlots]),
            ["skinPlatform"] = JsonHelper.ToJson(new int[DataManager.PlatformSkinSlots]),
            ["Achievement"] = JsonHelper.ToJson(Array.Empty<string>()),
            ["MatchProfile"] = EngineJson.ToJson(profile),
            ["mvpPro"] = JsonHelper.ToJson(MvpOrder(random)),
            ["mvpDone"] = "0",
            ["dailyGift"] = TimeText.Write(DateTime.Today.ToUniversalTime()),
        };
        bool done = false;
        void Failed(BackendError e) => Log.Error("Update Data Player Error First: " + e.ErrorMessage);
        server.UpdateUserData(id, first, UserDataPermission.Public, null, () =>
        {
            Log.Info("Update Data Player Success First");
            server.UpdateUserData(id, second, UserDataPermission.Public, null, () =>
                server.UpdatePlayerStatistics(id,
                [
                    new StatisticValue("Battle", battleHeld), new StatisticValue("Exp", theExp), new StatisticValue("Rank", 0),
                    new StatisticValue("Level", 1), new StatisticValue("Point", theExp),
                ], () =>
                {
                    Log.Info("leaderboardUpdateList: battleHeld(" + battleHeld + " ** theExp(" + theExp + ")");
                    new PlayFabBackend(backend, id, name).AddLeaderboard(id, () => done = true);
                }, e => Log.Error(e.ErrorMessage)), Failed);
        }, Failed);
        yield return new WaitUntil(() => done);
        string line = "Success: playername(" + name + ") ** rank(" + (int)rank + ") ** exp(" + theExp + ")";
        Log.Info(line);
        AccountMade?.Invoke(line);
    }

    /// <summary>The MVP chest order of a first-time account: 0 to 4 after three swaps of two drawn positions.</summary>
    public static int[] MvpOrder(Random random)
    {
        int[] order = [0, 1, 2, 3, 4];
        for (int i = 0; i < 3; i++)
        {
            int a = random.Next(0, 5);
            int b = random.Next(0, 5);
            (order[a], order[b]) = (order[b], order[a]);
        }
        return order;
    }

    /// <summary>An integer in [a, b), or a when b is not above a.</summary>
    private static int Between(Random random, int a, int b) => b > a ? random.Next(a, b) : a;

    private static float Between(Random random, float a, float b) => a + (float)random.NextDouble() * (b - a);

    /// <summary>A made-up history: the rank value drawn, the battles it is worth, and the lifetime counters.</summary>
    public static (float Rank, int Battles, DataManager.MatchProfile Profile) Draw(Vector2 rankMinMax, Random random)
    {
        float r = Between(random, rankMinMax.X, rankMinMax.Y);
        int b = (int)r / 30;
        int l = Between(random, 0, (int)(b / 1.5f));
        int c = Between(random, 1, 20);
        int d = Between(random, 1000, 40000);
        float s = Between(random, 0.5f, 1.5f);
        float m = Between(random, 10f, 20f);
        int h = Between(random, 0, 75);
        int k = Between(random, b / 2, (int)(b * 1.5f));
        int p = (int)(b / s);
        int heal = p - Between(random, 0, p);
        int dmg = heal - Between(random, 0, heal);
        int buff = dmg - Between(random, 0, dmg);
        float g = Between(random, 1.2f, 5f);
        int u = Between(random, 1000, 100000);
        int v = Between(random, 1000, 100000);
        var profile = new DataManager.MatchProfile
        {
            totalMatch = b,
            totalWin = b - l,
            totalMVP = (int)(b / m),
            totalLost = l,
            idHero = h,
            buildingDestroyed = k,
            coreDestroyedByNormalUnit = b / 3,
            coreDestroyedByRareUnit = b / 5,
            coreDestroyedByLegendayUnit = b / 8,
            airSuperiority = b / 3,
            championKilled = b / 8,
            normalUnitKilled = c * b,
            rareUnitKilled = (int)(c * b / 1.5f),
            legendaryUnitKilled = c * b / 4,
            spellCasted = p,
            healSpellCasted = heal,
            dmgSpellCasted = dmg,
            buffSpellCasted = buff,
            badBuffSpellCasted = buff,
            totalGold = (int)(g * (d * b)),
            totalGoldProduced = d * b,
            dmgPoint = u * b,
            dmgRecivePoint = v * b,
        };
        return (r, b, profile);
    }

    public IEnumerator FakeNameGenerator(Action<List<string>> onDone)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        // Without a page of the developer's own, the game's services serve one.
        string host = NamePageHost.Length > 0 ? NamePageHost : GameServices.Endpoints?.BackendUri.ToString() ?? "";
        var fetch = http.GetStringAsync(host.TrimEnd('/') + NamePagePath);
        yield return new WaitUntil(() => fetch.IsCompleted);
        if (!fetch.IsCompletedSuccessfully)
        {
            Log.Error("Error Result: " + fetch.Exception?.GetBaseException().Message);
            yield break;
        }
        var names = ParseNames(fetch.Result);
        Log.Info(fetch.Result);
        Log.Info("Names: " + names.Count);
        onDone(names);
    }

    /// <summary>The names between the page's result marks, tags removed, letters and spaces only.</summary>
    public static List<string> ParseNames(string page)
    {
        var names = new List<string>();
        int at = 0;
        while ((at = page.IndexOf(StartMark, at, StringComparison.Ordinal)) >= 0)
        {
            int end = page.IndexOf(EndMark, at, StringComparison.Ordinal);
            if (end < 0)
            {
                break;
            }
            int from = page.IndexOf('<', at + StartMark.Length);
            int to = page.LastIndexOf('<', end);
            if (from >= 0 && to > from && to <= end)
            {
                string text = Tags().Replace(page[from..to], "");
                var kept = new StringBuilder();
                foreach (char ch in text)
                {
                    if (char.IsLetter(ch) || char.IsWhiteSpace(ch))
                    {
                        kept.Append(ch);
                    }
                }
                names.Add(kept.ToString());
            }
            at = end + EndMark.Length;
        }
        return names;
    }

    [GeneratedRegex("<.*?>")]
    private static partial Regex Tags();

    private static void ForgetClassWide()
    {
        NamePageHost = "";
        ServerClient = null;
    }
}
