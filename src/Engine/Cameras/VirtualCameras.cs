using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Cameras;

/// <summary>
/// A runtime's virtual cameras and what they do to the main camera. After all late updates it
/// updates every enabled <see cref="VirtualCamera"/>, picks the live one (highest priority; on a
/// tie, the one enabled last), and puts the main camera at its pose, blending over
/// <see cref="BlendTime"/> when the live camera changes. Shakes are added on top, and every haptic
/// impact gives the picture a small nudge (a desktop has no motor to buzz).
/// </summary>
public sealed class VirtualCameras
{
    const int MaxShakes = 8;

    struct Pose
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float FieldOfView;
    }

    struct ActiveShake
    {
        public int Id;
        public float Amplitude;
        public float Duration;
        public float Frequency;
        public float Elapsed;
        public float PhaseX, PhaseY;
    }

    readonly Runtime _runtime;
    readonly List<VirtualCamera> _cameras = new();
    readonly ActiveShake[] _shakes = new ActiveShake[MaxShakes];
    int _shakeCount;
    int _nextShakeId = 1;
    int _seenHaptics;
    Vector3 _lastOffset;

    VirtualCamera? _live;
    bool _hasOutput;
    Pose _output;
    bool _blending;
    float _blendElapsed;
    float _blendDuration;
    Pose _blendFrom;
    VirtualCamera? _blendSource;

    internal VirtualCameras(Runtime runtime) => _runtime = runtime;

    /// <summary>Seconds the main camera takes to move over to a newly live camera; 0 cuts.</summary>
    public float BlendTime { get; set; } = 1f;

    /// <summary>How far (world units) the picture jumps on a haptic impact; 0 turns the nudge off.</summary>
    public float HapticNudgeAmplitude { get; set; } = 0.06f;

    public float HapticNudgeDuration { get; set; } = 0.15f;

    /// <summary>The camera driving the main camera, as of the last update.</summary>
    public VirtualCamera? Live => _live;

    public bool IsBlending => _blending;

    /// <summary>0 to 1 through the current blend (1 when not blending).</summary>
    public float BlendProgress => _blending && _blendDuration > 0f ? MathEx.Clamp01(_blendElapsed / _blendDuration) : 1f;

    /// <summary>Enabled virtual cameras, in the order they were enabled.</summary>
    public IReadOnlyList<VirtualCamera> Cameras => _cameras;

    /// <summary>What the running shakes add to the main camera's position this frame.</summary>
    public Vector3 ShakeOffset => _lastOffset;

    /// <summary>How much of the shakes reaches the picture: 0 for players who want no motion. They still run, so the random draws stay the same.</summary>
    public float ShakeScale { get; set; } = 1f;

    public bool IsShaking => _shakeCount > 0;

    internal void Register(VirtualCamera camera)
    {
        _cameras.Remove(camera);
        _cameras.Add(camera);
    }

    internal void Unregister(VirtualCamera camera) => _cameras.Remove(camera);

    /// <summary>
    /// Shakes the picture by up to <paramref name="amplitude"/> world units across the view, fading
    /// to nothing over <paramref name="duration"/> seconds. Returns an id for <see cref="StopShake"/>.
    /// With every slot taken, the shake nearest its end makes room.
    /// </summary>
    public int Shake(float amplitude, float duration, float frequency = 18f)
    {
        if (!(amplitude > 0f) || !(duration > 0f)) return 0;
        int slot = _shakeCount < MaxShakes ? _shakeCount++ : NearestToEnd();
        var random = _runtime.Random;
        _shakes[slot] = new ActiveShake
        {
            Id = _nextShakeId++,
            Amplitude = amplitude,
            Duration = duration,
            Frequency = MathF.Max(0.1f, frequency),
            PhaseX = random.Value * MathF.Tau,
            PhaseY = random.Value * MathF.Tau,
        };
        return _shakes[slot].Id;
    }

    public void StopShake(int id)
    {
        for (int i = 0; i < _shakeCount; i++)
            if (_shakes[i].Id == id)
            {
                RemoveShake(i);
                return;
            }
    }

    public void StopAllShakes() => _shakeCount = 0;

    /// <summary>
    /// Raised each frame once the cameras are placed, before the frame is drawn: for what must stand
    /// where a camera shows something (a UI element over a stretch of road). A handler must not
    /// move a camera.
    /// </summary>
    public event Action? Placed;

    internal void RaisePlaced() => Placed?.Invoke();

    /// <summary>Runs after all late updates.</summary>
    internal void Update()
    {
        float dt = _runtime.Time.DeltaTime;
        // Moves and blends follow the effects' speed; shakes keep game time, so their draws stay the same.
        float moveDt = dt * _runtime.Graphics.EffectsSpeed;
        WatchHaptics();

        for (int i = 0; i < _cameras.Count; i++)
        {
            var vcam = _cameras[i];
            if (vcam.IsActiveAndEnabled) vcam.UpdatePose(moveDt);
        }

        var best = PickLive();
        if (best != _live)
        {
            var previous = _live;
            _live = best;
            if (best != null && previous != null && _hasOutput && BlendTime > 0f)
            {
                _blendFrom = _output;
                // An interrupted blend starts from where the picture is now; a fresh one keeps
                // following the camera it leaves while that one still runs.
                _blendSource = _blending ? null : previous;
                _blendElapsed = 0f;
                _blendDuration = BlendTime;
                _blending = true;
            }
            else
            {
                _blending = false;
                _blendSource = null;
            }
        }

        if (_live != null)
        {
            var pose = PoseOf(_live);
            if (_blending)
            {
                if (_blendSource != null && _blendSource.IsActiveAndEnabled) _blendFrom = PoseOf(_blendSource);
                _blendElapsed += moveDt;
                // A little slack so that ten frames of 0.1 s finish a one-second blend.
                bool done = _blendElapsed + 1e-5f >= _blendDuration;
                float t = done ? 1f : MathEx.Clamp01(_blendElapsed / _blendDuration);
                float eased = t * t * (3f - 2f * t);
                pose = new Pose
                {
                    Position = Vector3.Lerp(_blendFrom.Position, pose.Position, eased),
                    Rotation = Quaternion.Slerp(_blendFrom.Rotation, pose.Rotation, eased),
                    FieldOfView = _blendFrom.FieldOfView + (pose.FieldOfView - _blendFrom.FieldOfView) * eased,
                };
                if (done)
                {
                    _blending = false;
                    _blendSource = null;
                }
            }
            _output = pose;
            _hasOutput = true;
        }

        var camera = _runtime.Graphics.MainCamera;
        var offset = AdvanceShakes(dt, camera) * ShakeScale;
        if (camera == null)
        {
            _lastOffset = Vector3.Zero;
            return;
        }
        if (_live != null)
        {
            camera.Transform.SetPositionAndRotation(_output.Position + offset, _output.Rotation);
            camera.FieldOfView = _output.FieldOfView;
        }
        else if (offset != _lastOffset)
        {
            // Nobody places the camera: take back last frame's shake and add this one's.
            camera.Transform.Position += offset - _lastOffset;
        }
        _lastOffset = offset;
    }

    VirtualCamera? PickLive()
    {
        VirtualCamera? best = null;
        for (int i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            if (!c.IsActiveAndEnabled) continue;
            // Later in the list means enabled later: it wins a tie.
            if (best == null || c.Priority >= best.Priority) best = c;
        }
        return best;
    }

    static Pose PoseOf(VirtualCamera c) => new()
    {
        Position = c.Transform.Position,
        Rotation = c.Transform.Rotation,
        FieldOfView = c.FieldOfView,
    };

    void WatchHaptics()
    {
        int count = _runtime.Haptics.Count;
        if (count == _seenHaptics) return;
        _seenHaptics = count;
        if (HapticNudgeAmplitude > 0f && HapticNudgeDuration > 0f)
            Shake(HapticNudgeAmplitude, HapticNudgeDuration, 30f);
    }

    Vector3 AdvanceShakes(float dt, Camera? camera)
    {
        if (_shakeCount == 0) return Vector3.Zero;
        float x = 0f, y = 0f;
        for (int i = _shakeCount - 1; i >= 0; i--)
        {
            ref var s = ref _shakes[i];
            s.Elapsed += dt;
            if (s.Elapsed >= s.Duration)
            {
                RemoveShake(i);
                continue;
            }
            float left = 1f - s.Elapsed / s.Duration;
            float strength = s.Amplitude * left * left;
            float w = MathF.Tau * s.Frequency * s.Elapsed;
            // Two incommensurate waves per axis read as noise rather than a wobble.
            float sx = 0.65f * MathF.Sin(w + s.PhaseX) + 0.35f * MathF.Sin(1.73f * w + s.PhaseY);
            float sy = 0.65f * MathF.Sin(1.31f * w + s.PhaseY) + 0.35f * MathF.Sin(2.11f * w + s.PhaseX);
            float length = MathF.Sqrt(sx * sx + sy * sy);
            if (length > 1f) strength /= length;
            x += strength * sx;
            y += strength * sy;
        }
        if (camera == null) return new Vector3(x, y, 0f);
        var rotation = _live != null ? _output.Rotation : camera.Transform.Rotation;
        return Vector3.Transform(new Vector3(x, y, 0f), rotation);
    }

    int NearestToEnd()
    {
        int best = 0;
        float least = float.MaxValue;
        for (int i = 0; i < _shakeCount; i++)
        {
            float left = _shakes[i].Duration - _shakes[i].Elapsed;
            if (left < least)
            {
                least = left;
                best = i;
            }
        }
        return best;
    }

    void RemoveShake(int index)
    {
        _shakes[index] = _shakes[_shakeCount - 1];
        _shakeCount--;
    }
}
