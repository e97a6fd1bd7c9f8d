namespace Delvers.Game;

/// <summary>A mutable two-value holder; holders share one instance and see each other's changes.</summary>
public class Pair<T, U>
{
    public T First { get; set; }
    public U Second { get; set; }

    public Pair()
    {
        First = default!;
        Second = default!;
    }

    public Pair(T first, U second)
    {
        First = first;
        Second = second;
    }
}
