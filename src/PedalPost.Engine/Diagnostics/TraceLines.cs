namespace PedalPost.Engine.Diagnostics;

/// <summary>
/// A scene's trace: one line per noteworthy happening on standard output, "&lt;frame&gt; &lt;kind&gt; &lt;details&gt;".
/// Tests and tools parse these lines, so their shape stays fixed.
/// </summary>
public sealed class TraceLines
{
    // standard output is the process's: lines of two scenes must not interleave mid-line
    private static readonly object s_stdout = new();
    private readonly Func<int> _frame;

    /// <param name="frame">The frame number each line starts with (the scene's clock).</param>
    public TraceLines(Func<int> frame) => _frame = frame;

    /// <summary>Whether lines reach standard output.</summary>
    public bool Enabled { get; set; }

    /// <summary>Extra listener (tests collect lines here without reading stdout).</summary>
    public Action<string>? Listener { get; set; }

    public bool Active => Enabled || Listener != null;

    public void Write(string kind, string details)
    {
        if (!Active) return;
        var line = $"{_frame()} {kind} {details}";
        if (Enabled)
        {
            lock (s_stdout)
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
        }
        Listener?.Invoke(line);
    }

    public void Error(string message) => Write("error", message.Replace('\n', ' '));
}
