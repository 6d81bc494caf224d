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

    /// <summary>A card's avatar, count and the count's number with its edge, found once: the strip fits every frame.</summary>
    private sealed class CardParts
    {
        public Transform? Avatar, Count;
        public Text? Number;
        public Outline? Edge;
    }

    private readonly List<Transform> cards = new();
    private readonly Dictionary<Transform, CardParts> parts = new();

    /// <summary>The named child of a card, the one remembered while it is still there.</summary>
    private static Transform? Part(Transform card, ref Transform? known, string name)
    {
        if (known is null || known.IsDestroyed || !ReferenceEquals(known.parent, card) || known.name != name)
        {
            known = card.Find(name);
        }
        return known;
    }

    public void Fit()
    {
        var strip = RectTransform.Of(gameObject);
        float room = strip.sizeDelta.X;
        cards.Clear();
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
        if (parts.Count > cards.Count)
        {
            // Cards gone or hidden: their parts are forgotten, so none is held past its card.
            foreach (var gone in parts.Keys.Where(c => !cards.Contains(c)).ToList())
            {
                parts.Remove(gone);
            }
        }
        for (int i = 0; i < cards.Count; i++)
        {
            var card = cards[i];
            if (!parts.TryGetValue(card, out var known))
            {
                known = new CardParts();
                parts[card] = known;
            }
            var rect = RectTransform.Of(card.gameObject);
            rect.sizeDelta = new Vector2(Width, rect.sizeDelta.Y);
            // A folded card stays live for its counts; it is only not drawn.
            card.localScale = i < Shown ? Vector3.One : Vector3.Zero;
            if (Part(card, ref known.Avatar, "Avatar") is { } avatar)
            {
                var avatarRect = RectTransform.Of(avatar.gameObject);
                float side = Math.Min(AvatarSide, Width - 4f);
                avatarRect.sizeDelta = new Vector2(side, side);
                avatarRect.anchoredPosition = new Vector2(Width >= AvatarWidth ? 2f : (Width - side) / 2f, avatarRect.anchoredPosition.Y);
            }
            if (Part(card, ref known.Count, "Count") is { } count)
            {
                var countRect = RectTransform.Of(count.gameObject);
                countRect.anchoredPosition = new Vector2(Width - CountWidth, countRect.anchoredPosition.Y);
                // Over the picture the count needs its own edge to be read.
                if (known.Number is null || known.Number.IsDestroyed || !known.Number.gameObject.activeInHierarchy || !known.Number.transform.IsChildOf(count))
                {
                    known.Number = count.GetComponentInChildren<Text>();
                    known.Edge = null;
                }
                if (known.Number is { } number)
                {
                    if (known.Edge is null || known.Edge.IsDestroyed || !ReferenceEquals(known.Edge.gameObject, number.gameObject))
                    {
                        known.Edge = number.GetComponent<Outline>() ?? number.gameObject.AddComponent<Outline>();
                    }
                    var edge = known.Edge;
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
