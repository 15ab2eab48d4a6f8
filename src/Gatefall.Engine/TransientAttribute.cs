namespace Gatefall.Engine;

/// <summary>A field that a clone does not copy: it starts at the value a new instance gets.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class TransientAttribute : Attribute
{
}
