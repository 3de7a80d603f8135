using SmallCity.Platform;

namespace SmallCity.Combat;

/// <summary>
/// One officer's chase and death. First cut: the hit points and the gunfire kill that makes the player a criminal;
/// the chase comes with the people.
/// </summary>
public class PoliceBehaviour : Behaviour
{
    public float life = 100f;

    public void Damage(float amount)
    {
        life -= amount;
        if (life <= 0f)
        {
            Die();
            PlayerCharacter.isCriminal = true;
        }
    }

    public void Die() => Entity.Destroy(this);
}
