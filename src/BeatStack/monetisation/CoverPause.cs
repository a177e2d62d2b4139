using BeatStack.Platform;

namespace BeatStack;

/// <summary>While an advert or a store's dialog covers the game, a running game pauses as the pause
/// button would; the player resumes it from the resume panel once the cover is gone.</summary>
public sealed class CoverPause : Component
{
    protected internal override void Update()
    {
        if (!Cover.IsCovered(world)) return;
        var game = Game.inst;
        var ui = UI.inst;
        if (game == null || ui == null || !game.isPlay || ui.pause) return;
        ui.OnClickPause();
    }
}
