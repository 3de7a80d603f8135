namespace SmallCity.Platform;

/// <summary>Something that carries weapons: the player on foot. The city's weapon hand-out gives it weapon objects.</summary>
public interface IWeaponInventory
{
    /// <summary>Takes the weapon on <paramref name="weapon"/> (its <see cref="IWeapon"/>, on it or a child); false when it has none or is refused.</summary>
    bool AddWeapon(Entity weapon);

    /// <summary>Puts a weapon already carried straight into the hand; false when it is not carried.</summary>
    bool TakeInHand(Entity weapon) => false;
}
