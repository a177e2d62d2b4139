using System.Numerics;
using BeatStack.Platform;

namespace BeatStack;

/// <summary>The two note lanes: sends pooled notes, keeps per lane the order in which they are
/// judged, judges a tap by the note's distance from the centre, and shows the fever gauge.
/// Lane 0 is the left lane, lane 1 the right one.</summary>
public sealed class UINote : Component
{
    public Node transCenter;
    public Node transEndLeft;
    public Node transEndRight;
    public Node transStartLeft;
    public Node transStartRight;
    public List<Note> noteLeftList = new();
    public List<Note> noteRightList = new();
    public Note noteLeft;
    public Note noteRight;
    public Node[] objLight = Array.Empty<Node>();
    public Vector3 leftEnd;
    public Vector3 rightEnd;
    public Queue<int> noteLeftQ;
    public Queue<int> noteRightQ;
    public Node transGuideLeft;
    public Node transGuideRight;
    public bool onLeft;
    public bool onRight;
    public int curIdxLeftNote;
    public int curIdxRightNote;
    public Image imgFeverGauge;
    public Node objEffGauge;
    public HitGroup[] hits = new HitGroup[5];
    public bool endNote;

    protected override void Start() => Init();

    public void AddNote(int type, float startTime)
    {
        if (type != Def.NOTE_LEFT && type != Def.NOTE_RIGHT) return;
        bool left = type == Def.NOTE_LEFT;
        var pool = left ? noteLeftList : noteRightList;
        var queue = left ? noteLeftQ : noteRightQ;
        if (queue == null)
        {
            queue = new Queue<int>();
            if (left) { noteLeftQ = queue; onLeft = true; }
            else { noteRightQ = queue; onRight = true; }
        }

        Note note = null;
        for (int i = 0; i < pool.Count; i++)
        {
            if (!pool[i].node.ActiveSelf)
            {
                note = pool[i];
                queue.Enqueue(i);
                break;
            }
        }
        if (note == null)
        {
            note = Instantiate(left ? noteLeft : noteRight, node);
            queue.Enqueue(pool.Count);
            pool.Add(note);
        }

        note.node.position = (left ? transStartLeft : transStartRight).position;
        note.StartNote(transCenter, left ? transEndLeft : transEndRight, startTime);
    }

    /// <summary>Takes the lane's note to judge out of play and gives its world position, or the
    /// zero vector when the lane has no note inside its judge window.</summary>
    public Vector3 getPosJudgeNote(int type)
    {
        if (type != Def.NOTE_LEFT && type != Def.NOTE_RIGHT) return Vector3.Zero;
        bool left = type == Def.NOTE_LEFT;
        var pool = left ? noteLeftList : noteRightList;
        if (pool.Count == 0) return Vector3.Zero;

        var queue = left ? noteLeftQ : noteRightQ;
        if ((left ? onLeft : onRight) && queue != null && queue.Count > 0)
        {
            int next = queue.Dequeue();
            if (left) { onLeft = false; curIdxLeftNote = next; }
            else { onRight = false; curIdxRightNote = next; }
        }

        int cur = left ? curIdxLeftNote : curIdxRightNote;
        if (cur < 0 || cur >= pool.Count) return Vector3.Zero;
        var note = pool[cur];
        float x = note.node.localPosition.X - transCenter.localPosition.X;
        float r = Vector3.Distance(transCenter.localPosition, left ? leftEnd : rightEnd);
        // too early: the same note stays current for the next tap
        if (Math.Abs(x) >= r || !note.node.ActiveInHierarchy) return Vector3.Zero;

        SetLimit(x);
        if (left) onLeft = true; else onRight = true;
        note.HitNote();
        return note.node.position;
    }

    /// <summary>Points of a note of lane <paramref name="type"/> hit at world position
    /// <paramref name="myNote"/>; shows the judgement's hit effect.</summary>
    public int getJudgePoint(int type, Vector3 myNote, bool combo)
    {
        float u = 0.1f * Vector3.Distance(transCenter.position, transEndLeft.position);
        float d = type == Def.NOTE_LEFT || type == Def.NOTE_RIGHT ? Vector3.Distance(myNote, transCenter.position) : 0f;
        var lanes = UI.inst?.note ?? this;

        if (Game.inst.bFever)
        {
            lanes.HitEffect(Def.JUDGE_FEVER);
            return Def.JUDGE_FEVER;
        }

        float f = combo ? 1.5f : 1f;
        if (d <= 0.5f * u) { lanes.HitEffect(Def.JUDGE_PERFECT); return (int)(Def.JUDGE_PERFECT * f); }
        if (d <= u) { lanes.HitEffect(Def.JUDGE_GREAT); return (int)(Def.JUDGE_GREAT * f); }
        if (d <= 2f * u) { lanes.HitEffect(Def.JUDGE_GOOD); return (int)(Def.JUDGE_GOOD * f); }
        if (d <= 4f * u) { lanes.HitEffect(Def.JUDGE_BAD); return Def.JUDGE_BAD; }
        lanes.HitEffect(Def.JUDGE_MISS);
        return Def.JUDGE_MISS;
    }

    public Vector3 getPosFever() => transCenter.position;

    /// <summary>A note of lane <paramref name="type"/> flew past unjudged: it breaks, every note
    /// stops where it is, and the game ends.</summary>
    public void MissNote(int type)
    {
        endNote = true;
        if (type == Def.NOTE_LEFT || type == Def.NOTE_RIGHT)
        {
            bool left = type == Def.NOTE_LEFT;
            var queue = left ? noteLeftQ : noteRightQ;
            if ((left ? onLeft : onRight) && queue != null && queue.Count > 0)
            {
                int next = queue.Dequeue();
                if (left) curIdxLeftNote = next; else curIdxRightNote = next;
            }
            if (left) onLeft = true; else onRight = true;
            var pool = left ? noteLeftList : noteRightList;
            int cur = left ? curIdxLeftNote : curIdxRightNote;
            if (cur >= 0 && cur < pool.Count) pool[cur].Break();
        }
        StopNote();
        Game.inst.EndGame();
    }

    public void HitEffect(int score)
    {
        int i = score switch
        {
            Def.JUDGE_MISS => 0,
            Def.JUDGE_BAD => 1,
            Def.JUDGE_GOOD => 2,
            Def.JUDGE_GREAT => 3,
            Def.JUDGE_PERFECT or Def.JUDGE_FEVER => 4,
            _ => -1,
        };
        if (i < 0 || hits == null || i >= hits.Length) return;
        hits[i]?.Show();
    }

    /// <summary>Shows <paramref name="value"/> on the fever gauge (0 empty, 1 full); the marker
    /// rides on the filled edge.</summary>
    public void SetFeverGauge(float value)
    {
        objEffGauge.SetActive(true);
        float w = Screen.width;
        var p = objEffGauge.localPosition;
        objEffGauge.localPosition = new Vector3(w * value - w * 0.5f, p.Y, p.Z);
        imgFeverGauge.fillAmount = value;
    }

    public void ClearNote()
    {
        objEffGauge?.SetActive(false);
        curIdxLeftNote = 0;
        curIdxRightNote = 0;
        noteLeftQ?.Clear();
        noteRightQ?.Clear();
        onLeft = true;
        onRight = true;
        DestroyPool(noteRightList);
        DestroyPool(noteLeftList);
        endNote = false;
    }

    static void DestroyPool(List<Note> pool)
    {
        for (int i = 0; i < pool.Count; i++)
        {
            pool[i].StopAllCoroutines();
            Destroy(pool[i].node);
        }
        pool.Clear();
    }

    /// <summary>A phrase begins: notes in flight take their extra speed, and the lane lights
    /// flash so the player sees the tempo step up.</summary>
    public void AddPitch()
    {
        for (int i = 0; i < noteLeftList.Count; i++)
            if (noteLeftList[i].node.ActiveInHierarchy) noteLeftList[i].AddPitch();
        for (int i = 0; i < noteRightList.Count; i++)
            if (noteRightList[i].node.ActiveInHierarchy) noteRightList[i].AddPitch();
        ShowPhrase();
    }

    public void Pause()
    {
        for (int i = 0; i < noteRightList.Count; i++)
            if (noteRightList[i].node.ActiveInHierarchy) noteRightList[i].Pause();
        for (int i = 0; i < noteLeftList.Count; i++)
            if (noteLeftList[i].node.ActiveInHierarchy) noteLeftList[i].Pause();
    }

    public void Resume()
    {
        for (int i = 0; i < noteRightList.Count; i++) noteRightList[i].Resume();
        for (int i = 0; i < noteLeftList.Count; i++) noteLeftList[i].Resume();
    }

    /// <summary>Resets both judge windows and their guides and clears the lanes.</summary>
    public void Init()
    {
        objEffGauge?.SetActive(false);
        leftEnd = transEndLeft.localPosition;
        rightEnd = transEndRight.localPosition;
        float w = transCenter.localPosition.X - transEndRight.localPosition.X;
        float h = transGuideLeft.height;
        transGuideRight.width = w;
        transGuideRight.height = h;
        transGuideLeft.width = w;
        transGuideLeft.height = h;
        ClearNote();
    }

    public void EndGame() => Init();

    /// <summary>The player ends the game from the pause panel: the notes stop where they stand
    /// and none of them can end the game a second time.</summary>
    public void EndByPlayer()
    {
        endNote = true;
        StopNote();
    }

    public void ShowPhrase()
    {
        if (objLight == null) return;
        for (int i = 0; i < objLight.Length; i++) objLight[i]?.SetActive(true);
    }

    /// <summary>An early or late hit narrows the window on its side of the centre: the lane whose
    /// notes were still approaching there keeps the largest offset hit so far.</summary>
    void SetLimit(float dist)
    {
        float cx = transCenter.localPosition.X;
        float w = cx - transEndRight.localPosition.X;
        if (dist > 0 && dist > w - transGuideRight.width)
        {
            var p = transEndRight.localPosition;
            rightEnd = new Vector3(p.X + dist, p.Y, p.Z);
            transGuideRight.width = cx - (p.X + dist);
        }
        else if (dist < 0 && -dist > w - transGuideLeft.width)
        {
            var p = transEndLeft.localPosition;
            leftEnd = new Vector3(p.X + dist, p.Y, p.Z);
            transGuideLeft.width = (p.X + dist) - cx;
        }
    }

    void StopNote()
    {
        Log.Warning("STOP NOTE ");
        for (int i = 0; i < noteRightList.Count; i++) noteRightList[i].StopAllCoroutines();
        for (int i = 0; i < noteLeftList.Count; i++) noteLeftList[i].StopAllCoroutines();
    }
}
