/*
 * Builds the name dialog once, hidden, as a full-canvas node under refs.canvas. Build attaches the
 * SignInDialog component first, then fills in its text fields and points the buttons at its
 * methods. Last, it hands the dialog to the world's login as its View, so refs.canvas and
 * refs.world must be set beforehand.
 */
using System.Numerics;
using BeatStack.Platform;
using BeatStack.Services.Embedded;

namespace BeatStack.Scene;

/// <summary>The sign-in dialog, over everything else; the local profile login opens it.</summary>
public static class SignInScene
{
    const float CardY = 40;
    /// <summary>
    /// Rows are offsets from the card's centre, so changing CardY moves them all together: the
    /// title lands at 40 + 178 = 218, the hint at 40 - 80 = -40.
    /// </summary>
    const float TitleY = CardY + 178, CaptionY = CardY + 75, FieldY = CardY - 5, HintY = CardY - 80;
    const float ButtonsY = CardY - 165, ButtonX = 132;

    static readonly Color Ink = Color.Hex("#4A2A12");
    static readonly Color InkSoft = Color.Hex("#7A4A28");

    public static SignInDialog Build(SceneRefs refs)
    {
        var root = new Node("SignIn", refs.canvas) { blocksInput = true };
        root.SetRect(Layout.CanvasWidth, Layout.CanvasHeight);
        var shade = root.AddComponent<Image>();
        shade.sprite = PlayArt.Dim;
        shade.color = Color.white.WithAlpha(0.9f);
        var dialog = root.AddComponent<SignInDialog>();

        SceneKit.Picture("Card", root, SignInArt.Card, 0, CardY);
        Localized.Of(SceneKit.Label("Title", root, "Sign in", 0, TitleY, 500, 54, Color.white, Color.Hex("#2E4F8F"), 5));
        Localized.Of(SceneKit.Label("Caption", root, "Your name", 0, CaptionY, 480, 34, InkSoft));
        var field = SceneKit.Picture("Field", root, SignInArt.Field, 0, FieldY);
        // A child of the field, so (0, 0) is the field's middle; the 60 taken off leaves 30 pixels
        // at each end.
        var name = SceneKit.Label("Name", field, "", 0, 0, SignInArt.FieldW - 60, 44, Ink);
        name.alignment = TextAlign.Left;
        name.richText = false; // a name is shown as typed, never as markup
        dialog.txtName = name;
        dialog.txtHint = SceneKit.Label("Hint", root, dialog.hintNormal, 0, HintY, 500, 28, InkSoft);

        var cancel = LocalizedPicture.Of(SceneKit.Picture("Cancel", root, SignInArt.Cancel, -ButtonX, ButtonsY), SignInArt.CancelIn);
        cancel.AddComponent<Button>().onClick = dialog.OnClickCancel;
        var confirm = LocalizedPicture.Of(SceneKit.Picture("Confirm", root, SignInArt.Confirm, ButtonX, ButtonsY), SignInArt.ConfirmIn);
        confirm.AddComponent<Button>().onClick = dialog.OnClickConfirm;

        var signOut = Localized.Of(SceneKit.Label("SignOut", root, "Sign out", 0, ButtonsY - 110, 260, 32, Color.white, Ink, 3));
        signOut.node.AddComponent<Button>().onClick = dialog.OnClickSignOut;
        dialog.objSignOut = signOut.node;
        // FireBase.inst is read at the time of the call, not now; when it is null, nothing
        // happens.
        dialog.onSignOut = () => FireBase.inst?.SignOut();
        signOut.node.SetActive(false);

        root.SetActive(false);
        // With no services or another kind of login, the dialog is still returned but linked to no
        // login here.
        if (refs.world.services?.SocialLogin is LocalProfileLogin login) login.View = dialog;
        return dialog;
    }
}
