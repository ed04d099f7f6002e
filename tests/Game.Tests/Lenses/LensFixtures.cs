using System.Numerics;
using Content;
using Content.Templates;
using Engine;
using Engine.Rendering;
using Engine.Storage;
using Kestrune;

namespace Game.Tests.Lenses;

/// <summary>The game's assets and lens templates on a headless host; lenses are placed the way the level manager places them.</summary>
sealed class LensRig
{
    public readonly TestHost Host;
    public readonly GameAssets Assets;
    public readonly LensTemplates Templates = new();

    public LensRig(TestHost host, GameAssets? assets = null)
    {
        Host = host;
        Assets = assets ?? new GameAssets(host.Runtime);
    }

    /// <summary>A copy of <paramref name="template"/> with its settings loaded from <paramref name="json"/>, before its first frame.</summary>
    public T Load<T>(ObjectTemplate template, string json, Vector3 at = default) where T : Component
    {
        var copy = Host.Runtime.Instantiate(template, at, Quaternion.Identity);
        copy.GetComponent<IObjectDataLoadable>()!.LoadData(json);
        return copy.GetComponent<T>()!;
    }

    public PowerLens Plain(string kind, float power, Vector3 at = default, bool forward = false, bool sideways = false) =>
        Load<PowerLens>(Templates.Lens, JsonObjects.ToJson(new PowerLensSave
        {
            typeName = kind, power = power, isMovingForward = forward, isMovingSideways = sideways,
        }), at);

    public static string DecisionJson(int left, int right, LensDataSaveable leftData, LensDataSaveable rightData) =>
        JsonObjects.ToJson(new LensDecisionSaveable { left = left, right = right, leftLensData = leftData, rightLensData = rightData });

    public static LensDataSaveable Data(string kind, float power, float step = 0f, float blockHp = 0f) =>
        new() { powerLensDataTypeName = kind, power = power, constPowerChange = step, blockHp = blockHp };

    /// <summary>The colour the lens's header shows now.</summary>
    public static Color Shown(PowerLens lens) => lens.colorChangableMesh!.GetColor();

    public static Color ShownPane(PowerLens lens) => lens.colorChangableMeshPlane!.GetColor();

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until <paramref name="done"/> holds, failing with <paramref name="what"/> after <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> done, string what, int maxFrames = 600) => Host.Host.RunUntil(done, maxFrames, what);
}
