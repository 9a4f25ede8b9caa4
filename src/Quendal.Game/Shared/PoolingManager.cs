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

    public SceneObject cube = null!;
    public int cubeAmount = 100;
    public SceneObject wall1 = null!;
    public int wall1Amount = 100;
    public SceneObject wall2 = null!;
    public int wall2Amount = 100;
    public SceneObject pillar = null!;
    public int pillarAmount = 100;
    public SceneObject trigger1 = null!;
    public int trigger1Amount = 100;
    public SceneObject trigger2 = null!;
    public int trigger2Amount = 100;

    // Per kind: the list searched, where the search stopped and the world's count of
    // deactivations then (see World.Deactivations).
    private (List<SceneObject>? List, int Index, long Deactivations)[] searchHints = new (List<SceneObject>?, int, long)[6];

    public List<SceneObject> pooledCubeObjects = null!;
    public List<SceneObject> pooledWall1Objects = null!;
    public List<SceneObject> pooledWall2Objects = null!;
    public List<SceneObject> pooledPillarObjects = null!;
    public List<SceneObject> pooledTrigger1Objects = null!;
    public List<SceneObject> pooledTrigger2Objects = null!;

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

    protected override void OnFirstFrame()
    {
        pooledCubeObjects = Fill(cube, cubeAmount);
        pooledWall1Objects = Fill(wall1, wall1Amount);
        pooledWall2Objects = Fill(wall2, wall2Amount);
        pooledPillarObjects = Fill(pillar, pillarAmount);
        pooledTrigger1Objects = Fill(trigger1, trigger1Amount);
        pooledTrigger2Objects = Fill(trigger2, trigger2Amount);
    }

    /// <summary>Switches every piece off, which frees them all.</summary>
    public void InitPooledObject()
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
