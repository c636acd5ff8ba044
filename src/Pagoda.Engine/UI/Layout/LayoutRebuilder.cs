using Pagoda.Engine.Core;

namespace Pagoda.Engine.UI.Layout;

/// <summary>
/// Entry points of the layout pass. Layout runs once per frame in
/// <see cref="FramePhase.Layout"/>, before the canvas rebuild, for every layout root
/// that was marked or whose controllers saw their rect, children or child order change.
/// A root rebuild computes horizontal sizes bottom-up, sets horizontal layout top-down,
/// then does the same vertically. Main thread only.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Queues the layout of <paramref name="rect"/> for this frame's layout pass; the
    /// outermost enclosing layout group is rebuilt, since a child's wish can move its siblings.
    /// </summary>
    public static void MarkLayoutForRebuild(RectTransform rect) => LayoutSystem.Current.Mark(rect);

    /// <summary>Lays out <paramref name="layoutRoot"/> and everything it controls now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot) => LayoutSystem.Rebuild(layoutRoot);
}
