/*
 * Builds the procedure objects that the state machine can switch between and names the type to
 * begin with. Procedures name their successor by type in ChangeState, so a type used as a target
 * needs an instance in this list.
 */
using PedalPost.Framework.Procedure;

namespace Brivane.Procedure;

/// <summary>The procedures the state machine knows, and where it starts.</summary>
public static class LaunchProcedures
{
    public static readonly Type Entrance = typeof(ProcedureLaunch);

    /// <summary>
    /// Each call builds fresh instances, so state held in procedure fields is not shared between
    /// two returned arrays.
    /// </summary>
    public static ProcedureBase[] Create() =>
    [
        new ProcedureLaunch(),
        new ProcedureSDK(),
        new ProcedureSplash(),
        new ProcedureCheckVersion(),
        new ProcedureUpdateVersion(),
        new ProcedureCheckResources(),
        new ProcedureUpdateResources(),
        new ProcedureChangeScene(),
        new ProcedureInitResources(),
        new ProcedurePreload(),
        new ProcedureInit(),
        new ProcedureFirstPlay(),
        new ProcedureGaming(),
        new ProcedureResult(),
        new ProcedureUnFirstPlay(),
        new ProcedureStartOver(),
        new ProcedureMain(),
        new ProcedureResultReady(),
        new ProcedureResultMain(),
    ];
}
