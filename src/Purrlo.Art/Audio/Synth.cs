namespace Purrlo.Art.Audio;

/// <summary>Deterministic random source for the synthesiser (same seed, same sound).</summary>
internal sealed class Rng(uint seed)
{
    uint _s = seed == 0 ? 0x9E3779B9u : seed;
    public uint NextU() { _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5; return _s; }
    /// <summary>Uniform in [0, 1).</summary>
    public float Next() => (NextU() >> 8) / 16777216f;
    public float Range(float a, float b) => a + (b - a) * Next();
    public float Noise() => Next() * 2f - 1f;
}

/// <summary>Small building blocks: oscillators, envelopes, filters, mixing.</summary>
internal static class Synth
{
    public const int Rate = Wav.Rate;
    const float TwoPi = MathF.PI * 2f;

    public static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    public static int At(float seconds) => (int)(seconds * Rate);

    /// <summary>Attack/decay envelope: linear attack, exponential decay.</summary>
    public static float Env(float t, float attack, float decay) =>
        t < 0 ? 0 : t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>Smooth bell window over [0, len].</summary>
    public static float Window(float t, float len) =>
        t < 0 || t > len ? 0 : 0.5f - 0.5f * MathF.Cos(TwoPi * t / len);

    /// <summary>A plucked, music-box like note with a few decaying partials, added into buf (wrapping for loops).</summary>
    public static void Pluck(float[] buf, float start, float freq, float dur, float amp, bool wrap = false, float bright = 1f)
    {
        int n0 = At(start), len = At(dur + 1.2f);
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float e = Env(t, 0.004f, dur * 0.55f + 0.12f);
            if (e < 0.0005f && t > 0.05f) break;
            float v = MathF.Sin(TwoPi * freq * t)
                      + 0.35f * bright * MathF.Sin(TwoPi * freq * 2f * t) * MathF.Exp(-t * 6f)
                      + 0.12f * bright * MathF.Sin(TwoPi * freq * 3.01f * t) * MathF.Exp(-t * 10f);
            int k = n0 + i;
            if (wrap) k %= buf.Length; else if (k >= buf.Length) break;
            buf[k] += v * e * amp;
        }
    }

    /// <summary>A soft sustained pad note (for bass and chords), with a gentle swell.</summary>
    public static void Pad(float[] buf, float start, float freq, float dur, float amp, bool wrap = false)
    {
        int n0 = At(start), len = At(dur + 0.3f);
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float e = MathF.Min(1f, t / 0.12f) * (t > dur ? MathF.Exp(-(t - dur) / 0.1f) : 1f);
            float v = MathF.Sin(TwoPi * freq * t) + 0.25f * MathF.Sin(TwoPi * freq * 2f * t + 0.3f);
            int k = n0 + i;
            if (wrap) k %= buf.Length; else if (k >= buf.Length) break;
            buf[k] += v * e * amp;
        }
    }

    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>State-variable band-pass filter applied in place.</summary>
    public static void BandPass(float[] buf, Func<int, float> centre, float q)
    {
        float low = 0, band = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            // the state-variable filter is only stable well below a sixth of the rate
            float f = 2f * MathF.Sin(MathF.PI * Math.Clamp(centre(i), 20f, Rate / 6f) / Rate);
            float high = buf[i] - low - q * band;
            band += f * high;
            low += f * band;
            buf[i] = band;
        }
    }

    public static void LowPass(float[] buf, float cutoff)
    {
        float a = 1f - MathF.Exp(-TwoPi * cutoff / Rate), y = 0;
        for (int i = 0; i < buf.Length; i++) { y += a * (buf[i] - y); buf[i] = y; }
    }

    public static void HighPass(float[] buf, float cutoff)
    {
        float a = 1f - MathF.Exp(-TwoPi * cutoff / Rate), y = 0;
        for (int i = 0; i < buf.Length; i++) { y += a * (buf[i] - y); buf[i] -= y; }
    }

    /// <summary>Scales to the given peak; quiet input stays quiet rather than being blown up.</summary>
    public static float[] Normalize(float[] buf, float peak = 0.8f)
    {
        float m = 0;
        for (int i = 0; i < buf.Length; i++) { if (!float.IsFinite(buf[i])) buf[i] = 0; m = MathF.Max(m, MathF.Abs(buf[i])); }
        if (m < 1e-6f) return buf;
        float k = peak / m;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
        return buf;
    }

    /// <summary>Short fades at both ends so clips never click.</summary>
    public static float[] Fade(float[] buf, float inSec = 0.005f, float outSec = 0.02f)
    {
        int a = Math.Min(buf.Length, At(inSec)), b = Math.Min(buf.Length, At(outSec));
        for (int i = 0; i < a; i++) buf[i] *= i / (float)a;
        for (int i = 0; i < b; i++) buf[buf.Length - 1 - i] *= i / (float)b;
        return buf;
    }

    public static float[] Mix(params float[][] parts)
    {
        var r = new float[parts.Max(p => p.Length)];
        foreach (var p in parts) for (int i = 0; i < p.Length; i++) r[i] += p[i];
        return r;
    }
}
