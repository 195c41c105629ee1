namespace Contrail.Game.Flow;

/// <summary>Where the game stands; stored as a 32-bit integer.</summary>
public enum GameState
{
    /// <summary>No run in progress: the main menu or the shop is shown.</summary>
    menu = 0,

    /// <summary>A run is in progress, including the hand-over after a crash.</summary>
    game = 1,

    /// <summary>The game-over sequence has run.</summary>
    gameover = 2,

    /// <summary>Defined for completeness; nothing enters it.</summary>
    shop = 3,
}
