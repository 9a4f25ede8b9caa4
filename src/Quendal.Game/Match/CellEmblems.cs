using Quendal.Engine;

namespace Quendal.Match;

/// <summary>
/// The owner's shape on a claimed block, so that who owns a cell shows without its colour. A block
/// carries one emblem child per colour index, in that order; at most one of them is shown.
/// </summary>
public static class CellEmblems
{
    /// <summary>Name prefix of the emblem children; the colour index follows it.</summary>
    public const string Prefix = "emblem ";

    /// <summary>Shows the emblem of <paramref name="colorId"/> on a block and hides the others.</summary>
    public static void Show(SceneObject block, int colorId)
    {
        // By index: a foreach over the list interface allocates, and a set-up places pieces by hundreds.
        var children = block.Children;
        int k = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.Name.StartsWith(Prefix, StringComparison.Ordinal))
            {
                child.SetActive(k == colorId);
                k++;
            }
        }
    }

    /// <summary>A piece lent out again comes without the mark of its last owner.</summary>
    public static void Hide(SceneObject piece) => Show(piece, -1);

    /// <summary>The colour index whose emblem a block shows, or -1.</summary>
    public static int Shown(SceneObject block)
    {
        int k = 0;
        foreach (var child in block.Children)
        {
            if (child.Name.StartsWith(Prefix, StringComparison.Ordinal))
            {
                if (child.ActiveSelf)
                {
                    return k;
                }
                k++;
            }
        }
        return -1;
    }
}
