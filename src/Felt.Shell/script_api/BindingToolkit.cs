using Felt.Lua;
using Felt.UI;

// The toolkit's types scripts touch directly, in the global table under their Felt.UI names.
[assembly: LuaExportType(typeof(UiRect), "", Members = ["Alpha", "AlphaInTree", "CornersInWorld"])]
[assembly: LuaExportType(typeof(Widget), "", Members = ["Depth", "Color", "Width", "Height", "Pivot", "LocalSize",
    "SetSize", "SnapToPixelSize", "QueueRefill", "SizeChanged"])]
[assembly: LuaExportType(typeof(Label), "", Members = ["Text", "FontSize", "Overflow", "MaxLines", "LetterSpacing", "LineSpacing",
    "DecorationColor", "DecorationOffset", "VerticalShade", "ShadeTop", "ShadeBottom", "TextSize", "LayOutNow"])]
[assembly: LuaExportType(typeof(SpriteBase), "", Members = ["FillFraction", "FillBackward", "DrawCenter", "VerticalShade",
    "ShadeTop", "ShadeBottom", "GetCornerShift", "SetCornerOffset"])]
[assembly: LuaExportType(typeof(Sprite), "", Members = ["SpriteName", "AtlasRect"])]

// Textures pass through scripts from one widget to another (XObject.SetTexture).
[assembly: LuaExportType(typeof(Felt.Engine.Texture), "Felt", Members = ["Name", "Width", "Height"])]
