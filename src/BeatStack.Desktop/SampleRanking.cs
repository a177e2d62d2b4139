namespace BeatStack.Desktop;

/// <summary>
/// Made-up players for looking at the ranking panel before an online ranking exists: names in
/// Latin and Hangul letters, the longest ones as long as a row must hold.
/// </summary>
public static class SampleRanking
{
    static readonly (string name, int score)[] Around =
    {
        ("Mina", 13870), ("김하늘", 13420), ("CookieMonster99", 13055), ("박서준", 12800),
        ("Lucas", 12415), ("이수아 Sua", 12000), ("Noor", 11760), ("정민호", 11305),
        ("Beatrix", 10990), ("최지우", 10540), ("Tomasz", 10120), ("한별", 9875),
    };

    static readonly (string name, int score)[] Top =
    {
        ("강다은", 98120), ("StackQueen", 91450), ("Oliver", 87300), ("윤도현", 80020),
        ("Sakura", 76555), ("송유진 Yujin", 71240), ("Mateo", 68900), ("임채원", 64010),
        ("Freya", 60575), ("조은비", 57300), ("Hugo", 55110), ("신우주", 52480),
    };

    /// <summary>Fills both lists of the ranking store with fresh copies of the sample players.</summary>
    public static void Fill(FireBase store)
    {
        store.userList = Users(Around);
        store.userTopList = Users(Top);
    }

    static List<User> Users((string name, int score)[] players)
    {
        var list = new List<User>(players.Length);
        foreach (var (name, score) in players) list.Add(new User(name, score));
        return list;
    }
}
