using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>How every gate's door moves: it springs open to its open height and slides shut to its closed one.</summary>
internal static class GateMotion
{
    public static void Open(GameObject? gate, float height)
    {
        if (gate == null) return;
        Tween.MoveTo(gate, new TweenArgs { Y = height, Local = true, Duration = 0.75f, Delay = 0.2f, Ease = Ease.Spring });
    }

    public static void Close(GameObject? gate, float height)
    {
        if (gate == null) return;
        Tween.MoveTo(gate, new TweenArgs { Y = height, Local = true, Duration = 0.5f, Ease = Ease.Linear });
    }
}

/// <summary>
/// A key gate on a trigger volume: open at first, shut in front of a ball that lacks keys, open for good
/// (collider off) for a ball that has them all. Members differ only in the gate's two heights.
/// </summary>
public abstract class KeyGate : Component
{
    public GameObject? Gate;

    public abstract float OpenHeight { get; }
    public abstract float ClosedHeight { get; }

    protected override void Start() => DoorOpen();

    public void DoorOpen() => GateMotion.Open(Gate, OpenHeight);

    public void DoorClose() => GateMotion.Close(Gate, ClosedHeight);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        var key = GameManager.Instance?.Key;
        if (GameManager.AllKeysCollected)
        {
            DoorOpen();
            var box = Gate?.GetComponent<BoxCollider>();
            if (box != null) box.enabled = false;
            key?.SetActive(false);
        }
        else
        {
            DoorClose();
            key?.SetActive(true);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        GameManager.Instance?.Key?.SetActive(false);
    }
}

public class GateLevelTwo : KeyGate { public override float OpenHeight => -16f; public override float ClosedHeight => 7f; }
public class GateLevelThree : KeyGate { public override float OpenHeight => -30f; public override float ClosedHeight => -7f; }
public class GateLevelFour : KeyGate { public override float OpenHeight => -64.5f; public override float ClosedHeight => -41f; }
public class GateLevelFive : KeyGate { public override float OpenHeight => -18.5f; public override float ClosedHeight => 2.25f; }
public class GateLevelSix : KeyGate { public override float OpenHeight => -233.7f; public override float ClosedHeight => -210.7f; }
public class GateLevelSeven : KeyGate { public override float OpenHeight => -112f; public override float ClosedHeight => -90f; }
public class GateLevelEight : KeyGate { public override float OpenHeight => -248f; public override float ClosedHeight => -260f; }
public class GateLevelNine : KeyGate { public override float OpenHeight => -248f; public override float ClosedHeight => -260f; }
public class GateLevelTen : KeyGate { public override float OpenHeight => -50f; public override float ClosedHeight => -21.5f; }

/// <summary>The simpler gate of level 1: it follows the key flag on every entry and never frees the way for good.</summary>
public class LevelOne_GamePlay : Component
{
    public GameObject? Gate;
    public const float OpenHeight = -0.4f, ClosedHeight = 0.3f;

    protected override void Start()
    {
        if (Gate == null) return;
        Tween.MoveTo(Gate, new TweenArgs { Y = OpenHeight, Local = true, Duration = 0.5f, Delay = 1f, Ease = Ease.Spring });
    }

    public void DoorOpen() => GateMotion.Open(Gate, OpenHeight);

    public void DoorClose() => GateMotion.Close(Gate, ClosedHeight);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        if (GameManager.AllKeysCollected) DoorOpen();
        else DoorClose();
    }
}

/// <summary>Swings the two doors of the starting gate open once, 2 s after the level starts.</summary>
public class StartingGateAnim : Component
{
    public GameObject? RightSide, LeftSide, LeftPipe;

    protected override void Start() => Invoke(nameof(OpenDoors), 2f);

    public void OpenDoors()
    {
        if (RightSide != null) Tween.RotateTo(RightSide, new TweenArgs { X = 270f, Y = 0f, Z = 0f, Duration = 0.5f, Ease = Ease.Spring });
        if (LeftSide != null) Tween.RotateTo(LeftSide, new TweenArgs { X = 265f, Y = 180f, Z = 0f, Duration = 0.5f, Ease = Ease.Spring });
    }
}

/// <summary>Placed on level 1's gate object; it has no behaviour.</summary>
public class GateLevelOne : Component { }
