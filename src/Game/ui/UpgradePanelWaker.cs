/// <summary>
/// Wakes the upgrade panels as play starts and puts them away again, so that their rows register and form their
/// texts then, and the first time the cook steps onto a zone opens a panel that is ready.
/// </summary>
public sealed class UpgradePanelWaker : Behaviour
{
    /// <summary>The panels to wake (they start hidden).</summary>
    public List<UpgradePanel> panels = new();

    protected override void Awake()
    {
        foreach (var panel in panels)
        {
            if (!panel.gameObject.activeSelf)
            {
                panel.gameObject.SetActive(true);
                panel.gameObject.SetActive(false);
            }
        }
    }
}
