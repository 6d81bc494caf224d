using System.Collections;
using System.Globalization;
using System.Text;
using Fivefold.Services.Client.Content;

namespace Fivefold;

/// <summary>
/// The content-update check of the login scene: reads the catalogue, measures what each
/// label still needs, asks the user, downloads with a progress bar, and sets <see cref="isDone"/>
/// so sign-in may proceed. Nothing is fetched before the user agrees.
/// </summary>
public sealed class AddressableUpdateChecker : SingletonBehaviour<AddressableUpdateChecker>
{
    static AddressableUpdateChecker()
    {
        ClassWide.Forgets(typeof(AddressableUpdateChecker), ForgetClassWide);
        ClassWide.ForgetsListeners(typeof(AddressableUpdateChecker), ForgetListeners);
    }

    public static readonly string[] LABEL_FOR_MAINMENU = { "MainMenu" };
    public static readonly string[] LABEL_FOR_GAMEPLAY = { "Heroes", "Building", "GameplayUI" };

    public string[] labelToDownload = LABEL_FOR_MAINMENU.Concat(LABEL_FOR_GAMEPLAY).ToArray();
    public List<int> labelNeedDownloadId = new();
    public float[] sizeInMB = Array.Empty<float>();
    public GameObject? progressObj;
    public float progressSlider;
    public string descriptionTxt = "";
    public string progressTxt = "";
    public string progressPercentageTxt = "";
    public Transform? rotateCircleT;
    public float rotateSpeed = 200f;
    public ILoginProgress? playfabLogin;
    public readonly StringBuilder debugTxt = new();

    private Coroutine? checkUpdateCor;
    private Coroutine? downloadCor;

    public static bool isDone { get; set; }

    protected override bool BoundToItsLoop => true;

    /// <summary>Raised after a successful download (after the heroes' pictures are prepared again), before the check is marked done.</summary>
    public static event Action? ContentDownloaded;

    /// <summary>The end of a loop forgets the listeners an object that never ran its OnDestroy left.</summary>
    internal static void ForgetListeners() => ContentDownloaded = null;

    public bool IsChecking => checkUpdateCor is not null;

    public bool IsDownloading => downloadCor is not null;

    protected override void Awake()
    {
        var older = Ins;
        if (older is not null && !ReferenceEquals(older, this))
        {
            Destroy(older.gameObject);
        }
        TakeIns();
    }

    protected override void Start()
    {
        RestartCheck(UpdatePrompt);
    }

    protected override void Update()
    {
        rotateCircleT?.Rotate(0f, 0f, rotateSpeed * Time.deltaTime);
    }

    /// <summary>Starts a check that reports the megabytes to download; refused while one runs.</summary>
    public void CheckUpdate(Action<float> onChecked)
    {
        if (checkUpdateCor is not null)
        {
            Log.Error("checkUpdateCor masih running!");
            return;
        }
        RestartCheck(onChecked);
    }

    private void RestartCheck(Action<float> report)
    {
        if (checkUpdateCor is not null)
        {
            StopCoroutine(checkUpdateCor);
        }
        checkUpdateCor = null;
        checkUpdateCor = StartCoroutine(Check(report));
    }

    private IEnumerator RestartAfter(float seconds, Action<float> report)
    {
        yield return new WaitForSeconds(seconds);
        checkUpdateCor = null;
        RestartCheck(report);
    }

    private IEnumerator Check(Action<float> report)
    {
        // Against a Server the catalogue is read from it: until its first answer (slow to come on a
        // busy machine) there is nothing to read yet. A Server that does not answer is the
        // connection monitor's to report, and then the wait below is for the connection.
        while (GameServices.AwaitsFirstAnswer && Application.internetReachability != NetworkReachability.NotReachable)
        {
            yield return null;
        }
        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            LoadingRenderer.Ins?.ShowPopUpWithButton("Warning", "No connection available!\n\nPlease check your connection and try again ",
                () => RestartCheck(report), Application.Quit, "Retry", "Quit");
            yield return new WaitUntil(() => Application.internetReachability != NetworkReachability.NotReachable);
        }
        labelNeedDownloadId.Clear();
        sizeInMB = new float[labelToDownload.Length];

        ContentOperation? init = null;
        string? initError = null;
        try
        {
            init = GameContent.Require().InitializeAsync();
        }
        catch (Exception e)
        {
            initError = e.Message;
        }
        if (init is not null)
        {
            yield return new WaitUntil(() => init.IsDone);
            initError = init.Status == ContentStatus.Failed ? init.Error : null;
            init.Release();
        }
        if (initError is not null)
        {
            Log.Error("Content catalogue failed to initialise: " + initError + "; checking again in 2 s.");
            yield return RestartAfter(2f, report);
            yield break;
        }

        var client = GameContent.Require();
        for (int i = 0; i < labelToDownload.Length; i++)
        {
            string label = labelToDownload[i];
            var size = client.GetDownloadSizeAsync(label);
            yield return new WaitUntil(() => size.IsDone);
            long bytes = size.Result;
            bool failed = size.Status == ContentStatus.Failed;
            string? error = size.Error;
            size.Release();
            if (failed)
            {
                // Checked again from the next frame; a label the catalogue lacks is logged each time.
                Log.Error($"Download size of '{label}' failed: {error}");
                yield return RestartAfter(0f, report);
                yield break;
            }
            yield return new WaitForSeconds(0.2f);
            debugTxt.Append('\n').Append(label).Append(" DownloadSize: ").Append(bytes);
            if (bytes > 0)
            {
                sizeInMB[i] = bytes * 1e-6f;
                labelNeedDownloadId.Add(i);
            }
        }

        float total = labelNeedDownloadId.Sum(i => sizeInMB[i]);
        checkUpdateCor = null;
        if (total <= 0.001f)
        {
            isDone = true;
            report(0f);
        }
        else
        {
            report(total);
        }
    }

    /// <summary>A size in MB as the question and the bar both write it: two decimals.</summary>
    public static string SizeText(float megabytes) => megabytes.ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>The bar's percentage in whole numbers: "74%".</summary>
    public static string PercentText(float fraction) =>
        ((int)Math.Floor(Math.Clamp(fraction, 0f, 1f) * 100f + 1e-4f)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>"[ 0.03 MB / 0.05 MB ]".</summary>
    public static string AmountText(float done, float total) => "[ " + SizeText(done) + " MB / " + SizeText(total) + " MB ]";

    private void UpdatePrompt(float totalMB)
    {
        if (totalMB <= 0.001f)
        {
            return;
        }
        LoadingRenderer.Ins?.ShowPopUpWithButton("Info", "Update Available!\n\nDownload Size is " + SizeText(totalMB) + " MB",
            StartDownload, OnDownloadCanceled, "Download", "Quit");
    }

    /// <summary>Downloads the labels the last check found, from the first one.</summary>
    public void StartDownload()
    {
        if (downloadCor is not null)
        {
            StopCoroutine(downloadCor);
        }
        downloadCor = StartCoroutine(Download());
    }

    private IEnumerator Download()
    {
        progressObj?.SetActive(true);
        playfabLogin?.ShowLoginProgress(true);
        var client = GameContent.Require();
        // The bar counts against the total the question showed, so its figures and the question's agree.
        float total = labelNeedDownloadId.Sum(i => sizeInMB[i]);
        float finished = 0f;
        foreach (int i in labelNeedDownloadId.ToArray())
        {
            string name = labelToDownload[i];
            float size = sizeInMB[i];
            var op = client.DownloadDependenciesAsync(name);
            yield return new WaitForEndOfFrame();
            yield return new WaitForEndOfFrame();
            while (true)
            {
                float v = Math.Clamp(op.PercentComplete, 0f, 1f);
                float overall = total > 0f ? Math.Clamp((finished + v * size) / total, 0f, 1f) : v;
                progressSlider = overall;
                descriptionTxt = "Downloading " + name;
                progressPercentageTxt = PercentText(overall);
                progressTxt = AmountText(overall * total, total);
                if (op.Status == ContentStatus.Failed)
                {
                    string reason = op.Error ?? "unknown error";
                    op.Release();
                    downloadCor = null;
                    OnDownloadFailed(reason);
                    yield break;
                }
                if (op.IsDone)
                {
                    break;
                }
                for (int f = 0; f < 4; f++)
                {
                    yield return new WaitForEndOfFrame();
                }
            }
            op.Release();
            finished += size;
        }
        descriptionTxt = "Loading....";
        downloadCor = null;
        OnDownloadSuccess();
    }

    public void OnDownloadSuccess()
    {
        progressObj?.SetActive(false);
        playfabLogin?.ShowLoginProgress(false);
        try
        {
            RefreshHeroThumbnails();
            ContentDownloaded?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        isDone = true;
        RestartCheck(UpdatePrompt);
    }

    /// <summary>Heroes whose pictures could not load before the packs arrived try again now.</summary>
    public static void RefreshHeroThumbnails()
    {
        if (!CharacterItemData.IsDownloadFail || GoogleBackend.Ins is not { } data)
        {
            return;
        }
        CharacterItemData.IsDownloadFail = false;
        foreach (var hero in data.heroesScriptableObject)
        {
            hero?.PrepareThumbnails();
        }
    }

    public void OnDownloadFailed(string reason)
    {
        LoadingRenderer.Ins?.ShowPopUpWithButton("Update Failed", "Download failed\n\n" + reason, StartDownload, OnDownloadCanceled, "Retry", "Quit");
    }

    public void OnDownloadCanceled() => Application.Quit();

    private static void ForgetClassWide()
    {
        isDone = false;
    }
}
