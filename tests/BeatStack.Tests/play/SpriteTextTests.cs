/*
 * Checks that TMPSpriteText writes a number as one sprite tag per character, and that the labels
 * have a picture for each character a culture may put into it. The tests set a label of the real
 * scene, read its markup back through Tags and compare GetStringValue, which gives the plain text.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace BeatStack.Tests.Play;

public class SpriteTextTests
{
    /// <summary>
    /// The pattern takes names of one character only, so a longer name or stray text is left out of
    /// the list rather than reported.
    /// </summary>
    static List<string> Tags(string text) =>
        Regex.Matches(text, "<sprite name=\"(.)\">").Select(m => m.Groups[1].Value).ToList();

    [Theory]
    [InlineData(7, new[] { "7" })]
    [InlineData(70, new[] { "7", "0" })]
    [InlineData(1234, new[] { "1", "2", "3", "4" })]
    [InlineData(0, new[] { "0" })]
    public void A_plain_number_gives_one_tag_per_digit_and_nothing_else(int n, string[] chars)
    {
        using var f = new PlayFixture();
        var label = f.hud.txtScore;
        label.SetSpriteString(n);
        Assert.Equal(chars, Tags(label.txt.text));
        // Tags overlooks text between tags, so the whole markup is compared as well.
        Assert.Equal(string.Concat(chars.Select(c => $"<sprite name=\"{c}\">")), label.txt.text);
        Assert.Equal(string.Concat(chars), label.GetStringValue());
    }

    [Theory]
    [InlineData("en-US", ",")]
    [InlineData("de-DE", ".")]
    [InlineData("fr-FR", "\u202F")]
    [InlineData("ru-RU", "\u00A0")]
    [InlineData("de-CH", "\u2019")]
    public void A_grouped_number_follows_the_culture_and_every_character_has_a_picture(string culture, string sep)
    {
        using var f = new PlayFixture(CultureInfo.GetCultureInfo(culture));
        var label = f.hud.txtScore;

        label.SetSpriteStringComma(1234);
        Assert.Equal(new[] { "1", sep, "2", "3", "4" }, Tags(label.txt.text));
        Assert.Equal("1" + sep + "234", label.GetStringValue());

        // the score's digit set must draw whatever the culture writes
        label.SetSpriteStringComma(1234567);
        // Seven digits bring two separators, as in 1,234,567.
        foreach (var c in Tags(label.txt.text))
            Assert.True(label.txt.spriteAsset.ContainsKey(c), $"no picture for U+{(int)c[0]:X4} in {culture}");
    }

    [Fact]
    public void Every_picture_number_label_draws_the_group_separator_of_every_culture()
    {
        // Formatting 1234567 and dropping the ASCII digits leaves a culture's separators: fr-FR
        // gives U+202F twice, and Distinct keeps one.
        var separators = CultureInfo.GetCultures(CultureTypes.AllCultures)
            .SelectMany(c => string.Format(c, "{0:n0}", 1234567).Where(ch => !char.IsAsciiDigit(ch)))
            .Distinct().ToList();
        // Guards against a run with too little culture data, where a short list would prove
        // nothing.
        Assert.Contains('\u2019', separators);

        using var f = new PlayFixture();
        var labels = new List<TMPSpriteText>();
        void Collect(BeatStack.Platform.Node n)
        {
            if (n.GetComponent<TMPSpriteText>() is { } t) labels.Add(t);
            foreach (var c in n.Children) Collect(c);
        }
        Collect(f.sim.Scene.canvas);
        // Shows that the walk reached both the HUD and the result screen; an empty list would pass
        // the loops below.
        Assert.Contains(f.hud.txtScore, labels);
        Assert.Contains(f.sim.Scene.result.txtScore, labels);

        foreach (var label in labels)
            foreach (char sep in separators)
                Assert.True(label.txt.spriteAsset.ContainsKey(sep.ToString()), $"{label.node.name} has no picture for U+{(int)sep:X4}");
    }

    [Fact]
    public void An_empty_text_empties_the_label()
    {
        using var f = new PlayFixture();
        var label = f.hud.txtScore;
        // The 5 comes first so that the empty text has something to clear.
        label.SetSpriteString(5);
        label.SetSpriteString("");
        Assert.Equal("", label.txt.text);
        Assert.Equal("", label.GetStringValue());
    }
}
