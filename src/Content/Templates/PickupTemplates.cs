using System.Numerics;
using Engine;
using Engine.Pooling;
using Engine.Rendering;
using Engine.Tweening;

namespace Content.Templates;

/// <summary>Money on the road, the end of the course, and the little burst where money is taken.</summary>
public static class PickupTemplates
{
    /// <summary>A gold coin standing on edge, spinning; drawn in when the runner passes close, and taken through its trigger (worth 2).</summary>
    public static readonly ObjectTemplate Dollar = new("Dollar", o =>
    {
        o.Tag = GameNames.DollarTag;
        var coin = Look.Shape(o, "Coin", PrimitiveType.Cylinder, new Vector3(0f, 0.75f, 0f), new Vector3(0.7f, 0.08f, 0.7f), Look.Gold);
        coin.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        Look.Shape(coin, "Mark", PrimitiveType.Cube, new Vector3(0f, 0.6f, 0f), new Vector3(0.25f, 0.3f, 0.5f), new Color(0.95f, 0.62f, 0.1f), shadows: false);
        o.AddComponent<Spin>(s => { s.Spinning = coin.Transform; s.DegreesPerSecond = 160f; });
        o.AddComponent<SphereCollider>(c => { c.IsTrigger = true; c.Center = new Vector3(0f, 0.75f, 0f); c.Radius = 0.5f; });
        // Its origin is on the road, as the runner's is: drawn to the runner's feet, the coin at its middle.
        o.AddComponent<CoinMagnet>();
    });

    /// <summary>The trigger across the road of a finish line and an era's finish: touched, the run ends.</summary>
    public static readonly Bounds FinishLine = new(new Vector3(0f, 1.5f, 0f), new Vector3(4.3f, 1.5f, 0.3f));

    /// <summary>The finish line: a checkered arch whose trigger stops the runner and ends the course.</summary>
    public static readonly ObjectTemplate EndContainer = new("EndContainer", o =>
    {
        o.Tag = GameNames.GameEndContainerTag;
        for (int side = -1; side <= 1; side += 2)
            Look.Shape(o, "Post", PrimitiveType.Cylinder, new Vector3(side * 4.3f, 2f, 0f), new Vector3(0.35f, 2f, 0.35f), Color.White);
        for (int i = 0; i < 12; i++)
        {
            var colour = i % 2 == 0 ? new Color(0.1f, 0.1f, 0.12f) : Color.White;
            Look.Shape(o, "Banner", PrimitiveType.Cube, new Vector3(-3.85f + i * 0.7f, 3.9f, 0f), new Vector3(0.7f, 0.7f, 0.2f), colour);
        }
        for (int i = 0; i < 16; i++)
        {
            var colour = i % 2 == 0 ? new Color(0.1f, 0.1f, 0.12f) : Color.White;
            Look.Shape(o, "Line", PrimitiveType.Cube, new Vector3(-3.75f + i * 0.5f, 0.01f, 0f), new Vector3(0.5f, 0.02f, 0.5f), colour, shadows: false);
        }
        o.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Center = FinishLine.Center; c.Size = FinishLine.Size; });
    })
    { Finish = FinishLine };

    /// <summary>The end of an era's course: like the finish line, but gold.</summary>
    public static readonly ObjectTemplate EraFinish = new("EraFinish", o =>
    {
        o.Tag = GameNames.EraFinishTag;
        for (int side = -1; side <= 1; side += 2)
            Look.Shape(o, "Post", PrimitiveType.Cylinder, new Vector3(side * 4.3f, 2f, 0f), new Vector3(0.35f, 2f, 0.35f), Look.Gold);
        Look.Shape(o, "Banner", PrimitiveType.Cube, new Vector3(0f, 3.9f, 0f), new Vector3(8.6f, 0.7f, 0.2f), Look.Gold);
        o.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Center = FinishLine.Center; c.Size = FinishLine.Size; });
        // The era is won as the runner passes under the arch: fireworks go up over it. A trigger of
        // its own, untagged and just in front, since reaching the finish turns the finish's off.
        var fireworks = CelebrationTemplates.Fireworks(o);
        var herald = o.AddChild("Fireworks trigger");
        herald.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Center = FinishLine.Center - new Vector3(0f, 0f, 0.8f); c.Size = FinishLine.Size; });
        herald.AddComponent<PlayerTrigger>().onPlayerEnter.Bind(fireworks.Play);
    })
    { Finish = FinishLine };

    /// <summary>A straight piece of road, 20 long, starting at its origin.</summary>
    public static readonly ObjectTemplate Road = new("Road", o =>
    {
        const float length = 20f, half = 4f;
        var asphalt = Look.Shape(o, "Asphalt", PrimitiveType.Cube, new Vector3(0f, -0.1f, length / 2), new Vector3(2 * half, 0.2f, length), Look.Asphalt, shadows: false);
        // Drawn after what stands on it: the road under blocks, coins and the runner is never shaded.
        asphalt.GetComponent<MeshRenderer>()!.Material!.Backdrop = true;
        for (int side = -1; side <= 1; side += 2)
            Look.Shape(o, "Edge", PrimitiveType.Cube, new Vector3(side * (half + 0.15f), 0.05f, length / 2), new Vector3(0.3f, 0.3f, length), Look.Kerb, shadows: false);
        for (float z = 1.5f; z < length; z += 5f)
        {
            var dash = Look.Shape(o, "Dash", PrimitiveType.Cube, new Vector3(0f, 0.005f, z), new Vector3(0.18f, 0.01f, 2f), new Color(0.97f, 0.95f, 0.85f), shadows: false);
            dash.GetComponent<MeshRenderer>()!.ReceiveShadows = false;
        }
        // The road is solid ground for everything that falls on it; a metre deep, so money that
        // lands fast cannot pass through it in one physics step.
        o.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0f, -0.5f, length / 2); c.Size = new Vector3(2 * half + 0.6f, 1f, length); });
    });

    /// <summary>Where money was taken: a few gold sparks that jump up and fade. Pooled.</summary>
    public static readonly ObjectTemplate DollarCollect = new("DollarCollect", o =>
    {
        for (int i = 0; i < 4; i++)
            Look.Shape(o, "Spark", PrimitiveType.Cube, Vector3.Zero, new Vector3(0.16f), Look.Gold, shadows: false);
        o.AddComponent<CollectBurst>();
    });
}
