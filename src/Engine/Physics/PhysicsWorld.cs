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
        // Moving: the collider's place in the step's arrays; static: its shape's place in the packed grid (ShapeAt); -1: read C.shape.
        public int Index;
        public int Entry;   // the entry met, or in a packed dense grid the shape
        public EntryFlags Flags;
    }

    /// <summary>The collider a candidate stands for, while the grid is as the query found it.</summary>
    public Collider Owner(in Candidate cand) => cand.C ?? (compact ? shapeOwners[cand.Entry] : owners[cand.Entry])!;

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

    static EntryFlags FlagsOf(Collider c) =>
        (c.IsTrigger ? EntryFlags.Trigger : 0) | (c.moving ? EntryFlags.Moving : 0) | (c.moving && c.body!.Kind == BodyKind.Dynamic ? EntryFlags.Dynamic : 0);

    static int LayerBitOf(Collider c) => c.layer is >= 0 and < Layers.Count ? 1 << c.layer : 0;

    static int BodyOf(Collider c) => c.body?.id ?? 0;

    static bool Passes(Collider c, in Filter f) =>
        new Entry { Flags = FlagsOf(c), Body = BodyOf(c), Uid = c.uid, LayerBit = LayerBitOf(c) }.Passes(f);

    readonly bool movingSide;
    public CollisionGrid(bool moving) => movingSide = moving;

    // A moving grid keeps its colliders' slots itself, each under a number the collider holds while filed, so the step
    // finds a slot by the number it laid out and not through the collider's object.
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
        if (!movingSide) return ref c.staticSlot;
        if (c.movingSlot < 0) { noSlot = default; return ref noSlot; }
        return ref movingSlots[c.movingSlot].Slot;
    }

    // The slot of an entry's collider, which the entry's owner has while filed.
    ref GridSlot SlotAt(int i) => ref movingSide ? ref movingSlots[entrySlots[i]].Slot : ref owners[i]!.staticSlot;

    ref GridSlot NewSlot(Collider c)
    {
        if (!movingSide) return ref c.staticSlot;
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
    Collider?[] owners = new Collider?[1024];
    int count, retired, live;
    int hashed;     // entries filed in the hashed buckets since their chains were last rebuilt
    bool isPacked;
    Entry[] spare = Array.Empty<Entry>();
    Collider?[] spareOwners = Array.Empty<Collider?>();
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
            if (owners[i] == null) continue;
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
            for (int i = 0; i < count; i++) if (owners[i] is { } c) c.staticSlot.Count = 0;
            foreach (var c in oversize) c.staticSlot.Count = 0;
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
        ref var s = ref PhysicsWorld.ShapeOf(c);
        ref var slot = ref NewSlot(c);
        int x0 = CellOf(s.Min.X), x1 = CellOf(s.Max.X), z0 = CellOf(s.Min.Z), z1 = CellOf(s.Max.Z);
        live++;
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerShape)
        {
            slot.Start = -1; slot.Count = 1;
            oversize.Add(c);
            return;
        }
        int n = (x1 - x0 + 1) * (z1 - z0 + 1);
        var flags = FlagsOf(c);
        int layerBit = LayerBitOf(c);
        if (count + n > entries.Length)
        {
            Array.Resize(ref entries, Math.Max(entries.Length * 2, count + n));
            Array.Resize(ref owners, entries.Length);
            if (movingSide) Array.Resize(ref entrySlots, entries.Length);
        }
        int body = BodyOf(c), index = movingSide ? c.stepIndex : -1;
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
                e.Min = s.Min; e.Max = s.Max; e.Key = k;
                e.Uid = c.uid; e.Flags = flags; e.Body = body; e.LayerBit = layerBit; e.Index = index;
                owners[count] = c;
                if (movingSide) entrySlots[count] = c.movingSlot;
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
    void Retire(Collider c)
    {
        ref var slot = ref Slot(c);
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
                owners[i] = null;
            }
            retired += slot.Count;
        }
        slot.Count = 0;
    }

    /// <summary>Follows a collider's new bounds: in place while it stays in the same cells, else filed anew.</summary>
    public void Update(Collider c) => Update(c, PhysicsWorld.ShapeOf(c));

    /// <summary>As above, given the collider's shape as physics now sees it (the step's own copy).</summary>
    public void Update(Collider c, in WorldShape s) => Update(c, -1, s);

    /// <summary>
    /// As above, given the number of the collider's slot in a moving grid as last seen (its movingSlot): a slot of that
    /// number that still stands for the collider is found without reading the collider's object.
    /// </summary>
    public void Update(Collider c, int slotNumber, in WorldShape s)
    {
        ref var slot = ref movingSide && (uint)slotNumber < (uint)slotTop && movingSlots[slotNumber].Owner == c
            ? ref movingSlots[slotNumber].Slot : ref Slot(c);
        if (slot.Count == 0) return;
        if (slot.Start < 0) return; // oversize: read from the shape itself
        if (CellOf(s.Min.X) == slot.X0 && CellOf(s.Max.X) == slot.X1 && CellOf(s.Min.Z) == slot.Z0 && CellOf(s.Max.Z) == slot.Z1)
        {
            for (int i = slot.Start, end = slot.Start + slot.Count; i < end; i++) { entries[i].Min = s.Min; entries[i].Max = s.Max; }
            return;
        }
        Retire(c);
        if (retired > 256 && retired > count - retired) Compact();
        Insert(c);
    }

    void Compact()
    {
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            var c = owners[i];
            if (c == null) continue;
            ref var slot = ref SlotAt(i);
            if (slot.Start == i) slot.Start = w;
            owners[w] = c;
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
        if (spare.Length < entries.Length) { spare = new Entry[entries.Length]; spareOwners = new Collider?[entries.Length]; }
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
        int shapeCount = 0;
        for (int i = 0; i < count; i++)
        {
            var c = packedOwners[i];
            if (c == null) continue;
            ref var slot = ref Slot(c);
            if (slot.Shape < 0) { slot.Shape = shapeCount; shapes[shapeCount++] = c.shape; }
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
                var c = owners[i];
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

    /// <summary>Follows a new place of the collider in the step's arrays.</summary>
    public void SetIndex(Collider c)
    {
        ref var slot = ref Slot(c);
        if (slot.Count == 0 || slot.Start < 0) return;
        for (int i = slot.Start, end = slot.Start + slot.Count; i < end; i++) entries[i].Index = c.stepIndex;
    }

    /// <summary>Picks up a change of trigger, body, body kind or layer without a change of bounds.</summary>
    public void RefreshFlags(Collider c)
    {
        ref var slot = ref Slot(c);
        if (slot.Count == 0 || slot.Start < 0) return;
        var flags = FlagsOf(c);
        int layerBit = LayerBitOf(c);
        int body = BodyOf(c);
        for (int i = slot.Start, end = slot.Start + slot.Count; i < end; i++)
        {
            entries[i].Flags = flags; entries[i].Body = body; entries[i].LayerBit = layerBit;
            heads[BucketOf(entries[i].Key)].Layers |= layerBit;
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
        if (count > 0)
        {
            int x0 = CellOf(min.X), x1 = CellOf(max.X), z0 = CellOf(min.Z), z1 = CellOf(max.Z);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > count)
            {
                // A query wider than the entries: walk the entries instead of the cells.
                for (int i = 0; i < count; i++)
                {
                    ref var e = ref entries[i];
                    if (owners[i] == null || !Touches(e, min, max) || !e.Passes(filter)) continue;
                    // Reported from the first cell the query shares with it, as below.
                    if ((int)(e.Key >> 32) != Math.Max(x0, CellOf(e.Min.X)) || (int)e.Key != Math.Max(z0, CellOf(e.Min.Z))) continue;
                    results.Add(new Candidate { C = owners[i]!, Uid = e.Uid, Index = e.Index, Flags = e.Flags });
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
                            results.Add(new Candidate { Uid = e.Uid, Index = e.Index, Entry = at, Flags = e.Flags });
                        }
                    }
            }
        }
        QueryOversize(min, max, results, filter);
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
        foreach (var c in oversize)
        {
            ref var s = ref PhysicsWorld.ShapeOf(c);
            if (s.Min.X <= max.X && s.Max.X >= min.X && s.Min.Y <= max.Y && s.Max.Y >= min.Y && s.Min.Z <= max.Z && s.Max.Z >= min.Z && Passes(c, filter))
                results.Add(new Candidate { C = c, Uid = c.uid, Index = movingSide ? c.stepIndex : -1, Flags = FlagsOf(c) });
        }
    }
}

/// <summary>The physics world: registered colliders and bodies, the broad phase, the step and the pair callbacks.</summary>
internal static class PhysicsWorld
{
    internal const float Skin = 0.005f;
    internal const float ContactOffset = 0.02f;

    sealed class Module : EngineModule
    {
        public override int Order => 0;
        protected internal override void PhysicsStep(float step) => Step(step);
        protected internal override void Reset() => ResetAll();
    }

    // A pair of colliders in touch: what the pair search and the dispatch read each step, in one array (slots), so
    // neither visits an object for a pair nobody listens to; its colliders and contact records lie apart (PairEnds).
    struct PairState
    {
        public long Key;
        public int UidA, UidB, Stamp;
        public Vector3 Point, Normal; // normal from b towards a
        public float Separation;
        public bool Contact, IsNew, Dead;
        // Whether no side takes this pair's callbacks, as last worked out, and under which serials that holds.
        public bool Quiet, QuietContact;
        public int QuietComponents, QuietPairs;
    }

    // A struct, so a pair slot made when more pairs than ever before are found allocates nothing.
    struct PairEnds
    {
        public Collider a, b;
        // Made on the first contact told: most pairs are trigger overlaps, which never need them.
        public Contact? forA, forB;
    }

    // the slots outlive scenes: a free slot holding its colliders would keep their objects (and whole floors) alive
    static void ReleasePair(int slot)
    {
        ref var e = ref pairEnds[slot];
        e.a = e.b = null!;
        e.forA?.Clear();
        e.forB?.Clear();
        freePairs.Push(slot);
    }

    static bool moduleAdded;
    internal static readonly List<Collider> colliders = new();
    internal static readonly List<PhysicsBody> bodies = new();
    static readonly CollisionGrid staticGrid = new(false), movingGrid = new(true);
    static bool staticDirty = true, structureDirty = true, bodiesStale = true;
    // What the moving grid's entries copy of their colliders (trigger, body, body kind) may have changed: colliders and
    // shots coming and going change the structure, not that, so the sync need not refresh every moving entry for them.
    static bool flagsDirty = true;
    static int syncedVersion = int.MinValue;
    static int nextUid, nextBodyId;
    static int stamp;
    static Vector3 worldMin, worldMax;

    static readonly List<int> pairs = new();   // slots, in the order pairs were found
    static readonly Dictionary<long, int> pairIndex = new();
    static readonly Stack<int> freePairs = new();
    static PairState[] pairData = new PairState[256];
    static PairEnds[] pairEnds = new PairEnds[256];
    static int pairSlots;
    static int pairStamp;
    // Colliders leave the world only through Unregister, which counts them: while the count is what it was when every
    // listed pair was last seen alive, they all still are, and the dispatch need not look at both colliders of each.
    static int unregistrations, pairsCheckedAt = -1;

    static readonly List<CollisionGrid.Candidate> stepCandidates = new();
    // The moving colliders in registration order, refreshed whenever the set of colliders or bodies changes; the order
    // of the step's arrays.
    static readonly List<Collider> movingColliders = new();
    internal static readonly List<Collider> queryCandidates = new();

    internal static Vector3 Gravity = new(0f, -9.81f, 0f);

    internal static void Ensure()
    {
        if (moduleAdded) return;
        moduleAdded = true;
        GameLoop.AddModule(new Module());
    }

    static void ResetAll()
    {
        foreach (var b in bodies) TakeBack(b);
        colliders.Clear(); bodies.Clear(); movingColliders.Clear(); settleCount = 0;
        Array.Clear(stepTransforms); laidBodies = 0;
        ForgetMoved();
        boundsStale = false;
        staticGrid.Clear(); movingGrid.Clear();
        staticDirty = structureDirty = bodiesStale = flagsDirty = true;
        relayingOut = false;
        syncedVersion = int.MinValue;
        foreach (int p in pairs) ReleasePair(p);
        pairs.Clear(); pairIndex.Clear(); pairsCheckedAt = -1;
        Gravity = new Vector3(0f, -9.81f, 0f);
        Layers.Reset();
    }

    internal static void MarkPairsStale() { structureDirty = flagsDirty = true; listenSerial++; }

    /// <summary>The grids keep each collider's layer, so a change of an object's layer reaches them.</summary>
    internal static void OnLayerChanged(GameObject go)
    {
        foreach (var comp in go.components)
        {
            if (comp is not Collider { registered: true } c) continue;
            c.layer = go.Layer;
            if (c.staticSlot.Count > 0) staticDirty = true;
            movingGrid.RefreshFlags(c);
            structureDirty = true;
        }
    }
    internal static void OnBodyChanged() { bodiesStale = true; structureDirty = flagsDirty = true; listenSerial++; }

    internal static void Register(Collider c)
    {
        Ensure();
        if (c.registered) return;
        c.registered = true;
        listenSerial++;
        c.layer = c.Layer;
        c.Transform.physicsColliders++;
        c.uid = ++nextUid;
        c.listIndex = colliders.Count;
        c.stepIndex = -1;   // placed at the next layout (a world reset leaves the old place behind)
        c.shapeDirty = true;
        colliders.Add(c);
        var body = c.GetComponentInParent<PhysicsBody>(true);
        c.body = body != null && body.registered ? body : null;
        if (c.body != null && !c.body.colliders.Contains(c)) c.body.colliders.Add(c);
        // Only a static collider changes the static grid: shots and units coming and going leave it as it is.
        c.moving = c.body != null && c.body.Kind != BodyKind.Static;
        if (!c.moving) staticDirty = true;
        structureDirty = true;
    }

    internal static void Unregister(Collider c)
    {
        if (!c.registered) return;
        c.registered = false;
        listenSerial++;
        unregistrations++;
        c.Transform.physicsColliders--;
        int i = c.listIndex;
        int last = colliders.Count - 1;
        if (i >= 0 && i <= last && colliders[i] == c)
        {
            colliders[i] = colliders[last];
            colliders[i].listIndex = i;
            colliders.RemoveAt(last);
        }
        c.listIndex = -1;
        if (LaidOut(c)) CopyBack(c, c.stepIndex);
        c.stepIndex = -1;
        if (c.staticSlot.Count > 0) staticDirty = true;
        staticGrid.Remove(c);
        movingGrid.Remove(c);
        c.body?.colliders.Remove(c);
        c.body = null;
        structureDirty = true;
    }

    internal static void Register(PhysicsBody b)
    {
        Ensure();
        if (b.registered) return;
        b.registered = true;
        if (b.id == 0) b.id = ++nextBodyId;
        bodies.Add(b);
        OnBodyChanged();
    }

    internal static void Unregister(PhysicsBody b)
    {
        if (!b.registered) return;
        b.registered = false;
        TakeBack(b);
        bodies.Remove(b);
        OnBodyChanged();
    }

    /// <summary>Brings shapes and the broad phase up to date with the transforms. Cheap when nothing moved.</summary>
    internal static void Sync()
    {
        int gv = Transform.GlobalVersion;
        if (gv == syncedVersion && !structureDirty) return;
        if (bodiesStale)
        {
            foreach (var b in bodies) b.colliders.Clear();
            foreach (var c in colliders)
            {
                var body = c.GetComponentInParent<PhysicsBody>(true);
                c.body = body != null && body.registered ? body : null;
                c.body?.colliders.Add(c);
            }
            bodiesStale = false;
        }
        if (!structureDirty) { SyncMoved(); return; }
        ForgetMoved();
        bool first = true;
        bool structural = structureDirty, refreshFlags = flagsDirty;
        if (structural)
        {
            // The step's arrays hold the moving shapes; they go back to the colliders while the arrays are laid anew.
            for (int i = 0; i < movingColliders.Count; i++)
                if (LaidOut(movingColliders[i]) && movingColliders[i].stepIndex == i) CopyBack(movingColliders[i], i);
            relayingOut = true;
            movingColliders.Clear();
        }
        foreach (var c in colliders)
        {
            bool mv = c.body != null && c.body.Kind != BodyKind.Static;
            if (mv != c.moving)
            {
                c.moving = mv; staticDirty = true;
                if (!mv) { movingGrid.Remove(c); c.stepIndex = -1; }
            }
            if (c.shapeDirty || !ShapeCurrent(c))
            {
                c.UpdateShape();
                if (!c.moving) staticDirty = true;
                else movingGrid.Update(c);
            }
            if (c.moving && !movingGrid.Holds(c)) movingGrid.Insert(c);
            else if (refreshFlags && c.moving) movingGrid.RefreshFlags(c);
            if (structural && c.moving) movingColliders.Add(c);
            ref var cs = ref ShapeOf(c);
            if (first) { worldMin = cs.Min; worldMax = cs.Max; first = false; }
            else { worldMin = Vector3.Min(worldMin, cs.Min); worldMax = Vector3.Max(worldMax, cs.Max); }
        }
        if (structural) LayOutStep();
        RebuildStaticGridIfDirty();
        syncedVersion = Transform.GlobalVersion;
        structureDirty = flagsDirty = false;
        boundsStale = false;
    }

    static void RebuildStaticGridIfDirty()
    {
        if (!staticDirty) return;
        staticGrid.Clear();
        foreach (var c in colliders) if (!c.moving) staticGrid.Insert(c);
        staticGrid.Pack();
        movingGrid.ShareCells(staticGrid);
        staticDirty = false;
    }

    // Transforms carrying colliders that moved since the last sync, each once (see Transform.MarkDirty).
    static readonly List<Transform> movedTransforms = new();
    static readonly List<Collider> movedColliders = new();
    static int movedSerial = 1;
    static bool boundsStale;

    internal static void OnTransformMoved(Transform t)
    {
        if (t.physicsMovedSerial == movedSerial) return;
        t.physicsMovedSerial = movedSerial;
        movedTransforms.Add(t);
    }

    static void ForgetMoved()
    {
        movedTransforms.Clear();
        movedSerial++;
    }

    /// <summary>
    /// The sync when only transforms changed: the colliders on moved transforms, in the order of the full pass (so the
    /// moving grid sees the same updates in the same order), instead of every collider in the world.
    /// </summary>
    static void SyncMoved()
    {
        var work = movedColliders;
        work.Clear();
        foreach (var t in movedTransforms)
        {
            var comps = t.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Collider { registered: true, listIndex: >= 0 } c && c.listIndex < colliders.Count && colliders[c.listIndex] == c) work.Add(c);
        }
        ForgetMoved();
        if (work.Count > 1) work.Sort(static (a, b) => a.listIndex.CompareTo(b.listIndex));
        foreach (var c in work)
        {
            if (!c.shapeDirty && ShapeCurrent(c)) continue;
            c.UpdateShape();
            if (!c.moving) staticDirty = true;
            else movingGrid.Update(c);
            if (c.moving && !movingGrid.Holds(c)) movingGrid.Insert(c);
        }
        work.Clear();
        boundsStale = true;
        RebuildStaticGridIfDirty();
        syncedVersion = Transform.GlobalVersion;
    }

    /// <summary>The bounds of every collider, worked out again on demand after shapes moved.</summary>
    internal static (Vector3 min, Vector3 max) WorldBounds
    {
        get
        {
            if (boundsStale)
            {
                boundsStale = false;
                for (int i = 0; i < colliders.Count; i++)
                {
                    ref var s = ref ShapeOf(colliders[i]);
                    if (i == 0) { worldMin = s.Min; worldMax = s.Max; }
                    else { worldMin = Vector3.Min(worldMin, s.Min); worldMax = Vector3.Max(worldMax, s.Max); }
                }
            }
            return (worldMin, worldMax);
        }
    }

    internal static int NextStamp() => ++stamp;

    /// <summary>Adds every collider whose bounds meet the box, once.</summary>
    internal static void Gather(Vector3 min, Vector3 max, List<Collider> results) => Gather(min, max, results, default);

    static void Gather(Vector3 min, Vector3 max, List<Collider> results, in CollisionGrid.Filter filter)
    {
        staticGrid.Query(min, max, results, filter);
        movingGrid.Query(min, max, results, filter);
    }

    /// <summary>The step's gather: candidates with their entries' uid and flags, in the same order as above.</summary>
    static Span<CollisionGrid.Candidate> GatherStep(Vector3 min, Vector3 max, in CollisionGrid.Filter filter)
    {
        stepCandidates.Clear();
        GatherStep(min, max, stepCandidates, filter);
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(stepCandidates);
    }

    static void GatherStep(Vector3 min, Vector3 max, List<CollisionGrid.Candidate> results, in CollisionGrid.Filter filter)
    {
        staticGrid.Query(min, max, results, filter);
        movingGrid.Query(min, max, results, filter);
    }

    /// <summary>As <see cref="Gather(Vector3, Vector3, List{Collider})"/>, leaving out colliders already gathered under the same stamp.</summary>
    internal static void Gather(Vector3 min, Vector3 max, int s, List<Collider> results)
    {
        int from = results.Count;
        Gather(min, max, results);
        int w = from;
        for (int i = from; i < results.Count; i++)
        {
            var c = results[i];
            if (c.queryStamp == s) continue;
            c.queryStamp = s;
            results[w++] = c;
        }
        results.RemoveRange(w, results.Count - w);
    }

    // ---- the step ----

    // The step works on copies of what it reads of the moving colliders and their bodies, laid out in registration
    // order when the set of either changes; their positions go back to the transforms at its end. Chasing the objects,
    // scattered over the heap, cost more than the work on them. A moving collider's shape and a body's state stay in
    // the step's arrays between steps (ShapeOf, StateOf): writing them back reached every moving object each step.
    [Flags]
    enum StepFlags : byte { Trigger = 1, Active = 2, BodyActive = 4, OnBody = 8 }

    // What the pair search and the push-apart read of a round shape first, in 72 bytes; a box's axes, the version and the grid slot after.
    struct StepCollider
    {
        public int Uid;
        public int Mask;    // the layers that meet the collider's
        public int Body;    // index into stepBodies
        public StepFlags Flags;     // OnBody: on its body's own object, so it shares the body's transform
        public WorldShape Shape;
        public int Version; // the transform version the shape stands for
        public int GridSlot;    // its slot's number in the moving grid when laid out
    }

    struct StepBody
    {
        public PhysicsBody.StepState State;     // the body's own, kept here while it is laid out (StateOf)
        public Vector3 Position, Freeze;
        public int First, Count;    // its colliders, as indices into stepColliders, at stepBodyColliders[First..]
        public int Id;
        public int SettleStamp;     // the push-apart pass that last found this body overlapping
        public int Version;         // its transform's version after the step last moved it
        public bool Active, Dynamic, Moved;
        public bool OffBody;        // has colliders on other objects than its own
        public bool Late;           // listed for the write-back after the push-apart
    }

    static StepCollider[] stepColliders = new StepCollider[64];
    static StepBody[] stepBodies = new StepBody[64];
    // Each body's transform, so the step reaches it without going through the body's object.
    static Transform[] stepTransforms = new Transform[64];
    static int laidBodies;
    static int[] stepBodyColliders = new int[64];
    // The solid colliders of dynamic bodies (indices into stepColliders), in the order of the bodies and their colliders:
    // the push-apart visits these and not every body (most moving bodies are shots that carry only a trigger).
    static int[] settleColliders = new int[64];
    static int settleCount;
    // From a structural sync's start to its new layout: the colliders hold their shapes, the arrays are being laid anew.
    static bool relayingOut;

    /// <summary>A body's state as it is now: in the step's arrays while the body is laid out there.</summary>
    internal static ref PhysicsBody.StepState StateOf(PhysicsBody b)
    {
        if (b.stepIndex >= 0) return ref stepBodies[b.stepIndex].State;
        return ref b.state;
    }

    // Gives a body its state back from the step's arrays, before they are laid anew or it leaves them.
    static void TakeBack(PhysicsBody b)
    {
        if (b.stepIndex < 0) return;
        b.state = stepBodies[b.stepIndex].State;
        b.stepIndex = -1;
    }

    /// <summary>Whether the collider's shape lives in the step's arrays.</summary>
    static bool LaidOut(Collider c) => !relayingOut && c.moving && c.stepIndex >= 0;

    static void CopyBack(Collider c, int i)
    {
        c.shape = stepColliders[i].Shape;
        c.cachedVersion = ShapeCurrent(c) ? c.Transform.Version : stepColliders[i].Version;
    }

    /// <summary>Follows a moving collider's shape worked out anew between steps into the step's arrays.</summary>
    internal static void ShapeChanged(Collider c)
    {
        if (!LaidOut(c)) return;
        ref var m = ref stepColliders[c.stepIndex];
        m.Shape = c.shape;
        m.Version = c.cachedVersion;
    }

    /// <summary>A collider's shape as physics sees it now: a moving collider's is in the step's arrays.</summary>
    internal static ref WorldShape ShapeOf(Collider c)
    {
        if (LaidOut(c)) return ref stepColliders[c.stepIndex].Shape;
        return ref c.shape;
    }

    /// <summary>
    /// Whether the collider's shape stands where its transform does now: worked out at the transform's version, or, on
    /// its body's own object, moved there by the step (which then notes the version on the body alone).
    /// </summary>
    static bool ShapeCurrent(Collider c)
    {
        int v = c.Transform.Version;
        if (!LaidOut(c)) return v == c.cachedVersion;
        ref var m = ref stepColliders[c.stepIndex];
        return v == m.Version || ((m.Flags & StepFlags.OnBody) != 0 && v == stepBodies[m.Body].Version);
    }

    // A moving candidate's entry may move as the step moves colliders; its place in the step's arrays does not.
    static Collider OwnerOf(in CollisionGrid.Candidate cand) =>
        (cand.Flags & CollisionGrid.EntryFlags.Moving) == 0 ? staticGrid.Owner(cand)
        : cand.C ?? (cand.Index >= 0 ? movingColliders[cand.Index] : movingGrid.Owner(cand));

    static ref readonly WorldShape ShapeOf(in CollisionGrid.Candidate cand, ref WorldShape scratch)
    {
        if ((cand.Flags & CollisionGrid.EntryFlags.Moving) != 0) return ref stepColliders[cand.Index].Shape;
        if (cand.Index >= 0) return ref staticGrid.ShapeAt(cand.Index, ref scratch);
        return ref OwnerOf(cand).shape;
    }

    static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n) a = new T[Math.Max(n, a.Length * 2)];
    }

    /// <summary>Places the moving colliders and the bodies in the step's arrays, after the set of either changed.</summary>
    static void LayOutStep()
    {
        int n = movingColliders.Count;
        Grow(ref stepColliders, n);
        Grow(ref stepBodyColliders, n);
        Grow(ref settleColliders, n);
        for (int i = 0; i < n; i++)
        {
            var c = movingColliders[i];
            if (c.stepIndex != i) { c.stepIndex = i; movingGrid.SetIndex(c); }
            ref var m = ref stepColliders[i];
            m.Shape = c.shape;
            m.Version = c.cachedVersion;
            m.Uid = c.uid;
            m.GridSlot = c.movingSlot;
        }
        // every state back in its body first: a body's new place may be another's old one
        foreach (var b in bodies) TakeBack(b);
        Grow(ref stepBodies, bodies.Count);
        Grow(ref stepTransforms, bodies.Count);
        // bodies gone since the last layout must not be kept alive by the array
        if (laidBodies > bodies.Count) Array.Clear(stepTransforms, bodies.Count, laidBodies - bodies.Count);
        laidBodies = bodies.Count;
        int k = 0;
        settleCount = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            stepTransforms[i] = b.Transform;
            ref var sb = ref stepBodies[i];
            sb = default;
            sb.State = b.state;
            b.stepIndex = i;
            sb.Id = b.id;
            sb.First = k;
            // Registered objects are enabled, and enabling, kinds, triggers and layers all change the layout: what the
            // step reads of them holds until the next.
            sb.Active = b.IsActiveAndEnabled;
            sb.Dynamic = b.Kind == BodyKind.Dynamic;
            foreach (var c in b.colliders)
            {
                if (!c.moving) continue;
                ref var m = ref stepColliders[c.stepIndex];
                m.Body = i;
                m.Mask = Layers.CollisionMask(c.layer);
                bool onBody = c.Transform == b.Transform;
                m.Flags = (c.IsTrigger ? StepFlags.Trigger : 0) | (c.IsActiveAndEnabled ? StepFlags.Active : 0)
                    | (sb.Active ? StepFlags.BodyActive : 0) | (onBody ? StepFlags.OnBody : 0);
                if (!onBody) sb.OffBody = true;
                stepBodyColliders[k++] = c.stepIndex;
                if (b.Kind == BodyKind.Dynamic && !c.IsTrigger) settleColliders[settleCount++] = c.stepIndex;
            }
            sb.Count = k - sb.First;
        }
        relayingOut = false;
    }

    static void Step(float dt)
    {
        Sync();
        if (dt <= 0f) return;
        // (left over only by a step that threw)
        foreach (int i in lateBodies) if (i < bodies.Count) stepBodies[i].Late = false;
        lateBodies.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            Integrate(i, dt);
            ref var sb = ref stepBodies[i];
            if (!sb.Moved) continue;
            // A body that no other transform hangs on is written back at once, while its objects are still at hand,
            // and not in a pass of its own over every body; the push-apart's few moves are written after it.
            var t = stepTransforms[i];
            if (t.Parent == null && !t.HasChildren) WriteBack(i);
            else WriteLate(i);
        }
        // A second pass settles what the first pushed into something else. Only bodies that overlapped something in the
        // first can overlap anything now (the rest have not moved since their pairs were found clear), so it visits those.
        settlePass++;
        if (Depenetrate(false)) Depenetrate(true);
        // in the order of the bodies, as a pass over all of them would
        if (lateBodies.Count > 1) lateBodies.Sort();
        foreach (int i in lateBodies) { stepBodies[i].Late = false; WriteBack(i); }
        lateBodies.Clear();
        syncedVersion = Transform.GlobalVersion;
        // The write-back moved transforms whose shapes are already where they belong.
        ForgetMoved();
        boundsStale = true;
        FindPairs();
        // the scratch list would hold the step's last candidates (and their objects, floors and all) until the next use
        stepCandidates.Clear();
        slideCandidates.Clear();
        Dispatch();
    }

    static readonly List<int> lateBodies = new();

    static void WriteLate(int bi)
    {
        ref var sb = ref stepBodies[bi];
        if (sb.Late) return;
        sb.Late = true;
        lateBodies.Add(bi);
    }

    static Vector3 FreezeMask(BodyConstraints c) => new(
        (c & BodyConstraints.FreezePositionX) != 0 ? 0f : 1f,
        (c & BodyConstraints.FreezePositionY) != 0 ? 0f : 1f,
        (c & BodyConstraints.FreezePositionZ) != 0 ? 0f : 1f);

    static void Integrate(int bi, float dt)
    {
        ref var sb = ref stepBodies[bi];
        // the body's state, which lives here while it is laid out: the body's object is read only for a move asked of it
        ref var b = ref sb.State;
        if (b.Kind == BodyKind.Static || !sb.Active) { b.HasMove = b.HasMoveRotation = false; b.Force = default; return; }
        var t = stepTransforms[bi];
        var pos = t.Position;
        sb.Position = pos;
        bool rotated = false;
        if (b.Kind == BodyKind.Kinematic)
        {
            if (b.HasMoveRotation) { t.Rotation = bodies[bi].moveRotation; rotated = true; }
            if (rotated) RefreshColliders(bi);
            if (b.HasMove) MoveBy(bi, bodies[bi].movePosition - pos);
            b.HasMove = b.HasMoveRotation = false;
            b.Force = default;
            return;
        }
        // Dynamic.
        var v = b.Velocity;
        if (b.UseGravity) v += Gravity * dt;
        if (b.Force != Vector3.Zero) { v += b.Force * (dt / MathF.Max(b.Mass, 1e-4f)); b.Force = default; }
        var freeze = FreezeMask(b.Constraints);
        sb.Freeze = freeze;
        v *= freeze;

        var w = b.AngularVelocity;
        if ((b.Constraints & BodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((b.Constraints & BodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((b.Constraints & BodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
        b.AngularVelocity = w;
        if (b.HasMoveRotation) { t.Rotation = bodies[bi].moveRotation; rotated = true; }
        else if (w.LengthSquared() > 1e-12f)
        {
            float ang = w.Length() * dt;
            t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / w.Length(), ang) * t.Rotation);
            rotated = true;
        }
        if (rotated) RefreshColliders(bi);

        var disp = b.HasMove ? (bodies[bi].movePosition - pos) * freeze : v * dt;
        b.HasMove = b.HasMoveRotation = false;
        MoveAndSlide(bi, disp, ref v, Math.Clamp(b.Restitution, 0f, 1f));
        b.Velocity = v;
    }

    static ReadOnlySpan<int> CollidersOf(in StepBody sb) => stepBodyColliders.AsSpan(sb.First, sb.Count);

    static void RefreshColliders(int bi)
    {
        foreach (int ci in CollidersOf(stepBodies[bi]))
        {
            var c = movingColliders[ci];
            c.UpdateShape();    // which brings the step's copy along
            movingGrid.Update(c);
        }
    }

    static void MoveBy(int bi, Vector3 d)
    {
        if (d == Vector3.Zero) return;
        ref var sb = ref stepBodies[bi];
        sb.Position += d;
        sb.Moved = true;
        foreach (int ci in CollidersOf(sb))
        {
            ref var m = ref stepColliders[ci];
            m.Shape.Translate(d);
            movingGrid.Update(movingColliders[ci], m.GridSlot, m.Shape);
        }
    }

    static bool HasSolid(int bi)
    {
        foreach (int ci in CollidersOf(stepBodies[bi]))
            if ((stepColliders[ci].Flags & (StepFlags.Trigger | StepFlags.Active)) == StepFlags.Active) return true;
        return false;
    }

    static void MoveAndSlide(int bi, Vector3 disp, ref Vector3 v, float e)
    {
        if (!HasSolid(bi)) { MoveBy(bi, disp); return; }
        int bodyId = stepBodies[bi].Id;
        var colliders = CollidersOf(stepBodies[bi]);
        // Each slide is no longer than what is left of the move, so what the first could meet, in reach of the whole
        // move in any direction, holds what every later one can: the broad phase is asked once.
        float reach = disp.Length() + Skin;
        slideCandidates.Clear();
        Grow(ref slideRanges, colliders.Length + 1);
        for (int k = 0; k < colliders.Length; k++)
        {
            ref var me = ref stepColliders[colliders[k]];
            slideRanges[k] = slideCandidates.Count;
            if ((me.Flags & StepFlags.Trigger) != 0) continue;
            // Triggers never block, dynamic bodies push each other afterwards, and layers that do not meet are left out.
            GatherStep(me.Shape.Min - new Vector3(reach), me.Shape.Max + new Vector3(reach), slideCandidates,
                new CollisionGrid.Filter(CollisionGrid.EntryFlags.Trigger | CollisionGrid.EntryFlags.Dynamic, bodyId, layers: me.Mask));
        }
        slideRanges[colliders.Length] = slideCandidates.Count;
        var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(slideCandidates);
        WorldShape scratch = default;
        for (int iter = 0; iter < 4; iter++)
        {
            float len = disp.Length();
            if (len < 1e-7f) break;
            var dir = disp / len;
            float best = float.MaxValue;
            Vector3 n = default;
            bool hit = false;
            for (int k = 0; k < colliders.Length; k++)
            {
                ref var me = ref stepColliders[colliders[k]];
                if ((me.Flags & StepFlags.Trigger) != 0) continue;
                ref var s = ref me.Shape;
                var min = Vector3.Min(s.Min, s.Min + disp) - new Vector3(Skin);
                var max = Vector3.Max(s.Max, s.Max + disp) + new Vector3(Skin);
                foreach (ref readonly var cand in all[slideRanges[k]..slideRanges[k + 1]])
                {
                    ref readonly var os = ref ShapeOf(cand, ref scratch);
                    if (os.Max.X < min.X || os.Min.X > max.X || os.Max.Y < min.Y || os.Min.Y > max.Y || os.Max.Z < min.Z || os.Min.Z > max.Z) continue;
                    // Ground no higher than the feet never stops a level or rising move: the edge where two floor
                    // pieces meet is walked over, not into.
                    if (os.Max.Y <= s.Min.Y + Skin && dir.Y >= -1e-3f) continue;
                    if (Geometry.Sweep(s, dir, len, os, out float ti, out var ni, out _, out float startSep, out var startN))
                    {
                        // A touch at the start that the move leaves or slides along does not stop it.
                        if (ti <= Skin && Vector3.Dot(dir, ni) >= -1e-3f) continue;
                        if (ti < best) { best = ti; n = ni; hit = true; }
                    }
                    else if (Geometry.BoundsOverlap(s, os, Skin))
                    {
                        if (float.IsNaN(startSep)) startSep = Geometry.Separation(s, os, out startN, out _);
                        // Already inside and moving deeper: hold here, the push-out follows.
                        if (startSep < 0f && Vector3.Dot(dir, startN) < 0f) { best = 0f; n = startN; hit = true; }
                    }
                }
            }
            if (!hit) { MoveBy(bi, disp); break; }
            float move = MathF.Max(0f, best - Skin / MathF.Max(0.2f, -Vector3.Dot(dir, n)));
            MoveBy(bi, dir * move);
            var freeze = stepBodies[bi].Freeze;
            float vn = Vector3.Dot(v, n);
            if (vn < 0f) v -= (1f + e) * vn * n;
            v *= freeze;
            var rest = dir * (len - move);
            float rn = Vector3.Dot(rest, n);
            if (rn < 0f) rest -= (1f + e) * rn * n;
            disp = rest * freeze;
        }
    }

    static readonly List<CollisionGrid.Candidate> slideCandidates = new();
    static int[] slideRanges = new int[8];

    static int settlePass;

    /// <summary>
    /// Pushes dynamic bodies out of what they overlap; true when anything overlapped. The second pass visits only the
    /// bodies the first found overlapping, and their pairs with the others.
    /// </summary>
    static bool Depenetrate(bool second)
    {
        bool pushed = false;
        WorldShape scratch = default;
        for (int j = 0; j < settleCount; j++)
        {
            ref var me = ref stepColliders[settleColliders[j]];
            int bi = me.Body;
            ref var sb = ref stepBodies[bi];
            if (!sb.Active) continue;
            if (second && sb.SettleStamp != settlePass) continue;
            // A pair of dynamic bodies is settled once, from its lower uid (in the second pass, from the side it visits).
            var filter = second
                ? new CollisionGrid.Filter(CollisionGrid.EntryFlags.Trigger, sb.Id, layers: me.Mask)
                : new CollisionGrid.Filter(CollisionGrid.EntryFlags.Trigger, sb.Id, CollisionGrid.EntryFlags.Dynamic, me.Uid, me.Mask);
            var cands = GatherStep(me.Shape.Min, me.Shape.Max, filter);
            foreach (ref readonly var cand in cands)
            {
                bool moving = (cand.Flags & CollisionGrid.EntryFlags.Moving) != 0;
                var of = moving ? stepColliders[cand.Index].Flags : 0;
                if (moving && (of & StepFlags.Active) == 0) continue;
                bool otherDynamic = (cand.Flags & CollisionGrid.EntryFlags.Dynamic) != 0 && (of & StepFlags.BodyActive) != 0;
                int ob = otherDynamic ? stepColliders[cand.Index].Body : -1;
                if (otherDynamic && cand.Uid < me.Uid && (!second || stepBodies[ob].SettleStamp == settlePass)) continue;
                ref readonly var os = ref ShapeOf(cand, ref scratch);
                if (!Geometry.BoundsOverlap(me.Shape, os)) continue;
                float sep = Geometry.Separation(me.Shape, os, out var n, out _);
                if (sep >= 0f) continue;
                // A static collider's object is read only when it is met (what is registered is nearly always enabled):
                // reading every near one reached all over a large level's heap.
                if (!moving && !OwnerOf(cand).IsActiveAndEnabled) continue;
                float depth = -sep + Skin * 0.2f;
                pushed = true;
                if (!second) sb.SettleStamp = settlePass;
                if (otherDynamic)
                {
                    ref var other = ref stepBodies[ob];
                    if (!second) other.SettleStamp = settlePass;
                    float ma = MathF.Max(sb.State.Mass, 1e-4f), mb = MathF.Max(other.State.Mass, 1e-4f);
                    float wa = mb / (ma + mb);
                    MoveBy(bi, n * (depth * wa) * sb.Freeze);
                    MoveBy(ob, -n * (depth * (1f - wa)) * other.Freeze);
                    WriteLate(bi); WriteLate(ob);
                }
                else
                {
                    MoveBy(bi, n * depth * sb.Freeze);
                    float vn = Vector3.Dot(sb.State.Velocity, n);
                    if (vn < 0f) sb.State.Velocity -= vn * n;
                    WriteLate(bi);
                }
            }
        }
        return pushed;
    }

    // Leaves the body's step flags clear for the next step.
    static void WriteBack(int bi)
    {
        ref var sb = ref stepBodies[bi];
        if (!sb.Moved) return;
        sb.Moved = false;
        var t = stepTransforms[bi];
        t.Position = sb.Position;
        // the shapes already stand where the move put them
        sb.Version = t.Version;
        if (!sb.OffBody) return;
        foreach (int ci in CollidersOf(sb))
            if ((stepColliders[ci].Flags & StepFlags.OnBody) == 0) stepColliders[ci].Version = movingColliders[ci].Transform.Version;
    }

    // ---- pairs ----

    static void FindPairs()
    {
        pairStamp++;
        var list = movingColliders;
        WorldShape scratch = default;
        var pad = new Vector3(ContactOffset);
        // Visited patch by patch of the world, not in registration order: neighbours in space then read the same cells
        // of both grids while those are still in the cache, which a large level's grids outgrow. The pairs found new
        // are put back in the order a visit in registration order finds them.
        var visit = VisitOrder(list.Count);
        newPairs.Clear();
        newSlots.Clear();
        for (int v = 0; v < list.Count; v++)
        {
            int i = visit[v];
            ref var me = ref stepColliders[i];
            if ((me.Flags & StepFlags.BodyActive) == 0) continue;
            ref var sb = ref stepBodies[me.Body];
            bool trigger = (me.Flags & StepFlags.Trigger) != 0;
            // A pair of moving colliders is found once, from its lower uid. The entry's flags say what the collider would
            // (the sync at the start of the step brought them up to date).
            var cands = GatherStep(me.Shape.Min - pad, me.Shape.Max + pad, new CollisionGrid.Filter(0, sb.Id, CollisionGrid.EntryFlags.Moving, me.Uid, me.Mask));
            foreach (ref readonly var cand in cands)
            {
                bool moving = (cand.Flags & CollisionGrid.EntryFlags.Moving) != 0;
                bool otherActive = moving && (stepColliders[cand.Index].Flags & StepFlags.BodyActive) != 0;
                if (cand.Uid < me.Uid && otherActive) continue;
                ref readonly var os = ref ShapeOf(cand, ref scratch);
                if (trigger || (cand.Flags & CollisionGrid.EntryFlags.Trigger) != 0)
                {
                    if (!Geometry.BoundsOverlap(me.Shape, os)) continue;
                    float sep = Geometry.Separation(me.Shape, os, out _, out _);
                    if (sep < 0f) Touch(i, list[i], me.Uid, cand, false, default, default, sep);
                }
                else
                {
                    bool dynamicSide = sb.Dynamic || ((cand.Flags & CollisionGrid.EntryFlags.Dynamic) != 0 && otherActive);
                    if (!dynamicSide || !Geometry.BoundsOverlap(me.Shape, os, ContactOffset)) continue;
                    float sep = Geometry.Separation(me.Shape, os, out var n, out var p);
                    if (sep < ContactOffset) Touch(i, list[i], me.Uid, cand, true, p, n, sep);
                }
            }
        }
        if (newPairs.Count == 0) return;
        newPairs.Sort();
        foreach (long k in newPairs) pairs.Add(newSlots[(int)(uint)k]);
    }

    // Pairs found new this step: the finder's index in the high half, the place in newSlots in the low half.
    static readonly List<long> newPairs = new();
    static readonly List<int> newSlots = new();
    static int[] visitOrder = new int[64], visitPatch = new int[64], patchStart = new int[64];
    const int MaxPatches = 64;

    /// <summary>
    /// The moving colliders' indices sorted by the patch of the world their bounds start in (columns of patches of at
    /// least 8 m, at most 64 a side), in registration order within a patch.
    /// </summary>
    static int[] VisitOrder(int n)
    {
        Grow(ref visitOrder, n);
        float x0 = worldMin.X, z0 = worldMin.Z;
        float size = MathF.Max(8f, MathF.Max(worldMax.X - x0, worldMax.Z - z0) / MaxPatches);
        if (n < 2 || !float.IsFinite(size) || !float.IsFinite(x0) || !float.IsFinite(z0))
        {
            for (int i = 0; i < n; i++) visitOrder[i] = i;
            return visitOrder;
        }
        float inv = 1f / size;
        int across = Math.Clamp((int)((worldMax.X - x0) * inv) + 1, 1, MaxPatches);
        int deep = Math.Clamp((int)((worldMax.Z - z0) * inv) + 1, 1, MaxPatches);
        int patches = across * deep;
        Grow(ref visitPatch, n);
        Grow(ref patchStart, patches + 1);
        Array.Clear(patchStart, 0, patches + 1);
        for (int i = 0; i < n; i++)
        {
            ref readonly var s = ref stepColliders[i].Shape;
            // outside the level's bounds (or not a number) goes to the nearest edge patch
            int px = Math.Clamp((int)((s.Min.X - x0) * inv), 0, across - 1);
            int pz = Math.Clamp((int)((s.Min.Z - z0) * inv), 0, deep - 1);
            int k = px * deep + pz;
            visitPatch[i] = k;
            patchStart[k + 1]++;
        }
        for (int k = 0; k < patches; k++) patchStart[k + 1] += patchStart[k];
        for (int i = 0; i < n; i++) visitOrder[patchStart[visitPatch[i]]++] = i;
        return visitOrder;
    }

    static void Touch(int finder, Collider c, int uidC, in CollisionGrid.Candidate other, bool contact, Vector3 point, Vector3 normal, float sep)
    {
        // Keep the pair's sides in a fixed order: lower uid first.
        int uidO = other.Uid;
        bool swap = uidO < uidC;
        int ua = swap ? uidO : uidC, ub = swap ? uidC : uidO;
        if (swap) normal = -normal;
        long key = ((long)ua << 32) | (uint)ub;
        if (!pairIndex.TryGetValue(key, out int slot))
        {
            // the other side's object is reached only for a pair found new
            var o = OwnerOf(other);
            Collider a = swap ? o : c, b = swap ? c : o;
            if (freePairs.Count > 0) slot = freePairs.Pop();
            else
            {
                slot = pairSlots++;
                if (slot == pairData.Length) { Array.Resize(ref pairData, slot * 2); Array.Resize(ref pairEnds, slot * 2); }
            }
            ref var ends = ref pairEnds[slot];
            ends.a = a; ends.b = b;
            pairData[slot] = new PairState { Key = key, UidA = ua, UidB = ub, IsNew = true, QuietComponents = -1 };
            newPairs.Add(((long)finder << 32) | (uint)newSlots.Count);
            newSlots.Add(slot);
            pairIndex[key] = slot;
        }
        ref var p = ref pairData[slot];
        p.Contact = contact;
        p.Stamp = pairStamp;
        p.Point = point; p.Normal = normal; p.Separation = sep;
    }

    static bool Alive(int slot)
    {
        if (unregistrations == pairsCheckedAt) return true;
        ref var p = ref pairData[slot];
        var e = pairEnds[slot];
        return e.a.registered && e.b.registered && e.a.uid == p.UidA && e.b.uid == p.UidB;
    }

    enum Phase { Begin, Stay, End }

    static void Dispatch()
    {
        int n = pairs.Count;
        for (int i = 0; i < n; i++)
        {
            int slot = pairs[i];
            ref var p = ref pairData[slot];
            if (p.Dead) continue;
            if (!Alive(slot)) { p.Dead = true; continue; }
            Phase phase;
            if (p.Stamp == pairStamp) { phase = p.IsNew ? Phase.Begin : Phase.Stay; p.IsNew = false; }
            else { phase = Phase.End; p.Dead = true; }
            if (Quiet(slot)) continue;
            if (p.Contact) DeliverContact(slot, phase);
            else DeliverOverlap(slot, phase);
        }
        // Drop ended and forgotten pairs, keeping the order of the rest.
        int w = 0;
        for (int i = 0; i < pairs.Count; i++)
        {
            int slot = pairs[i];
            if (pairData[slot].Dead || !Alive(slot)) { pairIndex.Remove(pairData[slot].Key); ReleasePair(slot); continue; }
            pairs[w++] = slot;
        }
        pairs.RemoveRange(w, pairs.Count - w);
        pairsCheckedAt = unregistrations;
    }

    // Counts the changes that can change who takes a pair's callbacks on the physics side: colliders coming and going,
    // their bodies and their trigger flags.
    static int listenSerial;

    /// <summary>Whether the pair's callbacks would reach nobody; the dispatch then need not visit its objects.</summary>
    static bool Quiet(int slot)
    {
        ref var p = ref pairData[slot];
        if (p.QuietComponents == GameObject.componentsSerial && p.QuietPairs == listenSerial && p.QuietContact == p.Contact) return p.Quiet;
        var e = pairEnds[slot];
        p.Quiet = p.Contact
            ? !Takes(e.a, GameObject.Handlers.Contact) && !Takes(e.b, GameObject.Handlers.Contact)
            : !(e.a.IsTrigger && Takes(e.a, GameObject.Handlers.Overlap)) && !(e.b.IsTrigger && Takes(e.b, GameObject.Handlers.Overlap));
        p.QuietComponents = GameObject.componentsSerial;
        p.QuietPairs = listenSerial;
        p.QuietContact = p.Contact;
        return p.Quiet;
    }

    /// <summary>Whether the collider's object, or its body's, takes callbacks of the kind.</summary>
    static bool Takes(Collider c, GameObject.Handlers kind)
    {
        var go = c.GameObject;
        if (go.TakesAny(kind)) return true;
        var bodyObject = c.body?.GameObject;
        return bodyObject != null && bodyObject != go && bodyObject.TakesAny(kind);
    }

    static void DeliverOverlap(int slot, Phase phase)
    {
        var e = pairEnds[slot];
        if (e.a.IsTrigger) SendOverlap(e.a, e.b, phase);
        if (!Alive(slot) && phase != Phase.End) return;
        if (e.b.IsTrigger) SendOverlap(e.b, e.a, phase);
    }

    static void SendOverlap(Collider self, Collider other, Phase phase)
    {
        var go = self.GameObject;
        SendOverlapTo(go, other, phase);
        var bodyObject = self.body?.GameObject;
        if (bodyObject != null && bodyObject != go) SendOverlapTo(bodyObject, other, phase);
    }

    static void SendOverlapTo(GameObject go, Collider other, Phase phase)
    {
        if (!go.TakesAny(GameObject.Handlers.Overlap)) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IOverlapHandler h || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Begin: h.OnOverlapBegin(other); break;
                    case Phase.Stay: h.OnOverlapStay(other); break;
                    default: h.OnOverlapEnd(other); break;
                }
            }
            catch (Exception e) { Log.Error($"{comps[i]}: {e}"); }
        }
    }

    static void DeliverContact(int slot, Phase phase)
    {
        ref var ends = ref pairEnds[slot];
        ends.forA ??= new Contact();
        ends.forB ??= new Contact();
        // a copy: the callbacks below may register colliders, and the array may be replaced under a reference into it
        var e = ends;
        ref readonly var p = ref pairData[slot];
        var va = e.a.body?.Velocity ?? Vector3.Zero;
        var vb = e.b.body?.Velocity ?? Vector3.Zero;
        e.forA.Set(e.a, e.b, p.Point, p.Normal, p.Separation, va - vb);
        e.forB.Set(e.b, e.a, p.Point, -p.Normal, p.Separation, vb - va);
        SendContact(e.a, e.forA, phase);
        if (!Alive(slot) && phase != Phase.End) return;
        SendContact(e.b, e.forB, phase);
    }

    static void SendContact(Collider self, Contact contact, Phase phase)
    {
        var go = self.GameObject;
        SendContactTo(go, contact, phase);
        var bodyObject = self.body?.GameObject;
        if (bodyObject != null && bodyObject != go) SendContactTo(bodyObject, contact, phase);
    }

    static void SendContactTo(GameObject go, Contact contact, Phase phase)
    {
        if (!go.TakesAny(GameObject.Handlers.Contact)) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IContactHandler h || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Begin: h.OnContactBegin(contact); break;
                    case Phase.Stay: h.OnContactStay(contact); break;
                    default: h.OnContactEnd(contact); break;
                }
            }
            catch (Exception e) { Log.Error($"{comps[i]}: {e}"); }
        }
    }
}
