using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// Where the main screen's controls stand. The screen is cut into bands of its height, each band a
/// row of equal cells; every control takes a cell, so the rows keep their order and no control
/// covers another however the window is sized (fixed offsets from the centre drift into the
/// anchored chest bar and chat once the window is wider or narrower than 16:9).
/// </summary>
public static class MainScreenLayout
{
    /// <summary>A stretch of the screen between two fractions of its height and two of its width.</summary>
    public readonly record struct Band(float Bottom, float Top, float Left, float Right);

    // From the top: the top bar holds 0.88..1.
    public static readonly Band Title = new(0.765f, 0.875f, 0.2f, 0.8f);
    public static readonly Band Battle = new(0.665f, 0.755f, 0.36f, 0.64f);
    public static readonly Band Menu = new(0.575f, 0.645f, 0.01f, 0.99f);
    /// <summary>Inbox, guild, friends, leaderboards, chat channels, clan service, players.</summary>
    public static readonly Band Social = new(0.49f, 0.56f, 0.01f, 0.99f);
    public const int SocialCells = 7;
    public static readonly Band OnlineTitle = new(0.43f, 0.48f, 0.2f, 0.8f);
    public static readonly Band Modes = new(0.345f, 0.425f, 0.1f, 0.9f);
    // The bottom: chests and the daily countdown on the left, the account in the middle, the chat on the right.
    public static readonly Band Chests = new(0.13f, 0.3f, 0.02f, 0.4f);
    public static readonly Band Countdown = new(0.02f, 0.12f, 0.02f, 0.4f);
    public static readonly Band Account = new(0.21f, 0.29f, 0.43f, 0.59f);
    public static readonly Band Developer = new(0.08f, 0.16f, 0.41f, 0.61f);
    public static readonly Band Chat = new(0.02f, 0.32f, 0.62f, 0.98f);

    /// <summary>Space left between two cells of a row, in canvas units.</summary>
    private const float Gap = 8f;

    /// <summary>A cell's label keeps this much room from the cell's sides, so a long word still fits a narrow window.</summary>
    private const float LabelInset = 4f;

    /// <summary>Puts a control into cell <paramref name="index"/> of <paramref name="count"/> across the band.</summary>
    public static T Place<T>(T control, Band band, int index = 0, int count = 1) where T : Component
    {
        var rect = RectTransform.Of(control.gameObject);
        float width = (band.Right - band.Left) / count;
        rect.anchorMin = new Vector2(band.Left + index * width, band.Bottom);
        rect.anchorMax = new Vector2(band.Left + (index + 1) * width, band.Top);
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.sizeDelta = Vector2.Zero;
        rect.anchoredPosition = Vector2.Zero;
        bool inRow = count > 1;
        rect.offsetMin = new Vector2(inRow ? Gap / 2 : 0, 0);
        rect.offsetMax = new Vector2(inRow ? -Gap / 2 : 0, 0);
        if (control is Button && rect.transform.Find("Label") is { } label)
        {
            var labelRect = RectTransform.Of(label.gameObject);
            labelRect.offsetMin = new Vector2(LabelInset, labelRect.offsetMin.Y);
            labelRect.offsetMax = new Vector2(-LabelInset, labelRect.offsetMax.Y);
        }
        return control;
    }
}
