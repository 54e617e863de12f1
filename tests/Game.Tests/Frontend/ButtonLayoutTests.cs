/*
 * Reads the scene files as plain JSON, without starting the engine, and measures each button that
 * has an icon to the left of its label. Walk goes through the object tree and collects offending
 * buttons, so one failure lists them all.
 */
using System.Text.Json;
using Rollcourse.Platform;

namespace Rollcourse.Game.Tests.Frontend;

/// <summary>A button's label keeps clear of its icon and shrinks to fit, so a long word in any language never runs into it.</summary>
public sealed class ButtonLayoutTests
{
    public static TheoryData<string> Scenes => new() { "Menu", "BallGame_Iron" };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Labels_keep_clear_of_their_icons_and_fit_their_buttons(string scene)
    {
        var path = Path.Combine(ContentPaths.Root, "scenes", scene + ".json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var bad = new List<string>();
        int checkedButtons = 0;
        // Gives the first component of the type, or null when the object has none.
        static JsonElement? Comp(JsonElement o, string type)
        {
            if (o.TryGetProperty("components", out var cs))
                foreach (var c in cs.EnumerateArray())
                    if (c.GetProperty("type").GetString() == type) return c;
            return null;
        }
        // A missing position counts as 0. Icon and label are children of the same button, so their
        // local values can be compared directly.
        static float X(JsonElement o) => o.TryGetProperty("position", out var p) ? p[0].GetSingle() : 0f;
        void Walk(JsonElement o, string at)
        {
            JsonElement? icon = null, label = null;
            if (o.TryGetProperty("children", out var ch))
                foreach (var c in ch.EnumerateArray())
                {
                    var name = c.GetProperty("name").GetString();
                    if (name == "Icon") icon = c;
                    else if (name == "Label") label = c;
                    Walk(c, at + "/" + name);
                }
            // Passes over objects that are not buttons, lack an icon or label, or have the icon
            // level with or right of the label.
            if (Comp(o, "Button") == null || icon is not { } i || label is not { } l || X(i) >= X(l)) return;
            checkedButtons++;
            // Half the width is added to the centre. An icon at -60 that is 40 wide ends at -40,
            // so the label must start at -36 or further right.
            var iconRight = X(i) + Comp(i, "RectTransform")!.Value.GetProperty("size")[0].GetSingle() / 2f;
            var labelLeft = X(l) - Comp(l, "RectTransform")!.Value.GetProperty("size")[0].GetSingle() / 2f;
            var text = Comp(l, "Text")!.Value;
            bool fits = text.TryGetProperty("bestFit", out var bf) && bf.GetBoolean();
            if (labelLeft < iconRight + 4f || !fits) bad.Add($"{at}: label from {labelLeft:0}, icon to {iconRight:0}, best fit {fits}");
        }
        // A scene file is either a bare array of objects or an object that holds them under
        // "objects".
        foreach (var root in doc.RootElement.ValueKind == JsonValueKind.Array ? doc.RootElement.EnumerateArray() : doc.RootElement.GetProperty("objects").EnumerateArray())
            Walk(root, root.GetProperty("name").GetString()!);
        // Without this, renamed children would leave nothing to measure and the test would pass
        // unnoticed.
        Assert.True(checkedButtons > 0);
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }
}
