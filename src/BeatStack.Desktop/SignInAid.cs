using BeatStack.Platform;

namespace BeatStack.Desktop;

/// <summary>
/// A demo and screenshot aid that signs in as a player would: it presses the lobby's sign-in
/// button, types the name into the dialog (in place of the one filled in), confirms a moment
/// later, and can then press the lobby's ranking button once the sign-in has swapped it in.
/// Its presses and keys go through the input like a player's.
/// </summary>
public sealed class SignInAid
{
    const double OpenAt = 0.5, TypeAt = 0.8, ConfirmAt = 2.0;
    readonly World world;
    readonly string name;
    readonly bool openRanking;
    double time;
    int step;

    public SignInAid(World world, string name, bool openRanking)
    {
        this.world = world;
        this.name = name;
        this.openRanking = openRanking;
    }

    /// <summary>Called before each frame with the real time of the frame before.</summary>
    public void Update(double dt)
    {
        time += Math.Min(dt, 1.0 / 3);
        var lobby = UI.inst?.uiStart;
        if (lobby == null) return;
        switch (step)
        {
            case 0 when time >= OpenAt:
                // signed in already (the last run's player): the account line opens the dialog
                Press(lobby.objFacebook != null && lobby.objFacebook.ActiveInHierarchy ? lobby.objFacebook : lobby.objAccount);
                step++;
                break;
            case 1 when time >= TypeAt:
                for (int i = 0; i < 64; i++) world.input.KeyDown(Key.Backspace);
                world.input.Text(name);
                step++;
                break;
            case 2 when time >= ConfirmAt:
                world.input.KeyDown(Key.Enter);
                step++;
                break;
            case 3 when openRanking && lobby.objRank != null && lobby.objRank.ActiveInHierarchy:
                Press(lobby.objRank);
                step++;
                break;
        }
    }

    void Press(Node button)
    {
        var b = button?.GetComponent<Button>();
        if (b != null) world.input.Press(b);
    }
}
