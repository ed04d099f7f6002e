using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Labels made hidden and shown later, as pooled pop-ups are, find room already made for them.</summary>
public class LabelRoomTests
{
    [Fact]
    public void Showing_labels_made_hidden_allocates_nothing_however_many_were_shown_before()
    {
        using var host = new TestHost();
        var rt = host.Runtime;
        // Labels of the scene, shown all along, then more made and hidden at once.
        for (int i = 0; i < 40; i++) rt.CreateObject("shown").AddComponent<TextLabel>(l => l.Text = "shown");
        var hidden = new SceneObject[40];
        for (int i = 0; i < hidden.Length; i++)
        {
            hidden[i] = rt.CreateObject("hidden");
            hidden[i].AddComponent<TextLabel>(l => l.Text = "pop");
            hidden[i].SetActive(false);
        }
        host.Step();

        var meter = AllocationMeter.Start();
        foreach (var obj in hidden) obj.SetActive(true);
        long allocated = meter.Bytes;

        Assert.Equal(0, allocated);
        Assert.Equal(80, rt.Graphics.Labels.Count);
    }
}
