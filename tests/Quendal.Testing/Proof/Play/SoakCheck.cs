using System.Globalization;
using System.Numerics;
using Quendal.Content;
using Quendal.Engine;
using Quendal.Match;
using Quendal.Menus;
using Quendal.Shared;

namespace Quendal.Proof;

/// <summary>
/// Complete matches, one after another in the same world, over every map, mode, level and
/// player count. Most are played straight through <c>Game.TriggerAction</c>: random or
/// greedy lines for the humans and the game's own difficulty mix for the computer. One in
/// <see cref="FramedEvery"/> is reached along the menu road and played through the frame loop:
/// the humans tap the markers where they show on the screen, sometimes drag or zoom first, the
/// computer plays by itself, and the match is left with the menu button and yes. A
/// <see cref="MatchReferee"/> checks every move and every end.
/// </summary>
public sealed class SoakCheck()
    : ProofCheck("soak", "random complete matches on every map, mode, level and player count", "matches", 10_000)
{
    /// <summary>One match in this many goes through the frame loop; 0 for none.</summary>
    public int FramedEvery { get; init; } = 20;

    /// <summary>Matches one world serves before the next run of the program begins.</summary>
    public int MatchesPerWorld { get; init; } = 250;

    /// <summary>Every setting a match can have: 36 maps, by six levels in single mode and four player counts in multi mode.</summary>
    public static IReadOnlyList<MatchSetting> AllSettings { get; } = MakeSettings();

    public override void Run(ProofRun run)
    {
        using var scope = new ProcessDataScope();
        var order = new List<MatchSetting>();
        Table? table = null;
        for (int m = 0; m < run.Size; m++)
        {
            if (order.Count == 0)
            {
                order.AddRange(AllSettings);
                run.Random.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(order));
            }
            var setting = order[^1];
            order.RemoveAt(order.Count - 1);
            bool framed = FramedEvery > 0 && m % FramedEvery == FramedEvery - 1;
            string label = $"match {m} ({setting}{(framed ? ", framed" : "")})";
            try
            {
                if (table == null || table.Matches >= MatchesPerWorld)
                {
                    table = new Table(run);
                    run.Count("worlds");
                }
                long framesBefore = table.Frames;
                int failuresBefore = run.FailureCount;
                if (framed)
                {
                    table.PlayFramed(setting, label);
                }
                else
                {
                    table.PlayDirect(setting, label);
                }
                run.Count(framed ? "matches through the frame loop" : "matches through TriggerAction");
                run.Count("frames stepped", table.Frames - framesBefore);
                run.Count(setting.Mode == GameMode.single ? "single-mode matches" : "multi-mode matches");
                if (run.FailureCount != failuresBefore)
                {
                    // Whatever went wrong stays in that world; the next match starts afresh.
                    table = null;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                run.Fail($"{label}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                table = null;
            }
            foreach (string line in scope.TakeConsoleLines())
            {
                run.Fail($"{label}: the game wrote \"{line}\"");
            }
            if ((m + 1) % 1000 == 0)
            {
                run.Progress($"{m + 1} matches");
            }
        }
    }

    private static List<MatchSetting> MakeSettings()
    {
        var all = new List<MatchSetting>();
        for (byte type = 1; type <= 6; type++)
        {
            for (byte size = 1; size <= 6; size++)
            {
                for (byte level = 1; level <= 6; level++)
                {
                    all.Add(new MatchSetting(GameMode.single, type, size, level));
                }
                for (byte players = 2; players <= 5; players++)
                {
                    all.Add(new MatchSetting(GameMode.multi, type, size, players));
                }
            }
        }
        return all;
    }

    /// <summary>One run of the game: a world built once, serving match after match.</summary>
    private sealed class Table
    {
        // Frames after a match for every rise to end (about half a second at the slowest).
        private const int SettleFrames = 45;

        private readonly ProofRun run;
        private readonly World world;
        private readonly FrameDriver hands;
        private readonly GameManager manager;
        private readonly Game game;
        private readonly Opponent greedy;

        public Table(ProofRun run)
        {
            this.run = run;
            world = new World { Random = run.GameRandom };
            QuendalScene.Build(world);
            hands = new FrameDriver(world);
            manager = world.Session().Manager;
            game = manager.MatchScene!.GetBehaviour<Game>()!;
            greedy = new Opponent(world.Random.Range);
            FinishSwitch("the launch");
        }

        public int Matches { get; private set; }

        public long Frames => world.FrameCount;

        /// <summary>A match started and played straight through the move function.</summary>
        public void PlayDirect(MatchSetting setting, string label)
        {
            Matches++;
            hands.FrameTime = 1f / 60f;
            int before = world.Session().Settings.Record.points;
            if (manager.MatchScene!.ActiveSelf)
            {
                // Straight into the next match, as the enter step starts one.
                Select(setting);
                game.Init();
            }
            else
            {
                Road(setting, label);
            }
            var referee = MatchReferee.Begin(run, game, label, before);
            double skill = Skill();
            int limit = referee.Moves + CountOpenLines() + 1;
            while (referee.Healthy && !referee.Over)
            {
                if (referee.Moves > limit)
                {
                    run.Fail($"{label}: no end after {referee.Moves} moves");
                    return;
                }
                bool computer = setting.Mode == GameMode.single && game.CurrentPlayerId == 0;
                Line line = computer ? game.ChooseComputerLine() : HumanLine(skill);
                game.TriggerAction(game.MarkerOf(line));
                referee.Observe();
            }
            referee.Census(settled: false);
            hands.Frames(SettleFrames);
            referee.Census(settled: true);
        }

        /// <summary>A match reached along the menu road and played through the frame loop with taps.</summary>
        public void PlayFramed(MatchSetting setting, string label)
        {
            Matches++;
            hands.FrameTime = run.Random.Next(3) == 0 ? 1f / 30f : 1f / 60f;
            if (manager.MatchScene!.ActiveSelf)
            {
                Leave(label);
            }
            int before = world.Session().Settings.Record.points;
            Road(setting, label);
            var referee = MatchReferee.Begin(run, game, label, before);
            double skill = Skill();
            long frameLimit = world.FrameCount + (long)((CountOpenLines() + 4) * 8f / hands.FrameTime);
            hands.AfterStep = referee.Observe;
            try
            {
                while (referee.Healthy && !referee.Over)
                {
                    if (world.FrameCount > frameLimit)
                    {
                        run.Fail($"{label}: no end after {referee.Moves} moves");
                        return;
                    }
                    if (HumanMayAct() && !game.IsOver)
                    {
                        HumanTurn(referee, skill, label);
                    }
                    else
                    {
                        hands.Step();
                    }
                }
            }
            finally
            {
                hands.AfterStep = null;
            }
            referee.Census(settled: false);
            hands.Frames((int)(1.5f / hands.FrameTime));
            referee.Census(settled: true);
        }

        private void HumanTurn(MatchReferee referee, double skill, string label)
        {
            var center = new Vector2(world.ScreenWidth / 2f, world.ScreenHeight / 2f);
            int roll = run.Random.Next(100);
            if (roll < 8)
            {
                // Pan the board a little: a drag well past the 3 mm that tells it from a tap.
                int moves = referee.Moves;
                double angle = run.Random.NextDouble() * 2 * Math.PI;
                float length = run.Random.Next(40, 250);
                var to = center + length * new Vector2((float)Math.Cos(angle), (float)Math.Sin(angle));
                hands.MouseDrag(center, to, run.Random.Next(4, 12));
                run.Count("drags of the board");
                if (referee.Moves != moves)
                {
                    run.Fail($"{label}: a drag of the board played {referee.LastLine}");
                }
                return;
            }
            if (roll < 12)
            {
                hands.Wheel(run.Random.Next(2) == 0 ? 1f : -1f);
                run.Count("wheel steps in matches");
                return;
            }

            // Aim where the marker stands, not where it is gliding past.
            if (!StepUntil(FieldAtRest, 5f))
            {
                run.Fail($"{label}: the field never came to rest");
                return;
            }
            Line line = HumanLine(skill);
            var marker = game.MarkerOf(line);
            var point = hands.ScreenPointOf(marker);
            if (!hands.OnScreen(point))
            {
                // Out of view: bring the board back to the middle and choose again.
                run.Count("markers out of view");
                var back = center + (center - point) * 0.5f;
                hands.MouseDrag(center, Vector2.Clamp(back, Vector2.Zero, center * 2f), 8);
                return;
            }
            int before = referee.Moves;
            var aimed = world.RaycastObject(point);
            var fieldBefore = game.Camera.Field.Position;
            hands.Click(point, run.Random.Next(1, 4));
            run.Count("taps on markers");
            if (!referee.Healthy)
            {
                return;
            }
            if (referee.Moves == before)
            {
                run.Fail($"{label}: a tap on the marker of {line} at {point} played nothing (the ray hit {world.RaycastObject(point)?.Name ?? "nothing"}, before {aimed?.Name ?? "nothing"}; field {fieldBefore} -> {game.Camera.Field.Position}; marker active {marker.ActiveInScene}, moving {game.Camera.IsDragging}, steered by the player {game.Camera.IsSteeredByPlayer}, turn {game.CurrentPlayerId})");
            }
            else if (referee.LastLine != line.ToString())
            {
                run.Fail($"{label}: a tap on the marker of {line} at {point} played {referee.LastLine}");
            }
        }

        // Back to the start menu: the menu button (or Escape), then yes; a finished match goes
        // without asking.
        private void Leave(string label)
        {
            if (!StepUntil(HumanMayAct, 30f))
            {
                run.Fail($"{label}: the previous match never gave the board back");
                return;
            }
            bool finished = game.IsOver;
            if (run.Random.Next(2) == 0)
            {
                hands.Key(Keys.Escape);
            }
            else
            {
                hands.Click(hands.ScreenPointOf(game.Leave.MenuButton));
            }
            if (finished)
            {
                FinishSwitch(label + ": leaving the finished match");
                if (game.Leave.YesButton.ActiveSelf)
                {
                    run.Fail($"{label}: the menu button asked to leave a finished match");
                }
            }
            else
            {
                hands.Frames((int)(1f / hands.FrameTime));
                if (!game.Leave.YesButton.ActiveInScene)
                {
                    run.Fail($"{label}: the menu button did not ask to leave");
                    return;
                }
                hands.Click(hands.ScreenPointOf(game.Leave.YesButton));
                FinishSwitch(label + ": leaving the match");
            }
            if (manager.MatchScene!.ActiveSelf || !manager.Menus.Start!.ActiveSelf)
            {
                run.Fail($"{label}: yes did not lead back to the start menu");
            }
        }

        // From the start menu to the match, with the requests the menus make.
        private void Road(MatchSetting setting, string label)
        {
            var last = setting.Mode == GameMode.single ? Menu.gameDifficulty : Menu.playerNumber;
            manager.ChooseMode(setting.Mode);
            Switch(Menu.start, Menu.gameType, label);
            manager.ChooseMapType(setting.Type);
            Switch(Menu.gameType, Menu.gameSize, label);
            manager.ChooseMapSize(setting.Size);
            Switch(Menu.gameSize, last, label);
            Select(setting);
            Switch(last, Menu.game, label);
        }

        private void Select(MatchSetting setting)
        {
            manager.ChooseMode(setting.Mode);
            manager.ChooseMapType(setting.Type);
            manager.ChooseMapSize(setting.Size);
            if (setting.Mode == GameMode.single)
            {
                manager.ChooseDifficulty(setting.LevelOrPlayers);
                manager.ChoosePlayerCount(2);
            }
            else
            {
                manager.ChoosePlayerCount(setting.LevelOrPlayers);
            }
        }

        // A human's line: greedy with the match's skill, else any open line.
        private Line HumanLine(double skill)
        {
            if (run.Random.NextDouble() < skill)
            {
                return greedy.WiseTurn(game.Match.Board);
            }
            var open = game.Match.Board.OpenLines();
            return open[run.Random.Next(open.Count)];
        }

        // From a beginner who plays anything to one who never gives a cell away needlessly.
        private double Skill() => run.Random.Next(4) switch { 0 => 0.0, 1 => 0.5, 2 => 0.9, _ => 1.0 };

        private Vector3 lastField;

        private bool FieldAtRest()
        {
            var now = game.Camera.Field.Position;
            bool still = Vector3.Distance(now, lastField) < 1e-4f;
            lastField = now;
            return still;
        }

        private bool HumanMayAct() =>
            (manager.Mode == GameMode.multi || game.CurrentPlayerId != 0 || game.IsOver)
            && game.Camera.IsSteeredByPlayer;

        private void Switch(Menu from, Menu to, string label)
        {
            manager.InitMenuChanging(from, to, true, 1f);
            FinishSwitch($"{label}: the switch from {from} to {to}");
        }

        private void FinishSwitch(string what)
        {
            if (!StepUntil(() => !manager.IsSwitching, 5f))
            {
                throw new InvalidOperationException(what + " never ended");
            }
        }

        private bool StepUntil(Func<bool> condition, float seconds)
        {
            for (int i = (int)(seconds / hands.FrameTime); i > 0; i--)
            {
                hands.Step();
                if (condition())
                {
                    return true;
                }
            }
            return condition();
        }

        private int CountOpenLines() => game.Match.Board.OpenLineCount;
    }
}

/// <summary>What a match is played with: mode, map type and size, and the level (single) or player count (multi).</summary>
public readonly record struct MatchSetting(GameMode Mode, byte Type, byte Size, byte LevelOrPlayers)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Mode}, map {Type} size {Size}, {(Mode == GameMode.single ? "level" : "players")} {LevelOrPlayers}");
}
