using System.Numerics;
using Quendal.Engine;

namespace Quendal.Shared;

/// <summary>
/// Turns its object steadily about fixed world axes while nobody touches the screen, and with the
/// pointer while it is dragged. Records whether the pointer went far enough to count as a drag, so
/// that the menus can tell the release at the end of a drag from a tap.
/// </summary>
/// <remarks>The flag letters do not follow the axes: X turns about depth, Z about width.</remarks>
public sealed class ObjectRotation : Behaviour
{
    public bool rotateX;
    public bool rotateY;
    public bool rotateZ;
    public bool clockwiseX;
    public bool clockwiseY;
    public bool clockwiseZ;
    public float rotationSpeedX = 50f;
    public float rotationSpeedY = 50f;
    public float rotationSpeedZ = 50f;
    public bool randomRotation;
    public float time = 5f;
    public bool ignoreClickTap;
    public float timer;
    public bool manualRotationX;
    public bool manualRotationY;
    public Vector3 tapCoordinates;
    public float offsetX;
    public float offsetY;
    public float lastX;
    public float lastY;
    public float manualRotationSpeed = 50f;
    public bool isMovingPhrase;

    /// <summary>
    /// Set every frame by whoever knows that the resting pointer is over the body: the automatic
    /// turn then stands still, so that what the player aims at stays where it is.
    /// </summary>
    public bool isPointedAt;

    /// <summary>Seconds the automatic turn takes to come back to full speed once the pointer leaves; 0 resumes at once.</summary>
    public float resumeTime;

    // 0 while pointed at, rising back to 1 over resumeTime.
    private float pace = 1f;

    protected override void OnFirstFrame() => timer = time;

    protected override void OnFrame()
    {
        bool pointerActive = Input.PointerHeld || Input.PointerPressed || Input.PointerReleased;
        if (!pointerActive || ignoreClickTap)
        {
            TurnAutomatically();
            return;
        }

        if (Input.PointerPressed)
        {
            tapCoordinates = new Vector3(Input.PointerPosition, 0f);
            offsetX = 0f;
            offsetY = 0f;
            return;
        }
        if (!Input.PointerHeld)
        {
            return;
        }

        float step = DeltaTime * manualRotationSpeed;
        if (manualRotationX)
        {
            float a = Input.AxisX;
            offsetX = MathF.Abs(lastX - a);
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
        if (manualRotationY)
        {
            float b = Input.AxisY;
            offsetY = MathF.Abs(lastY - b);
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
        if (MathF.Abs(position.X - tapCoordinates.X) > threshold || MathF.Abs(position.Y - tapCoordinates.Y) > threshold)
        {
            isMovingPhrase = true;
        }
    }

    // The controller measures the screen once; a body in a world without one measures it itself.
    private float OneMillimetre()
    {
        var session = World.Session();
        return session.HasManager ? session.Manager.oneMM : Input.PixelsPerMm;
    }

    private void TurnAutomatically()
    {
        if (World.FindService<Session>()?.Options.Current.ReducedMotion == true)
        {
            // With reduced motion a body turns only while it is dragged.
            return;
        }
        if (isPointedAt && !ignoreClickTap)
        {
            // Held still, as while the pointer is pressed: the re-draw waits too.
            pace = 0f;
            return;
        }
        pace = resumeTime > 0f ? MathF.Min(1f, pace + DeltaTime / resumeTime) : 1f;
        // Smoothstep: the turn picks up gently instead of jumping to full speed.
        float dt = DeltaTime * pace * pace * (3f - 2f * pace);
        if (rotateX)
        {
            Owner.RotateWorld(clockwiseX ? new Vector3(0, 0, -1) : new Vector3(0, 0, 1), rotationSpeedX * dt);
        }
        if (rotateY)
        {
            Owner.RotateWorld(clockwiseY ? new Vector3(0, 1, 0) : new Vector3(0, -1, 0), rotationSpeedY * dt);
        }
        if (rotateZ)
        {
            Owner.RotateWorld(clockwiseZ ? new Vector3(1, 0, 0) : new Vector3(-1, 0, 0), rotationSpeedZ * dt);
        }

        if (!randomRotation)
        {
            return;
        }
        if (timer == time)
        {
            do
            {
                rotateX = World.Random.Range(0, 2) == 1;
                rotateY = World.Random.Range(0, 2) == 1;
                rotateZ = World.Random.Range(0, 2) == 1;
                clockwiseX = World.Random.Range(0, 2) == 1;
                clockwiseY = World.Random.Range(0, 2) == 1;
                clockwiseZ = World.Random.Range(0, 2) == 1;
            }
            while (!rotateX && !rotateY && !rotateZ);
            timer -= DeltaTime;
        }
        else if (timer < 0f)
        {
            timer = time;
        }
        else
        {
            timer -= DeltaTime;
        }
    }
}
