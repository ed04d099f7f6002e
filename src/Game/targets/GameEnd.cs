using System.Numerics;
using Engine;
using Engine.Cameras;

/// <summary>Hit points of every tower in a row, by row, for one era.</summary>
[Serializable]
public struct GameEndInfo
{
    public int[] hp;

    public GameEndInfo(params int[] hp) => this.hp = hp;
}

/// <summary>
/// The arena at the end of every level: rows of money towers whose strength follows the era's
/// table. The first tower the runner touches stops the run (the collision dispatcher's business);
/// the arena then turns the distance the runner reached into the score and hands it to the
/// high-score marker once.
/// </summary>
public class GameEnd : Component
{
    public IntegerVariable eraLevel = null!;
    public ObjectTemplate gameEndTowerPrefab = null!;
    public Vector3 towersStart;
    public Vector3 horizontal;
    public Vector3 vertical;
    public Transform towersParent = null!;
    public int horizontalCount = 3;
    public HighScore? highScore;
    public GameEndInfo[] infos = [];
    public Transform? gameEndGun;
    public VirtualCamera? gameEndCamera;
    public VirtualCamera? gameEndEndCamera;
    public int[] resourceAmounts = [];
    public bool isGameEnd;
    public ObjectTemplate dollars = null!;
    public bool isGameEndStarted;

    readonly List<GameEndDollarContainer> _towers = new();
    Transform? _player;

    public IReadOnlyList<GameEndDollarContainer> Towers => _towers;
    public Transform? Player => _player;
    public int RowCount => CurrentInfo.hp?.Length ?? 0;

    // Eras beyond the last table keep the strongest one, so a long career never leaves a level without its arena.
    GameEndInfo CurrentInfo => infos[Math.Clamp(eraLevel.Value, 0, infos.Length - 1)];

    protected override void OnCreate()
    {
        FindPlayer();
        BuildTowers();
    }

    protected override void Start()
    {
        // Built before the runner existed: follow it as soon as it is there.
        if (_player == null) FindPlayer();
    }

    void FindPlayer()
    {
        _player = Runtime.FindWithTag(GameNames.PlayerTag)?.Transform;
        if (_player == null) return;
        if (gameEndCamera != null) gameEndCamera.Follow = _player;
        if (gameEndEndCamera != null) gameEndEndCamera.Follow = _player;
    }

    void BuildTowers()
    {
        var table = CurrentInfo.hp ?? [];
        int rows = table.Length;
        var toWorld = Transform.LocalToWorldMatrix;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < horizontalCount; c++)
            {
                var local = towersStart + horizontal * c + vertical * r;
                var tower = Runtime.Instantiate(gameEndTowerPrefab, towersParent);
                tower.Transform.Rotation = Quaternion.Identity;
                tower.Transform.Position = Vector3.Transform(local, toWorld);
                var container = tower.GetComponent<GameEndDollarContainer>()!;
                container.Initialize(table[r], dollars, resourceAmounts[r]);
                _towers.Add(container);
            }
        }
        if (gameEndGun != null)
        {
            var p = gameEndGun.LocalPosition;
            gameEndGun.LocalPosition = new Vector3(p.X, p.Y, towersStart.Z + vertical.Z * rows);
        }
    }

    /// <summary>The arena run begins: its camera takes over.</summary>
    public void StartGameEnd()
    {
        isGameEndStarted = true;
        if (gameEndCamera != null) gameEndCamera.Priority = 100;
    }

    /// <summary>What the collision dispatcher calls when the runner enters the arena.</summary>
    public void OnTrigger(Component other) => StartGameEnd();

    /// <summary>Raises the final camera every time; hands the score to the marker the first time only.</summary>
    public void ChangeHighScore(int score)
    {
        if (gameEndEndCamera != null) gameEndEndCamera.Priority = 500;
        if (isGameEnd) return;
        isGameEnd = true;
        highScore?.OnHighScoreChange(score);
    }

    /// <summary>
    /// The run has stopped (bound to the game-end event): the score is the arena distance the
    /// runner reached, with rows 10 units apart so that the marker's row is the row reached. A run
    /// that stopped before the arena has no arena score.
    /// </summary>
    public void OnRunnerStopped()
    {
        if (_player == null) FindPlayer();
        if (_player == null) return;
        var position = _player.Position;
        if (Transform.InverseTransformPoint(position).Z < 0f) return;
        ChangeHighScore(ScoreAt(position));
    }

    /// <summary>The arena-local distance of a world point along the road, in whole units, never below 0.</summary>
    public int ScoreAt(Vector3 worldPoint)
    {
        float z = Transform.InverseTransformPoint(worldPoint).Z;
        return z > 0f ? (int)MathF.Floor(z) : 0;
    }

    /// <summary>How far a local z lies into the arena: 0 at its start, 1 at the last row.</summary>
    public float GetGameEndPositionPercentage(float z)
    {
        int rows = RowCount;
        return Math.Clamp(z / (towersStart.Z + vertical.Z * (rows - 1)), 0f, 1f);
    }
}
