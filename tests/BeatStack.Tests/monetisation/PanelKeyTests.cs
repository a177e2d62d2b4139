using BeatStack.Platform;

namespace BeatStack.Tests.Monetisation;

/// <summary>Space and Enter press the main button of the panel in front; a panel without one
/// must not pass them to the lobby's start button behind it, which would spend a life on a game
/// that runs unseen.</summary>
public class PanelKeyTests
{
    public static TheoryData<string, Key> Panels => new()
    {
        { "tip jar", Key.Enter },
        { "tip jar", Key.Space },
        { "ranking", Key.Space },
        { "ranking", Key.Enter },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void The_main_key_over_a_panel_without_a_main_button_starts_no_game(string panel, Key key)
    {
        using var t = new MonetisationSim();
        int lives = t.Lobby.lifeCnt;
        Node front;
        if (panel == "tip jar")
        {
            t.Lobby.OnClickDonation();
            front = t.sim.Scene.uiDonation.node;
        }
        else
        {
            UI.inst.uiRank.OnClickUser();
            front = UI.inst.uiRank.node;
        }
        Assert.True(front.ActiveInHierarchy);
        Assert.True(t.Lobby.node.ActiveInHierarchy, "the lobby stands behind the panel");

        t.sim.Key(key);
        t.sim.Run(3, MonetisationSim.FrameTime);

        Assert.False(t.Lobby.isStart);
        Assert.False(Game.inst.isPlay);
        Assert.Equal(lives, t.Lobby.lifeCnt);
        Assert.True(front.ActiveInHierarchy);
    }

    [Fact]
    public void The_main_key_with_only_the_lobby_in_front_still_starts_a_game()
    {
        using var t = new MonetisationSim();
        t.sim.Key(Key.Enter);
        t.sim.Run(0.1, MonetisationSim.FrameTime);
        Assert.True(t.Lobby.isStart);
    }
}
