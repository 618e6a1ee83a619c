using System.Collections;
using System.Reflection;
using Felt.Engine;
using Felt.UI;

namespace Felt.Desktop.Tests.Boot;

/// <summary>
/// The shaders and the fonts' glyph atlases live for the whole process and keep the GPU
/// handles the first window's device gave them; a second window in the same test process
/// would bind those dead handles and draw nothing. Forgetting them makes the next device make
/// its own. (A player's process opens one window, so only tests meet this.)
/// </summary>
static class StaleDeviceHandles
{
    public static void Forget()
    {
        var shaders = (IDictionary)typeof(Shader).GetField("ByName", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;
        lock (shaders)
        {
            foreach (Shader shader in shaders.Values)
                shader.DeviceHandle = null;
        }
        var atlases = typeof(Font).GetField("_atlases", BindingFlags.NonPublic | BindingFlags.Instance)!;
        foreach (var list in new[] { "Families", "Loaded" })
        {
            var fonts = (IEnumerable)typeof(Font).GetField(list, BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;
            foreach (var font in fonts.Cast<object>().Select(f => f is DictionaryEntry e ? e.Value! : f is KeyValuePair<string, Font> p ? p.Value : f))
            {
                var byFont = (IDictionary)atlases.GetValue(font)!;
                lock (byFont)
                {
                    foreach (GlyphAtlas atlas in byFont.Values)
                        atlas.Texture.DeviceHandle = null;
                }
            }
        }
    }
}
