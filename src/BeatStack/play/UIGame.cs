using BeatStack.Platform;

namespace BeatStack;

// Placeholder until the heads-up display lands.
public sealed class UIGame : Component
{
    public Node transBG;
    public void StartGame() { }
    public void EndGame() { }
    public void ShowScore() { }
    public void DownBG(float down) { }
    public void InitBG() { }
    public void ShowFever() { }
}
