using Microsoft.Xna.Framework.Audio;
using Storyleaf.Engine.Logging;

namespace Storyleaf.Engine.Audio;

/// <summary>
/// Whether sound can be played, and the volumes. Without an audio device (or when a host asks
/// for silence, as the headless one does) the game runs on silently: sound sources still keep
/// time as if they played, so nothing that waits for a sound behaves differently.
/// </summary>
public static class AudioDevice
{
    private static readonly object ProbeGate = new();

    // 0 not yet known, 1 available, 2 not.
    private static volatile int available;
    private static bool reported;
    private static float master = 1f;
    private static float music = 0.8f;
    private static float effects = 1f;

    /// <summary>Set before the first sound to keep the whole run silent.</summary>
    public static bool Silent { get; set; }

    public static bool IsAvailable
    {
        get
        {
            if (Silent)
            {
                return false;
            }

            if (available == 0)
            {
                lock (ProbeGate)
                {
                    if (available == 0)
                    {
                        available = Probe() ? 1 : 2;
                    }
                }
            }

            return available == 1;
        }
    }

    /// <summary>
    /// Opens the audio device on a worker, so that the first sound does not wait for it (opening
    /// a sound server can take a good part of a frame).
    /// </summary>
    public static Task OpenInBackground() => Task.Run(() => IsAvailable);

    /// <summary>Volume of everything, 0 to 1.</summary>
    public static float MasterVolume
    {
        get => master;
        set
        {
            master = Math.Clamp(value, 0f, 1f);
            VolumesChanged?.Invoke();
        }
    }

    public static float MusicVolume
    {
        get => music;
        set
        {
            music = Math.Clamp(value, 0f, 1f);
            VolumesChanged?.Invoke();
        }
    }

    public static float EffectsVolume
    {
        get => effects;
        set
        {
            effects = Math.Clamp(value, 0f, 1f);
            VolumesChanged?.Invoke();
        }
    }

    /// <summary>Raised after any volume changed, so playing sounds can follow.</summary>
    public static event Action? VolumesChanged;

    /// <summary>The volume a source of the channel plays at.</summary>
    public static float Effective(float sourceVolume, bool isMusic) =>
        Math.Clamp(sourceVolume, 0f, 1f) * master * (isMusic ? music : effects);

    internal static void ReportUnavailable(string reason)
    {
        available = 2;
        if (!reported)
        {
            reported = true;
            Log.Warning($"No audio device ({reason}); the game runs silently.");
        }
    }

    private static bool Probe()
    {
        try
        {
            using var probe = new SoundEffect(new byte[4], 44100, AudioChannels.Mono);
            return true;
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or TypeInitializationException or DllNotFoundException)
        {
            ReportUnavailable(e.Message);
            return false;
        }
    }
}
