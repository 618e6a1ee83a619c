using Extension;
using Felt.Lua;

// The static helper libraries, under the module "Extension".
[assembly: LuaExportType(typeof(XDebug), "Extension", Members = ["Log", "LogError", "Break"])]
[assembly: LuaExportType(typeof(XDevice), "Extension")]
[assembly: LuaExportType(typeof(XUtils), "Extension")]
