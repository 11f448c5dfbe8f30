using Ridgeflip.Engine.Core;

namespace Ridgeflip.Engine.Audio;

/// <summary>
/// The ears of the scene. The game's sound is not placed in space, so the component only marks where the
/// listener sits in content; its volume and pause are global, over the current runtime's
/// <see cref="AudioSystem"/>, and enabling or disabling the component changes neither.
/// </summary>
public sealed class AudioListener : Component
{
    /// <summary>Master volume 0..1 over every source (values outside are clamped).</summary>
    public static float Volume
    {
        get => AudioSystem.Of(Runtime.Current).ListenerVolume;
        set => AudioSystem.Of(Runtime.Current).ListenerVolume = value;
    }

    /// <summary>While true every source holds where it is and nothing is heard; pause panels set it. Sources still report <see cref="AudioSource.IsPlaying"/>.</summary>
    public static bool Paused
    {
        get => AudioSystem.Of(Runtime.Current).ListenerPaused;
        set => AudioSystem.Of(Runtime.Current).ListenerPaused = value;
    }
}
