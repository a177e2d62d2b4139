/*
 * Builds the life offer, the donation panel, the tip dialog and the house advert cards under one
 * node, with the two advert controllers beside them. Build gives the RewardedAds controller to the
 * offer and keeps Ads, the offer and the donation panel in refs. The dialog and the cards go to
 * the tip jar and the house network, if those are the services in use. The panels are made hidden.
 * Words painted into pictures go through Worded, which can paint them again in another language.
 * refs.canvas and refs.world have to be set beforehand.
 */
using System.Numerics;
using BeatStack.Platform;
using BeatStack.Services.Embedded;

namespace BeatStack.Scene;

/// <summary>The panels over the lobby that deal with adverts and tips (the life offer, the donation
/// panel with its carousel), the advert controllers, and the house network's cards and the tip jar's
/// dialog, which cover everything else while they are up.</summary>
public static class MonetisationScene
{
    /// <summary>The donation products; the tip jar's catalogue holds the same ids.</summary>
    public static readonly IReadOnlyList<string> ProductIds = new[] { "beatstack.tip.cookie", "beatstack.tip.cake", "beatstack.tip.party" };
    /// <summary>
    /// Labels, colours and ProductIds are read by one shared index, so a new product needs an entry
    /// in all three. Index 1 is the layer cake, in orange.
    /// </summary>
    static readonly string[] TipLabels = { "Tip a cookie", "Tip a layer cake", "Tip a party tray" };
    static readonly Colour[] TipColours = { Palette.Strawberry, Palette.Orange, Palette.Mint };

    // offer card
    const float OfferHeadY = 195, OfferTextY = 85, OfferText2Y = 40, OfferOkY = -65, OfferCancelY = -170;

    // donation card
    const float DonationHeadY = 490;
    const float CarouselY = 255, BannerWidth = 560, BannerHeight = 280, ArrowX = 292;
    const float DotsY = 80, DotPitch = 56;
    const float DonationTextY = 20;
    /// <summary>
    /// Three tips at -90, -208 and -326, each 110 tall, leave gaps of 8. The last ends at -381; a
    /// fourth, at -444, would cover the note and the back button.
    /// </summary>
    const float TipY = -90, TipPitch = 118, TipWidth = 440, TipHeight = 110;
    // the back button stays clear of the lives badge at the foot of the window
    const float DonationNoteY = -424, BackY = -488;

    // cards
    const float CardCloseX = 262, CardCloseY = 462;
    const float RewardHeadY = 375, RewardPictureY = 175, CountdownY = -25, CountdownCaptionY = -95;
    const float ProgressY = -150, RewardNoteY = -228, CollectY = -312, RewardTagY = -396, RewardCloseX = 250, RewardCloseY = 380;

    // tip dialog
    const float DialogHeadY = 250, DialogTitleY = 135, DialogPriceY = 80, DialogNoteY = 10, DialogNote2Y = -30;
    const float DialogBuyY = -120, DialogCancelY = -228;

    static readonly Color Ink = Color.Hex("#4A2A12");
    static readonly Color InkSoft = Color.Hex("#7A4A28");

    public static void Build(SceneRefs refs)
    {
        // CoverPause sits on this common parent, which is not hidden here, so it does not go
        // inactive along with a single panel.
        var root = new Node("Monetisation", refs.canvas);
        root.AddComponent<CoverPause>();
        refs.ads = new Node("Ads", root).AddComponent<Ads>();
        var rewarded = new Node("RewardedAds", root).AddComponent<RewardedAds>();

        // Later siblings are drawn over earlier ones, so this order puts the tip dialog over the
        // donation panel and the advert cards over both.
        BuildOffer(refs, root, rewarded);
        BuildDonation(refs, root);
        var dialog = BuildTipDialog(root);
        var cards = BuildHouseCards(root);

        // the house network and the tip jar draw here; another network or store draws its own
        var services = refs.world.services;
        // With no services, or with another kind of network, the cards are still built but get no
        // owner and stay hidden. The store is checked separately, so either can be in use without
        // the other.
        if (services?.AdNetwork is HouseAdNetwork house) house.screen = cards;
        if (services?.Store is TipJar jar) jar.screen = dialog;
    }

    // ------------------------------------------------------------------ life offer

    static void BuildOffer(SceneRefs refs, Node root, RewardedAds rewarded)
    {
        var offer = Panel("Offer", root, 0.45f);
        var ui = offer.AddComponent<UIAds>();
        refs.uiAds = ui;
        ui.rewardedAds = rewarded;
        SceneKit.Picture("Card", offer, LobbyArt.OfferPanel, 0, 0);
        Localized.Of(SceneKit.Label("Head", offer, "Out of cookies!", 0, OfferHeadY, 480, 50, Color.white, Ink, 4));
        Localized.Of(SceneKit.Label("Text", offer, "Watch a short video to bake one now,", 0, OfferTextY, 480, 30, Ink));
        Localized.Of(SceneKit.Label("Text2", offer, "or wait: one bakes every 15 minutes.", 0, OfferText2Y, 480, 30, InkSoft));
        ui.objEffOK = SceneKit.PressEffect("EffOK", offer, 0, OfferOkY, 400, 130);
        // The first picture is painted with the English word, and the lambda paints it again for a
        // given language. Colour and size are therefore written twice and have to be changed in
        // both places, here and at the other Worded calls.
        Worded(SceneKit.ButtonNode("OK", offer, MonetisationArt.HeartPill("Watch", Palette.Mint), 0, OfferOkY, ui.OnClickShow, Key.Space, Key.Enter),
            w => MonetisationArt.HeartPill(w, Palette.Mint), "Watch");
        ui.objEffCancel = SceneKit.PressEffect("EffCancel", offer, 0, OfferCancelY, 320, 110);
        Worded(SceneKit.ButtonNode("Cancel", offer, MonetisationArt.Pill("No thanks", Palette.Bad, 300, 90, 38), 0, OfferCancelY, ui.OnClickCancel, Key.Escape),
            w => MonetisationArt.Pill(w, Palette.Bad, 300, 90, 38), "No thanks");
        offer.SetActive(false);
    }

    // ------------------------------------------------------------------ donation

    static void BuildDonation(SceneRefs refs, Node root)
    {
        var panel = Panel("Donation", root, 0.45f);
        var ui = panel.AddComponent<UIDonation>();
        refs.uiDonation = ui;
        ui.prodID.AddRange(ProductIds);

        SceneKit.Picture("Card", panel, MonetisationArt.DonationCard, 0, 0);
        Localized.Of(SceneKit.Label("Head", panel, "Tip the bakers", 0, DonationHeadY, 480, 54, Color.white, Ink, 4));

        // the carousel: the banners start where the viewport is and place themselves in a ring
        var view = new Node("ViewPort", panel) { localPosition = new Vector3(0, CarouselY, 0), clipChildren = true };
        view.SetRect(BannerWidth, BannerHeight);
        ui.transViewPort = view;
        var drag = view.AddComponent<DragArea>();
        drag.onBeginDrag = ui.OnBeginDrag;
        drag.onDrag = ui.OnDrag;
        drag.onEndDrag = ui.OnEndDrag;
        var contents = new Node("Contents", view);
        ui.transContents = contents;
        // The banner's picture, its idx and its place in ui.banners all follow i, so they have to
        // stay in step.
        for (int i = 0; i < 3; i++)
        {
            var n = new Node("Banner" + i, contents);
            n.SetRect(BannerWidth, BannerHeight);
            var img = n.AddComponent<RawImage>();
            img.texture = MonetisationArt.BannerPicture(i);
            var banner = n.AddComponent<Banner>();
            banner.img = img;
            banner.idx = i;
            ui.banners.Add(banner);
            n.SetActive(false);
        }
        // Read after the loop, when the list holds 3. Read earlier it would be 0, and the
        // remainders below would fail with a division by zero.
        int count = ui.banners.Count;
        // Adding count first keeps the index from going negative: from banner 0 it is (0 + 3 - 1)
        // % 3 = 2, whereas (0 - 1) % 3 is -1 in C#.
        SceneKit.ButtonNode("Previous", panel, MonetisationArt.Arrow(-1), -ArrowX, CarouselY,
            () => ui.OnClickUpdatePos((ui.bannerIdx + count - 1) % count), Key.Left);
        SceneKit.ButtonNode("Next", panel, MonetisationArt.Arrow(1), ArrowX, CarouselY,
            () => ui.OnClickUpdatePos((ui.bannerIdx + 1) % count), Key.Right);

        for (int i = 0; i < count; i++)
        {
            // Each lambda needs a copy of its own. They would otherwise share i, which is 3 once
            // the loop is over, and every dot would ask for page 3.
            int page = i;
            // Three dots stand at -56, 0 and 56. Dividing by 2f keeps the half for an even count,
            // so four would start at -84.
            var dot = SceneKit.ButtonNode("Page" + i, panel, MonetisationArt.PageDot, (i - (count - 1) / 2f) * DotPitch, DotsY, () => ui.OnClickUpdatePos(page));
            var check = SceneKit.Picture("Check", dot, MonetisationArt.PageCheck, 0, 0);
            check.SetActive(false);
            ui.imgCheck.Add(check);
        }

        Localized.Of(SceneKit.Label("Text", panel, "A tip unlocks nothing: it just says thank you.", 0, DonationTextY, 560, 28, InkSoft));
        for (int i = 0; i < ProductIds.Count; i++)
        {
            int index = i;
            float y = TipY - i * TipPitch;
            // At 20 more than the button in width and height, the effect reaches 10 beyond it on
            // each side. Its place in the list is the product's index.
            ui.objEffDonation.Add(SceneKit.PressEffect("EffTip" + i, panel, 0, y, TipWidth + 20, TipHeight + 20));
            var tip = SceneKit.ButtonNode("Tip" + i, panel, MonetisationArt.HeartPill(TipLabels[i], TipColours[i], (int)TipWidth, (int)TipHeight), 0, y,
                () => ui.OnClickDonation(index));
            // The lambda can run after the loop has ended, so it reads index; with i it would look
            // for TipColours[3] and fail. TipLabels[i] is read at once, so i will do there.
            Worded(tip, w => MonetisationArt.HeartPill(w, TipColours[index], (int)TipWidth, (int)TipHeight), TipLabels[i]);
        }
        Localized.Of(SceneKit.Label("Note", panel, "No money is charged in this build.", 0, DonationNoteY, 560, 28, InkSoft));
        SceneKit.ButtonNode("Back", panel, LobbyArt.BackButton, 0, BackY, ui.OnClickBack, Key.Escape);

        // the keys and a gamepad reach the tips: Up and Down choose, Enter presses the one chosen,
        // Left and Right still turn the banners
        var focus = ScreensKit.Focus(panel, panel);
        // No button on this panel is bound to Enter or Space, so the focus list is how those keys
        // reach a tip.
        focus.hiddenUntilMoved = true;
        focus.pressOnlyWhenMoved = true;
        Action previous = () => ui.OnClickUpdatePos((ui.bannerIdx + count - 1) % count);
        Action next = () => ui.OnClickUpdatePos((ui.bannerIdx + 1) % count);
        for (int i = 0; i < ProductIds.Count; i++)
        {
            int index = i;
            // Find relies on the names given in the loop above, Tip0 to Tip2. The entries go in
            // from top to bottom, with Back last.
            focus.Add(panel.Find("Tip" + i), () => ui.OnClickDonation(index), previous, next);
        }
        focus.Add(panel.Find("Back"), ui.OnClickBack, previous, next);
        panel.SetActive(false);
    }

    // ------------------------------------------------------------------ tip jar dialog

    static TipJarDialog BuildTipDialog(Node root)
    {
        var panel = Panel("TipDialog", root, 0.55f);
        var dialog = panel.AddComponent<TipJarDialog>();
        SceneKit.Picture("Card", panel, MonetisationArt.DialogCard, 0, 0);
        Localized.Of(SceneKit.Label("Head", panel, "Your tip", 0, DialogHeadY, 420, 50, Color.white, Ink, 4));
        // Title and price start empty because one dialog serves all the products; the component
        // fills them through these two fields.
        dialog.txtTitle = SceneKit.Label("Title", panel, "", 0, DialogTitleY, 460, 44, Ink);
        dialog.txtPrice = SceneKit.Label("Price", panel, "", 0, DialogPriceY, 460, 32, InkSoft);
        Localized.Of(SceneKit.Label("Note", panel, "No money is charged in this build,", 0, DialogNoteY, 460, 30, Ink));
        Localized.Of(SceneKit.Label("Note2", panel, "and the tip changes nothing in the game.", 0, DialogNote2Y, 460, 26, InkSoft));
        Worded(SceneKit.ButtonNode("Buy", panel, MonetisationArt.HeartPill("Tip", Palette.Strawberry, 340, 110), 0, DialogBuyY, dialog.OnClickBuy, Key.Enter, Key.Space),
            w => MonetisationArt.HeartPill(w, Palette.Strawberry, 340, 110), "Tip");
        Worded(SceneKit.ButtonNode("Cancel", panel, MonetisationArt.Pill("Cancel", Palette.Bad, 300, 90, 38), 0, DialogCancelY, dialog.OnClickCancel, Key.Escape),
            w => MonetisationArt.Pill(w, Palette.Bad, 300, 90, 38), "Cancel");
        panel.SetActive(false);
        return dialog;
    }

    // ------------------------------------------------------------------ house adverts

    static HouseAdCards BuildHouseCards(Node root)
    {
        // The component sits on the holder and not on a card, because the cards are switched on
        // and off and the holder is not.
        var holder = new Node("HouseAds", root);
        var cards = holder.AddComponent<HouseAdCards>();

        var ad = Panel("Interstitial", holder, 0.85f);
        cards.objInterstitial = ad;
        SceneKit.Picture("Card", ad, MonetisationArt.AdCard, 0, 0);
        var title = SceneKit.Picture("Title", ad, LobbyArt.Title, -12, 440, 420, 140);
        title.GetComponent<Image>().preserveAspect = true;
        var poster = SceneKit.Picture("Poster", ad, MonetisationArt.Poster, 0, 40);
        // The cookies are children of the poster, so their places count from its centre. They rise
        // by 46 from -205 to 25 and sway through x -76, -70 and -64, left and right cookies by
        // turns: cookie 4 is a left one at (-70, -21).
        for (int i = 0; i < 6; i++)
        {
            var cookie = i % 2 == 0 ? TowerArt.CookieLeft : TowerArt.CookieRight;
            SceneKit.Picture("Cookie" + i, poster, cookie, -70 + (i % 3 - 1) * 6, -205 + i * 46);
        }
        SceneKit.Picture("Mascot", poster, StageArt.MascotHappy, 140, -150, 176, 192);
        // after the poster, so its frame does not cut the tag's lower edge
        LocalizedPicture.Of(SceneKit.Picture("Tag", ad, MonetisationArt.HouseTag, -190, 336), MonetisationArt.HouseTagIn);
        Localized.Of(SceneKit.Label("Line1", ad, "Tap to the beat, stack the cookies.", 0, -292, 560, 34, Ink));
        Localized.Of(SceneKit.Label("Line2", ad, "How tall will your tower grow?", 0, -342, 560, 30, InkSoft));
        // This button and the cross below call the same handler, so Enter, Space and Escape all
        // end the advert in one way.
        Worded(SceneKit.ButtonNode("Play", ad, MonetisationArt.Pill("Keep playing", Palette.Sky, 380, 110, 44), 0, -430,
            cards.OnClickCloseInterstitial, Key.Enter, Key.Space), w => MonetisationArt.Pill(w, Palette.Sky, 380, 110, 44), "Keep playing");
        SceneKit.ButtonNode("Close", ad, LobbyArt.CloseButton, CardCloseX, CardCloseY, cards.OnClickCloseInterstitial, Key.Escape);
        ad.SetActive(false);

        var video = Panel("Rewarded", holder, 0.85f);
        cards.objRewarded = video;
        SceneKit.Picture("Card", video, MonetisationArt.RewardCard, 0, 0);
        Localized.Of(SceneKit.Label("Head", video, "A fresh cookie", 0, RewardHeadY, 440, 50, Color.white, Ink, 4));
        SceneKit.Picture("Picture", video, MonetisationArt.FreshCookie, 0, RewardPictureY);
        LocalizedPicture.Of(SceneKit.Picture("Tag", video, MonetisationArt.HouseTag, 0, RewardTagY), MonetisationArt.HouseTagIn);
        SceneKit.Picture("ProgressBack", video, MonetisationArt.ProgressBack, 0, ProgressY);
        // Lies over the back bar at the same place. With a horizontal fill, an amount of 0 shows
        // none of it and 0.5 would show half.
        var fill = SceneKit.Picture("Progress", video, MonetisationArt.ProgressFill, 0, ProgressY).GetComponent<Image>();
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0;
        cards.imgProgress = fill;

        // Playing and Done are two groups in the same place. Done is hidden below, so the card
        // starts with the countdown; to switch over, one has to be hidden as the other is shown,
        // or their texts would overlap.
        var playing = new Node("Playing", video);
        cards.objPlaying = playing;
        cards.txtCountdown = SceneKit.Label("Countdown", playing, "5", 0, CountdownY, 300, 96, Color.white, Ink, 6);
        Localized.Of(SceneKit.Label("Caption", playing, "the oven is baking...", 0, CountdownCaptionY, 460, 30, InkSoft));
        Localized.Of(SceneKit.Label("Note", playing, "Close it now and no cookie is baked.", 0, RewardNoteY, 500, 28, InkSoft));
        var done = new Node("Done", video);
        cards.objDone = done;
        // the count's place shows the cookie baked, not a 0 that reads as none
        SceneKit.Label("Baked", done, "+1", 0, CountdownY, 300, 96, Color.white, Ink, 6);
        Localized.Of(SceneKit.Label("Caption", done, "out of the oven", 0, CountdownCaptionY, 460, 30, InkSoft));
        Localized.Of(SceneKit.Label("Note", done, "Your cookie is ready!", 0, RewardNoteY, 500, 40, Ink));
        // Collect and the cross both call OnClickCloseRewarded with nothing to tell them apart, so
        // the handler has to know for itself whether the cookie is ready. As a child of Done, this
        // button is shown only with that group.
        Worded(SceneKit.ButtonNode("Collect", done, MonetisationArt.HeartPill("Collect", Palette.Mint), 0, CollectY, cards.OnClickCloseRewarded, Key.Enter, Key.Space),
            w => MonetisationArt.HeartPill(w, Palette.Mint), "Collect");
        done.SetActive(false);
        SceneKit.ButtonNode("Close", video, LobbyArt.CloseButton, RewardCloseX, RewardCloseY, cards.OnClickCloseRewarded, Key.Escape);
        video.SetActive(false);
        return cards;
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>A pill with a painted word, painted again with the word of the player's language.</summary>
    static void Worded(Node n, Func<string, Sprite> pill, string word) =>
        LocalizedPicture.Of(n, language => pill(LocalizedPicture.Word(word, language)));

    /// <summary>A full-canvas panel that dims what lies beneath and takes every press.</summary>
    static Node Panel(string name, Node parent, float dim)
    {
        // The size is that of the canvas whatever the parent, so a parent away from the centre
        // would shift the cover.
        var n = new Node(name, parent) { blocksInput = true };
        n.SetRect(Layout.CanvasWidth, Layout.CanvasHeight);
        var shade = n.AddComponent<Image>();
        shade.sprite = MonetisationArt.Shade;
        // The alpha is dim itself, 0.45 for the offer and 0.85 for the advert cards. LobbyScene
        // divides its dim by 0.6, so the same number gives a different alpha there.
        shade.color = Color.white.WithAlpha(dim);
        return n;
    }
}
