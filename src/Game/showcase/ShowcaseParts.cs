using System.Numerics;
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// Shuttles its object between where it stands and <see cref="offset"/> away, for ever, with an eased
/// ping-pong tween: the simplest moving platform, used by the engine showcase scene.
/// </summary>
public sealed class PlatformShuttle : Component
{
    public Vector3 offset = new(0f, 0f, 6f);
    public float duration = 3f;
    public float delay = 1f;
    public Ease ease = Ease.EaseInOutSine;

    protected override void Start()
    {
        var target = transform.localPosition + offset;
        Tween.MoveTo(gameObject, new TweenArgs(target) { Local = true, Duration = duration, Delay = delay, Ease = ease, Loop = LoopMode.PingPong });
    }
}

/// <summary>Shows <see cref="enterText"/> on a UI text while the player's ball is inside this trigger volume.</summary>
public sealed class TriggerLabel : Component
{
    public Text? label;
    public string enterText = "Ball inside!";
    public string exitText = "";
    public ParticleSystem? burst;
    public int burstCount = 40;
    public AudioSource? sound;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        if (label != null) label.text = enterText;
        if (burst != null) burst.Emit(burstCount);
        sound?.Play();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player") || label == null || exitText.Length == 0) return;
        label.text = exitText;
    }
}

/// <summary>A button's target: plays a sound, bursts particles and says so on a label.</summary>
public sealed class SoundButton : Component
{
    public AudioSource? sound;
    public ParticleSystem? burst;
    public int burstCount = 30;
    public Text? label;
    public string pressedText = "Sound played";
    [NonSerialized] int _presses;

    public void PlaySound()
    {
        sound?.Play();
        if (burst != null) burst.Emit(burstCount);
        _presses++;
        if (label != null) label.text = _presses == 1 ? pressedText : $"{pressedText} x{_presses}";
    }
}
