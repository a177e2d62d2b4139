using BeatStack.Desktop;
using BeatStack.Tests.Music;

namespace BeatStack.Tests.Desktop;

public class WarmupTests
{
    /// <summary>The songs' clips sit in the game's own track components; one missed by the warm-up
    /// is synthesised on the frame thread when the schedule first plays it, a frame of tens of
    /// milliseconds in the middle of a game.</summary>
    [Fact]
    public void Every_clip_the_music_can_play_is_collected_to_be_made_ahead()
    {
        using var rig = new MusicRig();
        var music = BeatStack.Music.inst;
        var (_, clips) = Warmup.Collect(rig.world.root);

        var playable = new[] { music.mainTrack, music.subTrack, music.baseTrack, music.beatTrack }
            .Where(t => t != null)
            .SelectMany(t => t.baseClips.Concat(t.turnClips))
            .Concat(music.fx.clips)
            .Append(music.lobbySource.clip)
            .Where(c => c != null)
            .Distinct()
            .ToList();
        Assert.True(playable.Count > 10, $"the scene's music has {playable.Count} clips");
        Assert.Empty(playable.Except(clips).Select(c => c.name));
    }
}
