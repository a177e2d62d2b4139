namespace BeatStack;

/// <summary>What one game's taps came to, for the result: how many of each judgement, the fever
/// taps, the longest combo and the accuracy.</summary>
public sealed class GameTally
{
    public const int Perfect = 0, Great = 1, Good = 2, Bad = 3, Miss = 4;
    public static readonly string[] Words = { "PERFECT", "GREAT", "GOOD", "BAD", "MISS" };
    /// <summary>What each judgement counts toward the accuracy.</summary>
    static readonly double[] Weight = { 1.0, 0.8, 0.6, 0.3, 0.0 };

    public readonly int[] counts = new int[5];
    public int feverTaps;
    public int bestCombo;

    public int JudgedCount => counts[0] + counts[1] + counts[2] + counts[3] + counts[4];

    /// <summary>0 to 100: the judged taps weighted PERFECT 1, GREAT 0.8, GOOD 0.6, BAD 0.3, MISS 0;
    /// null before any judged tap.</summary>
    public double? Accuracy
    {
        get
        {
            int n = JudgedCount;
            if (n == 0) return null;
            double sum = 0;
            for (int i = 0; i < counts.Length; i++) sum += counts[i] * Weight[i];
            return 100 * sum / n;
        }
    }

    public void Clear()
    {
        Array.Clear(counts);
        feverTaps = 0;
        bestCombo = 0;
    }

    /// <summary>A judged tap by the points it scored, with or without the combo's bonus.</summary>
    public void Judged(int points, bool combo)
    {
        int j = JudgementOf(points, combo);
        if (j >= 0) counts[j]++;
    }

    public static int JudgementOf(int points, bool combo)
    {
        float f = combo ? 1.5f : 1f;
        if (points == (int)(Def.JUDGE_PERFECT * f)) return Perfect;
        if (points == (int)(Def.JUDGE_GREAT * f)) return Great;
        if (points == (int)(Def.JUDGE_GOOD * f)) return Good;
        if (points == Def.JUDGE_BAD) return Bad;
        if (points == Def.JUDGE_MISS) return Miss;
        return -1;
    }

    public void Combo(int count)
    {
        if (count > bestCombo) bestCombo = count;
    }
}
