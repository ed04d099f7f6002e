using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Keeps the set level, the rarity tier of the equipment. At the start of a level it is what the
/// set-level upgrade pays for; during the run cubes from rarity spheres add progress, and a full
/// level steps the set level up. Shows the progress and the icons of this and the next rarity.
/// The top tier (the set level equal to the length of the table) is as far as it goes: its bar
/// reads full and further progress is dropped.
/// </summary>
public class GlobalSetLevelController : Component
{
    public IntegerVariable setLevel = null!;
    public IntegerVariable eraLevel = null!;
    public int[] progressPerLevel = [];
    public Dictionary<int, Sprite[]> setSprites = new();
    public int currentProgress;
    public UIProgressBar? progressBar;
    public IncrementalVariable setLevelIncremental = null!;
    public UIImage? currentRarityImage;
    public UIImage? nextRarityImage;
    float lastParticleReachTime = float.NegativeInfinity;
    float progressBarFillWait = 0.3f;
    int lastSetLevel;

    public int TopSetLevel => progressPerLevel.Length;
    public bool IsAtTop => setLevel.Value >= TopSetLevel;

    protected override void Start() => OnIncrementalChange();

    protected override void LateUpdate()
    {
        if (Time.TimeSinceStart - lastParticleReachTime > progressBarFillWait || GetProgressRatio() >= 0.9f)
            if (progressBar != null) progressBar.Value = GetProgressRatio();
        if (setLevel.Value != lastSetLevel)
        {
            SetIcons();
            lastSetLevel = setLevel.Value;
        }
    }

    /// <summary>Adds progress; a full level steps the set level up and starts the next one empty.</summary>
    public void OnParticleReach(int change)
    {
        lastParticleReachTime = Time.TimeSinceStart;
        if (IsAtTop) return;
        currentProgress += change;
        if (GetProgressRatio() >= 1f)
        {
            setLevel.Value += 1;
            currentProgress = 0;
        }
    }

    /// <summary>Bound to the upgrade event: the start-up walk again, for the upgrade's new level.</summary>
    public void OnIncrementalChange()
    {
        CheckInitialProgressWithIncremental();
        SetIcons();
        lastSetLevel = setLevel.Value;
        progressBar?.SetValueImmediate(GetProgressRatio());
    }

    /// <summary>Progress over the need of the current set level; 1 at the top tier.</summary>
    public float GetProgressRatio()
    {
        if (progressPerLevel.Length == 0 || IsAtTop) return 1f;
        return currentProgress / (float)progressPerLevel[Math.Max(0, setLevel.Value)];
    }

    /// <summary>Needed to leave the current set level; the top tier keeps the table's last need.</summary>
    public int CurrentNeed => progressPerLevel.Length == 0 ? 0 : progressPerLevel[Math.Clamp(setLevel.Value, 0, progressPerLevel.Length - 1)];

    void CheckInitialProgressWithIncremental()
    {
        setLevel.Value = 0;
        currentProgress = (int)setLevelIncremental.GetEffect();
        // The walk does not stop at an entry it cannot pay: a later, smaller one may still be paid.
        for (int i = 0; i < progressPerLevel.Length; i++)
        {
            if (currentProgress >= progressPerLevel[i])
            {
                setLevel.Value = i + 1;
                currentProgress -= progressPerLevel[i];
            }
        }
    }

    void SetIcons()
    {
        if (!setSprites.TryGetValue(eraLevel.Value, out var sprites) || sprites.Length == 0)
        {
            // An era without icons of its own shows the last era's that has them.
            sprites = LastEraSprites();
            if (sprites.Length == 0) return;
        }
        if (currentRarityImage != null) currentRarityImage.Sprite = sprites.GetByIndex(setLevel.Value);
        if (nextRarityImage != null) nextRarityImage.Sprite = sprites.GetByIndex(setLevel.Value + 1);
    }

    Sprite[] LastEraSprites()
    {
        Sprite[] best = [];
        int bestEra = int.MinValue;
        foreach (var (era, sprites) in setSprites)
            if (era <= eraLevel.Value && era > bestEra && sprites.Length > 0) { best = sprites; bestEra = era; }
        return best;
    }
}
