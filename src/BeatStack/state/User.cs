namespace BeatStack;

/// <summary>The player record; also the entry type of the ranking lists.</summary>
public sealed class User
{
    public string id;
    public int score;

    public User()
    {
        id = null;
        score = 10;
    }

    public User(string id, int score) : this()
    {
        this.id = id;
        this.score = score;
    }
}
