#nullable enable
namespace BeatStack.Platform;

/// <summary>An in-app purchase service. Initialisation and purchases complete later, on a thread
/// of the store's choice; whoever listens hands the answers to the frame thread.</summary>
public interface IStore
{
    /// <summary>A purchase configuration with the store's standard module.</summary>
    PurchaseConfiguration CreateConfiguration();

    /// <summary>Starts the store with the configuration's products; the answer goes to the listener.</summary>
    void Initialize(IStoreListener listener, PurchaseConfiguration configuration);
}

public enum ProductType { Consumable, NonConsumable, Subscription }

public enum InitializationFailureReason { PurchasingUnavailable, NoProductsAvailable, AppNotKnown }

public enum PurchaseFailureReason
{
    PurchasingUnavailable, ExistingPurchasePending, ProductUnavailable, SignatureInvalid,
    UserCancelled, PaymentDeclined, DuplicateTransaction, Unknown,
}

public enum PurchaseProcessingResult { Complete, Pending }

/// <summary>A product as the game names it (<see cref="id"/>) and as the store knows it.</summary>
public sealed record ProductDefinition(string id, string storeSpecificId, ProductType type);

/// <summary>What the store shows of a product.</summary>
public sealed record ProductMetadata(string localizedTitle, string localizedPriceString, string localizedDescription);

public sealed class Product
{
    public Product(ProductDefinition definition, ProductMetadata metadata, bool availableToPurchase)
    {
        this.definition = definition;
        this.metadata = metadata;
        this.availableToPurchase = availableToPurchase;
    }
    public ProductDefinition definition { get; }
    public ProductMetadata metadata { get; }
    public bool availableToPurchase { get; }
}

public sealed class ProductCollection
{
    readonly List<Product> all;
    public ProductCollection(IEnumerable<Product> products) { all = products.ToList(); }
    /// <summary>The product of that game id (exact match), or null.</summary>
    public Product? WithID(string id)
    {
        foreach (var p in all) if (p.definition.id == id) return p;
        return null;
    }
    public IReadOnlyList<Product> All => all;
}

/// <summary>The products a game asks a store for, and the store module they are for.</summary>
public sealed class PurchaseConfiguration
{
    readonly List<ProductDefinition> products = new();
    public PurchaseConfiguration(string module) { this.module = module ?? ""; }
    public string module { get; }
    public IReadOnlyList<ProductDefinition> Products => products;

    public PurchaseConfiguration AddProduct(string id, ProductType type)
    {
        products.Add(new ProductDefinition(id, id, type));
        return this;
    }
}

public sealed class PurchaseEventArgs
{
    public PurchaseEventArgs(Product purchasedProduct) { this.purchasedProduct = purchasedProduct; }
    public Product purchasedProduct { get; }
}

/// <summary>What an initialised store lets the game do.</summary>
public interface IStoreController
{
    ProductCollection products { get; }
    /// <summary>Starts a purchase; the outcome comes through the listener.</summary>
    void InitiatePurchase(Product product);
    /// <summary>Ends a purchase the listener left pending.</summary>
    void ConfirmPendingPurchase(Product product);
}

/// <summary>A store's platform-specific parts.</summary>
public interface IExtensionProvider
{
    /// <summary>The extension of that kind, or null when the store has none.</summary>
    T? GetExtension<T>() where T : class;
}

/// <summary>The restore of earlier transactions on Apple's stores.</summary>
public interface IAppleExtensions
{
    void RestoreTransactions(Action<bool> callback);
}

public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IExtensionProvider extensions);
    void OnInitializeFailed(InitializationFailureReason error);
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args);
    void OnPurchaseFailed(Product product, PurchaseFailureReason failureReason);
}
