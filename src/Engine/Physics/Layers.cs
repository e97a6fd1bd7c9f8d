namespace Delvers;

/// <summary>Named object layers and which of them collide. "UnitBarrier" and "Unit Barrier" are two different layers.</summary>
public static class Layers
{
    public const int Count = 32;
    public const int Everything = -1;
    public const int Nothing = 0;

    public const int Default = 0;
    public const int Level = 1;
    public const int Floor = 2;
    public const int UnitBarrier = 3;
    public const int UnitBarrierSpaced = 4;
    public const int Enemy = 5;
    public const int Player = 6;
    public const int Wall = 7;
    public const int Ragdoll = 8;

    static readonly string[] defaultNames = { "Default", "Level", "Floor", "UnitBarrier", "Unit Barrier", "Enemy", "Player", "Wall", "Ragdoll" };
    static readonly string?[] names = new string?[Count];
    // collides[a] has bit b set when layers a and b meet; kept symmetric.
    static readonly int[] collides = new int[Count];

    static Layers() => Reset();

    internal static void Reset()
    {
        Array.Clear(names);
        for (int i = 0; i < defaultNames.Length; i++) names[i] = defaultNames[i];
        for (int i = 0; i < Count; i++) collides[i] = Everything;
        // Corpses lie on the level and fall to the floor; they neither block nor touch units, shots or each other.
        int ragdollMeets = Bit(Default) | Bit(Level) | Bit(Floor) | Bit(Wall);
        for (int i = 0; i < Count; i++) SetCollision(Ragdoll, i, (ragdollMeets & Bit(i)) != 0);
    }

    static int Bit(int layer) => 1 << layer;

    /// <summary>The layer's index, or -1 for an unknown name.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Count; i++)
            if (names[i] == name) return i;
        return -1;
    }

    /// <summary>The layer's name, or "" when it has none.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < Count ? names[layer] ?? "" : "";

    /// <summary>A mask of the named layers; an unknown name is logged and left out.</summary>
    public static int Mask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l < 0) { Log.Warning($"Unknown layer \"{n}\" left out of a mask."); continue; }
            mask |= Bit(l);
        }
        return mask;
    }

    public static bool InMask(int layer, int mask) => layer is >= 0 and < Count && (mask & Bit(layer)) != 0;

    /// <summary>Names a free layer (8 and up are free apart from "Ragdoll").</summary>
    public static void SetName(int layer, string name)
    {
        if (layer is < 0 or >= Count) { Log.Warning($"Layer {layer} is out of range."); return; }
        PhysicsWorld.Ensure();
        names[layer] = name;
    }

    public static bool Collide(int a, int b) =>
        a is >= 0 and < Count && b is >= 0 and < Count && (collides[a] & Bit(b)) != 0;

    public static void SetCollision(int a, int b, bool collide)
    {
        if (a is < 0 or >= Count || b is < 0 or >= Count) { Log.Warning($"Layer pair {a}, {b} is out of range."); return; }
        PhysicsWorld.Ensure(); // so a reset of the world restores the matrix
        if (collide) { collides[a] |= Bit(b); collides[b] |= Bit(a); }
        else { collides[a] &= ~Bit(b); collides[b] &= ~Bit(a); }
        PhysicsWorld.Current.CollisionsChanged();
    }

    /// <summary>The layers that meet <paramref name="layer"/>, as a mask.</summary>
    public static int CollisionMask(int layer) => layer is >= 0 and < Count ? collides[layer] : 0;
}
