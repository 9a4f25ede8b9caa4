using System.Numerics;
using Quendal.Engine;
using Quendal.Shared;

namespace Quendal.Menus;

/// <summary>
/// A menu of six choices shown as previews on the faces of a turnable cube: map types, sizes or
/// levels. The face under the resting pointer is named; a tap chooses the face that was under the
/// press; the back arrow, or Escape, goes one menu back.
/// </summary>
public abstract class SelectionMenu : TapMenu
{
    private SceneObject backArrow = null!;
    private SceneObject[] previews = [];
    private SceneObject? basePlane;
    private SceneObject? nameLine;
    private SceneObject? priceLine;
    private PreviewPicks? picks;

    /// <summary>The arrow back to the menu before; Escape stands for it.</summary>
    public SceneObject BackArrow { get => backArrow; init => backArrow = value; }

    /// <summary>The six preview objects; preview i shows choice i + 1 and carries the collider a tap must hit.</summary>
    public IReadOnlyList<SceneObject> Previews { get => previews; init => previews = [.. value]; }

    /// <summary>Template of the base plane put under every preview; may be unset.</summary>
    public SceneObject? BasePlane { get => basePlane; init => basePlane = value; }

    /// <summary>Labels naming the face under the pointer, and what choosing it takes.</summary>
    public SceneObject? NameLine { get => nameLine; init => nameLine = value; }

    public SceneObject? PriceLine { get => priceLine; init => priceLine = value; }

    private PreviewPicks Picks => picks ??= new PreviewPicks(Owner, previews, TurningBody!.GetBehaviourInChildren<ObjectRotation>()!,
        nameLine, priceLine, Describe);

    protected override SceneObject? EscapeControl => backArrow;

    /// <summary>Builds the six previews afresh; the menu switch calls it each time the menu is entered.</summary>
    public void Init()
    {
        Picks.Reset();
        Session.Pool.ReleaseAll();
        for (int i = 0; i < previews.Length; i++)
        {
            DrawMap(previews[i], (byte)(i + 1), BoardPreview.PreviewPositions[i], BoardPreview.PreviewRotations[i]);
        }
    }

    /// <summary>Builds the preview of one choice (1 to 6) under its object, then places the object.</summary>
    protected abstract void DrawMap(SceneObject map, byte choice, Vector3 position, Quaternion rotation);

    /// <summary>Name and price line of choice 1 to 6, shown while the pointer rests on its face.</summary>
    protected abstract (string Name, string Price) Describe(int choice);

    /// <summary>The choice (1 to 6) a preview shows; 0 for any other object.</summary>
    protected int ChoiceOf(SceneObject hit) => Array.IndexOf(previews, hit) + 1;

    protected override void BeforeTaps() => Picks.Track(World);

    // The face under the press: the cube may have turned another under the pointer since.
    protected override SceneObject? TapTarget() => Picks.TapTarget(World);

    protected override void DragEnded() => Picks.ForgetPress();

    protected override void Tapped() => Picks.Show();

    protected override void OnCopied(CopyMap copies)
    {
        base.OnCopied(copies);
        backArrow = copies.Of(backArrow);
        previews = copies.ArrayOf(previews);
        basePlane = copies.Of(basePlane);
        nameLine = copies.Of(nameLine);
        priceLine = copies.Of(priceLine);
        // Made again for the copy's own faces and labels when first wanted.
        picks = null;
    }
}
