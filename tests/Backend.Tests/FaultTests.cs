/*
 * Checks what each kind of FaultRule does to requests for its route, and which rules are refused.
 * A test stores rules through b.Control, sends requests over HTTP, then judges the response
 * together with the rows in the requests and faults tables. Delay and hang behave in two ways:
 * with simulatedClock: true the server answers at once and states the wait in the
 * X-Rollcourse-Hold header, and otherwise it really holds the request. A request counted as
 * unanswered is logged with status 0. Those tests await RequestRows with the number of rows they
 * expect, since the client can give up before the server has logged the request.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Rollcourse.Backend.Tests;

public sealed class FaultTests
{
    const string Route = "/config/BaseData.json";

    [Theory]
    [InlineData("status", 503, "text/plain", "503 Service Unavailable")]
    [InlineData("html", 200, "text/html", "<!DOCTYPE html>")]
    [InlineData("body", 200, "application/json", "{\"MenuAds\": null}")]
    public async Task Answering_faults_replace_the_answer(string kind, int status, string mediaType, string bodyStart)
    {
        await using var b = await TestBackend.Start();
        FaultRule.TryParseKind(kind, out var k);
        // Status and Body are filled in only for the kind that uses them, because a value that
        // does not belong to the kind can get a rule refused, as the Hang entry with Status: 500
        // in BadFaults shows.
        b.Control.SetFault(new FaultRule(Route, k,
            Status: k == FaultKind.Status ? 503 : null,
            Body: k == FaultKind.Body ? "{\"MenuAds\": null}"u8.ToArray() : null));
        var (code, body, resp) = await b.GetText(Route);
        Assert.Equal(status, code);
        Assert.Equal(mediaType, resp.Content.Headers.ContentType?.MediaType);
        Assert.StartsWith(bodyStart, body);
        // Other routes are untouched.
        Assert.Equal(TestBackend.CommonSeed, (await b.GetText("/config/CommonData.json")).Body);
    }

    [Fact]
    public async Task Malformed_sends_the_real_document_cut_short_with_status_200()
    {
        await using var b = await TestBackend.Start();
        b.Control.SetFault(new FaultRule(Route, FaultKind.Malformed));
        var (code, body, _) = await b.GetText(Route);
        Assert.Equal(200, code);
        // The served text is the expected prefix here and the seed is the string searched, so this
        // proves that the body is the beginning of the real document. The length check then rules
        // out the whole of it.
        Assert.StartsWith(body, TestBackend.BaseSeed);
        Assert.True(body.Length < TestBackend.BaseSeed.Length);
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(body));
    }

    [Fact]
    public async Task Reset_drops_the_connection_and_is_logged_as_no_answer()
    {
        await using var b = await TestBackend.Start();
        b.Control.SetFault(new FaultRule(Route, FaultKind.Reset));
        // HttpClient reports a connection dropped before the answer as HttpRequestException.
        await Assert.ThrowsAsync<HttpRequestException>(() => b.Get(Route));
        var row = JsonDocument.Parse(Assert.Single(await b.RequestRows(1))).RootElement;
        Assert.Equal(0, row.GetProperty("status").GetInt32());
    }

    [Fact]
    public async Task With_a_simulated_clock_a_delay_or_hang_comes_back_at_once_in_the_hold_header()
    {
        await using var b = await TestBackend.Start();
        // An hour's delay: were it slept, the client's 30 s time-out would end the test.
        b.Control.SetFault(new FaultRule(Route, FaultKind.Delay, Delay: 3600));
        // Rules belong to routes, so these three are in force side by side.
        b.Control.SetFault(new FaultRule("/probe", FaultKind.Hang));
        b.Control.SetFault(new FaultRule("/config/CommonData.json", FaultKind.Delay, Delay: 1.25));

        var delayed = await b.GetText(Route, simulatedClock: true);
        Assert.Equal(200, delayed.Status);
        Assert.Equal(TestBackend.BaseSeed, delayed.Body);
        // The header gives seconds: a whole number has no decimals, and a fraction uses a point,
        // as 1.25 below. A hang has no length, so it is the word "hang".
        Assert.Equal("3600", Hold(delayed.Response));
        Assert.Equal("1.25", Hold((await b.GetText("/config/CommonData.json", simulatedClock: true)).Response));
        Assert.Equal("hang", Hold((await b.GetText("/probe", simulatedClock: true)).Response));
        // Without a fault there is no hold.
        Assert.Null(Hold((await b.GetText("/gamedownload/installcount.php?gamesid=a", simulatedClock: true)).Response));
    }

    [Fact]
    public async Task A_hung_install_count_counts_nothing_with_either_clock()
    {
        await using var b = await TestBackend.Start();
        const string count = "/gamedownload/installcount.php";
        // The rule names the bare path yet applies to requests carrying ?gamesid=, so the query
        // plays no part in matching.
        b.Control.SetFault(new FaultRule(count, FaultKind.Hang));
        Assert.Equal("hang", Hold((await b.GetText(count + "?gamesid=com.rollcourse.game", simulatedClock: true)).Response));
        // The rule has no Times, so it is still active for this second request. The short time-out
        // makes the client leave, which HttpClient reports as TaskCanceledException.
        using var impatient = new HttpClient { Timeout = TimeSpan.FromSeconds(0.3) };
        await Assert.ThrowsAsync<TaskCanceledException>(() => impatient.GetAsync(b.Url + count + "?gamesid=com.rollcourse.game"));
        // Waiting for both rows comes before the installs check; otherwise that check could run
        // while the server was still busy with the abandoned request.
        var requests = await b.RequestRows(2);
        Assert.Equal(2, requests.Count);
        Assert.Empty(b.Rows("installs"));
        // Both are logged as unanswered, even the first, whose client did receive a response with
        // the hold header.
        Assert.All(requests, r => Assert.Contains("\"status\":0", r));
    }

    [Fact]
    public async Task Without_a_simulated_clock_a_delay_really_waits_and_a_hang_never_answers()
    {
        await using var b = await TestBackend.Start();
        b.Control.SetFault(new FaultRule(Route, FaultKind.Delay, Delay: 0.3));
        b.Control.SetFault(new FaultRule("/probe", FaultKind.Hang));
        var watch = Stopwatch.StartNew();
        var delayed = await b.GetText(Route);
        // The bound sits a little under 0.3 seconds to tolerate timer rounding.
        Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(0.29), watch.Elapsed.ToString());
        Assert.Equal(TestBackend.BaseSeed, delayed.Body);
        // The wait has already taken place, so a hold header would make a client that obeys it
        // wait twice.
        Assert.Null(Hold(delayed.Response));

        using var impatient = new HttpClient { Timeout = TimeSpan.FromSeconds(0.5) };
        await Assert.ThrowsAsync<TaskCanceledException>(() => impatient.GetAsync(b.Url + "/probe"));
        // The server notices the client left and logs the request as unanswered.
        Assert.Contains(await b.RequestRows(2), r => r.Contains("\"path\":\"/probe\"") && r.Contains("\"status\":0"));
    }

    [Fact]
    public async Task A_counted_fault_applies_that_many_times_then_clears_itself()
    {
        await using var b = await TestBackend.Start();
        b.Control.SetFault(new FaultRule(Route, FaultKind.Status, Status: 500, Times: 2));
        var codes = new List<int>();
        // Each request uses up one application: the first two get 500, and the third finds no rule
        // left and gets the document. The spent rule's row is gone, not kept at zero.
        for (int i = 0; i < 3; i++) codes.Add((await b.GetText(Route)).Status);
        Assert.Equal(new[] { 500, 500, 200 }, codes);
        Assert.Empty(b.Rows("faults"));
    }

    [Fact]
    public async Task Concurrent_requests_never_share_the_last_application_of_a_counted_fault()
    {
        await using var b = await TestBackend.Start();
        b.Control.SetFault(new FaultRule(Route, FaultKind.Status, Status: 500, Times: 5));
        // Twenty requests compete for five applications. Exactly five may get 500, so taking an
        // application has to be a single atomic step; reading the count and writing it back
        // separately could let two requests share one.
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => b.GetText(Route)));
        Assert.Equal(5, answers.Count(a => a.Status == 500));
        Assert.Equal(15, answers.Count(a => a.Status == 200));
    }

    [Fact]
    public async Task A_new_fault_replaces_the_route_s_old_one_and_off_removes_it()
    {
        await using var b = await TestBackend.Start();
        b.Control.SetFault(new FaultRule(Route, FaultKind.Status, Status: 500));
        b.Control.SetFault(new FaultRule(Route, FaultKind.Html));
        // A single row shows that the second rule overwrote the first.
        var row = JsonDocument.Parse(Assert.Single(b.Rows("faults"))).RootElement;
        Assert.Equal("html", row.GetProperty("kind").GetString());
        Assert.True(b.Control.RemoveFault(Route));
        Assert.False(b.Control.RemoveFault(Route));
        Assert.Equal(200, (await b.GetText(Route)).Status);
    }

    /// <summary>
    /// Each entry breaks one rule. A route starts with a slash, has no query or space, and stays
    /// out of /control/. Status is required for its kind, with 99 and 600 just outside 100 to 599.
    /// Delay is required, not negative and at most 3600; NaN has its own entry because it compares
    /// false with every bound. Body needs bytes, Hang takes no status, and Times cannot be 0.
    /// </summary>
    public static TheoryData<FaultRule> BadFaults() => new()
    {
        new FaultRule("config/BaseData.json", FaultKind.Hang),
        new FaultRule("/config/BaseData.json?x=1", FaultKind.Hang),
        new FaultRule("/with space", FaultKind.Hang),
        new FaultRule("/control/clear", FaultKind.Reset),
        new FaultRule(Route, FaultKind.Status, Status: 99),
        new FaultRule(Route, FaultKind.Status, Status: 600),
        new FaultRule(Route, FaultKind.Status),
        new FaultRule(Route, FaultKind.Delay, Delay: -1),
        new FaultRule(Route, FaultKind.Delay, Delay: double.NaN),
        new FaultRule(Route, FaultKind.Delay, Delay: 3601),
        new FaultRule(Route, FaultKind.Delay),
        new FaultRule(Route, FaultKind.Body),
        new FaultRule(Route, FaultKind.Hang, Status: 500),
        new FaultRule(Route, FaultKind.Hang, Times: 0),
    };

    [Theory]
    [MemberData(nameof(BadFaults))]
    public async Task A_bad_fault_is_refused_and_nothing_is_stored(FaultRule fault)
    {
        await using var b = await TestBackend.Start();
        // Problem returns null for a good rule. SetFault must refuse the same rules, and the empty
        // table shows that nothing was written before the refusal.
        Assert.NotNull(fault.Problem());
        Assert.Throws<BackendException>(() => b.Control.SetFault(fault));
        Assert.Empty(b.Rows("faults"));
    }

    /// <summary>
    /// Gives null when the header is absent. Single throws if it was sent more than once.
    /// </summary>
    static string? Hold(HttpResponseMessage resp) =>
        resp.Headers.TryGetValues("X-Rollcourse-Hold", out var v) ? v.Single() : null;
}
