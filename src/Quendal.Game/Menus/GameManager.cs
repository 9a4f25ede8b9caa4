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

    public float oneMM;
    public GameMode gameMode;
    public byte gameSize;
    public byte gameType;
    public byte gameDifficulty;
    public byte playerNumber;
    public SceneObject gameScene = null!;
    public SceneObject menuStart = null!;
    public SceneObject menuGameType = null!;
    public SceneObject menuGameSize = null!;
    public SceneObject menuGameDifficulty = null!;
    public SceneObject menuPlayerNumber = null!;
    public SceneObject menuHelp = null!;
    public SceneObject arrowLeft = null!;
    public SceneObject arrowRight = null!;
    public SceneObject quitGameObject = null!;
    public SceneObject pointsObject = null!;
    public SceneObject flyingPointsObject = null!;
    public TextLabel gameInfoObjectText = null!;
    public SceneObject scene = null!;
    public SceneObject topPyramid = null!;
    public SceneObject bottomPyramid = null!;
    public SceneObject menuRing = null!;
    public AudioSource audioSource = null!;
    public List<AudioClip> sounds = new();
    public List<SceneObject> effects = new();
    public List<Material> wallMaterials = new();
    public List<Material> cubeMaterials = new();
    public string addressPrivacyPolicy = DefaultPrivacyPolicyAddress;
    public PrivacyPanel? privacyPanel;

    protected override void OnCopied(CopyMap copies)
    {
        gameScene = copies.Of(gameScene);
        menuStart = copies.Of(menuStart);
        menuGameType = copies.Of(menuGameType);
        menuGameSize = copies.Of(menuGameSize);
        menuGameDifficulty = copies.Of(menuGameDifficulty);
        menuPlayerNumber = copies.Of(menuPlayerNumber);
        menuHelp = copies.Of(menuHelp);
        arrowLeft = copies.Of(arrowLeft);
        arrowRight = copies.Of(arrowRight);
        quitGameObject = copies.Of(quitGameObject);
        pointsObject = copies.Of(pointsObject);
        flyingPointsObject = copies.Of(flyingPointsObject);
        gameInfoObjectText = copies.Of(gameInfoObjectText);
        scene = copies.Of(scene);
        topPyramid = copies.Of(topPyramid);
        bottomPyramid = copies.Of(bottomPyramid);
        menuRing = copies.Of(menuRing);
        audioSource = copies.Of(audioSource);
        sounds = copies.ListOf(sounds);
        effects = copies.ListOf(effects);
        wallMaterials = copies.ListOf(wallMaterials);
        cubeMaterials = copies.ListOf(cubeMaterials);
        // The copy's table is made from its own links when first wanted.
        menus = null;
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
        oneMM = Input.Dpi * 0.03937008f;
        SetPointsLabel();
        // The launch: no menu to leave, a short leave phase whatever the pace, then the start menu comes in.
        Request(Menu.start, Menu.start, true, 0.1f, alwaysLeave: false);
    }

    protected override void OnFrame() => StepMenuSwitch();

    protected override void OnQuit() => Session.Settings.Save();

    /// <summary>Writes the saved points total on the points label.</summary>
    public void SetPointsLabel()
    {
        if (pointsObject?.Label != null)
        {
            pointsObject.Label.Text = "Points: " + Session.Settings.Record.points;
        }
    }

    // ---- feedback ----

    /// <summary>Stops whatever sounds and plays one clip, if sounds are on.</summary>
    public void Vibrosound(Sound clip)
    {
        audioSource.Stop();
        if (Session.Settings.Record.isSoundOn)
        {
            audioSource.PlayOnce(sounds[(int)clip]);
        }
    }

    /// <summary>Shows a coloured number on the flying label and plays its clip.</summary>
    public void ShowFlyingPoints(string earnedPoints, Vector4 color)
    {
        flyingPointsObject.SetActive(true);
        var label = flyingPointsObject.Label!;
        label.Color = color;
        label.Text = earnedPoints;
        flyingPointsObject.PlayClip("ShowFlyingPoints");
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
        Vibrosound(Sound.Back);
        if (privacyPanel != null)
        {
            privacyPanel.Open();
        }
        else
        {
            World.Platform.OpenAddress(addressPrivacyPolicy);
        }
    }
}
