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
        StartCoroutine(Move(true));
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
        StartCoroutine(Move(false));
    }

    public void AddPitch()
    {
        addValue = ((moveTime * 0.02f) * (phraseTime - moveTime)) / phraseTime;
    }

    IEnumerator Move(bool fresh)
    {
        if (fresh)
        {
            // a note sent as of a moment before this frame (a step due earlier in a long frame)
            // catches up the flight it has missed; a restart after a pause catches up nothing
            float late = Time.time - delay;
            if (late > 0f) moveTime += late * Def.NOTE_BASE_SPEED * Music.inst.pitch;
        }

        // the approach: clamped, so it never carries the note past the centre
        while (moveTime < phraseTime)
        {
            if (hit) yield break;
            yield return null;
            moveTime += Time.deltaTime * Def.NOTE_BASE_SPEED * (Music.inst.pitch + addValue);
            node.position = Vector3.Lerp(posStart, dest.position, Math.Clamp(moveTime / phraseTime, 0f, 1f));
        }

        // the passing: a quarter beat at the current tempo, one step per frame like the approach
        float hide = moveTime + Music.inst.BPS;
        while (moveTime <= hide)
        {
            if (hit) yield break;
            yield return null;
            moveTime += Time.deltaTime * Def.NOTE_BASE_SPEED * Music.inst.pitch;
            node.position = LerpWithoutClamp(posStart, dest.position, moveTime / phraseTime);
        }

        UI.inst.note.MissNote(type);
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
