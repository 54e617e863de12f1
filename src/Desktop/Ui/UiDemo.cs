/*
 * Builds a canvas by hand that exercises the painter's shapes, icons, fills, text styles and
 * controls. Build is the only entry: it creates the root, adds the widgets from the bottom layer
 * to the top, and returns the root to its caller. El makes a sized object under a parent, Img and
 * Label put a graphic on one, and PillButton combines the three into a button. Positions are
 * canvas units relative to the parent with y up, and creation order matters because the painter
 * draws in hierarchy order.
 */
using System.Numerics;
using Rollcourse.Platform;

namespace Rollcourse.Desktop.Ui;

/// <summary>A sample screen with one of everything, for looking at the painter under a window.</summary>
internal static class UiDemo
{
    static GameObject El(string name, Transform parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(x, y, 0);
        go.AddComponent<RectTransform>().size = new Vector2(w, h);
        return go;
    }

    static Image Img(GameObject go, string? icon, Color c)
    {
        var i = go.AddComponent<Image>();
        if (icon != null) i.sprite = Sprite.Icon(icon);
        i.color = c;
        return i;
    }

    static Text Label(Transform parent, string text, float x, float y, float w, float h, float size, Color c, bool outline = true)
    {
        var go = El("Text", parent, x, y, w, h);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = c;
        // Outline and shadow scale with the font size. The negative y moves the shadow down, by
        // 4.16 units for a 52 unit label.
        if (outline) { t.outlineColor = UiTheme.Ink; t.outlineWidth = UiTheme.OutlineFor(size); t.shadow = true; t.shadowColor = UiTheme.Ink.WithAlpha(0.6f); t.shadowOffset = new Vector2(0, -size * 0.08f); }
        return t;
    }

    static GameObject PillButton(Transform parent, string name, float x, float y, float w, float h, Color c, string? icon, string? text)
    {
        var go = El(name, parent, x, y, w, h);
        Img(go, "pill", c).preserveAspect = false;
        go.AddComponent<Button>();
        if (icon != null)
        {
            // For a 320 by 130 button with text, the icon is 80.6 units wide and centred at -88.5,
            // while the label moves right by 39 and narrows to 177 to leave it room. Without text
            // the icon is centred. The lift of 0.04 h brings both nearer the middle of the pill's
            // body, which the painter draws above a darker lip.
            float s = h * 0.62f;
            var ic = El("Icon", go.transform, text == null ? 0 : -w / 2 + h * 0.55f, h * 0.04f, s, s);
            Img(ic, icon, Color.white);
        }
        if (text != null) Label(go.transform, text, icon == null ? 0 : h * 0.3f, h * 0.04f, w - (icon == null ? 20 : h * 1.1f), h, h * 0.42f, Color.white);
        return go;
    }

    public static GameObject Build()
    {
        var root = new GameObject("DemoCanvas");
        root.AddComponent<Canvas>();
        var t = root.transform;

        // The first child is painted first, so it lies under everything else. It covers the whole
        // 1920 by 1080 canvas, which is why it must not be a raycast target.
        var bg = El("Background", t, 0, 0, 1920, 1080);
        Img(bg, null, UiTheme.Sky).raycastTarget = false;

        // Top bar: coins, stars, pause.
        var coins = El("Coins", t, -700, 470, 340, 90);
        Img(coins, "pill", UiTheme.Ink.WithAlpha(0.55f)).preserveAspect = false;
        // A separate Sprite, so the shadow can be switched off here without changing the one that
        // Sprite.Icon returned.
        coins.GetComponent<Image>()!.sprite = new Sprite { name = "flat", icon = "pill", shadow = false };
        Img(El("CoinIcon", coins.transform, -125, 0, 96, 96), "coin", Color.white);
        Label(coins.transform, "12 480", 30, 0, 220, 80, 52, Color.white);
        for (int i = 0; i < 3; i++) Img(El("Star" + i, t, -130 + i * 130, 450, i == 1 ? 140 : 110, i == 1 ? 140 : 110), i < 2 ? "star" : "star_empty", Color.white);
        PillButton(t, "Pause", 860, 470, 110, 110, UiTheme.Secondary, "pause", null);

        // The main panel.
        var panel = El("Panel", t, -300, -40, 1000, 760);
        Img(panel, "panel", UiTheme.Panel).preserveAspect = false;
        var ribbon = El("Ribbon", panel.transform, 0, 360, 620, 120);
        Img(ribbon, "pill", UiTheme.Accent).preserveAspect = false;
        Label(ribbon.transform, "Level Complete!", 0, 6, 600, 110, 64, Color.white);
        // İ and ş lie between 256 and 383, so laying out this text makes UiFonts.NoteText ask for
        // the extended glyph set, and the held atlases are dropped at the next frame's start.
        Label(panel.transform, "Çà et là, Ärger, Öl, İstanbul, ğüşçö — niño, ação? 100%", 0, 220, 900, 110, 38, UiTheme.Ink, outline: false).wrap = true;

        // A progress bar and a radial timer.
        var bar = El("Bar", panel.transform, -120, 110, 600, 56);
        // The painter insets the fill by 12% of the height, so at scale 1 the coloured part is 65%
        // of 586.56, about 381 units, and not 65% of 600.
        var bi = Img(bar, "bar", UiTheme.Play); bi.fillAmount = 0.65f; bi.preserveAspect = false;
        Label(bar.transform, "65%", 0, 0, 300, 56, 36, Color.white);
        var ring = El("Ring", panel.transform, 330, 110, 120, 120);
        Img(ring, "circle", UiTheme.Panel).color = Color.white;
        var timer = Img(El("Timer", ring.transform, 0, 0, 100, 100), "circle", UiTheme.Primary);
        // Origin 2 starts the pie at the top, and 0.7 sweeps 252 degrees of it.
        timer.fillAmount = 0.7f; timer.fillMethod = FillMethod.Radial360; timer.fillOrigin = 2;
        Img(El("Clock", ring.transform, 0, 0, 60, 60), "clock", Color.white);

        // Buttons with icons.
        PillButton(panel.transform, "Home", -330, -40, 240, 130, UiTheme.Secondary, "home", null);
        PillButton(panel.transform, "Replay", -60, -40, 240, 130, UiTheme.Primary, "replay", null);
        var next = PillButton(panel.transform, "Next", 260, -40, 320, 130, UiTheme.Play, "next", "NEXT");
        next.GetComponent<Button>()!.Pressed = true;
        var locked = PillButton(panel.transform, "Video", -190, -220, 420, 120, UiTheme.Accent, "video", "x2 Coins");
        PillButton(panel.transform, "Disabled", 240, -220, 300, 120, UiTheme.Purple, "lock", "Locked").GetComponent<Button>()!.interactable = false;
        _ = locked;

        // Icon strip.
        string[] icons = { "key", "trophy", "gift", "heart", "camera", "sound_on", "sound_off", "settings", "shop", "leaderboard", "share", "check", "close", "arrow_left", "arrow_right", "play", "lock", "hand" };
        for (int i = 0; i < icons.Length; i++)
        {
            // The 18 discs run from -890 to 759 in steps of 97, which leaves 11 units between
            // discs of 86.
            var holder = El("IconBg" + i, t, -890 + i * 97, -480, 86, 86);
            bool picture = icons[i] is "key" or "trophy" or "gift" or "heart" or "lock" or "hand";
            Img(holder, "circle", picture ? UiTheme.Panel : i % 2 == 0 ? UiTheme.Secondary : UiTheme.Primary);
            Img(El("Icon", holder.transform, 0, 0, 60, 60), icons[i], Color.white);
        }

        // A scroll list with a scrollbar.
        var view = El("Scroll", t, 620, 60, 420, 560);
        Img(view, "panel", UiTheme.Purple).preserveAspect = false;
        var viewport = El("Viewport", view.transform, -10, -10, 370, 500);
        Img(viewport, null, Color.clear);
        var content = El("Content", viewport.transform, 0, 250, 370, 12 * 110);
        // With the pivot on the top edge, y = 250 puts the content's top at the top of the 500
        // unit viewport, and the rows can count downwards from 0: the first is centred at -60, the
        // last at -1270, inside the height of 1320.
        content.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 1f);
        for (int i = 0; i < 12; i++)
        {
            var item = PillButton(content.transform, "Level" + i, 0, -60 - i * 110, 340, 92, i < 4 ? UiTheme.Primary : UiTheme.Secondary, i < 4 ? "star" : "lock", "Level " + (i + 1));
            _ = item;
        }
        var sr = view.AddComponent<ScrollRect>();
        sr.content = content.GetComponent<RectTransform>();
        sr.viewport = viewport.GetComponent<RectTransform>();
        sr.horizontal = false;
        var sb = El("Scrollbar", view.transform, 190, -10, 18, 500);
        Img(sb, "pill", UiTheme.Ink.WithAlpha(0.3f)).preserveAspect = false;
        sb.GetComponent<Image>()!.sprite = new Sprite { name = "track", icon = "pill", shadow = false };
        // No handleRect is assigned here; for a scrollbar without one, the painter draws the
        // handle itself from HandleLocalRect.
        var bar2 = sb.AddComponent<Scrollbar>();
        bar2.direction = ScrollbarDirection.BottomToTop;
        sr.verticalScrollbar = bar2;

        // A drop-down, open.
        var dd = El("Language", t, 620, -330, 420, 90);
        Img(dd, "pill", Color.white).preserveAspect = false;
        var cap = Label(dd.transform, "", -30, 4, 320, 80, 40, UiTheme.Ink, outline: false);
        var d = dd.AddComponent<Dropdown>();
        d.options.AddRange(new[] { "English", "Français", "Español", "Deutsch", "Português", "Türkçe" });
        d.value = 1;
        d.captionText = cap;

        // A pointer hand hint.
        var hand = El("Hand", t, 100, -260, 120, 120);
        Img(hand, "hand", Color.white);
        hand.transform.localEulerAngles = new Vector3(0, 0, 20);
        return root;
    }
}
