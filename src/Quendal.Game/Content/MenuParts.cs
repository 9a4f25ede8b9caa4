/*
 * Carries references to menu objects, behaviours and materials out of the code that builds them,
 * so a caller need not search the world for them. It holds no logic: every property is required
 * and init-only, so an object initializer must set them all, and none can be pointed elsewhere
 * afterwards, though what they refer to can still change. Adding a required property breaks the
 * build wherever an instance is created without it.
 */
using Quendal.Engine;
using Quendal.Menus;
using Quendal.Options;
using Quendal.Privacy;
using Quendal.Shared;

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
    /// <summary>
    /// PrivacyContent.Build switches the panel's object off before returning this behaviour, so the
    /// panel starts hidden and this reference reaches it without its being shown.
    /// </summary>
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
