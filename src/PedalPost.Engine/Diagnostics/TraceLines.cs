namespace PedalPost.Engine.Diagnostics;

/// <summary>
/// One line per noteworthy happening on standard output, "&lt;frame&gt; &lt;kind&gt; &lt;details&gt;".
/// Tests and tools parse these lines, so their shape stays fixed.
/// </summary>
public static class TraceLines
{
    private static readonly object s_lock = new();

    public static bool Enabled { get; set; }

    /// <summary>Extra listener (tests collect lines here without reading stdout).</summary>
    public static Action<string>? Listener { get; set; }

    public static bool Active => Enabled || Listener != null;

    public static void Write(string kind, string details)
    {
        if (!Active) return;
        var line = $"{Time.GameTime.FrameCount} {kind} {details}";
        lock (s_lock)
        {
            if (Enabled)
            {
                try
                {
                    Console.Out.WriteLine(line);
                    Console.Out.Flush();
                }
                catch (Exception)
                {
                    // a reader that went away must not stop the game
                }
            }
            Listener?.Invoke(line);
        }
    }

    public static void Error(string message) => Write("error", message.Replace('\n', ' '));
}
