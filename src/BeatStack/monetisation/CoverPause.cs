using BeatStack.Platform;

namespace BeatStack;

/// <summary>While an advert or a store's dialog covers the game, a running game pauses as the pause
/// button would; the player resumes it from the resume panel once the cover is gone.</summary>
public sealed class CoverPause : Component
{
    // it has nothing to do until a cover comes, which wakes it
    protected override void Awake() => Cover.WakeOnShow(world, this);

    protected internal override void Update()
    {
        if (!Cover.IsCovered(world)) { Sleep(); return; }
        var game = Game.inst;
        var ui = UI.inst;
        if (game == null || ui == null || !game.isPlay || ui.pause) return;
        ui.OnClickPause();
    }
}
