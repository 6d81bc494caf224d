using Fivefold.Services.Client.Hosting;

namespace Fivefold;

/// <summary>
/// Watches the services the game plays against. It asks the server's health port every few
/// seconds (in the background, so a dead host never stalls a frame); when the services cannot
/// be reached it writes one line to standard error and shows the shared pop-up with the reason
/// and Retry, and when they answer again it hides the pop-up and hands the game fresh clients.
/// </summary>
public sealed class ServiceConnectionMonitor : IEngineSystem
{
    public const string PopUpTitle = "Warning";
    public const string RetryText = "Retry";

    /// <summary>One probe: the endpoints when every service answers, else an exception with the reason.</summary>
    public delegate Task<ServiceEndpoints> Probe(CancellationToken cancellation);

    private readonly Probe probe;
    private readonly TextWriter errors;
    private Task<ServiceEndpoints>? running;
    private float nextCheckAt;
    private bool checkNow = true;

    public ServiceConnectionMonitor(Probe probe, TextWriter? errors = null)
    {
        this.probe = probe ?? throw new ArgumentNullException(nameof(probe));
        this.errors = errors ?? Console.Error;
    }

    /// <summary>How long after one answer the next probe starts, in real seconds.</summary>
    public float CheckInterval { get; set; } = 2f;

    /// <summary>Null until the first probe answered; then whether the last one reached every service.</summary>
    public bool? IsReachable { get; private set; }

    /// <summary>Why the last probe failed; empty while reachable.</summary>
    public string Reason { get; private set; } = "";

    public int Order => -90;

    /// <summary>The probe the game uses for a Server at HOST[:PORT]: its endpoints, then its health; over TLS to the pinned certificate when a pin is given.</summary>
    public static Probe ForServer(string address, TimeSpan timeout, CertificatePin? pin = null) => async cancellation =>
    {
        var endpoints = await ServiceEndpoints.DiscoverAsync(address, timeout, cancellation, pin).ConfigureAwait(false);
        using var http = new HttpClient(endpoints.CreateHttpHandler()) { Timeout = timeout };
        string health = await http.GetStringAsync(endpoints.HealthUri!, cancellation).ConfigureAwait(false);
        string? status;
        try
        {
            status = System.Text.Json.Nodes.JsonNode.Parse(health)?["status"]?.GetValue<string>();
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
        {
            status = null;
        }
        return status == "up" ? endpoints : throw new HttpRequestException("some of the server's services are not running");
    };

    /// <summary>Probes at the next frame instead of waiting for the interval (the pop-up's Retry).</summary>
    public void Retry() => checkNow = true;

    public void OnInput()
    {
        if (running is { IsCompleted: true } done)
        {
            running = null;
            Apply(done);
        }
        if (running is null && (checkNow || Time.unscaledTime >= nextCheckAt))
        {
            checkNow = false;
            running = probe(CancellationToken.None);
            if (running.IsCompleted)
            {
                var finished = running;
                running = null;
                Apply(finished);
            }
        }
    }

    private void Apply(Task<ServiceEndpoints> probed)
    {
        nextCheckAt = Time.unscaledTime + CheckInterval;
        if (probed.IsCompletedSuccessfully)
        {
            bool wasDown = IsReachable is false;
            IsReachable = true;
            Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
            Reason = "";
            GameServices.Start(probed.Result, reconnected: wasDown);
            if (wasDown)
            {
                errors.WriteLine("Fivefold: services reachable again");
                if (LoadingRenderer.Ins is { IsPopUpShown: true, popUpTitleTxt: PopUpTitle } popUp && popUp.popUpAcceptBtnTxt == RetryText)
                {
                    popUp.popUpObj?.SetActive(false);
                }
            }
            return;
        }
        string reason = ReasonOf(probed.Exception?.GetBaseException());
        bool newlyDown = IsReachable is not false || reason != Reason;
        IsReachable = false;
        Reason = reason;
        // What the game's own checks (the content update, ...) read: they wait instead of failing again and again.
        Application.internetReachability = NetworkReachability.NotReachable;
        if (newlyDown)
        {
            errors.WriteLine("Fivefold: services unreachable: " + reason);
        }
        ShowPopUp();
    }

    private void ShowPopUp()
    {
        var popUp = LoadingRenderer.Ins ?? LoadingRenderer.CreateWithWidgets();
        if (popUp.IsPopUpShown && popUp.popUpTitleTxt == PopUpTitle && popUp.popUpAcceptBtnTxt == RetryText)
        {
            popUp.popUpDescTxt = Description(Reason);
            return;
        }
        popUp.ShowPopUpWithButton(PopUpTitle, Description(Reason), Retry, null, RetryText);
    }

    public static string Description(string reason) => "Game services unreachable\n\n" + reason;

    private static string ReasonOf(Exception? error) => error switch
    {
        null => "no answer",
        TaskCanceledException or TimeoutException => "no answer in time",
        // A reason reaches the screen and the log; keep it one short line.
        _ => new string(error.Message.Take(160).Select(c => char.IsControl(c) ? ' ' : c).ToArray()),
    };
}
