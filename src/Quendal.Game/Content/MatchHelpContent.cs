using System.Numerics;
using Quendal.Engine;

namespace Quendal.Content;

/// <summary>
/// The match's help: the Hint and Undo buttons and the word "assisted" under the players'
/// column, clear of the board, and the question asked before the first help in the middle.
/// </summary>
public static class MatchHelpContent
{
    /// <summary>The question before the first help against the computer.</summary>
    public const string Question = "Hints and take-backs: this match then earns 1 point. Go on?";

    // Under the players' column, inside its width, so the board's fit keeps clear of them.
    private const float ButtonsY = -13.4f;
    private static readonly Vector3 ButtonSize = new(5.2f, 2.4f, 0.6f);

    /// <summary>The help's buttons, the word, the question and its answers, and the hinted marker's look.</summary>
    public sealed record HelpParts(
        SceneObject HintButton, SceneObject UndoButton, SceneObject Assisted, SceneObject Question, SceneObject YesButton, SceneObject NoButton,
        Material HintMaterial);

    public static HelpParts Build(World world, SceneObject gameScene, SceneObject column, float depth)
    {
        var hint = MatchContent.Button(world, column, "ButtonHint", "Hint", new Vector3(-28.9f, ButtonsY, depth), ButtonSize, 1.3f);
        var undo = MatchContent.Button(world, column, "ButtonUndo", "Undo", new Vector3(-23.3f, ButtonsY, depth), ButtonSize, 1.3f);

        var assisted = world.Create("Assisted", column);
        assisted.LocalPosition = new Vector3(-31.4f, ButtonsY + 2.5f, depth);
        assisted.Label = new TextLabel("assisted", Palette.TextDim, 1.2f) { Anchor = TextAnchor.Left };
        assisted.SetActive(false);

        var panel = world.Create("HelpQuestion", gameScene);
        panel.LocalPosition = new Vector3(0f, 0f, depth - 4f);
        var plate = world.Create("HelpPlate", panel);
        plate.LocalPosition = new Vector3(0f, 0f, 0.6f);
        plate.Renderer = new MeshRenderer(
            new Mesh("help plate", MeshShape.Box, new Vector3(30f, 11f, 0.6f)),
            new Material("help plate", new Vector4(Palette.Plate.X, Palette.Plate.Y, Palette.Plate.Z, 0.94f)) { Gloss = 0.3f, Emission = 0.12f })
        { CastsShadow = false };
        // Catches clicks so that they never reach the board behind it.
        plate.Collider = new BoxCollider(plate.Renderer.Mesh.Size);
        var text = world.Create("HelpQuestionText", panel);
        text.LocalPosition = new Vector3(0f, 2.4f, 0f);
        // Broken where it reads best, so it fits the narrowest window.
        text.Label = new TextLabel(Question.Replace(" this match", "\nthis match", StringComparison.Ordinal), Palette.Text, 1.5f);
        var yes = MatchContent.Button(world, panel, "ButtonHelpYes", "Yes", new Vector3(-5f, -2.6f, -0.2f), new Vector3(8f, 3f, 0.6f), 1.6f);
        var no = MatchContent.Button(world, panel, "ButtonHelpNo", "No", new Vector3(5f, -2.6f, -0.2f), new Vector3(8f, 3f, 0.6f), 1.6f);
        // Answers stand out from the plate they sit on.
        var answer = new Material("help answer", Palette.Lighter(Palette.Plate, 0.18f)) { Gloss = 0.4f, Emission = 0.15f };
        yes.Renderer!.SharedMaterial = answer;
        no.Renderer!.SharedMaterial = answer;
        panel.SetActive(false);

        return new HelpParts(hint, undo, assisted, panel, yes, no, new Material("hinted marker", Palette.MarkerHint) { Emission = 1f });
    }
}
