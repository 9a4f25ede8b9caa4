/*
 * Moves the game from currentMenu to nextMenu over several calls, with each call doing one phase's
 * work and returning. Progress lives in timer1, timer2 and one-shot flags, which have to be set
 * along with isMenuChanged before the first step; isMenuChanged is cleared last and so ends the
 * run. LeaveMenu starts the closing clips but keeps the shrinking menus active so that the clips
 * can be seen, and the EnterMenu case of the menu that follows resets them. A new path between two
 * menus therefore needs its reset in the target's case.
 */
using System.Numerics;
using Quendal.Engine;

namespace Quendal.Scripts;

// The timed menu switch: leave step of the old menu, the leave phase, the scene turn, the wait,
// then the enter step of the new menu. A scene built without some of the menus (the match alone,
// in tests) still runs its switches: what is missing is skipped.
public sealed partial class GameManager
{
    /// <summary>
    /// With timer1 at 1, a pace factor of 1 and frames of 0.25 s, calls 1 to 4 run timer1 down to
    /// 0, call 5 turns the scene and leaves timer2 at 0.75, calls 6 to 8 run that down to 0, and
    /// call 9 enters the new menu.
    /// </summary>
    partial void StepMenuSwitch()
    {
        if (!isMenuChanged)
        {
            return;
        }

        // The leave step sits inside this branch, so a switch has to start with timer1 above 0.05
        // for LeaveMenu to run. The flag lets it run on the first call while the later ones just
        // count down.
        if (timer1 > 0.05f)
        {
            if (isAnimationsAndEffectsPreviousMenu)
            {
                LeaveMenu(currentMenu);
                isAnimationsAndEffectsPreviousMenu = false;
            }
            timer1 -= DeltaTime;
            return;
        }

        if (isAnimationsAndEffectsScene)
        {
            // Clearing both flags skips the two clips below and also keeps a turn asked for now
            // from playing during a later switch. The timers are untouched, so the menus arrive at
            // the same moment either way.
            if (Session.Options.Current.ReducedMotion)
            {
                // The decor stands still; the switch keeps its timing.
                isClockwise = false;
                isCounterClockwise = false;
            }
            if (isClockwise)
            {
                scene?.StopClip("SceneRotationToTheRight");
                scene?.PlayClip("SceneRotationToTheRight");
                isClockwise = false;
            }
            if (isCounterClockwise)
            {
                scene?.StopClip("SceneRotationToTheLeft");
                scene?.PlayClip("SceneRotationToTheLeft");
                isCounterClockwise = false;
            }
            isAnimationsAndEffectsScene = false;
            timer1 = 0f;
            // The wait is one second scaled by the player's pace setting. This frame's time is
            // taken off at once, because the branch below does not run until the next call.
            timer2 = 1.0f * Session.Options.Current.PaceFactor;
            timer2 -= DeltaTime;
            return;
        }

        if (timer2 > 0f)
        {
            timer2 -= DeltaTime;
            return;
        }

        // Both flags go down after EnterMenu returns, so the new menu is set up once and the next
        // call stops at the first test.
        if (isAnimationsAndEffectsNextMenu)
        {
            EnterMenu(nextMenu);
            isAnimationsAndEffectsNextMenu = false;
            isMenuChanged = false;
        }
    }

    /// <summary>
    /// The clips and arrows may be missing, but gameInfoObjectText is used without a null check and
    /// must exist. A menu value with no case here leaves without any effect.
    /// </summary>
    private void LeaveMenu(Menu menu)
    {
        switch (menu)
        {
            case Menu.start:
                // menuStart itself stays active while the pyramids and the ring play their clips;
                // the enter step of gameType or help switches it off.
                quitGameObject?.SetActive(false);
                Vibrosound(Sound.Switch);
                topPyramid?.PlayClip("TopPyramidGoesUp");
                bottomPyramid?.PlayClip("BottomPyramidGoesDown");
                menuRing?.PlayClip("MenuRingDecreaseSize");
                break;
            case Menu.gameType:
                Vibrosound(Sound.Switch);
                menuGameType?.PlayClip("MenuGameTypeDecreaseSize");
                arrowLeft?.SetActive(false);
                // Leaving writes the finished pick into the info line, for example "Map:2", and
                // the next menu's enter step rewrites it with its own open label, "Map:2   Size:".
                // Going back shortens the line in the same way.
                gameInfoObjectText.Text = "Map:" + gameType;
                break;
            case Menu.gameSize:
                Vibrosound(Sound.Switch);
                menuGameSize?.PlayClip("MenuGameSizeDecreaseSize");
                arrowLeft?.SetActive(false);
                gameInfoObjectText.Text = "Map:" + gameType + "   Size:" + gameSize;
                break;
            case Menu.gameDifficulty:
                Vibrosound(Sound.Switch);
                menuGameDifficulty?.PlayClip("MenuGameDifficultyDecreaseSize");
                arrowLeft?.SetActive(false);
                gameInfoObjectText.Text = "Map:" + gameType + "   Size:" + gameSize + "   Difficulty:" + PickTexts.DifficultyWord(gameDifficulty);
                break;
            case Menu.playerNumber:
                Vibrosound(Sound.Switch);
                menuPlayerNumber?.PlayClip("MenuPlayerNumberDecreaseSize");
                arrowLeft?.SetActive(false);
                gameInfoObjectText.Text = "Map:" + gameType + "   Size:" + gameSize + "   Players:" + playerNumber;
                break;
            case Menu.game:
                // The match has no closing clip, so its scene can be switched off at once and
                // needs no reset in the start menu's enter step.
                gameScene?.SetActive(false);
                break;
            case Menu.help:
                arrowRight?.SetActive(false);
                menuHelp?.SetActive(false);
                break;
        }
    }

    private void EnterMenu(Menu menu)
    {
        switch (menu)
        {
            case Menu.start:
                // Of the menus that shrink on closing, gameType is the one reset here; the match
                // and the help page were already switched off by their own leave step.
                ResetMenu(menuGameType);
                menuStart?.SetActive(true);
                Vibrosound(Sound.Switch);
                topPyramid?.PlayClip("TopPyramidGoesDown");
                bottomPyramid?.PlayClip("BottomPyramidGoesUp");
                menuRing?.PlayClip("MenuRingIncreaseSize");
                quitGameObject?.SetActive(true);
                gameInfoObjectText.Text = "";
                break;
            case Menu.gameType:
                ResetMenu(menuGameSize);
                menuStart?.SetActive(false);
                menuGameType?.SetActive(true);
                menuGameType?.GetBehaviour<GameTypeMenu>()?.Init();
                Vibrosound(Sound.Switch);
                menuGameType?.PlayClip("MenuGameTypeIncreaseSize");
                arrowLeft?.SetActive(true);
                gameInfoObjectText.Text = "Map:";
                break;
            case Menu.gameSize:
                // This menu can follow the map type on the way in, or the difficulty or player
                // number on the way back, so all three are reset. Resetting one that is already
                // off changes nothing that shows.
                ResetMenu(menuGameDifficulty);
                ResetMenu(menuPlayerNumber);
                ResetMenu(menuGameType);
                menuGameSize?.SetActive(true);
                menuGameSize?.GetBehaviour<GameSizeMenu>()?.Init();
                Vibrosound(Sound.Switch);
                menuGameSize?.PlayClip("MenuGameSizeIncreaseSize");
                arrowLeft?.SetActive(true);
                gameInfoObjectText.Text = "Map:" + gameType + "   Size:";
                break;
            case Menu.gameDifficulty:
                ResetMenu(menuGameSize);
                menuGameDifficulty?.SetActive(true);
                menuGameDifficulty?.GetBehaviour<GameDifficultyMenu>()?.Init();
                Vibrosound(Sound.Switch);
                menuGameDifficulty?.PlayClip("MenuGameDifficultyIncreaseSize");
                arrowLeft?.SetActive(true);
                gameInfoObjectText.Text = "Map:" + gameType + "   Size:" + gameSize + "   Difficulty:";
                break;
            case Menu.playerNumber:
                ResetMenu(menuGameSize);
                menuPlayerNumber?.SetActive(true);
                Vibrosound(Sound.Switch);
                menuPlayerNumber?.PlayClip("MenuPlayerNumberIncreaseSize");
                arrowLeft?.SetActive(true);
                gameInfoObjectText.Text = "Map:" + gameType + "   Size:" + gameSize + "   Players:";
                break;
            case Menu.game:
                // The match may start from either of these two menus, depending on the mode, so
                // both are reset before the board appears.
                ResetMenu(menuGameDifficulty);
                ResetMenu(menuPlayerNumber);
                gameScene?.SetActive(true);
                // Init builds a fresh match on each entry; the selections made in the menus must
                // be final by now, since it reads them from this manager.
                gameScene?.GetBehaviour<Game>()?.Init();
                Vibrosound(Sound.Switch);
                break;
            case Menu.help:
                menuStart?.SetActive(false);
                menuHelp?.SetActive(true);
                arrowRight?.SetActive(true);
                break;
        }
    }

    /// <summary>Back to full size and switched off, so a menu shrunk by its closing clip comes back whole.</summary>
    private static void ResetMenu(SceneObject? menu)
    {
        if (menu == null)
        {
            return;
        }
        menu.LocalScale = Vector3.One;
        menu.SetActive(false);
    }
}
