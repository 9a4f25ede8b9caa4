using System.Numerics;
using Quendal.Engine;

namespace Quendal.Shared;

/// <summary>
/// Turns its object steadily about fixed world axes while nobody touches the screen, and with the
/// pointer while it is dragged. Records whether the pointer went far enough to count as a drag, so
/// that the menus can tell the release at the end of a drag from a tap.
/// </summary>
/// <remarks>
/// The axes are the world's: depth points away from the camera, up is up, across runs left to
/// right. "Clockwise" is as seen looking along the axis.
/// </remarks>
public sealed class ObjectRotation : Behaviour
{
    private bool aboutDepth;
    private bool aboutUp;
    private bool aboutAcross;
    private bool clockwiseAboutDepth;
    private bool clockwiseAboutUp;
    private bool clockwiseAboutAcross;
    private bool randomAxes;

    // Seconds until the random turn picks new axes.
    private float untilNewAxes;

    // Where the press was, and the pointer's axes a frame ago, for the drag.
    private Vector2 pressedAt;
    private float lastX;
    private float lastY;

    // 0 while pointed at, rising back to 1 over ResumeTime.
    private float pace = 1f;

    /// <summary>The axes the body turns about on its own, and which way.</summary>
    public bool AboutDepth { get => aboutDepth; init => aboutDepth = value; }
    public bool AboutUp { get => aboutUp; init => aboutUp = value; }
    public bool AboutAcross { get => aboutAcross; init => aboutAcross = value; }
    public bool ClockwiseAboutDepth { get => clockwiseAboutDepth; init => clockwiseAboutDepth = value; }
    public bool ClockwiseAboutUp { get => clockwiseAboutUp; init => clockwiseAboutUp = value; }
    public bool ClockwiseAboutAcross { get => clockwiseAboutAcross; init => clockwiseAboutAcross = value; }

    /// <summary>Degrees a second about each axis.</summary>
    public float DepthSpeed { get; init; } = 50f;
    public float UpSpeed { get; init; } = 50f;
    public float AcrossSpeed { get; init; } = 50f;

    /// <summary>Picks its axes and their ways at random, anew every <see cref="AxesPeriod"/> seconds.</summary>
    public bool RandomAxes { get => randomAxes; init => randomAxes = value; }

    public float AxesPeriod { get; init; } = 5f;

    /// <summary>Turns on its own whatever the pointer does, and never with it.</summary>
    public bool IgnoresPointer { get; init; }

    /// <summary>A drag across the screen turns it about the up axis; a drag up or down, about the across axis.</summary>
    public bool DragsSideways { get; init; }
    public bool DragsUpDown { get; init; }

    /// <summary>How strongly a drag turns it.</summary>
    public float DragSpeed { get; init; } = 50f;

    /// <summary>Seconds the automatic turn takes to come back to full speed once the pointer leaves; 0 resumes at once.</summary>
    public float ResumeTime { get; init; }

    /// <summary>The pointer, since it was pressed, went far enough to drag the body rather than tap it.</summary>
    public bool IsDragged { get; private set; }

    /// <summary>The resting pointer is over the body: the automatic turn stands still meanwhile.</summary>
    public bool IsPointedAt { get; private set; }

    /// <summary>
    /// Told every frame by whoever knows that the resting pointer is over the body, so that what
    /// the player aims at stays where it is.
    /// </summary>
    public void SetPointedAt(bool pointedAt) => IsPointedAt = pointedAt;

    /// <summary>Whether the release that comes ended a drag of the body; the drag is forgotten, so the next release is judged afresh.</summary>
    public bool TakeDrag()
    {
        bool dragged = IsDragged;
        IsDragged = false;
        return dragged;
    }

    /// <summary>From now on turns on its own about these axes only, never picking others (tests and pictures hold a body still or steady).</summary>
    public void TurnOnlyAbout(bool depth, bool up, bool across)
    {
        randomAxes = false;
        aboutDepth = depth;
        aboutUp = up;
        aboutAcross = across;
    }

    /// <summary>Seconds until the random turn picks new axes.</summary>
    public float UntilNewAxes => untilNewAxes;

    protected override void OnFirstFrame() => untilNewAxes = AxesPeriod;

    protected override void OnFrame()
    {
        bool pointerActive = Input.PointerHeld || Input.PointerPressed || Input.PointerReleased;
        if (!pointerActive || IgnoresPointer)
        {
            TurnAutomatically();
            return;
        }

        if (Input.PointerPressed)
        {
            pressedAt = Input.PointerPosition;
            return;
        }
        if (!Input.PointerHeld)
        {
            return;
        }

        float step = DeltaTime * DragSpeed;
        if (DragsSideways)
        {
            float a = Input.AxisX;
            float offsetX = MathF.Abs(lastX - a);
            if (a > lastX)
            {
                Owner.RotateWorld(new Vector3(0f, -offsetX * step, 0f));
            }
            else if (a < lastX)
            {
                Owner.RotateWorld(new Vector3(0f, offsetX * step, 0f));
            }
            lastX = -a;
        }
        if (DragsUpDown)
        {
            float b = Input.AxisY;
            float offsetY = MathF.Abs(lastY - b);
            if (b > lastY)
            {
                Owner.RotateWorld(new Vector3(offsetY * step, 0f, 0f));
            }
            else if (b < lastY)
            {
                Owner.RotateWorld(new Vector3(-offsetY * step, 0f, 0f));
            }
            lastY = -b;
        }

        float threshold = 3f * OneMillimetre();
        var position = Input.PointerPosition;
        if (MathF.Abs(position.X - pressedAt.X) > threshold || MathF.Abs(position.Y - pressedAt.Y) > threshold)
        {
            IsDragged = true;
        }
    }

    // The controller measures the screen once; a body in a world without one measures it itself.
    private float OneMillimetre()
    {
        var session = World.Session();
        return session.HasManager ? session.Manager.PixelsPerMillimetre : Input.PixelsPerMm;
    }

    private void TurnAutomatically()
    {
        if (World.FindService<Session>()?.Options.Current.ReducedMotion == true)
        {
            // With reduced motion a body turns only while it is dragged.
            return;
        }
        if (IsPointedAt && !IgnoresPointer)
        {
            // Held still, as while the pointer is pressed: the re-draw waits too.
            pace = 0f;
            return;
        }
        pace = ResumeTime > 0f ? MathF.Min(1f, pace + DeltaTime / ResumeTime) : 1f;
        // Smoothstep: the turn picks up gently instead of jumping to full speed.
        float dt = DeltaTime * pace * pace * (3f - 2f * pace);
        if (aboutDepth)
        {
            Owner.RotateWorld(clockwiseAboutDepth ? new Vector3(0, 0, -1) : new Vector3(0, 0, 1), DepthSpeed * dt);
        }
        if (aboutUp)
        {
            Owner.RotateWorld(clockwiseAboutUp ? new Vector3(0, 1, 0) : new Vector3(0, -1, 0), UpSpeed * dt);
        }
        if (aboutAcross)
        {
            Owner.RotateWorld(clockwiseAboutAcross ? new Vector3(1, 0, 0) : new Vector3(-1, 0, 0), AcrossSpeed * dt);
        }

        if (!randomAxes)
        {
            return;
        }
        if (untilNewAxes == AxesPeriod)
        {
            do
            {
                aboutDepth = World.Random.Range(0, 2) == 1;
                aboutUp = World.Random.Range(0, 2) == 1;
                aboutAcross = World.Random.Range(0, 2) == 1;
                clockwiseAboutDepth = World.Random.Range(0, 2) == 1;
                clockwiseAboutUp = World.Random.Range(0, 2) == 1;
                clockwiseAboutAcross = World.Random.Range(0, 2) == 1;
            }
            while (!aboutDepth && !aboutUp && !aboutAcross);
            untilNewAxes -= DeltaTime;
        }
        else if (untilNewAxes < 0f)
        {
            untilNewAxes = AxesPeriod;
        }
        else
        {
            untilNewAxes -= DeltaTime;
        }
    }
}
