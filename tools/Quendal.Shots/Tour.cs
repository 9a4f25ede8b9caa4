using Quendal.Engine;
using Quendal.Match;
using Quendal.Menus;
using Quendal.Rules;
using Quendal.Shared;

namespace Quendal.Shots;

/// <summary>
/// Walks the game along the road a player takes — start menu, map type, size, difficulty, a
/// match played to its end — with the same requests the menus make, and says when a picture is
/// due. Runs on a fixed frame time from a fixed random source, so every run shows the same.
/// </summary>
internal sealed class Tour : Behaviour
{
    /// <summary>Seed of the whole run: the turning menus and the first match's colours.</summary>
    public const int Seed = 7;

    // The match of the pictures: single player on the four rooms (map type 4) at 13 × 13
    // (map size 4), difficulty 3; a close match the human wins.
    private const byte MatchType = 4;
    private const byte MatchSize = 4;
    private const byte MatchDifficulty = 3;
    private const int MatchSeed = 28;

    // Share of the cells claimed when the match is shown in play.
    private const float ClaimedInPlay = 0.3f;

    // How often, in percent, the human misses the greedy move.
    private const int HumanSlips = 10;

    // In single mode the human is player 1 and the computer player 0.
    private const int Human = 1;

    private IEnumerator<Func<bool>>? road;
    private Func<bool>? waitingFor;

    /// <summary>Name of the picture the frame just stepped should give; the host takes it after drawing.</summary>
    public string? DueShot { get; set; }

    /// <summary>True once the last picture was asked for.</summary>
    public bool Finished { get; private set; }

    private GameManager Manager => World.Session().Manager;

    protected override void OnFrame()
    {
        road ??= Road().GetEnumerator();
        if (Finished || (waitingFor != null && !waitingFor()))
        {
            return;
        }
        if (road.MoveNext())
        {
            waitingFor = road.Current;
        }
        else
        {
            Finished = true;
        }
    }

    // Each step does its part, then yields what it waits for before the next.
    private IEnumerable<Func<bool>> Road()
    {
        // The program opens with its own switch to the start menu; the pyramids and the ring settle.
        yield return SwitchDone;
        yield return For(2.0f);
        DueShot = "start-menu";
        yield return For(0f);

        // "Single player": the map-type menu opens and its cube of previews turns.
        Manager.ChooseMode(GameMode.single);
        Manager.InitMenuChanging(Menu.start, Menu.gameType, true, 1f);
        yield return SwitchDone;
        yield return For(8f);
        DueShot = "map-types";
        yield return For(0f);

        // A map, a size and a difficulty, each chosen in its menu in turn; then the match.
        Manager.ChooseMapType(MatchType);
        Manager.InitMenuChanging(Menu.gameType, Menu.gameSize, true, 1f);
        yield return SwitchDone;
        Manager.ChooseMapSize(MatchSize);
        Manager.InitMenuChanging(Menu.gameSize, Menu.gameDifficulty, true, 1f);
        yield return SwitchDone;
        Manager.ChooseDifficulty(MatchDifficulty);
        Manager.ChoosePlayerCount(2);
        Manager.InitMenuChanging(Menu.gameDifficulty, Menu.game, true, 1f);
        yield return SwitchDone;

        // The match starts again from its own seed, so the board does not hang on the menus'
        // timing; both sides play until a share of the cells is claimed and the human is to move.
        var game = Manager.MatchScene!.GetBehaviour<Game>()!;
        World.Random = new SystemRandomSource(MatchSeed);
        game.Init();
        int cells = Count(c => c != Walls.NoCell);
        while (!game.IsOver && (Count(c => c <= 4) < ClaimedInPlay * cells || game.CurrentPlayerId != Human))
        {
            Play(game);
        }
        // The field glides in and the last pieces rise.
        yield return For(3.5f);
        DueShot = "match";
        yield return For(0f);

        // The rest of the match: the winner's blocks bob and the earned points fly up.
        while (!game.IsOver)
        {
            Play(game);
        }
        yield return For(0.7f);
        DueShot = "match-end";
        yield return For(0f);

        // Once the field has settled the result panel says who won and offers the next match.
        yield return () => game.Result.IsShown;
        yield return For(1.0f);
        DueShot = "match-result";
        yield return For(0f);
    }

    // The computer mixes the greedy move with random ones as its level says; the human mostly
    // plays the greedy move too.
    private void Play(Game game)
    {
        bool greedy = game.CurrentPlayerId == Human
            ? World.Random.Range(0, 101) >= HumanSlips
            : World.Random.Range(0, 101) <= Opponent.GreedyPercent(Manager.Difficulty);
        var opponent = new Opponent(World.Random.Range);
        game.TriggerAction(greedy ? opponent.WiseTurn(game.Match.Board) : opponent.RandomTurn(game.Match.Board));
    }

    private bool SwitchDone() => !Manager.IsSwitching;

    private Func<bool> For(float seconds)
    {
        double until = World.Time + seconds;
        return () => World.Time >= until;
    }

    private int Count(Func<byte, bool> test)
    {
        int n = 0;
        foreach (byte c in Walls.From(Manager.MatchScene!.GetBehaviour<Game>()!.Match.Board).Cells)
        {
            if (test(c))
            {
                n++;
            }
        }
        return n;
    }
}
