using Engine;
using Engine.Rendering;

/// <summary>
/// Cracks that spread over a target as it wears down: each stage shows once what is left of the
/// hit points it started with falls to its share (two thirds, then a third), and stays, since hit
/// points only go down. A stage may also darken the target's body. Looks only: it reads the hit
/// points and changes nothing the game counts.
/// </summary>
public class CrackStages : Component
{
    /// <summary>Shares of the starting hit points at which each stage shows, from the first down.</summary>
    public float[] at = [2f / 3f, 1f / 3f];
    /// <summary>
    /// One renderer per stage, switched off until its stage; a later stage replaces the earlier.
    /// Switched off rather than on a hidden object, so each is made with the target and showing it
    /// in play makes nothing.
    /// </summary>
    public MeshRenderer[] stages = [];
    /// <summary>What the target has left; read on every hit.</summary>
    public Func<float> hitPoints = null!;
    /// <summary>Darkened with each stage, when set (a target that flashes its own colour sets none).</summary>
    public MeshRenderer? body;
    public Color bodyColor = Color.White;
    /// <summary>How much of the body's colour each stage keeps.</summary>
    public float[] shade = [0.86f, 0.72f];

    float _full = float.NaN;
    int _shown = -1;

    /// <summary>The stage shown: 0 for none, 1 for the first.</summary>
    public int Stage => _shown < 0 ? 0 : _shown;

    // The body's darker shade is an override of its colour: its room is made with the target.
    protected override void OnCreate() => body?.ReserveColors(1);

    protected override void Start()
    {
        // Towers are filled after they are made, so the start counts once the maker is done.
        if (float.IsNaN(_full)) _full = hitPoints();
        Show(StageFor(hitPoints()));
    }

    /// <summary>A hit has been counted: shows the stage the hit points left have reached.</summary>
    public void OnHit()
    {
        if (float.IsNaN(_full)) _full = hitPoints();
        int stage = StageFor(hitPoints());
        if (stage > _shown) Show(stage);
    }

    public int StageFor(float left)
    {
        if (!(_full > 0f)) return 0;
        float share = left / _full;
        int stage = 0;
        for (int i = 0; i < at.Length; i++)
            // A hair of slack, so 10 of 30 counts as the third it is.
            if (share <= at[i] + 1e-5f) stage = i + 1;
        return Math.Min(stage, stages.Length);
    }

    void Show(int stage)
    {
        _shown = stage;
        for (int i = 0; i < stages.Length; i++) stages[i].Enabled = i == stage - 1;
        if (body == null) return;
        float keep = stage == 0 || shade.Length == 0 ? 1f : shade[Math.Min(stage, shade.Length) - 1];
        body.SetColor(MeshRenderer.BaseColorProperty, new Color(bodyColor.R * keep, bodyColor.G * keep, bodyColor.B * keep, bodyColor.A));
    }
}
