/*
 * Checks how VastResponse.Read turns VAST text and a wanted media type into one of three outcomes:
 * an ad, a no fill, or a problem text. The ad cases start from the Linear template, whose two
 * placeholders Ad fills, so a test changes one value and keeps the rest valid. The other cases
 * pass small documents of their own. Nothing here touches the network: the addresses are only
 * parsed and compared.
 */
namespace Felt.Shell.Tests.Services;

public sealed class VastResponseTests
{
    /// <summary>
    /// Good and bad entries are mixed on purpose: a javascript: impression, a file: skip pixel,
    /// padded text and two media types. DURATION and SKIP are placeholders, so read this through
    /// Ad.
    /// </summary>
    const string Linear = """
        <VAST version="4.1"><Ad id="a7"><InLine>
          <Impression>https://ads.test/imp?a=1</Impression><Impression>javascript:alert(1)</Impression>
          <Error>https://ads.test/err?c=[ERRORCODE]</Error>
          <Creatives><Creative><Linear skipoffset="SKIP">
            <Duration>DURATION</Duration>
            <TrackingEvents>
              <Tracking event="start">https://ads.test/t?e=start</Tracking>
              <Tracking event="start">https://other.test/s</Tracking>
              <Tracking event="complete"> https://ads.test/t?e=complete </Tracking>
              <Tracking event="skip">file:///etc/passwd</Tracking>
            </TrackingEvents>
            <MediaFiles>
              <MediaFile delivery="progressive" type="video/mp4">https://ads.test/v.mp4</MediaFile>
              <MediaFile delivery="progressive" type="video/webm">https://ads.test/v.webm</MediaFile>
            </MediaFiles>
          </Linear></Creative></Creatives>
        </InLine></Ad></VAST>
        """;

    /// <summary>
    /// Ordinal replacement is case-sensitive, so the Duration element, the skipoffset attribute and
    /// the "skip" event keep their names.
    /// </summary>
    static string Ad(string duration = "00:00:02.500", string skip = "00:00:01") => Linear.Replace("DURATION", duration, StringComparison.Ordinal).Replace("SKIP", skip, StringComparison.Ordinal);

    [Fact]
    public void An_inline_linear_ad_gives_its_media_times_and_pixels()
    {
        var response = VastResponse.Read(Ad(), VastClient.MediaTypes);
        var ad = response.Ad!;
        Assert.False(response.NoFill);
        Assert.Equal("a7", ad.Id);
        // The mp4 comes first in the document, so this shows that the type decides and not the
        // order.
        Assert.Equal("https://ads.test/v.webm", ad.MediaFile.ToString());
        Assert.Equal(TimeSpan.FromSeconds(2.5), ad.Duration);
        Assert.Equal(TimeSpan.FromSeconds(1), ad.SkipOffset);
        // The javascript: impression is dropped and the https one stays.
        Assert.Equal(["https://ads.test/imp?a=1"], ad.Impressions.Select(u => u.ToString()));
        Assert.Equal(["https://ads.test/t?e=start", "https://other.test/s"], ad.Tracking["start"].Select(u => u.ToString()));
        Assert.Equal("https://ads.test/t?e=complete", ad.Tracking["complete"].Single().ToString());
        // The only skip pixel had a file: address, so the event has no entry at all rather than an
        // empty list.
        Assert.False(ad.Tracking.ContainsKey("skip"));
        // OriginalString gives the text as it was read, which shows the [ERRORCODE] macro still
        // unfilled.
        Assert.Equal("https://ads.test/err?c=[ERRORCODE]", ad.Errors.Single().OriginalString);
    }

    [Theory]
    [InlineData("50%", 1.25)]
    [InlineData("00:00:00.5", 0.5)]
    [InlineData("soon", null)]
    public void The_skip_offset_is_a_time_or_a_share_of_the_duration(string skip, double? seconds)
    {
        // The default duration is 2.5 s, so "50%" gives 1.25 s. Text that is neither a time nor a
        // share gives a null offset, and the ad is still returned.
        var ad = VastResponse.Read(Ad(skip: skip), VastClient.MediaTypes).Ad!;
        Assert.Equal(seconds is null ? null : TimeSpan.FromSeconds(seconds.Value), ad.SkipOffset);
    }

    [Theory]
    [InlineData("<VAST version=\"4.1\"></VAST>")]
    [InlineData("<VAST version=\"4.0\"><Error>https://ads.test/e</Error></VAST>")]
    public void A_VAST_without_an_ad_is_no_fill(string xml)
    {
        var response = VastResponse.Read(xml, VastClient.MediaTypes);
        Assert.True(response.NoFill);
        Assert.Null(response.Ad);
        // An empty answer is a normal outcome, even with an Error element in it, so no problem
        // text is set.
        Assert.Null(response.Problem);
    }

    [Theory]
    [InlineData("", "not XML")]
    [InlineData("<VAST><Ad>", "not XML")]
    [InlineData("<html>no</html>", "not VAST")]
    [InlineData("<!DOCTYPE VAST [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><VAST><Ad><InLine>&x;</InLine></Ad></VAST>", "not XML")]
    [InlineData("<VAST><Ad><Wrapper/></Ad></VAST>", "no InLine")]
    [InlineData("<VAST><Ad><InLine><Creatives><Creative><CompanionAds/></Creative></Creatives></InLine></Ad></VAST>", "no linear creative")]
    public void Malformed_answers_are_problems_not_ads(string xml, string problem)
    {
        var response = VastResponse.Read(xml, VastClient.MediaTypes);
        Assert.Null(response.Ad);
        // A problem must not look like a no fill. The DOCTYPE case counts as "not XML" although
        // its elements are nested as an ad's would be.
        Assert.False(response.NoFill);
        Assert.Contains(problem, response.Problem, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("0:2", "no valid Duration")]
    [InlineData("00:00:00", "no valid Duration")]
    public void A_linear_ad_needs_a_duration(string duration, string problem)
    {
        // "0:2" lacks the full hours, minutes and seconds form; "00:00:00" has the form but is
        // refused for being zero.
        var response = VastResponse.Read(Ad(duration: duration), VastClient.MediaTypes);
        Assert.Contains(problem, response.Problem, StringComparison.Ordinal);
        // The error pixel is still returned without an ad, so the failure can be reported.
        Assert.Single(response.Errors);
    }

    [Fact]
    public void An_ad_with_no_playable_media_is_a_problem_that_keeps_its_error_pixel()
    {
        // The template offers only mp4 and webm, so asking for ogg leaves no file to choose.
        var response = VastResponse.Read(Ad(), "video/ogg");
        Assert.Contains("no media file of type video/ogg", response.Problem, StringComparison.Ordinal);
        Assert.Single(response.Errors);
    }
}
