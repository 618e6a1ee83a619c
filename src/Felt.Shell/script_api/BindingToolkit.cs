using Felt.Lua;
using Felt.UI;

// The toolkit's types scripts touch directly, in the global table under their Felt.UI names.
[assembly: LuaExportType(typeof(UiRect), "", Members = ["Alpha", "FinalAlpha", "WorldCorners"])]
[assembly: LuaExportType(typeof(Widget), "", Members = ["Depth", "Color", "Width", "Height", "Pivot", "LocalSize",
    "SetSize", "SnapToPixelSize", "QueueRefill", "SizeChanged"])]
[assembly: LuaExportType(typeof(Label), "", Members = ["Text", "FontSize", "Overflow", "MaxLineCount", "SpacingX", "SpacingY",
    "EffectColor", "EffectDistance", "ApplyGradient", "GradientTop", "GradientBottom", "PrintedSize", "LayOutNow"])]
[assembly: LuaExportType(typeof(SpriteBase), "", Members = ["FillAmount", "InvertFill", "FillCenter", "ApplyGradient",
    "GradientTop", "GradientBottom", "GetCornerOffset", "SetCornerOffset"])]
[assembly: LuaExportType(typeof(Sprite), "", Members = ["SpriteName", "AtlasRect"])]

// Textures pass through scripts from one widget to another (XObject.SetTexture).
[assembly: LuaExportType(typeof(Felt.Engine.Texture), "Felt", Members = ["Name", "Width", "Height"])]
