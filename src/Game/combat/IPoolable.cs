/// <summary>Something handed out by a pool and taken back: its tag and its two reset points.</summary>
public interface IPoolable
{
    string PoolTag { get; set; }
    void Spawn();
    void DeSpawn();
}
