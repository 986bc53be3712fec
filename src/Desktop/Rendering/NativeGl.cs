using System.Runtime.InteropServices;
using Raylib = Raylib_cs.Raylib;

namespace Fellwright.Desktop.Rendering;

/// <summary>
/// The few GL calls Raylib's own layer has no word for (the stencil test), through the entry
/// points Raylib's loader filled in. Where the library does not export them, <see cref="Available"/>
/// is false and callers keep to what Raylib offers.
/// </summary>
internal static unsafe class NativeGl
{
    public const int StencilTest = 0x0B90;
    public const int StencilBufferBit = 0x0400;
    public const int Equal = 0x0202;
    public const int Keep = 0x1E00;
    public const int Incr = 0x1E02;
    private const int Framebuffer = 0x8D40;
    private const int StencilAttachmentOfTheWindow = 0x1802;
    private const int StencilSize = 0x8217;

    private static delegate* unmanaged<int, void> _enable;
    private static delegate* unmanaged<int, void> _disable;
    private static delegate* unmanaged<int, int, uint, void> _stencilFunc;
    private static delegate* unmanaged<int, int, int, void> _stencilOp;
    private static delegate* unmanaged<int, void> _clear;
    private static delegate* unmanaged<int, int, int, int*, void> _attachmentParameter;
    private static bool _looked;
    private static int _windowStencilBits = -1;

    public static bool Available
    {
        get
        {
            if (!_looked) Look();
            return _enable != null && _disable != null && _stencilFunc != null && _stencilOp != null && _clear != null && _attachmentParameter != null;
        }
    }

    /// <summary>Stencil bits of the window's own framebuffer (asked once, with it bound); 0 when unknown.</summary>
    public static int WindowStencilBits()
    {
        if (_windowStencilBits >= 0) return _windowStencilBits;
        _windowStencilBits = 0;
        if (!Available) return 0;
        int bits = 0;
        _attachmentParameter(Framebuffer, StencilAttachmentOfTheWindow, StencilSize, &bits);
        _windowStencilBits = Math.Max(0, bits);
        return _windowStencilBits;
    }

    public static void Enable(int capability) => _enable(capability);

    public static void Disable(int capability) => _disable(capability);

    public static void StencilFunc(int func, int reference, uint mask) => _stencilFunc(func, reference, mask);

    public static void StencilOp(int stencilFail, int depthFail, int pass) => _stencilOp(stencilFail, depthFail, pass);

    public static void Clear(int bits) => _clear(bits);

    private static void Look()
    {
        _looked = true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return;
        _enable = (delegate* unmanaged<int, void>)Entry(library, "glad_glEnable");
        _disable = (delegate* unmanaged<int, void>)Entry(library, "glad_glDisable");
        _stencilFunc = (delegate* unmanaged<int, int, uint, void>)Entry(library, "glad_glStencilFunc");
        _stencilOp = (delegate* unmanaged<int, int, int, void>)Entry(library, "glad_glStencilOp");
        _clear = (delegate* unmanaged<int, void>)Entry(library, "glad_glClear");
        _attachmentParameter = (delegate* unmanaged<int, int, int, int*, void>)Entry(library, "glad_glGetFramebufferAttachmentParameteriv");
    }

    // Each export is the loader's pointer variable, not the function.
    private static void* Entry(IntPtr library, string name) =>
        NativeLibrary.TryGetExport(library, name, out var slot) && slot != 0 ? *(void**)slot : null;
}
