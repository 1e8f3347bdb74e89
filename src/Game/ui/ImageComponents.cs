using Qen;

/// <summary>A panel without elements, registered under its own class name.</summary>
public class ImageComponents : UIPanel, IUIPanelComponents
{
}
