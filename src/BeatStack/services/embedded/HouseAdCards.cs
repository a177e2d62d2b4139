#nullable enable
using System.Globalization;
using BeatStack.Platform;

namespace BeatStack.Services.Embedded;

/// <summary>
/// The house network's cards in the window: the interstitial, which waits for its close button, and
/// the rewarded countdown, which fills its bar over the video's length and earns the reward only at
/// the end. Each card covers the whole window and takes every press while it is up.
/// </summary>
public sealed class HouseAdCards : Component, IHouseAdScreen
{
    public Node? objInterstitial;
    public Node? objRewarded;
    /// <summary>Seconds left, drawn large in the middle of the rewarded card.</summary>
    public Text? txtCountdown;
    public Image? imgProgress;
    /// <summary>Shown while the video plays: closing now earns nothing.</summary>
    public Node? objPlaying;
    /// <summary>Shown once the video has run to its end.</summary>
    public Node? objDone;

    Action? interstitialClosed;
    Action? rewardedFinished, rewardedClosed;
    double length, elapsed;
    bool playing;
    int shownSeconds = -1;

    public bool IsShowing => (objInterstitial != null && objInterstitial.ActiveSelf) || (objRewarded != null && objRewarded.ActiveSelf);

    public void ShowInterstitial(Action closed)
    {
        // a holder without its card cannot show it: the advert closes at once, as with no cards at all
        if (objInterstitial == null) { closed(); return; }
        interstitialClosed = closed;
        objInterstitial.SetActive(true);
        Cover.Show(world, objInterstitial);
    }

    public void ShowRewarded(double seconds, Action finished, Action closed)
    {
        // without its card the video cannot play, so it closes at once and earns nothing
        if (objRewarded == null) { closed(); return; }
        rewardedFinished = finished;
        rewardedClosed = closed;
        length = Math.Max(0, seconds);
        elapsed = 0;
        playing = true;
        shownSeconds = -1;
        Wake();
        objPlaying?.SetActive(true);
        objDone?.SetActive(false);
        ShowProgress();
        objRewarded.SetActive(true);
        Cover.Show(world, objRewarded);
    }

    protected internal override void Update()
    {
        // nothing to count until the next video: it wakes the cards
        if (!playing) { Sleep(); return; }
        if (objRewarded == null || !objRewarded.ActiveSelf) return;
        elapsed += Time.deltaTime;
        if (elapsed >= length)
        {
            elapsed = length;
            playing = false;
            objPlaying?.SetActive(false);
            objDone?.SetActive(true);
            var finished = rewardedFinished;
            rewardedFinished = null;
            finished?.Invoke();
        }
        ShowProgress();
    }

    void ShowProgress()
    {
        if (imgProgress != null) imgProgress.fillAmount = length <= 0 ? 1 : (float)(elapsed / length);
        // whole seconds left, rounded up, so the count reads 5 4 3 2 1 and then 0 at the end
        int left = (int)Math.Ceiling(length - elapsed - 1e-9);
        if (left < 0) left = 0;
        if (txtCountdown != null && left != shownSeconds)
        {
            shownSeconds = left;
            txtCountdown.text = left.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The interstitial's close button (mouse, Escape or Enter).</summary>
    public void OnClickCloseInterstitial()
    {
        if (objInterstitial == null || !objInterstitial.ActiveSelf) return;
        objInterstitial.SetActive(false);
        Cover.Hide(world, objInterstitial);
        var closed = interstitialClosed;
        interstitialClosed = null;
        closed?.Invoke();
    }

    /// <summary>The rewarded card's close button: before the end it gives up the reward.</summary>
    public void OnClickCloseRewarded()
    {
        if (objRewarded == null || !objRewarded.ActiveSelf) return;
        playing = false;
        rewardedFinished = null;
        objRewarded.SetActive(false);
        Cover.Hide(world, objRewarded);
        var closed = rewardedClosed;
        rewardedClosed = null;
        closed?.Invoke();
    }
}
