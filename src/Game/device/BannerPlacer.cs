/*
 * Polls the screen every frame and moves its own UI rectangle only when something changed.
 * OnCreate finds the rectangle and places it once; after that Update calls Refresh, which compares
 * the safe area, screen size and orientation with the last ones applied and passes a new reading
 * to ApplySafeArea. That method stores the area, which GetY hands out, and sets the panel's top
 * anchor and height.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;

/// <summary>
/// Keeps the banner's reserved rectangle just below the safe area: its top edge at the bottom of
/// the safe area, its height a standard banner at the screen's density.
/// </summary>
public class BannerPlacer : Component
{
    public enum SimDevice { None = 0, iPhoneX = 1, iPhoneXsMax = 2, Pixel3XL_LSL = 3, Pixel3XL_LSR = 4 }

    // Simulation only applies inside an editor, which this game never runs in.
    public static SimDevice Sim { get; set; } = SimDevice.None;
    public bool RunningInEditor;

    /// <summary>
    /// Each table holds x, y, width and height as fractions of the screen, portrait first and
    /// landscape second; GetSafeArea picks by that order.
    /// </summary>
    readonly ScreenRect[] NSA_iPhoneX = { new(0f, 0.04187192f, 1f, 0.90394092f), new(0.054187194f, 0.056000002f, 0.89162564f, 0.94400001f) };
    readonly ScreenRect[] NSA_iPhoneXsMax = { new(0f, 0.037946429f, 1f, 0.9129464f), new(0.049107142f, 0.050724637f, 0.90178573f, 0.94927537f) };
    readonly ScreenRect[] NSA_Pixel3XL_LSL = { new(0f, 0f, 1f, 0.94222975f), new(0f, 0f, 0.94222975f, 1f) };
    readonly ScreenRect[] NSA_Pixel3XL_LSR = { new(0f, 0f, 1f, 0.94222975f), new(0.057770271f, 0f, 0.94222975f, 1f) };

    UIRect? Panel;
    ScreenRect LastSafeArea = new(0, 0, 0, 0);
    (int Width, int Height) LastScreenSize = (0, 0);
    ScreenOrientation? LastOrientation; // starts as "automatic rotation", which no real reading equals
    public bool ConformX = true;
    public bool ConformY = true;
    public bool Logging;

    protected override void OnCreate()
    {
        Panel = GetComponent<UIRect>();
        if (Panel == null)
        {
            // Panel stays null on this path, so Update does nothing for this object.
            Log.Error("Cannot apply safe area - no UI rectangle found on " + Name);
            Runtime.Destroy(GameObject);
            return;
        }
        Refresh();
    }

    protected override void Update()
    {
        if (Panel != null) Refresh();
    }

    void Refresh()
    {
        var safeArea = GetSafeArea();
        // LastOrientation starts as null, so the first call applies even a reading that is all
        // zeros.
        if (safeArea != LastSafeArea
            || Input.ScreenWidth != LastScreenSize.Width || Input.ScreenHeight != LastScreenSize.Height
            || Input.Orientation != LastOrientation)
        {
            LastScreenSize = (Input.ScreenWidth, Input.ScreenHeight);
            LastOrientation = Input.Orientation;
            ApplySafeArea(safeArea);
        }
    }

    public ScreenRect GetSafeArea()
    {
        var safeArea = Input.SafeArea;
        if (RunningInEditor && Sim != SimDevice.None)
        {
            var nsa = Sim switch
            {
                SimDevice.iPhoneX => NSA_iPhoneX,
                SimDevice.iPhoneXsMax => NSA_iPhoneXsMax,
                SimDevice.Pixel3XL_LSL => NSA_Pixel3XL_LSL,
                _ => NSA_Pixel3XL_LSR,
            };
            // A square screen takes the landscape entry. On a 1125 by 2436 screen the first
            // table's portrait entry gives y = 102 and height = 2202 pixels.
            var n = Input.ScreenWidth < Input.ScreenHeight ? nsa[0] : nsa[1];
            float w = Input.ScreenWidth, h = Input.ScreenHeight;
            safeArea = new ScreenRect(n.X * w, n.Y * h, n.Width * w, n.Height * h);
        }
        return safeArea;
    }

    public float GetY() => LastSafeArea.Y;

    void ApplySafeArea(ScreenRect r)
    {
        // Stored before the Conform switches alter the numbers, because Refresh compares it with
        // the raw reading; an altered copy would differ every frame and be applied again each
        // time.
        LastSafeArea = r;
        float x = r.X, y = r.Y, width = r.Width, height = r.Height;
        int W = Input.ScreenWidth, H = Input.ScreenHeight;
        if (!ConformX) { x = 0; width = W; }
        if (!ConformY) { y = 0; height = H; }

        // The size tests come first, so no division by zero is reached.
        if (W > 0 && H > 0 && NotBelowZero(x / W) && NotBelowZero(y / H) && NotBelowZero((x + width) / W) && NotBelowZero((y + height) / H))
        {
            // Anchors are fractions of the parent: y = 102 on a height of 2436 puts the top edge
            // at about 0.042. The width offset is kept, and a 420 dpi screen gives a height of
            // 163.
            Panel!.AnchorMax = new Vector2(1f, y / H);
            Panel.SizeDelta = new Vector2(Panel.SizeDelta.X, CalculateBannerHeight());
        }

        if (Logging)
            Log.Info(string.Format(CultureInfo.InvariantCulture,
                "New safe area applied to {0}: x={1}, y={2}, w={3}, h={4} on full extents w={5}, h={6}", Name, x, y, width, height, W, H));
    }

    // A NaN fails this test as well as a negative.
    static bool NotBelowZero(float v) => v >= 0f;

    /// <summary>62 density-independent units: 62 pixels at 160 dpi.</summary>
    public int CalculateBannerHeight() => (int)Math.Round(Input.Dpi / 160f * 62f, MidpointRounding.ToEven);
}
