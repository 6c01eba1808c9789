namespace Game;

/// <summary>The game states carried, as a plain int, by <c>UpdateGameStateEventArgs</c>.</summary>
public enum GameState
{
    Main = 0,
    GameStart = 1,
    Gaming = 2,
    GameFinish = 3,
    GameDieFinish = 4,
    Result = 5,
    Refresh = 6,
}
