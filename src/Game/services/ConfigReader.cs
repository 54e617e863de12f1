/*
 * Reads a JSON configuration and checks its values entirely inside the constructor, so a reader is
 * finished as soon as it exists. Parse either sets Refusal and stops, or sets Record and passes it
 * to the Check overload for its type. Check walks the record section by section and assigns each
 * checked member the result of a small helper, which returns the value itself or a usable
 * replacement. A replacement is noted in Problems through Drop, so a caller sees the corrected
 * record together with the list of what was changed.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// Turns a configuration document into its record. A document that is not one JSON object of the record's
/// shape (an HTML page, a cut-off body, <c>null</c>, a list where a number belongs) is refused whole with a
/// reason; a document of the right shape is used, but each value the game could not use safely (an ad network
/// that does not exist, a negative coin count, a delay of a week, an address that is not a web address, a
/// package id that is not one) is put back to its initial value and named in <see cref="Problems"/>.
/// </summary>
public sealed class ConfigReader<T> where T : class, new()
{
    /// <summary>
    /// Text limits count chars, not bytes. MaxListEntries holds for networks, level numbers and
    /// package ids alike, and MaxPackage also limits the store name that MoreGames may hold instead
    /// of a package id.
    /// </summary>
    public const int MaxAddress = 2048, MaxText = 1000, MaxPackage = 150, MaxCode = 64, MaxVersion = 32, MaxListEntries = 256;
    public const float MaxDelaySeconds = 300f;

    /// <summary>
    /// After construction exactly one of Record and Refusal is set. Problems stays empty for a
    /// refused document, because the checks run only once there is a record.
    /// </summary>
    public T? Record { get; private set; }
    /// <summary>Why the document was refused; null when it was read.</summary>
    public string? Refusal { get; private set; }
    /// <summary>"MEMBER (PROBLEM)" per value put back, in document order.</summary>
    public List<string> Problems { get; } = new();

    /// <summary>Reads a document: <see cref="Record"/> when it holds up, else <see cref="Refusal"/>.</summary>
    public ConfigReader(string? text) => Parse(text);

    void Parse(string? text)
    {
        // A byte order mark or blank space before the brace is tolerated. Null becomes an empty
        // text here, so both end as "empty document", and the length test must come before
        // trimmed[0] is read.
        var trimmed = (text ?? "").TrimStart('\uFEFF', ' ', '\t', '\r', '\n');
        if (trimmed.Length == 0) { Refusal = "empty document"; return; }
        if (trimmed[0] != '{') { Refusal = trimmed[0] == '<' ? "not JSON (an HTML page)" : "not a JSON object"; return; }
        T? record;
        try { record = JsonRecords.FromJson<T>(trimmed); }
        catch (JsonException ex) { Refusal = "not readable JSON: " + Shorten(ex.Message); return; }
        catch (NotSupportedException ex) { Refusal = "not readable JSON: " + Shorten(ex.Message); return; }
        catch (InvalidOperationException ex) { Refusal = "not readable JSON: " + Shorten(ex.Message); return; }
        if (record == null) { Refusal = "not a JSON object"; return; }
        Record = record;
        // The checks change the same object that Record already refers to, so nothing is assigned
        // afterwards. A record type without a case here is handed out unchecked.
        switch (record)
        {
            case BaseData b: Check(b); break;
            case CommonData c: Check(c); break;
        }
    }

    /// <summary>
    /// Keeps at most 120 characters of the message and adds the JSON path in brackets. For example
    /// "Bad value. Path: $.Promo.PromoCoins | LineNumber: 3" becomes "Bad value. (Path:
    /// $.Promo.PromoCoins)": the text is split before " Path:", and the path ends at the first "
    /// |".
    /// </summary>
    static string Shorten(string s)
    {
        // The serializer's messages end with a long hint about options; the path and position are enough.
        int cut = s.IndexOf(" Path:", StringComparison.Ordinal);
        var path = cut >= 0 ? s[(cut + 1)..] : "";
        var head = cut >= 0 ? s[..cut] : s;
        var msg = head.Length > 120 ? head[..120] + "..." : head;
        int lineInfo = path.IndexOf(" |", StringComparison.Ordinal);
        if (lineInfo >= 0) path = path[..lineInfo];
        return (msg + (path.Length > 0 ? " (" + path.Trim() + ")" : "")).Trim();
    }

    /// <summary>
    /// Only records the problem; the calling helper must return the replacement itself.
    /// </summary>
    void Drop(string member, string problem) => Problems.Add($"{member} ({problem})");

    // ------------------------------------------------------------------ BaseData

    void Check(BaseData b)
    {
        // The calls follow the order in which the record declares its members, and that order is
        // what Problems shows.
        b.InterstitialAdsShowingType = ShowingType(b.InterstitialAdsShowingType, nameof(b.InterstitialAdsShowingType));
        b.RewardedAdsShowingType = ShowingType(b.RewardedAdsShowingType, nameof(b.RewardedAdsShowingType));
        b.BackupRotationalInterstitialAdsCount = Count(b.BackupRotationalInterstitialAdsCount, nameof(b.BackupRotationalInterstitialAdsCount));
        b.BackupRotationalRewardedAdsCount = Count(b.BackupRotationalRewardedAdsCount, nameof(b.BackupRotationalRewardedAdsCount));
        b.MenuAds = Networks(b.MenuAds, nameof(b.MenuAds));
        b.VideoAds = Networks(b.VideoAds, nameof(b.VideoAds));
        b.RewardVideoAds = Networks(b.RewardVideoAds, nameof(b.RewardVideoAds));
        b.InterstitialAds = Networks(b.InterstitialAds, nameof(b.InterstitialAds));

        // Sub has to come before the section's members are touched, since a null section would
        // otherwise throw on the next line. The same holds for each section below.
        b.Promo = Sub(b.Promo, nameof(b.Promo));
        b.Promo.PromoCoins = Count(b.Promo.PromoCoins, "Promo.PromoCoins");
        b.Promo.PromoCode = Text(b.Promo.PromoCode, "Promo.PromoCode", MaxCode);

        b.Share = Sub(b.Share, nameof(b.Share));
        b.Share.FacebookShare = Address(b.Share.FacebookShare, "Share.FacebookShare");
        b.Share.WhatsAppShare = Address(b.Share.WhatsAppShare, "Share.WhatsAppShare");
        b.Share.TwitterShare = Address(b.Share.TwitterShare, "Share.TwitterShare");

        b.RatePopUp = Sub(b.RatePopUp, nameof(b.RatePopUp));
        b.RatePopUp.levelNumbers = Levels(b.RatePopUp.levelNumbers, "RatePopUp.levelNumbers");
        b.RatePopUp.message = Text(b.RatePopUp.message, "RatePopUp.message", MaxText);
        b.RatePopUp.Coins = Count(b.RatePopUp.Coins, "RatePopUp.Coins");

        b.SharePopUp = Sub(b.SharePopUp, nameof(b.SharePopUp));
        b.SharePopUp.levelNumbers = Levels(b.SharePopUp.levelNumbers, "SharePopUp.levelNumbers");
        b.SharePopUp.message = Text(b.SharePopUp.message, "SharePopUp.message", MaxText);
        b.SharePopUp.Coins = Count(b.SharePopUp.Coins, "SharePopUp.Coins");

        b.AdsDelay = Sub(b.AdsDelay, nameof(b.AdsDelay));
        b.AdsDelay.AdToAdDelay = Delay(b.AdsDelay.AdToAdDelay, "AdsDelay.AdToAdDelay");
        b.AdsDelay.LevelCompletedDelay = Delay(b.AdsDelay.LevelCompletedDelay, "AdsDelay.LevelCompletedDelay");
        b.AdsDelay.LevelFailedDelay = Delay(b.AdsDelay.LevelFailedDelay, "AdsDelay.LevelFailedDelay");

        b.version = Sub(b.version, nameof(b.version));
        b.version.armv7 = Text(b.version.armv7, "version.armv7", MaxVersion);
        b.version.x86 = Text(b.version.x86, "version.x86", MaxVersion);
    }

    ADSHOWINGTYPE ShowingType(ADSHOWINGTYPE v, string member)
    {
        // An enum variable can hold any int, so a number such as 3 can arrive here without a named
        // member. The range test relies on the members being consecutive; a new last member needs
        // the upper bound moved.
        if (v is >= ADSHOWINGTYPE.NORMAL and <= ADSHOWINGTYPE.BACKUP_ROTATIONAL) return v;
        Drop(member, $"{(int)v} is not a showing type; ROTATIONAL used");
        return ADSHOWINGTYPE.ROTATIONAL;
    }

    int Count(int v, string member)
    {
        if (v >= 0) return v;
        Drop(member, $"{v} is negative; 0 used");
        return 0;
    }

    float Delay(float v, string member)
    {
        // NaN must be caught first: it compares false with both limits below and would pass as a
        // valid delay. Too long a delay is cut to the limit instead of being reset, so 604800
        // becomes 300 while -5 becomes 0.
        if (!float.IsFinite(v)) { Drop(member, $"{Num(v)} is not a number of seconds; 0 used"); return 0f; }
        if (v < 0f) { Drop(member, $"{Num(v)} is negative; 0 used"); return 0f; }
        if (v > MaxDelaySeconds) { Drop(member, $"{Num(v)} s is over {Num(MaxDelaySeconds)} s; {Num(MaxDelaySeconds)} used"); return MaxDelaySeconds; }
        return v;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every device, so 2.5 never reads
    /// "2,5" in a problem.
    /// </summary>
    static string Num(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    List<ADS> Networks(List<ADS>? list, string member)
    {
        if (list == null) { Drop(member, "null; empty list used"); return new List<ADS>(); }
        var kept = new List<ADS>(list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            // The index reported is the position in the document's list, not in the shortened one.
            var v = list[i];
            if ((int)v is >= 0 and <= 9) kept.Add(v);
            else Drop($"{member}[{i}]", $"{(int)v} is not an ad network");
        }
        // The limit applies after filtering, so rejected entries use up no room: 300 entries with
        // 50 rejected leave 250, and nothing is cut.
        return Capped(kept, member);
    }

    List<int> Levels(List<int>? list, string member)
    {
        if (list == null) { Drop(member, "null; empty list used"); return new List<int>(); }
        return Capped(list, member);
    }

    List<TItem> Capped<TItem>(List<TItem> list, string member)
    {
        // A list within the limit is returned as the same instance; only a longer one is copied.
        if (list.Count <= MaxListEntries) return list;
        Drop(member, $"{list.Count} entries; the first {MaxListEntries} used");
        return list.GetRange(0, MaxListEntries);
    }

    TSub Sub<TSub>(TSub? sub, string member) where TSub : class, new()
    {
        // An explicit null in the document can replace the initial object that the record's field
        // starts with. The new section's own values pass all later checks, so a null section adds
        // just one problem.
        if (sub != null) return sub;
        Drop(member, "null; initial values used");
        return new TSub();
    }

    string? Text(string? v, string member, int max)
    {
        // Null means the value is not set and is no problem. Line feeds and tabs are allowed, but
        // a carriage return counts as a control character, so "a\r\nb" is dropped whole, not
        // trimmed.
        if (v == null) return null;
        if (v.Length > max) { Drop(member, $"longer than {max} characters"); return null; }
        foreach (char c in v)
            if (c < ' ' && c != '\n' && c != '\t' || c == '\u007f') { Drop(member, "holds control characters"); return null; }
        return v;
    }

    /// <summary>Absolute http(s) addresses, or paths on the game's own server ("/static/exit.html").</summary>
    string? Address(string? v, string member)
    {
        // Null and empty both mean that no address is configured and pass through unchanged and
        // unreported.
        if (string.IsNullOrEmpty(v)) return v;
        if (v.Length > MaxAddress) { Drop(member, $"longer than {MaxAddress} characters"); return null; }
        if (!IsAddress(v)) { Drop(member, "not an http or https address"); return null; }
        return v;
    }

    internal static bool IsAddress(string v)
    {
        foreach (char c in v)
            if (c <= ' ' || c == '\u007f' || c == '"' || c == '\\' || c == '<' || c == '>') return false;
        // A single leading slash is a path on the game's own server. Two slashes would name
        // another host without a scheme, so "//host/x" is refused.
        if (v.StartsWith('/')) return !v.StartsWith("//", StringComparison.Ordinal);
        // The "or" belongs to the scheme pattern, so the host test applies to http and https
        // alike.
        return Uri.TryCreate(v, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0;
    }

    /// <summary>
    /// Needs at least two parts joined by dots, each beginning with a letter: "com.game" matches,
    /// "game" and "com.2048" do not.
    /// </summary>
    static readonly Regex PackageId = new(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$", RegexOptions.CultureInvariant);

    internal static bool IsPackageId(string v) => v.Length <= MaxPackage && PackageId.IsMatch(v);

    string? Package(string? v, string member)
    {
        if (string.IsNullOrEmpty(v)) return v;
        if (v.Length > MaxPackage) { Drop(member, $"longer than {MaxPackage} characters"); return null; }
        if (!IsPackageId(v)) { Drop(member, "not a package id"); return null; }
        return v;
    }

    List<string> Packages(List<string>? list, string member)
    {
        if (list == null) { Drop(member, "null; empty list used"); return new List<string>(); }
        var kept = new List<string>(list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            var v = list[i];
            // The list can contain null despite its element type, so null is tested before the id.
            // The length is looked at again below only to choose the wording of the problem.
            if (v != null && IsPackageId(v)) kept.Add(v);
            else Drop($"{member}[{i}]", v == null ? "null" : v.Length > MaxPackage ? $"longer than {MaxPackage} characters" : "not a package id");
        }
        return Capped(kept, member);
    }

    // ------------------------------------------------------------------ CommonData

    void Check(CommonData c)
    {
        c.MenuAd = Sub(c.MenuAd, nameof(c.MenuAd));
        c.MenuAd.excludeMenuAds = Packages(c.MenuAd.excludeMenuAds, "MenuAd.excludeMenuAds");
        // The house ad sits inside MenuAd, so this needs the MenuAd object secured above, and the
        // three lines below need this one.
        c.MenuAd.ZentorqAd = Sub(c.MenuAd.ZentorqAd, "MenuAd.ZentorqAd");
        c.MenuAd.ZentorqAd.Landscape_Link = Address(c.MenuAd.ZentorqAd.Landscape_Link, "MenuAd.ZentorqAd.Landscape_Link");
        c.MenuAd.ZentorqAd.Portrait_Link = Address(c.MenuAd.ZentorqAd.Portrait_Link, "MenuAd.ZentorqAd.Portrait_Link");
        c.MenuAd.ZentorqAd.PackageName = Package(c.MenuAd.ZentorqAd.PackageName, "MenuAd.ZentorqAd.PackageName");

        c.ExitPage = Sub(c.ExitPage, nameof(c.ExitPage));
        c.ExitPage.Landscape_Link = Address(c.ExitPage.Landscape_Link, "ExitPage.Landscape_Link");
        c.ExitPage.Portrait_Link = Address(c.ExitPage.Portrait_Link, "ExitPage.Portrait_Link");

        // A package id when it has a dot, otherwise the maker's name on the store.
        if (c.MoreGames != null)
            c.MoreGames = c.MoreGames.Contains('.') ? Package(c.MoreGames, nameof(c.MoreGames)) : Text(c.MoreGames, nameof(c.MoreGames), MaxPackage);

        c.MiniMoreGames = Sub(c.MiniMoreGames, nameof(c.MiniMoreGames));
        c.MiniMoreGames.folderLocation = Address(c.MiniMoreGames.folderLocation, "MiniMoreGames.folderLocation");
        c.MiniMoreGames.miniGamesPkg = Packages(c.MiniMoreGames.miniGamesPkg, "MiniMoreGames.miniGamesPkg");
        c.MiniMoreGames.version = Count(c.MiniMoreGames.version, "MiniMoreGames.version");
    }
}
