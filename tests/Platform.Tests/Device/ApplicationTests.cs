/*
 * Covers the application's dealings with the system around it: language from the locale, opening
 * web addresses, architecture names, quitting and reachability. The constructor resets the engine
 * and puts a recorder in Application.Launcher, so that tests can see what would be started without
 * starting it. Application.Environment is replaced in the same way to supply locale variables. One
 * test goes back to the real launcher and therefore works on the PATH of the whole process.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Rollcourse.Platform.Tests.Device;

[Collection("Engine")]
public sealed class ApplicationTests : IDisposable
{
    readonly List<ProcessStartInfo> _launched = new();

    public ApplicationTests()
    {
        Engine.ResetAll();
        // Returning true reports a successful start, which OpenURL passes on as its own result.
        Application.Launcher = psi => { _launched.Add(psi); return true; };
    }

    public void Dispose() => Engine.ResetAll();

    /// <summary>
    /// Encoding, modifier and, for most languages, region are ignored: "de_DE@euro" is German. For
    /// Chinese the region decides between simplified and traditional. A list such as "ru:en" gives
    /// its first entry, and "C" and "POSIX" count as English, whereas an unlisted code gives
    /// Unknown.
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", SystemLanguage.French)]
    [InlineData("pt_BR", SystemLanguage.Portuguese)]
    [InlineData("de_DE@euro", SystemLanguage.German)]
    [InlineData("es-MX", SystemLanguage.Spanish)]
    [InlineData("ja_JP.eucJP", SystemLanguage.Japanese)]
    [InlineData("nb_NO.UTF-8", SystemLanguage.Norwegian)]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW", SystemLanguage.ChineseTraditional)]
    [InlineData("ru:en", SystemLanguage.Russian)]
    [InlineData("C", SystemLanguage.English)]
    [InlineData("POSIX", SystemLanguage.English)]
    [InlineData("C.UTF-8", SystemLanguage.English)]
    [InlineData("", SystemLanguage.English)]
    [InlineData("xx_YY", SystemLanguage.Unknown)]
    public void LocaleGivesTheLanguageByEnglishName(string locale, SystemLanguage expected) =>
        Assert.Equal(expected, Application.LanguageOf(locale));

    /// <summary>
    /// The order is LANGUAGE, LC_ALL, LANG. With LANGUAGE null, the Italian LC_ALL beats the French
    /// LANG; with all three null the result is English.
    /// </summary>
    [Theory]
    [InlineData(null, "it_IT.UTF-8", "fr_FR", SystemLanguage.Italian)]
    [InlineData("", null, "fr_FR", SystemLanguage.French)]
    [InlineData(null, null, null, SystemLanguage.English)]
    [InlineData("tr", "it_IT", "fr_FR", SystemLanguage.Turkish)]
    public void FirstSetLocaleVariableWins(string? language, string? lcAll, string? lang, SystemLanguage expected)
    {
        var env = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LANG"] = lang };
        Application.Environment = n => env.GetValueOrDefault(n);
        Assert.Equal(expected, Application.systemLanguage);
    }

    /// <summary>
    /// Two groups are refused: schemes other than http and https, and web addresses holding spaces,
    /// line breaks, quotes or shell characters such as ; | ` and $. The empty launch list shows
    /// that the refusal comes before the launcher is called.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:team@example.com")]
    [InlineData("mailto:team@example.com?subject=hi&body=x")]
    [InlineData("market://details?id=com.rollcourse.game")]
    [InlineData("ftp://example.com/file")]
    [InlineData("steam://run/1")]
    [InlineData("https://example.com/$(reboot)")]
    [InlineData("https://example.com/`id`")]
    [InlineData("https://example.com/a;rm")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/a|b")]
    [InlineData("https://example.com/\"x")]
    [InlineData("https://example.com/a\nb")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("")]
    [InlineData(null)]
    public void RefusedAddressesStartNothing(string? url)
    {
        Assert.False(Application.OpenURL(url));
        Assert.Empty(_launched);
    }

    [Theory]
    [InlineData("https://example.com/p?a=1&b=2", "https://example.com/p?a=1&b=2")]
    [InlineData("http://example.com", "http://example.com")]
    public void AcceptedAddressesGoToTheOpenerAsOneArgumentWithoutAShell(string url, string passed)
    {
        Assert.True(Application.OpenURL(url));
        var psi = Assert.Single(_launched);
        Assert.False(psi.UseShellExecute);
        // The "&" must survive unchanged. As one entry of ArgumentList, with no shell in between,
        // the address is not split at it.
        Assert.Equal(new[] { passed }, psi.ArgumentList);
        Assert.Equal(OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open", psi.FileName);
    }

    [Fact]
    public void AnOpenerThatCannotStartGivesFalse()
    {
        // A launcher can fail by throwing or by returning false, and callers of OpenURL see false
        // for both.
        Application.Launcher = _ => throw new System.ComponentModel.Win32Exception("not found");
        Assert.False(Application.OpenURL("https://example.com"));
        Application.Launcher = _ => false;
        Assert.False(Application.OpenURL("https://example.com"));
    }

    [Fact]
    public void ARunWithoutAWindowStartsNoOutsideProgram()
    {
        // The fake opener is a shell script found on PATH as xdg-open, so elsewhere the test
        // returns at once and checks nothing.
        if (!OperatingSystem.IsLinux()) return;
        // A recording opener first on PATH would leave a file behind if it were started.
        var bin = Directory.CreateTempSubdirectory("rollcourse-opener").FullName;
        var record = Path.Combine(bin, "started");
        var opener = Path.Combine(bin, "xdg-open");
        // The script writes its arguments to the record file, so the mere existence of that file
        // proves it was started.
        File.WriteAllText(opener, $"#!/bin/sh\necho \"$@\" > '{record}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var path = Environment.GetEnvironmentVariable("PATH");
        // Affects the whole process, so the old value is kept and put back in the finally block.
        Environment.SetEnvironmentVariable("PATH", bin + ":" + path);
        try
        {
            Engine.ResetAll(); // the real opener again; exact runs are the default
            var lines = new List<string>();
            Log.Sink = lines.Add;
            Assert.False(Application.OpenURL("https://example.com/page"));
            // A started script would run in its own process, so it gets time to write its file
            // before the check that none exists.
            Thread.Sleep(200);
            Assert.False(File.Exists(record));
            Assert.Contains(lines, l => l.Contains("not started without a window", StringComparison.Ordinal));
        }
        finally
        {
            Log.Sink = line => Console.Error.WriteLine(line);
            Environment.SetEnvironmentVariable("PATH", path);
            Directory.Delete(bin, true);
        }
    }

    [Theory]
    [InlineData(Architecture.Arm64, "arm64-v8a")]
    [InlineData(Architecture.Arm, "armeabi-v7a")]
    [InlineData(Architecture.X64, "x86_64")]
    [InlineData(Architecture.X86, "x86")]
    public void ArchitectureNames(Architecture a, string name) => Assert.Equal(name, Application.ArchitectureName(a));

    [Fact]
    public void QuitAndReachabilityOverrideAreClearedByAReset()
    {
        Application.Quit();
        Application.reachabilityOverride = NetworkReachability.NotReachable;
        Assert.True(Application.QuitRequested);
        // The override takes the place of the machine's real network state, so the result does not
        // depend on where the test runs.
        Assert.Equal(NetworkReachability.NotReachable, Application.internetReachability);
        Engine.ResetAll();
        Assert.False(Application.QuitRequested);
        Assert.Null(Application.reachabilityOverride);
        // In a semantic version a "+" introduces build metadata, which must not appear in the
        // reported version.
        Assert.DoesNotContain('+', Application.version);
    }
}
