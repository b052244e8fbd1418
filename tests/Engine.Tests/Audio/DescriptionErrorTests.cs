/*
 * Pins down how the description loader reports bad input: which exception it throws, which file
 * and line it blames, and what the problem text says. One theory feeds YAML text straight to
 * Parse, with a row for each mistake, and a separate fact covers paths that cannot be opened
 * through Load and LoadFolder. Both expect ContentLoadException, so a caller has one type to
 * catch. The expected lines count from 1 in the YAML text, so adding or removing a line in a row,
 * or in the shared Music prefix, shifts the numbers that go with it.
 */
using Storyleaf.Engine.Audio.Synthesis;
using Storyleaf.Engine.Content;
using Xunit;

namespace Storyleaf.Engine.Tests.Audio;

public class DescriptionErrorTests
{
    // Music up to its first track; the track's first line is line 7.
    private const string Music = "kind: music\ntempo: 90\nbars: 1\ninstruments:\n  keys: { wave: sine }\ntracks:\n";

    [Theory]
    [InlineData("layers:\n  - wave: sine\n    freq: 440\n    envelope: { atack: 0.1 }\n", 4, "unknown field \"atack\" in \"envelope\" (did you mean \"attack\"?)")]
    [InlineData("layers:\n  - wave: sine\n    freq: 440\n    colour: red\n", 4, "unknown field \"colour\" in layer 1; known fields: \"wave\", ")]
    [InlineData("layers:\n  - wave: sawtooth\n    freq: 440\n", 2, "unknown wave \"sawtooth\"; known: sine, triangle")]
    [InlineData("layers:\n  - wave: sine\n   freq: 440\n", 3, "invalid YAML: ")]
    [InlineData("layers: [\n  { wave: sine, freq: 440 }\n", 1, "invalid YAML: a \"[\" or \"{\" is never closed")]
    [InlineData("layers:\n  - wave: sine\n    freq: 440\n    freq: 220\n", 4, "Duplicate key")]
    [InlineData("duration: -1\nlayers:\n  - wave: sine\n    freq: 440\n", 1, "\"duration\" in an effect description cannot be negative (-1)")]
    [InlineData("layers:\n  - wave: sine\n    freq: 440\n    envelope: { decay: -0.2 }\n", 4, "\"decay\" in \"envelope\" cannot be negative")]
    [InlineData("layers:\n  - wave: sine\n    freq: 440\n    envelope: { attack: soon }\n", 4, "\"attack\" in \"envelope\" must be a time in seconds (like 0.25 or 250 ms), not \"soon\"")]
    [InlineData("layers:\n  - wave: noise\n    freq: 440\n", 3, "'freq' has no meaning for noise")]
    [InlineData("layers:\n  - wave: sine\n", 2, "layer 1 needs \"freq\"")]
    [InlineData("layers:\n  - wave: sine\n    freq: Z9\n", 3, "a note name like C4")]
    [InlineData("layers:\n  - wave: sine\n    freq: 440\n    pulse_width: 0.3\n", 4, "'pulse_width' only applies to wave: square")]
    [InlineData("layers:\n  - wave: mallet\n    freq: 440\n    material: tin\n", 4, "unknown material \"tin\"")]
    [InlineData("layers:\n  - wave: sine\n    freq: 440\n    filter: { type: notch, cutoff: 500 }\n", 4, "unknown filter type \"notch\"")]
    [InlineData("layers:\n  - wave: sine\n    freq: 440\n    sweep: { time: 0.1 }\n", 4, "needs either 'to' (a frequency) or 'semitones'")]
    [InlineData("peak: 3 dB\nlayers:\n  - wave: sine\n    freq: 440\n", 1, "\"peak\" in an effect description must be from 0.001 (-60 dB) to 1 (0 dB), not 3 dB")]
    [InlineData("gain: loud\nlayers:\n  - wave: sine\n    freq: 440\n", 1, "\"gain\" in an effect description must be a level (like 0.5 or -6 dB), not \"loud\"")]
    [InlineData("gain: 0.5\npeak: -6 dB\nlayers:\n  - wave: sine\n    freq: 440\n", 2, "either 'gain' or 'peak'")]
    [InlineData("channels: 1\nlayers:\n  - wave: sine\n    freq: 440\n    pan: 0.5\n", 1, "a layer is panned, but the sound has one channel")]
    [InlineData("duration: 0.5\nlayers:\n  - wave: sine\n    freq: 440\n    start: 0.6\n", 3, "after the sound's end")]
    [InlineData("kind: song\n", 1, "unknown kind \"song\"")]
    [InlineData("layers: []\n", 1, "at least one layer")]
    [InlineData("- wave: sine\n", 1, "a sound description must be a mapping (\"key: value\" lines), not a list")]
    [InlineData("# only a comment\n", 0, "the file is empty")]
    [InlineData(Music + "  - instrument: keys\n    notes: |\n      C4:1 D4:1\n      E4:1 H4:1\n", 10, "bad note name 'H4'")]
    [InlineData(Music + "  - instrument: keys\n    notes: [ \"C4:2 D4:2\", \"E4 Cb\" ]\n", 8, "bad note name 'Cb'")]
    [InlineData(Music + "  - instrument: keys\n    notes: C4:-1 r:4\n", 8, "the length of 'C4:-1' must be more than 0 beats")]
    [InlineData(Music + "  - instrument: keys\n    notes: C4:half r:4\n", 8, "bad length 'half'")]
    [InlineData(Music + "  - instrument: keys\n    notes: C4:1@2 r:3\n", 8, "bad velocity '2'")]
    [InlineData(Music + "  - instrument: keys\n    notes: |\n      C4:1 D4:1 E4:2 |\n      E4:1 F4:2 |\n", 10, "bar 2 lasts 3 beats, but a bar has 4")]
    [InlineData(Music + "  - instrument: piano\n    notes: C4:4\n", 7, "plays 'piano', which is not among the instruments (keys)")]
    [InlineData(Music + "  - instrument: keys\n    notes: C4:4 D4:4\n", 7, "lasts until beat 8, past the music's end at beat 4")]
    [InlineData(Music + "  - instrument: keys\n    chords: Cx:4\n", 8, "bad chord 'Cx'")]
    [InlineData(Music + "  - instrument: keys\n    chords: C:4\n    pattern: \"1:1 x\"\n", 9, "bad degree 'x'")]
    [InlineData(Music + "  - instrument: keys\n    notes: C4:4\n    pattern: \"1\"\n", 9, "'pattern' and 'lowest' go with 'chords'")]
    [InlineData(Music + "  - instrument: keys\n", 7, "track 1 needs either 'notes' or 'chords'")]
    [InlineData("kind: music\ntempo: 90\nbars: 1\ninstruments:\n  keys: { wave: sine, freq: 440 }\ntracks: []\n", 5, "an instrument's pitch comes from its notes")]
    [InlineData("kind: music\ntempo: 900\nbars: 1\n", 2, "\"tempo\" in a music description must be from 20 to 300, not 900")]
    [InlineData("kind: music\nbars: 1\n", 1, "music needs \"tempo\"")]
    public void Every_problem_names_its_line(string yaml, int line, string problem)
    {
        // Assert.Throws accepts this exact type only, so an exception from the YAML parser that
        // escaped unwrapped would fail the row. The path given here must come back as the error's
        // File.
        var error = Assert.Throws<ContentLoadException>(() => SoundDescriptionLoader.Parse(yaml, "Sounds/broken.yaml"));

        Assert.Equal("Sounds/broken.yaml", error.File);
        Assert.Equal(line, error.Line);
        // A substring match lets a row stop early, as the "colour" row does after the first known
        // field, so it need not list the others.
        Assert.Contains(problem, error.Problem);
        Assert.StartsWith(line > 0 ? $"Sounds/broken.yaml:{line}: " : "Sounds/broken.yaml: ", error.Message);
    }

    /// <summary>
    /// File system failures must arrive as the same exception type as bad YAML, not as a raw I/O
    /// exception. The test relies on neither path existing on the machine that runs it.
    /// </summary>
    [Fact]
    public void A_missing_file_or_folder_is_a_content_error()
    {
        var error = Assert.Throws<ContentLoadException>(() => SoundDescriptionLoader.Load("/nonexistent/sound.yaml"));
        Assert.Contains("cannot read", error.Problem);
        var folderError = Assert.Throws<ContentLoadException>(() => SoundDescriptionLoader.LoadFolder("/nonexistent/Sounds"));
        Assert.Contains("does not exist", folderError.Problem);
    }
}
