/*
 * Turns the launch arguments into one options object that outside code can read but not change.
 * Parse walks the list from left to right and records each option in a property; options that need
 * a value go through TryValue, which also moves the loop's position past that value. The first
 * mistake ends the walk: the caller gets null and a message, and the options read so far are
 * dropped. Options are only recorded here, not acted on, and whether they make sense together is
 * not checked.
 */
namespace Storyleaf;

/// <summary>The game's command-line options.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Kept by hand beside the switch in Parse, so an option added or renamed there has to be
    /// changed here too. The closing quotes set the left margin: their indentation is cut from each
    /// line, and a text line indented less than them does not compile.
    /// </summary>
    public const string Usage = """
        Usage: storyleaf [options]

          --data-dir DIR   keep progress, preferences, log and analytics in DIR
                           (default: the per-user data and config folders;
                           the STORYLEAF_DATA_DIR variable does the same)
          --lang LANG      choose the language: english, romanian, german, french
                           (or en, ro, de, fr); remembered like the in-game choice
          --no-analytics   record no analytics events in this run
          --status         print how far each chapter and story is, and quit
          --check-content  check every scene, prefab, animator, sound and story file,
                           print the problems, and quit (exit code 1 when there are any)
          --walkthrough STORY|all
                           play a story's walkthrough (or every story's) from no
                           progress, headless, and quit; add --windowed to watch it
                           (in its own folder, or in the --data-dir one)
          --step-shots DIR with --walkthrough --windowed: save the screen before
                           each step into DIR (STORY-NNN-SCENE.png)
          --export-icons DIR
                           write the game's icon as SVG, PNGs (16 to 512 pixels),
                           .ico and .icns into DIR, and quit
          --prepare-pictures DIR
                           draw the pictures a first launch shows first into DIR,
                           to ship beside the game as Prepared/sprites, and quit
          --version        print the game's version, and quit
          --keyboard-only  with --walkthrough: play with keys alone (Tab, Space,
                           Enter, arrows), as a player without a mouse would
          --gamepad-only   with --walkthrough: play with a simulated gamepad (stick, A)
          --help           show this text
        """;

    /// <summary>
    /// Maps each accepted spelling to the stored name. Keys ignore case, so "DE" and "German" both
    /// give "german". A new language needs its entries here, and its name in the usage text and in
    /// Parse's error message.
    /// </summary>
    private static readonly Dictionary<string, string> LanguageNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["english"] = "english",
        ["en"] = "english",
        ["romanian"] = "romanian",
        ["ro"] = "romanian",
        ["german"] = "german",
        ["de"] = "german",
        ["french"] = "french",
        ["fr"] = "french",
    };

    /// <summary>
    /// Null when the option was not given; otherwise the text as typed, since Parse does not look
    /// whether the folder exists.
    /// </summary>
    public string? DataDir { get; private set; }

    /// <summary>The language to choose, already normalised to its stored name ("german").</summary>
    public string? Language { get; private set; }

    public bool NoAnalytics { get; private set; }

    public bool ShowHelp { get; private set; }

    public bool ShowVersion { get; private set; }

    /// <summary>The folder to write the game's icon files into; null when not asked.</summary>
    public string? ExportIcons { get; private set; }

    /// <summary>The folder to draw the first launch's pictures into; null when not asked.</summary>
    public string? PreparePictures { get; private set; }

    public bool PrintStatus { get; private set; }

    public bool CheckContent { get; private set; }

    /// <summary>The story folder whose walkthrough to play, or "all"; null when not asked.</summary>
    public string? Walkthrough { get; private set; }

    /// <summary>Where a watched walkthrough saves the screen before each step; null for nowhere.</summary>
    public string? StepShots { get; private set; }

    /// <summary>Whether a walkthrough plays with the mouse, the keyboard alone or a gamepad alone.</summary>
    public WalkthroughInput WalkthroughInput { get; private set; }

    /// <summary>Parses the arguments; on a mistake returns null and says why in <paramref name="error"/>.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string error)
    {
        var options = new CommandLine();
        error = string.Empty;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Options match exactly, including case, and a value must be its own argument:
            // "--lang=de" ends in the default case. When an option is repeated, the last value
            // wins.
            switch (arg)
            {
                case "--help" or "-h":
                    options.ShowHelp = true;
                    break;
                case "--version":
                    options.ShowVersion = true;
                    break;
                case "--no-analytics":
                    options.NoAnalytics = true;
                    break;
                case "--status":
                    options.PrintStatus = true;
                    break;
                case "--check-content":
                    options.CheckContent = true;
                    break;
                case "--keyboard-only":
                    // Shares its property with "--gamepad-only", so the later of the two counts.
                    options.WalkthroughInput = WalkthroughInput.Keyboard;
                    break;
                case "--gamepad-only":
                    options.WalkthroughInput = WalkthroughInput.Gamepad;
                    break;
                case "--walkthrough":
                    if (!TryValue(args, ref i, out var story, out error))
                    {
                        return null;
                    }

                    options.Walkthrough = story;
                    break;
                case "--export-icons":
                    if (!TryValue(args, ref i, out var icons, out error))
                    {
                        return null;
                    }

                    options.ExportIcons = icons;
                    break;
                case "--prepare-pictures":
                    if (!TryValue(args, ref i, out var prepared, out error))
                    {
                        return null;
                    }

                    options.PreparePictures = prepared;
                    break;
                case "--step-shots":
                    if (!TryValue(args, ref i, out var shots, out error))
                    {
                        return null;
                    }

                    options.StepShots = shots;
                    break;
                case "--data-dir":
                    if (!TryValue(args, ref i, out var dir, out error))
                    {
                        return null;
                    }

                    options.DataDir = dir;
                    break;
                case "--lang":
                    if (!TryValue(args, ref i, out var lang, out error))
                    {
                        return null;
                    }

                    // The typed text is only a lookup key; the property gets the table's value, so
                    // "RO" is recorded as "romanian".
                    if (!LanguageNames.TryGetValue(lang, out var language))
                    {
                        error = $"Unknown language '{lang}'. Choose english, romanian, german or french.";
                        return null;
                    }

                    options.Language = language;
                    break;
                default:
                    // Stray words end up here as well: in "--status extra", "extra" is refused as
                    // an unknown option.
                    error = $"Unknown option '{arg}'. Try --help.";
                    return null;
            }
        }

        return options;
    }

    /// <summary>
    /// Reads the value after the option at i. On success i stands on the value, so the loop's own
    /// i++ goes on to the next option: with "--lang de --status" and i = 0, value is "de", i
    /// becomes 1 and the loop continues at 2.
    /// </summary>
    private static bool TryValue(IReadOnlyList<string> args, ref int i, out string value, out string error)
    {
        // The count is tested first, because args[i + 1] would be out of range for the last
        // argument. A following "--" word counts as the next option, so "--data-dir --status"
        // reports a missing value; a single dash is accepted as the start of a value.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = string.Empty;
            error = $"The option '{args[i]}' needs a value.";
            return false;
        }

        // From here the option itself is at i - 1, which is why the message below looks one back.
        i++;
        value = args[i];
        if (string.IsNullOrWhiteSpace(value))
        {
            // "--data-dir $UNSET" in a script: refuse it rather than guess a folder.
            error = $"The option '{args[i - 1]}' needs a value, not an empty one.";
            return false;
        }

        error = string.Empty;
        return true;
    }
}
