using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;
using Kestrune;

namespace Content.Editor;

/// <summary>
/// Turns the pointer and keys into edits of the open level, keeps the camera over the part of the
/// road in view, and shows the level as the game would build it, frozen.
/// </summary>
public sealed class LevelEditor : Component
{
    /// <summary>Road units a second the view scrolls while Up or Down is held.</summary>
    public const float ScrollSpeed = 30f;
    /// <summary>Road units a notch of the mouse wheel scrolls, away from the player going ahead.</summary>
    public const float WheelStep = 4f;
    /// <summary>How near (on the road, in units) a click must be to an object to pick it rather than place.</summary>
    public const float PickRadius = 1.2f;
    // A piece of road runs 20 ahead of its origin and 4 to each side, kerbs aside.
    const float RoadPieceLength = 20f, RoadHalfWidth = 4f;
    /// <summary>Where a copy lands from its original: the next grid row ahead.</summary>
    public static readonly Vector3 DuplicateOffset = new(0f, 0f, 2f);
    // Above and behind, and a little to the left so the road stands clear of the palette.
    static readonly Vector3 ViewOffset = new(-1.5f, 17f, -7f);
    static readonly Vector3 AimAhead = new(-1.5f, 0f, 11f);
    static readonly Color Chosen = new(0.98f, 0.62f, 0.16f);

    public EditorSession session = null!;
    public IReadOnlyDictionary<string, ObjectTemplate> templates = null!;
    public Camera view = null!;
    public UIText statusLabel = null!;
    public UIText settings = null!;
    public SceneObject? settingsBand;
    public readonly List<UIImage> paletteButtons = new();

    readonly List<SceneObject> _shown = new();
    List<SettingsField> _fields = new();
    int _field;
    readonly List<Component> _parts = new();
    SceneObject? _marker;
    int _dragging = -1;
    Vector3 _dragFrom;
    bool _moved;

    /// <summary>The road distance the view is centred on.</summary>
    public float ViewZ
    {
        get => session.ViewZ;
        set => session.ViewZ = value;
    }
    /// <summary>The palette entry a click on the road places.</summary>
    public int Current { get; private set; }
    public LevelDocument Document => session.Document;
    public string Status => statusLabel.Text;
    /// <summary>The scene copies standing for the level's objects, in file order.</summary>
    public IReadOnlyList<SceneObject> Shown => _shown;
    /// <summary>The selected object's settings as the form shows them, and the row the arrows change.</summary>
    public IReadOnlyList<SettingsField> Fields => _fields;
    public int Field => _field;

    protected override void Start()
    {
        _marker = Look.Shape(Runtime, "Selection", PrimitiveType.Cube, Vector3.Zero, new Vector3(1.6f, 0.05f, 1.6f), Chosen, shadows: false);
        Rebuild();
        Choose(session.PaletteChoice);
        if (session.BackFromPlay) statusLabel.Text = "back from the test-play";
        session.BackFromPlay = false;
        PlaceView();
    }

    protected override void Update()
    {
        bool control = Input.KeyHeld(Key.Control), shift = Input.KeyHeld(Key.Shift);
        if (Input.KeyHeld(Key.Up)) ViewZ += ScrollSpeed * Time.UnscaledDeltaTime;
        if (Input.KeyHeld(Key.Down)) ViewZ = MathF.Max(0f, ViewZ - ScrollSpeed * Time.UnscaledDeltaTime);
        if (Input.Wheel != 0f) ViewZ = MathF.Max(0f, ViewZ + WheelStep * Input.Wheel);
        PlaceView();

        if (control && Input.KeyPressed(Key.Z)) Report(Document.Undo() ? "undone" : "nothing to undo");
        else if (control && Input.KeyPressed(Key.Y)) Report(Document.Redo() ? "redone" : "nothing to redo");
        else if (control && Input.KeyPressed(Key.S)) Report(session.Save() ?? "saved " + Path.Combine(session.Folder, session.FileName));
        else if (control && Input.KeyPressed(Key.D) && Document.Selected >= 0)
            Report("copied " + Document.Objects[Document.Duplicate(Document.Selected, DuplicateOffset)].objectName);
        else if (!control && Input.KeyPressed(Key.R) && Document.Selected >= 0)
        {
            Document.Rotate(Document.Selected, shift ? -1 : 1);
            Report("turned to " + SettingsForm.Number(Document.Objects[Document.Selected].rotY) + "°");
        }
        else if (Input.KeyPressed(Key.Delete) && Document.Selected >= 0)
        {
            var name = Document.Objects[Document.Selected].objectName;
            Document.Delete(Document.Selected);
            Report("deleted " + name);
        }
        else if (Input.KeyPressed(Key.Enter) && _fields.Count > 0) NextField(shift ? -1 : 1);
        else if (Input.KeyPressed(Key.Left)) StepField(shift ? -10 : -1);
        else if (Input.KeyPressed(Key.Right)) StepField(shift ? 10 : 1);
        else if (Input.KeyPressed(Key.P) || Input.KeyPressed(Key.F5))
        {
            if (TestPlay.Start(Runtime, session) is { } refused) statusLabel.Text = refused;
            else
            {
                statusLabel.Text = "playing from z " + SettingsForm.Number(ViewZ) + "; Esc comes back";
                Enabled = false;
            }
        }
        else if (Input.KeyPressed(Key.Escape))
        {
            if (session.MayQuit()) Runtime.Quit();
        }
        else if (!control && Input.KeyPressed(Key.Q)) Choose((Current + Document.Palette.Count - 1) % Document.Palette.Count);
        else if (!control && Input.KeyPressed(Key.E)) Choose((Current + 1) % Document.Palette.Count);

        Point();
        if (session.TakeWarning() is { } warning) statusLabel.Text = warning;
    }

    /// <summary>Chooses the palette entry a click on the road places.</summary>
    public void Choose(int index)
    {
        Current = session.PaletteChoice = Math.Clamp(index, 0, Document.Palette.Count - 1);
        for (int i = 0; i < paletteButtons.Count; i++) paletteButtons[i].Color = i == Current ? Chosen : Look.Accent;
        statusLabel.Text = "placing " + Document.Palette[Current];
    }

    /// <summary>Moves the form's marker to another row of the selected object's settings.</summary>
    public void NextField(int by)
    {
        if (_fields.Count == 0) return;
        _field = ((_field + by) % _fields.Count + _fields.Count) % _fields.Count;
        ShowSelection();
    }

    /// <summary>Steps the marked row; the document takes it only if the game would, else the status says why.</summary>
    public void StepField(int steps)
    {
        int selected = Document.Selected;
        if (selected < 0 || _field >= _fields.Count) return;
        var field = _fields[_field];
        var json = SettingsForm.Stepped(CurrentSettings(selected), field.Path, steps);
        if (json == null)
        {
            statusLabel.Text = (field.Path.Length == 0 ? "the value" : field.Path) + " does not step";
            return;
        }
        var refused = Document.SetSettings(selected, json);
        if (refused != null)
        {
            statusLabel.Text = "refused: " + refused;
            return;
        }
        Report("set " + SettingsForm.Row(SettingsForm.FieldsOf(json)[_field]));
    }

    /// <summary>The point on the road under a screen position, or null when the ray misses the ground.</summary>
    public Vector3? RoadPointAt(Vector2 screen)
    {
        var ray = view.ScreenPointToRay(screen);
        if (ray.Direction.Y > -1e-4f) return null;
        float t = -ray.Origin.Y / ray.Direction.Y;
        return ray.GetPoint(t) with { Y = 0f };
    }

    /// <summary>Where on screen a road point is, in pixels from the bottom left.</summary>
    public Vector2 ScreenPointOf(Vector3 world)
    {
        var p = view.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    void Point()
    {
        if (Input.PointerPressed && !Runtime.Ui.PointerOverUi && RoadPointAt(Input.PointerPosition) is { } at)
        {
            // A plain click on bare road places; with Shift it picks the piece of road there instead.
            int hit = Nearest(at);
            bool pickRoad = hit < 0 && Input.KeyHeld(Key.Shift);
            if (pickRoad) hit = RoadUnder(at);
            if (pickRoad && hit < 0) statusLabel.Text = "no road there";
            else if (hit >= 0)
            {
                Document.Select(hit);
                _field = 0;
                _dragging = hit;
                _dragFrom = at;
                _moved = false;
                Report("selected " + Document.Objects[hit].objectName);
            }
            else
            {
                Document.Place(Document.Palette[Current], at);
                _field = 0;
                Report("placed " + Document.Palette[Current]);
            }
        }
        else if (_dragging >= 0 && Input.PointerHeld && RoadPointAt(Input.PointerPosition) is { } to)
        {
            // The copy follows the pointer; the document takes one move, when the pointer lets go.
            var start = Document.Objects[_dragging].Position;
            var target = start + (to - _dragFrom);
            if (_dragging < _shown.Count) _shown[_dragging].Transform.Position = target;
            _moved |= Vector3.DistanceSquared(to, _dragFrom) >= LevelDocument.GridStep * LevelDocument.GridStep / 4f;
        }
        else if (_dragging >= 0 && Input.PointerReleased)
        {
            int index = _dragging;
            _dragging = -1;
            if (_moved && RoadPointAt(Input.PointerPosition) is { } end)
            {
                Document.Move(index, Document.Objects[index].Position + (end - _dragFrom));
                Report("moved " + Document.Objects[index].objectName);
            }
        }
    }

    // The nearest object on the road within reach of a click, roads themselves last: they lie under everything.
    int Nearest(Vector3 at)
    {
        int best = -1;
        float bestDistance = PickRadius * PickRadius;
        for (int i = 0; i < Document.Objects.Count; i++)
        {
            var o = Document.Objects[i];
            if (o.objectName == "Road") continue;
            float d = Vector2.DistanceSquared(new Vector2(o.posX, o.posZ), new Vector2(at.X, at.Z));
            if (d <= bestDistance)
            {
                best = i;
                bestDistance = d;
            }
        }
        return best;
    }

    // The piece of road whose surface is under a road point, the last in the file where pieces overlap.
    int RoadUnder(Vector3 at)
    {
        for (int i = Document.Objects.Count - 1; i >= 0; i--)
        {
            var o = Document.Objects[i];
            if (o.objectName != "Road") continue;
            var local = Vector3.Transform(at - o.Position, Quaternion.Inverse(o.Rotation));
            var scale = o.Scale;
            if (scale.X <= 0f || scale.Z <= 0f) continue;
            if (MathF.Abs(local.X / scale.X) <= RoadHalfWidth && local.Z / scale.Z is >= 0f and <= RoadPieceLength) return i;
        }
        return -1;
    }

    void Report(string line)
    {
        session.Rearm();
        statusLabel.Text = line;
        Rebuild();
    }

    void PlaceView()
    {
        var eye = new Vector3(0f, 0f, ViewZ) + ViewOffset;
        view.Transform.SetPositionAndRotation(eye, MathEx.LookRotation(new Vector3(0f, 0f, ViewZ) + AimAhead - eye, Vector3.UnitY));
    }

    /// <summary>Makes the level's objects again from their templates, settings loaded, and stops all that moves them.</summary>
    void Rebuild()
    {
        foreach (var o in _shown) Runtime.DestroyImmediate(o);
        _shown.Clear();
        foreach (var data in Document.Objects)
        {
            var copy = Runtime.Instantiate(templates[GameObjectData.TemplateKey(data.objectName)], data.Position, data.Rotation);
            copy.Transform.LocalScale = data.Scale;
            try
            {
                copy.GetComponent<IObjectDataLoadable>()?.LoadData(data.JsonData ?? "");
            }
            catch (Exception e) when (e is LevelDataException or System.Text.Json.JsonException or FormatException
                                          or InvalidOperationException or ArgumentException or NotSupportedException)
            {
                // A file opened to be mended may hold settings the game cannot read: its copy shows the template's own.
            }
            copy.GetComponentsInChildren(_parts, includeInactive: true);
            // What the player sees stays; what acts (bodies, triggers, behaviours) does not run in the editor.
            foreach (var part in _parts)
                if (part is not (MeshRenderer or TextLabel)) part.Enabled = false;
            _shown.Add(copy);
        }
        ShowSelection();
    }

    // The settings as the file holds them, or, when it holds none, as the template makes them.
    string CurrentSettings(int index)
    {
        var own = Document.Objects[index].JsonData ?? "";
        if (own.Length > 0 || index >= _shown.Count) return own;
        return _shown[index].GetComponent<IObjectDataLoadable>()?.GetSaveData() ?? "";
    }

    void ShowSelection()
    {
        int selected = Document.Selected;
        _marker!.SetActive(selected >= 0);
        settingsBand?.SetActive(selected >= 0);
        if (selected < 0)
        {
            _fields.Clear();
            settings.Text = "";
            return;
        }
        var o = Document.Objects[selected];
        _marker.Transform.Position = o.Position with { Y = 0.03f };
        _fields = SettingsForm.FieldsOf(CurrentSettings(selected));
        if (_field >= _fields.Count) _field = 0;
        var form = new System.Text.StringBuilder();
        form.Append(o.objectName).Append("  x ").Append(SettingsForm.Number(o.posX)).Append(", z ").Append(SettingsForm.Number(o.posZ))
            .Append(", ").Append(SettingsForm.Number(o.rotY)).Append('°');
        if (_fields.Count == 0) form.Append("\nno settings");
        for (int i = 0; i < _fields.Count; i++) form.Append(i == _field ? "\n> " : "\n   ").Append(SettingsForm.Row(_fields[i]));
        if (_fields.Count > 0) form.Append("\nEnter: next row, Left/Right: - / +, Shift: 10");
        settings.Text = form.ToString();
    }
}
