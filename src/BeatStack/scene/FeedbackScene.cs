using BeatStack.Platform;

namespace BeatStack.Scene;

/// <summary>The feedback card, the last node of the canvas, so it shows above the play and above
/// every panel and dialog. It takes no presses: the play goes on under it.</summary>
public static class FeedbackScene
{
    // at the foot of the screen: under the lobby's card, clear of the count, the lanes and the score
    public const float CardY = -575;

    // at the foot of the window, where the feedback card (drawn over it) comes and goes
    public const float BadgeY = CardY;

    public static Feedback Build(SceneRefs refs)
    {
        BuildBadge(refs);
        var holder = new Node("Feedback", refs.canvas);
        var feedback = holder.AddComponent<Feedback>();
        var card = SceneKit.Picture("Card", holder, ScreensArt.Toast(0), 0, CardY);
        feedback.card = card;
        feedback.imgCard = card.GetComponent<Image>();
        for (int k = 0; k < 3; k++) feedback.cards[k] = ScreensArt.Toast(k);
        var text = SceneKit.Label("Message", card, "", 14, 2, ScreensArt.ToastW - 130, 30, Color.Hex("#FFF3E0"));
        text.richText = false; // a message may carry a player's name
        feedback.txtMessage = text;
        card.SetActive(false);
        return feedback;
    }

    /// <summary>The lobby's best and lives, above the cards and dialogs that cover the lobby.</summary>
    static void BuildBadge(SceneRefs refs)
    {
        var holder = new Node("Status", refs.canvas);
        var status = holder.AddComponent<StatusBadge>();
        status.lobby = refs.uiStart;
        status.canvas = refs.canvas;
        var badge = SceneKit.Picture("Badge", holder, ScreensArt.Toast(0), 0, BadgeY, 600, 80);
        status.badge = badge;
        var text = SceneKit.Label("Text", badge, "", 26, 2, 500, 28, Color.Hex("#FFF3E0"));
        status.txtStatus = text;
        badge.SetActive(false);
    }
}
