using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// Clips that code plays by name (the click sounds "BUTTON" and "MENUBUTTON"): the scene lists them here
/// so a lookup by name finds the content's clip instead of reporting it missing.
/// </summary>
public class SoundBank : Component
{
    public AudioClip?[] clips = Array.Empty<AudioClip?>();

    protected override void Awake()
    {
        foreach (var c in clips)
            if (c != null) AudioClips.Register(c);
    }
}
