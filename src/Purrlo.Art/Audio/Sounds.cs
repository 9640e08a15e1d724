/*
 * Builds the sound effects and two music loops from sines, seeded noise and the Synth helpers,
 * without recorded samples. All pairs a resource path with a delegate, and a clip is rendered and
 * encoded only when its delegate is invoked. The effect makers follow one pattern: fill a buffer
 * sample by sample with t in seconds, filter it in place where needed, normalise the level and
 * usually fade the ends. Makers that use noise create their own Rng from a fixed seed, so they
 * share no random state, but adding or moving a draw inside one changes the sounds that follow it.
 * Music turns note tables into loops through Render.
 */
namespace Purrlo.Art.Audio;

/// <summary>Every clip of the game, synthesised. Keys are resource paths without the extension.</summary>
internal static class Sounds
{
    public const string Click = "Audio/点击按钮";
    /// <summary>
    /// The position in this array is the variant passed to MakeMeow. Its switch sends 3 and
    /// anything higher to the last case, so a fifth name would get the same pitch curve as the
    /// fourth with different noise.
    /// </summary>
    public static readonly string[] Meows = ["Audio/猫叫1", "Audio/猫叫2", "Audio/猫叫3", "Audio/猫叫4"];
    public const string Purr = "Audio/呼噜";
    public const string PourWater = "Audio/倒水";
    public const string PourFood = "Audio/倒猫粮";
    public const string Drink = "Audio/喝水";
    public const string Curtain = "Audio/窗帘";
    public const string PotLid = "Audio/锅盖";
    public const string Comb = "Audio/梳毛";
    public const string Coin = "Audio/金币";
    public const string Love = "Audio/爱心";
    public const string Scratch = "Audio/抓伤";
    public const string Pop = "Audio/毛球";
    public const string HomeMusic = "Audio/背景音乐-主页";
    public const string LoginMusic = "Audio/背景音乐-登录";

    const float TwoPi = MathF.PI * 2f;

    public static IEnumerable<(string Path, Func<byte[]> Make)> All()
    {
        yield return (Click, () => Wav.Encode(MakeClick()));
        // The copy k is needed because a for loop has one i for all its passes; delegates
        // capturing i and run after the loop would all ask for variant 4.
        for (int i = 0; i < Meows.Length; i++) { int k = i; yield return (Meows[k], () => Wav.Encode(MakeMeow(k))); }
        yield return (Purr, () => Wav.Encode(MakePurr()));
        yield return (PourWater, () => Wav.Encode(MakePourWater()));
        yield return (PourFood, () => Wav.Encode(MakePourFood()));
        yield return (Drink, () => Wav.Encode(MakeDrink()));
        yield return (Curtain, () => Wav.Encode(MakeCurtain()));
        yield return (PotLid, () => Wav.Encode(MakePotLid()));
        yield return (Comb, () => Wav.Encode(MakeComb()));
        yield return (Coin, () => Wav.Encode(MakeCoin()));
        yield return (Love, () => Wav.Encode(MakeLove()));
        yield return (Scratch, () => Wav.Encode(MakeScratch()));
        yield return (Pop, () => Wav.Encode(MakePop()));
        yield return (HomeMusic, () => Wav.Encode(Music.Home()));
        yield return (LoginMusic, () => Wav.Encode(Music.Login()));
    }

    /// <summary>A soft wooden "pop": a sine with a quick downward chirp.</summary>
    static float[] MakeClick()
    {
        var b = Synth.Buffer(0.09f);
        float ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            // The pitch starts at 1420 Hz and drops towards 520 Hz; after 1/60 s it is at about
            // 851 Hz.
            float f = 520f + 900f * MathF.Exp(-t * 60f);
            // Phase is summed step by step because the frequency changes; computing sin(2πft) from
            // the current f would bend the pitch away from the intended curve.
            ph += TwoPi * f / Synth.Rate;
            b[i] = MathF.Sin(ph) * Synth.Env(t, 0.002f, 0.018f) + 0.3f * MathF.Sin(ph * 2f) * Synth.Env(t, 0.001f, 0.006f);
        }
        return Synth.Fade(Synth.Normalize(b, 0.7f), 0.001f, 0.01f);
    }

    /// <summary>A voiced, formant-filtered meow: pitch rises then falls while the vowel moves i → a → u.</summary>
    static float[] MakeMeow(int variant)
    {
        (float dur, float f0, float peak, float end) = variant switch
        {
            0 => (0.62f, 560f, 820f, 470f),  // ordinary meow
            1 => (0.32f, 780f, 1050f, 700f), // kitten mew
            2 => (0.95f, 480f, 700f, 380f),  // long, asking meow
            _ => (0.45f, 650f, 900f, 820f),  // questioning chirp, ends high
        };
        var rng = new Rng(1234u + (uint)variant);
        // The extra 0.05 s leaves room after the voiced part; there u is clamped to 1, so the
        // pitch holds at its end value.
        var src = Synth.Buffer(dur + 0.05f);
        float ph = 0;
        for (int i = 0; i < src.Length; i++)
        {
            float t = i / (float)Synth.Rate, u = Math.Clamp(t / dur, 0f, 1f);
            // Both branches give exactly peak at u = 0.35, so the pitch does not jump. Variant 0
            // climbs from 560 to 820 Hz, passing 690 Hz at u = 0.175, then falls to 470 Hz.
            float f = u < 0.35f ? f0 + (peak - f0) * Smooth(u / 0.35f) : peak + (end - peak) * Smooth((u - 0.35f) / 0.65f);
            // Vibrato: six swings a second of 1.2 percent, about 10 Hz either way at an 820 Hz
            // peak.
            f *= 1f + 0.012f * MathF.Sin(TwoPi * 6f * t);
            ph += TwoPi * f / Synth.Rate;
            // bright, buzzy source: a few harmonics plus a breath of noise
            float v = 0;
            // The overtones fall off as 1/h and give the two band-pass filters below something to
            // shape; a plain sine would carry hardly any vowel.
            for (int h = 1; h <= 8; h++) v += MathF.Sin(ph * h) / h;
            v += 0.08f * rng.Noise();
            float amp = Synth.Window(t, dur) * (0.6f + 0.4f * MathF.Sin(MathF.PI * u));
            src[i] = v * amp;
        }
        // two formants that glide through the vowel
        var f1 = (float[])src.Clone();
        // The filters overwrite their buffer, so each formant works on its own copy and src stays
        // unfiltered for the mix.
        var f2 = (float[])src.Clone();
        // The filter centre follows the fraction of the whole buffer, while the pitch follows dur.
        // In variant 0 the vowel is most open at about 0.27 s, slightly after the pitch peak at
        // about 0.22 s.
        Synth.BandPass(f1, i => Lerp3(350f, 850f, 450f, i / (float)src.Length), 0.25f);
        Synth.BandPass(f2, i => Lerp3(2300f, 1400f, 900f, i / (float)src.Length), 0.3f);
        var mix = new float[src.Length];
        for (int i = 0; i < mix.Length; i++) mix[i] = f1[i] + 0.6f * f2[i] + 0.05f * src[i];
        return Synth.Fade(Synth.Normalize(mix, 0.75f));
    }

    /// <summary>
    /// Eases from 0 to 1 with zero slope at both ends, so curves joined from several pieces have no
    /// kink. Input outside 0 to 1 is clamped; 0.25 gives about 0.156.
    /// </summary>
    static float Smooth(float x) { x = Math.Clamp(x, 0, 1); return x * x * (3 - 2 * x); }

    /// <summary>
    /// Glides from a to b over the first 40 percent of u and from b to c over the rest, reaching b
    /// exactly at 0.4.
    /// </summary>
    static float Lerp3(float a, float b, float c, float u) =>
        u < 0.4f ? a + (b - a) * Smooth(u / 0.4f) : b + (c - b) * Smooth((u - 0.4f) / 0.6f);

    /// <summary>Purring: low rumble pulsed at ~26 Hz, breathing in and out; loops cleanly (whole breaths).</summary>
    static float[] MakePurr()
    {
        var rng = new Rng(77);
        float breath = 1.2f;
        var b = Synth.Buffer(breath * 2);
        float lp = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            // Half a sine per 1.2 s breath: the gain used below runs from 0.35 at the edges of a
            // breath to 1 at its middle, 0.6 s in.
            float inhale = MathF.Sin(MathF.PI * ((t % breath) / breath));
            // Cubing narrows the pulses: the halfway level 0.5 becomes 0.125, leaving distinct
            // beats instead of a smooth wobble.
            float pulse = MathF.Pow(0.5f + 0.5f * MathF.Sin(TwoPi * 26f * t), 3f);
            // A one-pole low-pass: each sample moves lp 8 percent of the way to new noise. That
            // smoothing lowers the level, which the factor 3 below partly restores.
            lp += 0.08f * (rng.Noise() - lp);
            // 52 and 78 Hz are two and three times the 26 Hz pulse rate, so the tones stay in step
            // with the pulses.
            float tone = MathF.Sin(TwoPi * 52f * t) * 0.5f + MathF.Sin(TwoPi * 78f * t) * 0.2f;
            b[i] = (lp * 3f + tone) * pulse * (0.35f + 0.65f * inhale);
        }
        Synth.LowPass(b, 600f);
        return Synth.Normalize(b, 0.6f);
    }

    /// <summary>Water pouring into a bowl: a rushing noise bed with bubbles that rise in pitch as it fills.</summary>
    static float[] MakePourWater()
    {
        var rng = new Rng(5);
        float dur = 1.6f;
        var bed = Synth.Buffer(dur);
        for (int i = 0; i < bed.Length; i++) bed[i] = rng.Noise() * Synth.Window(i / (float)Synth.Rate, dur) * 0.35f;
        Synth.BandPass(bed, i => 900f + 500f * i / bed.Length, 0.9f);
        var bubbles = Synth.Buffer(dur);
        for (int k = 0; k < 60; k++)
        {
            // The base pitch grows with the start time: a bubble at 0.8 s gets 350 Hz on top of
            // its random 500 to 900 Hz.
            float st = rng.Range(0.05f, dur - 0.15f), f = rng.Range(500f, 900f) + 700f * st / dur, d = rng.Range(0.02f, 0.05f);
            int n0 = Synth.At(st);
            for (int i = 0; i < Synth.At(d) && n0 + i < bubbles.Length; i++)
            {
                float t = i / (float)Synth.Rate;
                // With t squared in the phase, the heard frequency is f(1 + 16t), not f(1 + 8t): a
                // 0.05 s bubble ends at 1.8f. Adding to the buffer lets bubbles overlap.
                bubbles[n0 + i] += MathF.Sin(TwoPi * f * (1f + t * 8f) * t) * Synth.Window(t, d) * 0.3f;
            }
        }
        return Synth.Fade(Synth.Normalize(Synth.Mix(bed, bubbles), 0.7f), 0.02f, 0.1f);
    }

    /// <summary>Dry food or litter poured: a dense rattle of tiny clicks.</summary>
    static float[] MakePourFood()
    {
        var rng = new Rng(9);
        float dur = 1.3f;
        var b = Synth.Buffer(dur);
        for (int k = 0; k < 420; k++)
        {
            float st = rng.Range(0f, dur - 0.05f);
            float density = Synth.Window(st, dur);
            // Grains are kept more often where the window is high, so the rattle thickens and
            // thins with it. A skipped grain draws no pitch or level, so changing this test shifts
            // the random values of the later grains.
            if (rng.Next() > density) continue;
            float f = rng.Range(1800f, 4200f), a = rng.Range(0.2f, 0.6f);
            int n0 = Synth.At(st);
            for (int i = 0; i < Synth.At(0.012f) && n0 + i < b.Length; i++)
            {
                float t = i / (float)Synth.Rate;
                // The decay reaches e^-6, about 0.25 percent, at the 12 ms cut-off, so stopping
                // there leaves no audible step.
                b[n0 + i] += (MathF.Sin(TwoPi * f * t) + 0.5f * rng.Noise()) * MathF.Exp(-t * 500f) * a;
            }
        }
        Synth.HighPass(b, 700f);
        return Synth.Fade(Synth.Normalize(b, 0.6f));
    }

    /// <summary>Lapping water: soft "plip" sounds four times a second; a whole number of laps so it loops.</summary>
    static float[] MakeDrink()
    {
        var rng = new Rng(21);
        float dur = 2f;
        var b = Synth.Buffer(dur);
        for (int k = 0; k < 8; k++)
        {
            // Eight laps spaced 0.25 s apart fill the 2 s buffer. The delay of up to 0.03 s keeps
            // them from sounding mechanical, and the last lap still ends by about 1.85 s.
            float st = k * 0.25f + rng.Range(0f, 0.03f), f = rng.Range(700f, 950f);
            int n0 = Synth.At(st);
            for (int i = 0; i < Synth.At(0.07f) && n0 + i < b.Length; i++)
            {
                float t = i / (float)Synth.Rate;
                // Multiplied by t again in the sine, this gives a heard pitch of f(1 + 12t),
                // rising to 1.84f over the 0.07 s lap.
                float sweep = f * (1f + 6f * t);
                b[n0 + i] += MathF.Sin(TwoPi * sweep * t) * Synth.Env(t, 0.004f, 0.02f) * 0.6f + rng.Noise() * Synth.Env(t, 0.001f, 0.006f) * 0.2f;
            }
        }
        return Synth.Fade(Synth.Normalize(b, 0.55f));
    }

    /// <summary>Curtain swish: band-passed noise sweeping up and down, twice.</summary>
    static float[] MakeCurtain()
    {
        var rng = new Rng(33);
        float dur = 1.1f;
        var b = Synth.Buffer(dur);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            b[i] = rng.Noise() * (Synth.Window(t, 0.5f) + 0.7f * Synth.Window(t - 0.5f, 0.55f));
        }
        // The remainder runs from 0 to 1 twice over the buffer, so the centre goes from 1200 up to
        // 3000 Hz and back once in each half.
        Synth.BandPass(b, i => 1200f + 1800f * MathF.Sin(MathF.PI * (i / (float)b.Length * 2f % 1f)), 1.2f);
        return Synth.Fade(Synth.Normalize(b, 0.5f));
    }

    /// <summary>Pot lid: an inharmonic metal ring with a small rattle as it settles.</summary>
    static float[] MakePotLid()
    {
        var rng = new Rng(44);
        float dur = 1.4f;
        var b = Synth.Buffer(dur);
        // The ratios are not whole numbers (1187 / 523 is about 2.27), which makes the ring sound
        // like metal rather than a musical note.
        float[] partials = [523f, 1187f, 1633f, 2391f, 3107f];
        // The gaps shrink from 0.32 to 0.18 to 0.1 s, like a lid settling faster and faster. Hits
        // after the first play at 0.35 of its level and ring to the end of the buffer,
        // overlapping.
        foreach (var hit in new[] { 0f, 0.32f, 0.5f, 0.6f })
        {
            float a = hit == 0 ? 1f : 0.35f;
            int n0 = Synth.At(hit);
            for (int i = 0; n0 + i < b.Length; i++)
            {
                float t = i / (float)Synth.Rate, v = 0;
                // Higher partials start quieter and die sooner: the decay rate goes from 3 a
                // second for the lowest to 13 for the highest.
                for (int p = 0; p < partials.Length; p++) v += MathF.Sin(TwoPi * partials[p] * (1 + 0.002f * hit) * t) * MathF.Exp(-t * (3f + 2.5f * p)) / (p + 1);
                v += rng.Noise() * MathF.Exp(-t * 200f) * 0.5f;
                b[n0 + i] += v * a;
            }
        }
        return Synth.Fade(Synth.Normalize(b, 0.6f));
    }

    /// <summary>Combing: three bristly strokes of high-passed noise.</summary>
    static float[] MakeComb()
    {
        var rng = new Rng(55);
        float dur = 1.2f;
        var b = Synth.Buffer(dur);
        for (int i = 0; i < b.Length; i++)
        {
            // s restarts every 0.4 s, giving three strokes in 1.2 s; the 0.34 s window leaves a
            // 0.06 s gap after each.
            float t = i / (float)Synth.Rate, s = t % 0.4f;
            float grain = 0.6f + 0.4f * MathF.Sin(TwoPi * 90f * t);
            b[i] = rng.Noise() * Synth.Window(s, 0.34f) * grain;
        }
        Synth.BandPass(b, _ => 3400f, 1.2f);
        return Synth.Fade(Synth.Normalize(b, 0.45f));
    }

    /// <summary>Coin: two bright bell notes.</summary>
    static float[] MakeCoin()
    {
        var b = Synth.Buffer(0.6f);
        Synth.Pluck(b, 0f, Synth.Midi(88), 0.08f, 0.5f);
        // Starts 0.07 s in, while the first note still sounds, and five semitones higher.
        Synth.Pluck(b, 0.07f, Synth.Midi(93), 0.25f, 0.6f);
        return Synth.Fade(Synth.Normalize(b, 0.6f));
    }

    /// <summary>Love gained: a rising three-note sparkle.</summary>
    static float[] MakeLove()
    {
        var b = Synth.Buffer(0.8f);
        Synth.Pluck(b, 0f, Synth.Midi(76), 0.1f, 0.5f);
        Synth.Pluck(b, 0.09f, Synth.Midi(79), 0.1f, 0.5f);
        Synth.Pluck(b, 0.18f, Synth.Midi(84), 0.3f, 0.6f);
        return Synth.Fade(Synth.Normalize(b, 0.6f));
    }

    /// <summary>Scratch: a quick hiss with a downward swipe, plus a short hiss of protest.</summary>
    static float[] MakeScratch()
    {
        var rng = new Rng(66);
        var b = Synth.Buffer(0.5f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            // Three bursts at falling levels, starting at 0, 0.14 and 0.3 s.
            b[i] = rng.Noise() * (Synth.Window(t, 0.12f) + 0.8f * Synth.Window(t - 0.14f, 0.12f) + 0.4f * Synth.Window(t - 0.3f, 0.18f));
        }
        // The centre falls from 3600 towards 1600 Hz and jumps back every 0.14 s, so the second
        // burst starts on a fresh sweep.
        Synth.BandPass(b, i => 3600f - 2000f * (i % Synth.At(0.14f)) / Synth.At(0.14f), 1f);
        return Synth.Fade(Synth.Normalize(b, 0.55f));
    }

    /// <summary>Hair ball flying off: a soft bubbly pop.</summary>
    static float[] MakePop()
    {
        var b = Synth.Buffer(0.15f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            // The heard pitch is 300 + 5000t because t is squared in the phase: it rises from 300
            // to 1050 Hz over the clip.
            b[i] = MathF.Sin(TwoPi * (300f + 2500f * t) * t) * Synth.Env(t, 0.003f, 0.03f);
        }
        return Synth.Fade(Synth.Normalize(b, 0.55f));
    }
}

/// <summary>The two background loops: a music-box melody over soft pads, rendered with wrap-around so they loop seamlessly.</summary>
internal static class Music
{
    // Melodies as (semitones above the key's root, beats); -99 is a rest.
    public static float[] Home()
    {
        // C major, 92 bpm, 16 bars: a light, bouncing tune.
        int root = 72;
        (int, float)[] melody =
        [
            (0,1),(4,1),(7,1),(4,1), (5,1),(9,1),(7,2),
            (4,1),(2,1),(0,1),(2,1), (4,3),(-99,1),
            (0,1),(4,1),(7,1),(12,1),(11,1),(9,1),(7,2),
            (5,1),(4,1),(2,1),(5,1), (4,2),(2,1),(-99,1),
            (9,1),(7,1),(5,1),(4,1), (5,1),(4,1),(2,2),
            (4,1),(5,1),(7,1),(9,1), (7,3),(-99,1),
            (12,1),(11,1),(9,1),(7,1),(5,1),(4,1),(2,1),(4,1),
            (2,1),(-1,1),(2,1),(5,1), (0,3),(-99,1),
        ];
        // One chord per four-beat bar, in semitones above the root. The melody adds up to 64
        // beats, so these 16 chords cover it once; keep the two in step when editing either.
        int[][] chords = [[0, 4, 7], [5, 9, 12], [7, 11, 14], [0, 4, 7], [0, 4, 7], [5, 9, 12], [7, 11, 14], [0, 4, 7],
                          [9, 12, 16], [5, 9, 12], [0, 4, 7], [7, 11, 14], [5, 9, 12], [0, 4, 7], [7, 11, 14], [0, 4, 7]];
        return Render(melody, chords, root, 92f, 1f);
    }

    public static float[] Login()
    {
        // F major, 76 bpm, 8 bars: slow and dreamy, in 3/4.
        int root = 65;
        (int, float)[] melody =
        [
            (7,2),(9,1), (12,2),(11,1), (9,3), (7,2),(4,1),
            (5,2),(7,1), (9,2),(5,1), (7,3), (-99,3),
            (7,2),(9,1), (12,2),(14,1), (16,3), (14,2),(12,1),
            (9,2),(7,1), (5,2),(4,1), (5,3), (-99,3),
        ];
        int[][] chords = [[0, 4, 7], [5, 9, 12], [2, 5, 9], [7, 11, 14], [0, 4, 7], [5, 9, 12], [7, 10, 14], [0, 4, 7]];
        // A bar here is six beats, two bars of 3/4, so the 48-beat melody spans the eight chords.
        // The pluck length of 1.5 lets notes ring into the next one.
        return Render(melody, chords, root, 76f, 1.5f, beatsPerBar: 6);
    }

    /// <summary>
    /// Mixes melody, bass pad and chord plucks into one buffer exactly as long as the melody. The
    /// beats should add up to whole bars: a remainder makes the bar loop run once more, and
    /// wrapping puts the excess over the start.
    /// </summary>
    static float[] Render((int Step, float Beats)[] melody, int[][] chords, int root, float bpm, float pluckLen, int beatsPerBar = 4)
    {
        float beat = 60f / bpm;
        float total = melody.Sum(m => m.Beats);
        var buf = new float[(int)(total * beat * Synth.Rate)];
        float t = 0;
        foreach (var (step, beats) in melody)
        {
            // Only -99 is a rest; other negative steps, such as the -1 in Home, are notes below
            // the root. t counts beats, not seconds, and advances for rests too.
            if (step != -99) Synth.Pluck(buf, t * beat, Synth.Midi(root + step), beats * beat * pluckLen, 0.35f, wrap: true);
            t += beats;
        }
        float barsTotal = total / beatsPerBar;
        for (int bar = 0; bar < barsTotal; bar++)
        {
            var ch = chords[bar % chords.Length];
            float st = bar * beatsPerBar * beat;
            // The pad plays just the chord's first note, two octaves below the melody's root.
            Synth.Pad(buf, st, Synth.Midi(root - 24 + ch[0]), beatsPerBar * beat * 0.95f, 0.12f, wrap: true);
            // Chords are plucked half a beat after the start and the middle of the bar: at beats
            // 0.5 and 2.5 of four, or 0.5 and 3.5 of six.
            for (int k = 0; k < beatsPerBar; k += beatsPerBar / 2)
                foreach (var n in ch) Synth.Pluck(buf, st + k * beat + beat * 0.5f, Synth.Midi(root - 12 + n), beat * 0.6f, 0.07f, wrap: true, bright: 0.4f);
        }
        Synth.LowPass(buf, 5000f);
        // No Fade here, because lowering the ends would be heard as a dip each time the music
        // loops.
        return Synth.Normalize(buf, 0.55f);
    }
}
