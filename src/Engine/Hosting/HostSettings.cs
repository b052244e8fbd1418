using System.Globalization;
using Microsoft.Xna.Framework;

namespace Storyleaf.Engine.Hosting;

/// <summary>
/// How a host runs, from the command line: which scene to start, window or full screen,
/// the size, and whether to take a screenshot after some frames and quit. Options the host
/// does not know are handed back, in order, for the game's own parser.
/// </summary>
public sealed record HostSettings
{
    public const string Usage = """
          --scene NAME       start with the scene NAME
          --screenshot FILE  draw some frames, save the last one as a PNG file and quit
          --frames N         frames to run before the screenshot (or before quitting)
          --windowed         run in a window
          --fullscreen       run full screen (F11 switches while playing)
          --size WxH         window size, or screenshot size, such as 1280x720
        """;

    /// <summary>Frames drawn before a screenshot when --frames is not given.</summary>
    public const int DefaultScreenshotFrames = 30;

    public string? Scene { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to run before stopping; null runs until the player quits.</summary>
    public int? Frames { get; init; }

    /// <summary>True for --fullscreen, false for --windowed, null when neither was given.</summary>
    public bool? Fullscreen { get; init; }

    /// <summary>Window or screenshot size in pixels; null for the host's default.</summary>
    public Point? Size { get; init; }

    /// <summary>Frames to run, taking the screenshot default into account; null for no limit.</summary>
    public int? FrameLimit => Frames ?? (ScreenshotPath != null ? DefaultScreenshotFrames : null);

    /// <summary>Parses the arguments; errors are messages for the player, the rest goes to the game.</summary>
    public static HostSettingsParse Parse(IReadOnlyList<string> args)
    {
        var settings = new HostSettings();
        var rest = new List<string>();
        var errors = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--scene":
                    if (Value(args, ref i, arg, errors) is { } scene)
                    {
                        settings = settings with { Scene = scene };
                    }

                    break;
                case "--screenshot":
                    if (Value(args, ref i, arg, errors) is { } file)
                    {
                        settings = settings with { ScreenshotPath = file };
                    }

                    break;
                case "--frames":
                    if (Value(args, ref i, arg, errors) is { } framesText)
                    {
                        if (int.TryParse(framesText, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames > 0)
                        {
                            settings = settings with { Frames = frames };
                        }
                        else
                        {
                            errors.Add($"--frames needs a whole number above zero, not '{framesText}'.");
                        }
                    }

                    break;
                case "--windowed" or "--fullscreen":
                    var fullscreen = arg == "--fullscreen";
                    if (settings.Fullscreen is { } chosen && chosen != fullscreen)
                    {
                        errors.Add("Choose either --windowed or --fullscreen, not both.");
                    }

                    settings = settings with { Fullscreen = fullscreen };
                    break;
                case "--size":
                    if (Value(args, ref i, arg, errors) is { } sizeText)
                    {
                        if (ParseSize(sizeText) is { } size)
                        {
                            settings = settings with { Size = size };
                        }
                        else
                        {
                            errors.Add($"--size needs WIDTHxHEIGHT, such as 1280x720 (each from 16 to 16384), not '{sizeText}'.");
                        }
                    }

                    break;
                default:
                    rest.Add(arg);
                    break;
            }
        }

        return new HostSettingsParse(settings, rest, errors);
    }

    /// <summary>"1280x720" (also with X or ×) as a size, or null.</summary>
    public static Point? ParseSize(string text)
    {
        var parts = text.Trim().Split('x', 'X', '×');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            || width < 16 || height < 16 || width > 16384 || height > 16384)
        {
            return null;
        }

        return new Point(width, height);
    }

    private static string? Value(IReadOnlyList<string> args, ref int i, string option, List<string> errors)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            errors.Add($"{option} needs a value.");
            return null;
        }

        i++;
        if (string.IsNullOrWhiteSpace(args[i]))
        {
            // An empty file or scene name is a slip in a script, never something to act on.
            errors.Add($"{option} needs a value, not an empty one.");
            return null;
        }

        return args[i];
    }
}

/// <summary>The result of <see cref="HostSettings.Parse"/>.</summary>
public sealed record HostSettingsParse(HostSettings Settings, IReadOnlyList<string> Rest, IReadOnlyList<string> Errors)
{
    public bool Ok => Errors.Count == 0;
}
