/*
 * Checks how the program starts from its arguments. The first tests call the parser alone, which
 * returns either options with an empty error or null with a reason. Later ones run GameProgram.Run
 * as a whole and judge it by its exit code and by what it prints. Those runs redirect the console,
 * and one sets an environment variable; both belong to the whole process, so a finally block puts
 * the old values back. The last test compares window titles with the version number.
 */
using Xunit;

namespace Storyleaf.Game.Tests.Core;

public sealed class CommandLineTests
{
    /// <summary>
    /// The language comes back as a lower-case full name: de gives german and Romanian gives
    /// romanian. The empty line splits into no arguments, because empty entries are removed, and
    /// must still give options rather than null.
    /// </summary>
    [Theory]
    [InlineData("--data-dir /tmp/x", "/tmp/x", null, false)]
    [InlineData("--lang de", null, "german", false)]
    [InlineData("--lang Romanian --no-analytics", null, "romanian", true)]
    [InlineData("", null, null, false)]
    public void GoodArguments_ShouldBeRead(string line, string? dataDir, string? language, bool noAnalytics)
    {
        var options = CommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var error);

        Assert.NotNull(options);
        Assert.Equal(string.Empty, error);
        Assert.Equal(dataDir, options!.DataDir);
        Assert.Equal(language, options.Language);
        Assert.Equal(noAnalytics, options.NoAnalytics);
    }

    /// <summary>
    /// In the second case --data-dir is followed by another option, which must not be taken as its
    /// value.
    /// </summary>
    [Theory]
    [InlineData("--lang", "needs a value")]
    [InlineData("--data-dir --lang de", "needs a value")]
    [InlineData("--lang elvish", "Unknown language 'elvish'")]
    [InlineData("--fly", "Unknown option '--fly'")]
    public void BadArguments_ShouldBeRefusedWithAReason(string line, string reason)
    {
        Assert.Null(CommandLine.Parse(line.Split(' '), out var error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", "  ")]
    [InlineData("--step-shots", "")]
    [InlineData("--walkthrough", "")]
    [InlineData("--lang", "")]
    public void AnEmptyValue_ShouldBeRefusedWithAReason(string option, string value)
    {
        // Passed as a ready array, since splitting a line on spaces could not deliver the
        // two-space value as one argument.
        Assert.Null(CommandLine.Parse(new[] { option, value }, out var error));
        Assert.Equal($"The option '{option}' needs a value, not an empty one.", error);
    }

    /// <summary>
    /// FILE stands for a real temporary file, so the cases cover a file in place of a folder, a
    /// folder below a file, and a system folder that takes no new files. The first value picks the
    /// way in: the option or the environment variable.
    /// </summary>
    [Theory]
    [InlineData("--data-dir", "FILE")]
    [InlineData("--data-dir", "FILE/below")]
    [InlineData("--data-dir", "/proc/self")]
    [InlineData("STORYLEAF_DATA_DIR", "FILE")]
    [InlineData("STORYLEAF_DATA_DIR", "/proc/self")]
    [InlineData("STORYLEAF_DATA_DIR", "")]
    public void AFolderTheGameCannotUse_ShouldBeRefusedAtStart(string how, string folder)
    {
        // There is no /proc on other systems, so there the test returns early and counts as
        // passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // Paths the superuser cannot write either, so the test holds when run as root.
        var file = Path.Combine(Path.GetTempPath(), $"storyleaf-not-a-folder-{Guid.NewGuid():N}");
        File.WriteAllText(file, "a file");
        var path = folder.Replace("FILE", file, StringComparison.Ordinal);
        // Read before the try so that finally can restore it; writing back null removes the
        // variable again.
        var before = Environment.GetEnvironmentVariable(Storyleaf.Engine.Storage.UserFolders.DataDirVariable);
        var error = Console.Error;
        var said = new StringWriter();
        try
        {
            Console.SetError(said);
            if (how == "--data-dir")
            {
                Assert.Equal(2, GameProgram.Run(new[] { how, path, "--status" }));
            }
            else
            {
                Environment.SetEnvironmentVariable(how, path);
                Assert.Equal(2, GameProgram.Run(new[] { "--status" }));
            }

            Assert.StartsWith($"Cannot keep the game's files in '{path}'", said.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            Console.SetError(error);
            Environment.SetEnvironmentVariable(Storyleaf.Engine.Storage.UserFolders.DataDirVariable, before);
            File.Delete(file);
        }
    }

    [Fact]
    public void Version_ShouldPrintTheBuildsOneNumber()
    {
        // The number is set once, in Directory.Build.props; the packages are named after it too.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test binaries towards the root. If no folder holds the file, dir ends as
        // null and the assertion below reports it.
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Directory.Build.props")))
        {
            dir = dir.Parent;
        }

        Assert.NotNull(dir);
        var props = System.Xml.Linq.XDocument.Load(Path.Combine(dir!.FullName, "Directory.Build.props"));
        // Single throws on none or several Version elements, so it also proves that the number is
        // set once.
        var number = props.Descendants("Version").Single().Value;
        Assert.Matches(@"^\d+\.\d+\.\d+$", number);

        var output = Console.Out;
        var said = new StringWriter();
        try
        {
            Console.SetOut(said);
            Assert.Equal(0, GameProgram.Run(new[] { "--version" }));
        }
        finally
        {
            Console.SetOut(output);
        }

        Assert.Equal($"Storyleaf {number} (development build)", said.ToString().Trim());
    }

    [Theory]
    [InlineData(true, "Storyleaf")]
    [InlineData(false, "Storyleaf VERSION (development)")]
    public void TheWindowTitle_ShouldNameTheVersionOnlyInDevelopmentBuilds(bool packaged, string title)
    {
        // The packaged title has no VERSION in it, so Replace leaves that row as it stands.
        Assert.Equal(title.Replace("VERSION", GameVersion.Number, StringComparison.Ordinal), GameVersion.WindowTitle("Storyleaf", packaged));
    }
}
