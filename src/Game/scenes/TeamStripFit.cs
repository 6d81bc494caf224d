using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// Keeps a team strip's cards inside its box: they narrow as kinds are added (the count then
/// stands over the avatar's corner, as the two no longer fit side by side; the avatar always
/// shows, as it tells the kinds apart), and the kinds beyond the narrowest row are folded into a
/// "+N" mark after the strip, so a five-a-side team never runs over the HUD beside it.
/// </summary>
public sealed class TeamStripFit : Behaviour
{
    public const float CardWidth = 48f, MinCardWidth = 30f, AvatarWidth = 44f, CountWidth = 22f, AvatarSide = 26f;

    public float spacing = 4f;
    public Text? overflowText;

    /// <summary>Cards on the strip now, and how many of them show.</summary>
    public int Cards { get; private set; }

    public int Shown { get; private set; }

    public float Width { get; private set; } = CardWidth;

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        var strip = RectTransform.Of(gameObject);
        float room = strip.sizeDelta.X;
        var cards = new List<Transform>();
        for (int i = 0; i < transform.childCount; i++)
        {
            if (transform.GetChild(i) is { } child && child.gameObject.activeSelf)
            {
                cards.Add(child);
            }
        }
        Cards = cards.Count;
        Width = Cards == 0 ? CardWidth : Math.Clamp(MathF.Floor((room - spacing * (Cards - 1)) / Cards), MinCardWidth, CardWidth);
        int fit = (int)MathF.Floor((room + spacing) / (Width + spacing));
        Shown = Math.Min(Cards, fit);
        for (int i = 0; i < cards.Count; i++)
        {
            var card = cards[i];
            var rect = RectTransform.Of(card.gameObject);
            rect.sizeDelta = new Vector2(Width, rect.sizeDelta.Y);
            // A folded card stays live for its counts; it is only not drawn.
            card.localScale = i < Shown ? Vector3.One : Vector3.Zero;
            if (card.Find("Avatar") is { } avatar)
            {
                var avatarRect = RectTransform.Of(avatar.gameObject);
                float side = Math.Min(AvatarSide, Width - 4f);
                avatarRect.sizeDelta = new Vector2(side, side);
                avatarRect.anchoredPosition = new Vector2(Width >= AvatarWidth ? 2f : (Width - side) / 2f, avatarRect.anchoredPosition.Y);
            }
            if (card.Find("Count") is { } count)
            {
                var countRect = RectTransform.Of(count.gameObject);
                countRect.anchoredPosition = new Vector2(Width - CountWidth, countRect.anchoredPosition.Y);
                // Over the picture the count needs its own edge to be read.
                if (count.GetComponentInChildren<Text>() is { } number)
                {
                    var edge = number.GetComponent<Outline>() ?? number.gameObject.AddComponent<Outline>();
                    edge.effectColor = new Fivefold.Engine.Rendering.Color(0f, 0f, 0f, 0.9f);
                    edge.enabled = Width < AvatarWidth;
                }
            }
        }
        if (overflowText is not null)
        {
            overflowText.text = Cards > Shown ? "+" + (Cards - Shown).ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        }
    }
}
