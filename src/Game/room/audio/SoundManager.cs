using System.Collections;
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.EnvironmentStorageData;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Timing;

/// <summary>
/// The one way components play sounds: plays the sound source on its object, and can be
/// limited to once per story (remembered in the story's environment storage).
/// </summary>
public sealed class SoundManager : Component
{
    public const string PlayedValue = "Sound Played";

    /// <summary>When false, the sound plays at most once per story.</summary>
    public bool CanRepeat = true;

    public bool CanPlayOnStart;

    /// <summary>The environment key that remembers a once-only sound; each needs its own.</summary>
    public string environmentKey = string.Empty;

    public EnvironmentStorage? environmentStorage;

    public void PlaySound()
    {
        if (!CanRepeat && environmentStorage?.Get(environmentKey, null) != null)
        {
            return;
        }

        GetComponent<SoundSource>()?.Play();
        if (!CanRepeat)
        {
            environmentStorage?.Set(environmentKey, PlayedValue);
        }
    }

    protected override void Start()
    {
        environmentStorage = GameController.Instance.EnvironmentStorage;
        if (CanPlayOnStart)
        {
            PlaySound();
        }
    }
}

/// <summary>Volume fades for sound sources.</summary>
public sealed class FadeInAudio : Component
{
    /// <summary>A routine that fades the source to the volume over the duration, frame by frame.</summary>
    public static IEnumerator StartFade(SoundSource audioSource, float duration, float targetVolume)
    {
        if (duration <= 0f)
        {
            yield break;
        }

        var t = 0f;
        var start = audioSource.Volume;
        while (t < duration)
        {
            t += Time.DeltaTime;
            audioSource.Volume = start + ((targetVolume - start) * Math.Min(t / duration, 1f));
            yield return null;
        }
    }
}
