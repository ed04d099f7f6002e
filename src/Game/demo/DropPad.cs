using Engine;
using Engine.Effects;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The trigger zone over the pad: lights the slab while a body lies in it, and on each arrival
/// plays the feedbacks where it came in and counts it toward the bar.
/// </summary>
public sealed class DropPad : Component
{
    public static readonly Color Dim = new(0.2f, 0.35f, 0.75f, 0.55f);
    public static readonly Color Lit = new(1f, 0.85f, 0.2f, 0.8f);

    readonly HashSet<Collider> _inside = new();
    int _caught;

    public MeshRenderer Slab = null!;
    public FeedbackPlayer Feedback = null!;
    public UIProgressBar Bar = null!;
    public UIText Count = null!;
    public int Goal = 10;

    public int Caught => _caught;
    public bool IsLit => _inside.Count > 0;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.AttachedRigidbody == null || !_inside.Add(other)) return;
        _caught++;
        Feedback.Play(other.Transform.Position);
        // The bar fills once per round of Goal catches and starts over on the next.
        int inRound = (_caught - 1) % Goal + 1;
        if (inRound == 1) Bar.SetValueImmediate(0f);
        Bar.Value = inRound / (float)Goal;
        Count.Text = "Caught " + _caught;
        Slab.SetColor(MeshRenderer.BaseColorProperty, Lit);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (_inside.Remove(other) && _inside.Count == 0) Slab.SetColor(MeshRenderer.BaseColorProperty, Dim);
    }

    protected override void LateUpdate()
    {
        // A body destroyed while inside never says it left.
        if (_inside.Count == 0) return;
        _inside.RemoveWhere(static c => c.IsDestroyed);
        if (_inside.Count == 0) Slab.SetColor(MeshRenderer.BaseColorProperty, Dim);
    }
}
