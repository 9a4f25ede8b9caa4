using System.Globalization;
using System.Numerics;
using Quendal.Content;
using Quendal.Engine;
using Quendal.Match;
using Quendal.Menus;
using Quendal.Shared;

namespace Quendal.Proof;

/// <summary>
/// Random hands on the whole game from launch: taps, mostly on things that can be hit and
/// otherwise anywhere, drags and flicks, wheel steps, Escape and now and then a two-finger
/// pinch. Every frame the game must not throw, a menu switch must end within
/// <see cref="StuckAfter"/> seconds of its last request, and the points must not go below zero; every
/// <see cref="FileCheckEvery"/> frames the settings file must read back as the progress in memory.
/// Every match the hands enter is watched by a <see cref="MatchReferee"/>. A quit ends a run of
/// the program; the next one starts in a fresh world, and the frames go on counting.
/// </summary>
public sealed class MonkeyCheck()
    : ProofCheck("monkey", "random taps, drags, wheel, Escape and pinches over the whole game", "frames", 100_000)
{
    /// <summary>Seconds of frame time a menu switch may run after it was last asked for; a switch takes about two.</summary>
    public float StuckAfter { get; init; } = 5f;

    public int FileCheckEvery { get; init; } = 500;

    /// <summary>Runs this long or longer must have shown every menu.</summary>
    public int EveryMenuWithin { get; init; } = 50_000;

    /// <summary>Called after every frame before the checks, with the world and the frame count: a seam for planting faults.</summary>
    public Action<World, long>? Meddle { get; init; }

    private static readonly Menu[] Menus = Enum.GetValues<Menu>();

    public override void Run(ProofRun run)
    {
        using var scope = new ProcessDataScope();
        var launches = 0;
        long frames = 0;
        while (frames < run.Size)
        {
            var session = new Session(run, this, scope, ++launches);
            frames += session.Play(run.Size - frames);
        }
        run.Count("launches", launches);
        foreach (var menu in Menus)
        {
            long shown = run.CountOf("menu shown: " + menu);
            if (shown == 0 && run.Size >= EveryMenuWithin)
            {
                run.Fail($"the {menu} menu was never shown in {run.Size} frames");
            }
        }
    }

    /// <summary>One run of the program: launch, random hands until it quits, throws or the frames run out.</summary>
    private sealed class Session
    {
        private readonly ProofRun run;
        private readonly MonkeyCheck check;
        private readonly ProcessDataScope scope;
        private readonly int launch;
        private readonly World world;
        private readonly FrameDriver hands;
        private readonly GameManager manager;
        private readonly Random random;
        private long frames;
        private float switchRunning;
        private float sinceRequest;
        private float lastTimer1;
        private bool stuckReported;
        private bool wasSwitching;
        private bool broken;
        private MatchReferee? referee;
        private int matches;

        public Session(ProofRun run, MonkeyCheck check, ProcessDataScope scope, int launch)
        {
            this.run = run;
            this.check = check;
            this.scope = scope;
            this.launch = launch;
            random = run.Random;
            world = new World { Audio = new RecordingAudioOutput(), Platform = new HeadlessPlatform(), Random = run.GameRandom };
            QuendalScene.Build(world);
            manager = world.Session().Manager;
            // Now and then a slow machine or a fast screen.
            float frameTime = random.Next(5) switch { 0 => 1f / 30f, 1 => 1f / 144f, _ => 1f / 60f };
            hands = new FrameDriver(world, frameTime) { AfterStep = AfterFrame };
        }

        /// <summary>Plays up to <paramref name="budget"/> frames; returns how many it stepped.</summary>
        public long Play(long budget)
        {
            try
            {
                while (frames < budget && !broken && !world.QuitRequested)
                {
                    Gesture();
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                run.Fail($"launch {launch}, frame {frames}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
            if (world.QuitRequested)
            {
                run.Count("quits");
                CheckFile("after the quit");
            }
            return frames;
        }

        private void Gesture()
        {
            int roll = random.Next(100);
            if (roll < 50)
            {
                hands.Click(Jitter(Target() ?? AnyPixel()), random.Next(1, 5));
                run.Count("taps on things that can be hit");
            }
            else if (roll < 60)
            {
                hands.Click(AnyPixel(), random.Next(1, 5));
                run.Count("taps anywhere");
            }
            else if (roll < 72)
            {
                var from = random.Next(2) == 0 ? Target() ?? AnyPixel() : AnyPixel();
                hands.MouseDrag(from, AnyPixel(), random.Next(2, 30), stillFrames: random.Next(3));
                run.Count("drags");
            }
            else if (roll < 78)
            {
                hands.Wheel(random.Next(1, 4) * (random.Next(2) == 0 ? 1 : -1));
                run.Count("wheel steps");
            }
            else if (roll < 84)
            {
                hands.Key(Keys.Escape);
                run.Count("Escape presses");
            }
            else if (roll < 86)
            {
                var middle = AnyPixel();
                var spread = new Vector2(random.Next(20, 200), random.Next(-60, 61));
                float by = random.Next(2) == 0 ? 0.4f : 1.8f;
                hands.Pinch(middle - spread, middle + spread, middle - spread * by, middle + spread * by, random.Next(3, 20));
                run.Count("pinches");
            }
            else
            {
                // Waiting: for a switch, for the computer, or just looking.
                hands.Frames(random.Next(4) == 0 ? random.Next(60, 240) : random.Next(1, 30));
            }
        }

        // The middle of a random collider that shows on the screen, if any does.
        private Vector2? Target()
        {
            var camera = world.MainCamera!;
            var shown = new List<Vector2>();
            foreach (var o in world.ActiveObjects())
            {
                if (o.Collider is not { Enabled: true } collider)
                {
                    continue;
                }
                var p = camera.WorldToScreen(o.TransformPoint(collider.Center), out float depth);
                if (depth > camera.Near && hands.OnScreen(p))
                {
                    shown.Add(p);
                }
            }
            return shown.Count == 0 ? null : shown[random.Next(shown.Count)];
        }

        private Vector2 Jitter(Vector2 p) =>
            Vector2.Clamp(p + new Vector2(random.Next(-4, 5), random.Next(-4, 5)), Vector2.Zero, new Vector2(world.ScreenWidth - 1, world.ScreenHeight - 1));

        private Vector2 AnyPixel() => new(random.Next(world.ScreenWidth), random.Next(world.ScreenHeight));

        private void AfterFrame()
        {
            frames++;
            check.Meddle?.Invoke(world, frames);
            bool switching = manager.IsSwitching;
            if (switching)
            {
                // The menu being left still takes taps, and each one asks for the switch again
                // and starts it over; stuck means it does not end once the requests stop.
                bool requested = !wasSwitching || (manager.LeaveTimer > 0f && manager.LeaveTimer >= lastTimer1);
                sinceRequest = requested ? 0f : sinceRequest + world.DeltaTime;
                switchRunning += world.DeltaTime;
                run.Max("longest menu switch (ms)", (long)(switchRunning * 1000f));
                run.Max("longest menu switch after its last request (ms)", (long)(sinceRequest * 1000f));
                if (sinceRequest > check.StuckAfter && !stuckReported)
                {
                    stuckReported = true;
                    Fail($"a switch from {manager.CurrentMenu} to {manager.NextMenu} has run for {sinceRequest:F1} s since it was last asked for");
                }
            }
            else
            {
                if (wasSwitching)
                {
                    run.Count("menu shown: " + manager.NextMenu);
                    CheckShown(manager.NextMenu);
                    if (manager.NextMenu == Menu.game && !broken)
                    {
                        // The random hands' moves are held to the rules like any others.
                        var game = manager.MatchScene!.GetBehaviour<Game>()!;
                        referee = MatchReferee.Begin(run, game, $"launch {launch}, match {++matches}", world.Session().Settings.Record.points);
                    }
                }
                switchRunning = 0f;
                sinceRequest = 0f;
                stuckReported = false;
            }
            wasSwitching = switching;
            lastTimer1 = manager.LeaveTimer;
            if (referee != null)
            {
                if (!manager.MatchScene!.ActiveSelf)
                {
                    run.Count(referee.Over ? "matches finished" : "matches left unfinished");
                    referee = null;
                }
                else
                {
                    referee.Observe();
                }
            }

            if (world.Session().Settings.Record.points < 0)
            {
                Fail($"points went negative: {world.Session().Settings.Record.points}");
            }
            run.Max("most points", world.Session().Settings.Record.points);
            foreach (string line in scope.TakeConsoleLines())
            {
                Fail($"the game wrote \"{line}\"");
            }
            if (frames % check.FileCheckEvery == 0)
            {
                CheckFile("during play");
            }
        }

        // Between switches the menu switched to shows, alone, with the arrows and the quit
        // button it has.
        private void CheckShown(Menu menu)
        {
            var views = new (Menu Menu, SceneObject View)[]
            {
                (Menu.start, manager.Menus.Start!), (Menu.gameType, manager.Menus.MapType!), (Menu.gameSize, manager.Menus.MapSize!),
                (Menu.gameDifficulty, manager.Menus.Difficulty!), (Menu.playerNumber, manager.Menus.PlayerCount!),
                (Menu.game, manager.MatchScene!), (Menu.help, manager.Menus.Help!),
            };
            string on = string.Join(", ", views.Where(v => v.View.ActiveSelf).Select(v => v.Menu));
            if (on != menu.ToString())
            {
                Fail($"after the switch to {menu} these show: {on}");
                return;
            }
            bool back = menu is Menu.gameType or Menu.gameSize or Menu.gameDifficulty or Menu.playerNumber;
            if (manager.Menus.ArrowLeft!.ActiveSelf != back || manager.Menus.ArrowRight!.ActiveSelf != (menu == Menu.help)
                || manager.Menus.QuitButton!.ActiveSelf != (menu == Menu.start))
            {
                Fail($"in {menu}: back arrow {manager.Menus.ArrowLeft!.ActiveSelf}, help arrow {manager.Menus.ArrowRight!.ActiveSelf}, quit button {manager.Menus.QuitButton!.ActiveSelf}");
            }
        }

        // The file reads back, with the game's own reader, as the progress held in memory.
        private void CheckFile(string when)
        {
            run.Count("settings file reads");
            Settings saved;
            try
            {
                saved = SettingsFile.Read(File.ReadAllBytes(world.Session().Settings.SettingsPath!));
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Fail($"the settings file does not read {when}: {e.Message}");
                return;
            }
            var held = world.Session().Settings.Record;
            if (saved.points != held.points)
            {
                Fail($"the file holds {saved.points} points {when}, memory {held.points}");
            }
            foreach (var level in held.levels)
            {
                var stored = saved.levels.Find(l => l.type == level.type && l.size == level.size && l.difficulty == level.difficulty);
                if (stored == null || Level.IsOpen(stored.isOpened) != Level.IsOpen(level.isOpened))
                {
                    Fail(string.Create(CultureInfo.InvariantCulture,
                        $"level {level.type}/{level.size}/{level.difficulty} is {(Level.IsOpen(level.isOpened) ? "open" : "locked")} in memory but not so in the file {when}"));
                    return;
                }
            }
        }

        private void Fail(string message)
        {
            run.Fail($"launch {launch}, frame {frames} ({manager.CurrentMenu} -> {manager.NextMenu}): {message}");
            // One fault per run of the program; the next launch starts clean.
            broken = true;
        }
    }
}
