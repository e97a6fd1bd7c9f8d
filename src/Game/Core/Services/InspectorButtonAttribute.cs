namespace Delvers.Game;

/// <summary>Marks a method for a button in an object inspector; nothing in the running game reads it.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class InspectorButtonAttribute : Attribute
{
    public readonly bool duringPlayOnly;

    public InspectorButtonAttribute(bool duringPlayOnly = false) => this.duringPlayOnly = duringPlayOnly;
}
