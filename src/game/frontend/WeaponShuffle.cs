using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Frontend;

/// <summary>
/// City scene: shortly after the scene starts, hands every unlocked weapon to the player, in weapon order, and puts
/// the one equipped on the weapon page in hand (when it is among them).
/// </summary>
public sealed class WeaponShuffle : Behaviour
{
    public const float HandOutDelay = 1f;

    /// <summary>The player object; the hand-out itself goes through <see cref="inventory"/>.</summary>
    public Entity? player;

    /// <summary>Entry i: the weapon object of weapon i.</summary>
    public Entity?[] allWeapons = Array.Empty<Entity?>();

    /// <summary>The player's inventory; the player character in the scene when left empty.</summary>
    public IWeaponInventory? inventory;

    protected override void OnStarted() => Schedule(nameof(HandOutWeapons), HandOutDelay);

    void HandOutWeapons()
    {
        var target = inventory ?? Entity.FindFirst<IWeaponInventory>();
        if (target is null) return;
        for (int i = 0; i < allWeapons.Length && i < StoreManager.weaponsUnlockSystem.Length; i++)
        {
            var weapon = allWeapons[i];
            if (weapon is not null && SaveStore.GetInt(StoreManager.weaponsUnlockSystem[i], 0) == 1) target.AddWeapon(weapon);
        }
        int chosen = SaveStore.GetInt(StoreManager.selectedWeaponIndex, 0);
        if (chosen >= 0 && chosen < allWeapons.Length && chosen < StoreManager.weaponsUnlockSystem.Length
            && allWeapons[chosen] is { } inHand && SaveStore.GetInt(StoreManager.weaponsUnlockSystem[chosen], 0) == 1)
            target.TakeInHand(inHand);
    }
}
