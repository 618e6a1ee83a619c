using Felt.Engine;

namespace Felt.UI.Tests;

/// <summary>A GUI client that draws one button at the top left of the screen.</summary>
public sealed class CornerButton : GuiClient
{
    public int Clicks { get; private set; }

    protected override void OnGui(GuiEvent current)
    {
        if (ImmediateGui.Button(new Rect(0, 0, 200, 200), "Hotfix"))
            Clicks++;
    }
}

public sealed class GuiOverToolkitTests : UiFrame
{
    readonly List<string> _journal = [];

    [Fact]
    public void A_press_over_the_gui_goes_to_the_gui_and_not_to_the_widget_under_it()
    {
        // The widget under the screen's top-left corner: UI (−590, 310) is screen (50, 670) from the bottom.
        Button("under", -590, 310).AddComponent<PointerJournal>().Lines = _journal;
        Frame();
        Click(-590, 310);
        Assert.Contains("under.click", _journal);

        _journal.Clear();
        var gui = new SceneObject("tool").AddComponent<CornerButton>();
        Frame();
        Click(-590, 310);
        Assert.Equal(1, gui.Clicks);
        Assert.Empty(_journal);
    }

    [Fact]
    public void Gui_text_is_drawn_as_glyphs_from_the_font_atlas_and_laid_out_once()
    {
        var text = new GuiFontText();
        ImmediateGui.Text = text;
        var device = new RecordingDevice();
        Graphics.Device = device;
        var label = "DebugLog";
        var tool = new SceneObject("tool").AddComponent<TextTool>();
        tool.Text = label;
        Frame(); // Backend.Draw does nothing here: render ourselves.
        Graphics.Render();
        var glyphs = device.BatchesOf(ImmediateGui.Camera!).Single(b => b.Texture is not null);
        Assert.Equal(label.Length, glyphs.Indices.Length / 6);
        Assert.True(text.Measure(label, 20, float.PositiveInfinity).X > 40);
        // Wrapped to a narrow width the same text takes more lines.
        Assert.True(text.Measure("one two three four", 20, 60).Y > text.Measure("one two three four", 20, float.PositiveInfinity).Y);
    }
}

public sealed class TextTool : GuiClient
{
    public string Text { get; set; } = "";

    protected override void OnGui(GuiEvent current) => ImmediateGui.Label(new Rect(10, 10, 400, 30), Text, GuiStyle.Text with { FontSize = 20 });
}
