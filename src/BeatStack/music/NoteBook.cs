using BeatStack.Platform;

namespace BeatStack;

/// <summary>The queue of upcoming note lanes: each phrase appends 8 to 16 random lanes, each sent
/// note takes the oldest. Lanes a phrase does not use wait for the next ones, across games too.</summary>
public sealed class NoteBook : Component
{
    public Queue<int> noteQ;
    public int noteInitCnt = 2;
    public int noteMaxCnt = 2;
    public bool newPhrase;

    public int noteCnt => noteQ == null ? 0 : noteQ.Count;

    public void AddPhrase()
    {
        if (noteQ == null)
        {
            noteQ = new Queue<int>();
            noteMaxCnt = noteInitCnt;
        }
        newPhrase = true;
        Music.inst.AddPhrase();
        int count = Rand.Range(8, 17);
        for (int i = 0; i < count; i++) noteQ.Enqueue(Rand.Range(0, 2));
    }

    /// <summary>The oldest queued lane, removed; the left lane when nothing is queued.</summary>
    public int GetNote()
    {
        if (noteQ == null || noteQ.Count == 0) return 0;
        return noteQ.Dequeue();
    }
}
