/*
 * Builds the whole menu scene in one pass, creating the objects hidden and handing them to the
 * code that shows and moves them. Build makes the materials first, then the decor, the start menu,
 * the two back arrows, the three selection menus, the player-count menu and the help screen, using
 * the piece builders of this partial class. Each menu gets a behaviour that holds references to
 * its own objects, so those objects must exist before the behaviour is added. At the end the same
 * objects go to the manager through Attach, to one hover list, and to the caller as MenuParts. The
 * start menu stays at the origin and its children carry MenuCenter, while the other menus stand at
 * MenuCenter and place their children locally.
 */
using System.Numerics;
using Quendal.Engine;
using Quendal.Menus;
using Quendal.Options;
using Quendal.Privacy;
using Quendal.Resume;
using Quendal.Shared;
using static Quendal.Engine.AnimationClip;

namespace Quendal.Content;

/// <summary>
/// The menu scene: the turning decor, the start menu with its pyramids and ring, the three cubes
/// of previews, the player-count panels, the help screen, the arrows, the speaker and the privacy
/// control. Every menu faces the camera, which looks along +z from the origin.
/// </summary>
public static partial class MenuContent
{
    /// <summary>Centre of every menu: far enough that a turning cube of previews fits the view.</summary>
    public static readonly Vector3 MenuCenter = new(0f, 0f, 68f);

    /// <summary>Where the cubes of previews turn, a little below the centre to leave room for the heading.</summary>
    public static readonly Vector3 BodyCenter = MenuCenter + new Vector3(0f, -0.8f, 0f);

    /// <summary>
    /// The four rest and away places are offsets from MenuCenter, not positions: Build adds the
    /// centre both for the starting place and for the clips' targets. Rest is 10.5 above or below
    /// the turning body, away is 40.
    /// </summary>
    private static readonly Vector3 TopPyramidRest = new(0f, 10.5f, 0f);
    private static readonly Vector3 TopPyramidAway = new(0f, 40f, 0f);
    private static readonly Vector3 BottomPyramidRest = new(0f, -10.5f, 0f);
    private static readonly Vector3 BottomPyramidAway = new(0f, -40f, 0f);
    /// <summary>
    /// Almost nothing, but not zero, because a scale of zero has no inverse. The ring and the size
    /// clips of the menus both start from it and shrink back to it, so the ends of opening and
    /// closing clips meet without a jump.
    /// </summary>
    private static readonly Vector3 Tiny = new(0.01f);

    /// <summary>Where the name of the face under the pointer shows, local to its menu.</summary>
    public static readonly Vector3 PickNamePosition = new(0f, -10.3f, -28f);

    // How far in front of a menu's plane its heading and hint stand, and how much smaller they are
    // made there to look the same. Only so far that a menu's bounce as it opens carries them
    // little further than it carries the plane.
    private const float FrontDepth = -18f;
    /// <summary>
    /// Ratio of the two distances from the camera at the origin: (68 - 18) / 68, about 0.735. A
    /// heading at height 20.6 in the menu's plane goes to about 15.1 at distance 50, and 15.1 / 50
    /// equals 20.6 / 68, so it shows at the same place. Static fields are set in the order they are
    /// written, so this must stay below MenuCenter, or it would divide by a zero Z.
    /// </summary>
    private static readonly float FrontScale = (MenuCenter.Z + FrontDepth) / MenuCenter.Z;

    // A point of the menu's plane moved towards the camera to where it shows at the same place.
    private static Vector3 InFront(Vector3 inPlane) => new(inPlane.X * FrontScale, inPlane.Y * FrontScale, FrontDepth);

    public const string HelpTitle = "How to play";

    /// <summary>The help screen, one line per label.</summary>
    public static readonly string[] HelpLines =
    {
        "Take turns placing one wall on an open line between two dots.",
        "Close the fourth side of a cell and it is yours - and you move again.",
        "When every cell is taken, whoever holds the most cells wins.",
        "",
        "Single player: you against the computer, at difficulty 1 to 6 and then the master.",
        "Multiplayer: two to five players share one screen and take turns.",
        "",
        "Every finished match earns points; a won single-player match earns the most.",
        "Spend points to open bigger maps and harder levels: red ones are still locked.",
        "",
        "Tap or click to choose and to place a wall. Drag to pan the board,",
        "pinch or turn the mouse wheel to zoom, drag a turning cube to spin it.",
        "Escape goes back; in the start menu it asks whether to quit.",
        "Keys alone: Tab or the arrows move, Enter chooses; in a match H hints, Backspace takes back.",
    };

    /// <summary>
    /// Takes the manager and the templates from the shared parts and returns links to what it made.
    /// Nothing guards against a second call: that would create a second set of objects under the
    /// same names and attach it to the same manager.
    /// </summary>
    public static MenuParts Build(World world, SharedParts shared)
    {
        // Needed only near the end, in Attach, once every menu, arrow and panel it is linked to
        // has been created.
        var gm = shared.Manager;

        // ---- materials ----
        var text = Palette.Text;
        var buttonSingle = Glow("button single", Palette.Darker(Palette.Players[0], 0.45f));
        // Also colours the Master button of the difficulty menu and is passed to the privacy
        // panel, so a change here shows beyond the start menu.
        var buttonMulti = Glow("button multi", Palette.Darker(Palette.Players[1], 0.45f));
        // Shared with the Privacy button and passed on to the privacy and options panels.
        var buttonHelp = Glow("button help", Palette.Lighter(Palette.Plate, 0.18f));
        var buttonQuit = Glow("button quit", Palette.Darker(Palette.Red, 0.45f));
        var buttonYes = Glow("button yes", Palette.Darker(Palette.Green, 0.35f));
        var buttonNo = Glow("button no", Palette.Lighter(Palette.Plate, 0.18f));
        var arrowMaterial = Glow("arrow", Palette.Lighter(Palette.MarkerHover, 0.1f), 0.35f);
        // The green marker serves both the map-type and the map-size menu; the red one goes to the
        // size menu alone, since the type menu is given no locked marker.
        var markerGreen = new Material("marker green", Palette.Green) { Emission = 0.35f };
        var markerRed = new Material("marker red", Palette.Red) { Emission = 0.35f };
        var previewWall = new Material("preview wall", Palette.Wall) { Gloss = 0.3f };
        // The difficulty menu marks open and locked levels by the colour of digits, so it takes
        // these two in place of the markers and the wall material.
        var digitGreen = new Material("digit green", Palette.Green) { Gloss = 0.35f, Emission = 0.12f };
        var digitRed = new Material("digit red", Palette.Red) { Gloss = 0.35f, Emission = 0.12f };
        var speakerOn = Glow("speaker on", Palette.Green, 0.4f);
        // Has two uses: the look of the speaker when sounds are off, and a material for the
        // options content built further down.
        var speakerOff = new Material("speaker off", Palette.Darker(Palette.TextDim, 0.45f)) { Gloss = 0.1f };

        // The base plate under every preview covers a whole face, so the six plates read as a cube.
        var plane = SharedContent.MakePlate(world, shared.Templates, "previewPlate", 22.4f, 22.4f, Palette.Plate);

        // Common parent of the menus and arrows, and the holder of the hover behaviour. The decor
        // is created outside it, so the decor's turning clips leave the menus where they are.
        var menus = world.Create("Menus");

        // ---- the turning decor ----
        var scene = BuildDecor(world);

        // ---- start menu ----
        var menuStart = world.Create("menuStart", menus);

        // Added to MenuCenter because menuStart is given no position of its own. Label places this
        // one by world position while Button uses the local position; the two agree only as long
        // as menuStart and its parent stay unmoved.
        Label(world, menuStart, "title", "QUENDAL", MenuCenter + new Vector3(0f, 19.5f, 0f), 4f, text);
        Label(world, menuStart, "subtitle", "walls, cells and a little cunning", MenuCenter + new Vector3(0f, 16.1f, 0f), 1.4f, Palette.TextDim);

        var startBody = BuildStartBody(world, menuStart);
        startBody.AddBehaviour(new ObjectRotation
        {
            AboutUp = true,
            AboutAcross = true,
            DepthSpeed = 10f,
            UpSpeed = 16f,
            AcrossSpeed = 9f,
            RandomAxes = true,
            AxesPeriod = 6f,
            DragsSideways = true,
            DragsUpDown = true,
            DragSpeed = 40f,
        });

        // Starts at its away place, so it has to be brought in by a clip. The half turn about X
        // points its tip down at the body.
        var topPyramid = world.Create("topPyramid", menuStart);
        topPyramid.LocalPosition = MenuCenter + TopPyramidAway;
        topPyramid.LocalRotation = MathX.AxisAngle(Vector3.UnitX, 180f);
        topPyramid.Renderer = new MeshRenderer(new Mesh("pyramid", MeshShape.Pyramid, new Vector3(7f, 4.5f, 7f)),
            new Material("pyramid top", Palette.Lighter(Palette.Plate, 0.3f)) { Gloss = 0.5f });
        // For the top pyramid, going up is leaving and going down is arriving.
        topPyramid.Animator
            .Add(new AnimationClip("TopPyramidGoesUp").PositionTo(0.9f, MenuCenter + TopPyramidAway, Ease.InCubic))
            .Add(new AnimationClip("TopPyramidGoesDown").PositionTo(1.0f, MenuCenter + TopPyramidRest, Ease.OutCubic));

        // Mirrors the top pyramid without the half turn, so its tip points up at the body.
        var bottomPyramid = world.Create("bottomPyramid", menuStart);
        bottomPyramid.LocalPosition = MenuCenter + BottomPyramidAway;
        // Borrows the top pyramid's mesh, so that renderer must be set first; only the material
        // differs.
        bottomPyramid.Renderer = new MeshRenderer(topPyramid.Renderer.Mesh,
            new Material("pyramid bottom", Palette.Lighter(Palette.Plate, 0.22f)) { Gloss = 0.5f });
        // The names run the other way round from the top pyramid's: here going down is leaving and
        // going up is arriving. Leaving takes 0.9 and arriving 1.0 for both, so the pair moves
        // together when started together.
        bottomPyramid.Animator
            .Add(new AnimationClip("BottomPyramidGoesDown").PositionTo(0.9f, MenuCenter + BottomPyramidAway, Ease.InCubic))
            .Add(new AnimationClip("BottomPyramidGoesUp").PositionTo(1.0f, MenuCenter + BottomPyramidRest, Ease.OutCubic));

        var menuRing = world.Create("menuRing", menuStart);
        menuRing.LocalPosition = MenuCenter;
        // Tilted towards the camera so that it circles the body instead of showing its edge.
        menuRing.LocalRotation = MathX.AxisAngle(Vector3.UnitX, -72f);
        // Matches the first key of the growing clip and the last key of the shrinking one, so the
        // ring does not jump when it first opens.
        menuRing.LocalScale = Tiny;
        menuRing.Renderer = new MeshRenderer(new Mesh("ring", MeshShape.Torus, new Vector3(17f, 0.7f, 17f)),
            Glow("ring", Palette.Darker(Palette.Players[1], 0.2f), 0.3f));
        menuRing.Animator
            .Add(new AnimationClip("MenuRingDecreaseSize").Scale(Key(0f, Vector3.One), Key(0.8f, Tiny, Ease.InCubic)))
            .Add(new AnimationClip("MenuRingIncreaseSize").Scale(Key(0f, Tiny), Key(1.0f, Vector3.One, Ease.OutBack)));

        // The four buttons mirror each other at 19.5 either side of the centre. With a width of
        // 12.5 their inner edges are 13.25 out, which clears the ring, 17 across and so 8.5 to
        // each side.
        var single = Button(world, menuStart, "singleMenuObject", "Single player", MenuCenter + new Vector3(-19.5f, 4.5f, 0f), new Vector2(12.5f, 3.5f), buttonSingle);
        var multi = Button(world, menuStart, "multiMenuObject", "Multiplayer", MenuCenter + new Vector3(19.5f, 4.5f, 0f), new Vector2(12.5f, 3.5f), buttonMulti);
        var help = Button(world, menuStart, "helpMenuObject", "Help", MenuCenter + new Vector3(-19.5f, -5.5f, 0f), new Vector2(12.5f, 3.5f), buttonHelp);
        var quit = Button(world, menuStart, "quitGameObject", "Quit", MenuCenter + new Vector3(19.5f, -5.5f, 0f), new Vector2(12.5f, 3.5f), buttonQuit);
        // Hidden here and handed both to StartMenu and to the manager's links, which leaves
        // showing it to them.
        quit.SetActive(false);

        // The quit confirmation waits where the camera looks when it moves down.
        var center = SharedContent.ConfirmationButtonsCenter;
        // Unlike the two answers, the question is not hidden by itself: it is active whenever the
        // start menu is, and stays unseen only because the camera looks elsewhere.
        Label(world, menuStart, "quitQuestion", "Quit Quendal?", center + new Vector3(0f, 5f, 0f), 2.4f, text);
        var yes = Button(world, menuStart, "buttonYesObject", "Yes", center + new Vector3(-5.5f, -0.5f, 0f), new Vector2(8f, 3.2f), buttonYes);
        var no = Button(world, menuStart, "buttonNoObject", "No", center + new Vector3(5.5f, -0.5f, 0f), new Vector2(8f, 3.2f), buttonNo);
        yes.SetActive(false);
        no.SetActive(false);

        // Below the cube, where nothing else of the start menu sits.
        var continueButton = ContinueContent.Build(world, menuStart, MenuCenter + new Vector3(0f, -17.5f, 0f));
        // Comes after the body, the buttons and the continue button, because it is given
        // references to all of them.
        var startMenu = menuStart.AddBehaviour(new StartMenu
        {
            TurningBody = startBody,
            SingleButton = single,
            MultiButton = multi,
            HelpButton = help,
            QuitButton = quit,
            YesButton = yes,
            NoButton = no,
            ContinueButton = continueButton,
        });

        // Speaker, top right; its material says whether sounds are on.
        var speaker = world.Create("speaker", menuStart);
        speaker.LocalPosition = MenuCenter + new Vector3(26f, 19.5f, 0f);
        speaker.Renderer = new MeshRenderer(Mesh.Box("speaker", new Vector3(1.6f, 2.2f, 1.6f)), speakerOn);
        // One hit box over the speaker and its word under it, as the gear has.
        speaker.Collider = new BoxCollider(new Vector3(5.2f, 4.9f, 2f), new Vector3(0.9f, -0.75f, 0f));
        // The pyramid's tip is turned to the left, into the box, so that its wide base opens to
        // the right. It has a material of its own, apart from the on and off pair given to
        // SoundControl.
        var horn = world.Create("horn", speaker);
        horn.LocalPosition = new Vector3(1.6f, 0f, 0f);
        horn.LocalRotation = MathX.AxisAngle(Vector3.UnitZ, 90f);
        horn.Renderer = new MeshRenderer(new Mesh("horn", MeshShape.Pyramid, new Vector3(3.2f, 2.2f, 3.2f)),
            new Material("horn", Palette.Lighter(Palette.Plate, 0.35f)) { Gloss = 0.4f });
        // The speaker also says its state, so that it does not rest on green and grey alone.
        var soundLabel = Label(world, speaker, "label", "Sound on", new Vector3(0.9f, -2.5f, 0f), 1.1f, Palette.TextDim, local: true);
        // Gets both materials and the text of the label, so that the colour and the word can
        // change together. Until it acts, the speaker shows the on material and reads "Sound on",
        // and these two starting values must agree.
        var sound = speaker.AddBehaviour(new SoundControl
        {
            Speaker = speaker,
            OnMaterial = speakerOn,
            OffMaterial = speakerOff,
            StateLabel = soundLabel.Label,
        });

        // Privacy statement, under the speaker: high up, so that the quit question below never shows it.
        var privacy = Button(world, menuStart, "privacyPolicy", "Privacy", MenuCenter + new Vector3(26.8f, 13.2f, 0f), new Vector2(7.5f, 2.2f), buttonHelp, 1.15f);
        privacy.AddBehaviour(new PrivacyPolicyButton());
        // Built without menuStart as a parent, unlike the button that belongs to it. Its close and
        // browser buttons join the hover list at the end of this method.
        var privacyPanel = PrivacyContent.Build(world, shared, buttonHelp, buttonMulti);

        // Options, a gear left of the speaker.
        var (gear, optionsPanel) = OptionsContent.Build(world, shared, menuStart, MenuCenter + new Vector3(19.6f, 19.5f, 0f), speakerOff, buttonHelp);

        // Hiding the parent hides everything built under it, including children that are active
        // themselves, such as the title and the four corner controls.
        menuStart.SetActive(false);

        // ---- back arrow of the selection menus, and the help screen's arrow ----
        var arrowLeft = Arrow(world, menus, "arrowLeft", "Back", MenuCenter + new Vector3(-27f, -1.5f, 0f), pointsLeft: true, arrowMaterial);
        // A separate arrow for the help screen alone, while arrowLeft is shared by the three
        // selection menus and the player-count menu. It points right but also says "Back", and
        // pointsLeft: false gives it the word and hit box laid out to its side. At -21.5 its hit
        // box reaches up to -19.25, just below the help board's lower edge at -19.
        var arrowRight = Arrow(world, menus, "arrowRight", "Back", MenuCenter + new Vector3(25.5f, -21.5f, 0f), pointsLeft: false, arrowMaterial);
        arrowLeft.SetActive(false);
        arrowRight.SetActive(false);

        // ---- map-type menu ----
        var menuGameType = SelectionMenu(world, menus, "menuGameType", "Choose a map", "Every map comes in six sizes", out var typeBody, out var typeMaps, out var menuGameTypeName, out var menuGameTypePrice);
        // The name and price lines, the body and the six previews come from SelectionMenu's out
        // parameters, so that call must come first. SelectionMenu has already hidden the menu.
        var gameTypeMenu = menuGameType.AddBehaviour(new GameTypeMenu
        {
            NameLine = menuGameTypeName,
            PriceLine = menuGameTypePrice,
            TurningBody = typeBody,
            BackArrow = arrowLeft,
            Previews = typeMaps,
            BasePlane = plane,
            OpenMarker = markerGreen,
            WallMaterial = previewWall,
        });
        // The prefix becomes part of the clip names, here MenuGameTypeIncreaseSize and
        // MenuGameTypeDecreaseSize, so changing it renames both clips. They scale the menu object
        // itself, which works because it stands at MenuCenter: it grows about its own middle
        // rather than out of the camera.
        SizeClips(menuGameType, "MenuGameType");

        // ---- map-size menu ----
        var menuGameSize = SelectionMenu(world, menus, "menuGameSize", "Choose a size", "Red sizes are locked: tap one to open it with points", out var sizeBody, out var sizeMaps, out var menuGameSizeName, out var menuGameSizePrice);
        // Takes both markers, since sizes can be open or locked. The base plate and wall material
        // are the same ones the map-type menu uses.
        var gameSizeMenu = menuGameSize.AddBehaviour(new GameSizeMenu
        {
            NameLine = menuGameSizeName,
            PriceLine = menuGameSizePrice,
            TurningBody = sizeBody,
            BackArrow = arrowLeft,
            Previews = sizeMaps,
            BasePlane = plane,
            LockedMarker = markerRed,
            OpenMarker = markerGreen,
            WallMaterial = previewWall,
        });
        SizeClips(menuGameSize, "MenuGameSize");

        // ---- difficulty menu ----
        var menuGameDifficulty = SelectionMenu(world, menus, "menuGameDifficulty", "Choose a difficulty", "Red levels are locked: tap one to open it with points", out var difficultyBody, out var difficultyMaps, out var menuGameDifficultyName, out var menuGameDifficultyPrice);
        // The master: one more choice beside the cube, there once level 6 is open.
        var master = Button(world, menuGameDifficulty, "masterObject", "Master", new Vector3(25f, -1.5f, 0f), new Vector2(9f, 3.4f), buttonMulti);
        // Hidden apart from its menu, so opening the difficulty menu does not bring it up;
        // GameDifficultyMenu receives it as MasterButton.
        master.SetActive(false);
        var gameDifficultyMenu = menuGameDifficulty.AddBehaviour(new GameDifficultyMenu
        {
            NameLine = menuGameDifficultyName,
            PriceLine = menuGameDifficultyPrice,
            TurningBody = difficultyBody,
            BackArrow = arrowLeft,
            Previews = difficultyMaps,
            BasePlane = plane,
            LockedDigit = digitRed,
            OpenDigit = digitGreen,
            MasterButton = master,
        });
        SizeClips(menuGameDifficulty, "MenuGameDifficulty");

        // ---- player-count menu ----
        var menuPlayerNumber = world.Create("menuPlayerNumber", menus);
        // Placed at the centre so that the children below use local positions and the size clips
        // scale about the middle of the menu.
        menuPlayerNumber.LocalPosition = MenuCenter;
        // Stays in the menu's plane instead of going through InFront, because the wheel cannot
        // reach it. A block's outer corner is about 6.4 from the hub at height 9.5, so the wheel
        // spans roughly 3.1 to 15.9, between the panels' top edge at 0 and this heading.
        Label(world, menuPlayerNumber, "heading", "How many players?", new Vector3(0f, 20.6f, 0f), 2.5f, text, local: true);
        var crown = BuildCrown(world, menuPlayerNumber);
        crown.AddBehaviour(new ObjectRotation
        {
            AboutDepth = true,
            DepthSpeed = 18f,
            DragsSideways = true,
            DragSpeed = 40f,
        });
        var panels = new SceneObject[4];
        // Four panels for two to five players. PlayerPanel takes a colour from Palette.Players for
        // each pawn, so the highest count must not exceed the number of colours there.
        for (int i = 0; i < 4; i++)
        {
            // Index 0 is the panel for two players and index 3 the one for five. The centres fall
            // at -16.5, -5.5, 5.5 and 16.5, which leaves a gap of 2 between panels 9 wide.
            // PlayerPanel names them by count less one, panel1 to panel4.
            panels[i] = PlayerPanel(world, menuPlayerNumber, i + 2, new Vector3(-16.5f + 11f * i, -6f, 0f));
        }
        var playerNumberMenu = menuPlayerNumber.AddBehaviour(new PlayerNumberMenu
        {
            TurningBody = crown,
            BackArrow = arrowLeft,
            Panels = panels,
        });
        SizeClips(menuPlayerNumber, "MenuPlayerNumber");
        // Hidden here by hand, as this menu is not made by SelectionMenu, which does that itself.
        menuPlayerNumber.SetActive(false);

        // ---- help screen ----
        var menuHelp = world.Create("menuHelp", menus);
        menuHelp.LocalPosition = MenuCenter;
        var board = world.Create("board", menuHelp);
        // Two units behind the menu's plane, so the front of the 0.6 thick board is at 1.7 and the
        // labels at 0 stand clear of it. Its height of 37 spans from -19 to 18.
        board.LocalPosition = new Vector3(0f, -0.5f, 2f);
        board.Renderer = new MeshRenderer(Mesh.Box("helpBoard", new Vector3(58f, 37f, 0.6f)),
            new Material("help board", Palette.Darker(Palette.Plate, 0.1f)) { Gloss = 0.1f }) { CastsShadow = false };
        Label(world, menuHelp, "heading", HelpTitle, new Vector3(0f, 14.8f, 0f), 2.5f, text, local: true);
        for (int i = 0; i < HelpLines.Length; i++)
        {
            // An empty entry creates no label but still uses up its index, which leaves a blank
            // row between the paragraphs.
            if (HelpLines[i].Length > 0)
            {
                // Rows are 2 apart from 11 downwards: index 4 lands at 3, and the last of the 14
                // entries, index 13, at -15. One more entry would land at -17, almost on the
                // version line at -17.7, so a longer text needs a smaller step or a taller board.
                Label(world, menuHelp, "line" + i, HelpLines[i], new Vector3(0f, 11f - 2f * i, 0f), 1.3f, text, local: true);
            }
        }
        Label(world, menuHelp, "version", "Quendal " + AppVersion.Text, new Vector3(0f, -17.7f, 0f), 1.2f, Palette.TextDim, local: true);
        var helpMenu = menuHelp.AddBehaviour(new HelpMenu { BackArrow = arrowRight });
        menuHelp.SetActive(false);

        // ---- the controller's links ----
        gm.Attach(new MenuObjects
        {
            Start = menuStart,
            MapType = menuGameType,
            MapSize = menuGameSize,
            Difficulty = menuGameDifficulty,
            PlayerCount = menuPlayerNumber,
            Help = menuHelp,
            ArrowLeft = arrowLeft,
            ArrowRight = arrowRight,
            QuitButton = quit,
            Decor = scene,
            TopPyramid = topPyramid,
            BottomPyramid = bottomPyramid,
            Ring = menuRing,
            Privacy = privacyPanel,
        });

        // Every control of the menus and their panels grows under the pointer; the previews rise.
        menus.AddBehaviour(new HoverHighlight
        {
            Items =
            [
                single, multi, help, quit, yes, no, speaker, privacy, arrowLeft, arrowRight, master, continueButton,
                .. panels,
                privacyPanel.CloseButton,
                privacyPanel.BrowserButton,
                gear,
                .. OptionsContent.Controls(optionsPanel),
                .. optionsPanel.VolumeSteps,
            ],
            LiftedItems = [.. typeMaps, .. sizeMaps, .. difficultyMaps],
        });

        // Creates nothing further: it passes on the objects, behaviours and materials made above.
        // It overlaps with the manager's links but adds the behaviours, the speaker and options
        // controls, and the marker and digit materials.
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
}
