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
        Screen.SetSize(1920, 1080);
    }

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
        button.transform.localPosition = new Vector3(848, 468, 0);
        button.AddComponent<RectTransform>().size = new Vector2(112, 112);
        button.AddComponent<Image>();

        Pointer(new Vector2(960, 700), true);
        for (int i = 1; i <= 20; i++) Pointer(Vector2.Lerp(new Vector2(960, 700), new Vector2(1808, 72), i / 20f), true);
        Assert.True(s.Player.isPressed);
        Pointer(new Vector2(1808, 72), false);
        Assert.False(s.Player.isPressed);
        Assert.Equal(Vector3.Zero, s.Player.moveDirection);
        s.Body.useGravity = false;
        s.Body.velocity = Vector3.Zero;
        for (int i = 0; i < 30; i++) Pointer(new Vector2(1808, 72), false);
        Assert.True(new Vector2(s.Body.velocity.X, s.Body.velocity.Z).Length() < 0.01f, $"the ball is still pushed: {s.Body.velocity}");
    }

    [Fact]
    public void The_ground_probe_sees_ground_again_after_a_miss()
    {
        var s = RaceScene.Build(2);
        s.Body.isKinematic = true;
        var floor = RaceScene.Obj("Floor");
        floor.transform.position = new Vector3(0f, -20f, 0f);
        floor.transform.localScale = new Vector3(10f, 1f, 10f);
        floor.AddComponent<BoxCollider>();
        s.Ball.transform.position = new Vector3(0f, 0f, 0f);   // 19.5 m above the floor: nothing within 5 m
        RaceScene.Frames(150);
        Assert.False(PlayerController.Is_OnGround);
        s.Ball.transform.position = new Vector3(0f, -18f, 0f);
        RaceScene.Frames(20);
        Assert.True(PlayerController.Is_OnGround);
    }
}
