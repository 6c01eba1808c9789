using PedalPost.Framework.Procedure;

namespace Brivane.Procedure;

/// <summary>End of the launch chain: every data table is loaded. The game phases start from here.</summary>
public class ProcedureInit : ProcedureBase
{
}
