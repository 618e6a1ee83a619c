using System.Numerics;
using Felt.Engine;
using Felt.Lua;
using Felt.UI;

namespace Extension;

// Labels, text effects and input fields.
public static partial class XObject
{
    const string ALabel = "label widget";
    const string AnInput = "input field";
    const string Ellipsis = "...";

    public static void SetLabel(SceneObject obj, string text) => Need<Label>(obj, nameof(SetLabel), ALabel).Text = text;

    public static string GetLabel(SceneObject obj) => Need<Label>(obj, nameof(GetLabel), ALabel).Text;

    public static void SetLabelEffectColor(SceneObject obj, Color color) => Need<Label>(obj, nameof(SetLabelEffectColor), ALabel).DecorationColor = color;

    /// <summary>The label's effect color, as <see cref="SetLabelEffectColor"/>.</summary>
    public static void SetOutlineColor(SceneObject obj, Color color) => Need<Label>(obj, nameof(SetOutlineColor), ALabel).DecorationColor = color;

    public static void SetOutlineColor(SceneObject obj, string color) => Need<Label>(obj, nameof(SetOutlineColor), ALabel).DecorationColor = XUtils.GetColorByString(color);

    /// <summary>The gradient colors of the label, or of the sprite when there is no label; the gradient switch stays as it is.</summary>
    public static void SetGradientColor(SceneObject obj, Color top, Color bottom)
    {
        if (Need(obj, nameof(SetGradientColor)).GetComponent<Label>() is { } label)
        {
            label.ShadeTop = top;
            label.ShadeBottom = bottom;
            return;
        }
        var sprite = obj.GetComponent<Sprite>() ?? throw Missing(obj, nameof(SetGradientColor), "label or sprite widget");
        sprite.ShadeTop = top;
        sprite.ShadeBottom = bottom;
    }

    public static void SetGradientColor(SceneObject obj, string top, string bottom) =>
        SetGradientColor(obj, XUtils.GetColorByString(top), XUtils.GetColorByString(bottom));

    /// <summary>The label's gradient colors and effect color; the gradient switch and effect style stay as they are.</summary>
    public static void SetLabelEffect(SceneObject obj, Color top, Color bottom, Color effect)
    {
        var label = Need<Label>(obj, nameof(SetLabelEffect), ALabel);
        label.ShadeTop = top;
        label.ShadeBottom = bottom;
        label.DecorationColor = effect;
    }

    /// <summary>
    /// Gradient (when <paramref name="top"/> is given), tint (when <paramref name="icon"/> is
    /// given) and, for a label, the text effect (when <paramref name="effect"/> is not 0 and
    /// <paramref name="effectColor"/> is given) of the object's sprite, else of its label.
    /// A top color without a bottom one is a script error, raised before anything changes.
    /// </summary>
    public static void SetSpriteOrColorEffect(SceneObject obj, string top, string bottom, string icon, int effect, string effectColor, Vector2 distance)
    {
        var sprite = Need(obj, nameof(SetSpriteOrColorEffect)).GetComponent<Sprite>();
        var label = sprite is null ? obj.GetComponent<Label>() : null;
        if (sprite is null && label is null)
            return;
        var gradient = !string.IsNullOrEmpty(top);
        if (gradient && string.IsNullOrEmpty(bottom))
            throw new LuaArgumentException("XObject.SetSpriteOrColorEffect: a top color \"" + top + "\" needs a bottom color");
        if (sprite is not null)
        {
            if (gradient)
            {
                sprite.VerticalShade = true;
                sprite.ShadeTop = XUtils.GetColorByString(top);
                sprite.ShadeBottom = XUtils.GetColorByString(bottom);
            }
            if (!string.IsNullOrEmpty(icon))
                sprite.Color = XUtils.GetColorByString(icon);
            return;
        }
        if (effect != 0 && !string.IsNullOrEmpty(effectColor) && (uint)effect > 3)
            throw new LuaArgumentException("XObject.SetSpriteOrColorEffect: an effect code is 0 to 3, not " + effect);
        var text = label!;
        if (gradient)
        {
            text.VerticalShade = true;
            text.ShadeTop = XUtils.GetColorByString(top);
            text.ShadeBottom = XUtils.GetColorByString(bottom);
        }
        if (!string.IsNullOrEmpty(icon))
            text.Color = XUtils.GetColorByString(icon);
        if (effect != 0 && !string.IsNullOrEmpty(effectColor))
        {
            text.EffectStyle = (LabelEffect)effect;
            text.DecorationColor = XUtils.GetColorByString(effectColor);
            text.DecorationOffset = distance;
        }
    }

    /// <summary>The font style by code: 0 normal, 1 bold, 2 italic, 3 bold and italic.</summary>
    public static void SetFontType(SceneObject obj, int style)
    {
        var label = Need<Label>(obj, nameof(SetFontType), ALabel);
        label.FontStyle = (uint)style <= 3 ? (FontStyle)style : throw new LuaArgumentException("XObject.SetFontType: a font style code is 0 to 3, not " + style);
    }

    public static void SetFontSize(SceneObject obj, int size) => Need<Label>(obj, nameof(SetFontSize), ALabel).FontSize = size;

    /// <summary>The size of the printed text.</summary>
    public static Vector2 GetLabelPrintSize(SceneObject obj) => Need<Label>(obj, nameof(GetLabelPrintSize), ALabel).TextSize;

    /// <summary>The overflow by code: 0 shrink content, 1 clamp content, 2 resize freely, 3 resize height.</summary>
    public static void SetLabelOverFlowMethod(SceneObject obj, int overflow)
    {
        var label = Need<Label>(obj, nameof(SetLabelOverFlowMethod), ALabel);
        label.Overflow = (uint)overflow <= 3 ? (LabelOverflow)overflow : throw new LuaArgumentException("XObject.SetLabelOverFlowMethod: an overflow code is 0 to 3, not " + overflow);
    }

    /// <summary>The most lines shown (0: no limit); nothing without a label.</summary>
    public static void SetMaxLineCount(SceneObject obj, int count)
    {
        if (Find<Label>(obj, nameof(SetMaxLineCount)) is { } label)
            label.MaxLines = count;
    }

    /// <summary>
    /// Writes <paramref name="text"/>, cut to what fits the label's height with "..." in place of
    /// the last character that fit; text that fits stays whole. Nothing without a label.
    /// </summary>
    public static void SetClampLabel(SceneObject obj, string text)
    {
        if (Find<Label>(obj, nameof(SetClampLabel)) is not { } label)
            return;
        text ??= "";
        label.Text = text;
        var fits = label.Wrap(text, out var fitting);
        if (!fits && fitting.Length > 0)
        {
            // Never cut a character in half: a surrogate pair goes as one.
            var cut = fitting.Length - (fitting.Length >= 2 && char.IsLowSurrogate(fitting[^1]) && char.IsHighSurrogate(fitting[^2]) ? 2 : 1);
            label.Text = string.Concat(fitting.AsSpan(0, cut), Ellipsis);
        }
    }

    public static void SetInput(SceneObject obj, string value) => Need<InputField>(obj, nameof(SetInput), AnInput).Value = value;

    public static string GetInput(SceneObject obj) => Need<InputField>(obj, nameof(GetInput), AnInput).Value;

    /// <summary>The text shown while the field is empty.</summary>
    public static void SetInputDefault(SceneObject obj, string text) => Need<InputField>(obj, nameof(SetInputDefault), AnInput).DefaultText = text;

    /// <summary>Calls <paramref name="func"/>() on every submit, until removed or the object is destroyed.</summary>
    public static void AddInputSubmit(SceneObject obj, [LuaCallback("")] LuaFunction func)
    {
        var input = Need<InputField>(obj, nameof(AddInputSubmit), AnInput);
        if (Alive(func) is { } f)
            input.OnSubmit.Add(ScriptHooks.On(obj).Bind(HookSlot.InputSubmit, f));
    }

    /// <summary>Unhooks <paramref name="func"/> from the submits and releases it.</summary>
    public static void RemoveInputSubmit(SceneObject obj, [LuaCallback("")] LuaFunction func)
    {
        var input = Need<InputField>(obj, nameof(RemoveInputSubmit), AnInput);
        Unhook(obj, HookSlot.InputSubmit, func, release: true, input.OnSubmit);
    }
}
