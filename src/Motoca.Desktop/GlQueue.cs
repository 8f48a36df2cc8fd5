using System.Runtime.InteropServices;

namespace Motoca.Desktop;

/// <summary>
/// Hands the GL driver the draws sent so far (glFlush). The software rasteriser works on a target's draws only once
/// they are handed over: at a switch of target, at the swap, or here. A long view sent whole leaves its rasteriser
/// threads idle while the main thread prepares (bins) the rest of it; handed over in a few pieces, the first
/// pieces are rasterised while the rest is still being sent. Each piece costs the rasteriser another pass over the
/// tiles it touches, so the pieces are few. Only a driver with a single rasteriser thread gets them: with several,
/// each piece wakes them all again, and the main thread, not the rasteriser, is the frame's limit there.
/// </summary>
internal static partial class GlQueue
{
    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void GlFlush();

    // Whether the pieces pay (found at the first hand-over, once the driver's threads are running).
    private static bool? _pieces;

    /// <summary>Hands over what has been drawn so far, where the driver rasterises on a single thread of its own.</summary>
    public static void Flush()
    {
        _pieces ??= OneRasteriserThread();
        if (_pieces != true) return;
        try { GlFlush(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _pieces = false; }
    }

    private static bool OneRasteriserThread() => RasteriserThreads.Running() == 1;

    /// <summary>
    /// Whether to hand over after the <paramref name="drawn"/>-th draw of a list sorted nearest first: after the 1st,
    /// 2nd, 4th, 8th... The nearest draws cover the most pixels, so the first pieces give the rasteriser the most to
    /// do while the many small far draws are sent.
    /// </summary>
    public static bool After(int drawn) => drawn > 0 && (drawn & (drawn - 1)) == 0;
}
