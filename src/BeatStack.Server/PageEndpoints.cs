/*
 * Answers "/" with one HTML document built in a StringBuilder, and serves the fonts its style
 * sheet names. A searched name becomes a player id through the store, and that id picks the view
 * to render, marks the player's own row and travels to the browser in the data-around attribute.
 * There the script opens the view stream for the same id and replaces the table bodies that Table
 * wrote. Both sides therefore have to agree on element ids, column order, the "own" class and
 * number format.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace BeatStack.Server;

/// <summary>The leaderboard page at "/": plain HTML rendered here, and a small script that follows the
/// board's view stream so new scores appear without a reload. "?name=" finds a player's place.</summary>
public static partial class PageEndpoints
{
    public static void MapPage(this IEndpointRouteBuilder app)
    {
        app.MapGet("/", Page).WithTags("page").RequireRateLimiting(RateLimits.Reads);
        app.MapGet("/fonts/{file}", Font).WithTags("page");
    }

    static async Task<ContentHttpResult> Page(HttpRequest request, BoardStore store, IOptions<BoardOptions> o)
    {
        // A missing name becomes "", and one of only spaces is trimmed to "", so both show the
        // plain board without a search.
        string name = ((string?)request.Query["name"] ?? "").Trim();
        // The form's maxlength binds only the browser's input box; a longer name in the address is
        // cut here rather than refused.
        if (name.Length > AuthEndpoints.MaxNameLength) name = name[..AuthEndpoints.MaxNameLength];
        string? around = null;
        IReadOnlyList<string> matches = Array.Empty<string>();
        if (name.Length > 0)
        {
            // The search runs on the slug, while the page echoes the name as typed. The first
            // match gets its place shown, and up to nine others are listed under "Also".
            matches = await store.FindByNameAsync(AuthEndpoints.Slug(name), 10);
            around = matches.FirstOrDefault();
        }
        // With no search or no match around is null, and the view is still read for the total and
        // the top rows.
        var view = await store.ViewAsync(around, o.Value.TopCount, o.Value.NeighbourCount);

        var h = new StringBuilder(16 * 1024);
        h.Append("<!doctype html>\n<html lang=\"en\"><head><meta charset=\"utf-8\">");
        h.Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">");
        h.Append("<title>BeatStack leaderboard</title><style>").Append(Css).Append("</style></head>\n");
        // An empty data-around is falsy in the script, which then asks for the stream without a
        // player.
        h.Append("<body><main data-around=\"").Append(Enc(around ?? "")).Append("\">");
        h.Append("<h1>BeatStack leaderboard</h1>");
        // Invariant "n0" groups as the script's en-US format does (1234567 gives 1,234,567), so
        // the first live update does not change the look of the numbers.
        h.Append("<p id=\"status\"><span id=\"total\">").Append(view.Total.ToString("n0", CultureInfo.InvariantCulture))
            .Append("</span> players <span id=\"live\" class=\"live\">connecting…</span></p>");
        h.Append("<form method=\"get\" action=\"/\"><label for=\"name\">Find a player</label>")
            .Append("<input id=\"name\" name=\"name\" maxlength=\"32\" autocomplete=\"off\" value=\"").Append(Enc(name)).Append("\">")
            .Append("<button type=\"submit\">Find</button></form>\n");
        // Without a search there is no "around" table, and the script's fill returns early when it
        // finds none.
        if (name.Length > 0)
        {
            h.Append("<section id=\"place\">");
            if (around == null)
                h.Append("<p id=\"place-note\">No player is called \"").Append(Enc(name)).Append("\" yet.</p>");
            else
            {
                h.Append("<h2>Place of <span id=\"place-id\">").Append(Enc(around)).Append("</span>: <span id=\"place-rank\">#")
                    .Append(view.Rank.ToString(CultureInfo.InvariantCulture)).Append("</span></h2>");
                Table(h, "around", view.Around, view.AroundFrom, around);
                if (matches.Count > 1)
                    h.Append("<p class=\"more\">Also: ").Append(string.Join(", ", matches.Skip(1).Select(Enc))).Append("</p>");
            }
            h.Append("</section>\n");
        }
        // This is the configured count, not the number of rows: a board with fewer players shows a
        // shorter table under the same heading.
        h.Append("<section><h2>Top ").Append(o.Value.TopCount.ToString(CultureInfo.InvariantCulture)).Append("</h2>");
        Table(h, "top", view.Top, 1, around);
        // The script stands after the markup because it looks up its elements as soon as it runs.
        h.Append("</section><footer>Names are drawn in the game's own font, NanumSquareRound (<a href=\"/fonts/LICENSE-Nanum.txt\">its licence</a>).</footer></main>\n<script>").Append(Script).Append("</script></body></html>\n");
        return TypedResults.Content(h.ToString(), "text/html; charset=utf-8");
    }

    /// <summary>The game's own fonts and their licence, from the folder "fonts" beside the server.</summary>
    static IResult Font(string? file, IWebHostEnvironment env, HttpResponse response)
    {
        // Checked before the name becomes part of a path: the pattern admits no slash and a single
        // dot, so "../x.ttf" gets 404. A null name turns into "", which fails too, hence file!
        // below.
        if (!FontFile().IsMatch(file ?? "")) return ApiError.Of(StatusCodes.Status404NotFound, "no such font");
        var path = Path.Combine(env.ContentRootPath, "fonts", file!);
        if (!File.Exists(path)) return ApiError.Of(StatusCodes.Status404NotFound, "no such font");
        // Set only once the file is found, so the 404 answers do not carry it. Browsers may keep a
        // font for a day, so a replaced file can take that long to show.
        response.Headers.CacheControl = "public, max-age=86400";
        // The pattern leaves two endings, so whatever is not .ttf is .txt.
        return TypedResults.PhysicalFile(path, file!.EndsWith(".ttf", StringComparison.Ordinal) ? "font/ttf" : "text/plain; charset=utf-8");
    }

    /// <summary>
    /// Case counts in the ending: "A.ttf" passes and "A.TTF" does not. An underscore or a space in
    /// a new font's file name would also make it unreachable.
    /// </summary>
    [System.Text.RegularExpressions.GeneratedRegex("^[A-Za-z0-9-]+\\.(ttf|txt)$")]
    private static partial System.Text.RegularExpressions.Regex FontFile();

    /// <summary>
    /// Ranks are counted up from firstRank, not read from the entries, so rows must come in board
    /// order without gaps: three rows from 5 are numbered 5, 6, 7, even when scores are equal.
    /// </summary>
    static void Table(StringBuilder h, string id, IReadOnlyList<Entry> rows, long firstRank, string? own)
    {
        h.Append("<table id=\"").Append(id).Append("\"><thead><tr><th>#</th><th>Player</th><th>Score</th></tr></thead><tbody>");
        long rank = firstRank;
        foreach (var e in rows)
        {
            // A null own matches no row, so no row is marked when there is no player to show.
            h.Append(e.Id == own ? "<tr class=\"own\">" : "<tr>")
                .Append("<td>").Append(rank++.ToString(CultureInfo.InvariantCulture)).Append("</td><td>").Append(Enc(e.Id))
                .Append("</td><td>").Append(e.Score.ToString("n0", CultureInfo.InvariantCulture)).Append("</td></tr>");
        }
        h.Append("</tbody></table>");
    }

    /// <summary>
    /// Escapes quotes as well as angle brackets and ampersands, so the result fits both element
    /// text and the double-quoted attributes above.
    /// </summary>
    static string Enc(string s) => WebUtility.HtmlEncode(s);

    /// <summary>
    /// The own row needs !important: the striping selector for odd rows is more specific and would
    /// otherwise hide the highlight on every second row.
    /// </summary>
    const string Css = @"
@font-face{font-family:BeatStack;src:url(/fonts/NanumSquareRoundB.ttf) format('truetype');font-weight:400 900;font-display:swap}
*{box-sizing:border-box}body{margin:0;font:16px/1.4 BeatStack,system-ui,sans-serif;background:#FFF3E0;color:#4A2A12}
main{max-width:40rem;margin:0 auto;padding:1rem;overflow-wrap:anywhere}footer{margin-top:1.5rem;font-size:.8rem;color:#8a6a50}h1{font-size:1.6rem;margin:.2rem 0}h2{font-size:1.2rem;margin:1.2rem 0 .4rem}
form{display:flex;flex-wrap:wrap;gap:.5rem;align-items:center}label{width:100%;font-weight:600}
input{flex:1 1 12rem;min-width:0;font:inherit;padding:.5rem;border:2px solid #C27B2E;border-radius:.5rem}
button{font:inherit;padding:.5rem 1rem;border:0;border-radius:.5rem;background:#FF6B8A;color:#fff;font-weight:600}
table{width:100%;table-layout:fixed;border-collapse:collapse;background:#fff;border-radius:.5rem;overflow:hidden}
th:first-child{width:4.5rem}th:last-child{width:7rem}
th,td{padding:.4rem .6rem;text-align:left}td:last-child,th:last-child{text-align:right;font-variant-numeric:tabular-nums}
td:nth-child(2){overflow-wrap:anywhere}tbody tr:nth-child(odd){background:#FDE9C9}tr.own{background:#3FC8A8!important;color:#fff}
.live{font-size:.85rem;color:#8a6a50}.more{font-size:.9rem}";

    // Follows the view stream and redraws the tables with text only (no markup from the data).
    const string Script = @"
(function(){
  var main=document.querySelector('main'), own=main.dataset.around;
  var url='/user.json?view=1'+(own?'&around='+encodeURIComponent(own):'');
  var live=document.getElementById('live');
  function fill(id,rows,from){
    var t=document.getElementById(id); if(!t) return;
    var body=document.createElement('tbody');
    rows.forEach(function(r,i){
      var tr=document.createElement('tr'); if(r[0]===own) tr.className='own';
      [String(from+i),r[0],Number(r[1]).toLocaleString('en-US')].forEach(function(v){var td=document.createElement('td');td.textContent=v;tr.appendChild(td);});
      body.appendChild(tr);
    });
    t.replaceChild(body,t.tBodies[0]);
  }
  var es=new EventSource(url);
  es.onopen=function(){live.textContent='live';};
  es.onerror=function(){live.textContent='reconnecting…';};
  es.addEventListener('view',function(e){
    var v=JSON.parse(e.data);
    document.getElementById('total').textContent=Number(v.total).toLocaleString('en-US');
    fill('top',v.top,1);
    if(own&&v.rank>0){fill('around',v.around,v.aroundFrom);var r=document.getElementById('place-rank');if(r)r.textContent='#'+v.rank;}
    main.dataset.updated=String(Date.now());
  });
})();";
}
