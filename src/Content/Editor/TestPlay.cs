using Content.Scenes;
using Engine;
using Engine.Input;

namespace Content.Editor;

/// <summary>
/// Plays the open level in the real game, from the spot the editor shows, and comes back with Esc.
/// Each play makes the game afresh (its assets, its boot) on a set of one level written for it; the
/// way back tears down everything the game kept across scenes, so the next play starts as clean.
/// </summary>
public static class TestPlay
{
    /// <summary>Starts the play; null when it started, else why it cannot (the editor stays).</summary>
    public static string? Start(Runtime runtime, EditorSession session)
    {
        string folder;
        try
        {
            folder = session.WriteTrial(session.ViewZ, out var fault);
            if (fault != null) return "cannot play from here: " + fault;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot play: " + e.Message;
        }
        GameContent.Install(runtime, LevelSet.FromFolder(folder));
        var back = runtime.CreateObject("Back to the editor");
        runtime.KeepAcrossScenes(back);
        back.AddComponent<BackToEditor>(b => b.session = session);
        runtime.Scenes.Load(BootScene.Name);
        return null;
    }
}

/// <summary>Esc during a test-play: everything of the game goes, and the editor is built again where it was.</summary>
public sealed class BackToEditor : Component
{
    public EditorSession session = null!;

    protected override void Update()
    {
        if (!Input.KeyPressed(Key.Escape)) return;
        session.BackFromPlay = true;
        foreach (var o in Runtime.Objects)
            if (o.Transform.Parent == null && o.SurvivesSceneLoad) Runtime.Destroy(o);
        Runtime.Scenes.Load(EditorScene.Name);
    }
}
