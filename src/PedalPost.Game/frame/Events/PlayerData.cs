namespace Brv;

/// <summary>
/// One row of a live ranking. The ranking event is declared for the catalogue only; no ranking exists
/// in this game, so the row has no fields yet.
/// </summary>
public sealed class PlayerData
{
}
