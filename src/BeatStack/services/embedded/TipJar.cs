#nullable enable
using BeatStack.Platform;

namespace BeatStack.Services.Embedded;

/// <summary>One tip of the jar: the id the game asks for, the id the jar keeps it under, and what the dialog shows.</summary>
public sealed record Tip(string Id, string StoreId, string Title, string Price);

public sealed record TipJarSettings
{
    /// <summary>The three consumable tips. This build charges no money, so the prices are only words.</summary>
    public IReadOnlyList<Tip> Catalogue { get; init; } = new[]
    {
        new Tip("beatstack.tip.cookie", "tipjar.cookie", "A cookie", "Free (tip of 1 cookie)"),
        new Tip("beatstack.tip.cake", "tipjar.cake", "A layer cake", "Free (tip of 3 cookies)"),
        new Tip("beatstack.tip.party", "tipjar.party", "A party tray", "Free (tip of 10 cookies)"),
    };
    public TimeSpan InitializeDelay { get; init; } = TimeSpan.FromSeconds(0.3);
    /// <summary>Makes the initialisation fail, so the game's path without a store can be seen.</summary>
    public bool FailInitialize { get; init; }
}

/// <summary>Where the tip jar asks the player to confirm a purchase. Called on the frame thread;
/// the answer (true: buy) comes back on the frame thread.</summary>
public interface ITipJarScreen
{
    void Confirm(Product product, Action<bool> answer);
}

/// <summary>
/// A store that takes tips and charges nothing. Purchases are confirmed in a dialog in the window;
/// the answers come from the jar's own thread, as a real store's would.
/// </summary>
public sealed class TipJar : IStore, IDisposable
{
    public const string Module = "tip jar";

    readonly TipJarSettings settings;
    readonly ILog? log;
    readonly ServiceThread thread;

    public ITipJarScreen? screen { get; set; }

    public TipJar(TipJarSettings? settings, ILog? log)
    {
        this.settings = settings ?? new TipJarSettings();
        this.log = log;
        thread = new ServiceThread("tip jar", e => log?.Write(LogLevel.Error, $"tip jar answer failed: {e}"));
    }

    public PurchaseConfiguration CreateConfiguration() => new(Module);

    public void Initialize(IStoreListener listener, PurchaseConfiguration configuration)
    {
        if (listener == null || configuration == null) return;
        var wanted = configuration.Products.ToList();
        thread.PostAfter(settings.InitializeDelay, () =>
        {
            if (settings.FailInitialize)
            {
                listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
                return;
            }
            var products = new List<Product>();
            foreach (var want in wanted)
            {
                var tip = settings.Catalogue.FirstOrDefault(t => t.Id == want.id);
                // only consumable tips are sold: a tip never unlocks anything to keep
                if (tip == null || want.type != ProductType.Consumable) continue;
                products.Add(new Product(new ProductDefinition(tip.Id, tip.StoreId, ProductType.Consumable),
                    new ProductMetadata(tip.Title, tip.Price, "A tip for the bakers. No money is charged in this build."), true));
            }
            if (products.Count == 0)
            {
                listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable);
                return;
            }
            listener.OnInitialized(new Controller(this, listener, new ProductCollection(products)), new Extensions(this));
        });
    }

    public void Dispose() => thread.Dispose();

    sealed class Controller : IStoreController
    {
        readonly TipJar jar;
        readonly IStoreListener listener;
        readonly object gate = new();
        bool asking;

        public Controller(TipJar jar, IStoreListener listener, ProductCollection products)
        {
            this.jar = jar;
            this.listener = listener;
            this.products = products;
        }

        public ProductCollection products { get; }

        public void InitiatePurchase(Product product)
        {
            if (product == null) return;
            var screen = jar.screen;
            PurchaseFailureReason? refused = null;
            lock (gate)
            {
                if (products.WithID(product.definition.id) != product || !product.availableToPurchase) refused = PurchaseFailureReason.ProductUnavailable;
                else if (screen == null) refused = PurchaseFailureReason.PurchasingUnavailable;
                else if (asking) refused = PurchaseFailureReason.ExistingPurchasePending;
                else asking = true;
            }
            if (refused != null || screen == null)
            {
                var why = refused ?? PurchaseFailureReason.PurchasingUnavailable;
                jar.thread.Post(() => listener.OnPurchaseFailed(product, why));
                return;
            }
            screen.Confirm(product, buy =>
            {
                lock (gate) asking = false;
                if (buy)
                {
                    jar.thread.Post(() =>
                    {
                        if (listener.ProcessPurchase(new PurchaseEventArgs(product)) == PurchaseProcessingResult.Complete)
                            Consumed(product);
                    });
                }
                else jar.thread.Post(() => listener.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled));
            });
        }

        public void ConfirmPendingPurchase(Product product)
        {
            if (product != null) jar.thread.Post(() => Consumed(product));
        }

        void Consumed(Product product) =>
            jar.log?.Write(LogLevel.Info, $"tip jar: '{product.definition.storeSpecificId}' consumed, nothing charged");
    }

    sealed class Extensions : IExtensionProvider, IAppleExtensions
    {
        readonly TipJar jar;
        public Extensions(TipJar jar) { this.jar = jar; }

        public T? GetExtension<T>() where T : class => this as T;

        // a tip is consumed at once, so there is never anything to restore
        public void RestoreTransactions(Action<bool> callback)
        {
            if (callback != null) jar.thread.Post(() => callback(false));
        }
    }
}
