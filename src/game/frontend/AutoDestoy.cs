using SmallCity.Platform;

namespace SmallCity.Frontend;

/// <summary>Removes its object two seconds after it starts: debris, one-off effects.</summary>
public sealed class AutoDestoy : Behaviour
{
    public const float Lifetime = 2f;

    protected override void OnStarted() => Entity.Destroy(Lifetime);
}
