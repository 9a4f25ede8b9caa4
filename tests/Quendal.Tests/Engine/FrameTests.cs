/*
 * Pins down when World runs the behaviour hooks, in what order, and that a steady frame allocates
 * no memory. Most of the hook tests attach Probes that write to one shared Journal, step the
 * world, and compare the journal with the expected sequence. Within a step, pending first-frame
 * hooks run before the frame hooks, while creation hooks run outside these phases, as soon as an
 * object is active. The allocation test instead builds a busy scene, warms it up and measures 600
 * further steps.
 */
using System.Numerics;
using Quendal.Engine;
using Quendal.Tests.Support;

namespace Quendal.Tests.Engine;

public class FrameTests
{
    /// <summary>A log that copies of a probe still share (a copy gets lists of its own).</summary>
    private sealed class Journal : List<string>;

    /// <summary>Writes every hook it receives into a shared log.</summary>
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Has to be set in the initializer, because AddBehaviour on an active object runs OnCreate
        /// at once and that already writes here.
        /// </summary>
        public required Journal Log;
        public string Id = "";
        /// <summary>
        /// Runs after the frame entry is logged, so whatever it triggers appears behind that entry.
        /// </summary>
        public Action<Probe>? OnFrameDo;

        protected override void OnCreate() => Log.Add(Id + " create");
        protected override void OnFirstFrame() => Log.Add(Id + " first");

        protected override void OnFrame()
        {
            Log.Add(Id + " frame");
            OnFrameDo?.Invoke(this);
        }

        protected override void OnQuit() => Log.Add(Id + " quit");
    }

    /// <summary>
    /// Id defaults to the object's name; pass one to tell two probes on the same object apart.
    /// </summary>
    private static Probe Attach(SceneObject o, Journal log, string? id = null) =>
        o.AddBehaviour(new Probe { Log = log, Id = id ?? o.Name });

    /// <summary>
    /// Empties the journal after copying it, so the next comparison covers just what happened since
    /// this call.
    /// </summary>
    private static List<string> Take(Journal log)
    {
        var copy = log.ToList();
        log.Clear();
        return copy;
    }

    [Fact]
    public void Creation_runs_at_once_or_on_first_activation_and_each_hook_once_in_its_phase()
    {
        var world = new World();
        var driver = new FrameDriver(world);
        var log = new Journal();
        Attach(world.Create("a"), log);
        var sleeper = world.Create("p");
        sleeper.SetActive(false);
        var b = world.Create("b", sleeper);
        Attach(b, log);
        // The probe on b has not been created: b itself is switched on, but its parent is not.
        Assert.Equal(["a create"], Take(log));

        driver.Step();
        Assert.Equal(["a first", "a frame"], Take(log));

        sleeper.SetActive(true);
        Assert.Equal(["b create"], Take(log));

        driver.Step();
        // The first-frame hook of b comes before the frame hook of a, which shows that the
        // first-frame phase is finished for the whole world before the frame phase starts.
        Assert.Equal(["b first", "a frame", "b frame"], Take(log));

        // Switching off and on again neither creates nor starts anew.
        sleeper.SetActive(false);
        driver.Step();
        sleeper.SetActive(true);
        driver.Step();
        // The step with p off gives one entry, the step with p on again gives two, and there is no
        // second create or first for b.
        Assert.Equal(["a frame", "a frame", "b frame"], Take(log));
    }

    [Fact]
    public void Objects_that_become_active_by_copy_or_by_leaving_an_inactive_parent_are_created_at_once()
    {
        var world = new World();
        var log = new Journal();
        var template = world.Create("t");
        Attach(template, log);
        log.Clear();

        world.Copy(template);
        // The copy writes to the same journal as its template and is created inside Copy, without
        // a step.
        Assert.Equal(["t create"], Take(log));

        var shelf = world.Create("shelf");
        shelf.SetActive(false);
        var o = world.Create("o", shelf);
        Attach(o, log);
        Assert.Empty(log);
        // The object's own switch was on all along, so leaving the shelf is enough to make it
        // active and run its creation hook.
        o.SetParent(null);
        Assert.Equal(["o create"], Take(log));
    }

    [Fact]
    public void Frame_hooks_run_parent_before_children_and_siblings_in_the_order_added()
    {
        var world = new World();
        var log = new Journal();
        var r1 = world.Create("r1");
        var r2 = world.Create("r2");
        var c1 = world.Create("c1", r1);
        var c2 = world.Create("c2", r1);
        var g = world.Create("g", c1);
        var moved = world.Create("m");
        // Attached in an order unlike the hierarchy, so the expected sequence can come only from
        // parents and siblings and not from the order of attaching.
        foreach (var o in new[] { g, c2, r2, c1, r1, moved })
        {
            Attach(o, log);
        }
        Attach(c1, log, "c1b");
        moved.SetParent(r1); // now the last child of r1
        // Uses up the first-frame hooks, so that the step under test logs frame hooks alone.
        world.Step(0.1f);
        log.Clear();

        world.Step(0.1f);

        Assert.Equal(["r1 frame", "c1 frame", "c1b frame", "g frame", "c2 frame", "m frame", "r2 frame"], log);
    }

    [Fact]
    public void Inactive_objects_are_skipped_even_when_switched_off_earlier_in_the_same_frame()
    {
        var world = new World();
        var log = new Journal();
        var a = world.Create("a");
        var b = world.Create("b");
        var c = world.Create("c", b);
        // The probe on a runs before b and c, so b is already off when its turn comes in the same
        // frame, and c goes with it. Their first-frame hooks have run by then, as that phase comes
        // earlier.
        Attach(a, log).OnFrameDo = _ => b.SetActive(false);
        Attach(b, log);
        Attach(c, log);
        log.Clear();

        world.Step(0.1f);
        world.Step(0.1f);

        Assert.Equal(["a first", "b first", "c first", "a frame", "a frame"], log);
    }

    [Fact]
    public void An_object_made_or_switched_on_during_a_frame_starts_in_the_next_one()
    {
        var world = new World();
        var log = new Journal();
        var spawner = world.Create("s");
        var waiting = world.Create("w");
        Attach(waiting, log);
        // Created while active and switched off afterwards, so switching it on later logs no
        // second create.
        waiting.SetActive(false);
        int frame = 0;
        Attach(spawner, log).OnFrameDo = p =>
        {
            // Acts in the second step, when the spawner's own first-frame entry is already out of
            // the way.
            if (++frame == 2)
            {
                Attach(world.Create("n"), log);
                waiting.SetActive(true);
            }
        };
        world.Step(0.1f);
        log.Clear();

        world.Step(0.1f);
        // The new object is created within the frame, but neither it nor the one switched on gets
        // a first or frame hook until the next step.
        Assert.Equal(["s frame", "n create"], Take(log));

        world.Step(0.1f);
        Assert.Equal(["w first", "n first", "s frame", "w frame", "n frame"], Take(log));
    }

    [Fact]
    public void The_quit_notice_goes_once_to_the_behaviours_of_active_objects()
    {
        var world = new World();
        var log = new Journal();
        Attach(world.Create("a"), log);
        var off = world.Create("off");
        Attach(off, log);
        off.SetActive(false);
        log.Clear();

        // Three calls by two routes must still give one notice. No step has run, so the notice
        // does not depend on a behaviour having had its first frame.
        world.Quit();
        world.NotifyQuit();
        world.Quit();

        Assert.True(world.QuitRequested);
        Assert.Equal(["a quit"], log);
    }

    private sealed class Spinner : Behaviour
    {
        public float Speed = 90f;

        protected override void OnFrame() => Owner.RotateWorld(Vector3.UnitY, Speed * DeltaTime);
    }

    /// <summary>Looks under the pointer and up names and behaviours every frame, as menus do.</summary>
    private sealed class Watcher : Behaviour
    {
        public SceneObject? Seen;
        public SceneObject? Found;
        /// <summary>
        /// Kept between frames and cleared before use, so its storage is reused instead of being
        /// allocated again.
        /// </summary>
        public readonly List<SceneObject> All = new(4);
        public Spinner? Spinner;
        public Watcher? OnBoard = null!;

        protected override void OnFrame()
        {
            Seen = World.RaycastObject(Input.PointerPosition);
            Found = World.FindActive("box 299");
            All.Clear();
            World.FindAllActive("box 3", All);
            // Relies on the order of creation in the test: the camera is root 0 and the board root
            // 1.
            var board = World.Roots[1];
            Spinner = board.GetBehaviourInChildren<Spinner>();
            // Not there: the whole board is searched.
            OnBoard = board.GetBehaviourInChildren<Watcher>();
        }
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var world = new World();
        var cam = world.Create("camera");
        cam.Camera = new Camera(cam);
        cam.LocalPosition = new Vector3(0, 5, -30);
        world.MainCamera = cam.Camera;
        var mesh = Mesh.Box("box", Vector3.One);
        var mat = new Material("m", Vector4.One);
        var board = world.Create("board");
        for (int i = 0; i < 300; i++)
        {
            var box = world.Create("box " + i, i % 3 == 0 ? board : null);
            // Lays the boxes out in 15 rows of 20, with x from -10 to 9 and y from 0 to 14. The
            // division i / 20 is on integers, so box 150 lands at (0, 7, 0).
            box.LocalPosition = new Vector3(i % 20 - 10, i / 20, 0);
            box.Renderer = new MeshRenderer(mesh, mat);
            box.Collider = new BoxCollider(Vector3.One);
        }
        board.AddBehaviour<Spinner>();
        var watcher = world.Create("watcher").AddBehaviour<Watcher>();
        world.Create("pulse", board);
        // The last key lies a million seconds ahead, so the clip is still playing throughout the
        // measured frames. The timed destroy below stays pending in the same way, which brings
        // both kinds of work into the measurement.
        board.Animator.Add(new AnimationClip("pulse").Add(new Track(TrackProperty.LocalScale,
            [AnimationClip.Key(0, Vector3.One), AnimationClip.Key(1e6f, new Vector3(2, 2, 2))], childPath: "pulse")));
        board.PlayClip("pulse");
        world.Destroy(world.Create("late"), 1e6f);
        var driver = new FrameDriver(world);
        // Box 150 sits on the Y axis about which the board spins, so turning does not carry it
        // away from the pointer.
        driver.MoveTo(world.MainCamera.WorldToScreen(world.FindActive("box 150")!.Position));
        // Warm-up: the first-frame hooks and the first growth of the watcher's list must be over
        // before counting starts.
        driver.Frames(10);

        long before = ThreadAllocations.Now();
        for (int i = 0; i < 600; i++)
        {
            driver.Step();
        }
        // Taken before the assertions, so that memory they use is not counted.
        long allocated = ThreadAllocations.Now() - before;

        Assert.Equal(0, allocated);
        Assert.NotNull(watcher.Seen);
        Assert.NotNull(watcher.Found);
        // Names match as a whole: box 30 or box 31 must not turn up in a search for box 3.
        Assert.Single(watcher.All);
        Assert.NotNull(watcher.Spinner);
        Assert.Null(watcher.OnBoard);
    }
}
