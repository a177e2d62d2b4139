#nullable enable
using BeatStack.Platform;

namespace BeatStack.Services.Embedded;

/// <summary>The tip jar's confirmation in the window: the product, its price, the note that
/// nothing is charged, and buy or cancel. A dialog hidden by anything else counts as cancelled.</summary>
public sealed class TipJarDialog : Component, ITipJarScreen
{
    public Text? txtTitle;
    public Text? txtPrice;

    Action<bool>? answer;

    public bool IsAsking => answer != null;

    public void Confirm(Product product, Action<bool> answer)
    {
        this.answer = answer;
        // the tip jar's own titles and prices have their words in the game's table
        if (txtTitle != null) Localized.Of(txtTitle, product.metadata?.localizedTitle ?? product.definition.id, Words.Ko(product.metadata?.localizedTitle));
        if (txtPrice != null) Localized.Of(txtPrice, product.metadata?.localizedPriceString ?? "", Words.Ko(product.metadata?.localizedPriceString));
        node.SetActive(true);
        Cover.Show(world, this);
    }

    public void OnClickBuy() => Answer(true);

    public void OnClickCancel() => Answer(false);

    void Answer(bool buy)
    {
        var a = answer;
        answer = null;
        node.SetActive(false);
        Cover.Hide(world, this);
        a?.Invoke(buy);
    }

    protected override void OnDisable()
    {
        if (answer != null) Answer(false);
    }
}
