/*
 * Checks what SceneObject.Instantiate does with the fields of copied components. Each test fills a
 * Behaviour with references, lists or arrays, copies it, and compares the copy with its source or
 * with a second copy. References into the copied tree must lead to the matching object in the new
 * tree, references to anything else stay shared, and containers are duplicated so that copies
 * can't write into each other.
 */
using System.Numerics;

namespace Brekko.Engine.Tests.Core;

public class InstantiateTests : EngineTestBase
{
    [Serializable]
    public class Link
    {
        public SceneObject? target;
        public string note = "";
    }

    public sealed class Holder : Behaviour
    {
        public Transform? muzzle;
        public Holder? self;
        public SceneObject? outside;
        public List<Link> links = new();
        public int[] numbers = [];
        public int runtimeOnly;
    }

    /// <summary>
    /// Two copies are made from one template so that a reference left on the template, or shared
    /// between the copies, shows up.
    /// </summary>
    [Fact]
    public void CopiesPointInsideReferencesAtThemselvesAndShareOutsideOnes()
    {
        var outside = new SceneObject("World");
        var template = SceneObject.CreateTemplate("Gun");
        var barrel = SceneObject.CreateTemplate("Barrel");
        barrel.Transform.SetParent(template.Transform, false);
        barrel.Transform.LocalPosition = new Vector3(0, 0, 1);
        var h = template.AddComponent<Holder>();
        h.muzzle = barrel.Transform;
        h.self = h;
        h.outside = outside;
        h.links.Add(new Link { target = barrel, note = "n" });
        h.numbers = [1, 2];

        var a = SceneObject.Instantiate(template, new Vector3(10, 0, 0));
        var b = SceneObject.Instantiate(template, new Vector3(-10, 0, 0));
        var ha = a.GetComponent<Holder>()!;
        var hb = b.GetComponent<Holder>()!;

        Assert.Same(a.Find("Barrel")!.Transform, ha.muzzle);
        Assert.Same(hb, hb.self);
        Assert.Same(outside, ha.outside);
        // The target sits inside a serializable object inside a list, so the redirection has to
        // reach through both levels.
        Assert.Same(b.Find("Barrel"), hb.links[0].target);
        Assert.NotSame(ha.links, hb.links);
        ha.numbers[0] = 99;
        Assert.Equal(1, hb.numbers[0]);
        // The barrel's local offset (0, 0, 1) is added to the copy's position (10, 0, 0).
        Assert.Equal(new Vector3(10, 0, 1), ha.muzzle!.Position);
        Assert.False(template.IsLive);
        Assert.True(a.IsLive);
    }

    public sealed class Lid : Behaviour { }

    [Fact]
    public void CopyingAComponentAfterASiblingWasDestroyedReturnsTheSameKind()
    {
        var o = new SceneObject("Crate");
        var gone = o.AddComponent<Lid>();
        var h = o.AddComponent<Holder>();
        // No frame runs before the copy, so the destroyed Lid has not been torn down yet. It came
        // before the Holder, so matching components by position could pick the wrong one.
        EngineObject.Destroy(gone);

        var copy = SceneObject.Instantiate(h);
        Assert.NotSame(h, copy);
        Assert.Same(copy.SceneObject.GetComponent<Holder>(), copy);
    }

    public sealed class Board : Behaviour
    {
        public int[,] cells = new int[2, 3];
        public SceneObject?[,] pieces = new SceneObject?[1, 2];
    }

    [Fact]
    public void MultiDimensionalArraysAreCopiedWithTheirShape()
    {
        var template = SceneObject.CreateTemplate("Board");
        var piece = SceneObject.CreateTemplate("Piece");
        piece.Transform.SetParent(template.Transform, false);
        var board = template.AddComponent<Board>();
        // The last cell of a 2 by 3 array shows that both dimensions and the index order survive.
        board.cells[1, 2] = 5;
        board.pieces[0, 1] = piece;

        var copy = SceneObject.Instantiate(template).GetComponent<Board>()!;
        Assert.Equal(3, copy.cells.GetLength(1));
        Assert.Equal(5, copy.cells[1, 2]);
        Assert.Same(copy.SceneObject.Find("Piece"), copy.pieces[0, 1]);
        copy.cells[0, 0] = 9;
        Assert.Equal(0, board.cells[0, 0]);
    }
}
