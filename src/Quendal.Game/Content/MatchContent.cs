using System.Numerics;
using Quendal.Engine;
using Quendal.Match;
using Quendal.Shared;

namespace Quendal.Content;

/// <summary>
/// The match's part of the scene: the game scene object with its <see cref="Game"/>, the tilted
/// field that carries the board, the players' avatars and scores, the menu button and the leave
/// confirmation.
/// </summary>
/// <remarks>
/// The camera sits at the origin looking along +z, and the field rests about 117 units away. The
/// board lies in the field's x–y plane: the map is turned so that its rows run along world x and
/// its columns along world y, with the pieces' up towards the camera; the field is then tilted
/// back about x by <see cref="FieldTilt"/>, so the board is seen like a table from above. Moving
/// the field to (−px, −pz) therefore moves the line at (px, ·, pz) of the map towards the middle
/// of the view.
/// </remarks>
public static class MatchContent
{
    /// <summary>Tilt θ of the field about its own x axis, degrees: the top of the board recedes.</summary>
    public const float FieldTilt = 35f;

    /// <summary>
    /// Scale of the map under the field for a 17 × 17 board: with the shared camera's 40° view, it
    /// fills most of the height of a 16:9 window at rest and stays all in view at the closest zoom.
    /// Smaller boards get a larger scale (see <see cref="FieldCamera.LargestBoardScale"/>).
    /// </summary>
    public const float BoardScale = 3.4f;

    /// <summary>
    /// How far the players' column reaches into the window from its left edge, as a share of the
    /// window's height: a five-player column with three-digit scores, with a little room.
    /// </summary>
    public const float HudColumnShare = 0.32f;

    /// <summary>Distance from the camera of the players' column and the menu button.</summary>
    public const float HudDepth = SharedContent.OverlayDepth;

    // The players' column on the left, slot k from the top; name k, label k and avatar k share
    // slot k, and the computer's avatar (entry 5) shares slot 0 with the first label. The name
    // sits above the avatar and its score. The label's leading spaces are narrower than an
    // avatar, so the text starts just right of it.
    private const float ColumnAvatarX = -28.9f;
    private const float ColumnLabelX = -28.6f;
    private const float ColumnNameX = -29.9f;
    private const float ColumnTopY = 9.5f;
    private const float ColumnStep = 4.6f;
    private const float ScoreTextSize = 2f;
    private const float NameRise = 1.4f;
    private const float ScoreDrop = 0.8f;

    // The frame around the row of the player to move, relative to that row's score label; at the
    // avatars' depth, so that a spinning avatar never reaches past it on screen.
    private static readonly Vector3 TurnFrameOffset = new(0f, 0.8f, 0f);
    private static readonly Vector2 TurnFrameSize = new(9.2f, 4.5f);
    private const float TurnFrameX = -26.1f;

    public static Game Build(World world, SharedParts shared)
    {
        var manager = shared.Manager;
        var pool = shared.Pool;

        var gameScene = world.Create("GameScene");

        // ---- the field and the board ----
        var gameField = world.Create("GameField", gameScene);
        gameField.LocalRotation = MathX.Euler(FieldTilt, 0f, 0f);
        gameField.LocalPosition = new Vector3(0f, 2f, 210f);

        var map = world.Create("Map", gameField);
        map.LocalRotation = MathX.Euler(-90f, 0f, 0f);
        map.LocalScale = new Vector3(BoardScale);

        // A unit-square plate; the match stretches each copy to its board.
        var plate = SharedContent.MakePlate(world, shared.Templates, "plate", 1f, 1f, Palette.Plate);

        // ---- players: avatars and scores ----
        var players = world.Create("Players", gameScene);
        players.AddBehaviour(new ScreenAnchor { Edge = -1, Depth = HudDepth, DesignX = 0f });
        var playerMaterials = new List<Material>();
        var pointsColors = new List<Color32>();
        for (int i = 0; i < Palette.Players.Length; i++)
        {
            playerMaterials.Add(new Material("avatar " + Palette.PlayerNames[i], Palette.Players[i]) { Gloss = 0.55f, Emission = 0.12f });
            pointsColors.Add(ToColor32(Palette.Players[i]));
        }

        var avatarBodies = MatchHudContent.AvatarBodies();
        var avatars = new List<SceneObject>();
        var labels = new List<SceneObject>();
        var names = new List<SceneObject>();
        for (int k = 0; k < 5; k++)
        {
            avatars.Add(HumanAvatar(world, players, k, avatarBodies[k], playerMaterials[k]));
        }
        avatars.Add(ComputerAvatar(world, players));
        for (int k = 0; k < 5; k++)
        {
            var label = world.Create("Score " + k, players);
            label.LocalPosition = new Vector3(ColumnLabelX, SlotY(k) - ScoreDrop, HudDepth);
            label.Label = new TextLabel("   : 0", Palette.Text, ScoreTextSize) { Anchor = TextAnchor.Left };
            label.SetActive(false);
            labels.Add(label);
            names.Add(MatchHudContent.NameLabel(world, players, k, new Vector3(ColumnNameX, SlotY(k) + NameRise, HudDepth)));
        }
        var (turnFrame, turnEdge, turnGlow) = MatchHudContent.TurnFrame(
            world, players, new Vector3(TurnFrameX, SlotY(0) - ScoreDrop + TurnFrameOffset.Y, HudDepth + TurnFrameOffset.Z), TurnFrameSize);
        var turnLine = MatchHudContent.TurnLine(world, gameScene, HudDepth);
        // Every claimed block can carry its owner's shape.
        MatchHudContent.AddEmblems(world, pool.CubeTemplate);

        // ---- the menu button and the leave confirmation ----
        var menuButton = Button(world, gameScene, "ButtonMenu", "Menu", new Vector3(27f, 14.6f, HudDepth), new Vector3(6.4f, 2.4f, 0.6f), 1.4f);
        menuButton.AddBehaviour(new ScreenAnchor { Edge = 1, Depth = HudDepth, DesignX = 27f });

        var center = SharedContent.ConfirmationButtonsCenter;
        var question = world.Create("LeaveQuestion", gameScene);
        question.LocalPosition = center + new Vector3(0f, 5f, 0f);
        question.Label = new TextLabel("Leave the match?", Palette.Text, 2.6f);
        var yes = Button(world, gameScene, "ButtonYes", "Yes", center + new Vector3(-6.5f, -1.5f, 0f), new Vector3(9f, 3.6f, 1f), 2f);
        var no = Button(world, gameScene, "ButtonNo", "No", center + new Vector3(6.5f, -1.5f, 0f), new Vector3(9f, 3.6f, 1f), 2f);
        yes.SetActive(false);
        no.SetActive(false);

        var resultParts = MatchHudContent.ResultPanel(world, gameScene, HudDepth, avatarBodies, playerMaterials[0]);
        var help = MatchHelpContent.Build(world, gameScene, players, HudDepth);

        // ---- the match and its parts ----
        var markedWalls = new List<Material>();
        for (int i = 0; i < Palette.Players.Length; i++)
        {
            markedWalls.Add(new Material("last wall " + Palette.PlayerNames[i], Palette.Lighter(Palette.Players[i], 0.35f)) { Gloss = 0.6f, Emission = 0.55f });
        }

        var camera = gameScene.AddBehaviour(new FieldCamera
        {
            Field = gameField,
            Map = map,
            WheelZoomStep = 1.5f,
            LargestBoardScale = BoardScale,
            HudColumnShare = HudColumnShare,
        });
        var hud = gameScene.AddBehaviour(new MatchHud
        {
            Names = names,
            Scores = labels,
            TextColours = pointsColors,
            TurnLine = turnLine,
            TurnFrame = turnFrame,
            TurnFrameMaterial = turnEdge,
            TurnGlowMaterial = turnGlow,
            TurnFrameOffset = TurnFrameOffset,
        });
        var playerAvatars = gameScene.AddBehaviour(new PlayerAvatars
        {
            Objects = avatars,
            Materials = playerMaterials,
            Bodies = avatarBodies,
        });
        var leave = gameScene.AddBehaviour(new LeaveDialog
        {
            MenuButton = menuButton,
            YesButton = yes,
            NoButton = no,
        });
        var result = gameScene.AddBehaviour(new ResultPanel
        {
            Panel = resultParts.Panel,
            Plate = resultParts.Plate,
            LowerPart = resultParts.LowerPart,
            RowStep = MatchHudContent.ResultRowStep,
            Headline = resultParts.Headline,
            SharedBy = resultParts.SharedBy,
            Points = resultParts.Points,
            Rows = resultParts.Rows,
            PlayAgainButton = resultParts.PlayAgain,
            MenuButton = resultParts.Menu,
            MatchMenuButton = menuButton,
            TextColours = pointsColors,
            Materials = playerMaterials,
            Avatars = playerAvatars,
        });

        var game = gameScene.AddBehaviour(new Game
        {
            Camera = camera,
            Hud = hud,
            Avatars = playerAvatars,
            Leave = leave,
            Result = result,
            Map = map,
            Plate = plate,
            MarkerMaterial = pool.Trigger1Template.Renderer!.SharedMaterial,
            FixedWallMaterial = pool.Wall1Template.Renderer!.SharedMaterial,
            HighlightMaterial = new Material("marker under the pointer", Palette.MarkerHover) { Emission = 0.6f },
            LastWallMaterials = markedWalls,
            PlateMargin = 1.2f,
            MarkerHeight = SharedContent.MatchMarkerTop - SharedContent.MatchMarkerThickness * 0.5f,
            HorizontalMarkerScale = MarkerScale(SharedContent.Trigger1Size),
            VerticalMarkerScale = MarkerScale(SharedContent.Trigger2Size),
            HintButton = help.HintButton,
            UndoButton = help.UndoButton,
            AssistedLabel = help.Assisted,
            HelpQuestion = help.Question,
            HelpYesButton = help.YesButton,
            HelpNoButton = help.NoButton,
            HintMaterial = help.HintMaterial,
        });

        manager.AttachMatch(gameScene);
        gameScene.SetActive(false);
        return game;
    }

    // Shapes the pool's marker piece into the match's bar: thin, a little wider across its line.
    private static Vector3 MarkerScale(Vector3 piece)
    {
        float thin = SharedContent.MatchMarkerThickness / piece.Y;
        return piece.X < piece.Z
            ? new Vector3(SharedContent.MatchMarkerWidth / piece.X, thin, 1f)
            : new Vector3(1f, thin, SharedContent.MatchMarkerWidth / piece.Z);
    }

    private static float SlotY(int slot) => ColumnTopY - ColumnStep * slot;

    private static Vector3 AvatarPlace(int slot) => new(ColumnAvatarX, SlotY(slot) - ScoreDrop + 0.15f, HudDepth);

    // A piece in the player's colour; the match gives it the shape of that colour.
    private static SceneObject HumanAvatar(World world, SceneObject parent, int slot, Mesh body, Material material)
    {
        var avatar = world.Create("Avatar " + slot, parent);
        avatar.LocalPosition = AvatarPlace(slot);
        avatar.Renderer = new MeshRenderer(body, material);
        MatchHudContent.AddAvatarParts(world, avatar);
        avatar.SetActive(false);
        return avatar;
    }

    // The computer: a block in its own colour with two lit eyes that go round as it spins.
    private static SceneObject ComputerAvatar(World world, SceneObject parent)
    {
        var avatar = world.Create("Avatar computer", parent);
        avatar.LocalPosition = AvatarPlace(0);
        avatar.Renderer = new MeshRenderer(
            new Mesh("computer", MeshShape.Box, new Vector3(1.7f, 1.7f, 1.7f)),
            new Material("computer", Palette.Players[3]) { Gloss = 0.55f, Emission = 0.12f });
        var eyeMaterial = new Material("eye", Palette.Text) { Emission = 0.9f };
        foreach (float side in new[] { -0.38f, 0.38f })
        {
            var eye = world.Create("Eye", avatar);
            eye.LocalPosition = new Vector3(side, 0.2f, -0.86f);
            eye.Renderer = new MeshRenderer(new Mesh("eye", MeshShape.Box, new Vector3(0.3f, 0.36f, 0.06f)), eyeMaterial);
        }
        avatar.SetActive(false);
        return avatar;
    }

    internal static SceneObject Button(World world, SceneObject parent, string name, string text, Vector3 position, Vector3 size, float textSize)
    {
        var button = world.Create(name, parent);
        button.LocalPosition = position;
        button.Renderer = new MeshRenderer(
            new Mesh(name, MeshShape.Box, size),
            new Material(name, Palette.Plate) { Gloss = 0.4f, Emission = 0.1f });
        button.Collider = new BoxCollider(size);
        var caption = world.Create(name + " text", button);
        caption.LocalPosition = new Vector3(0f, 0f, -size.Z * 0.5f - 0.05f);
        caption.Label = new TextLabel(text, Palette.Text, textSize);
        return button;
    }

    private static Color32 ToColor32(Vector4 c) =>
        new(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));

    private static byte ToByte(float v) => (byte)MathF.Round(MathX.Clamp01(v) * 255f);
}
