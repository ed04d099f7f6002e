using Engine;

/// <summary>Something whose colour can be set from outside: lens bodies, platforms, spheres.</summary>
public interface IColorChangable
{
    void ChangeColor(Color color);
}
