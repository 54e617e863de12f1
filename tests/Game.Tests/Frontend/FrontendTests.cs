/*
 * Exercises the menu, level, ball, language, rating and social screens against an engine run by
 * hand. Each test builds just the objects a screen needs, steps the clock with Engine.Frame so
 * that start-up code runs, calls the button handlers directly and checks statics, widgets and
 * PlayerPrefs. Those statics and the preference store are shared, so the constructor resets both
 * and the xUnit collection keeps its tests from running side by side. Values that a screen reads
 * at start must be stored before its first frame. The helpers LevelScreen, Balls, TableWith and
 * Reader build the larger set-ups.
 */
using TextReader = Rollcourse.Game.Localization.TextReader;
using LanguageTable = Rollcourse.Game.Localization.LanguageTable;
using Rollcourse.Platform;

namespace Rollcourse.Game.Tests.Frontend;

[Collection("Engine")]
public class FrontendTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs before every one, theory rows
    /// included. The first-start tests depend on it: they expect defaults to be written because
    /// nothing is stored yet.
    /// </summary>
    public FrontendTests()
    {
        Engine.ResetAll();
        PlayerPrefs.Open(null);
    }

    static GameObject Obj(string name, Transform? parent = null)
    {
        var g = new GameObject(name);
        if (parent != null) g.transform.SetParent(parent, false);
        return g;
    }

    // ------------------------------------------------------------------ screen flags

    [Fact]
    public void Screen_flags_follow_the_menu_flows()
    {
        // Both components sit on one object, and a frame has to pass before the flags mean
        // anything, since no button has been pressed yet when the menu flag is checked.
        var menu = Obj("Menu").AddComponent<MenuManager>();
        var buttons = menu.gameObject.AddComponent<ButtonClickEvents>();
        Engine.Frame(0.016f);
        Assert.True(MenuManager.Is_MenuPage);
        Assert.False(MenuManager.Is_LevelSelPage);

        // The walk is menu, levels, balls and back to levels. Each step checks the flag that rises
        // and the one that falls, because a handler that only raised its own flag would leave two
        // screens marked as open.
        buttons.PlayBtn_Pressed();
        Assert.True(MenuManager.Is_LevelSelPage);
        Assert.False(MenuManager.Is_MenuPage);

        buttons.LvlsNumberIcon_Pressed();
        Assert.True(MenuManager.Is_BalSelPage);
        Assert.False(MenuManager.Is_LevelSelPage);

        menu.BallSelect_Go();
        Assert.False(MenuManager.Is_BalSelPage);
        Assert.True(MenuManager.Is_LevelSelPage);
    }

    [Fact]
    public void Returning_after_a_completion_opens_the_level_screen_once()
    {
        // The request is set before the menu exists because its start-up consumes it: the first
        // frame opens the level screen and clears the flag, so a later menu start is not sent
        // there again.
        StaticVariables.Is_ShowLevels = true;
        Obj("Menu").AddComponent<MenuManager>();
        Engine.Frame(0.016f);
        Assert.True(MenuManager.Is_LevelSelPage);
        Assert.False(MenuManager.Is_MenuPage);
        Assert.False(StaticVariables.Is_ShowLevels);
    }

    [Theory]
    [InlineData(null, 1f)]   // first start: sound on
    [InlineData("On", 1f)]
    [InlineData("Off", 0f)]  // switched off last time: stays off, pictured off
    public void Menu_start_restores_the_stored_sound_switch(string? stored, float volume)
    {
        // A null row leaves the key unset, which is a different case from storing an empty text.
        if (stored != null) PlayerPrefs.SetString("Sound", stored);
        var menu = Obj("Menu").AddComponent<MenuManager>();
        var on = new Sprite { name = "on" };
        var off = new Sprite { name = "off" };
        // Index 0 is the picture for on and index 1 the one for off. For a stored "Off" the volume
        // starts at 0 with the second sprite, and one switch gives 1 - 0 = 1 and stores "On".
        menu.OnOff_Btns = new Sprite?[] { on, off };
        menu.Btn_Sound = Obj("Switch").AddComponent<Image>();
        Engine.Frame(0.016f);
        Assert.Equal(volume, AudioListener.volume);
        Assert.Same(volume > 0 ? on : off, menu.Btn_Sound.sprite);
        menu.SwitchSound();
        Assert.Equal(1f - volume, AudioListener.volume);
        Assert.Equal(volume > 0 ? "Off" : "On", PlayerPrefs.GetString("Sound"));
    }

    // ------------------------------------------------------------------ level screen

    static LevelSelectionManager LevelScreen(int slots, out GameObject[] locks)
    {
        // Builds the hierarchy the level manager works on: one child per level, each with a
        // button, a number label, a lock and a star background. The test looks the label up by the
        // name "Levelnumber", so child names matter here. Slot i holds level i + 1.
        var root = Obj("LevelScreen");
        var list = Obj("Content", root.transform);
        locks = new GameObject[slots];
        for (int i = 0; i < slots; i++)
        {
            var slot = Obj("Level" + (i + 1), list.transform);
            slot.AddComponent<Button>();
            Obj("Levelnumber", slot.transform).AddComponent<Text>();
            locks[i] = Obj("Lock", slot.transform);
            Obj("BlackStarsBg", slot.transform);
        }
        // Levelsobj is assigned only after AddComponent, and no frame is run here. The caller must
        // run one before it reads Allevels or the locks.
        var lsm = root.AddComponent<LevelSelectionManager>();
        lsm.Levelsobj = list;
        return lsm;
    }

    [Fact]
    public void First_start_unlocks_level_one_only_and_locked_slots_do_nothing()
    {
        // With an empty store the first frame writes 1 to "Levels", so only slot 0 loses its lock
        // and the other 14 keep theirs.
        var lsm = LevelScreen(15, out var locks);
        Engine.Frame(0.016f);
        Assert.Equal(1, PlayerPrefs.GetInt("Levels"));
        Assert.False(locks[0].activeSelf);
        Assert.All(locks[1..], l => Assert.True(l.activeSelf));
        Assert.True(lsm.Allevels[0].GetComponent<Button>()!.interactable);
        Assert.False(lsm.Allevels[1].GetComponent<Button>()!.interactable);
        // Allevels counts from 0 and the labels from 1, so index 11 must read "12".
        Assert.Equal("12", lsm.Allevels[11].transform.Find("Levelnumber")!.gameObject.GetComponent<Text>()!.text);

        // Zero is a value that neither call below would select, so a refused call shows up as an
        // unchanged 0. GotoCarSelection takes the level number counted from 1: 2 is still locked
        // and ignored, 1 is accepted.
        StaticVariables.my_levelSelected = 0;
        lsm.GotoCarSelection(2);
        Assert.Equal(0, StaticVariables.my_levelSelected);
        lsm.GotoCarSelection(1);
        Assert.Equal(1, StaticVariables.my_levelSelected);
    }

    [Theory]
    [InlineData('0', false, false, false)]
    [InlineData('1', true, true, false)]
    [InlineData('2', true, true, false)]
    [InlineData('3', true, true, true)]
    public void Slot_stars_come_from_the_stored_record(char digit, bool s0, bool s1, bool s2)
    {
        // The record holds one digit per level, and level n is read at index n - 1. For digit '3'
        // the text is "0300000000", so LevelNo 2 finds the 3 at index 1. Digits 1 and 2 both light
        // the first two stars; only 3 lights the third.
        PlayerPrefs.SetString("0000000000", "0" + digit + "00000000");
        var stars = Obj("Slot").AddComponent<StarsManageLS>();
        stars.LevelNo = 2;
        stars.Stars = new Image?[] { Obj("a").AddComponent<Image>(), Obj("b").AddComponent<Image>(), Obj("c").AddComponent<Image>() };
        Engine.Frame(0.016f);
        Assert.Equal(new[] { s0, s1, s2 }, new[] { stars.Stars[0]!.enabled, stars.Stars[1]!.enabled, stars.Stars[2]!.enabled });
    }

    // ------------------------------------------------------------------ ball screen

    sealed class BallScreen
    {
        /// <summary>
        /// The fields have no values until Balls fills them. The coin label belongs to the menu,
        /// not to the ball screen, and is carried along because a purchase must refresh it.
        /// </summary>
        public BallSelectionManager M = null!;
        public Text Coins = null!;
    }

    /// <summary>
    /// Wires up the ball screen together with a menu and runs one frame, in which the defaults are
    /// written and the first ball is shown. Preferences that should influence the start, such as
    /// CoinsHave, have to be set before this call.
    /// </summary>
    static BallScreen Balls()
    {
        var menu = Obj("Menu").AddComponent<MenuManager>();
        menu.CoinsText = Obj("Coins").AddComponent<Text>();
        var m = Obj("Balls").AddComponent<BallSelectionManager>();
        m.Btn_Buy = Obj("Buy");
        // The label hangs under the buy button because the purchase test finds the price through
        // that button's children.
        Obj("Price", m.Btn_Buy.transform).AddComponent<Text>();
        m.Btn_3Video = Obj("V3");
        m.Btn_5Video = Obj("V5");
        m.Btn_7Video = Obj("V7");
        m.Btn_10Video = Obj("V10");
        m.NextToGamePlay_Btn = Obj("Play").AddComponent<Image>();
        m.Btn_Next = Obj("Next").AddComponent<Image>();
        m.Btn_Prev = Obj("Prev").AddComponent<Image>();
        m.BallName = Obj("Name").AddComponent<Text>();
        // The first ball needs no videos, so the captions start at ball 2: ball n uses caption n -
        // 2 and the stored counter "VideoForUpgrade" + (n - 1).
        m.Text_UpgradeVideoCount = new Text?[] { Obj("c2").AddComponent<Text>(), Obj("c3").AddComponent<Text>(), Obj("c4").AddComponent<Text>(), Obj("c5").AddComponent<Text>() };
        Engine.Frame(0.016f);
        return new BallScreen { M = m, Coins = menu.CoinsText };
    }

    [Fact]
    public void First_start_shows_tango_and_writes_the_defaults()
    {
        var s = Balls();
        // One character per ball, '1' for unlocked, with ball n at index n - 1. Only the first
        // ball starts open, and balls 2 to 5 start with 3, 5, 7 and 10 videos to watch.
        Assert.Equal("10000", PlayerPrefs.GetString("TotalUnlocked_BallsB"));
        Assert.Equal(new[] { 3, 5, 7, 10 }, new[] { 1, 2, 3, 4 }.Select(i => PlayerPrefs.GetInt("VideoForUpgrade" + i)));
        Assert.Equal("Tango", s.M.BallName!.text);
        Assert.False(s.M.Btn_Prev!.gameObject.activeSelf);

        // Ball 2 is locked, so the buy button and just the video button that fits its count
        // appear, while the play button goes away.
        s.M.NextBall();
        Assert.Equal("Magneto", s.M.BallName.text);
        Assert.True(s.M.Btn_Buy!.activeSelf);
        Assert.True(s.M.Btn_3Video!.activeSelf);
        Assert.False(s.M.Btn_5Video!.activeSelf);
        Assert.False(s.M.NextToGamePlay_Btn!.gameObject.activeSelf);
        Assert.Equal("Watch 3 Videos \n to Unlock Ball", s.M.Text_UpgradeVideoCount[0]!.text);
    }

    [Theory]
    [InlineData(2, 399, false)]
    [InlineData(2, 400, true)]
    [InlineData(5, 2499, false)]
    [InlineData(5, 3000, true)]
    public void Buying_charges_the_price_shown_or_changes_nothing(int ball, int coins, bool bought)
    {
        // The rows for ball 2 sit on both sides of its price: 399 coins must fail and 400 must
        // succeed. The balance is stored first because Balls already runs the start-up frame.
        PlayerPrefs.SetInt("CoinsHave", coins);
        var s = Balls();
        while (BallSelectionManager.PlayerNumber < ball) s.M.NextBall();
        // The price is read back from the label, so its text may hold only a whole number and
        // surrounding spaces. Comparing it with Price ties what the player sees to what is
        // charged.
        int shown = int.Parse(s.M.Btn_Buy!.GetComponentInChildren<Text>()!.text.Trim());
        Assert.Equal(s.M.Price(ball), shown);

        s.M.CheckBallBuy();
        var record = PlayerPrefs.GetString("TotalUnlocked_BallsB");
        // With 400 coins and ball 2 the record gets a '1' at index 1, and the balance and the coin
        // label both fall to 0. With 399 coins the record and the balance stay as they were.
        Assert.Equal(bought ? '1' : '0', record[ball - 1]);
        Assert.Equal(bought ? coins - shown : coins, PlayerPrefs.GetInt("CoinsHave"));
        if (bought) Assert.Equal((coins - shown).ToString(), s.Coins.text);

        s.M.CheckBallBuy(); // an unlocked ball is never charged again
        Assert.Equal(bought ? coins - shown : coins, PlayerPrefs.GetInt("CoinsHave"));
    }

    [Fact]
    public void Three_videos_unlock_ball_two_and_the_captions_count_down()
    {
        var s = Balls();
        s.M.NextBall();
        // VideoWatchedSuccessfully takes no argument: this static tells it which ball's counter to
        // lower. It is set by hand here because the test skips WatchRewardedVideo.
        BallSelectionManager.currentSelectedBall = 2;   // its video button was pressed
        s.M.VideoWatchedSuccessfully();
        Assert.Equal("Watch 2 Videos \n to Unlock Ball", s.M.Text_UpgradeVideoCount[0]!.text);
        s.M.VideoWatchedSuccessfully();
        Assert.Equal('0', PlayerPrefs.GetString("TotalUnlocked_BallsB")[1]);
        // The counter goes 3, 2, 1, 0, and the ball opens only at 0. After this last video the
        // caption still shows the 1 written by the second one, although the stored counter is 0;
        // the video button is hidden by then.
        s.M.VideoWatchedSuccessfully();
        Assert.Equal("11000", PlayerPrefs.GetString("TotalUnlocked_BallsB"));
        Assert.Equal(0, PlayerPrefs.GetInt("VideoForUpgrade1"));
        Assert.Equal("Watch 1 Videos \n to Unlock Ball", s.M.Text_UpgradeVideoCount[0]!.text);
        Assert.True(s.M.NextToGamePlay_Btn!.gameObject.activeSelf);
        Assert.False(s.M.Btn_3Video!.activeSelf);
        Assert.False(s.M.Btn_Buy!.activeSelf);
    }

    [Fact]
    public void A_rewarded_video_counts_for_the_ball_whose_button_was_pressed_only_when_it_ends()
    {
        // Two steps forward show ball 3, whose counter is "VideoForUpgrade2" and starts at 5.
        var s = Balls();
        s.M.NextBall();
        s.M.NextBall();
        s.M.WatchRewardedVideo(3);       // no services: nothing is shown, nothing counted
        Assert.Equal(5, PlayerPrefs.GetInt("VideoForUpgrade2"));
        s.M.VideoWatchedSuccessfully();  // the reward bridge's call after a watched video
        Assert.Equal(4, PlayerPrefs.GetInt("VideoForUpgrade2"));
        // Ball 1 has no counter, so the callback must change nothing. Ball 3 is still the one on
        // display, which shows that the count follows currentSelectedBall and not the visible
        // ball.
        BallSelectionManager.currentSelectedBall = 1;
        s.M.VideoWatchedSuccessfully();
        Assert.Equal(4, PlayerPrefs.GetInt("VideoForUpgrade2"));
    }

    // ------------------------------------------------------------------ language table

    /// <summary>A sound table in three languages: every key the game shows, then the test's own lines.</summary>
    static string TableWith(string lines, string? without = null) =>
        "KEY\tEnglish\t Spanish \tGerman\n"
        + string.Concat(LanguageTable.BuiltInEnglish.Where(p => p.Key != without).Select(p => $"{p.Key}\t{p.Value}\t{p.Value}\t{p.Value}\n"))
        + lines;

    /// <summary>
    /// The extra lines carry the edge cases of the reading test: "play" occurs twice, "short" has
    /// an empty German cell, and "end" closes with a carriage return before the line feed.
    /// </summary>
    static readonly string Table = TableWith("play\tPLAY\tJUGAR\tSPIELEN\nplay\tSTART\tEMPEZAR\tLOS\nshort\tBACK\tVOLVER\t\nend\tEND\tFIN\tENDE\r\n");

    /// <summary>
    /// The object stays inactive until the table is set, because the reader takes it in as soon as
    /// it is activated. The LanguageHandler on the same object is what the switching test later
    /// reaches through Instance.
    /// </summary>
    static TextReader Reader(string table)
    {
        var go = new GameObject("Lang");
        go.SetActive(false);
        var r = go.AddComponent<TextReader>();
        r.multiLanguageTextAsset = table;
        go.AddComponent<LanguageHandler>();
        go.SetActive(true);
        return r;
    }

    [Fact]
    public void Table_reading_keeps_first_keys_and_misses_give_empty()
    {
        var r = Reader(Table);
        Assert.Equal(3, TextReader.numberOfLanguages);
        // The second header cell is written " Spanish ", so names are trimmed and put in upper
        // case, while the cells below keep their characters as they are.
        Assert.Equal(new[] { "ENGLISH", "SPANISH", "GERMAN" }, r.allLanguages.Select(l => l.name));
        // The first line for a key wins: "play" gives PLAY, not the START of the second line.
        Assert.Equal("PLAY", r.allLanguages[0].ValueOfKey("play"));
        Assert.Equal("JUGAR", r.allLanguages[1].ValueOfKey("play"));
        Assert.Equal("VOLVER", r.allLanguages[1].ValueOfKey("short"));
        // An empty cell gives an empty text, the same answer as a key that is missing altogether.
        // It does not fall back to another language.
        Assert.Equal("", r.allLanguages[2].ValueOfKey("short"));
        Assert.Equal("ENDE\r", r.allLanguages[2].ValueOfKey("end")); // nothing is trimmed
        Assert.Equal("", r.allLanguages[0].ValueOfKey("missing"));
    }

    /// <summary>
    /// A fault in the shape of the table (no header, wrong column count) discards it for the
    /// built-in English. A key without a line only costs that key, so the three languages stay.
    /// </summary>
    public static TheoryData<string, string, bool> BrokenTables => new()
    {
        // table, what the one error line says, whether the table's own languages are kept
        { "", "content/MultiLanguageData.txt: line 1: no header line", false },
        { "English\tSpanish\nmenu_play\tPLAY\tJUGAR\n", "line 1: no header line", false },
        { TableWith("short\tBACK\tVOLVER\n"), "line 43: 'short': 3 columns, the header has 4", false },
        { TableWith("", without: "menu_play"), "no line for the key 'menu_play'", true },
    };

    [Theory, MemberData(nameof(BrokenTables))]
    public void Broken_table_says_so_once_and_shows_English_not_blanks(string table, string message, bool kept)
    {
        var lines = new List<string>();
        // The sink is static, so it is swapped only while the reader starts and is put back in the
        // finally block even if activation throws. Otherwise later tests would log into this list.
        var sink = Log.Sink;
        Log.Sink = lines.Add;
        TextReader r;
        try
        {
            var go = new GameObject("Lang");
            go.SetActive(false);
            r = go.AddComponent<TextReader>();
            r.sourceName = "content/MultiLanguageData.txt";
            r.multiLanguageTextAsset = table;
            go.SetActive(true);
        }
        finally { Log.Sink = sink; }
        var line = Assert.Single(lines);
        Assert.Contains(message, line);
        Assert.Equal(kept ? 3 : 1, r.allLanguages.Count);
        // In the row without "menu_play" the text can only come from the built-in English, and it
        // must be filled in for all three languages.
        Assert.All(r.allLanguages, l => Assert.Equal("PLAY", l.ValueOfKey("menu_play")));
        // The last language is German when the table is kept and the English fallback when it is
        // not. Both give the same text because TableWith copies the English value into each
        // column.
        Assert.Equal("SELECT LEVEL", r.allLanguages[^1].ValueOfKey("lvl_title"));
    }

    [Fact]
    public void Switching_language_pushes_every_label_and_is_stored()
    {
        // The reader and its handler come first, so that the labels find a language source when
        // the frame below starts them.
        Reader(Table);
        var labels = new Text[2];
        for (int i = 0; i < 2; i++)
        {
            var go = new GameObject("Label" + i);
            labels[i] = go.AddComponent<Text>();
            var o = go.AddComponent<UITextObserver>();
            o.key = i == 0 ? "play" : "short";
            o.textHolder = labels[i];
        }
        Engine.Frame(0.016f);
        var h = LanguageHandler.Instance!;
        // The name matches without regard to case, and the stored value is the column's index
        // counted from 0, so Spanish is 1.
        h.SetLanguageIndex("spanish");
        Assert.Equal(new[] { "JUGAR", "VOLVER" }, labels.Select(l => l.text));
        Assert.Equal(1, PlayerPrefs.GetInt("LanguageIndex"));
        h.SetLanguageIndex("Klingon");   // no such column: unchanged
        Assert.Equal(1, PlayerPrefs.GetInt("LanguageIndex"));
    }

    // ------------------------------------------------------------------ rating popup and social buttons

    [Fact]
    public void Rating_stars_only_rise_and_pick_the_button()
    {
        // The popup is wired while inactive, so its start-up on activation finds the buttons and
        // all five stars.
        var popup = new GameObject("Rate");
        popup.SetActive(false);
        var rate = popup.AddComponent<RatePopUp_Zentorq>();
        rate.RateButton = Obj("RateBtn");
        rate.ThankYouButton = Obj("ThanksBtn");
        for (int i = 0; i < 5; i++)
        {
            var star = Obj(i.ToString(), popup.transform);
            Obj("Lit", star.transform);
            rate.Stars.Add(star.transform);
        }
        popup.SetActive(true);
        // A star counts as lit when its first child is active, so "Lit" must stay the first child.
        // They are created active, and the 0 below shows that the popup darkens them when it
        // opens.
        int Lit() => rate.Stars.Count(t => t.Children[0].gameObject.activeSelf);
        Assert.Equal(0, Lit());

        // The index counts from 0: tapping 2 means three stars and leads to the thank-you button,
        // tapping 3 means four stars and leads to the rate button.
        rate.StarTapped(2);
        Assert.Equal(3, Lit());
        Assert.True(rate.ThankYouButton.activeSelf);
        Assert.False(rate.RateButton.activeSelf);
        rate.StarTapped(3);
        Assert.True(rate.RateButton.activeSelf);
        Assert.False(rate.ThankYouButton.activeSelf);
        rate.StarTapped(4);
        // A tap on the second star after the fifth must be ignored, so the rating stays at 5 and
        // the rate button stays.
        rate.StarTapped(1);
        Assert.Equal(5, rate.selectedStars);
        Assert.Equal(5, Lit());
        Assert.True(rate.RateButton.activeSelf);
    }

    [Fact]
    public void A_follow_button_is_used_once_and_pays_its_bonus_a_second_later()
    {
        // Builds the four buttons under an inactive parent, so activation sees them all and can
        // switch off those already used. The badge must be the first child of its button, as the
        // test reads it from there.
        SocialButtonEvents Make()
        {
            var go = Obj("Social");
            go.SetActive(false);
            var s = go.AddComponent<SocialButtonEvents>();
            for (int i = 0; i < 4; i++)
            {
                var b = Obj("B" + i, go.transform);
                b.AddComponent<Button>();
                Obj("Badge", b.transform);
                s.socialButtons[i] = b;
            }
            // Unopenable addresses: nothing is started, the player gets a toast, the button still counts as used.
            s.pageAddresses = new[] { "", "", "", "" };
            go.SetActive(true);
            return s;
        }
        var social = Make();
        social.Subscribe();
        Assert.Equal("True", PlayerPrefs.GetString("subscribed"));
        Assert.False(social.socialButtons[1]!.GetComponent<Button>()!.interactable);
        Assert.False(social.socialButtons[1]!.transform.Children[0].gameObject.activeSelf);
        // Nine frames make 0.9 s, too early for the bonus; three more make 1.2 s. Staying clear of
        // exactly 1 s keeps rounding in the summed 0.1 steps from deciding the result.
        for (int i = 0; i < 9; i++) Engine.Frame(0.1f);
        Assert.Equal(0, PlayerPrefs.GetInt("CoinsHave"));
        for (int i = 0; i < 3; i++) Engine.Frame(0.1f);
        Assert.Equal(200, PlayerPrefs.GetInt("CoinsHave"));

        // Only the objects are replaced and the preferences stay, which is what a restart looks
        // like to the component. Button 0 remains usable, so use is remembered per button.
        GameObject.DestroyImmediate(social.gameObject);
        var again = Make();   // as after a restart: the used button stays used
        Assert.False(again.socialButtons[1]!.GetComponent<Button>()!.interactable);
        Assert.True(again.socialButtons[0]!.GetComponent<Button>()!.interactable);
    }
}
