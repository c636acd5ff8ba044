using Pagoda.Engine.Math;

namespace Pagoda.Engine.UI.Events;

/// <summary>
/// Finds what lies under a screen point for the event system. The canvas raycaster is
/// always there; other sources (scene-object picking) can be added with
/// <see cref="EventSystem.AddRaycaster"/>.
/// </summary>
public interface IPointerRaycaster
{
    /// <summary>Raycasters with a higher priority report hits in front of those with a lower one.</summary>
    int Priority { get; }

    /// <summary>
    /// Appends the hits at <paramref name="screenPosition"/> (pixels, bottom-left, y up),
    /// front-most first; with <paramref name="frontMostOnly"/> it may stop after the first.
    /// </summary>
    void Raycast(Vector2 screenPosition, List<RaycastResult> results, bool frontMostOnly);
}
