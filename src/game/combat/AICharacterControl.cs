using SmallCity.Platform;

namespace SmallCity.Combat;

/// <summary>
/// A pedestrian's behaviour: wanders the walkable area and dies when shot down or run over. First cut: the hit
/// points and the kill that makes the player a criminal; walking and dying come with the people.
/// </summary>
public class AICharacterControl : Behaviour
{
    public float life = 100f;

    public virtual void Damage(float amount)
    {
        life -= amount;
        if (life <= 0f)
        {
            Die();
            PlayerCharacter.isCriminal = true;
        }
    }

    public virtual void Die() => Entity.Destroy(this);
}
