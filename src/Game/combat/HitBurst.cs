using System.Numerics;
using Engine;

/// <summary>
/// A burst of little pieces, the children of this object, flung up and out from the hit point and
/// shrunk to nothing. It plays, reports whether it still plays, and rewinds, like a particle effect.
/// </summary>
public class HitBurst : Component
{
    public float duration = 0.35f;
    public float spread = 0.9f;

    Transform[] _pieces = [];
    Vector3[] _directions = [];
    Vector3[] _scales = [];
    float _time;
    bool _playing;

    public bool IsPlaying => _playing;

    protected override void OnCreate()
    {
        int count = Transform.ChildCount;
        _pieces = new Transform[count];
        _directions = new Vector3[count];
        _scales = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            var piece = Transform.GetChild(i);
            _pieces[i] = piece;
            _scales[i] = piece.LocalScale;
            // A ring of pieces, every other one thrown higher, so the burst reads as a splash.
            float angle = MathF.Tau * i / count;
            float up = (i & 1) == 0 ? 0.5f : 1.1f;
            _directions[i] = Vector3.Normalize(new Vector3(MathF.Cos(angle), up, MathF.Sin(angle)));
        }
    }

    protected override void Update()
    {
        if (!_playing) return;
        _time += Time.DeltaTime;
        if (_time >= duration) _playing = false;
    }

    public void Play()
    {
        Rewind();
        _playing = true;
        var tweens = Runtime.Tweens;
        for (int i = 0; i < _pieces.Length; i++)
        {
            tweens.LocalMove(_pieces[i], _directions[i] * spread, duration);
            tweens.Scale(_pieces[i], Vector3.Zero, duration);
        }
    }

    /// <summary>Back to the first instant: pieces at the centre, full size, not playing.</summary>
    public void Rewind()
    {
        _time = 0f;
        _playing = false;
        for (int i = 0; i < _pieces.Length; i++)
        {
            Runtime.Tweens.Kill(_pieces[i]);
            _pieces[i].LocalPosition = Vector3.Zero;
            _pieces[i].LocalScale = _scales[i];
        }
    }
}
