using System.Runtime.InteropServices;

namespace Motoca.Desktop;

/// <summary>
/// Hands the GL driver the draws sent so far (glFlush). The software rasteriser works on a target's draws only once
/// they are handed over: at a switch of target, at the swap, or here. A long view sent whole leaves its rasteriser
/// threads idle while the main thread prepares (bins) the rest of it; handed over in a few pieces, the first
/// pieces are rasterised while the rest is still being sent. Each piece costs the rasteriser another pass over the
/// tiles it touches, so the pieces are few.
/// </summary>
internal static partial class GlQueue
{
    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void GlFlush();

    private static bool _missing;

    /// <summary>Hands over what has been drawn so far (nothing where the GL library cannot be reached this way).</summary>
    public static void Flush()
    {
        if (_missing) return;
        try { GlFlush(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _missing = true; }
    }

    /// <summary>
    /// Whether to hand over after the <paramref name="drawn"/>-th draw of a list sorted nearest first: after the 1st,
    /// 2nd, 4th, 8th... The nearest draws cover the most pixels, so the first pieces give the rasteriser the most to
    /// do while the many small far draws are sent.
    /// </summary>
    public static bool After(int drawn) => drawn > 0 && (drawn & (drawn - 1)) == 0;
}
