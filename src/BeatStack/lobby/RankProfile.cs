using System.Globalization;
using BeatStack.Platform;

namespace BeatStack;

/// <summary>One row of the ranking list: flag, place, name and score.</summary>
public sealed class RankProfile : Component
{
    public Image flag;
    public Text txtNum;
    public Text txtName;
    public Text txtScore;
    /// <summary>The mark of the player's own row.</summary>
    public Node objMine;

    /// <summary>Place and score with the player's digit groups, as every other screen writes them.</summary>
    public void Set(int num, string name, int score)
    {
        txtNum.text = NumberFormat.N0(num);
        // an id from elsewhere never turns the rows after it around
        txtName.text = BidiControls.Remove(name);
        txtScore.text = NumberFormat.N0(score);
    }

    public void ShowMine(bool mine) => objMine?.SetActive(mine);
}
