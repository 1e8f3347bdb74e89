namespace Engine;

/// <summary>Marks a non-public field as part of a component's settings, so that <c>Instantiate</c> copies it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
