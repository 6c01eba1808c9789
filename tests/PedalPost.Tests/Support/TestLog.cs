using PedalPost.Engine.Diagnostics;

namespace PedalPost.Tests.Support;

/// <summary>A log of its own for code under test that takes one (stores, files, fonts), kept off standard error.</summary>
public static class TestLog
{
    public static EngineLog Quiet() => new(new TraceLines(() => 0)) { Enabled = false };
}
