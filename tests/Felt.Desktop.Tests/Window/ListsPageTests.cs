using Felt.Engine;

namespace Felt.Desktop.Tests.Window;

/// <summary>The script-built page of recycling lists, wheel and reels in the real window, dragged and keyed through xdotool.</summary>
[Collection(WindowTestCollection.Name)]
public sealed class ListsPageTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    readonly VirtualDisplay _display = display;
    readonly TempFolder _temp = new("felt-lists-");

    public void Dispose() => _temp.Dispose();

    void Drag(string window, int x, int y, int dy, int steps)
    {
        _display.MovePointer(window, x, y);
        Thread.Sleep(200);
        _display.Run("xdotool", "mousedown", "1");
        Thread.Sleep(100);
        for (var i = 1; i <= steps; i++)
        {
            _display.MovePointer(window, x, y + dy * i / steps);
            Thread.Sleep(30);
        }
        Thread.Sleep(100);
        _display.Run("xdotool", "mouseup", "1");
        Thread.Sleep(500);
    }

    void Key(string key)
    {
        _display.Run("xdotool", "keydown", key);
        Thread.Sleep(100);
        _display.Run("xdotool", "keyup", key);
    }

    [Fact]
    public async Task A_dragged_list_recycles_its_rows_a_dragged_wheel_snaps_to_a_value_and_stopped_reels_settle_on_the_final_symbols()
    {
        var png = Path.Combine(_temp.Path, "lists.png");
        using var felt = await WindowedFelt.StartAsync(_display, "--scene", "lists", "--debug", "--frames", "720", "--screenshot", png, "--data-dir", _temp.Path);
        var window = felt.Window;
        Thread.Sleep(1000);
        Drag(window, 140, 250, -150, 15); // the 1,000-row list, up by 150 pixels
        Drag(window, 970, 400, -85, 17); // the hour wheel, up by a little more than two rows
        Key("r");
        Thread.Sleep(1500);
        Key("s");
        var all = await felt.FinishAsync(TimeSpan.FromSeconds(40));

        var lines = all.Split('\n').Where(l => l.Contains("lists: ", StringComparison.Ordinal)).ToList();
        var firstRows = lines.Where(l => l.Contains("first row", StringComparison.Ordinal)).Select(l => int.Parse(l[(l.LastIndexOf(' ') + 1)..].Trim(), System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.True(firstRows[^1] >= 1, "the list recycled no row: " + string.Join(" | ", lines));
        // The wheel was dragged 85 units: past two rows, so it springs on to the third boundary.
        Assert.EndsWith("hour 6", lines.Last(l => l.Contains("hour", StringComparison.Ordinal)).Trim(), StringComparison.Ordinal);
        Assert.Contains(lines, l => l.Contains("reels settled, middle row cherry cherry cherry", StringComparison.Ordinal));

        var shot = Picture.Load(png);
        // The middle row of each settled reel (page points, origin in the middle, y up) shows the red symbol.
        foreach (var x in new[] { 440, 516, 592 })
            shot.AssertNear(x + 640, 359 - (-10), Color.FromBytes(0xE5, 0x39, 0x35), "the final symbol of the reel at " + x);
    }
}
