using System.Collections;
using System.Numerics;
using BeatStack.Platform;

namespace BeatStack;

/// <summary>The cookie tower: every scoring tap drops a cookie on it; from the twelfth cookie on
/// the tower sinks one step per cookie, so its top stays in view while the scenery scrolls down.</summary>
public sealed class UICookie : Component
{
    public Node transBottom;
    public Cookie cookieLeft;
    public Cookie cookieRight;
    /// <summary>Resting height of the next cookie, in the bottom's local space.</summary>
    public float botY;
    public UIHeight bar;
    public Node objShadow;
    public List<Cookie> listCookie;
    public float heightCookie;
    public Vector3 posInit;

    /// <summary>Cookies a tower holds before it starts to sink.</summary>
    const int RisingCookies = 11;
    /// <summary>At most this many cookies from the top break apart at the end of a game.</summary>
    const int BreakingCookies = 13;

    protected override void Awake()
    {
        posInit = transBottom.position;
        objShadow?.SetActive(false);
    }

    public void ShowCookie(int type, Vector3 posStart)
    {
        var template = type == Def.NOTE_LEFT ? cookieLeft : type == Def.NOTE_RIGHT ? cookieRight : null;
        if (template == null) return;

        if (listCookie == null)
        {
            listCookie = new List<Cookie>();
            botY = transBottom.position.Y;
        }

        var cookie = Instantiate(template, transBottom);
        // the templates wait hidden; a clone is shown at once so it knows its size
        cookie.node.SetActive(true);
        if (heightCookie <= 0) heightCookie = cookie.height * 0.4f;
        cookie.node.position = posStart;
        botY += heightCookie;
        if (listCookie.Count > RisingCookies - 1) BottomDown();
        if (listCookie.Count == 0) objShadow?.SetActive(true);
        cookie.Show(botY);
        listCookie.Add(cookie);
    }

    public void BottomDown()
    {
        var p = transBottom.localPosition;
        transBottom.localPosition = new Vector3(p.X, p.Y - heightCookie, p.Z);
        UI.inst.game.DownBG(heightCookie);
        bar.Show();
    }

    public void Init()
    {
        objShadow?.SetActive(false);
        transBottom.position = posInit;
        botY = transBottom.position.Y;
        if (listCookie == null) return;
        foreach (var cookie in listCookie)
        {
            cookie.StopAllCoroutines();
            Destroy(cookie.node);
        }
        listCookie.Clear();
        bar.Init();
    }

    public IEnumerator IEBreak()
    {
        yield return new WaitForSeconds(1);
        if (listCookie != null && listCookie.Count > 0)
        {
            int n = listCookie.Count;
            int lowest = n > BreakingCookies ? n - BreakingCookies : 0;
            for (int i = n - 1; i >= lowest; i--)
            {
                yield return new WaitForSeconds(0.1);
                // a reset in the meantime has taken the cookies away
                if (i < listCookie.Count) listCookie[i].RemoveCookie();
            }
            yield return new WaitForSeconds(1);
        }
        UI.inst.note.Init();
        UI.inst.ShowResult();
        Init();
    }

    public void Break()
    {
        StartCoroutine(IEBreak());
    }
}
