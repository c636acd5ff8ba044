using Pagoda.Engine.UI;

/// <summary>An invisible hit area: draws nothing, but catches the pointer anywhere in its rect.</summary>
public class ClickRect : MaskableGraphic
{
    protected override void OnPopulateMesh(MeshBuilder mesh) => mesh.Clear();
}
