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

    public int Score
    {
        get => GetScore(Runtime);
        set => SetScore(Runtime, value);
    }

    protected override void Start()
    {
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
        s_scores.GetOrCreateValue(Runtime).CurrentScore = row;
        Log.Warning("SCORE: " + row.ToString(CultureInfo.InvariantCulture));
        if (newHigh < Score) return;
        Score = newHigh;
        Transform.LocalPosition = new Vector3(0f, -5f, newHigh);
        // It rises out of the ground.
        Runtime.Tweens.LocalMoveY(Transform, 0f, 0.3f);
        Runtime.Tweens.Scale(Transform, 1f, 0.3f);
        if (gameEndCamera != null) gameEndCamera.Priority = 111;
    }
}
