using Engine;
using Engine.Effects;
using Engine.UI;
using Kestrune;

/// <summary>
/// The money counter: shows a money variable in short form and plays one effect when it has risen
/// and another when it has fallen, once per frame whatever happened in between.
/// </summary>
public class ResourceDisplayer : Component
{
    public IntegerVariable resource = null!;
    public UIText? text;
    public FeedbackPlayer? onResourcePositive;
    public FeedbackPlayer? onResourceNegative;
    int lastResource;

    protected override void Start()
    {
        lastResource = resource.Value;
        SetText();
    }

    protected override void LateUpdate()
    {
        int value = resource.Value;
        if (value == lastResource) return;
        SetText();
        if (value > lastResource) onResourcePositive?.Play();
        else onResourceNegative?.Play();
        lastResource = value;
    }

    /// <summary>Development control: a thousand more.</summary>
    public void AddResource() => resource.ApplyChange(1000);

    void SetText()
    {
        if (text != null) text.Text = Utility.FormatBigNumbers(resource.Value);
    }
}
