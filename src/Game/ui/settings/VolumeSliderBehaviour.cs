using System.Globalization;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Preferences;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI.Controls;

public enum VolumeChannel
{
    Music = 0,
    Effects = 1,
}

/// <summary>
/// The volumes the player chose, kept in the preferences store as invariant-culture numbers
/// from 0 to 1 under "MusicVolume" and "EffectsVolume".
/// </summary>
public static class VolumePreferences
{
    public const string MusicKey = "MusicVolume";
    public const string EffectsKey = "EffectsVolume";

    public static string Key(VolumeChannel channel) => channel == VolumeChannel.Music ? MusicKey : EffectsKey;

    /// <summary>The stored volume, or null when none (or no number) is stored.</summary>
    public static float? Stored(VolumeChannel channel)
    {
        var text = PlayerPreferences.Store.GetString(Key(channel));
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var volume) && !float.IsNaN(volume)
            ? Math.Clamp(volume, 0f, 1f)
            : null;
    }

    public static float Current(VolumeChannel channel) =>
        channel == VolumeChannel.Music ? AudioDevice.MusicVolume : AudioDevice.EffectsVolume;

    public static void Apply(VolumeChannel channel, float volume)
    {
        if (channel == VolumeChannel.Music)
        {
            AudioDevice.MusicVolume = volume;
        }
        else
        {
            AudioDevice.EffectsVolume = volume;
        }
    }

    public static void Store(VolumeChannel channel, float volume) =>
        PlayerPreferences.Store.SetString(Key(channel), Math.Clamp(volume, 0f, 1f).ToString("0.###", CultureInfo.InvariantCulture));

    /// <summary>Gives the audio device the stored volumes; for start-up, before the first sound.</summary>
    public static void ApplyStored()
    {
        foreach (var channel in Enum.GetValues<VolumeChannel>())
        {
            if (Stored(channel) is { } volume)
            {
                Apply(channel, volume);
            }
        }
    }
}

/// <summary>
/// A slider for the music or the effects volume: the sound follows while the player drags,
/// and the choice is stored when the slider is let go.
/// </summary>
public sealed class VolumeSliderBehaviour : Component
{
    public VolumeChannel channel = VolumeChannel.Music;

    public Slider? slider;

    private bool unsaved;

    /// <summary>Bound to the slider's change of value, or subscribed when it starts.</summary>
    public void OnVolumeChanged(float volume)
    {
        if (Math.Abs(VolumePreferences.Current(channel) - volume) < 1e-6f)
        {
            return;
        }

        VolumePreferences.Apply(channel, volume);
        unsaved = true;
    }

    public void OnReleased(float volume) => Save();

    protected override void Start()
    {
        if (VolumePreferences.Stored(channel) is { } stored)
        {
            VolumePreferences.Apply(channel, stored);
        }

        slider ??= GetComponent<Slider>();
        if (slider == null)
        {
            return;
        }

        slider.SetValueWithoutNotify(VolumePreferences.Current(channel));
        slider.ValueChanged += OnVolumeChanged;
        slider.Released += OnReleased;
    }

    protected override void OnDestroy()
    {
        if (slider != null)
        {
            slider.ValueChanged -= OnVolumeChanged;
            slider.Released -= OnReleased;
        }

        // Leaving the scene in the middle of a drag still keeps the choice.
        Save();
    }

    private void Save()
    {
        if (unsaved)
        {
            unsaved = false;
            VolumePreferences.Store(channel, VolumePreferences.Current(channel));
        }
    }
}
