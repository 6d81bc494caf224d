/*
 * Exercises the SocialPicture drawing calls and reads back the resulting colours, letter text and
 * active flags. Tests get their pictures from one helper, which parents them to a canvas built in
 * the constructor; the last test instead lets SocialPicture.Beneath place the picture inside a
 * frame. xUnit constructs the class anew for each test case, so no picture carries over between
 * cases, and reuse is tested by calling one picture twice.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;
using Fivefold.Game.Tests.Foundation;

namespace Fivefold.Game.Tests.Menu;

/// <summary>The social panels' drawn pictures: avatars framed by rank tier, guild logos with their flag, medals.</summary>
public sealed class SocialPictureTests : FoundationTest
{
    private readonly Transform canvas;

    public SocialPictureTests() => canvas = UiFactory.Canvas("Canvas", 0).transform;

    private SocialPicture Picture() => SocialPicture.Create("Picture", canvas, new Vector2(0.5f, 0.5f), 48);

    /// <summary>
    /// Ranks fall into tiers of five: 4 is still tier 0, 5 opens tier 1 and 24 closes tier 4. Ranks
    /// 25 and 26 have a tier each, and -1 lands in the last one, the same as 26.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    [InlineData(24, 4)]
    [InlineData(25, 5)]
    [InlineData(26, 6)]
    [InlineData(-1, 6)]
    public void An_avatar_is_framed_in_its_rank_tiers_colour(int rank, int tier)
    {
        var picture = Picture();
        picture.ShowAvatar(3, rank);
        Assert.Equal(SocialPicture.TierColors[tier], picture.frameImg!.color);
        Assert.True(picture.gameObject.activeSelf);
        Assert.True(picture.markImg!.gameObject.activeSelf && picture.bandImg!.gameObject.activeSelf, "an avatar shows its figure");
        Assert.Equal("", picture.letterTxt!.text);
    }

    [Theory]
    [InlineData(0, "B")]
    [InlineData(12, "G")]
    [InlineData(19, "P")]
    [InlineData(25, "M")]
    [InlineData(26, "GM")]
    public void A_rank_emblem_shows_its_tiers_initials_in_the_tiers_colour(int rank, string initials)
    {
        var picture = Picture();
        Assert.False(picture.gameObject.activeSelf, "nothing shows before it is drawn");
        picture.ShowRankEmblem(rank);
        Assert.True(picture.gameObject.activeSelf);
        Assert.Equal(initials, picture.letterTxt!.text);
        Assert.Equal(SocialPicture.TierColor(rank), picture.faceImg!.color);
    }

    /// <summary>
    /// Thirty-one numbers give thirty adjacent pairs. Numbers further apart are not compared, so a
    /// palette that repeats after a few steps still passes.
    /// </summary>
    [Fact]
    public void The_same_number_always_looks_the_same_and_neighbouring_numbers_differ()
    {
        var first = Picture();
        var again = Picture();
        first.ShowAvatar(7);
        again.ShowAvatar(7);
        Assert.Equal(first.faceImg!.color, again.faceImg!.color);
        var colours = Enumerable.Range(0, 31).Select(n => SocialPicture.NumberColor(n)).ToList();
        for (int n = 1; n < colours.Count; n++)
        {
            var (a, b) = (colours[n - 1], colours[n]);
            // The distance is the sum of the three channel differences: 0.1 in red plus 0.1 in
            // green gives 0.2 and passes, while 0.1 in a single channel fails.
            Assert.True(Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) > 0.15f, $"avatars {n - 1} and {n} look alike");
        }
    }

    /// <summary>
    /// The initial is taken after leading spaces and upper-cased, so "  owls" gives "O". With an
    /// empty or null name the zero-based logo index is shown plus one, so logo 4 reads "5".
    /// </summary>
    [Theory]
    [InlineData("Iron Owls", 0, "I")]
    [InlineData("  owls", 4, "O")]
    [InlineData("", 4, "5")]
    [InlineData(null, 0, "1")]
    public void A_guild_logo_carries_the_guilds_initial_or_else_the_logos_number(string? name, int logo, string letter)
    {
        var picture = Picture();
        picture.ShowGuildLogo(logo, 2, name);
        Assert.Equal(letter, picture.letterTxt!.text);
        Assert.Equal(SocialPicture.NumberColor(logo), picture.faceImg!.color);
        // Only the flag argument differs from the first picture, so a change of band colour must
        // come from it.
        var otherFlag = Picture();
        otherFlag.ShowGuildLogo(logo, 3, name);
        Assert.NotEqual(picture.bandImg!.color, otherFlag.bandImg!.color);
    }

    [Fact]
    public void A_medal_names_its_place_and_hides_the_figure_a_reused_row_had()
    {
        var picture = Picture();
        picture.ShowAvatar(2, 10);
        // Places count from zero, so 1 reads "2nd".
        picture.ShowMedal(1);
        Assert.Equal("2nd", picture.letterTxt!.text);
        Assert.False(picture.markImg!.gameObject.activeSelf);
        Assert.False(picture.bandImg!.gameObject.activeSelf);
        picture.ShowAvatar(2, 10);
        Assert.True(picture.markImg.gameObject.activeSelf, "the figure comes back for an avatar");
        Assert.Equal("", picture.letterTxt.text);
    }

    [Fact]
    public void A_packs_avatar_without_an_image_gets_the_drawn_avatar_and_one_with_an_image_shows_as_it_is()
    {
        // The tint is deliberately not white, so the colour check at the end passes only if
        // Beneath resets it.
        var frame = UiFactory.Image(UiFactory.Rect("Frame", canvas, Vector2.Zero, Vector2.One), new Color(0.3f, 0.3f, 0.4f, 1f));
        // No pixels are loaded into this texture, and Beneath is expected to treat such a sprite
        // as having no image.
        var plain = Sprite.Create(new Texture2D(128, 128), new Rect(0, 0, 128, 128), new Vector2(0.5f, 0.5f));
        SocialPicture.Beneath(frame, plain, 9);
        var drawn = frame.GetComponentInChildren<SocialPicture>(true)!;
        Assert.True(drawn.gameObject.activeSelf);
        Assert.Equal(SocialPicture.NumberColor(9), drawn.faceImg!.color);

        var texture = new Texture2D(1, 1);
        Assert.True(texture.LoadImage(Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==")));
        // Same frame and number as before: the picture already there must be hidden, not destroyed
        // or doubled. The count below includes inactive children, otherwise it would miss it.
        SocialPicture.Beneath(frame, Sprite.Create(texture, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f)), 9);
        Assert.False(drawn.gameObject.activeSelf);
        Assert.Single(frame.GetComponentsInChildren<SocialPicture>(true));
        // The picture shows in its own colours, not under the empty frame's tint.
        Assert.Equal(Color.white, frame.color);
    }
}
