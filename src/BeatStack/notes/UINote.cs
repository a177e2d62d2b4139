using System.Numerics;
using BeatStack.Platform;

namespace BeatStack;

// Placeholder until the note lanes land: the names other classes call.
public sealed class UINote : Component
{
    public void AddNote(int type, float startTime) { }
    public Vector3 getPosJudgeNote(int type) => Vector3.Zero;
    public int getJudgePoint(int type, Vector3 myNote, bool combo) => 0;
    public Vector3 getPosFever() => Vector3.Zero;
    public void MissNote(int type) { }
    public void SetFeverGauge(float value) { }
    public void ClearNote() { }
    public void AddPitch() { }
    public void Pause() { }
    public void Resume() { }
    public void Init() { }
}
