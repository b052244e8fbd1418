using Microsoft.Xna.Framework.Audio;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Timing;

namespace Storyleaf.Engine.Audio;

/// <summary>
/// Plays one clip on its object: from the start, stopped, at a volume, once or looping, on
/// the music or the effects channel.
/// </summary>
public sealed class SoundSource : Component
{
    public AudioClip? clip;

    /// <summary>0 to 1, before the channel and master volumes.</summary>
    public float volume = 1f;

    public bool loop;

    /// <summary>Music follows the music volume, everything else the effects volume.</summary>
    public bool isMusic;

    public bool playOnAwake;

    private SoundEffectInstance? instance;
    private Routine? waitingForClip;
    private double startedAt = -1;

    static SoundSource() => AudioLibrary.Register();

    /// <summary>How many times it was started; tests and the debug overlay read it.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Playing now (also when silent: then it keeps the clip's time).</summary>
    public bool IsPlaying
    {
        get
        {
            if (instance != null)
            {
                return !instance.IsDisposed && instance.State == SoundState.Playing;
            }

            if (waitingForClip != null)
            {
                return true;
            }

            return startedAt >= 0 && clip != null && (loop || Time.SinceStart - startedAt < clip.Duration);
        }
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = value;
            ApplyVolume();
        }
    }

    /// <summary>Raised whenever a source starts its clip (heard or not): for captions of what plays.</summary>
    public static event Action<SoundSource>? ClipStarted;

    /// <summary>Plays the clip from its start, stopping it first if it was playing.</summary>
    public void Play()
    {
        Stop();
        if (clip == null)
        {
            return;
        }

        PlayCount++;
        startedAt = Time.SinceStart;
        ClipStarted?.Invoke(this);
        if (!clip.IsLoaded && SceneObject != null)
        {
            // Its samples are still being made (a first launch): the frame goes on, and the
            // sound starts on the frame they arrive.
            waitingForClip = StartRoutine(StartWhenLoaded(clip));
            return;
        }

        StartInstance(clip);
    }

    private System.Collections.IEnumerator StartWhenLoaded(AudioClip waited)
    {
        while (!waited.IsLoaded)
        {
            yield return null;
        }

        waitingForClip = null;
        StartInstance(waited);
    }

    private void StartInstance(AudioClip playing)
    {
        instance = playing.CreateInstance(loop);
        if (instance == null)
        {
            return;
        }

        if (instance is not DynamicSoundEffectInstance)
        {
            // One fed from its file loops by itself.
            instance.IsLooped = loop;
        }

        ApplyVolume();
        instance.Play();
    }

    public void Stop()
    {
        startedAt = -1;
        if (waitingForClip != null)
        {
            StopRoutine(waitingForClip);
            waitingForClip = null;
        }

        if (instance != null)
        {
            // The clip may have given a stopped instance back already (see AudioLibrary.ReleaseSilent).
            if (!instance.IsDisposed)
            {
                instance.Stop();
                instance.Dispose();
            }

            instance = null;
        }
    }

    protected internal override void Awake()
    {
        AudioDevice.VolumesChanged += ApplyVolume;
        if (playOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDestroy()
    {
        AudioDevice.VolumesChanged -= ApplyVolume;
        Stop();
    }

    private void ApplyVolume()
    {
        if (instance is { IsDisposed: false })
        {
            instance.Volume = AudioDevice.Effective(volume, isMusic);
        }
    }
}
