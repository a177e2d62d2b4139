using System.Collections;
using System.Numerics;
using BeatStack.Platform;

namespace BeatStack;

/// <summary>
/// The donation panel: three consumable tips sold through the store, which unlock nothing, and a
/// carousel of three banners that the player drags or pages through; a glide brings the chosen
/// banner into the viewport, covering half the remaining way each frame.
/// </summary>
public sealed class UIDonation : Component, IStoreListener
{
    public List<Node> objEffDonation = new();
    public List<Node> imgCheck = new();
    public Node transContents;
    public Node transViewPort;
    public List<Banner> banners = new();
    public int bannerIdx;
    public bool isForeced;
    // the store's answer is the scene's, shared by every tip jar panel of this world; a new
    // world (a test's, say) starts without one
    sealed class StoreLink
    {
        public IStoreController controller;
        public IExtensionProvider extensions;
    }

    StoreLink link;
    StoreLink Link => link ??= world.Get<StoreLink>() ?? NewLink(world);

    static StoreLink NewLink(World w)
    {
        var l = new StoreLink();
        w.Set(l);
        return l;
    }

    IStoreController m_StoreController => Link.controller;
    IExtensionProvider m_StoreExtensionProvider => Link.extensions;
    public List<string> prodID = new();

    /// <summary>Below this remaining distance (world units) a glide ends on its target exactly.</summary>
    const float GlideEnd = 0.1f;

    bool shownOnce;

    protected override void OnEnable()
    {
        foreach (var e in objEffDonation) e?.SetActive(false);
        if (shownOnce) return;
        shownOnce = true;
        InitBanner();
        if (m_StoreController == null) InitializePurchasing();
    }

    // a copy of the panel (the cloner copies fields) takes its own world's link
    protected override void Awake() => link = world.Get<StoreLink>() ?? NewLink(world);

    public void OnClickBack()
    {
        UI.inst?.uiStart?.node.SetActive(true);
        node.SetActive(false);
    }

    // ------------------------------------------------------------------ carousel

    public void InitBanner()
    {
        bannerIdx = 0;
        var size = new Vector2(transViewPort.width, transViewPort.height);
        for (int i = 0; i < banners.Count; i++) banners[i].Init(this, size, i - 1);
        SetCheckImage();
    }

    public void SetCheckImage()
    {
        for (int i = 0; i < imgCheck.Count; i++) imgCheck[i].SetActive(i == bannerIdx);
    }

    /// <summary>Drag events of the carousel's area (a <see cref="DragArea"/>).</summary>
    public void OnBeginDrag(Vector2 canvasPoint) => StopAllCoroutines();

    public void OnDrag(Vector2 canvasDelta) => MoveContents(canvasDelta.X * world.canvasScale);

    public void OnEndDrag() => StartCoroutine(SLerfContents());

    void MoveContents(float dx)
    {
        var p = transContents.position;
        transContents.position = new Vector3(p.X + dx, p.Y, 0);
    }

    /// <summary>A banner jumped to the other end of the ring: the page steps with it, unless a page
    /// press chose the page already.</summary>
    public void UpdatePos(bool right)
    {
        if (isForeced)
        {
            isForeced = false;
            return;
        }
        int count = banners.Count;
        if (right) bannerIdx = bannerIdx == 0 ? count - 1 : bannerIdx - 1;
        else bannerIdx = bannerIdx == count - 1 ? 0 : bannerIdx + 1;
        SetCheckImage();
    }

    public void OnClickUpdatePos(int index)
    {
        isForeced = true;
        bannerIdx = index;
        SetCheckImage();
        StartCoroutine(PageGlide());
    }

    /// <summary>The glide of a page press. A press on the page already shown causes no jump, and a
    /// flag left set would keep the next drag's jump from stepping the page, so the indicators would
    /// lag the banners from then on: the flag ends with the glide instead, one frame after its last
    /// move, once the banners have checked whether that move made one of them jump.</summary>
    IEnumerator PageGlide()
    {
        yield return SLerfContents();
        yield return null;
        isForeced = false;
    }

    public IEnumerator SLerfContents()
    {
        var target = bannerIdx == banners.Count - 1 ? banners[0] : banners[bannerIdx + 1];
        float remaining = transViewPort.position.X - target.node.position.X;
        while (MathF.Abs(remaining) > GlideEnd)
        {
            remaining /= 2;
            MoveContents(remaining);
            yield return null;
        }
        MoveContents(transViewPort.position.X - target.node.position.X);
    }

    // ------------------------------------------------------------------ tips

    public void OnClickDonation(int index)
    {
        if (index >= 0 && index < prodID.Count) BuyProductID(prodID[index]);
        if (index >= 0 && index < objEffDonation.Count) objEffDonation[index]?.SetActive(true);
    }

    public void InitializePurchasing()
    {
        if (IsInitialized()) return;
        var store = world.services?.Store;
        if (store == null)
        {
            Log.Warning("no store: tips are off");
            return;
        }
        var builder = store.CreateConfiguration();
        for (int i = 0; i < 3 && i < prodID.Count; i++) builder.AddProduct(prodID[i], ProductType.Consumable);
        // the store answers on a thread of its own; the answers run here on the frame thread
        store.Initialize(new FrameStoreListener(this, world.dispatcher), builder);
    }

    public bool IsInitialized() => m_StoreController != null && m_StoreExtensionProvider != null;

    public void BuyProductID(string productId)
    {
        if (!IsInitialized())
        {
            Log.Info("BuyProductID FAIL. Not initialized.");
            return;
        }
        var product = m_StoreController.products.WithID(productId);
        if (product == null || !product.availableToPurchase)
        {
            Log.Info("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
            return;
        }
        Log.Info(string.Format("Purchasing product asychronously: '{0}'", product.definition.id));
        m_StoreController.InitiatePurchase(product);
    }

    public void RestorePurchases()
    {
        if (!IsInitialized())
        {
            Log.Info("RestorePurchases FAIL. Not initialized.");
            return;
        }
        var platform = Application.platform;
        if (platform is RuntimePlatform.IPhonePlayer or RuntimePlatform.OSXPlayer)
        {
            Log.Info("RestorePurchases started ...");
            var apple = m_StoreExtensionProvider.GetExtension<IAppleExtensions>();
            var frame = world.dispatcher;
            apple?.RestoreTransactions(result => frame.Post(() =>
                Log.Info("RestorePurchases continuing: " + (result ? "True" : "False") + ". If no further messages, no purchases available to restore.")));
        }
        else
        {
            Log.Info("RestorePurchases FAIL. Not supported on this platform. Current = " + platform);
        }
    }

    public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
    {
        Log.Info("OnInitialized: PASS");
        Link.controller = controller;
        Link.extensions = extensions;
    }

    public void OnInitializeFailed(InitializationFailureReason error) =>
        Log.Info("OnInitializeFailed InitializationFailureReason:" + error);

    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args)
    {
        string id = args.purchasedProduct.definition.id;
        bool ours = false;
        for (int i = 0; i < 3 && i < prodID.Count; i++)
            if (string.Equals(id, prodID[i], StringComparison.Ordinal)) ours = true;
        if (ours) Feedback.Say("Thank you for the tip! It keeps the cookies baking.", "후원 고마워요! 덕분에 쿠키가 계속 구워져요.", Feedback.Kind.Good);
        if (ours) Log.Info(string.Format("ProcessPurchase: PASS. Product: '{0}'", id));
        else Log.Info(string.Format("ProcessPurchase: FAIL. Unrecognized product: '{0}'", id));
        // a tip grants nothing: the purchase is consumed at once
        return PurchaseProcessingResult.Complete;
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason failureReason) =>
        Log.Info(string.Format("OnPurchaseFailed: FAIL. Product: '{0}', PurchaseFailureReason: {1}",
            product.definition.storeSpecificId, failureReason));
}
