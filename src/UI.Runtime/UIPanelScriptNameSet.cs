namespace Qen;

/// <summary>Names the panel class an accessor generator should write for an element; nothing at run time reads it.</summary>
public class UIPanelScriptNameSet : Component
{
    /// <summary>The class name to generate.</summary>
    public string scriptName = string.Empty;
}
