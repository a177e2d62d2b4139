/*
 * Keeps one backdrop's mountain and mascot: Start saves the mountain's position for InitStage to
 * restore, and combo and fever calls pass to the mascot, if there is one.
 */
using System.Numerics;
using BeatStack.Platform;

namespace BeatStack;

/// <summary>One stage backdrop: its mountain follows the scrolling backdrop node.</summary>
public sealed class ObjBG : Component
{
    public Character character;
    public Node transMountain;
    public Vector3 posInit;

    protected override void Start()
    {
        posInit = transMountain.position;
    }

    public void MoveMountain(Vector3 pos)
    {
        // Takes X and Y as given but drops pos.Z.
        transMountain.position = new Vector3(pos.X, pos.Y, 0);
    }

    public void InitStage()
    {
        // Restores the saved Z too; Start must have run first.
        transMountain.position = posInit;
    }

    public void ShowCombo()
    {
        character?.ShowCombo();
    }

    public void ShowFever(bool value)
    {
        character?.ShowFever(value);
    }
}
