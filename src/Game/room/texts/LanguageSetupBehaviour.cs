using Assets.Scripts.GameController.MyPlayerPrefs;
using Storyleaf.Engine.Platform;
using Storyleaf.Engine.Scenes;

/// <summary>On first start, picks the language from the system's; never overwrites the player's choice.</summary>
public sealed class LanguageSetupBehaviour : Component
{
    public PlayerPrefsService? playerPrefsService;

    /// <summary>"french", "german", "romanian" for those system languages; "english" for all others.</summary>
    public static string GetLanguageString(string systemLanguage) => systemLanguage.ToLowerInvariant() switch
    {
        "fr" or "fra" or "fre" or "french" => "french",
        "de" or "deu" or "ger" or "german" => "german",
        "ro" or "ron" or "rum" or "romanian" => "romanian",
        _ => "english",
    };

    public void SetLanguageForTheFirstTime()
    {
        if (playerPrefsService is { } prefs && !prefs.HasKeyLanguage())
        {
            SetLanguageBasedOnCurrentSystem();
        }
    }

    public void SetLanguageBasedOnCurrentSystem() =>
        playerPrefsService?.SetLanguage(GetLanguageString(SystemLanguage.TwoLetterCode));

    protected override void Start()
    {
        playerPrefsService = PlayerPrefsService.Instance;
        SetLanguageForTheFirstTime();
    }
}
