using System.Numerics;
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// The hazard gallery's camera: it stands at one of its viewpoints (keys 1 to 9 pick one, Tab the next) or,
/// after key 0, trails the ball. R puts the ball back on its start pad, whole again after a hammer hit.
/// </summary>
public sealed class GalleryCamera : Component
{
    public Transform?[] views = Array.Empty<Transform?>();
    /// <summary>Viewpoint shown; −1 follows the ball.</summary>
    public int view;
    public Rigidbody? ball;
    public Vector3 followOffset = new(0f, 6f, -9f);
    /// <summary>How fast the camera closes in on its pose, per second; 0 jumps.</summary>
    public float smoothing = 5f;

    [NonSerialized] Vector3 _spawn;
    [NonSerialized] Vector3 _spawnScale = Vector3.One;
    [NonSerialized] bool _placed;

    protected override void Start()
    {
        if (ball != null) { _spawn = ball.transform.position; _spawnScale = ball.transform.localScale; }
        Place(1f);
    }

    protected override void Update()
    {
        for (int k = 0; k < 9; k++)
            if (Input.GetKeyDown(KeyCode.Alpha1 + k) && k < views.Length) Show(k);
        if (Input.GetKeyDown(KeyCode.Alpha0)) Show(-1);
        if (Input.GetKeyDown(KeyCode.Tab) && views.Length > 0) Show(view + 1 >= views.Length ? 0 : view + 1);
        if (Input.GetKeyDown(KeyCode.R)) ResetBall();
    }

    public void Show(int index)
    {
        view = index;
        _placed = false;
    }

    public void ResetBall()
    {
        if (ball == null) return;
        ball.transform.position = _spawn;
        ball.transform.localScale = _spawnScale;
        ball.isKinematic = false; // a hammer or a gift box freezes the ball where it struck
        ball.velocity = Vector3.Zero;
        ball.angularVelocity = Vector3.Zero;
    }

    protected override void LateUpdate() => Place(smoothing > 0f ? Math.Clamp(smoothing * Time.deltaTime, 0f, 1f) : 1f);

    void Place(float f)
    {
        if (!_placed) f = 1f; // a new viewpoint is a cut, not a flight across the gallery
        _placed = true;
        if (view >= 0 && view < views.Length && views[view] is { } v)
        {
            transform.position = Vector3.Lerp(transform.position, v.position, f);
            transform.rotation = Quaternion.Slerp(transform.rotation, v.rotation, f);
        }
        else if (view < 0 && ball != null)
        {
            var at = ball.transform.position;
            transform.position = Vector3.Lerp(transform.position, at + followOffset, f);
            transform.LookAt(at + new Vector3(0f, 1f, 0f));
        }
    }
}

/// <summary>
/// Stands in for the race's key count so the gallery's key gates show every state: every
/// <see cref="period"/> seconds, from <see cref="delay"/> on, it flips between keys missing and all keys
/// collected, and says which on its label.
/// </summary>
public sealed class GalleryKeys : Component
{
    public float delay = 1f;
    public float period = 4f;
    public TextMesh? label;

    protected override void Start()
    {
        GameManager.AllKeysCollected = false;
        Show();
        InvokeRepeating(nameof(Flip), delay, period);
    }

    public void Flip()
    {
        GameManager.AllKeysCollected = !GameManager.AllKeysCollected;
        Show();
    }

    void Show()
    {
        if (label != null) label.text = GameManager.AllKeysCollected ? "keys: all collected" : "keys: missing";
    }
}

/// <summary>
/// Runs an operation by name on <see cref="target"/> after <see cref="delay"/> seconds, then every
/// <see cref="period"/> seconds (0: once). It plays the caller a hazard has in a race (the race manager on
/// a continue, an animation event) so the gallery shows operations nothing else calls.
/// </summary>
public sealed class GalleryCaller : Component
{
    public GameObject? target;
    [OperationName(nameof(target))]
    public string operation = "";
    public float delay = 1f;
    public float period;

    protected override void Start()
    {
        if (period > 0f) InvokeRepeating(nameof(Call), delay, period);
        else Invoke(nameof(Call), delay);
    }

    public void Call()
    {
        if (target != null && operation.Length > 0 && !target.SendMessage(operation))
            Log.Error($"GalleryCaller: {target.name} has no operation '{operation}'");
    }
}
