using System.Runtime.CompilerServices;

namespace PedalPost.Framework;

/// <summary>
/// A number unique to each thread for the life of the process, cheaper to read than the managed thread
/// id (a plain thread-static int). The event pool and the reference pool use it to tell the main thread.
/// </summary>
internal static class ThreadMark
{
    [ThreadStatic] private static int t_mark;
    private static int s_last;

    public static int Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var m = t_mark;
            return m != 0 ? m : Assign();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Assign() => t_mark = Interlocked.Increment(ref s_last);
}
