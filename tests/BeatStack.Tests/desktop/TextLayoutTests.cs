using System.Text;
using BeatStack.Desktop;
using BeatStack.Platform;
using SkiaSharp;

namespace BeatStack.Tests.Desktop;

public class TextLayoutTests
{
    static readonly Dictionary<string, Sprite> Digits = new()
    {
        ["1"] = new Sprite("1", 4, 8, new byte[4 * 8 * 4]),
        ["2"] = new Sprite("2", 4, 8, new byte[4 * 8 * 4]),
        [","] = new Sprite(",", 2, 8, new byte[2 * 8 * 4]),
        ["\""] = new Sprite("quote", 2, 8, new byte[2 * 8 * 4]),
    };

    /// <summary>The items as a short text: glyphs as themselves, sprites as [name], breaks as |.</summary>
    static string Show(TextLayout l)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < l.count; i++)
        {
            var it = l.items[i];
            switch (it.kind)
            {
                case TextLayout.Kind.Glyph: sb.Append(char.ConvertFromUtf32(it.codepoint)); break;
                case TextLayout.Kind.Sprite: sb.Append('[').Append(it.sprite.name).Append(']'); break;
                default: sb.Append('|'); break;
            }
        }
        return sb.ToString();
    }

    [Theory]
    [InlineData("<sprite name=\"1\"><sprite name=\",\"><sprite name=\"2\">", true, "[1][,][2]", 1)]
    [InlineData("x<sprite name=\"9\">y", true, "xy", 1)]                    // a sprite the set lacks shows nothing
    [InlineData("<sprite name=\"\"\">", true, "[quote]", 1)]                // the character goes in unescaped
    [InlineData("a<sprite name=\"1\"", true, "a<sprite name=\"1\"", 1)]     // an unclosed tag is plain text
    [InlineData("<sprite name=\"1\">", false, "<sprite name=\"1\">", 1)]    // no rich text: tags are text
    [InlineData("BEST\r\n12", true, "BEST|12", 2)]
    [InlineData("a\tb\u0001c", true, "a bc", 1)]
    [InlineData("순위 😀", true, "순위 😀", 1)]
    public void Labels_are_taken_apart_into_glyphs_sprites_and_breaks(string text, bool rich, string expected, int lines)
    {
        var t = new Text { text = text, richText = rich, spriteAsset = Digits };
        var face = new FontFace("none.ttf", new ListLog());
        var l = new TextLayout();
        l.Parse(t, face);
        Assert.Equal(expected, Show(l));
        Assert.Equal(lines, l.lines);
    }

    [Fact]
    public void A_ranking_name_with_tags_in_it_shows_as_written()
    {
        // names come from the board, typed by other players
        using var sim = new Simulation(new SimulationOptions { Offline = true });
        sim.Frame(1.0 / 60);
        var row = UI.inst.uiRank.profiles[0];
        const string name = "<sprite name=\"1\">Mina";
        row.Set(1, name, 12);
        var l = new TextLayout();
        l.Parse(row.txtName, new FontFace("none.ttf", new ListLog()));
        Assert.Equal(name, Show(l));
    }

    [Fact]
    public void A_label_marks_its_new_code_points_on_the_font_and_an_unchanged_label_is_not_read_again()
    {
        var face = new FontFace("none.ttf", new ListLog());
        var t = new Text { text = "Score 12" };
        var l = new TextLayout();
        Assert.True(l.IsStale(t, face));
        l.Parse(t, face);
        Assert.False(l.IsStale(t, face));

        t.text = "친구 12";
        Assert.True(l.IsStale(t, face));
        l.Parse(t, face);
        // the label's Hangul is in the font's set now; printable ASCII was from the start
        Assert.False(face.Need('친'));
        Assert.False(face.Need('구'));
        Assert.False(face.Need('S'));
        Assert.True(face.Need('들'));

        // another sprite set or the rich-text flag makes the label stale too
        t.richText = false;
        Assert.True(l.IsStale(t, face));
    }

    // The lobby's best score and the result's lines are font text: whatever digit groups the
    // player's number format writes, the game's font must have a glyph for each character laid out.
    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("de-CH")]
    [InlineData("ko-KR")]
    [InlineData("ar-EG")]
    [InlineData("ff-Adlm")]
    [InlineData("ru-RU")]
    public void The_lobby_and_result_numbers_lay_out_in_glyphs_the_font_has(string culture)
    {
        using var sim = new Simulation(new SimulationOptions
        {
            Culture = System.Globalization.CultureInfo.GetCultureInfo(culture),
            StoredSettings = new Dictionary<string, object> { [Def.USER_BEST] = 1234567 },
        });
        sim.Frame(1.0 / 60);
        Game.inst.curScore = 7654321;
        Game.inst.curRank = 2345678;
        Game.inst.user.id = "player-1";
        sim.Scene.uiStart.node.SetActive(false);
        sim.Scene.uiStart.node.SetActive(true);
        sim.Scene.result.node.SetActive(true);

        using var face = SKTypeface.FromFile(BeatStack.Painting.Paint.FontPath(BeatStack.Scene.SceneKit.Font));
        Assert.NotNull(face);
        using var font = new SKFont(face);
        foreach (var label in new[] { sim.Scene.uiStart.txtScore, sim.Scene.result.txtBest, sim.Scene.result.txtRank })
        {
            // the whole number, then at most a word of the language (Korean's place ends in 위)
            Assert.Matches("[0-9]{3}[^0-9]*$", label.text);
            var layout = new TextLayout();
            layout.Parse(label, null);
            for (int i = 0; i < layout.count; i++)
            {
                int cp = layout.items[i].codepoint;
                Assert.True(font.ContainsGlyph(cp), $"{label.node.name} \"{label.text}\": no glyph for U+{cp:X4}");
            }
        }
    }
}
