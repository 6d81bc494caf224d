/*
 * Covers two features that share the test base: profile pictures, uploaded by one player and
 * fetched by another, and the special offers, with their date check, reading and saving. The calls
 * answer through callbacks, so each test waits for a local to be filled before it asserts. Offer
 * records are planted with Write, because a player's own save leaves them unchanged.
 */
namespace Fivefold.Game.Tests.Social;

public sealed class PictureAndOfferTests : SocialTest
{
    // The smallest PNG header the texture reads its size from: 2 x 3 pixels.
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 2, 0, 0, 0, 3, 8, 6, 0, 0, 0];

    private Fivefold.Engine.Rendering.Texture2D? Picture(FirebaseBackend viewer, string of)
    {
        // A null texture is a valid answer, so a separate flag marks that the callback has come.
        bool done = false;
        Fivefold.Engine.Rendering.Texture2D? texture = null;
        viewer.GetPlayerProfilePicture(t =>
        {
            texture = t;
            done = true;
        }, of);
        Until(() => done);
        return texture;
    }

    [Fact]
    public void A_picture_uploaded_by_its_player_is_shown_to_another_and_anything_else_shows_none()
    {
        var a = Player("pa");
        var b = Player("pb");
        string? path = null;
        a.UploadAvatarImage(Png, p => path = p);
        Until(() => path is not null);
        Assert.Equal("PlayerProfileImage/pa.png", path);
        var shown = Picture(b, "pa");
        Assert.Equal((2, 3), (shown!.width, shown.height));
        Until(() => Logged("picture metadata: image/jpg"));

        Assert.Null(Picture(b, "nobody"));
        Assert.Null(Picture(b, "../pa"));
        b.UploadAvatarImage([1, 2, 3], p => path = p);
        // The path still holds pa's file and the log line is there from the first upload, so the
        // new path is what shows that this upload is done.
        Until(() => Logged("picture metadata: image/jpg") && path == "PlayerProfileImage/pb.png");
        // Three bytes that are no image can be uploaded, but the viewer gets no picture from them.
        Assert.Null(Picture(a, "pb"));
    }

    /// <summary>
    /// A missing date counts as due. Exactly 86,400 seconds is not yet more than a day; 86,401 is.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(24 * 3600, false)]
    [InlineData(24 * 3600 + 1, true)]
    [InlineData(60, false)]
    public void The_offers_are_due_after_more_than_a_day(int? secondsOld, bool due)
    {
        var a = Player("pa");
        if (secondsOld is { } age)
        {
            // Write takes JSON, so the date needs its own quotes to be stored as text.
            Write("SpecialOffer/Date", "\"" + TimeText.Write(now.AddSeconds(-age)) + "\"");
        }
        bool? result = null;
        a.GetDateSpecialOffer(d => result = d);
        Until(() => result is not null);
        Assert.Equal(due, result);
    }

    [Fact]
    public void Offers_are_read_by_every_player_and_rolled_by_the_host_alone()
    {
        var a = Player("pa");
        Write("SpecialOffer/Rare", """{"spell":"Spell_1","hero":"Hero_2","guild":"Guild_3"}""");
        SpecialOfferRare? rare = null;
        SpecialOfferLegendary? legend = null;
        a.DataSpecialOffer((r, _, l) => (rare, legend) = (r, l));
        Until(() => rare is not null);
        Assert.Equal("Hero_2", rare!.hero);
        // No legendary record was planted, and the callback still gets an object with empty text,
        // not null.
        Assert.Equal("", legend!.platform);

        // The records are not sent (the host draws its own), and without a backend session nothing is asked.
        bool? stored = null;
        a.SaveShopSpecialOffer(new SpecialOfferRare { hero = "Hero_9" }, new SpecialOfferEpic(), new SpecialOfferLegendary(), ok => stored = ok);
        Until(() => stored is not null);
        // The save reports false, and the planted offer below keeps its hero.
        Assert.False(stored);
        Assert.Equal("Hero_2", Read("SpecialOffer/Rare/hero").Value);
    }
}
