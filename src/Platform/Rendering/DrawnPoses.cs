using System.Numerics;

namespace Rollcourse.Platform;

/// <summary>
/// Where things are drawn, as against where they are. Bodies (and a camera that follows the ball in the
/// fixed step) move only in the 0.02 s physics step, so at 60 frames a second every sixth frame would
/// show no motion and the next a double step: a hitch ten times a second. This keeps the pose each body
/// and the main camera had after each of the last two steps and, when asked for a frame, blends them by
/// how far game time has run past the last step. Game state is only read, never written: logic, physics,
/// routes and replays are the same with it on or off; only the picture trails the simulation by at most
/// one step. Something moved outside the step (by a tween, by an Update, a respawn) is drawn where it is.
/// </summary>
public static class DrawnPoses
{
    /// <summary>A step longer than this (metres) is a teleport and is drawn at once, not swept through.</summary>
    public const float SnapDistance = 3f;

    struct Record
    {
        public Transform T;
        public Vector3 PrevPos, Pos;
        public Quaternion PrevRot, Rot;
        public int PrevStep, Step;
    }

    static Record[] _records = new Record[64];
    static int _count;
    static readonly Dictionary<Transform, int> Index = new();
    /// <summary>Transforms of this frame's blended subtrees, to the delta that brings their pose to the drawn one.</summary>
    static readonly Dictionary<Transform, int> Moved = new();
    static Matrix4x4[] _deltas = new Matrix4x4[64];
    static int _deltaCount;
    static readonly List<int> Stale = new();
    static int _step;
    static bool _enabled;
    static Transform? _camera;
    static Vector3 _camPos;
    static Quaternion _camRot = Quaternion.Identity;
    static bool _camBlended;

    /// <summary>On from the window host; headless runs draw nothing and keep it off.</summary>
    public static bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            if (value) Engine.AddFixedSystem("drawn poses", _ => Record_());
        }
    }

    /// <summary>How far game time has run past the last fixed step, in steps (0..1).</summary>
    public static float Alpha => Math.Clamp((Time.time - Time.fixedTime) / Time.FixedDeltaTime, 0f, 1f);

    static void Record_()
    {
        if (!_enabled) return;
        _step++;
        var bodies = PhysicsWorld.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.isActiveAndEnabled) Keep(rb.transform);
        }
        var cam = Camera.main;
        if (cam != null) Keep(cam.transform);
        // Forget what was not seen for a while (destroyed, switched off, no longer a body).
        if ((_step & 63) == 0)
        {
            foreach (var (t, i) in Index)
                if (_records[i].Step < _step - 2) Stale.Add(i);
            if (Stale.Count > 0) Compact();
        }
    }

    static void Keep(Transform t)
    {
        if (!Index.TryGetValue(t, out int i))
        {
            if (_count == _records.Length) Array.Resize(ref _records, _count * 2);
            i = _count++;
            Index[t] = i;
            _records[i] = new Record { T = t, Step = int.MinValue };
        }
        ref var r = ref _records[i];
        if (r.Step == _step) return;
        r.PrevPos = r.Pos; r.PrevRot = r.Rot; r.PrevStep = r.Step;
        r.Pos = t.position; r.Rot = t.rotation; r.Step = _step;
    }

    static void Compact()
    {
        Stale.Sort();
        for (int k = Stale.Count - 1; k >= 0; k--)
        {
            int i = Stale[k];
            Index.Remove(_records[i].T);
            int last = --_count;
            if (i != last)
            {
                _records[i] = _records[last];
                Index[_records[i].T] = i;
            }
            _records[last] = default;
        }
        Stale.Clear();
    }

    /// <summary>
    /// Works out this frame's drawn poses; call once per drawn frame, after the engine frame, before
    /// asking for <see cref="World"/> or <see cref="CameraPose"/>.
    /// </summary>
    public static void BeginFrame()
    {
        Moved.Clear();
        _deltaCount = 0;
        var cam = Camera.main;
        _camera = cam?.transform;
        _camBlended = false;
        if (!_enabled) return;
        float a = Alpha;
        for (int i = 0; i < _count; i++)
        {
            ref var r = ref _records[i];
            if (!Blend(ref r, a, out var pos, out var rot)) continue;
            if (r.T == _camera)
            {
                _camPos = pos; _camRot = rot; _camBlended = true;
                continue;
            }
            // Drawn = current world · inverse(current pose) · blended pose, for the body and all under it.
            var cur = Matrix4x4.CreateFromQuaternion(r.Rot) * Matrix4x4.CreateTranslation(r.Pos);
            Matrix4x4.Invert(cur, out var inv);
            if (_deltaCount == _deltas.Length) Array.Resize(ref _deltas, _deltaCount * 2);
            _deltas[_deltaCount] = inv * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
            MarkTree(r.T, _deltaCount);
            _deltaCount++;
        }
    }

    /// <summary>The blended pose of a record, or false when it is to be drawn where it is.</summary>
    static bool Blend(ref Record r, float a, out Vector3 pos, out Quaternion rot)
    {
        pos = r.Pos; rot = r.Rot;
        if (r.Step != _step || r.PrevStep != _step - 1 || r.T.gameObject.IsDestroyed) return false;
        // Moved since the step by something else: that pose wins.
        if (r.T.position != r.Pos || r.T.rotation != r.Rot) return false;
        if (Vector3.DistanceSquared(r.PrevPos, r.Pos) > SnapDistance * SnapDistance) return false;
        pos = Vector3.Lerp(r.PrevPos, r.Pos, a);
        rot = Quaternion.Slerp(r.PrevRot, r.Rot, a);
        return r.PrevPos != r.Pos || r.PrevRot != r.Rot;
    }

    static void MarkTree(Transform t, int delta)
    {
        // A body inside another body's tree keeps its own blend.
        if (!Moved.TryAdd(t, delta)) return;
        for (int i = 0; i < t.childCount; i++) MarkTree(t.GetChild(i), delta);
    }

    /// <summary>The world matrix to draw a transform with this frame.</summary>
    public static Matrix4x4 World(Transform t)
    {
        var m = t.localToWorldMatrix;
        return Moved.Count > 0 && Moved.TryGetValue(t, out int d) ? m * _deltas[d] : m;
    }

    /// <summary>The position to draw a transform at this frame.</summary>
    public static Vector3 Position(Transform t) =>
        Moved.Count > 0 && Moved.TryGetValue(t, out int d) ? Vector3.Transform(t.position, _deltas[d]) : t.position;

    /// <summary>The pose to draw the scene from with this camera this frame.</summary>
    public static void CameraPose(Camera cam, out Vector3 position, out Quaternion rotation)
    {
        var t = cam.transform;
        if (_camBlended && t == _camera) { position = _camPos; rotation = _camRot; return; }
        position = t.position;
        rotation = t.rotation;
    }

    /// <summary>Like <see cref="Camera.WorldToScreenPoint"/>, from the drawn camera pose.</summary>
    public static Vector3 WorldToScreenPoint(Camera cam, Vector3 world)
    {
        CameraPose(cam, out var pos, out var rot);
        var local = Vector3.Transform(world - pos, Quaternion.Inverse(rot));
        float z = local.Z;
        float f = 1f / MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad);
        float div = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float nx = local.X * f / cam.aspect / div;
        float ny = local.Y * f / div;
        return new Vector3((nx + 1f) * 0.5f * Screen.width, (ny + 1f) * 0.5f * Screen.height, z);
    }

    [ResetStatics]
    internal static void Reset()
    {
        Array.Clear(_records, 0, _count);
        _count = 0;
        Index.Clear();
        Moved.Clear();
        Stale.Clear();
        _deltaCount = 0;
        _step = 0;
        _camera = null;
        _camBlended = false;
    }
}
