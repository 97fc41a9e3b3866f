namespace CardArt;

/// <summary>
/// The game's sounds, synthesised: filtered noise for card sounds, soft sines for the rest.
/// Every sound starts and ends at silence and peaks well under full scale, so none clicks or is harsh.
/// </summary>
internal static class SoundArt
{
    private const int Rate = WavFile.Rate;

    public static IReadOnlyList<(string Name, float[] Samples)> All() =>
    [
        ("snd_draw", Draw()),
        ("snd_place", Place()),
        ("snd_flip", Flip()),
        ("snd_invalid", Invalid()),
        ("snd_win", Win()),
        ("snd_deal", Deal()),
        ("snd_click", Click()),
    ];

    /// <summary>A card sliding off the stock: a band of noise that swells and fades.</summary>
    private static float[] Draw()
    {
        var random = new SplitMix(11);
        var output = Buffer(0.16f);
        var band = new BandPass(2600, 0.8f);
        var soft = new LowPass(5000);
        for (var i = 0; i < output.Length; i++)
        {
            var t = i / (float)output.Length;
            var envelope = MathF.Sin(MathF.PI * MathF.Pow(t, 0.6f)) * (1 - t * 0.4f);
            output[i] = soft.Next(band.Next(Noise(random))) * envelope;
        }
        return Finish(output, 0.45f);
    }

    /// <summary>A card laid on felt: a soft low knock with a short papery tick.</summary>
    private static float[] Place()
    {
        var random = new SplitMix(12);
        var output = Buffer(0.11f);
        var low = new LowPass(1800);
        for (var i = 0; i < output.Length; i++)
        {
            var s = i / (float)Rate;
            var knock = MathF.Sin(2 * MathF.PI * 170 * s) * MathF.Exp(-s * 55);
            var tick = low.Next(Noise(random)) * MathF.Exp(-s * 90);
            output[i] = knock * 0.6f + tick * 0.9f;
        }
        return Finish(output, 0.5f);
    }

    /// <summary>A card turned over: two quick high flicks.</summary>
    private static float[] Flip()
    {
        var random = new SplitMix(13);
        var output = Buffer(0.09f);
        var band = new BandPass(3400, 0.9f);
        var soft = new LowPass(6000);
        for (var i = 0; i < output.Length; i++)
        {
            var s = i / (float)Rate;
            var first = MathF.Exp(-s * 120);
            var second = s > 0.035f ? MathF.Exp(-(s - 0.035f) * 90) * 0.7f : 0;
            output[i] = soft.Next(band.Next(Noise(random))) * (first + second);
        }
        return Finish(output, 0.4f);
    }

    /// <summary>A move refused: a soft low thud falling in pitch.</summary>
    private static float[] Invalid()
    {
        var output = Buffer(0.24f);
        var phase = 0.0;
        for (var i = 0; i < output.Length; i++)
        {
            var s = i / (float)Rate;
            var frequency = 130 - 50 * Math.Min(1, s / 0.2);
            phase += 2 * Math.PI * frequency / Rate;
            var attack = Math.Min(1f, s / 0.008f);
            var body = (float)(Math.Sin(phase) + 0.25 * Math.Sin(2 * phase));
            output[i] = body * attack * MathF.Exp(-s * 16);
        }
        return Finish(output, 0.55f);
    }

    /// <summary>The win: a rising arpeggio of bell-like notes closing on a held chord.</summary>
    private static float[] Win()
    {
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f, 1318.5f];
        var output = Buffer(1.5f);
        for (var n = 0; n < notes.Length; n++)
        {
            var start = n * 0.11f;
            var length = n == notes.Length - 1 ? 1.5f - start : 0.9f;
            Bell(output, notes[n], start, length, n == notes.Length - 1 ? 1.0f : 0.8f);
        }
        // The closing chord under the last note.
        Bell(output, 523.25f, 0.44f, 1.06f, 0.4f);
        Bell(output, 783.99f, 0.44f, 1.06f, 0.35f);
        return Finish(output, 0.5f);
    }

    /// <summary>Cards dealt in a quick riffle: a run of short ticks that speeds up and fades.</summary>
    private static float[] Deal()
    {
        var random = new SplitMix(16);
        var output = Buffer(0.42f);
        var band = new BandPass(3000, 0.8f);
        var soft = new LowPass(6000);
        var ticks = new List<float>();
        for (float t = 0.005f, gap = 0.05f; t < 0.38f; t += gap, gap = Math.Max(0.022f, gap * 0.86f)) ticks.Add(t);
        for (var i = 0; i < output.Length; i++)
        {
            var s = i / (float)Rate;
            var envelope = 0f;
            for (var k = 0; k < ticks.Count; k++)
                if (s >= ticks[k]) envelope += MathF.Exp(-(s - ticks[k]) * 140) * (1 - 0.5f * k / ticks.Count);
            output[i] = soft.Next(band.Next(Noise(random))) * envelope;
        }
        return Finish(output, 0.42f);
    }

    /// <summary>A button: a short soft wooden tock.</summary>
    private static float[] Click()
    {
        var output = Buffer(0.05f);
        for (var i = 0; i < output.Length; i++)
        {
            var s = i / (float)Rate;
            output[i] = (MathF.Sin(2 * MathF.PI * 1250 * s) * 0.7f + MathF.Sin(2 * MathF.PI * 2500 * s) * 0.2f) * MathF.Exp(-s * 110);
        }
        return Finish(output, 0.45f);
    }

    private static void Bell(float[] output, float frequency, float start, float length, float gain)
    {
        var first = (int)(start * Rate);
        var count = Math.Min(output.Length - first, (int)(length * Rate));
        for (var i = 0; i < count; i++)
        {
            var s = i / (float)Rate;
            var attack = Math.Min(1f, s / 0.006f);
            var tone = MathF.Sin(2 * MathF.PI * frequency * s)
                + 0.3f * MathF.Sin(2 * MathF.PI * frequency * 2 * s) * MathF.Exp(-s * 6)
                + 0.12f * MathF.Sin(2 * MathF.PI * frequency * 3.01f * s) * MathF.Exp(-s * 10);
            var fadeOut = Math.Min(1f, (count - i) / (0.03f * Rate));
            output[first + i] += tone * attack * MathF.Exp(-s * 3.2f) * gain * fadeOut;
        }
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    private static float Noise(SplitMix random) => random.NextFloat() * 2 - 1;

    /// <summary>Fades in over a millisecond and out over the last four, then scales to the given peak.</summary>
    private static float[] Finish(float[] samples, float peak)
    {
        float fadeIn = 0.001f * Rate, fadeOut = 0.004f * Rate;
        for (var i = 0; i < samples.Length; i++)
            samples[i] *= Math.Min(1f, Math.Min(i / fadeIn, (samples.Length - 1 - i) / fadeOut));
        var max = samples.Max(MathF.Abs);
        var gain = max > 0 ? peak / max : 0;
        for (var i = 0; i < samples.Length; i++) samples[i] *= gain;
        return samples;
    }

    /// <summary>A two-pole band-pass (the common biquad form).</summary>
    private sealed class BandPass
    {
        private readonly float b0, b2, a1, a2;
        private float x1, x2, y1, y2;

        public BandPass(float centre, float q)
        {
            var w = 2 * MathF.PI * centre / Rate;
            var alpha = MathF.Sin(w) / (2 * q);
            var a0 = 1 + alpha;
            b0 = alpha / a0;
            b2 = -alpha / a0;
            a1 = -2 * MathF.Cos(w) / a0;
            a2 = (1 - alpha) / a0;
        }

        public float Next(float x)
        {
            var y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
            (x2, x1, y2, y1) = (x1, x, y1, y);
            return y;
        }
    }

    private sealed class LowPass(float cutoff)
    {
        private readonly float k = 1 - MathF.Exp(-2 * MathF.PI * cutoff / Rate);
        private float y;

        public float Next(float x) => y += k * (x - y);
    }
}
