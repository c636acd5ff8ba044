using Pagoda.Engine.Core;
using Pagoda.Engine.Render;
using Pagoda.Engine.UI.Controls;

/// <summary>
/// Keeps the horizontal field of view of the camera on the same object fixed, whatever the
/// screen's aspect: every frame the vertical field of view is derived from it.
/// </summary>
public class HorizontalFOVLock : Behaviour
{
    /// <summary>Horizontal field of view in degrees.</summary>
    public float fixedHorizontalFOV = 60f;

    [Pagoda.Engine.Core.Transient]
    public Camera? curCamera;

    protected override void Awake() => curCamera = GetComponent<Camera>();

    protected override void Update()
    {
        if (curCamera == null || curCamera.IsDestroyed) return;
        curCamera.FieldOfView = VerticalFieldOfView(fixedHorizontalFOV, curCamera.Aspect);
    }

    /// <summary>The vertical field of view (degrees) that gives <paramref name="horizontalFov"/> at width/height <paramref name="aspect"/>.</summary>
    public static float VerticalFieldOfView(float horizontalFov, float aspect) =>
        2f * MathF.Atan(MathF.Tan(horizontalFov * 0.017453292f * 0.5f) / aspect) * 57.29578f;

    /// <summary>Sets the layer of <paramref name="tr"/>'s object and of everything under it; nothing for null.</summary>
    public void SetLayerRecursive(Transform? tr, int layer)
    {
        if (tr == null) return;
        tr.GameObject.Layer = layer;
        for (int i = 0; i < tr.ChildCount; i++) SetLayerRecursive(tr.GetChild(i), layer);
    }

    /// <summary>
    /// With <paramref name="direction"/> 1, scrolls every scroll view under <paramref name="parent"/>
    /// (inactive ones too) to the top; other directions change nothing.
    /// </summary>
    public void ReSetScrollView(Transform? parent, int direction)
    {
        if (parent == null) return;
        foreach (var scroll in parent.GetComponentsInChildren<ScrollRect>(true))
            if (direction == 1) scroll.VerticalNormalizedPosition = 1f;
    }
}
