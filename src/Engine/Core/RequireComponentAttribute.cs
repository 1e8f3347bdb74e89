using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Adding a component with this attribute first adds the required component, unless the object has one.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute : Attribute
{
    private static readonly ConcurrentDictionary<Type, Type[]> s_required = new();

    /// <summary>Requires a component type.</summary>
    public RequireComponentAttribute(Type requiredComponent) => this.requiredComponent = requiredComponent;

    /// <summary>The component the object must have.</summary>
    public Type requiredComponent { get; }

    /// <summary>The component types a type requires, found once per type.</summary>
    internal static Type[] Of(Type type) => s_required.GetOrAdd(type, static t =>
        t.GetCustomAttributes<RequireComponentAttribute>(inherit: true).Select(a => a.requiredComponent).ToArray());
}
