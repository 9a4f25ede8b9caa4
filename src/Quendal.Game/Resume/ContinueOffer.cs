using Quendal.Engine;
using Quendal.Rules.Saved;
using Quendal.Shared;

namespace Quendal.Resume;

/// <summary>
/// The start menu's "Continue" button and the line under it naming the match and its score:
/// shown while an unfinished match waits and the camera looks at the menu (not at the quit
/// question below it, whose view would catch the button's top).
/// </summary>
public sealed class ContinueOffer : Behaviour
{
    private SceneObject button = null!;
    private SceneObject summary = null!;

    /// <summary>The button, and the line under it naming the match.</summary>
    public SceneObject Button { get => button; init => button = value; }

    public SceneObject Summary { get => summary; init => summary = value; }

    // The match the summary was written for: the text is made once per match, not per frame. A
    // copy shares it, and the copied summary carries its text.
    private SavedMatch? shown;

    protected override void OnCopied(CopyMap copies)
    {
        button = copies.Of(button);
        summary = copies.Of(summary);
    }

    protected override void OnFrame()
    {
        var waiting = World.Session().Kept.Waiting;
        bool cameraAtMenu = World.MainCamera is not { } camera || camera.Owner.Position.Y > -1f;
        bool show = waiting != null && cameraAtMenu;
        if (waiting != null && !ReferenceEquals(waiting, shown))
        {
            shown = waiting;
            summary.Label!.Text = ResumeTexts.Summary(waiting);
        }
        if (button.ActiveSelf != show)
        {
            button.SetActive(show);
            summary.SetActive(show);
        }
    }
}
