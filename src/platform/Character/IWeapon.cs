namespace SmallCity.Platform;

/// <summary>What the player's inventory needs of a weapon; the game's weapon behaviour implements it.</summary>
public interface IWeapon
{
    Entity Entity { get; }

    /// <summary>The weapon's name; the inventory tells weapons apart by it.</summary>
    string WeaponName { get; }

    /// <summary>The player holding it (set when taken into the inventory, cleared when dropped).</summary>
    PlayerCharacter? Owner { get; set; }

    void Shoot();
    void Reload();
    void MoveTo(Transform reference);
    void AimAudio();
    void PutInInventory();
    void RemoveFromInventory();
    void ToggleRenderer(bool value);
}
