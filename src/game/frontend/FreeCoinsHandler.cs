using SmallCity.Platform;

namespace SmallCity.Frontend;

/// <summary>The free-coins (gift) panel; its only logic is the way home.</summary>
public sealed class FreeCoinsHandler : Behaviour
{
    public void BTNHome() => UIHandler.Instance?.ShowOnly(0);
}
