using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Mathematics;

/// <summary>
/// Turns the one-finger drag into the horizontal swipe value: the finger's sideways speed in
/// reference-layout pixels per second, times a gain. Published every frame; never smoothed.
/// With no finger down, A/D, the left/right arrows, the gamepad's d-pad or its left stick (as far
/// as it is pushed) move a virtual finger at a steady speed, eased in and out so they steer like a
/// drag and go through the same gain and road limits.
/// </summary>
public class TouchControlHelper : Component
{
    public FloatVariable horizontalSwipeConstant = null!;
    public FloatVariable verticalSwipeConstant = null!;
    public float m_HorizontalInputMultiplier = 1f;
    public float m_VerticalInputMultiplier = 1f;
    public float m_ReferenceWidth = 1080f;
    public float m_ReferenceHeight = 1920f;
    public int screenWidth;
    public int screenHeight;
    public float smoothDampTime = 0.07f;
    public float smoothDampMaxVelocity = 360f;
    public Vector3? currentFrameMousePos;
    public Vector3? lastFrameMousePos;
    /// <summary>Reference pixels a second a held steering key moves its virtual finger: the whole screen in one.</summary>
    public float keySteerSpeed = 1080f;
    const float StickDeadZone = 0.2f;
    float _keySpeed;
    float _keySpeedVelocity;

    protected override void Start()
    {
        // Read once: a later resize does not change the rescaling.
        screenWidth = Input.ScreenWidth;
        screenHeight = Input.ScreenHeight;
        horizontalSwipeConstant.Value = 0f;
        verticalSwipeConstant.Value = 0f;
    }

    protected override void Update()
    {
        GetInputs();
        CalculateSwipeConstants();
    }

    void GetInputs()
    {
        if (Input.PointerPressed || Input.PointerHeld)
        {
            var p = Input.PointerPosition;
            currentFrameMousePos = new Vector3(p.X, p.Y, 0f);
            // The finger takes over from the keys, which start again from rest; its first frame
            // moves nothing, whatever the keys published before it.
            if (!lastFrameMousePos.HasValue) horizontalSwipeConstant.Value = 0f;
            _keySpeed = 0f;
            _keySpeedVelocity = 0f;
            return;
        }
        currentFrameMousePos = null;
        lastFrameMousePos = null;
        horizontalSwipeConstant.Value = KeySwipe();
        verticalSwipeConstant.Value = 0f;
    }

    float KeySwipe()
    {
        float direction = (Input.KeyHeld(Key.D) || Input.KeyHeld(Key.Right) || Input.PadHeld(PadButton.DpadRight) ? 1 : 0)
            - (Input.KeyHeld(Key.A) || Input.KeyHeld(Key.Left) || Input.PadHeld(PadButton.DpadLeft) ? 1 : 0);
        // A stick at rest is rarely quite at zero.
        if (direction == 0f && MathF.Abs(Input.PadStickX) > StickDeadZone) direction = Input.PadStickX;
        float dt = Time.DeltaTime;
        // A paused frame moves nothing and leaves the easing where it was.
        if (!(dt > 0f)) return 0f;
        if (direction == 0 && _keySpeed == 0f) return 0f;
        _keySpeed = MathEx.SmoothDamp(_keySpeed, direction * keySteerSpeed, ref _keySpeedVelocity, smoothDampTime, float.MaxValue, dt);
        // The easing out never quite reaches rest: stop once the drift is under a pixel a second.
        if (direction == 0 && MathF.Abs(_keySpeed) < 1f)
        {
            _keySpeed = 0f;
            _keySpeedVelocity = 0f;
        }
        return _keySpeed * m_HorizontalInputMultiplier;
    }

    void CalculateSwipeConstants()
    {
        if (lastFrameMousePos.HasValue) CalculateSwipeConstant();
        lastFrameMousePos = currentFrameMousePos;
    }

    void CalculateSwipeConstant()
    {
        // The first frame of a press has no previous position, so it never moves the runner.
        float current = currentFrameMousePos!.Value.X;
        float last = lastFrameMousePos!.Value.X;
        float dt = Time.DeltaTime;
        // A paused frame (time scale 0) takes no time, so the finger has no speed in it: dividing
        // by its zero would publish NaN and carry the runner off the world.
        if (!(dt > 0f))
        {
            horizontalSwipeConstant.Value = 0f;
            return;
        }
        horizontalSwipeConstant.Value = (current - last) * (m_ReferenceWidth / (float)screenWidth) / dt * m_HorizontalInputMultiplier;
    }
}
