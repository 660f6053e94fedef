using System.Runtime.InteropServices;
using Raylib_cs;

namespace Rubout.Desktop.Backend;

/// <summary>
/// Clears the window's colour buffer only. raylib's clear takes the depth buffer too, which the
/// game never uses (it draws 2D with depth testing off, and no stencil); on the software GL
/// clearing it writes the whole window-sized depth buffer every frame and keeps it resident
/// (8 MB at 1080x1920). Where the GL library cannot be reached the clear falls back to raylib's.
/// </summary>
internal static unsafe class ColourClear
{
    private const uint ColorBufferBit = 0x4000;   // GL_COLOR_BUFFER_BIT
    private static readonly delegate* unmanaged<uint, void> GlClear = Find();

    public static void Clear(Color colour)
    {
        if (GlClear == null)
        {
            Raylib.ClearBackground(colour);
            return;
        }
        Rlgl.ClearColor(colour.R, colour.G, colour.B, colour.A);
        GlClear(ColorBufferBit);
    }

    // The dispatching entry point acts on the context current on the calling (frame) thread.
    private static delegate* unmanaged<uint, void> Find()
    {
        if (!OperatingSystem.IsLinux()) return null;
        foreach (var name in (string[])["libGL.so.1", "libOpenGL.so.0"])
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glClear", out var clear))
                return (delegate* unmanaged<uint, void>)clear;
        return null;
    }
}
