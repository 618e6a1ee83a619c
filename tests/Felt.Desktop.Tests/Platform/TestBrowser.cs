using System.Net;
using System.Text.RegularExpressions;

namespace Felt.Desktop.Tests.Platform;

/// <summary>
/// Plays the user's browser for a sign-in: follows the provider's redirects to the app's loopback
/// address, and on a consent page presses the button the test chose. It can also tamper with the
/// redirect's state, as a page forging an answer would.
/// </summary>
sealed partial class TestBrowser
{
    public string Decision { get; init; } = "allow";

    public bool ForgeState { get; init; }

    /// <summary>The last page the app's loopback address answered with.</summary>
    public string LastPage { get; private set; } = "";

    public List<Task> Visits { get; } = [];

    public void Open(Uri url) => Visits.Add(Task.Run(() => Visit(url)));

    async Task Visit(Uri url)
    {
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        HttpResponseMessage? form = null;
        for (var hop = 0; hop < 10; hop++)
        {
            if (url.IsLoopback && url.AbsolutePath == "/callback" && ForgeState)
                url = new Uri(StateParameter().Replace(url.AbsoluteUri, "state=forged"));
            using var answer = form ?? await http.GetAsync(url);
            form = null;
            var body = await answer.Content.ReadAsStringAsync();
            if (url.AbsolutePath == "/callback")
                LastPage = body;
            if (answer.StatusCode is HttpStatusCode.Redirect or HttpStatusCode.Found && answer.Headers.Location is { } next)
            {
                url = next.IsAbsoluteUri ? next : new Uri(url, next);
                continue;
            }
            var request = ConsentRequest().Match(body);
            if (!request.Success)
                return;
            form = await http.PostAsync(new Uri(url, "consent"), new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["request"] = request.Groups[1].Value,
                ["decision"] = Decision,
            }));
            url = new Uri(url, "consent");
        }
    }

    [GeneratedRegex("state=[^&]*")]
    private static partial Regex StateParameter();

    [GeneratedRegex("name=\"request\" value=\"([^\"]+)\"")]
    private static partial Regex ConsentRequest();
}
