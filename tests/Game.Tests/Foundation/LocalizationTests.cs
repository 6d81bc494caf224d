/*
 * Checks the phrase tables, the reshaping of Arabic text and the object groups that switch with
 * the language. Most table tests go through Load, which registers a small tab-separated text as a
 * resource and builds the localization from it; its header row names the languages and the first
 * column holds the ids. Localization is static, as are its current language and its change event,
 * so Dispose tears it down after each test. The reshaper and detection tests need no table and
 * call ArabicFixerVx directly.
 */
using Fivefold.Engine.Content;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Storage;

namespace Fivefold.Game.Tests.Foundation;

public sealed class LocalizationTests : FoundationTest
{
    private const string Resource = "test-phrases";

    /// <summary>
    /// Each call registers under the same resource name, so a second table in one test takes the
    /// place of the first. Destroy the current asset before loading again, as the fallback test
    /// does.
    /// </summary>
    private static Localization Load(string table, bool caseSensitive = false)
    {
        Resources.Register(Resource, new TextAsset(Resource, table));
        return Localization.CreateAsset(Resource, caseSensitive);
    }

    /// <summary>
    /// The asset and the registered resource are static and would outlive the test, so both go
    /// before the base class cleans up.
    /// </summary>
    public override void Dispose()
    {
        Localization.DestroyAsset();
        Resources.Unregister(Resource);
        base.Dispose();
    }

    [Fact]
    public void CR_LF_tables_load_like_LF_tables_and_ids_ignore_case_by_default()
    {
        // The doubled backslash puts a backslash and an n into the table, not a line break, so the
        // Replace below leaves it alone and the loader must turn it into one: one\ntwo is read
        // back as two lines. The blank line at the end must do no harm.
        string lf = "id\tEnglish\tRussian\nno_internet\tNo internet\tНет сети\nmulti\tone\\ntwo\n\n";
        Load(lf.Replace("\n", "\r\n"));
        Assert.Equal("No internet", Localization.Translate("NO_INTERNET"));
        Assert.Equal("one\ntwo", Localization.Translate("multi"));
        Assert.Equal("missing_id", Localization.Translate("missing_id"));
        Assert.True(Localization.TryTranslate("multi", out var text));
        Assert.Equal("one\ntwo", text);
        Assert.False(Localization.CanTranslate("nope"));
        Assert.Equal(new[] { SystemLanguage.English, SystemLanguage.Russian }, Localization.Instance!.AvailableLanguages);
        Assert.Equal("English", PlayerPrefs.GetString(Localization.languagePropertyID));
    }

    [Fact]
    public void Short_rows_fall_back_to_English_duplicates_keep_the_first_and_a_missing_column_uses_English()
    {
        // With Italian chosen, "short" has only its English cell and gives that, while "bare" has
        // no cell at all and gives its own id. The second "dup" row is logged and ignored. Ids are
        // case-sensitive here, so "SHORT" is not found and comes back unchanged.
        Load("id\tEnglish\tRussian\tArabic\tItalian\nshort\tonly english\nbare\ndup\tfirst\ndup\tsecond\n", caseSensitive: true);
        Localization.Language = SystemLanguage.Italian;
        Assert.Equal("only english", Localization.Translate("short"));
        Assert.Equal("bare", Localization.Translate("bare"));
        Assert.Equal("first", Localization.Translate("dup"));
        Assert.Equal("SHORT", Localization.Translate("SHORT"));
        Assert.True(Logged("Localizator: duplicate phrase dup"));

        Localization.DestroyAsset();
        Load("id\tEnglish\tRussian\nhello\tHello\tПривет\n");
        // This table has no Italian column, so the choice ends as English, both in the translation
        // and in the saved preference.
        Localization.Language = SystemLanguage.Italian;
        Assert.Equal("Hello", Localization.Translate("hello"));
        Assert.Equal("English", PlayerPrefs.GetString(Localization.languagePropertyID));
    }

    [Fact]
    public void A_language_change_raises_the_event_and_Arabic_texts_are_reshaped()
    {
        Load("id\tEnglish\tArabic\nhi\tHello\tسلام 12\n");
        var seen = new List<SystemLanguage>();
        Action<SystemLanguage> handler = seen.Add;
        Localization.OnLanguageChange += handler;
        try
        {
            Localization.Language = SystemLanguage.Arabic;
        }
        finally
        {
            // The event is static, so the handler is taken off even when the language change
            // throws; otherwise it would stay subscribed during later tests.
            Localization.OnLanguageChange -= handler;
        }
        Assert.Equal(new[] { SystemLanguage.Arabic }, seen);
        string shaped = Localization.Translate("hi");
        Assert.True(ArabicFixerVx.IsRtl(shaped));
        // These are the Arabic-Indic digits one and two: the 12 of the table changes its digits
        // but keeps their order, although the text around it is turned for display. With arabicFix
        // off, the cell comes back as written.
        Assert.Contains("\u0661\u0662", shaped);
        Assert.Equal("سلام 12", Localization.Translate("hi", arabicFix: false));
    }

    [Fact]
    public void A_missing_table_translates_every_id_to_itself()
    {
        Localization.CreateAsset("no-such-resource");
        Assert.Equal("try_again", Localization.Translate("try_again"));
        // An asset built from a missing resource and no asset at all must behave alike: Translate
        // returns the id, and TryTranslate tells the caller that nothing was found.
        Localization.DestroyAsset();
        Assert.Equal("try_again", Localization.Translate("try_again"));
        Assert.False(Localization.TryTranslate("try_again", out _));
    }

    [Fact]
    public void The_shipped_table_has_every_phrase_the_game_asks_for()
    {
        Localization.CreateAsset();
        // Ids are matched whole, so entries such as "no_internet 404" and "Auth failed:
        // no_internet" need rows of their own. The id is also the assertion message, which names
        // the missing phrase.
        foreach (var id in new[] { "no_internet", "no_internet 404", "try_again", "checking_update", "check_your_email", "email_not_available", "username_not_available", "no_money", "unlock_champion_building", "failed_login_googleplay", "failed_login_facebook", "Auth failed: no_internet", "Connect failure: no_internet", "faction_human_desc", "faction_robot_desc", "faction_angel_desc", "faction_demon_desc", "faction_orc_desc" })
        {
            Assert.True(Localization.CanTranslate(id), id);
        }
        Assert.Equal(new[] { SystemLanguage.English, SystemLanguage.Russian, SystemLanguage.Arabic, SystemLanguage.Italian, SystemLanguage.Chinese }, Localization.Instance!.AvailableLanguages);
    }

    /// <summary>
    /// One Arabic character anywhere is enough. U+FE8F is a presentation form, the kind of
    /// character the reshaper puts out, so text that is already shaped is still detected.
    /// </summary>
    [Theory]
    [InlineData("Hello world", false)]
    [InlineData("Hello ب", true)]
    [InlineData("\uFE8F", true)]
    [InlineData("", false)]
    public void Right_to_left_detection(string text, bool rtl) => Assert.Equal(rtl, ArabicFixerVx.IsRtl(text));

    [Fact]
    public void The_reshaper_joins_letters_makes_lam_alef_and_drops_marks_on_request()
    {
        // Beh-Beh-Beh: initial, medial, final; displayed right to left.
        Assert.Equal("\uFE90\uFE92\uFE91", ArabicFixerVx.Fix("\u0628\u0628\u0628"));
        // Lam followed by alef becomes one ligature character. In the next check the vowel mark is
        // dropped, which leaves a lone beh in its isolated form; in the one after, the Latin word
        // keeps its letter order while the beh moves to its right.
        Assert.Equal("\uFEFB", ArabicFixerVx.Fix("\u0644\u0627"));
        Assert.Equal("\uFE8F", ArabicFixerVx.Fix("\u0628\u064E", showTashkeel: false));
        Assert.Equal("abc \uFE8F", ArabicFixerVx.Fix("\u0628 abc"));
        Assert.Equal("plain", StringUtil.ArabFixV2("plain"));
    }

    [Fact]
    public void A_language_object_group_shows_entry_0_for_an_index_beyond_it()
    {
        var group = new LocalizeAbleGameObject { obj = new[] { new GameObject("en"), new GameObject("ar"), new GameObject("ru") } };
        // Index 7 is past the three objects, so entry 0 is shown and the others are switched off.
        // Index 2 is the last valid one and must undo that fallback.
        group.ChangeGameObject(7);
        Assert.Equal(new[] { true, false, false }, group.obj.Select(o => o.activeSelf));
        group.ChangeGameObject(2);
        Assert.Equal(new[] { false, false, true }, group.obj.Select(o => o.activeSelf));
        Assert.Equal(2, group.curIndex);
    }
}
