using Engine;
using Engine.Cameras;
using Engine.UI;

/// <summary>Hands the picture between the road and drop cameras by priority, once on a timer and on every press.</summary>
public sealed class CameraSwitch : Component
{
    bool _autoDone;

    public VirtualCamera Road = null!;
    public VirtualCamera Drop = null!;
    public UIText Label = null!;
    public float AutoSwitchAt = 1.5f;

    protected override void Update()
    {
        if (_autoDone || Time.TimeSinceStart < AutoSwitchAt) return;
        _autoDone = true;
        Toggle();
    }

    public void Toggle()
    {
        bool toDrop = Drop.Priority <= Road.Priority;
        Drop.Priority = toDrop ? Road.Priority + 10 : 0;
        Label.Text = toDrop ? "Drop camera" : "Road camera";
    }
}
