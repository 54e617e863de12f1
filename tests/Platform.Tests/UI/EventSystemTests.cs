/*
 * Checks how pointer input finds its UI target and what follows from it: hit testing, clicks,
 * drags, scrolling, toggles, dropdowns and cloned bindings. Tests build elements with El under
 * CanvasRoot, feed the pointer through Tap, Drag, Pointer or Input itself, and read what the
 * recording components below have noted. Positions are given from the centre of the parent with y
 * upwards, and TopLeft converts them for Input. Pointer, canvas and log state are static, hence
 * the "Engine" collection, which keeps xUnit from running these tests in parallel.
 */
using System.Numerics;

namespace Rollcourse.Platform.Tests.UI;

/// <summary>
/// Receives calls that a ButtonBinding makes by method name. Each method writes its own name and
/// argument, so one list shows which were called, in what order, and whether the text argument was
/// converted to the parameter's type.
/// </summary>
public sealed class Recorder : Component
{
    public readonly List<string> Calls = new();
    public void Plain() => Calls.Add("Plain");
    public void Count(int n) => Calls.Add($"Count {n}");
    public void Speed(float f) => Calls.Add($"Speed {f}");
    public void Flag(bool b) => Calls.Add($"Flag {b}");
    public void Say(string s) => Calls.Add($"Say {s}");
    public void Boom() => throw new InvalidOperationException("boom");
}

/// <summary>
/// Only increments a number, so it adds no allocations of its own to the measurement in
/// SteadyPointerFramesAllocateNothing.
/// </summary>
public sealed class CountingHandler : Component, IPointerDownHandler, IDragHandler
{
    public int Drags;
    public void OnPointerDown(PointerEventData e) { }
    public void OnDrag(PointerEventData e) => Drags++;
}

public sealed class PadHandler : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerClickHandler
{
    public readonly List<string> Events = new();
    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnDrag(PointerEventData e) => Events.Add("drag");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
}

[Collection("Engine")]
public class EventSystemTests : UiFixture
{
    // Bottom panel, a later sibling on top of part of it, a non-target text above everything, a blocker
    // on a second canvas sorted under the first, and a clipped child of a masked view.
    GameObject Scene()
    {
        El("Panel", CanvasRoot, 0, 0, 800, 600);
        // Covers x 100 to 300 and y -100 to 100, inside the panel's area, so only sibling order
        // decides who gets the touch there.
        El("Top", CanvasRoot, 200, 0, 200, 200);
        var label = El("Label", CanvasRoot, 200, 0, 400, 400, image: false);
        label.AddComponent<Text>().text = "hello";
        var ghost = El("Ghost", CanvasRoot, -300, 200, 100, 100);
        ghost.GetComponent<Image>()!.color = Color.clear;             // invisible but still a touch target
        var passGroup = El("Passive", CanvasRoot, -300, -200, 100, 100);
        passGroup.AddComponent<CanvasGroup>().blocksRaycasts = false;
        var view = El("View", CanvasRoot, 700, 0, 200, 200);
        view.AddComponent<RectMask2D>();
        // Spans y 50 to 250 while the view ends at 100, so it can be hit only between 50 and 100.
        // The test at y = 180 lies in its rectangle but outside the mask, and the panel ends at x
        // = 400, so the touch drops to the lower canvas.
        El("Clipped", view, 0, 150, 200, 200);                         // half of it sticks out above the view

        var low = new GameObject("LowCanvas");
        // Created after the main canvas, so the negative order is what puts it underneath.
        low.AddComponent<Canvas>().sortingOrder = -1;
        El("UnderPanel", low, 0, 0, 1920, 1080);
        El("Under", low, -900, 0, 100, 100);
        return CanvasRoot;
    }

    [Theory]
    [InlineData(0, 250, "Panel")]         // only the panel
    [InlineData(200, 0, "Top")]           // later sibling wins; the text above is not a target
    [InlineData(-300, 200, "Ghost")]      // transparent images still swallow touches
    [InlineData(-300, -200, "Panel")]     // a group that does not block lets it through
    [InlineData(700, 50, "Clipped")]      // inside the view
    [InlineData(700, 180, "UnderPanel")]  // masked part of the clipped child: falls through to the lower canvas
    [InlineData(-900, 0, "Under")]        // lower canvas shows through where the upper one has nothing
    [InlineData(-700, 400, "UnderPanel")]
    public void HitTestPicksTopMostTarget(float x, float y, string expected)
    {
        Scene();
        var hit = EventSystem.Raycast(new Vector2(x, y));
        Assert.Equal(expected, hit?.name);
    }

    [Fact]
    public void BlockerAboveButtonSwallowsTheTap()
    {
        var button = El("Button", CanvasRoot, 0, 0, 300, 100);
        var rec = button.AddComponent<Recorder>();
        button.AddComponent<Button>().onClick.Add(new ButtonBinding(button, "Plain"));
        var blocker = El("Blocker", CanvasRoot, 0, 0, 1920, 1080);
        blocker.GetComponent<Image>()!.color = Color.clear;

        Tap(Vector2.Zero);
        Assert.Empty(rec.Calls);
        // The blocker has no handler, yet a pointer resting on it still counts as being over the
        // UI. BeginFrame comes before the new pointer state, as in the other hand-fed frames.
        Input.BeginFrame(); Input.SetPointer(TopLeft(Vector2.Zero), false);
        Assert.True(EventSystem.IsPointerOverGameObject());

        blocker.SetActive(false);
        Tap(Vector2.Zero);
        Assert.Equal(new[] { "Plain" }, rec.Calls);
    }

    [Fact]
    public void ClickRunsBindingsInOrderWithTypedArguments()
    {
        var target = new GameObject("Handlers");
        var rec = target.AddComponent<Recorder>();
        var go = El("Button", CanvasRoot, 100, 100, 200, 80);
        var b = go.AddComponent<Button>();
        b.onClick.Add(new ButtonBinding(target, "Count", "3"));
        b.onClick.Add(new ButtonBinding(target, "Speed", "2.5"));
        b.onClick.Add(new ButtonBinding(target, "Boom"));                // throws: logged, the rest still run
        b.onClick.Add(new ButtonBinding(target, "Flag", "true"));
        b.onClick.Add(new ButtonBinding(target, "Count", "many"));       // not an int: logged, skipped
        b.onClick.Add(new ButtonBinding(target, "Say", "Level 2"));
        b.onClick.Add(new ButtonBinding(target, "Missing"));             // no such operation: logged
        b.onClick.Add(new ButtonBinding(target, "Plain"));
        // Listeners added in code must run as well, even though bindings before them failed.
        int code = 0;
        b.onClick.AddListener(() => code++);

        // Off centre but inside the button, which covers x 0 to 200 and y 60 to 140.
        Tap(new Vector2(150, 90));

        Assert.Equal(new[] { "Count 3", "Speed 2.5", "Flag True", "Say Level 2", "Plain" }, rec.Calls);
        Assert.Equal(1, code);
        // One error each for the throwing Boom, the text "many" that is no int, and the missing
        // method.
        Assert.Equal(3, Log.ErrorCount);
    }

    [Fact]
    public void ReleaseOutsideTheButtonIsNoClick()
    {
        var go = El("Button", CanvasRoot, 0, 0, 200, 80);
        int clicks = 0;
        go.AddComponent<Button>().onClick.AddListener(() => clicks++);
        Pointer(Vector2.Zero, true);
        Assert.True(go.GetComponent<Button>()!.Pressed);
        // Still held while leaving the button, which ends at x = 100. The release there must clear
        // Pressed although the pointer is no longer over it.
        Pointer(new Vector2(500, 0), true);
        Pointer(new Vector2(500, 0), false);
        Assert.Equal(0, clicks);
        Assert.False(go.GetComponent<Button>()!.Pressed);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("group")]
    [InlineData("disabled")]
    public void NonInteractableButtonDoesNothing(string how)
    {
        var parent = El("Holder", CanvasRoot, 0, 0, 10, 10, image: false);
        var go = El("Button", parent, 0, 0, 200, 80);
        var b = go.AddComponent<Button>();
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        switch (how)
        {
            case "button": b.interactable = false; break;
            // The group sits on the parent, so the button has to take its state from its ancestors
            // and not just from its own fields.
            case "group": parent.AddComponent<CanvasGroup>().interactable = false; break;
            case "disabled": b.enabled = false; break;
        }
        Tap(Vector2.Zero);
        // Press bypasses the pointer, so the check for interactability must hold on this route as
        // well as for the tap.
        b.Press();
        Assert.Equal(0, clicks);
        Assert.Empty(UiQuery.ButtonsInvoking("anything", null));
    }

    [Fact]
    public void PointerEventsReachTheNearestHandlerUpTheHierarchy()
    {
        var pad = El("Pad", CanvasRoot, -600, -300, 300, 300);
        var handler = pad.AddComponent<PadHandler>();
        // The knob has an image but no handler, so events pass up to the pad.
        El("Knob", pad, 0, 0, 100, 100);                               // the press lands on the knob image

        Pointer(new Vector2(-600, -300), true);
        Pointer(new Vector2(-590, -300), true);                        // a small move is already a drag
        Pointer(new Vector2(-500, -250), true);
        Pointer(new Vector2(-500, -250), true);                        // no movement: no drag event
        // The release point is outside the knob (x -650 to -550) but still inside the pad. The
        // click arrives because press and release lead to the same handler, even after a drag.
        Pointer(new Vector2(-500, -250), false);

        Assert.Equal(new[] { "down", "drag", "drag", "up", "click" }, handler.Events);
        Assert.Null(EventSystem.current.pointerPress);
    }

    [Fact]
    public void DraggingAListFromAButtonScrollsAndCancelsTheClick()
    {
        var view = El("View", CanvasRoot, 0, 0, 400, 400);
        var content = El("Content", view, 0, 200, 400, 1200, image: false);
        // With the pivot at the top edge, the content's position of 200 lines its top up with the
        // top of the 400 high view.
        content.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 1f);
        var sr = view.AddComponent<ScrollRect>();
        sr.content = content.GetComponent<RectTransform>();
        sr.horizontal = false;
        sr.movementType = MovementType.Clamped;
        // Without inertia the content stops where the drag ends, so the position can be compared
        // exactly.
        sr.inertia = false;
        var item = El("Item", content, 0, -100, 380, 150);
        int clicks = 0;
        item.AddComponent<Button>().onClick.AddListener(() => clicks++);
        Engine.Frame(1f / 60f);

        // The item covers y 25 to 175, so the press lands on its button. The move of 100 takes the
        // content from 200 to 300, well within its range of 200 to 1000, so clamping plays no
        // part.
        Drag(new Vector2(0, 100), new Vector2(0, 200));
        Assert.Equal(0, clicks);
        Assert.Equal(300f, content.transform.localPosition.Y, 1);    // followed the finger from the press
        Assert.False(item.GetComponent<Button>()!.Pressed);

        // The item now covers y 125 to 275, but the view ends at 200. The tap at 250 is in the
        // hidden part and the one at 150 in the visible part.
        Tap(new Vector2(0, 250));                                     // above the view: clipped away
        Assert.Equal(0, clicks);
        Tap(new Vector2(0, 150));                                     // the visible part of the moved item
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ToggleAndDropdownPassTheirNewValue()
    {
        var target = new GameObject("Handlers");
        var rec = target.AddComponent<Recorder>();
        var tg = El("Toggle", CanvasRoot, -400, 0, 100, 100);
        var check = El("Check", tg, 0, 0, 80, 80);
        var toggle = tg.AddComponent<Toggle>();
        toggle.graphic = check.GetComponent<Image>();
        // No fixed argument is given here, so the method receives the control's new value: False
        // from the toggle, 2 from the dropdown.
        toggle.onValueChanged.Add(new ButtonBinding(target, "Flag"));
        var dd = El("Dropdown", CanvasRoot, 300, 300, 400, 80);
        var caption = El("Caption", dd, 0, 0, 300, 80, image: false).AddComponent<Text>();
        var d = dd.AddComponent<Dropdown>();
        d.options.AddRange(new[] { "English", "Français", "Türkçe" });
        d.captionText = caption;
        d.onValueChanged.Add(new ButtonBinding(target, "Count"));
        // The caption is filled from the selected option during a frame, not when captionText is
        // assigned.
        Engine.Frame(1f / 60f);
        Assert.Equal("English", caption.text);

        Tap(new Vector2(-400, 0));
        Engine.Frame(1f / 60f);
        Assert.False(toggle.isOn);
        Assert.False(check.GetComponent<Image>()!.enabled);

        Tap(new Vector2(300, 300));
        Assert.True(d.IsExpanded);
        // Items are numbered from zero, so "Item 2" is the third option and yields the value 2.
        // The list is built on opening, which is why it is looked up only after the tap.
        var item = d.listObject!.transform.FindDeep("Item 2")!.gameObject;
        Assert.True(UiQuery.TryGetScreenCenter(item, out var at));
        // The centre found above is already in screen coordinates, so TopLeft is not applied.
        // Press and release take a frame each, since a click needs both changes to be seen.
        Input.BeginFrame(); Input.SetPointer(at, true); Engine.Frame(1f / 60f);
        Input.BeginFrame(); Input.SetPointer(at, false); Engine.Frame(1f / 60f);

        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.value);
        Assert.Equal("Türkçe", caption.text);
        Assert.Equal(new[] { "Flag False", "Count 2" }, rec.Calls);
    }

    [Fact]
    public void CloneKeepsBindingsInsideTheCloneAndDropsCodeListeners()
    {
        var go = El("Icon", CanvasRoot, 0, 0, 100, 100);
        var rec = go.AddComponent<Recorder>();
        var b = go.AddComponent<Button>();
        // The binding points at the button's own object. In the copy it must point at the copy, or
        // tapping the copy would record "Count 7" on the original.
        b.onClick.Add(new ButtonBinding(go, "Count", "7"));
        int code = 0;
        b.onClick.AddListener(() => code++);

        var copy = GameObject.Instantiate(go, CanvasRoot.transform);
        // Moves the copy off the original, so the tap at 500 can reach only the copy.
        copy.transform.localPosition = new Vector3(500, 0, 0);
        Tap(new Vector2(500, 0));

        Assert.Empty(rec.Calls);
        Assert.Equal(new[] { "Count 7" }, copy.GetComponent<Recorder>()!.Calls);
        Assert.Equal(0, code);
    }

    [Fact]
    public void SteadyPointerFramesAllocateNothing()
    {
        // Overlapping buttons give the hit test a number of candidates to go through in each
        // frame.
        for (int i = 0; i < 20; i++) El("E" + i, CanvasRoot, i * 10, 0, 50, 50).AddComponent<Button>();
        var pad = El("Pad", CanvasRoot, -600, -300, 300, 300);
        var counter = pad.AddComponent<CountingHandler>();
        // Presses and starts the drag beforehand, so first-time work is not measured.
        for (int i = 0; i < 5; i++) Pointer(new Vector2(-600 + i, -300), true);
        Assert.Equal(0, AllocationProbe.SteadyBytes(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                Input.BeginFrame();
                // Alternates between two points one unit apart, because a pointer that stands
                // still sends no drag event. The count at the end proves that drags did happen.
                Input.SetPointer(TopLeft(new Vector2(-600 + (i % 2), -300)), true);
                EventSystem.Update(1f / 60f);
                EventSystem.IsPointerOverGameObject();
            }
        }));
        Assert.True(counter.Drags >= 50);
    }
}
