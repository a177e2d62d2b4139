using System.Collections;
using System.Numerics;
using BeatStack.Platform;

namespace BeatStack;

// Placeholder until the cookie tower lands.
public sealed class UICookie : Component
{
    public void ShowCookie(int type, Vector3 posStart) { }
    public void Init() { }
    public IEnumerator IEBreak() { yield break; }
    public void Break() { }
}
