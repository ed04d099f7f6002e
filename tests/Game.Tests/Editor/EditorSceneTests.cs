/*
 * Checks that scripted taps, chords and key presses reach the level editor's document, its scene
 * copies and its status line. Open installs the game content, opens a session on a folder that
 * does not exist yet, registers the editor scene and loads it. From there a test queues input on
 * the host's script and steps enough frames for it to be consumed; only then are the results there
 * to assert. The helpers TapRoad, Keys and Press pair those two halves. Document holds the level
 * as data and Shown holds the objects standing for it in the scene, so many tests compare the two
 * index by index.
 */
using System.Numerics;
using Content;
using Content.Editor;
using Engine.Input;
using Kestrune;

namespace Game.Tests.Editor;

/// <summary>The editor in its scene, driven through its input as a player would drive it.</summary>
public sealed class EditorSceneTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one gets its own
    /// temporary root and its own host, and nothing saved by one is seen by another.
    /// </summary>
    readonly string _root = Directory.CreateTempSubdirectory("vr-editor-scene-").FullName;
    readonly TestHost _host = new();

    /// <summary>
    /// Only the root is created up front. This folder appears when a level is saved, which lets
    /// tests prove that nothing was saved by checking that it is absent.
    /// </summary>
    string SetFolder => Path.Combine(_root, "my set");

    /// <summary>
    /// The host is disposed before the folder is deleted, so the game is no longer running on files
    /// that are being removed.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Brings up the editor on the given level number, which also decides the file name: level 3 is
    /// saved as level3.json. The scene has to be registered before it can be loaded by name, and
    /// two frames pass before the editor is looked up.
    /// </summary>
    LevelEditor Open(int level = 0)
    {
        var assets = GameContent.Install(_host.Runtime, LevelSet.FromFolder(SetFolder));
        var session = EditorSession.Open(SetFolder, level, assets.LevelTemplates);
        // Test-plays are written beside the set and not into it. The test-play test relies on this
        // when it asserts that the set's own folder still does not exist.
        session.TrialFolder = Path.Combine(_root, "try");
        EditorScene.Register(_host.Runtime, session, assets.LevelTemplates);
        _host.Runtime.Scenes.LoadNow(EditorScene.Name);
        _host.Step(2);
        return TheEditor()!;
    }

    /// <summary>
    /// Finds the one live editor, or null while the game is playing. SingleOrDefault throws on two
    /// matches, so a scene change that left a second live editor behind would fail here too. Look
    /// it up again after a scene change, since a reference taken earlier may be to a destroyed
    /// editor.
    /// </summary>
    LevelEditor? TheEditor() => _host.Runtime.Objects.Select(o => o.GetComponent<LevelEditor>()).SingleOrDefault(e => e is { IsDestroyed: false });

    LevelManager? TheLevel() => _host.Runtime.Objects.Select(o => o.GetComponent<LevelManager>()).SingleOrDefault(m => m is { IsDestroyed: false });

    /// <summary>
    /// The editor chooses by palette index, so the key is looked up first. A key missing from the
    /// palette gives -1, so pass only keys the palette holds.
    /// </summary>
    static void Choose(LevelEditor editor, string key) => editor.Choose(editor.Document.Palette.ToList().IndexOf(key));

    /// <summary>
    /// Turns a point in the world into the screen point to tap. The result depends on where the
    /// view stands at that moment, so the point should be in view when this is called.
    /// </summary>
    void TapRoad(LevelEditor editor, Vector3 at)
    {
        _host.Host.Script.Tap(editor.ScreenPointOf(at));
        _host.Step(3);
    }

    /// <summary>
    /// Sends one key with a modifier held, then steps three frames so that the edit is done when
    /// the caller asserts.
    /// </summary>
    void Keys(Key modifier, Key key)
    {
        _host.Host.Script.Chord(modifier, key);
        _host.Step(3);
    }

    [Fact]
    public void A_missing_folder_opens_as_a_new_level_with_just_the_end_on_its_road()
    {
        var editor = Open();

        // Road pieces are left out of the list, so this demands exactly one other object and fails
        // on an extra one as well as on a missing end.
        Assert.Equal(["GameEnd"], editor.Document.Objects.Select(o => o.objectName).Where(n => n != "Road"));
        Assert.All(editor.Document.Objects.Where(o => o.objectName == "Road"), o => Assert.Equal(0f, o.posX));
        // Each object stands in the scene where the file puts it.
        Assert.Equal(editor.Document.Objects.Select(o => o.Position), editor.Shown.Select(s => s.Transform.Position));
        // A palette key is already chosen on opening, so a first tap would place something.
        Assert.StartsWith("placing ", editor.Status);
        Assert.False(Directory.Exists(SetFolder));
    }

    [Fact]
    public void A_tap_on_the_road_places_the_chosen_key_on_the_grid_and_ctrl_z_and_ctrl_y_take_it_away_and_back()
    {
        var editor = Open();
        int before = editor.Document.Objects.Count;
        Choose(editor, "Block10");

        TapRoad(editor, new Vector3(1.6f, 0f, 20.2f));

        var placed = editor.Document.Objects[^1];
        Assert.Equal("Block10", placed.objectName);
        // The tap at x 1.6, z 20.2 lands on the half-unit grid: 1.6 goes to 1.5 and 20.2 to 20.
        // The tolerance leaves room for the trip through screen coordinates.
        Approx.Near(new Vector3(1.5f, 0f, 20f), placed.Position, 0.01f);
        Assert.Equal(before + 1, editor.Shown.Count);
        Assert.Equal("placed Block10", editor.Status);

        // Document and Shown are both counted after each step, because undoing the data without
        // taking the copy out of the scene would leave a ghost object.
        Keys(Key.Control, Key.Z);
        Assert.Equal(before, editor.Document.Objects.Count);
        Assert.Equal(before, editor.Shown.Count);
        Keys(Key.Control, Key.Y);
        Assert.Equal("Block10", editor.Document.Objects[^1].objectName);
        Assert.Equal(before + 1, editor.Shown.Count);
    }

    [Fact]
    public void A_tap_on_an_object_selects_it_a_drag_moves_it_and_r_shift_r_and_ctrl_d_turn_and_copy_it()
    {
        var editor = Open();
        Choose(editor, "Dollar");
        TapRoad(editor, new Vector3(-1f, 0f, 20f));
        int coin = editor.Document.Objects.Count - 1;
        // Placing leaves the new coin selected. Clearing that first means the selection seen later
        // can only come from the drag.
        editor.Document.Select(-1);

        var script = _host.Host.Script;
        // Drags from the coin's place to a point 2 to the right and 2 further on, in six steps,
        // then lets go. Twelve frames cover the whole gesture.
        script.Drag(editor.ScreenPointOf(new Vector3(-1f, 0f, 20f)), editor.ScreenPointOf(new Vector3(1f, 0f, 22f)), 6).Release();
        _host.Step(12);

        // The count has not grown, so pressing on an object took hold of it and did not place a
        // second coin on top.
        Assert.Equal(coin + 1, editor.Document.Objects.Count);
        Assert.Equal(coin, editor.Document.Selected);
        Approx.Near(new Vector3(1f, 0f, 22f), editor.Document.Objects[coin].Position, 0.01f);
        Assert.Equal(editor.Document.Objects[coin].Position, editor.Shown[coin].Transform.Position);

        script.Press(Key.R);
        _host.Step(3);
        Assert.Equal(15f, editor.Document.Objects[coin].rotY);
        // One press turns by 15 degrees and Shift reverses it. From 15 the two presses go to 0 and
        // then to 345, so the angle wraps into the range below 360 and does not become -15.
        Keys(Key.Shift, Key.R);
        Keys(Key.Shift, Key.R);
        Assert.Equal(345f, editor.Document.Objects[coin].rotY);

        Keys(Key.Control, Key.D);
        Assert.Equal(coin + 2, editor.Document.Objects.Count);
        // The copy stands 2 further along the road than its source, z 22 to z 24, and keeps the
        // source's rotation.
        Approx.Near(new Vector3(1f, 0f, 24f), editor.Document.Objects[^1].Position, 0.01f);
        Assert.Equal(345f, editor.Document.Objects[^1].rotY);

        script.Press(Key.Delete);
        _host.Step(3);
        Assert.Equal(coin + 1, editor.Document.Objects.Count);
        // Deleting the selected object clears the selection to -1; otherwise the index would point
        // past the end or at another object.
        Assert.Equal(-1, editor.Document.Selected);
    }

    [Fact]
    public void Shift_click_on_bare_road_picks_the_piece_there_so_it_turns_and_deletes_but_objects_still_win()
    {
        var editor = Open();
        Choose(editor, "Dollar");
        TapRoad(editor, new Vector3(2f, 0f, 30f));
        int coin = editor.Document.Selected;
        editor.Document.Select(-1);
        // Looks the piece up by its z each time, because indices shift when an object is deleted.
        // It returns -1 when no road piece starts there, which is how the deletion is checked
        // below. The exact float comparison works because pieces stand at whole multiples of 20.
        int Piece(float z) => editor.Document.Objects.ToList().FindIndex(o => o.objectName == "Road" && o.posZ == z);

        void ShiftTap(Vector3 at)
        {
            _host.Host.Script.Tap(editor.ScreenPointOf(at), Key.Shift);
            _host.Step(3);
        }

        // The coin lies on asphalt, so this point hits both the coin and the road piece under it,
        // and the coin has to win.
        ShiftTap(new Vector3(2f, 0f, 30f));
        Assert.Equal(coin, editor.Document.Selected);

        int count = editor.Document.Objects.Count;
        // The piece placed at z 20 reaches up to the next one at 40, so z 37 belongs to it even
        // though 40 is nearer. The point is also well clear of the coin at x 2, z 30.
        ShiftTap(new Vector3(-3f, 0f, 37f));
        Assert.Equal(Piece(20f), editor.Document.Selected);
        Assert.Equal("selected Road", editor.Status);
        Assert.Equal(count, editor.Document.Objects.Count);

        _host.Host.Script.Press(Key.R);
        _host.Step(3);
        Assert.Equal(15f, editor.Document.Objects[Piece(20f)].rotY);
        _host.Host.Script.Press(Key.Delete);
        _host.Step(3);
        Assert.Equal(-1, Piece(20f));
        Assert.Equal(count - 1, editor.Document.Objects.Count);

        // Off the asphalt there is no piece to pick, and a plain click still places.
        editor.Document.Select(-1);
        ShiftTap(new Vector3(6f, 0f, 50f));
        Assert.Equal(-1, editor.Document.Selected);
        Assert.Equal(count - 1, editor.Document.Objects.Count);
        Assert.Equal("no road there", editor.Status);
        TapRoad(editor, new Vector3(-2f, 0f, 50f));
        Assert.Equal("Dollar", editor.Document.Objects[editor.Document.Selected].objectName);
    }

    [Fact]
    public void Ctrl_s_saves_a_level_the_check_passes_and_refuses_one_without_its_end_saying_why()
    {
        // Level 3 is used so that the number is seen to reach both the file name and the check of
        // the level.
        var editor = Open(3);
        Choose(editor, "Block5");
        TapRoad(editor, new Vector3(-1.5f, 0f, 25f));

        Keys(Key.Control, Key.S);

        var file = Path.Combine(SetFolder, "level3.json");
        Assert.Equal("saved " + file, editor.Status);
        var text = File.ReadAllText(file);
        // Null means the level tool finds no fault in the text read back from disk.
        Assert.Null(LevelTool.FaultOfLevel("level3.json", text, 3, LevelTemplates.ForTools()));

        // Take the end away: the game would refuse the level, so the file on disk stays as it was.
        var end = editor.Document.Objects.ToList().FindIndex(o => o.objectName == "GameEnd");
        // A tap where an object already stands selects it, so this picks the end for the Delete
        // that follows and does not place another block.
        TapRoad(editor, editor.Document.Objects[end].Position);
        Assert.Equal(end, editor.Document.Selected);
        _host.Host.Script.Press(Key.Delete);
        _host.Step(3);
        Keys(Key.Control, Key.S);

        Assert.Equal("not saved: level3.json has no end (\"GameEnd\" or \"EraFinish\"), so the level could never end", editor.Status);
        // The whole text is compared, so a refused save that had truncated or partly rewritten the
        // earlier file would be caught.
        Assert.Equal(text, File.ReadAllText(file));
    }

    [Fact]
    public void Every_key_of_the_palette_stands_still_in_the_editor()
    {
        var editor = Open();
        var palette = editor.Document.Palette;
        // Places one of each key directly through the document, 4 apart from z 10 on: the first at
        // 10, the second at 14, the third at 18. Going round the input lets them stand far beyond
        // what a tap could reach.
        for (int i = 0; i < palette.Count; i++) editor.Document.Place(palette[i], new Vector3(0f, 0f, 10f + 4f * i));
        // A scroll forces the copies to be made again from the document.
        _host.Host.Script.Press(Key.Up);
        Choose(editor, "Dollar");
        TapRoad(editor, new Vector3(3f, 0f, 2f));
        var where = editor.Shown.Select(s => s.Transform.Position).ToList();

        // Sixty frames give any behaviour on the copies time to move its object or log an error.
        // Positions are compared exactly, so even a slight drift fails.
        _host.Step(60);

        Assert.Equal(editor.Document.Objects.Count, editor.Shown.Count);
        Assert.Equal(where, editor.Shown.Select(s => s.Transform.Position));
        Assert.Empty(_host.Log.Texts(Engine.Diagnostics.LogLevel.Error));
    }

    [Fact]
    public void Up_scrolls_the_view_along_the_road_and_down_never_past_its_start()
    {
        var editor = Open();
        _host.Host.Script.Hold(Vector2.Zero, 0);
        // Each press is allowed two frames with two to spare, so 30 presses get 62 steps and the
        // 80 below get 162.
        for (int i = 0; i < 30; i++) _host.Host.Script.Press(Key.Up);
        _host.Step(62);
        Assert.True(editor.ViewZ > 10f, "view at " + editor.ViewZ);

        // Far more presses back than forward, so the view would go negative if it were not held at
        // 0.
        for (int i = 0; i < 80; i++) _host.Host.Script.Press(Key.Down);
        _host.Step(162);
        Assert.Equal(0f, editor.ViewZ);
    }

    [Fact]
    public void The_mouse_wheel_scrolls_the_view_a_step_a_notch_and_never_back_past_the_start()
    {
        var editor = Open();
        // Vector3 is a struct, so this keeps the starting position while the camera moves on.
        var camera = editor.view.Transform.Position;
        _host.Host.Script.Wheel(3f).Idle();
        _host.Step(3);
        Assert.Equal(3 * LevelEditor.WheelStep, editor.ViewZ, 3);
        Assert.Equal(camera.Z + 3 * LevelEditor.WheelStep, editor.view.Transform.Position.Z, 3);

        // Eleven notches back against three forward, so the last turn overshoots the start and
        // must be held at 0.
        _host.Host.Script.Wheel(-1f).Idle().Wheel(-10f);
        _host.Step(4);
        Assert.Equal(0f, editor.ViewZ);
    }

    [Fact]
    public void Esc_quits_at_once_with_nothing_unsaved_and_warns_once_before_losing_changes()
    {
        var editor = Open(1);
        Choose(editor, "Block5");
        TapRoad(editor, new Vector3(0f, 0f, 20f));

        Press(Key.Escape);
        Assert.Equal(EditorSession.UnsavedWarning, editor.Status);
        Assert.False(_host.Runtime.QuitRequested);
        // The window's close asks the same question, and an edit after the warning earns a new one.
        Keys(Key.Control, Key.D);
        Assert.StartsWith("copied ", editor.Status);
        // The handler answers whether the window may close. False keeps it open, and a frame later
        // the status shows the warning.
        Assert.False(_host.Runtime.CloseRequested!());
        _host.Step();
        Assert.Equal(EditorSession.UnsavedWarning, editor.Status);
        Assert.False(_host.Runtime.QuitRequested);
        // This is the second request since the last edit, so it goes through although the level is
        // still unsaved.
        Press(Key.Escape);
        Assert.True(_host.Runtime.QuitRequested);
    }

    /// <summary>
    /// Undone counts as unchanged because the document is back at what was opened, so the question
    /// is not whether an edit was ever made.
    /// </summary>
    [Theory]
    [InlineData("untouched")]
    [InlineData("saved")]
    [InlineData("undone")]
    public void Esc_quits_at_once_when_the_level_is_as_on_disk(string how)
    {
        var editor = Open(1);
        if (how != "untouched")
        {
            Choose(editor, "Block5");
            TapRoad(editor, new Vector3(0f, 0f, 20f));
            Keys(Key.Control, how == "saved" ? Key.S : Key.Z);
        }

        Press(Key.Escape);

        Assert.True(_host.Runtime.QuitRequested, editor.Status);
        Assert.True(_host.Runtime.CloseRequested!());
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Every_palette_caption_fits_its_button_on_one_line(int width, int height)
    {
        // The size is set and a frame stepped before the editor opens, so its buttons are laid out
        // at the size under test: one upright window and one wide.
        _host.Host.Script.Width = width;
        _host.Host.Script.Height = height;
        _host.Step();
        var editor = Open();

        // Makes sure a long name is among the captions; with short names alone the width check
        // would prove little.
        Assert.Contains("DollarContainer25", editor.Document.Palette);
        foreach (var button in editor.paletteButtons)
        {
            var caption = button.GameObject.GetComponentInChildren<Engine.UI.UIText>()!;
            var size = caption.PreferredSize;
            // A caption may fill its button except for a margin on either side. The height check
            // below catches text that fits the width only by wrapping to a second line.
            Assert.True(size.X <= EditorScene.PaletteWidth - 2 * EditorScene.CaptionMargin, caption.Text + " is " + size.X + " wide");
            Assert.True(size.Y <= caption.FontSize * caption.LineSpacing + 0.01f, caption.Text + " takes " + size.Y + " high");
        }
    }

    /// <summary>
    /// Queues the presses one after another, then steps two frames for each and one more. With
    /// times at 0 it sends nothing and steps a single frame.
    /// </summary>
    void Press(Key key, int times = 1)
    {
        for (int i = 0; i < times; i++) _host.Host.Script.Press(key);
        _host.Step(2 * times + 1);
    }

    [Fact]
    public void The_settings_form_steps_an_enemys_hit_points_and_refuses_what_the_game_would_with_its_reason()
    {
        var editor = Open();
        Choose(editor, "Enemy");
        TapRoad(editor, new Vector3(0f, 0f, 20f));
        int enemy = editor.Document.Selected;
        // With no settings of its own the form shows the template's.
        var hp = editor.Fields.Single(f => f.Path == "hp");
        // The hit points must be the first row, since the presses below change the row the form
        // starts on and never move to another.
        Assert.Equal(0, editor.Fields.ToList().IndexOf(hp));
        float start = float.Parse(hp.Shown, System.Globalization.CultureInfo.InvariantCulture);

        // Three plain steps add 1 each and the Shift step adds 10, which makes the 13 expected
        // below.
        Press(Key.Right, 3);
        Keys(Key.Shift, Key.Right);

        var set = LevelJson.ReadEnemy(editor.Document.Objects[enemy].JsonData).hp;
        Assert.Equal(start + 13f, set);
        Assert.Equal((start + 13f).ToString(System.Globalization.CultureInfo.InvariantCulture), editor.Fields[0].Shown);

        // Down to 0, then one more: the game refuses hit points below 0, and the level keeps 0.
        editor.Document.SetSettings(enemy, "{\"hp\":0,\"resourceIndex\":0}");
        Press(Key.Left);
        Assert.StartsWith("refused: ", editor.Status);
        Assert.Contains("-1 is outside 0 to 1000000", editor.Status);
        Assert.Equal(0f, LevelJson.ReadEnemy(editor.Document.Objects[enemy].JsonData).hp);
    }

    [Fact]
    public void The_settings_form_turns_a_lens_pair_s_kind_and_its_rows_follow_enter()
    {
        var editor = Open();
        Choose(editor, "LensDecision");
        TapRoad(editor, new Vector3(0f, 0f, 24f));
        int pair = editor.Document.Selected;
        var rows = editor.Fields.Select(f => f.Path).ToList();
        Assert.Contains("leftLensData.powerLensDataTypeName", rows);
        Assert.Contains("right", rows);

        // Enter moves down one row and the form starts on row 0, so pressing it as many times as
        // the row's index lands on that row.
        Press(Key.Enter, rows.IndexOf("leftLensData.powerLensDataTypeName"));
        Assert.Equal("leftLensData.powerLensDataTypeName", editor.Fields[editor.Field].Path);
        Press(Key.Right);

        var kinds = LevelJson.ReadLensDecision(editor.Document.Objects[pair].JsonData);
        Assert.Equal("PowerLensRange", kinds.leftLensData.powerLensDataTypeName);
        // Only the left row was changed, yet the right lens has the same kind, so one key press
        // turns the pair together.
        Assert.Equal("PowerLensRange", kinds.rightLensData.powerLensDataTypeName);
        Keys(Key.Control, Key.Z);
        Assert.Equal("PowerLensRate", LevelJson.ReadLensDecision(editor.Document.Objects[pair].JsonData).leftLensData.powerLensDataTypeName);
    }

    [Fact]
    public void An_item_platform_s_place_steps_through_the_places_and_no_further()
    {
        var editor = Open();
        Choose(editor, "ItemPlatform");
        TapRoad(editor, new Vector3(1.5f, 0f, 22f));
        int platform = editor.Document.Selected;
        // The settings of this object are a bare number such as 4 and not a JSON object, so its
        // single field has an empty path.
        Assert.Equal("", Assert.Single(editor.Fields).Path);

        Press(Key.Right, 4);
        Assert.Equal("4", editor.Document.Objects[platform].JsonData);
        // Place 4 is the last one. The step to 5 is refused with a reason and the stored value
        // stays as it was.
        Press(Key.Right);

        Assert.Contains("5 is no equipment place", editor.Status);
        Assert.Equal("4", editor.Document.Objects[platform].JsonData);
    }

    [Fact]
    public void P_plays_the_level_from_the_spot_in_view_in_the_game_and_esc_comes_back_to_the_same_level_and_spot()
    {
        var editor = Open();
        Choose(editor, "Dollar");
        TapRoad(editor, new Vector3(2f, 0f, 33f));
        TapRoad(editor, new Vector3(-2f, 0f, 8f));
        var made = editor.Document.Text();
        editor.ViewZ = 25f;

        // Two rounds, so that anything a test-play leaves behind in the session, the scene or the
        // clock shows up in the second.
        for (int play = 0; play < 2; play++)
        {
            _host.Host.Script.Press(Key.P);
            // Waits until the level has spawned objects and the editor is gone. While there is no
            // level the comparison with null is false, so the wait simply goes on.
            _host.RunUntil(() => TheLevel()?.Transform.Children.Count > 0 && TheEditor() == null, 900);

            // The level from the road piece in view on: the coin at 33 now 13 ahead of the start, the one at 8 left behind.
            var coins = _host.Runtime.Objects.Where(o => !o.IsDestroyed && o.Name == "Dollar" && o.Transform.Parent == TheLevel()!.Transform).ToList();
            // The view at 25 falls on the road piece that starts at 20, and play begins there: 33
            // - 20 = 13. The coin at 8 lies before that piece, so Assert.Single also proves it was
            // left out.
            Approx.Near(new Vector3(2f, 0f, 13f), Assert.Single(coins).Transform.Position, 0.01f);
            _host.Step(30);

            _host.Host.Script.Press(Key.Escape);
            _host.RunUntil(() => TheEditor() != null, 30);
            _host.Step(3);
            Assert.Null(TheLevel());
            Assert.DoesNotContain(_host.Runtime.Objects, o => !o.IsDestroyed && o.GetComponent<GameManager>() != null);
            Assert.Equal(made, TheEditor()!.Document.Text());
            Assert.Equal(25f, TheEditor()!.ViewZ);
            Assert.Equal("Dollar", TheEditor()!.Document.Palette[TheEditor()!.Current]);
            Assert.Equal("back from the test-play", TheEditor()!.Status);
            // The editor must get normal time back, whatever the game did to the time scale while
            // it ran.
            Assert.Equal(1f, _host.Runtime.Time.TimeScale);
        }
        // The game's own line at every level load is the only error.
        Assert.All(_host.Log.Texts(Engine.Diagnostics.LogLevel.Error), e => Assert.Equal("Couldn't get levels from remote config", e));
        // Playing wrote only the trial set; the set's own folder stays unsaved.
        Assert.False(Directory.Exists(SetFolder));
    }

    [Fact]
    public void A_spot_the_game_would_refuse_to_start_from_is_refused_saying_why()
    {
        var editor = Open();
        Choose(editor, "Block40");
        // With the view at 20 the run would start from the piece at 20, which puts this block 1
        // ahead of the runner.
        TapRoad(editor, new Vector3(0f, 0f, 21f));
        editor.ViewZ = 20f;

        _host.Host.Script.Press(Key.P);
        _host.Step(5);

        Assert.StartsWith("cannot play from here: level0.json: object", editor.Status);
        Assert.Contains("it stops the runner", editor.Status);
        // The very same editor is still live, so the refusal came before any scene change.
        Assert.Same(editor, TheEditor());
        Assert.Null(TheLevel());
    }
}
