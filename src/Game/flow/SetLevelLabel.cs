using Engine;
using Engine.UI;

/// <summary>
/// Names the set level in words beside its badges: the rarity and the way to the next one
/// ("Rare 12/25"), or "Legendary · max" at the top. Every text a table of needs can show is
/// written when the label is made, so cubes landing mid-run format nothing.
/// </summary>
public class SetLevelLabel : Component
{
    public static readonly string[] RarityNames = ["Common", "Uncommon", "Rare", "Epic", "Legendary"];

    public GlobalSetLevelController controller = null!;
    public UIText text = null!;

    string[][] _texts = [];
    string[] _topTexts = [];
    int _shownLevel = int.MinValue, _shownProgress = int.MinValue;

    /// <summary>The rarity's name of a set level; past the table, the last name.</summary>
    public static string RarityName(int setLevel) => RarityNames[Math.Clamp(setLevel, 0, RarityNames.Length - 1)];

    protected override void OnCreate() => WriteAhead();

    protected override void Start() => Show();

    void WriteAhead()
    {
        var needs = controller.progressPerLevel;
        _texts = new string[needs.Length][];
        for (int level = 0; level < needs.Length; level++)
        {
            var row = new string[needs[level] + 1];
            for (int p = 0; p < row.Length; p++) row[p] = RarityName(level) + " " + NumberLabels.Count(p) + "/" + NumberLabels.Count(needs[level]);
            _texts[level] = row;
        }
        _topTexts = new string[RarityNames.Length];
        for (int i = 0; i < _topTexts.Length; i++) _topTexts[i] = RarityNames[i] + " · max";
    }

    protected override void LateUpdate() => Show();

    /// <summary>What the label reads for the controller's state now.</summary>
    public string TextFor(int setLevel, int progress)
    {
        if (controller.IsAtTop || (uint)setLevel >= (uint)_texts.Length) return _topTexts[Math.Clamp(setLevel, 0, _topTexts.Length - 1)];
        var row = _texts[setLevel];
        // Progress past the need lasts a frame at most before the level steps up; it reads full.
        return row[Math.Clamp(progress, 0, row.Length - 1)];
    }

    void Show()
    {
        int level = controller.setLevel.Value, progress = controller.currentProgress;
        if (level == _shownLevel && progress == _shownProgress) return;
        (_shownLevel, _shownProgress) = (level, progress);
        text.Text = TextFor(level, progress);
    }
}
