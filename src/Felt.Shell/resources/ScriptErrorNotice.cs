using Felt.Engine;
using Felt.UI;

namespace Framework;

/// <summary>
/// A script error shown over the running game in the built-in error box, for a reload that could
/// not take the edited code: the message, where it is, and a button that puts the box away. The
/// game keeps running the code it had.
/// </summary>
public static class ScriptErrorNotice
{
    public const string TextTitle = "Script error: the old code keeps running";
    public const string TextClose = "Close";

    static SceneObject? _box;

    /// <summary>Shows <paramref name="message"/> (a Lua error, "file:line: text") in the box, replacing one already shown.</summary>
    public static void Show(string message)
    {
        Hide();
        var parent = Extension.XUtils.GetViewManager()?.box;
        var template = BuiltinResources.LoadTemplate(LoadingView.ErrorTemplate);
        if (!parent.Alive() || template is null)
            return;
        var box = template.Instantiate(parent!.Transform, BuiltinResources.Resolver);
        box.Name = "ScriptErrorNotice";
        _box = box;
        var (where, text) = AppManager.SplitPosition(message);
        SetText(box, "LbTitle", TextTitle);
        SetText(box, "LbMessage", text);
        SetText(box, "LbWhere", where);
        if (LoadingView.FindBelow(box, "BtnQuit") is { } close)
        {
            if (close.Transform.Find("Label")?.SceneObject.GetComponent<Label>() is { } label)
                label.Text = TextClose;
            EventListener.Get(close).Click.Add(_ => Hide());
        }
    }

    /// <summary>Puts the box away, if one is shown.</summary>
    public static void Hide()
    {
        if (_box.Alive())
            SceneObject.Destroy(_box!);
        _box = null;
    }

    static void SetText(SceneObject box, string name, string text)
    {
        if (LoadingView.FindBelow(box, name)?.GetComponent<Label>() is { } label)
            label.Text = text;
    }
}
