using Felt.Engine;

namespace Felt.Desktop.Tests.Window;

/// <summary>The widgets page in the real window: xdotool drags the bet slider, the screenshot shows the fill and the grown chip stack.</summary>
[Collection(WindowTestCollection.Name)]
public sealed class WidgetsPageTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    readonly VirtualDisplay _display = display;
    readonly TempFolder _temp = new("felt-widgets-");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public async Task Dragging_the_bet_slider_fills_it_and_stacks_chips()
    {
        var png = Path.Combine(_temp.Path, "widgets.png");
        using var felt = await WindowedFelt.StartAsync(_display, "--scene", "widgets", "--frames", "300", "--screenshot", png, "--data-dir", _temp.Path);
        var window = felt.Window;
        Thread.Sleep(1000);
        // The knob at the slider's left end, then along the track.
        _display.MovePointer(window, 190, 560);
        Thread.Sleep(100);
        _display.Run("xdotool", "mousedown", "1");
        foreach (var x in new[] { 230, 280, 330, 380, 420, 440 })
        {
            Thread.Sleep(60);
            _display.MovePointer(window, x, 560);
        }
        Thread.Sleep(100);
        _display.Run("xdotool", "mouseup", "1");
        var all = await felt.FinishAsync(TimeSpan.FromSeconds(30));

        var shot = Picture.Load(png);
        shot.AssertNear(340, 560, Color.FromBytes(0xFF, 0xCA, 0x28), "the slider's fill behind the dragged knob", 0.05f);
        shot.AssertNear(560, 560, Color.FromBytes(0x45, 0x5A, 0x64), "the track past the knob", 0.05f);
        shot.AssertNear(390, 312, Color.FromBytes(0xFB, 0x8C, 0x00), "the fifth chip on top of the stack (the disc art is shaded)", 0.15f);
        shot.AssertNear(390, 240, new Color(0.12f, 0.12f, 0.14f), "no sixth chip above it", 0.05f);
    }
}
