/*
 * Tests how a method name and a loosely typed argument are turned into a call on a component. A
 * table drives Operations.TryConvert directly; the other tests send names through button bindings,
 * SendMessage, Invoke and a tween completion, and read the outcome from Receiver.Calls or the log.
 * Receiver has overloads and typed parameters so that the chosen form shows in the recorded text.
 */
namespace Rollcourse.Platform.Tests.Core;

public enum Lane { Left, Middle, Right }

/// <summary>
/// Timers, tween callbacks, bindings and messages share one lookup and one argument conversion, so the
/// same name and argument behave the same wherever they are used.
/// </summary>
[Collection("Engine")]
public sealed class OperationsTests
{
    public OperationsTests() => Engine.ResetAll();

    public sealed class Receiver : Component
    {
        public readonly List<string> Calls = new();
        public void Ping() => Calls.Add("Ping()");
        // Overloads: the text "2" must reach the int form, a string value the string form.
        public void Pick(string s) => Calls.Add($"Pick(string {s})");
        public void Pick(int n) => Calls.Add($"Pick(int {n})");
        public void Pick() => Calls.Add("Pick()");
        public void Go(Lane lane) => Calls.Add($"Go({lane})");
        public void Scale(float f) => Calls.Add($"Scale({f:0.##})");
        public void Need(int n) => Calls.Add($"Need({n})");
    }

    public static TheoryData<object?, Type, object?> Conversions => new()
    {
        // value, parameter type, result (null: refused)
        { "3", typeof(int), 3 },
        { "3.5", typeof(int), null },
        { "3.5", typeof(float), 3.5f },
        { "1e39", typeof(float), null },
        { "true", typeof(bool), true },
        { "1", typeof(bool), true },
        { "Right", typeof(Lane), Lane.Right },
        { "2", typeof(Lane), null },
        { 2, typeof(Lane), Lane.Right },
        { 7, typeof(Lane), null },
        { 2, typeof(float), 2f },
        { 2.5f, typeof(int), null },
        { 4f, typeof(int), 4 },
        { float.NaN, typeof(double), null },
        { 5, typeof(string), null },
        { null, typeof(string), null },
    };

    [Theory, MemberData(nameof(Conversions))]
    public void One_conversion_for_every_caller(object? value, Type type, object? expected)
    {
        bool ok = Operations.TryConvert(value, type, out var result);
        // A null in the expected column means refusal, with one exception: a null value for a
        // reference type converts successfully to null. The last row, null to string, thus takes
        // the other branch, and 5 to string takes this one.
        if (expected == null && !(value == null && !type.IsValueType)) Assert.False(ok, $"{value} -> {type.Name} gave {result}");
        else
        {
            Assert.True(ok);
            Assert.Equal(expected, result);
        }
    }

    [Fact]
    public void Bindings_messages_timers_and_tweens_choose_the_same_form()
    {
        var go = new GameObject("R");
        var r = go.AddComponent<Receiver>();
        var button = new GameObject("B").AddComponent<Button>();
        button.onClick.Add(new ButtonBinding(go, "Pick", "2"));
        button.onClick.Add(new ButtonBinding(go, "Pick", "two"));
        button.onClick.Add(new ButtonBinding(go, "Go", "Middle"));
        button.onClick.Add(new ButtonBinding(go, "Pick"));
        // Runs the four bindings in the order they were added. "two" does not parse as a number
        // and so reaches the string form, and the binding without an argument picks the form
        // without parameters.
        button.Press();
        Assert.True(go.SendMessage("Pick", "x"));
        Assert.True(go.SendMessage("Pick", 5));
        // The int 2 is converted to the float parameter, as Receiver has no int form of Scale.
        Assert.True(go.SendMessage("Scale", 2));
        Assert.Equal(new[] { "Pick(int 2)", "Pick(string two)", "Go(Middle)", "Pick()", "Pick(string x)", "Pick(int 5)", "Scale(2)" }, r.Calls);
    }

    [Fact]
    public void Names_nothing_answers_to_are_errors_where_they_are_asked_for()
    {
        var lines = new List<string>();
        var sink = Log.Sink;
        Log.Sink = lines.Add;
        try
        {
            var go = new GameObject("R");
            var r = go.AddComponent<Receiver>();
            Assert.False(go.SendMessage("Nope"));
            Assert.False(go.SendMessage("Need"));
            r.Invoke("Nope", 0f);
            // Need exists but takes an int, and a timer has no argument to give, so scheduling it
            // fails like an unknown name.
            r.Invoke(nameof(Receiver.Need), 0f);
            // The completion is named when the tween starts, and said then, not silently at its end.
            Tween.MoveTo(go, new TweenArgs { X = 1f, Duration = 0.1f, OnComplete = "Arrived" });
            // 20 frames are about 0.33 s, past both zero-delay timers and the end of the 0.1 s
            // tween, so any call made late would show up in Calls.
            for (int i = 0; i < 20; i++) Engine.Frame(1f / 60f);
            Assert.Empty(r.Calls);
        }
        finally { Log.Sink = sink; }
        Assert.Contains(lines, l => l.Contains("cannot schedule 'Nope': Receiver has no operation 'Nope'"));
        Assert.Contains(lines, l => l.Contains("cannot schedule 'Need': Receiver.Need needs an argument (int)"));
        Assert.Contains(lines, l => l == "R: tween completion 'Arrived': no operation 'Arrived' on 'R'");
    }
}
