namespace Engine;

/// <summary>
/// Marks a private field as part of an object's saved state: Instantiate copies it and the record
/// writer writes it. Public fields are saved unless marked <see cref="NonSerializedAttribute"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>The help text an editor shows beside a saved field; it changes nothing at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TooltipAttribute(string tooltip) : Attribute
{
    public string Tooltip { get; } = tooltip;
}
