/*
 * Checks how command-line arguments become HostSettings, what is handed back unread, and how
 * mistakes are reported. Parse returns settings, leftover arguments and error messages together,
 * so a bad option shows up as a message instead of an exception. ParseSize is also tested alone,
 * where null means the text is no usable size.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Hosting;
using Xunit;

namespace Storyleaf.Engine.Tests.Hosting;

public sealed class HostSettingsTests
{
    /// <summary>
    /// The unknown options sit before and after the known ones, so this also shows that "ro" stays
    /// behind "--lang" while the values of known options are taken out of the rest.
    /// </summary>
    [Fact]
    public void EveryOption_ShouldBeRead_AndTheRestHandedOnInOrder()
    {
        var parse = HostSettings.Parse(new[] { "--lang", "ro", "--scene", "Hall", "--screenshot", "out/shot.png", "--frames", "12", "--fullscreen", "--size", "1920x1080", "--no-analytics" });

        Assert.True(parse.Ok);
        Assert.Equal(new[] { "--lang", "ro", "--no-analytics" }, parse.Rest);
        var s = parse.Settings;
        Assert.Equal("Hall", s.Scene);
        Assert.Equal("out/shot.png", s.ScreenshotPath);
        Assert.Equal(12, s.Frames);
        Assert.True(s.Fullscreen);
        Assert.Equal(new Point(1920, 1080), s.Size);
    }

    /// <summary>
    /// The settings are compared by value with a fresh instance. Fullscreen has three states: null
    /// means that neither window option was given, which differs from false for --windowed.
    /// </summary>
    [Fact]
    public void WithoutOptions_NothingShouldBeChosen()
    {
        var parse = HostSettings.Parse(Array.Empty<string>());

        Assert.True(parse.Ok);
        Assert.Equal(new HostSettings(), parse.Settings);
        Assert.Null(parse.Settings.FrameLimit);
        Assert.Null(parse.Settings.Fullscreen);
    }

    /// <summary>
    /// An explicit frame count wins; a screenshot without one gets the default, so that the run
    /// ends by itself; with neither, null means no limit.
    /// </summary>
    [Theory]
    [InlineData(null, null, null)]
    [InlineData(null, "a.png", HostSettings.DefaultScreenshotFrames)]
    [InlineData(5, "a.png", 5)]
    [InlineData(7, null, 7)]
    public void TheFrameLimit_ShouldDefaultOnlyForScreenshots(int? frames, string? screenshot, int? expected) =>
        Assert.Equal(expected, new HostSettings { Frames = frames, ScreenshotPath = screenshot }.FrameLimit);

    [Theory]
    [InlineData("--windowed", false)]
    [InlineData("--fullscreen", true)]
    public void TheWindowMode_ShouldFollowTheOption(string option, bool fullscreen) =>
        Assert.Equal(fullscreen, HostSettings.Parse(new[] { option }).Settings.Fullscreen);

    [Theory]
    [InlineData("1280x720", 1280, 720)]
    [InlineData("800X600", 800, 600)]
    [InlineData("640×360", 640, 360)]
    [InlineData(" 16x16 ", 16, 16)]
    public void Sizes_ShouldReadAsWidthByHeight(string text, int width, int height) =>
        Assert.Equal(new Point(width, height), HostSettings.ParseSize(text));

    /// <summary>
    /// Both sides must be whole numbers from 16 to 16384, so 8x8 falls below the range and
    /// 20000x100 above it, though its height would do.
    /// </summary>
    [Theory]
    [InlineData("1280")]
    [InlineData("1280x")]
    [InlineData("x720")]
    [InlineData("-5x10")]
    [InlineData("8x8")]
    [InlineData("20000x100")]
    [InlineData("12.5x10")]
    [InlineData("axb")]
    public void BadSizes_ShouldNotRead(string text) => Assert.Null(HostSettings.ParseSize(text));

    /// <summary>
    /// Each case must give exactly one message. In the second, --frames is not swallowed as the
    /// screenshot's path, and its own 3 is still read without a further complaint.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--scene" }, "--scene needs a value.")]
    [InlineData(new[] { "--screenshot", "--frames", "3" }, "--screenshot needs a value.")]
    [InlineData(new[] { "--screenshot", "" }, "--screenshot needs a value, not an empty one.")]
    [InlineData(new[] { "--scene", " " }, "--scene needs a value, not an empty one.")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number above zero, not '0'.")]
    [InlineData(new[] { "--frames", "ten" }, "--frames needs a whole number above zero, not 'ten'.")]
    [InlineData(new[] { "--frames", "-3" }, "--frames needs a whole number above zero, not '-3'.")]
    [InlineData(new[] { "--size", "big" }, "--size needs WIDTHxHEIGHT, such as 1280x720 (each from 16 to 16384), not 'big'.")]
    [InlineData(new[] { "--windowed", "--fullscreen" }, "Choose either --windowed or --fullscreen, not both.")]
    public void Mistakes_ShouldComeBackAsMessages(string[] args, string message)
    {
        var parse = HostSettings.Parse(args);

        Assert.False(parse.Ok);
        Assert.Equal(message, Assert.Single(parse.Errors));
    }

    /// <summary>
    /// The bad value "x" is used up together with --frames: it does not turn up in the rest, which
    /// holds just --help.
    /// </summary>
    [Fact]
    public void AMistake_ShouldNotStopTheOtherOptionsFromBeingRead()
    {
        var parse = HostSettings.Parse(new[] { "--frames", "x", "--scene", "Hall", "--help" });

        Assert.Single(parse.Errors);
        Assert.Equal("Hall", parse.Settings.Scene);
        Assert.Equal(new[] { "--help" }, parse.Rest);
    }

    [Fact]
    public void TheUsageText_ShouldMentionEveryOption()
    {
        foreach (var option in new[] { "--scene", "--screenshot", "--frames", "--windowed", "--fullscreen", "--size" })
        {
            Assert.Contains(option, HostSettings.Usage);
        }
    }
}
