using Quendal.Engine;
using Quendal.Privacy;

namespace Quendal.Menus;

/// <summary>
/// The menus' objects as the controller needs them: what each menu shows, the controls that come
/// and go with them, and the decor the switch turns. Anything left unset is skipped.
/// </summary>
public sealed record MenuObjects
{
    public SceneObject? Start { get; init; }
    public SceneObject? MapType { get; init; }
    public SceneObject? MapSize { get; init; }
    public SceneObject? Difficulty { get; init; }
    public SceneObject? PlayerCount { get; init; }
    public SceneObject? Help { get; init; }

    /// <summary>The back arrow of the selection menus, and the help screen's.</summary>
    public SceneObject? ArrowLeft { get; init; }
    public SceneObject? ArrowRight { get; init; }

    /// <summary>The start menu's quit button, shown with it.</summary>
    public SceneObject? QuitButton { get; init; }

    /// <summary>The turning decor behind every menu, and the start menu's pyramids and ring.</summary>
    public SceneObject? Decor { get; init; }
    public SceneObject? TopPyramid { get; init; }
    public SceneObject? BottomPyramid { get; init; }
    public SceneObject? Ring { get; init; }

    /// <summary>The privacy statement's panel; without it the statement goes to the browser.</summary>
    public PrivacyPanel? Privacy { get; init; }

    /// <summary>The same links, pointing into a copy where the copy holds them; this very record when it holds none of them.</summary>
    public MenuObjects CopiedBy(CopyMap copies)
    {
        var copied = Copy(copies);
        return copied == this ? this : copied;
    }

    private MenuObjects Copy(CopyMap copies) => new()
    {
        Start = copies.Of(Start),
        MapType = copies.Of(MapType),
        MapSize = copies.Of(MapSize),
        Difficulty = copies.Of(Difficulty),
        PlayerCount = copies.Of(PlayerCount),
        Help = copies.Of(Help),
        ArrowLeft = copies.Of(ArrowLeft),
        ArrowRight = copies.Of(ArrowRight),
        QuitButton = copies.Of(QuitButton),
        Decor = copies.Of(Decor),
        TopPyramid = copies.Of(TopPyramid),
        BottomPyramid = copies.Of(BottomPyramid),
        Ring = copies.Of(Ring),
        Privacy = copies.Of(Privacy),
    };
}
