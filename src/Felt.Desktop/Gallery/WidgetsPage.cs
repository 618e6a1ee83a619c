using Felt.Engine;
using Felt.Lua;
using Felt.UI;

namespace Felt.Desktop.Gallery;

/// <summary>
/// The page <c>felt --scene widgets</c>: a bet panel with a chip stack, a turn-timer ring and a
/// rolling score, built by widgets.lua on the same stand-in parts as the xobject page.
/// </summary>
[LuaClass("", Name = "WidgetGallery")]
public static class WidgetsPage
{
    public const string SceneName = "widgets";

    static string ScriptPath => Path.Combine(AppContext.BaseDirectory, "gallery", "widgets.lua");

    [LuaIgnore]
    public static void Build()
    {
        XObjectPage.Build(ScriptPath);
    }

    /// <summary>Adds one of the shell's widgets to obj, as a template would carry it.</summary>
    public static void Attach(SceneObject obj, string kind)
    {
        ArgumentNullException.ThrowIfNull(obj);
        switch (kind)
        {
            case "UISliderRange":
                obj.AddComponent<UISliderRange>();
                break;
            case "UISpriteFillProgress":
                obj.AddComponent<UISpriteFillProgress>().type = FillType.Backward;
                break;
            case "UILbNumAnim":
                obj.AddComponent<UILbNumAnim>().numberType = NumberType.ByComma;
                break;
            default:
                throw new ArgumentException("WidgetGallery.Attach: no widget \"" + kind + "\"");
        }
    }

    /// <summary>The label a picker writes its amount on.</summary>
    public static void SetAmountLabel(SceneObject picker, SceneObject label)
    {
        var range = picker?.GetComponent<UISliderRange>() ?? throw new ArgumentException("WidgetGallery.SetAmountLabel: no UISliderRange");
        range.lbValue = label?.GetComponent<Label>();
    }

    /// <summary>The "maximum" marker of a picker, with the animator whose "all_in" state the picker plays on it: a pulse.</summary>
    public static void SetMaxMarker(SceneObject picker, SceneObject marker)
    {
        var range = picker?.GetComponent<UISliderRange>() ?? throw new ArgumentException("WidgetGallery.SetMaxMarker: no UISliderRange");
        ArgumentNullException.ThrowIfNull(marker);
        range.goMax = marker;
        marker.GetOrAddComponent<Animator>().Data = new TextAsset("all-in pulse", System.Text.Encoding.UTF8.GetBytes(AllInPulse));
    }

    const string AllInPulse = """
        {"states": {"all_in": {"duration": 0.6,
            "tracks": {"": {"scale": [[0, 1, 1, 1], [0.2, 1.25, 1.25, 1], [0.6, 1, 1, 1]]}}}}}
        """;
}
