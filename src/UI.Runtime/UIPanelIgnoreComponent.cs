namespace Qen;

/// <summary>Marks an element that an accessor generator should leave out; nothing at run time reads it.</summary>
public class UIPanelIgnoreComponent : Component
{
}
