/*
 * Checks how a YAML music description becomes notes and how those notes become sound. The notation
 * tests build a two-bar piece through Music and compare its parsed Notes, counted in beats, with
 * lists worked out by hand. The rendering tests measure the samples of short pieces. The loop
 * tests share RingingLoop and render it with and without looping, so that one version can serve as
 * the reference for the other. SeamJump measures the click where a loop's end meets its start, and
 * the tests of the game's own music call it too.
 */
using Storyleaf.Engine.Audio.Synthesis;
using Xunit;

namespace Storyleaf.Engine.Tests.Audio;

public class MusicTests
{
    /// <summary>
    /// Interpolated text keeps its own indentation, so callers have to indent their track lines by
    /// two spaces for them to fall under "tracks:". Two bars at tempo 120 are 8 beats, or 4 s.
    /// </summary>
    private static MusicDescription Music(string tracks, string extra = "") => (MusicDescription)AudioProbe.Parse($"""
        kind: music
        tempo: 120
        bars: 2
        {extra}
        instruments:
          keys:
            wave: sine
        tracks:
        {tracks}
        """);

    /// <summary>
    /// Rounding the lengths lets thirds of a beat be compared with 0.333333. Starts stay unrounded,
    /// so a test with starts on thirds has to round them itself.
    /// </summary>
    private static (int Midi, double Start, double Beats)[] Events(MusicDescription music) =>
        music.Notes.Select(n => (n.Midi, n.StartBeat, Math.Round(n.Beats, 6))).ToArray();

    [Fact]
    public void Notes_keep_their_length_until_told_otherwise_and_chords_sound_together()
    {
        var music = Music("""
              - instrument: keys
                notes: C4:0.5 D4 E4:1@0.5 r:0.5 F#4+A4:1/3 G4 Bb3 r:0.5 | r:4 |
            """);

        Assert.Equal(new (int, double, double)[]
        {
            (60, 0, 0.5), (62, 0.5, 0.5), (64, 1, 1), (66, 2.5, 0.333333), (69, 2.5, 0.333333),
            (67, 2.5 + 1 / 3.0, 0.333333), (58, 2.5 + 2 / 3.0, 0.333333),
        }.Select(e => (e.Item1, Math.Round(e.Item2, 6), e.Item3)), Events(music).Select(e => (e.Midi, Math.Round(e.Start, 6), e.Beats)));
        Assert.Equal(0.5, music.Notes[2].Velocity);
        Assert.Equal(0.8, music.Notes[0].Velocity);
    }

    [Fact]
    public void Chords_follow_their_pattern_from_the_lowest_root()
    {
        // Each root is the lowest one not below C3 (48), so Am starts on 57 because 45 would be
        // too low. The pattern begins again with each chord: C and Am have two beats and play only
        // degrees 1 and 3, while G7 has four and reaches its seventh, 65.
        var music = Music("""
              - instrument: keys
                lowest: C3
                chords: C:2 Am:2 | G7:4 |
                pattern: "1:1 3 5 7"
            """);

        Assert.Equal(new[] { (48, 0.0, 1.0), (52, 1, 1), (57, 2, 1), (60, 3, 1), (55, 4, 1), (59, 5, 1), (62, 6, 1), (65, 7, 1) }, Events(music));
    }

    [Fact]
    public void Chords_without_a_pattern_are_held_whole()
    {
        // E2 is 40, so F can start at 41, but D at 38 is too low and moves up to 50.
        var music = Music("""
              - instrument: keys
                lowest: E2
                chords: F:4 | Dm:4 |
            """);

        Assert.Equal(new[] { (41, 0.0, 4.0), (45, 0, 4), (48, 0, 4), (50, 4, 4), (53, 4, 4), (57, 4, 4) }, Events(music));
    }

    /// <summary>
    /// Semitones are counted from the root. Degrees above 7 go on in the next octave: 10 is degree
    /// 3 plus 12, so Dm gives 3 + 12 = 15, and 14 on Fmaj7 gives 11 + 12 = 23. In Csus4 the fourth
    /// takes the place of the third.
    /// </summary>
    [Theory]
    [InlineData("C", 7, 11)]
    [InlineData("Am", 3, 3)]
    [InlineData("G7", 7, 10)]
    [InlineData("Dm", 10, 15)]
    [InlineData("Bdim", 5, 6)]
    [InlineData("Csus4", 3, 5)]
    [InlineData("Fmaj7", 14, 23)]
    public void Pattern_degrees_follow_the_chord(string chord, int degree, int semitones)
    {
        Assert.True(Chord.TryParse(chord, out var parsed));
        Assert.Equal(semitones, parsed.Degree(degree));
    }

    [Fact]
    public void Repeat_start_and_transpose_place_a_track()
    {
        // The two list entries follow one another and make a phrase of 2 beats. Played three times
        // from beat 2, it starts at 2, 4 and 6, and C5 (72) drops an octave to 60.
        var music = Music("""
              - instrument: keys
                start: 2
                repeat: 3
                transpose: -12
                notes: [ "C5:1", "r:1" ]
            """);

        Assert.Equal(new[] { (60, 2.0, 1.0), (60, 4, 1), (60, 6, 1) }, Events(music));
    }

    [Fact]
    public void Strum_sounds_the_notes_of_a_chord_one_after_another()
    {
        var music = Music("""
              - instrument: keys
                strum: 20 ms
                notes: G4+C5+E5:4 | C4:4 |
            """);

        // Each further note of the chord comes 20 ms later. The shift is in seconds and leaves
        // StartBeat alone, and it starts from zero again at the next chord.
        Assert.Equal(new[] { (67, 0.0), (72, 0.02), (76, 0.04) }, music.Notes.Take(3).Select(n => (n.Midi, Math.Round(n.StartShiftSeconds, 9))));
        Assert.Equal(0.0, music.Notes[3].StartShiftSeconds);
    }

    [Fact]
    public void Humanize_is_small_and_the_same_on_every_load()
    {
        const string track = """
              - instrument: keys
                humanize: 1
                notes: C4:0.5 D4 E4 F4 G4 A4 B4 C5 | C4:0.5 D4 E4 F4 G4 A4 B4 C5 |
            """;
        var first = Music(track);
        var second = Music(track);

        Assert.Equal(first.Notes.Select(n => (n.StartShiftSeconds, n.Velocity)), second.Notes.Select(n => (n.StartShiftSeconds, n.Velocity)));
        Assert.All(first.Notes, n => Assert.InRange(n.StartShiftSeconds, -0.015, 0.015));
        Assert.All(first.Notes, n => Assert.InRange(n.Velocity, 0.8 * 0.85, 0.8 * 1.15));
        // Without this check a humanize that did nothing would pass, since zero shifts are
        // repeatable and within range.
        Assert.True(first.Notes.Select(n => n.StartShiftSeconds).Distinct().Count() > 8);
    }

    [Fact]
    public void A_note_sounds_at_its_beat()
    {
        var x = AudioProbe.Render("""
            kind: music
            tempo: 120
            bars: 1
            channels: 1
            gain: 0.5
            instruments:
              keys:
                wave: sine
                envelope: { attack: 0, release: 0.01 }
            tracks:
              - instrument: keys
                notes: r:2 A4:1 r:1
            """).Channel(0);

        // Beat 2 at 120 bpm is one second in.
        Assert.True(AudioProbe.PeakAround(x, 0.99, 0.005) < 1e-4);
        Assert.True(AudioProbe.PeakAround(x, 1.01, 0.005) > 0.1);
        // A4 lasts one beat, from 1.0 to 1.5 s, so this window lies within the note.
        Assert.Equal(440, AudioProbe.Frequency(x, 1.05, 1.4), 0.5);
    }

    /// <summary>
    /// LOOP is a placeholder that tests replace with true or false, so both renderings differ in
    /// nothing else. The piece opens with a rest of one beat (0.5 s) and ends on C6 with a release
    /// of 1 s, so anything heard in the first half second of the loop is the wrapped tail.
    /// </summary>
    private const string RingingLoop = """
        kind: music
        tempo: 120
        bars: 2
        channels: 1
        gain: 0.3
        loop: LOOP
        reverb: { time: 0.6, mix: 0.3 }
        instruments:
          bell:
            wave: sine
            envelope: { attack: 5 ms, decay: 0.5, sustain: 0.3, release: 1.0 }
        tracks:
          - instrument: bell
            notes: r:1 C5:1 E5:2 | G5:3 C6:1 |
        """;

    [Fact]
    public void A_loop_is_exactly_its_bars_long()
    {
        var buffer = AudioProbe.Render(RingingLoop.Replace("LOOP", "true"));

        Assert.True(buffer.IsLoop);
        Assert.Equal(AudioProbe.Frame(4.0), buffer.FrameCount);
    }

    [Fact]
    public void What_rings_past_the_end_of_a_loop_wraps_round_into_its_start()
    {
        var loop = AudioProbe.Render(RingingLoop.Replace("LOOP", "true")).Channel(0);
        var once = AudioProbe.Render(RingingLoop.Replace("LOOP", "false")).Channel(0);
        var n = loop.Length;

        Assert.True(once.Length > n + AudioProbe.Frame(0.9), "the last note and the room ring on past the loop");
        // Played round and round, every moment of the loop hears this pass and the tail of the one before.
        var worst = 0.0;
        for (var i = 0; i < n; i++)
        {
            // Adding one earlier pass is enough, because the release of 1 s and the room of 0.6 s
            // die away well within the 4 s loop. Past the end of the single rendering the tail
            // counts as zero.
            var expected = once[i] + (i + n < once.Length ? once[i + n] : 0);
            worst = Math.Max(worst, Math.Abs(loop[i] - expected));
        }

        Assert.True(worst < 2e-3, $"differs by up to {worst}");
        Assert.True(AudioProbe.Rms(loop, 0, 0.4) > 0.01, "the ringing C6 is heard at the start");
    }

    [Fact]
    public void The_seam_of_a_loop_is_as_smooth_as_the_music_around_it()
    {
        // Cutting the unlooped rendering to the loop's length gives a control: its ratio above 4
        // proves that SeamJump can tell a click from a smooth seam.
        var loop = AudioProbe.Render(RingingLoop.Replace("LOOP", "true")).Channel(0);
        var once = AudioProbe.Render(RingingLoop.Replace("LOOP", "false")).Channel(0)[..loop.Length];

        // The same cut without wrapping clicks; the loop must not.
        Assert.True(SeamJump(once) > 4, $"the test would notice a click ({SeamJump(once):0.0})");
        Assert.InRange(SeamJump(loop), 0, 1.1);
    }

    /// <summary>The step across the seam compared with the largest step near it.</summary>
    internal static double SeamJump(float[] x)
    {
        // Takes the largest of 199 steps at each end, so x needs at least 200 samples.
        var near = 0.0;
        for (var i = 1; i < 200; i++)
        {
            near = Math.Max(near, Math.Abs(x[i] - x[i - 1]));
            near = Math.Max(near, Math.Abs(x[^i] - x[^(i + 1)]));
        }

        // A ratio up to 1 means the seam is no rougher than its surroundings; a seam of 0.04
        // beside steps of 0.01 gives 4. The floor of 1e-9 avoids dividing by zero in silence.
        return Math.Abs(x[0] - x[^1]) / Math.Max(near, 1e-9);
    }

    [Fact]
    public void A_piece_that_does_not_loop_ends_when_its_last_note_has_rung_out()
    {
        var buffer = AudioProbe.Render("""
            kind: music
            loop: false
            tempo: 60
            bars: 2
            gain: 0.5
            instruments:
              keys:
                wave: sine
                envelope: { attack: 0.01, release: 0.2 }
            tracks:
              - instrument: keys
                gate: 0.9
                notes: C4:1 r:3 | r:4 |
            """);

        Assert.False(buffer.IsLoop);
        // One beat at tempo 60 is 1 s, the gate holds 0.9 of it and the release adds 0.2, giving
        // 1.1 s. The rests that fill the 8 s of bars do not count.
        Assert.Equal(1.1, buffer.Duration, 0.001);
        Assert.Equal(0, buffer[buffer.FrameCount - 1, 0]);
    }

    [Fact]
    public void Instrument_layers_take_their_pitch_from_the_note()
    {
        var x = AudioProbe.Render("""
            kind: music
            tempo: 60
            bars: 1
            channels: 1
            gain: 0.3
            instruments:
              organ:
                layers:
                  - wave: sine
                  - wave: sine
                    transpose: 12
                    gain: 0.5
            tracks:
              - instrument: organ
                velocity: 1
                gate: 1
                notes: A3:4
            """).Channel(0);

        // A3 is 220 Hz, and the second layer sounds an octave higher at 0.3 * 0.5 = 0.15. Velocity
        // and gate of 1 keep other scaling out of these levels.
        Assert.Equal(0.3, AudioProbe.Amplitude(x, 220, 44100, 44100), 0.01);
        Assert.Equal(0.15, AudioProbe.Amplitude(x, 440, 44100, 44100), 0.01);
    }
}
