using System.Numerics;
using Quendal.Engine;
using Quendal.Shared;

namespace Quendal.Match;

/// <summary>
/// The players' avatars in the column: each takes the shape of its player's colour, the same
/// shape its claimed blocks carry, so nobody is told apart by colour alone; the one to move
/// spins and all rest between turns. At the end the winners' blocks bob.
/// </summary>
public sealed class PlayerAvatars : Behaviour
{
    /// <summary>Name prefix of an avatar's extra parts; the colour index that shows the part follows it.</summary>
    public const string PartPrefix = "look ";

    /// <summary>Entry of the computer's avatar; the first five are the players' by index.</summary>
    public const int ComputerAvatar = 5;

    private List<SceneObject> avatars = new();
    private List<Material> materials = new();
    private List<Mesh> bodies = new();
    private List<SceneObject> winnerBlocks = new();

    /// <summary>Avatar per player index, then the computer's (<see cref="ComputerAvatar"/>).</summary>
    public IReadOnlyList<SceneObject> Objects { get => avatars; init => avatars = [.. value]; }

    /// <summary>Avatar look per colour index.</summary>
    public IReadOnlyList<Material> Materials { get => materials; init => materials = [.. value]; }

    /// <summary>Avatar body per colour index; the avatar of a player takes the body of its colour.</summary>
    public IReadOnlyList<Mesh> Bodies { get => bodies; init => bodies = [.. value]; }

    /// <summary>The blocks that bob once the match is over: the winner's, or those of all who share the lead.</summary>
    public IReadOnlyList<SceneObject> WinnerBlocks => winnerBlocks;

    private bool bobbingUp;

    protected override void OnCopied(CopyMap copies)
    {
        avatars = copies.ListOf(avatars);
        materials = copies.ListOf(materials);
        bodies = copies.ListOf(bodies);
        winnerBlocks = copies.ListOf(winnerBlocks);
    }

    /// <summary>
    /// A new match: the avatars of its players show, at rest, each dressed in its colour; against
    /// the computer, its own avatar stands for player 0 and keeps the look the scene gave it.
    /// </summary>
    public void ShowPlayers(IReadOnlyList<Player> players, bool againstComputer)
    {
        foreach (var avatar in avatars)
        {
            avatar.Rotation = Quaternion.Identity;
            avatar.SetActive(false);
        }
        winnerBlocks.Clear();
        for (int k = 0; k < players.Count; k++)
        {
            if (againstComputer && k == 0)
            {
                avatars[ComputerAvatar].SetActive(true);
                continue;
            }
            var avatar = avatars[k];
            avatar.Renderer!.SharedMaterial = materials[players[k].ColorId];
            avatar.SetActive(true);
            Dress(avatar, players[k].ColorId);
        }
    }

    /// <summary>Gives an avatar (or an icon made like one) the body and parts of a colour index.</summary>
    public void Dress(SceneObject avatar, byte colorId)
    {
        var body = avatar.Renderer!;
        if (colorId < bodies.Count)
        {
            body.Mesh = bodies[colorId];
        }
        string wanted = PartPrefix + colorId;
        foreach (var part in avatar.Children)
        {
            if (!part.Name.StartsWith(PartPrefix, StringComparison.Ordinal))
            {
                continue;
            }
            bool shown = part.Name == wanted;
            part.SetActive(shown);
            if (shown && part.Renderer != null)
            {
                part.Renderer.SharedMaterial = body.SharedMaterial;
            }
        }
    }

    /// <summary>Puts every avatar back at rest, so that the next one to move spins from the start.</summary>
    public void Rest()
    {
        foreach (var avatar in avatars)
        {
            avatar.Rotation = Quaternion.Identity;
        }
    }

    /// <summary>Once a frame while a player is to move: that player's avatar turns.</summary>
    public void Spin(int player, bool againstComputer)
    {
        var avatar = againstComputer && player == 0 ? avatars[ComputerAvatar] : avatars[player];
        avatar.RotateWorld(Vector3.UnitY, 100f * DeltaTime);
    }

    /// <summary>The match is over: the blocks of <paramref name="leaders"/> bob from now on, starting down.</summary>
    public void Celebrate(IReadOnlyList<int> leaders)
    {
        winnerBlocks.Clear();
        foreach (int k in leaders)
        {
            World.FindAllActive(Game.BlockName(k), winnerBlocks);
        }
        bobbingUp = false;
    }

    /// <summary>Once a frame after the end: the winners' blocks go up and down together.</summary>
    public void BobWinnerBlocks()
    {
        if (World.Session().Options.Current.ReducedMotion)
        {
            return;
        }
        float t = MathX.Clamp01(3f * DeltaTime);
        int arrived = 0;
        foreach (var block in winnerBlocks)
        {
            var p = block.LocalPosition;
            var target = new Vector3(p.X, bobbingUp ? 0.2f : -0.2f, p.Z);
            p = Vector3.Lerp(p, target, t);
            if (Vector3.Distance(p, target) < 0.1f)
            {
                p = target;
                arrived++;
            }
            block.LocalPosition = p;
        }
        if (arrived == winnerBlocks.Count)
        {
            bobbingUp = !bobbingUp;
        }
    }
}
