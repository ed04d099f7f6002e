using System.Numerics;
using Engine.Audio;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Effects;

/// <summary>Punches a transform's scale and lets it spring back to where it rested.</summary>
public sealed class ScalePunchFeedback : Feedback
{
    Tween _tween;
    Vector3 _rest;

    public Transform? Target { get; set; }
    /// <summary>Added to the scale at the strongest point of the punch.</summary>
    public Vector3 Punch { get; set; } = new(0.3f);
    public float PunchDuration { get; set; } = 0.25f;
    public int Vibrato { get; set; } = 10;
    public float Elasticity { get; set; } = 1f;

    public override float Duration => MathF.Max(0f, PunchDuration);

    protected internal override void Begin(FeedbackPlayer player)
    {
        if (Target == null) return;
        _rest = Target.LocalScale;
        _tween = player.Runtime.Tweens.PunchScale(Target, Punch, Duration, Vibrato, Elasticity);
    }

    protected internal override void Stop(FeedbackPlayer player)
    {
        if (Target == null) return;
        _tween.Kill();
        _tween = default;
        Target.LocalScale = _rest;
    }
}

/// <summary>
/// Flashes a colour and fades back: a <see cref="MeshRenderer"/>'s colour override (under
/// <see cref="Property"/>) or a UI graphic's colour. What the target showed before comes back at the end.
/// </summary>
public sealed class ColorFlashFeedback : Feedback
{
    bool _hadOverride;
    Color _original;

    public MeshRenderer? Renderer { get; set; }
    public UIGraphic? Graphic { get; set; }
    public string Property { get; set; } = MeshRenderer.BaseColorProperty;
    public Color FlashColor { get; set; } = Color.White;
    /// <summary>Seconds to fade from the flash colour back to the original.</summary>
    public float FlashDuration { get; set; } = 0.2f;

    public override float Duration => MathF.Max(0f, FlashDuration);

    protected internal override void Begin(FeedbackPlayer player)
    {
        if (Renderer != null)
        {
            _hadOverride = Renderer.TryGetColor(Property, out _original);
            if (!_hadOverride) _original = Renderer.MaterialAt(0).Color;
        }
        else if (Graphic != null)
        {
            _original = Graphic.Color;
        }
        Show(FlashColor);
    }

    protected internal override void Advance(FeedbackPlayer player, float time) =>
        Show(Color.Lerp(FlashColor, _original, time / Duration));

    protected internal override void Stop(FeedbackPlayer player)
    {
        if (Renderer != null)
        {
            if (_hadOverride) Renderer.SetColor(Property, _original);
            else Renderer.ClearColor(Property);
        }
        else if (Graphic != null)
        {
            Graphic.Color = _original;
        }
    }

    void Show(Color color)
    {
        if (Renderer != null) Renderer.SetColor(Property, color);
        else if (Graphic != null) Graphic.Color = color;
    }
}

/// <summary>Shakes the live camera's picture, fading out over the shake's time.</summary>
public sealed class CameraShakeFeedback : Feedback
{
    int _shake;

    /// <summary>World units the picture moves at most, at the start.</summary>
    public float Amplitude { get; set; } = 0.2f;
    public float ShakeDuration { get; set; } = 0.3f;
    /// <summary>Wobbles a second.</summary>
    public float Frequency { get; set; } = 18f;

    public override float Duration => MathF.Max(0f, ShakeDuration);

    protected internal override void Begin(FeedbackPlayer player) =>
        _shake = player.Runtime.Graphics.VirtualCameras.Shake(Amplitude, ShakeDuration, Frequency);

    protected internal override void Finish(FeedbackPlayer player) { }

    protected internal override void Stop(FeedbackPlayer player) =>
        player.Runtime.Graphics.VirtualCameras.StopShake(_shake);
}

/// <summary>
/// Plays a sound at a pitch drawn from a range. With no <see cref="Source"/>, the player's object
/// gets an audio source of its own when the player is created.
/// </summary>
public sealed class SoundFeedback : Feedback
{
    public AudioSource? Source { get; set; }
    /// <summary>Put on the source before playing; null plays the source's own clip.</summary>
    public AudioClip? Clip { get; set; }
    public float PitchMin { get; set; } = 1f;
    public float PitchMax { get; set; } = 1f;
    public float Volume { get; set; } = 1f;

    public override float Duration => 0f;

    protected internal override void Prepare(FeedbackPlayer player) => SourceOf(player);

    protected internal override void Begin(FeedbackPlayer player)
    {
        var source = SourceOf(player);
        if (Clip != null) source.Clip = Clip;
        source.Volume = Volume;
        source.Pitch = PitchMax > PitchMin ? player.Random.Range(PitchMin, PitchMax) : PitchMin;
        source.Play();
    }

    AudioSource SourceOf(FeedbackPlayer player) =>
        Source ??= player.GetComponent<AudioSource>() ?? player.AddComponent<AudioSource>();
}

/// <summary>
/// Bursts a particle system: <see cref="Count"/> particles at once, or (with 0) a play of the
/// system's own cycle. <see cref="AtPlayPosition"/> first moves the system to where the play was asked.
/// </summary>
public sealed class ParticleBurstFeedback : Feedback
{
    public ParticleSystem? System { get; set; }
    public int Count { get; set; }
    public bool AtPlayPosition { get; set; }

    public override float Duration => 0f;

    protected internal override void Begin(FeedbackPlayer player)
    {
        if (System == null) return;
        if (AtPlayPosition) System.Transform.Position = player.PlayPosition;
        if (Count > 0) System.Emit(Count);
        else System.Play();
    }
}

/// <summary>Plays the device's impact haptic (a light one unless told otherwise).</summary>
public sealed class HapticFeedback : Feedback
{
    public HapticImpact Impact { get; set; } = HapticImpact.Light;

    public override float Duration => 0f;

    protected internal override void Begin(FeedbackPlayer player) => player.Runtime.Haptics.Play(Impact);
}
