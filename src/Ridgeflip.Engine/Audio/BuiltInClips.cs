using static Ridgeflip.Engine.Audio.Synth;

namespace Ridgeflip.Engine.Audio;

/// <summary>
/// The sounds the game has when no file replaces them, made from oscillators and seeded noise. Every
/// generator starts from fixed seeds, so the same name always gives the same samples.
/// </summary>
internal static class BuiltInClips
{
    public const int Rate = Synth.Rate;

    public static readonly string[] Names =
    [
        "engine", "click", "coin", "checkpoint", "crash", "land", "whoosh", "star", "fail", "win", "tick", "countdown", "music_menu", "music_level",
    ];

    /// <summary>A fresh clip of a built-in name, or null.</summary>
    public static AudioClip? Create(string name) => name switch
    {
        "engine" => AudioClip.Wrap(name, Engine(), Rate, loop: true),
        "click" => AudioClip.Wrap(name, Click(1700, 0.03, 0.45f), Rate, loop: false),
        "coin" => AudioClip.Wrap(name, Coin(), Rate, loop: false),
        "checkpoint" => AudioClip.Wrap(name, Checkpoint(), Rate, loop: false),
        "crash" => AudioClip.Wrap(name, Crash(), Rate, loop: false),
        "land" => AudioClip.Wrap(name, Land(), Rate, loop: false),
        "whoosh" => AudioClip.Wrap(name, Whoosh(), Rate, loop: false),
        "star" => AudioClip.Wrap(name, Star(), Rate, loop: false),
        "fail" => AudioClip.Wrap(name, Fail(), Rate, loop: false),
        "win" => AudioClip.Wrap(name, Win(), Rate, loop: false),
        "tick" => AudioClip.Wrap(name, Pad(Click(2600, 0.02, 0.3f), 0.07), Rate, loop: true),
        "countdown" => AudioClip.Wrap(name, Pad(Click(880, 0.12, 0.5f), 1.0), Rate, loop: true),
        "music_menu" => AudioClip.Wrap(name, BuiltInMusic.MenuTune(), Rate, loop: true),
        "music_level" => AudioClip.Wrap(name, BuiltInMusic.LevelTune(), Rate, loop: true),
        _ => null,
    };

    /// <summary>The stand-in for a missing clip: short and quiet, so a content slip is heard but never grates.</summary>
    public static float[] SoftClick() => Click(1100, 0.02, 0.25f);

    /// <summary>
    /// A two-stroke tone: ten harmonics of an 80 Hz firing rate that wanders a few percent, an exhaust pop
    /// of filtered noise at every firing and a little rumble. Everything repeats a whole number of times in
    /// the two seconds, and tails are written round the loop, so the loop has no seam. Callers raise the
    /// pitch with the wheel's spin.
    /// </summary>
    private static float[] Engine()
    {
        const double loop = 2.0, firing = 80;
        int n = (int)(loop * Rate);
        double[] gains = [1.0, 0.8, 0.55, 0.6, 0.35, 0.3, 0.18, 0.15, 0.08, 0.06];
        var rng = new Rng(0x2E61u);
        var phases = new double[gains.Length];
        for (int k = 0; k < phases.Length; k++) phases[k] = rng.Unit() * TwoPi;

        var tone = new float[n];
        var pops = new float[n];
        double lastCycle = double.NaN;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            // Firing phase in cycles: the wobble terms return to their start after the loop, so phase(loop) - phase(0) = 160.
            double p = firing * t + 0.35 * Math.Sin(TwoPi * 1.5 * t) + 0.2 * Math.Sin(TwoPi * 0.5 * t + 0.7);
            double s = 0;
            for (int k = 0; k < gains.Length; k++) s += gains[k] * Math.Sin(TwoPi * (k + 1) * p + phases[k]);
            double swell = 1 + 0.12 * Math.Sin(TwoPi * 1.0 * t + 0.3) + 0.06 * Math.Sin(TwoPi * 3.5 * t);
            tone[i] = (float)(s * swell);
            // Pops sit half a cycle after the tone's zero phase, so none starts on the loop's first sample.
            double cycle = Math.Floor(p - 0.5);
            if (!double.IsNaN(lastCycle) && cycle != lastCycle) Pop(pops, i, 0.6f + 0.4f * rng.Unit(), ref rng);
            lastCycle = cycle;
        }

        var rumble = new float[n];
        for (int i = 0; i < n; i++) rumble[i] = rng.Signed();
        Lowpass(rumble, 500, circular: true);

        var mix = new float[n];
        for (int i = 0; i < n; i++) mix[i] = 0.25f * tone[i] + 0.3f * pops[i] + 0.6f * rumble[i];
        Lowpass(mix, 3500, circular: true);
        RemoveOffset(mix);
        return Normalize(mix, 0.8f);
    }

    private static void Pop(float[] buf, int at, float amp, ref Rng rng)
    {
        int len = (int)(0.006 * Rate);
        float a = LowpassCoef(1800), y = 0;
        for (int j = 0; j < len; j++)
        {
            double t = (double)j / Rate;
            double env = Math.Min(1, t / 0.0003) * Math.Exp(-t / 0.0018);
            y += a * (rng.Signed() - y);
            Add(buf, true, at + j, (float)(amp * env * y * 3));
        }
    }

    // A sound followed by silence up to the period a loop of it repeats at (ticking counters, a ticking clock).
    private static float[] Pad(float[] sound, double period)
    {
        var b = Seconds(Math.Max(period, (double)sound.Length / Rate));
        Array.Copy(sound, b, sound.Length);
        return b;
    }

    private static float[] Click(double hz, double seconds, float peak)
    {
        var b = Seconds(seconds);
        var rng = new Rng(0xC11Cu);
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / Rate;
            double env = (1 - Math.Exp(-t / 0.0004)) * Math.Exp(-t / 0.005);
            b[i] = (float)(Math.Sin(TwoPi * hz * t) * env + 0.25 * rng.Signed() * Math.Exp(-t / 0.0012) * Math.Min(1, t / 0.0002));
        }
        return Fade(Normalize(b, peak), 0, 0.004);
    }

    /// <summary>A struck tone: partials as (frequency ratio, gain, decay scale), each dying away exponentially; cut with a short fade after <paramref name="length"/>.</summary>
    private static void Bell(float[] buf, double start, double hz, double length, double tau, float amp, ReadOnlySpan<(double Ratio, double Gain, double Decay)> partials)
    {
        long first = (long)Math.Round(start * Rate);
        int count = (int)(length * Rate);
        int fade = (int)(0.006 * Rate);
        for (int j = 0; j < count; j++)
        {
            double t = (double)j / Rate;
            double s = 0;
            foreach (var p in partials) s += p.Gain * Math.Sin(TwoPi * hz * p.Ratio * t) * Math.Exp(-t / (tau * p.Decay));
            double env = Math.Min(1, t / 0.0015) * Math.Min(1, (count - j) / (double)fade);
            Add(buf, false, first + j, (float)(amp * env * s));
        }
    }

    private static float[] Coin()
    {
        var b = Seconds(0.55);
        ReadOnlySpan<(double, double, double)> bright = [(1, 1, 1), (2, 0.25, 0.6), (3, 0.35, 0.5), (5, 0.12, 0.4)];
        Bell(b, 0, 987.77, 0.08, 0.3, 0.8f, bright);
        Bell(b, 0.075, 1318.51, 0.47, 0.13, 1f, bright);
        return Fade(Normalize(b, 0.5f), 0, 0.01);
    }

    private static float[] Checkpoint()
    {
        var b = Seconds(1.1);
        ReadOnlySpan<(double, double, double)> bell = [(1, 1, 1), (2, 0.35, 0.5), (3, 0.12, 0.35), (4.2, 0.05, 0.25)];
        Bell(b, 0.00, 1046.50, 0.85, 0.28, 0.8f, bell);
        Bell(b, 0.11, 1318.51, 0.85, 0.28, 0.8f, bell);
        Bell(b, 0.22, 1567.98, 0.85, 0.32, 1f, bell);
        return Fade(Normalize(b, 0.55f), 0, 0.02);
    }

    /// <summary>A falling thud, a crunch of noise and the rattle of loose metal bouncing to rest.</summary>
    private static float[] Crash()
    {
        var b = Seconds(1.1);
        var rng = new Rng(0xC4A5u);
        double phase = 0;
        float lo = LowpassCoef(1800), hi = LowpassCoef(4000), yLo = 0, yHi = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / Rate;
            double f = 38 + 90 * Math.Exp(-t / 0.045);
            phase += f / Rate;
            double attack = 1 - Math.Exp(-t / 0.001);
            double thud = Math.Sin(TwoPi * phase) * attack * Math.Exp(-t / 0.16);
            float white = rng.Signed();
            yLo += lo * (white - yLo);
            yHi += hi * (white - yHi);
            double crunch = yLo * 2.2 * Math.Exp(-t / 0.09) + (white - yHi) * 0.35 * Math.Exp(-t / 0.035);
            b[i] = (float)(thud + crunch * attack);
        }
        ReadOnlySpan<(double, double, double)> metal = [(1, 1, 1), (2.41, 0.7, 0.8), (3.73, 0.5, 0.65), (5.12, 0.35, 0.55), (6.9, 0.25, 0.45)];
        double hit = 0.015;
        for (int j = 0; hit < 0.85; j++)
        {
            double detune = 0.94 + 0.12 * rng.Unit();
            Bell(b, hit, 430 * detune, 0.25, 0.05, (float)(0.55 * Math.Pow(0.78, j) * (0.7 + 0.3 * rng.Unit())), metal);
            hit += 0.035 + 0.08 * rng.Unit();
        }
        return Fade(Normalize(b, 0.9f), 0, 0.03);
    }

    private static float[] Land()
    {
        var b = Seconds(0.35);
        var rng = new Rng(0x1A4Du);
        double phase = 0;
        float a = LowpassCoef(900), y = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / Rate;
            phase += (45 + 70 * Math.Exp(-t / 0.03)) / Rate;
            double attack = Math.Min(1, t / 0.002);
            y += a * (rng.Signed() - y);
            b[i] = (float)(attack * (Math.Sin(TwoPi * phase) * Math.Exp(-t / 0.07) + y * 1.2 * Math.Exp(-t / 0.03)));
        }
        return Fade(Normalize(b, 0.65f), 0, 0.02);
    }

    /// <summary>Noise through a resonant band-pass whose centre rises and falls with the swell.</summary>
    private static float[] Whoosh()
    {
        const double length = 0.75;
        var b = Seconds(length);
        var rng = new Rng(0x3005u);
        double low = 0, band = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double u = i / (double)b.Length;
            double shaped = Math.Pow(u, 0.8);
            double fc = 300 + 2400 * Math.Pow(Math.Sin(Math.PI * shaped), 2);
            double f1 = 2 * Math.Sin(Math.PI * fc / Rate);
            double x = rng.Signed();
            low += f1 * band;
            double high = x - low - 0.8 * band;
            band += f1 * high;
            b[i] = (float)(band * Math.Pow(Math.Sin(Math.PI * shaped), 1.5));
        }
        return Fade(Normalize(b, 0.6f), 0.005, 0.02);
    }

    private static float[] Star()
    {
        var b = Seconds(0.95);
        var rng = new Rng(0x57A2u);
        double[] pentatonic = [2093.0, 2349.3, 2637.0, 3136.0, 3520.0, 4186.0];
        ReadOnlySpan<(double, double, double)> ping = [(1, 1, 1), (2.76, 0.25, 0.5)];
        for (int j = 0; j < 14; j++)
        {
            double at = j * 0.042 + 0.008 * rng.Unit();
            double hz = pentatonic[(int)(rng.Unit() * pentatonic.Length)];
            Bell(b, at, hz, 0.3, 0.09, (float)Math.Pow(0.9, j), ping);
        }
        return Fade(Normalize(b, 0.5f), 0, 0.02);
    }

    private static float[] Fail()
    {
        var b = Seconds(1.9);
        var horn = new Instrument(Waveform.Saw, 0.5, 0.015, 0.1, 0.7, 0.12, 1400);
        var sad = horn with { Vibrato = 0.35, VibratoRate = 5, VibratoDelay = 0.2 };
        var body = new Instrument(Waveform.Pulse, 0.5, 0.015, 0.1, 0.7, 0.12, 700);
        (double At, double Hz, double Gate)[] notes = [(0.00, 392.00, 0.26), (0.28, 369.99, 0.26), (0.56, 349.23, 0.26), (0.84, 329.63, 0.85)];
        for (int k = 0; k < notes.Length; k++)
        {
            var (at, hz, gate) = notes[k];
            Note(b, false, at, gate, hz, k == notes.Length - 1 ? sad : horn, 1f);
            Note(b, false, at, gate, hz / 2, body, 0.3f);
        }
        return Fade(Normalize(b, 0.6f), 0, 0.03);
    }

    private static float[] Win()
    {
        var b = Seconds(1.45);
        var brass = new Instrument(Waveform.Saw, 0.5, 0.01, 0.08, 0.75, 0.12, 2500);
        var held = brass with { Vibrato = 0.2, VibratoDelay = 0.25 };
        var pad = new Instrument(Waveform.Pulse, 0.25, 0.02, 0.1, 0.8, 0.15, 1800);
        Note(b, false, 0.00, 0.10, 523.25, brass, 0.8f);
        Note(b, false, 0.11, 0.10, 659.26, brass, 0.8f);
        Note(b, false, 0.22, 0.10, 783.99, brass, 0.8f);
        Note(b, false, 0.33, 0.90, 1046.50, held, 1f);
        foreach (var hz in (double[])[523.25, 659.26, 783.99]) Note(b, false, 0.33, 0.90, hz, pad, 0.35f);
        Bell(b, 0.33, 2093.0, 0.6, 0.3, 0.2f, [(1, 1, 1)]);
        return Fade(Normalize(b, 0.7f), 0, 0.03);
    }
}
