using System.Numerics;
using Quendal.Engine;
using Quendal.Privacy;
using Quendal.Shared;

namespace Quendal.Menus;

/// <summary>
/// The one controller behind the menus: the player's selections, the links to every menu and to
/// the match, the feedback lists, and the timed menu switch. Loads the settings when it is made
/// and saves them when the application quits.
/// </summary>
public sealed partial class GameManager : Behaviour
{
    private Session Session => World.Session();

    /// <summary>The privacy statement shipped beside the program.</summary>
    public static string DefaultPrivacyPolicyAddress => new Uri(PrivacyStatement.ShippedPath).AbsoluteUri;

    private List<AudioClip> sounds = new();
    private List<SceneObject> effects = new();
    private List<Material> wallMaterials = new();
    private List<Material> cubeMaterials = new();
    private SceneObject? points;
    private SceneObject? flyingPoints;
    private TextLabel? summaryLine;
    private AudioSource audioSource = null!;

    // ---- set by the scene ----

    /// <summary>One clip per <see cref="Sound"/>, in the order of its values.</summary>
    public IReadOnlyList<AudioClip> Sounds { get => sounds; init => sounds = [.. value]; }

    /// <summary>One effect template per <see cref="Effect"/>, in the order of its values.</summary>
    public IReadOnlyList<SceneObject> Effects { get => effects; init => effects = [.. value]; }

    /// <summary>The played walls and the claimed blocks, one material per player colour.</summary>
    public IReadOnlyList<Material> WallMaterials { get => wallMaterials; init => wallMaterials = [.. value]; }

    public IReadOnlyList<Material> CubeMaterials { get => cubeMaterials; init => cubeMaterials = [.. value]; }

    /// <summary>The saved points total, top left.</summary>
    public SceneObject? Points { get => points; init => points = value; }

    /// <summary>The number that flies up when points are earned or spent.</summary>
    public SceneObject? FlyingPoints { get => flyingPoints; init => flyingPoints = value; }

    /// <summary>The line at the bottom that sums up the choices made on the way to a match.</summary>
    public TextLabel? SummaryLine { get => summaryLine; init => summaryLine = value; }

    /// <summary>Where the browser finds the privacy statement when the game shows no panel for it.</summary>
    /// <remarks>Made when first asked for: the address parser is a library of its own, not worth loading at every start.</remarks>
    public string PrivacyAddress { get => privacyAddress ??= DefaultPrivacyPolicyAddress; init => privacyAddress = value; }

    private string? privacyAddress;

    // ---- handed over by the builders that come after the controller ----

    /// <summary>The menus' objects; none until the menus are built (a scene of the match alone has none).</summary>
    public MenuObjects Menus { get; private set; } = new();

    /// <summary>The match's part of the scene; null until the match is built.</summary>
    public SceneObject? MatchScene { get; private set; }

    // ---- the player's choices on the way to a match ----

    /// <summary>Single or multi mode, chosen in the start menu.</summary>
    public GameMode Mode { get; private set; }

    /// <summary>The map's shape (1 to 6) and its size (1 to 6); 0 while none is chosen.</summary>
    public byte MapType { get; private set; }

    public byte MapSize { get; private set; }

    /// <summary>The computer's level (1 to 6, or the master's); 0 while none is chosen.</summary>
    public byte Difficulty { get; private set; }

    /// <summary>Players at the table (2 in single mode, 2 to 5 in multi mode); 0 while none is chosen.</summary>
    public byte PlayerCount { get; private set; }

    /// <summary>Screen pixels in one millimetre, measured once the window stands.</summary>
    public float PixelsPerMillimetre { get; private set; }

    /// <summary>
    /// The menus are built after the controller, since their buttons ask it for sounds and
    /// effects: the menu builder hands their objects over here once they stand.
    /// </summary>
    public void Attach(MenuObjects menus)
    {
        Menus = menus;
        // Made again from the new links when next wanted.
        table = null;
    }

    /// <summary>The match is built after the controller too: its builder hands its object over here.</summary>
    public void AttachMatch(SceneObject matchScene)
    {
        MatchScene = matchScene;
        table = null;
    }

    // The menus (and a test or tool standing for them) write each choice as the player makes it.

    public void ChooseMode(GameMode mode) => Mode = mode;

    public void ChooseMapType(byte mapType) => MapType = mapType;

    public void ChooseMapSize(byte mapSize) => MapSize = mapSize;

    public void ChooseDifficulty(byte difficulty) => Difficulty = difficulty;

    public void ChoosePlayerCount(byte playerCount) => PlayerCount = playerCount;

    protected override void OnCopied(CopyMap copies)
    {
        Menus = Menus.CopiedBy(copies);
        MatchScene = copies.Of(MatchScene);
        points = copies.Of(points);
        flyingPoints = copies.Of(flyingPoints);
        summaryLine = copies.Of(summaryLine);
        audioSource = copies.Of(audioSource);
        sounds = copies.ListOf(sounds);
        effects = copies.ListOf(effects);
        wallMaterials = copies.ListOf(wallMaterials);
        cubeMaterials = copies.ListOf(cubeMaterials);
        // The copy's table is made from its own links when first wanted.
        table = null;
    }

    protected override void OnCreate()
    {
        // One controller per world: a second one removes itself.
        if (!World.Session().Claim(this))
        {
            World.Destroy(Owner);
        }
        else
        {
            Owner.KeepAlive = true;
        }
        audioSource = Owner.Audio ??= new AudioSource(Owner);
        Session.Settings.Load();
    }

    protected override void OnFirstFrame()
    {
        PixelsPerMillimetre = Input.Dpi * 0.03937008f;
        SetPointsLabel();
        // The launch: no menu to leave, a short leave phase whatever the pace, then the start menu comes in.
        Request(Menu.start, Menu.start, true, 0.1f, alwaysLeave: false);
    }

    protected override void OnFrame() => StepMenuSwitch();

    protected override void OnQuit()
    {
        Session.Settings.Save();
        // The last move's write may still be on its way to the disk.
        Session.Kept.WaitForDisk();
    }

    /// <summary>Writes the saved points total on the points label.</summary>
    public void SetPointsLabel()
    {
        if (points?.Label != null)
        {
            points.Label.Text = "Points: " + Session.Settings.Record.points;
        }
    }

    // ---- feedback ----

    /// <summary>Stops whatever sounds and plays one clip, if sounds are on.</summary>
    public void PlaySound(Sound clip)
    {
        audioSource.Stop();
        if (Session.Settings.Record.isSoundOn)
        {
            audioSource.PlayOnce(sounds[(int)clip]);
        }
    }

    /// <summary>Writes the summary line; a scene without it writes nothing.</summary>
    public void SetSummary(string line)
    {
        if (summaryLine != null)
        {
            summaryLine.Text = line;
        }
    }

    /// <summary>Shows a coloured number on the flying label and plays its clip.</summary>
    public void ShowFlyingPoints(string earnedPoints, Vector4 color)
    {
        if (flyingPoints?.Label is not { } label)
        {
            return;
        }
        flyingPoints.SetActive(true);
        label.Color = color;
        label.Text = earnedPoints;
        flyingPoints.PlayClip("ShowFlyingPoints");
    }

    /// <summary>A short-lived copy of an effect at an object, following it while it is shown.</summary>
    public void ShowEffect(Effect effect, SceneObject parent, Vector3 shift, float time)
    {
        var copy = World.Copy(effects[(int)effect]);
        copy.SetParent(null, keepWorld: false);
        copy.LocalScale = Vector3.One;
        copy.LocalRotation = Quaternion.Identity;
        copy.LocalPosition = parent.Position + shift;
        copy.SetActive(true);
        if (parent.ActiveInScene)
        {
            copy.SetParent(parent, keepWorld: true);
        }
        World.Destroy(copy, time);
    }

    /// <summary>Shows the privacy statement in its panel; without one, hands it to the browser.</summary>
    public void ShowPrivacyPolicy()
    {
        PlaySound(Sound.Back);
        if (Menus.Privacy != null)
        {
            Menus.Privacy.Open();
        }
        else
        {
            World.Platform.OpenAddress(PrivacyAddress);
        }
    }
}
