/*
 * Renders two looping tunes into sample buffers, from note tables held in the code. MenuTune and
 * LevelTune follow one path: size a buffer from the bar count, walk the chord table adding bass,
 * chord notes and drums bar by bar, lay the lead over the whole length, then pass the mix to
 * Finish. Each tune seeds its own noise generator and the drum voices draw from it in turn, so
 * reordering, adding or removing noise hits changes the noise of every later hit.
 */
using static Ridgeflip.Engine.Audio.Synth;

namespace Ridgeflip.Engine.Audio;

/// <summary>
/// The two music loops: small chip-style tunes in a major key with a bass, chords, a lead and light
/// drums. Every voice is written round the loop, so notes ringing past the last bar sound over the first
/// and the loop has no seam. Levels sit low and the tops are rounded off, so the tunes stay pleasant
/// behind the game's effects.
/// </summary>
internal static class BuiltInMusic
{
    /// <summary>
    /// MIDI note numbers. Root feeds the bass alone; Low, Mid and High are the notes the arpeggio
    /// and stabs play.
    /// </summary>
    private readonly record struct Chord(int Root, int Low, int Mid, int High);

    /// <summary>
    /// Lies below the MIDI range of 0 to 127, so it can't clash with a note. Melody is what checks
    /// for it; the chord tables have no rests.
    /// </summary>
    private const int Rest = -1;

    private static readonly Instrument Bass = new(Waveform.Triangle, 0.5, 0.005, 0.2, 0.6, 0.06, 3000);
    private static readonly Instrument Arp = new(Waveform.Pulse, 0.25, 0.003, 0.12, 0.3, 0.05, 2500);
    private static readonly Instrument Stab = new(Waveform.Pulse, 0.25, 0.003, 0.06, 0.4, 0.04, 2800);
    private static readonly Instrument Lead = new(Waveform.Pulse, 0.5, 0.008, 0.15, 0.75, 0.08, 3500, Vibrato: 0.15, VibratoRate: 5.5, VibratoDelay: 0.12);

    // Chord voicings near middle C, roots an octave or two below.
    private static readonly Chord C = new(48, 60, 64, 67);
    private static readonly Chord Am = new(45, 57, 60, 64);
    /// <summary>
    /// Inverted to stay close to its neighbours: from Am (57, 60, 64) to F (57, 60, 65) one upper
    /// note moves, by a semitone.
    /// </summary>
    private static readonly Chord F = new(41, 57, 60, 65);
    private static readonly Chord G = new(43, 55, 59, 62);
    /// <summary>
    /// G with its lowest upper note raised an octave (55 to 67), over the same root.
    /// </summary>
    private static readonly Chord GHigh = new(43, 59, 62, 67);
    private static readonly Chord D = new(50, 57, 62, 66);
    private static readonly Chord Em = new(52, 59, 64, 67);

    /// <summary>C major at 96 beats a minute, eight bars (20 s): I-vi-IV-V twice, an arpeggio under a singing lead.</summary>
    public static float[] MenuTune()
    {
        const double beat = 60.0 / 96;
        Chord[] bars = [C, Am, F, G, C, Am, F, G];
        (int Note, double Beats)[] melody =
        [
            (76, 1), (79, 1), (84, 1.5), (83, 0.5),
            (81, 2), (76, 1), (72, 1),
            (77, 1), (81, 1), (84, 1), (81, 1),
            (79, 2), (71, 1), (74, 1),
            (76, 1), (79, 1), (84, 1), (88, 1),
            (86, 1.5), (84, 0.5), (81, 2),
            (84, 1), (81, 1), (77, 1), (81, 1),
            (79, 1.5), (77, 0.5), (74, 1), (71, 1),
        ];
        // 8 bars of 4 beats at 0.625 s make 20 s. The melody's beats must also total 32, as
        // nothing checks that the two agree.
        var buf = new float[(int)Math.Round(bars.Length * 4 * beat * Rate)];
        var rng = new Rng(0x3E2Au);
        // Semitones above the root: root, fifth, octave, fifth. Over C (48) the bass plays 48, 55,
        // 60, 55.
        int[] walk = [0, 7, 12, 7];
        // Indexes for Tone, not semitones. Over C they give 60, 64, 67, 72, 67, 64, 60, 64.
        int[] arpeggio = [0, 1, 2, 3, 2, 1, 0, 1];
        for (int bar = 0; bar < bars.Length; bar++)
        {
            var ch = bars[bar];
            double t0 = bar * 4 * beat;
            // A gate of 0.8 beat holds the note for 0.5 s of each 0.625 s, which keeps repeated
            // notes apart.
            for (int q = 0; q < 4; q++) Note(buf, true, t0 + q * beat, 0.8 * beat, MidiToHz(ch.Root + walk[q]), Bass, 0.30f);
            for (int e = 0; e < 8; e++) Note(buf, true, t0 + e * beat / 2, 0.45 * beat, MidiToHz(Tone(ch, arpeggio[e])), Arp, 0.07f);
            Kick(buf, t0, 0.22f);
            Kick(buf, t0 + 2 * beat, 0.18f);
            for (int q = 0; q < 4; q++) Hat(buf, t0 + (q + 0.5) * beat, 0.04f, ref rng);
        }
        Melody(buf, melody, beat, 0.17f);
        return Finish(buf);
    }

    /// <summary>G major at 144 beats a minute, sixteen bars (26.7 s): a driving first half and a broader second half.</summary>
    public static float[] LevelTune()
    {
        const double beat = 60.0 / 144;
        Chord[] bars = [GHigh, D, Em, C, GHigh, D, C, D, Em, C, GHigh, D, Em, C, Am, D];
        (int Note, double Beats)[] melody =
        [
            (74, 0.5), (79, 0.5), (83, 1), (81, 0.5), (79, 0.5), (74, 1),
            (78, 0.5), (81, 0.5), (86, 1), (81, 1), (78, 1),
            (76, 0.5), (79, 0.5), (83, 1), (79, 0.5), (83, 0.5), (88, 1),
            (86, 0.5), (84, 0.5), (83, 0.5), (81, 0.5), (79, 1), (76, 1),
            (74, 0.5), (79, 0.5), (83, 1), (86, 0.5), (83, 0.5), (79, 1),
            (81, 1), (78, 0.5), (81, 0.5), (86, 1.5), (Rest, 0.5),
            (88, 1), (86, 0.5), (84, 0.5), (79, 1), (76, 1),
            (78, 1), (81, 1), (86, 1), (84, 0.5), (81, 0.5),
            (83, 2), (79, 1), (76, 1),
            (84, 2), (79, 1), (76, 1),
            (86, 1.5), (83, 0.5), (79, 2),
            (81, 2), (78, 1), (81, 1),
            (79, 1), (83, 1), (88, 2),
            (88, 1), (86, 1), (84, 1), (79, 1),
            (81, 1), (84, 1), (88, 1), (84, 1),
            (86, 1.5), (84, 0.5), (81, 1), (78, 1),
        ];
        var buf = new float[(int)Math.Round(bars.Length * 4 * beat * Rate)];
        var rng = new Rng(0x1E7Eu);
        // Semitones above the root, one per half beat. Over a root of 43 the bar runs 43, 43, 55,
        // 43, 50, 43, 55, 50.
        int[] drive = [0, 0, 12, 0, 7, 0, 12, 7];
        for (int bar = 0; bar < bars.Length; bar++)
        {
            var ch = bars[bar];
            double t0 = bar * 4 * beat;
            for (int e = 0; e < 8; e++) Note(buf, true, t0 + e * beat / 2, 0.4 * beat, MidiToHz(ch.Root + drive[e]), Bass, 0.26f);
            // Stabs fall half a beat after each bass beat. Three notes sound at once, hence the
            // low level for each.
            for (int q = 0; q < 4; q++)
                foreach (int note in (int[])[ch.Low, ch.Mid, ch.High])
                    Note(buf, true, t0 + (q + 0.5) * beat, 0.3 * beat, MidiToHz(note), Stab, 0.045f);
            Kick(buf, t0, 0.24f);
            Kick(buf, t0 + 2 * beat, 0.2f);
            Snare(buf, t0 + beat, 0.11f, ref rng);
            Snare(buf, t0 + 3 * beat, 0.11f, ref rng);
            // Odd steps are the off-beats, accented to land with the stabs.
            for (int e = 0; e < 8; e++) Hat(buf, t0 + e * beat / 2, e % 2 == 1 ? 0.045f : 0.03f, ref rng);
        }
        Melody(buf, melody, beat, 0.16f);
        return Finish(buf);
    }

    /// <summary>
    /// Any index other than 0 to 2 gives the low note an octave up, so the arpeggio's 3 tops the
    /// chord.
    /// </summary>
    private static int Tone(Chord ch, int index) => index switch { 0 => ch.Low, 1 => ch.Mid, 2 => ch.High, _ => ch.Low + 12 };

    /// <summary>
    /// Keeps its position in beats and converts to seconds per note. In the menu tune the third
    /// note starts at beat 2, or 1.25 s, and is held for 1.5 × 0.625 × 0.9, about 0.84 s.
    /// </summary>
    private static void Melody(float[] buf, (int Note, double Beats)[] melody, double beat, float amp)
    {
        double at = 0;
        foreach (var (note, beats) in melody)
        {
            if (note != Rest) Note(buf, true, at * beat, beats * beat * 0.9, MidiToHz(note), Lead, amp);
            // Rests advance the position too, otherwise every later note would come early.
            at += beats;
        }
    }

    private static float[] Finish(float[] buf)
    {
        // Filtering and offset removal both change the peak, so Normalize has to come last. It
        // also means the voices' amp values set their balance against each other, not the final
        // loudness.
        Lowpass(buf, 7000, circular: true);
        RemoveOffset(buf);
        return Normalize(buf, 0.6f);
    }

    private static void Kick(float[] buf, double start, float amp)
    {
        long first = (long)Math.Round(start * Rate);
        int count = (int)(0.22 * Rate);
        double phase = 0;
        for (int j = 0; j < count; j++)
        {
            double t = (double)j / Rate;
            // Phase is summed in cycles because the pitch falls, from 158 Hz at the start to about
            // 88 Hz after 30 ms and on towards 48 Hz. Multiplying the current frequency by t would
            // bend the sweep.
            phase += (48 + 110 * Math.Exp(-t / 0.03)) / Rate;
            double env = Math.Min(1, t / 0.001) * Math.Exp(-t / 0.09);
            Add(buf, true, first + j, (float)(amp * env * Math.Sin(TwoPi * phase)));
        }
    }

    /// <summary>
    /// The generator comes by ref so that its draws carry on from one hit to the next.
    /// </summary>
    private static void Snare(float[] buf, double start, float amp, ref Rng rng)
    {
        long first = (long)Math.Round(start * Rate);
        int count = (int)(0.18 * Rate);
        float a = LowpassCoef(1500), y = 0;
        for (int j = 0; j < count; j++)
        {
            double t = (double)j / Rate;
            float white = rng.Signed();
            y += a * (white - y);
            double env = Math.Min(1, t / 0.001);
            // White noise minus its low-passed copy leaves the highs. The 185 Hz body dies faster
            // than the noise, so the tail is mostly hiss.
            double s = (white - y) * 0.8 * Math.Exp(-t / 0.05) + Math.Sin(TwoPi * 185 * t) * 0.5 * Math.Exp(-t / 0.03);
            Add(buf, true, first + j, (float)(amp * env * s));
        }
    }

    private static void Hat(float[] buf, double start, float amp, ref Rng rng)
    {
        long first = (long)Math.Round(start * Rate);
        int count = (int)(0.05 * Rate);
        float a = LowpassCoef(6000), y = 0;
        for (int j = 0; j < count; j++)
        {
            double t = (double)j / Rate;
            float white = rng.Signed();
            y += a * (white - y);
            // The half-millisecond rise starts the hit from zero without a step, and by the 50 ms
            // cut-off the decay has brought it down to under 2%.
            double env = Math.Min(1, t / 0.0005) * Math.Exp(-t / 0.012);
            Add(buf, true, first + j, (float)(amp * env * (white - y)));
        }
    }
}
