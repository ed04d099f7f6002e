using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Cameras;

/// <summary>
/// The marker in the arena that shows how far the best run got. The best score lives in the
/// preferences under "HighScore"; the marker stands at that arena distance.
/// </summary>
public class HighScore : Component
{
    public const string ScoreKey = "HighScore";

    sealed class Scores
    {
        public int CurrentScore;
        public ScoreReport Last;
    }

    // The row reached by the last reported score, per runtime, for as long as it runs.
    static readonly ConditionalWeakTable<Runtime, Scores> s_scores = new();

    public VirtualCamera? gameEndCamera;

    /// <summary>The stored best score (0 when none).</summary>
    public static int GetScore(Runtime runtime) => runtime.Preferences.GetInt(ScoreKey, 0);

    public static void SetScore(Runtime runtime, int score) => runtime.Preferences.SetInt(ScoreKey, score);

    /// <summary>The row of the best score (rows are 10 units apart); -1 without one.</summary>
    public static int GetHigh(Runtime runtime) => GetScore(runtime) / 10 - 1;

    /// <summary>The row reached by the last reported score.</summary>
    public static int GetCurrentScore(Runtime runtime) => s_scores.GetOrCreateValue(runtime).CurrentScore;

    /// <summary>What the last arena reported, for the win panel; empty when none has since the last clear.</summary>
    public static ScoreReport LastReport(Runtime runtime) => s_scores.GetOrCreateValue(runtime).Last;

    /// <summary>Forgets the last report, so a level that ends without an arena score shows none.</summary>
    public static void ClearReport(Runtime runtime) => s_scores.GetOrCreateValue(runtime).Last = default;

    public int Score
    {
        get => GetScore(Runtime);
        set => SetScore(Runtime, value);
    }

    protected override void Start()
    {
        // The runtime's record is made with the marker, not at the first arena score in play.
        s_scores.GetOrCreateValue(Runtime);
        int score = Score;
        if (score != 0)
        {
            Transform.LocalScale = Vector3.One;
            Transform.LocalPosition = new Vector3(0f, 0f, score);
        }
        else
        {
            Transform.LocalScale = Vector3.Zero;
        }
    }

    /// <summary>A run reached <paramref name="newHigh"/>; a score equal to the best counts as a new best.</summary>
    public void OnHighScoreChange(int newHigh)
    {
        int row = newHigh / 10 - 1;
        var scores = s_scores.GetOrCreateValue(Runtime);
        scores.CurrentScore = row;
        Log.Write(Engine.Diagnostics.LogLevel.Warning, "SCORE: ", row);
        int before = Score;
        scores.Last = new ScoreReport(true, newHigh, row, before, Math.Max(before, newHigh), newHigh > before);
        if (newHigh < before) return;
        Score = newHigh;
        Transform.LocalPosition = new Vector3(0f, -5f, newHigh);
        // It rises out of the ground.
        Runtime.Tweens.LocalMoveY(Transform, 0f, 0.3f);
        Runtime.Tweens.Scale(Transform, 1f, 0.3f);
        if (gameEndCamera != null) gameEndCamera.Priority = 111;
    }
}

/// <summary>
/// One arena result as the win panel shows it: the score (arena distance), the row it stopped at
/// (0 for the first row), the best before and after it, and whether it beat the old best (an equal
/// score raises the marker again but beats nothing).
/// </summary>
/// <remarks>The default report is the empty one: <see cref="HasScore"/> false.</remarks>
public readonly record struct ScoreReport(bool HasScore, int Score, int Row, int BestBefore, int Best, bool IsNewBest);
