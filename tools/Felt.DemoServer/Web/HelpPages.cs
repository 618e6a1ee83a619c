using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Felt.DemoServer.Web;

/// <summary>
/// The pages the game opens in its web view: "/web/help.html" (the rules, a shop link that
/// says "game://buy?item=3" and a close link that says "game://Close"), "/web/long.html" (a tall
/// page to scroll), "/web/counter.html" (a button whose clicks change the page at once) and
/// "/web/search.html" (a focused text field whose form goes to "game://search?q=…").
/// </summary>
public static class HelpPages
{
    public const string Prefix = "/web/";

    public static void Map(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.MapGet(Prefix + "help.html", context => Html(context, Help));
        app.MapGet(Prefix + "long.html", context => Html(context, Long));
        app.MapGet(Prefix + "counter.html", context => Html(context, Counter));
        app.MapGet(Prefix + "search.html", context => Html(context, Search));
    }

    static Task Html(HttpContext context, string page)
    {
        context.Response.ContentType = "text/html; charset=utf-8";
        // Pages are opened fresh each time: a cached copy would hide a server change.
        context.Response.Headers.CacheControl = "no-store";
        return context.Response.WriteAsync(page);
    }

    const string Style = """
        <style>
          html, body { margin: 0; background: #f4efe2; color: #222; font: 22px sans-serif; }
          header { background: #1d5c3a; color: #fff; padding: 18px 32px; font-size: 34px; }
          main { padding: 16px 32px; }
          a.button { display: inline-block; padding: 18px 32px; margin: 8px 16px 8px 0; background: #c8362b;
                     color: #fff; text-decoration: none; border-radius: 10px; font-size: 26px; }
          a.close { background: #555; }
        </style>
        """;

    static readonly string Help = "<!doctype html><html><head><meta charset=utf-8><title>Felt help</title>" + Style + """
        </head><body>
        <header>Felt — how to play</header>
        <main>
        <p>Each player gets two cards. Five shared cards come face up in three steps; the best five of seven win the pot.</p>
        <p><a id="buy" class="button" href="game://buy?item=3">Buy the chip pack (item 3)</a>
           <a id="close" class="button close" href="game://Close">Close</a></p>
        <p>Chips you buy arrive at once. Questions: ask at the table.</p>
        </main></body></html>
        """;

    static readonly string Long = "<!doctype html><html><head><meta charset=utf-8><title>Long page</title>" + Style + "</head><body><header>Rules, in full</header><main>"
        + string.Concat(Enumerable.Range(1, 200).Select(i => "<p style=\"height:60px;margin:0;background:hsl(" + (i * 37 % 360) + ",60%,80%)\">Rule " + i + "</p>"))
        + "</main></body></html>";

    const string Search = """
        <!doctype html><html><head><meta charset=utf-8><title>Search</title></head>
        <body style="margin:0;background:#fff"><form action="game://search"><input id="q" name="q" autofocus style="font-size:40px;width:90%"></form></body></html>
        """;

    const string Counter = """
        <!doctype html><html><head><meta charset=utf-8><title>Counter</title>
        <style>html,body{margin:0;height:100%} button{position:absolute;left:0;top:0;width:100%;height:100%;font-size:60px;border:0}</style>
        </head><body><button id="b" onclick="n++; this.textContent = n; this.style.background = n % 2 ? '#000' : '#fff'; this.style.color = n % 2 ? '#fff' : '#000'">0</button>
        <script>var n = 0;</script></body></html>
        """;
}
