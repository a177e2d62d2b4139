using System.Collections;
using System.Numerics;
using BeatStack.Platform;

namespace BeatStack;

/// <summary>One flying note. Sent from its lane's start mark, it reaches the centre mark two beats
/// later, flies on past it for a quarter beat and, if nobody has hit it by then, is missed.</summary>
public sealed class Note : Component
{
    public int type;
    public Image img;
    public Node objBreak;
    public Node dest;
    public Vector3 posStart;
    public float moveTime;
    public bool pause;
    public float phraseTime;
    public float addValue;
    public float delay;
    public bool hit;

    static readonly WaitForSeconds blinkWait = new(0.5);

    // the flight is one object per note, restarted for every flight, so sending a note allocates nothing
    readonly Flight flight;

    public Note() { flight = new Flight(this); }

    public void StartNote(Node transCenter, Node transEnd, float startTime)
    {
        hit = false;
        delay = startTime;
        // a reused note may come back from a blink or a break
        pause = false;
        if (img != null) img.enabled = true;
        objBreak?.SetActive(false);
        SetAlpha(1f);
        node.SetActive(true);

        posStart = node.position;
        dest = transCenter;
        moveTime = 0f;
        addValue = 0f;
        phraseTime = Music.inst.BPS * 8f;
        StartSequence(flight.Restart(fresh: true));
    }

    public void HitNote()
    {
        hit = true;
        StopAllCoroutines();
        node.SetActive(false);
    }

    public void Break()
    {
        if (!isActiveAndEnabled) return;
        if (img != null) img.enabled = false;
        objBreak?.SetActive(true);
    }

    public void Pause()
    {
        pause = true;
        StopAllCoroutines();
        StartCoroutine(PauseBilnk());
    }

    public void Resume()
    {
        if (!pause) return;
        pause = false;
        if (img != null) img.enabled = true;
        // the beat stood still during the pause, so the flight goes on from where it stood
        StartSequence(flight.Restart(fresh: false));
    }

    /// <summary>A phrase begins and the tempo steps up. From the phrase's start on, the note flies
    /// at the new tempo, which lands it on the new phrase's beat: no extra speed (that brought
    /// notes in early). The phrase began a little before this frame's end, so what this frame
    /// moved the note at the wrong tempo is set right here.</summary>
    public void AddPitch()
    {
        addValue = 0f;
        var m = Music.inst;
        float gain = Def.NOTE_BASE_SPEED * (m.pitch - m.pitchBefore);
        if (gain == 0f) return;
        float late = Math.Clamp(m.stepLate, 0f, Time.deltaTime);
        // moved already: the part of the frame after the phrase start went at the old tempo;
        // still to move: the whole frame will go at the new one
        if (movedFrame == Time.frameCount) moveTime += late * gain;
        else moveTime -= (Time.deltaTime - late) * gain;
    }

    /// <summary>The frame in which the flight clock last advanced.</summary>
    long movedFrame = -1;

    /// <summary>The flight, a step per frame. The approach is clamped, so it never carries the
    /// note past the centre; the passing then lasts a quarter beat at the current tempo, and a
    /// note that nobody hit by its end is missed.</summary>
    sealed class Flight : IEnumerator
    {
        readonly Note note;
        enum Phase { Start, Approach, Passing, Done }
        Phase phase = Phase.Done;
        bool fresh;
        float hide;

        public Flight(Note note) { this.note = note; }

        public IEnumerator Restart(bool fresh)
        {
            this.fresh = fresh;
            phase = Phase.Start;
            return this;
        }

        public object Current => null;

        public void Reset() => phase = Phase.Done;

        public bool MoveNext()
        {
            var n = note;
            switch (phase)
            {
                case Phase.Start:
                    if (fresh)
                    {
                        // a note sent as of a moment before this frame (a step due earlier in a long
                        // frame) catches up the flight it has missed, and one sent as of a later
                        // moment (notes held behind the beat) waits on its mark until then; a
                        // restart after a pause catches up nothing
                        float late = Time.time - n.delay;
                        n.moveTime += late * Def.NOTE_BASE_SPEED * Music.inst.pitch;
                        n.movedFrame = Time.frameCount;
                    }
                    phase = Phase.Approach;
                    break;
                case Phase.Approach:
                    n.moveTime += Time.deltaTime * Def.NOTE_BASE_SPEED * (Music.inst.pitch + n.addValue);
                    n.movedFrame = Time.frameCount;
                    n.node.position = Vector3.Lerp(n.posStart, n.dest.position, Math.Clamp(n.moveTime / n.phraseTime, 0f, 1f));
                    break;
                case Phase.Passing:
                    n.moveTime += Time.deltaTime * Def.NOTE_BASE_SPEED * Music.inst.pitch;
                    n.movedFrame = Time.frameCount;
                    n.node.position = LerpWithoutClamp(n.posStart, n.dest.position, n.moveTime / n.phraseTime);
                    break;
                default:
                    return false;
            }
            if (phase == Phase.Approach)
            {
                if (n.moveTime < n.phraseTime) return Continue(n);
                hide = n.moveTime + Music.inst.BPS;
                phase = Phase.Passing;
            }
            if (n.moveTime <= hide) return Continue(n);
            phase = Phase.Done;
            UI.inst.note.MissNote(n.type);
            return false;
        }

        bool Continue(Note n)
        {
            if (!n.hit) return true; // wait a frame
            phase = Phase.Done;
            return false;
        }
    }

    IEnumerator PauseBilnk()
    {
        while (pause)
        {
            if (img != null) img.enabled = !img.enabled;
            yield return blinkWait;
        }
    }

    void SetAlpha(float a)
    {
        if (img != null) img.color = img.color.WithAlpha(a);
    }

    static Vector3 LerpWithoutClamp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
}
