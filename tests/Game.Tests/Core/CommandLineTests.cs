using Xunit;

namespace Storyleaf.Game.Tests.Core;

public sealed class CommandLineTests
{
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
        Assert.Null(CommandLine.Parse(new[] { option, value }, out var error));
        Assert.Equal($"The option '{option}' needs a value, not an empty one.", error);
    }
}
