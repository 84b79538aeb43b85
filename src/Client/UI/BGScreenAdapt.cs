using Engine;

namespace Client.UI;

/// <summary>
/// The background fitter. So far its class-wide resolution-change event, which <c>OvikUtil.SetScreenResolutionChanged</c>
/// raises; the fitting components subscribe their re-fit to it.
/// </summary>
public class BGScreenAdapt : Behaviour
{
    public static readonly OvikEvent screenResolutionChanged = new();
}
