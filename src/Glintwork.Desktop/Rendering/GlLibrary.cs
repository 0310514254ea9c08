using System.Runtime.InteropServices;

namespace Glintwork.Desktop.Rendering;

/// <summary>
/// The system's OpenGL library, for the few GL 1.x calls the renderer makes itself (raylib has no wrapper for them):
/// imported by its Linux name, and found under the name each other system gives it, so that the same build draws on
/// Windows and macOS. Everything newer goes through raylib, which loads the context's own entry points.
/// </summary>
internal static class GlLibrary
{
    public const string Name = "libGL.so.1";
    static int installed;

    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) != 0) return;
        NativeLibrary.SetDllImportResolver(typeof(GlLibrary).Assembly, (name, assembly, path) =>
            name != Name ? IntPtr.Zero
            : OperatingSystem.IsWindows() ? NativeLibrary.Load("opengl32.dll")
            : OperatingSystem.IsMacOS() ? NativeLibrary.Load("/System/Library/Frameworks/OpenGL.framework/OpenGL")
            : IntPtr.Zero);
    }
}
