namespace Brivane.Procedure;

/// <summary>The start-up milestones the launch reports to analytics.</summary>
internal static class LaunchFunnel
{
    public const int Launch = 1;
    public const int SKDInitFinish = 2;
    public const int ConfingFinish = 3;
    public const int ResFinish = 4;

    // Hook: GameEntry.GameAnalysis.OnEventModuleConversion(step, AnalysisResult.Success) once the
    // analytics room is on main.
    public static void Report(int step)
    {
        _ = step;
    }
}
