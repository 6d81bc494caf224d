/*
 * Checks the components that put localized phrases, sprites and loaded images on UI objects. The
 * constructor builds a two-language table for every test and Dispose removes it, because the
 * localization is static. Components that read their settings on activation are set up on an
 * inactive object, which is switched on once the fields are filled. Phrases and images may take
 * frames to arrive, while a language change or a disable shows its effect at once.
 */
using Fivefold.Engine.Content;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.UI;

namespace Fivefold.Game.Tests.Foundation;

public sealed class LocalizerWidgetTests : ContentTest
{
    private const string Resource = "widget-phrases";

    public LocalizerWidgetTests()
    {
        // The last row has an empty id on purpose: it is the phrase that a pair of percent signs
        // with nothing between them asks for.
        Resources.Register(Resource, new TextAsset(Resource, "id\tEnglish\tArabic\nno_money\tNot enough money!\tلا مال\n\tEmpty id\n"));
        Localization.CreateAsset(Resource);
    }

    public override void Dispose()
    {
        Localization.DestroyAsset();
        Resources.Unregister(Resource);
        base.Dispose();
    }

    /// <summary>
    /// The object stays inactive until the text, entry type and dynamic flag are set, so the
    /// localizer never becomes active with default values.
    /// </summary>
    private static LocalizatorText Localized(string text, LocalizatorText.EntryType entry, bool dynamic = false)
    {
        var go = new GameObject("label");
        go.SetActive(false);
        go.AddComponent<Text>().text = text;
        var localizer = go.AddComponent<LocalizatorText>();
        localizer.entry = entry;
        localizer._dynamic = dynamic;
        go.SetActive(true);
        return localizer;
    }

    /// <summary>
    /// Whole treats the full text as an id, while the other two replace only what stands between a
    /// pair of marks and drop the marks. An empty pair differs: %% becomes the empty-id phrase, but
    /// ## is left as it is.
    /// </summary>
    [Theory]
    [InlineData("no_money", LocalizatorText.EntryType.Whole, "Not enough money!")]
    [InlineData("Sorry: #no_money# Try later", LocalizatorText.EntryType.BetweenSharps, "Sorry: Not enough money! Try later")]
    [InlineData("a %no_money% b %% c", LocalizatorText.EntryType.BetweenPercents, "a Not enough money! b Empty id c")]
    [InlineData("## stays", LocalizatorText.EntryType.BetweenSharps, "## stays")]
    public void Labels_take_their_phrases_when_they_start(string authored, LocalizatorText.EntryType entry, string shown)
    {
        var localizer = Localized(authored, entry);
        Frames(1);
        Assert.Equal(shown, localizer.text!.text);
    }

    [Fact]
    public void A_dynamic_label_follows_rewrites_and_language_changes_resize_for_Arabic()
    {
        var localizer = Localized("no_money", LocalizatorText.EntryType.Whole, dynamic: true);
        var label = localizer.GetComponent<Text>()!;
        // Set before the first frame, so that the Arabic size is worked out from 20 and comes to
        // 22.
        label.fontSize = 20;
        Frames(1);
        Assert.Equal(22, localizer.sizeInArab);
        // Writing an id into a label that is already translated must have it translated again,
        // within two frames.
        label.text = "no_money";
        Frames(2);
        Assert.Equal("Not enough money!", label.text);
        // No frame passes between a language change and its checks, so the text and the font size
        // must follow inside the setter: 22 for Arabic, and back to 20 for English.
        Localization.Language = SystemLanguage.Arabic;
        Assert.True(ArabicFixerVx.IsRtl(label.text));
        Assert.Equal(22, label.fontSize);
        Localization.Language = SystemLanguage.English;
        Assert.Equal(20, label.fontSize);
    }

    [Fact]
    public void The_picture_localizer_swaps_sprites_fonts_and_alignment()
    {
        var image = new GameObject("flag", typeof(RectTransform)).AddComponent<Image>();
        var label = new GameObject("body", typeof(RectTransform)).AddComponent<Text>();
        var en = Sprite.Create(null, new Rect(0, 0, 1, 1), new System.Numerics.Vector2(0.5f, 0.5f));
        var ar = Sprite.Create(null, new Rect(0, 0, 2, 2), new System.Numerics.Vector2(0.5f, 0.5f));
        var localizer = new GameObject("loc").AddComponent<SpriteLocalizator>();
        localizer.localizeAbleImg = new[] { new LocalizeAbleImg { image = new[] { image }, spr = new[] { en, ar } } };
        localizer.rataKananAbleTxt = new[] { label };
        // The index picks the sprite: 1 takes the second one and aligns the text to the right.
        // Index 4 is beyond the two sprites, so the first is used and the text goes back to the
        // left.
        localizer.ChangeLanguage(1);
        Assert.Same(ar, image.sprite);
        Assert.Equal(TextAnchor.UpperRight, label.alignment);
        localizer.ChangeLanguage(4);
        Assert.Same(en, image.sprite);
        Assert.Equal(TextAnchor.UpperLeft, label.alignment);
        Assert.Same(localizer, SpriteLocalizator.Ins);
    }

    [Fact]
    public void Content_images_fill_while_enabled_and_clear_when_disabled()
    {
        Prefetch("MainMenu");
        var go = new GameObject("avatars");
        go.SetActive(false);
        var img = new GameObject("a1", typeof(RectTransform)).AddComponent<Image>();
        var component = go.AddComponent<AddressableImage>();
        component.addressableImageItem = new[] { new AddressableImageItem(img) { referenceSprite = new AssetReferenceSprite("avatar_01") } };
        go.SetActive(true);
        // The first fill may take several frames, so the test steps until the sprite is there.
        StepUntil(() => img.sprite is not null);
        Assert.Equal("avatar_01", img.sprite!.name);
        go.SetActive(false);
        Assert.Null(img.sprite);
        go.SetActive(true);
        // No frame is stepped after the object is switched on again, so this time the sprite must
        // be back at once.
        Assert.Equal("avatar_01", img.sprite?.name);
    }
}
