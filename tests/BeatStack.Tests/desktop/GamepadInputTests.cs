/*
 * Checks that gamepad buttons become the game's own keys through GamepadInput.KeyFor. One test
 * compares the mapping button by button; the other sends the mapped keys into a simulated game and
 * watches it start, pause and resume. Neither needs a window or a gamepad.
 */
using BeatStack.Desktop;
using BeatStack.Platform;
using Raylib_cs;

namespace BeatStack.Tests.Desktop;

public class GamepadInputTests
{
    /// <summary>
    /// Several buttons may share a key; one without a use gives Key.None.
    /// </summary>
    [Theory]
    [InlineData(GamepadButton.LeftTrigger1, Key.Left)]
    [InlineData(GamepadButton.LeftTrigger2, Key.Left)]
    [InlineData(GamepadButton.RightFaceLeft, Key.Left)]
    [InlineData(GamepadButton.RightTrigger1, Key.Right)]
    [InlineData(GamepadButton.RightFaceRight, Key.Right)]
    [InlineData(GamepadButton.LeftFaceUp, Key.Up)]
    [InlineData(GamepadButton.LeftFaceDown, Key.Down)]
    [InlineData(GamepadButton.RightFaceDown, Key.Enter)]
    [InlineData(GamepadButton.MiddleRight, Key.Escape)]
    [InlineData(GamepadButton.RightFaceUp, Key.Escape)]
    [InlineData(GamepadButton.LeftThumb, Key.None)]
    public void Each_button_is_a_key_of_the_game(GamepadButton button, Key key) => Assert.Equal(key, GamepadInput.KeyFor(button));

    [Fact]
    public void Start_pauses_a_game_and_the_bottom_face_button_resumes_it()
    {
        using var f = new BeatStack.Tests.Play.PlayFixture();
        f.sim.Key(GamepadInput.KeyFor(GamepadButton.RightFaceDown));
        Assert.True(f.sim.RunUntil(() => Game.inst.isPlay, 5), "A did not start a game from the lobby");
        f.sim.Key(GamepadInput.KeyFor(GamepadButton.MiddleRight));
        // A frame has to pass before the pause is read, so that the key has taken effect.
        f.sim.Frame(1.0 / 60);
        Assert.True(UI.inst.pause);
        f.sim.Key(GamepadInput.KeyFor(GamepadButton.RightFaceDown));
        f.sim.Frame(1.0 / 60);
        Assert.False(UI.inst.pause);
    }
}
