using System.Numerics;

/// <summary>Something that moves itself at a speed in units per second.</summary>
public interface IMovable
{
    float Speed { get; set; }
    void Move(Vector3 direction, float speed);
}
