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
    public static Sprite Confirm => Pictures.Sprite("sign_in_confirm", ButtonW, ButtonH);
    public static Sprite Cancel => Pictures.Sprite("sign_in_cancel", ButtonW, ButtonH);
}
