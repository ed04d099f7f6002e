using System.Numerics;
using Engine;

/// <summary>
/// Turns the one-finger drag into the horizontal swipe value: the finger's sideways speed in
/// reference-layout pixels per second, times a gain. Published every frame; never smoothed.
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
            return;
        }
        currentFrameMousePos = null;
        lastFrameMousePos = null;
        horizontalSwipeConstant.Value = 0f;
        verticalSwipeConstant.Value = 0f;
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
