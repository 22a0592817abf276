/*
 * Checks the synth's stages one at a time: note names to numbers, score text to timed notes,
 * envelope levels, notes mixed into a sample buffer, and noise. The calls are direct and need no
 * host or frames, and expected values are worked out by hand from the inputs.
 */
using Haulpad.Engine;

namespace Haulpad.Engine.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// The number is 12 × (octave + 1) plus the semitone above C, so A4 is 60 + 9 and Bb3 is 48 +
    /// 10.
    /// </summary>
    [Theory]
    [InlineData("A4", 69)]
    [InlineData("C4", 60)]
    [InlineData("F#5", 78)]
    [InlineData("Bb3", 58)]
    [InlineData("C-1", 0)]
    public void Note_names_give_midi_numbers(string name, int number) => Assert.Equal(number, Synth.NoteNumber(name));

    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("")]
    public void A_bad_note_name_is_refused(string name) => Assert.Throws<FormatException>(() => Synth.NoteNumber(name));

    /// <summary>
    /// From beat 4, C4 ends at 5 and the rest moves the position to 5.5. Both chord notes start
    /// there and advance it by 2 only once, so A4 falls on 7.5. The bar line takes no time, and a
    /// note without a length is refused.
    /// </summary>
    [Fact]
    public void A_score_line_places_notes_rests_and_chords_one_after_another()
    {
        var notes = Synth.ParseNotes("C4:1 R:.5 | E4+G4:2 A4:.5", startBeat: 4);
        Assert.Equal(new[] { new ScoreNote(4, 1, 60), new ScoreNote(5.5, 2, 64), new ScoreNote(5.5, 2, 67), new ScoreNote(7.5, 0.5, 69) }, notes);
        Assert.Throws<FormatException>(() => Synth.ParseNotes("C4"));
    }

    /// <summary>
    /// At 1.2 s, 0.2 of the 0.4 s release has passed, so the held 0.5 is halved. In the last row
    /// the attack had reached only 0.5 when released, and half the release leaves 0.25.
    /// </summary>
    [Theory]
    // t, held → level for attack 0.1, decay 0.2 to 0.5, release 0.4
    [InlineData(0.05f, 1f, 0.5f)]
    [InlineData(0.1f, 1f, 1f)]
    [InlineData(0.2f, 1f, 0.75f)]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(1.2f, 1f, 0.25f)]
    [InlineData(1.5f, 1f, 0f)]
    [InlineData(0.25f, 0.05f, 0.25f)]  // released during the attack: fades from where it got to
    public void The_envelope_rises_decays_holds_and_releases(float t, float held, float level)
        => Assert.Equal(level, new Envelope(0.1f, 0.2f, 0.5f, 0.4f).Level(t, held), 4);

    [Fact]
    public void A_note_past_the_end_of_a_loop_wraps_to_its_start_and_a_one_shot_drops_it()
    {
        // A square wave with an envelope at full level leaves no written sample at zero, so
        // counting non-zero samples counts those the note covers: 90 to 109, of which only ten fit
        // before the end at 100.
        var ins = new Instrument(Waveform.Square, new Envelope(0, 0, 1, 0));
        var looped = new SynthBuffer(1, 100, loop: true);
        var once = new SynthBuffer(1, 100, loop: false);
        looped.Note(0.9, 0.2, 10, ins);
        once.Note(0.9, 0.2, 10, ins);
        Assert.Equal(20, looped.samples.Count(v => v != 0));
        Assert.Equal(10, once.samples.Count(v => v != 0));
        Assert.NotEqual(0f, looped.samples[5]);
    }

    [Fact]
    public void Noise_is_the_same_for_the_same_seed_and_stays_in_range()
    {
        var a = new NoiseSource(7); var b = new NoiseSource(7); var c = new NoiseSource(8);
        // Stored as an array because a lazy sequence would draw new values from the source each
        // time it was read.
        var xs = Enumerable.Range(0, 1000).Select(_ => a.Next()).ToArray();
        Assert.Equal(xs, Enumerable.Range(0, 1000).Select(_ => b.Next()));
        Assert.NotEqual(xs, Enumerable.Range(0, 1000).Select(_ => c.Next()));
        Assert.All(xs, x => Assert.InRange(x, -1f, 1f));
        Assert.InRange(xs.Average(), -0.1, 0.1);
    }
}
