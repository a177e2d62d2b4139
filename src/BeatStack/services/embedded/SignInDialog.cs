#nullable enable
using System.Globalization;
using System.Text;
using BeatStack.Platform;

namespace BeatStack.Services.Embedded;

/// <summary>
/// The sign-in dialog drawn over the game: a title, a name field filled with the last name used,
/// a confirm and a cancel button. Mouse on the buttons; typing edits the name, Backspace deletes,
/// Enter confirms and Escape cancels. The caret blinks on real time, since the game's clock
/// stands still while the dialog is open.
/// </summary>
public sealed class SignInDialog : Component, ISignInView, ITextInput
{
    public Text? txtName;
    public Text? txtHint;
    public string hintEmpty = "Type a name to sign in";
    public string hintNormal = "Your name shows in the ranking";
    public float caretPeriod = 1f;
    /// <summary>The sign-out button, shown while someone is signed in; it runs <see cref="onSignOut"/>.</summary>
    public Node? objSignOut;
    public Action? onSignOut;
    public string hintSignOut = "Enter signs out, Up goes back to the name";
    static readonly Color SignOutColour = Color.white, SignOutChosenColour = Color.Hex("#FFD54F");
    /// <summary>Down has moved the keys from the name to the sign-out button (the keys' and a
    /// gamepad's way to it); Enter then signs out.</summary>
    public bool SignOutChosen { get; private set; }

    string name = "";
    Action<string>? onConfirm;
    Action? onCancel;
    double caretClock;

    public bool IsOpen => node.ActiveSelf;
    public string Name => name;

    public void Open(string lastName, Action<string> confirm, Action cancel)
    {
        name = LocalProfile.Clean(lastName);
        onConfirm = confirm;
        onCancel = cancel;
        caretClock = 0;
        if (txtHint != null) Localized.Of(txtHint, hintNormal, Words.Ko(hintNormal));
        // signed in already: another name is a change of player, or the player signs out
        objSignOut?.SetActive(!string.IsNullOrEmpty(Game.inst?.user?.id) && onSignOut != null);
        ChooseSignOut(false);
        if (objSignOut?.GetComponent<Text>() is Text t) t.color = SignOutColour;
        node.SetActive(true);
        world.input.textFocus = this;
        ShowName();
    }

    public void OnText(string typed)
    {
        ChooseSignOut(false);
        var sb = new StringBuilder(name);
        foreach (var r in typed.EnumerateRunes())
            if (!Rune.IsControl(r) && !(r.IsBmp && BidiControls.Is((char)r.Value))) sb.Append(r.ToString());
        // at most the length a profile takes, in whole letters
        name = Limit(sb.ToString());
        caretClock = 0;
        if (txtHint != null) Localized.Of(txtHint, hintNormal, Words.Ko(hintNormal));
        ShowName();
    }

    static string Limit(string s)
    {
        var e = StringInfo.GetTextElementEnumerator(s);
        var sb = new StringBuilder();
        int n = 0;
        while (e.MoveNext() && n < LocalProfile.MaxNameLength) { sb.Append((string)e.Current); n++; }
        return sb.ToString();
    }

    public void OnKey(Key key)
    {
        switch (key)
        {
            case Key.Backspace: ChooseSignOut(false); Backspace(); break;
            case Key.Enter: if (SignOutChosen) OnClickSignOut(); else OnClickConfirm(); break;
            case Key.Escape: OnClickCancel(); break;
            case Key.Down: ChooseSignOut(true); break;
            case Key.Up: ChooseSignOut(false); break;
        }
    }

    void ChooseSignOut(bool chosen)
    {
        chosen &= objSignOut != null && objSignOut.ActiveSelf;
        if (chosen == SignOutChosen) return;
        SignOutChosen = chosen;
        if (objSignOut?.GetComponent<Text>() is Text t) t.color = chosen ? SignOutChosenColour : SignOutColour;
        if (txtHint != null) Localized.Of(txtHint, chosen ? hintSignOut : hintNormal, Words.Ko(chosen ? hintSignOut : hintNormal));
    }

    void Backspace()
    {
        if (name.Length == 0) return;
        var starts = StringInfo.ParseCombiningCharacters(name);
        name = name[..starts[^1]];
        caretClock = 0;
        ShowName();
    }

    public void OnClickConfirm()
    {
        if (!IsOpen) return;
        var clean = LocalProfile.Clean(name);
        if (clean.Length == 0)
        {
            if (txtHint != null) Localized.Of(txtHint, hintEmpty, Words.Ko(hintEmpty));
            return;
        }
        var done = onConfirm;
        Close();
        done?.Invoke(clean);
    }

    public void OnClickCancel()
    {
        if (!IsOpen) return;
        var done = onCancel;
        Close();
        done?.Invoke();
    }

    public void OnClickSignOut()
    {
        if (!IsOpen) return;
        var cancel = onCancel;
        Close();
        cancel?.Invoke();
        onSignOut?.Invoke();
    }

    void Close()
    {
        onConfirm = null;
        onCancel = null;
        if (world.input.textFocus == this) world.input.textFocus = null;
        node.SetActive(false);
    }

    protected internal override void Update()
    {
        caretClock += world.unscaledDeltaTime;
        ShowName();
    }

    void ShowName()
    {
        if (txtName == null) return;
        bool caret = caretPeriod <= 0 || caretClock % caretPeriod < caretPeriod / 2;
        txtName.text = name + (caret ? "|" : "");
    }
}
