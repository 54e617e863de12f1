/*
 * Drives the ball and its camera through simulated pointer, key, pad and focus input, then reads
 * velocity, camera position and page state after a number of frames. Each test builds level 2 with
 * RaceScene and usually closes the help page before it measures. Where only the camera or the
 * ground probe matters, the ball is made kinematic so that it stays put; where a push is measured,
 * gravity is mostly switched off and the velocity zeroed, so that what remains comes from the
 * controls. Input, Screen, Time and PlayerController.Is_OnGround are static, so the constructor
 * resets the engine before each test.
 */
using System.Numerics;
using Rollcourse.Platform;

namespace Rollcourse.Game.Tests.Play;

/// <summary>The ball's controls as a desktop player meets them: swipes that end over a button, the ground probe.</summary>
[Collection("Engine")]
public sealed class ControlTests
{
    public ControlTests()
    {
        Engine.ResetAll();
        PlayerPrefs.Open(null);
        // The swipe test's pixel positions only match its button at this screen size.
        Screen.SetSize(1920, 1080);
    }

    /// <summary>
    /// Runs one frame with the pointer at a pixel position counted from the top left. BeginFrame
    /// comes first, so each call is a new input frame and a change of down reads as a press or a
    /// release.
    /// </summary>
    static void Pointer(Vector2 topLeft, bool down)
    {
        Input.BeginFrame();
        Input.SetPointer(topLeft, down);
        Engine.Frame(1f / 60f);
    }

    [Fact]
    public void A_swipe_released_over_a_button_stops_pushing()
    {
        var s = RaceScene.Build(2);
        var canvas = RaceScene.Obj("Canvas");
        canvas.AddComponent<Canvas>();
        var button = RaceScene.Obj("Pause", parent: canvas.transform);
        // Measured from the screen centre with y up: (960 + 848, 540 - 468) is pixel (1808, 72),
        // where the swipe ends. At 112 wide, the button covers x 1752 to 1864 and y 16 to 128.
        button.transform.localPosition = new Vector3(848, 468, 0);
        button.AddComponent<RectTransform>().size = new Vector2(112, 112);
        button.AddComponent<Image>();

        Pointer(new Vector2(960, 700), true);
        for (int i = 1; i <= 20; i++) Pointer(Vector2.Lerp(new Vector2(960, 700), new Vector2(1808, 72), i / 20f), true);
        Assert.True(s.Player.isPressed);
        Pointer(new Vector2(1808, 72), false);
        Assert.False(s.Player.isPressed);
        Assert.Equal(Vector3.Zero, s.Player.moveDirection);
        // With gravity off and the velocity zeroed, any sideways speed after the next 30 frames
        // can only come from a push that outlived the release.
        s.Body.useGravity = false;
        s.Body.velocity = Vector3.Zero;
        for (int i = 0; i < 30; i++) Pointer(new Vector2(1808, 72), false);
        Assert.True(new Vector2(s.Body.velocity.X, s.Body.velocity.Z).Length() < 0.01f, $"the ball is still pushed: {s.Body.velocity}");
    }

    [Fact]
    public void The_ground_probe_sees_ground_again_after_a_miss()
    {
        var s = RaceScene.Build(2);
        // Kinematic, so the ball hangs at the heights set below instead of falling to the floor.
        s.Body.isKinematic = true;
        var floor = RaceScene.Obj("Floor");
        floor.transform.position = new Vector3(0f, -20f, 0f);
        floor.transform.localScale = new Vector3(10f, 1f, 10f);
        floor.AddComponent<BoxCollider>();
        s.Ball.transform.position = new Vector3(0f, 0f, 0f);   // 19.5 m above the floor: nothing within 5 m
        RaceScene.Frames(150);
        Assert.False(PlayerController.Is_OnGround);
        // The floor's top is at y = -19.5, so the ball is now 1.5 m above it, well within the 5 m
        // reach.
        s.Ball.transform.position = new Vector3(0f, -18f, 0f);
        RaceScene.Frames(20);
        Assert.True(PlayerController.Is_OnGround);
    }

    [Fact]
    public void The_camera_swings_round_a_corner_over_half_a_second()
    {
        var s = RaceScene.Build(2);
        s.CloseHelp();
        s.Body.isKinematic = true;
        RaceScene.Frames(120);
        // Angle of the shown offset about the vertical axis: 0 is +Z, -90 is -X. Straight behind
        // the ball can come out as 180 or -180, hence the Abs in the first check.
        float Heading() => MathF.Atan2(s.Cam.ShownOffset.X, s.Cam.ShownOffset.Z) * 180f / MathF.PI;
        Assert.Equal(180f, MathF.Abs(Heading()), 1);      // behind the ball: offset (0, 3.5, -7)
        s.Cam.SlideView(1, 0);
        Assert.Equal(new Vector3(-7f, 3.5f, 0f), s.Cam.offSet);   // the turn itself is exact at once
        RaceScene.Frames(15);
        float mid = Heading();
        // The short way from 180 to -90 runs through -180 and -135. After a quarter of a second
        // the range shuts out both ends, so neither a jump nor a camera that has not started
        // passes.
        Assert.InRange(mid, -170f, -100f);                   // on the way from 180 to -90
        RaceScene.Frames(20);
        Assert.Equal(-90f, Heading(), 1);
    }

    [Fact]
    public void A_key_held_through_a_turn_keeps_pushing_the_way_it_pushed()
    {
        var s = RaceScene.Build(2);
        s.CloseHelp();
        s.Body.useGravity = false;
        s.Body.velocity = Vector3.Zero;
        Input.BeginFrame();
        Input.SetKey(KeyCode.UpArrow, true);
        RaceScene.Frames(30);
        var before = Vector3.Normalize(s.Body.velocity with { Y = 0f });
        s.Cam.SlideView(1, 0);
        // Clears the speed gained before the turn, so the next direction shows only what the held
        // key does afterwards.
        s.Body.velocity = Vector3.Zero;
        RaceScene.Frames(60);
        var held = Vector3.Normalize(s.Body.velocity with { Y = 0f });
        // A dot product above 0.99 means within about 8 degrees. If the ball never moved,
        // normalizing a zero vector gives NaN and the comparison fails, so a dead key cannot pass.
        Assert.True(Vector3.Dot(before, held) > 0.99f, $"pushed {held}, was {before}");
        // Let go and press again: now the key pushes the way the turned camera looks.
        Input.BeginFrame();
        Input.SetKey(KeyCode.UpArrow, false);
        // The controller needs frames with the key up; otherwise the next press would look like
        // the same hold.
        RaceScene.Frames(2);
        s.Body.velocity = Vector3.Zero;
        Input.BeginFrame();
        Input.SetKey(KeyCode.UpArrow, true);
        RaceScene.Frames(30);
        var again = Vector3.Normalize(s.Body.velocity with { Y = 0f });
        // A quarter turn gives a dot product near 0; 0.2 allows about 11 degrees either way. Abs
        // accepts both sides, so this does not check which way the turn went.
        Assert.True(MathF.Abs(Vector3.Dot(before, again)) < 0.2f, $"pushed {again} after the turn");
    }

    [Fact]
    public void The_camera_comes_in_front_of_a_wall_between_it_and_the_ball_and_glides_back_once_clear()
    {
        var s = RaceScene.Build(2);
        s.CloseHelp();
        s.Body.isKinematic = true;
        RaceScene.Frames(120);
        var ball = s.Ball.transform.position;
        // Baseline: the camera has settled at its full offset, about 7.83 m from the ball, before
        // the wall appears.
        Assert.True(Vector3.Distance(s.Cam.transform.position, ball + s.Cam.offSet) < 0.05f);
        var wall = RaceScene.Obj("Wall");
        wall.transform.position = ball + new Vector3(0f, 1.75f, -3.5f);   // halfway along the view line
        wall.transform.localScale = new Vector3(6f, 6f, 0.4f);
        wall.AddComponent<BoxCollider>();
        RaceScene.Frames(2);
        float d = Vector3.Distance(s.Cam.transform.position, ball);
        Assert.True(d < Vector3.Distance(wall.transform.position, ball), $"camera {d:0.00} m from the ball, behind the wall");
        // The wall is 0.4 thick, so its face towards the ball lies 0.2 beyond its centre; the
        // camera must be past that face, not inside the wall.
        Assert.True(s.Cam.transform.position.Z > wall.transform.position.Z + 0.2f);
        GameObject.Destroy(wall);
        RaceScene.Frames(2);
        // Still short of the full 7.83 m two frames after the wall is gone, so the camera is
        // gliding back.
        Assert.True(Vector3.Distance(s.Cam.transform.position, ball) < 7.5f);   // no jump back
        RaceScene.Frames(120);
        Assert.True(Vector3.Distance(s.Cam.transform.position, ball + s.Cam.offSet) < 0.05f);
    }

    [Fact]
    public void Losing_the_window_focus_opens_the_pause_page_only_in_a_live_run()
    {
        var s = RaceScene.Build(2);
        s.CloseHelp();
        RaceScene.Frames(2);
        Engine.SendApplicationPause(true);
        Assert.True(s.Gm.Pause_UI!.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        Engine.SendApplicationPause(false);       // back in focus: the pause page waits for the player
        Assert.True(s.Gm.Pause_UI.activeSelf);
        // The pause page must be closed here, or the last check could not tell whether the second
        // focus loss opened it again.
        s.Buttons.ResumeBtn_Pressed();
        s.Gm.LevelFail_UI!.SetActive(true);
        Engine.SendApplicationPause(true);        // a result page is up: nothing to pause
        Assert.False(s.Gm.Pause_UI.activeSelf);
    }

    [Fact]
    public void The_on_screen_pad_steers_the_ball()
    {
        var s = RaceScene.Build(2);
        s.CloseHelp();
        var pad = RaceScene.Obj("Joystick").AddComponent<Virtualjoystick>();
        s.Player._VirtualRight = pad;
        s.Body.useGravity = false;
        RaceScene.Frames(2);
        s.Body.velocity = Vector3.Zero;
        // Written straight into the pad, so this covers the way from pad to ball, not the dragging
        // of the knob.
        pad.inputvector = new Vector3(0f, 0f, 1f);   // knob pushed up: forward, away from the camera
        RaceScene.Frames(30);
        var v = s.Body.velocity with { Y = 0f };
        var forward = Vector3.Normalize(s.Cam.transform.forward with { Y = 0f });
        // The velocity is not normalized, so the dot product is the speed along the view: more
        // than 1 m/s is required.
        Assert.True(Vector3.Dot(v, forward) > 1f, $"pad held up for half a second: velocity {v}");
    }

    [Fact]
    public void Decor_between_the_camera_and_the_ball_is_drawn_see_through_while_it_is_in_the_way()
    {
        var s = RaceScene.Build(2);
        s.CloseHelp();
        s.Body.isKinematic = true;
        RaceScene.Frames(120);
        var ball = s.Ball.transform.position;
        var beam = RaceScene.Obj("GateBeam");
        beam.transform.position = ball + new Vector3(0f, 1.75f, -3.5f);
        beam.transform.localScale = new Vector3(6f, 0.6f, 0.6f);
        // Kept so that the checks can compare by reference: the renderer must be given another
        // material while the beam is in the way, and this very instance back afterwards.
        var own = new Material { name = "wood" };
        var r = beam.AddComponent<MeshRenderer>();
        r.material = own;
        RaceScene.Frames(2);
        Assert.NotSame(own, r.material);
        Assert.True(r.material!.color.a < 0.5f);
        Assert.True(Vector3.Distance(s.Cam.transform.position, ball + s.Cam.offSet) < 0.05f);   // no collider: the camera stays put
        beam.transform.position += new Vector3(0f, 10f, 0f);
        RaceScene.Frames(2);
        Assert.Same(own, r.material);
    }
}
