using Engine;
using Engine.UI;

/// <summary>
/// The gun level, from the gun-collection upgrade: the first threshold the upgrade's effect has not
/// reached yet is the level (past the last, the last), and the bar shows the way from the previous
/// threshold to that one. Follows the upgrade every frame, so a purchase shows at once.
/// </summary>
public class CollectionIncrementalHelper : Component
{
    public int[] valueNeededForNextLevel = [];
    public IntegerVariable gunLevel = null!;
    public UIProgressBar? progressBar;
    public IncrementalVariable collectionIncremental = null!;

    protected override void Update()
    {
        if (valueNeededForNextLevel.Length == 0) return;
        float e = collectionIncremental.GetEffect();
        int index = GetIndex(e);
        gunLevel.Value = index;
        int need = valueNeededForNextLevel[index];
        int prev = index == 0 ? 0 : valueNeededForNextLevel[index - 1];
        // Past the last threshold the value runs over 1; the bar shows it full.
        if (progressBar != null) progressBar.Value = (e - prev) / (float)(need - prev);
    }

    /// <summary>The bar's value as the rules give it (it may pass 1 beyond the last threshold).</summary>
    public float Progress
    {
        get
        {
            float e = collectionIncremental.GetEffect();
            int index = GetIndex(e);
            int prev = index == 0 ? 0 : valueNeededForNextLevel[index - 1];
            return (e - prev) / (float)(valueNeededForNextLevel[index] - prev);
        }
    }

    int GetIndex(float e)
    {
        for (int i = 0; i < valueNeededForNextLevel.Length; i++)
            if (e < valueNeededForNextLevel[i]) return i;
        return valueNeededForNextLevel.Length - 1;
    }
}
