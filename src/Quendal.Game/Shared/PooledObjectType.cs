namespace Quendal.Shared;

/// <summary>The kinds of board pieces the pool hands out.</summary>
public enum PooledObjectType
{
    cube = 0,
    wall1 = 1,
    wall2 = 2,
    pillar = 3,
    trigger1 = 4,
    trigger2 = 5,
}
