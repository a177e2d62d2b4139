/*
 * Hands out the sign-in dialog's sprites by name through Pictures, which makes each once and
 * throws if a name comes back with another size.
 */
using BeatStack.Platform;

namespace BeatStack.Scene;

/// <summary>The pictures of the sign-in dialog: its card, the name field and two buttons.</summary>
public static class SignInArt
{
    public const int CardW = 600, CardH = 480;
    public const int FieldW = 480, FieldH = 96;
    public const int ButtonW = 230, ButtonH = 96;

    public static Sprite Card => Pictures.Sprite("sign_in_card", CardW, CardH);
    public static Sprite Field => Pictures.Sprite("sign_in_field", FieldW, FieldH);
    public static Sprite Confirm => ConfirmIn("en");
    public static Sprite Cancel => CancelIn("en");
    /// <summary>
    /// A translated word gets its own sprite, named sign_in_confirm_ plus the language; an
    /// unchanged word shares the plain name.
    /// </summary>
    public static Sprite ConfirmIn(string language) => LobbyArt.Worded("sign_in_confirm", ButtonW, ButtonH, "Sign in", language);
    public static Sprite CancelIn(string language) => LobbyArt.Worded("sign_in_cancel", ButtonW, ButtonH, "Cancel", language);
}
