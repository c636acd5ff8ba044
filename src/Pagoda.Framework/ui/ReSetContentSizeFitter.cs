using Pagoda.Engine.Core;
using Pagoda.Engine.UI.Layout;

/// <summary>
/// Makes the content size fitter on this object measure again 0.1 s (game time) after each
/// enabling, once content that arrives late (text, layout children) has settled.
/// </summary>
public class ReSetContentSizeFitter : Behaviour
{
    public const string SET_FITTER = "ReSetFitter";

    public ContentSizeFitter? fitter;

    protected override void Awake() => fitter = GetComponent<ContentSizeFitter>();

    protected override void OnEnable()
    {
        if (fitter == null) return;
        fitter.Enabled = true;
        Invoke(SET_FITTER, 0.1f);
    }

    /// <summary>Off and on again: the fitter lays its rect out afresh.</summary>
    public void ReSetFitter()
    {
        if (fitter == null) return;
        fitter.Enabled = false;
        fitter.Enabled = true;
    }
}
