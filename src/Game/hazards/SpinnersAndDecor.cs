using System.Numerics;
using Rollcourse.Platform;

namespace Rollcourse.Game;

#pragma warning disable CS8981 // course files name some of these components in lower case

public enum myEnum { x = 0, y = 1, z = 2 }
public enum Typee { Rotation = 0, Pendulum = 1 }
public enum RotationAxis { X = 0, Y = 1, Z = 2 }

/// <summary>The spinners that turn a fixed angle per frame stand still while the game is paused, like everything timed.</summary>
internal static class Spin
{
    public static bool Paused => Time.timeScale <= 0f;
}

/// <summary>Turns at <see cref="speed"/> degrees per second of game time about one local axis.</summary>
public class Rotate : Component
{
    public myEnum _myAxis;
    public float speed = 100f;

    protected override void Update()
    {
        Vector3 axis = _myAxis switch { myEnum.x => Vector3.UnitX, myEnum.y => Vector3.UnitY, myEnum.z => Vector3.UnitZ, _ => Vector3.Zero };
        if (axis == Vector3.Zero) return;
        transform.Rotate(axis * (speed * Time.deltaTime));
    }
}

/// <summary>Either turns by a fixed angle every frame, or swings ±<see cref="pendulum_dist"/> about its placed angle.</summary>
public class RotateObject : Component
{
    public Typee r_type;
    public RotationAxis axis = RotationAxis.Z;
    public float pendulum_dist = 1f;
    public float pendumum_time = 1f;
    public float speed;

    protected override void Start()
    {
        if (r_type != Typee.Pendulum) return;
        var e = transform.localEulerAngles;
        float a = Component(e);
        var start = With(e, a - pendulum_dist);
        transform.localEulerAngles = start;
        float to = a + pendulum_dist;
        var args = new TweenArgs { Local = true, Duration = pendumum_time, Ease = Ease.EaseInOutSine, Loop = LoopMode.PingPong };
        args = axis switch { RotationAxis.X => args with { X = to }, RotationAxis.Y => args with { Y = to }, _ => args with { Z = to } };
        Tween.RotateTo(gameObject, args);
    }

    protected override void Update()
    {
        if (r_type != Typee.Rotation || speed == 0f || Spin.Paused) return;
        transform.Rotate(With(Vector3.Zero, speed));
    }

    float Component(Vector3 e) => axis switch { RotationAxis.X => e.X, RotationAxis.Y => e.Y, _ => e.Z };
    Vector3 With(Vector3 e, float v) => axis switch { RotationAxis.X => e with { X = v }, RotationAxis.Y => e with { Y = v }, _ => e with { Z = v } };
}

/// <summary>Turns <see cref="speed"/> degrees about local y every frame.</summary>
public class MK_RotateObject : Component
{
    public float speed;
    protected override void Update()
    {
        if (!Spin.Paused) transform.Rotate(new Vector3(0f, speed, 0f));
    }
}

/// <summary>Turns (<see cref="_x"/>, <see cref="_y"/>, <see cref="_z"/>) degrees every frame.</summary>
public class tireRevolve : Component
{
    public float _x, _y, _z;
    protected override void Update()
    {
        if (!Spin.Paused) transform.Rotate(new Vector3(_x, _y, _z));
    }
}

/// <summary>Turns every globe half a degree about its local y every frame.</summary>
public class RotSphere : Component
{
    public GameObject?[] Globe = Array.Empty<GameObject?>();
    protected override void Update()
    {
        if (Spin.Paused) return;
        for (int i = 0; i < Globe.Length; i++) Globe[i]?.transform.Rotate(new Vector3(0f, 0.5f, 0f));
    }
}

/// <summary>Two wheels turned by repeating calls at the rate of the frame the stage started in.</summary>
public class StageAnim : Component
{
    public GameObject? R1, R2;
    public float spawnTime = 3f;

    protected override void Start()
    {
        InvokeRepeating(nameof(RotateWheelsRight), spawnTime, Time.deltaTime);
        InvokeRepeating(nameof(RotateWheelsLeft), spawnTime, Time.deltaTime);
    }

    public void RotateWheelsRight() => R1?.transform.Rotate(new Vector3(0f, 5f, 0f));
    public void RotateWheelsLeft() => R2?.transform.Rotate(new Vector3(0f, -0.5f, 0f));
}

/// <summary>A blade turned one degree about local x on every call of a repeating spin.</summary>
public class AxeBladeRotate : Component
{
    public GameObject? Rekkalu;
    public float spawnTime = 0.005f;

    protected override void Start() => AfterStat1();
    public void AfterStat1() => InvokeRepeating(nameof(RotateWheels), spawnTime, Time.deltaTime);
    public void RotateWheels() => Rekkalu?.transform.Rotate(new Vector3(1f, 0f, 0f));
}

/// <summary>Swings between its rotation and a target rotation forever, starting after a wait.</summary>
public class PendulumMovement : Component
{
    public float rotateToX, rotateToY, rotateToZ;
    public float delatTime;

    protected override void Start() => Invoke(nameof(Swing), delatTime);

    public void Swing() => Tween.RotateTo(gameObject, new TweenArgs
    {
        X = rotateToX, Y = rotateToY, Z = rotateToZ, Local = true, Duration = 2f, Ease = Ease.EaseInOutSine, Loop = LoopMode.PingPong,
    });
}

/// <summary>A sword that swings about local z to <see cref="rotateTo"/> and back forever.</summary>
public class rotateSward : Component
{
    public float rotateTo;
    public float delatTime;

    protected override void Start() => Invoke(nameof(Swing), delatTime);

    public void Swing() => Tween.RotateTo(gameObject, new TweenArgs
    {
        Z = rotateTo, Local = true, Duration = 2f, Ease = Ease.EaseInOutSine, Loop = LoopMode.PingPong,
    });
}

/// <summary>
/// Bobs between two offsets of its starting place on a sine of game time, so all bobbers of one speed
/// move in phase; a factor above 1 makes it rest at each end.
/// </summary>
public class MoveUpAndDown : Component
{
    public float speed = 1.5f;
    public float frictionFactor = 0.999f;
    public float factor = 1f;
    public Vector3 startPos, endPos;
    public bool isTriggerControled;
    public GameObject? MoveObj;
    [NonSerialized] public Vector3 qStart, qEnd;

    protected override void Start()
    {
        var p = transform.localPosition;
        qStart = p + startPos;
        qEnd = p + endPos;
    }

    protected override void Update()
    {
        if (isTriggerControled) return;
        float f = Math.Clamp((MathF.Sin(Time.time * speed) * factor + 1f) / 2f, 0f, 1f);
        transform.localPosition = Vector3.Lerp(qStart, qEnd, f);
    }
}

/// <summary>
/// Scrolls a texture of the object's material. The renderer carries one material, so index 0 is the only
/// one there is; any other index scrolls nothing.
/// </summary>
public class MaterialMover : Component
{
    public int materialIndex;
    public Vector2 uvAnimationRate = new(1f, 0f);
    public string textureName = "_MainTex";
    [NonSerialized] public Vector2 uvOffset;
    [NonSerialized] MeshRenderer? _renderer;

    protected override void Start() => _renderer = GetComponent<MeshRenderer>();

    protected override void LateUpdate()
    {
        uvOffset += uvAnimationRate * Time.deltaTime;
        if (materialIndex != 0) return;
        _renderer?.material?.SetTextureOffset(textureName, uvOffset);
    }
}

/// <summary>Two direction arrows that blink in turn every half second, from 5 s after the start.</summary>
public class DirectionPing : Component
{
    public GameObject?[] TwoArrows = Array.Empty<GameObject?>();

    protected override void Start() => Invoke(nameof(FirstOffOn), 5f);

    public void FirstOffOn()
    {
        Show(0, false); Show(1, true);
        Invoke(nameof(SecOffOn), 0.5f);
    }

    public void SecOffOn()
    {
        Show(1, false); Show(0, true);
        Invoke(nameof(FirstOffOn), 0.5f);
    }

    void Show(int i, bool on)
    {
        if (i < TwoArrows.Length) TwoArrows[i]?.SetActive(on);
    }
}

/// <summary>Placed on course objects; it has no behaviour.</summary>
public class NewBehaviourScript : Component { }

/// <summary>Placed on course objects; it has no behaviour.</summary>
public class SwingBall : Component { }

/// <summary>Placed on course objects; it has no behaviour.</summary>
public class SpawnBallMachine : Component { }
#pragma warning restore CS8981
