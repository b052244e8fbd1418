/*
 * Loads the sound descriptions in the game's content folder and checks them both as data and as
 * rendered audio. Effects and Loops feed the theories with names, split by whether the sound is
 * looping music, so a sound added to the folder is tested without a change here. From a name, Load
 * reads the description again and Render produces its samples, keeping them in a static cache that
 * the tests share. The limits asserted are rules for whoever writes the sounds.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using Storyleaf.Engine.Audio.Synthesis;
using Storyleaf.Engine.Tests.Support;
using Xunit;

namespace Storyleaf.Engine.Tests.Audio;

/// <summary>Every sound the game ships loads, renders and stays within sensible bounds.</summary>
public class GameSoundsTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so only a static cache saves
    /// rendering a sound again. Two threads may both render a missing name, but GetOrAdd keeps one
    /// result for both.
    /// </summary>
    private static readonly ConcurrentDictionary<string, PcmBuffer> Rendered = new();

    public static string Folder => Path.Combine(AudioProbe.RepositoryRoot(), "src", "Game", "Content", "Sounds");

    /// <summary>
    /// Music that plays once counts as an effect and has to meet the same limits on length and
    /// peak.
    /// </summary>
    public static TheoryData<string> Effects() => Names(d => d is EffectDescription || d is MusicDescription { Loop: false });

    public static TheoryData<string> Loops() => Names(d => d is MusicDescription { Loop: true });

    /// <summary>
    /// Hands over names, so that a failing case shows which sound it is about. Load turns the name
    /// back into a path, so a description's Name has to match its file name without the extension.
    /// </summary>
    private static TheoryData<string> Names(Func<SoundDescription, bool> which)
    {
        var data = new TheoryData<string>();
        foreach (var description in SoundDescriptionLoader.LoadFolder(Folder).Where(which))
        {
            data.Add(description.Name);
        }

        return data;
    }

    private static SoundDescription Load(string name) =>
        SoundDescriptionLoader.Load(Path.Combine(Folder, name + SoundDescriptionLoader.Extension));

    private static PcmBuffer Render(string name) => Rendered.GetOrAdd(name, n => SynthRenderer.Render(Load(n)));

    [Fact]
    public void Every_sound_the_game_uses_is_there()
    {
        var names = SoundDescriptionLoader.LoadFolder(Folder).Select(d => d.Name).ToHashSet();
        var wanted = new[]
        {
            "ui_click", "ui_hover", "ui_open", "ui_close", "page_turn", "page_turn_fast", "pickup", "item_select",
            "item_use", "wrong", "hint", "text_type", "puzzle_solved", "fragment", "door_open", "drawer", "lock_click",
            "screw_turn", "water_drip", "heartbeat_beep", "chalk", "music_book", "music_story", "music_home",
        };

        // Comparing the missing names with an empty array makes a failure list them. Sounds that
        // are not in the wanted list are allowed.
        Assert.Equal(Array.Empty<string>(), wanted.Except(names).ToArray());
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effects_are_short_moderate_and_start_and_end_in_silence(string name)
    {
        var buffer = Render(name);

        Assert.False(buffer.IsLoop);
        Assert.InRange(buffer.Duration, 0.02, 4.5);
        Assert.InRange(buffer.PeakDb, -30, -10);
        for (var channel = 0; channel < buffer.Channels; channel++)
        {
            // The last frame must be exactly zero, while the first may be off by up to 0.001.
            Assert.Equal(0, buffer[buffer.FrameCount - 1, channel]);
            Assert.InRange(Math.Abs(buffer[0, channel]), 0, 1e-3);
        }
    }

    [Theory]
    [MemberData(nameof(Effects))]
    [MemberData(nameof(Loops))]
    public void Sounds_keep_away_from_harsh_highs(string name)
    {
        var x = Render(name).Channel(0);

        var total = AudioProbe.BandPower(PadToBlock(x), 20, 22050);
        var treble = AudioProbe.BandPower(PadToBlock(x), 8000, 22050);
        // Treble may hold at most 3 % of the power, which is about 15 dB below the whole.
        Assert.InRange(treble / total, 0, 0.03);
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Music_loops_are_calm_levels_and_seamless(string name)
    {
        var music = (MusicDescription)Load(name);
        var buffer = Render(name);

        Assert.True(buffer.IsLoop);
        Assert.Equal(2, buffer.Channels);
        Assert.InRange(music.Bars, 16, 32);
        Assert.InRange(music.Tempo, 60, 120);
        // The length must match to the frame, since any surplus or shortfall would shift the beat
        // on each pass.
        Assert.Equal(AudioProbe.Frame(music.LengthInSeconds), buffer.FrameCount);
        Assert.InRange(buffer.PeakDb, -20, -12);
        for (var channel = 0; channel < 2; channel++)
        {
            var x = buffer.Channel(channel);
            Assert.InRange(MusicTests.SeamJump(x), 0, 1.1);
            Assert.InRange(Math.Abs(x.Average(s => (double)s)), 0, 0.002);
            // The tail of the last bar is heard at the start.
            Assert.True(AudioProbe.Rms(x, 0, 0.05) > 1e-4);
        }
    }

    // The tunes keep to their keys, so a mistyped note shows up here.
    [Theory]
    [InlineData("music_book", "C D E F G A B")]
    [InlineData("music_story", "A B C D E F G G# D# F#")]
    [InlineData("music_home", "F G A Bb C D E")]
    public void Music_keeps_to_its_key(string name, string scale)
    {
        // Notes are compared without their octave, so the 4 is arbitrary: Bb4 is 70, and 70 % 12 =
        // 10. A name that does not parse becomes -1, which matches no note.
        var allowed = scale.Split(' ').Select(n => NoteNames.TryParse(n + "4", out var midi) ? midi % 12 : -1).ToHashSet();
        var music = (MusicDescription)Load(name);

        var outside = music.Notes.Where(n => !allowed.Contains(n.Midi % 12)).Select(n => $"{n.Midi}@{n.StartBeat}").ToList();
        Assert.Empty(outside);
    }

    [Fact]
    public void Every_sound_renders_to_a_playable_wav()
    {
        using var folder = new TempFolder();
        foreach (var description in SoundDescriptionLoader.LoadFolder(Folder))
        {
            var buffer = Render(description.Name);
            var path = folder.File(description.Name + ".wav");
            File.WriteAllBytes(path, buffer.ToWav());

            var wav = File.ReadAllBytes(path);
            // In the 44-byte header the channel count is at 22, the sample rate at 24 and the data
            // size at 40. Samples take two bytes, so a second of stereo is 176400 bytes.
            Assert.Equal(buffer.Channels, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
            Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
            Assert.Equal(buffer.FrameCount * buffer.Channels * 2, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
            Assert.InRange(buffer.Peak, 0.001f, 1f);
        }
    }

    /// <summary>
    /// Adds silence up to 4096 samples, about 93 ms, so that short effects can be measured too. An
    /// effect of 0.02 s has 882 samples and gets 3214 zeros.
    /// </summary>
    private static float[] PadToBlock(float[] x) => x.Length >= 4096 ? x : x.Concat(new float[4096 - x.Length]).ToArray();
}
