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
        if (txtTitle != null) txtTitle.text = product.metadata?.localizedTitle ?? product.definition.id;
        if (txtPrice != null) txtPrice.text = product.metadata?.localizedPriceString ?? "";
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
