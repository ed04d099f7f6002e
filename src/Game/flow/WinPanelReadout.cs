using Engine;
using Engine.UI;

/// <summary>
/// The numbers on the win panel: the money collected in the level (until it is claimed, when the
/// coins fly off with it), and the arena's result: the row reached (shown from 1), this run's
/// score, the best score, and "NEW BEST" only when the old best was beaten. Rows without an arena
/// result are hidden. The report is forgotten when the panel closes, so the next level starts
/// without one.
/// </summary>
public sealed class WinPanelReadout : Component
{
    public IntegerVariable accumulatedCoin = null!;
    public UIText moneyText = null!;
    public UIText rowText = null!;
    public UIText scoreText = null!;
    public UIText bestText = null!;
    /// <summary>The arena's lines (row, score, best); hidden when the level has no arena result.</summary>
    public SceneObject? arenaLines;
    public SceneObject newBest = null!;

    int _shownMoney = int.MinValue;
    bool _claimed;
    ScoreReport _shownReport;
    bool _reportShown;

    /// <summary>The money the panel shows for the level.</summary>
    public int ShownMoney => _shownMoney;

    protected override void OnEnable()
    {
        _claimed = false;
        _reportShown = false;
        Refresh();
    }

    protected override void OnDisable() => HighScore.ClearReport(Runtime);

    /// <summary>The claim takes the money away to the counter: the panel keeps showing what it was. Bind before the banking.</summary>
    public void OnClaim()
    {
        Refresh();
        _claimed = true;
    }

    protected override void LateUpdate() => Refresh();

    void Refresh()
    {
        if (!_claimed && accumulatedCoin.Value != _shownMoney)
        {
            _shownMoney = accumulatedCoin.Value;
            moneyText.Text = HitPointText.Of(_shownMoney);
        }
        var report = HighScore.LastReport(Runtime);
        if (_reportShown && report == _shownReport) return;
        _reportShown = true;
        _shownReport = report;
        arenaLines?.SetActive(report.HasScore);
        newBest.SetActive(report.HasScore && report.IsNewBest);
        if (!report.HasScore) return;
        rowText.Text = HitPointText.Of(Math.Max(report.Row, 0) + 1);
        scoreText.Text = HitPointText.Of(report.Score);
        bestText.Text = HitPointText.Of(report.Best);
    }
}
