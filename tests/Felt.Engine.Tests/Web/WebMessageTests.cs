/*
 * Checks how WebMessage.TryParse splits a URL of the given scheme into a path and ordered
 * arguments, and that it answers false with a null message for anything else.
 */
namespace Felt.Engine.Tests.Web;

public sealed class WebMessageTests
{
    /// <summary>
    /// The scheme matches in any letter case. A repeated key keeps its last value, a key without
    /// "=" gets an empty one, "+" and %20 both become spaces, and an incomplete escape such as %zz
    /// stays as written.
    /// </summary>
    [Theory]
    [InlineData("game://buy?item=3", "buy", "item=3")]
    [InlineData("game://Close", "Close", "")]
    [InlineData("game://Close/", "Close", "")]
    [InlineData("GAME://buy", "buy", "")]
    [InlineData("game:buy?a=1", "buy", "a=1")]
    [InlineData("game://shop/open?id=7&from=event#top", "shop/open", "id=7,from=event")]
    [InlineData("game://buy?a=1&a=2&b", "buy", "a=2,b=")]
    [InlineData("game://buy?&&x=%22q%22&y=a+b%20c", "buy", "x=\"q\",y=a b c")]
    [InlineData("game://buy?bad=%zz%4", "buy", "bad=%zz%4")]
    [InlineData("game://%E8%B4%AD?name=%E7%89%8C", "购", "name=牌")]
    public void A_message_URL_gives_its_path_and_arguments_in_order(string url, string path, string args)
    {
        Assert.True(WebMessage.TryParse(url, "game", out var message));
        Assert.Equal(path, message!.Path);
        Assert.Equal(args, string.Join(",", message.Args.Select(a => a.Key + "=" + a.Value)));
        Assert.Equal(url, message.Url);
    }

    /// <summary>
    /// The scheme must match completely at the very start, and a path must follow it.
    /// </summary>
    [Theory]
    [InlineData("https://example.test/game://buy")]
    [InlineData("gamer://buy")]
    [InlineData("game")]
    [InlineData("game://")]
    [InlineData("game://?item=3")]
    [InlineData("")]
    public void Other_schemes_and_URLs_without_a_path_are_not_messages(string url)
    {
        Assert.False(WebMessage.TryParse(url, "game", out var message));
        Assert.Null(message);
    }
}
