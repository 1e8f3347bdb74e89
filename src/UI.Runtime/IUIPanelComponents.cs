namespace Qen;

/// <summary>Marks the companion classes that hold a panel's cached child accessors.</summary>
public interface IUIPanelComponents
{
}
