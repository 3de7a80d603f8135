using SmallCity.Platform;

namespace SmallCity.Shell;

/// <summary>A coin label: shows the balance and follows every coin change while it is enabled.</summary>
public sealed class CoinStatus : Behaviour
{
    public Label? coinText;

    protected override void OnCreated()
    {
        coinText = Entity.GetComponentInChildren<Label>(includeInactive: true);
        UpdateStatus();
    }

    protected override void OnEnabled() => StoreManager.coinsStatusEvent += UpdateStatus;

    protected override void OnDisabled() => StoreManager.coinsStatusEvent -= UpdateStatus;

    public void UpdateStatus()
    {
        if (coinText.IsAlive()) coinText.Text = StoreManager.SHOWCOINS().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
