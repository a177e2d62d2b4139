namespace BeatStack.Platform;

/// <summary>The mix of one block: the ducking of the music under the effects, each voice's
/// samples, and the limiter behind them.</summary>
public sealed partial class Mixer
{
    /// <summary>Puts out the mix LookAhead samples late, the music dipped where music and effects
    /// together would pass the headroom.</summary>
    void Duck(Span<float> music, Span<float> effects, Span<float> output)
    {
        int n = output.Length, L = LookAhead;
        var m = mBuf.AsSpan(0, n + L);
        var e = eBuf.AsSpan(0, n + L);
        var need = needBuf.AsSpan(0, n + L);
        heldMusic.CopyTo(m);
        heldEffects.CopyTo(e);
        heldNeed.CopyTo(need);
        music.CopyTo(m[L..]);
        effects.CopyTo(e[L..]);
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Abs(music[i]), x = MathF.Abs(effects[i]);
            need[L + i] = x > 1e-6f && a + x > Headroom ? Math.Clamp((Headroom - x) / a, DuckDepth, 1f) : 1f;
        }
        long ducked = 0;
        for (int i = 0; i < n; i++)
        {
            // the deepest dip needed from this sample to LookAhead samples on
            float target = 1f;
            for (int k = i; k <= i + L && k < n + L; k++) if (need[k] < target) target = need[k];
            if (target < duck) duck = Math.Max(target, duck - DuckAttack);
            else duck += (target - duck) * DuckRelease;
            if (duck < 0.999f) ducked++;
            output[i] = e[i] + m[i] * duck;
        }
        DuckedSamples += ducked;
        m.Slice(n, L).CopyTo(heldMusic);
        e.Slice(n, L).CopyTo(heldEffects);
        need.Slice(n, L).CopyTo(heldNeed);
    }

    static void MixVoice(Voice v, Span<float> output, float busFrom, float busTo, long first)
    {
        int len = v.length;
        int n = output.Length;
        float busStep = (busTo - busFrom) / n;
        for (int i = 0; i < n; i++)
        {
            long at = first + i;
            if (v.resumeAt >= 0 && at >= v.resumeAt)
            {
                v.resumeAt = -1;
                // resumed while still fading out: it fades back in from where it is
                v.resumeFade = v.paused ? HaltFade : HaltFade - v.haltFade;
                v.paused = false;
                v.haltFade = 0;
            }
            if (v.paused) continue;
            if (v.pauseAt >= 0 && at >= v.pauseAt)
            {
                v.pauseAt = -1;
                v.heldPos = v.pos;
                v.haltFade = HaltFade;
            }
            double p = v.pos;
            v.pos += v.step;
            if (p < 0)
            {
                // halted before it was heard: it waits where it stood
                if (v.haltFade > 0) { v.haltFade = 0; v.paused = true; v.pos = v.heldPos; }
                continue;
            }
            int k = (int)p;
            if (k >= len - 1)
            {
                if (k < len) output[i] += v.At(k) * v.gain * (busFrom + busStep * i) * FadeOf(v);
                v.active = false;
                return;
            }
            float frac = (float)(p - k);
            float a = v.At(k);
            float x = a + (v.At(k + 1) - a) * frac;
            float g = v.gain * (busFrom + busStep * i);
            if (v.fadeIn > 0) { g *= 1f - (float)v.fadeIn / StartFade; v.fadeIn--; }
            if (v.resumeFade > 0) { g *= 1f - (float)v.resumeFade / HaltFade; v.resumeFade--; }
            if (v.haltFade > 0)
            {
                g *= (float)v.haltFade / HaltFade;
                if (--v.haltFade == 0)
                {
                    // halted: the clip goes on from where it stood when the halt came
                    v.paused = true;
                    v.pos = v.heldPos;
                }
            }
            if (v.fadeOut >= 0)
            {
                g *= FadeOf(v);
                if (v.fadeOut == 0) { v.active = false; return; }
                v.fadeOut--;
            }
            output[i] += x * g;
        }
    }

    static float FadeOf(Voice v) => v.fadeOut < 0 ? 1f : (float)v.fadeOut / StopFade;

    /// <summary>A peak limiter with no look-ahead: the gain drops at once to what keeps a sample at
    /// the ceiling and comes back slowly, so nothing passes full scale.</summary>
    void Limit(Span<float> output)
    {
        float g = limiterGain;
        float peak = PeakBeforeLimiter;
        long limited = 0;
        for (int i = 0; i < output.Length; i++)
        {
            float x = output[i];
            float a = MathF.Abs(x);
            if (!float.IsFinite(a)) { output[i] = 0; continue; }
            if (a > peak) peak = a;
            if (a * g > Ceiling) g = Ceiling / a;
            if (g < 0.999f) limited++;
            output[i] = Math.Clamp(x * g, -Ceiling, Ceiling); // the division may round a hair above
            g += (1f - g) * Release;
            if (g > 0.9999f) g = 1f;
        }
        limiterGain = g;
        PeakBeforeLimiter = peak;
        LimitedSamples += limited;
    }
}
