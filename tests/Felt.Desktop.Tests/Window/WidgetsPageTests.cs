using Felt.Engine;

namespace Felt.Desktop.Tests.Window;

/// <summary>
/// The widgets page in the real window: xdotool drags the bet slider a quarter, half and all the
/// way; the pictures (felt-shots/widgets) show the fill, the grown chip stack, the amounts and,
/// only at the end, the all-in marker.
/// </summary>
[Collection(WindowTestCollection.Name)]
public sealed class WidgetsPageTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    static readonly string Shots = ShotFolder.For("widgets");
    static readonly Color Fill = Color.FromBytes(0xFF, 0xCA, 0x28);
    static readonly Color Track = Color.FromBytes(0x45, 0x5A, 0x64);
    static readonly Color Background = new(0.12f, 0.12f, 0.14f);

    // The chips are the yellow disc art tinted with each chip's colour.
    static readonly Color Disc = Color.FromBytes(0xFF, 0xC1, 0x07);

    readonly VirtualDisplay _display = display;
    readonly TempFolder _temp = new("felt-widgets-");

    public void Dispose() => _temp.Dispose();

    Picture Shot(string window, string name)
    {
        Thread.Sleep(250);
        return WindowCapture.Keep(_display, window, Path.Combine(Shots, name + ".png"));
    }

    /// <summary>Red pixels where the all-in marker is written.</summary>
    static int AllInPixels(Picture p) => p.Count(320, 430, 460, 470, c => c.R > 0.8f && c.G < 0.45f && c.B < 0.45f);

    [Fact]
    public async Task Dragging_the_bet_slider_fills_it_stacks_chips_and_ends_all_in()
    {
        var png = Path.Combine(_temp.Path, "widgets.png");
        using var felt = await WindowedFelt.StartAsync(_display, "--scene", "widgets", "--debug", "--frames", "400", "--screenshot", png, "--data-dir", _temp.Path);
        var window = felt.Window;
        Thread.Sleep(1000);
        // The knob at the slider's left end, then along the track in three stops.
        _display.MovePointer(window, 190, 560);
        Thread.Sleep(100);
        _display.Run("xdotool", "mousedown", "1");
        var stops = new List<Picture>();
        var x = 190;
        foreach (var (stop, name) in new[] { (290, "1-quarter"), (390, "2-half"), (620, "3-all-in") })
        {
            for (var step = 1; step <= 4; step++)
            {
                Thread.Sleep(60);
                _display.MovePointer(window, x + (stop - x) * step / 4, 560);
            }
            x = stop;
            stops.Add(Shot(window, name));
        }
        Thread.Sleep(100);
        _display.Run("xdotool", "mouseup", "1");
        var all = await felt.FinishAsync(TimeSpan.FromSeconds(30));

        var (quarter, half, end) = (stops[0], stops[1], stops[2]);
        quarter.AssertNear(260, 560, Fill, "the fill behind the knob at a quarter", 0.05f);
        quarter.AssertNear(360, 560, Track, "the track past it", 0.05f);
        half.AssertNear(340, 560, Fill, "the fill at half way", 0.05f);
        half.AssertNear(460, 560, Track, "the track past half way", 0.05f);
        end.AssertNear(560, 560, Fill, "the fill at the end", 0.05f);
        half.AssertNear(390, 312, Color.FromBytes(0x8E, 0x24, 0xAA) * Disc, "the fourth chip on top of the stack at half way (the disc art is shaded)", 0.15f);
        half.AssertNear(390, 280, Background, "no fifth chip above it", 0.05f);
        end.AssertNear(390, 260, Color.FromBytes(0x6D, 0x4C, 0x41) * Disc, "all eight chips at the end", 0.15f);
        Assert.Equal(0, AllInPixels(quarter));
        Assert.Equal(0, AllInPixels(half));
        Assert.True(AllInPixels(end) > 30, "the all-in marker shows at the maximum");

        // The amounts the page wrote as the knob moved: rising, ending at the maximum.
        var bets = all.Split('\n').Where(l => l.Contains("bet: ", StringComparison.Ordinal))
            .Select(l => long.Parse(l[(l.IndexOf("bet: ", StringComparison.Ordinal) + 5)..].Trim(), System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.True(bets.Count >= 3, "the amounts: " + string.Join(", ", bets));
        Assert.Equal(bets.Order(), bets);
        Assert.Equal(20000, bets[^1]);
    }
}
