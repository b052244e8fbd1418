/*
 * Checks what valid descriptions turn into: note names as MIDI numbers and frequencies, values
 * with units, layers that reuse one another, noise seeds, and whole folders. The note tests call
 * NoteNames directly, and the layer tests parse short YAML through AudioProbe and cast the result
 * to EffectDescription. Only the folder test writes files, inside a temporary folder.
 */
using Storyleaf.Engine.Audio.Synthesis;
using Storyleaf.Engine.Tests.Support;
using Xunit;

namespace Storyleaf.Engine.Tests.Audio;

public class DescriptionTests
{
    /// <summary>
    /// The number is 12 * (octave + 1) plus the semitone, so F#3 is 48 + 6 = 54. The octave belongs
    /// to the letter, which puts Cb4 at 59, just under C4. C-1 and G9 are the ends of the range 0
    /// to 127.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#3", 54)]
    [InlineData("Bb2", 46)]
    [InlineData("bb2", 46)]
    [InlineData("Cb4", 59)]
    [InlineData("C-1", 0)]
    [InlineData("G9", 127)]
    public void Note_names_read_as_midi_numbers(string name, int midi)
    {
        Assert.True(NoteNames.TryParse(name, out var parsed));
        Assert.Equal(midi, parsed);
    }

    /// <summary>
    /// Some names are well formed but fall outside 0 to 127: Cb-1 would be -1 and G#9 would be 128.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#")]
    [InlineData("4C")]
    [InlineData("C10")]
    [InlineData("Cb-1")]
    [InlineData("G#9")]
    [InlineData("C##4")]
    public void Bad_note_names_are_refused(string name)
    {
        Assert.False(NoteNames.TryParse(name, out _));
    }

    [Fact]
    public void A4_is_440_hertz_and_an_octave_doubles_it()
    {
        Assert.Equal(440, NoteNames.Frequency(69), 1e-9);
        Assert.Equal(880, NoteNames.Frequency(81), 1e-9);
        Assert.Equal(261.6256, NoteNames.Frequency(60), 1e-4);
    }

    [Theory]
    [InlineData("attack: 250 ms", 0.25)]
    [InlineData("attack: 0.25 s", 0.25)]
    [InlineData("attack: 0.25", 0.25)]
    [InlineData("sustain: -6 dB", 0.50119)]
    [InlineData("sustain: 0.3", 0.3)]
    public void Values_can_carry_units(string setting, double value)
    {
        var effect = (EffectDescription)AudioProbe.Parse($"layers:\n  - wave: sine\n    freq: 2 kHz\n    envelope: {{ {setting} }}\n");
        var envelope = effect.Layers[0].Envelope;

        Assert.Equal(2000, effect.Layers[0].Frequency);
        // -6 dB is 10^(-6/20), about 0.50119, hence the tolerance.
        Assert.Equal(value, setting.StartsWith("attack") ? envelope.Attack : envelope.Sustain, 1e-4);
    }

    [Fact]
    public void A_layer_can_start_from_another_and_change_only_what_differs()
    {
        // The YAML merge key "<<" copies the anchored layer's fields, and keys written beside it
        // win, so the second layer keeps the mallet settings but takes its own freq and start.
        var effect = (EffectDescription)AudioProbe.Parse("""
            layers:
              - &note
                wave: mallet
                material: kalimba
                freq: C5
                ring: 0.5
                gain: 0.7
              - { <<: *note, freq: E5, start: 0.1 }
            """);

        var second = effect.Layers[1];
        Assert.Equal(Waveform.Mallet, second.Wave);
        Assert.Equal("kalimba", second.Mallet!.Material);
        Assert.Equal(0.5, second.Mallet.Decay);
        Assert.Equal(0.7, second.Gain);
        Assert.Equal(NoteNames.Frequency(76), second.Frequency!.Value, 1e-9);
        Assert.Equal(0.1, second.Start);
        // The override must not leak back into the layer it was copied from.
        Assert.Equal(0, effect.Layers[0].Start);
    }

    [Fact]
    public void Layers_get_different_noise_seeds_unless_one_is_given()
    {
        var effect = (EffectDescription)AudioProbe.Parse("layers:\n  - wave: noise\n  - wave: noise\n  - wave: noise\n    seed: 5\n");

        Assert.NotEqual(effect.Layers[0].Seed, effect.Layers[1].Seed);
        Assert.Equal(5UL, effect.Layers[2].Seed);
    }

    [Fact]
    public void A_folder_loads_every_description_in_name_order()
    {
        using var folder = new TempFolder();
        // b_tick is written before a_theme, so creation order alone would not give the expected
        // result. The text file must be passed over, since parsing it would fail or add a third
        // entry.
        folder.Write("b_tick.yaml", "layers:\n  - wave: sine\n    freq: 880\n");
        folder.Write("a_theme.yaml", "kind: music\ntempo: 90\nbars: 1\ninstruments:\n  keys: { wave: sine }\ntracks:\n  - instrument: keys\n    notes: C4:4\n");
        folder.Write("notes.txt", "not a sound");

        var sounds = SoundDescriptionLoader.LoadFolder(folder.Path);

        Assert.Equal(new[] { "a_theme", "b_tick" }, sounds.Select(s => s.Name));
        Assert.IsType<MusicDescription>(sounds[0]);
        Assert.IsType<EffectDescription>(sounds[1]);
        Assert.EndsWith("b_tick.yaml", sounds[1].File);
    }
}
