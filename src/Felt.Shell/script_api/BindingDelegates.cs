using Felt.Engine;
using Felt.Lua;
using Felt.UI;

namespace Framework;

/// <summary>
/// The toolkit's delegate constructors: scripts build them as <c>Label.TextModifier(f [, self])</c>,
/// <c>Widget.DimensionsChanged(f)</c>, <c>Widget.PostFill(f)</c> and <c>Widget.Render(f)</c>
/// (a Lua function given straight to a delegate-typed member is converted the same way).
/// </summary>
internal static class BindingDelegates
{
    public static void Register(LuaState lua)
    {
        var delegates = lua.Delegates;
        delegates.Register<Func<string, string>>(static (f, self) => self is null
            ? text => f.CallReturn<string, string>(text) ?? text
            : text => f.CallReturn<object, string, string>(self, text) ?? text);
        delegates.Register<Action<Widget, GeometryBuffer>>(static (f, self) => self is null
            ? (widget, geometry) => f.Call(widget, geometry)
            : (widget, geometry) => f.Call(self, widget, geometry));
        delegates.Register<Action<Material?>>(static (f, self) => self is null
            ? material => f.Call(material)
            : material => f.Call(self, material));
        delegates.Expose<Func<string, string>>("Label", "TextModifier");
        delegates.Expose<Action>("Widget", "DimensionsChanged");
        delegates.Expose<Action<Widget, GeometryBuffer>>("Widget", "PostFill");
        delegates.Expose<Action<Material?>>("Widget", "Render");
    }
}
