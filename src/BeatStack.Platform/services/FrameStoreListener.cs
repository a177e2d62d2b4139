#nullable enable
namespace BeatStack.Platform;

/// <summary>
/// Stands between a store and a listener that lives on the frame thread: every answer of the store
/// is queued on the dispatcher. A purchase is left pending with the store until the listener has
/// processed it on the frame thread; a completed one is then confirmed, so the store consumes it.
/// </summary>
public sealed class FrameStoreListener : IStoreListener
{
    readonly IStoreListener inner;
    readonly Dispatcher frame;
    volatile IStoreController? controller;

    public FrameStoreListener(IStoreListener inner, Dispatcher frame)
    {
        this.inner = inner;
        this.frame = frame;
    }

    public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
    {
        this.controller = controller;
        frame.Post(() => inner.OnInitialized(controller, extensions));
    }

    public void OnInitializeFailed(InitializationFailureReason error) => frame.Post(() => inner.OnInitializeFailed(error));

    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args)
    {
        frame.Post(() =>
        {
            if (inner.ProcessPurchase(args) == PurchaseProcessingResult.Complete)
                controller?.ConfirmPendingPurchase(args.purchasedProduct);
        });
        return PurchaseProcessingResult.Pending;
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason failureReason) =>
        frame.Post(() => inner.OnPurchaseFailed(product, failureReason));
}
