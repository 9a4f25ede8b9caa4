using System.Numerics;
using Quendal.Engine;
using Quendal.Options;
using Quendal.Resume;
using Quendal.Scripts;
using static Quendal.Engine.AnimationClip;

namespace Quendal.Content;

/// <summary>What the menu builder made, for tests and tools that want to reach it by name.</summary>
public sealed class MenuParts
{
    public required SceneObject Scene { get; init; }
    public required SceneObject MenuStart { get; init; }
    public required SceneObject MenuGameType { get; init; }
    public required SceneObject MenuGameSize { get; init; }
    public required SceneObject MenuGameDifficulty { get; init; }
    public required SceneObject MenuPlayerNumber { get; init; }
    public required SceneObject MenuHelp { get; init; }
    public required SceneObject ArrowLeft { get; init; }
    public required SceneObject ArrowRight { get; init; }
    public required StartMenu Start { get; init; }
    public required GameTypeMenu GameType { get; init; }
    public required GameSizeMenu GameSize { get; init; }
    public required GameDifficultyMenu GameDifficulty { get; init; }
    public required PlayerNumberMenu PlayerNumber { get; init; }
    public required HelpMenu Help { get; init; }
    public required SoundControl Sound { get; init; }
    public required SceneObject Speaker { get; init; }
    public required SceneObject PrivacyControl { get; init; }
    public required PrivacyPanel Privacy { get; init; }
    public required SceneObject OptionsGear { get; init; }
    public required OptionsPanel Options { get; init; }
    public required Material SpeakerOn { get; init; }
    public required Material SpeakerOff { get; init; }
    public required Material MarkerGreen { get; init; }
    public required Material MarkerRed { get; init; }
    public required Material DigitGreen { get; init; }
    public required Material DigitRed { get; init; }
}

/// <summary>
/// The menu scene: the turning decor, the start menu with its pyramids and ring, the three cubes
/// of previews, the player-count panels, the help screen, the arrows, the speaker and the privacy
/// control. Every menu faces the camera, which looks along +z from the origin.
/// </summary>
public static class MenuContent
{
    /// <summary>Centre of every menu: far enough that a turning cube of previews fits the view.</summary>
    public static readonly Vector3 MenuCenter = new(0f, 0f, 68f);

    /// <summary>Where the cubes of previews turn, a little below the centre to leave room for the heading.</summary>
    public static readonly Vector3 BodyCenter = MenuCenter + new Vector3(0f, -0.8f, 0f);

    private static readonly Vector3 TopPyramidRest = new(0f, 10.5f, 0f);
    private static readonly Vector3 TopPyramidAway = new(0f, 40f, 0f);
    private static readonly Vector3 BottomPyramidRest = new(0f, -10.5f, 0f);
    private static readonly Vector3 BottomPyramidAway = new(0f, -40f, 0f);
    private static readonly Vector3 Tiny = new(0.01f);

    /// <summary>Where the name of the face under the pointer shows, local to its menu.</summary>
    public static readonly Vector3 PickNamePosition = new(0f, -10.3f, -28f);

    public const string HelpTitle = "How to play";

    /// <summary>The help screen, one line per label.</summary>
    public static readonly string[] HelpLines =
    {
        "Take turns placing one wall on an open line between two dots.",
        "Close the fourth side of a cell and it is yours - and you move again.",
        "When every cell is taken, whoever holds the most cells wins.",
        "",
        "Single player: you against the computer, at difficulty 1 to 6.",
        "Multiplayer: two to five players share one screen and take turns.",
        "",
        "Every finished match earns points; a won single-player match earns the most.",
        "Spend points to open bigger maps and harder levels: red ones are still locked.",
        "",
        "Tap or click to choose and to place a wall. Drag to pan the board,",
        "pinch or turn the mouse wheel to zoom, drag a turning cube to spin it.",
        "Escape goes back; in the start menu it asks whether to quit.",
    };

    public static MenuParts Build(World world, SharedParts shared)
    {
        var gm = shared.Manager;

        // ---- materials ----
        var text = Palette.Text;
        var buttonSingle = Glow("button single", Palette.Darker(Palette.Players[0], 0.45f));
        var buttonMulti = Glow("button multi", Palette.Darker(Palette.Players[1], 0.45f));
        var buttonHelp = Glow("button help", Palette.Lighter(Palette.Plate, 0.18f));
        var buttonQuit = Glow("button quit", Palette.Darker(Palette.Red, 0.45f));
        var buttonYes = Glow("button yes", Palette.Darker(Palette.Green, 0.35f));
        var buttonNo = Glow("button no", Palette.Lighter(Palette.Plate, 0.18f));
        var arrowMaterial = Glow("arrow", Palette.Lighter(Palette.MarkerHover, 0.1f), 0.35f);
        var markerGreen = new Material("marker green", Palette.Green) { Emission = 0.35f };
        var markerRed = new Material("marker red", Palette.Red) { Emission = 0.35f };
        var previewWall = new Material("preview wall", Palette.Wall) { Gloss = 0.3f };
        var digitGreen = new Material("digit green", Palette.Green) { Gloss = 0.35f, Emission = 0.12f };
        var digitRed = new Material("digit red", Palette.Red) { Gloss = 0.35f, Emission = 0.12f };
        var speakerOn = Glow("speaker on", Palette.Green, 0.4f);
        var speakerOff = new Material("speaker off", Palette.Darker(Palette.TextDim, 0.45f)) { Gloss = 0.1f };

        // The base plate under every preview covers a whole face, so the six plates read as a cube.
        var plane = SharedContent.MakePlate(world, shared.Templates, "previewPlate", 22.4f, 22.4f, Palette.Plate);

        var menus = world.Create("Menus");
        var hover = menus.AddBehaviour(new HoverHighlight());

        // ---- the turning decor ----
        var scene = BuildDecor(world);

        // ---- start menu ----
        var menuStart = world.Create("menuStart", menus);
        var startMenu = menuStart.AddBehaviour(new StartMenu());

        Label(world, menuStart, "title", "QUENDAL", MenuCenter + new Vector3(0f, 19.5f, 0f), 4f, text);
        Label(world, menuStart, "subtitle", "walls, cells and a little cunning", MenuCenter + new Vector3(0f, 16.1f, 0f), 1.4f, Palette.TextDim);

        var startBody = BuildStartBody(world, menuStart);
        startBody.AddBehaviour(new ObjectRotation
        {
            rotateY = true,
            rotateZ = true,
            rotationSpeedX = 10f,
            rotationSpeedY = 16f,
            rotationSpeedZ = 9f,
            randomRotation = true,
            time = 6f,
            manualRotationX = true,
            manualRotationY = true,
            manualRotationSpeed = 40f,
        });

        var topPyramid = world.Create("topPyramid", menuStart);
        topPyramid.LocalPosition = MenuCenter + TopPyramidAway;
        topPyramid.LocalRotation = MathX.AxisAngle(Vector3.UnitX, 180f);
        topPyramid.Renderer = new MeshRenderer(new Mesh("pyramid", MeshShape.Pyramid, new Vector3(7f, 4.5f, 7f)),
            new Material("pyramid top", Palette.Lighter(Palette.Plate, 0.3f)) { Gloss = 0.5f });
        topPyramid.Animator
            .Add(new AnimationClip("TopPyramidGoesUp").PositionTo(0.9f, MenuCenter + TopPyramidAway, Ease.InCubic))
            .Add(new AnimationClip("TopPyramidGoesDown").PositionTo(1.0f, MenuCenter + TopPyramidRest, Ease.OutCubic));

        var bottomPyramid = world.Create("bottomPyramid", menuStart);
        bottomPyramid.LocalPosition = MenuCenter + BottomPyramidAway;
        bottomPyramid.Renderer = new MeshRenderer(topPyramid.Renderer.Mesh,
            new Material("pyramid bottom", Palette.Lighter(Palette.Plate, 0.22f)) { Gloss = 0.5f });
        bottomPyramid.Animator
            .Add(new AnimationClip("BottomPyramidGoesDown").PositionTo(0.9f, MenuCenter + BottomPyramidAway, Ease.InCubic))
            .Add(new AnimationClip("BottomPyramidGoesUp").PositionTo(1.0f, MenuCenter + BottomPyramidRest, Ease.OutCubic));

        var menuRing = world.Create("menuRing", menuStart);
        menuRing.LocalPosition = MenuCenter;
        // Tilted towards the camera so that it circles the body instead of showing its edge.
        menuRing.LocalRotation = MathX.AxisAngle(Vector3.UnitX, -72f);
        menuRing.LocalScale = Tiny;
        menuRing.Renderer = new MeshRenderer(new Mesh("ring", MeshShape.Torus, new Vector3(17f, 0.7f, 17f)),
            Glow("ring", Palette.Darker(Palette.Players[1], 0.2f), 0.3f));
        menuRing.Animator
            .Add(new AnimationClip("MenuRingDecreaseSize").Scale(Key(0f, Vector3.One), Key(0.8f, Tiny, Ease.InCubic)))
            .Add(new AnimationClip("MenuRingIncreaseSize").Scale(Key(0f, Tiny), Key(1.0f, Vector3.One, Ease.OutBack)));

        var single = Button(world, menuStart, "singleMenuObject", "Single player", MenuCenter + new Vector3(-19.5f, 4.5f, 0f), new Vector2(12.5f, 3.5f), buttonSingle);
        var multi = Button(world, menuStart, "multiMenuObject", "Multiplayer", MenuCenter + new Vector3(19.5f, 4.5f, 0f), new Vector2(12.5f, 3.5f), buttonMulti);
        var help = Button(world, menuStart, "helpMenuObject", "Help", MenuCenter + new Vector3(-19.5f, -5.5f, 0f), new Vector2(12.5f, 3.5f), buttonHelp);
        var quit = Button(world, menuStart, "quitGameObject", "Quit", MenuCenter + new Vector3(19.5f, -5.5f, 0f), new Vector2(12.5f, 3.5f), buttonQuit);
        quit.SetActive(false);

        // The quit confirmation waits where the camera looks when it moves down.
        var center = SharedContent.ConfirmationButtonsCenter;
        Label(world, menuStart, "quitQuestion", "Quit Quendal?", center + new Vector3(0f, 5f, 0f), 2.4f, text);
        var yes = Button(world, menuStart, "buttonYesObject", "Yes", center + new Vector3(-5.5f, -0.5f, 0f), new Vector2(8f, 3.2f), buttonYes);
        var no = Button(world, menuStart, "buttonNoObject", "No", center + new Vector3(5.5f, -0.5f, 0f), new Vector2(8f, 3.2f), buttonNo);
        yes.SetActive(false);
        no.SetActive(false);

        startMenu.rotatingObject = startBody;
        startMenu.singleMenuObject = single;
        startMenu.multiMenuObject = multi;
        startMenu.helpMenuObject = help;
        startMenu.quitGameObject = quit;
        startMenu.buttonYesObject = yes;
        startMenu.buttonNoObject = no;
        // Below the cube, where nothing else of the start menu sits.
        var continueButton = ContinueContent.Build(world, menuStart, MenuCenter + new Vector3(0f, -17.5f, 0f));
        startMenu.continueMenuObject = continueButton;

        // Speaker, top right; its material says whether sounds are on.
        var speaker = world.Create("speaker", menuStart);
        speaker.LocalPosition = MenuCenter + new Vector3(26f, 19.5f, 0f);
        speaker.Renderer = new MeshRenderer(Mesh.Box("speaker", new Vector3(1.6f, 2.2f, 1.6f)), speakerOn);
        speaker.Collider = new BoxCollider(new Vector3(5.2f, 3.4f, 2f), new Vector3(0.9f, 0f, 0f));
        var horn = world.Create("horn", speaker);
        horn.LocalPosition = new Vector3(1.6f, 0f, 0f);
        horn.LocalRotation = MathX.AxisAngle(Vector3.UnitZ, 90f);
        horn.Renderer = new MeshRenderer(new Mesh("horn", MeshShape.Pyramid, new Vector3(3.2f, 2.2f, 3.2f)),
            new Material("horn", Palette.Lighter(Palette.Plate, 0.35f)) { Gloss = 0.4f });
        // The speaker also says its state, so that it does not rest on green and grey alone.
        var soundLabel = Label(world, speaker, "label", "Sound on", new Vector3(0.9f, -2.5f, 0f), 1.1f, Palette.TextDim, local: true);
        var sound = speaker.AddBehaviour(new SoundControl
        {
            speaker = speaker,
            speakerOnMaterial = speakerOn,
            speakerOffMaterial = speakerOff,
            stateLabel = soundLabel.Label,
        });

        // Privacy statement, under the speaker: high up, so that the quit question below never shows it.
        var privacy = Button(world, menuStart, "privacyPolicy", "Privacy", MenuCenter + new Vector3(26.8f, 14.2f, 0f), new Vector2(7.5f, 2.2f), buttonHelp, 1.15f);
        privacy.AddBehaviour(new PrivacyPolicyButton());
        var privacyPanel = PrivacyContent.Build(world, shared, buttonHelp, buttonMulti);
        gm.privacyPanel = privacyPanel;

        // Options, a gear left of the speaker.
        var (gear, optionsPanel) = OptionsContent.Build(world, shared, menuStart, MenuCenter + new Vector3(19.6f, 19.5f, 0f), speakerOff, buttonHelp);

        menuStart.SetActive(false);

        // ---- back arrow of the selection menus, and the help screen's arrow ----
        var arrowLeft = Arrow(world, menus, "arrowLeft", "Back", MenuCenter + new Vector3(-27f, -1.5f, 0f), pointsLeft: true, arrowMaterial);
        var arrowRight = Arrow(world, menus, "arrowRight", "Back", MenuCenter + new Vector3(25.5f, -21.5f, 0f), pointsLeft: false, arrowMaterial);
        arrowLeft.SetActive(false);
        arrowRight.SetActive(false);

        // ---- map-type menu ----
        var menuGameType = SelectionMenu(world, menus, "menuGameType", "Choose a map", "Every map comes in six sizes", out var typeBody, out var typeMaps, out var menuGameTypeName, out var menuGameTypePrice);
        var gameTypeMenu = menuGameType.AddBehaviour(new GameTypeMenu
        {
            nameObject = menuGameTypeName,
            priceObject = menuGameTypePrice,
            rotatingObject = typeBody,
            arrowLeftObject = arrowLeft,
            previews = typeMaps,
            plane = plane,
            materialGreen = markerGreen,
            materialWall = previewWall,
        });
        SizeClips(menuGameType, "MenuGameType");

        // ---- map-size menu ----
        var menuGameSize = SelectionMenu(world, menus, "menuGameSize", "Choose a size", "Red sizes are locked: tap one to open it with points", out var sizeBody, out var sizeMaps, out var menuGameSizeName, out var menuGameSizePrice);
        var gameSizeMenu = menuGameSize.AddBehaviour(new GameSizeMenu
        {
            nameObject = menuGameSizeName,
            priceObject = menuGameSizePrice,
            rotatingObject = sizeBody,
            arrowLeftObject = arrowLeft,
            previews = sizeMaps,
            plane = plane,
            materialRed = markerRed,
            materialGreen = markerGreen,
            materialWall = previewWall,
        });
        SizeClips(menuGameSize, "MenuGameSize");

        // ---- difficulty menu ----
        var menuGameDifficulty = SelectionMenu(world, menus, "menuGameDifficulty", "Choose a difficulty", "Red levels are locked: tap one to open it with points", out var difficultyBody, out var difficultyMaps, out var menuGameDifficultyName, out var menuGameDifficultyPrice);
        var gameDifficultyMenu = menuGameDifficulty.AddBehaviour(new GameDifficultyMenu
        {
            nameObject = menuGameDifficultyName,
            priceObject = menuGameDifficultyPrice,
            rotatingObject = difficultyBody,
            arrowLeftObject = arrowLeft,
            previews = difficultyMaps,
            plane = plane,
            materialCubeRed = digitRed,
            materialCubeGreen = digitGreen,
        });
        // The master: one more choice beside the cube, there once level 6 is open.
        var master = Button(world, menuGameDifficulty, "masterObject", "Master", new Vector3(25f, -1.5f, 0f), new Vector2(9f, 3.4f), buttonMulti);
        master.SetActive(false);
        gameDifficultyMenu.masterObject = master;
        SizeClips(menuGameDifficulty, "MenuGameDifficulty");

        // ---- player-count menu ----
        var menuPlayerNumber = world.Create("menuPlayerNumber", menus);
        menuPlayerNumber.LocalPosition = MenuCenter;
        Label(world, menuPlayerNumber, "heading", "How many players?", new Vector3(0f, 20.6f, 0f), 2.5f, text, local: true);
        var crown = BuildCrown(world, menuPlayerNumber);
        crown.AddBehaviour(new ObjectRotation
        {
            rotateX = true,
            rotationSpeedX = 18f,
            manualRotationX = true,
            manualRotationSpeed = 40f,
        });
        var panels = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            panels[i] = PlayerPanel(world, menuPlayerNumber, i + 2, new Vector3(-16.5f + 11f * i, -6f, 0f));
        }
        var playerNumberMenu = menuPlayerNumber.AddBehaviour(new PlayerNumberMenu
        {
            rotatingObject = crown,
            arrowLeftObject = arrowLeft,
            panels = panels,
        });
        SizeClips(menuPlayerNumber, "MenuPlayerNumber");
        menuPlayerNumber.SetActive(false);

        // ---- help screen ----
        var menuHelp = world.Create("menuHelp", menus);
        menuHelp.LocalPosition = MenuCenter;
        var board = world.Create("board", menuHelp);
        board.LocalPosition = new Vector3(0f, -0.5f, 2f);
        board.Renderer = new MeshRenderer(Mesh.Box("helpBoard", new Vector3(58f, 37f, 0.6f)),
            new Material("help board", Palette.Darker(Palette.Plate, 0.1f)) { Gloss = 0.1f }) { CastsShadow = false };
        Label(world, menuHelp, "heading", HelpTitle, new Vector3(0f, 14.8f, 0f), 2.5f, text, local: true);
        for (int i = 0; i < HelpLines.Length; i++)
        {
            if (HelpLines[i].Length > 0)
            {
                Label(world, menuHelp, "line" + i, HelpLines[i], new Vector3(0f, 11f - 2.2f * i, 0f), 1.3f, text, local: true);
            }
        }
        Label(world, menuHelp, "version", "Quendal " + AppVersion.Text, new Vector3(0f, -17.7f, 0f), 1.2f, Palette.TextDim, local: true);
        var helpMenu = menuHelp.AddBehaviour(new HelpMenu { arrowRightObject = arrowRight });
        menuHelp.SetActive(false);

        // ---- the controller's links ----
        gm.menuStart = menuStart;
        gm.menuGameType = menuGameType;
        gm.menuGameSize = menuGameSize;
        gm.menuGameDifficulty = menuGameDifficulty;
        gm.menuPlayerNumber = menuPlayerNumber;
        gm.menuHelp = menuHelp;
        gm.arrowLeft = arrowLeft;
        gm.arrowRight = arrowRight;
        gm.quitGameObject = quit;
        gm.scene = scene;
        gm.topPyramid = topPyramid;
        gm.bottomPyramid = bottomPyramid;
        gm.menuRing = menuRing;

        hover.items.AddRange(new[] { single, multi, help, quit, yes, no, speaker, privacy, arrowLeft, arrowRight, master, continueButton });
        hover.items.AddRange(panels);
        hover.items.Add(privacyPanel.closeButton);
        hover.items.Add(privacyPanel.browserButton);
        hover.items.Add(gear);
        hover.items.AddRange(OptionsContent.Controls(optionsPanel));
        hover.items.AddRange(optionsPanel.volumeSteps);
        hover.liftedItems.AddRange(typeMaps);
        hover.liftedItems.AddRange(sizeMaps);
        hover.liftedItems.AddRange(difficultyMaps);

        return new MenuParts
        {
            Scene = scene,
            MenuStart = menuStart,
            MenuGameType = menuGameType,
            MenuGameSize = menuGameSize,
            MenuGameDifficulty = menuGameDifficulty,
            MenuPlayerNumber = menuPlayerNumber,
            MenuHelp = menuHelp,
            ArrowLeft = arrowLeft,
            ArrowRight = arrowRight,
            Start = startMenu,
            GameType = gameTypeMenu,
            GameSize = gameSizeMenu,
            GameDifficulty = gameDifficultyMenu,
            PlayerNumber = playerNumberMenu,
            Help = helpMenu,
            Sound = sound,
            Speaker = speaker,
            PrivacyControl = privacy,
            OptionsGear = gear,
            Options = optionsPanel,
            Privacy = privacyPanel,
            SpeakerOn = speakerOn,
            SpeakerOff = speakerOff,
            MarkerGreen = markerGreen,
            MarkerRed = markerRed,
            DigitGreen = digitGreen,
            DigitRed = digitRed,
        };
    }

    // ---- pieces of the menus ----

    /// <summary>
    /// A selection menu: heading, hint and a turnable body with the six preview objects on its
    /// faces, each with a hit box over the whole face. The body turns slowly and re-draws its axes
    /// now and then; a drag turns it by hand.
    /// </summary>
    private static SceneObject SelectionMenu(World world, SceneObject parent, string name, string heading, string hint,
        out SceneObject body, out SceneObject[] maps, out SceneObject pickName, out SceneObject pickPrice)
    {
        var menu = world.Create(name, parent);
        menu.LocalPosition = MenuCenter;
        Label(world, menu, "heading", heading, new Vector3(0f, 20.6f, 0f), 2.5f, Palette.Text, local: true);
        Label(world, menu, "hint", hint, new Vector3(0f, 17.9f, 0f), 1.4f, Palette.TextDim, local: true);

        body = world.Create("rotatingObject", menu);
        body.LocalPosition = BodyCenter - MenuCenter;
        // Preview 1 faces the player when the menu first opens, turned so that digit 1 stands upright.
        body.LocalRotation = MathX.AxisAngle(Vector3.UnitZ, 90f) * MathX.AxisAngle(Vector3.UnitY, 180f) * MathX.AxisAngle(Vector3.UnitX, -10f);
        body.AddBehaviour(new ObjectRotation
        {
            rotationSpeedX = 8f,
            rotationSpeedY = 15f,
            rotationSpeedZ = 7f,
            randomRotation = true,
            time = 8f,
            manualRotationX = true,
            manualRotationY = true,
            manualRotationSpeed = 35f,
            // Held still under the resting pointer; it picks up again gently when the pointer leaves.
            resumeTime = 1.2f,
        });
        maps = new SceneObject[6];
        for (int i = 0; i < 6; i++)
        {
            var map = world.Create("map" + (i + 1), body);
            map.LocalPosition = BoardPreview.PreviewPositions[i];
            map.LocalRotation = BoardPreview.PreviewRotations[i];
            map.Collider = new BoxCollider(new Vector3(23.4f, 2.6f, 23.4f));
            maps[i] = map;
        }

        // Under the cube, nearer the camera than any corner of it comes, so that it never hides them.
        pickName = Label(world, menu, "pickName", "", PickNamePosition, 1.1f, Palette.Text, local: true);
        pickPrice = Label(world, menu, "pickPrice", "", PickNamePosition + new Vector3(0f, -1.2f, 0f), 0.85f, Palette.MarkerHover, local: true);
        menu.SetActive(false);
        return menu;
    }

    /// <summary>The opening and closing clips of a menu: it grows from nothing and shrinks away.</summary>
    private static void SizeClips(SceneObject menu, string prefix)
    {
        menu.Animator
            .Add(new AnimationClip(prefix + "IncreaseSize").Scale(Key(0f, Tiny), Key(0.9f, Vector3.One, Ease.OutBack)))
            .Add(new AnimationClip(prefix + "DecreaseSize").Scale(Key(0f, Vector3.One), Key(0.8f, Tiny, Ease.InCubic)));
    }

    /// <summary>
    /// The start menu's body: a small cube whose every face is a 3 × 3 board in play, with its
    /// pillars, the walls placed so far and a few cells already claimed in the players' colours.
    /// </summary>
    private static SceneObject BuildStartBody(World world, SceneObject parent)
    {
        var body = world.Create("startBody", parent);
        body.LocalPosition = MenuCenter;
        body.LocalRotation = MathX.Euler(20f, 35f, 0f);
        body.Renderer = new MeshRenderer(Mesh.Box("startCore", new Vector3(6.6f, 6.6f, 6.6f)),
            new Material("start core", Palette.Lighter(Palette.Plate, 0.06f)) { Gloss = 0.15f });
        var pillarMaterial = new Material("start pillar", Palette.Pillar) { Gloss = 0.5f };
        var wallMaterial = new Material("start wall", Palette.Wall) { Gloss = 0.4f };
        var cellMaterials = new Material[Palette.Players.Length];
        for (int i = 0; i < cellMaterials.Length; i++)
        {
            cellMaterials[i] = new Material("start cell " + i, Palette.Players[i]) { Gloss = 0.4f, Emission = 0.1f };
        }
        var pillarMesh = Mesh.Box("startPillar", new Vector3(0.45f, 0.7f, 0.45f));
        var wallAlongX = Mesh.Box("startWallX", new Vector3(1.6f, 0.5f, 0.3f));
        var wallAlongZ = Mesh.Box("startWallZ", new Vector3(0.3f, 0.5f, 1.6f));
        var cellMesh = Mesh.Box("startCell", new Vector3(1.65f, 0.35f, 1.65f));

        // Which cells of each face are claimed (row, column, colour) and which inner lines are walls.
        var claimed = new (int I, int J, int Color)[][]
        {
            [(0, 0, 0), (1, 1, 1), (2, 0, 0)],
            [(0, 2, 2), (1, 0, 3)],
            [(1, 1, 4), (2, 2, 1), (0, 1, 1)],
            [(2, 1, 3), (0, 0, 2)],
            [(1, 2, 0), (2, 0, 4), (0, 2, 4)],
            [(0, 0, 1), (1, 1, 3), (2, 2, 2)],
        };
        for (int face = 0; face < 6; face++)
        {
            var faceObject = world.Create("face" + face, body);
            faceObject.LocalPosition = BoardPreview.PreviewPositions[face] * (3.3f / BoardPreview.PreviewDistance);
            faceObject.LocalRotation = BoardPreview.PreviewRotations[face];
            var wallRandom = new Random(11 + face);
            for (int i = 0; i <= 3; i++)
            {
                for (int j = 0; j <= 3; j++)
                {
                    Piece(world, faceObject, "pillar", pillarMesh, pillarMaterial, new Vector3(-3f + 2f * i, 0.3f, -3f + 2f * j));
                    bool borderI = i == 0 || i == 3;
                    bool borderJ = j == 0 || j == 3;
                    // The line from this pillar towards +x, and the one towards +z.
                    if (i < 3 && (borderJ || wallRandom.Next(3) == 0))
                    {
                        Piece(world, faceObject, "wall", wallAlongX, wallMaterial, new Vector3(-2f + 2f * i, 0.25f, -3f + 2f * j));
                    }
                    if (j < 3 && (borderI || wallRandom.Next(3) == 0))
                    {
                        Piece(world, faceObject, "wall", wallAlongZ, wallMaterial, new Vector3(-3f + 2f * i, 0.25f, -2f + 2f * j));
                    }
                }
            }
            foreach (var (i, j, color) in claimed[face])
            {
                Piece(world, faceObject, "cell", cellMesh, cellMaterials[color], new Vector3(-2f + 2f * i, 0.15f, -2f + 2f * j));
            }
        }
        return body;
    }

    private static void Piece(World world, SceneObject parent, string name, Mesh mesh, Material material, Vector3 position)
    {
        var o = world.Create(name, parent);
        o.LocalPosition = position;
        o.Renderer = new MeshRenderer(mesh, material);
    }

    /// <summary>A wheel of five player-coloured blocks above the count panels: players taking turns.</summary>
    private static SceneObject BuildCrown(World world, SceneObject parent)
    {
        var crown = world.Create("wheel", parent);
        crown.LocalPosition = new Vector3(0f, 9.5f, 0f);
        var mesh = Mesh.Box("wheelBlock", new Vector3(2.2f, 2.2f, 2.2f));
        for (int i = 0; i < Palette.Players.Length; i++)
        {
            float a = MathF.Tau * i / Palette.Players.Length;
            var block = world.Create("block" + i, crown);
            block.LocalPosition = new Vector3(MathF.Sin(a) * 5.2f, MathF.Cos(a) * 5.2f, 0f);
            block.LocalRotation = MathX.AxisAngle(Vector3.UnitZ, -a * MathX.Rad2Deg);
            block.Renderer = new MeshRenderer(mesh, new Material("wheel " + i, Palette.Players[i]) { Gloss = 0.45f, Emission = 0.08f });
        }
        return crown;
    }

    /// <summary>A count panel: the number large, and that many player-coloured pawns under it.</summary>
    private static SceneObject PlayerPanel(World world, SceneObject parent, int count, Vector3 position)
    {
        var panel = world.Create("panel" + (count - 1), parent);
        panel.LocalPosition = position;
        panel.Renderer = new MeshRenderer(Mesh.Box("playerPanel", new Vector3(9f, 12f, 1f)),
            Glow("panel", Palette.Lighter(Palette.Plate, 0.12f), 0.1f));
        panel.Collider = new BoxCollider(new Vector3(9f, 12f, 1.2f));
        Label(world, panel, "count", count.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector3(0f, 1.6f, -0.8f), 5.5f, Palette.Text, local: true);
        Label(world, panel, "players", "players", new Vector3(0f, -2.3f, -0.8f), 1.2f, Palette.TextDim, local: true);
        var pawnMesh = Mesh.Box("pawn", new Vector3(1.1f, 1.1f, 0.6f));
        float width = 1.5f * (count - 1);
        for (int i = 0; i < count; i++)
        {
            var pawn = world.Create("pawn" + i, panel);
            pawn.LocalPosition = new Vector3(-width / 2f + 1.5f * i, -4.3f, -0.7f);
            pawn.Renderer = new MeshRenderer(pawnMesh, new Material("pawn " + i, Palette.Players[i]) { Emission = 0.15f });
        }
        return panel;
    }

    /// <summary>A button: a slab with a collider and its text just in front of it.</summary>
    private static SceneObject Button(World world, SceneObject parent, string name, string caption, Vector3 position, Vector2 size, Material material, float textSize = 1.75f)
    {
        var button = world.Create(name, parent);
        button.LocalPosition = position;
        button.Renderer = new MeshRenderer(Mesh.Box(name, new Vector3(size.X, size.Y, 0.8f)), material);
        button.Collider = new BoxCollider(new Vector3(size.X, size.Y, 1f));
        Label(world, button, "label", caption, new Vector3(0f, 0f, -0.7f), textSize, Palette.Text, local: true);
        return button;
    }

    /// <summary>An arrow: a shaft and a head, one hit box over both, and a word under it.</summary>
    private static SceneObject Arrow(World world, SceneObject parent, string name, string caption, Vector3 position, bool pointsLeft, Material material)
    {
        float dir = pointsLeft ? -1f : 1f;
        var arrow = world.Create(name, parent);
        arrow.LocalPosition = position;
        arrow.Collider = new BoxCollider(new Vector3(6.5f, 4.5f, 2f), new Vector3(0f, 0f, 0f));
        var shaft = world.Create("shaft", arrow);
        shaft.LocalPosition = new Vector3(-dir * 0.9f, 0f, 0f);
        shaft.Renderer = new MeshRenderer(Mesh.Box("arrowShaft", new Vector3(3.4f, 1.1f, 0.9f)), material);
        var head = world.Create("head", arrow);
        head.LocalPosition = new Vector3(dir * 1.6f, 0f, 0f);
        head.LocalRotation = MathX.AxisAngle(Vector3.UnitZ, pointsLeft ? 90f : -90f);
        head.Renderer = new MeshRenderer(new Mesh("arrowHead", MeshShape.Pyramid, new Vector3(3.4f, 2.2f, 0.9f)), material);
        // Under the back arrow; beside the help screen's, which sits at the bottom edge.
        Label(world, arrow, "label", caption, pointsLeft ? new Vector3(0f, -3.2f, 0f) : new Vector3(-5.6f, 0f, 0f), 1.2f, Palette.TextDim, local: true);
        return arrow;
    }

    private static SceneObject Label(World world, SceneObject parent, string name, string caption, Vector3 position, float size, Vector4 color, bool local = false)
    {
        var o = world.Create(name, parent);
        if (local)
        {
            o.LocalPosition = position;
        }
        else
        {
            o.Position = position;
        }
        o.Label = new TextLabel(caption, color, size);
        return o;
    }

    private static Material Glow(string name, Vector4 color, float emission = 0.12f) =>
        new(name, color) { Gloss = 0.35f, Emission = emission };

    // ---- the decor that turns with every switch ----

    /// <summary>
    /// Far around the menus: a field of faint dots, and pieces of boards in play drifting at a
    /// distance. The whole set turns right when the player goes deeper and left when going back,
    /// by a third of a turn, so the view has moved on when the next menu opens.
    /// </summary>
    private static SceneObject BuildDecor(World world)
    {
        var scene = world.Create("scene");
        scene.LocalPosition = MenuCenter;
        scene.Animator
            .Add(new AnimationClip("SceneRotationToTheRight").RotationBy(Key(0f, Vector3.Zero), Key(1.6f, new Vector3(0f, -50f, 0f), Ease.InOutCubic)))
            .Add(new AnimationClip("SceneRotationToTheLeft").RotationBy(Key(0f, Vector3.Zero), Key(1.6f, new Vector3(0f, 50f, 0f), Ease.InOutCubic)));

        // A fixed scatter, the same every run. Everything lies so far from the menus' centre that
        // it can only ever show behind them or beside the view, never between camera and menu.
        var random = new Random(5);
        var dotMesh = Mesh.Box("decorDot", new Vector3(0.9f, 0.9f, 0.9f));
        var dotMaterials = new[]
        {
            new Material("decor dot", Palette.Darker(Palette.Pillar, 0.35f)) { Emission = 0.6f },
            new Material("decor dot dim", Palette.Darker(Palette.MarkerHover, 0.45f)) { Emission = 0.5f },
        };
        for (int i = 0; i < 420; i++)
        {
            var d = RandomDirection(random);
            var dot = world.Create("decorDot" + i, scene);
            dot.LocalPosition = d * (150f + (float)random.NextDouble() * 90f);
            dot.LocalScale = new Vector3(0.8f + (float)random.NextDouble() * 1.4f);
            dot.LocalRotation = MathX.Euler((float)random.NextDouble() * 90f, (float)random.NextDouble() * 90f, 0f);
            dot.Renderer = new MeshRenderer(dotMesh, dotMaterials[i % 2]) { CastsShadow = false };
        }

        var plateMaterial = new Material("decor plate", Palette.Lighter(Palette.Plate, 0.06f)) { Gloss = 0.1f, Emission = 0.04f };
        var postMaterial = new Material("decor post", Palette.Darker(Palette.Pillar, 0.15f)) { Emission = 0.2f };
        var cellMaterials = new Material[Palette.Players.Length];
        for (int i = 0; i < cellMaterials.Length; i++)
        {
            cellMaterials[i] = new Material("decor cell " + i, Palette.Darker(Palette.Players[i], 0.35f)) { Emission = 0.08f };
        }
        var plateMesh = Mesh.Box("decorPlate", new Vector3(8.4f, 0.3f, 8.4f));
        var postMesh = Mesh.Box("decorPost", new Vector3(0.4f, 0.8f, 0.4f));
        var cellMesh = Mesh.Box("decorCell", new Vector3(1.6f, 0.5f, 1.6f));
        for (int f = 0; f < 9; f++)
        {
            // Around the horizon, tipped towards the viewer, some above and some below eye level.
            float a = MathF.Tau * (f + 0.3f) / 9f;
            var fragment = world.Create("decorBoard" + f, scene);
            // Far enough to read as distant background, never as part of a menu.
            fragment.LocalPosition = new Vector3(MathF.Sin(a) * 175f, (f % 3 - 1) * 46f + 9f, MathF.Cos(a) * 175f);
            fragment.LocalRotation = MathX.Euler(-60f + 25f * (f % 3), -a * MathX.Rad2Deg + 180f, 15f * (f % 2 == 0 ? 1 : -1));
            fragment.LocalScale = new Vector3(1.6f);
            fragment.Renderer = new MeshRenderer(plateMesh, plateMaterial) { CastsShadow = false };
            for (int i = 0; i <= 4; i++)
            {
                for (int j = 0; j <= 4; j++)
                {
                    var post = world.Create("post", fragment);
                    post.LocalPosition = new Vector3(-4f + 2f * i, 0.5f, -4f + 2f * j);
                    post.Renderer = new MeshRenderer(postMesh, postMaterial) { CastsShadow = false };
                    if (i < 4 && j < 4 && random.Next(2) == 0)
                    {
                        var cell = world.Create("cell", fragment);
                        cell.LocalPosition = new Vector3(-3f + 2f * i, 0.35f, -3f + 2f * j);
                        cell.Renderer = new MeshRenderer(cellMesh, cellMaterials[random.Next(cellMaterials.Length)]) { CastsShadow = false };
                    }
                }
            }
        }
        return scene;
    }

    private static Vector3 RandomDirection(Random random)
    {
        float u = (float)random.NextDouble() * 2f - 1f;
        float phi = (float)random.NextDouble() * MathF.Tau;
        float r = MathF.Sqrt(1f - u * u);
        return new Vector3(r * MathF.Cos(phi), u, r * MathF.Sin(phi));
    }
}
