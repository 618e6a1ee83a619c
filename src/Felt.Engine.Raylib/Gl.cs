using System.Runtime.InteropServices;

namespace Felt.Engine.Raylib;

/// <summary>
/// The few GL entry points rlgl does not wrap the way we need (32-bit indices, buffer orphaning),
/// taken from the function pointers raylib's own loader filled in, so they address its context.
/// </summary>
internal static unsafe class Gl
{
    public const uint Triangles = 0x0004;
    public const uint UnsignedInt = 0x1405;
    public const uint UnsignedByte = 0x1401;
    public const uint Float = 0x1406;
    public const uint ArrayBuffer = 0x8892;
    public const uint ElementArrayBuffer = 0x8893;
    public const uint StreamDraw = 0x88E0;
    public const uint ReadFramebuffer = 0x8CA8;
    public const uint DrawFramebuffer = 0x8CA9;
    public const uint ColorBufferBit = 0x4000;
    public const int TextureMagFilter = 0x2800;
    public const int TextureMinFilter = 0x2801;
    public const int TextureWrapS = 0x2802;
    public const int TextureWrapT = 0x2803;
    public const int Nearest = 0x2600;
    public const int Linear = 0x2601;
    public const int Repeat = 0x2901;
    public const int ClampToEdge = 0x812F;
    public const int One = 1;
    public const int Zero = 0;
    public const int SrcAlpha = 0x0302;
    public const int OneMinusSrcAlpha = 0x0303;
    public const int FuncAdd = 0x8006;

    public const uint FragmentShader = 0x8B30;
    public const uint VertexShader = 0x8B31;
    const uint CompileStatus = 0x8B81;
    const uint InfoLogLength = 0x8B84;

    static delegate* unmanaged<uint, int, uint, nint, void> _drawElements;
    static delegate* unmanaged<uint, uint> _createShader;
    static delegate* unmanaged<uint, int, byte**, int*, void> _shaderSource;
    static delegate* unmanaged<uint, void> _compileShader;
    static delegate* unmanaged<uint, uint, int*, void> _getShaderiv;
    static delegate* unmanaged<uint, int, int*, byte*, void> _getShaderInfoLog;
    static delegate* unmanaged<uint, void> _deleteShader;
    static delegate* unmanaged<uint, nint, void*, uint, void> _bufferData;
    static delegate* unmanaged<uint, uint, void> _bindFramebuffer;
    static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blitFramebuffer;

    /// <summary>Reads the loaded pointers; call once the window (and its GL context) exists.</summary>
    public static void Load()
    {
        var library = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories);
        _drawElements = (delegate* unmanaged<uint, int, uint, nint, void>)Pointer(library, "glad_glDrawElements");
        _bufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)Pointer(library, "glad_glBufferData");
        _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)Pointer(library, "glad_glBindFramebuffer");
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Pointer(library, "glad_glBlitFramebuffer");
        _createShader = (delegate* unmanaged<uint, uint>)Pointer(library, "glad_glCreateShader");
        _shaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)Pointer(library, "glad_glShaderSource");
        _compileShader = (delegate* unmanaged<uint, void>)Pointer(library, "glad_glCompileShader");
        _getShaderiv = (delegate* unmanaged<uint, uint, int*, void>)Pointer(library, "glad_glGetShaderiv");
        _getShaderInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)Pointer(library, "glad_glGetShaderInfoLog");
        _deleteShader = (delegate* unmanaged<uint, void>)Pointer(library, "glad_glDeleteShader");
    }

    static nint Pointer(nint library, string name)
    {
        var slot = NativeLibrary.GetExport(library, name);
        var function = *(nint*)slot;
        return function != 0 ? function : throw new InvalidOperationException("GL: raylib did not load " + name.Replace("glad_", "", StringComparison.Ordinal));
    }

    /// <summary>Copies the color of framebuffer <paramref name="from"/> onto <paramref name="to"/> (0: the window), pixel for pixel.</summary>
    public static void BlitColor(uint from, uint to, int width, int height)
    {
        _bindFramebuffer(ReadFramebuffer, from);
        _bindFramebuffer(DrawFramebuffer, to);
        _blitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit, (uint)Nearest);
        _bindFramebuffer(ReadFramebuffer, 0);
        _bindFramebuffer(DrawFramebuffer, 0);
    }

    public static void DrawElements(int count, nint byteOffset) => _drawElements(Triangles, count, UnsignedInt, byteOffset);

    /// <summary>
    /// Gives the bound buffer fresh storage holding <paramref name="bytes"/> from <paramref name="data"/>:
    /// draws still reading the old storage keep it, so the driver need not wait for them.
    /// </summary>
    public static void BufferData(uint target, long bytes, void* data) => _bufferData(target, (nint)bytes, data, StreamDraw);

    /// <summary>
    /// Compiles one stage on its own and returns the compiler's message when it fails, null when it
    /// compiles: raylib only prints that message, and a content author needs it in the log.
    /// </summary>
    public static string? CompileMessage(uint stage, string source)
    {
        var shader = _createShader(stage);
        if (shader == 0)
            return "no shader object could be made";
        try
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(source);
            fixed (byte* p = bytes)
            {
                var text = p;
                var length = bytes.Length;
                _shaderSource(shader, 1, &text, &length);
            }
            _compileShader(shader);
            int ok;
            _getShaderiv(shader, CompileStatus, &ok);
            if (ok != 0)
                return null;
            int size;
            _getShaderiv(shader, InfoLogLength, &size);
            if (size <= 1)
                return "no message from the compiler";
            var log = new byte[size];
            int written;
            fixed (byte* p = log)
                _getShaderInfoLog(shader, size, &written, p);
            return System.Text.Encoding.UTF8.GetString(log, 0, Math.Clamp(written, 0, size)).Trim();
        }
        finally
        {
            _deleteShader(shader);
        }
    }
}
