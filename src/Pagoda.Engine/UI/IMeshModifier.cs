namespace Pagoda.Engine.UI;

/// <summary>
/// A component that changes a graphic's mesh after the graphic has filled it and before it
/// is drawn. Every component of the graphic's object that implements this runs, in component
/// order, on each rebuild; a modifier that is disabled decides for itself to do nothing.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(MeshBuilder mesh);
}
