using SmallCity.Platform;

namespace SmallCity.Shell;

/// <summary>A coin pickup: the player walking into it collects <see cref="Value"/> coins and it disappears.</summary>
public sealed class MakeMoney : Behaviour
{
    public int Value;

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Entity.CompareTag("Player")) return;
        StoreManager.AddCoins(Value);
        Entity.Destroy();
    }
}
