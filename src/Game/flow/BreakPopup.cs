using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// Floats what a target gave from where it broke ("+2" in gold over a burst block), so the money
/// is seen where it appears, not only when the runner takes it. Its pop-up comes from the pool.
/// </summary>
public class BreakPopup : Component
{
    public ObjectTemplate popup = null!;
    /// <summary>What the target leaves is worth this much once taken.</summary>
    public int worth;
    /// <summary>Above the target's foot, so the number starts clear of its coin.</summary>
    public float height = 3f;
    public Color color = new(1f, 0.8f, 0.2f);

    /// <summary>The last text shown, for whoever wants to read what the player saw.</summary>
    public string LastText { get; private set; } = "";

    public void Show()
    {
        LastText = RunPopups.CoinGains.Of(worth);
        var shown = Runtime.Pool.Spawn(popup, Transform.Position + new Vector3(0f, height, 0f), Quaternion.Identity);
        shown.GetComponent<Popup>()!.Show(LastText, color);
    }
}
