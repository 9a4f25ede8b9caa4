namespace Quendal.Menus;

/// <summary>The menus and the match, as the menu switch knows them.</summary>
public enum Menu
{
    start = 0,
    gameType = 1,
    gameSize = 2,
    gameDifficulty = 3,
    playerNumber = 4,
    game = 5,
    help = 6,
}

/// <summary>One human against the computer, or two to five humans sharing the machine.</summary>
public enum GameMode
{
    single = 0,
    multi = 1,
}
