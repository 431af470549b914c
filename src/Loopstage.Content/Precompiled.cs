using System.Runtime.CompilerServices;

namespace Loopstage.Content;

/// <summary>How the painters' and the synthesiser's inner loops are compiled.</summary>
internal static class Precompiled
{
    /// <summary>
    /// Without ReadyToRun code these loops are compiled fully optimised on first call, rather than starting
    /// slow and being compiled again. With it they are precompiled optimised, and the same flag would keep
    /// them out of the image: every start would compile them again, for tens of milliseconds on the threads
    /// that paint the first pictures.
    /// </summary>
#if LOOPSTAGE_READY_TO_RUN
    public const MethodImplOptions Loops = 0;
#else
    public const MethodImplOptions Loops = MethodImplOptions.AggressiveOptimization;
#endif
}
