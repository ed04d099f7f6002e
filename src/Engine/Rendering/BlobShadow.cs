namespace Engine.Rendering;

/// <summary>
/// One soft shadow for an object made of many parts (a figure): a blob of <see cref="Radius"/> on
/// the surface below the object's origin, leaning away from the light by its
/// <see cref="Height"/>, instead of a blob under every limb. Its parts then cast none of their own.
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>Half the blob's width where the object stands.</summary>
    public float Radius { get; set; } = 0.45f;
    /// <summary>How tall the object stands: a taller one throws its shadow further from the light.</summary>
    public float Height { get; set; } = 1.8f;
    /// <summary>How dark the blob is at its middle, 0 to 1.</summary>
    public float Strength { get; set; } = 0.55f;

    /// <summary>Where this shadow stands in the graphics state's list while enabled; -1 when not in it.</summary>
    internal int GraphicsSlot = -1;

    protected internal override void OnCreate() => Runtime.Graphics.BlobShadowMade();
    protected internal override void OnDestroy() => Runtime.Graphics.BlobShadowGone();
    protected internal override void OnEnable() => Runtime.Graphics.Register(this);
    protected internal override void OnDisable() => Runtime.Graphics.Unregister(this);
}
