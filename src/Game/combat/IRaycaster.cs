/// <summary>Something that looks ahead with a ray; true when the ray hit.</summary>
public interface IRaycaster
{
    float RaycastDistance { get; set; }
    bool Raycast();
}
