using Felt.Engine;

namespace Felt.Desktop.Tests.Window;

/// <summary>
/// The table page in the real window: xdotool drops a card on its neighbour, pulls the lever and
/// rolls the day wheel; the pictures (felt-shots/table) show the swapped cards, the radar and the picker.
/// </summary>
[Collection(WindowTestCollection.Name)]
public sealed class TablePageTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    static readonly string Shots = ShotFolder.For("table");
    static readonly Color Red = Color.FromBytes(0xE5, 0x39, 0x35);
    static readonly Color Blue = Color.FromBytes(0x1E, 0x88, 0xE5);

    readonly VirtualDisplay _display = display;
    readonly TempFolder _temp = new("felt-table-");

    public void Dispose() => _temp.Dispose();

    static void Hold() => Thread.Sleep(120);

    Picture Shot(string window, string name)
    {
        Hold();
        return WindowCapture.Keep(_display, window, Path.Combine(Shots, name + ".png"));
    }

    /// <summary>Gold pixels where the lever's win effect shows.</summary>
    static int WinPixels(Picture p) => p.Count(930, 125, 1070, 195, c => c.R > 0.85f && c.G > 0.65f && c.B < 0.45f);

    void Drag(string window, (int X, int Y) from, params (int X, int Y)[] path)
    {
        _display.MovePointer(window, from.X, from.Y);
        Hold();
        _display.Run("xdotool", "mousedown", "1");
        foreach (var (x, y) in path)
        {
            Thread.Sleep(60);
            _display.MovePointer(window, x, y);
        }
        Hold();
        _display.Run("xdotool", "mouseup", "1");
    }

    [Fact]
    public async Task A_dropped_card_swaps_with_its_neighbour_the_lever_springs_and_the_wheels_step()
    {
        var png = Path.Combine(_temp.Path, "table.png");
        using var felt = await WindowedFelt.StartAsync(_display, "--scene", "table", "--debug", "--frames", "420", "--screenshot", png, "--data-dir", _temp.Path);
        var window = felt.Window;
        Thread.Sleep(1500);
        var before = Shot(window, "1-dealt");
        before.AssertNear(90, 165, Red, "the first card's stripe");
        before.AssertNear(200, 165, Blue, "the second card's stripe");

        // The first card carried onto the second: both change places.
        Drag(window, (90, 230), (120, 230), (150, 230), (180, 230), (200, 232));
        Thread.Sleep(600);
        var swapped = Shot(window, "2-swapped");
        swapped.AssertNear(90, 165, Blue, "the second card now first");
        swapped.AssertNear(200, 165, Red, "the first card now second");

        // The lever pulled all the way down, and the day wheel rolled up a few days.
        Drag(window, (890, 180), (890, 220), (890, 260), (890, 300), (890, 330));
        Drag(window, (1020, 560), (1020, 545), (1020, 530), (1020, 515), (1020, 500));
        Thread.Sleep(300);
        var pulled = Shot(window, "3-pulled-and-picked");
        Assert.Equal(0, WinPixels(before));
        Assert.True(WinPixels(pulled) > 30, "the win effect pops up beside the pulled lever");
        pulled.AssertNear(896, 160, Red, "the lever's knob back at the top: it sprang back to its first frame", 0.1f);
        var all = await felt.FinishAsync(TimeSpan.FromSeconds(40));

        Assert.Contains("hand: swapped 0 and 1", all, StringComparison.Ordinal);
        Assert.Contains("lever: pulled far", all, StringComparison.Ordinal);
        var picks = all.Split('\n').Where(l => l.Contains("picker: ", StringComparison.Ordinal)).ToList();
        Assert.True(picks.Count >= 2, "the day wheel stepped: " + string.Join(" | ", picks));
        var shot = Picture.Load(png);
        shot.Save(Path.Combine(Shots, "4-last-frame.png"));
        // Inside the chart's fill, between its centre and the "attack" corner.
        shot.AssertNear(260, 470, Color.FromBytes(0x2E, 0x9E, 0xA6), "the radar's fill over the background", 0.2f);
    }
}
