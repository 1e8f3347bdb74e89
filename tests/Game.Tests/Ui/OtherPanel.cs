using Qen;

namespace Game.Tests.Ui;

/// <summary>A second panel class, for registration by class.</summary>
public class OtherPanel : UIPanel
{
}
