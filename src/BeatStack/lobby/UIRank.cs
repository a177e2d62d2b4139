using BeatStack.Platform;

namespace BeatStack;

// Placeholder until the ranking panel lands.
public sealed class UIRank : Component
{
    public void delUsers(List<User> users) { }
    public void OnClickUser() { }
}
