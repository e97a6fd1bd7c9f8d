using System.Numerics;

namespace Delvers;

/// <summary>
/// A uniform hashed grid over x and z. Each entry keeps a copy of its collider's bounds, so a query rejects what it
/// does not touch without reaching the collider itself; shapes too large for the cells go to a list every query sees.
/// Entries of a collider are contiguous, so a moved collider updates them in place, or, when its cells change,
/// retires them and appends new ones (retired entries have empty bounds and are dropped at the next compaction).
/// </summary>
internal sealed class CollisionGrid
{
    [Flags]
    public enum EntryFlags : byte { Trigger = 1, Moving = 2, Dynamic = 4 }

    /// <summary>
    /// What a query leaves out before it reaches a collider: flags, one body, entries under a uid, and, given
    /// <paramref name="layers"/> (the mask of the layers that meet the asker's), every collider whose layer is not in
    /// it, as <see cref="Layers.Collide"/> would (a layer out of range meets none). Without it no layer is left out.
    /// </summary>
    public readonly struct Filter(EntryFlags skip = 0, int body = 0, EntryFlags uidOn = 0, int uidBelow = 0, int? layers = null)
    {
        public readonly EntryFlags Skip = skip, UidOn = uidOn;
        public readonly int Body = body;    // a body's id, whose colliders are left out; 0 for none
        public readonly int UidBelow = uidBelow;
        public readonly int Meets = layers ?? 0;
        public readonly bool Layered = layers.HasValue;
    }

    /// <summary>
    /// What a step query hands back: the collider with its entry's uid, flags and index, so the step decides on them
    /// and reads the shape from its own arrays without reaching the collider (and a list of structs takes them without
    /// the type check a list of colliders makes).
    /// </summary>
    public struct Candidate
    {
        // The collider where the query had it at hand; else Owner finds it, read only for what the step keeps: the
        // owners of every near entry lay all over an array of their own.
        public Collider? C;
        public int Uid;
        // Moving: the collider's place in the moving set; static: its shape's place in the packed grid (ShapeAt); -1: read C's shape from the world.
        public int Index;
        public int Entry;   // the entry met, or in a packed dense grid the shape
        public EntryFlags Flags;
    }

    /// <summary>The collider a candidate stands for, while the grid is as the query found it.</summary>
    public Collider Owner(in Candidate cand) => cand.C ?? (compact ? shapeOwners[cand.Entry] : owners[cand.Entry].C)!;

    public const float CellSize = 2f;
    const int MaxCellsPerShape = 64;
    const float Inv = 1f / CellSize;

    // What a query reads of an entry; the collider it stands for is kept apart (owners), read only for what passes.
    struct Entry
    {
        public Vector3 Min, Max;
        public long Key;
        public int Next;
        public int Uid;
        public int Body;        // the body's id, 0 for none
        public int Index;       // see Candidate.Index
        public int LayerBit;    // the collider's layer as a mask bit; none when out of range, so no layered query meets it
        public EntryFlags Flags;

        public readonly bool Passes(in Filter f) =>
            (Flags & f.Skip) == 0 && (!f.Layered || (LayerBit & f.Meets) != 0) && (f.Body == 0 || Body != f.Body) && ((Flags & f.UidOn) == 0 || Uid >= f.UidBelow);
    }

    static int LayerBit(int layer) => layer is >= 0 and < Layers.Count ? 1 << layer : 0;

    // What an entry copies of its collider, as the world has it.
    Entry EntryOf(Collider c)
    {
        world.EntryOf(c, out var flags, out int body, out int uid, out int layer, out int index);
        return new Entry { Flags = flags, Body = body, Uid = uid, LayerBit = LayerBit(layer), Index = movingSide ? index : -1 };
    }

    readonly bool movingSide;
    // A grid of static shapes filed one by one and never packed: its colliders keep their slots in looseSlot, and its
    // candidates carry their colliders (their entries lie in no order the world can find them by).
    readonly bool loose;
    readonly PhysicsWorld world;

    public CollisionGrid(PhysicsWorld world, bool moving, bool loose = false)
    {
        this.world = world;
        movingSide = moving;
        this.loose = loose && !moving;
    }

    // A moving grid keeps its colliders' slots itself, each under a number the collider holds while filed, so the step
    // finds a slot by the number its moving shape keeps and not through the collider's object.
    struct MovingSlot
    {
        public GridSlot Slot;
        public Collider? Owner;
    }

    MovingSlot[] movingSlots = new MovingSlot[64];
    int slotTop;
    readonly Stack<int> freeSlots = new();
    int[] entrySlots = new int[1024];   // a moving grid's slot number of each entry's collider
    GridSlot noSlot;                    // what a collider not filed in a moving grid reads: nothing

    ref GridSlot Slot(Collider c)
    {
        if (loose) return ref c.looseSlot;
        if (!movingSide) return ref c.staticSlot;
        if (c.movingSlot < 0) { noSlot = default; return ref noSlot; }
        return ref movingSlots[c.movingSlot].Slot;
    }

    // The slot of an entry's collider, which the entry's owner has while filed.
    ref GridSlot SlotAt(int i) => ref movingSide ? ref movingSlots[entrySlots[i]].Slot : ref loose ? ref owners[i].C!.looseSlot : ref owners[i].C!.staticSlot;

    ref GridSlot NewSlot(Collider c)
    {
        if (!movingSide) return ref Slot(c);
        if (c.movingSlot < 0)
        {
            if (!freeSlots.TryPop(out int id))
            {
                if (slotTop == movingSlots.Length) Array.Resize(ref movingSlots, slotTop * 2);
                id = slotTop++;
            }
            c.movingSlot = id;
            movingSlots[id].Owner = c;
        }
        return ref movingSlots[c.movingSlot].Slot;
    }

    void FreeSlot(Collider c)
    {
        if (!movingSide || c.movingSlot < 0) return;
        movingSlots[c.movingSlot] = default;
        freeSlots.Push(c.movingSlot);
        c.movingSlot = -1;
    }

    /// <summary>Whether the collider is filed here.</summary>
    public bool Holds(Collider c) => Slot(c).Count > 0;

    /// <summary>
    /// A bucket's first entry and the layers (as mask bits) filed in it since its chain was last rebuilt: a query whose
    /// layers meet none of them skips the chain. Shots that meet only walls crowd a cell without slowing walls' queries.
    /// </summary>
    struct Bucket
    {
        public int Head;
        public int Layers;
    }

    static readonly Bucket EmptyBucket = new() { Head = -1 };

    const int MinBuckets = 1024;
    const int DenseMinEntries = 256;
    // A bucket for each cell of a range (a packed grid's, see Pack, or the level's, see ShareCells), in heads before the
    // hashed buckets of the cells outside it; denseCells 0 when every bucket is hashed.
    int denseCells, denseX0, denseX1, denseZ0, denseZ1, denseRow;
    // heads keeps the largest size it reached; in use are the denseCells and then mask + 1 hashed buckets, sized to the
    // entries filed in them since the last Clear.
    Bucket[] heads = NewHeads(MinBuckets);
    int mask = MinBuckets - 1;
    Entry[] entries = new Entry[1024];
    // Beside the entries, in a struct so that filing one stores the reference without the element type check a store
    // into an array of a class makes, which reads the collider's object: a shot crossing a cell would reach its object.
    struct Held { public Collider? C; }
    Held[] owners = new Held[1024];
    int count, retired, live;
    int hashed;     // entries filed in the hashed buckets since their chains were last rebuilt
    bool isPacked;
    Entry[] spare = Array.Empty<Entry>();
    Held[] spareOwners = Array.Empty<Held>();
    WorldShape[] shapes = Array.Empty<WorldShape>();
    int[] bucketStart = Array.Empty<int>(), bucketFill = Array.Empty<int>();
    readonly List<Collider> oversize = new();

    // A packed dense grid read as lists of shape numbers per cell, with what a query tests of each shape kept once in
    // a small array: a shape over several cells is read from one place, and a large level's queries stay in a few
    // hundred kilobytes instead of the entries' megabytes.
    struct DenseCell
    {
        public int First;   // into cellShapes; the cell's list ends where the next cell's begins
        public int Layers;
    }

    // A shape's bounds, or, for an unturned box (most of a level), its centre and half size: its bounds are centre -
    // half and centre + half to the bit, and its whole shape besides, so the step's exact tests of the boxes near the
    // bodies read nothing more and a large level's queries stay within a core's own cache longer.
    struct PackedBounds
    {
        public Vector3 P, Q;    // Min and Max; for a plain box its centre and half size
        public int LayerBit;
        public EntryFlags Flags;
        public bool HasBody;
        public bool Plain;
    }

    bool compact;
    DenseCell[] cells = Array.Empty<DenseCell>();
    int[] cellShapes = Array.Empty<int>();
    PackedBounds[] packedBounds = Array.Empty<PackedBounds>();
    int[] shapeUids = Array.Empty<int>(), shapeBodies = Array.Empty<int>();
    Collider?[] shapeOwners = Array.Empty<Collider?>();

    /// <summary>The id slot of a packed grid's shape's collider, by the shape's index.</summary>
    public int IdSlotAt(int i) => idSlots[i];

    int[] idSlots = Array.Empty<int>();

    /// <summary>
    /// A packed grid's shape, by its entries' Index (each once, in the order of the buckets that first list them); an
    /// unturned box of a dense grid is made in <paramref name="scratch"/> from its centre and half size.
    /// </summary>
    public ref readonly WorldShape ShapeAt(int i, ref WorldShape scratch)
    {
        if (!compact || !packedBounds[i].Plain) return ref shapes[i];
        ref readonly var b = ref packedBounds[i];
        scratch = WorldShape.UnturnedBox(b.P, b.Q);
        return ref scratch;
    }

    // Only a box that the centre and half size give back exactly, field for field.
    static bool IsPlainBox(in WorldShape s)
    {
        if (s.Kind != ShapeKind.Box) return false;
        var p = WorldShape.UnturnedBox(s.A, s.Half);
        return s.B == p.B && s.Radius == 0f && s.Ax == p.Ax && s.Ay == p.Ay && s.Az == p.Az && s.Min == p.Min && s.Max == p.Max;
    }

    static Bucket[] NewHeads(int n) { var h = new Bucket[n]; Array.Fill(h, EmptyBucket); return h; }

    void Chain(int i, int h)
    {
        ref var b = ref heads[h];
        entries[i].Next = b.Head;
        b.Head = i;
        b.Layers |= entries[i].LayerBit;
    }

    /// <summary>
    /// Takes a retired entry out of its bucket's chain, so queries do not walk what is gone (a shot crossing cells
    /// retires entries every few steps). The bucket keeps its layers until the next rebuild of the chains.
    /// </summary>
    void Unchain(int i)
    {
        ref var head = ref heads[BucketOf(entries[i].Key)].Head;
        if (head == i) { head = entries[i].Next; return; }
        for (int j = head; j >= 0; j = entries[j].Next)
            if (entries[j].Next == i) { entries[j].Next = entries[i].Next; return; }
    }

    /// <summary>Rebuilds every chain from the entries, dropping layers no entry holds any more.</summary>
    void Rechain()
    {
        Array.Fill(heads, EmptyBucket, 0, denseCells + mask + 1);
        hashed = 0;
        for (int i = 0; i < count; i++)
        {
            if (owners[i].C == null) continue;
            int b = BucketOf(entries[i].Key);
            if (b >= denseCells) hashed++;
            Chain(i, b);
        }
    }

    public int LiveCount => live;

    public void Clear()
    {
        if (!movingSide)
        {
            for (int i = 0; i < count; i++) if (owners[i].C is { } c) Slot(c).Count = 0;
            foreach (var c in oversize) Slot(c).Count = 0;
        }
        else
        {
            for (int i = 0; i < slotTop; i++) if (movingSlots[i].Owner is { } c) c.movingSlot = -1;
            Array.Clear(movingSlots, 0, slotTop);
            slotTop = 0;
            freeSlots.Clear();
        }
        // A grid that once held a whole level and now holds a few shapes goes back to few buckets: clearing and packing
        // walk every bucket in use.
        if (count > 0 || mask + 1 > MinBuckets) Array.Fill(heads, EmptyBucket, 0, Math.Min(heads.Length, denseCells + mask + 1));
        mask = MinBuckets - 1;
        denseCells = 0;
        hashed = 0;
        Array.Clear(entries, 0, count);
        Array.Clear(owners, 0, count);
        count = retired = live = 0;
        isPacked = compact = false;
        if (shapeOwners.Length > 0) Array.Clear(shapeOwners);
        oversize.Clear();
    }

    static int CellOf(float v) => (int)MathF.Floor(v * Inv);
    static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;
    // Cells next to each other along z land in buckets next to each other, so a packed grid reads a query's cells from
    // a few runs of memory.
    static int Hash(long k) => (int)(k >> 32) * 7919 + (int)k;

    int BucketOf(long k)
    {
        if (denseCells > 0)
        {
            uint dx = (uint)((int)(k >> 32) - denseX0), dz = (uint)((int)k - denseZ0);
            if (dx <= (uint)(denseX1 - denseX0) && dz < (uint)denseRow) return (int)dx * denseRow + (int)dz;
        }
        return denseCells + (Hash(k) & mask);
    }

    /// <summary>
    /// Gives this grid a bucket for each of the level's cells, when the level's grid has one for each (is dense): the
    /// moving shapes go about the level, and their queries then read a few small runs of an array the size of the level
    /// instead of spots in a table sized to twice the entries. Cells outside the level keep hashed buckets.
    /// </summary>
    public void ShareCells(CollisionGrid level)
    {
        int cells = level.compact ? level.denseCells : 0;
        if (cells == denseCells && (cells == 0 || (denseX0 == level.denseX0 && denseX1 == level.denseX1 && denseZ0 == level.denseZ0 && denseZ1 == level.denseZ1)))
            return;
        denseCells = cells;
        denseX0 = level.denseX0; denseX1 = level.denseX1; denseZ0 = level.denseZ0; denseZ1 = level.denseZ1;
        denseRow = level.denseRow;
        // the hashed buckets, sized afresh to what falls outside
        mask = MinBuckets - 1;
        if (heads.Length < denseCells + mask + 1) heads = NewHeads(denseCells + mask + 1);
        Rechain();
        if (hashed * 2 > mask + 1) Rehash(hashed * 2);
    }

    /// <summary>Files the collider under the cells of its current bounds (it must not be in this grid yet).</summary>
    public void Insert(Collider c)
    {
        ref var s = ref world.ShapeOf(c);
        ref var slot = ref NewSlot(c);
        File(c, ref slot, movingSide ? c.movingSlot : -1, s, null);
    }

    // Files the collider under the cells of the shape, its entries copying info, or what the world has of it when none
    // is given (a collider filed anew as it moves hands in its old entries', and its object is not reached).
    void File(Collider c, ref GridSlot slot, int slotNumber, in WorldShape s, Entry? given)
    {
        int x0 = CellOf(s.Min.X), x1 = CellOf(s.Max.X), z0 = CellOf(s.Min.Z), z1 = CellOf(s.Max.Z);
        live++;
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerShape)
        {
            slot.Start = -1; slot.Count = 1;
            oversize.Add(c);
            return;
        }
        int n = (x1 - x0 + 1) * (z1 - z0 + 1);
        var info = given ?? EntryOf(c);
        if (count + n > entries.Length)
        {
            Array.Resize(ref entries, Math.Max(entries.Length * 2, count + n));
            Array.Resize(ref owners, entries.Length);
            if (movingSide) Array.Resize(ref entrySlots, entries.Length);
        }
        slot.Shape = -1;
        if ((hashed + n) * 2 > mask + 1) Rehash((hashed + n) * 2);
        slot.Start = count; slot.Count = n;
        slot.X0 = x0; slot.X1 = x1; slot.Z0 = z0; slot.Z1 = z1;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                long k = Key(x, z);
                int h = BucketOf(k);
                if (h >= denseCells) hashed++;
                ref var e = ref entries[count];
                e = info;
                e.Min = s.Min; e.Max = s.Max; e.Key = k;
                owners[count].C = c;
                if (movingSide) entrySlots[count] = slotNumber;
                Chain(count++, h);
            }
    }

    void Rehash(int atLeast)
    {
        int size = mask + 1;
        while (size < atLeast) size *= 2;
        if (denseCells + size > heads.Length) heads = NewHeads(denseCells + size);
        mask = size - 1;
        Rechain();
    }

    /// <summary>Takes the collider out: its entries stay behind with empty bounds until the next compaction.</summary>
    public void Remove(Collider c)
    {
        Retire(c);
        FreeSlot(c);
    }

    // Takes the collider's entries out, keeping its slot for a filing anew.
    void Retire(Collider c) => Retire(c, ref Slot(c));

    void Retire(Collider c, ref GridSlot slot)
    {
        if (slot.Count == 0) return;
        live--;
        if (isPacked)
        {
            // Entries are out of order: the owner rebuilds the grid before the next query, and queries skip what is gone.
            if (slot.Start < 0) oversize.Remove(c);
            slot.Count = 0;
            return;
        }
        if (slot.Start < 0) oversize.Remove(c);
        else
        {
            for (int i = slot.Start, end = slot.Start + slot.Count; i < end; i++)
            {
                Unchain(i);
                entries[i].Min = new Vector3(float.PositiveInfinity);
                entries[i].Max = new Vector3(float.NegativeInfinity);
                owners[i].C = null;
            }
            retired += slot.Count;
        }
        slot.Count = 0;
    }

    /// <summary>Follows a collider's new bounds: in place while it stays in the same cells, else filed anew.</summary>
    public void Update(Collider c) => Update(c, world.ShapeOf(c));

    /// <summary>As above, given the collider's shape as physics now sees it (the step's own copy).</summary>
    public void Update(Collider c, in WorldShape s) => Update(c, -1, s);

    /// <summary>
    /// As above, given the number of the collider's slot in a moving grid as last seen (its movingSlot): a slot of that
    /// number that still stands for the collider is found without reading the collider's object.
    /// </summary>
    public void Update(Collider c, int slotNumber, in WorldShape s)
    {
        bool known = movingSide && (uint)slotNumber < (uint)slotTop && movingSlots[slotNumber].Owner == c;
        ref var slot = ref known ? ref movingSlots[slotNumber].Slot : ref Slot(c);
        if (slot.Count == 0) return;
        if (slot.Start < 0) return; // oversize: read from the shape itself
        if (CellOf(s.Min.X) == slot.X0 && CellOf(s.Max.X) == slot.X1 && CellOf(s.Min.Z) == slot.Z0 && CellOf(s.Max.Z) == slot.Z1)
        {
            for (int i = slot.Start, end = slot.Start + slot.Count; i < end; i++) { entries[i].Min = s.Min; entries[i].Max = s.Max; }
            return;
        }
        // Its entries keep what they copy of the collider up to date (see RefreshFlags and SetIndex).
        var info = entries[slot.Start];
        Retire(c, ref slot);
        if (retired > 256 && retired > count - retired) Compact();
        File(c, ref slot, movingSide ? (known ? slotNumber : c.movingSlot) : -1, s, info);
    }

    /// <summary>Whether every entry of a filed collider holds what it would copy of it now; for checks.</summary>
    public bool EntriesAgree(Collider c)
    {
        ref var slot = ref Slot(c);
        if (slot.Count == 0 || slot.Start < 0) return true;
        var now = EntryOf(c);
        for (int i = slot.Start, end = slot.Start + slot.Count; i < end; i++)
        {
            ref readonly var e = ref entries[i];
            if (e.Flags != now.Flags || e.Body != now.Body || e.Uid != now.Uid || e.LayerBit != now.LayerBit || e.Index != now.Index || owners[i].C != c) return false;
        }
        return true;
    }

    void Compact()
    {
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            var c = owners[i].C;
            if (c == null) continue;
            ref var slot = ref SlotAt(i);
            if (slot.Start == i) slot.Start = w;
            owners[w].C = c;
            if (movingSide) entrySlots[w] = entrySlots[i];
            entries[w++] = entries[i];
        }
        Array.Clear(entries, w, count - w);
        Array.Clear(owners, w, count - w);
        count = w; retired = 0;
        Rechain();
    }

    static bool Touches(in Entry e, Vector3 min, Vector3 max) =>
        e.Min.X <= max.X && e.Max.X >= min.X && e.Min.Y <= max.Y && e.Max.Y >= min.Y && e.Min.Z <= max.Z && e.Max.Z >= min.Z;

    /// <summary>
    /// Reorders the entries by bucket, so each bucket's chain runs through consecutive entries. For a grid filled once
    /// and then only read (the static one): afterwards a collider's entries are no longer together, so Remove and
    /// Update must not be used until the next Clear.
    /// </summary>
    public void Pack()
    {
        if (count == 0) return;
        // A grid whose cells are about as many as its entries gets a bucket per cell, row by row: no two cells share a
        // bucket, and a query's buckets are a few small runs of a small array instead of spots in a large one.
        int gx0 = int.MaxValue, gx1 = int.MinValue, gz0 = int.MaxValue, gz1 = int.MinValue;
        for (int i = 0; i < count; i++)
        {
            long k = entries[i].Key;
            int x = (int)(k >> 32), z = (int)k;
            if (x < gx0) gx0 = x;
            if (x > gx1) gx1 = x;
            if (z < gz0) gz0 = z;
            if (z > gz1) gz1 = z;
        }
        long cells = ((long)gx1 - gx0 + 1) * ((long)gz1 - gz0 + 1);
        if (count >= DenseMinEntries && cells <= 4L * count)
        {
            denseX0 = gx0; denseX1 = gx1; denseZ0 = gz0; denseZ1 = gz1;
            denseRow = gz1 - gz0 + 1;
            denseCells = (int)cells;
            if (heads.Length < denseCells) heads = NewHeads(denseCells);
        }
        // Buffers kept from the last pack, so a grid rebuilt often does not churn the heap.
        int buckets = denseCells > 0 ? denseCells : mask + 1;
        if (bucketStart.Length < buckets + 1) { bucketStart = new int[buckets + 1]; bucketFill = new int[buckets + 1]; }
        if (spare.Length < entries.Length) { spare = new Entry[entries.Length]; spareOwners = new Held[entries.Length]; }
        var start = bucketStart;
        Array.Clear(start, 0, buckets + 1);
        for (int i = 0; i < count; i++) start[BucketOf(entries[i].Key) + 1]++;
        for (int b = 0; b < buckets; b++) start[b + 1] += start[b];
        var fill = bucketFill;
        Array.Copy(start, fill, buckets + 1);
        var packed = spare;
        var packedOwners = spareOwners;
        for (int i = 0; i < count; i++)
        {
            int to = fill[BucketOf(entries[i].Key)]++;
            packed[to] = entries[i];
            packedOwners[to] = owners[i];
        }
        // Each shape once, where its first entry lies, so a query's candidates' shapes lie together as its entries do.
        if (shapes.Length < live) shapes = new WorldShape[Math.Max(live, shapes.Length * 2)];
        if (idSlots.Length < shapes.Length) idSlots = new int[shapes.Length];
        int shapeCount = 0;
        for (int i = 0; i < count; i++)
        {
            var c = packedOwners[i].C;
            if (c == null) continue;
            ref var slot = ref Slot(c);
            if (slot.Shape < 0) { slot.Shape = shapeCount; idSlots[shapeCount] = c.id.Slot; shapes[shapeCount++] = world.ShapeOf(c); }
            packed[i].Index = slot.Shape;
        }
        for (int b = 0; b < buckets; b++)
        {
            int a = start[b], e = start[b + 1];
            heads[b].Head = a < e ? a : -1;
            int layers = 0;
            for (int i = a; i < e; i++)
            {
                packed[i].Next = i + 1 < e ? i + 1 : -1;
                layers |= packed[i].LayerBit;
            }
            heads[b].Layers = layers;
        }
        Array.Clear(entries, 0, count);
        Array.Clear(owners, 0, count);
        spare = entries;
        spareOwners = owners;
        entries = packed;
        owners = packedOwners;
        isPacked = true;
        if (denseCells > 0) PackCells(shapeCount);
    }

    /// <summary>The dense grid's cells as lists of shape numbers, and each shape's bounds, layer and flags once.</summary>
    void PackCells(int shapeCount)
    {
        if (cells.Length < denseCells + 1) cells = new DenseCell[denseCells + 1];
        if (cellShapes.Length < count) cellShapes = new int[entries.Length];
        if (packedBounds.Length < shapeCount)
        {
            int n = Math.Max(shapeCount, packedBounds.Length * 2);
            packedBounds = new PackedBounds[n];
            shapeUids = new int[n]; shapeBodies = new int[n];
            shapeOwners = new Collider?[n];
        }
        Array.Clear(shapeOwners, 0, shapeCount);
        int w = 0;
        for (int b = 0; b < denseCells; b++)
        {
            cells[b].First = w;
            cells[b].Layers = heads[b].Layers;
            for (int i = heads[b].Head; i >= 0; i = entries[i].Next)
            {
                var c = owners[i].C;
                if (c == null) continue;
                ref readonly var e = ref entries[i];
                cellShapes[w++] = e.Index;
                if (shapeOwners[e.Index] != null) continue;
                shapeOwners[e.Index] = c;
                ref readonly var shape = ref shapes[e.Index];
                bool plain = IsPlainBox(shape);
                packedBounds[e.Index] = new PackedBounds
                {
                    P = plain ? shape.A : e.Min, Q = plain ? shape.Half : e.Max,
                    LayerBit = e.LayerBit, Flags = e.Flags, HasBody = e.Body != 0, Plain = plain,
                };
                shapeUids[e.Index] = e.Uid;
                shapeBodies[e.Index] = e.Body;
            }
        }
        cells[denseCells].First = w;
        compact = true;
    }

    /// <summary>Follows a new place of the collider in the moving set.</summary>
    public void SetIndex(Collider c, int index)
    {
        ref var slot = ref Slot(c);
        if (slot.Count == 0 || slot.Start < 0) return;
        for (int i = slot.Start, end = slot.Start + slot.Count; i < end; i++) entries[i].Index = index;
    }

    /// <summary>Picks up a change of trigger, body, body kind or layer without a change of bounds.</summary>
    public void RefreshFlags(Collider c)
    {
        ref var slot = ref Slot(c);
        if (slot.Count == 0 || slot.Start < 0) return;
        var info = EntryOf(c);
        for (int i = slot.Start, end = slot.Start + slot.Count; i < end; i++)
        {
            entries[i].Flags = info.Flags; entries[i].Body = info.Body; entries[i].LayerBit = info.LayerBit;
            heads[BucketOf(entries[i].Key)].Layers |= info.LayerBit;
        }
    }

    /// <summary>Adds each collider the filter lets through whose bounds meet the box (touching counts), once.</summary>
    public void Query(Vector3 min, Vector3 max, List<Collider> results, in Filter filter)
    {
        var found = colliderSink;
        found.Clear();
        Query(min, max, found, filter);
        foreach (ref readonly var f in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(found)) results.Add(Owner(f));
        found.Clear();
    }

    readonly List<Candidate> colliderSink = new();

    /// <summary>As above, with each entry's uid and flags.</summary>
    public void Query(Vector3 min, Vector3 max, List<Candidate> results, in Filter filter)
    {
        int from = results.Count;
        if (count > 0)
        {
            int x0 = CellOf(min.X), x1 = CellOf(max.X), z0 = CellOf(min.Z), z1 = CellOf(max.Z);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > count)
            {
                // A query wider than the entries: walk the entries instead of the cells.
                for (int i = 0; i < count; i++)
                {
                    ref var e = ref entries[i];
                    if (owners[i].C == null || !Touches(e, min, max) || !e.Passes(filter)) continue;
                    // Reported from the first cell the query shares with it, as below.
                    if ((int)(e.Key >> 32) != Math.Max(x0, CellOf(e.Min.X)) || (int)e.Key != Math.Max(z0, CellOf(e.Min.Z))) continue;
                    results.Add(new Candidate { C = owners[i].C!, Uid = e.Uid, Index = e.Index, Flags = e.Flags });
                }
            }
            // A dense grid is always packed, and walked by its cells.
            else if (compact) QueryCells(x0, x1, z0, z1, min, max, results, filter);
            else
            {
                // Without a layer mask no bucket is skipped; with one, a bucket none of whose layers meet it is.
                bool layered = filter.Layered;
                int meets = filter.Meets;
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++)
                    {
                        long k = Key(x, z);
                        ref readonly var bucket = ref heads[BucketOf(k)];
                        if (layered && (bucket.Layers & meets) == 0) continue;
                        for (int i = bucket.Head; i >= 0;)
                        {
                            ref var e = ref entries[i];
                            int at = i;
                            i = e.Next;
                            if (e.Key != k || !Touches(e, min, max) || !e.Passes(filter)) continue;
                            // A shape over several cells is reported from the first cell the query shares with it.
                            // (its first cell is where its bounds begin: an entry's bounds change only within its cells)
                            if (x != Math.Max(x0, CellOf(e.Min.X)) || z != Math.Max(z0, CellOf(e.Min.Z))) continue;
                            results.Add(new Candidate { C = loose ? owners[at].C : null, Uid = e.Uid, Index = e.Index, Entry = at, Flags = e.Flags });
                        }
                    }
            }
        }
        QueryOversize(min, max, results, filter);
        if (loose && results.Count - from > 1) InPackedOrder(results, from, CellOf(min.X), CellOf(min.Z));
    }

    /// <summary>
    /// Puts a loose grid's candidates in the order a packed grid's query gives: by the first cell the query shares with
    /// each, column by column, then in the order of colliders; oversize ones last. Its chains hold entries newest first.
    /// </summary>
    void InPackedOrder(List<Candidate> results, int from, int qx0, int qz0)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(results)[from..];
        (int, int, int) Key(Collider c)
        {
            ref readonly var slot = ref c.looseSlot;
            return slot.Start < 0 ? (int.MaxValue, int.MaxValue, world.OrderOf(c))
                : (Math.Max(qx0, slot.X0), Math.Max(qz0, slot.Z0), world.OrderOf(c));
        }
        for (int i = 1; i < span.Length; i++)
        {
            var cand = span[i];
            var k = Key(cand.C!);
            int j = i - 1;
            for (; j >= 0 && Key(span[j].C!).CompareTo(k) > 0; j--) span[j + 1] = span[j];
            span[j + 1] = cand;
        }
    }

    /// <summary>The cell walk of a packed dense grid: the same candidates in the same order as the walk of the entries.</summary>
    void QueryCells(int x0, int x1, int z0, int z1, Vector3 min, Vector3 max, List<Candidate> results, in Filter filter)
    {
        bool layered = filter.Layered;
        int meets = filter.Meets;
        int fx0 = Math.Max(x0, denseX0), fx1 = Math.Min(x1, denseX1);
        int fz0 = Math.Max(z0, denseZ0), fz1 = Math.Min(z1, denseZ1);
        var cellList = cells;
        var bounds = packedBounds;
        for (int x = fx0; x <= fx1; x++)
        {
            int row = (x - denseX0) * denseRow - denseZ0;
            for (int z = fz0; z <= fz1; z++)
            {
                int b = row + z;
                ref readonly var cell = ref cellList[b];
                if (layered && (cell.Layers & meets) == 0) continue;
                for (int j = cell.First, end = cellList[b + 1].First; j < end; j++)
                {
                    int si = cellShapes[j];
                    ref readonly var p = ref bounds[si];
                    Vector3 lo = p.P, hi = p.Q;
                    if (p.Plain) { lo = p.P - p.Q; hi = p.P + p.Q; }
                    if (!(lo.X <= max.X && hi.X >= min.X && lo.Y <= max.Y && hi.Y >= min.Y && lo.Z <= max.Z && hi.Z >= min.Z)) continue;
                    if ((p.Flags & filter.Skip) != 0 || (layered && (p.LayerBit & meets) == 0)) continue;
                    if (filter.Body != 0 && p.HasBody && shapeBodies[si] == filter.Body) continue;
                    if ((p.Flags & filter.UidOn) != 0 && shapeUids[si] < filter.UidBelow) continue;
                    // Reported from the first cell the query shares with it: a shape listed here starts in this
                    // column (row) or an earlier one.
                    if (x != x0 && CellOf(lo.X) != x) continue;
                    if (z != z0 && CellOf(lo.Z) != z) continue;
                    results.Add(new Candidate { Uid = shapeUids[si], Index = si, Entry = si, Flags = p.Flags });
                }
            }
        }
    }

    void QueryOversize(Vector3 min, Vector3 max, List<Candidate> results, in Filter filter)
    {
        if (oversize.Count == 0) return;
        foreach (var c in oversize)
        {
            ref var s = ref world.ShapeOf(c);
            if (!(s.Min.X <= max.X && s.Max.X >= min.X && s.Min.Y <= max.Y && s.Max.Y >= min.Y && s.Min.Z <= max.Z && s.Max.Z >= min.Z)) continue;
            var e = EntryOf(c);
            if (e.Passes(filter)) results.Add(new Candidate { C = c, Uid = e.Uid, Index = e.Index, Flags = e.Flags });
        }
    }
}
