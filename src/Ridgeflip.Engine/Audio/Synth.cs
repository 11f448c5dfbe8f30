namespace Ridgeflip.Engine.Audio;

/// <summary>Seeded noise of our own, so a built-in sound is the same on every machine and runtime version.</summary>
internal struct Rng(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in [0, 1).</summary>
    public float Unit()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (1f / 16777216f);
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public float Signed() => Unit() * 2f - 1f;
}

/// <summary>Oscillators, envelopes and filters for the built-in sounds.</summary>
internal static class Synth
{
    public const int Rate = 44100;
    public const double TwoPi = Math.PI * 2;

    public static double MidiToHz(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>Smooths the jump of a stepped wave at phase 0 so high notes do not alias into hiss.</summary>
    private static double Blep(double t, double dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    /// <summary>A band-limited pulse of the given duty cycle; phase in [0, 1), dt the phase step per sample.</summary>
    public static float Pulse(double phase, double dt, double duty)
    {
        double v = phase < duty ? 1 : -1;
        v += Blep(phase, dt);
        double p2 = phase - duty;
        if (p2 < 0) p2 += 1;
        v -= Blep(p2, dt);
        // Re-centre so narrow pulses carry no offset.
        return (float)(v - (2 * duty - 1));
    }

    /// <summary>A band-limited saw.</summary>
    public static float Saw(double phase, double dt) => (float)(2 * phase - 1 - Blep(phase, dt));

    public static float Triangle(double phase) => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase);

    /// <summary>One-pole low-pass coefficient for a cut-off in hertz.</summary>
    public static float LowpassCoef(double hz) => (float)(1 - Math.Exp(-TwoPi * hz / Rate));

    /// <summary>Attack, decay to a sustain level, hold while the gate is open, then release.</summary>
    public static float Adsr(double t, double gate, double attack, double decay, double sustain, double release)
    {
        double level;
        if (t < attack) level = t / attack;
        else if (t < attack + decay) level = 1 - (1 - sustain) * (t - attack) / decay;
        else level = sustain;
        if (t <= gate) return (float)level;
        double atGate = gate < attack ? gate / attack : gate < attack + decay ? 1 - (1 - sustain) * (gate - attack) / decay : sustain;
        double r = 1 - (t - gate) / release;
        return r <= 0 ? 0 : (float)(atGate * r);
    }

    /// <summary>Adds into a buffer; a looping buffer wraps so a tail that runs past the end sounds at the start.</summary>
    public static void Add(float[] buf, bool circular, long index, float value)
    {
        if (circular) buf[(int)(index % buf.Length)] += value;
        else if (index < buf.Length) buf[index] += value;
    }

    /// <summary>Low-passes a buffer in place; a looping buffer is run twice round so the filter's state matches across the seam.</summary>
    public static void Lowpass(float[] buf, double hz, bool circular)
    {
        float a = LowpassCoef(hz), y = 0;
        if (circular) foreach (var x in buf) y += a * (x - y);
        for (int i = 0; i < buf.Length; i++) { y += a * (buf[i] - y); buf[i] = y; }
    }

    /// <summary>Removes any constant offset (a looped offset would make a click at every start).</summary>
    public static void RemoveOffset(float[] buf)
    {
        double sum = 0;
        foreach (var x in buf) sum += x;
        float mean = (float)(sum / buf.Length);
        for (int i = 0; i < buf.Length; i++) buf[i] -= mean;
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] buf, float peak)
    {
        float max = 0;
        foreach (var x in buf) max = Math.Max(max, Math.Abs(x));
        if (max > 0) { float k = peak / max; for (int i = 0; i < buf.Length; i++) buf[i] *= k; }
        return buf;
    }

    /// <summary>Short fades at both ends so a one-shot never starts or stops with a click.</summary>
    public static float[] Fade(float[] buf, double inSeconds, double outSeconds)
    {
        int fin = Math.Min(buf.Length, (int)(inSeconds * Rate)), fout = Math.Min(buf.Length, (int)(outSeconds * Rate));
        for (int i = 0; i < fin; i++) buf[i] *= (float)i / fin;
        for (int i = 0; i < fout; i++) buf[buf.Length - 1 - i] *= (float)i / fout;
        return buf;
    }

    public static float[] Seconds(double s) => new float[(int)Math.Round(s * Rate)];

    /// <summary>A note of an instrument added into a buffer.</summary>
    public static void Note(float[] buf, bool circular, double start, double gate, double hz, in Instrument ins, float amp)
    {
        long first = (long)Math.Round(start * Rate);
        int count = (int)((gate + ins.Release) * Rate);
        double phase = 0;
        float lp = LowpassCoef(ins.Cutoff), y = 0;
        for (int j = 0; j < count; j++)
        {
            double t = (double)j / Rate;
            double f = hz;
            if (ins.Vibrato > 0 && t > ins.VibratoDelay)
            {
                double depth = ins.Vibrato * Math.Min(1, (t - ins.VibratoDelay) / 0.15);
                f *= Math.Pow(2, depth * Math.Sin(TwoPi * ins.VibratoRate * t) / 12);
            }
            double dt = f / Rate;
            float osc = ins.Wave switch
            {
                Waveform.Triangle => Triangle(phase),
                Waveform.Saw => Saw(phase, dt),
                Waveform.Sine => (float)Math.Sin(TwoPi * phase),
                _ => Pulse(phase, dt, ins.Duty),
            };
            phase += dt;
            if (phase >= 1) phase -= 1;
            y += lp * (osc - y);
            float env = Adsr(t, gate, ins.Attack, ins.Decay, ins.Sustain, ins.Release);
            Add(buf, circular, first + j, amp * env * y);
        }
    }
}

internal enum Waveform { Pulse, Triangle, Saw, Sine }

/// <summary>How a voice of a tune sounds.</summary>
internal readonly record struct Instrument(
    Waveform Wave, double Duty, double Attack, double Decay, double Sustain, double Release,
    double Cutoff, double Vibrato = 0, double VibratoRate = 5.5, double VibratoDelay = 0.15);
