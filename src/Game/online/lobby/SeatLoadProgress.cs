namespace Fivefold;

/// <summary>
/// Sends this device's scene-load progress to every peer through the player's own lobby seat,
/// so the others' player cards can follow it. Only every tenth and the end go out: a load
/// reports every frame, and each report is a message to the whole room.
/// </summary>
public sealed class SeatLoadProgress
{
    public const float Step = 0.1f;

    private readonly Action<float> send;
    private float lastSent = -1f;

    public SeatLoadProgress(Action<float> send) => this.send = send;

    /// <summary>Hangs the sending on the loader's callbacks of its next load, beside whatever is already set.</summary>
    public static void Follow(SceneLoader loader)
    {
        var progress = new SeatLoadProgress(p => NetworkLobbyFaction_Photon.MyNLF?.SendLoadSceneProgress(p));
        var shown = loader.onLoadingPercentageUpdated;
        loader.onLoadingPercentageUpdated = p =>
        {
            shown?.Invoke(p);
            progress.Report(p);
        };
        var completed = loader.onSceneLoadingCompleted;
        loader.onSceneLoadingCompleted = () =>
        {
            completed?.Invoke();
            progress.Report(1f);
        };
    }

    public void Report(float progress)
    {
        progress = float.IsFinite(progress) ? Math.Clamp(progress, 0f, 1f) : 0f;
        if (lastSent >= 1f || lastSent >= 0f && progress < 1f && progress - lastSent < Step)
        {
            return;
        }
        lastSent = progress;
        send(progress);
    }
}
