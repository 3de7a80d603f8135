namespace SmallCity.Platform;

/// <summary>
/// What every desktop ad network keeps per engine: whether loads fill, how long a load takes (unscaled
/// seconds, never negative) and the creative it shows, a code-drawn placeholder until one is set.
/// </summary>
internal class AdNetworkState(string name, Rgba tint, int placeholderSeed)
{
    float loadSeconds = 0.3f;
    AdCreative? creative;

    public bool Fill = true;

    public float LoadSeconds
    {
        get => loadSeconds;
        set => loadSeconds = Math.Max(0f, value);
    }

    public AdCreative Creative
    {
        get => creative ??= AdPlaceholderArt.For(name, tint, placeholderSeed);
        set
        {
            creative = value;
            if (value is not null) AdOverlay.Offer(value);
        }
    }
}
