/*
 * Checks two pieces of the scripting library without starting the engine: ScriptParser, which must
 * refuse a malformed step while parsing, and JsonSubset, which decides whether an actual JSON
 * value holds an expected one. Both tests are tables of cases and share no state, so a new rule is
 * covered by adding a row.
 */
using System.Text.Json;
using Rollcourse.Scripting;

namespace Rollcourse.Game.Tests.Services;

/// <summary>The services' script steps: what a script may write, and the JSON subset rule of expectFile and expectBackend.</summary>
public sealed class ServiceStepTests
{
    [Theory]
    [InlineData("""{"fault": "/probe"}""", "needs its kind")]
    [InlineData("""{"fault": "/probe", "status": 500, "html": true}""", "one kind")]
    [InlineData("""{"fault": "/probe", "status": 99}""", "from 200 to 599")]
    [InlineData("""{"fault": "/probe", "remove": true, "times": 2}""", "does not go with")]
    [InlineData("""{"fault": "/probe", "body": "no/such/file.json"}""", "no file")]
    [InlineData("""{"expectLog": "x", "absent": true, "timeout": 2}""", "takes no")]
    [InlineData("""{"expectBackend": "installs", "where": [1]}""", "\"where\" is an object")]
    [InlineData("""{"expectBackend": "installs", "rows": -1}""", "0 or more")]
    [InlineData("""{"pauseApp": "yes"}""", "takes true")]
    [InlineData("""{"typeText": 5}""", "takes a string")]
    [InlineData("""{"expectFile": "GameData.dat", "equals": 1}""", "does not belong")]
    public void BadStepsAreRefusedWithTheirReason(string step, string reason)
    {
        // The step is wrapped in brackets because a script is a JSON array of steps. The refusal
        // has to come from Parse itself, before any step could run, and only a fragment of its
        // message is compared.
        var ex = Assert.Throws<ScriptFormatException>(() => ScriptParser.Parse("[" + step + "]", "s.json"));
        Assert.Contains(reason, ex.Message);
    }

    /// <summary>
    /// Objects may have extra members at each depth, but a list must match whole, so [1] is not
    /// held by [1, 2]. Numbers compare by value, so 1.0 equals 1, while the number 1 and the string
    /// "1" differ.
    /// </summary>
    [Theory]
    [InlineData("""{"a": 1, "b": {"c": true, "d": [1, 2]}}""", """{"b": {"c": true}}""", true)]
    [InlineData("""{"a": 1.0}""", """{"a": 1}""", true)]
    [InlineData("""{"a": 1}""", """{"a": "1"}""", false)]
    [InlineData("""{"b": {"d": [1, 2]}}""", """{"b": {"d": [1]}}""", false)]
    [InlineData("""{"a": null}""", """{"a": false}""", false)]
    [InlineData("""{"a": 1}""", """{"z": 1}""", false)]
    public void JsonSubsetHoldsMembersRecursivelyAndListsWhole(string actual, string expected, bool holds)
    {
        using var a = JsonDocument.Parse(actual);
        using var e = JsonDocument.Parse(expected);
        Assert.Equal(holds, JsonSubset.Contains(a.RootElement, e.RootElement, "$", out var why));
        // The explanation is empty exactly when the subset holds, so a mismatch always comes with
        // a reason.
        Assert.Equal(holds, why.Length == 0);
    }
}
