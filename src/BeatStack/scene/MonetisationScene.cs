using System.Numerics;
using BeatStack.Platform;

namespace BeatStack.Scene;

/// <summary>The panels over the lobby that deal with adverts and tips: for now a plain life
/// offer and a plain donation panel, each with a close button, and the interstitial's controller.</summary>
public static class MonetisationScene
{
    const float OfferHeadY = 195, OfferTextY = 30, OfferCloseY = -150;
    const float DonationWidth = 600, DonationHeight = 700;
    const float DonationHeadY = 250, DonationTextY = 40, DonationCloseY = -250;

    static readonly Color Ink = Color.Hex("#4A2A12");

    public static void Build(SceneRefs refs)
    {
        var root = new Node("Monetisation", refs.canvas);
        refs.ads = new Node("Ads", root).AddComponent<Ads>();

        var offer = Panel("Offer", root);
        refs.uiAds = offer.AddComponent<UIAds>();
        SceneKit.Picture("Card", offer, LobbyArt.OfferPanel, 0, 0, LobbyArt.OfferPanel.width, LobbyArt.OfferPanel.height);
        SceneKit.Label("Head", offer, "Out of cookies!", 0, OfferHeadY, 480, 50, Color.white, Ink, 4);
        SceneKit.Label("Text", offer, "A fresh cookie bakes every 15 minutes.", 0, OfferTextY, 480, 30, Ink);
        CloseButton(offer, OfferCloseY, () => offer.SetActive(false));
        offer.SetActive(false);

        var donation = Panel("Donation", root);
        refs.uiDonation = donation.AddComponent<UIDonation>();
        SceneKit.Picture("Card", donation, PlayArt.PanelCard, 0, 0, DonationWidth, DonationHeight);
        SceneKit.Label("Head", donation, "Tip the bakers", 0, DonationHeadY, 480, 50, Ink);
        SceneKit.Label("Text", donation, "Thank you for playing!", 0, DonationTextY, 480, 32, Ink);
        CloseButton(donation, DonationCloseY, () =>
        {
            donation.SetActive(false);
            refs.uiStart?.node.SetActive(true);
        });
        donation.SetActive(false);
    }

    static Node Panel(string name, Node parent)
    {
        var n = new Node(name, parent) { blocksInput = true };
        n.SetRect(Layout.CanvasWidth, Layout.CanvasHeight);
        n.AddComponent<Image>().sprite = PlayArt.Dim;
        return n;
    }



    static void CloseButton(Node panel, float y, Action close)
    {
        var n = SceneKit.Picture("Close", panel, LobbyArt.CloseButton, 0, y, LobbyArt.CloseButton.width, LobbyArt.CloseButton.height);
        var b = n.AddComponent<Button>();
        b.onClick = close;
        b.keys = new[] { Key.Escape };
    }
}
