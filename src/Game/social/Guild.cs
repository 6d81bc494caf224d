/*
 * Talks to the clan scripts in two layers. At the bottom, RunUrl posts a form and hands a
 * ClanWebReply to one of two callbacks; above it, the button handlers chain such calls, because
 * each step needs the answer before it. Handlers that depend on the player's own clan first read
 * ClanKey through GetUserData, then query the service. The rows on screen are held in clone and
 * clone2, which are emptied before a refill. Actions that can fail report through an
 * Action<string?>, where null means success.
 */
using System.Collections;
using System.Globalization;
using System.Net.Http.Headers;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The older guild screen over the clan web service: the service's clans, founding one, join
/// requests, one clan with its members, and the administrator's accept, refuse and remove.
/// Every request carries the player's session; the service keeps the player's clan key, one
/// of its own so that the database guild's "Clan" and this screen's clan never overwrite each other.
/// </summary>
public sealed class Guild : Behaviour
{
    /// <summary>
    /// The numbers are part of the exchange with the service: founding posts rolePost 0, joining
    /// posts 1, and DisplayMember casts the returned role back to this enum. Renumbering would
    /// change what those forms say.
    /// </summary>
    public enum Role
    {
        Administrator = 0,
        Member = 1,
    }

    /// <summary>The player-data key the clan service keeps the player's clan id under.</summary>
    public const string ClanKey = "WebClan";

    /// <summary>
    /// Last fallback of Client. When the 15 seconds run out, SendAsync throws
    /// TaskCanceledException, which Request turns into an ordinary failed reply.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(15) };

    /// <summary>
    /// Builds one clan row under the given parent. DisplayAllGuild looks up its children by the
    /// names GuildNameTxt, CountTxt and Join, so a row template must keep them; a missing child is
    /// skipped.
    /// </summary>
    public Func<Transform, GameObject>? clanRow;
    public Transform? GuildListPanel;
    /// <summary>
    /// The clan rows now on screen; DisplayAllGuild destroys and clears them before it asks for the
    /// list again.
    /// </summary>
    public List<GameObject> clone = new();
    public Text? GuildText;
    public GameObject? CreateGuild;
    public InputField? GuildName;
    public GameObject? MyGuildPanel;
    public Text? ClanName;
    public Text? MemberText;
    public Text? infoTxt;
    public GameObject? leaveGuildBtnObj;
    public Text? GuildPanelText;
    /// <summary>
    /// Builds one member row under the given parent. DisplayMember finds NameTxt, AcceptBtn,
    /// RejectBtn and KickBtn in it by name.
    /// </summary>
    public Func<Transform, GameObject>? memberRow;
    public Transform? myGuildContent;
    /// <summary>
    /// The member rows, including those made inactive for viewers who may not see them. ShowPanel
    /// destroys and clears them.
    /// </summary>
    public List<GameObject> clone2 = new();
    public GameObject? GuildButton;
    public GameObject? MyGuildBtn;
    /// <summary>
    /// Reused for founding and joining: both set PlayfabId to OwnId just before turning it into
    /// JSON, so it needs no valid content in between.
    /// </summary>
    public MemberClanCustomData playfab = new();
    public ClanList custom = new();

    /// <summary>The service's base address; the backend's host unless set.</summary>
    public Uri? ServiceBase { get; set; }

    /// <summary>What sends the requests: the backend's own connections (pinned to a remote Server's certificate), unless a test gives its own.</summary>
    public HttpClient Client
    {
        // Looked up anew for each request, so a change of account services or a client set later
        // applies from the next send on.
        get => client ?? AccountServices.Current?.ClanHttp ?? Http;
        set => client = value;
    }

    private HttpClient? client;

    private static LoadingRenderer? Loading => LoadingRenderer.Ins;

    /// <summary>
    /// The player's identity towards the clan scripts: it is posted as usernamePost and compared
    /// exactly, case included, with the usernames in the member list. It is empty when no name is
    /// stored.
    /// </summary>
    private static string OwnName => Fivefold.Engine.Storage.PlayerPrefs.GetString("Username", "");

    private static string OwnId => Fivefold.Engine.Storage.PlayerPrefs.GetString("PlayfabId", "");

    protected override void Start()
    {
        GuildButton?.SetActive(true);
        playfab = new MemberClanCustomData();
    }

    /// <summary>
    /// The script path is resolved as a relative URI, so a base path needs its closing slash: a
    /// base ending in "/api/" keeps that segment, while one ending in "/api" loses it.
    /// </summary>
    private string Url(string script) => new Uri(ServiceBase ?? AccountServices.Current?.ClanServiceBase ?? new Uri("http://127.0.0.1/"), "Clan/" + script).ToString();

    private static void PopUp(string text, string title = "Alert") => Loading?.ShowPopUp(text, title);

    // ---- the request layer ----

    /// <summary>One POST of a URL-encoded form (empty without one); a network error or an error status goes to <paramref name="OnFailure"/>.</summary>
    public void RunUrl(string url, Action<ClanWebReply> OnSuccess, Action<ClanWebReply>? OnFailure, IReadOnlyList<KeyValuePair<string, string>>? item) =>
        StartCoroutine(Request(url, OnSuccess, OnFailure, item));

    /// <summary>
    /// Runs the HTTP work on a pool task and polls it from the coroutine, so the callbacks run in
    /// the coroutine, where they may touch screen objects, and the wait does not block the caller.
    /// Exactly one of the two callbacks is chosen for a finished reply.
    /// </summary>
    private IEnumerator Request(string url, Action<ClanWebReply> onSuccess, Action<ClanWebReply>? onFailure, IReadOnlyList<KeyValuePair<string, string>>? item)
    {
        var message = new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(item ?? []) };
        // Without a session the request still goes out, only without the header.
        if (AccountServices.Current?.Backend.SessionTicket is { } ticket)
        {
            message.Headers.TryAddWithoutValidation(Services.Client.Backend.HttpBackendTransport.SessionHeader, ticket);
        }
        var sending = Task.Run(async () =>
        {
            using (message)
            {
                // Expected failures become a reply with an Error text, so they reach onFailure
                // instead of being thrown from sending.Result below.
                try
                {
                    using var response = await Client.SendAsync(message).ConfigureAwait(false);
                    string text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                    // An empty Error is the mark of success. A 404 with the body "gone" gives the
                    // Error "HTTP/1.1 404 gone", and Text still holds the body.
                    return response.IsSuccessStatusCode ? new ClanWebReply(text, "") : new ClanWebReply(text, "HTTP/1.1 " + (int)response.StatusCode + " " + text);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
                {
                    return new ClanWebReply("", e.Message);
                }
            }
        });
        while (!sending.IsCompleted)
        {
            yield return null;
        }
        // The loop above has seen the task complete, so reading Result does not block here.
        var reply = sending.Result;
        if (reply.Error.Length > 0)
        {
            Log.Error(reply.Error);
            onFailure?.Invoke(reply);
        }
        else
        {
            onSuccess(reply);
        }
    }

    private static List<KeyValuePair<string, string>> Form(params (string Name, string Value)[] fields) =>
        fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)).ToList();

    /// <summary>
    /// Calls the action only when the data arrives: without a backend nothing happens, and an error
    /// is just logged. Null values become "", so callers can test the length without a null check.
    /// </summary>
    public void GetUserData(Action<Dictionary<string, string>> action)
    {
        if (AccountServices.Current?.Backend is not { } backend)
        {
            return;
        }
        backend.GetUserData(null, OwnId, data => action(data.ToDictionary(d => d.Key, d => d.Value.Value ?? "")),
            error => Log.Error("Got error retrieving user data:" + error.GenerateErrorReport()));
    }

    /// <summary>
    /// Yields -1 when the key is missing or is not a plain number. NumberStyles.None admits digits
    /// only: "12" gives 12, while "", " 12" and "-3" all give -1.
    /// </summary>
    public void GetClanId(Action<int> onGetClanId) => GetUserData(data =>
        onGetClanId(data.TryGetValue(ClanKey, out string? value) && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int id) ? id : -1));

    /// <summary>The service stores the key when it takes the request: nothing is written from here.</summary>
    public void SaveClanIDToPlayfab(string clanId) => Log.Info("Your clan ID is " + clanId);

    /// <summary>The host clears the key once the service no longer lists the player under it.</summary>
    public void RemoveClanIDInPlayfab(Action<string?> error)
    {
        // With no backend the callback is not called at all; otherwise it gets null on success or
        // the backend's message on failure.
        if (AccountServices.Current?.Backend is not { } backend)
        {
            return;
        }
        backend.ExecuteFunction("ForgetWebClan", null, _ =>
        {
            error(null);
            Log.Info("Remove success!");
        }, e => error(e.ErrorMessage));
    }

    /// <summary>
    /// Turns an unreadable reply into null, which callers treat like an empty list or a clan that
    /// was not found. Other exception types pass through.
    /// </summary>
    private static T? Parse<T>(string text) where T : class
    {
        try
        {
            return EngineJson.FromJson<T>(text);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidCastException or FormatException or NotSupportedException)
        {
            Log.Warning("[Guild] an unreadable reply from the clan service");
            return null;
        }
    }

    // ---- the screen ----

    public void DisplayAllGuild()
    {
        // Rows may have been destroyed by other means in the meantime, so only living ones are
        // destroyed before the list is cleared.
        foreach (var row in clone.Where(EngineObject.IsAlive))
        {
            GameObject.Destroy(row);
        }
        clone.Clear();
        RunUrl(Url("getClan.php"), reply =>
        {
            // A bare "0" is the service's answer for no clans. It is not a list, so it must be
            // handled before parsing.
            if (reply.Text == "0")
            {
                GuildText?.gameObject.SetActive(true);
                UiFactory.Show(GuildText, "No Guild!");
                return;
            }
            foreach (var clan in Parse<ListofClan>(reply.Text)?.list ?? [])
            {
                if (clanRow is null || GuildListPanel is null)
                {
                    break;
                }
                var row = clanRow(GuildListPanel);
                clone.Add(row);
                // Done inside the loop, so the "No Guild!" text disappears only once a row really
                // exists.
                GuildText?.gameObject.SetActive(false);
                int id = clan.ID;
                UiFactory.ShowTyped(Child<Text>(row, "GuildNameTxt"), clan.ClanName);
                Child<Button>(row, "GuildNameTxt")?.onClick.AddListener(() => OpenGuildMenu(id));
                UiFactory.Show(Child<Text>(row, "CountTxt"), clan.curPlayer + " / " + clan.maxPlayer);
                Child<Button>(row, "Join")?.onClick.AddListener(() => OnJoinButtonClicked(id.ToString(CultureInfo.InvariantCulture)));
            }
        }, null, null);
    }

    /// <summary>
    /// Prefers a component on the named child itself and only then searches below it, inactive
    /// objects included. This lets GuildNameTxt supply both a Text and a Button wherever the
    /// template puts them.
    /// </summary>
    private static T? Child<T>(GameObject row, string name) where T : Component =>
        row.transform.Find(name)?.GetComponent<T>() ?? row.transform.Find(name)?.GetComponentInChildren<T>(true);

    public void OnCreateGuildButtonClicked()
    {
        Loading?.ShowLoading(true);
        GetUserData(data =>
        {
            Loading?.ShowLoading(false);
            // Any stored text blocks founding, a request still waiting for approval included,
            // since the key is stored as soon as the service takes a request.
            if (data.TryGetValue(ClanKey, out string? stored) && stored.Length > 0)
            {
                PopUp("You are already joined a clan, please leave before creating a new clan");
                return;
            }
            CreateGuild?.SetActive(true);
        });
    }

    public void OnOkGuildButtonClicked()
    {
        string name = GuildName?.text ?? "";
        // Confirming an empty name acts as a cancel: the dialog closes and nothing is sent.
        if (name.Length == 0)
        {
            CreateGuild?.SetActive(false);
            return;
        }
        playfab.PlayfabId = OwnId;
        custom.CustomData = playfab;
        string customJson = EngineJson.ToJson(playfab);
        Loading?.ShowLoading(true);
        // The founder is posted with role 0, Administrator, and not as waiting. The reply's text
        // is the new clan's id, and the list is fetched again so that the new clan appears.
        RunUrl(Url("setClan.php"), reply =>
        {
            SaveClanIDToPlayfab(reply.Text);
            DisplayAllGuild();
            PopUp(name + " Has been created!");
        }, reply => PopUp(reply.Error), Form(("NamePost", name), ("CustomPost", customJson), ("usernamePost", OwnName), ("rolePost", "0"),
            ("custom", customJson), ("waitingPost", "0")));
        // Runs right after the request is started, so the dialog is gone before the answer
        // arrives; the outcome is told by pop-up.
        CreateGuild?.SetActive(false);
    }

    /// <summary>
    /// With no stored clan it sends the request at once. With one, it checks on the service that
    /// the clan exists and lists the player; if either fails, it asks for the key to be cleared so
    /// a later try can start afresh. A confirmed membership gives a message for the same clan, or
    /// an offer to leave and join here for another.
    /// </summary>
    public void OnJoinButtonClicked(string clanId)
    {
        Loading?.ShowLoading(true);
        GetUserData(data =>
        {
            string stored = data.TryGetValue(ClanKey, out string? value) ? value : "";
            if (stored.Length == 0)
            {
                playfab.PlayfabId = OwnId;
                RunUrl(Url("joinClan.php"), _ =>
                {
                    SaveClanIDToPlayfab(clanId);
                    PopUp("Request has been sent\nPlease wait for approvement");
                }, reply => PopUp(reply.Error), Form(("usernamePost", OwnName), ("rolePost", "1"), ("custom", EngineJson.ToJson(playfab)),
                    ("waitingPost", "1"), ("clan", clanId)));
                return;
            }
            RunUrl(Url("getClan.php"), reply =>
            {
                if (reply.Text.Length == 0)
                {
                    PopUp("Clan not found!");
                    return;
                }
                // The ids are compared as text because the key is stored as text: a stored "7"
                // matches ID 7, but "07" would not.
                var current = Parse<ListofClan>(reply.Text)?.list.FirstOrDefault(c => c.ID.ToString(CultureInfo.InvariantCulture) == stored);
                if (current is null)
                {
                    // The pop-up closes the loading indicator with it.
                    PopUp("Can't found your current clan! plz try again");
                    RemoveClanIDInPlayfab(_ => { });
                    return;
                }
                RunUrl(Url("getMember.php"), members =>
                {
                    var own = Parse<ListofRequest>(members.Text)?.list.FirstOrDefault(m => m.username == OwnName);
                    if (own is null)
                    {
                        PopUp("You already requested but can't found you on clan! plz try again", "Error");
                        RemoveClanIDInPlayfab(_ => { });
                        return;
                    }
                    // A nonzero request means the player still waits for approval; 0 means full
                    // membership.
                    string message = (own.request != 0 ? "you are already requested to be member of " : "you already joined in ")
                        + "\"" + current.ClanName + "\"";
                    if (clanId == current.ID.ToString(CultureInfo.InvariantCulture))
                    {
                        PopUp(message);
                    }
                    else
                    {
                        // Leaving must succeed before the retry. The retry reads the key again,
                        // and it sends the join only if the service has cleared that key;
                        // otherwise it goes through these checks once more.
                        Loading?.ShowPopUpWithBtn(message, "Join Here", () => LeaveGuild(error =>
                        {
                            if (!string.IsNullOrEmpty(error))
                            {
                                PopUp(error);
                                return;
                            }
                            Loading?.ShowLoading(true);
                            OnJoinButtonClicked(clanId);
                        }), "Alert", btnCancelTxt: "Cancel");
                    }
                    Loading?.ShowLoading(false);
                }, reply2 => PopUp(reply2.Error), Form(("clanPost", stored)));
            }, reply => PopUp(reply.Error), null);
        });
    }

    public void OnMyGuildButtonClicked()
    {
        // Blanked before the requests start, so the details of a clan viewed earlier do not stand
        // there during the wait.
        UiFactory.Show(ClanName, "");
        UiFactory.Show(MemberText, "");
        UiFactory.Show(infoTxt, "");
        leaveGuildBtnObj?.SetActive(false);
        ShowPanel();
        Loading?.ShowLoading(true);
        GetUserData(data =>
        {
            if (data.TryGetValue(ClanKey, out string? stored) && int.TryParse(stored, NumberStyles.None, CultureInfo.InvariantCulture, out int id))
            {
                GuildPanelText?.gameObject.SetActive(false);
                DisplayMember(id);
                return;
            }
            GuildPanelText?.gameObject.SetActive(true);
            Loading?.ShowLoading(false);
        });
    }

    private void ShowPanel()
    {
        // The back function is added only when the panel goes from hidden to shown. Refreshing an
        // open panel, as after leaving a clan, therefore does not register a second one.
        if (MyGuildPanel is { activeSelf: false } panel)
        {
            panel.SetActive(true);
            BackEventManager.Ins?.AddBackFunction(() => panel.SetActive(false));
        }
        foreach (var row in clone2.Where(EngineObject.IsAlive))
        {
            GameObject.Destroy(row);
        }
        clone2.Clear();
    }

    public void OpenGuildMenu(int clanId)
    {
        UiFactory.Show(infoTxt, "");
        leaveGuildBtnObj?.SetActive(false);
        GuildPanelText?.gameObject.SetActive(false);
        ShowPanel();
        Loading?.ShowLoading(true);
        DisplayMember(clanId);
    }

    /// <summary>
    /// Fetches the clan for its name and counts, then its members for the rows and the viewer's
    /// rights. It only appends rows, so the caller must run ShowPanel first, or the former clan's
    /// members would remain.
    /// </summary>
    public void DisplayMember(int clanId)
    {
        string id = clanId.ToString(CultureInfo.InvariantCulture);
        RunUrl(Url("getClan.php"), reply =>
        {
            var clan = Parse<ListofClan>(reply.Text)?.list.FirstOrDefault(c => c.ID == clanId);
            if (clan is null)
            {
                PopUp("Clan not found!");
                RemoveClanIDInPlayfab(_ => { });
                return;
            }
            UiFactory.Show(MemberText, clan.curPlayer + " / " + clan.maxPlayer);
            UiFactory.ShowTyped(ClanName, clan.ClanName);
            RunUrl(Url("getMember.php"), members =>
            {
                var list = Parse<ListofRequest>(members.Text)?.list ?? [];
                var own = list.FirstOrDefault(m => m.username == OwnName);
                // Three cases: blank for an outsider, the waiting text for a pending request, else
                // the role's name, so role 1 reads "You are: Member". A number outside the enum
                // would appear as its digits.
                UiFactory.Show(infoTxt, own is null ? "" : own.request != 0 ? "Waiting admin approval...." : "You are: " + (Role)own.role);
                Log.Error("Exist: " + (own is not null));
                leaveGuildBtnObj?.SetActive(own is not null);
                // The role alone is not enough: an administrator entry whose request is still
                // pending gets no controls.
                bool admin = own is { request: 0, role: (int)Role.Administrator };
                foreach (var entry in list)
                {
                    if (memberRow is null || myGuildContent is null)
                    {
                        break;
                    }
                    var row = memberRow(myGuildContent);
                    clone2.Add(row);
                    UiFactory.Show(Child<Text>(row, "NameTxt"), entry.username);
                    bool pending = entry.request != 0;
                    var accept = Child<Button>(row, "AcceptBtn");
                    var reject = Child<Button>(row, "RejectBtn");
                    var kick = Child<Button>(row, "KickBtn");
                    // For an administrator, a pending entry shows accept and reject, and a full
                    // member shows kick. For anyone else the buttons stay hidden, and pending rows
                    // are hidden as a whole.
                    accept?.gameObject.SetActive(admin && pending);
                    reject?.gameObject.SetActive(admin && pending);
                    kick?.gameObject.SetActive(admin && !pending);
                    row.SetActive(admin || !pending);
                    string name = entry.username;
                    // Refusing a request and removing a member are the same deletion on the
                    // service, so both buttons share this handler, which captures its own row to
                    // destroy on success.
                    void Remove() => OnRejectButtonClicked(entry.playfab.PlayfabId, name, id, error => OnRejectResult(error, row));
                    reject?.onClick.AddListener(Remove);
                    kick?.onClick.AddListener(Remove);
                    accept?.onClick.AddListener(() => OnAcceptButtonClicked(name, id, error =>
                    {
                        if (!string.IsNullOrEmpty(error))
                        {
                            PopUp(error);
                            return;
                        }
                        // The accepted row is switched in place to a full member's buttons,
                        // without fetching the list again.
                        accept.gameObject.SetActive(false);
                        reject?.gameObject.SetActive(false);
                        kick?.gameObject.SetActive(true);
                        Loading?.ShowLoading(false);
                    }));
                }
                Loading?.ShowLoading(false);
            }, failure => PopUp(failure.Error), Form(("clanPost", id)));
        }, failure => PopUp(failure.Error), Form(("clanPost", id)));
    }

    /// <summary>
    /// Shows the loading indicator but leaves hiding it to the callback, which gets null on success
    /// and the error text on failure.
    /// </summary>
    public void OnAcceptButtonClicked(string username, string clanId, Action<string?> error)
    {
        Loading?.ShowLoading(true);
        RunUrl(Url("acceptMember.php"), _ => error(null), reply => error(reply.Error), Form(("usernamePost", username), ("clanPost", clanId)));
    }

    public void OnRejectButtonClicked(string playfabId, string username, string clanId, Action<string?> error) =>
        RunUrl(Url("deleteMember.php"), _ => error(null), reply => error(reply.Error), Form(("usernamePost", username), ("clanPost", clanId)));

    /// <summary>
    /// The row goes only after the service has confirmed the deletion; on an error it stays, so the
    /// administrator can try again.
    /// </summary>
    public void OnRejectResult(string? error, GameObject memberObj)
    {
        if (!string.IsNullOrEmpty(error))
        {
            PopUp(error);
            return;
        }
        GameObject.Destroy(memberObj);
        Loading?.ShowLoading(false);
    }

    /// <summary>
    /// On success the player's own clan page is opened again, which reads the key afresh and shows
    /// the no-clan text if it is gone.
    /// </summary>
    public void LeaveGuild()
    {
        Loading?.ShowLoading(true);
        LeaveGuild(error =>
        {
            if (string.IsNullOrEmpty(error))
            {
                OnMyGuildButtonClicked();
            }
            else
            {
                PopUp(error);
            }
        });
    }

    /// <summary>Leaves the stored clan on the service; the service clears the key with it.</summary>
    public void LeaveGuild(Action<string?> error) => GetClanId(clanId =>
        RunUrl(Url("deleteMember.php"), _ => error(null), reply => error(reply.Error),
            Form(("usernamePost", OwnName), ("clanPost", clanId.ToString(CultureInfo.InvariantCulture)))));

    public void OnBackButtonFromGuildClicked()
    {
        // Closes the panel through the back function ShowPanel registered instead of hiding it
        // directly. The check keeps a hidden panel from triggering a back step that belongs to
        // another screen.
        if (MyGuildPanel is { activeSelf: true })
        {
            BackEventManager.Ins?.ExecuteBackFunction();
        }
    }
}
