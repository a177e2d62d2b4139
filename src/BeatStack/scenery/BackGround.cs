using System.Numerics;
using BeatStack.Platform;

namespace BeatStack;

// Placeholder until the stage backdrop lands.
public sealed class BackGround : Component
{
    static BackGround back;
    public static BackGround inst { get => back; set => back = value; }
    protected override void Awake() { back = this; }
    public void MoveMountain(Vector3 pos) { }
    public void ChangeStage() { }
    public void ShowCombo() { }
    public void ShowFever(bool value) { }
}
