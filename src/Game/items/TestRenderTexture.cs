using System.Numerics;
using Engine;

/// <summary>Editor data for trying the render factory; no behaviour.</summary>
public class TestRenderTexture : Component
{
    public SceneObject[] gos = [];
    public Vector3 renderPos;
    public Vector3 renderRot;
}
