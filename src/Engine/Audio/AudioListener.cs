using System.Numerics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Audio;

/// <summary>The ears of the scene; positional sounds are heard relative to it. Volume and pause are global.</summary>
public sealed class AudioListener : Behaviour
{
    private static float volumeValue = 1f;
    private static AudioListener? current;

    /// <summary>The window's sound output; null while headless.</summary>
    public static IAudioBackend? Backend { get; set; }

    public static float volume
    {
        get => volumeValue;
        set => volumeValue = Math.Clamp(value, 0f, 1f);
    }

    public static bool pause { get; set; }

    /// <summary>
    /// Where the scene hears from: the last enabled listener, else the main camera (a scene that
    /// names no ears hears what it shows); null when there is neither.
    /// </summary>
    public static (Vector3 position, Quaternion rotation)? Ears
    {
        get
        {
            var t = current is not null && IsAlive(current) && current.isActiveAndEnabled ? current.transform
                : Camera.main is { } camera && IsAlive(camera) ? camera.transform
                : null;
            return t is null ? null : (t.position, t.rotation);
        }
    }

    protected override void OnEnable() => current = this;

    protected override void OnDisable()
    {
        if (ReferenceEquals(current, this))
        {
            current = null;
        }
    }
}
