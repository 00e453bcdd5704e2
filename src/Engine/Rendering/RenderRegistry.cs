namespace MergeLine.Engine;

/// <summary>
/// What there is to draw: the cameras, lights, renderers, labels and canvases that are enabled on
/// active objects, in the order they were enabled. Components join on enable and leave on
/// disable, so the backend only reads these lists. Particle systems live in <see cref="EngineRuntime.Particles"/>.
/// </summary>
public sealed class RenderRegistry
{
    public const string MainCameraTag = "MainCamera";

    private readonly EngineRuntime _rt;
    private readonly RenderList<Canvas> _drawOrder = new(4);

    internal RenderRegistry(EngineRuntime rt) => _rt = rt;

    public RenderList<Camera> Cameras { get; } = new(4);
    public RenderList<Light> Lights { get; } = new(4);
    public RenderList<MeshRenderer> MeshRenderers { get; } = new(256);
    public RenderList<ModelRenderer> ModelRenderers { get; } = new(128);
    public RenderList<SpriteRenderer> SpriteRenderers { get; } = new(64);
    public RenderList<WorldLabel> WorldLabels { get; } = new(32);

    /// <summary>Canvases in the order they were enabled; <see cref="CanvasesInDrawOrder"/> gives the drawing order.</summary>
    public RenderList<Canvas> Canvases { get; } = new(4);

    /// <summary>The first enabled camera on an active object tagged "MainCamera", or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            var cameras = Cameras;
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (c.IsActiveAndEnabled && c.GameObject.CompareTag(MainCameraTag)) return c;
            }
            return null;
        }
    }

    /// <summary>Step 6 of the frame, after the animators: every model takes its clip, its stop and its flash.</summary>
    internal void AdvanceModels(float dt)
    {
        var models = ModelRenderers;
        for (int i = 0; i < models.Count; i++) models[i].Advance(dt);
    }

    /// <summary>
    /// Canvases from the bottom to the top: lower <see cref="Canvas.SortOrder"/> first, ties in the
    /// order they were enabled. The list is reused; read it before the next call.
    /// </summary>
    public RenderList<Canvas> CanvasesInDrawOrder()
    {
        SortCanvases(_drawOrder);
        return _drawOrder;
    }

    internal void SortCanvases(RenderList<Canvas> into)
    {
        into.Clear();
        var all = Canvases;
        // Insertion sort: a handful of canvases, stable for ties, and no allocation.
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            int j = into.Count;
            while (j > 0 && into[j - 1].SortOrder > c.SortOrder) j--;
            into.Insert(j, c);
        }
    }
}
