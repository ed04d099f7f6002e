/*
 * Checks what a built render queue holds for a camera: solid items, transparent items, blob
 * shadows and text labels, with their order, colours and sizes. A test makes a Scene, which starts
 * a host and places one camera, then fills it with objects and calls Build. Build steps the host
 * one frame and gathers into the scene's single queue, whose lists the assertions read. Because
 * that queue is used again by the next Build, values to be compared across builds are taken out
 * first. Changes to objects or settings must come before Build to show in its result.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>What a camera would draw, gathered the way the window's renderer gathers it.</summary>
public class RenderQueueTests
{
    /// <summary>
    /// Owns the host, the camera and the queue for one test. Disposing it disposes the host, which
    /// is why the tests hold it in a using declaration.
    /// </summary>
    sealed class Scene : IDisposable
    {
        public readonly TestHost Host = new();
        public readonly Camera Camera;
        readonly RenderQueue _queue = new();

        public Scene()
        {
            var obj = Host.Runtime.CreateObject("Camera");
            // The position is set before LookAt, since the direction to the target depends on
            // where the camera stands. From here the view runs forward along z and slightly down,
            // so a larger z means farther away for objects near the axis.
            obj.Transform.Position = new Vector3(0, 5, -10);
            obj.Transform.LookAt(new Vector3(0, 0, 5));
            Camera = obj.AddComponent<Camera>();
        }

        public Runtime Runtime => Host.Runtime;

        public MeshRenderer Add(string name, Vector3 position, PrimitiveType type = PrimitiveType.Cube, Vector3? scale = null, Material? material = null)
        {
            var obj = Runtime.CreateObject(name);
            obj.Transform.Position = position;
            obj.Transform.LocalScale = scale ?? Vector3.One;
            // The mesh and material are set in the callback given to AddComponent. With no
            // material passed, the renderer gets a white solid one named after the object, so it
            // lands in the opaque list.
            return obj.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = Mesh.Of(type);
                r.Material = material ?? new Material(name, Color.White);
            });
        }

        /// <summary>
        /// The slab is 1 thick around y = -0.5, so its top is at y = 0, where the shadow tests
        /// expect their blobs. It covers x from -5 to 5 and z from -10 to 30; anything beyond that
        /// has no ground below it.
        /// </summary>
        public MeshRenderer Ground() => Add("Ground", new Vector3(0, -0.5f, 10), scale: new Vector3(10, 1, 40));

        public RenderQueue Build(bool shadows = true)
        {
            // The frame has to run before gathering: a destroyed object goes only at the end of a
            // frame, so without the step it could still be in the queue.
            Host.Step();
            // Both switches must be on for shadows: the argument of this call and the graphics
            // setting. Either one alone can turn them off, and a test below tries them separately.
            _queue.Build(Runtime.Graphics, Camera, shadows && Runtime.Graphics.Settings.Shadows);
            return _queue;
        }

        /// <summary>
        /// Reduces draw items to object names in list order, so one comparison checks both what is
        /// drawn and in which order.
        /// </summary>
        public static List<string> Names(List<DrawItem> items) => items.ConvertAll(i => i.Renderer.Name);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Solids_go_near_to_far_and_a_backdrop_after_all_of_them_however_near()
    {
        using var s = new Scene();
        s.Add("Far", new Vector3(0, 0, 30));
        // The ground's centre is the nearest of the three, about 11.4 units from the camera
        // against 13 for Near and 40 for Far. Sorting by distance alone would put it first; only
        // the Backdrop flag sends it to the end.
        s.Add("Ground", new Vector3(0, -0.5f, 0), scale: new Vector3(40, 1, 40), material: new Material("Ground", Color.White) { Backdrop = true });
        s.Add("Near", new Vector3(0, 0, 2));

        Assert.Equal(["Near", "Far", "Ground"], Scene.Names(s.Build().Opaque));
    }

    [Fact]
    public void Only_layers_in_the_culling_mask_are_drawn()
    {
        using var s = new Scene();
        int hidden = s.Runtime.Layers.Define("Hidden");
        s.Add("Seen", new Vector3(-1, 0, 5));
        s.Add("Unseen", new Vector3(1, 0, 5)).GameObject.Layer = hidden;
        // The mask holds one bit per layer. Clearing the bit at the index Define returned hides
        // that layer and leaves the others visible.
        s.Camera.CullingMask = LayerTable.Everything & ~(1 << hidden);

        Assert.Equal(["Seen"], Scene.Names(s.Build().Opaque));
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_renderers_are_not_drawn()
    {
        using var s = new Scene();
        var a = s.Add("A", new Vector3(-2, 0, 5));
        var b = s.Add("B", new Vector3(0, 0, 5));
        var c = s.Add("C", new Vector3(2, 0, 5));
        // Three ways to drop out of the picture: the component is disabled, its object is
        // inactive, or its object is destroyed. The first two can be undone, so A and B come back
        // below while C stays gone.
        a.Enabled = false;
        b.GameObject.SetActive(false);
        s.Runtime.Destroy(c.GameObject);
        Assert.Empty(s.Build().Opaque);

        a.Enabled = true;
        b.GameObject.SetActive(true);
        // A and B lie at the same depth along the view, so the names are sorted first and the draw
        // order between them does not matter here.
        Assert.Equal(["A", "B"], Scene.Names(s.Build().Opaque).Order().ToList());
    }

    [Fact]
    public void Objects_behind_the_camera_or_past_the_far_plane_are_skipped()
    {
        using var s = new Scene();
        s.Camera.FarClipPlane = 100;
        // One object is in view and the other three each miss it in a different way: 20 units
        // behind the camera, more than 200 units away against a far plane of 100, and 80 units to
        // the side at only 15 units ahead.
        s.Add("Ahead", new Vector3(0, 0, 5));
        s.Add("Behind", new Vector3(0, 5, -30));
        s.Add("Far", new Vector3(0, 0, 200));
        s.Add("Off to the side", new Vector3(80, 0, 5));
        Assert.Equal(["Ahead"], Scene.Names(s.Build().Opaque));
    }

    [Fact]
    public void Transparent_materials_draw_after_solid_ones_back_to_front()
    {
        using var s = new Scene();
        // The panes are added near, far, middle, so neither the order of creation nor its reverse
        // gives the expected far, middle, near. The solid cube stands between them in depth, yet
        // goes to its own list.
        s.Add("Near glass", new Vector3(0, 0, 2), material: new Material("Glass", Color.White.WithAlpha(0.5f), transparent: true));
        s.Add("Far glass", new Vector3(0, 0, 20), material: new Material("Glass", Color.White.WithAlpha(0.5f), transparent: true));
        s.Add("Mid glass", new Vector3(1, 0, 10), material: new Material("Glass", Color.White.WithAlpha(0.5f), transparent: true));
        s.Add("Solid", new Vector3(0, 0, 8));

        var q = s.Build();
        Assert.Equal(["Solid"], Scene.Names(q.Opaque));
        Assert.Equal(["Far glass", "Mid glass", "Near glass"], Scene.Names(q.Transparent));
    }

    [Fact]
    public void Each_material_slot_is_drawn_with_its_own_colour()
    {
        using var s = new Scene();
        var r = s.Add("Two slots", new Vector3(0, 0, 5));
        r.Materials = [new Material("Body", Color.Gray), new Material("Glow", Color.White.WithAlpha(0.3f), transparent: true)];
        // The colour is set for slot 0 only. It replaces the gray of Body, while slot 1 keeps the
        // colour of its own material.
        r.SetColor("_BaseColor", Color.Red, 0);

        var q = s.Build();
        var body = Assert.Single(q.Opaque);
        var glow = Assert.Single(q.Transparent);
        Assert.Equal(Color.Red, body.Color);
        Assert.Equal(Color.White.WithAlpha(0.3f), glow.Color);
        // A primitive has one sub-mesh; the extra slot draws it again.
        Assert.Equal(0, glow.SubMesh);
    }

    [Fact]
    public void An_object_standing_on_the_ground_gets_a_shadow_on_the_ground_top()
    {
        using var s = new Scene();
        // The ground receives shadows but must not cast one, or Assert.Single would count its blob
        // as well.
        s.Ground().CastShadows = false;
        s.Add("Block", new Vector3(1, 0.5f, 5));

        var shadow = Assert.Single(s.Build().Shadows);
        // The ground top is -0.5 + 0.5 = 0, and the block of side 1 centred at y = 0.5 rests on
        // it, so the blob lies right under the block at x = 1, z = 5. Its radius must reach at
        // least half the block's width.
        Assert.Equal(0f, shadow.Center.Y, 3);
        Assert.Equal(1f, shadow.Center.X, 2);
        Assert.Equal(5f, shadow.Center.Z, 2);
        Assert.True(shadow.RadiusX >= 0.5f && shadow.Alpha > 0.3f, $"{shadow.RadiusX} {shadow.Alpha}");
    }

    [Fact]
    public void A_higher_object_casts_a_fainter_shadow_shifted_with_the_light()
    {
        using var s = new Scene();
        s.Ground().CastShadows = false;
        // The light falls at 45° towards positive x, so a shadow moves one unit along x for each
        // unit between the underside of its object and the ground.
        s.Runtime.Graphics.Lighting.Direction = Vector3.Normalize(new Vector3(1, -1, 0));
        s.Add("Low", new Vector3(-2, 0.5f, 5));
        s.Add("High", new Vector3(2, 3.5f, 5));

        var q = s.Build();
        Assert.Equal(2, q.Shadows.Count);
        // The blobs are told apart by x and not by list order: Low stays at -2 because its
        // underside touches the ground, and High lands at 2 + 3 = 5.
        var low = q.Shadows.MinBy(b => b.Center.X);
        var high = q.Shadows.MaxBy(b => b.Center.X);
        Assert.True(high.Alpha < low.Alpha);
        // Three units up under a 45° light: three units along x.
        Assert.Equal(5f, high.Center.X, 2);
        Assert.Equal(-2f, low.Center.X, 2);
    }

    [Fact]
    public void Shadows_go_when_switched_off_or_when_nothing_is_below()
    {
        using var s = new Scene();
        s.Ground().CastShadows = false;
        var block = s.Add("Block", new Vector3(0, 0.5f, 5));
        // This one stands at z = 60, past the ground's edge at z = 30. The next one does have
        // ground below, but floats about 20 units over it, too far for a shadow. Only Block is
        // left to cast.
        s.Add("Over the void", new Vector3(0, 0.5f, 60));
        s.Add("Too high", new Vector3(3, 20f, 5));
        Assert.Single(s.Build().Shadows);

        s.Runtime.Graphics.Settings.Shadows = false;
        Assert.Empty(s.Build().Shadows);

        s.Runtime.Graphics.Settings.Shadows = true;
        block.CastShadows = false;
        Assert.Empty(s.Build().Shadows);

        block.CastShadows = true;
        // The setting and the block's own flag are both on again, so the empty list comes from the
        // argument alone.
        Assert.Empty(s.Build(shadows: false).Shadows);
    }

    [Fact]
    public void A_figure_gets_one_shadow_under_its_feet_not_one_per_limb()
    {
        using var s = new Scene();
        s.Ground().CastShadows = false;
        var figure = s.Runtime.CreateObject("Figure");
        figure.Transform.Position = new Vector3(1, 0, 5);
        foreach (var (name, y) in new[] { ("Leg", 0.4f), ("Body", 1.1f), ("Head", 1.7f) })
        {
            var limb = s.Add(name, new Vector3(1, y, 5), scale: new Vector3(0.3f));
            // The limbs are kept from casting so that the only shadow can come from the BlobShadow
            // on the figure itself.
            limb.CastShadows = false;
            limb.Transform.SetParent(figure.Transform);
        }
        var blob = figure.AddComponent<BlobShadow>(b => b.Radius = 0.4f);

        var shadow = Assert.Single(s.Build().Shadows);
        Assert.Equal(new Vector3(1, 0, 5), shadow.Center);
        Assert.True(shadow.RadiusX >= 0.4f && shadow.RadiusX < 0.6f, $"{shadow.RadiusX}");
        // The strength is taken out as a number before the figure moves, because the next Build
        // fills the same queue again.
        float standing = shadow.Alpha;

        // A jump lifts the figure off its shadow, which fades.
        figure.Transform.Position = new Vector3(1, 2, 5);
        Assert.True(Assert.Single(s.Build().Shadows).Alpha < standing);

        blob.Enabled = false;
        Assert.Empty(s.Build().Shadows);
        blob.Enabled = true;
        s.Runtime.Graphics.Settings.Shadows = false;
        Assert.Empty(s.Build().Shadows);
    }

    [Fact]
    public void A_tall_box_darkens_more_of_the_ground_round_its_base_than_a_low_one()
    {
        using var s = new Scene();
        s.Ground().CastShadows = false;
        // Both boxes have a footprint of 1 by 1 and stand on y = 0, with centres at half their
        // heights of 0.5 and 3. Height is the only difference, so it alone must account for the
        // wider blob, while the strength stays equal.
        s.Add("Low", new Vector3(-2, 0.25f, 5), scale: new Vector3(1, 0.5f, 1));
        s.Add("Tall", new Vector3(2, 1.5f, 5), scale: new Vector3(1, 3f, 1));

        var q = s.Build();
        var low = q.Shadows.MinBy(b => b.Center.X);
        var tall = q.Shadows.MaxBy(b => b.Center.X);
        Assert.Equal(-2f, low.Center.X, 3);
        Assert.Equal(2f, tall.Center.X, 3);
        Assert.True(tall.RadiusX > low.RadiusX + 0.2f && tall.RadiusZ > low.RadiusZ + 0.2f, $"{low.RadiusX} {tall.RadiusX}");
        Assert.Equal(low.Alpha, tall.Alpha, 3);
    }

    [Fact]
    public void High_quality_spreads_shadows_wider_and_lighter_than_medium()
    {
        using var s = new Scene();
        s.Ground().CastShadows = false;
        s.Add("Block", new Vector3(0, 1, 5), scale: new Vector3(1, 2, 1));
        var levels = s.Runtime.Graphics.Quality;
        // Selects a quality level by its name and returns the one shadow built under it. It
        // demands exactly one, so it does not serve for Low, which is selected by hand below and
        // draws none.
        ShadowBlob At(string level)
        {
            levels.Select(levels.Levels.ToList().FindIndex(l => l.Name == level));
            return Assert.Single(s.Build().Shadows);
        }
        var medium = At("Medium");
        var high = At("High");
        // High must be over a tenth wider and also fainter, while the centre stays where it was:
        // quality changes the look of a shadow, not its place.
        Assert.True(high.RadiusX > medium.RadiusX * 1.1f && high.Alpha < medium.Alpha, $"{medium.RadiusX} {medium.Alpha}; {high.RadiusX} {high.Alpha}");
        Assert.Equal(medium.Center, high.Center);
        levels.Select(levels.Levels.ToList().FindIndex(l => l.Name == "Low"));
        Assert.Empty(s.Build().Shadows);
    }

    [Fact]
    public void Labels_with_text_are_gathered_far_to_near_and_empty_ones_skipped()
    {
        using var s = new Scene();
        TextLabel Label(string text, Vector3 at)
        {
            var l = s.Runtime.CreateObject(text).AddComponent<TextLabel>(l => l.Text = text);
            l.Transform.Position = at;
            return l;
        }
        // The near label is made first, so the expected far-to-near order is not the order of
        // creation. The empty label lies between them in depth and would show up in the middle if
        // it were gathered.
        var near = Label("near", new Vector3(0, 1, 2));
        var far = Label("far", new Vector3(0, 1, 15));
        Label("", new Vector3(1, 1, 5));

        var labels = s.Build().Labels;
        Assert.Equal([far, near], labels.ConvertAll(l => l.Label));

        // Emptying the text of a label that was gathered a moment ago removes it at the next
        // build; the component itself stays enabled.
        near.Text = "";
        Assert.Same(far, Assert.Single(s.Build().Labels).Label);
    }

    /// <summary>
    /// Rows give the parent's scale, whether it is active, and the x and y scale the label should
    /// be drawn at, or null for no label. For example (0.5, 2, 1) gives (0.5, 2), and a zero in y
    /// alone is enough to hide the text.
    /// </summary>
    public static TheoryData<Vector3, bool, Vector2?> LabelParents => new()
    {
        { Vector3.One, true, Vector2.One },
        { new Vector3(0.5f, 2f, 1f), true, new Vector2(0.5f, 2f) },
        { Vector3.Zero, true, null },       // a marker hidden by scale 0
        { new Vector3(1f, 0f, 1f), true, null },
        { Vector3.One, false, null },       // an inactive parent
    };

    [Theory]
    [MemberData(nameof(LabelParents))]
    public void Labels_follow_their_objects_scale_and_active_state_like_meshes(Vector3 parentScale, bool parentActive, Vector2? drawnScale)
    {
        using var s = new Scene();
        var parent = s.Runtime.CreateObject("Marker");
        parent.Transform.Position = new Vector3(0, 1, 5);
        parent.Transform.LocalScale = parentScale;
        var child = parent.AddChild("Best");
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var label = child.AddComponent<TextLabel>(l => l.Text = "BEST");
        // The cube hangs on the same parent as the label, so one build shows how meshes and labels
        // react to the same scale and active state.
        var cube = parent.AddChild("Flag").AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Mesh.Cube;
            r.Material = new Material("Flag", Color.White);
        });
        parent.SetActive(parentActive);

        var q = s.Build();
        // A null expectation fails this pattern and leads to the branch that wants no label. The
        // child keeps its own scale of one, so the drawn scale is that of the parent.
        if (drawnScale is { } expected)
        {
            var item = Assert.Single(q.Labels);
            Assert.Same(label, item.Label);
            Assert.Equal(expected, item.Scale);
        }
        else
        {
            Assert.Empty(q.Labels);
        }
        // An inactive mesh is not drawn; one scaled to nothing is, but as nothing.
        Assert.Equal(parentActive, q.Opaque.Exists(i => i.Renderer == cube));
    }
}
