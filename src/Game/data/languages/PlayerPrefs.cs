/*
 * Keeps the player's chosen language in the preferences store and announces changes to it. The
 * service passes reads and writes on to the repository, which does the store access, and raises
 * the event itself. Both are made on first use and dropped by the callbacks they register with
 * Singletons, so a later Instance call makes a new service without the old one's subscribers.
 */
using Storyleaf.Engine.Lifetime;
using Storyleaf.Engine.Preferences;

namespace Assets.Scripts.GameController.MyPlayerPrefs;

/// <summary>The chosen language in the preferences store.</summary>
public sealed class PlayerPrefsRepository
{
    public const string LANGUAGE_KEY = "Language";
    public const string DefaultLanguage = "english";

    private static PlayerPrefsRepository? instance;

    static PlayerPrefsRepository() => Singletons.OnReset(() => instance = null);

    private PlayerPrefsRepository()
    {
    }

    public static PlayerPrefsRepository Instance => instance ??= new PlayerPrefsRepository();

    private static IPreferencesStore Store => PlayerPreferences.Store;

    public void SetLanguage(string value) => Store.SetString(LANGUAGE_KEY, value);

    /// <summary>
    /// A null from the store reads as "english" but is not written back, so reading leaves
    /// HasKeyLanguage unchanged.
    /// </summary>
    public string GetLanguage() => Store.GetString(LANGUAGE_KEY) ?? DefaultLanguage;

    public bool HasKeyLanguage() => Store.HasKey(LANGUAGE_KEY);
}

public sealed class PlayerPrefsService
{
    private static PlayerPrefsService? instance;

    private readonly PlayerPrefsRepository repository;

    static PlayerPrefsService() => Singletons.OnReset(() => instance = null);

    private PlayerPrefsService(PlayerPrefsRepository repository) => this.repository = repository;

    public static PlayerPrefsService Instance => instance ??= new PlayerPrefsService(PlayerPrefsRepository.Instance);

    /// <summary>Raised by every <see cref="SetLanguage"/>; text components fetch their texts again.</summary>
    public event EventHandler? LanguageChanged;

    public void SetLanguage(string value)
    {
        // Stored before the event is raised, so a handler calling GetLanguage gets the new value.
        repository.SetLanguage(value);
        LanguageChanged?.Invoke(this, EventArgs.Empty);
    }

    public string GetLanguage() => repository.GetLanguage();

    public bool HasKeyLanguage() => repository.HasKeyLanguage();
}
