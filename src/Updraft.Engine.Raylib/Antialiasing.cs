using System.Runtime.InteropServices;

namespace Updraft.Engine.Raylib;

/// <summary>Whether the window asks for multisampled edges: always, never, or only where a graphics card does the work.</summary>
public enum Antialiasing { Auto, On, Off }

/// <summary>
/// Which OpenGL renderer drew the window, and what <see cref="Antialiasing.Auto"/> makes of it. Multisampling is
/// nearly free on a graphics card and costs a software rasteriser about half its frame rate, so the renderers
/// that run on the processor get none.
/// </summary>
public static class RendererChoice
{
    const int GlRenderer = 0x1F01;

    static readonly string[] software = ["llvmpipe", "softpipe", "swrast", "software rasterizer"];

    /// <summary>True for a renderer string of a rasteriser that runs on the processor.</summary>
    public static bool IsSoftware(string renderer)
    {
        foreach (var name in software)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Whether the window should multisample, given the setting and the renderer (null when it could not be read).</summary>
    public static bool WantsMsaa(Antialiasing setting, string? renderer) => setting switch
    {
        Antialiasing.On => true,
        Antialiasing.Off => false,
        // A renderer that cannot be named is most likely a driver's own: keep the smoother edges.
        _ => renderer == null || !IsSoftware(renderer),
    };

    /// <summary>The renderer of the current OpenGL context, or null when it cannot be asked.</summary>
    public static unsafe string? Current()
    {
        foreach (var library in (string[])["libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"])
        {
            if (!NativeLibrary.TryLoad(library, out var handle)) continue;
            try
            {
                if (!NativeLibrary.TryGetExport(handle, "glGetString", out var export)) continue;
                var get = (delegate* unmanaged<int, byte*>)export;
                var text = get(GlRenderer);
                return text == null ? null : Marshal.PtrToStringUTF8((IntPtr)text);
            }
            finally
            {
                NativeLibrary.Free(handle);
            }
        }
        return null;
    }
}
