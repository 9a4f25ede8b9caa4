using System.Numerics;
using Quendal.Content;
using Quendal.Engine;

namespace Quendal.Resume;

/// <summary>The "Continue" button of the start menu, below the turning cube, and the line under it.</summary>
public static class ContinueContent
{
    /// <summary>Builds the offer under <paramref name="menuStart"/>, centred at <paramref name="at"/>; returns the button.</summary>
    public static SceneObject Build(World world, SceneObject menuStart, Vector3 at)
    {
        var offer = world.Create("continueOffer", menuStart);
        offer.Position = at;

        var material = new Material("button continue", Palette.Darker(Palette.Green, 0.4f)) { Gloss = 0.35f, Emission = 0.12f };
        var button = world.Create("continueMenuObject", offer);
        button.Renderer = new MeshRenderer(Mesh.Box("continueMenuObject", new Vector3(12.5f, 3.5f, 0.8f)), material);
        button.Collider = new BoxCollider(new Vector3(12.5f, 3.5f, 1f));
        var caption = world.Create("label", button);
        caption.LocalPosition = new Vector3(0f, 0f, -0.7f);
        caption.Label = new TextLabel(ResumeTexts.Caption, Palette.Text, 1.75f);

        var summary = world.Create("continueSummary", offer);
        summary.LocalPosition = new Vector3(0f, -3.1f, 0f);
        summary.Label = new TextLabel("", Palette.TextDim, 1.2f);

        button.SetActive(false);
        summary.SetActive(false);
        offer.AddBehaviour(new ContinueOffer { Button = button, Summary = summary });
        return button;
    }
}
