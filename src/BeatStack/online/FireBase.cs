using BeatStack.Platform;

namespace BeatStack;

// Placeholder until the online services land: the names the lobby and the ranking read.
public sealed class FireBase : Component
{
    static FireBase instance;
    public static FireBase inst { get => instance; set => instance = value; }
    public List<User> userList;
    public List<User> userTopList;
    protected override void Awake() { instance = this; }
    public void OnLogin(string id) { }
    public void OnClickFBLogin() { }
}
