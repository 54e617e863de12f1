/*
 * Checks that texts set through LocalizedText follow the language chosen in LanguageHandler, and
 * fall back to the caller's English text when the table cannot serve them. Languages fills a small
 * table and returns the handler; the test then shows texts, switches language and reads them back.
 */
using Rollcourse.Platform;

namespace Rollcourse.Game.Tests.Play;

/// <summary>Texts that code sets follow the language the same way the scene's texts do.</summary>
[Collection("Engine")]
public sealed class LanguageTests
{
    public LanguageTests()
    {
        Engine.ResetAll();
        PlayerPrefs.Open(null);
    }

    /// <summary>
    /// The table is tab-separated: a header, then one row per key, so index 1 is Spanish. It is
    /// read before the handler is added. The Spanish cell of "broken" has an unclosed brace, which
    /// makes it an invalid format string.
    /// </summary>
    static LanguageHandler Languages()
    {
        var go = new GameObject("LanguageService");
        var reader = go.AddComponent<Rollcourse.Game.Localization.TextReader>();
        reader.Read("KEY\tEnglish\tSpanish\tGerman\ngame_levelnum\tLEVEL {0}\tNIVEL {0}\tLEVEL {0}\ngame_paused\tPAUSED\tPAUSA\tPAUSE\nbroken\t{0}\t{1\t{0}\n");
        return go.AddComponent<LanguageHandler>();
    }

    [Fact]
    public void A_text_set_by_code_changes_with_the_language_live()
    {
        var h = Languages();
        var level = new GameObject("Level").AddComponent<Text>();
        var hint = new GameObject("Hint").AddComponent<Text>();
        var broken = new GameObject("Broken").AddComponent<Text>();
        Engine.Frame(1f / 60f);
        LocalizedText.Show(level, "game_levelnum", "LEVEL {0}", 7);
        LocalizedText.Show(hint, "game_nothere", "Collect {0} Keys", 2);
        LocalizedText.Show(broken, "broken", "{0} coins", 5);
        Assert.Equal("LEVEL 7", level.text);
        h.SetLanguageIndex(1);
        // No second Show call is made: the text keeps its key and its argument 7 and formats
        // itself anew.
        Assert.Equal("NIVEL 7", level.text);
        Assert.Equal("Collect 2 Keys", hint.text);        // no entry: the English text
        Assert.Equal("5 coins", broken.text);            // a broken entry: the English text
        LocalizedText.Show(level, "game_levelnum", "LEVEL {0}", 8);
        Assert.Equal("NIVEL 8", level.text);
        // Showing a text again must reuse its observer; a second one would still hold the old
        // argument.
        Assert.Single(level.gameObject.GetComponents<UIFormatTextObserver>());
        h.SetLanguageIndex("German");
        Assert.Equal("LEVEL 8", level.text);
        Assert.Equal("PAUSE", LocalizedText.Get("game_paused", "PAUSED"));
    }
}
