/*
 * Assembles a small game scene from objects made in code, so a test can play a run without loading
 * scene content. Build stores the chosen level and ball in static variables, creates and links the
 * objects inside one engine batch, closes the batch, takes the course from the manager and runs
 * one frame. A test then drives the scene: Enter and Hit hand contacts straight to the engine's
 * dispatch, and Frames moves time on. Because the selection is static, a later Build changes it
 * for an earlier scene too.
 */
using System.Numerics;
using Rollcourse.Platform;

namespace Rollcourse.Game.Tests;

/// <summary>A small game scene built in code: manager, pages, texts, ball, camera, clock, registry and a course.</summary>
internal sealed class RaceScene
{
    public GameManager Gm = null!;
    public GameObject Ball = null!;
    public PlayerController Player = null!;
    public Rigidbody Body = null!;
    public CameraController Cam = null!;
    public TimerScript Clock = null!;
    public LevelCompletePage CompletePage = null!;
    public ButtonClickEvents Buttons = null!;
    public GameObject Course = null!;

    public static GameObject Obj(string name, string tag = "Untagged", Transform? parent = null)
    {
        var g = new GameObject(name) { tag = tag };
        if (parent != null) g.transform.SetParent(parent, false);
        return g;
    }

    static Text TextObj(string name) => Obj(name).AddComponent<Text>();

    /// <summary>Builds the scene for <paramref name="level"/>; <paramref name="course"/> fills the course root before it is cloned.</summary>
    public static RaceScene Build(int level, int ball = 1, Action<GameObject>? course = null, int courseCount = 10)
    {
        // The selection has to be in place before the manager exists, because Build hands it
        // neither the level nor the ball in any other way.
        StaticVariables.my_levelSelected = level;
        StaticVariables.my_ballSelected = ball;
        var s = new RaceScene();
        Engine.BeginBatch();
        try
        {
            var levels = new GameObject?[courseCount];
            for (int i = 0; i < courseCount; i++)
            {
                var root = Obj("Level" + (i + 1));
                // Levels count from 1 and the array from 0, so level 3 fills index 2. A level
                // outside the array, such as 15 with two courses, matches no root and the callback
                // never runs.
                if (i == level - 1) course?.Invoke(root);
                levels[i] = root;
            }

            s.Ball = Obj("Ball", "Player");
            s.Body = s.Ball.AddComponent<Rigidbody>();
            s.Ball.AddComponent<SphereCollider>();
            s.Ball.AddComponent<MeshRenderer>();
            s.Player = s.Ball.AddComponent<PlayerController>();
            s.Player.myRBody = s.Body;

            var camObj = Obj("Main Camera", "MainCamera");
            s.Cam = camObj.AddComponent<CameraController>();
            s.Cam.Target = s.Ball.transform;

            s.Clock = Obj("Clock").AddComponent<TimerScript>();
            s.Clock.Text_Timer = s.Clock.gameObject.AddComponent<Text>();
            s.Clock.TimeType = TimeTypes.Decrement;
            s.Clock.TimeFormat = TimeFormats.MM_SS;

            var complete = Obj("LevelComplete_UI");
            s.CompletePage = complete.AddComponent<LevelCompletePage>();
            s.CompletePage.TotalCoins = TextObj("TotalCoins");
            var dbl = Obj("DoubleReward");
            dbl.AddComponent<Button>();
            // Index 5 has to be the object with the Button, because the double reward test looks
            // it up there. The other five have none.
            s.CompletePage.Btns = new GameObject?[] { Obj("b0"), Obj("b1"), Obj("b2"), Obj("b3"), Obj("b4"), dbl };
            var fail = Obj("LevelFail_UI");
            fail.AddComponent<LevelFailPage>();

            var gmObj = Obj("GameManager", "GameManager");
            s.Gm = gmObj.AddComponent<GameManager>();
            s.Gm.Levels = levels;
            s.Gm.my_playerBall = s.Ball;
            s.Gm.mat_Ball = new Material?[] { new Material { name = "ball1" }, new Material { name = "ball2" } };
            s.Gm.LevelComplete_UI = complete;
            s.Gm.LevelFail_UI = fail;
            s.Gm.Pause_UI = Obj("Pause_UI");
            s.Gm.Controls_UI = Obj("Controls_UI");
            s.Gm.SavePoint_UI = Obj("SavePoint_UI");
            s.Gm.HelpPopup_UI = Obj("HelpPopup_UI");
            s.Gm.MyCoins_Text = TextObj("Coins");
            s.Gm.MyStars_Text = TextObj("Stars");
            s.Gm.MyKeysText = TextObj("Keys");
            s.Gm.TaskTest = TextObj("Task");
            s.Gm.HelpMatter1 = Obj("HelpMatter1");
            s.Gm.HelpMatter2 = Obj("HelpMatter2");

            Obj("Registry").AddComponent<Savepoints>();
            s.Buttons = Obj("Buttons").AddComponent<ButtonClickEvents>();
        }
        finally { Engine.EndBatch(); }
        // Read only once the batch has closed. The course is a clone, so objects the callback
        // added to a root must be looked up here and not in Levels.
        s.Course = s.Gm.NewLevel!;
        Engine.Frame(1f / 60f);
        return s;
    }

    /// <summary>A trigger volume under the course, tagged <paramref name="tag"/>.</summary>
    public static GameObject Volume(GameObject parent, string name, string tag, Vector3 at)
    {
        var v = Obj(name, tag, parent.transform);
        v.transform.localPosition = at;
        v.AddComponent<BoxCollider>().isTrigger = true;
        return v;
    }

    /// <summary>The ball enters the first live object of the built course called <paramref name="name"/>.</summary>
    public void Enter(string name)
    {
        // A wrong name fails with that name in the message instead of a null reference. The
        // contact is dispatched directly, so the ball may be anywhere and no overlap is needed.
        var t = Course.transform.FindDeep(name) ?? throw new InvalidOperationException("no " + name);
        Engine.DispatchTriggerEnter(Ball, t.gameObject.GetComponent<Collider>()!);
    }

    public void Hit(string tag)
    {
        // Each call makes a new object, so two hits with one tag are contacts with two different
        // things.
        var other = Obj("Other", tag);
        var c = other.AddComponent<BoxCollider>();
        Engine.DispatchCollisionEnter(Ball, new Collision { collider = c });
    }

    public void CloseHelp() => Gm.Hide_Help();

    public static void Frames(int n)
    {
        // Steps are 1/60 s, so 60 frames make one second and 70 about 1.17 s, before any time
        // scale is applied.
        for (int i = 0; i < n; i++) Engine.Frame(1f / 60f);
    }
}
