namespace Quendal.Scripts;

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

/// <summary>The kinds of board pieces the pool hands out.</summary>
public enum PooledObjectType
{
    cube = 0,
    wall1 = 1,
    wall2 = 2,
    pillar = 3,
    trigger1 = 4,
    trigger2 = 5,
}
