namespace Pagoda.Engine.Render;

/// <summary>
/// The run's sorting layers, back to front. "Default" always exists; <see cref="SetLayers"/>
/// names the order (where "Default" is missing it goes first).
/// </summary>
public static class SortingLayer
{
    public const string DefaultName = "Default";

    /// <summary>The layer names, back to front.</summary>
    public static IReadOnlyList<string> Layers => RenderPipeline.Current.World.SortingLayers;

    public static void SetLayers(params string[] names) => RenderPipeline.Current.World.SetSortingLayers(names);

    /// <summary>The sort value of a layer (its position); unknown names sort as "Default".</summary>
    public static int GetLayerValueFromName(string name) => RenderPipeline.Current.World.SortingValue(name);
}
