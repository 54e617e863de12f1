/*
 * Tests configuration reading, the saved service record, the start-up chain and the device overlay
 * inside one process. The base fixture gives each test a reset engine, an empty data folder and
 * captured log lines. Start-up tests call StartLoader to install the fake transport and load the
 * first scene, then advance time with Frames or RunUntilScene, and judge the result by the log,
 * the requested addresses and the active scene. Replies placed in _answers override the
 * transport's defaults, so they must be set before the frames that request them.
 */
using System.Text;
using Rollcourse.Platform;

namespace Rollcourse.Game.Tests.Services;

/// <summary>
/// The services spine in process: the configuration reader's refusals and repairs, the service record's
/// salvage, and the start-up chain's rules (the version comparison, once-only steps, the bounded first-ad
/// wait, the store's return), driven through the real loader scene with a fake network.
/// </summary>
[Collection("Engine")]
public sealed class ServicesTests : ServiceFixture
{
    /// <summary>
    /// Only forms addresses: Transport answers in process, so no request made through it reaches a
    /// network.
    /// </summary>
    const string Server = "http://server.test";
    /// <summary>
    /// Full addresses in the order Transport was asked for them, query included.
    /// </summary>
    readonly List<string> _requested = new();
    /// <summary>
    /// Replies keyed by path alone, such as "/config/BaseData.json"; host and query play no part in
    /// the lookup.
    /// </summary>
    readonly Dictionary<string, HttpReply> _answers = new();

    // ------------------------------------------------------------------ configuration documents

    [Theory]
    [InlineData("<!DOCTYPE html><html><body>502 Bad Gateway</body></html>", "HTML")]
    [InlineData("{\"MenuAds\": [2, 0], \"Promo\": {\"isEnab", "not readable JSON")]
    [InlineData("null", "not a JSON object")]
    [InlineData("", "empty document")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{\"MenuAds\": \"ADMOB\"}", "not readable JSON")]
    [InlineData("{\"AdsDelay\": {\"AdToAdDelay\": \"soon\"}}", "not readable JSON")]
    [InlineData("{\"version\": [\"1.0\"]}", "not readable JSON")]
    public void DocumentsOfTheWrongShapeAreRefusedWhole(string text, string reason)
    {
        // A refusal leaves Record null and puts the reason in Refusal, so a caller must check
        // Record before using it. One member of the wrong JSON type, such as a string where
        // MenuAds needs a list, is enough to refuse the whole document.
        var read = new ConfigReader<BaseData>(text);
        Assert.Null(read.Record);
        Assert.Contains(reason, read.Refusal);
    }

    [Fact]
    public void BadValuesAreDroppedOneLineEachAndTheRestIsUsed()
    {
        // The fixture lies beside the content folder, under tests, so the path climbs one level
        // from the content root.
        var text = File.ReadAllText(Path.Combine(ContentPaths.Root, "..", "tests", "fixtures", "services", "base_hostile.json"));
        var read = new ConfigReader<BaseData>(text);
        var b = read.Record!;

        Assert.Equal(ADSHOWINGTYPE.ROTATIONAL, b.InterstitialAdsShowingType);
        Assert.Equal(ADSHOWINGTYPE.ROTATIONAL, b.RewardedAdsShowingType);
        Assert.Equal(0, b.BackupRotationalInterstitialAdsCount);
        Assert.Equal(2, b.BackupRotationalRewardedAdsCount);
        Assert.Equal(new[] { ADS.ADMOB }, b.MenuAds);
        Assert.Empty(b.VideoAds);
        Assert.Equal(new[] { ADS.VUNGLE, ADS.ENGINEADS, ADS.ADMOB }, b.RewardVideoAds);
        Assert.Equal(new[] { ADS.VUNGLE, ADS.ADMOB }, b.InterstitialAds);
        Assert.True(b.Promo.isEnabled);
        Assert.Equal(0, b.Promo.PromoCoins);
        Assert.Null(b.Promo.PromoCode);
        Assert.Null(b.Share.FacebookShare);
        Assert.Null(b.Share.WhatsAppShare);
        Assert.Equal("/rollcourse/tw/", b.Share.TwitterShare);
        Assert.Empty(b.RatePopUp.levelNumbers);
        Assert.Equal(0, b.RatePopUp.Coins);
        Assert.NotNull(b.SharePopUp);
        Assert.Equal(0f, b.AdsDelay.AdToAdDelay);
        Assert.Equal(0f, b.AdsDelay.LevelCompletedDelay);
        Assert.Equal(300f, b.AdsDelay.LevelFailedDelay);
        Assert.Equal("0.0.1", b.version.x86);
        Assert.True(b.isalterAds);
        // The number is tied to the fixture file: adding or removing a bad value there changes it.
        // The next check makes sure that no problem is reported twice in the same words.
        Assert.Equal(17, read.Problems.Count);
        Assert.Equal(read.Problems.Count, read.Problems.Distinct().Count());
    }

    [Fact]
    public void MissingMembersKeepTheirInitialValues()
    {
        // isalterAds is set to true to show that the document was really read and that the unknown
        // member beside it did not cause a refusal.
        var b = new ConfigReader<BaseData>("{\"isalterAds\": true, \"someoneElsesField\": 3}").Record!;
        Assert.Equal(ADSHOWINGTYPE.ROTATIONAL, b.InterstitialAdsShowingType);
        Assert.Equal(ADSHOWINGTYPE.ROTATIONAL, b.RewardedAdsShowingType);
        Assert.Empty(b.MenuAds);
        Assert.Null(b.version.x86);
        Assert.True(b.isalterAds);
    }

    [Fact]
    public void CommonDataAddressesAndPackageIdsAreChecked()
    {
        // Five values here are bad: the package id with spaces, the null in the list, the link
        // without a scheme, the file: link and the version -2. They match the five problems
        // counted at the end.
        var read = new ConfigReader<CommonData>("""
            {"MenuAd": {"excludeMenuAds": ["com.good.game", "rm -rf /", null], "ZentorqAd": {"Landscape_Link": "//evil.example/x.png", "PackageName": "com.good.game"}},
             "ExitPage": {"Landscape_Link": "https://pages.example/exit.html", "Portrait_Link": "file:///etc/passwd"},
             "MoreGames": "Rollcourse Studio", "MiniMoreGames": {"folderLocation": "/files/allicons/", "version": -2}}
            """);
        var c = read.Record!;
        // A bad list entry is removed from its list, while a bad single string becomes null and a
        // bad number becomes 0. Good members next to them are kept.
        Assert.Equal(new[] { "com.good.game" }, c.MenuAd.excludeMenuAds);
        Assert.Null(c.MenuAd.ZentorqAd.Landscape_Link);
        Assert.Equal("com.good.game", c.MenuAd.ZentorqAd.PackageName);
        Assert.Equal("https://pages.example/exit.html", c.ExitPage.Landscape_Link);
        Assert.Null(c.ExitPage.Portrait_Link);
        Assert.Equal("Rollcourse Studio", c.MoreGames);
        Assert.Equal("/files/allicons/", c.MiniMoreGames.folderLocation);
        Assert.Equal(0, c.MiniMoreGames.version);
        Assert.Equal(5, read.Problems.Count);
    }

    [Fact]
    public void PackagedCopiesAreCleanAndHoldTheReferenceValues()
    {
        var common = ServerDataHandler.ReadPackaged<CommonData>("CommonData", "CommonData")!;
        var based = ServerDataHandler.ReadPackaged<BaseData>("BaseData", "BaseData")!;
        Assert.Empty(common.Problems);
        Assert.Empty(based.Problems);
        // Comparing the serialised text covers all the members that are written, including nested
        // ones, without listing them. A change to the reference values therefore needs the same
        // change in the packaged copy.
        Assert.Equal(JsonRecords.ToJson(ReferenceConfig.Common()), JsonRecords.ToJson(common.Record));
        Assert.Equal(JsonRecords.ToJson(ReferenceConfig.Base()), JsonRecords.ToJson(based.Record));
        Assert.Equal(0, Log.ErrorCount);
    }

    // ------------------------------------------------------------------ the service record

    [Fact]
    public void FirstStartWritesAFreshRecordAtOnce()
    {
        var data = new GameObject("Services").AddComponent<GameDataHandler>();
        Engine.Frame(1f / 60f);
        Assert.NotNull(data.GameData);
        // The whole text is compared, so member order, the lack of spaces and the written null are
        // part of what is checked.
        Assert.Equal("{\"isPromoCodeApplied\":false,\"isRated\":false,\"miniMoregames\":null,\"miniMoregamesVersion\":0}",
            File.ReadAllText(Path.Combine(_dir, "GameData.dat")));
    }

    /// <summary>
    /// In the second case the text breaks off inside isRated, so the two complete members before it
    /// survive. In the third the promo member holds a string instead of a boolean, so it is dropped
    /// and stays false while isRated is kept.
    /// </summary>
    [Theory]
    [InlineData("not json", "nothing", false)]
    [InlineData("{\"isPromoCodeApplied\": true, \"miniMoregamesVersion\": 4, \"isRated\": tr", "isPromoCodeApplied, miniMoregamesVersion", true)]
    [InlineData("{\"isRated\": true, \"isPromoCodeApplied\": \"yes\"}", "isRated", false)]
    [InlineData("\u0000\u0001\u0002", "nothing", false)]
    public void AnUnreadableRecordIsKeptAsideAndWhatReadsIsKept(string content, string kept, bool promoApplied)
    {
        var bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(Path.Combine(_dir, "GameData.dat"), bytes);
        var data = new GameObject("Services").AddComponent<GameDataHandler>();
        Engine.Frame(1f / 60f);

        // Exactly one copy is set aside, and it is compared byte for byte because the content need
        // not be readable text.
        var aside = Assert.Single(Directory.GetFiles(_dir, "GameData.dat.corrupt-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Equal(promoApplied, data.GameData!.isPromoCodeApplied);
        var line = Assert.Single(_lines, l => l.StartsWith("service record: ", StringComparison.Ordinal));
        Assert.Contains("is damaged", line);
        Assert.Contains("kept " + kept + ", the file as it was is kept as " + Path.GetFileName(aside), line);
        // The file is whole again, with what was kept.
        var again = JsonRecords.FromJson<GameData>(File.ReadAllText(Path.Combine(_dir, "GameData.dat")))!;
        Assert.Equal(promoApplied, again.isPromoCodeApplied);
    }

    [Fact]
    public void RatingIsWrittenTheMomentItHappens()
    {
        new GameObject("Services").AddComponent<GameDataHandler>();
        Engine.Frame(1f / 60f);
        var popup = new GameObject("RatePopUp").AddComponent<RatePopUp_Zentorq>();
        // No frame runs between this click and the check, so the write has to happen inside the
        // call itself.
        popup.ThankYouButtonClicked();
        Assert.Contains("\"isRated\":true", File.ReadAllText(Path.Combine(_dir, "GameData.dat")));
    }

    [Fact]
    public void BackgroundAndQuitWriteTheRecord()
    {
        var services = new GameObject("Services");
        var data = services.AddComponent<GameDataHandler>();
        services.AddComponent<ZentorqLibHandler_Zentorq>();
        Engine.Frame(1f / 60f);
        var path = Path.Combine(_dir, "GameData.dat");
        // The field is changed directly, with no save call, so the pause below is what brings the
        // value to disk. The quit then uses 4 instead of 3, so its check cannot pass on what the
        // pause wrote.
        data.GameData!.miniMoregamesVersion = 3;
        Engine.SendApplicationPause(true);
        Assert.Contains("\"miniMoregamesVersion\":3", File.ReadAllText(path));
        data.GameData.miniMoregamesVersion = 4;
        Engine.SendApplicationQuit();
        Assert.Contains("\"miniMoregamesVersion\":4", File.ReadAllText(path));
    }

    [Fact]
    public void TheReferenceConfigurationIsWrittenToTheLog()
    {
        // The method is called directly on a fresh component, without running a frame, so the log
        // lines come from this call and not from the start-up chain.
        new GameObject("Services").AddComponent<PluginManager>().CreateDefaultServerJSON();
        var common = Assert.Single(_lines, l => l.StartsWith("CommonData: ", StringComparison.Ordinal));
        var based = Assert.Single(_lines, l => l.StartsWith("BaseData: ", StringComparison.Ordinal));
        // The prefix is cut off and the rest goes back through the reader, which shows that the
        // logged text is itself a valid configuration document.
        Assert.Empty(new ConfigReader<CommonData>(common["CommonData: ".Length..]).Problems);
        var b = new ConfigReader<BaseData>(based["BaseData: ".Length..]).Record!;
        Assert.Equal(new[] { ADS.ADMOB, ADS.ZENTORQ }, b.MenuAds);
        Assert.Equal("/rollcourse/tw/", b.Share.TwitterShare);
        Assert.Equal("/rollcourse/wa/", b.Share.WhatsAppShare);
    }

    // ------------------------------------------------------------------ the start-up chain

    [Theory]
    [InlineData("1.0.1", "1.0.0", true)]
    [InlineData("1.10.0", "1.9.9", true)]
    [InlineData("2", "1.9.9", true)]
    [InlineData("1.0.0", "1.0.0", false)]
    [InlineData("1.0", "1.0.0", false)]
    [InlineData("0.9.0", "1.0.0", false)]
    [InlineData("1.0.0-beta", "1.0.0", true)]
    [InlineData("1.0.0", "1.0.0-dev", true)]
    public void OnlyANewerPublishedVersionAsksForAnUpdate(string configured, string installed, bool asks) =>
        Assert.Equal(asks, PluginManager.IsNewer(configured, installed));

    [Theory]
    [InlineData("arm64-v8a", "ARM")]
    [InlineData("x86_64", "X86")]
    [InlineData("riscv64", "RIS")]
    [InlineData("mips", "MIP")]
    public void ProcessorFamilyIsTheArchitecturesFirstThreeLettersUpperCased(string arch, string family)
    {
        // Set before GetArchitecture is called, so the answer depends on the case and not on the
        // machine running the tests.
        Application.architectureOverride = arch;
        var lib = new GameObject("Services").AddComponent<ZentorqLibHandler_Zentorq>();
        Assert.Equal(family, lib.GetArchitecture());
    }

    [Fact]
    public void OnlineStartCountsTheInstallWithAnEscapedPackageIdAndReachesTheMenu()
    {
        StartLoader();
        // StartLoader runs no frames, so the id can still be changed here before the install is
        // counted. Its & and = would start a second query parameter if they were not escaped as
        // %26 and %3D.
        Application.identifier = "com.rollcourse.game&x=1";
        RunUntilScene("Menu", 3f);
        Assert.Contains(Server + "/gamedownload/installcount.php?gamesid=com.rollcourse.game%26x%3D1", _requested);
        // Compared as a complete sequence, which fixes the order: online first, then CommonData,
        // then BaseData, and BaseScene only after both.
        Assert.Equal(new[] { "services: online", "config: CommonData from server", "config: BaseData from server", "startup: BaseScene" },
            _lines.Where(l => l.StartsWith("services:") || l.StartsWith("config:") || l.StartsWith("startup:")));
        Assert.Equal("Increased", PlayerPrefs.GetString("CountIncreasedOnInstall"));
    }

    [Fact]
    public void AnUnreadablePackagedCopyGivesInitialValuesAndTheStartGoesOn()
    {
        // The test works on a copy in its own data folder, because it is about to break one of the
        // packaged files.
        var content = Path.Combine(_dir, "content");
        CopyContent(content);
        File.WriteAllText(Path.Combine(content, "services", "BaseData.txt"), "{ broken");
        // The server copy has to fail as well, otherwise the broken packaged copy would not decide
        // the result.
        _answers["/config/BaseData.json"] = new HttpReply(500, Array.Empty<byte>());
        StartLoader(content);
        RunUntilScene("Menu", 3f);
        Assert.Contains(_lines, l => l.StartsWith("config: BaseData: packaged copy ", StringComparison.Ordinal) && l.EndsWith("initial values used", StringComparison.Ordinal));
        // Empty is the initial value; the reference configuration has ADMOB and ZENTORQ here, so
        // neither source can have supplied it.
        Assert.Empty(ServerDataHandler.Instance!.BaseData.MenuAds);
        Assert.Equal(1, Log.ErrorCount);
    }

    [Fact]
    public void AFirstAdThatNeverAnswersIsGivenFiveSeconds()
    {
        // Network 2 answers only while the loader is the first scene of the build; here it is not.
        StartLoader(order: new[] { "BaseScene", "Loader", "Menu" });
        // Taken after loading but before the first frame, so the measured span covers the whole
        // chain. Unscaled time does not depend on Time.timeScale.
        float start = Time.unscaledTime;
        RunUntilScene("Menu", 8f);
        Assert.Contains("startup: no first ad after 5 s; going on", _lines);
        // The wait itself takes 5 s; the extra second leaves room for the steps before and after
        // it. The 8 s limit above is only there to stop a chain that never finishes.
        Assert.InRange(Time.unscaledTime - start, 5f, 6f);
        Assert.Single(_lines, l => l == "ads: network 4 initialised");
    }

    [Fact]
    public void TheUpdateDialogWaitsAndBackgroundingBeforeAnAnswerChangesNothing()
    {
        // A newer version in the server's BaseData makes the chain stop at the update dialog. The
        // thirty frames below are half a second, enough to reach it.
        _answers["/config/BaseData.json"] = Answer(Newer());
        StartLoader();
        Frames(30);
        Assert.True(Device.Existing!.AlertShowing);
        Assert.Equal(PluginManager.UpdateMessage, Device.Existing.AlertMessage);
        // This pause and return come before any button is pressed, so they must not be taken for a
        // return from the store: the dialog stays and the loader remains the active scene.
        Engine.SendApplicationPause(true);
        Engine.SendApplicationPause(false);
        Frames(5);
        Assert.True(Device.Existing.AlertShowing);
        Assert.Equal("Loader", Engine.ActiveScene!.name);

        // "Update": the store's card opens; going to the background and back is the return from the store,
        // and a closed card afterwards does not run the rest of the start-up a second time.
        Device.Existing.AlertPositive();
        Frames(2);
        Assert.Contains("open address: market://details?id=com.rollcourse.game", _lines);
        Assert.True(Device.Existing.CardShowing);
        Engine.SendApplicationPause(true);
        Engine.SendApplicationPause(false);
        Device.Existing.CloseAddressCard();
        RunUntilScene("Menu", 2f);
        // The return from the background and the closed card could each continue the chain, so a
        // single line here shows that only one of them did.
        Assert.Single(_lines, l => l == "startup: BaseScene");
        Assert.Single(_lines, l => l == "ads: network 4 initialised");
    }

    [Fact]
    public void OfflineTheMenuOpensAtOnceWithoutConfigurationOrBaseScene()
    {
        // StartLoader leaves the server address alone when offline, so it is cleared here.
        RemoteServer.BaseUrl = null;
        StartLoader(online: false);
        RunUntilScene("Menu", 1f);
        Assert.Contains("services: offline (no server for this run)", _lines);
        Assert.DoesNotContain(_lines, l => l.StartsWith("config:") || l == "startup: BaseScene");
        Assert.False(ServerDataHandler.Instance!.isInitilized);
        // The fake transport is installed even in this run, so an empty list means that nothing
        // was asked for, not that requests went elsewhere.
        Assert.Empty(_requested);
    }

    [Fact]
    public void ASecondServicesObjectDestroysItself()
    {
        StartLoader();
        // Read before any frame has run, so the loader scene has already set Instance while it was
        // being loaded.
        var first = PluginManager.Instance;
        var second = new GameObject("PluginManager").AddComponent<PluginManager>();
        Engine.Frame(1f / 60f);
        Assert.Same(first, PluginManager.Instance);
        Assert.True(second.IsDestroyed);
        RunUntilScene("Menu", 3f);
        Assert.Same(first, PluginManager.Instance);
        // The second object must not start a chain of its own before it goes; a second "online"
        // line would show that it had.
        Assert.Single(_lines, l => l == "services: online");
    }

    [Fact]
    public void TheProbeStartsItsOwnTimerEachTime()
    {
        // An infinite hold means the reply never arrives, so only the probe's own time limit can
        // end a round.
        _answers["/probe"] = new HttpReply(200, Array.Empty<byte>(), HoldSeconds: double.PositiveInfinity);
        RemoteServer.BaseUrl = Server;
        Http.Transport = Transport;
        // This test does not go through StartLoader, so it sets the address, the transport and the
        // reachability itself.
        Application.reachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        var probe = new GameObject("Probe").AddComponent<InternetHandler>();
        probe.timeOut = 1f;
        var results = new List<bool>();
        for (int round = 0; round < 2; round++)
        {
            probe.StartCoroutine(probe.CheckInternetConnection(results.Add));
            // The count equals the round number until the current round reports, so the loop ends
            // on that frame. The 120 frames are 2 s, twice the time limit.
            for (int i = 0; i < 120 && results.Count == round; i++) Engine.Frame(1f / 60f);
        }
        Assert.Equal(new[] { false, false }, results);
        // Read after the second round: about one second, not the sum of both rounds.
        Assert.InRange(probe.timer, 1f, 1.1f);
        Assert.Contains("no answer from the probe within 1 s", probe.reason);
    }

    // ------------------------------------------------------------------ the device overlay

    [Fact]
    public void ToastsRunOnUnscaledTimeAndReplaceOrStack()
    {
        // Scaled time stands still from here on, so the toasts can expire only by unscaled time.
        Time.timeScale = 0f;
        Device.ShowToast("one");
        Device.ShowToast("two");
        Device.ShowToast("one");
        // Repeating a message that is still showing moves it to the end instead of listing it
        // twice: one, two, one leaves two, one.
        Assert.Equal(new[] { "two", "one" }, Device.Existing!.ToastMessages);
        Device.ShowToast("three");
        Device.ShowToast("four");
        // Three messages stay at most. Adding three and four to two, one makes four, so the
        // oldest, two, is dropped.
        Assert.Equal(new[] { "one", "three", "four" }, Device.Existing.ToastMessages);
        // Converts the display time to frames at 60 per second; the two extra cover the truncation
        // and the last step.
        Frames((int)(DeviceScreen.ToastSeconds * 60) + 2);
        Assert.Empty(Device.Existing.ToastMessages);
    }

    [Fact]
    public void EscapeAnswersTheAlertWithItsSecondButtonAndTypingFillsTheField()
    {
        var answers = new List<(string, string?)>();
        Device.ShowAlert("Rollcourse", "Enter PromoCode", "Apply", "Cancel", true, (e, t) => answers.Add((e, t)));
        // Input for a frame is added between BeginFrame and Engine.Frame, the same order that
        // Frames keeps.
        Input.BeginFrame();
        // The character between b and c is a control character, which the field must leave out.
        Input.AddTypedText("ab\u0007c");
        Engine.Frame(1f / 60f);
        Assert.Equal("abc", Device.Existing!.TypedText);
        Input.BeginFrame();
        Input.SetKey(KeyCode.Escape, true);
        Engine.Frame(1f / 60f);
        // The second button reports "no", and the text typed so far is still handed over with it.
        Assert.Equal(new[] { ("no", (string?)"abc") }, answers);
        Assert.False(Device.Existing.AlertShowing);
    }

    // ------------------------------------------------------------------ helpers

    HttpReply Answer(string text) => new(200, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Starts from the reference configuration and replaces only the version, so nothing else can
    /// change how the start goes. Version here is the configuration's own type with one string per
    /// processor family, not System.Version.
    /// </summary>
    static string Newer()
    {
        var b = ReferenceConfig.Base();
        b.version = new Version { armv7 = "9.0.0", x86 = "9.0.0" };
        return JsonRecords.ToJson(b);
    }

    /// <summary>
    /// Stands in for the network. It records the address, then looks for a reply set by the test,
    /// then falls back to the reference configuration or a plain "ok", so paths a test does not
    /// care about succeed.
    /// </summary>
    Task<HttpReply> Transport(string url, CancellationToken cancel)
    {
        // Locked so that requests from different threads cannot damage the list.
        lock (_requested) _requested.Add(url);
        var path = new Uri(url).AbsolutePath;
        if (_answers.TryGetValue(path, out var a)) return Task.FromResult(a);
        return path switch
        {
            "/config/CommonData.json" => Task.FromResult(Answer(JsonRecords.ToJson(ReferenceConfig.Common()))),
            "/config/BaseData.json" => Task.FromResult(Answer(JsonRecords.ToJson(ReferenceConfig.Base()))),
            _ => Task.FromResult(Answer("ok")),
        };
    }

    /// <summary>
    /// Loading comes last because it needs the scene provider, and because the chain must find the
    /// address, transport and device profile in place once frames run. No frame is run here, so a
    /// test can still adjust settings before the chain moves.
    /// </summary>
    void StartLoader(string? contentRoot = null, string[]? order = null, bool online = true)
    {
        if (online) RemoteServer.BaseUrl = Server;
        Http.Transport = Transport;
        new DeviceProfile().Apply(offline: !online);
        var provider = new ContentSceneProvider(contentRoot ?? ContentPaths.Root, typeof(Component).Assembly, typeof(PluginManager).Assembly);
        SceneManager.Provider = order == null ? provider : new Reordered(provider, order);
        SceneManager.LoadSceneImmediate("Loader");
    }

    /// <summary>
    /// Advances the engine by n steps of 1/60 s each, as fast as they compute, so tests of several
    /// seconds need not wait in real time.
    /// </summary>
    void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Input.BeginFrame();
            Engine.Frame(1f / 60f);
        }
    }

    void RunUntilScene(string scene, float seconds)
    {
        // The scene is checked before each frame, so no further frame runs once it is open. For 3
        // s the limit is 182 frames: 180 plus two for rounding.
        for (int i = 0; i < (int)(seconds * 60) + 2 && Engine.ActiveScene?.name != scene; i++) Frames(1);
        Assert.True(Engine.ActiveScene?.name == scene, $"'{scene}' not open after {seconds} s; log: {string.Join(" | ", _lines)}");
    }

    /// <summary>
    /// The target must not hold these files yet, because File.Copy without an overwrite flag throws
    /// when the destination exists.
    /// </summary>
    static void CopyContent(string to)
    {
        var from = ContentPaths.Root;
        // Folders are made first because File.Copy does not create them; creating a subfolder also
        // creates the target root above it.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to));
    }

    /// <summary>
    /// Changes only the build order and passes everything else to the inner provider, so a test can
    /// move the loader from first place while the scenes are built as usual.
    /// </summary>
    sealed class Reordered(ISceneProvider inner, string[] order) : ISceneProvider
    {
        public IReadOnlyList<string> BuildOrder => order;
        public bool Has(string sceneName) => inner.Has(sceneName);
        public object Prepare(string sceneName) => inner.Prepare(sceneName);
        public void Build(object prepared, Scene scene) => inner.Build(prepared, scene);
    }
}
