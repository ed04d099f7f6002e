/*
 * Checks that the combo gate's three text lines can be read through the run's own camera at
 * several distances. The bar's bounds and each label's top and bottom are projected to the screen,
 * where Y grows upward and Z is the distance from the camera, and then compared there.
 */
using System.Numerics;
using Content.Templates;
using Engine;
using Engine.Rendering;
using Game.Tests.ContentScenes;

namespace Game.Tests.Targets;

/// <summary>The combo gate's words read from the run's camera: in front of the bar, above it, one clear of the other.</summary>
public class ComboCaptionTests
{
    [Theory]
    [InlineData(8f)]
    [InlineData(15f)]
    [InlineData(25f)]
    public void The_caption_stands_in_front_of_the_bar_and_above_it_on_screen(float ahead)
    {
        using var host = new TestHost();
        var assets = ReadableRunTests.BootOn(host);
        var camera = host.Runtime.FindWithTag(Camera.MainCameraTag)!.GetComponent<Camera>()!;
        var runner = host.Runtime.FindWithTag("Player")!.Transform.Position;
        var gate = host.Runtime.Instantiate(TargetFixtures.Templates(host, assets: assets).ComboGate, new Vector3(0f, 0f, runner.Z + ahead), Quaternion.Identity);
        host.Step();

        var bar = gate.Transform.FindInChildren("Bar")!.GameObject.GetComponent<MeshRenderer>()!.WorldBounds;
        float barTop = float.MinValue, barNear = float.MaxValue;
        // Goes through the eight corners of the box, with the bits of i choosing min or max for X,
        // Y and Z: i = 5 takes max X, min Y, max Z. All are projected because perspective decides
        // which corner ends up highest or nearest.
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? bar.Min.X : bar.Max.X, (i & 2) == 0 ? bar.Min.Y : bar.Max.Y, (i & 4) == 0 ? bar.Min.Z : bar.Max.Z);
            var s = camera.WorldToScreenPoint(corner);
            barTop = MathF.Max(barTop, s.Y);
            barNear = MathF.Min(barNear, s.Z);
        }
        // Listed from the lowest line to the highest; the loop below relies on this order.
        var labels = new[] { "Caption", "Combo", "Gives" }
            .Select(n => gate.Transform.FindInChildren(n)!.GameObject.GetComponent<TextLabel>()!).ToArray();
        Assert.Equal("COMBO", labels[0].Text);
        Assert.Equal(TargetTemplates.ComboGives, labels[2].Text);
        // Starts at the lowest float so the first label passes the overlap check. After that it
        // holds the top edge of the previous label, which the next one's bottom must clear.
        float below = float.MinValue;
        foreach (var label in labels)
        {
            var p = label.Transform.Position;
            // The glyphs stand Size high around the label's point.
            var bottom = camera.WorldToScreenPoint(p - new Vector3(0f, label.Size / 2f, 0f));
            var top = camera.WorldToScreenPoint(p + new Vector3(0f, label.Size / 2f, 0f));
            Assert.True(bottom.Z < barNear, $"{label.GameObject.Name} is behind the bar's near face");
            Assert.True(bottom.Y > barTop, $"{label.GameObject.Name} ends at {bottom.Y} on screen, under the bar's top at {barTop}");
            Assert.True(bottom.Y > below, $"{label.GameObject.Name} overlaps the line under it");
            below = top.Y;
        }
    }
}
