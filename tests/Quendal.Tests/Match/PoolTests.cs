/*
 * Checks how the pool hands out pieces of its six kinds. MakePool builds a world with one template
 * for each kind and steps it once, and the tests then call GetPooledObject and look at the lists.
 * A request returns the first piece that is not active in the scene and makes a new one only when
 * there is none. Taking a piece does not mark it as used: the caller does that by switching it on.
 */
using System.Numerics;
using Quendal.Engine;
using Quendal.Shared;

namespace Quendal.Tests.Match;

public sealed class PoolTests
{
    // A pool of plain boxes with the given first-fill amounts, stepped once so the lists exist.
    private static (World World, PoolingManager Pool) MakePool(int amount)
    {
        var world = new World();
        var templates = world.Create("Templates");
        // The templates hang under a parent that is off, so they are never shown themselves.
        templates.SetActive(false);
        SceneObject Template(string name)
        {
            var t = world.Create(name, templates);
            t.Renderer = new MeshRenderer(Mesh.Box(name, Vector3.One), new Material(name, Vector4.One));
            return t;
        }
        var pool = world.Create("Pool").AddBehaviour(new PoolingManager
        {
            CubeTemplate = Template("cube"), CubeCount = amount,
            Wall1Template = Template("wall1"), Wall1Count = amount,
            Wall2Template = Template("wall2"), Wall2Count = amount,
            PillarTemplate = Template("pillar"), PillarCount = amount,
            Trigger1Template = Template("trigger1"), Trigger1Count = amount,
            Trigger2Template = Template("trigger2"), Trigger2Count = amount,
        });
        new FrameDriver(world).Step();
        return (world, pool);
    }

    [Fact]
    public void A_kind_grows_one_piece_per_request_up_to_2500_and_never_beyond()
    {
        // Starting from empty lists, the number of requests and the length of the list stay equal
        // all the way to the limit.
        var (_, pool) = MakePool(0);
        for (int n = 1; n <= 2500; n++)
        {
            var piece = pool.GetPooledObject(PooledObjectType.wall2);
            Assert.NotNull(piece);
            Assert.False(piece.ActiveSelf);
            Assert.Same(pool.Owner, piece.Parent);
            Assert.Equal(n, pool.Wall2Pieces.Count);
            // Needed for the growth: a piece left off would still be free, so the next request
            // would return it again and the count would stay at 1.
            piece.SetActive(true);
        }

        Assert.Null(pool.GetPooledObject(PooledObjectType.wall2));
        Assert.Equal(2500, pool.Wall2Pieces.Count);

        // The limit counts the requested kind only.
        Assert.NotNull(pool.GetPooledObject(PooledObjectType.cube));
        Assert.Single(pool.CubePieces);
    }

    [Fact]
    public void The_built_scene_has_its_pieces_before_the_first_frame_and_the_first_frame_makes_no_more()
    {
        var world = new World();
        Quendal.Content.QuendalScene.Build(world);
        // Fetched before any frame has run, so the counts below show what building the scene alone
        // has made.
        var pool = world.Session().Pool;
        int[] Counts() => [pool.CubePieces.Count, pool.Wall1Pieces.Count, pool.Wall2Pieces.Count,
            pool.PillarPieces.Count, pool.Trigger1Pieces.Count, pool.Trigger2Pieces.Count];
        var built = Counts();
        var firstPiece = pool.CubePieces[0];

        Assert.All(built, n => Assert.True(n > 0));
        new FrameDriver(world).Step();
        Assert.Equal(built, Counts());
        // Equal counts would not reveal lists that were thrown away and filled anew; the same
        // first piece does.
        Assert.Same(firstPiece, pool.CubePieces[0]);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    public void An_unknown_kind_yields_nothing_and_changes_no_list(int type)
    {
        // Two pieces of each kind to begin with, so that a piece wrongly added or removed would
        // show as a count other than 2.
        var (_, pool) = MakePool(2);
        Assert.Null(pool.GetPooledObject(type));
        Assert.All(new[] { pool.CubePieces, pool.Wall1Pieces, pool.Wall2Pieces, pool.PillarPieces, pool.Trigger1Pieces, pool.Trigger2Pieces },
            list => Assert.Equal(2, list.Count));
    }

    [Fact]
    public void A_piece_taken_but_not_switched_on_is_handed_out_again()
    {
        var (_, pool) = MakePool(3);
        var first = pool.GetPooledObject(PooledObjectType.cube);
        Assert.Same(first, pool.GetPooledObject(PooledObjectType.cube));
        Assert.Same(pool.CubePieces[0], first);

        first!.SetActive(true);
        Assert.Same(pool.CubePieces[1], pool.GetPooledObject(PooledObjectType.cube));
    }

    [Fact]
    public void Pieces_under_a_switched_off_board_are_free_and_come_back_still_switched_on()
    {
        var (world, pool) = MakePool(2);
        var board = world.Create("board");
        foreach (var piece in pool.PillarPieces)
        {
            piece.SetParent(board, keepWorld: false);
            piece.Name = "placed";
            piece.SetActive(true);
        }
        // Both in use on a shown board: a request makes a third.
        Assert.Same(pool.GetPooledObject(PooledObjectType.pillar), pool.PillarPieces[2]);

        // The pieces keep their own switch on but are no longer active in the scene, because their
        // parent is off. That is what makes them free, so hiding a board returns its pieces
        // without touching each one.
        board.SetActive(false);
        var again = pool.GetPooledObject(PooledObjectType.pillar)!;
        Assert.Same(pool.PillarPieces[0], again);
        Assert.True(again.ActiveSelf);
        // Handed out untouched: where and what the last user left.
        Assert.Same(board, again.Parent);
        // Whoever takes a piece must therefore set its parent, name and place anew.
        Assert.Equal("placed", again.Name);

        // A release switches every piece off, and taking starts from the front again.
        pool.ReleaseAll();
        // This covers the third pillar too, which was made on request and never switched on.
        Assert.All(pool.PillarPieces, p => Assert.False(p.ActiveSelf));
        Assert.Same(pool.PillarPieces[0], pool.GetPooledObject(PooledObjectType.pillar));
    }
}
