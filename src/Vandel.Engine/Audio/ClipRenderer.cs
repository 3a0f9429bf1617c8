namespace Vandel.Engine;

/// <summary>A clip rendered to stereo samples.</summary>
public sealed class RenderedClip
{
    internal RenderedClip(float[] left, float[] right, int sampleRate, float mixPeak)
    {
        Left = left;
        Right = right;
        SampleRate = sampleRate;
        MixPeak = mixPeak;
    }

    public float[] Left { get; }
    public float[] Right { get; }
    public int SampleRate { get; }
    public int Length => Left.Length;
    public double Seconds => (double)Left.Length / SampleRate;

    /// <summary>The loudest sample of the mix before the soft limit: above <see cref="ClipRenderer.Knee"/> the limit bent it.</summary>
    public float MixPeak { get; }

    /// <summary>The loudest sample of the result, either channel.</summary>
    public float Peak
    {
        get
        {
            float p = 0f;
            for (int i = 0; i < Left.Length; i++) p = Math.Max(p, Math.Max(Math.Abs(Left[i]), Math.Abs(Right[i])));
            return p;
        }
    }

    /// <summary>The loudest stretch of <paramref name="window"/> seconds, as the RMS of both channels.</summary>
    public float LoudestRms(float window = 0.05f)
    {
        int w = Math.Max(1, (int)(window * SampleRate));
        double sum = 0, best = 0;
        for (int i = 0; i < Length; i++)
        {
            sum += Left[i] * (double)Left[i] + Right[i] * (double)Right[i];
            if (i >= w) sum -= Left[i - w] * (double)Left[i - w] + Right[i - w] * (double)Right[i - w];
            best = Math.Max(best, sum);
        }
        return (float)Math.Sqrt(Math.Max(0, best) / (2.0 * Math.Min(w, Length)));
    }

    /// <summary>The RMS of the whole clip, both channels.</summary>
    public float Rms()
    {
        double sum = 0;
        for (int i = 0; i < Length; i++) sum += Left[i] * (double)Left[i] + Right[i] * (double)Right[i];
        return Length == 0 ? 0f : (float)Math.Sqrt(sum / (2.0 * Length));
    }

    /// <summary>The loudest sample within <paramref name="from"/> to <paramref name="to"/> seconds, either channel.</summary>
    public float PeakBetween(double from, double to)
    {
        int a = Math.Clamp((int)(from * SampleRate), 0, Length), b = Math.Clamp((int)Math.Ceiling(to * SampleRate), 0, Length);
        float p = 0f;
        for (int i = a; i < b; i++) p = Math.Max(p, Math.Max(Math.Abs(Left[i]), Math.Abs(Right[i])));
        return p;
    }
}

/// <summary>
/// Renders recipes to samples exactly as the page does (wwwroot/audio.js, <c>synthesise</c>): the
/// same waves, glides, envelopes, one-pole low-pass, noise sequence, echo, edge fades and soft
/// limit, so what the game checks here is what a player hears.
/// </summary>
public static class ClipRenderer
{
    /// <summary>Every clip fades in over this many seconds, so none starts with a click.</summary>
    public const double FadeIn = 0.0015;

    /// <summary>Every clip fades out over its last this many seconds, so none ends with a click, whatever its echo left.</summary>
    public const double FadeOut = 0.003;

    /// <summary>Above this a sample is bent towards, never past, full scale.</summary>
    public const float Knee = 0.8f;

    /// <summary>The soft limit: untouched up to <see cref="Knee"/>, then a smooth bend that never reaches 1.</summary>
    public static float SoftLimit(float v)
    {
        float a = Math.Abs(v);
        if (a <= Knee) return v;
        float bent = (float)(Knee + (1 - Knee) * Math.Tanh((a - Knee) / (1 - Knee)));
        return v < 0 ? -bent : bent;
    }

    /// <summary>Samples the page renders for <paramref name="seconds"/> at <paramref name="sampleRate"/>.</summary>
    public static int SampleCount(double seconds, int sampleRate) => Math.Max(1, (int)Math.Round(seconds * sampleRate, MidpointRounding.AwayFromZero));

    /// <summary>Renders <paramref name="clip"/>, reversed when it is a reversal; its id seeds its noise, as on the page.</summary>
    public static RenderedClip Render(AudioClip clip, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.ReversedOf is { } forward)
        {
            var r = Render(forward.Recipe, forward.Id, sampleRate);
            Array.Reverse(r.Left);
            Array.Reverse(r.Right);
            return r;
        }
        return Render(clip.Recipe, clip.Id, sampleRate);
    }

    /// <summary>Renders <paramref name="recipe"/> with the noise sequence of clip number <paramref name="seedId"/>.</summary>
    public static RenderedClip Render(ClipRecipe recipe, int seedId, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        if (sampleRate < 8000 || sampleRate > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        double rate = sampleRate;
        int length = SampleCount(recipe.Duration, sampleRate);
        var L = new float[length];
        var R = new float[length];
        uint seed = unchecked((uint)((ulong)(uint)seedId * 2654435761UL));
        foreach (ref readonly var n in recipe.Notes)
        {
            int s0 = (int)Math.Max(0, Math.Floor(n.Start * rate));
            int s1 = (int)Math.Min(length, Math.Floor((n.Start + (double)n.Length) * rate));
            if (s1 <= s0 || !(n.Gain > 0)) continue;
            int count = s1 - s0;
            double f0 = Math.Max(1, (double)n.Frequency);
            double f1 = Math.Max(1, n.EndFrequency != 0 ? (double)n.EndFrequency : n.Frequency);
            double ratio = f1 / f0;
            double attack = Math.Max(1, n.Attack * rate), release = Math.Max(1, n.Release * rate);
            double decay = n.Decay > 0 ? 1 / (n.Decay * rate) : 0;
            double pan = Math.Clamp((double)n.Pan, -1, 1);
            double gl = Math.Cos((pan + 1) * Math.PI / 4), gr = Math.Sin((pan + 1) * Math.PI / 4);
            double lp = n.LowPass > 0 ? 1 - Math.Exp(-2 * Math.PI * Math.Min(n.LowPass, rate / 2) / rate) : 1;
            // The glide and the decay advance by a constant factor a sample.
            double glide = ratio == 1 ? 1 : Math.Pow(ratio, 1.0 / count);
            double fall = decay != 0 ? Math.Exp(-decay) : 1;
            int firstFall = (int)Math.Ceiling(attack);
            double dec = decay != 0 ? Math.Exp(-(firstFall - attack) * decay) : 1;
            double phase = 0, y = 0, f = f0;
            for (int i = 0; i < count; i++)
            {
                phase += f / rate;
                phase -= Math.Floor(phase);
                f *= glide;
                double x;
                switch (n.Wave)
                {
                    case Waveform.Triangle: x = 1 - 4 * Math.Abs(phase - 0.5); break;
                    case Waveform.Square: x = phase < 0.5 ? 0.7 : -0.7; break;
                    case Waveform.Saw: x = (2 * phase - 1) * 0.7; break;
                    case Waveform.Noise:
                        seed = unchecked(seed * 1664525u + 1013904223u);
                        x = seed / 2147483648.0 - 1;
                        break;
                    default: x = Math.Sin(phase * 2 * Math.PI); break;
                }
                y += (x - y) * lp;
                double env = Math.Min(1, i / attack);
                if (i >= firstFall)
                {
                    env *= dec;
                    dec *= fall;
                }
                env *= Math.Min(1, (count - i) / release);
                double v = y * env * n.Gain;
                // Summed in double and stored as single, as a typed array does on the page.
                L[s0 + i] = (float)(L[s0 + i] + v * gl);
                R[s0 + i] = (float)(R[s0 + i] + v * gr);
            }
        }
        if (recipe.EchoDelay > 0 && recipe.EchoFeedback > 0)
        {
            int d = (int)Math.Max(1, Math.Round(recipe.EchoDelay * rate, MidpointRounding.AwayFromZero));
            double fb = recipe.EchoFeedback;
            foreach (var ch in new[] { L, R })
                for (int i = d; i < length; i++) ch[i] = (float)(ch[i] + ch[i - d] * fb);
        }
        int fadeIn = Math.Min(length, (int)Math.Ceiling(FadeIn * rate)), fadeOut = Math.Min(length, (int)Math.Ceiling(FadeOut * rate));
        float mixPeak = 0f;
        foreach (var ch in new[] { L, R })
        {
            for (int i = 0; i < fadeIn; i++) ch[i] = (float)(ch[i] * ((double)i / fadeIn));
            for (int i = 0; i < fadeOut; i++) ch[length - 1 - i] = (float)(ch[length - 1 - i] * ((double)i / fadeOut));
            for (int i = 0; i < length; i++)
            {
                float v = ch[i];
                mixPeak = Math.Max(mixPeak, Math.Abs(v));
                ch[i] = SoftLimit(v);
            }
        }
        return new RenderedClip(L, R, sampleRate, mixPeak);
    }
}
