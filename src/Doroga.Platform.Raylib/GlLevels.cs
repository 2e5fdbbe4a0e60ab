// Uploading one mip level of a texture in slices. raylib's own call writes the first level only, so the later levels go
// through the GL library the window's context dispatches through.
using System.Reflection;
using System.Runtime.InteropServices;

namespace Doroga.Platform.Desktop;

static unsafe class GlLevels
{
    const int Texture2D = 0x0DE1, Rgba = 0x1908, UnsignedByte = 0x1401;

    [DllImport("GL", EntryPoint = "glBindTexture")] static extern void BindTexture(int target, uint texture);
    [DllImport("GL", EntryPoint = "glTexSubImage2D")]
    static extern void TexSubImage2D(int target, int level, int x, int y, int w, int h, int format, int type, void* pixels);

    static GlLevels()
    {
        NativeLibrary.SetDllImportResolver(typeof(GlLevels).Assembly, Resolve);
    }

    static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != "GL") return IntPtr.Zero;
        string[] candidates = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libOpenGL.so.0", "libGL.so.1", "libGL.so" };
        foreach (var c in candidates)
            if (NativeLibrary.TryLoad(c, out var handle)) return handle;
        return IntPtr.Zero;
    }

    static bool? _works;

    /// <summary>Whether a level can be written here (the GL library was found); when not, mipped pages go up whole.</summary>
    public static bool Available
    {
        get
        {
            if (_works is { } known) return known;
            try
            {
                BindTexture(Texture2D, 0);
                _works = true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _works = false; }
            return _works.Value;
        }
    }

    /// <summary>Writes rows of one level of a texture (RGBA, rows tightly packed).</summary>
    public static void Update(uint texture, int level, int y, int w, int rows, void* pixels)
    {
        BindTexture(Texture2D, texture);
        TexSubImage2D(Texture2D, level, 0, y, w, rows, Rgba, UnsignedByte, pixels);
        BindTexture(Texture2D, 0);
    }
}
