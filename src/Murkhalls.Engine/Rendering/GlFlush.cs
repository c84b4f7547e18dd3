using System.Runtime.InteropServices;

namespace Murkhalls.Engine;

/// <summary>
/// glFlush from the system's OpenGL library (rlgl does not expose it). Software GL bins a whole frame's
/// triangles before its raster threads start on them; handing the driver what has been submitted so far
/// lets those threads shade the nearer part of the picture while the main thread is still transforming and
/// binning the rest. It changes nothing in the picture. Where the library or the entry point cannot be
/// found, <see cref="Flush"/> does nothing.
/// </summary>
internal static unsafe class GlFlush
{
    private static delegate* unmanaged<void> _flush;
    private static bool _looked;

    private static readonly string[] Libraries = OperatingSystem.IsWindows()
        ? new[] { "opengl32.dll" }
        : OperatingSystem.IsMacOS()
            ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };

    /// <summary>Whether the entry point was found (after the first <see cref="Flush"/>).</summary>
    public static bool Available => _flush != null;

    public static void Flush()
    {
        if (!_looked) Find();
        if (_flush != null) _flush();
    }

    private static void Find()
    {
        _looked = true;
        foreach (var name in Libraries)
        {
            if (!NativeLibrary.TryLoad(name, out nint lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glFlush", out nint fn))
            {
                _flush = (delegate* unmanaged<void>)fn;
                return;
            }
        }
        Log.Info("glFlush not found; opaque draws are handed to the driver only at the end of the 3D picture");
    }
}
