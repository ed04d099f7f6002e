/// <summary>Something shots can wear down: hit points, an alive flag, damage and death.</summary>
public interface IDamageable
{
    float Hp { get; set; }
    bool IsAlive { get; set; }
    void TakeDamage(float damage);
    void Die();
}
