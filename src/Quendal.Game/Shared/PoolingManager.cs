using Quendal.Engine;

namespace Quendal.Shared;

/// <summary>
/// Makes board pieces in advance and lends them out. A piece is free whenever it is not active in
/// the scene; pieces are never destroyed, only switched off and handed out again.
/// </summary>
public sealed class PoolingManager : Behaviour
{
    /// <summary>Growth on request stops at this many pieces of one kind.</summary>
    public const int MaxPiecesPerKind = 2500;

    private SceneObject cube = null!;
    private SceneObject wall1 = null!;
    private SceneObject wall2 = null!;
    private SceneObject pillar = null!;
    private SceneObject trigger1 = null!;
    private SceneObject trigger2 = null!;

    // Per kind: the list searched, where the search stopped and the world's count of
    // deactivations then (see World.Deactivations).
    private (List<SceneObject>? List, int Index, long Deactivations)[] searchHints = new (List<SceneObject>?, int, long)[6];

    private bool filled;

    private List<SceneObject> pooledCubeObjects = [];
    private List<SceneObject> pooledWall1Objects = [];
    private List<SceneObject> pooledWall2Objects = [];
    private List<SceneObject> pooledPillarObjects = [];
    private List<SceneObject> pooledTrigger1Objects = [];
    private List<SceneObject> pooledTrigger2Objects = [];

    // ---- set by the scene: the template of each kind and how many are made in advance ----

    public SceneObject CubeTemplate { get => cube; init => cube = value; }
    public SceneObject Wall1Template { get => wall1; init => wall1 = value; }
    public SceneObject Wall2Template { get => wall2; init => wall2 = value; }
    public SceneObject PillarTemplate { get => pillar; init => pillar = value; }
    public SceneObject Trigger1Template { get => trigger1; init => trigger1 = value; }
    public SceneObject Trigger2Template { get => trigger2; init => trigger2 = value; }
    public int CubeCount { get; init; } = 100;
    public int Wall1Count { get; init; } = 100;
    public int Wall2Count { get; init; } = 100;
    public int PillarCount { get; init; } = 100;
    public int Trigger1Count { get; init; } = 100;
    public int Trigger2Count { get; init; } = 100;

    // ---- every piece of each kind, lent out or free ----

    public IReadOnlyList<SceneObject> CubePieces => pooledCubeObjects;
    public IReadOnlyList<SceneObject> Wall1Pieces => pooledWall1Objects;
    public IReadOnlyList<SceneObject> Wall2Pieces => pooledWall2Objects;
    public IReadOnlyList<SceneObject> PillarPieces => pooledPillarObjects;
    public IReadOnlyList<SceneObject> Trigger1Pieces => pooledTrigger1Objects;
    public IReadOnlyList<SceneObject> Trigger2Pieces => pooledTrigger2Objects;

    protected override void OnCopied(CopyMap copies)
    {
        cube = copies.Of(cube);
        wall1 = copies.Of(wall1);
        wall2 = copies.Of(wall2);
        pillar = copies.Of(pillar);
        trigger1 = copies.Of(trigger1);
        trigger2 = copies.Of(trigger2);
        pooledCubeObjects = copies.ListOf(pooledCubeObjects);
        pooledWall1Objects = copies.ListOf(pooledWall1Objects);
        pooledWall2Objects = copies.ListOf(pooledWall2Objects);
        pooledPillarObjects = copies.ListOf(pooledPillarObjects);
        pooledTrigger1Objects = copies.ListOf(pooledTrigger1Objects);
        pooledTrigger2Objects = copies.ListOf(pooledTrigger2Objects);
        // Hints name the list they were taken in, so the copy's own lists ignore them.
        searchHints = copies.ArrayOf(searchHints);
    }

    protected override void OnCreate()
    {
        // One pool per world: a second one removes itself.
        if (!World.Session().Claim(this))
        {
            World.Destroy(Owner);
            return;
        }
        Owner.KeepAlive = true;
    }

    protected override void OnFirstFrame() => FillAhead();

    /// <summary>
    /// Makes the pieces in advance, once: at the first frame unless the scene's builder did it
    /// already, which keeps their making off the first frame where the scene is built while the
    /// window opens. The same pieces either way: they are inactive until lent out.
    /// </summary>
    public void FillAhead()
    {
        if (filled || Owner.IsDestroyed)
        {
            return;
        }
        filled = true;
        pooledCubeObjects = Fill(cube, CubeCount);
        pooledWall1Objects = Fill(wall1, Wall1Count);
        pooledWall2Objects = Fill(wall2, Wall2Count);
        pooledPillarObjects = Fill(pillar, PillarCount);
        pooledTrigger1Objects = Fill(trigger1, Trigger1Count);
        pooledTrigger2Objects = Fill(trigger2, Trigger2Count);
    }

    /// <summary>Switches every piece off, which frees them all.</summary>
    public void ReleaseAll()
    {
        Release(pooledCubeObjects);
        Release(pooledWall1Objects);
        Release(pooledWall2Objects);
        Release(pooledPillarObjects);
        Release(pooledTrigger1Objects);
        Release(pooledTrigger2Objects);
    }

    /// <summary>The first free piece of a kind, untouched; a new one while fewer than the limit exist; else null.</summary>
    public SceneObject? GetPooledObject(int type)
    {
        List<SceneObject>? list;
        SceneObject? template;
        switch ((PooledObjectType)type)
        {
            case PooledObjectType.cube: list = pooledCubeObjects; template = cube; break;
            case PooledObjectType.wall1: list = pooledWall1Objects; template = wall1; break;
            case PooledObjectType.wall2: list = pooledWall2Objects; template = wall2; break;
            case PooledObjectType.pillar: list = pooledPillarObjects; template = pillar; break;
            case PooledObjectType.trigger1: list = pooledTrigger1Objects; template = trigger1; break;
            case PooledObjectType.trigger2: list = pooledTrigger2Objects; template = trigger2; break;
            default: return null;
        }
        // Boards take hundreds of pieces in a row: while nothing has left the scene since the last
        // search of this kind, every piece before where it stopped is still in use.
        ref var hint = ref searchHints[type];
        int from = hint.Deactivations == World.Deactivations && hint.List == list ? hint.Index : 0;
        for (int i = from; i < list.Count; i++)
        {
            if (!list[i].ActiveInScene)
            {
                hint = (list, i, World.Deactivations);
                return list[i];
            }
        }
        if (list.Count < MaxPiecesPerKind)
        {
            var piece = MakePiece(template);
            list.Add(piece);
            hint = (list, list.Count - 1, World.Deactivations);
            return piece;
        }
        hint = (list, list.Count, World.Deactivations);
        return null;
    }

    public SceneObject? GetPooledObject(PooledObjectType type) => GetPooledObject((int)type);

    private List<SceneObject> Fill(SceneObject template, int amount)
    {
        var list = new List<SceneObject>(Math.Max(amount, 0));
        for (int i = 0; i < amount; i++)
        {
            list.Add(MakePiece(template));
        }
        return list;
    }

    private SceneObject MakePiece(SceneObject template)
    {
        var piece = World.Copy(template, Owner, keepLocal: true);
        piece.SetActive(false);
        return piece;
    }

    private static void Release(List<SceneObject> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            list[i].SetActive(false);
        }
    }
}
