using Engine.Cameras;

namespace Engine.Rendering;

/// <summary>Draws a runtime's scene and UI; supplied by a host with a window.</summary>
internal interface IRenderBackend
{
    void Render(Runtime runtime);
}

/// <summary>What is drawn and how: cameras, renderers, labels, the light and the render settings.</summary>
public sealed class GraphicsState
{
    readonly Runtime _runtime;
    readonly List<Camera> _cameras = new();
    readonly List<MeshRenderer> _renderers = new();
    readonly List<TextLabel> _labels = new();
    readonly List<ParticleSystem> _particleSystems = new();
    readonly List<BlobShadow> _blobShadows = new();

    internal GraphicsState(Runtime runtime)
    {
        _runtime = runtime;
        Quality = new QualityLevels(Settings);
        VirtualCameras = new VirtualCameras(runtime);
    }

    public RenderSettings Settings { get; } = new();
    public QualityLevels Quality { get; }
    public Lighting Lighting { get; } = new();
    public VirtualCameras VirtualCameras { get; }

    /// <summary>
    /// Whether a window draws this runtime. Headless runs draw nothing, so what exists only to be
    /// seen (scenery, sky dressing) need not be made there.
    /// </summary>
    public bool Draws => _runtime.Renderer != null;

    /// <summary>
    /// How fast what is only seen runs (particles, the cameras' moves and blends), 1 being game
    /// time. Game time itself is untouched, so a slowed moment decides nothing differently.
    /// </summary>
    public float EffectsSpeed { get; set; } = 1f;

    /// <summary>What renderers without materials are drawn with.</summary>
    public Material DefaultMaterial { get; } = new("Default", new Color(0.8f, 0.8f, 0.8f));

    /// <summary>
    /// The enabled camera tagged <see cref="Camera.MainCameraTag"/>, else the first enabled camera
    /// that draws to the window; null when there is none.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            for (int i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c.GameObject.CompareTag(Camera.MainCameraTag)) return c;
                if (first == null && c.TargetTexture == null) first = c;
            }
            return first;
        }
    }

    /// <summary>
    /// Raised from each camera's creation call, after the fields its maker set: settings that every
    /// camera must share (a quality choice) are applied here. A handler may change the camera's
    /// settings; it must not destroy the camera.
    /// </summary>
    public event Action<Camera>? CameraCreated;

    internal void OnCameraCreated(Camera camera) => CameraCreated?.Invoke(camera);

    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;
    internal List<MeshRenderer> Renderers => _renderers;
    internal List<TextLabel> Labels => _labels;
    internal List<ParticleSystem> ParticleSystems => _particleSystems;
    internal List<BlobShadow> BlobShadows => _blobShadows;

    internal void Register(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Unregister(Camera c) => _cameras.Remove(c);
    // Room for every renderer made, kept as they are made and destroyed.
    int _madeRenderers;
    internal void RendererMade(Mesh? mesh)
    {
        _renderers.EnsureCapacity(++_madeRenderers);
        if (mesh != null && _knownMeshes.Add(mesh)) NewMeshes.Add(mesh);
    }
    // Every mesh a renderer has been made with, and those the window has not uploaded yet.
    readonly HashSet<Mesh> _knownMeshes = new();
    internal List<Mesh> NewMeshes { get; } = new();
    internal void RendererGone() => _madeRenderers--;
    // The same for labels: pooled pop-ups shown mid-play must not grow the list.
    int _madeLabels;
    internal void LabelMade() => _labels.EnsureCapacity(++_madeLabels);
    internal void LabelGone() => _madeLabels--;

    // The same for figures' shadows: a clone shown mid-run must not grow the list.
    int _madeBlobShadows;
    internal void BlobShadowMade() => _blobShadows.EnsureCapacity(++_madeBlobShadows);
    internal void BlobShadowGone() => _madeBlobShadows--;

    internal void Register(BlobShadow b) => Slots.Add(_blobShadows, b, s_shadowSlot);
    internal void Unregister(BlobShadow b) => Slots.Remove(_blobShadows, b, s_shadowSlot);
    static readonly SlotOf<BlobShadow> s_shadowSlot = static b => ref b.GraphicsSlot;

    // Room for every particle of the systems made, for the same reason.
    internal int MadeParticles { get; private set; }
    internal void ParticlesMade(int count) => MadeParticles += count;

    // A renderer knows its slot, so that the thousands of pooled pieces switched on and off in a
    // busy fight cost one step each, not a search of the list; the draw sorts them by depth anyway.
    internal void Register(MeshRenderer r) => Slots.Add(_renderers, r, s_rendererSlot);
    internal void Unregister(MeshRenderer r) => Slots.Remove(_renderers, r, s_rendererSlot);
    static readonly SlotOf<MeshRenderer> s_rendererSlot = static r => ref r.GraphicsSlot;
    internal void Register(TextLabel l) { if (!_labels.Contains(l)) _labels.Add(l); }
    internal void Unregister(TextLabel l) => _labels.Remove(l);
    internal void Register(ParticleSystem p) { if (!_particleSystems.Contains(p)) _particleSystems.Add(p); }
    internal void Unregister(ParticleSystem p) => _particleSystems.Remove(p);

    /// <summary>Runs after all late updates: virtual cameras position the main camera here.</summary>
    internal void AfterLateUpdate()
    {
        VirtualCameras.Update();
        VirtualCameras.RaisePlaced();
    }
}
