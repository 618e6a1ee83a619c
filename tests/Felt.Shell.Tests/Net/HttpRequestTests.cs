/*
 * Runs XNetwork's GET and POST requests against a local server and checks the success flag and
 * body they report. A request starts on the test thread, and its answer comes back through
 * MainThreadQueue, so Answer has to pump that queue while it waits. The cases separate a reply
 * with an error status, which keeps its body, from no reply at all, which gives a fixed text.
 * xUnit creates an instance per test case, so starting the server and restoring the time-out
 * happen around each case.
 */
using System.Diagnostics;
using System.Text;
using Extension;
using Felt.DemoServer;
using Framework;

namespace Felt.Shell.Tests.Net;

/// <summary>Shares one HTTP server; the POST time-out is process-wide, so these run one at a time.</summary>
[Collection(nameof(HttpRequestTests))]
[CollectionDefinition(nameof(HttpRequestTests), DisableParallelization = true)]
public sealed class HttpRequestTests : IAsyncLifetime
{
    WebHost _server = null!;

    public async Task InitializeAsync() => _server = await HttpTestServer.StartAsync();

    public async Task DisposeAsync()
    {
        // Restores the value that the time-out test changes and that it expects to find when it
        // starts.
        XNetwork.PostTimeout = TimeSpan.FromSeconds(10);
        await _server.DisposeAsync();
    }

    string Url(string path) => new Uri(_server.BaseAddress, path).ToString();

    /// <summary>Pumps the main-thread work, as the frame step does, until the one answer came; checks it came on this thread and once.</summary>
    static (bool Ok, byte[]? Body) Answer(Action<Action<bool, byte[]?>> start)
    {
        var thread = Environment.CurrentManagedThreadId;
        var answers = new List<(bool, byte[]?)>();
        start((ok, body) =>
        {
            Assert.Equal(thread, Environment.CurrentManagedThreadId);
            answers.Add((ok, body));
        });
        // Stops waiting after 20 seconds, so a request that gets no answer fails at Assert.Single
        // and does not hang the run.
        var watch = Stopwatch.StartNew();
        while (answers.Count == 0 && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            MainThreadQueue.RunPending();
            Thread.Sleep(2);
        }
        // Keeps pumping for at least 20 ms after the answer, so that a second callback would be
        // caught too.
        for (var i = 0; i < 20; i++)
        {
            MainThreadQueue.RunPending();
            Thread.Sleep(1);
        }
        return Assert.Single(answers);
    }

    /// <summary>
    /// A null body and an empty one both become "", so a test that must tell them apart has to look
    /// at the body itself.
    /// </summary>
    static string Text(byte[]? body) => Encoding.UTF8.GetString(body ?? []);

    static KeyValuePair<string, string>[] Form(params (string, string)[] fields) => [.. fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))];

    [Fact]
    public void POST_sends_the_form_fields_and_gives_the_body()
    {
        // The value holds +, =, &, a space and a non-ASCII character, which arrive intact only if
        // the field is escaped.
        var (ok, body) = Answer(f => XNetwork.Request(Url("echo"), Form(("cmd", "login"), ("data", "a+b=c&d 世")), f));
        Assert.True(ok);
        Assert.Equal("cmd=login\ndata=a+b=c&d 世\n", Text(body));
    }

    [Theory]
    [InlineData("status/404", "status 404")]
    [InlineData("status/500", "status 500")]
    public void An_error_status_gives_false_and_the_body(string path, string text)
    {
        var post = Answer(f => XNetwork.Request(Url(path), Form(("a", "1")), f));
        Assert.Equal((false, text), (post.Ok, Text(post.Body)));
        var get = Answer(f => XNetwork.Request(Url(path), f));
        Assert.Equal((false, text), (get.Ok, Text(get.Body)));
    }

    [Fact]
    public void POST_with_an_empty_body_or_no_response_gives_false_and_404_Not_Found()
    {
        var empty = Answer(f => XNetwork.Request(Url("empty"), Form(), f));
        Assert.Equal((false, "404 Not Found!"), (empty.Ok, Text(empty.Body)));
        // Nothing is expected to listen on port 1, so the connection fails without any HTTP
        // status.
        var refused = Answer(f => XNetwork.Request("http://127.0.0.1:1/api.php", Form(), f));
        Assert.Equal((false, "404 Not Found!"), (refused.Ok, Text(refused.Body)));
        // The fixed text is exactly 14 bytes, with no byte order mark or terminator.
        Assert.Equal(14, refused.Body!.Length);
    }

    [Fact]
    public void POST_that_outlasts_its_time_out_gives_false_and_404_Not_Found()
    {
        Assert.Equal(TimeSpan.FromSeconds(10), XNetwork.PostTimeout);
        XNetwork.PostTimeout = TimeSpan.FromMilliseconds(400);
        var watch = Stopwatch.StartNew();
        var (ok, body) = Answer(f => XNetwork.Request(Url("slow?ms=5000"), Form(("a", "1")), f));
        Assert.False(ok);
        Assert.Equal("404 Not Found!", Text(body));
        // The upper limit lies below the server's 5 seconds, which shows that the request was cut
        // short; the lower one leaves 50 ms for timer inaccuracy.
        Assert.InRange(watch.Elapsed, TimeSpan.FromMilliseconds(350), TimeSpan.FromSeconds(4));
    }

    [Fact]
    public void GET_gives_the_body_null_for_none_and_404_Not_Found_without_a_response()
    {
        var text = Answer(f => XNetwork.Request(Url("text?v=hello"), f));
        Assert.Equal((true, "hello"), (text.Ok, Text(text.Body)));
        var empty = Answer(f => XNetwork.Request(Url("empty"), f));
        Assert.True(empty.Ok);
        // An empty reply counts as success with a null body for GET, whereas POST reports it as a
        // failure.
        Assert.Null(empty.Body);
        var refused = Answer(f => XNetwork.Request("http://127.0.0.1:1/x", f));
        Assert.Equal((false, "404 Not Found!"), (refused.Ok, Text(refused.Body)));
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("/api.php")]
    [InlineData("ftp://127.0.0.1/x")]
    public void A_URL_that_does_not_parse_fails_before_sending(string url)
    {
        // The exception must come from the call itself, with no callback. The ftp address is a
        // well-formed URI, so the scheme is checked as well.
        Assert.Throws<UriFormatException>(() => XNetwork.Request(url, (_, _) => Assert.Fail("called")));
        Assert.Throws<UriFormatException>(() => XNetwork.Request(url, Form(), (_, _) => Assert.Fail("called")));
    }
}
