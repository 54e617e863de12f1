/*
 * Checks the moving and striking hazards: cars, asteroids, fire vent, turret, bumper, dragon,
 * glider and saucer. HazardModels builds most of them, and the HazardSim helpers Run and RunTo
 * advance the simulated clock, by a span or up to a time. Contacts are sent straight to the object
 * through Engine.Dispatch calls, so bodies need not really meet. The times given to RunTo count
 * from the reset in the constructor, so adding a frame before them shifts a test.
 */
using System.Numerics;
using Rollcourse.Platform;
using static Rollcourse.Game.Tests.Hazards.HazardSim;

namespace Rollcourse.Game.Tests.Hazards;

[Collection("Engine")]
public class ActorTests
{
    public ActorTests() => Engine.ResetAll();

    [Fact]
    public void A_car_without_loop_heads_back_to_the_first_waypoint_for_one_frame_and_stops()
    {
        var wps = Row(3, "Wp");
        wps[0].transform.position = new Vector3(0, 0, 0);
        wps[1].transform.position = new Vector3(0, 0, 1);
        wps[2].transform.position = new Vector3(0, 0, 2);
        var car = HazardModels.BuildCar(null);
        var driver = car.GetComponent<wpobstacle>()!;
        driver.waypoints = new List<Transform?> { wps[0].transform, wps[1].transform, wps[2].transform };
        driver.speed = 6f;
        // The radius is far smaller than one step of 6 * Dt, so the car has to land on its
        // waypoints instead of merely passing close. The time limit in the loop only keeps a car
        // that never stops from hanging the test.
        driver.waypointRadius = 0.01f;
        while (driver.enabled && Time.time < 5f) Engine.Frame(Dt);
        Assert.False(driver.enabled);
        var stop = car.transform.position;
        // After the last waypoint the target index wraps to 0 and the car still moves once towards
        // it before it is switched off. It therefore rests one step short of z = 2, at 2 - 6 * Dt.
        Assert.Equal(0, driver.targetwaypoint);
        Assert.InRange(stop.Z, 2f - 6f * Dt - 1e-3f, 2f - 6f * Dt + 1e-3f); // one frame back towards the first
        Run(1f);
        Assert.Equal(stop, car.transform.position);
    }

    [Fact]
    public void A_car_waits_for_its_trigger()
    {
        var car = HazardModels.BuildCar(null);
        var driver = car.GetComponent<wpobstacle>()!;
        var wp = Obj("Wp");
        wp.transform.position = new Vector3(10, 0, 0);
        driver.waypoints.Add(wp.transform);
        driver.speed = 1f;
        var trig = Obj("Trig").AddComponent<TrigAICars>();
        trig.Waypoint_Script = driver;
        // The car has a waypoint and a speed but must stay put until the ball enters the volume.
        // After that, one second at 1 unit per second brings it close to x = 1; the 0.9 leaves
        // room for a late first frame.
        Run(1f);
        Assert.Equal(Vector3.Zero, car.transform.position);
        Engine.DispatchTriggerEnter(trig.gameObject, Visitor("Player"));
        Run(1f);
        Assert.True(car.transform.position.X > 0.9f);
        Assert.Equal(HazardModels.CarTag, car.tag);
    }

    [Fact]
    public void An_asteroid_past_the_end_of_its_row_wraps_in_the_same_frame()
    {
        var right = HazardModels.BuildAsteroid(null);
        // The speed is a distance per frame, not per second: -99.9 - 0.6 = -100.5 in this single
        // frame. The rock then reappears at exactly 100, without the overshoot, and keeps its
        // height and depth. The left row mirrors this.
        right.transform.localPosition = new Vector3(-99.9f, 1f, 2f);
        var left = HazardModels.BuildAsteroid(null);
        left.transform.localPosition = new Vector3(99.9f, 1f, 2f);
        var m = Obj("Rows").AddComponent<AsteroidMovement>();
        m.astrdsRight.Add(right);
        m.astrdsLeft.Add(left);
        m.speed = 0.6f;
        Engine.Frame(Dt);
        Assert.Equal(new Vector3(100f, 1f, 2f), right.transform.localPosition);
        Assert.Equal(new Vector3(-100f, 1f, 2f), left.transform.localPosition);
        Assert.Equal(new Vector3(0.6f, 0, 0), m.astrdspeed);
    }

    [Fact]
    public void The_vent_is_harmless_for_eight_seconds_then_burns_in_cycles()
    {
        var vent = HazardModels.BuildFireVent(null);
        var fire = vent.GetComponent<DragonFire>()!;
        // A negative value means not seen yet, so the loop records only the first frame on which
        // each thing happens.
        float firstHarm = -1f, firstFlame = -1f;
        while (Time.time < 15.5f)
        {
            Engine.Frame(Dt);
            if (firstFlame < 0f && fire._Fire!.isPlaying) firstFlame = Time.time;
            if (firstHarm < 0f && fire.Colliderr!.enabled) firstHarm = Time.time;
        }
        // The flame shows at about 6 s and the collider follows at about 8 s, so the fire can be
        // seen for two seconds before it harms.
        Assert.InRange(firstFlame, 5.95f, 6.05f);
        Assert.InRange(firstHarm, 7.95f, 8.05f);
        Assert.Equal(HazardModels.StrikeTag, fire.Fire_Cold!.tag);
        // 15.5 s: dark since 15 s.
        Assert.False(fire.Colliderr!.enabled);
        Assert.False(fire._Fire!.isPlaying);
    }

    [Fact]
    public void The_turret_fires_every_second_from_two_seconds_and_each_shot_lives_three()
    {
        var turret = HazardModels.BuildLaserTurret(null);
        // Counts only active objects with the strike tag, so a spent shot drops out whether it is
        // destroyed or just switched off.
        int Shots() => GameObject.FindGameObjectsWithTag(HazardModels.StrikeTag).Count(g => g.activeInHierarchy);
        RunTo(1.95f);
        Assert.Equal(0, Shots());
        RunTo(2.05f);
        Assert.Equal(1, Shots());
        // Shots leave at 2, 3 and 4 s, which makes three. By 7.55 s six have left, and those from
        // 2, 3 and 4 s ended at 5, 6 and 7 s, so three remain.
        RunTo(4.55f);
        Assert.Equal(3, Shots());
        RunTo(7.55f);
        Assert.Equal(3, Shots()); // steady: one born and one gone each second
        Assert.NotNull(turret.GetComponent<LaserShoot>());
    }

    [Fact]
    public void The_bumper_blasts_the_ball_on_every_contact()
    {
        var bumper = HazardModels.BuildBumper(null);
        var ball = Obj("Ball", "Player");
        ball.transform.position = new Vector3(3f, 0f, 0f); // clear of the bumper: only the blast moves it
        var body = ball.AddComponent<Rigidbody>();
        body.useGravity = false;
        var col = ball.AddComponent<SphereCollider>();
        Engine.Frame(Dt);
        var hit = new Collision { collider = col };
        // The contact is dispatched by hand because the ball is placed out of reach. Gravity is
        // off as well, so the speed along x comes from the blast alone.
        Engine.DispatchCollisionEnter(bumper, hit);
        Run(0.1f);
        float v1 = body.velocity.X;
        Assert.True(v1 > 0f, "pushed away from the bumper");
        Engine.DispatchCollisionEnter(bumper, hit);
        Run(0.1f);
        Assert.True(body.velocity.X > v1 + 4f, $"a second contact blasts again: {v1} then {body.velocity}");
        // Nothing is asserted after this contact with something other than the ball: the test
        // passes if handling it throws no exception.
        Engine.DispatchCollisionEnter(bumper, new Collision { collider = Visitor("GiftBox") });
    }

    [Fact]
    public void The_dragon_flies_its_loop_and_cross_fades_the_clips_in_order()
    {
        var dragon = HazardModels.BuildDragon(null, firstPos: 3f, backPosition: 0.5f, delayTime: 0f);
        var d = dragon.GetComponent<dragnanimNEW>()!;
        foreach (var n in HazardModels.DragonClips) Assert.NotNull(d.anim!.GetClip(n));
        Engine.Frame(Dt);
        Assert.False(d.flyfire!.activeSelf);
        RunTo(2.1f);
        Assert.True(d.anim!.IsPlaying("fly"));
        // The breath clip starts well before the flame object is switched on, so the clip is
        // checked at 6.1 s with the flame still off and the flame only at 6.9 s.
        RunTo(6.1f);
        Assert.True(d.anim.IsPlaying("fly_breath"));
        Assert.False(d.flyfire.activeSelf);
        RunTo(6.9f);
        Assert.True(d.flyfire.activeSelf); // 4.8 s after anim3
        RunTo(10.1f);
        Assert.True(d.anim.IsPlaying("fly"));
        Assert.False(d.flyfire.activeSelf);

        // Pending calls of the flight are dropped first, or they would cut into the ground
        // sequence started by hand. Counted from anim6, the checks below fall at 3.05, 3.55, 6.05,
        // 9.05 and 9.65 s, each a little after its change is due.
        d.CancelInvoke();
        d.anim6();
        Assert.True(d.anim.IsPlaying("groundStomp"));
        Run(3.05f);
        Assert.True(d.anim.IsPlaying("stand_breath"));
        Run(0.5f);
        Assert.True(d.standfly!.activeSelf);
        Run(2.5f);
        Assert.True(d.anim.IsPlaying("idle_lookaround"));
        Assert.False(d.standfly.activeSelf);
        Run(3f);
        Assert.True(d.anim.IsPlaying("flyBegin"));
        Run(0.6f);
        Assert.True(d.anim.IsPlaying("fly"), $"at {Time.time}: flyBegin {d.anim.IsPlaying("flyBegin")} playing {d.anim.isPlaying} pending {d.IsInvoking("anim3")}");
    }

    [Fact]
    public void A_touched_glider_waits_its_delay_then_eases_into_the_target_pose()
    {
        var target = Obj("Target");
        target.transform.position = new Vector3(0f, 0f, 10f);
        var glider = HazardModels.BuildGlider(null, target.transform, delay: 1f);
        var c = glider.GetComponent<circlecomponent>()!;
        Run(0.5f);
        // Any visitor sets the glider off, even an untagged one. After 0.9 s of the 1 s delay it
        // must not have moved at all.
        Engine.DispatchCollisionEnter(glider, new Collision { collider = Visitor("Untagged") });
        Run(0.9f);
        Assert.Equal(Vector3.Zero, glider.transform.position);
        Run(5f);
        Assert.True(c.canRotate);
        // The movement eases out towards z = 10, so the test asks for more than 9 and not for the
        // exact end.
        Assert.True(glider.transform.position.Z > 9f);

        // A circlepoint with the same target stays where it is, even when the ball touches it.
        var point = Obj("Point").AddComponent<circlepoint>();
        point.targetObj = target.transform;
        Engine.DispatchCollisionEnter(point.gameObject, new Collision { collider = Visitor("Player") });
        Run(2f);
        Assert.Equal(Vector3.Zero, point.transform.position);
    }

    [Fact]
    public void The_saucer_comes_over_the_ball_only_after_the_finish()
    {
        var ball = Obj("Ball", "Player");
        ball.transform.position = new Vector3(1f, 2f, 3f);
        var saucer = HazardModels.BuildSaucer(null);
        var ufo = UfoController.Instance!;
        Assert.Same(saucer.GetComponent<UfoController>(), ufo);
        StaticVariables.Is_LevelComplete = false;
        ufo.ComeSourcer();
        Assert.Equal(Vector3.Zero, saucer.transform.position);
        StaticVariables.Is_LevelComplete = true;
        ufo.ComeSourcer();
        // The saucer stops 5 above the ball and 2 further along z: (1, 2 + 5, 3 + 2). The same
        // call before the level was complete left it at the origin.
        Assert.Equal(new Vector3(1f, 7f, 5f), saucer.transform.position);
    }
}
