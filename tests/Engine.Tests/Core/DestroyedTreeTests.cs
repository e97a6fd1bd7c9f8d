using System.Numerics;
using System.Runtime.CompilerServices;
using Xunit;

namespace Delvers.Tests;

public class DestroyedTreeTests
{
    sealed class Holder : Behaviour { }

    // Builds a floor-like tree in the scene and hands back a reference to one leaf, as a stale field would keep it,
    // and weak references to the rest of the tree.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static (Holder leaf, List<WeakReference> rest) BuildFloor()
    {
        var rest = new List<WeakReference>();
        var root = new GameObject("floor");
        rest.Add(new WeakReference(root));
        Holder? leaf = null;
        for (int r = 0; r < 3; r++)
        {
            var room = new GameObject("room " + r, root.Transform);
            room.Transform.LocalPosition = new Vector3(r * 10, 0, 0);
            rest.Add(new WeakReference(room));
            for (int p = 0; p < 3; p++)
            {
                var piece = new GameObject("piece", room.Transform);
                piece.Transform.LocalPosition = new Vector3(0, 0, p);
                if (r == 1 && p == 2) leaf = piece.AddComponent<Holder>();
                else rest.Add(new WeakReference(piece));
            }
        }
        return (leaf!, rest);
    }

    [Fact]
    public void AKeptReferenceToOneDestroyedObjectDoesNotKeepItsFormerTree()
    {
        Engine.Reset();
        Scenes.Register("Floor", 0, () => { });
        Scenes.Load("Floor");
        new HeadlessHost().Run(1);
        var (leaf, rest) = BuildFloor();

        // a reload destroys the floor with the scene; the leaf stays referenced, as a stale field in a
        // persistent object or a pool would keep it
        Scenes.Load("Floor");
        new HeadlessHost().Run(2);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(leaf.Exists());
        Assert.Equal(0, rest.Count(w => w.IsAlive));
        // a late reader of the destroyed object still sees where it was
        Assert.Equal(new Vector3(10, 0, 2), leaf.Transform.Position);
        Assert.Null(leaf.Transform.Parent);
        GC.KeepAlive(leaf);
    }
}
