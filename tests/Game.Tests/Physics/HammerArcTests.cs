using System.Numerics;
using Rollcourse.Platform;

namespace Rollcourse.Game.Tests.Physics;

/// <summary>
/// A swinging hammer's collider must stay on the arc the player sees: the steps' poses are read between
/// frames already drawn, never guessed past the last one, so an eased leg that stops at the top of its arc
/// does not fling the collider beyond it.
/// </summary>
[Collection("Engine")]
public class HammerArcTests
{
    static float AngleX(Quaternion q)
    {
        if (q.W < 0f) q = -q;
        return 2f * MathF.Atan2(q.X, q.W) * 180f / MathF.PI;
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    [InlineData(144)]
    public void The_hammer_collider_stays_within_a_degree_of_the_visible_arc(int fps)
    {
        Engine.ResetAll();
        try
        {
            var pivot = new GameObject("Hammer");
            pivot.transform.position = new Vector3(0f, 4.4f, 0f);
            pivot.AddComponent<HammerLeftRight>().MySutthi = pivot;
            var head = new GameObject("HammerHead");
            head.transform.SetParent(pivot.transform, false);
            head.transform.localPosition = new Vector3(0f, -3.75f, 0f);
            head.transform.localScale = new Vector3(0.6f, 0.9f, 4.2f);
            var box = head.AddComponent<BoxCollider>();

            float seenMin = float.MaxValue, seenMax = float.MinValue, bodyMin = float.MaxValue, bodyMax = float.MinValue;
            float worst = 0f;
            for (int i = 0; i < fps * 10; i++)
            {
                Engine.Frame(1f / fps);
                float seen = AngleX(pivot.transform.rotation);
                seenMin = MathF.Min(seenMin, seen);
                seenMax = MathF.Max(seenMax, seen);
                if (box.Body is not { } body || Time.time < 4f) continue;
                var o = body.Orientation;
                float physical = AngleX(new Quaternion(o.X, o.Y, o.Z, o.W));
                bodyMin = MathF.Min(bodyMin, physical);
                bodyMax = MathF.Max(bodyMax, physical);
            }
            worst = MathF.Max(seenMin - bodyMin, bodyMax - seenMax);
            Assert.InRange(seenMax - seenMin, 84f, 86f);   // it really swung its 85 degrees
            Assert.True(worst <= 1f, $"{fps} FPS: the collider swung {bodyMin:0.0} to {bodyMax:0.0} degrees, the hammer {seenMin:0.0} to {seenMax:0.0}");
        }
        finally { Engine.ResetAll(); }
    }
}
